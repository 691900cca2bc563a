using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>
/// The local run's subscription pictures, plain PNG files the content host serves by address: a square icon for each
/// feature the stub's packages grant and the badge of each package. Pictures only; the words come from the catalogue.
/// </summary>
public static class SubscriptionArt
{
    public const int FeatureSize = 128;
    public const int BadgeSize = 240;

    /// <summary>File names under "subscriptions/", each with its size and drawing.</summary>
    public static IEnumerable<(string File, int W, int H, Action<SKCanvas> Draw)> All()
    {
        yield return ("character_appearance.png", FeatureSize, FeatureSize, c => Tile(c, Pink, Shirt));
        yield return ("bubble_chat.png", FeatureSize, FeatureSize, c => Tile(c, Blue, Bubble));
        yield return ("voice_chat.png", FeatureSize, FeatureSize, c => Tile(c, Leaf, Microphone));
        yield return ("delete_chat.png", FeatureSize, FeatureSize, c => Tile(c, Red, Bin));
        yield return ("silver.png", BadgeSize, BadgeSize, c => Badge(c, Stone.Lighter(0.2f)));
        yield return ("gold.png", BadgeSize, BadgeSize, c => Badge(c, Gold));
    }

    /// <summary>A rounded tile of the feature's colour with the icon drawn in a 100-unit box over its middle.</summary>
    private static void Tile(SKCanvas c, SKColor colour, Action<SKCanvas> icon)
    {
        const float s = FeatureSize / 128f;
        RoundRect(c, 6 * s, 6 * s, 116 * s, 116 * s, 26 * s, colour);
        c.Save();
        c.Translate(14 * s, 14 * s);
        c.Scale(s);
        icon(c);
        c.Restore();
    }

    /// <summary>A T-shirt with a collar and a stripe.</summary>
    private static void Shirt(SKCanvas c)
    {
        Poly(c, White, (30, 12), (40, 12), (50, 22), (60, 12), (70, 12), (96, 30), (84, 48), (74, 42), (74, 90), (26, 90), (26, 42), (16, 48), (4, 30));
        RoundRect(c, 26, 58, 48, 10, 2, Pink.Lighter(0.2f), outline: false);
        Line(c, 40, 13, 50, 24, Ink, 3);
        Line(c, 60, 13, 50, 24, Ink, 3);
    }

    /// <summary>A speech bubble with a tail and three dots.</summary>
    private static void Bubble(SKCanvas c)
    {
        using (var p = new SKPath())
        {
            p.AddRoundRect(new SKRect(6, 12, 94, 70), 22, 22);
            using var tail = new SKPath();
            tail.MoveTo(26, 64);
            tail.LineTo(18, 90);
            tail.LineTo(46, 68);
            tail.Close();
            using var whole = p.Op(tail, SKPathOp.Union);
            Shape(c, whole, White);
        }
        foreach (var x in new[] { 30f, 50f, 70f }) Dot(c, x, 41, 7, Blue.Darker(0.1f));
    }

    /// <summary>A microphone on its stand.</summary>
    private static void Microphone(SKCanvas c)
    {
        using (var arc = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round })
            c.DrawArc(new SKRect(22, 26, 78, 74), 0, 180, false, arc);
        Line(c, 50, 74, 50, 88, Ink, 6);
        Line(c, 34, 92, 66, 92, Ink, 6);
        RoundRect(c, 34, 4, 32, 58, 16, White);
        foreach (var y in new[] { 18f, 28f, 38f }) Line(c, 40, y, 60, y, Stone.Darker(0.2f), 3);
    }

    /// <summary>A bin with its lid lifted.</summary>
    private static void Bin(SKCanvas c)
    {
        Poly(c, White, (22, 30), (78, 30), (72, 94), (28, 94));
        foreach (var x in new[] { 38f, 50f, 62f }) Line(c, x, 42, x, 84, Stone.Darker(0.25f), 4);
        c.Save();
        c.RotateDegrees(-12, 80, 24);
        RoundRect(c, 14, 16, 70, 10, 4, White);
        RoundRect(c, 40, 6, 20, 12, 4, White);
        c.Restore();
    }

    /// <summary>A package's badge: a rosette of the metal's colour with a crown over a star.</summary>
    private static void Badge(SKCanvas c, SKColor metal)
    {
        const float s = BadgeSize / 240f;
        const float cx = 120 * s, cy = 112 * s;
        Poly(c, Red, (cx - 50 * s, cy + 50 * s), (cx - 70 * s, cy + 120 * s), (cx - 40 * s, cy + 108 * s), (cx - 20 * s, cy + 128 * s), (cx, cy + 60 * s));
        Poly(c, Red, (cx + 50 * s, cy + 50 * s), (cx + 70 * s, cy + 120 * s), (cx + 40 * s, cy + 108 * s), (cx + 20 * s, cy + 128 * s), (cx, cy + 60 * s));
        var petals = new List<(float, float)>();
        for (var i = 0; i < 32; i++)
        {
            var r = (i % 2 == 0 ? 96 : 84) * s;
            var a = i * MathF.PI / 16;
            petals.Add((cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        Poly(c, metal, [.. petals]);
        Ellipse(c, cx, cy, 70 * s, 70 * s, metal.Lighter(0.25f));
        var star = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            var r = (i % 2 == 0 ? 36 : 15) * s;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            star.Add((cx + r * MathF.Cos(a), cy + 12 * s + r * MathF.Sin(a)));
        }
        Poly(c, metal.Darker(0.15f), [.. star]);
        Poly(c, metal.Darker(0.1f), (cx - 34 * s, cy - 24 * s), (cx - 40 * s, cy - 58 * s), (cx - 18 * s, cy - 40 * s), (cx, cy - 64 * s),
            (cx + 18 * s, cy - 40 * s), (cx + 40 * s, cy - 58 * s), (cx + 34 * s, cy - 24 * s));
        foreach (var dx in new[] { -40f, 0f, 40f }) Dot(c, cx + dx * s, cy + (dx == 0 ? -66 : -60) * s, 5 * s, Gem);
    }
}
