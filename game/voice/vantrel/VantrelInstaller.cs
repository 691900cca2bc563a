using Platform.Core.Device;
using Platform.Core.Logging;

namespace Game.Voice.Vantrel;

/// <summary>
/// Attaches the voice engine to the container's frame loop with the device's network reachability and binds it
/// with its session telemetry. Client only: the voice engine never runs on the city server.
/// </summary>
public sealed class VantrelInstaller : Installer
{
    public override void InstallBindings()
    {
        if (Container.HasBinding<VantrelEngine>()) return;
        var device = Container.TryResolve<DeviceInfo>();
        var engine = VantrelEngine.Attach(Container.Resolve<IFrameLoop>(), new VantrelEngineOptions
        {
            Log = Container.TryResolve<EngineLog>(),
            Reachability = device is null ? null : new DeviceReachability(device),
        });
        Container.BindInstance(engine);
        Container.BindInstance(engine.Sessions);
    }
}
