using System.Text;

namespace Game.UI.TextFormat;

/// <summary>A 12-hour clock time with Persian digits and the Persian morning and afternoon marks.</summary>
public static class PersianTimeFormatter
{
    public static readonly string[] PersianDigits = ["۰", "۱", "۲", "۳", "۴", "۵", "۶", "۷", "۸", "۹"];

    /// <summary>"hh:mm" then the mark, in logical order (the text layer lays it out right to left): 14:07 → "۰۲:۰۷ ب.ظ".</summary>
    public static string ToPersianTimeString(DateTime time)
    {
        var latin = time.ToString("hh:mm tt", CultureInfo.InvariantCulture).Replace("AM", "ق.ظ").Replace("PM", "ب.ظ");
        var sb = new StringBuilder(latin.Length);
        foreach (var c in latin)
            if (c is >= '0' and <= '9') sb.Append(PersianDigits[c - '0']);
            else sb.Append(c);
        return sb.ToString();
    }
}
