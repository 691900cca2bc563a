using Newtonsoft.Json;
using Platform.Core.Json;

namespace Game.Backend.Realtime;

/// <summary>The event name (and channel, when present) of any incoming frame; other members are ignored.</summary>
public sealed class WebSocketEventData
{
    [JsonProperty("event")] public string? eventName;

    [JsonProperty("channel")] public string? channel;
}

/// <summary>"pusher:connection_established".</summary>
public sealed class WebSocketConnectionEstablishedData
{
    [JsonProperty("data"), JsonConverter(typeof(ConnectionEstablishedDataConverter))]
    public ConnectionEstablishedData? Data;
}

public sealed class ConnectionEstablishedData
{
    [JsonProperty("socket_id")] public string? SocketId;

    [JsonProperty("activity_timeout")] public int ActivityTimeout;
}

/// <summary>The latency probe: {"event":"pusher:ping"}.</summary>
public sealed class WebSocketPingData
{
    [JsonProperty("event")] public string? eventName;
}

/// <summary>
/// Reads a "data" member given as the protocol's JSON string holding the object, or as the object itself; writes
/// an ordinary object. One subclass per record keeps the member attributes readable.
/// </summary>
public abstract class NestedDataConverter<T> : JsonConverter<T> where T : class
{
    private static readonly StringOrObjectConverter Inner = new();

    public override bool CanWrite => false;

    public override T? ReadJson(JsonReader reader, Type objectType, T? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
        (T?)Inner.ReadJson(reader, typeof(T), existingValue, serializer);

    public override void WriteJson(JsonWriter writer, T? value, JsonSerializer serializer) =>
        throw new NotSupportedException("CanWrite is false; the serializer writes the value itself.");
}

public sealed class ConnectionEstablishedDataConverter : NestedDataConverter<ConnectionEstablishedData>;

/// <summary>Serialiser settings of the socket's own frames: members in declared order, nulls written, no indentation.</summary>
internal static class RealtimeJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.None,
        MaxDepth = 64,
        DateParseHandling = DateParseHandling.None,
    };

    public static string Write(object value) => JsonConvert.SerializeObject(value, Settings);

    public static T? Read<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);
}
