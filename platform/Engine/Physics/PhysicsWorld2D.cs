using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Vector2 = System.Numerics.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Platform.Engine.Physics;

/// <summary>
/// The 2D physics world of one engine instance. <see cref="Step"/> runs once per fixed step (through
/// <see cref="AttachTo"/> it listens to <see cref="FramePhase.FixedUpdate"/> at <see cref="StepOrder"/>, after the
/// components' fixed-step hooks). Contact events are gathered during the step and delivered after it, to both
/// colliders of each pair, once the observers have written the new poses out.
/// Single-threaded and deterministic: equal inputs in equal order give equal results.
/// </summary>
public sealed partial class PhysicsWorld2D : IFrameListener
{
    public const int LayerCount = 32;
    /// <summary>Runs after the fixed-step hooks of components (registered at order 0).</summary>
    public const int StepOrder = 1000;

    private readonly AWorld _native;
    private readonly int[] _rows = new int[LayerCount];
    private readonly List<PhysicsBody2D> _bodies = new();
    private readonly List<PhysicsBody2D> _moves = new();
    private readonly List<IPhysicsStepObserver> _observers = new();
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _activePairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<PendingEvent> _events = new();
    private PhysicsContactPoint[] _points = new PhysicsContactPoint[16];
    private int _pointCount;
    private PhysicsContactPoint[] _dispatchPoints = new PhysicsContactPoint[8];
    private int _nextBodyId, _nextColliderId;
    private IFrameLoop? _loop;
    private EngineLog _log;

    public PhysicsWorld2D(EngineLog? log = null)
    {
        _log = log ?? EngineLog.Main;
        _native = new AWorld(new nkast.Aether.Physics2D.Common.Vector2(0, 0)); // gravity is ours, per body scale
        var cm = _native.ContactManager;
        // Worker threads would make the solver order, and so the results, vary between runs.
        cm.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        cm.PositionConstraintsMultithreadThreshold = int.MaxValue;
        cm.CollideMultithreadThreshold = int.MaxValue;
        cm.BeginContact = OnBeginContact;
        cm.EndContact = OnEndContact;
        cm.PreSolve = OnPreSolve;
        Array.Fill(_rows, -1);
    }

    public EngineLog Log { get => _log; set => _log = value ?? EngineLog.Main; }

    /// <summary>World gravity in units per second squared; zero by default (a top-down world).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Whether queries that do not say otherwise report trigger colliders (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Orders colliders front-most first for point queries: negative when the first is in front of the second.
    /// The renderer supplies draw order (sorting layer, order, creation); ties and a missing comparer fall back to the
    /// newer collider in front.
    /// </summary>
    public IComparer<PhysicsCollider2D>? FrontOrder { get; set; }

    public bool IsStepping { get; private set; }

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    public IReadOnlyList<PhysicsBody2D> Bodies => _bodies;

    public PhysicsBody2D CreateBody(BodyType2D type = BodyType2D.Dynamic, Vector2 position = default, float rotationDegrees = 0)
    {
        ThrowIfStepping();
        var native = _native.CreateBody(PhysicsConvert.ToA(position), rotationDegrees * PhysicsConvert.Deg2Rad,
            type switch { BodyType2D.Static => BodyType.Static, BodyType2D.Kinematic => BodyType.Kinematic, _ => BodyType.Dynamic });
        var body = new PhysicsBody2D(this, native, type, ++_nextBodyId);
        _bodies.Add(body);
        return body;
    }

    internal PhysicsCollider2D CreateCollider(PhysicsBody2D body, List<PhysicsCollider2D> list)
    {
        ThrowIfStepping();
        if (body.IsDestroyed) throw new InvalidOperationException("the body is destroyed");
        var c = new PhysicsCollider2D(body, ++_nextColliderId);
        list.Add(c);
        return c;
    }

    internal void OnBodyDestroyed(PhysicsBody2D body)
    {
        ThrowIfStepping();
        _native.Remove(body.Native);
        _bodies.Remove(body);
        _moves.Remove(body);
    }

    internal void QueueMove(PhysicsBody2D body)
    {
        if (body.InMoveList) return;
        body.InMoveList = true;
        _moves.Add(body);
    }

    // ---- collision matrix ----

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or not).</summary>
    public void SetIgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= LayerCount) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)b >= LayerCount) throw new ArgumentOutOfRangeException(nameof(b));
        ThrowIfStepping();
        if (ignore) { _rows[a] &= ~(1 << b); _rows[b] &= ~(1 << a); }
        else { _rows[a] |= 1 << b; _rows[b] |= 1 << a; }
        foreach (var body in _bodies)
            foreach (var c in body.Colliders)
                if (c.Layer == a || c.Layer == b) c.RefreshFilter();
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a < LayerCount && (uint)b < LayerCount && (_rows[a] & (1 << b)) == 0;

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionRow(int layer) => _rows[layer];

    // ---- stepping ----

    public void AddObserver(IPhysicsStepObserver observer)
    {
        if (!_observers.Contains(observer)) _observers.Add(observer);
    }

    public void RemoveObserver(IPhysicsStepObserver observer) => _observers.Remove(observer);

    /// <summary>Steps this world in every fixed step of <paramref name="loop"/> until the handle is disposed.</summary>
    public IDisposable AttachTo(IFrameLoop loop, int order = StepOrder)
    {
        _loop = loop;
        return loop.Register(FramePhase.FixedUpdate, this, order);
    }

    void IFrameListener.OnFrame(FramePhase phase)
    {
        if (phase == FramePhase.FixedUpdate && _loop is not null) Step(_loop.Clock.FixedDeltaTime);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, then delivers the step's contact events.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        ThrowIfStepping();
        for (var i = 0; i < _observers.Count; i++) _observers[i].BeforeStep(this, dt);

        var g = Gravity;
        if (g != Vector2.Zero)
        {
            foreach (var b in _bodies)
            {
                if (b.GravityScale == 0 || b.Native.BodyType != BodyType.Dynamic || !b.Simulated) continue;
                var f = PhysicsConvert.ToA(g * (b.Native.Mass * b.GravityScale));
                b.Native.ApplyForce(ref f);
            }
        }
        for (var i = 0; i < _moves.Count; i++) _moves[i].BeginMove(dt);

        IsStepping = true;
        try { _native.Step(dt); }
        finally { IsStepping = false; }
        StepCount++;

        for (var i = 0; i < _moves.Count; i++)
        {
            _moves[i].EndMove();
            _moves[i].InMoveList = false;
        }
        _moves.Clear();
        for (var i = 0; i < _observers.Count; i++) _observers[i].AfterStep(this, dt);
        FindFollowerTriggers();
        CollectEvents();
        DispatchEvents();
    }

    private void ThrowIfStepping()
    {
        if (IsStepping) throw new InvalidOperationException("the physics world is stepping");
    }

    // ---- contacts ----

    private sealed class Pair
    {
        public PhysicsCollider2D A = null!, B = null!;
        public long Key;
        public int Touching;
        public long TriggerStamp;
        public bool Was, Began, Listed;
    }

    private struct PendingEvent
    {
        public PhysicsCollider2D A, B;
        public ContactPhase2D Phase;
        public bool Trigger;
        public int PointStart, PointCount;
        public Vector2 VelocityA, VelocityB;
    }

    private static long KeyOf(PhysicsCollider2D a, PhysicsCollider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not PhysicsCollider2D a || contact.FixtureB.Tag is not PhysicsCollider2D b) return true;
        var pair = PairOf(a, b);
        pair.Touching++;
        pair.Began = true;
        return true;
    }

    /// <summary>A pair one side passes through keeps its contact for the events but gets no response this step.</summary>
    private static void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is not PhysicsCollider2D a || contact.FixtureB.Tag is not PhysicsCollider2D b) return;
        if (a.PassesThrough?.Invoke(b) == true || b.PassesThrough?.Invoke(a) == true) contact.Enabled = false;
    }

    private Pair PairOf(PhysicsCollider2D a, PhysicsCollider2D b)
    {
        var key = KeyOf(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            if (a.Id > b.Id) (a, b) = (b, a);
            pair.A = a;
            pair.B = b;
            pair.Key = key;
            pair.Touching = 0;
            pair.Was = pair.Began = false;
            pair.TriggerStamp = 0;
            _pairs.Add(key, pair);
        }
        if (!pair.Listed)
        {
            pair.Listed = true;
            _activePairs.Add(pair);
        }
        return pair;
    }

    // ---- triggers of following bodies ----

    private readonly List<PhysicsBody2D> _followers = new();
    private long _followStamp;
    private PhysicsCollider2D? _followCollider;
    private Fixture? _followFixture;
    private QueryReportFixtureDelegate? _followCallbackCache;

    internal void SetFollower(PhysicsBody2D body, bool follows)
    {
        if (follows) { if (!_followers.Contains(body)) _followers.Add(body); }
        else _followers.Remove(body);
    }

    /// <summary>
    /// A following body is kinematic for the solver, which makes no contacts between it and static or kinematic
    /// bodies. Trigger overlaps with those still count (a replicated avatar walking into a zone on a client), so they
    /// are found here by geometry, after the step.
    /// </summary>
    private void FindFollowerTriggers()
    {
        _followStamp++;
        if (_followers.Count == 0) return;
        _followCallbackCache ??= OnFollowerFixture;
        foreach (var body in _followers)
        {
            if (!body.Simulated) continue;
            foreach (var c in body.Colliders)
            {
                _followCollider = c;
                foreach (var f in c.Fixtures)
                {
                    _followFixture = f;
                    for (var child = 0; child < f.Shape.ChildCount; child++)
                    {
                        _followChild = child;
                        PhysicsConvert.ShapeBounds(f, child, out var box);
                        _native.QueryAABB(_followCallbackCache, ref box);
                    }
                }
            }
        }
        _followCollider = null;
        _followFixture = null;
    }

    private int _followChild;

    private bool OnFollowerFixture(Fixture other)
    {
        var self = _followCollider!;
        if (other.Tag is not PhysicsCollider2D c || ReferenceEquals(c.Body, self.Body)) return true;
        if (other.Body.BodyType == BodyType.Dynamic) return true; // the solver reports these itself
        if (!self.IsTrigger && !c.IsTrigger) return true;
        if ((CollisionRow(self.Layer) & (1 << c.Layer)) == 0) return true;
        var f = _followFixture!;
        f.Body.GetTransform(out var xfA);
        other.Body.GetTransform(out var xfB);
        for (var child = 0; child < other.Shape.ChildCount; child++)
        {
            if (!nkast.Aether.Physics2D.Collision.Collision.TestOverlap(f.Shape, _followChild, other.Shape, child, ref xfA, ref xfB)) continue;
            PairOf(self, c).TriggerStamp = _followStamp;
            break;
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not PhysicsCollider2D a || contact.FixtureB.Tag is not PhysicsCollider2D b) return;
        if (_pairs.TryGetValue(KeyOf(a, b), out var pair) && pair.Touching > 0) pair.Touching--;
    }

    private void CollectEvents()
    {
        _events.Clear();
        _pointCount = 0;
        var write = 0;
        for (var i = 0; i < _activePairs.Count; i++)
        {
            var pair = _activePairs[i];
            var now = pair.Touching > 0 || pair.TriggerStamp == _followStamp;
            var trigger = pair.A.IsTrigger || pair.B.IsTrigger;
            if (now && !pair.Was) Add(pair, ContactPhase2D.Enter, trigger, true);
            else if (now) Add(pair, ContactPhase2D.Stay, trigger, true);
            else if (pair.Was) Add(pair, ContactPhase2D.Exit, trigger, false);
            else if (pair.Began)
            {
                // Touched and parted between two deliveries.
                Add(pair, ContactPhase2D.Enter, trigger, false);
                Add(pair, ContactPhase2D.Exit, trigger, false);
            }
            pair.Was = now;
            pair.Began = false;
            if (now) _activePairs[write++] = pair;
            else
            {
                pair.Listed = false;
                _pairs.Remove(pair.Key);
                pair.A = pair.B = null!;
                _pairPool.Push(pair);
            }
        }
        _activePairs.RemoveRange(write, _activePairs.Count - write);
    }

    private void Add(Pair pair, ContactPhase2D phase, bool trigger, bool withPoints)
    {
        var e = new PendingEvent
        {
            A = pair.A, B = pair.B, Phase = phase, Trigger = trigger, PointStart = _pointCount,
            VelocityA = pair.A.Body.LinearVelocity, VelocityB = pair.B.Body.LinearVelocity,
        };
        if (withPoints && !trigger) GatherPoints(pair.A, pair.B);
        e.PointCount = _pointCount - e.PointStart;
        _events.Add(e);
    }

    /// <summary>Contact points of the pair with normals pointing from A to B.</summary>
    private void GatherPoints(PhysicsCollider2D a, PhysicsCollider2D b)
    {
        for (var edge = a.Body.Native.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled) continue;
            var ta = c.FixtureA.Tag;
            var tb = c.FixtureB.Tag;
            bool flip;
            if (ReferenceEquals(ta, a) && ReferenceEquals(tb, b)) flip = false;
            else if (ReferenceEquals(ta, b) && ReferenceEquals(tb, a)) flip = true;
            else continue;
            c.GetWorldManifold(out var normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> pts);
            var n = PhysicsConvert.ToN(normal);
            if (flip) n = -n;
            var count = c.Manifold.PointCount;
            for (var k = 0; k < count; k++)
            {
                if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
                _points[_pointCount++] = new PhysicsContactPoint(PhysicsConvert.ToN(pts[k]), n, 0f);
            }
        }
    }

    private void DispatchEvents()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var span = _points.AsSpan(e.PointStart, e.PointCount);
            if (_dispatchPoints.Length < span.Length) _dispatchPoints = new PhysicsContactPoint[span.Length * 2];
            // A sees normals pointing from B towards itself, B the stored direction.
            for (var k = 0; k < span.Length; k++) _dispatchPoints[k] = span[k] with { Normal = -span[k].Normal };
            Send(e.A, new ContactEvent2D(e.Phase, e.Trigger, e.A, e.B, _dispatchPoints.AsSpan(0, span.Length), e.VelocityA - e.VelocityB));
            span = _points.AsSpan(e.PointStart, e.PointCount);
            Send(e.B, new ContactEvent2D(e.Phase, e.Trigger, e.B, e.A, span, e.VelocityB - e.VelocityA));
        }
        _events.Clear();
    }

    private void Send(PhysicsCollider2D self, in ContactEvent2D e)
    {
        var h = self.Handler;
        if (h is null) return;
        try { h.OnContact(e); }
        catch (Exception ex) { _log.Exception(ex, $"physics contact handler for collider {self.Id} failed"); }
    }
}
