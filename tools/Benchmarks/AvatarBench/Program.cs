/*
 * Times two scenes in turn, one of full avatars from AvatarKit and one of plain sprites, and
 * prints how many times longer a frame of the first takes. Main reads the arguments, sets up
 * headless video, image codecs and fonts, then either calls Run for both sides over several rounds
 * or hands over to Screenshot. Each run gets a fresh Scene from NewScene, which owns its window,
 * renderer, loop, world and pipeline, so nothing but the fonts and the art folder is shared
 * between runs. Both sides follow AvatarPath, so their sprites cover the same ground.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Player.NameTag;
using Game.Player.Skin;
using Game.Shop;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Engine.Animation;
using Platform.Engine.Imaging;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Text;
using Platform.UI.WorldText;
using Tools.ContentArt;
using NameTagComponent = Game.Player.NameTag.NameTag;

namespace AvatarBench;

/// <summary>
/// 60 walking avatars, each a skin model of the default pack's rig (shadow, body and four limbs, an animator playing
/// the walk), with its name tag (Persian name, outline colour, subscriber sign, following the model), against 60 bare
/// animated sprites drawn by the same world layer, in one run with the software renderer. The last line is
/// "ratio: X.XX", the avatars' frame time over the bare sprites'. "--smoke" runs a few frames;
/// "--screenshot FILE" writes a frame of a few avatars instead.
/// </summary>
public static class Program
{
    private const int Width = 960, Height = 540, Count = 60;

    /// <summary>
    /// Returns 0 after a benchmark, whatever the ratio; in screenshot mode the exit code is the one
    /// Screenshot returns.
    /// </summary>
    public static int Main(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        // Must come before the first window is created, and the codecs before AvatarKit loads its
        // PNG sheets.
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        SkiaImageCodecs.Register();
        using var fonts = FontRegistry.Load(Arg(args, "--fonts") ?? FindFontFolder());
        // The process id keeps benches running at the same time out of each other's art folder.
        var art = Path.Combine(Path.GetTempPath(), "avatar-bench-" + Environment.ProcessId);
        try
        {
            if (Arg(args, "--screenshot") is { } shot) return Screenshot(fonts, art, shot);
            int warm = smoke ? 5 : 60, frames = smoke ? 20 : 600;
            double ours = double.MaxValue, bare = double.MaxValue;
            for (int round = 0; round < (smoke ? 1 : 5); round++)
            {
                // The two sides alternate and the fastest round of each counts, so a slow spell of
                // the machine weighs less on the ratio.
                ours = Math.Min(ours, Run(fonts, art, avatars: true, warm, frames));
                bare = Math.Min(bare, Run(fonts, art, avatars: false, warm, frames));
            }
            Console.WriteLine($"software N={Count}: avatars {ours:0.000} ms/frame, bare animated sprites {bare:0.000} ms/frame");
            // The invariant culture keeps the decimal point a dot, so a script can read the last
            // line on any machine.
            Console.WriteLine($"ratio: {(ours / bare).ToString("0.00", CultureInfo.InvariantCulture)}");
            return 0;
        }
        finally
        {
            // Clean-up is best effort: a locked folder, or one never created because the run
            // failed early, must not hide the result or the first error.
            try { Directory.Delete(art, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Owns the five parts of one run and disposes them in the reverse of the order NewScene
    /// creates them, so each goes before what it was built on. The fonts are not owned here; Main
    /// keeps them across scenes.
    /// </summary>
    private sealed class Scene(GameWindow window, Renderer renderer, FrameLoop loop, EngineWorld world, WorldRenderPipeline pipeline) : IDisposable
    {
        public Renderer Renderer { get; } = renderer;
        public FrameLoop Loop { get; } = loop;
        public EngineWorld World { get; } = world;
        public WorldRenderPipeline Pipeline { get; } = pipeline;

        public void Dispose()
        {
            Pipeline.Dispose();
            World.Dispose();
            Loop.Dispose();
            Renderer.Dispose();
            window.Dispose();
        }
    }

    /// <summary>
    /// With present true the pipeline is installed in the world and draws as the loop runs; with
    /// false nothing is drawn until the caller asks for a frame, as Screenshot does.
    /// </summary>
    private static Scene NewScene(FontRegistry fonts, bool present)
    {
        var window = GameWindow.Create(new WindowOptions { Width = Width, Height = Height, Hidden = true, HighPixelDensity = false });
        // Without vsync a frame is not held back to the display's refresh, which would hide the
        // difference between the two sides.
        var renderer = Renderer.Create(window, vsync: false);
        var loop = new FrameLoop(new FrameLoopOptions { Name = "bench" });
        var world = new EngineWorld(loop, new EngineWorldOptions { Name = "bench" });
        // Set before any label is created, so that the text finds its fonts.
        UISystem.Get(world).TextCache = new TextCache(fonts);
        var pipeline = present ? WorldRenderPipeline.Install(world, renderer) : WorldRenderPipeline.CreateManual(world, renderer);
        return new Scene(window, renderer, loop, world, pipeline);
    }

    private static Camera AddCamera(EngineWorld world, Color background)
    {
        var go = world.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5.4f;
        cam.SortByY = true;
        cam.BackgroundColor = background;
        go.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Builds a scene of Count objects and returns the mean milliseconds per frame. Scene building
    /// and the warm frames stay outside the measured time.
    /// </summary>
    private static double Run(FontRegistry fonts, string art, bool avatars, int warm, int frames)
    {
        using var s = NewScene(fonts, present: true);
        s.World.Run(() =>
        {
            AddCamera(s.World, new Color(0.73f, 0.87f, 0.67f));
            // Exactly one of kit and bare is set, and the loop below branches on kit.
            var kit = avatars ? AvatarKit.Load(s.Renderer, art) : null;
            var bare = avatars ? null : BareFrames(s.Renderer);
            for (int i = 0; i < Count; i++)
            {
                // Every third avatar has a poll colour and every fourth is a subscriber, so of 60
                // there are 20 and 15, with 5 being both (0, 12, 24, 36, 48).
                if (kit is not null) kit.Build(s.World, i, $"بازیکن شماره‌ی {i + 1}", i % 3 == 0 ? "#FF7A00" : null, i % 4 == 0);
                else
                {
                    var go = s.World.CreateObject("sprite");
                    go.AddComponent<SpriteRenderer>();
                    // Frames and Index are set before the first frame runs; an update with the
                    // default empty array would throw.
                    go.AddComponent<BareSprite>().Frames = bare!;
                    go.GetComponent<BareSprite>()!.Index = i;
                }
            }
        });
        // The fixed step of 1/60 second makes both sides simulate the same times, however long a
        // frame really takes.
        for (int i = 0; i < warm; i++) s.Loop.RunFrame(1f / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) s.Loop.RunFrame(1f / 60f);
        var ms = sw.Elapsed.TotalMilliseconds / frames;
        // Guards against timing a scene that did not draw: with 60 objects, fewer than 54 drawn in
        // the last frame fails the run.
        if (s.Pipeline.DrawnLastFrame < Count * 9 / 10) throw new InvalidOperationException($"only {s.Pipeline.DrawnLastFrame} drawn");
        return ms;
    }

    private sealed class BareSprite : Behaviour
    {
        public int Index;
        public Sprite[] Frames = [];

        protected override void Update()
        {
            var t = (float)World.Clock.Time;
            var p = AvatarPath.At(Index, t);
            Transform.Position = new Vector3(p, 0);
            // Eight pictures a second, shifted by index so the sprites are not in step. The mask
            // wraps at four, so Frames must hold four: at t = 0.5 with index 1, (4 + 1) & 3 gives
            // picture 1.
            GetComponent<SpriteRenderer>()!.Sprite = Frames[((int)(t * 8) + Index) & 3];
        }
    }

    /// <summary>
    /// Draws four 96 by 128 cells side by side in one texture, so changing picture never changes
    /// texture.
    /// </summary>
    private static Sprite[] BareFrames(Renderer r)
    {
        var img = new PixelImage(4 * 96, 128);
        for (int f = 0; f < 4; f++)
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 96; x++)
                {
                    // An ellipse 30 pixels in half width and 60 in half height. Its centre moves 2
                    // pixels per cell, from y = 64 to 58, and its red rises from 80 to 200, so the
                    // four pictures differ.
                    float dx = x - 47.5f, dy = y - 64 + f * 2;
                    img.SetPixel(f * 96 + x, y, dx * dx / 900 + dy * dy / 3600 < 1 ? new Rgba32((byte)(80 + f * 40), 160, 220, 255) : Rgba32.Transparent);
                }
        var tex = r.CreateTexture(img, "bare");
        return Enumerable.Range(0, 4).Select(f => new Sprite(tex, new PixelRect(f * 96, 0, 96, 128), new Vector2(0.5f, 0.1f), 100)).ToArray();
    }

    /// <summary>Four avatars with tags: poll colours, a subscriber with no colour (purple outline), Persian names.</summary>
    private static int Screenshot(FontRegistry fonts, string art, string output)
    {
        using var s = NewScene(fonts, present: false);
        var players = new (string Name, string? Poll, bool Vip, float X)[]
        {
            ("علی‌رضا", null, true, -3.3f), ("سارا", "#FF4D6D", false, -1.1f), ("مهدی ۱۴۰۳", "#2E86FF", false, 1.1f), ("نگین", "orange", true, 3.3f),
        };
        s.World.Run(() =>
        {
            AddCamera(s.World, new Color(0.73f, 0.87f, 0.67f)).OrthographicSize = 2.4f;
            var kit = AvatarKit.Load(s.Renderer, art);
            for (int i = 0; i < players.Length; i++)
            {
                // Doubling the index spreads the skins: with six loaded, the four avatars take
                // skins 0, 2, 4 and 0.
                var a = kit.Build(s.World, i * 2, players[i].Name, players[i].Poll, players[i].Vip);
                // Walker would overwrite the position set below on its next update, so it is
                // removed before any frame runs.
                EngineObject.DestroyImmediate(a.GetComponent<Walker>());
                a.Transform.Position = new Vector3(players[i].X, -0.9f, 0);
            }
        });
        // Lets the animation and the tags that follow the models update before the single frame is
        // drawn by hand.
        for (int i = 0; i < 10; i++) s.Loop.RunFrame(1f / 60f);
        s.Pipeline.RenderFrame();
        s.Renderer.Flush();
        // The full path gives a bare file name a folder too: "shot.png" resolves to the current
        // one.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        s.Renderer.SaveScreenshot(output);
        int missing = s.World.FindObjectsOfType<WorldLabel>().Sum(l => l.MissingGlyphs);
        Console.WriteLine($"screenshot: {output}, missing glyphs: {missing}");
        return missing == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes the folder named by the environment variable if it exists; otherwise climbs from the
    /// current folder, then from the program's own, until assets/fonts holds the regular font. The
    /// climb ends when GetDirectoryName returns null at the root.
    /// </summary>
    private static string FindFontFolder()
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

    /// <summary>
    /// Returns the item after the first occurrence of name, whatever it is, or null when the name
    /// is absent or comes last.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
