using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.Animation;
using Game.Player.Movement;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace Game.Tests.Player.Movement;

/// <summary>Asks nothing of a server: counts the calls.</summary>
public sealed class FakeDisconnector : Behaviour, INetcodeDisconnector
{
    public int Calls;

    public void DisconnectMe() => Calls++;
}

/// <summary>
/// A city server and clients on the in-memory network, each avatar built from a small test template with the
/// movement, animation and facing components, stepped in lockstep on one test clock.
/// </summary>
public sealed class MoveRig : IDisposable
{
    public const string PlayerPath = "templates/mover.template.json";

    public const string DefaultComponents = """
        [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"}, {"type": "LocalInputManager"},
         {"type": "Mover"}, {"type": "AnimationController"}, {"type": "DirectionChanger"}, {"type": "NetworkTransform"},
         {"type": "Rigidbody2D", "fields": {"gravityScale": 0}}]
        """;

    private static readonly ComponentRegistry Registry = MakeRegistry();
    private readonly FakeTimeProvider _time = new();
    private readonly InMemoryNetwork _network;
    private readonly List<ManualFrameDriver> _drivers = [];
    private FrameDriverGroup _group = new();
    private readonly Action<DiContainer, bool>? _bind;
    private readonly bool _serverBuild;

    private static ComponentRegistry MakeRegistry()
    {
        var registry = new ComponentRegistry();
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(NetworkObject).Assembly, typeof(PlayerBase).Assembly, typeof(MoveRig).Assembly }.Distinct())
            registry.RegisterAssembly(assembly);
        return registry;
    }

    public sealed class Peer(string name, ManualFrameDriver driver, NetworkManager manager, EngineWorld world, NetworkSpawnManager spawner, CaptureLogSink logs)
    {
        public string Name { get; } = name;
        public ManualFrameDriver Driver { get; } = driver;
        public NetworkManager Manager { get; } = manager;
        public EngineWorld World { get; } = world;
        public NetworkSpawnManager Spawner { get; } = spawner;
        public CaptureLogSink Logs { get; } = logs;
        public DiContainer Container => World.ProjectContainer;
        public SignalBus Signals => Container.Resolve<SignalBus>();
        public ulong Id => Manager.LocalClientId;

        public T Of<T>(ulong owner) where T : class =>
            Spawner.SpawnedObjects.Values.First(o => o.IsPlayerObject && o.OwnerClientId == owner).GetComponent<T>()!;

        public T Own<T>() where T : class => Of<T>(Id);

        public void Run(Action action) => World.Run(action);
    }

    public MemoryDataSource Files { get; } = new();

    public Peer Server { get; }

    public List<Peer> Clients { get; } = [];

    /// <param name="bind">Extra bindings per peer (container, is server).</param>
    /// <param name="serverBuild">Whether the server peer answers as the city-server build (its frame check of the state).</param>
    public MoveRig(int clients = 2, string components = DefaultComponents, Action<DiContainer, bool>? bind = null, bool serverBuild = true)
    {
        _bind = bind;
        _serverBuild = serverBuild;
        Files.Add(PlayerPath, "{\"root\": {\"name\": \"Player\", \"components\": " + components + "}}");
        _network = new InMemoryNetwork(_time, new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) }, 1);
        Server = NewPeer("server", isServer: true);
        Assert.True(Server.Manager.StartServer());
        for (var i = 0; i < clients; i++) AddClient();
    }

    public Peer AddClient()
    {
        var peer = NewPeer($"client{Clients.Count + 1}", isServer: false);
        Clients.Add(peer);
        Assert.True(peer.Manager.StartClient());
        StepUntil(() => peer.Manager.IsConnectedClient);
        StepUntil(() => Server.Spawner.SpawnedObjects.Values.Any(o => o.IsPlayerObject && o.OwnerClientId == peer.Id));
        StepUntil(() => Clients.All(c => c.Spawner.SpawnedObjects.Values.Count(o => o.IsPlayerObject) == Clients.Count));
        StepSeconds(0.3);
        return peer;
    }

    private Peer NewPeer(string name, bool isServer)
    {
        var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = name }, _time);
        _drivers.Add(driver);
        _group = new FrameDriverGroup([.. _drivers]);
        var logs = new CaptureLogSink();
        var log = new EngineLog(logs);
        var manager = new NetworkManager(driver.Loop, _network.CreateTransport("city"), new NetworkConfig(), log);
        var world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = name, DataSource = Files, Registry = Registry, Log = log });
        var container = world.ProjectContainer;
        GameSignals.DeclareGameSignals(container, ModeConfig.Mode.Development);
        container.BindInstance<ProgramRole?>(isServer && _serverBuild ? ProgramRole.CityServer : ProgramRole.Client);
        _bind?.Invoke(container, isServer);
        if (!container.HasBinding<ModeConfig>()) container.BindInstance(new ModeConfig { mode = ModeConfig.Mode.LocalTest });
        var spawner = new NetworkSpawnManager(manager, world);
        spawner.PlayerTemplate = world.Templates.Load(PlayerPath);
        return new Peer(name, driver, manager, world, spawner, logs);
    }

    /// <summary>A floating joystick in the peer's scene, its keys read from <paramref name="held"/>.</summary>
    public static FloatingJoystick AddJoystick(Peer peer, HashSet<Platform.Engine.Input.Key>? held = null)
    {
        FloatingJoystick joystick = null!;
        peer.Run(() =>
        {
            var go = peer.World.CreateObject("Joystick");
            joystick = go.AddComponent<FloatingJoystick>();
            if (held is not null) joystick.KeyState = held.Contains;
        });
        return joystick;
    }

    /// <summary>A mouse press at the origin dragged to <paramref name="offset"/> pixels (radius 50 without a ring).</summary>
    public static void Drag(FloatingJoystick joystick, Vector2 offset, bool press = true)
    {
        var e = new PointerEventData(null!) { PressPosition = Vector2.Zero, Position = offset };
        if (press) joystick.OnPointerDown(e);
        else joystick.OnDrag(e);
    }

    public Rigidbody2D ServerBody(ulong owner) => Server.Of<Rigidbody2D>(owner);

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
