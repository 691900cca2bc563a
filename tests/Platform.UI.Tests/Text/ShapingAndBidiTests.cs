/*
 * Checks the glyphs chosen for Persian letters, the order of characters on screen, the base
 * direction and the fallback fonts. Tests lay out a string through Lay, then compare glyph ids
 * from GlyphOf or positions from GetCharacter. Expected forms come from laying out shorter words
 * in the same font, so no glyph id is written down here. Character indices count UTF-16 units of
 * the stored string, whatever its order on screen.
 */
using Platform.UI.Text;

namespace Platform.UI.Tests.Text;

[Collection("text")]
public sealed class ShapingAndBidiTests(TextFixture fx)
{
    static readonly TextStyle Rtl = new() { FontSize = 32, Direction = TextBaseDirection.Rtl };

    /// <summary>
    /// Without a style the base direction is forced right to left; a test of automatic direction
    /// has to pass a style of its own.
    /// </summary>
    TextLayout Lay(string s, TextStyle? style = null) => new(fx.Fonts, s, style ?? Rtl);

    /// <summary>
    /// Takes the first glyph reported for the character and throws if there is none.
    /// </summary>
    ushort GlyphOf(TextLayout l, int charIndex) => l.Glyphs().First(g => g.CharIndex == charIndex).Glyph;

    [Fact]
    public void Joining_letters_take_contextual_forms()
    {
        // Each letter of "بیشتر" joins a neighbour, so none keeps its isolated glyph.
        const string word = "بیشتر";
        var joined = Lay(word);
        for (int i = 0; i < word.Length; i++)
            Assert.NotEqual(GlyphOf(Lay(word[i].ToString()), 0), GlyphOf(joined, i));
        // Five letters must give five different glyphs; a repeated one, as a missing-glyph box
        // would be, lowers the count.
        Assert.True(joined.Glyphs().Select(g => g.Glyph).Distinct().Count() == word.Length);
    }

    [Fact]
    public void Zwnj_breaks_joining_and_draws_nothing()
    {
        // The ZWNJ is a character of its own at index 2, so خ stands at 3 here and at 2 in the
        // string without it.
        var with = Lay("می\u200Cخوای");
        var without = Lay("میخوای");
        // ی before the ZWNJ ends its word (final form, as in "می" alone); without it, it is medial.
        Assert.Equal(GlyphOf(Lay("می"), 1), GlyphOf(with, 1));
        Assert.NotEqual(GlyphOf(without, 1), GlyphOf(with, 1));
        // خ after the ZWNJ starts a new joining group: initial form, as at the start of "خوای".
        Assert.Equal(GlyphOf(Lay("خوای"), 0), GlyphOf(with, 3));
        var zwnj = with.GetCharacter(2);
        Assert.True(zwnj.Right - zwnj.Left < 0.5f, "ZWNJ must have no visible width");
        Assert.Equal(0, with.MissingGlyphs);

        // "می\u200Cخواهم" shapes into more separate joining groups with its ZWNJ than without.
        var a = Lay("می\u200Cخواهم");
        var b = Lay("میخواهم");
        Assert.Equal("می\u200Cخواهم", a.Text);
        Assert.NotEqual(GlyphOf(a, 1), GlyphOf(b, 1));
        Assert.True(a.Glyphs().Select(g => g.CharIndex).Distinct().Count() > b.Glyphs().Select(g => g.CharIndex).Distinct().Count());
    }

    /// <summary>
    /// Even the bare numbers are laid out with a right-to-left base. A colon, slash or point
    /// between two digits must stay part of the number, or "05:02" would show as "02:05". For "66.7
    /// %" only the number's four characters are listed, not the space and the sign.
    /// </summary>
    public static TheoryData<string, int[]> LeftToRightOrders => new()
    {
        // text, char indices expected from left to right on screen
        { "05:02", [0, 1, 2, 3, 4] },
        { "12:05", [0, 1, 2, 3, 4] },
        { "۱۲:۳۴", [0, 1, 2, 3, 4] },
        { "3/8", [0, 1, 2] },
        { "66.7 %", [0, 1, 2, 3] },
        { "قیمت 120 سکه", [5, 6, 7] },
        { "سلام دنیا ۱۲۳ خوش آمدید", [10, 11, 12] },
        { "امتیاز: 450 و Ali آنلاین است", [8, 9, 10] },
        { "امتیاز: 450 و Ali آنلاین است", [14, 15, 16] },
    };

    [Theory]
    [MemberData(nameof(LeftToRightOrders))]
    public void Number_and_latin_runs_read_left_to_right_inside_rtl_text(string text, int[] order)
    {
        var l = Lay(text);
        Assert.Equal(text, l.Text); // shaping never changes the stored string
        // Centres are compared strictly, so two characters sharing one position would fail too.
        var xs = order.Select(i => l.GetCharacter(i).CenterX).ToArray();
        for (int i = 1; i < xs.Length; i++)
            Assert.True(xs[i] > xs[i - 1], $"'{text}': char {order[i]} should be right of char {order[i - 1]} ({xs[i]} <= {xs[i - 1]})");
    }

    [Fact]
    public void Runs_of_a_mixed_sentence_go_right_to_left()
    {
        // امتیاز | : | 450 | و | Ali | آنلاین | است  from right to left
        const string s = "امتیاز: 450 و Ali آنلاین است";
        var l = Lay(s);
        // One character per run is enough because runs do not overlap: the 4 at index 8 is the
        // leftmost digit of 450, yet it still stands right of و at 12.
        int[] firstOfRun = [0, 8, 12, 14, 18, 25];
        var xs = firstOfRun.Select(i => l.GetCharacter(i).CenterX).ToArray();
        for (int i = 1; i < xs.Length; i++) Assert.True(xs[i] < xs[i - 1], $"run at {firstOfRun[i]} should be left of run at {firstOfRun[i - 1]}");

        var hello = Lay("سلام دنیا ۱۲۳ خوش آمدید");
        // The left edge of the first word is the smallest Left of its four letters; what follows
        // must end there, give or take half a unit.
        float salamLeft = Enumerable.Range(0, 4).Min(i => hello.GetCharacter(i).Left);
        Assert.All(Enumerable.Range(4, hello.Text.Length - 4), i => Assert.True(hello.GetCharacter(i).Right <= salamLeft + 0.5f));
    }

    [Fact]
    public void Line_separator_starts_a_new_line()
    {
        var l = Lay("خط اول\u2028خط دوم");
        Assert.Equal(2, l.LineCount);
        Assert.Equal(0, l.GetCharacter(0).Line);
        // The separator is character 6 and keeps its place in the text, so 7 is the first letter
        // of the second line.
        Assert.Equal(1, l.GetCharacter(7).Line);
        Assert.Equal("خط اول\u2028خط دوم", l.Text);
    }

    /// <summary>
    /// Each automatic case passes a fresh TextStyle, because the default of Lay would force the
    /// answer.
    /// </summary>
    [Fact]
    public void Base_direction_auto_follows_the_first_strong_character()
    {
        Assert.True(Lay("Ali سلام", new TextStyle()).IsRightToLeft == false);
        Assert.True(Lay("سلام Ali", new TextStyle()).IsRightToLeft);
        Assert.True(Lay("123", new TextStyle()).IsRightToLeft); // no strong character: our labels default to RTL
        Assert.True(Lay("Ali", Rtl).IsRightToLeft); // forced
    }

    [Fact]
    public void Missing_glyphs_are_counted_and_emoji_come_from_the_emoji_font()
    {
        // The registry is shared by the tests of the collection, so its total is compared with the
        // value before and not with a fixed number.
        long before = fx.Fonts.MissingGlyphCount;
        // U+E000 is a private use character, picked as one the fonts have no glyph for.
        var l = Lay("سلام \uE000");
        Assert.Equal(1, l.MissingGlyphs);
        Assert.Equal(before + 1, fx.Fonts.MissingGlyphCount);
        Assert.NotEqual(0, GlyphOf(l, 5)); // drawn as a box, not dropped
        Assert.Equal("سلام \uE000", l.Text);

        var e = Lay("سلام 😎 😉 ✨ 📱 👊 🎉 📦 ☹️ 👌");
        if (fx.Fonts.Emoji != null)
        {
            Assert.Equal(0, e.MissingGlyphs);
            // Most emoji here take two UTF-16 units and ✨ one, hence the uneven steps. RichTextKit
            // counts code points, so each index is converted first: 8 becomes 7, as the emoji at 5
            // is a single code point.
            Assert.All(new[] { 5, 8, 11, 13, 16, 19, 22, 25, 28 }, i =>
                Assert.Same(fx.Fonts.Emoji, e.Block.FontRuns[e.Block.FindFontRunForCodePointIndex(e.CharToCodePoint(i))].Typeface));
        }
    }

    [Fact]
    public void Without_the_primary_fonts_text_still_shows_in_the_fallback()
    {
        // A folder that does not exist leaves only the fallback to load. The registry is this
        // test's own, so the shared one keeps its fonts.
        using var fonts = FontRegistry.Load(Path.Combine(Path.GetTempPath(), "no-such-font-folder"));
        Assert.NotEqual(FontRegistry.DefaultFamily, fonts.FamilyName);
        var l = new TextLayout(fonts, "Ali 12:05", new TextStyle());
        Assert.True(l.Width > 20);
        Assert.Equal(0, l.MissingGlyphs);
    }

    /// <summary>
    /// Digits are replaced in place, so stored order and the other characters stay.
    /// </summary>
    [Theory]
    [InlineData("0123456789", "۰۱۲۳۴۵۶۷۸۹")]
    [InlineData("12:05", "۱۲:۰۵")]
    [InlineData("66.7 %", "۶۶.۷ %")]
    [InlineData("سکه 5", "سکه ۵")]
    public void Persian_digits_keep_order(string ascii, string persian)
    {
        Assert.Equal(persian, PersianDigits.ToPersian(ascii));
        Assert.Equal(ascii, PersianDigits.ToAscii(persian));
        // These are Arabic digits, not Persian ones: ToAscii accepts both sets, so it is more than
        // the inverse of ToPersian.
        Assert.Equal("123", PersianDigits.ToAscii("١٢٣"));
    }
}
