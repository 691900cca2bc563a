namespace Platform.Net.Transports;

/// <summary>Conditions of the simulated network. Loss applies to data only; connects and disconnects always arrive.</summary>
public sealed record InMemoryNetworkConditions
{
    public TimeSpan Latency { get; init; }

    /// <summary>Extra one-way delay, uniform in [0, Jitter): reorders unreliable traffic.</summary>
    public TimeSpan Jitter { get; init; }

    /// <summary>Chance that a datagram is lost (reliable ones are then sent again).</summary>
    public double Loss { get; init; }

    /// <summary>Delay before a lost reliable packet is sent again; by default two latencies plus 20 ms.</summary>
    public TimeSpan? ResendDelay { get; init; }

    /// <summary>A silent peer is dropped after this long.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    public int MaxMessageSize { get; init; } = 256 * 1024;

    public static InMemoryNetworkConditions Perfect { get; } = new();
}

/// <summary>
/// A deterministic network inside one process: transports bind addresses on it, and packets arrive when the shared
/// time provider (the test clock) reaches their delivery time. Loss, jitter and resends come from a seeded random
/// source, so a run repeats exactly.
/// </summary>
public sealed class InMemoryNetwork(TimeProvider time, InMemoryNetworkConditions? conditions = null, int seed = 1)
{
    private readonly Dictionary<string, InMemoryTransport> _listeners = new(StringComparer.Ordinal);
    private readonly Random _random = new(seed);
    private long _sequence;

    public TimeProvider Time { get; } = time;

    public InMemoryNetworkConditions Conditions { get; set; } = conditions ?? InMemoryNetworkConditions.Perfect;

    public InMemoryTransport CreateTransport(string address) => new(this, address);

    internal double Now => Time.GetTimestamp() / (double)Time.TimestampFrequency;

    internal long NextSequence() => ++_sequence;

    internal double NextDouble() => _random.NextDouble();

    internal bool Bind(string address, InMemoryTransport server) => _listeners.TryAdd(address, server);

    internal void Unbind(string address, InMemoryTransport server)
    {
        if (_listeners.TryGetValue(address, out var bound) && ReferenceEquals(bound, server)) _listeners.Remove(address);
    }

    internal InMemoryTransport? Find(string address) => _listeners.GetValueOrDefault(address);

    /// <summary>One-way delay of a datagram sent now.</summary>
    internal double OneWayDelay() => Conditions.Latency.TotalSeconds + Conditions.Jitter.TotalSeconds * NextDouble();

    internal double ResendDelay => (Conditions.ResendDelay ?? Conditions.Latency * 2 + TimeSpan.FromMilliseconds(20)).TotalSeconds;
}

/// <summary>One end of the simulated network: a listening server or a connecting client.</summary>
public sealed class InMemoryTransport : INetworkTransport
{
    private enum PacketKind : byte { Connect, Accept, Data, Disconnect }

    private sealed class Packet
    {
        public PacketKind Kind;
        public double DeliverAt;
        public long Order;
        public NetworkDelivery Delivery;
        public long LaneSequence;
        public byte[] Data = [];
        public string Reason = string.Empty;
        public Link Link = null!;
        public bool ToServer;
    }

    /// <summary>A connection between a client transport and a server transport; each side keeps its own counters.</summary>
    private sealed class Link
    {
        public required InMemoryTransport Client;
        public required InMemoryTransport Server;
        public ulong ServerSideId;
        public bool Open = true;
        public readonly Side ClientSide = new();
        public readonly Side ServerSide = new();
    }

    private sealed class Side
    {
        public readonly long[] NextSend = new long[4];
        public readonly long[] NextDeliver = [1, 1, 1, 1];
        public readonly long[] LastSequenced = new long[4];
        public readonly SortedDictionary<long, Packet>[] Held = [new(), new(), new(), new()];
        public int ReliableSent;
        public int ReliableResent;
        public long BytesSent, BytesReceived, DatagramsSent, DatagramsReceived;
        public double LastHeard;
        public bool Connected;

        /// <summary>
        /// Reliable packets the other peer never acknowledged, in send order (only while it drops acknowledgements).
        /// While a packet waits here its <see cref="Packet.DeliverAt"/> is the time of its next resend.
        /// </summary>
        public List<Packet>? Unacked;
    }

    private readonly InMemoryNetwork _network;
    private readonly string _address;
    private readonly List<Packet> _inbox = [];
    private readonly Dictionary<ulong, Link> _links = [];
    private readonly List<Link> _unackedLinks = [];
    private Link? _clientLink;
    private bool _isServer, _isClient;
    private ulong _nextId;
    private string? _failure;
    private bool _dropAcknowledgements;

    internal InMemoryTransport(InMemoryNetwork network, string address)
    {
        _network = network;
        _address = address;
    }

    public ulong ServerTransportId => 0;

    public int MaxMessageSize => _network.Conditions.MaxMessageSize;

    /// <summary>The address a client's connection comes from, as the server sees it; one of its own unless set (two clients behind one address share it).</summary>
    public string SourceAddress { get; set; } = "";

    public string? GetRemoteAddress(ulong transportId)
    {
        var link = _isClient ? _clientLink : _links.GetValueOrDefault(transportId);
        if (link is null) return null;
        if (_isClient) return _address;
        return link.Client.SourceAddress is { Length: > 0 } source ? source : "mem-" + link.ServerSideId;
    }

    /// <summary>
    /// Fault hook: this peer drops every acknowledgement it owes. Reliable data sent to it from then on is not
    /// delivered; its sender sends it again every resend delay (counted in <see cref="ReliableStats.PacketsResent"/>)
    /// until the switch is lifted, when each held packet gets through at its next resend, in order, or until the
    /// connection closes. Unreliable data and connects and disconnects are unaffected.
    /// </summary>
    public bool DropAcknowledgements
    {
        get => _dropAcknowledgements;
        set
        {
            if (_dropAcknowledgements == value) return;
            _dropAcknowledgements = value;
            if (value) return;
            if (_clientLink is { } link) link.Server.ReleaseUnacked(link);
            foreach (var l in _links.Values) l.Client.ReleaseUnacked(l);
        }
    }

    public bool StartServer()
    {
        if (_isServer || _isClient) return false;
        if (!_network.Bind(_address, this)) return false;
        _isServer = true;
        return true;
    }

    public bool StartClient()
    {
        if (_isServer || _isClient) return false;
        _isClient = true;
        var server = _network.Find(_address);
        if (server is null)
        {
            _failure = $"no server listening at {_address}";
            return true; // like a UDP connect: the failure shows up later, through Poll
        }
        var link = new Link { Client = this, Server = server };
        link.ClientSide.LastHeard = link.ServerSide.LastHeard = _network.Now;
        _clientLink = link;
        server.Enqueue(NewPacket(PacketKind.Connect, link, toServer: true));
        return true;
    }

    private Packet NewPacket(PacketKind kind, Link link, bool toServer, double extraDelay = 0) => new()
    {
        Kind = kind,
        Link = link,
        ToServer = toServer,
        DeliverAt = _network.Now + _network.Conditions.Latency.TotalSeconds + extraDelay,
        Order = _network.NextSequence(),
    };

    private void Enqueue(Packet packet) => _inbox.Add(packet);

    public void Send(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery)
    {
        if (data.Length > MaxMessageSize) throw new ArgumentException($"message of {data.Length} bytes above {MaxMessageSize}");
        var link = LinkFor(transportId);
        if (link is null || !link.Open) return;
        var toServer = ReferenceEquals(link.Client, this);
        var side = toServer ? link.ClientSide : link.ServerSide;
        var target = toServer ? link.Server : link.Client;
        var lane = (int)delivery;
        var packet = new Packet
        {
            Kind = PacketKind.Data,
            Link = link,
            ToServer = toServer,
            Delivery = delivery,
            LaneSequence = ++side.NextSend[lane],
            Data = data.ToArray(),
            Order = _network.NextSequence(),
        };
        var delay = _network.OneWayDelay();
        var loss = _network.Conditions.Loss;
        side.BytesSent += data.Length;
        side.DatagramsSent++;
        if (delivery is NetworkDelivery.ReliableOrdered or NetworkDelivery.ReliableSequenced)
        {
            side.ReliableSent++;
            if (target._dropAcknowledgements)
            {
                HoldUnacked(link, side, packet);
                return;
            }
            // Each loss costs one resend after the resend delay; the copy that gets through is delivered.
            while (loss > 0 && _network.NextDouble() < loss)
            {
                side.ReliableResent++;
                side.BytesSent += data.Length;
                side.DatagramsSent++;
                delay += _network.ResendDelay;
            }
        }
        else if (loss > 0 && _network.NextDouble() < loss)
        {
            return;
        }
        packet.DeliverAt = _network.Now + delay;
        target.Enqueue(packet);
    }

    private void HoldUnacked(Link link, Side side, Packet packet)
    {
        packet.DeliverAt = _network.Now + UnackedResendDelay;
        var held = side.Unacked ??= [];
        if (held.Count == 0) _unackedLinks.Add(link);
        held.Add(packet);
    }

    // A zero resend delay would resend without end within one poll.
    private double UnackedResendDelay => Math.Max(_network.ResendDelay, 1e-3);

    private Side SendingSide(Link link) => ReferenceEquals(link.Client, this) ? link.ClientSide : link.ServerSide;

    /// <summary>Counts every resend of unacknowledged packets that fell due by <paramref name="now"/>.</summary>
    private void ResendUnacked(Side side, double now)
    {
        var delay = UnackedResendDelay;
        foreach (var packet in side.Unacked!)
        {
            while (packet.DeliverAt <= now + 1e-9)
            {
                side.ReliableResent++;
                side.BytesSent += packet.Data.Length;
                side.DatagramsSent++;
                packet.DeliverAt += delay;
            }
        }
    }

    private void PollUnacked(double now)
    {
        for (var i = _unackedLinks.Count - 1; i >= 0; i--)
        {
            var link = _unackedLinks[i];
            var side = SendingSide(link);
            if (link.Open)
            {
                ResendUnacked(side, now);
                continue;
            }
            // A closed connection gives up on what was never acknowledged.
            side.Unacked!.Clear();
            _unackedLinks.RemoveAt(i);
        }
    }

    /// <summary>The peer acknowledges again: each held packet gets through at its next resend.</summary>
    private void ReleaseUnacked(Link link)
    {
        var side = SendingSide(link);
        if (side.Unacked is not { Count: > 0 } held) return;
        _unackedLinks.Remove(link);
        if (link.Open)
        {
            var now = _network.Now;
            ResendUnacked(side, now);
            var target = ReferenceEquals(link.Client, this) ? link.Server : link.Client;
            foreach (var packet in held)
            {
                side.ReliableResent++;
                side.BytesSent += packet.Data.Length;
                side.DatagramsSent++;
                packet.DeliverAt += _network.OneWayDelay();
                packet.Order = _network.NextSequence();
                target.Enqueue(packet);
            }
        }
        held.Clear();
    }

    private Link? LinkFor(ulong transportId) =>
        _isClient ? _clientLink : _links.GetValueOrDefault(transportId);

    public void DisconnectRemoteClient(ulong transportId, string reason)
    {
        if (!_links.Remove(transportId, out var link) || !link.Open) return;
        link.Open = false;
        var packet = NewPacket(PacketKind.Disconnect, link, toServer: false);
        packet.Reason = TransportLimits.BoundReason(reason);
        link.Client.Enqueue(packet);
    }

    public void DisconnectLocalClient()
    {
        if (_clientLink is not { Open: true } link) return;
        link.Open = false;
        var packet = NewPacket(PacketKind.Disconnect, link, toServer: true);
        packet.Reason = "client disconnected";
        link.Server.Enqueue(packet);
        _clientLink = null;
    }

    /// <summary>Makes this server vanish without a word, as a crashed process would: its clients time out.</summary>
    public void Crash()
    {
        _network.Unbind(_address, this);
        foreach (var link in _links.Values) link.Open = false;
        _links.Clear();
        _inbox.Clear();
        DropUnacked();
        _isServer = false;
    }

    public void Poll(ITransportEventHandler handler)
    {
        if (_failure is { } failure)
        {
            _failure = null;
            _isClient = false;
            handler.OnTransportFailure(failure);
            return;
        }
        var now = _network.Now;
        if (_inbox.Count > 0)
        {
            // Due packets in delivery order; ties by send order. Packets due later stay queued.
            var due = 0;
            _inbox.Sort(static (a, b) => a.DeliverAt != b.DeliverAt ? a.DeliverAt.CompareTo(b.DeliverAt) : a.Order.CompareTo(b.Order));
            while (due < _inbox.Count && _inbox[due].DeliverAt <= now + 1e-9) due++;
            if (due > 0)
            {
                var batch = _inbox.GetRange(0, due);
                _inbox.RemoveRange(0, due);
                foreach (var packet in batch) Deliver(packet, handler);
            }
        }
        if (_unackedLinks.Count > 0) PollUnacked(now);
        CheckTimeouts(now, handler);
    }

    private void Deliver(Packet packet, ITransportEventHandler handler)
    {
        var link = packet.Link;
        switch (packet.Kind)
        {
            case PacketKind.Connect:
                if (!_isServer || !link.Open) return;
                link.ServerSideId = ++_nextId;
                link.ServerSide.Connected = true;
                link.ServerSide.LastHeard = _network.Now;
                _links[link.ServerSideId] = link;
                link.Client.Enqueue(NewPacket(PacketKind.Accept, link, toServer: false));
                handler.OnTransportConnected(link.ServerSideId);
                return;
            case PacketKind.Accept:
                if (!link.Open || !ReferenceEquals(_clientLink, link)) return;
                link.ClientSide.Connected = true;
                link.ClientSide.LastHeard = _network.Now;
                handler.OnTransportConnected(ServerTransportId);
                return;
            case PacketKind.Disconnect:
                if (packet.ToServer)
                {
                    if (_links.Remove(link.ServerSideId)) handler.OnTransportDisconnected(link.ServerSideId, packet.Reason);
                }
                else if (ReferenceEquals(_clientLink, link))
                {
                    _clientLink = null;
                    _isClient = false;
                    handler.OnTransportDisconnected(ServerTransportId, packet.Reason);
                }
                return;
        }

        if (!link.Open) return;
        var side = packet.ToServer ? link.ServerSide : link.ClientSide;
        var id = packet.ToServer ? link.ServerSideId : ServerTransportId;
        side.LastHeard = _network.Now;
        var lane = (int)packet.Delivery;
        switch (packet.Delivery)
        {
            case NetworkDelivery.Unreliable:
                Receive(side, id, packet, handler);
                break;
            case NetworkDelivery.UnreliableSequenced:
                if (packet.LaneSequence <= side.LastSequenced[lane]) return;
                side.LastSequenced[lane] = packet.LaneSequence;
                Receive(side, id, packet, handler);
                break;
            default:
                side.Held[lane][packet.LaneSequence] = packet;
                while (side.Held[lane].Remove(side.NextDeliver[lane], out var next))
                {
                    side.NextDeliver[lane]++;
                    Receive(side, id, next, handler);
                    if (!link.Open) return;
                }
                break;
        }
    }

    private static void Receive(Side side, ulong id, Packet packet, ITransportEventHandler handler)
    {
        side.BytesReceived += packet.Data.Length;
        side.DatagramsReceived++;
        handler.OnTransportData(id, packet.Data, packet.Delivery);
    }

    private void CheckTimeouts(double now, ITransportEventHandler handler)
    {
        var timeout = _network.Conditions.Timeout.TotalSeconds;
        if (_isClient && _clientLink is { } link)
        {
            // A link whose server vanished (crash) goes silent; the client notices after the timeout.
            if (!link.Open && now - link.ClientSide.LastHeard > timeout)
            {
                _clientLink = null;
                _isClient = false;
                handler.OnTransportFailure("connection to the server timed out");
            }
            else if (link.Open) link.ClientSide.LastHeard = now; // an open link keeps itself alive
        }
    }

    public void Shutdown()
    {
        if (_isServer)
        {
            foreach (var id in _links.Keys.ToArray()) DisconnectRemoteClient(id, "server shut down");
            _network.Unbind(_address, this);
        }
        else if (_isClient) DisconnectLocalClient();
        _isServer = _isClient = false;
        _inbox.Clear();
        DropUnacked();
    }

    private void DropUnacked()
    {
        foreach (var link in _unackedLinks) SendingSide(link).Unacked!.Clear();
        _unackedLinks.Clear();
    }

    public ReliableStats GetReliableStats(ulong transportId)
    {
        var link = LinkFor(transportId);
        if (link is null) return new ReliableStats(transportId, 0, 0, 0);
        var side = ReferenceEquals(link.Client, this) ? link.ClientSide : link.ServerSide;
        return new ReliableStats(transportId, side.ReliableSent, side.ReliableResent, RttMs);
    }

    private float RttMs => (float)(_network.Conditions.Latency.TotalMilliseconds * 2 + _network.Conditions.Jitter.TotalMilliseconds);

    public ConnectionStats GetConnectionStats(ulong transportId)
    {
        var link = LinkFor(transportId);
        if (link is null) return new ConnectionStats(transportId, false, 0, 0, 0, 0, 0);
        var side = ReferenceEquals(link.Client, this) ? link.ClientSide : link.ServerSide;
        return new ConnectionStats(transportId, link.Open && side.Connected, RttMs, side.BytesSent, side.BytesReceived, side.DatagramsSent, side.DatagramsReceived);
    }

    public void Dispose() => Shutdown();
}
