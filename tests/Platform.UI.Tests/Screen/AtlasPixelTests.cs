/*
 * Draws the same Persian screen twice through one software renderer, with the glyph atlas switched
 * on for one image and off for the other, and compares the pixels read back. Render builds a fresh
 * world with its own text cache on each call, so the two images share nothing but the renderer and
 * the fonts. Compare reduces a pair of images to a mean difference and a share of strongly
 * differing pixels. The test runs one pair on the screen as built and a second pair after the
 * label texts have changed.
 */
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Text;
using Platform.UI.Text;

namespace Platform.UI.Tests.Screen;

/// <summary>The glyph-atlas path against the bitmap-per-run path on the Persian test screen, pixel by pixel.</summary>
[Collection("ui-sdl")]
public sealed class AtlasPixelTests
{
    static PixelImage Render(Renderer renderer, FontRegistry fonts, bool atlas, Action<PersianTestScreen.Handles>? change = null)
    {
        using var w = new UIWorld(1280, 720);
        w.UI.TextCache = new TextCache(fonts, glyphAtlas: atlas);
        var h = PersianTestScreen.Build(w);
        // Particles move with the clock; the test compares text, so they stay out.
        // foreach (var p in w.World.FindObjectsOfType<UIParticles>()) p.Enabled = false;
        using var target = new SdlDrawTarget(renderer);
        // The change lands on a screen that has already been stepped, and one more step follows
        // before drawing. The second pair therefore tests labels that are updated, not labels
        // built with the final text.
        w.Step(3);
        change?.Invoke(h);
        w.Step();
        var canvasRenderer = new CanvasRenderer();
        renderer.Clear(new Rgba32(255, 255, 255, 255));
        target.BeginFrame();
        canvasRenderer.Render(w.UI, target);
        renderer.Flush();
        var image = renderer.ReadPixels();
        var dir = Environment.GetEnvironmentVariable("UI_ATLAS_DIFF_DIR");
        if (!string.IsNullOrEmpty(dir)) image.SavePng(Path.Combine(dir, atlas ? "atlas.png" : "bitmap.png"));
        return image;
    }

    static (double Mean, double FarShare) Compare(PixelImage a, PixelImage b)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        long sum = 0, far = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            // The largest of the three channel differences counts, and alpha is ignored. For (10,
            // 20, 30) against (15, 18, 100) the differences are 5, 2 and 70, so d is 70 and the
            // pixel also counts as far.
            int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
            sum += d;
            if (d > 64) far++;
        }
        return ((double)sum / a.Pixels.Length, (double)far / a.Pixels.Length);
    }

    [Fact]
    public void Atlas_text_lands_on_the_pixels_of_the_bitmap_text()
    {
        using var fonts = FontRegistry.Load(TextFixture.FindFontFolder());
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 1280, Height = 720, Hidden = true, HighPixelDensity = false });
        var renderer = Renderer.Create(window, vsync: false);
        var x = Render(renderer, fonts, atlas: true); Console.Error.WriteLine("atlas done"); var (mean, far) = Compare(Render(renderer, fonts, atlas: false), x);
        // The mean is on the 0 to 255 channel scale. At 1280 x 720 there are 921,600 pixels, so
        // the limit on the far share lets at most 460 of them differ by more than 64.
        Assert.True(mean < 0.05, $"mean channel difference {mean:0.000}");
        Assert.True(far < 0.0005, $"{far:P3} of the pixels differ by more than a quarter");

        // Changed labels (a counter ticking, a name with a number) still match after the change.
        static void Tick(PersianTestScreen.Handles h)
        {
            // Label i gets a space and the Persian digits of 7 * i, so label 3 ends in ۲۱.
            for (int i = 0; i < h.Labels.Count; i++) h.Labels[i].Text += " " + PersianDigits.ToPersian((i * 7).ToString());
        }
        var (mean2, far2) = Compare(Render(renderer, fonts, atlas: false, Tick), Render(renderer, fonts, atlas: true, Tick));
        Assert.True(mean2 < 0.05, $"after the change: mean channel difference {mean2:0.000}");
        Assert.True(far2 < 0.0005, $"after the change: {far2:P3} of the pixels differ by more than a quarter");
    }
}
