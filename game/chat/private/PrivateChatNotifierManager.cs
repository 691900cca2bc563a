/*
 * Shows a short sliding notice when a private message arrives. The manager follows which
 * conversation is open from bus signals, filters the incoming messages, looks up the sender, makes
 * a modal through the factory, places it under the toolbar or HUD and plays a sound. From there
 * the modal runs by itself: Start builds its slide, and it destroys its own object at the end of
 * the slide or on a tap, which first fires the signals for the conversation and the phone. The
 * nested Installer binds both, and nothing is heard until Initialize has run on a client.
 */
using Game.Content;
using Game.Player;
using Game.UI.Audio;

#pragma warning disable IDE1006 // member names the notice's template gives

namespace Game.Chat.Private;

/// <summary>
/// Slides in a notice for each private message from another conversation than the one on screen, with the sender's
/// name and picture (fetched once per sender and kept for the scene). Calls never show one. Client only.
/// </summary>
public sealed class PrivateChatNotifierManager : IInitializable, IDisposable
{
    public sealed record UserData(string? DisplayName, Sprite? Avatar);

    private readonly SignalBus signalBus;
    private readonly IProfileRepository profiles;
    private readonly PrivateChatNotifierModal.Factory factory;
    private readonly SkinLoader? skinLoader;
    private readonly Toolbar.Manager? toolbar;
    private readonly SoundEffectManager? sounds;
    private readonly RectTransform? hud;
    private readonly LoggerCore log;
    /// <summary>
    /// Keyed by sender id. Only completed lookups get in, and entries are not refreshed, so a
    /// changed name or picture is not seen while this manager lives.
    /// </summary>
    private readonly Dictionary<string, UserData> userDataCache = new(StringComparer.Ordinal);
    /// <summary>
    /// -1 stands for no open conversation, which relies on no chat having that id.
    /// </summary>
    private int openedChatId = -1;
    /// <summary>
    /// Keeps Initialize from subscribing twice. On a server it stays false, so Dispose has nothing
    /// to undo.
    /// </summary>
    private bool _subscribed;

    /// <summary>Where the sender's name and picture come from.</summary>
    [DependencyGroup]
    public sealed record Senders(IProfileRepository Profiles, [InjectOptional] SkinLoader? Skins = null);

    /// <summary>The notice: its factory, its parent (the toolbar, or the HUD without one), its sound.</summary>
    [DependencyGroup]
    public sealed record Notices(PrivateChatNotifierModal.Factory Factory, [InjectOptional] Toolbar.Manager? Toolbar = null,
        [InjectOptional(Id = HudIds.Hud)] RectTransform? Hud = null, [InjectOptional] SoundEffectManager? Sounds = null);

    [Inject]
    public PrivateChatNotifierManager(SignalBus signalBus, Senders senders, Notices notices, [InjectOptional] LoggerCore? log = null)
    {
        this.signalBus = signalBus;
        profiles = senders.Profiles;
        factory = notices.Factory;
        skinLoader = senders.Skins;
        toolbar = notices.Toolbar;
        sounds = notices.Sounds;
        hud = notices.Hud;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>
    /// Read only when Initialize runs, so it must be set before that to have an effect.
    /// </summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public int OpenedChatId => openedChatId;

    public IReadOnlyDictionary<string, UserData> Cache => userDataCache;

    /// <summary>The notice being made for the last message, for callers that wait on it.</summary>
    public Task? Showing { get; private set; }

    public void Initialize()
    {
        if (IsServer || _subscribed) return;
        _subscribed = true;
        signalBus.Subscribe<GameEvents.PrivateChat.OnChatConversationOpened>(OnOpened);
        signalBus.Subscribe<GameEvents.PrivateChat.OnChatConversationClosed>(OnClosed);
        signalBus.Subscribe<GameEvents.SocketEvents.OnPrivateChatNotification>(OnNotification);
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        signalBus.TryUnsubscribe<GameEvents.PrivateChat.OnChatConversationOpened>(OnOpened);
        signalBus.TryUnsubscribe<GameEvents.PrivateChat.OnChatConversationClosed>(OnClosed);
        signalBus.TryUnsubscribe<GameEvents.SocketEvents.OnPrivateChatNotification>(OnNotification);
    }

    private void OnOpened(GameEvents.PrivateChat.OnChatConversationOpened signal) => openedChatId = signal.chatId;

    private void OnClosed(GameEvents.PrivateChat.OnChatConversationClosed signal)
    {
        // Signals may overlap: if chat 5 is open, 8 opens and then the close of 5 arrives, 8 must
        // stay the open one or its messages would start to show notices.
        if (signal.chatId != openedChatId)
        {
            log.Log("PrivateChatNotifierManager.OnChatConversationClosed: Invalid chatId!");
            return;
        }
        openedChatId = -1;
    }

    private void OnNotification(GameEvents.SocketEvents.OnPrivateChatNotification signal)
    {
        var data = signal.privateChatNotificationData?.data;
        if (data is null) return;
        // The kind is compared as the server's text, "call". A notice with no kind differs from it
        // and is shown like a text message.
        if (data.notificationData?.type == IChatMessage.Type.Call.ToServerString() || data.chatId == openedChatId) return;
        // Holds only the latest task; an earlier one still fetching runs on beside it.
        Showing = CreateNotice(data.senderId ?? "");
    }

    private async Task CreateNotice(string senderId)
    {
        UserData user;
        try { user = await GetUserData(senderId); }
        catch (Exception e)
        {
            // Nothing cached: the sender's next message tries again.
            log.LogError(e);
            return;
        }
        var notice = factory.Create(new PrivateChatNotifierModal.Model { playerName = user.DisplayName, profileSprite = user.Avatar, userId = senderId });
        // The toolbar is checked here, after the await, because it may have been destroyed during
        // the fetch. With neither toolbar nor HUD, the notice keeps the parent it was created
        // with.
        var parent = toolbar is { IsDestroyed: false } ? toolbar.Transform : hud?.Transform;
        if (parent is not null) notice.Transform.SetParent(parent, false);
        sounds?.Notification();
    }

    private async Task<UserData> GetUserData(string senderId)
    {
        if (userDataCache.TryGetValue(senderId, out var cached)) return cached;
        var profile = await profiles.GetUserProfile(senderId);
        // Without a skin loader the sprite is null, and the entry is cached that way; the modal
        // then leaves its image as it is.
        var sprite = skinLoader is null ? null : Game.UI.UIViews.ToUISprite(await skinLoader.LoadSprite(profile.Equipment?.Skin ?? ""));
        var entry = new UserData(profile.DisplayName, sprite);
        // Two messages of a new sender may both fetch: the first entry stays.
        return userDataCache.TryAdd(senderId, entry) ? entry : userDataCache[senderId];
    }

    /// <summary>Binds the notice's factory and the manager, made when the scene's container starts.</summary>
    public sealed class Installer(Func<DiContainer, PrivateChatNotifierModal.Model, PrivateChatNotifierModal>? template = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindFactory<PrivateChatNotifierModal.Model, PrivateChatNotifierModal, PrivateChatNotifierModal.Factory>()
                .FromMethod((c, m) => (template ?? PrivateChatViews.Notice)(c, m));
            // NonLazy creates the manager without anyone asking for it. Otherwise it would hear no
            // signals until something resolved it.
            Container.BindInterfacesAndSelfTo<PrivateChatNotifierManager>().AsSingle().NonLazy();
        }
    }
}

/// <summary>The notice: slides out, waits, slides back and goes; a tap opens the conversation in the phone.</summary>
public sealed class PrivateChatNotifierModal : Behaviour
{
    /// <summary>
    /// Shown in place of a null or empty sender name.
    /// </summary>
    public const string FallbackName = "یکی از دوستات";

    public sealed class Model
    {
        public string? playerName;
        public Sprite? profileSprite;
        public string userId = "";
    }

    public Image? profileImage;
    public Label? nameText;
    public RectTransform? containerRectTransform;
    public Vector2 startPosition;
    public Vector2 endPosition;
    /// <summary>
    /// With the defaults the notice lasts 1 + 2 + 1 = 4: slide out, wait, slide back.
    /// </summary>
    public float moveDuration = 1;
    public float waitDuration = 2;

    /// <summary>
    /// Without a bus a tap only closes the notice.
    /// </summary>
    [InjectOptional] public SignalBus? signalBus;

    private Model _model = new();
    private TweenHandle _sequence;

    public sealed class Factory : PlaceholderFactory<Model, PrivateChatNotifierModal>;

    /// <summary>
    /// Must be called before Start, which reads the model once; a later model changes Data but not
    /// what is shown.
    /// </summary>
    public void Construct(Model model) => _model = model;

    public Model Data => _model;

    protected override void Start()
    {
        if (nameText is not null)
        {
            // Turned off so that markup typed into a player's name is shown as plain characters.
            nameText.RichText = false;
            nameText.Text = string.IsNullOrEmpty(_model.playerName) ? FallbackName : _model.playerName;
        }
        if (profileImage is not null && _model.profileSprite is not null) profileImage.Sprite = _model.profileSprite;
        // Without a container no sequence is made, so in this class only OnClick removes the
        // notice.
        if (containerRectTransform is not { } c) return;
        var tweens = UISystem.Get(World).Tweens;
        c.AnchoredPosition = startPosition;
        // The link ties the sequence to this behaviour, and the last step destroys the object
        // unless that has happened already.
        _sequence = tweens.Sequence()
            .Append(tweens.To(() => c.AnchoredPosition, v => c.AnchoredPosition = v, endPosition, moveDuration))
            .AppendInterval(waitDuration)
            .Append(tweens.To(() => c.AnchoredPosition, v => c.AnchoredPosition = v, startPosition, moveDuration))
            .Tween.SetLink(this).OnComplete(() =>
            {
                if (!IsDestroyed) EngineObject.Destroy(GameObject);
            });
    }

    public void OnClick()
    {
        // Stopped first so that the sequence cannot go on while the tap is handled. The
        // conversation is requested before the phone opens, and an exception from a listener is
        // logged so that the notice still goes away.
        _sequence.Kill();
        try
        {
            signalBus?.Fire(new GameEvents.PrivateChat.OnCreateChatConversation(_model.userId));
            signalBus?.Fire(new GameEvents.Toolbar.OnPhoneOpen());
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
        EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// OnClick does not send this event itself, so a button that should be counted has to call
    /// both.
    /// </summary>
    public void SendEvent() => PrivateChat.Events.SendClickOnChatNotifierEvent();

    protected override void OnDestroy() => _sequence.Kill();
}
