using Game.Composition;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Game.Tests.Support;

/// <summary>What every engine instance of a networked rig has; a rig's own peer type derives from it.</summary>
public class NetworkPeer
{
    internal NetworkPeer(string name, ManualFrameDriver driver, NetworkManager manager, EngineWorld world, CaptureLogSink logs)
    {
        Name = name;
        Driver = driver;
        Manager = manager;
        World = world;
        Logs = logs;
    }

    protected NetworkPeer(NetworkPeer parts)
        : this(parts.Name, parts.Driver, parts.Manager, parts.World, parts.Logs) => Spawner = parts.Spawner;

    public string Name { get; }
    public ManualFrameDriver Driver { get; }
    public NetworkManager Manager { get; }
    public EngineWorld World { get; }

    /// <summary>Built last, after the rig's own bindings, as the rigs always did.</summary>
    public NetworkSpawnManager Spawner { get; internal set; } = null!;

    /// <summary>What the engine log of this instance wrote.</summary>
    public CaptureLogSink Logs { get; }

    public DiContainer Container => World.ProjectContainer;
    public ulong Id => Manager.LocalClientId;
}

/// <summary>
/// Engine instances (a server and its clients) on one in-memory network and one test clock, each with a frame driver,
/// a world over the shared files and the game's component registry, a network manager and a spawn manager, stepped
/// in lockstep.
/// </summary>
public sealed class NetworkPeers : IDisposable
{
    public static readonly ComponentRegistry Registry = GameComponents.Registry(typeof(NetworkPeers).Assembly);

    private readonly List<ManualFrameDriver> _drivers = [];
    private FrameDriverGroup _group = new();

    /// <param name="network">The network over the clock; 20 ms of latency on a fixed seed when absent.</param>
    public NetworkPeers(MemoryDataSource files, FakeTimeProvider? time = null, Func<FakeTimeProvider, InMemoryNetwork>? network = null)
    {
        Files = files;
        Time = time ?? new FakeTimeProvider();
        Network = network?.Invoke(Time) ?? new InMemoryNetwork(Time, new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) }, 1);
    }

    public MemoryDataSource Files { get; }
    public FakeTimeProvider Time { get; }
    public InMemoryNetwork Network { get; }

    /// <summary>
    /// A new instance joined to the lockstep group. <paramref name="prepare"/> binds the rig's services before the
    /// spawn manager is built; the transport is the "city" address of the network when absent.
    /// </summary>
    public NetworkPeer Create(string name, Action<NetworkPeer>? prepare = null, INetworkTransport? transport = null, NetworkConfig? config = null)
    {
        var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, Time);
        _drivers.Add(driver);
        _group = new FrameDriverGroup([.. _drivers]);
        var logs = new CaptureLogSink();
        var log = new EngineLog(logs);
        var manager = new NetworkManager(driver.Loop, transport ?? Network.CreateTransport("city"), config ?? new NetworkConfig(), log);
        var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = Files, Registry = Registry, Log = log });
        var peer = new NetworkPeer(name, driver, manager, world, logs);
        prepare?.Invoke(peer);
        peer.Spawner = new NetworkSpawnManager(manager, world);
        return peer;
    }

    public void Step(int frames = 1) => _group.Step(frames);

    /// <summary>Steps every peer by frames of <paramref name="delta"/> seconds.</summary>
    public void Step(int frames, float delta) => _group.Step(frames, delta);

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / ManualFrameDriver.DefaultFrameDelta));

    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        Assert.True(condition(), "condition still false");
    }

    /// <summary>
    /// Steps until the condition holds or real time runs out, for answers that come from other threads or real
    /// sockets; frames of length <paramref name="delta"/> (zero keeps game-time limits from running out meanwhile).
    /// </summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan limit, float? delta = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < limit)
        {
            _group.Step(1, delta);
            Thread.Yield();
        }
        Assert.True(condition(), "condition still false");
    }

    /// <summary>Disposes each peer's network manager, then its world, in the given order, with the rig's own parts around them.</summary>
    public static void Close<TPeer>(IEnumerable<TPeer> peers, Action<TPeer>? before = null, Action<TPeer>? after = null) where TPeer : NetworkPeer
    {
        foreach (var peer in peers)
        {
            before?.Invoke(peer);
            peer.Manager.Dispose();
            peer.World.Dispose();
            after?.Invoke(peer);
        }
    }

    /// <summary>Disposes the frame drivers; the peers are closed first.</summary>
    public void Dispose()
    {
        foreach (var driver in _drivers) driver.Dispose();
    }
}
