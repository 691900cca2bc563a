namespace Platform.UI.Text;

/// <summary>Digit conversions. The characters change, their logical order never does.</summary>
public static class PersianDigits
{
    /// <summary>ASCII digits 0-9 to Persian digits ۰-۹; everything else unchanged.</summary>
    public static string ToPersian(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return string.Create(text.Length, text, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                span[i] = c >= '0' && c <= '9' ? (char)('۰' + (c - '0')) : c;
            }
        });
    }

    /// <summary>Persian (۰-۹) and Arabic-Indic (٠-٩) digits to ASCII; everything else unchanged.</summary>
    public static string ToAscii(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return string.Create(text.Length, text, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++)
            {
                int v = DigitValue(s[i]);
                span[i] = v >= 0 ? (char)('0' + v) : s[i];
            }
        });
    }

    /// <summary>0-9 for an ASCII, Persian or Arabic-Indic digit, else -1.</summary>
    public static int DigitValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= '۰' and <= '۹' => c - '۰',
        >= '٠' and <= '٩' => c - '٠',
        _ => -1,
    };
}
