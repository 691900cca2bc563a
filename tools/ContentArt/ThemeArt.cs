/*
 * Draws the park's autumn pieces, weather particles and seasonal decorations with Skia, grouped
 * into four named sheets. Each public method builds its own Sheet, adding sprites by name, pixel
 * size and a drawing lambda. The lambdas paint back to front, so the order of the calls decides
 * which shape covers which. The methods share only the palette and can be called in any order.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The park's autumn theme, the weather's particles and the seasonal decorations.</summary>
public static class ThemeArt
{
    private static readonly SKColor Orange = new(0xE8, 0x8A, 0x3A);
    private static readonly SKColor Rust = new(0xB8, 0x52, 0x2E);
    private static readonly SKColor Straw = new(0xD9, 0xB8, 0x5C);

    /// <summary>One atlas: the autumn flower bed, hedge, tree and ground.</summary>
    public static Sheet AutumnAtlas()
    {
        var sheet = new Sheet("autumn");
        sheet.Add("flowerbed", 160, 90, c =>
        {
            Shadow(c, 80, 76, 72, 10);
            Ellipse(c, 80, 56, 74, 28, WoodDark);
            Ellipse(c, 80, 50, 66, 22, Straw.Darker(0.2f));
            // The fixed seed repeats the same scatter on each run, so the sprite does not change
            // by itself. Centres fall at x 30 to 129 and y 40 to 59, inside the straw ellipse.
            var rng = new Random(9);
            for (var i = 0; i < 12; i++) Ellipse(c, 30 + rng.Next(100), 40 + rng.Next(20), 7, 5, new[] { Orange, Rust, Gold }[i % 3]);
        }, 0.5f, 0.15f);
        sheet.Add("hedge", 200, 100, c =>
        {
            Shadow(c, 100, 90, 92, 8);
            RoundRect(c, 6, 20, 188, 70, 30, Rust);
            foreach (var x in new[] { 40, 90, 140 }) Ellipse(c, x, 36, 12, 7, Orange, outline: false);
        }, 0.5f, 0.1f);
        sheet.Add("tree", 200, 260, c =>
        {
            Shadow(c, 100, 246, 50, 10);
            RoundRect(c, 88, 150, 24, 100, 8, WoodDark);
            // The crown comes after the trunk to hide its top: the last ellipse reaches down to y
            // 185, while the trunk starts at 150.
            foreach (var (x, y, r) in new[] { (70, 120, 48), (130, 120, 48), (100, 80, 60), (100, 140, 50) }) Ellipse(c, x, y, r, r * 0.9f, Orange);
            foreach (var (x, y, r) in new[] { (82, 64, 16), (60, 108, 10), (120, 92, 12) }) Ellipse(c, x, y, r, r * 0.8f, Gold, outline: false);
        }, 0.5f, 0.04f);
        sheet.Add("ground", 64, 64, c => c.Clear(Straw.Darker(0.05f)), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>The autumn fountain, a sprite of its own.</summary>
    public static Sheet AutumnFountain() => new Sheet("fountain").Add("fountain", 280, 240, c =>
    {
        Shadow(c, 140, 216, 128, 18);
        Ellipse(c, 140, 170, 130, 56, Stone.Darker(0.1f));
        Ellipse(c, 140, 162, 110, 42, Water.Darker(0.15f));
        RoundRect(c, 126, 80, 28, 84, 8, Stone);
        Ellipse(c, 140, 82, 44, 16, Stone.Lighter(0.1f));
        foreach (var (x, y) in new[] { (100, 150), (170, 168), (140, 176) }) Ellipse(c, x, y, 10, 5, Orange, outline: false);
    }, 0.5f, 0.1f);

    /// <summary>Snow flakes, rain drops and blossom petals.</summary>
    public static Sheet Weather()
    {
        var sheet = new Sheet("weather");
        sheet.Add("flake", 24, 24, c => Ellipse(c, 12, 12, 9, 9, White, outline: false), 0.5f, 0.5f);
        // The radius is half the 6 pixel width, which makes both ends full half circles.
        sheet.Add("drop", 10, 30, c => RoundRect(c, 2, 2, 6, 26, 3, Water.Lighter(0.4f), outline: false), 0.5f, 0.5f);
        sheet.Add("petal", 24, 18, c => Ellipse(c, 12, 9, 10, 6, Pink.Lighter(0.3f), outline: false), 0.5f, 0.5f);
        return sheet;
    }

    /// <summary>The two seasonal decorations: a wheatgrass dish and a string of lanterns.</summary>
    public static Sheet Decorations()
    {
        var sheet = new Sheet("decorations");
        sheet.Add("sabzeh", 120, 110, c =>
        {
            Shadow(c, 60, 100, 50, 8);
            Ellipse(c, 60, 82, 54, 18, Blue);
            // Tops step through y 20, 26 and 32, and the height shrinks by the same amount, so
            // each blade ends at y 82, the dish's centre line. The red band must follow, as it
            // lies across the blades.
            for (var i = 0; i < 14; i++) RoundRect(c, 14 + i * 6.5f, 20 + (i % 3) * 6, 5, 62 - (i % 3) * 6, 2, LeafLight, outline: false);
            RoundRect(c, 20, 66, 80, 8, 3, Red, outline: false);
        }, 0.5f, 0.1f);
        sheet.Add("lanterns", 260, 120, c =>
        {
            using var p = new SKPaint { Color = Ink, StrokeWidth = 3, IsStroke = true, IsAntialias = true };
            c.DrawLine(6, 20, 254, 20, p);
            for (var i = 0; i < 5; i++)
            {
                var x = 30 + i * 50;
                c.DrawLine(x, 20, x, 44, p);
                // The colours are picked by lantern index, so a sixth lantern needs a sixth colour
                // or the index runs out of range.
                Ellipse(c, x, 70, 18, 24, new[] { Red, Gold, Purple, Orange, Pink }[i]);
            }
        }, 0.5f, 0.1f);
        return sheet;
    }
}
