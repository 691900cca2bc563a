/*
 * Runs either the listening or the connecting end of a WebSocket link, one role at a time per
 * instance. A connection has a read loop (Run) and a write loop (WriteLoop) on pool threads, which
 * share a Peer with the caller's thread. Send puts a copy of the data in the peer's queue and the
 * write loop drains it, while received messages and state changes go into one event queue that
 * Poll hands to the handler. StartServer or StartClient comes first, Poll must then be called
 * regularly, and Shutdown ends the role and discards events not yet polled.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Core.Limits;
using Platform.Core.Logging;

namespace Platform.Net.Transports;

public sealed record WebSocketTransportOptions
{
    /// <summary>Client: the server's address (host name or IP).</summary>
    public string Address { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 7778;

    /// <summary>URL path, at most 125 UTF-8 bytes.</summary>
    public string Path { get; init; } = "/net";

    /// <summary>wss: TLS on the client, and on the server with <see cref="ServerCertificate"/>.</summary>
    public bool UseEncryption { get; init; }

    /// <summary>Client: the name the server's certificate must carry; the address when absent.</summary>
    public string? ServerName { get; init; }

    /// <summary>Server: where Kestrel listens (loopback unless opened on purpose).</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";

    /// <summary>
    /// Must be set when UseEncryption is on and StartServer is called; otherwise StartServer throws
    /// instead of returning false.
    /// </summary>
    public X509Certificate2? ServerCertificate { get; init; }

    /// <summary>Test-only: trust exactly this certificate in addition to the system's trust (still checked against the server name).</summary>
    public X509Certificate2? TestTrustedCertificate { get; init; }

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Limits the connect step alone. Once connected, this timeout no longer applies to the socket.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Holds in both directions: Send throws above it, and a peer whose incoming message grows past
    /// it is closed with MessageTooBig. Exactly this many bytes still passes.
    /// </summary>
    public int MaxMessageSize { get; init; } = 256 * 1024;

    /// <summary>
    /// Compared with the registered peers before a request is upgraded; at the limit the request is
    /// answered with status 400 and no peer is created.
    /// </summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>Bytes waiting to be written to one peer; a peer whose queue would pass this is disconnected.</summary>
    public long MaxQueuedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Where the transport's own lines go; the program's main log when absent.</summary>
    public EngineLog? Log { get; init; }
}

/// <summary>
/// WebSocket transport: the server on Kestrel, listening on one path; the client on System.Net.WebSockets (ws or
/// wss, checked against system trust and the expected server name). Binary messages carry the same frames as UDP,
/// and every delivery travels reliably and in order. Socket work runs on pool threads and queues events that
/// <see cref="Poll"/> delivers on the main thread.
/// </summary>
public sealed class WebSocketTransport : INetworkTransport
{
    public const int MaxPathBytes = 125;
    private const int MaxCloseReasonBytes = 123; // the protocol's limit for a close reason

    private enum EventKind { Connected, Data, Disconnected, Failure }

    /// <summary>
    /// Data is filled for Data events alone, Reason for Disconnected and Failure. Failure events
    /// carry id 0.
    /// </summary>
    private readonly record struct Event(EventKind Kind, ulong Id, byte[]? Data, string? Reason);

    public const string QueueFullReason = "send queue full: the connection does not keep up";

    // What one queued message costs besides its bytes, so that many tiny messages are bounded too.
    private const int MessageOverhead = 64;

    /// <summary>
    /// State of one connection, touched by the read loop, the write loop and the threads that call
    /// Send or the stats methods, which is why the counters change through Interlocked.
    /// </summary>
    private sealed class Peer(ulong id, WebSocket socket, string? address = null)
    {
        public readonly ulong Id = id;
        public readonly WebSocket Socket = socket;
        public readonly string? Address = address;
        /// <summary>
        /// Has no capacity of its own; Send bounds it through QueuedBytes. CompleteAdding is what
        /// lets the write loop finish.
        /// </summary>
        public readonly BlockingCollection<byte[]> Outgoing = new(new ConcurrentQueue<byte[]>());
        public readonly CancellationTokenSource Cancel = new();
        /// <summary>
        /// Null until this side closes the connection through BeginClose, and the first reason
        /// stays. Once set, Send drops data, the write loop finishes with a close frame, and Run
        /// leaves out its own disconnect event.
        /// </summary>
        public string? CloseReason;
        public long BytesSent, BytesReceived, MessagesSent, MessagesReceived;
        /// <summary>Bytes added to <see cref="Outgoing"/> and not yet written.</summary>
        public long QueuedBytes;
        /// <summary>Sends made while the write in progress had been waiting more than a second.</summary>
        public long HeldSends;
        /// <summary>When the write in progress began (<see cref="Environment.TickCount64"/>), 0 between writes.</summary>
        public long WritingSince;
        public volatile bool Open = true;
    }

    private readonly WebSocketTransportOptions _options;
    private readonly ConcurrentQueue<Event> _events = new();
    /// <summary>
    /// Server role only; the client's single peer lives in _client. Removal from here is also what
    /// makes Poll drop data still queued from that peer.
    /// </summary>
    private readonly ConcurrentDictionary<ulong, Peer> _peers = new();
    private WebApplication? _app;
    private Peer? _client;
    /// <summary>
    /// Incremented before use, so server peers get 1, 2, 3 and so on, and 0 stays free for
    /// ServerTransportId.
    /// </summary>
    private long _nextId;
    private bool _isServer, _isClient;
    private readonly EngineLog _log;
    private readonly RateLimiter<string> _logLimits = new(5, TimeSpan.FromSeconds(10), 16);

    public WebSocketTransport(WebSocketTransportOptions? options = null)
    {
        _options = options ?? new WebSocketTransportOptions();
        _log = _options.Log ?? EngineLog.Main;
        if (!_options.Path.StartsWith('/')) throw new ArgumentException("the path starts with '/'");
        // Counts encoded bytes, not characters: a path of 100 two-byte letters after the slash is
        // 201 bytes and is refused.
        if (Encoding.UTF8.GetByteCount(_options.Path) > MaxPathBytes) throw new ArgumentException($"the path is longer than {MaxPathBytes} bytes");
    }

    public ulong ServerTransportId => 0;

    public int MaxMessageSize => _options.MaxMessageSize;

    /// <summary>Server: the port Kestrel bound (useful with port 0).</summary>
    public int LocalPort { get; private set; }

    /// <summary>
    /// Blocks until Kestrel listens. Returns false when a role is already active, and also when
    /// startup fails, in which case the cause arrives as a failure event at the next Poll.
    /// </summary>
    public bool StartServer()
    {
        if (_isServer || _isClient) return false;
        if (_options.UseEncryption && _options.ServerCertificate is null) throw new InvalidOperationException("wss needs a server certificate");
        try
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(_options.ListenAddress), _options.Port, listen =>
            {
                if (_options.UseEncryption) listen.UseHttps(_options.ServerCertificate!);
            }));
            var app = builder.Build();
            // Without this middleware IsWebSocketRequest would be false in Accept, and connections
            // would be refused.
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = _options.KeepAliveInterval });
            app.Map(_options.Path, Accept);
            app.StartAsync().GetAwaiter().GetResult();
            // Read after StartAsync, because the real port is known only once the socket is bound;
            // with port 0 the options do not tell it.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            LocalPort = new Uri(address).Port;
            _app = app;
            _isServer = true;
            return true;
        }
        catch (Exception error)
        {
            _events.Enqueue(new Event(EventKind.Failure, 0, null, $"WebSocket server failed to start: {error.Message}"));
            return false;
        }
    }

    /// <summary>
    /// Stays pending for the whole life of the connection, since ASP.NET Core ends the socket when
    /// the request handler returns.
    /// </summary>
    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest || _peers.Count >= _options.MaxConnections)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var peer = new Peer((ulong)Interlocked.Increment(ref _nextId), socket, context.Connection.RemoteIpAddress?.ToString());
        // Registered before the event is queued, so a handler that answers from
        // OnTransportConnected finds the peer in Send.
        _peers[peer.Id] = peer;
        _events.Enqueue(new Event(EventKind.Connected, peer.Id, null, null));
        await Run(peer, peer.Id);
    }

    /// <summary>
    /// True means the attempt has begun, not that it succeeded; Poll later reports either the
    /// connection or a failure. Messages sent in between wait in the queue, because the write loop
    /// starts only after the connect.
    /// </summary>
    public bool StartClient()
    {
        if (_isServer || _isClient) return false;
        var scheme = _options.UseEncryption ? "wss" : "ws";
        var uri = new Uri($"{scheme}://{_options.Address}:{_options.Port}{_options.Path}");
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = _options.KeepAliveInterval;
        if (_options.UseEncryption) socket.Options.RemoteCertificateValidationCallback = ValidateServer;
        var peer = new Peer(ServerTransportId, socket);
        _client = peer;
        _isClient = true;
        _ = Task.Run(async () =>
        {
            try
            {
                // Linked to the peer's own token so that a local disconnect can also end a pending
                // connect, not just the timeout.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(peer.Cancel.Token);
                timeout.CancelAfter(_options.ConnectTimeout);
                await socket.ConnectAsync(uri, timeout.Token);
            }
            catch (Exception error)
            {
                peer.Open = false;
                _events.Enqueue(new Event(EventKind.Failure, 0, null, $"WebSocket connect failed: {error.GetBaseException().Message}"));
                return;
            }
            _events.Enqueue(new Event(EventKind.Connected, ServerTransportId, null, null));
            await Run(peer, ServerTransportId);
        });
        return true;
    }

    /// <summary>
    /// Decides whether the TLS handshake goes on. The name is checked here first, against
    /// ServerName or else the address, and a mismatch is refused even for the test certificate.
    /// </summary>
    private bool ValidateServer(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null) return false;
        using var cert = new X509Certificate2(certificate);
        var name = _options.ServerName ?? _options.Address;
        if (!cert.MatchesHostname(name)) return false;
        // The platform compares the name with the dialled address, which may differ from
        // ServerName, so its mismatch flag is masked out after the check above. A mismatch alone
        // leaves None and passes; a mismatch with chain errors leaves the chain errors and goes on
        // to the test certificate.
        if ((errors & ~SslPolicyErrors.RemoteCertificateNameMismatch) == SslPolicyErrors.None) return true;
        // Only the test's own certificate is trusted beyond the system store; there is no accept-anything switch.
        return _options.TestTrustedCertificate is { } trusted && cert.RawData.AsSpan().SequenceEqual(trusted.RawData);
    }

    /// <summary>Reads and writes one connection until it closes; then reports the disconnect.</summary>
    private async Task Run(Peer peer, ulong id)
    {
        // Runs on its own task because the write loop blocks its thread while the queue is empty,
        // which would otherwise hold up reading.
        var writer = Task.Run(() => WriteLoop(peer));
        string reason = "connection closed";
        var buffer = new byte[8192];
        var message = new MemoryStream();
        try
        {
            while (peer.Open && peer.Socket.State == WebSocketState.Open)
            {
                var result = await peer.Socket.ReceiveAsync(buffer, peer.Cancel.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    reason = peer.Socket.CloseStatusDescription is { Length: > 0 } d ? d : "connection closed by the peer";
                    break;
                }
                // Tested before the bytes are stored, so the buffer does not grow past the limit.
                // With a limit of 262144 and 262000 bytes held, another 200 gives 262200 and
                // closes the connection.
                if (message.Length + result.Count > _options.MaxMessageSize)
                {
                    reason = "message too big";
                    await Close(peer, WebSocketCloseStatus.MessageTooBig, reason);
                    break;
                }
                message.Write(buffer, 0, result.Count);
                // A message may come in pieces: 20000 bytes need at least three reads into the
                // 8192-byte buffer. Nothing is counted or queued until the last piece.
                if (!result.EndOfMessage) continue;
                Interlocked.Add(ref peer.BytesReceived, message.Length);
                Interlocked.Increment(ref peer.MessagesReceived);
                // Copied because the stream is reused for the next message. Text messages are
                // counted above but not delivered.
                if (result.MessageType == WebSocketMessageType.Binary) _events.Enqueue(new Event(EventKind.Data, id, message.ToArray(), null));
                message.SetLength(0);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception error)
        {
            reason = $"connection lost: {error.GetBaseException().Message}";
        }
        // Taken before the flag is cleared, to tell who ended the connection. After BeginClose it
        // is false with CloseReason set, so no event follows; after a failed write it is false
        // with CloseReason null, so the disconnect is still reported.
        var wasOpen = peer.Open;
        peer.Open = false;
        // Ends the write loop's enumeration; without it the await below would wait forever on an
        // empty queue.
        peer.Outgoing.CompleteAdding();
        await writer.ConfigureAwait(false);
        _peers.TryRemove(id, out _);
        if (wasOpen || peer.CloseReason is null)
        {
            // Relies on the prefix set in the catch block above, so the two texts must change
            // together. A client that loses its socket gets a Failure event, while a server peer
            // or an orderly close gets Disconnected.
            var lost = reason.StartsWith("connection lost", StringComparison.Ordinal);
            _events.Enqueue(new Event(lost && id == ServerTransportId && _isClient ? EventKind.Failure : EventKind.Disconnected, id, null, reason));
        }
    }

    /// <summary>
    /// Sends queued messages one after another, which keeps their order. It ends when the queue is
    /// completed and drained, or at the first failed write.
    /// </summary>
    private async Task WriteLoop(Peer peer)
    {
        try
        {
            foreach (var data in peer.Outgoing.GetConsumingEnumerable())
            {
                // At least 1, because 0 means that no write is in progress.
                Volatile.Write(ref peer.WritingSince, Math.Max(1, Environment.TickCount64));
                await peer.Socket.SendAsync(data, WebSocketMessageType.Binary, true, peer.Cancel.Token);
                Volatile.Write(ref peer.WritingSince, 0);
                // Released only after the write completes, so a message in flight still counts
                // against the limit. A 100-byte message gives back 164, the same amount Send
                // charged.
                Interlocked.Add(ref peer.QueuedBytes, -(data.Length + MessageOverhead));
                Interlocked.Add(ref peer.BytesSent, data.Length);
                Interlocked.Increment(ref peer.MessagesSent);
            }
            // Comes after the drain, so messages queued before the close go out ahead of the close
            // frame.
            if (peer.CloseReason is { } reason) await Close(peer, WebSocketCloseStatus.NormalClosure, reason);
        }
        catch (Exception error)
        {
            peer.Open = false;
            // A write cut short by our own close is expected; anything else is said once.
            if (peer.CloseReason is null && !peer.Cancel.IsCancellationRequested) LogLimited("write", $"[Net] WebSocket write to peer {peer.Id} failed: {error.GetBaseException().Message}");
        }
    }

    /// <summary>
    /// Limits lines per kind, so a flood of one kind does not use up the other's allowance. When a
    /// line gets through after others were held back, their number is logged first.
    /// </summary>
    private void LogLimited(string kind, string line)
    {
        if (!_logLimits.TryTake(kind, Environment.TickCount64 / 1000.0, out var held)) return;
        if (held > 0) _log.Warning($"[Net] {held} more WebSocket '{kind}' lines were not logged");
        _log.Warning(line);
    }

    /// <summary>
    /// Sends the close frame without waiting for the peer's answer, for two seconds at most. Errors
    /// are swallowed because the socket may already be dead and the caller has its reason.
    /// </summary>
    private static async Task Close(Peer peer, WebSocketCloseStatus status, string reason)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await peer.Socket.CloseOutputAsync(status, Serialization.FixedText.Cut(reason, MaxCloseReasonBytes), timeout.Token);
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Queues and returns without waiting for the network. An oversized message throws, but one for
    /// an unknown or closing peer is silently dropped. In the client role the id is ignored.
    /// </summary>
    public void Send(ulong transportId, ReadOnlySpan<byte> data, NetworkDelivery delivery)
    {
        if (data.Length > MaxMessageSize) throw new ArgumentException($"message of {data.Length} bytes above {MaxMessageSize}");
        var peer = _isClient ? _client : _peers.GetValueOrDefault(transportId);
        if (peer is null || !peer.Open || peer.CloseReason is not null) return;
        var cost = data.Length + MessageOverhead;
        // Reserves first and checks afterwards, so concurrent senders cannot pass the limit
        // together. At the default of 4194304 bytes, 65536 empty messages at 64 each just fit, and
        // the next one overflows.
        if (Interlocked.Add(ref peer.QueuedBytes, cost) > _options.MaxQueuedBytes)
        {
            Interlocked.Add(ref peer.QueuedBytes, -cost);
            Overflow(peer);
            return;
        }
        var since = Volatile.Read(ref peer.WritingSince);
        if (since != 0 && Environment.TickCount64 - since > 1000) Interlocked.Increment(ref peer.HeldSends);
        // The span is valid only during this call, hence the copy. Add throws if the queue was
        // completed after the checks above, and the reservation is then returned.
        try { peer.Outgoing.Add(data.ToArray()); }
        catch (InvalidOperationException) { Interlocked.Add(ref peer.QueuedBytes, -cost); }
    }

    // The peer stopped reading: it goes, with a reason, and the session hears of it at the next poll.
    private void Overflow(Peer peer)
    {
        LogLimited("queue full", $"[Net] WebSocket peer {peer.Id}: {QueueFullReason} ({_options.MaxQueuedBytes} bytes)");
        // The role and _client stay until Poll handles the event, so the handler learns of the
        // loss before a new client can start.
        if (_isClient && ReferenceEquals(peer, _client))
        {
            BeginClose(peer, QueueFullReason);
            _events.Enqueue(new Event(EventKind.Disconnected, ServerTransportId, null, QueueFullReason));
            return;
        }
        // Removal acts as the gate: of several senders that overflow at once, only the one that
        // removes the peer closes it and queues the event.
        if (!_peers.TryRemove(peer.Id, out _)) return;
        BeginClose(peer, QueueFullReason);
        _events.Enqueue(new Event(EventKind.Disconnected, peer.Id, null, QueueFullReason));
    }

    /// <summary>What waits to be written to a peer (server) or to the server (client): its bytes and a small charge per message.</summary>
    public long QueuedBytes(ulong transportId) => (_isClient ? _client : _peers.GetValueOrDefault(transportId)) is { } peer ? Interlocked.Read(ref peer.QueuedBytes) : 0;

    public string? GetRemoteAddress(ulong transportId) => _isClient ? _options.Address : _peers.GetValueOrDefault(transportId)?.Address;

    /// <summary>
    /// Starts an orderly close and returns at once; later calls keep the first reason. The reason
    /// is set before the queue is completed, because the write loop looks at it as soon as the
    /// queue runs dry.
    /// </summary>
    private static void BeginClose(Peer peer, string reason)
    {
        if (peer.CloseReason is not null) return;
        peer.CloseReason = reason;
        peer.Open = false;
        try { peer.Outgoing.CompleteAdding(); }
        catch (ObjectDisposedException) { }
        // The write loop sends what is queued, then the close frame with the reason.
        _ = Task.Delay(TimeSpan.FromSeconds(3)).ContinueWith(_ => peer.Cancel.Cancel(), TaskScheduler.Default);
    }

    /// <summary>
    /// The handler gets no disconnect event for a close begun here, so the caller must do its own
    /// cleanup. An unknown id is ignored.
    /// </summary>
    public void DisconnectRemoteClient(ulong transportId, string reason)
    {
        if (_peers.TryRemove(transportId, out var peer)) BeginClose(peer, TransportLimits.BoundReason(reason));
    }

    /// <summary>
    /// Frees the role at once, while the old peer finishes closing in the background.
    /// </summary>
    public void DisconnectLocalClient()
    {
        if (_client is { } peer) BeginClose(peer, "client disconnected");
        _client = null;
        _isClient = false;
    }

    /// <summary>
    /// Calls the handler on the calling thread and goes on until the queue is empty, including
    /// events added meanwhile.
    /// </summary>
    public void Poll(ITransportEventHandler handler)
    {
        while (_events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case EventKind.Connected:
                    handler.OnTransportConnected(e.Id);
                    break;
                case EventKind.Data:
                    // Drops data from a peer that is no longer registered or, for the client, no
                    // longer open, so the handler does not hear from a connection already closed.
                    if (_isServer && !_peers.ContainsKey(e.Id) || _isClient && _client is not { Open: true }) break;
                    handler.OnTransportData(e.Id, e.Data, NetworkDelivery.ReliableOrdered);
                    break;
                case EventKind.Disconnected:
                    if (_isClient && e.Id == ServerTransportId)
                    {
                        // Cleared before the handler is called, so it can call StartClient again
                        // from within the callback.
                        _isClient = false;
                        _client = null;
                    }
                    handler.OnTransportDisconnected(e.Id, e.Reason ?? string.Empty);
                    break;
                case EventKind.Failure:
                    if (_isClient)
                    {
                        _isClient = false;
                        _client = null;
                    }
                    handler.OnTransportFailure(e.Reason ?? "failure");
                    break;
            }
        }
    }

    public void Shutdown()
    {
        if (_isServer)
        {
            // Iterates over a copy of the keys, since each disconnect removes its entry.
            foreach (var id in _peers.Keys.ToArray()) DisconnectRemoteClient(id, "server shut down");
            var app = _app;
            _app = null;
            // Give queued close frames a moment, then stop listening.
            try { app?.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(1)).Token).Wait(TimeSpan.FromSeconds(3)); }
            catch (Exception) { }
            (app as IDisposable)?.Dispose();
        }
        else if (_isClient) DisconnectLocalClient();
        // Both flags are cleared, so the instance can be started again in either role, and a
        // repeated Shutdown finds nothing left to close.
        _isServer = _isClient = false;
        _events.Clear();
    }

    public ReliableStats GetReliableStats(ulong transportId)
    {
        var peer = _isClient ? _client : _peers.GetValueOrDefault(transportId);
        // TCP resends are the kernel's; sends held up behind a stuck write stand in for them.
        return peer is null ? new ReliableStats(transportId, 0, 0, 0)
            : new ReliableStats(transportId, (int)Interlocked.Read(ref peer.MessagesSent), (int)Interlocked.Read(ref peer.HeldSends), 0);
    }

    public ConnectionStats GetConnectionStats(ulong transportId)
    {
        var peer = _isClient ? _client : _peers.GetValueOrDefault(transportId);
        // An unknown id yields a closed connection with zero counters rather than an error.
        return peer is null
            ? new ConnectionStats(transportId, false, 0, 0, 0, 0, 0)
            : new ConnectionStats(transportId, peer.Open, 0, peer.BytesSent, peer.BytesReceived, peer.MessagesSent, peer.MessagesReceived);
    }

    public void Dispose() => Shutdown();
}
