using Platform.Core.Frame;
using Platform.Core.Logging;
using R3;

namespace Platform.Core.Reactive;

/// <summary>
/// Ties R3 to the frame loops of this process. Timers (Interval, Timer, Debounce, Delay ...) follow a loop's scaled
/// game time and fire on its main thread in the update phase; frame operators run in its update phase; errors that
/// reach no subscriber go to the engine log.
/// R3's defaults are process-wide, yet one process may run several engine instances. So the defaults are routers:
/// code running inside a frame of an attached loop (its phases and its main-thread drain) gets that loop's
/// providers; code running anywhere else gets the main instance's.
/// </summary>
public sealed class ReactiveFrameIntegration : IDisposable
{
    [ThreadStatic] private static ReactiveFrameIntegration? t_current;
    private static volatile ReactiveFrameIntegration? s_main;
    private static readonly object s_gate = new();
    private static ReactiveFrameIntegration[] s_attached = [];

    private readonly IDisposable[] _markers;
    private TimeProvider? _previousTime;
    private FrameProvider? _previousFrame;
    private Action<Exception>? _previousHandler;
    private volatile SynchronizationContext? _loopContext;
    private bool _disposed;

    private ReactiveFrameIntegration(IFrameLoop loop, EngineLog log)
    {
        Loop = loop;
        TimeProvider = new FrameLoopTimeProvider(loop, TimeKind.Scaled, log);
        UnscaledTimeProvider = new FrameLoopTimeProvider(loop, TimeKind.Unscaled, log);
        FrameProvider = new FrameLoopFrameProvider(loop, FramePhase.Update, log);
        _markers =
        [
            loop.Register(FramePhase.PlatformEvents, new FrameMarker(this, enter: true), int.MinValue),
            loop.Register(FramePhase.EndOfFrame, new FrameMarker(this, enter: false), int.MaxValue),
        ];
        lock (s_gate) s_attached = [.. s_attached, this];
    }

    /// <summary>The routers set as R3's defaults by <see cref="Install"/>.</summary>
    public static TimeProvider AmbientTimeProvider { get; } = new RoutingTimeProvider();

    /// <summary>The routers set as R3's defaults by <see cref="Install"/>.</summary>
    public static FrameProvider AmbientFrameProvider { get; } = new RoutingFrameProvider();

    /// <summary>
    /// The integration whose frame is running on this thread, else the one whose loop's synchronisation context is
    /// current (work the loop runs after its last phase), else the main one.
    /// </summary>
    public static ReactiveFrameIntegration? Current => t_current ?? ByContext(SynchronizationContext.Current) ?? s_main;

    private static ReactiveFrameIntegration? ByContext(SynchronizationContext? context)
    {
        if (context is null) return null;
        foreach (var integration in s_attached)
        {
            if (ReferenceEquals(integration._loopContext, context)) return integration;
        }
        return null;
    }

    public IFrameLoop Loop { get; }

    /// <summary>Scaled game time of this loop.</summary>
    public FrameLoopTimeProvider TimeProvider { get; }

    /// <summary>Frame time ignoring the time scale, for timers that must run during a pause.</summary>
    public FrameLoopTimeProvider UnscaledTimeProvider { get; }

    /// <summary>The update phase of this loop.</summary>
    public FrameLoopFrameProvider FrameProvider { get; }

    /// <summary>
    /// Ties R3 to the program's main engine instance: sets R3's default time and frame providers to the routers
    /// and sends unhandled errors to <paramref name="log"/>. Disposing restores what was there before.
    /// </summary>
    public static ReactiveFrameIntegration Install(IFrameLoop loop, EngineLog? log = null)
    {
        var engineLog = log ?? EngineLog.Main;
        var integration = new ReactiveFrameIntegration(loop, engineLog);
        lock (s_gate)
        {
            if (s_main is not null) throw new InvalidOperationException("a main reactive integration is installed already; attach further instances");
            integration._previousTime = ObservableSystem.DefaultTimeProvider;
            integration._previousFrame = ObservableSystem.DefaultFrameProvider;
            integration._previousHandler = ObservableSystem.GetUnhandledExceptionHandler();
            ObservableSystem.DefaultTimeProvider = AmbientTimeProvider;
            ObservableSystem.DefaultFrameProvider = AmbientFrameProvider;
            ObservableSystem.RegisterUnhandledExceptionHandler(ex => engineLog.Exception(ex, "unhandled error in a reactive subscription"));
            s_main = integration;
        }
        return integration;
    }

    /// <summary>
    /// Ties a further engine instance's loop to R3: inside its frames the default providers are its own.
    /// Works without a main instance too (tests that pass the providers explicitly).
    /// </summary>
    public static ReactiveFrameIntegration Attach(IFrameLoop loop, EngineLog? log = null) => new(loop, log ?? EngineLog.Main);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var marker in _markers) marker.Dispose();
        if (ReferenceEquals(t_current, this)) t_current = null;
        lock (s_gate)
        {
            s_attached = Array.FindAll(s_attached, i => !ReferenceEquals(i, this));
            if (ReferenceEquals(s_main, this))
            {
                s_main = null;
                ObservableSystem.DefaultTimeProvider = _previousTime!;
                ObservableSystem.DefaultFrameProvider = _previousFrame!;
                ObservableSystem.RegisterUnhandledExceptionHandler(_previousHandler!);
            }
        }
        TimeProvider.Dispose();
        UnscaledTimeProvider.Dispose();
        FrameProvider.Dispose();
    }

    private sealed class FrameMarker(ReactiveFrameIntegration owner, bool enter) : IFrameListener
    {
        public void OnFrame(FramePhase phase)
        {
            if (enter)
            {
                t_current = owner;
                owner._loopContext = SynchronizationContext.Current;
            }
            else if (ReferenceEquals(t_current, owner)) t_current = null;
        }
    }

    private sealed class RoutingTimeProvider : TimeProvider
    {
        private static TimeProvider Target => Current?.TimeProvider ?? System;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp()
        {
            var target = Target;
            return target.TimestampFrequency == TimeSpan.TicksPerSecond
                ? target.GetTimestamp()
                : (long)(target.GetTimestamp() * ((double)TimeSpan.TicksPerSecond / target.TimestampFrequency));
        }

        public override DateTimeOffset GetUtcNow() => Target.GetUtcNow();

        public override TimeZoneInfo LocalTimeZone => Target.LocalTimeZone;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Target.CreateTimer(callback, state, dueTime, period);
    }

    private sealed class RoutingFrameProvider : FrameProvider
    {
        public override long GetFrameCount() =>
            Current?.FrameProvider.GetFrameCount() ?? throw new InvalidOperationException("no frame loop is attached to R3");

        public override void Register(IFrameRunnerWorkItem callback)
        {
            var target = Current?.FrameProvider ?? throw new InvalidOperationException("no frame loop is attached to R3");
            target.Register(callback);
        }
    }
}
