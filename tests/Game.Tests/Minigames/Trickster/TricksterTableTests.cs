/*
 * Plays Trickster matches between bots on an in-memory network, where the server's table carries
 * the adapter, the bridge and the game manager. Actions enter through the rig's Sit and StandUp or
 * through a bot's Bridge calls, and the rig is stepped after such a call before its outcome is
 * read. Outcomes come from the lists Watch fills, from the bridges' replicated gameData and from
 * the calls a bot recorded. The timer test adds a template for the sheet object and looks for it
 * among the objects spawned on each client.
 */
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Shared;
using Game.Tests.Minigames.Framework;
using R3;

namespace Game.Tests.Minigames.Trickster;

/// <summary>The Trickster table over the in-memory network: seat table, adapter and bridge on one object, bots as clients.</summary>
public class TricksterTableTests
{
    /// <summary>
    /// Comma-separated component entries without enclosing brackets, handed to TableRig as its game
    /// argument.
    /// </summary>
    internal const string GameComponents = """{"type": "GameManagerAdapter"}, {"type": "Bridge"}, {"type": "GameManager"}""";

    /// <summary>
    /// Keeps what one client's bridge reports in order of arrival. The number of entries matters as
    /// much as their content, since Assert.Single fails on an event delivered twice.
    /// </summary>
    private sealed class Seen
    {
        public List<RoundStartedData> Rounds { get; } = [];
        public List<GameEndData> Ends { get; } = [];
        public List<NextTurnData> Turns { get; } = [];
        public List<JoinResponse> Joins { get; } = [];
        public List<PenaltyCheckData> Checks { get; } = [];
    }

    private static Bridge BridgeOf(TableRig.Bot bot) => bot.Table.GetComponent<Bridge>()!;

    /// <summary>
    /// Call it before the bot sits down, so that the join response and the round start fall after
    /// the subscriptions.
    /// </summary>
    private static Seen Watch(TableRig.Bot bot)
    {
        var seen = new Seen();
        var bridge = BridgeOf(bot);
        bridge.OnRoundStarted.Subscribe(seen.Rounds.Add);
        bridge.OnGameEnd.Subscribe(seen.Ends.Add);
        bridge.OnNextTurn.Subscribe(seen.Turns.Add);
        bridge.OnJoinGameResponse.Subscribe(seen.Joins.Add);
        bridge.OnPenaltyCheck.Subscribe(seen.Checks.Add);
        return seen;
    }

    [Fact]
    public void Two_bots_sit_play_a_drop_over_the_network_and_a_departure_ends_the_match_at_the_table()
    {
        using var table = new TableRig(game: GameComponents);
        var a = table.Join("u-a");
        var b = table.Join("u-b");
        var seenA = Watch(a);
        var seenB = Watch(b);
        var server = table.ServerTable.GetComponent<Bridge>()!;

        // One seated player leaves the table waiting and the second starts the matchmaking.
        // Standing up must undo that, back to waiting with a count of 1, and sitting again must
        // start it anew.
        table.Sit(a);
        Assert.Equal(GameState.WaitingForMatchmake, server.gameData.Value.state);
        table.Sit(b);
        Assert.Equal((GameState.Matchmaking, (byte)2), (server.gameData.Value.state, server.gameData.Value.numberOfPlayers));
        Assert.Equal([JoinResponse.Accepted], seenA.Joins);
        table.StandUp(b);
        Assert.Equal((GameState.WaitingForMatchmake, (byte)1), (server.gameData.Value.state, server.gameData.Value.numberOfPlayers));
        table.Sit(b);
        Assert.Equal(GameState.Matchmaking, server.gameData.Value.state);

        // Eleven seconds carry the table from matchmaking into a running match with its first
        // round dealt.
        table.Rig.StepSeconds(11);
        Assert.Equal(GameState.Running, BridgeOf(a).gameData.Value.state);
        var roundA = Assert.Single(seenA.Rounds);
        var roundB = Assert.Single(seenB.Rounds);
        Assert.Equal(5, roundA.playerCards!.Length);
        Assert.Equal(roundA.turnId, roundB.turnId);
        var reporter = table.ServerTable.GetComponent<GameManagerAdapter>()!;
        Assert.True(reporter.IsGamePlaying.CurrentValue);
        Assert.Equal((2, 4, PlayerGameStateTrickster), (reporter.CurrentPlayersInGameCount.CurrentValue, reporter.MaxPlayerInGameCount.CurrentValue, reporter.GameType));
        Assert.Equal(table.ServerTable.Id, reporter.Id);
        Assert.Equal(4, a.Table.GetComponent<Game.Minigames.Trickster.Client.GameManager>()!.matchInfo?.maxPlayers);

        // Who starts is read from the round data, so the test holds whichever bot gets the first
        // turn.
        var (owner, other) = roundA.turnId == a.Id ? (a, b) : (b, a);
        // A drop from the player who is not on turn must produce no turn event; the owner's drop
        // below then gives exactly one.
        BridgeOf(other).DropCardsRpc([0]);
        table.Rig.StepSeconds(0.3);
        Assert.Empty(seenA.Turns);
        BridgeOf(owner).DropCardsRpc([0, 1]);
        table.Rig.StepSeconds(0.3);
        var turn = Assert.Single(seenA.Turns);
        Assert.Equal((owner.Id, other.Id), (turn.actor, turn.nextTurn));
        Assert.Equal(turn, Assert.Single(seenB.Turns), TurnComparer);

        // The owner leaves although the turn has passed on, and with two players that ends the
        // match. The end is read from the one who stayed, whose data carries the leaver's id in
        // defuserId, and the server's table goes back to empty.
        BridgeOf(owner).LeaveGameRpc();
        table.Rig.StepSeconds(0.5);
        var end = Assert.Single(other == a ? seenA.Ends : seenB.Ends);
        Assert.Equal((GameEndData.GameEndReason.AllBlowUp, owner.Id), (end.reason, end.defuserId));
        Assert.Contains("MatchEndClientRpc", other.CallNames);
        Assert.Equal(GameState.Empty, server.gameData.Value.state);
    }

    [Fact]
    public void Four_bots_see_only_their_own_cards_and_the_revealed_drop_and_a_hostile_slot_count_is_dropped()
    {
        using var table = new TableRig(game: GameComponents);
        var bots = new[] { "u-a", "u-b", "u-c", "u-d" }.Select(table.Join).ToArray();
        var seen = bots.Select(Watch).ToArray();
        foreach (var bot in bots) table.Sit(bot);
        table.Rig.StepSeconds(11);
        var rounds = seen.Select(s => Assert.Single(s.Rounds)).ToArray();
        // Four hands of five make 20 cards, and 6 + 6 + 6 + 2 is also 20, so the counts cover all
        // the dealt faces.
        var faces = rounds.SelectMany(r => r.playerCards!).GroupBy(f => f).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal((6, 6, 6, 2), (faces[Game.Minigames.Trickster.Models.Theme.Star], faces[Game.Minigames.Trickster.Models.Theme.Sun],
            faces[Game.Minigames.Trickster.Models.Theme.Moon], faces[Game.Minigames.Trickster.Models.Theme.Ace]));

        var owner = bots.Single(b => b.Id == rounds[0].turnId);
        // Seventeen slots are more than a hand of five can hold. No client may see a turn come of
        // it, and the turn must stay with the owner, whose honest drop follows.
        BridgeOf(owner).DropCardsRpc(new byte[17]);
        table.Rig.StepSeconds(0.3);
        Assert.All(seen, s => Assert.Empty(s.Turns));

        var ownerCards = rounds[Array.IndexOf(bots, owner)].playerCards!;
        // Slot 3 is an index into the owner's hand as dealt, so the bluff check must show all four
        // clients ownerCards[3] and nothing more.
        BridgeOf(owner).DropCardsRpc([3]);
        table.Rig.StepSeconds(0.3);
        var next = bots.Single(b => b.Id == seen[0].Turns.Single().nextTurn);
        BridgeOf(next).CheckBluffRpc();
        table.Rig.StepSeconds(0.3);
        Assert.All(seen, s => Assert.Equal([ownerCards[3]], Assert.Single(s.Checks).revealedCards));
    }

    [Fact]
    public void A_disconnect_in_the_middle_of_a_match_reaches_the_game()
    {
        using var table = new TableRig(game: GameComponents);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(table.Join).ToArray();
        var seen = bots.Select(Watch).ToArray();
        foreach (var bot in bots) table.Sit(bot);
        table.Rig.StepSeconds(11);
        var owner = seen[0].Rounds.Single().turnId;
        // The one who disconnects is not on turn, and the owner stays to the end as the witness
        // and the winner.
        var leaver = bots.First(b => b.Id != owner);
        var kicks = new List<(ulong, KickReason)>();
        BridgeOf(bots.Single(b => b.Id == owner)).OnKickPlayer.Subscribe(kicks.Add);
        // The id is taken before the shutdown, so the assertion does not depend on what the bot
        // reports afterwards.
        var leaverId = leaver.Id;
        leaver.Peer.Manager.Shutdown();
        table.Rig.StepSeconds(1);
        // A lost connection reaches the others with the same reason as a leave request.
        Assert.Contains((leaverId, KickReason.LeaveRequest), kicks);

        // The last other player leaving ends the match: the winner is the one left, with the table's prize for three.
        var other = bots.First(b => b.Id != owner && b != leaver);
        BridgeOf(other).LeaveGameRpc();
        table.Rig.StepSeconds(1);
        var ownerBot = bots.Single(b => b.Id == owner);
        var end = Assert.Single(ownerBot.Calls, c => c.Name == "MatchEndClientRpc");
        Assert.StartsWith($"prize=16 winner={owner} ", end.Argument);
        // The 3 matches the players who started the match, not the single one left when it ends.
        Assert.Contains($"/{owner}/3/", end.Argument);
    }

    internal const string SheetPath = "templates/sheet.template.json";

    internal const string SheetJson = """{"root": {"name": "Sheet", "components": [{"type": "NetworkObject"}, {"type": "PlayerMatchData"}]}}""";

    /// <summary>
    /// The template path is written out again here and must stay equal to SheetPath, under which
    /// the test adds the file.
    /// </summary>
    internal const string SheetGameComponents =
        """{"type": "GameManagerAdapter"}, {"type": "Bridge", "fields": {"playerMatchDataPrefab": {"$template": "templates/sheet.template.json"}}}, {"type": "GameManager"}""";

    /// <summary>
    /// Gives null while the client has no sheet and throws when it has two, so a sheet left over
    /// from an earlier match would fail the test.
    /// </summary>
    internal static PlayerMatchData? Sheet(TableRig.Bot bot) =>
        bot.Peer.Spawner.SpawnedObjects.Values.Select(o => o.GetComponent<PlayerMatchData>()).SingleOrDefault(s => s is not null);

    /// <summary>
    /// Rounds up, so a limit given in seconds is not cut short by a part of a frame.
    /// </summary>
    internal static int Frames(double seconds) => (int)Math.Ceiling(seconds / Platform.Core.Frame.ManualFrameDriver.DefaultFrameDelta);

    [Fact]
    public void The_timer_sheet_reaches_only_the_players_counts_down_without_zero_and_is_hidden_at_the_reset()
    {
        using var table = new TableRig(game: SheetGameComponents, files: f => f.Add(SheetPath, SheetJson));
        var a = table.Join("u-a");
        var b = table.Join("u-b");
        var bystander = table.Join("u-c");
        table.Sit(a);
        table.Sit(b);
        table.Rig.StepUntil(() => Sheet(a) is not null && Sheet(b) is not null, Frames(12));
        // The bystander is connected but never sat down, so the sheet must not be spawned for this
        // client.
        Assert.Null(Sheet(bystander));

        // Nobody moves: the first turn runs out at 35 s, the penalty at 20 s more, and the death ends the match.
        var turns = new List<uint>();
        var penalties = new List<uint>();
        // Stores a value only when it differs from the last one: 25, 25, 24 becomes 25, 24. A jump
        // back or a skipped second would therefore show in the list.
        static void Add(List<uint> seen, uint value)
        {
            if (seen.Count == 0 || seen[^1] != value) seen.Add(value);
        }
        // The dead player hears no game end: the table's result call reaches both.
        bool Ended() => a.CallNames.Contains("MatchEndClientRpc");
        // The two clocks need 35 + 20 = 55 seconds, so 70 leaves room and still stops the loop if
        // the match does not end.
        for (var frame = 0; frame < Frames(70) && !Ended(); frame++)
        {
            table.Rig.Step();
            // A frame in which the sheet is not there is passed over, and the loop goes on until
            // the result call arrives.
            if (Sheet(a) is not { } sheet) continue;
            Add(turns, sheet.turnTime.Value);
            Add(penalties, sheet.penaltyTime.Value);
        }
        Assert.True(Ended(), $"turns {string.Join(",", turns)}; penalties {string.Join(",", penalties)}");
        // The lists must run 25 to 1 and 15 to 1 with no 0 at the end, and with no return to the
        // full value after the last second.
        Assert.Equal(Enumerable.Range(1, 25).Reverse().Select(i => (uint)i), turns);
        Assert.Equal(Enumerable.Range(1, 15).Reverse().Select(i => (uint)i), penalties);
        table.Rig.StepSeconds(0.5);
        Assert.Null(Sheet(a));
        Assert.Null(Sheet(b));

        // The next match shows the same table's sheet to its own players, afresh.
        table.Sit(a);
        table.Sit(bystander);
        table.Rig.StepUntil(() => Sheet(a) is not null && Sheet(bystander) is not null, Frames(12));
        Assert.Null(Sheet(b));
        // The first match left both values at 1, so 25 and 15 show that the second one starts from
        // full clocks.
        Assert.Equal((25u, 15u), (Sheet(bystander)!.turnTime.Value, Sheet(bystander)!.penaltyTime.Value));
    }

    private static readonly Game.Player.PlayerGameState.GameType PlayerGameStateTrickster = Game.Player.PlayerGameState.GameType.Trickster;

    /// <summary>
    /// The index lists are compared by content, since each client holds an array of its own and
    /// arrays are equal only by reference. No hash function is given, so the comparer serves
    /// Assert.Equal but would throw in a hash set or dictionary.
    /// </summary>
    private static readonly IEqualityComparer<NextTurnData> TurnComparer = EqualityComparer<NextTurnData>.Create(
        (x, y) => x.actor == y.actor && x.nextTurn == y.nextTurn && x.isRestricted == y.isRestricted && x.indexes!.SequenceEqual(y.indexes!));
}
