/*
 * Runs one connection at a time through a repeating cycle. ConnectAttempt opens the client made by
 * CreateWebSocket, and OnOpened then starts Heartbeat and ReceiveLoop for it. Sending is refused
 * until OnConnectionEstablished has stored the socket id. A loss seen by either loop goes to
 * HandleUnexpectedDisconnect, and a failed connect goes straight to AttemptReconnect, which waits,
 * replaces the client and connects again. socketLock guards the replacement of the client and its
 * token source, and sendLock keeps sends apart. Handlers must be registered by event name before
 * their frames arrive.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Game.Backend.Rest;

namespace Game.Backend.Realtime;

/// <summary>
/// The client's one connection to the realtime channel service (Pusher protocol over WebSocket): connects at start,
/// keeps a ping heartbeat, reconnects with growing jittered delays, hands the socket id to the REST client as
/// "X-Socket-Id" and delivers every frame to the one handler of its event name on the main thread.
/// </summary>
public partial class Socket : IInitializable, IDisposable
{
    /// <summary>
    /// Milliseconds, doubled with each failed attempt up to MaxReconnectDelay, before the jitter is
    /// applied.
    /// </summary>
    public const int ReconnectDelay = 2000;
    public const int MaxReconnectDelay = 60000;
    public const int ReceiveBufferSize = 8192;

    /// <summary>Longest message kept; the rest of a longer one is read and dropped.</summary>
    public const int MaxMessageBytes = 1024 * 1024;

    /// <summary>
    /// Serves twice: as the silence after which a ping is sent, and as the time then allowed for an
    /// answer.
    /// </summary>
    public const double HeartbeatSeconds = 10;
    public const string PingFrame = "{\"event\":\"pusher:ping\",\"data\":{}}";
    public const string PongFrame = "{\"event\":\"pusher:pong\",\"data\":{}}";
    public const string NotReadyMessage = "SocketSendFailed: Socket is not ready!";
    public const string HeartbeatTimeoutReason = "Heartbeat timeout (Server did not respond to ping)";

    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly byte[] PingBytes = Utf8.GetBytes(PingFrame);
    private static readonly byte[] PongBytes = Utf8.GetBytes(PongFrame);

    private ClientWebSocket? webSocket;
    /// <summary>
    /// Lives as long as one client; cancelling it ends that client's connect, receive, heartbeat
    /// and sends.
    /// </summary>
    private CancellationTokenSource? cts;
    private volatile bool shouldReconnect = true;
    /// <summary>
    /// True from the start of a reconnect wait until the following connect has succeeded or failed,
    /// so only one reconnect runs at a time.
    /// </summary>
    private volatile bool isReconnecting;
    private volatile bool isIntentionalDisconnect;
    /// <summary>
    /// True from the first sign of a loss until the next established connection, so one outage is
    /// reported once and measured as a whole.
    /// </summary>
    private volatile bool hasUnexpectedDisconnect;
    private double disconnectStartTime;
    private volatile bool isDisposed;
    private double lastActivityTime;
    /// <summary>
    /// A ping is unanswered while this is later than lastActivityTime; the lowest value therefore
    /// means that none is open.
    /// </summary>
    private double lastPingTime = double.MinValue;
    /// <summary>
    /// Lets only the first failed connect of an outage be logged as an error and sent to telemetry.
    /// </summary>
    private volatile bool hasReportedConnectionError;
    private int reconnectAttempt;
    private readonly Random reconnectJitter;
    private readonly CancellationTokenSource reconnectCts = new();
    private readonly object socketLock = new();
    /// <summary>
    /// ClientWebSocket allows only one send at a time, while pings, pongs and channel frames are
    /// sent from different tasks.
    /// </summary>
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private volatile string socketId = "";
    private readonly ConcurrentDictionary<string, Action<object, string>> eventMethods = new(StringComparer.Ordinal);

    private readonly SocketManager socketManager;
    private readonly SignalBus signalBus;
    private readonly IApiHandler apiHandler;
    private readonly SocketTelemetryHelper? telemetryHelper;
    private readonly IFrameLoop loop;
    private readonly IFrameClock clock;
    private readonly IMainThreadDispatcher? dispatcher;
    private readonly INetworkReachability network;
    private readonly RealtimeLog log;
    private readonly bool isServer;
    private readonly HashSet<string> warnedAddresses = new(StringComparer.Ordinal);
    private readonly IRemoteConfigFetchState? remoteConfig;
    private int connectStarted;

    [Inject]
    public Socket(SocketEndpoint endpoint, SignalBus signalBus, IApiHandler apiHandler,
        [InjectOptional] SocketTelemetryHelper? telemetryHelper = null, SocketRuntime? runtime = null,
        [InjectOptional] RealtimeSettings? settings = null)
    {
        var (frameLoop, dispatcher, network) = runtime ?? new SocketRuntime();
        remoteConfig = endpoint.RemoteConfig;
        socketManager = endpoint.Manager;
        this.signalBus = signalBus;
        this.apiHandler = apiHandler;
        this.telemetryHelper = telemetryHelper;
        loop = frameLoop ?? FrameLoop.Current;
        // Taken from the same loop where possible, so that delays and timestamps follow one clock.
        clock = loop as IFrameClock ?? FrameLoop.Current;
        // When this stays null, handlers run directly on the thread that received the frame.
        this.dispatcher = dispatcher ?? (MainThreadDispatcher.Exists() ? MainThreadDispatcher.Instance() : null);
        this.network = network ?? AssumedNetworkReachability.Instance;
        settings ??= new RealtimeSettings();
        log = settings.Log;
        isServer = settings.ServerRole;
        reconnectJitter = settings.JitterSeed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>The current connection's socket id; empty until "pusher:connection_established" and after a loss.</summary>
    public string SocketId
    {
        get => socketId;
        private set => socketId = value;
    }

    /// <summary>
    /// An open connection is not enough: until the service has given an id, channel frames have
    /// nothing to refer to.
    /// </summary>
    public bool IsReadyToSend => webSocket is { State: WebSocketState.Open } && !isReconnecting && SocketId.Length > 0;

    private double Now => clock.RealtimeSinceStartup;

    /// <summary>When the heartbeat last sent a ping, on the loop's real-time clock (before any: the lowest value).</summary>
    internal double LastPingTime => lastPingTime;

    /// <summary>True once the first connection attempt has started.</summary>
    public bool HasStarted => Volatile.Read(ref connectStarted) == 1;

    /// <summary>
    /// Client only: registers the connection handler and connects. The address comes from the remote configuration,
    /// so while that has not arrived yet the first attempt waits for it rather than going to the built-in address.
    /// </summary>
    public void Initialize()
    {
        if (isServer) return;
        SubscribeEventMethod(SocketEventsName.ConnectionEstablished, OnConnectionEstablished);
        if (remoteConfig is { Fetched: false } config)
        {
            log.Info("Socket waits for the remote configuration before connecting");
            // The event and the second check may both lead to StartFirstConnection; its exchange
            // lets only the first caller connect.
            config.OnFetchCompleted += OnRemoteConfigFetched;
            // It may have arrived between the check and the subscription.
            if (!config.Fetched) return;
            config.OnFetchCompleted -= OnRemoteConfigFetched;
        }
        StartFirstConnection();
    }

    private void OnRemoteConfigFetched()
    {
        if (remoteConfig is { } config) config.OnFetchCompleted -= OnRemoteConfigFetched;
        StartFirstConnection();
    }

    private void StartFirstConnection()
    {
        if (isDisposed || Interlocked.Exchange(ref connectStarted, 1) == 1) return;
        Connect();
    }

    internal void Connect()
    {
        isIntentionalDisconnect = false;
        shouldReconnect = true;
        lock (socketLock) CreateWebSocket();
        _ = ConnectAttempt();
    }

    // ---- handler table ----

    public void SubscribeEventMethod(string socketEventsName, Action<object, string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // The first handler of a name stays; a second one is logged and ignored. To replace a
        // handler, unsubscribe the name first.
        if (!eventMethods.TryAdd(socketEventsName, handler))
            log.Info("Socket.SubscribeEventMethod socketEventsName: " + socketEventsName + " already subscribed");
    }

    public void UnsubscribeEventMethod(string socketEventsName) => eventMethods.TryRemove(socketEventsName, out _);

    // ---- connecting ----

    private void CreateWebSocket()
    {
        // Callers hold socketLock. A ClientWebSocket cannot connect twice, so every attempt needs
        // a new one, with a token source of its own.
        try { cts?.Cancel(); cts?.Dispose(); } catch (Exception) { /* replaced anyway */ }
        cts = new CancellationTokenSource();
        try { webSocket?.Dispose(); } catch (Exception) { /* replaced anyway */ }
        webSocket = new ClientWebSocket();
        webSocket.Options.KeepAliveInterval = TimeSpan.FromSeconds(10);
        log.Info("InitializeWebSocket: Url=" + socketManager.GetSocketAddress());
    }

    private async Task ConnectAttempt()
    {
        ClientWebSocket? client;
        CancellationToken token;
        // Client and token are read together, so that a replacement in between cannot pair one
        // connection's client with another's token.
        lock (socketLock)
        {
            client = webSocket;
            token = cts?.Token ?? new CancellationToken(true);
        }
        var address = socketManager.GetSocketAddress();
        try
        {
            if (client is null) throw new ObjectDisposedException(nameof(Socket));
            // A malformed address throws here and is handled like any failed connect, with a later
            // retry that reads the address again.
            var uri = new Uri(address);
            WarnIfPlain(uri);
            await client.ConnectAsync(uri, token).ConfigureAwait(false);
            isReconnecting = false;
            OnOpened(client, address, token);
        }
        catch (Exception e)
        {
            // Must be cleared before AttemptReconnect is called below, which returns at once while
            // the flag is set.
            isReconnecting = false;
            if (!isIntentionalDisconnect && !isDisposed && e is not OperationCanceledException && !hasReportedConnectionError)
            {
                hasReportedConnectionError = true;
                telemetryHelper?.TrackConnectionError(e.Message);
                log.Error("Socket connect failed: " + e.Message);
            }
            else
            {
                log.Warning("[Socket] Connect failed: " + e.Message);
            }
            _ = AttemptReconnect();
        }
    }

    // A plain address to another machine would carry authorisations and private notifications in the clear.
    private void WarnIfPlain(Uri uri)
    {
        if (uri.Scheme != "ws" || uri.IsLoopback || IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)) return;
        lock (warnedAddresses)
        {
            // Reconnects pass here each time; the set limits the warning to one per address.
            if (warnedAddresses.Add(uri.AbsoluteUri))
                log.Warning("[Socket] Unencrypted realtime address to a remote host: " + uri.Host + ":" + uri.Port);
        }
    }

    private void OnOpened(ClientWebSocket client, string address, CancellationToken token)
    {
        // Starts the heartbeat afresh. A ping left open on the previous connection would otherwise
        // count against this one.
        lastActivityTime = Now;
        lastPingTime = double.MinValue;
        log.Info("Socket Connected to server: " + address);
        _ = Heartbeat(client, token);
        _ = ReceiveLoop(client, token);
    }

    // ---- receiving ----

    private async Task ReceiveLoop(ClientWebSocket client, CancellationToken token)
    {
        // Returns control to OnOpened before the first read.
        await Task.Yield();
        var buffer = new byte[ReceiveBufferSize];
        var message = new MemoryStream(ReceiveBufferSize);
        try
        {
            while (client.State == WebSocketState.Open && !token.IsCancellationRequested)
            {
                message.SetLength(0);
                long total = 0;
                WebSocketReceiveResult result;
                do
                {
                    result = await client.ReceiveAsync(buffer, token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        HandleClose(client, result);
                        return;
                    }
                    // Counts every fragment, even those no longer stored. A message of exactly
                    // 1048576 bytes is kept; one byte more and the whole message is discarded, but
                    // it is still read to its end so that the next read starts at a new message.
                    total += result.Count;
                    if (total <= MaxMessageBytes) message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);

                if (total > MaxMessageBytes)
                {
                    // Dropped and binary messages still prove that the server is alive, so they
                    // count as activity for the heartbeat.
                    lastActivityTime = Now;
                    log.Error("OnMessageDropped: Bytes=" + total.ToString(CultureInfo.InvariantCulture) + " over the limit of " +
                              MaxMessageBytes.ToString(CultureInfo.InvariantCulture));
                    continue;
                }
                if (result.MessageType != WebSocketMessageType.Text)
                {
                    lastActivityTime = Now;
                    continue;
                }
                // Decoded only when complete, since a character of several bytes may be split
                // between two fragments.
                HandleMessage(Utf8.GetString(message.GetBuffer(), 0, (int)message.Length), (int)message.Length);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException e)
        {
            if (!IsCurrent(client)) return;
            log.Error(string.Format(CultureInfo.InvariantCulture, "SocketError: IsAlive={0} Message={1}",
                client.State == WebSocketState.Open ? "True" : "False", e.Message));
            HandleUnexpectedDisconnect(e.Message);
        }
        catch (ObjectDisposedException) when (isIntentionalDisconnect || isDisposed)
        {
        }
        catch (Exception e)
        {
            if (!IsCurrent(client)) return;
            log.Error(e);
            HandleUnexpectedDisconnect(e.Message);
        }
    }

    // A loop of a client that a reconnection has already replaced must not tear down its successor.
    private bool IsCurrent(ClientWebSocket client) => ReferenceEquals(Volatile.Read(ref webSocket), client);

    private void HandleClose(ClientWebSocket client, WebSocketReceiveResult result)
    {
        var code = result.CloseStatus is { } status ? status.ToString() : "";
        var reason = result.CloseStatusDescription ?? "";
        log.Info(string.Format(CultureInfo.InvariantCulture, "SocketClosed: Code={0}, Reason={1}", code, reason));
        // The close of a client that has been replaced is logged but starts no reconnect.
        if (!IsCurrent(client)) return;
        HandleUnexpectedDisconnect(string.Format(CultureInfo.InvariantCulture, "Closed by server: Code={0}, Reason={1}", code, reason));
    }

    private void HandleMessage(string text, int bytes)
    {
        // Any text frame answers an open ping, which is why a pong needs no handler and is passed
        // over below.
        lastActivityTime = Now;
        try
        {
            var frame = RealtimeJson.Read<WebSocketEventData>(text);
            var name = frame?.eventName ?? "";
            log.Info("OnMessage: Event=" + name + (frame?.channel is { Length: > 0 } channel ? ", Channel=" + channel : "") +
                     ", Bytes=" + bytes.ToString(CultureInfo.InvariantCulture) + ", SocketId=" + SocketId);
            // Answered here and not through the table, so the reply does not wait for the main
            // thread.
            if (name == SocketEventsName.Ping)
            {
                _ = SendPong();
                return;
            }
            if (name.Length > 0 && eventMethods.TryGetValue(name, out var handler))
            {
                // The posted call runs later, outside this try block; RunHandler therefore catches
                // the handler's exceptions itself.
                if (dispatcher is not null) dispatcher.Post(() => RunHandler(handler, text));
                else RunHandler(handler, text);
                return;
            }
            if (name.Length == 0 || name == SocketEventsName.Pong) return;
            log.Error("OnMessageUnhandledEvent: Name=" + name);
        }
        catch (Exception e)
        {
            log.Error("OnMessageProcessFailed: " + e.Message);
        }
    }

    private void RunHandler(Action<object, string> handler, string text)
    {
        try { handler(this, text); }
        catch (Exception e) { log.Error("OnMessageProcessFailed: " + e.Message); }
    }

    private void OnConnectionEstablished(object sender, string frame)
    {
        var data = RealtimeJson.Read<WebSocketConnectionEstablishedData>(frame)?.Data;
        var id = data?.SocketId;
        // Ends in RunHandler's log. The id stays as it was, so a connection that never had one
        // remains unable to send.
        if (string.IsNullOrEmpty(id)) throw new InvalidDataException("connection_established without a socket_id");
        var previous = SocketId;
        // Id and REST header are set before the signal below, because its handlers start channel
        // subscriptions that read the id and call the backend.
        SocketId = id;
        apiHandler.SetHeader("X-Socket-Id", id);
        hasReportedConnectionError = false;
        // Reset here and not when the connection opens: a server that accepts connections but
        // never establishes them still meets growing delays.
        reconnectAttempt = 0;
        if (hasUnexpectedDisconnect && !isIntentionalDisconnect)
        {
            hasUnexpectedDisconnect = false;
            // Length of the outage in whole milliseconds, rounded down and not below zero: 1.2345
            // s is reported as 1234.
            telemetryHelper?.TrackReconnect(Math.Max(0L, (long)Math.Floor((Now - disconnectStartTime) * 1000.0)));
        }
        // A loss empties the id, so a reconnect fires the signal even if the service gives the
        // same id again. A repeated frame on a live connection does not.
        if (previous.Length == 0 || previous != id) signalBus.Fire(new GameEvents.SocketEvents.OnNewConnectionEstablished(this));
    }

    // ---- heartbeat ----

    private async Task Heartbeat(ClientWebSocket client, CancellationToken token)
    {
        // Checks once a second. With the last frame at second 100, a ping goes out at about 110,
        // and without any frame after it the connection is given up at about 120.
        while (!token.IsCancellationRequested && client.State == WebSocketState.Open)
        {
            try { await loop.Delay(1.0, TimeKind.Realtime, cancellation: token); }
            catch (OperationCanceledException) { return; }
            if (token.IsCancellationRequested || !IsCurrent(client) || client.State != WebSocketState.Open || isIntentionalDisconnect || isDisposed)
                return;
            if (!network.IsReachable)
            {
                log.Warning("[Socket] Network reachability changed to NotReachable.");
                // Called before Abort, because aborting makes the receive loop fail too and only
                // the first reason of an outage reaches telemetry.
                HandleUnexpectedDisconnect("Network unreachable (" + network.QueryName + ")");
                Abort(client);
                return;
            }
            var now = Now;
            var pingOutstanding = lastPingTime > lastActivityTime;
            if (pingOutstanding && now - lastPingTime >= HeartbeatSeconds)
            {
                log.Warning("[Socket] Heartbeat timeout: No response from server to ping.");
                HandleUnexpectedDisconnect(HeartbeatTimeoutReason);
                Abort(client);
                return;
            }
            if (!pingOutstanding && now - lastActivityTime >= HeartbeatSeconds)
            {
                // Noted before the send, so the next check already counts the ping as open even if
                // sending it takes long.
                lastPingTime = now;
                _ = SendHeartbeatPing(client);
            }
        }
    }

    private static void Abort(ClientWebSocket client)
    {
        try { client.Abort(); } catch (Exception) { /* already gone */ }
    }

    private async Task SendHeartbeatPing(ClientWebSocket client)
    {
        try { await RawSend(PingBytes).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            // A failure caused by our own shutdown is not a lost connection.
            if (isIntentionalDisconnect || isDisposed) return;
            log.Warning("[Socket] Heartbeat ping send failed: " + e.Message);
            HandleUnexpectedDisconnect("Heartbeat ping failed: " + e.Message);
            Abort(client);
        }
    }

    private async Task SendPong()
    {
        try { await RawSend(PongBytes).ConfigureAwait(false); }
        catch (Exception e) { log.Warning("[Socket] SendPong failed: " + e.Message); }
    }

    // ---- sending ----

    private CancellationToken ConnectionToken()
    {
        try { return cts?.Token ?? CancellationToken.None; }
        catch (ObjectDisposedException) { return new CancellationToken(true); }
    }

    /// <summary>Pings and pongs: no log line.</summary>
    private async Task RawSend(byte[] bytes)
    {
        if (isDisposed || webSocket is not { State: WebSocketState.Open }) return;
        var token = ConnectionToken();
        // Kept outside the try block: if the wait is cancelled the lock was never taken, and
        // releasing it would let two sends run together.
        await sendLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            // Read again after the wait, since the connection may have been closed or replaced in
            // the meantime.
            var client = webSocket;
            if (isDisposed || client is not { State: WebSocketState.Open }) return;
            await client.SendAsync(bytes, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>Sends one text frame; fails with "SocketSendFailed: Socket is not ready!" until the socket id is known.</summary>
    public async Task SendAsync(string data)
    {
        // After disposal a send ends quietly; a socket that is merely not ready throws, so the
        // caller learns that the frame was not sent.
        if (isDisposed) return;
        var token = ConnectionToken();
        await sendLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            if (isDisposed) return;
            var client = webSocket;
            if (client is not { State: WebSocketState.Open } || isReconnecting || SocketId.Length == 0)
                throw new WebSocketException(NotReadyMessage);
            var bytes = Utf8.GetBytes(data);
            log.Info("SocketSend: Event=" + EventNameOf(data) + ", Bytes=" + bytes.Length.ToString(CultureInfo.InvariantCulture));
            await client.SendAsync(bytes, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Error("SocketSendFailed: Message=" + e.Message);
            throw;
        }
        finally
        {
            sendLock.Release();
        }
    }

    private static string EventNameOf(string frame)
    {
        // Reads the frame back so that the log line can carry the event name without the text.
        try { return RealtimeJson.Read<WebSocketEventData>(frame)?.eventName ?? ""; }
        catch (Exception) { return "?"; }
    }

    // ---- losing and regaining the connection ----

    private void HandleUnexpectedDisconnect(string reason)
    {
        if (isIntentionalDisconnect || isDisposed) return;
        var report = false;
        lock (socketLock)
        {
            // Several observers may report the same loss; only the first sets the start time and
            // is tracked.
            if (!hasUnexpectedDisconnect)
            {
                hasUnexpectedDisconnect = true;
                disconnectStartTime = Now;
                report = true;
            }
            // Emptying the id makes IsReadyToSend false at once and stops authorisation loops that
            // work for the old id.
            SocketId = "";
        }
        if (report) telemetryHelper?.TrackDisconnect(reason);
        _ = AttemptReconnect();
    }

    private async Task AttemptReconnect()
    {
        lock (socketLock)
        {
            // Check and set happen under one lock, so of two simultaneous reports only one goes on
            // to wait and reconnect.
            if (!shouldReconnect || isReconnecting || isDisposed || isIntentionalDisconnect) return;
            isReconnecting = true;
        }
        var attempt = reconnectAttempt;
        // The base delays are 2, 4, 8, 16 and 32 seconds, then 60, as 64 is over the limit. The
        // jitter scales each by 0.8 to 1.2, so the first wait is about 1.6 to 2.4 seconds and the
        // longest about 72. It spreads out clients that lost the service together.
        var delay = Math.Min(Math.Pow(2, attempt) * ReconnectDelay, MaxReconnectDelay);
        reconnectAttempt = Math.Min(attempt + 1, 10);
        double r;
        // Random is not thread-safe, hence the lock.
        lock (reconnectJitter) r = reconnectJitter.NextDouble();
        var ms = (int)(delay * (0.8 + 0.4 * r));
        log.Info(string.Format(CultureInfo.InvariantCulture, "AttemptReconnect: Attempt={0} Time={1:0.#}s", reconnectAttempt, ms / 1000.0));

        CancellationToken token;
        try { token = reconnectCts.Token; }
        catch (ObjectDisposedException) { isReconnecting = false; return; }
        try { await loop.Delay(ms / 1000.0, TimeKind.Realtime, cancellation: token); }
        catch (OperationCanceledException) { }
        // Without a network a connect would only fail and lengthen the next delay, so the check is
        // repeated each frame until one is reported.
        while (!network.IsReachable && shouldReconnect && !isDisposed && !isIntentionalDisconnect && !token.IsCancellationRequested)
        {
            try { await loop.NextFrame(cancellation: token); }
            catch (OperationCanceledException) { break; }
        }
        if (!shouldReconnect || isDisposed || isIntentionalDisconnect)
        {
            isReconnecting = false;
            return;
        }
        try
        {
            // isReconnecting is still set, so a loss report from the old client's loops cannot
            // start a second replacement.
            lock (socketLock)
            {
                if (isDisposed) throw new ObjectDisposedException(nameof(Socket));
                SocketId = "";
                try { cts?.Cancel(); } catch (Exception) { }
                cts?.Dispose();
                cts = null;
                webSocket?.Dispose();
                webSocket = null;
                CreateWebSocket();
            }
        }
        catch (Exception e)
        {
            log.Error("AttemptReconnectFailed: Message=" + e.Message);
            log.Info("Socket reconnect failed: " + e.Message);
            // Cleared first, as the call below would otherwise return at its guard and no further
            // attempt would follow.
            isReconnecting = false;
            _ = AttemptReconnect();
            return;
        }
        _ = ConnectAttempt();
    }

    public void Dispose()
    {
        if (remoteConfig is { } config) config.OnFetchCompleted -= OnRemoteConfigFetched;
        lock (socketLock)
        {
            if (isDisposed) return;
            SocketId = "";
            // The flags are set before anything is cancelled, so the loops and waits that end
            // below do not take it for a loss and reconnect.
            isDisposed = true;
            isIntentionalDisconnect = true;
            hasUnexpectedDisconnect = false;
            shouldReconnect = false;
        }
        // Wakes a pending reconnect wait, which then sees the flags and stops.
        try { reconnectCts.Cancel(); } catch (Exception) { }
        reconnectCts.Dispose();
        try { cts?.Cancel(); } catch (Exception) { }
        lock (socketLock)
        {
            try
            {
                if (webSocket is { } client)
                {
                    // Aborted without a closing handshake, so disposal does not wait for the
                    // server.
                    if (client.State == WebSocketState.Open) client.Abort();
                    client.Dispose();
                    webSocket = null;
                }
            }
            catch (Exception e)
            {
                log.Error(e);
            }
            try { cts?.Dispose(); } catch (Exception) { }
            cts = null;
        }
    }
}
