/*
 * Checks line breaking, alignment, automatic sizing, caret movement, hit testing and selection of
 * TextLayout, mostly on right-to-left text mixed with Latin words and digits. Expected values are
 * mainly taken from other measurements of the same fonts, such as the width of two words, so few
 * tests depend on exact glyph sizes. Character indices count UTF-16 units in logical order, and
 * caret position i lies before character i.
 */
using Platform.UI.Text;

namespace Platform.UI.Tests.Text;

[Collection("text")]
public sealed class LayoutAndCaretTests(TextFixture fx)
{
    /// <summary>
    /// Shared base style; tests vary it using with, which copies the record and leaves this one
    /// unchanged.
    /// </summary>
    static readonly TextStyle Rtl = new() { FontSize = 28, Direction = TextBaseDirection.Rtl };

    [Fact]
    public void Wrapping_line_limits_and_ellipsis()
    {
        const string word = "سلام";
        float w1 = new TextLayout(fx.Fonts, word, Rtl).Width;
        float w2 = new TextLayout(fx.Fonts, word + " " + word, Rtl).Width;
        var six = string.Join(" ", Enumerable.Repeat(word, 6));

        // The limit is the width of two words plus a little slack, so six equal words break into
        // three lines of two.
        var wrapped = new TextLayout(fx.Fonts, six, Rtl with { MaxWidth = w2 + 2 });
        Assert.Equal(3, wrapped.LineCount);
        Assert.True(wrapped.Width <= w2 + 2.01f);
        // Unwrapped, the six words measure about three times w2 plus two more spaces, so 2.5
        // separates that from the wrapped width.
        Assert.True(wrapped.PreferredWidth > 2.5f * w2, "preferred width is the unwrapped one");

        // Two lines are allowed where three are needed, so the text must be cut and the last line
        // must end in an ellipsis run.
        var limited = new TextLayout(fx.Fonts, six, Rtl with { MaxWidth = w2 + 2, MaxLines = 2, Ellipsis = true });
        Assert.Equal(2, limited.LineCount);
        Assert.True(limited.Truncated);
        Assert.Contains(limited.Block.Lines[^1].Runs, r => r.RunKind == Topten.RichTextKit.FontRunKind.Ellipsis);

        var spaced = new TextLayout(fx.Fonts, six, Rtl with { MaxWidth = w2 + 2, LineSpacing = 2f });
        Assert.True(spaced.Height > wrapped.Height * 1.7f);
        Assert.True(w1 > 0);
    }

    [Theory]
    [InlineData(TextAlign.Auto, true)]
    [InlineData(TextAlign.Right, true)]
    [InlineData(TextAlign.Left, false)]
    public void Alignment_puts_a_short_line_on_its_side(TextAlign align, bool right)
    {
        var l = new TextLayout(fx.Fonts, "سلام", Rtl with { MaxWidth = 400, Align = align });
        var c = l.GetCharacter(0);
        // Character 0 is the rightmost letter of the word and character 3 the leftmost, so each
        // side is checked by the letter that should touch it, within 10 units of the 400-wide box.
        if (right) Assert.True(c.Right > 390); else Assert.True(l.GetCharacter(3).Left < 10);
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_the_last()
    {
        var text = string.Join(" ", Enumerable.Repeat("کتاب خوب", 8));
        var l = new TextLayout(fx.Fonts, text, Rtl with { MaxWidth = 300, Align = TextAlign.Justified });
        Assert.True(l.LineCount >= 3);
        var onFirst = Enumerable.Range(0, text.Length).Where(i => text[i] != ' ').Select(l.GetCharacter).Where(c => c.Line == 0).ToList();
        Assert.InRange(onFirst.Min(c => c.Left), -0.5f, 1.5f);
        Assert.InRange(onFirst.Max(c => c.Right), 298.5f, 300.5f);
        // the caret follows the moved glyphs: before a letter of a right-to-left word is that letter's right edge
        var letter = onFirst[onFirst.Count / 2];
        Assert.InRange(l.GetCaret(letter.CharIndex).X, letter.Right - 0.5f, letter.Right + 0.5f);
    }

    [Fact]
    public void Auto_size_finds_the_largest_size_that_fits()
    {
        var box = new TextStyle { Direction = TextBaseDirection.Rtl, MaxWidth = 200, MaxHeight = 50, AutoSizeMin = 8, AutoSizeMax = 40 };
        var longText = new TextLayout(fx.Fonts, "این یک متن بلند است که باید کوچک شود تا جا شود", box);
        // The upper bound lies just below AutoSizeMax, so the test fails if the long text was not
        // shrunk at all.
        Assert.InRange(longText.FontSize, 8, 39.9f);
        Assert.True(longText.Height <= 50.01f && !longText.Truncated);
        // Equal minimum and maximum pin the size to one unit above the one found. If that still
        // fitted, the search would have stopped too early.
        var bigger = new TextLayout(fx.Fonts, longText.Text, box with { AutoSizeMin = longText.FontSize + 1, AutoSizeMax = longText.FontSize + 1 });
        Assert.True(bigger.Truncated || bigger.Height > 50);
        Assert.Equal(40, new TextLayout(fx.Fonts, "سلام", box with { MaxHeight = 100 }).FontSize);
    }

    [Fact]
    public void Auto_size_on_one_line_keeps_the_largest_size_a_short_text_fits_and_shrinks_a_long_one_whole()
    {
        // A single line rules out wrapping, so a text that is too wide can only fit by shrinking.
        // The short time keeps the maximum of 22, while the longer one must come out at 21 or
        // less.
        var line = new TextStyle { Direction = TextBaseDirection.Rtl, MaxWidth = 96, MaxLines = 1, AutoSizeMin = 8, AutoSizeMax = 22 };
        Assert.Equal(22, new TextLayout(fx.Fonts, "01:02:04", line).FontSize);
        const string far = "1099 روز و 20 ساعت";
        var shrunk = new TextLayout(fx.Fonts, far, line);
        Assert.InRange(shrunk.FontSize, 8, 21);
        Assert.InRange(shrunk.Width, 1, 96);
        // Every letter is laid out: the last one too.
        Assert.True(shrunk.GetCharacter(far.Length - 1).Right > shrunk.GetCharacter(far.Length - 1).Left);
    }

    [Fact]
    public void Caret_x_is_monotonic_within_each_direction_run()
    {
        // کتاب (0-3) RTL, space, Hello (5-9) LTR, space, ۱۲۳ (11-13)
        var l = new TextLayout(fx.Fonts, "کتاب Hello ۱۲۳", Rtl);
        // One more caret than characters: 14 characters give positions 0 to 14.
        var xs = Enumerable.Range(0, l.Text.Length + 1).Select(i => l.GetCaret(i).X).ToArray();
        for (int i = 1; i <= 3; i++) Assert.True(xs[i] < xs[i - 1], $"RTL caret {i}");
        // Starts at 7 because position 5 is the border between the space and Hello, where the
        // caret has two possible places. Comparisons stay inside a run, where x falls with the
        // index in Persian and rises in Latin and digits.
        for (int i = 7; i <= 9; i++) Assert.True(xs[i] > xs[i - 1], $"LTR caret {i}");
        for (int i = 12; i <= 13; i++) Assert.True(xs[i] > xs[i - 1], $"digit caret {i}");
    }

    [Fact]
    public void Hit_test_round_trips_caret_positions()
    {
        var l = new TextLayout(fx.Fonts, "قیمت 120 سکه و Ali می\u200Cخواد", Rtl with { MaxWidth = 220 });
        Assert.True(l.LineCount >= 2);
        int checkedStops = 0;
        foreach (var i in l.CaretStops())
        {
            // Where runs of different direction meet, one place on screen stands for two logical positions
            // (and one position has two places); the side flag keeps the caret where it was.
            var c = l.GetCaret(i);
            // Half the caret's height keeps the point inside its own line. The alt flag goes back
            // into GetCaret, since the index alone does not say which of the two places at a
            // direction change was hit.
            int hit = l.HitTest(c.X, (c.Top + c.Bottom) / 2, out bool alt);
            var back = l.GetCaret(hit, alt);
            Assert.Equal(c.Line, back.Line);
            Assert.True(MathF.Abs(back.X - c.X) < 0.5f, $"index {i} -> {hit}/{alt}: x {c.X} vs {back.X}");
            // A stop is interior when both neighbours are non-spaces with the same direction on
            // the same line. There the index must come back exactly; at other stops the line and
            // the x position are enough.
            bool interior = i > 0 && i < l.Text.Length && l.Text[i - 1] != ' ' && l.Text[i] != ' '
                && l.GetCharacter(i - 1).RightToLeft == l.GetCharacter(i).RightToLeft && l.GetCharacter(i - 1).Line == l.GetCharacter(i).Line;
            if (interior) { Assert.Equal(i, hit); checkedStops++; }
        }
        // Keeps the exact check from passing because hardly any stop counted as interior.
        Assert.True(checkedStops > 10);
        // interior of a run: exact index
        var mid = l.GetCaret(2);
        Assert.Equal(2, l.HitTest(mid.X, (mid.Top + mid.Bottom) / 2));
    }

    [Fact]
    public void Caret_moves_visually_and_logically()
    {
        var l = new TextLayout(fx.Fonts, "کتاب Hello", Rtl);
        Assert.Equal(1, l.MoveVisual(0, right: false)); // left in Persian goes forward
        Assert.Equal(1, l.MoveLogical(0, forward: true));
        Assert.Equal(2, l.MoveVisual(1, right: false));
        Assert.Equal(1, l.MoveVisual(2, right: true));
        Assert.Equal(7, l.MoveVisual(6, right: true)); // inside Hello, right goes forward
        // From index 6, left leads to the outer edge of Hello, a direction border. The flag
        // returned has to be handed on to GetCaret to get that edge and not the other place of the
        // same index.
        int left = l.MoveVisual(6, alt: false, right: false, out bool alt);
        Assert.True(l.GetCaret(left, alt).X < l.GetCaret(6).X);
        Assert.True(l.GetCaret(left, alt).X <= l.GetCharacter(5).Left + 0.5f); // the left edge of Hello

        var emoji = new TextLayout(fx.Fonts, "a😎b", new TextStyle());
        // The emoji takes the two UTF-16 units 1 and 2, so a step goes from 1 to 3 and back,
        // passing over 2.
        Assert.Equal(3, emoji.MoveLogical(1, true)); // never inside a surrogate pair
        Assert.Equal(1, emoji.MoveLogical(3, false));
    }

    [Fact]
    public void Empty_text_and_a_trailing_break_still_place_the_caret()
    {
        var empty = new TextLayout(fx.Fonts, "", Rtl with { MaxWidth = 200 });
        var c = empty.GetCaret(0);
        Assert.Equal(200, c.X); // right side of an RTL field
        Assert.True(c.Bottom - c.Top > 20);

        var one = new TextLayout(fx.Fonts, "سلام", Rtl);
        var two = new TextLayout(fx.Fonts, "سلام\n", Rtl);
        var end = two.GetCaret(5);
        Assert.Equal(1, end.Line);
        Assert.True(end.Top >= one.Height - 0.5f);
        Assert.True(two.Height > one.Height * 1.8f);
        // A click anywhere in the empty last line has one possible answer, the position after the
        // break.
        Assert.Equal(5, two.HitTest(10, end.Top + 5));
    }

    [Fact]
    public void Selection_rectangles_follow_bidi_order()
    {
        var l = new TextLayout(fx.Fonts, "سلام Hello", Rtl);
        var hello = l.GetSelectionRects(5, 10);
        Assert.Single(hello);
        // Hello runs left to right, so its first letter gives the left edge of the rectangle and
        // its last letter the right edge.
        Assert.InRange(hello[0].Left, l.GetCharacter(5).Left - 0.5f, l.GetCharacter(5).Left + 0.5f);
        Assert.InRange(hello[0].Right, l.GetCharacter(9).Right - 0.5f, l.GetCharacter(9).Right + 0.5f);

        // "ام" + space + "Hel": the left end of سلام and the left end of Hello, apart on screen.
        var cross = l.GetSelectionRects(2, 8);
        // From left to right the screen shows Hello, the space, then سلام. Characters 2 to 7 take
        // "Hel" at the far left, and the space with the left half of سلام further right. The
        // unselected "lo" lies between them, so one logical range needs two rectangles.
        Assert.Equal(2, cross.Count);
        Assert.True(cross.Min(r => r.Left) < l.GetCharacter(5).Right);
        Assert.Empty(l.GetSelectionRects(3, 3));
        // The two ends may come in either order, as when a selection is dragged backwards.
        Assert.Equal(l.GetSelectionRects(2, 8).Count, l.GetSelectionRects(8, 2).Count);
    }
}
