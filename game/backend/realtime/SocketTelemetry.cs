
/*
 * Reports on the health of the realtime socket and absorbs events that need no action. One class
 * turns connection changes into analytics events, sent through the main-thread dispatcher when
 * there is one. Another times a ping against its pong: Initialize must first register the pong
 * handler, and GetRTT then shares a pending task with that handler. The last registers an empty
 * handler for a list of event names that can be changed before or after Initialize.
 */
namespace Game.Backend.Realtime;

/// <summary>Turns outages, reconnections and failed connection attempts into "in_game_websocket" product-analytics events.</summary>
public sealed class SocketTelemetryHelper
{
    public const string EventName = "in_game_websocket";

    public static class StateValues
    {
        public const string Disconnect = "disconnect";
        public const string ConnectionError = "connection_error";
        public const string Reconnect = "reconnect";
    }

    public static class TypeValues
    {
        public const string SocketDisconnect = "SOCKET_DISCONNECT";
        public const string SocketConnectionError = "SOCKET_CONNECTION_ERROR";
        public const string SocketReconnect = "SOCKET_RECONNECT";
    }

    private readonly IBehaviouralEvents? behaviouralDataService;
    private readonly IMainThreadDispatcher? dispatcher;
    private readonly RealtimeLog log;

    [Inject]
    public SocketTelemetryHelper([InjectOptional] IBehaviouralEvents? behaviouralDataService = null,
        [InjectOptional] IMainThreadDispatcher? dispatcher = null, [InjectOptional] RealtimeSettings? settings = null)
    {
        this.behaviouralDataService = behaviouralDataService;
        // Exists is asked first, so Instance is called only when a dispatcher is there. Null is a
        // valid outcome and makes SendEvent send on the caller's thread.
        this.dispatcher = dispatcher ?? (MainThreadDispatcher.Exists() ? MainThreadDispatcher.Instance() : null);
        log = (settings ?? new RealtimeSettings()).Log;
    }

    /// <summary>
    /// A null error becomes an empty string, so the "error" key is present in every disconnect
    /// event.
    /// </summary>
    public void TrackDisconnect(string? error) => SendEvent(EventName, new Dictionary<string, object>
    {
        ["state"] = StateValues.Disconnect,
        ["type"] = TypeValues.SocketDisconnect,
        ["error"] = error ?? "",
    });

    public void TrackConnectionError(string? error) => SendEvent(EventName, new Dictionary<string, object>
    {
        ["state"] = StateValues.ConnectionError,
        ["type"] = TypeValues.SocketConnectionError,
        ["error"] = error ?? "",
    });

    public void TrackReconnect(long disconnectTimeMs) => SendEvent(EventName, new Dictionary<string, object>
    {
        ["state"] = StateValues.Reconnect,
        ["type"] = TypeValues.SocketReconnect,
        ["disconnect_time_ms"] = disconnectTimeMs,
    });

    /// <summary>
    /// Telemetry must not disturb the connection code calling it, so failures end as a warning in
    /// the log and are not thrown to the caller.
    /// </summary>
    internal void SendEvent(string eventName, Dictionary<string, object> eventParams)
    {
        void Send()
        {
            if (behaviouralDataService is null) return;
            behaviouralDataService.TriggerEvent(eventName, eventParams);
            // The event has already been triggered here, so a failed flush only delays it and is
            // not logged. A failure of TriggerEvent does reach the callers' catch blocks.
            try { behaviouralDataService.FlushQueue(); }
            catch (Exception) { /* the queue goes out with the next regular send */ }
        }

        try
        {
            if (dispatcher is not null) dispatcher.Post(() =>
            {
                // The posted action needs its own catch, because the outer one covers only the
                // Post call and the direct send, not an action run after SendEvent has returned.
                try { Send(); }
                catch (Exception e) { log.Warning("Failed to send telemetry event " + eventName + ": " + e.Message); }
            });
            else Send();
        }
        catch (Exception e)
        {
            log.Warning("Failed to send telemetry event " + eventName + ": " + e.Message);
        }
    }
}

/// <summary>The result of one latency probe.</summary>
public readonly record struct SocketPingData(bool Success, float RTT)
{
    /// <summary>
    /// RTT is 0 here only as filler, so check Success before using it.
    /// </summary>
    public static SocketPingData Failed => new(false, 0f);
}

/// <summary>Measures the realtime connection's round trip with a ping and the service's pong.</summary>
public sealed class RTT_Utility : IInitializable, IDisposable
{
    public const string Ping = SocketEventsName.Ping;
    public const double PongTimeoutSeconds = 5;

    private readonly Socket socket;
    private readonly IFrameLoop loop;
    private readonly IFrameClock clock;
    private readonly RealtimeLog log;
    private string? pingMessageJson;
    /// <summary>
    /// The probe waiting for a pong, or null. There is one slot: a newer GetRTT replaces the older
    /// probe, and a pong completes whichever is stored.
    /// </summary>
    private TaskCompletionSource<float>? pongTcs;

    [Inject]
    public RTT_Utility(Socket socket, [InjectOptional] IFrameLoop? frameLoop = null, [InjectOptional] RealtimeSettings? settings = null)
    {
        this.socket = socket;
        loop = frameLoop ?? FrameLoop.Current;
        // A loop that is not itself a clock falls back to the current frame loop's clock. Send and
        // pong times must come from this same clock for their difference to mean anything.
        clock = loop as IFrameClock ?? FrameLoop.Current;
        log = (settings ?? new RealtimeSettings()).Log;
    }

    public void Initialize() => socket.SubscribeEventMethod(SocketEventsName.Pong, Pong);

    /// <summary>
    /// Stores a pending task, sends the ping, then waits for the pong or the timer, whichever ends
    /// first. A ping sent at 12.0 on the clock and answered at 12.25 gives an RTT of 0.25.
    /// </summary>
    public async Task<SocketPingData> GetRTT(CancellationToken ct)
    {
        // Asynchronous continuations keep the rest of GetRTT from running inside the socket's pong
        // callback. The task is stored before the send so that a fast pong finds it.
        var tcs = new TaskCompletionSource<float>(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref pongTcs, tcs);
        try
        {
            pingMessageJson ??= RealtimeJson.Write(new WebSocketPingData { eventName = Ping });
            var sentAt = (float)clock.UnscaledTime;
            await socket.SendAsync(pingMessageJson).ConfigureAwait(false);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            var timer = loop.Delay(PongTimeoutSeconds, TimeKind.Realtime, cancellation: timeout.Token).AsTask();
            var done = await Task.WhenAny(tcs.Task, timer).ConfigureAwait(false);
            // Stops the timer once the pong has won, rather than leaving it to run out its five
            // seconds.
            await timeout.CancelAsync().ConfigureAwait(false);
            // The caller's cancellation also ends the timer, so it is checked before the timeout
            // test; otherwise a cancelled probe would be logged as a missing pong.
            ct.ThrowIfCancellationRequested();
            if (done != tcs.Task) throw new TimeoutException("No pong within " + PongTimeoutSeconds + " s");
            return new SocketPingData(true, await tcs.Task.ConfigureAwait(false) - sentAt);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return SocketPingData.Failed;
        }
        catch (Exception e)
        {
            // Timeouts and send failures end here, as does a probe cancelled by Dispose, since the
            // caller's own token is not cancelled then.
            log.Error("GetRTT failed: " + e.Message);
            return SocketPingData.Failed;
        }
        finally
        {
            // Clears the slot only if it still holds this probe, so a newer one is left in place.
            Interlocked.CompareExchange(ref pongTcs, null, tcs);
        }
    }

    /// <summary>
    /// The time is taken on arrival, not when GetRTT resumes. A pong with no probe waiting does
    /// nothing, and a second one cannot change a finished result.
    /// </summary>
    public void Pong(object sender, string data) => Volatile.Read(ref pongTcs)?.TrySetResult((float)clock.UnscaledTime);

    public void Dispose()
    {
        socket.UnsubscribeEventMethod(SocketEventsName.Pong);
        Interlocked.Exchange(ref pongTcs, null)?.TrySetCanceled();
    }
}

/// <summary>Takes presence and subscription-count events as handled so they are not logged as unhandled.</summary>
public sealed class SocketIgnoredEventsHandler : IInitializable, IDisposable
{
    private readonly Socket? socket;
    private readonly bool isServer;
    private readonly List<string> ignoredKeys =
    [
        SocketEventsName.MemberRemoved,
        SocketEventsName.MemberAdded,
        SocketEventsName.SubscriptionCount,
    ];
    private bool isInitialized;

    [Inject]
    public SocketIgnoredEventsHandler([InjectOptional] Socket? socket = null, [InjectOptional] RealtimeSettings? settings = null)
    {
        this.socket = socket;
        isServer = (settings ?? new RealtimeSettings()).ServerRole;
    }

    public IReadOnlyList<string> IgnoredKeys => ignoredKeys;

    public void Initialize()
    {
        // In the server role nothing is registered and isInitialized stays false, so later
        // additions and removals change only the list.
        if (isServer) return;
        isInitialized = true;
        foreach (var key in ignoredKeys) socket?.SubscribeEventMethod(key, OnIgnoredEvent);
    }

    /// <summary>
    /// Before Initialize a key is just stored, to be subscribed with the rest; afterwards it is
    /// subscribed at once. A key already listed is skipped, so it is not subscribed twice.
    /// </summary>
    public void AddIgnoredKey(string key)
    {
        if (ignoredKeys.Contains(key)) return;
        ignoredKeys.Add(key);
        if (isInitialized) socket?.SubscribeEventMethod(key, OnIgnoredEvent);
    }

    public void RemoveIgnoredKey(string key)
    {
        if (!ignoredKeys.Remove(key)) return;
        if (isInitialized) socket?.UnsubscribeEventMethod(key);
    }

    public void OnIgnoredEvent(object sender, string data) { }

    public void Dispose()
    {
        if (socket is null) return;
        foreach (var key in ignoredKeys) socket.UnsubscribeEventMethod(key);
    }
}
