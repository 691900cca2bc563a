using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;

namespace Platform.UI.Graphics;

/// <summary>
/// Where canvas meshes go. Vertices arrive in screen pixels, y up, origin lower left; the SDL target flips them.
/// Textures are a <see cref="Platform.Engine.Rendering.PixelImage"/>, an engine texture, a text bitmap or null (flat colour).
/// </summary>
public interface IUIDrawTarget
{
    Vector2 ScreenSize { get; }
    /// <summary>Restricts drawing to a screen rectangle (y up); null removes the clip.</summary>
    void SetClip(Rect? clip);
    void Draw(object? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, UIMaterial? material);
    /// <summary>Starts collecting the draws of a sprite-shaped mask's content.</summary>
    void BeginMaskedLayer(Rect screenRect);
    /// <summary>Ends the layer: its pixels are kept only where the mask mesh covers them, weighted by the mask texture's alpha.</summary>
    void EndMaskedLayer(object? maskTexture, ReadOnlySpan<UIVertex> maskVertices, ReadOnlySpan<int> maskIndices, bool showMaskGraphic, Vector4 maskColor);
}

/// <summary>Keeps the draws (for tests and the per-frame allocation check).</summary>
public sealed class RecordingDrawTarget(Vector2 screenSize) : IUIDrawTarget
{
    public readonly record struct DrawRecord(object? Texture, Rect Bounds, Vector4 Color, Rect? Clip, UIMaterial? Material, int VertexCount);

    Rect? _clip;

    public Vector2 ScreenSize { get; set; } = screenSize;
    public List<DrawRecord> Draws { get; } = new();
    public int MaskLayers { get; private set; }

    public void Clear() { Draws.Clear(); MaskLayers = 0; }

    public void SetClip(Rect? clip) => _clip = clip;

    public void Draw(object? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, UIMaterial? material)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        Draws.Add(new DrawRecord(texture, Rect.MinMax(min, max), vertices.Length > 0 ? vertices[0].Color : default, _clip, material, vertices.Length));
    }

    public void BeginMaskedLayer(Rect screenRect) => MaskLayers++;
    public void EndMaskedLayer(object? maskTexture, ReadOnlySpan<UIVertex> maskVertices, ReadOnlySpan<int> maskIndices, bool showMaskGraphic, Vector4 maskColor) { }
}

/// <summary>
/// Draws every canvas of a world: sort order first, then hierarchy order; canvas-group alpha, rectangular
/// masks as clip rectangles and sprite masks as composed layers. Steady state allocates nothing.
/// </summary>
public sealed class CanvasRenderer
{
    UIVertex[] _buffer = new UIVertex[256];
    int[] _indices = new int[384];

    public int GraphicsDrawn { get; private set; }

    public void Render(UISystem ui, IUIDrawTarget target)
    {
        ui.UpdateCanvases();
        GraphicsDrawn = 0;
        var canvases = ui.SortedCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var cam = canvas.EventCamera;
            CanvasGroup.Evaluate(canvas.GameObject, out float alpha, out _, out _);
            target.SetClip(null);
            Walk(canvas.Transform, canvas, cam, alpha, null, target, root: true);
            target.SetClip(null);
        }
    }

    void Walk(Transform t, Canvas.Canvas canvas, IUICamera? cam, float alpha, Rect? clip, IUIDrawTarget target, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        Mask? mask = null;
        var parentClip = clip;
        Rect? childClip = clip;
        int graphics = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic:
                    graphics++;
                    break;
                // A nested canvas with its own order draws in its own layer.
                case Canvas.Canvas { IsActiveAndEnabled: true } nested when !root && nested.IsSortingRoot:
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } rm:
                    // A rectangular mask clips its children, not its own graphic.
                    var r = RectTransformUtility.ScreenRect(rm.RectTransform, cam);
                    r = Pad(r, rm.Padding);
                    childClip = childClip is { } c ? Intersect(c, r) : r;
                    break;
                case Mask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
            }
        }
        if (alpha <= 0.0001f && !root) return;

        bool layer = false;
        Graphic? maskGraphic = null;
        if (mask is not null)
        {
            maskGraphic = go.GetComponent<Graphic>();
            var r = RectTransformUtility.ScreenRect(mask.RectTransform, cam);
            if (mask.UsesShape && maskGraphic is not null)
            {
                target.SetClip(clip is { } c0 ? Intersect(c0, r) : r);
                target.BeginMaskedLayer(r);
                layer = true;
            }
            childClip = childClip is { } c ? Intersect(c, r) : r;
        }

        target.SetClip(clip);
        for (int i = 0; i < comps.Count && graphics > 0; i++)
        {
            if (comps[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
            if (layer && ReferenceEquals(g, maskGraphic)) continue;
            DrawGraphic(g, cam, alpha, target);
        }

        if (t.ChildCount > 0) target.SetClip(childClip);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), canvas, cam, alpha, childClip, target, false);

        if (layer && maskGraphic is not null)
        {
            int n = Transform(maskGraphic, cam, alpha, out int ni);
            target.EndMaskedLayer(maskGraphic.MainTexture, _buffer.AsSpan(0, n), _indices.AsSpan(0, ni), mask!.ShowMaskGraphic, Vector4.One);
        }
        target.SetClip(parentClip);
    }

    void DrawGraphic(Graphic g, IUICamera? cam, float alpha, IUIDrawTarget target)
    {
        g.PrepareDraw();
        int n = Transform(g, cam, alpha, out int ni);
        if (n == 0 || ni == 0) return;
        target.Draw(g.MainTexture, _buffer.AsSpan(0, n), _indices.AsSpan(0, ni), g.Material);
        GraphicsDrawn++;
    }

    /// <summary>The graphic's mesh in screen pixels into the reusable buffers.</summary>
    int Transform(Graphic g, IUICamera? cam, float alpha, out int indexCount)
    {
        var mesh = g.GetMesh();
        int n = mesh.Vertices.Count;
        indexCount = mesh.Indices.Count;
        if (_buffer.Length < n) Array.Resize(ref _buffer, Math.Max(n, _buffer.Length * 2));
        if (_indices.Length < indexCount) Array.Resize(ref _indices, Math.Max(indexCount, _indices.Length * 2));
        var m = g.Transform.LocalToWorldMatrix;
        var fade = g.FadeColor;
        fade.W *= alpha;
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var w = Vector3.Transform(new Vector3(v.Position, 0), m);
            var s = cam is null ? new Vector2(w.X, w.Y) : cam.WorldToScreenPoint(w);
            _buffer[i] = new UIVertex(s, v.Color * fade, v.Uv);
        }
        for (int i = 0; i < indexCount; i++) _indices[i] = mesh.Indices[i];
        return n;
    }

    static Rect Pad(Rect r, Vector4 p) => Rect.MinMax(r.Min + new Vector2(p.X, p.Y), r.Max - new Vector2(p.Z, p.W));

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        max = Vector2.Max(min, max);
        return Rect.MinMax(min, max);
    }
}

/// <summary>Clips its subtree (drawing and hits) to its rectangle.</summary>
public sealed class RectMask2D : Component
{
    /// <summary>Inset of the clip rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()!;

    /// <summary>Whether a screen point lies inside the clip.</summary>
    public bool Contains(Vector2 screenPoint, IUICamera? cam)
    {
        var r = RectTransformUtility.ScreenRect(RectTransform, cam);
        var p = Padding;
        return screenPoint.X >= r.XMin + p.X && screenPoint.X <= r.XMax - p.Z && screenPoint.Y >= r.YMin + p.Y && screenPoint.Y <= r.YMax - p.W;
    }
}

/// <summary>
/// Clips its subtree to the shape of the graphic on its object (a round avatar frame): by the graphic's rectangle,
/// and when that graphic is an image with a sprite, by the sprite's alpha. Hits outside the shape are dropped too.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
    /// <summary>Alpha below which the mask sprite hides its content (and hits).</summary>
    public float AlphaThreshold { get; set; } = 0.5f;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()!;

    /// <summary>True when the mask follows a sprite's shape rather than only its rectangle.</summary>
    public bool UsesShape => GameObject.GetComponent<Image>() is { Sprite: not null };

    public bool Contains(Vector2 screenPoint, IUICamera? cam)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, cam, out var local)) return false;
        var r = RectTransform.Rect;
        if (local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) return false;
        if (GameObject.GetComponent<Image>() is { Sprite: { } sprite } img)
            return img.SampleAlpha(local) >= AlphaThreshold;
        return true;
    }
}
