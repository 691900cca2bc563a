using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;

namespace Game.Tests.UI;

/// <summary>
/// A hidden window on SDL's software renderer with the game's fonts, for screenshots of a UI system that a person
/// looks at. Tests using it belong to the "game-ui-sdl" collection.
/// </summary>
public sealed class HeadlessScreen : IDisposable
{
    public static readonly Rgba32 Park = new(120, 160, 110, 255);

    public HeadlessScreen(int width, int height)
    {
        Fonts = FontRegistry.Load(ScreenshotTests.FontFolder());
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        Window = GameWindow.Create(new WindowOptions { Width = width, Height = height, Hidden = true, HighPixelDensity = false });
        Renderer = Renderer.Create(Window, vsync: false);
    }

    public FontRegistry Fonts { get; }

    public GameWindow Window { get; }

    public Renderer Renderer { get; }

    /// <summary>Gives <paramref name="ui"/> a text cache over the game's fonts.</summary>
    public void Use(UISystem ui) => ui.TextCache = new TextCache(Fonts);

    /// <summary>
    /// Draws <paramref name="ui"/> over <paramref name="background"/> (and over what <paramref name="drawWorld"/> draws
    /// first) and saves the frame as a PNG at <paramref name="path"/>.
    /// </summary>
    public CanvasRenderer Shoot(UISystem ui, string path, Rgba32? background = null, Action? drawWorld = null)
    {
        using var target = new SdlDrawTarget(Renderer);
        Renderer.Clear(background ?? Park);
        drawWorld?.Invoke();
        target.BeginFrame();
        var canvases = new CanvasRenderer();
        canvases.Render(ui, target);
        Renderer.Flush();
        Renderer.SaveScreenshot(path);
        Renderer.Present();
        return canvases;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Window.Dispose();
        Fonts.Dispose();
    }
}
