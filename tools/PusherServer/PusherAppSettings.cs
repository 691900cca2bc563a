using System.Security.Cryptography;
using Newtonsoft.Json;

namespace Tools.PusherServer;

/// <summary>
/// The app id, key and secret shared by the test server and the stub backend's channel authorisation. The secret
/// has no built-in value: each run generates one and writes the file both programs read.
/// </summary>
public sealed class PusherAppSettings
{
    /// <summary>The application key of the default realtime address.</summary>
    public const string DefaultKey = "tr8kzpq3vbnw7xh2mcfd";

    /// <summary>Environment variable naming the settings file.</summary>
    public const string FileVariable = "PUSHER_APP_CONFIG";

    [JsonProperty("app_id")] public string AppId { get; set; } = "park-local";

    [JsonProperty("key")] public string Key { get; set; } = DefaultKey;

    [JsonProperty("secret")] public string Secret { get; set; } = "";

    /// <summary>Settings with a fresh random secret.</summary>
    public static PusherAppSettings Generate(string key = DefaultKey, string appId = "park-local") =>
        new() { AppId = appId, Key = key, Secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20)) };

    public static PusherAppSettings Load(string path)
    {
        var settings = JsonConvert.DeserializeObject<PusherAppSettings>(File.ReadAllText(path))
                       ?? throw new InvalidDataException($"{path}: empty settings");
        if (string.IsNullOrEmpty(settings.Key) || string.IsNullOrEmpty(settings.Secret) || string.IsNullOrEmpty(settings.AppId))
            throw new InvalidDataException($"{path}: app_id, key and secret are required");
        return settings;
    }

    /// <summary>The file named by <see cref="FileVariable"/>, or null when unset.</summary>
    public static PusherAppSettings? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        return string.IsNullOrEmpty(path) ? null : Load(path);
    }

    /// <summary>Writes the file readable by its owner only: it holds the secret.</summary>
    public void Save(string path)
    {
        File.WriteAllText(path, JsonConvert.SerializeObject(this, Formatting.Indented));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
