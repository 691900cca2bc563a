/*
 * Runs ChatListProvider and NewChatDataProvider against a stub backend, signed in as "me". The
 * constructor wires a real ProfileRepository, a signal bus and a call-counting api around the
 * provider. Tests seed the stub's stores or arm a fault for one endpoint, then drive the provider
 * through the harness loop and compare the summaries it returns. Socket notices enter through the
 * bus, and the summaries the provider raises in answer collect in _raised. The provider must be
 * initialized and the own account loaded before a test body starts, which the constructor takes
 * care of.
 */
using Game.Backend.Realtime;
using Game.Chat.Private;
using Game.Core;
using Game.Player;
using Game.Social;
using Game.Tests.Backend.Rest;
using Game.Tests.RemoteConfig;
using Game.Tests.Net;
using Newtonsoft.Json.Linq;
using Platform.Core.Signals;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Chat.Private;

/// <summary>The chat list and the new-chat source as the signed-in player "me", against the stub's chats and profiles.</summary>
public sealed class ChatListProviderTests : IDisposable
{
    private readonly RestHarness _rest = new();
    private readonly SignalBus _bus = new();
    private readonly ProfileRepository _profiles;
    private readonly (LoggerCore Core, FakeLogger Sink) _log = FakeLogger.Create();
    private readonly ChatListProvider _list;
    /// <summary>
    /// Summaries in the order the provider raised them. Its count also serves as the wait condition
    /// for work that goes on after a notice returns.
    /// </summary>
    private readonly List<IChatSummary> _raised = [];
    private readonly InFlightApi _calls;

    public ChatListProviderTests()
    {
        _rest.Stub.UseAllModules();
        // The token must be on the api before the account request at the end of this constructor,
        // since the stub knows the player by that session.
        _rest.Api.SetHeader("Authorization", "Bearer " + _rest.Stub.Sessions.Issue("me"));
        _bus.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatNotification>();
        // Calls counted while in flight, so a clock that runs between them never counts their real time.
        var (api, calls) = InFlightApi.Wrap(_rest.Api);
        _calls = calls;
        _profiles = new ProfileRepository(api, () => "me");
        _list = new ChatListProvider(api, _bus, _profiles, loop: _rest.Driver.Loop, log: _log.Core);
        // Subscribed before Initialize, so nothing raised from the start on is missed.
        _list.OnNewMessageReceived += _raised.Add;
        _list.Initialize();
        _rest.Run(() => _profiles.GetAccount());
    }

    /// <summary>
    /// The provider and the repository go before the harness whose api and loop they use. One test
    /// has already disposed the list by then, so its Dispose must bear a second call.
    /// </summary>
    public void Dispose()
    {
        _list.Dispose();
        _profiles.Dispose();
        _rest.Dispose();
    }

    private ChatStore Chats => _rest.Stub.Store<ChatStore>();

    /// <summary>
    /// Shared by the tests of this class. Json.NET copies a token that already has a parent, so
    /// putting it into a second profile leaves the first one's intact.
    /// </summary>
    private static readonly JObject Vip = new() { ["id"] = 1, ["title"] = "طلایی", ["rarity"] = 0, ["features"] = new JObject { ["character_appearance"] = null } };

    /// <summary>
    /// Fires on the harness loop and returns once the signal is delivered. For an unlisted chat the
    /// provider still has a profile to fetch then, so callers pump until the effect shows.
    /// </summary>
    private void Notice(int chatId, string sender, string text) => _rest.Run(() =>
    {
        _bus.Fire(new GameEvents.SocketEvents.OnPrivateChatNotification(new WebSocketPrivateChatNotificationData
        {
            channel = "private-notifier.me",
            data = new PrivateChatNotificationData { chatId = chatId, senderId = sender, notificationData = new ChatNotificationData { message = text, type = "text" } },
        }));
        return Task.CompletedTask;
    });

    private List<IChatSummary> Fetch() => _rest.Run(() => _list.GetAllChatsAsync());

    /// <summary>
    /// Seeds one chat with a message and a subscribed partner and one silent chat with neither,
    /// checks both mappings, then breaks the endpoint in two ways to see what survives.
    /// </summary>
    [Fact]
    public void A_fetch_maps_every_record_and_a_failed_one_yields_empty_or_none_while_look_ups_answer_from_the_last()
    {
        _rest.Stub.Store<ProfileStore>().Merge("u-b", new JObject { ["name"] = "بهار", ["username"] = "bahar", ["equipment"] = new JObject { ["skin"] = "girl1" }, ["active_subscription"] = Vip });
        _rest.Stub.Store<ProfileStore>().Merge("u-c", new JObject { ["active_subscription"] = null });
        // The chats are opened from opposite sides, so "me" must see a chat whichever participant
        // is named first.
        var withB = Chats.Open("u-b", "me");
        Chats.Open("me", "u-c");
        _rest.Stub.Store<FriendshipStore>().MakeFriends("me", "u-b");
        // A single emote from the other user gives the expected unread count of 1, with "wave" as
        // last message and "emote" as type.
        Chats.Add(withB, "u-b", "emote", "wave");

        var list = Fetch();
        var b = list.Single(s => s.ParticipantId == "u-b");
        Assert.Equal((withB.Id, "بهار", "bahar", "girl1", 1, "wave", "emote", true),
            (b.ChatId, b.ParticipantName, b.ParticipantUserName, b.ProfileSprite, b.UnreadCount, b.LastMessage, b.Type, b.HasSubscription));
        Assert.NotEqual(DateTime.MinValue, b.LastMessageData);
        var c = list.Single(s => s.ParticipantId == "u-c");
        // DateTime.MinValue stands for "no message yet", with text and type left null.
        Assert.Equal((0, null, null, DateTime.MinValue, false), (c.UnreadCount, c.LastMessage, c.Type, c.LastMessageData, c.HasSubscription));

        // Covers an error status and a dropped connection. The fault stays armed because each
        // round makes two fetches, one through each method.
        foreach (var fault in new[] { StubFault.Status(500), StubFault.Close })
        {
            _rest.Stub.Faults.Arm("GET", ChatListProvider.ChatsEndpoint, fault, times: StubFaults.Always);
            Assert.Empty(Fetch());
            // Told apart from a list that is really empty by those that must know.
            Assert.Null(_rest.Run(() => _list.TryGetAllChatsAsync()));
            // The same object as before the failure: a failed fetch must not replace the list that
            // look-ups read.
            Assert.Same(b, _list.GetChatByUserId("u-b"));
            _rest.Stub.Faults.Clear();
        }
        // User ids match by exact case. The record for "u-b" is still held here, so the null comes
        // from the spelling alone.
        Assert.Null(_list.GetChatByUserId("U-B"));
    }

    [Fact]
    public void Two_records_for_one_user_make_the_first_the_one_found()
    {
        // The armed answer replaces the stub's own reply with a valid envelope in which chats 7
        // and 8 share one user.
        _rest.Stub.Faults.Arm("GET", ChatListProvider.ChatsEndpoint, StubFault.Answer(StubAnswer.Envelope(new JArray(
            new JObject { ["id"] = 7, ["user_uuid"] = "u-b", ["unread_message_count"] = 0 },
            new JObject { ["id"] = 8, ["user_uuid"] = "u-b", ["unread_message_count"] = 0 }))));
        Fetch();
        Assert.Equal(7, _list.GetChatByUserId("u-b")!.ChatId);
    }

    /// <summary>
    /// Each case gives the created_at text sent and the local minute expected at +03:30. For the
    /// first, 20:45 plus 3:30 is 24:15, which is 00:15 on the 11th. The second already carries that
    /// offset, so its clock reading stays.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T20:45:00Z", "2026-03-11 00:15")] // past midnight on the device: the next day there
    [InlineData("2026-03-10T23:00:00+03:30", "2026-03-10 23:00")]
    [InlineData("2026-03-10 18:30:00", "2026-03-10 18:30")] // no zone: taken as the device's local time
    public void A_last_message_time_is_the_device_clocks_local_time(string createdAt, string local)
    {
        // The zone is set on the test clock, so the result does not hang on the zone of the
        // machine running the test.
        _rest.Driver.Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test+0330", new TimeSpan(3, 30, 0), "test", "test"));
        _rest.Stub.Faults.Arm("GET", ChatListProvider.ChatsEndpoint, StubFault.Answer(StubAnswer.Envelope(new JArray(
            new JObject { ["id"] = 7, ["user_uuid"] = "u-b", ["last_message"] = new JObject { ["message"] = "سلام", ["created_at"] = createdAt } }))));
        var summary = Fetch().Single();
        // The invariant culture fixes calendar and separators, which a machine's own culture could
        // change.
        Assert.Equal(local, summary.LastMessageData.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Follows one listed chat through three notices, then sends notices for two chats the list
    /// does not hold.
    /// </summary>
    [Fact]
    public void Notices_count_the_other_users_messages_and_an_unlisted_chat_is_added_from_the_senders_profile()
    {
        Chats.Open("me", "u-b");
        var listed = Fetch().Single();
        Notice(listed.ChatId, "u-b", "یک");
        Notice(listed.ChatId, "u-b", "دو");
        // Two notices from the other user take the count from 0 to 2, and the sender is marked
        // online by them.
        Assert.Equal((2, "دو", true), (listed.UnreadCount, listed.LastMessage, listed.IsOnline));
        // The player's own message, sent from another device, is not unread.
        Notice(listed.ChatId, "me", "سه");
        Assert.Equal((2, "سه"), (listed.UnreadCount, listed.LastMessage));
        // The own message leaves the count alone but is still raised, hence three entries for
        // three notices.
        Assert.Equal([listed, listed, listed], _raised);

        _rest.Stub.Store<ProfileStore>().Merge("u-v", new JObject { ["name"] = "ویدا", ["active_subscription"] = Vip });
        Notice(99, "u-v", "سلام");
        // The fourth raise marks the end of the profile fetch, and the new summary can be looked
        // up from then on.
        _rest.Pump(() => _raised.Count == 4);
        var added = _list.GetChatByUserId("u-v")!;
        // The name and subscription come from the profile, the text and the count of 1 from the
        // notice. Type stays null although the notice carried "text".
        Assert.Equal((99, "ویدا", 1, "سلام", true, true, (string?)null), (added.ChatId, added.ParticipantName, added.UnreadCount, added.LastMessage, added.HasSubscription, added.IsOnline, added.Type));

        // An unlisted notice of the player's own message cannot fetch the own profile: dropped and logged.
        Notice(100, "me", "x");
        // The logged error is the sign that the failed attempt is over. Checking for absence
        // earlier would pass before anything had happened.
        _rest.Pump(() => !_log.Sink.Errors.IsEmpty);
        Assert.Null(_list.Chats.FirstOrDefault(s => s.ChatId == 100));
    }

    [Fact]
    public void Creating_a_listed_summary_keeps_it_and_a_failing_profile_is_retried_each_second_until_the_scene_ends()
    {
        var chat = Chats.Open("me", "u-b");
        Chats.Add(chat, "u-b", "text", "قبلی");
        var listed = Fetch().Single();
        var same = _rest.Run(() => _list.CreateChatSummery("u-b", chat.Id));
        // Creating for a listed user returns the existing object with its unread count and text,
        // and raises it once more.
        Assert.Same(listed, same);
        Assert.Equal((1, "قبلی"), (same.UnreadCount, same.LastMessage));
        Assert.Equal([listed], _raised);

        var created = _rest.Run(() => _list.CreateChatSummery("u-n", 42));
        Assert.Equal((42, "u-n", 0, (string?)null, false), (created.ChatId, created.ParticipantId, created.UnreadCount, created.LastMessage, created.HasSubscription));

        // Faults are armed by route pattern, while the request log holds the concrete path, so the
        // two strings differ.
        const string profile = "api/user/{:userid}/profile";
        _rest.Stub.Faults.Arm("GET", profile, StubFault.Status(500), times: StubFaults.Always);
        // Begun without waiting, because the task cannot finish while the profile keeps failing.
        var pending = _rest.Begin(() => _list.CreateChatSummery("u-z", 43));
        int Fetches() => _rest.Stub.Log.Where(r => r.Path == "/api/user/u-z/profile").Count;
        _rest.PumpClock(_calls, () => Fetches() >= 3, 0.05f);
        var start = _rest.Now;
        _rest.PumpClock(_calls, () => Fetches() >= 5, 0.05f);
        // From the third fetch to the fifth lie two waits of one second, so about 2.0 is expected.
        // The margin takes up the 0.05 steps of the clock.
        Assert.InRange(_rest.Now - start, 1.9, 2.3);
        _list.Dispose();
        _rest.PumpClock(_calls, () => pending.IsCompleted, 0.05f);
        // Counted after the task has ended. The 100 steps that follow cover 5 seconds, enough for
        // several more tries if the loop were still alive.
        var settled = Fetches();
        _rest.Driver.Step(100, 0.05f);
        Assert.Equal(settled, Fetches());
        Assert.True(pending.IsCanceled);
    }

    [Fact]
    public void The_new_chat_source_maps_the_mutual_friends_in_order_and_retries_a_failed_list()
    {
        var graph = _rest.Stub.Store<FriendshipStore>();
        // One friendship is made from each side, and both must show up for "me".
        graph.MakeFriends("me", "u-2");
        graph.MakeFriends("u-1", "me");
        graph.SetPresence("u-1", true, null);
        _rest.Stub.Store<ProfileStore>().Merge("u-1", new JObject { ["name"] = "اول", ["username"] = "one", ["equipment"] = new JObject { ["skin"] = "wolf1" } });
        using var friends = new FriendRepository(_rest.Api, _profiles, log: _log.Core) { IsServer = false };
        // Declared after the repository, so it is disposed first, while the repository it reads
        // from still exists.
        using var source = new NewChatDataProvider(friends, _rest.Driver.Loop);
        _rest.Stub.Faults.Arm("GET", FriendRepository.FriendsEndpoint, StubFault.Status(500));
        var users = _rest.Begin(() => source.FetchAvailableUsersAsync());
        _rest.PumpAdvancing(() => users.IsCompleted, 0.05f);
        // The expected order is read from the repository, so the test pins that the source keeps
        // that order and not what the order is.
        var expected = friends.Friends.CurrentValue.Select(f => f.friendID).ToList();
        Assert.Equal(expected, users.Result.Select(u => u.UserId));
        var one = users.Result.Single(u => u.UserId == "u-1");
        Assert.Equal(("one", "اول", "wolf1", true), (one.UserName, one.Name, one.ProfileSprite, one.IsOnline));
        // One failed request and one retry, which also shows that the source stops asking once it
        // has an answer.
        Assert.Equal(2, _rest.Stub.Log.Where(r => r.Path == "/" + FriendRepository.FriendsEndpoint).Count);
    }
}
