/*
 * Draws the FreezeTag screen sprites and gathers them in the "freezetag_screens" sheet. Screens()
 * ties each sprite name and canvas size to a callback. The tutorial pages are composed from small
 * figures (Sheep, Wolf, IceBlock, MotionLines) placed by centre or corner, while Column and
 * ResultFace each draw several variants chosen by an argument. Nothing is shared between drawings
 * but the colours, so what matters inside each one is the paint order: background first, details
 * last.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>
/// The FreezeTag screens' remaining pictures: the tutorial's three, its page dots, the in-match panel and its two icons,
/// the match result's column backgrounds and its win, lose and draw faces, and the join button's name ribbon.
/// </summary>
public static class FreezeTagScreenArt
{
    /// <summary>
    /// TeamBlue and TeamRed hold the same values as the private pair in FreezeTagArt. Nothing links
    /// the two, so a changed team colour has to be changed in both classes.
    /// </summary>
    private static readonly SKColor TeamBlue = new(0x1E, 0x6F, 0xD9);
    private static readonly SKColor TeamRed = new(0xD9, 0x3A, 0x32);
    private static readonly SKColor Wool = new(0xF4, 0xF1, 0xE8);
    private static readonly SKColor Fur = new(0x6D, 0x6F, 0x7D);
    private static readonly SKColor IceBlue = new(0xBF, 0xE6, 0xFA);

    /// <summary>
    /// Offsets and radii are multiplied by s, so the figure grows about its centre. It reaches 34 s
    /// to each side, 32 s up and 30 s down: at 0.75 that is 25.5 sideways, which just fits the ice
    /// block of half-side 26 on page one.
    /// </summary>
    private static void Sheep(SKCanvas c, float cx, float cy, float s)
    {
        foreach (var (dx, dy) in new[] { (-16f, -12f), (0f, -18f), (16f, -12f), (-20f, 4f), (20f, 4f), (-10f, 16f), (10f, 16f) })
            Ellipse(c, cx + dx * s, cy + dy * s, 14 * s, 14 * s, Wool);
        // The dark face goes over the wool puffs, filling the gap they leave in the middle, and
        // the white eyes go over the face.
        Ellipse(c, cx, cy + 2 * s, 13 * s, 16 * s, Ink.Lighter(0.15f));
        Dot(c, cx - 5 * s, cy - 1 * s, 2.6f * s, White);
        Dot(c, cx + 5 * s, cy - 1 * s, 2.6f * s, White);
    }

    /// <summary>
    /// Scaled by s about the centre like Sheep. The ears come first because the lower corners of
    /// both triangles lie inside the head's ellipse, which then hides them and leaves the tips
    /// standing out.
    /// </summary>
    private static void Wolf(SKCanvas c, float cx, float cy, float s)
    {
        Poly(c, Fur, (cx - 24 * s, cy - 8 * s), (cx - 18 * s, cy - 34 * s), (cx - 4 * s, cy - 16 * s));
        Poly(c, Fur, (cx + 24 * s, cy - 8 * s), (cx + 18 * s, cy - 34 * s), (cx + 4 * s, cy - 16 * s));
        Ellipse(c, cx, cy, 26 * s, 24 * s, Fur);
        Ellipse(c, cx, cy + 12 * s, 12 * s, 9 * s, Stone);
        Dot(c, cx, cy + 7 * s, 4 * s, Ink);
        Dot(c, cx - 10 * s, cy - 6 * s, 3.5f * s, Light);
        Dot(c, cx + 10 * s, cy - 6 * s, 3.5f * s, Light);
    }

    /// <summary>
    /// Here r is half the side, not a radius. The fill's alpha of 200 lets about a fifth of the
    /// background through, and the two glints keep a width of 4 whatever r is.
    /// </summary>
    private static void IceBlock(SKCanvas c, float cx, float cy, float r)
    {
        RoundRect(c, cx - r, cy - r, 2 * r, 2 * r, r * 0.25f, IceBlue.WithAlpha(200));
        Line(c, cx - r * 0.6f, cy - r * 0.5f, cx - r * 0.2f, cy - r * 0.8f, White, 4);
        Line(c, cx + r * 0.3f, cy + r * 0.6f, cx + r * 0.7f, cy + r * 0.2f, White, 4);
    }

    private static void MotionLines(SKCanvas c, float x, float y)
    {
        // Each line is 4 shorter than the one above it: 22, 18, then 14.
        for (var i = 0; i < 3; i++) Line(c, x, y + i * 12, x + 22 - i * 4, y + i * 12, Ink.WithAlpha(120), 4);
    }

    /// <summary>Page one: a wolf touches a sheep, which turns to ice.</summary>
    private static void Tutorial0(SKCanvas c)
    {
        RoundRect(c, 4, 4, 132, 132, 24, IceBlue.Lighter(0.5f));
        Wolf(c, 44, 76, 1);
        IceBlock(c, 100, 78, 26);
        // Drawn after the block, so the sheep shows at full strength instead of being dimmed by
        // the ice.
        Sheep(c, 100, 80, 0.75f);
    }

    /// <summary>Page two: a free sheep touches a frozen one and the ice breaks.</summary>
    private static void Tutorial1(SKCanvas c)
    {
        RoundRect(c, 4, 4, 132, 132, 24, Grass.Lighter(0.45f));
        Sheep(c, 40, 78, 0.9f);
        MotionLines(c, 6, 64);
        // The white cross goes under the sheep. It spans y 50 to 110 and the sheep about 56 to
        // 102, so only the ends of the strokes show, like cracks flying outwards.
        Line(c, 84, 50, 120, 110, White, 5);
        Line(c, 120, 50, 84, 110, White, 5);
        Sheep(c, 102, 80, 0.75f);
        Poly(c, IceBlue, (78, 46), (90, 40), (86, 54));
        Poly(c, IceBlue, (118, 112), (130, 106), (124, 120));
    }

    /// <summary>Page three: two rounds on a clock, the roles swapped between them, a cup for the winner.</summary>
    private static void Tutorial2(SKCanvas c)
    {
        RoundRect(c, 4, 4, 132, 132, 24, Light.Lighter(0.4f));
        Ellipse(c, 46, 52, 30, 30, White);
        Line(c, 46, 52, 46, 32, Ink, 5);
        Line(c, 46, 52, 60, 58, Ink, 5);
        Poly(c, Gold, (82, 68), (126, 68), (120, 98), (88, 98));
        // The stem fills exactly the gap between the cup's bottom at y 98 and the foot's top at
        // 112, so moving one of the three means moving the others.
        RoundRect(c, 98, 98, 12, 14, 3, Gold.Darker(0.1f));
        RoundRect(c, 88, 112, 32, 10, 4, WoodDark);
        Dot(c, 30, 112, 12, TeamBlue);
        Dot(c, 62, 112, 12, TeamRed);
        // This bar and the next run level with the top and bottom of the two team dots, which are
        // centred at y 112 with radius 12, and so link them above and below.
        Line(c, 40, 100, 52, 100, Ink, 3);
        Line(c, 40, 124, 52, 124, Ink, 3);
    }

    /// <summary>A team column drawn light, for the screen to tint; the winner's wears a rim and stars.</summary>
    private static void Column(SKCanvas c, bool win)
    {
        RoundRect(c, 4, 4, 392, 372, 30, White);
        using var band = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70) };
        c.DrawRoundRect(new SKRect(18, 14, 382, 120), 22, 22, band);
        // The plain column ends here; what follows is only for the winner.
        if (!win) return;
        using var rim = new SKPaint { IsAntialias = true, Color = Gold, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        // The stroke is 10 wide and centred on its path, so an inset of 9 covers 4 to 14 and its
        // outer edge meets the plate's edge at 4.
        c.DrawRoundRect(new SKRect(9, 9, 391, 371), 26, 26, rim);
        foreach (var (x, y) in new[] { (40f, 40f), (360f, 40f), (40f, 340f), (360f, 340f) })
            Star(c, x, y, 14, Gold);
    }

    /// <summary>
    /// The inner radius is fixed at 0.45 of the outer one, so r 14 gives 6.3 between the points.
    /// The first point faces straight up.
    /// </summary>
    private static void Star(SKCanvas c, float cx, float cy, float r, SKColor fill)
    {
        var pts = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = (cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        Poly(c, fill, pts);
    }

    /// <summary>The column's result face: a cheering one with a crown, a sad one with a tear, a level one shaking hands.</summary>
    private static void ResultFace(SKCanvas c, string kind)
    {
        // Only "lose" gets the grey face. A kind other than "win" or "lose" keeps the gold one and
        // reaches the default branch, which is how "draw" gets its flat mouth; a misspelt kind
        // would do the same without an error.
        var face = kind == "lose" ? new SKColor(0xB0, 0xBE, 0xC5) : Gold.Lighter(0.15f);
        Ellipse(c, 55, 60, 44, 44, face);
        Dot(c, 40, 54, 5, Ink);
        Dot(c, 70, 54, 5, Ink);
        switch (kind)
        {
            case "win":
                using (var p = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round })
                    c.DrawArc(new SKRect(36, 56, 74, 86), 20, 140, false, p);
                // The crown's base at y 22 overlaps the head, whose top is at 16. The head is
                // centred at 60 rather than 55 to leave room for the points above it.
                Poly(c, Gold, (30, 22), (38, 6), (48, 18), (55, 2), (62, 18), (72, 6), (80, 22));
                break;
            case "lose":
                using (var p = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round })
                    c.DrawArc(new SKRect(38, 74, 72, 98), 200, 140, false, p);
                Ellipse(c, 74, 70, 4, 7, Water, outline: false);
                break;
            default:
                Line(c, 40, 80, 70, 80, Ink, 5);
                break;
        }
    }

    /// <summary>The players icon: two heads side by side.</summary>
    private static void Players(SKCanvas c)
    {
        Ellipse(c, 20, 18, 9, 9, TeamBlue);
        RoundRect(c, 8, 28, 24, 16, 8, TeamBlue);
        // The red player is painted second and covers 8 pixels of the blue one's shoulder, which
        // sets it in front.
        Ellipse(c, 36, 18, 9, 9, TeamRed);
        RoundRect(c, 24, 28, 24, 16, 8, TeamRed);
    }

    /// <summary>
    /// Canvas sizes must stay in step with the literal coordinates in the drawings. The panel's
    /// borders of 30 enclose its corners, which end at 3 + 24 = 27, so stretching leaves the
    /// rounding intact.
    /// </summary>
    public static Sheet Screens() => new Sheet("freezetag_screens")
        .Add("tutorial_0", 140, 140, Tutorial0, 0.5f, 0.5f)
        .Add("tutorial_1", 140, 140, Tutorial1, 0.5f, 0.5f)
        .Add("tutorial_2", 140, 140, Tutorial2, 0.5f, 0.5f)
        .Add("dot_empty", 24, 24, c => Ellipse(c, 12, 12, 9, 9, new SKColor(0xC8, 0xCE, 0xD6), outline: false), 0.5f, 0.5f)
        .Add("dot_full", 24, 24, c => Ellipse(c, 12, 12, 9, 9, TeamBlue), 0.5f, 0.5f)
        .Add("panel", 96, 96, c => RoundRect(c, 3, 3, 90, 90, 24, White), 0.5f, 0.5f, [30, 30, 30, 30])
        .Add("icon_players", 56, 48, Players, 0.5f, 0.5f)
        .Add("icon_sheep", 48, 48, c => Sheep(c, 24, 26, 0.8f), 0.5f, 0.5f)
        .Add("column", 400, 380, c => Column(c, false), 0.5f, 0.5f)
        .Add("column_win", 400, 380, c => Column(c, true), 0.5f, 0.5f)
        .Add("result_win", 110, 110, c => ResultFace(c, "win"), 0.5f, 0.5f)
        .Add("result_lose", 110, 110, c => ResultFace(c, "lose"), 0.5f, 0.5f)
        .Add("result_draw", 110, 110, c => ResultFace(c, "draw"), 0.5f, 0.5f)
        // The join button's name sits on this ribbon across the foot of its round art.
        .Add("join_ribbon", 150, 44, c =>
        {
            // The tails go first, so the band, starting at x 12, covers their inner 6 pixels. The
            // right tail mirrors the left: each x becomes 150 - x.
            Poly(c, TeamBlue.Darker(0.3f), (0, 10), (18, 10), (18, 40), (8, 40));
            Poly(c, TeamBlue.Darker(0.3f), (150, 10), (132, 10), (132, 40), (142, 40));
            RoundRect(c, 12, 4, 126, 34, 10, Ink.Lighter(0.1f));
        }, 0.5f, 0.5f);
}
