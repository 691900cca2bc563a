using System.Text;
using System.Text.RegularExpressions;

namespace Game.Backend.Rest;

/// <summary>
/// Fills endpoint templates ("api/user/{:userid}/profile"): the n-th placeholder takes the n-th value,
/// percent-encoded, so a value can never become a path separator, a query or another placeholder.
/// </summary>
public static partial class EndpointTemplate
{
    public const string CountMismatchMessage = "Parameter count mismatch.";

    [GeneratedRegex(@"\{\:.*?\}")]
    private static partial Regex PlaceholderRegex();

    public static int CountPlaceholders(string template) => PlaceholderRegex().Count(template);

    /// <summary>The filled template, or null when the number of placeholders and values differ.</summary>
    public static string? ExtractQueryString(string template, IReadOnlyList<string?>? parameters)
    {
        ArgumentNullException.ThrowIfNull(template);
        parameters ??= Array.Empty<string?>();
        var matches = PlaceholderRegex().Matches(template);
        if (matches.Count != parameters.Count) return null;
        if (matches.Count == 0) return template;
        var text = new StringBuilder(template.Length + 16);
        var last = 0;
        for (var i = 0; i < matches.Count; i++)
        {
            var match = matches[i];
            text.Append(template, last, match.Index - last);
            text.Append(Escape(parameters[i]));
            last = match.Index + match.Length;
        }
        text.Append(template, last, template.Length - last);
        return text.ToString();
    }

    /// <summary>A URI data string; a value of dots only is encoded too, so it can never act as "." or "..".</summary>
    public static string Escape(string? value)
    {
        var escaped = Uri.EscapeDataString(value ?? "");
        if (escaped.Length == 0 || escaped.AsSpan().ContainsAnyExcept('.')) return escaped;
        return string.Concat(Enumerable.Repeat("%2E", escaped.Length));
    }
}
