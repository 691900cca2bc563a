using System.Text;
using Platform.Core.Limits;
using Platform.Core.Logging;

namespace Game.Voice.Vantrel;

/// <summary>Text a remote peer chose, made safe for one log line.</summary>
public static class PeerText
{
    public const int MaxLoggedChars = 200;

    /// <summary>
    /// Control, format and lone surrogate characters become \uXXXX and a backslash is doubled, so a peer can
    /// neither break a line nor forge one; the text is cut at <paramref name="maxChars"/>.
    /// </summary>
    public static string Escape(string? text, int maxChars = MaxLoggedChars)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var builder = new StringBuilder(Math.Min(text.Length, maxChars) + 8);
        for (var i = 0; i < text.Length; i++)
        {
            if (builder.Length >= maxChars)
            {
                builder.Append('…');
                break;
            }
            var ch = text[i];
            if (ch == '\\') builder.Append("\\\\");
            else if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) builder.Append(ch).Append(text[++i]);
            else if (char.IsControl(ch) || char.IsSurrogate(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format)
                builder.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else builder.Append(ch);
        }
        return builder.ToString();
    }
}

/// <summary>
/// Keeps the lines one peer can cause to a few per kind and window; the rest are counted and summed up in one
/// line when the next window opens.
/// </summary>
public sealed class PeerLogLimiter(EngineLog log, Func<double> now)
{
    public const int LinesPerWindow = 5;
    public const double WindowSeconds = 10;

    private readonly RateLimiter<string> limits = new(LinesPerWindow, TimeSpan.FromSeconds(WindowSeconds), 256);

    /// <summary>Writes the line unless this kind has used up its window.</summary>
    public void Write(string kind, LogLevel level, string line, Exception? exception = null)
    {
        if (!limits.TryTake(kind, now(), out var suppressed)) return;
        if (suppressed > 0) log.Warning($"[Vantrel] {suppressed} more lines of kind {kind} were not logged");
        log.Write(level, line, exception);
    }
}
