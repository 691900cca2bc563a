using Game.UI.Snacks;

#pragma warning disable IDE1006 // member names the switch's template gives

namespace Game.Voice.Service;

/// <summary>
/// The voice tab's microphone switch. Every unmute is a permission check; guests and players waiting for a match
/// cannot talk and are told why. The switch follows the repository's mute state, not the finger.
/// </summary>
public sealed class MicrophoneMuter : Behaviour
{
    public const string LimitationSource = "voice_chat";
    public const string RegisteredQueueText = "با شروع بازی می‌تونی پیام صوتی بفرستی.";
    public const string GuestQueueText = "با شروع بازی می‌تونی پیام صوتی بدی. ولی برای این کار باید ثبت‌نام کنی!";
    public const string GuestInGameText = "نمی‌تونی پیام صوتی بفرستی! بعد از پایان بازی برو ثبت‌نام کن.";
    public const string RegisterTitle = "صدات بهشون نمی‌رسه!";

    /// <summary>Three lines, each of the first two ending in a blank and the line separator U+2028.</summary>
    public const string RegisterBody = "ثبت‌نام کن تا ویس و چت باز بشه، \u2028دوستای جدید پیدا کنی و اکانتت نپره. \u2028جایزه ورود هم داری!";

    public ToggleButton? toggle;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public IHudSession? session;
    [InjectOptional] public IHudAnalytics? analytics;
    [InjectOptional] public ISignUpRewardsPrompt? registerPrompt;
    [InjectOptional] public MicrophonePermissionFlow? permissionFlow;
    [InjectOptional] public IVoiceChatRepository? voiceChatRepository;

    private IDisposable? mutedSubscription;

    /// <summary>Called each time the voice tab is shown: the switch shows the current mute state and asks here before every change.</summary>
    public void Initialize() => toggle?.SetConfig(voiceChatRepository is { } r && !r.IsMuted.CurrentValue, OnChangeToggle);

    protected override void Start()
    {
        if (voiceChatRepository is null) return;
        mutedSubscription = voiceChatRepository.IsMuted.Subscribe(muted => toggle?.SetToggle(!muted));
    }

    protected override void OnDestroy() => mutedSubscription?.Dispose();

    /// <summary>The switch's veto: true lets it flip by itself, which it does only without a voice repository.</summary>
    public bool OnChangeToggle(bool requested)
    {
        var state = session?.LocalPlayerState ?? PlayerState.Free;
        var registered = session?.Account.CurrentValue?.IsRegistered ?? false;
        if (registered)
        {
            if (state == PlayerState.MatchMake)
            {
                ShowSnack(RegisteredQueueText);
                return false;
            }
            if (requested && permissionFlow is not null)
            {
                RequestPermissionAndUnmuteAsync().Forget();
                return false;
            }
            signalBus?.Fire(new GameEvents.Voice.MuteSelf(!requested));
            return voiceChatRepository is null;
        }
        // A notice already on screen: a second tap does nothing at all.
        if (AnySnackShown()) return false;
        analytics?.NewUserLimitation(LimitationSource);
        switch (state)
        {
            case PlayerState.MatchMake: ShowSnack(GuestQueueText); break;
            case PlayerState.InGame: ShowSnack(GuestInGameText); break;
            default: ShowRegisterPrompt(); break;
        }
        return false;
    }

    public async Task RequestPermissionAndUnmuteAsync()
    {
        if (permissionFlow is null) return;
        bool granted;
        try
        {
            granted = await permissionFlow.EnsureAsync(LifetimeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!granted || IsDestroyed) return;
        signalBus?.Fire(new GameEvents.Voice.MuteSelf(false));
        if (voiceChatRepository is null) toggle?.SetToggle(true);
    }

    private void ShowRegisterPrompt()
    {
        if (registerPrompt?.TryShow(RegisterTitle, RegisterBody) == true) return;
        // Without sign-up rewards to offer, the prompt's texts as a notice.
        snackFactory?.Create(new NormalSnackData { Title = "", Body = RegisterTitle + "\u2028" + RegisterBody });
    }

    private bool AnySnackShown() => World.FindObjectOfType<SnackWithText>() is not null;

    private void ShowSnack(string body)
    {
        if (AnySnackShown()) return;
        snackFactory?.Create(new NormalSnackData { Title = "", Body = body });
    }
}
