using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>Each account's quests, copied from <see cref="Defaults"/> the first time the account asks.</summary>
public sealed class QuestStore
{
    /// <summary>Three daily quests (one complete, waiting for its claim) and a skin quest, with every reward kind.</summary>
    public const string DefaultQuests = """
        [{"id": 1, "title": "سه بار در کافه بنشین", "goal": 3, "progress": 3, "type": "daily",
          "rewards": [{"type": "currency_package", "item": {"amount": 5, "currency": "gem", "title": "۵ الماس", "image": ""}},
                      {"type": "currency_package", "item": {"amount": 50, "currency": "coin", "title": "۵۰ سکه", "image": ""}}],
          "expired_at": "2030-01-01 00:00:00", "created_at": "2026-01-01 00:00:00", "claimed_at": null, "updated_at": "2026-01-01 00:00:00"},
         {"id": 2, "title": "پنج پیام در چت بفرست", "goal": 5, "progress": 2, "type": "daily",
          "rewards": [{"type": "currency_package", "item": {"amount": 100, "currency": "coin", "title": "۱۰۰ سکه", "image": ""}}],
          "expired_at": "2030-01-01 00:00:00", "created_at": "2026-01-01 00:00:00", "claimed_at": null, "updated_at": "2026-01-01 00:00:00"},
         {"id": 3, "title": "یک دوست پیدا کن", "goal": 1, "progress": 0, "type": "daily",
          "rewards": [{"type": "token", "item": {"currency_key": "event_token", "name": "توکن جشنواره", "image_url": ""}}],
          "expired_at": "2030-01-01 00:00:00", "created_at": "2026-01-01 00:00:00", "claimed_at": null, "updated_at": "2026-01-01 00:00:00"},
         {"id": 4, "title": "یک شخصیت انتخاب کن", "goal": 1, "progress": 0, "type": "choose_skin",
          "rewards": [{"type": "cosmetic", "item": {"id": 3, "title": "گرگ", "category": "skin", "rarity": 2, "addressable_id": "wolf1"}}],
          "expired_at": "2030-01-01 00:00:00", "created_at": "2026-01-01 00:00:00", "claimed_at": null, "updated_at": "2026-01-01 00:00:00"}]
        """;

    private readonly object _gate = new();
    private string? _lastUser;
    private readonly Dictionary<string, JArray> _byUser = new(StringComparer.Ordinal);
    private JArray _defaults = JArray.Parse(DefaultQuests);

    /// <summary>The list a new account starts from.</summary>
    public JArray Defaults
    {
        get { lock (_gate) return (JArray)_defaults.DeepClone(); }
        set { lock (_gate) _defaults = (JArray)value.DeepClone(); }
    }

    /// <summary>Sends an event to a user's "private-notifier.{id}" channel (channel, event, data); none is sent without it.</summary>
    public Func<string, string, string, Task>? Push { get; set; }

    /// <summary>The account that fetched its quests last: the operator's push goes there unless it names one.</summary>
    public string? LastUser
    {
        get { lock (_gate) return _lastUser; }
    }

    /// <summary>A copy of the account's list.</summary>
    public JArray For(string userId)
    {
        lock (_gate)
        {
            _lastUser = userId;
            return (JArray)List(userId).DeepClone();
        }
    }

    /// <summary>Sets a quest's progress, as the backend does before it pushes "quest.progress"; false for an unknown id.</summary>
    public bool SetProgress(string userId, int questId, int progress)
    {
        lock (_gate)
        {
            if (Find(userId, questId) is not { } quest) return false;
            quest["progress"] = progress;
            return true;
        }
    }

    /// <summary>404 for an unknown quest, 400 for one claimed already or short of its goal, else marks it claimed.</summary>
    internal StubAnswer Claim(string userId, string questId)
    {
        lock (_gate)
        {
            if (!int.TryParse(questId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || Find(userId, id) is not { } quest)
                return StubAnswer.NotFound("Quest not found.");
            if (quest.Value<string?>("claimed_at") is not null) return StubAnswer.Error(400, "The quest was claimed already.");
            if ((int?)quest["progress"] < (int?)quest["goal"]) return StubAnswer.Error(400, "The quest is not complete.");
            quest["claimed_at"] = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            return StubAnswer.Envelope(null);
        }
    }

    private JArray List(string userId)
    {
        if (!_byUser.TryGetValue(userId, out var list)) _byUser[userId] = list = (JArray)_defaults.DeepClone();
        return list;
    }

    private JObject? Find(string userId, int id) => List(userId).OfType<JObject>().FirstOrDefault(q => (int?)q["id"] == id);
}

/// <summary>
/// "GET api/quests" answers the account's quests; "POST api/quests/{:quest_id}/claim" (body the JSON text "", kept in
/// the request log) claims one. The stub grants nothing: the wallet is the shop module's.
/// </summary>
public sealed class QuestModule : IStubModule
{
    public const string QuestsEndpoint = "api/quests";
    public const string ClaimEndpoint = "api/quests/{:quest_id}/claim";

    /// <summary>The operator's route (tools/push-quest.sh): sets a quest's progress and pushes "quest.progress" as the backend would.</summary>
    public const string OperatorProgressEndpoint = "stub/quest-progress";

    public const string ProgressEvent = "quest.progress";
    public const string Channel = "private-notifier.";

    public void Register(StubServer stub)
    {
        var store = stub.Store<QuestStore>();
        stub.Map("GET", QuestsEndpoint, r => StubAnswer.Envelope(store.For(r.SessionUserId!)), requireSession: true);
        stub.Map("POST", ClaimEndpoint, r => store.Claim(r.SessionUserId!, r.RouteValues[0]), requireSession: true);
        stub.Map("POST", OperatorProgressEndpoint, r => OperatorProgressAsync(store, r));
    }

    // {"quest_id", "progress", "user"?}: without a user, the player who fetched quests last. The stored quest changes
    // first, so that a claim after the push sees the new progress; an id the account lacks is still pushed (the
    // client then fetches its whole list).
    private static async Task<StubAnswer> OperatorProgressAsync(QuestStore store, StubRequest request)
    {
        JObject? body;
        try { body = request.Json() as JObject; }
        catch (Newtonsoft.Json.JsonException) { body = null; }
        if (body?["quest_id"] is not { Type: JTokenType.Integer } id || body["progress"] is not { Type: JTokenType.Integer } progress)
            return StubAnswer.Error(422, "The body must name a \"quest_id\" and a \"progress\".");
        var user = (string?)body["user"] ?? store.LastUser;
        if (string.IsNullOrEmpty(user)) return StubAnswer.Error(404, "No player has fetched quests yet; name one with \"user\".");
        var known = store.SetProgress(user, (int)id, (int)progress);
        var data = new JObject { ["quest_id"] = (int)id, ["progress"] = (int)progress }.ToString(Newtonsoft.Json.Formatting.None);
        string pushed;
        if (store.Push is not { } push) pushed = "not configured (start the stub with --realtime)";
        else
        {
            try
            {
                await push(Channel + user, ProgressEvent, data).ConfigureAwait(false);
                pushed = "sent";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                pushed = e.Message;
            }
        }
        return StubAnswer.Envelope(new JObject { ["user"] = user, ["known"] = known, ["data"] = data, ["push"] = pushed });
    }
}
