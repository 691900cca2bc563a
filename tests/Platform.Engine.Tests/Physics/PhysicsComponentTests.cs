/*
 * Runs Rigidbody2D and collider components in a real EngineWorld, stepped by hand, and checks how
 * they act on transforms, hooks and queries. Wall and Avatar build the usual objects, and Steps
 * advances the driver by frames of one fixed step each. ContactRecorder notes the hooks an object
 * receives, and FixedStepMover keeps pushing a body at a set velocity. Expected positions follow
 * from velocity × 0.02 s × steps.
 */
using System.Numerics;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Physics;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Physics;

/// <summary>Writes the physics hooks it receives as "name:Hook:other".</summary>
public sealed class ContactRecorder : Behaviour
{
    public List<string> Log = new();
    /// <summary>
    /// Called from inside the collision hook, after the entry is logged, so a test can apply forces
    /// at the moment of contact.
    /// </summary>
    public Action<Collision2D>? OnEnter;

    private void Add(string hook, ICollider2D other) => Log.Add($"{GameObject.Name}:{hook}:{other.GameObject.Name}");

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        Add("CollisionEnter", c.OtherCollider);
        OnEnter?.Invoke(c);
    }

    protected override void OnCollisionExit2D(Collision2D c) => Add("CollisionExit", c.OtherCollider);
    protected override void OnTriggerEnter2D(ICollider2D other) => Add("TriggerEnter", other);
    protected override void OnTriggerExit2D(ICollider2D other) => Add("TriggerExit", other);

    /// <summary>
    /// Compares the middle part of "name:Hook:other", so object names must not contain a colon.
    /// </summary>
    public int Count(string hook) => Log.Count(l => l.Split(':')[1] == hook);
}

public sealed class PhysicsComponentTests : IDisposable
{
    /// <summary>
    /// The fixed step equals the frame time that Steps passes, so one frame is one physics step.
    /// </summary>
    private readonly ManualFrameDriver _driver = new(new FrameLoopOptions { FixedDeltaTime = 0.02f });
    private readonly DiContainer _project = new("project");
    private readonly EngineWorld _world;

    public PhysicsComponentTests()
    {
        _world = new EngineWorld(_driver.Loop, new EngineWorldOptions
        {
            Name = "physics", ProjectContainer = _project, Log = new EngineLog(new CaptureLogSink()),
        });
    }

    public void Dispose()
    {
        // The physics system is looked up through the world, so it goes first. The container and
        // the driver follow because the world was built on them.
        Physics2DSystem.Of(_world).Dispose();
        _world.Dispose();
        _project.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// Within this class the plain name System means this property and not the .NET namespace.
    /// </summary>
    private Physics2DSystem System => Physics2DSystem.Of(_world);

    private void Steps(int n) => _driver.Step(n, 0.02f);

    /// <summary>
    /// The object gets a collider but no Rigidbody2D, so nothing in these tests pushes it.
    /// </summary>
    private GameObject Wall(string name, Vector2 at, Vector2 size)
    {
        var go = _world.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    /// <summary>
    /// Without gravity or rotation the avatar moves only by the velocity it is given and by
    /// contacts. The capsule is 0.4 wide, so its side is 0.2 from the centre.
    /// </summary>
    private (GameObject Go, Rigidbody2D Body) Avatar(string name, Vector2 at, float z = 0)
    {
        var go = _world.CreateObject(name);
        go.Layer = Layers.Player;
        go.Transform.Position = new Vector3(at, z);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        rb.FreezeRotation = true;
        go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.4f, 0.8f);
        return (go, rb);
    }

    [Fact]
    public void Walking_into_a_wall_reports_to_both_objects_moves_the_transform_and_keeps_its_depth()
    {
        var wall = Wall("wall", new Vector2(2, 0), new Vector2(0.1f, 4));
        var wallLog = wall.AddComponent<ContactRecorder>();
        var (avatar, rb) = Avatar("avatar", Vector2.Zero, z: -1);
        var avatarLog = avatar.AddComponent<ContactRecorder>();
        var mover = avatar.AddComponent<FixedStepMover>();
        // That is 0.4 units a step against a wall 0.1 thick, so a body that merely jumped from
        // place to place could pass through it.
        mover.Velocity = new Vector2(20, 0); // set in every fixed step, before the physics step

        Steps(40);

        // The mover presses against the wall for the rest of the run, yet enter is reported only
        // once for the lasting contact.
        Assert.Equal(["wall:CollisionEnter:avatar"], wallLog.Log);
        Assert.Equal(["avatar:CollisionEnter:wall"], avatarLog.Log);
        var p = avatar.Transform.Position;
        // The wall's near face is at 1.95 and the capsule reaches 0.2 ahead, so contact comes at
        // about 1.75.
        Assert.InRange(p.X, 1.7f, 1.96f); // against the wall, never through it
        // The body is two-dimensional, so writing its position back must leave the transform's z
        // alone.
        Assert.Equal(-1f, p.Z);
        Assert.Equal(rb.Position.X, p.X);

        mover.Velocity = new Vector2(-5, 0);
        Steps(20);
        Assert.Equal(1, avatarLog.Count("CollisionExit"));
        Assert.Equal(1, wallLog.Count("CollisionExit"));
    }

    [Fact]
    public void A_child_trigger_reports_to_its_own_object_and_to_the_body_object_and_moves_with_the_body()
    {
        var zone = Wall("zone", new Vector2(3, 0), new Vector2(1, 1));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var (avatar, rb) = Avatar("avatar", Vector2.Zero);
        var avatarLog = avatar.AddComponent<ContactRecorder>();
        var feet = _world.CreateObject("feet", avatar.Transform);
        feet.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The feet have no body of their own, so the collider attaches to the parent's, as the
        // assertion below checks.
        feet.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var feetLog = feet.AddComponent<ContactRecorder>();
        Assert.Same(rb, feet.GetComponent<CircleCollider2D>()!.AttachedRigidbody);

        rb.Velocity = new Vector2(2, 0);
        // At 2 units a second this is 3.2 units. The zone spans x from 2.5 to 3.5: the feet enter
        // with the body at about 1.4 and leave at about 2.6, and the capsule enters at about 2.3.
        Steps(80); // the feet reach the zone first and leave it; the capsule follows

        Assert.Contains("feet:TriggerEnter:zone", feetLog.Log);
        Assert.Contains("avatar:TriggerEnter:zone", avatarLog.Log);
        Assert.Equal(1, feetLog.Count("TriggerEnter"));
        Assert.Equal(2, zoneLog.Count("TriggerEnter")); // once per collider: feet, then the capsule
        Assert.Equal(rb.Position.X + 1, feet.Transform.Position.X, 4);
    }

    [Fact]
    public void Moving_the_transform_teleports_and_the_front_most_collider_answers_a_tap()
    {
        // Triggers, so that the avatar teleported into them is not pushed out.
        var back = Wall("back", new Vector2(10, 10), new Vector2(4, 4));
        var front = Wall("front", new Vector2(10, 10), new Vector2(1, 1));
        back.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        front.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var (avatar, _) = Avatar("avatar", Vector2.Zero);
        Steps(1);
        // Writing the transform of a simulated body is taken as a teleport, and the following step
        // carries it into physics.
        avatar.Transform.Position = new Vector3(10, 10, 0);
        Steps(1);

        var hits = new List<Collider2D>();
        System.OverlapPointAll(new Vector2(10, 10), hits);
        Assert.Equal(["avatar", "front", "back"], hits.Select(h => h.GameObject.Name));

        // The renderer's draw order decides: here, a larger z is behind.
        PhysicsFrontOrder.Use(_world, (a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        // Depths are now avatar 5, front 0 and back -5, which turns the expected order round.
        avatar.Transform.Position = new Vector3(10, 10, 5);
        back.Transform.Position = new Vector3(10, 10, -5);
        Steps(1);
        // The same list is passed again and must hold three names afterwards, so the query
        // replaces old contents.
        System.OverlapPointAll(new Vector2(10, 10), hits);
        Assert.Equal(["back", "front", "avatar"], hits.Select(h => h.GameObject.Name));

        // The mask admits the avatar's Player layer but not the walls', so the avatar answers
        // although it is now rearmost: layers filter before the front order counts.
        var mask = LayerMask.GetMask("Player", "UI", "billboard");
        // A ray with zero direction works as a point test at its origin. The hit's UserData leads
        // back to the component.
        Assert.True(System.Raycast(new Vector2(10, 10), Vector2.Zero, PhysicsWorld2D.WorldRayDistance, mask, out var tap));
        Assert.Same(avatar, ((Collider2D)tap.Collider.UserData!).GameObject);
        _ = front;
    }

    [Fact]
    public void A_body_made_static_stops_and_dynamic_again_moves_on()
    {
        var (avatar, rb) = Avatar("avatar", Vector2.Zero);
        var mover = avatar.AddComponent<FixedStepMover>();
        mover.Velocity = new Vector2(1, 0);
        Steps(10);
        var x = avatar.Transform.Position.X;
        // Ten steps at 1 unit a second make 0.2; the limit of 0.15 leaves some slack.
        Assert.True(x > 0.15f);

        // FixedStepMover leaves a static body alone, and once the body is dynamic again it sets
        // the velocity anew without help from the test.
        rb.BodyType = BodyType2D.Static;
        Steps(10);
        Assert.Equal(x, avatar.Transform.Position.X);

        rb.BodyType = BodyType2D.Dynamic;
        Steps(10);
        Assert.True(avatar.Transform.Position.X > x + 0.15f);
    }

    [Fact]
    public void A_follower_body_tracks_its_transform_stays_queryable_and_ignores_velocity()
    {
        var (avatar, rb) = Avatar("remote", Vector2.Zero);
        rb.FollowTransform = true;
        // Five steps at this speed would cover 0.5 units, so X staying at 0 shows that the
        // velocity is ignored.
        rb.Velocity = new Vector2(5, 0);
        Steps(5);
        Assert.Equal(0f, avatar.Transform.Position.X);

        avatar.Transform.Position = new Vector3(3, 1, 0);
        Steps(1);
        Assert.Equal(new Vector2(3, 1), rb.Position);
        Assert.Equal("remote", System.OverlapPoint(new Vector2(3, 1))?.GameObject.Name);
    }

    [Fact]
    public void Box_size_reads_unscaled_while_the_shape_follows_scale_layer_and_activation()
    {
        var box = Wall("box", Vector2.Zero, Vector2.One);
        // The scaled box spans -1 to 1 on both axes, so 0.9 is inside and 1.1 outside. The
        // negative scale must not turn the shape inside out.
        box.Transform.LocalScale = new Vector3(-2, 2, 1); // mirrored and doubled
        Steps(1);
        var collider = box.GetComponent<BoxCollider2D>()!;
        Assert.Equal(Vector2.One, collider.Size);
        Assert.NotNull(System.OverlapPoint(new Vector2(0.9f, 0.9f)));
        Assert.Null(System.OverlapPoint(new Vector2(1.1f, 0)));

        // A changed layer, like the scale above, is given a step to reach the shape before it is
        // queried.
        box.Layer = Layers.Billboard;
        Steps(1);
        Assert.Null(System.OverlapPoint(new Vector2(0.9f, 0), QueryFilter2D.Layers(1 << Layers.Default)));
        Assert.NotNull(System.OverlapPoint(new Vector2(0.9f, 0), QueryFilter2D.Layers(1 << Layers.Billboard)));

        // No step runs between SetActive and the query, so activation has to reach the physics
        // world at once.
        box.SetActive(false);
        Assert.Null(System.OverlapPoint(Vector2.Zero));
        box.SetActive(true);
        Assert.NotNull(System.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void A_kick_impulse_along_the_first_contact_normal_sends_the_ball_away_from_the_player()
    {
        var ballGo = _world.CreateObject("ball");
        ballGo.Transform.Position = new Vector3(1, 0, 0);
        var ball = ballGo.AddComponent<Rigidbody2D>();
        ball.GravityScale = 0;
        ball.Drag = 0.5f;
        ballGo.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var log = ballGo.AddComponent<ContactRecorder>();
        // The normal handed to the ball's own hook has to point away from the player, otherwise
        // the impulse would drive the ball back into it.
        log.OnEnter = c => ball.AddForce(c.GetContact(0).Normal * 5f, ForceMode2D.Impulse);
        var (_, player) = Avatar("player", Vector2.Zero);
        player.Velocity = new Vector2(1, 0);

        // The sides meet when the player has gone 0.6 units, after about 30 steps; the remaining
        // half of the run carries the ball past 2.
        Steps(60);

        // A single enter shows that the ball outran the player and was not touched again.
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.True(ballGo.Transform.Position.X > 2f, $"ball at {ballGo.Transform.Position}");
    }
}

/// <summary>Sets its body's velocity in every fixed step, as the server's mover does.</summary>
public sealed class FixedStepMover : Behaviour
{
    /// <summary>
    /// May be changed between steps; the next fixed step picks it up.
    /// </summary>
    public Vector2 Velocity;

    protected override void FixedUpdate()
    {
        // The object must carry a Rigidbody2D before its first fixed step.
        var rb = GetComponent<Rigidbody2D>()!;
        // Setting it in each step restores speed lost to contacts, which keeps the body pressed
        // against an obstacle.
        if (rb.BodyType != BodyType2D.Static) rb.Velocity = Velocity;
    }
}
