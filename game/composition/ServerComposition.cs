using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Net;
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Net.Server.Fleet;
using Game.Net.Server.Router;
using Game.Player;
using Game.Player.Movement;
using Game.Player.Spawning;
using Platform.Core.Application;
using Platform.Core.Broker;
using Platform.Core.Hosting;
using Platform.Net.Session;

namespace Game.Composition;

/// <summary>
/// The city server's composition: the REST client, the admission service (whose start puts the server's own token on
/// every backend call, before the remote configuration's first fetch), the networked session listening on UDP, the
/// broker publisher, the fleet agent and the network router. No window, no UI, no loading view.
/// </summary>
public static class ServerComposition
{
    public const string AuthorizationHeader = "Authorization";

    /// <summary>After <see cref="CoreStartup"/> and before <c>Start</c>.</summary>
    public static void Install(DiContainer container, ModeConfig mode, CityServerListen listen)
    {
        if (!container.HasBinding<ApiEndpointSettings>()) container.BindInstance(new ApiEndpointSettings(mode.apiBaseUrl));
        if (!container.HasBinding<IApiHandler>()) container.Install<ApiHandler.Installer>();
        container.BindInstance(listen);
        // The built-in pack without textures: the city's scenery is built for its colliders only.
        if (!container.HasBinding<Platform.Content.Runtime.BuiltInResources>())
            container.Bind<Platform.Content.Runtime.BuiltInResources>().FromMethod(_ => new Platform.Content.Runtime.BuiltInResources(
                Path.Combine(AppContext.BaseDirectory, "content", "builtin"),
                new Platform.Content.Runtime.ContentSystemOptions { Components = ClientComposition.Registry() })).AsSingle();
        // The avatar registry, the server's identity writer and the spawn handler with the park's bounds, before the
        // session's admission: the host reads the spawn-point check.
        container.Install<PlayerCoreInstaller>();
        container.Install(CustomInstantiator.Installer.ForDefaultMap());
        container.BindInstance(TeleportSwitch.FromEnvironment(ProcessEnvironment.Instance));
        container.BindInstance(Game.Minigames.Framework.TestTable.Switch.FromEnvironment(ProcessEnvironment.Instance));
        container.BindInstance(Game.Minigames.Framework.QuickMatches.FromEnvironment(ProcessEnvironment.Instance));
        container.Install(new NetworkSessionInstaller(isServer: true, listen));
        // Start order is binding order: the admission service sets the token header before the remote configuration
        // starts fetching, so the server's whole loop runs under it.
        container.Install(new ServerConnector.Installer(isServer: true));
        container.Bind<IBoundUserIds>().FromMethod(ctx => new BoundUserIds(ctx.Container.Resolve<ClientAdmissions>().GetUserId)).AsSingle();
        container.Bind<IAdmissionRecords>().FromMethod(ctx => new AdmissionRecords(ctx.Container.Resolve<ClientAdmissions>())).AsSingle();
        container.Install<RemoteConfigInstaller>();
        container.Install<Game.Minigames.Ludo.GlobalInstaller>();
        if (!container.HasBinding<IRemoteValues>())
            container.Bind<IRemoteValues>().FromMethod(ctx => new OrmundRemoteValues(ctx.Container.Resolve<OrmundManager>())).AsSingle();

        InstallBroker(container);
        // Idle here: every entry checks the role, so the server never asks for wallets, assets or shops.
        ShopAdapters.InstallProjectWide(container);

        container.Bind<IFleetAgent>().FromMethod(ctx => FleetServerWiring.CreateAgent(ProcessEnvironment.Instance, ServerLog.Default)).AsSingle();
        container.Bind<FleetAgentService>().FromMethod(ctx =>
        {
            var c = ctx.Container;
            var manager = c.Resolve<NetworkManager>();
            var lifecycle = c.Resolve<ApplicationLifecycle>();
            var service = new FleetAgentService(c.Resolve<IFleetAgent>(), c.Resolve<IFrameLoop>(), () => manager.ConnectedClientsIds.Count,
                exit: lifecycle.Quit);
            // The agent accepted the shutdown: flush the broker's queue, then end with 0.
            service.ShutdownAccepted = async () =>
            {
                if (c.TryResolve<BrokerCommunicator>() is { } broker) await broker.FlushAndCloseAsync();
                lifecycle.Quit(0);
            };
            return service;
        }).AsSingle();

        container.Bind<NetworkRouter>().FromMethod(ctx =>
            new NetworkRouter(() => ctx.Container.Resolve<NetworkManager>(), ctx.Container.Resolve<IAdmissionRecords>(), ctx.Container.Resolve<IFrameLoop>())).AsSingle();
        container.Bind<INetworkRouter>().FromMethod(ctx => ctx.Container.Resolve<NetworkRouter>()).AsSingle();
        // The receiver of collected live-event items, beside the router it listens on.
        container.Install(new Game.Progression.LiveEvents.Events.Installer(isServer: true));
        container.Bind<CityServerStartup>().AsSingle();
    }

    // In LocalTest the publisher logs that it does not start; elsewhere it reads RMQ_* (a broker that stays
    // unreachable ends the process with 410 on the main thread).
    private static void InstallBroker(DiContainer container)
    {
        var bindings = new ContainerBrokerBindings(container);
        var broker = container.Resolve<MessageBroker>();
        BrokerInstaller.BindAsyncMessageBroker<EventMessage>(bindings, broker);
        BrokerInstaller.BindAsyncMessageBroker<LogData>(bindings, broker);
        container.Bind<BrokerCommunicatorOptions>().FromMethod(ctx =>
        {
            var lifecycle = ctx.Container.Resolve<ApplicationLifecycle>();
            return new BrokerCommunicatorOptions
            {
                IsServer = true,
                MainThread = ctx.Container.Resolve<IFrameLoop>().Dispatcher,
                Time = ctx.Container.Resolve<TimeProvider>(),
                Exit = lifecycle.Quit,
            };
        }).AsSingle();
        container.BindInterfacesAndSelfTo<BrokerCommunicator>().AsSingle().NonLazy();
    }

    private sealed class AdmissionRecords(ClientAdmissions admissions) : IAdmissionRecords
    {
        public bool TryGetUserId(ulong clientId, out string userId)
        {
            userId = admissions.GetUserId(clientId) ?? "";
            return userId.Length > 0;
        }
    }
}
