using Game.Minigames.Framework;
using Game.Minigames.Ludo.Server;
using Game.Player;
using Platform.Content.Runtime;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Variables;
using GameData = Game.Minigames.Ludo.Data.GameData;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Ludo;

/// <summary>
/// The Ludo or Ruzez Erez game at a seat table, on the table's own object. On the city server it hands the table's
/// signals and the players' calls to the rules and sends what they decide; on a client it mirrors the networked values
/// for the match finder and turns every server call into a step of the table screen (the client half).
/// </summary>
public sealed partial class GameManager : SeatTableGame, ILudoChannel
{
    public const string Reason = "ludo_game";
    public const string GAME_NAME = "منچ";
    public const string HudOrderId = "BoardGame";

    /// <summary>The variant: a table setting.</summary>
    public GameType gameType = GameType.Ludo;

    public readonly NetworkVariable<int> currentPlayersNetwork = new(0);
    public readonly NetworkVariable<int> currentTimeNetwork = new(0);
    public readonly NetworkVariable<MatchMaker.State> gameStateNetwork = new(MatchMaker.State.Empty);

    private readonly Rpc clickOnDiceServerRpc;
    private readonly Rpc<PackedInt> clickOnOnPieceServerRpc;
    private readonly Rpc exitServerRpc;
    private readonly Rpc<RecordList<PlayerData>> playerJoinedClientRpc;
    private readonly Rpc<PackedClientId> playerLeftClientRpc;
    private readonly Rpc startMatchClientRpc;
    private readonly Rpc<PackedInt, PackedInt> startTurnClientRpc;
    private readonly Rpc skipTurnClientRpc;
    private readonly Rpc<PackedInt> diceResultClientRpc;
    private readonly Rpc<IntList> allowMoveClientRpc;
    private readonly Rpc<bool, DiceResultState> handleDiceResultClientRpc;
    private readonly Rpc invalidPieceSelectedClientRpc;
    private readonly Rpc<MoveArgs> moveToTargetClientRpc;
    private readonly Rpc<PackedClientId, IntList> pieceEnounterPiecesClientRpc;
    private readonly Rpc<RecordList<PlayerPoints>> syncPlayerPointsClientRpc;
    private readonly Rpc<GameEndData> endGameClientRpc;

    private IPlayerRepository? playerRepository;
    private BuiltInResources? pack;
    private DiceManagerFactory? diceManagerFactory;
    private TweenManager? tweens;
    private LoggerCore? log;
    private GameData? gameData;
    private Rules? rules;
    private MatchMaker.State state;
    private bool spawnedOnce;


    public GameManager()
    {
        clickOnDiceServerRpc = DefineRpc("ClickOnDiceServerRpc", RpcKind.Server, ctx => Rules?.ClickOnDice(ctx.SenderClientId), requireOwnership: false);
        clickOnOnPieceServerRpc = DefineRpc<PackedInt>("ClickOnOnPieceServerRpc", RpcKind.Server, (i, ctx) => Rules?.ClickOnPiece(ctx.SenderClientId, i.Value), requireOwnership: false);
        exitServerRpc = DefineRpc("ExitServerRpc", RpcKind.Server, ctx => Rules?.Exit(ctx.SenderClientId), requireOwnership: false);
        playerJoinedClientRpc = DefineRpc<RecordList<PlayerData>>("PlayerJoinedClientRpc", RpcKind.Client, (l, _) => Seen("PlayerJoinedClientRpc", () => PlayerJoinedOnClient(l.items ?? [])));
        playerLeftClientRpc = DefineRpc<PackedClientId>("PlayerLeftClientRpc", RpcKind.Client, (id, _) => Seen("PlayerLeftClientRpc", () => PlayerLeftOnClient(id.Value)));
        startMatchClientRpc = DefineRpc("StartMatchClientRpc", RpcKind.Client, _ => Seen("StartMatchClientRpc", StartMatchOnClient));
        startTurnClientRpc = DefineRpc<PackedInt, PackedInt>("StartTurnClientRpc", RpcKind.Client, (t, l, _) => Seen("StartTurnClientRpc", () => StartTurnOnClient(t.Value, l.Value)));
        skipTurnClientRpc = DefineRpc("SkipTurnClientRpc", RpcKind.Client, _ => Seen("SkipTurnClientRpc", SkipTurnOnClient));
        diceResultClientRpc = DefineRpc<PackedInt>("DiceResultClientRpc", RpcKind.Client, (d, _) => Seen("DiceResultClientRpc", () => DiceResultOnClient(d.Value)));
        allowMoveClientRpc = DefineRpc<IntList>("AllowMoveClientRpc", RpcKind.Client, (l, _) => Seen("AllowMoveClientRpc", () => AllowMoveOnClient(l.items ?? [])));
        handleDiceResultClientRpc = DefineRpc<bool, DiceResultState>("HandleDiceResultClientRpc", RpcKind.Client, (n, s, _) => Seen("HandleDiceResultClientRpc", () => HandleDiceResultOnClient(n, s)));
        invalidPieceSelectedClientRpc = DefineRpc("InvalidPieceSelectedClientRpc", RpcKind.Client, _ => Seen("InvalidPieceSelectedClientRpc", InvalidPieceOnClient));
        moveToTargetClientRpc = DefineRpc<MoveArgs>("MoveToTargetClientRpc", RpcKind.Client,
            (m, _) => Seen("MoveToTargetClientRpc", () => MoveToTargetOnClient(m.index, m.playerId, m.piecePosition)));
        pieceEnounterPiecesClientRpc = DefineRpc<PackedClientId, IntList>("PieceEnounterPiecesClientRpc", RpcKind.Client,
            (id, l, _) => Seen("PieceEnounterPiecesClientRpc", () => uiManager?.SetHitInfo(id.Value, l.items ?? [])));
        syncPlayerPointsClientRpc = DefineRpc<RecordList<PlayerPoints>>("SyncPlayerPointsClientRpc", RpcKind.Client, (l, _) => Seen("SyncPlayerPointsClientRpc", () => SyncPointsOnClient(l.items ?? [])));
        endGameClientRpc = DefineRpc<GameEndData>("EndGameClientRpc", RpcKind.Client, (d, _) => Seen("EndGameClientRpc", () => EndGameOnClient(d)));
    }

    [Inject]
    public void ConstructLudo([InjectOptional] IPlayerRepository? repository, [InjectOptional] MatchFinder? finder, [InjectOptional] BuiltInResources? resources,
        [InjectOptional] DiceManagerFactory? dice, [InjectOptional] TweenManager? tweenManager, [InjectOptional] LoggerCore? logger)
    {
        playerRepository = repository;
        matchFinder = finder;
        pack = resources;
        diceManagerFactory = dice;
        tweens = tweenManager;
        log = logger;
    }

    /// <summary>The rule data asset of the table's variant, loaded once.</summary>
    public GameData Data => gameData ??= GameData.Load(pack, GameData.KeyOf(gameType), log);

    private TweenManager Tweens => tweens ?? TransformTweens.ManagerOf(World);

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>Server: the table's rules, made on first use.</summary>
    public Rules? Rules
    {
        get
        {
            if (rules is not null || !IsServer) return rules;
            var factory = diceManagerFactory ?? new DiceManagerFactory();
            rules = new Rules(this, Data, factory.Create(gameType), factory.Random, Tweens, Log)
            {
                MinPlayers = MatchInfo?.minPlayers ?? 2,
                Name = gameType.ToString(),
            };
            matchEndedSubscription = rules.MatchEnded.Subscribe(e => signalBus.Fire(e));
            return rules;
        }
    }

    public override MatchMaker.State State
    {
        get => state;
        protected set
        {
            state = value;
            if (IsServer && rules is not null && rules.State != value) rules.State = value;
            else if (IsServer) WriteState(value);
        }
    }

    private void WriteState(MatchMaker.State value)
    {
        try { gameStateNetwork.Value = value; }
        catch (Exception e) { Log.LogError(e); }
    }

    /// <summary>Online players at the table.</summary>
    public int NumberOfPlayers => IsServer ? rules?.NumberOfPlayers ?? 0 : players.Count(p => p.IsOnline);

    public GameType GetGameType() => gameType;

    public override GameType GameType => gameType;

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        if (spawnedOnce) return;
        spawnedOnce = true;
        gameMaxTime.Value = Data.GameTime;
        waitingForMatchInfo = true;
        if (IsServer)
        {
            _ = Rules;
            return;
        }
        currentTimeNetwork.OnValueChanged += (_, now) => currentTime.Value = now;
        currentPlayersNetwork.OnValueChanged += (_, now) => currentPlayers.Value = now;
        gameStateNetwork.OnValueChanged += (_, now) => isGamePlaying.Value = now == MatchMaker.State.InGame;
        currentTime.Value = currentTimeNetwork.Value;
        currentPlayers.Value = currentPlayersNetwork.Value;
        isGamePlaying.Value = gameStateNetwork.Value == MatchMaker.State.InGame;
    }

    protected override void MatchInfoArrived(MatchInfo info)
    {
        if (rules is not null) rules.MinPlayers = info.minPlayers;
    }

    protected override void OnDisconnect(ulong clientId)
    {
        if (IsServer) Rules?.OnDisconnect(clientId);
    }

    protected override GameInformation GetGameInformation() =>
        new(GAME_NAME, Reason, gameType, NetworkObjectId.ToString(CultureInfo.InvariantCulture), true);

    protected override void StartMatch()
    {
        if (Rules is not { } r) return;
        if (MatchInfo is { } info) r.MinPlayers = info.minPlayers;
        r.StartMatch();
    }

    protected override void AddToGameManager(PlayerBase playerBase)
    {
        if (Rules is not { } r) return;
        if (playerRepository is null || !playerRepository.TryGetByNetworkObject(playerBase.NetworkObject, out var entry))
        {
            Log.LogError(new InvalidOperationException("Ludo: player " + playerBase.NetworkObject + " not found"));
            return;
        }
        r.PlayerJoined(playerBase.OwnerClientId, entry.DisplayName?.Get().value ?? "", entry.Skin?.Get().value ?? "", entry.UserId?.Get().value ?? "");
    }

    protected override void RemoveFromGameManager(PlayerBase playerBase) => Rules?.PlayerLeft(playerBase.OwnerClientId);

    protected override void ReleaseRules()
    {
        rules?.Dispose();
        StopLocalTimers();
    }

    int ILudoChannel.CurrentPlayers { set => currentPlayersNetwork.Value = value; }
    int ILudoChannel.CurrentTime { set => currentTimeNetwork.Value = value; }

    MatchMaker.State ILudoChannel.GameState
    {
        set
        {
            state = value;
            WriteState(value);
        }
    }

    void ILudoChannel.PlayerJoined(IReadOnlyList<ulong> targets, PlayerData[] players) => playerJoinedClientRpc.Invoke(new RecordList<PlayerData>(players), To(targets));
    void ILudoChannel.PlayerLeft(IReadOnlyList<ulong> targets, ulong id) => playerLeftClientRpc.Invoke(new PackedClientId(id), To(targets));
    void ILudoChannel.StartMatch() => startMatchClientRpc.Invoke(RpcTargets.All);
    void ILudoChannel.StartTurn(IReadOnlyList<ulong> targets, int turn, int remainingLife) => startTurnClientRpc.Invoke(new PackedInt(turn), new PackedInt(remainingLife), To(targets));
    void ILudoChannel.SkipTurn(IReadOnlyList<ulong> targets) => skipTurnClientRpc.Invoke(To(targets));
    void ILudoChannel.DiceResult(IReadOnlyList<ulong> targets, int dice) => diceResultClientRpc.Invoke(new PackedInt(dice), To(targets));
    void ILudoChannel.AllowMove(IReadOnlyList<ulong> targets, int[] validPieces) => allowMoveClientRpc.Invoke(new IntList(validPieces), To(targets));
    void ILudoChannel.HandleDiceResult(IReadOnlyList<ulong> targets, bool noLegalMove, DiceResultState state) => handleDiceResultClientRpc.Invoke(noLegalMove, state, To(targets));
    void ILudoChannel.InvalidPieceSelected(IReadOnlyList<ulong> targets) => invalidPieceSelectedClientRpc.Invoke(To(targets));
    void ILudoChannel.MoveToTarget(IReadOnlyList<ulong> targets, int index, ulong playerId, int piecePosition) =>
        moveToTargetClientRpc.Invoke(new MoveArgs { index = index, playerId = playerId, piecePosition = piecePosition }, To(targets));
    void ILudoChannel.PieceEncounterPieces(IReadOnlyList<ulong> targets, ulong interceptedPlayerId, int[] interceptedPieceIndexes) =>
        pieceEnounterPiecesClientRpc.Invoke(new PackedClientId(interceptedPlayerId), new IntList(interceptedPieceIndexes), To(targets));
    void ILudoChannel.SyncPlayerPoints(IReadOnlyList<ulong> targets, PlayerPoints[] points) => syncPlayerPointsClientRpc.Invoke(new RecordList<PlayerPoints>(points), To(targets));
    void ILudoChannel.EndGame(IReadOnlyList<ulong> targets, GameEndData data) => endGameClientRpc.Invoke(data, To(targets));
    void ICallRefusals.Refuse(ulong sender, string call, string why) => NetworkManager?.RefuseCall(sender, call, why);
}

/// <summary>A client id in the packed integer form.</summary>
public struct PackedClientId(ulong value) : Platform.Net.Serialization.INetworkSerializable
{
    public ulong Value = value;

    public void NetworkSerialize(Platform.Net.Serialization.BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);
}

/// <summary>The move call's three arguments in their order, each in the packed form.</summary>
public struct MoveArgs : Platform.Net.Serialization.INetworkSerializable
{
    public int index;
    public ulong playerId;
    public int piecePosition;

    public void NetworkSerialize(Platform.Net.Serialization.BufferSerializer serializer)
    {
        serializer.SerializeVarInt(ref index);
        serializer.SerializeVarUInt(ref playerId);
        serializer.SerializeVarInt(ref piecePosition);
    }
}
