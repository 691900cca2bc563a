using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Text;
using SkiaSharp;

namespace Platform.UI.WorldText;

/// <summary>
/// Text in the world (name tags, score boards), drawn by the world pipeline like a sprite: world units, sorting
/// layer and order, material and property block. Laid out in "text pixels" (<see cref="PixelsPerUnit"/> of them per
/// world unit) and rasterised through the UI text cache at the camera's pixel density, so it stays crisp when zoomed.
/// The fill is rasterised white and tinted by <see cref="Color"/>; the outline is a separate silhouette drawn first,
/// tinted by "_OutlineColor" from the property block, else the material, else <see cref="OutlineColor"/>. Changing
/// either colour therefore never re-rasterises. <see cref="Text"/> reads back exactly as set.
/// </summary>
public sealed class WorldLabel : WorldRenderer
{
    // Raster scales are rounded to this step so a slow zoom does not re-rasterise every frame.
    const float ScaleStep = 0.125f;

    string _text = "";
    TextContent _content = TextContent.Plain("");
    bool _richText, _colorGlyphs;
    float _fontSize = 0.32f, _pixelsPerUnit = 100f, _outlineWidth = 3f;
    float? _maxWidth;
    bool _bold;
    TextAlign _align = TextAlign.Center;
    TextBaseDirection _direction = TextBaseDirection.Auto;
    Vector2 _pivot = new(0.5f, 0.5f);
    TextCache? _cache;

    // What the last draw (or bounds query) used; a change in any of these re-keys the cache lookups.
    bool _dirty = true;
    float _scale = 1f;
    TextKey _fillKey, _outlineKey;
    ShapedText? _shaped;
    readonly Pass _fill = new(), _outline = new();

    // The atlas path: quads of the last build (outline halos first), for the scale, text and atlas page they were made for.
    readonly List<GlyphQuad> _quads = new();
    int _halos, _quadGeneration = -1;
    float _quadScale;
    ShapedText? _quadText;
    TextFrame _frame;

    sealed class Pass
    {
        public TextBitmap? Bitmap;
        public Texture? Texture;
        public long Version;

        public void Release()
        {
            Texture?.Dispose();
            Texture = null;
            Bitmap = null;
            Version = 0;
        }
    }

    public WorldLabel()
    {
        // Name tags stay readable at night; set true for text painted onto the world.
        Lit = false;
    }

    /// <summary>The text as it was set, before any shaping or markup parsing.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _content = _richText ? TextContent.Markup(value) : TextContent.Plain(value);
            _colorGlyphs = HasColorGlyphs(value);
            _dirty = true;
            TextChanged?.Invoke(value);
        }
    }

    /// <summary>Raised after <see cref="Text"/> changes.</summary>
    public event Action<string>? TextChanged;

    /// <summary>Sets the text from our own markers plus user text that is never parsed.</summary>
    public void SetContent(TextContent content)
    {
        _content = content;
        _text = content.Text;
        _colorGlyphs = HasColorGlyphs(_text);
        _dirty = true;
        TextChanged?.Invoke(_text);
    }

    /// <summary>Off by default: names are user text and must never be parsed as markup.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _content = value ? TextContent.Markup(_text) : TextContent.Plain(_text);
            _dirty = true;
        }
    }

    /// <summary>Fill colour (alpha included). Tints the white fill, so changing it costs no rasterisation.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Outline colour used when neither the property block nor the material sets "_OutlineColor".
    /// Transparent (the default) with no such property draws no outline.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in text pixels.</summary>
    public float OutlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, MathF.Max(0, value)); }

    /// <summary>Font size in world units (the em height).</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, MathF.Max(0.001f, value)); }

    /// <summary>Text pixels per world unit: the resolution the layout is computed at (outline width is in these).</summary>
    public float PixelsPerUnit { get => _pixelsPerUnit; set => Set(ref _pixelsPerUnit, MathF.Max(1, value)); }

    /// <summary>Wrapping width in world units; null keeps each explicit line whole.</summary>
    public float? MaxWidth
    {
        get => _maxWidth;
        set { if (_maxWidth == value) return; _maxWidth = value; _dirty = true; }
    }

    public bool Bold { get => _bold; set { if (_bold == value) return; _bold = value; _dirty = true; } }
    public TextAlign Alignment { get => _align; set { if (_align == value) return; _align = value; _dirty = true; } }
    public TextBaseDirection Direction { get => _direction; set { if (_direction == value) return; _direction = value; _dirty = true; } }

    /// <summary>Where the object's position sits in the text box: (0, 0) lower left, (0.5, 0.5) centre, (0.5, 0) bottom centre.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>The text cache; by default the world's UI text cache.</summary>
    public TextCache? TextCache
    {
        get => _cache ?? (GameObject is null ? null : UISystem.Get(World).TextCache);
        set { _cache = value; _dirty = true; }
    }

    /// <summary>The outline colour a draw uses now: property block, then material, then <see cref="OutlineColor"/>.</summary>
    public Color EffectiveOutlineColor
    {
        get
        {
            if (PropertyBlock is { } b && b.TryGetVector(ShaderProperty.OutlineColor, out var v)) return Color.FromVector4(v);
            if (Material is { IsDestroyed: false } m && m.TryGetVector(ShaderProperty.OutlineColor, out v)) return Color.FromVector4(v);
            return OutlineColor;
        }
    }

    /// <summary>The current layout (text pixels, y down from the box's top left); null without text or a cache.</summary>
    public TextLayout? Layout
    {
        get
        {
            Refresh(_scale);
            return _shaped is null ? null : TextCache?.GetLayout(_fillKey);
        }
    }

    /// <summary>The glyphs drawn now; null without text or a cache.</summary>
    public ShapedText? Shaped
    {
        get
        {
            Refresh(_scale);
            return _shaped;
        }
    }

    /// <summary>Size of the text box in world units.</summary>
    public Vector2 Size
    {
        get
        {
            var l = Shaped;
            return l is null ? Vector2.Zero : new Vector2(l.BoxWidth, l.Height) / _pixelsPerUnit;
        }
    }

    /// <summary>Missing glyphs of the current text (drawn as boxes).</summary>
    public int MissingGlyphs => Shaped?.MissingGlyphs ?? 0;

    /// <summary>Atlas quads of the fill and of the outline in the last draw (for checks).</summary>
    public int FillQuadCount => _quads.Count - _halos;
    public int OutlineQuadCount { get; private set; }

    /// <summary>The frame (bitmap-sized, in raster pixels) the last atlas draw placed its glyphs in.</summary>
    public TextFrame DrawFrame => _frame;

    /// <summary>The bitmap of the fill pass last drawn (for checks).</summary>
    public TextBitmap? FillBitmap => _fill.Bitmap;

    /// <summary>The bitmap of the outline pass last drawn, or null when no outline was drawn.</summary>
    public TextBitmap? OutlineBitmap => _outline.Bitmap;

    public override Bounds LocalBounds
    {
        get
        {
            var l = Shaped;
            if (l is null) return default;
            float ppu = _pixelsPerUnit;
            // The outline and glyph overhang reach past the box.
            var o = l.Overhang;
            float pad = (_outlineWidth + 1) / ppu;
            var (x0, yTop) = BoxTopLeft(l);
            var min = new Vector3(x0 - o.Left / ppu - pad, yTop - (l.Height + o.Bottom) / ppu - pad, 0);
            var max = new Vector3(x0 + (l.BoxWidth + o.Right) / ppu + pad, yTop + o.Top / ppu + pad, 0);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The box's top-left corner in local world units (y up).</summary>
    (float X, float Top) BoxTopLeft(ShapedText l)
    {
        float w = l.BoxWidth / _pixelsPerUnit, h = l.Height / _pixelsPerUnit;
        return (-_pivot.X * w, (1 - _pivot.Y) * h);
    }

    protected override void Draw(WorldDrawContext context)
    {
        var cache = TextCache;
        if (cache is null || _text.Length == 0) return;
        float ppu = context.PixelsPerUnit * ScaleOf(Transform.LossyScale);
        Refresh(Quantize(ppu / _pixelsPerUnit));
        if (_shaped is null) return;

        var m = WorldMatrix2D * context.View;
        var (x0, yTop) = BoxTopLeft(_shaped);
        var outline = EffectiveOutlineColor;
        // SDL's software renderer converts a triangle's whole source texture per draw call, and world labels sit
        // between sprites (a call each): there a tag keeps its own small bitmaps.
        if (cache.Atlas is { } atlas && context.Renderer.Name != "software")
        {
            DrawGlyphs(context, atlas, m, x0, yTop, outline);
            return;
        }
        if (_outlineWidth > 0 && outline.A > 0)
        {
            Upload(context.Renderer, cache, _outline, _outlineKey);
            DrawPass(context, _outline, m, x0, yTop, outline.ToVector4());
        }
        else if (_outline.Texture is not null) _outline.Release();

        Upload(context.Renderer, cache, _fill, _fillKey);
        var fill = Color.ToVector4();
        // Colour glyphs and rich text carry their own colours in the pixels; only alpha applies on top.
        if (BakesColor) fill = new Vector4(1, 1, 1, fill.W);
        DrawPass(context, _fill, m, x0, yTop, fill);
    }

    /// <summary>One quad per glyph from the shared atlas: white halos tinted by the outline colour, then the fill.</summary>
    void DrawGlyphs(WorldDrawContext context, GlyphAtlas atlas, in Matrix3x2 m, float x0, float yTop, Color outline)
    {
        _fill.Release();
        _outline.Release();
        var shaped = _shaped!;
        if (!ReferenceEquals(_quadText, shaped) || _quadScale != _scale || _quadGeneration != atlas.Generation)
        {
            _frame = GlyphQuads.Frame(shaped, _fillKey.Padding, _scale);
            for (int attempt = 0; attempt < 2; attempt++)
            {
                _quads.Clear();
                if (_outlineWidth > 0 && !GlyphQuads.Append(shaped, atlas, _frame, _scale, true, _outlineWidth, SKColors.White, _quads)) continue;
                _halos = _quads.Count;
                if (GlyphQuads.Append(shaped, atlas, _frame, _scale, false, 0, SKColors.White, _quads)) break;
            }
            _quadText = shaped;
            _quadScale = _scale;
            _quadGeneration = atlas.Generation;
        }
        var texture = atlas.TextureFor(context.Renderer);
        float s = _scale * _pixelsPerUnit; // raster pixels per world unit
        float left = x0 - _frame.OriginX / s, top = yTop + _frame.OriginY / s;
        bool drawOutline = _outlineWidth > 0 && outline.A > 0;
        OutlineQuadCount = drawOutline ? _halos : 0;
        var outlineColor = outline.ToVector4();
        var fill = Color.ToVector4();
        // Colour glyphs and rich text carry their own colours; only alpha applies on top.
        if (BakesColor) fill = new Vector4(1, 1, 1, fill.W);
        for (int i = drawOutline ? 0 : _halos; i < _quads.Count; i++)
        {
            var q = _quads[i];
            var c = q.Color;
            var tint = (i < _halos ? outlineColor : fill) * new Vector4(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
            var local = new RectF(left + q.X / s, top - q.Y / s, q.Width / s, -q.Height / s);
            context.DrawQuad(texture, m, local, new RectF(q.U0, q.V0, q.U1 - q.U0, q.V1 - q.V0), tint, Material, PropertyBlock, Lit);
        }
    }

    void DrawPass(WorldDrawContext context, Pass pass, in Matrix3x2 m, float x0, float yTop, Vector4 color)
    {
        var b = pass.Bitmap!;
        float s = _scale * _pixelsPerUnit; // bitmap pixels per world unit
        float left = x0 - b.OriginX / s, top = yTop + b.OriginY / s;
        var local = new RectF(left, top, b.Width / s, -b.Height / s);
        context.DrawQuad(pass.Texture, m, local, new RectF(0, 0, 1, 1), color, Material, PropertyBlock, Lit);
    }

    static void Upload(Renderer renderer, TextCache cache, Pass pass, in TextKey key)
    {
        var bmp = cache.GetBitmap(key);
        if (pass.Texture is { IsDisposed: false } t && pass.Version == bmp.Version && ReferenceEquals(t.Owner, renderer))
        {
            pass.Bitmap = bmp;
            return;
        }
        pass.Texture?.Dispose();
        // Straight-alpha pixels: the filter samples the colour of transparent texels next to the glyphs, so those
        // take their neighbours' colour first (the cached bitmap itself stays as rasterised).
        var texels = System.Buffers.ArrayPool<byte>.Shared.Rent(bmp.Pixels.Length);
        try
        {
            var bled = texels.AsSpan(0, bmp.Pixels.Length);
            EdgeBleed.Apply(bmp.Pixels, bled, bmp.Width, bmp.Height);
            pass.Texture = renderer.CreateTexture(bmp.Width, bmp.Height, MemoryMarshal.Cast<byte, Rgba32>(bled), "world text");
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(texels); }
        pass.Bitmap = bmp;
        pass.Version = bmp.Version;
    }

    bool BakesColor => _richText || _colorGlyphs;

    /// <summary>Recomputes the cache keys when something that shapes the text changed.</summary>
    void Refresh(float scale)
    {
        if (!_dirty && scale == _scale) return;
        var cache = TextCache;
        _scale = scale;
        if (cache is null || _text.Length == 0)
        {
            _shaped = null;
            _dirty = false;
            return;
        }
        var style = new TextStyle
        {
            FontSize = _fontSize * _pixelsPerUnit,
            Color = BakesColor ? ToSk(Color) : SKColors.White,
            Bold = _bold,
            Align = _align,
            Direction = _direction,
            MaxWidth = _maxWidth is { } w ? MathF.Max(1, w * _pixelsPerUnit) : null,
            RichText = _richText,
        };
        _fillKey = new TextKey(_content, style, scale);
        // The outline pass: the same text with a white halo, so the silhouette can take any colour at draw time.
        _outlineKey = new TextKey(_content, style with { Color = SKColors.White, OutlineColor = SKColors.White, OutlineWidth = _outlineWidth }, scale);
        _shaped = cache.GetShaped(_fillKey);
        _dirty = false;
    }

    static float Quantize(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) return 1f;
        return MathF.Max(ScaleStep, MathF.Round(scale / ScaleStep) * ScaleStep);
    }

    static float ScaleOf(Vector3 lossy) => MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y)) is var s && s > 0 ? s : 1f;

    static bool HasColorGlyphs(string s)
    {
        foreach (var c in s)
            if (char.IsSurrogate(c) || c is >= '\u2600' and <= '\u27BF' || c == '\uFE0F') return true;
        return false;
    }

    static SKColor ToSk(Color c)
    {
        var c32 = c.ToColor32();
        return new SKColor(c32.R, c32.G, c32.B, c32.A);
    }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    protected override void OnDestroy()
    {
        _fill.Release();
        _outline.Release();
        base.OnDestroy();
    }
}
