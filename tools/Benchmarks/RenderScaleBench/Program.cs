using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace RenderScaleBench;

/// <summary>
/// The park as the client lays it out (lawn, ground tiles, path, trees, benches, walking avatars) drawn headless
/// through the world pipeline at render scales 1.0, 0.8 and 0.6, with the software and the OpenGL (llvmpipe)
/// renderer, each in a child process. Prints each scale's mean frame time as a ratio to scale 1.0 of the same run,
/// beside the ratio of world pixels drawn. The last line is "ratio: X.XX", the worst (highest) ratio of scale 0.6;
/// at or above 1 the render scale buys nothing. "--smoke" runs a few frames of each.
/// </summary>
public static class Program
{
    private const int Width = 1280, Height = 720;
    private static readonly float[] Scales = [1.0f, 0.8f, 0.6f];

    public static int Main(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        int ci = Array.IndexOf(args, "--child");
        if (ci >= 0) return Child(args[ci + 1], smoke);

        double worst = 0;
        foreach (var driver in new[] { "software", "opengl" })
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--child");
            psi.ArgumentList.Add(driver);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Console.WriteLine(line);
                if (line.StartsWith("case-ratio ", StringComparison.Ordinal))
                    worst = Math.Max(worst, double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
            }
            if (p.ExitCode != 0)
            {
                Console.WriteLine($"{driver}: child failed with {p.ExitCode}");
                return 1;
            }
        }
        Console.WriteLine($"ratio: {worst.ToString("0.00", CultureInfo.InvariantCulture)}");
        // A smoke run is too short to judge; a full one fails when the lower scale costs as much.
        return smoke || worst < 1 ? 0 : 3;
    }

    private static int Child(string driver, bool smoke)
    {
        GameWindow.ConfigureHeadless(driver == "software" ? HeadlessVideo.Software : HeadlessVideo.Offscreen);
        using var window = GameWindow.Create(new WindowOptions { Width = Width, Height = Height, Hidden = true, HighPixelDensity = false });
        using var renderer = Renderer.Create(window, vsync: false);
        using var frames = new ManualFrameDriver();
        using var world = new EngineWorld(frames.Loop);
        var pipeline = WorldRenderPipeline.CreateManual(world, renderer);
        var avatars = Park(world, renderer);
        int warm = smoke ? 3 : 20, count = smoke ? 10 : driver == "software" ? 60 : 300;
        var best = new double[Scales.Length];
        Array.Fill(best, double.MaxValue);
        // Alternate the scales round by round and keep each one's best, so drift in the machine hits all of them.
        for (int round = 0; round < (smoke ? 1 : 4); round++)
            for (int s = 0; s < Scales.Length; s++)
                best[s] = Math.Min(best[s], Run(pipeline, renderer, frames, avatars, Scales[s], warm, count));
        var (ow, oh) = renderer.OutputSize;
        for (int s = 0; s < Scales.Length; s++)
        {
            var (w, h) = pipeline.ScaledTargetSize is { } size && Scales[s] != 1f ? ((int)MathF.Round(ow * Scales[s]), (int)MathF.Round(oh * Scales[s])) : (ow, oh);
            double pixels = (double)w * h / ((double)ow * oh);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} scale {1:0.0}: {2:0.000} ms/frame, time ratio {3:0.000}, world pixels ratio {4:0.000}",
                driver, Scales[s], best[s], best[s] / best[0], pixels));
        }
        Console.WriteLine($"case-ratio {(best[^1] / best[0]).ToString("0.000", CultureInfo.InvariantCulture)} {driver}");
        return 0;
    }

    private static double Run(WorldRenderPipeline pipeline, Renderer renderer, ManualFrameDriver frames, List<Transform> avatars, float scale, int warm, int count)
    {
        pipeline.Data.RenderScale = scale;
        var sw = new Stopwatch();
        for (int i = 0; i < warm + count; i++)
        {
            if (i == warm) sw.Start();
            float t = (float)frames.Clock.Time;
            for (int a = 0; a < avatars.Count; a++)
                avatars[a].Position = new Vector3(-18 + (a * 1.7f + t * 1.3f) % 36, -12 + a % 24, 0);
            frames.Step();
            renderer.Clear(new Rgba32(0, 0, 0, 255));
            pipeline.RenderFrame();
            renderer.Present();
        }
        renderer.ReadPixels(); // waits for the GPU to finish the last frames
        return sw.Elapsed.TotalMilliseconds / count;
    }

    /// <summary>A 40 × 30 unit park: striped lawn, its ground tiles, a path, 80 trees, 20 benches and 60 avatars; the camera sees 12.8 × 7.2 units.</summary>
    private static List<Transform> Park(EngineWorld world, Renderer r)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = Height / 200f;
        camera.SortByY = true;
        cam.Transform.Position = new Vector3(0, 0, -10);

        Sprite Sheet(int w, int h, Func<int, int, Rgba32> colour, float ppu, Vector2 pivot)
        {
            var img = new PixelImage(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) img.SetPixel(x, y, colour(x, y));
            return Sprite.Create(r.CreateTexture(img, "park"), pivot, ppu);
        }
        void Place(string name, Sprite s, Vector3 at, int order)
        {
            var go = world.CreateObject(name);
            go.Transform.Position = at;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = s;
            sr.SortingOrder = order;
        }
        var lawn = Sheet(256, 256, (x, y) => ((x / 32 + y / 32) % 2 == 0) ? new Rgba32(86, 150, 82, 255) : new Rgba32(96, 162, 90, 255), 256 / 44f, new Vector2(0.5f));
        Place("Lawn", lawn, Vector3.Zero, -100);
        // The ground map's tiles over the lawn, one unit each, as the city's tile layer lays them.
        var tile = Sheet(64, 64, (x, y) => new Rgba32((byte)(80 + (x ^ y) % 24), (byte)(140 + (x * y) % 30), 78, 255), 64, new Vector2(0.5f));
        for (int ty = 0; ty < 30; ty++)
            for (int tx = 0; tx < 40; tx++) Place("Tile", tile, new Vector3(-19.5f + tx, -14.5f + ty, 0), -90);
        var path = Sheet(512, 48, (x, y) => new Rgba32((byte)(190 + (x * 7 + y * 13) % 30), 170, 130, 255), 512 / 44f, new Vector2(0.5f));
        Place("Path", path, new Vector3(0, -2.2f, 0), -50);
        var tree = Sheet(96, 128, (x, y) =>
        {
            float dx = x - 48, dy = y - 44;
            if (dx * dx + dy * dy < 40 * 40) return new Rgba32(46, 125, 50, 255);
            return Math.Abs(dx) < 8 && y > 80 ? new Rgba32(121, 85, 72, 255) : new Rgba32(0, 0, 0, 0);
        }, 100, new Vector2(0.5f, 0.05f));
        for (int i = 0; i < 80; i++) Place("Tree", tree, new Vector3(-19 + (i * 7.3f) % 38, -14 + (i * 3.7f) % 28, 0), 0);
        var bench = Sheet(120, 48, (x, y) => y % 12 < 8 ? new Rgba32(141, 110, 99, 255) : new Rgba32(0, 0, 0, 0), 100, new Vector2(0.5f, 0.1f));
        for (int i = 0; i < 20; i++) Place("Bench", bench, new Vector3(-18 + (i * 5.1f) % 36, -13 + (i * 4.3f) % 26, 0), 0);
        var body = Sheet(40, 64, (x, y) => new Rgba32((byte)(60 + x * 4), 130, 246, 255), 100, new Vector2(0.5f, 0.05f));
        var avatars = new List<Transform>();
        for (int i = 0; i < 60; i++)
        {
            var go = world.CreateObject("Avatar");
            go.AddComponent<SpriteRenderer>().Sprite = body;
            avatars.Add(go.Transform);
        }
        return avatars;
    }
}
