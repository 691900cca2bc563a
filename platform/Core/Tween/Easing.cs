/*
 * Turns a normalised time into an eased value, either by a fixed formula picked with an Ease value
 * or by a curve built from keys. Easing keeps no state: Evaluate holds the short formulas itself
 * and hands the elastic and bounce families to private helpers, building their mirrored and
 * two-sided forms from those. EaseCurve copies and sorts its keys once in the constructor, and its
 * Evaluate relies on that order to find the segment around a time and blend across it.
 */
namespace Platform.Core.Tween;

/// <summary>The easing functions. <c>t</c> runs from 0 to 1; Back and Elastic leave [0, 1] between the ends.</summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <param name="overshootOrAmplitude">Back: the overshoot. Elastic: the amplitude. Ignored by the others.</param>
    /// <param name="period">Elastic only: the period of the oscillation.</param>
    public static float Evaluate(Ease ease, float t,
        float overshootOrAmplitude = TweenDefaults.BackOvershoot, float period = TweenDefaults.ElasticPeriod)
    {
        // The sine and polynomial formulas use t as given, so a value outside 0 to 1 extrapolates.
        // The exponential and elastic cases return exact end values instead.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The InOut polynomials join two mirrored halves at 0.5. Here t = 0.25 gives 2 *
            // 0.0625 = 0.125, and t = 0.75 gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone would give 2^-10, about 0.001, at t = 0, so the start is returned as
            // an exact 0. OutExpo needs the same guard at its end.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps the root's argument from going negative when t lands slightly past 1,
            // which would turn the result into NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Sq(t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Sq(2f * t)))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Sq(-2f * t + 2f))) + 1f) / 2f;
            case Ease.InBack:
            {
                // The square term pulls the value below 0 early on, and the two terms still sum to
                // 1 at the end. With s = 1, t = 0.25 gives 0.03125 - 0.0625 = -0.03125.
                float s = overshootOrAmplitude;
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                float s = overshootOrAmplitude, u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                // Both halves must use the same scaled s. At t = 0.5 it cancels out and each half
                // gives 0.5, so there is no jump.
                float s = overshootOrAmplitude * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((s + 1f) * 2f * t - s) / 2f
                    : (Sq(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period);
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? InElastic(2f * t, overshootOrAmplitude, period) / 2f
                    : 0.5f + OutElastic(2f * t - 1f, overshootOrAmplitude, period) / 2f;
            // Bounce is defined only in its Out form; In is that curve turned around in both time
            // and value.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    private static float Sq(float x) => x * x;

    /// <summary>
    /// Plain repeated multiplication, for n of 1 or more; a smaller n returns x itself.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Works out the phase shift s that makes the sine term cancel the offset at the curve's
    /// resting end. An amplitude below 1 is raised to 1, because Asin(1 / a) has no real result
    /// there. With a = 2, Asin(0.5) is a twelfth of a turn, so s = p / 12.
    /// </summary>
    private static void ElasticShape(ref float a, float p, out float s)
    {
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else s = p / TwoPi * MathF.Asin(1f / a);
    }

    private static float InElastic(float t, float a, float p)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // The sine divides by the period, so zero or a negative one falls back to the default.
        if (p <= 0f) p = TweenDefaults.ElasticPeriod;
        ElasticShape(ref a, p, out float s);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
    }

    private static float OutElastic(float t, float a, float p)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (p <= 0f) p = TweenDefaults.ElasticPeriod;
        ElasticShape(ref a, p, out float s);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p) + 1f;
    }

    /// <summary>
    /// Four parabolas with the same steepness, each shifted in time and raised so that neighbours
    /// meet at 1. For t = 0.5 the second applies: t becomes about -0.0455, and the result is 0.0156
    /// + 0.75 = 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>One key of an <see cref="EaseCurve"/>: a value at a time with the slopes on either side.</summary>
public readonly record struct EaseKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A hand-drawn easing curve: cubic Hermite segments between keys sorted by time, clamped outside the first
/// and last key. Designers' curves arrive as these keys.
/// </summary>
public sealed class EaseCurve
{
    private readonly EaseKey[] _keys;

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. Rejecting an empty list is what lets
    /// Evaluate read the first and last key unchecked. Array.Sort is not stable, so keys with equal
    /// times may end up in either order.
    /// </summary>
    public EaseCurve(params EaseKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = (EaseKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<EaseKey> Keys => _keys;

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new(new EaseKey(0, 0, 1, 1), new EaseKey(1, 1, 1, 1));

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        // Here a.Time < t <= b.Time. With keys at 0, 1, 1 and 2, t = 1 ends on the first key at 1
        // and t = 1.2 starts from the second, so duplicate times make a step.
        EaseKey a = k[i - 1], b = k[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float u = (t - a.Time) / dt, u2 = u * u, u3 = u2 * u;
        // Weights for the two values and two slopes. Slopes are per unit of time while u spans the
        // segment, so the return multiplies them by dt.
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
