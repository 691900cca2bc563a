/*
 * Checks tracing from the tracker's calls down to the JSON that a collector receives. TrackerTests
 * drives a tracker made by ExporterRig, disposes it to finish the trace, steps frames until the
 * stub collector has the request, and then reads the spans back. OtlpEncodingTests skips the
 * network and checks the value encoding, ids, times and the strict validation rules directly.
 * Spans are exported only after the tracker is disposed in these tests, so assertions on them must
 * follow StepUntilRequests.
 */
using Game.Telemetry;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Telemetry;

/// <summary>
/// ExporterRig starts the process-wide logger, so these tests stay in the collection that runs
/// alone.
/// </summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class TrackerTests
{
    /// <summary>
    /// Keys may repeat within a span, so nth picks among equal keys in their order of arrival. A
    /// missing key gives null.
    /// </summary>
    private static JObject? Attr(JObject span, string key, int nth = 0) =>
        span["attributes"]!.Cast<JObject>().Where(a => (string?)a["key"] == key).Skip(nth).Select(a => (JObject)a["value"]!).FirstOrDefault();

    /// <summary>
    /// Single throws on no match and on two, so each lookup also proves that the name is unique
    /// among the received spans.
    /// </summary>
    private static JObject SpanNamed(OtlpCollectorStub c, string name) => c.Spans.Single(s => (string?)s["name"] == name);

    [Fact]
    public void Root_and_children_reach_the_collector_with_their_statuses_and_attributes()
    {
        using var rig = new ExporterRig();
        var tracker = rig.Factory.Create(new Tracing.TrackerData("init", "loading", "loading"));

        tracker.StartSpan("early", "op", "d"); // before Start: nothing
        tracker.EndSpan("early", SpanStatus.Ok);
        Assert.False(tracker.IsActive);

        // Start hands back something already completed, so the trace id can be read straight away
        // without stepping a frame.
        Assert.True(tracker.Start().IsCompleted);
        var traceId = tracker.TraceId;
        tracker.StartSpan("a", "step.a", "first");
        tracker.StartSpan("b", "", "");
        tracker.StartSpan("c", "step.c", "");
        tracker.StartSpan("a", "dup", "ignored"); // the first span of that name keeps running
        // The last argument names the target span. Setting the same key twice keeps both values in
        // order, so span "a" ends up with k = "a" and then k = "b".
        tracker.SetTag("k", "a", "a");
        tracker.SetTag("k", "b", "a");
        // With no span named, the value goes on the root, under the key "extra.reason".
        tracker.SetExtra("reason", 3);
        tracker.SetMeasurement("x", 1.5, MeasurementUnit.Millisecond, "");
        tracker.SetData("missing", 1, "nope"); // unknown span: ignored
        // Ending with Unset is exported as status code 2 without a message, the same as Cancelled
        // for "b"; only Ok gives code 1.
        tracker.EndSpan("a", SpanStatus.Unset);
        tracker.EndSpan("b", SpanStatus.Cancelled);
        tracker.EndSpan("c", SpanStatus.Ok);
        tracker.Dispose();
        tracker.Dispose(); // a second Dispose does nothing
        rig.StepUntilRequests(1);

        var spans = rig.Collector.Spans;
        // The root plus a, b and c. The early span and the duplicate "a" add nothing.
        Assert.Equal(4, spans.Count);
        Assert.Null(rig.Collector.Requests[0].Error);
        var root = SpanNamed(rig.Collector, "init.loading");
        Assert.Equal(traceId, (string?)root["traceId"]);
        Assert.Null(root["parentSpanId"]);
        // Exact list in exact order: it also proves that the ignored "missing" data did not fall
        // through to the root, and that the measurement's unit adds no attribute of its own.
        Assert.Equal(new[] { "operation", "scope", "extra.reason", "x" }, root["attributes"]!.Select(a => (string)a["key"]!));
        Assert.Equal("loading", (string?)Attr(root, "operation")!["stringValue"]);
        Assert.Equal("init", (string?)Attr(root, "scope")!["stringValue"]);
        Assert.Equal("3", (string?)Attr(root, "extra.reason")!["intValue"]);
        var x = Attr(root, "x")!;
        Assert.Equal(1.5, (double)x["doubleValue"]!);
        // One property means the value carries doubleValue and no other type beside it.
        Assert.Single(x.Properties());
        Assert.Equal(1, (int)root["status"]!["code"]!); // no child open at Dispose
        Assert.Null(root["status"]!["message"]);

        var a = SpanNamed(rig.Collector, "step.a");
        Assert.Equal(2, (int)a["status"]!["code"]!);
        Assert.Null(a["status"]!["message"]);
        Assert.Equal((string?)root["spanId"], (string?)a["parentSpanId"]);
        Assert.Equal(traceId, (string?)a["traceId"]);
        // The description is present because "a" was given one, and the duplicate start did not
        // replace it or the operation.
        Assert.Equal(new[] { "operation", "description", "scope", "k", "k" }, a["attributes"]!.Select(t => (string)t["key"]!));
        Assert.Equal("a", (string?)Attr(a, "k", 0)!["stringValue"]);
        Assert.Equal("b", (string?)Attr(a, "k", 1)!["stringValue"]);
        var b = SpanNamed(rig.Collector, "b"); // no operation: named by its key, no attributes but scope
        Assert.Equal(2, (int)b["status"]!["code"]!);
        Assert.Equal(new[] { "scope" }, b["attributes"]!.Select(t => (string)t["key"]!));
        Assert.Equal(1, (int)SpanNamed(rig.Collector, "step.c")["status"]!["code"]!);

        // A disposed tracker can be started again, and the new run gets a fresh trace id.
        tracker.Start();
        Assert.NotEqual(traceId, tracker.TraceId);
    }

    [Fact]
    public void Dispose_with_open_children_cancels_them_and_the_root()
    {
        using var rig = new ExporterRig();
        var tracker = rig.Factory.Create(new Tracing.TrackerData("runtime", "work", ""));
        tracker.Start();
        tracker.StartSpan("one", "one", "");
        tracker.StartSpan("two", "two", "");
        // Both children are still open, so Dispose closes them first and then the root. All three
        // get code 2 with the message "Cancelled", unlike a child ended explicitly with
        // SpanStatus.Cancelled, which carries no message.
        tracker.Dispose();
        tracker.EndSpan("one", SpanStatus.Ok); // late: nothing
        rig.StepUntilRequests(1);

        var spans = rig.Collector.Spans;
        Assert.Equal(3, spans.Count);
        Assert.Equal("runtime.work", (string?)spans[2]["name"]); // children before their root
        Assert.All(spans, s =>
        {
            Assert.Equal(2, (int)s["status"]!["code"]!);
            Assert.Equal("Cancelled", (string?)s["status"]!["message"]);
        });
        Assert.Equal(new[] { "scope" }, spans[2]["attributes"]!.Select(t => (string)t["key"]!)); // empty operation left out
    }

    [Fact]
    public void Data_values_reach_the_collector_encoded_by_their_type()
    {
        using var rig = new ExporterRig();
        var tracker = rig.Factory.Create(new Tracing.TrackerData("s", "n", ""));
        tracker.Start();
        tracker.SetData("int", 42);
        tracker.SetData("float", 0.5f);
        // An enum is sent by its name, not its number.
        tracker.SetData("enum", SpanStatus.Cancelled);
        // Null is sent as an empty string and the attribute is kept, for tags as well as data.
        tracker.SetData("null", null);
        tracker.SetTag("tag", null);
        tracker.Dispose();
        rig.StepUntilRequests(1);
        Assert.Null(rig.Collector.Requests[0].Error);
        var root = SpanNamed(rig.Collector, "s.n");
        // Integers travel as JSON strings, hence the comparison with "42"; doubles travel as
        // numbers.
        Assert.Equal("42", (string?)Attr(root, "int")!["intValue"]);
        Assert.Equal(0.5, (double)Attr(root, "float")!["doubleValue"]!);
        Assert.Equal("Cancelled", (string?)Attr(root, "enum")!["stringValue"]);
        Assert.Equal("", (string?)Attr(root, "null")!["stringValue"]);
        Assert.Equal("", (string?)Attr(root, "tag")!["stringValue"]);
    }

    [Fact]
    public void A_root_already_in_error_keeps_its_status_when_children_are_cancelled()
    {
        using var rig = new ExporterRig();
        var tracker = rig.Factory.Create(new Tracing.TrackerData("s", "n", "o"));
        tracker.Start();
        // The error is set before the child is cancelled. The code would be 2 either way, so the
        // missing message is what shows that the cancellation did not overwrite the root's status.
        tracker.SetStatus(SpanStatus.Error);
        tracker.StartSpan("c", "c", "");
        tracker.Dispose();
        rig.StepUntilRequests(1);
        var root = SpanNamed(rig.Collector, "s.n");
        Assert.Equal(2, (int)root["status"]!["code"]!);
        Assert.Null(root["status"]!["message"]);
    }
}

public sealed class OtlpEncodingTests
{
    private enum Colour { Red, Green }

    /// <summary>
    /// Signed integers and byte go to intValue, but uint falls to stringValue. Decimal is sent as a
    /// double.
    /// </summary>
    [Theory]
    [InlineData("int", "intValue", "42")]
    [InlineData("long", "intValue", "-7")]
    [InlineData("byte", "intValue", "200")]
    [InlineData("uint", "stringValue", "5")]
    [InlineData("enum", "stringValue", "Green")]
    [InlineData("null", "stringValue", "")]
    [InlineData("text", "stringValue", "hi")]
    [InlineData("bool", "boolValue", "True")]
    [InlineData("float", "doubleValue", "0.25")]
    [InlineData("decimal", "doubleValue", "2.5")]
    public void Values_set_exactly_one_member_by_their_runtime_type(string kind, string member, string expected)
    {
        object? value = kind switch
        {
            "int" => 42,
            "long" => -7L,
            "byte" => (byte)200,
            "uint" => 5u,
            "enum" => Colour.Green,
            "null" => null,
            "text" => "hi",
            "bool" => true,
            "float" => 0.25f,
            "decimal" => 2.5m,
            _ => throw new ArgumentException(kind),
        };
        var json = JObject.Parse(Newtonsoft.Json.JsonConvert.SerializeObject(OtlpKeyValue.Create("k", value)));
        var v = (JObject)json["value"]!;
        Assert.Single(v.Properties());
        // The member may hold a string, a boolean or a double. Converting with the invariant
        // culture brings them to one text form, so 0.25 keeps its point under any system culture
        // and true becomes "True".
        Assert.Equal(expected, Convert.ToString(v[member]!.ToObject<object>(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Ids_are_lower_hex_and_times_decimal_nanoseconds()
    {
        Assert.Matches("^[0-9a-f]{32}$", OtlpSpan.GenerateHexId(32));
        Assert.Matches("^[0-9a-f]{16}$", OtlpSpan.GenerateHexId(16));
        // One second after the Unix epoch is 1,000,000,000 nanoseconds.
        Assert.Equal(1_000_000_000L, OtlpSpan.ToUnixNano(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)));
        var span = ExporterRig.EndedSpan();
        var json = OtlpJson.Serialize(new ExportTraceServiceRequest { ResourceSpans = { new ResourceSpans { ScopeSpans = { new ScopeSpans { Spans = { span } } } } } });
        // Unset members must be left out, not written as null.
        Assert.DoesNotContain("null", json);
        Assert.DoesNotContain("\n", json);
        OtlpJsonRules.Validate(json);
    }

    [Fact]
    public void The_strict_rules_reject_what_a_collector_would()
    {
        var good = OtlpJson.Serialize(new ExportTraceServiceRequest { ResourceSpans = { new ResourceSpans { ScopeSpans = { new ScopeSpans { Spans = { ExporterRig.EndedSpan() } } } } } });
        // The unchanged text has to pass first, so each rejection below comes from its one change.
        // If a Replace found nothing to change, the text would still validate and the ThrowsAny
        // would fail.
        OtlpJsonRules.Validate(good);
        foreach (var bad in new[]
        {
            good.Replace("\"spans\"", "\"Spans\""),             // misspelt member
            good.Replace("\"kind\":1", "\"kind\":\"1\""),        // enum as text
            good.Replace("\"name\":\"s\"", "\"name\":null"),     // null
            good.Replace("\"traceId\":\"", "\"traceId\":\"AB"),  // not 32 lower-case hex digits
        })
            Assert.ThrowsAny<Exception>(() => OtlpJsonRules.Validate(bad));
        // The attribute value sets both stringValue and intValue, while a value may carry just one
        // member.
        Assert.ThrowsAny<Exception>(() => OtlpJsonRules.Validate(
            "{\"resourceSpans\":[{\"scopeSpans\":[{\"spans\":[]}],\"resource\":{\"attributes\":[{\"key\":\"k\",\"value\":{\"stringValue\":\"a\",\"intValue\":\"1\"}}]}}]}"));
    }
}
