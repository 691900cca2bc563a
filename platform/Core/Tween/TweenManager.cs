using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.Tween;

/// <summary>
/// Runs the tweens of one engine instance. Attached to a frame loop it advances tweens in the Update,
/// LateUpdate and FixedUpdate phases (after the phase's ordinary listeners, <see cref="FrameOrder"/>); a server
/// loop without a render phase drives it the same way. Without a loop, or for <see cref="UpdateTiming.Manual"/>
/// tweens, call <see cref="Update(UpdateTiming, float, float)"/>. Running tweens allocate nothing per frame:
/// they live in an array, their objects are pooled, and a killed tween's handle goes stale. Main thread only.
/// </summary>
public sealed class TweenManager : IDisposable
{
    /// <summary>Order of the manager's listeners in their phases: after ordinary code at order 0.</summary>
    public const int FrameOrder = 100;

    private const int MaxPooledPerKind = 16384;

    private TweenBase[] _items = new TweenBase[64];
    private int _count;
    private bool _dirty;
    private int _updateDepth;
    private readonly Dictionary<Type, Stack<TweenBase>> _pools = new();
    private IFrameLoop? _loop;
    private readonly List<IDisposable> _registrations = new();
    private readonly double[] _lastRealtime = new double[4];
    private readonly List<TweenBase> _pendingRelease = new(16);
    private bool _disposed;

    internal int MuteDepth;

    public TweenManager() : this(null) { }

    public TweenManager(IFrameLoop? loop, ITweenRandom? random = null)
    {
        Random = random ?? new SystemTweenRandom();
        if (loop != null) Attach(loop);
    }

    /// <summary>The random source of shakes that are not given their own.</summary>
    public ITweenRandom Random { get; set; }

    public IFrameLoop? FrameLoop => _loop;

    /// <summary>Live top-level tweens, paused and completed-but-kept ones included (children of sequences not).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
                if (_items[i] is { Killed: false, Parent: null }) n++;
            return n;
        }
    }

    /// <summary>Hooks the manager into <paramref name="loop"/>'s Update, LateUpdate and FixedUpdate phases.</summary>
    public void Attach(IFrameLoop loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_loop != null) throw new InvalidOperationException("the tween manager is already attached to a frame loop");
        _loop = loop;
        double now = loop.Clock.RealtimeSinceStartup;
        for (int i = 0; i < _lastRealtime.Length; i++) _lastRealtime[i] = now;
        _registrations.Add(loop.Register(FramePhase.Update, new PhaseListener(this, UpdateTiming.Update, false), FrameOrder));
        _registrations.Add(loop.Register(FramePhase.LateUpdate, new PhaseListener(this, UpdateTiming.LateUpdate, false), FrameOrder));
        _registrations.Add(loop.Register(FramePhase.FixedUpdate, new PhaseListener(this, UpdateTiming.FixedUpdate, true), FrameOrder));
    }

    private sealed class PhaseListener(TweenManager owner, UpdateTiming timing, bool fixedStep) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => owner.RunPhase(timing, fixedStep);
    }

    private void RunPhase(UpdateTiming timing, bool fixedStep)
    {
        var clock = _loop!.Clock;
        double now = clock.RealtimeSinceStartup;
        int slot = (int)timing;
        float real = (float)Math.Max(0, now - _lastRealtime[slot]);
        _lastRealtime[slot] = now;
        Update(timing, clock.Delta(TimeKind.Scaled, fixedStep), clock.Delta(TimeKind.Unscaled, fixedStep), real);
    }

    /// <summary>Advances the tweens of <paramref name="timing"/>; wall-time tweens take the unscaled delta.</summary>
    public void Update(UpdateTiming timing, float scaledDelta, float unscaledDelta) =>
        Update(timing, scaledDelta, unscaledDelta, unscaledDelta);

    public void Update(UpdateTiming timing, float scaledDelta, float unscaledDelta, float realtimeDelta)
    {
        Enter();
        try
        {
            int n = _count; // tweens made during this pass start moving in the next one
            for (int i = 0; i < n; i++)
            {
                var t = _items[i];
                if (t.Killed || t.Parent != null || t.Timing != timing) continue;
                if (t.Link is { IsEnded: true })
                {
                    t.KillNow();
                    continue;
                }
                if (!t.Playing) continue;
                float d = t.TimeKind switch
                {
                    TimeKind.Scaled => scaledDelta,
                    TimeKind.Unscaled => unscaledDelta,
                    _ => realtimeDelta,
                };
                try
                {
                    t.Advance(d);
                }
                catch (Exception ex)
                {
                    // A getter or setter that throws (its object is gone) would throw every frame.
                    EngineLog.Main.Exception(ex, "tween update failed; the tween is killed");
                    t.KillNow();
                }
            }
        }
        finally
        {
            Exit();
        }
    }

    // ---- creation ----

    private T Spawn<T>() where T : TweenBase, new()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        T t = _pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0 ? (T)pool.Pop() : new T();
        t.Init(this);
        return t;
    }

    private TweenHandle Track(TweenBase t)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = t;
        t.InList = true;
        if (TweenDefaults.AutoPlay)
        {
            t.Playing = true;
            t.PlayPending = true;
        }
        return new TweenHandle(t);
    }

    internal TweenHandle SpawnValue<T, TPlugin>(Func<T> getter, Action<T> setter, T end, float duration)
        where TPlugin : struct, IValuePlugin<T> => Make<T, TPlugin>(getter, setter, end, duration);

    private TweenHandle Make<T, TPlugin>(Func<T> getter, Action<T> setter, T end, float duration)
        where TPlugin : struct, IValuePlugin<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Spawn<TweenCore<T, TPlugin>>();
        t.Setup(getter, setter, end, Math.Max(0f, duration));
        return Track(t);
    }

    public TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Make<float, FloatPlugin>(getter, setter, end, duration);

    public TweenHandle To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Make<int, IntPlugin>(getter, setter, end, duration);

    public TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Make<Vector2, Vector2Plugin>(getter, setter, end, duration);

    public TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Make<Vector3, Vector3Plugin>(getter, setter, end, duration);

    public TweenHandle To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Make<Vector4, Vector4Plugin>(getter, setter, end, duration);

    /// <summary>Spherical interpolation the shortest way.</summary>
    public TweenHandle To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Make<Quaternion, QuaternionPlugin>(getter, setter, end, duration);

    /// <summary>A free-standing number from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/> (a smooth countdown, say).</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> onValue) =>
        Make<float, FloatPlugin>(() => from, onValue, to, duration);

    /// <summary>A colour as RGBA in a <see cref="Vector4"/> (the engine's colour type converts to and from it).</summary>
    public TweenHandle ToColor(Func<Vector4> getter, Action<Vector4> setter, Vector4 endRgba, float duration) =>
        Make<Vector4, Vector4Plugin>(getter, setter, endRgba, duration);

    /// <summary>Only the alpha of an RGBA colour.</summary>
    public TweenHandle ToAlpha(Func<Vector4> getter, Action<Vector4> setter, float endAlpha, float duration) =>
        To(() => getter().W, a => { var c = getter(); c.W = a; setter(c); }, endAlpha, duration);

    /// <summary>A 2D angle in degrees; <see cref="RotateMode.Fast"/> turns at most 180 degrees.</summary>
    public TweenHandle ToAngle(Func<float> getter, Action<float> setter, float endDegrees, float duration,
        RotateMode mode = RotateMode.Fast)
    {
        var h = Make<float, FloatPlugin>(getter, setter, endDegrees, duration);
        ((TweenCore<float, FloatPlugin>)h.Core!).ShortestAngle = mode == RotateMode.Fast;
        return h;
    }

    /// <summary>A rotation to Euler angles in degrees: the shortest way, or through exactly those angles.</summary>
    public TweenHandle Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEulerDegrees, float duration,
        RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.Fast)
            return Make<Quaternion, QuaternionPlugin>(getter, setter, Rotations.FromEulerDegrees(endEulerDegrees), duration);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Spawn<EulerRotationTween>();
        t.Setup(getter, setter, endEulerDegrees, Math.Max(0f, duration));
        return Track(t);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; with SetLoops(n) it repeats n times.</summary>
    public TweenHandle DelayedCall(float delay, Action callback, TimeKind time = TweenDefaults.TimeKind)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Spawn<CallbackTween>();
        t.Setup(Math.Max(0f, delay), callback);
        t.TimeKind = time;
        return Track(t);
    }

    public TweenHandle DelayedCall(float delay, Action callback, bool ignoreTimeScale) =>
        DelayedCall(delay, callback, ignoreTimeScale ? TimeKind.Unscaled : TimeKind.Scaled);

    public SequenceHandle Sequence()
    {
        var s = Spawn<SequenceCore>();
        s.Setup();
        Track(s);
        return new SequenceHandle(s);
    }

    /// <summary>
    /// Shakes around the start value: about <paramref name="vibrato"/> swings a second, each turned from the
    /// last by 180 degrees plus up to <paramref name="randomness"/> degrees, ending back at the start.
    /// </summary>
    public TweenHandle Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, ITweenRandom? random = null)
    {
        var t = Spawn<OffsetTween<Vector3, Vector3OffsetPlugin>>();
        t.SetupShake(getter, setter, Math.Max(0f, duration), strength, vibrato, randomness, snapping, fadeOut, random ?? Random);
        return Track(t);
    }

    public TweenHandle Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true, ITweenRandom? random = null)
    {
        var t = Spawn<OffsetTween<Vector2, Vector2OffsetPlugin>>();
        t.SetupShake(getter, setter, Math.Max(0f, duration), new Vector3(strength, 0f), vibrato, randomness, snapping, fadeOut, random ?? Random);
        return Track(t);
    }

    /// <summary>Swings towards <paramref name="punch"/> and back, each back swing <paramref name="elasticity"/> of the forward one, fading to rest.</summary>
    public TweenHandle Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var t = Spawn<OffsetTween<Vector3, Vector3OffsetPlugin>>();
        t.SetupPunch(getter, setter, Math.Max(0f, duration), punch, vibrato, elasticity, snapping);
        return Track(t);
    }

    public TweenHandle Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration,
        int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var t = Spawn<OffsetTween<Vector2, Vector2OffsetPlugin>>();
        t.SetupPunch(getter, setter, Math.Max(0f, duration), new Vector3(punch, 0f), vibrato, elasticity, snapping);
        return Track(t);
    }

    /// <summary>From the current value through <paramref name="waypoints"/> at constant speed; <paramref name="closed"/> returns to the start.</summary>
    public TweenHandle Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, bool closed = false)
    {
        var t = Spawn<PathTween<Vector3, Vector3PathPlugin>>();
        t.Setup(getter, setter, waypoints, Math.Max(0f, duration), type, closed);
        return Track(t);
    }

    public TweenHandle Path(Func<Vector2> getter, Action<Vector2> setter, ReadOnlySpan<Vector2> waypoints, float duration,
        PathType type = PathType.Linear, bool closed = false)
    {
        var t = Spawn<PathTween<Vector2, Vector2PathPlugin>>();
        t.Setup(getter, setter, waypoints, Math.Max(0f, duration), type, closed);
        return Track(t);
    }

    // ---- by target ----

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false) => ForTarget(target, complete ? 1 : 0);

    /// <summary>Jumps every tween of <paramref name="target"/> to its end.</summary>
    public int Complete(object target, bool withCallbacks = true) => ForTarget(target, withCallbacks ? 2 : 3);

    public int Pause(object target) => ForTarget(target, 4);

    public int Play(object target) => ForTarget(target, 5);

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _items[i];
            if (!t.Killed && t.Parent == null && t.Playing && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween of this manager.</summary>
    public int KillAll(bool complete = false) => ForTarget(null, complete ? 1 : 0);

    private int ForTarget(object? target, int op)
    {
        int hits = 0;
        Enter();
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var t = _items[i];
                if (t.Killed || t.Parent != null) continue;
                if (target != null && !ReferenceEquals(t.Target, target)) continue;
                hits++;
                switch (op)
                {
                    case 0: t.Kill(false); break;
                    case 1: t.Kill(true); break;
                    case 2: t.Complete(true); break;
                    case 3: t.Complete(false); break;
                    case 4: t.Pause(); break;
                    case 5: t.Play(); break;
                }
            }
        }
        finally
        {
            Exit();
        }
        return hits;
    }

    // ---- bookkeeping ----

    internal void OnTweenKilled(TweenBase t)
    {
        if (!t.InList)
        {
            ReleaseLater(t);
            return;
        }
        _dirty = true;
        if (_updateDepth == 0) Compact();
    }

    /// <summary>
    /// Pools <paramref name="t"/> once no tween code runs any more: a hook that kills a tween and makes a new
    /// one must not get the same object back while the old one's frame is still on the stack.
    /// </summary>
    internal void ReleaseLater(TweenBase t)
    {
        if (t.Pooled) return;
        if (_updateDepth == 0) t.Release();
        else _pendingRelease.Add(t);
    }

    /// <summary>Brackets a control call made from outside the update pass.</summary>
    internal void Enter() => _updateDepth++;

    internal void Exit()
    {
        if (--_updateDepth > 0) return;
        if (_dirty) Compact();
        if (_pendingRelease.Count == 0) return;
        for (int i = 0; i < _pendingRelease.Count; i++) _pendingRelease[i].Release();
        _pendingRelease.Clear();
    }

    internal void OnTweenAdopted(TweenBase t)
    {
        if (t.InList) _dirty = true;
    }

    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _items[r];
            if (t.Killed || t.Parent != null)
            {
                t.InList = false;
                if (t.Killed && t.Parent == null) t.Release();
                continue;
            }
            _items[w++] = t;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }

    internal void ReturnToPool(TweenBase t)
    {
        if (t.Pooled) return;
        t.Pooled = true;
        if (!_pools.TryGetValue(t.GetType(), out var pool)) _pools[t.GetType()] = pool = new Stack<TweenBase>();
        if (pool.Count < MaxPooledPerKind) pool.Push(t);
    }

    /// <summary>Pooled objects waiting for reuse (for tests and diagnostics).</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pools.Values) n += p.Count;
            return n;
        }
    }

    /// <summary>Unhooks from the frame loop and kills every tween (raising OnKill).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _loop = null;
        KillAll();
        _disposed = true;
    }
}

/// <summary>
/// Convenience access to the program's main engine instance's tween manager. Everything else takes a
/// <see cref="TweenManager"/>; a process with several engine instances gives each its own.
/// </summary>
public static class Tweens
{
    private static TweenManager? _main;

    /// <summary>Set by the engine when its main instance starts; until then an unattached manager.</summary>
    public static TweenManager Main
    {
        get => _main ??= new TweenManager();
        set => _main = value;
    }
}
