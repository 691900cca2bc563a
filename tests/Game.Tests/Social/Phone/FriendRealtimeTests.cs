/*
 * Checks how pushed friendship events become repository edits and badge signals, how the friend
 * list is polled once a minute, and that neither runs in the server role. The push test sends
 * events from a test server through a real socket to FriendSocketListener, while the malformed
 * frames are handed straight to its handlers. The polling test moves a fake clock but waits in
 * real time for HTTP answers from a stub backend. A last test asks that stub's operator route for
 * a friend request and reads it back through FriendRepository.
 */
using System.Collections.Concurrent;
using Game.Backend.Realtime;
using Game.Screens.Phone;
using Game.Social;
using Game.Social.Phone;
using Game.Tests.Backend.Realtime;
using Newtonsoft.Json.Linq;
using Platform.Core.Signals;
using TestKit;

namespace Game.Tests.Social.Phone;

/// <summary>The friendship events as our Pusher-protocol server pushes them to our socket, into a recording repository.</summary>
public sealed class FriendRealtimeTests
{
    /// <summary>
    /// Builds the payload under the snake-case keys that the listener reads; only the id reaches
    /// the expected call texts.
    /// </summary>
    private static JObject Friend(string id) => new() { ["friend_id"] = id, ["username"] = id, ["display_name"] = "دوست " + id, ["is_online"] = true };

    [Fact]
    public async Task Pushed_events_edit_the_lists_raise_the_badge_and_read_data_as_object_or_text()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        h.Bus.DeclareSignal<NotificationSignals.UpdateNotificationCount>();
        var badges = new ConcurrentQueue<NotificationSignals.UpdateNotificationCount>();
        using var badgeSub = h.Bus.Subscribe<NotificationSignals.UpdateNotificationCount>(s => badges.Enqueue(s));
        var repository = new ScriptedFriends();
        var listener = new FriendSocketListener(repository, h.Socket, h.Bus, null, h.LogCore) { IsServer = false };
        var notifier = new PrivateChatNotifier(h.Socket, h.Channels, h.Bus, h.Profile, h.Driver.Loop, h.Settings);
        // Subscribes "public" too: the other channel a friendship event may come on.
        var remote = new RemoteConfigChangeNotifier(h.Channels, h.Socket, h.Bus, h.Ormund, h.Settings);
        listener.Initialize();
        notifier.Initialize();
        remote.Initialize();
        h.Initialize();
        // The account's id completes the name of the private channel, so that subscription can be
        // made only once the account is set.
        h.Profile.SetAccount(new FakeUserAccount(RealtimeHarness.UserId));
        var channel = "private-notifier." + RealtimeHarness.UserId;
        // The events are sent only after the server lists both subscriptions, since a push to a
        // channel without a subscriber would reach nobody.
        h.Until(() => h.Socket.IsReadyToSend && h.Server.ChannelsOf(h.Socket.SocketId).Contains(channel)
            && h.Server.ChannelsOf(h.Socket.SocketId).Contains("public"));

        await h.Server.TriggerAsync([channel], SocketEventsName.FriendRequestReceived, Friend("a"));
        // The same record as JSON text, and on another channel: the listener goes by the event's name.
        await h.Server.TriggerAsync(["public"], SocketEventsName.FriendRequestReceived, Friend("a").ToString());
        // An accepted request makes two edits: the id leaves the sent invites, then the friend
        // joins the mutual list.
        await h.Server.TriggerAsync([channel], SocketEventsName.FriendRequestAccepted, Friend("b"));
        await h.Server.TriggerAsync([channel], SocketEventsName.FriendRequestRejected, Friend("c"));
        await h.Server.TriggerAsync([channel], SocketEventsName.FriendRemoved, Friend("d"));
        await h.Server.TriggerAsync([channel], SocketEventsName.FriendOnlineStatusChanged, new JObject { ["friend_id"] = "e", ["is_online"] = false });
        await h.Server.TriggerAsync([channel], SocketEventsName.FriendOnlineStatusChanged, new JObject { ["friend_id"] = "e", ["is_online"] = true });
        // Seven events give eight calls, because the accepted one counts twice.
        h.Until(() => repository.Calls.Count >= 8);
        Assert.Equal([
            "add InviteReceived a", "add InviteReceived a", "remove InviteSent b", "add Mutual b", "remove InviteSent c",
            "remove Mutual d", "status e False", "status e True"], repository.Calls);
        // Only the two received requests raise the badge. The repeated one counts again, so the
        // listener does not filter duplicates.
        Assert.Equal([("phone.friend", -1, 1), ("phone.friend", -1, 1)], badges.Select(b => (b.NotificationKey, b.Count, b.additiveCount)));

        // The listener goes first while the channel subscriptions are still open. The event can
        // still arrive, so an unchanged count shows that the listener has let go of the socket.
        listener.Dispose();
        await h.Server.TriggerAsync([channel], SocketEventsName.FriendRemoved, Friend("d"));
        h.Advance(1);
        Assert.Equal(8, repository.Calls.Count);
        notifier.Dispose();
        remote.Dispose();
    }

    /// <summary>
    /// A missing "data" field and an explicit null must be treated alike.
    /// </summary>
    [Theory]
    [InlineData("""{"event":"friendship.removed"}""")]
    [InlineData("""{"event":"friendship.removed","data":null}""")]
    public void A_frame_without_data_is_ignored_and_logged_once_per_event_name(string frame)
    {
        var (core, sink) = FakeLogger.Create();
        var repository = new ScriptedFriends();
        var listener = new FriendSocketListener(repository, null, null, null, core) { IsServer = false };
        listener.OnRemoved(frame);
        listener.OnRemoved(frame);
        listener.OnRequestRejected(frame);
        Assert.Empty(repository.Calls);
        // Three frames leave two lines, one for the two removals and one for the rejection. Every
        // frame names the same event, so the logged name has to come from the handler that was
        // called and not from the frame.
        Assert.Equal(2, sink.Lines.Count(l => l.Contains("without \"data\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_refresh_fetches_the_mutual_list_every_minute_on_the_test_clock_and_a_failure_ends_it()
    {
        using var rest = new Game.Tests.Backend.Rest.RestHarness();
        rest.Stub.UseAllModules();
        rest.Api.SetHeader("Authorization", "Bearer " + rest.Stub.Sessions.Issue("me"));
        using var profiles = new Game.Player.ProfileRepository(rest.Api, () => "me");
        using var repository = new FriendRepository(rest.Api, profiles) { IsServer = false };
        var time = new Platform.Core.Frame.FakeTimeProvider();
        using var updater = new FriendRepositoryUpdater(repository, time) { IsServer = false };
        // Counts the requests the stub really received, so a fetch answered from a cache would not
        // show up here.
        int Fetches() => rest.Stub.Log.Where(r => r.Method == "GET" && r.Path == "/" + FriendRepository.FriendsEndpoint).Count;
        // Advances one second at a time, so that a timer ticking in small steps sees each tick;
        // Minute(59) stops one second short of the refresh.
        void Minute(double seconds = 60)
        {
            for (var i = 0; i < seconds; i++) time.Advance(TimeSpan.FromSeconds(1));
        }

        updater.Initialize();
        Minute(59);
        Assert.Equal(0, Fetches());
        Minute(1);
        // The HTTP answer arrives in real time while the fake clock stands still. Waiting for
        // IsCounting as well makes sure the next minute is not spent before the updater has begun
        // to count it.
        Assert.True(rest.Driver.StepUntilReal(() => Fetches() == 1 && updater.IsCounting, TimeSpan.FromSeconds(15), 0f));
        Minute();
        Assert.True(rest.Driver.StepUntilReal(() => Fetches() == 2 && updater.IsCounting, TimeSpan.FromSeconds(15), 0f));

        // Armed just before the third minute, so that the third fetch is the one that fails.
        rest.Stub.Faults.Arm("GET", FriendRepository.FriendsEndpoint, Tools.StubBackend.StubFault.Status(500));
        Minute();
        // The failed fetch is still counted, but the updater stops counting after it.
        Assert.True(rest.Driver.StepUntilReal(() => Fetches() == 3 && !updater.IsCounting, TimeSpan.FromSeconds(15), 0f));
        // Three more minutes and some driver steps would be enough for further fetches if the
        // refresh had gone on.
        Minute(180);
        rest.Driver.Step(10);
        Assert.Equal(3, Fetches());
    }

    [Fact]
    public void On_the_city_server_nothing_registers_and_nothing_counts()
    {
        var repository = new ScriptedFriends();
        // With no socket, bus or logger to use, Initialize and Dispose still have to complete in
        // the server role.
        var listener = new FriendSocketListener(repository, null, null, null, null) { IsServer = true };
        listener.Initialize();
        using var rest = new Game.Tests.Backend.Rest.RestHarness(withStub: false);
        using var profiles = new Game.Player.ProfileRepository(rest.Api, () => "me");
        using var friends = new FriendRepository(rest.Api, profiles) { IsServer = true };
        using var updater = new FriendRepositoryUpdater(friends) { IsServer = true };
        updater.Initialize();
        Assert.False(updater.IsCounting);
        listener.Dispose();
    }
}

/// <summary>The local run's way of making friends: the operator route asks for a request between two signed-in accounts.</summary>
public sealed class OperatorFriendRequestTests
{
    [Fact]
    public void The_second_account_asks_the_first_by_default_and_the_first_then_lists_it()
    {
        using var rest = new Game.Tests.Backend.Rest.RestHarness();
        rest.Stub.UseAllModules();
        rest.Api.SetHeader("Authorization", "Bearer " + rest.Stub.Sessions.Issue("first"));
        // The second session is issued after the first, and that order decides who asks whom when
        // the body names nobody.
        rest.Stub.Sessions.Issue("second");
        using var http = new HttpClient();
        // The empty JSON object leaves both sides to the route's defaults: "second" asks "first".
        var answer = http.PostAsync(rest.Stub.BaseUrl + Tools.StubBackend.FriendshipModule.OperatorRequestEndpoint,
            new StringContent("{}", System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode);
        using var profiles = new Game.Player.ProfileRepository(rest.Api, () => "first");
        using var repository = new FriendRepository(rest.Api, profiles) { IsServer = false };
        // The repository is signed in as "first", so the request must appear among its received
        // invites, fetched with a forced refresh.
        var task = rest.Driver.Start(() => repository.GetFriendList(FriendState.InviteReceived, true));
        Assert.True(rest.Driver.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(15), 0f));
        Assert.Equal(["second"], task.Result.List!.Select(f => f.friendID));
        // An account cannot ask itself: the same id on both sides is answered with 422.
        var again = http.PostAsync(rest.Stub.BaseUrl + Tools.StubBackend.FriendshipModule.OperatorRequestEndpoint,
            new StringContent("""{"from":"first","to":"first"}""", System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.Equal(422, (int)again.StatusCode);
    }
}
