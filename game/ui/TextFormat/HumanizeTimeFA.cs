
namespace Game.UI.TextFormat;

/// <summary>How long ago a local time was, in Persian: the clock time today, "دیروز", or a count of days, weeks, months or years.</summary>
public static class HumanizeTimeFA
{
    const double Day = 86400, Week = 604800, Month = 2592000, Year = 31536000;

    /// <summary>Against the local date and time of <paramref name="clock"/>, the device clock.</summary>
    public static string Humanize(DateTime time, TimeProvider clock) => Humanize(time, clock.GetLocalNow().DateTime);

    /// <summary>Both values are taken as they are: no zone conversion.</summary>
    public static string Humanize(DateTime time, DateTime now)
    {
        if (time.Date == now.Date) return time.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (time.Date == now.Date.AddDays(-1)) return "دیروز";
        var s = (now - time).TotalSeconds;
        var (count, unit) = s switch
        {
            < Week => ((int)(s / Day), "روز"),
            < Month => ((int)(s / Week), "هفته"),
            < Year => ((int)(s / Month), "ماه"),
            _ => ((int)(s / Year), "سال"),
        };
        return string.Format(CultureInfo.InvariantCulture, "{0} {1} پیش", count, unit);
    }
}
