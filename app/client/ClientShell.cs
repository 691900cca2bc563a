using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core.Async;
using Platform.Core.Frame;
using Platform.Core.Hosting;
using Platform.Core.Logging;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.UI.Text;
using SkiaSharp;

namespace Client;

/// <summary>
/// The window, its renderer and input, and what is drawn until the game's own screens take over:
/// the start-up screen with the game's name.
/// </summary>
public sealed class ClientShell : IFrameListener, IDisposable
{
    private readonly CoreHost _host;
    private readonly EngineLog _log;
    private readonly GameWindow _window;
    private readonly Renderer _renderer;
    private readonly SdlEventPump _pump;
    private readonly FontRegistry _fonts;
    private readonly TextCache _text;
    private readonly List<IDisposable> _registrations = new();
    private readonly TextKey _title;
    private readonly TextKey _subtitle;
    private Texture? _titleTexture, _subtitleTexture;

    private ClientShell(CoreHost host, ClientArguments options, EngineLog log)
    {
        _host = host;
        _log = log;
        _window = GameWindow.Create(new WindowOptions { Title = "پارک" });
        _renderer = Renderer.Create(_window, vsync: false);
        var facts = _renderer.GetFacts();
        host.Device.Display = facts.ToDisplayFacts();
        _log.Info($"renderer: {facts}");
        _pump = new SdlEventPump(new InputState(), _window);
        _pump.AttachTo(host.Loop);
        _window.Closing += () => host.Lifecycle.Quit(0);
        _window.FocusChanged += focused => host.Lifecycle.SetFocused(focused);

        _fonts = FontRegistry.Load(Path.Combine(AppContext.BaseDirectory, "fonts"));
        _text = new TextCache(_fonts);
        _title = TextKey.PlainText("پارک شهر", new TextStyle { FontSize = 72, Bold = true, Color = SKColors.White,
            OutlineColor = new SKColor(20, 60, 30), OutlineWidth = 3 });
        _subtitle = TextKey.PlainText("در حال آماده‌سازی شهر…", new TextStyle { FontSize = 30, Color = new SKColor(235, 245, 225) });
        _registrations.Add(host.Loop.Register(FramePhase.Render, this));

        if (options.Screenshot is { } path) TakeScreenshotLater(path, options.After).Forget();
    }

    public static ClientShell Start(CoreHost host, ClientArguments options, EngineLog log) => new(host, options, log);

    private async Task TakeScreenshotLater(string path, double after)
    {
        await _host.Loop.Delay(after, TimeKind.Realtime);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _renderer.RequestScreenshot(full);
        await _host.Loop.NextFrame();
        await _host.Loop.NextFrame();
        _log.Info($"screenshot written: {full}");
        _host.Lifecycle.Quit(0);
    }

    public void OnFrame(FramePhase phase)
    {
        var (w, h) = _renderer.OutputSize;
        _renderer.SetRenderTarget(null);
        _renderer.Clear(new Rgba32(86, 150, 82, 255));
        // A soft lighter band across the middle, like a lawn in the sun.
        _renderer.DrawQuad(null, new RectF(0, h * 0.35f, w, h * 0.3f), null, new Vector4(1f, 1f, 0.85f, 0.12f));
        _titleTexture ??= Upload(_text.GetBitmap(_title), "title");
        _subtitleTexture ??= Upload(_text.GetBitmap(_subtitle), "subtitle");
        DrawCentered(_titleTexture, w, h * 0.42f);
        DrawCentered(_subtitleTexture, w, h * 0.58f);
        _renderer.Present();
    }

    private void DrawCentered(Texture texture, int width, float centreY) =>
        _renderer.DrawQuad(texture, new RectF((width - texture.Width) / 2f, centreY - texture.Height / 2f, texture.Width, texture.Height),
            null, Vector4.One);

    private Texture Upload(TextBitmap bitmap, string name) =>
        _renderer.CreateTexture(bitmap.Width, bitmap.Height, MemoryMarshal.Cast<byte, Rgba32>(bitmap.Pixels), name);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _titleTexture?.Dispose();
        _subtitleTexture?.Dispose();
        _pump.Dispose();
        _renderer.Dispose();
        _window.Dispose();
        _fonts.Dispose();
    }
}
