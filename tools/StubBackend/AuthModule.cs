using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>State of the phone routes: the one-time code the stub accepts and the numbers bound to users.</summary>
public sealed class AuthStore
{
    /// <summary>The code every check accepts.</summary>
    public volatile string ValidCode = "12345";

    /// <summary>Mobile number to the user that owns it.</summary>
    public ConcurrentDictionary<string, string> Numbers { get; } = new(StringComparer.Ordinal);

    /// <summary>The ban records "api/users/banned-info" answers with (a JSON array), whoever asks.</summary>
    public volatile string BanRecordsJson = "[]";
}

/// <summary>
/// "POST api/auth/verify": {"mobile"} sends a code (200); {"mobile", "code"} checks it: a number another user owns
/// answers 201 with a session of that user, a free one is bound to the caller (200), a wrong code answers 422.
/// "POST api/auth/logout" revokes the caller's token; both need the bearer the stub issued. "POST api/users/banned-info"
/// answers the armed ban records.
/// </summary>
public sealed class AuthModule : IStubModule
{
    public const string VerifyEndpoint = "api/auth/verify";
    public const string LogoutEndpoint = "api/auth/logout";
    public const string BanInfoEndpoint = "api/users/banned-info";

    public void Register(StubServer stub)
    {
        var store = stub.Store<AuthStore>();
        stub.Map("POST", VerifyEndpoint, request =>
        {
            var body = request.Json();
            var mobile = body?["mobile"]?.Value<string>();
            if (string.IsNullOrWhiteSpace(mobile)) return StubAnswer.Error(422, "The mobile field is required.");
            var code = body?["code"]?.Value<string>();
            if (code is null) return StubAnswer.Envelope(null);
            if (code != store.ValidCode) return StubAnswer.Error(422, "The code is invalid.");
            var caller = request.SessionUserId!;
            var owner = store.Numbers.GetOrAdd(mobile, caller);
            if (owner == caller) return StubAnswer.Envelope(null);
            return StubAnswer.Envelope(new JObject { ["token"] = stub.Sessions.Issue(owner), ["uuid"] = owner }, status: 201);
        }, requireSession: true);
        stub.Map("POST", BanInfoEndpoint, request =>
            StubAnswer.Json("{\"data\":" + request.Server.Store<AuthStore>().BanRecordsJson + "}"));
        stub.Map("POST", LogoutEndpoint, request =>
        {
            if (request.BearerToken is { } token) stub.Sessions.Revoke(token);
            return StubAnswer.Envelope(null);
        }, requireSession: true);
    }
}
