using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The FreezeTag arena in the park: its frosted floor, the wooden fence around it and the portal.</summary>
public static class FreezeTagArt
{
    private static readonly SKColor Frost = new(0xDC, 0xEF, 0xFA);
    private static readonly SKColor FrostLine = new(0xA9, 0xD4, 0xEE);
    private static readonly SKColor PortalRim = new(0x6A, 0x4B, 0xC8);

    /// <summary>The floor at half size (the scene doubles it): a frosted field with a centre ring and a line between the halves.</summary>
    private static void Floor(SKCanvas c)
    {
        RoundRect(c, 4, 4, 452, 192, 26, Frost);
        Line(c, 230, 14, 230, 186, FrostLine, 3);
        using var ring = new SKPaint { IsAntialias = true, Color = FrostLine, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawCircle(230, 100, 34, ring);
        c.DrawRoundRect(new SKRect(16, 16, 444, 184), 18, 18, ring);
        var rng = new Random(7);
        for (var i = 0; i < 40; i++)
            Dot(c, 20 + (float)rng.NextDouble() * 420, 20 + (float)rng.NextDouble() * 160, 1.5f + (float)rng.NextDouble() * 2, White);
    }

    /// <summary>A run of fence along x: posts every 46 pixels and two rails, standing on its base.</summary>
    private static void FenceRun(SKCanvas c, int w, int h)
    {
        RoundRect(c, 2, h * 0.28f, w - 4, 9, 4, Wood);
        RoundRect(c, 2, h * 0.58f, w - 4, 9, 4, Wood);
        for (var x = 6f; x <= w - 18; x += 46)
            RoundRect(c, x, 4, 12, h - 8, 4, WoodDark);
        RoundRect(c, w - 18, 4, 12, h - 8, 4, WoodDark);
    }

    /// <summary>A side of the fence seen from above: one rail down its length with posts along it.</summary>
    private static void FenceSide(SKCanvas c, int w, int h)
    {
        RoundRect(c, w / 2f - 5, 4, 10, h - 8, 4, Wood);
        for (var y = 4f; y <= h - 16; y += 46)
            RoundRect(c, w / 2f - 8, y, 16, 12, 4, WoodDark);
        RoundRect(c, w / 2f - 8, h - 16, 16, 12, 4, WoodDark);
    }

    /// <summary>The portal: a violet swirl in a ring.</summary>
    private static void Portal(SKCanvas c)
    {
        Ellipse(c, 55, 55, 48, 48, PortalRim);
        Ellipse(c, 55, 55, 38, 38, Purple.Lighter(0.35f), outline: false);
        for (var arm = 0; arm < 3; arm++)
            for (var i = 0; i < 14; i++)
            {
                var t = i / 13f;
                var a = arm * MathF.PI * 2 / 3 + t * MathF.PI * 1.6f;
                var r = 6 + t * 28;
                Dot(c, 55 + r * MathF.Cos(a), 55 + r * MathF.Sin(a), 4.5f - t * 2.5f, White);
            }
        Dot(c, 55, 55, 7, White);
    }

    /// <summary>A block of ice around a standing avatar, see-through so the frozen player shows inside.</summary>
    private static void Ice(SKCanvas c)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(6, 6, 86, 126), 14, 14);
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xB8, 0xE4, 0xFA, 0x88) };
        c.DrawPath(path, fill);
        using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xEA, 0xF8, 0xFF, 0xE0), Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        c.DrawPath(path, rim);
        Line(c, 20, 22, 34, 60, new SKColor(255, 255, 255, 200), 5);
        Line(c, 62, 20, 70, 40, new SKColor(255, 255, 255, 160), 4);
        Line(c, 56, 96, 72, 112, new SKColor(255, 255, 255, 140), 3);
    }

    /// <summary>Three small stars circling over a stunned wolf's head.</summary>
    private static void Stun(SKCanvas c)
    {
        foreach (var (x, y) in new[] { (16f, 22f), (45f, 12f), (74f, 22f) })
        {
            var pts = new (float X, float Y)[10];
            for (var i = 0; i < 10; i++)
            {
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                var r = i % 2 == 0 ? 11f : 4.5f;
                pts[i] = (x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            }
            Poly(c, Gold, pts);
        }
    }

    /// <summary>A player's ice and stun, drawn over the avatar.</summary>
    public static Sheet Player() => new Sheet("freezetag_player")
        .Add("ice", 92, 132, Ice, 0.5f, 0.5f)
        .Add("stun", 90, 36, Stun, 0.5f, 0.5f);

    /// <summary>The arena's sprites: "floor", "fence" (a long side), "fence_side" (a short side) and "portal".</summary>
    public static Sheet Arena() => new Sheet("freezetag")
        .Add("floor", 460, 200, Floor, 0.5f, 0.5f)
        .Add("fence", 940, 70, c => FenceRun(c, 940, 70), 0.5f, 0.15f)
        .Add("fence_side", 30, 420, c => FenceSide(c, 30, 420), 0.5f, 0.5f)
        .Add("portal", 110, 110, Portal, 0.5f, 0.5f);

    private static readonly SKColor TeamBlue = new(0x1E, 0x6F, 0xD9);
    private static readonly SKColor TeamRed = new(0xD9, 0x3A, 0x32);

    /// <summary>The join button: a snowflake on a round icy-blue button with a rim.</summary>
    private static void Join(SKCanvas c)
    {
        Ellipse(c, 75, 75, 70, 70, TeamBlue);
        Ellipse(c, 75, 75, 58, 58, Blue.Lighter(0.25f), outline: false);
        for (var arm = 0; arm < 6; arm++)
        {
            var a = arm * MathF.PI / 3;
            var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
            Line(c, 75, 75, 75 + 40 * dx, 75 + 40 * dy, White, 7);
            // The two twigs on each arm.
            var (bx, by) = (75 + 26 * dx, 75 + 26 * dy);
            foreach (var side in new[] { -1f, 1f })
            {
                var t = a + side * MathF.PI / 4;
                Line(c, bx, by, bx + 12 * MathF.Cos(t), by + 12 * MathF.Sin(t), White, 5);
            }
        }
        Dot(c, 75, 75, 9, White);
    }

    /// <summary>A rounded plate for a timer or a counter, with a lighter band along its top.</summary>
    private static void Plate(SKCanvas c, int w, int h, SKColor fill)
    {
        RoundRect(c, 3, 3, w - 6, h - 6, 16, fill);
        RoundRect(c, 10, 8, w - 20, h * 0.32f, 10, fill.Lighter(0.22f), outline: false);
    }

    /// <summary>A character's face in its team's colour: happy after a won round, angry after a lost one.</summary>
    private static void Face(SKCanvas c, SKColor team, bool happy)
    {
        Ellipse(c, 90, 90, 80, 80, team);
        Ellipse(c, 90, 96, 62, 56, new SKColor(0xF6, 0xD2, 0xB0));
        Dot(c, 66, 88, 8, Ink);
        Dot(c, 114, 88, 8, Ink);
        if (happy)
        {
            for (var i = 0; i < 12; i++)
            {
                var a0 = MathF.PI * (0.15f + 0.7f * i / 12f);
                var a1 = MathF.PI * (0.15f + 0.7f * (i + 1) / 12f);
                Line(c, 90 + 28 * MathF.Cos(a0), 108 + 22 * MathF.Sin(a0), 90 + 28 * MathF.Cos(a1), 108 + 22 * MathF.Sin(a1), Ink, 6);
            }
        }
        else
        {
            // Frowning brows and a flat mouth.
            Line(c, 52, 68, 78, 78, Ink, 7);
            Line(c, 128, 68, 102, 78, Ink, 7);
            Line(c, 70, 130, 110, 130, Ink, 7);
        }
    }

    /// <summary>A soft golden glow behind a winner's column.</summary>
    private static void Glow(SKCanvas c)
    {
        for (var i = 0; i < 10; i++)
            Dot(c, 150, 150, 148 - i * 12, new SKColor(0xFF, 0xE0, 0x70, (byte)(18 + i * 6)));
    }

    /// <summary>
    /// The queue's and the result's screen art: "join", the timer's "timer_normal" and "timer_critical", the counter's
    /// "counter_off" and "counter_on", the round result's four faces and the match result's "glow".
    /// </summary>
    public static Sheet Screens() => new Sheet("freezetag_ui")
        .Add("join", 150, 150, Join, 0.5f, 0.5f)
        .Add("timer_normal", 170, 64, c => Plate(c, 170, 64, TeamBlue), 0.5f, 0.5f)
        .Add("timer_critical", 170, 64, c => Plate(c, 170, 64, TeamRed), 0.5f, 0.5f)
        .Add("counter_off", 150, 64, c => Plate(c, 150, 64, new SKColor(0x90, 0xA4, 0xAE)), 0.5f, 0.5f)
        .Add("counter_on", 150, 64, c => Plate(c, 150, 64, Leaf), 0.5f, 0.5f)
        .Add("face_blue_happy", 180, 180, c => Face(c, TeamBlue, true), 0.5f, 0.5f)
        .Add("face_blue_angry", 180, 180, c => Face(c, TeamBlue, false), 0.5f, 0.5f)
        .Add("face_red_happy", 180, 180, c => Face(c, TeamRed, true), 0.5f, 0.5f)
        .Add("face_red_angry", 180, 180, c => Face(c, TeamRed, false), 0.5f, 0.5f)
        .Add("glow", 300, 300, Glow, 0.5f, 0.5f);
}
