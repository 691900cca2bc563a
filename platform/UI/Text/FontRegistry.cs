using System.Collections.Concurrent;
using Platform.Core.Logging;
using SkiaSharp;
using Topten.RichTextKit;

namespace Platform.UI.Text;

/// <summary>
/// The typefaces text is drawn with: the primary family (Vazirmatn regular and bold) loaded from the
/// programs' font folder, then DejaVu Sans, then a colour emoji font when one is installed.
/// </summary>
public sealed class FontRegistry : IDisposable
{
    public const string DefaultFamily = "Vazirmatn";

    static readonly string[] SystemDejaVuFolders = ["/usr/share/fonts/truetype/dejavu"];
    static readonly string[] SystemEmojiFiles =
    [
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto/NotoColorEmoji.ttf",
    ];

    readonly List<SKTypeface> _owned = [];
    long _missingGlyphs;

    public SKTypeface Regular { get; }
    public SKTypeface Bold { get; }
    public SKTypeface? FallbackRegular { get; }
    public SKTypeface? FallbackBold { get; }
    public SKTypeface? Emoji { get; }

    /// <summary>The family name our styles carry; the font mapper turns it into <see cref="Regular"/> or <see cref="Bold"/>.</summary>
    public string FamilyName { get; }

    public FontMapper Mapper { get; }

    ShapingCache? _shaping;

    /// <summary>HarfBuzz fonts and shaped runs of the quick one-line layout.</summary>
    internal ShapingCache Shaping
    {
        get
        {
            if (_shaping is { } s) return s;
            lock (_owned) return _shaping ??= new ShapingCache();
        }
    }

    /// <summary>Glyphs no font in the chain has, over every layout made with this registry (they draw as a box).</summary>
    public long MissingGlyphCount => Interlocked.Read(ref _missingGlyphs);

    FontRegistry(string family, SKTypeface regular, SKTypeface bold, SKTypeface? fbRegular, SKTypeface? fbBold, SKTypeface? emoji)
    {
        FamilyName = family;
        Regular = regular;
        Bold = bold;
        FallbackRegular = fbRegular;
        FallbackBold = fbBold;
        Emoji = emoji;
        Mapper = new RegistryFontMapper(this);
        RegistryCharacterMatcher.Register(this);
    }

    /// <summary>
    /// Loads Vazirmatn-Regular.ttf and Vazirmatn-Bold.ttf from <paramref name="fontFolder"/>; DejaVu Sans and
    /// Noto Color Emoji from the same folder or the system's font folders. Without the primary fonts DejaVu
    /// takes their place (logged), so text still shows.
    /// </summary>
    public static FontRegistry Load(string fontFolder)
    {
        var owned = new List<SKTypeface>();
        SKTypeface? Open(params string[] paths)
        {
            foreach (var p in paths)
            {
                if (!File.Exists(p)) continue;
                var tf = SKTypeface.FromFile(p);
                if (tf != null) { owned.Add(tf); return tf; }
            }
            return null;
        }

        var dejaVuFolders = new[] { fontFolder }.Concat(SystemDejaVuFolders).ToArray();
        var fbRegular = Open(dejaVuFolders.Select(f => Path.Combine(f, "DejaVuSans.ttf")).ToArray());
        var fbBold = Open(dejaVuFolders.Select(f => Path.Combine(f, "DejaVuSans-Bold.ttf")).ToArray()) ?? fbRegular;
        var emoji = Open(new[] { Path.Combine(fontFolder, "NotoColorEmoji.ttf") }.Concat(SystemEmojiFiles).ToArray());
        if (emoji == null) EngineLog.Main.Info("Text: no colour emoji font found; emoji draw from the fallback chain or as boxes.");

        var regular = Open(Path.Combine(fontFolder, "Vazirmatn-Regular.ttf"));
        var bold = Open(Path.Combine(fontFolder, "Vazirmatn-Bold.ttf"));
        string family = DefaultFamily;
        if (regular == null)
        {
            EngineLog.Main.Warning($"Text: Vazirmatn-Regular.ttf missing in '{fontFolder}'; using the fallback font.");
            regular = fbRegular ?? SKTypeface.Default;
            family = regular.FamilyName;
        }
        bold ??= family == DefaultFamily ? regular : (fbBold ?? regular);

        var registry = new FontRegistry(family, regular, bold, fbRegular, fbBold, emoji);
        registry._owned.AddRange(owned);
        return registry;
    }

    public SKTypeface Primary(bool bold) => bold ? Bold : Regular;

    /// <summary>The first font after the primary one that has <paramref name="codePoint"/>; DejaVu (whose missing-glyph box is visible) when none has it.</summary>
    internal SKTypeface? MatchFallback(int codePoint, bool bold)
    {
        // Format characters (ZWNJ, ZWJ, direction marks, line separator) stay in the run around them so
        // shaping sees them; they never need a glyph of their own.
        if (IsInvisibleControl(codePoint)) return null;
        var fb = bold ? FallbackBold : FallbackRegular;
        // Pictographs the fallback font also has (☹, ✨) still come in colour when the emoji font has them.
        if (Emoji != null && PrefersEmoji(codePoint) && Has(Emoji, codePoint)) return Emoji;
        if (fb != null && Has(fb, codePoint)) return fb;
        if (Emoji != null && Has(Emoji, codePoint)) return Emoji;
        if (IsEmojiComponent(codePoint) && Emoji != null) return Emoji;
        return fb;
    }

    readonly ConcurrentDictionary<SKTypeface, SKFont> _probeFonts = new();

    bool Has(SKTypeface tf, int codePoint) => _probeFonts.GetOrAdd(tf, t => new SKFont(t)).ContainsGlyph(codePoint);

    /// <summary>Whether any font in the chain can draw the code point (format characters count as drawable).</summary>
    public bool CanDraw(int codePoint)
    {
        if (IsInvisibleControl(codePoint) || codePoint < 0x20) return true;
        if (Has(Regular, codePoint)) return true;
        if (FallbackRegular != null && Has(FallbackRegular, codePoint)) return true;
        return Emoji != null && Has(Emoji, codePoint);
    }

    internal static bool IsInvisibleControl(int cp) =>
        cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0x2028 or 0x2029 or 0xFEFF or '\n' or '\r' or '\t'
        || (cp >= 0x202A && cp <= 0x202E) || (cp >= 0x2066 && cp <= 0x2069) || (cp >= 0xFE00 && cp <= 0xFE0F);

    static bool PrefersEmoji(int cp) => cp >= 0x1F000 || (cp >= 0x2600 && cp <= 0x27BF) || (cp >= 0x2B00 && cp <= 0x2BFF);

    static bool IsEmojiComponent(int cp) => cp is 0x20E3 || (cp >= 0x1F3FB && cp <= 0x1F3FF) || (cp >= 0xE0020 && cp <= 0xE007F);

    internal void AddMissing(int count) => Interlocked.Add(ref _missingGlyphs, count);

    public void Dispose()
    {
        RegistryCharacterMatcher.Unregister(this);
        _shaping?.Dispose();
        foreach (var f in _probeFonts.Values) f.Dispose();
        _probeFonts.Clear();
        foreach (var tf in _owned) tf.Dispose();
        _owned.Clear();
    }

    sealed class RegistryFontMapper(FontRegistry registry) : FontMapper
    {
        public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants) =>
            registry.Primary(style.FontWeight >= 600);
    }
}

/// <summary>
/// RichTextKit asks one process-wide matcher for fallback fonts, naming the primary typeface's family;
/// this one hands the question to the registry that owns that family.
/// </summary>
static class RegistryCharacterMatcher
{
    static readonly ConcurrentDictionary<string, FontRegistry> Registries = new(StringComparer.OrdinalIgnoreCase);
    static readonly Matcher Instance = new();
    static int _installed;

    public static void Register(FontRegistry registry)
    {
        Registries[registry.FamilyName] = registry;
        if (Interlocked.Exchange(ref _installed, 1) == 0) FontFallback.CharacterMatcher = Instance;
    }

    public static void Unregister(FontRegistry registry)
    {
        if (Registries.TryGetValue(registry.FamilyName, out var r) && ReferenceEquals(r, registry))
            Registries.TryRemove(registry.FamilyName, out _);
    }

    sealed class Matcher : ICharacterMatcher
    {
        public SKTypeface MatchCharacter(string familyName, int weight, int width, SKFontStyleSlant slant, string[] bcp47, int character)
        {
            if (Registries.TryGetValue(familyName, out var registry))
                return registry.MatchFallback(character, weight >= 600)!;
            // A family we do not own (e.g. the fallback itself): the first registry's chain.
            foreach (var r in Registries.Values) return r.MatchFallback(character, weight >= 600)!;
            return null!;
        }
    }
}
