using Game.Core;
using Game.Telemetry;

namespace Game.Loading;

/// <summary>An asynchronous scene load or unload whose progress is read once per frame.</summary>
public interface ISceneProgress
{
    /// <summary>0 to 1.</summary>
    float Progress { get; }

    bool IsDone { get; }

    /// <summary>Set when the operation failed.</summary>
    Exception? Error { get; }
}

/// <summary>What the loading sequence and the start-up need of the engine's scenes and memory.</summary>
public interface ILoadingScenes
{
    /// <summary>Name of the active scene.</summary>
    string ActiveSceneName { get; }

    ISceneProgress LoadAdditive(string name);

    /// <summary>Loads <paramref name="name"/> replacing every loaded scene.</summary>
    ISceneProgress LoadSingle(string name);

    ISceneProgress Unload(string name);

    void SetActive(string name);

    /// <summary>Unloads engine assets nothing references any more.</summary>
    Task UnloadUnusedAssetsAsync();
}

/// <summary>
/// The networked-object session as the reload sees it: whether one exists, and an immediate shutdown. The network
/// layer's session manager is adapted to this.
/// </summary>
public interface INetworkSession
{
    bool Exists { get; }

    void Shutdown(bool discardMessageQueue);
}

/// <summary>No networking in this program (or not yet): never exists.</summary>
public sealed class NoNetworkSession : INetworkSession
{
    public bool Exists => false;

    public void Shutdown(bool discardMessageQueue) { }
}

/// <summary>The loading run's trace: one tracker per run, a span per step. Never throws.</summary>
public class LoadingTrackerHelper
{
    private readonly OTelTracker.Factory? _factory;
    private Tracing.ITracker? _tracker;

    [Platform.Core.DI.Inject]
    public LoadingTrackerHelper([Platform.Core.DI.InjectOptional] OTelTracker.Factory? factory = null) => _factory = factory;

    /// <summary>For tests that supply their own tracker source.</summary>
    public Func<Tracing.TrackerData, Tracing.ITracker>? CreateTracker { get; init; }

    public Tracing.ITracker? Current => _tracker;

    public void StartTracker()
    {
        try
        {
            if (_tracker != null) return;
            var data = new Tracing.TrackerData("init", "loading", "loading");
            _tracker = CreateTracker != null ? CreateTracker(data)
                : _factory?.Create(data) ?? throw new InvalidOperationException("no tracker factory");
            Platform.Core.Async.AsyncExtensions.Forget(_tracker.Start());
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    public void StartTrackerSpan(LoadingStep step)
    {
        try
        {
            var name = step.ToString();
            Held().StartSpan(name, name.ToLowerInvariant(), "");
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    public void EndTrackerSpan(LoadingStep step, SpanStatus status)
    {
        try { Held().EndSpan(step.ToString(), status); }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    public void EndTracker()
    {
        try
        {
            var t = _tracker;
            _tracker = null;
            (t as IDisposable)?.Dispose();
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    private Tracing.ITracker Held() => _tracker ?? throw new InvalidOperationException("no loading tracker is held");
}
