
namespace Game.Player.NameTag;

/// <summary>
/// Reads a player's poll colour text: "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" with hex digits in either case, or
/// one of a fixed set of colour names. Nothing else is a colour (no spaces, no other names).
/// </summary>
public static class PollColor
{
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["cyan"] = new(0, 255, 255), ["blue"] = new(0, 0, 255), ["darkblue"] = new(0, 0, 160),
        ["lightblue"] = new(173, 216, 230), ["purple"] = new(128, 0, 128), ["yellow"] = new(255, 235, 4), ["lime"] = new(0, 255, 0),
        ["fuchsia"] = new(255, 0, 255), ["white"] = new(255, 255, 255), ["silver"] = new(192, 192, 192), ["grey"] = new(128, 128, 128),
        ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0), ["brown"] = new(165, 42, 42), ["maroon"] = new(128, 0, 0),
        ["green"] = new(0, 128, 0), ["olive"] = new(128, 128, 0), ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128),
        ["aqua"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255),
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out var named)) return false;
            color = named;
            return true;
        }
        var s = text.AsSpan(1);
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (s.Length)
        {
            case 3 or 4:
                color = new Color32((byte)(Nibble(s[0]) * 17), (byte)(Nibble(s[1]) * 17), (byte)(Nibble(s[2]) * 17),
                    (byte)(s.Length == 4 ? Nibble(s[3]) * 17 : 255));
                return true;
            case 6 or 8:
                color = new Color32(Byte(s, 0), Byte(s, 2), Byte(s, 4), s.Length == 8 ? Byte(s, 6) : (byte)255);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The colour of a constant, or <paramref name="fallback"/> when it does not parse.</summary>
    public static Color Or(string text, Color fallback) => TryParse(text, out var c) ? c : fallback;

    private static int Nibble(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static byte Byte(ReadOnlySpan<char> s, int i) => (byte)(Nibble(s[i]) * 16 + Nibble(s[i + 1]));
}
