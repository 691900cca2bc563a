using Game.Core;
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Shared;
using Game.Player;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Net.Variables;
using R3;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client;

/// <summary>
/// The client's entry point of one Trickster table: opens the board on an accepted join, republishes the bridge's
/// streams and values and the timer sheet's countdowns, and sends the player's requests.
/// </summary>
public class GameManager : Component
{
    public const string JoinResponseLine = "join Response: {0}";

    private Coordinator? coordinator;
    private SignalBus? signalBus;
    private LoggerCore? log;
    public UIManagerVM? vm;

    private readonly Subject<(ulong, KickReason)> onKickPlayer = new();
    private readonly Subject<PlayerData> onPlayerAdded = new();
    private readonly Subject<ulong> onPlayerRemoved = new();
    private readonly ReactiveProperty<uint> turnTime = new(GameConfig.TurnTimeSec);
    private readonly ReactiveProperty<uint> penaltyTime = new(GameConfig.PenaltyTimeSec);
    private readonly Subject<GameData> onGameData = new();
    private readonly CompositeDisposable lifetime = new();
    private IDisposable? sheetSubscription;
    private PlayerMatchData? followedSheet;
    private bool listening;
    private ScriptedCalls? script;
    public MatchInfo? matchInfo;

    public Observable<MatchStartedData> OnMatchStarted { get; private set; } = Observable.Empty<MatchStartedData>();
    public Observable<RoundStartedData> OnRoundStarted { get; private set; } = Observable.Empty<RoundStartedData>();
    public Observable<PenaltyCheckData> OnPenaltyCheck { get; private set; } = Observable.Empty<PenaltyCheckData>();
    public Observable<PenaltyByTimeOutData> OnPenaltyByTimeOut { get; private set; } = Observable.Empty<PenaltyByTimeOutData>();
    public Observable<NextRoundData> OnNextTurnByAction { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<NextRoundData> OnNextRoundByDeath { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<NextTurnData> OnNextTurn { get; private set; } = Observable.Empty<NextTurnData>();
    public Observable<GameEndData> OnGameEnd { get; private set; } = Observable.Empty<GameEndData>();
    public Observable<bool> OnDisconnect { get; private set; } = Observable.Empty<bool>();
    public Observable<bool> OnGameReset { get; private set; } = Observable.Empty<bool>();
    public ReadOnlyReactiveProperty<uint>? MatchTime { get; private set; }
    public ReadOnlyReactiveProperty<uint>? MatchmakeTime { get; private set; }

    [Inject]
    public void ConstructClient([InjectOptional] Coordinator? boardCoordinator, [InjectOptional] SignalBus? signals, [InjectOptional] LoggerCore? logger)
    {
        coordinator = boardCoordinator;
        signalBus = signals;
        log = logger;
    }

    private Bridge? bridge => GetComponent<Bridge>();

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>The local client's network id; 0 before it is connected.</summary>
    public ulong LocalClientId => script?.localId ?? bridge?.NetworkManager?.LocalClientId ?? 0;

    public Observable<KickReason> OnOwnerKick => onKickPlayer.Where(this, static (k, self) => k.Item1 == self.LocalClientId).Select(k => k.Item2);
    public Observable<(ulong, KickReason)> OnKickPlayer => onKickPlayer;
    public Observable<PlayerData> OnPlayerAdded => onPlayerAdded;
    public Observable<ulong> OnPlayerRemoved => onPlayerRemoved;
    public ReadOnlyReactiveProperty<uint> TurnTime => turnTime;
    public ReadOnlyReactiveProperty<uint> PenaltyTime => penaltyTime;
    public Observable<GameData> GameData => onGameData;
    public byte MaxPlayer => (byte)(matchInfo?.maxPlayers ?? PlayerRegistryLimit);

    private const int PlayerRegistryLimit = 4;

    protected override void Start()
    {
        base.Start();
        if (bridge is not { } b) return;
        b.OnJoinGameResponse.Subscribe(JoinResponded).AddTo(lifetime);
        b.OnKickPlayer.Subscribe(onKickPlayer.OnNext).AddTo(lifetime);
    }

    private void JoinResponded(JoinResponse response)
    {
        if (response == JoinResponse.Accepted)
        {
            if (script is null) SubscribeToMatch();
            // A new board replaces the last one: the old view model stops reacting to this table's calls.
            vm?.Dispose();
            vm = null;
            if (coordinator is not null) vm = coordinator.CreateBoard(this);
        }
        Log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, JoinResponseLine, response));
    }

    private void SubscribeToMatch()
    {
        var b = bridge!;
        // The list handler and the game data follow the table object once; each accepted join takes the match streams again.
        if (!listening)
        {
            listening = true;
            b.playersData.OnListChanged += PlayersChanged;
            onGameData.OnNext(b.gameData.Value);
            b.gameData.Subscribe((_, now) => onGameData.OnNext(now)).AddTo(lifetime);
        }
        OnMatchStarted = b.OnMatchStarted;
        OnRoundStarted = b.OnRoundStarted;
        OnPenaltyCheck = b.OnPenaltyCheck;
        OnPenaltyByTimeOut = b.OnPenaltyByTimeOut;
        OnNextTurnByAction = b.OnNextTurnByAction;
        OnNextRoundByDeath = b.OnNextRoundByDeath;
        OnNextTurn = b.OnNextTurn;
        OnGameEnd = b.OnGameEnd;
        OnGameReset = b.OnGameReset;
        OnDisconnect = b.OnDisconnect;
        MatchTime ??= b.matchTime.ToReadOnlyReactiveProperty();
        MatchmakeTime ??= b.matchmakeTime.ToReadOnlyReactiveProperty();
    }

    private void PlayersChanged(NetworkListEvent<PlayerData> change)
    {
        Log.Log($"client game players: {change.Type} , {change.Value}");
        if (change.Type == NetworkListEventType.Add) onPlayerAdded.OnNext(change.Value);
        else onPlayerRemoved.OnNext(change.Value.id);
    }

    /// <summary>The bridge's player list, in list order.</summary>
    public PlayerData[] GetAllPlayers() => script is { } s ? [.. s.players] : bridge?.playersData.GetEnumerable().ToArray() ?? [];

    /// <summary>
    /// Takes the table's calls from <paramref name="calls"/> in place of the bridge, and answers the join at once:
    /// screens and view models are driven by hand in one process, without a network.
    /// </summary>
    public void UseScript(ScriptedCalls calls)
    {
        script = calls;
        calls.kick.Subscribe(onKickPlayer.OnNext).AddTo(lifetime);
        calls.added.Subscribe(onPlayerAdded.OnNext).AddTo(lifetime);
        calls.removed.Subscribe(onPlayerRemoved.OnNext).AddTo(lifetime);
        calls.gameData.Subscribe(onGameData.OnNext).AddTo(lifetime);
        calls.turnTime.Subscribe(v => turnTime.Value = v).AddTo(lifetime);
        calls.penaltyTime.Subscribe(v => penaltyTime.Value = v).AddTo(lifetime);
        OnMatchStarted = calls.matchStarted;
        OnRoundStarted = calls.roundStarted;
        OnPenaltyCheck = calls.penaltyCheck;
        OnPenaltyByTimeOut = calls.penaltyByTimeOut;
        OnNextTurnByAction = calls.nextTurnByAction;
        OnNextRoundByDeath = calls.nextRoundByDeath;
        OnNextTurn = calls.nextTurn;
        OnGameEnd = calls.gameEnd;
        OnGameReset = calls.gameReset;
        OnDisconnect = calls.disconnect;
        MatchTime = calls.matchTime;
        MatchmakeTime = calls.matchmakeTime;
        calls.accept = () => JoinResponded(JoinResponse.Accepted);
    }

    public void SetMatchInfo(MatchInfo info) => matchInfo = info;

    /// <summary>The match's timer sheet became visible here: both countdowns follow it.</summary>
    public virtual void GameDataSpawned(PlayerMatchData data)
    {
        sheetSubscription?.Dispose();
        followedSheet = data;
        turnTime.Value = data.turnTime.Value;
        penaltyTime.Value = data.penaltyTime.Value;
        sheetSubscription = Disposable.Combine(
            data.turnTime.Subscribe((_, now) => turnTime.Value = now),
            data.penaltyTime.Subscribe((_, now) => penaltyTime.Value = now));
    }

    /// <summary>The match's timer sheet was hidden from here: the countdowns keep their last values.</summary>
    public virtual void GameDataDespawned(PlayerMatchData data)
    {
        if (!ReferenceEquals(followedSheet, data)) return;
        sheetSubscription?.Dispose();
        sheetSubscription = null;
        followedSheet = null;
    }

    public void Join()
    {
        if (script is { } s) s.Sent("join");
        else bridge?.JoinGameRpc();
    }

    public void DropCards(byte[] cardsIndexes)
    {
        if (script is { } s) s.Sent("drop " + string.Join(",", cardsIndexes));
        else bridge?.DropCardsRpc(cardsIndexes);
    }

    public void CheckBluff()
    {
        if (script is { } s) s.Sent("bluff");
        else bridge?.CheckBluffRpc();
    }

    public void ChooseChances(byte index)
    {
        if (script is { } s) s.Sent("wire " + index);
        else bridge?.ChoosePenaltyRpc(index);
    }

    /// <summary>Stands the local player up; sends the leave request only once a board was made for this table.</summary>
    public void Leave()
    {
        var local = World.FindObjectsOfType<PlayerBase>().FirstOrDefault(p => !p.IsDestroyed && p.IsOwner);
        if (local?.Place is Game.World.PlaceBase place) signalBus?.TryFire(new GameEvents.PlaceEvents.ExitPlace(place, local));
        if (vm is null) return;
        if (script is { } s) s.Sent("leave");
        else bridge?.LeaveGameRpc();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listening && bridge is { } b) b.playersData.OnListChanged -= PlayersChanged;
        sheetSubscription?.Dispose();
        lifetime.Dispose();
        vm?.Dispose();
    }
}

/// <summary>The calls of one table's server, played by hand, and the requests the client sent back.</summary>
public sealed class ScriptedCalls
{
    public ulong localId;
    public readonly List<PlayerData> players = [];
    public readonly Subject<(ulong, KickReason)> kick = new();
    public readonly Subject<PlayerData> added = new();
    public readonly Subject<ulong> removed = new();
    public readonly ReactiveProperty<GameData> gameData = new(default);
    public readonly ReactiveProperty<uint> turnTime = new(GameConfig.TurnTimeSec);
    public readonly ReactiveProperty<uint> penaltyTime = new(GameConfig.PenaltyTimeSec);
    public readonly ReactiveProperty<uint> matchTime = new(0);
    public readonly ReactiveProperty<uint> matchmakeTime = new(0);
    public readonly Subject<MatchStartedData> matchStarted = new();
    public readonly Subject<RoundStartedData> roundStarted = new();
    public readonly Subject<PenaltyCheckData> penaltyCheck = new();
    public readonly Subject<PenaltyByTimeOutData> penaltyByTimeOut = new();
    public readonly Subject<NextRoundData> nextTurnByAction = new();
    public readonly Subject<NextRoundData> nextRoundByDeath = new();
    public readonly Subject<NextTurnData> nextTurn = new();
    public readonly Subject<GameEndData> gameEnd = new();
    public readonly Subject<bool> disconnect = new();
    public readonly Subject<bool> gameReset = new();
    public readonly List<string> requests = [];
    internal Action? accept;

    /// <summary>The server accepts the join: the board opens.</summary>
    public void Accept() => accept?.Invoke();

    public void Add(PlayerData player)
    {
        players.Add(player);
        added.OnNext(player);
    }

    public void Remove(ulong id)
    {
        players.RemoveAll(p => p.id == id);
        removed.OnNext(id);
    }

    internal void Sent(string request) => requests.Add(request);
}

/// <summary>A button that asks the table's server game to take the player in.</summary>
public sealed class JoinHelper : Component
{
    public GameManager? gameManager;

    public void OnClick() => gameManager?.Join();
}
