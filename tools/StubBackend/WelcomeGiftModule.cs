using System.Collections.Concurrent;

namespace Tools.StubBackend;

/// <summary>Which accounts took the welcome gift.</summary>
public sealed class WelcomeGiftStore
{
    public readonly ConcurrentDictionary<string, bool> Claimed = new(StringComparer.Ordinal);
}

/// <summary>
/// "POST api/user/gifts/claim" (body the JSON text null, kept in the request log): 200 the first time an account
/// claims, 409 afterwards. What the gift holds is the remote value "guest_welcome_package"; the stub credits nothing.
/// </summary>
public sealed class WelcomeGiftModule : IStubModule
{
    public const string Endpoint = "api/user/gifts/claim";

    public void Register(StubServer stub)
    {
        var store = stub.Store<WelcomeGiftStore>();
        stub.Map("POST", Endpoint, r => store.Claimed.TryAdd(r.SessionUserId!, true)
            ? StubAnswer.Envelope(null)
            : StubAnswer.Error(409, "The welcome gift was claimed already."), requireSession: true);
    }
}
