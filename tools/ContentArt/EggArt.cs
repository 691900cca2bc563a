using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The egg shop: its building in the park and the local run's egg pictures, which the content host serves by address.</summary>
public static class EggArt
{
    public const int BuildingW = 300, BuildingH = 260;
    public const int EggSize = 256;

    public static Sheet Park() => new Sheet("park_eggs").Add("shop_eggs", BuildingW, BuildingH, Building, 0.5f, 0.03f);

    /// <summary>File names under "eggs/", each with its size and drawing.</summary>
    public static IEnumerable<(string File, int W, int H, Action<SKCanvas> Draw)> Pictures()
    {
        yield return ("forest.png", EggSize, EggSize, c => Egg(c, Leaf, LeafLight, Gold));
        yield return ("sea.png", EggSize, EggSize, c => Egg(c, Blue, Water, White));
    }

    /// <summary>A round shop shaped like half an egg shell, with a big spotted egg on its roof.</summary>
    private static void Building(SKCanvas c)
    {
        Shadow(c, 150, 250, 140, 10);
        RoundRect(c, 24, 120, 252, 130, 12, new SKColor(0xFD, 0xF1, 0xE0));
        for (var i = 0; i < 6; i++) RoundRect(c, 30 + i * 40, 120, 40, 28, 6, i % 2 == 0 ? Pink : White);
        RoundRect(c, 120, 170, 60, 80, 6, Wood);
        Dot(c, 168, 212, 4, Gold);
        RoundRect(c, 42, 170, 60, 44, 6, Water.Lighter(0.45f));
        RoundRect(c, 198, 170, 60, 44, 6, Water.Lighter(0.45f));
        Ellipse(c, 150, 70, 52, 64, Purple.Lighter(0.25f));
        Dot(c, 130, 52, 9, Gold);
        Dot(c, 168, 80, 7, Pink);
        Dot(c, 142, 100, 6, White);
    }

    private static void Egg(SKCanvas c, SKColor shell, SKColor band, SKColor spots)
    {
        using var path = new SKPath();
        path.AddOval(new SKRect(48, 20, 208, 236));
        c.Save();
        c.ClipPath(path, antialias: true);
        c.DrawColor(shell);
        using var zig = new SKPath();
        zig.MoveTo(40, 140);
        for (var i = 0; i <= 8; i++) zig.LineTo(40 + i * 22, i % 2 == 0 ? 124 : 150);
        zig.LineTo(220, 176);
        zig.LineTo(40, 176);
        zig.Close();
        Shape(c, zig, band, outline: false);
        Dot(c, 100, 80, 14, spots);
        Dot(c, 160, 66, 10, spots);
        Dot(c, 150, 206, 12, spots);
        c.Restore();
        using var rim = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        c.DrawOval(new SKRect(48, 20, 208, 236), rim);
    }
}
