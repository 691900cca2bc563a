/*
 * Turns the analytics client's feature flags into experiment results. Initialize subscribes to the
 * client's loaded event and starts a reload; the event sets the loaded state. Lookups read the
 * flags held at that moment and, until some have loaded, also start a background reload, so an
 * early answer may differ from a later one. Dispose undoes both, and Initialize may then run
 * again.
 */
using Game.Backend.RemoteConfig;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;

namespace Game.Telemetry;

/// <summary>Experiments from the product-analytics feature flags: a text variant means enabled, in that group.</summary>
public sealed class AnalyticsExperimentsProvider : IExperimentProvider, IDisposable
{
    private readonly IProductAnalyticsClient _client;
    private readonly ReactiveProperty<bool> isFlagsLoaded = new(false);
    private bool isInitialized;
    /// <summary>
    /// Lets one reload run at a time; requests made meanwhile return at once.
    /// </summary>
    private bool isReloadingFlags;

    public AnalyticsExperimentsProvider(IProductAnalyticsClient client) => _client = client;

    public ReadOnlyReactiveProperty<bool> IsFlagsLoaded => isFlagsLoaded;

    public bool IsReloadingFlags => isReloadingFlags;

    public void Initialize()
    {
        if (isInitialized) return;
        // Subscribed before the reload starts, so its event cannot be missed.
        _client.FeatureFlagsLoaded += OnFlagsLoaded;
        isInitialized = true;
        _ = ReloadFlags();
    }

    private void OnFlagsLoaded() => isFlagsLoaded.Value = true;

    private async Task ReloadFlags()
    {
        if (isReloadingFlags || !_client.IsInitialized) return;
        isReloadingFlags = true;
        try { await _client.ReloadFeatureFlags(); }
        catch { /* a failed reload leaves the flags not loaded; the next lookup asks again */ }
        finally { isReloadingFlags = false; }
    }

    public ExperimentResult GetExperiment(string experimentId)
    {
        if (!isFlagsLoaded.Value) _ = ReloadFlags();
        var flag = _client.GetFeatureFlag(experimentId);
        // A missing flag, a boolean, a number or an empty text gives Disabled.
        if (flag?.Variant is not { } variant) return ExperimentResult.Disabled;
        string? payload = null;
        // A text payload is passed on unquoted, other kinds as JSON text, so the object {"n":1}
        // and a text holding {"n":1} give the same result.
        if (flag.Payload is { } p && p.Type != JTokenType.Null)
            payload = p.Type == JTokenType.String ? p.Value<string>() : p.ToString(Formatting.None);
        return new ExperimentResult(true, variant, payload);
    }

    public T GetExperiment<T>(string experimentId, T fallback)
    {
        try
        {
            var result = GetExperiment(experimentId);
            if (!result.IsEnabled || string.IsNullOrEmpty(result.PayloadJson)) return fallback;
            return JsonConvert.DeserializeObject<T>(result.PayloadJson, JsonConventions.CreateReaderSettings()) ?? fallback;
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return fallback;
        }
    }

    public void TryDispose() => Dispose();

    public void Dispose()
    {
        if (!isInitialized) return;
        _client.FeatureFlagsLoaded -= OnFlagsLoaded;
        isInitialized = false;
        isFlagsLoaded.Value = false;
    }
}
