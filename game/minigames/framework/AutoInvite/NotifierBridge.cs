using Platform.Net.Objects;

namespace Game.Minigames.Framework;

/// <summary>
/// The city scene's bridge of the automatic invitations: the server's invitation to listed clients, and a client's
/// accept back to the server.
/// </summary>
public sealed class NotifierBridge : NetworkBehaviour
{
    /// <summary>The longest instance id a client takes from an invitation.</summary>
    public const int IdCap = 64;

    private readonly Rpc<byte, string?> notifyClientRpc;
    private readonly Rpc acceptInviteRpc;
    private readonly Subject<(GameType, string)> onReceiveInvite = new();
    private readonly Subject<ulong> onAcceptedInvite = new();
    private LoggerCore? log;

    public NotifierBridge()
    {
        notifyClientRpc = DefineRpc<byte, string?>("NotifyClientRpc", RpcKind.Client, (type, id, _) => NotifyClient(type, id));
        acceptInviteRpc = DefineRpc("AcceptInviteRpc", RpcKind.Server, ctx => onAcceptedInvite.OnNext(ctx.SenderClientId), requireOwnership: false);
    }

    [Platform.Core.DI.Inject]
    public void Construct([Platform.Core.DI.InjectOptional] LoggerCore? logger) => log = logger;

    private LoggerCore Log => log ?? Logger.Shared;

    public Observable<(GameType, string)> OnReceiveInvite => onReceiveInvite;

    public Observable<ulong> OnAcceptedInvite => onAcceptedInvite;

    /// <summary>Server: the invitation to exactly <paramref name="targetClientIds"/>; elsewhere nothing.</summary>
    public void SendRPC(List<ulong> targetClientIds, GameType gameType, string activityId)
    {
        if (!IsServer || targetClientIds.Count == 0) return;
        notifyClientRpc.Invoke((byte)gameType, activityId, RpcTargets.List(targetClientIds));
    }

    public void AcceptInvite() => AcceptInviteRpc();

    public void AcceptInviteRpc()
    {
        if (IsClient && !IsServer) acceptInviteRpc.Invoke();
    }

    private void NotifyClient(byte type, string? id)
    {
        // A malformed call is dropped: the server is trusted, but the bytes are not.
        if (!Enum.IsDefined((GameType)type) || id is null || id.Length > IdCap)
        {
            Log.Log($"[Client] Dropped a malformed invitation (game {type}, id length {id?.Length ?? -1})");
            return;
        }
        var gameType = (GameType)type;
        Log.Log($"[Client] Received notification for {gameType} with ID: {id}");
        onReceiveInvite.OnNext((gameType, id));
    }

    protected override void OnDestroy()
    {
        onReceiveInvite.Dispose();
        onAcceptedInvite.Dispose();
        base.OnDestroy();
    }
}
