/*
 * Connects one table's client to its source of events. The base class runs the join and the
 * lifetime, and GameManager adds this game's streams, countdowns and requests. The source is
 * either the network bridge or a ScriptedCalls object passed to UseScript, and the script field
 * decides which of the two a request or a player query goes to. An accepted join reaches
 * CreateBoard, which asks the Coordinator for the view model. Both countdown properties are
 * written by the followed timer sheet or by the script. Taking a source replaces the stream
 * properties, so listeners have to subscribe after that.
 */
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Shared;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client;

/// <summary>
/// The client's entry point of one Trickster table: opens the board on an accepted join, republishes the bridge's
/// streams and values and the timer sheet's countdowns, and sends the player's requests.
/// </summary>
public class GameManager() : TableClientManager<Bridge, UIManagerVM, PlayerData, GameData, JoinResponse, KickReason>(GameConfig.TurnTimeSec)
{
    /// <summary>
    /// Stays null where the container binds no coordinator; CreateBoard then returns null and no
    /// board opens.
    /// </summary>
    private Coordinator? coordinator;

    /// <summary>
    /// Starts at the configured penalty time, so a reader gets a sensible value before a sheet or
    /// script has written one.
    /// </summary>
    private readonly ReactiveProperty<uint> penaltyTime = new(GameConfig.PenaltyTimeSec);
    private IDisposable? sheetSubscription;
    private PlayerMatchData? followedSheet;
    /// <summary>
    /// Non-null switches the whole client to scripted mode: requests are recorded instead of sent.
    /// </summary>
    private ScriptedCalls? script;

    /// <summary>
    /// A subscription made while a property still holds its empty stream stays on that stream,
    /// because the property is later replaced and not forwarded.
    /// </summary>
    public Observable<MatchStartedData> OnMatchStarted { get; private set; } = Observable.Empty<MatchStartedData>();
    public Observable<RoundStartedData> OnRoundStarted { get; private set; } = Observable.Empty<RoundStartedData>();
    public Observable<PenaltyCheckData> OnPenaltyCheck { get; private set; } = Observable.Empty<PenaltyCheckData>();
    public Observable<PenaltyByTimeOutData> OnPenaltyByTimeOut { get; private set; } = Observable.Empty<PenaltyByTimeOutData>();
    public Observable<NextRoundData> OnNextTurnByAction { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<NextRoundData> OnNextRoundByDeath { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<NextTurnData> OnNextTurn { get; private set; } = Observable.Empty<NextTurnData>();
    public Observable<GameEndData> OnGameEnd { get; private set; } = Observable.Empty<GameEndData>();

    [Inject]
    public void ConstructClient([InjectOptional] Coordinator? boardCoordinator) => coordinator = boardCoordinator;

    /// <summary>The local client's network id; 0 before it is connected.</summary>
    public override ulong LocalClientId => script?.localId ?? base.LocalClientId;

    public ReadOnlyReactiveProperty<uint> PenaltyTime => penaltyTime;

    protected override int DefaultMaxPlayers => PlayerRegistryLimit;

    private const int PlayerRegistryLimit = 4;

    /// <summary>
    /// Turns false once a script is set, so that the bridge and the script do not both act as the
    /// source.
    /// </summary>
    protected override bool FollowsBridge => script is null;

    protected override bool IsAccepted(JoinResponse response) => response == JoinResponse.Accepted;

    protected override UIManagerVM? CreateBoard() => coordinator?.CreateBoard(this);

    /// <summary>
    /// Takes the bridge's own stream objects. UseScript assigns the same eight properties from the
    /// script, so a new stream has to be added in both places or it stays empty in one mode.
    /// </summary>
    protected override void TakeMatchStreams(Bridge b)
    {
        OnMatchStarted = b.OnMatchStarted;
        OnRoundStarted = b.OnRoundStarted;
        OnPenaltyCheck = b.OnPenaltyCheck;
        OnPenaltyByTimeOut = b.OnPenaltyByTimeOut;
        OnNextTurnByAction = b.OnNextTurnByAction;
        OnNextRoundByDeath = b.OnNextRoundByDeath;
        OnNextTurn = b.OnNextTurn;
        OnGameEnd = b.OnGameEnd;
    }

    /// <summary>The bridge's player list, in list order.</summary>
    public override PlayerData[] GetAllPlayers() => script is { } s ? [.. s.players] : base.GetAllPlayers();

    /// <summary>
    /// Takes the table's calls from <paramref name="calls"/> in place of the bridge, and answers the join at once:
    /// screens and view models are driven by hand in one process, without a network.
    /// </summary>
    public void UseScript(ScriptedCalls calls)
    {
        // Set before the subscriptions below: the reactive properties hand over their current
        // value on subscribing, and a listener reached that way already reads players and the
        // local id from the script.
        script = calls;
        // These calls are forwarded into the base class's own subjects and properties, so earlier
        // subscribers keep receiving; the lifetime ends the forwarding.
        calls.kick.Subscribe(onKickPlayer.OnNext).AddTo(lifetime);
        calls.added.Subscribe(onPlayerAdded.OnNext).AddTo(lifetime);
        calls.removed.Subscribe(onPlayerRemoved.OnNext).AddTo(lifetime);
        calls.gameData.Subscribe(onGameData.OnNext).AddTo(lifetime);
        calls.turnTime.Subscribe(v => turnTime.Value = v).AddTo(lifetime);
        calls.penaltyTime.Subscribe(v => penaltyTime.Value = v).AddTo(lifetime);
        // From here on streams are swapped, not forwarded, so only later subscribers hear the
        // script.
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
        // Only prepares the answer: the join is accepted when ScriptedCalls.Accept is called, and
        // before this assignment that call does nothing.
        calls.accept = () => JoinResponded(JoinResponse.Accepted);
    }

    /// <summary>The match's timer sheet became visible here: both countdowns follow it.</summary>
    public virtual void GameDataSpawned(PlayerMatchData data)
    {
        // Drops the earlier sheet first, so that two sheets never write the same countdowns.
        sheetSubscription?.Dispose();
        followedSheet = data;
        // Copies the present values, so the countdowns match the sheet without waiting for its
        // next change.
        turnTime.Value = data.turnTime.Value;
        penaltyTime.Value = data.penaltyTime.Value;
        sheetSubscription = Disposable.Combine(
            data.turnTime.Subscribe((_, now) => turnTime.Value = now),
            data.penaltyTime.Subscribe((_, now) => penaltyTime.Value = now));
    }

    /// <summary>The match's timer sheet was hidden from here: the countdowns keep their last values.</summary>
    public virtual void GameDataDespawned(PlayerMatchData data)
    {
        // A late hide of an older sheet is ignored: if A appears, then B, then A is hidden, the
        // countdowns go on following B.
        if (!ReferenceEquals(followedSheet, data)) return;
        sheetSubscription?.Dispose();
        sheetSubscription = null;
        followedSheet = null;
    }

    public override void Join()
    {
        if (script is { } s) s.Sent("join");
        else base.Join();
    }

    public void DropCards(byte[] cardsIndexes)
    {
        // Indexes 0 and 2 are recorded as "drop 0,2". Without a script and without a channel, the
        // request is silently dropped.
        if (script is { } s) s.Sent("drop " + string.Join(",", cardsIndexes));
        else Channel?.DropCardsRpc(cardsIndexes);
    }

    public void CheckBluff()
    {
        if (script is { } s) s.Sent("bluff");
        else Channel?.CheckBluffRpc();
    }

    public void ChooseChances(byte index)
    {
        // The index goes out unchecked here; index 1 is recorded as "wire 1".
        if (script is { } s) s.Sent("wire " + index);
        else Channel?.ChoosePenaltyRpc(index);
    }

    protected override void SendLeave()
    {
        if (script is { } s) s.Sent("leave");
        else base.SendLeave();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The sheet subscription is not part of the lifetime, so it needs its own disposal.
        sheetSubscription?.Dispose();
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
    /// <summary>
    /// Reactive properties replay their latest value to a new subscriber, while the subjects around
    /// them reach only those already subscribed.
    /// </summary>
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
    /// <summary>
    /// Filled by UseScript; null until then.
    /// </summary>
    internal Action? accept;

    /// <summary>The server accepts the join: the board opens.</summary>
    public void Accept() => accept?.Invoke();

    public void Add(PlayerData player)
    {
        // The list changes before the event, so a handler that calls GetAllPlayers already finds
        // the new player.
        players.Add(player);
        added.OnNext(player);
    }

    public void Remove(ulong id)
    {
        // Removes by id before the event; the event is raised even when no player had that id.
        players.RemoveAll(p => p.id == id);
        removed.OnNext(id);
    }

    /// <summary>
    /// Appends in call order, so requests reads as the sequence of what the client asked for.
    /// </summary>
    internal void Sent(string request) => requests.Add(request);
}

/// <summary>A button that asks the table's server game to take the player in.</summary>
public sealed class JoinHelper : Component
{
    public GameManager? gameManager;

    public void OnClick() => gameManager?.Join();
}
