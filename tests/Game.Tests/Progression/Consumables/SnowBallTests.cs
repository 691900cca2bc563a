/*
 * Exercises the snowball consumable on one simulated peer, from aiming to the players hit. The
 * constructor builds a SnowBall over an in-memory store and the fixture's container, and the tests
 * share these with the helpers. Aiming runs through HandleStepsAsync and its modal, Accepts checks
 * and may rewrite the chosen target, SnowBallViews.Projectile flies the ball, and PlayersWithin
 * collects who is near. Nothing moves until a test steps the fixture, so a task such as Landed
 * completes only while the test keeps stepping.
 */
using System.Numerics;
using Game.Progression.Consumables;
using Game.Tests.UI;
using Game.Tests.Minigames.Pictionary;
using Game.Tests.UI.Hud;
using Platform.Engine.Physics;
using Platform.Engine.Scene;

namespace Game.Tests.Progression.Consumables;

/// <summary>The snowball on one peer: the target choice, the server's check of the target, the flight and the players hit.</summary>
[Collection("game-ui-sdl")]
public sealed class SnowBallTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    /// <summary>
    /// Holds the flag that the tutorial was seen. Both throws in the first test read this same
    /// store, which is why the second one skips the tutorial.
    /// </summary>
    private readonly MemoryDataStore _store = new();
    private readonly SnowBall _ball;

    public SnowBallTests()
    {
        var table = new ConsumableData
        {
            consumablesData = [new SnowBall.Data { id = 11, nameId = "snowball", isMultiStep = true }, new SnowEffect.Data { id = 12, nameId = "snow" }],
        };
        _ball = new SnowBall(table, _store, null, _ui.Container);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The proxy sits on the root object and the colliders on child objects, so a search by
    /// collider has to find its way from a child to the player. Without offsets the player has a
    /// position but nothing to collide with, which is enough for the range check.
    /// </summary>
    private PlayerProxy Player(string name, Vector2 at, params Vector2[] colliders)
    {
        var go = _ui.World.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var proxy = go.AddComponent<PlayerProxy>();
        foreach (var offset in colliders)
        {
            var part = _ui.World.CreateObject(name + " part", go.Transform);
            part.Transform.LocalPosition = new Vector3(offset, 0);
            part.AddComponent<CircleCollider2D>().Radius = 0.3f;
        }
        return proxy;
    }

    /// <summary>
    /// Starts the step without awaiting it, because it stays pending until a point is picked or the
    /// choice is cancelled. Two frames bring up the modal. ScreenToWorld is then replaced by a
    /// division by 100, so screen point (300, 500) becomes world point (3, 5) whatever the camera
    /// does.
    /// </summary>
    private SnowBallModal OpenChoice(out Task<SharedData> choice)
    {
        choice = _ball.HandleStepsAsync();
        _ui.Step(2);
        var modal = _ui.World.FindObjectOfType<SnowBallModal>()!;
        modal.viewModel!.ScreenToWorld = p => p / 100;
        return modal;
    }

    [Fact]
    public void The_first_choice_shows_the_tutorial_then_a_tap_picks_a_ground_point_once_and_closes_the_screen()
    {
        var modal = OpenChoice(out var choice);
        Assert.Equal(SnowBallModal.Instruction, modal.instructionText!.Text);
        var pages = modal.tutorial!;
        Assert.False(modal.cancelButton!.GameObject.ActiveSelf);
        // The index runs from 1 to Count, so the last call asks for a page past the end. That
        // finishes the tutorial, brings the cancel button back and stores the key.
        for (var i = 1; i <= pages.pages.Count; i++) pages.NextPage(i);
        Assert.True(modal.cancelButton.GameObject.ActiveSelf);
        Assert.True(_store.Has(SnowBallViewModel.TutorialKey));

        _ui.Seconds(1);
        using (var screen = new HeadlessScreen(1280, 720))
        {
            screen.Use(_ui.UI);
            var dir = Environment.GetEnvironmentVariable("BACKPACK_SCREEN_DIR") ?? Path.GetTempPath();
            Directory.CreateDirectory(dir);
            screen.Shoot(_ui.UI, Path.Combine(dir, "snowball-choice.png"), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
        }
        var vm = modal.viewModel!;
        // Only this first pick counts: (300, 500) / 100 gives (3, 5, 0). The second pick and the
        // cancel come after the task has its result and must not change it.
        vm.SelectPosition(new Vector2(300, 500));
        vm.SelectPosition(new Vector2(900, 900));
        vm.Cancel();
        Assert.True(choice.IsCompletedSuccessfully);
        Assert.Equal(new Vector3(3, 5, 0), ((SnowBall.SharedData)choice.Result).position);
        _ui.Seconds(2);
        Assert.True(modal.IsDestroyed);

        // The second throw on the device goes straight to the choice; giving up ends the step cancelled.
        var second = OpenChoice(out var again);
        Assert.Null(second.tutorial);
        _ui.Seconds(1); // in from below: the button is on the screen
        _ui.Tap(second.cancelButton!);
        Assert.True(again.IsCanceled);
    }

    [Fact]
    public void The_server_drops_a_target_off_the_ground_or_not_finite_and_pulls_a_far_one_onto_the_range()
    {
        var thrower = Player("thrower", new Vector2(10, 0));
        // A coordinate that is NaN or infinite is refused, and so is a z other than 0, since the
        // ground lies at z = 0.
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, float.PositiveInfinity, 0), new Vector3(1, 1, 0.5f), new Vector3(1, 1, float.NaN) })
            Assert.False(_ball.Accepts(thrower, new SnowBall.SharedData { position = bad }));
        Assert.False(_ball.Accepts(thrower, new SharedData()));
        // From (10, 0) to (13, 4) is 3 across and 4 up, a distance of 5. That is within range, so
        // the position must come back untouched.
        var near = new SnowBall.SharedData { position = new Vector3(13, 4, 0) };
        Assert.True(_ball.Accepts(thrower, near));
        Assert.Equal(new Vector3(13, 4, 0), near.position);
        // Accepts changes the data passed to it: this target lies 500 units from the thrower and
        // is moved along the same line to 10 + DefaultMaxRange, with y still 0.
        var far = new SnowBall.SharedData { position = new Vector3(510, 0, 0) };
        Assert.True(_ball.Accepts(thrower, far));
        Assert.Equal(10 + SnowBall.DefaultMaxRange, far.position.X, 3);
        Assert.Equal(0, far.position.Y);
        // The whole view at the widest zoom on a 21:9 screen stays in range.
        Assert.InRange(SnowBall.DefaultMaxRange, 40.5f, 40.7f);
    }

    /// <summary>
    /// The flight time is the distance / 10 with a ceiling of 0.6 s: 3 units take 0.3 s, and 20
    /// units would take 2 s but get 0.6. The sideways throws rise by 1 and keep their size, while
    /// the throw straight up has no arc and swells to 1.5.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0.3, 1, 1)]
    [InlineData(20, 0, 0.6, 1, 1)]
    [InlineData(0, 4, 0.4, 0, 1.5)]
    public void The_ball_flies_a_tenth_of_a_second_a_unit_up_to_0_6_s_and_arcs_sideways_or_swells_upwards(float dx, float dy, double seconds, float arc, float swell)
    {
        var ball = SnowBallViews.Projectile(_ui.World, null, new Vector3(dx, dy, 0));
        var art = ball.art!;
        var start = art.LocalScale.X;
        var highest = 0f;
        var largest = 0f;
        var landed = ball.Landed;
        _ui.Step();
        Assert.Equal(seconds, ball.FlightSeconds, 3);
        Assert.Equal(arc, ball.ArcHeightNow, 3);
        while (!landed.IsCompleted)
        {
            // Height above the straight line from the start to the target. The lower bound on dx
            // avoids a division by zero in the upward throw, whose height is not recorded anyway.
            var y = ball.Transform.Position.Y - dy * (ball.Transform.Position.X / MathF.Max(dx, 1e-3f));
            if (dx > 0) highest = MathF.Max(highest, y);
            largest = MathF.Max(largest, art.LocalScale.X / start);
            _ui.Step();
        }
        // Height is sampled once a frame, so the true peak can fall between two samples. The lower
        // bound is therefore looser than the upper one.
        if (dx > 0) Assert.InRange(highest, arc * 0.95f, arc * 1.01f);
        Assert.InRange(largest, swell * 0.97f, swell * 1.001f);
        // The body keeps its size: only the picture swells.
        Assert.Equal(0.35f, ball.Transform.LocalScale.X, 4);
        Assert.Equal(dx, landed.Result.X, 3);
        Assert.Equal(dy, landed.Result.Y, 3);
    }

    /// <summary>Something tall two units along the throw: a wall, another player, this client's own avatar or a trigger zone.</summary>
    private GameObject Obstacle(string kind)
    {
        // The kind doubles as the object's name, which the log check later expects. The box covers
        // x from 1.9 to 2.1 and y from -3 to 3, so a ball with an arc of 1 cannot pass over it.
        var go = _ui.World.CreateObject(kind);
        go.Transform.Position = new Vector3(2, 0, 0);
        // Avatars as the client has them: bodies that follow their transforms.
        if (kind.EndsWith("avatar", StringComparison.Ordinal)) go.AddComponent<Rigidbody2D>().FollowTransform = true;
        if (kind == "own avatar") go.Tag = Game.Player.PlayerBase.MainPlayerTag;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.2f, 6);
        box.IsTrigger = kind == "trigger";
        return go;
    }

    [Theory]
    [InlineData(false, "wall", true)]
    [InlineData(false, "another avatar", true)]
    [InlineData(false, "own avatar", false)]
    [InlineData(false, "trigger", false)]
    [InlineData(true, "wall", true)]
    [InlineData(true, "own avatar", false)]
    public void A_ball_stops_at_the_first_solid_collider_in_its_way_but_passes_the_own_avatar_and_triggers(bool physicBased, string kind, bool stops)
    {
        var log = new TestKit.FakeLogger();
        Obstacle(kind);
        var ball = SnowBallViews.Projectile(_ui.World, null, new Vector3(4, 0, 0), log.Core);
        ball.physicBased = physicBased;
        var landed = ball.Landed;
        // The step limit turns a ball that never lands into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 600 && !landed.IsCompleted; i++) _ui.Step();
        Assert.True(landed.IsCompleted);
        var x = landed.Result.X;
        if (stops) Assert.InRange(x, 1, 2);
        // The arc comes down on its target; a ball thrown by impulse slides on past it until it rests.
        else if (physicBased) Assert.True(x > 4, $"rested at {x}");
        else Assert.Equal(4, x, 3);
        // A thrown arc stopped by the obstacle is still in the air, so its y is left unchecked. In
        // the other cases the ball ends on the line y = 0.
        if (!stops || physicBased) Assert.Equal(0, landed.Result.Y, 3);
        // The own avatar is passed through, yet the collision with it is still logged.
        if (kind != "trigger") Assert.Contains(SnowBallProjectile.CollidedWith + kind, log.Lines);
        _ui.Step(2);
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void A_ball_thrown_by_impulse_starts_at_the_force_towards_its_target_and_lands_once_at_rest()
    {
        var ball = SnowBallViews.Projectile(_ui.World, null, new Vector3(3, 4, 0));
        ball.physicBased = true;
        _ui.Step();
        var body = ball.GetComponent<Rigidbody2D>()!;
        // The direction to (3, 4) is (0.6, 0.8), so (6, 8) means a starting speed of 10. The
        // tolerance is there because the velocity is read after a step has already run.
        Assert.Equal(new Vector2(6, 8), body.Velocity, new Vector2Comparer(0.3f));
        var landed = ball.Landed;
        while (!landed.IsCompleted) _ui.Step();
        Assert.True(body.Velocity.Length() < SnowBallProjectile.RestSpeed);

        // Aimed at its own position it has no way to go and lands at once.
        var still = SnowBallViews.Projectile(_ui.World, null, Vector3.Zero);
        still.physicBased = true;
        _ui.Step(2);
        Assert.True(still.Landed.IsCompleted);
        Assert.Equal(Vector3.Zero, still.Landed.Result);
    }

    [Fact]
    public void Every_player_in_reach_is_hit_once_however_many_colliders_it_has()
    {
        var a = Player("a", new Vector2(1, 0), Vector2.Zero, new Vector2(0.2f, 0.4f));
        var b = Player("b", new Vector2(-2, 1), Vector2.Zero);
        Player("far", new Vector2(30, 0), Vector2.Zero);
        _ui.Step(2);
        // Player a has two colliders within the radius of 5 but must appear once. Player b is
        // about 2.2 units away, and the third, at 30, is out of reach; a count of 2 rules out both
        // a duplicate and the far player.
        var hit = SnowBall.PlayersWithin(_ui.World, Vector2.Zero, 5);
        Assert.Equal(2, hit.Count);
        Assert.Contains(a, hit);
        Assert.Contains(b, hit);
    }
}
