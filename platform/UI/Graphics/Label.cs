using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.UI.Canvas;
using Platform.UI.Layout;
using Platform.UI.Text;
using SkiaSharp;

namespace Platform.UI.Graphics;

public enum VerticalAlign { Top, Middle, Bottom }

public enum TextOverflow
{
    /// <summary>Lines past the rectangle are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines past the rectangle are dropped.</summary>
    Truncate,
    /// <summary>As truncate, with "…" at the end of the last shown line.</summary>
    Ellipsis,
}

/// <summary>
/// A text label: bidi, shaping and wrapping by the text layer, drawn from the shared text cache (shaped and
/// rasterised once per text, style, width and canvas scale). <see cref="Text"/> reads back exactly as set.
/// Plain labels are rasterised white and tinted by <see cref="Graphic.Color"/>, so colour tweens cost nothing;
/// rich-text labels bake the colour in, since their own colour tags must win.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    string _text = "";
    TextContent _content = TextContent.Plain("");
    float _fontSize = 24;
    bool _bold, _italic, _richText, _wrap = true;
    TextAlign _align = TextAlign.Auto;
    VerticalAlign _vertical = VerticalAlign.Middle;
    TextBaseDirection _direction = TextBaseDirection.Auto;
    TextOverflow _overflow = TextOverflow.Overflow;
    float _lineSpacing = 1;
    int? _maxLines;
    Color _outlineColor = Color.Clear;
    float _outlineWidth;
    bool _hasColorGlyphs;
    TextBitmap? _bitmap;
    TextLayout? _layout;
    ShapedText? _shaped;
    GlyphAtlas? _atlas;
    int _atlasGeneration;
    TextKey _key;
    readonly List<GlyphQuad> _quads = new();
    float _bitmapScale = 1;
    Vector2 _boxTopLeft;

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
            _hasColorGlyphs = HasColorGlyphs(value);
            SetAllDirty();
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
        _hasColorGlyphs = HasColorGlyphs(_text);
        SetAllDirty();
        TextChanged?.Invoke(_text);
    }

    /// <summary>Emoji and other colour glyphs keep their own colours, so such labels bake the label colour into the pixels.</summary>
    static bool HasColorGlyphs(string s)
    {
        foreach (var c in s)
            if (char.IsSurrogate(c) || c is >= '\u2600' and <= '\u27BF' || c == '\uFE0F') return true;
        return false;
    }

    bool BakeColor => _richText || _hasColorGlyphs;

    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetAllDirty(); } }
    public bool Bold { get => _bold; set { _bold = value; SetAllDirty(); } }
    public bool Italic { get => _italic; set { _italic = value; SetAllDirty(); } }
    /// <summary>Off by default: user text must never be parsed as markup.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _content = value ? TextContent.Markup(_text) : TextContent.Plain(_text);
            SetAllDirty();
        }
    }
    public bool Wrap { get => _wrap; set { _wrap = value; SetAllDirty(); } }
    public TextAlign Alignment { get => _align; set { _align = value; SetVerticesDirty(); } }
    public VerticalAlign VerticalAlignment { get => _vertical; set { _vertical = value; SetVerticesDirty(); } }
    public TextBaseDirection Direction { get => _direction; set { _direction = value; SetAllDirty(); } }
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; SetAllDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetAllDirty(); } }
    public int? MaxLines { get => _maxLines; set { _maxLines = value; SetAllDirty(); } }
    public Color OutlineColor { get => _outlineColor; set { _outlineColor = value; SetVerticesDirty(); } }
    public float OutlineWidth { get => _outlineWidth; set { _outlineWidth = value; SetAllDirty(); } }
    public float? AutoSizeMin { get; set; }
    public float? AutoSizeMax { get; set; }

    public override object? MainTexture => _atlas is not null ? _atlas : _bitmap;

    TextCache? Cache => UISystem.Get(World).TextCache;

    float CanvasScale => Canvas?.RootCanvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.ScaleFactor : 1f;

    static SKColor ToSk(Color c)
    {
        var c32 = c.ToColor32();
        return new SKColor(c32.R, c32.G, c32.B, c32.A);
    }

    TextStyle BuildStyle(float? width, float? height) => new()
    {
        FontSize = _fontSize,
        Color = BakeColor ? ToSk(Color) : SKColors.White,
        Bold = _bold,
        Italic = _italic,
        Align = _align,
        Direction = _direction,
        MaxWidth = width,
        MaxHeight = height,
        MaxLines = _maxLines,
        Ellipsis = _overflow == TextOverflow.Ellipsis,
        LineSpacing = _lineSpacing,
        OutlineColor = ToSk(_outlineColor),
        OutlineWidth = _outlineWidth,
        RichText = _richText,
        AutoSizeMin = AutoSizeMin,
        AutoSizeMax = AutoSizeMax,
    };

    /// <summary>The key of what is drawn now: wrapped at the rectangle's width, cut at its height unless overflowing.</summary>
    TextKey CurrentKey()
    {
        var size = RectTransform.Size;
        float? w = _wrap ? MathF.Max(1, size.X) : null;
        float? h = _overflow == TextOverflow.Overflow ? null : MathF.Max(1, size.Y);
        var style = BuildStyle(w, h);
        // One line per explicit break, cut at the width: ellipsis or truncation without wrapping.
        if (!_wrap && _overflow != TextOverflow.Overflow)
            style = style with { MaxWidth = MathF.Max(1, size.X), MaxLines = _maxLines ?? CountExplicitLines() };
        return new TextKey(_content, style, CanvasScale);
    }

    int CountExplicitLines()
    {
        int n = 1;
        foreach (var ch in _text) if (ch is '\n' or '\u2028') n++;
        return n;
    }

    /// <summary>The layout drawn now (for caret, selection and link geometry); null without a text cache.</summary>
    public TextLayout? GetLayout() => Cache?.GetLayout(CurrentKey());

    /// <summary>Rebuilds the layout and mesh now, so geometry read afterwards matches the current text.</summary>
    public void ForceMeshUpdate()
    {
        SetVerticesDirty();
        GetMesh();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        _bitmap = null;
        _layout = null;
        _shaped = null;
        _atlas = null;
        var cache = Cache;
        if (cache is null || _text.Length == 0) return;
        var key = CurrentKey();
        _key = key;
        _bitmapScale = key.Scale;
        // Grayscale materials need a texture of their own, which the shared page cannot be.
        if (cache.Atlas is { } atlas && Material is not { Grayscale: true })
        {
            var shaped = cache.GetShaped(key);
            _shaped = shaped;
            _atlas = atlas;
            PopulateGlyphs(mesh, shaped, atlas, key);
            return;
        }
        var layout = cache.GetLayout(key);
        var bmp = cache.GetBitmap(key);
        _layout = layout;
        _bitmap = bmp;
        _boxTopLeft = BoxTopLeft(layout.BoxWidth, layout.Height, layout.IsRightToLeft, key.Style.MaxWidth is null);
        var (left, top) = (_boxTopLeft.X, _boxTopLeft.Y);
        float s = _bitmapScale <= 0 ? 1 : _bitmapScale;
        var min = new Vector2(left - bmp.OriginX / s, top + bmp.OriginY / s - bmp.Height / s);
        var max = new Vector2(min.X + bmp.Width / s, top + bmp.OriginY / s);
        var color = VertexColor;
        if (BakeColor) color = new Vector4(1, 1, 1, color.W);
        mesh.AddQuad(min, max, Vector2.Zero, Vector2.One, color);
    }

    /// <summary>One quad per glyph from the shared atlas, outlines first, on the pixels the run's bitmap would cover.</summary>
    void PopulateGlyphs(UIMesh mesh, ShapedText shaped, GlyphAtlas atlas, in TextKey key)
    {
        _boxTopLeft = BoxTopLeft(shaped.BoxWidth, shaped.Height, shaped.IsRightToLeft, key.Style.MaxWidth is null);
        float s = _bitmapScale <= 0 ? 1 : _bitmapScale;
        var frame = GlyphQuads.Frame(shaped, key.Padding, s);
        bool outline = key.Style.OutlineWidth > 0 && key.Style.OutlineColor.Alpha > 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            _quads.Clear();
            if (outline && !GlyphQuads.Append(shaped, atlas, frame, s, true, key.Style.OutlineWidth, key.Style.OutlineColor, _quads)) continue;
            if (GlyphQuads.Append(shaped, atlas, frame, s, false, 0, SKColors.White, _quads)) break;
        }
        _atlasGeneration = atlas.Generation;
        float left = _boxTopLeft.X - frame.OriginX / s, top = _boxTopLeft.Y + frame.OriginY / s;
        var tint = VertexColor;
        if (BakeColor) tint = new Vector4(1, 1, 1, tint.W);
        foreach (var q in _quads)
        {
            var c = q.Color;
            var color = tint * new Vector4(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
            float x = left + q.X / s, y = top - q.Y / s;
            mesh.AddQuad(new Vector2(x, y - q.Height / s), new Vector2(x + q.Width / s, y), new Vector2(q.U0, q.V0), new Vector2(q.U1, q.V1), color);
        }
    }

    /// <summary>The layout box's top-left corner in local space, from the rectangle and the alignments.</summary>
    Vector2 BoxTopLeft(float boxW, float height, bool rtl, bool unwrapped)
    {
        var r = RectTransform.Rect;
        float left = r.XMin;
        if (unwrapped)
        {
            float t = _align switch
            {
                TextAlign.Left => 0,
                TextAlign.Right => 1,
                TextAlign.Center => 0.5f,
                _ => rtl ? 1 : 0,
            };
            left = r.XMin + (r.Width - boxW) * t;
        }
        float vt = _vertical switch { VerticalAlign.Top => 0, VerticalAlign.Bottom => 1, _ => 0.5f };
        float top = r.YMax - (r.Height - height) * vt;
        return new Vector2(left, top);
    }

    /// <summary>Re-layout when the canvas scale changed since the text was rasterised.</summary>
    public override void PrepareDraw()
    {
        if ((_bitmap is not null || _shaped is not null) && MathF.Abs(CanvasScale - _bitmapScale) > 1e-4f) SetVerticesDirty();
        else if (_atlas is not null && _atlas.Generation != _atlasGeneration) SetVerticesDirty();
    }

    /// <summary>The full layout of what is drawn now (built on first use when the quick layout drew it).</summary>
    TextLayout? CurrentLayout()
    {
        GetMesh();
        if (_layout is null && _shaped is not null && Cache is { } cache) _layout = cache.GetLayout(_key);
        return _layout;
    }

    // ---- geometry ----

    /// <summary>A point of the layout (pixels from its top-left, y down) in the label's local space.</summary>
    public Vector2 LayoutToLocal(float x, float y)
    {
        GetMesh();
        return new Vector2(_boxTopLeft.X + x, _boxTopLeft.Y - y);
    }

    public Vector2 LocalToLayout(Vector2 local)
    {
        GetMesh();
        return new Vector2(local.X - _boxTopLeft.X, _boxTopLeft.Y - local.Y);
    }

    /// <summary>Geometry of one character in local space (y up): bottom left, top right, baseline y, line index and colour.</summary>
    public CharacterInfo GetCharacterInfo(int charIndex)
    {
        if (CurrentLayout() is not { } layout) return default;
        var g = layout.GetCharacter(charIndex);
        var bl = LayoutToLocal(g.Left, g.Bottom);
        var tr = LayoutToLocal(g.Right, g.Top);
        var c = g.Color;
        return new CharacterInfo(charIndex, bl, tr, LayoutToLocal(0, g.Baseline).Y, g.Line,
            new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f), g.RightToLeft);
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? LinkAt(Vector2 screenPoint, IUICamera? camera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out var local)) return null;
        if (CurrentLayout() is not { } layout) return null;
        var p = LocalToLayout(local);
        return layout.LinkAt(p.X, p.Y);
    }

    public int MissingGlyphs => _shaped?.MissingGlyphs ?? _layout?.MissingGlyphs ?? 0;

    // ---- layout element ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width the text wants on one line per explicit break.</summary>
    public float PreferredWidth
    {
        get
        {
            if (Cache is not { } cache || _text.Length == 0) return 0;
            var key = new TextKey(_content, BuildStyle(null, null), CanvasScale);
            // A line limit can cut the unwrapped layout; the wanted width is that of every line.
            return _maxLines is null ? cache.GetShaped(key).Width : cache.GetLayout(key).PreferredWidth;
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (Cache is not { } cache || _text.Length == 0) return 0;
            float? w = _wrap ? MathF.Max(1, RectTransform.Size.X) : null;
            return cache.GetShaped(new TextKey(_content, BuildStyle(w, null), CanvasScale)).Height;
        }
    }

    /// <summary>The preferred size with the width limited to <paramref name="maxWidth"/> (chat bubbles).</summary>
    public Vector2 GetPreferredValues(float maxWidth)
    {
        if (Cache is not { } cache || _text.Length == 0) return Vector2.Zero;
        float free = PreferredWidth;
        if (free <= maxWidth) return new Vector2(free, cache.GetShaped(new TextKey(_content, BuildStyle(null, null), CanvasScale)).Height);
        var l = cache.GetShaped(new TextKey(_content, BuildStyle(maxWidth, null), CanvasScale));
        return new Vector2(MathF.Min(maxWidth, l.Width), l.Height);
    }

    public override void SetNativeSize()
    {
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, PreferredWidth);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, PreferredHeight);
    }
}

public readonly record struct CharacterInfo(int Index, Vector2 BottomLeft, Vector2 TopRight, float Baseline, int LineNumber, Color Color, bool RightToLeft)
{
    public float CenterX => (BottomLeft.X + TopRight.X) / 2;
}
