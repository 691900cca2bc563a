/*
 * Plays UNO over the in-memory network and checks the messages from the server by what every
 * client's screen is asked to do. RecordingScreen takes the place of the real screen and writes
 * each request down as text with the client's time; RecordingScreens makes them and UnoTable links
 * each set to its bot. Tests seat the bots, usually through StartMatch, then change hands or the
 * deck directly in the server's Rules to arrange a position. They act through a client's
 * GameManager, step the rig and read the recorded steps.
 */
using System.Globalization;
using Game.Minigames.Framework;
using Game.Minigames.UNO;
using Game.Minigames.UNO.UI;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Minigames.Framework;
using Game.Tests.Telemetry;
using Platform.Engine.Scene;
using R3;

namespace Game.Tests.Minigames.Uno;

/// <summary>A table screen that records every step it is asked for, with the client clock's time.</summary>
internal sealed class RecordingScreen(GameManager game, Component root, Func<double> now) : ITableScreen
{
    /// <summary>
    /// The step texts are the contract of this class: tests match them whole or by their first
    /// words, so a change in wording breaks them.
    /// </summary>
    public List<(double At, string Step)> Steps { get; } = [];
    /// <summary>
    /// Turns false in Destroy and never back, so one instance stands for one life of the screen.
    /// </summary>
    public bool Exists { get; private set; } = true;
    public Component Root { get; } = root;
    public IReadOnlyList<string> Names { get; private set; } = [];
    /// <summary>
    /// The local player's face-up cards. It answers PlayableCardsFound and so decides whether the
    /// game manager lets a draw through; tests edit it together with the server's hand.
    /// </summary>
    public List<UnoCard> Hand { get; } = [];

    private void Add(string step) => Steps.Add((now(), step));

    /// <summary>
    /// Filters when enumerated. End a prefix that holds a player id with a space, or id 1 would
    /// also match the steps of id 10.
    /// </summary>
    public IEnumerable<string> Of(string prefix) => Steps.Where(s => s.Step.StartsWith(prefix, StringComparison.Ordinal)).Select(s => s.Step);

    public void SetPlayer(IReadOnlyList<UnoPlayer> players)
    {
        Names = [.. players.Select(p => p.DisplayName)];
        Add("players " + string.Join(",", Names));
    }

    public void SetPlayerCount(int count) => Add("count " + count);
    public void SetCardCount(int count) => Add("deck " + count);
    public void ShowUserPendingTooltip(bool show) => Add("pending " + show);
    public void ShowWaitingForStart(bool show) => Add("waiting " + show);
    public void SetTime(int seconds) => Add("time " + seconds);
    public void CreateCenterCard(UnoCard card) => Add("center " + card);

    /// <summary>
    /// A null card means face down. The completion callback runs at once, as there is no flight to
    /// wait for, so whatever the game does on arrival happens within the same call.
    /// </summary>
    public void DrawCard(ulong playerId, UnoCard? card, Action? onMoveComplete = null)
    {
        if (card is not null && playerId == game.LocalId) Hand.Add(card);
        Add(card is null ? $"draw {playerId} down" : $"draw {playerId} up {card}");
        onMoveComplete?.Invoke();
    }

    public void SendCardToCenter(IUnoCardView view)
    {
        Hand.Remove(view.Card);
        Add("to center " + view.Card);
    }

    public void SendOtherCardToCenter(ulong playerId, UnoCard card) => Add($"other to center {playerId} {card}");
    public void SwitchTurn(ulong playerId, bool reverse) => Add($"turn {playerId} {reverse}");
    public void SetActiveCards() => Add("active");
    public void BackToIdleCards() => Add("idle");
    /// <summary>
    /// Uses the game's own rule on the recorded hand, as the card on the table decides what may be
    /// played.
    /// </summary>
    public bool PlayableCardsFound() => Hand.Exists(game.CanSendCard);
    public void BackCardToPlayer(IUnoCardView view) => Add("back " + view.Card);
    public void CreateKeepCardModal(UnoCard card) => Add("keep " + card);
    public void CreateWildCardModal(UnoCard card, IUnoCardView view) => Add("colour choice " + card);
    public void DestroySelectColorModal() => Add("close colour");
    public void CreateActionViewModal(ulong playerId, UnoCardType type, UnoCardColor color) => Add($"banner {playerId} {type} {color}");
    public void DeleteAllCard(ulong playerId) => Add("delete " + playerId);

    public void Destroy()
    {
        // The root object stays in the world; the screen is just marked as gone and the step
        // recorded, so its list can still be read afterwards.
        Exists = false;
        Add("destroyed");
    }
}

internal sealed record CardView(UnoCard Card) : IUnoCardView;

/// <summary>Makes recording screens and keeps every one it made.</summary>
internal sealed class RecordingScreens(Platform.Engine.Scene.EngineWorld world, Func<double> now) : ITableScreenFactory
{
    /// <summary>
    /// Keeps replaced and destroyed screens too, so a test can tell whether seating changes made a
    /// second one.
    /// </summary>
    public List<RecordingScreen> Made { get; } = [];

    /// <summary>
    /// The newest screen, or null before the first has been made.
    /// </summary>
    public RecordingScreen? Last => Made.LastOrDefault();

    public ITableScreen Create(GameManager gameManager)
    {
        var screen = new RecordingScreen(gameManager, world.CreateObject("UnoScreen").Transform, now);
        Made.Add(screen);
        return screen;
    }
}

/// <summary>A seat table with the UNO game, bots as clients each with a recording screen, and a seeded deck.</summary>
internal sealed class UnoTable : IDisposable
{
    public const string GameComponent = """{"type": "Game.Minigames.UNO.GameManager"}""";

    /// <summary>
    /// Filled in Join and keyed by client id, because one bot's steps must be told apart from
    /// another's.
    /// </summary>
    private readonly Dictionary<ulong, RecordingScreens> _screens = [];
    private readonly List<TableRig.Bot> _bots = [];
    /// <summary>
    /// Carries the factory from the client callback to Join. The callback knows the peer but not
    /// the bot, whose id Join needs as the key.
    /// </summary>
    private RecordingScreens? _pending;

    public UnoTable(int seed = 3, Platform.Core.Broker.IAsyncPublisher<Game.Net.Server.Broker.EventMessage>? events = null)
    {
        Table = new TableRig(events: events, game: GameComponent,
            server: c => c.BindInstance<IUnoRandom>(new UnoRandom(new Random(seed))),
            client: peer =>
            {
                // Steps are stamped with this client's own clock, so gaps between them are
                // measured as that client lived them.
                _pending = new RecordingScreens(peer.World, () => peer.Driver.Loop.Clock.UnscaledTime);
                peer.Container.BindInstance<ITableScreenFactory>(_pending);
            });
    }

    public TableRig Table { get; }
    public IReadOnlyList<TableRig.Bot> Bots => _bots;
    public GameManager Server => Table.ServerTable.GetComponent<GameManager>()!;
    public Game.Minigames.UNO.Server.Rules Rules => Server.Rules!;

    public TableRig.Bot Join(string userId)
    {
        var bot = Table.Join(userId);
        // The join above has run the client callback, so the pending factory is the one for this
        // bot. Two joins running at once would mix them up.
        _screens[bot.Id] = _pending!;
        _bots.Add(bot);
        return bot;
    }

    public static GameManager Game(TableRig.Bot bot) => bot.Table.GetComponent<GameManager>()!;

    /// <summary>The bot ends its turn without a play: a draw, and the pass when the drawn card may be kept.</summary>
    public void Pass(TableRig.Bot bot)
    {
        // The round number tells whether the turn has ended. It is read first, because the draw
        // alone may already move it on.
        var round = Rules.gameRound;
        // Sent by name and not through GetCardFromDeck, which offers no draw while the hand has a
        // playable card. This way the bot can give up its turn with any hand.
        Support.ModifiedClient.Call(Game(bot), "GetCardFromDeckServerRpc");
        Table.Rig.StepSeconds(0.2);
        // A changed round means the draw has ended the turn, and a pass now would come from a
        // player who is no longer on turn.
        if (Rules.gameRound != round) return;
        Game(bot).NextTurnServerRpc();
        Table.Rig.StepUntil(() => Rules.gameRound != round, 200);
    }

    public RecordingScreen? Screen(TableRig.Bot bot) => _screens[bot.Id].Last;

    public RecordingScreens Screens(TableRig.Bot bot) => _screens[bot.Id];

    public TableRig.Bot BotOf(ulong id) => _bots.Single(b => b.Id == id);

    /// <summary>Every bot sits; the countdown runs out and the deal is over.</summary>
    public void StartMatch()
    {
        foreach (var bot in _bots) Table.Sit(bot);
        Table.Rig.StepUntil(() => Rules.IsRunning, 4000);
        Table.Rig.StepUntil(() => Server.isGameStarted.Value, 4000);
        // The recording screens have no flights, so a short wait is enough for the last messages
        // to arrive.
        Table.Rig.StepSeconds(0.2);
    }

    public void Dispose() => Table.Dispose();
}

/// <summary>The UNO table over the in-memory network: seating, the deal, plays and draws as every screen sees them, the reporter and the end.</summary>
[Collection(EventTrackerCollection.Name)]
public class UnoTableTests
{
    private static UnoCard N(UnoCardColor color, int number) => new(color, UnoCardType.Number, number);

    [Fact]
    public void Seated_names_reach_every_screen_and_the_deal_arrives_card_by_card_in_seat_order()
    {
        using var t = new UnoTable();
        // ToArray makes the joins happen here and in this order; Select alone would put them off
        // until the array was read.
        var bots = new[] { "u-a", "u-b", "u-c", "u-d" }.Select(t.Join).ToArray();
        t.Table.Sit(bots[0]);
        Assert.Equal(["u-a"], t.Screen(bots[0])!.Names);
        t.Table.Sit(bots[1]);
        t.Table.Sit(bots[3]);
        Assert.Equal(["u-a", "u-b", "u-d"], t.Screen(bots[1])!.Names);
        // Two more players have sat down, yet the first client still has its first screen: a
        // change of seats updates the names and does not rebuild.
        Assert.Single(t.Screens(bots[0]).Made);
        t.Table.StandUp(bots[3]);
        Assert.All(bots.Take(2), b => Assert.Equal(["u-a", "u-b"], t.Screen(b)!.Names));
        t.Table.Sit(bots[2]);

        var seated = bots.Take(3).ToArray();
        Assert.All(seated, b => Assert.Equal(["u-a", "u-b", "u-c"], t.Screen(b)!.Names));
        t.Table.Rig.StepUntil(() => seated.All(b => UnoTable.Game(b).State == MatchMaker.State.InGame), 4000);
        var started = t.Table.Rig.Server.Driver.Loop.Clock.UnscaledTime;
        // Three players with seven cards make 21 draws at 0.1 s apart, about 2.1 s, so the whole
        // deal fits.
        t.Table.Rig.StepSeconds(2.5);

        foreach (var bot in seated)
        {
            var screen = t.Screen(bot)!;
            var draws = screen.Steps.Where(s => s.Step.StartsWith("draw ", StringComparison.Ordinal)).ToList();
            Assert.Equal(21, draws.Count);
            // One player gets all seven cards before the next begins, in seat order. The receiver
            // sees its own cards face up and the others' face down.
            var expected = seated.SelectMany(b => Enumerable.Repeat(b.Id == bot.Id ? $"draw {b.Id} up" : $"draw {b.Id} down", 7));
            // Keeps the first three words, such as "draw 1 up", and drops the card's text, because
            // this check is about order and side and not about which card was dealt.
            Assert.Equal(expected, draws.Select(d => d.Step.Split(' ').Take(3).Aggregate((x, y) => x + " " + y)));
            var gaps = draws.Zip(draws.Skip(1), (x, y) => y.At - x.At).ToList();
            Assert.All(gaps, g => Assert.InRange(g, 0.1 - 0.02, 0.1 + 0.02));
            var center = screen.Steps.Single(s => s.Step.StartsWith("center ", StringComparison.Ordinal));
            var start = screen.Steps.First(s => s.Step == "pending False").At;
            // The start is taken from the moment the pending hint is switched off. The centre card
            // follows one second later, while the deal is still going on.
            Assert.InRange(center.At - start, 1 - 0.02, 1 + 0.02);
            Assert.Equal($"turn {seated[0].Id} False", screen.Of("turn ").Single());
            // The last of the two steps counts: the first seat has the turn and ends with its
            // cards active, the others end idle.
            Assert.Equal(bot == seated[0] ? "active" : "idle", screen.Steps.Last(s => s.Step is "active" or "idle").Step);

            var game = UnoTable.Game(bot);
            Assert.Equal(t.Server.NetworkObjectId.ToString(CultureInfo.InvariantCulture), game.Id);
            Assert.Equal((Game.Player.PlayerGameState.GameType.Uno, 4, 600), (game.GameType, game.MaxPlayerInGameCount.CurrentValue, game.GameMaxTime.CurrentValue));
            Assert.Equal((3, true), (game.CurrentPlayersInGameCount.CurrentValue, game.IsGamePlaying.CurrentValue));
        }
        _ = started;
    }

    [Fact]
    public void A_draw_two_reaches_the_victim_face_up_and_everybody_else_face_down_and_local_refusals_send_nothing()
    {
        using var t = new UnoTable();
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        t.StartMatch();
        var (a, b, c) = (bots[0], bots[1], bots[2]);
        var center = t.Rules.playCard!;
        var drawTwo = new UnoCard(center.color, UnoCardType.DrawTwo, -1);
        // Neither the colour nor the number fits the centre card. The remainders keep both in
        // range: colour value 3 and number 9 become 0 and 0.
        var unplayable = N((UnoCardColor)(((int)center.color + 1) % 4), (center.number + 1) % 10);
        // Added to the server's hand, which is the one that plays are checked against. The clients
        // are not told and pass their own copies below.
        t.Rules.players[0].Hand.AddRange([drawTwo, unplayable]);
        var game = UnoTable.Game(a);
        var sent = t.Table.Rig.Server.Driver.Loop.Clock.UnscaledTime;

        // Out of turn nothing happens; an unplayable card goes back.
        UnoTable.Game(b).SelectCard(drawTwo.Copy(), new CardView(drawTwo));
        game.SelectCard(unplayable, new CardView(unplayable));
        t.Table.Rig.StepSeconds(0.3);
        Assert.Equal([$"back {unplayable}"], t.Screen(a)!.Of("back "));
        // After both attempts the server's hand still has the card: the one out of turn and the
        // one with an unplayable card were stopped on the client.
        Assert.Contains(drawTwo, t.Rules.players[0].Hand);

        var mine = drawTwo.Copy();
        game.SelectCard(mine, new CardView(mine));
        t.Table.Rig.StepSeconds(0.3);
        Assert.DoesNotContain(drawTwo, t.Rules.players[0].Hand);
        Assert.Equal($"to center {mine}", t.Screen(a)!.Of("to center").Single());
        foreach (var bot in bots)
        {
            var screen = t.Screen(bot)!;
            Assert.Equal($"banner {b.Id} DrawTwo {center.color}", screen.Of("banner").Single());
            // The first seven draws are the deal. What remains are the two penalty cards, face up
            // for the victim and face down for the rest.
            var draws = screen.Of($"draw {b.Id} ").Skip(7).ToList();
            Assert.Equal(2, draws.Count);
            Assert.All(draws, d => Assert.Equal(bot == b, d.Contains(" up ", StringComparison.Ordinal)));
            // The player who played moves its own view to the centre, so it must not also be told
            // of the play as another player's.
            Assert.Equal(bot != a, screen.Of("other to center").Any());
        }
        t.Table.Rig.StepSeconds(0.5);
        // Seat 0 played and seat 1 drew the two cards and lost its turn, so the turn is now at
        // seat 2.
        Assert.Equal(2, t.Rules.turnManager!.currentPlayerIndex);
        _ = sent;
    }

    [Fact]
    public void A_requested_draw_is_face_up_for_its_holder_and_a_wild_card_waits_for_the_colour()
    {
        using var t = new UnoTable();
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        t.StartMatch();
        var center = t.Rules.playCard!;
        var other = (UnoCardColor)(((int)center.color + 1) % 4);
        // Nothing playable in hand, a playable card on top of the pile.
        var a = UnoTable.Game(bots[0]);
        t.Rules.players[0].Hand.Clear();
        t.Rules.players[0].Hand.AddRange([N(other, (center.number + 1) % 10), new UnoCard(UnoCardColor.None, UnoCardType.Wild, -1)]);
        t.Screen(bots[0])!.Hand.Clear();
        // The screen's hand leaves out the wild card that the server's hand has. With it the
        // client would find something playable and refuse to draw.
        t.Screen(bots[0])!.Hand.Add(N(other, (center.number + 1) % 10));
        // The number is two above the centre card's and not one, so it also differs from the card
        // already in hand.
        var drawn = new UnoCard(center.color, UnoCardType.Number, (center.number + 2) % 10);
        t.Rules.deck!.cards.Push(drawn);
        a.GetCardFromDeck();
        t.Table.Rig.StepSeconds(0.3);
        Assert.Equal([$"draw {bots[0].Id} up {drawn}"], t.Screen(bots[0])!.Of($"draw {bots[0].Id} up").Skip(7));
        Assert.Equal([$"keep {drawn}"], t.Screen(bots[0])!.Of("keep"));
        // Seven dealt cards and the one just drawn make eight. The opponent sees the draw but not
        // the card.
        Assert.Equal(8, t.Screen(bots[1])!.Of($"draw {bots[0].Id} down").Count());
        Assert.Empty(t.Screen(bots[1])!.Of("keep"));
        // Now playable, so a second draw is not offered.
        a.GetCardFromDeck();
        t.Table.Rig.StepSeconds(0.3);
        // Two cards were placed and one drawn. A count of 4 would mean that the second request had
        // reached the server.
        Assert.Equal(3, t.Rules.players[0].Hand.Count);

        var wild = new UnoCard(UnoCardColor.None, UnoCardType.Wild, -1);
        a.SelectCard(wild, new CardView(wild));
        t.Table.Rig.StepSeconds(0.3);
        Assert.Equal(["colour choice None Wild -1"], t.Screen(bots[0])!.Of("colour choice"));
        // Selecting a wild card sends nothing yet; the server's hand stays at three until a colour
        // has been set and the card sent.
        Assert.Equal(3, t.Rules.players[0].Hand.Count);
        // The chosen colour travels on the card itself, and the server's centre card must then
        // carry it.
        wild.color = UnoCardColor.Yellow;
        a.SendCardToCenter(wild, new CardView(wild));
        t.Table.Rig.StepSeconds(0.3);
        Assert.Equal((UnoCardColor.Yellow, UnoCardType.Wild), (t.Rules.playCard!.color, t.Rules.playCard.type));
        Assert.Equal($"banner {bots[1].Id} Wild Yellow", t.Screen(bots[1])!.Of("banner").Single());
    }

    [Fact]
    public void A_kick_lowers_every_client_count_and_the_end_reports_level_results_and_the_game_to_the_table()
    {
        var mobile = new RecordingMobileAnalyticsSink();
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [mobile]), null);
        try
        {
            using var t = new UnoTable();
            var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
            t.StartMatch();
            var starts = mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventLevelStart).ToList();
            // All clients run in this process and share the static tracker, so one match gives one
            // start event per player.
            Assert.Equal(3, starts.Count);
            Assert.All(starts, s => Assert.Equal(("uno_game", "3"), (s.Parameters[AnalyticsPredefinedNames.ParameterLevelName]?.ToString(), s.Parameters["users_number"]?.ToString())));

            UnoTable.Game(bots[2]).ExitServerRpc();
            t.Table.Rig.StepSeconds(0.5);
            Assert.Equal(2, t.Server.currentPlayersInGameNetwork.Value);
            // Includes the leaver, whose client must hear the new count as well before its screen
            // goes.
            Assert.All(bots, b => Assert.Equal(2, UnoTable.Game(b).CurrentPlayersInGameCount.CurrentValue));
            Assert.Contains("destroyed", t.Screen(bots[2])!.Of("destroyed"));
            Assert.All(bots.Take(2), b => Assert.Contains($"delete {bots[2].Id}", t.Screen(b)!.Of("delete")));

            // Seat 0 plays its last card.
            var center = t.Rules.playCard!;
            var last = N(center.color, (center.number + 1) % 10);
            t.Rules.players[0].Hand.Clear();
            // A single card that fits by colour, so playing it empties the hand and ends the
            // match.
            t.Rules.players[0].Hand.Add(last);
            // Read before the winning play, as this is the number the end event has to report.
            var deck = t.Server.deckCardCount.Value;
            // The play is sent without a view, so a null view must be accepted here.
            UnoTable.Game(bots[0]).SelectCard(last.Copy(), null);
            t.Table.Rig.StepSeconds(1);

            var ends = mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventLevelEnd).ToList();
            // Three players started but two ends are reported: the one who left has no result.
            Assert.Equal(2, ends.Count);
            var win = ends.Single(e => e.Parameters[AnalyticsPredefinedNames.ParameterSuccess]?.ToString() == "true");
            // The player count in the event is still 3 after the kick, so it is the number who
            // started and not the number left.
            Assert.Equal(("3", deck.ToString(CultureInfo.InvariantCulture), "player_win"),
                (win.Parameters["users_number"]?.ToString(), win.Parameters["cards_number"]?.ToString(), win.Parameters["reason"]?.ToString()));
            Assert.True(win.Parameters.ContainsKey("playing_time"));
            var lose = ends.Single(e => e != win);
            Assert.False(lose.Parameters.ContainsKey("reason"));
            Assert.All(bots.Take(2), b => Assert.Contains("destroyed", t.Screen(b)!.Of("destroyed")));

            // The server publishes the result once. It names the winner and the players who were
            // still in, without the one who left.
            var end = Assert.Single(t.Table.Events.Published, e => e.Data is Game.Net.Server.Broker.GameEndEventData).Data as Game.Net.Server.Broker.GameEndEventData;
            Assert.Equal(Game.Player.PlayerGameState.GameType.Uno, end!.GameType);
            var single = end.GameData!;
            Assert.Equal("u-a", single.Winner);
            Assert.Equal(["u-a", "u-b"], single.Players);
            Assert.Contains("MatchEndClientRpc", bots[0].CallNames);
            Assert.Empty(t.Rules.players);
        }
        finally
        {
            // Runs when an assertion fails too, so the static tracker never keeps this test's
            // sink. The table is declared inside the try block and is therefore disposed before
            // this.
            EventTracker.Configure(null, null);
        }
    }
}
