/*
 * Runs whole rounds at the seat table: players sit, a countdown runs, the match starts, the
 * manager ends it and everyone stands up. Bots act through a TableRig, and each check reads one of
 * four records: the server table's values, the calls each client received, the calls the game
 * manager recorded, and the published events. Calls are cleared between phases, so a list holds
 * just what the last step caused. Unless a test changes them, the settings are 4 players at most,
 * 2 at least, 10 seconds and a fee of 7. A second class checks the two environment switches.
 */
using Game.Minigames.Framework;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Tests.Chat;
using Data = Game.Minigames.Park.ScoreBoard.Manager.Data;
using GameType = Game.Player.PlayerGameState.GameType;
using State = Game.Minigames.Framework.MatchMaker.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>The seat table on the server, seen by bot clients that sit through the place and by its game manager.</summary>
public sealed class SeatTableTests
{
    private const string Started = "MatchMakeCountDownStartedClientRpc";
    private const string Ended = "MatchMakeCountDownEndedClientRpc";

    private static List<TableRig.Bot> Bots(TableRig rig, int n) => Enumerable.Range(0, n).Select(i => rig.Join($"u{i}")).ToList();

    /// <summary>
    /// Counts in the manager on the bot's own copy of the table, so it tells what that client
    /// heard, not the server.
    /// </summary>
    private static int Ticks(TableRig.Bot bot, int value) => bot.Table.GetComponent<RecordingGameManager>()!.Calls.Count(c => c == $"Tick {value}");

    [Fact]
    public void A_join_from_the_match_finder_seats_a_player_across_the_city_while_the_sit_icon_needs_the_table_beside_them()
    {
        using var rig = new TableRig();
        var (near, far) = (rig.Join("u0"), rig.Join("u1"));
        var away = new System.Numerics.Vector3(30, 20, 0);
        rig.Rig.Server.BaseOf(far.Id)!.Transform.Position = away;
        far.Peer.BaseOf(far.Id)!.Transform.Position = away;

        // Tapping the icon from across the city is refused, which makes the success of JoinGame
        // below meaningful.
        rig.Sit(far);
        Assert.False(rig.Seated(far));
        // The finder's join asks once from afar; the next tap on the icon asks as one beside the table again.
        far.Table.JoinGame();
        rig.Rig.StepSeconds(0.2);
        Assert.True(rig.Seated(far));
        Assert.Equal(new PlayerGameState(PlayerGameState.State.MatchMake, GameType.Trickster), rig.GameStateOf(far));

        rig.StandUp(far);
        // The player is put far away again before the next tap. That tap failing shows that the
        // finder's join was good for one request and left no lasting permission.
        rig.Rig.Server.BaseOf(far.Id)!.Transform.Position = away;
        far.Peer.BaseOf(far.Id)!.Transform.Position = away;
        rig.Sit(far);
        Assert.False(rig.Seated(far));
        rig.Sit(near);
        Assert.True(rig.Seated(near));
    }

    /// <summary>
    /// With the switch off the table keeps its own 30 seconds. With it on, 30 is cut to the quick
    /// value, while 5 is already short and stays 5.
    /// </summary>
    [Theory]
    [InlineData(30, false, 30)]
    [InlineData(30, true, QuickMatches.SeatCountdownSeconds)]
    [InlineData(5, true, 5)]
    public void The_quick_match_switch_shortens_a_long_start_countdown_for_the_table_and_its_game_manager(int own, bool quick, int expected)
    {
        // The switch is bound in the server's container. In the settings text the doubled braces
        // insert the number and the single ones are plain JSON.
        using var rig = new TableRig(server: c => c.BindInstance(new QuickMatches(quick)),
            matchInfo: $$"""{"maxPlayers": 4, "minPlayers": 2, "matchMakeTime": {{own}}, "matchEntryPrice": 7}""");
        var bots = Bots(rig, 2);
        rig.Sit(bots[0]);
        // One sitter is below the minimum of two, so the full time is shown but does not run yet.
        Assert.Equal((State.Pending, expected), (rig.ServerTable.State, rig.ServerTable.Time));
        Assert.Contains($"Tick {expected}", rig.ServerManager.Calls);
        rig.Sit(bots[1]);
        // For a countdown of 5 this steps 3.5 seconds, still waiting, and then 2 more, 5.5 in all,
        // when the match must be running. The half-second margins keep the check off the exact
        // moment of the start.
        rig.Rig.StepSeconds(expected - 1.5);
        Assert.Equal(State.Pending, rig.ServerTable.State);
        rig.Rig.StepSeconds(2);
        Assert.Equal(State.InGame, rig.ServerTable.State);
    }

    [Fact]
    public void Four_sitters_are_admitted_in_turn_the_countdown_starts_the_match_and_its_end_stands_everyone_up()
    {
        using var rig = new TableRig();
        var bots = Bots(rig, 4);
        rig.ClearCalls();

        rig.Sit(bots[0]);
        // The values are the state, the seconds left, the number of admitted players and whether
        // the table is full. The "7" below is the entry fee shown to the new sitter.
        Assert.Equal((State.Pending, 10, 1, false), rig.Values);
        Assert.Equal([new("ShowMatchInfoClientRpc", "7")], bots[0].Calls);
        Assert.All(bots.Skip(1), b => Assert.Empty(b.Calls));
        Assert.Equal(new PlayerGameState(PlayerGameState.State.MatchMake, GameType.Trickster), rig.GameStateOf(bots[0]));
        // The order matters: the state changes first, then the player is added, then the clock is
        // reset.
        Assert.Equal(["State Pending", "AddToGameManager", "Tick 10"], rig.ServerManager.Calls);
        // Every client that has the table hears the reset, seated or not (twice: two handler sets on a client).
        Assert.Equal(2, Ticks(bots[3], 10));

        // The second player reaches the minimum and the clock begins to run, as the next seconds
        // show, but nobody gets a countdown call yet.
        rig.Sit(bots[1]);
        Assert.Equal(["ShowMatchInfoClientRpc"], bots[1].CallNames);
        Assert.Single(bots[0].Calls);
        rig.Rig.StepSeconds(1);
        Assert.Equal(9, rig.ServerTable.Time);
        rig.Rig.StepSeconds(1);
        Assert.Equal(8, rig.ServerTable.Time);

        // The third sitter is told of the running countdown with the match id; bots[0] still has
        // its one call, so the others are not told at this point.
        rig.Sit(bots[2]);
        var id = rig.ServerTable.GameUuid;
        Assert.Equal(36, id.Length);
        Assert.Equal([new("ShowMatchInfoClientRpc", "7"), new(Started, id)], bots[2].Calls);
        Assert.Single(bots[0].Calls);
        Assert.False(rig.ServerTable.GameIsFull);

        // The fourth player fills the table. It hears the countdown twice, once as a late sitter
        // and once with everybody, while the other three have it as their last call.
        rig.Sit(bots[3]);
        Assert.Equal(["ShowMatchInfoClientRpc", Started, Started], bots[3].CallNames);
        Assert.All(bots.Take(3), b => Assert.Equal(Started, b.Calls[^1].Name));
        Assert.Equal((State.Pending, 4, true), (rig.ServerTable.State, rig.ServerTable.PlayersInPlace, rig.ServerTable.GameIsFull));
        Assert.All(bots, b => Assert.Equal(id, b.Table.GameUuid));

        string? seenAtStart = null;
        // The snapshot is stored with an event as it is published, so Seen tells what state the
        // players were in at that moment and not at the end of the test.
        rig.Events.Snapshot = () => string.Join(",", bots.Select(b => rig.GameStateOf(b).CurrentState));
        rig.ServerManager.OnStartMatch = () => seenAtStart = $"{rig.Events.Published.Count} {rig.Events.Snapshot()}";
        rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 600);
        Assert.Equal(0, rig.ServerTable.Time);
        // The fees are reported while the players still wait; they are all in the game when the manager starts it.
        Assert.Equal("1 InGame,InGame,InGame,InGame", seenAtStart);
        var start = Assert.IsType<GameStartEventData>(Assert.Single(rig.Events.Published).Data);
        Assert.Equal((id, GameType.Trickster, null), (start.GameId, start.GameType, start.Bet));
        Assert.Equal(["u0", "u1", "u2", "u3"], start.Players);
        Assert.Equal("MatchMake,MatchMake,MatchMake,MatchMake", rig.Events.Published[0].Seen);
        var calls = rig.ServerManager.Calls;
        // A manager that reads its state inside StartMatch must already find InGame.
        Assert.True(calls.IndexOf("State InGame") < calls.IndexOf("StartMatch"));
        rig.Rig.StepSeconds(0.2);
        Assert.All(bots, b => Assert.Equal([Ended, "CloseMatchInfoClientRpc"], b.CallNames.TakeLast(2)));
        // The match start closes the info with "false"; a stand-up during the countdown closes it
        // with "true".
        Assert.All(bots, b => Assert.Equal("false", b.Calls[^1].Argument));

        // During the match nobody leaves the game manager's list by standing up.
        rig.ClearCalls();
        rig.Events.Snapshot = () => string.Join(",", bots.Select(b => rig.GameStateOf(b).CurrentState));
        // Each letter takes two bytes in UTF-8, so 40 letters are 80 bytes and must be cut. The
        // second name is short and arrives whole.
        var name = new string('ب', 40);
        var scores = new Data[] { new(name, bots[1].Id, 12, "wolf1"), new("علی", bots[0].Id, 3, "") };
        rig.ServerManager.EndMatch(new MatchMakeEvents.MatchEnded(bots[1].Id, "u1", ["u1", "u0", "u2", "u3"], scores));
        rig.Rig.StepSeconds(0.5);

        var end = Assert.IsType<GameEndEventData>(Assert.Single(rig.Events.Published).Data);
        // Here the order is the reverse of the start: the players are already free when the end
        // event goes out.
        Assert.Equal("Free,Free,Free,Free", rig.Events.Published[0].Seen);
        Assert.Equal((id, GameType.Trickster, "u1", 4), (end.GameId, end.GameType, end.GameData!.Winner, end.GameData.InitialPlayersCount));
        Assert.Equal(["u1", "u0", "u2", "u3"], end.GameData.Players);
        Assert.Null(end.GameData.Bet);
        foreach (var bot in bots)
        {
            var names = bot.CallNames.ToList();
            // The result has to reach a client before the call that makes it stand up.
            Assert.True(names.IndexOf("MatchEndClientRpc") < names.IndexOf("ExitPlaceClientRpc"), string.Join(",", names));
            var result = bot.Calls.Single(c => c.Name == "MatchEndClientRpc").Argument;
            // 4 × 0.8 × 7 = 22.4; the name arrives cut to 30 letters (60 bytes), at a whole letter.
            Assert.Equal($"prize=22 winner={bots[1].Id} scores={new string('ب', 30)}/{bots[1].Id}/12/wolf1;علی/{bots[0].Id}/3/", result);
            Assert.False(rig.Seated(bot));
        }
        Assert.Equal((State.Empty, 10, 0, false), rig.Values);
        // The table takes a new id as soon as it is reset, so the next match cannot share this
        // one's.
        Assert.NotEqual(id, rig.ServerTable.GameUuid);
        Assert.Equal(36, rig.ServerTable.GameUuid.Length);
    }

    [Fact]
    public void Stand_ups_during_the_countdown_tell_the_seated_of_it_only_when_it_goes_on_with_more_or_must_stop()
    {
        using var rig = new TableRig();
        var bots = Bots(rig, 4);
        foreach (var b in bots) rig.Sit(b);
        rig.Rig.StepSeconds(1);
        rig.ClearCalls();

        // From 4 to 3 is still above the minimum of 2, so those left are told again that the
        // countdown goes on.
        rig.StandUp(bots[3]);
        Assert.Equal([new("CloseMatchInfoClientRpc", "true")], bots[3].Calls);
        Assert.All(bots.Take(3), b => Assert.Equal([Started], b.CallNames));
        Assert.Equal(["RemoveFromGameManager"], rig.ServerManager.Calls.Where(c => !c.StartsWith("Tick")));
        Assert.Equal(new PlayerGameState(PlayerGameState.State.Free, GameType.Trickster), rig.GameStateOf(bots[3]));

        rig.ClearCalls();
        var before = rig.ServerTable.Time;
        // From 3 to 2 is exactly the minimum: nothing is sent and the clock keeps running.
        rig.StandUp(bots[2]);
        Assert.All(bots.Take(2), b => Assert.Empty(b.Calls));
        rig.Rig.StepSeconds(1);
        Assert.True(rig.ServerTable.Time < before);

        // From 2 to 1 is too few: the remaining player hears that the countdown ended, and the
        // clock goes back to 10 and stays there.
        rig.StandUp(bots[1]);
        Assert.Equal([Ended], bots[0].CallNames);
        Assert.Equal((State.Pending, 10, 1, false), rig.Values);
        rig.Rig.StepSeconds(2);
        Assert.Equal(10, rig.ServerTable.Time);

        rig.StandUp(bots[0]);
        Assert.Equal((State.Empty, 10, 0, false), rig.Values);

        // A reset to the value held is sent anyway: the clients tick 10 again although "time" already held it.
        var heard = Ticks(bots[3], 10);
        rig.Sit(bots[0]);
        // One reset adds two entries because a client's manager holds two sets of handlers.
        Assert.Equal(heard + 2, Ticks(bots[3], 10));
    }

    /// <summary>
    /// Two players: 2 × 7 × 0.8 = 11.2, paid as 11. Three players: 16.8, paid as 16, which shows
    /// that the fraction is dropped and not rounded.
    /// </summary>
    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 16)]
    public void The_prize_in_the_result_is_four_fifths_of_the_fees_of_the_players_at_the_start(int players, int prize)
    {
        using var rig = new TableRig();
        var bots = Bots(rig, players);
        foreach (var b in bots) rig.Sit(b);
        rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 700);
        // The ended match names one player, yet the prize must still count everyone who was in at
        // the start.
        rig.ServerManager.EndMatch(new MatchMakeEvents.MatchEnded(bots[0].Id, "u0", ["u0"], []));
        rig.Rig.StepSeconds(0.5);
        Assert.All(bots, b => Assert.StartsWith($"prize={prize} ", b.Calls.Single(c => c.Name == "MatchEndClientRpc").Argument));
    }

    [Fact]
    public void A_sitter_beyond_the_limit_or_during_a_match_keeps_its_seat_but_is_not_admitted_and_its_stand_up_changes_nothing()
    {
        using var rig = new TableRig(seats: 5);
        var bots = Bots(rig, 6);
        // The first four fill the table. The fifth gets a seat but no match info, and its state
        // stays free.
        foreach (var b in bots.Take(5)) rig.Sit(b);
        Assert.True(rig.Seated(bots[4]));
        Assert.DoesNotContain(bots[4].Calls, c => c.Name == "ShowMatchInfoClientRpc");
        Assert.Equal(PlayerGameState.State.Free, rig.GameStateOf(bots[4]).CurrentState);
        Assert.False(rig.ServerTable.IsAdmitted(bots[4].Id));
        Assert.Equal(4, rig.ServerTable.PlayersInPlace);
        rig.ClearCalls();
        rig.StandUp(bots[4]);
        Assert.Equal((State.Pending, 4, true), (rig.ServerTable.State, rig.ServerTable.PlayersInPlace, rig.ServerTable.GameIsFull));
        // Not even the player who stood up hears anything, since it was never part of the match.
        Assert.All(bots, b => Assert.Empty(b.Calls));
        Assert.DoesNotContain("RemoveFromGameManager", rig.ServerManager.Calls);

        rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 700);
        rig.ClearCalls();
        // Twice: a bystander standing up twice must not empty a running table.
        for (var i = 0; i < 2; i++)
        {
            rig.Sit(bots[5]);
            rig.StandUp(bots[5]);
        }
        Assert.Equal((State.InGame, 4), (rig.ServerTable.State, rig.ServerTable.PlayersInPlace));
        Assert.Empty(bots[5].Calls);
        // Ticks are left out because the clock may go on calling the manager; any other entry
        // would mean the bystander touched the match.
        Assert.DoesNotContain(rig.ServerManager.Calls, c => !c.StartsWith("Tick"));
    }

    [Fact]
    public void A_disconnect_during_the_countdown_recounts_and_resets_it_without_a_call_and_the_manager_hears_of_it()
    {
        using var rig = new TableRig();
        var bots = Bots(rig, 2);
        foreach (var b in bots) rig.Sit(b);
        // The extra tenth of a second puts the check safely past the second tick, from 10 to 8.
        rig.Rig.StepSeconds(2.1);
        Assert.Equal(8, rig.ServerTable.Time);
        rig.ClearCalls();

        var gone = bots[1].Id;
        // The client goes without standing up. The count and clock end as after a stand-up from 2
        // to 1, but bots[0] gets no call about it.
        bots[1].Peer.Manager.Shutdown();
        rig.Rig.StepSeconds(0.5);
        Assert.Equal((State.Pending, 10, 1, false), rig.Values);
        Assert.Empty(bots[0].Calls);
        Assert.Contains($"OnDisconnect {gone}", rig.ServerManager.Calls);
        rig.Rig.StepSeconds(2);
        Assert.Equal(10, rig.ServerTable.Time);
    }

    [Fact]
    public void The_remote_switch_on_the_server_keeps_a_sitter_out_of_a_trickster_table()
    {
        // Declared out here because the rig's callback creates it while the server is being set
        // up. The limit is set before the first fetch, so the manager has it before anyone sits.
        ChatRemote? remote = null;
        using var rig = new TableRig(server: c =>
        {
            remote = new ChatRemote();
            remote.Values["trickster_limit"] = true;
            remote.FirstFetch();
            c.BindInstance(remote.Manager);
        });
        // Disposed before the rig, since using variables are released in reverse order.
        using var _ = remote;
        var bot = rig.Join("u0");
        rig.Sit(bot);
        // The limit does not refuse the seat; it keeps the player from being admitted, so the
        // table still counts as empty.
        Assert.True(rig.Seated(bot));
        Assert.Equal((State.Empty, 0), (rig.ServerTable.State, rig.ServerTable.PlayersInPlace));
        Assert.Empty(bot.Calls);
    }

    [Fact]
    public void The_manager_hears_the_session_start_the_settings_and_the_place_id_and_the_table_is_listed_once_by_its_seats()
    {
        using var rig = new TableRig();
        var calls = rig.ServerManager.Calls;
        Assert.Equal(["GetGameInformation", "PostBroadcastGameInformation"], calls.Take(2));
        var manager = rig.ServerManager;
        Assert.Equal((4, 2, 10, 7), (manager.MatchInfo!.maxPlayers, manager.MatchInfo.minPlayers, manager.MatchInfo.matchMakeTime, manager.MatchInfo.matchEntryPrice));
        Assert.Equal(rig.ServerTable.GetId(), manager.PlaceId);

        var bot = rig.Join("u0");
        var clientManager = bot.Table.GetComponent<RecordingGameManager>()!;
        Assert.Equal(rig.ServerTable.GetId(), clientManager.PlaceId);
        Assert.NotNull(clientManager.MatchInfo);
        // At its spawn into the running session, then on each of the two session signals.
        Assert.Equal(3, clientManager.Calls.Count(c => c == "GetGameInformation"));

        // The server's finder and the client's must each list the table once, although the
        // client's manager broadcast its information three times. "41" is the recording manager's
        // default id.
        foreach (var finder in new[] { rig.ServerFinder, bot.Peer.Container.Resolve<MatchFinder>() })
        {
            var listed = Assert.Single(finder.MatchmakeReporters[GameType.Trickster]);
            Assert.Equal(("41", 4, 10), (listed.Id, listed.MaxPlayersMatchmakeCount.CurrentValue, listed.MatchmakeMaxTime.CurrentValue));
        }
        rig.Sit(bot);
        rig.Rig.StepSeconds(0.2);
        var seen = bot.Table;
        // One player is fewer than the minimum, so the table reports that it waits for players and
        // not that a countdown runs.
        Assert.Equal((1, 10, false, true), (seen.CurrentPlayersInMatchmakeCount.CurrentValue, seen.MatchmakeRemainingTime.CurrentValue,
            seen.IsMatchMaking.CurrentValue, seen.IsWaitingForPlayers.CurrentValue));
    }
}

/// <summary>
/// Reads both switches from a dictionary in place of the process environment, so the rows depend on
/// nothing set on the machine that runs them.
/// </summary>
public sealed class TestTableSwitchTests
{
    /// <summary>
    /// The value must be "1", with spaces around it ignored; "true" does not count. A missing or
    /// unknown mode is treated like production, so the switch stays off.
    /// </summary>
    [Theory]
    [InlineData("1", "LocalTest", true)]
    [InlineData(" 1 ", "development", true)]
    [InlineData("1", "Production", false)]
    [InlineData("1", null, false)]
    [InlineData("1", "Nowhere", false)]
    [InlineData("true", "LocalTest", false)]
    [InlineData(null, "LocalTest", false)]
    public void Quick_matches_are_on_only_when_asked_for_and_never_in_production(string? value, string? mode, bool on)
    {
        var vars = new Dictionary<string, string>();
        // A null row leaves the variable out altogether, which is a different case from an empty
        // value.
        if (value is not null) vars[QuickMatches.Variable] = value;
        if (mode is not null) vars["SERVER_MODE"] = mode;
        var quick = QuickMatches.FromEnvironment(new Game.Core.MapEnvironment(vars));
        Assert.Equal(on, quick.Enabled);
        // Pick(3, 2) gives its second number when the switch is on and its first when it is off.
        Assert.Equal(on ? 2 : 3, quick.Pick(3, 2));
    }

    /// <summary>
    /// A place is two numbers with a comma between. "3" lacks the second, "x" is no number, and
    /// "NaN" is refused although a float parser can accept it. A good place still needs a mode that
    /// allows it.
    /// </summary>
    [Theory]
    [InlineData("3,-4.5", "LocalTest", true)]
    [InlineData("3,-4.5", "Development", true)]
    [InlineData("3,-4.5", "Production", false)]
    [InlineData("3,-4.5", null, false)]
    [InlineData("3", "Development", false)]
    [InlineData("x,1", "Development", false)]
    [InlineData("NaN,1", "Development", false)]
    [InlineData(null, "Development", false)]
    public void The_development_table_stands_only_at_a_readable_place_and_never_in_production(string? at, string? mode, bool on)
    {
        var vars = new Dictionary<string, string>();
        if (at is not null) vars[TestTable.Variable] = at;
        if (mode is not null) vars["SERVER_MODE"] = mode;
        var setting = TestTable.Switch.FromEnvironment(new Game.Core.MapEnvironment(vars));
        Assert.Equal(on, setting.Enabled);
        // The position is compared just for the rows that are on, where "3,-4.5" must become x = 3
        // and y = -4.5.
        if (on) Assert.Equal(new System.Numerics.Vector2(3, -4.5f), setting.Position);
    }
}
