/*
 * Builds a complete realtime client for tests and joins it to a live loopback server and a stub
 * REST backend. StartAsync creates both servers with one shared app key and secret, and the
 * private constructor then wires bus, logger, REST client, telemetry, socket and channel manager
 * onto a single manual frame loop. No connection is attempted until Initialize runs. Tests then
 * pump frames through Until, Advance, Run or RunTimed and read the outcome from the capture types:
 * log lines, telemetry events, bus signals and the frames the server received. DisposeAsync tears
 * the client down before the servers.
 */
using System.Collections.Concurrent;
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Core;
using Game.Player;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Core.Signals;
using Tools.PusherServer;
using Tools.StubBackend;

namespace Game.Tests.Backend.Realtime;

/// <summary>Every line the realtime layer logs, errors included.</summary>
public sealed class CaptureLogger : Game.Core.ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>Lines with the test clock's reading when they were written.</summary>
    public ConcurrentQueue<(double Time, string Line)> Stamped { get; } = new();

    /// <summary>
    /// Read once for each logged line; while it is null, lines are stamped 0.
    /// </summary>
    public Func<double>? Clock { get; set; }

    public void Initialize(ModeConfig.Mode mode) { }

    public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }

    public void Log(string message, bool forceFlush) => Add(message);

    public void LogError(Exception exception, bool forceFlush) => Add("[Error] " + exception.Message);

    /// <summary>
    /// Both log entry points end here. The two queues are filled one after the other, so a reader
    /// on another thread may find a line in Lines before its stamped twin.
    /// </summary>
    private void Add(string line)
    {
        Lines.Enqueue(line);
        Stamped.Enqueue((Clock?.Invoke() ?? 0, line));
    }

    public void ApplyConfig(ConfigData configData) { }

    public bool Has(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public int Count(string part) => Lines.Count(l => l.Contains(part, StringComparison.Ordinal));
}

/// <summary>The behavioural-data sink the telemetry writes to, as tests read it.</summary>
public sealed class RecordingBehaviouralEvents : IBehaviouralEvents
{
    public ConcurrentQueue<(string Name, Dictionary<string, object> Params)> Events { get; } = new();

    public int Flushes;

    /// <summary>
    /// Keeps the caller's dictionary itself, so a change made to it after this call would show in
    /// the recorded event.
    /// </summary>
    public void TriggerEvent(string eventName, Dictionary<string, object> eventParams) => Events.Enqueue((eventName, eventParams));

    public void FlushQueue() => Interlocked.Increment(ref Flushes);

    /// <summary>
    /// The name is compared first, so "state" is looked up only in socket telemetry events; such an
    /// event without that key would make the query throw.
    /// </summary>
    public List<Dictionary<string, object>> State(string state) =>
        Events.Where(e => e.Name == SocketTelemetryHelper.EventName && (string)e.Params["state"] == state).Select(e => e.Params).ToList();
}

/// <summary>Stands in for the remote-configuration manager: a change fetches "api/remote-config" and counts the answers.</summary>
public sealed class FakeOrmund(IApiHandler api) : IRemoteConfigRefresh, IRemoteConfigValues
{
    /// <summary>
    /// A field rather than a property because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Changed;

    public Dictionary<string, string> Values { get; } = new();

    /// <summary>
    /// Starts the request and returns without waiting. The answer arrives in later frames, so a
    /// test has to pump until Changed moves. Only successful answers are counted, and their content
    /// is not copied into Values; tests fill that dictionary themselves.
    /// </summary>
    public void RemoteConfigChange() => _ = Fetch();

    private async Task Fetch()
    {
        var response = await api.GetDataAsync<JToken>("api/remote-config");
        if (response.IsSucceed()) Interlocked.Increment(ref Changed);
    }

    public bool VariableExist(string key) => Values.ContainsKey(key);

    /// <summary>
    /// Throws for a missing key, so callers ask VariableExist first.
    /// </summary>
    public string GetStringData(string key) => Values[key];
}

/// <summary>
/// Lets a test cut the network without touching the server. The flag is volatile so that a flip is
/// seen by a reader on any thread.
/// </summary>
public sealed class SwitchableNetwork : INetworkReachability
{
    public volatile bool Reachable = true;

    public bool IsReachable => Reachable;

    /// <summary>
    /// Ends up in the disconnect reason: the outage test expects an error starting with "Network
    /// unreachable (test)".
    /// </summary>
    public string QueryName => "test";
}

/// <summary>
/// Our client against our Pusher-protocol server and the stub backend, over loopback, on a manual frame clock.
/// The clock moves only when a test steps it; real network time never counts.
/// </summary>
public sealed class RealtimeHarness : IAsyncDisposable
{
    public const string UserId = "u-1001";

    private RealtimeHarness(PusherTestServer server, StubServer stub, PusherAppSettings app, Func<IApiHandler, IApiHandler>? channelApi)
    {
        Server = server;
        Stub = stub;
        App = app;
        Driver = new ManualFrameDriver();
        // Signals are declared before the socket and the channel manager receive the bus and
        // before the subscriptions at the end of this constructor.
        Bus = new SignalBus();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnNewConnectionEstablished>();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatNotification>();
        Bus.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatMessageReceived>();
        // The lambda reads the loop at each log call, so stamps follow the manual clock rather
        // than the time of construction.
        Log = new CaptureLogger { Clock = () => Driver.Loop.RealtimeSinceStartup };
        LogCore = new LoggerCore();
        LogCore.AddLogger(LogSystems.Console, Log, ModeConfig.Mode.Development);
        LogCore.StartLogging(ModeConfig.Mode.Development);
        // A fresh directory for each harness keeps persisted data of one test away from another;
        // DisposeAsync removes it.
        DataPath = Directory.CreateTempSubdirectory("realtime-tests-").FullName;
        Api = new ApiHandler(stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = Driver.Loop, PersistentDataPath = DataPath, Config = new Configuration() });
        // The stub issues this token for UserId, so requests through Api run as that user's
        // session.
        Api.SetHeader("Authorization", "Bearer " + stub.Sessions.Issue(UserId));
        Ormund = new FakeOrmund(Api);
        // The server's own address is the fallback, used when Ormund holds no remote one. The seed
        // is fixed so that jitter does not add a random difference between runs.
        Settings = new RealtimeSettings { DefaultSocketUrl = server.WebSocketUrl, JitterSeed = 7, IsServer = false, Logger = LogCore };
        // Events and Network have property initialisers, which run before the constructor body, so
        // both exist by now.
        Telemetry = new SocketTelemetryHelper(Events, Driver.Loop.MainDispatcher, Settings);
        Socket = new Socket(new(new SocketManager(Ormund, Settings)), Bus, Api, Telemetry, new SocketRuntime(Driver.Loop, Driver.Loop.MainDispatcher, Network), Settings);
        Channels = new ChannelSubscribeManager(channelApi?.Invoke(Api) ?? Api, Bus, Socket, Driver.Loop, Settings);
        Bus.Subscribe<GameEvents.SocketEvents.OnNewConnectionEstablished>(_ => Interlocked.Increment(ref NewConnections));
        Bus.Subscribe<GameEvents.SocketEvents.OnPrivateChatNotification>(s => Notifications.Enqueue(s.privateChatNotificationData));
        Bus.Subscribe<GameEvents.SocketEvents.OnPrivateChatMessageReceived>(s => Messages.Enqueue(s.privateChatMessageData));
        // Gives FakeOrmund's fetch something to succeed on. The address in the answer does not
        // reach the socket, since the fake only counts answers.
        stub.MapAnswer("GET", "api/remote-config", StubAnswer.Envelope(new { socket_url = server.WebSocketUrl }));
    }

    /// <summary>
    /// Replaced by RestartServerAsync, so read it again after a restart instead of keeping a
    /// reference.
    /// </summary>
    public PusherTestServer Server { get; private set; }
    public StubServer Stub { get; }
    public PusherAppSettings App { get; }
    public ManualFrameDriver Driver { get; }
    public SignalBus Bus { get; }
    public CaptureLogger Log { get; }
    public LoggerCore LogCore { get; }
    public string DataPath { get; }
    public ApiHandler Api { get; }
    public FakeOrmund Ormund { get; }
    public RealtimeSettings Settings { get; }
    public RecordingBehaviouralEvents Events { get; } = new();
    public SwitchableNetwork Network { get; } = new();
    public SocketTelemetryHelper Telemetry { get; }
    public Socket Socket { get; }
    public ChannelSubscribeManager Channels { get; }
    public EmptyProfileRepository Profile { get; } = new();
    public ConcurrentQueue<WebSocketPrivateChatNotificationData> Notifications { get; } = new();
    public ConcurrentQueue<WebSocketPrivateChatMessageData> Messages { get; } = new();
    public int NewConnections;

    public double Now => Driver.Loop.RealtimeSinceStartup;

    /// <param name="channelApi">Wraps the REST client the channel manager calls (the socket keeps the real one).</param>
    public static async Task<RealtimeHarness> StartAsync(Action<StubServer>? configureStub = null, Func<IApiHandler, IApiHandler>? channelApi = null)
    {
        var app = PusherAppSettings.Generate();
        var server = await PusherTestServer.StartAsync(new PusherServerOptions { App = app });
        var stub = StubServer.Start();
        stub.Use(new BroadcastingAuthModule());
        var store = stub.Store<BroadcastingAuthStore>();
        // The stub signs channel authorisations with the same key and secret the realtime server
        // was started with; with different ones, private subscriptions would be refused.
        store.AppKey = app.Key;
        store.AppSecret = app.Secret;
        // Runs after the defaults are in place, so a test can override them, and before any client
        // object exists.
        configureStub?.Invoke(stub);
        return new RealtimeHarness(server, stub, app, channelApi);
    }

    /// <summary>Socket and channel manager initialised, pumped until the first socket id arrives.</summary>
    public static async Task<RealtimeHarness> ConnectedAsync()
    {
        var h = await StartAsync();
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        return h;
    }

    /// <summary>
    /// Separate from StartAsync so that a test can set server switches, remote values or extra
    /// listeners before the first connection attempt.
    /// </summary>
    public void Initialize()
    {
        Socket.Initialize();
        Channels.Initialize();
    }

    /// <summary>Frames of <paramref name="delta"/> seconds until the condition holds, bounded in real time.</summary>
    public void Until(Func<bool> condition, float delta = 0f, double realSeconds = 15)
    {
        // With the default delta of 0 frames run but the clock stands still, so waiting for real
        // I/O cannot set off heartbeats or reconnect delays. The log goes into the exception
        // because the missing step usually shows there.
        if (!Driver.StepUntilReal(condition, TimeSpan.FromSeconds(realSeconds), delta))
            throw new TimeoutException("condition not reached; log:\n" + string.Join("\n", Log.Lines));
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> in small frames, letting real I/O settle between them.</summary>
    public void Advance(double seconds, float delta = 0.1f)
    {
        // The tiny slack absorbs floating-point rounding: a sum of frames that lands a hair below
        // the target does not cost another frame.
        var target = Now + seconds - 1e-9;
        Driver.StepUntilReal(() => Now >= target, TimeSpan.FromSeconds(60), delta);
    }

    /// <summary>
    /// For work that depends on I/O and frames but not on elapsed clock time. The task is complete
    /// when GetResult is called, so nothing blocks, and a failed task rethrows its own exception
    /// rather than an AggregateException.
    /// </summary>
    public T Run<T>(Task<T> task, double realSeconds = 15)
    {
        Until(() => task.IsCompleted, 0f, realSeconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="task"/> while the clock advances in frames of <paramref name="delta"/>.</summary>
    public T RunTimed<T>(Task<T> task, float delta = 0.1f, double maxClockSeconds = 120)
    {
        // The limit is on the test clock, unlike the real-time limit of Run. With the defaults, a
        // task still unfinished after 120 clock seconds, about 1200 frames, fails with both sides'
        // traffic in the message.
        var limit = Now + maxClockSeconds;
        while (!task.IsCompleted)
        {
            if (Now > limit) throw new TimeoutException("task still running on the test clock; log:\n" + string.Join("\n", Log.Lines)
                + "\nserver received:\n" + string.Join("\n", Server.Received.Select(r => r.Text)));
            // Equal arguments ask for a single frame's worth of time, so completion is checked
            // after each step.
            Advance(delta, delta);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Filtering by socket id separates the frames of one connection from those sent before or
    /// after a reconnect.
    /// </summary>
    public IEnumerable<string> ReceivedTexts(string socketId) => Server.Received.Where(r => r.SocketId == socketId).Select(r => r.Text);

    public IEnumerable<string> ReceivedTexts() => Server.Received.Select(r => r.Text);

    /// <summary>
    /// Only the realtime server goes down. The client and the stub backend keep running, so the
    /// client experiences an outage.
    /// </summary>
    public async Task StopServerAsync() => await Server.DisposeAsync();

    /// <summary>
    /// Pass the port of the stopped server: the client's fallback address was fixed at construction
    /// and still names it. Reusing App keeps the key and secret valid for the stub's signatures.
    /// </summary>
    public async Task RestartServerAsync(int port)
    {
        Server = await PusherTestServer.StartAsync(new PusherServerOptions { App = App, Port = port });
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so that the closing server does not look like an outage and start
        // a reconnection.
        Socket.Dispose();
        Channels.Dispose();
        await Server.DisposeAsync();
        Stub.Dispose();
        Driver.Dispose();
        // A file still held open may leave the directory behind; that should not fail a test that
        // has otherwise passed.
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}
