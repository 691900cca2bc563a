/*
 * Tests the remote configuration manager against a loopback stub: how it reads values, shares and
 * retries fetches, and reports to loading. The manager calls the backend through a counting proxy,
 * and PumpClock uses that count to move the test clock only while no call is in flight, so the
 * measured times are the manager's own waits and not network time. A fetch fills a map that the
 * accessors read; a failed one leaves the former map in place. Tests that start a retry loop
 * dispose the manager to end it.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Core;
using Game.Loading;
using Game.Tests.Backend.Rest;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Roles;
using Platform.Core.Signals;
using R3;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.RemoteConfig;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Each key probes one reading rule. For example big is 2^32 + 1, which does not fit an int, s
    /// is a string that itself holds JSON, and huge is beyond 64 bits.
    /// </summary>
    const string Data = """{"big": 4294967297, "d": 5.0, "s": "[1,2]", "a": [1,2], "n": null, "t": "2025-03-01T10:00:00+03:30", "m": {"expire_time": "2025-03-01T10:00:00+03:30"}, "huge": 123456789012345678901234567890}""";

    readonly RestHarness _h = new();
    readonly IApiHandler _api;
    readonly InFlightApi _calls;

    /// <summary>
    /// The data is set before any manager exists, so the first successful fetch already sees it.
    /// </summary>
    public RemoteConfigTests()
    {
        (_api, _calls) = InFlightApi.Wrap(_h.Api);
        _h.Stub.Use<RemoteConfigModule>();
        _h.Stub.Store<RemoteConfigStore>().DataJson = Data;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Defaults to a client without loading, signals or log, so each test names only what it needs.
    /// Nothing is fetched until Initialize or an explicit request.
    /// </summary>
    OrmundManager Manager(ProgramRole role = ProgramRole.Client, ILoadingVm? loading = null, SignalBus? signals = null, LoggerCore? log = null) =>
        new(_api, _h.Driver.Loop, new(loading, Signals: signals), role, log);

    /// <summary>
    /// Counts what reached the stub, so failed answers are included.
    /// </summary>
    int Requests => _h.Stub.Log.ForPath(RemoteConfigModule.Endpoint).Count;

    sealed class Window
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("expire_time")] public DateTimeOffset? expire_time { get; set; }
#pragma warning restore IDE1006
    }

    [Fact]
    public void Accessors_read_each_value_as_the_wire_had_it()
    {
        var m = Manager();
        // Before the first fetch.
        Assert.False(m.VariableExist("big"));
        // With no map yet the typed accessors throw, while the custom handler below gives null.
        Assert.Throws<NullReferenceException>(() => m.GetIntData("big"));
        Assert.Throws<NullReferenceException>(() => m.GetStringData("t"));
        Assert.Null(m.GetJsonDataCustomHandler<List<int>>("a", new Newtonsoft.Json.Converters.StringEnumConverter()));

        Assert.True(_h.Run(m.RequestReFetchRemoteConfig));
        // 4294967297 is 2^32 + 1, and keeping the low 32 bits leaves 1; the overflow does not
        // throw.
        Assert.Equal(1, m.GetIntData("big"));
        // A number written as 5.0 is a floating value on the wire and is not converted to int,
        // although it is whole.
        Assert.Throws<InvalidCastException>(() => m.GetIntData("d"));
        Assert.Equal(5f, m.GetFloatData("d"));
        // The nearest float to this value is 2^32, and the literal rounds the same way, so the
        // comparison is exact.
        Assert.Equal(4294967297f, m.GetFloatData("big"));
        var e = Assert.Throws<InvalidCastException>(() => m.GetFloatData("t"));
        Assert.Equal("Cannot convert String to float", e.Message);
        // A string value is parsed as JSON in its own right, so it gives the same list as the real
        // array below.
        Assert.Equal([1, 2], m.GetJsonData<List<int>>("s"));
        Assert.Equal([1, 2], m.GetJsonData<List<int>>("a"));
        // A key whose value is null still exists; reading it as a string gives null, but as a bool
        // it throws.
        Assert.True(m.VariableExist("n"));
        Assert.Null(m.GetStringData("n"));
        Assert.Throws<NullReferenceException>(() => m.GetBoolData("n"));
        // The text comes back unchanged, offset included, which would be lost if the parser turned
        // it into a date.
        Assert.Equal("2025-03-01T10:00:00+03:30", m.GetStringData("t"));
        Assert.Equal(TimeSpan.FromHours(3.5), m.GetJsonData<Window>("m").expire_time!.Value.Offset);
        Assert.Throws<KeyNotFoundException>(() => m.GetBoolData("absent"));
        Assert.Throws<InvalidCastException>(() => m.GetIntData("huge")); // beyond 64 bits: one more kind, the fetch still succeeded
        Assert.Throws<InvalidCastException>(() => m.GetStringData("a"));
        Assert.False(m.Fetched); // a requested re-fetch never sets it
    }

    [Fact]
    public void The_custom_handler_logs_the_key_it_failed_on_and_gives_the_default()
    {
        var seen = new List<string>();
        var log = new LoggerCore();
        log.AddLogger(LogSystems.Console, new CapturingLogger(seen), ModeConfig.Mode.LocalTest);
        log.StartLogging(ModeConfig.Mode.LocalTest);
        var m = Manager(log: log);
        Assert.True(_h.Run(m.RequestReFetchRemoteConfig));
        // The value is a date string and no list, so deserializing fails; the handler swallows the
        // error and leaves only the log line.
        Assert.Null(m.GetJsonDataCustomHandler<List<int>>("t", new Newtonsoft.Json.Converters.StringEnumConverter()));
        Assert.Contains(seen, s => s.Contains("[OrmundManager] Failed to deserialize t data: "));
    }

    sealed class CapturingLogger(List<string> seen) : Game.Core.ILogger
    {
        public void Initialize(ModeConfig.Mode mode) { }
        public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }
        public void Log(string message, bool forceFlush) => seen.Add(message);
        public void LogError(Exception exception, bool forceFlush) => seen.Add(exception.Message);
        public void ApplyConfig(ConfigData configData) { }
    }

    [Fact]
    public void Re_fetches_asked_for_while_one_is_pending_share_one_request()
    {
        var m = Manager();
        var changed = 0;
        m.OnRemoteConfigChanged += () => changed++;
        // Both calls are made before either is awaited, so the second finds the first still
        // pending and gets the same task.
        var (a, b) = _h.Run(async () =>
        {
            var t1 = m.RequestReFetchRemoteConfig();
            var t2 = m.RequestReFetchRemoteConfig();
            Assert.Same(t1, t2);
            return (await t1, await t2);
        });
        Assert.True(a && b);
        Assert.Equal(1, Requests);
        Assert.Equal(1, changed);
        _h.Stub.Faults.Arm("GET", RemoteConfigModule.Endpoint, StubFault.Status(500));
        Assert.False(_h.Run(m.RequestReFetchRemoteConfig)); // a call after it completed makes a new request
        Assert.Equal(2, Requests);
        Assert.Equal(1, m.GetIntData("big")); // the failed fetch left the map in force
    }

    [Fact]
    public void A_pushed_change_retries_every_second_until_it_succeeds_and_leaves_fetched_alone()
    {
        var m = Manager();
        m.Initialize();
        var changed = new List<double>();
        m.OnRemoteConfigChanged += () => changed.Add(_h.Now);
        // Three failures with a second's wait after each put the success on the fourth request,
        // about 3 seconds in. The range allows for frames of 0.05 seconds.
        _h.Stub.Faults.Arm("GET", RemoteConfigModule.Endpoint, StubFault.Status(503), times: 3);
        var start = _h.Now;
        var task = _h.Begin(async () => { await m.RemoteConfigChange(); return true; });
        _h.PumpClock(_calls, () => task.IsCompleted, 0.05f);
        Assert.Equal(4, Requests);
        Assert.Single(changed);
        Assert.InRange(changed[0] - start, 2.95, 3.1);
        // A pushed change fills the map and raises the change event, but Fetched is not set by it.
        Assert.False(m.Fetched);
        Assert.True(m.VariableExist("big"));

        // Dispose ends a loop that would otherwise never stop.
        _h.Stub.Faults.Arm("GET", RemoteConfigModule.Endpoint, StubFault.Status(503), times: StubFaults.Always);
        var endless = _h.Begin(async () => { await m.RemoteConfigChange(); return true; });
        // Four requests were made before, so six means that the endless loop has tried at least
        // twice.
        _h.PumpClock(_calls, () => Requests >= 6, 0.05f);
        m.Dispose();
        _h.PumpClock(_calls, () => endless.IsCompleted, 0.05f);
        var after = Requests;
        // A hundred frames of 0.05 make 5 seconds, enough for several retries if the loop were
        // still alive.
        _h.Driver.Step(100, 0.05f);
        Assert.Equal(after, Requests);
        Assert.Single(changed);
    }

    [Fact]
    public void The_server_loop_raises_fetch_completed_on_its_first_success_then_changed_every_300_seconds()
    {
        var m = Manager(ProgramRole.CityServer);
        var events = new List<(string Name, double At)>();
        m.OnFetchCompleted += () => events.Add(("completed", _h.Now));
        m.OnRemoteConfigChanged += () => events.Add(("changed", _h.Now));
        // Requests go out at about 0, 300, 600 and 900 seconds. The first two fail, so the first
        // success comes near 600 and the next near 900, which makes the four requests counted
        // below.
        _h.Stub.Faults.ArmSequence("GET", RemoteConfigModule.Endpoint, StubFault.Status(500), StubFault.Status(500));
        var start = _h.Now;
        // Run starts the loop on the frame loop, so that its waits follow the test clock.
        _h.Run(() => { m.Initialize(); return Task.CompletedTask; });
        // The 60 seconds limit real time; the test clock passes about 900 seconds in steps of
        // 0.25.
        _h.PumpClock(_calls, () => events.Count >= 2, 0.25f, limitSeconds: 60);
        m.Dispose();
        // The first success raises only the completed event; changed belongs to the fetches after
        // it.
        Assert.Equal(["completed", "changed"], events.Select(e => e.Name));
        Assert.InRange(events[0].At - start, 599, 603);
        Assert.InRange(events[1].At - events[0].At, 299, 302);
        Assert.True(m.Fetched);
        Assert.Equal(4, Requests);
    }

    [Fact]
    public void The_client_registers_both_steps_and_a_failure_fires_the_step_signal()
    {
        var loading = new FakeLoadingVm();
        var signals = new SignalBus();
        signals.DeclareSignal<GameEvents.OrmundManagerLoadingStepFail>();
        var fails = 0;
        signals.Subscribe<GameEvents.OrmundManagerLoadingStepFail>(() => fails++);
        var m = Manager(loading: loading, signals: signals);
        m.Initialize();
        Assert.Equal([LoadingStep.RemoteConfig, LoadingStep.TimeModule], loading.Steps.Select(s => s.Step));

        var progress = new List<(bool, int)>();
        var reporter = new Progress(progress);
        _h.Stub.Faults.Arm("GET", RemoteConfigModule.Endpoint, StubFault.Status(500));
        var step = loading.Step(LoadingStep.RemoteConfig);
        // The HTTP error leaves the step unwrapped, so its response code can be read directly.
        var error = Assert.Throws<HttpException>(() => _h.Run(() => step.ExecuteAsync(reporter)));
        Assert.Equal(500, error.ResponseCode);
        step.OnExecuteFailed();
        Assert.Equal(1, fails);
        Assert.False(m.Fetched);

        var completed = 0;
        m.OnFetchCompleted += () => completed++;
        // The fault was used up by the first run, so the same step succeeds when run again. Unlike
        // a requested re-fetch, this sets Fetched.
        _h.Run(() => step.ExecuteAsync(reporter));
        Assert.True(m.Fetched);
        Assert.Equal(1, completed);
        // The failed run reported nothing, although it was given the same reporter.
        Assert.Equal([(true, 100)], progress);

        // Raised with Fire: a bus that does not declare the signal is an error at the raising site, not a silent skip.
        var undeclared = new FakeLoadingVm();
        Manager(loading: undeclared, signals: new SignalBus()).Initialize();
        Assert.Throws<SignalException>(() => undeclared.Step(LoadingStep.RemoteConfig).OnExecuteFailed());
    }

    /// <summary>
    /// Adds synchronously, whereas the library's Progress class posts its callbacks, which could
    /// arrive after the assertion.
    /// </summary>
    sealed class Progress(List<(bool, int)> into) : IProgress<(bool done, int percent)>
    {
        public void Report((bool done, int percent) value) => into.Add(value);
    }
}
