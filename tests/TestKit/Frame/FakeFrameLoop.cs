using System.Collections.Concurrent;
using Platform.Core.Frame;

namespace TestKit;

/// <summary>
/// A hand-stepped frame loop: each <see cref="Step"/> advances the clock and runs the phases once, fixed steps from
/// an accumulator of game time, the render phase only when asked (a server loop has none). It records what is
/// registered, and <see cref="Run"/> runs one phase alone.
/// </summary>
/// <remarks>Platform tests compile this folder themselves: they never reference game code.</remarks>
public sealed class FakeFrameLoop : IFrameLoop
{
    private readonly List<Registration> _registered = [];
    private double _fixedAccumulator;

    public FakeFrameLoop(bool render = true)
    {
        Render = render;
        FakeDispatcher = new FakeDispatcher(Environment.CurrentManagedThreadId);
    }

    public bool Render { get; }

    public FakeClock FakeClock { get; } = new();

    public IFrameClock Clock => FakeClock;

    public FakeDispatcher FakeDispatcher { get; }

    public IMainThreadDispatcher Dispatcher => FakeDispatcher;

    public FramePhase? CurrentPhase { get; private set; }

    /// <summary>The listeners registered now, in registration order.</summary>
    public IReadOnlyList<Registration> Registered
    {
        get { lock (_registered) return [.. _registered]; }
    }

    /// <summary>Every phase run so far, in order.</summary>
    public List<FramePhase> PhasesRun { get; } = [];

    public IDisposable Register(FramePhase phase, IFrameListener listener, int order = 0)
    {
        var entry = new Registration(phase, listener, order);
        lock (_registered) _registered.Add(entry);
        return new Unregister(this, entry);
    }

    /// <summary>One frame of <paramref name="delta"/> unscaled seconds; wall time may differ when given.</summary>
    public void Step(float delta = 1f / 60, float? realDelta = null)
    {
        var c = FakeClock;
        c.Advance(delta, realDelta ?? delta);
        Run(FramePhase.PlatformEvents);
        FakeDispatcher.Drain();
        Run(FramePhase.EarlyUpdate);
        _fixedAccumulator += c.DeltaTime;
        while (c.TimeScale > 0 && _fixedAccumulator >= c.FixedDeltaTime)
        {
            _fixedAccumulator -= c.FixedDeltaTime;
            c.FixedStep();
            Run(FramePhase.FixedUpdate);
        }
        c.EndFixedSteps();
        Run(FramePhase.Update);
        Run(FramePhase.LateUpdate);
        if (Render) Run(FramePhase.Render);
        Run(FramePhase.EndOfFrame);
        CurrentPhase = null;
    }

    public void Steps(int frames, float delta = 1f / 60)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Steps frames of <paramref name="delta"/> until <paramref name="seconds"/> of unscaled time passed.</summary>
    public void Advance(double seconds, float delta = 0.1f)
    {
        double end = FakeClock.UnscaledTime + seconds - 1e-9;
        while (FakeClock.UnscaledTime < end) Step(delta);
    }

    /// <summary>Runs the listeners of one phase, lower order first, without touching the clock.</summary>
    public void Run(FramePhase phase)
    {
        CurrentPhase = phase;
        PhasesRun.Add(phase);
        Registration[] snapshot;
        lock (_registered)
        {
            snapshot = _registered.Where(l => l.Phase == phase).OrderBy(l => l.Order).ToArray();
        }
        foreach (var l in snapshot) l.Listener.OnFrame(phase);
    }

    public readonly record struct Registration(FramePhase Phase, IFrameListener Listener, int Order);

    private sealed class Unregister(FakeFrameLoop loop, Registration entry) : IDisposable
    {
        public void Dispose()
        {
            lock (loop._registered) loop._registered.Remove(entry);
        }
    }
}

public sealed class FakeClock : IFrameClock
{
    private float _scaledDelta;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public double FixedTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>The device clock: moves with each frame's wall time unless a test gives another.</summary>
    public TimeProvider DeviceTime { get; set; } = TestClock.New();

    /// <summary>A new frame: <paramref name="unscaledDelta"/> of unscaled time, <paramref name="realDelta"/> of wall time.</summary>
    public void Advance(float unscaledDelta, float? realDelta = null)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _scaledDelta = DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        RealtimeSinceStartup += realDelta ?? unscaledDelta;
        Time += DeltaTime;
        if (DeviceTime is FakeTimeProvider device) device.Advance(TimeSpan.FromSeconds(realDelta ?? unscaledDelta));
    }

    internal void FixedStep()
    {
        FixedTime += FixedDeltaTime;
        DeltaTime = FixedDeltaTime;
    }

    internal void EndFixedSteps() => DeltaTime = _scaledDelta;
}

public sealed class FakeDispatcher(int mainThreadId) : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int Pending => _queue.Count;

    public void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item)) item.Callback(item.State);
    }
}
