
namespace Game.Loading;

/// <summary>The engine's scenes as the loading sequence uses them.</summary>
public sealed class EngineLoadingScenes(SceneManager scenes) : ILoadingScenes
{
    /// <summary>Frees engine assets nothing references; the content layer sets it where it keeps caches.</summary>
    public Func<Task>? UnloadUnusedAssets { get; set; }

    public string ActiveSceneName => scenes.ActiveScene.Name;

    public ISceneProgress LoadAdditive(string name) => new Op(scenes.LoadSceneAsync(name, LoadSceneMode.Additive));

    public ISceneProgress LoadSingle(string name) => new Op(scenes.LoadSceneAsync(name, LoadSceneMode.Single));

    public ISceneProgress Unload(string name) =>
        new Op(scenes.UnloadSceneAsync(scenes.GetSceneByName(name) ?? throw new InvalidOperationException($"scene {name} is not loaded")));

    public void SetActive(string name)
    {
        if (scenes.GetSceneByName(name) is { } s) scenes.SetActiveScene(s);
    }

    public Task UnloadUnusedAssetsAsync() => UnloadUnusedAssets?.Invoke() ?? Task.CompletedTask;

    private sealed class Op(SceneOperation op) : ISceneProgress
    {
        public float Progress => op.Progress;
        public bool IsDone => op.IsDone;
        public Exception? Error => op.Error;
    }
}

/// <summary>
/// Binds the loading sequence for the project-wide container: <see cref="LoadingVm"/> under its interfaces (at
/// start) and the configuration asset; the composition binds its <see cref="ILoadingTracker"/>. The loading screen's
/// objects are built by the host once its world exists (<see cref="LoadingScreenBuilder"/>, then inject <see cref="LoadingView"/>).
/// </summary>
public sealed class LoadingInstaller : Platform.Core.DI.Installer
{
    private readonly LoadingConfiguration _configuration;

    public LoadingInstaller() : this(LoadingConfiguration.Default()) { }

    public LoadingInstaller(LoadingConfiguration configuration) => _configuration = configuration;

    public override void InstallBindings()
    {
        Container.BindInstance(_configuration);
        if (!Container.HasBinding<INetworkSession>()) Container.Bind<INetworkSession>().To<NetworkManagerSession>().AsSingle();
        Container.BindInterfacesAndSelfTo<LoadingVm>().AsSingle().NonLazy();
        Container.BindInterfacesAndSelfTo<SequenceErrorHandler>().AsSingle().NonLazy();
    }
}
