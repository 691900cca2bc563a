using System.Text;
using Platform.Core.Frame;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Transports;

/// <summary>The in-memory transport's fault hook: a peer that never acknowledges reliable data.</summary>
public sealed class DroppedAcknowledgementTests
{
    private const double Frame = 1.0 / 64; // exact in binary, like the resend delay below
    private static readonly TimeSpan ResendDelay = TimeSpan.FromTicks(625_000); // 1/16 s

    private sealed class Peer(InMemoryTransport transport) : ITransportEventHandler
    {
        public InMemoryTransport Transport { get; } = transport;
        public ulong? Remote { get; private set; }
        public List<string> Received { get; } = [];
        public string? DisconnectReason { get; private set; }

        public void OnTransportConnected(ulong transportId) => Remote ??= transportId;
        public void OnTransportData(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery) => Received.Add(Encoding.UTF8.GetString(data));
        public void OnTransportDisconnected(ulong transportId, string reason) => DisconnectReason = reason;
        public void OnTransportFailure(string reason) => DisconnectReason = reason;

        public void Send(string text, NetworkDelivery delivery) => Transport.Send(Remote!.Value, Encoding.UTF8.GetBytes(text), delivery);
        public ReliableStats Stats => Transport.GetReliableStats(Remote!.Value);
    }

    private sealed class Pair
    {
        public readonly FakeTimeProvider Time = new();
        public readonly Peer Server, Client;

        public Pair()
        {
            var network = new InMemoryNetwork(Time, new InMemoryNetworkConditions { Latency = TimeSpan.FromTicks(78_125), ResendDelay = ResendDelay });
            Server = new Peer(network.CreateTransport("city"));
            Client = new Peer(network.CreateTransport("city"));
            Assert.True(Server.Transport.StartServer());
            Assert.True(Client.Transport.StartClient());
            for (var i = 0; i < 10 && (Server.Remote is null || Client.Remote is null); i++) Advance(1);
            Assert.NotNull(Server.Remote);
            Assert.NotNull(Client.Remote);
        }

        public void Advance(int frames, bool pollServer = true, bool pollClient = true)
        {
            for (var i = 0; i < frames; i++)
            {
                Time.Advance(TimeSpan.FromSeconds(Frame));
                if (pollServer) Server.Transport.Poll(Server);
                if (pollClient) Client.Transport.Poll(Client);
            }
        }
    }

    [Theory]
    [InlineData(true, 1)]    // the client drops its acknowledgements; the server polls every frame
    [InlineData(true, 64)]   // ... and polls once a second: the count does not depend on the poll rate
    [InlineData(false, 1)]   // the server drops them; the client resends
    [InlineData(false, 13)]
    public void Unacknowledged_data_is_resent_every_resend_delay_and_arrives_in_order_once_the_hook_lifts(bool hookOnClient, int pollEvery)
    {
        var pair = new Pair();
        var (sender, receiver) = hookOnClient ? (pair.Server, pair.Client) : (pair.Client, pair.Server);
        receiver.Transport.DropAcknowledgements = true;
        var before = sender.Stats;
        sender.Send("a", NetworkDelivery.ReliableOrdered);
        sender.Send("b", NetworkDelivery.ReliableSequenced);
        sender.Send("c", NetworkDelivery.ReliableOrdered);
        sender.Send("u", NetworkDelivery.Unreliable);

        for (var frame = pollEvery; frame <= 64; frame += pollEvery)
        {
            pair.Advance(pollEvery - 1, pollServer: !hookOnClient, pollClient: hookOnClient);
            pair.Advance(1);
            // Each of the three held packets goes out again at every whole resend delay since it was sent.
            var resends = 3 * (int)Math.Floor(frame * Frame / ResendDelay.TotalSeconds + 1e-9);
            Assert.Equal(resends, sender.Stats.PacketsResent - before.PacketsResent);
        }
        Assert.Equal(3, sender.Stats.PacketsSent - before.PacketsSent);
        Assert.Equal(["u"], receiver.Received);
        Assert.Equal(0, receiver.Stats.PacketsResent);

        var held = sender.Stats.PacketsResent;
        receiver.Transport.DropAcknowledgements = false;
        pair.Advance(16);
        Assert.Equal(["u", "a", "b", "c"], receiver.Received);
        Assert.Equal(held + 3, sender.Stats.PacketsResent); // the copy that got through was one more resend

        sender.Send("d", NetworkDelivery.ReliableOrdered);
        pair.Advance(64);
        Assert.Equal(["u", "a", "b", "c", "d"], receiver.Received);
        Assert.Equal(held + 3, sender.Stats.PacketsResent);
        Assert.Equal(4, sender.Stats.PacketsSent - before.PacketsSent);
    }

    [Fact]
    public void Held_data_does_not_hold_back_the_disconnect_or_its_reason_and_ends_with_the_connection()
    {
        var pair = new Pair();
        pair.Client.Transport.DropAcknowledgements = true;
        pair.Server.Send("held", NetworkDelivery.ReliableOrdered);
        pair.Advance(32);
        Assert.True(pair.Server.Stats.PacketsResent > 0);

        pair.Server.Transport.DisconnectRemoteClient(pair.Server.Remote!.Value, "stalled");
        pair.Advance(4);
        Assert.Equal("stalled", pair.Client.DisconnectReason);

        pair.Client.Transport.DropAcknowledgements = false;
        pair.Advance(32);
        Assert.Empty(pair.Client.Received);
    }
}
