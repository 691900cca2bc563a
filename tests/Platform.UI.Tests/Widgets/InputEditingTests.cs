/*
 * Drives TextEditModel without any widget or font: a test sets text, limits and caret, applies an
 * edit and compares the resulting string. Carets and limits count UTF-16 units, while deletions
 * and cuts must respect whole emoji and letters with their marks.
 */
using Platform.UI.Widgets;

namespace Platform.UI.Tests.Widgets;

public sealed class InputEditingTests
{
    const string Zwnj = "\u200C";

    /// <summary>
    /// The caret counts units, so it stands at 6 after four letters and one emoji. Removing that
    /// emoji takes two units, but removing a kasra takes only the mark and leaves its letter.
    /// </summary>
    public static TheoryData<string, string, int, string, string> EditCases => new()
    {
        // name, text, caret, action, expected text
        { "persian insert mid-word", "سلام", 2, "type:ب", "سلبام" },
        { "backspace over a joined letter", "کتاب", 4, "backspace", "کتا" },
        { "backspace over a zwnj joins the letters again", "می" + Zwnj, 3, "backspace", "می" },
        { "backspace after zwnj word part", "می" + Zwnj + "خواهم", 3, "backspace", "میخواهم" },
        { "backspace over an emoji removes the pair", "سلام😎", 6, "backspace", "سلام" },
        { "backspace over an emoji with variation selector", "x☹️", 3, "backspace", "x" },
        { "delete forward over an emoji", "😎ب", 0, "delete", "ب" },
        { "backspace over a kasra removes only the mark", "خانه\u0650", 5, "backspace", "خانه" },
    };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void Editing(string name, string text, int caret, string action, string expected)
    {
        _ = name;
        var m = new TextEditModel { Text = text };
        m.SetCaret(caret);
        // The text to type follows the five characters of "type:".
        if (action.StartsWith("type:")) m.Insert(action[5..]);
        else if (action == "backspace") m.Backspace();
        else m.Delete();
        Assert.Equal(expected, m.Text);
    }

    /// <summary>
    /// Insert returns false when nothing fits: 159 plus the emoji's two units would make 161, so
    /// the text stays as it was.
    /// </summary>
    [Fact]
    public void The_160_limit_counts_code_units_and_never_splits_an_emoji_or_a_mark()
    {
        var m = new TextEditModel { CharacterLimit = 160 };
        m.Insert(new string('ا', 159));
        Assert.False(m.Insert("😎"));          // two units do not fit into one
        Assert.Equal(159, m.Text.Length);
        m.Insert("ب");
        Assert.Equal(160, m.Text.Length);

        // A cut that would leave a mark without its letter falls before the letter.
        Assert.Equal("ab", TextEditModel.CutToFit("abc\u0650d", 3));
        Assert.Equal("ab", TextEditModel.CutToFit("ab😎", 3));

        // Pasting over a selection replaces it and is cut to what fits.
        var p = new TextEditModel { CharacterLimit = 10, Text = "0123456789" };
        // The selection of two is removed first, leaving eight of ten units. Only "AB" of the
        // pasted text fits, and the caret ends after it at 4.
        p.Anchor = 2; p.Caret = 4;
        p.Insert("ABCDEFG");
        Assert.Equal("01AB456789", p.Text);
        Assert.Equal(4, p.Caret);
    }

    /// <summary>
    /// Seven lines mean six line breaks. The insert is cut before the seventh break, and a further
    /// break alone is refused.
    /// </summary>
    [Fact]
    public void Seven_lines_at_most_and_single_line_drops_line_breaks()
    {
        var m = new TextEditModel { MultiLine = true, LineLimit = 7 };
        m.Insert("1\n2\n3\n4\n5\n6\n7\n8\n9");
        Assert.Equal("1\n2\n3\n4\n5\n6\n7", m.Text); // the eighth line break and what follows do not fit
        Assert.False(m.Insert("\n"));

        var single = new TextEditModel();
        single.Insert("a\nb");
        Assert.Equal("ab", single.Text);
    }

    /// <summary>
    /// Persian, Arabic and ASCII digits all pass as typed, without conversion. A minus is kept only
    /// at the start and a decimal point only once.
    /// </summary>
    public static TheoryData<ContentType, string, string> ContentCases => new()
    {
        { ContentType.IntegerNumber, "۱2a٣-", "۱2٣" },
        { ContentType.IntegerNumber, "-۴۵", "-۴۵" },
        { ContentType.DecimalNumber, "3.1.4", "3.14" },
        { ContentType.Pin, "12ab34", "1234" },
        { ContentType.Alphanumeric, "ab c!۱", "abc۱" },
        { ContentType.EmailAddress, "a b@c.d", "ab@c.d" },
        { ContentType.Name, "علی" + "\u200C" + "رضا 1", "علی\u200Cرضا " },
    };

    [Theory]
    [MemberData(nameof(ContentCases))]
    public void Content_types_filter_typed_characters_in_typed_order(ContentType type, string typed, string expected)
    {
        var m = new TextEditModel { ContentType = type };
        // One character at a time, so each is judged against what is already there: in "3.1.4" the
        // second point is refused and the 4 still follows.
        foreach (var ch in typed) m.Insert(ch.ToString());
        Assert.Equal(expected, m.Text);
    }
}
