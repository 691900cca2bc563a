namespace Platform.Engine.Animation;

/// <summary>How values between two keys are found.</summary>
public enum CurveInterpolation
{
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>What happens when play time passes the clip's length.</summary>
public enum ClipWrapMode
{
    /// <summary>Plays once and holds the last pose.</summary>
    Once,
    Loop,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A float channel over time. Keys are sorted by time on construction.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(IEnumerable<Keyframe> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Interpolation = interpolation;
    }

    public static AnimationCurve Constant(float value) => new([new Keyframe(0, value)], CurveInterpolation.Step);

    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new([new Keyframe(startTime, startValue), new Keyframe(endTime, endValue)]);

    public CurveInterpolation Interpolation { get; }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    public float LastKeyTime => _keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>; outside the keys the first or last value holds.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        if (Interpolation == CurveInterpolation.Step) return a.Value;
        var b = keys[hi];
        var span = b.Time - a.Time;
        return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}

/// <summary>A key of an object-valued channel (sprite frames). <see cref="Key"/> is the content key it came from.</summary>
public readonly record struct ReferenceKeyframe(float Time, object? Value, string? Key = null);

/// <summary>An object channel over time, always stepped.</summary>
public sealed class ReferenceCurve
{
    private readonly ReferenceKeyframe[] _keys;

    public ReferenceCurve(IEnumerable<ReferenceKeyframe> keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
    }

    public ReadOnlySpan<ReferenceKeyframe> Keys => _keys;

    public float LastKeyTime => _keys[^1].Time;

    public object? Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int lo = 0, hi = keys.Length - 1;
        if (time >= keys[hi].Time) return keys[hi].Value;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return keys[lo].Value;
    }
}

/// <summary>
/// One animated channel: the child at <see cref="Path"/> below the animator's object ("" for the object itself,
/// "body/arm_l" for a descendant) and a property name known to <see cref="AnimationBindings"/>.
/// Exactly one of <see cref="Curve"/> and <see cref="References"/> is set.
/// </summary>
public sealed class CurveBinding
{
    public CurveBinding(string path, string property, AnimationCurve curve)
    {
        Path = path ?? "";
        Property = property;
        Curve = curve;
    }

    public CurveBinding(string path, string property, ReferenceCurve references)
    {
        Path = path ?? "";
        Property = property;
        References = references;
    }

    public string Path { get; }
    public string Property { get; }
    public AnimationCurve? Curve { get; }
    public ReferenceCurve? References { get; }
    public bool IsReference => References is not null;
}

public enum AnimationEventArgumentKind { None, Float, Int, String, Bool }

/// <summary>
/// A call at a time of a clip: the same-named method of the components on the animator's object runs, with the one
/// argument when the method takes one (float, int, string, bool or the event itself).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public AnimationEventArgumentKind ArgumentKind { get; init; }
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    public string? StringParameter { get; init; }
    public bool BoolParameter { get; init; }
}

/// <summary>Keyframed channels and events. Immutable once built; animators share clips.</summary>
public sealed class AnimationClip
{
    private readonly CurveBinding[] _bindings;
    private readonly AnimationEvent[] _events;

    public AnimationClip(string name, IEnumerable<CurveBinding> bindings, IEnumerable<AnimationEvent>? events = null,
        ClipWrapMode wrapMode = ClipWrapMode.Once, float? length = null, float frameRate = 60)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate));
        Name = name;
        _bindings = bindings.ToArray();
        _events = (events ?? []).OrderBy(e => e.Time).ToArray();
        WrapMode = wrapMode;
        FrameRate = frameRate;
        var last = 0f;
        foreach (var b in _bindings) last = Math.Max(last, b.Curve?.LastKeyTime ?? b.References!.LastKeyTime);
        foreach (var e in _events) last = Math.Max(last, e.Time);
        if (length is < 0) throw new ArgumentOutOfRangeException(nameof(length));
        Length = length ?? last;
    }

    public string Name { get; }

    /// <summary>Seconds; by default the time of the last key or event.</summary>
    public float Length { get; }

    public float FrameRate { get; }

    public ClipWrapMode WrapMode { get; }

    public bool IsLooping => WrapMode == ClipWrapMode.Loop;

    public ReadOnlySpan<CurveBinding> Bindings => _bindings;

    /// <summary>Sorted by time.</summary>
    public ReadOnlySpan<AnimationEvent> Events => _events;

    /// <summary>The sampling time inside the clip for an unwrapped play time.</summary>
    public float WrapTime(float time)
    {
        if (Length <= 0) return 0;
        if (!IsLooping) return time < 0 ? 0 : time > Length ? Length : time;
        var t = time % Length;
        return t < 0 ? t + Length : t;
    }

    public override string ToString() => Name;
}
