/*
 * Runs five simulated seconds of refused calls from one client against a two-client rig, once for
 * each kind of call named by Floods. Each pass sends a frame's share of calls on the attacker's
 * side and then steps the rig, so the server handles them under the test clock. Log counts taken
 * before the flood separate its output from earlier lines in the shared log. Afterwards the test
 * checks the size and shape of what was logged, the attacker's removal with its logged reason, and
 * that the bystander still has its connection and avatar.
 */
using System.Text;
using Game.Net.Server;
using Game.Net.Server.Router;
using Game.Player;
using Game.Player.Animation;
using Game.Tests.Player.Movement;
using Game.Tests.Telemetry;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Transports;

namespace Game.Tests.Net;

/// <summary>One admitted client floods the city server with calls it refuses; a bystander plays on.</summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class PeerFloodTests
{
    private const int CallsPerSecond = 10_000;
    private const double FloodSeconds = 5;

    /// <summary>
    /// Gives every client id a user, 1 becoming "user-1", so a lookup here never fails and a
    /// refusal has to come from another check.
    /// </summary>
    private sealed class Everyone : IAdmissionRecords
    {
        public bool TryGetUserId(ulong clientId, out string userId)
        {
            userId = "user-" + clientId;
            return true;
        }
    }

    /// <summary>A call on another client's avatar, sent as raw frame bytes (our own client refuses to send it).</summary>
    private static byte[] TeleportOn(NetworkObject avatar, int callIndex)
    {
        // The body is built first because the frame puts its byte length before it, and that is
        // known only once the variable-length numbers are written.
        var w = FastBufferWriter.Growable();
        w.WriteVarUInt64(avatar.NetworkObjectId);
        w.WriteVarUInt32((uint)callIndex);
        w.WriteSingle(1);
        w.WriteSingle(2);
        var body = w.ToArray();
        var frame = FastBufferWriter.Growable();
        frame.WriteByte(12); // a run of calls
        frame.WriteVarUInt32((uint)body.Length);
        frame.WriteBytes(body);
        return frame.ToArray();
    }

    /// <summary>
    /// These names pick the case in Call; "unknown route" has no case of its own and falls to the
    /// default, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> Floods() => ["teleport", "speed factor", "animation name", "someone else's avatar", "unknown route"];

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_flood_of_refused_calls_keeps_the_log_small_and_ends_the_sender_while_a_bystander_stays(string flood)
    {
        _ = SharedLog.Capture;
        using var rig = new MoveRig(clients: 2);
        var (attacker, bystander) = (rig.Clients[0], rig.Clients[1]);
        var admissions = new Everyone();
        using var serverRouter = new NetworkRouter(() => rig.Server.Manager, admissions, rig.Server.Driver.Loop);
        serverRouter.Attach(rig.Server.Manager);
        serverRouter.RegisterHandler<int>(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, (_, _) => { });
        using var attackerRouter = new NetworkRouter(() => attacker.Manager, admissions);
        // This is the attacker's own copy of the bystander's avatar, so the id and call number in
        // the raw frame are those the attacker can see.
        var theirs = attacker.Spawner.SpawnedObjects.Values.First(o => o.IsPlayerObject && o.OwnerClientId == bystander.Id);
        // The wire's call number is the object's own; its call table is internal to the framework.
        var calls = (IEnumerable<RpcBase>)typeof(NetworkObject).GetField("Calls", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(theirs)!;
        var raw = TeleportOn(theirs, calls.First(c => c.Name == "TeleportServerRpc").CallIndex);
        var attackerId = attacker.Id;

        void Call()
        {
            switch (flood)
            {
                case "teleport": attacker.Own<LocalInputManager>().TeleportServerRpc(3f, 4f); break;
                case "speed factor": attacker.Own<LocalInputManager>().ChangMultipleSpeedServerRpc(50f); break;
                // The text holds a line break followed by what looks like a server log line; the
                // check after the flood fails if it reaches the log unescaped.
                case "animation name": attacker.Own<AnimationController>().PlayCustomAnimationServerRpc("../x\n[CityServer] Listening on port 7777 for city 0.", 1f); break;
                case "someone else's avatar": attacker.Manager.NetworkTransport.Send(0, raw, NetworkDelivery.ReliableOrdered); break;
                default: attackerRouter.SendToServer("no.such.route\n[CityServer] Listening on port 7777 for city 0.", 1); break;
            }
        }

        var gameLines = SharedLog.Lines.Count;
        var engineLines = rig.Server.Logs.Records.Count;
        // The cast drops any fraction, so the real rate can fall slightly below CallsPerSecond.
        var perFrame = (int)(CallsPerSecond * Platform.Core.Frame.ManualFrameDriver.DefaultFrameDelta);
        var frames = (int)(FloodSeconds / Platform.Core.Frame.ManualFrameDriver.DefaultFrameDelta);
        for (var f = 0; f < frames; f++)
        {
            // Sending stops once the attacker is cut off, but the rig goes on stepping for all
            // frames, so the bystander has to last the whole flood.
            if (attacker.Manager.IsConnectedClient) attacker.Run(() => { for (var i = 0; i < perFrame; i++) Call(); });
            rig.Step();
        }

        var written = SharedLog.Lines.Skip(gameLines).Concat(rig.Server.Logs.Records.Skip(engineLines).Select(r => r.Message)).ToList();
        var bytes = written.Sum(l => Encoding.UTF8.GetByteCount(l) + 1);
        Assert.True(bytes <= 100 * 1024, $"{bytes} bytes of log in {written.Count} lines");
        Assert.DoesNotContain(written, l => l.Contains("\n[CityServer]", StringComparison.Ordinal));
        Assert.False(rig.Server.Manager.ConnectedClients.ContainsKey(attackerId));
        Assert.Contains(rig.Server.Logs.Records, r => r.Message.Contains($"disconnecting client {attackerId}: too many refused calls"));
        Assert.True(bystander.Manager.IsConnectedClient);
        Assert.Contains(rig.Server.Spawner.SpawnedObjects.Values, o => o.IsPlayerObject && o.OwnerClientId == bystander.Id);
    }
}
