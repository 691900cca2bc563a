using Game.Core.Net;
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using Game.Social.Reports;
using Platform.Net.Variables;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Client;

/// <summary>
/// The client's entry point of one Pictionary table: opens the board on an accepted join, republishes the bridge's
/// streams and values, mirrors the score sheet as turn time, round and score lines, and sends the player's requests.
/// </summary>
public class GameManager() : TableClientManager<Bridge, UIManagerVM, PlayerData, GameData, JoinResponse, KickReason>(GameConfig.TurnTimeSec)
{
    public const string GameDataLine = "client game data: {0}";
    public const string KickLine = "player kicked {0} - reason: {1}";
    public const string ScoreLinesLine = "data list changed {0} , {1}";
    public const string RoundLine = "round changed {0} -> {1}";

    /// <summary>What the turn time reads once the sheet is gone (not the turn's full length).</summary>
    public const uint TurnTimeAfterSheet = 40;

    private Coordinator? coordinator;

    private readonly ReactiveProperty<int> round = new(1);
    private readonly Subject<IEnumerable<PlayerMatchData.Data>> onScoreChanged = new();
    private IDisposable? sheetSubscription;
    private Action<NetworkListEvent<PlayerMatchData.Data>>? sheetLinesHandler;
    private PlayerMatchData.Data[] lastLines = [];
    public PlayerMatchData? playerMatchData;

    public Observable<MatchStartedData> OnMatchStarted { get; private set; } = Observable.Empty<MatchStartedData>();
    public Observable<RoundStartedData> OnRoundStarted { get; private set; } = Observable.Empty<RoundStartedData>();
    public Observable<NextRoundData> OnNextTurnByAction { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<NextRoundData> OnNextRoundByDeath { get; private set; } = Observable.Empty<NextRoundData>();
    public Observable<GameEndData> OnGameEnd { get; private set; } = Observable.Empty<GameEndData>();
    public Observable<DrawCommandData> OnDraw { get; private set; } = Observable.Empty<DrawCommandData>();
    public Observable<bool> OnClearBoard { get; private set; } = Observable.Empty<bool>();
    public Observable<bool> onDisconnect => OnDisconnect;
    public Observable<CorrectGuessData> OnCorrectGuess { get; private set; } = Observable.Empty<CorrectGuessData>();
    public Observable<bool> OnSomeoneCorrectGuess { get; private set; } = Observable.Empty<bool>();
    public Observable<int> OnPenalty { get; private set; } = Observable.Empty<int>();

    [Inject]
    public void ConstructClient([InjectOptional] Coordinator? boardCoordinator) => coordinator = boardCoordinator;

    public ReadOnlyReactiveProperty<int> CurrentRound => round;
    public Observable<IEnumerable<PlayerMatchData.Data>> OnScoreChanged => onScoreChanged;

    protected override bool IsAccepted(JoinResponse response) => response == JoinResponse.Accepted;

    protected override UIManagerVM? CreateBoard() => coordinator?.CreateBoard(this);

    protected override void TakeMatchStreams(Bridge b)
    {
        OnMatchStarted = b.OnMatchStarted;
        OnRoundStarted = b.OnRoundStarted;
        OnNextTurnByAction = b.OnNextTurnByAction;
        OnNextRoundByDeath = b.OnNextRoundByDeath;
        OnGameEnd = b.OnGameEnd;
        OnDraw = b.OnDraw;
        OnClearBoard = b.OnClearBoard;
        OnCorrectGuess = b.OnCorrectGuess;
        OnSomeoneCorrectGuess = b.OnSomeoneCorrectGuess;
        OnPenalty = b.OnPenalty;
    }

    // The spawned value can arrive again as a change of the same value: one line per value.
    protected override void FollowGameData(NetworkVariable<GameData> gameData) =>
        gameData.ToReadOnlyReactiveProperty().DistinctUntilChanged().Subscribe(GameDataChanged).AddTo(lifetime);

    private void GameDataChanged(GameData data)
    {
        Log.Log(Text.Format(GameDataLine, data));
        onGameData.OnNext(data);
    }

    protected override void Kicked(ulong clientId, KickReason reason)
    {
        Log.Log(Text.Format(KickLine, clientId, reason));
        base.Kicked(clientId, reason);
    }

    /// <summary>The sheet's lines while it is shown; after it is gone, its last lines until the next sheet, so a match's
    /// closing results still find the final scores.</summary>
    public IEnumerable<PlayerMatchData.Data> GetAllScores() => playerMatchData is { } sheet ? sheet.data.GetEnumerable() : lastLines;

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

    public void SendDraw(DrawCommandData data) => Channel?.DrawCommandRpc(data);

    public void ClearCommand() => Channel?.ClearCommandsRpc();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unhook();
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
