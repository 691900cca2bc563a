using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Platform.Net.Transports;

public sealed record UdpTransportOptions
{
    public string Address { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 7777;

    /// <summary>Address a server binds; loopback unless the host opens it on purpose.</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The library's internal update period.</summary>
    public TimeSpan UpdateTime { get; init; } = TimeSpan.FromMilliseconds(15);

    public int MaxMessageSize { get; init; } = 256 * 1024;

    public int MaxConnections { get; init; } = 4096;
}

/// <summary>
/// UDP through LiteNetLib: reliable-ordered, unreliable and unreliable-sequenced delivery on one channel, large
/// reliable messages fragmented by the library. Events are queued by the library's thread and drained by
/// <see cref="Poll"/> on the main thread. A message too big for one datagram on an unreliable route goes reliably.
/// </summary>
public sealed class UdpTransport : INetworkTransport, INetEventListener
{
    // Matches both ends of one build; approval and versioning happen in our own protocol afterwards.
    private const string ConnectKey = "park-net/1";

    private readonly UdpTransportOptions _options;
    private readonly NetManager _manager;
    private readonly Dictionary<ulong, NetPeer> _peers = [];
    private readonly Dictionary<ulong, int> _reliableSent = [];
    private ITransportEventHandler? _handler;
    private NetPeer? _serverPeer;
    private bool _isServer, _isClient;
    private readonly List<string> _failures = [];

    public UdpTransport(UdpTransportOptions? options = null)
    {
        _options = options ?? new UdpTransportOptions();
        _manager = new NetManager(this)
        {
            DisconnectTimeout = (int)_options.DisconnectTimeout.TotalMilliseconds,
            PingInterval = (int)_options.PingInterval.TotalMilliseconds,
            UpdateTime = (int)_options.UpdateTime.TotalMilliseconds,
            EnableStatistics = true,
            AutoRecycle = true,
            UnsyncedEvents = false,
        };
    }

    public ulong ServerTransportId => 0;

    public int MaxMessageSize => _options.MaxMessageSize;

    /// <summary>The port actually bound (useful with port 0).</summary>
    public int LocalPort => _manager.LocalPort;

    public bool StartServer()
    {
        if (_isServer || _isClient) return false;
        if (!_manager.Start(IPAddress.Parse(_options.ListenAddress), IPAddress.IPv6Loopback, _options.Port)) return false;
        _isServer = true;
        return true;
    }

    public bool StartClient()
    {
        if (_isServer || _isClient) return false;
        if (!_manager.Start()) return false;
        _serverPeer = _manager.Connect(_options.Address, _options.Port, ConnectKey);
        if (_serverPeer is null)
        {
            _manager.Stop();
            return false;
        }
        _isClient = true;
        return true;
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
        if (_serverPeer is null) return;
        _manager.DisconnectPeer(_serverPeer);
        _serverPeer = null;
        _isClient = false;
    }

    public void Poll(ITransportEventHandler handler)
    {
        _handler = handler;
        try
        {
            _manager.PollEvents();
            foreach (var failure in _failures) handler.OnTransportFailure(failure);
            _failures.Clear();
        }
        finally
        {
            _handler = null;
        }
    }

    public void Shutdown()
    {
        if (!_isServer && !_isClient) return;
        _manager.Stop(true);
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
            if (_peers.Remove(id)) _handler?.OnTransportDisconnected(id, reason);
            _reliableSent.Remove(id);
            return;
        }
        if (!ReferenceEquals(peer, _serverPeer)) return;
        _serverPeer = null;
        _isClient = false;
        if (info.Reason is DisconnectReason.Timeout or DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable
            or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost or DisconnectReason.ConnectionRejected)
            _handler?.OnTransportFailure($"connection failed: {info.Reason}");
        else _handler?.OnTransportDisconnected(ServerTransportId, reason);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _failures.Add($"socket error {socketError} with {endPoint}");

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

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!_isServer || _peers.Count >= _options.MaxConnections) request.Reject();
        else request.AcceptIfKey(ConnectKey);
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
