using Game.Auth;
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.Net;
using Game.Telemetry.Analytics;
using Game.Telemetry.Attribution;
using Game.Telemetry.Behaviour;
using Platform.Core.Device;

namespace Game.Telemetry;

/// <summary>
/// The data store, the analytics facade's clients, behavioural events with their filters and heartbeat, and
/// install attribution. Install after the REST, login, remote-configuration and product-analytics installers:
/// what they bind is used here when present, and the desktop's honest stand-ins fill in the rest.
/// </summary>
public sealed class TelemetryServicesInstaller : Platform.Core.DI.Installer
{
    /// <summary>Where attribution events go; none (LocalTest) sends nothing.</summary>
    public AttributionOptions AttributionOptions { get; init; } = new();

    public override void InstallBindings()
    {
        if (!Container.HasBinding<IDataStoreManager>()) Container.Install<DataStoreInstaller>();
        if (!Container.HasBinding<IAttributionClient>())
            Container.Bind<IAttributionClient>().FromMethod(ctx => new AttributionClient(AttributionOptions, ctx.Container.ResolveAll<IAttributionSink>())).AsSingle();
        if (!Container.HasBinding<IRemoteConfigSource>())
        {
            // Until a remote-configuration manager exists nothing is fetched, so no filter applies.
            if (Container.HasBinding<OrmundManager>())
                Container.Bind<IRemoteConfigSource>().FromMethod(ctx => new OrmundRemoteConfigSource(ctx.Container.Resolve<OrmundManager>())).AsSingle();
            else Container.Bind<IRemoteConfigSource>().To<InMemoryRemoteConfig>().AsSingle();
        }
        if (!Container.HasBinding<IMapVariants>()) Container.Bind<IMapVariants>().FromInstance(new MapVariantList());
        Container.Install<BehavioralDataInstaller>();
        Container.BindInterfacesTo<EventTrackerInitializer>().AsSingle().NonLazy();
        if (Container.HasBinding<IApiHandler>() && Container.HasBinding<IAuthenticatorRepository>())
            Container.Install<AttributionModule.Installer>();
    }
}

/// <summary>Hands the facade its clients at start-up.</summary>
public sealed class EventTrackerInitializer(
    [InjectOptional] IMobileAnalytics? mobile, IAttributionClient attribution, [InjectOptional] DeviceInfo? device) : IInitializable
{
    public void Initialize() =>
        EventTracker.Configure(mobile, attribution, AttributionTokenTable.Load(), device is null ? null : () => device.InstallId);
}
