using Newtonsoft.Json;

namespace Game.Voice.Service;

/// <summary>The Mumble server and speech settings of remote configuration key "mumble_address".</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class OrmundMumbleData
{
    public const int DefaultPort = 64738;
    public const int DefaultSpeakingMinMs = 150;

    [JsonProperty("host_name")] public string? HostName { get; set; }

    [JsonProperty("port")] public int Port { get; set; }

    [JsonProperty("send_position")] public bool SendPosition { get; set; }

    [JsonProperty("debug_mode")] public bool DebugMode { get; set; }

    [JsonProperty("speaking_min_level_db")] public float SpeakingMinLevelDb { get; set; }

    [JsonProperty("speaking_noise_margin_db")] public float SpeakingNoiseMarginDb { get; set; }

    [JsonProperty("speaking_min_ms")] public int SpeakingMinMs { get; set; }

    /// <summary>The host to use: the configured one, the default when empty.</summary>
    public string HostOr(string defaultHost) => string.IsNullOrEmpty(HostName) ? defaultHost : HostName;

    public int PortOrDefault => Port < 1 ? DefaultPort : Port;

    /// <summary>The speech settings, each out-of-range value replaced by its default.</summary>
    public VoiceActivitySettings SpeechSettings()
    {
        var defaults = new VoiceActivitySettings();
        return new VoiceActivitySettings(
            SpeakingMinLevelDb < 0 ? SpeakingMinLevelDb : defaults.MinLevelDb,
            SpeakingNoiseMarginDb > 0 ? SpeakingNoiseMarginDb : defaults.NoiseMarginDb,
            (SpeakingMinMs < 1 ? DefaultSpeakingMinMs : SpeakingMinMs) / 1000f);
    }
}

/// <summary>
/// Where the Mumble password comes from: a voice token issued for the user, when a source is configured. The token
/// is a secret: it is never logged.
/// </summary>
public interface IMumbleVoiceTokenSource
{
    /// <summary>The token for the user's next connection; empty or null for none.</summary>
    string? GetVoiceToken(string userId);
}
