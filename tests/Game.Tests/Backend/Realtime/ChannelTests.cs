/*
 * Exercises channel subscription over a real socket to a local Pusher server, with a stub backend
 * answering the authorisation requests. RealtimeHarness ties these together: Run waits for a task,
 * Until for a condition, and Advance moves the game clock. ConnectedAsync hands over a socket that
 * is ready, while StartAsync leaves the connecting to the test, which can then arm faults or wrap
 * the API first. Results are judged from outside, by the frames the server received, the requests
 * in the stub's log and the lines in the harness's log.
 */
using Game.Backend.Realtime;
using Game.Tests.RemoteConfig;
using Newtonsoft.Json.Linq;
using Tools.PusherServer;
using Tools.StubBackend;

namespace Game.Tests.Backend.Realtime;

/// <summary>
/// Each test builds its own harness, so confirmed channels, server switches and logs do not carry
/// over from one to the next.
/// </summary>
public sealed class ChannelSubscriptionTests
{
    /// <summary>
    /// Compared as text, so the null members must be written out and the order of the members
    /// matters.
    /// </summary>
    private const string PublicFrame = "{\"event\":\"pusher:subscribe\",\"data\":{\"auth\":null,\"channel\":\"public\",\"channel_data\":null}}";

    [Fact]
    public async Task Public_channel_frame_is_exact_and_is_sent_once_for_concurrent_and_repeated_calls()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var id = h.Socket.SocketId;
        var first = h.Channels.SubscribeChannel("public", null, false);
        // Called before the first attempt has been run to its end, so it has to share that
        // attempt; the third call below comes after the confirmation and has to be answered from
        // it.
        var second = h.Channels.SubscribeChannel("public", null, false);
        Assert.True(h.Run(first));
        Assert.True(h.Run(second));
        Assert.True(h.Run(h.Channels.SubscribeChannel("public", null, false)));
        Assert.Equal([PublicFrame], h.ReceivedTexts(id).Where(t => t.Contains("pusher:subscribe", StringComparison.Ordinal)));
        // The last argument, false here, is what leaves out the authorisation request.
        Assert.Empty(h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint));
    }

    [Fact]
    public async Task Without_a_socket_id_subscribing_yields_false_without_a_rest_call()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        // Awaited directly instead of through Run: the false has to come without the test running
        // the loop.
        Assert.False(await h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, null, true));
        Assert.Empty(h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint));
    }

    [Fact]
    public async Task Private_channel_is_authorised_by_the_backend_and_unsubscribed_with_the_stored_auth()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var id = h.Socket.SocketId;
        var channel = "private-notifier." + RealtimeHarness.UserId;
        Assert.True(h.Run(h.Channels.SubscribeChannel(channel, null, true)));
        Assert.Contains(channel, h.Server.ChannelsOf(id));
        var auth = h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint).Single();
        // The socket id travels twice, in this header and in the body checked next.
        Assert.Equal(id, auth.Header("X-Socket-Id"));
        // Compared as JSON trees, so member order and spacing do not matter; the raw body serves
        // as the failure message.
        Assert.True(JToken.DeepEquals(JObject.Parse($"{{\"socket_id\":\"{id}\",\"channel_name\":\"{channel}\"}}"), auth.Json()), auth.Body);

        h.Channels.UnsubscribeChannel(channel);
        // Unsubscribing returns nothing to wait on, so the test watches for the frame to reach the
        // server.
        h.Until(() => h.ReceivedTexts(id).Any(t => t.Contains("pusher:unsubscribe", StringComparison.Ordinal)));
        var frame = JObject.Parse(h.ReceivedTexts(id).Single(t => t.Contains("pusher:unsubscribe", StringComparison.Ordinal)));
        // The expected signature is worked out here from the app, socket id and channel,
        // independently of what the backend answered.
        Assert.Equal(PusherSignatures.ChannelAuth(h.App, id, channel), (string?)frame["data"]!["auth"]);
        Assert.Equal(JTokenType.Null, frame["data"]!["channel_data"]!.Type);
        h.Until(() => !h.Server.ChannelsOf(id).Contains(channel));

        // Never confirmed: nothing is sent.
        var before = h.Server.Received.Count;
        h.Channels.UnsubscribeChannel("private-never");
        // Gives a stray frame half a second to show up before the count is compared.
        h.Advance(0.5);
        Assert.Equal(before, h.Server.Received.Count);
    }

    [Fact]
    public async Task Presence_channel_carries_the_backend_channel_data()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        Assert.True(h.Run(h.Channels.SubscribeChannel("presence-chat.42", null, true)));
        var frame = JObject.Parse(h.ReceivedTexts(h.Socket.SocketId).Single(t => t.Contains("presence-chat.42", StringComparison.Ordinal)));
        // The channel data is a string holding JSON, so the user id is looked for as text inside
        // it.
        Assert.Contains(RealtimeHarness.UserId, (string?)frame["data"]!["channel_data"]);
    }

    /// <summary>
    /// The server may name the refused channel at the top of the error, inside its data, or not at
    /// all; the outcome must be the same in the three cases.
    /// </summary>
    [Theory]
    [InlineData(ErrorChannelPlacement.TopLevel)]
    [InlineData(ErrorChannelPlacement.InData)]
    [InlineData(ErrorChannelPlacement.None)]
    public async Task A_wrong_signature_is_refused_by_the_server_and_yields_false(ErrorChannelPlacement placement)
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        h.Server.Switches.ErrorChannel = placement;
        // Confirmed before the signatures go wrong, so that a confirmed channel exists when the
        // error arrives.
        Assert.True(h.Run(h.Channels.SubscribeChannel("public", null, false)));
        h.Stub.Store<BroadcastingAuthStore>().SignWrongly = true;
        var channel = "private-notifier." + RealtimeHarness.UserId;
        Assert.False(h.Run(h.Channels.SubscribeChannel(channel, null, true)));
        Assert.DoesNotContain(channel, h.Server.ChannelsOf(h.Socket.SocketId));
        Assert.True(h.Log.Has("SubscriptionError on channel '"));
        // A confirmed channel stays confirmed whatever the error names.
        var sent = h.Server.Received.Count;
        Assert.True(h.Run(h.Channels.SubscribeChannel("public", null, false)));
        // An unchanged count shows that the true came from the remembered confirmation and not
        // from a new frame.
        Assert.Equal(sent, h.Server.Received.Count);
    }

    [Fact]
    public async Task An_error_naming_a_channel_fails_it_alone_and_one_naming_none_fails_every_waiting_attempt()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        // With the server silent both attempts stay open, so what ends them is the error sent by
        // the test.
        h.Server.Switches.IgnoreSubscriptions = true;
        // Despite their prefixes both channels skip authorisation, because the last argument is
        // false; their frames go out without asking the backend.
        var x = h.Channels.SubscribeChannel("presence-x", null, false);
        var y = h.Channels.SubscribeChannel("private-y", null, false);
        // Both frames must have arrived first, or an error could come before an attempt is waiting
        // for its answer.
        h.Until(() => h.Server.Received.Count(r => r.Text.Contains("pusher:subscribe", StringComparison.Ordinal)) == 2);

        await h.Server.SendRawAsync("{\"event\":\"pusher:error\",\"data\":{\"code\":4009,\"message\":\"no\",\"channel\":\"private-y\"}}");
        Assert.False(h.Run(y));
        // Half a second is far below the five-second time-out, so x has had time to be hit by the
        // error but not to expire.
        h.Advance(0.5);
        Assert.False(x.IsCompleted);

        await h.Server.SendRawAsync("{\"event\":\"pusher:error\",\"data\":{\"code\":4009,\"message\":\"no\"}}");
        Assert.False(h.Run(x));
        Assert.True(h.Log.Has("SubscriptionError on channel 'private-y': no"));
    }

    [Fact]
    public async Task An_unanswered_subscription_times_out_after_five_seconds()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        h.Server.Switches.IgnoreSubscriptions = true;
        var subscription = h.Channels.SubscribeChannel("public", null, false);
        // The clock stands still while the failure finishes off the loop's thread: a clock run on meanwhile would
        // count that real time as waiting.
        h.Advance(4.9);
        Assert.False(subscription.IsCompleted);
        // 4.9 and 0.2 make 5.1 seconds, so the two checks enclose the limit of five.
        h.Advance(0.2);
        Assert.False(h.Run(subscription));
    }

    [Fact]
    public async Task Server_errors_back_off_then_stop_when_the_socket_id_changes_and_a_403_is_not_asked_again()
    {
        // Filled in by the wrapping callback while StartAsync runs, so it must not be used before
        // that call has returned.
        InFlightApi calls = null!;
        var h = await RealtimeHarness.StartAsync(stub => stub.Faults.Arm("POST", ChannelSubscribeManager.AuthEndpoint, StubFault.Status(500), StubFaults.Always),
            api => { (var wrapped, calls) = InFlightApi.Wrap(api); return wrapped; });
        await using var _ = h;
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        // Stamped as each request starts; the clock runs only while the retry wait is registered (see the doubling test).
        var arrivals = new System.Collections.Concurrent.ConcurrentQueue<double>();
        var waitsAtStart = 0;
        calls.BeforeCall = () =>
        {
            waitsAtStart = h.Driver.Loop.PendingWaitCount;
            arrivals.Enqueue(h.Now);
        };
        // True once every started request has logged its failure and one more wait is pending than
        // when the latest request began. With three requests started and two failures logged it is
        // false, and the clock holds.
        bool Waiting() => h.Log.Count("ChannelAuth") >= arrivals.Count && h.Driver.Loop.PendingWaitCount > waitsAtStart;
        var channel = "private-notifier." + RealtimeHarness.UserId;
        var attempt = h.Channels.SubscribeChannel(channel, null, true);
        // Five requests are needed to measure four gaps.
        h.Driver.PumpClock(calls, () => arrivals.Count >= 5, 0.05f, settle: TimeSpan.FromMilliseconds(1), running: () => !Waiting());
        var times = arrivals.ToArray();
        double[] gaps = [0.5, 1, 2, 4];
        // A gap may exceed its wait by up to five frames of 0.05 s: the first passes between 0.49
        // and 0.75 s.
        for (var i = 0; i < gaps.Length; i++) Assert.InRange(times[i + 1] - times[i], gaps[i] - 0.01, gaps[i] + 0.25);
        // The failures of one attempt produce a single error line, however many retries follow;
        // the warning checked next names the channel.
        Assert.Equal(1, h.Log.Lines.Count(l => l.StartsWith("[Error] ChannelAuth failed", StringComparison.Ordinal)));
        Assert.True(h.Log.Has("[Warning] [ChannelAuth] " + channel));

        // Closing the connections forces a new one with another socket id, which an authorisation
        // made for the old id would not fit.
        await h.Server.CloseAllAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "rotate");
        Assert.False(h.RunTimed(attempt, 0.1f, 60));
        h.Until(() => h.NewConnections == 2, 0.1f, 30);
        var count = arrivals.Count;
        // Twenty seconds outlast the eight-second wait due after the fifth request, so a retry
        // still alive would be seen.
        h.Advance(20);
        Assert.Equal(count, arrivals.Count);

        // A refusal stands until the next connection. The stub's log holds a request once it is read, before its
        // answer goes out (its completion event may come after the client has the answer).
        int Asked() => h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint, "POST").Count;
        var asked = Asked();
        // The armed 500 has to go first, or it would keep answering in place of the 403 set next.
        h.Stub.Faults.Clear();
        h.Stub.Store<BroadcastingAuthStore>().FailStatus = 403;
        Assert.False(h.Run(h.Channels.SubscribeChannel(channel, null, true)));
        Assert.False(h.Run(h.Channels.SubscribeChannel(channel, null, true)));
        // Two calls but one request: the second call is answered from the remembered refusal.
        Assert.Equal(asked + 1, Asked());
    }

    /// <summary>
    /// Data that is null, data that is absent, a JSON null as the whole body, and no body at all,
    /// which the test sends as a 204.
    /// </summary>
    public static TheoryData<string> AnswersWithoutData => new() { "{\"data\":null}", "{\"message\":\"ok\"}", "null", "" };

    [Theory]
    [MemberData(nameof(AnswersWithoutData))]
    public async Task A_success_without_data_ends_the_attempt_with_false_and_is_not_asked_again(string body)
    {
        var h = await RealtimeHarness.StartAsync(stub => stub.Faults.Arm("POST", ChannelSubscribeManager.AuthEndpoint,
            StubFault.Answer(body.Length == 0 ? StubAnswer.Empty(204) : StubAnswer.Json(body)), StubFaults.Always));
        await using var _ = h;
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        var channel = "private-notifier." + RealtimeHarness.UserId;
        Assert.False(h.Run(h.Channels.SubscribeChannel(channel, null, true)));
        h.Advance(3); // past the first two waits of a retry
        Assert.Single(h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint));
        // Without an authorisation there is nothing to sign the subscription with, so no frame may
        // go out.
        Assert.DoesNotContain(h.ReceivedTexts(h.Socket.SocketId), t => t.Contains("pusher:subscribe", StringComparison.Ordinal));
        Assert.True(h.Log.Has("[Warning] [ChannelAuth] " + channel + ": the answer carries no data"));
    }

    [Fact]
    public async Task A_failing_authorisation_doubles_its_wait_up_to_16_seconds_and_then_waits_30()
    {
        InFlightApi calls = null!;
        var h = await RealtimeHarness.StartAsync(stub => stub.Faults.Arm("POST", ChannelSubscribeManager.AuthEndpoint, StubFault.Status(500), StubFaults.Always),
            api => { (var wrapped, calls) = InFlightApi.Wrap(api); return wrapped; });
        await using var harness = h;
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        // Requests are stamped as they start. The manager goes on off the loop's thread, so the clock runs only while
        // its retry wait is registered (its failure logged, one wait more than when the request started): each gap is
        // the wait alone, to within a frame, however late the continuations come.
        var starts = new List<double>();
        var waitsAtStart = 0;
        calls.BeforeCall = () =>
        {
            // Taken as the request starts, so that other waits already pending on the loop are not
            // mistaken for the retry wait.
            waitsAtStart = h.Driver.Loop.PendingWaitCount;
            starts.Add(h.Now);
        };
        bool Waiting() => h.Log.Count("ChannelAuth") >= starts.Count && h.Driver.Loop.PendingWaitCount > waitsAtStart;
        _ = h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, null, true);
        // Nine starts give the eight gaps below, about 91.5 seconds of game time in all.
        h.Driver.PumpClock(calls, () => starts.Count >= 9, 0.1f, settle: TimeSpan.FromMilliseconds(1), running: () => !Waiting());
        double[] waits = [0.5, 1, 2, 4, 8, 16, 30, 30];
        // The lower bound allows for rounding alone, since a retry may not come early; the upper
        // one allows a frame and a half of 0.1 s.
        for (var i = 0; i < waits.Length; i++) Assert.InRange(starts[i + 1] - starts[i], waits[i] - 1e-6, waits[i] + 0.15);
        Assert.Equal(1, h.Log.Count("[Error] ChannelAuth failed"));
    }

    [Fact]
    public async Task Cancelling_the_caller_source_after_the_confirmation_unsubscribes_and_yields_false()
    {
        InFlightApi calls = null!;
        var h = await RealtimeHarness.StartAsync(channelApi: api => { (var wrapped, calls) = InFlightApi.Wrap(api); return wrapped; });
        await using var harness = h;
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        var id = h.Socket.SocketId;
        using var source = new CancellationTokenSource();
        var attempt = h.Channels.SubscribeChannel("public", source, false);
        // The manager starts an attempt under its lock, up to the attempt's first request. Inside the authorisation
        // request of a second channel the test holds that lock while the first channel's confirmation is handled
        // and then cancels: the first attempt can go on only after both, so it sees the confirmation and the
        // cancellation together.
        calls.BeforeCall = () =>
        {
            // Cleared first, so that the hook runs once and does not fire again for later
            // requests.
            calls.BeforeCall = null;
            // Asks again on each pass; the returned task is complete at once when the confirmation
            // of "public" has been recorded.
            h.Until(() => h.Channels.SubscribeChannel("public", null, false).IsCompleted);
            source.Cancel();
        };
        // This channel matters only for its authorisation request, which triggers the hook above.
        _ = h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, null, true);
        Assert.False(h.Run(attempt));
        h.Until(() => h.ReceivedTexts(id).Any(t => t.Contains("pusher:unsubscribe", StringComparison.Ordinal) && t.Contains("\"public\"", StringComparison.Ordinal)));
        // The server must have dropped the channel before it is joined again, or the new
        // subscription could overlap the old one.
        h.Until(() => !h.Server.ChannelsOf(id).Contains("public"));
        // Forgotten: the next call subscribes anew.
        Assert.True(h.Run(h.Channels.SubscribeChannel("public", null, false)));
        // One frame from the cancelled attempt and one from the call above; the repeated asking
        // inside the hook must have sent none.
        Assert.Equal(2, h.ReceivedTexts(id).Count(t => t == PublicFrame));
    }

    [Fact]
    public async Task A_new_connection_fails_waiting_attempts_and_fires_the_reconnect_signal_once()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var reconnects = 0;
        // Added after the first connection is up, so what it counts comes from the reconnect.
        h.Bus.Subscribe<Game.Core.GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(() => reconnects++);
        // A lasting 500 keeps the attempt in its retry loop, so it is still open when the
        // connection closes.
        h.Stub.Faults.Arm("POST", ChannelSubscribeManager.AuthEndpoint, StubFault.Status(500), StubFaults.Always);
        var waiting = h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, null, true);
        await h.Server.CloseAllAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "again");
        h.Until(() => h.NewConnections == 2, 0.1f, 30);
        Assert.False(h.RunTimed(waiting, 0.1f, 40));
        Assert.Equal(1, reconnects);
    }

    [Fact]
    public async Task Cancelling_the_caller_source_yields_false()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        h.Stub.Faults.Arm("POST", ChannelSubscribeManager.AuthEndpoint, StubFault.Status(500), StubFaults.Always);
        using var source = new CancellationTokenSource();
        var attempt = h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, source, true);
        // After about a second the attempt has been refused and is between retries, so the
        // cancellation has to break a wait.
        h.Advance(1);
        source.Cancel();
        Assert.False(h.Run(attempt));
        // A source that is already cancelled must end a fresh attempt with false too.
        Assert.False(h.Run(h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, source, true)));
    }
}
