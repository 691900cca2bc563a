/*
 * Exercises named messages end to end: sending by name, receiving with the sender's id, size
 * limits, loopback on a host, and delivery over a lossy link. Handlers are registered on one
 * manager, another manager sends a writer's bytes, and stepping the rig carries them across. One
 * test needs no network and pins the byte layout of a route and payload pair.
 */
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Tests.Support;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Session;

public class MessagingTests
{
    private static readonly InMemoryNetworkConditions Lan = new() { Latency = TimeSpan.FromMilliseconds(20) };

    [Fact]
    public void Named_messages_carry_the_sender_id_both_ways_and_stop_after_unregistering()
    {
        using var rig = new NetRig(Lan);
        rig.StartAll(2);
        var atServer = new List<(ulong, string)>();
        rig.Server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("NetworkRouterMessage",
            (sender, reader) => atServer.Add((sender, reader.ReadString())));
        var atClient = new List<(ulong, int)>();
        rig.Clients[1].Manager.CustomMessagingManager.RegisterNamedMessageHandler("score", (sender, reader) => atClient.Add((sender, reader.ReadInt32())));

        var w = FastBufferWriter.Fixed(64);
        w.WriteString("LiveOps.CollectItem");
        Assert.True(rig.Clients[0].Manager.CustomMessagingManager.SendNamedMessage("NetworkRouterMessage", NetworkManager.ServerClientId, w));
        var s = FastBufferWriter.Fixed(4);
        s.WriteInt32(99);
        // Addressed by a list of client ids; id 2 is Clients[1], where the handler was registered.
        rig.Server.Manager.CustomMessagingManager.SendNamedMessage("score", [2UL], s);
        rig.StepSeconds(0.2);
        Assert.Equal([(1UL, "LiveOps.CollectItem")], atServer);
        Assert.Equal([(0UL, 99)], atClient);

        rig.Server.Manager.CustomMessagingManager.UnregisterNamedMessageHandler("NetworkRouterMessage");
        // The writer still holds the route after the first send, so the same message goes out
        // again. It now meets no handler, leaves the list unchanged and produces a warning.
        rig.Clients[0].Manager.CustomMessagingManager.SendNamedMessage("NetworkRouterMessage", 0, w);
        rig.StepSeconds(0.2);
        Assert.Single(atServer);
        Assert.Contains(rig.Server.Warnings, m => m.Contains("unknown name"));
    }

    [Fact]
    public void Router_layout_of_a_19_character_route_and_40_character_payload_is_126_bytes()
    {
        var route = "LiveOps.CollectItem";
        var payload = "{\"eventId\":12,\"userId\":\"abcdefghijklmn\"}";
        Assert.Equal((19, 40), (route.Length, payload.Length));
        // Two bytes per character plus a four-byte count per string: (19 + 40) * 2 + 8 = 126. A
        // writer sized this way is filled exactly, so any extra overhead would make the second
        // write fail.
        var writer = FastBufferWriter.Fixed((route.Length + payload.Length) * 2 + 8);
        writer.WriteString(route);
        writer.WriteString(payload);
        Assert.Equal(126, writer.Length);
        Assert.False(writer.TryBeginWrite(1));
        var reader = new FastBufferReader(writer.ToArray());
        Assert.Equal((route, payload), (reader.ReadString(), reader.ReadString()));
    }

    [Fact]
    public void Oversized_named_messages_are_not_sent_and_host_messages_loop_back()
    {
        using var rig = new NetRig(Lan);
        // A host is also client 0, so a message it sends to id 0 returns to its own handler.
        rig.Server.Manager.StartHost();
        var got = new List<ulong>();
        rig.Server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("ping", (sender, _) => got.Add(sender));
        // The cap of 1 MiB lets the writer hold the payload, so the refusal below comes from the
        // sending limit and not from the writer.
        var big = FastBufferWriter.Growable(64, 1 << 20);
        big.WriteBytes(new byte[rig.Server.Manager.CustomMessagingManager.MaxPayloadSize + 1]);
        Assert.False(rig.Server.Manager.CustomMessagingManager.SendNamedMessage("ping", 0, big));
        Assert.True(rig.Server.Manager.CustomMessagingManager.SendNamedMessage("ping", 0, FastBufferWriter.Fixed(0)));
        rig.Step(2);
        // One entry only: the empty message arrived, and the oversized one left nothing behind.
        Assert.Equal([0UL], got);
    }

    [Fact]
    public void Reliable_traffic_survives_loss_and_counts_resends_apart_from_new_packets()
    {
        // The seed fixes which packets are lost, so the ranges below are checked against the same
        // pattern on each run.
        using var rig = new NetRig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(50), Jitter = TimeSpan.FromMilliseconds(10), Loss = 0.2 }, seed: 7);
        rig.StartAll(1);
        var reliable = new List<int>();
        var unreliable = new List<int>();
        rig.Server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("r", (_, r) => reliable.Add(r.ReadInt32()));
        rig.Server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("u", (_, r) => unreliable.Add(r.ReadInt32()));
        var client = rig.Clients[0].Manager;
        // Taken after the connection is up, so packets used for joining do not count.
        var before = client.GetReliableStats(0);
        var w = FastBufferWriter.Fixed(4);
        for (var i = 0; i < 200; i++)
        {
            // Reset lets one four-byte writer serve every round; without it the second write would
            // exceed its capacity.
            w.Reset();
            w.WriteInt32(i);
            client.CustomMessagingManager.SendNamedMessage("r", 0, w);
            client.CustomMessagingManager.SendNamedMessage("u", 0, w, NetworkDelivery.Unreliable);
            rig.Step();
        }
        // Gives lost reliable messages time to be resent before the totals are compared.
        rig.StepSeconds(2);
        Assert.Equal(Enumerable.Range(0, 200), reliable); // every one, in order
        // With 20% loss about 160 of 200 are expected. The wide range allows for chance, yet an
        // upper limit below 200 demands that some were really lost.
        Assert.InRange(unreliable.Count, 100, 190); // some lost, none stalled the reliable lane
        var after = client.GetReliableStats(0);
        Assert.InRange(after.PacketsSent - before.PacketsSent, 190, 210); // one frame a step, resends not included
        // Losing a fifth of some 200 packets suggests roughly 40 resends. They are counted
        // separately, or the new-packet range above would be exceeded.
        Assert.InRange(after.PacketsResent - before.PacketsResent, 20, 80);
        // A latency of 50 ms each way makes a round trip of about 100 ms.
        Assert.True(after.SmoothedRttMs >= 100);
    }
}
