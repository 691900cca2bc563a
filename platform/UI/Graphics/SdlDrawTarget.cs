/*
 * Turns canvas meshes and clip rectangles, given in y-up screen pixels, into calls on the engine's
 * renderer, whose targets count y downwards. Each draw picks a texture in Resolve, then shifts and
 * flips the vertices into the current target. The stack of masked layers decides which target that
 * is: Offset and TargetHeight read its top, so SetClip and Draw work alike on the screen and
 * inside a layer. BeginMaskedLayer and EndMaskedLayer must be called in pairs, and BeginFrame
 * advances the counter by which unused textures age.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Text;

namespace Platform.UI.Graphics;

/// <summary>
/// Draws canvas meshes with the engine's renderer: y-up screen pixels become target pixels, CPU images and text
/// bitmaps are uploaded once (text again only when its bitmap changes), grayscale materials use a cached gray copy,
/// clips become the renderer's clip rectangle, and sprite masks are composed into a texture on the CPU (which the
/// software and OpenGL renderers both draw), weighted by the mask sprite's alpha.
/// </summary>
public sealed class SdlDrawTarget : IUIDrawTarget, IDisposable
{
    readonly Renderer _renderer;
    /// <summary>
    /// Keyed by reference, so an image whose pixels are edited in place keeps the texture already
    /// uploaded for it.
    /// </summary>
    readonly Dictionary<object, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _stale = new();
    readonly Stack<Layer> _layers = new();
    Vertex2D[] _verts = new Vertex2D[256];
    long _frame;
    /// <summary>
    /// The clip last asked for, in screen pixels and before conversion, so that a layer can restore
    /// it whatever target is current by then.
    /// </summary>
    Rect? _clip;

    sealed class Entry
    {
        public required Texture Texture;
        public long LastUsed;
    }

    sealed class Layer
    {
        public required Texture Target;
        public required Rect ScreenRect;
        public Texture? Previous;
        public Rect? PreviousClip;
    }

    public SdlDrawTarget(Renderer renderer) => _renderer = renderer;

    public Vector2 ScreenSize
    {
        get
        {
            var (w, h) = _renderer.OutputSize;
            return new Vector2(w, h);
        }
    }

    /// <summary>Frames a texture may go unused before it is released.</summary>
    public int KeepFrames { get; set; } = 120;

    public int TextureCount => _textures.Count;

    /// <summary>Rounds vertex positions to whole pixels (crisper text, no seams between slices).</summary>
    public bool SnapToPixels { get; set; } = true;

    /// <summary>Call once per frame before drawing; frees textures nothing drew for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        // Sweeps run on every 60th frame, so with the default of 120 a texture goes 121 to 180
        // frames after its last use: one last drawn in frame 1 survives frame 120 (age 119) and
        // goes in frame 180.
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (k, e) in _textures)
            if (_frame - e.LastUsed > KeepFrames) _stale.Add(k);
        foreach (var k in _stale)
        {
            _textures[k].Texture.Dispose();
            _textures.Remove(k);
        }
    }

    Vector2 Offset => _layers.TryPeek(out var l) ? l.ScreenRect.Min : Vector2.Zero;
    float TargetHeight => _layers.TryPeek(out var l) ? l.Target.Height : _renderer.TargetSize.Height;

    public void SetClip(Rect? clip)
    {
        _clip = clip;
        if (clip is not { } c) { _renderer.SetClip(null); return; }
        var o = Offset;
        float h = TargetHeight;
        // Edges round outwards, so a partly covered pixel stays visible: 10.4 to 20.2 becomes 10
        // to 21.
        int x0 = (int)MathF.Floor(c.XMin - o.X), x1 = (int)MathF.Ceiling(c.XMax - o.X);
        // The y axis flips here: in a target 100 high, a clip from y 10 to 30 gives rows 70 to 90.
        int yTop = (int)MathF.Floor(h - (c.YMax - o.Y)), yBottom = (int)MathF.Ceiling(h - (c.YMin - o.Y));
        _renderer.SetClip(new PixelRect(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop)));
    }

    Texture? Resolve(object? key, UIMaterial? material)
    {
        switch (key)
        {
            case null:
                return _renderer.White;
            case Texture t:
                return t;
            case GlyphAtlas atlas:
                return atlas.TextureFor(_renderer);
        }
        object cacheKey = material is { Grayscale: true } ? (key, "gray") : key;
        if (_textures.TryGetValue(cacheKey, out var e))
        {
            // A text bitmap's version is kept in the texture's name; when it differs, the old
            // texture is freed and the code below uploads a new one.
            if (key is TextBitmap && e.Texture.Name != VersionName((TextBitmap)key)) { e.Texture.Dispose(); _textures.Remove(cacheKey); }
            else { e.LastUsed = _frame; return e.Texture; }
        }
        Texture tex = key switch
        {
            PixelImage img => _renderer.CreateTexture(material is { Grayscale: true } ? Gray(img) : img, "ui image"),
            TextBitmap b => _renderer.CreateTexture(b.Width, b.Height, MemoryMarshal.Cast<byte, Rgba32>(b.Pixels), VersionName(b)),
            _ => _renderer.White,
        };
        _textures[cacheKey] = new Entry { Texture = tex, LastUsed = _frame };
        return tex;
    }

    static string VersionName(TextBitmap b) => "text " + b.Version;

    static PixelImage Gray(PixelImage src)
    {
        var dst = src.Clone();
        var p = dst.Pixels;
        for (int i = 0; i < p.Length; i++)
        {
            var c = p[i];
            // The weights add up to 1 and the 0.5 rounds to nearest: pure red, 0.299 * 255 = 76.2,
            // becomes 76.
            byte g = (byte)Math.Clamp((int)(0.299f * c.R + 0.587f * c.G + 0.114f * c.B + 0.5f), 0, 255);
            p[i] = new Rgba32(g, g, g, c.A);
        }
        return dst;
    }

    public void Draw(object? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, UIMaterial? material)
    {
        var tex = Resolve(texture, material);
        if (_verts.Length < vertices.Length) Array.Resize(ref _verts, Math.Max(vertices.Length, _verts.Length * 2));
        var o = Offset;
        float h = TargetHeight;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var p = new Vector2(v.Position.X - o.X, h - (v.Position.Y - o.Y));
            // Whole pixels: shared edges of adjacent quads (nine-slice seams) then meet exactly in every rasteriser.
            if (SnapToPixels) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            _verts[i] = new Vertex2D(p, v.Color, v.Uv);
        }
        _renderer.DrawTriangles(tex, _verts.AsSpan(0, vertices.Length), indices);
    }

    public void BeginMaskedLayer(Rect screenRect)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(screenRect.Width)), h = Math.Max(1, (int)MathF.Ceiling(screenRect.Height));
        var rect = new Rect(MathF.Floor(screenRect.X), MathF.Floor(screenRect.Y), w, h);
        var layer = new Layer
        {
            Target = _renderer.CreateRenderTarget(w, h, "mask layer"),
            ScreenRect = rect,
            Previous = _renderer.RenderTarget,
            PreviousClip = _clip,
        };
        // Draws queued so far belong to the previous target and must go out before the switch.
        _renderer.Flush();
        _renderer.SetRenderTarget(layer.Target);
        _layers.Push(layer);
        // The outer clip must not cut the layer's content; it was saved above, since this call
        // overwrites _clip, and applies again when the result is drawn.
        SetClip(null);
    }

    public void EndMaskedLayer(object? maskTexture, ReadOnlySpan<UIVertex> maskVertices, ReadOnlySpan<int> maskIndices, bool showMaskGraphic, Vector4 maskColor)
    {
        // Popping first makes Offset and TargetHeight describe the outer target again, which
        // SetClip and both draws below rely on.
        var layer = _layers.Pop();
        _renderer.Flush();
        var pixels = _renderer.ReadTarget(layer.Target);
        _renderer.SetRenderTarget(layer.Previous);
        SetClip(layer.PreviousClip);
        // Where the mask quad lies on the layer, and the sprite's uv range there.
        var min = new Vector2(float.MaxValue);
        // With no mask vertices min stays above max, no pixel passes the test below and the layer
        // vanishes.
        var max = new Vector2(float.MinValue);
        var uvMin = new Vector2(float.MaxValue);
        var uvMax = new Vector2(float.MinValue);
        foreach (var v in maskVertices)
        {
            min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position);
            uvMin = Vector2.Min(uvMin, v.Uv); uvMax = Vector2.Max(uvMax, v.Uv);
        }
        var mask = maskTexture as PixelImage;
        var p = pixels.Pixels;
        for (int y = 0; y < pixels.Height; y++)
        {
            // Screen y of the pixel centre; row 0 is the top: a layer at y 50, 20 high, has 69.5
            // in row 0 and 50.5 in row 19.
            float sy = layer.ScreenRect.Y + pixels.Height - y - 0.5f;
            for (int x = 0; x < pixels.Width; x++)
            {
                float sx = layer.ScreenRect.X + x + 0.5f;
                float a = 0;
                if (sx >= min.X && sx <= max.X && sy >= min.Y && sy <= max.Y)
                {
                    if (mask is null) a = 1;
                    else
                    {
                        float u = uvMin.X + (uvMax.X - uvMin.X) * (sx - min.X) / MathF.Max(1e-5f, max.X - min.X);
                        // v runs downwards while sy runs upwards, so the mask's top edge gets
                        // uvMin.Y; the small divisor floor covers a quad of zero height.
                        float vv = uvMax.Y - (uvMax.Y - uvMin.Y) * (sy - min.Y) / MathF.Max(1e-5f, max.Y - min.Y);
                        int mx = Math.Clamp((int)(u * mask.Width), 0, mask.Width - 1), my = Math.Clamp((int)(vv * mask.Height), 0, mask.Height - 1);
                        a = mask.GetPixel(mx, my).A / 255f;
                    }
                }
                var c = p[y * pixels.Width + x];
                // Only alpha is scaled, and truncated: 200 under a mask alpha of 128 gives 100.
                p[y * pixels.Width + x] = new Rgba32(c.R, c.G, c.B, (byte)(c.A * a));
            }
        }
        // Drawn before the composed layer so that it lies behind it.
        if (showMaskGraphic && maskVertices.Length > 0) Draw(maskTexture, maskVertices, maskIndices, null);
        using var composed = _renderer.CreateTexture(pixels, "masked");
        var r = layer.ScreenRect;
        Span<UIVertex> quad =
        [
            new(new Vector2(r.XMin, r.YMax), Vector4.One, new Vector2(0, 0)),
            new(new Vector2(r.XMax, r.YMax), Vector4.One, new Vector2(1, 0)),
            new(new Vector2(r.XMax, r.YMin), Vector4.One, new Vector2(1, 1)),
            new(new Vector2(r.XMin, r.YMin), Vector4.One, new Vector2(0, 1)),
        ];
        Draw(composed, quad, [0, 1, 2, 0, 2, 3], null);
        // Queued triangles still use the composed texture, which is disposed when the method
        // returns, so they must be drawn now.
        _renderer.Flush();
        layer.Target.Dispose();
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) e.Texture.Dispose();
        _textures.Clear();
    }
}
