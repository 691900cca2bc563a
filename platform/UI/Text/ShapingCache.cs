using SkiaSharp;

namespace Platform.UI.Text;

/// <summary>
/// HarfBuzz fonts per typeface and shaped runs by (typeface, direction, text). Runs are shaped at the fixed
/// 512-unit scale the full layout shapes at and scaled linearly, so one shaping serves every size. Also keeps
/// glyph lookups and glyph bounds. Owned by a <see cref="FontRegistry"/>; every call holds its lock.
/// </summary>
internal sealed class ShapingCache : IDisposable
{
    public const int UnitsScale = 512;
    const int RunCap = 8192;

    internal sealed class Face(HarfBuzzSharp.Font font, SKFontMetrics metrics, SKFont probe)
    {
        public readonly HarfBuzzSharp.Font Font = font;
        public readonly float Ascent = metrics.Ascent, Descent = metrics.Descent, Leading = metrics.Leading;
        public readonly SKFont Probe = probe;
        public readonly Dictionary<int, ushort> Glyphs = new();
    }

    /// <summary>A shaped run in HarfBuzz units at <see cref="UnitsScale"/>; clusters relative to the run start.</summary>
    internal sealed class Run
    {
        public required ushort[] Glyphs;
        public required int[] Clusters;
        public required int[] XAdvance, YAdvance, XOffset, YOffset;
    }

    readonly record struct RunKey(SKTypeface Typeface, bool Rtl, string Text);
    readonly record struct BoundsKey(SKTypeface Typeface, float Size, ushort Glyph);

    readonly Dictionary<SKTypeface, Face> _faces = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RunKey, Run> _runs = new();
    readonly Dictionary<BoundsKey, SKRect> _bounds = new();
    readonly Dictionary<(SKTypeface, float), SKFont> _sizedFonts = new();
    readonly HarfBuzzSharp.Buffer _buffer = new();
    int[] _scratch = new int[64];

    public long Shaped { get; private set; }

    /// <summary>The quick layout's bidi, used under the same lock.</summary>
    public readonly BidiResolver Bidi = new();

    public Face FaceOf(SKTypeface typeface)
    {
        if (_faces.TryGetValue(typeface, out var f)) return f;
        // The blob owns the stream and releases it with the last HarfBuzz object that uses it.
        var stream = typeface.OpenStream(out int index);
        var blob = SkiaSharp.HarfBuzz.BlobExtensions.ToHarfBuzzBlob(stream);
        HarfBuzzSharp.Font font;
        using (blob)
        using (var face = new HarfBuzzSharp.Face(blob, (uint)index))
        {
            face.UnitsPerEm = typeface.UnitsPerEm;
            font = new HarfBuzzSharp.Font(face);
            font.SetScale(UnitsScale, UnitsScale);
            font.SetFunctionsOpenType();
        }
        using var metricsFont = new SKFont(typeface, UnitsScale);
        f = new Face(font, metricsFont.Metrics, new SKFont(typeface));
        _faces[typeface] = f;
        return f;
    }

    /// <summary>The typeface's glyph for a code point, 0 when it has none.</summary>
    public ushort GlyphOf(Face face, int codePoint)
    {
        if (face.Glyphs.TryGetValue(codePoint, out var g)) return g;
        g = face.Probe.GetGlyph(codePoint);
        face.Glyphs[codePoint] = g;
        return g;
    }

    public Run Shape(SKTypeface typeface, bool rtl, string text, ReadOnlySpan<int> codePoints)
    {
        var key = new RunKey(typeface, rtl, text);
        if (_runs.TryGetValue(key, out var run)) return run;
        var face = FaceOf(typeface);
        var b = _buffer;
        b.ClearContents();
        b.AddUtf32(codePoints, 0, -1);
        b.Direction = rtl ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        b.GuessSegmentProperties();
        face.Font.Shape(b);
        var infos = b.GetGlyphInfoSpan();
        var pos = b.GetGlyphPositionSpan();
        int n = infos.Length;
        run = new Run
        {
            Glyphs = new ushort[n], Clusters = new int[n],
            XAdvance = new int[n], YAdvance = new int[n], XOffset = new int[n], YOffset = new int[n],
        };
        for (int i = 0; i < n; i++)
        {
            run.Glyphs[i] = (ushort)infos[i].Codepoint;
            run.Clusters[i] = (int)infos[i].Cluster;
            run.XAdvance[i] = pos[i].XAdvance;
            run.YAdvance[i] = pos[i].YAdvance;
            run.XOffset[i] = pos[i].XOffset;
            run.YOffset[i] = pos[i].YOffset;
        }
        if (_runs.Count >= RunCap) _runs.Clear();
        _runs[key] = run;
        Shaped++;
        return run;
    }

    /// <summary>A glyph's bounds at a size, measured as the full layout measures its overhang.</summary>
    public SKRect BoundsOf(SKTypeface typeface, float size, ushort glyph)
    {
        var key = new BoundsKey(typeface, size, glyph);
        if (_bounds.TryGetValue(key, out var r)) return r;
        if (!_sizedFonts.TryGetValue((typeface, size), out var font))
        {
            font = new SKFont(typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            _sizedFonts[(typeface, size)] = font;
        }
        Span<ushort> g = [glyph];
        Span<float> w = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(g, w, bounds);
        r = bounds[0];
        if (_bounds.Count >= RunCap * 4)
        {
            _bounds.Clear();
            foreach (var f in _sizedFonts.Values) f.Dispose();
            _sizedFonts.Clear();
        }
        _bounds[key] = r;
        return r;
    }

    public int[] Scratch(int length)
    {
        if (_scratch.Length < length) _scratch = new int[Math.Max(length, _scratch.Length * 2)];
        return _scratch;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values)
        {
            f.Font.Dispose();
            f.Probe.Dispose();
        }
        _faces.Clear();
        foreach (var f in _sizedFonts.Values) f.Dispose();
        _sizedFonts.Clear();
        _runs.Clear();
        _buffer.Dispose();
    }
}
