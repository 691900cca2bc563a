using System.Text.RegularExpressions;

namespace Game.Chat.Public;

/// <summary>The ranges an outgoing message is shown masked with: flagged chunks, English words and links.</summary>
public sealed partial class ChatManager
{
    /// <summary>Most ranges a record carries; the last one kept stretches over the rest.</summary>
    public const int MaxFilteredRanges = 15;

    /// <summary>Characters the classifier sees at once.</summary>
    public const int ChunkLength = 100;

    /// <summary>The text with every "&lt;...&gt;" removed, so no rich-text tag travels.</summary>
    public static string RemoveTags(string? text) => string.IsNullOrEmpty(text) ? text ?? string.Empty : Tags().Replace(text, "");

    /// <summary>Sorted, merged (touching ranges too) and at most <see cref="MaxFilteredRanges"/> (start, length) pairs.</summary>
    public static List<(int Start, int Length)> CollectFilteredRanges(string? text)
    {
        var ranges = new List<(int Start, int Length)>();
        if (Singleton is not { } manager || string.IsNullOrEmpty(text)) return ranges;
        var checker = manager.swearChecker;
        if (checker is not null)
        {
            var p = 0;
            while (p < text.Length)
            {
                var n = NextChunkLength(text, p);
                if (checker.Check(text.Substring(p, n))) ranges.Add((p, n));
                p += n;
            }
            checker.FindRegexRanges(text, ranges);
        }
        return MergeAndCap(ranges);
    }

    /// <summary>Up to 100 characters, cut before the window's last space unless the window reaches the end; at least 1.</summary>
    public static int NextChunkLength(string text, int p)
    {
        var n = Math.Min(ChunkLength, text.Length - p);
        if (p + n < text.Length)
        {
            var k = text.LastIndexOf(' ', p + n - 1, n);
            if (k >= 0) n = k - p;
        }
        return Math.Max(n, 1);
    }

    /// <summary>Sorts by start, merges overlapping or touching ranges, and stretches the 15th over any that follow.</summary>
    public static List<(int Start, int Length)> MergeAndCap(IEnumerable<(int Start, int Length)> ranges)
    {
        var merged = new List<(int Start, int Length)>();
        foreach (var (start, length) in ranges.OrderBy(r => r.Start))
        {
            if (merged.Count > 0)
            {
                var (lastStart, lastLength) = merged[^1];
                var lastEnd = lastStart + lastLength;
                if (start <= lastEnd)
                {
                    merged[^1] = (lastStart, Math.Max(lastEnd, start + length) - lastStart);
                    continue;
                }
            }
            merged.Add((start, length));
        }
        if (merged.Count > MaxFilteredRanges)
        {
            var end = merged[^1].Start + merged[^1].Length;
            var keep = merged[MaxFilteredRanges - 1];
            merged.RemoveRange(MaxFilteredRanges, merged.Count - MaxFilteredRanges);
            merged[^1] = (keep.Start, end - keep.Start);
        }
        return merged;
    }

    /// <summary>The flat (start, length) list of the text's ranges, and in <paramref name="filteredChat"/> the starred copy.</summary>
    public static FixedIntList FilterChat(string? chat, out string filteredChat)
    {
        var list = new FixedIntList();
        filteredChat = chat ?? string.Empty;
        if (string.IsNullOrEmpty(chat)) return list;
        var chars = chat.ToCharArray();
        foreach (var (start, length) in CollectFilteredRanges(chat))
        {
            list.Add(start);
            list.Add(length);
            for (var i = start; i < start + length && i < chars.Length; i++) chars[i] = '*';
        }
        filteredChat = new string(chars);
        return list;
    }

    /// <summary>The first range as (start, start + length), or (0, 0) when nothing is masked.</summary>
    public static void GetFirstFilterIndices(string? text, out int start, out int end)
    {
        start = end = 0;
        if (string.IsNullOrEmpty(text)) return;
        var ranges = CollectFilteredRanges(text);
        if (ranges.Count == 0) return;
        start = ranges[0].Start;
        end = ranges[0].Start + ranges[0].Length;
    }

    [GeneratedRegex("<.*?>")]
    private static partial Regex Tags();
}
