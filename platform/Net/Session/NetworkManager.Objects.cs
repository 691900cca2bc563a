using Platform.Net.Objects;

namespace Platform.Net.Session;

public sealed partial class NetworkManager
{
    /// <summary>The object side of this session, once made for the engine world.</summary>
    public NetworkSpawnManager? SpawnManager { get; internal set; }
}
