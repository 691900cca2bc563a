using Game.Core;
using Game.Player;
using Game.Telemetry;
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Game.Tests.Telemetry;

/// <summary>
/// Tests that read what the shared static logger wrote, line for line, run one at a time and alone: every other test
/// writes to the same logger.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedLoggerCollection
{
    public const string Name = "shared logger";
}

/// <summary>Starts the process-wide logger once, in Development, with its console output captured.</summary>
public static class SharedLog
{
    private static readonly Lazy<CaptureLogSink> Sink = new(() =>
    {
        var sink = new CaptureLogSink();
        Logger.ConsoleOutput = new EngineLog(sink);
        new Logger.Initializer(new ModeConfig { mode = ModeConfig.Mode.Development }, null, null, null, new(Logger.Shared, IsServer: false)).Initialize();
        return sink;
    });

    public static CaptureLogSink Capture => Sink.Value;

    public static IReadOnlyList<string> Lines => Capture.Records.Where(r => r.Exception == null).Select(r => r.Message).ToArray();

    public static IReadOnlyList<Exception> Exceptions => Capture.Records.Where(r => r.Exception != null).Select(r => r.Exception!).ToArray();
}

/// <summary>A frame loop on a manual clock with the exporter ticked every frame and a strict collector behind it.</summary>
public sealed class ExporterRig : IDisposable, IFrameListener
{
    public ExporterRig(Action<TelemetryConfig>? configure = null, bool useCollector = true)
    {
        _ = SharedLog.Capture;
        Driver = new ManualFrameDriver();
        Collector = new OtlpCollectorStub();
        Config = new TelemetryConfig { ApiKey = "phc_test", OtlpEndpoint = useCollector ? Collector.Endpoint : "", OtlpApiKeyHeader = "X-Collector-Key" };
        configure?.Invoke(Config);
        Profile = new EmptyProfileRepository();
        Exporter = new OtlpHttpExporter(new(new ModeConfig { mode = ModeConfig.Mode.Development, modeName = "Dev" }, Profile), Config, Driver.Clock, null, isClient: true);
        Exporter.Initialize();
        Factory = new OTelTracker.Factory(Exporter, Driver.Time);
        _registration = Driver.Loop.Register(FramePhase.Update, this);
    }

    private readonly IDisposable _registration;

    public ManualFrameDriver Driver { get; }
    public OtlpCollectorStub Collector { get; }
    public TelemetryConfig Config { get; }
    public EmptyProfileRepository Profile { get; }
    public OtlpHttpExporter Exporter { get; }
    public OTelTracker.Factory Factory { get; }

    public void OnFrame(FramePhase phase) => Exporter.Tick();

    /// <summary>Steps frames until the collector has seen <paramref name="requests"/> requests and no flush is running.</summary>
    public void StepUntilRequests(int requests) =>
        Assert.True(StepUntil(() => Collector.Count >= requests && !Exporter.IsFlushing),
            $"collector saw {Collector.Count} requests, expected {requests}");

    /// <summary>
    /// Steps frames until the condition holds (at most 20 s of real time). While a flush is in flight the frames are
    /// of zero length, so the collector's real answer time never counts on the request limit or the flush timer.
    /// </summary>
    public bool StepUntil(Func<bool> condition)
    {
        var limit = TimeSpan.FromSeconds(20);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero) return false;
            if (Exporter.IsFlushing) Driver.StepUntilReal(() => !Exporter.IsFlushing || condition(), left, 0f);
            else Driver.Step();
        }
        return true;
    }

    public static OtlpSpan EndedSpan(string name = "s")
    {
        return new OtlpSpan
        {
            TraceId = OtlpSpan.GenerateHexId(32),
            SpanId = OtlpSpan.GenerateHexId(16),
            Name = name,
            StartTimeUnixNano = OtlpSpan.NanoText(OtlpSpan.ToUnixNano(TestKit.TestClock.Start.UtcDateTime)),
            EndTimeUnixNano = OtlpSpan.NanoText(OtlpSpan.ToUnixNano(TestKit.TestClock.Start.UtcDateTime)),
        };
    }

    public void Dispose()
    {
        _registration.Dispose();
        Exporter.Dispose();
        Collector.Dispose();
        Driver.Dispose();
        Profile.Dispose();
    }
}
