using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Transports;

public class UdpLoopbackTests
{
    private sealed class Instance : IDisposable
    {
        public Instance(string name, INetworkTransport transport, NetworkConfig config)
        {
            Driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name });
            Manager = new NetworkManager(Driver.Loop, transport, config, new EngineLog(Logs));
        }

        public ManualFrameDriver Driver { get; }
        public NetworkManager Manager { get; }
        public CaptureLogSink Logs { get; } = new();
        public List<string> Events { get; } = [];

        public void Dispose()
        {
            Manager.Dispose();
            Driver.Dispose();
        }
    }

    private static void RunUntil(IReadOnlyList<Instance> all, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition still false on real UDP");
            foreach (var instance in all) instance.Driver.Step();
            Thread.Sleep(1); // waiting for the socket, not for a timing
        }
    }

    // Each end either leaves the socket to the library's threads or reads and writes it on its frame loop.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Server_and_three_clients_over_real_udp_with_approval_messages_and_a_kick(bool serverFrameLoop, bool clientsFrameLoop)
    {
        var server = new Instance("server", new UdpTransport(new UdpTransportOptions { Port = 0, FrameLoopIo = serverFrameLoop }), new NetworkConfig { ConnectionApproval = true });
        server.Manager.ConnectionApprovalCallback = (request, _) => Task.FromResult(request.Payload.Length > 0
            ? ConnectionApprovalResponse.Approve()
            : ConnectionApprovalResponse.Refuse("no payload"));
        Assert.True(server.Manager.StartServer());
        var port = ((UdpTransport)server.Manager.NetworkTransport).LocalPort;
        var all = new List<Instance> { server };
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var client = new Instance($"client{i}", new UdpTransport(new UdpTransportOptions { Port = port, FrameLoopIo = clientsFrameLoop }),
                    new NetworkConfig { ConnectionData = i < 3 ? [(byte)i] : [] });
                client.Manager.OnClientDisconnectCallback += id => client.Events.Add($"disconnected {id}");
                Assert.True(client.Manager.StartClient());
                all.Add(client);
            }
            var clients = all.Skip(1).ToList();
            RunUntil(all, () => clients.Take(3).All(c => c.Manager.IsConnectedClient) && !clients[3].Manager.IsListening);
            Assert.Equal("no payload", clients[3].Manager.DisconnectReason);
            Assert.Equal(3, server.Manager.ConnectedClientsIds.Count);

            var received = new List<(ulong, int)>();
            server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("n", (sender, r) => received.Add((sender, r.ReadInt32())));
            foreach (var client in clients.Take(3))
            {
                var w = FastBufferWriter.Fixed(4);
                w.WriteInt32((int)client.Manager.LocalClientId * 10);
                client.Manager.CustomMessagingManager.SendNamedMessage("n", 0, w);
            }
            // A large reliable message is fragmented and reassembled.
            var big = FastBufferWriter.Growable(1024, 1 << 16);
            big.WriteInt32(-1);
            big.WriteBytes(new byte[10_000]);
            clients[0].Manager.CustomMessagingManager.SendNamedMessage("n", 0, big);
            RunUntil(all, () => received.Count == 4);
            Assert.All(received.Where(r => r.Item2 != -1), r => Assert.Equal((int)r.Item1 * 10, r.Item2));
            Assert.Contains(received, r => r.Item2 == -1);
            Assert.True(server.Manager.GetReliableStats(1).PacketsSent >= 0);
            Assert.True(clients[0].Manager.GetConnectionStats(0).BytesSent > 10_000);

            var kicked = clients[1];
            var kickedId = kicked.Manager.LocalClientId;
            server.Manager.DisconnectClient(kicked.Manager.LocalClientId, "kicked");
            RunUntil(all, () => !kicked.Manager.IsListening);
            Assert.Equal("kicked", kicked.Manager.DisconnectReason);
            Assert.Equal([$"disconnected {kickedId}"], kicked.Events);

            server.Manager.Shutdown();
            RunUntil(all, () => !clients[0].Manager.IsListening && !clients[2].Manager.IsListening);
            Assert.Equal("server shut down", clients[0].Manager.DisconnectReason);
        }
        finally
        {
            foreach (var instance in all) instance.Dispose();
        }
    }

    // A server whose frame loop stalls past its disconnect timeout still holds the clients whose datagrams waited in
    // its socket meanwhile (the client's own timeout is longer, as a client waiting on a busy server's would be).
    [Fact]
    public void A_frame_loop_server_that_stalls_past_its_timeout_keeps_its_connections()
    {
        var serverTransport = new UdpTransport(new UdpTransportOptions { Port = 0, FrameLoopIo = true, DisconnectTimeout = TimeSpan.FromSeconds(1) });
        var server = new Instance("server", serverTransport, new NetworkConfig());
        Assert.True(server.Manager.StartServer());
        var client = new Instance("client", new UdpTransport(new UdpTransportOptions { Port = serverTransport.LocalPort }), new NetworkConfig());
        try
        {
            Assert.True(client.Manager.StartClient());
            RunUntil([server, client], () => client.Manager.IsConnectedClient && server.Manager.ConnectedClientsIds.Count == 1);
            var stallEnd = DateTime.UtcNow.AddSeconds(2.5);
            while (DateTime.UtcNow < stallEnd)
            {
                client.Driver.Step();
                Thread.Sleep(10);
            }
            var settled = DateTime.UtcNow.AddSeconds(1);
            RunUntil([server, client], () => DateTime.UtcNow >= settled);
            Assert.Single(server.Manager.ConnectedClientsIds);
            Assert.True(client.Manager.IsConnectedClient, client.Manager.DisconnectReason);
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    // A client that goes silent without a goodbye (a killed process) is timed out, whether the server's socket runs on
    // the library's threads or on its frame loop (where the time-out is found in the flush, outside any poll).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_that_goes_silent_is_timed_out(bool serverFrameLoop)
    {
        var serverTransport = new UdpTransport(new UdpTransportOptions { Port = 0, FrameLoopIo = serverFrameLoop, DisconnectTimeout = TimeSpan.FromSeconds(1) });
        var server = new Instance("server", serverTransport, new NetworkConfig());
        Assert.True(server.Manager.StartServer());
        // On its frame loop, a client that is no longer stepped sends nothing at all.
        var client = new Instance("client", new UdpTransport(new UdpTransportOptions { Port = serverTransport.LocalPort, FrameLoopIo = true }), new NetworkConfig());
        try
        {
            Assert.True(client.Manager.StartClient());
            RunUntil([server, client], () => client.Manager.IsConnectedClient && server.Manager.ConnectedClientsIds.Count == 1);
            RunUntil([server], () => server.Manager.ConnectedClientsIds.Count == 0);
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    // The other way round: a frame-loop client finds in its flush that the server went silent, and says so.
    [Fact]
    public void A_frame_loop_client_whose_server_goes_silent_fails()
    {
        var serverTransport = new UdpTransport(new UdpTransportOptions { Port = 0, FrameLoopIo = true });
        var server = new Instance("server", serverTransport, new NetworkConfig());
        Assert.True(server.Manager.StartServer());
        var client = new Instance("client", new UdpTransport(new UdpTransportOptions { Port = serverTransport.LocalPort, FrameLoopIo = true, DisconnectTimeout = TimeSpan.FromSeconds(1) }), new NetworkConfig());
        try
        {
            Assert.True(client.Manager.StartClient());
            RunUntil([server, client], () => client.Manager.IsConnectedClient && server.Manager.ConnectedClientsIds.Count == 1);
            RunUntil([client], () => !client.Manager.IsListening);
            Assert.Contains("Timeout", client.Manager.DisconnectReason);
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    // A batching server leaves its path size probes to the library: a probe whose send seems to fail ends the probing.
    // On the frame loop the probes and their answers wait for the frames.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_connection_probes_its_path_so_unreliable_frames_grow_past_the_first_datagram_size(bool batch, bool frameLoop)
    {
        var serverTransport = new UdpTransport(new UdpTransportOptions { Port = 0, BatchSends = batch, FrameLoopIo = frameLoop });
        var server = new Instance("server", serverTransport, new NetworkConfig());
        Assert.True(server.Manager.StartServer());
        var clientTransport = new UdpTransport(new UdpTransportOptions { Port = serverTransport.LocalPort, FrameLoopIo = frameLoop });
        var client = new Instance("client", clientTransport, new NetworkConfig());
        try
        {
            Assert.True(client.Manager.StartClient());
            RunUntil([server, client], () => client.Manager.IsConnectedClient);
            var first = clientTransport.GetMaxUnreliableFrameSize(0);
            // Loopback carries any size: both ends climb to the library's largest step, about a second a step.
            RunUntil([server, client], () => clientTransport.GetMaxUnreliableFrameSize(0) >= 1400 && serverTransport.GetMaxUnreliableFrameSize(1) >= 1400, 60);
            Assert.True(first < 1400, $"first size {first}");
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    // Batched or not, what the server sends arrives whole and in order where ordered, and every connection counts
    // the bytes it sent (the library counts them from a send result the batch does not give). On the frame loop the
    // batch takes the frame's datagrams, the answers made while reading too.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_server_s_sends_arrive_and_are_counted_whether_or_not_they_go_in_batches(bool batch, bool frameLoop)
    {
        var serverTransport = new UdpTransport(new UdpTransportOptions { Port = 0, BatchSends = batch, FrameLoopIo = frameLoop });
        var server = new Instance("server", serverTransport, new NetworkConfig());
        Assert.True(server.Manager.StartServer());
        var all = new List<Instance> { server };
        try
        {
            var received = new List<(int Client, int Value, bool Reliable)>();
            for (var i = 0; i < 3; i++)
            {
                var client = new Instance($"client{i}", new UdpTransport(new UdpTransportOptions { Port = serverTransport.LocalPort }), new NetworkConfig());
                var index = i;
                Assert.True(client.Manager.StartClient());
                client.Manager.CustomMessagingManager.RegisterNamedMessageHandler("r", (_, r) => received.Add((index, r.ReadInt32(), true)));
                client.Manager.CustomMessagingManager.RegisterNamedMessageHandler("u", (_, r) => received.Add((index, r.ReadInt32(), false)));
                all.Add(client);
            }
            RunUntil(all, () => all.Skip(1).All(c => c.Manager.IsConnectedClient) && server.Manager.ConnectedClientsIds.Count == 3);
            var ids = server.Manager.ConnectedClientsIds.ToList();
            const int rounds = 50;
            for (var n = 0; n < rounds; n++)
            {
                foreach (var (name, delivery) in new[] { ("r", NetworkDelivery.ReliableSequenced), ("u", NetworkDelivery.Unreliable) })
                {
                    var w = FastBufferWriter.Fixed(4);
                    w.WriteInt32(n);
                    server.Manager.CustomMessagingManager.SendNamedMessage(name, ids, w, delivery);
                }
                foreach (var instance in all) instance.Driver.Step();
            }
            // Loopback loses nothing here; the reliable ones would come even if it did.
            RunUntil(all, () => received.Count(r => r.Reliable) == 3 * rounds && received.Count(r => !r.Reliable) == 3 * rounds);
            for (var c = 0; c < 3; c++)
                Assert.Equal(Enumerable.Range(0, rounds), received.Where(r => r.Client == c && r.Reliable).Select(r => r.Value));
            foreach (var id in ids) Assert.True(server.Manager.GetConnectionStats(id).BytesSent > rounds * 2 * 4, $"bytes counted for {id}");
            Assert.True(serverTransport.GetTotals().BytesSent >= ids.Sum(id => server.Manager.GetConnectionStats(id).BytesSent));
            if (!batch) Assert.Equal(0, serverTransport.BatchedDatagrams);
            else if (OperatingSystem.IsLinux()) Assert.True(serverTransport.BatchedDatagrams >= 3, $"{serverTransport.BatchedDatagrams} batched");
        }
        finally
        {
            foreach (var instance in all) instance.Dispose();
        }
    }
}
