/*
 * Runs the scenery of seasonal events on a simulated clock: a concert playlist, a walking
 * character, a ghost spawner and a wave sound tied to an area. The tests that build an object by
 * hand keep it inactive while its components and fields are set, then activate it, so the
 * behaviour starts with complete settings. They then step time and compare what happened with sums
 * worked out from the lengths given. Spawner prepares the ghost tests and records spawns through
 * an event, because ghosts remove themselves. The last class checks the ghost template from the
 * content pack.
 */
using System.Numerics;
using Game.Player;
using Game.Tests.UI;
using Game.World.Events;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using EngineAudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Tests.World;

public sealed class EventSceneryTests : IDisposable
{
    private readonly UiFixture _f = new();

    public EventSceneryTests() => _f.Container.BindInstance(_f.Tweens);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Loop time, which follows the time scale. The ghost records use real time instead, since one
    /// test slows the scale.
    /// </summary>
    private double Now => _f.Driver.Loop.Clock.Time;

    [Fact]
    public void The_concert_plays_its_songs_in_order_each_when_the_one_before_has_run_its_length()
    {
        // Sample count is seconds times the 8000 Hz rate: 0.5 s gives 4000 samples.
        var clips = new[] { (1.0, "a"), (0.5, "b"), (0.75, "c") }.Select(c => AudioClip.Create(c.Item2, (int)(c.Item1 * 8000), 1, 8000)).ToList();
        var go = _f.World.CreateObject("concert");
        go.SetActive(false);
        var source = go.AddComponent<EngineAudioSource>();
        // Leaves the concert manager as the only one to start playback.
        source.PlayOnAwake = false;
        go.AddComponent<ConcertAudioManager>().clips = clips;
        go.SetActive(true);
        var played = new List<(string Clip, double At)>();
        // One round lasts 1 + 0.5 + 0.75 = 2.25 s, so the fifth song starts at 3.25 and the sixth
        // would at 3.75. Stopping at 3.6 s leaves exactly five.
        for (var i = 0; i < 3.6 / UiFixture.Frame; i++)
        {
            _f.Step();
            // Records only a change of clip. That suffices because no song in the list follows
            // itself.
            if (source.Clip is { } clip && (played.Count == 0 || played[^1].Clip != clip.Name)) played.Add((clip.Name, Now));
        }
        Assert.Equal(["a", "b", "c", "a", "b"], played.Select(p => p.Clip));
        var starts = played.Select(p => p.At - played[0].At).ToArray();
        double[] expected = [0, 1, 1.5, 2.25, 3.25];
        // A start may be up to one frame late, measured from the first song. The lateness must not
        // add up from song to song, or the later starts would miss their range.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(starts[i], expected[i] - 0.001, expected[i] + UiFixture.Frame + 0.001);
    }

    [Fact]
    public void The_walking_character_laps_in_its_duration_at_twice_the_pace_facing_by_each_waypoint()
    {
        // A rectangle of 10 by 5, so a full lap is 30 units. The flag beside a corner says whether
        // the walker looks right after reaching it.
        var points = new (Vector3 At, bool Right)[] { (new(10, 0, 0), true), (new(10, 5, 0), false), (new(0, 5, 0), false), (new(0, 0, 0), true) };
        var walker = _f.World.CreateObject("walker");
        walker.SetActive(false);
        var anim = walker.AddComponent<Animator>();
        var controller = new AnimatorController("walker");
        controller.AddParameter(HajiFiroozWalkCycle.SpeedParameter, AnimatorParameterType.Float);
        controller.AddState("Walk");
        anim.RuntimeAnimatorController = controller;
        var cycle = walker.AddComponent<HajiFiroozWalkCycle>();
        cycle.duration = 30;
        foreach (var (at, right) in points)
        {
            var p = _f.World.CreateObject("point");
            p.Transform.Position = at;
            cycle.pointsToMove.Add(new HajiFiroozWalkCycle.Point { point = p.Transform, lookToRight = right });
        }
        walker.SetActive(true);
        _f.Step();
        Assert.Equal(2, anim.GetFloat(HajiFiroozWalkCycle.SpeedParameter));

        // 30 units of circuit in 30 s: one unit a second.
        _f.Seconds(5);
        // Compared at zero decimals, which leaves room for the extra first frame and for frame
        // rounding.
        Assert.Equal(5, walker.Transform.Position.X, 0);
        Assert.True(walker.Transform.LocalScale.X < 0); // it starts on the last point, whose flag says right
        _f.Seconds(6); // past (10, 0): right again
        Assert.True(walker.Transform.LocalScale.X < 0);
        // Turning may only flip the sign of the scale; the width must stay as it was.
        Assert.Equal(1, MathF.Abs(walker.Transform.LocalScale.X), 3);
        // 16 s in. The corner (10, 5) was reached at 15, and its false flag makes the scale
        // positive, which means left here.
        _f.Seconds(5); // past (10, 5): left
        Assert.True(walker.Transform.LocalScale.X > 0);
        _f.Seconds(14); // 30 s: the lap ends where it began
        Assert.True(Vector3.Distance(Vector3.Zero, walker.Transform.Position) < 0.2f);
        _f.Seconds(5);
        Assert.Equal(5, walker.Transform.Position.X, 0); // the second lap is the first again
        Assert.True(cycle.IsWalking);
    }

    private static Template Ghost(TemplateLibrary library, string path) => library.Load(path);

    /// <summary>
    /// What is known of a ghost at the moment it spawns. Name, parent and speed are copied then
    /// because the ghost may be destroyed before the checks run.
    /// </summary>
    private sealed record Made(GameObject Ghost, string Name, bool Gold, double At, Transform? Parent, float Speed);

    /// <summary>
    /// Builds an active spawner with two plain and two gold templates, three spawn points and a
    /// two-second rate. The fixed seed makes its choices repeat from run to run.
    /// </summary>
    private (GhostSpawner Spawner, List<Made> Made) Spawner(int percent, int seed)
    {
        var files = new MemoryDataSource();
        foreach (var name in new[] { "plain_a", "plain_b", "gold_a", "gold_b" })
            files.Add($"{name}.template.json", "{\"root\": {\"name\": \"" + name + "\", \"components\": [{\"type\": \"Animator\", \"fields\": {\"controller\": {\"$asset\": \"ghost\"}}}]}}");
        var library = new TemplateLibrary(files, Game.Composition.GameComponents.Registry(), new GhostController());
        var go = _f.World.CreateObject("spawner");
        go.SetActive(false);
        var spawner = go.AddComponent<GhostSpawner>();
        spawner.defaultGhost = [Ghost(library, "plain_a.template.json"), Ghost(library, "plain_b.template.json")];
        spawner.goldGhost = [Ghost(library, "gold_a.template.json"), Ghost(library, "gold_b.template.json")];
        spawner.percentOfGoldSpawn = percent;
        spawner.spawnRate = 2;
        spawner.Random = new Random(seed);
        for (var i = 0; i < 3; i++) spawner.spawnPoint.Add(_f.World.CreateObject($"point_{i}").Transform);
        var made = new List<Made>();
        // Subscribed before activation, so that the very first ghost is recorded too.
        spawner.Spawned += (ghost, gold) => made.Add(new Made(ghost, ghost.Name, gold, _f.Driver.Loop.Clock.RealtimeSinceStartup,
            ghost.Transform.Parent, ghost.GetComponent<Animator>()!.Speed));
        go.SetActive(true);
        return (spawner, made);
    }

    /// <summary>
    /// At 0 and 100 percent the draw has only one outcome, so one flag can be expected of the whole
    /// run.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(100, true)]
    public void Ghosts_come_from_the_chosen_list_every_spawn_rate_in_real_time_whatever_the_time_scale(int percent, bool gold)
    {
        var (_, made) = Spawner(percent, seed: 4);
        _f.Step();
        _f.Driver.Loop.Clock.TimeScale = 0.5f;
        _f.Seconds(41);
        _f.Driver.Loop.Clock.TimeScale = 1f;
        // 41 real seconds at one ghost per 2 s, plus the first, make about 21. An interval on the
        // halved game time would give about 11.
        Assert.InRange(made.Count, 20, 22);
        Assert.All(made, m => Assert.Equal(gold, m.Gold));
        Assert.Equal(2, made.Select(m => m.Name).Distinct().Count()); // every template of the list appears
        // All three spawn points must have been used as parents.
        Assert.Equal(3, made.Select(m => m.Parent).Distinct().Count());
        Assert.All(made, m => Assert.Equal(gold ? 2f : 1f, m.Speed));
        for (var i = 1; i < made.Count; i++) Assert.Equal(2, made[i].At - made[i - 1].At, 1);
    }

    /// <summary>Each ghost plays one 1.5-second state.</summary>
    private sealed class GhostController : IAssetResolver
    {
        /// <summary>
        /// Answers any key with a fresh controller. The clip plays once rather than looping, so the
        /// state has an end for the ghost to leave at.
        /// </summary>
        public object? Resolve(string key, Type type)
        {
            var c = new AnimatorController("ghost");
            c.AddState("Float", new AnimationClip("float", [], wrapMode: ClipWrapMode.Once, length: 1.5f));
            return c;
        }
    }

    /// <summary>
    /// Life is the 1.5 s state divided by the animator's speed: plain ghosts run at 1, gold ones at
    /// 2, hence 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5)]
    [InlineData(100, 0.75)]
    public void A_ghost_goes_when_its_state_has_played_at_its_pace(int percent, double life)
    {
        var (_, made) = Spawner(percent, seed: 2);
        _f.Step();
        var ghost = made[0].Ghost;
        // Looks 0.1 s before and 0.1 s after the expected end, so leaving early fails as well as
        // staying on.
        _f.Seconds(life - 0.1);
        Assert.True(ghost.IsAlive());
        _f.Seconds(0.2);
        Assert.False(ghost.IsAlive());
    }

    [Fact]
    public void A_destroyed_spawner_schedules_nothing_more()
    {
        var (spawner, made) = Spawner(50, seed: 1);
        _f.Step();
        Assert.Single(made);
        EngineObject.Destroy(spawner.GameObject);
        // Long enough for two more spawns at the two-second rate, had the schedule survived its
        // object.
        _f.Seconds(5);
        Assert.Single(made);
    }

    [Fact]
    public void The_waves_play_while_the_local_avatar_stands_in_their_area_and_no_one_else_counts()
    {
        _ = Physics2DSystem.Of(_f.World);
        var area = _f.World.CreateObject("waves");
        area.SetActive(false);
        area.AddComponent<BoxCollider2D>().IsTrigger = true;
        // Centred on the origin and reaching 2 units each way, so walkers parked at x = 10 are
        // well outside.
        area.GetComponent<BoxCollider2D>()!.Size = new Vector2(4, 4);
        var source = area.AddComponent<EngineAudioSource>();
        source.PlayOnAwake = false;
        // The clip lasts one second; looping keeps it from ending by itself, so silence has to
        // come from the wave component.
        source.Loop = true;
        source.Clip = AudioClip.Create("surf", 8000, 1, 8000);
        area.AddComponent<WaveAudio>();
        area.SetActive(true);

        // Creates a body outside the area. Apart from its name, the tag is the only thing that
        // sets the local avatar apart from the other walker.
        GameObject Walker(string name, string? tag)
        {
            var go = _f.World.CreateObject(name);
            if (tag is not null) go.Tag = tag;
            go.Transform.Position = new Vector3(10, 0, 0);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
            go.AddComponent<Rigidbody2D>().GravityScale = 0; // dynamic, as avatars are
            return go;
        }
        var me = Walker("me", PlayerBase.MainPlayerTag);
        var other = Walker("other", null);
        _f.Step(3);

        // The stranger enters alone first, which must stay silent. Later it leaves while the local
        // avatar remains, which must not stop the sound.
        other.Transform.Position = Vector3.Zero;
        _f.Step(5);
        Assert.False(source.IsPlaying);
        me.Transform.Position = Vector3.Zero;
        _f.Step(5);
        Assert.True(source.IsPlaying);
        other.Transform.Position = new Vector3(10, 0, 0);
        _f.Step(5);
        Assert.True(source.IsPlaying);
        me.Transform.Position = new Vector3(10, 0, 0);
        _f.Step(5);
        Assert.False(source.IsPlaying);
    }
}

[Collection(Game.Tests.Content.ContentPackCollection.Name)]
public sealed class ShippedFestivalTests(Game.Tests.Content.DefaultPackHost pack) : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_pack_s_ghosts_float_for_their_state_length()
    {
        // Held open until the test ends, so the template's assets stay available while the ghost
        // is examined.
        using var builtIn = pack.NewBuiltIn();
        var template = builtIn.Load<Template>("Festival/Templates/ghost")!;
        var ghost = _f.World.Instantiate(template);
        var animator = ghost.GetComponent<Animator>()!;
        Assert.True(animator.HasController);
        // A spawned ghost stays for its state's length divided by its speed, so this length means
        // 4 s at normal pace and 2 s at the gold one.
        Assert.Equal(4f, animator.GetCurrentAnimatorStateInfo(0).Length, 2);
    }
}
