using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Platform.Engine.Physics;

public enum ColliderShapeKind2D
{
    None,
    Box,
    Circle,
    Capsule,
    Polygon,
    Edge,
}

public enum CapsuleDirection2D
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A collider of a <see cref="PhysicsBody2D"/>: one shape in its own space, placed into the body's space by
/// <see cref="Placement"/> (offsets of a child object, scale). A capsule is a box and two circles; a concave polygon is
/// split into triangles; all parts count as one collider for events and queries.
/// </summary>
public sealed class PhysicsCollider2D
{
    private readonly List<Fixture> _fixtures = new(1);
    private ColliderShapeKind2D _kind;
    private Vector2 _offset, _size;
    private float _radius;
    private CapsuleDirection2D _direction;
    private Vector2[] _points = [];
    private Matrix3x2 _placement = Matrix3x2.Identity;
    private int _layer;
    private bool _isTrigger, _enabled = true;
    private float _friction = 0.4f, _bounciness;
    internal int QueryStamp;

    internal PhysicsCollider2D(PhysicsBody2D body, int id)
    {
        Body = body;
        Id = id;
    }

    public PhysicsBody2D Body { get; }

    public PhysicsWorld2D World => Body.World;

    /// <summary>Unique in its world, increasing with creation: the last tie-breaker of front-most order.</summary>
    public int Id { get; }

    public object? UserData { get; set; }

    /// <summary>Receives this collider's collision and trigger events.</summary>
    public IContactHandler2D? Handler { get; set; }

    /// <summary>
    /// Colliders this one moves through: contacts with them are still reported, but the solver pushes neither side
    /// (asked for every touching pair in every step, so the answer may change).
    /// </summary>
    public Func<PhysicsCollider2D, bool>? PassesThrough { get; set; }

    public bool IsDestroyed { get; private set; }

    public ColliderShapeKind2D Kind => _kind;
    public Vector2 Offset => _offset;
    /// <summary>Box or capsule size in the collider's own space, before <see cref="Placement"/> scales it.</summary>
    public Vector2 Size => _size;
    public float Radius => _radius;
    public CapsuleDirection2D Direction => _direction;
    public ReadOnlySpan<Vector2> Points => _points;

    /// <summary>From the collider's space to its body's space (unscaled body pose). Identity by default.</summary>
    public Matrix3x2 Placement
    {
        get => _placement;
        set
        {
            if (_placement == value) return;
            _placement = value;
            Rebuild();
        }
    }

    /// <summary>Layer 0..31; pairs of layers are filtered by the world's collision matrix.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= PhysicsWorld2D.LayerCount) throw new ArgumentOutOfRangeException(nameof(value));
            if (_layer == value) return;
            _layer = value;
            RefreshFilter();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            foreach (var f in _fixtures) f.IsSensor = value;
        }
    }

    /// <summary>A disabled collider takes part in nothing: no contacts, no queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Rebuild();
        }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; foreach (var f in _fixtures) f.Friction = value; }
    }

    /// <summary>Restitution: 0 stops on impact, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; foreach (var f in _fixtures) f.Restitution = value; }
    }

    public void SetBox(Vector2 size, Vector2 offset = default)
    {
        _kind = ColliderShapeKind2D.Box;
        _size = size;
        _offset = offset;
        Rebuild();
    }

    public void SetCircle(float radius, Vector2 offset = default)
    {
        _kind = ColliderShapeKind2D.Circle;
        _radius = radius;
        _offset = offset;
        Rebuild();
    }

    public void SetCapsule(Vector2 size, CapsuleDirection2D direction = CapsuleDirection2D.Vertical, Vector2 offset = default)
    {
        _kind = ColliderShapeKind2D.Capsule;
        _size = size;
        _direction = direction;
        _offset = offset;
        Rebuild();
    }

    /// <summary>A closed outline; any winding, convex or not (concave outlines are split into triangles).</summary>
    public void SetPolygon(ReadOnlySpan<Vector2> points, Vector2 offset = default)
    {
        _kind = ColliderShapeKind2D.Polygon;
        _points = points.ToArray();
        _offset = offset;
        Rebuild();
    }

    /// <summary>An open line through two or more points; it has no inside, so point queries never find it.</summary>
    public void SetEdge(ReadOnlySpan<Vector2> points, Vector2 offset = default)
    {
        _kind = ColliderShapeKind2D.Edge;
        _points = points.ToArray();
        _offset = offset;
        Rebuild();
    }

    /// <summary>True when the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = PhysicsConvert.ToA(point);
        foreach (var f in _fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>World-space bounds of the collider, or false when it has no shape.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var any = false;
        foreach (var f in _fixtures)
        {
            for (var i = 0; i < f.Shape.ChildCount; i++)
            {
                PhysicsConvert.ShapeBounds(f, i, out var box);
                min = Vector2.Min(min, PhysicsConvert.ToN(box.LowerBound));
                max = Vector2.Max(max, PhysicsConvert.ToN(box.UpperBound));
                any = true;
            }
        }
        return any;
    }

    internal List<Fixture> Fixtures => _fixtures;

    /// <summary>Removes the collider from its body; its touching pairs end with exit events.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        RemoveFixtures();
        IsDestroyed = true;
        Body.OnColliderDestroyed(this);
    }

    internal void RefreshFilter()
    {
        var cat = (Category)(1 << _layer);
        var with = (Category)World.CollisionRow(_layer);
        foreach (var f in _fixtures)
        {
            f.CollisionCategories = cat;
            f.CollidesWith = with;
        }
    }

    private void RemoveFixtures()
    {
        if (_fixtures.Count == 0) return;
        foreach (var f in _fixtures) Body.Native.Remove(f);
        _fixtures.Clear();
        Body.OnFixturesChanged();
    }

    internal void Rebuild()
    {
        if (IsDestroyed) return;
        if (World.IsStepping) throw new InvalidOperationException("colliders cannot change during the physics step");
        RemoveFixtures();
        if (!_enabled || _kind == ColliderShapeKind2D.None) return;
        foreach (var shape in BuildShapes())
        {
            var f = Body.Native.CreateFixture(shape);
            f.Tag = this;
            f.IsSensor = _isTrigger;
            f.Friction = _friction;
            f.Restitution = _bounciness;
            _fixtures.Add(f);
        }
        RefreshFilter();
        Body.OnFixturesChanged();
    }

    private const float MinExtent = 1e-4f;

    private IEnumerable<Shape> BuildShapes()
    {
        var m = _placement;
        switch (_kind)
        {
            case ColliderShapeKind2D.Box:
            {
                var s = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y));
                if (s.X < MinExtent || s.Y < MinExtent) yield break;
                yield return Polygon(m, Rect(_offset, s * 0.5f));
                break;
            }
            case ColliderShapeKind2D.Circle:
            {
                if (_radius < MinExtent) yield break;
                yield return Circle(m, _offset, _radius);
                break;
            }
            case ColliderShapeKind2D.Capsule:
            {
                var s = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y));
                if (s.X < MinExtent || s.Y < MinExtent) yield break;
                var vertical = _direction == CapsuleDirection2D.Vertical;
                var r = (vertical ? s.X : s.Y) * 0.5f;
                var half = (vertical ? s.Y : s.X) * 0.5f - r;
                if (half <= MinExtent)
                {
                    yield return Circle(m, _offset, MathF.Max(s.X, s.Y) * 0.5f);
                    yield break;
                }
                var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
                yield return Polygon(m, Rect(_offset, vertical ? new Vector2(r, half) : new Vector2(half, r)));
                yield return Circle(m, _offset + axis * half, r);
                yield return Circle(m, _offset - axis * half, r);
                break;
            }
            case ColliderShapeKind2D.Polygon:
            {
                if (_points.Length < 3) yield break;
                var pts = new Vector2[_points.Length];
                for (var i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(_points[i] + _offset, m);
                foreach (var piece in PolygonSplitter.Split(pts))
                {
                    var v = new Vertices(piece.Length);
                    foreach (var p in piece) v.Add(PhysicsConvert.ToA(p));
                    if (MathF.Abs(v.GetSignedArea()) < MinExtent * MinExtent) continue;
                    v.ForceCounterClockWise();
                    yield return new PolygonShape(v, 1f);
                }
                break;
            }
            case ColliderShapeKind2D.Edge:
            {
                if (_points.Length < 2) yield break;
                var v = new Vertices(_points.Length);
                foreach (var p in _points) v.Add(PhysicsConvert.ToA(Vector2.Transform(p + _offset, m)));
                if (v.Count == 2) yield return new EdgeShape(v[0], v[1]);
                else yield return new ChainShape(v, false);
                break;
            }
        }
    }

    private static Vector2[] Rect(Vector2 center, Vector2 half) =>
    [
        center + new Vector2(-half.X, -half.Y), center + new Vector2(half.X, -half.Y),
        center + new Vector2(half.X, half.Y), center + new Vector2(-half.X, half.Y),
    ];

    private static PolygonShape Polygon(Matrix3x2 m, Vector2[] local)
    {
        var v = new Vertices(local.Length);
        foreach (var p in local) v.Add(PhysicsConvert.ToA(Vector2.Transform(p, m)));
        v.ForceCounterClockWise(); // a mirrored placement flips the winding
        return new PolygonShape(v, 1f);
    }

    private static CircleShape Circle(Matrix3x2 m, Vector2 center, float radius)
    {
        // A circle stays a circle: non-uniform scale takes the larger axis.
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        return new CircleShape(radius * MathF.Max(sx, sy), 1f) { Position = PhysicsConvert.ToA(Vector2.Transform(center, m)) };
    }
}

internal static class PhysicsConvert
{
    /// <summary>
    /// A fixture child's bounds from its body's current pose. The fixture's own cached bounds can lag behind a
    /// teleport, so they are not used.
    /// </summary>
    public static void ShapeBounds(Fixture f, int child, out nkast.Aether.Physics2D.Collision.AABB box)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out box, ref xf, child);
    }

    public static AVector2 ToA(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToN(AVector2 v) => new(v.X, v.Y);
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
}
