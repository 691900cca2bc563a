/*
 * Runs the seat tables' client widgets on a simulated client and checks what a player would see:
 * texts, icons, active buttons, fill amounts and positions. The constructor builds the rig from
 * the empty scene, the avatar and the two bubble templates, then points the process-wide
 * EventTracker at a recording sink; Dispose undoes both. A test joins one or two bots, creates a
 * widget through the bot's container, steps the rig so that opening and tweens run, and then reads
 * the widget's fields. Without those steps a widget would be read before its layout or animation
 * has happened.
 */
using System.Numerics;
using Game.Minigames.Framework;
using Game.Player;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Telemetry;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using PageData = MiniGames.Tutorial.TutorialPageTemplate.PageData;
using Reward = Game.Minigames.Framework.MatchInfoModal.Data.Reward;
using State = Game.Player.PlayerGameState.State;
using GameType = Game.Player.PlayerGameState.GameType;
using TutorialModal = MiniGames.Tutorial.Modal;

namespace Game.Tests.Minigames.Framework;

/// <summary>
/// The seat tables' shared client pieces, made by the mini-games' installer on a client of the mini-game rig: the two
/// modals, the state bubbles over two avatars, the turn ring, the exit dialog and the paged tutorial.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class TableWidgetTests : IDisposable
{
    /// <summary>
    /// No objects are needed here, because the tests make their widgets in code and the avatars
    /// come from the template below.
    /// </summary>
    const string Scene = """{"name": "Game", "objects": []}""";

    // The avatar's name row starts off its place, so that a re-stack shows.
    const string Avatar = """
        {"root": {"name": "Player", "tag": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"},
          {"type": "Rigidbody2D", "fields": {"GravityScale": 0}}, {"type": "CircleCollider2D", "fields": {"Radius": 0.25}},
          {"type": "Game.Minigames.Framework.PlayerState", "fields": {"chatBubbleParent": {"$ref": "holder"}, "dynamicGridNameTagPlacement": {"$ref": "rows"},
            "waiting": {"$template": "templates/w.template.json"}, "inGame": {"$template": "templates/g.template.json"}}}],
          "children": [
            {"name": "Rows", "components": [{"type": "DynamicGridNameTagPlacement", "id": "rows"}], "children": [{"name": "Name", "position": [0.3, 0.7, 0]}]},
            {"name": "Holder", "id": "holder", "active": false}]}}
        """;

    /// <summary>
    /// The keys have to match the $template paths in Avatar. The root names are what the bubble
    /// test reads back as the shown bubble, so renaming one means changing the expected cases too.
    /// </summary>
    static readonly Dictionary<string, string> Bubbles = new()
    {
        ["templates/w.template.json"] = """{"root": {"name": "waiting"}}""",
        ["templates/g.template.json"] = """{"root": {"name": "in-game"}}""",
    };

    /// <summary>
    /// Collects the analytics calls in memory; the exit dialog test filters them by event name.
    /// </summary>
    readonly RecordingMobileAnalyticsSink _mobile = new();
    readonly MiniGameRig _rig;

    public TableWidgetTests()
    {
        _rig = new MiniGameRig(Scene, Prepare, Avatar, files: Bubbles);
        // The tracker is static, so this set-up reaches beyond the instance. That is why the class
        // sits in the event tracker's collection and why Dispose has to clear the tracker again.
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);
    }

    public void Dispose()
    {
        EventTracker.Configure(null, null);
        _rig.Dispose();
    }

    static void Prepare(Tests.Player.PlayerRig.Peer peer, bool isServer)
    {
        // The bots' containers get the widget factories from this installer. The server is passed
        // over, so nothing on that side may resolve them.
        if (!isServer) peer.Container.Install<Game.Minigames.Framework.MiniGames.Installer>();
    }

    /// <summary>Opens the shop at a category; nothing else.</summary>
    public sealed class RecordingShop : ShopButton
    {
        public List<(ShopOpenSource, ShopInitialMode, Game.Shop.Data.Category)> Opened { get; } = [];

        /// <summary>
        /// Keeps the first three arguments and drops targetId, so a test on Opened says nothing
        /// about the id.
        /// </summary>
        public override void CreateShop(ShopOpenSource source, ShopInitialMode initMode, Game.Shop.Data.Category targetCategory, string targetId) =>
            Opened.Add((source, initMode, targetCategory));
    }

    /// <summary>
    /// Walks the children in display order. A card becomes "text|price" and any other child gives
    /// its object name, so the separator reads as "divider" and one list comparison covers order,
    /// wording and amounts.
    /// </summary>
    static string[] Texts(Transform holder) =>
        [.. holder.Children.Select(t => t.GameObject.GetComponent<MatchInfoModalCard>() is { } card ? $"{card.text}|{card.price}" : t.GameObject.Name)];

    [Fact]
    public void The_match_info_modal_lists_the_fee_a_divider_and_a_prize_per_head_count_with_the_currency_s_icon()
    {
        var bot = _rig.Join("a");
        var factory = bot.Container.Resolve<MatchInfoModal.Factory>();
        // Each reward is an amount, its currency and a head count: 120 coins for 3 players becomes
        // the line ending in "3نفره|120".
        Reward[] rewards = [new(80, CurrencyType.Coin, 2), new(120, CurrencyType.Coin, 3), new(160, CurrencyType.Coin, 4)];
        var modal = factory.Create(new MatchInfoModal.Data("بلوف", 50, CurrencyType.Coin, rewards));
        _rig.StepSeconds(0.2);
        Assert.Equal("شرایط بازی بلوف", modal.headerText!.Text);
        Assert.Equal(["هزینه بازی|50", "divider", "جایزه بازی 2نفره|80", "جایزه بازی 3نفره|120", "جایزه بازی 4نفره|160"], Texts(modal.content!.Transform));
        Assert.Equal("به محض شروع بازی سکه از حسابت کسر خواهد شد!", modal.warningText!.Text);
        // Cards holds the fee card as well as the prizes, so this also proves the fee's icon.
        Assert.All(modal.Cards, c => Assert.Same(modal.coinSprite, c.currencyIconImage!.Sprite));
        Assert.Contains(modal, bot.Ui.Modals.UiStack);

        modal.Close();
        _rig.StepSeconds(1);
        // A gem table with one head count; the currency value 2 shows no icon; any other value is refused.
        var gems = factory.Create(new MatchInfoModal.Data("منچ", 20, CurrencyType.Gem, [new(32, (CurrencyType)2, 2)]));
        _rig.StepSeconds(0.2);
        Assert.Equal(["هزینه بازی|20", "divider", "جایزه بازی 2نفره|32"], Texts(gems.content!.Transform));
        // The divider is a child of the content but no entry of Cards: index 0 is the fee in gems
        // and index 1 the prize, though the divider stands between them on screen.
        Assert.Same(gems.gemSprite, gems.Cards[0].currencyIconImage!.Sprite);
        Assert.False(gems.Cards[1].currencyIconImage!.GameObject.ActiveSelf);
        Assert.Contains("الماس", gems.warningText!.Text);
        Assert.Throws<ArgumentOutOfRangeException>(() => gems.CurrencySprite((CurrencyType)5));
    }

    [Theory]
    [InlineData(MatchMaker.Currency.Coin, "خرید سکه", Game.Shop.Data.Category.Coins)]
    [InlineData(MatchMaker.Currency.Gem, "خرید الماس", Game.Shop.Data.Category.Gems)]
    public void The_not_enough_modal_s_button_opens_the_shop_at_the_missing_currency_and_closes(MatchMaker.Currency currency, string label,
        Game.Shop.Data.Category category)
    {
        var bot = _rig.Join("a");
        var shop = bot.World.CreateObject("shop").AddComponent<RecordingShop>();
        // Bound before the modal is created, so that the modal's shop button press ends in the
        // recorder.
        bot.Container.BindInstance<ShopButton>(shop);
        // The text speaks of coins in the gem case too, so the button's label and the shop
        // category can be seen to follow the currency argument and not the body.
        const string body = "هزینه بازی 50 سکه است. برای شروع به 30 سکه دیگه نیاز داری.";
        var modal = bot.Container.Resolve<MatchMaker.Modal.Factory>().Create(new MatchMaker.Data(body, currency, "trickster_game"));
        _rig.StepSeconds(0.2);
        Assert.Equal(body, modal.body!.Text);
        Assert.Equal(label, modal.buy!.Text);
        _rig.Tap(modal.buyButton!);
        Assert.Equal([(ShopOpenSource.MiniGame, ShopInitialMode.Category, category)], shop.Opened);
        Assert.True(modal.IsClosing);
    }

    [Fact]
    public void Each_avatar_s_bubble_follows_its_own_player_s_state_on_every_client()
    {
        var a = _rig.Join("a");
        var b = _rig.Join("b", new Vector3(2, 0, 0));
        _rig.StepSeconds(0.3);
        // Finds the viewer's own copy of the owner's avatar. Each client holds its own
        // PlayerState, so two viewers can disagree until the change has reached both.
        PlayerState StateOf(MiniGameBot viewer, MiniGameBot owner) => viewer.Peer.BaseOf(owner.Id)!.GetComponent<PlayerState>()!;
        // Gives null both when there is no bubble component and when the bubble shows nothing.
        string? Shown(MiniGameBot viewer, MiniGameBot owner) => StateOf(viewer, owner).StateBubble?.Shown?.Name;
        bool HolderShown(MiniGameBot viewer, MiniGameBot owner) => StateOf(viewer, owner).chatBubbleParent!.GameObject.ActiveSelf;
        void Set(MiniGameBot owner, State state, GameType game)
        {
            // The state is written on the server's avatar and reaches the clients through the
            // network, so the step after it has to leave time for delivery.
            _rig.Rig.Server.AvatarOf(owner.Id)!.PlayerGameState.Set(new PlayerGameState(state, game));
            _rig.StepSeconds(0.3);
        }

        (State, GameType, string?, bool)[] cases =
        [
            (State.MatchMake, GameType.Trickster, "waiting", true),
            (State.InGame, GameType.Trickster, "in-game", true),
            (State.InGame, GameType.Tag, null, true),
            (State.MatchMake, GameType.Pictionary, "waiting", true),
            (State.InGame, GameType.FreezeTag, null, true),
            (State.Free, GameType.Trickster, null, false),
            (State.MatchMake, GameType.Uno, "waiting", true),
            // Sitting removes the bubble and leaves the holder as it was.
            (State.Sit, GameType.Uno, null, true),
        ];
        // The cases run in order on the same avatars and each starts from what the last one left.
        // The Sit row expects the holder on because the Uno row before it switched it on; placed
        // straight after the Free row, it would have to expect false.
        foreach (var (state, game, bubble, holder) in cases)
        {
            var name = a.Peer.BaseOf(a.Id)!.Transform.Find("Rows/Name")!;
            // Pushed out of place again in each round. The previous case has already put the row
            // at the origin, so without this the position check would pass even if no re-stack
            // took place.
            name.LocalPosition = new Vector3(0.3f, 0.7f, 0);
            Set(a, state, game);
            foreach (var viewer in new[] { a, b })
            {
                // Compared by hand so that a failure names the state, the game and the viewing
                // client, which a plain equality check inside the loop would not tell.
                Assert.True(bubble == Shown(viewer, a), $"{state}/{game} on {viewer.Peer.Manager.LocalClientId}: {Shown(viewer, a)}");
                Assert.Equal(holder, HolderShown(viewer, a));
                // The state of b is not touched, so a bubble over b would mean that a client
                // applied a's state to the wrong avatar.
                Assert.Null(Shown(viewer, b));
            }
            // The name tag was re-stacked: its one row stands at the origin again.
            Assert.Equal(Vector3.Zero, name.LocalPosition);
            // An old bubble never lingers beside the new one.
            Assert.Equal(bubble is null ? 0 : 1, a.Peer.BaseOf(a.Id)!.GetComponentsInChildren<MatchMaker.Bubble>(true).Count(x => !x.IsDestroyed));
        }
    }

    [Fact]
    public void The_turn_ring_steps_with_a_followed_timer_and_hides_at_once_when_a_self_running_fill_ends()
    {
        var bot = _rig.Join("a");
        var tweens = bot.Container.Resolve<TweenManager>();
        var ring = MiniGamesTemplates.TurnRing(bot.Container, bot.Ui.Canvas.Transform, 96);
        Assert.False(ring.HasStarted());

        // A 25-second timer whose first tick comes with secondsLeft left.
        float FillAfterTick(int secondsLeft)
        {
            var timer = new Game.Core.MiniGames.Timer(25, tweens: tweens);
            // The ring has to follow the timer before Start, or it could miss the one tick this
            // helper waits for.
            ring.StartTimer(timer);
            ring.GameObject.SetActive(true);
            timer.Start();
            // Moves the timer to one second above the wanted value. For 24 the change is 24 + 1 -
            // 25 = 0; for 0 it is -24, which leaves 1 second, and the next tick brings it to 0.
            timer.IncreaseTime(secondsLeft + 1 - 25);
            _rig.StepUntil(() => timer.GetRemainingTime() == secondsLeft);
            // Only the first tick counts: the fill then tweens for a second to its target.
            timer.Stop(false);
            _rig.StepSeconds(1.5);
            return ring.indicator!.FillAmount;
        }

        // With 24 of 25 seconds left the fill goes to 23/25 = 0.92, and with none left it stands
        // at 1/25 = 0.04. The colour is looked up at one minus the fill: 0.08 and 0.96.
        Assert.Equal(0.92f, FillAfterTick(24), 3);
        Assert.Equal(ring.color.Evaluate(0.08f), ring.indicator!.Color);
        Assert.Equal(0.04f, FillAfterTick(0), 3);
        Assert.Equal(ring.color.Evaluate(0.96f), ring.indicator!.Color);

        ring.StartTimer(10f);
        _rig.StepSeconds(1);
        Assert.True(ring.HasStarted());
        // One second of ten leaves about 0.9. The margin of 0.05 on either side stands for half a
        // second of the fill.
        Assert.InRange(ring.indicator!.FillAmount, 0.85f, 0.95f);
        // No step comes between the end and the check, so the ring must stop counting as started
        // within the call itself.
        ring.EndTimer();
        Assert.False(ring.HasStarted());
    }

    [Fact]
    public void The_exit_dialog_runs_the_leave_action_on_exit_only_and_reports_both_answers()
    {
        var bot = _rig.Join("a");
        var factory = bot.Container.Resolve<ExitGameModal.Factory>();
        // Both dialogs raise the same counter, so a final value of 1 shows that exit ran its
        // action once and cancel did not run it.
        var left = 0;
        var leave = factory.Create("trickster", () => left++);
        _rig.StepSeconds(0.2);
        _rig.Tap(leave.exitButton!);
        var stay = factory.Create("trickster", () => left++);
        _rig.StepSeconds(0.2);
        _rig.Tap(stay.cancelButton!);
        Assert.Equal(1, left);
        Assert.True(leave.IsClosing && stay.IsClosing);
        // The query is lazy and runs inside the assertion below, after both taps. Leaving puts the
        // game into the content id, as in "exit_trickster"; staying sends "continue_playing", and
        // the game then appears as the source alone.
        var reported = _mobile.Calls.Where(c => c.Name == MobileAnalyticsNames.EventSelectContent)
            .Select(c => $"{c.Parameters["content_type"]}|{c.Parameters["content_id"]}|{c.Parameters["source_name"]}");
        Assert.Equal(["exit|exit_trickster|trickster", "exit|continue_playing|trickster"], reported);
    }

    [Fact]
    public void The_tutorial_pages_forward_and_back_with_one_circle_per_page_and_exits_on_the_last()
    {
        var bot = _rig.Join("a");
        var factory = bot.Container.Resolve<TutorialModal.Factory>();
        static PageData Page(int i) => new("صفحه " + i, ["خط اول", "خط دوم"], null);
        // Lists the active buttons in the fixed order previous, next, exit, so the result does not
        // depend on their order in the modal.
        string Buttons(TutorialModal m) => string.Join(",",
            new[] { ("previous", m.buttonPrevious!), ("next", m.buttonNext!), ("exit", m.buttonExit!) }.Where(b => b.Item2.GameObject.ActiveSelf).Select(b => b.Item1));

        // A single page is first and last at once, so neither paging button shows and exit stands
        // alone. No completion action is given, and exit still has to close the modal.
        var one = factory.Create(new TutorialModal.TutorialData([Page(1)]));
        _rig.StepSeconds(0.2);
        Assert.Equal("exit", Buttons(one));
        _rig.Tap(one.buttonExit!);
        Assert.True(one.IsClosing);

        var completed = 0;
        var three = factory.Create(new TutorialModal.TutorialData([Page(1), Page(2), Page(3)], () => completed++));
        _rig.StepSeconds(0.6);
        var seen = new List<string>();
        void Look()
        {
            var circles = three.Circles;
            Assert.Equal(3, circles.Count);
            var filled = string.Concat(circles.Select(c => c.Sprite == three.circleFull ? "●" : "○"));
            // Single throws when no page or more than one page is active, so each look also proves
            // that exactly one page is on screen.
            var shown = three.pages.Single(p => p.GameObject.ActiveSelf);
            seen.Add($"{Buttons(three)} {filled} {shown.title!.Text}");
        }
        Look();
        _rig.Tap(three.buttonNext!);
        _rig.StepSeconds(0.1);
        Look();
        _rig.Tap(three.buttonNext!);
        _rig.StepSeconds(0.1);
        Look();
        _rig.Tap(three.buttonPrevious!);
        _rig.StepSeconds(0.1);
        Look();
        // On the last page exit takes the place of next. The fourth look follows a step back, and
        // both the filled circle and the buttons return to those of page 2.
        Assert.Equal(["next ●○○ صفحه 1", "previous,next ○●○ صفحه 2", "previous,exit ○○● صفحه 3", "previous,next ○●○ صفحه 2"], seen);
        Assert.Equal(["خط اول", "خط دوم"], three.pages[1].bullets.Select(b => b.body!.Text));
        // The steps above ended on page 2, so this reaches page 3. Leaving through the method runs
        // the completion action once and closes the modal, as the count below shows.
        three.NextPage();
        three.ExitTutorial();
        Assert.Equal(1, completed);
        Assert.True(three.IsClosing);
    }

    [Fact]
    public void An_invitation_card_names_the_game_slides_in_by_its_width_and_a_game_the_catalogue_lacks_shows_no_name_or_logo()
    {
        var bot = _rig.Join("a");
        var finder = new MatchFinder();
        var loop = bot.Peer.Driver.Loop;
        var logo = Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(1, 2, 3, 255));
        var known = InviteCardView.Create(bot.Container, new InviteCardVM("t-1", GameType.Trickster, finder, loop));
        known.Transform.SetParent(bot.Ui.Canvas.Transform, worldPositionStays: false); // where the HUD's order puts it
        // Set after Create and before any step. The card therefore has to look up its name and
        // logo later than its creation, and the expected body text relies on that order.
        known.dataProvider = new MiniGamesDtaProvider
        {
            entries = [new() { gameType = GameType.Trickster, persianName = "بلوف", newLogo = logo }],
        };
        // Taken once the card has its parent and before time moves, so it is the resting point
        // from which the slide is measured.
        var startX = known.Transform.LocalPosition.X;
        var unknown = InviteCardView.Create(bot.Container, new InviteCardVM("t-2", GameType.Uno, finder, loop));
        unknown.dataProvider = new MiniGamesDtaProvider();
        _rig.StepSeconds(1.3);
        Assert.Equal("داره بلوف شروع میشه، یار کم داریم!", known.body!.Text);
        Assert.Same(logo, known.logo!.Sprite);
        // The card moves left by its width of 520 plus the gap. A change of the card's width has
        // to be repeated here.
        Assert.Equal(startX - (520 + InviteCardView.SlideGap), known.Transform.LocalPosition.X, 1);
        // The game's name is filled in as nothing, which leaves two spaces in a row in the
        // sentence.
        Assert.Equal("داره  شروع میشه، یار کم داریم!", unknown.body!.Text);
        Assert.False(unknown.logo!.Enabled);

        // A press closes the card: it slides out and is gone.
        _rig.Tap(known.rejectButton!);
        // Accept is already locked while the card is still sliding out, so a second answer cannot
        // follow the first.
        Assert.False(known.acceptButton!.Interactable);
        _rig.StepSeconds(1.3);
        Assert.True(known.IsDestroyed);
        // The test made the finder itself, outside the container, so it has to dispose it.
        finder.Dispose();
    }
}
