/*
 * Checks particle emission, lifetimes, playback control and simulation by stepping a world in
 * frames of 1/64 second and counting live particles. Emitter creates a system and gives it its
 * settings, and Seconds moves the clock. The fixture world needs a RenderWorld before anything is
 * simulated, which the constructor provides and the last test of ParticleTests leaves out.
 * ParticleDataTests reads emitter settings from JSON and uses no world.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Tests.Scene;
using Platform.Engine.World;
using Platform.Engine.World.Particles;

namespace Platform.Engine.Tests.World;

public sealed class ParticleTests : IDisposable
{
    private const float Dt = 1f / 64f; // exact in binary: 64 frames are one second
    private readonly WorldFixture _f = new();

    public ParticleTests() => RenderWorld.Of(_f.World);

    public void Dispose() => _f.Dispose();

    private ParticleSystem Emitter(ParticleSettings s, string name = "fx")
    {
        var go = _f.Create(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main = s;
        return ps;
    }

    /// <summary>
    /// Turns seconds into whole frames: 0.25 gives 16, and 0.25 + Dt gives 17.
    /// </summary>
    private void Seconds(float s) => _f.Driver.Step((int)MathF.Round(s * 64), Dt);

    [Fact]
    public void Rate_emits_per_second_and_particles_die_at_their_lifetime()
    {
        var ps = Emitter(new ParticleSettings { RateOverTime = 10, StartLifetime = 0.5f, Duration = 5, RandomSeed = 1 });
        // Adding the system also adds its renderer, which nobody asked for here.
        Assert.NotNull(ps.GameObject.GetComponent<ParticleSystemRenderer>());

        Seconds(0.25f);
        // 10 per second over a quarter second is 2.5, so either whole count is accepted.
        Assert.InRange(ps.ParticleCount, 2, 3);
        Seconds(0.25f);
        Assert.Equal(5, ps.ParticleCount);
        // From here on births and deaths balance: five alive at any time.
        Seconds(1f);
        Assert.InRange(ps.ParticleCount, 4, 5);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_with_their_cycles_and_the_start_delay_holds_everything_back()
    {
        // With a lifetime of 100 seconds nothing dies during the test, so each count is the total
        // emitted so far.
        var s = new ParticleSettings { RateOverTime = 0, StartLifetime = 100, Duration = 1, Looping = true, StartDelay = 0.5f, RandomSeed = 2 };
        s.Bursts.Add(new ParticleBurst(0, 5));
        // Three cycles 0.25 apart fire at 0.25, 0.5 and 0.75, two particles each time.
        s.Bursts.Add(new ParticleBurst(0.25f, 2, Cycles: 3, Interval: 0.25f));
        var ps = Emitter(s);

        Seconds(0.25f);
        Assert.Equal(0, ps.ParticleCount);          // still in the delay
        // The extra frame carries the clock just past the 0.5-second delay, so the burst at time 0
        // has fired. Later checks keep that one-frame lead.
        Seconds(0.25f + Dt);
        Assert.Equal(5, ps.ParticleCount);          // the burst at 0
        Seconds(0.25f);
        Assert.Equal(7, ps.ParticleCount);          // first of three cycles at 0.25
        Seconds(0.5f);
        Assert.Equal(11, ps.ParticleCount);         // 0.5 and 0.75
        Seconds(0.25f);
        Assert.Equal(16, ps.ParticleCount);         // next loop: the burst at 0 again
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_at_its_duration_and_stops_when_the_last_particle_dies()
    {
        var s = new ParticleSettings { RateOverTime = 0, StartLifetime = 0.5f, Duration = 1, Looping = false, RandomSeed = 3 };
        // Fires at 0.75 and lives 0.5, so the particles die at 1.25, after emission has ended at
        // 1. The checks at 1 second fall in between: still playing, no longer emitting.
        s.Bursts.Add(new ParticleBurst(0.75f, 4));
        var ps = Emitter(s);
        Assert.Equal(1f, ps.Duration);

        Seconds(1f);
        Assert.Equal(4, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Seconds(0.25f + Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsPlaying);

        // Play again starts a new run.
        ps.Play();
        Seconds(0.75f + Dt);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Play_stop_clear_and_pause_reach_child_systems()
    {
        var s = new ParticleSettings { RateOverTime = 20, StartLifetime = 10, PlayOnAwake = false, RandomSeed = 4 };
        var parent = Emitter(s, "parent");
        var child = _f.Create("child", parent.Transform).AddComponent<ParticleSystem>();
        // A clone, so that parent and child do not share one settings object.
        child.Main = s.Clone();

        Seconds(0.5f);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
        parent.Play();
        Seconds(0.5f);
        // 20 per second for half a second gives 10 in each system. The 10-second lifetime outlasts
        // the test, so later changes in the counts come only from the calls.
        Assert.Equal((10, 10), (parent.ParticleCount, child.ParticleCount));

        parent.Pause();
        Seconds(0.5f);
        Assert.Equal((10, 10), (parent.ParticleCount, child.ParticleCount));
        Assert.True(child.IsPaused);
        parent.Play();                                // resumes
        parent.Stop();                                // stop emitting: particles live on
        Seconds(0.5f);
        Assert.Equal((10, 10), (parent.ParticleCount, child.ParticleCount));
        Assert.False(child.IsEmitting);
        // Without children only the parent is emptied. The Clear below takes no argument and does
        // reach the child.
        parent.Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal((0, 10), (parent.ParticleCount, child.ParticleCount));
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_gravity_and_gradients_apply()
    {
        var s = new ParticleSettings
        {
            RateOverTime = 0, StartLifetime = 1, StartSpeed = 0, Shape = ParticleShape.Point, SimulationSpace = SimulationSpace.World,
            GravityModifier = 1, ColorOverLifetime = ColorGradient.Fade(Color.White, Color.White.WithAlpha(0)), RandomSeed = 5,
            SizeOverLifetime = FloatCurve.Linear(1, 0),
        };
        s.Bursts.Add(new ParticleBurst(0, 1));
        var ps = Emitter(s);
        ps.Transform.Position = new Vector3(3, 4, 0);

        Seconds(0.5f);
        // The emitter is moved after the particle was born; in world space the particle must keep
        // its x of 3.
        ps.Transform.Position = new Vector3(100, 100, 0);
        var p = ps.Simulation.Particles[0];

        Assert.Equal(3, p.Position.X, 3);
        // Half a second of fall at 9.81 covers 0.5 * 9.81 * 0.25, about 1.23 units. The range
        // leaves room for stepwise integration.
        Assert.True(p.Position.Y < 4 - 0.9f && p.Position.Y > 4 - 1.5f, $"fell to {p.Position.Y}");
        // The particle is halfway through its 1-second life, so the fade and the shrinking curve
        // both stand near 0.5.
        Assert.InRange(p.Color.A, 0.45f, 0.55f);
        Assert.InRange(p.Size, 0.45f, 0.55f);
    }

    [Fact]
    public void Without_a_render_world_the_server_does_not_simulate()
    {
        // Needs a world of its own, because the constructor has already given _f a render world.
        using var server = new WorldFixture();
        var ps = server.Create("fx").AddComponent<ParticleSystem>();
        ps.Main = new ParticleSettings { RateOverTime = 100 };
        server.Driver.Step(64, Dt);
        Assert.Equal(0, ps.ParticleCount);
        // Looks the render world up with Get, as the constructor's Of is what brings one into
        // being.
        Assert.Null(RenderWorld.Get(server.World));
    }
}

public sealed class ParticleDataTests
{
    [Fact]
    public void Emitter_settings_read_from_data_with_constants_ranges_and_colours()
    {
        // Covers the accepted forms of a range: a two-element array, an object with min and max,
        // and a single number that gives a constant. Two colour strings form a colour range.
        var json = """
            { "Duration": 2, "Looping": false, "StartDelay": [0, 0.5], "StartLifetime": 1.5, "StartSpeed": { "min": 2, "max": 3 },
              "StartColor": ["#FF0000", "#0000FF"], "Shape": "Circle", "Bursts": [ { "Time": 0.1, "Count": 7 } ] }
            """;
        // The engine's own serializer is needed here, since it carries the converters for these
        // forms.
        var s = Newtonsoft.Json.Linq.JToken.Parse(json).ToObject<ParticleSettings>(Platform.Engine.Scene.DataConverters.CreateSerializer())!;

        Assert.Equal((2f, false), (s.Duration, s.Looping));
        Assert.Equal(new MinMaxFloat(0, 0.5f), s.StartDelay);
        Assert.Equal(0.5f, s.StartDelay.Maximum);
        Assert.True(s.StartLifetime.IsConstant);
        Assert.Equal(new MinMaxFloat(2, 3), s.StartSpeed);
        Assert.Equal(new MinMaxColor(new Color(1, 0, 0), new Color(0, 0, 1)), s.StartColor);
        Assert.Equal(ParticleShape.Circle, s.Shape);
        Assert.Equal((0.1f, 7), (Assert.Single(s.Bursts).Time, s.Bursts[0].Count));
    }
}
