namespace Platform.Core.Frame;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Window, input and other platform events.</summary>
    PlatformEvents,
    /// <summary>Right after the main-thread queue has been drained.</summary>
    EarlyUpdate,
    /// <summary>Once per fixed step (zero or more times a frame): physics-step hooks.</summary>
    FixedUpdate,
    /// <summary>Once per fixed step, after the physics step.</summary>
    AfterPhysics,
    Update,
    /// <summary>Animation evaluation.</summary>
    Animation,
    LateUpdate,
    /// <summary>Client only.</summary>
    Render,
    EndOfFrame,
}

/// <summary>Which clock a delay or tween follows.</summary>
public enum TimeKind
{
    /// <summary>Game time: follows the time scale, stops at 0.</summary>
    Scaled,
    /// <summary>Frame time ignoring the time scale.</summary>
    Unscaled,
    /// <summary>Wall time from a monotonic clock, independent of frames.</summary>
    Realtime,
}

/// <summary>Where in the frame a poll or update runs.</summary>
public enum FrameTiming
{
    Update,
    FixedUpdate,
    LateUpdate,
    EndOfFrame,
    AfterPhysics,
}

public interface IFrameClock
{
    /// <summary>Scaled delta of this frame, seconds. Inside a fixed step this is the fixed delta.</summary>
    float DeltaTime { get; }
    float UnscaledDeltaTime { get; }
    /// <summary>Scaled game time since start.</summary>
    double Time { get; }
    /// <summary>Unscaled frame time since start.</summary>
    double UnscaledTime { get; }
    /// <summary>Monotonic wall time since start-up.</summary>
    double RealtimeSinceStartup { get; }
    float FixedDeltaTime { get; set; }
    double FixedTime { get; }
    float TimeScale { get; set; }
    long FrameCount { get; }
    /// <summary>Frames per second the loop paces to; -1 runs unpaced.</summary>
    int TargetFrameRate { get; set; }
    /// <summary>Device UTC and local time.</summary>
    TimeProvider DeviceTime { get; }
}

public static class FrameClockExtensions
{
    public static double Now(this IFrameClock clock, TimeKind kind) => kind switch
    {
        TimeKind.Scaled => clock.Time,
        TimeKind.Unscaled => clock.UnscaledTime,
        _ => clock.RealtimeSinceStartup,
    };

    /// <summary>The delta for this timing and clock kind in the phase currently running.</summary>
    public static float Delta(this IFrameClock clock, TimeKind kind, bool fixedStep)
    {
        if (fixedStep) return kind == TimeKind.Scaled ? clock.FixedDeltaTime : clock.FixedDeltaTime / Math.Max(clock.TimeScale, 1e-6f);
        return kind == TimeKind.Scaled ? clock.DeltaTime : clock.UnscaledDeltaTime;
    }
}

/// <summary>Code the frame loop calls in a phase. Must not allocate per call.</summary>
public interface IFrameListener
{
    void OnFrame(FramePhase phase);
}

/// <summary>Posts work to the frame-loop thread.</summary>
public interface IMainThreadDispatcher
{
    bool IsMainThread { get; }

    /// <summary>Runs at the next drain, in order across all producers; from the main thread too.</summary>
    void Post(SendOrPostCallback callback, object? state);

    void Post(Action action);
}

/// <summary>The frame loop of one engine instance.</summary>
public interface IFrameLoop
{
    IFrameClock Clock { get; }

    IMainThreadDispatcher Dispatcher { get; }

    /// <summary>The phase running now, or null between frames.</summary>
    FramePhase? CurrentPhase { get; }

    /// <summary>
    /// Calls <paramref name="listener"/> in <paramref name="phase"/> every frame until the returned handle is disposed.
    /// Lower <paramref name="order"/> runs first; equal orders run in registration order.
    /// Safe to call from inside a phase: an addition takes effect from the next run of that phase; disposing the
    /// handle takes effect at once, so a removed listener is never called again.
    /// </summary>
    IDisposable Register(FramePhase phase, IFrameListener listener, int order = 0);
}
