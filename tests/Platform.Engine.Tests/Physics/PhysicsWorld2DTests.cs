/*
 * Checks how PhysicsWorld2D moves bodies and reports contacts when it is stepped at a fixed 0.02
 * seconds. A test sets up bodies and colliders, attaches a ContactLog where events matter, calls
 * Step in a loop, and then reads positions, velocities and the recorded phases. The log is
 * installed as the collider's handler, so it sees events from the moment it is attached and not
 * earlier ones. Several tests write the velocity or position before each step, since the solver
 * may change it during the step. Expected values come from speed × step arithmetic and shape
 * sizes, with tolerances where the solver settles contacts.
 */
using System.Numerics;
using Platform.Engine.Physics;

namespace Platform.Engine.Tests.Physics;

/// <summary>Records every contact event a collider receives.</summary>
internal sealed class ContactLog : IContactHandler2D
{
    /// <summary>
    /// Entries stay in arrival order, so index 0 and ^1 give the first and last event. Other is
    /// kept by reference, which lets tests compare identity.
    /// </summary>
    public readonly List<(ContactPhase2D Phase, bool Trigger, PhysicsCollider2D Other, PhysicsContactPoint[] Points)> Events = new();
    public Action<ContactEvent2D>? OnEvent;

    public void OnContact(in ContactEvent2D e)
    {
        // ToArray copies the points, so an entry stays readable after the callback has returned.
        // The event is stored before OnEvent runs, so a hook that acts on the body cannot keep it
        // out of the log.
        Events.Add((e.Phase, e.IsTrigger, e.Other, e.Points.ToArray()));
        OnEvent?.Invoke(e);
    }

    public int Count(ContactPhase2D phase) => Events.Count(e => e.Phase == phase);

    /// <summary>
    /// Assigns the collider's Handler, replacing whatever was there. Attach it before stepping to
    /// catch Enter; attached during a contact, it starts with Stay.
    /// </summary>
    public static ContactLog On(PhysicsCollider2D c)
    {
        var log = new ContactLog();
        c.Handler = log;
        return log;
    }
}

public class PhysicsWorld2DTests
{
    /// <summary>
    /// Fifty steps make one simulated second, and a speed of 5 moves a body 0.1 units per step.
    /// </summary>
    private const float Dt = 0.02f;

    private static PhysicsCollider2D StaticBox(PhysicsWorld2D w, Vector2 at, Vector2 size, int layer = 0)
    {
        var c = w.CreateBody(BodyType2D.Static, at).AddBox(size);
        c.Layer = layer;
        return c;
    }

    private static void Steps(PhysicsWorld2D w, int n)
    {
        for (var i = 0; i < n; i++) w.Step(Dt);
    }

    // The server's movement rule: velocity = input × (speed × step × speed factor), multiplied in that order.
    [Theory]
    [InlineData(1f, 0f, 1f, 0.2f, 0f)]
    [InlineData(1f, 0f, 1.3f, 0.26f, 0f)]
    [InlineData(0.6f, -0.8f, 1f, 0.12f, -0.16f)]
    public void Movement_rule_velocity_moves_the_body_by_velocity_times_step(float ix, float iy, float factor, float vx, float vy)
    {
        var w = new PhysicsWorld2D();
        var body = w.CreateBody();
        body.AddCapsule(new Vector2(0.5f, 1f));
        const float speed = 10f;
        // The step is already a factor of the velocity, and Step multiplies by it again. For the
        // first row, 10 × 0.02 × 1 = 0.2 units per second, which moves the body 0.2 × 0.02 = 0.004
        // units per step.
        var velocity = new Vector2(ix, iy) * (speed * Dt * factor);
        Assert.Equal(vx, velocity.X, 5);
        Assert.Equal(vy, velocity.Y, 5);

        for (var i = 1; i <= 10; i++)
        {
            // Written on every pass, as a mover would do it; the last assertion in the loop shows
            // that the step leaves the value unchanged.
            body.LinearVelocity = velocity;
            var before = body.Position;
            w.Step(Dt);
            Assert.Equal(vx * Dt, body.Position.X - before.X, 5);
            Assert.Equal(vy * Dt, body.Position.Y - before.Y, 5);
            Assert.Equal(velocity, body.LinearVelocity); // no gravity, no drag: the solver keeps it
        }
    }

    [Fact]
    public void Both_bodies_report_enter_with_points_then_exit_after_separation()
    {
        var w = new PhysicsWorld2D();
        var a = w.CreateBody(BodyType2D.Dynamic, new Vector2(-1, 0)).AddCircle(0.5f);
        var b = w.CreateBody(BodyType2D.Dynamic, new Vector2(1, 0)).AddCircle(0.5f);
        var logA = ContactLog.On(a);
        var logB = ContactLog.On(b);
        a.Body.LinearVelocity = new Vector2(3, 0);
        b.Body.LinearVelocity = new Vector2(-3, 0);

        // The gap between the circles is 1 and closes by 0.12 per step, so contact comes after
        // about 9 steps. The limit of 30 ends the loop if no Enter arrives, and the next assertion
        // then fails.
        for (var i = 0; i < 30 && logA.Count(ContactPhase2D.Enter) == 0; i++) w.Step(Dt);

        Assert.Equal(1, logA.Count(ContactPhase2D.Enter));
        Assert.Equal(1, logB.Count(ContactPhase2D.Enter));
        var enterA = logA.Events.Single(e => e.Phase == ContactPhase2D.Enter);
        var enterB = logB.Events.Single(e => e.Phase == ContactPhase2D.Enter);
        Assert.Same(b, enterA.Other);
        Assert.Same(a, enterB.Other);
        Assert.False(enterA.Trigger);
        Assert.NotEmpty(enterA.Points);
        // Each side's normal points from the other body towards itself.
        Assert.True(enterA.Points[0].Normal.X < -0.9f);
        Assert.True(enterB.Points[0].Normal.X > 0.9f);
        Assert.Equal(0f, enterA.Points[0].Point.X, 1);

        // Moving the bodies by Position is enough to end the contact; the next steps notice the
        // separation. Zero velocity keeps them from approaching again.
        a.Body.Position = new Vector2(-5, 0);
        b.Body.Position = new Vector2(5, 0);
        a.Body.LinearVelocity = b.Body.LinearVelocity = Vector2.Zero;
        Steps(w, 2);

        Assert.Equal(1, logA.Count(ContactPhase2D.Exit));
        Assert.Equal(1, logB.Count(ContactPhase2D.Exit));
        Assert.Equal(ContactPhase2D.Exit, logA.Events[^1].Phase);
        // An Exit has no touching points left to report, so handlers must not index Points without
        // checking the phase.
        Assert.Empty(logA.Events[^1].Points);
    }

    [Fact]
    public void A_capsule_crossing_a_trigger_gets_one_enter_stays_and_one_exit_on_both_sides()
    {
        var w = new PhysicsWorld2D();
        var zone = StaticBox(w, new Vector2(0, 0), new Vector2(2, 2));
        zone.IsTrigger = true;
        var mover = w.CreateBody(BodyType2D.Dynamic, new Vector2(-3, 0)).AddCapsule(new Vector2(0.5f, 1.5f));
        var zoneLog = ContactLog.On(zone);
        var moverLog = ContactLog.On(mover);

        // At 0.06 units per step the capsule overlaps the zone while its centre is between -1.25
        // and 1.25, roughly 41 steps. After 150 steps it would be at x = 6, well clear of the
        // zone, so Exit must have arrived.
        for (var i = 0; i < 150; i++)
        {
            mover.Body.LinearVelocity = new Vector2(3, 0);
            w.Step(Dt);
        }

        foreach (var log in new[] { zoneLog, moverLog })
        {
            Assert.Equal(1, log.Count(ContactPhase2D.Enter));
            Assert.Equal(1, log.Count(ContactPhase2D.Exit));
            Assert.True(log.Count(ContactPhase2D.Stay) > 5);
            Assert.All(log.Events, e => Assert.True(e.Trigger));
            // Trigger events carry no contact points in any phase, Enter included.
            Assert.All(log.Events, e => Assert.Empty(e.Points));
            Assert.Equal(ContactPhase2D.Enter, log.Events[0].Phase);
            Assert.Equal(ContactPhase2D.Exit, log.Events[^1].Phase);
        }
        Assert.Same(mover, zoneLog.Events[0].Other);
        Assert.True(mover.Body.Position.X > 3); // a trigger does not stop anything
    }

    [Fact]
    public void A_body_switched_to_static_stops_and_cannot_be_pushed_until_released()
    {
        var w = new PhysicsWorld2D();
        var player = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero);
        player.AddCircle(0.5f);
        player.LinearVelocity = new Vector2(2, 0);
        w.Step(Dt);

        // The switch itself clears the velocity, before another step runs.
        player.BodyType = BodyType2D.Static;
        var frozenAt = player.Position;
        Assert.Equal(Vector2.Zero, player.LinearVelocity);
        player.LinearVelocity = new Vector2(5, 0); // the movement rule leaves static bodies alone; writes do nothing
        var pusher = w.CreateBody(BodyType2D.Dynamic, new Vector2(-2, 0));
        pusher.AddCircle(0.5f);
        for (var i = 0; i < 60; i++)
        {
            pusher.LinearVelocity = new Vector2(4, 0);
            w.Step(Dt);
        }
        Assert.Equal(frozenAt, player.Position);
        // Two radii of 0.5 keep the centres about 1 apart, so the pusher stops near frozenAt.X -
        // 1; the bound allows 0.1 of overlap.
        Assert.True(pusher.Position.X < frozenAt.X - 0.9f);

        // Switching while touching keeps the contact going: no exit, no second enter.
        var log = ContactLog.On(player.Colliders[0]);
        player.BodyType = BodyType2D.Dynamic;
        w.Step(Dt);
        player.BodyType = BodyType2D.Static;
        w.Step(Dt);
        Assert.Equal([ContactPhase2D.Stay, ContactPhase2D.Stay], log.Events.Select(e => e.Phase));
        // Dynamic again, the player now gives way to the same push that could not move it before.
        player.BodyType = BodyType2D.Dynamic;
        for (var i = 0; i < 30; i++)
        {
            pusher.LinearVelocity = new Vector2(4, 0);
            w.Step(Dt);
        }
        Assert.True(player.Position.X > frozenAt.X + 0.2f);
    }

    [Fact]
    public void An_impulse_along_the_contact_normal_bounces_a_ball_off_a_wall()
    {
        var w = new PhysicsWorld2D();
        StaticBox(w, new Vector2(3, 0), new Vector2(0.5f, 6));
        var ball = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero).AddCircle(0.25f);
        ball.Body.Mass = 0.5f;
        var log = ContactLog.On(ball);
        log.OnEvent = e =>
        {
            // The normal points from the wall towards the ball, so a positive factor pushes the
            // ball away. Points is read only in the Enter phase of a solid contact, where it has
            // entries.
            if (e.Phase == ContactPhase2D.Enter) e.Self.Body.AddForce(e.Points[0].Normal * 5f, ForceMode2D.Impulse);
        };
        ball.Body.LinearVelocity = new Vector2(4, 0);

        Steps(w, 60);

        Assert.Equal(1, log.Count(ContactPhase2D.Enter));
        // Adding -10 to the approach speed of 4 would give -6 and fail this bound, so the wall
        // must have taken the approach speed out before the impulse counts.
        Assert.True(ball.Body.LinearVelocity.X < -8f, $"velocity {ball.Body.LinearVelocity}"); // 5 / 0.5 = 10 back
        Assert.True(ball.Body.Position.X < 0);
    }

    [Fact]
    public void Mass_is_what_was_set_whatever_the_collider_size()
    {
        var w = new PhysicsWorld2D();
        var big = w.CreateBody();
        big.AddBox(new Vector2(4, 4));
        big.Mass = 2f;
        big.AddForce(new Vector2(1, 0), ForceMode2D.Impulse);
        // An impulse changes velocity by impulse / mass, here 1 / 2 = 0.5, and it shows at once
        // without a step.
        Assert.Equal(0.5f, big.LinearVelocity.X, 4);
        big.AddCircle(3f); // adding a collider keeps the mass
        // Cleared so that the second impulse is measured alone; otherwise the velocities would add
        // up to 1.
        big.LinearVelocity = Vector2.Zero;
        big.AddForce(new Vector2(1, 0), ForceMode2D.Impulse);
        Assert.Equal(0.5f, big.LinearVelocity.X, 4);
    }

    [Theory]
    [InlineData(1f, -10f)]
    [InlineData(0.5f, -5f)]
    [InlineData(0f, 0f)]
    public void Gravity_is_zero_by_default_and_scaled_per_body(float scale, float expectedVy)
    {
        var w = new PhysicsWorld2D();
        var b = w.CreateBody();
        b.AddCircle(0.5f);
        b.GravityScale = scale;
        // These steps run with the world's default gravity and show that a scale of 1 alone does
        // not make a body fall.
        Steps(w, 10);
        Assert.Equal(Vector2.Zero, b.LinearVelocity);

        w.Gravity = new Vector2(0, -10);
        // Fifty steps are one second, so the velocity becomes gravity × scale: -10 × 0.5 = -5 in
        // the second row.
        Steps(w, 50);
        Assert.Equal(expectedVy, b.LinearVelocity.Y, 2);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(20f, true)]
    [InlineData(90f, false)]
    public void A_fast_avatar_does_not_tunnel_through_a_thin_wall(float speed, bool continuous)
    {
        var w = new PhysicsWorld2D();
        StaticBox(w, new Vector2(2, 0), new Vector2(0.1f, 4));
        var avatar = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero);
        avatar.AddCapsule(new Vector2(0.3f, 0.8f));
        avatar.ContinuousCollision = continuous;
        for (var i = 0; i < 100; i++)
        {
            // At 20 the body wants to move 0.4 units per step and at 90 it wants 1.8, both more
            // than the 0.1 thickness of the wall. Checking only the end positions of steps could
            // therefore miss the wall entirely.
            avatar.LinearVelocity = new Vector2(speed, 0); // driven every step like the server's mover
            w.Step(Dt);
            Assert.True(avatar.Position.X < 2 - 0.05f, $"step {i}: x = {avatar.Position.X}");
        }
        // The wall's face is at 1.95 and the capsule is 0.15 wide on each side, so it rests near
        // 1.8. This bound rules out a body that stopped early or bounced back.
        Assert.True(avatar.Position.X > 1.7f); // pressed against the wall
    }

    [Fact]
    public void A_bullet_body_does_not_pass_through_a_thin_moving_body()
    {
        var w = new PhysicsWorld2D();
        var wall = w.CreateBody(BodyType2D.Dynamic, new Vector2(2, 0));
        wall.AddBox(new Vector2(0.1f, 4));
        // The large mass keeps the wall nearly in place when hit, although it is dynamic and free
        // to move.
        wall.Mass = 1000f;
        var avatar = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero);
        avatar.AddCircle(0.15f);
        avatar.ContinuousCollision = true;
        // Set once, not every step: 40 × 0.02 = 0.8 units per step against a wall 0.1 thick.
        avatar.LinearVelocity = new Vector2(40, 0);
        Steps(w, 20);
        // Compared with the wall's current position, since the hit may have shifted it from x = 2.
        Assert.True(avatar.Position.X < wall.Position.X);
    }

    [Fact]
    public void A_collider_passes_through_what_it_names_reported_but_unpushed_and_stops_at_the_rest()
    {
        var w = new PhysicsWorld2D();
        var avatar = w.CreateBody(BodyType2D.Dynamic, new Vector2(2, 0)).AddCircle(0.3f);
        var wall = StaticBox(w, new Vector2(4, 0), new Vector2(0.1f, 4));
        var ball = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero).AddCircle(0.1f);
        ball.Body.ContinuousCollision = true;
        // Matches the avatar by identity, so the wall is still solid to the ball. The predicate
        // sits on the ball alone, yet the avatar is not pushed either.
        ball.PassesThrough = other => ReferenceEquals(other, avatar);
        var log = ContactLog.On(ball);
        var avatarLog = ContactLog.On(avatar);
        for (var i = 0; i < 30; i++)
        {
            // Unhindered steps from 0 end at 1.6 and 2.4, both exactly 0.4 from the avatar's
            // centre, which is the sum of the radii 0.3 and 0.1. The overlap lies between step
            // ends, so Enter has to come from the path swept.
            ball.Body.LinearVelocity = new Vector2(40, 0); // 0.8 units a step, more than the avatar or the wall is thick
            w.Step(Dt);
        }
        Assert.Equal(new Vector2(2, 0), avatar.Body.Position);
        Assert.Equal(1, avatarLog.Count(ContactPhase2D.Enter));
        // The order matters: the avatar is met first, and the ball goes on to reach the wall.
        Assert.Equal([avatar, wall], log.Events.Where(e => e.Phase == ContactPhase2D.Enter).Select(e => e.Other));
        // The wall's face is at 3.95 and the ball's radius is 0.1, so it rests at about 3.85.
        Assert.InRange(ball.Body.Position.X, 3.8f, 3.86f);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_and_restoring_the_pair_collides_again()
    {
        var w = new PhysicsWorld2D();
        w.SetIgnoreLayerCollision(3, 6);
        // Asked with the layers reversed, because the setting applies to the pair whatever the
        // order.
        Assert.True(w.GetIgnoreLayerCollision(6, 3));
        var wall = StaticBox(w, new Vector2(1, 0), new Vector2(0.2f, 4), layer: 6);
        var ghost = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero).AddCircle(0.2f);
        ghost.Layer = 3;
        var log = ContactLog.On(ghost);
        ghost.Body.LinearVelocity = new Vector2(5, 0);
        Steps(w, 30);
        // Thirty steps at 5 cover 3 units, so an unhindered ghost ends near x = 3, beyond the wall
        // at 1.
        Assert.True(ghost.Body.Position.X > 2);
        Assert.Empty(log.Events);

        w.SetIgnoreLayerCollision(3, 6, false);
        ghost.Body.Position = Vector2.Zero;
        ghost.Body.LinearVelocity = new Vector2(5, 0);
        Steps(w, 30);
        Assert.True(ghost.Body.Position.X < 1);
        Assert.Equal(1, log.Count(ContactPhase2D.Enter));
        Assert.Same(wall, log.Events[0].Other);

        // Putting the collider on an ignored layer while touching ends the contact.
        ghost.Layer = 6;
        w.SetIgnoreLayerCollision(6, 6);
        w.Step(Dt);
        Assert.Equal(1, log.Count(ContactPhase2D.Exit));
    }

    [Fact]
    public void Kinematic_move_lands_on_the_target_and_pushes_a_dynamic_body()
    {
        var w = new PhysicsWorld2D();
        var door = w.CreateBody(BodyType2D.Kinematic, Vector2.Zero);
        door.AddBox(new Vector2(1, 1));
        var crate = w.CreateBody(BodyType2D.Dynamic, new Vector2(1.2f, 0));
        crate.AddBox(new Vector2(0.5f, 0.5f));
        for (var i = 1; i <= 25; i++)
        {
            // A new target is set before each step, 0.04 further on. The loop starts at 1, so the
            // first step already moves the door, and the last target is x = 1.
            door.MovePosition(new Vector2(0.04f * i, 0));
            w.Step(Dt);
            Assert.Equal(0.04f * i, door.Position.X, 5);
        }
        // Moving by target leaves no velocity behind, so the door does not drift after the last
        // move.
        Assert.Equal(Vector2.Zero, door.LinearVelocity);
        // The door's right face ends at 1.5, so a crate centre at or below that would mean the
        // door went into it.
        Assert.True(crate.Position.X > 1.5f);
    }

    [Fact]
    public void Equal_inputs_give_bitwise_equal_results()
    {
        // Builds a fresh world on each call, so nothing carries over between the two runs. The mix
        // of circles, boxes, gravity and two static boxes makes many contacts for the solver to
        // process.
        static List<Vector2> Run()
        {
            var w = new PhysicsWorld2D();
            StaticBox(w, new Vector2(0, -3), new Vector2(20, 1));
            StaticBox(w, new Vector2(5, 0), new Vector2(1, 10));
            var bodies = new List<PhysicsBody2D>();
            for (var i = 0; i < 12; i++)
            {
                var b = w.CreateBody(BodyType2D.Dynamic, new Vector2(i * 0.7f - 4, i % 3));
                if (i % 2 == 0) b.AddCircle(0.3f); else b.AddBox(new Vector2(0.5f, 0.4f));
                b.LinearVelocity = new Vector2(3 + i * 0.1f, -i * 0.2f);
                bodies.Add(b);
            }
            w.Gravity = new Vector2(0, -9.8f);
            Steps(w, 200);
            return bodies.Select(b => b.Position).ToList();
        }

        // No precision is given, so the positions are compared exactly and in creation order; a
        // difference in the last digit fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Destroying_a_touching_collider_sends_exit_to_the_other_side()
    {
        var w = new PhysicsWorld2D();
        var zone = StaticBox(w, Vector2.Zero, new Vector2(2, 2));
        zone.IsTrigger = true;
        var visitor = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero).AddCircle(0.3f);
        var log = ContactLog.On(zone);
        w.Step(Dt);
        Assert.Equal(1, log.Count(ContactPhase2D.Enter));
        // Exit is delivered to the zone by the following step, even though the other collider's
        // body is gone by then.
        visitor.Body.Destroy();
        w.Step(Dt);
        Assert.Equal(1, log.Count(ContactPhase2D.Exit));
        Steps(w, 3);
        // One Enter and one Exit make 2; the three extra steps would reveal an Exit sent again.
        Assert.Equal(2, log.Events.Count(e => e.Phase != ContactPhase2D.Stay));
    }

    [Fact]
    public void A_following_body_does_not_move_by_itself_but_enters_and_leaves_static_triggers()
    {
        var w = new PhysicsWorld2D();
        var zone = StaticBox(w, new Vector2(3, 0), new Vector2(2, 2));
        zone.IsTrigger = true;
        var wall = StaticBox(w, new Vector2(-3, 0), new Vector2(1, 4));
        var remote = w.CreateBody(BodyType2D.Dynamic, Vector2.Zero);
        remote.FollowMode = true;
        var capsule = remote.AddCapsule(new Vector2(0.4f, 0.8f));
        var zoneLog = ContactLog.On(zone);
        var wallLog = ContactLog.On(wall);
        var remoteLog = ContactLog.On(capsule);

        // Would move a simulated body 0.1 units in one step; in follow mode the position stays
        // where it was written.
        remote.LinearVelocity = new Vector2(5, 0);
        w.Step(Dt);
        Assert.Equal(Vector2.Zero, remote.Position);
        Assert.Equal(BodyType2D.Dynamic, remote.BodyType);

        // The zone covers x from 2 to 4 and the capsule is 0.2 wide on each side, so they overlap
        // for centres between 1.8 and 4.2. Steps of 0.25 are exact in binary, so the loop does
        // reach 6.
        for (var x = 0f; x <= 6f; x += 0.25f)
        {
            remote.Position = new Vector2(x, 0); // the replicated transform
            w.Step(Dt);
        }
        Assert.Equal(1, zoneLog.Count(ContactPhase2D.Enter));
        Assert.Equal(1, zoneLog.Count(ContactPhase2D.Exit));
        Assert.Equal(1, remoteLog.Count(ContactPhase2D.Enter));
        Assert.Same(zone, remoteLog.Events[0].Other);
        Assert.All(remoteLog.Events, e => Assert.True(e.Trigger));

        remote.Position = new Vector2(-3, 0); // inside the solid wall: a follower is not pushed and reports nothing
        w.Step(Dt);
        Assert.Equal(new Vector2(-3, 0), remote.Position);
        Assert.Empty(wallLog.Events);

        // The body is still inside the wall at this point, so leaving follow mode turns the
        // unreported overlap into an ordinary solid contact.
        remote.FollowMode = false; // simulated again: it touches the wall and is pushed out
        w.Step(Dt);
        w.Step(Dt);
        Assert.Equal(1, wallLog.Count(ContactPhase2D.Enter));
    }
}
