/*
 * Runs the place quests: the fixed quest list, the tutorial texts from the pack, the info panel
 * and the zones in the world. An ActiveNavigation signal arms the Trigger whose name it carries
 * and shows its arrow; when the main player walks in, the zone opens a TutorialQuestPanel and
 * fires CancelNavigation. The panel finds its pages by name, lets PageTurner move them, and on
 * confirm reports the quest through OnActiveQuestSet. One string ties this together: a trigger's
 * questName, a tutorial's tutorialName and a quest's locationId must be equal letter for letter.
 */
using Game.Content;
using Game.Player;
using Game.UI.Snacks;
using Newtonsoft.Json;
using Platform.Content.Runtime;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using Sprite = Platform.Engine.World.Sprite;
using PlaceQuest = Game.Progression.Onboarding.Quests.Data.Quest;

#pragma warning disable IDE1006 // member names the tutorial templates and the collection give

namespace Game.Progression.Onboarding;

/// <summary>Why a place's info panel opens.</summary>
public enum TutorialQuestEventType
{
    /// <summary>
    /// Given by a Trigger the player was navigated to, while found comes from CreateTutorial. Both
    /// congratulate on confirm; learning skips that message.
    /// </summary>
    routing = 0,
    found = 1,
    learning = 2,
}

/// <summary>The paged place tutorials, as the pack ships them.</summary>
[ContentTable(ResourceKey)]
public sealed class TutorialCollection
{
    /// <summary>
    /// Serves both as the content table's key and as the key Load asks the pack for, so the two
    /// cannot drift apart.
    /// </summary>
    public const string ResourceKey = "TutorialCollection";

    /// <summary>
    /// Starts as an empty list, which is what remains when the JSON lacks the property.
    /// </summary>
    [JsonProperty("tutorials")] public List<TutorialData> tutorials { get; set; } = [];

    public sealed class TutorialData
    {
        [JsonProperty("tutorialName")] public string tutorialName { get; set; } = "";
        [JsonProperty("pages")] public List<PageData> pages { get; set; } = [];
    }

    /// <summary>One page: its header, its picture (a key of the pack's sprites) and its paragraphs.</summary>
    public sealed class PageData
    {
        [JsonProperty("header")] public string header { get; set; } = "";
        /// <summary>
        /// May be empty: SetData then leaves the page's picture as it is.
        /// </summary>
        [JsonProperty("picture")] public string picture { get; set; } = "";
        [JsonProperty("items")] public List<ParagraphData> items { get; set; } = [];
    }

    public sealed class ParagraphData
    {
        [JsonProperty("paragraph")] public string paragraph { get; set; } = "";
    }

    /// <summary>
    /// Gives an empty collection when the pack is null, lacks the table or throws while loading, so
    /// callers can search the result without a null check. A panel then opens with no pages and
    /// just its confirm button.
    /// </summary>
    public static TutorialCollection Load(BuiltInResources? pack, LoggerCore? log = null)
    {
        try
        {
            if (pack?.Load<TutorialCollection>(ResourceKey) is { } data) return data;
        }
        catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        return new TutorialCollection();
    }
}

public static partial class Tutorial
{
    public const string SuccessText = "ماموریت با موفقیت انجام شد!";
    /// <summary>
    /// Distance between neighbouring pages, used both to place them and to move their container.
    /// Page 2 sits at -1000 and the container moves to base + 1000, which brings that page into the
    /// window.
    /// </summary>
    public const float PageStep = 500;
    public const float PageSeconds = 1;

    public static class New
    {
        public static class Quests
        {
            /// <summary>The nine place quests, fixed and in this order; nothing about them is stored.</summary>
            public sealed class Manager
            {
                public const string IconSheet = "TutorialQuests/sprt_quest_icons";

                /// <summary>
                /// Built once per Manager, so callers share the same quest objects. The second
                /// value is the locationId that tutorials and triggers are matched by, and "Shop"
                /// is also written out in CreateTutorial; the last must equal a sprite name in the
                /// icon sheet, or Icon throws.
                /// </summary>
                public IReadOnlyList<PlaceQuest> Quests { get; } =
                [
                    Q(0, "Tag", "گرگم‌به‌هوا", "sprt_quest_icons_tag"),
                    Q(1, "Lucky", "گردونه شانس", "sprt_quest_icons_lucky_wheel"),
                    Q(2, "Cafe", "کافی‌شاپ", "sprt_quest_icons_cafe"),
                    Q(3, "Uno&Ludo", "بازی‌های تخته‌ای", "sprt_quest_icons_board_game"),
                    Q(4, "Shop", "فروشگاه", "sprt_quest_icons_shop"),
                    Q(5, "ChairGame", "صندلی‌بازی", "sprt_quest_icons_chair_game"),
                    Q(6, "PetShop", "پت شاپ", "sprt_quest_icons_petshop"),
                    Q(7, "Train", "ایستگاه قطار", "sprt_quest_icons_train"),
                    Q(8, "Football", "زمین فوتبال", "sprt_quest_icons_footbal"),
                ];

                /// <summary>What the pack lacks for these quests: a place without a tutorial, an icon without a sprite.</summary>
                public IEnumerable<string> Missing(TutorialCollection collection, IEnumerable<string> iconNames)
                {
                    // Being an iterator, this runs only once the result is enumerated. A quest can
                    // yield two lines: "tutorial Tag" and "icon sprt_quest_icons_tag".
                    var icons = iconNames.ToHashSet();
                    foreach (var q in Quests)
                    {
                        // All is true for an empty list, so an empty collection reports a missing
                        // tutorial for each quest.
                        if (collection.tutorials.All(t => t.tutorialName != q.locationId)) yield return "tutorial " + q.locationId;
                        if (!icons.Contains(q.icon)) yield return "icon " + q.icon;
                    }
                }

                private static PlaceQuest Q(int id, string location, string description, string icon) =>
                    new() { id = id, locationId = location, description = description, icon = icon };

                /// <summary>The icon sheet's sprite of that name; a name the sheet lacks is an error.</summary>
                public static UISprite? Icon(BuiltInResources? pack, string name)
                {
                    if (pack is null) return null;
                    // A missing sheet ends in the same exception as a missing name, since both
                    // leave null before the throw. Only a null pack gives null quietly.
                    var sprite = pack.Load<IList<Sprite>>(IconSheet)?.FirstOrDefault(s => s.Name == name)
                        ?? throw new KeyNotFoundException("no quest icon named " + name);
                    return Game.UI.UIViews.ToUISprite(sprite);
                }
            }

            /// <summary>The place quests and the scene's navigation targets.</summary>
            public sealed class Installer : Platform.Core.DI.Installer
            {
                public override void InstallBindings()
                {
                    // The views' installer runs this one before its own repeat check, so these
                    // tests are what stops a second install from binding the managers twice.
                    if (!Container.HasBinding<Manager>()) Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
                    if (!Container.HasBinding<TriggerManager>()) Container.Bind<TriggerManager>().AsSingle();
                }
            }
        }
    }

    public static class Quest
    {
        /// <summary>One page of an info panel: header, picture and paragraphs.</summary>
        public sealed class Page : Behaviour
        {
            public Label? topHeader;
            public Image? picture;
            public Transform? textParent;
            [InjectOptional] public Item.Factory? paragraphFactory;
            [InjectOptional] public BuiltInResources? pack;

            /// <summary>
            /// Fills the page and may be called again, as the old paragraphs are removed first.
            /// Each part is skipped on its own: without a paragraph factory the header and picture
            /// are still set.
            /// </summary>
            public void SetData(TutorialCollection.PageData pageData)
            {
                if (topHeader is not null) topHeader.Text = pageData.header;
                if (picture is not null && pack is not null && !string.IsNullOrEmpty(pageData.picture))
                    picture.Sprite = Game.UI.UIViews.ToUISprite(pack.Load<Sprite>(pageData.picture));
                if (textParent is null) return;
                // Works on a copy, because destroying a child can change the list being walked.
                foreach (var child in textParent.Children.ToArray()) EngineObject.Destroy(child.GameObject);
                foreach (var p in pageData.items)
                {
                    if (paragraphFactory?.Create(p.paragraph) is not { } item) continue;
                    item.Transform.SetParent(textParent, false);
                    if (textParent.GetComponent<RectTransform>() is { } rect) Platform.UI.Layout.Extensions.RebuildLayout(rect);
                }
            }

            public sealed class Factory : PlaceholderFactory<Page>;
        }

        /// <summary>One paragraph of a page.</summary>
        public sealed class Item : Behaviour
        {
            public Label? text;
            /// <summary>
            /// Read once, in Start, so it has to be set before then; a later change does not reach
            /// the label.
            /// </summary>
            public string paragraph = "";

            protected override void Start()
            {
                if (text is not null) text.Text = paragraph;
                // The text has just changed the height this paragraph needs, so the layout is
                // rebuilt after it is set.
                if (GetComponent<RectTransform>() is { } rect) Platform.UI.Layout.Extensions.RebuildLayout(rect);
            }

            public sealed class Factory : PlaceholderFactory<string, Item>;
        }
    }
}

/// <summary>A page indicator of the info panel.</summary>
public sealed class Circle : Behaviour
{
    public Image? circle;
    public Color filled = UIViews.Blue;
    public Color empty = UIViews.Hex("#CFD8DC");

    /// <summary>
    /// Follows the last fill or empty call even when there is no image to colour.
    /// </summary>
    public bool IsFilled { get; private set; }

    public void FillCircle() => Set(true);

    public void EmptyCircle() => Set(false);

    private void Set(bool full)
    {
        IsFilled = full;
        if (circle is not null) circle.Color = full ? filled : empty;
    }

    public sealed class Factory : PlaceholderFactory<Circle>;
}

/// <summary>
/// A place's info panel: its tutorial's pages side by side, moved one page per step, and circles that follow.
/// Its confirm marks the place as found on the quest button.
/// </summary>
public sealed class TutorialQuestPanel : Game.UI.Modal
{
    public RectTransform? pages;
    public Transform? circleParent;
    /// <summary>
    /// The next button; rightButton is the previous one, as the pages run from right to left.
    /// </summary>
    public GameObject? leftButton;
    public GameObject? rightButton;
    public GameObject? confirmButton;
    [InjectOptional] public Tutorial.Quest.Page.Factory? pageFactory;
    [InjectOptional] public Circle.Factory? circleFactory;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public Tutorial.New.Quests.Manager? tutorialQuestManager;
    [InjectOptional] public BuiltInResources? pack;
    /// <summary>
    /// Used first when it is bound; otherwise Start loads the collection from the pack.
    /// </summary>
    [InjectOptional] public TutorialCollection? collection;
    [InjectOptional] public LoggerCore? log;

    public string tutorialName = "";
    public TutorialQuestEventType type;
    /// <summary>
    /// Holds the circles, the page count and the current page, which the properties below only pass
    /// on.
    /// </summary>
    private readonly Tutorial.PageTurner _turner = new();

    public List<Circle> circles => _turner.Circles;
    public int pageCount => _turner.PageCount;
    public int counter => _turner.Counter;

    protected override void Start()
    {
        base.Start();
        // Goes out with no quest when the panel opens; DestroyPanel fires the same signal with the
        // place's quest on confirm.
        signalBus?.TryFire(new GameEvents.Quests.OnActiveQuestSet(false, null, false, null));
        // The first tutorial of that name wins if there are several. An unknown name gives null
        // and so zero pages, not an error.
        var data = (collection ?? TutorialCollection.Load(pack, log)).tutorials.FirstOrDefault(t => t.tutorialName == tutorialName);
        var pageData = data?.pages ?? [];
        for (var i = 0; i < pageData.Count; i++)
        {
            if (pageFactory?.Create() is not { } page || pages is null) continue;
            page.Transform.SetParent(pages.Transform, false);
            // Later pages lie further left: 0, -500, -1000. The container therefore moves right to
            // show the next one.
            if (page.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(-Tutorial.PageStep * i, 0);
            page.SetData(pageData[i]);
        }
        // Records the container's position as page 0's place, so it has to run before any turn. It
        // also hides the previous button.
        _turner.Begin(pages, pageData.Count, circleFactory, circleParent, rightButton);
        // With zero or one page Turn returns early and would never swap next for confirm, which
        // would leave the player without a confirm button.
        if (pageCount <= 1)
        {
            leftButton?.SetActive(false);
            confirmButton?.SetActive(true);
        }
    }

    /// <summary>The next page.</summary>
    public void MoveLeft() => _turner.Turn(1, pages, leftButton, rightButton, confirmButton);

    /// <summary>The previous page.</summary>
    public void MoveRight() => _turner.Turn(-1, pages, leftButton, rightButton, confirmButton);

    /// <summary>The confirm: congratulates unless the player only read about the place, and marks it found.</summary>
    public void DestroyPanel()
    {
        if (type != TutorialQuestEventType.learning) snackFactory?.Create(new NormalSnackData { Body = Tutorial.SuccessText });
        // Null when the name is not among the quests; the signal below is still fired, with a null
        // quest.
        var quest = tutorialQuestManager?.Quests.FirstOrDefault(q => q.locationId == tutorialName);
        signalBus?.TryFire(new GameEvents.Quests.OnActiveQuestSet(true, quest, true, () => { }));
        Destroy();
    }

    /// <summary>
    /// The type comes before the name, in the order the InfoPanel builder takes them.
    /// </summary>
    public sealed class Factory : PlaceholderFactory<TutorialQuestEventType, string, TutorialQuestPanel>;
}

/// <summary>
/// A place's zone: a navigation target under its quest name, the bobbing arrow while it is the target, and the
/// info panel when the local avatar walks in while navigated here.
/// </summary>
public sealed class Trigger : Behaviour
{
    /// <summary>
    /// Compared with the target of each navigation signal and passed to the panel as its tutorial
    /// name.
    /// </summary>
    public string questName = "";
    [InjectOptional(Id = QuestNavigation.ArrowId)] public QuestNavigation.ArrowTemplate? pointer;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public TriggerManager? triggerManager;
    [InjectOptional] public TutorialQuestPanel.Factory? panelFactory;

    /// <summary>
    /// True from this zone's own navigation signal until another target is chosen, the navigation
    /// is cancelled or the main player enters. The panel opens only while it is true.
    /// </summary>
    public bool isActive;
    public ArrowAnimation? instancePointer;
    /// <summary>
    /// Kept so that OnDestroy can end the subscriptions; otherwise the bus would go on calling a
    /// destroyed zone. Both stay null on a server or without a bus.
    /// </summary>
    private IDisposable? _active, _cancel;

    protected override void Start()
    {
        // A server registers no target and listens to no navigation.
        if (GetMultiplayerType.IsServer()) return;
        triggerManager?.AddTrigger(new QuestNavigation.Target(questName, Transform));
        if (signalBus is null) return;
        _active = signalBus.Subscribe<QuestNavigation.Signals.ActiveNavigation>(s => ActiveNavigation(s.target, s.title));
        _cancel = signalBus.Subscribe<QuestNavigation.Signals.CancelNavigation>(s => DestroyQuestPointer(s.cancelWithButton, s.target));
    }

    protected override void OnDestroy()
    {
        _active?.Dispose();
        _cancel?.Dispose();
        DestroyArrow();
    }

    public Transform GetTransform() => Transform;

    public void ActiveNavigation(string target, string title)
    {
        // The signal reaches every subscribed zone, so choosing a new target is also what disarms
        // the previous one.
        if (target != questName)
        {
            DestroyArrow();
            isActive = false;
            return;
        }
        // True when there is no arrow or the old one was destroyed, so a repeated signal for the
        // same place does not stack a second arrow.
        if (instancePointer is not { IsDestroyed: false } && pointer is not null) instancePointer = pointer.Instantiate(Transform);
        isActive = true;
    }

    public void DestroyQuestPointer(bool cancelWithButton, string target)
    {
        // Unlike a new navigation, a cancel for another place leaves this zone as it is.
        if (target != questName) return;
        isActive = false;
        DestroyArrow();
    }

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        // Other avatars carry a different tag, so their walking in opens nothing for this player.
        if (GetMultiplayerType.IsServer() || !other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) return;
        // The flag is read before it is cleared below; the other way round no panel would open.
        // Clearing it keeps a second entry from opening another.
        if (isActive) panelFactory?.Create(TutorialQuestEventType.routing, questName);
        isActive = false;
        // Carries this zone's own name, so it also comes back to DestroyQuestPointer here, which
        // removes the arrow.
        signalBus?.TryFire(new QuestNavigation.Signals.CancelNavigation(true, questName));
    }

    /// <summary>
    /// Can be called repeatedly: an arrow that is null or already destroyed is skipped, and the
    /// reference is cleared in each case.
    /// </summary>
    private void DestroyArrow()
    {
        if (instancePointer is { IsDestroyed: false } shown) EngineObject.Destroy(shown.GameObject);
        instancePointer = null;
    }
}

/// <summary>The world arrow's bob: the arrow rises 0.3 and back, its shadow shrinks to 0.7 and back, for ever.</summary>
public sealed class ArrowAnimation : Behaviour
{
    public const float StartDelay = 0.2f;
    public const float Rise = 0.3f;
    public const float ShadowScale = 0.7f;
    /// <summary>
    /// Seconds for one direction, so a full bob up and down takes 1 second.
    /// </summary>
    public const float HalfCycle = 0.5f;

    public Transform? arrow;
    public Transform? shadow;

    protected override void Start()
    {
        // The end height is fixed from where the arrow stands now, so its position must be set
        // before Start.
        arrow?.DOLocalMoveY(arrow.LocalPosition.Y + Rise, HalfCycle).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(StartDelay);
        // Shares the arrow's duration, ease and delay, so the shadow is smallest just when the
        // arrow is highest.
        shadow?.DOScale(shadow.LocalScale * ShadowScale, HalfCycle).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(StartDelay);
    }
}

/// <summary>A world button's shop panel: the info panel as found, in the HUD.</summary>
public sealed class CreateTutorial : Behaviour
{
    [InjectOptional] public TutorialQuestPanel.Factory? factory;
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;

    public void CreateTutorialPanel()
    {
        // The name must match both the quest's locationId and the tutorial's name. Without a bound
        // factory the button does nothing.
        if (factory?.Create(TutorialQuestEventType.found, "Shop") is not { } panel) return;
        // Passing false keeps the panel's local layout under the HUD; without a HUD it stays where
        // the factory made it.
        if (hud is not null) panel.Transform.SetParent(hud.Transform, false);
    }
}
