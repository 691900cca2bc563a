namespace Game.UI;

/// <summary>
/// The remote variables as the UI's own readers (support link, loading tips, render scale) see them; the remote
/// configuration's manager provides it, so a view here never names the layer above.
/// </summary>
public interface IRemoteConfigReader
{
    bool Fetched { get; }

    /// <summary>Raised after every later replacement of the variables.</summary>
    event Action? OnRemoteConfigChanged;

    bool VariableExist(string key);

    string? GetStringData(string key);

    /// <summary>The variable's JSON parsed into a <typeparamref name="T"/>; a missing key or bad JSON throws.</summary>
    T GetJsonData<T>(string key);
}
