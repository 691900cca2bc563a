using System.Collections.Concurrent;
using System.Diagnostics;
using Platform.Core.Logging;

namespace Game.Voice.Vantrel;

/// <summary>The voice engine's main-thread pump of the program's main engine instance.</summary>
public static class ThreadManager
{
    public const int MaxQueuedActions = 4096;
    public const int MaxActionsPerFrame = 256;
    public const double MaxMillisecondsPerFrame = 3.0;

    public static void ExecuteOnMainThread(Action? action) => VantrelEngine.Main.Pump.ExecuteOnMainThread(action);

    public static void InvokeSafely(Action? action) => VantrelEngine.Main.Pump.InvokeSafely(action);

    public static void EnsurePumpRunning() => VantrelEngine.Main.Pump.EnsurePumpRunning();
}

/// <summary>
/// Any thread hands an action to the main thread; actions run in order, from a bounded queue that keeps the
/// newest, at most 256 and about 3 ms of them per frame, in the frame loop's update phase, so a flood of network
/// callbacks cannot stall a frame.
/// </summary>
public sealed class MainThreadPump
{
    private readonly IFrameLoop loop;
    private readonly EngineLog log;
    private readonly ConcurrentQueue<Action> MainThreadQueue = new();
    private int queuedActionCount;
    private int pumpRunning;

    public MainThreadPump(IFrameLoop loop, EngineLog log)
    {
        this.loop = loop;
        this.log = log;
    }

    public int QueuedActionCount => Volatile.Read(ref queuedActionCount);

    public bool IsMainThread => loop.Dispatcher.IsMainThread;

    public void ExecuteOnMainThread(Action? action)
    {
        if (action is null) return;
        if (IsMainThread && Volatile.Read(ref queuedActionCount) == 0 && Volatile.Read(ref pumpRunning) == 0)
        {
            InvokeSafely(action);
            return;
        }
        // The main thread fell behind: the oldest go, so memory stays bounded.
        while (Volatile.Read(ref queuedActionCount) >= ThreadManager.MaxQueuedActions && MainThreadQueue.TryDequeue(out _))
            Interlocked.Decrement(ref queuedActionCount);
        MainThreadQueue.Enqueue(action);
        Interlocked.Increment(ref queuedActionCount);
        EnsurePumpRunning();
    }

    public void InvokeSafely(Action? action)
    {
        try { action?.Invoke(); }
        catch (Exception error) { log.Exception(error, "[Vantrel] Main-thread action failed: " + error.Message); }
    }

    public void EnsurePumpRunning() => StartDrain(false);

    private void StartDrain(bool nextFrame)
    {
        if (Interlocked.CompareExchange(ref pumpRunning, 1, 0) == 0) _ = DrainAsync(nextFrame);
    }

    private async Task DrainAsync(bool nextFrame)
    {
        try
        {
            if (nextFrame) await loop.NextFrame(FrameTiming.Update);
            else if (!IsMainThread) await loop.Yield(FrameTiming.Update);
            // The loop's monotonic clock: the system's in a program, the one a test moves otherwise.
            var clock = loop.Clock.DeviceTime;
            while (Volatile.Read(ref queuedActionCount) >= 1)
            {
                var started = clock.GetTimestamp();
                for (var i = 0; i < ThreadManager.MaxActionsPerFrame; i++)
                {
                    // Tested before each action: one that starts inside the budget runs to its end.
                    if (clock.GetElapsedTime(started).TotalMilliseconds >= ThreadManager.MaxMillisecondsPerFrame) break;
                    if (!MainThreadQueue.TryDequeue(out var action)) break;
                    Interlocked.Decrement(ref queuedActionCount);
                    InvokeSafely(action);
                }
                if (Volatile.Read(ref queuedActionCount) >= 1) await loop.NextFrame(FrameTiming.Update);
            }
        }
        catch (Exception error)
        {
            log.Exception(error, "[Vantrel] Main-thread pump failed: " + error.Message);
        }
        finally
        {
            Volatile.Write(ref pumpRunning, 0);
            // Something was queued while this drain was finishing: it runs from the next frame on.
            if (Volatile.Read(ref queuedActionCount) > 0) StartDrain(IsMainThread);
        }
    }
}
