using System.Numerics;

namespace Platform.Net.Session;

/// <summary>Settings of one network manager. Read when a session starts.</summary>
public sealed class NetworkConfig
{
    /// <summary>Network ticks per second (variable batches, transform snapshots, the tick event).</summary>
    public int TickRate { get; set; } = 30;

    /// <summary>When off, every connection is admitted at once.</summary>
    public bool ConnectionApproval { get; set; }

    /// <summary>Bytes a client sends with its connection request (the UTF-8 JSON of its payload). Never logged.</summary>
    public byte[] ConnectionData { get; set; } = [];

    /// <summary>Largest connection data the server accepts.</summary>
    public int MaxConnectionDataSize { get; set; } = 2048;

    /// <summary>How long a connection may wait for its request and its approval before it is refused.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a new connection may take to send its connection request (ours sends it at once); then it is refused.</summary>
    public TimeSpan ConnectionRequestTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Connections waiting for approval at once; the excess is refused.</summary>
    public int MaxPendingConnections { get; set; } = 128;

    /// <summary>Largest single framework message (call, named message, spawn) in bytes.</summary>
    public int MaxMessageSize { get; set; } = 64 * 1024;

    /// <summary>Malformed messages a connection may send before it is disconnected.</summary>
    public int MaxMalformedMessages { get; set; } = 16;

    /// <summary>
    /// Log lines a remote peer may cause per kind (bad input, a refused call, a routed message) in each
    /// <see cref="BadInputLogWindow"/>; the rest are counted and reported in one line.
    /// </summary>
    public int BadInputLogsPerWindow { get; set; } = 5;

    public TimeSpan BadInputLogWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Refused calls a client may make in <see cref="RefusedCallWindow"/>; past that it is disconnected.</summary>
    public int MaxRefusedCalls { get; set; } = 100;

    public TimeSpan RefusedCallWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Refusal lines per source address in <see cref="BadInputLogWindow"/>.</summary>
    public int RefusalLogsPerAddress { get; set; } = 5;

    /// <summary>How often the server sends its time to clients.</summary>
    public TimeSpan TimeSyncInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The most bytes gathered into one unreliable datagram before it is sent; a connection's own limit is lower while
    /// its transport allows less (a UDP path's datagram size, which grows as the transport discovers it).
    /// </summary>
    public int UnreliableBatchSize { get; set; } = 1400;

    /// <summary>Bytes gathered into one reliable message before it is sent.</summary>
    public int ReliableBatchSize { get; set; } = 16 * 1024;
}

/// <summary>What the server's approval callback is asked.</summary>
public sealed class ConnectionApprovalRequest(ulong clientNetworkId, byte[] payload, string? remoteAddress = null)
{
    public ulong ClientNetworkId { get; } = clientNetworkId;

    /// <summary>Where the connection comes from (an address without its port), when the transport can tell.</summary>
    public string? RemoteAddress { get; } = remoteAddress;

    /// <summary>The client's connection data (holds its session token: never log it).</summary>
    public byte[] Payload { get; } = payload;
}

/// <summary>The server's answer to a connection request.</summary>
public sealed class ConnectionApprovalResponse
{
    public bool Approved { get; set; }

    /// <summary>Why a refused client was refused; becomes that client's disconnect reason (bounded).</summary>
    public string? Reason { get; set; }

    public bool CreatePlayerObject { get; set; }

    /// <summary>Template id of the player object; the configured player template when absent.</summary>
    public uint? PlayerTemplateId { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    /// <summary>What game code keeps about this admission (the confirmed user id); stored on the client record.</summary>
    public object? Admission { get; set; }

    public static ConnectionApprovalResponse Approve(bool createPlayerObject = true) => new() { Approved = true, CreatePlayerObject = createPlayerObject };

    public static ConnectionApprovalResponse Refuse(string reason) => new() { Approved = false, Reason = reason };
}

/// <summary>
/// Decides whether a client is admitted. May take its time; the cancellation fires when the client leaves or the
/// handshake deadline passes.
/// </summary>
public delegate Task<ConnectionApprovalResponse> ConnectionApprovalCallback(ConnectionApprovalRequest request, CancellationToken cancellation);

/// <summary>A connected client as this machine knows it.</summary>
public sealed partial class NetworkClient(ulong clientId)
{
    public ulong ClientId { get; } = clientId;

    /// <summary>Set by game code from the approval result (server); the identity later decisions use.</summary>
    public object? Admission { get; set; }
}
