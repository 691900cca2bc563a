
namespace Game.Shop;

/// <summary>
/// Date texts of discounts and sale windows: invariant culture; a zone designator or offset converts to UTC, and a
/// text without one is taken as UTC.
/// </summary>
internal static class SaleDates
{
    private const DateTimeStyles Styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;

    /// <summary>The text as UTC; a text that is not a date raises <see cref="FormatException"/>.</summary>
    public static DateTime Parse(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, Styles);

    /// <summary>The text as UTC, or absent for an empty, absent or unparsable text.</summary>
    public static DateTime? TryParse(string? text) =>
        !string.IsNullOrEmpty(text) && DateTime.TryParse(text, CultureInfo.InvariantCulture, Styles, out var value) ? value : null;
}
