/*
 * Checks the match records as JSON read back from a running broker. A tap subscribes to the game
 * topics before anything is published, then collects the messages in order. One test hands a
 * hand-built record to the reporter; the other plays a whole match in the rig, with its events
 * forwarded to the same broker. Both expect exactly a start followed by an end.
 */
using Game.Core;
using Game.Minigames.FreezeTag;
using Game.Net.Server;
using Game.Tests.Fleet;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>A match's start and end reach the real broker the test script starts as "game.started" and "game.ended".</summary>
public sealed class MatchRecordBrokerTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, because connecting is asynchronous and a constructor cannot await
    /// it. Tests go through Tap, which relies on that having finished.
    /// </summary>
    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("game.*");

    public async Task DisposeAsync()
    {
        // The tap is still null if connecting failed, and cleanup must then not throw over the
        // first error.
        if (_tap is not null) await _tap.DisposeAsync();
    }

    [RabbitFact]
    public async Task The_start_lists_the_players_in_team_order_and_the_end_the_winner_teams_and_freezes_round_by_round()
    {
        var reporter = new MatchDataReporter(Tap.Events);
        // The empty id stands between known ones to show that it is dropped and the others keep
        // their order.
        reporter.ReportMatchStart("match-7", ["a1", "a2", "", "b2"]);

        var record = new MatchData("match-7") { TeamA = ["a1", "a2"], TeamB = ["b1", "b2"] };
        var first = new RoundData { roundNumber = 0, roundWinTime = 40, winer = 0 };
        // The first argument becomes the agent and the second the target: a1 freezes b1, and in
        // the next event b2 frees b1.
        first.AddFreezeTagEvent(FreezeTagEventFactory.CreateFreezedByEvent("a1", "b1"));
        first.AddFreezeTagEvent(FreezeTagEventFactory.CreateUnFreezedByEvent("b2", "b1"));
        var second = new RoundData { roundNumber = 1, roundWinTime = 60, winer = 1 };
        second.AddFreezeTagEvent(FreezeTagEventFactory.CreateFreezedByEvent("b2", "a2"));
        record.Rounds.AddRange([first, second]);
        reporter.ReportMatchData(record);

        var got = await Tap.Take(2, TimeSpan.FromSeconds(10));
        Assert.Equal(["game.started", "game.ended"], got.Select(g => g.Key));
        var start = got[0].Body;
        Assert.Equal("match-7", (string?)start["game_id"]);
        Assert.Equal("freeze-tag", (string?)start["game_type"]);
        Assert.Equal(["a1", "a2", "b2"], start["players"]!.Select(t => (string?)t));
        // The key must be present with a JSON null. If it were left out, the indexer would return
        // null and this line would throw.
        Assert.Equal(JTokenType.Null, start["bet"]!.Type);
        Assert.NotNull(start["city"]);
        Assert.NotNull(start["happened_at"]);

        var end = got[1].Body;
        Assert.Equal(("match-7", "freeze-tag"), ((string?)end["game_id"], (string?)end["game_type"]));
        var data = end["game_data"]!;
        // Each side won one round, so time decides: 40 s for side 0 against 60 s for side 1.
        Assert.Equal(0, (int)data["winner"]!);
        Assert.Equal([["a1", "a2"], ["b1", "b2"]], data["teams"]!.Select(t => t.Select(i => (string?)i).ToArray()).ToArray());
        // Events of both rounds come out as one flat list, first round first, each with its action
        // in words.
        Assert.Equal([("freeze", "a1", "b1"), ("unfreeze", "b2", "b1"), ("freeze", "b2", "a2")],
            data["events"]!.Select(e => ((string?)e["action"], (string?)e["agent"], (string?)e["target"])));
    }

    [RabbitFact]
    public async Task A_played_match_reaches_the_broker_as_its_start_and_its_end_with_the_wolves_freezes()
    {
        using var m = new MatchTests.Match();
        // The rig records events in memory by default; forwarding also sends them to the broker,
        // which is what the tap reads.
        m.Rig.Events.Forward = Tap.Events;
        m.Start();
        // The clock runs down from 60, so 20 left means 40 s spent. The second round is stopped at
        // 10 left, which is 50 s, and side 0 therefore wins on time.
        m.StepUntilTime(20);
        m.Touch(m.Bots[0], m.Bots[2]);
        m.Touch(m.Bots[1], m.Bots[3]);
        m.Rig.StepUntil(() => m.Snapshot.round == 2, 1000);
        m.StepUntilTime(10);
        m.Touch(m.Bots[2], m.Bots[0]);
        m.Touch(m.Bots[3], m.Bots[1]);
        // One end message for each of the four bots shows that the match is over before the broker
        // is read.
        m.Rig.StepUntil(() => m.Ends.Count == 4, 600);

        var got = await Tap.Take(2, TimeSpan.FromSeconds(10));
        Assert.Equal(["game.started", "game.ended"], got.Select(g => g.Key));
        Assert.Equal(("match-1", "freeze-tag"), ((string?)got[0].Body["game_id"], (string?)got[0].Body["game_type"]));
        Assert.Equal(["u0", "u1", "u2", "u3"], got[0].Body["players"]!.Select(t => (string?)t));
        var data = got[1].Body["game_data"]!;
        Assert.Equal(0, (int)data["winner"]!);
        Assert.Equal([["u0", "u1"], ["u2", "u3"]], data["teams"]!.Select(t => t.Select(i => (string?)i).ToArray()).ToArray());
        Assert.Equal([("freeze", "u0", "u2"), ("freeze", "u1", "u3"), ("freeze", "u2", "u0"), ("freeze", "u3", "u1")],
            data["events"]!.Select(e => ((string?)e["action"], (string?)e["agent"], (string?)e["target"])));
    }
}
