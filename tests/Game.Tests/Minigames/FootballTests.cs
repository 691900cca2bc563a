/*
 * Plays park football on a simulated server with bots, stepping the rig's clock instead of
 * waiting. PitchScene holds the scene text, and NewRig completes it and builds a fresh rig that
 * the test disposes. Tests place the server's ball with PutBall, step until a condition holds,
 * then compare the server's field, gates and ball with what the bots' worlds show. The ball's
 * hits, the gates' canCollide and the field's score list are the state mostly read.
 */
using System.Numerics;
using Game.Minigames.Park;
using Game.Core.Net;
using Game.Player.Animation;
using Platform.Engine.Physics;
using Platform.Net.Serialization;
using Platform.Net.Variables;
using Platform.UI.WorldText;

namespace Game.Tests.Minigames;

/// <summary>A pitch from x −6 to 6 with gate 1 on the right and gate 2 on the left, a board for each, and its ball.</summary>
internal static class PitchScene
{
    /// <summary>
    /// The gates sit at x 6.5 and −6.5 and are 0.4 wide, so their inner faces lie at 6.3 and −6.3,
    /// just outside the 12 by 6 trigger box. With its radius of 0.2 the ball touches a gate when
    /// its centre reaches 6.1 or −6.1.
    /// </summary>
    public const string Json = """
        {"name": "Game", "objects": [
          {"name": "Pitch", "components": [{"type": "Game.Minigames.Park.Football+Installer"}, {"type": "NetworkObject"},
             {"type": "Game.Minigames.Park.Football+Field", "fields": {"mainBall": {"$ref": "ball"}}},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [12.0, 6.0]}}],
           "children": [
             {"name": "Gate1", "position": [6.5, 0], "components": [{"type": "Rigidbody2D", "fields": {"BodyType": "Static"}}, {"type": "BoxCollider2D", "fields": {"Size": [0.4, 2.0]}},
                {"type": "GateCollider", "fields": {"gateId": 1, "field": {"$ref": "pitch"}}}]},
             {"name": "Gate2", "position": [-6.5, 0], "components": [{"type": "Rigidbody2D", "fields": {"BodyType": "Static"}}, {"type": "BoxCollider2D", "fields": {"Size": [0.4, 2.0]}},
                {"type": "GateCollider", "fields": {"gateId": 2, "field": {"$ref": "pitch"}}}]},
             {"name": "Board1", "position": [4, 4], "components": [{"type": "WorldLabel"}, {"type": "Game.Minigames.Park.ScoreBoardView", "fields": {"gateId": 1}}]},
             {"name": "Board2", "position": [-4, 4], "components": [{"type": "WorldLabel"}, {"type": "Game.Minigames.Park.ScoreBoardView", "fields": {"gateId": 2}}]}]},
          {"name": "Ball", "id": "ball", "position": [0, 0], "components": [{"type": "NetworkObject"}, {"type": "NetworkTransform"},
             {"type": "Rigidbody2D", "fields": {"GravityScale": 0, "Drag": 0.0}}, {"type": "CircleCollider2D", "fields": {"Radius": 0.2}},
             {"type": "Game.Minigames.Park.Football+Ball"}]}]}
        """;
}

public sealed class FootballTests
{
    /// <summary>
    /// Both gates refer to an object with the id pitch, which the scene text does not define, so
    /// the id is inserted here. The replacement matches exact text: if the spacing around the
    /// pitch's name changes, nothing is replaced and the reference has no target.
    /// </summary>
    static MiniGameRig NewRig(TimeSpan? latency = null)
    {
        // The pitch's own object is the gates' field.
        var json = PitchScene.Json.Replace("\"name\": \"Pitch\", ", "\"name\": \"Pitch\", \"id\": \"pitch\", ");
        return new MiniGameRig(json, latency: latency);
    }

    /// <summary>
    /// Turns the avatar by writing the direction on the server's copy, then steps a little so the
    /// change takes hold before the test moves on.
    /// </summary>
    static void Face(MiniGameRig rig, MiniGameBot bot, bool right)
    {
        rig.ServerAvatar(bot).GetComponent<DirectionChanger>()!.DirectionVariable.Value = right;
        rig.StepSeconds(0.1);
    }

    /// <summary>
    /// Picked by object name, because one test adds a second ball to the same world.
    /// </summary>
    static Football.Ball ServerBall(MiniGameRig rig) => rig.Server.World.FindObjectsOfType<Football.Ball>().Single(b => b.GameObject.Name == "Ball");

    /// <summary>
    /// Moves the transform and the physics body together so that neither keeps the old place.
    /// Without a velocity argument the ball is also stopped.
    /// </summary>
    static void PutBall(MiniGameRig rig, Vector2 at, Vector2 velocity = default)
    {
        var ball = ServerBall(rig);
        ball.Transform.Position = new Vector3(at, 0);
        ball.rb!.Position = at;
        ball.rb.Velocity = velocity;
    }

    [Theory]
    [InlineData(true, 3f, true)]     // facing the ball, moving towards it
    [InlineData(true, -3f, false)]   // facing it, moving away (the ball comes at the avatar)
    [InlineData(false, 3f, false)]   // moving towards it, facing away
    public void A_kick_needs_the_avatar_to_face_and_move_towards_the_ball(bool facingRight, float speed, bool kicked)
    {
        using var rig = NewRig();
        var bot = rig.Join("kicker", new Vector3(-2, 0, 0));
        Face(rig, bot, facingRight);
        var ball = ServerBall(rig);
        // In the moving-away row the avatar leaves at 3 units a second, so the ball is sent after
        // it at 6 and gains 3 units a second on it.
        PutBall(rig, new Vector2(0, 0), speed < 0 ? new Vector2(-6, 0) : Vector2.Zero);
        bot.MoveTo(new Vector3(-1, 0, 0));
        bot.Walk(new Vector2(MathF.Abs(speed) * MathF.Sign(speed), 0));
        // A touch can count as a hit without being a kick, so the wait ends on either one, or once
        // the ball has passed the avatar's reach to the right or left.
        rig.StepUntil(() => ball.Hits > 0 || ball.LastKick is not null || ball.Transform.Position.X > 0.3f || ball.Transform.Position.X < -0.9f, 120);
        if (kicked)
        {
            Assert.NotNull(ball.LastKick);
            Assert.Equal(ball.hitForce, ball.LastKick!.Value.Length(), 3);
        }
        else Assert.Null(ball.LastKick);
    }

    [Fact]
    public void A_resetting_ball_is_never_kicked_but_plays_its_hit()
    {
        using var rig = NewRig();
        var bot = rig.Join("kicker", new Vector3(-2, 0, 0));
        Face(rig, bot, true);
        var ball = ServerBall(rig);
        ball.ResetBall();
        // Read after the reset began, so the wait below ends on a new contact and not on an
        // earlier one.
        var hits = ball.Hits;
        // Starting 0.8 from the ball at 3 units a second brings the contact within about a quarter
        // of a second. It has to fall inside the reset, or an ordinary kick would follow.
        bot.MoveTo(new Vector3(-0.8f, 0, 0));
        bot.Walk(new Vector2(3, 0));
        rig.StepUntil(() => ball.Hits > hits, 120);
        Assert.Null(ball.LastKick);
    }

    [Fact]
    public void A_still_ball_returns_after_thirty_seconds()
    {
        using var rig = NewRig();
        var ball = ServerBall(rig);
        rig.StepSeconds(0.2);
        PutBall(rig, new Vector2(2, 1), new Vector2(0.05f, 0));   // under 0.1 units a second counts as still
        // Without drag the ball keeps drifting at 0.05, so slow movement is tested and not a full
        // stop. In 29 seconds it covers about 1.45 units, from x 2 to 3.45, well short of the
        // gate.
        ball.rb!.Drag = 0;
        // The two waits bracket the limit: not yet returned at 29 seconds, back at the centre with
        // no speed by 30.5.
        rig.StepSeconds(29);
        Assert.NotEqual(Vector3.Zero, ball.Transform.LocalPosition);
        rig.StepSeconds(1.5);
        Assert.Equal(Vector3.Zero, ball.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, ball.rb.Velocity);
    }

    [Fact]
    public void Goals_count_per_gate_reach_the_boards_and_the_page_reaches_the_players_on_the_pitch()
    {
        using var rig = NewRig();
        var on = rig.Join("on", new Vector3(0, 2, 0));
        var off = rig.Join("off", new Vector3(0, 20, 0));
        var field = rig.ServerFind<Football.Field>();
        on.Watch(on.Find<Football.Field>().Scores, "scores");
        Assert.NotNull(field.mainBall);
        for (var goal = 0; goal < 2; goal++)
        {
            // From x 5.5 the ball has 0.6 units to go before it touches gate 1, less than a tenth
            // of a second at this speed.
            PutBall(rig, new Vector2(5.5f, 0), new Vector2(8, 0));
            // The count is tested first because the list is empty until the first goal, and
            // indexing its last entry would throw.
            rig.StepUntil(() => field.Scores.Count > 0 && field.Scores[^1].score == goal + 1, 300);
            rig.StepSeconds(3.5);                                     // the goal reset, then the gate re-arms 1 s later
        }
        Assert.Equal([new ScoreData(1, 2)], field.Scores.GetEnumerable());
        var kinds = on.ListChanges<ScoreData>("scores").Select(e => e.Type).ToArray();
        // A gate keeps one entry. The first goal adds (1, 1); the second removes that entry and
        // adds (1, 2), so a listener sees a removal between two additions, not a changed value.
        Assert.Equal([NetworkListEventType.Add, NetworkListEventType.RemoveAt, NetworkListEventType.Add], kinds);
        // Boards follow the score for both bots, on the pitch or away from it, and a gate without
        // an entry reads 0.
        foreach (var bot in new[] { on, off })
        {
            var boards = bot.World.FindObjectsOfType<ScoreBoardView>();
            Assert.Equal("2", boards.Single(b => b.gateId == 1).scoreText!.Text);
            Assert.Equal("0", boards.Single(b => b.gateId == 2).scoreText!.Text);
        }
        Assert.Equal(2, field.PagesSent.Count);
        // The bot at y 2 stands inside the pitch's box, which reaches y 3, and the one at y 20
        // does not, so both goals address the page to the first alone.
        Assert.All(field.PagesSent, ids => Assert.Equal([on.Id], ids));
        Assert.NotNull(on.World.FindObjectOfType<GoalPage>(true));
        Assert.Null(off.World.FindObjectOfType<GoalPage>(true));
        rig.StepSeconds(4.5);
        Assert.Null(on.World.FindObjectOfType<GoalPage>(true));   // it closes itself

        // No goal follows this join, so the 2 on the board must come from the list state handed to
        // a newcomer.
        var late = rig.Join("late", new Vector3(0, 20, 0));
        rig.StepSeconds(0.3);
        Assert.Equal("2", late.World.FindObjectsOfType<ScoreBoardView>().Single(b => b.gateId == 1).scoreText!.Text);

        rig.StepSeconds(31);
        Assert.Equal("2", on.World.FindObjectsOfType<ScoreBoardView>().Single(b => b.gateId == 1).scoreText!.Text);   // someone stands there
        // The other two bots already stand at y 20, so this move empties the pitch. The same 31
        // seconds that left the score alone before now clear it.
        on.MoveTo(new Vector3(0, 20, 0));
        rig.StepSeconds(31);
        Assert.Empty(field.Scores.GetEnumerable());
        Assert.Equal("0", on.World.FindObjectsOfType<ScoreBoardView>().Single(b => b.gateId == 1).scoreText!.Text);
    }

    [Fact]
    public void A_second_ball_disarms_a_gate_and_counts_nothing()
    {
        using var rig = NewRig();
        var field = rig.ServerFind<Football.Field>();
        var gate = rig.Server.World.FindObjectsOfType<GateCollider>().Single(g => g.gateId == 1);
        var other = rig.Server.World.CreateObject("other ball");
        other.Transform.Position = new Vector3(5.5f, 0, 0);
        var body = other.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        other.AddComponent<CircleCollider2D>().Radius = 0.2f;
        // The object is built in code and not loaded with the scene, so its network manager is
        // assigned by hand.
        other.AddComponent<Football.Ball>().network = rig.Server.Manager;
        body.Velocity = new Vector2(8, 0);
        // Waiting for the gate to disarm proves that the ball reached it; without that, the empty
        // score list would pass even if nothing had touched.
        rig.StepUntil(() => !gate.canCollide, 120);
        Assert.Empty(field.Scores.GetEnumerable());
        Assert.False(ServerBall(rig).isResetting);
    }

    [Fact]
    public void A_gate_re_arms_a_second_after_the_ball_leaves_it()
    {
        using var rig = NewRig();
        var field = rig.ServerFind<Football.Field>();
        var gate = rig.Server.World.FindObjectsOfType<GateCollider>().Single(g => g.gateId == 1);
        PutBall(rig, new Vector2(5.5f, 0), new Vector2(8, 0));
        rig.StepUntil(() => !gate.canCollide, 120);
        // The reset must already be running when the gate disarms, otherwise this wait would end
        // at once and the time below would be taken too early.
        rig.StepUntil(() => !ServerBall(rig).isResetting, 300);      // the reset carries the ball away
        var left = rig.Now;
        rig.StepUntil(() => gate.canCollide, 120);
        // The range around one second leaves room for the step length and for the moment the ball
        // clears the gate.
        Assert.InRange((rig.Now - left).TotalSeconds, 0.9, 1.2);
        Assert.Equal([new ScoreData(1, 1)], field.Scores.GetEnumerable());
    }

    [Fact]
    public void At_a_hundred_milliseconds_a_bot_draws_the_server_s_path()
    {
        using var rig = NewRig(TimeSpan.FromMilliseconds(100));
        var bot = rig.Join("watcher", new Vector3(0, 2, 0));
        var server = ServerBall(rig);
        var drawn = bot.World.FindObjectsOfType<Football.Ball>().Single();
        PutBall(rig, new Vector2(-4, -1), new Vector2(3, 0.8f));
        var path = new List<(TimeSpan At, Vector2 Position)>();
        var worst = 0f;
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            var p = server.Transform.Position;
            path.Add((rig.Now, new Vector2(p.X, p.Y)));
            if (i < 30) continue;                                    // the first snapshots arrive
            var d = drawn.Transform.Position;
            // The drawn ball runs late, so it is measured against the server's last half second of
            // positions and not the current one. At about 3.1 units a second a lag of 0.1 seconds
            // alone is 0.31 units, twice the allowed 0.15.
            var near = path.Where(x => x.At >= rig.Now - TimeSpan.FromSeconds(0.5)).Min(x => Vector2.Distance(x.Position, new Vector2(d.X, d.Y)));
            worst = MathF.Max(worst, near);
        }
        Assert.True(drawn.Transform.Position.X > -3.5f, "the drawn ball follows");
        Assert.True(worst < 0.15f, $"the drawn ball strays {worst} from the server's path");
    }

    [Fact]
    public void A_goal_count_is_eight_bytes()
    {
        var writer = new FastBufferWriter(16, 64);
        NetworkCodec<ScoreData>.Write(writer, new ScoreData(1, 2));
        // The gate id 1 and then the score 2, as 32-bit integers with the low byte first.
        Assert.Equal(Convert.FromHexString("0100000002000000"), writer.ToArray());
    }
}
