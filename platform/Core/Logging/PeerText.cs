using System.Globalization;
using System.Text;

namespace Platform.Core.Logging;

/// <summary>
/// Text that a remote peer supplied, made fit for one log line: control characters, line and paragraph separators,
/// bidirectional controls and lone surrogates are shown as escapes (a backslash as two), and the result is cut to a
/// short length. A log line holding peer text can then neither start a line of its own nor reorder what follows.
/// </summary>
public static class PeerText
{
    public const int DefaultMaxChars = 64;

    private const char Ellipsis = '…';

    public static string Escape(string? text, int maxChars = DefaultMaxChars)
    {
        if (text is null) return "";
        return IsPlain(text, maxChars) ? text : Escape(text.AsSpan(), maxChars);
    }

    public static string Escape(ReadOnlySpan<char> text, int maxChars = DefaultMaxChars)
    {
        maxChars = Math.Max(1, maxChars);
        // Cut text ends in the mark, within the length.
        var limit = EscapedLength(text, maxChars) <= maxChars ? maxChars : maxChars - 1;
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 8);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var pair = IsPair(text, i);
            var piece = pair ? 2 : PieceLength(c);
            if (sb.Length + piece > limit)
            {
                sb.Append(Ellipsis);
                break;
            }
            if (pair)
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default: sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool IsPair(ReadOnlySpan<char> text, int i) => char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);

    // Stops counting once past the cap: only whether the text fits matters.
    private static int EscapedLength(ReadOnlySpan<char> text, int cap)
    {
        var length = 0;
        for (var i = 0; i < text.Length && length <= cap; i++)
        {
            if (IsPair(text, i))
            {
                length += 2;
                i++;
            }
            else length += PieceLength(text[i]);
        }
        return length;
    }

    private static int PieceLength(char c) => !NeedsEscape(c) ? 1 : c is '\\' or '\n' or '\r' or '\t' ? 2 : 6;

    private static bool IsPlain(string text, int maxChars)
    {
        if (text.Length > maxChars) return false;
        foreach (var c in text)
            if (NeedsEscape(c)) return false;
        return true;
    }

    private static bool NeedsEscape(char c) =>
        c == '\\' || char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029'
        || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069' || c is '\u200E' or '\u200F' or '\u061C';
}
