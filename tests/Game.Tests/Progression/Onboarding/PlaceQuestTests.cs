/*
 * Drives the place quests without a window, from a navigation signal through the arrival at a zone
 * to the info panel and the quest button's banner. The constructor sets up a child container with
 * a signal bus, two HUD columns and two tutorials, then resolves and initializes the navigation
 * manager with a fake local player. Tests fire signals or call the views directly, then advance
 * the fixture's frames with Step or Seconds before they read the world. Zones are made on demand,
 * and an arrival is simulated by sending the trigger message. xUnit builds a new instance for each
 * test, so signals, zones and snacks start afresh.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Progression.Onboarding;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Nav = Game.Progression.Onboarding.QuestNavigation;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The place quests: the navigation arrow, the place zones, the info panel and the quest button's banner.</summary>
[Collection("game-ui-sdl")]
public sealed class PlaceQuestTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly DiContainer _c;
    private readonly SignalBus _bus;
    private readonly GameObject _me;
    /// <summary>
    /// Kept as a field because the navigation test checks that the widget is parented to this very
    /// column.
    /// </summary>
    private readonly RectTransform _rightUp;
    private readonly Nav.Manager _nav;

    public PlaceQuestTests()
    {
        // World tweens (the arrow's bob) run on the fixture's frame loop.
        if (!_ui.Container.HasBinding<Platform.Core.Tween.TweenManager>()) _ui.Container.BindInstance(_ui.Tweens);
        _c = _ui.Container.CreateSubContainer("places");
        _bus = SignalBusInstaller.Install(_c);
        _c.DeclareSignal<GameEvents.Quests.OnActiveQuestSet>();
        _rightUp = Column("rightUp");
        _c.BindInstance(Column("rightDown")).WithId(HudIds.RightDown);
        _c.BindInstance(_rightUp).WithId(HudIds.RightUp);
        _c.Bind<HUDAutoLayout>().AsSingle();
        // Three pages and one page give the panel its two cases: Shop has to be paged through
        // before the confirm shows, Cafe offers it at once.
        _c.BindInstance(new TutorialCollection
        {
            tutorials =
            [
                Tutorial("Shop", 3),
                Tutorial("Cafe", 1),
            ],
        });
        _c.Install<TutorialViews.Installer>();
        _me = _ui.World.CreateObject("me");
        // The tag is what sets the player apart: in the arrival test an untagged object enters the
        // right zone and nothing happens.
        _me.Tag = PlayerBase.MainPlayerTag;
        _nav = _c.Resolve<Nav.Manager>();
        // The manager gets the player through this delegate, so a test moves the player just by
        // setting the position of _me.
        _nav.LocalPlayer = () => _me.Transform;
        _nav.Initialize();
    }

    private RectTransform Column(string name)
    {
        var go = UIViews.NewObject(_ui.World, name, _ui.Pages.Transform, new Vector2(200, 800));
        return go.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Builds numbered pages with one paragraph each: Tutorial("Shop", 3) gives the headers Shop1,
    /// Shop2 and Shop3 with the paragraphs p1, p2 and p3.
    /// </summary>
    private static TutorialCollection.TutorialData Tutorial(string name, int pages) => new()
    {
        tutorialName = name,
        pages = Enumerable.Range(1, pages).Select(i => new TutorialCollection.PageData { header = name + i, items = [new() { paragraph = "p" + i }] }).ToList(),
    };

    public void Dispose()
    {
        // The manager goes first, while the world and container it works on still exist.
        _nav.Dispose();
        _ui.Dispose();
    }

    private Trigger Zone(string name, Vector3 at)
    {
        var go = _ui.World.CreateObject("zone " + name);
        // The object stays inactive until questName is set and the dependencies are injected, so
        // that code run on activation finds both in place.
        go.SetActive(false);
        go.Transform.Position = at;
        var zone = go.AddComponent<Trigger>();
        zone.questName = name;
        _c.InjectHierarchy(go);
        go.SetActive(true);
        _ui.Step();
        return zone;
    }

    /// <summary>
    /// Sends the enter message straight to the zone's object, so no body has to move and the
    /// positions of zone and player play no part in an arrival.
    /// </summary>
    private void Enter(Trigger zone, GameObject who) => PhysicsMessages.TriggerEnter(zone.GameObject, new Collider(who));

    /// <summary>
    /// Gives the texts of the snacks not yet destroyed. They add up within a test: after two
    /// replaced navigations the array holds two entries, so a later check for "no new snack"
    /// compares with the count so far.
    /// </summary>
    private string[] Snacks() => _ui.World.FindObjectsOfType<SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.bodyText!.Text).ToArray();

    private TutorialQuestPanel[] Panels() => _ui.World.FindObjectsOfType<TutorialQuestPanel>().Where(p => !p.IsDestroyed).ToArray();

    /// <summary>
    /// Renders the current canvases to a picture in the folder named by GAME_UI_SHOTS_DIR, or in
    /// the temp folder when that is not set. Nothing compares the picture, so its look alone can't
    /// fail a test.
    /// </summary>
    private void Shoot(string name)
    {
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(_ui.UI);
        _ui.UI.UpdateCanvases();
        screen.Shoot(_ui.UI, Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name), new Platform.Engine.Rendering.Rgba32(236, 239, 244, 255));
    }

    /// <summary>The banner's button placed in the upper right corner, as in the HUD, and the screen shot.</summary>
    private void ShootBanner(string name, Quest.ButtonView button)
    {
        var rect = button.GetComponent<RectTransform>()!;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.One, Vector2.One, Vector2.One);
        // With anchors and pivot at (1, 1), this offset puts the button's top right corner 40
        // units in from the parent's right and top edges.
        rect.AnchoredPosition = new Vector2(-40, -40);
        Shoot(name);
    }

    /// <summary>
    /// The target has to equal a zone's questName or a registered target's name; the title is the
    /// text the widget shows. The signal is handled before Fire returns, which is why tests may
    /// read _nav.Instance right after this call.
    /// </summary>
    private void Navigate(string target, string title) => _bus.Fire(new Nav.Signals.ActiveNavigation(target, title));

    [Fact]
    public void A_navigation_shows_the_widget_points_at_the_target_and_bobs_the_arrow_over_the_place()
    {
        var shop = Zone("Shop", new Vector3(-4, -8, 0));
        Navigate("Shop", "فروشگاه");
        _ui.Step();
        var widget = Assert.IsType<Nav.UiManager>(_nav.Instance);
        Assert.Equal("فروشگاه", widget.text!.Text);
        Assert.Same(_rightUp.Transform, widget.Transform.Parent);
        var placed = Assert.Single(_c.Resolve<HUDAutoLayout>().ordersList.orders[HUDAutoLayout.Position.RightUp]);
        Assert.Equal((widget.Transform, 1), (placed.transform, placed.order));
        var arrow = Assert.IsType<ArrowAnimation>(shop.instancePointer);
        Assert.Same(shop.Transform, arrow.Transform.Parent);

        // The pointer's up side follows the target as the player walks, within a degree.
        foreach (var at in new[] { new Vector3(-10, -8, 0), new Vector3(-4, -20, 0), new Vector3(3, -8.5f, 0), new Vector3(0, 0, 0) })
        {
            // Worked directions to the shop at (-4, -8): from (-10, -8) it lies due right, so want
            // is (1, 0, 0); from (-4, -20) it lies straight above, so want is (0, 1, 0).
            _me.Transform.Position = at;
            // Ticked by hand, so the pointer takes up the new position without a frame being
            // stepped.
            _nav.Tick();
            var want = Vector3.Normalize(shop.Transform.Position - at);
            // The clamp matters when the pointer is exact: rounding can lift the dot product a
            // little above 1, where Acos gives NaN and the check below would fail.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(widget.pointer!.Up, want), -1, 1)) * 180 / MathF.PI;
            Assert.True(angle < 1, $"{angle}° off at {at}");
        }

        Shoot("quest-navigation.png");

        // The bob: 0.3 up at the half cycle, the shadow at 0.7 of its scale, back at the full cycle.
        var rest = arrow.arrow!.LocalPosition.Y;
        // The delay is added because the bob starts only after it; the half cycle then brings the
        // arrow to its highest point.
        _ui.Seconds(ArrowAnimation.StartDelay + ArrowAnimation.HalfCycle);
        // The last argument compares to one decimal place, which leaves room for the frame step at
        // which the tween is sampled.
        Assert.Equal(rest + ArrowAnimation.Rise, arrow.arrow.LocalPosition.Y, 1);
        Assert.Equal(ArrowAnimation.ShadowScale, arrow.shadow!.LocalScale.X, 1);
        _ui.Seconds(ArrowAnimation.HalfCycle);
        Assert.Equal(rest, arrow.arrow.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_navigation_started_from_the_quest_row_at_the_spawn_points_at_the_place_from_its_first_frame()
    {
        // The park's spawn and shop: the shop lies down and a little left.
        var shop = Zone("Shop", new Vector3(-4.4f, -8.2f, 0));
        _me.Transform.Position = new Vector3(-1.1f, 1.2f, 0);
        // The close callback captures row before Create has returned it, so the variable needs a
        // value first for the code to compile.
        Quest.TutorialItem row = null!;
        // The row closes with its modal, as it does in the game.
        row = _c.Resolve<Quest.TutorialItem.Factory>().Create(_c.Resolve<Game.Progression.Onboarding.Tutorial.New.Quests.Manager>().Quests[4],
            () => EngineObject.Destroy(row.GameObject));
        row.Transform.SetParent(_ui.Pages.Transform, false);
        _ui.Step();
        // Neither end moves in this test, so the direction is worked out once: (-4.4, -8.2) minus
        // (-1.1, 1.2) is (-3.3, -9.4), mostly down and a little left.
        var want = Vector3.Normalize(shop.Transform.Position - _me.Transform.Position);
        float Off() => MathF.Acos(Math.Clamp(Vector3.Dot(_nav.Instance!.pointer!.Up, want), -1, 1)) * 180 / MathF.PI;

        // This call also runs the close callback, which destroys the row, so the navigation has to
        // outlive the row that started it. The first check comes before any frame is stepped: the
        // pointer must be turned while the widget is being made, not at the next tick.
        row.NavigateToTarget();
        Assert.True(Off() < 1, $"{Off()}° off as the widget is made");
        _ui.Step();
        Assert.True(Off() < 1, $"{Off()}° off on the first frame");
        Shoot("quest-navigation-start.png");
    }

    /// <summary>
    /// A snack appears when a new request cancels a running navigation, even a request for an
    /// unknown place. Ending it with the widget's own button adds none, so the count goes 1, 2 and
    /// stays at 2.
    /// </summary>
    [Fact]
    public void Navigations_replace_and_cancel_each_other_with_the_right_snacks()
    {
        var shop = Zone("Shop", new Vector3(-4, -8, 0));
        var cafe = Zone("Cafe", new Vector3(-6, -2, 0));
        Navigate("Shop", "فروشگاه");
        // Held in a local because _nav.Instance moves on to the next widget, and the old one must
        // still be checked for destruction.
        var first = _nav.Instance!;
        // A second navigation: the old one says so, its widget and arrow go, the arrow moves to the new place.
        Navigate("Cafe", "کافی‌شاپ");
        _ui.Step();
        Assert.Equal([Nav.CancelledText], Snacks());
        Assert.True(first.IsDestroyed);
        Assert.Null(shop.instancePointer);
        Assert.NotNull(cafe.instancePointer);
        Assert.Equal("Cafe", _nav.TargetId);
        // An unknown name still cancels the running one and starts nothing.
        Navigate("Nowhere", "x");
        _ui.Step();
        Assert.Equal(2, Snacks().Length);
        Assert.False(_nav.IsActive);
        Assert.Null(_nav.Instance);
        Assert.Null(cafe.instancePointer);

        // The widget's button ends it without a snack and tells the quest button nothing to show.
        var quests = new List<GameEvents.Quests.OnActiveQuestSet>();
        // Subscribed before the navigation starts, so the single entry at the end proves that
        // start and cancel together send just one signal.
        using var _ = _bus.Subscribe<GameEvents.Quests.OnActiveQuestSet>(quests.Add);
        Navigate("Shop", "فروشگاه");
        _nav.Instance!.Cancel();
        _ui.Step();
        Assert.Equal(2, Snacks().Length);
        Assert.Null(_nav.Instance);
        Assert.Null(shop.instancePointer);
        Assert.Null(Assert.Single(quests).questData);
    }

    /// <summary>
    /// Several targets may share a name. The one registered first is destroyed here, so the lookup
    /// has to pass over it and return the second, and the navigation must start all the same. The
    /// targets are added directly to the trigger manager, without a zone.
    /// </summary>
    [Fact]
    public void A_destroyed_first_target_gives_way_to_a_live_one_of_the_same_name()
    {
        var triggers = _c.Resolve<TriggerManager>();
        var gone = _ui.World.CreateObject("old avatar");
        var live = _ui.World.CreateObject("new avatar");
        live.Transform.Position = new Vector3(5, 5, 0);
        triggers.AddTrigger(new Nav.Target("friend", gone.Transform));
        triggers.AddTrigger(new Nav.Target("friend", live.Transform));
        EngineObject.Destroy(gone);
        _ui.Step();
        Navigate("friend", "دوست");
        Assert.True(_nav.IsActive);
        Assert.Same(live.Transform, triggers.GetTriggerTransform("friend"));
    }

    /// <summary>
    /// An arrival needs a running navigation, the zone it leads to and the main player. Each of the
    /// first three entries lacks one of these in turn, and only the fourth opens the panel.
    /// </summary>
    [Fact]
    public void Arriving_at_the_navigated_place_opens_its_panel_once_and_ends_the_navigation_quietly()
    {
        var shop = Zone("Shop", new Vector3(-4, -8, 0));
        var cafe = Zone("Cafe", new Vector3(-6, -2, 0));
        // Walking into a place without a navigation to it: nothing.
        Enter(shop, _me);
        _ui.Step();
        Assert.Empty(Panels());
        Navigate("Shop", "فروشگاه");
        // Another player, or another place, changes nothing.
        Enter(shop, _ui.World.CreateObject("someone"));
        Enter(cafe, _me);
        _ui.Step();
        Assert.True(_nav.IsActive);
        Enter(shop, _me);
        _ui.Step(2);
        var panel = Assert.Single(Panels());
        Assert.Equal((TutorialQuestEventType.routing, "Shop"), (panel.type, panel.tutorialName));
        Assert.False(_nav.IsActive);
        Assert.Null(_nav.Instance);
        Assert.Null(shop.instancePointer);
        Assert.Empty(Snacks());
        // The navigation ended with the arrival, so this entry counts as a plain walk into the
        // place and the number of panels stays at one.
        Enter(shop, _me);
        _ui.Step();
        Assert.Single(Panels());
    }

    /// <summary>
    /// The left button goes forward and the right one back. On three pages the buttons (left,
    /// right, confirm) read (true, false, false) on page 0, (true, true, false) on page 1 and
    /// (false, true, true) on page 2, so the confirm is reached only at the end.
    /// </summary>
    [Fact]
    public void The_panel_pages_with_its_circles_and_its_confirm_marks_the_place_found()
    {
        var quests = new List<GameEvents.Quests.OnActiveQuestSet>();
        using var _ = _bus.Subscribe<GameEvents.Quests.OnActiveQuestSet>(quests.Add);
        var panel = _c.Resolve<TutorialQuestPanel.Factory>().Create(TutorialQuestEventType.routing, "Shop");
        _ui.Step(2);
        Assert.Equal(3, panel.pageCount);
        // The circles array is in page order: entry 0 is filled on page 0 and entry 2 on page 2.
        bool[] Filled() => panel.circles.Select(c => c.IsFilled).ToArray();
        (bool Left, bool Right, bool Confirm) Buttons() => (panel.leftButton!.ActiveSelf, panel.rightButton!.ActiveSelf, panel.confirmButton!.ActiveSelf);
        Assert.Equal([true, false, false], Filled());
        Assert.Equal((true, false, false), Buttons());
        // Page 0's circle ends last among the circles.
        Assert.Same(panel.circles[0].Transform, panel.circleParent!.Children[^1]);
        var start = panel.pages!.AnchoredPosition;
        panel.MoveLeft();
        // Waits a little past the slide so that the position is read at rest: one page forward
        // moves the pages 500 units to the right.
        _ui.Seconds(Game.Progression.Onboarding.Tutorial.PageSeconds + 0.1);
        Assert.Equal(start.X + 500, panel.pages.AnchoredPosition.X, 1);
        Assert.Equal((true, true, false), Buttons());
        panel.MoveLeft();
        // Read without a step in between: circles and buttons change within the call, and only the
        // slide takes time.
        Assert.Equal([false, false, true], Filled());
        Assert.Equal((false, true, true), Buttons());
        // Called while the slide to the last page has only just begun. The pages still have to
        // land exactly on page 1, at start + 500, and not at a place counted from where they were
        // interrupted.
        panel.MoveRight();
        _ui.Seconds(Game.Progression.Onboarding.Tutorial.PageSeconds + 0.1);
        Assert.Equal(start.X + 500, panel.pages.AnchoredPosition.X, 1);
        Assert.Equal((true, true, false), Buttons());
        panel.MoveRight();
        Assert.Equal((true, false, false), Buttons());

        // Drops whatever came in so far, so that the single signal below belongs to the confirm.
        quests.Clear();
        panel.DestroyPanel();
        _ui.Step();
        Assert.Equal([Game.Progression.Onboarding.Tutorial.SuccessText], Snacks());
        var found = Assert.Single(quests);
        // Confirming a routing panel reports the quest as both active and claimed; id 4 is the
        // shop's quest.
        Assert.Equal((true, true, 4), (found.active, found.claim, found.questData!.id));

        // A one-page tutorial offers the confirm at once; read from the list, it closes without a snack.
        var one = _c.Resolve<TutorialQuestPanel.Factory>().Create(TutorialQuestEventType.learning, "Cafe");
        _ui.Step(2);
        Assert.Equal((false, false, true), (one.leftButton!.ActiveSelf, one.rightButton!.ActiveSelf, one.confirmButton!.ActiveSelf));
        quests.Clear();
        one.DestroyPanel();
        _ui.Step();
        // The one snack is still that of the shop's panel, so closing the learning panel added
        // none, though it does send its quest, id 2 for the cafe.
        Assert.Single(Snacks());
        Assert.Equal(2, Assert.Single(quests).questData!.id);
    }

    [Fact]
    public void The_info_panel_on_its_second_page_is_shot_for_a_look()
    {
        var panel = _c.Resolve<TutorialQuestPanel.Factory>().Create(TutorialQuestEventType.routing, "Shop");
        _ui.Step(2);
        panel.MoveLeft();
        // The wait runs 0.6 seconds past the slide so that the picture shows the page at rest. The
        // counter starts at 0, so one move gives 1.
        _ui.Seconds(Game.Progression.Onboarding.Tutorial.PageSeconds + 0.6);
        Shoot("tutorial-panel.png");
        Assert.Equal(1, panel.counter);
    }

    [Fact]
    public void The_banner_opens_once_per_text_and_hides_two_seconds_after_a_close()
    {
        var button = Game.Screens.Quests.QuestHud.Build(_c);
        button.Transform.SetParent(_ui.Pages.Transform, false);
        _ui.Step();
        Assert.False(button.activeQuest!.ActiveSelf);
        var shop = _c.Resolve<Game.Progression.Onboarding.Tutorial.New.Quests.Manager>().Quests[4];
        string State() => button.activeQuestAnimator!.GetCurrentAnimatorStateInfo().Name;
        Vector3 Scale() => button.activeQuest!.Transform.LocalScale;
        // The first argument opens or closes the banner. The third picks the text: true says that
        // the place was found, false asks the player to find it.
        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(true, shop, true, null));
        _ui.Step();
        Assert.Equal("فروشگاه پیدا شد!", button.activeQuestText!.Text);
        Assert.Equal("Open", State());
        // It grows in: from nothing on its first frame, part way at mid-clip, its full size at the end.
        Assert.InRange(Scale().X, 0, 0.2f);
        _ui.Seconds(Game.Screens.Quests.QuestHud.BannerSeconds / 2);
        Assert.InRange(Scale().X, 0.3f, 0.95f);
        Assert.Equal(Scale().X, Scale().Y);
        ShootBanner("quest-banner-opening.png", button);
        _ui.Seconds(0.5);
        Assert.Equal("Shown", State());
        Assert.Equal(new Vector3(1, 1, 1), Scale());
        // The same payload again must not replay the opening: the state stays Shown instead of
        // going back to Open.
        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(true, shop, true, null));
        _ui.Step();
        Assert.Equal("Shown", State());
        // A payload without a quest leaves the banner alone.
        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(true, null, false, null));
        _ui.Step();
        Assert.Equal("Shown", State());

        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(false, shop, true, null));
        _ui.Step();
        Assert.Equal("Close", State());
        _ui.Seconds(Game.Screens.Quests.QuestHud.BannerSeconds / 2);
        Assert.InRange(Scale().X, 0.05f, 0.95f);
        // Shrunk away, it stays so until put away: no state falls back to the full size.
        _ui.Seconds(1);
        Assert.Equal(("Hidden", new Vector3(0, 0, 1)), (State(), Scale()));
        // A new signal stops the pending hide, and the banner grows back, even with the text it had.
        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(true, shop, true, null));
        _ui.Seconds(1);
        Assert.Equal(("Shown", 1f), (State(), Scale().X));
        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(false, shop, true, null));
        _ui.Seconds(1);
        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(true, shop, false, null));
        // Three seconds have now passed since the last close, more than the two after which a
        // banner is put away, so an active banner proves that reopening stopped the pending hide.
        _ui.Seconds(2);
        Assert.True(button.activeQuest.ActiveSelf);
        Assert.Equal(("Shown", 1f), (State(), Scale().X));
        Assert.Equal("فروشگاه رو پیدا کن!", button.activeQuestText.Text);
        _bus.Fire(new GameEvents.Quests.OnActiveQuestSet(false, shop, false, null));
        // The two waits bracket the hide delay: at 1.9 seconds the object is still active, at 2.1
        // it is not.
        _ui.Seconds(1.9);
        Assert.True(button.activeQuest.ActiveSelf);
        _ui.Seconds(0.2);
        Assert.False(button.activeQuest.ActiveSelf);
    }

    [Fact]
    public void The_quest_rows_name_the_places_and_send_the_player_there()
    {
        var manager = _c.Resolve<Game.Progression.Onboarding.Tutorial.New.Quests.Manager>();
        // The order counts as much as the names, since tests here take the shop as Quests[4], the
        // fifth entry.
        Assert.Equal(["گرگم‌به‌هوا", "گردونه شانس", "کافی‌شاپ", "بازی‌های تخته‌ای", "فروشگاه", "صندلی‌بازی", "پت شاپ", "ایستگاه قطار", "زمین فوتبال"],
            manager.Quests.Select(q => q.description));
        Zone("Shop", new Vector3(-4, -8, 0));
        var closed = 0;
        // This callback only counts and leaves the row alive, so ShowInfo can be called on the
        // same row after the navigation.
        var row = _c.Resolve<Quest.TutorialItem.Factory>().Create(manager.Quests[4], () => closed++);
        row.Transform.SetParent(_ui.Pages.Transform, false);
        _ui.Step();
        Assert.Equal(("برو به فروشگاه", "فروشگاه رو پیدا کن!"), (row.buttonText!.Text, row.titleText!.Text));
        row.NavigateToTarget();
        Assert.Equal(1, closed);
        Assert.Equal("Shop", _nav.TargetId);
        row.ShowInfo();
        _ui.Step(2);
        // Opened from the list, the panel is of the learning type; an arrival opens the routing
        // type, whose confirm also shows a snack.
        Assert.Equal(TutorialQuestEventType.learning, Assert.Single(Panels()).type);
    }

    /// <summary>
    /// Brings the entering object to the zone in the trigger message; it has no shape and no body,
    /// so the physics never sees it.
    /// </summary>
    private sealed class Collider(GameObject owner) : Platform.Engine.Scene.ICollider2D
    {
        public GameObject GameObject => owner;
        public bool IsTrigger => false;
        public Platform.Engine.Scene.IRigidbody2D? AttachedRigidbody => null;
    }
}
