using Game.Backend.RemoteConfig;

namespace Game.Telemetry.Behaviour;

/// <summary>The remote-configuration manager as the filter service sees it.</summary>
public sealed class OrmundRemoteConfigSource(OrmundManager manager) : IRemoteConfigSource
{
    public bool Fetched => manager.Fetched;

    public event Action? OnFetchCompleted
    {
        add => manager.OnFetchCompleted += value;
        remove => manager.OnFetchCompleted -= value;
    }

    public event Action? OnRemoteConfigChanged
    {
        add => manager.OnRemoteConfigChanged += value;
        remove => manager.OnRemoteConfigChanged -= value;
    }

    public T GetJsonData<T>(string key) => manager.GetJsonData<T>(key);
}
