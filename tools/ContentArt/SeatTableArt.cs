/*
 * Draws the seat tables' small pieces, two logos per game and a wide scene per game, each group
 * returned as its own sheet. Logos and Environments both walk the Games table, paint a backdrop in
 * the game's colour and let Mark put the game's symbol on top. The state bubbles work the same
 * way: Bubble lays the ground, then Hourglass or Cards draws over it in the same fixed
 * coordinates.
 */
using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The seat tables' art: the state bubbles, the modals' divider, the turn ring, the tutorial's circles and one logo per game.</summary>
public static class SeatTableArt
{
    /// <summary>
    /// The game name is both the sprite's name and the key Mark switches on, so a renamed game
    /// changes its entries and can lose its symbol.
    /// </summary>
    private static readonly (string Game, SKColor Colour)[] Games =
    [
        ("Tag", Red), ("Uno", new SKColor(0xE0, 0x3A, 0x3A)), ("Ludo", Blue), ("TurboLudo", Purple), ("ButtonButton", Wood),
        ("RockPaperScissors", Pink), ("Chair", Leaf), ("FreezeTag", Water), ("Trickster", new SKColor(0x31, 0x3B, 0x50)),
        ("Pictionary", Gold),
    ];

    // A round bubble with its tail down, small enough that neighbours on a table's seats do not overlap.
    private static void Bubble(SKCanvas c, SKColor fill)
    {
        // The tail goes first so that the round body, which ends at y 51, covers its top; only the
        // last 9 px down to y 60 stand out.
        Poly(c, fill, (20, 44), (30, 60), (40, 44));
        Ellipse(c, 30, 27, 24, 24, fill);
    }

    private static void Hourglass(SKCanvas c)
    {
        // The point (30, 27) appears twice, so the outline pinches there into two triangles, at
        // the centre of the bubble's body.
        Poly(c, White, (19, 14), (41, 14), (30, 27), (41, 40), (19, 40), (30, 27));
        Line(c, 17, 13, 43, 13, Ink, 3);
        Line(c, 17, 41, 43, 41, Ink, 3);
    }

    private static void Cards(SKCanvas c)
    {
        // The second card lies over the first, 12 px right and 4 px down, and is slightly darker
        // so the two stay apart.
        RoundRect(c, 15, 13, 17, 25, 4, White);
        RoundRect(c, 27, 17, 17, 25, 4, White.Darker(0.06f));
    }

    /// <summary>A game's mark: cards, dice, a pencil... drawn plainly on its colour.</summary>
    private static void Mark(SKCanvas c, string game, float s)
    {
        // Coordinates are laid out for a 128 px square with its middle at (64, 64), and s
        // multiplies each of them along with the sizes. At 1 they are used as written; at 0.5 the
        // middle would fall on (32, 32).
        var w = White;
        switch (game)
        {
            case "Trickster":
            case "Uno":
                RoundRect(c, 30 * s, 26 * s, 44 * s, 64 * s, 8 * s, w);
                RoundRect(c, 54 * s, 38 * s, 44 * s, 64 * s, 8 * s, w.Darker(0.08f));
                break;
            case "Ludo":
            case "TurboLudo":
                RoundRect(c, 34 * s, 34 * s, 60 * s, 60 * s, 12 * s, w);
                Dot(c, 50 * s, 50 * s, 6 * s, Ink);
                Dot(c, 78 * s, 78 * s, 6 * s, Ink);
                Dot(c, 64 * s, 64 * s, 6 * s, Ink);
                break;
            case "Pictionary":
                Line(c, 36 * s, 92 * s, 92 * s, 36 * s, w, 14 * s);
                Dot(c, 36 * s, 92 * s, 8 * s, Ink);
                break;
            case "Chair":
                RoundRect(c, 40 * s, 30 * s, 48 * s, 40 * s, 6 * s, w);
                RoundRect(c, 36 * s, 66 * s, 56 * s, 14 * s, 5 * s, w);
                Line(c, 42 * s, 80 * s, 42 * s, 100 * s, w, 8 * s);
                Line(c, 86 * s, 80 * s, 86 * s, 100 * s, w, 8 * s);
                break;
            // Games without a symbol of their own, such as Tag and FreezeTag, share this disc with
            // a dark centre.
            default:
                Ellipse(c, 64 * s, 64 * s, 30 * s, 30 * s, w);
                Dot(c, 64 * s, 64 * s, 10 * s, Ink);
                break;
        }
    }

    /// <summary>
    /// Add hands back the sheet, which lets the entries be chained. The 60 by 62 bubbles must hold
    /// the fixed coordinates of Bubble, whose tail ends at y 60.
    /// </summary>
    public static Sheet Pieces() => new Sheet("seat_tables")
        .Add("bubble_waiting", 60, 62, c => { Bubble(c, Gold.Darker(0.05f)); Hourglass(c); }, 0.5f, 0.5f)
        .Add("bubble_ingame", 60, 62, c => { Bubble(c, new SKColor(0x3F, 0xB8, 0x61)); Cards(c); }, 0.5f, 0.5f)
        .Add("divider", 64, 4, c => { using var p = new SKPaint { Color = new SKColor(0xCF, 0xD8, 0xDC) }; c.DrawRect(0, 0, 64, 4, p); }, 0.5f, 0.5f)
        .Add("turn_ring", 128, 128, c =>
        {
            // A 14 px stroke on radius 56 covers radii 49 to 63, which keeps the ring 1 px inside
            // the 128 px square.
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
            c.DrawCircle(64, 64, 56, p);
        }, 0.5f, 0.5f)
        .Add("tutorial_circle_empty", 24, 24, c => Ellipse(c, 12, 12, 9, 9, new SKColor(0xC8, 0xCE, 0xD6), outline: false), 0.5f, 0.5f)
        .Add("tutorial_circle_full", 24, 24, c => Ellipse(c, 12, 12, 9, 9, Blue.Darker(0.2f), outline: false), 0.5f, 0.5f);

    /// <summary>
    /// Each game gets a rounded square under its plain name and a lighter disc under the name with
    /// "_alt", both with the same mark.
    /// </summary>
    public static Sheet Logos()
    {
        var sheet = new Sheet("logos");
        foreach (var (game, colour) in Games)
        {
            sheet.Add(game, 128, 128, c => { RoundRect(c, 4, 4, 120, 120, 28, colour); Mark(c, game, 1); }, 0.5f, 0.5f);
            sheet.Add(game + "_alt", 128, 128, c => { Ellipse(c, 64, 64, 60, 60, colour.Lighter(0.15f)); Mark(c, game, 1); }, 0.5f, 0.5f);
        }
        return sheet;
    }

    /// <summary>
    /// Entries carry the same names as the plain logos, so the sheet's name is what tells the two
    /// apart.
    /// </summary>
    public static Sheet Environments()
    {
        var sheet = new Sheet("environments");
        foreach (var (game, colour) in Games)
            sheet.Add(game, 256, 144, c =>
            {
                RoundRect(c, 2, 2, 252, 140, 18, colour.Lighter(0.35f), outline: false);
                Ellipse(c, 128, 120, 110, 24, colour.Darker(0.1f), outline: false);
                c.Save();
                // The move comes before the scaling, so it counts in unscaled pixels: the mark's
                // middle (64, 64) lands at 64 + 57.6 = 121.6 across and 8 + 57.6 = 65.6 down.
                // Restore then puts the canvas back as it was.
                c.Translate(64, 8);
                c.Scale(0.9f);
                Mark(c, game, 1);
                c.Restore();
            }, 0.5f, 0.5f);
        return sheet;
    }
}
