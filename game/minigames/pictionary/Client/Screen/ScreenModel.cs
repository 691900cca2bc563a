using Game.Minigames.Pictionary.Shared;

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>What the table screen reads of its board's view model: the turn, the words, the clocks, the table's events and its requests.</summary>
public interface IScreenModel
{
    ulong MyId { get; }
    ReadOnlyReactiveProperty<bool> IsMyTurn { get; }
    ReadOnlyReactiveProperty<ulong> CurrentTurnId { get; }
    /// <summary>The turn's word as this player may see it: the word for the drawer, the hint for the others.</summary>
    string? RoundWord { get; }
    string? PreviousRoundWord { get; }
    bool MatchStarted { get; }
    bool TutorialFirstShow { get; }
    GameEndData.GameEndReason? GameEndReason { get; }
    ReadOnlyReactiveProperty<int> CurrentRound { get; }
    ReadOnlyReactiveProperty<uint> TurnTimer { get; }
    ReadOnlyReactiveProperty<uint> MatchTimer { get; }
    ReadOnlyReactiveProperty<uint> MatchmakeTimer { get; }
    int GetMaxPlayerCount { get; }

    Observable<KickReason> OnOwnerKick { get; }
    Observable<RoundStartedData> OnRoundStartedEvent { get; }
    Observable<MatchStartedData> OnMatchStartedEvent { get; }
    Observable<PlayerData> OnPlayerAdded { get; }
    Observable<ulong> OnPlayerRemoved { get; }
    Observable<bool> OnNextRoundByDeathEvent { get; }
    Observable<bool> OnNextTurnByActionEvent { get; }
    Observable<bool> OnGameEndEvent { get; }
    Observable<bool> OnGameReset { get; }
    Observable<bool> OnDisconnect { get; }
    Observable<GameState> OnStateChanged { get; }
    Observable<DrawCommandData> OnDrawEvent { get; }
    Observable<CorrectGuessData> OnCorrectGuessEvent { get; }
    Observable<bool> OnSomeoneCorrectGuessEvent { get; }
    Observable<int> OnPenaltyEvent { get; }
    Observable<bool> OnClearBoardEvent { get; }

    PlayerData[] GetAllPlayers();
    IEnumerable<PlayerMatchData.Data> GetAllScores();
    void SendDrawCommand(DrawCommandData data);
    void LeaveGame();
    void ClearBoard();
    void TutorialShowed();
}
