using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Player;
using Game.Social;
using Platform.Core.Reactive;

namespace Game.Voice.Service;

/// <summary>One-to-one friend calls. <see cref="CheckActiveCallFound"/> is asked before a player may sit or join a game.</summary>
public interface ICallService
{
    /// <summary>The one current call, Pending or OnGoing; nothing when none.</summary>
    ReadOnlyReactiveProperty<CallRequest?> ActiveCall { get; }

    /// <summary>Rings a friend; the text says why not when the request is nothing.</summary>
    (CallRequest? Request, string? Error) RequestCall(string targetUserId);

    void AcceptCall(CallRequest request);

    void RejectCall(CallRequest request);

    /// <summary>Hangs up or withdraws.</summary>
    void CancelCall(CallRequest request);

    /// <summary>True while a call is Pending or OnGoing.</summary>
    bool CheckActiveCallFound();
}

/// <summary>The private conversations call records travel in; the private chat keeps them.</summary>
public interface ICallMessages
{
    /// <summary>The conversation with a player; nothing when they have none.</summary>
    int? ChatWith(string userId);

    /// <summary>Posts a call record into a conversation; fails when the backend refuses.</summary>
    Task SendCallAsync(int chatId, string record);
}

/// <summary>
/// Friend calls without a call server: every change travels as a private message of type "call" into the two
/// players' conversation, and both clients run this same state machine on their copy. A record counts only when it
/// comes from the player it names as the other party. Main thread only.
/// </summary>
public sealed class CallService : ICallService, IInitializable, IDisposable
{
    public const string NotLoggedIn = "User not logged in";
    public const string AlreadyInChannel = "User is already in a channel";
    public const string CallInProgress = "Active call in progress";
    public const string CallType = "call";

    private readonly IProfileRepository profiles;
    private readonly SignalBus signals;
    private readonly IVoiceChatRepository voice;
    private readonly MicrophonePermissionFlow? permission;
    private readonly ICallMessages messages;
    private readonly IFriendRepository friends;
    private readonly TimeModule? time;
    private readonly IFrameLoop? loop;
    private readonly LoggerCore log;
    private readonly ReactiveProperty<CallRequest?> activeCall = new(null);
    private readonly CompositeDisposable subscriptions = [];
    private readonly SerialDisposable peerWatch = new();
    private readonly Action<GameEvents.SocketEvents.OnPrivateChatNotification> onNotification;
    private FrameLoopTimeProvider? ticker;

    public CallService(SignalBus signals, CallContacts contacts, CallVoice voice, ICallMessages messages,
        [InjectOptional] CallClock? clock = null, [InjectOptional] LoggerCore? log = null)
    {
        profiles = contacts.Profiles;
        this.signals = signals;
        this.voice = voice.Voice;
        permission = voice.Permission;
        this.messages = messages;
        friends = contacts.Friends;
        time = clock?.Time;
        loop = clock?.Loop;
        this.log = log ?? Logger.Shared;
        onNotification = OnNotification;
    }

    /// <summary>The local player's game state (see <see cref="Game.UI.PlayerState"/>); the player registry's, replaced in tests.</summary>
    internal Func<int> LocalPlayerState { get; set; } = ReadLocalPlayerState;

    public ReadOnlyReactiveProperty<CallRequest?> ActiveCall => activeCall;

    /// <summary>The server clock; the device's UTC time only before its first synchronisation.</summary>
    public DateTime UtcNow => time is { Initialized.CurrentValue: true } t ? t.UtcNow : (loop ?? FrameLoop.Current).Clock.DeviceTime.GetUtcNow().UtcDateTime;

    private string? OwnId => profiles.Account.CurrentValue?.Id;

    public void Initialize()
    {
        signals.Subscribe(onNotification);
        // Frame-loop seconds, so a test clock drives the ring's end.
        ticker = loop is null ? null : new FrameLoopTimeProvider(loop);
        var ticks = ticker is null ? Observable.Interval(TimeSpan.FromSeconds(1)) : Observable.Interval(TimeSpan.FromSeconds(1), ticker);
        subscriptions.Add(ticks.Subscribe(_ => CancelIfExpired()));
        subscriptions.Add(voice.ActiveChannel.Subscribe(OnChannel));
        subscriptions.Add(activeCall.Subscribe(WatchPeer));
    }

    public void Dispose()
    {
        signals.TryUnsubscribe(onNotification);
        subscriptions.Dispose();
        peerWatch.Dispose();
        ticker?.Dispose();
    }

    public bool CheckActiveCallFound() => activeCall.Value is { StateValue: CallState.Pending or CallState.OnGoing };

    public (CallRequest? Request, string? Error) RequestCall(string targetUserId)
    {
        if (string.IsNullOrEmpty(OwnId)) return (null, NotLoggedIn);
        if (!string.IsNullOrEmpty(voice.ActiveChannel.CurrentValue)) return (null, AlreadyInChannel);
        if (activeCall.Value is { } held)
        {
            if (held.IsExpired(UtcNow))
            {
                held.StateValue = CallState.TimeOut;
                activeCall.Value = null;
            }
            else if (!held.IsTerminal)
            {
                return (null, CallInProgress);
            }
        }
        var request = new CallRequest(Guid.NewGuid().ToString("D"), OwnId!, targetUserId, CallRequest.DefaultTtl, UtcNow);
        // Held before the join, so a room entered at once is known as this call's.
        activeCall.Value = request;
        voice.Connect(request.VoiceRoom).Forget();
        Send(request);
        UnmuteAsync(request).Forget();
        return (request, null);
    }

    public void AcceptCall(CallRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!string.IsNullOrEmpty(voice.ActiveChannel.CurrentValue)) return;
        if (request.StateValue != CallState.Pending) return;
        request.StateValue = CallState.OnGoing;
        activeCall.Value = request;
        voice.Connect(request.VoiceRoom).Forget();
        Send(request);
        UnmuteAsync(request).Forget();
    }

    public void RejectCall(CallRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.StateValue != CallState.Pending) return;
        End(request, CallState.Rejected);
    }

    public void CancelCall(CallRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.StateValue is not (CallState.Pending or CallState.OnGoing)) return;
        End(request, CallState.Canceled);
    }

    private void End(CallRequest request, CallState state)
    {
        request.StateValue = state;
        LeaveRoomOf(request);
        Send(request);
        if (ReferenceEquals(activeCall.Value, request)) activeCall.Value = null;
    }

    private void LeaveRoomOf(CallRequest request)
    {
        if (string.Equals(voice.ActiveChannel.CurrentValue, request.VoiceRoom, StringComparison.OrdinalIgnoreCase)) voice.Disconnect();
    }

    private async Task UnmuteAsync(CallRequest request)
    {
        if (permission is null) return;
        var granted = await permission.EnsureAsync(CancellationToken.None);
        if (granted && ReferenceEquals(activeCall.Value, request) && !request.IsTerminal) signals.Fire(new GameEvents.Voice.MuteSelf(false));
    }

    /// <summary>Posts the record into the conversation with the peer; without one the change stays local.</summary>
    private void Send(CallRequest request)
    {
        if (OwnId is not { } own || request.PeerOf(own) is not { } peer) return;
        if (messages.ChatWith(peer) is not { } chatId) return;
        SendAsync(chatId, request.ToMessage()).Forget();
    }

    private async Task SendAsync(int chatId, string text)
    {
        try
        {
            await messages.SendCallAsync(chatId, text);
        }
        catch (Exception e)
        {
            // The record is a private message body: only the chat id goes with the error.
            log.Log("[VoiceChat] [Call] Sending a call record to chat " + chatId + " failed.");
            log.LogError(e);
        }
    }

    private void OnNotification(GameEvents.SocketEvents.OnPrivateChatNotification signal)
    {
        var data = signal.privateChatNotificationData?.data;
        if (data?.notificationData is not { type: CallType } message) return;
        if (CallRequest.FromMessage(message.message) is not { } received) return;
        if (OwnId is not { Length: > 0 } own || (own != received.SenderId && own != received.ReceiverId)) return;
        if (received.PeerOf(own) is not { } peer || data.senderId != peer || peer == own) return;

        if (activeCall.Value is { } held)
        {
            if (held.Id == received.Id)
            {
                held.StateValue = received.StateValue;
                if (!held.IsTerminal) return;
                activeCall.Value = null;
                LeaveRoomOf(held);
                return;
            }
            if (!held.IsExpired(UtcNow))
            {
                // Busy: a new ring is answered at once.
                if (received.StateValue == CallState.Pending) RejectCall(received);
                return;
            }
            held.StateValue = CallState.TimeOut;
            activeCall.Value = null;
        }
        if (received.StateValue != CallState.Pending) return;
        activeCall.Value = received;
        if (LocalPlayerState() != Game.UI.PlayerState.Free) RejectCall(received);
    }

    private void CancelIfExpired()
    {
        if (activeCall.Value is { } call && call.IsExpired(UtcNow)) CancelCall(call);
    }

    private void OnChannel(string channel)
    {
        // A join still on its way when its call ended (rejected or cancelled first) lands in a room nobody holds: leave it.
        if (channel is not null && channel.StartsWith(CallRequest.RoomPrefix, StringComparison.OrdinalIgnoreCase)
            && !(CheckActiveCallFound() && string.Equals(activeCall.Value!.VoiceRoom, channel, StringComparison.OrdinalIgnoreCase)))
        {
            voice.Disconnect();
            return;
        }
        if (!CheckActiveCallFound()) return;
        if (channel is null || !channel.Contains(CallType, StringComparison.Ordinal)) CancelCall(activeCall.Value!);
    }

    private void WatchPeer(CallRequest? call)
    {
        if (call is null || OwnId is not { } own)
        {
            peerWatch.Disposable = null;
            return;
        }
        var peer = call.PeerOf(own);
        // The peer's record is followed through the published list: a fetch during the call replaces the records,
        // and a watch on the old one would never hear the peer go offline.
        var record = new SerialDisposable();
        var list = friends.Friends.Subscribe(current =>
        {
            record.Disposable = current?.Find(f => f.friendID == peer)?.IsOnlineReactive.Subscribe(online =>
            {
                if (online == false && CheckActiveCallFound() && ReferenceEquals(activeCall.Value, call)) CancelCall(call);
            });
        });
        peerWatch.Disposable = Disposable.Combine(list, record);
    }

    private static int ReadLocalPlayerState()
    {
        if (Platform.Net.Session.NetworkManager.Singleton is not { IsClient: true }) return Game.UI.PlayerState.Free;
        var read = PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState?.Get();
        return read is { isValid: true } r ? (int)r.value.CurrentState : Game.UI.PlayerState.Free;
    }
}
