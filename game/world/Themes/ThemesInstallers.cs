using Platform.Content.Runtime;

namespace Game.World.Themes;

/// <summary>Project-wide: the content service, the theme repository and the applier, which outlive scene reloads.</summary>
public sealed class ThemesProjectInstaller : Installer
{
    public override void InstallBindings()
    {
        if (Container.HasBinding<ThemeRepository>()) return;
        if (!Container.HasBinding<IAddressablesService>())
            Container.Bind<IAddressablesService>().FromMethod(ctx => new DefaultAddressablesService(ctx.Container.Resolve<ContentSystem>())).AsSingle();
        Container.Bind<ThemeRepository>().AsSingle();
        Container.Bind<ThemeApplier>().AsSingle();
    }
}

/// <summary>
/// The game scene's theme services: the bootstrap, the initializer, the feedback asker and the adapters. The city
/// server binds the bootstrap alone (it only selects colliders).
/// </summary>
public sealed class ThemesSceneInstaller : MonoInstaller
{
    public override void InstallBindings()
    {
        if (!Container.HasBinding<Game.Net.CityRepository>()) return;
        if (!Container.HasBinding<ThemeApplier>())
        {
            // The city server downloads nothing: a service that is never asked stands in for the catalogue.
            Container.Bind<IAddressablesService>().To<NoContentService>().AsSingle().IfNotBound();
            Container.Bind<ThemeRepository>().AsSingle().IfNotBound();
            Container.Bind<ThemeApplier>().AsSingle();
        }
        Container.BindInterfacesAndSelfTo<ThemeBootstrap>().AsSingle();
        if (Game.Core.GetMultiplayerType.IsServer()) return;
        Container.BindInterfacesAndSelfTo<GameThemeInitializer>().AsSingle();
        Container.BindInterfacesTo<ThemeFeedbacker>().AsSingle();
        Container.Bind<LightAdapter>().AsSingle();
        Container.Bind<WeatherAdapter>().AsSingle();
        Container.Bind<MusicAdapter>().AsSingle();
    }

    private sealed class NoContentService : IAddressablesService
    {
        public IDownloadOperation DownloadDependencies(string label) => new DefaultAddressablesService.FailedDownloadOperation(new InvalidOperationException("No content catalogue here."));
        public Task<T?> LoadAsset<T>(string key) where T : class => Task.FromResult<T?>(null);
        public Task<T?> LoadAsset<T>(Platform.Content.References.AssetReference assetReference) where T : class => Task.FromResult<T?>(null);
        public Task<IList<T>> LoadAssetsWithLabel<T>(string label) where T : class => Task.FromResult<IList<T>>([]);
    }
}
