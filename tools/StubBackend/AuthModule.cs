using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>
/// State of the phone and sign-up routes: the one-time code drawn for each number, the numbers bound to users, the
/// inviter codes, and who has entered one.
/// </summary>
public sealed class AuthStore
{
    /// <summary>The inviter code the local run knows, so a player can try the referral step by hand.</summary>
    public const string DemoInviterCode = "PARK2026";

    /// <summary>Mobile number to the user that owns it.</summary>
    public ConcurrentDictionary<string, string> Numbers { get; } = new(StringComparer.Ordinal);

    /// <summary>Mobile number to the code last sent to it; tests read it as the player reads the SMS.</summary>
    public ConcurrentDictionary<string, string> Codes { get; } = new(StringComparer.Ordinal);

    /// <summary>Inviter codes the referral route accepts, each to its inviter's user id.</summary>
    public ConcurrentDictionary<string, string> InviterCodes { get; } = new(StringComparer.Ordinal) { [DemoInviterCode] = "inviter-demo" };

    /// <summary>User id to the inviter code the user entered; a second code is refused.</summary>
    public ConcurrentDictionary<string, string> Referrers { get; } = new(StringComparer.Ordinal);

    /// <summary>Users whose time for entering an inviter's code is over.</summary>
    public ConcurrentDictionary<string, bool> ReferralClosed { get; } = new(StringComparer.Ordinal);

    /// <summary>What "api/user/rename/price" answers: the price and its currency's name ("Coin" or "Gem", as the backend writes it).</summary>
    public volatile int RenamePrice = 100;
    public volatile string RenameCurrency = "Coin";

    /// <summary>The ban records "api/users/banned-info" answers with (a JSON array), whoever asks.</summary>
    public volatile string BanRecordsJson = "[]";

    /// <summary>Draws each code; tests may fix it.</summary>
    public Func<string> DrawCode { get; set; } = static () => RandomNumberGenerator.GetInt32(0, 100_000).ToString("D5", CultureInfo.InvariantCulture);

    /// <summary>The stub's stand-in for the SMS gateway: (number, code) for every code sent. Never the request log.</summary>
    public event Action<string, string>? CodeSent;

    internal string Send(string mobile)
    {
        var code = DrawCode();
        Codes[mobile] = code;
        CodeSent?.Invoke(mobile, code);
        return code;
    }
}

/// <summary>
/// "POST api/auth/verify": {"mobile"} draws a five-digit code for the number and "sends" it (200); {"mobile", "code"}
/// checks it: a free number is bound to the caller, whose profile gets "verified_at" (200); a number another user owns
/// answers 201 with a session of that user, and from then on "api/auth" answers this device with that user; a wrong
/// code, or one never sent, answers 422. "POST api/auth/logout" revokes the caller's token. "PATCH api/user/rename"
/// {"name"} changes the stored display name; "GET api/user/rename/price" answers the store's price and currency. "POST api/user/referrer" {"code"}: a known inviter code answers 200, a
/// second code or one entered after the allowed time 403, an unknown code 404. "POST api/users/banned-info" answers the
/// armed ban records. Scripted statuses and delays come from <see cref="StubServer.Faults"/>.
/// </summary>
public sealed class AuthModule : IStubModule
{
    public const string VerifyEndpoint = "api/auth/verify";
    public const string LogoutEndpoint = "api/auth/logout";
    public const string BanInfoEndpoint = "api/users/banned-info";
    public const string RenameEndpoint = "api/user/rename";
    public const string RenamePriceEndpoint = "api/user/rename/price";
    public const string ReferrerEndpoint = "api/user/referrer";
    public const string DeviceIdHeader = "X-Device-Id";

    public void Register(StubServer stub)
    {
        stub.Map("POST", VerifyEndpoint, request => Verify(stub, request), requireSession: true);
        stub.Map("POST", BanInfoEndpoint, request =>
            StubAnswer.Json("{\"data\":" + request.Server.Store<AuthStore>().BanRecordsJson + "}"));
        stub.Map("POST", LogoutEndpoint, request =>
        {
            if (request.BearerToken is { } token) stub.Sessions.Revoke(token);
            return StubAnswer.Envelope(null);
        }, requireSession: true);
        stub.Map("GET", RenamePriceEndpoint, request =>
        {
            var store = stub.Store<AuthStore>();
            return StubAnswer.Envelope(new JObject { ["price"] = store.RenamePrice, ["currency"] = store.RenameCurrency });
        }, requireSession: true);
        stub.Map("PATCH", RenameEndpoint, request =>
        {
            var name = (request.Json() as JObject)?["name"]?.Value<string>();
            if (string.IsNullOrWhiteSpace(name)) return StubAnswer.Error(422, "The name field is required.");
            stub.Store<ProfileStore>().Merge(request.SessionUserId!, new JObject { ["name"] = name });
            return StubAnswer.Envelope(new JObject { ["name"] = name });
        }, requireSession: true);
        stub.Map("POST", ReferrerEndpoint, request =>
        {
            var store = stub.Store<AuthStore>();
            var user = request.SessionUserId!;
            var code = (request.Json() as JObject)?["code"]?.Value<string>();
            if (string.IsNullOrWhiteSpace(code)) return StubAnswer.Error(422, "The code field is required.");
            if (!store.InviterCodes.TryGetValue(code, out var inviter) || inviter == user) return StubAnswer.NotFound("The code is not valid.");
            if (store.ReferralClosed.ContainsKey(user) || !store.Referrers.TryAdd(user, code))
                return StubAnswer.Error(403, "An inviter code can no longer be entered.");
            return StubAnswer.Envelope("ok");
        }, requireSession: true);
    }

    private static StubAnswer Verify(StubServer stub, StubRequest request)
    {
        var store = stub.Store<AuthStore>();
        var body = request.Json() as JObject;
        var mobile = body?["mobile"]?.Value<string>();
        if (string.IsNullOrWhiteSpace(mobile)) return StubAnswer.Error(422, "The mobile field is required.");
        var code = body?["code"]?.Value<string>();
        if (code is null)
        {
            store.Send(mobile);
            return StubAnswer.Envelope(null);
        }
        if (!store.Codes.TryGetValue(mobile, out var sent) || sent != code) return StubAnswer.Error(422, "The code is invalid.");
        store.Codes.TryRemove(new KeyValuePair<string, string>(mobile, sent));
        var caller = request.SessionUserId!;
        var owner = store.Numbers.GetOrAdd(mobile, caller);
        if (owner == caller)
        {
            stub.Store<ProfileStore>().Merge(caller, new JObject
            {
                ["verified_at"] = stub.Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture),
            });
            return StubAnswer.Envelope(null);
        }
        // The device now belongs to the number's owner: its next device login is that account's.
        if (request.Header(DeviceIdHeader) is { Length: > 0 } device) stub.Store<StartupStore>().Devices[device] = owner;
        return StubAnswer.Envelope(new JObject { ["token"] = stub.Sessions.Issue(owner), ["uuid"] = owner }, status: 201);
    }
}
