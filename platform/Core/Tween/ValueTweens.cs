/*
 * Implements the tweens that move a value through a getter and a setter, and the delayed call.
 * Setup stores the delegates and target, Startup fixes the two ends, and ApplyCycle eases between
 * them and writes the result. Setup has to come first, because the delegates are null before it
 * and again after ResetKind. From-style calls fix the ends early, reading the current value at the
 * time of the call.
 */
using System.Numerics;

namespace Platform.Core.Tween;

/// <summary>Lets handle methods reach a value tween's typed settings without boxing.</summary>
internal interface ITypedTween<T>
{
    void SetFrom(T value, bool relative, bool setNow);
    void SetFromEnd(bool setNow);
    void ChangeEnd(T end);
    /// <summary>An explicit start used when the tween starts, in place of the current value.</summary>
    void SetStart(T start);
}

/// <summary>A tween of one value over a getter and a setter.</summary>
internal sealed class TweenCore<T, TPlugin> : TweenBase, ITypedTween<T>, IRelativeTween
    where TPlugin : struct, IValuePlugin<T>
{
    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    private T _endParam = default!;
    private T _start = default!;
    private T _end = default!;
    private T _delta = default!;
    internal bool Relative;
    internal bool ShortestAngle; // float angles turning the short way
    /// <summary>
    /// Set once SetFrom or SetFromEnd has fixed both ends; Startup then leaves them alone.
    /// </summary>
    private bool _fromSet;
    private bool _hasStart;
    private T _explicitStart = default!;

    internal void Setup(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endParam = end;
        Duration = duration;
        Relative = false;
        ShortestAngle = false;
        _fromSet = false;
        _hasStart = false;
    }

    public void SetStart(T start)
    {
        _explicitStart = start;
        _hasStart = true;
    }

    protected override void Startup()
    {
        if (_fromSet) return;
        var p = default(TPlugin);
        // With an explicit start the getter is not called here.
        _start = _hasStart ? _explicitStart : _getter();
        _end = Relative ? p.Add(_start, _endParam) : _endParam;
        // Has an effect only when T is float. It runs after the relative end is added, so a
        // relative 270 from 0 ends at -90.
        if (ShortestAngle && _start is float s && _end is float e)
            _end = (T)(object)Rotations.ShortestEnd(s, e);
        // Taken from the adjusted end, so incremental loops repeat the short turn.
        _delta = p.Delta(_start, _end);
    }

    public void SetRelative(bool relative) => Relative = relative;

    /// <summary>
    /// The current value becomes the end, and the end given to Setup is not used. With a current
    /// value of 10, a relative 3 runs from 13 to 10.
    /// </summary>
    public void SetFrom(T value, bool relative, bool setNow)
    {
        var p = default(TPlugin);
        T current = _getter();
        _start = relative ? p.Add(current, value) : value;
        _end = current;
        FinishFrom(setNow);
    }

    /// <summary>
    /// Turns the tween round: the end given to Setup becomes the start. Relative is read here, so
    /// it must be set before this call.
    /// </summary>
    public void SetFromEnd(bool setNow)
    {
        var p = default(TPlugin);
        T current = _getter();
        _start = Relative ? p.Add(current, _endParam) : _endParam;
        _end = current;
        FinishFrom(setNow);
    }

    private void FinishFrom(bool setNow)
    {
        _delta = default(TPlugin).Delta(_start, _end);
        _fromSet = true;
        Started = true;
        // Without setNow the target keeps its value until the first ApplyCycle.
        if (setNow) _setter(_start);
    }

    public void ChangeEnd(T end)
    {
        _endParam = end;
        if (Started)
        {
            // The start is kept, so progress so far now maps onto the new range. Before the start,
            // storing the parameter is enough, as Startup reads it.
            _end = Relative ? default(TPlugin).Add(_start, end) : end;
            _delta = default(TPlugin).Delta(_start, _end);
        }
    }

    protected override void ApplyCycle(int cycle, float t)
    {
        var p = default(TPlugin);
        T a = _start, b = _end;
        if (LoopType == LoopType.Incremental && cycle > 0)
        {
            // Shifts both ends by the whole cycles done: 0 to 10 in cycle 2 runs from 20 to 30.
            T shift = p.Repeat(_delta, cycle);
            a = p.Add(a, shift);
            b = p.Add(b, shift);
        }
        _setter(p.Lerp(a, b, EvaluateEase(t)));
    }

    protected override void ResetKind()
    {
        _getter = null!;
        _setter = null!;
        _endParam = _start = _end = _delta = _explicitStart = default!;
        _fromSet = false;
        _hasStart = false;
    }
}

/// <summary>A rotation through the exact Euler angles given (FastBeyond360), so 720 degrees turn twice.</summary>
internal sealed class EulerRotationTween : TweenBase, IRelativeTween
{
    public void SetRelative(bool relative) => Relative = relative;

    private Func<Quaternion> _getter = null!;
    private Action<Quaternion> _setter = null!;
    private Vector3 _endParam, _start, _end;
    internal bool Relative;

    internal void Setup(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endParam = endEuler;
        Duration = duration;
        Relative = false;
    }

    protected override void Startup()
    {
        // Angles read from a quaternion are already wrapped, so a yaw of 270 starts at -90, and an
        // absolute end of 360 is 450 degrees away.
        _start = Rotations.ToEulerDegrees(_getter());
        _end = Relative ? _start + _endParam : _endParam;
    }

    protected override void ApplyCycle(int cycle, float t)
    {
        Vector3 a = _start, b = _end;
        if (LoopType == LoopType.Incremental && cycle > 0)
        {
            var shift = (b - a) * cycle;
            a += shift;
            b += shift;
        }
        // Interpolates the angles, not the quaternions, since a quaternion cannot hold more than
        // one turn: 0 to 720 at an eased 0.25 is 180.
        _setter(Rotations.FromEulerDegrees(Vector3.Lerp(a, b, EvaluateEase(t))));
    }

    /// <summary>
    /// The vectors may stay, because Setup and Startup overwrite them before use.
    /// </summary>
    protected override void ResetKind()
    {
        _getter = null!;
        _setter = null!;
    }
}

/// <summary>A delayed call: one cycle of <c>Duration</c> seconds, the callback at the end of each cycle.</summary>
internal sealed class CallbackTween : TweenBase
{
    private Action? _callback;

    internal void Setup(float delay, Action callback)
    {
        Duration = delay;
        _callback = callback;
        Ease = Ease.Linear;
    }

    protected override void Startup() { }

    /// <summary>
    /// Nothing is written during the delay; only the end of a cycle matters.
    /// </summary>
    protected override void ApplyCycle(int cycle, float t) { }

    protected override void OnCycleComplete() => _callback?.Invoke();

    protected override void ResetKind() => _callback = null;
}
