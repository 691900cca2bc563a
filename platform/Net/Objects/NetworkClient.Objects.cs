/*
 * Tracks a client's player object and owned objects, which NetworkSpawnManager updates at spawn,
 * despawn and ownership change.
 */
using Platform.Net.Objects;

namespace Platform.Net.Session;

public sealed partial class NetworkClient
{
    public NetworkObject? PlayerObject { get; internal set; }

    public List<NetworkObject> OwnedObjects { get; } = [];
}
