using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>The stored profiles, by user id; a user seen for the first time gets the start-up profile.</summary>
public sealed class ProfileStore
{
    private readonly ConcurrentDictionary<string, JObject> _profiles = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    // Starting looks drawn from the default pack, so two local players tell apart at a glance.
    private static readonly string[] Skins = ["boy1", "girl1", "male-astronaut", "female-astronaut", "wolf1", "sheep1"];
    private static readonly string[] Names = ["سارا", "علی‌رضا", "نگین", "مهدی", "پریا", "کیان"];
    private static readonly string[] Colors = ["#FFC124", "#3CDBE1", "#FF6B6B", "#FFFFFF", "#7CFC00", "#FF8C00"];

    /// <summary>
    /// The profile a new user starts with. Its looks follow the user id, so a user keeps them across stub restarts;
    /// every third user holds a subscription with the subscriber appearance.
    /// </summary>
    public static JObject Initial(string userId) => Initial(userId, registered: false);

    /// <summary>As <see cref="Initial(string)"/>; a registered one carries a "verified_at" (the local run's chat needs one).</summary>
    public static JObject Initial(string userId, bool registered)
    {
        var pick = (int)(Fnv1a(userId) % (uint)Skins.Length);
        var profile = new JObject
        {
            ["uuid"] = userId,
            ["username"] = "player-" + userId[..Math.Min(8, userId.Length)],
            ["name"] = Names[pick],
            ["created_at"] = "2026-01-01T00:00:00.000000Z",
            ["equipment"] = new JObject { ["skin"] = Skins[pick] },
            ["metadata"] = new JObject { ["location"] = null, ["poll_color"] = Colors[pick] },
        };
        if (registered) profile["verified_at"] = "2026-01-01T00:00:00.000000Z";
        if (Fnv1a(userId) / (uint)Skins.Length % 3 == 0)
            profile["active_subscription"] = new JObject
            {
                ["id"] = 1, ["title"] = "اشتراک طلایی", ["rarity"] = 0,
                ["features"] = new JObject { ["character_appearance"] = null, ["bubble_chat"] = null },
            };
        return profile;
    }

    private static uint Fnv1a(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return hash;
    }

    /// <summary>New users start registered (the stub's "--registered" option); guests otherwise.</summary>
    public bool RegisteredByDefault { get; set; }

    /// <summary>When set, a new user's account is created at this clock's moment (the stub's "--fresh-accounts"); else at the fixed start date.</summary>
    public TimeProvider? CreationClock { get; set; }

    /// <summary>A copy of the user's profile, made on first use.</summary>
    public JObject Get(string userId)
    {
        lock (_gate) return (JObject)_profiles.GetOrAdd(userId, id =>
        {
            var profile = Initial(id, RegisteredByDefault);
            if (CreationClock is { } clock)
                profile["created_at"] = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
            return profile;
        }).DeepClone();
    }

    /// <summary>Replaces members of the stored profile (nested objects merge; arrays and values replace).</summary>
    public JObject Merge(string userId, JObject changes)
    {
        lock (_gate)
        {
            var stored = _profiles.GetOrAdd(userId, id => Initial(id, RegisteredByDefault));
            stored.Merge(changes, new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace, MergeNullValueHandling = MergeNullValueHandling.Merge });
            return (JObject)stored.DeepClone();
        }
    }
}

/// <summary>
/// "GET api/user/{:userid}/profile" for a player's session (its own profile whole, another user's without the owner's
/// private members) and for
/// a city server's API token (any user's: the server writes identity values from it). "PATCH api/user/profile"
/// merges the session user's patch into the stored profile and echoes the patch. It answers before
/// <see cref="StartupModule"/>'s routes when every module is used; tests rename a user with
/// <see cref="ProfileStore.Merge"/>.
/// </summary>
public sealed class ProfileModule : IStubModule
{
    public void Register(StubServer stub)
    {
        var store = stub.Store<ProfileStore>();
        stub.Map("GET", StartupModule.ProfileEndpoint, request =>
        {
            var user = request.Route("userid");
            if (string.IsNullOrEmpty(user)) return StubAnswer.NotFound();
            if (stub.Store<CityStore>().ServerToken is { } serverToken && request.BearerToken == serverToken) return StubAnswer.Envelope(store.Get(user));
            if (request.SessionUserId is not { } session) return StubAnswer.Unauthorized();
            return StubAnswer.Envelope(session == user ? store.Get(user) : PublicPart(store.Get(user)));
        });
        stub.Map("PATCH", StartupModule.UpdateEndpoint, request =>
        {
            if (request.Json() is not JObject patch) return StubAnswer.Error(422, "The body must be an object.");
            store.Merge(request.SessionUserId!, patch);
            return StubAnswer.Envelope(patch);
        }, requireSession: true);
    }

    /// <summary>Another user's profile as a player may read it: no private members.</summary>
    public static JObject PublicPart(JObject profile)
    {
        foreach (var member in OwnerOnly) profile.Remove(member);
        return profile;
    }

    private static readonly string[] OwnerOnly = ["private", "mobile", "email", "wallet"];
}
