using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tools.VantrelDouble;

/// <summary>How the streamer side behaves; read per datagram, so a change applies at once.</summary>
public sealed class StreamerSwitches
{
    /// <summary>The next this many joins are answered with 403.</summary>
    public volatile int RejectJoins;

    /// <summary>The status an accepted join is answered with.</summary>
    public volatile int AcceptStatus = 200;

    /// <summary>Answers empty datagrams; off, heartbeats go unanswered.</summary>
    public volatile bool AnswerHeartbeats = true;

    /// <summary>Relayed audio is held until this many are waiting, then sent in a shuffled order; 0 or 1 sends at once.</summary>
    public volatile int ReorderWindow;

    /// <summary>Seed of the shuffle, so a run can be repeated.</summary>
    public volatile int ReorderSeed = 1;

    /// <summary>Sequence numbers relayed twice.</summary>
    public readonly ConcurrentDictionary<int, bool> Duplicate = new();

    /// <summary>Sequence numbers never relayed.</summary>
    public readonly ConcurrentDictionary<int, bool> Drop = new();

    /// <summary>From this sequence number on (-1: never) the relayed number is raised by <see cref="JumpBy"/>.</summary>
    public volatile int JumpAt = -1;

    public volatile int JumpBy;

    /// <summary>From this sequence number on (-1: never) the relayed numbering starts again from 0.</summary>
    public volatile int RestartAt = -1;
}

/// <summary>One audio body a client sent: its own "userID", its number and its frames.</summary>
public sealed record SentAudio(int UserId, int SequenceNumber, IReadOnlyList<byte[]?> Segments);

/// <summary>One client address as the streamer side knows it.</summary>
public sealed class StreamerClient(IPEndPoint address)
{
    private int joins;
    private int datagrams;
    private int heartbeats;
    private int relayed;

    public IPEndPoint Address { get; } = address;

    /// <summary>The member whose token was accepted from this address; null before.</summary>
    public Member? Member { get; internal set; }

    public int LastStatus { get; internal set; }

    /// <summary>Order of acceptance across clients; the latest address of a member wins.</summary>
    public long AcceptedAt { get; internal set; }

    public int Joins => Volatile.Read(ref joins);

    public int Datagrams => Volatile.Read(ref datagrams);

    public int Heartbeats => Volatile.Read(ref heartbeats);

    /// <summary>Audio datagrams sent to this client.</summary>
    public int Relayed => Volatile.Read(ref relayed);

    /// <summary>Every audio body this client sent, as it came (before any switch rewrote it).</summary>
    public ConcurrentQueue<SentAudio> Audio { get; } = new();

    internal void CountJoin() => Interlocked.Increment(ref joins);

    internal void CountDatagram() => Interlocked.Increment(ref datagrams);

    internal void CountHeartbeat() => Interlocked.Increment(ref heartbeats);

    internal void CountRelayed() => Interlocked.Increment(ref relayed);
}

/// <summary>
/// The voice streamer side of the double, on UDP, on 127.0.0.1 and ::1 (one port for both): a join datagram (the
/// token's ASCII bytes) is answered with a little-endian int32 status, 200 for a token the manager side issued and
/// 403 otherwise; an empty datagram with an empty one; audio from an accepted address goes to every other accepted
/// member of the sender's channel behind the sender's voice user id. Datagrams from other addresses are dropped.
/// </summary>
public sealed class DoubleStreamer : IAsyncDisposable
{
    private const int MaxDatagram = 65535;

    private readonly VantrelDoubleServer server;
    private readonly Socket v4;
    private readonly Socket? v6;
    private readonly ConcurrentDictionary<IPEndPoint, StreamerClient> clients = new();
    private readonly List<(int Seq, byte[] Datagram, StreamerClient To)> held = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task[] loops;
    private int unknownDrops;
    private long accepts;

    internal DoubleStreamer(VantrelDoubleServer server, int port)
    {
        this.server = server;
        v4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        v4.Bind(new IPEndPoint(IPAddress.Loopback, port));
        Port = ((IPEndPoint)v4.LocalEndPoint!).Port;
        if (Socket.OSSupportsIPv6)
        {
            try
            {
                v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
                v6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, Port));
            }
            catch (SocketException)
            {
                v6?.Dispose();
                v6 = null;
            }
        }
        loops = v6 is null ? [ReceiveLoopAsync(v4)] : [ReceiveLoopAsync(v4), ReceiveLoopAsync(v6)];
    }

    public int Port { get; }

    public bool HasIPv6 => v6 is not null;

    public StreamerSwitches Switches { get; } = new();

    public IReadOnlyCollection<StreamerClient> Clients => clients.Values.ToArray();

    /// <summary>Datagrams dropped because their address never joined.</summary>
    public int UnknownDrops => Volatile.Read(ref unknownDrops);

    /// <summary>The address the member's accepted join came from, if any.</summary>
    public StreamerClient? ClientOf(int userId) =>
        clients.Values.Where(c => c.Member?.UserId == userId).MaxBy(c => c.AcceptedAt);

    /// <summary>Sends raw bytes to the client of a member (a test's own datagram).</summary>
    public Task SendRawAsync(int userId, byte[] datagram)
    {
        var to = ClientOf(userId) ?? throw new InvalidOperationException($"member {userId} has not joined the streamer");
        return SendAsync(to.Address, datagram);
    }

    /// <summary>Sends raw bytes to a client address, joined or not.</summary>
    public Task SendRawAsync(StreamerClient to, byte[] datagram) => SendAsync(to.Address, datagram);

    /// <summary>Sends an audio datagram of <paramref name="body"/> to the client of a member as from <paramref name="fromUserId"/>.</summary>
    public Task SendAudioAsync(int userId, int fromUserId, byte[] body) => SendRawAsync(userId, Prefixed(fromUserId, body));

    /// <summary>Sends whatever the reorder window still holds.</summary>
    public async Task FlushAsync()
    {
        (int Seq, byte[] Datagram, StreamerClient To)[] batch;
        lock (held)
        {
            batch = held.ToArray();
            held.Clear();
        }
        foreach (var (_, datagram, to) in batch) await RelayOneAsync(datagram, to).ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync(Socket socket)
    {
        var buffer = new byte[MaxDatagram];
        EndPoint any = socket.AddressFamily == AddressFamily.InterNetworkV6 ? new IPEndPoint(IPAddress.IPv6Any, 0) : new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult result;
            try { result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; } // an ICMP error of an earlier send to a client that has gone
            try { await HandleAsync((IPEndPoint)result.RemoteEndPoint, buffer.AsMemory(0, result.ReceivedBytes)).ConfigureAwait(false); }
            catch (Exception e) { server.Log($"streamer: datagram failed: {Frames.Escape(e.Message)}"); }
        }
    }

    private async Task HandleAsync(IPEndPoint from, ReadOnlyMemory<byte> datagram)
    {
        var client = clients.GetOrAdd(from, static a => new StreamerClient(a));
        client.CountDatagram();
        if (datagram.Length == 0)
        {
            client.CountHeartbeat();
            if (Switches.AnswerHeartbeats) await SendAsync(from, []).ConfigureAwait(false);
            return;
        }
        if (client.Member is null || IsToken(datagram.Span, client))
        {
            await JoinAsync(client, datagram).ConfigureAwait(false);
            return;
        }
        await RelayAsync(client, datagram).ConfigureAwait(false);
    }

    private bool IsToken(ReadOnlySpan<byte> datagram, StreamerClient client) =>
        datagram.Length <= 256 && server.MemberOfToken(Encoding.ASCII.GetString(datagram)) == client.Member;

    private async Task JoinAsync(StreamerClient client, ReadOnlyMemory<byte> datagram)
    {
        client.CountJoin();
        // A token is short ASCII; anything else is not one, and no token text is ever logged.
        var member = datagram.Length <= 256 ? server.MemberOfToken(Encoding.ASCII.GetString(datagram.Span)) : null;
        int status;
        if (member is null)
        {
            Interlocked.Increment(ref unknownDrops);
            status = 403;
        }
        else if (Switches.RejectJoins > 0)
        {
            Switches.RejectJoins--;
            status = 403;
        }
        else
        {
            status = Switches.AcceptStatus;
            if (client.Member is null) client.AcceptedAt = Interlocked.Increment(ref accepts);
            client.Member = member;
            server.OnStreamerAccepted(member);
        }
        client.LastStatus = status;
        server.Log($"streamer: join from {client.Address} ({datagram.Length} bytes) -> {status}, member {member?.UserId.ToString() ?? "none"}, {client.Datagrams} datagrams");
        var reply = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(reply, status);
        await SendAsync(client.Address, reply).ConfigureAwait(false);
    }

    private async Task RelayAsync(StreamerClient sender, ReadOnlyMemory<byte> body)
    {
        var member = sender.Member!;
        var channel = server.ChannelOf(member);
        if (channel is null) return;
        int seq;
        byte[] payload;
        try { (seq, payload) = Rewrite(body.Span, sender); }
        catch (Exception)
        {
            // Not a packet the switches can read: relayed as it came.
            seq = -1;
            payload = body.ToArray();
        }
        if (server.Echo)
        {
            // One process holds mouth and ear: its own audio comes back as from its echo member.
            await QueueAsync(seq, Prefixed(VantrelDoubleServer.EchoIdOf(member.UserId), payload), sender).ConfigureAwait(false);
        }
        if (seq >= 0 && Switches.Drop.ContainsKey(seq)) return;
        var datagram = Prefixed(member.UserId, payload);
        var copies = seq >= 0 && Switches.Duplicate.ContainsKey(seq) ? 2 : 1;
        foreach (var other in server.MembersOf(channel))
        {
            if (other.UserId == member.UserId || ClientOf(other.UserId) is not { } to) continue;
            for (var i = 0; i < copies; i++) await QueueAsync(seq, datagram, to).ConfigureAwait(false);
        }
    }

    private (int Seq, byte[] Payload) Rewrite(ReadOnlySpan<byte> body, StreamerClient sender)
    {
        var packet = JObject.Parse(Encoding.UTF8.GetString(body));
        var seq = (int?)packet["sequenceNumber"] ?? 0;
        var segments = packet["audioSegments"] is JArray list
            ? list.Select(s => s["segmentData"] is JValue { Type: JTokenType.String } v ? Convert.FromBase64String((string)v!) : null).ToArray()
            : [];
        var userId = (int?)packet["userID"] ?? 0;
        sender.Audio.Enqueue(new SentAudio(userId, seq, segments));
        server.Log($"streamer: audio from member {sender.Member!.UserId}: userID {userId}, sequenceNumber {seq}, {segments.Length} segments, {body.Length} bytes");
        var sent = seq;
        if (Switches.RestartAt >= 0 && seq >= Switches.RestartAt) sent = seq - Switches.RestartAt;
        if (Switches.JumpAt >= 0 && seq >= Switches.JumpAt) sent += Switches.JumpBy;
        if (sent == seq) return (seq, body.ToArray());
        packet["sequenceNumber"] = sent;
        return (seq, Encoding.UTF8.GetBytes(packet.ToString(Newtonsoft.Json.Formatting.None)));
    }

    private async Task QueueAsync(int seq, byte[] datagram, StreamerClient to)
    {
        var window = Switches.ReorderWindow;
        if (window <= 1)
        {
            await RelayOneAsync(datagram, to).ConfigureAwait(false);
            return;
        }
        (int Seq, byte[] Datagram, StreamerClient To)[]? batch = null;
        lock (held)
        {
            held.Add((seq, datagram, to));
            if (held.Count >= window)
            {
                var random = new Random(Switches.ReorderSeed + held[0].Seq);
                batch = held.OrderBy(_ => random.Next()).ToArray();
                held.Clear();
            }
        }
        if (batch is null) return;
        foreach (var (_, d, t) in batch) await RelayOneAsync(d, t).ConfigureAwait(false);
    }

    private async Task RelayOneAsync(byte[] datagram, StreamerClient to)
    {
        to.CountRelayed();
        await SendAsync(to.Address, datagram).ConfigureAwait(false);
    }

    private static byte[] Prefixed(int userId, ReadOnlySpan<byte> body)
    {
        var datagram = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(datagram, userId);
        body.CopyTo(datagram.AsSpan(4));
        return datagram;
    }

    private async Task SendAsync(IPEndPoint to, byte[] datagram)
    {
        var socket = to.AddressFamily == AddressFamily.InterNetworkV6 && v6 is not null ? v6 : v4;
        try { await socket.SendToAsync(datagram, SocketFlags.None, to).ConfigureAwait(false); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        v4.Dispose();
        v6?.Dispose();
        try { await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (Exception) { }
        stop.Dispose();
    }
}
