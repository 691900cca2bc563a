using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct ChangeTagJoinButtonEnabled(bool enabled, Action onClick);
    public readonly record struct EndTag;
    // The park's score board rows travel with the result, so the record is the park's.
    public readonly record struct MiniGamesMatchCompleted(string placeId, ulong winnerId, ScoreBoardData[] data);
}
