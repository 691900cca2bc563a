
namespace Game.Progression.LiveEvents;

/// <summary>
/// The live-event screens' time texts. Clocks read in their natural order ("hh:mm:ss", "hh:mm", "mm:ss"); the leading
/// part counts every hour (or minute) left, so a day left reads 24 and an hour left 60, never 0.
/// </summary>
public static class LiveEventTexts
{
    public const string LockedSuffix = " دیگه باز می‌شه";
    public const string Tomorrow = "فردا";
    public const string LastDay = "روز آخر";

    public static readonly IReadOnlyList<string> PersianOrdinals =
    [
        "اول", "دوم", "سوم", "چهارم", "پنجم", "ششم", "هفتم", "هشتم", "نهم", "دهم", "یازدهم", "دوازدهم", "سیزدهم", "چهاردهم", "پانزدهم",
        "شانزدهم", "هفدهم", "هجدهم", "نوزدهم", "بیستم", "بیست و یکم", "بیست و دوم", "بیست و سوم", "بیست و چهارم", "بیست و پنجم", "بیست و ششم",
        "بیست و هفتم", "بیست و هشتم", "بیست و نهم", "سی‌ام", "سی و یکم",
    ];

    private static string D2(long value) => value.ToString("00", CultureInfo.InvariantCulture);

    private static string Days(TimeSpan left) => ((int)left.TotalDays).ToString(CultureInfo.InvariantCulture);

    private static string Clock(TimeSpan left) => $"{D2((long)left.TotalHours)}:{D2(left.Minutes)}:{D2(left.Seconds)}";

    // Hours and minutes with more than an hour left, else minutes and seconds.
    private static string ShortClock(TimeSpan left) =>
        left.TotalHours > 1 ? $"{D2((long)left.TotalHours)}:{D2(left.Minutes)}" : $"{D2((long)left.TotalMinutes)}:{D2(left.Seconds)}";

    /// <summary>The HUD button, and a card's open window.</summary>
    public static string Countdown(uint secondsLeft)
    {
        var left = TimeSpan.FromSeconds(secondsLeft);
        return left.TotalDays > 1 ? Days(left) + " روز دیگه" : Clock(left);
    }

    /// <summary>The event page's countdown.</summary>
    public static string PageCountdown(uint secondsLeft)
    {
        var left = TimeSpan.FromSeconds(secondsLeft);
        return left.TotalDays > 1 ? Days(left) + " روز " : ShortClock(left);
    }

    /// <summary>A locked card: how long until its task opens.</summary>
    public static string LockedCountdown(uint secondsLeft)
    {
        var left = TimeSpan.FromSeconds(secondsLeft);
        return (left.TotalDays > 1 ? Days(left) + " روز" : ShortClock(left)) + LockedSuffix;
    }

    /// <summary>When the next chest comes: in hours or minutes (at least one) today, else tomorrow, by the UTC date.</summary>
    public static string ComeBack(DateTime nowUtc, DateTime startUtc)
    {
        if (startUtc.Date != nowUtc.Date) return Tomorrow;
        var left = startUtc - nowUtc;
        return left.TotalHours >= 1
            ? ((int)left.TotalHours).ToString(CultureInfo.InvariantCulture) + " ساعت دیگه"
            : Math.Max(1, (int)left.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " دقیقه دیگه";
    }

    /// <summary>The page's day subtitle: the ordinal of today from the first task's start, or the last day of an event of several.</summary>
    public static string DayText(DateTime firstTaskStartUtc, DateTime eventEndUtc, DateTime nowUtc)
    {
        var firstDay = firstTaskStartUtc.Date;
        var lastDay = eventEndUtc.AddSeconds(-1).Date;
        var dayNumber = (int)(nowUtc.Date - firstDay).TotalDays + 1;
        var dayCount = (int)(lastDay - firstDay).TotalDays + 1;
        if (dayNumber >= dayCount && dayCount >= 2) return LastDay;
        return "روز " + (dayNumber is >= 1 and <= 31 ? PersianOrdinals[dayNumber - 1] : dayNumber.ToString(CultureInfo.InvariantCulture));
    }
}
