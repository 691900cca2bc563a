
namespace Game.Core.Time;

public static class TimeSpanExtension
{
    /// <summary>Whole days with hours or minutes, in Persian; seconds are never shown.</summary>
    public static string FormatTime(this TimeSpan span)
    {
        var text = "";
        if (span.Days > 0)
        {
            text += span.Days.ToString(CultureInfo.InvariantCulture) + " روز ";
            if (span.Hours >= 1) text += " و ";
        }
        if (span.Hours >= 1) return text + span.Hours.ToString(CultureInfo.InvariantCulture) + " ساعت ";
        if (span.Minutes >= 1) text += span.Minutes.ToString(CultureInfo.InvariantCulture) + " دقیقه ";
        return text;
    }
}
