/*
 * Traces one loading run at a time through a tracker held between StartTracker and EndTracker.
 * Spans are opened and closed on that tracker by step name, so span calls belong between those
 * two. Outside a run Held throws, and the calling method logs the error instead of passing it on.
 */
using Game.Loading;

namespace Game.Telemetry;

/// <summary>The loading run's trace: one tracker per run, a span per step. Never throws.</summary>
public class LoadingTrackerHelper : ILoadingTracker
{
    private readonly OTelTracker.Factory? _factory;
    private Tracing.ITracker? _tracker;

    [Platform.Core.DI.Inject]
    public LoadingTrackerHelper([Platform.Core.DI.InjectOptional] OTelTracker.Factory? factory = null) => _factory = factory;

    /// <summary>For tests that supply their own tracker source.</summary>
    public Func<Tracing.TrackerData, Tracing.ITracker>? CreateTracker { get; init; }

    public Tracing.ITracker? Current => _tracker;

    public void StartTracker()
    {
        try
        {
            // A second start during a run keeps the current tracker and its spans.
            if (_tracker != null) return;
            var data = new Tracing.TrackerData("init", "loading", "loading");
            // CreateTracker wins over the factory; with neither, the throw is logged below and no
            // tracker is held.
            _tracker = CreateTracker != null ? CreateTracker(data)
                : _factory?.Create(data) ?? throw new InvalidOperationException("no tracker factory");
            Platform.Core.Async.AsyncExtensions.Forget(_tracker.Start());
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    public void StartTrackerSpan(LoadingStep step)
    {
        try
        {
            // EndTrackerSpan passes the same step text, which pairs the end with this start.
            var name = step.ToString();
            Held().StartSpan(name, name.ToLowerInvariant(), "");
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    public void EndTrackerSpan(LoadingStep step, bool succeeded) => EndTrackerSpan(step, succeeded ? SpanStatus.Ok : SpanStatus.InternalError);

    public void EndTrackerSpan(LoadingStep step, SpanStatus status)
    {
        try { Held().EndSpan(step.ToString(), status); }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    public void EndTracker()
    {
        try
        {
            var t = _tracker;
            // Cleared before disposal, so even if Dispose throws, the next StartTracker can begin
            // a new run.
            _tracker = null;
            (t as IDisposable)?.Dispose();
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    private Tracing.ITracker Held() => _tracker ?? throw new InvalidOperationException("no loading tracker is held");
}
