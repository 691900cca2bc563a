/*
 * Runs each usable line of Unicode's bidi conformance file through BidiResolver and compares
 * paragraph level, character levels and visual order. A line has five fields separated by
 * semicolons: code points, requested direction, expected paragraph level, expected levels and
 * expected order. Mismatches are collected instead of stopping at the first, so a failure shows
 * several cases at once.
 */
using System.Globalization;
using System.Text;
using Platform.UI.Text;
using Xunit.Abstractions;

namespace Platform.UI.Tests.Text;

/// <summary>The text layer's bidi against the Unicode conformance data, line by line.</summary>
public sealed class BidiConformanceTests(ITestOutputHelper output)
{
    // Debian's unicode-data, which the set-up script installs.
    const string DataFile = "/usr/share/unicode/BidiCharacterTest.txt";

    [Fact]
    public void Levels_and_visual_order_match_the_conformance_data()
    {
        Assert.True(File.Exists(DataFile), $"{DataFile} is missing: tools/setup.sh installs it (Debian package unicode-data)");
        var resolver = new BidiResolver();
        int ran = 0, noStrong = 0;
        var failures = new List<string>();
        var levels = new byte[256];
        var order = new int[256];
        var kept = new List<int>();
        var keptLevels = new List<byte>();
        foreach (var (line, number) in File.ReadLines(DataFile).Select((l, i) => (l, i + 1)))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(';');
            var cps = f[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => int.Parse(h, NumberStyles.HexNumber)).ToArray();
            // The resolver takes code points, but FirstStrongLevel takes a string, where a code
            // point above U+FFFF becomes a surrogate pair. Indices below therefore refer to cps,
            // not to text.
            var text = string.Concat(cps.Select(char.ConvertFromUtf32));
            int paragraph;
            switch (f[1])
            {
                case "0": paragraph = 0; break;
                case "1": paragraph = 1; break;
                default:
                    // Auto: with no strong character the file's paragraph is left-to-right, ours Persian.
                    if (BidiResolver.FirstStrongLevel(text) is not { } first) { noStrong++; continue; }
                    // For automatic direction the level comes from the first strong character, and
                    // the check against the file's third field then tests that detection too.
                    paragraph = first;
                    break;
            }
            ran++;
            // Both buffers are reused between lines and grow together, so testing the length of
            // one is enough. They may be longer than the current line, which is why later reads
            // stop at cps.Length or kept.Count.
            if (levels.Length < cps.Length) { levels = new byte[cps.Length]; order = new int[cps.Length]; }
            resolver.Resolve(cps, paragraph, levels);

            var expected = f[3].Split(' ');
            kept.Clear();
            keptLevels.Clear();
            bool ok = paragraph == int.Parse(f[2], CultureInfo.InvariantCulture);
            for (int i = 0; i < cps.Length; i++)
            {
                // An x marks a character that the bidi algorithm removes, so it has no level and
                // no place in the order. The two kept lists stay parallel: one holds the original
                // index, the other the level found.
                if (expected[i] == "x") continue;
                kept.Add(i);
                keptLevels.Add(levels[i]);
                ok &= levels[i] == int.Parse(expected[i], CultureInfo.InvariantCulture);
            }
            BidiResolver.Reorder(keptLevels.ToArray(), order);
            // Reorder works on positions in the shortened list, and kept turns them back into the
            // file's indices. With expected levels "1 x 2", kept is [0, 2], the levels [1, 2]
            // reorder to [1, 0], and the result is "2 0".
            var visual = string.Join(' ', order.Take(kept.Count).Select(k => kept[k]));
            ok &= visual == f[4].Trim();
            if (!ok && failures.Count < 20)
                failures.Add($"line {number}: {line}\n  got levels {string.Join(' ', levels.Take(cps.Length))}, order {visual}");
        }
        output.WriteLine($"{ran} lines run, {noStrong} skipped (auto direction with no strong character)");
        // Keeps a file with nothing but comments or skipped lines from passing as a success.
        Assert.True(ran > 0, "no conformance line ran");
        Assert.True(failures.Count == 0, $"{failures.Count} (first shown) of {ran} lines differ:\n" + string.Join('\n', failures));
    }
}
