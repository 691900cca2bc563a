/*
 * Models the JSON body of a trace export and turns it into text. A request nests resource, scope
 * and spans; OtlpKeyValue.Create wraps each attribute value in the one member that fits its type,
 * and OtlpJson.Serialize writes the whole tree. OtlpSpan also supplies the ids and the nanosecond
 * times that the tracker puts into spans. The objects are plain and mutable, so a span must be
 * complete before it is serialized.
 */
using Newtonsoft.Json;

namespace Game.Telemetry;

// The OTLP/JSON trace export request. Members are written in declaration order, compact, and absent members are
// left out (no JSON null): a root span has no "parentSpanId", a status without message has no "message".

public sealed class ExportTraceServiceRequest
{
    [JsonProperty("resourceSpans", Order = 1)] public List<ResourceSpans> ResourceSpans { get; set; } = new();
}

public sealed class ResourceSpans
{
    [JsonProperty("resource", Order = 1)] public OtlpResource Resource { get; set; } = new();
    [JsonProperty("scopeSpans", Order = 2)] public List<ScopeSpans> ScopeSpans { get; set; } = new();
}

public sealed class OtlpResource
{
    [JsonProperty("attributes", Order = 1)] public List<OtlpKeyValue> Attributes { get; set; } = new();
}

public sealed class ScopeSpans
{
    [JsonProperty("scope", Order = 1)] public InstrumentationScope Scope { get; set; } = new();
    [JsonProperty("spans", Order = 2)] public List<OtlpSpan> Spans { get; set; } = new();
}

public sealed class InstrumentationScope
{
    [JsonProperty("name", Order = 1)] public string Name { get; set; } = "";
    [JsonProperty("version", Order = 2)] public string Version { get; set; } = "";
}

public sealed class OtlpSpan
{
    /// <summary>
    /// One generator for all spans. Random is not thread-safe, so GenerateHexId locks on it.
    /// </summary>
    private static readonly Random SharedRng = new();
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [JsonProperty("traceId", Order = 1)] public string TraceId { get; set; } = "";
    [JsonProperty("spanId", Order = 2)] public string SpanId { get; set; } = "";
    /// <summary>
    /// Null marks a root span.
    /// </summary>
    [JsonProperty("parentSpanId", Order = 3, NullValueHandling = NullValueHandling.Ignore)] public string? ParentSpanId { get; set; }
    [JsonProperty("name", Order = 4)] public string Name { get; set; } = "";
    [JsonProperty("kind", Order = 5)] public int Kind { get; set; } = 1;
    /// <summary>
    /// Nanoseconds as decimal text: current times exceed 2^53, above which a JSON reader using
    /// doubles would lose digits.
    /// </summary>
    [JsonProperty("startTimeUnixNano", Order = 6)] public string StartTimeUnixNano { get; set; } = "0";
    /// <summary>
    /// Null while the span is open; the tracker fills it in before the span is queued.
    /// </summary>
    [JsonProperty("endTimeUnixNano", Order = 7, NullValueHandling = NullValueHandling.Ignore)] public string? EndTimeUnixNano { get; set; }
    [JsonProperty("status", Order = 8)] public OtlpStatus Status { get; set; } = new();
    [JsonProperty("attributes", Order = 9)] public List<OtlpKeyValue> Attributes { get; set; } = new();

    /// <summary>length / 2 random bytes as lower-case hex digits.</summary>
    public static string GenerateHexId(int length)
    {
        // Two digits per byte: 32 gives 16 bytes and 32 digits. An odd length is rounded down, so
        // 5 gives 4 digits.
        Span<byte> bytes = stackalloc byte[length / 2];
        lock (SharedRng) SharedRng.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>
    /// One tick is 100 ns, so one second after the epoch is 10,000,000 ticks or 1,000,000,000 ns. A
    /// long holds such values until the year 2262.
    /// </summary>
    public static long UnixNanoOf(TimeProvider clock) => (clock.GetUtcNow().UtcDateTime - Epoch).Ticks * 100;

    /// <summary>
    /// ToUniversalTime treats a DateTime of unspecified kind as local time, so the caller has to
    /// set the kind for UTC values.
    /// </summary>
    public static long ToUnixNano(DateTime dateTime) => (dateTime.ToUniversalTime() - Epoch).Ticks * 100;

    public static string NanoText(long nanos) => nanos.ToString(CultureInfo.InvariantCulture);
}

public sealed class OtlpStatus
{
    public const int CodeOk = 1;
    public const int CodeError = 2;

    /// <summary>
    /// Starts as OK, so a root whose status is never set is exported as a success.
    /// </summary>
    [JsonProperty("code", Order = 1)] public int Code { get; set; } = CodeOk;
    [JsonProperty("message", Order = 2, NullValueHandling = NullValueHandling.Ignore)] public string? Message { get; set; }
}

public sealed class OtlpKeyValue
{
    [JsonProperty("key", Order = 1)] public string Key { get; set; } = "";
    [JsonProperty("value", Order = 2)] public OtlpAnyValue Value { get; set; } = new();

    /// <summary>Sets exactly one member of the value, chosen by the value's run-time type.</summary>
    public static OtlpKeyValue Create(string key, object? value)
    {
        var v = new OtlpAnyValue();
        switch (value)
        {
            // An empty text rather than no member at all, so the value object is never written
            // empty.
            case null: v.StringValue = ""; break;
            case double d: SetDouble(v, d); break;
            // Widening keeps the float's exact value, so 0.1f is written as about 0.100000001, not
            // 0.1.
            case float f: SetDouble(v, f); break;
            case decimal m: SetDouble(v, (double)m); break;
            // Integers travel as decimal text, as 64-bit integers do in protobuf's JSON form: 42
            // becomes "42".
            case byte b: v.IntValue = b.ToString(CultureInfo.InvariantCulture); break;
            case short s: v.IntValue = s.ToString(CultureInfo.InvariantCulture); break;
            case int i: v.IntValue = i.ToString(CultureInfo.InvariantCulture); break;
            case long l: v.IntValue = l.ToString(CultureInfo.InvariantCulture); break;
            case bool bo: v.BoolValue = bo; break;
            // The numeric types above are IFormattable too, so they have to be matched first. What
            // lands here, such as an enum, a DateTime or a uint, is sent as culture-independent
            // text.
            case IFormattable fo: v.StringValue = fo.ToString(null, CultureInfo.InvariantCulture); break;
            default: v.StringValue = value.ToString() ?? ""; break;
        }
        return new OtlpKeyValue { Key = key, Value = v };
    }

    // JSON has no NaN or infinity: such a figure travels as its text.
    private static void SetDouble(OtlpAnyValue v, double d)
    {
        if (double.IsFinite(d)) v.DoubleValue = d;
        else v.StringValue = d.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The members are nullable because null means "not set" and is not written; false and 0 are real
/// values and are written.
/// </summary>
public sealed class OtlpAnyValue
{
    [JsonProperty("stringValue", Order = 1, NullValueHandling = NullValueHandling.Ignore)] public string? StringValue { get; set; }
    [JsonProperty("intValue", Order = 2, NullValueHandling = NullValueHandling.Ignore)] public string? IntValue { get; set; }
    [JsonProperty("doubleValue", Order = 3, NullValueHandling = NullValueHandling.Ignore)] public double? DoubleValue { get; set; }
    [JsonProperty("boolValue", Order = 4, NullValueHandling = NullValueHandling.Ignore)] public bool? BoolValue { get; set; }
}

public static class OtlpJson
{
    /// <summary>
    /// Compact output without nulls. FloatFormatHandling.String also covers a NaN or infinity put
    /// into DoubleValue directly, without going through Create.
    /// </summary>
    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Ignore,
        FloatFormatHandling = FloatFormatHandling.String,
        Culture = CultureInfo.InvariantCulture,
    };

    public static string Serialize(ExportTraceServiceRequest request) => JsonConvert.SerializeObject(request, Settings);
}
