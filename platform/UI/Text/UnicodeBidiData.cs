using System.Runtime.InteropServices;

namespace Platform.UI.Text;

/// <summary>The Bidi_Class of a character, numbered as ICU numbers it.</summary>
public enum BidiClass : byte
{
    L, R, EN, ES, ET, AN, CS, B, S, WS, ON, LRE, LRO, AL, RLE, RLO, PDF, NSM, BN, FSI, LRI, RLI, PDI,
}

internal enum BracketKind : byte { None, Open, Close }

/// <summary>
/// The character properties bidi needs (class, paired bracket type and pair), read from the ICU library that .NET's
/// globalization loads on this machine, so they follow the Unicode version of the system's data.
/// </summary>
internal static unsafe class UnicodeBidiData
{
    const int PairedBracketTypeProperty = 0x1015;

    static readonly delegate* unmanaged[SuppressGCTransition]<int, int> CharDirection;
    static readonly delegate* unmanaged[SuppressGCTransition]<int, int, int> IntPropertyValue;
    static readonly delegate* unmanaged[SuppressGCTransition]<int, int> PairedBracketOf;

    static UnicodeBidiData()
    {
        var (lib, suffix) = LoadCommon();
        CharDirection = (delegate* unmanaged[SuppressGCTransition]<int, int>)Export(lib, "u_charDirection", suffix);
        IntPropertyValue = (delegate* unmanaged[SuppressGCTransition]<int, int, int>)Export(lib, "u_getIntPropertyValue", suffix);
        PairedBracketOf = (delegate* unmanaged[SuppressGCTransition]<int, int>)Export(lib, "u_getBidiPairedBracket", suffix);
    }

    public static BidiClass ClassOf(int codePoint) => (BidiClass)CharDirection(codePoint);

    public static BracketKind BracketOf(int codePoint) => (BracketKind)IntPropertyValue(codePoint, PairedBracketTypeProperty);

    /// <summary>The other bracket of a pair (the code point itself when it is none).</summary>
    public static int PairOf(int codePoint) => PairedBracketOf(codePoint);

    // Debian and most distributions name the library and suffix every symbol by the ICU major version.
    static (IntPtr Library, string Suffix) LoadCommon()
    {
        for (int v = 99; v >= 50; v--)
            if (NativeLibrary.TryLoad($"libicuuc.so.{v}", out var lib)) return (lib, "_" + v);
        if (NativeLibrary.TryLoad("libicuuc.so", out var plain)) return (plain, "");
        throw new DllNotFoundException("The ICU common library (libicuuc) is missing; the text layer's bidi needs it (Debian: libicu72).");
    }

    static IntPtr Export(IntPtr lib, string name, string suffix)
    {
        if (NativeLibrary.TryGetExport(lib, name + suffix, out var f)) return f;
        if (NativeLibrary.TryGetExport(lib, name, out f)) return f;
        throw new EntryPointNotFoundException($"ICU has no {name}{suffix}.");
    }
}
