using System.Numerics;
using Platform.Engine.Scene;

namespace Platform.Engine.Physics;

/// <summary>
/// Base of the collider components. A collider belongs to the nearest <see cref="Rigidbody2D"/> on its object or a
/// parent; without one it gets a static body of its own that follows its transform. Its layer is its object's
/// layer. Contact events go to the hooks of the collider's object and, when different, of its body's object.
/// </summary>
public abstract class Collider2D : Component, ICollider2D, IContactHandler2D
{
    private PhysicsCollider2D? _native;
    private PhysicsBody2D? _ownBody;
    private Rigidbody2D? _attached;
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f, _bounciness;
    private Matrix3x2 _placement;
    private Func<Collider2D, bool>? _passesThrough;
    private Func<PhysicsCollider2D, bool>? _nativePassesThrough;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; if (_native is not null) _native.IsTrigger = value; }
    }

    /// <summary>The shape's offset in the object's own (unscaled) space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; if (_native is not null) _native.Friction = value; }
    }

    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; if (_native is not null) _native.Bounciness = value; }
    }

    /// <summary>
    /// Colliders this one moves through: their collisions are still reported to the hooks, but push neither side.
    /// </summary>
    public Func<Collider2D, bool>? PassesThrough
    {
        get => _passesThrough;
        set
        {
            _passesThrough = value;
            _nativePassesThrough = value is null ? null : other => other.UserData is Collider2D c && value(c);
            if (_native is not null) _native.PassesThrough = _nativePassesThrough;
        }
    }

    /// <summary>The body this collider moves with, or null for a collider of the static scenery.</summary>
    public Rigidbody2D? AttachedRigidbody => _attached.IsAlive() ? _attached : null;

    IRigidbody2D? ICollider2D.AttachedRigidbody => AttachedRigidbody;

    /// <summary>The physics collider beneath (null before the component woke).</summary>
    public PhysicsCollider2D? Native => _native;

    /// <summary>True when the world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point) => _native?.OverlapPoint(point) ?? false;

    /// <summary>Writes the shape, in the object's own space, into <paramref name="collider"/>.</summary>
    private protected abstract void BuildShape(PhysicsCollider2D collider);

    private protected void ShapeChanged()
    {
        if (_native is not null && !_native.IsDestroyed) BuildShape(_native);
    }

    protected override void Awake()
    {
        Physics2DSystem.Of(World).Register(this);
        Reattach();
    }

    protected override void OnEnable()
    {
        if (_native is not null) _native.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_native is not null) _native.Enabled = false;
    }

    protected override void OnDestroy()
    {
        Physics2DSystem.Of(World).Unregister(this);
        Detach();
    }

    protected override void OnTransformParentChanged() => Reattach();

    /// <summary>Finds the body to belong to again (a rigidbody was added, removed or the object moved).</summary>
    internal void Reattach(Rigidbody2D? exclude = null)
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        Rigidbody2D? rb = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<Rigidbody2D>();
            if (found is not null && !ReferenceEquals(found, exclude)) { rb = found; break; }
        }
        if (_native is not null && ReferenceEquals(rb, _attached) && (rb is not null || _ownBody is not null)) return;
        Detach();
        _attached = rb;
        PhysicsBody2D body;
        if (rb is not null) body = rb.Body;
        else
        {
            var p = Transform.Position;
            _ownBody = Physics2DSystem.Of(World).Physics.CreateBody(BodyType2D.Static, new Vector2(p.X, p.Y), Physics2DSystem.ZAngle(Transform.Rotation));
            _ownBody.UserData = this;
            body = _ownBody;
        }
        _native = body.AddCollider();
        _native.UserData = this;
        _native.Handler = this;
        _native.PassesThrough = _nativePassesThrough;
        _native.Layer = GameObject.Layer;
        _native.IsTrigger = _isTrigger;
        _native.Friction = _friction;
        _native.Bounciness = _bounciness;
        _placement = ComputePlacement();
        _native.Placement = _placement;
        BuildShape(_native);
        _native.Enabled = IsActiveAndEnabled; // before its first enable a collider stays out of the world
    }

    private void Detach()
    {
        _native?.Destroy();
        _native = null;
        _ownBody?.Destroy();
        _ownBody = null;
        _attached = null;
    }

    /// <summary>
    /// From this object's space to the body's space: the local transforms up to the body's object, then that
    /// object's scale. Built from local values so that far-away worlds keep the same precision.
    /// </summary>
    private Matrix3x2 ComputePlacement()
    {
        var t = Transform;
        var bodyTransform = _attached is not null ? _attached.Transform : t;
        var m = Matrix3x2.Identity;
        for (var x = t; x is not null && !ReferenceEquals(x, bodyTransform); x = x.Parent)
        {
            var s = x.LocalScale;
            var p = x.LocalPosition;
            m *= Matrix3x2.CreateScale(s.X, s.Y) *
                 Matrix3x2.CreateRotation(Physics2DSystem.ZAngle(x.LocalRotation) * PhysicsConvert.Deg2Rad) *
                 Matrix3x2.CreateTranslation(p.X, p.Y);
        }
        var bs = bodyTransform.LossyScale;
        return m * Matrix3x2.CreateScale(bs.X, bs.Y);
    }

    /// <summary>Before each step: layer, placement and (for scenery) the own body's pose follow the object.</summary>
    internal void Sync()
    {
        if (_native is null || _native.IsDestroyed) return;
        if (_native.Layer != GameObject.Layer) _native.Layer = GameObject.Layer;
        if (!_native.Enabled) return;
        var placement = ComputePlacement();
        if (!Near(placement, _placement))
        {
            _placement = placement;
            _native.Placement = placement;
        }
        if (_ownBody is not null)
        {
            var p = Transform.Position;
            var pos = new Vector2(p.X, p.Y);
            var rot = Physics2DSystem.ZAngle(Transform.Rotation);
            if (Vector2.DistanceSquared(pos, _ownBody.Position) > 1e-10f || MathF.Abs(Physics2DSystem.DeltaAngle(rot, _ownBody.Rotation)) > 1e-4f)
                _ownBody.SetPose(pos, rot);
        }
    }

    private static bool Near(Matrix3x2 a, Matrix3x2 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e &&
               MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    void IContactHandler2D.OnContact(in ContactEvent2D e)
    {
        if (e.Other.UserData is not Collider2D other || IsDestroyed) return;
        var own = GameObject;
        var bodyObject = AttachedRigidbody?.GameObject;
        if (bodyObject is not null && ReferenceEquals(bodyObject, own)) bodyObject = null;
        if (e.IsTrigger)
        {
            switch (e.Phase)
            {
                case ContactPhase2D.Enter:
                    PhysicsMessages.TriggerEnter(own, other);
                    if (bodyObject is not null) PhysicsMessages.TriggerEnter(bodyObject, other);
                    break;
                case ContactPhase2D.Stay:
                    PhysicsMessages.TriggerStay(own, other);
                    if (bodyObject is not null) PhysicsMessages.TriggerStay(bodyObject, other);
                    break;
                default:
                    PhysicsMessages.TriggerExit(own, other);
                    if (bodyObject is not null) PhysicsMessages.TriggerExit(bodyObject, other);
                    break;
            }
            return;
        }
        var system = Physics2DSystem.Of(World);
        var collision = system.ScratchCollision;
        collision.Collider = this;
        collision.OtherCollider = other;
        collision.RelativeVelocity = e.RelativeVelocity;
        if (system.ScratchPoints.Length < e.Points.Length) system.ScratchPoints = new ContactPoint2D[e.Points.Length * 2];
        for (var i = 0; i < e.Points.Length; i++)
            system.ScratchPoints[i] = new ContactPoint2D(e.Points[i].Point, e.Points[i].Normal, e.Points[i].Separation);
        collision.SetContacts(system.ScratchPoints.AsSpan(0, e.Points.Length));
        switch (e.Phase)
        {
            case ContactPhase2D.Enter:
                PhysicsMessages.CollisionEnter(own, collision);
                if (bodyObject is not null) PhysicsMessages.CollisionEnter(bodyObject, collision);
                break;
            case ContactPhase2D.Stay:
                PhysicsMessages.CollisionStay(own, collision);
                if (bodyObject is not null) PhysicsMessages.CollisionStay(bodyObject, collision);
                break;
            default:
                PhysicsMessages.CollisionExit(own, collision);
                if (bodyObject is not null) PhysicsMessages.CollisionExit(bodyObject, collision);
                break;
        }
    }
}
