/*
 * Loads the player's friend, sent-request and received-request lists over REST, caches them by
 * state and publishes them to subscribers. GetFriendList fills the cache and publishes the result.
 * Friendship changes are posted first, and after the backend accepts them AddFriendToList and
 * RemoveFriendFromList edit the cached list and publish a copy. The friend capacity comes from the
 * player's account and is checked before a request or an acceptance is sent. InvalidateCache
 * empties the cache but leaves the published lists standing, so the two can differ until the next
 * fetch.
 */
using Game.Backend.Rest;
using Game.Player;
using Newtonsoft.Json;

namespace Game.Social;

/// <summary>
/// The client's one source of truth about friendships, kept in memory per game scene: a cache per state, each list
/// published as a reactive value (a new instance notifies, the same one does not), and local edits from the
/// realtime listener. Main thread only: the per-state completion source is the only coordination.
/// </summary>
public class FriendRepository : IFriendRepository, IDisposable
{
    public const string FriendsEndpoint = "api/friendships/friends";
    public const string SentEndpoint = "api/friendships/requests/sent";
    public const string ReceivedEndpoint = "api/friendships/requests/received";
    public const string AddEndpoint = "api/friendships";
    public const string AcceptEndpoint = "api/friendships/accept";
    public const string RejectEndpoint = "api/friendships/reject";
    public const string UnfriendEndpoint = "api/friendships/unfriend";
    public const string BlockEndpoint = "api/friendships/block";
    public const string UnblockEndpoint = "api/friendships/unblock";
    public const string FindFriendEndpoint = "api/find-friend";

    /// <summary>
    /// Starts with an empty list, so a reader gets a list rather than null before the first fetch.
    /// The two invite lists below do the same.
    /// </summary>
    private readonly ReactiveProperty<List<Friends.Data>> friends = new([]);
    private readonly ReactiveProperty<List<Friends.Data>> receivedInvites = new([]);
    private readonly ReactiveProperty<List<Friends.Data>> sentInvites = new([]);
    private readonly ReactiveProperty<int> capacity = new(0);
    /// <summary>
    /// A missing key means no list is held and makes GetFriendList fetch. An empty list counts as a
    /// held answer and is returned without a request.
    /// </summary>
    private readonly Dictionary<FriendState, List<Friends.Data>> friendCache = [];
    /// <summary>
    /// Holds the latest fetch per state. Entries stay after the fetch has ended, which is why
    /// GetFriendList also tests IsCompleted before it waits.
    /// </summary>
    private readonly Dictionary<FriendState, TaskCompletionSource> completionSources = [];
    private readonly IApiHandler _api;
    private readonly IProfileRepository _profiles;
    private readonly LoggerCore _log;

    [Inject]
    public FriendRepository(IApiHandler api, IProfileRepository profiles, [InjectOptional] FriendDataReporter? reporter = null,
        [InjectOptional] LoggerCore? log = null)
    {
        _api = api;
        _profiles = profiles;
        Reporter = reporter;
        _log = log ?? Logger.Shared;
    }

    /// <summary>The city server fetches nothing: its friend calls answer (false, none).</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>Held for the friendship analytics, which send nothing.</summary>
    public FriendDataReporter? Reporter { get; }

    /// <summary>
    /// After a fetch this is the same list instance as the cached one, so a subscriber must treat
    /// it as read-only; changing it would change the cache without a notification.
    /// </summary>
    public ReadOnlyReactiveProperty<List<Friends.Data>> Friends => friends;

    public ReadOnlyReactiveProperty<List<Friends.Data>> ReceivedInvites => receivedInvites;

    public ReadOnlyReactiveProperty<List<Friends.Data>> SentInvites => sentInvites;

    /// <summary>
    /// Stays 0 until GetFriendsCapacity has read a value from the account; a failed read leaves the
    /// last value in place.
    /// </summary>
    public ReadOnlyReactiveProperty<int> Capacity => capacity;

    /// <summary>Whether the published friend list holds at least as many friends as the capacity.</summary>
    public bool CheckCapacityFull() => friends.Value.Count >= capacity.Value;

    /// <summary>
    /// A state without a list endpoint throws. GetFriendList calls this inside its try block, so
    /// there the exception is logged and becomes (false, null); a direct caller gets the exception
    /// itself.
    /// </summary>
    public static string EndpointOf(FriendState state) => state switch
    {
        FriendState.Mutual => FriendsEndpoint,
        FriendState.InviteSent => SentEndpoint,
        FriendState.InviteReceived => ReceivedEndpoint,
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, "not a friend list"),
    };

    public async Task<(bool Ok, List<Friends.Data>? List)> GetFriendList(FriendState state, bool forceRefresh)
    {
        if (IsServer) return (false, null);
        // A caller that arrives during a fetch of the same state waits for it and then looks in
        // the cache, so an unforced call shares that result. If the fetch failed and nothing is
        // cached, the caller goes on to fetch for itself; a forced call fetches again either way.
        if (completionSources.TryGetValue(state, out var pending) && !pending.Task.IsCompleted) await pending.Task;
        if (!forceRefresh && friendCache.TryGetValue(state, out var cached)) return (true, cached);
        var source = completionSources[state] = new TaskCompletionSource();
        try
        {
            var endpoint = EndpointOf(state);
            var response = await _api.GetDataAsync<List<Friends.Data>>(endpoint);
            if (!response.IsSucceed()) return (false, null);
            // A successful answer without a list is treated as a failure: the exception is caught
            // and logged below, and the cached and published lists stay as they were.
            var list = response.Result?.data ?? throw new InvalidDataException($"{endpoint} answered without a \"data\" array");
            friendCache[state] = list;
            Publish(state, list);
            return (true, list);
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return (false, null);
        }
        finally
        {
            // Runs on success, refusal and exception alike. Without it, callers waiting on this
            // fetch would hang forever.
            source.TrySetResult();
        }
    }

    /// <summary>
    /// The backend's record goes into the sent list. An answer without a record still counts as
    /// success but changes no list.
    /// </summary>
    public Task<FriendOperationResult> AddFriend(string userId) =>
        PostWithinCapacity(AddEndpoint, userId, record => AddFriendToList(FriendState.InviteSent, record));

    public Task<FriendOperationResult> AcceptFriendRequest(string friendshipId) =>
        PostWithinCapacity(AcceptEndpoint, friendshipId, record =>
        {
            // The request is taken out before the friend is added, so subscribers do not see the
            // same user as both a pending request and a friend.
            RemoveFriendFromList(FriendState.InviteReceived, record.friendID);
            AddFriendToList(FriendState.Mutual, record);
        });

    public async Task<bool> RejectFriendRequest(string friendshipId)
    {
        try
        {
            var response = await _api.PostDataAsync<Friends.Data>(RejectEndpoint, new FriendBody(friendshipId));
            if (!response.IsSucceed()) return false;
            // The row to remove is found by the record's friendID. When the answer has no record,
            // the received list stays as it is until the next fetch, though the call returns true.
            if (response.Result?.data is { } record) RemoveFriendFromList(FriendState.InviteReceived, record.friendID);
            return true;
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return false;
        }
    }

    public Task<bool> DeleteFriend(string friendshipId) => DeleteFriend(friendshipId, false);

    public Task<bool> DeleteFriend(string friendshipId, bool isReject) => PostAndRemoveEverywhere(UnfriendEndpoint, friendshipId);

    /// <summary>
    /// Blocking also ends whatever friendship or request there was, so the user leaves the three
    /// lists, just as in DeleteFriend.
    /// </summary>
    public Task<bool> BlockUser(string userId) => PostAndRemoveEverywhere(BlockEndpoint, userId);

    /// <summary>
    /// Touches no list: lifting a block does not bring back a friendship locally.
    /// </summary>
    public Task<bool> UnblockUser(string userId) => PostSucceeds(UnblockEndpoint, new FriendBody(userId));

    public async Task<(bool Ok, int Capacity)> GetFriendsCapacity(bool forceResolve)
    {
        // Zero stands for "not known yet", so it does not count as a cached answer and the account
        // is asked again.
        if (!forceResolve && capacity.Value != 0) return (true, capacity.Value);
        try
        {
            var account = await _profiles.GetAccount();
            if (account.Information?.FriendCapacity is not { } value) return (false, 0);
            capacity.Value = value;
            return (true, value);
        }
        catch
        {
            // Silent by design: callers treat an unknown capacity as "no local check".
            return (false, 0);
        }
    }

    public Task<bool> SendNotification(Friends.Data.NotificationData data) => PostSucceeds(FindFriendEndpoint, data);

    /// <summary>
    /// The task is dropped on purpose; UpdateAll catches and logs, so no exception is left in it
    /// unobserved.
    /// </summary>
    public void UpdateFriendLists(params FriendState[] states) => _ = UpdateAll(states);

    private async Task UpdateAll(FriendState[] states)
    {
        try
        {
            // ToArray starts the fetches side by side before the wait. Different states do not
            // wait for each other, but a state given twice is fetched twice, one after the other.
            await Task.WhenAll(states.Select(s => GetFriendList(s, true)).ToArray());
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    public void UpdateUserStatus(string userId, bool? isOnline)
    {
        if (isOnline is not { } online) return;
        // The record objects are changed in place. Subscribers are not notified, so a view has to
        // read the record again to see the new state.
        foreach (var record in FirstMatches(userId)) record.isOnline = online;
    }

    /// <summary>The same walk as <see cref="UpdateUserStatus"/> for the location.</summary>
    public void UpdateUserLocation(string userId, uint? locationId)
    {
        if (locationId is not { } location) return;
        foreach (var record in FirstMatches(userId)) record.locationId = location;
    }

    /// <summary>The first record of the id in each published list and then each cached list, each record once.</summary>
    private List<Friends.Data> FirstMatches(string userId)
    {
        var found = new List<Friends.Data>();
        // Both sets are needed: after InvalidateCache the cache is empty while the published lists
        // still show their records. Otherwise they mostly share the same record objects, since
        // publishing copies the list and not its records.
        foreach (var list in new[] { friends.Value, receivedInvites.Value, sentInvites.Value }.Concat(friendCache.Values))
        {
            var record = list.FirstOrDefault(r => r.friendID == userId);
            if (record is not null && !found.Contains(record)) found.Add(record);
        }
        return found;
    }

    /// <summary>
    /// Puts the record at the head of the cached list, creating that list if there is none. A
    /// friendID already present is ignored, so a change reported by both the answer and a realtime
    /// event adds one row and notifies once.
    /// </summary>
    public void AddFriendToList(FriendState state, Friends.Data? friendData)
    {
        if (friendData is null) return;
        if (!friendCache.TryGetValue(state, out var list)) friendCache[state] = list = [];
        if (list.Any(r => r.friendID == friendData.friendID)) return;
        list.Insert(0, friendData);
        // A fresh copy is published because the reactive value would not notify if it were given
        // the instance it already holds.
        Publish(state, [.. list]);
    }

    /// <summary>
    /// Works on the cached list: without one, or with an empty id, nothing happens. Subscribers are
    /// notified only if a record was really removed.
    /// </summary>
    public void RemoveFriendFromList(FriendState state, string? userId)
    {
        if (string.IsNullOrEmpty(userId) || !friendCache.TryGetValue(state, out var list)) return;
        if (list.RemoveAll(r => r.friendID == userId) > 0) Publish(state, [.. list]);
    }

    /// <summary>
    /// Makes the next unforced GetFriendList go to the backend. The published lists are untouched,
    /// so views keep showing the old rows meanwhile.
    /// </summary>
    public void InvalidateCache() => friendCache.Clear();

    public void Dispose()
    {
        friends.Dispose();
        receivedInvites.Dispose();
        sentInvites.Dispose();
        capacity.Dispose();
    }

    /// <summary>
    /// Full means a known limit that is reached: with a limit of 50, 50 friends are full and 49 are
    /// not. An unknown limit counts as not full and leaves the decision to the backend.
    /// </summary>
    private async Task<bool> MyCapacityFull()
    {
        var (ok, limit) = await GetFriendsCapacity(false);
        return ok && friends.Value.Count >= limit;
    }

    /// <summary>
    /// The player's own limit is checked before posting, so a 403 is read as the other user's list
    /// being full; other codes become a plain error.
    /// </summary>
    private static FriendOperationResult FailureOf(ApiResponse response) =>
        response.ResponseCode == 403 ? FriendOperationResult.OtherCapacityFull : FriendOperationResult.Error;

    /// <summary>A friendship change the own list must have room for: full is told before anything is sent.</summary>
    private async Task<FriendOperationResult> PostWithinCapacity(string endpoint, string id, Action<Friends.Data> onRecord)
    {
        try
        {
            if (await MyCapacityFull()) return FriendOperationResult.MyCapacityFull;
            var response = await _api.PostDataAsync<Friends.Data>(endpoint, new FriendBody(id));
            if (!response.IsSucceed()) return FailureOf(response);
            // Local lists change only after the backend has accepted. An exception thrown by the
            // callback is also caught here and reported as Error.
            if (response.Result?.data is { } record) onRecord(record);
            return FriendOperationResult.Success;
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return FriendOperationResult.Error;
        }
    }

    private async Task<bool> PostSucceeds(string endpoint, object body)
    {
        try
        {
            return (await _api.PostDataAsync(endpoint, body)).IsSucceed();
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return false;
        }
    }

    /// <summary>
    /// Removes by the id that was posted, since the answer's body is not read. Lists that do not
    /// hold the user are not published again.
    /// </summary>
    private async Task<bool> PostAndRemoveEverywhere(string endpoint, string userId)
    {
        try
        {
            if (!(await _api.PostDataAsync(endpoint, new FriendBody(userId))).IsSucceed()) return false;
            RemoveFriendFromList(FriendState.Mutual, userId);
            RemoveFriendFromList(FriendState.InviteReceived, userId);
            RemoveFriendFromList(FriendState.InviteSent, userId);
            return true;
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return false;
        }
    }

    /// <summary>
    /// Sends a list to the reactive value of its state. A state without one publishes nothing,
    /// though its cache entry remains.
    /// </summary>
    private void Publish(FriendState state, List<Friends.Data> list)
    {
        var target = state switch
        {
            FriendState.Mutual => friends,
            FriendState.InviteSent => sentInvites,
            FriendState.InviteReceived => receivedInvites,
            _ => null,
        };
        if (target is not null) target.Value = list;
    }

    /// <summary>The body of every friendship call: the other user's id.</summary>
    public sealed record FriendBody([property: JsonProperty("friend_uuid")] string FriendUuid);
}

/// <summary>
/// The friendship analytics reporter of the profile modal and random chat. It sends nothing: the callers report
/// after the action, and what to send is still to be decided.
/// </summary>
public sealed class FriendDataReporter
{
    public enum EventType
    {
        Accept = 0,
        Send = 1,
        Remove = 2,
        Reject = 3,
        RandomMakingFriend = 4,
    }

    [Inject]
    public FriendDataReporter([InjectOptional] Game.Telemetry.Behaviour.BehaviouralDataService? behaviouralData = null) =>
        BehaviouralData = behaviouralData;

    /// <summary>Held for when these events are sent; never called.</summary>
    public Game.Telemetry.Behaviour.BehaviouralDataService? BehaviouralData { get; }

    public void SendEvent(string otherUserID, EventType eventType) { }
}
