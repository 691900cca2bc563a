using System.Text;
using Newtonsoft.Json;

namespace Game.Net;

/// <summary>What a client sends with its connection request: its session, user and device, and where it asks to appear.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ConnectionPayload
{
    /// <summary>Connection data larger than this is refused unparsed.</summary>
    public const int MaxBytes = 4096;

    // Absent members are written as null, never left out: the server reads a fixed shape.
    private static readonly JsonSerializerSettings Settings = new()
    {
        NullValueHandling = NullValueHandling.Include,
        MaxDepth = 8,
        DateParseHandling = DateParseHandling.None,
    };

    [JsonProperty("token")] public string? Token { get; set; }
    [JsonProperty("id")] public string? Id { get; set; }
    [JsonProperty("device_id")] public string? DeviceId { get; set; }
    [JsonProperty("spawnX")] public float? SpawnX { get; set; }
    [JsonProperty("spawnY")] public float? SpawnY { get; set; }

    /// <summary>Sets both spawn members, or clears both.</summary>
    public Vector2? RequestedSpawnPosition
    {
        get => SpawnX is { } x && SpawnY is { } y ? new Vector2(x, y) : null;
        set
        {
            SpawnX = value?.X;
            SpawnY = value?.Y;
        }
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(this, Settings));

    /// <summary>The payload, or null when the data is empty, too large or not a payload object (then logged).</summary>
    public static ConnectionPayload? FromBytes(ReadOnlySpan<byte> data)
    {
        var payload = FromBytes(data, out var error);
        if (error is not null) Game.Core.Logger.LogError(error);
        return payload;
    }

    /// <summary>
    /// As <see cref="FromBytes(ReadOnlySpan{byte})"/> without logging: <paramref name="error"/> says why data that is
    /// there is not a payload (by its failure's kind and length, never its content: it holds a session token).
    /// </summary>
    public static ConnectionPayload? FromBytes(ReadOnlySpan<byte> data, out FormatException? error)
    {
        error = null;
        if (data.IsEmpty || data.Length > MaxBytes) return null;
        try
        {
            var text = new UTF8Encoding(false, true).GetString(data);
            if (!text.TrimStart().StartsWith('{')) throw new JsonReaderException("not a JSON object");
            return JsonConvert.DeserializeObject<ConnectionPayload>(text, Settings);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            error = new FormatException($"Connection data of {data.Length} bytes is not a connection payload ({e.GetType().Name}).");
            return null;
        }
    }

    /// <summary>Never shows the token.</summary>
    public override string ToString() => $"ConnectionPayload(id {Id}, device {NetcodeAuthService.MaskDeviceId(DeviceId)}, token {(string.IsNullOrEmpty(Token) ? "none" : "set")})";
}
