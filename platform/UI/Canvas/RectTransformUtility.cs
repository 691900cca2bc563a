using System.Numerics;
using Platform.Engine.Mathematics;

namespace Platform.UI.Canvas;

/// <summary>Conversions between screen points (pixels, y up, origin lower left) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The world point on the rectangle's plane under a screen point: the screen point itself without a camera (overlay).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IUICamera? camera, out Vector3 world)
    {
        float z = rect.Transform.Position.Z;
        world = camera is null ? new Vector3(screenPoint, z) : camera.ScreenToWorldPoint(screenPoint, z);
        return float.IsFinite(world.X) && float.IsFinite(world.Y);
    }

    /// <summary>A screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUICamera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var l = rect.Transform.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Whether the rectangle contains the screen point, edges included.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUICamera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    public static Vector2 WorldToScreenPoint(IUICamera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : camera.WorldToScreenPoint(world);

    /// <summary>A world position in viewport space: 0..1 across the screen (or the camera's view).</summary>
    public static Vector2 WorldToViewportPoint(IUICamera? camera, Vector3 world, Vector2 screenSize) =>
        camera is null
            ? new Vector2(screenSize.X <= 0 ? 0 : world.X / screenSize.X, screenSize.Y <= 0 ? 0 : world.Y / screenSize.Y)
            : camera.WorldToViewportPoint(world);

    /// <summary>The bounds of <paramref name="child"/>'s rectangle in the local space of <paramref name="relativeTo"/>.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(RectTransform relativeTo, RectTransform child)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        var inv = relativeTo.Transform.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], inv);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The bounds of a rectangle and all its descendant rectangles in <paramref name="relativeTo"/>'s space.</summary>
    public static Bounds CalculateRelativeBoundsDeep(RectTransform relativeTo, RectTransform root)
    {
        var b = CalculateRelativeRectTransformBounds(relativeTo, root);
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (!c.ActiveInHierarchy || c.GetComponent<RectTransform>() is not { } rt) continue;
            b.Encapsulate(CalculateRelativeBoundsDeep(relativeTo, rt));
        }
        return b;
    }

    /// <summary>Centres pivot and both anchors, leaving size delta and anchored position as they were.</summary>
    public static void TransformToDefaultState(this RectTransform rect)
    {
        var ap = rect.AnchoredPosition;
        var sd = rect.SizeDelta;
        rect.Pivot = new Vector2(0.5f);
        rect.AnchorMax = new Vector2(0.5f);
        rect.AnchorMin = new Vector2(0.5f);
        rect.SizeDelta = sd;
        rect.AnchoredPosition = ap;
    }

    /// <summary>The rectangle's world corners projected to the screen, as a screen-aligned rectangle.</summary>
    public static Rect ScreenRect(RectTransform rect, IUICamera? camera)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = WorldToScreenPoint(camera, c[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min, max);
    }
}

/// <summary>Centres a UI rectangle's pivot and anchors.</summary>
public static class RectTransformExtensions
{
    public static void TransformToDefaultState(RectTransform rectTransform) => RectTransformUtility.TransformToDefaultState(rectTransform);
}
