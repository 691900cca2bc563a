/*
 * Builds four sprite sheets in code: world objects, backpack icons, the snowball tutorial pages
 * and the guide's rule icons. Each public method adds named frames to a Sheet, giving a size, a
 * drawing callback in that frame's own pixels and a centred pivot. The private helpers draw shapes
 * from a position and a size, so bottle and ball serve both the world object and the icon. People
 * come from ConsumableGifArt.Figure, while that class draws its props from the Icons sheet by
 * frame name, so renaming an icon also affects the animations.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The consumables' world objects (dice, bottle, ball, dance light) and their twelve backpack icons.</summary>
public static class ConsumableArt
{
    /// <summary>
    /// Three pips on the diagonal, all sized from s. This serves the icon; the world object of the
    /// same name is a blank face.
    /// </summary>
    private static void Dice(SKCanvas c, float x, float y, float s)
    {
        RoundRect(c, x, y, s, s, s * 0.18f, White);
        Dot(c, x + s * 0.3f, y + s * 0.3f, s * 0.08f, Ink);
        Dot(c, x + s * 0.7f, y + s * 0.7f, s * 0.08f, Ink);
        Dot(c, x + s * 0.5f, y + s * 0.5f, s * 0.08f, Ink);
    }

    /// <summary>
    /// Everything follows from h. The neck ends at 0.3 of the height and the body starts at 0.28,
    /// so they overlap and leave no gap. The body is drawn second and covers the joint. For h = 104
    /// the bottle is 31.2 wide, which fits the 40 wide frame.
    /// </summary>
    private static void Bottle(SKCanvas c, float cx, float top, float h, SKColor glass)
    {
        var w = h * 0.3f;
        RoundRect(c, cx - w * 0.25f, top, w * 0.5f, h * 0.3f, 3, glass.Darker(0.15f));
        RoundRect(c, cx - w / 2, top + h * 0.28f, w, h * 0.72f, w * 0.3f, glass);
        RoundRect(c, cx - w * 0.3f, top + h * 0.5f, w * 0.6f, h * 0.2f, 3, White, outline: false);
    }

    private static void Ball(SKCanvas c, float cx, float cy, float r)
    {
        Ellipse(c, cx, cy, r, r, Red);
        // The band runs the full diameter and the white spot covers its middle, so the order
        // matters only against the red disc, which must come first.
        Line(c, cx - r, cy, cx + r, cy, White, r * 0.18f);
        Ellipse(c, cx, cy, r * 0.3f, r * 0.3f, White, outline: false);
    }

    private static void Star(SKCanvas c, float cx, float cy, float r, SKColor fill)
    {
        var pts = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up with y growing downwards, and steps 36
            // degrees. Even points lie on the outer radius and odd ones at 0.45 of it, giving five
            // tips with one at the top.
            var a = -Math.PI / 2 + i * Math.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = (cx + (float)Math.Cos(a) * rr, cy + (float)Math.Sin(a) * rr);
        }
        Poly(c, fill, pts);
    }

    private static void Potion(SKCanvas c, SKColor liquid, bool up)
    {
        RoundRect(c, 26, 6, 12, 12, 3, Wood);
        Ellipse(c, 32, 40, 20, 20, White.Darker(0.05f));
        Ellipse(c, 32, 44, 16, 14, liquid, outline: false);
        // Both arrows share the base line at y = 42; only the tip differs, at 30 for growing and
        // 54 for shrinking.
        if (up) Poly(c, White, (32, 30), (40, 42), (24, 42));
        else Poly(c, White, (32, 54), (40, 42), (24, 42));
    }

    /// <summary>The objects the items show in the world.</summary>
    public static Sheet Objects() => new Sheet("consumables")
        .Add("dice", 64, 64, c => RoundRect(c, 4, 4, 56, 56, 12, White), 0.5f, 0.5f)
        .Add("bottle", 40, 112, c => Bottle(c, 20, 4, 104, Leaf), 0.5f, 0.5f)
        .Add("ball", 48, 48, c => Ball(c, 24, 24, 20), 0.5f, 0.5f)
        .Add("light", 128, 128, c =>
        {
            // Six discs with radii from 60 down to 10 and alpha from 28 up to 128 build a soft
            // glow. The rim gets one layer, about 11 percent opaque, while the centre lies under
            // all six and reaches about 90 percent.
            for (var i = 6; i >= 1; i--)
            {
                using var p = new SKPaint { Color = Light.WithAlpha((byte)(28 + 20 * (6 - i))), IsAntialias = true };
                c.DrawCircle(64, 64, i * 10, p);
            }
        }, 0.5f, 0.5f)
        .Add("spark", 16, 16, c => Star(c, 8, 8, 7, White), 0.5f, 0.5f);

    /// <summary>The twelve backpack icons, named as the catalogue's nameId.</summary>
    public static Sheet Icons() => new Sheet("consumable_icons")
        .Add("scale_up", 64, 64, c => Potion(c, Gem, up: true), 0.5f, 0.5f)
        .Add("scale_down", 64, 64, c => Potion(c, Purple, up: false), 0.5f, 0.5f)
        .Add("dice", 64, 64, c => Dice(c, 8, 8, 48), 0.5f, 0.5f)
        .Add("bottle", 64, 64, c => Bottle(c, 32, 4, 56, Leaf), 0.5f, 0.5f)
        .Add("smoke_bomb", 64, 64, c =>
        {
            Ellipse(c, 24, 40, 16, 14, Stone);
            Ellipse(c, 42, 36, 16, 16, Stone.Lighter(0.2f));
            Ellipse(c, 32, 22, 14, 12, Stone.Lighter(0.35f));
        }, 0.5f, 0.5f)
        .Add("firework", 64, 64, c =>
        {
            Line(c, 32, 60, 32, 34, WoodDark, 4);
            Star(c, 32, 22, 18, Gold);
            Dot(c, 12, 14, 4, Pink);
            Dot(c, 52, 12, 4, Blue);
        }, 0.5f, 0.5f)
        .Add("dance", 64, 64, c =>
        {
            Ellipse(c, 22, 48, 9, 7, Purple);
            Line(c, 30, 48, 30, 12, Ink, 4);
            Poly(c, Ink, (30, 12), (50, 20), (50, 28), (30, 20));
        }, 0.5f, 0.5f)
        .Add("ball", 64, 64, c => Ball(c, 32, 32, 26), 0.5f, 0.5f)
        .Add("invisibility", 64, 64, c =>
        {
            // The body is translucent but the eyes are solid, so the figure can still be made out.
            Ellipse(c, 32, 34, 22, 24, White.WithAlpha(110));
            Dot(c, 24, 30, 4, Ink);
            Dot(c, 40, 30, 4, Ink);
        }, 0.5f, 0.5f)
        .Add("pet_food", 64, 64, c =>
        {
            Ellipse(c, 32, 44, 26, 12, Red);
            Ellipse(c, 32, 38, 20, 7, Wood, outline: false);
            Dot(c, 24, 36, 4, WoodDark);
            Dot(c, 38, 36, 4, WoodDark);
        }, 0.5f, 0.5f)
        .Add("snowball", 64, 64, c =>
        {
            Ellipse(c, 32, 34, 24, 24, White);
            Dot(c, 24, 28, 4, Water.Lighter(0.4f));
            Dot(c, 40, 40, 3, Water.Lighter(0.4f));
        }, 0.5f, 0.5f)
        .Add("snow", 64, 64, c =>
        {
            Line(c, 32, 8, 32, 56, Water, 4);
            Line(c, 12, 20, 52, 44, Water, 4);
            Line(c, 12, 44, 52, 20, Water, 4);
        }, 0.5f, 0.5f);

    private static void Snowflake(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        // Three lines through the centre, 60 degrees apart, make six arms.
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.PI / 3;
            // Width grows with the radius but stops at 1.5, so small flakes stay visible: radius
            // 12 gives 3, while radius 6 gives 1.5 and anything smaller keeps that.
            Line(c, x - MathF.Cos(a) * r, y - MathF.Sin(a) * r, x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, colour, MathF.Max(1.5f, r * 0.25f));
        }
    }

    private static void Target(SKCanvas c, float x, float y, float r)
    {
        // The height is 0.55 of the width, so the ring looks as if it lies on the ground: r = 30
        // gives 60 by 33. The ring below must use the same factor to follow the fill's edge.
        Ellipse(c, x, y, r, r * 0.55f, Red.WithAlpha(90), outline: false);
        using var ring = new SKPaint { IsAntialias = true, Color = Red, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawOval(new SKRect(x - r, y - r * 0.55f, x + r, y + r * 0.55f), ring);
        Dot(c, x, y, 3.5f, Red);
    }

    private static void DottedArc(SKCanvas c, float x0, float y0, float x1, float y1, float lift, int dots)
    {
        // Both ends are left out, so 14 draws 13 dots between thrower and target. A count of 1 or
        // less draws none and never reaches the division.
        for (var i = 1; i < dots; i++)
        {
            var u = i / (float)dots;
            // The term 4u(1 - u) is 0 at the ends and 1 halfway, so the path rises exactly lift
            // pixels above the straight line at its middle. From (96, 96) to (300, 160) with lift
            // 60, the middle is at (198, 68). It is subtracted because y grows downwards.
            Dot(c, x0 + (x1 - x0) * u, y0 + (y1 - y0) * u - 4 * lift * u * (1 - u), 2.6f, White.WithAlpha(230));
        }
    }

    /// <summary>A pointing hand whose fingertip is at (x, y).</summary>
    private static void Tap(SKCanvas c, float x, float y)
    {
        RoundRect(c, x - 5, y, 10, 26, 5, Sand);
        RoundRect(c, x - 13, y + 18, 26, 24, 9, Sand);
        // The rings are centred on the fingertip, not the hand, so they mark the tapped point
        // itself.
        using var ripple = new SKPaint { IsAntialias = true, Color = White.WithAlpha(200), Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
        c.DrawCircle(x, y, 9, ripple);
        c.DrawCircle(x, y, 16, ripple);
    }

    private static void Lawn(SKCanvas c, int w, int h)
    {
        // The 2 pixel inset and rounded corners leave the page's edge transparent.
        RoundRect(c, 2, 2, w - 4, h - 4, 14, Grass, outline: false);
        Ellipse(c, w * 0.5f, h * 0.78f, w * 0.42f, h * 0.12f, GrassDark.WithAlpha(120), outline: false);
    }

    /// <summary>
    /// The scenes below use fixed coordinates for this size; a new size changes the frame and the
    /// lawn but does not move what stands on them.
    /// </summary>
    public const int PageWidth = 400, PageHeight = 220;

    /// <summary>The first throw's three tutorial pages: aim with a tap, snow on everybody near the landing, now throw.</summary>
    public static Sheet SnowBallPages() => new Sheet("snowball_tutorial")
        .Add("page_0", PageWidth, PageHeight, c =>
        {
            Lawn(c, PageWidth, PageHeight);
            ConsumableGifArt.Figure(c, 80, 176, 1.2f, Blue);
            DottedArc(c, 96, 96, 300, 160, 60, 14);
            Ellipse(c, 200, 84, 10, 10, White);
            Target(c, 300, 160, 30);
            Tap(c, 318, 150);
        }, 0.5f, 0.5f)
        .Add("page_1", PageWidth, PageHeight, c =>
        {
            Lawn(c, PageWidth, PageHeight);
            // The reach round the landing point: the two inside turn snowy, the one outside stays as he is.
            using (var reach = new SKPaint { IsAntialias = true, Color = White.WithAlpha(220), Style = SKPaintStyle.Stroke, StrokeWidth = 3, PathEffect = SKPathEffect.CreateDash([10, 8], 0) })
                c.DrawOval(new SKRect(90, 110, 290, 200), reach);
            // The feet decide who is in reach. The oval spans x 90 to 290 around (190, 155), so
            // the figures at 145 and 238 stand inside it and the one at 350 outside. Moving a
            // figure or the oval must keep this, and the flakes sit by the first two only.
            ConsumableGifArt.Figure(c, 145, 172, 1f, Pink);
            ConsumableGifArt.Figure(c, 238, 180, 1f, Purple);
            ConsumableGifArt.Figure(c, 350, 176, 1f, Blue);
            Ellipse(c, 190, 160, 22, 8, White, outline: false);
            foreach (var (x, y) in new[] { (130f, 110f), (160f, 128f), (146f, 96f), (225f, 120f), (252f, 134f), (240f, 104f) }) Snowflake(c, x, y, 6, White);
            for (var i = 0; i < 8; i++)
            {
                // Eight dots, 45 degrees apart, on a ring 34 wide and 14 high each way from the
                // centre, flattened to lie on the ground like the reach.
                var a = i * MathF.PI / 4;
                Dot(c, 190 + MathF.Cos(a) * 34, 156 + MathF.Sin(a) * 14, 3.5f, White);
            }
        }, 0.5f, 0.5f)
        .Add("page_2", PageWidth, PageHeight, c =>
        {
            Lawn(c, PageWidth, PageHeight);
            Target(c, 250, 150, 46);
            // Three speed lines, each 10 further left and 12 lower than the last. They slope down
            // to the right and end left of the ball, so it reads as flying towards the target.
            for (var i = 0; i < 3; i++) Line(c, 110 - i * 10, 88 + i * 12, 160 - i * 10, 100 + i * 12, White.WithAlpha(170), 4);
            Ellipse(c, 190, 108, 17, 17, White);
            Dot(c, 184, 102, 3, Water.Lighter(0.4f));
            Snowflake(c, 330, 60, 12, White);
            Snowflake(c, 70, 170, 9, White);
        }, 0.5f, 0.5f);

    /// <summary>The icons of the guide's rule lines: buying, the wait after a use, stopping, seen by all, on oneself.</summary>
    public static Sheet TermIcons() => new Sheet("consumable_terms")
        .Add("buy", 64, 64, c =>
        {
            RoundRect(c, 10, 18, 44, 36, 8, Wood);
            RoundRect(c, 18, 10, 28, 14, 6, WoodDark);
            Ellipse(c, 32, 38, 11, 11, Gold);
            Line(c, 32, 32, 32, 44, WoodDark, 3);
        }, 0.5f, 0.5f)
        .Add("cooldown", 64, 64, c =>
        {
            Ellipse(c, 32, 34, 24, 24, White);
            Line(c, 32, 34, 32, 18, Ink, 4);
            Line(c, 32, 34, 44, 40, Ink, 4);
            Dot(c, 32, 34, 3.5f, Red);
        }, 0.5f, 0.5f)
        .Add("stop", 64, 64, c =>
        {
            var pts = new (float X, float Y)[8];
            for (var i = 0; i < 8; i++)
            {
                // The half step of 22.5 degrees turns the octagon so its sides, not its corners,
                // face up, down, left and right. The first corner is at about (56, 42).
                var a = MathF.PI / 8 + i * MathF.PI / 4;
                pts[i] = (32 + MathF.Cos(a) * 26, 32 + MathF.Sin(a) * 26);
            }
            Poly(c, Red, pts);
            RoundRect(c, 18, 28, 28, 8, 3, White, outline: false);
        }, 0.5f, 0.5f)
        .Add("action", 64, 64, c =>
        {
            // The two at the back are drawn first, so the larger one in the middle overlaps them.
            ConsumableGifArt.Figure(c, 16, 60, 0.45f, Pink);
            ConsumableGifArt.Figure(c, 48, 60, 0.45f, Purple);
            ConsumableGifArt.Figure(c, 32, 58, 0.55f, Blue);
            Star(c, 32, 10, 8, Gold);
        }, 0.5f, 0.5f)
        .Add("effect", 64, 64, c =>
        {
            // A figure is 74 units tall before scaling, so 0.7 makes it about 52 high and keeps it
            // inside the 64 pixel frame.
            ConsumableGifArt.Figure(c, 32, 60, 0.7f, Blue);
            Star(c, 50, 14, 8, Gold);
            Star(c, 14, 22, 5, Gem);
        }, 0.5f, 0.5f);
}
