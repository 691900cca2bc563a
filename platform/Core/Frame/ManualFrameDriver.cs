namespace Platform.Core.Frame;

/// <summary>
/// Drives a <see cref="FrameLoop"/> on a manual clock for tests: each frame advances the fake device time by the
/// frame's unscaled delta (the wall clock too unless <see cref="WallClockFollowsFrames"/> is off), then runs the
/// frame (which drains the main-thread queue). Nothing sleeps.
/// </summary>
public sealed class ManualFrameDriver : IDisposable
{
    public const float DefaultFrameDelta = 1f / 64f; // exact in binary: sums of it stay exact

    public ManualFrameDriver(FrameLoopOptions? options = null, FakeTimeProvider? time = null)
    {
        Time = time ?? options?.TimeProvider as FakeTimeProvider ?? new FakeTimeProvider();
        options ??= new FrameLoopOptions();
        Loop = new FrameLoop(new FrameLoopOptions
        {
            TimeProvider = Time,
            RenderEnabled = options.RenderEnabled,
            IsMainInstance = options.IsMainInstance,
            Log = options.Log,
            Name = options.Name,
            TargetFrameRate = options.TargetFrameRate,
            FixedDeltaTime = options.FixedDeltaTime,
            MaximumDeltaTime = options.MaximumDeltaTime,
            MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame,
        });
    }

    /// <summary>A server-like instance: no render phase.</summary>
    public static ManualFrameDriver Headless(string name = "server", FakeTimeProvider? time = null) =>
        new(new FrameLoopOptions { RenderEnabled = false, Name = name }, time);

    public FrameLoop Loop { get; }

    public FakeTimeProvider Time { get; }

    public IFrameClock Clock => Loop;

    public float FrameDelta { get; set; } = DefaultFrameDelta;

    /// <summary>
    /// Off: frames move only the monotonic clock, so the date and the time of day stay where the test set them
    /// however many frames a wait takes.
    /// </summary>
    public bool WallClockFollowsFrames { get; set; } = true;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> (default <see cref="FrameDelta"/>) seconds each.</summary>
    public void Step(int frames = 1, float? delta = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var d = delta ?? FrameDelta;
        for (var i = 0; i < frames; i++) StepOne(d);
    }

    internal void AdvanceTime(float delta)
    {
        var span = TimeSpan.FromTicks((long)Math.Round(delta * (double)TimeSpan.TicksPerSecond));
        if (WallClockFollowsFrames) Time.Advance(span);
        else Time.AdvanceTimestamp(span);
    }

    private void StepOne(float delta)
    {
        AdvanceTime(delta);
        Loop.RunFrame(delta);
    }

    /// <summary>
    /// Runs frames until the <paramref name="kind"/> clock has advanced by <paramref name="seconds"/>; returns the frames run.
    /// Fails after <paramref name="maxFrames"/> (game time at time scale 0 never advances).
    /// </summary>
    public int StepFor(double seconds, TimeKind kind = TimeKind.Scaled, float? delta = null, int maxFrames = 1_000_000)
    {
        var target = Clock.Now(kind) + seconds;
        return StepUntil(() => Clock.Now(kind) >= target - 1e-9, maxFrames, delta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; returns the frames run (0 when it already holds).</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000, float? delta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return 0;
        for (var i = 1; i <= maxFrames; i++)
        {
            StepOne(delta ?? FrameDelta);
            if (condition()) return i;
        }
        throw new TimeoutException($"{Loop.Name}: condition still false after {maxFrames} frames.");
    }

    /// <summary>
    /// For work on real threads: runs frames until <paramref name="condition"/> holds, waiting between frames for
    /// posts from other threads, at most <paramref name="limit"/> of real time. Returns whether it held.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan limit, float? delta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // Real time, on the monotonic clock: the fake device clock only moves with frames.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            StepOne(delta ?? FrameDelta);
            if (condition()) return true;
            var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero) return false;
            Loop.MainDispatcher.WaitForPost(left < TimeSpan.FromMilliseconds(5) ? left : TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>Runs <paramref name="body"/> on this (main) thread with the loop's context, as code of this instance.</summary>
    public void Run(Action body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.SynchronizationContext);
        try { body(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Starts <paramref name="body"/> as main-thread code of this instance; its awaits resume on the loop.</summary>
    public Task Start(Func<Task> body)
    {
        Task? task = null;
        Run(() => task = body());
        return task!;
    }

    public Task<T> Start<T>(Func<Task<T>> body)
    {
        Task<T>? task = null;
        Run(() => task = body());
        return task!;
    }

    /// <summary>Blocks at most <paramref name="limit"/> for a task running on real threads (no frames run meanwhile).</summary>
    public static T WaitBounded<T>(Task<T> task, TimeSpan limit)
    {
        if (!task.Wait(limit)) throw new TimeoutException($"task not done within {limit}");
        return task.Result;
    }

    public static void WaitBounded(Task task, TimeSpan limit)
    {
        if (!task.Wait(limit)) throw new TimeoutException($"task not done within {limit}");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The outcome of a task that has finished (frames already ran it); fails when it is still pending.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the task has not finished");
        return task.GetAwaiter().GetResult();
    }

    public static T ResultOf<T>(ValueTask<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the task has not finished");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>Several instances (a server and its clients) stepped in lockstep: each frame, every instance runs once, in order.</summary>
public sealed class FrameDriverGroup(params ManualFrameDriver[] drivers)
{
    public IReadOnlyList<ManualFrameDriver> Drivers { get; } = drivers;

    public void Step(int frames = 1, float? delta = null)
    {
        for (var i = 0; i < frames; i++) StepOne(delta);
    }

    private void StepOne(float? delta)
    {
        // Instances sharing a fake clock see it advance once per frame.
        var advanced = new HashSet<FakeTimeProvider>(ReferenceEqualityComparer.Instance);
        foreach (var driver in Drivers)
        {
            var d = delta ?? driver.FrameDelta;
            if (advanced.Add(driver.Time)) driver.AdvanceTime(d);
        }
        foreach (var driver in Drivers) driver.Loop.RunFrame(delta ?? driver.FrameDelta);
    }

    public int StepUntil(Func<bool> condition, int maxFrames = 10_000, float? delta = null)
    {
        if (condition()) return 0;
        for (var i = 1; i <= maxFrames; i++)
        {
            StepOne(delta);
            if (condition()) return i;
        }
        throw new TimeoutException($"condition still false after {maxFrames} lockstep frames.");
    }
}
