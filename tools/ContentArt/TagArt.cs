using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The Tag area's panel pieces, join icon and stun star, and the musical chairs' two lights.</summary>
public static class TagArt
{
    private static readonly SKColor Wait = new(0x2F, 0x6F, 0xD8);
    private static readonly SKColor Close = new(0xF2, 0x9B, 0x1D);
    private static readonly SKColor Match = new(0x2E, 0x9E, 0x5B);

    private static void Star(SKCanvas c, float cx, float cy, float outer, float inner, SKColor fill)
    {
        var pts = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        Poly(c, fill, pts);
    }

    /// <summary>The three clock backgrounds (sliced), the join icon (a wolf's face on a red disc) and the stun star.</summary>
    public static Sheet Panel() => new Sheet("tag")
        .Add("timer_wait", 96, 64, c => RoundRect(c, 3, 3, 90, 58, 22, Wait), 0.5f, 0.5f, [28, 28, 28, 28])
        .Add("timer_close", 96, 64, c => RoundRect(c, 3, 3, 90, 58, 22, Close), 0.5f, 0.5f, [28, 28, 28, 28])
        .Add("timer_match", 96, 64, c => RoundRect(c, 3, 3, 90, 58, 22, Match), 0.5f, 0.5f, [28, 28, 28, 28])
        .Add("join", 150, 150, c =>
        {
            Ellipse(c, 75, 75, 68, 68, Red);
            Poly(c, White, (40, 62), (48, 34), (62, 54), (88, 54), (102, 34), (110, 62), (108, 94), (75, 118), (42, 94));
            Dot(c, 62, 76, 6, Ink);
            Dot(c, 88, 76, 6, Ink);
            Ellipse(c, 75, 98, 9, 6, Ink, outline: false);
        }, 0.5f, 0.5f)
        .Add("star", 32, 32, c => Star(c, 16, 17, 14, 6, Gold), 0.5f, 0.5f);

    /// <summary>A chair's lamps above its seat: green while it is open, red while the music plays.</summary>
    public static Sheet Lights() => new Sheet("chairs")
        .Add("green", 40, 40, c =>
        {
            Ellipse(c, 20, 20, 17, 17, new SKColor(0x2E, 0xCC, 0x40));
            Ellipse(c, 14, 14, 5, 5, new SKColor(0xB8, 0xF5, 0xC0), outline: false);
        }, 0.5f, 0.5f)
        .Add("red", 40, 40, c =>
        {
            Ellipse(c, 20, 20, 17, 17, new SKColor(0xD8, 0x2B, 0x2B));
            Ellipse(c, 14, 14, 5, 5, new SKColor(0xF5, 0xB8, 0xB8), outline: false);
        }, 0.5f, 0.5f);
}
