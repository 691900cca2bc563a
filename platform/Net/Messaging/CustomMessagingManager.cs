using Platform.Core.Hashing;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Platform.Net.Messaging;

/// <summary>Handler of a named message: the sender's client id (0 for the server) and a reader over the payload only.</summary>
public delegate void HandleNamedMessageDelegate(ulong senderClientId, FastBufferReader messagePayload);

/// <summary>
/// Messages addressed by a name instead of an object: handlers registered per name on the server and on clients.
/// A name travels as its stable 32-bit hash. Unknown names and oversized messages are dropped and logged.
/// </summary>
public sealed class CustomMessagingManager
{
    private readonly NetworkManager _manager;
    private readonly Dictionary<uint, (string Name, HandleNamedMessageDelegate Handler)> _handlers = [];

    internal CustomMessagingManager(NetworkManager manager)
    {
        _manager = manager;
        manager.SetHandler(MessageKind.NamedMessage, OnNamedMessage);
    }

    /// <summary>Largest named-message payload, in bytes.</summary>
    public int MaxPayloadSize { get; set; } = 16 * 1024;

    public void RegisterNamedMessageHandler(string name, HandleNamedMessageDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        var hash = StableHash.Hash32(name);
        if (_handlers.TryGetValue(hash, out var existing) && existing.Name != name)
            throw new InvalidOperationException($"named messages '{name}' and '{existing.Name}' share a hash");
        _handlers[hash] = (name, handler);
    }

    public void UnregisterNamedMessageHandler(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = StableHash.Hash32(name);
        if (_handlers.TryGetValue(hash, out var existing) && existing.Name == name) _handlers.Remove(hash);
    }

    /// <summary>Sends <paramref name="writer"/>'s bytes under <paramref name="name"/> to one client, or to the server with id 0.</summary>
    public bool SendNamedMessage(string name, ulong clientId, FastBufferWriter writer, NetworkDelivery delivery = NetworkDelivery.ReliableSequenced)
    {
        if (!Check(name, writer)) return false;
        var body = Build(name, writer);
        return _manager.Send(MessageKind.NamedMessage, clientId, body.WrittenSpan, delivery);
    }

    public bool SendNamedMessage(string name, IReadOnlyList<ulong> clientIds, FastBufferWriter writer, NetworkDelivery delivery = NetworkDelivery.ReliableSequenced)
    {
        ArgumentNullException.ThrowIfNull(clientIds);
        if (!Check(name, writer)) return false;
        var body = Build(name, writer);
        var all = true;
        foreach (var id in clientIds) all &= _manager.Send(MessageKind.NamedMessage, id, body.WrittenSpan, delivery);
        return all;
    }

    /// <summary>Server: to every admitted client.</summary>
    public bool SendNamedMessageToAll(string name, FastBufferWriter writer, NetworkDelivery delivery = NetworkDelivery.ReliableSequenced)
    {
        if (!_manager.IsServer)
        {
            _manager.Log.Error($"[Net] named message '{name}' to all: only the server sends to all");
            return false;
        }
        return SendNamedMessage(name, _manager.ConnectedClientsIds.Where(id => id != NetworkManager.ServerClientId || _manager.IsHost).ToArray(), writer, delivery);
    }

    private bool Check(string name, FastBufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(writer);
        if (writer.Length <= MaxPayloadSize) return true;
        _manager.Log.Error($"[Net] named message '{name}' of {writer.Length} bytes not sent: above {MaxPayloadSize}");
        return false;
    }

    private FastBufferWriter Build(string name, FastBufferWriter payload)
    {
        var body = _manager.RentScratch();
        body.WriteUInt32(StableHash.Hash32(name));
        body.WriteBytes(payload.WrittenSpan);
        return body;
    }

    private void OnNamedMessage(ulong sender, FastBufferReader body)
    {
        var hash = body.ReadUInt32();
        if (body.Remaining > MaxPayloadSize)
        {
            _manager.ReportBadInput(sender, $"named message of {body.Remaining} bytes above {MaxPayloadSize}");
            return;
        }
        if (!_handlers.TryGetValue(hash, out var entry))
        {
            _manager.ReportBadInput(sender, $"named message with unknown name hash {hash:x8}");
            return;
        }
        // The handler sees the payload from offset 0; a reader per nesting level, reused.
        var payload = _depth < _payloads.Count ? _payloads[_depth] : AddPayloadReader();
        payload.Reset(BodyArray(body), BodyOffset(body) + body.Position, body.Remaining);
        _depth++;
        try { entry.Handler(sender, payload); }
        finally { _depth--; }
    }

    private readonly List<FastBufferReader> _payloads = [];
    private int _depth;

    private FastBufferReader AddPayloadReader()
    {
        var reader = new FastBufferReader();
        _payloads.Add(reader);
        return reader;
    }

    private static byte[] BodyArray(FastBufferReader reader) => reader.UnderlyingArray;

    private static int BodyOffset(FastBufferReader reader) => reader.UnderlyingOffset;
}
