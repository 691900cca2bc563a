using Game.Net.Server.Watchdog;
using Platform.Net.Session;

namespace Game.Net.Server.Fleet;

/// <summary>
/// The city server's start-up wiring of the fleet link and the watchdog: connect at start, Ready once hosting listens,
/// Allocated at the first admitted client, the players counter on every connect and disconnect.
/// </summary>
public sealed class FleetServerWiring : IDisposable
{
    private readonly FleetAgentService _service;
    private readonly NetworkManager _manager;
    private readonly IDisposable _watchdog;
    private volatile bool _allocating;

    public FleetServerWiring(FleetAgentService service, NetworkManager manager, IFrameLoop loop, Func<IWatchdogNetwork?> watchdogNetwork)
    {
        _service = service;
        _manager = manager;
        ReliablePipelineProbe.Install();
        manager.OnServerStarted += OnServerStarted;
        manager.OnClientConnectedCallback += OnClientConnected;
        manager.OnClientDisconnectCallback += _service.OnClientDisconnected;
        _watchdog = loop.Register(FramePhase.Update, new ConnectionWatchdog(watchdogNetwork, loop.Clock));
        if (manager.IsServer) OnServerStarted();
    }

    /// <summary>The REST gateway when AGONES_SDK_HTTP_PORT is set, else standalone.</summary>
    public static IFleetAgent CreateAgent(Game.Core.IEnvironment env, ServerLog log) =>
        SdkRestFleetAgent.PortFrom(env) is { } port ? new SdkRestFleetAgent(port) : new StandaloneFleetAgent(log);

    private void OnServerStarted() => _ = _service.TrySetServerStateReady();

    // The framework reports a client connected only once its admission was approved.
    private void OnClientConnected(ulong clientId)
    {
        if (!_service.IsAllocated && !_allocating) _ = Allocate();
        _service.OnClientConnected(clientId);
    }

    // One request in flight: clients admitted meanwhile do not ask again; a refusal lets the next client retry.
    private async Task Allocate()
    {
        _allocating = true;
        try { await _service.TrySetServerStateAllocated(); }
        finally { _allocating = false; }
    }

    public void Dispose()
    {
        _manager.OnServerStarted -= OnServerStarted;
        _manager.OnClientConnectedCallback -= OnClientConnected;
        _manager.OnClientDisconnectCallback -= _service.OnClientDisconnected;
        _watchdog.Dispose();
    }
}
