using System.Diagnostics;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Screen;
using Platform.UI.Text;

namespace UIBench;

/// <summary>
/// Text costs of the glyph-atlas path, each printed as a ratio to its goal and against today's bitmap path
/// measured in the same run:
/// 1. a changed 40-character Persian label: shaping, layout and its glyph quads (goal: at most 60 us, so at least
///    60 changes fit into 4 ms), against shaping and rasterising it into a bitmap;
/// 2. the frame time of the Persian test screen (software renderer) with every label changing each frame, against
///    the same screen static (goal: at most 1.2 times), on both paths.
/// Usage: UIBench [--smoke] [--fonts DIR]. --smoke runs a few seconds and only checks that everything works.
/// </summary>
public static class Program
{
    const double BudgetMs = 4.0;
    const double LabelGoalUs = 60, ChangesGoal = 60, ScreenGoal = 1.2;

    public static int Main(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        string fonts = Arg(args, "--fonts") ?? FindFontFolder();
        using var registry = FontRegistry.Load(fonts);

        int labelRuns = smoke ? 40 : 2000;
        int frames = smoke ? 20 : 300;

        // ---- 1. one changed label: atlas path vs bitmap path ----
        const string baseText = "سلام دوست عزیز، امروز ساعت ۱۲:۳۴ می‌آییم"; // 40 UTF-16 units with the ZWNJ
        var style = new TextStyle { FontSize = 24, Direction = TextBaseDirection.Rtl };
        // Every run a text the caches have not seen, still 40 characters: its last five are a counter.
        string Text(int i, int pass) => baseText[..^5] + PersianDigits.ToPersian((pass * 10000 + i).ToString("00000"));
        Console.WriteLine($"label: {Text(0, 1).Length} characters ending in a counter, font size {style.FontSize}");

        var warm = new TextCache(registry);
        var quads = new List<GlyphQuad>();
        for (int i = 0; i < Math.Min(50, labelRuns); i++) { warm.GetBitmap(Text(i, 9), style); Emit(warm, TextKey.PlainText(Text(i, 8), style), quads); }

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < labelRuns; i++) TextRasterizer.Rasterize(new TextLayout(registry, Text(i, 1), style));
        double bitmapUs = sw.Elapsed.TotalMilliseconds * 1000 / labelRuns;

        var cache = new TextCache(registry) { Atlas = warm.Atlas };
        sw.Restart();
        for (int i = 0; i < labelRuns; i++) Emit(cache, TextKey.PlainText(Text(i, 2), style), quads);
        double atlasUs = sw.Elapsed.TotalMilliseconds * 1000 / labelRuns;
        bool quick = cache.QuickLayouts == labelRuns;

        Console.WriteLine($"changed label, bitmap path (shape + rasterise): {bitmapUs,8:0.0} us");
        Console.WriteLine($"changed label, atlas path (shape + layout + quads): {atlasUs,8:0.0} us   {bitmapUs / atlasUs:0.0} x faster");
        int changes = (int)(BudgetMs * 1000 / atlasUs);
        Console.WriteLine($"  label changes in {BudgetMs} ms: {changes} (bitmap path {(int)(BudgetMs * 1000 / bitmapUs)})");

        // ---- 2. the test screen: every label changing vs static, on both paths ----
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 1280, Height = 720, Hidden = true, HighPixelDensity = false });
        using var renderer = Renderer.Create(window, vsync: false);
        var bitmapScreen = Screen(registry, renderer, atlas: false, frames);
        var atlasScreen = Screen(registry, renderer, atlas: true, frames);
        Console.WriteLine($"test screen ({atlasScreen.Labels} labels, software renderer, {frames} frames), ms per frame:");
        Console.WriteLine($"  bitmap path: static {bitmapScreen.StaticMs,7:0.000}  changing {bitmapScreen.ChangingMs,7:0.000}  ratio {bitmapScreen.Ratio:0.00} x");
        Console.WriteLine($"  atlas path:  static {atlasScreen.StaticMs,7:0.000}  changing {atlasScreen.ChangingMs,7:0.000}  ratio {atlasScreen.Ratio:0.00} x");

        // ---- goals ----
        double r1 = atlasUs / LabelGoalUs, r2 = ChangesGoal / Math.Max(1, changes), r3 = atlasScreen.Ratio / ScreenGoal;
        Console.WriteLine("goals (ratio to goal, at most 1.00 meets it):");
        Console.WriteLine($"  changed label cost      {atlasUs,7:0.0} us  / {LabelGoalUs} us   = {r1:0.00}");
        Console.WriteLine($"  label changes in 4 ms   {changes,7}     >= {ChangesGoal}      = {r2:0.00}");
        Console.WriteLine($"  changing/static screen  {atlasScreen.Ratio,7:0.00} x  / {ScreenGoal} x    = {r3:0.00}");
        bool met = r1 <= 1 && r2 <= 1 && r3 <= 1;
        Console.WriteLine(met ? "every goal met" : "goal missed");

        bool ok = quick && atlasScreen.Ok && bitmapScreen.Ok;
        if (!quick) Console.Error.WriteLine("unexpected: the benchmark label did not take the quick layout");
        if (!atlasScreen.Ok || !bitmapScreen.Ok) Console.Error.WriteLine("unexpected: a static screen shaped text, or changed labels were not re-shaped, or glyphs were missing");
        // The smoke mode only checks that everything runs; a full run also fails when a goal is missed.
        return ok && (smoke || met) ? 0 : 1;
    }

    /// <summary>Shaping, layout and the glyph quads a label emits for a changed text.</summary>
    static void Emit(TextCache cache, in TextKey key, List<GlyphQuad> quads)
    {
        var shaped = cache.GetShaped(key);
        quads.Clear();
        var frame = GlyphQuads.Frame(shaped, key.Padding, key.Scale);
        GlyphQuads.Append(shaped, cache.Atlas!, frame, key.Scale, false, 0, SkiaSharp.SKColors.White, quads);
    }

    readonly record struct ScreenResult(int Labels, double StaticMs, double ChangingMs, bool Ok)
    {
        public double Ratio => ChangingMs / StaticMs;
    }

    static ScreenResult Screen(FontRegistry registry, Renderer renderer, bool atlas, int frames)
    {
        using var w = new UIWorld(1280, 720);
        w.UI.TextCache = new TextCache(registry, glyphAtlas: atlas);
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

        // Warm-up: JIT, font caches, and the glyphs of the digits the changing frames use.
        for (int i = 0; i < 10; i++)
        {
            string suffix = " " + PersianDigits.ToPersian((1234567890 + i).ToString());
            for (int k = 0; k < labels.Count; k++) labels[k].Text = originals[k] + suffix;
            Frame();
        }
        for (int k = 0; k < labels.Count; k++) labels[k].Text = originals[k];
        for (int i = 0; i < 10; i++) Frame();
        var textCache = w.UI.TextCache;
        textCache.ResetCounters();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Frame();
        double staticMs = sw.Elapsed.TotalMilliseconds / frames;
        long staticShapings = textCache.Shapings;

        textCache.ResetCounters();
        sw.Restart();
        for (int f = 0; f < frames; f++)
        {
            // A new text for every label every frame: nothing can come from the cache.
            string suffix = " " + PersianDigits.ToPersian((f + 100).ToString());
            for (int i = 0; i < labels.Count; i++) labels[i].Text = originals[i] + suffix;
            Frame();
        }
        double changingMs = sw.Elapsed.TotalMilliseconds / frames;
        long changingShapings = textCache.Shapings;
        bool ok = staticShapings == 0 && changingShapings >= (long)labels.Count * frames && labels.All(l => l.MissingGlyphs == 0);
        return new ScreenResult(labels.Count, staticMs, changingMs, ok);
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
