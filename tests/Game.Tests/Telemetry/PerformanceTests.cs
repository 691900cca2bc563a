/*
 * Drives the performance telemetry with a fake platform whose clock and counters tests set by
 * hand. Rig joins that platform to the telemetry and an exporter with a local collector, and its
 * Frame method advances the clock before calling Tick. Tests check the running counters directly
 * and the finished snapshot through LastSnapshot or the exported span. A snapshot comes either
 * from enough counted frame time or from a direct CaptureSnapshot call.
 */
using Game.Telemetry;

namespace Game.Tests.Telemetry;

public sealed class FakePerformancePlatform : IPerformancePlatform
{
    public double RealtimeSinceStartup { get; set; }
    public int Gen0CollectionCount { get; set; }
    public long AllocatedBytesCurrentThread { get; set; }
    /// <summary>
    /// Starts at -1, the value for an unknown battery level, whereas the numeric properties around
    /// it start at 0.
    /// </summary>
    public float BatteryLevel { get; set; } = -1;
    public float ProcessWorkingSetMb { get; set; }
    public float EngineAllocatedMb { get; set; }
    public float EngineReservedMb { get; set; }
    public float ManagedUsedMb { get; set; }
    public float ManagedHeapMb { get; set; }
    public long GfxDriverBytes { get; set; }
    public int DeviceRamMb { get; set; }
    public string ActiveSceneName { get; set; } = "";
    public event Action? LowMemory;

    public void RaiseLowMemory() => LowMemory?.Invoke();
}

[Collection(SharedLoggerCollection.Name)]
public sealed class PerformanceTests
{
    private sealed class Rig : IDisposable
    {
        public readonly FakePerformancePlatform Platform = new();
        public readonly ExporterRig Export = new();
        public readonly MobilePerformanceTelemetry Telemetry;

        public Rig(Action<FakePerformancePlatform>? setUp = null)
        {
            // Runs before the telemetry is created, so starting values such as the battery level
            // are in place when it initializes.
            setUp?.Invoke(Platform);
            Telemetry = new MobilePerformanceTelemetry(Export.Factory, Platform);
            Telemetry.Initialize();
        }

        /// <summary>One frame of <paramref name="seconds"/> on the test clock.</summary>
        public void Frame(double seconds, int collections = 0)
        {
            // Clock and collection count must move before Tick, which works out the frame from
            // their change since the previous reading.
            Platform.RealtimeSinceStartup += seconds;
            Platform.Gen0CollectionCount += collections;
            Telemetry.Tick();
        }

        public void Dispose()
        {
            // The telemetry uses the exporter's factory, so it is disposed first.
            Telemetry.Dispose();
            Export.Dispose();
        }
    }

    /// <summary>
    /// A frame of 1.0 s still counts and one of 1.2 s does not. A skipped frame leaves frame count,
    /// hitches and timer untouched. The hitch limit of 0.1 s is inclusive, so 0.0999 stays below
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1.2, false, false)]
    [InlineData(1.0, true, true)]
    [InlineData(0.1, true, true)]
    [InlineData(0.0999, true, false)]
    [InlineData(0.016, true, false)]
    public void Long_frames_are_skipped_and_frames_of_100_ms_or_more_are_hitches(double seconds, bool counted, bool hitch)
    {
        using var rig = new Rig();
        rig.Frame(seconds);
        Assert.Equal(counted ? 1 : 0, rig.Telemetry.FrameCount);
        Assert.Equal(hitch ? 1 : 0, rig.Telemetry.HitchesCount);
        Assert.Equal(counted ? (float)seconds : 0f, rig.Telemetry.Timer);
    }

    [Fact]
    public void Collections_in_one_frame_add_one_sample_each_and_a_skipped_frame_adds_none()
    {
        using var rig = new Rig();
        // Three collections in a 40 ms frame give three samples of 40, so the frame weighs three
        // times in the median. Rounding removes the floating-point remainder.
        rig.Frame(0.04, collections: 3);
        Assert.Equal(new[] { 40f, 40f, 40f }, rig.Telemetry.GcSpikeSamples.Select(v => MathF.Round(v, 3)));
        rig.Frame(1.5, collections: 2);
        Assert.Equal(3, rig.Telemetry.GcSpikeSamples.Count);
    }

    /// <summary>
    /// The input need not be sorted: 30, 10, 20 has the median 20. An even count averages the
    /// middle two, (20 + 30) / 2 = 25, and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30f, 10f, 20f }, 20f)]
    [InlineData(new[] { 10f, 20f, 30f, 40f }, 25f)]
    [InlineData(new float[0], 0f)]
    public void Median_of_samples(float[] samples, float expected) =>
        Assert.Equal(expected, MobilePerformanceTelemetry.CalculateMedian(samples.ToList()));

    [Fact]
    public void Three_hundred_seconds_of_counted_frames_send_one_snapshot_trace_of_double_measurements()
    {
        using var rig = new Rig(p =>
        {
            p.ProcessWorkingSetMb = 512;
            p.DeviceRamMb = 16000;
            p.ManagedUsedMb = 20;
            p.ManagedHeapMb = 30;
            p.ActiveSceneName = "Game";
        });
        rig.Frame(0.05, collections: 2);
        rig.Frame(1.5, collections: 1); // skipped, but counted in the delta
        // The timer now stands at 0.05 + 299 = 299.05, as the skipped 1.5 s are not in it. One
        // more second makes 300.05 and triggers the snapshot.
        for (var i = 0; i < 299; i++) rig.Frame(1.0);
        Assert.Null(rig.Telemetry.LastSnapshot);
        rig.Frame(1.0);
        var snap = Assert.IsType<MobilePerformanceTelemetry.PerformanceSnapshot>(rig.Telemetry.LastSnapshot);
        // Two collections from the first frame and one from the skipped frame.
        Assert.Equal(3, snap.GcDelta);
        // The 300 one-second frames are hitches; the 50 ms frame is not.
        Assert.Equal(300, snap.HitchesCount);
        Assert.Equal(0, rig.Telemetry.FrameCount); // counters reset

        rig.Export.StepUntilRequests(1);
        var span = Assert.Single(rig.Export.Collector.Spans);
        Assert.Equal("runtime.performance", (string?)span["name"]);
        Assert.Equal(1, (int)span["status"]!["code"]!);
        // Pairs a key with the name of its value member, taken from the last part of the JSON
        // path, such as doubleValue.
        var attrs = span["attributes"]!.Select(a => ((string)a["key"]!, a["value"]!.First!.Path.Split('.').Last())).ToArray();
        Assert.Equal(new[]
        {
            "operation", "scope", "fps_avg", "fps_min", "frame_time_avg_ms", "frame_time_max_ms", "hitches_count", "memory_process_mb",
            "memory_total_mb", "memory_engine_reserved_mb", "memory_managed_mb", "memory_managed_heap_mb", "memory_device_ram_mb",
            "memory_low_events_count", "gc_gen0_delta", "gc_spike_max_ms", "gc_spike_median_ms", "battery_level", "session_uptime_sec", "active_scene",
        }, attrs.Select(a => a.Item1));
        // Leaves out operation and scope at the front and active_scene at the end. Counts such as
        // hitches_count are sent as doubles too.
        Assert.All(attrs[2..^1], a => Assert.Equal("doubleValue", a.Item2));
        Assert.Equal("stringValue", attrs[^1].Item2);
        // Single makes a missing or repeated key fail the test.
        double M(string k) => (double)span["attributes"]!.Single(a => (string?)a["key"] == k)["value"]!["doubleValue"]!;
        Assert.Equal(-1, M("battery_level"));
        // The 0.05 s frame gives 50 ms; the longer skipped frame added no sample.
        Assert.Equal(50, M("gc_spike_max_ms"), 3);
        // Uptime includes skipped time: 0.05 + 1.5 + 300 = 301.55.
        Assert.Equal(301.55, M("session_uptime_sec"), 3);
    }

    [Theory]
    [InlineData(-1f, -1f, false)]  // unknown battery
    [InlineData(0.5f, 0.6f, false)] // charged
    [InlineData(0.8f, 0.7f, true)]
    public void Battery_drain_is_sent_only_when_both_levels_are_known_and_it_fell(float start, float end, bool sent)
    {
        using var rig = new Rig(p => p.BatteryLevel = start);
        rig.Frame(0.5);
        rig.Platform.BatteryLevel = end;
        // Takes the snapshot at once instead of running 300 seconds of frames.
        rig.Telemetry.CaptureSnapshot();
        rig.Export.StepUntilRequests(1);
        var keys = rig.Export.Collector.Spans.Single()["attributes"]!.Select(a => (string)a["key"]!).ToArray();
        Assert.Equal(sent, keys.Contains("battery_drain_pct"));
        Assert.Contains("battery_level", keys);
        // A collection delta of 0 is still sent, while the measurements below are left out when
        // there are no samples, the platform value is 0 or the scene name is empty.
        Assert.Equal(0, (double)rig.Export.Collector.Spans.Single()["attributes"]!.Single(a => (string?)a["key"] == "gc_gen0_delta")["value"]!["doubleValue"]!);
        Assert.DoesNotContain("gc_spike_max_ms", keys);
        Assert.DoesNotContain("gc_spike_median_ms", keys);
        Assert.DoesNotContain("memory_process_mb", keys);
        Assert.DoesNotContain("memory_gfx_driver_mb", keys);
        Assert.DoesNotContain("active_scene", keys);
        // The drain is in percentage points: (0.8 - 0.7) * 100 = 10.
        if (sent) Assert.Equal(10, rig.Telemetry.LastSnapshot!.Value.BatteryDrainPct, 3);
    }

    [Fact]
    public void Low_memory_notifications_are_counted_until_the_snapshot()
    {
        using var rig = new Rig();
        // Notifications count as they arrive, even before the first frame.
        rig.Platform.RaiseLowMemory();
        rig.Platform.RaiseLowMemory();
        rig.Frame(0.1);
        rig.Telemetry.CaptureSnapshot();
        Assert.Equal(2, rig.Telemetry.LastSnapshot!.Value.LowMemoryCount);
        rig.Frame(0.1);
        rig.Telemetry.CaptureSnapshot();
        // The first snapshot cleared the counter, so the second reports only what came after it.
        Assert.Equal(0, rig.Telemetry.LastSnapshot!.Value.LowMemoryCount);
    }
}
