using Game.Minigames.Framework;
using Game.Minigames.Trickster.Shared;

namespace Game.Minigames.Trickster.Server;

/// <summary>
/// The server half of the table's bridge as the rules see it: its networked values, its calls to chosen clients and
/// the timer sheet. The rules name no network type, so they run against a recording channel in tests.
/// </summary>
public interface ITableChannel : ITableServerChannel<GameData>, ITableSeats<PlayerData, JoinResponse>
{
    SharedGameData MatchData { set; }

    /// <summary>Makes the timer sheet when there is none; later matches reuse it.</summary>
    void EnsureSheet();
    /// <summary>Writes each value that is not 0.</summary>
    void WriteSheet(uint turnTime, uint penaltyTime);

    void KickPlayer(IReadOnlyList<ulong> targets, ulong clientId, KickReason reason);
    void MatchStarted(IReadOnlyList<ulong> targets, MatchStartedData data);
    void RoundStarted(ulong target, RoundStartedData data);
    void PenaltyCheck(IReadOnlyList<ulong> targets, PenaltyCheckData data);
    void PenaltyByTimeOut(IReadOnlyList<ulong> targets, PenaltyByTimeOutData data);
    void NextTurnBySurvive(ulong target, NextRoundData data);
    void NextRoundByDeath(ulong target, NextRoundData data);
    void NextTurn(IReadOnlyList<ulong> targets, NextTurnData data);
    void GameEnd(IReadOnlyList<ulong> targets, GameEndData data);
}
