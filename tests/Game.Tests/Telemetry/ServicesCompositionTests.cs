/*
 * Builds a container with the instances the telemetry services depend on, runs
 * TelemetryServicesInstaller over it and starts it on a manual frame loop. The single test then
 * checks the effects of starting: one heartbeat captured, one subscriber to the session signal, a
 * working data store and a shared event service. The rig supplies the fakes and a temporary data
 * directory, which the preferences file and the API handler also use.
 */
using Game.Auth;
using Game.Backend.Rest;
using Game.Core;
using Game.Core.DataStore;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Prefs;
using Platform.Core.Signals;

namespace Game.Tests.Telemetry;

/// <summary>
/// The test touches the static EventTracker, so it belongs to the collection named for it.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class ServicesCompositionTests
{
    [Fact]
    public void The_installer_composes_and_starts_the_services()
    {
        using var rig = new TelemetryRig();
        using var driver = new ManualFrameDriver();
        using var api = new ApiHandler("http://127.0.0.1:9/", null, new ApiHandlerOptions { FrameLoop = driver.Loop, PersistentDataPath = rig.DataDir });
        using var container = new DiContainer("composition");
        container.BindInstance<IFrameLoop>(driver.Loop);
        container.BindInstance<TimeProvider>(driver.Time);
        container.BindInstance(new Preferences(Path.Combine(rig.DataDir, "prefs.json")));
        container.BindInstance(rig.Device);
        container.BindInstance<IProductAnalyticsClient>(rig.Analytics);
        container.BindInstance<IProfileRepository>(rig.Profile);
        container.BindInstance<IAuthenticatorRepository>(rig.Auth);
        container.BindInstance<IApiHandler>(api);
        var signals = SignalBusInstaller.Install(container);
        // The signals are declared on the bus before container.Start runs, and the start is what
        // leaves the one SetSessionComplete subscriber counted below.
        signals.DeclareSignal<GameEvents.SetSessionComplete>();
        signals.DeclareSignal<GameEvents.OnLogout>();
        signals.DeclareSignal<GameEvents.OnAnalyticsUserIdentified>();
        container.Bind<AnalyticsIdentityResolver>().AsSingle();
        container.Install(new TelemetryServicesInstaller());

        driver.Run(container.Start);

        Assert.Single(rig.CapturesOf(HeartBeat.HeartbeatEventName)); // the first beat, at start
        Assert.Equal(1, signals.NumSubscribers<GameEvents.SetSessionComplete>());
        var store = container.Resolve<IDataStoreManager>();
        store.Set("k", 1);
        Assert.Equal(1, store.Get<int>("k"));
        // Two resolves must give one instance.
        Assert.Same(container.Resolve<BehaviouralDataService>(), container.Resolve<BehaviouralDataService>());
        // Clears the static tracker's configuration, which would otherwise outlive this container.
        Game.Telemetry.Analytics.EventTracker.Configure(null, null);
    }
}
