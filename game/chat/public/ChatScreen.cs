using Platform.Net.Session;

#pragma warning disable IDE1006 // member names the chat screen's templates give

namespace Game.Chat.Public;

/// <summary>The moderation warning: the message as others would see it, with the choice to edit it or send it masked.</summary>
public sealed class Warning : Behaviour
{
    public GameObject? mainWindow;
    public Label? mainText;
    public RectTransform? reBuildTarget;

    private string originalMessageCache = "";
    private string filteredMessageCache = "";

    public bool IsShown => mainWindow?.ActiveSelf ?? false;

    public void EnableWarning(string originalMessage, string filteredMessage)
    {
        originalMessageCache = originalMessage ?? "";
        filteredMessageCache = filteredMessage ?? "";
        // The masked copy of what a player typed: shown literally.
        if (mainText is not null) mainText.Text = filteredMessageCache;
        mainWindow?.SetActive(true);
        if (reBuildTarget is not null) ReBuildNestedLayout.RebuildRectTransformRecursive(reBuildTarget);
    }

    public void DisableWarning() => mainWindow?.SetActive(false);

    public string GetOriginalMessage() => originalMessageCache;

    public string GetFilteredMessage() => filteredMessageCache;
}

/// <summary>Switches the chat tab between the public list and the list of the place the player sits at.</summary>
public sealed class FrameHandler : Behaviour
{
    public const string PlaceTitle = "پیام خصوصی";
    public const string PublicTitle = "پیام عمومی";
    public const float RebuildDelay = 0.1f;

    public GameObject? privateChat, publicChat;
    public Label? titleTxt;

    private readonly List<IDisposable> _subscriptions = [];

    public bool InPlaceMode { get; private set; }

    [Inject]
    public void Construct([InjectOptional] SignalBus? signalBus)
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        if (signalBus is null) return;
        _subscriptions.Add(signalBus.Subscribe<GameEvents.PlaceEvents.AddToPlaceComplete>(_ => Switch(true)));
        _subscriptions.Add(signalBus.Subscribe<GameEvents.PlaceEvents.ExitPlace>(_ => Switch(false)));
        _subscriptions.Add(signalBus.Subscribe<GameEvents.ChangeCanCreate>(_ => Switch(false)));
    }

    public void Switch(bool placeMode)
    {
        InPlaceMode = placeMode;
        privateChat?.SetActive(placeMode);
        publicChat?.SetActive(!placeMode);
        if (titleTxt is not null) titleTxt.Text = placeMode ? PlaceTitle : PublicTitle;
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        UISystem.Get(World).Tweens.DelayedCall(RebuildDelay, () => Platform.UI.Layout.Extensions.RebuildLayout(parent)).SetLink(this);
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}

/// <summary>The chat input row: the text input narrows to make room for the emote button when it shows.</summary>
public sealed class InputFrameView : Behaviour
{
    public static readonly Vector2 NarrowInput = new(130, 28);
    public static readonly Vector2 WideInput = new(165, 28);

    public RectTransform? inputFieldTransform;
    public RectTransform? emoteButtonTransform;

    /// <summary>The layout's unit: the row's sizes are given at this scale of the input row.</summary>
    public float scale = 2;

    public void UpdateEmoteButton(bool isActive)
    {
        emoteButtonTransform?.GameObject.SetActive(isActive);
        if (inputFieldTransform is not null) inputFieldTransform.SizeDelta = (isActive ? NarrowInput : WideInput) * scale;
    }
}

/// <summary>The development panel's host and join buttons; absent from Production builds.</summary>
public sealed class MultiplayerUI : Behaviour
{
    public Button? hostBtn, joinBtn;

    [InjectOptional] public NetworkManager? networkManager;
    [InjectOptional] public ModeConfig? modeConfig;

    protected override void Awake()
    {
        if (modeConfig?.mode == ModeConfig.Mode.Production)
        {
            GameObject.SetActive(false);
            return;
        }
        hostBtn?.OnClick.AddListener(() => networkManager?.StartHost());
        joinBtn?.OnClick.AddListener(() => networkManager?.StartClient());
    }
}
