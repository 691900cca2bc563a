using Platform.Net.Serialization;

namespace Game.Progression.Consumables;

/// <summary>Turns an action's payload into bytes and back, with the items' own payload classes.</summary>
public sealed class SerializeHelper
{
    public const int BufferSize = 1024;

    /// <summary>The payload sizes the items declare; an item not listed carries none.</summary>
    public static readonly IReadOnlyDictionary<int, int> PayloadSizes = new Dictionary<int, int> { [3] = 4, [4] = 4, [11] = 12 };

    private readonly List<IConsumable> consumables;
    private readonly FastBufferWriter writer = FastBufferWriter.Fixed(BufferSize);
    private readonly FastBufferReader reader = new();

    public SerializeHelper(List<IConsumable> consumables) => this.consumables = consumables;

    /// <summary>The largest payload the item may carry (0: none).</summary>
    public static int MaxPayload(int id) => PayloadSizes.GetValueOrDefault(id);

    public byte[]? SerializeSharedData(SharedData? data)
    {
        if (data is null) return null;
        writer.Reset();
        var wrapper = new SharedDataWrapper(data);
        wrapper.NetworkSerialize(new BufferSerializer(writer));
        return writer.ToArray();
    }

    /// <summary>No bytes, an unknown id or bytes that end before the fields give no payload.</summary>
    public SharedData? DeserializeSharedData(int id, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        IConsumable? item = null;
        foreach (var c in consumables) if (c.Id == id) { item = c; break; }
        if (item is null) return null;
        var wrapper = new SharedDataWrapper(item.CreateSharedData());
        reader.Reset(bytes, 0, bytes.Length);
        try
        {
            wrapper.NetworkSerialize(new BufferSerializer(reader));
        }
        catch (NetSerializationException)
        {
            return null;
        }
        return wrapper.Data;
    }

    /// <summary>One payload as a network-serialisable value: lets received bytes be read into an object the item made.</summary>
    public struct SharedDataWrapper(SharedData? data) : INetworkSerializable
    {
        public SharedData? Data = data;

        public readonly void NetworkSerialize(BufferSerializer serializer) => Data?.NetworkSerialize(serializer);
    }
}
