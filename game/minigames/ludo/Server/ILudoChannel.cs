using Game.Minigames.Framework;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

namespace Game.Minigames.Ludo.Server;

/// <summary>
/// The server half of the table as the rules see it: its networked values and its calls to chosen clients. The rules
/// name no network type, so they run against a recording channel in tests. A refused call goes out through
/// <see cref="ICallRefusals.Refuse"/>.
/// </summary>
public interface ILudoChannel : ICallRefusals
{
    int CurrentPlayers { set; }
    int CurrentTime { set; }
    MatchMaker.State GameState { set; }

    void PlayerJoined(IReadOnlyList<ulong> targets, PlayerData[] players);
    void PlayerLeft(IReadOnlyList<ulong> targets, ulong id);
    /// <summary>To every connected client.</summary>
    void StartMatch();
    void StartTurn(IReadOnlyList<ulong> targets, int turn, int remainingLife);
    void SkipTurn(IReadOnlyList<ulong> targets);
    void DiceResult(IReadOnlyList<ulong> targets, int dice);
    void AllowMove(IReadOnlyList<ulong> targets, int[] validPieces);
    void HandleDiceResult(IReadOnlyList<ulong> targets, bool noLegalMove, DiceResultState state);
    void InvalidPieceSelected(IReadOnlyList<ulong> targets);
    void MoveToTarget(IReadOnlyList<ulong> targets, int index, ulong playerId, int piecePosition);
    void PieceEncounterPieces(IReadOnlyList<ulong> targets, ulong interceptedPlayerId, int[] interceptedPieceIndexes);
    void SyncPlayerPoints(IReadOnlyList<ulong> targets, PlayerPoints[] points);
    void EndGame(IReadOnlyList<ulong> targets, GameEndData data);
}
