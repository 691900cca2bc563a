/*
 * Draws the shop's card backgrounds, its shine effects and its feature icons, each set returned as
 * a sheet. The Rarities and Features tables drive two of the sets: Backgrounds hands each row's
 * colours to Card, and FeatureIcons hands each name to Feature, which picks a drawing by that
 * name. Crown and Bubble are shared parts that Feature places at different positions. Where plain
 * flat shapes are not enough, the code uses Skia gradients, clips and paths directly and disposes
 * of them within the drawing call.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The shops' look: a card background per rarity, the shine pictures and the subscription feature icons.</summary>
public static class ShopArt
{
    /// <summary>
    /// Card takes its outline and floor from these, but the heights of the light band and the
    /// positions of the specks are fixed numbers that do not follow a new size.
    /// </summary>
    public const int CardW = 180, CardH = 240;

    /// <summary>Rarity name (as the game's enumeration spells it), theme colour, badge colour.</summary>
    public static readonly (string Name, SKColor Theme, SKColor Badge)[] Rarities =
    [
        ("Common", new SKColor(0x9A, 0xA5, 0xB8), new SKColor(0x6B, 0x76, 0x89)),
        ("Rare", new SKColor(0x4F, 0x8D, 0xE8), new SKColor(0x2F, 0x63, 0xB5)),
        ("Epic", new SKColor(0x9B, 0x6B, 0xE0), new SKColor(0x6E, 0x42, 0xB0)),
        ("Legendary", new SKColor(0xF5, 0xA6, 0x23), new SKColor(0xC2, 0x7A, 0x0E)),
        ("Mythic", new SKColor(0xE8, 0x50, 0x6A), new SKColor(0xB0, 0x2E, 0x48)),
        ("Divine", new SKColor(0x3F, 0xD0, 0xC0), new SKColor(0x1E, 0x9C, 0x8E)),
    ];

    /// <summary>Feature flag names (as the game's enumeration spells them) that have an icon of their own.</summary>
    public static readonly string[] Features =
        ["VipPlace", "EmoteInChat", "VipBubble", "VipAppearance", "InfiniteSittingTime", "VoiceCall", "OversizeTravel", "DeleteChat", "RandomChat"];

    /// <summary>
    /// Writes two upper-case digits per channel and drops the alpha. The padding matters for small
    /// values: the Legendary badge gives #C27A0E, not #C27AE.
    /// </summary>
    public static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";

    /// <summary>
    /// One entry per rarity, named exactly as in the table, so the order of rows does not affect
    /// the look.
    /// </summary>
    public static Sheet Backgrounds()
    {
        var sheet = new Sheet("rarity");
        foreach (var (name, theme, badge) in Rarities) sheet.Add(name, CardW, CardH, c => Card(c, theme, badge), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>
    /// Paints in layers: gradient body, then band, floor and specks inside a clip, then the two
    /// border lines on top.
    /// </summary>
    private static void Card(SKCanvas c, SKColor theme, SKColor badge)
    {
        // The 3 px inset leaves room for the border: half of its 4 px stroke falls outside this
        // rectangle, so 1 px stays free at the canvas edge.
        var rect = new SKRect(3, 3, CardW - 3, CardH - 3);
        // The colour runs from palest at the top to the plain theme at the bottom. The middle stop
        // lies at 0.55 of the 234 px height, about y 132.
        using var fill = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
            [theme.Lighter(0.55f), theme.Lighter(0.15f), theme], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = true, Shader = fill };
        c.DrawRoundRect(rect, 22, 22, p);
        // A soft light band across the upper half and a floor of the card's own colour.
        c.Save();
        using var clip = new SKPath();
        clip.AddRoundRect(rect, 22, 22);
        // Band and floor reach the canvas edges or go past them; the clip cuts them to the card's
        // rounded corners.
        c.ClipPath(clip, antialias: true);
        using (var band = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(46) })
        using (var path = new SKPath())
        {
            // Both ends are 34 px tall, 96 to 130 on the left and 36 to 70 on the right, so the
            // band rises evenly to the right.
            path.MoveTo(0, 96); path.LineTo(CardW, 36); path.LineTo(CardW, 70); path.LineTo(0, 130); path.Close();
            c.DrawPath(path, band);
        }
        // The oval is wider than the card and runs from y 182 to 280, so only its upper part
        // shows, as a gently curved floor.
        using (var floor = new SKPaint { IsAntialias = true, Color = badge.WithAlpha(90) })
            c.DrawOval(new SKRect(-20, CardH - 58, CardW + 20, CardH + 40), floor);
        foreach (var (x, y, r) in new[] { (30f, 40f, 3f), (150f, 120f, 2.5f), (46f, 170f, 2f), (128f, 30f, 2f) })
            Dot(c, x, y, r, SKColors.White.WithAlpha(150));
        // The clip has to end before the border is drawn, or the outer half of its stroke would be
        // cut off.
        c.Restore();
        using var edge = new SKPaint { IsAntialias = true, Color = badge, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        c.DrawRoundRect(rect, 22, 22, edge);
        using var inner = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(110), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        c.DrawRoundRect(new SKRect(10, 10, CardW - 10, CardH - 10), 16, 16, inner);
    }

    /// <summary>
    /// Three light effects on transparent ground: turning wedges, a soft round glow and a
    /// four-pointed sparkle.
    /// </summary>
    public static Sheet Shines() => new Sheet("shine")
        .Add("rays", 256, 256, Rays, 0.5f, 0.5f)
        .Add("glow", 256, 256, c =>
        {
            // The alpha falls from 230 to 90 at 45 per cent of the radius and to 0 at 126, the
            // radius of the circle drawn below, so no hard edge appears.
            using var shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 126,
                [SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            using var p = new SKPaint { IsAntialias = true, Shader = shader };
            c.DrawCircle(128, 128, 126, p);
        }, 0.5f, 0.5f)
        .Add("star", 64, 64, c =>
        {
            using var path = new SKPath();
            // Each curve runs from one tip to the next and is pulled towards the middle by a
            // control point 4 px off the centre lines, which makes the sides hollow and the tips
            // thin.
            path.MoveTo(32, 2); path.QuadTo(36, 28, 62, 32); path.QuadTo(36, 36, 32, 62); path.QuadTo(28, 36, 2, 32); path.QuadTo(28, 28, 32, 2);
            path.Close();
            using var p = new SKPaint { IsAntialias = true, Color = White };
            c.DrawPath(path, p);
            Dot(c, 32, 32, 5, Light);
        }, 0.5f, 0.5f);

    /// <summary>
    /// Twelve wedges, one every 30 degrees and each 12 wide, leave gaps of 18. Wedge 0 spans -6 to
    /// 6 degrees, so one ray points straight right.
    /// </summary>
    private static void Rays(SKCanvas c)
    {
        // One gradient in canvas coordinates serves all wedges. It holds its full strength up to
        // 0.15 of the radius, about 19 px, and reaches zero at 128, which hides the wedges'
        // straight outer ends.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128,
            [SKColors.White.WithAlpha(170), SKColors.White.WithAlpha(0)], [0.15f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = true, Shader = shader };
        for (var i = 0; i < 12; i++)
        {
            var a0 = (i * 30 - 6) * MathF.PI / 180;
            var a1 = (i * 30 + 6) * MathF.PI / 180;
            using var wedge = new SKPath();
            wedge.MoveTo(128, 128);
            wedge.LineTo(128 + MathF.Cos(a0) * 128, 128 + MathF.Sin(a0) * 128);
            wedge.LineTo(128 + MathF.Cos(a1) * 128, 128 + MathF.Sin(a1) * 128);
            wedge.Close();
            c.DrawPath(wedge, p);
        }
    }

    /// <summary>
    /// The canvas side comes from Icons.S, while Feature draws at fixed coordinates around (48,
    /// 48); a change to one needs a change to the other.
    /// </summary>
    public static Sheet FeatureIcons()
    {
        var sheet = new Sheet("features");
        foreach (var name in Features) sheet.Add(name, Icons.S, Icons.S, c => Feature(c, name), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>
    /// The pale disc is painted for any name, and a name without a case gets nothing more. A new
    /// entry in Features therefore needs a case here.
    /// </summary>
    private static void Feature(SKCanvas c, string name)
    {
        Ellipse(c, 48, 48, 42, 42, Purple.Lighter(0.55f));
        switch (name)
        {
            case "VipPlace":
                RoundRect(c, 26, 52, 44, 10, 4, Wood);
                RoundRect(c, 28, 30, 8, 30, 4, Wood);
                Line(c, 32, 62, 32, 76, Metal, 5); Line(c, 64, 62, 64, 76, Metal, 5);
                // At 0.45 the crown is about 29 px wide, from x 37.6 to 66.4, and its base lies at
                // y 40.5.
                Crown(c, 52, 18, 0.45f);
                break;
            case "EmoteInChat":
                Bubble(c, 14, 18, 68, 48, White);
                Ellipse(c, 48, 42, 14, 14, Gold);
                Dot(c, 43, 39, 2.5f, Ink); Dot(c, 53, 39, 2.5f, Ink);
                break;
            case "VipBubble":
                Bubble(c, 14, 18, 68, 48, Gold.Lighter(0.2f));
                foreach (var x in new[] { 34f, 48f, 62f }) Dot(c, x, 42, 4, Gold.Darker(0.3f));
                break;
            case "VipAppearance":
                Crown(c, 48, 30, 1f);
                break;
            case "InfiniteSittingTime":
                using (var p = new SKPaint { IsAntialias = true, Color = Blue, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round })
                using (var loop = new SKPath())
                {
                    // The path starts at the centre, goes round the right lobe and back, then
                    // round the left one, so the two loops cross at (48, 48).
                    loop.MoveTo(48, 48);
                    loop.CubicTo(60, 30, 80, 34, 80, 48); loop.CubicTo(80, 62, 60, 66, 48, 48);
                    loop.CubicTo(36, 30, 16, 34, 16, 48); loop.CubicTo(16, 62, 36, 66, 48, 48);
                    c.DrawPath(loop, p);
                }
                break;
            case "VoiceCall":
                RoundRect(c, 38, 16, 20, 38, 10, Red);
                // A half turn clockwise from the right passes through the bottom, giving a cradle
                // open at the top. Its lowest point is (48, 64), where the stand's line begins.
                using (var arc = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 4 })
                    c.DrawArc(new SKRect(28, 28, 68, 64), 0, 180, false, arc);
                Line(c, 48, 64, 48, 76, Ink, 4); Line(c, 36, 76, 60, 76, Ink, 4);
                break;
            case "OversizeTravel":
                RoundRect(c, 20, 34, 56, 40, 8, Wood);
                RoundRect(c, 38, 24, 20, 12, 4, Wood.Darker(0.2f));
                Line(c, 20, 52, 76, 52, Wood.Darker(0.3f), 4);
                // An upward arrow whose shaft ends at y 34, on the top edge of the suitcase.
                Poly(c, Leaf, (66, 14), (80, 24), (72, 24), (72, 34), (60, 34), (60, 24), (52, 24));
                break;
            case "DeleteChat":
                RoundRect(c, 28, 32, 40, 46, 6, Stone);
                RoundRect(c, 22, 24, 52, 8, 3, Metal);
                RoundRect(c, 40, 16, 16, 8, 3, Metal);
                foreach (var x in new[] { 38f, 48f, 58f }) Line(c, x, 40, x, 70, Metal, 3);
                break;
            case "RandomChat":
                // The second bubble overlaps the corner of the first, so it has to be drawn after
                // it; each dot sits at the middle of its own bubble.
                Bubble(c, 10, 16, 46, 32, White);
                Bubble(c, 40, 42, 46, 32, Pink.Lighter(0.3f));
                Dot(c, 33, 32, 4, Ink); Dot(c, 63, 58, 4, Ink);
                break;
        }
    }

    /// <summary>
    /// The points are designed around x 48 and down from y 20; X and Y scale them by k and move
    /// them to cx and top. With cx 48, top 30 and k 1 the crown only moves down 10 px, so its
    /// middle peak at 22 lands on 32.
    /// </summary>
    private static void Crown(SKCanvas c, float cx, float top, float k)
    {
        float X(float x) => cx + (x - 48) * k;
        float Y(float y) => top + (y - 20) * k;
        Poly(c, Gold, (X(16), Y(70)), (X(20), Y(30)), (X(36), Y(50)), (X(48), Y(22)), (X(60), Y(50)), (X(76), Y(30)), (X(80), Y(70)));
        Dot(c, X(48), Y(52), 5 * k, Gem.Lighter(0.2f));
    }

    /// <summary>
    /// Box and tail are two contours of one path, handed to Shape together. The corner radius and
    /// the tail keep their pixel size whatever w and h are: a box at (14, 18) of 68 by 48 has its
    /// bottom at y 66 and its tail's tip at (24, 78).
    /// </summary>
    private static void Bubble(SKCanvas c, float x, float y, float w, float h, SKColor fill)
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), 14, 14);
        p.MoveTo(x + 14, y + h - 2); p.LineTo(x + 10, y + h + 12); p.LineTo(x + 28, y + h - 2);
        Shape(c, p, fill);
    }
}
