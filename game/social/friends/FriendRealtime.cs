using Game.Backend.Realtime;
using Game.Content;
using Timer = Game.Core.Time.Timer;
using Game.Social.Phone;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Social;

/// <summary>
/// Turns the backend's realtime friendship events into edits of the repository's lists, a badge increment for each
/// new request and the pop-up cards. Idle on the city server.
/// </summary>
public sealed class FriendSocketListener : IInitializable, IDisposable
{
    public const string FriendBadgeKey = "phone.friend";

    private static readonly string[] Events =
    [
        SocketEventsName.FriendRequestReceived, SocketEventsName.FriendRequestAccepted, SocketEventsName.FriendRequestRejected,
        SocketEventsName.FriendRemoved, SocketEventsName.FriendOnlineStatusChanged,
    ];

    private readonly Socket? socket;
    private readonly IFriendRepository repository;
    private readonly SignalBus? signalBus;
    private readonly IFriendCards? cards;
    private readonly LoggerCore log;
    private readonly IFriendGuidance? onboarding;
    private readonly SkinLoader? skinLoader;
    private readonly Platform.Core.Frame.IFrameLoop? loop;
    private readonly HashSet<string> _loggedWithoutData = new(StringComparer.Ordinal);
    private bool _registered;

    public sealed class FriendOnlineStatusChangeData
    {
        [JsonProperty("friend_id")] public string? friendID { get; set; }

        [JsonProperty("is_online")] public bool isOnline { get; set; }
    }

    /// <summary>What an event shows: the pop-up cards, the sender's picture on them, the frames that show them, the tour's friend guidance.</summary>
    [DependencyGroup]
    public sealed record Notices([InjectOptional] IFriendCards? Cards = null, [InjectOptional] SkinLoader? Skins = null,
        [InjectOptional] Platform.Core.Frame.IFrameLoop? Loop = null, [InjectOptional] IFriendGuidance? Guidance = null);

    [Inject]
    public FriendSocketListener(IFriendRepository repository, [InjectOptional] Socket? socket = null, [InjectOptional] SignalBus? signalBus = null,
        Notices? notices = null, [InjectOptional] LoggerCore? log = null)
    {
        loop = notices?.Loop;
        skinLoader = notices?.Skins;
        onboarding = notices?.Guidance;
        this.repository = repository;
        this.socket = socket;
        this.signalBus = signalBus;
        cards = notices?.Cards;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public void Initialize()
    {
        if (IsServer || socket is null || _registered) return;
        _registered = true;
        socket.SubscribeEventMethod(SocketEventsName.FriendRequestReceived, (_, frame) => OnRequestReceived(frame));
        socket.SubscribeEventMethod(SocketEventsName.FriendRequestAccepted, (_, frame) => OnRequestAccepted(frame));
        socket.SubscribeEventMethod(SocketEventsName.FriendRequestRejected, (_, frame) => OnRequestRejected(frame));
        socket.SubscribeEventMethod(SocketEventsName.FriendRemoved, (_, frame) => OnRemoved(frame));
        socket.SubscribeEventMethod(SocketEventsName.FriendOnlineStatusChanged, (_, frame) => OnOnlineStatusChanged(frame));
    }

    public void Dispose()
    {
        if (!_registered || socket is null) return;
        _registered = false;
        foreach (var name in Events) socket.UnsubscribeEventMethod(name);
    }

    /// <summary>The frame's "data" member, an object or a text holding one, read as <typeparamref name="T"/>; none without it.</summary>
    public T? Read<T>(string eventName, string frame) where T : class
    {
        JToken? data;
        try { data = JObject.Parse(frame)["data"]; }
        catch (JsonException e)
        {
            log.LogError(e);
            return null;
        }
        var text = data switch
        {
            null or { Type: JTokenType.Null } => null,
            { Type: JTokenType.String } => data.Value<string>(),
            _ => data.ToString(Formatting.None),
        };
        if (string.IsNullOrEmpty(text))
        {
            // Once per event name: a backend that sends such frames would flood the log.
            if (_loggedWithoutData.Add(eventName)) log.Log("[Friends] a \"" + eventName + "\" frame without \"data\" was ignored");
            return null;
        }
        try { return JsonConvert.DeserializeObject<T>(text); }
        catch (JsonException e)
        {
            log.LogError(e);
            return null;
        }
    }

    public void OnRequestReceived(string frame)
    {
        if (Read<Friends.Data>(SocketEventsName.FriendRequestReceived, frame) is not { } record) return;
        repository.AddFriendToList(FriendState.InviteReceived, record);
        signalBus?.TryFire(new NotificationSignals.UpdateNotificationCount(FriendBadgeKey, -1, 1));
        _ = ShowFriendPopup(record, Phone.Notifications.NewRequestCode);
    }

    public void OnRequestAccepted(string frame)
    {
        if (Read<Friends.Data>(SocketEventsName.FriendRequestAccepted, frame) is not { } record) return;
        repository.RemoveFriendFromList(FriendState.InviteSent, record.friendID);
        repository.AddFriendToList(FriendState.Mutual, record);
        _ = HandleFriendRequestAccepted(record);
    }

    public void OnRequestRejected(string frame)
    {
        if (Read<Friends.Data>(SocketEventsName.FriendRequestRejected, frame) is { } record)
            repository.RemoveFriendFromList(FriendState.InviteSent, record.friendID);
    }

    public void OnRemoved(string frame)
    {
        if (Read<Friends.Data>(SocketEventsName.FriendRemoved, frame) is { } record)
            repository.RemoveFriendFromList(FriendState.Mutual, record.friendID);
    }

    public void OnOnlineStatusChanged(string frame)
    {
        if (Read<FriendOnlineStatusChangeData>(SocketEventsName.FriendOnlineStatusChanged, frame) is { friendID: { } id } data)
            repository.UpdateUserStatus(id, data.isOnline);
    }

    /// <summary>The skin's portrait for a card; none when it cannot load, and the card keeps its template's picture.</summary>
    private async Task<Platform.UI.Graphics.Sprite?> LoadAvatar(string? skinId)
    {
        if (skinLoader is null || string.IsNullOrEmpty(skinId)) return null;
        try { return Game.UI.UIViews.ToUISprite(await skinLoader.LoadSprite(skinId)); }
        catch (Exception e)
        {
            log.LogError(e);
            return null;
        }
    }

    private async Task ShowFriendPopup(Friends.Data record, int code, Platform.UI.Graphics.Sprite? avatar = null, bool loaded = false)
    {
        try
        {
            if (!loaded) avatar = await LoadAvatar(record.profilePicture);
            // The portrait may finish off the main thread; screen objects are made on it.
            if (loop is not null) await loop.SwitchToMainThread();
            if (cards is null)
            {
                if (code == Phone.Notifications.NewRequestCode) onboarding?.OnFriendRequestReceived();
                return;
            }
            cards.Show(new Phone.Notifications.Data
            {
                id = record.friendID,
                username = record.username,
                displayName = record.displayName,
                avatar = avatar,
                code = code,
                date = (loop?.Clock ?? Platform.Core.Frame.FrameLoop.Current.Clock).DeviceTime.GetLocalNow().DateTime,
            });
        }
        catch (Exception e)
        {
            log.LogError(e);
            // The guidance still learns of a request no card could show.
            if (code == Phone.Notifications.NewRequestCode) onboarding?.OnFriendRequestReceived();
        }
    }

    /// <summary>The player's own request was accepted: the first-chat guidance may take the news over from the card.</summary>
    public async Task HandleFriendRequestAccepted(Friends.Data record)
    {
        try
        {
            var avatar = await LoadAvatar(record.profilePicture);
            if (onboarding is not null && await onboarding.CheckAndTriggerStartChatFTUE(record.friendID, record.displayName, avatar)) return;
            await ShowFriendPopup(record, Phone.Notifications.AcceptedCode, avatar, loaded: true);
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }
}

/// <summary>Re-fetches the mutual list every 60 seconds while the scene lives; a failed fetch ends the refresh.</summary>
public sealed class FriendRepositoryUpdater : IInitializable, IDisposable
{
    public const uint IntervalInSeconds = 60;

    private readonly FriendRepository repository;
    private readonly TimeProvider? time;
    private Timer? _timer;
    private IDisposable? _completion;

    /// <summary>The countdown runs on frame time: the refresh then starts on the main thread.</summary>
    [Inject]
    public FriendRepositoryUpdater(FriendRepository repository) : this(repository, null) { }

    /// <summary><paramref name="time"/> replaces the countdown's frame time (tests).</summary>
    public FriendRepositoryUpdater(FriendRepository repository, TimeProvider? time)
    {
        this.repository = repository;
        this.time = time;
    }

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public bool IsCounting => _timer?.IsRunning == true;

    public void Initialize()
    {
        if (!IsServer) StartCountdown();
    }

    private void StartCountdown()
    {
        _completion?.Dispose();
        _timer?.Dispose();
        _timer = new Timer(time);
        _completion = _timer.OnComplete.Subscribe(spent => { _ = Refresh(); });
        _timer.Start(IntervalInSeconds);
    }

    private async Task Refresh()
    {
        if (IsServer) return;
        var (ok, _) = await repository.GetFriendList(FriendState.Mutual, true);
        // One failed fetch leaves the refresh idle for the rest of the scene; the events keep the lists current.
        if (ok && _timer is not null) StartCountdown();
    }

    public void Dispose()
    {
        _completion?.Dispose();
        _completion = null;
        _timer?.Dispose();
        _timer = null;
    }
}
