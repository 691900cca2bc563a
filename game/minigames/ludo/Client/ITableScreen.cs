using Game.Minigames.Framework;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

namespace Game.Minigames.Ludo.UI;

/// <summary>
/// The Ludo table screen as the game manager drives it: every change the server announces is one of these steps. The
/// screen holds no rules; it calls back into the game manager only for the player's roll, piece choice and leave.
/// </summary>
public interface ITableScreen : ISeatTableScreen
{
    void AssignPlayers(IReadOnlyList<PlayerData> players);
    void PlayerLeft(PlayerData player);
    void MatchMakeTimeTick(int time);
    void GameTimeTick(int time);
    void UpdateMatchMakeStatus(UIManager.MatchMakeState state);
    void StartGame();
    void StartTurn(int turn, Game.Core.MiniGames.Timer turnTimer, int remainingLife);
    void DiceResult(int diceValue);
    void ReRollDice(DiceResultState diceResultState);
    void DiceRewardMaxed();
    void NoLegalMove();
    void AllowMove(int[] validPieces);
    void InvalidPieceSelected();
    void SkipTurn();
    void MoveToTarget(int pieceIndex, int piecePosition, PlayerData player);
    void SetHitInfo(ulong interceptedPlayerId, int[] interceptedPieceIndexes);
    void SetPlayerProgress(PlayerData player, int progress);
    void GameEnd(GameEndData gameEndData);
}

/// <summary>Makes a table's screen; the client composition binds one once the screen exists.</summary>
public interface ITableScreenFactory : ISeatTableScreenFactory<GameManager, ITableScreen>;
