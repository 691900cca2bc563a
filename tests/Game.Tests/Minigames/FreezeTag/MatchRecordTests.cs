/*
 * Covers how a match is recorded round by round and how the record turns into a winner and a
 * published report. Each test drives a gatherer through start match, start round, end round and
 * end match, while two real teams raise the freeze events it listens to. The fixture puts four
 * players in an engine world, 1 and 2 as attackers and 3 and 4 as defenders, and shares them
 * between the steps of a test.
 */
using Game.Minigames.FreezeTag;
using Game.Tests.Voice.Service;
using Game.Tests.World;
using Game.Net.Server.Broker;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Minigames.FreezeTag;

public sealed class MatchRecordTests : IDisposable
{
    private readonly ManualFrameDriver driver = new();
    private readonly EngineWorld world;
    private readonly TablePlayers players = new();
    private readonly FreezeTagTeam teamA;
    private readonly FreezeTagTeam teamB;

    public MatchRecordTests()
    {
        world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = "records", Log = new EngineLog(new CaptureLogSink()) });
        // Network ids 1 to 4 get the user ids u1 to u4. Events and reports carry the user ids, so
        // the expected values below use those.
        for (ulong id = 1; id <= 4; id++) players.Arrive(world, id, "u" + id, "n" + id);
        teamA = Team(Rule.Attacker, 1, 2);
        teamB = Team(Rule.Defender, 3, 4);
    }

    public void Dispose()
    {
        // The teams go before the world and the players' objects in it, and the frame driver goes
        // last because the world runs on its loop.
        teamA.Dispose();
        teamB.Dispose();
        world.Dispose();
        driver.Dispose();
    }

    private FreezeTagTeam Team(Rule role, params ulong[] ids)
    {
        var team = new FreezeTagTeam(players);
        // The team is initialised before players are added, and the role is given last, when the
        // members are already in place.
        team.Initialize();
        foreach (var id in ids) team.AddPlayer(new FreezeTagPlayerData(id));
        team.ChangeRole(role);
        return team;
    }

    /// <summary>Rounds as (winner, seconds); a winner of −1 is a round that ended without one.</summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, new[] { 40, 60 }, 0)]
    [InlineData(new[] { 0, 1 }, new[] { 60, 60 }, 2)]
    [InlineData(new[] { -1 }, new[] { 0 }, 2)]
    [InlineData(new[] { 1, -1 }, new[] { 30, 0 }, 1)]
    [InlineData(new[] { 0, 0 }, new[] { 50, 20 }, 0)]
    [InlineData(new[] { 0, 1 }, new[] { 50, 40 }, 1)]
    public void The_winner_is_the_side_with_more_rounds_then_the_faster_first_win(int[] winners, int[] seconds, int expected)
    {
        // With one round each, the shorter win decides: 40 against 60 gives 0, 50 against 40 gives
        // 1, and 60 against 60 gives 2, a draw. A round without a winner counts for neither side,
        // so 1 and −1 give 1.
        var gatherer = new MatchDataGatherer();
        gatherer.StartMatch("m");
        for (var i = 0; i < winners.Length; i++)
        {
            gatherer.StartRound(teamA, teamB);
            gatherer.EndRound(winners[i], seconds[i]);
        }
        var record = gatherer.EndMatch()!;
        Assert.Equal(expected, record.GetWinnerIndex());
        Assert.Equal(seconds.Sum(), record.MatchTime());
    }

    [Fact]
    public void Rounds_gather_their_own_freezes_in_order_and_nothing_after_the_match()
    {
        var gatherer = new MatchDataGatherer();
        gatherer.EndRound(0, 10);   // nothing open: nothing happens
        gatherer.StartMatch("m-1");
        gatherer.StartRound(teamA, teamB);
        teamB.PlayersCollide(1, 3);
        teamB.PlayersCollide(4, 3);
        // The negative time is refused before anything changes: the round stays open, and the next
        // call closes it with 35 s.
        Assert.Throws<ArgumentOutOfRangeException>("roundWinTime", () => gatherer.EndRound(0, -1));
        gatherer.EndRound(0, 35);
        teamB.PlayersCollide(2, 4);   // between rounds: goes nowhere
        // Roles swap before the second round opens. The first round must still report its old
        // roles below, so a round keeps the roles it started with.
        teamA.ChangeRole(Rule.Defender);
        teamB.ChangeRole(Rule.Attacker);
        gatherer.StartRound(teamA, teamB);
        teamA.PlayersCollide(3, 1);
        // Round numbers start at 0, so the second round is 1; −1 means no match is open.
        Assert.Equal(1, gatherer.roundNumber);

        var record = gatherer.EndMatch()!;
        Assert.Equal(-1, gatherer.roundNumber);
        Assert.Null(gatherer.GetMatchData());
        // The record has already been handed out, so this touch must not add to its last round.
        teamA.PlayersCollide(4, 2);
        var rounds = record.Rounds;
        Assert.Equal([new FreezeTagEvent("freeze", "u1", "u3"), new FreezeTagEvent("unfreeze", "u4", "u3")], rounds[0].GetFreezeTagEvents());
        Assert.Equal([new FreezeTagEvent("freeze", "u3", "u1")], rounds[1].GetFreezeTagEvents());
        Assert.Equal((Rule.Attacker, Rule.Defender, Rule.Attacker), (rounds[0].GetTeamRole(0), rounds[0].GetTeamRole(1), rounds[0].GetWinnerRole()));
        // The round open at the end keeps no winner and no length.
        Assert.Equal((false, 0, 1), (rounds[1].HasWinner(), rounds[1].GetRoundWinTime(), rounds[1].GetRoundNumber()));

        var report = MatchDataReporter.CreateGameData(record);
        Assert.Equal(["freeze", "unfreeze", "freeze"], report.Events.Cast<MultiPlayerGameData.FreezeTagGameEvent>().Select(e => e.Action));
    }

    [Fact]
    public void The_start_ids_come_in_team_order_without_unknown_players()
    {
        // 77 belongs to no known player and is skipped without leaving a gap.
        Assert.Equal(["u1", "u2", "u3"], MatchDataReporter.UserIdsOf(players, [1, 2, 77, 3]));
        var events = new RecordingEvents();
        // EndMatch can return null, so reporting null must publish nothing and not throw.
        new MatchDataReporter(events).ReportMatchData(null);
        Assert.Empty(events.Published);
    }
}
