/*
 * Joins clients to a city server over real loopback sockets, from the loading step down to the
 * admission check. In the UDP test a client's connector looks up the city and connects through its
 * reverse proxy; the proxy adds the city's byte, TestFront checks and removes it, and the server
 * asks the stub backend whether to admit the client. The WebSocket test joins the server at its
 * own address with no proxy in between. Both tests use a fake clock that their stepping loops move
 * by the wall-clock time passed, because real sockets cannot be driven by fake time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Auth;
using Game.Backend.Rest;
using Game.Core;
using Game.Loading;
using Game.Net;
using Game.Net.Proxy;
using Game.Player;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Net.Session;
using Platform.Net.Transports;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Net;

/// <summary>
/// Stands in for the fleet's front: every datagram must end in the city's byte, which is stripped before it goes on to
/// the city server; answers go back unchanged.
/// </summary>
internal sealed class TestFront : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly byte _tag;
    /// <summary>
    /// One socket per client endpoint, so the server sees each client under a port of its own and
    /// answers can be sent back to the right one. IPEndPoint compares by address and port, which is
    /// what makes it usable as the key.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstream = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Counts every datagram received, including those then rejected.
    /// </summary>
    public long Datagrams;
    public long BadTags;

    public TestFront(int serverPort, byte tag)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _tag = tag;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Started last, once the socket is bound and the fields the loop reads are set.
        _ = Task.Run(Run);
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    private async Task Run()
    {
        var buffer = new byte[70000];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            // Any receive error ends the loop, including the cancellation or the closed socket
            // that Dispose causes.
            try { r = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Datagrams);
            // The length is tested first, since an empty datagram has no last byte to look at. A
            // datagram with a wrong last byte is counted and dropped, not sent on.
            if (r.ReceivedBytes == 0 || buffer[r.ReceivedBytes - 1] != _tag)
            {
                Interlocked.Increment(ref BadTags);
                continue;
            }
            var from = (IPEndPoint)r.RemoteEndPoint;
            // Only this loop adds entries, so the socket and its return loop are made once for
            // each client.
            var up = _upstream.GetOrAdd(from, f =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                // The way back: whatever arrives at this socket goes to the client from the
                // front's own port, with no byte added or removed.
                _ = Task.Run(async () =>
                {
                    var back = new byte[70000];
                    while (!_stop.IsCancellationRequested)
                    {
                        try
                        {
                            var a = await s.ReceiveFromAsync(back, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
                            await _socket.SendToAsync(back.AsMemory(0, a.ReceivedBytes), SocketFlags.None, f);
                        }
                        catch (Exception) { return; }
                    }
                });
                return s;
            });
            // Sends one byte fewer than arrived, which leaves out the tag: 11 bytes ending in the
            // tag become 10. A failed send loses that datagram, as UDP may, and the loop goes on.
            try { await up.SendToAsync(buffer.AsMemory(0, r.ReceivedBytes - 1), SocketFlags.None, _server); }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        foreach (var s in _upstream.Values) s.Dispose();
    }
}

/// <summary>The city server on real UDP loopback, the stub backend over HTTP, and clients joining through the proxy.</summary>
public class UdpEndToEndTests
{
    /// <summary>
    /// The system picks a free port, and the socket is closed on return so that the caller can bind
    /// the number itself.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private sealed class Client : IDisposable
    {
        public required ManualFrameDriver Driver;
        public required NetworkManager Manager;
        public required ServerConnector.Connector Connector;
        public required FakeLoadingVm Loading;
        public required NetcodeUdpReverseProxy Proxy;
        public readonly List<string> Events = [];

        /// <summary>
        /// The manager is disposed first, while the proxy that carries its traffic is still there.
        /// </summary>
        public void Dispose()
        {
            Manager.Dispose();
            Proxy.Dispose();
            Connector.Dispose();
        }
    }

    [Fact]
    public void Clients_join_a_udp_city_server_through_the_proxy_after_the_backend_check()
    {
        using var stub = StubServer.Start();
        stub.Use<StartupModule>();
        stub.Use<CityModule>();
        var store = stub.Store<CityStore>();
        store.ServerToken = "T";

        var time = new FakeTimeProvider();
        var (gameLog, sink) = FakeLogger.Create();
        var drivers = new List<ManualFrameDriver>();
        ManualFrameDriver NewDriver(string name)
        {
            var d = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, time);
            drivers.Add(d);
            return d;
        }

        // The city server.
        var serverDriver = NewDriver("server");
        var serverPort = FreeUdpPort();
        using var serverManager = new NetworkManager(serverDriver.Loop, new UdpTransport(new UdpTransportOptions { Port = serverPort }), new NetworkConfig(), new EngineLog(new CaptureLogSink()));
        var serverApi = new ApiHandler(stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = serverDriver.Loop, PersistentDataPath = Path.GetTempPath() });
        // The API_TOKEN value matches the store's ServerToken, and the auth calls checked below
        // must carry it as their Bearer header.
        using var auth = new NetcodeAuthService(serverApi, null, new MapEnvironment(new Dictionary<string, string> { ["API_TOKEN"] = "T" }), gameLog);
        var admissions = new ClientAdmissions();
        using var host = new CityServerHost(serverManager, auth, admissions, null, gameLog);
        auth.Initialize();
        Assert.True(host.StartHosting((ushort)serverPort, 300));
        // The front's byte is the city id modulo 256: 300 gives 44. The client's proxy has to add
        // the same byte for the id in the city record below, or BadTags goes up.
        using var front = new TestFront(serverPort, 300 % 256);
        // Clients are given the front's port and not the server's, and token_mode true is what
        // asks for the way through the proxy.
        store.Find["green"] = $$"""{"id":"300","ip":"127.0.0.1:{{front.Port}}","population":1,"token_mode":true}""";

        Client NewClient(string device)
        {
            // The device is tied to a user id first and the session token is issued for that same
            // user, so that the backend finds device and session in agreement when the client
            // joins.
            var userId = stub.Store<StartupStore>().Devices.GetOrAdd(device, _ => Guid.NewGuid().ToString());
            var token = stub.Sessions.Issue(userId);
            var d = NewDriver("client-" + device);
            var transport = new NetcodeTransportSettings();
            var manager = new NetworkManager(d.Loop, transport.CreateClientTransport(), new NetworkConfig(), new EngineLog(new CaptureLogSink()));
            var signals = new SignalBus();
            signals.DeclareSignal<GameEvents.OnStartConnect>();
            signals.DeclareSignal<GameEvents.OnOnlineSceneChanged>();
            signals.DeclareSignal<GameEvents.InitUIManagerSnackData>();
            var api = new ApiHandler(stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = d.Loop, PersistentDataPath = Path.GetTempPath() });
            var repository = new CityRepository(null, api, new FixedRemoteValues(), new LocationResolver(MapsInfoData.Default()), new NetcodeConfig(NetcodeColor.Green));
            var loading = new FakeLoadingVm(active: false);
            var proxy = new NetcodeUdpReverseProxy(log: gameLog);
            // Each client's proxy listens on a free port of its own, since two clients in one
            // process cannot share the default one.
            var connector = new ServerConnector.Connector(signals, loading,
                new ConnectorCities(new ModeConfig { mode = ModeConfig.Mode.Staging }, repository, new EmptyProfileRepository()),
                new ConnectorLink(transport, d.Loop, manager, proxy, ProgramRole.Client, new ConnectorTestSettings { ProxyListenPort = (ushort)FreeUdpPort() }),
                new ConnectorAdmission(new FixedSession(new Session(token, userId, false)), new FixedDevice(device)), gameLog);
            connector.Initialize();
            var client = new Client { Driver = d, Manager = manager, Connector = connector, Loading = loading, Proxy = proxy };
            signals.Subscribe<GameEvents.OnStartConnect>(() => client.Events.Add("OnStartConnect"));
            signals.Subscribe<GameEvents.OnOnlineSceneChanged>(() => client.Events.Add("OnOnlineSceneChanged"));
            return client;
        }

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        // Real sockets: the test clock follows the wall clock, so the connector's 5000 ms limit is real, but it stands
        // still while the backend holds a request (the server's check of a join): a loaded stub cannot run it out.
        void StepUntil(Func<bool> condition, double seconds = 20)
        {
            var deadline = clock.Elapsed + TimeSpan.FromSeconds(seconds);
            while (!condition())
            {
                Assert.True(clock.Elapsed < deadline, "condition still false");
                var now = clock.Elapsed;
                // A status of -1 marks a request the backend has not answered yet. Because last is
                // updated in either case, the held time is skipped and not made up later;
                // otherwise a step moves the clock by at least 0.0005 s.
                var delta = stub.Log.Snapshot().Any(r => r.ResponseStatus == -1) ? 0f : (float)Math.Max((now - last).TotalSeconds, 0.0005);
                last = now;
                // The group is rebuilt on every pass because NewClient can add a driver between
                // calls, as it does for device-c.
                new FrameDriverGroup([.. drivers]).Step(1, delta);
                Thread.Sleep(1); // pacing only: real sockets need real time to pass
            }
        }

        using var a = NewClient("device-a");
        using var b = NewClient("device-b");
        // Both joins are started before any stepping, so they run side by side.
        var joinA = a.Driver.Start(() => a.Loading.RunStep(LoadingStep.Connector));
        var joinB = b.Driver.Start(() => b.Loading.RunStep(LoadingStep.Connector));
        StepUntil(() => joinA.IsCompleted && joinB.IsCompleted);
        // A null result means the loading step ended without an error; the refused join further
        // down gives an exception instead.
        Assert.Null(ManualFrameDriver.ResultOf(joinA));
        Assert.Null(ManualFrameDriver.ResultOf(joinB));
        Assert.True(a.Manager.IsConnectedClient && b.Manager.IsConnectedClient);
        Assert.Equal(["OnStartConnect", "OnOnlineSceneChanged"], a.Events);
        Assert.Equal(2, admissions.Count);
        Assert.True(front.Datagrams > 0);
        Assert.Equal(0, Interlocked.Read(ref front.BadTags));
        // Exactly two, so each join looked up its city once, without a retry.
        Assert.Equal(2, stub.Log.Where(r => r.Path == "/api/map/find" && r.Query.Contains("version=green")).Count);
        var authCalls = stub.Log.Where(r => r.Path == "/" + CityModule.NetcodeAuthEndpoint).ToArray();
        Assert.Equal(2, authCalls.Length);
        Assert.All(authCalls, r => Assert.Equal("Bearer T", r.Header("Authorization")));
        Assert.All(authCalls, r => Assert.Equal(200, r.ResponseStatus));

        // The same server refuses a device the session does not belong to, and the client hears why.
        using var impostor = NewClient("device-c");
        // Changed after NewClient, which has already issued a token for the device's first user,
        // so device and session now point to different users. Set earlier, it would have made
        // NewClient issue the token for "someone-else", and the two would agree.
        stub.Store<StartupStore>().Devices["device-c"] = "someone-else";
        var joinC = impostor.Driver.Start(() => impostor.Loading.RunStep(LoadingStep.Connector));
        StepUntil(() => joinC.IsCompleted);
        // The REST client words a refusal as its status line.
        var refusal = ManualFrameDriver.ResultOf(joinC)!.InnerException!.Message;
        Assert.StartsWith("Connection failed: HTTP 403: ", refusal);
        Assert.EndsWith("Forbidden", refusal);
        // The refused client must leave no admission behind.
        Assert.Equal(2, admissions.Count);

        foreach (var d in drivers) d.Dispose();
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_websocket_server_behind_a_path_is_joined_directly_and_token_mode_is_ignored()
    {
        using var stub = StubServer.Start();
        stub.Use<CityModule>();
        var store = stub.Store<CityStore>();
        var port = FreeTcpPort();
        // The address is a full ws URL with a path, so the connector must take port and path from
        // it and leave the proxy out despite token_mode.
        store.Find["green"] = $$"""{"id":"5","ip":"ws://127.0.0.1:{{port}}/room","population":1,"token_mode":true}""";
        var time = new FakeTimeProvider();
        var (gameLog, sink) = FakeLogger.Create();
        var serverDriver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = "server" }, time);
        var clientDriver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = "client" }, time);
        using var server = new NetworkManager(serverDriver.Loop, new WebSocketTransport(new WebSocketTransportOptions { Port = port, Path = "/room" }),
            new NetworkConfig(), new EngineLog(new CaptureLogSink()));
        var admitted = new List<string?>();
        server.NetworkConfig.ConnectionApproval = true;
        // Takes the place of the backend check: it notes the id in the payload and approves every
        // request. A payload that parses to null is noted as null, which would fail the comparison
        // with "wes".
        server.ConnectionApprovalCallback = (request, _) =>
        {
            admitted.Add(ConnectionPayload.FromBytes(request.Payload)?.Id);
            return Task.FromResult(ConnectionApprovalResponse.Approve());
        };
        Assert.True(server.StartServer());

        var transport = new NetcodeTransportSettings();
        using var manager = new NetworkManager(clientDriver.Loop, transport.CreateClientTransport(), new NetworkConfig(), new EngineLog(new CaptureLogSink()));
        var signals = new SignalBus();
        signals.DeclareSignal<GameEvents.OnStartConnect>();
        signals.DeclareSignal<GameEvents.OnOnlineSceneChanged>();
        signals.DeclareSignal<GameEvents.InitUIManagerSnackData>();
        var api = new ApiHandler(stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = clientDriver.Loop, PersistentDataPath = Path.GetTempPath() });
        var repository = new CityRepository(null, api, new FixedRemoteValues(), new LocationResolver(MapsInfoData.Default()), new NetcodeConfig(NetcodeColor.Green));
        var loading = new FakeLoadingVm(active: false);
        using var proxy = new NetcodeUdpReverseProxy(log: gameLog);
        using var connector = new ServerConnector.Connector(signals, loading,
            new ConnectorCities(new ModeConfig { mode = ModeConfig.Mode.Staging }, repository, new EmptyProfileRepository()),
            new ConnectorLink(transport, clientDriver.Loop, manager, proxy, ProgramRole.Client),
            new ConnectorAdmission(new FixedSession(new Session("tok", "wes", false)), new FixedDevice("device-w")), gameLog);
        connector.Initialize();

        var join = clientDriver.Start(() => loading.RunStep(LoadingStep.Connector));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var group = new FrameDriverGroup(serverDriver, clientDriver);
        while (!join.IsCompleted)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the join did not end");
            var now = clock.Elapsed;
            // Here too fake time follows the wall clock, with 0.0005 s as the least step so that
            // it keeps moving.
            group.Step(1, (float)Math.Max((now - last).TotalSeconds, 0.0005));
            last = now;
            Thread.Sleep(1); // pacing only: real sockets need real time to pass
        }
        Assert.Null(ManualFrameDriver.ResultOf(join));
        Assert.True(manager.IsConnectedClient);
        // One entry only: the server was asked once, and the id is that of the session's user.
        Assert.Equal(["wes"], admitted);
        Assert.Equal("/room", transport.DriverConstructor!.path);
        Assert.Contains(sink.Lines, l => l == $"[Warning] [Connector] Ignoring token_mode for WebSocket server ws://127.0.0.1:{port}/room; the reverse proxy is UDP-only.");
        // This is what the proxy logs when it is told to stop while not running, so the join asked
        // for a stop and never had the proxy started.
        Assert.Contains("Proxy is already stopped.", sink.Lines);
        serverDriver.Dispose();
        clientDriver.Dispose();
    }
}
