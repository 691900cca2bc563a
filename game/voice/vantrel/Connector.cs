using System.Net.Sockets;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Voice.Vantrel;

/// <summary>
/// The voice engine's one control connection to the voice manager server: length-framed JSON over TCP. It
/// resolves and connects with time limits, signs in on every new connection, hands every received body to the
/// route table on the main thread, writes one frame at a time, times a heartbeat every 10 seconds and reconnects
/// without end until its run ends. Socket work stays on worker threads; whatever it hands on runs on the main
/// thread through the engine's pump.
/// </summary>
public sealed partial class Connector : Behaviour
{
    public const int MaxMessageBytes = 1048576;
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(8);
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(10);

    /// <summary>The heartbeat that raises the unanswered count to this starts a reconnect.</summary>
    public const int OutstandingHeartbeatLimit = 3;

    private readonly object stateLock = new();
    private readonly object pingLock = new();
    private readonly SemaphoreSlim reconnectGate = new(1, 1);
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly Action<JToken?> heartbeatHandler;

    [SerializeField] private Receiver? receiver;

    private VantrelEngine? engine;
    private TcpClient? client;
    private Stream? stream;
    private CancellationTokenSource? lifetimeCts;
    private CancellationToken lifetimeToken;
    private Run? runCts;
    private CancellationTokenSource? transportCts;
    private IpGetter? ipGetter;
    private string metaData = "";
    private ServerEndpoint managerServer;
    private int startConnected;
    private long lastPingMs = -1;
    private long heartbeatStarted;
    private int heartbeatCount;
    private int heartbeatAwaitingResponse;
    private long adoptions;
    private long notifiedAdoption;
    private bool created;

    public Connector() => heartbeatHandler = GetHeartbeat;

    /// <summary>Body of the sign-in request.</summary>
    public sealed class SignInModel
    {
        [JsonProperty("metadata")] public string? metadata;
    }

    /// <summary>The main engine's live connector, if one exists.</summary>
    public static Connector? Current => VantrelEngine.MainOrNull?.Connector;

    /// <summary>The route table; assigning one registers the heartbeat reply with it.</summary>
    public Receiver? Receiver
    {
        get => receiver;
        set
        {
            if (ReferenceEquals(receiver, value)) return;
            if (created) receiver?.Unregister(Routes.Heartbeat, heartbeatHandler);
            receiver = value;
            if (created) receiver?.Register(Routes.Heartbeat, heartbeatHandler);
        }
    }

    public VantrelEngine Engine => engine ??= VantrelEngine.For(World.Loop);

    /// <summary>Last round trip in whole milliseconds; -1 before the first.</summary>
    public long LastPingMs => Interlocked.Read(ref lastPingMs);

    /// <summary>The adopted connection's stream, or null.</summary>
    public Stream? Stream
    {
        get { lock (stateLock) return stream; }
    }

    /// <summary>Raised on the main thread with each answered heartbeat's round trip, and -1 for each found unanswered.</summary>
    public event Action<long>? OnPingUpdated;

    /// <summary>Raised on the main thread when a connected transport is closed by a reconnect or a disconnect that notifies.</summary>
    public event Action? OnDisconnect;

    public bool IsConnect() => Interlocked.CompareExchange(ref startConnected, 0, 0) == 1;

    protected override void Awake()
    {
        engine = VantrelEngine.For(World.Loop);
        ipGetter = engine.IpGetter;
        lifetimeCts = new CancellationTokenSource();
        lifetimeToken = lifetimeCts.Token;
        created = true;
        engine.SetConnector(this);
        receiver?.Register(Routes.Heartbeat, heartbeatHandler);
    }

    protected override void OnDestroy()
    {
        receiver?.Unregister(Routes.Heartbeat, heartbeatHandler);
        try { lifetimeCts?.Cancel(); }
        catch (ObjectDisposedException) { }
        lifetimeCts?.Dispose();
        Run? run;
        lock (stateLock) run = runCts;
        run?.CancelAndDispose();
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.CloseTransport(), this, preferLocal: false);
        engine?.ClearConnector(this);
    }

    /// <summary><see cref="ConnectAsync"/> without waiting; a failure other than cancellation goes to the engine log.</summary>
    public void Connect(string metadata, ServerEndpoint endpoint, CancellationToken cancellation = default) =>
        ObserveAsync(ConnectAsync(metadata, endpoint, cancellation)).Forget();

    /// <summary><see cref="DisconnectAsync"/> with notification, without waiting.</summary>
    public void Disconnect() => ObserveAsync(DisconnectAsync(true)).Forget();

    /// <summary>
    /// Ends the current run; completes once the transport is closed on a worker thread. With
    /// <paramref name="notify"/>, a transport connected at this moment raises <see cref="OnDisconnect"/> once.
    /// </summary>
    public Task DisconnectAsync(bool notify)
    {
        Run? run;
        long adoption;
        bool connected;
        lock (stateLock)
        {
            run = runCts;
            connected = IsConnect();
            adoption = Interlocked.Read(ref adoptions);
        }
        run?.CancelAndDispose();
        return Task.Run(() =>
        {
            CloseTransport();
            if (notify && connected) NotifyDisconnected(adoption);
        });
    }

    private async Task ObserveAsync(Task task)
    {
        try { await task.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        catch (Exception error) { Engine.Log.Exception(error, "[Vantrel] " + error.Message); }
    }

    private bool IsAdopted(TcpClient owner)
    {
        lock (stateLock) return ReferenceEquals(client, owner);
    }

    /// <summary>Closes the adopted transport; returns whether it was connected and which adoption it was.</summary>
    private (bool Connected, long Adoption) CloseTransport()
    {
        bool connected;
        long adoption;
        TcpClient? oldClient;
        Stream? oldStream;
        CancellationTokenSource? oldTransport;
        lock (stateLock)
        {
            connected = IsConnect();
            adoption = Interlocked.Read(ref adoptions);
            oldClient = client;
            oldStream = stream;
            oldTransport = transportCts;
            client = null;
            stream = null;
            transportCts = null;
            Interlocked.Exchange(ref startConnected, 0);
        }
        // Ends that transport's receive loop quietly, then the socket.
        try { oldTransport?.Cancel(); }
        catch (ObjectDisposedException) { }
        oldTransport?.Dispose();
        try { oldStream?.Dispose(); }
        catch (Exception) { /* closing a broken stream may fail; it is gone either way */ }
        try { oldClient?.Dispose(); }
        catch (Exception) { /* as above */ }
        return (connected, adoption);
    }

    private void CloseTransportForRun(Run run)
    {
        bool current;
        lock (stateLock) current = ReferenceEquals(run, runCts);
        // A newer run has taken over and closes the old transport itself.
        if (current) CloseTransport();
    }

    private CancellationToken GetRunToken()
    {
        lock (stateLock) return runCts is { IsDisposed: false } run ? run.Token : new CancellationToken(true);
    }

    /// <summary>Posts <see cref="OnDisconnect"/> once per adopted transport, whichever closing path gets here.</summary>
    private void NotifyDisconnected(long adoption)
    {
        if (Interlocked.Exchange(ref notifiedAdoption, adoption) == adoption) return;
        Engine.Pump.ExecuteOnMainThread(RaiseDisconnect);
    }

    private void RaiseDisconnect()
    {
        var handlers = OnDisconnect;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Engine.Pump.InvokeSafely((Action)handler);
    }

    private void RaisePing(long value) => Engine.Pump.ExecuteOnMainThread(() =>
    {
        var handlers = OnPingUpdated;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Engine.Pump.InvokeSafely(() => ((Action<long>)handler)(value));
    });

    /// <summary>One run's cancellation; its token stays readable after the source is disposed.</summary>
    private sealed class Run(CancellationTokenSource source)
    {
        private int disposed;

        public CancellationToken Token { get; } = source.Token;

        public bool IsDisposed => Volatile.Read(ref disposed) == 1;

        public void CancelAndDispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 1) return;
            try { source.Cancel(); }
            catch (AggregateException) { /* a registration's fault; the run is cancelled all the same */ }
            source.Dispose();
        }
    }
}
