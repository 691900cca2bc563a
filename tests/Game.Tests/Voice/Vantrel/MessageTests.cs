/*
 * Checks how voice messages are encoded, sent, parsed and handed to route handlers. The sending
 * tests compare encoded bytes with literal JSON and show that a missing or destroyed connector
 * turns a send into a quiet no-op. The receiving tests register callbacks on a rig's Receiver,
 * feed it raw bodies through OnMain, then look at which callbacks ran and what the capture log
 * holds. Registration comes before the body, because a message reaches just the handlers present
 * when its dispatch begins.
 */
using System.Text;
using Game.Voice.Vantrel;
using Newtonsoft.Json.Linq;
using Platform.Core.Logging;
using Platform.Engine.Scene;

namespace Game.Tests.Voice.Vantrel;

public sealed class MessageTests
{
    /// <summary>
    /// Each row is a route, a payload and the exact JSON expected. Route comes before data, an
    /// empty string stays a JSON string, and an unset member is written as null instead of being
    /// left out, as the channel/left row shows.
    /// </summary>
    public static TheoryData<string, object, string> WrittenForms => new()
    {
        { Routes.Heartbeat, "", "{\"route\":\"heartbeat\",\"data\":\"\"}" },
        { Routes.ChannelJoin, new ClientHandler.JoinData { channel = "public" }, "{\"route\":\"channel/join\",\"data\":{\"channel\":\"public\"}}" },
        { Routes.ChannelLeft, new ClientHandler.JoinData(), "{\"route\":\"channel/left\",\"data\":{\"channel\":null}}" },
        { Routes.SignIn, new Connector.SignInModel { metadata = "7" }, "{\"route\":\"auth/sign-in\",\"data\":{\"metadata\":\"7\"}}" },
    };

    [Theory]
    [MemberData(nameof(WrittenForms))]
    public void Messages_are_written_in_their_exact_form_as_utf8_without_a_byte_order_mark(string route, object data, string expected)
    {
        // Comparing bytes and not parsed JSON makes member order and spacing part of the contract.
        // GetBytes adds no byte order mark, so a mark from the encoder would shift the array and
        // put 0xEF where the brace belongs.
        var bytes = Sender.Encode(route, data);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), bytes);
        Assert.Equal((byte)'{', bytes[0]);
    }

    [Fact]
    public async Task Sending_without_a_connector_or_through_a_destroyed_one_writes_and_reports_nothing()
    {
        // A loop on which no connector was made: the engine exists but its Connector is null, and
        // the send must return a task that has already finished, not one that waits for a
        // connection.
        using (var bare = new Platform.Core.Frame.ManualFrameDriver())
        {
            var engine = VantrelEngine.For(bare.Loop);
            Assert.Null(engine.Connector);
            Assert.True(Sender.SendAsync(engine, Routes.Heartbeat, "").IsCompletedSuccessfully);
        }

        await using var rig = VantrelRig.WithDouble();

        var connection = await rig.ConnectAsync();
        // Destroying the object clears engine.Connector, yet rig.Connector still refers to the
        // destroyed component. Both overloads are therefore tried: one looks the connector up
        // through the engine, the other is handed the dead one directly.
        rig.OnMain(() => EngineObject.DestroyImmediate(rig.Object));
        Assert.Null(rig.Engine.Connector);
        await Sender.SendAsync(rig.Engine, Routes.ChannelJoin, new ClientHandler.JoinData { channel = "public" });
        await Sender.SendAsync(rig.Connector, Routes.ChannelJoin, new ClientHandler.JoinData { channel = "public" });
        // The checks below are about things that did not happen, so frames and background work
        // first get a chance to deliver a message sent by mistake. The sign-in seen at the server
        // end comes from ConnectAsync.
        rig.Driver.Step(3);
        VantrelRig.Settle();
        Assert.Equal([Routes.SignIn], connection.Received.Select(f => f.Route));
        Assert.Empty(rig.Errors);
        Assert.DoesNotContain(rig.Capture.Records, r => r.Level != LogLevel.Info);
    }
}

public sealed class RouteTableTests
{
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"route\":\"\",\"data\":1}")]
    [InlineData("null")]
    [InlineData("   ")]
    public async Task A_message_without_a_route_is_dropped_without_a_line(string body)
    {
        await using var rig = VantrelRig.Create();
        var calls = 0;
        // Registered under the empty route on purpose: if a body without a route were dispatched
        // as route "", this counter would show it.
        rig.Receiver.Register("", _ => calls++);
        rig.OnMain(() => rig.Receiver.ReceiveData(body));
        Assert.Equal(0, calls);
        Assert.Empty(rig.Capture.Records);
    }

    /// <summary>
    /// The three ways to be invalid: valid JSON that is an array, text that is no JSON, and a
    /// complete object followed by more text. The last names a registered route, so the count of 0
    /// proves that trailing text rejects the whole body.
    /// </summary>
    [Theory]
    [InlineData("[{\"route\":\"heartbeat\"}]")]
    [InlineData("not json")]
    [InlineData("{\"route\":\"heartbeat\"} trailing")]
    public async Task A_body_that_is_not_a_message_object_gives_one_warning_with_the_parsers_message_only(string body)
    {
        await using var rig = VantrelRig.Create();
        var calls = 0;
        rig.Receiver.Register(Routes.Heartbeat, _ => calls++);
        rig.OnMain(() => rig.Receiver.ReceiveData(body));
        var record = Assert.Single(rig.Capture.Records);
        Assert.Equal(LogLevel.Warning, record.Level);
        Assert.StartsWith("[Vantrel] Invalid manager message: ", record.Message);
        Assert.DoesNotContain(body, record.Message);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task Peer_caused_warnings_are_escaped_and_limited_per_window()
    {
        await using var rig = VantrelRig.Create();
        rig.OnMain(() =>
        {
            // The control character U+0001 stands where a value belongs, so parsing fails on every
            // pass. The line break and the U+202E direction mark sit in the body so that the
            // checks below can show neither reaches a log line raw.
            for (var i = 0; i < 20; i++) rig.Receiver.ReceiveData("{\"route\":\"a\",\n\"x\u202e\":\u0001}");
        });
        var lines = rig.Lines(LogLevel.Warning, "[Vantrel] Invalid manager message: ").ToArray();
        Assert.Equal(PeerLogLimiter.LinesPerWindow, lines.Length);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.All(lines, l => Assert.DoesNotContain('\u202e', l));

        // Suppressed lines are reported only once the window has passed and another bad message of
        // that kind arrives. Of the 20 bodies 5 were logged, which leaves the 15 named in the
        // summary.
        rig.Driver.StepFor(PeerLogLimiter.WindowSeconds, Platform.Core.Frame.TimeKind.Realtime);
        rig.OnMain(() => rig.Receiver.ReceiveData("[]"));
        Assert.Contains("[Vantrel] 15 more lines of kind invalid-message were not logged", rig.Capture.Records.Select(r => r.Message));
    }

    [Fact]
    public async Task Member_names_match_in_any_case_but_route_values_match_exactly()
    {
        await using var rig = VantrelRig.Create();
        var seen = new List<JToken?>();
        rig.Receiver.Register(Routes.Heartbeat, seen.Add);
        rig.OnMain(() =>
        {
            // ROUTE and Data are accepted as member names, while the value "Heartbeat" in the next
            // body matches no handler. That unmatched route is dropped without a log record, hence
            // the empty log at the end.
            rig.Receiver.ReceiveData("{\"ROUTE\":\"heartbeat\",\"Data\":{\"n\":1}}");
            rig.Receiver.ReceiveData("{\"route\":\"Heartbeat\",\"data\":2}");
        });
        var data = Assert.Single(seen);
        Assert.Equal(1, (int)data!["n"]!);
        Assert.Empty(rig.Capture.Records);
    }

    [Fact]
    public async Task Handlers_of_a_route_run_in_registration_order_and_one_that_throws_does_not_stop_the_next()
    {
        await using var rig = VantrelRig.Create();
        var order = new List<string>();
        rig.Receiver.Register(Routes.SignIn, _ =>
        {
            order.Add("udp");
            throw new InvalidOperationException("udp broke\non two lines");
        });
        rig.Receiver.Register(Routes.SignIn, d => order.Add("voice " + (string?)d!["token"]));
        rig.OnMain(() => rig.Receiver.ReceiveData("{\"route\":\"auth/sign-in\",\"data\":{\"token\":\"t\"}}"));
        Assert.Equal(["udp", "voice t"], order);
        var record = Assert.Single(rig.Capture.Records);
        Assert.Equal(LogLevel.Exception, record.Level);
        Assert.StartsWith("[Vantrel] Handler of route auth/sign-in failed: InvalidOperationException: udp broke\\u000aon two lines", record.Message);
    }

    [Fact]
    public async Task Registration_is_by_route_and_callback_and_changes_during_dispatch_apply_from_the_next_message()
    {
        await using var rig = VantrelRig.Create();
        var calls = new List<string>();
        Action<JToken?> once = _ => calls.Add("once");
        rig.Receiver.Register("x", once);
        rig.Receiver.Register("x", once);
        rig.Receiver.Register(null, once);
        rig.Receiver.Register("x", null);
        Assert.Single(rig.Receiver.Entries, e => e.Key == "x");
        // One Unregister is enough after two equal Register calls, so the second call added
        // nothing. The null route and null callback before it are accepted without an exception.
        rig.Receiver.Unregister("x", once);
        Assert.DoesNotContain(rig.Receiver.Entries, e => e.Key == "x");

        Action<JToken?> late = _ => calls.Add("late");
        // Declared before it is assigned so that the lambda can name itself when it unregisters.
        Action<JToken?> first = null!;
        first = _ =>
        {
            calls.Add("first");
            rig.Receiver.Register("x", late);
            rig.Receiver.Unregister("x", first);
        };
        rig.Receiver.Register("x", first);
        rig.OnMain(() =>
        {
            // While this message is dispatched, the handler adds late and removes itself. Late
            // must not run yet, so the list still holds just "first"; the second message then
            // finds late alone.
            rig.Receiver.ReceiveData("{\"route\":\"x\"}");
            Assert.Equal(["first"], calls);
            rig.Receiver.ReceiveData("{\"route\":\"x\"}");
        });
        Assert.Equal(["first", "late"], calls);
    }
}
