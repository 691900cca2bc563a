
namespace Game.Backend.RemoteConfig;

/// <summary>The result of an experiment lookup.</summary>
public sealed class ExperimentResult
{
    public ExperimentResult(bool isEnabled, string? group, string? payloadJson)
    {
        IsEnabled = isEnabled;
        Group = group;
        PayloadJson = payloadJson;
    }

    public bool IsEnabled { get; }

    /// <summary>The variant's name; absent when not enabled.</summary>
    public string? Group { get; }

    /// <summary>The payload as JSON; absent when there is none.</summary>
    public string? PayloadJson { get; }

    public static readonly ExperimentResult Disabled = new(false, null, null);
}

/// <summary>The experiments repository's provider.</summary>
public interface IExperimentProvider
{
    ReadOnlyReactiveProperty<bool> IsFlagsLoaded { get; }

    void Initialize();

    ExperimentResult GetExperiment(string experimentId);

    T GetExperiment<T>(string experimentId, T fallback);

    void TryDispose();
}
