/*
 * Answers Ludo's movement, scoring and shared-square questions for a piece whose whole state is
 * one integer. With the default sizes it runs from -2 at home and -1 on the entry square, through
 * 0 to 51 on the track, to 52 to 57 in the home column. LogicBoard holds only the sizes, and
 * MovePieceByDice is its one method that changes a piece.
 */
using Newtonsoft.Json;

#pragma warning disable IDE1006 // the board's own field names

namespace Game.Minigames.Ludo;

/// <summary>The two positions before the shared numbering.</summary>
public static class LudoStaticData
{
    public static int PieceStartPosition = -2;
    public static int PieceSafePosition = -1;
}

/// <summary>One piece, counted in its owner's own numbering: home, entry square, shared track, home column.</summary>
public sealed class Piece
{
    public int realPosition = LudoStaticData.PieceStartPosition;
}

/// <summary>The board sizes of the game data asset.</summary>
public sealed class BoardData
{
    [JsonProperty("SharedPathLength")] public int SharedPathLength { get; set; } = 52;
    [JsonProperty("WinPointLength")] public int WinPointLength { get; set; } = 6;

    /// <summary>The points of four finished pieces.</summary>
    [JsonIgnore] public int MaximumPoints => (SharedPathLength + WinPointLength) * 16;
}

/// <summary>Every rule question about positions, answered from the board sizes alone.</summary>
public sealed class LogicBoard(BoardData boardData)
{
    public BoardData BoardData { get; } = boardData;

    /// <summary>
    /// One past the last square: 52 + 6 = 58, so a finished piece stands on 57.
    /// </summary>
    private int PathEnd => BoardData.SharedPathLength + BoardData.WinPointLength;

    public bool CanPieceMoveByDice(Piece piece, int diceValue)
    {
        if (diceValue < 0) return false;
        if (piece.realPosition == LudoStaticData.PieceStartPosition) return diceValue == 5;
        // Die values start at zero, so a piece moves diceValue + 1 squares: from 55, a 1 reaches
        // 57, while a 2 would give 58 and is refused.
        return piece.realPosition + diceValue + 1 < PathEnd;
    }

    /// <summary>
    /// Repeats the tests of CanPieceMoveByDice and reports nothing: a roll that cannot be played
    /// leaves the piece where it was.
    /// </summary>
    public void MovePieceByDice(Piece piece, int diceValue)
    {
        if (diceValue < 0) return;
        if (piece.realPosition == LudoStaticData.PieceStartPosition)
        {
            if (diceValue == 5) piece.realPosition = LudoStaticData.PieceSafePosition;
            return;
        }
        var target = piece.realPosition + diceValue + 1;
        if (target < PathEnd) piece.realPosition = target;
    }

    public bool IsPieceAtEndPosition(Piece piece) => piece.realPosition + 1 == PathEnd;

    /// <summary>
    /// A finished piece scores 58 * 4 = 232; otherwise adding 2 makes home worth 0 and the entry
    /// square 1.
    /// </summary>
    public int CalculatePiecePointOnBoard(Piece piece) => IsPieceAtEndPosition(piece) ? PathEnd * 4 : piece.realPosition + 2;

    public int ConvertLocalPiecePositionToSharedPositionOnBoard(Piece piece, int offset)
    {
        if (piece.realPosition < 0 || piece.realPosition >= BoardData.SharedPathLength)
            throw new ArgumentException("Invalid position", nameof(piece));
        // Offset 1 shifts by 52 / 4 = 13 squares, so position 45 becomes 58 % 52 = 6.
        return (piece.realPosition + offset * BoardData.SharedPathLength / 4) % BoardData.SharedPathLength;
    }

    /// <summary>
    /// The range tests must come first, because the conversion throws off the track.
    /// </summary>
    public bool AreInTheSameSharedPositionOnBoard(Piece piece1, int piece1Offset, Piece piece2, int piece2Offset) =>
        IsPieceAtSharedPositionOnBoard(piece1) && IsPieceAtSharedPositionOnBoard(piece2)
        && ConvertLocalPiecePositionToSharedPositionOnBoard(piece1, piece1Offset) == ConvertLocalPiecePositionToSharedPositionOnBoard(piece2, piece2Offset);

    public bool IsPieceAtSharedPositionOnBoard(Piece piece) => piece.realPosition >= 0 && piece.realPosition < BoardData.SharedPathLength;

    public bool IsPieceAtWinPoints(Piece piece) => piece.realPosition >= BoardData.SharedPathLength;
}
