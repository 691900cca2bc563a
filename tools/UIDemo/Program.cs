using System.Numerics;
using Platform.Engine.Imaging;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.World;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Screen;
using Platform.UI.Text;
using Platform.UI.WorldText;

namespace UIDemo;

/// <summary>
/// Draws the Persian test screen (every widget) over a small world with name tags above sprites, and writes a
/// screenshot. Usage: UIDemo [--driver software|offscreen|window] [--out FILE] [--fonts DIR] [--frames N] [--scene widgets]
/// ("widgets" draws the game's widgets and the package's examples instead).
/// "software" is the dummy video driver with SDL's software renderer, "offscreen" OpenGL over EGL, "window" a real
/// window (run under xvfb-run on a machine without a display).
/// </summary>
public static class Program
{
    const int Width = 1280, Height = 720;

    public static int Main(string[] args)
    {
        string driver = Arg(args, "--driver") ?? "software";
        string output = Arg(args, "--out") ?? Path.Combine(Environment.CurrentDirectory, $"ui-demo-{driver}.png");
        int frames = int.Parse(Arg(args, "--frames") ?? "60");
        string fontFolder = Arg(args, "--fonts") ?? FindFontFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);

        switch (driver)
        {
            case "software": GameWindow.ConfigureHeadless(HeadlessVideo.Software); break;
            case "offscreen": GameWindow.ConfigureHeadless(HeadlessVideo.Offscreen); break;
            case "window": break;
            default:
                Console.Error.WriteLine($"unknown driver '{driver}' (software, offscreen, window)");
                return 2;
        }
        SkiaImageCodecs.Register();

        using var fonts = FontRegistry.Load(fontFolder);
        using var window = GameWindow.Create(new WindowOptions { Title = "UI demo", Width = Width, Height = Height, HighPixelDensity = false });
        using var renderer = Renderer.Create(window, vsync: false);
        Console.WriteLine($"renderer: {renderer.Name} ({renderer.GpuName}), video: {Platform.Engine.Sdl.SdlRuntime.CurrentVideoDriver}");
        if (Arg(args, "--scene") == "widgets") return WidgetsProgram.Run(renderer, fonts, output, Width, Height);
        using var w = new UIWorld(Width, Height);
        w.UI.TextCache = new TextCache(fonts);
        var screen = PersianTestScreen.Build(w);

        // The world shows through where the screen's backdrop was: the camera clears to the same colour.
        w.World.Find("bg")!.SetActive(false);
        using var pipeline = WorldRenderPipeline.CreateManual(w.World, renderer);
        var tags = BuildWorld(w, renderer);

        using var target = new SdlDrawTarget(renderer);
        screen.Raw.Texture = Preview(renderer);

        w.Step(frames);
        var areaCenter = screen.Joystick.Transform.Position;
        var press = new Vector2(areaCenter.X + 20, areaCenter.Y - 30);
        w.Events.PointerDown(7, press);
        w.Events.PointerMove(7, press + new Vector2(-30, 25));
        screen.Field.ActivateInputField();
        screen.Field.SelectionAnchorPosition = 5;
        screen.Field.SelectionFocusPosition = 10;
        w.Step();

        var canvasRenderer = new CanvasRenderer();
        pipeline.RenderFrame();
        target.BeginFrame();
        canvasRenderer.Render(w.UI, target);
        renderer.Flush();
        renderer.SaveScreenshot(output);
        renderer.Present();

        int missing = screen.Labels.Sum(l => l.MissingGlyphs) + tags.Sum(t => t.MissingGlyphs);
        Console.WriteLine($"world renderers drawn: {pipeline.DrawnLastFrame}, UI graphics drawn: {canvasRenderer.GraphicsDrawn}, missing glyphs: {missing}");
        Console.WriteLine($"text cache: {w.UI.TextCache.Count} runs, {w.UI.TextCache.Bytes / 1024} KiB; screenshot: {output}");
        return missing == 0 ? 0 : 1;
    }

    /// <summary>Two avatars with name tags: a subscriber without a poll colour (white name, purple outline) and a
    /// player with a poll colour (name in it, black outline). The colours follow the game's name-tag rules.</summary>
    static List<WorldLabel> BuildWorld(UIWorld w, Renderer r)
    {
        var camGo = w.World.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = Height / 200f; // 100 pixels per world unit
        cam.BackgroundColor = Hex("#EEF2F7");
        camGo.Transform.Position = new Vector3(0, 0, -10);

        var ground = w.World.CreateObject("Ground").AddComponent<SpriteRenderer>();
        var grass = new PixelImage(4, 4);
        grass.Fill(new Rgba32(187, 222, 170, 255));
        ground.Sprite = new Platform.Engine.World.Sprite(r.CreateTexture(grass, "grass"), new PixelRect(0, 0, 4, 4), new Vector2(0.5f), 4);
        ground.DrawMode = SpriteDrawMode.Sliced;
        ground.Size = new Vector2(3.4f, 0.3f);
        ground.SortingOrder = -10;
        ground.Transform.Position = new Vector3(-4.45f, 2.3f, 0);

        var tags = new List<WorldLabel>();
        (string Name, string? Poll, bool Vip, Rgba32 Shirt, float X)[] players =
        [
            ("علی‌رضا", null, true, new Rgba32(251, 146, 60, 255), -5.4f),
            ("سارا", "#FFC124", false, new Rgba32(59, 130, 246, 255), -3.5f),
        ];
        foreach (var p in players)
        {
            var avatar = w.World.CreateObject("Avatar " + p.Name);
            avatar.Transform.Position = new Vector3(p.X, 2.55f, 0); // body centre; its feet on the grass
            var body = avatar.AddComponent<SpriteRenderer>();
            body.Sprite = ToWorldSprite(r, Platform.UI.Graphics.Sprite.RoundedRect(32, 12, p.Shirt));
            body.DrawMode = SpriteDrawMode.Sliced;
            body.Size = new Vector2(0.4f, 0.5f);

            var tagGo = w.World.CreateObject("NameTag", avatar.Transform);
            tagGo.Transform.LocalPosition = new Vector3(0, 0.3f, 0); // just above the body
            var tag = tagGo.AddComponent<WorldLabel>();
            tag.Text = p.Name;
            tag.FontSize = 0.3f;
            tag.Bold = true;
            tag.OutlineWidth = 3;
            tag.SortingOrder = 100;
            tag.Pivot = new Vector2(0.5f, 0); // the box's bottom edge sits on the tag's position
            tag.Material = new Material("name tag", MaterialEffect.TextOutline);
            bool pollSet = p.Poll is not null && Color.TryParseHtmlString(p.Poll, out _);
            var poll = pollSet && Color.TryParseHtmlString(p.Poll!, out var pc) ? pc : Color.White;
            tag.Color = poll;
            var block = new MaterialPropertyBlock();
            bool purple = p.Vip && (!pollSet || poll == Color.White);
            block.SetColor(ShaderProperty.OutlineColor, purple && Color.TryParseHtmlString("#9872FE", out var vip) ? vip : Color.FromVector4(new Vector4(0, 0, 0, 1)));
            tag.SetPropertyBlock(block);
            tags.Add(tag);
        }
        return tags;
    }

    /// <summary>A UI sprite's pixels as a world sprite (100 pixels per unit, centred, same borders).</summary>
    static Platform.Engine.World.Sprite ToWorldSprite(Renderer r, Platform.UI.Graphics.Sprite ui)
    {
        var img = ui.Image ?? throw new InvalidOperationException("sprite without pixels");
        var tex = r.CreateTexture(img, "world sprite");
        return new Platform.Engine.World.Sprite(tex, new PixelRect(0, 0, img.Width, img.Height), new Vector2(0.5f), 100, ui.Border);
    }

    /// <summary>A render target for the raw image: drawn once by the engine's renderer.</summary>
    static Texture Preview(Renderer renderer)
    {
        var rt = renderer.CreateRenderTarget(64, 64, "preview");
        renderer.SetRenderTarget(rt);
        renderer.Clear(new Rgba32(30, 41, 59, 255));
        renderer.DrawQuad(null, new RectF(8, 8, 48, 48), null, new Vector4(0.98f, 0.57f, 0.24f, 1));
        renderer.SetRenderTarget(null);
        return rt;
    }

    static Color Hex(string s) => Color.TryParseHtmlString(s, out var c) ? c : Color.White;

    static string FindFontFolder()
    {
        var env = Environment.GetEnvironmentVariable("PARK_FONT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = start; d != null; d = Path.GetDirectoryName(d))
            {
                var f = Path.Combine(d, "assets", "fonts");
                if (File.Exists(Path.Combine(f, "Vazirmatn-Regular.ttf"))) return f;
            }
        throw new InvalidOperationException("assets/fonts with Vazirmatn-Regular.ttf not found; pass --fonts DIR or set PARK_FONT_DIR.");
    }

    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
