namespace Tools.StubBackend;

/// <summary>"POST api/violation-report": a player report. The body stays in the request log; the answer is 200 unless a fault is armed.</summary>
public sealed class ReportModule : IStubModule
{
    public const string Endpoint = "api/violation-report";

    public void Register(StubServer stub) =>
        stub.Map("POST", Endpoint, _ => StubAnswer.Envelope(new { }));
}
