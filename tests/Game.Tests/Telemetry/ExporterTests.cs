/*
 * Tests how OtlpHttpExporter groups ended spans into HTTP requests, using a stub collector that
 * records what it receives. ExporterRig joins the exporter, the stub and a manual frame driver:
 * flushes and timeouts follow stepped frames, while the HTTP exchange takes real time, so tests
 * step until a request count is reached. Log checks note the size of the shared log first and look
 * only at what follows, since other tests write to it too.
 */
using Game.Telemetry;
using Newtonsoft.Json.Linq;
using TestKit;

namespace Game.Tests.Telemetry;

[Collection(SharedLoggerCollection.Name)]
public sealed class ExporterTests
{
    /// <summary>
    /// Reads the first resource and scope entry, so spans placed in further entries would not be
    /// counted.
    /// </summary>
    private static int SpansIn(OtlpCollectorStub.Received r) => r.Json!["resourceSpans"]![0]!["scopeSpans"]![0]!["spans"]!.Count();

    /// <summary>
    /// Single throws when the key is missing or appears twice, so each lookup also checks that the
    /// attribute is there exactly once.
    /// </summary>
    private static string Resource(OtlpCollectorStub.Received r, string key) =>
        (string)r.Json!["resourceSpans"]![0]!["resource"]!["attributes"]!.Single(a => (string?)a["key"] == key)["value"]!["stringValue"]!;

    [Fact]
    public void Ninety_five_spans_go_as_three_full_batches_then_five_at_the_next_one_second_flush()
    {
        using var rig = new ExporterRig();
        // 95 is 3 × 30 + 5: full batches leave without waiting for the timer, and the 5 left over
        // do not.
        for (var i = 0; i < 95; i++) rig.Exporter.Enqueue(ExporterRig.EndedSpan("s" + i));
        rig.StepUntilRequests(3);
        Assert.Equal(new[] { 30, 30, 30 }, rig.Collector.Requests.Select(SpansIn));
        // The rest waits for the one-second timer: within a second of frames it has not gone yet.
        rig.Driver.Step(32);
        Assert.Equal(3, rig.Collector.Count);
        rig.StepUntilRequests(4);
        Assert.Equal(new[] { 30, 30, 30, 5 }, rig.Collector.Requests.Select(SpansIn));
        // Batches go one after another; a second request never overlapped the first.
        Assert.Equal(1, rig.Collector.MaxInFlight);
        Assert.All(rig.Collector.Requests, r => Assert.Null(r.Error));
        // Queue order is kept across batches.
        Assert.Equal(Enumerable.Range(0, 95).Select(i => "s" + i), rig.Collector.Spans.Select(s => (string)s["name"]!));
    }

    [Fact]
    public void Dispose_sends_everything_waiting_in_one_request_and_drops_later_spans()
    {
        using var rig = new ExporterRig();
        // 45 is more than the batch size of 30, so a single request with all 45 shows that Dispose
        // does not split by that limit.
        for (var i = 0; i < 45; i++) rig.Exporter.Enqueue(ExporterRig.EndedSpan());
        rig.Exporter.Dispose();
        rig.Exporter.Enqueue(ExporterRig.EndedSpan());
        Assert.Equal(0, rig.Exporter.PendingCount);
        Assert.True(rig.Driver.StepUntilReal(() => rig.Collector.Count == 1, TimeSpan.FromSeconds(20)));
        // Extra frames give a wrongly sent second request the chance to appear before the count is
        // checked.
        rig.Driver.Step(100);
        Assert.Single(rig.Collector.Requests);
        Assert.Equal(45, SpansIn(rig.Collector.Requests[0]));
    }

    [Fact]
    public void Resource_headers_and_user_follow_the_settings_and_the_account()
    {
        using var rig = new ExporterRig();
        var tracker = rig.Factory.Create(new Tracing.TrackerData("init", "loading", "loading"));
        tracker.Start();
        // This span ends and is sent before there is an account, so its request says
        // "unidentified". The root span goes out after SetAccount and carries "user-7" although it
        // began earlier: the user is not fixed when a span starts.
        tracker.StartSpan("early", "early", "");
        tracker.EndSpan("early", SpanStatus.Ok);
        rig.StepUntilRequests(1);
        rig.Profile.SetAccount(new FakeUserAccount("user-7"));
        tracker.Dispose(); // the root began before the account was set
        rig.StepUntilRequests(2);

        var first = rig.Collector.Requests[0];
        var second = rig.Collector.Requests[1];
        Assert.Equal("unidentified", Resource(first, "service.user"));
        Assert.Equal("user-7", Resource(second, "service.user"));
        Assert.Equal("dev_client", Resource(first, "service.environment"));
        Assert.Equal("game-tolv", Resource(first, "service.name"));
        Assert.Equal("1.0.0", Resource(first, "service.version"));
        Assert.Equal("Unknown", Resource(first, "device.type"));
        // Compares sequences, so the order of the attributes is checked as well as their names.
        Assert.Equal(new[] { "service.name", "device.model", "device.type", "service.environment", "service.version", "service.user" },
            first.Json!["resourceSpans"]![0]!["resource"]!["attributes"]!.Select(a => (string)a["key"]!));
        Assert.Equal(OtlpHttpExporter.ScopeName, (string?)first.Json["resourceSpans"]![0]!["scopeSpans"]![0]!["scope"]!["name"]);
        Assert.StartsWith("application/json", first.Headers["Content-Type"]);
        // With the rig's default settings the same key travels twice, as a bearer token and in the
        // collector's own header.
        Assert.Equal("Bearer phc_test", first.Headers["Authorization"]);
        Assert.Equal("phc_test", first.Headers["X-Collector-Key"]);
    }

    [Fact]
    public void A_separate_trace_key_is_used_and_without_a_header_name_only_authorization_carries_it()
    {
        using var rig = new ExporterRig(c => { c.OtlpApiKey = "trace_key"; c.OtlpApiKeyHeader = ""; });
        rig.Exporter.Enqueue(ExporterRig.EndedSpan());
        rig.StepUntilRequests(1);
        var h = rig.Collector.Requests[0].Headers;
        Assert.Equal("Bearer trace_key", h["Authorization"]);
        // HTTP header names ignore case, so the absence check does too.
        Assert.DoesNotContain(h.Keys, k => k.Equals("X-Collector-Key", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_500_costs_only_its_batch_and_logs_two_lines()
    {
        using var rig = new ExporterRig();
        rig.Collector.ResponseStatus = 500;
        var before = SharedLog.Lines.Count;
        rig.Exporter.Enqueue(ExporterRig.EndedSpan("lost"));
        rig.StepUntilRequests(1);
        rig.Collector.ResponseStatus = 200;
        rig.Exporter.Enqueue(ExporterRig.EndedSpan("next"));
        rig.StepUntilRequests(2);

        var lines = SharedLog.Lines.Skip(before).Where(l => l.Contains("[OTel]")).ToArray();
        // One failed batch gives one line with the result and response body, and one with the JSON
        // that was lost.
        Assert.Equal(2, lines.Length);
        Assert.Contains("[OTel] Failed to send 1 spans to Collector OTLP! Result: ProtocolError | Response Code: 500 | Error: ", lines[0]);
        Assert.Contains("| Response Body: collector failure", lines[0]);
        Assert.Contains("[OTel] Failed Payload JSON: {\"resourceSpans\":", lines[1]);
        // The stub records "lost" at index 0 even though it answered 500. "next" at index 1 shows
        // that the failed batch was not sent again.
        Assert.Equal("next", (string?)rig.Collector.Spans[1]["name"]);
        Assert.Equal(0, rig.Exporter.PendingCount);
    }

    [Fact]
    public void A_collector_that_never_answers_is_cancelled_at_the_limit_and_the_next_batch_still_goes()
    {
        using var rig = new ExporterRig();
        // Shortens the limit, which runs on the test clock, so that few frames are needed to pass
        // it.
        rig.Exporter.RequestTimeout = TimeSpan.FromSeconds(2);
        rig.Collector.NeverAnswer = true;
        var errorsBefore = SharedLog.Exceptions.Count;
        rig.Exporter.Enqueue(ExporterRig.EndedSpan("hung"));
        // Both spans are queued before the first frame and share the request that hangs. "after"
        // is queued while that request is in flight and has to wait for it to end.
        rig.Exporter.Enqueue(ExporterRig.EndedSpan("hung2"));
        Assert.True(rig.StepUntil(() => rig.Collector.Count == 1));
        rig.Exporter.Enqueue(ExporterRig.EndedSpan("after"));
        // Frames advance the test clock: the flush stays in flight, no second request, until the 2 s limit passes.
        rig.Driver.Step(64);
        Assert.Equal(1, rig.Collector.Count);
        Assert.True(rig.Exporter.IsFlushing);
        // Answers are switched back on before the limit passes, so the following request can
        // complete.
        rig.Collector.NeverAnswer = false;
        Assert.True(rig.Driver.StepUntilReal(() => SharedLog.Exceptions.Skip(errorsBefore).Any(e => e is OperationCanceledException), TimeSpan.FromSeconds(20)));
        rig.StepUntilRequests(2);
        Assert.Equal("after", (string?)rig.Collector.Spans.Last()["name"]);
    }

    [Fact]
    public void Without_an_endpoint_nothing_is_sent_and_it_is_said_once()
    {
        // The stub exists but the exporter has no endpoint, so a count of zero can still be
        // checked on it.
        using var rig = new ExporterRig(useCollector: false);
        var before = SharedLog.Lines.Count;
        // The second round shows that the notice is not repeated when more spans arrive, and that
        // spans are discarded instead of piling up.
        for (var round = 0; round < 2; round++)
        {
            rig.Exporter.Enqueue(ExporterRig.EndedSpan());
            rig.Driver.Step(70);
        }
        Assert.Equal(0, rig.Exporter.PendingCount);
        Assert.Equal(0, rig.Collector.Count);
        Assert.Single(SharedLog.Lines.Skip(before), l => l.Contains("No trace endpoint is configured"));
    }
}
