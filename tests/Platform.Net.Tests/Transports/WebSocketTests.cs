/*
 * Runs real servers and clients over WebSocket inside one test process and checks joining,
 * messages, kicks, refusal of a wrong certificate name and the bounded send queue. Each Instance
 * joins a network manager to a frame loop that moves only when stepped, so RunUntil steps the
 * listed instances while it polls a condition. A server starts on port 0 before its clients are
 * built, because they need the port it was actually given.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Transports;

public class WebSocketTests
{
    private sealed class Instance : IDisposable
    {
        /// <summary>
        /// Logs and Events are filled by their initializers before this body runs, so the log and
        /// both handlers can use them. The handlers record disconnects and transport failures as
        /// text, in the order they arrive.
        /// </summary>
        public Instance(string name, INetworkTransport transport, NetworkConfig? config = null)
        {
            Driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name });
            Manager = new NetworkManager(Driver.Loop, transport, config ?? new NetworkConfig(), new EngineLog(Logs));
            Manager.OnClientDisconnectCallback += id => Events.Add($"disconnected {id}");
            Manager.OnTransportFailure += () => Events.Add("transport failure");
        }

        public ManualFrameDriver Driver { get; }
        public NetworkManager Manager { get; }
        public CaptureLogSink Logs { get; } = new();
        public List<string> Events { get; } = [];

        /// <summary>
        /// The manager goes first because it was built on the driver's loop.
        /// </summary>
        public void Dispose()
        {
            Manager.Dispose();
            Driver.Dispose();
        }
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds runs no frame. An
    /// instance left out of the list stands still, and the wall-clock deadline turns a condition
    /// that never comes into a failed assertion instead of a hang.
    /// </summary>
    private static void RunUntil(IReadOnlyList<Instance> all, Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition still false over WebSocket");
            foreach (var instance in all) instance.Driver.Step();
            Thread.Sleep(1); // waiting for the socket, not for a timing
        }
    }

    private static X509Certificate2 TestCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=city.test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("city.test");
        request.CertificateExtensions.Add(names.Build());
        // Validity starts five minutes in the past, so the certificate is already valid when the
        // handshake checks it.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // Exporting and loading again gives the caller a certificate with its own private key,
        // still usable after the two disposed objects above are gone.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_clients_over_websocket_exchange_messages_and_read_a_kick_reason(bool wss)
    {
        var certificate = wss ? TestCertificate() : null;
        var server = new Instance("server", new WebSocketTransport(new WebSocketTransportOptions
        {
            Port = 0, Path = "/city/net", UseEncryption = wss, ServerCertificate = certificate,
        }));
        Assert.True(server.Manager.StartServer());
        var port = ((WebSocketTransport)server.Manager.NetworkTransport).LocalPort;
        var all = new List<Instance> { server };
        try
        {
            for (var i = 0; i < 2; i++)
            {
                // Clients ask for city.test, the one name in the certificate. Without encryption
                // the certificate is null on both ends.
                all.Add(new Instance($"client{i}", new WebSocketTransport(new WebSocketTransportOptions
                {
                    Port = port, Path = "/city/net", UseEncryption = wss, ServerName = "city.test", TestTrustedCertificate = certificate,
                })));
                Assert.True(all[^1].Manager.StartClient());
            }
            RunUntil(all, () => all.Skip(1).All(c => c.Manager.IsConnectedClient));

            var got = new List<(ulong, int)>();
            server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("n", (sender, r) => got.Add((sender, r.ReadInt32())));
            foreach (var client in all.Skip(1))
            {
                var w = FastBufferWriter.Fixed(4);
                w.WriteInt32(7);
                client.Manager.CustomMessagingManager.SendNamedMessage("n", 0, w, NetworkDelivery.Unreliable); // travels reliably here
            }
            RunUntil(all, () => got.Count == 2);
            // The two messages may arrive in either order, so the sender ids are sorted before
            // they are compared.
            Assert.Equal([1UL, 2UL], got.Select(g => g.Item1).Order());

            server.Manager.DisconnectClient(1, "kicked for spam");
            // Found by id, not by list position: the clients connect concurrently, so client0 may
            // have been given id 2.
            var kicked = all.Single(c => c.Manager.LocalClientId == 1);
            RunUntil(all, () => !kicked.Manager.IsListening);
            Assert.Equal("kicked for spam", kicked.Manager.DisconnectReason);
            // Exact equality also proves that the kick raised neither a second disconnect nor a
            // transport failure.
            Assert.Equal(["disconnected 1"], kicked.Events);

            server.Manager.Shutdown();
            var other = all.Single(c => c.Manager.LocalClientId == 2);
            RunUntil(all, () => !other.Manager.IsListening);
        }
        finally
        {
            foreach (var instance in all) instance.Dispose();
        }
    }

    [Fact]
    public void A_certificate_for_another_name_is_refused()
    {
        var certificate = TestCertificate();
        var server = new Instance("server", new WebSocketTransport(new WebSocketTransportOptions { Port = 0, UseEncryption = true, ServerCertificate = certificate }));
        Assert.True(server.Manager.StartServer());
        var port = ((WebSocketTransport)server.Manager.NetworkTransport).LocalPort;
        // The client is handed the server's own certificate to trust, which leaves the name as the
        // mismatch: other.test against city.test.
        var client = new Instance("client", new WebSocketTransport(new WebSocketTransportOptions
        {
            Port = port, UseEncryption = true, ServerName = "other.test", TestTrustedCertificate = certificate,
        }));
        try
        {
            Assert.True(client.Manager.StartClient());
            // StartClient has already returned true by now; the refusal comes later, as an event
            // raised while the loops are stepped.
            RunUntil([server, client], () => client.Events.Contains("transport failure"));
            Assert.False(client.Manager.IsConnectedClient);
            // The slash and 125 letters make a path of 126 characters, which the constructor
            // rejects before anything is started.
            Assert.Throws<ArgumentException>(() => new WebSocketTransport(new WebSocketTransportOptions { Path = "/" + new string('a', 125) }));
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    [Fact]
    public void A_peer_that_never_reads_shows_held_sends_then_is_disconnected_once_its_bounded_queue_is_full()
    {
        const long cap = 1024 * 1024;
        var transportLog = new CaptureLogSink();
        var transport = new WebSocketTransport(new WebSocketTransportOptions { Port = 0, MaxQueuedBytes = cap, Log = new EngineLog(transportLog) });
        var server = new Instance("server", transport);
        Assert.True(server.Manager.StartServer());
        // Joins before the silent peer, which makes the silent one the transport's second
        // connection, and must still be connected at the end.
        var bystander = new Instance("bystander", new WebSocketTransport(new WebSocketTransportOptions { Port = transport.LocalPort }));
        using var silent = new System.Net.WebSockets.ClientWebSocket();
        try
        {
            Assert.True(bystander.Manager.StartClient());
            RunUntil([server, bystander], () => bystander.Manager.IsConnectedClient);
            // A client that asks to join and then never reads what it is sent.
            silent.ConnectAsync(new Uri($"ws://127.0.0.1:{transport.LocalPort}/net"), CancellationToken.None).Wait(TimeSpan.FromSeconds(10));
            // The join request is sent by hand on a bare socket with no manager behind it, so
            // nothing ever calls receive on this end.
            silent.SendAsync(Support.Frames.ConnectionRequest([]), System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None).Wait();
            RunUntil([server, bystander], () => server.Manager.ConnectedClientsIds.Count == 2);
            var id = server.Manager.ConnectedClientsIds[^1];
            const ulong peer = 2; // the second connection the transport took

            var big = FastBufferWriter.Growable(1024, 1 << 16);
            big.WriteBytes(new byte[12 * 1024]);
            long most = 0;
            // Steps only the server, reads the queue after each message to keep its highest size,
            // and stops as soon as the client is dropped, so nothing is sent to a departed id.
            void Blast(int messages)
            {
                for (var i = 0; i < messages && server.Manager.ConnectedClients.ContainsKey(id); i++)
                {
                    server.Manager.CustomMessagingManager.SendNamedMessage("n", id, big);
                    server.Driver.Step();
                    most = Math.Max(most, transport.QueuedBytes(peer));
                }
            }
            // Until the kernel's buffers are full and a write is stuck, then a trickle for over a second. A writer that
            // only falls behind (a loaded machine) also queues: stuck is a queue that stays while nothing goes out.
            var lastSent = -1;
            var sentSince = DateTime.UtcNow;
            RunUntil([server, bystander], () =>
            {
                // Sixteen messages of 12 KiB add about 192 KiB, so filling from at most 256 KiB
                // ends near 448 KiB, well under the 1 MiB cap. The peer is therefore not dropped
                // in this phase.
                if (transport.QueuedBytes(peer) <= 256 * 1024) Blast(16);
                var sent = server.Manager.GetReliableStats(id).PacketsSent;
                // Any change in the sent count restarts the 300 ms clock. Starting from -1 makes
                // the first pass count as a change.
                if (sent != lastSent) (lastSent, sentSince) = (sent, DateTime.UtcNow);
                return transport.QueuedBytes(peer) > 256 * 1024 && DateTime.UtcNow - sentSince > TimeSpan.FromMilliseconds(300);
            });
            // Taken once the writer is stuck, so the comparison below leaves out what was written
            // while the buffers filled.
            var before = server.Manager.GetReliableStats(id);
            var trickleUntil = DateTime.UtcNow.AddSeconds(1.5);
            RunUntil([server, bystander], () =>
            {
                Blast(1);
                return DateTime.UtcNow > trickleUntil;
            });
            // On a loaded machine the queue can reach its cap before the trickle is read; the drop is then checked below.
            if (server.Manager.ConnectedClients.ContainsKey(id))
            {
                var during = server.Manager.GetReliableStats(id);
                // While the writer is stuck, held sends raise PacketsResent and PacketsSent hardly
                // moves, so the first difference must be the larger.
                Assert.True(during.PacketsResent - before.PacketsResent > during.PacketsSent - before.PacketsSent,
                    $"held {during.PacketsResent - before.PacketsResent}, written {during.PacketsSent - before.PacketsSent}");
            }

            RunUntil([server, bystander], () =>
            {
                Blast(16);
                return !server.Manager.ConnectedClients.ContainsKey(id);
            });
            // The lower bound shows that the queue had really filled before the drop, the upper
            // one that it was never seen above its cap.
            Assert.InRange(most, cap / 2, cap);
            Assert.Contains(transportLog.Records, r => r.Message.Contains(WebSocketTransport.QueueFullReason));
            Assert.Contains($"disconnected {id}", server.Events);
            Assert.True(bystander.Manager.IsConnectedClient);
        }
        finally
        {
            // Abort drops the socket at once; a closing handshake would need an answer from a
            // server that has already let this peer go.
            silent.Abort();
            bystander.Dispose();
            server.Dispose();
        }
    }
}
