using System.Diagnostics;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Screen;
using Platform.UI.Text;

namespace UIBench;

/// <summary>
/// Text and UI costs, each against a baseline taken in the same run:
/// 1. shaping and rasterising a 40-character Persian label, against drawing it from the text cache;
/// 2. the frame time of the Persian test screen (software renderer) with every label changing each frame, against
///    the same screen static; from both, the labels per frame that fit into 4 ms.
/// Usage: UIBench [--smoke] [--fonts DIR]. --smoke runs a few seconds and only checks that everything works.
/// </summary>
public static class Program
{
    const double BudgetMs = 4.0;

    public static int Main(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        string fonts = Arg(args, "--fonts") ?? FindFontFolder();
        using var registry = FontRegistry.Load(fonts);

        int labelRuns = smoke ? 40 : 2000;
        int frames = smoke ? 20 : 300;

        // ---- 1. one label: shape + rasterise vs cache hit ----
        const string baseText = "سلام دوست عزیز، امروز ساعت ۱۲:۳۴ می‌آییم"; // 40 UTF-16 units with the ZWNJ
        var style = new TextStyle { FontSize = 24, Direction = TextBaseDirection.Rtl };
        var texts = new string[labelRuns];
        for (int i = 0; i < labelRuns; i++) texts[i] = baseText[..^2] + PersianDigits.ToPersian((i % 100).ToString("00"));
        Console.WriteLine($"label: {baseText.Length} characters, font size {style.FontSize}");

        var cache = new TextCache(registry);
        for (int i = 0; i < Math.Min(20, labelRuns); i++) cache.GetBitmap(texts[i], style); // warm-up (JIT, font caches)
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < labelRuns; i++)
        {
            var layout = new TextLayout(registry, texts[i], style);
            TextRasterizer.Rasterize(layout);
        }
        double shapeUs = sw.Elapsed.TotalMilliseconds * 1000 / labelRuns;
        sw.Restart();
        for (int i = 0; i < labelRuns; i++) _ = new TextLayout(registry, texts[i], style);
        double layoutUs = sw.Elapsed.TotalMilliseconds * 1000 / labelRuns;

        var key = TextKey.PlainText(baseText, style);
        cache.GetBitmap(key);
        sw.Restart();
        int hitRuns = labelRuns * 50;
        for (int i = 0; i < hitRuns; i++) cache.GetBitmap(key);
        double hitUs = sw.Elapsed.TotalMilliseconds * 1000 / hitRuns;
        Console.WriteLine($"shape + rasterise: {shapeUs,9:0.0} us/label   cache hit: {hitUs,7:0.000} us/label   ratio {shapeUs / hitUs,8:0} x");
        Console.WriteLine($"  of which bidi + shaping + line layout: {layoutUs:0.0} us ({layoutUs / shapeUs:P0}), rasterising the rest");
        Console.WriteLine($"labels shaped and rasterised in {BudgetMs} ms: {(int)(BudgetMs * 1000 / shapeUs)}");

        // ---- 2. the test screen: every label changing vs static ----
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 1280, Height = 720, Hidden = true, HighPixelDensity = false });
        using var renderer = Renderer.Create(window, vsync: false);
        using var w = new UIWorld(1280, 720);
        w.UI.TextCache = new TextCache(registry);
        var screen = PersianTestScreen.Build(w);
        using var target = new SdlDrawTarget(renderer);
        var canvasRenderer = new CanvasRenderer();
        var labels = screen.Labels;
        var originals = labels.Select(l => l.Text).ToArray();

        void Frame()
        {
            w.Step();
            renderer.Clear(new Rgba32(255, 255, 255, 255));
            target.BeginFrame();
            canvasRenderer.Render(w.UI, target);
            renderer.Flush();
        }

        for (int i = 0; i < 10; i++) Frame();
        var textCache = w.UI.TextCache;
        textCache.ResetCounters();
        sw.Restart();
        for (int f = 0; f < frames; f++) Frame();
        double staticMs = sw.Elapsed.TotalMilliseconds / frames;
        long staticShapings = textCache.Shapings;

        textCache.ResetCounters();
        sw.Restart();
        for (int f = 0; f < frames; f++)
        {
            // A new text for every label every frame: nothing can come from the cache.
            string suffix = " " + PersianDigits.ToPersian(f.ToString());
            for (int i = 0; i < labels.Count; i++) labels[i].Text = originals[i] + suffix;
            Frame();
        }
        double changingMs = sw.Elapsed.TotalMilliseconds / frames;
        long changingShapings = textCache.Shapings;

        double perLabelMs = Math.Max(1e-6, (changingMs - staticMs) / labels.Count);
        Console.WriteLine($"test screen ({labels.Count} labels, software renderer, {frames} frames):");
        Console.WriteLine($"  static:   {staticMs,8:0.000} ms/frame  ({staticShapings} shapings)");
        Console.WriteLine($"  changing: {changingMs,8:0.000} ms/frame  ({changingShapings} shapings)");
        Console.WriteLine($"  ratio changing/static: {changingMs / staticMs:0.00} x; extra per changed label {perLabelMs * 1000:0.0} us");
        Console.WriteLine($"  labels changed per frame that fit into {BudgetMs} ms: {(int)(BudgetMs / perLabelMs)}");

        bool ok = staticShapings == 0 && changingShapings >= (long)labels.Count * frames && labels.All(l => l.MissingGlyphs == 0);
        if (!ok) Console.Error.WriteLine("unexpected: a static screen shaped text, or changed labels were not re-shaped, or glyphs were missing");
        return ok ? 0 : 1;
    }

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
