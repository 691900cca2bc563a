/*
 * Runs the search for a random chat partner, from the request to the backend up to the match
 * pushed over the realtime socket. RandomChatVM starts and cancels searches through
 * RandomChat.Repository, which publishes a match in two reactive properties that the view model
 * subscribes to in Initialize. A match goes from the socket to OnMatched, then to
 * TargetChatSummary, which ends the search and opens the chat, then to ReceiveModel, which sends
 * the analytics through EventHelper. Both Initialize methods must run before a search, or no match
 * is heard. At most one search timer is live, and the _search token source owns it.
 */
using Game.Backend.Realtime;
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Chat.Private;
using Game.Social;
using Game.Social.Reports;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Chat.RandomMatching;

public static class RandomChat
{
    public const string StartEndpoint = "api/chats/random";
    public const string CancelEndpoint = "api/chats/random/cancel";

    /// <summary>
    /// TargetChatSummary goes back to null at each new start, while ReceiveModel keeps the last
    /// match until the next one replaces it.
    /// </summary>
    public interface IRepository
    {
        ReadOnlyReactiveProperty<IChatSummary?> TargetChatSummary { get; }
        ReadOnlyReactiveProperty<Repository.ReceiveModelData?> ReceiveModel { get; }
        Task StartRandomChat();
        Task CancelNewChat();
    }

    /// <summary>The search requests and the realtime match: on a match, the friends and chats are fetched afresh and the new conversation found.</summary>
    public sealed class Repository : IRepository, IInitializable, IDisposable
    {
        /// <summary>
        /// A class without value equality, so each match is a new value to the reactive property
        /// and is published even when the same user is matched twice.
        /// </summary>
        public sealed class ReceiveModelData
        {
            [JsonProperty("matched_user_uuid")] public string uuid { get; set; } = "";
            [JsonProperty("chat_id")] public int chatId { get; set; }
        }

        private readonly Socket? _socket;
        private readonly IChatListProvider _chats;
        private readonly IApiHandler _api;
        private readonly IFriendRepository _friends;
        private readonly ReactiveProperty<IChatSummary?> _target = new(null);
        private readonly ReactiveProperty<ReceiveModelData?> _received = new(null);
        /// <summary>
        /// True only between the subscription in Initialize and Dispose, so Dispose never
        /// unsubscribes a handler this object did not add.
        /// </summary>
        private bool _registered;

        [Inject]
        public Repository(IChatListProvider chats, IApiHandler api, IFriendRepository friends, [InjectOptional] Socket? socket = null)
        {
            _chats = chats;
            _api = api;
            _friends = friends;
            _socket = socket;
        }

        public ReadOnlyReactiveProperty<IChatSummary?> TargetChatSummary => _target;
        public ReadOnlyReactiveProperty<ReceiveModelData?> ReceiveModel => _received;

        /// <summary>The last match handled, for tests to await.</summary>
        public Task? Matching { get; private set; }

        public void Initialize()
        {
            // Without a socket, or on the server, searches can still be posted but no match frame
            // reaches OnMatched.
            if (_socket is null || GetMultiplayerType.IsServer()) return;
            _socket.SubscribeEventMethod(SocketEventsName.RandomChatMatched, (_, frame) => Matching = OnMatched(frame));
            _registered = true;
        }

        public async Task StartRandomChat()
        {
            // Clearing the target first lets a second match with the same user count as new:
            // OnTarget receives null and forgets the shown user, so its same-name check lets the
            // match through.
            _target.Value = null;
            var response = await _api.PostDataAsync(StartEndpoint, "");
            // The status code travels in the exception because RandomChatVM.Start tells 429 from
            // the other failures by it.
            if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        }

        public async Task CancelNewChat()
        {
            var response = await _api.DeleteAsync(CancelEndpoint);
            if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        }

        public async Task OnMatched(string frame)
        {
            ReceiveModelData? data;
            try
            {
                // The payload may be an object or a string holding JSON: {"data":{"chat_id":7}}
                // and {"data":"{\"chat_id\":7}"} both give the text {"chat_id":7}. A missing data
                // member gives empty text, which deserializes to null and is dropped below.
                var token = JObject.Parse(frame)["data"];
                var text = token?.Type == JTokenType.String ? token.Value<string>() : token?.ToString(Formatting.None);
                data = JsonConvert.DeserializeObject<ReceiveModelData>(text ?? "");
            }
            catch (JsonException e)
            {
                Logger.LogError(e);
                return;
            }
            if (data is null || string.IsNullOrEmpty(data.uuid)) return;
            await _friends.GetFriendList(FriendState.Mutual, true);
            // The new conversation is looked up in this list, so it is fetched first. A failed
            // fetch is only logged, and the lookup then uses what the provider already holds.
            try { await _chats.GetAllChatsAsync(); }
            catch (Exception e) { Logger.LogError(e); }
            // The target is set before the received model, so the search ends and the user is
            // shown before the friendship event goes out. That event follows even when the lookup
            // finds no chat.
            _target.Value = _chats.GetChatByUserId(data.uuid);
            _received.Value = data;
        }

        public void Dispose()
        {
            if (_registered) _socket?.UnsubscribeEventMethod(SocketEventsName.RandomChatMatched);
            _registered = false;
        }
    }
}

/// <summary>The matched user as the panel shows them; the id is never filled.</summary>
public sealed record UserData(string name, string skin, string userName, string id = "");

/// <summary>
/// RateLimit is raised only for a 429 answer; NetworkError covers every other exception from the
/// start request.
/// </summary>
public enum FailReason
{
    NetworkError = 0,
    RateLimit = 1,
}

public enum StartState
{
    /// <summary>
    /// Has no text in SendStart, so passing it logs an error and sends nothing.
    /// </summary>
    None = 0,
    Success = 1,
    Limitation = 2,
    CapacityLimit = 3,
}

/// <summary>The "random_chat" analytics; a match is also handed to the friendship reporter.</summary>
public sealed class EventHelper
{
    public const string EventName = "random_chat";

    private readonly BehaviouralDataService? _data;
    private readonly FriendDataReporter? _reporter;

    [Inject]
    public EventHelper([InjectOptional] BehaviouralDataService? data = null, [InjectOptional] FriendDataReporter? reporter = null)
    {
        _data = data;
        _reporter = reporter;
    }

    /// <summary>Every event sent, in order (tests read it).</summary>
    public List<Dictionary<string, object?>> Sent { get; } = [];

    public void SendStart(StartState state)
    {
        var text = state switch
        {
            StartState.Success => "success",
            StartState.Limitation => "limitation",
            StartState.CapacityLimit => "capacity_limit",
            _ => null,
        };
        if (text is null)
        {
            Logger.LogError(new ArgumentException("InvalidState"));
            return;
        }
        Send(new() { ["event_name"] = "start", ["state"] = text });
    }

    public void SendMakingFriend(string userId, int chatId)
    {
        // Throws on a null or empty id; matches from the repository pass because OnMatched drops
        // frames without a uuid.
        ArgumentException.ThrowIfNullOrEmpty(userId);
        Send(new() { ["event_name"] = "making_friend", ["friend_user_id"] = userId, ["chat_id"] = chatId.ToString(CultureInfo.InvariantCulture) });
        _reporter?.SendEvent(userId, FriendDataReporter.EventType.RandomMakingFriend);
    }

    private void Send(Dictionary<string, object?> parameters)
    {
        // Recorded whether or not the optional telemetry service is bound.
        Sent.Add(parameters);
        var payload = new SerializableDictionary<string, object?>();
        foreach (var (k, v) in parameters) payload[k] = v;
        _data?.TriggerEvent(EventName, payload);
    }
}

/// <summary>The search: its state, the 30-minute timer, the capacity rule and the analytics.</summary>
public sealed class RandomChatVM : IInitializable, IDisposable
{
    public const string RateLimitKey = "random_chat_rate_limit_attempt";
    public const int DefaultRateLimit = 5;

    private readonly RandomChat.IRepository _repo;
    private readonly FriendRepository _friends;
    private readonly PrivateChatLinker? _linker;
    private readonly OrmundManager? _remote;
    private readonly EventHelper _events;
    private readonly IFrameLoop _loop;
    private readonly ReactiveProperty<bool> _searching = new(false);
    private readonly ReactiveProperty<UserData?> _user = new(null);
    private readonly Subject<bool> _notFound = new();
    private readonly Subject<bool> _capacityFull = new();
    private readonly Subject<FailReason> _startFail = new();
    private readonly CompositeDisposable _subscriptions = new();
    /// <summary>
    /// Identifies the current search as well as cancelling its timer: after its await, Start
    /// compares it by reference to learn whether a match, a cancel or another start came in
    /// between.
    /// </summary>
    private CancellationTokenSource? _search;

    [Inject]
    public RandomChatVM(RandomChat.IRepository repo, FriendRepository friends, EventHelper events, IFrameLoop loop,
        [InjectOptional] PrivateChatLinker? linker = null, [InjectOptional] OrmundManager? remote = null)
    {
        _repo = repo;
        _friends = friends;
        _events = events;
        _loop = loop;
        _linker = linker;
        _remote = remote;
    }

    public ReadOnlyReactiveProperty<bool> Serching => _searching;
    public ReadOnlyReactiveProperty<UserData?> UserData => _user;
    public Observable<bool> UserNotFound => _notFound;
    public Observable<bool> FriendCapacityFull => _capacityFull;
    public Observable<FailReason> StartChatFail => _startFail;
    public TimeSpan timeout = TimeSpan.FromMinutes(30);

    /// <summary>The last start and the running search timer, for tests to await.</summary>
    public Task? Starting { get; private set; }

    public Task? Timer { get; private set; }

    public void Initialize()
    {
        _repo.TargetChatSummary.Subscribe(OnTarget).AddTo(_subscriptions);
        _repo.ReceiveModel.Subscribe(m => { if (m is not null) _events.SendMakingFriend(m.uuid, m.chatId); }).AddTo(_subscriptions);
        // These two subscriptions only push false, once a change of capacity or friends leaves
        // room. True comes from Start alone, so the notice appears on an attempt to search.
        _friends.Capacity.Subscribe(_ => { if (!_friends.CheckCapacityFull()) _capacityFull.OnNext(false); }).AddTo(_subscriptions);
        _friends.Friends.Subscribe(_ => { if (!_friends.CheckCapacityFull()) _capacityFull.OnNext(false); }).AddTo(_subscriptions);
    }

    public int GetRateLimit()
    {
        // The default of 5 applies when there is no remote configuration, when the key is absent,
        // or when its value fails the integer read with one of the caught exceptions.
        try { return _remote?.VariableExist(RateLimitKey) == true ? _remote.GetIntData(RateLimitKey) : DefaultRateLimit; }
        catch (Exception e) when (e is InvalidCastException or NullReferenceException) { return DefaultRateLimit; }
    }

    public void StartNewChat() => Starting = Start();

    private async Task Start()
    {
        // The old timer is cancelled before a new source takes its place; otherwise it could run
        // out during this search and end it.
        EndTimer();
        var search = _search = new CancellationTokenSource();
        if (_friends.CheckCapacityFull())
        {
            _capacityFull.OnNext(true);
            _events.SendStart(StartState.CapacityLimit);
            return;
        }
        // Set before the await so that the searching step shows while the request is under way; a
        // failure takes it back.
        _searching.Value = true;
        try
        {
            await _repo.StartRandomChat();
        }
        catch (Exception e)
        {
            _searching.Value = false;
            if (e is HttpException { ResponseCode: 429 })
            {
                _startFail.OnNext(FailReason.RateLimit);
                _events.SendStart(StartState.Limitation);
            }
            else _startFail.OnNext(FailReason.NetworkError);
            return;
        }
        _events.SendStart(StartState.Success);
        // A match (or a cancel) may have ended this search while its start was on the wire: no timer for it then.
        if (!ReferenceEquals(_search, search)) return;
        Timer = RunTimer(search.Token);
    }

    private async Task RunTimer(CancellationToken token)
    {
        // The default timeout waits 1800 seconds of the loop's scaled time. Cancellation means
        // that something else ended the search, so the method leaves without touching the state.
        try { await _loop.Delay(timeout.TotalSeconds, TimeKind.Scaled, FrameTiming.Update, token); }
        catch (OperationCanceledException) { return; }
        _searching.Value = false;
        _notFound.OnNext(true);
        // The timeout is known only locally, so this tells the backend to drop the search as well.
        CancelNewChat();
    }

    private void EndTimer()
    {
        // Disposing a source does not cancel its token, so Cancel must come first or the pending
        // delay would run to its end. With no search this does nothing, and callers need no check.
        _search?.Cancel();
        _search?.Dispose();
        _search = null;
    }

    public void CancelNewChat()
    {
        // The state changes at once and the request goes out unawaited, so a slow or failing
        // backend cannot hold the panel in its searching step.
        _searching.Value = false;
        EndTimer();
        Cancel().Forget();
    }

    private async Task Cancel()
    {
        try { await _repo.CancelNewChat(); }
        catch (Exception)
        {
            // The panel is idle already.
        }
    }

    private void OnTarget(IChatSummary? summary)
    {
        if (summary is null)
        {
            _user.Value = null;
            return;
        }
        // A repeated summary of the user already shown is ignored, so the chat is not opened a
        // second time.
        if (_user.Value is { } shown && shown.userName == summary.ParticipantUserName) return;
        // The view depends on this order: its Serching handler hides the found step and shows the
        // search step, then its UserData handler reverses that. Swapped, the matched user would be
        // hidden again at once.
        _searching.Value = false;
        _user.Value = new UserData(summary.ParticipantName, summary.ProfileSprite, summary.ParticipantUserName);
        EndTimer();
        _linker?.OpenDirectChat(summary.ParticipantId).Forget();
    }

    /// <summary>Unfriends the matched user without waiting; the panel goes back to its search step at once.</summary>
    public void RemoveFriend()
    {
        // The id is read from the repository's summary because UserData carries none; without a
        // match, or with an empty id, nothing is deleted.
        if (_repo.TargetChatSummary.CurrentValue?.ParticipantId is { Length: > 0 } id) _friends.DeleteFriend(id).Forget();
    }

    public void Dispose()
    {
        EndTimer();
        _subscriptions.Dispose();
    }
}

/// <summary>A report of the matched user: their user name, their display name as the content.</summary>
public sealed class ReportRandomChat : ReportData
{
    public ReportRandomChat(string? userName, string? displayName) : base(userName, displayName, ReportType.RANDOM_CHAT, ReportSource.RANDOM_CHAT) { }
}
