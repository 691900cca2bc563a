
/*
 * Reports this server's state to the fleet manager and ends the city once it has stood empty long
 * enough. StartAsync connects and starts the health loop; the other requests ask IFleetAgent and
 * turn exceptions into log lines and a false, null or 0 result. FleetIdleWatcher needs Initialize
 * before Tick can count: a user count below 1 lets Tick run the timer down, and at zero the
 * connected clients are checked before FleetAgentService.Shutdown is called. Disposing the service
 * cancels one token shared by start-up, health loop and annotation watch; shutdown retries do not
 * use it.
 */
namespace Game.Net.Server.Fleet;

/// <summary>Settings of the link to the fleet agent.</summary>
#pragma warning disable IDE1006 // member names the game's records and contracts give
public readonly record struct FleetAgentConfig(uint healthInterval, uint shutDownPolicyInSeconds)
#pragma warning restore IDE1006
{
    public static FleetAgentConfig Default { get; } = new(3, 300);
}

/// <summary>
/// The city server's link to the fleet manager's agent: connect, ready, allocated, health, the "players" counter,
/// the server record's labels and annotations, and shutdown.
/// </summary>
public sealed class FleetAgentService : IInitializable, IDisposable
{
    /// <summary>
    /// The same key names both the agent's counter and its player list.
    /// </summary>
    public const string PlayersListKey = "players";
    public const int ShutdownRetryDelayMs = 1000;
    public static readonly TimeSpan ConnectWindow = TimeSpan.FromSeconds(30);
    public const int ExitCodeAgentUnreachable = 1;

    private readonly IFleetAgent _agent;
    private readonly IFrameLoop _loop;
    /// <summary>
    /// Read when an update runs, not when the event fired, so a queued update sends the current
    /// number.
    /// </summary>
    private readonly Func<int> _connectedClients;
    private readonly ServerLog _log;
    private readonly FleetAgentConfig _config;
    private readonly ProcessExit _exit;
    /// <summary>
    /// Lets one counter update run at a time. Without it an older count could reach the agent after
    /// a newer one.
    /// </summary>
    private readonly SemaphoreSlim semaphore = new(1, 1);
    private readonly CancellationTokenSource _life = new();
    /// <summary>
    /// Minus infinity makes the first failure pass the 60 s test whatever the clock shows.
    /// </summary>
    private double _lastCounterErrorAt = double.NegativeInfinity;

    public FleetAgentService(IFleetAgent agent, IFrameLoop loop, Func<int> connectedClients, ServerLog? log = null,
        FleetAgentConfig? config = null, ProcessExit? exit = null)
    {
        _agent = agent;
        _loop = loop;
        _connectedClients = connectedClients;
        _log = log ?? ServerLog.Default;
        _config = config ?? FleetAgentConfig.Default;
        _exit = exit ?? (static code => Environment.Exit(code));
    }

    /// <summary>
    /// Runs once the agent accepted the shutdown: the server's orderly exit (flush the broker queue, exit code 0).
    /// Under the fleet the termination signal would follow anyway; exiting ourselves ends the city promptly.
    /// </summary>
    public Func<Task>? ShutdownAccepted { get; set; }

    public bool IsConnected { get; private set; }
    public bool IsReady { get; private set; }
    public bool IsAllocated { get; private set; }

    public void Initialize() { }

    /// <summary>
    /// Only cancels: the waits in StartAsync and HealthLoop then throw and those methods return.
    /// </summary>
    public void Dispose() => _life.Cancel();

    /// <summary>
    /// A refusal, an exception and a cancellation all read as false, so StartAsync checks the token
    /// itself to tell the last one apart. Once connected, later calls return true without asking
    /// the agent.
    /// </summary>
    public async Task<bool> ConnectToFleetAgent()
    {
        if (IsConnected) return true;
        try
        {
            IsConnected = await _agent.ConnectAsync(_life.Token);
            if (IsConnected) _log.Log("Connected to the fleet agent.");
            else _log.Error("Connection to the fleet agent failed.");
            return IsConnected;
        }
        catch (Exception e)
        {
            _log.Error(e);
            return false;
        }
    }

    /// <summary>
    /// Server start: connect, retrying with back-off for up to 30 s of real time (the agent may start after us), then
    /// report health every <see cref="FleetAgentConfig.healthInterval"/> seconds. Still failing: log and exit with 1.
    /// </summary>
    public async Task<bool> StartAsync()
    {
        var until = _loop.Clock.RealtimeSinceStartup + ConnectWindow.TotalSeconds;
        // Seconds, doubling up to 4. With instant refusals the attempts fall at about 0, 0.25,
        // 0.75, 1.75, 3.75 and then every 4 s. The one at 27.75 still waits, and the one at 31.75
        // is past the window and exits.
        var wait = 0.25;
        while (!await ConnectToFleetAgent())
        {
            // Must come before the deadline test: a service disposed during a connect would
            // otherwise be able to end the process with code 1.
            if (_life.IsCancellationRequested) return false;
            if (_loop.Clock.RealtimeSinceStartup >= until)
            {
                _log.Error($"The fleet agent did not answer within {ConnectWindow.TotalSeconds:F0} s; exiting.");
                _exit(ExitCodeAgentUnreachable);
                // Reached when the exit delegate returns, as one that only records the code does.
                return false;
            }
            try { await _loop.Delay(wait, TimeKind.Realtime, cancellation: _life.Token); } catch (OperationCanceledException) { return false; }
            wait = Math.Min(wait * 2, 4);
        }
        // Not awaited, because the loop lasts as long as the service. Its first report goes out at
        // once, before any delay.
        _ = HealthLoop();
        return true;
    }

    private async Task HealthLoop()
    {
        // An interval of 0 would make the loop spin without a pause, so the shortest is 1 s.
        var interval = Math.Max(1u, _config.healthInterval);
        while (!_life.IsCancellationRequested)
        {
            // Not awaited: a slow answer must not stretch the cadence. Missed reports are the fleet's to notice.
            _ = _agent.HealthAsync().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            try { await _loop.Delay(interval, TimeKind.Realtime, cancellation: _life.Token); } catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// Once true, the agent is not asked again; a refusal leaves it false, so the next call tries
    /// anew.
    /// </summary>
    public async Task<bool> TrySetServerStateReady() => IsReady = IsReady || await AskForState(_agent.ReadyAsync, "Ready");

    /// <summary>
    /// Calls that overlap before the first answer would each ask the agent; FleetServerWiring keeps
    /// its own flag against that.
    /// </summary>
    public async Task<bool> TrySetServerStateAllocated() => IsAllocated = IsAllocated || await AskForState(_agent.AllocateAsync, "Allocated");

    /// <summary>One request for a state; a refusal or a failed call is logged and reads as not in it.</summary>
    private async Task<bool> AskForState(Func<Task<bool>> ask, string state)
    {
        try
        {
            var done = await ask();
            if (done) _log.Log("Server state set to " + state); else _log.Error("Failed to set server state to " + state);
            return done;
        }
        catch (Exception e) { _log.Error(e); return false; }
    }

    /// <summary>Asks the agent to shut the server down, every 1000 ms of game time until it accepts.</summary>
    public async Task Shutdown()
    {
        _log.Log("Initiating server shutdown...");
        // Neither a number of tries nor _life bounds this loop: disposing the service does not
        // stop a shutdown under way.
        while (true)
        {
            try
            {
                if (await _agent.ShutdownAsync())
                {
                    _log.Log("Server successfully shut down");
                    // Runs inside the try, so an exception from the exit work is logged and the
                    // agent is asked again after the delay. The callback must therefore bear being
                    // run more than once.
                    if (ShutdownAccepted is { } accepted) await accepted();
                    return;
                }
                _log.Log("Shutdown attempt failed, retrying...");
            }
            catch (Exception e)
            {
                _log.Error(e);
            }
            // Delay takes seconds: 1000 / 1000.0 is 1. The fractional divisor matters, as 500 ms
            // would become 0 in whole numbers.
            await _loop.Delay(ShutdownRetryDelayMs / 1000.0, TimeKind.Scaled);
        }
    }

    /// <summary>Sets the agent's "players" counter to the connected clients, clamped to its capacity; serialised.</summary>
    public async Task SetCounterAsync()
    {
        // Stands before the try, so the finally releases only a slot that was really taken.
        await semaphore.WaitAsync();
        try
        {
            var capacity = await _agent.GetCounterCapacityAsync(PlayersListKey);
            // 12 clients with a capacity of 10 give 10; with a capacity of 100 they give 12. A
            // negative capacity makes Clamp throw and ends in the catch below.
            var value = (long)Math.Clamp((float)_connectedClients(), 0f, (float)capacity);
            // Thrown so that a refusal takes the same rate-limited path to the log as a failed
            // call.
            if (!await _agent.SetCounterCountAsync(PlayersListKey, value)) throw new InvalidOperationException("the agent refused the count " + value.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            // Rate-limited: a failing agent would otherwise fill the log on every join and leave.
            var now = _loop.Clock.RealtimeSinceStartup;
            // Failures at 5, 30 and 70 s are logged at 5 and 70; the one at 30 is dropped.
            if (now - _lastCounterErrorAt >= 60)
            {
                _lastCounterErrorAt = now;
                _log.Error(new InvalidOperationException("Players counter update failed: " + e.Message, e));
            }
        }
        finally
        {
            semaphore.Release();
        }
    }

    /// <summary>
    /// The task can be dropped because SetCounterAsync logs its own failures; the event that calls
    /// this does not wait for the agent.
    /// </summary>
    public void SetCounter() => _ = SetCounterAsync();

    /// <summary>Framework client connected or disconnected, or the player registry's added and removed events.</summary>
    public void OnClientConnected(ulong clientId) => SetCounter();
    /// <summary>
    /// The id is not needed: each event sends the whole current count, not a step up or down, so a
    /// repeated event does no harm.
    /// </summary>
    public void OnClientDisconnected(ulong clientId) => SetCounter();
    public void PlayerRepositoryOnPlayerAddedToRepository(object playerData) => SetCounter();
    public void PlayerRepositoryOnPlayerRemovedFromRepository(ulong clientId) => SetCounter();

    public async Task<bool> RemovePlayerFromFleetAsync(string playerId, CancellationToken cancellation = default)
    {
        try
        {
            // Asked first so that a player who is already gone counts as success, which makes a
            // repeated removal harmless.
            if (!await _agent.ListContainsAsync(PlayersListKey, playerId))
            {
                _log.Log($"Player {playerId} is not in the fleet list; its removal counts as done.");
                return true;
            }
            if (await _agent.DeleteListValueAsync(PlayersListKey, playerId)) return true;
            _log.Error($"Deleting player {playerId} from the fleet list failed.");
            return false;
        }
        catch (Exception e) { _log.Error(e); return false; }
    }

    /// <summary>
    /// 0 stands for an empty list and for a failed read alike; only the log tells them apart.
    /// </summary>
    public async Task<int> GetCurrentListCountAsync()
    {
        // The await has to be inside the try, or a failed read would escape the catch.
        try { return await _agent.GetListLengthAsync(PlayersListKey); }
        catch (Exception e) { _log.Log("Failed to get list count: " + e.Message); return 0; }
    }

    public Task<IReadOnlyDictionary<string, string>?> FetchLabels(IReadOnlyList<string>? requestedLabels) =>
        Fetch(requestedLabels, r => r.Labels, "labels", default);

    public Task<IReadOnlyDictionary<string, string>?> FetchAnnotations(IReadOnlyList<string>? requestedAnnotations, CancellationToken cancellation = default) =>
        Fetch(requestedAnnotations, r => r.Annotations, "annotations", cancellation);

    /// <summary>
    /// All or nothing: for a and b, a record with a, b and c returns all three entries, while one
    /// with a and c logs b as missing and returns null. A key with an empty value counts as
    /// present.
    /// </summary>
    private async Task<IReadOnlyDictionary<string, string>?> Fetch(IReadOnlyList<string>? requested,
        Func<GameServerRecord, IReadOnlyDictionary<string, string>?> pick, string what, CancellationToken cancellation)
    {
        if (requested is null || requested.Count == 0) { _log.Log($"No {what} requested"); return null; }
        try
        {
            // A token cancelled beforehand ends quietly; a cancellation during the call is logged
            // as an error.
            if (cancellation.IsCancellationRequested) return null;
            var record = await _agent.GetGameServerAsync(cancellation);
            var map = record is null ? null : pick(record);
            if (map is null || map.Count == 0) { _log.Log($"GameServer data or {what} are null/empty"); return null; }
            var missing = requested.Where(k => !map.ContainsKey(k)).ToList();
            if (missing.Count == 0) { _log.Log($"Successfully fetched all requested {what}."); return map; }
            _log.Log($"Missing {what}: " + string.Join(", ", missing));
            return null;
        }
        catch (Exception e) { _log.Error(e); return null; }
    }

    /// <summary>Calls <paramref name="onValue"/> with the annotation's value whenever the record changes and holds it.</summary>
    public Task WatchAnnotation(string annotation, Action<string> onValue) =>
        _agent.WatchGameServerAsync(record =>
        {
            // The value may equal the last one, since any change to the record leads here, so
            // onValue must accept repeats.
            if (record.Annotations is { } a && a.TryGetValue(annotation, out var value)) onValue(value);
        }, _life.Token);
}

/// <summary>Shuts an empty city down after SHUTDOWN_PERIOD seconds, but never while a client is still connected.</summary>
public sealed class FleetIdleWatcher : IInitializable, ITickable, IDisposable
{
    public const int FallBackShutdownDelaySeconds = 300;
    public const string LogPrefix = "[FleetIdleWatcher]";

    private readonly FleetAgentService _service;
    private readonly Observable<int> _userCount;
    private readonly Func<int?> _connectedClients;
    private readonly IFrameClock _clock;
    private readonly Game.Core.IEnvironment _env;
    private readonly ServerLog _log;
    private int shutdownPeriod;
    private bool monitoringEnabled;
    /// <summary>
    /// Seconds left; it runs down only while the city is empty.
    /// </summary>
    private float shutdownTimer;
    /// <summary>
    /// False until a count below 1 is reported, so no time runs before the first report.
    /// </summary>
    private bool isCityEmpty;
    /// <summary>
    /// Stops Tick from counting; cleared only when connected clients cancel the shutdown.
    /// </summary>
    private bool isShutdownRequested;
    private IDisposable? userCountSubscription;

    /// <param name="connectedClients">the framework's connected clients, or null when no networking manager runs</param>
    public FleetIdleWatcher(FleetAgentService service, Observable<int> userCount, Func<int?> connectedClients, IFrameClock clock,
        Game.Core.IEnvironment? env = null, ServerLog? log = null)
    {
        _service = service;
        _userCount = userCount;
        _connectedClients = connectedClients;
        _clock = clock;
        _env = env ?? Game.Core.ProcessEnvironment.Instance;
        _log = log ?? ServerLog.Default;
    }

    public int ShutdownPeriod => shutdownPeriod;
    public float ShutdownTimer => shutdownTimer;
    public bool IsShutdownRequested => isShutdownRequested;

    /// <summary>
    /// " 60 " gives 60 and "-1" gives -1, while "60s", "1,000" or a missing text give 300.
    /// </summary>
    public static int ParsePeriod(string? text) =>
        text is not null && int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var v) ? v : FallBackShutdownDelaySeconds;

    public void Initialize()
    {
        shutdownPeriod = ParsePeriod(_env.GetArg("SHUTDOWN_PERIOD"));
        // A period of 0 or less switches the idle shutdown off altogether.
        monitoringEnabled = shutdownPeriod > 0;
        shutdownTimer = shutdownPeriod;
        _log.Log(string.Format(CultureInfo.InvariantCulture, "{0} Initialized with shutdown delay of {1} seconds", LogPrefix, shutdownPeriod));
        // Comes last because a subscription may deliver a count at once, and the handler refills
        // the timer from shutdownPeriod.
        userCountSubscription = _userCount.Subscribe(OnUserCountChanged);
    }

    private void OnUserCountChanged(int count)
    {
        // Each reported count refills the timer, even a second 0 in a row; the return below skips
        // only the log line.
        ResetShutdownTimer();
        var empty = count < 1;
        if (empty == isCityEmpty) return;
        isCityEmpty = empty;
        _log.Log(string.Format(CultureInfo.InvariantCulture, "{0} Monitoring {1}. User count: {2}", LogPrefix, empty ? "enabled" : "disabled", count));
    }

    public void ResetShutdownTimer() => shutdownTimer = shutdownPeriod;

    public void Tick()
    {
        if (!monitoringEnabled || !isCityEmpty || isShutdownRequested) return;
        // With a period of 300 and frames of 0.02 s, the timer reaches zero after about 15,000
        // ticks.
        shutdownTimer -= _clock.DeltaTime;
        if (shutdownTimer <= 0) InitiateShutdown();
    }

    private void InitiateShutdown()
    {
        // Set before anything else so that later ticks cannot start a second shutdown.
        isShutdownRequested = true;
        // Null means the number is unknown, which must not pass for 0. The flag stays set, so no
        // further idle check follows.
        if (_connectedClients() is not { } clients)
        {
            _log.Error($"{LogPrefix} No networking manager: connected clients cannot be counted; idle shutdown stops.");
            return;
        }
        _log.Log(string.Format(CultureInfo.InvariantCulture, "{0} Shutdown initiated. Connected clients: {1}", LogPrefix, clients));
        // The user count and the connected clients come from different sources and can disagree;
        // the clients have the last word.
        if (clients < 1)
        {
            _log.Log(LogPrefix + " No clients connected. Proceeding with server shutdown.");
            // Not awaited, as Shutdown may retry for long and logs its own errors. The flag stays
            // set, so it is started once.
            _ = _service.Shutdown();
            return;
        }
        _log.Log(string.Format(CultureInfo.InvariantCulture, "{0} Shutdown cancelled: {1} client(s) still connected despite empty server monitoring.", LogPrefix, clients));
        isShutdownRequested = false;
        // Without the refill the timer would stay at or below zero and each tick would repeat the
        // check; now the next one comes after another full period.
        shutdownTimer = shutdownPeriod;
    }

    public void Dispose()
    {
        // Null when Initialize did not run, so disposing is allowed without it.
        userCountSubscription?.Dispose();
        _log.Log(LogPrefix + " Disposed");
    }
}
