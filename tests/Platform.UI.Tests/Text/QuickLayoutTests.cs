using Platform.UI.Text;
using SkiaSharp;

namespace Platform.UI.Tests.Text;

/// <summary>The quick one-line layout against the full layout: the same glyphs at the same places, or no quick layout at all.</summary>
[Collection("text")]
public sealed class QuickLayoutTests(TextFixture fx)
{
    public static TheoryData<string, bool, float?, TextAlign> Quick => new()
    {
        // text, rich markup, wrapping width, alignment
        { "سلام دوست عزیز، امروز ساعت ۱۲:۳۴ می‌آییم", false, null, TextAlign.Auto },
        { "امتیاز: 450 و Ali آنلاین است — 66.7 % و 3/8", false, 480, TextAlign.Auto },
        { "ساعت ۱۲:۳۴ و زمان 05:02 و ۱۲۳۴۵", false, 480, TextAlign.Center },
        { "علی‌رضا", false, 200, TextAlign.Center },
        { "Hello 12:05, سلام!", false, null, TextAlign.Left },
        { "ردیف ۳ از فهرست ", false, 240, TextAlign.Right },
        { "<color=#E53935>رنگی</color> <b>پررنگ</b> <color=#1E88E5>پیوند</color>", true, 480, TextAlign.Auto },
        { "قیمت 120 سکه، 66.7 %", false, null, TextAlign.Justified },
    };

    [Theory]
    [MemberData(nameof(Quick))]
    public void Quick_layout_places_the_glyphs_of_the_full_layout(string text, bool rich, float? width, TextAlign align)
    {
        var style = new TextStyle { FontSize = 22, Color = new SKColor(30, 40, 50), MaxWidth = width, Align = align, RichText = rich, OutlineColor = SKColors.Black, OutlineWidth = 2 };
        var content = rich ? TextContent.Markup(text) : TextContent.Plain(text);
        var quick = new TextCache(fx.Fonts, glyphAtlas: false).GetShaped(new TextKey(content, style));
        var full = ShapedText.From(new TextLayout(fx.Fonts, content, style));
        Assert.True(quick.Quick, "the quick layout declined");
        AssertSameAsFull(quick, full);
    }

    /// <summary>The same box and the same glyphs at the same places (the order within the list may differ between runs).</summary>
    internal static void AssertSameAsFull(ShapedText quick, ShapedText full)
    {
        Assert.Equal(full.GlyphCount, quick.GlyphCount);
        Assert.Equal(full.Width, quick.Width, 0.01f);
        Assert.Equal(full.Height, quick.Height, 0.01f);
        Assert.Equal(full.BoxWidth, quick.BoxWidth, 0.01f);
        // Overhang only moves where a run's pixels start inside its frame (the pixel test covers the result).
        Assert.InRange(quick.Overhang.Left, 0, full.Overhang.Left + 0.5f);
        Assert.Equal(full.Overhang.Right, quick.Overhang.Right, 0.5f);
        var a = Enumerable.Range(0, full.GlyphCount).Select(i => (full.Glyph(i), MathF.Round(full.Position(i).X, 2), MathF.Round(full.Position(i).Y, 2), full.Color(i), full.Face(i).Size)).OrderBy(g => g.Item2).ThenBy(g => g.Item1).ToList();
        var b = Enumerable.Range(0, quick.GlyphCount).Select(i => (quick.Glyph(i), MathF.Round(quick.Position(i).X, 2), MathF.Round(quick.Position(i).Y, 2), quick.Color(i), quick.Face(i).Size)).OrderBy(g => g.Item2).ThenBy(g => g.Item1).ToList();
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Item1, b[i].Item1);
            Assert.Equal(a[i].Item2, b[i].Item2, 0.02f);
            Assert.Equal(a[i].Item3, b[i].Item3, 0.02f);
            Assert.Equal(a[i].Item4, b[i].Item4);
        }
    }

    [Theory]
    [InlineData("این یک متن بلند است که باید در چند خط شکسته شود تا جای خود را در کادر پیدا کند", 200f)] // wraps
    [InlineData("\u2067سلام\u2069 Ali", null)] // an explicit direction control
    [InlineData("شکلک‌ها 😎", null)] // a fallback font
    [InlineData("سطر اول\u2028سطر دوم", null)] // two lines
    public void Texts_beyond_one_simple_line_take_the_full_layout(string text, float? width)
    {
        var style = new TextStyle { FontSize = 22, MaxWidth = width };
        var shaped = new TextCache(fx.Fonts, glyphAtlas: false).GetShaped(TextKey.PlainText(text, style));
        Assert.False(shaped.Quick);
        Assert.Equal(ShapedText.From(new TextLayout(fx.Fonts, text, style)).GlyphCount, shaped.GlyphCount);
    }
}
