/*
 * Checks rectangle placement, canvas scaling and automatic layout against positions worked out by
 * hand. The first class covers anchors, offsets, coordinate conversion and changes to the tree;
 * the second covers layout groups, size fitters and the order in which rebuilds run. Scenes are
 * built in a UIWorld, then brought up to date by UpdateCanvases, an immediate rebuild or a frame
 * step before corners and sizes are read. Coordinates start at the lower left with Y pointing up,
 * so the first row of a group has the largest Y.
 */
using System.Numerics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Layout;
using Platform.UI.Tests.Canvas;

namespace Platform.UI.Tests.Layout;

/// <summary>
/// Covers rectangles placed by anchors alone, without layout groups. Expected corners follow from
/// the parent's size, the anchors, the pivot, the anchored position and the size delta.
/// </summary>
public sealed class RectTransformTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Size is the anchor span times the parent plus the size delta. In the last row the width is
    /// 1000 × 1 + 0 = 1000 and the height 500 × 0 + 60 = 60. The pivot is the top edge at 500 − 5 =
    /// 495, so the lower edge is at 435.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> world lower-left and upper-right at 1000x500, after resize to 800x600 (checked below)
        { V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 50), V(450, 225), V(550, 275) },
        { V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), V(10, 20), V(110, 70) },
        { V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(100, 50), V(890, 440), V(990, 490) },
        { V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -40), V(10, 20), V(990, 480) },
        { V(0, 1), V(1, 1), V(0.5f, 1), V(0, -5), V(0, 60), V(0, 435), V(1000, 495) },
    };

    /// <summary>
    /// Checks the tabulated corners at 1000x500, then recomputes them by formula for 800x600, so
    /// the table needs no second set of numbers. Corner 0 is the lower left and corner 2 the upper
    /// right.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_and_pivot_place_the_rectangle_and_follow_a_resize(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 ll, Vector2 ur)
    {
        using var w = new UIWorld(1000, 500);
        var canvas = w.Canvas();
        var rt = w.Rect("r", canvas);
        rt.Set(amin, amax, pivot, pos, size);
        var c = rt.GetWorldCorners();
        Assert.Equal(ll, new Vector2(c[0].X, c[0].Y));
        Assert.Equal(ur, new Vector2(c[2].X, c[2].Y));

        // Resizing the screen keeps anchored position and size delta, and moves the corners with the anchors.
        w.UI.ScreenSize = new Vector2(800, 600);
        w.UI.UpdateCanvases();
        Assert.Equal(pos, rt.AnchoredPosition);
        Assert.Equal(size, rt.SizeDelta);
        var parent = new Vector2(800, 600);
        var expectedSize = parent * (amax - amin) + size;
        // The reference point lies between the anchors, weighted by the pivot. For the inset row
        // at 800x600 the size is 780x560 and the reference (400, 300), which puts the lower left
        // at (400 − 390, 300 − 280) = (10, 20).
        var anchorRef = parent * (amin + (amax - amin) * pivot);
        var expectedLl = anchorRef + pos - expectedSize * pivot;
        c = rt.GetWorldCorners();
        Assert.Equal(expectedLl, new Vector2(c[0].X, c[0].Y));
        Assert.Equal(expectedLl + expectedSize, new Vector2(c[2].X, c[2].Y));
    }

    [Fact]
    public void Set_size_with_current_anchors_offsets_and_default_state()
    {
        using var w = new UIWorld(1000, 500);
        var canvas = w.Canvas();
        var rt = w.Rect("r", canvas);
        // The anchors span a quarter to three quarters of the 1000 wide canvas, so a zero size
        // delta already makes the rectangle 500 wide.
        rt.Set(V(0.25f, 0), V(0.75f, 1), V(0, 0), V(0, 0), V(0, 0));
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, 300);
        Assert.Equal(300, rt.Width);
        Assert.Equal(-200, rt.SizeDelta.X); // the anchors already give 500

        rt.OffsetMin = V(10, 10);
        rt.OffsetMax = V(-10, -20);
        // The offsets are measured from the anchor edges: 500 − 10 − 10 = 480 wide and 500 − 10 −
        // 20 = 470 high.
        Assert.Equal(new Vector2(480, 470), rt.Size);
        Assert.Equal(V(10, 10), rt.OffsetMin);

        var corner = w.Rect("corner", canvas);
        corner.Set(V(0, 1), V(0, 1), V(0, 1), V(30, -40), V(80, 60));
        // Only the pivot and anchors go back to the centre. Position and size delta keep their
        // numbers, so the rectangle moves on screen because they are now measured from the middle
        // of the parent.
        corner.TransformToDefaultState();
        Assert.Equal(V(0.5f, 0.5f), corner.Pivot);
        Assert.Equal(V(0.5f, 0.5f), corner.AnchorMin);
        Assert.Equal(V(0.5f, 0.5f), corner.AnchorMax);
        Assert.Equal(V(80, 60), corner.SizeDelta);
        Assert.Equal(V(30, -40), corner.AnchoredPosition);
    }

    [Fact]
    public void Screen_points_map_into_rectangles_and_nested_rects_move_with_their_parent()
    {
        using var w = new UIWorld(1000, 500);
        var canvas = w.Canvas();
        var parent = w.Rect("p", canvas, V(200, 100), V(100, 0));
        var child = w.Rect("c", parent, V(50, 50));
        // The parent spans (500, 200) to (700, 300). Pinned to its upper-right corner, the child
        // covers (650, 250) to (700, 300), so the second probe at x = 640 hits the parent's area
        // but misses the child.
        child.Set(V(1, 1), V(1, 1), V(1, 1), V(0, 0), V(50, 50));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, V(690, 295), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, V(640, 290), null));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, V(700, 300), null, out var local));
        Assert.Equal(V(0, 0), local); // the child's pivot sits at the parent's upper-right corner

        parent.SizeDelta = V(300, 100);
        // The parent widens around its centre at x = 600 and now ends at 600 + 150 = 750. The
        // child follows that edge and keeps its own width, since its anchors coincide.
        Assert.Equal(750, child.GetWorldCorners()[2].X);
        Assert.Equal(50, child.Width);

        // Reparenting keeps the anchored position relative to the new parent.
        child.Transform.SetParent(canvas.Transform, false);
        w.UI.UpdateCanvases();
        Assert.Equal(1000, child.GetWorldCorners()[2].X);

        var b = RectTransformUtility.CalculateRelativeRectTransformBounds(parent, child);
        Assert.Equal(50, b.Size.X, 3);
    }

    /// <summary>
    /// Counts notifications so the test can tell a real change from a repeated canvas pass.
    /// </summary>
    sealed class DimensionsProbe : Component, IRectTransformListener
    {
        public int Changes;
        public void OnRectTransformDimensionsChange() => Changes++;
    }

    [Fact]
    public void A_steady_canvas_is_placed_once_and_its_rectangles_are_told_only_of_real_changes()
    {
        using var w = new UIWorld(1000, 500);
        var canvas = w.Canvas();
        var root = canvas.GameObject.AddComponent<DimensionsProbe>();
        var child = w.Rect("c", canvas, V(100, 100));
        var probe = child.GameObject.AddComponent<DimensionsProbe>();
        w.UI.UpdateCanvases();
        // The baseline is taken after the first pass, because building and placing the scene may
        // itself raise notifications.
        int rootBefore = root.Changes, childBefore = probe.Changes;
        for (int i = 0; i < 5; i++) w.UI.UpdateCanvases();
        Assert.Equal((rootBefore, childBefore), (root.Changes, probe.Changes));

        w.UI.ScreenSize = V(800, 600);
        w.UI.UpdateCanvases();
        Assert.True(root.Changes > rootBefore);
        Assert.Equal(V(800, 600), canvas.RectTransform.Size);
        // The canvas is centred on the screen, so its position is half of 800x600.
        Assert.Equal(new Vector3(400, 300, 0), canvas.Transform.Position);
    }

    /// <summary>
    /// These strings both name the cases and steer the switches below. A new or renamed case must
    /// be handled there, or it falls into the default branch that destroys the parent's rectangle.
    /// </summary>
    public static TheoryData<string> StructureChanges => new() { "rect added to the parent", "moved under another rect", "parent rect destroyed" };

    /// <summary>
    /// Places the tree once, changes its structure, then updates again. The first pass matters: it
    /// makes the change hit an already placed child, whose size must not stay stale.
    /// </summary>
    [Theory]
    [MemberData(nameof(StructureChanges))]
    public void A_stretched_child_follows_its_parent_rectangle_through_changes_of_the_tree(string change)
    {
        using var w = new UIWorld(1000, 500);
        var canvas = w.Canvas();
        // Deliberately a plain object with no RectTransform, so one can be added or removed while
        // the child is already below it.
        var holder = w.World.CreateObject("holder", canvas.Transform);
        var other = w.Rect("other", canvas, V(300, 200));
        var child = w.World.CreateObject("child", change == "moved under another rect" ? canvas.Transform : holder.Transform).AddComponent<RectTransform>();
        if (change == "parent rect destroyed") holder.AddComponent<RectTransform>().SizeDelta = V(40, 30);
        child.StretchToParent();
        w.UI.UpdateCanvases();
        // A stretched child takes its parent's size. Once the holder has lost its rectangle there
        // is nothing to stretch to, and the size becomes zero even though the canvas is further
        // up.
        var expected = change switch
        {
            "rect added to the parent" => V(40, 30),
            "moved under another rect" => V(300, 200),
            _ => V(0, 0),
        };
        switch (change)
        {
            case "rect added to the parent": holder.AddComponent<RectTransform>().SizeDelta = V(40, 30); break;
            case "moved under another rect": child.Transform.SetParent(other.Transform, false); break;
            default: EngineObject.DestroyImmediate(holder.GetComponent<RectTransform>()); break;
        }
        w.UI.UpdateCanvases();
        Assert.Equal(expected, child.Size);
    }

    [Fact]
    public void Canvas_scaler_matches_width_or_height()
    {
        var reference = V(1920, 1080);
        Assert.Equal(0.5f, CanvasScaler.Compute(ScaleMode.ScaleWithScreenSize, V(960, 1080), reference, ScreenMatchMode.MatchWidthOrHeight, 0, 1), 4);
        Assert.Equal(1f, CanvasScaler.Compute(ScaleMode.ScaleWithScreenSize, V(960, 1080), reference, ScreenMatchMode.MatchWidthOrHeight, 1, 1), 4);
        // The width ratio is 960 / 1920 = 0.5 and the height ratio 1080 / 1080 = 1. Halfway
        // between them the result is the geometric mean, √(0.5 × 1) ≈ 0.707, and not the average
        // 0.75.
        Assert.Equal(MathF.Sqrt(0.5f), CanvasScaler.Compute(ScaleMode.ScaleWithScreenSize, V(960, 1080), reference, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1), 4);

        using var w = new UIWorld(960, 540);
        var canvas = w.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference;
        w.UI.UpdateCanvases();
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        // The canvas measures itself in reference units: 960 / 0.5 = 1920 and 540 / 0.5 = 1080.
        // World corners, checked below, remain in screen pixels.
        Assert.Equal(reference, canvas.RectTransform.Size);
        var full = w.Rect("full", canvas);
        full.StretchToParent();
        var c = full.GetWorldCorners();
        Assert.Equal(V(960, 540), new Vector2(c[2].X, c[2].Y));
    }
}

/// <summary>
/// Covers groups and fitters that set their children's or their own rectangles. Tests share the
/// scene builder and the corner reader below, and depend on the group's pivot being its lower-left
/// corner.
/// </summary>
public sealed class LayoutGroupTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Lower-left corners of the children in the group's local space.</summary>
    static Vector2[] Corners(RectTransform group)
    {
        // Inactive children are left out, but ones with IgnoreLayout are still listed. Rounding to
        // three decimals removes float noise so that arrays can be compared exactly.
        var list = new List<Vector2>();
        for (int i = 0; i < group.ChildCount; i++)
        {
            var c = group.GetChildRect(i)!;
            if (!c.GameObject.ActiveInHierarchy) continue;
            var world = c.GetWorldCorners()[0];
            var l = group.Transform.InverseTransformPoint(world);
            list.Add(new Vector2(MathF.Round(l.X, 3), MathF.Round(l.Y, 3)));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Builds a group of type T with equal children whose LayoutElements state a preferred size and
    /// no minimum. The caller owns the returned world and must dispose of it.
    /// </summary>
    static (UIWorld, RectTransform) Group<T>(Vector2 size, int children, Vector2 childSize) where T : Component
    {
        var w = new UIWorld(1000, 500);
        var canvas = w.Canvas();
        var g = w.Rect("group", canvas, size);
        // Puts the origin of the group's local space at its lower-left corner, which the expected
        // coordinates are measured from.
        g.Pivot = V(0, 0);
        g.GameObject.AddComponent<T>();
        for (int i = 0; i < children; i++)
        {
            var c = w.Rect("c" + i, g, childSize);
            var le = c.GameObject.AddComponent<LayoutElement>();
            le.PreferredWidth = childSize.X;
            le.PreferredHeight = childSize.Y;
        }
        return (w, g);
    }

    /// <summary>
    /// The row is 3 × 50 + 2 × 4 = 158 wide in 300 − 30 = 270, leaving 112 spare. Starting x is
    /// therefore 10 on the left, 10 + 56 = 66 centred and 10 + 112 = 122 on the right. Vertically
    /// 80 − 30 = 50 is spare above the bottom padding of 15, giving 65, 40 or 15.
    /// </summary>
    public static TheoryData<string, bool, TextAnchor, Vector2[]> HorizontalCases => new()
    {
        // padding 10 left / 20 right / 5 top / 15 bottom, spacing 4, children 50x30 in a 300x100 group, no expansion
        { "upper-left", false, TextAnchor.UpperLeft, [V(10, 65), V(64, 65), V(118, 65)] },
        { "middle-center", false, TextAnchor.MiddleCenter, [V(66, 40), V(120, 40), V(174, 40)] },
        { "lower-right", false, TextAnchor.LowerRight, [V(122, 15), V(176, 15), V(230, 15)] },
        // reversed: the first child ends up rightmost (right-to-left rows)
        { "reverse upper-right", true, TextAnchor.UpperRight, [V(230, 65), V(176, 65), V(122, 65)] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment(string name, bool reverse, TextAnchor anchor, Vector2[] expected)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = name;
        var (w, g) = Group<HorizontalLayoutGroup>(V(300, 100), 3, V(50, 30));
        // Deconstruction can't declare a using variable, so a second one takes over disposal of
        // the world.
        using var _w = w;
        var h = g.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        h.Padding = new RectOffset(10, 20, 5, 15);
        h.Spacing = 4;
        h.ChildAlignment = anchor;
        // With expansion on, the spare space would be handed to the children and the alignment
        // would have nothing left to show.
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        h.ReverseArrangement = reverse;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(expected, Corners(g));
    }

    [Fact]
    public void Vertical_group_expands_flexible_children_and_skips_ignored_ones()
    {
        var (w, g) = Group<VerticalLayoutGroup>(V(200, 300), 3, V(50, 40));
        using var _w = w;
        var v = g.GameObject.GetComponent<VerticalLayoutGroup>()!;
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        v.ChildForceExpandWidth = true;
        g.GetChildRect(1)!.GameObject.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        var ignored = w.Rect("ignored", g, V(20, 20), V(5, 5));
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var before = ignored.AnchoredPosition;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        // 300 - 3*40 - 2*10 = 160 of surplus goes to the flexible middle child.
        Assert.Equal(200, g.GetChildRect(0)!.Width, 3);
        Assert.Equal(200, g.GetChildRect(1)!.Height, 3);
        // Stacked from the top: 300 − 40 = 260, then 260 − 10 − 200 = 50, then 50 − 10 − 40 = 0.
        // Take(3) drops the ignored child, which Corners still returns as the fourth entry.
        Assert.Equal(new[] { V(0, 260), V(0, 50), V(0, 0) }, Corners(g).Take(3));
        Assert.Equal(before, ignored.AnchoredPosition);
        Assert.Equal(V(20, 20), ignored.SizeDelta);
    }

    /// <summary>
    /// Two 30 wide columns with a gap of 5 start at x = 0 and 35. Rows 25 high start at 90 − 25 =
    /// 65, then 35 and 5. With a vertical start axis the first column takes three children before
    /// the second gets the other two.
    /// </summary>
    public static TheoryData<GridCorner, Axis, Vector2[]> GridCases => new()
    {
        { GridCorner.UpperLeft, Axis.Horizontal, [V(0, 65), V(35, 65), V(0, 35), V(35, 35), V(0, 5)] },
        { GridCorner.UpperRight, Axis.Horizontal, [V(35, 65), V(0, 65), V(35, 35), V(0, 35), V(35, 5)] },
        { GridCorner.UpperLeft, Axis.Vertical, [V(0, 65), V(0, 35), V(0, 5), V(35, 65), V(35, 35)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_with_a_column_constraint(GridCorner corner, Axis startAxis, Vector2[] expected)
    {
        var (w, g) = Group<GridLayoutGroup>(V(65, 90), 5, V(10, 10));
        using var _w = w;
        var grid = g.GameObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = V(30, 25);
        grid.Spacing = V(5, 5);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        grid.StartAxis = startAxis;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(expected, Corners(g));
        // The cell size wins over the 10x10 preferred size that the children ask for.
        Assert.Equal(V(30, 25), g.GetChildRect(4)!.Size);
        // Five children in two columns need three rows: 3 × 25 + 2 × 5 = 85.
        Assert.Equal(85, grid.PreferredHeight, 3); // 3 rows
    }

    [Fact]
    public void Content_size_fitter_takes_min_or_preferred_size()
    {
        var (w, g) = Group<HorizontalLayoutGroup>(V(10, 10), 2, V(50, 30));
        using var _w = w;
        var h = g.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        h.Padding = new RectOffset(5, 5, 2, 2);
        h.Spacing = 10;
        g.GetChildRect(0)!.GameObject.GetComponent<LayoutElement>()!.MinWidth = 20;
        var fitter = g.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.MinSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(5 + 50 + 10 + 50 + 5, g.Width, 3);
        Assert.Equal(4, g.Height, 3); // no child sets a min height: padding only
        fitter.HorizontalFit = FitMode.MinSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        // The second child has no minimum width and counts as 0, yet the spacing next to it is
        // still added: 5 + 20 + 10 + 0 + 5 = 40.
        Assert.Equal(5 + 20 + 10 + 0 + 5, g.Width, 3);

        // Switched off, the fitter leaves the size alone.
        fitter.Enabled = false;
        // Set after the fitter is disabled, so a fitter that still ran would pull the width back
        // to 40.
        g.SizeDelta = V(300, 300);
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(300, g.Width);
    }

    [Fact]
    public void RebuildLayout_gives_final_positions_in_the_same_frame_and_layout_is_rebuilt_before_drawing()
    {
        var (w, g) = Group<VerticalLayoutGroup>(V(100, 10), 1, V(50, 30));
        using var _w = w;
        var fitter = g.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var v = g.GameObject.GetComponent<VerticalLayoutGroup>()!;
        v.ChildForceExpandHeight = false;
        // The group starts 10 high and must already be at its child's 30 when this call returns,
        // with no frame step in between.
        Extensions.RebuildLayout(g);
        Assert.Equal(30, g.Height, 3);

        var added = w.Rect("added", g, V(50, 30));
        added.GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
        Extensions.RebuildLayout(g);
        Assert.Equal(50, g.Height, 3);
        // The added child is last in the column, so its lower edge meets the group's. This shows
        // that positions were recomputed after the group grew, and not only its size.
        Assert.Equal(0, added.GetWorldCorners()[0].Y - g.GetWorldCorners()[0].Y, 3);

        // Without an immediate rebuild, the canvas pass before drawing does it.
        added.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 40;
        // Changing the preferred height must mark the layout for rebuilding by itself; the frame
        // step then gives 30 + 40 = 70.
        w.Step();
        Assert.Equal(70, g.Height, 3);
    }

    /// <summary>Records the order rectangles are laid out in.</summary>
    sealed class Probe : Component, ILayoutController
    {
        /// <summary>
        /// Static, so all probes write to one list and their relative order is kept. Clear it
        /// before each sequence that is to be measured.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Only the horizontal pass is logged, which gives one entry per rectangle for each rebuild
        /// that reaches it.
        /// </summary>
        public void SetLayoutHorizontal() => Log.Add(Name);
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void Recursive_rebuild_runs_children_first_and_RebuildLayout_runs_fitters_then_groups()
    {
        using var w = new UIWorld();
        var canvas = w.Canvas();
        var a = w.Rect("a", canvas);
        var b = w.Rect("b", a);
        var c = w.Rect("c", b);
        foreach (var r in new[] { a, b, c }) r.GameObject.AddComponent<Probe>();
        Probe.Log.Clear();
        // Three rebuilds run, deepest first: c logs "c", b logs "b", "c", and a logs "a", "b",
        // "c".
        ReBuildNestedLayout.RebuildRectTransformRecursive(a);
        // Each immediate rebuild also lays out the subtree below the rectangle; the first entry of each rebuild shows the order.
        Assert.Equal(new[] { "c", "b", "c", "a", "b", "c" }, Probe.Log);

        // The recursion casts the transforms it visits to RectTransform, so a plain object below
        // the rectangle makes it throw instead of being skipped.
        var plain = w.World.CreateObject("plain", c.Transform);
        Assert.Throws<InvalidCastException>(() => ReBuildNestedLayout.RebuildRectTransformRecursive(a));
        Platform.Engine.Scene.EngineObject.DestroyImmediate(plain);

        // RebuildLayout: fitters (depth-first), then groups, then the rectangle unless already rebuilt.
        var root = w.Rect("root", canvas);
        var g1 = w.Rect("g1", root);
        g1.GameObject.AddComponent<VerticalLayoutGroup>();
        var f1 = w.Rect("f1", g1);
        f1.GameObject.AddComponent<ContentSizeFitter>();
        var f2 = w.Rect("f2", root);
        f2.GameObject.AddComponent<ContentSizeFitter>();
        var order = new List<string>();
        // The counter is a running total, so only the difference across a call says anything.
        long before = LayoutRebuilder.RebuildCount;
        foreach (var r in new[] { root, g1, f1, f2 }) r.GameObject.AddComponent<Probe>();
        Probe.Log.Clear();
        Extensions.RebuildLayout(root);
        Assert.Equal(4, LayoutRebuilder.RebuildCount - before); // f1, f2, g1, root
        // Split by rebuild, the log reads "f1", then "f2", then "g1", "f1", and finally the root
        // with its whole subtree: "root", "g1", "f1", "f2". Both fitters come before the group,
        // although g1 is the parent of f1.
        Assert.Equal(new[] { "f1", "f2", "g1", "f1", "root", "g1", "f1", "f2" }, Probe.Log);

        // A rectangle that carries a group itself is rebuilt in the group pass and not again at the end.
        before = LayoutRebuilder.RebuildCount;
        Extensions.RebuildLayout(g1);
        Assert.Equal(2, LayoutRebuilder.RebuildCount - before); // f1 (fitter), g1 (group)
    }
}
