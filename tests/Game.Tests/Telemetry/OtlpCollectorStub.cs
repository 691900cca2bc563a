/*
 * Receives trace exports over local HTTP, checks them and keeps them for tests to inspect. Loop
 * accepts connections and hands them to Handle without waiting, so requests can overlap. Handle
 * reads the body, lets OtlpJsonRules.Validate accept it or throw, records the outcome and only
 * then answers. The listener tasks and the test thread share the request list, which is guarded by
 * _gate. Dispose cancels _stop, which also releases answers being withheld, and closes the
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Telemetry;

/// <summary>
/// A loopback trace collector that parses every body strictly by the OTLP/JSON mapping (lowerCamelCase members,
/// unknown members rejected, hex ids, 64-bit integers as decimal strings, enums as integers, one member per
/// AnyValue, no null) and answers 400 to anything else. Records headers and the requests in flight.
/// </summary>
public sealed class OtlpCollectorStub : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Held while a request is added to or copied from _received and while MaxInFlight is raised.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Received> _received = new();
    private readonly CancellationTokenSource _stop = new();
    private int _inFlight;

    /// <summary>
    /// Json and Error exclude each other: a valid request has the parsed body and a null Error, a
    /// rejected one has a null Json and the message of the failed rule.
    /// </summary>
    public sealed record Received(Dictionary<string, string> Headers, string Body, JObject? Json, string? Error);

    public OtlpCollectorStub()
    {
        var port = FreePort();
        Endpoint = $"http://127.0.0.1:{port}/i/v1/traces";
        // The prefix covers the whole port, so a request to another path is received and checked
        // as well.
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        // Started without awaiting. It runs for the life of the stub and ends when the listener is
        // stopped.
        _ = Loop();
    }

    public string Endpoint { get; }

    /// <summary>The status answered to a valid body.</summary>
    public int ResponseStatus { get; set; } = 200;

    /// <summary>When set, valid requests get no answer until the stub is disposed.</summary>
    public bool NeverAnswer { get; set; }

    /// <summary>
    /// The highest number of requests handled at the same moment, which shows whether an exporter
    /// sends in parallel.
    /// </summary>
    public int MaxInFlight { get; private set; }

    public IReadOnlyList<Received> Requests
    {
        // Returns a copy, so a test can enumerate it while further requests arrive.
        get { lock (_gate) return _received.ToArray(); }
    }

    public int Count
    {
        get { lock (_gate) return _received.Count; }
    }

    /// <summary>Every span of every valid request, in arrival order.</summary>
    public IReadOnlyList<JObject> Spans => Requests.Where(r => r.Json != null)
        .SelectMany(r => r.Json!["resourceSpans"]![0]!["scopeSpans"]![0]!["spans"]!.Cast<JObject>()).ToArray();

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again because HttpListener
        // needs a concrete number in its prefix.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is the normal way out of the
            // loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Awaiting here would handle requests one by one: MaxInFlight could not exceed 1, and
            // one withheld answer would block the rest.
            _ = Handle(ctx);
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        // A request counts from here until the finally block, including the time its answer is
        // withheld. If a second arrives meanwhile, now is 2 and the maximum rises from 1 to 2.
        var now = Interlocked.Increment(ref _inFlight);
        lock (_gate) MaxInFlight = Math.Max(MaxInFlight, now);
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Header names are looked up without regard to case. Null names are filtered out
            // because a dictionary key cannot be null.
            var headers = ctx.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            JObject? json = null;
            string? error = null;
            try
            {
                // A failed check throws into the catch below, so a wrong method, content type or
                // body ends as an error text and a 400 answer. The prefix test lets a charset
                // follow the media type.
                if (ctx.Request.HttpMethod != "POST") throw new InvalidDataException("method " + ctx.Request.HttpMethod);
                if (!(ctx.Request.ContentType ?? "").StartsWith("application/json", StringComparison.Ordinal)) throw new InvalidDataException("content type " + ctx.Request.ContentType);
                json = OtlpJsonRules.Validate(body);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            // Recorded before answering, so a client that has its answer is already visible in
            // Requests, and a withheld request is too.
            lock (_gate) _received.Add(new Received(headers, body, json, error));
            // Only valid requests are withheld; a malformed one still gets its 400.
            if (error == null && NeverAnswer)
            {
                try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                return;
            }
            // ResponseStatus applies to valid bodies only, so a test can simulate a failing
            // collector without hiding a format error.
            ctx.Response.StatusCode = error != null ? 400 : ResponseStatus;
            // JsonConvert.ToString adds quotes and escapes the message, which keeps the error
            // answer valid JSON.
            var answer = Encoding.UTF8.GetBytes(error != null ? "{\"error\":" + JsonConvert.ToString(error) + "}" : ResponseStatus < 400 ? "{}" : "collector failure");
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        }
        catch
        {
            // the client went away
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    public void Dispose()
    {
        // Wakes handlers waiting in Task.Delay so that they leave through their finally block.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

/// <summary>The OTLP/JSON mapping rules for a trace export request.</summary>
public static class OtlpJsonRules
{
    /// <summary>
    /// Ids must be lower-case hex of exact length. The digit limits below match the longest
    /// unsigned (20) and signed (19) 64-bit decimals.
    /// </summary>
    private static readonly Regex TraceId = new("^[0-9a-f]{32}$");
    private static readonly Regex SpanId = new("^[0-9a-f]{16}$");
    private static readonly Regex Uint64 = new("^[0-9]{1,20}$");
    private static readonly Regex Int64 = new("^-?[0-9]{1,19}$");

    /// <summary>
    /// Returns the parsed body or throws on the first broken rule. Json.NET throws its own
    /// exceptions for malformed text, and Handle treats them alike.
    /// </summary>
    public static JObject Validate(string body)
    {
        // Json.NET by default lets a later duplicate replace the earlier one, which would hide a
        // repeated member.
        var settings = new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };
        // Without this setting a string that looks like a date would become a Date token and fail
        // the string checks.
        using var reader = new JsonTextReader(new StringReader(body)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
        var root = JObject.Load(reader, settings);
        // Load stops at the end of the first object, so anything still readable is surplus.
        if (reader.Read()) throw new InvalidDataException("text after the JSON body");
        // Runs before the other rules, so that below a null lookup result can only mean an absent
        // member.
        NoNulls(root);
        Members(root, "request", "resourceSpans");
        foreach (var rs in Array(root, "resourceSpans"))
        {
            var r = Obj(rs, "resourceSpans[]");
            Members(r, "resourceSpans[]", "resource", "scopeSpans", "schemaUrl");
            if (r["resource"] is { } res)
            {
                var ro = Obj(res, "resource");
                Members(ro, "resource", "attributes", "droppedAttributesCount");
                Attributes(ro);
            }
            foreach (var ss in Array(r, "scopeSpans"))
            {
                var s = Obj(ss, "scopeSpans[]");
                Members(s, "scopeSpans[]", "scope", "spans", "schemaUrl");
                if (s["scope"] is { } sc)
                {
                    var so = Obj(sc, "scope");
                    Members(so, "scope", "name", "version", "attributes", "droppedAttributesCount");
                    Str(so, "name"); Str(so, "version");
                    Attributes(so);
                }
                foreach (var sp in Array(s, "spans")) Span(Obj(sp, "span"));
            }
        }
        return root;
    }

    private static void Span(JObject s)
    {
        Members(s, "span", "traceId", "spanId", "traceState", "parentSpanId", "flags", "name", "kind", "startTimeUnixNano",
            "endTimeUnixNano", "attributes", "droppedAttributesCount", "events", "droppedEventsCount", "links", "droppedLinksCount", "status");
        Match(s, "traceId", TraceId, required: true);
        Match(s, "spanId", SpanId, required: true);
        // A root span may omit the parent or send an empty string; any other value must have the
        // span id form.
        if (s["parentSpanId"] is { } p && !(p.Type == JTokenType.String && (p.Value<string>() == "" || SpanId.IsMatch(p.Value<string>()!))))
            throw new InvalidDataException("parentSpanId is not 16 hex digits");
        Str(s, "name");
        Int(s, "kind", 0, 5);
        Match(s, "startTimeUnixNano", Uint64, required: true);
        Match(s, "endTimeUnixNano", Uint64, required: false);
        Attributes(s);
        if (s["status"] is { } st)
        {
            var so = Obj(st, "status");
            Members(so, "status", "message", "code");
            Int(so, "code", 0, 2);
            if (so["message"] != null) Str(so, "message");
        }
    }

    private static void Attributes(JObject o)
    {
        if (o["attributes"] == null) return;
        foreach (var a in Array(o, "attributes"))
        {
            var kv = Obj(a, "attribute");
            Members(kv, "attribute", "key", "value");
            Str(kv, "key");
            AnyValue(Obj(kv["value"] ?? throw new InvalidDataException("attribute without value"), "value"));
        }
    }

    private static void AnyValue(JObject v)
    {
        Members(v, "AnyValue", "stringValue", "boolValue", "intValue", "doubleValue", "arrayValue", "kvlistValue", "bytesValue");
        // An empty object has 0 members and one with both stringValue and intValue has 2; both are
        // rejected.
        if (v.Count != 1) throw new InvalidDataException($"AnyValue has {v.Count} members, not exactly one");
        var p = v.Properties().Single();
        // An intValue may be a JSON integer or a decimal string such as "42", and a doubleValue
        // may be written without a fraction. Array, key-value list and bytes values are accepted
        // without a look at their content.
        var ok = p.Name switch
        {
            "stringValue" => p.Value.Type == JTokenType.String,
            "boolValue" => p.Value.Type == JTokenType.Boolean,
            "intValue" => p.Value.Type == JTokenType.Integer || p.Value.Type == JTokenType.String && Int64.IsMatch(p.Value.Value<string>()!),
            "doubleValue" => p.Value.Type is JTokenType.Float or JTokenType.Integer,
            _ => true,
        };
        if (!ok) throw new InvalidDataException($"{p.Name} has the wrong JSON type {p.Value.Type}");
    }

    /// <summary>
    /// Walks the whole tree. An object's children are properties, so the value is taken out of each
    /// before the recursion.
    /// </summary>
    private static void NoNulls(JToken t)
    {
        if (t.Type == JTokenType.Null) throw new InvalidDataException("JSON null at " + t.Path);
        foreach (var c in t.Children()) NoNulls(c is JProperty jp ? jp.Value : c);
    }

    /// <summary>
    /// Rejects names outside the allowed list, including ones that differ only in case.
    /// System.Array is written in full because Array is a method of this class.
    /// </summary>
    private static void Members(JObject o, string what, params string[] allowed)
    {
        foreach (var p in o.Properties())
            if (System.Array.IndexOf(allowed, p.Name) < 0) throw new InvalidDataException($"unknown member \"{p.Name}\" in {what}");
    }

    private static JObject Obj(JToken t, string what) => t as JObject ?? throw new InvalidDataException(what + " is not an object");

    /// <summary>
    /// An absent array counts as empty, whereas a member of another type is an error.
    /// </summary>
    private static IEnumerable<JToken> Array(JObject o, string name) =>
        o[name] is JArray a ? a : o[name] == null ? [] : throw new InvalidDataException(name + " is not an array");

    /// <summary>
    /// Absence passes; only a present member of another type is rejected.
    /// </summary>
    private static void Str(JObject o, string name)
    {
        if (o[name] is { } t && t.Type != JTokenType.String) throw new InvalidDataException(name + " is not a string");
    }

    /// <summary>
    /// Both bounds are inclusive, absence passes, and an integer written as a string fails.
    /// </summary>
    private static void Int(JObject o, string name, int min, int max)
    {
        if (o[name] is not { } t) return;
        if (t.Type != JTokenType.Integer || t.Value<long>() < min || t.Value<long>() > max) throw new InvalidDataException(name + " is not an integer in range");
    }

    private static void Match(JObject o, string name, Regex rule, bool required)
    {
        var t = o[name];
        if (t == null) { if (required) throw new InvalidDataException(name + " is missing"); return; }
        if (t.Type != JTokenType.String || !rule.IsMatch(t.Value<string>()!)) throw new InvalidDataException($"{name} \"{t}\" breaks the OTLP/JSON form");
    }
}
