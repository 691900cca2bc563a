/*
 * Keeps the mutable per-player state of a match, which other code such as the turbo die reads and
 * the match logic updates.
 */
#pragma warning disable IDE1006 // the record's own field names

namespace Game.Minigames.Ludo.Player
{
    public enum State
    {
        Online = 0,
        Offline = 1,
    }
}

namespace Game.Minigames.Ludo
{
    /// <summary>One seated player with its pieces, roll counters and lives.</summary>
    public class LudoPlayer(ulong playerId, string displayName, object? gameManager, string avatar, string nakamaID)
    {
        public string nakamaID = nakamaID;
        public ulong PlayerID = playerId;
        public int turn;
        public Piece[] Pieces = [];
        /// <summary>
        /// BoostedDiceManager returns 5 while this is true and does not clear it, so the boost
        /// lasts until other code sets it false.
        /// </summary>
        public bool FirstMoveBoostActive = true;
        public bool HitBonusActive;
        public int SuccessiveSixDiceRolls;
        public int FirstMoveDiceRolls;
        /// <summary>
        /// A fixed start that does not follow GameData.StartingLife; another value in the asset has
        /// to be assigned here.
        /// </summary>
        public int RemainingLife = 3;
        public object? gameManager = gameManager;
        public Player.State State = Player.State.Online;
        public int SkipTurn;
        public string DisplayName = displayName;
        public string Avatar = avatar;
        public int LeftAtRound = -1;

        public bool IsOnline => State == Player.State.Online;

        /// <summary>
        /// Also true while Pieces is still empty, since All holds for an empty array. A piece on
        /// the entry square, -1, makes it false.
        /// </summary>
        public bool AreAllPiecesInStartPosition() => Pieces.All(p => p.realPosition == LudoStaticData.PieceStartPosition);
    }

    public sealed class HumanLudoPlayer(ulong playerId, string displayName, object? gameManager, string avatar, string nakamaID = "")
        : LudoPlayer(playerId, displayName, gameManager, avatar, nakamaID);
}
