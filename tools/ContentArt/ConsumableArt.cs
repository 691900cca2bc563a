using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The consumables' world objects (dice, bottle, ball, dance light) and their twelve backpack icons.</summary>
public static class ConsumableArt
{
    private static void Dice(SKCanvas c, float x, float y, float s)
    {
        RoundRect(c, x, y, s, s, s * 0.18f, White);
        Dot(c, x + s * 0.3f, y + s * 0.3f, s * 0.08f, Ink);
        Dot(c, x + s * 0.7f, y + s * 0.7f, s * 0.08f, Ink);
        Dot(c, x + s * 0.5f, y + s * 0.5f, s * 0.08f, Ink);
    }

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
        Line(c, cx - r, cy, cx + r, cy, White, r * 0.18f);
        Ellipse(c, cx, cy, r * 0.3f, r * 0.3f, White, outline: false);
    }

    private static void Star(SKCanvas c, float cx, float cy, float r, SKColor fill)
    {
        var pts = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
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
}
