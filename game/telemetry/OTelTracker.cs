
/*
 * Records one piece of work as a trace with a root span and a single level of named children, and
 * binds the telemetry services in the container. Start opens the root; StartSpan and EndSpan open
 * and close children beneath it, and the setters add attributes to the root or to an open child.
 * Dispose closes what is still open, exports the root last and asks for a flush. Before Start and
 * after Dispose there is no root, and calls that need one do nothing.
 */
namespace Game.Telemetry;

public enum SpanStatus
{
    Unset = 0,
    Ok = 1,
    Error = 2,
    Cancelled = 3,
    InternalError = 4,
}

/// <summary>Accepted by <see cref="Tracing.ITracker.SetMeasurement"/> and not recorded.</summary>
public enum MeasurementUnit
{
    None = 0,
    Millisecond = 1,
    Second = 2,
    Byte = 3,
    KiloByte = 4,
    MegaByte = 5,
    Percent = 6,
}

public static class Tracing
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public readonly record struct TrackerData(string scope, string name, string operation);
#pragma warning restore IDE1006

    /// <summary>One trace of a piece of work: a root span and named child spans. Main thread only.</summary>
    public interface ITracker
    {
        bool IsActive { get; }
        Task Start();
        void StartSpan(string name, string operation, string description);
        void EndSpan(string name, SpanStatus status);
        void SetTag(string key, string? value, string? spanName = null);
        void SetData(string key, object? value, string? spanName = null);
        void SetExtra(string key, object? value, string? spanName = null);
        void SetStatus(SpanStatus status, string? spanName = null);
        void SetDescription(string description, string? spanName = null);
        void SetMeasurement(string name, double value, MeasurementUnit unit = MeasurementUnit.None, string? spanName = null);
    }
}

/// <summary>
/// The tracker: each span that ends goes to the exporter at once. A span starts at the device clock's time and
/// lasts what the monotonic clock measured, so a change of the device's clock never stretches it.
/// </summary>
public sealed class OTelTracker : Tracing.ITracker, IDisposable
{
    public const string CancelledMessage = "Cancelled";

    private readonly Tracing.TrackerData data;
    private readonly ISpanExporter exporter;
    private readonly TimeProvider clock;
    /// <summary>
    /// Open children by name. Start is the device clock's time in Unix nanoseconds and Stamp is the
    /// monotonic reading taken with it; the end time needs both.
    /// </summary>
    private readonly Dictionary<string, (OtlpSpan Span, long Start, long Stamp)> activeSpans = new(StringComparer.Ordinal);
    /// <summary>
    /// Null before Start and after Dispose; the other methods take this as their sign that no trace
    /// is open.
    /// </summary>
    private OtlpSpan? rootSpan;
    private long rootStart, rootStamp;

    public OTelTracker(Tracing.TrackerData data, ISpanExporter exporter, TimeProvider clock)
    {
        this.data = data;
        this.exporter = exporter;
        this.clock = clock;
    }

    /// <summary>
    /// A tick is 100 ns, hence the factor: 2 ms elapsed is 20,000 ticks, which adds 2,000,000 to
    /// the start.
    /// </summary>
    private static string EndOf(TimeProvider clock, long start, long stamp) =>
        OtlpSpan.NanoText(start + clock.GetElapsedTime(stamp).Ticks * 100);

    public bool IsActive => rootSpan != null;

    /// <summary>The open root span's trace id, or null.</summary>
    public string? TraceId => rootSpan?.TraceId;

    public Task Start()
    {
        // A repeated Start keeps the open root, so its trace id and its children stay valid.
        if (rootSpan != null) return Task.CompletedTask;
        rootStart = OtlpSpan.UnixNanoOf(clock);
        rootStamp = clock.GetTimestamp();
        // The lengths count hex digits: 32 for a trace id (16 bytes) and 16 for a span id (8
        // bytes).
        var root = new OtlpSpan
        {
            TraceId = OtlpSpan.GenerateHexId(32),
            SpanId = OtlpSpan.GenerateHexId(16),
            Name = data.scope + "." + data.name,
            Kind = 1,
            StartTimeUnixNano = OtlpSpan.NanoText(rootStart),
        };
        if (!string.IsNullOrEmpty(data.operation)) root.Attributes.Add(OtlpKeyValue.Create("operation", data.operation));
        if (!string.IsNullOrEmpty(data.scope)) root.Attributes.Add(OtlpKeyValue.Create("scope", data.scope));
        rootSpan = root;
        return Task.CompletedTask;
    }

    public void StartSpan(string name, string operation, string description)
    {
        // While a name is open, a second start under it is ignored and the first span keeps
        // running. After EndSpan the name can be used again.
        if (rootSpan == null || activeSpans.ContainsKey(name)) return;
        var start = OtlpSpan.UnixNanoOf(clock);
        // The parent is the root even while other children are open. When an operation is given it
        // becomes the exported name, and the name passed in serves only as the key for EndSpan and
        // the setters.
        var span = new OtlpSpan
        {
            TraceId = rootSpan.TraceId,
            SpanId = OtlpSpan.GenerateHexId(16),
            ParentSpanId = rootSpan.SpanId,
            Name = string.IsNullOrEmpty(operation) ? name : operation,
            Kind = 1,
            StartTimeUnixNano = OtlpSpan.NanoText(start),
        };
        if (!string.IsNullOrEmpty(operation)) span.Attributes.Add(OtlpKeyValue.Create("operation", operation));
        if (!string.IsNullOrEmpty(description)) span.Attributes.Add(OtlpKeyValue.Create("description", description));
        if (!string.IsNullOrEmpty(data.scope)) span.Attributes.Add(OtlpKeyValue.Create("scope", data.scope));
        activeSpans[name] = (span, start, clock.GetTimestamp());
    }

    public void EndSpan(string name, SpanStatus status)
    {
        // Removing the entry first means a span is exported once: a second EndSpan with the same
        // name finds nothing.
        if (!activeSpans.Remove(name, out var open)) return;
        var span = open.Span;
        span.EndTimeUnixNano = EndOf(clock, open.Start, open.Stamp);
        span.Status = StatusOf(status);
        exporter.Enqueue(span);
    }

    /// <summary>
    /// No name means the root. An unknown or already ended name gives null, and the callers then
    /// drop the value instead of putting it on the root.
    /// </summary>
    private OtlpSpan? Choose(string? spanName)
    {
        if (string.IsNullOrEmpty(spanName)) return rootSpan;
        return activeSpans.TryGetValue(spanName, out var s) ? s.Span : null;
    }

    public void SetTag(string key, string? value, string? spanName = null) => Choose(spanName)?.Attributes.Add(OtlpKeyValue.Create(key, value ?? ""));

    public void SetData(string key, object? value, string? spanName = null) => Choose(spanName)?.Attributes.Add(OtlpKeyValue.Create(key, value));

    public void SetExtra(string key, object? value, string? spanName = null) => Choose(spanName)?.Attributes.Add(OtlpKeyValue.Create("extra." + key, value));

    public void SetDescription(string description, string? spanName = null) => Choose(spanName)?.Attributes.Add(OtlpKeyValue.Create("description", description));

    /// <summary>
    /// The value is a double, so counts travel as doubleValue too.
    /// </summary>
    public void SetMeasurement(string name, double value, MeasurementUnit unit = MeasurementUnit.None, string? spanName = null) =>
        Choose(spanName)?.Attributes.Add(OtlpKeyValue.Create(name, value));

    /// <summary>
    /// For a child this lasts only until EndSpan, which sets its own status; for the root it stands
    /// until Dispose.
    /// </summary>
    public void SetStatus(SpanStatus status, string? spanName = null)
    {
        var span = Choose(spanName);
        if (span != null) span.Status = StatusOf(status);
    }

    /// <summary>
    /// Only Ok maps to the OK code; the other values, Unset and Cancelled included, are exported as
    /// errors.
    /// </summary>
    private static OtlpStatus StatusOf(SpanStatus status) => new() { Code = status == SpanStatus.Ok ? OtlpStatus.CodeOk : OtlpStatus.CodeError };

    /// <summary>
    /// Ends the trace. Children still open are exported as cancelled before the root, and a second
    /// call finds no root and returns.
    /// </summary>
    public void Dispose()
    {
        var root = rootSpan;
        if (root == null) return;
        // Taken before the dictionary is cleared, because the root's status below depends on it.
        var open = activeSpans.Count;
        foreach (var (span, start, stamp) in activeSpans.Values)
        {
            span.EndTimeUnixNano = EndOf(clock, start, stamp);
            span.Status = new OtlpStatus { Code = OtlpStatus.CodeError, Message = CancelledMessage };
            exporter.Enqueue(span);
        }
        activeSpans.Clear();
        root.EndTimeUnixNano = EndOf(clock, rootStart, rootStamp);
        // An unfinished child turns an OK root into a cancelled one. A root already set to an
        // error keeps its status, so the earlier result is not overwritten.
        if (open > 0 && root.Status.Code == OtlpStatus.CodeOk) root.Status = new OtlpStatus { Code = OtlpStatus.CodeError, Message = CancelledMessage };
        exporter.Enqueue(root);
        // Asks for sending now instead of at the exporter's next interval; it does not wait for
        // the request.
        exporter.FlushAsync();
        // Cleared last. A later Start would open a new trace with a new id.
        rootSpan = null;
    }

    /// <summary>Makes a new tracker over the container's one exporter for each call.</summary>
    public class Factory : IFactory<Tracing.TrackerData, OTelTracker>
    {
        private readonly ISpanExporter _exporter;
        private readonly TimeProvider _clock;

        public Factory(ISpanExporter exporter, TimeProvider clock)
        {
            _exporter = exporter;
            _clock = clock;
        }

        public virtual OTelTracker Create(Tracing.TrackerData data) => new(data, _exporter, _clock);
    }
}

/// <summary>Binds the exporter, the performance telemetry and the tracker factory, one instance each.</summary>
public sealed class OTelInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // A single instance, so the trackers share one queue, and the container can reach it both
        // as the span exporter and through its life-cycle interfaces.
        Container.BindInterfacesAndSelfTo<OtlpHttpExporter>().AsSingle();
        // A platform bound earlier is kept, so a replacement has to be bound before this installer
        // runs.
        if (!Container.HasBinding<IPerformancePlatform>()) Container.Bind<IPerformancePlatform>().To<DesktopPerformancePlatform>().AsSingle();
        Container.BindInterfacesTo<MobilePerformanceTelemetry>().AsSingle();
        Container.Bind<OTelTracker.Factory>().AsSingle();
    }
}
