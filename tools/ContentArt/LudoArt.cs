using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The Ludo pieces: one pawn per colour, a round head on a wide base, outlined so it reads on any square.</summary>
public static class LudoArt
{
    public const int W = 64;
    public const int H = 80;

    public static readonly (string Name, SKColor Color)[] Pieces =
    [
        ("red", new SKColor(0xE0, 0x3C, 0x3C)),
        ("green", new SKColor(0x36, 0xA8, 0x52)),
        ("yellow", new SKColor(0xF2, 0xBE, 0x22)),
        ("blue", new SKColor(0x3A, 0x78, 0xD8)),
    ];

    public static Sheet Sheet()
    {
        var sheet = new Sheet("ludo");
        foreach (var (name, color) in Pieces)
            sheet.Add("piece_" + name, W, H, c =>
            {
                Ellipse(c, W / 2f, H - 14, 26, 11, color.Darker(0.25f));
                Ellipse(c, W / 2f, H - 18, 24, 10, color);
                RoundRect(c, W / 2f - 11, 26, 22, H - 44, 8, color);
                Ellipse(c, W / 2f, 22, 15, 15, color);
                Ellipse(c, W / 2f - 4, 17, 5, 5, new SKColor(255, 255, 255, 140), outline: false);
            });
        return sheet;
    }
}
