using Platform.Content.Runtime;
using Platform.Core.Hosting;
using Platform.Core.Logging;
using Platform.Engine.Imaging;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Tools.ContentViewer;

public sealed record ViewerOptions
{
    /// <summary>The content host's base URL; the catalogue is read from "&lt;url&gt;&lt;variant&gt;/".</summary>
    public required string HostUrl { get; init; }
    /// <summary>The built pack folder (its "builtin" and "shipped" parts ship with the program).</summary>
    public required string PackFolder { get; init; }
    public string Variant { get; init; } = "Test";
    public string CacheFolder { get; init; } = Path.Combine(Path.GetTempPath(), "park-content-viewer");
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; }
    public float? LampIntensity { get; init; }
    public EngineLog? Log { get; init; }
}

/// <summary>
/// The viewer's program composed by hand: core host, window and renderer, the catalogue client on the host, the
/// built-in pack, a world with the render pipeline, and the park built into it.
/// </summary>
public sealed class ViewerSession : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private ViewerSession(ViewerOptions o)
    {
        SkiaImageCodecs.Register();
        Window = GameWindow.Create(new WindowOptions { Title = "Content viewer", Width = o.Width, Height = o.Height, HighPixelDensity = false });
        Renderer = Renderer.Create(Window, o.VSync);
        var textures = new MainThreadTextures(Renderer);
        Host = new CoreHost(new CoreHostOptions { Name = "viewer", Log = o.Log ?? new EngineLog(new ConsoleLogSink()) });
        var hostUrl = o.HostUrl.EndsWith('/') ? o.HostUrl : o.HostUrl + "/";
        var components = PackComponents.CreateRegistry();
        var options = new ContentSystemOptions
        {
            // The LocalTest catalogue points at the local host; the cache is the viewer's own, so a second start
            // downloads nothing.
            Catalogs = [new CatalogSource(o.Variant, $"{hostUrl}{o.Variant}/", Path.Combine(o.PackFolder, "shipped", o.Variant))],
            CacheFolder = o.CacheFolder,
            Components = components,
            TextureFactory = textures.Create,
            Log = Host.Log,
        };
        Content = new ContentSystem(options);
        BuiltIn = new BuiltInResources(Path.Combine(o.PackFolder, "builtin"), options);
        World = new EngineWorld(Host.Loop, new EngineWorldOptions
        {
            Name = "viewer",
            ProjectContainer = Host.Container,
            Application = Host.Lifecycle,
            DataSource = BuiltIn,
            Assets = new FirstResolver(BuiltIn, Content.AssetResolver),
            Registry = components,
            Log = Host.Log,
            BuildScenes = BuildSceneList.FromJson(BuiltIn.ReadText("data/scenes/build.json") ?? throw new InvalidOperationException("the built-in pack has no scene list")),
        });
        Pipeline = WorldRenderPipeline.Install(World, Renderer);
        View = new ParkView(World, Content, BuiltIn, textures) { LampIntensity = o.LampIntensity };
    }

    /// <summary>Opens the window and loads the pack and the park; throws when the pack does not load.</summary>
    public static ViewerSession Start(ViewerOptions options)
    {
        var s = new ViewerSession(options);
        try
        {
            s.World.Run(s.View.Load);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    public GameWindow Window { get; }
    public Renderer Renderer { get; }
    public CoreHost Host { get; }
    public ContentSystem Content { get; }
    public BuiltInResources BuiltIn { get; }
    public EngineWorld World { get; }
    public WorldRenderPipeline Pipeline { get; }
    public ParkView View { get; }

    /// <summary>Runs fixed frames for <paramref name="seconds"/> of park time.</summary>
    public void Advance(float seconds)
    {
        for (float t = 0; t < seconds; t += FrameTime) Host.Loop.RunFrame(FrameTime);
    }

    /// <summary>Draws one more frame and writes it to <paramref name="file"/> (PNG).</summary>
    public void Screenshot(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        Renderer.RequestScreenshot(file);
        Host.Loop.RunFrame(FrameTime);
    }

    public void Dispose()
    {
        Pipeline.Dispose();
        World.Dispose();
        BuiltIn.Dispose();
        Content.Dispose();
        Host.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}

/// <summary>Scene keys resolve from the built-in pack first, then from the catalogue.</summary>
internal sealed class FirstResolver(IAssetResolver first, IAssetResolver second) : IAssetResolver
{
    public object? Resolve(string key, Type type) => first.Resolve(key, type) ?? second.Resolve(key, type);
}
