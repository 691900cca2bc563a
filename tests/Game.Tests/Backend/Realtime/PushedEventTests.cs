/*
 * Checks what happens to events the server pushes over the socket, and how the round-trip probe,
 * the telemetry helper and the installed container behave. PushedEventTests builds four listeners
 * on the harness's socket and signal bus, pushes frames from the server and reads the resulting
 * signals, requests and log lines. Frames arrive asynchronously, so a test waits with Until before
 * it asserts. A private push also needs the account set and the channel joined first, because the
 * server delivers to members of a channel.
 */
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Core;
using Game.Player;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;
using TestKit;

namespace Game.Tests.Backend.Realtime;

public sealed class PushedEventTests
{
    /// <summary>
    /// Builds the listeners on the harness's own socket, channels and bus, so that their signals
    /// end up in the harness's records. Pushes sent before this has run would find no listener. The
    /// tuple lets a test dispose the notifiers it used.
    /// </summary>
    private static (PrivateChatNotifier Notifier, RemoteConfigChangeNotifier Remote, PrivateMessage Message, SocketIgnoredEventsHandler Ignored)
        Features(RealtimeHarness h)
    {
        var notifier = new PrivateChatNotifier(h.Socket, h.Channels, h.Bus, h.Profile, h.Driver.Loop, h.Settings);
        var remote = new RemoteConfigChangeNotifier(h.Channels, h.Socket, h.Bus, h.Ormund, h.Settings);
        var message = new PrivateMessage(h.Bus, h.Socket);
        var ignored = new SocketIgnoredEventsHandler(h.Socket, h.Settings);
        notifier.Initialize();
        remote.Initialize();
        message.Initialize();
        ignored.Initialize();
        return (notifier, remote, message, ignored);
    }

    [Fact]
    public async Task Remote_config_changes_pushed_on_public_each_fetch_the_configuration()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        // The listeners are in place before the socket starts, so the first connection already
        // reaches them.
        var f = Features(h);
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend && h.Server.ChannelsOf(h.Socket.SocketId).Contains("public"));
        await h.Server.TriggerAsync(["public"], SocketEventsName.RemoteConfigChanged, new JObject());
        await h.Server.TriggerAsync(["public"], SocketEventsName.RemoteConfigChanged, new JObject());
        // Two pushes must lead to two fetches; merging them into one would leave this waiting.
        h.Until(() => h.Ormund.Changed == 2);
        Assert.Equal(2, h.Stub.Log.ForPath("api/remote-config").Count(r => r.Method == "GET"));
        Assert.Equal(2, h.Log.Count("changed remote config"));
        f.Remote.Dispose();
        f.Notifier.Dispose();
    }

    [Fact]
    public async Task The_notifier_subscribes_once_the_account_arrives_and_moves_with_an_account_change()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        var f = Features(h);
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend && h.Server.ChannelsOf(h.Socket.SocketId).Contains("public"));
        // Three seconds on a ready socket without an account must not produce an authorisation
        // request.
        h.Advance(3);
        Assert.Empty(h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint));

        h.Profile.SetAccount(new FakeUserAccount(RealtimeHarness.UserId));
        var id = h.Socket.SocketId;
        var channel = "private-notifier." + RealtimeHarness.UserId;
        h.Until(() => h.Server.ChannelsOf(id).Contains(channel));
        // The same user id in a new account object must not count as a change; the single request
        // below proves it.
        h.Profile.SetAccount(new FakeUserAccount(RealtimeHarness.UserId));
        h.Advance(3);
        Assert.Single(h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint));

        // Another account: the old channel goes, the new one is tried (and refused by the backend for this caller).
        h.Profile.SetAccount(new FakeUserAccount("someone-else"));
        h.Until(() => !h.Server.ChannelsOf(id).Contains(channel));
        h.Until(() => h.Stub.Log.ForPath(ChannelSubscribeManager.AuthEndpoint).Any(r => r.ResponseStatus == 403));
        f.Notifier.Dispose();
    }

    [Fact]
    public async Task Chat_pushes_become_signals_whatever_form_their_data_takes()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var f = Features(h);
        h.Profile.SetAccount(new FakeUserAccount(RealtimeHarness.UserId));
        var id = h.Socket.SocketId;
        var channel = "private-notifier." + RealtimeHarness.UserId;
        // The listeners were built after the socket had connected, so no connection event has
        // reached them; this signal is fired by hand in its place.
        h.Bus.Fire(new GameEvents.SocketEvents.OnChannelSubscriptionReconnect());
        h.Until(() => h.Server.ChannelsOf(id).Contains(channel));

        var payload = JObject.Parse("{\"chat_id\":12,\"sender_uuid\":\"u-7\",\"message\":{\"id\":99,\"content\":\"سلام خصوصی\",\"created_at\":\"2025-01-02 03:04:05\",\"type\":\"text\"}}");
        await h.Server.TriggerAsync([channel], SocketEventsName.PrivateChatNotification, payload);
        // Here data is a nested JSON object, while the message.new frame further down carries it
        // as JSON text; both forms have to be read.
        await h.Server.SendRawAsync(new JObject { ["event"] = SocketEventsName.PrivateChatNotification, ["channel"] = channel, ["data"] = payload }.ToString(Newtonsoft.Json.Formatting.None));
        h.Until(() => h.Notifications.Count == 2);
        var both = h.Notifications.ToArray();
        foreach (var n in both)
        {
            Assert.Equal(channel, n.channel);
            Assert.Equal(12, n.data!.chatId);
            Assert.Equal("u-7", n.data.senderId);
            // The names differ from the wire: id becomes messageId, content becomes message and
            // created_at becomes Time.
            Assert.Equal(99, n.data.notificationData!.messageId);
            Assert.Equal("سلام خصوصی", n.data.notificationData.message);
            // The time has to come out character for character as it was sent, not reformatted as
            // a date.
            Assert.Equal("2025-01-02 03:04:05", n.data.notificationData.Time);
        }

        // "message.new" from any channel (here one we never joined) is passed on.
        await h.Server.SendRawAsync("{\"event\":\"message.new\",\"channel\":\"presence-chat.5\",\"data\":\"{\\\"message_id\\\":3,\\\"message\\\":\\\"hi\\\",\\\"sender_uuid\\\":\\\"u-9\\\",\\\"type\\\":\\\"text\\\"}\"}");
        h.Until(() => h.Messages.Count == 1);
        var m = h.Messages.Single();
        Assert.Equal("presence-chat.5", m.channel);
        Assert.Equal(3, m.data!.messageId);
        Assert.Equal("hi", m.data.message);

        // Presence bookkeeping events are taken as handled: no line of their own.
        var lines = h.Log.Lines.Count;
        await h.Server.SendRawAsync("{\"event\":\"pusher_internal:member_added\",\"channel\":\"presence-chat.5\",\"data\":\"{}\"}");
        h.Until(() => h.Log.Has("Event=pusher_internal:member_added"));
        h.Advance(0.2);
        // The one extra line is the socket's own record of the incoming frame; a second would mean
        // that the event was reported as unhandled.
        Assert.Equal(lines + 1, h.Log.Lines.Count);

        // A frame that cannot be parsed fires nothing and is logged by the socket.
        await h.Server.SendRawAsync("{\"event\":\"pvchat.message.received\",\"data\":\"{broken\"}");
        h.Until(() => h.Log.Has("OnMessageProcessFailed: "));
        // Still the two from the pushes above.
        Assert.Equal(2, h.Notifications.Count);
        f.Notifier.Dispose();
    }

    [Fact]
    public async Task The_log_never_holds_signatures_channel_data_or_chat_content()
    {
        await using var h = await RealtimeHarness.ConnectedAsync();
        var f = Features(h);
        h.Profile.SetAccount(new FakeUserAccount(RealtimeHarness.UserId));
        var id = h.Socket.SocketId;
        var channel = "private-notifier." + RealtimeHarness.UserId;
        h.Bus.Fire(new GameEvents.SocketEvents.OnChannelSubscriptionReconnect());
        h.Until(() => h.Server.ChannelsOf(id).Contains(channel));
        // A presence subscription brings channel_data and user_info into the traffic, which gives
        // the checks below something to catch.
        Assert.True(h.Run(h.Channels.SubscribeChannel("presence-chat.77", null, true)));
        const string secretText = "a very private sentence";
        await h.Server.TriggerAsync([channel], SocketEventsName.PrivateChatNotification,
            JObject.Parse("{\"chat_id\":1,\"message\":{\"id\":1,\"content\":\"" + secretText + "\"}}"));
        await h.Server.TriggerAsync(["presence-chat.77"], SocketEventsName.PrivateChatNewMessageReceived,
            JObject.Parse("{\"message_id\":1,\"message\":\"" + secretText + "\"}"));
        // Both messages must have been handled before the log is read, otherwise their absence
        // from it would prove nothing.
        h.Until(() => h.Notifications.Count == 1 && h.Messages.Count == 1);
        h.Channels.UnsubscribeChannel("presence-chat.77");
        h.Advance(0.5);

        var signature = PusherSignature(h, id, channel);
        var all = string.Join("\n", h.Log.Lines);
        Assert.DoesNotContain(signature, all);
        // An auth value has the form key, colon, signature, so this catches a whole one whatever
        // its signature.
        Assert.DoesNotContain(h.App.Key + ":", all);
        Assert.DoesNotContain("channel_data", all);
        Assert.DoesNotContain("user_info", all);
        Assert.DoesNotContain(secretText, all);
        // Shows that sent frames are logged at all, so the absences above are not those of an
        // empty log.
        Assert.Contains("SocketSend: Event=pusher:subscribe", all);
        f.Notifier.Dispose();
    }

    /// <summary>
    /// Returns the part after the colon: "k:abc" gives "abc".
    /// </summary>
    private static string PusherSignature(RealtimeHarness h, string socketId, string channel) =>
        Tools.PusherServer.PusherSignatures.ChannelAuth(h.App, socketId, channel).Split(':')[1];
}

/// <summary>
/// Except for the telemetry test, these borrow the harness's server, clock and profile but put the
/// object under test together themselves.
/// </summary>
public sealed class RoundTripAndLifecycleTests
{
    [Fact]
    public async Task Round_trip_probe_fails_without_socket_id_times_out_and_measures_with_a_pong()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        using var rtt = new RTT_Utility(h.Socket, h.Driver.Loop, h.Settings);
        rtt.Initialize();
        // The socket has not been started, so the probe must fail at once with a zero time and
        // leave the log line checked below.
        var none = h.Run(rtt.GetRTT(CancellationToken.None));
        Assert.Equal(new SocketPingData(false, 0), none);
        Assert.True(h.Log.Has("SocketSendFailed: Message=" + Socket.NotReadyMessage));

        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        // The clock stands still while the pong travels: the measured time is the main thread's delay alone.
        var ok = h.Run(rtt.GetRTT(CancellationToken.None));
        Assert.True(ok.Success);
        Assert.InRange(ok.RTT, 0, 1);
        Assert.Contains("{\"event\":\"pusher:ping\"}", h.ReceivedTexts(h.Socket.SocketId));

        // From here pings reach the server but get no pong, so a probe can end only by its
        // time-out.
        h.Server.Switches.SwallowPings = true;
        // The clock stands still until the ping is out and its time-out armed (the send is real I/O), then runs.
        var waits = h.Driver.Loop.PendingWaitCount;
        var probe = rtt.GetRTT(CancellationToken.None);
        // Stops as well if the probe ends early, so that the assertion below reports it instead of
        // the wait running on.
        h.Until(() => h.Driver.Loop.PendingWaitCount > waits || probe.IsCompleted);
        // Just short of the time-out nothing has ended; just past it the probe fails (its end is waited for in real
        // time, with the clock still).
        h.Advance(4.9);
        Assert.False(probe.IsCompleted);
        h.Advance(0.2);
        var late = h.Run(probe);
        Assert.False(late.Success);
        Assert.True(h.Log.Has("GetRTT failed: No pong within 5 s"));
        // A pong that comes after its probe has failed must do no harm. It is the second in the
        // log, after the one that answered the first probe.
        await h.Server.SendRawAsync("{\"event\":\"pusher:pong\",\"data\":{}}");
        h.Until(() => h.Log.Count("Event=pusher:pong") == 2);
        h.Advance(0.3);
    }

    [Fact]
    public async Task A_disconnect_without_a_reason_reports_the_empty_string_and_events_go_through_the_main_thread()
    {
        var events = new RecordingBehaviouralEvents();
        using var driver = new ManualFrameDriver();
        var helper = new SocketTelemetryHelper(events, driver.Loop.MainDispatcher);
        helper.TrackDisconnect(null);
        helper.TrackReconnect(3500);
        // Nothing is recorded yet: both calls are queued for the main thread and run in the step
        // that follows.
        Assert.Empty(events.Events);
        driver.Step();
        var all = events.Events.ToArray();
        Assert.Equal("", all[0].Params["error"]);
        // The order of the keys is checked along with their names.
        Assert.Equal(["state", "type", "error"], all[0].Params.Keys);
        // IsType accepts the exact type alone, so a value stored as an int would fail even though
        // it equals 3500.
        Assert.Equal(3500L, Assert.IsType<long>(all[1].Params["disconnect_time_ms"]));
        // One flush for each of the two events.
        Assert.Equal(2, events.Flushes);
    }

    [Fact]
    public async Task In_a_server_role_container_the_socket_never_connects()
    {
        // The harness's own socket is never started here, so a connection seen by the server could
        // come only from the container.
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        using var container = new DiContainer();
        SignalBusInstaller.Install(container);
        container.DeclareSignal<GameEvents.SocketEvents.OnNewConnectionEstablished>();
        container.DeclareSignal<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>();
        container.BindInstance<IFrameLoop>(h.Driver.Loop);
        container.BindInstance<IApiHandler>(h.Api);
        container.BindInstance<IProfileRepository>(h.Profile);
        // IsServer is what must hold the socket back; the address is a working one, so an attempt
        // to connect would succeed and be counted.
        container.BindInstance(new RealtimeSettings { IsServer = true, DefaultSocketUrl = h.Server.WebSocketUrl, Logger = h.LogCore });
        container.Install<Socket.Installer>();
        container.Start();
        h.Advance(3);
        Assert.Equal(0, h.Server.ConnectionCount);
        Assert.Empty(h.Server.Received);
        // The socket can still be resolved in this role; it just never receives an id.
        Assert.Equal("", container.Resolve<Socket>().SocketId);
    }

    [Fact]
    public async Task The_installer_composes_a_client_that_connects_and_subscribes_public()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        using var container = new DiContainer();
        SignalBusInstaller.Install(container);
        container.DeclareSignal<GameEvents.SocketEvents.OnNewConnectionEstablished>();
        container.DeclareSignal<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>();
        container.BindInstance<IFrameLoop>(h.Driver.Loop);
        container.BindInstance<IMainThreadDispatcher>(h.Driver.Loop.MainDispatcher);
        container.BindInstance<IApiHandler>(h.Api);
        container.BindInstance<IProfileRepository>(h.Profile);
        // The same set-up with IsServer off; the fixed seed makes the jitter repeatable.
        container.BindInstance(new RealtimeSettings { IsServer = false, DefaultSocketUrl = h.Server.WebSocketUrl, Logger = h.LogCore, JitterSeed = 1 });
        container.Install<Socket.Installer>();
        container.Start();
        // The count is tested first, so First is not reached while the list is empty.
        h.Until(() => h.Server.SocketIds.Count == 1 && h.Server.ChannelsOf(h.Server.SocketIds.First()).Contains("public"));
        // Disposed here so that the test can watch the connection close; the using declaration
        // calls Dispose again at the end of the scope.
        container.Dispose();
        h.Until(() => h.Server.ConnectionCount == 0);
    }
}
