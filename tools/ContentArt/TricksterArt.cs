using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The Trickster cards: the back and one face per theme (ace, sun, moon, star).</summary>
public static class TricksterArt
{
    public const int W = 120;
    public const int H = 170;

    private static readonly SKColor Navy = new(0x20, 0x3A, 0x70);

    private static void Frame(SKCanvas c, SKColor fill, SKColor border)
    {
        RoundRect(c, 3, 3, W - 6, H - 6, 12, border);
        RoundRect(c, 9, 9, W - 18, H - 18, 8, fill, outline: false);
    }

    private static void StarShape(SKCanvas c, float cx, float cy, float r, SKColor fill)
    {
        using var p = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            var (x, y) = (cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        Shape(c, p, fill);
    }

    public static Sheet Cards() => new Sheet("trickster")
        .Add("back", W, H, c =>
        {
            Frame(c, Navy, Gold);
            for (var i = 0; i < 4; i++) Ellipse(c, W / 2f, H / 2f, 38 - i * 8, 56 - i * 12, i % 2 == 0 ? Gold : Navy, outline: false);
        }, 0.5f, 0.5f)
        .Add("ace", W, H, c =>
        {
            Frame(c, White, Red);
            // A spade: a heart upside down over a stem.
            using var p = new SKPath();
            p.MoveTo(W / 2f, 42);
            p.CubicTo(W / 2f + 40, 80, W / 2f + 30, 112, W / 2f, 98);
            p.CubicTo(W / 2f - 30, 112, W / 2f - 40, 80, W / 2f, 42);
            p.Close();
            Shape(c, p, Ink);
            Poly(c, Ink, (W / 2f, 92), (W / 2f + 12, 124), (W / 2f - 12, 124));
        }, 0.5f, 0.5f)
        .Add("sun", W, H, c =>
        {
            Frame(c, new SKColor(0xFF, 0xF3, 0xD6), Gold.Darker(0.2f));
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.PI / 6;
                Line(c, W / 2f + 28 * MathF.Cos(a), H / 2f + 28 * MathF.Sin(a), W / 2f + 44 * MathF.Cos(a), H / 2f + 44 * MathF.Sin(a), Gold.Darker(0.1f), 6);
            }
            Ellipse(c, W / 2f, H / 2f, 24, 24, Gold);
        }, 0.5f, 0.5f)
        .Add("moon", W, H, c =>
        {
            Frame(c, new SKColor(0x2E, 0x3A, 0x59), Stone);
            Ellipse(c, W / 2f, H / 2f, 34, 34, Light);
            Ellipse(c, W / 2f + 16, H / 2f - 10, 28, 28, new SKColor(0x2E, 0x3A, 0x59), outline: false);
        }, 0.5f, 0.5f)
        .Add("star", W, H, c =>
        {
            Frame(c, new SKColor(0xF3, 0xE5, 0xF5), Purple);
            StarShape(c, W / 2f, H / 2f + 4, 40, Purple);
        }, 0.5f, 0.5f);
}
