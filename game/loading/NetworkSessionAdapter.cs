using Platform.Net.Session;

namespace Game.Loading;

/// <summary>The program's networked-object session manager, as the reload sees it.</summary>
public sealed class NetworkManagerSession : INetworkSession
{
    public bool Exists => NetworkManager.Singleton != null;

    public void Shutdown(bool discardMessageQueue) => NetworkManager.Singleton?.Shutdown(discardMessageQueue);
}
