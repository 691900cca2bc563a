using Platform.Engine.Hosting;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;

namespace Client;

/// <summary>
/// The window-bound half of the UI system: fonts and the text cache, tweens, the system clipboard, text input
/// switched on the window, and the canvases drawn after the world and before the present.
/// </summary>
public sealed class ClientUi : IDisposable
{
    /// <summary>Between the world's drawing (0) and the present (10 000).</summary>
    public const int CanvasRenderOrder = 5000;

    private readonly CanvasRenderHook _hook;

    private ClientUi(EngineHost host)
    {
        var window = host.Window ?? throw new InvalidOperationException("the client needs its window");
        Fonts = FontRegistry.Load(Path.Combine(AppContext.BaseDirectory, "fonts"));
        var ui = UISystem.Get(host.World);
        ui.TextCache = new TextCache(Fonts);
        ui.Tweens = host.Core.Tweens;
        ui.Clipboard = new SdlClipboard();
        ui.TextInputChanged = on => { if (on) window.StartTextInput(); else window.StopTextInput(); };
        var (w, h) = host.Renderer!.OutputSize;
        ui.ScreenSize = new System.Numerics.Vector2(w, h);
        _hook = new CanvasRenderHook(host.World, host.Renderer!, CanvasRenderOrder);
        UI = ui;
    }

    public FontRegistry Fonts { get; }

    public UISystem UI { get; }

    public static ClientUi Attach(EngineHost host) => new(host);

    public void Dispose()
    {
        _hook.Dispose();
        Fonts.Dispose();
    }
}
