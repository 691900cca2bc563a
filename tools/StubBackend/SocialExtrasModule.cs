using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>Pushes to a player's notifier channel through the friendship store's realtime sender (none without it).</summary>
internal static class NotifierPush
{
    public static void Send(StubServer stub, string user, string eventName, string dataJson)
    {
        if (stub.Store<FriendshipStore>().Push is not { } push) return;
        _ = Task.Run(async () =>
        {
            try { await push(FriendshipModule.Channel + user, eventName, dataJson).ConfigureAwait(false); }
            catch (Exception e) { Console.Error.WriteLine(eventName + " push failed: " + e.Message); }
        });
    }

    public static JObject? Body(StubRequest r)
    {
        try { return r.Json() as JObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>An integer of the stub's remote configuration, or <paramref name="fallback"/>.</summary>
    public static int RemoteInt(StubServer stub, string key, int fallback)
    {
        try { return (int?)JObject.Parse(stub.Store<RemoteConfigStore>().DataJson)[key] ?? fallback; }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException) { return fallback; }
    }
}

/// <summary>Who is searching for a stranger, and each user's searches within the current hour.</summary>
public sealed class RandomChatStore
{
    internal readonly object Gate = new();
    internal readonly List<string> Searching = [];
    internal readonly Dictionary<string, List<DateTimeOffset>> Attempts = new(StringComparer.Ordinal);
}

/// <summary>
/// "POST api/chats/random": counts the caller's searches in the last hour (429 beyond the remote
/// "random_chat_rate_limit_attempt", 5 without it); pairs the caller with another searching user who is not yet a friend:
/// makes them friends, opens their conversation and pushes "friendship.request.accepted" and "random_chat.matched"
/// {"matched_user_uuid", "chat_id"} to both. "DELETE api/chats/random/cancel" leaves the queue.
/// </summary>
public sealed class RandomChatModule : IStubModule
{
    public const string Endpoint = "api/chats/random";
    public const string CancelEndpoint = "api/chats/random/cancel";
    public const string MatchedEvent = "random_chat.matched";
    public const string LimitKey = "random_chat_rate_limit_attempt";

    public void Register(StubServer stub)
    {
        stub.Map("POST", Endpoint, Start, requireSession: true);
        stub.Map("DELETE", CancelEndpoint, r =>
        {
            var store = r.Server.Store<RandomChatStore>();
            lock (store.Gate) store.Searching.Remove(r.SessionUserId!);
            return StubAnswer.Envelope(null);
        }, requireSession: true);
    }

    private static StubAnswer Start(StubRequest r)
    {
        var me = r.SessionUserId!;
        var store = r.Server.Store<RandomChatStore>();
        var friends = r.Server.Store<FriendshipStore>();
        var now = r.Server.Time.GetUtcNow();
        var limit = NotifierPush.RemoteInt(r.Server, LimitKey, 5);
        string? other;
        lock (store.Gate)
        {
            if (!store.Attempts.TryGetValue(me, out var attempts)) store.Attempts[me] = attempts = [];
            attempts.RemoveAll(t => now - t >= TimeSpan.FromHours(1));
            if (attempts.Count >= limit) return StubAnswer.Error(429, "Too many attempts.");
            attempts.Add(now);
            other = store.Searching.FirstOrDefault(u => u != me && !friends.AreFriends(u, me));
            if (other is null)
            {
                if (!store.Searching.Contains(me)) store.Searching.Add(me);
                return StubAnswer.Envelope(null);
            }
            store.Searching.Remove(other);
            store.Searching.Remove(me);
        }
        friends.MakeFriends(me, other);
        var chat = r.Server.Store<ChatStore>().Open(me, other);
        string at;
        lock (friends.Gate) at = friends.Friendships.First(f => (f.A == me && f.B == other) || (f.A == other && f.B == me)).At;
        foreach (var (user, peer) in new[] { (me, other), (other, me) })
        {
            NotifierPush.Send(r.Server, user, "friendship.request.accepted", FriendshipModule.Record(r.Server, peer, at).ToString(Formatting.None));
            NotifierPush.Send(r.Server, user, MatchedEvent, new JObject { ["matched_user_uuid"] = peer, ["chat_id"] = chat.Id }.ToString(Formatting.None));
        }
        return StubAnswer.Envelope(null);
    }
}

/// <summary>Each player's mails, newest last.</summary>
public sealed class MailStore
{
    internal readonly object Gate = new();
    internal readonly Dictionary<string, List<JObject>> Mails = new(StringComparer.Ordinal);
    private int _next = 1;

    /// <summary>Adds a mail for <paramref name="user"/> (an "id", "received_at", "is_seen" and "is_claimed" are filled when absent); the unseen count after it.</summary>
    public int Add(string user, JObject mail, DateTimeOffset now)
    {
        lock (Gate)
        {
            if (!Mails.TryGetValue(user, out var list)) Mails[user] = list = [];
            mail["id"] ??= "mail-" + (_next++).ToString(CultureInfo.InvariantCulture);
            mail["received_at"] ??= now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            mail["is_seen"] ??= false;
            mail["is_claimed"] ??= false;
            mail["sender_id"] ??= "admin";
            mail["priority"] ??= 0;
            list.Add(mail);
            return list.Count(m => !(bool)m["is_seen"]!);
        }
    }

    public List<JObject> Of(string user)
    {
        lock (Gate) return Mails.TryGetValue(user, out var list) ? list.Select(m => (JObject)m.DeepClone()).ToList() : [];
    }
}

/// <summary>
/// "GET api/user/mails", "POST api/user/mails/{:id}/seen" and "POST api/user/mails/{:id}/claim" (409 when claimed
/// already or with nothing to claim; a claim credits the gems and coins of its attachments). The operator's
/// "POST stub/mail" {"to", "subject", "body", "gems", "coins", "priority"} adds a mail (to the first signed-in
/// account by default) and pushes "mail.new" {"unseen_count"} (tools/send-mail.sh).
/// </summary>
public sealed class MailModule : IStubModule
{
    public const string Endpoint = "api/user/mails";
    public const string SeenEndpoint = "api/user/mails/{:id}/seen";
    public const string ClaimEndpoint = "api/user/mails/{:id}/claim";
    public const string OperatorEndpoint = "stub/mail";
    public const string NewMailEvent = "mail.new";

    public void Register(StubServer stub)
    {
        stub.Map("GET", Endpoint, r => StubAnswer.Envelope(new JArray(r.Server.Store<MailStore>().Of(r.SessionUserId!).ToArray<object>())), requireSession: true);
        stub.Map("POST", SeenEndpoint, r => Edit(r, mail =>
        {
            mail["is_seen"] = true;
            return StubAnswer.Envelope(null);
        }), requireSession: true);
        stub.Map("POST", ClaimEndpoint, r => Edit(r, mail =>
        {
            if ((bool?)mail["is_claimed"] == true || mail["attachments"] is not JArray { Count: > 0 } attachments)
                return StubAnswer.Error(409, "Already claimed.");
            mail["is_claimed"] = true;
            int gems = 0, coins = 0;
            foreach (var a in attachments)
            {
                var quantity = (int?)a["quantity"] ?? 0;
                if ((string?)a["grantable"]?["type"] != "currency_package") continue;
                if ((string?)a["grantable"]?["item"]?["currency"] == "gem") gems += quantity;
                else coins += quantity;
            }
            r.Server.Store<ShopCatalogueStore>().Edit(r.SessionUserId!, p =>
            {
                p.Wallet["Gems"] = ((int?)p.Wallet["Gems"] ?? 0) + gems;
                p.Wallet["Coins"] = ((int?)p.Wallet["Coins"] ?? 0) + coins;
            });
            return StubAnswer.Envelope(null);
        }), requireSession: true);
        stub.Map("POST", OperatorEndpoint, Operator);
    }

    private static StubAnswer Edit(StubRequest r, Func<JObject, StubAnswer> change)
    {
        var store = r.Server.Store<MailStore>();
        lock (store.Gate)
        {
            var mail = store.Mails.GetValueOrDefault(r.SessionUserId!)?.FirstOrDefault(m => (string?)m["id"] == r.Route("id"));
            return mail is null ? StubAnswer.NotFound("No such mail.") : change(mail);
        }
    }

    /// <summary>A currency attachment as the backend writes it: a currency package grantable of gems or coins.</summary>
    public static JObject Currency(int quantity, bool gems) => new()
    {
        ["quantity"] = quantity,
        ["grantable"] = new JObject
        {
            ["type"] = "currency_package",
            ["item"] = new JObject { ["amount"] = quantity, ["currency"] = gems ? "gem" : "coin", ["title"] = gems ? "الماس" : "سکه", ["image"] = "" },
        },
    };

    private static StubAnswer Operator(StubRequest r)
    {
        var body = NotifierPush.Body(r) ?? new JObject();
        var users = r.Server.Sessions.Users;
        var to = (string?)body["to"] ?? (users.Count > 0 ? users[0] : null);
        if (string.IsNullOrEmpty(to)) return StubAnswer.Error(422, "Name a user, or sign in an account first.");
        var attachments = new JArray();
        if ((int?)body["gems"] is > 0 and var g) attachments.Add(Currency(g, gems: true));
        if ((int?)body["coins"] is > 0 and var c) attachments.Add(Currency(c, gems: false));
        var mail = new JObject
        {
            ["subject"] = (string?)body["subject"] ?? "هدیه‌ی تیم پارک",
            ["body"] = (string?)body["body"] ?? "یه هدیه برات فرستادیم، بازش کن!",
            ["priority"] = (int?)body["priority"] ?? 0,
            ["metadata"] = new JObject { ["button"] = "", ["image_url"] = "", ["link"] = "" },
            ["attachments"] = attachments,
        };
        var unseen = r.Server.Store<MailStore>().Add(to, mail, r.Server.Time.GetUtcNow());
        NotifierPush.Send(r.Server, to, NewMailEvent, new JObject { ["unseen_count"] = unseen }.ToString(Formatting.None));
        return StubAnswer.Envelope(new JObject { ["to"] = to, ["id"] = mail["id"], ["unseen_count"] = unseen });
    }
}

/// <summary>
/// "POST api/gift" {"receiver_user_id", "message", "currency", "quantity", "source"}: the receiver must be a friend and
/// the quantity 1 or more and within the giver's gems (422 otherwise); moves the gems and pushes "gift.received" to the
/// receiver with "data" as JSON text {"currency", "amount", "message", "sender_id"}.
/// </summary>
public sealed class GiftModule : IStubModule
{
    public const string Endpoint = "api/gift";
    public const string ReceivedEvent = "gift.received";

    public void Register(StubServer stub) => stub.Map("POST", Endpoint, Send, requireSession: true);

    private static StubAnswer Send(StubRequest r)
    {
        var me = r.SessionUserId!;
        var body = NotifierPush.Body(r);
        var receiver = (string?)body?["receiver_user_id"];
        int quantity;
        try { quantity = (int?)body?["quantity"] ?? 0; }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { quantity = 0; }
        if (string.IsNullOrEmpty(receiver) || !r.Server.Store<FriendshipStore>().AreFriends(me, receiver))
            return StubAnswer.Error(422, "The receiver must be a friend.");
        if (quantity < 1) return StubAnswer.Error(422, "The quantity must be at least 1.");
        var shop = r.Server.Store<ShopCatalogueStore>();
        lock (shop.Gate)
        {
            var giver = shop.Player(me);
            var gems = (int?)giver.Wallet["Gems"] ?? 0;
            if (gems < quantity) return StubAnswer.Error(422, "Not enough gems.");
            giver.Wallet["Gems"] = gems - quantity;
            var taker = shop.Player(receiver);
            taker.Wallet["Gems"] = ((int?)taker.Wallet["Gems"] ?? 0) + quantity;
        }
        var data = new JObject { ["currency"] = 0, ["amount"] = quantity, ["message"] = (string?)body!["message"] ?? "default", ["sender_id"] = me };
        NotifierPush.Send(r.Server, receiver, ReceivedEvent, data.ToString(Formatting.None));
        return StubAnswer.Envelope(null);
    }
}

/// <summary>
/// "GET api/user/invitees": the users who entered one of the caller's inviter codes (the sign-up route's
/// "POST api/user/referrer" records them), each as {"uuid", "name", "username", "skin", "location_name", "is_online"}.
/// </summary>
public sealed class InviteeModule : IStubModule
{
    public const string Endpoint = "api/user/invitees";

    public void Register(StubServer stub) => stub.Map("GET", Endpoint, r =>
    {
        var me = r.SessionUserId!;
        var auth = r.Server.Store<AuthStore>();
        var friends = r.Server.Store<FriendshipStore>();
        var invitees = new JArray();
        foreach (var (user, code) in auth.Referrers.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!auth.InviterCodes.TryGetValue(code, out var inviter) || inviter != me) continue;
            var profile = r.Server.Store<ProfileStore>().Get(user);
            bool online;
            lock (friends.Gate) online = friends.Presence.GetValueOrDefault(user).Online;
            invitees.Add(new JObject
            {
                ["uuid"] = user, ["name"] = profile["name"], ["username"] = profile["username"], ["skin"] = profile["equipment"]?["skin"],
                ["location_name"] = "پارک مرکزی", ["is_online"] = online,
            });
        }
        return StubAnswer.Envelope(invitees);
    }, requireSession: true);
}

/// <summary>The achievement catalogue the stub serves, and each user's claimed tiers and set progress.</summary>
public sealed class AchievementStore
{
    internal readonly object Gate = new();
    internal readonly Dictionary<string, HashSet<int>> Claimed = new(StringComparer.Ordinal);

    /// <summary>The tier ids the user claimed.</summary>
    public IReadOnlyCollection<int> ClaimedBy(string user)
    {
        lock (Gate) return Claimed.TryGetValue(user, out var set) ? set.Order().ToArray() : [];
    }

    /// <summary>Referral progress set by a test or an operator, in place of the user's invitee count.</summary>
    public Dictionary<string, int> Progress { get; } = new(StringComparer.Ordinal);

    /// <summary>Progress of the other achievements, by user and slug; 0 when unset.</summary>
    public Dictionary<(string User, string Slug), int> SlugProgress { get; } = new();

    public void SetProgress(string user, string slug, int progress)
    {
        lock (Gate) SlugProgress[(user, slug)] = progress;
    }

    /// <summary>Marks tiers claimed, as if the user had claimed them before.</summary>
    public void MarkClaimed(string user, params int[] tierIds)
    {
        lock (Gate)
        {
            if (!Claimed.TryGetValue(user, out var set)) Claimed[user] = set = [];
            set.UnionWith(tierIds);
        }
    }

    static JObject Tier(int id, string name, int goal, int points, params (string Category, string Item)[] rewards) => new()
    {
        ["id"] = id, ["name"] = name, ["goal"] = goal, ["points"] = points, ["badge"] = "", ["chest_image"] = "",
        ["rewards"] = new JArray(rewards.Select(r => new JObject { ["category"] = r.Category, ["item"] = r.Item })),
    };

    static JObject Entry(string slug, string name, string description, params JObject[] tiers) => new()
    {
        ["slug"] = slug, ["name"] = name, ["description"] = description, ["default_badge"] = "", ["tiers"] = new JArray(tiers),
    };

    /// <summary>
    /// "referral" (three tiers, the last without rewards), "user_verification" (the sign-up rewards, one tier), and
    /// tiered achievements the backend progresses by itself (sitting, friends, board games).
    /// </summary>
    public JArray Catalogue { get; set; } =
    [
        Entry("referral", "دعوت از دوستان", "دوستاتو به پارک دعوت کن",
            Tier(1, "قدم اول", 1, 10, ("gem", "20")),
            Tier(2, "رفیق‌باز", 3, 20, ("coins", "500"), ("gems", "30")),
            Tier(3, "سفیر پارک", 5, 40)),
        Entry("user_verification", "ثبت‌نام", "ثبت‌نام کن",
            Tier(11, "عضو پارک", 1, 5, ("coin", "100"), ("Gems", "20"), ("skin", "girl1"))),
        Entry("sitting_time", "نشستن روی نیمکت", "دقیقه روی نیمکت بشین",
            Tier(21, "تازه‌وارد", 3, 5, ("coins", "50")),
            Tier(22, "خوش‌نشین", 10, 15, ("coins", "50"), ("skins", "wolf1")),
            Tier(23, "استاد نیمکت", 20, 30, ("gems", "10"))),
        Entry("friend_accept", "دوست‌یابی", "دوست پیدا کن",
            Tier(31, "اولین دوست", 1, 5, ("coins", "30")),
            Tier(32, "پرطرفدار", 5, 20, ("pets", "cat1"))),
        Entry("game_board_played", "بازی‌های رومیزی", "بازی رومیزی انجام بده",
            Tier(41, "بازیکن", 1, 5, ("gems", "5"))),
    ];
}

/// <summary>
/// "GET api/achievements" (the catalogue), "GET api/user/{:user_id}/achievements" (the user's records: the referral
/// progress is the number of invitees unless a test set it; every tier whose goal it reaches, claimed or not) and
/// "POST api/achievements/{:slug}/claim" (claims the first reached unclaimed tier and grants its coins and gems,
/// pushing the new wallet; 409 when there is none).
/// </summary>
public sealed class AchievementModule : IStubModule
{
    public const string CatalogueEndpoint = "api/achievements";
    public const string UserEndpoint = "api/user/{:user_id}/achievements";
    public const string ClaimEndpoint = "api/achievements/{:slug}/claim";

    public void Register(StubServer stub)
    {
        stub.Map("GET", CatalogueEndpoint, r => StubAnswer.Envelope(r.Server.Store<AchievementStore>().Catalogue), requireSession: true);
        stub.Map("GET", UserEndpoint, r => StubAnswer.Envelope(Records(r.Server, r.Route("user_id"))), requireSession: true);
        stub.Map("POST", ClaimEndpoint, ClaimAsync, requireSession: true);
    }

    private static async Task<StubAnswer> ClaimAsync(StubRequest r)
    {
        var me = r.SessionUserId!;
        var slug = r.Route("slug");
        var store = r.Server.Store<AchievementStore>();
        var record = Records(r.Server, me).FirstOrDefault(x => (string?)x["slug"] == slug);
        var open = record?["tiers"]?.FirstOrDefault(t => !(bool)t["is_claimed"]!);
        if (open is null) return StubAnswer.Error(409, "Nothing to claim.");
        var tierId = (int)open["tier_id"]!;
        lock (store.Gate)
        {
            if (!store.Claimed.TryGetValue(me, out var set)) store.Claimed[me] = set = [];
            set.Add(tierId);
        }
        await GrantAsync(r.Server, me, store.Catalogue.FirstOrDefault(a => (string?)a["slug"] == slug)?["tiers"]?.FirstOrDefault(t => (int)t["id"]! == tierId)).ConfigureAwait(false);
        return StubAnswer.Envelope("claimed");
    }

    /// <summary>
    /// The tier's coins and gems go into the claimer's wallet, as the backend grants them, and the new wallet is
    /// pushed; an item that is no number grants nothing.
    /// </summary>
    private static async Task GrantAsync(StubServer stub, string user, JToken? tier)
    {
        int coins = 0, gems = 0;
        foreach (var reward in tier?["rewards"] ?? new JArray())
        {
            if (!int.TryParse((string?)reward["item"], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var amount)) continue;
            switch (((string?)reward["category"])?.ToLowerInvariant())
            {
                case "coin" or "coins": coins += amount; break;
                case "gem" or "gems": gems += amount; break;
            }
        }
        if (coins == 0 && gems == 0) return;
        var shop = stub.Store<ShopCatalogueStore>();
        JObject wallet = null!;
        shop.Edit(user, p =>
        {
            p.Wallet["Coins"] = ((int?)p.Wallet["Coins"] ?? 0) + coins;
            p.Wallet["Gems"] = ((int?)p.Wallet["Gems"] ?? 0) + gems;
            wallet = (JObject)p.Wallet.DeepClone();
        });
        await ShopCatalogueModule.PushAsync(shop, user, new JObject { ["wallet"] = wallet, ["changeset"] = new JObject { ["Coins"] = coins, ["Gems"] = gems } }).ConfigureAwait(false);
    }

    private static int Progress(StubServer stub, string user, string slug)
    {
        var store = stub.Store<AchievementStore>();
        lock (store.Gate)
        {
            if (store.SlugProgress.TryGetValue((user, slug), out var own)) return own;
            if (slug != "referral") return 0;
            if (store.Progress.TryGetValue(user, out var set)) return set;
        }
        var auth = stub.Store<AuthStore>();
        return auth.Referrers.Count(p => auth.InviterCodes.TryGetValue(p.Value, out var inviter) && inviter == user);
    }

    public static JArray Records(StubServer stub, string user)
    {
        var store = stub.Store<AchievementStore>();
        var records = new JArray();
        foreach (var a in store.Catalogue)
        {
            var slug = (string)a["slug"]!;
            var progress = Progress(stub, user, slug);
            var tiers = new JArray();
            foreach (var t in a["tiers"]!)
            {
                if ((int)t["goal"]! > progress) continue;
                bool claimed;
                lock (store.Gate) claimed = store.Claimed.TryGetValue(user, out var set) && set.Contains((int)t["id"]!);
                tiers.Add(new JObject { ["tier_id"] = t["id"], ["is_claimed"] = claimed });
            }
            records.Add(new JObject { ["slug"] = slug, ["progress"] = progress, ["tiers"] = tiers });
        }
        return records;
    }
}

/// <summary>Each user's wishes, in the order they were made.</summary>
public sealed class WishStore
{
    internal readonly object Gate = new();
    internal readonly Dictionary<string, List<JObject>> Wishes = new(StringComparer.Ordinal);
    internal int NextId = 1;

    /// <summary>Adds a wish made at <paramref name="at"/> for the shop item <paramref name="wishableId"/>, as if the user had made it.</summary>
    public void Add(string user, int wishableId, DateTime at)
    {
        lock (Gate) Add(user, WishModule.Wishable(wishableId), at);
    }

    internal JObject Add(string user, JObject? wishable, DateTime at)
    {
        if (!Wishes.TryGetValue(user, out var list)) Wishes[user] = list = [];
        var wish = new JObject { ["id"] = NextId++, ["created_at"] = at.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture), ["wishable"] = wishable };
        list.Add(wish);
        return wish;
    }

    /// <summary>Forgets the user's wishes (the server's list then lacks what a client holds).</summary>
    public void Clear(string user)
    {
        lock (Gate) Wishes.Remove(user);
    }

    public IReadOnlyList<JObject> Of(string user)
    {
        lock (Gate) return Wishes.TryGetValue(user, out var list) ? list.Select(w => (JObject)w.DeepClone()).ToList() : [];
    }
}

/// <summary>
/// "GET api/user/wishes" (the user's wishes with their shop items) and "POST api/user/wishes" {"wishable_id"}: 200 for
/// a cosmetic of the shop's catalogue, 404 for another id, 429 once the user made "wishes_per_day" wishes this UTC day.
/// </summary>
public sealed class WishModule : IStubModule
{
    public const string Endpoint = "api/user/wishes";

    /// <summary>The cosmetic grantable with that item id in the default catalogue, or none.</summary>
    public static JObject? Wishable(int id)
    {
        foreach (var shop in JObject.Parse(ShopDefaults.Catalogue).Properties())
            foreach (var product in shop.Value.OfType<JObject>())
                if (product["grantable"] is JObject g && (string?)g["type"] == "cosmetic" && (int?)g["item"]?["id"] == id) return (JObject)g.DeepClone();
        return null;
    }

    public void Register(StubServer stub)
    {
        stub.Map("GET", Endpoint, r => StubAnswer.Envelope(new JArray(r.Server.Store<WishStore>().Of(r.SessionUserId!))), requireSession: true);
        stub.Map("POST", Endpoint, r =>
        {
            var id = (int?)NotifierPush.Body(r)?["wishable_id"];
            var wishable = id is { } v ? Wishable(v) : null;
            if (wishable is null) return StubAnswer.Error(404, "No such item.");
            var now = r.Server.Store<RemoteConfigStore>().UtcNow ?? r.Server.Time.GetUtcNow().UtcDateTime;
            var store = r.Server.Store<WishStore>();
            var quota = NotifierPush.RemoteInt(r.Server, "wishes_per_day", 0);
            lock (store.Gate)
            {
                var today = store.Wishes.TryGetValue(r.SessionUserId!, out var list)
                    ? list.Count(w => DateTime.Parse((string)w["created_at"]!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal).Date == now.Date) : 0;
                if (today >= quota) return StubAnswer.Error(429, "No wish left today.");
                store.Add(r.SessionUserId!, wishable, now);
            }
            return StubAnswer.Envelope("wished");
        }, requireSession: true);
    }
}
