/*
 * Holds a float colour for arithmetic and an 8-bit one for text and storage, with implicit
 * conversions both ways. HTML parsing and formatting live in the 8-bit type; the float type
 * delegates to it and converts the result. Going to bytes rounds and clamps, so components outside
 * 0..1 survive only while the colour stays in floats.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Engine.Mathematics;

/// <summary>
/// A colour with float components, straight (not premultiplied) alpha, nominally 0..1. Two colours are equal when the
/// squared distance of their four components is below 1e-10, so a parsed "#FFFFFF" equals <see cref="White"/>.
/// </summary>
public readonly struct Color : IEquatable<Color>
{
    /// <summary>
    /// Squared, so the distance limit is 1e-5. One 8-bit step is 1/255, about 0.0039, so
    /// neighbouring byte values still compare as different.
    /// </summary>
    public const float EqualitySquaredDistance = 1e-10f;

    public readonly float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// These are 235/255 and 4/255, so this differs from the parsed name "yellow", which is 255,
    /// 255, 0.
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// The weights sum to 1, so white gives 1; alpha plays no part.
    /// </summary>
    public float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.4 with t = 2 gives 0.6.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the other components; use WithAlpha afterwards to dim a colour
    /// without making it more transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public bool Equals(Color other)
    {
        float dr = R - other.R, dg = G - other.G, db = B - other.B, da = A - other.A;
        return dr * dr + dg * dg + db * db + da * da < EqualitySquaredDistance;
    }

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    // Tolerant equality cannot have a consistent hash; colours should not be dictionary keys.
    public override int GetHashCode() => 0;

    /// <summary>
    /// Dividing by 255 maps byte 255 to exactly 1, and ToColor32 brings every byte back unchanged.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping follows rounding, so 1.2 (306) becomes 255 and negatives become 0. MathF.Round
    /// sends halves to the even neighbour: 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>"#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" (the '#' is required) or a basic colour name.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        var ok = Color32.TryParseHtmlString(text, out var c32);
        // A failed parse yields all components zero, alpha included.
        color = ok ? c32 : default;
        return ok;
    }

    public string ToHtmlStringRGBA() => ToColor32().ToHtmlStringRGBA();

    /// <summary>
    /// The invariant culture keeps the decimal point from turning into a comma, which would blur
    /// the separators.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Lookup ignores case, and each entry is opaque through the constructor's default alpha.
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["cyan"] = new(0, 255, 255), ["blue"] = new(0, 0, 255), ["darkblue"] = new(0, 0, 160),
        ["lightblue"] = new(173, 216, 230), ["purple"] = new(128, 0, 128), ["yellow"] = new(255, 255, 0), ["lime"] = new(0, 255, 0),
        ["fuchsia"] = new(255, 0, 255), ["magenta"] = new(255, 0, 255), ["white"] = new(255, 255, 255), ["silver"] = new(192, 192, 192),
        ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0),
        ["brown"] = new(165, 42, 42), ["maroon"] = new(128, 0, 0), ["green"] = new(0, 128, 0), ["olive"] = new(128, 128, 0),
        ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128), ["aqua"] = new(0, 255, 255),
    };

    public static bool TryParseHtmlString(string? text, out Color32 color)
    {
        // Set first, so that every early return leaves a defined value.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan().Trim();
        if (s.Length == 0) return false;
        // Text without '#' is only tried as a name, so bare hex digits such as "FF0000" fail.
        if (s[0] != '#') return Names.TryGetValue(s.ToString(), out color);
        s = s[1..];
        // Nibble does no checking of its own, so every character must be proven a hex digit before
        // the digits are read.
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (s.Length)
        {
            case 3:
            case 4:
                var r = Nibble(s[0]); var g = Nibble(s[1]); var b = Nibble(s[2]);
                // A missing alpha digit counts as F, which widens to 255, opaque.
                var a = s.Length == 4 ? Nibble(s[3]) : 15;
                // Multiplying by 17 repeats the digit: 8 becomes 136 (0x88) and F becomes 255, so
                // "#F80" equals "#FF8800".
                color = new((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                return true;
            case 6:
            case 8:
                color = new(Byte(s, 0), Byte(s, 2), Byte(s, 4), s.Length == 8 ? Byte(s, 6) : (byte)255);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Digits sort before letters in ASCII. Setting bit 0x20 lowercases a letter, so 'B' and 'b'
    /// both give 11.
    /// </summary>
    private static int Nibble(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    /// <summary>
    /// Reads two digits, high one first: "7F" is 7 * 16 + 15 = 127.
    /// </summary>
    private static byte Byte(ReadOnlySpan<char> s, int i) => (byte)(Nibble(s[i]) * 16 + Nibble(s[i + 1]));

    /// <summary>
    /// The result has no leading '#'; add one before passing it to TryParseHtmlString.
    /// </summary>
    public string ToHtmlStringRGBA() => $"{R:X2}{G:X2}{B:X2}{A:X2}";

    public static implicit operator Color32(Color c) => c.ToColor32();
}
