/*
 * Shakes or punches a value by adding offsets to the value it had at the start, ending back on
 * that value. SetupShake or SetupPunch fills an array of offset keys in advance, with zero at both
 * ends. Startup then records the base value, and ApplyCycle interpolates between the two nearest
 * keys and writes base plus offset. Randomness is used only while a shake is being set up, so
 * replaying the tween repeats the same motion.
 */
using System.Numerics;

namespace Platform.Core.Tween;

/// <summary>Random numbers for shakes. Inject a seeded one where offsets must repeat.</summary>
public interface ITweenRandom
{
    /// <summary>A number in [0, 1).</summary>
    float NextFloat();
}

/// <summary>An <see cref="ITweenRandom"/> over <see cref="System.Random"/>; pass a seed for repeatable shakes.</summary>
public sealed class SystemTweenRandom : ITweenRandom
{
    private readonly Random _random;

    public SystemTweenRandom() : this(new Random()) { }

    public SystemTweenRandom(int seed) : this(new Random(seed)) { }

    public SystemTweenRandom(Random random) => _random = random;

    public float NextFloat() => (float)_random.NextDouble();
}

/// <summary>Adds an offset to a base value; Vector2 targets drop the offset's Z.</summary>
internal interface IOffsetPlugin<T>
{
    T AddOffset(T baseValue, Vector3 offset);
}

internal struct Vector3OffsetPlugin : IOffsetPlugin<Vector3>
{
    public Vector3 AddOffset(Vector3 baseValue, Vector3 offset) => baseValue + offset;
}

internal struct Vector2OffsetPlugin : IOffsetPlugin<Vector2>
{
    public Vector2 AddOffset(Vector2 baseValue, Vector3 offset) => baseValue + new Vector2(offset.X, offset.Y);
}

/// <summary>
/// Shake and punch: the value moves through offsets computed up front from its start value and back to it.
/// Keys sit at equal time steps; the offsets in between are interpolated linearly.
/// </summary>
internal sealed class OffsetTween<T, TPlugin> : TweenBase where TPlugin : struct, IOffsetPlugin<T>
{
    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    /// <summary>
    /// Offsets are added to this and not to the current value, so they don't build up from one
    /// update to the next.
    /// </summary>
    private T _base = default!;
    private Vector3[] _keys = new Vector3[16];
    private int _keyCount;
    private bool _snap;

    internal override Ease DefaultEase => TweenDefaults.ShakeEase;

    /// <summary>
    /// Returns a view of the reused array, which may still hold keys from an earlier use, so the
    /// caller must write each one.
    /// </summary>
    private Span<Vector3> PrepareKeys(Func<T> getter, Action<T> setter, float duration, int count, bool snap)
    {
        _getter = getter;
        _setter = setter;
        Duration = duration;
        _snap = snap;
        if (_keys.Length < count) _keys = new Vector3[count];
        _keyCount = count;
        return _keys.AsSpan(0, count);
    }

    internal void SetupShake(Func<T> getter, Action<T> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool snap, bool fadeOut, ITweenRandom random)
    {
        // Vibrato counts steps per second: 10 over 0.5 s gives 5 steps and 6 keys. At least 2
        // steps leave one key between the zero ends, and very short durations count as 0.05 s.
        int steps = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.05f)));
        var keys = PrepareKeys(getter, setter, duration, steps + 1, snap);
        randomness = Math.Clamp(randomness, 0f, 180f);
        float angle = random.NextFloat() * 360f;
        keys[0] = Vector3.Zero;
        for (int i = 1; i < steps; i++)
        {
            // Each key after the first points roughly opposite to the one before. A randomness of
            // 0 turns exactly 180 degrees; 90 turns between 90 and 270.
            if (i > 1) angle += 180f + (random.NextFloat() * 2f - 1f) * randomness;
            float rad = angle * MathF.PI / 180f;
            // Drawn even if strength has no Z. The number and order of draws decide what a seeded
            // source produces, so changing them changes its shakes.
            float z = (random.NextFloat() * 2f - 1f);
            // With 5 steps, the four inner keys scale by 1, 0.75, 0.5 and 0.25.
            float scale = fadeOut ? 1f - (float)(i - 1) / (steps - 1) : 1f;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), z);
            keys[i] = dir * strength * scale;
        }
        keys[steps] = Vector3.Zero;
    }

    internal void SetupPunch(Func<T> getter, Action<T> setter, float duration, Vector3 punch, int vibrato,
        float elasticity, bool snap)
    {
        int steps = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.05f)));
        var keys = PrepareKeys(getter, setter, duration, steps + 1, snap);
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        keys[0] = Vector3.Zero;
        for (int i = 1; i < steps; i++)
        {
            float decay = 1f - (float)(i - 1) / (steps - 1);
            // Odd keys swing along the punch, even ones back against it, reduced by elasticity.
            // With 5 steps and elasticity 0.5 the factors are 1, -0.375, 0.5 and -0.125;
            // elasticity 0 removes the backward swing.
            keys[i] = (i & 1) == 1 ? punch * decay : -punch * decay * elasticity;
        }
        keys[steps] = Vector3.Zero;
    }

    internal ReadOnlySpan<Vector3> Keys => _keys.AsSpan(0, _keyCount);

    protected override void Startup() => _base = _getter();

    protected override void ApplyCycle(int cycle, float t)
    {
        // The clamp keeps an overshooting ease within the keys.
        float pos = Math.Clamp(EvaluateEase(t), 0f, 1f) * (_keyCount - 1);
        // At the end pos is the last key's index, which has no successor. With 6 keys, pos = 5
        // becomes key 4 with fraction 1.
        int i = Math.Min((int)pos, _keyCount - 2);
        float f = pos - i;
        var offset = Vector3.Lerp(_keys[i], _keys[i + 1], f);
        // Rounds the offset and not the sum, so the base keeps its fraction: 0.3 with an offset of
        // 1.6 gives 2.3.
        if (_snap) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        _setter(default(TPlugin).AddOffset(_base, offset));
    }

    /// <summary>
    /// Lets go of the delegates and the base value; the key array stays for reuse.
    /// </summary>
    protected override void ResetKind()
    {
        _getter = null!;
        _setter = null!;
        _base = default!;
        _keyCount = 0;
    }
}
