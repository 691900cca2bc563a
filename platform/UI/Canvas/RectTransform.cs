using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;

namespace Platform.UI.Canvas;

public enum Axis { Horizontal = 0, Vertical = 1 }

public enum Edge { Left, Right, Top, Bottom }

/// <summary>Told when the rectangle of its object changes size or place within its parent.</summary>
public interface IRectTransformListener
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// The rectangle of a UI object, laid over the object's <see cref="Transform"/> (which it drives in x and y).
/// Anchors are fractions of the parent rectangle; the pivot is a fraction of this one; the anchored position is
/// the pivot's offset from the anchor reference point. Units are canvas units, y up.
/// The transform's local position stays the truth for placement: writing it directly moves the anchored position.
/// </summary>
[DisallowMultipleComponent]
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);
    Vector2 _anchorRef;
    Rect _lastParentRect;
    RectTransform? _lastParent;
    bool _anchored;
    Vector2 _lastSize;
    RectTransform? _parentRect;
    long _parentRectVersion = -1;

    protected override bool CanBeDisabled => false;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; var ap = AnchoredPosition; _anchorMin = value; Reapply(ap); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; var ap = AnchoredPosition; _anchorMax = value; Reapply(ap); }
    }

    /// <summary>Changing the pivot keeps the anchored position, so the rectangle moves around it.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; var ap = AnchoredPosition; _pivot = value; Reapply(ap); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; var ap = AnchoredPosition; _sizeDelta = value; Reapply(ap); }
    }

    public Vector2 AnchoredPosition
    {
        get { EnsureAnchored(); return LocalXY - _anchorRef; }
        set { EnsureAnchored(); SetLocalXY(_anchorRef + value); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a, Transform.LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); var p = Transform.LocalPosition; Transform.LocalPosition = p with { Z = value.Z }; }
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            var ap = AnchoredPosition + offset * (Vector2.One - _pivot);
            _sizeDelta -= offset;
            Reapply(ap);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            var ap = AnchoredPosition + offset * _pivot;
            _sizeDelta += offset;
            Reapply(ap);
        }
    }

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a UI rectangle.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            // Sizes and anchoring ask for it at every level of the tree, each frame: looked up again only after a
            // parent or a component list of the world changed.
            var version = World.StructureVersion;
            if (version != _parentRectVersion)
            {
                _parentRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
                _parentRectVersion = version;
            }
            return _parentRect;
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            var ps = parent is null ? Vector2.Zero : parent.Size;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    public Vector3 LocalPosition { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }
    public float LocalEulerZ { get => Transform.LocalEulerZ; set => Transform.LocalEulerZ = value; }
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public int GetSiblingIndex() => Transform.GetSiblingIndex();
    public void SetSiblingIndex(int index) { Transform.SetSiblingIndex(index); if (ParentRect is { } p) Layout.LayoutRebuilder.MarkLayoutForRebuild(p); }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public int ChildCount => Transform.ChildCount;
    public RectTransform? GetChildRect(int index) => Transform.GetChild(index).GameObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the parent's share).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentRect;
        float ps = parent is null ? 0 : (i == 0 ? parent.Size.X : parent.Size.Y);
        var sd = _sizeDelta;
        float share = ps * (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - share; else sd.Y = size - share;
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of its parent at an inset, with a size along that axis (layout groups place children this way).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var ap = AnchoredPosition;
        Vector2 amin = _anchorMin, amax = _anchorMax, sd = _sizeDelta;
        if (axis == 0) { amin.X = amax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = amax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd;
        Reapply(ap);
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        Reapply(Vector2.Zero);
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta;
        Reapply(anchoredPosition);
        return this;
    }

    /// <summary>Corners in world space: 0 lower left, 1 upper left, 2 upper right, 3 lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The centre of the rectangle in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(new Vector3(Rect.Center, 0));

    // ---- keeping the transform in step ----

    Vector2 LocalXY
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
    }

    void SetLocalXY(Vector2 xy)
    {
        var p = Transform.LocalPosition;
        if (p.X == xy.X && p.Y == xy.Y) return;
        Transform.LocalPosition = new Vector3(xy, p.Z);
    }

    Vector2 ComputeAnchorRef(RectTransform? parent, out Rect parentRect)
    {
        parentRect = parent?.Rect ?? default;
        var amin = parentRect.Min + parentRect.Size * _anchorMin;
        var amax = parentRect.Min + parentRect.Size * _anchorMax;
        return amin + (amax - amin) * _pivot;
    }

    /// <summary>
    /// Brings the anchor reference point up to date when the parent (or its rectangle) changed since the last
    /// placement, keeping the anchored position. Cheap when nothing changed.
    /// </summary>
    internal void EnsureAnchored()
    {
        var parent = ParentRect;
        if (_anchored && ReferenceEquals(parent, _lastParent) && (parent is null || parent.Rect == _lastParentRect)) return;
        var ap = _anchored ? LocalXY - _anchorRef : LocalXY;
        Reapply(ap);
    }

    void Reapply(Vector2 anchoredPosition)
    {
        var parent = ParentRect;
        _anchorRef = ComputeAnchorRef(parent, out _lastParentRect);
        _lastParent = parent;
        _anchored = true;
        SetLocalXY(_anchorRef + anchoredPosition);
        DimensionsChanged();
    }

    /// <summary>Tells listeners and children that this rectangle moved or changed size.</summary>
    internal void DimensionsChanged()
    {
        var size = Size;
        bool resized = size != _lastSize;
        _lastSize = size;
        var go = GameObject;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectTransformListener l && !comps[i].IsDestroyed) l.OnRectTransformDimensionsChange();
        if (resized) Layout.LayoutRebuilder.OnRectChanged(this);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<RectTransform>()?.EnsureAnchored();
    }

    /// <summary>Walks the subtree top-down and re-anchors rectangles whose parents changed (reparenting, direct writes).</summary>
    public void ValidateTree()
    {
        EnsureAnchored();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponent<RectTransform>()?.ValidateTree();
    }

    protected override void OnTransformParentChanged() => EnsureAnchored();
}

