/*
 * Exercises the control connection to the voice manager over loopback sockets: framing, connecting
 * and retrying, heartbeats and disconnecting, and then the protocol of the double that plays the
 * manager. A frame is a four-byte little-endian length followed by a UTF-8 JSON body. Connector
 * tests run through a rig whose driver moves frame time, which heartbeats, timeouts and retries
 * follow, while socket work goes on in real time. They therefore step the frame clock, wait for
 * the socket side to catch up, and only then assert. The double's own tests use no rig, only a
 * bare socket client.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Game.Voice.Vantrel;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Tools.VantrelDouble;

namespace Game.Tests.Voice.Vantrel;

internal static class Loopback
{
    /// <summary>
    /// Start of the warning logged for a failed connect attempt. Tests count these lines to know
    /// how many attempts have failed.
    /// </summary>
    public const string Failed = "[Vantrel] Manager connection failed: ";

    /// <summary>A loopback port nothing listens on.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released before it is returned, so it
        // stays unused only while no other process takes it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static string? MetadataOf(ReceivedFrame frame) => (string?)frame.Data?["metadata"];
}

public sealed class ControlFramingTests
{
    /// <summary>
    /// 1048577 is one byte more than 1 MiB. With 0 and -1, the rows cover both sides of the
    /// accepted range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1048577)]
    public async Task A_bad_length_is_a_read_failure_that_reconnects_and_signs_in_again(int length)
    {
        await using var rig = VantrelRig.WithDouble();
        rig.OnMain(rig.Engine.Sessions.StartSession);
        var first = await rig.ConnectAsync();
        // Only the length is sent, with no body, so the failure has to come from the length check
        // itself.
        await first.SendLengthAsync(length);

        var second = rig.SignedIn(2);
        rig.Until(() => !rig.Errors.IsEmpty && !rig.Disconnects.IsEmpty);
        var (error, onMain) = Assert.Single(rig.Errors);
        Assert.Equal((Connector.ReadFailed, $"Invalid manager message size: {length}", false), (error.ErrorCode, error.ErrorMessage, error.IsFatal));
        Assert.True(onMain);
        Assert.True(Assert.Single(rig.Disconnects));
        // The first frame on the new connection has to be a sign-in with the same metadata, so the
        // connector must keep it across reconnects.
        var signIn = second.Received[0];
        Assert.Equal((Routes.SignIn, VantrelRig.Metadata), (signIn.Route, Loopback.MetadataOf(signIn)));
        Assert.True(rig.Connector.IsConnect());
    }

    [Fact]
    public async Task A_frame_of_exactly_the_largest_size_is_read_and_dispatched_on_the_main_thread()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        var got = new List<(int Length, bool OnMain)>();
        rig.Receiver.Register("big", d => got.Add((((string?)d)!.Length, rig.OnMainThread)));
        var body = Frames.MessageOfSize("big", Connector.MaxMessageBytes);
        Assert.Equal(Connector.MaxMessageBytes, Encoding.UTF8.GetByteCount(body));
        await connection.SendBodyAsync(body);
        rig.Until(() => got.Count == 1);
        Assert.True(got[0].OnMain);
        // The JSON around the text takes fewer than 40 bytes, so nearly the whole frame has
        // arrived as data.
        Assert.True(got[0].Length > Connector.MaxMessageBytes - 40);
        Assert.Single(rig.Server.Connections);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task Frames_split_into_single_bytes_or_sent_together_arrive_whole_and_in_order()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        var seen = new List<string>();
        rig.Receiver.Register("n", d => seen.Add((string)d!));
        // The text has multi-byte characters, so single-byte writes also split characters. The
        // reader must collect the whole body before decoding it.
        await connection.SendAsync("n", "سلام یک", WriteMode.BytePerWrite);
        // The opposite case: one read may return bytes of several frames, and only the length
        // prefixes show where each one ends.
        await connection.SendTogetherAsync(Frames.Message("n", "2"), Frames.Message("n", "3"), Frames.Message("n", "4"));
        rig.Until(() => seen.Count == 4);
        Assert.Equal(["سلام یک", "2", "3", "4"], seen);
        Assert.Single(rig.Server.Connections);
    }

    [Fact]
    public async Task Each_frame_leaves_in_one_write_and_empty_or_oversized_payloads_write_nothing()
    {
        await using var rig = VantrelRig.WithDouble();
        await rig.ConnectAsync();
        var stream = Assert.Single(rig.Sockets.Streams);
        // Builds the expected bytes by hand: the payload length in little-endian order, then the
        // payload. A payload of 300 bytes would start with 2C 01 00 00.
        var signIn = Sender.Encode(Routes.SignIn, new Connector.SignInModel { metadata = VantrelRig.Metadata });
        var frame = new byte[4 + signIn.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, signIn.Length);
        signIn.CopyTo(frame, 4);
        Assert.Equal(1, stream.Writes);
        Assert.Equal(frame, stream.Written);

        // These calls complete without throwing or reporting an error, and the write count stays
        // at the one sign-in.
        await rig.Connector.SendAsync([]);
        await rig.Connector.SendAsync(null);
        await rig.Connector.SendAsync(new byte[Connector.MaxMessageBytes + 1]);
        Assert.Equal(1, stream.Writes);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task Sends_started_together_on_worker_threads_give_whole_frames_never_interleaved()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        // Holds the tasks back until all are created, so that their sends overlap as much as
        // possible.
        using var go = new ManualResetEventSlim();
        var sends = Enumerable.Range(0, 50).Select(i => Task.Run(async () =>
        {
            go.Wait();
            // Each message has its own length, from 2000 to 2049. A lost, cut or merged frame
            // would change the set of lengths checked below.
            await Sender.SendAsync(rig.Connector, "test/echo", new string((char)('a' + i % 26), 2000 + i));
        })).ToArray();
        go.Set();
        await Task.WhenAll(sends);

        VantrelRig.WaitReal(() => connection.ReceivedOn("test/echo").Count == 50);
        // The sends may arrive in any order, so the lengths are sorted before they are compared.
        var lengths = connection.ReceivedOn("test/echo").Select(f => ((string)f.Data!).Length).Order();
        Assert.Equal(Enumerable.Range(2000, 50), lengths);
        Assert.Equal(0, connection.BadFrames);
        // One write for the sign-in and one for each of the 50 messages.
        Assert.Equal(51, Assert.Single(rig.Sockets.Streams).Writes);
    }
}

/// <summary>
/// Covers the task returned by starting a run: it completes once connected, stays pending while
/// attempts fail and are retried, faults on a port out of range, and is cancelled when another run
/// replaces it.
/// </summary>
public sealed class ControlConnectTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(65536)]
    public async Task A_port_out_of_range_fails_naming_Port_and_the_running_run_goes_on(int port)
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        // The port is rejected before the current run is touched. The same connection goes on to
        // send its 10-second heartbeat below.
        var error = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => rig.Start(new ServerEndpoint("127.0.0.1", port)));
        Assert.Equal("Port", error.ParamName);

        rig.StepTo(10.2);
        VantrelRig.WaitReal(() => connection.ReceivedOn(Routes.Heartbeat).Count == 1);
        Assert.True(rig.Connector.IsConnect());
        Assert.Single(rig.Server.Connections);
    }

    [Fact]
    public async Task Port_65535_starts_a_run()
    {
        await using var rig = VantrelRig.Create();
        var run = rig.Start(new ServerEndpoint("127.0.0.1", 65535));
        // Some program may be listening on this port, so either outcome ends the wait. What
        // matters is that the port is not rejected as out of range.
        rig.Until(() => rig.Warnings(Loopback.Failed) == 1 || rig.Connector.IsConnect());
        Assert.False(run.IsFaulted);
    }

    [Fact]
    public async Task An_unreachable_port_gives_one_warning_and_a_new_attempt_every_2_seconds_of_frame_time()
    {
        await using var rig = VantrelRig.Create();
        var run = rig.Start(new ServerEndpoint("127.0.0.1", Loopback.FreePort()));
        rig.Until(() => rig.Warnings(Loopback.Failed) == 1);
        var first = rig.Time;
        for (var attempt = 2; attempt <= 5; attempt++)
        {
            // The heartbeat period and the retry delay.
            rig.UntilTimers(2);
            // Stops just short of the 2-second delay, when the count must still be that of the
            // previous attempt. The loop covers four delays, hence the lower bound of 8 seconds
            // after it.
            rig.Driver.StepFor(1.95);
            VantrelRig.Settle(60);
            Assert.Equal(attempt - 1, rig.Warnings(Loopback.Failed));
            rig.Until(() => rig.Warnings(Loopback.Failed) == attempt);
        }
        // Each attempt's own time (a refused connect on a worker) adds a little to the 2 s.
        Assert.InRange(rig.Time - first, 8.0, 10.0);
        Assert.False(run.IsCompleted);
        // No link was ever up, so failed attempts raise no disconnect.
        Assert.Empty(rig.Disconnects);
    }

    [Fact]
    public async Task A_connect_that_never_completes_times_out_after_8_seconds_and_its_late_failure_goes_nowhere()
    {
        await using var rig = VantrelRig.WithDouble();
        // Stands for a connect that stays pending until the test makes it fail.
        var held = new LateFault<bool>();
        // Only the first attempt gets the held task. Null lets the later ones connect for real.
        rig.Sockets.HoldConnect = (n, _) => n == 1 ? held.Task : null;
        var run = rig.Start();
        rig.Until(() => rig.Sockets.Events.Any(e => e.StartsWith("connect 1", StringComparison.Ordinal)));
        rig.UntilTimers(2);
        var began = rig.Time;
        // Just short of the 8-second limit, so there must be no warning yet.
        rig.Driver.StepFor(7.9);
        VantrelRig.Settle(60);
        Assert.Equal(0, rig.Warnings(Loopback.Failed));
        rig.Until(() => rig.Warnings(Loopback.Failed) == 1);
        Assert.InRange(rig.Time - began, 7.95, 8.5);
        Assert.Equal($"{Loopback.Failed}Connection to 127.0.0.1:{rig.Server.Port} timed out.", rig.Lines(Platform.Core.Logging.LogLevel.Warning, Loopback.Failed).Single());

        // The next attempt, 2 seconds later, connects for real.
        rig.Until(() => run.IsCompleted);
        await run;
        // 8 seconds of timeout plus the 2-second retry delay give about 10 seconds from the start.
        Assert.InRange(rig.Time - began, 9.95, 12.0);
        rig.Sockets.HoldConnect = null;
        var late = new SocketException((int)SocketError.ConnectionRefused);
        // The abandoned connect fails only now, when nobody awaits it. Its exception still has to
        // be observed, or the runtime would report it as unobserved. Matching by reference ignores
        // faults left by other tests.
        Unobserved.AssertNoneReported(() => held.Fail(late), e => ReferenceEquals(e, late));
    }

    [Fact]
    public async Task A_second_connect_while_the_first_still_connects_ends_it_quietly_and_starts_after_its_loop_stopped()
    {
        await using var rig = VantrelRig.WithDouble();
        // This task never completes by itself, so only the second start can end the first attempt.
        rig.Sockets.HoldConnect = (n, _) => n == 1 ? new TaskCompletionSource().Task : null;
        var first = rig.Start(metadata: "first");
        rig.Until(() => rig.Sockets.Events.Any(e => e.StartsWith("connect 1", StringComparison.Ordinal)));

        var second = rig.Start(metadata: "second");
        rig.Until(() => second.IsCompleted);
        await second;
        // The replaced run ends as cancelled, so its caller can tell it from a failed connect.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        // The held attempt never reached the double, so the second run gets the double's first
        // connection.
        var connection = rig.SignedIn(1);
        Assert.Equal("second", Loopback.MetadataOf(connection.Received[0]));
        Assert.Empty(rig.Disconnects);
        Assert.Single(rig.Server.Connections);
        // The second attempt is made only once the first was given up.
        Assert.Equal(["create InterNetwork", $"connect 1 {rig.Manager}", "cancelled 1", "create InterNetwork", $"connect 2 {rig.Manager}"], rig.Sockets.Events);
    }

    [Fact]
    public async Task The_client_socket_takes_the_family_of_the_resolved_address()
    {
        // The resolver answers with IPv6 first. The socket has to be created for that family,
        // since an IPv4 socket cannot connect to ::1.
        await using var rig = VantrelRig.Create(new ScriptedResolver { Answer = [IPAddress.IPv6Loopback, IPAddress.Loopback] });
        // Listens on ::1 alone, so an attempt on the IPv4 answer would not get here.
        var listener = new TcpListener(IPAddress.IPv6Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var accepted = listener.AcceptTcpClientAsync();
            var run = rig.Start(new ServerEndpoint("localhost", port));
            // The run completes although this listener never answers the sign-in, so completion
            // does not wait for a reply.
            rig.Until(() => run.IsCompleted);
            await run;
            Assert.Contains("create InterNetworkV6", rig.Sockets.Events);
            Assert.Contains(rig.Capture.Records, r => r.Message == $"[Vantrel] Connected to manager ::1:{port}");
            using var peer = await accepted;
            var length = new byte[4];
            // The length prefix is enough to show that the sign-in frame went out over this
            // socket.
            await peer.GetStream().ReadExactlyAsync(length);
            Assert.Equal(Sender.Encode(Routes.SignIn, new Connector.SignInModel { metadata = VantrelRig.Metadata }).Length,
                BinaryPrimitives.ReadInt32LittleEndian(length));
        }
        finally
        {
            listener.Stop();
        }
    }
}

/// <summary>
/// A heartbeat is due every 10 seconds of frame time. If nothing has arrived since the previous
/// one, a ping of -1 is reported, and a second such miss replaces the connection.
/// </summary>
public sealed class HeartbeatTests
{
    [Fact]
    public async Task A_silent_manager_gets_three_heartbeats_two_missed_pings_and_then_a_new_connection()
    {
        await using var rig = VantrelRig.WithDouble();
        rig.Server.NextConnection.SilentAfterSignIn = true;
        var first = await rig.ConnectAsync();
        // The switches apply to connections accepted later. The first stays silent, while the one
        // that replaces it answers normally.
        rig.Server.NextConnection.SilentAfterSignIn = false;
        var t0 = rig.StartedAt;
        int Heartbeats() => first.ReceivedOn(Routes.Heartbeat).Count;
        // Checks a heartbeat from both sides of its due time. With (20, 1) there must still be one
        // at 19.95 s, and the second must arrive once the clock reads 20.05 s.
        void NoneBefore(double time, int count)
        {
            rig.StepTo(t0 + time - 0.05);
            VantrelRig.Settle();
            Assert.Equal(count, Heartbeats());
            rig.StepTo(t0 + time + 0.05);
            VantrelRig.WaitReal(() => Heartbeats() == count + 1);
        }

        NoneBefore(10, 0);
        rig.Driver.Step(2);
        // At the first heartbeat there is no earlier one that could have been missed.
        Assert.Empty(rig.Pings);
        NoneBefore(20, 1);
        rig.Until(() => rig.Pings.Count == 1);
        NoneBefore(30, 2);
        var second = rig.SignedIn(2);
        rig.Until(() => rig.Disconnects.Count == 1);
        // The new connection comes with the third heartbeat, without the 2-second delay that
        // follows a failed connect.
        Assert.True(rig.Time < t0 + 30.5, $"reconnected at {rig.Time - t0} s");
        Assert.Equal([(-1L, true), (-1L, true)], rig.Pings);
        Assert.True(Assert.Single(rig.Disconnects));
        Assert.Equal(VantrelRig.Metadata, Loopback.MetadataOf(second.Received[0]));
        VantrelRig.WaitReal(() => !first.IsOpen);
        // No heartbeat was ever answered, so there is still no round trip to show.
        Assert.Equal(-1, rig.Connector.LastPingMs);
    }

    [Fact]
    public async Task Any_frame_within_each_period_keeps_the_link_up_without_heartbeat_replies()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        // Changes the connection that is already open. From here on, only the news frames show
        // that the manager is alive.
        connection.Switches.AnswerHeartbeats = false;
        var news = 0;
        rig.Receiver.Register("news", _ => news++);
        for (var i = 1; i <= 12; i++)
        {
            // Frames arrive at 5, 10 and so on up to 60 seconds, so each 10-second period has at
            // least one.
            rig.StepTo(i * 5.0);
            await connection.SendAsync("news", i);
            rig.Until(() => news == i);
        }
        // The sixth heartbeat falls due about when the stepping ends, so only five are required.
        VantrelRig.WaitReal(() => connection.ReceivedOn(Routes.Heartbeat).Count >= 5);
        // Other frames prove the link alive but measure no round trip, so neither a miss nor a
        // ping is reported.
        Assert.Empty(rig.Pings);
        Assert.Empty(rig.Disconnects);
        Assert.Single(rig.Server.Connections);
    }

    [Fact]
    public async Task An_answered_heartbeat_sets_the_round_trip_and_reaches_the_session_on_the_main_thread()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        rig.OnMain(rig.Engine.Sessions.StartSession);

        // A reply that answers nothing changes nothing.
        var replies = 0;
        // Sits beside the connector's own handler on this route and shows when the reply has been
        // dispatched.
        rig.Receiver.Register(Routes.Heartbeat, _ => replies++);
        await connection.SendAsync(Routes.Heartbeat, "");
        rig.Until(() => replies == 1);
        Assert.Equal(-1, rig.Connector.LastPingMs);
        Assert.Empty(rig.Pings);

        rig.StepTo(10.2);
        rig.Until(() => rig.Pings.Count == 1);
        var (ping, onMain) = Assert.Single(rig.Pings);
        Assert.True(onMain);
        Assert.InRange(ping, 0, 1000);
        Assert.Equal(ping, rig.Connector.LastPingMs);
        // A single ping in the totals also shows that the unasked reply above was not counted.
        Assert.Equal(1, rig.Engine.Sessions.CurrentSession!.TotalPingCount);
        Assert.Equal(ping, rig.Engine.Sessions.CurrentSession.TotalPingMs);
    }

    [Fact]
    public async Task A_read_failure_and_a_heartbeat_reconnect_for_the_same_dead_transport_give_one_new_connection()
    {
        await using var rig = VantrelRig.WithDouble();
        rig.Server.NextConnection.SilentAfterSignIn = true;
        // The third heartbeat also brings the second miss. The closed socket and the heartbeat
        // check then ask for a new connection at about the same moment.
        rig.Server.NextConnection.CloseOnHeartbeat = 3;
        var first = await rig.ConnectAsync();
        rig.Server.NextConnection.SilentAfterSignIn = false;
        rig.Server.NextConnection.CloseOnHeartbeat = 0;

        rig.StepTo(rig.StartedAt + 30.05);
        rig.SignedIn(2);
        rig.Until(() => rig.Disconnects.Count == 1);
        // Longer than the 2-second retry delay, so a second reconnect would show up as a third
        // connection.
        rig.Driver.StepFor(5);
        VantrelRig.Settle();
        rig.Driver.Step(2);
        Assert.Equal(2, rig.Server.Connections.Count);
        Assert.Single(rig.Disconnects);
        Assert.False(first.IsOpen);
        Assert.True(rig.Connector.IsConnect());
    }

    [Fact]
    public async Task With_time_scale_0_no_heartbeat_goes_out_and_no_retry_starts()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        // Frames still run, but frame time stands still, so timers that wait on it never fall due
        // however many frames are stepped.
        rig.Driver.Loop.TimeScale = 0;
        rig.Driver.Step(64 * 35);
        VantrelRig.Settle();
        Assert.Empty(connection.ReceivedOn(Routes.Heartbeat));

        var port = Loopback.FreePort();
        var retrying = rig.Start(new ServerEndpoint("127.0.0.1", port));
        // The first attempt needs no frame time, so its warning still appears. Only the retry
        // after it is held back.
        rig.Until(() => rig.Warnings(Loopback.Failed) == 1);
        rig.Driver.Step(64 * 10);
        VantrelRig.Settle();
        Assert.Equal(1, rig.Warnings(Loopback.Failed));
        Assert.False(retrying.IsCompleted);
    }
}

/// <summary>
/// Tells three endings apart: a requested disconnect ends the run, a lost link is replaced at once,
/// and a failed connect waits before the next attempt.
/// </summary>
public sealed class DisconnectTests
{
    [Fact]
    public async Task Disconnect_on_a_connected_link_raises_once_and_ends_the_run()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        rig.OnMain(rig.Connector.Disconnect);
        rig.Until(() => rig.Disconnects.Count == 1);
        VantrelRig.WaitReal(() => !connection.IsOpen);

        // Long enough for three heartbeats and many retries, so a timer left running would show.
        rig.Driver.StepFor(35);
        VantrelRig.Settle();
        rig.Driver.Step(2);
        Assert.True(Assert.Single(rig.Disconnects));
        Assert.Single(rig.Server.Connections);
        Assert.Empty(connection.ReceivedOn(Routes.Heartbeat));
        Assert.False(rig.Connector.IsConnect());
        Assert.Null(rig.Connector.Stream);
    }

    [Fact]
    public async Task Disconnect_on_a_link_that_never_connected_raises_nothing_and_stops_the_retries()
    {
        await using var rig = VantrelRig.Create();
        _ = rig.Start(new ServerEndpoint("127.0.0.1", Loopback.FreePort()));
        rig.Until(() => rig.Warnings(Loopback.Failed) == 1);
        rig.OnMain(rig.Connector.Disconnect);
        // Five retry delays long. A retry that survived the disconnect would log another warning.
        rig.Driver.StepFor(10);
        VantrelRig.Settle();
        rig.Driver.Step(2);
        Assert.Empty(rig.Disconnects);
        Assert.Equal(1, rig.Warnings(Loopback.Failed));
    }

    [Fact]
    public async Task A_manager_that_closes_after_the_sign_in_reply_is_a_read_failure_and_a_new_attempt_at_once()
    {
        await using var rig = VantrelRig.WithDouble();
        // Only the first connection closes after its sign-in. If the second did too, the client
        // would keep reconnecting.
        rig.Server.Accepted += c =>
        {
            if (c.Id == 1) c.Switches.CloseAfterSignIn = true;
        };
        rig.OnMain(rig.Engine.Sessions.StartSession);
        await rig.ConnectAsync();
        var closedAt = rig.Time;
        rig.SignedIn(2);
        rig.Until(() => rig.Disconnects.Count == 1 && !rig.Errors.IsEmpty);
        // Staying under a second shows that the 2-second retry delay was not used.
        Assert.True(rig.Time - closedAt < 1.0, $"the new attempt waited {rig.Time - closedAt} s");
        var (error, _) = Assert.Single(rig.Errors);
        Assert.Equal((Connector.ReadFailed, Connector.ClosedByManager), (error.ErrorCode, error.ErrorMessage));
        // Losing an established link is reported as an error, not as a failed connect.
        Assert.Equal(0, rig.Warnings(Loopback.Failed));
    }

    [Fact]
    public async Task Destroying_the_connector_ends_its_run_and_clears_the_engines_current_connector()
    {
        await using var rig = VantrelRig.WithDouble();
        var connection = await rig.ConnectAsync();
        Assert.Same(rig.Connector, rig.Engine.Connector);
        rig.OnMain(() => EngineObject.DestroyImmediate(rig.Object));
        Assert.Null(rig.Engine.Connector);
        VantrelRig.WaitReal(() => !connection.IsOpen);
        rig.Driver.StepFor(35);
        VantrelRig.Settle();
        rig.Driver.Step(2);
        Assert.Single(rig.Server.Connections);
        Assert.Empty(connection.ReceivedOn(Routes.Heartbeat));
        // Destroying the connector raises no disconnect even though the link was up, unlike a call
        // to Disconnect.
        Assert.Empty(rig.Disconnects);
        // The heartbeat handler must be gone from the route table, or a later message would call
        // into a destroyed object.
        Assert.DoesNotContain(rig.Receiver.Entries, e => e.Key == Routes.Heartbeat);
    }
}

public sealed class DoubleProtocolTests
{
    [Fact]
    public async Task Members_are_announced_on_join_leave_and_close_and_each_sign_in_gets_a_new_id_and_token()
    {
        await using var server = VantrelDoubleServer.Start();
        using var a = await RawClient.ConnectAsync(server.Port);
        using var b = await RawClient.ConnectAsync(server.Port);
        var tokenA = await a.SignInAsync("alice");
        var tokenB = await b.SignInAsync("bob");
        Assert.NotEqual(tokenA, tokenB);
        Assert.Equal("alice", server.MemberOfToken(tokenA)!.MetaData);

        await a.SendAsync("channel/join", new { channel = "public" });
        var membersA = await a.ReadAsync("channel/members");
        // The list sent to a joining member includes that member.
        Assert.Equal(["alice"], membersA.Select(m => (string)m["metaData"]!));
        await b.SendAsync("channel/join", new { channel = "public" });
        Assert.Equal(["alice", "bob"], (await b.ReadAsync("channel/members")).Select(m => (string)m["metaData"]!));
        var joined = await a.ReadAsync("channel/join");
        // Compares the whole object, so a missing or extra field fails as well as a wrong value.
        Assert.Equal(JObject.Parse("{\"userId\":" + server.MemberOfToken(tokenB)!.UserId + ",\"metaData\":\"bob\",\"segmentCount\":0,\"speaking\":false}"), joined, JToken.EqualityComparer);

        await b.SendAsync("channel/left", new { channel = (string?)null });
        Assert.Equal("bob", (string)(await a.ReadAsync("channel/left"))["metaData"]!);
        await b.SendAsync("channel/join", new { channel = "public" });
        await a.ReadAsync("channel/join");
        // Closing the socket without a leave message has to give the others the same notice as
        // leaving.
        b.Dispose();
        Assert.Equal("bob", (string)(await a.ReadAsync("channel/left"))["metaData"]!);

        // Signs in again on the same open connection. The old token still resolves to the old
        // member, which lets the two ids be compared.
        var again = await a.SignInAsync("alice");
        Assert.NotEqual(tokenA, again);
        Assert.NotEqual(server.MemberOfToken(tokenA)!.UserId, server.MemberOfToken(again)!.UserId);
    }

    [Fact]
    public async Task A_member_that_lingers_after_closing_is_announced_as_left_only_later()
    {
        await using var server = VantrelDoubleServer.Start();
        server.NextConnection.LingerAfterCloseMs = 400;
        using var a = await RawClient.ConnectAsync(server.Port);
        // Not in a using declaration, because closing this client partway through is the point of
        // the test.
        var b = await RawClient.ConnectAsync(server.Port);
        await a.SignInAsync("alice");
        await b.SignInAsync("bob");
        await a.SendAsync("channel/join", new { channel = "public" });
        await a.ReadAsync("channel/members");
        await b.SendAsync("channel/join", new { channel = "public" });
        await a.ReadAsync("channel/join");

        b.Dispose();
        await server.Connections[1].Closed.WaitAsync(TimeSpan.FromSeconds(10));
        // The socket is closed but the member is still listed. This has to be read before the 400
        // ms run out.
        Assert.Equal(["alice", "bob"], server.MembersOf("public").Select(m => m.MetaData));
        var left = a.ReadAsync("channel/left");
        Assert.Equal("bob", (string)(await left)["metaData"]!);
        Assert.Equal(["alice"], server.MembersOf("public").Select(m => m.MetaData));
    }

    [Fact]
    public async Task Bad_frames_are_dropped_and_logged_escaped_and_a_bad_length_closes_only_that_connection()
    {
        // Log lines may come from server tasks while the test reads them, so the collection has to
        // be thread-safe.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = VantrelDoubleServer.Start(new VantrelDoubleOptions { Log = lines.Enqueue });
        // Another program's request to a port the double reused: closed, and not counted as a connection.
        using (var stranger = new System.Net.Sockets.TcpClient())
        {
            await stranger.ConnectAsync("127.0.0.1", server.Port);
            // Read as a little-endian length, the bytes of "POST" give 1414745936, far above the
            // largest body.
            await stranger.GetStream().WriteAsync("POST /api/x HTTP/1.1\r\n\r\n"u8.ToArray());
            // Zero bytes read means an orderly close. A reset arrives as an IOException, and both
            // count as closed.
            try { Assert.Equal(0, await stranger.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(10))); }
            catch (IOException) { } // closed with the rest of the request unread: a reset
            Assert.Empty(server.Connections);
        }
        using var client = await RawClient.ConnectAsync(server.Port);
        // This array and the later "not json" are the two bad frames counted below. The message
        // between them is well formed and only has an unknown route.
        await client.WriteBodyAsync("[1]");
        // The route holds a real line break and a text-direction character. The log has to show
        // both as escapes, so that each entry stays on one line and reads in order.
        await client.WriteBodyAsync("{\"route\":\"x\n\u202e\",\"data\":1}");
        await client.WriteBodyAsync("not json");
        // Frames are handled in order, so this reply shows that the three before it were processed
        // and the connection survived them.
        await client.SendAsync("heartbeat", "");
        Assert.Equal("", (string)(await client.ReadAsync("heartbeat"))!);
        var connection = Assert.Single(server.Connections);
        Assert.Equal(2, connection.BadFrames);
        Assert.Contains(lines, l => l.Contains("unknown route x\\u000a\\u202e", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));

        using var other = await RawClient.ConnectAsync(server.Port);
        await client.WriteLengthAsync(Frames.MaxBodyBytes + 1);
        await connection.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(lines, l => l.EndsWith("bad frame length 1048577; closing", StringComparison.Ordinal));
        // A reply here shows that the bad length closed only the other connection.
        await other.SendAsync("heartbeat", "");
        await other.ReadAsync("heartbeat");
        Assert.DoesNotContain(lines, l => l.Contains(connection.Token ?? "no token", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Listening_stops_and_starts_again_on_the_same_port()
    {
        await using var server = VantrelDoubleServer.Start();
        var port = server.Port;
        server.StopListening();
        await Assert.ThrowsAnyAsync<SocketException>(() => RawClient.ConnectAsync(port));
        server.StartListening();
        // The port has to stay the same, so that a client retrying its old endpoint finds the
        // server again.
        Assert.Equal(port, server.Port);
        using var client = await RawClient.ConnectAsync(port);
        Assert.NotEmpty(await client.SignInAsync("7"));
    }

    /// <summary>A bare frame client, so the double is tested apart from the engine.</summary>
    private sealed class RawClient : IDisposable
    {
        private readonly TcpClient tcp;
        private readonly NetworkStream stream;

        private RawClient(TcpClient tcp)
        {
            this.tcp = tcp;
            stream = tcp.GetStream();
        }

        public static async Task<RawClient> ConnectAsync(int port)
        {
            var tcp = new TcpClient(AddressFamily.InterNetwork);
            try
            {
                await tcp.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch
            {
                // No client object exists yet to own the socket, so it is released here when
                // connecting fails.
                tcp.Dispose();
                throw;
            }
            return new RawClient(tcp);
        }

        public Task SendAsync(string route, object? data) => WriteBodyAsync(Frames.Message(route, data));

        public async Task WriteBodyAsync(string body) => await stream.WriteAsync(Frames.Frame(body));

        /// <summary>
        /// Sends a prefix with no body, so a test can announce any length, including one that is
        /// not allowed.
        /// </summary>
        public async Task WriteLengthAsync(int length)
        {
            var bytes = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
            await stream.WriteAsync(bytes);
        }

        public async Task<string> SignInAsync(string metadata)
        {
            await SendAsync("auth/sign-in", new { metadata });
            return (string)(await ReadAsync("auth/sign-in"))["token"]!;
        }

        /// <summary>The data of the next message on <paramref name="route"/>, skipping others.</summary>
        public async Task<JToken> ReadAsync(string route)
        {
            // One limit covers the whole call, not each message, so a steady flow of other routes
            // cannot stretch the wait beyond 10 seconds.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                var length = new byte[4];
                await stream.ReadExactlyAsync(length, limit.Token);
                var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(length)];
                await stream.ReadExactlyAsync(body, limit.Token);
                var message = JObject.Parse(Encoding.UTF8.GetString(body));
                // Skipped messages are lost, so calls must follow the order of arrival: waiting
                // for "channel/left" first would discard an earlier "channel/join".
                if ((string?)message["route"] == route) return message["data"]!;
            }
        }

        public void Dispose() => tcp.Dispose();
    }
}
