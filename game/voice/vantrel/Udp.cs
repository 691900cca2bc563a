using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;
using Platform.Core.Logging;

namespace Game.Voice.Vantrel;

/// <summary>The voice stream's transport: moves datagrams, knows nothing of Opus or peers.</summary>
public abstract class NetworkBase(Action<AudioPacket> onDataReceive)
{
#pragma warning disable IDE1006 // transport member names
    protected readonly Action<AudioPacket> onDataReceive = onDataReceive;
    private volatile bool isConnected;

    /// <summary>True from the streamer's acceptance of the token until a rebuild, a control drop or <see cref="Close"/>.</summary>
    public bool connected
    {
        get => isConnected;
        protected set => isConnected = value;
    }
#pragma warning restore IDE1006

    /// <summary>Sends one datagram; never throws for network errors.</summary>
    public abstract Task SendDataAsync(byte[]? data, CancellationToken cancellationToken);

    /// <summary>Sends one datagram at once on the calling thread, copying nothing; never throws for network errors.</summary>
    public abstract void Send(ReadOnlySpan<byte> datagram);

    /// <summary>Ends the transport for good.</summary>
    public abstract void Close();
}

/// <summary>
/// One connected UDP socket to the voice streamer server. The voice token from the manager's sign-in answer is
/// offered until the streamer accepts it (a 4-byte status other than 403); empty datagrams are heartbeats; audio
/// arrives behind the speaker's int32 voice user id. A path whose heartbeats go unanswered is rebuilt with a
/// patience that doubles per rebuild up to 16. Loops wait on frame-loop timers; received audio goes to its consumer
/// on the receive thread at once, everything else reaches the main thread only through the engine's pump.
/// </summary>
public sealed class Udp : NetworkBase
{
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan JoinInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(10);
    public const int MaxMissedHeartbeats = 2;
    public const int MaxHeartbeatBackoffShift = 3;

    /// <summary>The largest UDP payload: every datagram is received whole.</summary>
    public const int MaxDatagramBytes = 65527;

    public const string InitializeFailed = "UDP_INITIALIZE_FAILED";
    public const string ReconnectFailed = "UDP_RECONNECT_FAILED";
    public const string ReceiveFailed = "UDP_RECEIVE_FAILED";
    public const string SendFailed = "UDP_SEND_FAILED";
    public const string PacketInvalid = "UDP_PACKET_INVALID";
    public const string NoTokenMessage = "The manager response does not contain a voice token.";
    public const int RejectedStatus = 403;

    private readonly object stateLock = new();
    private readonly object pingLock = new();
    private readonly SemaphoreSlim reconnectGate = new(1, 1);
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly CancellationTokenSource lifetimeCts = new();
    private readonly CancellationToken lifetime;
    private readonly VantrelEngine engine;
    private readonly Receiver? receiver;
    private readonly ServerEndpoint streamerServer;
    private readonly IpGetter ipGetter;
    private readonly Action connectorDisconnectHandler;
    private readonly Action<JToken?> tokenHandler;
    private readonly Connector? connector;
    private Socket? client;
    private string? id;
    private volatile bool closed;
    private int heartbeatCount;
    private int heartbeatReconnectAttempt;
    private long heartbeatStarted;
    private long lastPingMs = -1;
    private int rebuilds;
    private readonly AudioPacketReader packetReader = new();
    private readonly Stack<AudioPacket> spare = new();

    /// <summary>Packets kept for reuse: more than a jitter buffer's worth in flight.</summary>
    private const int MaxSparePackets = 64;

    public Udp(Action<AudioPacket> onDataReceive, Receiver? receiver, ServerEndpoint streamerEndpoint, VantrelEngine? engine = null)
        : base(onDataReceive)
    {
        ArgumentNullException.ThrowIfNull(onDataReceive);
        this.engine = engine ?? VantrelEngine.Main;
        lifetime = lifetimeCts.Token;
        this.receiver = receiver;
        streamerServer = streamerEndpoint;
        ipGetter = this.engine.IpGetter;
        connectorDisconnectHandler = HandleManagerDisconnect;
        tokenHandler = GetPlayerToken;
        receiver?.Register(Routes.SignIn, tokenHandler);
        connector = this.engine.Connector;
        if (connector is not null) connector.OnDisconnect += connectorDisconnectHandler;
        JoinLoopAsync().Forget();
        HeartbeatLoopAsync().Forget();
    }

    /// <summary>Last round trip in whole milliseconds; -1 until the first.</summary>
    public long LastPingMs
    {
        get { lock (pingLock) return lastPingMs; }
    }

    /// <summary>Raised on the main thread with each round trip, and -1 for a heartbeat that went unanswered.</summary>
    public event Action<long>? OnPingUpdated;

    public bool IsClosed => closed;

    /// <summary>Sockets installed so far (each successful rebuild makes one).</summary>
    public int Rebuilds => Volatile.Read(ref rebuilds);

    /// <summary>Heartbeats sent since the last datagram from the streamer.</summary>
    internal int OutstandingHeartbeats => Volatile.Read(ref heartbeatCount);

    /// <summary>The socket's local address, for tests and logs; null without a socket.</summary>
    public EndPoint? LocalEndPoint
    {
        get
        {
            lock (stateLock)
            {
                try { return client?.LocalEndPoint; }
                catch (ObjectDisposedException) { return null; }
            }
        }
    }

    public bool HasToken
    {
        get { lock (stateLock) return !string.IsNullOrEmpty(id); }
    }

    /// <summary>The "auth/sign-in" answer, on the main thread.</summary>
    public void GetPlayerToken(JToken? value) => HandlePlayerTokenAsync(value).Forget();

    private async Task HandlePlayerTokenAsync(JToken? value)
    {
        try
        {
            if (closed) return;
            var token = value switch
            {
                null or { Type: JTokenType.Null } => null,
                JObject o => o["token"] is JValue { Type: JTokenType.String } t ? (string?)t : null,
                _ => throw new FormatException("The manager response is not a JSON object."),
            };
            if (string.IsNullOrWhiteSpace(token)) throw new FormatException(NoTokenMessage);
            bool same, hasSocket;
            lock (stateLock)
            {
                same = string.Equals(token, id, StringComparison.Ordinal);
                id = token;
                hasSocket = client is not null;
            }
            if (same && hasSocket) return;
            if (!same) Interlocked.Exchange(ref heartbeatReconnectAttempt, 0);
            await ReconnectUntilSuccessAsync(lifetime, null).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
        }
        catch (Exception error)
        {
            engine.Sessions.ReportError(InitializeFailed, error.Message, false);
        }
    }

    private async Task ReconnectUntilSuccessAsync(CancellationToken cancellationToken, Socket? expectedClient)
    {
        await reconnectGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            lock (stateLock)
            {
                if (expectedClient is not null && !ReferenceEquals(expectedClient, client)) return;
            }
            connected = false;
            Interlocked.Exchange(ref heartbeatCount, 0);
            while (!closed && !cancellationToken.IsCancellationRequested)
            {
                Socket? made = null;
                try
                {
                    lock (stateLock)
                    {
                        if (string.IsNullOrEmpty(id)) return;
                    }
                    var port = streamerServer.Port;
                    if (port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort)
                        throw new ArgumentOutOfRangeException(nameof(ServerEndpoint.Port), port, "The streamer port must lie between 1 and 65535.");
                    var address = await ipGetter.GetIpFromUrl(streamerServer.IP, cancellationToken).ConfigureAwait(false);
                    // The family of the address, so a streamer whose first address is IPv6 can be reached.
                    made = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                    made.Bind(new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
                    await made.ConnectAsync(address, port, cancellationToken).ConfigureAwait(false);
                    Socket? old;
                    bool abandoned = false;
                    lock (stateLock)
                    {
                        cancellationToken.ThrowIfCancellationRequested();
                        if (string.IsNullOrEmpty(id))
                        {
                            abandoned = true;
                            old = null;
                        }
                        else
                        {
                            old = client;
                            client = made;
                        }
                    }
                    if (abandoned)
                    {
                        DisposeClient(made);
                        return;
                    }
                    Interlocked.Increment(ref rebuilds);
                    DisposeClient(old);
                    Socket current;
                    lock (stateLock) current = client!;
                    made = null;
                    ReceiveLoopAsync(current, cancellationToken).Forget();
                    await SendJoinTokenAsync(cancellationToken).ConfigureAwait(false);
                    engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Vantrel] UDP transport ready at {0}:{1}", address, port));
                    return;
                }
                catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
                {
                    DisposeClient(made);
                    return;
                }
                catch (Exception error)
                {
                    DisposeClient(made);
                    engine.Sessions.ReportError(ReconnectFailed, error.Message, false);
                    engine.PeerLog.Write(ReconnectFailed, LogLevel.Warning, "[Vantrel] UDP transport rebuild failed: " + PeerText.Escape(error.Message));
                }
                await engine.Loop.Delay(RetryDelay, TimeKind.Scaled, FrameTiming.Update, cancellationToken);
            }
        }
        finally
        {
            reconnectGate.Release();
        }
    }

    /// <summary>The rebuild a missed-heartbeat tick or a receive error asks for, naming the socket it saw fail.</summary>
    internal Task RebuildForAsync(Socket expected) => ReconnectUntilSuccessAsync(lifetime, expected);

    internal Socket? CurrentSocket
    {
        get { lock (stateLock) return client; }
    }

    private async Task ReceiveLoopAsync(Socket owner, CancellationToken cancellationToken)
    {
        // One buffer per socket; a datagram is received whole into it.
        var buffer = new byte[MaxDatagramBytes];
        while (!closed && !cancellationToken.IsCancellationRequested && IsCurrent(owner))
        {
            int length;
            try
            {
                length = await owner.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, cancellationToken).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                if (closed || cancellationToken.IsCancellationRequested || !IsCurrent(owner)) return;
                connected = false;
                engine.Sessions.ReportError(ReceiveFailed, error.Message, false);
                try { await ReconnectUntilSuccessAsync(cancellationToken, owner).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                return;
            }
            if (!IsCurrent(owner)) return;
            Handle(buffer.AsSpan(0, length));
        }
    }

    /// <summary>One datagram from the streamer, on the receive thread.</summary>
    private void Handle(ReadOnlySpan<byte> datagram)
    {
        if (datagram.IsEmpty)
        {
            HandleHeartbeatResponse();
            return;
        }
        Interlocked.Exchange(ref heartbeatCount, 0);
        if (!connected)
        {
            if (datagram.Length != 4) return;
            var status = BinaryPrimitives.ReadInt32LittleEndian(datagram);
            if (status == RejectedStatus)
            {
                engine.PeerLog.Write("udp-handshake", LogLevel.Warning, "[Vantrel] Voice UDP handshake rejected (403).");
                return;
            }
            connected = true;
            Interlocked.Exchange(ref heartbeatCount, 0);
            engine.Log.Info("[Vantrel] Voice UDP handshake accepted.");
            return;
        }
        if (datagram.Length >= 5) ProcessData(datagram);
    }

    private void ProcessData(ReadOnlySpan<byte> datagram)
    {
        var userId = BinaryPrimitives.ReadInt32LittleEndian(datagram);
        var packet = RentPacket();
        bool read;
        try
        {
            lock (packetReader) read = packetReader.Read(datagram[4..], packet);
        }
        catch (Exception error)
        {
            Recycle(packet);
            engine.Sessions.ReportError(PacketInvalid, error.Message, false);
            engine.PeerLog.Write(PacketInvalid, LogLevel.Warning,
                $"[Vantrel] Dropped a voice packet from {userId} ({datagram.Length} bytes): {PeerText.Escape(error.Message)}");
            return;
        }
        if (!read || packet.audioSegments is null)
        {
            Recycle(packet);
            return;
        }
        packet.userID = userId;
        Interlocked.Exchange(ref heartbeatReconnectAttempt, 0);
        // Voice goes to its playout on this thread at once: through the main-thread pump it would wait for a frame.
        try { onDataReceive(packet); }
        catch (Exception error)
        {
            engine.PeerLog.Write("packet-handler", LogLevel.Exception, "[Vantrel] Voice packet handler failed: " + error.GetType().Name + ": " + PeerText.Escape(error.Message), error);
        }
    }

    /// <summary>
    /// Hands a delivered packet back once its consumer holds no reference to it: the next datagram is read into it,
    /// so a steady stream allocates nothing. Any thread.
    /// </summary>
    public void Recycle(AudioPacket? packet)
    {
        if (packet is null) return;
        lock (spare)
        {
            if (spare.Count < MaxSparePackets) spare.Push(packet);
        }
    }

    private AudioPacket RentPacket()
    {
        lock (spare) return spare.Count > 0 ? spare.Pop() : new AudioPacket();
    }

    private async Task JoinLoopAsync()
    {
        while (!lifetime.IsCancellationRequested)
        {
            try
            {
                Socket? current;
                string? token;
                lock (stateLock)
                {
                    current = client;
                    token = id;
                }
                if (!connected && current is not null && !string.IsNullOrEmpty(token))
                    await SendDatagramAsync(current, JoinDatagram(token), lifetime).ConfigureAwait(false);
                await engine.Loop.Delay(JoinInterval, TimeKind.Scaled, FrameTiming.Update, lifetime);
            }
            catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                engine.Log.Exception(error, "[Vantrel] Voice join loop failed: " + error.Message);
            }
        }
    }

    private async Task SendJoinTokenAsync(CancellationToken cancellationToken)
    {
        Socket? current;
        string? token;
        lock (stateLock)
        {
            current = client;
            token = id;
        }
        if (connected || current is null || string.IsNullOrEmpty(token)) return;
        await SendDatagramAsync(current, JoinDatagram(token), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The token's characters, one ASCII byte each ("?" for any other).</summary>
    public static byte[] JoinDatagram(string token) => Encoding.ASCII.GetBytes(token);

    private async Task HeartbeatLoopAsync()
    {
        while (!lifetime.IsCancellationRequested)
        {
            try
            {
                await engine.Loop.Delay(HeartbeatInterval, TimeKind.Scaled, FrameTiming.Update, lifetime);
                if (!connected) continue;
                Socket? current;
                lock (stateLock) current = client;
                if (current is null) continue;
                var missed = Volatile.Read(ref heartbeatCount);
                var attempt = Volatile.Read(ref heartbeatReconnectAttempt);
                var tolerance = MaxMissedHeartbeats << Math.Min(attempt, MaxHeartbeatBackoffShift);
                if (missed < tolerance)
                {
                    if (missed >= 1) RaisePing(-1);
                    Interlocked.Increment(ref heartbeatCount);
                    lock (pingLock) heartbeatStarted = engine.Loop.Clock.DeviceTime.GetTimestamp();
                    await SendDatagramAsync(current, [], lifetime).ConfigureAwait(false);
                    continue;
                }
                Interlocked.Increment(ref heartbeatReconnectAttempt);
                await ReconnectUntilSuccessAsync(lifetime, current).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                engine.Log.Exception(error, "[Vantrel] Voice heartbeat failed: " + error.Message);
            }
        }
    }

    private void HandleHeartbeatResponse()
    {
        // Zero: none outstanding, or other traffic came between the heartbeat and this reply.
        if (Interlocked.Exchange(ref heartbeatCount, 0) == 0) return;
        Interlocked.Exchange(ref heartbeatReconnectAttempt, 0);
        long ping;
        lock (pingLock)
        {
            ping = (long)engine.Loop.Clock.DeviceTime.GetElapsedTime(heartbeatStarted).TotalMilliseconds;
            lastPingMs = ping;
        }
        RaisePing(ping);
    }

    private void RaisePing(long value) => engine.Pump.ExecuteOnMainThread(() =>
    {
        var handlers = OnPingUpdated;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) engine.Pump.InvokeSafely(() => ((Action<long>)handler)(value));
    });

    public override async Task SendDataAsync(byte[]? data, CancellationToken cancellationToken)
    {
        if (closed || data is not { Length: > 0 }) return;
        Socket? current;
        lock (stateLock) current = client;
        if (current is null) return;
        await SendDatagramAsync(current, data, cancellationToken).ConfigureAwait(false);
    }

    public override void Send(ReadOnlySpan<byte> datagram)
    {
        if (closed || datagram.IsEmpty) return;
        Socket? current;
        lock (stateLock) current = client;
        if (current is null) return;
        try
        {
            current.Send(datagram, SocketFlags.None);
        }
        catch (ObjectDisposedException)
        {
            // Replaced or closed meanwhile: the path is being rebuilt.
        }
        catch (SocketException error)
        {
            if (!closed && IsCurrent(current)) engine.Sessions.ReportError(SendFailed, error.Message, false);
        }
    }

    private async Task SendDatagramAsync(Socket socket, byte[] data, CancellationToken cancellationToken)
    {
        try
        {
            await sendGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            await socket.SendAsync(data, SocketFlags.None, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception error)
        {
            // A socket replaced or closed meanwhile is not a failure of the path.
            if (!closed && IsCurrent(socket)) engine.Sessions.ReportError(SendFailed, error.Message, false);
        }
        finally
        {
            sendGate.Release();
        }
    }

    /// <summary>The control connection dropped, on the main thread: the path waits for the next sign-in answer.</summary>
    public void HandleManagerDisconnect()
    {
        connected = false;
        Interlocked.Exchange(ref heartbeatCount, 0);
        Interlocked.Exchange(ref heartbeatReconnectAttempt, 0);
        DropClient();
    }

    public override void Close()
    {
        if (closed) return;
        closed = true;
        connected = false;
        Interlocked.Exchange(ref heartbeatReconnectAttempt, 0);
        try { lifetimeCts.Cancel(); }
        catch (Exception) { /* a registration's fault; the lifetime is over all the same */ }
        receiver?.Unregister(Routes.SignIn, tokenHandler);
        if (connector is not null) connector.OnDisconnect -= connectorDisconnectHandler;
        DropClient();
    }

    /// <summary>Forgets the signed-in id and closes the socket off the main thread.</summary>
    private void DropClient()
    {
        Socket? old;
        lock (stateLock)
        {
            id = null;
            old = client;
            client = null;
        }
        if (old is not null) ThreadPool.UnsafeQueueUserWorkItem(static s => DisposeClient(s), old, preferLocal: false);
    }

    private bool IsCurrent(Socket owner)
    {
        lock (stateLock) return ReferenceEquals(client, owner);
    }

    private static void DisposeClient(Socket? socket)
    {
        if (socket is null) return;
        try { socket.Close(); }
        catch (Exception) { /* already broken */ }
        try { socket.Dispose(); }
        catch (Exception) { /* as above */ }
    }
}
