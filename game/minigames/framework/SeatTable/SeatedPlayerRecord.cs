using Platform.Net.Serialization;

#pragma warning disable IDE1006 // the records' own field names

namespace Game.Minigames.Framework;

/// <summary>
/// One seated player as a board game's server announces its table: client id (8 bytes), name and skin as fixed texts.
/// Each game names its own record after it, so that its calls keep their game's names.
/// </summary>
public abstract class SeatedPlayerRecord : INetworkSerializable
{
    public ulong id;
    public FixedString32Bytes name;
    public FixedString32Bytes avatar;

    protected SeatedPlayerRecord() { }

    protected SeatedPlayerRecord(ulong id, string? name, string? avatar)
    {
        this.id = id;
        this.name = name;
        this.avatar = avatar;
    }

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref id);
        serializer.SerializeValue(ref name);
        serializer.SerializeValue(ref avatar);
    }
}
