/*
 * Draws three sprite sheets from vector shapes: Board for the result list and cards, Pitch for the
 * ball field, Egg for the character and tap egg. Each sprite gets a canvas size, a draw callback
 * and a pivot in fractions, with y counted from the bottom, so 0.05 on the 128 px npc is about 6
 * px up. Shapes paint in call order, later ones covering earlier ones. Stretching sprites add
 * slice borders that must reach past the rounded corner: a result row's corner ends at 3 + 18 =
 * 21, inside 24, a button's at 33, inside 34.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The park mini-games' art: score cards, the result list's pieces, the pitch, the egg character and its bubble.</summary>
public static class MiniGameArt
{
    private static readonly SKColor Green = new(0x3C, 0xB3, 0x5A);
    /// <summary>
    /// Shared by two sheets: the pitch's count board uses it as it is and the grey wolf lightens
    /// it, so a change here shifts both.
    /// </summary>
    private static readonly SKColor Night = new(0x31, 0x3B, 0x50);

    /// <summary>
    /// Scales one outline to the given box: the middle tip touches the top, the side tips sit 30%
    /// down and the notches 60% down. With y 8 and h 50 that gives tips at 8 and 23, notches at 38
    /// and the base at 58.
    /// </summary>
    private static void Crown(SKCanvas c, float x, float y, float w, float h) =>
        Poly(c, Gold, (x, y + h), (x, y + h * 0.3f), (x + w * 0.25f, y + h * 0.6f), (x + w * 0.5f, y), (x + w * 0.75f, y + h * 0.6f), (x + w, y + h * 0.3f), (x + w, y + h));

    private static void Wolf(SKCanvas c, SKColor fill)
    {
        // The points are fixed for a 96 x 96 canvas and mirror around x = 48, so move them in
        // pairs, such as 14 with 82.
        Poly(c, fill, (14, 30), (22, 6), (34, 24), (62, 24), (74, 6), (82, 30), (80, 64), (48, 88), (16, 64));
        Dot(c, 36, 46, 5, Ink);
        Dot(c, 60, 46, 5, Ink);
        Ellipse(c, 48, 66, 9, 6, Ink, outline: false);
    }

    /// <summary>UI pieces of the result list and the world cards of the Tag board (sliced where they stretch).</summary>
    public static Sheet Board() => new Sheet("minigames")
        .Add("score_card_first", 360, 96, c => RoundRect(c, 4, 4, 352, 88, 24, Gold), 0.5f, 0.5f)
        .Add("score_card_other", 360, 96, c => RoundRect(c, 4, 4, 352, 88, 24, White), 0.5f, 0.5f)
        .Add("result_row_your", 96, 64, c => RoundRect(c, 3, 3, 90, 58, 18, Blue), 0.5f, 0.5f, [24, 24, 24, 24])
        .Add("result_row_other", 96, 64, c => RoundRect(c, 3, 3, 90, 58, 18, new SKColor(0xEE, 0xF0, 0xF6), outline: false), 0.5f, 0.5f, [24, 24, 24, 24])
        .Add("crown", 80, 64, c => Crown(c, 6, 8, 68, 50), 0.5f, 0.5f)
        .Add("wolf_white", 96, 96, c => Wolf(c, White), 0.5f, 0.5f)
        .Add("wolf_grey", 96, 96, c => Wolf(c, Night.Lighter(0.35f)), 0.5f, 0.5f)
        .Add("button_claim", 120, 72, c => RoundRect(c, 3, 3, 114, 66, 30, Green), 0.5f, 0.5f, [34, 34, 34, 34])
        .Add("button_close", 120, 72, c => RoundRect(c, 3, 3, 114, 66, 30, new SKColor(0xE4, 0xE6, 0xEC)), 0.5f, 0.5f, [34, 34, 34, 34])
        .Add("coin", 64, 64, c => { Ellipse(c, 32, 32, 26, 26, Gold); Ellipse(c, 32, 32, 15, 15, Gold.Lighter(0.25f), outline: false); }, 0.5f, 0.5f)
        .Add("gem", 64, 64, c => Poly(c, Gem, (32, 6), (56, 24), (32, 58), (8, 24)), 0.5f, 0.5f)
        .Add("confetti", 16, 16, c =>
        {
            using var p = new SKPaint { Color = SKColors.White };
            c.DrawRect(2, 5, 12, 6, p);
        }, 0.5f, 0.5f);

    /// <summary>The pitch's ball, gate nets and count boards.</summary>
    public static Sheet Pitch() => new Sheet("pitch")
        .Add("ball", 48, 48, c =>
        {
            Ellipse(c, 24, 24, 20, 20, White);
            Poly(c, Ink, (24, 16), (31, 21), (28, 29), (20, 29), (17, 21));
        }, 0.5f, 0.5f)
        .Add("gate", 60, 220, c =>
        {
            RoundRect(c, 4, 4, 52, 212, 8, White.Darker(0.05f));
            // Twelve cross lines, from y = 18 to 194, and three uprights, at x = 16, 28 and 40,
            // stay inside the frame drawn before them.
            for (var y = 18; y < 210; y += 16) Line(c, 10, y, 50, y, Stone, 2);
            for (var x = 16; x < 50; x += 12) Line(c, x, 10, x, 210, Stone, 2);
        }, 0.5f, 0.5f)
        .Add("board", 200, 150, c =>
        {
            // The post comes first so that the board, which reaches down to y = 102, hides the
            // post's top 12 px.
            RoundRect(c, 90, 90, 20, 56, 4, WoodDark);
            RoundRect(c, 6, 6, 188, 96, 16, Night);
        }, 0.5f, 0.05f)
        .Add("line", 16, 16, c =>
        {
            using var p = new SKPaint { Color = new SKColor(255, 255, 255, 200) };
            c.DrawRect(0, 0, 16, 16, p);
        }, 0.5f, 0.5f);

    /// <summary>The egg character, its speech bubble, and the tap egg with its two crack overlays.</summary>
    public static Sheet Egg() => new Sheet("egg")
        .Add("npc", 96, 128, c =>
        {
            Shadow(c, 48, 118, 30, 7);
            Ellipse(c, 48, 66, 36, 50, White);
            Dot(c, 36, 58, 5, Ink);
            Dot(c, 60, 58, 5, Ink);
            Line(c, 38, 80, 58, 80, Ink, 3);
            Ellipse(c, 28, 72, 6, 4, Pink.Lighter(0.3f), outline: false);
            Ellipse(c, 68, 72, 6, 4, Pink.Lighter(0.3f), outline: false);
        }, 0.5f, 0.05f)
        .Add("bubble", 320, 120, c =>
        {
            RoundRect(c, 4, 4, 312, 92, 26, White);
            // The tail starts at y = 94, 2 px inside the body's bottom edge at 96, so no gap shows
            // between them.
            Poly(c, White, (140, 94), (160, 116), (176, 94));
        }, 0.5f, 0.1f)
        .Add("egg_whole", 160, 200, c => Ellipse(c, 80, 104, 64, 86, Sand.Lighter(0.4f)), 0.5f, 0.5f)
        .Add("egg_crack_1", 160, 200, c =>
        {
            // Both cracks use the whole egg's canvas size and pivot, so they line up when placed
            // at the same spot. Each overlay holds only its own crack, so showing both takes both
            // sprites.
            Line(c, 52, 70, 66, 88, Ink, 3);
            Line(c, 66, 88, 58, 104, Ink, 3);
        }, 0.5f, 0.5f)
        .Add("egg_crack_2", 160, 200, c =>
        {
            Line(c, 90, 60, 104, 84, Ink, 3);
            Line(c, 104, 84, 96, 110, Ink, 3);
            Line(c, 96, 110, 112, 126, Ink, 3);
        }, 0.5f, 0.5f)
        .Add("cone", 32, 32, c =>
        {
            using var p = new SKPaint { Color = new SKColor(255, 240, 150, 110) };
            c.DrawRect(0, 0, 32, 32, p);
        }, 0.5f, 0.5f);
}
