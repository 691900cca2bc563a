using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;
using Platform.Net.Variables;

namespace Game.Tests.Core.Net;

public sealed class Probe : NetworkBehaviour
{
    public readonly NetworkVariable<int> ServerValue = new();
    public readonly NetworkVariable<int> OwnerValue = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    public readonly NetworkList<int> Items = new();
}

/// <summary>A server and clients with engine worlds on the in-memory network, stepped in lockstep on one test clock.</summary>
public sealed class NetRig : IDisposable
{
    public const string PlayerPath = "templates/player.template.json";
    public const string ProbePath = "templates/probe.template.json";

    private static readonly ComponentRegistry Registry = MakeRegistry();
    private readonly FakeTimeProvider _time = new();
    private readonly InMemoryNetwork _network;
    private readonly List<ManualFrameDriver> _drivers = [];
    private FrameDriverGroup _group = new();

    private static ComponentRegistry MakeRegistry()
    {
        var registry = new ComponentRegistry();
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(Game.Player.PlayerBase).Assembly, typeof(NetRig).Assembly }.Distinct())
            registry.RegisterAssembly(assembly);
        return registry;
    }

    public sealed class Peer(ManualFrameDriver driver, NetworkManager manager, EngineWorld world, NetworkSpawnManager spawner, CaptureLogSink logs)
    {
        public ManualFrameDriver Driver { get; } = driver;
        public NetworkManager Manager { get; } = manager;
        public EngineWorld World { get; } = world;
        public NetworkSpawnManager Spawner { get; } = spawner;
        public CaptureLogSink Logs { get; } = logs;
        public Template ProbeTemplate => World.Templates.Load(ProbePath);

        public Probe? Find(ulong objectId) => Spawner.SpawnedObjects.TryGetValue(objectId, out var o) ? o.GetComponent<Probe>() : null;

        public Probe? PlayerOf(ulong owner) =>
            Spawner.SpawnedObjects.Values.FirstOrDefault(o => o.IsPlayerObject && o.OwnerClientId == owner)?.GetComponent<Probe>();
    }

    public MemoryDataSource Files { get; } = new();

    public Peer Server { get; }

    public List<Peer> Clients { get; } = [];

    public NetRig(int clients = 2, string playerComponents = """[{"type": "NetworkObject"}, {"type": "Probe"}]""")
    {
        Files.Add(PlayerPath, "{\"root\": {\"name\": \"Player\", \"components\": " + playerComponents + "}}");
        Files.Add(ProbePath, """{"root": {"name": "Probe", "components": [{"type": "NetworkObject"}, {"type": "Probe"}]}}""");
        _network = new InMemoryNetwork(_time, new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) }, 1);
        Server = NewPeer("server");
        Assert.True(Server.Manager.StartServer());
        for (var i = 0; i < clients; i++)
        {
            var peer = NewPeer($"client{i + 1}");
            Clients.Add(peer);
            Assert.True(peer.Manager.StartClient());
        }
        StepUntil(() => Clients.All(c => c.Manager.IsConnectedClient));
        StepSeconds(0.2);
    }

    private Peer NewPeer(string name)
    {
        var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, _time);
        _drivers.Add(driver);
        _group = new FrameDriverGroup([.. _drivers]);
        var logs = new CaptureLogSink();
        var log = new EngineLog(logs);
        var manager = new NetworkManager(driver.Loop, _network.CreateTransport("city"), new NetworkConfig(), log);
        var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = Files, Registry = Registry, Log = log });
        var spawner = new NetworkSpawnManager(manager, world);
        spawner.RegisterTemplate(world.Templates.Load(ProbePath));
        spawner.PlayerTemplate = world.Templates.Load(PlayerPath);
        return new Peer(driver, manager, world, spawner, logs);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _group.Step();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / ManualFrameDriver.DefaultFrameDelta));

    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), "condition still false");
    }

    /// <summary>Steps frames until the condition holds or real time runs out (for work on other threads).</summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < limit)
        {
            Step();
            Thread.Yield();
        }
        Assert.True(condition(), "condition still false");
    }

    public void Dispose()
    {
        foreach (var peer in Clients.Append(Server))
        {
            peer.Manager.Dispose();
            peer.World.Dispose();
        }
        foreach (var driver in _drivers) driver.Dispose();
    }
}
