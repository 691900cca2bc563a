using Game.Core;
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Server;
using Game.Player;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Reactive;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;
using R3;

#pragma warning disable IDE1006 // the networked names

namespace Game.Minigames.Trickster.Shared;

/// <summary>
/// The table's one networked channel: its values, every call of the game, the client calls forwarded to the server's
/// rules and the server calls turned into client events. It holds no rules.
/// </summary>
public class Bridge : NetworkBehaviour, ITableChannel, ITableClientChannel<PlayerData, GameData, JoinResponse, KickReason>
{
    /// <summary>Most hand slots a drop may list; a longer list is refused before it is read.</summary>
    public const int MaxDropSlots = 16;

    public readonly NetworkList<PlayerData> playersData = new();
    public readonly NetworkVariable<SharedGameData> matchData = new(default);
    public readonly NetworkVariable<GameData> gameData = new(default);
    public readonly NetworkVariable<uint> matchTime = new(0);
    public readonly NetworkVariable<uint> matchmakeTime = new(0);

    /// <summary>
    /// The timer sheet's template, set in the scene: a reference loads it in both programs, so a client knows the
    /// template when the server shows it the sheet.
    /// </summary>
    public Template? playerMatchDataPrefab;

    private readonly Rpc joinGameRpc;
    private readonly Rpc<DropCardsRequest> dropCardsRpc;
    private readonly Rpc checkBluffRpc;
    private readonly Rpc<byte> choosePenaltyRpc;
    private readonly Rpc leaveGameRpc;
    private readonly Rpc<JoinResponse> joinGameResponseRpc;
    private readonly Rpc<PackedULong, KickReason> kickPlayerRpc;
    private readonly Rpc<MatchStartedData> matchStartedRpc;
    private readonly Rpc<RoundStartedData> roundStartedRpc;
    private readonly Rpc<PenaltyCheckData> penaltyCheckRpc;
    private readonly Rpc<PenaltyByTimeOutData> penaltyByTimeOutRpc;
    private readonly Rpc<NextRoundData> nextTurnBySurviveRpc;
    private readonly Rpc<NextRoundData> nextRoundByDeathRpc;
    private readonly Rpc<NextTurnData> nextTurnRpc;
    private readonly Rpc<GameEndData> gameEndRpc;
    private readonly Rpc gameResetSorryRpc;

    private readonly Subject<JoinResponse> onJoinGameResponse = new();
    private readonly Subject<(ulong, KickReason)> onKickPlayer = new();
    private readonly Subject<MatchStartedData> onMatchStarted = new();
    private readonly Subject<RoundStartedData> onRoundStarted = new();
    private readonly Subject<PenaltyCheckData> onPenaltyCheck = new();
    private readonly Subject<PenaltyByTimeOutData> onPenaltyByTimeOut = new();
    private readonly Subject<NextRoundData> onNextTurnByAction = new();
    private readonly Subject<NextRoundData> onNextRoundByDeath = new();
    private readonly Subject<NextTurnData> onNextTurn = new();
    private readonly Subject<GameEndData> onGameEnd = new();
    private readonly Subject<bool> onDisconnect = new();
    private readonly Subject<bool> onGameReset = new();

    private IPlayerRepository? playerRepository;
    private ITricksterRandom? random;
    private LoggerCore? log;
    private PlayerMatchData? sheet;
    private FrameLoopTimeProvider? clock;
    private Platform.Net.Session.NetworkManager? disconnectSource;
    private readonly Action<ulong> disconnected;

    public Bridge()
    {
        joinGameRpc = DefineRpc("JoinGameRpc", RpcKind.Server, c => JoinGame(c.SenderClientId), requireOwnership: false);
        dropCardsRpc = DefineRpc<DropCardsRequest>("DropCardsRpc", RpcKind.Server, (r, c) => DropCards(c.SenderClientId, r), requireOwnership: false);
        checkBluffRpc = DefineRpc("CheckBluffRpc", RpcKind.Server, c => serverGameManager?.CheckBluff(c.SenderClientId), requireOwnership: false);
        choosePenaltyRpc = DefineRpc<byte>("ChoosePenaltyRpc", RpcKind.Server, (i, c) => serverGameManager?.ChooseChances(c.SenderClientId, i), requireOwnership: false);
        leaveGameRpc = DefineRpc("LeaveGameRpc", RpcKind.Server, c => serverGameManager?.LeaveGame(c.SenderClientId), requireOwnership: false);
        joinGameResponseRpc = DefineRpc<JoinResponse>("JoinGameResponseRpc", RpcKind.Client, (r, _) => onJoinGameResponse.OnNext(r));
        kickPlayerRpc = DefineRpc<PackedULong, KickReason>("KickPlayerRpc", RpcKind.Client, (id, reason, _) => onKickPlayer.OnNext((id.Value, reason)));
        matchStartedRpc = DefineRpc<MatchStartedData>("MatchStartedRpc", RpcKind.Client, (d, _) => Arrived("match started: ", d, onMatchStarted));
        roundStartedRpc = DefineRpc<RoundStartedData>("RoundStartedRpc", RpcKind.Client, (d, _) => Arrived("round started: ", d, onRoundStarted));
        penaltyCheckRpc = DefineRpc<PenaltyCheckData>("PenaltyCheckRpc", RpcKind.Client, (d, _) => Arrived("penalty check: ", d, onPenaltyCheck));
        penaltyByTimeOutRpc = DefineRpc<PenaltyByTimeOutData>("PenaltyByTimeOutRpc", RpcKind.Client, (d, _) => Arrived("penalty by time out: ", d, onPenaltyByTimeOut));
        nextTurnBySurviveRpc = DefineRpc<NextRoundData>("NextTurnBySurviveRpc", RpcKind.Client, (d, _) => Arrived("next turn by survive: ", d, onNextTurnByAction));
        nextRoundByDeathRpc = DefineRpc<NextRoundData>("NextRoundByDeathRpc", RpcKind.Client, (d, _) => Arrived("next round by death: ", d, onNextRoundByDeath));
        nextTurnRpc = DefineRpc<NextTurnData>("NextTurnRpc", RpcKind.Client, (d, _) => Arrived("next turn: ", d, onNextTurn));
        gameEndRpc = DefineRpc<GameEndData>("GameEndRpc", RpcKind.Client, (d, _) => Arrived("game end: ", d, onGameEnd));
        gameResetSorryRpc = DefineRpc("GameResetSorryRpc", RpcKind.Client, _ =>
        {
            Log.Log("sry game reset");
            onGameReset.OnNext(true);
        });
        disconnected = _ => onDisconnect.OnNext(true);
    }

    [Inject]
    public void ConstructBridge([InjectOptional] IPlayerRepository? repository, [InjectOptional] ITricksterRandom? source, [InjectOptional] LoggerCore? logger)
    {
        playerRepository = repository;
        random = source;
        log = logger;
    }

    /// <summary>Server: the table's rules, made when the bridge spawns there.</summary>
    public GameManager? serverGameManager { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>
    /// Server: makes the rules once; the adapter may need them before this component spawned. Their clocks run on this
    /// world's frame loop in game time, so they follow the loop that steps the table.
    /// </summary>
    public GameManager EnsureServerGame()
    {
        if (serverGameManager is not null) return serverGameManager;
        clock ??= new FrameLoopTimeProvider(World.Loop, TimeKind.Scaled);
        return serverGameManager = new GameManager(this, playerRepository, random ?? new TricksterRandom(), clock, log);
    }

    public Observable<JoinResponse> OnJoinGameResponse => onJoinGameResponse;
    public Observable<(ulong, KickReason)> OnKickPlayer => onKickPlayer;
    public Observable<MatchStartedData> OnMatchStarted => onMatchStarted;
    public Observable<RoundStartedData> OnRoundStarted => onRoundStarted;
    public Observable<PenaltyCheckData> OnPenaltyCheck => onPenaltyCheck;
    public Observable<PenaltyByTimeOutData> OnPenaltyByTimeOut => onPenaltyByTimeOut;
    public Observable<NextRoundData> OnNextTurnByAction => onNextTurnByAction;
    public Observable<NextRoundData> OnNextRoundByDeath => onNextRoundByDeath;
    public Observable<NextTurnData> OnNextTurn => onNextTurn;
    public Observable<GameEndData> OnGameEnd => onGameEnd;
    public Observable<bool> OnDisconnect => onDisconnect;
    public Observable<bool> OnGameReset => onGameReset;

    NetworkList<PlayerData> ITableClientChannel<PlayerData, GameData, JoinResponse, KickReason>.TablePlayers => playersData;
    NetworkVariable<GameData> ITableClientChannel<PlayerData, GameData, JoinResponse, KickReason>.TableGameData => gameData;
    NetworkVariable<uint> ITableClientChannel<PlayerData, GameData, JoinResponse, KickReason>.TableMatchTime => matchTime;
    NetworkVariable<uint> ITableClientChannel<PlayerData, GameData, JoinResponse, KickReason>.TableMatchmakeTime => matchmakeTime;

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
        }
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
        serverGameManager?.Dispose();
        serverGameManager = null;
        clock?.Dispose();
        clock = null;
        if (disconnectSource is not null) disconnectSource.OnClientDisconnectCallback -= disconnected;
    }

    private void Arrived<T>(string prefix, T data, Subject<T> stream)
    {
        Log.Log(prefix + data);
        stream.OnNext(data);
    }

    // Client calls: the acting player is always the framework's sender.
    public void JoinGameRpc() => joinGameRpc.Invoke();
    public void DropCardsRpc(byte[]? slots) => dropCardsRpc.Invoke(new DropCardsRequest { slots = slots });
    public void CheckBluffRpc() => checkBluffRpc.Invoke();
    public void ChoosePenaltyRpc(byte index) => choosePenaltyRpc.Invoke(index);
    public void LeaveGameRpc() => leaveGameRpc.Invoke();

    private void JoinGame(ulong sender)
    {
        var table = GetComponent<BoardGamesMatchMaker>();
        if (table is null || !table.IsAdmitted(sender)) return;
        serverGameManager?.JoinGame(sender);
    }

    private void DropCards(ulong sender, DropCardsRequest request)
    {
        if (request.refused)
        {
            if (NetworkManager?.ReportRefused(sender, "trickster drop") == true)
                Log.Log($"[Trickster] refused a drop of client {sender}: the slot list is malformed");
            return;
        }
        if (request.slots is null) return;
        serverGameManager?.DropCards(sender, request.slots);
    }

    // The server half of the channel.
    GameData ITableServerChannel<GameData>.GameData { get => gameData.Value; set => gameData.Value = value; }
    uint ITableServerChannel<GameData>.MatchTime { set => matchTime.Value = value; }
    uint ITableServerChannel<GameData>.MatchmakeTime { set => matchmakeTime.Value = value; }
    SharedGameData ITableChannel.MatchData { set => matchData.Value = value; }
    IReadOnlyList<PlayerData> ITableChannel.Players => playersData.GetEnumerable().ToList();
    void ITableChannel.AddPlayer(PlayerData player) => playersData.Add(player);
    void ITableChannel.RemovePlayerAt(int index) => playersData.RemoveAt(index);
    void ITableChannel.SetPlayer(int index, PlayerData player) => playersData[index] = player;
    void ITableChannel.ClearPlayers() => playersData.Clear();

    void ITableChannel.EnsureSheet()
    {
        if (sheet is not null || playerMatchDataPrefab is null) return;
        sheet = playerMatchDataPrefab.InstantiateHidden<PlayerMatchData>(Transform);
    }

    void ITableChannel.ShowSheet(ulong clientId) => sheet?.GetComponent<NetworkObject>()?.NetworkShow(clientId);

    void ITableChannel.HideSheet(ulong clientId)
    {
        try { sheet?.GetComponent<NetworkObject>()?.NetworkHide(clientId); }
        catch (Exception e) { Log.LogError(e); }
    }

    void ITableChannel.WriteSheet(uint turnTime, uint penaltyTime)
    {
        if (sheet is null) return;
        if (turnTime != 0) sheet.turnTime.Value = turnTime;
        if (penaltyTime != 0) sheet.penaltyTime.Value = penaltyTime;
    }

    void ITableChannel.JoinGameResponse(ulong target, JoinResponse response) => joinGameResponseRpc.Invoke(response, RpcTargets.Single(target));
    void ITableChannel.KickPlayer(IReadOnlyList<ulong> targets, ulong clientId, KickReason reason) => kickPlayerRpc.Invoke(new PackedULong(clientId), reason, RpcTargets.List(targets));
    void ITableChannel.MatchStarted(IReadOnlyList<ulong> targets, MatchStartedData data) => matchStartedRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.RoundStarted(ulong target, RoundStartedData data) => roundStartedRpc.Invoke(data, RpcTargets.Single(target));
    void ITableChannel.PenaltyCheck(IReadOnlyList<ulong> targets, PenaltyCheckData data) => penaltyCheckRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.PenaltyByTimeOut(IReadOnlyList<ulong> targets, PenaltyByTimeOutData data) => penaltyByTimeOutRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.NextTurnBySurvive(ulong target, NextRoundData data) => nextTurnBySurviveRpc.Invoke(data, RpcTargets.Single(target));
    void ITableChannel.NextRoundByDeath(ulong target, NextRoundData data) => nextRoundByDeathRpc.Invoke(data, RpcTargets.Single(target));
    void ITableChannel.NextTurn(IReadOnlyList<ulong> targets, NextTurnData data) => nextTurnRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.GameEnd(IReadOnlyList<ulong> targets, GameEndData data) => gameEndRpc.Invoke(data, RpcTargets.List(targets));
}

/// <summary>A client id in the packed integer form.</summary>
public struct PackedULong(ulong value) : INetworkSerializable
{
    public ulong Value = value;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);
}

/// <summary>A drop: a flag byte, then (when set) the hand slots as an i32 count and one byte each.</summary>
public struct DropCardsRequest : INetworkSerializable
{
    public byte[]? slots;
    /// <summary>Read side: the list's count was hostile, so nothing of it was read.</summary>
    public bool refused;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        var present = slots is not null;
        serializer.SerializeValue(ref present);
        if (!present)
        {
            slots = null;
            return;
        }
        if (serializer.IsReader)
        {
            try
            {
                serializer.SerializeArray(ref slots, Bridge.MaxDropSlots);
            }
            catch (NetSerializationException)
            {
                slots = null;
                refused = true;
            }
            return;
        }
        serializer.SerializeArray(ref slots, Bridge.MaxDropSlots);
    }
}
