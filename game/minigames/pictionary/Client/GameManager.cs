using Game.Core;
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using Game.Player;
using Game.Social.Reports;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Net.Variables;
using R3;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Client;

/// <summary>
/// The client's entry point of one Pictionary table: opens the board on an accepted join, republishes the bridge's
/// streams and values, mirrors the score sheet as turn time, round and score lines, and sends the player's requests.
/// </summary>
public class GameManager : Component
{
    public const string JoinResponseLine = "join Response: {0}";
    public const string GameDataLine = "client game data: {0}";
    public const string PlayersLine = "client game players: {0} , {1}";
    public const string KickLine = "player kicked {0} - reason: {1}";
    public const string ScoreLinesLine = "data list changed {0} , {1}";
    public const string RoundLine = "round changed {0} -> {1}";

    /// <summary>What the turn time reads once the sheet is gone (not the turn's full length).</summary>
    public const uint TurnTimeAfterSheet = 40;

    private Coordinator? coordinator;
    private SignalBus? signalBus;
    private LoggerCore? log;
    public UIManagerVM? vm;

    private readonly Subject<(ulong, KickReason)> onKickPlayer = new();
    private readonly Subject<PlayerData> onPlayerAdded = new();
    private readonly Subject<ulong> onPlayerRemoved = new();
    private readonly ReactiveProperty<uint> turnTime = new(GameConfig.TurnTimeSec);
    private readonly ReactiveProperty<int> round = new(1);
    private readonly Subject<GameData> onGameData = new();
    private readonly Subject<IEnumerable<PlayerMatchData.Data>> onScoreChanged = new();
    private readonly CompositeDisposable lifetime = new();
    private IDisposable? sheetSubscription;
    private Action<NetworkListEvent<PlayerMatchData.Data>>? sheetLinesHandler;
    private PlayerMatchData.Data[] lastLines = [];
    private bool listening;
    public MatchInfo? matchInfo;
    public PlayerMatchData? playerMatchData;

    public Observable<MatchStartedData> OnMatchStarted { get; private set; } = Observable.Empty<MatchStartedData>();
    public Observable<RoundStartedData> OnRoundStarted { get; private set; } = Observable.Empty<RoundStartedData>();
    public Observable<NextRoundData> OnNextTurnByAction { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<NextRoundData> OnNextRoundByDeath { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<GameEndData> OnGameEnd { get; private set; } = Observable.Empty<GameEndData>();
    public Observable<DrawCommandData> OnDraw { get; private set; } = Observable.Empty<DrawCommandData>();
    public Observable<bool> OnClearBoard { get; private set; } = Observable.Empty<bool>();
    public Observable<bool> onDisconnect { get; private set; } = Observable.Empty<bool>();
    public Observable<bool> OnGameReset { get; private set; } = Observable.Empty<bool>();
    public Observable<CorrectGuessData> OnCorrectGuess { get; private set; } = Observable.Empty<CorrectGuessData>();
    public Observable<bool> OnSomeoneCorrectGuess { get; private set; } = Observable.Empty<bool>();
    public Observable<int> OnPenalty { get; private set; } = Observable.Empty<int>();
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
    public ulong LocalClientId => bridge?.NetworkManager?.LocalClientId ?? 0;

    public Observable<KickReason> OnOwnerKick => onKickPlayer.Where(this, static (k, self) => k.Item1 == self.LocalClientId).Select(k => k.Item2);
    public Observable<(ulong, KickReason)> OnKickPlayer => onKickPlayer;
    public Observable<PlayerData> OnPlayerAdded => onPlayerAdded;
    public Observable<ulong> OnPlayerRemoved => onPlayerRemoved;
    public Observable<bool> OnDisconnect => onDisconnect;
    public ReadOnlyReactiveProperty<uint> TurnTime => turnTime;
    public ReadOnlyReactiveProperty<int> CurrentRound => round;
    public Observable<GameData> GameData => onGameData;
    public Observable<IEnumerable<PlayerMatchData.Data>> OnScoreChanged => onScoreChanged;
    public byte MaxPlayer => (byte)(matchInfo?.maxPlayers ?? 0);

    protected override void Start()
    {
        base.Start();
        if (bridge is not { } b) return;
        b.OnJoinGameResponse.Subscribe(JoinResponded).AddTo(lifetime);
        b.OnKickPlayer.Subscribe(k => OnPlayerKick(k.Item1, k.Item2)).AddTo(lifetime);
    }

    private void JoinResponded(JoinResponse response)
    {
        if (response == JoinResponse.Accepted)
        {
            Subscribe();
            if (coordinator is not null) vm = coordinator.CreateBoard(this);
        }
        Log.Log(Text.Format(JoinResponseLine, response));
    }

    private void Subscribe()
    {
        var b = bridge!;
        // The list handler and the game data follow the table object once; each accepted join takes the match streams again.
        if (!listening)
        {
            listening = true;
            b.playersData.OnListChanged += PlayersChanged;
            // The spawned value can arrive again as a change of the same value: one line per value.
            b.gameData.ToReadOnlyReactiveProperty().DistinctUntilChanged().Subscribe(GameDataChanged).AddTo(lifetime);
        }
        OnMatchStarted = b.OnMatchStarted;
        OnRoundStarted = b.OnRoundStarted;
        OnNextTurnByAction = b.OnNextTurnByAction;
        OnNextRoundByDeath = b.OnNextRoundByDeath;
        OnGameEnd = b.OnGameEnd;
        OnDraw = b.OnDraw;
        OnClearBoard = b.OnClearBoard;
        onDisconnect = b.OnDisconnect;
        OnGameReset = b.OnGameReset;
        OnCorrectGuess = b.OnCorrectGuess;
        OnSomeoneCorrectGuess = b.OnSomeoneCorrectGuess;
        OnPenalty = b.OnPenalty;
        MatchTime ??= b.matchTime.ToReadOnlyReactiveProperty();
        MatchmakeTime ??= b.matchmakeTime.ToReadOnlyReactiveProperty();
    }

    private void GameDataChanged(GameData data)
    {
        Log.Log(Text.Format(GameDataLine, data));
        onGameData.OnNext(data);
    }

    private void PlayersChanged(NetworkListEvent<PlayerData> change)
    {
        Log.Log(Text.Format(PlayersLine, change.Type, change.Value));
        if (change.Type == NetworkListEventType.Add) onPlayerAdded.OnNext(change.Value);
        else onPlayerRemoved.OnNext(change.Value.id);
    }

    private void OnPlayerKick(ulong clientId, KickReason reason)
    {
        Log.Log(Text.Format(KickLine, clientId, reason));
        onKickPlayer.OnNext((clientId, reason));
    }

    /// <summary>The bridge's player list, in list order.</summary>
    public PlayerData[] GetAllPlayers() => bridge?.playersData.GetEnumerable().ToArray() ?? [];

    /// <summary>The sheet's lines while it is shown; after it is gone, its last lines until the next sheet, so a match's
    /// closing results still find the final scores.</summary>
    public IEnumerable<PlayerMatchData.Data> GetAllScores() => playerMatchData is { } sheet ? sheet.data.GetEnumerable() : lastLines;

    public void SetMatchInfo(MatchInfo info) => matchInfo = info;

    /// <summary>The match's score sheet became visible here: turn time, round and scores follow it.</summary>
    public virtual void GameDataSpawned(PlayerMatchData data)
    {
        Unhook();
        playerMatchData = data;
        lastLines = [];
        turnTime.Value = data.turnTime.Value;
        round.Value = data.currentRound.Value;
        var turnHook = data.turnTime.Subscribe((_, now) => turnTime.Value = now);
        sheetLinesHandler = change =>
        {
            Log.Log(Text.Format(ScoreLinesLine, change.Type, change.Value));
            EmitScores();
        };
        data.data.OnListChanged += sheetLinesHandler;
        RoundChanged(1, 1);
        EmitScores();
        var roundHook = data.currentRound.Subscribe(RoundChanged);
        sheetSubscription = Disposable.Combine(turnHook, roundHook);
    }

    /// <summary>The match's score sheet was hidden from here: turn time 40 and round 1; the last lines are kept.</summary>
    public virtual void GameDataDespawned(PlayerMatchData data)
    {
        if (data.IsDestroyed || !ReferenceEquals(playerMatchData, data)) return;
        lastLines = data.data.GetEnumerable().ToArray();
        turnTime.Value = TurnTimeAfterSheet;
        round.Value = 1;
        Unhook();
        playerMatchData = null;
    }

    private void Unhook()
    {
        sheetSubscription?.Dispose();
        sheetSubscription = null;
        if (playerMatchData is { } sheet && sheetLinesHandler is not null) sheet.data.OnListChanged -= sheetLinesHandler;
        sheetLinesHandler = null;
    }

    private void RoundChanged(int previous, int now)
    {
        Log.Log(Text.Format(RoundLine, previous, now));
        round.Value = now;
    }

    private void EmitScores()
    {
        if (playerMatchData is { } sheet) onScoreChanged.OnNext(sheet.data.GetEnumerable());
    }

    public void Join() => bridge?.JoinGameRpc();

    public void SendDraw(DrawCommandData data) => bridge?.DrawCommandRpc(data);

    public void ClearCommand() => bridge?.ClearCommandsRpc();

    /// <summary>Stands the local player up; sends the leave request only once a board was made for this table.</summary>
    public void Leave()
    {
        var local = World.FindObjectsOfType<PlayerBase>().FirstOrDefault(p => !p.IsDestroyed && p.IsOwner);
        if (local?.Place is Game.World.PlaceBase place) signalBus?.TryFire(new GameEvents.PlaceEvents.ExitPlace(place, local));
        if (vm is not null) bridge?.LeaveGameRpc();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (listening && bridge is { IsDestroyed: false } b) b.playersData.OnListChanged -= PlayersChanged;
        Unhook();
        lifetime.Dispose();
        vm?.Dispose();
    }
}

/// <summary>A button that asks the table's server game to take the player in.</summary>
public sealed class JoinHelper : Component
{
    public GameManager? gameManager;

    public void OnClick() => gameManager?.Join();
}

/// <summary>The report of a player's drawing.</summary>
public sealed class ReportDrawing : ReportData
{
    public ReportDrawing(string? userName)
    {
        reportedUsername = userName;
        content = "";
        reportType = ReportType.DRAWING;
    }
}
