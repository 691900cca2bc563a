/*
 * Holds the friendship graph and serves the routes that change or list it. A typical path runs
 * from Add, which stores a directed request, to Accept, which turns it into a friendship, or
 * Reject, which drops it; Remove ends a friendship or blocks. Handlers check and change the store
 * under its Gate, then build records with Record and notify the other user through Push. Records
 * combine the profile from ProfileStore with the presence kept here, so they show the state at the
 * moment of the answer.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>
/// The friendship graph: open requests (from, to), friendships, blocks, each user's presence and the find-friend
/// notifications received. One lock guards it all; the stub answers on several threads.
/// </summary>
public sealed class FriendshipStore
{
    /// <summary>
    /// Locks of this kind are reentrant, so a thread already holding Gate may call AreFriends,
    /// FriendsOf and the other locking methods.
    /// </summary>
    internal readonly object Gate = new();
    /// <summary>
    /// Directed: From asked To. Requests in both directions between the same two users may exist
    /// together.
    /// </summary>
    internal readonly List<(string From, string To, string At)> Requests = [];
    /// <summary>
    /// Undirected, though each pair is stored once in whichever order it was made, so lookups must
    /// test both orders.
    /// </summary>
    internal readonly List<(string A, string B, string At)> Friendships = [];
    /// <summary>
    /// Directed: By blocked Whom. Two users can block each other, which makes two entries.
    /// </summary>
    internal readonly HashSet<(string By, string Whom)> Blocks = [];
    /// <summary>
    /// A user without an entry counts as offline with no location.
    /// </summary>
    internal readonly Dictionary<string, (bool Online, int? Location)> Presence = new(StringComparer.Ordinal);

    /// <summary>The find-friend bodies accepted, in arrival order.</summary>
    public List<JObject> Notifications { get; } = [];

    /// <summary>
    /// Sends a realtime event (channel, event name, data as JSON text) as the backend pushes it; each change of the
    /// graph pushes the matching friendship event to the other user's "private-notifier.{id}". None is sent without it.
    /// </summary>
    public Func<string, string, string, Task>? Push { get; set; }

    public void MakeFriends(string a, string b)
    {
        lock (Gate)
        {
            // Requests in both directions go, so none is left pending between friends. An existing
            // friendship keeps its first time.
            Requests.RemoveAll(r => (r.From == a && r.To == b) || (r.From == b && r.To == a));
            if (!AreFriends(a, b)) Friendships.Add((a, b, Now()));
        }
    }

    public void AddRequest(string from, string to)
    {
        // A repeated request is ignored and keeps its first time; callers read At back from the
        // list for that reason.
        lock (Gate)
            if (!Requests.Any(r => r.From == from && r.To == to)) Requests.Add((from, to, Now()));
    }

    public void SetPresence(string userId, bool online, int? location)
    {
        lock (Gate) Presence[userId] = (online, location);
    }

    public bool AreFriends(string a, string b)
    {
        lock (Gate) return Friendships.Any(f => (f.A == a && f.B == b) || (f.A == b && f.B == a));
    }

    public int FriendCount(string user)
    {
        lock (Gate) return Friendships.Count(f => f.A == user || f.B == user);
    }

    public IReadOnlyList<string> FriendsOf(string user)
    {
        // ToList runs the query inside the lock; returned lazily, it would read the list after the
        // lock was released.
        lock (Gate) return Friendships.Where(f => f.A == user || f.B == user).Select(f => f.A == user ? f.B : f.A).ToList();
    }

    /// <summary>
    /// UTC with six fraction digits gives every time the same width, so the texts sort in time
    /// order. The invariant culture keeps the machine's own calendar out of them.
    /// </summary>
    internal static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// "api/friendships" and its sub-paths and "api/find-friend", for a player's session. Lists and answers carry the
/// other user's record (friend_id, username, display_name, skin, location, is_banned, created_at, status,
/// is_online) built from the stored profile and presence. A request or an acceptance that would take a user past
/// the "private.friend_capacity" of their profile answers 403; a find-friend whose "sender_uuid" is not the caller
/// answers 403, since the backend takes the sender from the session.
/// </summary>
public sealed class FriendshipModule : IStubModule
{
    public const string Channel = "private-notifier.";

    public void Register(StubServer stub)
    {
        // List runs this lambda under Gate, so a friend found by FriendsOf is still in the list
        // when FriendshipAt looks up the time.
        stub.Map("GET", "api/friendships/friends", r => List(r, s => s.FriendsOf(r.SessionUserId!).Select(u => (u, FriendshipAt(s, r.SessionUserId!, u)))), requireSession: true);
        stub.Map("GET", "api/friendships/requests/sent", r => List(r, s => s.Requests.Where(q => q.From == r.SessionUserId).Select(q => (q.To, q.At))), requireSession: true);
        stub.Map("GET", "api/friendships/requests/received", r => List(r, s => s.Requests.Where(q => q.To == r.SessionUserId).Select(q => (q.From, q.At))), requireSession: true);
        stub.Map("POST", "api/friendships", Add, requireSession: true);
        stub.Map("POST", "api/friendships/accept", Accept, requireSession: true);
        stub.Map("POST", "api/friendships/reject", Reject, requireSession: true);
        stub.Map("POST", "api/friendships/unfriend", r => Remove(r, block: false), requireSession: true);
        stub.Map("POST", "api/friendships/block", r => Remove(r, block: true), requireSession: true);
        stub.Map("POST", "api/friendships/unblock", Unblock, requireSession: true);
        // Mapped without a session: OperatorRequest takes both users from the body or from the
        // signed-in accounts.
        stub.Map("POST", OperatorRequestEndpoint, OperatorRequest);
        stub.Map("POST", "api/find-friend", FindFriend, requireSession: true);
    }

    /// <summary>
    /// First throws when the pair is missing, so callers pass only pairs they have just found or
    /// made, and hold Gate.
    /// </summary>
    private static string FriendshipAt(FriendshipStore s, string me, string other) =>
        s.Friendships.First(f => (f.A == me && f.B == other) || (f.A == other && f.B == me)).At;

    /// <summary>
    /// The pick function may read the store's lists freely because it runs under Gate, and ToList
    /// finishes it there. Records are built after the lock is released, since they need profiles as
    /// well.
    /// </summary>
    private static StubAnswer List(StubRequest r, Func<FriendshipStore, IEnumerable<(string User, string At)>> pick)
    {
        var store = r.Server.Store<FriendshipStore>();
        List<(string User, string At)> users;
        lock (store.Gate) users = pick(store).ToList();
        return StubAnswer.Envelope(new JArray(users.Select(u => Record(r.Server, u.User, u.At)).ToArray<object>()));
    }

    /// <summary>The record of <paramref name="user"/> as another user sees it.</summary>
    public static JObject Record(StubServer stub, string user, string at)
    {
        // The caller chooses the time passed in: the request's for pending requests, the
        // friendship's for friends, the current time for a removal.
        var profile = stub.Store<ProfileStore>().Get(user);
        var store = stub.Store<FriendshipStore>();
        (bool Online, int? Location) presence;
        lock (store.Gate) presence = store.Presence.GetValueOrDefault(user);
        return new JObject
        {
            ["friend_id"] = user,
            ["username"] = profile["username"],
            ["display_name"] = profile["name"],
            ["skin"] = profile["equipment"]?["skin"],
            ["location"] = presence.Location is { } l ? l : JValue.CreateNull(),
            ["is_banned"] = false,
            ["created_at"] = at,
            ["status"] = profile["status"] ?? 0,
            ["is_online"] = presence.Online,
        };
    }

    /// <summary>
    /// Null when the profile names no capacity, which Full treats as no limit.
    /// </summary>
    private static int? CapacityOf(StubServer stub, string user) => (int?)stub.Store<ProfileStore>().Get(user)["private"]?["friend_capacity"];

    /// <summary>
    /// Asked before a friend is added, hence the "at least": with capacity 2, a user with one
    /// friend has room and a user with two is full.
    /// </summary>
    private static bool Full(StubServer stub, string user) => CapacityOf(stub, user) is { } cap && stub.Store<FriendshipStore>().FriendCount(user) >= cap;

    /// <summary>
    /// Malformed JSON, a body that is not an object and a missing field all give null, which each
    /// handler deals with itself.
    /// </summary>
    private static string? Other(StubRequest r)
    {
        try { return (string?)(r.Json() as JObject)?["friend_uuid"]; }
        catch (JsonException) { return null; }
    }

    /// <summary>The operator's route (tools/friend-request.sh): a request from one user to another, pushed as the backend would.</summary>
    public const string OperatorRequestEndpoint = "stub/friend-request";

    private static StubAnswer OperatorRequest(StubRequest r)
    {
        JObject? body;
        try { body = r.Json() as JObject; }
        catch (JsonException) { body = null; }
        // The fallbacks apply separately: a body naming only "to" still takes the second account
        // as sender. With one account signed in and no "from", the sender stays null and the
        // answer is 422.
        var users = r.Server.Sessions.Users;
        // By default the second signed-in account asks the first, as a two-client local run has them.
        var from = (string?)body?["from"] ?? (users.Count > 1 ? users[1] : null);
        var to = (string?)body?["to"] ?? (users.Count > 0 ? users[0] : null);
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to) || from == to)
            return StubAnswer.Error(422, "Name two different users, or sign in two accounts first.");
        var store = r.Server.Store<FriendshipStore>();
        lock (store.Gate)
            if (store.AreFriends(from, to)) return StubAnswer.Error(409, "Already friends.");
        store.AddRequest(from, to);
        string at;
        // Read back rather than taken from the clock, because AddRequest keeps the earlier time
        // when the request already existed.
        lock (store.Gate) at = store.Requests.First(q => q.From == from && q.To == to).At;
        Push(r.Server, to, "friendship.request.received", Record(r.Server, from, at));
        return StubAnswer.Envelope(new JObject { ["from"] = from, ["to"] = to });
    }

    private static StubAnswer Add(StubRequest r)
    {
        var (me, other) = (r.SessionUserId!, Other(r));
        if (string.IsNullOrEmpty(other) || other == me) return StubAnswer.Error(422, "friend_uuid must name another user.");
        var store = r.Server.Store<FriendshipStore>();
        lock (store.Gate)
        {
            // A block in either direction refuses the request, and the answer does not say who
            // blocked whom.
            if (store.Blocks.Contains((other, me)) || store.Blocks.Contains((me, other))) return StubAnswer.Error(403, "This action is unauthorized.");
            if (store.AreFriends(me, other)) return StubAnswer.Error(409, "Already friends.");
        }
        // Only the receiver's room is tested at this point; the sender's own is tested when the
        // request is accepted.
        if (Full(r.Server, other)) return StubAnswer.Error(403, "The other user's friend list is full.");
        store.AddRequest(me, other);
        string at;
        lock (store.Gate) at = store.Requests.First(q => q.From == me && q.To == other).At;
        // The two records mirror each other: the receiver is sent the caller's record, the caller
        // gets the receiver's, both with the request's time.
        Push(r.Server, other, "friendship.request.received", Record(r.Server, me, at));
        return StubAnswer.Envelope(Record(r.Server, other, at));
    }

    private static StubAnswer Accept(StubRequest r)
    {
        var (me, other) = (r.SessionUserId!, Other(r));
        var store = r.Server.Store<FriendshipStore>();
        // Only the user who was asked can accept: the request must run from the other user to the
        // caller. A missing friend_uuid gives the same 404.
        lock (store.Gate)
            if (other is null || !store.Requests.Any(q => q.From == other && q.To == me)) return StubAnswer.NotFound("No such request.");
        // Either side may have gained friends since the request was sent, so both are tested. On
        // refusal the request stays and can be accepted later.
        if (Full(r.Server, other) || Full(r.Server, me)) return StubAnswer.Error(403, "A friend list is full.");
        store.MakeFriends(me, other);
        string at;
        // The time now comes from the friendship, not from the request it replaced.
        lock (store.Gate) at = FriendshipAt(store, me, other);
        Push(r.Server, other, "friendship.request.accepted", Record(r.Server, me, at));
        return StubAnswer.Envelope(Record(r.Server, other, at));
    }

    private static StubAnswer Reject(StubRequest r)
    {
        var (me, other) = (r.SessionUserId!, Other(r));
        var store = r.Server.Store<FriendshipStore>();
        string at;
        // Finding, reading the time and removing share one lock, so the index stays valid and only
        // one of two simultaneous rejections succeeds.
        lock (store.Gate)
        {
            var index = store.Requests.FindIndex(q => q.From == other && q.To == me);
            if (other is null || index < 0) return StubAnswer.NotFound("No such request.");
            at = store.Requests[index].At;
            store.Requests.RemoveAt(index);
        }
        Push(r.Server, other, "friendship.request.rejected", Record(r.Server, me, at));
        return StubAnswer.Envelope(Record(r.Server, other, at));
    }

    /// <summary>
    /// Serves both unfriend and block. Either way the friendship and any pending requests between
    /// the two are dropped, so unfriend also withdraws a request the caller sent.
    /// </summary>
    private static StubAnswer Remove(StubRequest r, bool block)
    {
        var (me, other) = (r.SessionUserId!, Other(r));
        if (string.IsNullOrEmpty(other)) return StubAnswer.Error(422, "friend_uuid is required.");
        var store = r.Server.Store<FriendshipStore>();
        bool wereFriends;
        lock (store.Gate)
        {
            wereFriends = store.Friendships.RemoveAll(f => (f.A == me && f.B == other) || (f.A == other && f.B == me)) > 0;
            var hadRequest = store.Requests.RemoveAll(q => (q.From == me && q.To == other) || (q.From == other && q.To == me)) > 0;
            // Blocking works on strangers too, and repeating it changes nothing because Blocks is
            // a set. Unfriend answers 404 when there was nothing to remove.
            if (block) store.Blocks.Add((me, other));
            else if (!wereFriends && !hadRequest) return StubAnswer.NotFound("No such friendship.");
        }
        // Only the end of a real friendship is announced; a withdrawn request or a block between
        // strangers sends no event.
        if (wereFriends) Push(r.Server, other, "friendship.removed", Record(r.Server, me, FriendshipStore.Now()));
        return StubAnswer.Envelope(null);
    }

    private static StubAnswer Unblock(StubRequest r)
    {
        var (me, other) = (r.SessionUserId!, Other(r));
        var store = r.Server.Store<FriendshipStore>();
        // Lifts the caller's own block only; one set by the other user remains and still refuses
        // requests. The answer is the same when there was no block, and an earlier friendship is
        // not restored.
        lock (store.Gate) store.Blocks.Remove((me, other ?? ""));
        return StubAnswer.Envelope(null);
    }

    private static StubAnswer FindFriend(StubRequest r)
    {
        JObject? body;
        try { body = r.Json() as JObject; }
        catch (JsonException) { body = null; }
        if (body is null || string.IsNullOrEmpty((string?)body["receiver_uuid"])) return StubAnswer.Error(422, "receiver_uuid is required.");
        // Comes after the receiver check, so a body lacking both ids answers 422. Only bodies that
        // pass both checks reach Notifications.
        if ((string?)body["sender_uuid"] != r.SessionUserId) return StubAnswer.Error(403, "This action is unauthorized.");
        var store = r.Server.Store<FriendshipStore>();
        lock (store.Gate) store.Notifications.Add(body);
        return StubAnswer.Envelope("sent");
    }

    /// <summary>
    /// The record becomes text before the task starts, and the handler answers without waiting for
    /// the send. Each event runs in its own task, so two events sent close together may arrive in
    /// either order, unlike chat events. A failed send is logged and does not change the answer.
    /// </summary>
    private static void Push(StubServer stub, string user, string eventName, JObject record)
    {
        if (stub.Store<FriendshipStore>().Push is not { } push) return;
        var data = record.ToString(Formatting.None);
        _ = Task.Run(async () =>
        {
            try { await push(Channel + user, eventName, data).ConfigureAwait(false); }
            catch (Exception e) { Console.Error.WriteLine("friendship push failed: " + e.Message); }
        });
    }
}
