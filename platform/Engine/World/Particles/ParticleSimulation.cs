using System.Numerics;
using Platform.Engine.Mathematics;

namespace Platform.Engine.World.Particles;

/// <summary>One live particle. Position and velocity are in the emitter's space (local simulation) or the world.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float RotationSpeed;
    public Color StartColor;
    public Color Color;
}

/// <summary>
/// The particle simulation as plain data and an update step, shared by world particle systems and UI particles.
/// Emission runs from the end of the start delay for <see cref="ParticleSettings.Duration"/> seconds per cycle
/// (repeating when looping); bursts fire at their times within each cycle. After <see cref="Stop"/> live particles
/// finish their lives; the system has stopped once nothing is emitting and nothing is alive.
/// </summary>
public sealed class ParticleSimulation
{
    private static uint s_seedCounter = 0x1234567u;
    private Particle[] _particles;
    private int _count;
    private ParticleRandom _random;
    private float _time;            // seconds since play, delay included
    private float _delay;
    private float _emitAccumulator;
    private int _cycle;
    private int[] _burstFired = [];
    private bool _playing, _paused, _emitting;

    public ParticleSimulation(ParticleSettings settings)
    {
        Settings = settings;
        _particles = new Particle[Math.Clamp(settings.MaxParticles, 1, 1024)];
        Reseed();
    }

    public ParticleSettings Settings { get; set; }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emitting or with particles alive, and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    public bool IsEmitting => _playing && _emitting && !_paused;

    /// <summary>Not playing, not paused: nothing emits and nothing is alive.</summary>
    public bool IsStopped => !_playing && !_paused;

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float Time => Math.Max(0, _time - _delay) - _cycle * Settings.Duration;

    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _cycle = 0;
        _emitAccumulator = 0;
        _delay = Math.Max(0, Settings.StartDelay.Evaluate(ref _random));
        ResetBursts();
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> removes the live particles too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    private void Reseed() => _random = new ParticleRandom(Settings.RandomSeed ?? (s_seedCounter = s_seedCounter * 1664525u + 1013904223u));

    private void ResetBursts()
    {
        if (_burstFired.Length != Settings.Bursts.Count) _burstFired = new int[Settings.Bursts.Count];
        else Array.Clear(_burstFired);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds. New particles start at the emitter's placement given by
    /// <paramref name="emitterToWorld"/> (used for world simulation; local simulation stores emitter-space values).</summary>
    public void Update(float dt, in Matrix3x2 emitterToWorld)
    {
        if (!_playing || _paused || dt <= 0) return;
        var s = Settings;
        Age(dt, s);
        if (_emitting)
        {
            float before = _time;
            _time += dt;
            Emit(before, _time, emitterToWorld, s);
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void Age(float dt, ParticleSettings s)
    {
        var gravity = new Vector2(0, -9.81f * s.GravityModifier) * dt;
        var arr = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref arr[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                arr[i] = arr[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            float t = p.Age / p.Lifetime;
            p.Size = s.SizeOverLifetime is { } sc ? p.StartSize * sc.Evaluate(t) : p.StartSize;
            p.Color = s.ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(t) : p.StartColor;
            i++;
        }
    }

    private void Emit(float from, float to, in Matrix3x2 emitterToWorld, ParticleSettings s)
    {
        // Work in emission time: seconds since the delay ended.
        float a = from - _delay, b = to - _delay;
        if (b <= 0) return;
        if (a < 0) a = 0;
        float duration = Math.Max(s.Duration, 1e-3f);
        if (_burstFired.Length != s.Bursts.Count) Array.Resize(ref _burstFired, s.Bursts.Count);
        while (true)
        {
            float cycleStart = _cycle * duration;
            float cycleEnd = cycleStart + duration;
            float segEnd = Math.Min(b, cycleEnd);
            if (segEnd > a)
            {
                float localA = a - cycleStart, localB = segEnd - cycleStart;
                // Rate: the accumulator carries fractions across frames.
                _emitAccumulator += s.RateOverTime * (segEnd - a);
                // A hair of slack so that float frame times summing to a whole second give the whole count.
                int n = (int)(_emitAccumulator + 1e-4f);
                _emitAccumulator -= n;
                for (int k = 0; k < n; k++) Spawn(emitterToWorld, s);
                for (int i = 0; i < s.Bursts.Count; i++)
                {
                    var burst = s.Bursts[i];
                    int cycles = Math.Max(1, burst.Cycles);
                    while (_burstFired[i] < cycles)
                    {
                        float at = burst.Time + _burstFired[i] * Math.Max(burst.Interval, 0f);
                        if (at >= localB) break;
                        if (at >= duration) { _burstFired[i] = cycles; break; }
                        _burstFired[i]++;
                        for (int k = 0; k < burst.Count; k++) Spawn(emitterToWorld, s);
                    }
                }
            }
            if (b < cycleEnd) break;
            // The cycle is over.
            if (!s.Looping)
            {
                _emitting = false;
                break;
            }
            _cycle++;
            ResetBursts();
            a = cycleEnd;
            if (b <= a) break;
        }
    }

    private void Spawn(in Matrix3x2 emitterToWorld, ParticleSettings s)
    {
        if (_count >= _particles.Length)
        {
            int max = Math.Max(1, s.MaxParticles);
            if (_count >= max) return;
            Array.Resize(ref _particles, Math.Min(max, _particles.Length * 2));
        }
        ref var r = ref _random;
        Vector2 pos, dir;
        switch (s.Shape)
        {
            case ParticleShape.Point:
                pos = Vector2.Zero;
                dir = Angle(r.Range(0, 360));
                break;
            case ParticleShape.Circle:
            {
                float ang = r.Range(0, 360);
                float rad = s.Radius * MathF.Sqrt(r.NextFloat());
                dir = Angle(ang);
                pos = dir * rad;
                break;
            }
            case ParticleShape.Box:
                pos = new Vector2(r.Range(-0.5f, 0.5f) * s.BoxSize.X, r.Range(-0.5f, 0.5f) * s.BoxSize.Y);
                dir = Vector2.UnitY;
                break;
            default:
                pos = new Vector2(r.Range(-1f, 1f) * s.Radius, 0);
                dir = Angle(90 + r.Range(-s.Angle, s.Angle));
                break;
        }
        float speed = s.StartSpeed.Evaluate(ref r);
        var vel = dir * speed;
        if (s.SimulationSpace == SimulationSpace.World)
        {
            pos = Vector2.Transform(pos, emitterToWorld);
            vel = Vector2.TransformNormal(vel, emitterToWorld);
        }
        float size = s.StartSize.Evaluate(ref r);
        var color = s.StartColor.Evaluate(ref r);
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0,
            Lifetime = Math.Max(1e-3f, s.StartLifetime.Evaluate(ref r)),
            StartSize = size,
            Size = s.SizeOverLifetime is { } sc ? size * sc.Evaluate(0) : size,
            Rotation = s.StartRotation.Evaluate(ref r),
            RotationSpeed = s.RotationSpeed.Evaluate(ref r),
            StartColor = color,
            Color = s.ColorOverLifetime is { } g ? color * g.Evaluate(0) : color,
        };
    }

    private static Vector2 Angle(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
