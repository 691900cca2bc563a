using Game.Tests.Fleet;
using Game.Tests.Support;

namespace Game.Tests.Minigames.Uno;

/// <summary>A finished UNO match reaches the real broker the test script starts as the table's "game.ended".</summary>
public sealed class UnoBrokerTests : IAsyncLifetime
{
    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("game.*");

    public async Task DisposeAsync()
    {
        if (_tap is not null) await _tap.DisposeAsync();
    }

    [RabbitFact]
    public async Task The_end_names_uno_the_winner_and_the_participants_who_stayed_or_left_late()
    {
        using var t = new UnoTable(events: Tap.Events);
        var bots = new[] { "u-a", "u-b", "u-c", "u-d" }.Select(t.Join).ToArray();
        t.StartMatch();
        // d leaves at once, so it is no participant; c and b leave after ten turn changes and are.
        UnoTable.Game(bots[3]).ExitServerRpc();
        t.Table.Rig.StepSeconds(0.3);
        while (t.Rules.gameRound < 11)
        {
            t.Pass(t.BotOf(t.Rules.TurnHolder!.PlayerID));
        }
        UnoTable.Game(bots[2]).ExitServerRpc();
        t.Table.Rig.StepSeconds(0.3);
        UnoTable.Game(bots[1]).ExitServerRpc();
        t.Table.Rig.StepSeconds(0.5);

        var got = await Tap.Take(2, TimeSpan.FromSeconds(10));
        Assert.Equal(["game.started", "game.ended"], got.Select(m => m.Key));
        Assert.Equal("uno", (string?)got[0].Body["game_type"]);
        var end = got[1].Body;
        Assert.Equal("uno", (string?)end["game_type"]);
        Assert.Equal("u-a", (string?)end["game_data"]!["winner"]);
        Assert.Equal(["u-a", "u-b", "u-c"], end["game_data"]!["players"]!.Select(p => (string?)p));
    }
}
