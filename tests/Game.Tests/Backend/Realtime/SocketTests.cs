/*
 * Exercises the socket against the live loopback server: the handshake, frame dispatch, message
 * limits, and recovery from lost connections. Tests usually start from a connected harness,
 * provoke something through the server, its switches or the network flag, and pump frames until a
 * visible effect appears. Timing is judged on the manual clock, so each wait either moves it, to
 * let backoff or heartbeat run, or holds it still while real I/O arrives. Checks that something
 * did not happen come after a later frame or a stretch of clock time that would have exposed it.
 */
using System.Net.WebSockets;
using System.Text;
using Game.Backend.Realtime;
using Newtonsoft.Json.Linq;
using TestKit;

namespace Game.Tests.Backend.Realtime;

public sealed class SocketConnectionTests
{
    /// <summary>
    /// Covers both shapes of the connection frame's data, an object and the other form the server
    /// sends when the switch is off. The switch is set before Initialize because that frame is sent
    /// as soon as the client connects.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Connecting_sets_the_socket_id_header_and_announces_the_connection_once(bool dataAsObject)
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        h.Server.Switches.ConnectionDataAsObject = dataAsObject;
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        var serverId = Assert.Single(h.Server.SocketIds);
        Assert.Equal(serverId, h.Socket.SocketId);
        Assert.Equal(1, h.NewConnections);

        var call = h.Api.GetDataAsync<JToken>("api/remote-config");
        h.Run(call);
        // The last logged request is the one just made, which shows that the socket id reaches
        // REST calls as a header.
        Assert.Equal(serverId, h.Stub.Log.ForPath("api/remote-config").Last().Header("X-Socket-Id"));
    }

    [Fact]
    public async Task Frames_are_dispatched_by_name_on_the_main_thread_with_ping_answered_first()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var mainThread = Environment.CurrentManagedThreadId;
        var pingHandlerCalls = 0;
        // A plain list is enough because handlers are expected on the thread that pumps the
        // frames, which is this one; the recorded thread id verifies that.
        var seen = new List<(int Thread, string Frame)>();
        h.Socket.SubscribeEventMethod("pusher:ping", (_, _) => pingHandlerCalls++);
        h.Socket.SubscribeEventMethod("custom.event", (_, f) => seen.Add((Environment.CurrentManagedThreadId, f)));
        // A name keeps its first handler. This second registration is refused with a log line, and
        // the single entry in seen later comes from the first.
        h.Socket.SubscribeEventMethod("custom.event", (_, _) => throw new InvalidOperationException("second handler ran"));
        Assert.True(h.Log.Has("Socket.SubscribeEventMethod socketEventsName: custom.event already subscribed"));

        var id = h.Socket.SocketId;
        await h.Server.SendRawAsync("{\"event\":\"pusher:ping\",\"data\":{}}");
        h.Until(() => h.ReceivedTexts(id).Contains(Socket.PongFrame));
        // The pong was sent, yet the handler registered for pusher:ping stayed silent: the socket
        // answers pings itself and does not pass them on.
        Assert.Equal(0, pingHandlerCalls);

        await h.Server.SendRawAsync("{\"event\":\"pusher:pong\",\"data\":{}}");
        await h.Server.SendRawAsync("{\"event\":\"nobody.listens\",\"data\":{}}");
        await h.Server.SendRawAsync("not json at all");
        // Sent last on purpose. Messages on one connection arrive in order, so once this one is
        // handled the three before it have been processed and the log checks below are conclusive.
        await h.Server.SendRawAsync("{\"event\":\"custom.event\",\"data\":\"x\"}");
        h.Until(() => seen.Count == 1);
        Assert.Equal(mainThread, seen[0].Thread);
        Assert.Equal("{\"event\":\"custom.event\",\"data\":\"x\"}", seen[0].Frame);
        Assert.True(h.Log.Has("OnMessageUnhandledEvent: Name=nobody.listens"));
        Assert.True(h.Log.Has("OnMessageProcessFailed: "));
        Assert.False(h.Log.Has("OnMessageUnhandledEvent: Name=pusher:pong"));
        Assert.True(h.Socket.IsReadyToSend);
    }

    [Fact]
    public async Task A_handler_error_is_logged_and_never_reaches_the_socket()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var after = 0;
        h.Socket.SubscribeEventMethod("boom", (_, _) => throw new InvalidOperationException("handler failed"));
        h.Socket.SubscribeEventMethod("after", (_, _) => after++);
        await h.Server.SendRawAsync("{\"event\":\"boom\"}");
        // Follows the failing frame on the same connection, so its arrival shows that the receive
        // loop outlived the exception.
        await h.Server.SendRawAsync("{\"event\":\"after\"}");
        h.Until(() => after == 1);
        Assert.True(h.Log.Has("OnMessageProcessFailed: handler failed"));
        Assert.True(h.Socket.IsReadyToSend);
    }

    [Fact]
    public async Task Sending_before_the_socket_id_fails_as_not_ready()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        // The harness is started but not initialised, so there is no socket id yet. The call is
        // awaited without pumping frames, so the refusal must not depend on one.
        var error = await Assert.ThrowsAsync<WebSocketException>(() => h.Socket.SendAsync("{\"event\":\"x\"}"));
        Assert.Equal(Socket.NotReadyMessage, error.Message);
        Assert.True(h.Log.Has("SocketSendFailed: Message=" + Socket.NotReadyMessage));
    }

    [Fact]
    public async Task Split_binary_and_oversized_messages()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var got = new List<string>();
        h.Socket.SubscribeEventMethod("text.event", (_, f) => got.Add(f));

        // "سلام" is two bytes per letter: cut inside the second letter and inside the third.
        var text = "{\"event\":\"text.event\",\"data\":\"سلام\"}";
        // Byte offset of the first letter. The letters occupy start+0 to 1, +2 to 3 and +4 to 5,
        // so cuts at +3 and +5 each leave half a letter in a fragment. Decoding fragments one by
        // one would garble the text; the bytes have to be joined first.
        var start = Encoding.UTF8.GetByteCount("{\"event\":\"text.event\",\"data\":\"");
        await h.Server.SendRawAsync(text, start + 3, start + 5);
        await h.Server.SendBinaryAsync(Encoding.UTF8.GetBytes("{\"event\":\"text.event\",\"data\":\"binary\"}"));
        // The letters alone fill MaxMessageBytes, so the JSON around them pushes the message over
        // the limit.
        var big = "{\"event\":\"text.event\",\"data\":\"" + new string('a', Socket.MaxMessageBytes) + "\"}";
        await h.Server.SendRawAsync(big, 70_000, 400_000);
        await h.Server.SendRawAsync("{\"event\":\"text.event\",\"data\":\"after\"}");
        // Four messages were sent but two are expected: the split text and the final one. Had the
        // binary or the oversized message been delivered, it would have taken the second place and
        // failed the check for "after".
        h.Until(() => got.Count == 2);

        Assert.Equal(text, got[0]);
        Assert.Contains("after", got[1]);
        Assert.True(h.Log.Has("OnMessageDropped: Bytes="));
        Assert.True(h.Socket.IsReadyToSend);
        Assert.Equal(1, h.NewConnections);
    }
}

public sealed class SocketOutageTests
{
    [Fact]
    public async Task An_outage_backs_off_reports_once_and_resubscribes_after_the_restart()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        // Set before the notifier is initialised, because its private channel name ends in this
        // account's id.
        h.Profile.SetAccount(new FakeUserAccount(RealtimeHarness.UserId));
        using var notifier = new PrivateChatNotifier(h.Socket, h.Channels, h.Bus, h.Profile, h.Driver.Loop, h.Settings);
        using var remote = new RemoteConfigChangeNotifier(h.Channels, h.Socket, h.Bus, h.Ormund, h.Settings);
        h.Initialize();
        notifier.Initialize();
        remote.Initialize();
        var notifierChannel = "private-notifier." + RealtimeHarness.UserId;
        // Two channels are expected, the public one and the user's private one. Stopping the
        // server earlier would leave nothing settled to resubscribe.
        h.Until(() => h.Server.SocketIds.Count == 1 && h.Server.ChannelsOf(h.Server.SocketIds.First()).Count == 2);

        // Read before the stop so that the new server can listen where the client keeps trying.
        var port = h.Server.Port;
        await h.StopServerAsync();
        var stoppedAt = h.Now;
        // The first four delays add up to 2+4+8+16 = 30 seconds, or 36 with 20% jitter on top, so
        // 40 seconds leave room for a fifth attempt to be scheduled.
        h.Advance(40, 0.05f);
        await h.RestartServerAsync(port);
        h.Until(() => h.Socket.IsReadyToSend, 0.05f, 30);
        var readyAt = h.Now;
        var id = h.Socket.SocketId;
        h.Until(() => h.Server.ChannelsOf(id).Count == 2, 0.05f);
        // Extra time for a duplicate subscription to arrive before the frames are counted below.
        h.Advance(3, 0.1f);

        // The number is taken from just after "Time=" up to, but not including, the line's last
        // character, and parsed with a point as decimal separator whatever the machine's culture.
        var delays = h.Log.Lines.Where(l => l.StartsWith("AttemptReconnect:", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(l.IndexOf("Time=", StringComparison.Ordinal) + 5)..^1], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        Assert.True(delays.Count >= 5, string.Join(", ", delays));
        double[] expected = [2, 4, 8, 16];
        // Each delay may differ by 20% for jitter, plus 0.05 seconds: the first must lie between
        // 1.55 and 2.45, the fourth between 12.75 and 19.25.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(delays[i], expected[i] * 0.8 - 0.05, expected[i] * 1.2 + 0.05);

        // Several attempts failed during the outage, but telemetry reports the disconnect and the
        // connection error once each, not per attempt.
        Assert.Single(h.Events.State(SocketTelemetryHelper.StateValues.Disconnect));
        Assert.Single(h.Events.State(SocketTelemetryHelper.StateValues.ConnectionError));
        var reconnect = Assert.Single(h.Events.State(SocketTelemetryHelper.StateValues.Reconnect));
        // IsType demands the exact type, so a value stored as int would fail even with the right
        // number.
        var outage = Assert.IsType<long>(reconnect["disconnect_time_ms"]);
        Assert.InRange(outage, 40_000, 70_000);
        // The reported outage must match the test's own clock readings within 300 ms, which leaves
        // room for a few 50 ms frames at either end.
        Assert.InRange(outage, (long)((readyAt - stoppedAt) * 1000) - 300, (long)((readyAt - stoppedAt) * 1000) + 300);
        Assert.Equal(2, h.NewConnections);
        // Counted on the new socket id only, so subscriptions from before the outage do not
        // interfere. More than one would mean that both the reconnect and the notifiers
        // subscribed.
        Assert.Equal(1, h.ReceivedTexts(id).Count(t => t.Contains("\"channel\":\"public\"", StringComparison.Ordinal)));
        Assert.Equal(1, h.ReceivedTexts(id).Count(t => t.Contains(notifierChannel, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Without_network_a_reconnection_waits_and_then_connects_at_once()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        h.Network.Reachable = false;
        h.Until(() => h.Events.State("disconnect").Count == 1, 0.1f);
        Assert.True(h.Log.Has("Network reachability changed to NotReachable"));
        Assert.StartsWith("Network unreachable (test)", (string)h.Events.State("disconnect").Single()["error"]);
        // The server is up all this time, so only the missing network holds the reconnection back.
        h.Advance(10, 0.1f);
        Assert.Equal(1, h.NewConnections);
        h.Network.Reachable = true;
        var back = h.Now;
        // Frames run with a delta of 0, so the clock cannot advance. A reconnection that still
        // waited for a backoff delay would never become ready here.
        h.Until(() => h.Socket.IsReadyToSend);
        Assert.InRange(h.Now - back, 0, 0.5);
        Assert.Equal(2, h.NewConnections);
    }

    [Fact]
    public async Task A_silent_server_gets_one_ping_after_ten_seconds_and_is_dropped_ten_seconds_later()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        // The connection stays open but the client's pings get no answer, which leaves the
        // heartbeat as the only way to notice.
        h.Server.Switches.SwallowPings = true;
        var id = h.Socket.SocketId;
        var lastFrame = h.Now;
        // Both times are the client's own: the clock stands still while the server reads the ping.
        h.Until(() => h.Socket.LastPingTime > lastFrame, 0.05f, 30);
        var pingAt = h.Socket.LastPingTime;
        h.Until(() => h.ReceivedTexts(id).Contains(Socket.PingFrame));
        // The heartbeat checks once a second of the clock and counts from the last frame it received, which came a
        // few steps before this test's first reading of the clock.
        Assert.InRange(pingAt - lastFrame, 9.5, 11.2);
        h.Until(() => h.Log.Has("Heartbeat timeout: No response"), 0.05f, 30);
        Assert.InRange(h.Now - pingAt, 9.5, 11.2);
        // Checked after the timeout, so it covers the whole waiting period: the ping is not
        // repeated before the drop.
        Assert.Equal(1, h.ReceivedTexts(id).Count(t => t == Socket.PingFrame));
        h.Until(() => h.Events.State("disconnect").Count == 1);
        Assert.Equal(Socket.HeartbeatTimeoutReason, (string)h.Events.State("disconnect").Single()["error"]);
    }

    [Fact]
    public async Task Any_frame_after_the_ping_cancels_the_drop()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        h.Server.Switches.SwallowPings = true;
        var id = h.Socket.SocketId;
        var before = h.Now;
        h.Until(() => h.Socket.LastPingTime > before, 0.05f, 30);
        h.Until(() => h.ReceivedTexts(id).Contains(Socket.PingFrame));
        h.Advance(5);
        await h.Server.SendRawAsync("{\"event\":\"pusher_internal:subscription_count\",\"data\":{}}");
        // The clock stands still until the client has read the frame.
        h.Until(() => h.Log.Has("OnMessage: Event=pusher_internal:subscription_count"));
        // This ends 12 seconds after the ping, past the ten-second limit, but only 7 seconds after
        // the last frame. A drop still counted from the ping would have happened by now.
        h.Advance(7);
        Assert.False(h.Log.Has("Heartbeat timeout"));
        // An unchanged id shows that the connection survived; a reconnect would have brought a new
        // one.
        Assert.Equal(id, h.Socket.SocketId);
    }

    [Fact]
    public async Task A_normal_close_by_the_server_starts_a_reconnection()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        await h.Server.CloseAllAsync(WebSocketCloseStatus.NormalClosure, "bye");
        // The clock moves in 0.1 second frames so that the reconnect delay can run out. The count
        // starts at 1 from the first connection, so 2 means a completed reconnect.
        h.Until(() => h.NewConnections == 2, 0.1f);
        Assert.True(h.Log.Has("SocketClosed: Code=NormalClosure, Reason=bye"));
        h.Until(() => h.Events.State("disconnect").Count == 1);
        Assert.Equal("Closed by server: Code=NormalClosure, Reason=bye", (string)h.Events.State("disconnect").Single()["error"]);
    }

    [Fact]
    public async Task After_dispose_nothing_reconnects_and_a_second_dispose_does_nothing()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        h.Socket.Dispose();
        // The harness disposes the same socket once more at the end of the test, so repeated calls
        // have to stay harmless.
        h.Socket.Dispose();
        await h.Server.CloseAllAsync(WebSocketCloseStatus.NormalClosure, "late");
        // Seventy clock seconds exceed both the heartbeat limits and the early reconnect delays,
        // so a timer left running would show in the log or in telemetry.
        h.Advance(70, 0.25f);
        Assert.False(h.Log.Has("AttemptReconnect:"));
        Assert.Empty(h.Events.State("disconnect"));
        Assert.Equal("", h.Socket.SocketId);
    }
}
