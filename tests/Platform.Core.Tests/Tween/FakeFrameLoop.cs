/*
 * Provides a hand-driven frame loop and clock, so that time moves only when a test calls Step.
 * Step advances the clock, then runs the phases one after another, and Run calls the listeners
 * registered for each. Listeners read the clock during their phase, so Step must set the clock
 * values before it runs that phase.
 */
using Platform.Core.Frame;

namespace Platform.Core.Tests.Tween;

/// <summary>A manual clock for tween tests.</summary>
internal sealed class FakeClock : IFrameClock
{
    public float DeltaTime { get; set; }
    public float UnscaledDeltaTime { get; set; }
    public double Time { get; set; }
    public double UnscaledTime { get; set; }
    public double RealtimeSinceStartup { get; set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public double FixedTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public TimeProvider DeviceTime => TimeProvider.System;
}

/// <summary>
/// A tiny stand-in for the engine's frame loop: phases in order, fixed steps from an accumulator of game time,
/// and an optional render phase (a server loop has none).
/// </summary>
internal sealed class FakeFrameLoop : IFrameLoop
{
    /// <summary>
    /// Seq is the registration number. It breaks ties between equal orders and makes each entry
    /// unique.
    /// </summary>
    private readonly List<(FramePhase Phase, int Order, int Seq, IFrameListener Listener)> _listeners = new();
    private int _seq;
    /// <summary>
    /// Game time not yet used by fixed steps; what is left is carried into the next frame.
    /// </summary>
    private double _fixedAccumulator;

    public FakeFrameLoop(bool render = true) => Render = render;

    public bool Render { get; }

    public FakeClock FakeClock { get; } = new();

    public IFrameClock Clock => FakeClock;

    public IMainThreadDispatcher Dispatcher => throw new NotSupportedException();

    /// <summary>
    /// Null except while Step is running phases.
    /// </summary>
    public FramePhase? CurrentPhase { get; private set; }

    /// <summary>
    /// Grows with each phase run and is not cleared between frames.
    /// </summary>
    public List<FramePhase> PhasesRun { get; } = new();

    /// <summary>
    /// Disposing the result removes this one entry. Entries compare by value, and the unique Seq
    /// keeps a second registration of the same listener in place.
    /// </summary>
    public IDisposable Register(FramePhase phase, IFrameListener listener, int order = 0)
    {
        var entry = (phase, order, _seq++, listener);
        _listeners.Add(entry);
        return new Unregister(() => _listeners.Remove(entry));
    }

    private sealed class Unregister(Action a) : IDisposable
    {
        public void Dispose() => a();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds of wall time; wall time may differ when given.</summary>
    public void Step(float dt, float? realDt = null)
    {
        var c = FakeClock;
        c.FrameCount++;
        c.RealtimeSinceStartup += realDt ?? dt;
        c.UnscaledDeltaTime = dt;
        c.UnscaledTime += dt;
        // Taken once per frame, so a listener that changes the time scale affects the frame's game
        // time only from the next step.
        float scaled = dt * c.TimeScale;
        _fixedAccumulator += scaled;
        // With a dt of 0.05, a scale of 1 and fixed steps of 0.02, this runs twice and leaves 0.01
        // for the next frame. The scale is read again on each pass, so a listener that sets it to
        // 0 stops further fixed steps. FixedDeltaTime must be above 0 or the loop cannot end.
        while (c.TimeScale > 0 && _fixedAccumulator >= c.FixedDeltaTime)
        {
            _fixedAccumulator -= c.FixedDeltaTime;
            c.FixedTime += c.FixedDeltaTime;
            // Fixed listeners see the fixed step as DeltaTime; the frame's scaled value is put
            // back before Update runs.
            c.DeltaTime = c.FixedDeltaTime;
            Run(FramePhase.FixedUpdate);
        }
        c.DeltaTime = scaled;
        c.Time += scaled;
        Run(FramePhase.Update);
        Run(FramePhase.LateUpdate);
        if (Render) Run(FramePhase.Render);
        Run(FramePhase.EndOfFrame);
        CurrentPhase = null;
    }

    public void StepFrames(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    private void Run(FramePhase phase)
    {
        CurrentPhase = phase;
        PhasesRun.Add(phase);
        // ToList takes a copy, so listeners may register or unregister while a phase runs. Such
        // changes count from the next phase on: a listener removed during this one is still called
        // if its turn has not come.
        foreach (var l in _listeners.Where(l => l.Phase == phase).OrderBy(l => l.Order).ThenBy(l => l.Seq).ToList())
            l.Listener.OnFrame(phase);
    }
}
