using Game.UI.Dialogs;
using Game.UI.Snacks;
using Platform.Core.Device;
using Platform.Core.Prefs;

namespace Game.Voice.Service;

public enum MicrophonePermissionStatus
{
    Granted = 0,
    Denied = 1,
    DeniedPermanently = 2,
}

/// <summary>The phone's microphone permission as the voice service sees it.</summary>
public interface IMicrophonePermissionService
{
    /// <summary>The microphone permission is held.</summary>
    bool IsGranted { get; }

    /// <summary>Not held, and the last refusal was for good.</summary>
    bool IsPermanentlyDenied { get; }

    /// <summary>Asks once per installation for Bluetooth-connect, where the platform has it.</summary>
    Task RequestCompanionPermissionsAsync(CancellationToken token);

    Task<MicrophonePermissionStatus> RequestAsync(CancellationToken token);

    /// <summary>Opens this application's page of the system settings.</summary>
    void OpenAppSettings();
}

/// <summary>
/// Asks the platform for the microphone (and once for Bluetooth-connect on API 31 and later) and remembers the
/// answers in the device's preferences, saved right after each write. The desktop has no runtime permissions: the
/// microphone counts as granted there, Bluetooth is never asked for and the settings page only logs.
/// </summary>
public sealed class MicrophonePermissionService : IMicrophonePermissionService
{
    public const string AskedKey = "voice_mic_permission_asked";
    public const string DeniedForGoodKey = "voice_mic_permission_denied_for_good";
    public const string BluetoothAskedKey = "voice_bluetooth_permission_asked";
    public const int BluetoothApiLevel = 31;
    public const string NoSettingsPage = "[VoiceChat] [Permission] OpenAppSettings is not available in the Editor.";

    private readonly IRuntimePermissions platform;
    private readonly Preferences? prefs;
    private readonly LoggerCore log;
    private readonly bool desktop;

    public MicrophonePermissionService([InjectOptional] IRuntimePermissions? platform = null, [InjectOptional] Preferences? prefs = null,
        [InjectOptional] LoggerCore? log = null)
    {
        this.platform = platform ?? DesktopRuntimePermissions.Instance;
        desktop = this.platform is DesktopRuntimePermissions;
        this.prefs = prefs;
        this.log = log ?? Logger.Shared;
    }

    public bool IsGranted
    {
        get
        {
            if (desktop) return true;
            if (!platform.IsGranted(PermissionNames.RecordAudio)) return false;
            // Granted in the system settings after a refusal for good.
            Write(DeniedForGoodKey, 0);
            return true;
        }
    }

    public bool IsPermanentlyDenied => !IsGranted && Read(DeniedForGoodKey) == 1;

    public async Task<MicrophonePermissionStatus> RequestAsync(CancellationToken token)
    {
        if (IsGranted)
        {
            await RequestCompanionPermissionsAsync(token);
            return MicrophonePermissionStatus.Granted;
        }
        Write(AskedKey, 1);
        var answer = new TaskCompletionSource<MicrophonePermissionStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        MicrophonePermissionStatus status;
        using (token.Register(() => answer.TrySetCanceled(token)))
        {
            platform.Request(PermissionNames.RecordAudio, new PermissionCallbacks
            {
                Granted = _ =>
                {
                    if (answer.Task.IsCompleted) return;
                    Write(DeniedForGoodKey, 0);
                    answer.TrySetResult(MicrophonePermissionStatus.Granted);
                },
                Denied = (_, _) =>
                {
                    if (answer.Task.IsCompleted) return;
                    var rationale = platform.ShouldShowRationale(PermissionNames.RecordAudio);
                    Write(DeniedForGoodKey, rationale ? 0 : 1);
                    answer.TrySetResult(rationale ? MicrophonePermissionStatus.Denied : MicrophonePermissionStatus.DeniedPermanently);
                },
                Dismissed = _ => answer.TrySetResult(MicrophonePermissionStatus.Denied),
            });
            status = await answer.Task;
        }
        if (status == MicrophonePermissionStatus.Granted) await RequestCompanionPermissionsAsync(token);
        return status;
    }

    public async Task RequestCompanionPermissionsAsync(CancellationToken token)
    {
        if (desktop || Read(BluetoothAskedKey) == 1) return;
        var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            if (platform.IsGranted(PermissionNames.BluetoothConnect)) return;
            // Below API 31 there is nothing to ask; the entry stays unset, so the check repeats.
            if (platform.ApiLevel < BluetoothApiLevel) return;
            Write(BluetoothAskedKey, 1);
            platform.Request(PermissionNames.BluetoothConnect, new PermissionCallbacks
            {
                Granted = _ => wait.TrySetResult(),
                Denied = (_, _) => wait.TrySetResult(),
                Dismissed = _ => wait.TrySetResult(),
            });
        }
        catch (Exception e)
        {
            log.LogError(e);
            return;
        }
        using (token.Register(() => wait.TrySetCanceled(token))) await wait.Task;
    }

    public void OpenAppSettings()
    {
        if (desktop)
        {
            log.Log(NoSettingsPage);
            return;
        }
        try
        {
            platform.OpenApplicationSettings();
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    private int Read(string key) => prefs?.GetInt(key) ?? 0;

    private void Write(string key, int value)
    {
        if (prefs is null) return;
        if (prefs.HasKey(key) && prefs.GetInt(key) == value) return;
        prefs.SetInt(key, value);
        prefs.Save();
    }
}

/// <summary>
/// Every unmute goes through here: a short explanation before the system's dialog, the way to the system settings
/// for a refusal for good, and the listen-only notice for any other refusal. One request with dialogs at a time.
/// </summary>
public sealed class MicrophonePermissionFlow(IMicrophonePermissionService service, [InjectOptional] Confirmation.Modal.Factory? modals = null,
    [InjectOptional] SnackWithText.Factory? snacks = null, [InjectOptional] LoggerCore? log = null)
{
    public const string RationaleHeader = "صداتو وصل کن!";
    public const string RationaleText = "برای صحبت تو بازی، دسترسی میکروفونت رو\nباز کن.";
    public const string RationaleConfirm = "حله، بازش کن!";
    public const string RationaleCancel = "نه، بی‌خیال...";
    public const string SettingsHeader = "دسترسی به میکروفون";
    public const string SettingsText = "برای اینکه بتونی با بقیه صحبت کنی، از تنظیمات\nگوشی دسترسی میکروفون رو فعال کن.";
    public const string SettingsConfirm = "رفتن به تنظیمات";
    public const string SettingsCancel = "فعلا نه";
    public const string ListenOnly = "اینجوری صدات به کسی نمی‌رسه و نمی‌تونی صحبت کنی!";

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Black = new(0, 0, 0, 1);

    private readonly LoggerCore logger = log ?? Logger.Shared;
    private bool isRunning;

    public bool IsGranted => service.IsGranted;

    public Task RequestCompanionPermissionsAsync(CancellationToken token) => service.RequestCompanionPermissionsAsync(token);

    /// <summary>True when the player may talk now.</summary>
    public async Task<bool> EnsureAsync(CancellationToken token)
    {
        if (service.IsGranted)
        {
            await service.RequestCompanionPermissionsAsync(token);
            return true;
        }
        if (isRunning) return false;
        isRunning = true;
        try
        {
            var knownDenied = service.IsPermanentlyDenied;
            if (!knownDenied && !await AskRationaleAsync(token))
            {
                ShowListenOnly();
                return false;
            }
            var status = await service.RequestAsync(token);
            logger.Log("[VoiceChat] [Permission] Microphone permission result: " + status);
            if (status == MicrophonePermissionStatus.Granted) return true;
            if (status == MicrophonePermissionStatus.DeniedPermanently && knownDenied) ShowOpenSettings();
            else ShowListenOnly();
            return false;
        }
        finally
        {
            isRunning = false;
        }
    }

    /// <summary>Yes only from the confirm button; any other end of the modal, or the caller's cancellation, is no.</summary>
    private async Task<bool> AskRationaleAsync(CancellationToken token)
    {
        if (modals is null) return true;
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var modal = modals.Create(new Confirmation.Data
        {
            header = RationaleHeader,
            text = RationaleText,
            confirmText = RationaleConfirm,
            confirmType = ConfirmType.GreenButton,
            confirmTextColor = White,
            cancelText = RationaleCancel,
            cancelType = ConfirmType.WhiteButton,
            cancelTextColor = Black,
            destroyOnConfirm = true,
            confirmAction = () => answer.TrySetResult(true),
            cancelAction = () => answer.TrySetResult(false),
        });
        using (modal.LifetimeToken.Register(() => answer.TrySetResult(false)))
        using (token.Register(() => answer.TrySetResult(false)))
            return await answer.Task;
    }

    private void ShowOpenSettings() => modals?.Create(new Confirmation.Data
    {
        header = SettingsHeader,
        text = SettingsText,
        confirmText = SettingsConfirm,
        confirmType = ConfirmType.GreenButton,
        confirmTextColor = White,
        confirmAction = service.OpenAppSettings,
        cancelText = SettingsCancel,
        cancelType = ConfirmType.WhiteButton,
        cancelTextColor = Black,
        destroyOnConfirm = true,
    });

    private void ShowListenOnly() => snacks?.Create(new NormalSnackData { Title = "", Body = ListenOnly });
}
