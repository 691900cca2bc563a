/*
 * Measures a bare loop over delegates as the baseline, then runs each load on a frame loop of its
 * own and prints its time as a multiple of that baseline. A load is a function that attaches work
 * to the loop and returns a handle whose disposal ends it. MeasureBare and MeasureLoop share one
 * pattern, warming up first and then reading time and allocated bytes around the measured frames,
 * so their results compare directly. Best repeats either one and keeps the lowest figures.
 */
using System.Diagnostics;
using Platform.Core.Async;
using Platform.Core.Frame;

namespace CoreBench;

/// <summary>
/// Frame-loop cost against a bare loop calling 10 000 delegates, and the bytes each frame allocates in steady
/// state. `--smoke` runs a few seconds for CI; without it the full run measures longer. `--strict` exits 1 when
/// any frame-loop load allocates in steady state.
/// </summary>
public static class Program
{
    private const int Count = 10_000;
    private const float Delta = 1f / 60f;

    public static int Main(string[] args)
    {
        var smoke = args.Contains("--smoke");
        var strict = args.Contains("--strict");
        var warmup = smoke ? 60 : 600;
        var frames = smoke ? 200 : 3000;
        var rounds = smoke ? 2 : 5;
        Console.WriteLine($"CoreBench ({(smoke ? "smoke" : "full")}): {Count} items per load, {frames} measured frames, best of {rounds}");

        var baseline = Best(rounds, () => MeasureBare(warmup, frames));
        Console.WriteLine($"{"baseline: bare loop, 10 000 delegates",-44} {baseline.MicrosPerFrame,9:F1} us/frame  {baseline.BytesPerFrame,6:F1} B/frame");

        var loads = new (string Name, Func<FrameLoop, IDisposable?> Setup)[]
        {
            ("10 000 tickables (frame listeners)", AddTickables),
            ("10 000 pending waits", AddPendingWaits),
            ("10 000 running tweens", loop => TweenLoad.Start(loop, Count)),
            ("1 000 async loops awaiting every frame", AddAwaitLoops),
            ("all of the above", loop => new Combined(AddTickables(loop), AddPendingWaits(loop), TweenLoad.Start(loop, Count), AddAwaitLoops(loop))),
        };
        var allocating = false;
        foreach (var (name, setup) in loads)
        {
            var result = Best(rounds, () => MeasureLoop(setup, warmup, frames));
            // The bytes are already the lowest of all rounds, so a load is flagged only if it
            // allocated in every round. Once set, the flag stays set for the later loads.
            allocating |= result.BytesPerFrame > 0;
            Console.WriteLine($"{name,-44} {result.MicrosPerFrame,9:F1} us/frame  {result.BytesPerFrame,6:F1} B/frame  ratio {result.MicrosPerFrame / baseline.MicrosPerFrame,6:F2} x baseline");
        }
        Console.WriteLine(allocating ? "steady state allocates: goal is 0 B/frame" : "steady state: 0 B/frame");
        return strict && allocating ? 1 : 0;
    }

    private readonly record struct Result(double MicrosPerFrame, double BytesPerFrame);

    /// <summary>
    /// Time and bytes are minimised separately and may come from different rounds: (10 us, 0 B) and
    /// (8 us, 5 B) give (8 us, 0 B).
    /// </summary>
    private static Result Best(int rounds, Func<Result> run)
    {
        var best = run();
        for (var i = 1; i < rounds; i++)
        {
            var r = run();
            best = new Result(Math.Min(best.MicrosPerFrame, r.MicrosPerFrame), Math.Min(best.BytesPerFrame, r.BytesPerFrame));
        }
        return best;
    }

    private sealed class Counter
    {
        public long Value;
    }

    private static Result MeasureBare(int warmup, int frames)
    {
        var counter = new Counter();
        var delegates = new Action[Count];
        for (var i = 0; i < Count; i++) delegates[i] = () => counter.Value++;
        void Frame()
        {
            foreach (var d in delegates) d();
        }
        for (var i = 0; i < warmup; i++) Frame();
        // Created before the first byte reading, so the stopwatch's own allocation is not counted
        // as the frames'.
        var watch = new Stopwatch();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < frames; i++) Frame();
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(watch.Elapsed.TotalMicroseconds / frames, (double)bytes / frames);
    }

    private static Result MeasureLoop(Func<FrameLoop, IDisposable?> setup, int warmup, int frames)
    {
        var time = new FakeTimeProvider();
        using var loop = new FrameLoop(new FrameLoopOptions { TimeProvider = time, RenderEnabled = false, TargetFrameRate = -1, Log = new Platform.Core.Logging.EngineLog() });
        // The cast drops the fraction: a sixtieth of a second becomes 166,666 ticks. The fake
        // clock moves by this much before each frame, so timed waits see game time and not the
        // bench's speed.
        var step = TimeSpan.FromTicks((long)(Delta * TimeSpan.TicksPerSecond));
        // Declared after the loop and so disposed before it, which lets the load detach from a
        // loop that still exists.
        using var load = setup(loop);
        for (var i = 0; i < warmup; i++)
        {
            time.Advance(step);
            loop.RunFrame(Delta);
        }
        var watch = new Stopwatch();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < frames; i++)
        {
            time.Advance(step);
            loop.RunFrame(Delta);
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(watch.Elapsed.TotalMicroseconds / frames, (double)bytes / frames);
    }

    private sealed class Tickable(Counter counter) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => counter.Value++;
    }

    private static IDisposable AddTickables(FrameLoop loop)
    {
        var counter = new Counter();
        var handles = new List<IDisposable>(Count);
        for (var i = 0; i < Count; i++) handles.Add(loop.Register(FramePhase.Update, new Tickable(counter)));
        return new Combined([.. handles]);
    }

    private static IDisposable AddPendingWaits(FrameLoop loop)
    {
        var stop = new CancellationTokenSource();
        var never = false;
        // One delegate serves all the condition waits, and the captured flag stays false, so none
        // of them completes.
        Func<bool> predicate = () => never;
        for (var i = 0; i < Count; i++)
        {
            // Splits the waits evenly, 2,500 of each kind, over different timings and clocks.
            // Their limits lie beyond the run: a full one covers 3,600 frames, or 60 s of game
            // time, against a timeout of a day.
            switch (i % 4)
            {
                case 0: loop.Delay(1e6, cancellation: stop.Token).Forget(); break;
                case 1: loop.Delay(1e6, TimeKind.Realtime, FrameTiming.FixedUpdate, stop.Token).Forget(); break;
                case 2: loop.WaitUntil(predicate, FrameTiming.LateUpdate, TimeSpan.FromDays(1), TimeKind.Unscaled, stop.Token).Forget(); break;
                default: loop.DelayFrames(int.MaxValue, FrameTiming.EndOfFrame, stop.Token).Forget(); break;
            }
        }
        return new CancelOnDispose(stop);
    }

    private static IDisposable AddAwaitLoops(FrameLoop loop)
    {
        var stop = new CancellationTokenSource();
        // A tenth of the usual count, 1,000 loops, since each of these resumes and waits again on
        // every frame.
        for (var i = 0; i < Count / 10; i++) Spin(loop, stop.Token).Forget();
        return new CancelOnDispose(stop);

        static async Task Spin(FrameLoop loop, CancellationToken token)
        {
            while (!token.IsCancellationRequested) await loop.NextFrame(cancellation: token);
        }
    }

    private sealed class CancelOnDispose(CancellationTokenSource source) : IDisposable
    {
        public void Dispose() => source.Cancel();
    }

    /// <summary>
    /// Disposes the parts in the order given and skips null ones, as a load's setup may return no
    /// handle.
    /// </summary>
    private sealed class Combined(params IDisposable?[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var part in parts) part?.Dispose();
        }
    }
}
