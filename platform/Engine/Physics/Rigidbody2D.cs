using System.Numerics;
using Platform.Engine.Scene;

namespace Platform.Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders on the object and its children move with one body. Each fixed step
/// a transform moved by code teleports the body; after the step the body's pose is written back to the transform
/// (z is kept). With <see cref="FollowTransform"/> the body only follows the transform (client copies of objects the
/// server simulates) and stays visible to queries and triggers.
/// </summary>
[DisallowMultipleComponent]
public sealed class Rigidbody2D : Component, IRigidbody2D
{
    private PhysicsBody2D? _body;
    private BodyType2D _bodyType = BodyType2D.Dynamic;
    private bool _simulated = true, _followTransform, _freezeRotation, _continuous;
    private float _mass = 1f, _gravityScale = 1f, _drag, _angularDrag = 0.05f;
    private Vector2 _lastPosition;
    private float _lastRotation;

    /// <summary>The body, made on first use from the transform's pose.</summary>
    internal PhysicsBody2D Body
    {
        get
        {
            if (_body is { IsDestroyed: false }) return _body;
            if (IsDestroyed) throw new InvalidOperationException($"the Rigidbody2D of '{Name}' is destroyed");
            var t = Transform;
            var system = Physics2DSystem.Of(World);
            _body = system.Physics.CreateBody(_bodyType, new Vector2(t.Position.X, t.Position.Y), Physics2DSystem.ZAngle(t.Rotation));
            _body.UserData = this;
            _body.Mass = _mass;
            _body.GravityScale = _gravityScale;
            _body.LinearDrag = _drag;
            _body.AngularDrag = _angularDrag;
            _body.FixedRotation = _freezeRotation;
            _body.ContinuousCollision = _continuous;
            _body.FollowMode = _followTransform;
            _body.Simulated = false; // until enabled
            Remember();
            system.Register(this);
            return _body;
        }
    }

    public BodyType2D BodyType
    {
        get => _bodyType;
        set { _bodyType = value; if (_body is not null) _body.BodyType = value; }
    }

    /// <summary>Off: the body and its colliders leave the world (no contacts, no queries).</summary>
    public bool Simulated
    {
        get => _simulated;
        set { _simulated = value; ApplySimulated(); }
    }

    /// <summary>The body does not move by itself and follows the transform (replicated objects on clients).</summary>
    public bool FollowTransform
    {
        get => _followTransform;
        set { _followTransform = value; if (_body is not null) _body.FollowMode = value; }
    }

    public float Mass
    {
        get => _mass;
        set { _mass = value; if (_body is not null) _body.Mass = value; }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (_body is not null) _body.GravityScale = value; }
    }

    public float Drag
    {
        get => _drag;
        set { _drag = value; if (_body is not null) _body.LinearDrag = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (_body is not null) _body.AngularDrag = value; }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (_body is not null) _body.FixedRotation = value; }
    }

    /// <summary>Continuous collision against moving bodies too (scenery is always swept).</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (_body is not null) _body.ContinuousCollision = value; }
    }

    /// <summary>The body's position; setting it teleports the body and the transform.</summary>
    public Vector2 Position
    {
        get => Body.Position;
        set
        {
            Body.Position = value;
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
            Remember();
        }
    }

    /// <summary>Degrees about z; setting it teleports.</summary>
    public float Rotation
    {
        get => Body.Rotation;
        set
        {
            Body.Rotation = value;
            Transform.Rotation = Physics2DSystem.FromZAngle(value);
            Remember();
        }
    }

    public Vector2 Velocity
    {
        get => _body?.LinearVelocity ?? Vector2.Zero;
        set => Body.LinearVelocity = value;
    }

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity
    {
        get => _body?.AngularVelocity ?? 0f;
        set => Body.AngularVelocity = value;
    }

    public bool IsAwake => _body?.IsAwake ?? false;

    public void WakeUp() => Body.WakeUp();

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) => Body.AddForce(force, mode);

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force) =>
        Body.AddForceAtPosition(force, worldPoint, mode);

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force) => Body.AddTorque(torque, mode);

    public void MovePosition(Vector2 position) => Body.MovePosition(position);

    public void MoveRotation(float degrees) => Body.MoveRotation(degrees);

    /// <summary>The physics body beneath, for queries that answer in raw colliders.</summary>
    public PhysicsBody2D NativeBody => Body;

    protected override void Awake()
    {
        _ = Body;
        AdoptColliders();
    }

    protected override void OnEnable() => ApplySimulated();

    protected override void OnDisable() => ApplySimulated();

    protected override void OnDestroy()
    {
        if (_body is null) return;
        Physics2DSystem.Of(World).Unregister(this);
        var body = _body;
        _body = null;
        body.Destroy();
        // Colliders left behind fall back to bodies of their own (or a parent's body).
        foreach (var c in GameObject.GetComponentsInChildren<Collider2D>(true))
            if (!c.IsDestroyed) c.Reattach(exclude: this);
    }

    private void AdoptColliders()
    {
        foreach (var c in GameObject.GetComponentsInChildren<Collider2D>(true)) c.Reattach();
    }

    private void ApplySimulated()
    {
        if (_body is null || IsDestroyed) return;
        _body.Simulated = _simulated && IsActiveAndEnabled;
    }

    private void Remember()
    {
        if (_body is null) return;
        _lastPosition = _body.Position;
        _lastRotation = _body.Rotation;
    }

    /// <summary>Before a step: a transform moved by code since the last step teleports the body.</summary>
    internal void PullTransform()
    {
        if (_body is null || !_body.Simulated) return;
        var t = Transform;
        var p = t.Position;
        var pos = new Vector2(p.X, p.Y);
        var rot = Physics2DSystem.ZAngle(t.Rotation);
        if (Vector2.DistanceSquared(pos, _lastPosition) > 1e-10f || MathF.Abs(Physics2DSystem.DeltaAngle(rot, _lastRotation)) > 1e-4f)
        {
            _body.SetPose(pos, rot);
            Remember();
        }
    }

    /// <summary>After a step: the body's new pose goes to the transform.</summary>
    internal void PushTransform()
    {
        if (_body is null || !_body.Simulated) return;
        var pos = _body.Position;
        var rot = _body.Rotation;
        var moved = pos != _lastPosition;
        var turned = MathF.Abs(Physics2DSystem.DeltaAngle(rot, _lastRotation)) > 1e-4f;
        if (!moved && !turned) return;
        var t = Transform;
        if (moved) t.Position = new Vector3(pos, t.Position.Z);
        if (turned) t.Rotation = Physics2DSystem.FromZAngle(rot);
        _lastPosition = pos;
        _lastRotation = rot;
    }
}
