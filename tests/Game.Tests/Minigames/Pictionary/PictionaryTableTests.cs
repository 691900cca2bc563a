/*
 * Runs Pictionary matches end to end and checks both what each client received and what the
 * server's table holds. A test opens an Owned scope, builds a table with NewTable, joins bots,
 * attaches a recorder to each with Watch, seats them and steps time until the match is running.
 * Bots act through their own Bridge and ChatManager, so guesses and strokes take the networked
 * route. Effects show up once the rig is stepped, so an action must be followed by a step before
 * it is asserted. The internal static helpers take the table or the disposal list as arguments,
 * which lets them work without an instance of this class.
 */
using Game.Chat.Public;
using Game.Core;
using Game.Minigames.Pictionary.Server;
using Game.Minigames.Pictionary.Shared;
using Game.Tests.Chat;
using Game.Tests.Minigames.Framework;
using Game.Tests.Player;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Hosting;
using R3;
using ChatRecord = Game.Chat.Chat;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>
/// The Pictionary table over the in-memory network: seat table, adapter, bridge and the city's chat manager on one
/// object, bots as clients that guess by typing into the table's room chat. The word is always "cat".
/// </summary>
public class PictionaryTableTests
{
    /// <summary>
    /// The same path is written out in GameComponents as the bridge's playerMatchDataPrefab, and
    /// NewTable stores SheetJson under it. Change both places together, or the bridge will look for
    /// a sheet that the rig does not hold.
    /// </summary>
    internal const string SheetPath = "templates/pictionary-sheet.template.json";

    internal const string GameComponents = """
        {"type": "Game.Minigames.Pictionary.Shared.GameManagerAdapter"},
        {"type": "Game.Minigames.Pictionary.Shared.Bridge", "fields": {"playerMatchDataPrefab": "templates/pictionary-sheet.template.json"}},
        {"type": "Game.Minigames.Pictionary.Client.GameManager"},
        {"type": "Game.Chat.Public.ChatManager"}
        """;

    /// <summary>
    /// PlayerMatchData is the component the tests count in a peer's world to tell whether the sheet
    /// reached that peer.
    /// </summary>
    private const string SheetJson = """
        {"root": {"name": "PictionarySheet", "components": [{"type": "NetworkObject"}, {"type": "Game.Minigames.Pictionary.Shared.PlayerMatchData"}]}}
        """;

    /// <summary>What one bot heard: table calls through its bridge, and the room's lines as its chat listed them.</summary>
    internal sealed class Seen
    {
        public List<ChatRecord> Lines { get; } = [];
        public List<CorrectGuessData> Correct { get; } = [];
        /// <summary>
        /// Counts the notices that another player guessed right; the guesser's own success goes to
        /// Correct instead.
        /// </summary>
        public int Someone;
        public List<int> Penalties { get; } = [];
        public List<NextRoundData> Turns { get; } = [];
        public List<RoundStartedData> Starts { get; } = [];
        public List<DrawCommandData> Draws { get; } = [];
        public int Clears;
        public List<JoinResponse> Joins { get; } = [];
        public List<GameEndData> Ends { get; } = [];
        /// <summary>
        /// Evaluated afresh on each read, so Texts.Last() reflects lines that arrived after the
        /// recorder was made.
        /// </summary>
        public IEnumerable<string> Texts => Lines.Select(l => l.message.Value);
    }

    /// <summary>
    /// xUnit creates a new class instance for each test, so this list starts empty every time and
    /// is not shared between tests.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    internal static void BindServer(DiContainer c, string[] words)
    {
        // Reuses a broker the container already has, so that publishers and subscribers meet on
        // one instance; the check below likewise avoids binding the chat message type twice.
        var broker = c.TryResolve<MessageBroker>() ?? BrokerInstaller.InstallBroker(new ContainerBrokerBindings(c));
        if (!c.HasBinding<ISubscriber<GameEvents.TextChatEvents.SendMessageServer>>())
            BrokerInstaller.BindMessageBroker<GameEvents.TextChatEvents.SendMessageServer>(new ContainerBrokerBindings(c), broker);
        c.BindInstance(PictionaryTextBook.Default());
        c.BindInstance(new WordDictionary(words));
        // Replaces the random source so that choices repeat from run to run; the tests rely on the
        // first bot in the list drawing first.
        c.BindInstance<IPictionaryRandom>(new LowestRandom());
        // Built by a factory so that the publisher and the text book are resolved from the
        // container asking for the MessageSystem, at the time it asks.
        c.Bind<MessageSystem>().FromMethod(ctx => new MessageSystem(
            ctx.Container.Resolve<IPublisher<GameEvents.TextChatEvents.SendMessageServer>>(), ctx.Container.Resolve<PictionaryTextBook>())).AsTransient();
        c.Bind<Bridge.Injected>().AsTransient();
    }

    private TableRig NewTable(string[]? words = null) => NewTable(owned, words);

    /// <summary>A table rig with the chat on every peer; the remote configurations it makes go to <paramref name="owned"/>.</summary>
    internal static TableRig NewTable(List<IDisposable> owned, string[]? words = null, IAsyncPublisher<Game.Net.Server.Broker.EventMessage>? events = null,
        Action<Tests.Player.PlayerRig.Peer>? client = null)
    {
        var table = new TableRig(events, game: GameComponents, server: c => BindServer(c, words ?? ["cat"]), client: peer =>
        {
            // The caller's hook runs before the chat bindings below, so it sees the peer's
            // container without them.
            client?.Invoke(peer);
            var remote = new ChatRemote(peer.Driver);
            // The values are set before FirstFetch so that the first fetch already finds them.
            // Censorship is off, which leaves the table's own masking as the thing under test, and
            // both chat blocks are off so that bots can talk in either channel.
            remote.Values["chat-censorship"] = false;
            remote.Values["emote_chat"] = true;
            remote.Values[ChatBlock.Key] = new JObject { ["block_public_chat"] = false, ["block_chair_chat"] = false };
            remote.FirstFetch();
            // Peers that join after NewTable returns add their remote behind the table in this
            // list, so Owned disposes those remotes before the table.
            owned.Add(remote);
            peer.Container.BindInstance(remote.Manager);
            peer.Container.Bind<ChatClientServices>().AsSingle();
        });
        owned.Add(table);
        table.Rig.Files.Add(SheetPath, SheetJson);
        return table;
    }

    internal static Bridge BridgeOf(TableRig.Bot bot) => bot.Table.GetComponent<Bridge>()!;

    internal static ChatManager ChatOf(TableRig.Bot bot) => bot.Table.GetComponent<ChatManager>()!;

    internal static Seen Watch(TableRig.Bot bot)
    {
        // Call this before the bot is seated, because the recorder starts empty and the tests
        // count events from the very start of the match, such as a single RoundStarted.
        var seen = new Seen();
        var bridge = BridgeOf(bot);
        bridge.OnCorrectGuess.Subscribe(seen.Correct.Add);
        bridge.OnSomeoneCorrectGuess.Subscribe(_ => seen.Someone++);
        bridge.OnPenalty.Subscribe(seen.Penalties.Add);
        bridge.OnNextTurnByAction.Subscribe(seen.Turns.Add);
        bridge.OnRoundStarted.Subscribe(seen.Starts.Add);
        bridge.OnDraw.Subscribe(seen.Draws.Add);
        bridge.OnClearBoard.Subscribe(_ => seen.Clears++);
        bridge.OnJoinGameResponse.Subscribe(seen.Joins.Add);
        bridge.OnGameEnd.Subscribe(seen.Ends.Add);
        // Chat lines come from the peer's signal bus and not from the bridge, so they include
        // public chat as well as the room's lines.
        bot.Peer.Signals!.Subscribe<GameEvents.TextChatEvents.ChatSent>(s => seen.Lines.Add(s.chat));
        return seen;
    }

    /// <summary>The bot types into the chat of the place it sits at, as its chat input does; well within the send allowance.</summary>
    internal static void Type(TableRig table, TableRig.Bot bot, string text)
    {
        // The step that follows delivers the line and spaces out sends, so callers can assert
        // straight after Type returns.
        ChatOf(bot).SendStringChatMessage(text, default);
        table.Rig.StepSeconds(1.1);
    }

    /// <summary>
    /// Reads the server's own registry, keyed by network id, so a score is checked independently of
    /// what clients were told.
    /// </summary>
    private static uint ScoreOn(TableRig table, TableRig.Bot bot) =>
        table.ServerTable.GetComponent<Bridge>()!.serverGameManager!.Registry.Datas[bot.Id].score;

    [Fact]
    public void Guesses_typed_into_the_room_chat_score_and_the_room_never_reads_the_word()
    {
        // Opened before the table exists. Owned keeps a reference to the list, so whatever is
        // added later is still disposed, even when an assertion fails midway.
        using var _ = new Owned(owned);
        var table = NewTable();
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(table.Join).ToArray();
        var seen = bots.Select(Watch).ToArray();
        foreach (var bot in bots) table.Sit(bot);
        var bystander = table.Join("u-d");
        var seenD = Watch(bystander);
        // Long enough for the match to start with the first bot drawing; the opening lines and the
        // first RoundStarted are asserted right after it.
        table.Rig.StepSeconds(11);
        var (a, b, c) = (bots[0], bots[1], bots[2]);
        var (sa, sb, sc) = (seen[0], seen[1], seen[2]);
        var name = (TableRig.Bot bot) => table.Rig.Server.Players.TryGetByNetworkId(bot.Id, out var e) ? e.DisplayName!.Get().value : "";
        string Guessed(TableRig.Bot bot) => name(bot) + " درست حدس زد!";

        // The game master's opening lines, in order, from the system sender under the game master's name.
        var master = sa.Lines.Where(l => l.sender.username.Value == ChatManager.AdminUserName).ToList();
        Assert.Equal(3, master.Count);
        Assert.Equal(PictionaryTextBook.Default().GetText(PictionaryTextKeys.WelcomeMessageServer), master[0].message.Value);
        Assert.Equal("دور اول شروع شد", master[1].message.Value);
        // The announced length is that of the word: "cat" gives 3.
        Assert.Equal($"نوبت نقاشی {name(a)} است؛ کلمه 3 حرف دارد", master[2].message.Value);
        Assert.Equal("<color=#F5A623>داور", master[0].sender.name.Value);
        Assert.Empty(seenD.Lines);
        Assert.Equal(a.Id, sb.Starts.Single().turnId);

        // Spaces and case are ignored in a guess. Everyone in the room gets the announcement in
        // place of the typed line, so the word does not leak to those still guessing.
        Type(table, b, " Cat ");
        Assert.All(seen, s => Assert.Equal(Guessed(b), s.Texts.Last()));
        Assert.Equal((100, "cat"), (sb.Correct.Single().scoreReceived, sb.Correct.Single().correctWord));
        Assert.Equal((1, 0, 1), (sa.Someone, sb.Someone, sc.Someone));

        // With three online, the second correct guess ends the turn; b draws next.
        Type(table, c, "cat");
        // The first correct guess of a turn earns 100 and the second 75. The second one ends this
        // turn, and the others hear of it through the next-turn event, so the Someone counts stay
        // as they were.
        Assert.Equal(75, sc.Correct.Single().scoreReceived);
        Assert.Equal((1, 0, 1), (sa.Someone, sb.Someone, sc.Someone));
        Assert.Equal(b.Id, sb.Turns.Single(t => t.nextWord == "cat").nextTurn);
        Assert.Equal((NextTurnByAction.Action.AllGuessed, "cat"), (sa.Turns.Single().action, sa.Turns.Single().previousWord));
        Assert.Contains(a.Peer.GameLines.Lines, l => l.StartsWith("next round by death: ", StringComparison.Ordinal));
        Assert.Contains(b.Peer.GameLines.Lines, l => l == "correct guess: cat - 100");
        Assert.Contains(a.Peer.GameLines.Lines, l => l == "someone correct guess");

        // Second turn: b draws, and c is again the first to guess, so the award is back to 100.
        Type(table, c, "Cat");
        Assert.All(seen, s => Assert.Equal(Guessed(c), s.Texts.Last()));
        Assert.Equal(100, sc.Correct.Last().scoreReceived);
        // A guesser's sentence that contains the word is replaced by the announcement as well, but
        // brings no points: a stays at 0 and can still guess later in this turn.
        Type(table, a, "the cat is here");
        Assert.Equal(Guessed(a), sa.Texts.Last());
        Assert.Equal(0u, ScoreOn(table, a));
        // c has already guessed this turn, so the repeat is masked and earns nothing; the two
        // entries in Correct come from one guess in each turn.
        Type(table, c, "cat");
        Assert.Equal("******", sb.Texts.Last());
        Assert.Equal(2, sc.Correct.Count);

        // b is drawing. The word inside a longer line is masked, the rest of the line stays
        // readable, and there is no penalty.
        Type(table, b, "a cat");
        Assert.Equal("a ******", sa.Texts.Last());
        Assert.Empty(sb.Penalties);
        // The drawer sending the bare word is penalised. Both lines are masked, yet together they
        // give exactly one penalty of 100, which takes b from the 100 earned in the first turn
        // down to 0.
        Type(table, b, "cat");
        Type(table, b, "CAT");
        Assert.Equal(["******", "******"], sc.Texts.TakeLast(2));
        Assert.Equal([100], sb.Penalties);
        Assert.Equal(0u, ScoreOn(table, b));

        // Public chat is not the table's room: relayed as typed, and it still scores for a player of the match.
        ChatOf(a).SendChatMessageServerRpc(new ChatRecord { message = new("cat"), messageType = new("public_chat") });
        table.Rig.StepSeconds(1.1);
        Assert.Equal("cat", seenD.Texts.Last());
        // The award is 75 because c guessed first in this turn. Single() also confirms that the
        // earlier sentence never counted as a correct guess for a.
        Assert.Equal(75, sa.Correct.Single().scoreReceived);
        // The bystander sees the public line but none of the announcements, which stay in the
        // table's room.
        Assert.DoesNotContain(seenD.Texts, t => t.Contains("درست حدس", StringComparison.Ordinal));
    }

    [Fact]
    public void Strokes_are_checked_and_relayed_only_from_the_drawer_and_the_sheet_reaches_only_the_players()
    {
        using var _ = new Owned(owned);
        var table = NewTable();
        var bots = new[] { "u-a", "u-b" }.Select(table.Join).ToArray();
        var seen = bots.Select(Watch).ToArray();
        foreach (var bot in bots) table.Sit(bot);
        var bystander = table.Join("u-d");
        var seenD = Watch(bystander);
        table.Rig.StepSeconds(11);
        var (drawer, guesser) = (bots[0], bots[1]);
        int Sheets(TableRig.Bot bot) => bot.Peer.World.FindObjectsOfType<PlayerMatchData>().Count();
        ITableChannel serverChannel = table.ServerTable.GetComponent<Bridge>()!;
        // On failure the message carries the server's game log, which helps to show why no sheet
        // was spawned.
        Assert.True(serverChannel.HasSheet, string.Join("\n", table.Rig.Server.GameLines.All));
        Assert.Equal((1, 1, 0), (Sheets(drawer), Sheets(guesser), Sheets(bystander)));
        var sheet = drawer.Peer.World.FindObjectsOfType<PlayerMatchData>().Single();
        // Round 1, with one data entry for each of the two seated players.
        Assert.Equal((1, 2), (sheet.currentRound.Value, sheet.data.Count));
        // The turn clock runs on the table's frame loop: the match started a moment ago.
        Assert.InRange(sheet.turnTime.Value, 60u, GameConfig.TurnTimeSec - 1);

        // A join from a client the table never admitted is ignored, also during a match.
        BridgeOf(bystander).JoinGameRpc();
        table.Rig.StepSeconds(0.3);
        Assert.Empty(seenD.Joins);
        Assert.Equal(2, table.ServerTable.GetComponent<Bridge>()!.playersData.Count);

        var stroke = new DrawCommandData { uv = new(0.5f, 0.5f), initialPosition = new(0.4f, 0.5f), endPosition = new(0.5f, 0.5f), brushSize = 0.02f, strokeStart = true, color = new(0, 0, 1, 1) };
        // Calls that must have no effect: a stroke and a clear from a player who is not drawing,
        // then four malformed strokes from the drawer, with zero brush size, a NaN coordinate, a
        // coordinate far off the board and a brush value cast from 7.
        BridgeOf(guesser).DrawCommandRpc(stroke);
        BridgeOf(guesser).ClearCommandsRpc();
        foreach (var bad in new[] { stroke with { brushSize = 0 }, stroke with { uv = new(float.NaN, 0.5f) }, stroke with { uv = new(1e9f, 0.5f) }, stroke with { brush = (DrawCommandData.BrushType)7 } })
            BridgeOf(drawer).DrawCommandRpc(bad);
        table.Rig.StepSeconds(0.3);
        Assert.All(seen, s => Assert.Empty(s.Draws));
        Assert.All(seen, s => Assert.Equal(0, s.Clears));

        BridgeOf(drawer).DrawCommandRpc(stroke);
        BridgeOf(drawer).ClearCommandsRpc();
        table.Rig.StepSeconds(0.3);
        Assert.All(seen, s => Assert.Equal(stroke, Assert.Single(s.Draws)));
        // A stroke comes back to the drawer too, while a clear reaches the guesser and is not
        // echoed to the drawer.
        Assert.Equal((0, 1), (seen[0].Clears, seen[1].Clears));
        Assert.Empty(seenD.Draws);

        // A flood within one second: at most the allowance goes out, and the table plays on (the strokes beyond it
        // count as refused calls, here fewer than would drop the drawer).
        for (var i = 0; i < 150; i++) BridgeOf(drawer).DrawCommandRpc(stroke);
        table.Rig.StepSeconds(0.3);
        // The count includes the one valid stroke sent earlier, hence the 1 in the upper bound;
        // the lower bound of 2 requires at least one stroke of the flood to get through.
        Assert.InRange(seen[1].Draws.Count, 2, 1 + GameManager.MaxStrokesPerSecond);
        Assert.Equal(GameState.Running, BridgeOf(guesser).gameData.Value.state);

        // The last guesser leaving ends the match: the sheet goes from every player.
        BridgeOf(guesser).LeaveGameRpc();
        table.Rig.StepSeconds(1);
        Assert.Equal(GameEndData.GameEndReason.AllBlowUp, seen[0].Ends.Single().reason);
        // The remaining player heads the result list.
        Assert.Equal(drawer.Id, seen[0].Ends.Single().ids[0]);
        Assert.Equal((0, 0), (Sheets(drawer), Sheets(guesser)));
        Assert.Contains("MatchEndClientRpc", drawer.CallNames);
    }

    [Fact]
    public void Three_bots_play_a_whole_match_to_the_end_of_the_third_round_and_the_table_reports_it()
    {
        using var _ = new Owned(owned);
        // The word passed here must match the one given to PlayMatch, since the bots type it as
        // their guess.
        var table = NewTable(["گربه"]);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(table.Join).ToArray();
        var end = PictionaryBots.PlayMatch(table, bots, "گربه");
        Assert.Equal(GameEndData.GameEndReason.RoundsFinished, end.reason);
        Assert.Equal(3, end.ids.Length);
        // Scores run from highest to lowest in step with ids, so ids[0] is the winner compared
        // with the published event below.
        Assert.True(end.scores[0] >= end.scores[1] && end.scores[1] >= end.scores[2]);
        var events = table.Events.Published.Select(e => e.Data).ToList();
        var start = Assert.IsType<Game.Net.Server.Broker.GameStartEventData>(events[0]);
        var ended = Assert.IsType<Game.Net.Server.Broker.GameEndEventData>(events[1]);
        Assert.Equal((Game.Player.PlayerGameState.GameType.Pictionary, start.GameId), (ended.GameType, ended.GameId));
        // The match result holds network ids while the published event holds user ids, so the
        // winner is mapped through the bots before comparing.
        Assert.Equal(bots.Single(b => b.Id == end.ids[0]).UserId, ended.GameData!.Winner);
        Assert.Equal(GameState.Empty, table.ServerTable.GetComponent<Bridge>()!.gameData.Value.state);
    }

    internal sealed class Owned(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            // Disposes in reverse order of adding, so later items, which may depend on earlier
            // ones, go first. Clearing the list makes a second Dispose do nothing.
            for (var i = items.Count - 1; i >= 0; i--) items[i].Dispose();
            items.Clear();
        }
    }
}
