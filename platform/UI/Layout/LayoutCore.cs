/*
 * Computes sizes for UI rectangles in two sweeps per axis: elements report what they want from the
 * leaves up, then controllers set sizes from the top down. Changes reach
 * LayoutRebuilder.MarkLayoutForRebuild, which records the topmost rectangle concerned in the
 * world's dirty set; RebuildDirty later empties that set, and ForceRebuildLayoutImmediate does the
 * work for one rectangle. LayoutUtility merges the sizes reported by several components on one
 * object into one number. The rebuild state is per thread, and marks made while a rebuild runs are
 * dropped, because the rebuild itself moves rectangles.
 */
using System.Numerics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;

namespace Platform.UI.Layout;

/// <summary>Something with min, preferred and flexible sizes that layout groups read.</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Runs after the same call on the children, so their sizes can be read here.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs once the rebuild has set the widths, so a height may depend on the width.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority decides each size it sets (negative sizes are "not set").</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets the sizes of rectangles (its own or its children's).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller of its own rectangle (fitters).</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>
/// An active component that answers true keeps its object out of the parent LayoutGroup's list of
/// children.
/// </summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// The order counts: LayoutGroup takes the column from value % 3 and the row from value / 3.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Reads the layout sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Prop.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Prop.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Prop.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Prop.FlexibleHeight, 0);

    /// <summary>Never below the min width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Prop.MinWidth, 0), GetLayoutProperty(rect, Prop.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Prop.MinHeight, 0), GetLayoutProperty(rect, Prop.PreferredHeight, 0));

    enum Prop { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    /// <summary>
    /// Picks one size from the active elements on the object: the highest priority wins and equal
    /// priorities take the larger value. With a group at priority 0 preferring 100 and a
    /// LayoutElement at 1 preferring 40 the result is 40; if the LayoutElement leaves it at -1, the
    /// result is 100.
    /// </summary>
    static float GetLayoutProperty(RectTransform rect, Prop prop, float defaultValue)
    {
        float result = defaultValue;
        int priority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            float v = prop switch
            {
                Prop.MinWidth => e.MinWidth,
                Prop.PreferredWidth => e.PreferredWidth,
                Prop.FlexibleWidth => e.FlexibleWidth,
                Prop.MinHeight => e.MinHeight,
                Prop.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Tested before the priority, so an unset size does not hide one from a lower
            // priority.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > priority) { priority = p; result = v; }
            else if (p == priority && v > result) result = v;
        }
        return result;
    }

    internal static bool Ignores(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i].IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>
/// Rebuilds layout: inputs bottom-up, then sizes top-down, first horizontally, then vertically. Rectangles marked
/// dirty are rebuilt before drawing; <see cref="ForceRebuildLayoutImmediate"/> does it at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Created on first use, since an initialiser on a ThreadStatic field would run for one thread
    /// only.
    /// </summary>
    [ThreadStatic] static List<RectTransform>? t_queue;
    /// <summary>
    /// A depth rather than a flag, so an inner rebuild that ends does not lift the outer one's
    /// guard.
    /// </summary>
    [ThreadStatic] static int t_rebuilding;
    /// <summary>
    /// Calculate and Control recurse while holding a list, so each level needs its own; the pool
    /// reuses them.
    /// </summary>
    [ThreadStatic] static Stack<List<Component>>? t_pool;

    /// <summary>Counts immediate rebuilds (for tests of rebuild-on-demand).</summary>
    [ThreadStatic] public static long RebuildCount;

    static HashSet<RectTransform> Dirty(RectTransform rt) => UISystem.Get(rt.World).DirtyLayout;

    /// <summary>
    /// Size changes made by the rebuild itself end here; otherwise each pass would mark its own
    /// rectangles dirty again.
    /// </summary>
    internal static void OnRectChanged(RectTransform rt)
    {
        if (t_rebuilding > 0) return;
        MarkLayoutForRebuild(rt);
    }

    public static bool IsRebuilding => t_rebuilding > 0;

    /// <summary>Marks the outermost layout root above <paramref name="rect"/> for a rebuild before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (t_rebuilding > 0 || rect.IsDestroyed) return;
        // Climbs as long as the parent has an active group, because a child's new size can change
        // the groups above it: a label in a row in a column on a plain panel marks the column.
        var root = rect;
        while (root.ParentRect is { } parent && HasActiveController<ILayoutGroup>(parent)) root = parent;
        // With no group above and no controller on the rectangle itself there is nothing to lay
        // out, so nothing is marked.
        if (ReferenceEquals(root, rect) && !HasActiveController<ILayoutController>(rect))
        {
            // A plain child of a group still matters: its parent group re-reads it.
            if (rect.ParentRect is { } p && HasActiveController<ILayoutGroup>(p)) root = p;
            else return;
        }
        Dirty(root).Add(root);
    }

    /// <summary>Rebuilds everything marked in one world's UI, parents before children.</summary>
    public static void RebuildDirty(UISystem ui)
    {
        var dirty = ui.DirtyLayout;
        if (dirty.Count == 0) return;
        var q = t_queue ??= new List<RectTransform>();
        q.Clear();
        // Copied and cleared first, because each rebuild also removes its rectangle from this set.
        foreach (var r in dirty) q.Add(r);
        dirty.Clear();
        // Parents go first, so a nested root is rebuilt against the size its ancestors have just
        // given it.
        q.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        // Inactive rectangles are skipped and have lost their mark, so they need a new one when
        // they come back.
        foreach (var r in q)
            if (!r.IsDestroyed && r.GameObject.ActiveInHierarchy) ForceRebuildLayoutImmediate(r);
        q.Clear();
    }

    static int Depth(RectTransform r)
    {
        int d = 0;
        for (var t = r.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    /// <summary>Rebuilds the layout of <paramref name="rect"/> and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.IsDestroyed) return;
        RebuildCount++;
        t_rebuilding++;
        try
        {
            // Both horizontal sweeps must finish before the vertical ones: GridLayoutGroup, for
            // one, can count its columns from the final width to find its height.
            Calculate(rect, horizontal: true);
            Control(rect, horizontal: true);
            Calculate(rect, horizontal: false);
            Control(rect, horizontal: false);
        }
        finally { t_rebuilding--; }
        // Skipped when a sweep throws, so an existing mark stays. Marks on rectangles below this
        // one are left alone.
        Dirty(rect).Remove(rect);
    }

    static List<Component> Rent()
    {
        var p = t_pool ??= new Stack<List<Component>>();
        return p.Count > 0 ? p.Pop() : new List<Component>(4);
    }

    static void Return(List<Component> l)
    {
        l.Clear();
        t_pool!.Push(l);
    }

    static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var comps = Rent();
        try
        {
            foreach (var c in rect.GameObject.Components)
                if (c is ILayoutElement && c.IsActiveAndEnabled) comps.Add(c);
            // A rectangle with neither an active element nor a group ends the descent, so layout
            // below it is not measured from here.
            if (comps.Count > 0 || HasActiveController<ILayoutGroup>(rect))
            {
                var t = rect.Transform;
                // Children first: a group's own input is made from sizes its children have just
                // computed.
                for (int i = 0; i < t.ChildCount; i++)
                    if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } child) Calculate(child, horizontal);
                foreach (var c in comps)
                {
                    var e = (ILayoutElement)c;
                    if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
                }
            }
        }
        finally { Return(comps); }
    }

    static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var comps = Rent();
        try
        {
            foreach (var c in rect.GameObject.Components)
                if (c is ILayoutController && c.IsActiveAndEnabled) comps.Add(c);
            // Descent stops at a rectangle without controllers. A group further down is its own
            // root, as MarkLayoutForRebuild does not climb past such a parent.
            if (comps.Count == 0) return;
            // Fitters size the rectangle before the groups place its children in it.
            foreach (var c in comps)
                if (c is ILayoutSelfController s) { if (horizontal) s.SetLayoutHorizontal(); else s.SetLayoutVertical(); }
            foreach (var c in comps)
                if (c is not ILayoutSelfController) { var l = (ILayoutController)c; if (horizontal) l.SetLayoutHorizontal(); else l.SetLayoutVertical(); }
            // Only now, since child controllers read the sizes set just above.
            var t = rect.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } child) Control(child, horizontal);
        }
        finally { Return(comps); }
    }

    internal static bool HasActiveController<T>(RectTransform rect) where T : class
    {
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of its parent's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// -1 means not set, so GetLayoutProperty passes over it.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;
    /// <summary>
    /// One above the 0 of LayoutGroup, so values set here override a group on the same object.
    /// </summary>
    int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Dirty()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its min or preferred layout size, per axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController, IRectTransformListener
{
    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; Dirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; Dirty(); } }

    RectTransform Rect => GameObject.GetComponent<RectTransform>()!;

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Reads the sizes reported by elements on this same object, for example a layout group's
    /// total, and makes the rectangle that large; with no such element the size becomes 0.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = Rect;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    public void OnRectTransformDimensionsChange() { }

    void Dirty()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}
