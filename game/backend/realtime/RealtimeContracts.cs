using Platform.Core.Device;

namespace Game.Backend.Realtime;

/// <summary>
/// What the socket reads of the remote configuration (the remote-configuration manager implements it). Without
/// one the socket uses its built-in address.
/// </summary>
public interface IRemoteConfigValues
{
    bool VariableExist(string key);

    string GetStringData(string key);
}

/// <summary>Whether the remote configuration has arrived, so the socket's first attempt uses its address.</summary>
public interface IRemoteConfigFetchState
{
    bool Fetched { get; }

    /// <summary>Raised after the first successful fetch.</summary>
    event Action? OnFetchCompleted;
}

/// <summary>The remote-configuration manager's retrying fetch, started when the backend pushes a change.</summary>
public interface IRemoteConfigRefresh
{
    void RemoteConfigChange();
}

/// <summary>The product-analytics sink of the socket's telemetry (the behavioural-data service implements it).</summary>
public interface IBehaviouralEvents
{
    /// <summary>Queues one event; the service applies its filter and metadata.</summary>
    void TriggerEvent(string eventName, Dictionary<string, object> eventParams);

    /// <summary>Asks the service to send its queued events now.</summary>
    void FlushQueue();
}

/// <summary>The device's "network available" answer; tests switch it off.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }

    /// <summary>Names the query in log lines and disconnect reasons.</summary>
    string QueryName { get; }
}

/// <summary>Reads the operating system's network availability through <see cref="DeviceInfo"/>.</summary>
public sealed class DeviceNetworkReachability(DeviceInfo device) : INetworkReachability
{
    public bool IsReachable => device.InternetReachability != NetworkReachability.NotReachable;

    public string QueryName => "DeviceInfo.InternetReachability";
}

/// <summary>Used when nothing reports the network: always reachable.</summary>
public sealed class AssumedNetworkReachability : INetworkReachability
{
    public static readonly AssumedNetworkReachability Instance = new();

    public bool IsReachable => true;

    public string QueryName => "assumed";
}
