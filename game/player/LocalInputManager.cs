using System.Globalization;
using Platform.Net.Objects;

namespace Game.Player;

/// <summary>
/// The owning client's input on its avatar. Here: the client side of the teleport request; the server's checked
/// move (behind its debug switch, clamped to the map) comes with the server's input handling.
/// </summary>
public class LocalInputManager : NetworkBehaviour
{
    private readonly Rpc<float, float> _teleport;

    public LocalInputManager()
    {
        _teleport = DefineRpc<float, float>("TeleportServerRpc", RpcKind.Server, (x, y, _) => OnTeleportRequested(x, y));
    }

    /// <summary>Server: a teleport request arrived (x, y); the move itself is the server input handling's.</summary>
    public event Action<float, float>? TeleportRequested;

    /// <summary>Asks the server to move this avatar to (x, y).</summary>
    public void TeleportServerRpc(float x, float y) => _teleport.Invoke(x, y);

    private void OnTeleportRequested(float x, float y)
    {
        Game.Core.Logger.Log(string.Format(CultureInfo.InvariantCulture, "[Netcode] Server RPC called, TeleportServerRpc [ {0}, {1}]", x, y));
        TeleportRequested?.Invoke(x, y);
    }
}
