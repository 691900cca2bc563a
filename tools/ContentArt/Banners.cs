/*
 * Draws four billboard pictures in code and turns drawings into PNG bytes. All lists each file
 * name with its size and a drawing callback; nothing is drawn until that callback gets a canvas,
 * which Png supplies from a surface of the given size. Sale and Festival each serve two canvas
 * shapes, so they derive a scale and a centre from the width and height, paint back to front, and
 * let Frame draw the border last. ConsumableGifArt also uses Png for its animation frames.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>
/// The local run's billboard pictures, plain PNG files the content host serves by address: each board's banner
/// (100 pixels a unit, the board's own size) and the picture of its detail modal. Pictures only; the words come
/// from the remote configuration.
/// </summary>
public static class Banners
{
    /// <summary>File names under "billboards/", each with its size and drawing.</summary>
    public static IEnumerable<(string File, int W, int H, Action<SKCanvas> Draw)> All()
    {
        // The size is written twice, once for the surface and once for the callback. The two must
        // agree, or the scene is laid out for a different canvas than the one it is drawn on.
        yield return ("sale_banner.png", 320, 180, c => Sale(c, 320, 180));
        yield return ("sale_picture.png", 640, 300, c => Sale(c, 640, 300));
        yield return ("festival_banner.png", 160, 240, c => Festival(c, 160, 240));
        yield return ("festival_picture.png", 640, 300, c => Festival(c, 640, 300));
    }

    /// <summary>
    /// Clears the new surface to transparent, so pixels the callback leaves alone stay see-through.
    /// The bytes are copied out by ToArray before the image, data and surface are disposed.
    /// </summary>
    public static byte[] Png(int w, int h, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The shop's weekend sale: a gift box among coins and gems on warm stripes.</summary>
    private static void Sale(SKCanvas c, int w, int h)
    {
        c.Clear(Gold.Lighter(0.35f));
        // Each band leans right by the full height: its foot starts at x and its top at x + h.
        // Starting at -h puts the first band's top at 0, so the upper left corner is striped too.
        for (var x = -h; x < w; x += 40) Poly(c, Gold.Lighter(0.15f), (x, h), (x + 20, h), (x + 20 + h, 0), (x + h, 0));
        // Only the height sets the scale; the width just centres the box. At 320 by 180 the scale
        // is 1 and the box is 100 wide, at 640 by 300 it is about 1.67 and the box is about 167
        // wide.
        var s = h / 180f;
        float cx = w / 2f, cy = h * 0.55f;
        RoundRect(c, cx - 50 * s, cy - 30 * s, 100 * s, 80 * s, 8 * s, Red);
        RoundRect(c, cx - 58 * s, cy - 48 * s, 116 * s, 26 * s, 6 * s, Red.Darker(0.1f));
        RoundRect(c, cx - 10 * s, cy - 48 * s, 20 * s, 98 * s, 3 * s, Gold);
        Ellipse(c, cx - 20 * s, cy - 58 * s, 18 * s, 12 * s, Gold);
        Ellipse(c, cx + 20 * s, cy - 58 * s, 18 * s, 12 * s, Gold);
        foreach (var (dx, dy) in new[] { (-110f, 30f), (-90f, -40f), (100f, 40f), (120f, -30f) })
        {
            Ellipse(c, cx + dx * s, cy + dy * s, 18 * s, 18 * s, Gold.Darker(0.05f));
            Ellipse(c, cx + dx * s, cy + dy * s, 10 * s, 10 * s, Gold.Lighter(0.3f), outline: false);
        }
        foreach (var (dx, dy) in new[] { (-60f, -70f), (70f, -62f) })
            Poly(c, Gem, (cx + dx * s, cy + (dy - 14) * s), (cx + (dx + 12) * s, cy + dy * s), (cx + dx * s, cy + (dy + 16) * s), (cx + (dx - 12) * s, cy + dy * s));
        Frame(c, w, h, Red.Darker(0.2f));
    }

    /// <summary>The festival city's concert: the stage under lights, notes above, on a night sky.</summary>
    private static void Festival(SKCanvas c, int w, int h)
    {
        c.Clear(Purple.Darker(0.35f));
        // The fixed seed repeats the same sequence of numbers, so the stars do not move from one
        // run to the next.
        var rng = new Random(17);
        for (var i = 0; i < 30; i++) Dot(c, rng.Next(w), rng.Next(h / 2), 1.5f + rng.Next(2), White.WithAlpha(200));
        // The smaller ratio wins, so the stage fits both ways. 160 by 240 gives 1; 640 by 300
        // gives min(4, 1.25) = 1.25.
        var s = Math.Min(w / 160f, h / 240f);
        float cx = w / 2f, floor = h * 0.82f;
        using (var beam = new SKPaint { IsAntialias = true, Color = Light.WithAlpha(70) })
        {
            foreach (var dx in new[] { -50f, 50f })
            {
                using var p = new SKPath();
                // Each beam starts 50 units to one side and lands 60 units wide, centred only 10
                // units off the middle. The two therefore overlap on the stage, where their
                // translucent colours add up.
                p.MoveTo(cx + dx * s, floor - 120 * s);
                p.LineTo(cx + dx * 0.2f * s - 30 * s, floor);
                p.LineTo(cx + dx * 0.2f * s + 30 * s, floor);
                p.Close();
                c.DrawPath(p, beam);
            }
        }
        RoundRect(c, cx - 70 * s, floor - 30 * s, 140 * s, 40 * s, 6 * s, WoodDark);
        Poly(c, Red, (cx - 78 * s, floor - 110 * s), (cx, floor - 140 * s), (cx + 78 * s, floor - 110 * s));
        RoundRect(c, cx - 72 * s, floor - 110 * s, 10 * s, 82 * s, 3 * s, Metal);
        RoundRect(c, cx + 62 * s, floor - 110 * s, 10 * s, 82 * s, 3 * s, Metal);
        foreach (var (dx, dy, col) in new[] { (-40f, -175f, Pink), (0f, -195f, Gold), (40f, -172f, Blue) })
        {
            Ellipse(c, cx + dx * s, cy(dy), 9 * s, 7 * s, col);
            RoundRect(c, cx + (dx + 6) * s, cy(dy) - 26 * s, 4 * s, 26 * s, 2 * s, col, outline: false);
        }
        foreach (var (dx, col) in new[] { (-45f, Gold), (-15f, Pink), (15f, Blue), (45f, Gold) }) Ellipse(c, cx + dx * s, floor - 96 * s, 6 * s, 7 * s, col);
        Frame(c, w, h, Gold);

        // Turns a note's offset from the floor into a canvas height, squeezed to nine tenths. On
        // the 240 high banner the floor is at 196.8, so -195 lands at 21.3.
        float cy(float dy) => floor + dy * s * 0.9f;
    }

    private static void Frame(SKCanvas c, int w, int h, SKColor colour)
    {
        // The stroke is centred on its path, so insetting by 4 makes an 8 wide border touch the
        // picture's edge without being cut.
        using var p = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = 8 };
        c.DrawRect(4, 4, w - 8, h - 8, p);
    }
}
