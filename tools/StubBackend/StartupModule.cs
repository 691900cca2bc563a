using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>State of the start-up routes: the device ids seen with their users.</summary>
public sealed class StartupStore
{
    /// <summary>Device id to user id, for every device that logged in.</summary>
    public ConcurrentDictionary<string, string> Devices { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// "POST api/auth" (a known device answers 200, a new one 201; 403 and 500 are armed through
/// <see cref="StubServer.Faults"/>, as are delays and silence; "api/time" is <see cref="RemoteConfigModule"/>'s) and the signed-in profile, which needs the bearer the
/// stub issued and always holds "equipment" and "metadata". "PATCH api/user/profile" takes the profile patch.
/// </summary>
public sealed class StartupModule : IStubModule
{
    public const string AuthEndpoint = "api/auth";
    public const string ProfileEndpoint = "api/user/{:userid}/profile";
    public const string UpdateEndpoint = "api/user/profile";

    public void Register(StubServer stub)
    {
        var store = stub.Store<StartupStore>();
        stub.Map("POST", AuthEndpoint, request =>
        {
            var deviceId = request.Json()?["device_id"]?.Value<string>();
            if (string.IsNullOrWhiteSpace(deviceId)) return StubAnswer.Error(422, "The device id field is required.");
            var known = store.Devices.TryGetValue(deviceId, out var user);
            if (!known) user = store.Devices.GetOrAdd(deviceId, _ => Guid.NewGuid().ToString());
            var token = stub.Sessions.Issue(user!);
            return StubAnswer.Envelope(new JObject { ["token"] = token, ["uuid"] = user }, status: known ? 200 : 201);
        });
        stub.Map("GET", ProfileEndpoint, request =>
        {
            var user = request.SessionUserId!;
            if (request.Route("userid") != user) return StubAnswer.Error(403, "This action is unauthorized.");
            return StubAnswer.Envelope(ProfileStore.Initial(user, request.Server.Store<ProfileStore>().RegisteredByDefault));
        }, requireSession: true);
        stub.Map("PATCH", UpdateEndpoint, request => StubAnswer.Envelope(request.Json()), requireSession: true);
    }
}
