/*
 * Defines the Ludo records that travel between server and clients, and the codes they carry. Each
 * NetworkSerialize passes its fields by ref, so one method serves both writing and reading. The
 * order of those calls is the wire layout, and both ends must agree on it. RecordList and IntList
 * wrap arrays that may be absent.
 */
using Game.Minigames.Framework;
using Platform.Net.Serialization;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;

#pragma warning disable IDE1006 // the records' own field names

namespace Game.Minigames.Ludo.Data
{
    /// <summary>One seated player as the server announces it.</summary>
    public sealed class PlayerData : SeatedPlayerRecord
    {
        /// <summary>
        /// Declaring the other constructor removes the implicit one, so this keeps creation without
        /// arguments possible.
        /// </summary>
        public PlayerData() { }

        public PlayerData(ulong id, string? name, string? avatar) : base(id, name, avatar) { }
    }
}

namespace Game.Minigames.Ludo
{
    public enum DiceResultState
    {
        NextTurn = 0,
        FirstRollAdvance = 1,
        FirstRollAdvanceEnd = 2,
        SixBonus = 3,
        NoMoreSix = 4,
    }

    /// <summary>
    /// GameEndData sends this as its integer, so changing a number changes what the other end
    /// reads.
    /// </summary>
    public enum GameEndReason
    {
        TimeOut = 0,
        PlayersLeft = 1,
        NormalWin = 2,
    }

    /// <summary>A player's score; −1 marks one who left.</summary>
    public sealed class PlayerPoints : INetworkSerializable
    {
        public ulong PlayerID;
        /// <summary>
        /// The -1 mark cannot collide with a sum of CalculatePiecePointOnBoard values, whose lowest
        /// is 0 for a piece at home.
        /// </summary>
        public int Point;

        /// <summary>
        /// RecordList requires new() of its element type, so this constructor must stay for
        /// PlayerPoints to be used there.
        /// </summary>
        public PlayerPoints() { }

        public PlayerPoints(ulong playerId, int point)
        {
            PlayerID = playerId;
            Point = point;
        }

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref PlayerID);
            serializer.SerializeValue(ref Point);
        }
    }

    public struct GameEndData : INetworkSerializable
    {
        public GameEndReason GameEndReason;
        public int GameDuration;
        public ScoreBoardData[]? PlayerPoints;
        public int NumberOfPlayers;
        public int WinnerNumberOfTokensInEnd;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            // An enum field cannot be passed as a ref int, so the value goes through a local;
            // copying it back matters when reading and changes nothing when writing.
            var reason = (int)GameEndReason;
            serializer.SerializeValue(ref reason);
            GameEndReason = (GameEndReason)reason;
            serializer.SerializeValue(ref GameDuration);
            var points = PlayerPoints;
            // The type argument only reaches the constant 64; the elements sent are
            // ScoreBoardData, not PlayerPoints.
            serializer.SerializeSerializableArray(ref points, RecordList<PlayerPoints>.Cap);
            PlayerPoints = points;
            serializer.SerializeValue(ref NumberOfPlayers);
            serializer.SerializeValue(ref WinnerNumberOfTokensInEnd);
        }
    }

    /// <summary>A possibly absent list of records: a presence byte, then an i32 count and the records.</summary>
    public struct RecordList<T> : INetworkSerializable where T : INetworkSerializable, new()
    {
        /// <summary>No list of the game holds more than a full table, many times over.</summary>
        public const int Cap = 64;

        public T[]? items;

        public RecordList(T[]? items) => this.items = items;

        /// <summary>
        /// The presence byte keeps a null list distinct from an empty one.
        /// </summary>
        public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeNullableSerializableArray(ref items, Cap);
    }

    /// <summary>A possibly absent list of ints (4 bytes each) behind a presence byte.</summary>
    public struct IntList(int[]? items) : INetworkSerializable
    {
        public const int Cap = 64;

        /// <summary>
        /// The right-hand name is the constructor parameter; in NetworkSerialize the same name
        /// means this field, so a read stores its array here.
        /// </summary>
        public int[]? items = items;

        public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeNullableArray(ref items, Cap);
    }
}
