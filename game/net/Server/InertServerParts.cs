using Platform.Net.Objects;

namespace Game.Net.Server;

/// <summary>
/// An owner-to-object table on the server's scene objects that nothing calls: who sees an avatar is decided by
/// VisibleNetworkObject. Kept inert, with no per-frame work; nothing may depend on it.
/// </summary>
public sealed class ObjectVisibilityManager : NetworkBehaviour
{
    private readonly Dictionary<ulong, NetworkObject> _objects = [];

    public void AddNetworkObject(NetworkObject networkObject) => _objects.TryAdd(networkObject.OwnerClientId, networkObject);

    public void Remove(NetworkObject networkObject) => _objects.Remove(networkObject.OwnerClientId);
}

/// <summary>
/// An early broker check still bound at start in the project container (as itself, initialisable and disposable):
/// it never opens a broker link and sends nothing; BrokerCommunicator publishes. Nothing may depend on it.
/// </summary>
public sealed class BrokerConnectionTest : Platform.Core.DI.IInitializable, IDisposable
{
    private IDisposable? _channel;
    private IDisposable? _connection;

    public void Initialize() { }

    public Task PublishEvent(string eventName, object message) => Task.CompletedTask;

    public void Dispose()
    {
        _channel?.Dispose();
        _connection?.Dispose();
        _channel = null;
        _connection = null;
    }
}
