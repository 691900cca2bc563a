using Game.Player;
using Platform.Net.Objects;

namespace Game.Minigames.Framework;

/// <summary>
/// A moderator's disconnect of another player. Nothing marks moderators, so the server's right test denies every
/// client: a request is reported as refused, naming both bound user ids, and goes no further.
/// </summary>
public class BanHandler : NetworkBehaviour
{
    private readonly Rpc<PackedClientId> disconnectTargetServerRpc;
    private readonly Rpc disconnectClientRpc;

    private IPlayerRepository? players;
    private LoggerCore log = Logger.Shared;

    public BanHandler()
    {
        disconnectTargetServerRpc = DefineRpc<PackedClientId>("DisconnectTargetServerRpc", RpcKind.Server,
            (t, c) => DisconnectTargetServer(t.Value, c.SenderClientId), requireOwnership: false);
        disconnectClientRpc = DefineRpc("DisconnectClientRpc", RpcKind.Client, _ => DisconnectClient());
    }

    [Inject]
    public void Construct([InjectOptional] IPlayerRepository? registry, [InjectOptional] LoggerCore? logger)
    {
        players = registry;
        if (logger is not null) log = logger;
    }

    public void DisconnectPlayer(ulong targetID) => disconnectTargetServerRpc.Invoke(new PackedClientId(targetID));

    /// <summary>Server: whether a client holds the moderator right. None does.</summary>
    protected virtual bool IsModerator(ulong clientId) => false;

    private void DisconnectTargetServer(ulong target, ulong sender)
    {
        if (!IsServer) return;
        if (IsModerator(sender))
        {
            disconnectClientRpc.Invoke(RpcTargets.Single(target));
            return;
        }
        if (NetworkManager?.ReportRefused(sender, "disconnect without the right") ?? false)
            log.Log($"[Ban] client {sender} ({UserIdOf(sender)}) may not disconnect client {target} ({UserIdOf(target)})");
    }

    private string UserIdOf(ulong clientId) =>
        players is not null && players.TryGetByNetworkId(clientId, out var p) && p.UserId?.Get().value is { Length: > 0 } id
            ? Platform.Core.Logging.PeerText.Escape(id) : "-";

    /// <summary>Client: leaves the city server and starts the loading sequence over from the start-up scene.</summary>
    private void DisconnectClient()
    {
        var network = NetworkManager;
        var scenes = World?.SceneManager;
        network?.Shutdown();
        if (scenes is { BuildScenes.Scenes.Count: > 0 }) scenes.LoadSceneAsync(0);
    }
}
