/*
 * Checks how markup becomes styled spans and how text typed by users is kept out of that.
 * RichText.Parse gives a plain text plus spans, RichText.Escape and RichTextBuilder.Plain let user
 * text sit beside markup, and TextLayout carries colours and link ids through to characters and
 * rectangles on screen.
 */
using Platform.UI.Text;
using SkiaSharp;

namespace Platform.UI.Tests.Text;

[Collection("text")]
public sealed class RichTextTests(TextFixture fx)
{
    /// <summary>
    /// A span's style holds null where no open marker sets a value, so closing a marker brings back
    /// null, not false. The unclosed size marker still applies to the last span.
    /// </summary>
    [Fact]
    public void Markers_parse_nest_and_run_to_the_end_when_unclosed()
    {
        var c = RichText.Parse("a<b>b<color=#F00>c</color>d</b>e<size=40>f");
        Assert.Equal("abcdef", c.Text);
        var s = c.Spans;
        Assert.Equal(["a", "b", "c", "d", "e", "f"], s.Select(x => x.Text));
        Assert.Null(s[0].Style.Bold);
        Assert.True(s[1].Style.Bold);
        Assert.Equal(new SKColor(255, 0, 0), s[2].Style.Color);
        Assert.True(s[2].Style.Bold);
        Assert.Null(s[3].Style.Color);
        Assert.Null(s[4].Style.Bold);
        Assert.Equal(40f, s[5].Style.Size);
    }

    /// <summary>
    /// A short form digit is widened to a whole byte, so F gives 255 and not 15. The eight-digit
    /// form ends with alpha, and the shorter ones are opaque.
    /// </summary>
    [Theory]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("#102030", 0x10, 0x20, 0x30, 255)]
    [InlineData("#10203040", 0x10, 0x20, 0x30, 0x40)]
    public void Colours_in_three_forms(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new SKColor((byte)r, (byte)g, (byte)b, (byte)a), RichText.Parse($"<color={hex}>x</color>").Spans[0].Style.Color);
    }

    [Theory]
    [InlineData("<foo>x</foo>")]
    [InlineData("a < b > c")]
    [InlineData("<color=red>x</color>")]
    [InlineData("</b>x")]
    [InlineData("<b")]
    public void Anything_but_our_markers_stays_text(string s) => Assert.Equal(s, RichText.Parse(s).Text);

    [Fact]
    public void User_text_is_never_parsed()
    {
        // The sample already holds "&lt;", which must come back as those four characters and not
        // as a bracket.
        const string user = "<b>hi</b> & <color=#fff>x &lt;";
        Assert.Equal(user, TextContent.Plain(user).Text);
        Assert.Equal(user, new TextLayout(fx.Fonts, user, new TextStyle { RichText = true }).Text);
        Assert.Equal(user, RichText.Parse(RichText.Escape(user)).Text);

        var mixed = RichText.Parse("<color=#FF0000>" + RichText.Escape(user) + "</color>");
        // One span shows that the markers inside the escaped text opened none of their own.
        Assert.Single(mixed.Spans);
        Assert.Equal(user, mixed.Text);

        var built = new RichTextBuilder().Markup("<b>علی:</b> ").Plain(user).Build();
        Assert.Equal("علی: " + user, built.Text);
        Assert.True(built.Spans[0].Style.Bold);
        Assert.Null(built.Spans[^1].Style.Bold);
    }

    [Fact]
    public void Link_rectangles_carry_their_id()
    {
        var content = RichText.Parse("برای خرید <link=\"shop\">اینجا</link> را بزنید");
        var l = new TextLayout(fx.Fonts, content, new TextStyle { FontSize = 28, RichText = true });
        var link = Assert.Single(l.Links);
        Assert.Equal("shop", link.Id);
        // Searches the parsed text, since character indices in the layout count without the
        // markers.
        int at = content.Text.IndexOf("اینجا", StringComparison.Ordinal);
        // Index 2 is the middle of the five-letter word, so the point lies well inside the link's
        // rectangle.
        var ch = l.GetCharacter(at + 2);
        Assert.Equal("shop", l.LinkAt(ch.CenterX, (ch.Top + ch.Bottom) / 2));
        var first = l.GetCharacter(0);
        Assert.Null(l.LinkAt(first.CenterX, (first.Top + first.Bottom) / 2));
        Assert.Equal(new SKColor(255, 0, 0), new TextLayout(fx.Fonts, RichText.Parse("<color=#f00>x</color>"), new TextStyle()).GetCharacter(0).Color);
    }
}
