/*
 * Checks that the watchdog cuts off a client whose transport stops acknowledging, using one server
 * and two clients in a single process. Each Peer call adds a frame driver, a network manager and a
 * world on one shared test clock and in-memory network, and rebuilds the group that steps them
 * together. The constructor wires the fleet service and watchdog to the server, connects both
 * clients and returns only when both see two avatars. The test then drives time with Run and
 * StepUntil and compares the times in the watchdog's log with the disconnect the server reported.
 */
using Game.Net.Server.Fleet;
using Game.Net.Server.Watchdog;
using Game.Player;
using Game.Tests.Core.Net;
using Game.Tests.Fleet;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Game.Tests.Net;

/// <summary>
/// A city server with the watchdog wired as the server program wires it, and two clients, on the in-memory network
/// and one test clock. One client stops acknowledging reliable data through the transport's fault hook.
/// </summary>
// Both watchdog suites swap the watchdog's process-wide log sink: they run apart from each other.
[Collection(Game.Tests.Telemetry.SharedLoggerCollection.Name)]
public sealed class StalledConnectionTests : IDisposable
{
    private const string PlayerPath = "templates/player.template.json";
    /// <summary>
    /// Built once for the whole class and shared by the worlds of all peers.
    /// </summary>
    private static readonly ComponentRegistry Registry = MakeRegistry();

    private readonly FakeTimeProvider _time = new();
    private readonly InMemoryNetwork _network;
    private readonly MemoryDataSource _files = new();
    private readonly List<ManualFrameDriver> _drivers = [];
    private readonly List<(NetworkManager Manager, EngineWorld World)> _peers = [];
    private readonly List<(ulong Client, double At)> _serverDisconnects = [];
    private readonly CaptureLog _watchdogLog;
    private readonly CaptureLog _fleetLog = new();
    private readonly FleetAgentService _fleet;
    private readonly FleetServerWiring _wiring;
    private FrameDriverGroup _group = new();

    private static ComponentRegistry MakeRegistry()
    {
        var registry = new ComponentRegistry();
        // Distinct matters when several of these types live in the same assembly, which would
        // otherwise be registered twice.
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(PlayerBase).Assembly, typeof(Probe).Assembly }.Distinct())
            registry.RegisterAssembly(assembly);
        return registry;
    }

    public StalledConnectionTests()
    {
        // The template gives each avatar a Probe, whose ServerValue is the reliable data that Run
        // keeps changing.
        _files.Add(PlayerPath, """{"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "Probe"}]}}""");
        _network = new InMemoryNetwork(_time, new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) });
        (Server, ServerLoop) = Peer("server", out _);
        // The lambda reads the server's clock when it is called, so log times use the same clock
        // as Now and the recorded disconnect times.
        _watchdogLog = new CaptureLog(() => ServerLoop.Clock.RealtimeSinceStartup);
        WatchdogLog.Sink = _watchdogLog;

        // As the city server's start-up does it: the fleet link with the watchdog, then hosting.
        var server = Server;
        // The exit action does nothing, so that the fleet service cannot end the test process
        // through it.
        _fleet = new FleetAgentService(new StandaloneFleetAgent(_fleetLog), ServerLoop, () => server.ConnectedClientsIds.Count, _fleetLog, exit: _ => { });
        var watchdogNetwork = new NetworkManagerWatchdogAdapter<PlayerBase>(server);
        // The lookup gives null until the server is hosting. Hosting starts only after this
        // wiring, so the network has to be asked for late and not passed in directly.
        _wiring = new FleetServerWiring(_fleet, server, ServerLoop, () => server.IsServer ? watchdogNetwork : null);
        // Runs on the server's driver and may need frames to finish, so its result is checked only
        // after the StepUntil below.
        var started = _drivers[0].Start(_fleet.StartAsync);
        Assert.True(server.StartServer());
        server.OnClientDisconnectCallback += id => _serverDisconnects.Add((id, ServerLoop.Clock.RealtimeSinceStartup));

        (A, _) = Peer("clientA", out TransportA);
        (B, _) = Peer("clientB", out _);
        Assert.True(A.StartClient());
        Assert.True(B.StartClient());
        StepUntil(() => started.IsCompleted && A.IsConnectedClient && B.IsConnectedClient
            && server.ConnectedClients.Values.All(c => c.PlayerObject is not null) && Avatars(A).Count == 2 && Avatars(B).Count == 2);
        Assert.True(started.Result);
    }

    private readonly NetworkManager Server;
    private readonly IFrameLoop ServerLoop;
    private readonly NetworkManager A, B;
    private readonly InMemoryTransport TransportA;

    private (NetworkManager, IFrameLoop) Peer(string name, out InMemoryTransport transport)
    {
        var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, _time);
        _drivers.Add(driver);
        // The group is built anew with each peer so that one Step moves all peers made so far.
        _group = new FrameDriverGroup([.. _drivers]);
        var log = new EngineLog(new CaptureLogSink());
        transport = _network.CreateTransport("city");
        var manager = new NetworkManager(driver.Loop, transport, new NetworkConfig(), log);
        var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = _files, Registry = Registry, Log = log });
        var spawner = new NetworkSpawnManager(manager, world);
        spawner.PlayerTemplate = world.Templates.Load(PlayerPath);
        _peers.Add((manager, world));
        return (manager, driver.Loop);
    }

    private static List<Probe> Avatars(NetworkManager peer) =>
        [.. peer.SpawnManager!.SpawnedObjects.Values.Where(o => o.IsPlayerObject).Select(o => o.GetComponent<Probe>()!)];

    private double Now => ServerLoop.Clock.RealtimeSinceStartup;

    private void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) _group.Step();
        Assert.True(condition(), "condition still false");
    }

    /// <summary>
    /// Runs the city for <paramref name="seconds"/>: every quarter second the server writes a new value on every avatar,
    /// so each client keeps receiving reliable data. Stops early when <paramref name="until"/> holds.
    /// </summary>
    private void Run(double seconds, Func<bool>? until = null)
    {
        var end = Now + seconds;
        // The small margin keeps rounding in the clock reading from adding one more pass of 16
        // frames.
        while (Now < end - 1e-9 && until?.Invoke() != true)
        {
            _group.Step(16);
            foreach (var avatar in Avatars(Server)) avatar.ServerValue.Value++;
        }
    }

    [Fact]
    public void A_client_that_never_acknowledges_is_disconnected_as_stalled_and_learns_why_while_the_other_stays()
    {
        var a = A.LocalClientId;
        var b = B.LocalClientId;
        Run(2);
        Assert.Empty(_serverDisconnects);
        var hookedAt = Now;
        TransportA.DropAcknowledgements = true;

        // 40 seconds is only an upper limit; the run ends as soon as A is no longer a client.
        Run(40, until: () => !A.IsClient);
        Assert.False(A.IsClient);
        Assert.Equal(StaleConnectionCheck.DisconnectReason, A.DisconnectReason);
        var (client, disconnectedAt) = Assert.Single(_serverDisconnects);
        Assert.Equal(a, client);

        // The first stalled scan only starts the count; the third in a row, two scan intervals later, disconnects.
        var stalling = Assert.Single(_watchdogLog.Lines, l => l.StartsWith($"[ConnectionWatchdog] connection stalling: client={a} "));
        var stale = Assert.Single(_watchdogLog.Lines, l => l.StartsWith($"[ConnectionWatchdog] disconnecting stale connection: client={a} "));
        var stallingAt = _watchdogLog.TimeOf(stalling);
        // The hook can fall anywhere between two scans, so the first stalled scan is allowed to
        // come up to two intervals later.
        Assert.InRange(stallingAt, hookedAt, hookedAt + 2 * ConnectionWatchdog.ScanIntervalSeconds);
        // The times are compared to three decimals, that is to about a millisecond.
        Assert.Equal(stallingAt + 2 * ConnectionWatchdog.ScanIntervalSeconds, _watchdogLog.TimeOf(stale), 3);
        Assert.Equal(_watchdogLog.TimeOf(stale), disconnectedAt, 3);

        // B keeps its connection and its reliable data through the stall and until the next summary.
        Run(ConnectionWatchdog.SummaryIntervalSeconds - (Now - disconnectedAt) + ConnectionWatchdog.ScanIntervalSeconds);
        Assert.True(B.IsConnectedClient);
        Assert.Equal(new[] { b }, Server.ConnectedClientsIds);
        Assert.DoesNotContain(_watchdogLog.Lines, l => l.Contains($"client={b} "));
        // No new value is written after this point, so B has a fixed number to catch up with; the
        // 64 frames leave time for the network's 20 ms latency.
        var onServer = Avatars(Server).Single().ServerValue.Value;
        StepUntil(() => Avatars(B).Count == 1 && Avatars(B)[0].ServerValue.Value == onServer, maxFrames: 64);
        Assert.Contains(_watchdogLog.Lines, l => l.StartsWith("[ConnectionWatchdog] summary: connectedClients=1 ") && l.EndsWith("stalled=0 staleDisconnected=1"));
    }

    public void Dispose()
    {
        // The wiring and the fleet service go first, while the server and loop they were given
        // still exist; the drivers go last because managers and worlds were built on their loops.
        _wiring.Dispose();
        _fleet.Dispose();
        foreach (var (manager, world) in _peers)
        {
            manager.Dispose();
            world.Dispose();
        }
        foreach (var driver in _drivers) driver.Dispose();
        // The sink is process-wide, so it is put back for the tests that run next.
        WatchdogLog.Sink = Game.Net.Server.ServerLog.Default;
    }
}
