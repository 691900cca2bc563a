/*
 * Stands in for the engine's frame loop, clock and main-thread dispatcher so that tests decide
 * when time passes. A step first advances the clock, then runs the platform events phase, drains
 * the posted callbacks, and runs the remaining phases in order. Everything runs synchronously on
 * the thread that calls Step, which should be the one that built the loop, because the dispatcher
 * remembers that thread as the main one.
 */
using System.Collections.Concurrent;
using Platform.Core.Frame;

namespace Platform.Core.Tests.Reactive;

/// <summary>A hand-stepped frame loop: each <see cref="Step"/> advances the clock and runs the phases once.</summary>
public sealed class FakeFrameLoop : IFrameLoop
{
    private readonly List<(FramePhase Phase, int Order, long Seq, IFrameListener Listener)> _listeners = new();
    private long _seq;

    public FakeFrameLoop() => Dispatcher = new FakeDispatcher(Environment.CurrentManagedThreadId);

    public FakeClock FakeClock { get; } = new();

    public IFrameClock Clock => FakeClock;

    public FakeDispatcher FakeDispatcher => (FakeDispatcher)Dispatcher;

    public IMainThreadDispatcher Dispatcher { get; }

    public FramePhase? CurrentPhase { get; private set; }

    public IDisposable Register(FramePhase phase, IFrameListener listener, int order = 0)
    {
        // The sequence number keeps registration order among listeners of equal order, and makes
        // the entry unique so that disposing removes just this registration.
        var entry = (phase, order, _seq++, listener);
        lock (_listeners) _listeners.Add(entry);
        return new Unregister(this, entry);
    }

    /// <summary>One frame of <paramref name="delta"/> unscaled seconds.</summary>
    public void Step(float delta = 1f / 60)
    {
        FakeClock.Advance(delta);
        Run(FramePhase.PlatformEvents);
        // Callbacks run after the clock moved and before EarlyUpdate, with CurrentPhase still at
        // PlatformEvents.
        FakeDispatcher.Drain();
        Run(FramePhase.EarlyUpdate);
        Run(FramePhase.Update);
        Run(FramePhase.LateUpdate);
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
        // The small tolerance keeps rounding in the summed time from adding an extra frame. Time
        // moves in whole frames, so 0.25 seconds at 0.1 per frame takes three. The delta must be
        // positive, or the end is not reached.
        double end = FakeClock.UnscaledTime + seconds - 1e-9;
        while (FakeClock.UnscaledTime < end) Step(delta);
    }

    private void Run(FramePhase phase)
    {
        CurrentPhase = phase;
        (FramePhase Phase, int Order, long Seq, IFrameListener Listener)[] snapshot;
        lock (_listeners)
        {
            // Works on a copy so listeners can register or dispose while the phase runs. A
            // listener added meanwhile waits for the next run, and one removed meanwhile is still
            // called this time.
            snapshot = _listeners.Where(l => l.Phase == phase).OrderBy(l => l.Order).ThenBy(l => l.Seq).ToArray();
        }
        foreach (var l in snapshot) l.Listener.OnFrame(phase);
    }

    private sealed class Unregister(FakeFrameLoop loop, (FramePhase, int, long, IFrameListener) entry) : IDisposable
    {
        public void Dispose()
        {
            lock (loop._listeners) loop._listeners.Remove(entry);
        }
    }
}

public sealed class FakeClock : IFrameClock
{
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
    public TimeProvider DeviceTime { get; set; } = TimeProvider.System;

    /// <summary>
    /// A time scale of 0 stops Time and DeltaTime while unscaled time and the frame count go on.
    /// FixedTime simply follows Time and does not move in FixedDeltaTime steps.
    /// </summary>
    public void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        RealtimeSinceStartup += unscaledDelta;
        Time += DeltaTime;
        FixedTime = Time;
    }
}

public sealed class FakeDispatcher(int mainThreadId) : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int Pending => _queue.Count;

    public void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    /// <summary>
    /// Passing the action as state lets the lambda be static, so no closure is allocated.
    /// </summary>
    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public void Drain()
    {
        // The count is taken up front, so a callback posted by another callback waits for the next
        // drain and cannot keep this loop going.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item)) item.Callback(item.State);
    }
}
