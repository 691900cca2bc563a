namespace Platform.Net.Transports;

/// <summary>How a message travels.</summary>
public enum NetworkDelivery : byte
{
    /// <summary>May be lost or reordered.</summary>
    Unreliable,
    /// <summary>May be lost; an older message arriving after a newer one is dropped (newest wins).</summary>
    UnreliableSequenced,
    /// <summary>Arrives once, in send order.</summary>
    ReliableOrdered,
    /// <summary>Reliable-sequenced route of named messages: arrives once, in order.</summary>
    ReliableSequenced,
}

/// <summary>Cumulative counters of a connection's reliable channel.</summary>
/// <param name="TransportId">The transport's connection id.</param>
/// <param name="PacketsSent">New reliable packets sent (resends not included).</param>
/// <param name="PacketsResent">Reliable packets sent again after a loss; over a stream (WebSocket), sends held up behind a write that has not finished for a second.</param>
/// <param name="SmoothedRttMs">Smoothed round-trip time.</param>
public readonly record struct ReliableStats(ulong TransportId, int PacketsSent, int PacketsResent, float SmoothedRttMs);

/// <summary>Traffic counters of one connection.</summary>
public readonly record struct ConnectionStats(
    ulong TransportId, bool Connected, float RttMs, long BytesSent, long BytesReceived, long DatagramsSent, long DatagramsReceived);

/// <summary>Receives what <see cref="INetworkTransport.Poll"/> drains, on the polling (main) thread.</summary>
public interface ITransportEventHandler
{
    /// <summary>A connection is up. On a client the id is <see cref="INetworkTransport.ServerTransportId"/>.</summary>
    void OnTransportConnected(ulong transportId);

    /// <summary>A message. The span is only valid during the call.</summary>
    void OnTransportData(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery);

    /// <summary>A connection ended; <paramref name="reason"/> is what the other side said, or a local description.</summary>
    void OnTransportDisconnected(ulong transportId, string reason);

    /// <summary>The transport itself failed (its socket, the server unreachable, the listener stopped); never a trouble of one remote address.</summary>
    void OnTransportFailure(string reason);
}

/// <summary>
/// Moves byte messages between a server and its clients. Events queue until <see cref="Poll"/>, which the
/// network manager calls in the frame loop's platform-events phase, so every callback runs on the main thread.
/// </summary>
public interface INetworkTransport : IDisposable
{
    /// <summary>The id a client uses for its one connection, to the server.</summary>
    ulong ServerTransportId { get; }

    /// <summary>Largest message the transport carries (reassembled size for fragmented messages).</summary>
    int MaxMessageSize { get; }

    bool StartServer();

    bool StartClient();

    void Send(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery);

    /// <summary>Ends a client's connection; the bounded <paramref name="reason"/> reaches that client.</summary>
    void DisconnectRemoteClient(ulong transportId, string reason);

    void DisconnectLocalClient();

    void Poll(ITransportEventHandler handler);

    /// <summary>Called once the frame's messages are queued; a transport whose I/O runs on the polling thread sends them now, others by themselves.</summary>
    void FlushSends() { }

    void Shutdown();

    ReliableStats GetReliableStats(ulong transportId);

    ConnectionStats GetConnectionStats(ulong transportId);

    /// <summary>The largest unreliable frame that leaves as one datagram to this peer (its path MTU less headers).</summary>
    int GetMaxUnreliableFrameSize(ulong transportId) => int.MaxValue;

    /// <summary>The remote address of a connection (without its port), for limits per source; null when the transport cannot tell.</summary>
    string? GetRemoteAddress(ulong transportId) => null;
}

public static class TransportLimits
{
    /// <summary>Most UTF-8 bytes of a disconnect reason on the wire.</summary>
    public const int MaxReasonBytes = 256;

    public static string BoundReason(string? reason) => Serialization.FixedText.Cut(reason ?? string.Empty, MaxReasonBytes);
}
