using Game.Tests.Fleet;
using Game.Tests.Support;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Ludo;

/// <summary>A finished Ludo or Ruzez Erez match reaches the real broker the test script starts as the table's "game.ended".</summary>
public sealed class LudoBrokerTests : IAsyncLifetime
{
    // The tap keeps to what its own communicator published: other tests publish on the same exchange at the same time.
    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("game.*");

    public async Task DisposeAsync()
    {
        if (_tap is not null) await _tap.DisposeAsync();
    }

    [RabbitFact]
    public async Task Each_variant_ends_with_its_game_type_the_winner_and_the_players_still_present()
    {
        foreach (var (type, name) in new[] { (GameType.Ludo, "ludo"), (GameType.TurboLudo, "turbo-ludo") })
        {
            using var t = new LudoTable(type, Tap.Events);
            var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
            foreach (var b in bots) t.Table.Sit(b);
            t.Random.Next.Enqueue(0);
            t.Table.Rig.StepUntil(() => t.Rules.State == Game.Minigames.Framework.MatchMaker.State.InGame, 4000);
            t.Table.Rig.StepSeconds(0.3);
            LudoTable.Game(bots[2]).ExitGame();
            t.Table.Rig.StepSeconds(0.3);
            LudoTable.Game(bots[1]).ExitGame();
            t.Table.Rig.StepSeconds(0.5);

            var got = await Tap.Take(2, TimeSpan.FromSeconds(10));
            Assert.Equal(["game.started", "game.ended"], got.Select(m => m.Key));
            var end = got[1].Body;
            Assert.Equal(name, (string?)end["game_type"]);
            Assert.Equal("u-a", (string?)end["game_data"]!["winner"]);
            Assert.Equal(["u-a"], end["game_data"]!["players"]!.Select(p => (string?)p));
        }
    }
}
