using Game.Backend.RemoteConfig;

namespace Game.Net;

/// <summary>The remote-configuration values this subsystem reads; <see cref="OrmundRemoteValues"/> reads them from the manager.</summary>
public interface IRemoteValues
{
    bool Fetched { get; }
    bool VariableExist(string key);
    bool GetBoolData(string key);
    int GetIntData(string key);
    event Action? OnFetchCompleted;
    event Action? OnRemoteConfigChanged;
}

public sealed class OrmundRemoteValues(OrmundManager manager) : OrmundManagerAdapter(manager), IRemoteValues
{
    public bool VariableExist(string key) => Manager.VariableExist(key);
    public bool GetBoolData(string key) => Manager.GetBoolData(key);
    public int GetIntData(string key) => Manager.GetIntData(key);
}

/// <summary>An in-memory set of remote values (tests, and programs without a backend).</summary>
public sealed class FixedRemoteValues : IRemoteValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool Fetched { get; private set; } = true;

    public FixedRemoteValues Set(string key, object value)
    {
        _values[key] = value;
        return this;
    }

    /// <summary>Replaces values as a later fetch would, and tells the subscribers.</summary>
    public void Change(string key, object value)
    {
        _values[key] = value;
        OnRemoteConfigChanged?.Invoke();
    }

    public bool VariableExist(string key) => _values.ContainsKey(key);
    public bool GetBoolData(string key) => Convert.ToBoolean(_values[key], System.Globalization.CultureInfo.InvariantCulture);
    public int GetIntData(string key) => Convert.ToInt32(_values[key], System.Globalization.CultureInfo.InvariantCulture);

    public event Action? OnFetchCompleted;
    public event Action? OnRemoteConfigChanged;

    internal void RaiseFetched() => OnFetchCompleted?.Invoke();
}
