using Platform.UI.Tests.Text;
using Platform.UI.Text;
using SkiaSharp;

namespace Platform.UI.Tests.GlyphOrder;

/// <summary>
/// Glyph order read from the pixels: each piece of a right-to-left paragraph is painted in its own colour, the
/// paragraph is rasterised as a label would be, and the pieces' colour centroids must lie in the expected order.
/// This checks what a player sees, independently of the layout's own geometry.
/// </summary>
[Collection("text")]
public sealed class GlyphOrderScreenshotTests(TextFixture fx)
{
    static readonly string[] Palette = ["#FF0000", "#00C000", "#0000FF", "#FF00FF", "#00C0C0", "#C0C000", "#FF8000", "#8000FF"];

    /// <summary>Pieces separated by '|'; a piece in [brackets] is painted palette[k] for the k-th bracketed piece.</summary>
    static (string Markup, string Plain, int Count) Paint(string pattern)
    {
        var markup = new System.Text.StringBuilder();
        var plain = new System.Text.StringBuilder();
        int k = 0;
        foreach (var piece in pattern.Split('|'))
        {
            if (piece.StartsWith('[') && piece.EndsWith(']'))
            {
                var t = piece[1..^1];
                markup.Append("<color=").Append(Palette[k++]).Append('>').Append(RichText.Escape(t)).Append("</color>");
                plain.Append(t);
            }
            else
            {
                markup.Append(RichText.Escape(piece));
                plain.Append(piece);
            }
        }
        return (markup.ToString(), plain.ToString(), k);
    }

    /// <summary>Centroid (x, y) of the opaque pixels of each palette colour.</summary>
    static (float X, float Y)[] Centroids(TextBitmap b, int count)
    {
        var sums = new (double X, double Y, int N)[count];
        var targets = Palette.Take(count).Select(h => SKColor.Parse(h)).ToArray();
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                var p = b.GetPixel(x, y);
                if (p.Alpha < 160) continue;
                for (int i = 0; i < count; i++)
                {
                    var t = targets[i];
                    if (Math.Abs(p.Red - t.Red) + Math.Abs(p.Green - t.Green) + Math.Abs(p.Blue - t.Blue) > 60) continue;
                    sums[i] = (sums[i].X + x, sums[i].Y + y, sums[i].N + 1);
                }
            }
        Assert.All(sums, s => Assert.True(s.N > 0, "a painted piece left no pixels"));
        return sums.Select(s => ((float)(s.X / s.N), (float)(s.Y / s.N))).ToArray();
    }

    TextBitmap Shoot(string markup, string name, TextBaseDirection direction = TextBaseDirection.Rtl)
    {
        var style = new TextStyle { FontSize = 40, Direction = direction, Color = SKColors.Black, RichText = true };
        var layout = new TextLayout(fx.Fonts, TextContent.Markup(markup), style);
        Assert.Equal(0, layout.MissingGlyphs);
        var bmp = TextRasterizer.Rasterize(layout, 2);
        var dir = Environment.GetEnvironmentVariable("UI_GLYPH_ORDER_DIR");
        if (!string.IsNullOrEmpty(dir)) bmp.SavePng(Path.Combine(dir, name + ".png"));
        return bmp;
    }

    public static TheoryData<string, string> LeftToRight => new()
    {
        // pattern; the painted pieces must appear in this order from LEFT to RIGHT on screen ("0" = first painted piece)
        { "[0]|[5]|[:]|[0]|[2]", "01234" },
        { "[۱]|[۲]|[:]|[۳]|[۴]", "01234" },
        { "[3]|[/]|[8]", "012" },
        { "[6]|[6]|[.]|[7]| %", "0123" },
        // سلام is rightmost; ۱۲۳ reads 1 2 3 from the left.
        { "[سلام]| دنیا |[۱]|[۲]|[۳]| خوش آمدید", "1230" },
        // Runs right to left: امتیاز rightmost, then 450, و, Ali, آنلاین, است; inside 450 and Ali left to right.
        { "[امتیاز]|: |[4]|[5]|[0]| و |[Ali]| |[آنلاین]| |[است]", "654" + "1230" },
        // A Latin word first makes the line left-to-right; the Persian words after it still read right to left
        // around the number they hold.
        { "[Hi]| |[سلام]| |[5]| |[دنیا]", "0321" },
        { "[OK]| (|[ممنون]| |[۱۲]|) |[تا]", "0213" },
    };

    [Theory]
    [MemberData(nameof(LeftToRight))]
    public void Painted_pieces_appear_in_reading_order(string pattern, string leftToRight)
    {
        var (markup, plain, count) = Paint(pattern);
        var c = Centroids(Shoot(markup, "order-" + Math.Abs(plain.GetHashCode()), TextBaseDirection.Auto), count);
        var order = leftToRight.Select(ch => ch - '0').ToArray();
        for (int i = 1; i < order.Length; i++)
            Assert.True(c[order[i]].X > c[order[i - 1]].X,
                $"'{plain}': piece {order[i]} should be right of piece {order[i - 1]} ({c[order[i]].X:0.0} <= {c[order[i - 1]].X:0.0})");
        // Painting never changes the text: the parsed markup reads back as the plain string.
        Assert.Equal(plain, TextContent.Markup(markup).Text);
    }

    [Fact]
    public void Kept_whole_and_new_lines_in_the_pixels()
    {
        // "66.7 %" stays whole: one row, and the sign (placed by the bidi rules beside the number) never splits it.
        var (m1, _, n1) = Paint("[6]|[6]|[.]|[7]| |[%]");
        var c1 = Centroids(Shoot(m1, "percent"), n1);
        Assert.All(c1, p => Assert.InRange(p.Y, c1[0].Y - 12, c1[0].Y + 12));
        float digitsMin = c1.Take(4).Min(p => p.X), digitsMax = c1.Take(4).Max(p => p.X);
        Assert.False(c1[4].X > digitsMin && c1[4].X < digitsMax, "the percent sign sits inside the number");

        // U+2028 starts a new line below the first.
        var (m2, _, n2) = Paint("[سطر اول]|\u2028|[سطر دوم]");
        var c2 = Centroids(Shoot(m2, "line-separator"), n2);
        Assert.True(c2[1].Y > c2[0].Y + 25, $"second line at {c2[1].Y:0}, first at {c2[0].Y:0}");
        Assert.InRange(c2[1].X, c2[0].X - 40, c2[0].X + 40); // both right-aligned, about the same width
    }

    /// <summary>Columns with ink, grouped into separate horizontal segments.</summary>
    static int InkSegments(TextBitmap b)
    {
        int segments = 0;
        bool inInk = false;
        for (int x = 0; x < b.Width; x++)
        {
            bool ink = false;
            for (int y = 0; y < b.Height && !ink; y++) ink = b.GetPixel(x, y).Alpha > 40;
            if (ink && !inInk) segments++;
            inInk = ink;
        }
        return segments;
    }

    [Fact]
    public void Zwnj_shows_as_a_break_in_the_joining()
    {
        var style = new TextStyle { FontSize = 48, Direction = TextBaseDirection.Rtl };
        var with = new TextLayout(fx.Fonts, "می\u200Cخواهم", style);
        var without = new TextLayout(fx.Fonts, "میخواهم", style);
        Assert.Equal("می\u200Cخواهم", with.Text);
        Assert.True(InkSegments(TextRasterizer.Rasterize(with)) > InkSegments(TextRasterizer.Rasterize(without)));
    }
}
