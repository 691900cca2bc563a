namespace Platform.UI.Text;

/// <summary>What decides a run's pixels: its content, style and the canvas scale it is drawn at.</summary>
public readonly record struct TextKey(TextContent Content, TextStyle Style, float Scale = 1f, int Padding = 1)
{
    public static TextKey PlainText(string text, TextStyle style, float scale = 1f) => new(TextContent.Plain(text), style, scale);
}

/// <summary>
/// Shapes and rasterises each text run once and hands back the same layout and bitmap until the key changes.
/// Least-recently-used runs are dropped when the bitmaps pass the byte cap. Main thread only.
/// </summary>
public sealed class TextCache
{
    sealed class Entry
    {
        public required TextKey Key;
        public required TextLayout Layout;
        public TextBitmap? Bitmap;
        public LinkedListNode<Entry>? Node;
    }

    readonly FontRegistry _fonts;
    readonly Dictionary<TextKey, Entry> _entries = new();
    readonly LinkedList<Entry> _lru = new(); // front = most recently used

    public TextCache(FontRegistry fonts, long byteCap = 32L * 1024 * 1024)
    {
        _fonts = fonts;
        ByteCap = byteCap;
    }

    public FontRegistry Fonts => _fonts;
    public long ByteCap { get; set; }
    public long Bytes { get; private set; }
    public int Count => _entries.Count;

    public long Shapings { get; private set; }
    public long Rasterizations { get; private set; }
    public long Hits { get; private set; }
    public long Evictions { get; private set; }

    public void ResetCounters() => Shapings = Rasterizations = Hits = Evictions = 0;

    public TextLayout GetLayout(in TextKey key) => Touch(key, out _).Layout;

    /// <summary>The run's pixels, shaping and rasterising only when this key has none yet.</summary>
    public TextBitmap GetBitmap(in TextKey key)
    {
        var e = Touch(key, out bool hit);
        if (e.Bitmap != null)
        {
            if (hit) Hits++;
            return e.Bitmap;
        }
        e.Bitmap = TextRasterizer.Rasterize(e.Layout, key.Padding, key.Scale);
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
        e = new Entry { Key = key, Layout = new TextLayout(_fonts, key.Content, key.Style) };
        Shapings++;
        e.Node = _lru.AddFirst(e);
        _entries[key] = e;
        return e;
    }

    void Trim(Entry keep)
    {
        while (Bytes > ByteCap && _lru.Last is { } last && last.Value != keep)
        {
            var victim = last.Value;
            _lru.RemoveLast();
            _entries.Remove(victim.Key);
            if (victim.Bitmap != null) Bytes -= victim.Bitmap.ByteSize;
            Evictions++;
        }
    }
}
