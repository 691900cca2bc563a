using Game.Net.Server.Fleet;
using Game.Net.Server.Router;
using Game.Net.Server.Watchdog;
using Platform.Core.Application;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Net;

/// <summary>What hosting the city takes: the network and its spawner, the host, the listen port, the router and the city id's mode.</summary>
[DependencyGroup]
public sealed record CityServerHosting(NetworkManager Manager, NetworkSpawnManager Spawner, CityServerHost Host, CityServerListen Listen,
    NetworkRouter Router, ModeConfig Mode);

/// <summary>The process the city runs in: the world its scene loads into, the frames it steps on, the lifecycle that ends it.</summary>
[DependencyGroup]
public sealed record CityServerProcess(EngineWorld World, IFrameLoop Loop, [InjectOptional] ApplicationLifecycle? Lifecycle = null);

/// <summary>
/// The city server's start once its container is up: the city scene is loaded, the fleet link connects, hosting
/// starts on the listen port (Ready follows), the hosted city id is written once the scene's networked objects are
/// spawned, and the idle watcher counts down on the scene's user counter. A server whose game port fails (the socket
/// itself, not one peer) exits with <see cref="PortLostExitCode"/>: running on without its port would look healthy.
/// </summary>
public sealed class CityServerStartup : IDisposable
{
    public const string CitySceneName = "Game";
    public const int PortLostExitCode = 3;

    private readonly EngineWorld _world;
    private readonly NetworkManager _manager;
    private readonly NetworkSpawnManager _spawner;
    private readonly CityServerHost _host;
    private readonly ModeConfig _mode;
    private readonly CityServerListen _listen;
    private readonly FleetAgentService _fleet;
    private readonly NetworkRouter _router;
    private readonly IFrameLoop _loop;
    private readonly LoggerCore _log;
    private readonly Game.Net.Server.ProcessExit _exit;
    private readonly List<IDisposable> _owned = [];
    private readonly Platform.Core.Signals.SignalBus? _signals;

    public CityServerStartup(CityServerProcess process, CityServerHosting hosting, FleetAgentService fleet,
        [InjectOptional] LoggerCore? log = null, [InjectOptional] Platform.Core.Signals.SignalBus? signals = null)
    {
        _signals = signals;
        _exit = process.Lifecycle is { } lifecycle ? lifecycle.Quit : static code => Environment.Exit(code);
        _world = process.World;
        _manager = hosting.Manager;
        _spawner = hosting.Spawner;
        _host = hosting.Host;
        _mode = hosting.Mode;
        _listen = hosting.Listen;
        _router = hosting.Router;
        _fleet = fleet;
        _loop = process.Loop;
        _log = log ?? Logger.Shared;
    }

    public FleetIdleWatcher? IdleWatcher { get; private set; }

    /// <summary>False when hosting could not start (the port is taken, say).</summary>
    public bool Start()
    {
        _host.Prepare();
        _world.SceneManager.LoadScene(CitySceneName);
        var city = FindInScene<CityDataNetworkBehaviour>();
        var counter = FindInScene<UserCounter>();

        // One view for the server's life: the watchdog asks for it every frame.
        var watchdogNetwork = new NetworkManagerWatchdogAdapter<Game.Player.PlayerBase>(_manager);
        _owned.Add(new FleetServerWiring(_fleet, _manager, _loop, () => _manager.IsServer ? watchdogNetwork : null));
        _ = _fleet.StartAsync();
        _manager.OnTransportFailure += OnPortLost;
        if (!_host.StartHosting(_listen.Port, _mode.cityId, city)) return false;
        if (city is null) _log.LogError(new InvalidOperationException("[CityServer] The city scene has no city object; every client keeps city 0."));
        _router.Initialize();
        // The seat tables start with the session, as on a client; the server's session starts once it listens.
        _signals?.TryFire(new GameEvents.OnStartConnect());

        Observable<int> users = counter is not null ? counter.UserCount.Select(static c => (int)c) : Observable.Return(0);
        var watcher = new FleetIdleWatcher(_fleet, users, () => _manager.IsServer ? _manager.ConnectedClientsIds.Count : null, _loop.Clock);
        watcher.Initialize();
        IdleWatcher = watcher;
        _owned.Add(watcher);
        _owned.Add(_loop.Register(FramePhase.Update, new TickListener(watcher)));
        return true;
    }

    private void OnPortLost()
    {
        _log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[CityServer] The game port failed ({0}); exiting with code {1} so that the fleet replaces this server.",
            _manager.DisconnectReason, PortLostExitCode), true);
        _exit(PortLostExitCode);
    }

    private T? FindInScene<T>() where T : NetworkBehaviour
    {
        foreach (var o in _spawner.SceneObjects.Values)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    private sealed class TickListener(ITickable tickable) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => tickable.Tick();
    }

    public void Dispose()
    {
        _manager.OnTransportFailure -= OnPortLost;
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }
}
