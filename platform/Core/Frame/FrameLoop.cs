using Platform.Core.Application;
using Platform.Core.Async;
using Platform.Core.Logging;

namespace Platform.Core.Frame;

/// <summary>Settings of one frame loop.</summary>
public sealed class FrameLoopOptions
{
    /// <summary>Device time and the monotonic real-time clock. Tests pass a <see cref="FakeTimeProvider"/>.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>False on the headless server: the render phase never runs.</summary>
    public bool RenderEnabled { get; init; } = true;

    /// <summary>Registers this loop behind <see cref="FrameLoop.Main"/> and <see cref="MainThreadDispatcher.Instance"/>.</summary>
    public bool IsMainInstance { get; init; }

    public EngineLog? Log { get; init; }

    public string Name { get; init; } = "frame-loop";

    public int TargetFrameRate { get; init; } = 60;

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Longest frame delta accepted; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; init; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; the backlog beyond them is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>How the pacer sleeps and spins; the system's precise waits by default. Tests pass their own.</summary>
    public IPaceWaiter? PaceWaiter { get; init; }
}

/// <summary>
/// The frame loop and clocks of one engine instance. Several can live in one process (a server and its clients in
/// one test), each with its own dispatcher; the thread that runs a loop's frames is that loop's main thread.
/// </summary>
public sealed class FrameLoop : IFrameLoop, IFrameClock, IDisposable
{
    [ThreadStatic] private static FrameLoop? t_running;
    private static FrameLoop? _main;

    private readonly PhaseListeners[] _phases;
    private readonly TimeProvider _time;
    private readonly long _startTimestamp;
    private readonly MainThreadDispatcher _dispatcher;
    private float _fixedDelta;
    private float _timeScale = 1f;
    private float _frameDelta;
    private double _accumulator;
    private double _lastTickRealtime = double.NaN;
    private bool _inFrame;
    private readonly FramePacer _pacer;
    private long _lastPresentPacedStart;
    private int _quickFrames;
    private bool _disposed;

    public FrameLoop(FrameLoopOptions? options = null)
    {
        options ??= new FrameLoopOptions();
        if (options.FixedDeltaTime <= 0) throw new ArgumentOutOfRangeException(nameof(options), "fixed delta must be positive");
        Name = options.Name;
        Log = options.Log ?? EngineLog.Main;
        _time = options.TimeProvider ?? TimeProvider.System;
        _startTimestamp = _time.GetTimestamp();
        _pacer = new FramePacer(_time, options.PaceWaiter);
        RenderEnabled = options.RenderEnabled;
        TargetFrameRate = options.TargetFrameRate;
        _fixedDelta = options.FixedDeltaTime;
        MaximumDeltaTime = options.MaximumDeltaTime;
        MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame;
        _phases = new PhaseListeners[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _phases.Length; i++) _phases[i] = new PhaseListeners();
        _dispatcher = new MainThreadDispatcher(Log) { Loop = this };
        Waits = new FrameWaitScheduler(this);
        UnobservedErrors.Install();
        if (options.IsMainInstance && MainThreadDispatcher.TryRegisterMain(_dispatcher))
        {
            Interlocked.CompareExchange(ref _main, this, null);
        }
    }

    /// <summary>The program's main instance, if one was created with <see cref="FrameLoopOptions.IsMainInstance"/>.</summary>
    public static FrameLoop? Main => Volatile.Read(ref _main);

    /// <summary>
    /// The loop that owns the calling code: the one running a frame on this thread, else the one whose context is
    /// current, else the main instance.
    /// </summary>
    public static FrameLoop Current =>
        t_running
        ?? (System.Threading.SynchronizationContext.Current as MainThreadSynchronizationContext)?.Dispatcher.Loop
        ?? Main
        ?? throw new InvalidOperationException("No frame loop owns this code and no main frame loop exists.");

    public string Name { get; }

    public EngineLog Log { get; }

    public IFrameClock Clock => this;

    public IMainThreadDispatcher Dispatcher => _dispatcher;

    public MainThreadDispatcher MainDispatcher => _dispatcher;

    public MainThreadSynchronizationContext SynchronizationContext => _dispatcher.Context;

    internal FrameWaitScheduler Waits { get; }

    /// <summary>Frame waits not yet completed (delays, yields, wait-until).</summary>
    public int PendingWaitCount => Waits.PendingCount;

    public FramePhase? CurrentPhase { get; private set; }

    /// <summary>True while a fixed step runs.</summary>
    public bool InFixedStep { get; private set; }

    public bool RenderEnabled { get; set; }

    /// <summary>
    /// Draws one frame in this many (1: every frame), while every frame updates. Headless test runs of many windows
    /// on one machine draw less often to keep their updates at full rate; <see cref="RequestRender"/> draws the next.
    /// </summary>
    public int RenderEvery
    {
        get => _renderEvery;
        set => _renderEvery = Math.Max(1, value);
    }

    private int _renderEvery = 1;
    private volatile bool _renderRequested;

    /// <summary>The next frame draws whatever <see cref="RenderEvery"/> says (a screenshot waits for it). Any thread.</summary>
    public void RequestRender() => _renderRequested = true;

    private bool RendersThisFrame()
    {
        if (!RenderEnabled) return false;
        if (_renderRequested)
        {
            _renderRequested = false;
            return true;
        }
        return _renderEvery == 1 || FrameCount % _renderEvery == 0;
    }

    public float MaximumDeltaTime { get; set; }

    public int MaxFixedStepsPerFrame { get; set; }

    /// <summary>
    /// True when the present waits for the display (vsync on a real window): the loop then leaves pacing to it, and
    /// takes pacing back if the frames show the present does not wait.
    /// </summary>
    public bool PresentPaces { get; set; }

    /// <summary>The pacer's own figures (time spun and slept) for benchmarks.</summary>
    public FramePacer Pacer => _pacer;

    // IFrameClock
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup => (_time.GetTimestamp() - _startTimestamp) / (double)_time.TimestampFrequency;
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; }
    public TimeProvider DeviceTime => _time;

    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed delta must be positive");
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
    }

    public IDisposable Register(FramePhase phase, IFrameListener listener, int order = 0) =>
        _phases[(int)phase].Add(listener, order);

    /// <summary>Runs one frame with the given unscaled delta (seconds). Test drivers and the real loop both end here.</summary>
    public void RunFrame(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame) throw new InvalidOperationException("A frame is already running on this loop.");
        if (!(unscaledDelta >= 0)) unscaledDelta = 0;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;

        _dispatcher.BindToCurrentThread();
        var previousContext = System.Threading.SynchronizationContext.Current;
        var previousRunning = t_running;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_dispatcher.Context);
        t_running = this;
        _inFrame = true;
        try
        {
            FrameCount++;
            var scaled = unscaledDelta * _timeScale;
            UnscaledDeltaTime = unscaledDelta;
            _frameDelta = scaled;
            DeltaTime = scaled;
            Time += scaled;
            UnscaledTime += unscaledDelta;

            RunPhase(FramePhase.PlatformEvents);
            CurrentPhase = FramePhase.EarlyUpdate;
            _dispatcher.Drain();
            RunPhase(FramePhase.EarlyUpdate);

            RunFixedSteps(scaled);

            // Waits are polled as a timing starts, so a wait begun by a listener of that phase resumes a frame later.
            RunWaits(FrameTiming.Update, FramePhase.Update);
            RunPhase(FramePhase.Update);
            RunPhase(FramePhase.Animation);
            RunWaits(FrameTiming.LateUpdate, FramePhase.LateUpdate);
            RunPhase(FramePhase.LateUpdate);
            if (RendersThisFrame()) RunPhase(FramePhase.Render);
            RunWaits(FrameTiming.EndOfFrame, FramePhase.EndOfFrame);
            RunPhase(FramePhase.EndOfFrame);
        }
        finally
        {
            CurrentPhase = null;
            InFixedStep = false;
            _inFrame = false;
            t_running = previousRunning;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFixedSteps(float scaled)
    {
        var step = (double)_fixedDelta;
        _accumulator += scaled;
        var steps = 0;
        while (_accumulator + 1e-7 >= step)
        {
            if (steps >= MaxFixedStepsPerFrame)
            {
                // Catch-up cap: drop the backlog and keep only the part of a step.
                _accumulator -= Math.Floor((_accumulator + 1e-7) / step) * step;
                if (_accumulator < 0) _accumulator = 0;
                break;
            }
            _accumulator -= step;
            if (_accumulator < 0) _accumulator = 0;
            FixedTime += step;
            steps++;
            InFixedStep = true;
            DeltaTime = _fixedDelta;
            RunWaits(FrameTiming.FixedUpdate, FramePhase.FixedUpdate);
            RunPhase(FramePhase.FixedUpdate);
            RunWaits(FrameTiming.AfterPhysics, FramePhase.AfterPhysics);
            RunPhase(FramePhase.AfterPhysics);
        }
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }

    private void RunWaits(FrameTiming timing, FramePhase phase)
    {
        CurrentPhase = phase;
        Waits.Run(timing);
    }

    private void RunPhase(FramePhase phase)
    {
        CurrentPhase = phase;
        _phases[(int)phase].Run(phase, Log);
    }

    /// <summary>One real frame: the delta is the real time since the last tick (0 for the first), capped.</summary>
    public void Tick()
    {
        var now = RealtimeSinceStartup;
        var delta = double.IsNaN(_lastTickRealtime) ? 0 : now - _lastTickRealtime;
        _lastTickRealtime = now;
        RunFrame((float)delta);
    }

    /// <summary>
    /// Runs frames on the calling thread, paced to <see cref="TargetFrameRate"/>, until the application asks to
    /// quit or <paramref name="cancel"/> fires; returns the exit code. While suspended (paused, or unfocused without
    /// run-in-background) only platform events run, and the time spent there never counts as frame time.
    /// </summary>
    public int Run(ApplicationLifecycle application, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(application);
        _dispatcher.BindToCurrentThread();
        application.BindToCurrentThread();
        while (!application.IsQuitRequested && !cancel.IsCancellationRequested)
        {
            if (application.IsSuspended)
            {
                RunPlatformEventsOnly();
                _lastTickRealtime = double.NaN;
                _pacer.Reset();
                cancel.WaitHandle.WaitOne(10);
                continue;
            }
            var frameStart = _time.GetTimestamp();
            Tick();
            Pace(frameStart);
        }
        application.CompleteQuit();
        return application.ExitCode;
    }

    private void RunPlatformEventsOnly()
    {
        var previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_dispatcher.Context);
        t_running = this;
        try { RunPhase(FramePhase.PlatformEvents); }
        finally
        {
            CurrentPhase = null;
            t_running = null;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void Pace(long frameStart)
    {
        var rate = TargetFrameRate;
        if (rate <= 0) return;
        if (PresentPaces)
        {
            // Vsync holds each present until the display's refresh. A present that returns at once (a driver that
            // accepts vsync and ignores it) shows as frames far quicker than the target: the pacer takes over.
            var now = _time.GetTimestamp();
            var period = (now - _lastPresentPacedStart) / (double)_time.TimestampFrequency;
            _lastPresentPacedStart = now;
            _quickFrames = period < 0.5 / rate ? _quickFrames + 1 : 0;
            if (_quickFrames < UnpacedFramesBeforeFallback) return;
            PresentPaces = false;
            Log.Info($"{Name}: vsync does not hold the frames; the frame loop paces them to {rate} a second.");
        }
        _pacer.Wait(frameStart, rate);
    }

    private const int UnpacedFramesBeforeFallback = 30;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MainThreadDispatcher.UnregisterMain(_dispatcher);
        Interlocked.CompareExchange(ref _main, null, this);
    }

    public override string ToString() => $"{Name} (frame {FrameCount})";

}

public static class FrameLoopExtensions
{
    /// <summary>Calls <paramref name="action"/> every frame in <paramref name="phase"/> until the handle is disposed.</summary>
    public static IDisposable Register(this IFrameLoop loop, FramePhase phase, Action action, int order = 0) =>
        loop.Register(phase, new ActionListener(action), order);

    private sealed class ActionListener(Action action) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => action();
    }
}
