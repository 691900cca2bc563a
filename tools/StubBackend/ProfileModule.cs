using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>The stored profiles, by user id; a user seen for the first time gets the start-up profile.</summary>
public sealed class ProfileStore
{
    private readonly ConcurrentDictionary<string, JObject> _profiles = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The profile a new user starts with: the same one the start-up route has always answered.</summary>
    public static JObject Initial(string userId) => new()
    {
        ["uuid"] = userId,
        ["username"] = "player-" + userId[..Math.Min(8, userId.Length)],
        ["created_at"] = "2026-01-01T00:00:00.000000Z",
        ["equipment"] = new JObject { ["skin"] = "default" },
        ["metadata"] = new JObject { ["location"] = null },
    };

    /// <summary>A copy of the user's profile, made on first use.</summary>
    public JObject Get(string userId)
    {
        lock (_gate) return (JObject)_profiles.GetOrAdd(userId, Initial).DeepClone();
    }

    /// <summary>Replaces members of the stored profile (nested objects merge; arrays and values replace).</summary>
    public JObject Merge(string userId, JObject changes)
    {
        lock (_gate)
        {
            var stored = _profiles.GetOrAdd(userId, Initial);
            stored.Merge(changes, new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace, MergeNullValueHandling = MergeNullValueHandling.Merge });
            return (JObject)stored.DeepClone();
        }
    }
}

/// <summary>
/// "GET api/user/{:userid}/profile" for a player's session (its own profile only; another user's answers 403) and for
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
            return session == user ? StubAnswer.Envelope(store.Get(user)) : StubAnswer.Error(403, "This action is unauthorized.");
        });
        stub.Map("PATCH", StartupModule.UpdateEndpoint, request =>
        {
            if (request.Json() is not JObject patch) return StubAnswer.Error(422, "The body must be an object.");
            store.Merge(request.SessionUserId!, patch);
            return StubAnswer.Envelope(patch);
        }, requireSession: true);
    }
}
