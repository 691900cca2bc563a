using SkiaSharp;
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

/// <summary>The UNO table's own pieces: the turn pointer, the direction and draw arrows, the colour chooser, the prompts; and the guide icon.</summary>
public static class UnoTableArt
{
    private static void Arrowhead(SKCanvas c, float tipX, float tipY, float angleDeg, float size, SKColor fill)
    {
        c.Save();
        c.RotateDegrees(angleDeg, tipX, tipY);
        Poly(c, fill, (tipX, tipY), (tipX - size, tipY - size * 1.1f), (tipX + size, tipY - size * 1.1f));
        c.Restore();
    }

    private static void MiniCard(SKCanvas c, float x, float y, float w, float h, SKColor fill)
    {
        RoundRect(c, x, y, w, h, w * 0.18f, fill);
        Ellipse(c, x + w / 2, y + h / 2, w * 0.3f, h * 0.3f, fill.Lighter(0.35f), outline: false);
    }

    /// <summary>An open book with its two pages, for the guide's icon.</summary>
    private static void Book(SKCanvas c, float cx, float cy, float s)
    {
        Poly(c, White, (cx, cy - 14 * s), (cx - 30 * s, cy - 22 * s), (cx - 30 * s, cy + 18 * s), (cx, cy + 26 * s));
        Poly(c, White.Darker(0.06f), (cx, cy - 14 * s), (cx + 30 * s, cy - 22 * s), (cx + 30 * s, cy + 18 * s), (cx, cy + 26 * s));
        for (var i = 0; i < 3; i++)
        {
            var y = cy - 8 * s + i * 9 * s;
            Line(c, cx - 24 * s, y - 4 * s, cx - 6 * s, y, Stone, 2.5f * s);
            Line(c, cx + 6 * s, y, cx + 24 * s, y - 4 * s, Stone, 2.5f * s);
        }
        Line(c, cx, cy - 14 * s, cx, cy + 26 * s, Ink, 3 * s);
    }

    public static Sheet Pieces() => new Sheet("uno_table")
        // Points down at rest: the screen turns it by −90° per seat, seat 0 being the bottom.
        .Add("pointer", 64, 64, c =>
        {
            Ellipse(c, 32, 26, 20, 20, Gold);
            Poly(c, Gold, (16, 34), (48, 34), (32, 60));
            Ellipse(c, 32, 26, 9, 9, Light, outline: false);
        }, 0.5f, 0.5f)
        // A quarter ring round the piles with its head at the right end; the screen shows two, half a turn apart.
        .Add("turn_arrow", 220, 90, c =>
        {
            using var path = new SKPath();
            path.AddArc(new SKRect(10, 10, 210, 210), 205, 120);
            using var stroke = new SKPaint { IsAntialias = true, Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 18, StrokeCap = SKStrokeCap.Round };
            c.DrawPath(path, stroke);
            stroke.Color = White;
            stroke.StrokeWidth = 11;
            c.DrawPath(path, stroke);
            Arrowhead(c, 196, 58, -30, 16, White);
        }, 0.5f, 0.5f)
        // The draw cards' arrow: pivot at its tail, pointing down at the victim's seat.
        .Add("draw_arrow", 48, 130, c =>
        {
            RoundRect(c, 14, 4, 20, 92, 8, White);
            Poly(c, White, (2, 90), (46, 90), (24, 126));
        }, 0.5f, 0.5f)
        .Add("chooser_panel", 300, 330, c =>
        {
            RoundRect(c, 4, 4, 292, 322, 28, White);
            using var p = new SKPaint { IsAntialias = true, Color = Ink.WithAlpha(40), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            c.DrawRoundRect(new SKRect(14, 50, 286, 316), 20, 20, p);
        }, 0.5f, 0.5f)
        // Drawn white: the chooser tints each with its colour.
        .Add("swatch", 120, 120, c =>
        {
            RoundRect(c, 6, 6, 108, 108, 26, White);
            using var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 140) };
            c.DrawOval(new SKRect(22, 16, 78, 46), gloss);
            Ellipse(c, 60, 64, 22, 22, White.Darker(0.12f), outline: false);
        }, 0.5f, 0.5f)
        // The chosen colour's flash: a frame round the table, hollow so the cards stay in sight; the screen tints it.
        .Add("colour_frame", 120, 120, c =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 16 };
            c.DrawRoundRect(new SKRect(10, 10, 110, 110), 26, 26, p);
            using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            c.DrawRoundRect(new SKRect(22, 22, 98, 98), 16, 16, glow);
        }, 0.5f, 0.5f, [40, 40, 40, 40])
        .Add("prompt_panel", 96, 64, c => RoundRect(c, 3, 3, 90, 58, 20, White), 0.5f, 0.5f, [28, 28, 28, 28])
        .Add("prompt_draw", 56, 56, c =>
        {
            MiniCard(c, 6, 4, 30, 44, Ink.Lighter(0.1f));
            MiniCard(c, 14, 8, 30, 44, UnoArt.CardRed);
            Ellipse(c, 42, 42, 12, 12, UnoArt.CardGreen);
            RoundRect(c, 35, 40, 14, 4, 2, White, outline: false);
            RoundRect(c, 40, 35, 4, 14, 2, White, outline: false);
        }, 0.5f, 0.5f)
        .Add("prompt_keep", 56, 56, c =>
        {
            MiniCard(c, 12, 4, 32, 46, UnoArt.CardBlue);
            Ellipse(c, 42, 42, 12, 12, Stone.Darker(0.2f));
            RoundRect(c, 35, 40, 14, 4, 2, White, outline: false);
        }, 0.5f, 0.5f)
        .Add("prompt_play", 56, 56, c =>
        {
            MiniCard(c, 12, 8, 32, 46, UnoArt.CardYellow);
            Poly(c, UnoArt.CardGreen, (28, 0), (44, 16), (12, 16));
        }, 0.5f, 0.5f);

    /// <summary>The guide icon: the first-time look wears a badge, the default one not.</summary>
    public static Sheet Guide() => new Sheet("playbook")
        .Add("icon_first", 96, 96, c =>
        {
            Ellipse(c, 48, 48, 42, 42, new SKColor(0xFB, 0x8C, 0x00));
            Book(c, 48, 50, 1);
            Ellipse(c, 76, 20, 14, 14, Red);
            RoundRect(c, 73.5f, 10, 5, 12, 2, White, outline: false);
            Ellipse(c, 76, 27, 2.8f, 2.8f, White, outline: false);
        }, 0.5f, 0.5f)
        .Add("icon", 96, 96, c =>
        {
            Ellipse(c, 48, 48, 42, 42, new SKColor(0x39, 0x49, 0xAB));
            Book(c, 48, 50, 1);
        }, 0.5f, 0.5f);
}
