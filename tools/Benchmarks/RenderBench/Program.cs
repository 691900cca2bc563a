/*
 * Measures the cost of sprite drawing by starting this same program once per driver and comparing
 * two ways of drawing inside each child. The parent in Main only launches children, echoes their
 * output and keeps the highest value found on lines starting with "case-ratio". In a child, Ours
 * and Bare each build a window and renderer of their own, run warm-up frames and return mean
 * milliseconds per frame. Both take positions from Animate and pixels from Sheet, so a change to
 * either method alters both sides equally, while the camera size and sprite scale are written out
 * separately on each side and must be kept equal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using SDL;
using static SDL.SDL3;

namespace RenderBench;

/// <summary>
/// N animated sprites (moving, bobbing, four sprite frames, y-sorted) drawn through our world layer against the same
/// sprites drawn with bare SDL calls, in one run, for N = 1000 and 5000 with the software and the OpenGL (llvmpipe)
/// renderer. Each driver runs in a child process (SDL's video driver is fixed per process). The last line is
/// "ratio: X.XX", the worst ratio of our frame time over bare SDL's. "--smoke" runs a few frames of each.
/// </summary>
public static class Program
{
    private const int Width = 960, Height = 540;

    /// <summary>
    /// The exit code says only whether the children ran: 1 as soon as one fails, otherwise 0
    /// however high the ratio is.
    /// </summary>
    public static int Main(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        int ci = Array.IndexOf(args, "--child");
        // The driver name must follow "--child" directly, as the parent appends them below.
        if (ci >= 0) return Child(args[ci + 1], smoke);

        double worst = 0;
        foreach (var driver in new[] { "software", "opengl" })
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Element 0 names the program itself and is skipped; the rest, "--smoke" included,
            // goes on to the child.
            foreach (var a in Environment.GetCommandLineArgs().Skip(1)) psi.ArgumentList.Add(a);
            // Under the dotnet host the process path is the host, so the assembly must come first,
            // before the program's own arguments.
            if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Insert(0, typeof(Program).Assembly.Location);
            psi.ArgumentList.Add("--child");
            psi.ArgumentList.Add(driver);
            using var p = Process.Start(psi)!;
            // Reading to the end before waiting matters: a child that filled the pipe would block
            // on its write while the parent waited for it to exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Console.WriteLine(line);
                if (line.StartsWith("case-ratio ", StringComparison.Ordinal))
                    worst = Math.Max(worst, double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
            }
            // Checked after the echo, so whatever a failed child printed is still shown.
            if (p.ExitCode != 0)
            {
                Console.WriteLine($"{driver}: child failed with {p.ExitCode}");
                return 1;
            }
        }
        Console.WriteLine($"ratio: {worst.ToString("0.00", CultureInfo.InvariantCulture)}");
        return 0;
    }

    private static int Child(string driver, bool smoke)
    {
        GameWindow.ConfigureHeadless(driver == "software" ? HeadlessVideo.Software : HeadlessVideo.Offscreen);
        foreach (var n in new[] { 1000, 5000 })
        {
            // Enough frames that each timed run lasts long compared with scheduler noise.
            int warm = smoke ? 5 : 30, frames = smoke ? 20 : n <= 1000 ? 600 : 200;
            // Alternate the two sides and keep each one's best of five, so drift in the machine hits both.
            double ours = double.MaxValue, bare = double.MaxValue;
            for (int round = 0; round < (smoke ? 1 : 5); round++)
            {
                ours = Math.Min(ours, Ours(n, warm, frames));
                bare = Math.Min(bare, Bare(n, warm, frames));
            }
            double ratio = ours / bare;
            Console.WriteLine($"{driver} N={n}: ours {ours:0.000} ms/frame, bare SDL {bare:0.000} ms/frame");
            // Main splits this line at spaces and parses field 1, as in "case-ratio 1.250 software
            // 1000", so the prefix, the field order and the invariant number format must match
            // there.
            Console.WriteLine($"case-ratio {ratio.ToString("0.000", CultureInfo.InvariantCulture)} {driver} {n}");
        }
        return 0;
    }

    /// <summary>Position and frame of sprite i at time t: the same function for both sides.</summary>
    private static (float X, float Y, int Frame) Animate(int i, float t)
    {
        // The base x runs from -9 to 8.99 and the sway adds at most 0.5, which keeps sprite
        // origins inside the camera's half width of 9.6. For i = 100, 3700 % 1800 = 100, giving 1
        // - 9 = -8.
        float x = (i * 37 % 1800) / 100f - 9f + MathF.Sin(t * 0.7f + i) * 0.5f;
        float y = (i * 53 % 1000) / 100f - 5f + MathF.Sin(t * 3f + i * 0.3f) * 0.1f;
        // Eight steps a second, offset by the index and wrapped to 0..3: t = 1 and i = 5 give 13 &
        // 3 = 1.
        return (x, y, ((int)(t * 8) + i) & 3);
    }

    private static PixelImage Sheet()
    {
        // Four 16x16 frames side by side.
        var img = new PixelImage(64, 16);
        for (int f = 0; f < 4; f++)
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    // Adding f moves the disc's centre up one row per frame, from row 7.5 to row
                    // 4.5, so the four frames differ in shape as well as in colour.
                    float dx = x - 7.5f, dy = y - 7.5f + f;
                    img.SetPixel(f * 16 + x, y, dx * dx + dy * dy < 40 ? new Rgba32((byte)(80 + f * 40), 160, 220, 255) : Rgba32.Transparent);
                }
        return img;
    }

    // ---- our layer ----

    private sealed class BenchSprite : Behaviour
    {
        public int Index;
        public Sprite[] Frames = [];
        public SpriteRenderer Renderer = null!;

        protected override void Update()
        {
            var (x, y, f) = Animate(Index, (float)World.Clock.Time);
            Transform.Position = new Vector3(x, y, 0);
            Renderer.Sprite = Frames[f];
        }
    }

    private static double Ours(int n, int warm, int frames)
    {
        using var window = GameWindow.Create(new WindowOptions { Width = Width, Height = Height, Hidden = true, HighPixelDensity = false });
        using var renderer = Renderer.Create(window, vsync: false);
        using var loop = new FrameLoop(new FrameLoopOptions { Name = "bench" });
        using var world = new EngineWorld(loop, new EngineWorldOptions { Name = "bench" });
        using var pipeline = WorldRenderPipeline.Install(world, renderer);
        var tex = renderer.CreateTexture(Sheet(), "sheet");
        tex.Filter = FilterMode.Nearest;
        // The pivot is the bottom centre, and 16 pixels at 32 per unit make a sprite half a unit
        // wide; Bare repeats both in its size and corner arithmetic.
        var frameSprites = Enumerable.Range(0, 4).Select(f => new Sprite(tex, new PixelRect(f * 16, 0, 16, 16), new Vector2(0.5f, 0f), 32)).ToArray();
        world.Run(() =>
        {
            var cam = world.CreateObject("cam").AddComponent<Camera>();
            cam.OrthographicSize = 5.4f;
            cam.SortByY = true;
            for (int i = 0; i < n; i++)
            {
                var go = world.CreateObject("s");
                var sr = go.AddComponent<SpriteRenderer>();
                var b = go.AddComponent<BenchSprite>();
                b.Index = i;
                b.Frames = frameSprites;
                b.Renderer = sr;
            }
        });
        for (int i = 0; i < warm; i++) loop.RunFrame(1f / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) loop.RunFrame(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        // Guards the figure against sprites that were never drawn: with n = 1000 at least 900 must
        // appear in the last frame. The exception ends the child with a failure code, which Main
        // reports.
        if (pipeline.DrawnLastFrame < n * 9 / 10) throw new InvalidOperationException($"only {pipeline.DrawnLastFrame} of {n} drawn");
        return ms;
    }

    // ---- bare SDL: the same quads, sorted the same way, one geometry call per frame ----

    private static unsafe double Bare(int n, int warm, int frames)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO)) throw new InvalidOperationException(SDL_GetError());
        SDL_Window* window = SDL_CreateWindow("bare", Width, Height, SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        SDL_Renderer* renderer = SDL_CreateRenderer(window, (byte*)null);
        SDL_SetRenderVSync(renderer, 0);
        var sheet = Sheet();
        SDL_Texture* tex = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 64, 16);
        // The pitch is 64 pixels of 4 bytes; the array stays pinned while SDL reads it.
        fixed (Rgba32* p = sheet.Pixels) SDL_UpdateTexture(tex, null, (IntPtr)p, 64 * 4);
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        var verts = new SDL_Vertex[n * 4];
        var idx = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int b = q * 4, o = q * 6;
            // Two triangles per quad; quad 1 gets 4, 5, 6 and 4, 6, 7. The indices can stay fixed
            // because each frame writes the vertices in draw order.
            idx[o] = b; idx[o + 1] = b + 1; idx[o + 2] = b + 2; idx[o + 3] = b; idx[o + 4] = b + 2; idx[o + 5] = b + 3;
        }
        var order = new int[n];
        var ys = new float[n];
        var pos = new (float X, float Y, int F)[n];
        // 540 pixels over 10.8 units is 50 pixels per unit, so a sprite is 25 pixels wide.
        float ppu = Height / (5.4f * 2), size = 16f / 32f * ppu;
        double t = 0;
        double ms = 0;
        for (int frame = 0; frame < warm + frames; frame++)
        {
            // Timing starts before the animation and sort, since a frame on our side includes that
            // work too.
            long start = Stopwatch.GetTimestamp();
            t += 1.0 / 60.0;
            for (int i = 0; i < n; i++)
            {
                pos[i] = Animate(i, (float)t);
                order[i] = i;
                // Negated so that the ascending sort puts the highest sprites first and lower ones
                // are drawn over them.
                ys[i] = -pos[i].Y;
            }
            // Sorts the keys and carries the indices along; both arrays are refilled each frame
            // because this reorders them.
            Array.Sort(ys, order);
            SDL_SetRenderDrawColor(renderer, 48, 77, 120, 255);
            SDL_RenderClear(renderer);
            for (int k = 0; k < n; k++)
            {
                var (x, y, f) = pos[order[k]];
                // Screen y grows downwards, so y is flipped, and the corner is moved from the
                // bottom centre to the top left: world (0, 0) gives (467.5, 245).
                float sx = x * ppu + Width / 2f - size / 2, sy = -y * ppu + Height / 2f - size;
                float u0 = f * 0.25f, u1 = u0 + 0.25f;
                var white = new SDL_FColor { r = 1, g = 1, b = 1, a = 1 };
                int v = k * 4;
                verts[v] = new SDL_Vertex { position = new SDL_FPoint { x = sx, y = sy }, color = white, tex_coord = new SDL_FPoint { x = u0, y = 0 } };
                verts[v + 1] = new SDL_Vertex { position = new SDL_FPoint { x = sx + size, y = sy }, color = white, tex_coord = new SDL_FPoint { x = u1, y = 0 } };
                verts[v + 2] = new SDL_Vertex { position = new SDL_FPoint { x = sx + size, y = sy + size }, color = white, tex_coord = new SDL_FPoint { x = u1, y = 1 } };
                verts[v + 3] = new SDL_Vertex { position = new SDL_FPoint { x = sx, y = sy + size }, color = white, tex_coord = new SDL_FPoint { x = u0, y = 1 } };
            }
            fixed (SDL_Vertex* vp = verts)
            fixed (int* ip = idx)
                SDL_RenderGeometry(renderer, tex, vp, n * 4, ip, n * 6);
            SDL_RenderPresent(renderer);
            // Warm-up frames do all the same work but are left out of the sum.
            if (frame >= warm) ms += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // The texture goes before its renderer, because destroying the renderer also frees its
        // textures.
        SDL_DestroyTexture(tex);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        return ms / frames;
    }
}
