using Game.Social.Notifications;

namespace Game.Progression.LiveEvents;

public static class Models
{
    /// <summary>The event repository (the sample data only when useMock is on, which only tests do) and the manager factory.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public bool useMock;

        public override void InstallBindings()
        {
            if (useMock) Container.BindInterfacesTo<MockRepository>().AsSingle();
            else Container.BindInterfacesTo<Repository>().AsSingle();
            Container.Bind<ManagerFactory>().To<BaseManagerFactory>().AsSingle();
        }
    }
}

public static class Events
{
    /// <summary>
    /// The run time of the live events: the bootstrap, the progress pushes and the reminders on the client; the
    /// collect receiver on the city server.
    /// </summary>
    public sealed class Installer(bool isServer) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (isServer)
            {
                Container.BindInterfacesAndSelfTo<LiveOpsEventsServerManager>().AsSingle().NonLazy();
                return;
            }
            Container.Bind<TaskProgressService>().AsSingle();
            if (!Container.HasBinding<LiveEventViewFactories>()) Container.BindInstance(new LiveEventViewFactories());
            Container.Bind<TaskBaseEvent.Coordinator>().AsSingle();
            // One hold for every item: normally one stands at a time.
            if (!Container.HasBinding<CollectableVM>()) Container.BindInterfacesAndSelfTo<CollectableVM>().AsSingle();
            Container.Bind<TaskBaseEvent.Manager.Services>().FromMethod(ctx => new TaskBaseEvent.Manager.Services(
                ctx.Container.Resolve<Shop.IShopItemImages>(), ctx.Container.Resolve<Shop.CosmeticInventory>(), ctx.Container.Resolve<Backend.Rest.TimeModule>(),
                ctx.Container.Resolve<Platform.Core.Frame.IFrameLoop>(), ctx.Container.TryResolve<CountdownClock>())).AsSingle();
            Container.BindInterfacesAndSelfTo<EventsBootstrap>().AsSingle().NonLazy();
            if (Container.HasBinding<Backend.Realtime.Socket>()) Container.BindInterfacesAndSelfTo<EventProgressSocketNotifier>().AsSingle().NonLazy();
            if (Container.HasBinding<Manager>())
                Container.Bind(typeof(ILiveOpsNotificationScheduler), typeof(LiveOpsNotificationScheduler)).To<LiveOpsNotificationScheduler>().AsSingle();
        }
    }
}
