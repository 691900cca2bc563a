/*
 * Checks the router that carries typed JSON messages between clients and server: the frame layout,
 * the registering and calling of handlers, what is logged, and how malformed frames are refused.
 * Most tests hand bytes built by Frame straight to OnCustomMessageReceived or TryDecode, without a
 * network. The last one sends the same hostile frames and two valid messages through MiniNet and
 * checks that the sender's identity comes from the admission records, not from the payload.
 */
using System.Buffers.Binary;
using System.Text;
using Game.Net.Server;
using Game.Net.Server.Router;
using Newtonsoft.Json;
using Platform.Net.Serialization;
using Platform.Net.Session;

namespace Game.Tests.Fleet;

public sealed class NetworkRouterTests
{
    public sealed record CollectItem([property: JsonProperty("eventId")] int EventId, [property: JsonProperty("userId")] string UserId);

    /// <summary>
    /// Maps a client id to its user; a client that is missing from the map counts as not admitted.
    /// </summary>
    private sealed class Admissions : IAdmissionRecords
    {
        public readonly Dictionary<ulong, string> Map = [];
        public bool TryGetUserId(ulong clientId, out string userId) => Map.TryGetValue(clientId, out userId!);
    }

    private static byte[] Frame(string route, string json)
    {
        // Two bytes for each UTF-16 character plus two 4-byte length fields. With a 19-character
        // route and a 40-character payload that is 59 * 2 + 8 = 126. Encode must report exactly
        // this size.
        var bytes = new byte[(route.Length + json.Length) * 2 + 8];
        Assert.Equal(bytes.Length, NetworkRouter.Encode(route, json, bytes));
        return bytes;
    }

    /// <summary>
    /// Named methods instead of lambdas, because unregistering relies on delegate equality, which
    /// means the same method on the same object. A throws after recording, to show that a failing
    /// handler does not keep B from running.
    /// </summary>
    private sealed class Handlers
    {
        public readonly List<string> Seen = [];
        public void A(ulong sender, CollectItem item) { Seen.Add("A" + item.EventId); throw new InvalidOperationException("first fails"); }
        public void B(ulong sender, CollectItem item) => Seen.Add("B" + item.EventId);
    }

    [Fact]
    public void Wire_size_handler_order_errors_and_unregistering_equal_handlers()
    {
        Assert.Equal(126, Frame(new string('r', 19), new string('p', 40)).Length);
        var admissions = new Admissions { Map = { [5] = "user-5" } };
        var log = new CaptureLog();
        var router = new NetworkRouter(() => null, admissions, log: log);
        var h = new Handlers();
        router.RegisterHandler<CollectItem>("r1", h.A);
        router.RegisterHandler<CollectItem>("r1", h.B);
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r1", """{"eventId":1,"userId":"x"}""")));
        Assert.Equal(["A1", "B1"], h.Seen);
        // An exception thrown by a handler is logged with the same text as a payload that cannot
        // be parsed, so this line does not prove that the JSON was bad.
        Assert.Contains("ERROR Error deserializing message for route r1: first fails", log.Lines);

        router.UnregisterHandler<CollectItem>("r1", new Handlers().A); // another object: not equal
        router.UnregisterHandler<CollectItem>("r1", h.A);               // a new delegate of the same method and object
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r1", """{"eventId":2,"userId":"x"}""")));
        Assert.Equal(["A1", "B1", "B2"], h.Seen);

        router.RegisterHandler<CollectItem>("r2", h.B); // one handler on two routes: only the second wrapper is recorded
        // The record kept for B now belongs to r2, so this removes it there and leaves the one on
        // r1 in place: event 3 still reaches B, event 4 does not.
        router.UnregisterHandler<CollectItem>("r2", h.B);
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r1", """{"eventId":3,"userId":"x"}""")));
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r2", """{"eventId":4,"userId":"x"}""")));
        Assert.Equal(["A1", "B1", "B2", "B3"], h.Seen);

        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("nowhere", "{}")));
        Assert.Contains("[NetworkRouter] No handler registered for route: nowhere", log.Lines);
        // The payload is well framed but does not fit the record; the failure is logged and does
        // not escape from the call.
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r1", "{\"eventId\":\"not a number\"}")));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR Error deserializing message for route r1:"));
        // A payload of 1000 blanks must be cut in the log: the whole line, prefix included, stays
        // under 320 characters.
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r1", new string(' ', 1000))));
        Assert.Contains(log.Lines, l => l.StartsWith("[NetworkRouter] Received message for route: r1 \nPayload: ") && l.Length < 320);
    }

    [Fact]
    public void Route_and_payload_texts_are_logged_escaped_and_cut_so_they_cannot_forge_lines()
    {
        // Begins with a line break, so if it were logged raw, the rest would look like a genuine
        // line from the server.
        const string forged = "\n[CityServer] Listening on port 7777 for city 0.";
        var admissions = new Admissions { Map = { [5] = "user-5" } };
        var log = new CaptureLog();
        var router = new NetworkRouter(() => null, admissions, log: log);
        router.RegisterHandler<CollectItem>("r1", (_, _) => { });
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("nowhere" + forged, "{}")));
        // Carries the forged text twice: inside the JSON as an escaped line break, and after the
        // closing brace as a real one. The log has to show both on the payload's own line.
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r1", "{\"eventId\":1,\"userId\":\"" + forged.Replace("\n", "\\n") + "\"}" + forged)));
        router.OnCustomMessageReceived(5, new FastBufferReader(Frame("r1" + new string('x', 200), "{}")));

        // The verbatim string holds a backslash and an n, not a line break: this is the escaped
        // form that the log must contain.
        Assert.Contains(@"[NetworkRouter] No handler registered for route: nowhere\n[CityServer] Listening on port 7777 for city 0.", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("\n[CityServer]", StringComparison.Ordinal));
        // The break between route and payload is the router's own and stays real; just the breaks
        // coming from the message are escaped.
        Assert.Contains(log.Lines, l => l.StartsWith("[NetworkRouter] Received message for route: r1 \nPayload: ") && l.Contains(@"\n[CityServer]"));
        // The route has 202 characters, so it must be cut and end in an ellipsis.
        Assert.Contains(log.Lines, l => l.StartsWith("[NetworkRouter] No handler registered for route: r1xxx") && l.EndsWith('…') && l.Length < 120);
    }

    /// <summary>
    /// Each row breaks one property of a frame. In the good frame, bytes 0 to 3 hold the route
    /// length, 4 and 5 the single character r, and the payload length starts at 6, which is why it
    /// is overwritten at that offset.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile()
    {
        var good = Frame("r", """{"eventId":1,"userId":"u"}""");
        var routeMax = (byte[])good.Clone();
        // The largest 32-bit value makes a length check that multiplies or adds in 32 bits wrap
        // around, so it tests more than a merely large number would.
        BinaryPrimitives.WriteUInt32LittleEndian(routeMax, 0xFFFFFFFF);
        var payloadBeyond = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(payloadBeyond.AsSpan(6), 1000);
        // The lengths inside this frame are consistent; one character above the cap is the sole
        // reason to refuse it.
        var overCap = Frame("r", new string('x', NetworkRouter.MaxPayloadChars + 1));
        return new()
        {
            { "route length 0xFFFFFFFF", routeMax },
            { "payload beyond the bytes", payloadBeyond },
            { "payload over its cap", overCap },
            { "truncated", good[..^3] },
            { "trailing bytes", [.. good, 0, 0] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_frames_are_dropped_and_logged(string name, byte[] frame)
    {
        Assert.False(NetworkRouter.TryDecode(frame, out _, out _, out var error), name);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Over_loopback_routed_messages_reach_handlers_with_the_admitted_identity_and_bad_frames_do_not_stop_the_server()
    {
        using var net = new MiniNet();
        var admissions = new Admissions();
        var log = new CaptureLog();
        var server = new NetworkRouter(() => net.Server, admissions, net.ServerDriver.Loop, log);
        server.Attach(net.Server);
        net.Start(2);
        var (admitted, stranger) = (net.Clients[0], net.Clients[1]);
        // Client ids are known once Start has returned with both clients connected, so the record
        // is added here. The second client stays without one on purpose.
        admissions.Map[admitted.LocalClientId] = "real-user";
        var received = new List<(ulong Sender, string Bound, CollectItem Item)>();
        server.RegisterHandler<CollectItem>(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, (sender, item) =>
        {
            // Looks the user up by sender id, the way a handler should, so that the bound name can
            // be compared with the one the payload claims.
            Assert.True(server.TryGetSenderUserId(sender, out var bound));
            received.Add((sender, bound, item));
        });

        void Raw(NetworkManager from, byte[] frame)
        {
            // One hostile frame is empty, so the writer is given room for at least one byte.
            // WriteBytes adds the frame as it is, past the checks of Encode.
            var w = FastBufferWriter.Fixed(Math.Max(1, frame.Length));
            w.WriteBytes(frame);
            from.CustomMessagingManager.SendNamedMessage(NetworkRouter.CustomMessageName, 0, w);
        }

        var routerOf = (NetworkManager c) => new NetworkRouter(() => c, admissions, log: new CaptureLog());
        foreach (var row in Hostile()) Raw(admitted, (byte[])row[1]);
        // The stranger claims the admitted user's name and must still be dropped, while the
        // admitted client's message with a foreign name arrives bound to real-user.
        routerOf(stranger).SendToServer(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, new CollectItem(8, "real-user"));
        routerOf(admitted).SendToServer(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, new CollectItem(9, "someone-else"));
        net.StepUntil(() => received.Count == 1);
        // Ten more frames give a wrongly accepted message time to arrive before the single-item
        // check.
        net.Step(10);

        var got = Assert.Single(received);
        Assert.Equal((admitted.LocalClientId, "real-user", 9, "someone-else"), (got.Sender, got.Bound, got.Item.EventId, got.Item.UserId));
        Assert.True(net.Server.IsServer);
        // Lines per sender and kind are the session's budget.
        Assert.Equal(net.Server.NetworkConfig.BadInputLogsPerWindow, log.Count(l => l.StartsWith($"[NetworkRouter] Dropped a frame from client {admitted.LocalClientId}")));
        // The stranger sent one message, so exactly one line names the missing admission record.
        Assert.Equal(1, log.Count(l => l.Contains($"client {stranger.LocalClientId}: sender has no admission record")));
        var noServer = new CaptureLog();
        // Without a manager, sending logs a message and returns; it does not throw.
        new NetworkRouter(() => null, admissions, log: noServer).SendToServer("r", 1);
        Assert.Contains("Cannot send message: NetworkManager is not running or client is not connected.", noServer.Lines);
    }
}
