/*
 * Pins down how PhysicsWorld2D answers spatial questions: point, circle and collider overlaps, 2D
 * rays, and 3D rays projected onto the plane. Tests build their own small world, mostly from
 * static boxes made by a shared helper, place shapes so that the expected hits follow from simple
 * arithmetic, and compare the returned colliders. Result lists are passed in and reused between
 * calls, so the exact comparisons also show that a query replaces the old contents instead of
 * appending. Ordering matters for point and ray queries, while the circle test sorts names before
 * comparing. The last test runs the common queries repeatedly and requires zero allocated bytes.
 */
using System.Numerics;
using Platform.Engine.Physics;

namespace Platform.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>Draw order as the renderer would give it: higher order in front, then newer in front.</summary>
    private sealed class ByDrawOrder : IComparer<PhysicsCollider2D>
    {
        /// <summary>
        /// The operands are swapped to sort descending: orders 5 and 2 give 2.CompareTo(5), which
        /// is negative, so the collider with 5 comes first. Equal orders return 0, which leaves the
        /// tie to the world. Both UserData values must hold a boxed int, or the cast throws.
        /// </summary>
        public int Compare(PhysicsCollider2D? a, PhysicsCollider2D? b) => ((int)b!.UserData!).CompareTo((int)a!.UserData!);
    }

    /// <summary>
    /// Gives the collider a static body of its own, so moving or disabling that body affects one
    /// box. UserData is written even for the default order of 0, because ByDrawOrder unboxes it
    /// without a null check.
    /// </summary>
    private static PhysicsCollider2D Box(PhysicsWorld2D w, Vector2 at, Vector2 size, int layer = 0, bool trigger = false, int drawOrder = 0)
    {
        var c = w.CreateBody(BodyType2D.Static, at).AddBox(size);
        c.Layer = layer;
        c.IsTrigger = trigger;
        c.UserData = drawOrder;
        return c;
    }

    [Fact]
    public void Point_query_lists_every_collider_under_the_point_front_most_first()
    {
        var w = new PhysicsWorld2D();
        var back = Box(w, Vector2.Zero, new Vector2(4, 4), drawOrder: 0);
        // Spans x from -0.5 to 1.5, while middle spans -1.5 to 0.5, so both cover the probe point
        // (0.1, 0.1) without sharing a centre.
        var front = Box(w, new Vector2(0.5f, 0), new Vector2(2, 2), drawOrder: 5);
        var middle = Box(w, new Vector2(-0.5f, 0), new Vector2(2, 2), drawOrder: 2);
        var tie = Box(w, new Vector2(0, 0.5f), new Vector2(1, 1), drawOrder: 2); // same order as middle, newer
        Box(w, new Vector2(10, 0), new Vector2(1, 1), drawOrder: 9); // elsewhere
        var edge = w.CreateBody(BodyType2D.Static).AddCollider();
        // The segment passes 0.1 below the probe point. With UserData 99 it would sort first if a
        // point query ever counted an edge as a hit, so the expected lists would break visibly.
        edge.SetEdge([new Vector2(-1, 0), new Vector2(1, 0)]); // no inside
        edge.UserData = 99;
        var results = new List<PhysicsCollider2D>();

        // Without a draw order, newer colliders are in front.
        w.OverlapPointAll(new Vector2(0.1f, 0.1f), results);
        // This is reverse creation order; the draw orders stored in UserData have no effect until
        // FrontOrder is set.
        Assert.Equal([tie, middle, front, back], results);

        // Now 5 beats 2 beats 0, and the two colliders with order 2 keep the newer-first rule,
        // which puts tie ahead of middle.
        w.FrontOrder = new ByDrawOrder();
        w.OverlapPointAll(new Vector2(0.1f, 0.1f), results);
        Assert.Equal([front, tie, middle, back], results);
        Assert.Same(front, w.OverlapPoint(new Vector2(0.1f, 0.1f)));

        // The world tap ray: zero direction, first hit decides, against a mask.
        Assert.True(w.WorldRay(new Vector2(0.1f, 0.1f), -1, out var tap));
        Assert.Same(front, tap.Collider);
        front.Layer = 5;
        // The mask has every bit set except bit 5, so moving front to layer 5 hides it from this
        // ray and the next one in draw order, tie, is returned.
        Assert.True(w.WorldRay(new Vector2(0.1f, 0.1f), ~(1 << 5), out tap));
        Assert.Same(tie, tap.Collider);

        // Two different switches are covered: Enabled removes a single collider, and Simulated on
        // the body removes what is attached to it. Layer 5 plays no part here, since this query
        // has no mask.
        front.Enabled = false;
        middle.Body.Simulated = false;
        w.OverlapPointAll(new Vector2(0.1f, 0.1f), results);
        Assert.Equal([tie, back], results);
        Assert.Null(w.OverlapPoint(new Vector2(50, 50)));
    }

    [Theory]
    // mask, triggers, expected names
    [InlineData(-1, TriggerQuery2D.Include, "solid3,trigger3,solid0,capsule")]
    [InlineData(-1, TriggerQuery2D.Ignore, "solid3,solid0,capsule")]
    [InlineData(1 << 3, TriggerQuery2D.Include, "solid3,trigger3")]
    [InlineData(1 << 3, TriggerQuery2D.Ignore, "solid3")]
    [InlineData(1 << 3, TriggerQuery2D.UseWorldSetting, "solid3,trigger3")]
    [InlineData(1 << 7, TriggerQuery2D.Include, "")]
    public void Overlap_circle_filters_by_layer_mask_and_triggers(int mask, TriggerQuery2D triggers, string expected)
    {
        var w = new PhysicsWorld2D();
        // The three near boxes have a face 0.5 from the origin, inside the 1.2 radius, while the
        // nearest face of "far" is 7.5 away. The names let the inline data describe expected
        // colliders as text.
        var names = new Dictionary<PhysicsCollider2D, string>
        {
            [Box(w, new Vector2(1, 0), Vector2.One, layer: 3)] = "solid3",
            [Box(w, new Vector2(-1, 0), Vector2.One, layer: 3, trigger: true)] = "trigger3",
            [Box(w, new Vector2(0, 1), Vector2.One, layer: 0)] = "solid0",
            [Box(w, new Vector2(8, 0), Vector2.One, layer: 3)] = "far",
        };
        // Two units tall and centred at y = -1.5, it reaches up to y = -0.5 and so overlaps the
        // circle. With mask -1 it is found although it sits on layer 2, because an explicit mask
        // replaces the default layer choice.
        var capsule = w.CreateBody(BodyType2D.Dynamic, new Vector2(0, -1.5f)).AddCapsule(new Vector2(0.6f, 2f));
        capsule.Layer = 2; // the layer default queries skip
        names[capsule] = "capsule";
        var results = new List<PhysicsCollider2D>();

        w.OverlapCircleAll(Vector2.Zero, 1.2f, results, QueryFilter2D.Layers(mask, triggers));

        // Both sides are sorted, so the order of circle results is not part of this check, but a
        // duplicate would still make the arrays differ in length.
        var got = results.Select(c => names[c]).OrderBy(n => n).ToArray();
        var want = expected.Split(',', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n).ToArray();
        Assert.Equal(want, got); // a capsule's three parts count once
    }

    [Fact]
    public void Default_filter_follows_world_trigger_setting_and_default_layers_skip_layer_2()
    {
        var w = new PhysicsWorld2D();
        var trigger = Box(w, Vector2.Zero, Vector2.One, trigger: true);
        var hidden = Box(w, Vector2.Zero, Vector2.One, layer: 2);
        var results = new List<PhysicsCollider2D>();

        // Passing no filter is not the same as passing QueryFilter2D.Default: here layer 2 is
        // included, and the next call leaves it out.
        w.OverlapCircleAll(Vector2.Zero, 0.2f, results);
        Assert.Equal(2, results.Count);
        w.OverlapCircleAll(Vector2.Zero, 0.2f, results, QueryFilter2D.Default);
        Assert.Equal([trigger], results);
        // The world setting also governs calls without a filter, so the trigger drops out while
        // the solid box on layer 2 stays.
        w.QueriesHitTriggers = false;
        w.OverlapCircleAll(Vector2.Zero, 0.2f, results);
        Assert.Equal([hidden], results);
    }

    [Fact]
    public void Collider_overlap_with_no_mask_includes_triggers_and_static_pairs()
    {
        var w = new PhysicsWorld2D();
        w.QueriesHitTriggers = false; // the filter says otherwise
        // Covers x from -5 to 5 and y from -3 to 3, which contains the walker, sensor and statue
        // but not the box at x = 20. The queried collider itself must not appear in the results.
        var pitch = Box(w, Vector2.Zero, new Vector2(10, 6), trigger: true);
        var walker = w.CreateBody(BodyType2D.Dynamic, new Vector2(2, 1)).AddCapsule(new Vector2(0.5f, 1f));
        walker.Layer = 3;
        var sensor = Box(w, new Vector2(-3, 0), Vector2.One, layer: 9, trigger: true);
        var statue = Box(w, new Vector2(0, -2), Vector2.One, layer: 31);
        Box(w, new Vector2(20, 0), Vector2.One);
        var results = new List<PhysicsCollider2D>();

        w.OverlapCollider(pitch, results, QueryFilter2D.NoMaskWithTriggers);

        Assert.Equal(new HashSet<PhysicsCollider2D> { walker, sensor, statue }, results.ToHashSet());
        // The set comparison above would hide repeats, so the count checks that the capsule is
        // listed once even though it consists of several parts.
        Assert.Equal(3, results.Count);
        w.OverlapCollider(pitch, results, QueryFilter2D.Layers(1 << 3));
        Assert.Equal([walker], results);
    }

    [Fact]
    public void Raycast_respects_mask_and_distance_and_all_hits_come_nearest_first()
    {
        var w = new PhysicsWorld2D();
        var near = Box(w, new Vector2(3, 0), new Vector2(1, 4), layer: 1);
        var far = Box(w, new Vector2(6, 0), new Vector2(1, 4), layer: 0);
        var trigger = Box(w, new Vector2(8, 0), new Vector2(1, 4), trigger: true);

        // The direction has length 2, yet the distance is 2.5, the gap from the origin to the near
        // face at 3 - 0.5. Distances are therefore in world units, not multiples of the direction
        // vector.
        Assert.True(w.Raycast(Vector2.Zero, new Vector2(2, 0), 20, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(new Vector2(2.5f, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);

        Assert.True(w.Raycast(Vector2.Zero, Vector2.UnitX, 20, out hit, QueryFilter2D.Layers(1 << 0)));
        Assert.Same(far, hit.Collider);
        // A reach of 2.4 stops 0.1 short of the face at 2.5.
        Assert.False(w.Raycast(Vector2.Zero, Vector2.UnitX, 2.4f, out _));

        var all = new List<RaycastHit2D>();
        w.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, all);
        Assert.Equal([near, far, trigger], all.Select(h => h.Collider));
        w.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, all, QueryFilter2D.Layers(-1, TriggerQuery2D.Ignore));
        Assert.Equal([near, far], all.Select(h => h.Collider));
        // Reach is measured to the surface: far is hit at 5.5 although its centre is at 6, and the
        // trigger's face at 7.5 is out of range.
        w.RaycastAll(Vector2.Zero, Vector2.UnitX, 6, all);
        Assert.Equal([near, far], all.Select(h => h.Collider));

        // A zero-length ray is the point query.
        w.RaycastAll(new Vector2(3, 1), Vector2.UnitX, 0, all);
        Assert.Equal([near], all.Select(h => h.Collider));
        Assert.Equal(0f, all[0].Distance);
    }

    [Fact]
    public void The_3D_ray_is_cast_along_its_xy_projection_with_distances_along_the_3D_ray()
    {
        var w = new PhysicsWorld2D();
        var obstacle = Box(w, new Vector2(5.5f, 0), new Vector2(1, 4), layer: 4);
        // Lies between the origin and the obstacle, so a ray that ignored the mask would hit this
        // box first, at x = 2.
        Box(w, new Vector2(2.5f, 0), new Vector2(1, 4), layer: 6); // not in the mask
        var origin = new Vector3(0, 0, -1);
        var dir = new Vector3(1, 0, 1); // 45° out of the plane

        Assert.True(w.Raycast3D(origin, dir, 10f, 1 << 4, out var hit));
        Assert.Same(obstacle, hit.Collider);
        // The obstacle's face is at x = 5. The ray gains equal x and z, so it travels 5 × √2 ≈
        // 7.07 units and arrives at z = -1 + 5 = 4.
        Assert.Equal(5f * MathF.Sqrt(2), hit.Distance, 3);
        Assert.Equal(5f, hit.Point.X, 3);
        Assert.Equal(4f, hit.Point.Z, 3);

        // 7 units along the 3D ray reach only x ≈ 4.95 in the plane.
        Assert.False(w.Raycast3D(origin, dir, 7f, 1 << 4, out _));
        // 7.1 / √2 ≈ 5.02, just past the face at x = 5.
        Assert.True(w.Raycast3D(origin, dir, 7.1f, 1 << 4, out _));
        Assert.False(w.Raycast3D(origin, -dir, 100f, 1 << 4, out _));
        // Straight along z: the point under the origin.
        Assert.True(w.Raycast3D(new Vector3(5.5f, 0, 3), Vector3.UnitZ, 1f, 1 << 4, out hit));
        Assert.Same(obstacle, hit.Collider);
        Assert.False(w.Raycast3D(new Vector3(5.5f, 0, 3), Vector3.UnitZ, 1f, 1 << 6, out _));
    }

    [Fact]
    public void Polygon_and_edge_colliders_take_part_in_queries_and_contacts()
    {
        var w = new PhysicsWorld2D();
        // A concave L shape: the notch is empty.
        var l = w.CreateBody(BodyType2D.Static).AddCollider();
        // The two arms and the notch are probed separately; a shape filled out to its convex hull
        // would wrongly contain (2, 2), or come close to it, and lose the outline.
        l.SetPolygon([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)]);
        Assert.True(l.OverlapPoint(new Vector2(0.5f, 2.5f)));
        Assert.True(l.OverlapPoint(new Vector2(2.5f, 0.5f)));
        Assert.False(l.OverlapPoint(new Vector2(2, 2)));

        // A convex outline with more corners than one solver polygon takes, wound clockwise.
        var ring = Enumerable.Range(0, 16).Select(i => new Vector2(10 + 2 * MathF.Cos(-i * MathF.Tau / 16), 2 * MathF.Sin(-i * MathF.Tau / 16))).ToArray();
        var round = w.CreateBody(BodyType2D.Static).AddCollider();
        round.SetPolygon(ring);
        // One angle falls in each quadrant. The flat sides come no nearer to the centre than 2 ×
        // cos(π/16) ≈ 1.96, so points at radius 1.8 are inside whatever the angle.
        foreach (var angle in new[] { 0.1f, 1.7f, 3.3f, 5.0f })
            Assert.True(round.OverlapPoint(new Vector2(10 + 1.8f * MathF.Cos(angle), 1.8f * MathF.Sin(angle))), $"angle {angle}");
        Assert.False(round.OverlapPoint(new Vector2(12.1f, 0)));

        var floor = w.CreateBody(BodyType2D.Static, new Vector2(0, -2)).AddCollider();
        // Points are relative to the body, so the world surface is a shallow V from y = -2 at the
        // ends to -2.5 in the middle.
        floor.SetEdge([new(-5, 0), new(0, -0.5f), new(5, 0)]);
        w.Gravity = new Vector2(0, -10);
        var ball = w.CreateBody(BodyType2D.Dynamic, new Vector2(-3, 0)).AddCircle(0.3f);
        for (var i = 0; i < 100; i++) w.Step(0.02f);
        // The V's lowest point is -2.5, so a centre below -2.6 would mean the ball fell through;
        // two seconds of free fall would take it about 20 units down.
        Assert.True(ball.Body.Position.Y > -2.6f);
        Assert.True(w.Raycast(new Vector2(-4, 0), -Vector2.UnitY, 5, out var hit));
        Assert.Same(floor, hit.Collider);
    }

    [Fact]
    public void Queries_do_not_allocate_once_warm()
    {
        var w = new PhysicsWorld2D();
        // Orders cycle through 0 to 3, so the sort meets ties as well as distinct values.
        for (var i = 0; i < 20; i++) Box(w, new Vector2(i * 0.5f, 0), Vector2.One, drawOrder: i % 4);
        w.FrontOrder = new ByDrawOrder();
        // Capacity 64 exceeds the 20 colliders, so list growth cannot add allocations to the
        // measurement.
        var cols = new List<PhysicsCollider2D>(64);
        var hits = new List<RaycastHit2D>(64);
        void Run()
        {
            w.OverlapPointAll(new Vector2(2, 0), cols);
            w.OverlapCircleAll(new Vector2(2, 0), 2, cols);
            w.RaycastAll(new Vector2(-1, 0), Vector2.UnitX, 20, hits);
            w.Raycast(new Vector2(-1, 0), Vector2.UnitX, 20, out _);
        }
        // The unmeasured first pass lets one-time work such as JIT compilation and buffer growth
        // happen before the baseline is read.
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
