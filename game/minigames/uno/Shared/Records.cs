using Game.Minigames.Framework;
using Platform.Net.Serialization;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;

#pragma warning disable IDE1006 // the records' own field names

namespace Game.Minigames.UNO;

/// <summary>One seated player as the server announces the table.</summary>
public sealed class PlayerData : SeatedPlayerRecord
{
    public PlayerData() { }

    public PlayerData(ulong id, string? name, string? avatar = null) : base(id, name, avatar) { }
}

/// <summary>A client id and its points; no call carries it, the end results travel as score records.</summary>
public sealed class PlayerPoint : INetworkSerializable
{
    public ulong id;
    public int point;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref id);
        serializer.SerializeValue(ref point);
    }
}

/// <summary>A possibly absent list of records: a presence byte, then an i32 count and the records.</summary>
public struct RecordList<T> : INetworkSerializable where T : INetworkSerializable, new()
{
    /// <summary>No list of the game holds more: the whole deck, or a full table many times over.</summary>
    public const int Cap = Deck.Size;

    public T[]? items;

    public RecordList(T[]? items) => this.items = items;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeNullableSerializableArray(ref items, Cap);
}

/// <summary>A client id in the packed integer form.</summary>
public struct PackedClientId(ulong value) : INetworkSerializable
{
    public ulong Value = value;

    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);
}

/// <summary>
/// The match end's four arguments in their order: the winner (packed), the ordered points (a presence byte and the
/// list), the reason as a fixed text and the elapsed seconds (packed).
/// </summary>
public struct EndGameData : INetworkSerializable
{
    public ulong winner;
    public ScoreBoardData[]? points;
    public FixedString32Bytes reason;
    public int gameTime;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeVarUInt(ref winner);
        serializer.SerializeNullableSerializableArray(ref points, RecordList<ScoreBoardData>.Cap);
        serializer.SerializeValue(ref reason);
        serializer.SerializeVarInt(ref gameTime);
    }
}
