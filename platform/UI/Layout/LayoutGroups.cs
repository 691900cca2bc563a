/*
 * Places the children of rows, columns and grids, and offers ways to force that at once. In a
 * rebuild the horizontal calculation comes first and collects the children that the later steps
 * read; then widths are set, heights calculated and heights set, and another order would use stale
 * children or totals. LayoutGroup keeps the list and the totals, while its subclasses compute the
 * totals and place the children through its helpers. Setters only mark the rectangle, whereas
 * Extensions, AutoChildSizer and ReBuildNestedLayout rebuild immediately.
 */
using System.Numerics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;

namespace Platform.UI.Layout;

/// <summary>Base of the groups that place their active children (those not ignoring layout) inside their padding.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup, IRectTransformListener
{
    RectOffset _padding;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Refilled only by CalculateLayoutInputHorizontal; children added since then are missing until
    /// the next rebuild.
    /// </summary>
    readonly List<RectTransform> _rectChildren = new();
    Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()!;

    /// <summary>The children laid out by the last pass, in child order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    /// <summary>
    /// Subclasses must call this before their own sums, as it gathers the children that the other
    /// layout steps use. Inactive children, those without a RectTransform and those ignoring layout
    /// are left out, so they take no space and are not moved.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy || go.GetComponent<RectTransform>() is not { } rt || LayoutUtility.Ignores(go)) continue;
            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    /// <summary>
    /// Below the LayoutElement default of 1, so a LayoutElement on the same object can override
    /// single sizes.
    /// </summary>
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>
    /// Gives 0, 0.5 or 1 from the enum's position in a 3 by 3 table: MiddleRight is 5, so x is 5 %
    /// 3 * 0.5 = 1 and y is 5 / 3 * 0.5 = 0.5.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    /// <summary>Where the children start along an axis so that the alignment places their total size.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        // Spare room is shared out by the alignment: 200 wide with padding 10 on both sides and
        // 100 of children leaves 80, so centred children start at 10 + 40 = 50. When the children
        // do not fit the surplus is negative, which moves centred ones back towards the near edge
        // and past it.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static float SizeDeltaOf(RectTransform rect, int axis) => axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;

    /// <summary>Places a child at <paramref name="pos"/> from the left (x) or top (y) edge with a size along that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (scaleFactor == 1)
        {
            rect.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, pos, size);
            return;
        }
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? Edge.Left : Edge.Top, 0, size);
        var ap = rect.AnchoredPosition;
        // The pivot is placed so that the scaled edge lands on pos: pos 10, size 100, pivot 0.5
        // and scale 0.5 give 10 + 25 = 35, and the child covers 10 to 60.
        if (axis == 0) ap.X = pos + size * rect.Pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1 - rect.Pivot.Y) * scaleFactor;
        rect.AnchoredPosition = ap;
    }

    /// <summary>Places a child along an axis without changing its size.</summary>
    protected static void PlaceChildAlongAxis(RectTransform rect, int axis, float pos, float scaleFactor = 1)
    {
        float size = SizeDeltaOf(rect, axis);
        var amin = rect.AnchorMin; var amax = rect.AnchorMax;
        // Both anchors go to the left or the top edge, so the position set below counts from
        // there; y is negated because it grows upwards while pos grows downwards.
        if (axis == 0) { amin.X = amax.X = 0; } else { amin.Y = amax.Y = 1; }
        rect.AnchorMin = amin; rect.AnchorMax = amax;
        var ap = rect.AnchoredPosition;
        if (axis == 0) ap.X = pos + size * rect.Pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1 - rect.Pivot.Y) * scaleFactor;
        rect.AnchoredPosition = ap;
    }

    protected void SetDirty()
    {
        if (!IsActiveAndEnabled || GameObject.GetComponent<RectTransform>() is not { } rt) return;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void OnRectTransformDimensionsChange() { }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Marks directly because SetDirty refuses a group that is not active and enabled, and the
    /// parent must still learn of the change.
    /// </summary>
    protected override void OnDisable()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnTransformChildrenChanged() => SetDirty();
}

/// <summary>Rows and columns: one axis stacks the children with spacing, the other aligns each child in the padding.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _expandW = true, _expandH = true, _controlW = true, _controlH = true, _scaleW, _scaleH, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    public bool ChildScaleWidth { get => _scaleW; set { _scaleW = value; SetDirty(); } }
    public bool ChildScaleHeight { get => _scaleH; set { _scaleH = value; SetDirty(); } }
    /// <summary>Places the last child first: a right-to-left row keeps its first child at the right.</summary>
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    /// <summary>
    /// An uncontrolled child is rigid: its present size is both min and preferred. Force-expand
    /// raises flexible to at least 1 even then, which widens its slot but not the child.
    /// </summary>
    void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = SizeDeltaOf(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    static float ScaleOf(RectTransform child, int axis, bool useScale) =>
        useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool forceExpand = axis == 0 ? _expandW : _expandH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when this axis runs across the stacking direction: x for a column, y for a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float s = ScaleOf(children[i], axis, useScale);
            min *= s; preferred *= s; flexible *= s;
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides; along it the sizes add up.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child brings one spacing, one too many: with padding 20, spacing 5 and mins
                // 30 and 50 the sum is 110, and removing the last spacing below gives 105.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool useScale = axis == 0 ? _scaleW : _scaleH;
        bool forceExpand = axis == 0 ? _expandW : _expandH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int n = children.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float s = ScaleOf(child, axis, useScale);
                // Fills the padded space if flexible, otherwise stops at preferred, and never goes
                // below min. With size 200 and padding 20, a flexible child gets 180, one
                // preferring 120 gets 120, and one with min 250 gets 250 and overflows. The Max
                // calls keep the upper bound from dropping under min, for which Math.Clamp would
                // throw.
                float required = Math.Clamp(innerSize, min, flexible > 0 ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required * s);
                // A child whose size is not controlled keeps it and is aligned inside the slot:
                // 100 in a slot of 180, centred, moves 40 in.
                if (controlSize) SetChildAlongAxis(child, axis, start, required, s);
                else PlaceChildAlongAxis(child, axis, start + (required - SizeDeltaOf(child, axis)) * alignment, s);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        // Room beyond the preferred total goes to flexible children by weight: size 300, preferred
        // 200 and flexible total 2 give 50 per unit.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is aligned instead. Padding is
            // subtracted because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far sizes move from min to preferred: size 150 between totals of 100 and 200 gives
        // 0.5, so a child with min 20 and preferred 60 gets 40. Below the min total it is 0 and
        // the children overflow; from the preferred total on it is 1. Equal totals are excluded as
        // they would divide by zero.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        // Reversing changes only who comes first; positions still grow from the left or top.
        for (int k = 0; k < n; k++)
        {
            var child = children[_reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float s = ScaleOf(child, axis, useScale);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, s);
            else PlaceChildAlongAxis(child, axis, pos + (childSize - SizeDeltaOf(child, axis)) * alignment, s);
            // Advances by the scaled size, matching the totals from CalcAlongAxis.
            pos += childSize * s + _spacing;
        }
    }
}

/// <summary>
/// Stacks children along x and aligns them on y. The same false must go into all four calls, as
/// placing reads totals computed for that direction.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Stacks children from top to bottom, with y as the summing axis; otherwise the same sequence as
/// the horizontal group.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The order counts: SetCellsAlongAxis reads value % 2 as right and value / 2 as lower.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size, filled along the start axis from the start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100), _spacing;
    GridCorner _corner;
    Axis _startAxis;
    GridConstraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridCorner StartCorner { get => _corner; set { _corner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        // A flexible grid can shrink to one column but prefers a roughly square shape, so 10
        // children ask for ceil(sqrt(10)) = 4 columns. Fixed rows divide the children up: 7 in 3
        // rows need 3 columns. The 0.001 absorbs rounding errors that would add a column.
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // A row of columns has one gap fewer than cells, so one spacing comes off: padding 20,
        // cell 100, spacing 10 and 3 columns give 20 + 330 - 10 = 340. Flexible is -1, not set.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            float width = RectTransform.Size.X;
            // Adding one spacing to the room makes each column cost cell plus spacing: width 350,
            // padding 20, cell 100 and spacing 10 give 340 / 110, so 3 columns. At least one is
            // kept however narrow the grid is.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        if (axis == 0)
        {
            // Cells are sized in the horizontal pass; placed once both sizes are known.
            foreach (var c in children)
            {
                c.AnchorMin = new Vector2(0, 1);
                c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = _cellSize;
            }
            return;
        }
        var size = RectTransform.Size;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns need 2 + 1 = 3 rows.
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell and spacing that add up to nothing or less would break the division; then any
            // number fits, and the clamps below cut it down to the children present.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_corner % 2, cornerY = (int)_corner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts only columns in use, so 2 children in a 5-column grid are aligned as a block
            // of 2. Max(1, n) keeps the clamp's bounds valid when there are no children.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // The start axis runs fastest: with 3 cells per line, child 4 has remainder 1 and
            // quotient 1, the second cell of the second line.
            if (_startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Starting from the right or bottom mirrors the index: of 3 columns, 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X, 1);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y, 1);
        }
    }
}

/// <summary>Raises <see cref="ChildrenChanged"/> and re-lays out its rectangle when children are added, removed or reordered.</summary>
public sealed class AutoChildSizer : Component
{
    public event Action? ChildrenChanged;

    protected override void OnTransformChildrenChanged()
    {
        // Rebuilt before the event, so that listeners see the new sizes.
        if (GameObject.GetComponent<RectTransform>() is { } rt) Extensions.RebuildLayout(rt);
        ChildrenChanged?.Invoke();
    }
}

/// <summary>Immediate rebuilds in the orders screens rely on.</summary>
public static class Extensions
{
    [ThreadStatic] static List<ContentSizeFitter>? t_fitters;
    [ThreadStatic] static List<LayoutGroup>? t_groups;

    /// <summary>
    /// Every content size fitter on <paramref name="rect"/> and below, then every layout group there (each in
    /// depth-first order, <paramref name="rect"/> first), rebuilt at once; then <paramref name="rect"/> itself
    /// unless one of those already was it.
    /// </summary>
    public static void RebuildLayout(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        var fitters = t_fitters ??= new List<ContentSizeFitter>();
        var groups = t_groups ??= new List<LayoutGroup>();
        fitters.Clear();
        groups.Clear();
        rect.GameObject.GetComponentsInChildren(false, fitters);
        rect.GameObject.GetComponentsInChildren(false, groups);
        // Copied because the lists are shared per thread and a nested RebuildLayout would clear
        // them during the loops.
        var fitterArray = fitters.ToArray();
        var groupArray = groups.ToArray();
        bool selfDone = false;
        foreach (var f in fitterArray)
        {
            if (f.GameObject.GetComponent<RectTransform>() is not { } r) continue;
            LayoutRebuilder.ForceRebuildLayoutImmediate(r);
            selfDone |= ReferenceEquals(r, rect);
        }
        // An object with both a fitter and a group is rebuilt once in each loop.
        foreach (var g in groupArray)
        {
            if (g.GameObject.GetComponent<RectTransform>() is not { } r) continue;
            LayoutRebuilder.ForceRebuildLayoutImmediate(r);
            selfDone |= ReferenceEquals(r, rect);
        }
        // Needed when rect itself has neither a fitter nor a group.
        if (!selfDone) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}

/// <summary>Rebuilds a subtree from the leaves up.</summary>
public static class ReBuildNestedLayout
{
    /// <summary>Children first (inactive ones too), then <paramref name="rectTransform"/>; a child that is not a UI rectangle is an error.</summary>
    public static void RebuildRectTransformRecursive(RectTransform rectTransform)
    {
        var t = rectTransform.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            // The error is raised before this rectangle is rebuilt, but the subtrees of earlier
            // siblings are already done by then.
            var child = t.GetChild(i).GameObject.GetComponent<RectTransform>()
                ?? throw new InvalidCastException($"'{t.GetChild(i).GameObject.Name}' is not a UI rectangle");
            RebuildRectTransformRecursive(child);
        }
        // Last, so that it measures children whose own layout has settled. The call also walks
        // down again, so deep rectangles may be laid out several times.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
    }
}
