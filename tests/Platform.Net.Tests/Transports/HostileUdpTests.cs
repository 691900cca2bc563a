using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Transports;

/// <summary>The UDP server under input a hostile or broken peer sends, over real loopback sockets.</summary>
public class HostileUdpTests
{
    private sealed class Instance : IDisposable
    {
        public Instance(string name, UdpTransport transport, NetworkConfig? config = null)
        {
            Transport = transport;
            Driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name });
            Manager = new NetworkManager(Driver.Loop, transport, config ?? new NetworkConfig(), new EngineLog(Logs));
            Manager.OnTransportFailure += () => Events.Add("transport failure");
            Manager.OnClientDisconnectCallback += id => Events.Add($"disconnected {id}");
        }

        public UdpTransport Transport { get; }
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

    private static void RunUntil(IEnumerable<Instance> all, Func<bool> condition, double seconds = 10)
    {
        var list = all.ToList();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition still false on real UDP");
            foreach (var instance in list) instance.Driver.Step();
            Thread.Sleep(1); // waiting for the socket, not for a timing
        }
    }

    private static Instance Server(NetworkConfig? config = null)
    {
        var server = new Instance("server", new UdpTransport(new UdpTransportOptions { Port = 0 }), config);
        Assert.True(server.Manager.StartServer());
        return server;
    }

    private static Instance Client(int port, string name, byte[]? data = null)
    {
        var client = new Instance(name, new UdpTransport(new UdpTransportOptions { Port = port }), new NetworkConfig { ConnectionData = data ?? [1] });
        Assert.True(client.Manager.StartClient());
        return client;
    }

    public static TheoryData<SocketError, bool> Errors() => new()
    {
        { SocketError.NetworkUnreachable, false },
        { SocketError.HostUnreachable, false },
        { SocketError.ConnectionRefused, false },
        { SocketError.MessageSize, false },
        { SocketError.NoBufferSpaceAvailable, false },
        { SocketError.Shutdown, true },
        { SocketError.NotSocket, true },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_socket_error_about_one_address_leaves_the_session_and_its_peers_running_and_only_a_socket_failure_ends_it(SocketError error, bool fatal)
    {
        using var server = Server();
        var port = server.Transport.LocalPort;
        using var a = Client(port, "a");
        using var b = Client(port, "b");
        var all = new[] { server, a, b };
        RunUntil(all, () => a.Manager.IsConnectedClient && b.Manager.IsConnectedClient);

        // As the library reports them: a reply to a stray datagram that cannot leave, and one to a connected peer.
        INetEventListener listener = server.Transport;
        listener.OnNetworkError(new IPEndPoint(IPAddress.Parse("203.0.113.9"), 40000), error);
        listener.OnNetworkError(new IPEndPoint(IPAddress.Loopback, a.Transport.LocalPort), error);
        foreach (var instance in all) instance.Driver.Step();

        if (fatal)
        {
            Assert.Equal(["transport failure"], server.Events);
            Assert.False(server.Manager.IsServer);
            return;
        }
        Assert.True(server.Manager.IsServer);
        Assert.Empty(server.Events);
        var got = new List<ulong>();
        server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("n", (sender, _) => got.Add(sender));
        foreach (var client in new[] { a, b }) client.Manager.CustomMessagingManager.SendNamedMessage("n", 0, FastBufferWriter.Growable());
        RunUntil(all, () => got.Count == 2);
        Assert.True(a.Manager.IsConnectedClient && b.Manager.IsConnectedClient);
    }

    [Fact]
    public void On_a_client_an_error_about_a_stranger_is_ignored_and_one_about_the_server_ends_the_connection()
    {
        using var server = Server();
        using var client = Client(server.Transport.LocalPort, "client");
        RunUntil([server, client], () => client.Manager.IsConnectedClient);
        INetEventListener listener = client.Transport;
        listener.OnNetworkError(new IPEndPoint(IPAddress.Parse("203.0.113.9"), 40000), SocketError.NetworkUnreachable);
        client.Driver.Step();
        Assert.True(client.Manager.IsConnectedClient);
        listener.OnNetworkError(new IPEndPoint(IPAddress.Loopback, server.Transport.LocalPort), SocketError.NetworkUnreachable);
        client.Driver.Step();
        Assert.Equal(["transport failure"], client.Events.Where(e => e == "transport failure"));
        Assert.False(client.Manager.IsListening);
    }

    /// <summary>The first datagram a real client sends: its connect request with the right key.</summary>
    private static byte[] CaptureConnectRequest()
    {
        using var listener = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)listener.Client.LocalEndPoint!).Port;
        using var transport = new UdpTransport(new UdpTransportOptions { Port = port });
        Assert.True(transport.StartClient());
        var receive = listener.ReceiveAsync();
        Assert.True(receive.Wait(TimeSpan.FromSeconds(10)), "no connect request came");
        return receive.Result.Buffer;
    }

    [Fact]
    public void Two_thousand_silent_handshakes_from_as_many_ports_keep_no_state_and_an_honest_client_joins()
    {
        var request = CaptureConnectRequest();
        var config = new NetworkConfig { ConnectionApproval = true };
        using var server = Server(config);
        server.Manager.ConnectionApprovalCallback = (r, _) => Task.FromResult(r.Payload.SequenceEqual(new byte[] { 7, 7 })
            ? ConnectionApprovalResponse.Approve()
            : ConnectionApprovalResponse.Refuse("who are you"));
        var target = new IPEndPoint(IPAddress.Loopback, server.Transport.LocalPort);
        var silent = new List<Socket>();
        try
        {
            for (var i = 0; i < 2000; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.SendTo(request, target);
                silent.Add(socket);
                if (i % 100 == 99) server.Driver.Step();
            }
            using var honest = Client(target.Port, "honest", [7, 7]);
            RunUntil([server, honest], () => honest.Manager.IsConnectedClient);
            Assert.Equal(0, server.Manager.PendingConnectionCount);
            Assert.Equal([NetworkManager.ServerClientId + 1], server.Manager.ConnectedClientsIds.ToArray());
            // Each silent source was answered (with a challenge), none was admitted.
            var answered = silent.Take(20).Count(s => s.Poll(1_000_000, SelectMode.SelectRead));
            Assert.True(answered > 0);
        }
        finally
        {
            foreach (var socket in silent) socket.Dispose();
        }
    }

    private sealed class Silent : ITransportEventHandler
    {
        public bool Connected { get; private set; }
        public string? Reason { get; private set; }
        public void OnTransportConnected(ulong transportId) => Connected = true;
        public void OnTransportData(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery) { }
        public void OnTransportDisconnected(ulong transportId, string reason) => (Connected, Reason) = (false, reason);
        public void OnTransportFailure(string reason) => Reason = reason;
    }

    [Fact]
    public void A_flood_of_silent_cookie_answering_connections_from_one_address_leaves_an_honest_join_from_another_its_normal_time()
    {
        var config = new NetworkConfig
        {
            ConnectionApproval = true,
            MaxPendingConnections = 16,
            ConnectionRequestTimeout = TimeSpan.FromSeconds(60),
            HandshakeTimeout = TimeSpan.FromSeconds(60),
        };
        using var server = Server(config);
        server.Manager.ConnectionApprovalCallback = (r, _) => Task.FromResult(r.Payload.SequenceEqual(new byte[] { 7, 7 })
            ? ConnectionApprovalResponse.Approve()
            : ConnectionApprovalResponse.Refuse("who are you"));
        // Transports that answer the cookie as any client does and then send nothing, all from 127.0.0.2.
        var flood = new List<(UdpTransport Transport, Silent Handler)>();
        void Poll()
        {
            foreach (var (transport, handler) in flood) transport.Poll(handler);
        }
        void Burst(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var transport = new UdpTransport(new UdpTransportOptions { Port = server.Transport.LocalPort, ClientAddress = "127.0.0.2" });
                Assert.True(transport.StartClient());
                flood.Add((transport, new Silent()));
            }
        }
        try
        {
            Burst(40);
            RunUntil([server], () =>
            {
                Poll();
                return flood.Count(f => f.Handler.Connected) == 16 && flood.Count(f => f.Handler.Reason is not null) == 24;
            }, seconds: 30);
            Assert.Equal(16, server.Manager.PendingConnectionCount);

            Burst(20);
            using var honest = Client(server.Transport.LocalPort, "honest", [7, 7]);
            var started = DateTime.UtcNow;
            RunUntil([server, honest], () =>
            {
                Poll();
                return honest.Manager.IsConnectedClient || honest.Events.Count > 0;
            }, seconds: 30);
            Assert.True(honest.Manager.IsConnectedClient, string.Join(", ", honest.Events));
            // A few round trips on loopback, even on a loaded machine: it did not wait for a flood's slot to time out (60 s here).
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
            Assert.Single(server.Manager.ConnectedClientsIds);
            // The honest join took the slot of the flood's oldest; the second burst was turned away while the pool was
            // full, but one of it that arrives after the honest connection left the pool may take the slot that freed:
            // the flood never holds more than 16. A turned-away transport reads as connected until the refusal reaches
            // it, so the run waits until every side agrees.
            int Late() => flood.Skip(40).Count(f => f.Handler.Connected);
            RunUntil([server], () =>
            {
                Poll();
                return flood.Take(40).Count(f => f.Handler.Reason is not null) == 25
                    && flood.Skip(40).All(f => f.Handler.Connected || f.Handler.Reason is not null)
                    && server.Manager.PendingConnectionCount == 15 + Late();
            }, seconds: 30);
            var late = Late();
            Assert.InRange(late, 0, 1);
            Assert.Equal(15 + late, server.Manager.PendingConnectionCount);
        }
        finally
        {
            foreach (var (transport, _) in flood) transport.Shutdown();
        }
    }

    [Fact]
    public void The_library_s_own_lines_go_to_our_log_at_debug_level_a_few_per_tag()
    {
        var capture = new CaptureLogSink();
        var log = new EngineLog(capture);
        var router = new LiteNetLibLog(log);
        router.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        Assert.Empty(capture.Records);

        log.MinimumLevel = LogLevel.Debug;
        for (var i = 0; i < 1000; i++) router.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        router.WriteNet(NetLogLevel.Warning, "[AC] Invalid incoming data\n[CityServer] forged");
        Assert.All(capture.Records, r => Assert.Equal(LogLevel.Debug, r.Level));
        Assert.Equal(5, capture.Records.Count(r => r.Message.Contains("[NM] DataReceived: bad!")));
        var invalid = Assert.Single(capture.Records, r => r.Message.Contains("[AC]"));
        Assert.DoesNotContain('\n', invalid.Message);
    }
}
