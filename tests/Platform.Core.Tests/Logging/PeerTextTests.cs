/*
 * Checks that PeerText.Escape turns text into a single harmless-looking log line and keeps it
 * within a length limit. The table compares whole results under a roomy limit, and the second test
 * works at the edge of a limit of 10.
 */
using Platform.Core.Logging;

namespace Platform.Core.Tests.Logging;

public class PeerTextTests
{
    /// <summary>
    /// A backslash is doubled so that typed text "\n" stays distinct from an escaped line break.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "LiveOps.CollectItem", "LiveOps.CollectItem" },
        { "a\nb\r\tc", @"a\nb\r\tc" },
        { "x\n[CityServer] Listening on port 7777 for city 0.", @"x\n[CityServer] Listening on port 7777 for city 0." },
        { @"back\slash", @"back\\slash" },
        { "nul\0bell\u0007esc\u001B", @"nul\u0000bell\u0007esc\u001B" },
        { "line\u2028para\u2029", @"line\u2028para\u2029" },
        { "\u202Eevil\u2066", @"\u202Eevil\u2066" },
        { "ماه‌پیکر 🎈", "ماه‌پیکر 🎈" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Control_and_reordering_characters_become_escapes_and_ordinary_text_stays(string text, string logged)
    {
        Assert.Equal(logged, PeerText.Escape(text, 200));
        Assert.DoesNotContain('\n', PeerText.Escape(text, 200));
    }

    [Fact]
    public void Long_text_is_cut_with_a_mark_and_never_inside_an_escape_or_a_pair()
    {
        Assert.Equal(new string('a', 9) + "…", PeerText.Escape(new string('a', 50), 10));
        // The mark counts towards the limit: eight letters plus a two-character escape would fill
        // all 10, so the cut falls before the escape.
        Assert.Equal("abcdefgh…", PeerText.Escape("abcdefgh\n\n\n", 10));
        Assert.Equal("abcdefghi…", PeerText.Escape("abcdefghi🎈", 10));
        Assert.Equal("", PeerText.Escape(null));
        Assert.Equal(@"lone\uD800 and \uDC00", PeerText.Escape("lone\uD800 and \uDC00"));
        var plain = "short";
        // Text that needs no change comes back as the same instance, without a copy.
        Assert.Same(plain, PeerText.Escape(plain));
    }
}
