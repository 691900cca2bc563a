/*
 * Opens the settings panel from the HUD, runs the panel's actions and keeps the emote-sound
 * switch. Button creates a Panel through its factory and hands it to the order manager. Panel
 * wires its controls once in Start and shows those that fit the account at that moment; most of
 * its actions only open another screen, while logging out goes through a confirmation and then the
 * session. EmoteMuter works apart from both and shares only the session and the analytics content
 * type. Injected services are optional, and on a server none of the three types acts on its
 * controls.
 */
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.UI.Dialogs;
using Game.UI.Settings;
using Game.UI.Snacks;
using Platform.Core.Device;

namespace Game.Screens.Settings;

/// <summary>The HUD's settings button: it opens the settings panel under the HUD's order.</summary>
public sealed class Button : Behaviour
{
    public const string ContentType = "button_setting";
    public const string Content = "setting_modal";
    public const string OrderId = "Setting";

#pragma warning disable IDE1006 // member names the HUD's templates give
    [InjectOptional] public Panel.Factory? panelFactory;
    [InjectOptional] public OrderManager? orderManager;
    [InjectOptional] public IHudAnalytics? analytics;
#pragma warning restore IDE1006

    /// <summary>
    /// Settable so that a caller can override the detected role; OnClick reads it at each press.
    /// </summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>
    /// Returns the new panel, or null on a server or when no panel could be made. The press is
    /// reported before creation, so it is counted even if no panel appears.
    /// </summary>
    public Panel? OnClick()
    {
        if (IsServer) return null;
        analytics?.SelectContent(ContentType, Content, ("content_id", Content));
        if (panelFactory?.Create() is not { } panel) return null;
        orderManager?.SetTransform(OrderId, panel);
        return panel;
    }
}

/// <summary>The settings panel: the app version and the account and preference actions that fit the account.</summary>
public sealed class Panel : Behaviour
{
    /// <summary>
    /// In days since the account was created.
    /// </summary>
    public const int ReferralTimeWindow = 1;
    public const string VersionPrefix = "app v";
    public const string SupportSource = "setting";
    public const string LogoutQuestion = "مطمعنی میخوای از حساب کاربریت خارج بشی؟";
    public const string LogoutCancel = "انصراف";
    public const string LogoutConfirm = "خروج از حساب";
    public const string LogoutFailed = "خروج از حساب با خطا مواجه شد";
    public const string LoginDataKey = "LOGIN_DATA";
    public const int LoggedOutValue = -2;

#pragma warning disable IDE1006 // member names the panel's template gives
    public WidgetButton? registerButton, logoutButton, rewardButton, renameButton, referralButton;
    public WidgetButton? characterButton, soundButton, supportButton, closeButton;
    public Label? versionTxt;
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;
    [InjectOptional] public ChangeCharacterPanel.Factory? changeCharacterFactory;
    [InjectOptional] public ISettingsScreens? screens;
    [InjectOptional] public ISignUpRewardsPrompt? rewardsPrompt;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public RenamePanel.Factory? renameFactory;
    [InjectOptional] public Confirmation.Modal.Factory? confirmationFactory;
    [InjectOptional] public Sounds.ModalFactory? soundFactory;
    [InjectOptional] public ISettingsSession? session;
    [InjectOptional] public ModeConfig? modeConfig;
    [InjectOptional] public DeviceInfo? device;
    [InjectOptional] public IDataStoreManager? dataStore;
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public ISupportController? support;
    [InjectOptional] public LoggerCore? log;
    /// <summary>
    /// Kept from the logout question until LogOut ends, so that LogOut can close it. After a cancel
    /// it may still point to a modal that is already destroyed.
    /// </summary>
    public Confirmation.Modal? createdConfirmationModal;
#pragma warning restore IDE1006

    /// <summary>
    /// Read in Start, so an override has to be set before that; on a server no control is wired.
    /// </summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>The logout at work, if any; tests await it.</summary>
    public Task? LogoutTask { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    protected override void Start()
    {
        if (IsServer) return;
        registerButton?.OnClick.AddListener(OnRegisterClick);
        logoutButton?.OnClick.AddListener(OnLogOutClick);
        rewardButton?.OnClick.AddListener(OnRewardsClick);
        renameButton?.OnClick.AddListener(RenameClick);
        referralButton?.OnClick.AddListener(OnReferralClick);
        characterButton?.OnClick.AddListener(CharacterClick);
        soundButton?.OnClick.AddListener(OnSoundSettingsClicked);
        supportButton?.OnClick.AddListener(OpenSupportWebsite);
        closeButton?.OnClick.AddListener(Close);

        referralButton?.GameObject.SetActive(ReferralOpen());
        // A missing session or account counts as unregistered: the register and reward buttons
        // show and logout is hidden.
        var registered = session?.Account?.IsRegistered ?? false;
        rewardButton?.GameObject.SetActive(!registered);
        renameButton?.GameObject.SetActive(true);
        logoutButton?.GameObject.SetActive(registered);
        registerButton?.GameObject.SetActive(!registered);
        if (versionTxt is not null) versionTxt.Text = VersionText();
        // Comes last, since the buttons shown and the version text decide the layout's size.
        if (GetComponent<RectTransform>() is { } rect) UiExtensions.RebuildLayout(rect);
    }

    /// <summary>
    /// Decides whether the referral button shows. An unregistered player gets a plain false; a
    /// missing clock or any other error is logged and also hides the button, so that the rest of
    /// Start still runs.
    /// </summary>
    private bool ReferralOpen()
    {
        try
        {
            if (session?.Account is not { IsRegistered: true } account) return false;
            var clock = timeModule ?? throw new InvalidOperationException("No server clock is bound.");
            // Uses the server clock, not the device's. An account made 23 hours ago gives about
            // 0.96 days and shows the button; at 24 hours the value is 1 and the button is hidden.
            return (clock.UtcNow - account.GetCreatedAt()).TotalDays < ReferralTimeWindow;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            return false;
        }
    }

    /// <summary>"app v" and the version; outside production the mode's name follows with no separator.</summary>
    public string VersionText()
    {
        // A missing DeviceInfo leaves the bare prefix, and a missing ModeConfig adds no suffix,
        // just as in production.
        var text = VersionPrefix + (device?.AppVersion ?? "");
        if (modeConfig is { } m && m.mode != ModeConfig.Mode.Production) text += m.mode.ToString();
        return text;
    }

    /// <summary>
    /// Moves a new screen under the HUD and returns it. If the HUD is missing or destroyed, the
    /// screen stays where its factory put it.
    /// </summary>
    private T Under<T>(T screen) where T : Component
    {
        if (hud is { IsDestroyed: false }) screen.Transform.SetParent(hud.Transform, worldPositionStays: false);
        return screen;
    }

    public void OpenSupportWebsite() => support?.OpenSupport(SupportSource, null);

    public void RenameClick()
    {
        if (renameFactory?.Create() is { } m) Under(m);
    }

    public void OnRegisterClick()
    {
        // The sign-up screen needs the HUD as its parent, so without one nothing opens; the rename
        // and character screens still open in that case.
        if (hud is not null) screens?.OpenSignUp(hud.Transform);
    }

    public void CharacterClick()
    {
        if (changeCharacterFactory?.Create() is { } m) Under(m);
    }

    public void OnReferralClick()
    {
        if (hud is not null) screens?.OpenReferralCode(hud.Transform);
    }

    /// <summary>
    /// The created modal is used as the factory leaves it; unlike the rename screen it is not moved
    /// under the HUD.
    /// </summary>
    public void OnSoundSettingsClicked() => soundFactory?.Create();

    /// <summary>Without sign-up rewards this does nothing; with them the prompt shows them under its template's texts.</summary>
    public void OnRewardsClick() => rewardsPrompt?.TryShow("", "");

    /// <summary>
    /// Only asks; the logout itself starts from the confirm action. Without a confirmation factory
    /// there is no logout, rather than one without a question.
    /// </summary>
    public void OnLogOutClick()
    {
        if (confirmationFactory is null) return;
        createdConfirmationModal = confirmationFactory.Create(new Confirmation.Data
        {
            text = LogoutQuestion,
            cancelText = LogoutCancel,
            cancelAction = static () => { },
            confirmText = LogoutConfirm,
            confirmType = ConfirmType.RedButton,
            confirmTextColor = UIViews.White,
            confirmAction = () => LogoutTask = LogOut(),
        });
    }

    /// <summary>
    /// Ends the session first and touches local state only after that has succeeded. If Logout
    /// raises, the stored login data stays as it was, nothing is announced or reloaded, and the
    /// player gets a snack.
    /// </summary>
    private async Task LogOut()
    {
        try
        {
            if (session is null) throw new InvalidOperationException("no session is bound");
            await session.Logout();
            // Written before the announcement and the reload, so that both already find the
            // logged-out value in the store.
            dataStore?.Set(LoginDataKey, LoggedOutValue);
            session.AnnounceLogout();
            session.Reload();
        }
        catch (Exception e)
        {
            Log.LogError(e);
            snackFactory?.Create(new NormalSnackData { Body = LogoutFailed });
        }
        finally
        {
            // Closes the question after success and failure alike; it may already have been
            // destroyed during the wait, hence the check.
            if (createdConfirmationModal is { IsDestroyed: false } modal) modal.Destroy();
            createdConfirmationModal = null;
        }
    }

    /// <summary>The panel's close control.</summary>
    public void Close() => EngineObject.Destroy(GameObject);

    public sealed class Factory : PlaceholderFactory<Panel>;
}

/// <summary>The emote-sound switch: the stored preference, kept in step with the emote-mute signal.</summary>
public sealed class EmoteMuter : Behaviour
{
    public const string UnmuteContent = "unmute_emote";
    public const string MuteContent = "mute_emote";
    public const string BusyContentType = "emote_voice";

#pragma warning disable IDE1006 // member names the switch's template gives
    public ToggleButton? toggle;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public ISettingsSession? session;
    [InjectOptional] public IHudAnalytics? analytics;
#pragma warning restore IDE1006

    /// <summary>
    /// Read once in Start; on a server the switch neither subscribes nor gets its callback.
    /// </summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>
    /// Null until Start, and it stays null on a server or without a signal bus.
    /// </summary>
    private IDisposable? _subscription;

    protected override void Start()
    {
        if (IsServer) return;
        _subscription = signalBus?.Subscribe<GameEvents.MuteEmote>(OnMuteEmote);
        // Without a session the switch starts as on.
        toggle?.SetConfig(session?.EmoteSounds ?? true, OnChange);
    }

    /// <summary>
    /// Runs on a press with the new value. The signal carries the reverse: turning sounds on fires
    /// MuteEmote(false), this switch hears it and sets itself to false, its value before the press,
    /// and the press then flips it to true.
    /// </summary>
    private bool OnChange(bool on)
    {
        signalBus?.Fire(new GameEvents.MuteEmote(!on));
        // Stored after the signal, so a listener that reads the preference while handling the
        // signal still sees the old value.
        if (session is not null) session.EmoteSounds = on;
        SendEvent(on ? UnmuteContent : MuteContent);
        Rebuild();
        return true;
    }

    // Within a press this runs inside the callback and sets the old value, which the press then flips.
    private void OnMuteEmote(GameEvents.MuteEmote signal) => toggle?.SetToggle(signal.mute);

    /// <summary>
    /// Reports the change by where the player is. In any state but Free the event carries the
    /// lower-case game type as its source; a free player, or a missing session, is reported under
    /// the settings button's content type.
    /// </summary>
    private void SendEvent(string content)
    {
        if (analytics is null) return;
        if (session is { } s && s.LocalPlayerState != PlayerState.Free)
        {
            var game = s.LocalGameType.ToLowerInvariant();
            analytics.SelectContent(BusyContentType, content, ("content_id", content), ("source", game), ("source_name", game));
        }
        else analytics.SelectContent(Button.ContentType, content, ("content_id", content));
    }

    /// <summary>
    /// Lays the switch out again each time it is enabled, not just after a change.
    /// </summary>
    protected override void OnEnable() => Rebuild();

    private void Rebuild()
    {
        if (GetComponent<RectTransform>() is { } rect) UiExtensions.RebuildLayout(rect);
    }

    /// <summary>
    /// Ends the subscription, or the bus would go on calling a destroyed switch.
    /// </summary>
    protected override void OnDestroy() => _subscription?.Dispose();
}
