/*
 * Measures frame times, garbage collections, memory and battery, and reports them as one trace per
 * interval. Tick turns the platform's clock into a frame duration and passes it to Sample, which
 * adds to the counters. Once the interval is full, Sample calls CaptureSnapshot, which builds the
 * record and sends it through a tracker, and then ResetCounters. Initialize has to run before the
 * first Tick, because it sets the baselines from which the collection, allocation and battery
 * differences are taken.
 */
using Platform.Core.Device;

namespace Game.Telemetry;

/// <summary>The platform figures the performance snapshots read. Unknowns: battery −1, the rest 0.</summary>
public interface IPerformancePlatform
{
    /// <summary>Real seconds since the application started (monotonic).</summary>
    double RealtimeSinceStartup { get; }
    int Gen0CollectionCount { get; }
    /// <summary>
    /// Counts one thread's allocations, so two readings can be subtracted only when both were made
    /// on the same thread.
    /// </summary>
    long AllocatedBytesCurrentThread { get; }
    /// <summary>0 to 1, or −1 when unknown.</summary>
    float BatteryLevel { get; }
    float ProcessWorkingSetMb { get; }
    float EngineAllocatedMb { get; }
    float EngineReservedMb { get; }
    float ManagedUsedMb { get; }
    float ManagedHeapMb { get; }
    long GfxDriverBytes { get; }
    int DeviceRamMb { get; }
    string ActiveSceneName { get; }
    event Action? LowMemory;
}

/// <summary>
/// Desktop figures: battery from the OS power supply, runtime heap and collection counts, working set and RAM from
/// the OS. No low-memory notifications and no graphics-driver figure exist here; the engine reports no memory
/// accounting of its own yet, so its two figures are 0.
/// </summary>
public sealed class DesktopPerformancePlatform : IPerformancePlatform
{
    private readonly DeviceInfo? _device;
    private readonly IFrameClock? _clock;
    private readonly SceneManager? _scenes;

    [Inject]
    public DesktopPerformancePlatform([InjectOptional] DeviceInfo? device, [InjectOptional] IFrameClock? clock, [InjectOptional] SceneManager? scenes)
    {
        _device = device;
        _clock = clock;
        _scenes = scenes;
    }

    public double RealtimeSinceStartup => _clock?.RealtimeSinceStartup ?? Environment.TickCount64 / 1000.0;
    public int Gen0CollectionCount => GC.CollectionCount(0);
    public long AllocatedBytesCurrentThread => GC.GetAllocatedBytesForCurrentThread();
    public float BatteryLevel => _device?.BatteryLevel ?? -1;

    public float ProcessWorkingSetMb
    {
        get
        {
            // A failed process query gives 0, and SendPerformanceTransaction leaves a 0 out
            // instead of reporting it.
            try
            {
                using var p = System.Diagnostics.Process.GetCurrentProcess();
                return DeviceInfo.ToMb(p.WorkingSet64);
            }
            catch
            {
                return 0;
            }
        }
    }

    public float EngineAllocatedMb => 0;
    public float EngineReservedMb => 0;
    public float ManagedUsedMb => DeviceInfo.ToMb(GC.GetTotalMemory(false));
    public float ManagedHeapMb => DeviceInfo.ToMb(GC.GetGCMemoryInfo().HeapSizeBytes);
    public long GfxDriverBytes => 0;
    public int DeviceRamMb => _device?.SystemMemoryMb ?? 0;
    public string ActiveSceneName => _scenes?.ActiveScene.Name ?? "";

    /// <summary>
    /// Empty accessors accept a subscription and drop it, so LowMemoryCount stays 0 on this
    /// platform.
    /// </summary>
    public event Action? LowMemory
    {
        add { }
        remove { }
    }
}

/// <summary>
/// Samples every frame and, every 300 s of counted frames, sends one snapshot as its own trace
/// "runtime.performance" of measurements. Frames longer than 1 s are not counted.
/// </summary>
public sealed class MobilePerformanceTelemetry : IInitializable, ITickable, IDisposable
{
    public const float SnapshotInterval = 300.0f;
    public const float MaxValidFrameSeconds = 1.0f;
    public const float HitchMilliseconds = 100f;

    /// <summary>
    /// Memory figures are in MB and times in ms. BatteryLevel is a fraction from 0 to 1 (or −1),
    /// while BatteryDrainPct is in percentage points.
    /// </summary>
    public readonly record struct PerformanceSnapshot(
        float AvgFps, float MinFps, float AvgFrameTimeMs, float MaxFrameTimeMs, int HitchesCount,
        float ProcessMemoryMb, float EngineAllocatedMb, float EngineReservedMb, float ManagedUsedMb, float ManagedHeapMb,
        float GfxDriverMb, int DeviceRamMb, int LowMemoryCount, int GcDelta, float GcSpikeMaxMs, float GcSpikeMedianMs,
        float GcAllocatedMb, float BatteryLevel, float BatteryDrainPct, string ActiveScene);

    private readonly OTelTracker.Factory trackerFactory;
    private readonly IPerformancePlatform _platform;

    private float timer;
    private int frameCount;
    private float totalElapsedSeconds;
    /// <summary>
    /// float.MaxValue stands for "no frame counted yet"; CaptureSnapshot reports it as 0.
    /// </summary>
    private float minFps = float.MaxValue;
    private float maxFrameTimeMs;
    private int hitchesCount;
    /// <summary>
    /// Holds one entry per collection, not per frame: the duration of the frame in which the
    /// collection was noticed.
    /// </summary>
    private readonly List<float> gcSpikeSamples = new(32);
    private float maxGcFrameTimeMs;

    /// <summary>
    /// This level, lastGcCount and lastAllocatedBytes are the readings at the previous snapshot.
    /// CaptureSnapshot moves them on and ResetCounters leaves them alone.
    /// </summary>
    private float intervalStartBattery = -1;
    private int lastGcCount;
    /// <summary>
    /// Moves with each frame, unlike lastGcCount, so that a collection can be charged to the frame
    /// it fell in.
    /// </summary>
    private int lastFrameGcCount;
    private long lastAllocatedBytes;
    private int lowMemoryEventCount;
    private double _lastRealtime = double.NaN;

    public MobilePerformanceTelemetry(OTelTracker.Factory trackerFactory, IPerformancePlatform platform)
    {
        this.trackerFactory = trackerFactory;
        _platform = platform;
    }

    /// <summary>The last snapshot taken, for inspection.</summary>
    public PerformanceSnapshot? LastSnapshot { get; private set; }

    public IReadOnlyList<float> GcSpikeSamples => gcSpikeSamples;
    public int FrameCount => frameCount;
    public int HitchesCount => hitchesCount;
    public float Timer => timer;

    public void Initialize()
    {
        // Starting from the current readings keeps collections and allocations made before this
        // call out of the first snapshot.
        lastGcCount = lastFrameGcCount = _platform.Gen0CollectionCount;
        lastAllocatedBytes = _platform.AllocatedBytesCurrentThread;
        intervalStartBattery = _platform.BatteryLevel;
        _platform.LowMemory += OnLowMemory;
        _lastRealtime = _platform.RealtimeSinceStartup;
        ResetCounters();
    }

    private void OnLowMemory() => Interlocked.Increment(ref lowMemoryEventCount);

    public void Tick()
    {
        var now = _platform.RealtimeSinceStartup;
        // Without an earlier reading the duration is 0, which Sample ignores.
        var dt = double.IsNaN(_lastRealtime) ? 0f : (float)(now - _lastRealtime);
        _lastRealtime = now;
        Sample(dt);
    }

    /// <summary>One frame of <paramref name="dt"/> real seconds.</summary>
    public void Sample(float dt)
    {
        if (dt <= 0) return;
        if (dt > MaxValidFrameSeconds)
        {
            // A pause of, say, 1.5 s is left out of the frame figures. Its collections are marked
            // as seen, or the next normal frame would be charged with them; they still count in
            // GcDelta, which uses lastGcCount.
            lastFrameGcCount = _platform.Gen0CollectionCount;
            return;
        }
        totalElapsedSeconds += dt;
        // The lowest rate comes from the longest single frame: 0.05 s gives 20 fps.
        minFps = Math.Min(minFps, 1f / dt);
        frameCount++;
        var ms = dt * 1000f;
        maxFrameTimeMs = Math.Max(maxFrameTimeMs, ms);
        // A frame of exactly 100 ms already counts.
        if (ms >= HitchMilliseconds) hitchesCount++;
        var c = _platform.Gen0CollectionCount;
        if (c > lastFrameGcCount)
        {
            // If the count goes from 4 to 6 during a 50 ms frame, 50 is added twice, so the median
            // weighs a frame by its collections.
            for (var i = lastFrameGcCount; i < c; i++) gcSpikeSamples.Add(ms);
            lastFrameGcCount = c;
            maxGcFrameTimeMs = Math.Max(maxGcFrameTimeMs, ms);
        }
        timer += dt;
        if (timer >= SnapshotInterval)
        {
            // The capture has to come before the reset, which wipes what it reads. The timer
            // restarts at 0, so any excess over 300 s is not carried into the next interval.
            CaptureSnapshot();
            ResetCounters();
        }
    }

    /// <summary>
    /// Does nothing when no frame has been counted. A direct call moves the baselines but leaves
    /// the frame counters running, since only ResetCounters clears those.
    /// </summary>
    public void CaptureSnapshot()
    {
        if (frameCount == 0 && totalElapsedSeconds <= 0) return;
        // Each figure is read once and serves both as the end of this interval and as the start of
        // the next, so nothing falls between two snapshots.
        var gc = _platform.Gen0CollectionCount;
        var allocated = _platform.AllocatedBytesCurrentThread;
        var battery = _platform.BatteryLevel;
        var gfx = _platform.GfxDriverBytes;
        // A fall from 0.80 to 0.75 gives 5. Charging, or an unknown level (−1) at either end,
        // gives 0.
        var drain = intervalStartBattery >= 0 && battery >= 0 && (intervalStartBattery - battery) * 100f >= 0
            ? (intervalStartBattery - battery) * 100f : 0f;
        var snapshot = new PerformanceSnapshot(
            AvgFps: totalElapsedSeconds > 0 ? frameCount / totalElapsedSeconds : 0,
            MinFps: minFps == float.MaxValue ? 0 : minFps,
            AvgFrameTimeMs: frameCount > 0 ? totalElapsedSeconds / frameCount * 1000f : 0,
            MaxFrameTimeMs: maxFrameTimeMs,
            HitchesCount: hitchesCount,
            ProcessMemoryMb: GetProcessWorkingSetMb(),
            EngineAllocatedMb: _platform.EngineAllocatedMb,
            EngineReservedMb: _platform.EngineReservedMb,
            ManagedUsedMb: _platform.ManagedUsedMb,
            ManagedHeapMb: _platform.ManagedHeapMb,
            GfxDriverMb: gfx > 0 ? DeviceInfo.ToMb(gfx) : 0,
            DeviceRamMb: _platform.DeviceRamMb,
            LowMemoryCount: lowMemoryEventCount,
            GcDelta: gc - lastGcCount,
            GcSpikeMaxMs: maxGcFrameTimeMs,
            GcSpikeMedianMs: CalculateMedian(gcSpikeSamples),
            GcAllocatedMb: DeviceInfo.ToMb(allocated - lastAllocatedBytes),
            BatteryLevel: battery,
            BatteryDrainPct: drain,
            ActiveScene: _platform.ActiveSceneName ?? "");
        lowMemoryEventCount = 0;
        lastGcCount = lastFrameGcCount = gc;
        lastAllocatedBytes = allocated;
        intervalStartBattery = battery;
        LastSnapshot = snapshot;
        // Not awaited: an exception stays in the discarded task and does not reach the frame loop.
        _ = SendPerformanceTransaction(snapshot);
    }

    public async Task SendPerformanceTransaction(PerformanceSnapshot s)
    {
        var tracker = trackerFactory.Create(new Tracing.TrackerData("runtime", "performance", "performance.snapshot"));
        try
        {
            // The root span has to exist first, because the tracker ignores measurements set
            // before Start.
            await tracker.Start();
            void M(string key, double value) => tracker.SetMeasurement(key, value, MeasurementUnit.None);
            M("fps_avg", s.AvgFps);
            M("fps_min", s.MinFps);
            M("frame_time_avg_ms", s.AvgFrameTimeMs);
            M("frame_time_max_ms", s.MaxFrameTimeMs);
            M("hitches_count", s.HitchesCount);
            // For this figure, as for the graphics and device memory below, 0 means unknown and is
            // left out; the engine's two figures are sent even when 0.
            if (s.ProcessMemoryMb > 0) M("memory_process_mb", s.ProcessMemoryMb);
            M("memory_total_mb", s.EngineAllocatedMb);
            M("memory_engine_reserved_mb", s.EngineReservedMb);
            M("memory_managed_mb", s.ManagedUsedMb);
            M("memory_managed_heap_mb", s.ManagedHeapMb);
            if (s.GfxDriverMb > 0) M("memory_gfx_driver_mb", s.GfxDriverMb);
            if (s.DeviceRamMb > 0) M("memory_device_ram_mb", s.DeviceRamMb);
            M("memory_low_events_count", s.LowMemoryCount);
            M("gc_gen0_delta", s.GcDelta);
            // Both spike figures go together, and only if a collection fell in a counted frame.
            if (s.GcSpikeMaxMs > 0)
            {
                M("gc_spike_max_ms", s.GcSpikeMaxMs);
                M("gc_spike_median_ms", s.GcSpikeMedianMs);
            }
            if (s.GcAllocatedMb > 0) M("gc_allocated_mb_delta", s.GcAllocatedMb);
            M("battery_level", s.BatteryLevel);
            if (s.BatteryDrainPct > 0) M("battery_drain_pct", s.BatteryDrainPct);
            // Read at sending time; it is not part of the snapshot.
            M("session_uptime_sec", _platform.RealtimeSinceStartup);
            if (!string.IsNullOrEmpty(s.ActiveScene)) tracker.SetTag("active_scene", s.ActiveScene);
        }
        finally
        {
            // Disposing is what ends the root span and hands it to the exporter, so it has to
            // happen even if a measurement throws.
            tracker.Dispose();
        }
    }

    public void ResetCounters()
    {
        timer = 0;
        frameCount = 0;
        totalElapsedSeconds = 0;
        maxFrameTimeMs = 0;
        maxGcFrameTimeMs = 0;
        hitchesCount = 0;
        minFps = float.MaxValue;
        gcSpikeSamples.Clear();
    }

    /// <summary>
    /// Sorts the caller's list in place, so the samples lose their frame order. 40, 10, 30, 20
    /// gives (20 + 30) / 2 = 25; 40, 10, 20 gives the middle one, 20; null or empty gives 0.
    /// </summary>
    public static float CalculateMedian(List<float>? samples)
    {
        if (samples == null || samples.Count == 0) return 0;
        samples.Sort();
        var n = samples.Count;
        return n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2f;
    }

    public float GetProcessWorkingSetMb()
    {
        // Guards against any platform implementation that throws, so a failed reading cannot cost
        // the whole snapshot.
        try { return _platform.ProcessWorkingSetMb; }
        catch { return 0; }
    }

    public void Dispose() => _platform.LowMemory -= OnLowMemory;
}
