using System.Runtime.CompilerServices;
using Platform.Core.Frame;
using Platform.Core.Lifetimes;

namespace Platform.Core.Tween;

internal interface IRelativeTween
{
    void SetRelative(bool relative);
}

/// <summary>
/// A reference to a running tween, sequence or delayed call. Tween objects are pooled: once the tween is
/// killed (by hand, by auto-kill after completing, by its link or by its manager) the handle goes stale and
/// every member becomes a harmless no-op, even after the object has been reused by a new tween.
/// The default handle is stale. Main thread only.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly TweenBase? Core;
    internal readonly int Version;

    internal TweenHandle(TweenBase core)
    {
        Core = core;
        Version = core.Version;
    }

    internal TweenBase? Live => Core != null && Core.Version == Version && !Core.Killed ? Core : null;

    /// <summary>Not killed yet. A completed tween with auto-kill off stays active.</summary>
    public bool IsActive => Live != null;

    public bool IsPlaying => Live is { } t && (t.Parent == null ? t.Playing : t.Parent.Playing);

    public bool IsComplete => Live is { Completed: true };

    public bool IsSequence => Live is SequenceCore;

    /// <summary>Length of one cycle, seconds (for a sequence: its whole timeline).</summary>
    public float Duration => Live?.Duration ?? 0f;

    public float Delay => Live?.Delay ?? 0f;

    /// <summary>Time played since the start, delay included.</summary>
    public double Elapsed => Live?.Elapsed ?? 0;

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public int Loops => Live?.Loops ?? 0;

    public LoopType LoopType => Live?.LoopType ?? TweenDefaults.LoopType;

    public Ease Ease => Live?.Ease ?? TweenDefaults.Ease;

    public UpdateTiming Timing => Live?.Timing ?? TweenDefaults.Timing;

    public TimeKind TimeKind => Live?.TimeKind ?? TweenDefaults.TimeKind;

    public bool AutoKill => Live?.AutoKill ?? TweenDefaults.AutoKill;

    public object? Target => Live?.Target;

    // ---- settings (before the tween starts, except where noted) ----

    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } t) t.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <param name="loops">Number of cycles; -1 repeats for ever.</param>
    public TweenHandle SetLoops(int loops, LoopType type = TweenDefaults.LoopType)
    {
        if (Live is { } t)
        {
            t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.LoopType = type;
        }
        return this;
    }

    /// <summary>Sets the curve with its family's default parameters.</summary>
    public TweenHandle SetEase(Ease ease) => ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic
        ? SetEase(ease, TweenDefaults.ElasticAmplitude, TweenDefaults.ElasticPeriod)
        : SetEase(ease, TweenDefaults.BackOvershoot, TweenDefaults.ElasticPeriod);

    /// <param name="overshootOrAmplitude">Back: overshoot. Elastic: amplitude.</param>
    /// <param name="period">Elastic: period.</param>
    public TweenHandle SetEase(Ease ease, float overshootOrAmplitude, float period = TweenDefaults.ElasticPeriod)
    {
        if (Live is { } t)
        {
            t.Ease = ease;
            t.EaseParam1 = overshootOrAmplitude;
            t.EaseParam2 = period;
            t.CustomEase = null;
        }
        return this;
    }

    /// <summary>A custom curve mapping 0..1 to the eased position (0 at the start value, 1 at the end value).</summary>
    public TweenHandle SetEase(Func<float, float> ease)
    {
        if (Live is { } t) t.CustomEase = ease;
        return this;
    }

    public TweenHandle SetEase(EaseCurve curve) => SetEase(curve.Evaluate);

    /// <summary>The end value is added to the start value (for rotations: turned further by it).</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Live is IRelativeTween r) r.SetRelative(relative);
        return this;
    }

    /// <summary>Plays from <paramref name="value"/> to the current value (set now unless told otherwise).</summary>
    public TweenHandle From<T>(T value, bool relative = false, bool setImmediately = true)
    {
        if (Live is ITypedTween<T> v) v.SetFrom(value, relative, setImmediately);
        else if (Live != null) throw new InvalidOperationException($"this tween does not animate {typeof(T).Name}");
        return this;
    }

    /// <summary>Swaps the ends: plays from the end value given at creation to the current value.</summary>
    public TweenHandle From(bool setImmediately = true)
    {
        if (Live is { } t)
        {
            switch (t)
            {
                case ITypedTween<float> f: f.SetFromEnd(setImmediately); break;
                case ITypedTween<int> i: i.SetFromEnd(setImmediately); break;
                case ITypedTween<System.Numerics.Vector2> v2: v2.SetFromEnd(setImmediately); break;
                case ITypedTween<System.Numerics.Vector3> v3: v3.SetFromEnd(setImmediately); break;
                case ITypedTween<System.Numerics.Vector4> v4: v4.SetFromEnd(setImmediately); break;
                case ITypedTween<System.Numerics.Quaternion> q: q.SetFromEnd(setImmediately); break;
                default: throw new InvalidOperationException("this tween has no end value to play from");
            }
        }
        return this;
    }

    /// <summary>Changes the end value; works while running.</summary>
    public TweenHandle ChangeEndValue<T>(T end)
    {
        if (Live is ITypedTween<T> v) v.ChangeEnd(end);
        return this;
    }

    /// <param name="ignoreTimeScale">Advance by unscaled frame time instead of game time.</param>
    public TweenHandle SetUpdate(UpdateTiming timing, bool ignoreTimeScale = false)
    {
        if (Live is { } t)
        {
            t.Timing = timing;
            t.TimeKind = ignoreTimeScale ? TimeKind.Unscaled : TimeKind.Scaled;
        }
        return this;
    }

    public TweenHandle SetUpdate(bool ignoreTimeScale) => SetUpdate(Timing, ignoreTimeScale);

    /// <summary>Game time, unscaled frame time, or wall time measured between the manager's passes.</summary>
    public TweenHandle SetTimeKind(TimeKind kind)
    {
        if (Live is { } t) t.TimeKind = kind;
        return this;
    }

    /// <summary>With auto-kill off a completed tween stays alive for Restart, Rewind and PlayBackwards-style reuse.</summary>
    public TweenHandle SetAutoKill(bool autoKill = true)
    {
        if (Live is { } t) t.AutoKill = autoKill;
        return this;
    }

    /// <summary>Kills the tween (without completing) when <paramref name="lifetime"/> ends; at once when it has ended.</summary>
    public TweenHandle SetLink(ILifetime lifetime)
    {
        if (Live is { } t)
        {
            if (!lifetime.IsEnded) t.Link = lifetime;
            else
            {
                t.Manager.Enter();
                try { t.KillNow(); }
                finally { t.Manager.Exit(); }
            }
        }
        return this;
    }

    /// <summary>The object this tween animates, for <see cref="TweenManager.Kill(object, bool)"/> and friends.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t) t.Target = target;
        return this;
    }

    /// <summary>Once the delay is over, each time the tween plays from its start.</summary>
    public TweenHandle OnStart(Action? hook) { if (Live is { } t) t.OnStartHook = hook; return this; }

    /// <summary>On the first update after being set playing (creation included).</summary>
    public TweenHandle OnPlay(Action? hook) { if (Live is { } t) t.OnPlayHook = hook; return this; }

    /// <summary>After every change of the value.</summary>
    public TweenHandle OnUpdate(Action? hook) { if (Live is { } t) t.OnUpdateHook = hook; return this; }

    /// <summary>At the end of every cycle.</summary>
    public TweenHandle OnStepComplete(Action? hook) { if (Live is { } t) t.OnStepCompleteHook = hook; return this; }

    /// <summary>At the end of the last cycle (never for endless loops unless completed by hand).</summary>
    public TweenHandle OnComplete(Action? hook) { if (Live is { } t) t.OnCompleteHook = hook; return this; }

    public TweenHandle OnKill(Action? hook) { if (Live is { } t) t.OnKillHook = hook; return this; }

    /// <summary>Path tweens: told the index of each waypoint (as passed in) as it is reached.</summary>
    public TweenHandle OnWaypointChange(Action<int>? hook)
    {
        switch (Live)
        {
            case PathTween<System.Numerics.Vector3, Vector3PathPlugin> p3: p3.SetWaypointCallback(hook); break;
            case PathTween<System.Numerics.Vector2, Vector2PathPlugin> p2: p2.SetWaypointCallback(hook); break;
        }
        return this;
    }

    // ---- control ----

    public void Play() => Live?.Play();

    public void Pause() => Live?.Pause();

    public void TogglePause()
    {
        if (Live is not { } t) return;
        if (t.Playing) t.Pause();
        else t.Play();
    }

    /// <summary>Plays again from the start, the delay included unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (Live is not { } t) return;
        t.Manager.Enter();
        try { t.Restart(includeDelay); }
        finally { t.Manager.Exit(); }
    }

    /// <summary>Back to the start values and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (Live is not { } t) return;
        t.Manager.Enter();
        try { t.Rewind(includeDelay); }
        finally { t.Manager.Exit(); }
    }

    /// <summary>Jumps to the end values. Without callbacks no hook runs at all (the auto-kill's OnKill included).</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (Live is not { } t) return;
        t.Manager.Enter();
        try { t.Complete(withCallbacks); }
        finally { t.Manager.Exit(); }
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end, raising OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } t) return;
        t.Manager.Enter();
        try { t.Kill(complete); }
        finally { t.Manager.Exit(); }
    }

    /// <summary>
    /// Resolves when the tween completes (<see cref="TweenResult.Completed"/>) or is killed first
    /// (<see cref="TweenResult.Killed"/>); never throws. A stale handle resolves to Killed at once.
    /// </summary>
    public Task<TweenResult> AwaitCompletion() => Live?.AwaitCompletion() ?? Task.FromResult(TweenResult.Killed);

    public TaskAwaiter<TweenResult> GetAwaiter() => AwaitCompletion().GetAwaiter();

    public bool Equals(TweenHandle other) => ReferenceEquals(Core, other.Core) && Version == other.Version;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Core, Version);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>Builds a sequence. Settings and control go through <see cref="Tween"/>.</summary>
public readonly struct SequenceHandle
{
    private readonly TweenHandle _handle;

    internal SequenceHandle(SequenceCore core) => _handle = new TweenHandle(core);

    public TweenHandle Tween => _handle;

    public bool IsActive => _handle.IsActive;

    public float Duration => _handle.Duration;

    public static implicit operator TweenHandle(SequenceHandle s) => s._handle;

    private SequenceCore? Seq => _handle.Live as SequenceCore;

    private static TweenBase Child(TweenHandle tween) =>
        tween.Live ?? throw new InvalidOperationException("the tween was killed");

    /// <summary>Adds <paramref name="tween"/> at the end.</summary>
    public SequenceHandle Append(TweenHandle tween) { Seq?.Append(Child(tween)); return this; }

    /// <summary>Adds <paramref name="tween"/> at the start time of the last appended tween.</summary>
    public SequenceHandle Join(TweenHandle tween) { Seq?.Join(Child(tween)); return this; }

    public SequenceHandle Insert(float atTime, TweenHandle tween) { Seq?.Insert(atTime, Child(tween)); return this; }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later.</summary>
    public SequenceHandle Prepend(TweenHandle tween) { Seq?.Prepend(Child(tween)); return this; }

    public SequenceHandle AppendInterval(float seconds) { Seq?.AppendInterval(seconds); return this; }

    public SequenceHandle PrependInterval(float seconds) { Seq?.PrependInterval(seconds); return this; }

    public SequenceHandle AppendCallback(Action callback) { Seq?.AppendCallback(callback); return this; }

    public SequenceHandle PrependCallback(Action callback) { Seq?.PrependCallback(callback); return this; }

    public SequenceHandle InsertCallback(float atTime, Action callback) { Seq?.InsertCallback(atTime, callback); return this; }

    /// <summary>One step of a data-driven sequence (the numbering is the one stored in templates).</summary>
    public SequenceHandle Add(SequenceStep step, TweenHandle tween, float interval = 0f, Action? callback = null)
    {
        switch (step)
        {
            case SequenceStep.Append: if (tween.IsActive) Append(tween); break;
            case SequenceStep.Join: if (tween.IsActive) Join(tween); break;
            case SequenceStep.Prepend: if (tween.IsActive) Prepend(tween); break;
            case SequenceStep.Insert: if (tween.IsActive) Insert(interval, tween); break;
            case SequenceStep.AppendInterval: AppendInterval(interval); break;
            case SequenceStep.PrependInterval: PrependInterval(interval); break;
            case SequenceStep.AppendCallback: if (callback != null) AppendCallback(callback); break;
            case SequenceStep.PrependCallback: if (callback != null) PrependCallback(callback); break;
            default: throw new ArgumentOutOfRangeException(nameof(step), step, null);
        }
        return this;
    }
}

/// <summary>What a data-driven sequence item does. Tween steps skip items without a tween.</summary>
public enum SequenceStep
{
    Append = 0,
    Join = 1,
    AppendInterval = 2,
    Prepend = 3,
    PrependInterval = 4,
    Insert = 5,
    AppendCallback = 6,
    PrependCallback = 7,
}
