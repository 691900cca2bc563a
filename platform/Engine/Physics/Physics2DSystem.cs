using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Scene;

namespace Platform.Engine.Physics;

/// <summary>
/// The physics of one <see cref="EngineWorld"/>: owns its <see cref="PhysicsWorld2D"/>, steps it in every fixed
/// step after the components' fixed-step hooks, copies transforms into bodies before the step and body poses back
/// out after it, then lets colliders deliver their contact events to the hooks of their objects.
/// Queries here answer in components; <see cref="Physics"/> answers in raw colliders.
/// </summary>
public sealed class Physics2DSystem : IPhysicsStepObserver, IFrameListener, IDisposable
{
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<PhysicsCollider2D> _raw = new();
    private readonly List<RaycastHit2D> _rawHits = new();
    private readonly Action _stepAction;
    private IDisposable? _registration;
    private float _dt;

    private Physics2DSystem(EngineWorld world)
    {
        World = world;
        Physics = new PhysicsWorld2D(world.Log);
        Physics.AddObserver(this);
        _stepAction = () => Physics.Step(_dt);
        _registration = world.Loop.Register(FramePhase.FixedUpdate, this, PhysicsWorld2D.StepOrder);
    }

    /// <summary>The physics system of <paramref name="world"/>, made on first use.</summary>
    public static Physics2DSystem Of(EngineWorld world) => world.GetOrAddSystem(static w => new Physics2DSystem(w));

    public EngineWorld World { get; }

    public PhysicsWorld2D Physics { get; }

    /// <summary>Bodies reused for contact callbacks: hooks copy what they keep.</summary>
    internal Collision2D ScratchCollision { get; } = new();

    internal ContactPoint2D[] ScratchPoints = new ContactPoint2D[8];

    void IFrameListener.OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.FixedUpdate) return;
        _dt = World.Clock.FixedDeltaTime;
        World.Run(_stepAction); // hooks called from the step see this world as current
    }

    /// <summary>Stops stepping (the world does not dispose its systems; its owner calls this).</summary>
    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
    }

    internal void Register(Rigidbody2D body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void Unregister(Rigidbody2D body) => _bodies.Remove(body);

    internal void Register(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Unregister(Collider2D collider) => _colliders.Remove(collider);

    void IPhysicsStepObserver.BeforeStep(PhysicsWorld2D world, float dt)
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].PullTransform();
        for (var i = 0; i < _colliders.Count; i++) _colliders[i].Sync();
    }

    void IPhysicsStepObserver.AfterStep(PhysicsWorld2D world, float dt)
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].PushTransform();
    }

    // ---- queries in components ----

    /// <summary>Colliders containing the point, front-most first (draw order from <see cref="PhysicsWorld2D.FrontOrder"/>).</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, QueryFilter2D filter = default)
    {
        Physics.OverlapPointAll(point, _raw, filter);
        return Map(results);
    }

    public Collider2D? OverlapPoint(Vector2 point, QueryFilter2D filter = default) =>
        Physics.OverlapPoint(point, filter)?.UserData as Collider2D;

    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, QueryFilter2D filter = default)
    {
        Physics.OverlapCircleAll(center, radius, _raw, filter);
        return Map(results);
    }

    /// <summary>Colliders overlapping <paramref name="collider"/>'s shape.</summary>
    public int OverlapCollider(Collider2D collider, List<Collider2D> results, QueryFilter2D filter = default)
    {
        results.Clear();
        if (collider.Native is not { } native) return 0;
        Physics.OverlapCollider(native, _raw, filter);
        return Map(results);
    }

    /// <summary>The nearest collider along the ray; a zero direction is a point query whose first hit is the front-most.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit) =>
        Physics.Raycast(origin, direction, distance, out hit, QueryFilter2D.Layers(layerMask));

    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results) =>
        Physics.RaycastAll(origin, direction, distance, results, QueryFilter2D.Layers(layerMask));

    /// <summary>
    /// The one 3D ray query: there is no 3D world, so it is a 2D cast along the ray's x-y projection against the
    /// colliders on <paramref name="layerMask"/> (see <see cref="PhysicsWorld2D.Raycast3D"/>).
    /// </summary>
    public bool Raycast3D(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ProjectedRaycastHit hit) =>
        Physics.Raycast3D(origin, direction, maxDistance, layerMask, out hit);

    private int Map(List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in _raw)
            if (c.UserData is Collider2D component) results.Add(component);
        _raw.Clear();
        return results.Count;
    }

    internal static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * PhysicsConvert.Rad2Deg;

    internal static Quaternion FromZAngle(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * PhysicsConvert.Deg2Rad);

    internal static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Hands the front-most order of colliders to the renderer's draw order.</summary>
public static class PhysicsFrontOrder
{
    /// <summary>Uses <paramref name="drawOrder"/> (negative when the first object is drawn in front) for point queries.</summary>
    public static void Use(EngineWorld world, Comparison<GameObject> drawOrder) =>
        Physics2DSystem.Of(world).Physics.FrontOrder = new ObjectOrder(drawOrder);

    private sealed class ObjectOrder(Comparison<GameObject> order) : IComparer<PhysicsCollider2D>
    {
        public int Compare(PhysicsCollider2D? a, PhysicsCollider2D? b) =>
            a?.UserData is Collider2D ca && b?.UserData is Collider2D cb ? order(ca.GameObject, cb.GameObject) : 0;
    }
}
