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
}
