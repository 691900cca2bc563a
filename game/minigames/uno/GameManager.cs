using Game.Minigames.Framework;
using Game.Minigames.UNO.Server;
using Game.Player;
using Platform.Content.Runtime;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Variables;
using GameType = Game.Player.PlayerGameState.GameType;
using GameData = Game.Minigames.UNO.Data.GameData;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.UNO;

/// <summary>
/// The UNO game at a seat table, on the table's own object. On the city server it hands the table's signals and the
/// players' calls to the rules and sends what they decide; on a client it mirrors the networked values for the match
/// finder and turns every server call into a step of the table screen (<see cref="GameManager"/>'s client half).
/// </summary>
public sealed partial class GameManager : SeatTableGame, IUnoChannel
{
    public const string Reason = "uno_game";
    public const string GAME_NAME = "اونو";
    public const string HudOrderId = "BoardGame";

    public readonly NetworkVariable<int> deckCardCount = new(0);
    public readonly NetworkVariable<int> currentTimeNetwork = new(0);
    public readonly NetworkVariable<bool> isGameStarted = new(false);
    public readonly NetworkVariable<int> currentPlayersInGameNetwork = new(0);

    private readonly Rpc<UnoCard?> cardPlayedServerRpc;
    private readonly Rpc getCardFromDeckServerRpc;
    private readonly Rpc nextTurnServerRpc;
    private readonly Rpc exitServerRpc;
    private readonly Rpc<RecordList<PlayerData>> addPlayerClientRpc;
    private readonly Rpc<PackedClientId> removeFromGameManagerClientRpc;
    private readonly Rpc<PackedClientId> onPlayerLeftClientRpc;
    private readonly Rpc<UnoCard?> startGameClientRpc;
    private readonly Rpc<RecordList<UnoCard>> dealInitialCardClientRpc;
    private readonly Rpc<PackedInt, bool> startNextTurnClientRpc;
    private readonly Rpc<UnoCard?, PackedClientId> sendCardClientRpc;
    private readonly Rpc<RecordList<UnoCard>> drawCardActionClientRpc;
    private readonly Rpc<bool, UnoCard?> getCardFromDeckClientRpc;
    private readonly Rpc kickUserClientRpc;
    private readonly Rpc<EndGameData> endGameClientRpc;

    private IPlayerRepository? playerRepository;
    private BuiltInResources? pack;
    private IUnoRandom? random;
    private TweenManager? tweens;
    private LoggerCore? log;
    private GameData? data;
    private Rules? rules;
    private MatchMaker.State state;
    private bool spawnedOnce;


    public GameManager()
    {
        cardPlayedServerRpc = DefineRpc<UnoCard?>("CardPlayedServerRPC", RpcKind.Server, (c, ctx) => Rules?.CardPlayed(ctx.SenderClientId, c), requireOwnership: false);
        getCardFromDeckServerRpc = DefineRpc("GetCardFromDeckServerRpc", RpcKind.Server, ctx => Rules?.GetCardFromDeckRequest(ctx.SenderClientId), requireOwnership: false);
        nextTurnServerRpc = DefineRpc("NextTurnServerRpc", RpcKind.Server, ctx => Rules?.NextTurnRequest(ctx.SenderClientId), requireOwnership: false);
        exitServerRpc = DefineRpc("ExitServerRpc", RpcKind.Server, ctx => Rules?.Exit(ctx.SenderClientId), requireOwnership: false);
        addPlayerClientRpc = DefineRpc<RecordList<PlayerData>>("AddPlayerClientRpc", RpcKind.Client, (l, _) => Seen("AddPlayerClientRpc", () => AddPlayers(l.items ?? [])));
        removeFromGameManagerClientRpc = DefineRpc<PackedClientId>("RemoveFromGameManagerClientRpc", RpcKind.Client, (id, _) => Seen("RemoveFromGameManagerClientRpc", () => RemovePlayer(id.Value)));
        onPlayerLeftClientRpc = DefineRpc<PackedClientId>("OnPlayerLeftClientRpc", RpcKind.Client, (id, _) => Seen("OnPlayerLeftClientRpc", () => PlayerLeft(id.Value)));
        startGameClientRpc = DefineRpc<UnoCard?>("StartGameClientRpc", RpcKind.Client, (c, _) => Seen("StartGameClientRpc", () => { if (c is not null) StartGameOnClient(c); }));
        dealInitialCardClientRpc = DefineRpc<RecordList<UnoCard>>("DealInitialCardClientRpc", RpcKind.Client, (l, _) => Seen("DealInitialCardClientRpc", () => client?.DealInitialCard(l.items ?? [])));
        startNextTurnClientRpc = DefineRpc<PackedInt, bool>("StartNextTurnClientRPC", RpcKind.Client, (i, r, _) => Seen("StartNextTurnClientRPC", () => StartTurnOnClient(i.Value, r)));
        sendCardClientRpc = DefineRpc<UnoCard?, PackedClientId>("SendCardClientRpc", RpcKind.Client, (c, id, _) => Seen("SendCardClientRpc", () => CardPlayedOnClient(c, id.Value)));
        drawCardActionClientRpc = DefineRpc<RecordList<UnoCard>>("DrawCardActionClientRpc", RpcKind.Client, (l, _) => Seen("DrawCardActionClientRpc", () => client?.DrawCardAction(l.items ?? [])));
        getCardFromDeckClientRpc = DefineRpc<bool, UnoCard?>("GetCardFromDeckClientRpc", RpcKind.Client, (u, c, _) => Seen("GetCardFromDeckClientRpc", () => client?.GetCardFromDeck(u, c)));
        kickUserClientRpc = DefineRpc("KickUserClientRpc", RpcKind.Client, _ => Seen("KickUserClientRpc", Kicked));
        endGameClientRpc = DefineRpc<EndGameData>("EndGameClientRpc", RpcKind.Client, (d, _) => Seen("EndGameClientRpc", () => EndGameOnClient(d)));
    }

    [Inject]
    public void ConstructUno([InjectOptional] IPlayerRepository? repository, [InjectOptional] MatchFinder? finder, [InjectOptional] BuiltInResources? resources,
        [InjectOptional] IUnoRandom? source, [InjectOptional] TweenManager? tweenManager, [InjectOptional] LoggerCore? logger)
    {
        playerRepository = repository;
        matchFinder = finder;
        pack = resources;
        random = source;
        tweens = tweenManager;
        log = logger;
    }

    /// <summary>The settings asset "UNO_GameData", loaded once.</summary>
    public GameData Data => data ??= GameData.Load(pack, log);

    public int TurnTime => Data.turnTime;

    private TweenManager Tweens => tweens ?? TransformTweens.ManagerOf(World);

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>Server: the table's rules, made on first use.</summary>
    public Rules? Rules
    {
        get
        {
            if (rules is not null || !IsServer) return rules;
            rules = new Rules(this, Data, random ?? new UnoRandom(), Tweens, Log) { State = state };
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
            if (rules is not null) rules.State = value;
        }
    }

    public override GameType GameType => GameType.Uno;

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        if (spawnedOnce) return;
        spawnedOnce = true;
        gameMaxTime.Value = Data.gameTime;
        deckCardCount.OnValueChanged += (_, now) => uiManager?.SetCardCount(now);
        waitingForMatchInfo = true;
        if (IsServer)
        {
            _ = Rules;
            return;
        }
        currentTimeNetwork.OnValueChanged += (_, now) => currentTime.Value = now;
        isGameStarted.OnValueChanged += (_, now) => isGamePlaying.Value = now;
        currentPlayersInGameNetwork.OnValueChanged += (_, now) => currentPlayers.Value = now;
        currentTime.Value = currentTimeNetwork.Value;
        isGamePlaying.Value = isGameStarted.Value;
        currentPlayers.Value = currentPlayersInGameNetwork.Value;
    }

    protected override void OnDisconnect(ulong clientId)
    {
        if (IsServer) Rules?.OnDisconnect(clientId);
    }

    protected override GameInformation GetGameInformation() =>
        new(GAME_NAME, Reason, GameType.Uno, NetworkObjectId.ToString(CultureInfo.InvariantCulture), true);

    protected override void StartMatch() => Rules?.StartGame();

    protected override void AddToGameManager(PlayerBase playerBase)
    {
        if (Rules is not { } r) return;
        if (playerRepository is null || !playerRepository.TryGetByNetworkObject(playerBase.NetworkObject, out var entry))
        {
            Log.LogError(new InvalidOperationException("UNO: player " + playerBase.NetworkObject + " not found"));
            return;
        }
        r.AddToGameManager(playerBase.OwnerClientId, entry.DisplayName?.Get().value ?? "", entry.Skin?.Get().value ?? "", entry.UserId?.Get().value ?? "");
    }

    protected override void RemoveFromGameManager(PlayerBase playerBase) => Rules?.RemoveFromGameManager(playerBase.OwnerClientId);

    protected override void ReleaseRules() => rules?.ResetGame();

    int IUnoChannel.DeckCardCount { set => deckCardCount.Value = value; }
    int IUnoChannel.CurrentTime { set => currentTimeNetwork.Value = value; }
    bool IUnoChannel.IsGameStarted { set => isGameStarted.Value = value; }
    int IUnoChannel.CurrentPlayers { set => currentPlayersInGameNetwork.Value = value; }
    void IUnoChannel.AddPlayer(IReadOnlyList<ulong> targets, PlayerData[] players) => addPlayerClientRpc.Invoke(new RecordList<PlayerData>(players), To(targets));
    void IUnoChannel.RemoveFromGameManager(IReadOnlyList<ulong> targets, ulong clientId) => removeFromGameManagerClientRpc.Invoke(new PackedClientId(clientId), To(targets));
    void IUnoChannel.OnPlayerLeft(IReadOnlyList<ulong> targets, ulong clientId) => onPlayerLeftClientRpc.Invoke(new PackedClientId(clientId), To(targets));
    void IUnoChannel.StartGame(IReadOnlyList<ulong> targets, UnoCard centerCard) => startGameClientRpc.Invoke(centerCard, To(targets));
    void IUnoChannel.DealInitialCard(ulong target, UnoCard[] cards) => dealInitialCardClientRpc.Invoke(new RecordList<UnoCard>(cards), To(target));
    void IUnoChannel.StartNextTurn(IReadOnlyList<ulong> targets, int index, bool reverse) => startNextTurnClientRpc.Invoke(new PackedInt(index), reverse, To(targets));
    void IUnoChannel.SendCard(IReadOnlyList<ulong> targets, UnoCard card, ulong senderId) => sendCardClientRpc.Invoke(card, new PackedClientId(senderId), To(targets));
    void IUnoChannel.DrawCardAction(ulong target, UnoCard[] cards) => drawCardActionClientRpc.Invoke(new RecordList<UnoCard>(cards), To(target));
    void IUnoChannel.GetCardFromDeck(IReadOnlyList<ulong> targets, bool canUse, UnoCard? card) => getCardFromDeckClientRpc.Invoke(canUse, card, To(targets));
    void IUnoChannel.KickUser(ulong target) => kickUserClientRpc.Invoke(To(target));
    void IUnoChannel.EndGame(IReadOnlyList<ulong> targets, EndGameData data) => endGameClientRpc.Invoke(data, To(targets));
    void ICallRefusals.Refuse(ulong sender, string call, string why) => NetworkManager?.RefuseCall(sender, call, why);
}
