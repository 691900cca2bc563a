using Platform.Engine.Rendering;

namespace Platform.Engine.Tests.Rendering;

/// <summary>SDL state is process-wide: every test that starts SDL runs in this one sequential collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdlCollection
{
    public const string Name = "SDL";
}

/// <summary>A hidden 64x48 window on the dummy driver with SDL's software renderer.</summary>
public sealed class SoftwareRendererFixture : IDisposable
{
    public SoftwareRendererFixture()
    {
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        Window = GameWindow.Create(new WindowOptions { Width = 64, Height = 48, Hidden = true, HighPixelDensity = false });
        Renderer = Renderer.Create(Window, vsync: false);
    }

    public GameWindow Window { get; }
    public Renderer Renderer { get; }

    public void Dispose() => Window.Dispose();
}
