using Newtonsoft.Json;

namespace Game.Core;

/// <summary>
/// One deployment profile: which backend, which content variant, which city server in local tests.
/// Shipped assets are never changed: the installer binds a copy. Shipped assets leave <see cref="apiToken"/> empty;
/// the city server takes its token from its environment only.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ModeConfig
{
    public enum Mode
    {
        Staging = 0,
        Production = 1,
        LocalTest = 2,
        Development = 3,
        Custom = 4,
    }

    public enum AddressableType
    {
        Green = 0,
        Blue = 1,
        Test = 2,
    }

    // General Settings
    [JsonProperty("mode")] public Mode mode;
    [JsonProperty("modeName")] public string modeName = "";

    // Settings
    [JsonProperty("apiBaseUrl")] public string apiBaseUrl = "";
    [JsonProperty("serverIpAddress")] public string serverIpAddress = "";
    [JsonProperty("serverPort")] public ushort serverPort;
    [JsonProperty("proxyPort")] public ushort proxyPort;
    [JsonProperty("cityId")] public uint cityId;
    [JsonProperty("apiToken")] public string apiToken = "";
    [JsonProperty("growthBookURL")] public string growthBookURL = "";
    [JsonProperty("addressableType")] public AddressableType addressableType;

    /// <summary>The web site's address; its pages (the privacy policy) live under it.</summary>
    [JsonProperty("siteUrl")] public string siteUrl = "";

    /// <summary>The Mumble voice server used when remote configuration names none; empty in profiles without one.</summary>
    [JsonProperty("mumbleHost")] public string mumbleHost = "";

    public const string PrivacyPolicyPath = "/privacy-policy";

    /// <summary>The privacy-policy page, or empty while the profile names no site.</summary>
    public string PrivacyPolicyUrl => string.IsNullOrWhiteSpace(siteUrl) ? "" : siteUrl.Trim().TrimEnd('/') + PrivacyPolicyPath;

    public ModeConfig Copy() => (ModeConfig)MemberwiseClone();

    /// <summary>True when <see cref="apiToken"/> holds a token: not blank and not "false" in any letter case.</summary>
    public bool HasApiToken => !string.IsNullOrWhiteSpace(apiToken) && !apiToken.Trim().Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Never shows the token.</summary>
    public override string ToString() => $"ModeConfig({mode}, \"{modeName}\", {apiBaseUrl}, token {(HasApiToken ? "set" : "none")})";
}

public enum NetcodeColor
{
    Green = 0,
    Blue = 1,
}

/// <summary>The networking colour of the deployment.</summary>
public sealed class NetcodeConfig
{
    public NetcodeConfig(NetcodeColor color) => Color = color;

    public NetcodeColor Color { get; }
}
