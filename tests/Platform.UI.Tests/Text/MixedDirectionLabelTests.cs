using Platform.UI.Text;
using Topten.RichTextKit;

namespace Platform.UI.Tests.Text;

/// <summary>
/// Labels that mix Persian and Latin words with digits, brackets and emoji: the characters stand on screen in the
/// visual order of the bidi resolution the conformance data checks, and both layouts draw the same glyphs. RichTextKit
/// cuts its runs where those levels change, with their direction: where its lines went wrong was the placing.
/// </summary>
[Collection("text")]
public sealed class MixedDirectionLabelTests(TextFixture fx)
{
    public static TheoryData<string, float?, bool> Labels => new()
    {
        // text, wrapping width, whether the quick layout takes it
        { "Hi سلام 5 دنیا", null, true },
        { "OK ممنون، ساعت ۱۲:۳۰ میام", null, true },
        { "Sara_7 گفت ۳ تا سکه 120 دارم", 400, true },
        { "GG بازی ۳ به ۲ تموم شد!", null, true },
        { "امتیاز Ali برابر 450 است، 66.7 %", null, true },
        { "Hi (سلام ۱۲) [دنیا 3]", null, true },
        { "سلام (Ali 12) دنیا", null, true },
        { "GG 😎 بازی ۲ شد", null, false },
        { "Ali \u2067سلام ۲\u2069 گفت 3", null, false }, // an isolate
        { "\u202Bسلام abc 12\u202C Sara", null, false }, // an embedding
        { "Hi سلام دنیا 25 خوبی؟ ok bye", 120, false }, // wrapped: the number leads its line
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Characters_stand_in_visual_order_and_both_layouts_agree(string text, float? width, bool quick)
    {
        var style = new TextStyle { FontSize = 22, MaxWidth = width };
        var layout = new TextLayout(fx.Fonts, text, style);

        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        int paragraph = BidiResolver.FirstStrongLevel(text) ?? 1;
        Assert.Equal(paragraph == 1, layout.IsRightToLeft);
        var levels = new byte[cps.Length];
        new BidiResolver().Resolve(cps, paragraph, levels);

        foreach (var line in layout.Block.Lines)
        {
            // White space ending a line is not drawn.
            int end = line.End;
            while (end > line.Start && BidiResolver.ClassOf(cps[end - 1]) == BidiClass.WS) end--;

            // RichTextKit's runs each hold one level, in that level's direction.
            foreach (var run in line.Runs)
            {
                if (run.RunKind != FontRunKind.Normal) continue;
                var own = Enumerable.Range(run.Start, run.Length).Where(i => i < end && !RemovedByX9(cps[i])).Select(i => levels[i]).Distinct().ToList();
                if (own.Count == 0) continue;
                Assert.True(own.Count == 1, $"'{text}': the run at {run.Start} holds levels {string.Join(", ", own)}");
                Assert.Equal((own[0] & 1) == 1, run.Direction == TextDirection.RTL);
            }

            // Taken in visual order, the characters' x never goes back (a ligature's characters may share one), and
            // a hit test finds each where it stands.
            var order = new int[end - line.Start];
            BidiResolver.Reorder(levels.AsSpan(line.Start, end - line.Start), order);
            float last = float.MinValue;
            int lastChar = -1;
            foreach (int k in order)
            {
                var g = layout.GetCharacter(layout.CodePointToChar(line.Start + k));
                if (g.Right - g.Left < 0.01f) continue; // nothing drawn
                Assert.True(g.CenterX >= last - 0.01f,
                    $"'{text}': character {g.CharIndex} stands at {g.CenterX:0.0}, left of character {lastChar} at {last:0.0} which comes before it");
                Assert.Equal(g.CharIndex, layout.CharAt(g.CenterX, (g.Top + g.Bottom) / 2));
                last = g.CenterX;
                lastChar = g.CharIndex;
            }
        }

        var shaped = new TextCache(fx.Fonts, glyphAtlas: false).GetShaped(TextKey.PlainText(text, style));
        Assert.Equal(quick, shaped.Quick);
        QuickLayoutTests.AssertSameAsFull(shaped, ShapedText.From(layout));
    }

    static bool RemovedByX9(int cp) => BidiResolver.ClassOf(cp) is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;
}
