/*
 * Checks the text form of a call record, then how the call service behaves on one side and between
 * two sides. CallRig builds a real CallService over scripted chats, messages, friends and voice,
 * with a manual frame driver supplying the time. Tests act through Request, Push or the service's
 * own methods, set the repository's Channel to play a room change, and read the outcome from
 * Active, Messages.States and Repository.Calls. CallPairTests couples two rigs by feeding what one
 * posts into the other's Push. Work that spans frames finishes only when the driver runs or steps,
 * so that must come before the assertions.
 */
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Chat.Private;
using Game.Core;
using Game.Player;
using Game.Social;
using Game.Tests.Loading;
using Game.Tests.Social.Phone;
using Game.Tests.Telemetry;
using Game.UI;
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;
using TestKit;

namespace Game.Tests.Voice.Service;

public sealed class CallRequestTests
{
    private static readonly DateTime At = new(2025, 3, 20, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Fractions of a second keep only the digits they need: half a second is written as .5, a
    /// whole second has no fraction, and seven digits reach down to a single tick.
    /// </summary>
    [Theory]
    [InlineData(0.5, "2025-03-20T10:00:00.5Z")]
    [InlineData(0, "2025-03-20T10:00:00Z")]
    [InlineData(0.1234567, "2025-03-20T10:00:00.1234567Z")]
    public void The_record_writes_its_members_in_order_with_a_short_utc_time(double fraction, string sentAt)
    {
        // 0.1234567 s times 10,000,000 ticks per second is 1,234,567 ticks. Rounding comes before
        // the cast because a cast to long truncates, and a product a hair below the whole number
        // would lose a tick.
        var request = new CallRequest("room-1", "a", "b", 30, At.AddTicks((long)Math.Round(fraction * TimeSpan.TicksPerSecond)));
        var json = JObject.Parse(request.ToMessage());
        Assert.Equal(["id", "room_id", "state", "sender_id", "receiver_id", "sent_at", "ttl"], json.Properties().Select(p => p.Name));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)json["id"]!);
        Assert.Equal(JTokenType.Integer, json["state"]!.Type);
        // Compares the raw text, since JObject.Parse turns date-like strings into date tokens by
        // default and would hide how the time was written.
        Assert.Contains("\"sent_at\":\"" + sentAt + "\"", request.ToMessage());
        Assert.Equal("call_" + (string)json["id"]!, request.VoiceRoom);

        // A state other than the initial one must survive the round trip. It is read back through
        // State as well, so the observable view has to agree with the parsed value.
        request.StateValue = CallState.Rejected;
        Assert.Equal(request, CallRequest.FromMessage(request.ToMessage()));
        Assert.Equal(CallState.Rejected, CallRequest.FromMessage(request.ToMessage())!.State.CurrentValue);
    }

    /// <summary>
    /// Covers missing text, broken JSON, a root that is not an object, and members of the wrong
    /// type or range: 9 is no accepted state, and 1e40 is too large for a long or even a float. One
    /// bad member spoils the whole record; no default replaces it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"id\": 5}")]
    [InlineData("{\"id\": \"not a guid\"}")]
    [InlineData("{\"state\": \"ringing\"}")]
    [InlineData("{\"state\": 9}")]
    [InlineData("{\"sender_id\": {\"a\": 1}}")]
    [InlineData("{\"sent_at\": \"yesterday\"}")]
    [InlineData("{\"ttl\": 1e40}")]
    public void Text_that_is_not_a_record_gives_nothing(string? text) => Assert.Null(CallRequest.FromMessage(text));

    /// <summary>
    /// An empty object is still a record, unlike the malformed texts above: a member that is absent
    /// takes its default, while one that is present but unreadable makes the result null.
    /// </summary>
    [Fact]
    public void Absent_members_read_as_their_defaults()
    {
        var read = CallRequest.FromMessage("{}")!;
        Assert.Equal(Guid.Empty, read.Id);
        Assert.Null(read.SenderId);
        Assert.Equal(CallState.Pending, read.StateValue);
        Assert.Equal(DateTime.MinValue, read.SentAt);
        Assert.Equal(0, read.Ttl);
    }
}

internal sealed class ScriptedChats : IChatListProvider
{
    /// <summary>
    /// Maps a user id to the id of the private chat with that user. A user not listed here has no
    /// chat, and the lookup gives null.
    /// </summary>
    public Dictionary<string, int> ChatOf { get; } = [];
    /// <summary>
    /// Empty accessors discard subscribers, so incoming records can reach the service only through
    /// the signal bus.
    /// </summary>
    public event Action<IChatSummary>? OnNewMessageReceived { add { } remove { } }
    public Task<List<IChatSummary>> GetAllChatsAsync() => Task.FromResult(new List<IChatSummary>());

    public IChatSummary? GetChatByUserId(string userId) =>
        ChatOf.TryGetValue(userId, out var id) ? new ChatSummary(id, userId, userId, "", null, 0, true, DateTime.MinValue, userId) : null;

    public Task<IChatSummary> CreateChatSummery(string userId, int chatId) => throw new NotSupportedException();
}

internal sealed class ScriptedMessages : IMessageService
{
    /// <summary>
    /// Holds a copy parsed from the text at the moment of sending. Later state changes on the live
    /// request do not reach it, which is why States can show Pending followed by Canceled for one
    /// call.
    /// </summary>
    public List<(int Chat, IChatMessage.Type Type, CallRequest Record)> Sent { get; } = [];
    public bool Fail;
    public R3.Observable<OnMessageSent> OnMessageSent => R3.Observable.Empty<OnMessageSent>();

    public Task<IChatMessage> SendMessageAsync(int chatId, IChatMessage.Type type, string text)
    {
        // The failure comes back as a faulted task, not as a direct throw, and before anything is
        // added, so a refused message leaves no entry in Sent.
        if (Fail) return Task.FromException<IChatMessage>(new InvalidOperationException("backend refused"));
        Sent.Add((chatId, type, CallRequest.FromMessage(text)!));
        return Task.FromResult<IChatMessage>(null!);
    }

    public CallState[] States => Sent.Select(s => s.Record.StateValue).ToArray();
}

/// <summary>One side of a call: the service over scripted chat, friends and voice, on a server clock synchronised at noon.</summary>
internal sealed class CallRig : IDisposable
{
    /// <summary>
    /// Must match the time in the server answer queued by the constructor; changing only one of
    /// them breaks the timestamp checks.
    /// </summary>
    public static readonly DateTime Noon = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The order matters: signals are declared before anything subscribes or fires, and the server
    /// clock is synchronised before the service starts, because rings are stamped and aged by that
    /// clock.
    /// </summary>
    public CallRig(string me = "a", string peer = "b", bool peerFriend = true)
    {
        Me = me;
        Peer = peer;
        Bus = SignalBusInstaller.Install(container);
        // With Ignore, a voice signal that has no subscriber in the rig passes quietly instead of
        // failing the test.
        VoiceSignals.Declare(container, MissingSubscriberBehavior.Ignore);
        RealtimeSignals.DeclareSocketSignals(container);
        Bus.Subscribe<GameEvents.Voice.MuteSelf>(m => Mutes.Add(m.mute));
        Profile.SetAccount(new FakeUserAccount(me));
        Chats.ChatOf[peer] = 12;
        if (peerFriend)
        {
            // The entry is kept so that a test can change the peer's online state later. It stays
            // null when the peer is not a friend.
            PeerEntry = new Friends.Data { friendID = peer };
            Friends.SetFriends(PeerEntry);
        }
        var (api, fake) = FakeApi.Create();
        // Queued ahead of InitializeAsync, whose request consumes it; the driver then steps until
        // the synchronisation has completed.
        fake.Answers.Enqueue((200, """{"data":{"time":"2030-01-01T12:00:00Z"}}"""));
        Time = new TimeModule(api, Driver.Clock);
        var sync = Driver.Start(Time.InitializeAsync);
        Driver.StepUntil(() => sync.IsCompleted);
        Flow = new MicrophonePermissionFlow(new FixedPermission(true));
        // LocalPlayerState is a delegate reading the State field at call time, so a test can
        // change State after the rig is built and the service sees the new value.
        Service = new CallService(Bus, new CallContacts(Profile, Friends), new CallVoice(Repository, Flow), new CallMessages(Messages, Chats), new CallClock(Time, Driver.Loop), Log.Core)
        {
            LocalPlayerState = () => State,
        };
        Driver.Run(Service.Initialize);
    }

    private readonly DiContainer container = new();
    public string Me { get; }
    public string Peer { get; }
    public ManualFrameDriver Driver { get; } = new();
    public SignalBus Bus { get; }
    public EmptyProfileRepository Profile { get; } = new();
    public TableRepository Repository { get; } = new();
    public ScriptedMessages Messages { get; } = new();
    public ScriptedChats Chats { get; } = new();
    public ScriptedFriends Friends { get; } = new();
    public Friends.Data? PeerEntry { get; }
    public TimeModule Time { get; }
    public MicrophonePermissionFlow Flow { get; }
    public FakeLogger Log { get; } = new();
    public CallService Service { get; }
    public List<bool> Mutes { get; } = [];
    public int State = PlayerState.Free;

    public CallRequest? Active => Service.ActiveCall.CurrentValue;

    /// <summary>A call record pushed to this side, as the realtime socket delivers it.</summary>
    public void Push(CallRequest record, string? from = null, string type = "call", string? content = null) =>
        Driver.Run(() => Bus.Fire(new GameEvents.SocketEvents.OnPrivateChatNotification(new WebSocketPrivateChatNotificationData
        {
            data = new PrivateChatNotificationData
            {
                chatId = 12,
                senderId = from ?? Peer,
                notificationData = new ChatNotificationData { messageId = 1, type = type, message = content ?? record.ToMessage(), Time = "2030-01-01T12:00:00Z" },
            },
        })));

    /// <summary>A ring from the peer, stamped on the server clock.</summary>
    public CallRequest RingFromPeer(DateTime? at = null) => new("room", Peer, Me, 30, at ?? Time.UtcNow);

    /// <summary>
    /// Captures the result from inside the driver's Run, then steps once more so that work left for
    /// the next frame is done before the test looks.
    /// </summary>
    public (CallRequest? Request, string? Error) Request()
    {
        (CallRequest?, string?) result = default;
        Driver.Run(() => result = Service.RequestCall(Peer));
        Driver.Step();
        return result;
    }

    public void Seconds(double s) => Driver.StepFor(s, TimeKind.Unscaled);

    /// <summary>
    /// The service goes first, while the clock, driver and container it was built on still exist.
    /// </summary>
    public void Dispose()
    {
        Service.Dispose();
        Time.Dispose();
        Driver.Dispose();
        container.Dispose();
    }
}

public sealed class CallServiceTests
{
    [Fact]
    public void A_ring_joins_its_room_posts_one_pending_record_and_unmutes_after_the_permission()
    {
        using var rig = new CallRig();
        var (request, error) = rig.Request();
        Assert.Null(error);
        Assert.Same(request, rig.Active);
        Assert.Equal([request!.VoiceRoom], rig.Repository.Joined);
        var (chat, type, record) = Assert.Single(rig.Messages.Sent);
        Assert.Equal((12, IChatMessage.Type.Call, CallState.Pending), (chat, type, record.StateValue));
        // The send time is cut down to its whole second by removing Ticks % TicksPerSecond,
        // because the clock may have moved on by some frames since noon: 12:00:00.05 would count
        // as 12:00:00.
        Assert.Equal(("a", "b", CallRig.Noon), (record.SenderId, record.ReceiverId, record.SentAt.AddTicks(-(record.SentAt.Ticks % TimeSpan.TicksPerSecond))));
        // False is the mute value, so this one entry says that the player was unmuted exactly
        // once.
        Assert.Equal([false], rig.Mutes);
        Assert.True(rig.Service.CheckActiveCallFound());
    }

    [Fact]
    public void A_ring_is_refused_without_a_user_in_a_room_or_during_another_and_an_expired_one_gives_way()
    {
        using (var nobody = new CallRig())
        {
            nobody.Profile.SetAccount(null);
            Assert.Equal((null, CallService.NotLoggedIn), nobody.Request());
        }
        using var rig = new CallRig();
        // Any room counts, not just a call room. The refusal comes before anything is sent, as the
        // empty Sent list shows.
        rig.Repository.Channel.Value = "42_Bench_3";
        Assert.Equal((null, CallService.AlreadyInChannel), rig.Request());
        Assert.Empty(rig.Messages.Sent);
        rig.Repository.Channel.Value = "";

        var (first, _) = rig.Request();
        Assert.Equal((null, CallService.CallInProgress), rig.Request());
        // Past the ring time but before the next one-second check: the old ring times out locally.
        rig.Driver.Time.Advance(TimeSpan.FromSeconds(30.5));
        // No frame has run since the clock moved, so RequestCall itself must notice that 30.5 s
        // exceeds the 30 s ring time and retire the old ring before starting the new one.
        var (second, error) = rig.Request();
        Assert.Null(error);
        Assert.Equal(CallState.TimeOut, first!.StateValue);
        Assert.Same(second, rig.Active);
        // The time-out stays local: two Pending records are posted and no TimeOut record between
        // them.
        Assert.Equal([CallState.Pending, CallState.Pending], rig.Messages.States);
    }

    [Fact]
    public void Accept_reject_and_cancel_act_only_from_the_states_they_start_from()
    {
        using var rig = new CallRig();
        // In a ride room when the ring comes: it shows, but cannot be accepted there.
        rig.Repository.Channel.Value = "mount_Car_park_7";
        rig.Push(rig.RingFromPeer());
        // The incoming ring is the copy read from the message.
        var ring = rig.Active!;
        // Accepting while in another room changes nothing: the ring stays Pending and no join is
        // attempted.
        rig.Service.AcceptCall(ring);
        Assert.Equal(CallState.Pending, ring.StateValue);
        Assert.Empty(rig.Repository.Joined);
        // Leaving the ride room is a room change without "call": the ring ends.
        rig.Repository.Channel.Value = "";
        Assert.Equal(CallState.Canceled, ring.StateValue);

        rig.Push(rig.RingFromPeer());
        ring = rig.Active!;
        // The second accept finds the call already OnGoing and does nothing, hence a single join
        // and a single OnGoing record.
        rig.Driver.Run(() => rig.Service.AcceptCall(ring));
        rig.Driver.Run(() => rig.Service.AcceptCall(ring));
        Assert.Equal([ring.VoiceRoom], rig.Repository.Joined);
        Assert.Equal([CallState.Canceled, CallState.OnGoing], rig.Messages.States);

        // Reject applies to a ring, not to a running call, so the state stays OnGoing.
        rig.Service.RejectCall(ring);
        Assert.Equal(CallState.OnGoing, ring.StateValue);
        // The room name arrives with its id in upper case. It must still match the call's own
        // room, otherwise this change would count as leaving and cancel the call.
        rig.Repository.Channel.Value = "call_" + ring.Id.ToString("D").ToUpperInvariant();
        Assert.Equal(CallState.OnGoing, ring.StateValue);
        rig.Service.CancelCall(ring);
        Assert.Equal(CallState.Canceled, ring.StateValue);
        Assert.Contains("Disconnect", rig.Repository.Calls);
        Assert.Null(rig.Active);
        // Cancelling a call that has already ended posts nothing, so the list keeps its three
        // entries.
        rig.Service.CancelCall(ring);
        Assert.Equal([CallState.Canceled, CallState.OnGoing, CallState.Canceled], rig.Messages.States);

        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => rig.Service.AcceptCall(null!)).ParamName);
        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => rig.Service.RejectCall(null!)).ParamName);
        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => rig.Service.CancelCall(null!)).ParamName);
    }

    /// <summary>
    /// Six pushes each break one condition: the wrong message type, unreadable content, the
    /// player's own id as sender, a sender the record does not name, a record between two
    /// strangers, and the player's own ring coming back. The unchanged ring is then accepted, so
    /// the refused attempts have not marked its id as used.
    /// </summary>
    [Fact]
    public void Only_a_call_record_from_the_other_party_it_names_counts()
    {
        using var rig = new CallRig();
        var ring = rig.RingFromPeer();
        rig.Push(ring, type: "text");
        rig.Push(ring, content: "{not json");
        rig.Push(ring, from: "a");
        rig.Push(ring, from: "c");
        rig.Push(new CallRequest("room", "c", "d", 30, rig.Time.UtcNow), from: "c");
        rig.Push(new CallRequest("room", "a", "b", 30, rig.Time.UtcNow), from: "a");
        Assert.Null(rig.Active);
        rig.Push(ring);
        Assert.Equal(ring.Id, rig.Active!.Id);
    }

    [Fact]
    public void A_terminal_record_for_the_held_call_drops_it_and_leaves_its_room()
    {
        using var rig = new CallRig();
        var (mine, _) = rig.Request();
        rig.Repository.Channel.Value = mine!.VoiceRoom;
        // A parsed copy shares the id but not the object, as a real answer would. Changing its
        // state leaves the held request alone until the push is handled.
        var answer = CallRequest.FromMessage(mine.ToMessage())!;
        answer.StateValue = CallState.OnGoing;
        rig.Push(answer);
        Assert.Equal(CallState.OnGoing, rig.Active!.StateValue);
        answer.StateValue = CallState.Rejected;
        rig.Push(answer);
        Assert.Null(rig.Active);
        Assert.Contains("Disconnect", rig.Repository.Calls);
        // An ending that came from the peer is not echoed: the only record posted is the original
        // ring.
        Assert.Equal([CallState.Pending], rig.Messages.States);
    }

    [Fact]
    public void A_room_joined_after_its_call_ended_is_left_at_once_and_the_current_call_room_is_kept()
    {
        using var rig = new CallRig();
        var (mine, _) = rig.Request();
        var answer = CallRequest.FromMessage(mine!.ToMessage())!;
        answer.StateValue = CallState.Rejected;
        rig.Push(answer);
        Assert.Null(rig.Active);
        // The join was still on its way (the voice client not ready yet); it lands now.
        rig.Repository.Channel.Value = mine.VoiceRoom;
        // The call is gone but its room has just been entered; without this disconnect the player
        // would be left alone in a dead call's room.
        Assert.Contains("Disconnect", rig.Repository.Calls);

        // Both are reset so that the next check sees only disconnects caused by the new call,
        // whose room must not be left.
        rig.Repository.Channel.Value = "";
        rig.Repository.Calls.Clear();
        var (next, _) = rig.Request();
        rig.Repository.Channel.Value = next!.VoiceRoom;
        Assert.DoesNotContain("Disconnect", rig.Repository.Calls);
        Assert.Same(next, rig.Active);
    }

    [Fact]
    public void A_second_ring_is_answered_busy_unless_the_held_one_expired()
    {
        using var rig = new CallRig(peer: "b");
        var (mine, _) = rig.Request();
        rig.Chats.ChatOf["c"] = 13;
        rig.Push(new CallRequest("room", "c", "a", 30, rig.Time.UtcNow), from: "c");
        Assert.Same(mine, rig.Active);
        // The rejection goes to chat 13 although Push always carries chat 12, so the service looks
        // the chat up by the caller's id and does not take it from the notification.
        Assert.Equal((13, CallState.Rejected), (rig.Messages.Sent[^1].Chat, rig.Messages.Sent[^1].Record.StateValue));

        rig.Driver.Time.Advance(TimeSpan.FromSeconds(31));
        // Created after the clock has moved, so this ring is fresh while the held one is 31 s old
        // against a limit of 30.
        var late = new CallRequest("room", "c", "a", 30, rig.Time.UtcNow);
        rig.Push(late, from: "c");
        Assert.Equal(CallState.TimeOut, mine!.StateValue);
        Assert.Equal(late.Id, rig.Active!.Id);
        // Still the first ring and the one rejection: neither the time-out nor taking the new ring
        // posts a record.
        Assert.Equal(2, rig.Messages.Sent.Count);
    }

    [Theory]
    [InlineData(PlayerState.Sit)]
    [InlineData(PlayerState.MatchMake)]
    [InlineData(PlayerState.InGame)]
    public void A_ring_to_a_busy_player_is_rejected_at_once(int state)
    {
        // The peer gets an immediate Rejected record and the ring never becomes the active call,
        // for any of the three player states.
        using var rig = new CallRig { State = state };
        rig.State = state;
        var ring = rig.RingFromPeer();
        rig.Push(ring);
        Assert.Null(rig.Active);
        Assert.Equal([CallState.Rejected], rig.Messages.States);
    }

    [Fact]
    public void An_unanswered_ring_is_cancelled_within_a_second_of_its_time_and_a_second_cancel_is_ignored()
    {
        using var rig = new CallRig();
        var (mine, _) = rig.Request();
        // 29.5 s is short of the 30 s ring time. The further 1.6 s makes 31.1 s, which leaves room
        // for the expiry check that runs once a second.
        rig.Seconds(29.5);
        Assert.Same(mine, rig.Active);
        rig.Seconds(1.6);
        Assert.Null(rig.Active);
        Assert.Equal([CallState.Pending, CallState.Canceled], rig.Messages.States);
        // The copy carries the Canceled state reached above. Receiving it after the call has ended
        // neither revives the call nor triggers another record.
        var theirs = CallRequest.FromMessage(mine!.ToMessage())!;
        rig.Push(theirs);
        Assert.Null(rig.Active);
        Assert.Equal(2, rig.Messages.Sent.Count);
    }

    [Fact]
    public void Losing_the_call_room_or_the_peer_going_offline_cancels_the_call()
    {
        using var rig = new CallRig();
        var (mine, _) = rig.Request();
        rig.Repository.Channel.Value = mine!.VoiceRoom;
        rig.Repository.Channel.Value = "42_Bench_3";
        Assert.Equal(CallState.Canceled, mine.StateValue);

        // Refused because the player is still in the bench room; the next request works only once
        // the channel is empty.
        var (second, _) = rig.Request();
        Assert.Null(second);
        rig.Repository.Channel.Value = "";
        var (third, _) = rig.Request();
        // Neither an unknown online state nor a true one ends the call; only a change to false
        // does.
        rig.PeerEntry!.IsOnlineReactive.Value = null;
        rig.PeerEntry.IsOnlineReactive.Value = true;
        Assert.Same(third, rig.Active);
        rig.PeerEntry.isOnline = false;
        Assert.Equal(CallState.Canceled, third!.StateValue);
        Assert.Null(rig.Active);

        // A fetch of the friend list during the call gives the peer a new record: that one is watched now.
        rig.PeerEntry.isOnline = true;
        var (fourth, _) = rig.Request();
        var fetched = new Friends.Data { friendID = rig.PeerEntry.friendID, isOnline = true };
        rig.Friends.SetFriends(fetched);
        // The replaced entry going offline must have no effect, which shows that the service has
        // dropped its old subscription and follows the newly fetched entry.
        rig.PeerEntry.isOnline = false;
        Assert.Same(fourth, rig.Active);
        fetched.isOnline = false;
        Assert.Equal(CallState.Canceled, fourth!.StateValue);
        Assert.Null(rig.Active);
    }

    /// <summary>
    /// Without a friend entry there is no online state to follow, and a send that fails does not
    /// end the call either. The log names the chat and the error but not the call's id.
    /// </summary>
    [Fact]
    public void A_peer_missing_from_the_friend_list_is_not_watched_and_a_failed_send_logs_no_record()
    {
        using var rig = new CallRig(peerFriend: false);
        rig.Messages.Fail = true;
        var (mine, _) = rig.Request();
        rig.Driver.Step(2);
        Assert.Same(mine, rig.Active);
        Assert.Contains(rig.Log.Errors, e => e.Message == "backend refused");
        Assert.Contains(rig.Log.Lines, l => l.Contains("chat 12", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains(mine!.Id.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void A_callee_whose_device_clock_runs_a_minute_ahead_can_still_accept()
    {
        using var rig = new CallRig();
        // Only the device clock jumps; server time stays near noon. Judged by the device, a ring
        // stamped 12:00:01 would be about 59 s old and past its 30 s. Stepping 1.5 s lets a
        // once-a-second check run and still find the ring alive.
        rig.Driver.Time.SetUtcNow(rig.Driver.Time.GetUtcNow().AddSeconds(60));
        rig.Push(rig.RingFromPeer(CallRig.Noon.AddSeconds(1)));
        var ring = rig.Active!;
        rig.Seconds(1.5);
        Assert.Same(ring, rig.Active);
        rig.Driver.Run(() => rig.Service.AcceptCall(ring));
        Assert.Equal(CallState.OnGoing, ring.StateValue);
    }
}

/// <summary>Two sides whose call records reach each other as the backend's pushes would.</summary>
public sealed class CallPairTests : IDisposable
{
    private readonly CallRig a = new("a", "b");
    private readonly CallRig b = new("b", "a");
    /// <summary>
    /// How many entries of each Sent list have been handed over. The lists only grow, so these
    /// serve as read positions.
    /// </summary>
    private int aSent, bSent;

    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
    }

    /// <summary>Hands every record posted since the last delivery to the other side, until none is left.</summary>
    private void Deliver()
    {
        // A delivery can make the receiver post an answer, so the outer loop runs until both
        // positions have caught up. The index moves on before Push runs, so no record is handed
        // over twice.
        while (aSent < a.Messages.Sent.Count || bSent < b.Messages.Sent.Count)
        {
            while (aSent < a.Messages.Sent.Count) b.Push(a.Messages.Sent[aSent++].Record);
            while (bSent < b.Messages.Sent.Count) a.Push(b.Messages.Sent[bSent++].Record);
        }
    }

    [Fact]
    public void A_rings_B_accepts_and_A_hangs_up_with_one_id_throughout()
    {
        var (ring, _) = a.Request();
        Deliver();
        var incoming = b.Active!;
        Assert.Equal(ring!.Id, incoming.Id);
        b.Driver.Run(() => b.Service.AcceptCall(incoming));
        Deliver();
        Assert.Equal(CallState.OnGoing, a.Active!.StateValue);
        Assert.Equal([ring.VoiceRoom], a.Repository.Joined);
        Assert.Equal([ring.VoiceRoom], b.Repository.Joined);

        a.Repository.Channel.Value = b.Repository.Channel.Value = ring.VoiceRoom;
        a.Driver.Run(() => a.Service.CancelCall(a.Active!));
        Deliver();
        Assert.Null(a.Active);
        Assert.Null(b.Active);
        Assert.Contains("Disconnect", a.Repository.Calls);
        Assert.Contains("Disconnect", b.Repository.Calls);
        var records = a.Messages.Sent.Concat(b.Messages.Sent).Select(s => s.Record).ToList();
        Assert.All(records, r => Assert.Equal(ring.Id, r.Id));
        // The two lists are joined side by side, not by time, so the states are sorted by enum
        // value: this checks which records exist, not when they were sent. B adds no Canceled
        // record of its own.
        Assert.Equal([CallState.Pending, CallState.OnGoing, CallState.Canceled], records.Select(r => r.StateValue).Order());
    }

    [Fact]
    public void Two_friends_ringing_each_other_at_once_both_answer_busy_and_all_four_ends_close()
    {
        // Both rings are posted before either is delivered. B, holding its own ring, rejects A's,
        // and A rejects B's in the same way; the two rejections then close the ring each side was
        // holding.
        var (fromA, _) = a.Request();
        var (fromB, _) = b.Request();
        Deliver();
        Assert.Null(a.Active);
        Assert.Null(b.Active);
        Assert.Equal(CallState.Rejected, fromA!.StateValue);
        Assert.Equal(CallState.Rejected, fromB!.StateValue);
    }

    [Fact]
    public void A_seated_callee_rejects_by_itself_and_never_holds_the_ring()
    {
        b.State = PlayerState.Sit;
        var (ring, _) = a.Request();
        Deliver();
        Assert.Null(b.Active);
        Assert.Null(a.Active);
        Assert.Equal(CallState.Rejected, ring!.StateValue);
    }
}
