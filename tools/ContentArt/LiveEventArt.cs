using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The live-event chest of the park, its press hint, the pointing hand and the collect sparkle.</summary>
public static class LiveEventArt
{
    private static readonly SKColor Chest = new(0xA8, 0x5A, 0x2C);
    private static readonly SKColor Band = new(0xF5, 0xC2, 0x3B);

    public static Sheet Sheet() => new Sheet("live_events")
        .Add("chest", 96, 88, c =>
        {
            Shadow(c, 48, 80, 40, 7);
            // The lid above, the box below, the gold bands and the lock in the middle.
            RoundRect(c, 10, 38, 76, 40, 6, Chest);
            RoundRect(c, 8, 16, 80, 28, 14, Chest.Lighter(0.15f));
            RoundRect(c, 20, 16, 10, 62, 3, Band);
            RoundRect(c, 66, 16, 10, 62, 3, Band);
            RoundRect(c, 40, 36, 16, 20, 4, Band.Darker(0.1f));
            Dot(c, 48, 45, 3, Ink);
        }, 0.5f, 0.05f)
        .Add("hint", 72, 72, c =>
        {
            // A finger's press ring: the hint to press and hold the chest.
            Ellipse(c, 36, 36, 32, 32, White);
            Ellipse(c, 36, 36, 20, 20, Band.Lighter(0.3f));
            Ellipse(c, 36, 36, 9, 9, Band.Darker(0.2f), outline: false);
        }, 0.5f, 0.5f)
        .Add("hand", 64, 80, c =>
        {
            // A hand pointing down, its fingertip at the pivot.
            RoundRect(c, 24, 28, 16, 48, 8, White);
            RoundRect(c, 10, 6, 44, 40, 14, White);
            Line(c, 22, 20, 22, 36, Ink.Lighter(0.5f), 2);
            Line(c, 32, 20, 32, 36, Ink.Lighter(0.5f), 2);
            Line(c, 42, 20, 42, 36, Ink.Lighter(0.5f), 2);
        }, 0.5f, 0.03f)
        .Add("sparkle", 24, 24, c =>
        {
            Poly(c, Light, (12, 0), (15, 9), (24, 12), (15, 15), (12, 24), (9, 15), (0, 12), (9, 9));
        }, 0.5f, 0.5f);

    /// <summary>The stub's sample event's pictures, plain PNG files under "live_events/" on the content host.</summary>
    public static IEnumerable<(string File, int W, int H, Action<SKCanvas> Draw)> RemoteFiles()
    {
        yield return ("icon.png", 128, 128, Icon);
        yield return ("pattern.png", 128, 128, Pattern);
        yield return ("info.png", 480, 260, Info);
    }

    private static void SmallChest(SKCanvas c, float x, float y)
    {
        c.Save();
        c.Translate(x, y);
        RoundRect(c, 10, 38, 76, 40, 6, Chest);
        RoundRect(c, 8, 16, 80, 28, 14, Chest.Lighter(0.15f));
        RoundRect(c, 20, 16, 10, 62, 3, Band);
        RoundRect(c, 66, 16, 10, 62, 3, Band);
        RoundRect(c, 40, 36, 16, 20, 4, Band.Darker(0.1f));
        c.Restore();
    }

    // The HUD button's icon: the chest on a gold ring.
    private static void Icon(SKCanvas c)
    {
        Ellipse(c, 64, 64, 60, 60, Band.Lighter(0.35f));
        SmallChest(c, 16, 18);
    }

    // A tile that repeats without seams: sparkles and dots on a transparent ground.
    private static void Pattern(SKCanvas c)
    {
        var mark = White.WithAlpha(70);
        foreach (var (x, y) in new[] { (32f, 32f), (96f, 96f) })
            Poly(c, mark, (x, y - 14), (x + 4, y - 4), (x + 14, y), (x + 4, y + 4), (x, y + 14), (x - 4, y + 4), (x - 14, y), (x - 4, y - 4));
        foreach (var (x, y) in new[] { (96f, 32f), (32f, 96f), (0f, 0f), (128f, 0f), (0f, 128f), (128f, 128f) }) Dot(c, x, y, 5, mark);
    }

    // The information modal's picture: the chest, an arrow and the press ring that collects it.
    private static void Info(SKCanvas c)
    {
        RoundRect(c, 0, 0, 480, 260, 24, new SKColor(0x1E, 0x2A, 0x44), outline: false);
        SmallChest(c, 60, 80);
        Poly(c, Band, (200, 120), (270, 120), (270, 100), (310, 130), (270, 160), (270, 140), (200, 140));
        Ellipse(c, 390, 130, 46, 46, White);
        Ellipse(c, 390, 130, 28, 28, Band.Lighter(0.3f));
    }
}
