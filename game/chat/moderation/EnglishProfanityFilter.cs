using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;

namespace Game.Chat.Moderation;

/// <summary>
/// Finds English profanity and links in a text with regular expressions built once from a word list: one
/// expression per first character, tried only where the text has that character (or one of its stand-ins).
/// </summary>
public sealed class EnglishProfanityFilter
{
    public const string ExactCategory = "exact_word_match_only";
    public const string LetterRequiredGroup = "letterRequired";
    public const string Separators = @"[.\-_*]*";
    public const string WordChar = @"[\p{L}\p{N}]";

    public const string LinkPattern =
        @"(?:(?:https?|ftp)://|www\.)[^\s]+|(?<![A-Za-z0-9])[A-Za-z0-9](?:[A-Za-z0-9\-]*[A-Za-z0-9])?(?:(?:\.|\s?[\(\[]dot[\)\]]\s?)[A-Za-z0-9](?:[A-Za-z0-9\-]*[A-Za-z0-9])?)*(?:\.|\s?[\(\[]dot[\)\]]\s?)(?:com|org|net|ir|info|biz|io|xyz|app|gg|tv|ru)(?![A-Za-z0-9])(?:[/:?#][^\s]*)?";

    public const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    /// <summary>Bounds every match by default, so a crafted text cannot hold the sender's frame.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(25);

    /// <summary>The word list: words by category, and the texts that may stand for a letter.</summary>
    public sealed class Config
    {
#pragma warning disable IDE1006 // the list's JSON member names
        [JsonProperty("categories")] public Dictionary<string, List<string>>? categories;
        [JsonProperty("character_substitutions")] public Dictionary<string, List<string>>? character_substitutions;
#pragma warning restore IDE1006
    }

    private readonly Config? config;
    private readonly Regex linkRegex;
    private readonly Dictionary<char, List<Regex>> startBuckets = new();

    private readonly TimeSpan _matchTimeout;

    /// <summary>
    /// Builds the filter from the list's JSON text; a text that is not the list's JSON fails here. Every match is
    /// bounded by <paramref name="matchTimeout"/> (<see cref="MatchTimeout"/> when absent).
    /// </summary>
    public EnglishProfanityFilter(string json, TimeSpan? matchTimeout = null)
    {
        _matchTimeout = matchTimeout ?? MatchTimeout;
        linkRegex = new Regex(LinkPattern, Options, _matchTimeout);
        config = JsonConvert.DeserializeObject<Config>(json);
        BuildBuckets();
    }

    /// <summary>Appends (start, length) for each link, then for each longest word match left to right.</summary>
    public void FindRanges(string? text, List<(int Start, int Length)> ranges)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (var m = linkRegex.Match(text); m.Success; m = m.NextMatch())
            if (m.Length >= 1) ranges.Add((m.Index, m.Length));
        var i = 0;
        while (i < text.Length)
        {
            var length = MatchAt(text, i);
            if (length == 0)
            {
                i++;
                continue;
            }
            ranges.Add((i, length));
            i += length;
        }
    }

    /// <summary>The length of the longest accepted match starting at <paramref name="i"/>, or 0.</summary>
    private int MatchAt(string text, int i)
    {
        if (!startBuckets.TryGetValue(char.ToLowerInvariant(text[i]), out var bucket)) return 0;
        var best = 0;
        foreach (var regex in bucket)
        {
            var m = regex.Match(text, i);
            if (!m.Success || m.Length <= best) continue;
            // A whole word with letters in it counts only when the match itself shows an ASCII letter.
            if (m.Groups[LetterRequiredGroup].Success && !HasAsciiLetter(m.ValueSpan)) continue;
            best = m.Length;
        }
        return best;
    }

    private static bool HasAsciiLetter(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (char.IsAsciiLetter(c)) return true;
        return false;
    }

    /// <summary>By lower-cased first character: each entry's stand-ins plus the entry itself, longest first.</summary>
    private Dictionary<char, List<string>> Substitutions()
    {
        var map = new Dictionary<char, List<string>>();
        if (config?.character_substitutions is not { } entries) return map;
        foreach (var (key, list) in entries)
        {
            if (string.IsNullOrEmpty(key) || list is null) continue;
            var values = new List<string>();
            foreach (var v in list.Append(key))
                if (!string.IsNullOrEmpty(v) && !values.Contains(v, StringComparer.OrdinalIgnoreCase)) values.Add(v);
            // A stable sort: equal lengths keep their order.
            map[char.ToLowerInvariant(key[0])] = values.OrderByDescending(v => v.Length).ToList();
        }
        return map;
    }

    /// <summary>
    /// The expression of one word: each run of one character as that character (or its stand-ins), once or at least
    /// as often as written; spaces may be any separators; a non-exact word allows separators between runs.
    /// </summary>
    public static string BuildWordPattern(string word, IReadOnlyDictionary<char, List<string>> substitutions, bool exact)
    {
        var lower = word.ToLowerInvariant();
        var sb = new StringBuilder();
        var i = 0;
        while (i < lower.Length)
        {
            var c = lower[i];
            var n = 1;
            while (i + n < lower.Length && lower[i + n] == c) n++;
            if (c == ' ') sb.Append(@"[\s.\-_*]*");
            else
            {
                sb.Append(substitutions.TryGetValue(c, out var subs)
                    ? "(?:" + string.Join("|", subs.Select(Regex.Escape)) + ")"
                    : Regex.Escape(c.ToString()));
                sb.Append(n == 1 ? "+" : string.Format(CultureInfo.InvariantCulture, "{{{0},}}", n));
            }
            i += n;
            if (i < lower.Length && !exact) sb.Append(Separators);
        }
        return sb.ToString();
    }

    private void BuildBuckets()
    {
        if (config?.categories is not { Count: > 0 } categories) return;
        var substitutions = Substitutions();
        var exactWords = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, words) in categories)
            if (string.Equals(name, ExactCategory, StringComparison.OrdinalIgnoreCase) && words is not null)
                foreach (var w in words)
                    if (w is not null) exactWords.Add(w.Trim());

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var byFirst = new Dictionary<char, List<string>>();
        var order = new List<char>();
        foreach (var (name, words) in categories)
        {
            if (words is null) continue;
            var exactCategory = name == ExactCategory;
            foreach (var raw in words)
            {
                var word = raw?.Trim();
                if (string.IsNullOrEmpty(word) || !seen.Add(word)) continue;
                var exact = exactCategory || exactWords.Contains(word) || word.All(char.IsDigit);
                var pattern = BuildWordPattern(word, substitutions, exact);
                if (exact)
                {
                    if (word.Any(char.IsLetter)) pattern = "(?<" + LetterRequiredGroup + ">" + pattern + ")";
                    pattern = "(?<!" + WordChar + ")" + pattern + "(?!" + WordChar + ")";
                }
                var first = char.ToLowerInvariant(word[0]);
                if (!byFirst.TryGetValue(first, out var list))
                {
                    byFirst[first] = list = [];
                    order.Add(first);
                }
                list.Add(pattern);
            }
        }

        foreach (var c in order)
        {
            var patterns = byFirst[c].OrderByDescending(p => p.Length);
            var regex = new Regex(@"\G(?:" + string.Join("|", patterns) + ")", Options, _matchTimeout);
            AddToBucket(c, regex);
            if (substitutions.TryGetValue(c, out var subs))
                foreach (var s in subs)
                    AddToBucket(char.ToLowerInvariant(s[0]), regex);
        }
    }

    private void AddToBucket(char c, Regex regex)
    {
        if (!startBuckets.TryGetValue(c, out var bucket)) startBuckets[c] = bucket = [];
        if (!bucket.Contains(regex)) bucket.Add(regex);
    }
}
