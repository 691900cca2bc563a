using System.Runtime.InteropServices;
using Platform.Engine.Rendering;
using SkiaSharp;

namespace Platform.UI.Text;

/// <summary>
/// One shared RGBA page of glyph images: each glyph of a typeface, size, quarter-pixel offset and outline is
/// rasterised once (by Skia, with the settings the bitmap path paints with) and then drawn as a quad. Ordinary
/// glyphs are stored white with their coverage in alpha and tinted by the vertex colour; colour glyphs (emoji)
/// keep their colours. A full page doubles up to <see cref="MaxSize"/> and then starts over (either way
/// <see cref="Generation"/> grows, so labels re-emit their quads).
/// Main thread only.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Where a glyph image sits on the page and where it goes relative to the whole-pixel pen position.</summary>
    public readonly record struct Cell(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, bool Colored);

    readonly record struct CellKey(SKTypeface Typeface, float Size, ushort Glyph, byte SubX, float Outline, SKColor Paint);

    readonly Dictionary<CellKey, Cell> _cells = new();
    readonly Dictionary<(SKTypeface, float), SKFont> _fonts = new();
    readonly List<(long Version, PixelRect Rect)> _dirty = new();
    readonly Dictionary<Renderer, (Texture Texture, long Version)> _textures = new(ReferenceEqualityComparer.Instance);
    int _shelfY, _shelfHeight, _cursorX;
    SKBitmap? _scratch;

    public GlyphAtlas(int width = 512, int height = 512, int maxSize = 2048)
    {
        Width = width;
        Height = height;
        MaxSize = Math.Max(maxSize, Math.Max(width, height));
    }

    Rgba32[]? _pixels;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The largest side a page grows to before a full page starts over.</summary>
    public int MaxSize { get; }

    /// <summary>Straight-alpha texels, rows top to bottom. Transparent texels are white so filtered edges stay white.</summary>
    public Rgba32[] Pixels
    {
        get
        {
            // Allocated on first use: many caches (tests, tools) never draw a glyph.
            if (_pixels is null)
            {
                _pixels = new Rgba32[Width * Height];
                Array.Fill(_pixels, new Rgba32(255, 255, 255, 0));
            }
            return _pixels;
        }
    }

    /// <summary>Grows with every change of the pixels.</summary>
    public long Version { get; private set; }

    /// <summary>Grows when a full page starts over; quads made before then point at other glyphs.</summary>
    public int Generation { get; private set; }

    public int CellCount => _cells.Count;
    public long Rasterizations { get; private set; }

    /// <summary>
    /// The glyph drawn with its pen at a quarter-pixel offset <paramref name="subX"/> (0..3); <paramref name="outline"/>
    /// above zero is the halo of that half-width around the glyph instead of the glyph itself. Skia weights a glyph's
    /// edges by the brightness of its colour, so a glyph that is not tinted from white is drawn in its own opaque
    /// colour (<paramref name="paint"/>) and comes back <see cref="Cell.Colored"/>.
    /// </summary>
    public Cell GetCell(SKTypeface typeface, float size, ushort glyph, int subX, float outline, SKColor paint)
    {
        var key = new CellKey(typeface, size, glyph, (byte)subX, outline, paint.WithAlpha(255));
        if (_cells.TryGetValue(key, out var cell)) return cell;
        cell = Rasterize(key);
        _cells[key] = cell;
        return cell;
    }

    Cell Rasterize(in CellKey key)
    {
        if (!_fonts.TryGetValue((key.Typeface, key.Size), out var font))
        {
            font = new SKFont(key.Typeface, key.Size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
            _fonts[(key.Typeface, key.Size)] = font;
        }
        Span<ushort> glyphs = [key.Glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(glyphs, widths, bounds);
        var b = bounds[0];
        float sub = key.SubX / 4f, pad = 2 + MathF.Ceiling(key.Outline);
        if (b.IsEmpty) return new Cell(0, 0, 0, 0, 0, 0, false);
        int x0 = (int)MathF.Floor(b.Left + sub - pad), y0 = (int)MathF.Floor(b.Top - pad);
        int x1 = (int)MathF.Ceiling(b.Right + sub + pad), y1 = (int)MathF.Ceiling(b.Bottom + pad);
        int w = x1 - x0, h = y1 - y0;
        if (!Reserve(w, h, out int ax, out int ay) && !(Grow() && Reserve(w, h, out ax, out ay)))
        {
            Reset();
            if (!Reserve(w, h, out ax, out ay)) return new Cell(0, 0, 0, 0, 0, 0, false);
        }

        if (_scratch is null || _scratch.Width < w || _scratch.Height < h)
        {
            int sw = Math.Max(w, _scratch?.Width ?? 64), sh = Math.Max(h, _scratch?.Height ?? 64);
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Rgba8888, SKAlphaType.Premul));
        }
        var bmp = _scratch;
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = key.Paint, IsAntialias = true })
        using (var blob = SKTextBlob.CreatePositioned(MemoryMarshal.AsBytes(glyphs), SKTextEncoding.GlyphId, font, (ReadOnlySpan<SKPoint>)[new SKPoint(sub - x0, -y0)]))
        {
            canvas.Clear(SKColors.Transparent);
            if (key.Outline > 0)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = key.Outline * 2;
            }
            canvas.DrawText(blob, 0, 0, paint);
            canvas.Flush();
        }
        // Premultiplied scratch to straight alpha on the page; white glyphs keep pure white texels.
        var src = MemoryMarshal.Cast<byte, Rgba32>(bmp.GetPixelSpan());
        int stride = bmp.Width;
        bool colored = key.Paint != SKColors.White;
        for (int y = 0; y < h && !colored; y++)
            for (int x = 0; x < w; x++)
            {
                var p = src[y * stride + x];
                if (p.A > 0 && (p.R != p.A || p.G != p.A || p.B != p.A)) { colored = true; break; }
            }
        for (int y = 0; y < h; y++)
        {
            int row = (ay + y) * Width + ax;
            for (int x = 0; x < w; x++)
            {
                var p = src[y * stride + x];
                if (!colored || p.A == 0) Pixels[row + x] = new Rgba32(255, 255, 255, p.A);
                else
                    Pixels[row + x] = new Rgba32((byte)Math.Min(255, p.R * 255 / p.A), (byte)Math.Min(255, p.G * 255 / p.A), (byte)Math.Min(255, p.B * 255 / p.A), p.A);
            }
        }
        Version++;
        _dirty.Add((Version, new PixelRect(ax, ay, w, h)));
        if (_dirty.Count > 4096) _dirty.RemoveRange(0, 2048);
        Rasterizations++;
        return new Cell(ax, ay, w, h, x0, y0, colored);
    }

    // Shelves left to right, a new shelf when the row is full; one texel of gap so filtering never reaches a neighbour.
    bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 1 > Width || h + 1 > Height) return false;
        if (_cursorX + w + 1 > Width)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _cursorX = 0;
        }
        if (_shelfY + h + 1 > Height) return false;
        x = _cursorX;
        y = _shelfY;
        _cursorX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h + 1);
        return true;
    }

    /// <summary>
    /// Doubles the page, keeping every cell where it is, while it is below <see cref="MaxSize"/>: a screen whose text
    /// outgrows the page would otherwise start over and draw every glyph again each frame. Quads made before carry
    /// the old page's uv (<see cref="Generation"/> grows).
    /// </summary>
    bool Grow()
    {
        if (Width >= MaxSize && Height >= MaxSize) return false;
        int w = Math.Min(Width * 2, MaxSize), h = Math.Min(Height * 2, MaxSize);
        if (_pixels is { } old)
        {
            var grown = new Rgba32[w * h];
            Array.Fill(grown, new Rgba32(255, 255, 255, 0));
            for (int y = 0; y < Height; y++) Array.Copy(old, y * Width, grown, y * w, Width);
            _pixels = grown;
        }
        Width = w;
        Height = h;
        Generation++;
        Version++;
        _dirty.Clear();
        _dirty.Add((Version, new PixelRect(0, 0, Width, Height)));
        return true;
    }

    /// <summary>Drops every glyph; quads made before point at nothing valid (<see cref="Generation"/> grows).</summary>
    public void Reset()
    {
        _cells.Clear();
        Array.Fill(Pixels, new Rgba32(255, 255, 255, 0));
        _shelfY = _shelfHeight = _cursorX = 0;
        Generation++;
        Version++;
        _dirty.Clear();
        _dirty.Add((Version, new PixelRect(0, 0, Width, Height)));
    }

    /// <summary>The page as a texture of <paramref name="renderer"/>, with the cells added since the last call uploaded.</summary>
    public Texture TextureFor(Renderer renderer)
    {
        if (_textures.TryGetValue(renderer, out var t) && !t.Texture.IsDisposed && (t.Texture.Width != Width || t.Texture.Height != Height))
        {
            t.Texture.Dispose();
            _textures.Remove(renderer);
        }
        else if (t.Texture is { IsDisposed: false })
        {
            if (t.Version == Version) return t.Texture;
            if (DirtySince(t.Version) is { } rect)
            {
                var cpu = t.Texture.CpuCopy!.Pixels;
                for (int y = rect.Y; y < rect.Y + rect.Height; y++)
                    Array.Copy(Pixels, y * Width + rect.X, cpu, y * Width + rect.X, rect.Width);
                t.Texture.Apply(rect);
            }
            else
            {
                t.Texture.SetPixels(Pixels);
                t.Texture.Apply();
            }
            _textures[renderer] = (t.Texture, Version);
            return t.Texture;
        }
        var tex = renderer.CreateTexture(Width, Height, Pixels, "glyph atlas");
        _textures[renderer] = (tex, Version);
        return tex;
    }

    /// <summary>The bounding rectangle of the cells added after <paramref name="version"/>; null when the log no longer reaches back.</summary>
    PixelRect? DirtySince(long version)
    {
        if (_dirty.Count == 0 || _dirty[0].Version > version + 1) return null;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        for (int i = _dirty.Count - 1; i >= 0 && _dirty[i].Version > version; i--)
        {
            var r = _dirty[i].Rect;
            x0 = Math.Min(x0, r.X); y0 = Math.Min(y0, r.Y);
            x1 = Math.Max(x1, r.X + r.Width); y1 = Math.Max(y1, r.Y + r.Height);
        }
        return x0 == int.MaxValue ? new PixelRect(0, 0, 0, 0) : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) t.Dispose();
        _textures.Clear();
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _scratch?.Dispose();
        _scratch = null;
    }
}
