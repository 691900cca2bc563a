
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

/// <summary>What the loading run reports of itself: one trace per run, a span per step. Never throws.</summary>
public interface ILoadingTracker
{
    void StartTracker();

    void StartTrackerSpan(LoadingStep step);

    /// <summary>Ends the step's span; <paramref name="succeeded"/> false marks it an internal error.</summary>
    void EndTrackerSpan(LoadingStep step, bool succeeded);

    void EndTracker();
}
