
namespace Game.Telemetry;

/// <summary>
/// Telemetry settings. Keys and addresses are deployment settings and empty in the repository: with nothing set,
/// the analytics client is not set up and the trace exporter sends nothing. Both keys must be write-only ingestion keys.
/// </summary>
public sealed class TelemetryConfig
{
    /// <summary>Project key of the product-analytics service.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>The product-analytics host; events are posted to "{HostUrl}/batch", flags read from "{HostUrl}/flags".</summary>
    public string HostUrl { get; set; } = "";

    /// <summary>Where the trace exporter posts (an HTTPS address whose path is "/i/v1/traces").</summary>
    public string OtlpEndpoint { get; set; } = "";

    /// <summary>The trace collector's key; <see cref="ApiKey"/> when empty.</summary>
    public string OtlpApiKey { get; set; } = "";

    /// <summary>The collector's API-key header; when empty only "Authorization" carries the key.</summary>
    public string OtlpApiKeyHeader { get; set; } = "";

    public int FlushIntervalSeconds { get; set; } = 60;

    public int FlushThreshold { get; set; } = 5;

    /// <summary>A local JSON file of feature flags; used in place of the host's flags when set.</summary>
    public string FlagsFile { get; set; } = "";

    /// <summary>A JSON-lines file the recording sink appends every client call to; off when empty.</summary>
    public string RecordingFile { get; set; } = "";

    public string EffectiveOtlpKey => string.IsNullOrEmpty(OtlpApiKey) ? ApiKey : OtlpApiKey;

    /// <summary>The deployment's telemetry name, e.g. production_client.</summary>
    public static string GetEnvironmentTag(ModeConfig? modeConfig) => GetEnvironmentTag(modeConfig, GetMultiplayerType.IsClient());

    public static string GetEnvironmentTag(ModeConfig? modeConfig, bool isClient)
    {
        var baseName = modeConfig == null ? "unknown"
            : !string.IsNullOrEmpty(modeConfig.modeName) ? modeConfig.modeName.ToLowerInvariant()
            : modeConfig.mode.ToString().ToLowerInvariant();
        return baseName + "_" + (isClient ? "client" : "server");
    }

    /// <summary>Never shows the keys.</summary>
    public override string ToString() =>
        $"TelemetryConfig(host {(HostUrl.Length > 0 ? HostUrl : "none")}, otlp {(OtlpEndpoint.Length > 0 ? OtlpEndpoint : "none")})";
}
