using Newtonsoft.Json;

namespace Game.Backend.Rest;

/// <summary>The REST client's settings asset "API Configuration".</summary>
public sealed class Configuration
{
    public const string AssetName = "API Configuration";

    /// <summary>Time limit of one image download attempt, seconds.</summary>
    [JsonProperty("requestTimeOut")]
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public int requestTimeOut { get; set; } = 10;
#pragma warning restore IDE1006

    /// <summary>Time limit of one JSON call, seconds; a call that runs out ends with code 0.</summary>
    [JsonProperty("jsonRequestTimeOut")]
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public int jsonRequestTimeOut { get; set; } = 30;
#pragma warning restore IDE1006

    /// <summary>Largest JSON answer, in bytes after decompression; a larger one fails the call with code 0.</summary>
    [JsonProperty("maxJsonResponseBytes")]
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public long maxJsonResponseBytes { get; set; } = 16L * 1024 * 1024;
#pragma warning restore IDE1006

    /// <summary>Largest picture download, in bytes after decompression; a larger one fails the download with code 0.</summary>
    [JsonProperty("maxImageResponseBytes")]
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public long maxImageResponseBytes { get; set; } = 32L * 1024 * 1024;
#pragma warning restore IDE1006

    /// <summary>The shipped asset ("API Configuration.json" beside the program) when present, else the defaults.</summary>
    public static Configuration LoadShipped()
    {
        var path = Path.Combine(AppContext.BaseDirectory, AssetName + ".json");
        if (!File.Exists(path)) return new Configuration();
        return Platform.Core.Json.JsonConventions.Deserialize<Configuration>(File.ReadAllText(path)) ?? new Configuration();
    }
}

/// <summary>
/// The deployment's backend address as the REST installer needs it. The deployment profile binds it from its
/// mode configuration's API base URL.
/// </summary>
#pragma warning disable IDE1006 // member names the game's records and contracts give
public sealed record ApiEndpointSettings(string apiBaseUrl);
#pragma warning restore IDE1006
