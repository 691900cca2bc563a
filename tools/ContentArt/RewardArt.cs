/*
 * Builds three sheets of vector-drawn sprites: sign-up reward tiles, the standing wheel, and the
 * tap icon with a loose pointer. Each public method creates a Sheet and adds entries by name,
 * pixel size and a drawing callback, which paints with the helpers imported from Style. Shapes are
 * painted back to front, so the order of calls inside a callback decides what stays visible. The
 * two wheels share one colour list, and the sign-up sheet is driven by the reward table, whose ids
 * also choose the picture.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The rewards' pictures: the sign-up reward tiles, the lucky wheel in the park, its tap icon and its pointer.</summary>
public static class RewardArt
{
    /// <summary>The sign-up rewards that have artwork, by reward id, with each one's theme colour.</summary>
    public static readonly (string Id, SKColor Theme)[] SignUpRewards =
    [
        ("coin", Gold), ("gem", Gem), ("skin", Purple), ("mobile", Blue),
    ];

    /// <summary>
    /// Slice colours in drawing order. Icons indexes this list directly with 0 to 5, so it needs at
    /// least six entries; Park wraps round with a remainder.
    /// </summary>
    private static readonly SKColor[] WheelColours = [Red, Gold, Leaf, Blue, Purple, Pink];

    /// <summary>
    /// Turns each row of SignUpRewards into three entries, so "coin" gives coin_background,
    /// coin_image and coin_icon.
    /// </summary>
    public static Sheet SignUp()
    {
        var sheet = new Sheet("signup_rewards");
        foreach (var (id, theme) in SignUpRewards)
        {
            sheet.Add($"{id}_background", 140, 140, c =>
            {
                RoundRect(c, 4, 4, 132, 132, 22, theme.Lighter(0.6f));
                RoundRect(c, 14, 14, 112, 112, 16, theme.Lighter(0.8f), outline: false);
            }, 0.5f, 0.5f);
            sheet.Add($"{id}_image", 96, 96, c => Picture(c, id, theme), 0.5f, 0.5f);
            sheet.Add($"{id}_icon", 40, 40, c =>
            {
                Ellipse(c, 20, 20, 17, 17, theme);
                // Ten points going round from the top tip at (20, 9), tips and notches in turn,
                // make a five-pointed star.
                Poly(c, White, (20, 9), (23, 17), (31, 17), (24, 22), (27, 30), (20, 25), (13, 30), (16, 22), (9, 17), (17, 17));
            }, 0.5f, 0.5f);
        }
        return sheet;
    }

    /// <summary>
    /// Only the skin takes its colour from the theme; the other pictures use fixed colours. An id
    /// without a case of its own gets the phone, as "mobile" does.
    /// </summary>
    private static void Picture(SKCanvas c, string id, SKColor theme)
    {
        switch (id)
        {
            case "coin":
                // The darker disc sits 4 px lower than the face drawn over it, so it shows as a
                // rim along the bottom.
                Ellipse(c, 48, 50, 38, 38, Gold.Darker(0.15f));
                Ellipse(c, 48, 46, 38, 38, Gold);
                Ellipse(c, 48, 46, 27, 27, Gold.Lighter(0.3f), outline: false);
                RoundRect(c, 42, 28, 12, 36, 5, Gold.Darker(0.25f), outline: false);
                break;
            case "gem":
                // The whole outline goes first and the facets over it. They reuse its corners and
                // meet at (40, 40) and (56, 40), so moving a corner means moving it in each facet
                // too.
                Poly(c, Gem, (48, 84), (12, 40), (26, 18), (70, 18), (84, 40));
                Poly(c, Gem.Lighter(0.4f), (26, 18), (40, 40), (12, 40));
                Poly(c, Gem.Darker(0.2f), (70, 18), (84, 40), (56, 40));
                Poly(c, Gem.Lighter(0.2f), (40, 40), (56, 40), (48, 84));
                break;
            case "skin":
                // A character in a tee: the new look a registered player gets.
                Shadow(c, 48, 88, 24, 5);
                RoundRect(c, 26, 44, 44, 40, 12, theme);
                RoundRect(c, 14, 48, 16, 26, 8, theme.Darker(0.1f));
                RoundRect(c, 66, 48, 16, 26, 8, theme.Darker(0.1f));
                Ellipse(c, 48, 28, 20, 20, new SKColor(0xF1, 0xC2, 0x9B));
                Poly(c, WoodDark, (28, 24), (48, 6), (68, 24), (62, 18), (34, 18));
                Dot(c, 41, 30, 2.5f, Ink);
                Dot(c, 55, 30, 2.5f, Ink);
                break;
            default:
                // A phone with a chat bubble on its screen.
                RoundRect(c, 26, 8, 44, 80, 9, Metal);
                RoundRect(c, 31, 16, 34, 60, 4, Water.Lighter(0.4f), outline: false);
                RoundRect(c, 36, 28, 24, 16, 6, White, outline: false);
                Dot(c, 48, 82, 3, Stone);
                break;
        }
    }

    /// <summary>The wheel standing in the park, on a post, with its pointer on top.</summary>
    public static Sheet Park()
    {
        var sheet = new Sheet("lucky_wheel");
        sheet.Add("wheel", 240, 300, c =>
        {
            Shadow(c, 120, 290, 70, 10);
            RoundRect(c, 108, 150, 24, 136, 6, WoodDark);
            RoundRect(c, 70, 270, 100, 20, 8, Wood);
            Ellipse(c, 120, 120, 108, 108, Metal.Darker(0.2f));
            using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
            {
                // Centre (120, 120) and radius 98, which leaves a 10 px rim of the 108 px metal
                // disc.
                var rect = new SKRect(22, 22, 218, 218);
                for (var i = 0; i < 8; i++)
                {
                    // Eight slices from six colours: slices 6 and 7 are red and gold again, and
                    // gold then meets the red of slice 0, so no two neighbours match.
                    p.Color = WheelColours[i % WheelColours.Length];
                    // Skia measures angles clockwise from the right, so -90 is straight up. Taking
                    // off half a slice centres slice 0 under the pointer, from -112.5 to -67.5
                    // degrees.
                    c.DrawArc(rect, -90 - 22.5f + 45 * i, 45, true, p);
                }
            }
            for (var i = 0; i < 16; i++)
            {
                // Lights stand 22.5 degrees apart, so every second one falls on an edge between
                // slices.
                var a = MathF.PI * 2 * i / 16;
                Dot(c, 120 + MathF.Cos(a) * 102, 120 + MathF.Sin(a) * 102, 4, Light);
            }
            Ellipse(c, 120, 120, 20, 20, Gold);
            // Painted last to lie over the rim; its tip at y 30 reaches 8 px into the slices,
            // which start at y 22.
            Poly(c, Red, (104, 2), (136, 2), (120, 30));
        }, 0.5f, 0.03f);
        return sheet;
    }

    public static Sheet Icons()
    {
        var sheet = new Sheet("lucky_wheel_icons");
        sheet.Add("icon", 100, 100, c =>
        {
            Ellipse(c, 50, 50, 45, 45, Gold);
            using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
            {
                // Centred on (50, 52), as the hub is, 2 px below the centre of the gold disc.
                var rect = new SKRect(20, 22, 80, 82);
                for (var i = 0; i < 6; i++)
                {
                    p.Color = WheelColours[i];
                    c.DrawArc(rect, -90 - 30 + 60 * i, 60, true, p);
                }
            }
            Ellipse(c, 50, 52, 7, 7, White);
            Poly(c, Red, (42, 12), (58, 12), (50, 28));
        }, 0.5f, 0.5f);
        sheet.Add("pointer", 72, 90, c =>
        {
            Poly(c, Red, (6, 6), (66, 6), (36, 84));
            Poly(c, Red.Lighter(0.35f), (16, 12), (36, 12), (32, 54));
        }, 0.5f, 0.9f);
        return sheet;
    }
}
