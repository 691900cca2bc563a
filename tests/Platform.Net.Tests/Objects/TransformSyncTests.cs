/*
 * Checks that transforms set on one peer reach the others over a simulated network with latency,
 * jitter and loss. The first class moves objects over time and compares what clients show with
 * where the authority put them, allowing for the delay of the interpolation buffer. The second
 * looks at the snapshot message itself, once with hand-written bytes and once with many objects
 * whose observers differ. Templates have to be in the rig's files and registered with the clients'
 * spawners before an object is spawned, because a client builds its copy from the template.
 * Positions are set before each network step so that the step can pick them up.
 */
using System.Numerics;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Tests.Support;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Objects;

public class TransformSyncTests
{
    private const string MoverPath = "templates/mover.template.json";
    private const string WalkerPath = "templates/walker.template.json";

    /// <summary>
    /// Puts both templates in the rig's files before any peer loads them. The ball moves under the
    /// server's authority, the walker under its owner's.
    /// </summary>
    private static ObjectRig Rig(InMemoryNetworkConditions conditions)
    {
        var rig = new ObjectRig(conditions);
        rig.Files.Add(MoverPath, """{"root": {"name": "Ball", "components": [{"type": "NetworkObject"}, {"type": "NetworkTransform"}]}}""");
        rig.Files.Add(WalkerPath, """{"root": {"name": "Walker", "components": [{"type": "NetworkObject"}, {"type": "OwnerNetworkTransform"}]}}""");
        return rig;
    }

    /// <summary>
    /// Registers the template on the peers that exist at this moment, then spawns, so clients must
    /// be added before this is called. Owner 0 means a plain server spawn; another value gives that
    /// client ownership.
    /// </summary>
    private static NetworkObject SpawnOnServer(ObjectRig rig, string path, ulong owner = 0)
    {
        var world = rig.World(rig.Net.Server);
        var template = world.Templates.Load(path);
        foreach (var peer in rig.Net.Clients.Append(rig.Net.Server)) rig.Spawner(peer).RegisterTemplate(rig.World(peer).Templates.Load(path));
        var obj = world.ProjectContainer.InstantiateTemplateAt(template, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkObject>()!;
        if (owner == 0) obj.Spawn();
        else obj.SpawnWithOwnership(owner);
        return obj;
    }

    /// <summary>
    /// A circle of radius 3 walked at one radian per second, so the speed is 3 units per second and
    /// a lap takes about 6.3 seconds.
    /// </summary>
    private static Vector2 Path(double t) => new(3 * MathF.Cos((float)t), 3 * MathF.Sin((float)t));

    [Fact]
    public void Interpolated_positions_follow_the_server_path_at_100ms_latency_and_5_percent_loss()
    {
        using var rig = Rig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(100), Jitter = TimeSpan.FromMilliseconds(10), Loss = 0.05 });
        rig.StartWithClients(2);
        var ball = SpawnOnServer(rig, MoverPath);
        var server = rig.Net.Server.Manager;
        var worst = 0f;
        var samples = 0;
        // At 64 frames a second this is eight seconds, enough for a full lap of the circle.
        for (var frame = 0; frame < 64 * 8; frame++)
        {
            ball.Transform.Position = new Vector3(Path(server.ServerTime), 0);
            rig.Net.Step();
            if (frame < 64) continue; // warm-up: clock estimate and first snapshots
            foreach (var client in rig.Net.Clients)
            {
                var seen = client.Manager.SpawnManager!.SpawnedObjects[ball.NetworkObjectId];
                var shown = new Vector2(seen.Transform.Position.X, seen.Transform.Position.Y);
                // A client shows the server's path one-way latency plus the interpolation buffer ago.
                var expected = Path(server.ServerTime - client.Manager.GetCurrentRtt() / 2000.0 - 0.1);
                worst = MathF.Max(worst, Vector2.Distance(shown, expected));
                samples++;
            }
        }
        // Guards against a pass without measurements: 448 frames after warm-up times two clients
        // gives 896 samples.
        Assert.True(samples > 800);
        // At 3 units per second, 0.1 units allows a timing error of roughly 33 ms.
        Assert.True(worst < 0.1f, $"worst distance {worst}");
    }

    // Short snapshots carry the low 16 bits of each coordinate: paths across those boundaries, far from the origin, fast,
    // and with a rotation that changes and then holds, under loss, still arrive where the server put them.
    [Theory]
    [InlineData(30f, -34f, 2f, 1f, 0f)]        // x crosses +32.768, y crosses -32.768
    [InlineData(-1000f, 5000f, -3f, 0f, 90f)]  // far out, turning
    [InlineData(0f, 0f, 40f, -40f, 45f)]       // 40 units a second, past a wrap within one full-snapshot period
    public void Positions_sent_in_short_form_arrive_across_wraps_and_loss(float x0, float y0, float vx, float vy, float turn)
    {
        // Sixteen bits of thousandths repeat every 65.536 units. In the first case x starts at 30
        // and passes 32.768 after about 1.4 seconds; in the third, 40 units a second covers a
        // whole repeat in about 1.6 seconds.
        using var rig = Rig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(50), Loss = 0.2 });
        rig.StartWithClients(1);
        var ball = SpawnOnServer(rig, MoverPath);
        var server = rig.Net.Server.Manager;
        var client = rig.Net.Clients[0];
        var worst = 0f;
        var worstAngle = 0f;
        for (var frame = 0; frame < 64 * 4; frame++)
        {
            var t = frame / 64f;
            // The held angle is 135 degrees for a turn of 90 and 67.5 for 45. Holding it tests
            // that the last change still arrives under loss once the rotation stops changing.
            var angle = turn * MathF.Min(t, 1.5f); // turns for 1.5 s, then holds
            ball.Transform.Position = new Vector3(x0 + vx * t, y0 + vy * t, 0);
            ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180);
            rig.Net.Step();
            if (frame < 64 || frame % 8 != 0) continue;
            var seen = rig.Spawner(client).SpawnedObjects[ball.NetworkObjectId].Transform;
            // Shown about half a round trip plus the interpolation buffer behind: within a step of the path's line.
            var behind = (float)(client.Manager.GetCurrentRtt() / 2000.0 + 0.1);
            var expected = new Vector2(x0 + vx * (t - behind), y0 + vy * (t - behind));
            // The tolerance grows with speed: the distance covered in 0.1 seconds plus 0.05 units.
            // For (40, -40) that is about 5.7 units, for (2, 1) about 0.27.
            var step = new Vector2(vx, vy).Length() * 0.1f + 0.05f;
            // Dividing by the tolerance makes the cases comparable, so the limit below is 1
            // whatever the speed.
            worst = MathF.Max(worst, Vector2.Distance(new Vector2(seen.Position.X, seen.Position.Y), expected) / step);
        }
        // One more second without moving the ball lets the interpolation finish, so the final
        // rotation can be compared directly with no delay to subtract.
        rig.Net.Step(64);
        var shownAngle = Platform.Engine.Mathematics.MathX.ToEuler(rig.Spawner(client).SpawnedObjects[ball.NetworkObjectId].Transform.Rotation).Z;
        worstAngle = MathF.Abs(shownAngle - Platform.Engine.Mathematics.MathX.ToEuler(ball.Transform.Rotation).Z);
        Assert.True(worst < 1, $"worst distance {worst} steps");
        Assert.True(worstAngle < 0.5f, $"rotation off by {worstAngle}");
    }

    [Fact]
    public void Snapshots_that_outrun_the_admission_or_the_spawn_do_not_cost_the_connection()
    {
        // Reliable messages lost and resent arrive after the unreliable snapshots sent behind them.
        using var rig = Rig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(30), Jitter = TimeSpan.FromMilliseconds(30), Loss = 0.3 });
        Assert.True(rig.Net.Server.Manager.StartServer());
        // Nothing is stepped between adding the clients and spawning the ball, so it is already
        // moving while they are still being admitted. That is what lets snapshots arrive ahead of
        // the messages they depend on.
        for (var i = 0; i < 6; i++) rig.AddClient();
        var ball = SpawnOnServer(rig, MoverPath);
        for (var frame = 0; frame < 64 * 4; frame++)
        {
            ball.Transform.Position = new Vector3(frame * 0.01f, 0, 0);
            rig.Net.Step();
        }
        // Passes the disconnect reason as the failure message, so a dropped client says why.
        Assert.All(rig.Net.Clients, c => Assert.True(c.Manager.IsConnectedClient, c.Manager.DisconnectReason));
        Assert.All(rig.Net.Clients, c => Assert.Contains(ball.NetworkObjectId, rig.Spawner(c).SpawnedObjects.Keys));
    }

    [Fact]
    public void A_teleport_snaps_and_local_moves_are_overridden()
    {
        using var rig = Rig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(50) });
        rig.StartWithClients(1);
        var ball = SpawnOnServer(rig, MoverPath);
        var mover = ball.GetComponent<NetworkTransform>()!;
        rig.Net.StepSeconds(0.5);
        var seen = rig.Spawner(rig.Net.Clients[0]).SpawnedObjects[ball.NetworkObjectId];
        Assert.Equal(Vector3.Zero, seen.Transform.Position);

        mover.Teleport(new Vector2(50, 0));
        var xs = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            rig.Net.Step();
            // Sampled after each frame, because checking just the end position would not reveal a
            // slide from 0 to 50.
            xs.Add(seen.Transform.Position.X);
        }
        Assert.Equal(50f, xs[^1], 3);
        // An interpolated move would produce values such as 25. Only the old position, or one
        // within a thousandth of the new one, is accepted.
        Assert.All(xs, x => Assert.True(x == 0 || Math.Abs(x - 50) < 1e-3, $"in-between position {x}"));

        seen.Transform.Position = new Vector3(7, 7, 0); // a local move on a client
        // Moves the ball on the server as well, so new snapshots are sent. Both axes must then
        // follow the server: x goes to 51 and y returns from 7 to 0.
        ball.Transform.Position = new Vector3(51, 0, 0);
        rig.Net.StepSeconds(0.5);
        Assert.Equal(51f, seen.Transform.Position.X, 3);
        Assert.Equal(0f, seen.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_owner_transform_is_checked_by_the_server_and_relayed_to_the_others()
    {
        using var rig = Rig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) });
        rig.StartWithClients(2);
        var walker = SpawnOnServer(rig, WalkerPath, owner: 1);
        // The check runs on the server's copy, and what it returns replaces the owner's proposal.
        // The owner's (4, 30) becomes (4, 10), and that is also what the other client receives.
        walker.GetComponent<OwnerNetworkTransform>()!.ServerCheck = (sender, previous, proposed) => Vector2.Clamp(proposed, new Vector2(-10), new Vector2(10));
        rig.Net.StepSeconds(0.3);
        var mine = rig.Spawner(rig.Net.Clients[0]).SpawnedObjects[walker.NetworkObjectId];
        var theirs = rig.Spawner(rig.Net.Clients[1]).SpawnedObjects[walker.NetworkObjectId];
        mine.Transform.Position = new Vector3(4, 30, 0);
        rig.Net.StepSeconds(0.5);
        Assert.Equal(new Vector3(4, 10, 0), walker.Transform.Position);
        Assert.Equal(4f, theirs.Transform.Position.X, 3);
        Assert.Equal(10f, theirs.Transform.Position.Y, 3);

        // Client 2 is not the owner: its positions are refused.
        theirs.GetComponent<OwnerNetworkTransform>()!.Teleport(new Vector2(-5, -5));
        rig.Net.StepSeconds(0.3);
        Assert.Equal(new Vector3(4, 10, 0), walker.Transform.Position);
    }
}

/// <summary>
/// Tests how several transforms are packed into one message: what the server does with entries it
/// must refuse, and whether clients with different sets of visible objects still get the right
/// positions.
/// </summary>
public class TransformRunTests
{
    [Fact]
    public void A_run_of_snapshots_skips_entries_it_may_not_apply_and_applies_the_rest()
    {
        using var rig = new ObjectRig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) });
        const string walkerPath = "templates/walker.template.json";
        rig.Files.Add(walkerPath, """{"root": {"name": "Walker", "components": [{"type": "NetworkObject"}, {"type": "OwnerNetworkTransform"}]}}""");
        rig.StartWithClients(1);
        var server = rig.Net.Server;
        // Joins after one ordinary client and so becomes client 2, the owner of the second walker
        // below.
        var raw = rig.Net.AddRawClient();
        rig.Net.StepUntil(() => raw.Connected);
        raw.Send(Frames.ConnectionRequest([]));
        rig.Net.Step(3);
        var world = rig.World(server);
        NetworkObject Walker(ulong owner)
        {
            var obj = world.ProjectContainer.InstantiateTemplateAt(world.Templates.Load(walkerPath), Vector3.Zero, Quaternion.Identity).GetComponent<NetworkObject>()!;
            obj.SpawnWithOwnership(owner);
            return obj;
        }
        var others = Walker(1);
        var mine = Walker(2);
        rig.Net.Step(3);

        // [tick] then groups: [control: first object id difference, zig-zag, times two, plus one when a count follows]
        // [count if more than one][head: flags | behaviour << 4] then [x][y] for each of count consecutive ids, in thousandths.
        var w = Platform.Net.Serialization.FastBufferWriter.Growable();
        w.WriteVarUInt32(50);
        // The unsigned subtraction wraps when ids go down, and the cast turns it into a negative
        // number. From 999 to 5 the difference is -994, which zig-zags to 1987 and is written as
        // 3974, or 3975 when a count follows. The caller passes the last id of the preceding group
        // as previous.
        void Group(ulong previous, ulong first, byte head, params (int X, int Y)[] positions)
        {
            var many = positions.Length > 1;
            w.WriteVarUInt64(Platform.Net.Serialization.ZigZag.Encode((long)(first - previous)) << 1 | (many ? 1UL : 0));
            if (many) w.WriteByte((byte)positions.Length);
            w.WriteByte(head);
            foreach (var (x, y) in positions)
            {
                w.WriteVarInt64(x);
                w.WriteVarInt64(y);
            }
        }
        // The two-entry group below covers consecutive ids, so it reaches both walkers only if
        // they were spawned with neighbouring ids.
        Assert.Equal(others.NetworkObjectId + 1, mine.NetworkObjectId);
        Group(0, 999, 0, (1000, 1000));                                      // unknown object
        // The first pair is for client 1's walker and is refused; the second is for the sender's
        // own. The reader must consume the refused pair to stay aligned.
        Group(999, others.NetworkObjectId, 0, (3000, 3000), (500, 500));       // someone else's, then its own in one group
        // The behaviour number sits in the upper four bits of the head byte, so 1 << 4 addresses
        // behaviour 1 with no flags set. The previous id is the sender's own walker because the
        // group before ended there.
        Group(mine.NetworkObjectId, mine.NetworkObjectId, 1 << 4, (0, 0));     // no behaviour 1 on it
        Group(mine.NetworkObjectId, mine.NetworkObjectId, 0, (2500, -1250));   // its own again: the newest applied
        raw.Send(Frames.Message(16, w.ToArray()));
        rig.Net.Step(3);

        // 2500 and -1250 thousandths. Reaching this value proves that the reader kept its place
        // through the refused entries before it.
        Assert.Equal(new Vector3(2.5f, -1.25f, 0), mine.Transform.Position);
        Assert.Equal(Vector3.Zero, others.Transform.Position);
        foreach (var expected in new[] { "unknown object 999", "not its authority", "unknown behaviour 1" })
            Assert.Contains(server.Warnings, m => m.Contains(expected));
    }

    // 300: groups of consecutive ids longer than a count byte holds, spread over several frames.
    [Theory]
    [InlineData(40)]
    [InlineData(300)]
    public void Clients_that_see_everything_share_encoded_runs_and_the_others_get_their_own(int count)
    {
        // 300 consecutive ids do not fit one group's count byte, which holds at most 255, while 40
        // do. The ids must come out right in both cases.
        using var rig = new ObjectRig(new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(20) });
        const string ballPath = "templates/ball.template.json";
        rig.Files.Add(ballPath, """{"root": {"name": "Ball", "components": [{"type": "NetworkObject"}, {"type": "NetworkTransform"}]}}""");
        rig.StartWithClients(2);
        var world = rig.World(rig.Net.Server);
        foreach (var peer in rig.Net.Clients) rig.Spawner(peer).RegisterTemplate(rig.World(peer).Templates.Load(ballPath));
        var balls = Enumerable.Range(0, count).Select(_ =>
        {
            var obj = world.ProjectContainer.InstantiateTemplateAt(world.Templates.Load(ballPath), Vector3.Zero, Quaternion.Identity).GetComponent<NetworkObject>()!;
            obj.Spawn();
            return obj;
        }).ToList();
        rig.Net.Step(3);
        // Gives client 2 a gap at the eighth ball while client 1 still sees the complete set, so
        // one encoding cannot serve both. The steps before it let the spawns go out first.
        Assert.True(balls[7].NetworkHide(2));
        for (var step = 0; step < 30; step++)
        {
            // Neighbouring balls are one unit apart on both axes, so a position assigned to the
            // wrong id is off by at least a whole unit. On the last step ball 10 stands at (12.9,
            // -10).
            for (var i = 0; i < balls.Count; i++) balls[i].Transform.Position = new Vector3(i + step * 0.1f, -i, 0);
            rig.Net.Step();
        }
        rig.Net.StepSeconds(0.5);
        foreach (var peer in rig.Net.Clients)
        {
            foreach (var ball in balls)
            {
                if (!rig.Spawner(peer).SpawnedObjects.TryGetValue(ball.NetworkObjectId, out var seen))
                {
                    // A missing object is accepted just for the hidden ball on client 2; any other
                    // gap is a failure.
                    Assert.True(peer.Manager.LocalClientId == 2 && ball == balls[7]);
                    continue;
                }
                // Compared to two decimals, far finer than the one-unit spacing between balls.
                Assert.Equal(ball.Transform.Position.X, seen.Transform.Position.X, 2);
                Assert.Equal(ball.Transform.Position.Y, seen.Transform.Position.Y, 2);
            }
        }
    }
}
