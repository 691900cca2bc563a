using Game.Core.Net;
using Platform.Core.Reactive;
using Platform.Net.Objects;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Framework;

/// <summary>The bridge's networked player list, as the server rules of a bridged table write it.</summary>
public interface ITableSeatList<TPlayer>
{
    IReadOnlyList<TPlayer> Players { get; }
    void AddPlayer(TPlayer player);
    void RemovePlayerAt(int index);
    void SetPlayer(int index, TPlayer player);
    void ClearPlayers();
}

/// <summary>The seats, the score sheet's visibility and the join answer, as the server rules of a bridged table write them.</summary>
public interface ITableSeats<TPlayer, TJoin> : ITableSeatList<TPlayer>
{
    void ShowSheet(ulong clientId);
    void HideSheet(ulong clientId);
    void JoinGameResponse(ulong target, TJoin response);
}

/// <summary>
/// The seat-table half of a game's networked channel: the player list, the table's phase and its two clocks, the join
/// and leave calls (a join only from a player the table admitted), the join answer, the reset notice, the client's
/// disconnect, the sheet's visibility, the rules' clock and their lifetime. The game keeps its other networked values
/// and its own calls; the calls' ids stay the game's, as they name the bridge's type.
/// </summary>
public abstract class TableBridge<TServerGame, TPlayer, TGameData, TJoin, TKick> : NetworkBehaviour,
    ITableClientChannel<TPlayer, TGameData, TJoin, TKick>, ITableServerChannel<TGameData>, ITableSeats<TPlayer, TJoin>, ITableBridge<TServerGame, TGameData>
    where TServerGame : class, ITableServerGame, IDisposable
    where TPlayer : IEquatable<TPlayer>
{
    public readonly NetworkList<TPlayer> playersData = new();
    public readonly NetworkVariable<TGameData> gameData = new(default!);
    public readonly NetworkVariable<uint> matchTime = new(0);
    public readonly NetworkVariable<uint> matchmakeTime = new(0);

    private readonly Rpc joinGameRpc;
    private readonly Rpc leaveGameRpc;
    private readonly Rpc<TJoin> joinGameResponseRpc;
    private readonly Rpc gameResetSorryRpc;

    protected readonly Subject<TJoin> onJoinGameResponse = new();
    protected readonly Subject<(ulong, TKick)> onKickPlayer = new();
    protected readonly Subject<bool> onDisconnect = new();
    protected readonly Subject<bool> onGameReset = new();

    private FrameLoopTimeProvider? clock;
    private Platform.Net.Session.NetworkManager? disconnectSource;
    private readonly Action<ulong> disconnected;

    protected TableBridge()
    {
        joinGameRpc = DefineRpc("JoinGameRpc", RpcKind.Server, c => JoinGame(c.SenderClientId), requireOwnership: false);
        leaveGameRpc = DefineRpc("LeaveGameRpc", RpcKind.Server, c => serverGameManager?.LeaveRequest(c.SenderClientId), requireOwnership: false);
        joinGameResponseRpc = DefineRpc<TJoin>("JoinGameResponseRpc", RpcKind.Client, (r, _) => onJoinGameResponse.OnNext(r));
        gameResetSorryRpc = DefineRpc("GameResetSorryRpc", RpcKind.Client, _ =>
        {
            Log.Log("sry game reset");
            onGameReset.OnNext(true);
        });
        disconnected = _ => onDisconnect.OnNext(true);
    }

    /// <summary>Server: the table's rules, made when the bridge spawns there.</summary>
    public TServerGame? serverGameManager { get; protected set; }

    protected abstract LoggerCore Log { get; }

    /// <summary>Server: makes the rules once; the adapter may need them before this component spawned.</summary>
    public abstract TServerGame EnsureServerGame();

    /// <summary>The rules' clock: this world's frame loop in game time, so it follows the loop that steps the table.</summary>
    protected FrameLoopTimeProvider GameClock => clock ??= new FrameLoopTimeProvider(World.Loop, TimeKind.Scaled);

    public Observable<TJoin> OnJoinGameResponse => onJoinGameResponse;
    public Observable<(ulong, TKick)> OnKickPlayer => onKickPlayer;
    public Observable<bool> OnDisconnect => onDisconnect;
    public Observable<bool> OnGameReset => onGameReset;

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        if (IsServer)
        {
            EnsureServerGame();
            return;
        }
        if (NetworkManager is { } network)
        {
            network.OnClientDisconnectCallback += disconnected;
            disconnectSource = network;
            ClientSpawned(network);
        }
    }

    /// <summary>A client's spawn, after it follows the disconnect.</summary>
    protected virtual void ClientSpawned(Platform.Net.Session.NetworkManager network)
    {
    }

    public override void OnNetworkDespawn()
    {
        base.OnNetworkDespawn();
        if (disconnectSource is not null) disconnectSource.OnClientDisconnectCallback -= disconnected;
        disconnectSource = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (serverGameManager is { } game) ReleaseServerGame(game);
        serverGameManager = null;
        clock?.Dispose();
        clock = null;
        if (disconnectSource is not null) disconnectSource.OnClientDisconnectCallback -= disconnected;
    }

    protected virtual void ReleaseServerGame(TServerGame game) => game.Dispose();

    protected void Arrived<T>(string prefix, T data, Subject<T> stream)
    {
        Log.Log(prefix + data);
        stream.OnNext(data);
    }

    // Client calls: the acting player is always the framework's sender.
    public void JoinGameRpc() => joinGameRpc.Invoke();
    public void LeaveGameRpc() => leaveGameRpc.Invoke();

    private void JoinGame(ulong sender)
    {
        var table = GetComponent<BoardGamesMatchMaker>();
        if (table is null || !table.IsAdmitted(sender))
        {
            Refuse(sender, "table join", "not admitted at the table");
            return;
        }
        serverGameManager?.JoinGame(sender);
    }

    /// <summary>Server: a client's call refused by the rules, counted by the session and said at debug level.</summary>
    public void Refuse(ulong sender, string call, string why) => NetworkManager?.RefuseCall(sender, call, why);

    public void JoinGameResponse(ulong target, TJoin response) => joinGameResponseRpc.Invoke(response, RpcTargets.Single(target));

    NetworkList<TPlayer> ITableClientChannel<TPlayer, TGameData, TJoin, TKick>.TablePlayers => playersData;
    public NetworkVariable<TGameData> TableGameData => gameData;
    public NetworkVariable<uint> TableMatchTime => matchTime;
    NetworkVariable<uint> ITableClientChannel<TPlayer, TGameData, TJoin, TKick>.TableMatchmakeTime => matchmakeTime;

    // The server half of the channel.
    TGameData ITableServerChannel<TGameData>.GameData { get => gameData.Value; set => gameData.Value = value; }
    uint ITableServerChannel<TGameData>.MatchTime { set => matchTime.Value = value; }
    uint ITableServerChannel<TGameData>.MatchmakeTime { set => matchmakeTime.Value = value; }
    public IReadOnlyList<TPlayer> Players => playersData.GetEnumerable().ToList();
    public void AddPlayer(TPlayer player) => playersData.Add(player);
    public void RemovePlayerAt(int index) => playersData.RemoveAt(index);
    public void SetPlayer(int index, TPlayer player) => playersData[index] = player;
    public void ClearPlayers() => playersData.Clear();

    /// <summary>Server: the match's sheet, a networked child shown only to the match's players; null while there is none.</summary>
    protected abstract Component? Sheet { get; }

    public void ShowSheet(ulong clientId) => Sheet?.GetComponent<NetworkObject>()?.NetworkShow(clientId);

    public void HideSheet(ulong clientId)
    {
        try { Sheet?.GetComponent<NetworkObject>()?.NetworkHide(clientId); }
        catch (Exception e) { Log.LogError(e); }
    }
}
