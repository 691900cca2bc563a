/*
 * Plays two matches at one table and reads what arrives at the broker, to check that each match
 * gives one start and one end message under the same id. InitializeAsync opens a tap on "game.*"
 * before the test, and the rig publishes through that tap's Events. The ids the bots were told are
 * kept in a list and compared with the message bodies afterwards.
 */
using Game.Core;
using Game.Minigames.Framework;
using Game.Net.Server;
using Game.Tests.Fleet;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;
using State = Game.Minigames.Framework.MatchMaker.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>A table's matches reach the real broker the test script starts as "game.started" and "game.ended", through the server's publisher.</summary>
public sealed class SeatTableBrokerTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, so DisposeAsync checks it in case the start failed.
    /// </summary>
    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("game.*");

    public async Task DisposeAsync()
    {
        if (_tap is not null) await _tap.DisposeAsync();
    }

    private static List<string?> Strings(JToken? array) => array!.Select(t => (string?)t).ToList();

    [RabbitFact]
    public async Task Each_match_is_one_start_and_one_end_under_its_own_id_and_the_next_match_has_a_new_one()
    {
        using var rig = new TableRig(Tap.Events);
        var bots = new[] { rig.Join("u-a"), rig.Join("u-b"), rig.Join("u-c") };
        var ids = new List<string>();
        for (var match = 0; match < 2; match++)
        {
            foreach (var b in bots) rig.Sit(b);
            // The third sitter is told the match id; it leaves again, so two players start.
            ids.Add(bots[2].Calls.Single(c => c.Name == "MatchMakeCountDownStartedClientRpc").Argument);
            // Standing up before the countdown ends keeps u-c out of the "players" list, and two
            // players are still enough to start.
            rig.StandUp(bots[2]);
            rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 700);
            rig.ServerManager.EndMatch(new MatchMakeEvents.MatchEnded(bots[1].Id, "u-b", ["u-b", "u-a"], []));
            rig.Rig.StepSeconds(0.5);
            // The recorded calls are dropped so that Single finds just the next match's id in the
            // second round.
            foreach (var b in bots) b.Calls.Clear();
        }

        // Two matches give four messages: match 0 is at indexes 0 and 1, match 1 at 2 and 3.
        var got = await Tap.Take(4, TimeSpan.FromSeconds(10));
        Assert.Equal(["game.started", "game.ended", "game.started", "game.ended"], got.Select(m => m.Key));
        for (var match = 0; match < 2; match++)
        {
            var (start, end) = (got[2 * match].Body, got[2 * match + 1].Body);
            Assert.Equal(36, ids[match].Length);
            Assert.Equal(ids[match], (string?)start["game_id"]);
            Assert.Equal("trickster", (string?)start["game_type"]);
            Assert.Equal(["u-a", "u-b"], Strings(start["players"]));
            // The key must be present with a JSON null; a missing "bet" would fail here.
            Assert.Equal(JTokenType.Null, start["bet"]!.Type);
            Assert.Equal(ids[match], (string?)end["game_id"]);
            var data = end["game_data"]!;
            Assert.Equal(("u-b", 2), ((string?)data["winner"], (int)data["initial_players_count"]!));
            Assert.Equal(["u-b", "u-a"], Strings(data["players"]));
            Assert.Equal(JTokenType.Null, data["bet"]!.Type);
        }
        Assert.NotEqual(ids[0], ids[1]);
        // One more second of listening shows that no fifth message follows.
        Assert.Empty(await Tap.Take(1, TimeSpan.FromSeconds(1)));
    }
}
