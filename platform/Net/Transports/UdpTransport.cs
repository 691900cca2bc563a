using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Platform.Core.Limits;
using Platform.Core.Logging;

namespace Platform.Net.Transports;

public sealed record UdpTransportOptions
{
    public string Address { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 7777;

    /// <summary>Address a server binds; loopback unless the host opens it on purpose.</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    /// <summary>IPv4 address a client binds its socket to (the source its server sees); any when absent.</summary>
    public string? ClientAddress { get; init; }

    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The library's internal update period.</summary>
    public TimeSpan UpdateTime { get; init; } = TimeSpan.FromMilliseconds(15);

    public int MaxMessageSize { get; init; } = 256 * 1024;

    public int MaxConnections { get; init; } = 4096;

    /// <summary>
    /// Whether each connection probes for the largest datagram its path carries (never fragmented; probes that do not
    /// arrive leave the size where it was), so unreliable frames fill the path's MTU; off keeps the library's first size.
    /// </summary>
    public bool MtuDiscovery { get; init; } = true;

    /// <summary>
    /// Whether a server on Linux sends each pass's datagrams with a few batched system calls instead of one each
    /// (same bytes on the wire). A batching server listens on IPv4 only (<see cref="ListenAddress"/>, not also the
    /// IPv6 loopback); "localhost" is IPv4 to the client library. Off by default: on loopback the kernel's work per
    /// datagram dominates and the batched calls have not shown a clear saving (NetBench `--sends` compares them).
    /// </summary>
    public bool BatchSends { get; init; }

    /// <summary>
    /// Whether the socket is read and written on the polling (frame-loop) thread instead of the library's receive and
    /// update threads: <see cref="UdpTransport.Poll"/> receives, <see cref="UdpTransport.FlushSends"/> sends what the
    /// frame queued and runs the library's timers. A busy server saves its threads' wake-ups and hand-overs (about a
    /// quarter of its CPU per tick at 1,000 clients in NetBench) and sends a frame's datagrams when the frame ends, not
    /// at the library's next pass; pings and acknowledgements are answered as often as frames run, so it suits a
    /// program whose frames keep pace. With <see cref="BatchSends"/> too, a frame's datagrams leave in a few batched calls.
    /// </summary>
    public bool FrameLoopIo { get; init; }

    /// <summary>Where the transport's own lines and the library's debug output go; the program's main log when absent.</summary>
    public EngineLog? Log { get; init; }
}

/// <summary>
/// UDP through LiteNetLib: reliable-ordered, unreliable and unreliable-sequenced delivery on one channel, large
/// reliable messages fragmented by the library. Events are queued by the library's thread and drained by
/// <see cref="Poll"/> on the main thread (with <see cref="UdpTransportOptions.FrameLoopIo"/> the main thread also reads
/// the socket there and sends in <see cref="FlushSends"/>). A message too big for one datagram on an unreliable route goes reliably.
/// A server keeps no state for a source that has not shown it can receive: a client first asks for a cookie bound to
/// its address and the time (a connectionless hello, resent until answered, never answered with more bytes than it
/// holds), and only a connect request that echoes a fresh cookie makes a connection; a request without one is refused
/// with a cookie, which the client answers by itself. Asking before connecting keeps the connection the library's
/// first to that server, whose path size probes it answers (a refused and repeated connect would not). A socket error about one remote address never ends the transport; only
/// a failure of the socket itself does.
/// </summary>
public sealed class UdpTransport : INetworkTransport, INetEventListener
{
    // Matches both ends of one build; approval and versioning happen in our own protocol afterwards.
    private const string ConnectKey = "park-net/1";
    private const int CookieBytes = 16;
    private const long CookieWindowMs = 10_000;
    private const int MaxChallengeRounds = 3;

    private static ReadOnlySpan<byte> ChallengeTag => "park-challenge/1"u8;

    // A hello is padded to at least the size of the challenge that answers it, so the server never amplifies.
    private static ReadOnlySpan<byte> HelloTag => "park-hello/1"u8;
    private const int HelloBytes = 48;
    private const int HelloRetryMs = 500;
    private const int MaxHelloRounds = 10;

    private readonly UdpTransportOptions _options;
    private SocketManager _manager;
    private readonly Dictionary<ulong, NetPeer> _peers = [];
    private readonly Dictionary<ulong, int> _reliableSent = [];
    private ITransportEventHandler? _handler;
    private NetPeer? _serverPeer;
    private bool _isServer, _isClient;
    private readonly List<string> _failures = [];
    private readonly EngineLog _log;
    private readonly RateLimiter<SocketError> _errorLogs = new(5, TimeSpan.FromSeconds(10), 64);
    private readonly byte[] _cookieSecret = RandomNumberGenerator.GetBytes(32);
    private readonly NetDataWriter _connectData = new();
    private byte[]? _cookie;
    private bool _answerChallenge;
    private int _challengeRounds;
    private bool _awaitingCookie;
    private int _helloRounds;
    private long _helloDue;
    private readonly NetDataWriter _hello = new();
    private long _lastUpdate;
    private bool _flushed;
    // On the frame loop the library reports from the flush too (a peer timed out, a connect that failed), when no
    // handler is at hand: those reports wait here for the next poll, ahead of what it reads.
    private readonly List<(ulong Id, string Reason, bool Failure)> _held = [];

    public UdpTransport(UdpTransportOptions? options = null)
    {
        _options = options ?? new UdpTransportOptions();
        _log = _options.Log ?? EngineLog.Main;
        LiteNetLibLog.Install(_log);
        _manager = CreateManager(null);
    }

    private SocketManager CreateManager(DatagramBatch? batch)
    {
        var manager = new SocketManager(this, batch)
        {
            DisconnectTimeout = (int)_options.DisconnectTimeout.TotalMilliseconds,
            PingInterval = (int)_options.PingInterval.TotalMilliseconds,
            UpdateTime = (int)_options.UpdateTime.TotalMilliseconds,
            EnableStatistics = true,
            AutoRecycle = true,
            UnsyncedEvents = false,
            MtuDiscovery = _options.MtuDiscovery,
            UnconnectedMessagesEnabled = true,
        };
        batch?.Attach(manager);
        return manager;
    }

    public ulong ServerTransportId => 0;

    public int MaxMessageSize => _options.MaxMessageSize;

    /// <summary>The port actually bound (useful with port 0).</summary>
    public int LocalPort => _manager.LocalPort;

    public bool StartServer()
    {
        if (_isServer || _isClient) return false;
        if (_options.BatchSends && _manager.Batch is null && DatagramBatch.TryCreate() is { } batch)
        {
            _manager = CreateManager(batch);
            // The batch silences a send by pointing it at IPv6, which only works with no IPv6 socket.
            _manager.IPv6Enabled = false;
        }
        // A tick sends a frame or two to every client before the library's thread sends and recycles them: a pool
        // smaller than that makes new packets on the frame loop every tick.
        _manager.PacketPoolSize = Math.Clamp(4 * _options.MaxConnections, 1000, 16_384);
        var listen = IPAddress.Parse(_options.ListenAddress);
        if (!(_options.FrameLoopIo ? _manager.StartInManualMode(listen, IPAddress.IPv6Loopback, _options.Port)
                : _manager.Start(listen, IPAddress.IPv6Loopback, _options.Port)))
        {
            DropBatch();
            return false;
        }
        _isServer = true;
        return true;
    }

    public bool StartClient()
    {
        if (_isServer || _isClient) return false;
        var bound = _options.ClientAddress is { } own ? IPAddress.Parse(own) : IPAddress.Any;
        if (!(_options.FrameLoopIo ? _manager.StartInManualMode(bound, IPAddress.IPv6Any, 0) : _manager.Start(bound, IPAddress.IPv6Any, 0))) return false;
        _cookie = null;
        _challengeRounds = 0;
        _answerChallenge = false;
        _serverPeer = null;
        _helloRounds = 0;
        _awaitingCookie = true;
        _isClient = true;
        if (SendHello()) return true;
        _awaitingCookie = false;
        _isClient = false;
        _manager.Stop();
        return false;
    }

    // Asks the server for a cookie; after the last unanswered round the connection has failed.
    private bool SendHello()
    {
        if (++_helloRounds > MaxHelloRounds)
        {
            _awaitingCookie = false;
            _isClient = false;
            _failures.Add("connection failed: ConnectionFailed");
            return false;
        }
        _helloDue = Environment.TickCount64 + HelloRetryMs;
        _hello.Reset();
        _hello.Put(HelloTag.ToArray());
        _hello.Put(new byte[HelloBytes - HelloTag.Length]);
        return _manager.SendUnconnectedMessage(_hello, _options.Address, _options.Port);
    }

    private NetPeer? Connect()
    {
        _connectData.Reset();
        _connectData.Put(ConnectKey);
        if (_cookie is not null) _connectData.Put(_cookie);
        return _manager.Connect(_options.Address, _options.Port, _connectData);
    }

    public void Send(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery)
    {
        if (data.Length > MaxMessageSize) throw new ArgumentException($"message of {data.Length} bytes above {MaxMessageSize}");
        var peer = PeerFor(transportId);
        if (peer is null || peer.ConnectionState != ConnectionState.Connected) return;
        var method = delivery switch
        {
            NetworkDelivery.Unreliable => DeliveryMethod.Unreliable,
            NetworkDelivery.UnreliableSequenced => DeliveryMethod.Sequenced,
            NetworkDelivery.ReliableSequenced => DeliveryMethod.ReliableOrdered,
            _ => DeliveryMethod.ReliableOrdered,
        };
        if (method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced && data.Length > peer.GetMaxSinglePacketSize(method))
            method = DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.ReliableOrdered)
            _reliableSent[transportId] = _reliableSent.GetValueOrDefault(transportId) + 1;
        peer.Send(data, 0, method);
    }

    public int GetMaxUnreliableFrameSize(ulong transportId) =>
        PeerFor(transportId) is { ConnectionState: ConnectionState.Connected } peer ? peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) : int.MaxValue;

    private NetPeer? PeerFor(ulong transportId) => _isClient ? _serverPeer : _peers.GetValueOrDefault(transportId);

    public void DisconnectRemoteClient(ulong transportId, string reason)
    {
        if (!_peers.Remove(transportId, out var peer)) return;
        _reliableSent.Remove(transportId);
        _manager.DisconnectPeer(peer, Encoding.UTF8.GetBytes(TransportLimits.BoundReason(reason)));
    }

    public void DisconnectLocalClient()
    {
        // Also between a challenge and its answer, or before the cookie came, when there is no peer yet.
        _answerChallenge = false;
        _awaitingCookie = false;
        // Forgotten first: on the frame loop the library reports our own disconnect at once, and it is no news.
        var peer = _serverPeer;
        _serverPeer = null;
        _isClient = false;
        if (peer is not null) _manager.DisconnectPeer(peer);
    }

    /// <summary>The address of a connected peer (server), or of the server (client).</summary>
    public string? GetRemoteAddress(ulong transportId) => PeerFor(transportId)?.Address.ToString();

    public void Poll(ITransportEventHandler handler)
    {
        _handler = handler;
        try
        {
            DeliverHeld(handler);
            // With frame-loop I/O this also reads the socket.
            _manager.PollEvents();
            // A transport polled by a caller that never flushes still runs the library's timers and sends.
            if (_options.FrameLoopIo && !_flushed) RunLibrary();
            _flushed = false;
            if (_answerChallenge) AnswerChallenge();
            if (_awaitingCookie && _isClient && Environment.TickCount64 >= _helloDue) SendHello();
            // The library's receive thread ends quietly when its socket is closed under it.
            if ((_isServer || _isClient) && _failures.Count == 0 && (!_manager.IsRunning || _manager.SocketClosed)) _failures.Add("the socket closed");
            if (_failures.Count == 0) return;
            var failure = _failures[0];
            _failures.Clear();
            handler.OnTransportFailure(failure);
        }
        finally
        {
            _handler = null;
        }
    }

    private void DeliverHeld(ITransportEventHandler handler)
    {
        for (var i = 0; i < _held.Count; i++)
        {
            var (id, reason, failure) = _held[i];
            if (failure) handler.OnTransportFailure(reason);
            else handler.OnTransportDisconnected(id, reason);
        }
        _held.Clear();
    }

    private void Disconnected(ulong id, string reason, bool failure)
    {
        if (_handler is null) _held.Add((id, reason, failure));
        else if (failure) _handler.OnTransportFailure(reason);
        else _handler.OnTransportDisconnected(id, reason);
    }

    /// <summary>With <see cref="UdpTransportOptions.FrameLoopIo"/>: sends what was queued and runs the library's timers; otherwise the library's thread does.</summary>
    public void FlushSends()
    {
        if (!_options.FrameLoopIo || !_isServer && !_isClient) return;
        _flushed = true;
        RunLibrary();
    }

    // A stalled frame loop counts as at most this on the library's clocks: the datagrams that came meanwhile wait in
    // the socket, and a long frame must not time out every connection before they are read.
    private const float MostLibraryStepMs = 250;

    private void RunLibrary()
    {
        if (!_manager.IsRunning) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var elapsed = _lastUpdate == 0 ? 0 : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds;
        _lastUpdate = now;
        _manager.ManualUpdate(Math.Min(elapsed, MostLibraryStepMs));
    }

    // Asks again with the cookie the server sent; a server that keeps challenging is not reached.
    private void AnswerChallenge()
    {
        _answerChallenge = false;
        if (!_isClient) return;
        _serverPeer = ++_challengeRounds <= MaxChallengeRounds ? Connect() : null;
        if (_serverPeer is not null) return;
        _isClient = false;
        _failures.Add("connection failed: the server's challenge was not met");
    }

    /// <summary>Datagrams the server sent in batches (none where the system has no batched send).</summary>
    public long BatchedDatagrams => _manager.Batch?.Sent ?? 0;

    // After the library's threads have stopped, the batch's memory goes, and a later start begins plain.
    private void DropBatch()
    {
        if (_manager.Batch is not { } batch) return;
        batch.Dispose();
        _manager = CreateManager(null);
    }

    public void Shutdown()
    {
        if (!_isServer && !_isClient) return;
        _manager.Stop(true);
        _held.Clear();
        _lastUpdate = 0;
        _flushed = false;
        DropBatch();
        _peers.Clear();
        _reliableSent.Clear();
        _serverPeer = null;
        _isServer = _isClient = false;
    }

    public ReliableStats GetReliableStats(ulong transportId)
    {
        var peer = PeerFor(transportId);
        if (peer is null) return new ReliableStats(transportId, 0, 0, 0);
        // The library does not count resends per channel; lost datagrams it detected stand in for them.
        return new ReliableStats(transportId, _reliableSent.GetValueOrDefault(transportId), (int)peer.Statistics.PacketLoss, peer.RoundTripTime);
    }

    public ConnectionStats GetConnectionStats(ulong transportId)
    {
        var peer = PeerFor(transportId);
        if (peer is null) return new ConnectionStats(transportId, false, 0, 0, 0, 0, 0);
        var s = peer.Statistics;
        return new ConnectionStats(transportId, peer.ConnectionState == ConnectionState.Connected, peer.RoundTripTime,
            s.BytesSent, s.BytesReceived, s.PacketsSent, s.PacketsReceived);
    }

    /// <summary>Totals of the whole socket, for the benchmark.</summary>
    public ConnectionStats GetTotals() => new(0, true, 0, _manager.Statistics.BytesSent, _manager.Statistics.BytesReceived,
        _manager.Statistics.PacketsSent, _manager.Statistics.PacketsReceived);

    public void Dispose() => Shutdown();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (_isServer)
        {
            var id = (ulong)peer.Id + 1;
            _peers[id] = peer;
            _handler?.OnTransportConnected(id);
        }
        else _handler?.OnTransportConnected(ServerTransportId);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var reason = info.AdditionalData.AvailableBytes > 0
            ? TransportLimits.BoundReason(Encoding.UTF8.GetString(info.AdditionalData.RawData, info.AdditionalData.Position,
                Math.Min(info.AdditionalData.AvailableBytes, TransportLimits.MaxReasonBytes)))
            : info.Reason.ToString();
        if (_isServer)
        {
            var id = (ulong)peer.Id + 1;
            if (_peers.Remove(id)) Disconnected(id, reason, false);
            _reliableSent.Remove(id);
            return;
        }
        if (!ReferenceEquals(peer, _serverPeer)) return;
        _serverPeer = null;
        if (info.Reason == DisconnectReason.ConnectionRejected && TryReadChallenge(info.AdditionalData.GetRemainingBytesSpan()))
        {
            _answerChallenge = true;
            return;
        }
        _isClient = false;
        if (info.Reason is DisconnectReason.Timeout or DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable
            or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost or DisconnectReason.ConnectionRejected)
            Disconnected(ServerTransportId, $"connection failed: {info.Reason}", true);
        else Disconnected(ServerTransportId, reason, false);
    }

    private bool TryReadChallenge(ReadOnlySpan<byte> rest)
    {
        if (rest.Length != ChallengeTag.Length + CookieBytes || !rest.StartsWith(ChallengeTag)) return false;
        _cookie = rest[ChallengeTag.Length..].ToArray();
        return true;
    }

    /// <summary>
    /// A send or receive error. One that concerns a remote address (unreachable, refused, too big, a passing shortage)
    /// is that address's business: logged at debug level, and a peer behind it times out by itself if it is really
    /// gone; on a client, one about the server ends the connection. Anything else means the socket itself failed, and
    /// ends the transport at the next poll.
    /// </summary>
    void INetEventListener.OnNetworkError(IPEndPoint? endPoint, SocketError socketError)
    {
        // A client's one peer is the server: trouble reaching it ends the connection as it always did.
        var theServer = _isClient && endPoint is not null && _serverPeer is { } server && server.Equals(endPoint);
        if (ConcernsOneAddress(socketError) && !theServer)
        {
            if (_log.IsEnabled(LogLevel.Debug) && _errorLogs.TryTake(socketError, Environment.TickCount64 / 1000.0, out var held))
                _log.Debug($"[Net] socket error {socketError} with {endPoint?.ToString() ?? "an unknown address"}{(held > 0 ? $" ({held} more not logged)" : "")}");
            return;
        }
        _failures.Add(theServer ? $"socket error {socketError} with the server" : $"socket error {socketError}");
    }

    private static bool ConcernsOneAddress(SocketError error) => error is SocketError.HostUnreachable or SocketError.NetworkUnreachable
        or SocketError.HostDown or SocketError.NetworkDown or SocketError.ConnectionRefused or SocketError.ConnectionReset
        or SocketError.NetworkReset or SocketError.MessageSize or SocketError.NoBufferSpaceAvailable or SocketError.AddressNotAvailable
        or SocketError.TimedOut or SocketError.WouldBlock or SocketError.AccessDenied or SocketError.TryAgain or SocketError.HostNotFound;

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var delivery = deliveryMethod switch
        {
            DeliveryMethod.Unreliable => NetworkDelivery.Unreliable,
            DeliveryMethod.Sequenced => NetworkDelivery.UnreliableSequenced,
            _ => NetworkDelivery.ReliableOrdered,
        };
        var id = _isServer ? (ulong)peer.Id + 1 : ServerTransportId;
        if (_isServer && !_peers.ContainsKey(id)) return;
        _handler?.OnTransportData(id, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), delivery);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType != UnconnectedMessageType.BasicMessage) return;
        var data = reader.GetRemainingBytesSpan();
        if (_isServer)
        {
            if (data.Length == HelloBytes && data.StartsWith(HelloTag)) _manager.SendUnconnectedMessage(Challenge(remoteEndPoint), remoteEndPoint);
            return;
        }
        // A cookie from elsewhere only earns a refusal with the server's own one, which is answered as usual.
        if (!_isClient || !_awaitingCookie || remoteEndPoint.Port != _options.Port || !TryReadChallenge(data)) return;
        _awaitingCookie = false;
        _serverPeer = Connect();
        if (_serverPeer is not null) return;
        _isClient = false;
        _failures.Add("connection failed: ConnectionFailed");
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        if (!_isServer || !data.TryGetString(out var key) || key != ConnectKey)
        {
            request.RejectForce();
            return;
        }
        var now = Environment.TickCount64 / CookieWindowMs;
        var echoed = data.GetRemainingBytesSpan();
        if (echoed.Length == CookieBytes && (CookieMatches(request.RemoteEndPoint, now, echoed) || CookieMatches(request.RemoteEndPoint, now - 1, echoed)))
        {
            if (_peers.Count >= _options.MaxConnections) request.Reject();
            else request.Accept();
            return;
        }
        // Nothing is kept for this source: the cookie proves, when it comes back, that the source receives.
        request.RejectForce(Challenge(request.RemoteEndPoint));
    }

    private byte[] Challenge(IPEndPoint source)
    {
        var challenge = new byte[ChallengeTag.Length + CookieBytes];
        ChallengeTag.CopyTo(challenge);
        MakeCookie(source, Environment.TickCount64 / CookieWindowMs, challenge.AsSpan(ChallengeTag.Length));
        return challenge;
    }

    private void MakeCookie(IPEndPoint source, long window, Span<byte> cookie)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        source.Address.TryWriteBytes(input, out var written);
        BinaryPrimitives.WriteUInt16LittleEndian(input[written..], (ushort)source.Port);
        BinaryPrimitives.WriteInt64LittleEndian(input[(written + 2)..], window);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(_cookieSecret, input[..(written + 10)], mac);
        mac[..CookieBytes].CopyTo(cookie);
    }

    private bool CookieMatches(IPEndPoint source, long window, ReadOnlySpan<byte> echoed)
    {
        Span<byte> expected = stackalloc byte[CookieBytes];
        MakeCookie(source, window, expected);
        return CryptographicOperations.FixedTimeEquals(expected, echoed);
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>The library's manager, with a look at whether its socket is still open, and its sends batched when it has a batch.</summary>
internal sealed class SocketManager(INetEventListener listener, DatagramBatch? batch = null) : NetManager(listener, batch)
{
    public bool SocketClosed => _udpSocketv4 is not { SafeHandle.IsClosed: false };

    public System.Net.Sockets.Socket? V4Socket => _udpSocketv4;

    public DatagramBatch? Batch => batch;

    // Runs on the update thread after every connection's sends of the pass.
    protected override void ProcessNtpRequests(float elapsedMilliseconds)
    {
        base.ProcessNtpRequests(elapsedMilliseconds);
        batch?.Flush();
    }
}

/// <summary>
/// The library's own output, which would otherwise go to the console: into our log at debug level, a few lines per
/// tag (the library's "[NM]", "[AC]" prefixes) every ten seconds. Installed process-wide by the first transport made.
/// </summary>
public sealed class LiteNetLibLog(EngineLog log) : INetLogger
{
    private readonly RateLimiter<string> _limits = new(5, TimeSpan.FromSeconds(10), 64);

    public static void Install(EngineLog log)
    {
        if (NetDebug.Logger is not LiteNetLibLog) NetDebug.Logger = new LiteNetLibLog(log);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (!log.IsEnabled(LogLevel.Debug) || str is null) return;
        var end = str.IndexOf(']');
        var tag = end is > 0 and < 12 ? str[..(end + 1)] : "other";
        if (!_limits.TryTake(tag, Environment.TickCount64 / 1000.0, out var held)) return;
        if (held > 0) log.Debug($"[Net] {held} more library lines tagged {tag} were not logged");
        var text = args is { Length: > 0 } ? SafeFormat(str, args) : str;
        log.Debug("[Net] library: " + PeerText.Escape(text, 256));
    }

    private static string SafeFormat(string format, object[] args)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
