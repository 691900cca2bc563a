using Game.Core;
using Game.Net.Server;
using Game.Tests.Fleet;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.World;

/// <summary>Stand-ups reach the real broker the test script starts as "user.stood_up", through the server's publisher.</summary>
public sealed class PlaceBrokerTests : IAsyncLifetime
{
    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("user.stood_up");

    public async Task DisposeAsync()
    {
        if (_tap is not null) await _tap.DisposeAsync();
    }

    [RabbitFact]
    public async Task A_sit_of_a_second_or_more_is_one_message_and_a_short_sit_or_a_disconnection_none()
    {
        using var rig = new PlaceRig(Tap.Events);
        var bot = rig.Join("u-sit");
        var leaver = rig.Join("u-leaves");

        // 0.9 s: nothing; 2.3 s: duration 2.
        foreach (var seconds in new[] { 0.9, 2.3 })
        {
            bot.Bench.OnSitButtonClick();
            rig.Rig.StepSeconds(0.1);
            rig.Rig.StepSeconds(seconds - 0.1);
            bot.Bench.ExitPlace(bot.Bench, bot.Avatar);
            rig.Rig.StepSeconds(0.05);
        }
        // Seated 5 s and then gone: no stand-up.
        leaver.Bench.OnSitButtonClick();
        rig.Rig.StepSeconds(5);
        leaver.Peer.Manager.Shutdown();
        rig.Rig.StepSeconds(1);

        // Two asked for: a second stand-up is a fault too.
        var message = Assert.Single(await Tap.Take(2, TimeSpan.FromSeconds(3))).Body;
        Assert.Equal(("u-sit", 2, "Bench_3"), ((string?)message["user_id"], (int)message["duration"]!, (string?)message["place_name"]));
        Assert.NotNull(message["city"]);
        Assert.NotNull(message["happened_at"]);
    }
}
