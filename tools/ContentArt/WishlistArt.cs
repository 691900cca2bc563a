/*
 * Draws the park's wishing well as a one-sprite sheet, painted back to front.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The wishing well in the park that opens the wishlist page.</summary>
public static class WishlistArt
{
    public static Sheet Park()
    {
        var sheet = new Sheet("wishlist");
        sheet.Add("well", 200, 220, c =>
        {
            Shadow(c, 100, 210, 80, 10);
            RoundRect(c, 36, 40, 12, 130, 4, WoodDark);
            RoundRect(c, 152, 40, 12, 130, 4, WoodDark);
            Poly(c, Red, (20, 50), (100, 4), (180, 50));
            RoundRect(c, 70, 60, 60, 8, 3, Wood);
            // The wall is drawn after the posts to cover their feet, which reach y 170, and before
            // the water and stones that lie on it. The stones run from x 46 to 154, centred on
            // 100.
            RoundRect(c, 22, 130, 156, 76, 16, Stone);
            Ellipse(c, 100, 134, 74, 14, Blue.Darker(0.3f));
            for (var i = 0; i < 5; i++) Dot(c, 46 + 27 * i, 170, 5, Stone.Darker(0.2f));
            Dot(c, 100, 96, 10, Pink);
            Dot(c, 86, 88, 4, Light);
            Dot(c, 118, 84, 3, Light);
        }, 0.5f, 0.05f);
        return sheet;
    }
}
