using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Newtonsoft.Json;
using Platform.Core.Logging;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Game.Net.Server.Router;

public interface INetworkRouter
{
    void SendToServer<T>(string route, T payload);

    void RegisterHandler<T>(string route, Action<ulong, T> handler);

    void UnregisterHandler<T>(string route, Action<ulong, T> handler);

    /// <summary>Server: a handler refused a routed message of the sender; counted as a refused call and said at debug level.</summary>
    void Refuse(ulong sender, string kind, string why);
}

/// <summary>
/// Carries small JSON messages from clients to server handlers by route name, as one named message of the
/// networked-object layer. Reads are bounded; messages from clients without an admission record are dropped, and
/// handlers learn the sender's identity only from <see cref="TryGetSenderUserId"/>, never from the payload. Every
/// line a message causes is limited per sender and kind by the session, and the route and payload texts are escaped
/// in it; a bad frame, an unknown route or a payload that does not read counts as a refused call of the sender.
/// </summary>
public sealed class NetworkRouter : INetworkRouter, IInitializable, IDisposable
{
    public const string CustomMessageName = "NetworkRouterMessage";
    public const int MaxRouteChars = 256;
    public const int MaxPayloadChars = 16384;
    public const int MaxLoggedPayloadChars = 256;
    public const int MaxLoggedRouteChars = 64;

    private readonly Func<NetworkManager?> _manager;
    private readonly IFrameLoop? _loop;
    private readonly IAdmissionRecords _admissions;
    private readonly ServerLog _log;
    private readonly Dictionary<string, List<Action<ulong, string>>> rawHandlers = new(StringComparer.Ordinal);
    private readonly Dictionary<Delegate, (string Route, Action<ulong, string> Raw)> handlerMapping = [];
    private readonly CancellationTokenSource cts = new();
    private NetworkManager? _subscribed;

    public NetworkRouter(Func<NetworkManager?> manager, IAdmissionRecords admissions, IFrameLoop? loop = null, ServerLog? log = null)
    {
        _manager = manager;
        _admissions = admissions;
        _loop = loop;
        _log = log ?? ServerLog.Default;
    }

    /// <summary>The user id the backend confirmed for <paramref name="clientId"/> at admission.</summary>
    public bool TryGetSenderUserId(ulong clientId, out string userId) => _admissions.TryGetUserId(clientId, out userId);

    public void Initialize() => _ = InitializeAsync();

    private async Task InitializeAsync()
    {
        try
        {
            NetworkManager? manager;
            while ((manager = _manager()) is null)
            {
                if (_loop is null) return;
                await _loop.DelayFrames(1, cancellation: cts.Token);
            }
            Attach(manager);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { _log.Error(e); }
    }

    /// <summary>Listens on <paramref name="manager"/>: now when it already serves, else from its server start.</summary>
    public void Attach(NetworkManager manager)
    {
        _subscribed = manager;
        manager.OnServerStarted += OnServerStarted;
        if (manager.IsServer) OnServerStarted();
    }

    private void OnServerStarted()
    {
        if (_subscribed is { IsServer: true } m) m.CustomMessagingManager.RegisterNamedMessageHandler(CustomMessageName, OnCustomMessageReceived);
    }

    /// <summary>The wire form: u32 route length, route UTF-16LE, u32 payload length, payload UTF-16LE.</summary>
    public static int Encode(string route, string json, Span<byte> destination)
    {
        var size = (route.Length + json.Length) * 2 + 8;
        if (destination.Length < size) throw new ArgumentException("buffer too small", nameof(destination));
        BinaryPrimitives.WriteUInt32LittleEndian(destination, (uint)route.Length);
        WriteUtf16(route, destination[4..]);
        var at = 4 + route.Length * 2;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[at..], (uint)json.Length);
        WriteUtf16(json, destination[(at + 4)..]);
        return size;
    }

    private static void WriteUtf16(string text, Span<byte> destination)
    {
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(text.AsSpan()).CopyTo(destination);
        else for (var i = 0; i < text.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(destination[(i * 2)..], text[i]);
    }

    public void SendToServer<T>(string route, T payload)
    {
        var manager = _manager();
        if (manager is not { IsClient: true })
        {
            _log.Log("Cannot send message: NetworkManager is not running or client is not connected.");
            return;
        }
        var json = JsonConvert.SerializeObject(payload);
        var size = (route.Length + json.Length) * 2 + 8;
        var writer = FastBufferWriter.Fixed(size);
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
        try
        {
            Encode(route, json, bytes);
            writer.WriteBytes(bytes.AsSpan(0, size));
            manager.CustomMessagingManager.SendNamedMessage(CustomMessageName, NetworkManager.ServerClientId, writer, NetworkDelivery.ReliableSequenced);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    public void RegisterHandler<T>(string route, Action<ulong, T> handler)
    {
        void Raw(ulong sender, string payload)
        {
            try
            {
                var value = Read<T>(payload);
                handler(sender, value!);
            }
            catch (Exception e)
            {
                if (!Refused(sender, "unreadable payload")) return;
                // A reader's error quotes the payload: it is kept only escaped, not as the inner error.
                _log.Error(new InvalidOperationException("Error deserializing message for route " + PeerText.Escape(route, MaxLoggedRouteChars) + ": "
                    + PeerText.Escape(e.Message, MaxLoggedPayloadChars), e is JsonException ? null : e));
            }
        }
        if (!rawHandlers.TryGetValue(route, out var list)) rawHandlers[route] = list = [];
        Action<ulong, string> raw = Raw;
        // A second registration of an equal handler replaces the record: unregistering then finds only the latest.
        list.Add(raw);
        handlerMapping[handler] = (route, raw);
    }

    // One serializer for every message, and the reader's buffer rented, so a routed message allocates little beyond its value.
    private static readonly JsonSerializer Json = JsonSerializer.Create(new JsonSerializerSettings { CheckAdditionalContent = true });

    private static T? Read<T>(string payload)
    {
        using var reader = new JsonTextReader(new StringReader(payload)) { ArrayPool = RentedChars.Instance };
        return Json.Deserialize<T>(reader);
    }

    private sealed class RentedChars : IArrayPool<char>
    {
        public static readonly RentedChars Instance = new();

        public char[] Rent(int minimumLength) => System.Buffers.ArrayPool<char>.Shared.Rent(minimumLength);

        public void Return(char[]? array)
        {
            if (array is not null) System.Buffers.ArrayPool<char>.Shared.Return(array);
        }
    }

    public void UnregisterHandler<T>(string route, Action<ulong, T> handler)
    {
        if (!handlerMapping.TryGetValue(handler, out var entry)) return;
        if (rawHandlers.TryGetValue(route, out var list)) list.Remove(entry.Raw);
        handlerMapping.Remove(handler);
    }

    /// <summary>Reads one frame; a bad frame is dropped and logged (rate-limited per sender).</summary>
    public void OnCustomMessageReceived(ulong senderClientId, FastBufferReader reader)
    {
        if (!_admissions.TryGetUserId(senderClientId, out _))
        {
            Drop(senderClientId, "sender has no admission record");
            return;
        }
        if (!TryDecode(reader.RemainingSpan, out var route, out var payload, out var error))
        {
            Drop(senderClientId, error);
            return;
        }
        reader.Skip(reader.Remaining);
        if (!rawHandlers.TryGetValue(route, out var list))
        {
            if (Refused(senderClientId, "unknown route"))
                _log.Log("[NetworkRouter] No handler registered for route: " + PeerText.Escape(route, MaxLoggedRouteChars));
            return;
        }
        if (_manager()?.ShouldLog(senderClientId, "routed message") ?? true)
            _log.Log("[NetworkRouter] Received message for route: " + PeerText.Escape(route, MaxLoggedRouteChars) + " \nPayload: "
                + PeerText.Escape(payload, MaxLoggedPayloadChars));
        foreach (var raw in list.ToArray())
        {
            try { raw(senderClientId, payload); }
            catch (Exception e) { _log.Error(e); }
        }
    }

    public static bool TryDecode(ReadOnlySpan<byte> frame, out string route, out string payload, out string error)
    {
        route = payload = string.Empty;
        if (!TryReadText(ref frame, MaxRouteChars, out route, out error, "route")) return false;
        if (!TryReadText(ref frame, MaxPayloadChars, out payload, out error, "payload")) return false;
        if (frame.Length != 0) { error = $"{frame.Length} trailing bytes"; return false; }
        return true;
    }

    private static bool TryReadText(ref ReadOnlySpan<byte> frame, int cap, out string text, out string error, string what)
    {
        text = string.Empty;
        if (frame.Length < 4) { error = $"truncated before the {what} length"; return false; }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(frame);
        frame = frame[4..];
        if (length > (uint)(frame.Length / 2)) { error = $"{what} length {length} beyond the {frame.Length} bytes left"; return false; }
        if (length > (uint)cap) { error = $"{what} length {length} over its cap {cap}"; return false; }
        var bytes = frame[..((int)length * 2)];
        if (BitConverter.IsLittleEndian) text = new string(MemoryMarshal.Cast<byte, char>(bytes));
        else
        {
            var chars = new char[length];
            for (var i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * 2)..]);
            text = new string(chars);
        }
        frame = frame[((int)length * 2)..];
        error = string.Empty;
        return true;
    }

    private void Drop(ulong sender, string why)
    {
        if (Refused(sender, "dropped frame")) _log.Log($"[NetworkRouter] Dropped a frame from client {sender}: {why}");
    }

    // Counted as a refusal of the sender by the session; answers whether the line may be written.
    private bool Refused(ulong sender, string kind) => _manager()?.ReportRefused(sender, kind) ?? true;

    public void Refuse(ulong sender, string kind, string why) => _manager()?.RefuseCall(sender, kind, why);

    public void Dispose()
    {
        cts.Cancel();
        cts.Dispose();
        if (_subscribed is { } m)
        {
            m.OnServerStarted -= OnServerStarted;
            m.CustomMessagingManager?.UnregisterNamedMessageHandler(CustomMessageName);
            _subscribed = null;
        }
    }
}
