using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The park's shop buildings (characters, pets, mounts), the skin monitor, the seller and the buildings' button icon.</summary>
public static class ParkShops
{
    public const int BuildingW = 340, BuildingH = 220;

    /// <summary>Building name, wall colour, awning colour and the sign's drawing.</summary>
    private static readonly (string Name, SKColor Wall, SKColor Awning, Action<SKCanvas, float, float> Sign)[] Buildings =
    [
        ("shop_characters", new SKColor(0xF3, 0xE5, 0xD0), Purple, Shirt),
        ("shop_pets", new SKColor(0xE6, 0xF2, 0xDA), Gold, Paw),
        ("shop_mounts", new SKColor(0xDC, 0xE8, 0xF5), Blue, Horseshoe),
    ];

    public static Sheet Sheet()
    {
        var sheet = new Sheet("park_shops");
        foreach (var (name, wall, awning, sign) in Buildings)
            sheet.Add(name, BuildingW, BuildingH, c => Building(c, wall, awning, sign), 0.5f, 0.03f);
        sheet.Add("monitor", 260, 230, c =>
        {
            Shadow(c, 130, 220, 60, 8);
            RoundRect(c, 120, 150, 20, 70, 4, Metal);
            RoundRect(c, 80, 206, 100, 14, 5, Metal.Darker(0.2f));
            RoundRect(c, 6, 6, 248, 150, 14, Metal.Darker(0.3f));
            RoundRect(c, 18, 18, 224, 126, 8, Ink.Lighter(0.15f), outline: false);
        }, 0.5f, 0.04f);
        sheet.Add("seller_body", 120, 200, c =>
        {
            Shadow(c, 60, 192, 34, 7);
            RoundRect(c, 36, 140, 18, 52, 6, Metal);
            RoundRect(c, 66, 140, 18, 52, 6, Metal);
            RoundRect(c, 26, 70, 68, 84, 20, Red);
            RoundRect(c, 48, 70, 24, 50, 6, White, outline: false);
            Ellipse(c, 60, 42, 30, 32, new SKColor(0xF1, 0xC2, 0x9B));
            Poly(c, WoodDark, (30, 36), (60, 8), (90, 36), (84, 26), (36, 26));
            Dot(c, 50, 44, 3.5f, Ink);
            Dot(c, 70, 44, 3.5f, Ink);
            Line(c, 52, 58, 68, 58, Ink, 3);
        }, 0.5f, 0.04f);
        // Hangs from the shoulder: the pivot is at its top, so turning it waves the hand.
        sheet.Add("seller_arm", 30, 80, c =>
        {
            RoundRect(c, 6, 4, 18, 56, 8, Red);
            Ellipse(c, 15, 66, 11, 11, new SKColor(0xF1, 0xC2, 0x9B));
        }, 0.5f, 0.92f);
        sheet.Add("shop_button", 100, 100, c =>
        {
            Ellipse(c, 50, 50, 45, 45, Gold);
            Ellipse(c, 50, 50, 36, 36, Gold.Lighter(0.35f), outline: false);
            // A shopping bag, wider at the bottom, with two loop handles: the shop opens here.
            using var handle = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            c.DrawArc(new SKRect(36, 24, 50, 46), 180, 180, false, handle);
            c.DrawArc(new SKRect(50, 24, 64, 46), 180, 180, false, handle);
            Poly(c, Red, (32, 36), (68, 36), (74, 76), (26, 76));
            RoundRect(c, 34, 50, 32, 6, 3, White, outline: false);
        }, 0.5f, 0.5f);
        return sheet;
    }

    private static void Building(SKCanvas c, SKColor wall, SKColor awning, Action<SKCanvas, float, float> sign)
    {
        // Low and wide, so a player standing among the models still sees the whole front.
        Shadow(c, 170, 210, 160, 10);
        RoundRect(c, 20, 40, 300, 170, 8, wall);
        RoundRect(c, 8, 24, 324, 24, 8, WoodDark);
        // The striped awning over the shop window, and the round sign on the wall beside the door.
        for (var i = 0; i < 6; i++)
            RoundRect(c, 30 + i * 47, 56, 47, 30, 6, i % 2 == 0 ? awning : White);
        RoundRect(c, 40, 100, 110, 70, 6, Water.Lighter(0.45f));
        RoundRect(c, 230, 100, 70, 108, 6, Wood);
        Dot(c, 288, 156, 5, Gold);
        Ellipse(c, 190, 128, 28, 28, White);
        sign(c, 190, 128);
    }

    private static void Shirt(SKCanvas c, float x, float y) =>
        Poly(c, Purple, (x - 18, y - 12), (x - 6, y - 16), (x, y - 10), (x + 6, y - 16), (x + 18, y - 12), (x + 22, y - 2), (x + 12, y), (x + 12, y + 16), (x - 12, y + 16), (x - 12, y), (x - 22, y - 2));

    private static void Paw(SKCanvas c, float x, float y)
    {
        Ellipse(c, x, y + 6, 12, 10, WoodDark);
        foreach (var (dx, dy) in new[] { (-14f, -6f), (-5f, -14f), (5f, -14f), (14f, -6f) }) Ellipse(c, x + dx, y + dy, 5, 6, WoodDark);
    }

    private static void Horseshoe(SKCanvas c, float x, float y)
    {
        using var p = new SKPaint { IsAntialias = true, Color = Metal, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round };
        c.DrawArc(new SKRect(x - 16, y - 14, x + 16, y + 18), 160, 220, false, p);
    }
}
