/*
 * Checks the microphone permission flow from the first dialog to the stored outcome.
 * MicrophonePermissionFlow shows the dialogs and notices, MicrophonePermissionService asks the
 * platform and keeps its flags in Preferences, and ScriptedAndroid gives the answer a test has
 * chosen. A test usually sets the platform state, calls Ensure to start the flow, taps a button on
 * the open modal, and calls Finish for the result. The UI moves only when the fixture's seconds
 * pass, so waiting and tapping must keep that order.
 */
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Core.Device;
using Platform.Core.Prefs;
using TestKit;

namespace Game.Tests.Voice.Service;

/// <summary>
/// A scripted Android platform for the permission flow: the microphone and Bluetooth states, the API level and the
/// system dialog's next answer. Test code only; the desktop build uses <see cref="DesktopRuntimePermissions"/>.
/// </summary>
public sealed class ScriptedAndroid : IRuntimePermissions
{
    /// <summary>
    /// DenyForGood is the refusal after which the system no longer asks for a rationale. Never
    /// leaves a request without any callback.
    /// </summary>
    public enum Answer { Grant, DenyWithRationale, DenyForGood, Dismiss, Never }

    public bool Microphone;
    public bool Bluetooth;
    public int Level = 31;
    public Answer Next = Answer.Grant;
    public List<string> Requests { get; } = [];
    public int SettingsOpened;
    private bool rationale = true;

    public bool IsGranted(string permission) => permission switch
    {
        PermissionNames.RecordAudio => Microphone,
        PermissionNames.BluetoothConnect => Bluetooth,
        _ => false,
    };

    public void Request(string permission, PermissionCallbacks callbacks)
    {
        Requests.Add(permission);
        // Bluetooth is refused whatever Next says, so tests that still end in yes show that the
        // flow does not depend on it.
        if (permission == PermissionNames.BluetoothConnect)
        {
            callbacks.Denied?.Invoke(permission, false);
            return;
        }
        // Microphone is set before Granted is invoked, so a callback that reads IsGranted already
        // sees the new state. Dismiss leaves the rationale as it was, and Never matches no case,
        // so nothing is called back.
        switch (Next)
        {
            case Answer.Grant:
                Microphone = true;
                callbacks.Granted?.Invoke(permission);
                break;
            case Answer.DenyWithRationale:
                rationale = true;
                callbacks.Denied?.Invoke(permission, false);
                break;
            case Answer.DenyForGood:
                rationale = false;
                callbacks.Denied?.Invoke(permission, true);
                break;
            case Answer.Dismiss:
                callbacks.Dismissed?.Invoke(permission);
                break;
        }
    }

    public bool ShouldShowRationale(string permission) => rationale;

    public int ApiLevel => Level;

    public void OpenApplicationSettings() => SettingsOpened++;

    public bool Applies(string permission) => true;

    public int Asked(string permission) => Requests.Count(r => r == permission);
}

public sealed class MicrophonePermissionTests : IDisposable
{
    /// <summary>
    /// A new folder per test instance keeps stored flags from leaking between tests.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mic-permission-" + Guid.NewGuid().ToString("N"));
    private readonly UiFixture f = new();
    private readonly ScriptedAndroid android = new();
    private readonly FakeLogger log = new();
    private readonly Preferences prefs;
    private readonly MicrophonePermissionService service;
    private readonly MicrophonePermissionFlow flow;

    public MicrophonePermissionTests()
    {
        // The folder must exist before the preferences write their file there.
        Directory.CreateDirectory(folder);
        prefs = new Preferences(Path.Combine(folder, Preferences.DefaultFileName));
        service = new MicrophonePermissionService(android, prefs, log.Core);
        flow = new MicrophonePermissionFlow(service, f.Resolve<Confirmation.Modal.Factory>(), f.Resolve<SnackWithText.Factory>(), log.Core);
    }

    public void Dispose()
    {
        f.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>What the file on disk holds under the key, read by a second store.</summary>
    private int? OnDisk(string key)
    {
        // A second store sees only what was really written to the file. Null means the key was
        // never written, which the tests keep apart from a stored 0.
        var fresh = new Preferences(prefs.FilePath);
        return fresh.HasKey(key) ? fresh.GetInt(key) : null;
    }

    /// <summary>
    /// Starts the flow and lets 0.6 s pass for a modal to open. The returned task is often still
    /// running then, waiting for a tap.
    /// </summary>
    private Task<bool> Ensure(CancellationToken token = default)
    {
        var task = f.Driver.Start(() => flow.EnsureAsync(token));
        f.Seconds(0.6);
        return task;
    }

    /// <summary>
    /// Closing modals may still be in the tree, so the last one that is neither destroyed nor
    /// closing is taken as the open one.
    /// </summary>
    private Confirmation.Modal? Modal() => f.Modals.GetComponentsInChildren<Confirmation.Modal>().LastOrDefault(m => !m.IsDestroyed && !m.IsClosing);

    private string[] Snacks() => f.Snacks.GetComponentsInChildren<SnackWithText>().Select(s => s.bodyText!.Text).ToArray();

    /// <summary>
    /// Lets closing animations and continuations run before requiring completion.
    /// GetAwaiter().GetResult() rethrows a failure as it is, without an AggregateException around
    /// it.
    /// </summary>
    private bool Finish(Task<bool> task)
    {
        f.Seconds(0.6);
        Assert.True(task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Held_permission_needs_no_dialog_and_Bluetooth_is_asked_once_ever_on_API_31()
    {
        android.Microphone = true;
        Assert.True(Finish(Ensure()));
        Assert.Null(Modal());
        // The refused Bluetooth request does not change the yes. The stored 1 is what keeps the
        // second run from asking again.
        Assert.Equal(1, android.Asked(PermissionNames.BluetoothConnect));
        Assert.Equal(1, OnDisk(MicrophonePermissionService.BluetoothAskedKey));
        Assert.True(Finish(Ensure()));
        Assert.Equal(1, android.Asked(PermissionNames.BluetoothConnect));
        Assert.Equal(0, android.Asked(PermissionNames.RecordAudio));
    }

    [Fact]
    public void Below_API_31_Bluetooth_is_never_asked_and_the_entry_stays_unset()
    {
        android.Microphone = true;
        // One level below the threshold of 31: no request is made, and the key is left absent
        // instead of being set to 0.
        android.Level = 30;
        Assert.True(Finish(Ensure()));
        Assert.Equal(0, android.Asked(PermissionNames.BluetoothConnect));
        Assert.Null(OnDisk(MicrophonePermissionService.BluetoothAskedKey));
    }

    [Fact]
    public void Declining_the_explanation_shows_the_listen_only_notice_and_asks_the_system_nothing()
    {
        var task = Ensure();
        var rationale = Modal()!;
        Assert.Equal(MicrophonePermissionFlow.RationaleHeader, rationale.data.header);
        Assert.Equal(ConfirmType.GreenButton, rationale.data.confirmType);
        f.Tap(rationale.cancelButton!);
        Assert.False(Finish(task));
        Assert.Equal([MicrophonePermissionFlow.ListenOnly], Snacks());
        Assert.Empty(android.Requests);
        // Declining the app's own explanation is not a system refusal, so neither flag is written.
        Assert.Null(OnDisk(MicrophonePermissionService.AskedKey));
        Assert.Null(OnDisk(MicrophonePermissionService.DeniedForGoodKey));
    }

    [Fact]
    public void A_refusal_for_good_shows_the_notice_first_then_goes_straight_to_the_settings_modal_until_granted_there()
    {
        android.Next = ScriptedAndroid.Answer.DenyForGood;
        var first = Ensure();
        f.Tap(Modal()!.confirmButton!);
        Assert.False(Finish(first));
        Assert.Equal([MicrophonePermissionFlow.ListenOnly], Snacks());
        Assert.Equal(1, OnDisk(MicrophonePermissionService.DeniedForGoodKey));
        Assert.Equal(1, OnDisk(MicrophonePermissionService.AskedKey));
        Assert.True(service.IsPermanentlyDenied);
        Assert.Contains("[VoiceChat] [Permission] Microphone permission result: DeniedPermanently", log.Lines);

        // No explanation this time: the system request, then the way to the settings.
        f.Seconds(5);
        var second = Ensure();
        // The answer is no while the settings modal is still open: the flow does not wait for the
        // player's choice there. The system was asked a second time first, which is why the count
        // is 2.
        Assert.False(Finish(second));
        Assert.Equal(2, android.Asked(PermissionNames.RecordAudio));
        var settings = Modal()!;
        Assert.Equal(MicrophonePermissionFlow.SettingsHeader, settings.data.header);
        f.Tap(settings.confirmButton!);
        Assert.Equal(1, android.SettingsOpened);

        // Granted in the system settings.
        android.Microphone = true;
        // The permission was granted outside the app, with no callback. Reading IsGranted notices
        // it and resets the stored refusal to 0, so this read must come before the two checks
        // below it.
        Assert.True(service.IsGranted);
        Assert.Equal(0, OnDisk(MicrophonePermissionService.DeniedForGoodKey));
        Assert.False(service.IsPermanentlyDenied);
    }

    /// <summary>
    /// A dismissal writes no refusal flag at all, while a plain refusal writes 0. Neither is
    /// permanent, so the next run starts with the explanation again.
    /// </summary>
    [Theory]
    [InlineData(ScriptedAndroid.Answer.Dismiss, null)]
    [InlineData(ScriptedAndroid.Answer.DenyWithRationale, 0)]
    public void A_dismissed_or_plain_refusal_shows_the_notice_and_keeps_asking_with_the_explanation(ScriptedAndroid.Answer answer, int? flag)
    {
        android.Next = answer;
        var task = Ensure();
        f.Tap(Modal()!.confirmButton!);
        Assert.False(Finish(task));
        Assert.Equal([MicrophonePermissionFlow.ListenOnly], Snacks());
        Assert.Equal(flag, OnDisk(MicrophonePermissionService.DeniedForGoodKey));
        Assert.False(service.IsPermanentlyDenied);
        f.Seconds(5);
        // Only the modal matters here, so the task is left waiting for a tap that never comes.
        _ = Ensure();
        Assert.Equal(MicrophonePermissionFlow.RationaleHeader, Modal()!.data.header);
    }

    [Fact]
    public void The_explanation_destroyed_another_way_or_the_callers_cancellation_answers_no()
    {
        var task = Ensure();
        Modal()!.Destroy();
        Assert.False(Finish(task));
        Assert.Empty(android.Requests);

        f.Seconds(5);
        using var cts = new CancellationTokenSource();
        var cancelled = Ensure(cts.Token);
        cts.Cancel();
        // Cancelling while the explanation is open gives a plain no, not a cancelled task, and the
        // system is never asked.
        Assert.False(Finish(cancelled));
        Assert.Empty(android.Requests);
    }

    [Fact]
    public void A_second_request_while_one_runs_answers_no_silently_and_a_granted_one_answers_yes()
    {
        var first = Ensure();
        // The flow admits one run at a time. The second call gets its no without a modal or a
        // notice of its own, and the first carries on to its grant.
        var second = Ensure();
        Assert.False(Finish(second));
        Assert.Single(f.Modals.GetComponentsInChildren<Confirmation.Modal>());
        Assert.Empty(Snacks());
        f.Tap(Modal()!.confirmButton!);
        Assert.True(Finish(first));
        Assert.Equal(0, OnDisk(MicrophonePermissionService.DeniedForGoodKey));
        // Bluetooth is asked once the microphone has been granted, and only by the run that got
        // through.
        Assert.Equal(1, android.Asked(PermissionNames.BluetoothConnect));
    }

    [Fact]
    public void A_system_request_that_never_answers_ends_with_the_callers_cancellation()
    {
        android.Next = ScriptedAndroid.Answer.Never;
        using var cts = new CancellationTokenSource();
        var task = Ensure(cts.Token);
        f.Tap(Modal()!.confirmButton!);
        f.Seconds(0.5);
        Assert.False(task.IsCompleted);
        cts.Cancel();
        f.Seconds(0.5);
        // Once the system request is pending, the caller's cancellation surfaces as a cancelled
        // task. The flow must also release its one-run guard on this path, or the following Ensure
        // would open no modal.
        Assert.True(task.IsCanceled);
        // The flow is free again.
        _ = Ensure();
        Assert.NotNull(Modal());
    }

    [Fact]
    public void The_desktop_counts_as_granted_and_has_no_settings_page()
    {
        var desktop = new MicrophonePermissionService(DesktopRuntimePermissions.Instance, prefs, log.Core);
        Assert.True(desktop.IsGranted);
        Assert.False(desktop.IsPermanentlyDenied);
        desktop.OpenAppSettings();
        Assert.Contains(MicrophonePermissionService.NoSettingsPage, log.Lines);
        var desktopFlow = new MicrophonePermissionFlow(desktop, f.Resolve<Confirmation.Modal.Factory>(), f.Resolve<SnackWithText.Factory>());
        // Finishes without any time passing: with the permission already held there is no dialog
        // to wait for. The empty store at the end shows that the desktop path writes no flags,
        // including the Bluetooth one.
        var task = f.Driver.Start(() => desktopFlow.EnsureAsync(CancellationToken.None));
        Assert.True(task.IsCompleted && task.Result);
        Assert.Null(Modal());
        Assert.Equal(0, prefs.Count);
    }
}
