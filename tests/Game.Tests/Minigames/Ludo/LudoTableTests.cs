/*
 * Plays Ludo matches between a server and bot clients on an in-memory network and checks what the
 * server decides and what each client sees. LudoTable builds the table, scripts the server's dice
 * and gives each client a screen factory whose screens only write down the calls they get. Tests
 * join and seat bots, queue dice values, step the shared clock and then compare server rules,
 * client state, recorded screen steps and reported events. The server changes first and clients
 * follow over the network, so tests step a little longer before they read client state.
 */
using System.Globalization;
using Game.Minigames.Framework;
using Game.Minigames.Ludo;
using Game.Minigames.Ludo.UI;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Minigames.Framework;
using Game.Tests.Player;
using Game.Tests.Telemetry;
using Platform.Engine.Scene;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

namespace Game.Tests.Minigames.Ludo;

/// <summary>A Ludo screen that records every step it is asked for.</summary>
internal sealed class RecordingLudoScreen(Component root) : ITableScreen
{
    /// <summary>
    /// Steps stay in call order as plain text, the kind of step first and its values after it:
    /// StartTurn(1, timer, 3) becomes "turn 1 3", with the timer left out.
    /// </summary>
    public List<string> Steps { get; } = [];
    public bool Exists { get; private set; } = true;
    public Component Root { get; } = root;
    public IReadOnlyList<string> Names { get; private set; } = [];

    /// <summary>
    /// The comparison is ordinal and takes the prefix literally, so "dice " with its space matches
    /// only entries with a value after that word.
    /// </summary>
    public IEnumerable<string> Of(string prefix) => Steps.Where(s => s.StartsWith(prefix, StringComparison.Ordinal));

    public void AssignPlayers(IReadOnlyList<PlayerData> players)
    {
        // Replaced on each call rather than added to, so it holds the seating as last announced.
        Names = [.. players.Select(p => p.name.Value)];
        Steps.Add("players " + string.Join(",", Names));
    }

    public void PlayerLeft(PlayerData player) => Steps.Add("left " + player.id);
    public void MatchMakeTimeTick(int time) => Steps.Add("countdown " + time);
    public void GameTimeTick(int time) => Steps.Add("time " + time);
    public void UpdateMatchMakeStatus(UIManager.MatchMakeState state) => Steps.Add("status " + state);
    public void StartGame() => Steps.Add("start");
    public void StartTurn(int turn, Game.Core.MiniGames.Timer turnTimer, int remainingLife) => Steps.Add($"turn {turn} {remainingLife}");
    public void DiceResult(int diceValue) => Steps.Add("dice " + diceValue);
    public void ReRollDice(DiceResultState diceResultState) => Steps.Add("reroll " + diceResultState);
    public void DiceRewardMaxed() => Steps.Add("maxed");
    public void NoLegalMove() => Steps.Add("no move");
    public void AllowMove(int[] validPieces) => Steps.Add("allow " + string.Join(",", validPieces));
    public void InvalidPieceSelected() => Steps.Add("invalid");
    public void SkipTurn() => Steps.Add("skip");
    public void MoveToTarget(int pieceIndex, int piecePosition, PlayerData player) => Steps.Add($"move {player.id} {pieceIndex} {piecePosition}");
    public void SetHitInfo(ulong interceptedPlayerId, int[] interceptedPieceIndexes) => Steps.Add($"hit {interceptedPlayerId}");
    public void SetPlayerProgress(PlayerData player, int progress) => Steps.Add($"progress {player.id} {progress}");
    public void GameEnd(GameEndData gameEndData) => Steps.Add("end " + gameEndData.GameEndReason);

    public void Destroy()
    {
        Exists = false;
        Steps.Add("destroyed");
    }
}

internal sealed class RecordingLudoScreens(EngineWorld world) : ITableScreenFactory
{
    /// <summary>
    /// Grows by one screen per Create call; the newest is at the end, where LudoTable.Screen looks.
    /// </summary>
    public List<RecordingLudoScreen> Made { get; } = [];

    public ITableScreen Create(GameManager gameManager)
    {
        // The screen gets an object in this client's own world, because Root must be a real
        // component there.
        var screen = new RecordingLudoScreen(world.CreateObject("LudoScreen").Transform);
        Made.Add(screen);
        return screen;
    }
}

/// <summary>A seat table with the Ludo game of a variant, bots as clients with recording screens, and scripted dice.</summary>
internal sealed class LudoTable : IDisposable
{
    /// <summary>
    /// Keyed by client id and filled by Join, so Screen throws for a bot that did not come in
    /// through Join.
    /// </summary>
    private readonly Dictionary<ulong, RecordingLudoScreens> _screens = [];
    /// <summary>
    /// Hands the factory from the client callback to Join: the callback makes it while the peer is
    /// being set up, and Join files it under the bot's id once that is known.
    /// </summary>
    private RecordingLudoScreens? _pending;

    /// <param name="client">Bindings of each client in place of the recording screens (the real screen's).</param>
    public LudoTable(GameType type, Platform.Core.Broker.IAsyncPublisher<Game.Net.Server.Broker.EventMessage>? events = null,
        Action<PlayerRig.Peer>? client = null)
    {
        // The JSON has braces of its own, so the game type is put in by replacing TYPE with the
        // enum's number instead of by interpolation. The scripted dice are bound on the server
        // only, so clients learn a roll from the server.
        Table = new TableRig(events: events, game: """{"type": "Game.Minigames.Ludo.GameManager", "fields": {"gameType": TYPE}}""".Replace("TYPE", ((int)type).ToString(CultureInfo.InvariantCulture)),
            server: c => c.BindInstance(new DiceManagerFactory(Random)),
            client: peer =>
            {
                // Made even when the caller supplies other bindings, because Join needs one to
                // store; it is then left unbound here.
                _pending = new RecordingLudoScreens(peer.World);
                if (client is not null) client(peer);
                else peer.Container.BindInstance<ITableScreenFactory>(_pending);
            });
    }

    public ScriptedLudoRandom Random { get; } = new(5);
    public TableRig Table { get; }
    public GameManager Server => Table.ServerTable.GetComponent<GameManager>()!;
    public Game.Minigames.Ludo.Server.Rules Rules => Server.Rules!;
    public List<TableRig.Bot> Bots { get; } = [];

    public TableRig.Bot Join(string userId)
    {
        var bot = Table.Join(userId);
        _screens[bot.Id] = _pending!;
        Bots.Add(bot);
        return bot;
    }

    /// <summary>
    /// The client's own copy of the game, to be compared with Server, which is the authority's
    /// copy.
    /// </summary>
    public static GameManager Game(TableRig.Bot bot) => bot.Table.GetComponent<GameManager>()!;

    /// <summary>
    /// Null while no screen has been created for the bot, as for one that never sat down.
    /// </summary>
    public RecordingLudoScreen? Screen(TableRig.Bot bot) => _screens[bot.Id].Made.LastOrDefault();

    /// <summary>
    /// The list keeps filling after it is returned. It holds only calls made after subscribing, so
    /// call this before the step under test.
    /// </summary>
    public List<string> Calls(TableRig.Bot bot)
    {
        var list = new List<string>();
        Game(bot).ClientCalls.Subscribe(list.Add);
        return list;
    }

    /// <summary>Every bot that may act does: a roll when offered, the first offered piece when asked.</summary>
    public void Play(IEnumerable<TableRig.Bot> bots, double seconds)
    {
        // One round is 0.1 seconds, so 2.5 seconds give 25 rounds; a bot makes at most one request
        // per round.
        var steps = (int)(seconds / 0.1);
        for (var i = 0; i < steps; i++)
        {
            foreach (var bot in bots)
            {
                var game = Game(bot);
                // An offered piece comes before a roll, so a bot finishes its move first. The step
                // after the loop carries the requests to the server and the answers back.
                if (game.OfferedPieces.Length > 0) game.ClickOnOnPieceServerRpc(game.OfferedPieces[0]);
                else if (game.CanRoll) game.ClickOnDiceServerRpc();
            }
            Table.Rig.StepSeconds(0.1);
            // Watches the server's state and stops at once when the match ends, so clients may not
            // have heard of the end yet when this returns.
            if (Rules.State != MatchMaker.State.InGame) return;
        }
    }

    public void Dispose() => Table.Dispose();
}

/// <summary>The Ludo tables over the in-memory network: seating, the match as every client sees it, the reporter and the end.</summary>
[Collection(EventTrackerCollection.Name)]
public class LudoTableTests
{
    [Fact]
    public void Bots_play_a_boosted_match_to_a_win_and_every_client_follows_it()
    {
        // The tracker is static, so reports from the clients in this process land in this one
        // sink; that is why three seated players give three start events and three end events
        // below.
        var mobile = new RecordingMobileAnalyticsSink();
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [mobile]), null);
        try
        {
            using var t = new LudoTable(GameType.TurboLudo);
            var bots = new[] { "u-a", "u-b", "u-c", "u-d" }.Select(t.Join).ToArray();
            // The fourth bot joins but never sits, to show what a mere onlooker receives.
            var seated = bots.Take(3).ToArray();
            // Subscribed before anyone sits, so the log covers the whole match.
            var calls = bots.ToDictionary(b => b.Id, t.Calls);
            t.Table.Sit(bots[0]);
            t.Table.Sit(bots[1]);
            t.Table.Rig.StepSeconds(0.3);
            Assert.Equal(["u-a", "u-b"], t.Screen(bots[1])!.Names);
            t.Table.Sit(bots[2]);
            t.Table.Rig.StepSeconds(0.3);
            Assert.All(seated, b => Assert.Equal(["u-a", "u-b", "u-c"], t.Screen(b)!.Names));
            Assert.All(seated, b => Assert.Single(t.Table.Rig.Server.World.FindObjectsOfType<GameManager>())); // one table
            Assert.Null(t.Screen(bots[3]));

            t.Random.Next.Enqueue(1); // the first seat
            t.Table.Rig.StepUntil(() => t.Rules.State == MatchMaker.State.InGame, 4000);
            // StepUntil looks at the server alone; these extra steps let the start reach the
            // clients.
            t.Table.Rig.StepSeconds(0.3);
            Assert.Contains("StartMatchClientRpc", calls[bots[3].Id]); // reaches an unseated client, which ignores it
            Assert.Equal(MatchMaker.State.Empty, LudoTable.Game(bots[3]).State);
            Assert.All(seated, b => Assert.Equal(MatchMaker.State.InGame, LudoTable.Game(b).State));
            var starts = mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventLevelStart).ToList();
            Assert.Equal(3, starts.Count);
            Assert.All(starts, s => Assert.Equal(("ludo_game", "3"), (s.Parameters[AnalyticsPredefinedNames.ParameterLevelName]?.ToString(), s.Parameters["users_number"]?.ToString())));

            foreach (var bot in seated)
            {
                var game = LudoTable.Game(bot);
                Assert.Equal(t.Server.NetworkObjectId.ToString(CultureInfo.InvariantCulture), game.Id);
                Assert.Equal((GameType.TurboLudo, 4, 1800), (game.GameType, game.MaxPlayerInGameCount.CurrentValue, game.GameMaxTime.CurrentValue));
                Assert.Equal((3, true), (game.CurrentPlayersInGameCount.CurrentValue, game.IsGamePlaying.CurrentValue));
            }

            // Each player's first roll is a six, then the die is the script's.
            t.Random.Next.Clear();
            foreach (var v in new[] { 2, 0, 1, 3, 2, 0, 1, 3, 2 }) t.Random.Next.Enqueue(v);
            t.Play(seated, 12);
            var firstDice = seated.Select(b => t.Screen(b)!.Of("dice ").First()).ToList();
            // Die values count from zero: 5 is a six and 0 is a one. The queue holds only 0 to 3,
            // so these first fives come from the boost and not from the script.
            Assert.All(firstDice, d => Assert.Equal("dice 5", d));
            Assert.Equal(3, t.Rules.players.Count(p => !p.FirstMoveBoostActive));
            Assert.Contains("dice 2", t.Screen(bots[0])!.Steps);

            // Seat 0 stands one pip from home with the rest finished; the next ones only roll ones.
            t.Rules.players[0].Pieces[0].realPosition = 56;
            foreach (var p in t.Rules.players[0].Pieces.Skip(1)) p.realPosition = 57;
            t.Random.Next.Clear();
            for (var i = 0; i < 200; i++) t.Random.Next.Enqueue(0);
            t.Play(seated, 60);
            // Play returned on the server's change of state, so the clients still need time to
            // receive the end.
            t.Table.Rig.StepSeconds(0.5);

            Assert.Equal(MatchMaker.State.Empty, t.Rules.State);
            Assert.All(seated, b => Assert.Contains("end NormalWin", t.Screen(b)!.Steps));
            Assert.All(seated, b => Assert.Equal(MatchMaker.State.Empty, LudoTable.Game(b).State));
            Assert.All(seated, b => Assert.Empty(LudoTable.Game(b).players));
            var ends = mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventLevelEnd).ToList();
            Assert.Equal(3, ends.Count);
            // Single also proves that exactly one client reports success; the other two reports
            // must carry no reason.
            var win = ends.Single(e => e.Parameters[AnalyticsPredefinedNames.ParameterSuccess]?.ToString() == "true");
            Assert.Equal(("3", "4", "player_win"), (win.Parameters["users_number"]?.ToString(), win.Parameters["ludo_tokens"]?.ToString(), win.Parameters["reason"]?.ToString()));
            Assert.True(win.Parameters.ContainsKey("playing_time"));
            Assert.All(ends.Where(e => e != win), e => Assert.False(e.Parameters.ContainsKey("reason")));

            // The server publishes the end once for the whole match, not once per player, and
            // names players by user id rather than client id.
            var end = Assert.Single(t.Table.Events.Published, e => e.Data is Game.Net.Server.Broker.GameEndEventData).Data as Game.Net.Server.Broker.GameEndEventData;
            Assert.Equal(GameType.TurboLudo, end!.GameType);
            Assert.Equal("u-a", end.GameData!.Winner);
            Assert.Equal(["u-a", "u-b", "u-c"], end.GameData.Players);

            // The same table seats a new group.
            t.Table.StandUp(bots[0]);
            t.Table.Rig.StepSeconds(0.3);
            Assert.Empty(t.Rules.players);
        }
        finally
        {
            // Runs even when an assertion fails, so this sink does not stay in the static tracker
            // for later tests.
            EventTracker.Configure(null, null);
        }
    }

    [Fact]
    public void A_classic_table_passes_the_turn_after_three_rolls_without_a_six_and_a_leaver_stays_offline()
    {
        using var t = new LudoTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        foreach (var b in bots) t.Table.Sit(b);
        t.Random.Next.Enqueue(0);
        t.Table.Rig.StepUntil(() => t.Rules.State == MatchMaker.State.InGame, 4000);
        t.Table.Rig.StepSeconds(0.3);
        // These are rolls of two, three and four, none of them a six (which would be 5).
        foreach (var v in new[] { 1, 2, 3 }) t.Random.Next.Enqueue(v);
        t.Play(bots, 2.5);
        var screen = t.Screen(bots[0])!;
        // Three rolls leave only two reroll notices, since the third roll passes the turn instead:
        // it goes from 0 to 1.
        Assert.Equal(["reroll FirstRollAdvance", "reroll FirstRollAdvance"], screen.Of("reroll"));
        Assert.Equal(1, t.Rules.turn);
        Assert.Contains("turn 1 3", t.Screen(bots[2])!.Steps);

        // The leaver is the player whose turn it is, so the turn must move on to 2 at once.
        LudoTable.Game(bots[1]).ExitGame();
        t.Table.Rig.StepSeconds(0.3);
        // The leaver keeps a place in the server's list, which holds the seat numbers steady,
        // while the clients' count of present players drops to 2.
        Assert.Equal(3, t.Rules.players.Count);
        Assert.Equal(2, t.Rules.turn);
        Assert.Contains($"left {bots[1].Id}", t.Screen(bots[0])!.Steps);
        Assert.All(new[] { bots[0], bots[2] }, b => Assert.Equal(2, LudoTable.Game(b).CurrentPlayersInGameCount.CurrentValue));
    }
}
