/*
 * Checks the fleet service end to end: FleetAgentService drives either an SdkRestFleetAgent that
 * speaks HTTP to FakeSdkGateway, or a StandaloneFleetAgent that has no gateway. The gateway
 * answers on real threads while the service's timers follow a hand-stepped clock, so a test starts
 * a call, steps frames until its task completes, then reads the result, the log and the gateway's
 * recorded calls. Service builds the object under test around shared fields: the client count it
 * reads, the log and the captured exit code. The wiring test uses MiniNet's server loop in place
 * of the manual driver.
 */
using Game.Core;
using Game.Net.Server.Fleet;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using R3;

namespace Game.Tests.Fleet;

/// <summary>The fleet link over HTTP against the loopback fake gateway, and the standalone mode.</summary>
public sealed class FleetAgentTests : IDisposable
{
    // Real time allowed for a condition; generous, since it only bounds a failing run on a loaded machine.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);
    private readonly ManualFrameDriver _driver = ManualFrameDriver.Headless();
    private readonly FakeSdkGateway _gateway = new();
    private readonly CaptureLog _log;
    private readonly SdkRestFleetAgent _agent;
    /// <summary>
    /// The fake number of connected players; the service reads it through the delegate passed in
    /// Service, so a test changes it by plain assignment between calls.
    /// </summary>
    private int _clients;
    /// <summary>
    /// Stays null until the service asks the process to exit, so a test can tell an exit with code
    /// 0 from no exit.
    /// </summary>
    private int? _exit;

    public FleetAgentTests()
    {
        // Lines are stamped with game time, which lets the shutdown test measure the gap between
        // two retries.
        _log = new CaptureLog(() => _driver.Clock.Time);
        // The delegate ignores the duration it is given and waits 10 ms of real time, so the
        // agent's own waits cost a test little.
        _agent = new SdkRestFleetAgent(_gateway.Port, (_, ct) => Task.Delay(10, ct));
    }

    public void Dispose()
    {
        _agent.Dispose();
        _gateway.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// Passing the exit callback keeps a test run alive: the code lands in _exit instead of ending
    /// the process.
    /// </summary>
    private FleetAgentService Service(IFleetAgent? agent = null) =>
        new(agent ?? _agent, _driver.Loop, () => Volatile.Read(ref _clients), _log, exit: code => _exit = code);

    private int CallCount(string method, string path) => _gateway.Calls.Count(c => c.Method == method && c.Path == path);

    /// <summary>
    /// Frames must keep running while a request is in flight, because the service continues on the
    /// driver's loop; waiting on the task without stepping would stall it. The limit is real time,
    /// since the HTTP answer does not depend on the stepped clock.
    /// </summary>
    private void StepUntil(Func<bool> condition) => Assert.True(_driver.StepUntilReal(condition, Limit), "not in time");

    [Fact]
    public void Start_connects_then_ready_health_every_three_seconds_and_allocate()
    {
        var service = Service();
        var start = service.StartAsync();
        StepUntil(() => start.IsCompleted);
        Assert.True(ManualFrameDriver.ResultOf(start));
        Assert.Equal("GET /gameserver", _gateway.Calls[0].Method + " " + _gateway.Calls[0].Path);

        var ready = service.TrySetServerStateReady();
        StepUntil(() => ready.IsCompleted);
        Assert.True(ManualFrameDriver.ResultOf(ready) && service.IsReady);
        Assert.Contains("Server state set to Ready", _log.Lines);

        StepUntil(() => CallCount("POST", "/health") >= 1);
        // The count starts after the first health call. Stepping 9.01 s passes the marks at 3, 6
        // and 9 s, which makes four calls in total. The later StepUntil lets the last request
        // reach the gateway, and the upper bound of 9.3 s fails if the interval drifts.
        var t0 = _driver.Clock.RealtimeSinceStartup;
        _driver.StepFor(9.01, TimeKind.Realtime);
        StepUntil(() => CallCount("POST", "/health") >= 4);
        Assert.InRange(_driver.Clock.RealtimeSinceStartup - t0, 9.0, 9.3);

        var allocate = service.TrySetServerStateAllocated();
        StepUntil(() => allocate.IsCompleted);
        Assert.True(ManualFrameDriver.ResultOf(allocate));
        Assert.Equal(1, CallCount("POST", "/allocate"));
        Assert.Equal("{}", _gateway.Calls.First(c => c.Path == "/ready").Body);
        service.Dispose();
    }

    [Fact]
    public void Counter_follows_the_clients_clamped_to_capacity_and_failures_log_at_most_once_a_minute()
    {
        var service = Service();
        _gateway.Capacity = 3;
        // Capacity is 3, so 1 and 2 pass unchanged, 5 is sent as 3, and 0 shows that the counter
        // also goes back down.
        foreach (var (clients, expected) in new[] { (1, 1L), (2, 2L), (5, 3L), (0, 0L) })
        {
            _clients = clients;
            var update = service.SetCounterAsync();
            StepUntil(() => update.IsCompleted);
            Assert.Equal(expected, _gateway.Count);
        }
        // The count travels as a JSON string, not as a number, so the body is compared as exact
        // text.
        Assert.Contains(_gateway.Calls, c => c.Method == "PATCH" && c.Body == "{\"count\":\"0\"}");

        // Three failures are scripted for three updates: two in quick succession, which share one
        // error line, and a third after a minute, which may log again.
        _gateway.Script("PATCH /v1beta1/counters/players", 500, 500, 500);
        for (var i = 0; i < 2; i++) { var u = service.SetCounterAsync(); StepUntil(() => u.IsCompleted); }
        Assert.Equal(1, _log.Count(l => l.StartsWith("ERROR Players counter update failed")));
        // The half-second delta covers the minute in about 120 frames, which keeps the test short.
        _driver.StepFor(60, TimeKind.Realtime, delta: 0.5f);
        var last = service.SetCounterAsync();
        StepUntil(() => last.IsCompleted);
        Assert.Equal(2, _log.Count(l => l.StartsWith("ERROR Players counter update failed")));
    }

    [Fact]
    public void Labels_answer_only_when_all_requested_are_present_and_annotations_watch_and_reopen()
    {
        var service = Service();
        _gateway.Record = JObject.Parse("""{"object_meta":{"labels":{"a":"1","z":"9"},"annotations":{}}}""");
        // Label b is absent, so the whole answer is null even though a was found; a partial result
        // is not returned.
        var missing = service.FetchLabels(["a", "b"]);
        StepUntil(() => missing.IsCompleted);
        Assert.Null(ManualFrameDriver.ResultOf(missing));
        Assert.Contains("Missing labels: b", _log.Lines);
        var all = service.FetchLabels(["a"]);
        StepUntil(() => all.IsCompleted);
        // The request names a alone, yet z comes back too: the names decide whether there is an
        // answer, not what it holds.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["z"] = "9" }, ManualFrameDriver.ResultOf(all));
        var empty = service.FetchAnnotations(["x"]);
        StepUntil(() => empty.IsCompleted);
        Assert.Contains("GameServer data or annotations are null/empty", _log.Lines);

        var seen = new List<string>();
        // The callback and the polling conditions lock the same list, so the test does not depend
        // on which thread delivers a value.
        _ = service.WatchAnnotation("city", v => { lock (seen) seen.Add(v); });
        StepUntil(() => _gateway.WatcherCount == 1);
        // Of these three lines just the first carries the watched key. The wait below can end
        // before the other two are handled; the final comparison with exactly north and south is
        // what proves that they delivered nothing.
        _gateway.WriteWatchLine("""{"result":{"object_meta":{"annotations":{"city":"north"}}}}""");
        _gateway.WriteWatchLine("""{"result":{"object_meta":{"annotations":{"other":"x"}}}}""");
        _gateway.WriteWatchLine("not json");
        StepUntil(() => { lock (seen) return seen.Count == 1; });
        _gateway.DropWatchers();
        // A watcher count of 1 alone could still be the old connection, so the second GET is
        // required as proof that the watch was opened again. Only then can the next line reach the
        // service.
        StepUntil(() => _gateway.WatcherCount == 1 && CallCount("GET", "/watch/gameserver") == 2);
        _gateway.WriteWatchLine("""{"result":{"object_meta":{"annotations":{"city":"south"}}}}""");
        StepUntil(() => { lock (seen) return seen.Count == 2; });
        Assert.Equal(["north", "south"], seen);
        service.Dispose();
    }

    [Fact]
    public void Shutdown_retries_every_second_of_game_time_until_accepted()
    {
        var service = Service();
        // Four scripted refusals, then the gateway's normal answer: that gives four failure lines
        // and five POST calls. Both 500 and 503 have to lead to a retry.
        _gateway.Script("POST /shutdown", 503, 500, 503, 503);
        var shutdown = service.Shutdown();
        StepUntil(() => _log.Count(l => l == "Shutdown attempt failed, retrying...") == 2);
        Assert.False(shutdown.IsCompleted);
        // Pairs each line with its time by index, which works because CaptureLog adds to both
        // lists under one lock.
        var failed = _log.Lines.Select((l, i) => (l, t: _log.Times[i])).Where(x => x.l == "Shutdown attempt failed, retrying...").ToList();
        // Measured in game time: the second failure comes at least one second after the first,
        // with 0.2 s left for the frames that pass while the request is answered.
        Assert.InRange(failed[1].t - failed[0].t, 1.0, 1.2);
        StepUntil(() => shutdown.IsCompleted);
        Assert.Equal(4, _log.Count(l => l == "Shutdown attempt failed, retrying..."));
        Assert.Equal("Server successfully shut down", _log.Lines[^1]);
        Assert.Equal(5, CallCount("POST", "/shutdown"));
    }

    [Fact]
    public void A_gateway_absent_for_thirty_seconds_ends_the_process_with_code_1()
    {
        // The agent takes the port while the gateway still owns it; disposing the gateway next
        // leaves nobody listening there, so connects are refused. The class's Dispose calls the
        // gateway's Dispose a second time, so that method has to tolerate repetition.
        var absent = new SdkRestFleetAgent(_gateway.Port);
        _gateway.Dispose();
        // The clock moves only between the refused connects, so their real time never counts on the 30 s.
        var (agent, calls) = Game.Tests.RemoteConfig.InFlightApi.Counting<IFleetAgent>(absent);
        var service = Service(agent);
        var start = _driver.Start(service.StartAsync); // server code: its awaits resume on the loop
        // Advances the clock in steps of 0.25 s until the start gives up, using the in-flight
        // count from the wrapped agent to hold the clock still during a connect.
        Game.Tests.RemoteConfig.PumpExtensions.PumpClock(_driver, calls, () => start.IsCompleted, 0.25f, Limit.TotalSeconds);
        Assert.False(ManualFrameDriver.ResultOf(start));
        Assert.Equal(1, _exit);
        // The lower bound shows that the service does not give up before its 30 s; the upper one
        // leaves room for a last attempt and its wait.
        Assert.InRange(_driver.Clock.RealtimeSinceStartup, 30, 36);
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR The fleet agent did not answer within 30 s"));
        absent.Dispose();
    }

    [Fact]
    public void Standalone_answers_true_and_the_idle_shutdown_exits_with_code_0()
    {
        // Without the variable the result is null. A variable that is present but unreadable, here
        // "x", gives port 9358 instead, so a typing error does not look like an absent gateway.
        Assert.Null(SdkRestFleetAgent.PortFrom(new MapEnvironment(new Dictionary<string, string>())));
        Assert.Equal(9358, SdkRestFleetAgent.PortFrom(new MapEnvironment(new Dictionary<string, string> { ["AGONES_SDK_HTTP_PORT"] = "x" })));
        int? exitCode = null;
        var service = Service(new StandaloneFleetAgent(_log));
        // Stands in for ending the process: the callback runs once the shutdown has been accepted,
        // and the test sees that through exitCode.
        service.ShutdownAccepted = () => { exitCode = 0; return Task.CompletedTask; };
        Assert.True(ManualFrameDriver.ResultOf(service.TrySetServerStateReady()));
        Assert.True(ManualFrameDriver.ResultOf(service.TrySetServerStateAllocated()));
        // The user stream yields a single 0, so the city counts as empty from the start and the 5
        // s countdown can run out within the 5.05 s stepped below.
        var watcher = new FleetIdleWatcher(service, Observable.Return(0), () => 0, _driver.Clock,
            new MapEnvironment(new Dictionary<string, string> { ["SHUTDOWN_PERIOD"] = "5" }), _log);
        watcher.Initialize();
        using var tick = _driver.Loop.Register(FramePhase.Update, new Tick(watcher));
        _driver.StepFor(5.05);
        Assert.Equal(0, exitCode);
        Assert.Contains("Server successfully shut down", _log.Lines);
    }

    /// <summary>
    /// Lets the frame loop call a watcher once per registered phase; FleetIdleWatcherTests uses it
    /// too, so its visibility cannot be narrowed to private.
    /// </summary>
    internal sealed class Tick(FleetIdleWatcher watcher) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => watcher.Tick();
    }

    [Fact]
    public void Wired_to_the_server_ready_follows_hosting_allocate_the_first_client_and_the_counter_the_clients()
    {
        using var net = new MiniNet();
        var service = new FleetAgentService(_agent, net.ServerDriver.Loop, () => net.Server.ConnectedClientsIds.Count, _log);
        using var wiring = new FleetServerWiring(service, net.Server, net.ServerDriver.Loop, () => null);
        // Steps the server and the clients together, which the StepUntil of this class cannot do
        // because it steps _driver alone. The deadline is real time for the same reason as there.
        void Until(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow + Limit;
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, "not in time");
                net.Step();
                Thread.Sleep(1); // the gateway answers on real threads
            }
        }
        var start = service.StartAsync();
        Until(() => start.IsCompleted);
        // A completed start is not enough for Ready: the network server is not listening yet, so
        // the gateway must not have been told.
        Assert.Equal(0, CallCount("POST", "/ready"));
        // Starts the server with no clients, so that readiness can be seen before the first join
        // triggers the allocation.
        net.Start(0);
        Until(() => service.IsReady);
        _gateway.Capacity = 2;
        // Three clients against a capacity of 2 leave the counter at 2, and three joins still give
        // one allocate call.
        for (var i = 0; i < 3; i++) net.AddClient();
        Until(() => net.Clients.All(c => c.IsConnectedClient) && _gateway.Count == 2);
        Assert.Equal(1, CallCount("POST", "/allocate"));
        // Two clients leave because a single departure would take the number from 3 to 2, which
        // the clamped counter already shows; with one client left it has to drop to 1.
        net.Clients[0].Shutdown();
        net.Clients[1].Shutdown();
        Until(() => net.Server.ConnectedClientsIds.Count == 1 && _gateway.Count == 1);
        var order = _gateway.Calls.Select(c => c.Method + " " + c.Path).ToList();
        Assert.True(order.IndexOf("GET /gameserver") < order.IndexOf("POST /ready") && order.IndexOf("POST /ready") < order.IndexOf("POST /allocate"));
        service.Dispose();
    }
}
