/*
 * Tests the logger core together with its console and analytics sinks, mostly through a rig that
 * replaces both outputs with recorders. The life cycle sets the order of each test: keys and sinks
 * are added first, starting opens the gate for messages, and configuration is applied to sinks
 * that already exist. Other tests add sinks that throw, to show that one failing sink does not
 * silence the next, or log from many threads at once. No state is shared between tests, since each
 * builds its own core.
 */
using Game.Core;
using Game.Telemetry;
using Platform.Core.Logging;

namespace Game.Tests.Core;

public sealed class LoggerTests
{
    /// <summary>
    /// Wires one core to a captured console and a recorded analytics client. Nothing is logged
    /// until a test calls Initialize on the object that Initializer returns.
    /// </summary>
    private sealed class Rig
    {
        public readonly LoggerCore Core = new();
        public readonly CaptureLogSink Console = new();
        public readonly RecordingAnalyticsSink Analytics = new();
        public readonly ProductAnalyticsClient Client;

        public Rig()
        {
            Client = new ProductAnalyticsClient([Analytics]);
            Client.Setup(new AnalyticsSetup("phc_test", "", 100, 60, PreloadFeatureFlags: false));
        }

        /// <summary>
        /// The initializer works on this rig's core, so its mode and role decide which console
        /// output the later calls produce.
        /// </summary>
        public Logger.Initializer Initializer(ModeConfig.Mode mode, bool isServer = false) =>
            new(new ModeConfig { mode = mode }, Client, null, null, new(Core, isServer, new EngineLog(Console)));

        /// <summary>
        /// An error leaves two console records, a header line without an exception and a record
        /// with it. Lines and Errors split them, so a logged error adds one to each.
        /// </summary>
        public string[] Lines => Console.Records.Where(r => r.Exception == null).Select(r => r.Message).ToArray();
        public Exception[] Errors => Console.Records.Where(r => r.Exception != null).Select(r => r.Exception!).ToArray();
        public int Captured => Analytics.CallsOf("capture_exception").Count;
        public int Flushes => Analytics.CallsOf("flush").Count;
    }

    /// <summary>
    /// Fails on start and on both kinds of logging but accepts keys and configuration, so any
    /// reported failure comes from those calls.
    /// </summary>
    private sealed class ThrowingSink : ILogger
    {
        public void Initialize(ModeConfig.Mode mode) => throw new InvalidOperationException("init");
        public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }
        public void Log(string message, bool forceFlush) => throw new InvalidOperationException("log");
        public void LogError(Exception exception, bool forceFlush) => throw new InvalidOperationException("error");
        public void ApplyConfig(ConfigData configData) { }
    }

    /// <summary>
    /// Early calls are dropped, not buffered: starting the logger afterwards must not bring them
    /// out.
    /// </summary>
    [Fact]
    public void Calls_before_start_are_dropped_for_good()
    {
        var rig = new Rig();
        rig.Core.Log("early");
        rig.Core.LogError(new Exception("early"));
        rig.Initializer(ModeConfig.Mode.Development).Initialize();
        Assert.Empty(rig.Console.Records);
        Assert.Equal(0, rig.Captured);
    }

    [Fact]
    public void The_console_format_is_exact()
    {
        var rig = new Rig();
        rig.Initializer(ModeConfig.Mode.Development).Initialize();
        rig.Core.Log("hello");
        rig.Core.Log("forced", true, [LogSystems.Console]);
        Assert.Equal(new[] { "Logger : Force :False with keys : ()\nmessage : hello ", "Logger : Force :True with keys : ()\nmessage : forced " }, rig.Lines);

        var boom = new InvalidOperationException("boom");
        rig.Core.LogError(boom);
        // The header of an error differs from that of a message: it has one more closing bracket
        // and no message part. The exception follows as a record of its own, holding the same
        // object.
        Assert.Equal("Logger : Force :False with keys : ())", rig.Lines[^1]);
        Assert.Same(boom, Assert.Single(rig.Errors));
    }

    [Fact]
    public void Keys_added_before_start_are_listed_in_order_and_none_can_be_added_after()
    {
        var rig = new Rig();
        rig.Core.AddCustomKey(CustomKeys.UserId, "42");
        rig.Core.AddCustomKey("a", "x");
        // Replacing a value keeps the key's place in the list, and the listing shows only the new
        // value.
        rig.Core.AddCustomKey("a", "b"); // replaces
        rig.Initializer(ModeConfig.Mode.Staging).Initialize();
        rig.Core.Log("m");
        Assert.StartsWith("Logger : Force :False with keys : ((USER_ID : 42),(a : b))\n", rig.Lines[0]);
        var e = Assert.Throws<InvalidOperationException>(() => rig.Core.AddCustomKey("late", "v"));
        Assert.Equal("Adding key after starting is not valid", e.Message);
        // The refused key must not be left behind in the collection.
        Assert.False(rig.Core.CustomKeys.ContainsKey("late"));
    }

    /// <summary>
    /// Plain messages do not reach analytics even when forced. Only a forced error flushes, and
    /// naming the console as the only target leaves analytics out, so the count stays at 2.
    /// </summary>
    [Fact]
    public void Analytics_gets_errors_only_and_flushes_when_forced()
    {
        var rig = new Rig();
        rig.Initializer(ModeConfig.Mode.Development).Initialize();
        rig.Core.Log("plain", true);
        Assert.Equal(0, rig.Captured);
        rig.Core.LogError(new Exception("a"));
        Assert.Equal((1, 0), (rig.Captured, rig.Flushes));
        rig.Core.LogError(new Exception("b"), true);
        Assert.Equal((2, 1), (rig.Captured, rig.Flushes));
        rig.Core.LogError(new Exception("c"), true, [LogSystems.Console]);
        Assert.Equal(2, rig.Captured);
    }

    [Fact]
    public void Production_client_console_is_silent_while_errors_still_reach_analytics()
    {
        var rig = new Rig();
        rig.Initializer(ModeConfig.Mode.Production).Initialize();
        rig.Core.Log("x");
        rig.Core.LogError(new Exception("e"));
        // Even a configuration that turns exceptions on does not open the production client's
        // console; both errors still reach analytics.
        rig.Core.ApplyConfig(new ConfigData { exception = true });
        rig.Core.LogError(new Exception("e2"));
        Assert.Empty(rig.Console.Records);
        Assert.Equal(2, rig.Captured);
    }

    [Theory]
    [InlineData(ModeConfig.Mode.Production)]
    [InlineData(ModeConfig.Mode.Development)]
    public void The_server_console_writes_lines_and_exceptions_in_every_mode(ModeConfig.Mode mode)
    {
        var rig = new Rig();
        rig.Initializer(mode, isServer: true).Initialize();
        rig.Core.Log("up");
        rig.Core.LogError(new Exception("e"));
        // Two lines are expected because the error's header counts as a line beside "up".
        Assert.Equal(2, rig.Lines.Length);
        Assert.Single(rig.Errors);
    }

    /// <summary>
    /// The console holds back errors, header included, until it has received a configuration. One
    /// applied before the sink was added does not count, and one with exception set to false keeps
    /// it quiet. The default configuration lets them through, giving two records: header and
    /// exception.
    /// </summary>
    [Fact]
    public void Without_an_applied_configuration_the_console_writes_no_exceptions()
    {
        var core = new LoggerCore();
        var console = new CaptureLogSink();
        core.ApplyConfig(new ConfigData()); // before the sink exists: never reaches it
        core.AddLogger(LogSystems.Console, new ConsoleLogger(false, new EngineLog(console)), ModeConfig.Mode.Development);
        core.StartLogging(ModeConfig.Mode.Development);
        core.LogError(new Exception("e"));
        Assert.Empty(console.Records);
        core.ApplyConfig(new ConfigData { exception = false });
        core.LogError(new Exception("e"));
        Assert.Empty(console.Records);
        core.ApplyConfig(new ConfigData());
        core.LogError(new Exception("e"));
        Assert.Equal(2, console.Records.Count);
    }

    /// <summary>
    /// Starts and logs without trouble and fails only when given a configuration, the counterpart
    /// of the sink that cannot start.
    /// </summary>
    private sealed class BadConfigSink : ILogger
    {
        public void Initialize(ModeConfig.Mode mode) { }
        public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }
        public void Log(string message, bool forceFlush) { }
        public void LogError(Exception exception, bool forceFlush) { }
        public void ApplyConfig(ConfigData configData) => throw new FormatException("config");
    }

    [Fact]
    public void A_sink_that_cannot_start_or_take_its_configuration_says_so_once_each_time()
    {
        var failures = new CaptureLogSink();
        // Sink failures go to this separate output, so they can be checked apart from ordinary log
        // lines.
        var core = new LoggerCore { FailureOutput = new EngineLog(failures) };
        core.AddLogger(LogSystems.Analytics, new ThrowingSink(), ModeConfig.Mode.Development);
        core.AddLogger(LogSystems.Console, new BadConfigSink(), ModeConfig.Mode.Development);
        core.StartLogging(ModeConfig.Mode.Development);
        // The analytics sink accepts this call, so the only new report is about the console sink.
        // Its earlier failure to start is not repeated.
        core.ApplyConfig(new ConfigData());
        Assert.Equal(["[Logger] The Analytics sink could not start: InvalidOperationException: init",
            "[Logger] The Console sink did not take its configuration: FormatException: config"], failures.Records.Select(r => r.Message));
        Assert.All(failures.Records, r => Assert.Equal(LogLevel.Error, r.Level));
    }

    [Fact]
    public void A_throwing_sink_stops_neither_start_nor_the_next_sink_and_keys_are_unique()
    {
        var core = new LoggerCore();
        var console = new CaptureLogSink();
        core.AddLogger(LogSystems.Analytics, new ThrowingSink(), ModeConfig.Mode.Development);
        core.AddLogger(LogSystems.Console, new ConsoleLogger(false, new EngineLog(console)), ModeConfig.Mode.Development);
        // A second sink under a used key is refused and the first stays in place, as the single
        // record below shows.
        Assert.Throws<ArgumentException>(() => core.AddLogger(LogSystems.Console, new ThrowingSink(), ModeConfig.Mode.Development));
        core.StartLogging(ModeConfig.Mode.Development);
        core.Log("after");
        Assert.Single(console.Records);
    }

    [Fact]
    public void Eight_threads_at_once_lose_nothing()
    {
        var rig = new Rig();
        rig.Initializer(ModeConfig.Mode.Development).Initialize();
        const int perThread = 500;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                rig.Core.Log($"t{t}-{i}");
                // Errors fall on each multiple of 50, so 500 rounds give 10 per thread and 80 in
                // all.
                if (i % 50 == 0) rig.Core.LogError(new Exception($"t{t}-{i}"));
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // The prefix includes the message part, which error headers lack, so only the 4000 plain
        // messages are counted.
        Assert.Equal(8 * perThread, rig.Lines.Count(l => l.StartsWith("Logger : Force :False with keys : ()\nmessage : t", StringComparison.Ordinal)));
        Assert.Equal(8 * perThread / 50, rig.Errors.Length);
        Assert.Equal(8 * perThread / 50, rig.Captured);
    }

    [Fact]
    public void The_game_log_is_not_the_engine_log()
    {
        // The two outputs must be separate objects, so that the game's log can be directed apart
        // from the engine's.
        Assert.NotSame(EngineLog.Main, Logger.ConsoleOutput);
    }
}
