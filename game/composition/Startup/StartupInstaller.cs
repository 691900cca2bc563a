using Game.Auth;
using Game.Loading;
using Game.Telemetry;

namespace Game.Composition.Startup;

/// <summary>
/// The client's start-up bindings beside <see cref="LoadingInstaller"/>: the engine scenes for the sequence, the
/// start-up service, the ban notice and the exit confirmation, and the desktop's honest push and analytics
/// stand-ins. The login installer may bind <see cref="Init"/> itself; this one then leaves it alone.
/// </summary>
public sealed class StartupInstaller : Platform.Core.DI.Installer
{
    /// <summary>Where analytics go; none (LocalTest) leaves the client unconfigured.</summary>
    public MobileAnalyticsOptions AnalyticsOptions { get; init; } = new();

    public override void InstallBindings()
    {
        if (!Container.HasBinding<ILoadingScenes>())
            Container.Bind<ILoadingScenes>().FromMethod(ctx => new EngineLoadingScenes(ctx.Container.Resolve<EngineWorld>().SceneManager)).AsSingle();
        if (!Container.HasBinding<BanModal.Factory>()) Container.Bind<BanModal.Factory>().AsSingle();
        // The notice looks up this device's ban record through it; without it the notice can only say "banned".
        if (!Container.HasBinding<AccountStatus>()) Container.Bind<AccountStatus>().AsSingle();
        Container.Bind<Exit.Modal.Factory>().AsSingle();
        Container.BindInterfacesAndSelfTo<Exit.Creator>().AsSingle();
        if (!Container.HasBinding<IPushTokenSource>()) Container.Bind<IPushTokenSource>().To<DesktopPushTokenSource>().AsSingle();
        if (!Container.HasBinding<IMobileAnalytics>())
        {
            Container.BindInstance(AnalyticsOptions);
            Container.Bind<IMobileAnalytics>().FromMethod(ctx => new MobileAnalyticsClient(AnalyticsOptions,
                ctx.Container.ResolveAll<IMobileAnalyticsSink>())).AsSingle();
        }
        if (!Container.HasBinding<Init>()) Container.BindInterfacesAndSelfTo<Init>().AsSingle().NonLazy();
    }
}
