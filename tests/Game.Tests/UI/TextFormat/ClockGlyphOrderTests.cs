/*
 * Tests the visual order of short texts by painting them, since the order of characters in a
 * string does not show where bidirectional layout puts digits, separators and words. Each test
 * takes a text from the formatter under test, checks its characters and hands it in pieces to
 * Shoot. Shoot colours the pieces, rasterizes them as one paragraph and returns a mean x for each,
 * which the test then compares. It also saves the picture in the temp folder under the given name.
 */
using Game.UI.TextFormat;
using Platform.UI.Text;
using SkiaSharp;

namespace Game.Tests.UI.TextFormat;

/// <summary>
/// The clock text as a right-to-left label draws it: each character painted in its own colour, the colours'
/// centroids must read hours, colon, minutes from left to right with the mark on their left.
/// </summary>
public sealed class ClockGlyphOrderTests
{
    /// <summary>
    /// A piece takes the colour at its own index, so eight pieces are the limit. The closest two
    /// colours differ by 127 in summed channels, more than twice the tolerance of 60 used below, so
    /// no pixel can count for two pieces.
    /// </summary>
    static readonly string[] Palette = ["#FF0000", "#00C000", "#0000FF", "#FF00FF", "#00C0C0", "#FF8000", "#8000FF", "#804000"];

    /// <summary>Centroid x of each painted piece of <paramref name="pieces"/>, drawn as one paragraph (right to left unless told).</summary>
    internal static float[] Shoot(IReadOnlyList<string> pieces, string name, TextBaseDirection direction = TextBaseDirection.Rtl)
    {
        using var fonts = FontRegistry.Load(ScreenshotTests.FontFolder());
        // A blank gets no colour tag but keeps its index, so the returned positions line up with
        // the pieces.
        var markup = string.Concat(pieces.Select((p, i) => p == " " ? " " : $"<color={Palette[i]}>{RichText.Escape(p)}</color>"));
        var style = new TextStyle { FontSize = 48, Direction = direction, Color = SKColors.Black, RichText = true };
        var layout = new TextLayout(fonts, TextContent.Markup(markup), style);
        Assert.Equal(0, layout.MissingGlyphs);
        var bmp = TextRasterizer.Rasterize(layout, 2);
        bmp.SavePng(Path.Combine(Path.GetTempPath(), name + ".png"));
        var sums = new (double X, int N)[pieces.Count];
        var targets = Palette.Select(h => SKColor.Parse(h)).ToArray();
        for (var y = 0; y < bmp.Height; y++)
            for (var x = 0; x < bmp.Width; x++)
            {
                var p = bmp.GetPixel(x, y);
                // Faint pixels, such as the soft edges of glyphs, are left out of the centroid.
                if (p.Alpha < 160) continue;
                for (var i = 0; i < pieces.Count; i++)
                {
                    var t = targets[i];
                    if (Math.Abs(p.Red - t.Red) + Math.Abs(p.Green - t.Green) + Math.Abs(p.Blue - t.Blue) > 60) continue;
                    sums[i] = (sums[i].X + x, sums[i].N + 1);
                }
            }
        // A piece without pixels, such as a blank, gives NaN. Comparisons with NaN are false, so a
        // piece that was not painted fails the order assertions instead of slipping through.
        return sums.Select(s => s.N == 0 ? float.NaN : (float)(s.X / s.N)).ToArray();
    }

    [Fact]
    public void Persian_clock_reads_hours_then_minutes_left_to_right_with_the_mark_on_the_left()
    {
        var text = PersianTimeFormatter.ToPersianTimeString(new DateTime(2026, 3, 10, 14, 7, 0));
        // "۰۲:۰۷ ب.ظ" in pieces: hour tens, hour units, colon, minute tens, minute units, blank, mark.
        string[] pieces = [text[..1], text[1..2], text[2..3], text[3..4], text[4..5], " ", text[6..]];
        // Shows that the slices cover the whole text and that the character at index 5 is a plain
        // blank, since that piece is written literally.
        Assert.Equal(text, string.Concat(pieces));
        var x = Shoot(pieces, "persian-clock-order");
        Assert.True(x[6] < x[0], "the mark lies left of the clock");
        // Stops before index 5, the blank, whose position is NaN.
        for (var i = 1; i < 5; i++)
            Assert.True(x[i] > x[i - 1], $"piece {i} of '{text}' should be right of piece {i - 1}");
    }

    [Fact]
    public void Ticket_population_reads_population_slash_capacity_left_to_right()
    {
        var text = Game.World.TicketItem.PopulationText(49, 100);
        Assert.Equal("49/100", text);
        // Single characters instead of whole numbers, so digits reversed within a number would
        // fail too.
        var pieces = text.Select(c => c.ToString()).ToArray();
        var x = Shoot(pieces, "ticket-population-order");
        for (var i = 1; i < pieces.Length; i++)
            Assert.True(x[i] > x[i - 1], $"piece {i} of '{text}' should be right of piece {i - 1}");
    }

    [Fact]
    public void Promotion_countdown_reads_hours_minutes_seconds_left_to_right()
    {
        var text = Game.Screens.Promotion.GeneralPromotionHUD.CountdownText(TimeSpan.FromSeconds(90));
        Assert.Equal("00:01:30", text);
        // Eight characters, as many as the palette has colours; a longer text would run past its
        // end.
        var pieces = text.Select(c => c.ToString()).ToArray();
        var x = Shoot(pieces, "promotion-countdown-order");
        for (var i = 1; i < pieces.Length; i++)
            Assert.True(x[i] > x[i - 1], $"piece {i} of '{text}' should be right of piece {i - 1}");
    }

    [Theory]
    [InlineData(1, 5, 0)]
    [InlineData(0, 39, 59)]
    public void Item_button_time_left_reads_in_natural_order_left_to_right(int hours, int minutes, int seconds)
    {
        // The extra half second must be cut off and not rounded up: 39 min 59.5 s reads 39:59.
        // From one hour on the seconds are dropped, so 1 h 5 min reads 01:05.
        var text = Game.Cosmetics.HudButton.LabelText(new TimeSpan(hours, minutes, seconds) + TimeSpan.FromMilliseconds(500));
        Assert.Equal(hours > 0 ? $"{hours:00}:{minutes:00}" : $"{minutes:00}:{seconds:00}", text);
        var pieces = text.Select(c => c.ToString()).ToArray();
        var x = Shoot(pieces, "item-button-time-left-order");
        for (var i = 1; i < pieces.Length; i++)
            Assert.True(x[i] > x[i - 1], $"piece {i} of '{text}' should be right of piece {i - 1}");
    }

    [Fact]
    public void Item_button_days_left_put_the_number_first_in_reading_order()
    {
        // Three and a half days count as 3, and the text ends with a blank, which is left out of
        // the pieces below because it paints nothing.
        var text = Game.Cosmetics.HudButton.LabelText(TimeSpan.FromDays(3.5));
        Assert.Equal("3 روز ", text);
        var x = Shoot(["3", " ", "روز"], "item-button-days-left-order");
        Assert.True(x[0] > x[2], "read right to left, the number comes before the word");
    }
}
