/*
 * Exercises three scene components, a view cone mesh, a breakable egg and an attribution cube, in
 * a bare engine world whose time moves only when a test steps its driver. A test creates an
 * EffectWorld, adds the component through Add, steps some frames and then reads the component's
 * state, the captured log or a recording sink. Services a component needs must be bound in the
 * world's container before Add, because injection happens inside that call.
 */
using System.Numerics;
using Game.Minigames.Park;
using Game.Telemetry.Analytics;
using Platform.Core.Frame;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Minigames;

/// <summary>A bare world on a manual clock.</summary>
internal sealed class EffectWorld : IDisposable
{
    public ManualFrameDriver Driver { get; } = new();
    public EngineWorld World { get; }
    public FakeLogger Log { get; } = new();

    public EffectWorld()
    {
        World = new EngineWorld(Driver.Loop);
        World.ProjectContainer.BindInstance(Log.Core);
    }

    /// <summary>
    /// The object stays inactive while its fields are set and its services injected, so whatever
    /// the component does on activation already sees both. No frame has run when this returns;
    /// callers step the driver themselves.
    /// </summary>
    public T Add<T>(string name, Action<T>? set = null, Vector3 at = default) where T : Component
    {
        var go = World.CreateObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        World.ProjectContainer.InjectHierarchy(go);
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The box is 0.2 wide and centred on x, so its near face lies at x - 0.1: a wall at 2 stops
    /// rays from the origin at 1.9.
    /// </summary>
    public void Wall(float x, int layer)
    {
        var go = World.CreateObject("wall");
        go.Layer = layer;
        go.Transform.Position = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 20);
    }

    /// <summary>
    /// Rounds to whole frames, so a span shorter than half a frame steps nothing.
    /// </summary>
    public void Seconds(double s) => Driver.Step((int)Math.Round(s / ManualFrameDriver.DefaultFrameDelta));

    public void Dispose()
    {
        World.Dispose();
        Driver.Dispose();
    }
}

public sealed class ViewConeTests
{
    const int ObstacleLayer = 9;

    /// <summary>
    /// Four ray steps over 90 degrees give 22.5 degrees between rays and five ray ends. The mask
    /// holds the single bit of layer 9.
    /// </summary>
    static FieldOfViewMesh Cone(EffectWorld w, float rotation = 0) => w.Add<FieldOfViewMesh>("cone", c =>
    {
        c.rayCount = 4;
        c.viewAngle = 90;
        c.viewRadius = 5;
        c.obstacleMask = 1 << ObstacleLayer;
        c.Transform.LocalEulerZ = rotation;
    });

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Without_obstacles_the_cone_is_a_sector_around_the_facing(float rotation)
    {
        using var w = new EffectWorld();
        var cone = Cone(w, rotation);
        w.Driver.Step(2);
        Assert.Equal(5, cone.RayEnds.Count);
        for (var i = 0; i < 5; i++)
        {
            // The rays run from the upper edge downwards: 45, 22.5, 0, -22.5 and -45 degrees, with
            // the object's own rotation added. At rotation 90 they run from 135 to 45.
            var angle = (45 - 22.5f * i + rotation) * MathF.PI / 180;
            var end = cone.RayEnds[i];
            Assert.Equal(5 * MathF.Cos(angle), end.X, 3);
            Assert.Equal(5 * MathF.Sin(angle), end.Y, 3);
        }
        // One centre vertex plus five ray ends, joined as a fan of four triangles that share
        // vertex 0.
        Assert.Equal(6, cone.mesh!.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5], cone.mesh.Triangles);
        Assert.Equal(Vector3.Zero, cone.mesh.Vertices[0]);
    }

    [Theory]
    [InlineData(ObstacleLayer, true)]
    [InlineData(10, false)]
    public void An_obstacle_of_the_cone_s_layers_cuts_each_ray_it_meets(int layer, bool cut)
    {
        using var w = new EffectWorld();
        w.Wall(2, layer);
        var cone = Cone(w);
        w.Driver.Step(2);
        foreach (var end in cone.RayEnds)
        {
            // Even the outer rays at 45 degrees reach the wall, after 1.9 / cos 45 = 2.69 units,
            // well inside the radius of 5, so every end has the same X.
            if (cut) Assert.Equal(1.9f, end.X, 2);
            else Assert.Equal(5, end.Length(), 3);
        }
    }

    [Fact]
    public void A_cone_without_rays_logs_and_turns_off()
    {
        using var w = new EffectWorld();
        var cone = w.Add<FieldOfViewMesh>("cone", c => c.rayCount = 0);
        w.Driver.Step(2);
        Assert.False(cone.Enabled);
        Assert.Single(w.Log.Errors, e => e.Message.Contains("FieldOfViewMesh: rayCount"));
    }
}

public sealed class EggTests
{
    [Fact]
    public void Three_presses_crack_crack_and_pop_the_egg()
    {
        using var w = new EffectWorld();
        var cracks = new[] { w.World.CreateObject("crack1"), w.World.CreateObject("crack2") };
        foreach (var c in cracks) c.SetActive(false);
        var shadow = w.World.CreateObject("shadow");
        var finished = 0;
        var egg = w.Add<EggButtonEffect>("egg", e =>
        {
            e.clickToBreak = 3;
            e.cracks = cracks;
            // The clips are null but the array has the required length, which is enough for the
            // presses to be recorded in SoundsPlayed.
            e.cracksSoundEffect = new Platform.Engine.Audio.AudioClip?[3];
            e.shadow = shadow;
            e.OnFinish = () => finished++;
        });
        w.Driver.Step();

        egg.Shake();
        Assert.Equal((1, true, false, 1), (egg.clickIndex, cracks[0].ActiveSelf, cracks[1].ActiveSelf, egg.CrackParticlePlays));
        w.Seconds(0.2);
        egg.Shake();                                   // during the shake: ignored, not counted
        Assert.Equal(1, egg.clickIndex);
        // Half a second after the first press the shake is over and the egg is back at its
        // starting position.
        w.Seconds(0.3);
        Assert.False(egg.isShaking);
        Assert.Equal(Vector3.Zero, egg.Transform.LocalPosition);

        egg.Shake();
        Assert.Equal((2, true, 2), (egg.clickIndex, cracks[1].ActiveSelf, egg.CrackParticlePlays));
        w.Seconds(0.5);

        // The third press reaches clickToBreak, so the final particles play and the crack count
        // stays at 2.
        egg.Shake();
        Assert.Equal([1, 2, 3], egg.SoundsPlayed);
        Assert.Equal((1, 2), (egg.FinalParticlePlays, egg.CrackParticlePlays));
        w.Seconds(0.45);
        Assert.True(egg.Transform.LocalScale.X is < 1 and > 0.8f);     // shrinking
        Assert.Equal(0, finished);
        w.Seconds(0.4);
        Assert.Equal(1, finished);
        Assert.True(egg.IsDestroyed);
        Assert.True(shadow.IsDestroyed);

        egg.Shake();                                   // a fourth press does nothing
        Assert.Equal([1, 2, 3], egg.SoundsPlayed);
    }

    /// <summary>
    /// Three clicks need three sounds and two cracks, so the last two rows are each short by one
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "clickToBreak")]
    [InlineData(3, 2, 2, "cracksSoundEffect")]
    [InlineData(3, 3, 1, "cracks")]
    public void Short_settings_log_and_turn_the_egg_off(int clicks, int sounds, int crackCount, string setting)
    {
        using var w = new EffectWorld();
        var egg = w.Add<EggButtonEffect>("egg", e =>
        {
            e.clickToBreak = clicks;
            e.cracksSoundEffect = new Platform.Engine.Audio.AudioClip?[sounds];
            e.cracks = new GameObject?[crackCount];
        });
        w.Driver.Step();
        Assert.False(egg.Enabled);
        // The space after the setting name keeps "cracks" from matching a message about
        // "cracksSoundEffect".
        Assert.Single(w.Log.Errors, e => e.Message.StartsWith("EggButtonEffect: " + setting + " "));
        egg.Shake();
        Assert.Equal(0, egg.clickIndex);
    }
}

public sealed class CubeTests
{
    [Fact]
    public void A_started_cube_sends_one_attribution_event_with_its_token()
    {
        using var w = new EffectWorld();
        var sink = new RecordingAttributionSink();
        w.World.ProjectContainer.BindInstance<IAttributionClient>(new AttributionClient(null, [sink]));
        w.Add<Cube>("cube", c => c.eventToken = "abc123");
        // Several frames pass, so an event sent per frame would show up as more than one token.
        w.Driver.Step(3);
        Assert.Equal(["abc123"], sink.Events.Select(e => e.Token));
    }
}
