using System.Numerics;
using Platform.Engine.Mathematics;

namespace Platform.Engine.World.Particles;

/// <summary>A float that is a constant or a random value between two bounds, drawn per particle (or per play).</summary>
[Newtonsoft.Json.JsonConverter(typeof(MinMaxFloatConverter))]
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant) : this(constant, constant) { }

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public bool IsConstant => Min == Max;

    /// <summary>The largest value it can take.</summary>
    public float Maximum => Math.Max(Min, Max);

    public float Evaluate(ref ParticleRandom random) => IsConstant ? Min : Min + (Max - Min) * random.NextFloat();
}

/// <summary>A colour that is a constant or random between two colours (component-wise blend).</summary>
[Newtonsoft.Json.JsonConverter(typeof(MinMaxColorConverter))]
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public Color Evaluate(ref ParticleRandom random) => Min == Max ? Min : Color.LerpUnclamped(Min, Max, random.NextFloat());
}

/// <summary>Piecewise-linear keys over 0..1 (particle age over lifetime).</summary>
public sealed class FloatCurve
{
    private readonly (float Time, float Value)[] _keys;

    public FloatCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static FloatCurve Linear(float from, float to) => new((0, from), (1, to));

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * u;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>Piecewise-linear colour keys over 0..1.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static ColorGradient Fade(Color from, Color to) => new((0, from), (1, to));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        }
        return k[^1].Color;
    }
}

/// <summary><see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart (0 cycles, as data leaves it, means one).</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

public enum ParticleShape
{
    /// <summary>From the emitter's origin in any direction.</summary>
    Point,
    /// <summary>From a random point of a disc of <see cref="ParticleSettings.Radius"/>, outwards.</summary>
    Circle,
    /// <summary>From a disc of <see cref="ParticleSettings.Radius"/> along local +y, spread up to
    /// <see cref="ParticleSettings.Angle"/> degrees either side.</summary>
    Cone,
    /// <summary>From a random point of a box of <see cref="ParticleSettings.BoxSize"/>, along local +y.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

/// <summary>An emitter described as data. Times are seconds; angles are degrees; distances are world units.</summary>
public sealed class ParticleSettings
{
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Picked once per play; its <see cref="MinMaxFloat.Maximum"/> bounds how late the first particle can come.</summary>
    public MinMaxFloat StartDelay { get; set; } = 0f;
    public MinMaxFloat StartLifetime { get; set; } = 5f;
    public MinMaxFloat StartSpeed { get; set; } = 5f;
    public MinMaxFloat StartSize { get; set; } = 1f;
    public MinMaxColor StartColor { get; set; } = Color.White;
    public MinMaxFloat StartRotation { get; set; } = 0f;
    /// <summary>Angular velocity in degrees per second.</summary>
    public MinMaxFloat RotationSpeed { get; set; } = 0f;
    /// <summary>Times 9.81 units per second squared, downwards.</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>Simulate on unscaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float Radius { get; set; } = 1f;
    public float Angle { get; set; } = 25f;
    public Vector2 BoxSize { get; set; } = Vector2.One;

    public ColorGradient? ColorOverLifetime { get; set; }
    public FloatCurve? SizeOverLifetime { get; set; }

    /// <summary>Fixed seed for repeatable effects; null draws a fresh seed per system.</summary>
    public uint? RandomSeed { get; set; }

    public ParticleSettings Clone()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.Bursts = new List<ParticleBurst>(Bursts);
        return c;
    }
}

/// <summary>Small xorshift generator: no allocation, repeatable from a seed.</summary>
public struct ParticleRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * NextFloat();
}
