using System.Numerics;
using Platform.Core.Tween;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;

namespace Platform.UI.Graphics;

/// <summary>One vertex of a UI mesh: position in the graphic's local rectangle space (y up), colour (straight alpha), texture coordinate (v down).</summary>
public struct UIVertex(Vector2 position, Vector4 color, Vector2 uv)
{
    public Vector2 Position = position;
    public Vector4 Color = color;
    public Vector2 Uv = uv;
}

/// <summary>A reusable vertex and index list; rebuilt only when its graphic is dirty.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new(4);
    public readonly List<int> Indices = new(6);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int VertexCount => Vertices.Count;

    /// <summary>A quad from its lower-left and upper-right corners; <paramref name="uvMin"/> is the uv at the upper left.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight, Vector4 color)
    {
        int b = Vertices.Count;
        Vertices.Add(new UIVertex(new Vector2(min.X, max.Y), color, uvTopLeft));
        Vertices.Add(new UIVertex(max, color, new Vector2(uvBottomRight.X, uvTopLeft.Y)));
        Vertices.Add(new UIVertex(new Vector2(max.X, min.Y), color, uvBottomRight));
        Vertices.Add(new UIVertex(min, color, new Vector2(uvTopLeft.X, uvBottomRight.Y)));
        Indices.Add(b); Indices.Add(b + 1); Indices.Add(b + 2);
        Indices.Add(b); Indices.Add(b + 2); Indices.Add(b + 3);
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }
}

/// <summary>
/// How a graphic is shaded: grayscale (sold-out items), a tint multiplied in, and named float, colour and vector
/// parameters (such as "_Size") that effects read. Shared by reference like a material asset.
/// </summary>
public sealed class UIMaterial
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public string Name { get; set; } = "material";
    public bool Grayscale { get; set; }
    public Color Tint { get; set; } = Color.White;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public static UIMaterial CreateGrayscale() => new() { Name = "grayscale", Grayscale = true };
}

/// <summary>
/// Anything drawn on a canvas. Builds a mesh in its rectangle's local space when dirty; the canvas renderer
/// places it on screen. Colour is multiplied by a cross-fade colour (tweened by <see cref="CrossFadeColor"/>)
/// and by the alpha of canvas groups above.
/// </summary>
public abstract class Graphic : Component, IRectTransformListener
{
    Color _color = Color.White;
    Vector4 _fade = Vector4.One;
    TweenHandle _fadeTween;
    bool _meshDirty = true;
    readonly UIMesh _mesh = new();

    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    /// <summary>Whether the event system hits this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Shrinks (positive) or grows (negative) the hit rectangle: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding { get; set; }

    public UIMaterial? Material { get; set; }

    /// <summary>The cross-fade colour multiplied into the graphic (separate from <see cref="Color"/>).</summary>
    public Vector4 FadeColor
    {
        get => _fade;
        set => _fade = value;
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas.Canvas? Canvas => GameObject.GetComponentInParent<Canvas.Canvas>();

    /// <summary>The texture this graphic draws with: a <see cref="PixelImage"/>, an engine <see cref="Texture"/>, a text bitmap, or null for flat colour.</summary>
    public virtual object? MainTexture => null;

    /// <summary>Incremented whenever the mesh is rebuilt (for tests of rebuild-on-change).</summary>
    public int MeshVersion { get; private set; }

    public void SetVerticesDirty() => _meshDirty = true;

    public void SetLayoutDirty()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rt) Layout.LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>The mesh in local space, rebuilt when dirty.</summary>
    public UIMesh GetMesh()
    {
        if (_meshDirty)
        {
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            var comps = GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMeshModifier m && comps[i].IsActiveAndEnabled) m.ModifyMesh(_mesh);
            _meshDirty = false;
            MeshVersion++;
        }
        return _mesh;
    }

    protected abstract void OnPopulateMesh(UIMesh mesh);

    /// <summary>Called by the canvas renderer before it reads the mesh (a label re-rasterises when the canvas scale changed).</summary>
    public virtual void PrepareDraw() { }

    /// <summary>The colour vertices get: <see cref="Color"/> times the material tint.</summary>
    protected Vector4 VertexColor
    {
        get
        {
            var c = _color;
            if (Material is { } m) c = c * m.Tint;
            return c.ToVector4();
        }
    }

    /// <summary>Per-type hit test after the rectangle test passed (alpha-tested images override it).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Fades the cross-fade colour to <paramref name="target"/>; a duration of 0 applies it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (_fadeTween.IsActive) _fadeTween.Kill();
        var from = _fade;
        var to = new Vector4(useRgb ? target.R : from.X, useRgb ? target.G : from.Y, useRgb ? target.B : from.Z, useAlpha ? target.A : from.W);
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            _fade = to;
            return;
        }
        _fadeTween = UISystem.Get(World).Tweens.To(() => _fade, v => _fade = v, to, duration)
            .SetUpdate(UpdateTiming.Update, ignoreTimeScale).SetLink(this).SetTarget(this);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    /// <summary>Sets the size of the rectangle to the graphic's natural size (sprite or text).</summary>
    public virtual void SetNativeSize() { }

    protected override void OnEnable() => SetAllDirty();
    protected override void OnDisable() => SetLayoutDirty();
}
