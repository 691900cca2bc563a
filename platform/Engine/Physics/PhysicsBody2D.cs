using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Platform.Engine.Physics;

/// <summary>
/// A body of a <see cref="PhysicsWorld2D"/> carrying colliders. Angles are degrees, angular velocity degrees per
/// second. Setting <see cref="Position"/> or <see cref="Rotation"/> teleports; <see cref="MovePosition"/> moves
/// through the next step and pushes what is in the way.
/// </summary>
public sealed class PhysicsBody2D
{
    private readonly List<PhysicsCollider2D> _colliders = new(1);
    private BodyType2D _type;
    private bool _followMode;
    private float _mass = 1f, _gravityScale = 1f;
    private bool _hasMoveTarget, _hasRotateTarget;
    private Vector2 _moveTarget;
    private float _rotateTarget;
    internal bool InMoveList;

    internal PhysicsBody2D(PhysicsWorld2D world, Body native, BodyType2D type, int id)
    {
        World = world;
        Native = native;
        Id = id;
        _type = type;
        native.Tag = this;
        native.SleepingAllowed = true;
    }

    public PhysicsWorld2D World { get; }

    internal Body Native { get; }

    public int Id { get; }

    public object? UserData { get; set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<PhysicsCollider2D> Colliders => _colliders;

    /// <summary>The body type asked for. Switching to static stops the body where it is.</summary>
    public BodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            ApplyNativeType();
        }
    }

    /// <summary>
    /// When true the body does not move by itself: it is moved kinematically to poses set from outside (a replicated
    /// transform on a client) and stays visible to queries and triggers. <see cref="BodyType"/> keeps its value.
    /// </summary>
    public bool FollowMode
    {
        get => _followMode;
        set
        {
            if (_followMode == value) return;
            _followMode = value;
            World.SetFollower(this, value);
            ApplyNativeType();
        }
    }

    /// <summary>False takes the body and its colliders out of the world (no contacts, no queries) until set again.</summary>
    public bool Simulated
    {
        get => Native.Enabled;
        set => Native.Enabled = value;
    }

    public Vector2 Position
    {
        get => PhysicsConvert.ToN(Native.Position);
        set
        {
            Native.SetTransform(PhysicsConvert.ToA(value), Native.Rotation);
            Native.Awake = true;
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => Native.Rotation * PhysicsConvert.Rad2Deg;
        set
        {
            Native.SetTransform(Native.Position, value * PhysicsConvert.Deg2Rad);
            Native.Awake = true;
        }
    }

    /// <summary>Teleports to a position and a rotation in degrees.</summary>
    public void SetPose(Vector2 position, float rotationDegrees)
    {
        Native.SetTransform(PhysicsConvert.ToA(position), rotationDegrees * PhysicsConvert.Deg2Rad);
        Native.Awake = true;
    }

    /// <summary>Units per second. A static body's (and a following body's) velocity stays zero and ignores writes.</summary>
    public Vector2 LinearVelocity
    {
        get => PhysicsConvert.ToN(Native.LinearVelocity);
        set
        {
            if (!_followMode) Native.LinearVelocity = PhysicsConvert.ToA(value);
        }
    }

    public float AngularVelocity
    {
        get => Native.AngularVelocity * PhysicsConvert.Rad2Deg;
        set
        {
            if (!_followMode) Native.AngularVelocity = value * PhysicsConvert.Deg2Rad;
        }
    }

    /// <summary>The body's mass, whatever the size of its colliders (1 by default).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Linear damping: velocity shrinks by 1 / (1 + dt × drag) each step.</summary>
    public float LinearDrag
    {
        get => Native.LinearDamping;
        set => Native.LinearDamping = Math.Max(0, value);
    }

    public float AngularDrag
    {
        get => Native.AngularDamping;
        set => Native.AngularDamping = Math.Max(0, value);
    }

    public bool FixedRotation
    {
        get => Native.FixedRotation;
        set => Native.FixedRotation = value;
    }

    /// <summary>
    /// Continuous collision against other moving bodies too. Against static and kinematic scenery every dynamic
    /// body is already swept, so fast bodies do not pass through walls either way.
    /// </summary>
    public bool ContinuousCollision
    {
        get => Native.IsBullet;
        set => Native.IsBullet = value;
    }

    public bool IsAwake => Native.Awake;

    public void WakeUp() => Native.Awake = true;

    public Vector2 WorldCenterOfMass => PhysicsConvert.ToN(Native.WorldCenter);

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_type != BodyType2D.Dynamic || _followMode) return;
        var f = PhysicsConvert.ToA(force);
        if (mode == ForceMode2D.Impulse) Native.ApplyLinearImpulse(ref f);
        else Native.ApplyForce(ref f);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_type != BodyType2D.Dynamic || _followMode) return;
        var f = PhysicsConvert.ToA(force);
        var p = PhysicsConvert.ToA(worldPoint);
        if (mode == ForceMode2D.Impulse) Native.ApplyLinearImpulse(ref f, ref p);
        else Native.ApplyForce(ref f, ref p);
    }

    /// <summary>Torque in mass × degrees / s² (force mode) or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_type != BodyType2D.Dynamic || _followMode) return;
        var t = torque * PhysicsConvert.Deg2Rad;
        if (mode == ForceMode2D.Impulse) Native.ApplyAngularImpulse(t);
        else Native.ApplyTorque(t);
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next step, pushing dynamic bodies on the way.</summary>
    public void MovePosition(Vector2 position)
    {
        if (_type == BodyType2D.Static) return;
        _moveTarget = position;
        _hasMoveTarget = true;
        World.QueueMove(this);
    }

    public void MoveRotation(float degrees)
    {
        if (_type == BodyType2D.Static) return;
        _rotateTarget = degrees;
        _hasRotateTarget = true;
        World.QueueMove(this);
    }

    public PhysicsCollider2D AddCollider() => World.CreateCollider(this, _colliders);

    public PhysicsCollider2D AddBox(Vector2 size, Vector2 offset = default)
    {
        var c = AddCollider();
        c.SetBox(size, offset);
        return c;
    }

    public PhysicsCollider2D AddCircle(float radius, Vector2 offset = default)
    {
        var c = AddCollider();
        c.SetCircle(radius, offset);
        return c;
    }

    public PhysicsCollider2D AddCapsule(Vector2 size, CapsuleDirection2D direction = CapsuleDirection2D.Vertical, Vector2 offset = default)
    {
        var c = AddCollider();
        c.SetCapsule(size, direction, offset);
        return c;
    }

    /// <summary>Removes the body and its colliders; touching pairs end with exit events after the next step.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in _colliders.ToArray()) c.Destroy();
        IsDestroyed = true;
        World.SetFollower(this, false);
        World.OnBodyDestroyed(this);
    }

    internal void OnColliderDestroyed(PhysicsCollider2D c) => _colliders.Remove(c);

    internal void OnFixturesChanged() => ApplyMass();

    private void ApplyNativeType()
    {
        var t = _followMode ? ABodyType.Kinematic : _type switch
        {
            BodyType2D.Static => ABodyType.Static,
            BodyType2D.Kinematic => ABodyType.Kinematic,
            _ => ABodyType.Dynamic,
        };
        if (Native.BodyType != t)
        {
            Native.BodyType = t;
            if (t != ABodyType.Dynamic) { Native.LinearVelocity = default; Native.AngularVelocity = 0; }
            if (Native.Enabled && Native.World is not null)
            {
                // Re-enter the broad phase so pairs the old type did not make (kinematic-static) are found next step.
                Native.Enabled = false;
                Native.Enabled = true;
                // Teleporting in place makes the new pairs now, so touching pairs go on without an exit and re-enter.
                Native.SetTransform(Native.Position, Native.Rotation);
            }
        }
        ApplyMass();
        Native.Awake = true;
    }

    private void ApplyMass()
    {
        if (Native.BodyType != ABodyType.Dynamic) return;
        // The solver derives mass from collider area; keep the inertia's shape but scale it to the mass we want.
        Native.ResetMassData();
        var computed = Native.Mass;
        var inertia = Native.Inertia;
        Native.Mass = _mass;
        if (computed > 0 && inertia > 0 && !Native.FixedRotation) Native.Inertia = inertia * (_mass / computed);
    }

    internal void BeginMove(float dt)
    {
        if (IsDestroyed || !Simulated) return;
        if (_hasMoveTarget) Native.LinearVelocity = PhysicsConvert.ToA((_moveTarget - Position) / dt);
        if (_hasRotateTarget)
        {
            var delta = (_rotateTarget - Rotation) % 360f;
            Native.AngularVelocity = delta * PhysicsConvert.Deg2Rad / dt;
        }
        Native.Awake = true;
    }

    internal void EndMove()
    {
        if (IsDestroyed) return;
        if (_hasMoveTarget || _hasRotateTarget)
        {
            // Keep no velocity from the move itself. Nothing blocks a kinematic body, so it lands exactly on the
            // target; a dynamic one stays where contacts stopped it.
            if (_hasMoveTarget) Native.LinearVelocity = default;
            if (_hasRotateTarget) Native.AngularVelocity = 0;
            if (Native.BodyType == ABodyType.Kinematic)
            {
                var pos = _hasMoveTarget ? _moveTarget : Position;
                var rot = _hasRotateTarget ? _rotateTarget : Rotation;
                Native.SetTransform(PhysicsConvert.ToA(pos), rot * PhysicsConvert.Deg2Rad);
            }
        }
        _hasMoveTarget = _hasRotateTarget = false;
    }
}
