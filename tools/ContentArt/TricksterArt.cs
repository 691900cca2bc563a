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

    /// <summary>The cutter's two halves and the explosion's spark.</summary>
    public const int CutterW = 150, CutterH = 60;
    /// <summary>Where the two halves cross, in the halves' pixels from the top left: each turns about it.</summary>
    public const float HingeX = 60, HingeY = 30;

    private static readonly SKColor Steel = new(0xB0, 0xB8, 0xC4);
    private static readonly SKColor Grip = new(0xD8, 0x3A, 0x34);

    /// <summary>
    /// One half of the cutter, drawn pointing left: a steel jaw on one side of the centre line left of the hinge and,
    /// crossing the hinge, a rubber grip on the other side right of it. <paramref name="upper"/> puts the jaw above.
    /// </summary>
    private static void CutterHalf(SKCanvas c, bool upper)
    {
        float Y(float y) => upper ? y : CutterH - y;
        // The jaw: a wedge whose straight edge is the cutting edge on the centre line.
        Poly(c, Steel, (HingeX + 6, Y(HingeY)), (4, Y(HingeY - 1)), (16, Y(HingeY - 12)), (HingeX - 4, Y(HingeY - 14)));
        Line(c, 8, Y(HingeY - 1), HingeX, Y(HingeY - 1), Steel.Darker(0.35f), 2);
        // The arm through the hinge and the grip on the far side.
        Poly(c, Steel.Darker(0.15f), (HingeX - 8, Y(HingeY - 8)), (HingeX + 14, Y(HingeY - 2)), (HingeX + 26, Y(HingeY + 10)), (HingeX + 16, Y(HingeY + 14)));
        using var grip = new SKPath();
        grip.MoveTo(HingeX + 18, Y(HingeY + 6));
        grip.LineTo(CutterW - 6, Y(HingeY + 16));
        grip.LineTo(CutterW - 8, Y(HingeY + 28));
        grip.LineTo(HingeX + 14, Y(HingeY + 16));
        grip.Close();
        Shape(c, grip, Grip);
        for (var i = 0; i < 3; i++)
        {
            var x = HingeX + 40 + i * 16;
            Line(c, x, Y(HingeY + 10 + i * 1.8f), x - 2, Y(HingeY + 19 + i * 1.8f), Grip.Darker(0.3f), 2);
        }
        if (upper) Ellipse(c, HingeX, HingeY, 6, 6, Metal);
    }

    public static Sheet Bomb() => new Sheet("trickster_bomb")
        .Add("cutter_lower", CutterW, CutterH, c => CutterHalf(c, upper: false), HingeX / CutterW, 0.5f)
        .Add("cutter_upper", CutterW, CutterH, c => CutterHalf(c, upper: true), HingeX / CutterW, 0.5f)
        .Add("spark", 32, 32, c =>
        {
            for (var i = 0; i < 4; i++) Ellipse(c, 16, 16, 15 - i * 3.5f, 15 - i * 3.5f, i == 3 ? White : Gold.Lighter(i * 0.2f).WithAlpha((byte)(90 + i * 55)), outline: false);
        });
}
