/*
 * Plays a full three-bot match with its events going to a real broker, then checks the two
 * messages that come out. The tap is opened before the test and closed after it, so it is already
 * listening when the match starts.
 */
using Game.Tests.Fleet;
using Game.Tests.Support;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>A whole Pictionary match of three bots reaches the real broker the test script starts as "game.started" and "game.ended".</summary>
public sealed class PictionaryBrokerTests : IAsyncLifetime
{
    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("game.*");

    public async Task DisposeAsync()
    {
        // The tap is still null if starting it threw.
        if (_tap is not null) await _tap.DisposeAsync();
    }

    [RabbitFact]
    public async Task Three_bots_play_to_the_end_of_the_third_round_and_the_winner_leads_the_reported_result()
    {
        var owned = new List<IDisposable>();
        // Declared before the table exists, yet it disposes whatever has been added to the list by
        // the end of the test.
        using var _ = new PictionaryTableTests.Owned(owned);
        var table = PictionaryTableTests.NewTable(owned, ["گربه"], Tap.Events);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(table.Join).ToArray();
        var end = PictionaryBots.PlayMatch(table, bots, "گربه");
        Assert.Equal(Game.Minigames.Pictionary.Shared.GameEndData.GameEndReason.RoundsFinished, end.reason);

        var got = await Tap.Take(2, TimeSpan.FromSeconds(10));
        Assert.Equal(["game.started", "game.ended"], got.Select(m => m.Key));
        var (start, ended) = (got[0].Body, got[1].Body);
        Assert.Equal((string?)start["game_id"], (string?)ended["game_id"]);
        Assert.Equal(("pictionary", "pictionary"), ((string?)start["game_type"], (string?)ended["game_type"]));
        Assert.Equal(["u-a", "u-b", "u-c"], start["players"]!.Select(t => (string?)t).Order());
        var data = ended["game_data"]!;
        // The match result holds table ids while the report holds user ids, so the first id is
        // mapped back through its bot.
        var winner = bots.Single(b => b.Id == end.ids[0]).UserId;
        Assert.Equal((winner, 3), ((string?)data["winner"], (int)data["initial_players_count"]!));
        Assert.Equal(winner, (string?)data["players"]![0]);
    }
}
