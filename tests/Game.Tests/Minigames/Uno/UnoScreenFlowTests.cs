/*
 * Drives the UNO table screen, its prompts and its action views on a bot's client, and checks what
 * they show at set moments of a stepped clock. Some tests begin with Waiting, which seats one bot
 * and returns its screen, and then feed SetPlayer ids that no client has. Tests that need a real
 * turn or a running match clock join two or three bots and call StartMatch. Time passes through
 * the rig's Step calls, so the seconds stepped before an assertion are the timing under test. The
 * constructor and Dispose set and clear the static EventTracker around each test.
 */
using Game.Core;
using Game.Tests.Minigames.Framework;
using ExitGameModal = Game.Minigames.Framework.ExitGameModal;
using UIManager = Game.Minigames.UNO.UI.UIManager;
using Game.Minigames.UNO;
using Game.Minigames.UNO.UI;
using Game.Telemetry;
using Game.World;
using Game.Telemetry.Analytics;
using Game.Tests.Social;
using Game.Tests.Telemetry;
using Platform.Engine.Scene;
using Platform.UI.Graphics;

namespace Game.Tests.Minigames.Uno;

/// <summary>The table screen's own behaviour, driven through the calls its game manager makes, on the rig's clock.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class UnoScreenFlowTests : IDisposable
{
    /// <summary>
    /// Collects the analytics calls made during one test. xUnit builds a new instance of the class
    /// for each test, so the list starts empty and Exits sees nothing from an earlier one.
    /// </summary>
    readonly RecordingMobileAnalyticsSink _mobile = new();

    /// <summary>
    /// EventTracker is static, so this replaces the tracker for the whole process. The shared
    /// collection keeps other tests of that collection from running at the same time and writing
    /// into this sink.
    /// </summary>
    public UnoScreenFlowTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    /// <summary>
    /// Clears the static tracker again, so that later tests do not report into a sink whose test is
    /// over.
    /// </summary>
    public void Dispose() => EventTracker.Configure(null, null);

    /// <summary>One bot seated at a waiting table, its screen made.</summary>
    private static (UnoScreenTable Table, TableRig.Bot Bot, UIManager Screen) Waiting()
    {
        var t = new UnoScreenTable();
        var bot = t.Join("a");
        t.Table.Sit(bot);
        t.Table.Rig.StepUntil(() => UnoScreenTable.Screen(bot) is not null, 4000);
        // The seat map of the sitting itself goes out first.
        t.Table.Rig.StepSeconds(0.3);
        // The screen cannot be null here, because the StepUntil above waited for it. The table
        // passes to the caller, who must dispose it; the tests do so with a using declaration on
        // the returned table.
        return (t, bot, UnoScreenTable.Screen(bot)!);
    }

    /// <summary>
    /// The id is part of the display name, so a check on a seat's name also proves which id was
    /// placed there.
    /// </summary>
    private static List<UnoPlayer> Players(params ulong[] ids) => [.. ids.Select(id => new HumanPlayer(id, "بازیکن " + id))];

    /// <summary>
    /// Reads the local player's cards, seat 0, in child order, which is the order the sorting tests
    /// compare. A child without a card component gives null and OfType drops it.
    /// </summary>
    private static List<UnoCardUI> Hand(UIManager screen) =>
        Enumerable.Range(0, screen.playerUiElement[0].playerHandParent!.Transform.ChildCount)
            .Select(i => screen.playerUiElement[0].playerHandParent!.Transform.GetChild(i).GetComponent<UnoCardUI>())
            .OfType<UnoCardUI>().ToList();

    [Fact]
    public void Seats_follow_the_local_player_and_a_list_without_it_clears_the_hands_but_keeps_the_names()
    {
        var (t, bot, screen) = Waiting();
        using var _ = t;
        var seen = new List<Dictionary<int, ulong>>();
        // Subscribing after Waiting matters: its last 0.3 s let the first seat map go out, so the
        // list collects what the SetPlayer below causes and nothing earlier.
        bot.Peer.Signals!.Subscribe<GameEvents.MiniGames.PlayersID>(s => seen.Add(s.playersId));
        ulong[] ids = [100, 101, bot.Id, 103];
        // The local player is at index 2, and seats are counted from it around four places: seat =
        // (i + 4 - 2) % 4. Index 3 gives seat 1, index 0 gives seat 2 and index 1 gives seat 3,
        // which is the order of names expected next.
        screen.SetPlayer(Players(ids));
        Assert.Equal(["بازیکن " + bot.Id, "بازیکن 103", "بازیکن 100", "بازیکن 101"], screen.playerUiElement.Select(e => e.name!.Text));
        // The names change at once but the seat map is sent later: none has gone out after 0.15 s,
        // and exactly one has after 0.25 s.
        t.Table.Rig.StepSeconds(0.15);
        Assert.Empty(seen);
        t.Table.Rig.StepSeconds(0.1);
        var map = Assert.Single(seen);
        Assert.Equal(new Dictionary<int, ulong> { [0] = bot.Id, [1] = 103, [2] = 100, [3] = 101 }, map);

        // The local id is missing from this list, so no seat can be counted from it. Both card
        // dictionaries are emptied, while seat 1 still shows the name from the earlier call.
        screen.SetPlayer(Players(100, 101));
        Assert.Empty(screen.allHands);
        Assert.Empty(screen.cardsList);
        Assert.Equal("بازیکن 103", screen.playerUiElement[1].name!.Text);
    }

    [Fact]
    public void A_drawn_card_flies_from_the_pile_for_half_a_second_turns_at_0_2_s_and_the_hand_sorts_wild_last_then_colour_type_number()
    {
        var (t, bot, screen) = Waiting();
        using var _ = t;
        screen.SetPlayer(Players(bot.Id, 200));
        t.Table.Rig.Step(1);
        // Taken before the draw, because the new card's view must start at this very position.
        var pile = screen.cardParty!.Position;
        var hand = screen.playerUiElement[0].playerHandParent!.Transform;
        var arrived = 0;
        var first = new UnoCard(UnoCardColor.Blue, UnoCardType.Number, 5);
        // No step runs between this call and the position checks: the view is created, registered
        // under the player's id and placed on the pile inside DrawCard itself.
        screen.DrawCard(bot.Id, first, () => arrived++);
        var view = screen.cardsList[bot.Id].Single();
        Assert.Equal(pile.X, view.Transform.Position.X, 1);
        Assert.Equal(pile.Y, view.Transform.Position.Y, 1);
        t.Table.Rig.StepSeconds(0.15);
        // At 0.15 s any one of three signs is enough: the back still shows, the view has no card
        // data yet, or the face is still at full width.
        Assert.True(view.cardBack!.ActiveSelf || view.cardData is null || view.cardDetail!.Transform.Parent!.LocalScale.X >= 0.99f);
        t.Table.Rig.StepSeconds(0.15);
        // The turn-over has begun: the face narrows.
        Assert.True(view.cardDetail!.Transform.Parent!.LocalScale.X < 0.99f);
        Assert.Equal(0, arrived);
        // This brings the total to 0.55 s, just past the half-second flight. The callback has then
        // run once and the view has become a child of the hand.
        t.Table.Rig.StepSeconds(0.25);
        Assert.Equal(1, arrived);
        Assert.Same(hand, view.Transform.Parent);

        // Arrival order: two equal red sevens keep theirs.
        UnoCard[] cards =
        [
            new(UnoCardColor.None, UnoCardType.Wild, -1), new(UnoCardColor.Red, UnoCardType.Number, 7), new(UnoCardColor.Red, UnoCardType.Skip, -1),
            new(UnoCardColor.Red, UnoCardType.Number, 2), new(UnoCardColor.Red, UnoCardType.Number, 7), new(UnoCardColor.None, UnoCardType.WildDrawFour, -1),
            new(UnoCardColor.Yellow, UnoCardType.Number, 0),
        ];
        // These draws all begin at the same moment, so one wait of 0.8 s covers every flight.
        foreach (var card in cards) screen.DrawCard(bot.Id, card);
        t.Table.Rig.StepSeconds(0.8);
        var order = Hand(screen).Select(v => v.cardData!).ToList();
        // Red comes before blue and blue before yellow. Within red, type outranks number: the skip
        // has number -1 yet follows the 2 and the sevens. Cards without a colour close the hand,
        // Wild ahead of WildDrawFour.
        Assert.Equal([cards[3], cards[1], cards[4], cards[2], first, cards[6], cards[0], cards[5]], order);
    }

    [Fact]
    public void The_pointer_turns_every_time_the_arrows_replay_only_on_a_change_and_the_ring_starts_after_the_pointer_reached_the_local_seat()
    {
        var (t, bot, screen) = Waiting();
        using var _ = t;
        // The local player is first, so the ids take seats 0, 1 and 2. The pointer turns -90
        // degrees per seat: 200 is at -90 and the local player at 0.
        screen.SetPlayer(Players(bot.Id, 200, 201));
        var arrows = screen.turnDirectionIndicators!;
        var ring = screen.turnTimerIndicator!;
        var arrowImage = arrows.GetComponentsInChildren<Image>(true).First();

        // A first turn already reversed leaves the arrows hidden.
        screen.SwitchTurn(200, true);
        t.Table.Rig.StepSeconds(0.6);
        Assert.False(arrows.ActiveSelf);
        Assert.Equal(-90f, Normal(screen.turnIndicator!.LocalEulerAngles.Z), 1);

        // The direction changes: one replay ends with the arrows shown, facing forward.
        screen.SwitchTurn(201, false);
        t.Table.Rig.StepSeconds(0.1);
        Assert.True(arrowImage.Color.A < 0.6f);
        t.Table.Rig.StepSeconds(1.2);
        Assert.True(arrows.ActiveSelf);
        Assert.Equal(0.5f, arrowImage.Color.A, 2);
        Assert.Equal(0f, Normal(arrows.Transform.LocalEulerAngles.Y), 1);

        // The same direction again turns the pointer only; the ring waits for it.
        screen.SwitchTurn(bot.Id, false);
        // The pointer is still on its way after 0.3 s and has arrived by 0.6 s. The two checks on
        // the ring lie on either side of that arrival.
        t.Table.Rig.StepSeconds(0.3);
        Assert.Equal(0.5f, arrowImage.Color.A, 2);
        Assert.False(ring.HasStarted());
        t.Table.Rig.StepSeconds(0.3);
        Assert.True(ring.HasStarted());
        Assert.Equal(0f, Normal(screen.turnIndicator!.LocalEulerAngles.Z), 1);

        // The next turn ends the ring at once.
        screen.SwitchTurn(200, true);
        // Checked without a step, so the ring must be stopped inside SwitchTurn and not by a later
        // frame.
        Assert.False(ring.HasStarted());
        t.Table.Rig.StepSeconds(1.5);
        // Reversed arrows are turned half round, and 180 is where Normal wraps to -180. Adding 180
        // first moves the expected value to 0: an angle of 179.8 becomes 359.8, which Normal turns
        // into -0.2, well inside the tolerance.
        Assert.InRange(MathF.Abs(Normal(arrows.Transform.LocalEulerAngles.Y + 180)), 0, 0.5f);
    }

    /// <summary>
    /// Brings an angle into the range from -180 up to, but not including, 180. For 270 the sum is
    /// 810, the remainder 90 and the result -90. The 540 is 360 + 180: the 360 keeps the sum
    /// positive for negative input, since the % operator keeps the sign of its left side.
    /// </summary>
    private static float Normal(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    [Fact]
    public void The_prompts_open_once_each_and_the_turn_moving_on_closes_both()
    {
        var (t, bot, screen) = Waiting();
        using var _ = t;
        screen.SetPlayer(Players(bot.Id, 200));
        // An empty hand has nothing to play.
        screen.SetActiveCards();
        var draw = screen.getCardFromCenterModal!;
        screen.SetActiveCards();
        Assert.Same(draw, screen.getCardFromCenterModal);
        var card = new UnoCard(UnoCardColor.Red, UnoCardType.Number, 3);
        screen.CreateKeepCardModal(card);
        var keep = screen.keepCardModalInstance!;
        screen.CreateKeepCardModal(card);
        Assert.Same(keep, screen.keepCardModalInstance);
        t.Table.Rig.Step(1);
        // The field checks above would miss a second prompt that was made and then forgotten, so
        // the world is searched for each kind as well.
        Assert.Single(bot.Peer.World.FindObjectsOfType<GetCardFromCenterModal>());
        Assert.Single(bot.Peer.World.FindObjectsOfType<KeepCardModal>());

        // Closing has two parts: the prompt objects are destroyed and the fields go back to null.
        // SetActiveCards and CreateKeepCardModal keep an existing instance, so a field left filled
        // would stop the next prompt.
        screen.BackToIdleCards();
        t.Table.Rig.Step(2);
        Assert.True(draw.IsDestroyed && keep.IsDestroyed);
        Assert.Null(screen.getCardFromCenterModal);
        Assert.Null(screen.keepCardModalInstance);
    }

    [Fact]
    public void The_keep_prompts_send_plays_the_first_local_card_of_the_drawn_cards_type_and_number()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b" }) t.Join(name);
        t.StartMatch();
        // Each client answers YourTurn for itself, and Single also proves that exactly one of them
        // claims the turn.
        var turn = t.Bots.Single(b => UnoScreenTable.Game(b).YourTurn());
        var screen = UnoScreenTable.Screen(turn)!;
        var game = UnoScreenTable.Game(turn);
        // This seed deals the first player a playable plain card.
        var playable = Hand(screen).First(v => !v.cardData!.IsWild && game.CanSendCard(v.cardData));
        // A new card with equal values and not the instance in the hand, so Send has to find the
        // matching view by what the card shows.
        var drawn = new UnoCard(playable.cardData!.color, playable.cardData.type, playable.cardData.number);
        screen.CreateKeepCardModal(drawn);
        var expected = Hand(screen).First(v => v.cardData!.type == drawn.type && v.cardData.number == drawn.number && v.cardData.color == drawn.color);
        screen.keepCardModalInstance!.Send();
        t.Table.Rig.StepSeconds(1);
        Assert.DoesNotContain(expected, screen.cardsList[turn.Id]);
        // A played card's view is moved under the centre card and not destroyed, which is why the
        // view can still be inspected after leaving the hand.
        Assert.Same(screen.centerCard, expected.Transform.Parent);
    }

    [Fact]
    public void A_card_that_may_go_arriving_in_the_local_turn_closes_the_draw_prompt_and_is_raised()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b" }) t.Join(name);
        t.StartMatch();
        var turn = t.Bots.Single(b => UnoScreenTable.Game(b).YourTurn());
        var screen = UnoScreenTable.Screen(turn)!;
        var game = UnoScreenTable.Game(turn);
        // As when the turn began with only part of the deal in hand.
        screen.getCardFromCenterModal ??= screen.modal!.Create(() => { });
        var prompt = screen.getCardFromCenterModal;
        var wild = new UnoCard(UnoCardColor.None, UnoCardType.Wild, -1);
        // DrawCard makes the view but does not fill the hand data, so the card is added to the
        // client's hand by hand. The server does not know this card, which is fine while it is not
        // played.
        game.LocalHand.Add(wild);
        screen.DrawCard(turn.Id, wild);
        // The raise follows the card's arrival, so the wait has to be longer than the half-second
        // flight.
        t.Table.Rig.StepSeconds(0.7);
        Assert.True(prompt.IsDestroyed);
        Assert.Null(screen.getCardFromCenterModal);
        var view = screen.ViewOf(wild)!;
        Assert.Equal(UnoCardUI.RaisedBy, view.cardDetail!.Transform.Parent!.LocalPosition.Y, 3);
        // A playable card is as wide as the base width plus the number of cards in hand. The count
        // is read after arrival, so it includes the wild card.
        Assert.Equal(Hand(screen).Count + UnoCardUI.BaseWidth, view.layoutElement!.PreferredWidth, 3);
    }

    /// <summary>
    /// The last value names the branch the test follows: "gone" for types without an animation,
    /// whose view is removed within two steps, "reverse" for the turning icon, and "draw" for both
    /// cards that make a player draw.
    /// </summary>
    public static TheoryData<UnoCardType, UnoCardColor, string> Actions => new()
    {
        { UnoCardType.Number, UnoCardColor.Red, "gone" },
        { UnoCardType.Wild, UnoCardColor.Blue, "gone" },
        { UnoCardType.Reverse, UnoCardColor.Yellow, "reverse" },
        { UnoCardType.WildDrawFour, UnoCardColor.Green, "draw" },
        { UnoCardType.DrawTwo, UnoCardColor.Red, "draw" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Action_views_play_the_animation_of_their_card(UnoCardType type, UnoCardColor colour, string expected)
    {
        var (t, bot, screen) = Waiting();
        using var _ = t;
        screen.SetPlayer(Players(bot.Id, 200, 201));
        var tint = UnoScreenTable.Game(bot).Data.GetColor(colour);
        screen.CreateActionViewModal(201, type, colour);
        var view = screen._actionViewModalInstance!;
        t.Table.Rig.Step(2);
        switch (expected)
        {
            case "gone":
                Assert.True(view.IsDestroyed);
                return;
            case "reverse":
                Assert.True(view.reverseActionParent!.ActiveSelf);
                // The alpha is being animated, so the expected tint borrows the icon's current
                // alpha and the comparison covers red, green and blue.
                Assert.Equal(tint.WithAlpha(view.reverseIconBg!.Color.A), view.reverseIconBg.Color);
                t.Table.Rig.StepSeconds(1.3);
                Assert.InRange(view.reverseIconBg.Color.A, 0.4f, 0.9f);
                t.Table.Rig.StepSeconds(1);
                Assert.True(view.IsDestroyed);
                return;
            default:
                // The two draw cards have their own parent, arrow and background in the view. This
                // flag picks the set to inspect, and the checks are the same for both.
                var four = type == UnoCardType.WildDrawFour;
                var arrow = four ? view.drawFourMainIconTransform! : view.drawTwoMainIconTransform!;
                var arrowImage = four ? view.drawFourMainIconBG! : view.drawTwoMainIconBG!;
                Assert.True((four ? view.drawFourActionParent : view.drawTwoActionParent)!.ActiveSelf);
                Assert.Equal(tint.WithAlpha(arrowImage.Color.A), arrowImage.Color);
                // Seat 2 of the local view: the third player.
                Assert.InRange(MathF.Abs(Normal(arrow.LocalEulerAngles.Z + 180)), 0, 0.5f);
                t.Table.Rig.StepSeconds(2.2);
                Assert.True(view.IsDestroyed);
                return;
        }
    }

    [Fact]
    public void An_action_view_of_an_unknown_card_type_is_out_of_range()
    {
        var (t, bot, _) = Waiting();
        using var __ = t;
        var view = bot.Peer.Container.Resolve<ActionViewModal.Factory>().Create(UnoCardType.Number, UnoCardColor.Red, default, 0);
        // C# does not check a cast from a number to an enum, so the bad value gets as far as Play,
        // which has to reject it.
        view.cardType = (UnoCardType)9;
        Assert.Throws<ArgumentOutOfRangeException>(view.Play);
    }

    [Fact]
    public void A_wild_card_shows_the_wild_background_white_until_its_colour_is_chosen_and_is_played_2_s_after_the_choice()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b" }) t.Join(name);
        t.StartMatch();
        var turn = t.Bots.Single(b => UnoScreenTable.Game(b).YourTurn());
        var screen = UnoScreenTable.Screen(turn)!;
        var game = UnoScreenTable.Game(turn);
        var wild = new UnoCard(UnoCardColor.None, UnoCardType.Wild, -1);
        // The hand data and the view are separate: this entry is what the game manager sees, and
        // the DrawCard below makes what the player sees.
        game.LocalHand.Add(wild);
        screen.DrawCard(turn.Id, wild);
        t.Table.Rig.StepSeconds(1);
        var view = screen.ViewOf(wild)!;
        var sprites = turn.Peer.Container.Resolve<UnoSprites>();
        Assert.Same(sprites.Get(game.Data.wildCardBg?.RuntimeKey), view.cardBg!.Sprite);
        Assert.Equal(new Platform.Engine.Mathematics.Color(1, 1, 1, 1), view.cardDetail!.Color);

        view.SelectCard();
        // selectColor is used without a step in between, so SelectCard must open the colour choice
        // at once for a wild card.
        screen.selectColor!.SelectColor(UnoCardColor.Green);
        // The two waits enclose the delay: at 1.8 s the card is still in the hand, and at 2.2 s it
        // has left it.
        t.Table.Rig.StepSeconds(1.8);
        Assert.Contains(view, screen.cardsList[turn.Id]);
        t.Table.Rig.StepSeconds(0.4);
        Assert.DoesNotContain(view, screen.cardsList[turn.Id]);
        // Once a colour is chosen the view changes from the wild background to the normal one and
        // takes the chosen tint, so it looks like a card of that colour.
        Assert.Same(sprites.Get(game.Data.normalCardBg?.RuntimeKey), view.cardBg.Sprite);
        Assert.Equal(game.Data.GetColor(UnoCardColor.Green), view.cardBg.Color);
    }

    /// <summary>
    /// Sets up a feedback service with one form for leaving a match and one for leaving
    /// matchmaking, and binds it in the bot's container. Tests also assign it to the screen's field
    /// themselves; in the waiting test the screen already exists when this binding is made. The
    /// caller disposes the rig.
    /// </summary>
    private static FeedbackRig Feedback(TableRig.Bot bot)
    {
        var feedback = new FeedbackRig { Draw = 0 };
        const string form = """{"rate": 1, "options": {"title": "چرا رفتی؟", "show_score": false, "show_comments": false, "options": [{"id": 1, "title": "حوصله‌ام سر رفت", "rate": 0}]}}""";
        // Both entries share one form text, and each gets its own id by replacing the opening
        // brace and "rate". The inner option also has a "rate", but it does not follow a brace, so
        // just the outer object is changed.
        feedback.Gate.Store.DataJson = "{\"feedback.minigame.leave\": " + form.Replace("{\"rate\"", "{\"id\": \"feedback.minigame.leave\", \"rate\"")
            + ", \"feedback.matchmake.leave\": " + form.Replace("{\"rate\"", "{\"id\": \"feedback.matchmake.leave\", \"rate\"") + "}";
        // The forms take effect through a fetch of the remote config. Asserting its result makes a
        // broken form text fail here and not later as a missing question.
        feedback.Gate.Run(async () => Assert.True(await feedback.Gate.Ormund.RequestReFetchRemoteConfig()));
        bot.Peer.Container.BindInstance(feedback.Service);
        return feedback;
    }

    /// <summary>
    /// Evaluated anew each time it is enumerated, so it covers the calls recorded up to that
    /// moment.
    /// </summary>
    private IEnumerable<string> Exits() => _mobile.Calls.Where(c => c.Name == MobileAnalyticsNames.EventSelectContent)
        .Select(c => $"{c.Parameters["content_type"]}|{c.Parameters["content_id"]}|{c.Parameters["source_name"]}");

    [Fact]
    public void Leaving_a_running_match_asks_first_and_its_exit_stops_the_clock_tells_the_server_and_asks_why()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b", "c" }) t.Join(name);
        var bot = t.Bots[0];
        using var feedback = Feedback(bot);
        t.StartMatch();
        var screen = UnoScreenTable.Screen(bot)!;
        screen.feedBackerService = feedback.Service;
        var game = UnoScreenTable.Game(bot);
        var exits = new List<GameEvents.PlaceEvents.ExitPlace>();
        bot.Peer.Signals!.Subscribe<GameEvents.PlaceEvents.ExitPlace>(exits.Add);

        screen.Exit();
        t.Table.Rig.StepSeconds(0.5);
        var modal = Assert.Single(bot.Peer.World.FindObjectsOfType<ExitGameModal>());
        Assert.Equal("uno", modal.gameSourceName);
        // Exit in a running match opens the question and does nothing else yet: the clock must go
        // on until the player confirms.
        Assert.True(game.gameTimer!.IsStarted());
        // The table rig draws no canvas: the press runs on the bot's loop, as the event system would run it.
        bot.Peer.Driver.Run(modal.exitButton!.OnClick.Invoke);
        t.Table.Rig.StepSeconds(0.3);
        // The feedback rig has its own UI loop, which stepping the table does not move, so the
        // form needs these steps to open.
        feedback.Gate.Ui.Step(2);
        Assert.False(game.gameTimer.IsStarted());
        Assert.Single(exits);
        Assert.Equal([("uno", "left")], feedback.Open.Select(m => (m.vm!.Form.type, m.vm.Form.context)));
        Assert.Contains("exit|exit_uno|uno", Exits());
        // The server drops the leaver: the manager, not the screen, removes it.
        t.Table.Rig.StepUntil(() => screen.IsDestroyed, 4000);
        // The leaver stays in the server's player list and is marked Offline, so the lookup by id
        // still finds it.
        Assert.Equal(Game.Minigames.UNO.Player.State.Offline, t.Server.Rules!.players.Single(p => p.PlayerID == bot.Id).State);
    }

    [Fact]
    public void Leaving_a_waiting_table_reports_the_matchmaking_exit_asks_why_and_destroys_the_screen()
    {
        var (t, bot, screen) = Waiting();
        using var _ = t;
        using var feedback = Feedback(bot);
        screen.feedBackerService = feedback.Service;
        var exits = new List<GameEvents.PlaceEvents.ExitPlace>();
        bot.Peer.Signals!.Subscribe<GameEvents.PlaceEvents.ExitPlace>(exits.Add);
        screen.Exit();
        t.Table.Rig.Step(1);
        feedback.Gate.Ui.Step(2);
        Assert.True(screen.IsDestroyed);
        Assert.Single(exits);
        // Here the whole list is compared, so the exit must be the one content event. The source
        // name tells this case from a running match, which reports plain "uno".
        Assert.Equal(["exit|exit_uno|uno_matchmaking"], Exits());
        Assert.Equal([("uno", "matchmaking")], feedback.Open.Select(m => (m.vm!.Form.type, m.vm.Form.context)));
        Assert.Empty(bot.Peer.World.FindObjectsOfType<ExitGameModal>());
    }

    [Fact]
    public void A_lost_connection_destroys_the_screen_which_stops_the_match_clock()
    {
        using var t = new UnoScreenTable();
        foreach (var name in new[] { "a", "b" }) t.Join(name);
        t.StartMatch();
        var bot = t.Bots[0];
        var screen = UnoScreenTable.Screen(bot)!;
        // The timer is fetched while the bot is still connected, so it can be read after the
        // screen has gone without going through the game again.
        var clock = UnoScreenTable.Game(bot).gameTimer!;
        Assert.True(clock.IsStarted());
        Assert.True(t.Table.Rig.Server.Manager.DisconnectClient(bot.Id));
        t.Table.Rig.StepUntil(() => screen.IsDestroyed, 4000);
        Assert.False(clock.IsStarted());
    }

    [Fact]
    public void The_screen_hides_the_top_left_group_and_the_stand_up_button_while_it_is_up_even_one_opened_after_it()
    {
        var (t, bot, screen) = Waiting();
        using var _ = t;
        var corner = bot.Peer.Container.ResolveId<Platform.UI.Canvas.RectTransform>(Game.UI.HudIds.TopLeft);
        Assert.False(corner.GameObject.ActiveSelf);
        // Two panels are made one step apart, both while the screen is up. Each must come up
        // without its button, so hiding also has to reach panels created later.
        var before = Place.ExitPanel.Modal.Template(bot.Peer.Container, default);
        t.Table.Rig.Step(1);
        var after = Place.ExitPanel.Modal.Template(bot.Peer.Container, default);
        t.Table.Rig.Step(1);
        Assert.All(new[] { before, after }, p => Assert.False(p.exitButton!.GameObject.ActiveSelf));

        // A second table screen's hold keeps them hidden until both have gone.
        var other = Place.ExitPanel.Hide(bot.Peer.World);
        screen.Destroy();
        t.Table.Rig.StepUntil(() => screen.IsDestroyed, 100);
        t.Table.Rig.Step(1);
        // The extra hold covers the exit panels and not the corner group, so the group returns as
        // soon as the screen has gone while the button stays hidden.
        Assert.True(corner.GameObject.ActiveSelf);
        Assert.False(before.exitButton!.GameObject.ActiveSelf);
        other.Dispose();
        // The second Dispose must change nothing. With counted holds, a double release could
        // otherwise cancel one that belongs to somebody else.
        other.Dispose();
        Assert.All(new[] { before, after }, p => Assert.True(p.exitButton!.GameObject.ActiveSelf));
        Assert.False(Place.ExitPanel.IsHidden(bot.Peer.World));
    }
}
