using Platform.Net.Tests.Support;

namespace Platform.Net.Tests.Objects;

public class CallFramingTests
{
    [Fact]
    public void A_run_of_calls_on_one_object_costs_one_byte_each_beyond_its_arguments_and_keeps_its_order()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(2);
        var (server, c1, c2) = (rig.Net.Server, rig.Net.Clients[0], rig.Net.Clients[1]);
        var mine = rig.AvatarOf(c1, 1)!;
        var other = rig.AvatarOf(c1, 2)!;

        // 300 calls of 4 argument bytes: the run's length field grows from one byte to two on the way.
        var before = c1.Manager.GetConnectionStats(0).BytesSent;
        for (var i = 0; i < 300; i++) mine.Teleport.Invoke(i);
        rig.Net.Step(1);
        var sent = c1.Manager.GetConnectionStats(0).BytesSent - before;
        Assert.InRange(sent, 300 * 5, 300 * 5 + 8);
        rig.Net.StepSeconds(0.2);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"teleport {i} from 1"), rig.AvatarOf(server, 1)!.Log.Where(l => l.StartsWith("teleport")));

        // Calls on other objects, and other messages, end a run; each object still sees its calls in order.
        mine.Emote.Invoke("a");
        other.Emote.Invoke("b");
        mine.Nick.Value = "x";
        mine.Emote.Invoke(null);
        mine.Ping.Invoke();
        for (var i = 0; i < 3; i++) mine.Pulse.Invoke(i); // unreliable, relayed to everyone, the sender too
        rig.Net.StepSeconds(0.3);
        Assert.Equal(["emote a from 1", "emote none from 1", "ping from 1"], rig.AvatarOf(server, 1)!.Log.Where(l => l.StartsWith("emote") || l.StartsWith("ping")));
        Assert.Equal(["emote b from 1"], rig.AvatarOf(server, 2)!.Log.Where(l => l.StartsWith("emote")));
        foreach (var peer in new[] { c1, c2 })
            Assert.Equal(["pulse 0 from 1", "pulse 1 from 1", "pulse 2 from 1"], rig.AvatarOf(peer, 1)!.Log.Where(l => l.StartsWith("pulse")));
        Assert.Equal("x", rig.AvatarOf(c2, 1)!.Nick.Value.Value);
    }
}
