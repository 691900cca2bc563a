
namespace Game.Core.Tools;

/// <summary>Short Persian labels for a UTC stamp from the backend: a clock time, "yesterday", or a Persian date.</summary>
public static class DateTimeExtensions
{
    /// <summary>Iran's fixed offset (no daylight saving).</summary>
    public static readonly TimeSpan IranOffset = new(3, 30, 0);

    public const string Yesterday = "دیروز";

    private static readonly PersianCalendar Persian = new();

    /// <summary>
    /// Under 24 h old: the time at UTC+03:30 as "HH:mm"; 24 to 48 h: "دیروز"; older or in the future: the Persian date
    /// of the same zone as "yy/MM/dd" (year first, logical order; the text layer lays it out right to left).
    /// "Now" is <paramref name="clock"/>'s.
    /// </summary>
    public static string GetSymbolicPersianTime(this string? utcDateString, string fallback, TimeProvider clock)
    {
        if (utcDateString is null || !DateTime.TryParse(utcDateString, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stamp))
            return fallback;
        var utc = DateTime.SpecifyKind(stamp, DateTimeKind.Utc);
        var hours = (clock.GetUtcNow().UtcDateTime - utc).TotalHours;
        var local = utc + IranOffset;
        if (hours >= 0 && hours < 24) return local.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (hours >= 24 && hours < 48) return Yesterday;
        var year = Persian.GetYear(local) % 100;
        var month = Persian.GetMonth(local);
        var day = Persian.GetDayOfMonth(local);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}/{1:00}/{2:00}", year, month, day);
    }
}
