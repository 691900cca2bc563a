using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Shared;

namespace Game.Minigames.Pictionary.Server;

/// <summary>
/// The server half of the table's bridge as the rules see it: its networked values, the score sheet and its calls to
/// chosen clients. The rules name no network type, so they run against a recording channel in tests.
/// </summary>
public interface ITableChannel : ITableServerChannel<GameData>, ITableSeats<PlayerData, JoinResponse>
{
    /// <summary>Whether the match's score sheet exists.</summary>
    bool HasSheet { get; }
    /// <summary>Makes the sheet, shown to nobody yet.</summary>
    void CreateSheet();
    /// <summary>Despawns and destroys the sheet.</summary>
    void DestroySheet();
    IReadOnlyList<PlayerMatchData.Data> SheetLines { get; }
    void AddSheetLine(PlayerMatchData.Data line);
    void SetSheetLine(int index, PlayerMatchData.Data line);
    void RemoveSheetLineAt(int index);
    uint SheetTurnTime { set; }
    int SheetRound { set; }

    void KickPlayer(IReadOnlyList<ulong> targets, ulong clientId, KickReason reason);
    void MatchStarted(IReadOnlyList<ulong> targets, MatchStartedData data);
    void RoundStarted(ulong target, RoundStartedData data);
    void NextRoundByAction(IReadOnlyList<ulong> targets, NextRoundData data);
    void GameEnd(IReadOnlyList<ulong> targets, GameEndData data);
    void Draw(IReadOnlyList<ulong> targets, DrawCommandData data);
    void ClearBoard(IReadOnlyList<ulong> targets);
    void CorrectGuess(ulong target, CorrectGuessData data);
    void SomeoneCorrectGuess(IReadOnlyList<ulong> targets);
    void Penalty(ulong target, int points);
}
