/*
 * Plays the part of the screen's view model so that a test can act as the server. The test writes
 * to the public properties and subjects, or calls StartMatch, StartRound, NextTurn and End, while
 * the screen sees the same sources through the read-only interface members. Requests from the
 * screen go the other way and end up in Sent and the counters. The scripted calls set their state
 * before they raise the event, so a handler can read the new values.
 */
using Game.Minigames.Pictionary.Client.UI;
using Game.Minigames.Pictionary.Shared;
using R3;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>A board view model fed by the test as the server's calls would feed it; it records the screen's requests.</summary>
internal sealed class ScriptedScreenModel : IScreenModel, IDisposable
{
    public const ulong Me = 1;

    /// <summary>
    /// Reactive properties keep a value and give it to a late subscriber, so these starting values
    /// are what a newly bound screen receives first.
    /// </summary>
    public readonly ReactiveProperty<bool> isMyTurn = new(false);
    public readonly ReactiveProperty<ulong> currentTurnId = new(0);
    public readonly ReactiveProperty<int> round = new(1);
    public readonly ReactiveProperty<uint> turnTime = new(70);
    public readonly ReactiveProperty<uint> matchTime = new(0);
    public readonly ReactiveProperty<uint> matchmakeTime = new(0);
    /// <summary>
    /// Subjects keep nothing: a pulse raised before the screen subscribes is lost, so tests must
    /// bind the screen first.
    /// </summary>
    public readonly Subject<KickReason> kick = new();
    public readonly Subject<RoundStartedData> roundStarted = new();
    public readonly Subject<MatchStartedData> matchStarted = new();
    public readonly Subject<PlayerData> playerAdded = new();
    public readonly Subject<ulong> playerRemoved = new();
    public readonly Subject<bool> nextRoundByDeath = new();
    public readonly Subject<bool> nextTurn = new();
    public readonly Subject<bool> gameEnd = new();
    public readonly Subject<bool> reset = new();
    public readonly Subject<bool> disconnect = new();
    public readonly Subject<GameState> state = new();
    public readonly Subject<DrawCommandData> draw = new();
    public readonly Subject<CorrectGuessData> correct = new();
    public readonly Subject<bool> someoneCorrect = new();
    public readonly Subject<int> penalty = new();
    public readonly Subject<bool> clear = new();

    /// <summary>
    /// Filled directly by the test; adding an entry raises no event, so playerAdded has to be
    /// pulsed separately when the screen should notice.
    /// </summary>
    public List<PlayerData> Players { get; } = [];
    public List<PlayerMatchData.Data> Scores { get; } = [];
    public List<DrawCommandData> Sent { get; } = [];
    public int Leaves, Clears, TutorialsSeen;
    public bool Disposed;

    /// <summary>Calls and values delivered to a subscriber: a screen that let go hears none.</summary>
    public int Heard;

    public ulong MyId => Me;
    public ReadOnlyReactiveProperty<bool> IsMyTurn => isMyTurn;
    public ReadOnlyReactiveProperty<ulong> CurrentTurnId => currentTurnId;
    public string? RoundWord { get; set; }
    public string? PreviousRoundWord { get; set; }
    public bool MatchStarted { get; set; }
    public bool TutorialFirstShow { get; set; }
    public GameEndData.GameEndReason? GameEndReason { get; set; }
    public ReadOnlyReactiveProperty<int> CurrentRound => round;
    public ReadOnlyReactiveProperty<uint> TurnTimer => turnTime;
    public ReadOnlyReactiveProperty<uint> MatchTimer => matchTime;
    public ReadOnlyReactiveProperty<uint> MatchmakeTimer => matchmakeTime;
    public int GetMaxPlayerCount => 4;
    public Observable<KickReason> OnOwnerKick => kick;
    /// <summary>
    /// The counting step runs once per value for each subscriber. With nobody subscribed the count
    /// stays still, and two subscribers add two. Round starts, next turns and penalties are counted
    /// this way; the other streams are passed on uncounted.
    /// </summary>
    public Observable<RoundStartedData> OnRoundStartedEvent => roundStarted.Do(_ => Heard++);
    public Observable<MatchStartedData> OnMatchStartedEvent => matchStarted;
    public Observable<PlayerData> OnPlayerAdded => playerAdded;
    public Observable<ulong> OnPlayerRemoved => playerRemoved;
    public Observable<bool> OnNextRoundByDeathEvent => nextRoundByDeath;
    public Observable<bool> OnNextTurnByActionEvent => nextTurn.Do(_ => Heard++);
    public Observable<bool> OnGameEndEvent => gameEnd;
    public Observable<bool> OnGameReset => reset;
    public Observable<bool> OnDisconnect => disconnect;
    public Observable<GameState> OnStateChanged => state;
    public Observable<DrawCommandData> OnDrawEvent => draw;
    public Observable<CorrectGuessData> OnCorrectGuessEvent => correct;
    public Observable<bool> OnSomeoneCorrectGuessEvent => someoneCorrect;
    public Observable<int> OnPenaltyEvent => penalty.Do(_ => Heard++);
    public Observable<bool> OnClearBoardEvent => clear;

    /// <summary>
    /// Players are handed out as a new array, a snapshot, whereas the scores below are the live
    /// list itself.
    /// </summary>
    public PlayerData[] GetAllPlayers() => [.. Players];
    public IEnumerable<PlayerMatchData.Data> GetAllScores() => Scores;
    public void SendDrawCommand(DrawCommandData data) => Sent.Add(data);
    public void LeaveGame() => Leaves++;
    public void ClearBoard() => Clears++;
    public void TutorialShowed() => TutorialsSeen++;
    /// <summary>
    /// Sets a flag and leaves the subjects working, so a test can still push values after disposal
    /// and see from Heard whether anyone listens.
    /// </summary>
    public void Dispose() => Disposed = true;

    public static PlayerData Player(ulong id, string name, string username = "") => new() { id = id, name = name, username = username, avatar = "0" };

    // ---- the server's calls, as the real view model turns them into state and pulses ----

    public void StartMatch()
    {
        // Set before the pulse, so a handler that asks MatchStarted gets true.
        MatchStarted = true;
        matchStarted.OnNext(new MatchStartedData { indexes = [], ids = [] });
    }

    public void StartRound(ulong drawer, string word)
    {
        // Each reactive property notifies as soon as it is set. A subscriber to isMyTurn therefore
        // runs while the turn id and the word are still the old ones; only the roundStarted pulse
        // comes with everything in place.
        isMyTurn.Value = drawer == Me;
        currentTurnId.Value = drawer;
        RoundWord = word;
        roundStarted.OnNext(new RoundStartedData { turnId = drawer, word = word });
    }

    public void NextTurn(ulong drawer, string word, string previous)
    {
        // Here both words are stored before the turn id changes, so a subscriber to the turn id
        // already finds the new words. An unchanged value does not notify: if the same drawer goes
        // twice, only the nextTurn pulse tells the screen.
        isMyTurn.Value = drawer == Me;
        PreviousRoundWord = previous;
        RoundWord = word;
        currentTurnId.Value = drawer;
        nextTurn.OnNext(true);
    }

    public void End(GameEndData.GameEndReason reason)
    {
        // The pulse carries just true; the reason has to be read from this property, so it is set
        // first.
        GameEndReason = reason;
        gameEnd.OnNext(true);
    }
}
