/*
 * Draws the UNO deck's sprites: card backgrounds, and faces that are mostly white shapes meant to
 * lie over them. Cards builds the whole sheet, and the private helpers draw what several sprites
 * share: Digit for the numbers and the draw cards, Plus for the draw cards, Quarters for the wild
 * ones. Positions are in pixels on a canvas of W by H, with the centre at (60, 90).
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The UNO cards: a light background the screen tints with the card's colour, the wild cards' own, and one face per kind.</summary>
public static class UnoArt
{
    public const int W = 120;
    public const int H = 180;

    /// <summary>
    /// The four card colours are public because the table's prompt icons use them too; a change
    /// here shows there as well as in Quarters.
    /// </summary>
    public static readonly SKColor CardRed = new(0xE8, 0x4A, 0x3F);
    public static readonly SKColor CardGreen = new(0x3C, 0xB3, 0x5A);
    public static readonly SKColor CardBlue = new(0x3F, 0x7F, 0xE0);
    public static readonly SKColor CardYellow = new(0xF5, 0xC2, 0x2B);

    // Segments of a digit: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly string[] Segments =
        ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

    /// <summary>
    /// Draws one digit, 0 to 9, as seven-segment bars inside the box at x, y. The bar thickness is
    /// 0.24 of the width, and the upright bars run half a thickness past the middle so that they
    /// meet under the middle bar. With w 48 and h 84, t is 11.52 and each upright is 47.76 high.
    /// Any other digit would index outside Segments.
    /// </summary>
    private static void Digit(SKCanvas c, int digit, float x, float y, float w, float h)
    {
        var t = w * 0.24f;
        var half = h / 2;
        foreach (var s in Segments[digit])
        {
            var (sx, sy, sw, sh) = s switch
            {
                'a' => (x, y, w, t),
                'b' => (x + w - t, y, t, half + t / 2),
                'c' => (x + w - t, y + half - t / 2, t, half + t / 2),
                'd' => (x, y + h - t, w, t),
                'e' => (x, y + half - t / 2, t, half + t / 2),
                'f' => (x, y, t, half + t / 2),
                _ => (x, y + half - t / 2, w, t),
            };
            RoundRect(c, sx, sy, sw, sh, t / 2.5f, White);
        }
    }

    private static void Plus(SKCanvas c, float cx, float cy, float r)
    {
        // The offset r / 3.5 is half the thickness r / 1.75, which centres each bar: r 18 gives
        // bars 36 long and about 10.3 thick.
        RoundRect(c, cx - r, cy - r / 3.5f, 2 * r, r / 1.75f, 3, White);
        RoundRect(c, cx - r / 3.5f, cy - r, r / 1.75f, 2 * r, 3, White);
    }

    private static void Quarters(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        var colours = new[] { CardRed, CardBlue, CardYellow, CardGreen };
        for (var i = 0; i < 4; i++)
        {
            using var p = new SKPath();
            p.MoveTo(cx, cy);
            // Angles start at the left and run clockwise, so red is top left, blue top right,
            // yellow bottom right and green bottom left. Without a forced move, the arc is joined
            // to the centre by a line, which makes a closed wedge.
            p.ArcTo(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), 180 + 90 * i, 90, false);
            p.Close();
            Shape(c, p, colours[i], outline: false);
        }
        using var s = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), s);
    }

    /// <summary>The two backgrounds and the fifteen faces, each its own sprite.</summary>
    public static Sheet Cards()
    {
        var sheet = new Sheet("uno")
            .Add("card_bg", W, H, c =>
            {
                RoundRect(c, 3, 3, W - 6, H - 6, 16, White);
                using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90) };
                c.Save();
                c.RotateDegrees(-25, W / 2f, H / 2f);
                c.DrawOval(new SKRect(16, 30, W - 16, H - 30), p);
                c.Restore();
            }, 0.5f, 0.5f)
            .Add("wild_bg", W, H, c =>
            {
                RoundRect(c, 3, 3, W - 6, H - 6, 16, Ink.Lighter(0.1f));
                Quarters(c, W / 2f, H / 2f, 44, 66);
            }, 0.5f, 0.5f)
            .Add("back", W, H, c =>
            {
                RoundRect(c, 3, 3, W - 6, H - 6, 16, Ink.Lighter(0.1f));
                Ellipse(c, W / 2f, H / 2f, 40, 62, CardRed);
                Ellipse(c, W / 2f, H / 2f, 22, 34, CardYellow, outline: false);
            }, 0.5f, 0.5f);
        for (var n = 0; n <= 9; n++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs its own copy. If
            // it ran after the loop, n would be 10, beyond the last digit.
            var digit = n;
            sheet.Add($"number_{n}", W, H, c => Digit(c, digit, 36, 48, 48, 84), 0.5f, 0.5f);
        }
        return sheet
            .Add("skip", W, H, c =>
            {
                using var ring = new SKPaint { IsAntialias = true, Color = White, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
                c.DrawCircle(W / 2f, H / 2f, 32, ring);
                Line(c, W / 2f - 22, H / 2f + 22, W / 2f + 22, H / 2f - 22, White, 14);
            }, 0.5f, 0.5f)
            .Add("reverse", W, H, c =>
            {
                Poly(c, White, (30, 80), (62, 50), (62, 68), (86, 68), (86, 92), (62, 92), (62, 110));
                // This is the first arrow turned half round about (60, 96): its tip (30, 80)
                // becomes (90, 112). Move both together.
                Poly(c, White, (90, 112), (58, 142), (58, 124), (34, 124), (34, 100), (58, 100), (58, 82));
            }, 0.5f, 0.5f)
            .Add("draw_two", W, H, c =>
            {
                Plus(c, 36, H / 2f, 18);
                Digit(c, 2, 60, 56, 40, 68);
            }, 0.5f, 0.5f)
            .Add("wild", W, H, c => Quarters(c, W / 2f, H / 2f, 36, 54), 0.5f, 0.5f)
            .Add("wild_draw_four", W, H, c =>
            {
                Plus(c, 36, H / 2f, 18);
                Digit(c, 4, 60, 56, 40, 68);
            }, 0.5f, 0.5f);
    }
}
