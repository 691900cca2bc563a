namespace Platform.UI.Text;

/// <summary>What decides a run's pixels: its content, style and the canvas scale it is drawn at.</summary>
public readonly record struct TextKey(TextContent Content, TextStyle Style, float Scale = 1f, int Padding = 1)
{
    public static TextKey PlainText(string text, TextStyle style, float scale = 1f) => new(TextContent.Plain(text), style, scale);
}

/// <summary>
/// Shapes each text run once and hands back the same glyphs, layout and bitmap until the key changes. Drawing needs
/// only the glyphs (<see cref="GetShaped"/>): a one-line label that fits takes the quick layout, anything else the
/// full one; the full <see cref="TextLayout"/> (carets, hit tests, links) is built when asked for. Glyphs are drawn
/// from <see cref="Atlas"/>; with it null, labels draw from a bitmap per run as before. Least-recently-used runs are
/// dropped past the entry cap or when the bitmaps pass the byte cap. Main thread only.
/// </summary>
public sealed class TextCache
{
    sealed class Entry
    {
        public required TextKey Key;
        public TextLayout? Layout;
        public ShapedText? Shaped;
        public TextBitmap? Bitmap;
        public LinkedListNode<Entry>? Node;
    }

    readonly FontRegistry _fonts;
    readonly Dictionary<TextKey, Entry> _entries = new();
    readonly LinkedList<Entry> _lru = new(); // front = most recently used

    public TextCache(FontRegistry fonts, long byteCap = 32L * 1024 * 1024, bool glyphAtlas = true)
    {
        _fonts = fonts;
        ByteCap = byteCap;
        if (glyphAtlas) Atlas = new GlyphAtlas();
    }

    public FontRegistry Fonts => _fonts;
    public long ByteCap { get; set; }

    /// <summary>Runs kept at most (each holds its glyphs and maybe a layout and a bitmap).</summary>
    public int EntryCap { get; set; } = 4096;

    /// <summary>The shared glyph texture labels draw from; null draws every run from its own bitmap.</summary>
    public GlyphAtlas? Atlas { get; set; }
    public long Bytes { get; private set; }
    public int Count => _entries.Count;

    public long Shapings { get; private set; }
    public long Rasterizations { get; private set; }
    public long Hits { get; private set; }
    public long Evictions { get; private set; }

    public void ResetCounters() => Shapings = QuickLayouts = Rasterizations = Hits = Evictions = 0;

    public TextLayout GetLayout(in TextKey key)
    {
        var e = Touch(key, out _);
        return LayoutOf(e);
    }

    TextLayout LayoutOf(Entry e)
    {
        if (e.Layout != null) return e.Layout;
        e.Layout = new TextLayout(_fonts, e.Key.Content, e.Key.Style);
        if (e.Shaped == null) Shapings++;
        return e.Layout;
    }

    /// <summary>What drawing the run needs: its glyphs and box, by the quick layout where it applies.</summary>
    public ShapedText GetShaped(in TextKey key)
    {
        var e = Touch(key, out bool hit);
        if (e.Shaped != null)
        {
            if (hit) Hits++;
            return e.Shaped;
        }
        if (e.Layout != null) return e.Shaped = ShapedText.From(e.Layout);
        var quick = SingleLineLayout.TryBuild(_fonts, key.Content, key.Style);
        if (quick != null)
        {
            Shapings++;
            QuickLayouts++;
            return e.Shaped = quick;
        }
        return e.Shaped = ShapedText.From(LayoutOf(e));
    }

    /// <summary>Runs the quick one-line layout made (the rest of <see cref="Shapings"/> went through the full layout).</summary>
    public long QuickLayouts { get; private set; }

    /// <summary>The run's pixels, shaping and rasterising only when this key has none yet.</summary>
    public TextBitmap GetBitmap(in TextKey key)
    {
        var e = Touch(key, out bool hit);
        if (e.Bitmap != null)
        {
            if (hit) Hits++;
            return e.Bitmap;
        }
        e.Bitmap = TextRasterizer.Rasterize(LayoutOf(e), key.Padding, key.Scale);
        Rasterizations++;
        Bytes += e.Bitmap.ByteSize;
        Trim(e);
        return e.Bitmap;
    }

    public TextBitmap GetBitmap(string plainText, in TextStyle style, float scale = 1f) => GetBitmap(TextKey.PlainText(plainText, style, scale));

    public void Clear()
    {
        _entries.Clear();
        _lru.Clear();
        Bytes = 0;
    }

    Entry Touch(in TextKey key, out bool hit)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            hit = true;
            if (e.Node != _lru.First)
            {
                _lru.Remove(e.Node!);
                _lru.AddFirst(e.Node!);
            }
            return e;
        }
        hit = false;
        e = new Entry { Key = key };
        e.Node = _lru.AddFirst(e);
        _entries[key] = e;
        if (_entries.Count > EntryCap) Trim(e);
        return e;
    }

    void Trim(Entry keep)
    {
        while ((Bytes > ByteCap || _entries.Count > EntryCap) && _lru.Last is { } last && last.Value != keep)
        {
            var victim = last.Value;
            _lru.RemoveLast();
            _entries.Remove(victim.Key);
            if (victim.Bitmap != null) Bytes -= victim.Bitmap.ByteSize;
            Evictions++;
        }
    }
}
