using System.Runtime.CompilerServices;
using Platform.Core.Frame;

namespace Platform.Core.Async;

/// <summary>
/// Frame-bound waits of a frame loop. Each returns a <see cref="ValueTask"/> backed by a pooled node: once a wait
/// is running it allocates nothing per frame. Whatever thread starts a wait, it completes on the loop's main thread
/// and the awaiting code resumes there, inline, in the phase of the wait's timing. A wait counts frame time, so it
/// does not run down while the loop is paused. Cancellation ends a wait with <see cref="OperationCanceledException"/>
/// (which <see cref="AsyncExtensions.Forget(Task)"/> swallows silently).
/// </summary>
public static class FrameLoopAwaitExtensions
{
    /// <summary>Resumes at the next run of <paramref name="timing"/> (later in this frame when it has not run yet).</summary>
    public static ValueTask Yield(this IFrameLoop loop, FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default) =>
        Start(loop, WaitKind.Yield, timing, cancellation);

    /// <summary>Resumes at <paramref name="timing"/> of a later frame than the current one.</summary>
    public static ValueTask NextFrame(this IFrameLoop loop, FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default) =>
        DelayFrames(loop, 1, timing, cancellation);

    /// <summary>Resumes in the end-of-frame phase.</summary>
    public static ValueTask EndOfFrame(this IFrameLoop loop, CancellationToken cancellation = default) =>
        Start(loop, WaitKind.Yield, FrameTiming.EndOfFrame, cancellation);

    /// <summary>Resumes after the next physics step (a frame without fixed steps does not count).</summary>
    public static ValueTask WaitForFixedUpdate(this IFrameLoop loop, CancellationToken cancellation = default) =>
        Start(loop, WaitKind.Yield, FrameTiming.AfterPhysics, cancellation);

    /// <summary>Resumes once <paramref name="seconds"/> of the <paramref name="kind"/> clock have passed, polled at <paramref name="timing"/>.
    /// At fixed timings game time is the fixed time.</summary>
    public static ValueTask Delay(this IFrameLoop loop, double seconds, TimeKind kind = TimeKind.Scaled,
        FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default)
    {
        var frameLoop = Require(loop);
        var deadline = FrameWaitNode.Now(frameLoop, kind, timing) + Math.Max(0, seconds);
        return Start(frameLoop, WaitKind.Delay, timing, cancellation, kind, deadline: deadline);
    }

    public static ValueTask Delay(this IFrameLoop loop, TimeSpan delay, TimeKind kind = TimeKind.Scaled,
        FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default) =>
        Delay(loop, delay.TotalSeconds, kind, timing, cancellation);

    /// <summary>Resumes at <paramref name="timing"/> of the frame <paramref name="frames"/> after the current one; 0 completes at once.</summary>
    public static ValueTask DelayFrames(this IFrameLoop loop, int frames, FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (frames == 0) return cancellation.IsCancellationRequested ? ValueTask.FromCanceled(cancellation) : ValueTask.CompletedTask;
        var frameLoop = Require(loop);
        return Start(frameLoop, WaitKind.Frames, timing, cancellation, targetFrame: frameLoop.FrameCount + frames);
    }

    /// <summary>
    /// Polls <paramref name="predicate"/> once per frame at <paramref name="timing"/>, from the next run of that timing on.
    /// Gives true when it held, false when <paramref name="timeout"/> (in the <paramref name="timeoutKind"/> clock) ran out
    /// first: giving up is an ordinary outcome, not an error. A zero timeout tests once, at once. A throwing predicate fails the wait.
    /// </summary>
    public static ValueTask<bool> WaitUntil(this IFrameLoop loop, Func<bool> predicate, FrameTiming timing = FrameTiming.Update,
        TimeSpan? timeout = null, TimeKind timeoutKind = TimeKind.Scaled, CancellationToken cancellation = default) =>
        StartPredicate(loop, WaitKind.Until, predicate, timing, timeout, timeoutKind, cancellation);

    /// <summary>Like <see cref="WaitUntil"/>, finishing when <paramref name="predicate"/> stops holding.</summary>
    public static ValueTask<bool> WaitWhile(this IFrameLoop loop, Func<bool> predicate, FrameTiming timing = FrameTiming.Update,
        TimeSpan? timeout = null, TimeKind timeoutKind = TimeKind.Scaled, CancellationToken cancellation = default) =>
        StartPredicate(loop, WaitKind.While, predicate, timing, timeout, timeoutKind, cancellation);

    /// <summary>Continues at once when already on the loop's main thread, else at its next drain.</summary>
    public static MainThreadAwaitable SwitchToMainThread(this IFrameLoop loop, CancellationToken cancellation = default) =>
        new(loop.Dispatcher, cancellation);

    private static ValueTask<bool> StartPredicate(IFrameLoop loop, WaitKind kind, Func<bool> predicate, FrameTiming timing,
        TimeSpan? timeout, TimeKind timeoutKind, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (cancellation.IsCancellationRequested) return ValueTask.FromCanceled<bool>(cancellation);
        var frameLoop = Require(loop);
        if (timeout is { } limit && limit <= TimeSpan.Zero)
        {
            var holds = predicate();
            return new ValueTask<bool>(kind == WaitKind.Until ? holds : !holds);
        }
        var node = frameLoop.Waits.Rent();
        var hasTimeout = timeout.HasValue && timeout.Value != Timeout.InfiniteTimeSpan;
        var timeoutDeadline = hasTimeout ? FrameWaitNode.Now(frameLoop, timeoutKind, timing) + timeout!.Value.TotalSeconds : 0;
        node.Setup(kind, TimeKind.Scaled, 0, 0, predicate, hasTimeout, timeoutKind, timeoutDeadline);
        var version = node.Version;
        node.Start(timing, cancellation);
        return new ValueTask<bool>(node, version);
    }

    private static ValueTask Start(IFrameLoop loop, WaitKind kind, FrameTiming timing, CancellationToken cancellation,
        TimeKind timeKind = TimeKind.Scaled, long targetFrame = 0, double deadline = 0)
    {
        if (cancellation.IsCancellationRequested) return ValueTask.FromCanceled(cancellation);
        var frameLoop = Require(loop);
        var node = frameLoop.Waits.Rent();
        node.Setup(kind, timeKind, targetFrame, deadline, null, false, TimeKind.Scaled, 0);
        var version = node.Version;
        node.Start(timing, cancellation);
        return new ValueTask(node, version);
    }

    private static FrameLoop Require(IFrameLoop loop) => loop as FrameLoop
        ?? throw new NotSupportedException("Frame waits need the engine's FrameLoop; drive it with ManualFrameDriver in tests.");
}

/// <summary>
/// The same waits on the ambient loop (<see cref="FrameLoop.Current"/>: the loop running this code, else the main
/// instance), plus the thread switches and combinators.
/// </summary>
public static class FrameTask
{
    public static ValueTask Yield(FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default) =>
        FrameLoop.Current.Yield(timing, cancellation);

    public static ValueTask NextFrame(FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default) =>
        FrameLoop.Current.NextFrame(timing, cancellation);

    public static ValueTask EndOfFrame(CancellationToken cancellation = default) => FrameLoop.Current.EndOfFrame(cancellation);

    public static ValueTask WaitForFixedUpdate(CancellationToken cancellation = default) => FrameLoop.Current.WaitForFixedUpdate(cancellation);

    public static ValueTask Delay(double seconds, TimeKind kind = TimeKind.Scaled, FrameTiming timing = FrameTiming.Update,
        CancellationToken cancellation = default) => FrameLoop.Current.Delay(seconds, kind, timing, cancellation);

    public static ValueTask Delay(TimeSpan delay, TimeKind kind = TimeKind.Scaled, FrameTiming timing = FrameTiming.Update,
        CancellationToken cancellation = default) => FrameLoop.Current.Delay(delay, kind, timing, cancellation);

    public static ValueTask DelayFrames(int frames, FrameTiming timing = FrameTiming.Update, CancellationToken cancellation = default) =>
        FrameLoop.Current.DelayFrames(frames, timing, cancellation);

    public static ValueTask<bool> WaitUntil(Func<bool> predicate, FrameTiming timing = FrameTiming.Update, TimeSpan? timeout = null,
        TimeKind timeoutKind = TimeKind.Scaled, CancellationToken cancellation = default) =>
        FrameLoop.Current.WaitUntil(predicate, timing, timeout, timeoutKind, cancellation);

    public static ValueTask<bool> WaitWhile(Func<bool> predicate, FrameTiming timing = FrameTiming.Update, TimeSpan? timeout = null,
        TimeKind timeoutKind = TimeKind.Scaled, CancellationToken cancellation = default) =>
        FrameLoop.Current.WaitWhile(predicate, timing, timeout, timeoutKind, cancellation);

    /// <summary>To the main instance's main thread (or the loop that runs this code).</summary>
    public static MainThreadAwaitable SwitchToMainThread(CancellationToken cancellation = default) =>
        FrameLoop.Current.SwitchToMainThread(cancellation);

    /// <summary>Continues on a thread-pool thread.</summary>
    public static ThreadPoolAwaitable SwitchToThreadPool() => default;

    public static Task WhenAll(params ValueTask[] tasks) => Task.WhenAll(ToTasks(tasks));

    public static Task WhenAll(IEnumerable<ValueTask> tasks) => Task.WhenAll(tasks.Select(t => t.AsTask()));

    public static Task<T[]> WhenAll<T>(params ValueTask<T>[] tasks)
    {
        var converted = new Task<T>[tasks.Length];
        for (var i = 0; i < tasks.Length; i++) converted[i] = tasks[i].AsTask();
        return Task.WhenAll(converted);
    }

    /// <summary>The index of the first task to finish (in any way). The others run on; their later errors are observed.</summary>
    public static async Task<int> WhenAny(params ValueTask[] tasks)
    {
        var converted = ToTasks(tasks);
        var first = await Task.WhenAny(converted).ConfigureAwait(false);
        foreach (var t in converted)
        {
            if (!ReferenceEquals(t, first)) t.Forget();
        }
        return Array.IndexOf(converted, first);
    }

    /// <summary>The index of the first task to finish (in any way).</summary>
    public static async Task<int> WhenAny(params Task[] tasks)
    {
        var first = await Task.WhenAny(tasks).ConfigureAwait(false);
        return Array.IndexOf(tasks, first);
    }

    private static Task[] ToTasks(ValueTask[] tasks)
    {
        var converted = new Task[tasks.Length];
        for (var i = 0; i < tasks.Length; i++) converted[i] = tasks[i].AsTask();
        return converted;
    }
}

/// <summary>Awaitable of <see cref="FrameLoopAwaitExtensions.SwitchToMainThread"/>.</summary>
public readonly struct MainThreadAwaitable(IMainThreadDispatcher dispatcher, CancellationToken cancellation)
{
    public Awaiter GetAwaiter() => new(dispatcher, cancellation);

    public readonly struct Awaiter(IMainThreadDispatcher dispatcher, CancellationToken cancellation) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => dispatcher.IsMainThread || cancellation.IsCancellationRequested;

        public void GetResult() => cancellation.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => dispatcher.Post(continuation);

        public void UnsafeOnCompleted(Action continuation) => dispatcher.Post(continuation);
    }
}

/// <summary>Awaitable of <see cref="FrameTask.SwitchToThreadPool"/>.</summary>
public readonly struct ThreadPoolAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        public bool IsCompleted => false;

        public void GetResult() { }

        public void OnCompleted(Action continuation) =>
            ThreadPool.QueueUserWorkItem(static c => c(), continuation, preferLocal: false);

        public void UnsafeOnCompleted(Action continuation) =>
            ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
    }
}
