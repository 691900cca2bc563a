using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Platform.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    /// <summary>The length of the world-tap ray: any distance works for a zero direction, this is the conventional one.</summary>
    public const float WorldRayDistance = 10000f;

    private readonly List<PhysicsCollider2D> _scratch = new();
    private readonly List<RaycastHit2D> _hitScratch = new();
    private int _queryStamp;
    private QueryFilter2D _filter;
    private List<PhysicsCollider2D>? _results;
    private AVector2 _point;
    private Shape? _testShape;
    private ATransform _testXf;
    private PhysicsCollider2D? _exclude;
    private List<RaycastHit2D>? _hits;
    private bool _closestOnly;
    private float _rayLength;
    // Delegates are made once so queries do not allocate.
    private QueryReportFixtureDelegate PointCallback => _pointCallbackCache ??= OnPointFixture;
    private QueryReportFixtureDelegate ShapeCallback => _shapeCallbackCache ??= OnShapeFixture;
    private RayCastReportFixtureDelegate RayCallback => _rayCallbackCache ??= OnRayFixture;
    private QueryReportFixtureDelegate? _pointCallbackCache, _shapeCallbackCache;
    private RayCastReportFixtureDelegate? _rayCallbackCache;

    // ---- point ----

    /// <summary>
    /// Every collider containing <paramref name="point"/>, front-most first (see <see cref="FrontOrder"/>; the
    /// <paramref name="frontOrder"/> argument overrides it). Returns the count added to <paramref name="results"/>,
    /// which is cleared first. Edges have no inside and are never found.
    /// </summary>
    public int OverlapPointAll(Vector2 point, List<PhysicsCollider2D> results, QueryFilter2D filter = default,
        IComparer<PhysicsCollider2D>? frontOrder = null)
    {
        results.Clear();
        BeginQuery(filter, results);
        _point = PhysicsConvert.ToA(point);
        var box = new AABB(_point - new AVector2(1e-4f), _point + new AVector2(1e-4f));
        _native.QueryAABB(PointCallback, ref box);
        EndQuery();
        SortFrontMost(results, frontOrder ?? FrontOrder);
        return results.Count;
    }

    /// <summary>The front-most collider containing <paramref name="point"/>, or null.</summary>
    public PhysicsCollider2D? OverlapPoint(Vector2 point, QueryFilter2D filter = default, IComparer<PhysicsCollider2D>? frontOrder = null) =>
        OverlapPointAll(point, _scratch, filter, frontOrder) > 0 ? _scratch[0] : null;

    private bool OnPointFixture(Fixture f)
    {
        if (f.Tag is PhysicsCollider2D c && Accept(c) && f.TestPoint(ref _point)) Take(c);
        return true;
    }

    // ---- circle and collider overlap ----

    /// <summary>Every collider overlapping the circle, each once, in the broad phase's order.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<PhysicsCollider2D> results, QueryFilter2D filter = default)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        BeginQuery(filter, results);
        _point = PhysicsConvert.ToA(center);
        _circleRadius = radius;
        var r = new AVector2(radius);
        var box = new AABB(_point - r, _point + r);
        _native.QueryAABB(CircleCallback, ref box);
        EndQuery();
        return results.Count;
    }

    private float _circleRadius;
    private QueryReportFixtureDelegate? _circleCallbackCache;
    private QueryReportFixtureDelegate CircleCallback => _circleCallbackCache ??= OnCircleFixture;

    // Exact circle tests in the fixture's body space; the general overlap test allocates per call.
    private bool OnCircleFixture(Fixture f)
    {
        if (f.Tag is not PhysicsCollider2D c || !Accept(c)) return true;
        var local = PhysicsConvert.ToN(f.Body.GetLocalPoint(ref _point));
        if (CircleTouches(f.Shape, local, _circleRadius)) Take(c);
        return true;
    }

    private static bool CircleTouches(Shape shape, Vector2 p, float r)
    {
        switch (shape)
        {
            case CircleShape circle:
            {
                var reach = r + circle.Radius;
                return Vector2.DistanceSquared(p, PhysicsConvert.ToN(circle.Position)) <= reach * reach;
            }
            case PolygonShape poly:
            {
                var verts = poly.Vertices;
                var normals = poly.Normals;
                var inside = true;
                for (var i = 0; i < verts.Count; i++)
                    if (Vector2.Dot(PhysicsConvert.ToN(normals[i]), p - PhysicsConvert.ToN(verts[i])) > 0) { inside = false; break; }
                if (inside) return true;
                var reach = r + poly.Radius;
                for (var i = 0; i < verts.Count; i++)
                {
                    var a = PhysicsConvert.ToN(verts[i]);
                    var b = PhysicsConvert.ToN(verts[(i + 1) % verts.Count]);
                    if (SegmentDistanceSquared(p, a, b) <= reach * reach) return true;
                }
                return false;
            }
            case EdgeShape edge:
            {
                var reach = r + edge.Radius;
                return SegmentDistanceSquared(p, PhysicsConvert.ToN(edge.Vertex1), PhysicsConvert.ToN(edge.Vertex2)) <= reach * reach;
            }
            case ChainShape chain:
            {
                var reach = r + chain.Radius;
                var v = chain.Vertices;
                for (var i = 0; i + 1 < v.Count; i++)
                    if (SegmentDistanceSquared(p, PhysicsConvert.ToN(v[i]), PhysicsConvert.ToN(v[i + 1])) <= reach * reach) return true;
                return false;
            }
            default:
                return false;
        }
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>
    /// Every other collider overlapping <paramref name="collider"/>'s shape (geometry, not contacts: static and
    /// trigger pairs count too), each once.
    /// </summary>
    public int OverlapCollider(PhysicsCollider2D collider, List<PhysicsCollider2D> results, QueryFilter2D filter = default)
    {
        results.Clear();
        if (collider.IsDestroyed || !collider.Body.Simulated) return 0;
        BeginQuery(filter, results);
        _exclude = collider;
        collider.Body.Native.GetTransform(out _testXf);
        foreach (var f in collider.Fixtures)
        {
            _testShape = f.Shape;
            for (var child = 0; child < f.Shape.ChildCount; child++)
            {
                PhysicsConvert.ShapeBounds(f, child, out var box);
                _testChild = child;
                _native.QueryAABB(ShapeCallback, ref box);
            }
        }
        _testChild = 0;
        EndQuery();
        return results.Count;
    }

    private int _testChild;

    private bool OnShapeFixture(Fixture f)
    {
        if (f.Tag is not PhysicsCollider2D c || ReferenceEquals(c, _exclude) || !Accept(c)) return true;
        f.Body.GetTransform(out var xf);
        for (var child = 0; child < f.Shape.ChildCount; child++)
        {
            if (Collision.TestOverlap(_testShape!, _testChild, f.Shape, child, ref _testXf, ref xf))
            {
                Take(c);
                break;
            }
        }
        return true;
    }

    // ---- rays ----

    /// <summary>
    /// The nearest collider along the ray within <paramref name="distance"/>. A zero direction or a zero distance is a
    /// point query at the origin whose first hit is the front-most collider (the world tap ray uses this).
    /// A ray starting inside a collider does not report that collider (use the point query for that).
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, QueryFilter2D filter = default)
    {
        var n = RaycastCore(origin, direction, distance, filter, _hitScratch, closestOnly: true);
        hit = n > 0 ? _hitScratch[0] : default;
        return n > 0;
    }

    /// <summary>Every collider along the ray, nearest first (a zero-length ray: front-most first). Cleared first.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, QueryFilter2D filter = default) =>
        RaycastCore(origin, direction, distance, filter, results, closestOnly: false);

    /// <summary>The tap ray: a zero-direction cast at a world point against <paramref name="layerMask"/>; the first hit decides.</summary>
    public bool WorldRay(Vector2 worldPoint, int layerMask, out RaycastHit2D hit) =>
        Raycast(worldPoint, Vector2.Zero, WorldRayDistance, out hit, QueryFilter2D.Layers(layerMask));

    /// <summary>
    /// A 3D ray answered by this 2D world, which is the only physics world there is: the ray is cast in the x-y plane
    /// along the projection of <paramref name="direction"/>, against the colliders on <paramref name="layerMask"/>.
    /// Distances are measured along the 3D ray, so the 2D cast covers <paramref name="maxDistance"/> × |xy| / |dir|;
    /// the hit point's z follows the ray. A ray along z only is a point query at the origin.
    /// </summary>
    public bool Raycast3D(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ProjectedRaycastHit hit)
    {
        hit = default;
        var len3 = direction.Length();
        if (!(len3 > 0) || !(maxDistance >= 0)) return false;
        var flat = new Vector2(direction.X, direction.Y);
        var lenXY = flat.Length();
        var filter = QueryFilter2D.Layers(layerMask);
        var o = new Vector2(origin.X, origin.Y);
        if (lenXY < 1e-6f * len3)
        {
            var c = OverlapPoint(o, filter);
            if (c is null) return false;
            hit = new ProjectedRaycastHit(c, origin, Vector2.Zero, 0f);
            return true;
        }
        var ratio = lenXY / len3;
        if (!Raycast(o, flat / lenXY, maxDistance * ratio, out var h, filter)) return false;
        var distance3 = h.Distance / ratio;
        var z = origin.Z + direction.Z / len3 * distance3;
        hit = new ProjectedRaycastHit(h.Collider, new Vector3(h.Point, z), h.Normal, distance3);
        return true;
    }

    private int RaycastCore(Vector2 origin, Vector2 direction, float distance, QueryFilter2D filter, List<RaycastHit2D> results, bool closestOnly)
    {
        results.Clear();
        var dirLen = direction.Length();
        if (float.IsNaN(distance) || distance < 0 || float.IsNaN(dirLen)) return 0;
        if (dirLen < 1e-9f || distance == 0)
        {
            OverlapPointAll(origin, _scratch, filter);
            var normal = dirLen < 1e-9f ? Vector2.Zero : -direction / dirLen;
            var count = closestOnly ? Math.Min(1, _scratch.Count) : _scratch.Count;
            for (var i = 0; i < count; i++) results.Add(new RaycastHit2D(_scratch[i], origin, normal, 0f, 0f));
            return results.Count;
        }
        if (float.IsPositiveInfinity(distance)) distance = 1e6f;
        var dir = direction / dirLen;
        BeginQuery(filter, null);
        _hits = results;
        _closestOnly = closestOnly;
        _rayLength = distance;
        _native.RayCast(RayCallback, PhysicsConvert.ToA(origin), PhysicsConvert.ToA(origin + dir * distance));
        _hits = null;
        EndQuery();
        if (!closestOnly && results.Count > 1) SortByDistance(results);
        return results.Count;
    }

    private float OnRayFixture(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not PhysicsCollider2D c || !Accept(c)) return -1f; // ignore and go on
        var hits = _hits!;
        var hit = new RaycastHit2D(c, PhysicsConvert.ToN(point), PhysicsConvert.ToN(normal), fraction * _rayLength, fraction);
        if (_closestOnly)
        {
            if (hits.Count == 0) hits.Add(hit);
            else if (fraction < hits[0].Fraction) hits[0] = hit;
            return fraction; // clip the ray to this hit
        }
        // One hit per collider: a capsule's parts keep the nearest.
        for (var i = 0; i < hits.Count; i++)
        {
            if (!ReferenceEquals(hits[i].Collider, c)) continue;
            if (fraction < hits[i].Fraction) hits[i] = hit;
            return 1f;
        }
        hits.Add(hit);
        return 1f;
    }

    // ---- helpers ----

    private void BeginQuery(QueryFilter2D filter, List<PhysicsCollider2D>? results)
    {
        _filter = filter;
        _results = results;
        _exclude = null;
        if (++_queryStamp == int.MaxValue) _queryStamp = 1;
    }

    private void EndQuery()
    {
        _results = null;
        _testShape = null;
        _exclude = null;
    }

    private bool Accept(PhysicsCollider2D c) => !c.IsDestroyed && c.Enabled && _filter.Accepts(c, QueriesHitTriggers);

    private void Take(PhysicsCollider2D c)
    {
        if (c.QueryStamp == _queryStamp) return;
        c.QueryStamp = _queryStamp;
        _results!.Add(c);
    }

    // Insertion sorts: stable, allocation-free, and the lists are short.
    private static void SortFrontMost(List<PhysicsCollider2D> list, IComparer<PhysicsCollider2D>? order)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && CompareFront(item, list[j], order) < 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static int CompareFront(PhysicsCollider2D a, PhysicsCollider2D b, IComparer<PhysicsCollider2D>? order)
    {
        var r = order?.Compare(a, b) ?? 0;
        return r != 0 ? r : b.Id.CompareTo(a.Id);
    }

    private static void SortByDistance(List<RaycastHit2D> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && (item.Fraction < list[j].Fraction ||
                              (item.Fraction == list[j].Fraction && item.Collider.Id < list[j].Collider.Id)))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
