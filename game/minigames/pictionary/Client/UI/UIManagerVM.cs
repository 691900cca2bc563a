using Game.Core.DataStore;
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Shared;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>
/// The state of one open Pictionary board: whose turn it is, the word as this player may see it, the previous word,
/// the match start and end, and the tutorial flag; each server call also comes out as an event. Disposing ends its
/// subscriptions (the screen does so when it closes).
/// </summary>
public sealed class UIManagerVM : TableBoardModel<GameManager, PlayerData, MatchStartedData>
{
    public const string PictionaryTutorialKey = "pictionary_tutorial";

    public sealed class Factory : PlaceholderFactory<GameManager, UIManagerVM>;

    private readonly IDataStoreManager? dataStoreManager;
    private readonly Subject<RoundStartedData> onRoundStarted = new();
    private readonly Subject<bool> onNextTurnByAction = new();
    private readonly Subject<bool> onNextRoundByDeath = new();
    private readonly Subject<bool> onGameEnd = new();
    private readonly Subject<CorrectGuessData> onCorrectGuess = new();
    private readonly Subject<bool> onSomeoneCorrectGuess = new();
    private readonly Subject<int> onPenalty = new();
    private readonly Subject<DrawCommandData> onDraw = new();
    private GameEndData.GameEndReason? gameEndReason;

    public UIManagerVM(GameManager gameManager, [InjectOptional] IDataStoreManager? dataStoreManager = null) : base(gameManager)
    {
        this.dataStoreManager = dataStoreManager;
        OnOwnerKick = gameManager.OnOwnerKick.TakeUntil(cts.Token);
        FollowMatchStart(gameManager.OnMatchStarted);
        gameManager.OnRoundStarted.Subscribe(RoundStartedHandler).AddTo(subscriptions);
        gameManager.OnNextTurnByAction.Subscribe(NextTurnHandler).AddTo(subscriptions);
        gameManager.OnNextRoundByDeath.Subscribe(_ => onNextRoundByDeath.OnNext(true)).AddTo(subscriptions);
        gameManager.OnGameEnd.Subscribe(GameEndHandler).AddTo(subscriptions);
        gameManager.OnCorrectGuess.Subscribe(CorrectGuessHandler).AddTo(subscriptions);
        gameManager.OnSomeoneCorrectGuess.Subscribe(onSomeoneCorrectGuess.OnNext).AddTo(subscriptions);
        gameManager.OnPenalty.Subscribe(onPenalty.OnNext).AddTo(subscriptions);
        gameManager.OnDraw.Subscribe(onDraw.OnNext).AddTo(subscriptions);
        OnClearBoardEvent = gameManager.OnClearBoard.TakeUntil(cts.Token);
        OnStateChanged = gameManager.GameData.Select(d => d.state).TakeUntil(cts.Token);
        TutorialFirstShow = dataStoreManager?.Has(PictionaryTutorialKey) != true;
    }

    public Observable<KickReason> OnOwnerKick { get; }
    public Observable<GameState> OnStateChanged { get; }
    public Observable<bool> OnClearBoardEvent { get; }

    /// <summary>The word of the turn as this player got it: the word for the drawer, the hint for the others, the
    /// correct word after the player guessed it.</summary>
    public string? RoundWord { get; private set; }

    /// <summary>The word of the turn that just ended, in full.</summary>
    public string? PreviousRoundWord { get; private set; }

    public bool TutorialFirstShow { get; private set; }

    /// <summary>Why the match ended; absent until the end call (AllBlowUp is 0, so it is told apart from none).</summary>
    public GameEndData.GameEndReason? GameEndReason => gameEndReason;

    public Observable<RoundStartedData> OnRoundStartedEvent => onRoundStarted;
    public Observable<bool> OnNextTurnByActionEvent => onNextTurnByAction;
    public Observable<bool> OnNextRoundByDeathEvent => onNextRoundByDeath;
    public Observable<bool> OnGameEndEvent => onGameEnd;
    public Observable<CorrectGuessData> OnCorrectGuessEvent => onCorrectGuess;
    public Observable<bool> OnSomeoneCorrectGuessEvent => onSomeoneCorrectGuess;
    public Observable<int> OnPenaltyEvent => onPenalty;
    public Observable<DrawCommandData> OnDrawEvent => onDraw;

    public ReadOnlyReactiveProperty<int> CurrentRound => gameManager.CurrentRound;
    public Observable<IEnumerable<PlayerMatchData.Data>> OnScoreChanged => gameManager.OnScoreChanged;
    public IEnumerable<PlayerMatchData.Data> GetAllScores() => gameManager.GetAllScores();

    private void RoundStartedHandler(RoundStartedData round)
    {
        isMyTurn.Value = round.turnId == MyId;
        currentTurnId.Value = round.turnId;
        RoundWord = round.word;
        onRoundStarted.OnNext(round);
    }

    // Every value describes the new turn before the event, so the screen showing the old turn's results reads the new one.
    private void NextTurnHandler(NextRoundData next)
    {
        isMyTurn.Value = next.nextTurn == MyId;
        PreviousRoundWord = next.previousWord;
        RoundWord = next.nextWord;
        currentTurnId.Value = next.nextTurn;
        onNextTurnByAction.OnNext(true);
    }

    private void GameEndHandler(GameEndData end)
    {
        gameEndReason = end.reason;
        onGameEnd.OnNext(true);
    }

    private void CorrectGuessHandler(CorrectGuessData guess)
    {
        RoundWord = guess.correctWord;
        onCorrectGuess.OnNext(guess);
    }

    public void SendDrawCommand(DrawCommandData command) => gameManager.SendDraw(command);

    public void ClearBoard() => gameManager.ClearCommand();

    public void TutorialShowed()
    {
        dataStoreManager?.Set(PictionaryTutorialKey, 1, DataStoreMode.Persistent);
        TutorialFirstShow = false;
    }
}
