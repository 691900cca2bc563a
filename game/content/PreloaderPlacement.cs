
namespace Game.Content;

/// <summary>
/// Creates the catalogue preloader when the project container starts, on an object kept across scene loads, so
/// loading step 1 is registered before the launch run reaches its phase and stays registered through reloads.
/// </summary>
public sealed class PreloaderPlacement(DiContainer container, EngineWorld world) : IInitializable
{
    public const string ObjectName = "AddressablePreloader";

    public AddressablePreloader? Preloader { get; private set; }

    public void Initialize()
    {
        var go = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(go);
        Preloader = go.AddComponent<AddressablePreloader>();
        container.Inject(Preloader);
    }
}

/// <summary>
/// Catalogue textures for the renderer, which only takes them on its own thread: a load finishing on a pool thread
/// posts its texture to the main thread and waits for it there. The client never blocks its main thread on a load.
/// </summary>
public sealed class MainThreadTextureFactory(Renderer renderer, IMainThreadDispatcher dispatcher)
{
    public Texture? Create(PixelImage image, string name)
    {
        if (dispatcher.IsMainThread) return renderer.CreateTexture(image, name);
        var done = new TaskCompletionSource<Texture>(TaskCreationOptions.RunContinuationsAsynchronously);
        dispatcher.Post(() =>
        {
            try { done.SetResult(renderer.CreateTexture(image, name)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }
}
