/*
 * Draws the duels' sprites and gathers them in one sheet. Sheet() pairs each sprite name and
 * canvas size with a drawing callback, and the private methods are the shapes those callbacks are
 * built from. The hands use fixed coordinates for a 200 by 200 canvas, so a canvas size can't be
 * changed without redrawing them. Later shapes paint over earlier ones, and the hands rely on this
 * to hide where their parts join.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The duels' hands (rock, paper, scissors; open and closed), the star and flower sparks, the end pictures and the prize badge.</summary>
public static class DuelArt
{
    private static readonly SKColor Skin = new(0xF6, 0xC9, 0x9A);
    private static readonly SKColor SkinDark = new(0xD9, 0xA2, 0x72);
    private static readonly SKColor Cuff = new(0x4F, 0x8D, 0xE8);

    /// <summary>
    /// The cuff runs from y 160 to 196. It has to be painted before the hand, whose lower edge at
    /// 170 overlaps it by 10 and hides the join.
    /// </summary>
    private static void Wrist(SKCanvas c)
    {
        RoundRect(c, 70, 160, 60, 36, 8, Cuff);
    }

    /// <summary>A fist seen from the front, fingers curled over the palm, the thumb across them.</summary>
    private static void Fist(SKCanvas c, float top = 70)
    {
        Wrist(c);
        // The height shrinks as top grows, so the lower edge stays at 170: top 70 gives a height
        // of 100, top 86 gives 84.
        RoundRect(c, 50, top, 100, 100 - (top - 70), 30, Skin);
        for (var i = 0; i < 4; i++) Ellipse(c, 62 + i * 25, top + 6, 13, 14, Skin);
        // Starts at 1 because four fingers have three creases between them, at x 75, 100 and 125.
        for (var i = 1; i < 4; i++) Line(c, 50 + i * 25, top + 2, 50 + i * 25, top + 34, SkinDark, 3);
        RoundRect(c, 46, top + 40, 66, 24, 12, Skin);
    }

    private static void Finger(SKCanvas c, float x, float y, float w, float h, float angle)
    {
        c.Save();
        // Turns about the middle of the finger's base, so the tip swings while the base stays
        // under the palm. A positive angle leans right.
        c.RotateDegrees(angle, x + w / 2, y + h);
        RoundRect(c, x, y, w, h, w / 2, Skin);
        Line(c, x + 5, y + h * 0.35f, x + w - 5, y + h * 0.35f, SkinDark, 2);
        c.Restore();
    }

    private static void OpenPalm(SKCanvas c)
    {
        Wrist(c);
        Finger(c, 36, 96, 26, 56, -42);
        Finger(c, 54, 26, 24, 80, -8);
        Finger(c, 80, 16, 24, 88, 0);
        Finger(c, 106, 22, 24, 82, 7);
        Finger(c, 130, 42, 22, 66, 16);
        // Painted after the fingers to cover the bases of the upper four, which end at y 104 to
        // 108 while the palm starts at 90.
        RoundRect(c, 52, 90, 98, 80, 30, Skin);
        Line(c, 70, 130, 120, 122, SkinDark, 3);
    }

    private static void ScissorsHand(SKCanvas c)
    {
        Finger(c, 62, 14, 24, 84, -14);
        Finger(c, 96, 14, 24, 84, 14);
        // The fist comes last and sits lower, at 86, so its knuckles cover the two fingers' bases
        // at y 98.
        Fist(c, 86);
    }

    private static void Star(SKCanvas c, float cx, float cy, float outer, float inner, SKColor fill)
    {
        var pts = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            // Y grows downwards, so minus a quarter turn puts the first, outer point straight up.
            // Each step is 36 degrees, and even steps take the outer radius.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        Poly(c, fill, pts);
    }

    private static void Flower(SKCanvas c, float cx, float cy, float r)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = i * 2 * MathF.PI / 5;
            // Petals reach 1.2 r from the centre: r 20 gives 24, half of the 48 pixel sprite.
            Ellipse(c, cx + r * 0.7f * MathF.Cos(a), cy + r * 0.7f * MathF.Sin(a), r * 0.5f, r * 0.5f, Pink);
        }
        Ellipse(c, cx, cy, r * 0.38f, r * 0.38f, Gold);
    }

    public static Sheet Sheet() => new Sheet("duels")
        .Add("rock", 200, 200, c => Fist(c), 0.5f, 0.5f)
        .Add("paper", 200, 200, OpenPalm, 0.5f, 0.5f)
        .Add("scissors", 200, 200, ScissorsHand, 0.5f, 0.5f)
        .Add("open_hand", 200, 200, OpenPalm, 0.5f, 0.5f)
        .Add("closed_hand", 200, 200, c => Fist(c), 0.5f, 0.5f)
        .Add("star", 32, 32, c => Star(c, 16, 17, 14, 6, Gold), 0.5f, 0.5f)
        .Add("flower", 48, 48, c => Flower(c, 24, 24, 20), 0.5f, 0.5f)
        .Add("win", 200, 200, c =>
        {
            // A cup on its foot, a star on it.
            Poly(c, Gold, (44, 36), (156, 36), (146, 104), (120, 126), (80, 126), (54, 104));
            Ellipse(c, 40, 66, 16, 22, Gold.Darker(0.1f));
            Ellipse(c, 160, 66, 16, 22, Gold.Darker(0.1f));
            RoundRect(c, 88, 124, 24, 30, 4, Gold.Darker(0.15f));
            RoundRect(c, 58, 150, 84, 24, 8, Wood);
            Star(c, 100, 76, 24, 10, White);
        }, 0.5f, 0.5f)
        .Add("lose", 200, 200, c =>
        {
            Ellipse(c, 100, 100, 80, 80, new SKColor(0x9E, 0xA7, 0xC4));
            Dot(c, 72, 84, 9, Ink);
            Dot(c, 128, 84, 9, Ink);
            using var mouth = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round };
            // Angles run clockwise from the right, so 200 to 340 passes over the top of the oval
            // and gives a frown.
            c.DrawArc(new SKRect(66, 124, 134, 168), 200, 140, false, mouth);
            Ellipse(c, 136, 108, 6, 10, Water, outline: false);
        }, 0.5f, 0.5f)
        .Add("draw", 200, 200, c =>
        {
            Ellipse(c, 100, 100, 80, 80, new SKColor(0x8F, 0xC8, 0xE8));
            RoundRect(c, 56, 74, 88, 18, 9, White);
            RoundRect(c, 56, 108, 88, 18, 9, White);
        }, 0.5f, 0.5f)
        .Add("badge", 96, 48, c => RoundRect(c, 3, 3, 90, 42, 20, Gold), 0.5f, 0.5f, [22, 22, 22, 22]);
}
