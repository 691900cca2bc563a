using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>State of the city routes: the routing answer, the server list and the city servers' API token.</summary>
public sealed class CityStore
{
    /// <summary>The record "api/map/find" answers (a JSON object), per version ("green", "blue").</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> Find { get; } = new(StringComparer.Ordinal);

    /// <summary>The list "api/map/populations" answers (a JSON array), per version.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> Populations { get; } = new(StringComparer.Ordinal);

    /// <summary>The bearer a city server must send to "api/netcode/auth" (the stub's own API_TOKEN for the local run); null accepts none.</summary>
    public volatile string? ServerToken = Environment.GetEnvironmentVariable("API_TOKEN") is { Length: > 0 } token ? token : null;

    /// <summary>When set, "api/netcode/auth" answers this status and message whatever it is asked.</summary>
    public volatile StubAnswer? AuthOverride;

    /// <summary>The status "api/map/travel/{:mapId}" answers: 200, or a refusal such as 403 or 500.</summary>
    public volatile int TravelStatus = 200;
}

/// <summary>
/// "GET api/map/find?version=" answers the armed city record, "GET api/map/populations?version=" the armed list.
/// "POST api/netcode/auth" {"token", "uuid", "device_id"} needs the city server's bearer and answers 200 only when the
/// session token is one the stub issued to that user and the device logged in as that user.
/// "GET api/map/travel/{:mapId}" (a paid ticket) answers <see cref="CityStore.TravelStatus"/>; the request log keeps each one.
/// </summary>
public sealed class CityModule : IStubModule
{
    public const string FindEndpoint = "api/map/find";
    public const string PopulationsEndpoint = "api/map/populations";
    public const string NetcodeAuthEndpoint = "api/netcode/auth";
    public const string TravelEndpoint = "api/map/travel/{:mapId}";

    public void Register(StubServer stub)
    {
        var store = stub.Store<CityStore>();
        stub.Map("GET", FindEndpoint, request =>
        {
            var version = request.QueryValues.TryGetValue("version", out var v) ? v : "";
            return store.Find.TryGetValue(version, out var json)
                ? StubAnswer.Json("{\"data\":" + json + "}")
                : StubAnswer.NotFound("No city server for version '" + version + "'.");
        });
        stub.Map("GET", PopulationsEndpoint, request =>
        {
            var version = request.QueryValues.TryGetValue("version", out var v) ? v : "";
            return StubAnswer.Json("{\"data\":" + (store.Populations.TryGetValue(version, out var json) ? json : "[]") + "}");
        });
        stub.Map("GET", TravelEndpoint, request =>
        {
            var status = store.TravelStatus;
            if (status is >= 200 and < 300) return StubAnswer.Envelope(new JObject { ["map_id"] = request.Route(0) }, status: status);
            return StubAnswer.Error(status, status == 403 ? "Forbidden" : "The ticket could not be sold.");
        });
        stub.Map("POST", NetcodeAuthEndpoint, request =>
        {
            if (store.AuthOverride is { } armed) return armed;
            if (store.ServerToken is not { } serverToken || request.BearerToken != serverToken) return StubAnswer.Unauthorized();
            var body = request.Json() as JObject;
            var token = body?["token"]?.Value<string>();
            var uuid = body?["uuid"]?.Value<string>();
            var device = body?["device_id"]?.Value<string>();
            if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(uuid) || string.IsNullOrEmpty(device))
                return StubAnswer.Error(422, "The token, uuid and device id fields are required.");
            var devices = stub.Store<StartupStore>().Devices;
            if (!stub.Sessions.TryGetUser(token, out var owner) || owner != uuid || !devices.TryGetValue(device, out var deviceUser) || deviceUser != uuid)
                return StubAnswer.Error(403, "Forbidden");
            return StubAnswer.Envelope(new JObject { ["uuid"] = uuid });
        });
    }
}
