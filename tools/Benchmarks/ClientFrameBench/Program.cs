/*
 * Main either runs one renderer's cases in its own process or acts as a parent that starts this
 * same assembly once for each renderer and relays the result lines. Parent and child talk only
 * through arguments, standard output and the exit code, so the wording that Print writes is parsed
 * by Child and RunBoth. In a child, RunCases starts the local servers, Park composes the client
 * and drives its frames, Stamps notes the time at phase edges during those frames, and ThreadCpu
 * supplies the CPU figure. Both cases share one Park, so the idle one has to be measured before
 * the other avatars and the shop are added.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using AvatarBench;
using Game.Composition;
using Game.Core;
using Game.Loading;
using Platform.Core.Device;
using Platform.Core.Frame;
using Platform.Core.Hosting;
using Platform.Engine.Hosting;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Engine.World.Particles;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using R3;
using Tools.ContentArt;
using Tools.ContentBuilder;
using Tools.ContentHost;
using Tools.StubBackend;

namespace ClientFrameBench;

/// <summary>
/// The client's frame cost: the park scene as the client composes it (the launch run against the stub backend and
/// a content host over the default pack, the HUD and the weather), with the software renderer and with OpenGL (over
/// llvmpipe headless), each in a process of its own. Frames are timed by phase (update, interface layout, world
/// draw, interface draw, present) for (a) the idle park with one player and (b) 50 walking avatars with name tags and
/// the HUD's shop screen open. Each case prints its main thread's CPU time per frame over the 16.7 ms budget of a
/// frame at 60 a second; the last line is "ratio: X.XX", OpenGL's idle park (the software one's without OpenGL).
/// "--smoke" runs a few frames of each case; "--renderer software|opengl" runs one process's cases.
/// </summary>
public static class Program
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// About 16.67 ms. Print divides CPU time by it, so 4.17 ms of CPU per frame is shown as 0.250.
    /// </summary>
    private const double BudgetMs = 1000.0 / 60;

    /// <summary>Between the world's drawing and the present, as the client draws its canvases.</summary>
    private const int InterfaceOrder = 5000;

    public static int Main(string[] args)
    {
        // This test must stay ahead of the one for --pack: a child is given both arguments, and if
        // --pack were looked at first, the child would start children of its own.
        if (Arg(args, "--renderer") is { } renderer) return RunCases(renderer, args.Contains("--smoke"), Arg(args, "--pack"));
        // A pack built already (the test command's), else the default pack drawn and built once for both processes.
        if (Arg(args, "--pack") is { } built) return RunBoth(args.Contains("--smoke"), Path.GetFullPath(built));
        var packRoot = Directory.CreateTempSubdirectory("client-frame-bench-pack-").FullName;
        try { return RunBoth(args.Contains("--smoke"), DrawPack(packRoot)); }
        finally
        {
            // Clean-up is best effort: a file still held open or a refused delete leaves the
            // folder behind instead of turning a finished run into a failure.
            try { Directory.Delete(packRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Draws and builds the default pack under <paramref name="root"/>; returns its built folder.</summary>
    private static string DrawPack(string root)
    {
        // The build's manifest path lies inside the folder handed to PackData, so the assets are
        // written before the builder runs.
        new PackData(Path.Combine(root, "assets")).WriteAll();
        PackBuilder.BuildOrThrow(new BuildOptions { ManifestPath = Path.Combine(root, "assets", "manifest.json"), OutputFolder = Path.Combine(root, "out"), Force = true });
        return Path.Combine(root, "out");
    }

    /// <summary>
    /// Returns 1 when a child failed or no idle line could be read, and 0 otherwise. A machine
    /// without OpenGL still succeeds, with the software ratio.
    /// </summary>
    private static int RunBoth(bool smoke, string pack)
    {
        Console.WriteLine($"build: game code {(IsOptimized(typeof(ClientComposition).Assembly) ? "optimized (Release)" : "not optimized (Debug: build with -c Release for figures)")}");
        double? ratio = null;
        var failed = false;
        // The order decides the final ratio: the OpenGL child runs second and its idle figure
        // overwrites the software one, which stays only if OpenGL is skipped or fails.
        foreach (var r in new[] { "software", "opengl" })
        {
            var (code, lines) = Child(r, smoke, pack);
            foreach (var l in lines) Console.WriteLine(l);
            // Exit code 3 is RunCases saying that the host did not get an OpenGL renderer. It is
            // forgiven for that child only; from the software child it would count as a failure.
            if (code == 3 && r == "opengl") { Console.WriteLine("opengl: no OpenGL renderer on this machine; skipped"); continue; }
            if (code != 0) { failed = true; continue; }
            // Print ends its line with the share of the budget, so the text after the last space
            // is the ratio: a line ending in "ms budget 0.250" gives 0.25. Changing the start or
            // the end of that line breaks this lookup.
            if (lines.LastOrDefault(l => l.StartsWith($"{r} idle park", StringComparison.Ordinal)) is { } idle)
                ratio = double.Parse(idle[(idle.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        }
        if (failed || ratio is null) return 1;
        Console.WriteLine($"ratio: {ratio.Value.ToString("0.00", CultureInfo.InvariantCulture)}");
        return 0;
    }

    private static (int Code, List<string> Lines) Child(string renderer, bool smoke, string pack)
    {
        // The entry assembly's path becomes the first argument of the dotnet command, so the child
        // runs the same build as the parent.
        var self = Assembly.GetEntryAssembly()!.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--renderer");
        psi.ArgumentList.Add(renderer);
        if (smoke) psi.ArgumentList.Add("--smoke");
        psi.ArgumentList.Add("--pack");
        psi.ArgumentList.Add(pack);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        // Standard error is drained in the background while the loop below reads standard output.
        // Otherwise a child that filled the error pipe would block on it, and the loop would wait
        // for output that never came.
        var err = p.StandardError.ReadToEndAsync();
        // Lines that do not begin with the renderer's name, such as log output, are dropped. The
        // loop ends when the child closes its output and ReadLine returns null.
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(renderer, StringComparison.Ordinal)) lines.Add(line);
        p.WaitForExit();
        // The failure line is added after the filter, so the parent prints it with whatever
        // results the child managed to write. Code 3 is left out because RunBoth words that case
        // itself.
        if (p.ExitCode != 0 && p.ExitCode != 3) lines.Add($"{renderer}: failed ({p.ExitCode}): {Tail(err.Result)}");
        return (p.ExitCode, lines);
    }

    /// <summary>
    /// Keeps the last eight non-empty lines and joins them, so an error with its stack trace fits
    /// on one line of the report.
    /// </summary>
    private static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(8));

    private static int RunCases(string renderer, bool smoke, string? builtPack)
    {
        // The video mode is chosen before Park.Start creates the host and its window.
        GameWindow.ConfigureHeadless(renderer == "software" ? HeadlessVideo.Software : HeadlessVideo.Offscreen);
        var temp = Directory.CreateTempSubdirectory("client-frame-bench-").FullName;
        try
        {
            var repo = RepoRoot();
            // Without --pack, as when a child is started by hand, the pack is drawn under the
            // temporary folder and goes away with it.
            var pack = builtPack ?? DrawPack(Path.Combine(temp, "pack"));
            // These three are disposed in reverse order: the park first, then the two servers it
            // calls. That happens on leaving the try block, so the files are released before the
            // finally block deletes the folder.
            using var content = ContentHostServer.Start(Path.Combine(pack, "remote"));
            using var stub = StubServer.Start();
            stub.UseAllModules();
            using var park = Park.Start(repo, temp, pack, content.BaseUrl, stub.BaseUrl);
            // If the host came up with the software renderer after all, its times would be printed
            // under OpenGL's name, so the run stops here with the code that RunBoth knows.
            if (renderer == "opengl" && park.Host.Renderer!.Name == Renderer.SoftwareName) return 3;

            int warm = smoke ? 5 : 120, frames = smoke ? 10 : 600;
            var art = Path.Combine(temp, "art");
            var kit = In(park.Host.World, () => AvatarKit.Load(park.Host.Renderer!, art));
            park.Host.World.Run(() => kit.Build(park.Host.World, 0, "بازیکن", null, false));
            var idle = park.Measure(warm, frames);
            Print(renderer, "idle park, one player", idle, park);

            park.Host.World.Run(() =>
            {
                // Starts at 1 because avatar 0 already stands in the park, so 49 more make 50. The
                // colour goes to every third index (16 of them, 3 to 48) and the final flag to
                // every fourth (12 of them, 4 to 48).
                for (int i = 1; i < 50; i++) kit.Build(park.Host.World, i, $"بازیکن شماره‌ی {i + 1}", i % 3 == 0 ? "#FF7A00" : null, i % 4 == 0);
            });
            // Opening the shop runs frames of its own, outside Measure, so the cost of loading the
            // screen stays out of the averages.
            park.OpenShop();
            var busy = park.Measure(warm, frames);
            Print(renderer, "50 avatars and the shop screen", busy, park);
            return 0;
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Only the first figure is CPU time, and it alone is set against the budget. The phase figures
    /// are wall time and add up to roughly the wall total, so a wait inside present shows there
    /// without raising the ratio. Call this straight after Measure, since Describe reports the
    /// state of the latest frame.
    /// </summary>
    private static void Print(string renderer, string name, Phases p, Park park)
    {
        string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"{renderer} {name}: main thread {Ms(p.CpuMs)} ms cpu/frame ({Ms(p.TotalMs)} ms wall: update {Ms(p.UpdateMs)}, " +
            $"interface layout {Ms(p.LayoutMs)}, world draw {Ms(p.WorldMs)}, interface draw {Ms(p.InterfaceMs)}, present {Ms(p.PresentMs)}); " +
            $"{park.Describe()}; of the {Ms(BudgetMs)} ms budget {(p.CpuMs / BudgetMs).ToString("0.000", CultureInfo.InvariantCulture)}");
    }

    /// <summary>Mean milliseconds per frame, by phase.</summary>
    private sealed record Phases(double TotalMs, double CpuMs, double UpdateMs, double LayoutMs, double WorldMs, double InterfaceMs, double PresentMs);

    /// <summary>The client's park, composed as the program composes it, driven frame by frame.</summary>
    private sealed class Park : IDisposable
    {
        private readonly Stamps _stamps;
        private readonly CanvasRenderHook _ui;
        private readonly FontRegistry _fonts;

        private Park(EngineHost host, CanvasRenderHook ui, FontRegistry fonts)
        {
            Host = host;
            _ui = ui;
            _fonts = fonts;
            // The listeners are registered for the park's whole life, so they also fire during
            // launch and warm-up; sums grow only in EndFrame, which Measure calls.
            _stamps = new Stamps(host.Loop);
        }

        public EngineHost Host { get; }

        public static Park Start(string repo, string temp, string packFolder, string contentUrl, string backendUrl)
        {
            var assets = Path.Combine(repo, "assets");
            // With vertical sync off, present does not wait for a display and the frames run back
            // to back. The device's data goes under the temporary folder, which RunCases deletes
            // at the end.
            var host = new EngineHost(new EngineHostOptions
            {
                Name = "client",
                IsMainInstance = false,
                Window = new WindowOptions { Width = Width, Height = Height, Hidden = true, HighPixelDensity = false },
                VSync = false,
                OpenAudioDevice = false,
                Device = new DeviceSettings { DataDirectory = Path.Combine(temp, "data") },
                BuildScenes = ClientComposition.BuildScenes(),
                Registry = ClientComposition.Registry(),
                DataSource = new FolderDataSource(assets),
            });
            // The window-bound half of the client's interface, as the program attaches it.
            var fonts = FontRegistry.Load(Environment.GetEnvironmentVariable("PARK_FONT_DIR") is { Length: > 0 } f && Directory.Exists(f) ? f : Path.Combine(assets, "fonts"));
            var ui = UISystem.Get(host.World);
            ui.TextCache = new TextCache(fonts);
            ui.Tweens = host.Core.Tweens;
            // The canvas size is taken from the renderer's actual output, not from the window
            // constants, so layout matches the pixels drawn.
            var (w, h) = host.Renderer!.OutputSize;
            ui.ScreenSize = new Vector2(w, h);
            // The hook draws at InterfaceOrder, the same constant around which Stamps places its
            // marks; a different order here would put the interface's cost in the wrong phase.
            var hook = new CanvasRenderHook(host.World, host.Renderer!, InterfaceOrder);
            var park = new Park(host, hook, fonts);

            var container = host.Container;
            ClientComposition.InstallBeforeCore(container);
            // The only mode on offer points its API at the stub backend. The mode returned here is
            // needed by the client's own install step below.
            var mode = CoreStartup.Install(container,
                [new ModeConfig { mode = ModeConfig.Mode.LocalTest, modeName = "LocalTest", apiBaseUrl = backendUrl, apiToken = "" }],
                new MapTextResources(new Dictionary<string, string?> { [Config.ConfigProfileResource] = "LocalTest" }));
            ClientComposition.Install(container, mode, new ClientCompositionOptions
            {
                WithRealtime = false, WithConnector = false, ContentPackFolder = packFolder,
                ContentCacheFolder = Path.Combine(temp, "cache"), ContentHostUrl = contentUrl,
            });
            ClientComposition.BuildManagers(host.World, host.Input);
            container.Start();
            var ended = 0;
            // Subscribed before the first scene loads, so an early end of loading is not missed.
            // The handler only counts, and Pump polls the count between frames.
            using var _ = container.Resolve<LoadingVm>().LoadingEndedEvent.Subscribe(_ => ended++);
            ClientComposition.LoadInitScene(host.World);
            ClientComposition.CreateLoadingScreen(container, host.World, host.Core.Device.AppVersion);
            park.Pump(() => ended > 0, 180, "the park after the launch run");
            // The park settles: its first frames load art and lay out the HUD.
            for (int i = 0; i < 60; i++) host.RunFrame(1f / 60);
            return park;
        }

        /// <summary>
        /// The deadline runs on real time while the game advances a fixed 1/60 s per frame. The
        /// condition is tested first, so one that already holds runs no frame at all.
        /// </summary>
        public void Pump(Func<bool> done, double seconds, string what)
        {
            var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (!done())
            {
                if (Stopwatch.GetTimestamp() > end) throw new TimeoutException($"timed out waiting for {what}");
                Host.RunFrame(1f / 60);
                // Yields the processor between frames so that the local servers and background
                // loading can make progress.
                Thread.Sleep(1);
            }
        }

        /// <summary>Taps the HUD's shop button through the input path and waits for the shop's screen.</summary>
        public void OpenShop()
        {
            var button = In(Host.World, () => Host.World.FindObjectsOfType<RectTransform>().FirstOrDefault(r => r.GameObject.Name == "ShopButton" && r.GameObject.ActiveInHierarchy))
                ?? throw new InvalidOperationException("the HUD has no shop button");
            // Taken before the tap, because the shop counts as open once the number of graphics
            // drawn has risen past this by more than 20.
            var before = _ui.Renderer.GraphicsDrawn;
            var canvas = In(Host.World, () => button.GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>());
            var rect = RectTransformUtility.ScreenRect(button, canvas?.EventCamera);
            // A scale of zero or less is read as 1, which keeps the divisions below finite.
            var scale = Host.Input.PixelScale <= 0 ? 1f : Host.Input.PixelScale;
            // Converts the button's centre from pixels measured from the bottom to window units
            // measured from the top. With a screen 720 high, a centre of (1200, 100) becomes
            // (1200, 620) at scale 1 and (600, 310) at scale 2.
            float x = rect.Center.X / scale, y = (Host.Input.ScreenSize.Y - rect.Center.Y) / scale;
            // The pointer is moved to the button first, then pressed and released at the same
            // point; the frames run by Pump below handle the tap.
            Host.Events!.InjectMouseMove(x, y);
            Host.Events.InjectMouseButton(MouseButton.Left, true, x, y);
            Host.Events.InjectMouseButton(MouseButton.Left, false, x, y);
            Pump(() => _ui.Renderer.GraphicsDrawn > before + 20, 60, "the shop screen");
            // Two seconds of game time for the screen to settle before it is measured.
            for (int i = 0; i < 120; i++) Host.RunFrame(1f / 60);
        }

        public double UploadsPerFrame { get; private set; }

        public double BatchesPerFrame { get; private set; }

        /// <summary>
        /// Mixes two kinds of figure: draws, graphics and particle systems are as they stand after
        /// the latest frame, while batches and uploads are averages from the last Measure and read
        /// 0 before one has run.
        /// </summary>
        public string Describe()
        {
            var particles = In(Host.World, () => Host.World.FindObjectsOfType<ParticleSystem>().Count(p => p.GameObject.ActiveInHierarchy));
            return $"{Host.Pipeline!.DrawnLastFrame} world draws, {_ui.Renderer.GraphicsDrawn} interface graphics, {particles} particle systems, {BatchesPerFrame:0} batches and {UploadsPerFrame:0.0} texture uploads a frame";
        }

        public Phases Measure(int warm, int frames)
        {
            // Warm-up frames run before any counter is read, so first-use costs such as late
            // uploads stay out of the averages.
            for (int i = 0; i < warm; i++) Host.RunFrame(1f / 60);
            _stamps.Reset();
            // Uploads are a running total, so the difference over the run is used. The batch count
            // is reset before each frame and therefore has to be summed frame by frame.
            var uploads = Host.Renderer!.UploadCount;
            var batches = 0L;
            // The clock covers the calling thread only, so this and the second reading must be on
            // the thread that runs the frames.
            var cpu0 = ThreadCpu.Milliseconds();
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                _stamps.BeginFrame();
                Host.Renderer!.ResetBatchCount();
                Host.RunFrame(1f / 60);
                batches += Host.Renderer.BatchCount;
                _stamps.EndFrame();
            }
            var cpu = ThreadCpu.Milliseconds() - cpu0;
            // The cast avoids whole-number division: 300 uploads over 600 frames is 0.5, not 0.
            UploadsPerFrame = (Host.Renderer.UploadCount - uploads) / (double)frames;
            BatchesPerFrame = batches / (double)frames;
            return _stamps.Mean(frames, cpu / frames, wall.Elapsed.TotalMilliseconds / frames);
        }

        public void Dispose()
        {
            // The marks leave the loop and the hook is released while the host still exists. The
            // fonts go last, because the interface's text cache was built on them.
            _stamps.Dispose();
            _ui.Dispose();
            Host.Dispose();
            _fonts.Dispose();
        }
    }

    /// <summary>Timestamps at the edges of the client's phases, summed over the measured frames.</summary>
    private sealed class Stamps : IDisposable
    {
        private enum At { LayoutStart, LayoutEnd, WorldStart, InterfaceStart, InterfaceEnd, PresentStart, PresentEnd }

        /// <summary>
        /// One slot for each edge, indexed by the enum's value and overwritten every frame.
        /// </summary>
        private readonly long[] _last = new long[Enum.GetValues<At>().Length];
        private readonly List<IDisposable> _registrations = [];
        private long _start;
        private double _total, _layout, _world, _interface, _present;

        public Stamps(FrameLoop loop)
        {
            // Marks sit one order before or after the work they bracket: with the interface at
            // 5000, its marks are at 4999 and 5001. A new listener with an order between two marks
            // is charged to that phase.
            void On(FramePhase phase, int order, At at) => _registrations.Add(loop.Register(phase, new Stamp(this, at), order));
            On(FramePhase.LateUpdate, UISystem.CanvasUpdateOrder - 1, At.LayoutStart);
            On(FramePhase.LateUpdate, UISystem.CanvasUpdateOrder + 1, At.LayoutEnd);
            On(FramePhase.Render, WorldRenderPipeline.RenderOrder - 1, At.WorldStart);
            On(FramePhase.Render, InterfaceOrder - 1, At.InterfaceStart);
            On(FramePhase.Render, InterfaceOrder + 1, At.InterfaceEnd);
            On(FramePhase.Render, WorldRenderPipeline.PresentOrder - 1, At.PresentStart);
            On(FramePhase.Render, WorldRenderPipeline.PresentOrder + 1, At.PresentEnd);
        }

        private sealed class Stamp(Stamps owner, At at) : IFrameListener
        {
            public void OnFrame(FramePhase phase) => owner._last[(int)at] = Stopwatch.GetTimestamp();
        }

        public void Reset() => _total = _layout = _world = _interface = _present = 0;

        public void BeginFrame() => _start = Stopwatch.GetTimestamp();

        /// <summary>
        /// Call it after the frame has run its late update and render phases; otherwise the slots
        /// still hold an earlier frame's times.
        /// </summary>
        public void EndFrame()
        {
            var end = Stopwatch.GetTimestamp();
            double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
            _total += Ms(_start, end);
            _layout += Ms(_last[(int)At.LayoutStart], _last[(int)At.LayoutEnd]);
            // The world phase lasts until the interface's first mark, and the interface phase
            // until present's, so work ordered in between is charged to the phase before it.
            _world += Ms(_last[(int)At.WorldStart], _last[(int)At.InterfaceStart]);
            _interface += Ms(_last[(int)At.InterfaceStart], _last[(int)At.PresentStart]);
            _present += Ms(_last[(int)At.PresentStart], _last[(int)At.PresentEnd]);
        }

        public Phases Mean(int frames, double cpuMs, double wallMs)
        {
            double n = frames;
            // Update has no marks of its own; it is what remains of the frame. With a total of 10
            // ms, layout 1, world 3, interface 2 and present 1, it is 3 ms. It therefore also
            // holds the time between layout and world drawing and whatever follows present.
            var update = (_total - _layout - _world - _interface - _present) / n;
            return new Phases(wallMs, cpuMs, update, _layout / n, _world / n, _interface / n, _present / n);
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    /// <summary>The calling thread's CPU time (user and system).</summary>
    private static class ThreadCpu
    {
        /// <summary>
        /// The fields must keep this order, since the C library fills the struct by position.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct Timespec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        /// <summary>
        /// Linux's number for the calling thread's CPU clock, so the platform test in Milliseconds
        /// has to come before the call.
        /// </summary>
        private const int ThreadCpuClock = 3;

        [DllImport("libc")]
        private static extern int clock_gettime(int clock, out Timespec time);

        public static double Milliseconds()
        {
            // NaN passes through the subtraction and divisions in Measure and Print, so other
            // systems show NaN in place of a CPU figure while the wall times still hold.
            if (!OperatingSystem.IsLinux()) return double.NaN;
            clock_gettime(ThreadCpuClock, out var t);
            // Two seconds and 500,000,000 nanoseconds give 2500 ms.
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
    }

    /// <summary>A value computed with the world as the current one.</summary>
    private static T In<T>(EngineWorld world, Func<T> f)
    {
        // Run takes an action without a result, so the value is carried out through this captured
        // variable.
        T result = default!;
        world.Run(() => result = f());
        return result;
    }

    /// <summary>
    /// An assembly without the attribute counts as optimized; only an explicit request to disable
    /// the JIT's optimizer makes this false.
    /// </summary>
    private static bool IsOptimized(Assembly a) => a.GetCustomAttribute<DebuggableAttribute>() is not { IsJITOptimizerDisabled: true };

    private static string RepoRoot()
    {
        // Climbs from the current directory first and then from the program's own folder, so the
        // bench works from either place. GetDirectoryName gives null at the root, which ends each
        // climb.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = start; d != null; d = Path.GetDirectoryName(d))
                if (File.Exists(Path.Combine(d, "assets", "scenes", "Game.scene.json"))) return d;
        throw new InvalidOperationException("assets/scenes/Game.scene.json not found above the bench");
    }

    /// <summary>
    /// Returns the argument after the name, or null when the name is absent or stands last with
    /// nothing after it.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
