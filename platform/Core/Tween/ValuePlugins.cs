/*
 * Supplies the arithmetic and rotation conversions that value tweens run on. A tween takes the
 * Delta of its start and end, writes a Lerp between them, and in incremental loops moves both ends
 * by adding a Repeat of that delta. The operations must therefore agree: adding Delta(from, to) to
 * from gives to, up to rounding. Numbers and vectors do this by sums, quaternions by products, and
 * the plugins hold no state, so a default instance is ready for use.
 */
using System.Numerics;

namespace Platform.Core.Tween;

/// <summary>Arithmetic a value tween needs for one value type. Implemented by empty structs so calls inline.</summary>
internal interface IValuePlugin<T>
{
    /// <summary>
    /// The numeric and vector plugins do not limit t to 0..1, so an overshooting ease carries past
    /// the end: 0 to 10 at 1.1 gives 11.
    /// </summary>
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    T Delta(T from, T to);
    /// <summary>The change applied <paramref name="k"/> times.</summary>
    T Repeat(T delta, int k);
    T FromComponents(ReadOnlySpan<float> c);
}

internal struct FloatPlugin : IValuePlugin<float>
{
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Delta(float from, float to) => to - from;
    public float Repeat(float d, int k) => d * k;
    public float FromComponents(ReadOnlySpan<float> c) => c.Length > 0 ? c[0] : 0f;
}

internal struct IntPlugin : IValuePlugin<int>
{
    /// <summary>
    /// Works in double because b - a can exceed the int range. Halves round away from zero, so 0 to
    /// 5 at 0.5 gives 3.
    /// </summary>
    public int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public int Add(int a, int b) => a + b;
    public int Delta(int from, int to) => to - from;
    public int Repeat(int d, int k) => d * k;
    public int FromComponents(ReadOnlySpan<float> c) => c.Length > 0 ? (int)MathF.Round(c[0]) : 0;
}

internal struct Vector2Plugin : IValuePlugin<Vector2>
{
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Delta(Vector2 from, Vector2 to) => to - from;
    public Vector2 Repeat(Vector2 d, int k) => d * k;
    public Vector2 FromComponents(ReadOnlySpan<float> c) => new(At(c, 0), At(c, 1));
    internal static float At(ReadOnlySpan<float> c, int i) => i < c.Length ? c[i] : 0f;
}

internal struct Vector3Plugin : IValuePlugin<Vector3>
{
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Delta(Vector3 from, Vector3 to) => to - from;
    public Vector3 Repeat(Vector3 d, int k) => d * k;
    public Vector3 FromComponents(ReadOnlySpan<float> c) => new(Vector2Plugin.At(c, 0), Vector2Plugin.At(c, 1), Vector2Plugin.At(c, 2));
}

/// <summary>Also the colour plugin: colours are RGBA in a <see cref="Vector4"/>.</summary>
internal struct Vector4Plugin : IValuePlugin<Vector4>
{
    public Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public Vector4 Delta(Vector4 from, Vector4 to) => to - from;
    public Vector4 Repeat(Vector4 d, int k) => d * k;
    /// <summary>
    /// A missing fourth component becomes 1 rather than 0, so a colour given as RGB is opaque.
    /// </summary>
    public Vector4 FromComponents(ReadOnlySpan<float> c) =>
        new(Vector2Plugin.At(c, 0), Vector2Plugin.At(c, 1), Vector2Plugin.At(c, 2), c.Length > 3 ? c[3] : 1f);
}

/// <summary>Rotations compose by multiplication; interpolation takes the shortest arc.</summary>
internal struct QuaternionPlugin : IValuePlugin<Quaternion>
{
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    /// <summary>
    /// The right operand turns first, so this applies a and then b; swapping them changes the
    /// result, as rotations do not commute.
    /// </summary>
    public Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);
    public Quaternion Delta(Quaternion from, Quaternion to) => Quaternion.Normalize(to * Quaternion.Inverse(from));
    public Quaternion Repeat(Quaternion d, int k)
    {
        if (k == 0) return Quaternion.Identity;
        d = Quaternion.Normalize(d);
        float w = Math.Clamp(d.W, -1f, 1f);
        // W is the cosine of half the angle and s its sine. For a 90 degree turn both are about
        // 0.707, and k = 3 gives 270 degrees about the same axis.
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        // Near zero or a full turn s is too small to divide by, and the rotation is practically
        // none.
        if (s < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(d.X, d.Y, d.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, angle * k);
    }
    /// <summary>Three components are Euler degrees, four a raw quaternion.</summary>
    public Quaternion FromComponents(ReadOnlySpan<float> c) =>
        c.Length >= 4 ? Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]))
            : Rotations.FromEulerDegrees(new Vector3(Vector2Plugin.At(c, 0), Vector2Plugin.At(c, 1), Vector2Plugin.At(c, 2)));
}

/// <summary>Euler conversions. Angles in degrees: X pitch, Y yaw, Z roll, applied Z, then X, then Y.</summary>
public static class Rotations
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEulerDegrees(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Rad, euler.X * Rad, euler.Z * Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rounding can push the sine just past 1, where Asin would return NaN. Pitch comes back
        // within 90 degrees either way, yaw and roll within 180.
        float sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * Deg, yaw * Deg, roll * Deg);
    }

    /// <summary>The end angle reached from <paramref name="from"/> turning at most 180 degrees.</summary>
    public static float ShortestEnd(float from, float to)
    {
        // The remainder keeps the sign of the difference. From 350 to 10 it is -340, which becomes
        // 20, so the end is 370 and interpolation never jumps at 360.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return from + d;
    }
}
