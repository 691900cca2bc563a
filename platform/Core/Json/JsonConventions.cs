using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Core.Json;

/// <summary>
/// The one place that fixes how JSON is read and written.
/// <para>
/// Reading backend, wire and content records: member names come from <see cref="JsonPropertyAttribute"/>;
/// names match in any letter case (Newtonsoft's reader is case-insensitive when no exact match exists);
/// unknown members are ignored; nesting deeper than <see cref="MaxDepth"/> is refused with
/// <see cref="JsonTooDeepException"/>; date-looking strings stay text (<see cref="DateParseHandling.None"/>),
/// so a record that wants a date parses it itself; "$type" and other metadata members are plain data.
/// </para>
/// <para>
/// Writing: the serializer's own defaults, which the stored formats rely on: compact, invariant culture,
/// floats as the shortest text that reads back to the same value with ".0" added when integral (1.0, 0.75),
/// dates as "yyyy-MM-ddTHH:mm:ss.FFFFFFFK", null written as null unless the member says otherwise, and
/// UTF-8 without a byte-order mark for bytes.
/// </para>
/// <para>
/// Per record, null handling is explicit on the member: <c>[JsonProperty(NullValueHandling = NullValueHandling.Ignore)]</c>
/// leaves the member out when null; the default writes JSON null. <c>[JsonExtensionData]</c> on an
/// <c>IDictionary&lt;string, JToken&gt;</c> member keeps unknown members and writes them back.
/// </para>
/// <para>
/// Type-name handling is off everywhere: outside JSON never picks a .NET type. Polymorphic records are
/// read through a fixed <see cref="JsonTypeTable{TBase}"/>.
/// </para>
/// </summary>
public static class JsonConventions
{
    /// <summary>Maximum nesting accepted from outside input.</summary>
    public const int MaxDepth = 64;

    /// <summary>The date text that the writer produces (the round-trip form).</summary>
    public const string DateFormat = "yyyy-MM-ddTHH:mm:ss.FFFFFFFK";

    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonSerializerSettings SharedReader = CreateReaderSettings();
    private static readonly JsonSerializerSettings SharedWriter = CreateWriterSettings();
    private static readonly JsonSerializer ReaderSerializer = JsonSerializer.Create(SharedReader);
    private static readonly JsonSerializer WriterSerializer = JsonSerializer.Create(SharedWriter);

    /// <summary>Fresh settings for reading records from outside input. Callers may add converters.</summary>
    public static JsonSerializerSettings CreateReaderSettings() => new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        MaxDepth = MaxDepth,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
    };

    /// <summary>Fresh settings for writing: the serializer's defaults, stated so nothing global can change them.</summary>
    public static JsonSerializerSettings CreateWriterSettings() => new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        FloatFormatHandling = FloatFormatHandling.String,
        NullValueHandling = NullValueHandling.Include,
        Culture = CultureInfo.InvariantCulture,
        MaxDepth = MaxDepth,
    };

    /// <summary>A serializer with the reader settings, for converters and token conversion.</summary>
    public static JsonSerializer Reader => ReaderSerializer;

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, SharedWriter);

    public static string Serialize(object? value, JsonSerializerSettings settings) => JsonConvert.SerializeObject(value, settings);

    public static byte[] SerializeToUtf8(object? value) => Utf8NoBom.GetBytes(Serialize(value));

    public static T? Deserialize<T>(string json) => Deserialize<T>(json, SharedReader);

    public static T? Deserialize<T>(string json, JsonSerializerSettings settings) =>
        (T?)Deserialize(json, typeof(T), settings);

    public static object? Deserialize(string json, Type type, JsonSerializerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var serializer = settings is null ? ReaderSerializer : JsonSerializer.Create(settings);
        using var reader = new JsonTextReader(new StringReader(json));
        try
        {
            var result = serializer.Deserialize(reader, type);
            // Trailing garbage after the value is an error, as JsonConvert.DeserializeObject treats it.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new JsonReaderException("Additional text found in JSON string after finishing deserializing object.");
            }
            return result;
        }
        catch (JsonReaderException e) when (IsDepthError(e))
        {
            throw new JsonTooDeepException(serializer.MaxDepth ?? MaxDepth, e);
        }
    }

    public static T? DeserializeUtf8<T>(ReadOnlySpan<byte> utf8) => Deserialize<T>(Utf8NoBom.GetString(StripBom(utf8)));

    /// <summary>Parses outside JSON into a token with the depth limit and dates kept as text.</summary>
    public static JToken ParseToken(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var reader = new JsonTextReader(new StringReader(json))
        {
            MaxDepth = MaxDepth,
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        try
        {
            var token = JToken.ReadFrom(reader);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new JsonReaderException("Additional text encountered after finished reading JSON content.");
            }
            return token;
        }
        catch (JsonReaderException e) when (IsDepthError(e))
        {
            throw new JsonTooDeepException(MaxDepth, e);
        }
    }

    private static bool IsDepthError(JsonReaderException e) => e.Message.Contains("MaxDepth", StringComparison.Ordinal);

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}

/// <summary>Outside JSON that nests deeper than the allowed maximum.</summary>
public sealed class JsonTooDeepException : JsonReaderException
{
    public JsonTooDeepException(int maxDepth, Exception inner)
        : base($"JSON input nests deeper than the allowed {maxDepth} levels and was refused.", inner)
    {
        MaxDepth = maxDepth;
    }

    public int MaxDepth { get; }
}
