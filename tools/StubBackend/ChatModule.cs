/*
 * Keeps two-person conversations in memory and serves them over HTTP, with realtime events
 * alongside. A handler that takes a chat id first goes through Mine, which yields the chat only to
 * its participants, and then reads or changes it under the store's Gate. Send and Delete change
 * the store first and then queue their events through Push, which runs them one at a time.
 * Register also installs the rule that BroadcastingAuthModule asks before it signs a presence
 * channel, so both modules must use the same store instances.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>The private conversations in memory: each between two users, its messages oldest first. One lock guards it.</summary>
public sealed class ChatStore
{
    /// <summary>
    /// Guards the chat list, each chat's messages, their SeenAt values and the two id counters.
    /// Code outside the store that touches Chats or Messages must take it too.
    /// </summary>
    internal readonly object Gate = new();
    internal readonly List<Chat> Chats = [];
    private int _nextChat = 1;
    /// <summary>
    /// Message ids start at 1 and rise across all chats, so a higher id means a later message; List
    /// sorts by this and uses 0 for an empty chat.
    /// </summary>
    private int _nextMessage = 1;

    public sealed class Chat(int id, string a, string b)
    {
        public int Id { get; } = id;
        public string A { get; } = a;
        public string B { get; } = b;
        public List<Message> Messages { get; } = [];

        public bool Has(string user) => A == user || B == user;

        /// <summary>
        /// Expects a participant: for anyone else it returns A, so check Has first, as Mine does.
        /// </summary>
        public string Other(string user) => A == user ? B : A;
    }

    public sealed record Message(int Id, string Sender, string Type, string Text, string CreatedAt)
    {
        /// <summary>
        /// Null until the other user fetches a page containing the message; only the Messages
        /// handler sets it, under Gate.
        /// </summary>
        public string? SeenAt { get; set; }
    }

    /// <summary>Sends a realtime event (channel, event name, data as JSON text) as the backend pushes it; nothing is sent without it.</summary>
    public Func<string, string, string, Task>? Push { get; set; }

    /// <summary>
    /// Guards LastPush, the tail of the event queue. It is separate from Gate, so queueing an event
    /// does not hold up readers of the conversations.
    /// </summary>
    internal readonly object PushGate = new();
    internal Task LastPush = Task.CompletedTask;

    /// <summary>The conversation between the two, made when there is none.</summary>
    public Chat Open(string a, string b)
    {
        // Search and insert share one lock, so two simultaneous requests for the same pair get one
        // chat. The order of a and b does not matter.
        lock (Gate)
        {
            var chat = Chats.FirstOrDefault(c => c.Has(a) && c.Has(b));
            if (chat is null) Chats.Add(chat = new Chat(_nextChat++, a, b));
            return chat;
        }
    }

    public Chat? Find(int id)
    {
        lock (Gate) return Chats.FirstOrDefault(c => c.Id == id);
    }

    public bool IsParticipant(int chatId, string user)
    {
        lock (Gate) return Chats.Any(c => c.Id == chatId && c.Has(user));
    }

    /// <summary>A copy of the conversation's messages, oldest first, safe while others are sent.</summary>
    public IReadOnlyList<Message> MessagesOf(Chat chat)
    {
        lock (Gate) return [.. chat.Messages];
    }

    public Message Add(Chat chat, string sender, string type, string text)
    {
        // Taking the id and appending happen in one lock, which keeps the list in id order.
        lock (Gate)
        {
            var message = new Message(_nextMessage++, sender, type, text, FriendshipStore.Now());
            chat.Messages.Add(message);
            return message;
        }
    }
}

/// <summary>
/// "api/chats" and its sub-paths for a player's session, for participants only (another user's chat answers 404):
/// the list with unread counts, last message and the other user's record; creating (or finding) a conversation;
/// the first page of messages, newest first, which marks the other user's messages seen; sending, which pushes
/// "message.new" on "presence-chat.{id}" and "pvchat.message.received" on the receiver's notifier channel and
/// answers 403 when the two are no longer friends; deleting, which pushes "chat.removed" to the other user. It also
/// limits "presence-chat.{id}" authorisations to the conversation's two users.
/// </summary>
public sealed class ChatModule : IStubModule
{
    public const string ChatsEndpoint = "api/chats";
    public const string MessagesEndpoint = "api/chats/{:id}/messages";
    public const string ChatEndpoint = "api/chats/{:id}";
    public const string PresencePrefix = "presence-chat.";
    public const int PageSize = 50;

    public void Register(StubServer stub)
    {
        var chats = stub.Store<ChatStore>();
        // Slicing off the prefix relies on the caller having checked it, as the broadcasting
        // module does. NumberStyles.None accepts digits only: "presence-chat.12" gives 12, while
        // "presence-chat.+12" is refused.
        stub.Store<BroadcastingAuthStore>().MayJoinPresence = (channel, user) =>
            int.TryParse(channel.AsSpan(PresencePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && chats.IsParticipant(id, user);
        stub.Map("GET", ChatsEndpoint, List, requireSession: true);
        stub.Map("POST", ChatsEndpoint, Create, requireSession: true);
        stub.Map("GET", MessagesEndpoint, Messages, requireSession: true);
        stub.Map("POST", MessagesEndpoint, Send, requireSession: true);
        stub.Map("DELETE", ChatEndpoint, Delete, requireSession: true);
    }

    /// <summary>
    /// A malformed id, an unknown chat and somebody else's chat all give null, so callers answer
    /// the same 404 and do not reveal which chats exist.
    /// </summary>
    private static ChatStore.Chat? Mine(StubRequest r)
    {
        if (!int.TryParse(r.Route("id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        var chat = r.Server.Store<ChatStore>().Find(id);
        return chat is not null && chat.Has(r.SessionUserId!) ? chat : null;
    }

    private static JObject MessageRecord(ChatStore.Message m) => new()
    {
        ["id"] = m.Id,
        ["type"] = m.Type,
        ["message"] = m.Text,
        ["sender_uuid"] = m.Sender,
        ["seen_at"] = m.SeenAt is { } s ? s : JValue.CreateNull(),
        ["created_at"] = m.CreatedAt,
    };

    private static StubAnswer List(StubRequest r)
    {
        var me = r.SessionUserId!;
        var store = r.Server.Store<ChatStore>();
        List<(ChatStore.Chat Chat, ChatStore.Message? Last, int Unread)> mine;
        // ToList runs the query while the lock is held; profiles and presence are looked up
        // afterwards from this snapshot. Unread means sent by the other user and not yet seen.
        // Chats with the newest last message come first, empty ones last.
        lock (store.Gate)
            mine = store.Chats.Where(c => c.Has(me))
                .Select(c => (c, c.Messages.LastOrDefault(), c.Messages.Count(m => m.Sender != me && m.SeenAt is null)))
                .OrderByDescending(t => t.Item2?.Id ?? 0).ToList();
        var list = new JArray();
        foreach (var (chat, last, unread) in mine)
        {
            var other = chat.Other(me);
            var profile = r.Server.Store<ProfileStore>().Get(other);
            var friends = r.Server.Store<FriendshipStore>();
            bool online;
            // Gate of the chat store is already released here, so the two locks are not nested. A
            // user without a presence entry gets the default, which is offline.
            lock (friends.Gate) online = friends.Presence.GetValueOrDefault(other).Online;
            list.Add(new JObject
            {
                ["id"] = chat.Id,
                ["user_uuid"] = other,
                ["unread_message_count"] = unread,
                ["last_message"] = last is null ? JValue.CreateNull() : MessageRecord(last),
                ["skin"] = profile["equipment"]?["skin"],
                ["is_online"] = online,
                ["name"] = profile["name"],
                ["username"] = profile["username"],
                ["active_subscription"] = profile["active_subscription"] ?? JValue.CreateNull(),
            });
        }
        return StubAnswer.Envelope(list);
    }

    /// <summary>
    /// Malformed JSON, a body that is not an object and a missing field all give null.
    /// ArgumentException covers a field holding an object or array, which Json.NET will not convert
    /// to a string.
    /// </summary>
    private static string? Member(StubRequest r, string name)
    {
        try { return (string?)(r.Json() as JObject)?[name]; }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private static StubAnswer Create(StubRequest r)
    {
        // Friendship is not required to open a conversation; Send checks it for each message.
        var (me, other) = (r.SessionUserId!, Member(r, "receiver_uuid"));
        if (string.IsNullOrEmpty(other) || other == me) return StubAnswer.Error(422, "receiver_uuid must name another user.");
        return StubAnswer.Envelope(new JObject { ["id"] = r.Server.Store<ChatStore>().Open(me, other).Id });
    }

    private static StubAnswer Messages(StubRequest r)
    {
        if (Mine(r) is not { } chat) return StubAnswer.NotFound("No such chat.");
        var me = r.SessionUserId!;
        var store = r.Server.Store<ChatStore>();
        List<JObject> page;
        lock (store.Gate)
        {
            // AsEnumerable selects LINQ's Reverse, since the list's own Reverse would reorder the
            // stored messages in place. With 120 messages in a single chat numbered 1 to 120, the
            // page holds 120 down to 71.
            var newest = chat.Messages.AsEnumerable().Reverse().Take(PageSize).ToList();
            var now = FriendshipStore.Now();
            // Marking comes before the records are built, so the answer already carries the new
            // seen_at. Messages older than the page stay unread and keep counting in List.
            foreach (var m in newest.Where(m => m.Sender != me && m.SeenAt is null)) m.SeenAt = now;
            page = newest.Select(MessageRecord).ToList();
        }
        return StubAnswer.Envelope(new JArray(page.ToArray<object>()));
    }

    private static StubAnswer Send(StubRequest r)
    {
        if (Mine(r) is not { } chat) return StubAnswer.NotFound("No such chat.");
        var me = r.SessionUserId!;
        var other = chat.Other(me);
        // Checked on every send, so ending a friendship stops new messages while the old ones stay
        // readable.
        if (!r.Server.Store<FriendshipStore>().AreFriends(me, other)) return StubAnswer.Error(403, "You are not friends.");
        var type = Member(r, "type");
        var text = Member(r, "message");
        if (type is not ("text" or "emote" or "call") || string.IsNullOrEmpty(text)) return StubAnswer.Error(422, "type and message are required.");
        var store = r.Server.Store<ChatStore>();
        // Stored before anything is pushed, so a client that reacts to an event by fetching the
        // page finds the message there.
        var message = store.Add(chat, me, type, text);
        var id = chat.Id.ToString(CultureInfo.InvariantCulture);
        Push(store, PresencePrefix + id, "message.new",
            new JObject { ["message_id"] = message.Id, ["message"] = text, ["sender_uuid"] = me, ["type"] = type });
        // The notifier event names the text "content" and nests it under "message", whereas the
        // channel event above carries it directly as "message".
        Push(store, FriendshipModule.Channel + other, "pvchat.message.received", new JObject
        {
            ["chat_id"] = chat.Id,
            ["message"] = new JObject { ["id"] = message.Id, ["content"] = text, ["created_at"] = message.CreatedAt, ["type"] = type },
            ["sender_uuid"] = me,
        });
        return StubAnswer.Envelope(new JObject { ["message_id"] = message.Id });
    }

    private static StubAnswer Delete(StubRequest r)
    {
        if (Mine(r) is not { } chat) return StubAnswer.NotFound("No such chat.");
        var store = r.Server.Store<ChatStore>();
        // Removed for both users at once; a later request for this id gets 404. The local
        // reference still tells Push who the other user is.
        lock (store.Gate) store.Chats.Remove(chat);
        Push(store, FriendshipModule.Channel + chat.Other(r.SessionUserId!), "chat.removed", new JObject { ["chat_id"] = chat.Id });
        return StubAnswer.Envelope(null);
    }

    /// <summary>
    /// Turns the data into text at once and chains the send to LastPush. Unwrap makes the stored
    /// task end when the send itself ends; without it the next event could start while this one is
    /// still in flight. A failed send is logged by exception type and the queue goes on.
    /// </summary>
    private static void Push(ChatStore store, string channel, string eventName, JObject data)
    {
        if (store.Push is not { } push) return;
        var text = data.ToString(Formatting.None);
        // One after another, so that the conversation's messages arrive in the order they were sent.
        lock (store.PushGate)
            store.LastPush = store.LastPush.ContinueWith(async _ =>
            {
                // Never the message text in the stub's own output.
                try { await push(channel, eventName, text).ConfigureAwait(false); }
                catch (Exception e) { Console.Error.WriteLine("chat push failed: " + e.GetType().Name); }
            }, TaskScheduler.Default).Unwrap();
    }
}
