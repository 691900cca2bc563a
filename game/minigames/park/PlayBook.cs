/*
 * Holds the guide's data and behaviour: records read from a content resource, an icon that opens a
 * panel, and cards that fold and unfold. IconManager shows or hides its icon as seat and leave
 * signals arrive, while CreatePlayGameCards walks the records once at start and asks the factory
 * for a card each. A card measures its folded height in Start, and its later animations run
 * between that height and a computed taller one. Signal bus, preferences and card factory are
 * optional; without one, the part that depends on it stays idle or falls back to a default.
 */
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.World;
using Newtonsoft.Json;
using Platform.Content.Runtime;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // the settings' and template's field names

namespace Game.Minigames.Park;

/// <summary>One game's guide card: its title, the fewest players it needs and how it is played.</summary>
public sealed class PlayBookCardData
{
    [JsonProperty("title")] public string title { get; set; } = "";
    [JsonProperty("minPlayer")] public int minPlayer { get; set; }
    [JsonProperty("info")] public string info { get; set; } = "";
}

/// <summary>The guide's cards in display order, as the pack ships them.</summary>
[ContentTable("Objects")]
public sealed class Objects
{
    public const string ResourceKey = "Objects";

    [JsonProperty("objects")] public List<PlayBookCardData> objects { get; set; } = [];

    /// <summary>
    /// Never returns null: a missing pack, a missing resource or a failed load ends in an empty
    /// list, so callers can loop over it directly. Only a thrown exception is logged.
    /// </summary>
    public static Objects Load(BuiltInResources? pack, LoggerCore? log = null)
    {
        try
        {
            if (pack?.Load<Objects>(ResourceKey) is { } data) return data;
        }
        catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        return new Objects();
    }
}

/// <summary>The guide icon: offered while the local player sits at a place other than a musical chair.</summary>
public sealed class IconManager : Behaviour
{
    public const string IconKey = "PlayBookIcon";
    public const string ContentType = "button_playBook";

    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public Preferences? preferences;
    public GameObject? icon;
    public GameObject? defaultIcon;
    public GameObject? firstTimeIcon;
    /// <summary>The guide panel the icon opens.</summary>
    public GameObject? panel;
    /// <summary>
    /// True until the icon has been clicked once on this device; it selects which of the two icon
    /// looks is active.
    /// </summary>
    public bool isFirstTime;

    /// <summary>
    /// The delegates are kept in fields because unsubscribing needs the same instances that were
    /// subscribed; a lambda written again in OnDestroy would be a different one.
    /// </summary>
    private Action<GameEvents.PlaceEvents.AddToPlaceComplete>? onSeated;
    private Action<GameEvents.PlaceEvents.ExitPlace>? onExit;
    private Action<GameEvents.ChangeCanCreate>? onLeft;

    protected override void Start()
    {
        // A key that was never saved reads as 1, meaning first time, and OnIconClick stores 0.
        // Without preferences the value is also 1, so the first-time look returns at each start.
        isFirstTime = (preferences?.GetInt(IconKey, 1) ?? 1) == 1;
        if (signalBus is null) return;
        onSeated = s => ActiveButton(s.place, s.playerBase);
        onExit = _ => DeActiveButton();
        onLeft = _ => DeActiveButton();
        signalBus.Subscribe(onSeated);
        signalBus.Subscribe(onExit);
        signalBus.Subscribe(onLeft);
    }

    protected override void OnDestroy()
    {
        // The handlers are still null if Start never ran or found no bus, hence the checks.
        if (onSeated is not null) signalBus?.TryUnsubscribe(onSeated);
        if (onExit is not null) signalBus?.TryUnsubscribe(onExit);
        if (onLeft is not null) signalBus?.TryUnsubscribe(onLeft);
    }

    public bool Shown => icon is { ActiveSelf: true };

    public void ActiveButton(PlaceBase? place, Game.Player.PlayerBase? player)
    {
        // Returns before touching anything, so a musical chair leaves the icon in whatever state
        // it had. A null place is not a ChairGamePlace and does show the icon.
        if (place is ChairGamePlace) return;
        ShowLook();
        icon?.SetActive(true);
    }

    public void DeActiveButton()
    {
        icon?.SetActive(false);
        // The panel closes with the icon, so a guide left open does not stay on screen after the
        // player leaves.
        panel?.SetActive(false);
    }

    public void OnIconClick()
    {
        EventTracker.SelectContent([new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, ContentType)]);
        // Over the HUD's other groups, which are built after the guide and would cover its close button.
        Transform.SetAsLastSibling();
        panel?.SetActive(true);
        // Everything below happens on the first click only: the flag is cleared before ShowLook
        // reads it, and saved so that the next start sees 0.
        if (!isFirstTime) return;
        isFirstTime = false;
        preferences?.SetInt(IconKey, 0);
        preferences?.Save();
        ShowLook();
    }

    private void ShowLook()
    {
        firstTimeIcon?.SetActive(isFirstTime);
        defaultIcon?.SetActive(!isFirstTime);
    }
}

/// <summary>Fills the guide's list with one card per record, in the asset's order.</summary>
public sealed class CreatePlayGameCards : Behaviour
{
    [InjectOptional] public PlayBookCard.Factory? factory;
    public Transform? parent;
    public Objects? data;
    public PlayBookCard? playBookCard;

    protected override void Start()
    {
        // With no factory or no data the list stays empty and nothing is logged.
        if (factory is null || data is null) return;
        foreach (var record in data.objects)
        {
            playBookCard = factory.Create(record);
            playBookCard.Transform.SetParent(parent, false);
        }
    }
}

/// <summary>One game's card: folded it shows the title and the fewest players; unfolded the explanation too.</summary>
public sealed class PlayBookCard : Behaviour
{
    public const string MinPlayersText = "حداقل بازیکن مورد نیاز: ";
    public const string CloseText = "بستن";
    public const string GuideText = "راهنما";
    public const float Seconds = 0.5f;
    public const string ListId = "playBook";

    public PlayBookCardData? playBookCardData;
    public Label? title, minPlayerText, info, buttonText;
    public RectTransform? rectTransform;
    public Button? helpButton;
    public float offset;
    public bool open;
    /// <summary>
    /// Height of the folded card, read once in Start before any animation; both Fold and Unfold
    /// compute their targets from it.
    /// </summary>
    public float firstHeight;

    protected override void Start()
    {
        if (playBookCardData is { } d)
        {
            if (title is not null) title.Text = d.title;
            if (minPlayerText is not null) minPlayerText.Text = MinPlayersText + d.minPlayer.ToString(CultureInfo.InvariantCulture);
            if (info is not null) info.Text = d.info;
        }
        // Keeps a rectangle that the builder already assigned and looks one up only when there is
        // none.
        rectTransform ??= GetComponent<RectTransform>();
        firstHeight = rectTransform?.SizeDelta.Y ?? 0;
        helpButton?.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        // Animate turns the button off while the height moves, so this also ignores direct calls
        // made during an animation; otherwise two tweens would drive the same height.
        if (helpButton is { Interactable: false }) return;
        if (open) Fold();
        else Unfold();
    }

    private void Unfold()
    {
        var name = title?.Text ?? playBookCardData?.title ?? "";
        EventTracker.SelectItem([
            new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemListId, ListId),
            new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemListName, ListId),
            new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemId, name),
            new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemName, name),
        ]);
        if (buttonText is not null) buttonText.Text = CloseText;
        open = true;
        // Room for the explanation plus a margin: with a folded height of 96, an info box 150 high
        // and an offset of 10 the target is 96 + 150 + 10 = 256.
        Animate(firstHeight + (info?.RectTransform.SizeDelta.Y ?? 0) + offset);
    }

    private void Fold()
    {
        if (buttonText is not null) buttonText.Text = GuideText;
        open = false;
        Animate(firstHeight);
    }

    private void Animate(float target)
    {
        // Leaves before the button is disabled; without a tween, nothing would enable it again.
        if (rectTransform is not { } r) return;
        if (helpButton is not null) helpButton.Interactable = false;
        // Runs on unscaled time, so the card still moves when the game's time scale is 0.
        UISystem.Get(World).Tweens
            .To(() => r.SizeDelta.Y, v => r.SizeDelta = new System.Numerics.Vector2(0, v), target, Seconds)
            .SetTimeKind(TimeKind.Unscaled).SetTarget(r).SetLink(Transform)
            .OnComplete(() =>
            {
                // The button may be destroyed by the time the tween completes, so it is checked
                // again here.
                if (helpButton is { IsDestroyed: false } b) b.Interactable = true;
            });
    }

    public sealed class Factory : PlaceholderFactory<PlayBookCardData, PlayBookCard>;
}
