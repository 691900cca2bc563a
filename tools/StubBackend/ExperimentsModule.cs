using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>
/// The feature flags the product-analytics host answers, as the stub keeps them: flag key → {"value", "payload"}.
/// Every client gets the same flags.
/// </summary>
public sealed class ExperimentsStore
{
    /// <summary>The experiment id of the spawn point, and the id non-production builds read.</summary>
    public const string SpawnPointKey = "spawn-point-experiment";
    public const string DevSuffix = "-dev";

    /// <summary>The park's spawn is the origin; a disc around it puts local players a few steps apart.</summary>
    public const float SpawnRadius = 3f;

    private readonly object _gate = new();
    private readonly Dictionary<string, JObject> _flags = new(StringComparer.Ordinal);

    public ExperimentsStore() => Set(SpawnPointKey, "disc", new JObject { ["centerX"] = 0f, ["centerY"] = 0f, ["radius"] = SpawnRadius });

    /// <summary>Sets a flag under its id and its non-production id; a null value removes both.</summary>
    public void Set(string key, string? variant, JToken? payload = null)
    {
        lock (_gate)
            foreach (var k in new[] { key, key + DevSuffix })
                if (variant is null) _flags.Remove(k);
                else _flags[k] = new JObject { ["value"] = variant, ["payload"] = payload?.DeepClone() };
    }

    public string AnswerJson()
    {
        lock (_gate)
        {
            var flags = new JObject();
            foreach (var (k, v) in _flags) flags[k] = v.DeepClone();
            return new JObject { ["flags"] = flags }.ToString(Newtonsoft.Json.Formatting.None);
        }
    }
}

/// <summary>
/// The product-analytics host of the local run under "analytics/": "POST analytics/flags" answers the stub's feature
/// flags (the experiments), "POST analytics/batch" takes event batches and keeps nothing but the request log.
/// </summary>
public sealed class ExperimentsModule : IStubModule
{
    public const string Prefix = "analytics";

    public void Register(StubServer stub)
    {
        stub.Map("POST", Prefix + "/flags", request => StubAnswer.Json(request.Server.Store<ExperimentsStore>().AnswerJson()));
        stub.Map("POST", Prefix + "/batch", _ => StubAnswer.Json("{\"status\":1}"));
    }
}
