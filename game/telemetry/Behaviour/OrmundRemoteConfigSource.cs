using Game.Backend.RemoteConfig;

namespace Game.Telemetry.Behaviour;

/// <summary>The remote-configuration manager as the filter service sees it.</summary>
public sealed class OrmundRemoteConfigSource(OrmundManager manager) : OrmundManagerAdapter(manager), IRemoteConfigSource
{
    public T GetJsonData<T>(string key) => Manager.GetJsonData<T>(key);
}
