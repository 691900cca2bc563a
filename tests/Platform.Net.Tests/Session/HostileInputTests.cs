/*
 * Attacks a running server with broken, mistimed, oversized and randomly damaged frames, and
 * checks that it drops or refuses them while well-behaved clients stay served. Raw clients bypass
 * the normal client code and send bytes as given, so a test decides itself whether a connection
 * request comes first. Time and delivery move only when the rig is stepped, so each send must be
 * followed by steps before its effect can be asserted.
 */
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Tests.Support;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Session;

public class HostileInputTests
{
    private static readonly InMemoryNetworkConditions Lan = new() { Latency = TimeSpan.FromMilliseconds(10) };

    /// <summary>
    /// Builds a named message by hand: the body is the 32-bit hash of the name followed by the
    /// payload, wrapped as message kind 4.
    /// </summary>
    private static byte[] Named(string name, params byte[] payload)
    {
        var body = FastBufferWriter.Growable();
        body.WriteUInt32(Platform.Core.Hashing.StableHash.Hash32(name));
        body.WriteBytes(payload);
        return Frames.Message(4, body.ToArray());
    }

    /// <summary>
    /// Hand-written arrays start with the kind byte and then a packed length: 0x40 claims 64 bytes
    /// where two follow, and FF FF FF 7F claims 268,435,455. The two "echo" cases are well framed
    /// and fail only inside the handler's ReadString, with a count of 255 and of -1.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames() => new()
    {
        { "length beyond the bytes left", [4, 0x40, 1, 2] },
        { "length above the cap", [4, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "packed length that never ends", [4, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "unknown message kind", Frames.Message(200, 1, 2, 3) },
        { "kind zero", Frames.Message(0) },
        { "second connection request", Frames.ConnectionRequest([1]) },
        { "admission message from a client", Frames.Message(2, 1, 1, 1) },
        { "unknown named message", Named("nobody-listens", 1) },
        { "named message too short for its hash", Frames.Message(4, 1, 2) },
        { "string length beyond the bytes left in a handler", Named("echo", 0xFF, 0, 0, 0, 0x41, 0) },
        { "negative string count in a handler", Named("echo", 0xFF, 0xFF, 0xFF, 0xFF) },
        { "empty frame", [] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Bad_frames_are_dropped_and_logged_and_the_sender_is_still_served(string name, byte[] frame)
    {
        using var rig = new NetRig(Lan);
        rig.StartAll(1);
        var echoes = 0;
        // The count rises only after the read succeeds, so a bad "echo" frame that raises in
        // ReadString leaves it untouched.
        rig.Server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("echo", (_, r) => { r.ReadString(); echoes++; });
        var raw = rig.AddRawClient();
        rig.StepUntil(() => raw.Connected);
        // The raw client is admitted first, so the bad frame meets the rules for an established
        // connection and not those for a first message.
        raw.Send(Frames.ConnectionRequest([]));
        rig.Step(4);
        raw.Send(frame);
        var good = FastBufferWriter.Growable();
        good.WriteString("hi");
        raw.Send(Named("echo", good.ToArray()));
        rig.Step(4);
        Assert.True(rig.Server.Manager.IsServer, name);
        // Exactly one echo proves both that the bad frame was not handled and that the good one
        // sent right after it was.
        Assert.Equal(1, echoes);
        // The empty frame is exempt because it is not required to leave a warning.
        if (frame.Length > 0) Assert.NotEmpty(rig.Server.Warnings);
        Assert.True(raw.Connected);
    }

    /// <summary>
    /// These reach the server before any valid request. In the second case 0x7F claims 127 bytes of
    /// request data where two follow.
    /// </summary>
    public static TheoryData<string, byte[]> BadFirstMessages() => new()
    {
        { "a call before the request", Named("echo") },
        { "request data longer than its message", Frames.Message(1, 0x7F, 1, 2) },
        { "request with a length that never ends", Frames.Message(1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF) },
        { "an admission message from a client", Frames.Message(2, 1, 1, 1) },
        { "garbage", [0xEE, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(BadFirstMessages))]
    public void A_connection_that_opens_with_anything_but_a_sound_request_is_refused_at_once(string name, byte[] frame)
    {
        using var rig = new NetRig(Lan, configure: c => c.ConnectionApproval = true);
        // The callback approves everyone, so a refusal can only come from the frame itself.
        rig.Server.Manager.ConnectionApprovalCallback = (_, _) => Task.FromResult(ConnectionApprovalResponse.Approve());
        rig.StartAll(1);
        var raw = rig.AddRawClient();
        rig.StepUntil(() => raw.Connected);
        raw.Send(frame);
        // A tenth of a second covers the 10 ms trips each way, and the refusal must arrive within
        // it without waiting for a timeout.
        rig.StepSeconds(0.1);
        Assert.Equal("malformed connection request", raw.DisconnectReason);
        Assert.Equal(0, rig.Server.Manager.PendingConnectionCount);
        Assert.True(rig.Clients[0].Manager.IsConnectedClient, name);
    }

    [Fact]
    public void A_connection_that_never_sends_its_request_is_refused_long_before_the_handshake_limit()
    {
        using var rig = new NetRig(Lan);
        rig.StartAll(0);
        var raw = rig.AddRawClient();
        rig.StepUntil(() => raw.Connected);
        // The extra 0.2 seconds lets the refusal travel back to the client after the limit has
        // passed.
        rig.StepSeconds(rig.Server.Manager.NetworkConfig.ConnectionRequestTimeout.TotalSeconds + 0.2);
        Assert.Equal("no connection request", raw.DisconnectReason);
        Assert.True(rig.Server.Manager.NetworkConfig.ConnectionRequestTimeout < rig.Server.Manager.NetworkConfig.HandshakeTimeout);
    }

    [Fact]
    public void A_flood_of_bad_frames_ends_the_admitted_connection_with_a_reason_and_bounded_lines()
    {
        using var rig = new NetRig(Lan, configure: c => c.MaxMalformedMessages = 10);
        rig.StartAll(1);
        var raw = rig.AddRawClient();
        rig.StepUntil(() => raw.Connected);
        raw.Send(Frames.ConnectionRequest([]));
        rig.Step(3);
        // Kind 4 with a claimed length of 127 and no body. Fifty of them go well past the limit of
        // 10 set above.
        for (var i = 0; i < 50; i++) raw.Send([4, 0x7F]);
        rig.Step(5);
        Assert.Equal("malformed data", raw.DisconnectReason);
        // Logs stay bounded per connection.
        Assert.InRange(rig.Server.Warnings.Count(m => m.Contains("dropped from client 2")), 1, 6);
        // The penalty falls on the offending connection alone; the other client must notice
        // nothing.
        Assert.True(rig.Clients[0].Manager.IsConnectedClient);
    }

    [Fact]
    public void Oversized_frames_are_dropped()
    {
        using var rig = new NetRig(Lan with { MaxMessageSize = 4096 });
        rig.StartAll(1);
        var raw = rig.AddRawClient();
        rig.StepUntil(() => raw.Connected);
        // 4000 bytes fit within the 4096-byte message size, so this request is refused for the
        // size of its connection data, not of its frame.
        raw.Send(Frames.ConnectionRequest(new byte[4000]));
        rig.Step(3);
        Assert.Equal("connection data too large", raw.DisconnectReason);
    }

    [Fact]
    public void Mutated_real_frames_never_hurt_the_server_or_a_well_behaved_client()
    {
        using var rig = new NetRig(Lan);
        rig.StartAll(1);
        var served = 0;
        // Reading comes first, so a damaged text that raises is neither answered nor counted.
        rig.Server.Manager.CustomMessagingManager.RegisterNamedMessageHandler("echo", (sender, r) =>
        {
            var text = r.ReadString();
            var back = FastBufferWriter.Growable();
            back.WriteString(text);
            rig.Server.Manager.CustomMessagingManager.SendNamedMessage("echo", sender, back);
            served++;
        });
        var good = FastBufferWriter.Growable();
        good.WriteString("hello");
        // Entry 0 is the request that opens a connection. The others are damaged below; the last
        // packs two messages into one frame, so damage to one can leave the other whole.
        var recorded = new List<byte[]> { Frames.ConnectionRequest([1, 2, 3]), Named("echo", good.ToArray()), Named("echo", good.ToArray()).Concat(Named("echo", good.ToArray())).ToArray() };

        // A fixed seed repeats the same 1200 frames on every run, so a failure can be reproduced.
        var random = new Random(1234);
        for (var round = 0; round < 60; round++)
        {
            var raw = rig.AddRawClient();
            rig.Step(2);
            raw.Send(recorded[0]);
            for (var n = 0; n < 20; n++)
            {
                // The index is 1 or 2, so the request is not picked. Cloning keeps the bit flips
                // out of the recorded originals.
                var frame = (byte[])recorded[1 + random.Next(recorded.Count - 1)].Clone();
                switch (random.Next(3))
                {
                    case 0:
                        // Flips one to three random bits; the limit is drawn anew on each pass,
                        // and the first pass is certain to run.
                        for (var f = 0; f < 1 + random.Next(3); f++) frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
                        break;
                    case 1:
                        // The new length runs from 0 to one less than the old, so at least one
                        // byte is lost and the frame may end up empty.
                        frame = frame[..random.Next(frame.Length)];
                        break;
                    default:
                        var extra = new byte[random.Next(1, 40)];
                        random.NextBytes(extra);
                        frame = [.. frame, .. extra];
                        break;
                }
                raw.Send(frame);
            }
            rig.Step(2);
            raw.Transport.DisconnectLocalClient();
        }
        rig.Step(5);
        Assert.True(rig.Server.Manager.IsServer);

        var replies = 0;
        // Registered only after the storm, and exactly one intact "hello" must come back, which
        // shows the server still answers correctly.
        rig.Clients[0].Manager.CustomMessagingManager.RegisterNamedMessageHandler("echo", (_, r) => { if (r.ReadString() == "hello") replies++; });
        rig.Clients[0].Manager.CustomMessagingManager.SendNamedMessage("echo", 0, good);
        rig.StepSeconds(0.2);
        Assert.Equal(1, replies);
        Assert.True(served > 0);
    }
}
