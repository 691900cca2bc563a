namespace Tools.StubBackend;

/// <summary>"POST api/user/campaign": the install-attribution report. The body stays in the request log; the answer is 200.</summary>
public sealed class CampaignModule : IStubModule
{
    public const string Endpoint = "api/user/campaign";

    public void Register(StubServer stub) =>
        stub.Map("POST", Endpoint, _ => StubAnswer.Envelope(new { }));
}
