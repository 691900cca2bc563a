/*
 * Adapts a board's view model to the interface the table screen reads, and opens a screen over
 * that adapter. Opening wraps the UIManagerVM in a new ViewModelScreen and hands it to the screen
 * factory. Reads, events and requests are then forwarded to the view model at the moment of the
 * call, with no copy kept here. The screen disposes its model when it is destroyed and the adapter
 * passes that on, so the view model ends with its screen.
 */
using Game.Minigames.Pictionary.Shared;

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>The board's view model as the table screen reads it.</summary>
public sealed class ViewModelScreen(UIManagerVM vm) : IScreenModel, IDisposable
{
    /// <summary>
    /// Shared by all adapters and never written here, so its subscribers read zero and see no
    /// change.
    /// </summary>
    private static readonly ReadOnlyReactiveProperty<uint> NoTime = new ReactiveProperty<uint>(0);

    public UIManagerVM ViewModel => vm;
    public ulong MyId => vm.MyId;
    public ReadOnlyReactiveProperty<bool> IsMyTurn => vm.IsMyTurn;
    public ReadOnlyReactiveProperty<ulong> CurrentTurnId => vm.CurrentTurnId;
    public string? RoundWord => vm.RoundWord;
    public string? PreviousRoundWord => vm.PreviousRoundWord;
    public bool MatchStarted => vm.MatchStarted;
    public bool TutorialFirstShow => vm.TutorialFirstShow;
    public GameEndData.GameEndReason? GameEndReason => vm.GameEndReason;
    public ReadOnlyReactiveProperty<int> CurrentRound => vm.CurrentRound;
    public ReadOnlyReactiveProperty<uint> TurnTimer => vm.TurnTimer;
    // The bridge's clocks exist once it is spawned, which an accepted join follows.
    public ReadOnlyReactiveProperty<uint> MatchTimer => vm.MatchTimer ?? NoTime;
    /// <summary>
    /// The choice is made at each read: a subscription stays on whichever clock it was given, even
    /// if the real one appears afterwards.
    /// </summary>
    public ReadOnlyReactiveProperty<uint> MatchmakeTimer => vm.MatchmakeTimer ?? NoTime;
    public int GetMaxPlayerCount => vm.GetMaxPlayerCount;
    public Observable<KickReason> OnOwnerKick => vm.OnOwnerKick;
    public Observable<RoundStartedData> OnRoundStartedEvent => vm.OnRoundStartedEvent;
    public Observable<MatchStartedData> OnMatchStartedEvent => vm.OnMatchStartedEvent;
    public Observable<PlayerData> OnPlayerAdded => vm.OnPlayerAdded;
    public Observable<ulong> OnPlayerRemoved => vm.OnPlayerRemoved;
    public Observable<bool> OnNextRoundByDeathEvent => vm.OnNextRoundByDeathEvent;
    public Observable<bool> OnNextTurnByActionEvent => vm.OnNextTurnByActionEvent;
    public Observable<bool> OnGameEndEvent => vm.OnGameEndEvent;
    public Observable<bool> OnGameReset => vm.OnGameReset;
    public Observable<bool> OnDisconnect => vm.OnDisconnect;
    public Observable<GameState> OnStateChanged => vm.OnStateChanged;
    public Observable<DrawCommandData> OnDrawEvent => vm.OnDrawEvent;
    public Observable<CorrectGuessData> OnCorrectGuessEvent => vm.OnCorrectGuessEvent;
    public Observable<bool> OnSomeoneCorrectGuessEvent => vm.OnSomeoneCorrectGuessEvent;
    public Observable<int> OnPenaltyEvent => vm.OnPenaltyEvent;
    public Observable<bool> OnClearBoardEvent => vm.OnClearBoardEvent;
    public PlayerData[] GetAllPlayers() => vm.GetAllPlayers();
    public IEnumerable<PlayerMatchData.Data> GetAllScores() => vm.GetAllScores();
    public void SendDrawCommand(DrawCommandData data) => vm.SendDrawCommand(data);
    public void LeaveGame() => vm.LeaveGame();
    public void ClearBoard() => vm.ClearBoard();
    public void TutorialShowed() => vm.TutorialShowed();
    /// <summary>
    /// Reached from the screen's OnDestroy, which disposes its model when that is disposable.
    /// </summary>
    public void Dispose() => vm.Dispose();
}

/// <summary>Opens the table screen for each board the client game manager builds.</summary>
public sealed class ScreenOpener(UIManager.Factory screens) : IBoardScreen
{
    /// <summary>
    /// Each board gets its own adapter, so disposing one screen's model does not touch another's.
    /// </summary>
    public void Open(UIManagerVM vm) => screens.Create(new ViewModelScreen(vm));
}
