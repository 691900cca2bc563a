/*
 * Checks when, in which phase and on which thread the waits of the frame loop end: delays, yields,
 * frame counts, predicates and thread switches. Each test builds its own loop through Driver,
 * starts async code on it and steps frames by hand, so time is counted in frames of 1/64 s and not
 * read from a wall clock. Real time appears just as an upper bound where a worker thread takes
 * part. Tests that look at PendingWaitCount also check that ended or cancelled waits are removed
 * from the loop.
 */
using Platform.Core.Async;
using Platform.Core.Frame;
using Platform.Core.Lifetimes;
using Platform.Core.Logging;

namespace Platform.Core.Tests.Async;

public sealed class FrameWaitTests
{
    /// <summary>
    /// 1/64 is exact in binary floating point, so adding up frames gives no rounding error and a
    /// test can name the exact frame on which a delay ends.
    /// </summary>
    private static ManualFrameDriver Driver(EngineLog? log = null) =>
        new(new FrameLoopOptions { FixedDeltaTime = 1f / 64f, Log = log ?? new EngineLog() });

    [Theory]
    [InlineData(TimeKind.Scaled, false)]
    [InlineData(TimeKind.Unscaled, true)]
    [InlineData(TimeKind.Realtime, true)]
    public void At_time_scale_zero_only_unscaled_and_real_delays_end(TimeKind kind, bool ends)
    {
        using var driver = Driver();
        driver.Loop.TimeScale = 0;
        var task = driver.Start(async () => await driver.Loop.Delay(1.0, kind));
        // 63 frames make 63/64 s, one short of the 1.0 s delay for every kind. The 1000 frames
        // after that are far more than enough, so a scaled delay still pending is held by the zero
        // scale alone.
        driver.Step(63);
        Assert.False(task.IsCompleted);
        driver.Step(1000);
        Assert.Equal(ends, task.IsCompleted);
        if (ends)
        {
            Assert.True(task.IsCompletedSuccessfully);
            Assert.Equal(0, driver.Loop.PendingWaitCount);
        }
    }

    [Fact]
    public void A_scaled_delay_follows_the_time_scale_and_a_fixed_timing_delay_counts_fixed_time()
    {
        using var driver = Driver();
        // At half speed a frame adds 1/128 s of game time, so the 1.0 s delay ends on frame 128.
        driver.Loop.TimeScale = 0.5f;
        long endedAt = 0;
        FramePhase? phase = null;
        driver.Start(async () =>
        {
            await driver.Loop.Delay(1.0);
            endedAt = driver.Clock.FrameCount;
        });
        driver.Start(async () =>
        {
            // 0.25 s is 16 fixed steps of 1/64 s. The test checks the phase it resumes in, not the
            // frame.
            await driver.Loop.Delay(TimeSpan.FromSeconds(0.25), timing: FrameTiming.FixedUpdate);
            phase = driver.Loop.CurrentPhase;
        });
        driver.Step(200);
        Assert.Equal(128, endedAt);
        Assert.Equal(FramePhase.FixedUpdate, phase);
    }

    /// <summary>
    /// The strings are keys into the switch in the test below; "frames" is handled by its default
    /// arm, so a mistyped key would silently run DelayFrames(3).
    /// </summary>
    public static TheoryData<string, FramePhase> ResumePhases => new()
    {
        { "yield", FramePhase.Update },
        { "yield-late", FramePhase.LateUpdate },
        { "end-of-frame", FramePhase.EndOfFrame },
        { "after-physics", FramePhase.AfterPhysics },
        { "next-frame", FramePhase.Update },
        { "frames", FramePhase.Update },
    };

    [Theory]
    [MemberData(nameof(ResumePhases))]
    public void Waits_resume_in_their_phase_on_the_main_thread(string wait, FramePhase expected)
    {
        using var driver = Driver();
        var loop = driver.Loop;
        FramePhase? resumedIn = null;
        long resumedFrame = 0;
        var thread = Environment.CurrentManagedThreadId;
        var resumedThread = 0;
        // The wait starts before any frame has run, so the first frame that can end it is number
        // 1.
        driver.Start(async () =>
        {
            await (wait switch
            {
                "yield" => loop.Yield(),
                "yield-late" => loop.Yield(FrameTiming.LateUpdate),
                "end-of-frame" => loop.EndOfFrame(),
                "after-physics" => loop.WaitForFixedUpdate(),
                "next-frame" => loop.NextFrame(),
                _ => loop.DelayFrames(3),
            });
            resumedIn = loop.CurrentPhase;
            resumedFrame = loop.FrameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        });
        // Four frames are enough for the longest case, DelayFrames(3), which resumes in frame 3;
        // the others resume in frame 1.
        driver.Step(4, 1f / 64f);
        Assert.Equal(expected, resumedIn);
        Assert.Equal(wait == "frames" ? 3 : 1, resumedFrame);
        Assert.Equal(thread, resumedThread);
    }

    [Fact]
    public void A_yield_started_early_in_a_frame_resumes_in_that_frame_and_next_frame_waits_for_the_next()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        var log = new List<string>();
        loop.Register(FramePhase.EarlyUpdate, () =>
        {
            // The callback runs every frame, so this check starts the waits once, in frame 2. The
            // Update callback below does the same.
            if (loop.FrameCount != 2) return;
            driver.Start(async () => { await loop.Yield(); log.Add($"yield@{loop.FrameCount}"); });
            driver.Start(async () => { await loop.NextFrame(); log.Add($"next@{loop.FrameCount}"); });
        });
        // A yield awaited at update timing from inside update goes to the next frame, not around in this one.
        loop.Register(FramePhase.Update, () =>
        {
            if (loop.FrameCount != 2) return;
            driver.Start(async () => { await loop.Yield(); log.Add($"update-yield@{loop.FrameCount}"); });
        });
        driver.Step(4);
        // EarlyUpdate comes before Update, so the plain yield still finds its phase ahead of it in
        // frame 2. The other two resume in frame 3, in the order in which they were started.
        Assert.Equal(["yield@2", "next@3", "update-yield@3"], log);
    }

    [Fact]
    public void Wait_until_gives_up_after_fifteen_seconds_of_game_time()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        var holds = false;
        // The result tells how the wait ended: true when the predicate was met, false when the
        // time limit ran out first.
        var never = driver.Start(async () => await loop.WaitUntil(() => false, timeout: TimeSpan.FromSeconds(15)));
        var met = driver.Start(async () => await loop.WaitUntil(() => holds, timeout: TimeSpan.FromSeconds(15)));
        var whileTask = driver.Start(async () => await loop.WaitWhile(() => !holds));

        // 640 frames are 10 s, inside the 15 s limit. The predicates are polled by the loop, so
        // the change to holds is seen in frame 641.
        driver.Step(10 * 64);
        holds = true;
        driver.Step(1);
        Assert.True(ManualFrameDriver.ResultOf(met));
        Assert.True(ManualFrameDriver.ResultOf(whileTask));

        loop.TimeScale = 0; // game time stops: the limit does not run down
        driver.Step(20 * 64);
        Assert.False(never.IsCompleted);
        loop.TimeScale = 1;
        driver.Step(318); // 641 + 318 frames of 1/64 s: one frame short of 15 s of game time
        Assert.False(never.IsCompleted);
        // 641 + 318 + 1 = 960 frames at normal speed, which is exactly 15 s. The 1280 frames at
        // scale zero count for nothing.
        driver.Step(1);
        Assert.False(ManualFrameDriver.ResultOf(never));
    }

    [Fact]
    public void Wait_until_with_a_zero_limit_answers_at_once_and_a_throwing_predicate_fails_the_wait()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        // No frame is stepped before the check, so the answer has to come from the call itself.
        var zero = loop.WaitUntil(() => false, timeout: TimeSpan.Zero);
        Assert.True(zero.IsCompleted);
        Assert.False(ManualFrameDriver.ResultOf(zero));
        var failing = driver.Start(async () => await loop.WaitUntil(() => throw new FormatException()));
        driver.Step();
        // Task.Exception wraps the error in an AggregateException, so the predicate's own
        // exception is the inner one.
        Assert.IsType<FormatException>(failing.Exception!.InnerException);
    }

    [Fact]
    public void A_wait_ended_by_a_lifetime_ends_silently()
    {
        var capture = new CaptureLogSink();
        // Forget reports to the main log and not to the driver's own log, so the sink goes there.
        // The finally block takes it out even when an assertion fails, since that log is shared
        // between tests.
        EngineLog.Main.AddSink(capture);
        try
        {
            using var driver = Driver();
            var loop = driver.Loop;
            var lifetime = new Lifetime();
            var reachedEnd = false;
            async Task Waiter()
            {
                await loop.Delay(5.0, cancellation: lifetime.LifetimeToken);
                reachedEnd = true;
            }
            driver.Run(() => Waiter().Forget());
            // The lifetime ends in the middle of frame 3, from inside Update, while the loop is
            // running its callbacks.
            loop.Register(FramePhase.Update, () => { if (loop.FrameCount == 3) lifetime.End(); });
            driver.Step(3);
            Assert.Equal(0, loop.PendingWaitCount); // ended at once, inside the frame
            // 400 frames are 6.25 s, past the 5 s delay, so a wait that had survived the
            // cancellation would have set reachedEnd by now.
            driver.Step(400);
            Assert.False(reachedEnd);
            Assert.DoesNotContain(capture.Records, r => r.Exception is OperationCanceledException);

            // A token already cancelled never starts the wait.
            var cancelled = loop.Delay(1.0, cancellation: lifetime.LifetimeToken);
            Assert.True(cancelled.IsCanceled);
        }
        finally
        {
            EngineLog.Main.RemoveSink(capture);
        }
    }

    [Fact]
    public void A_cancellation_from_another_thread_ends_the_wait_on_the_main_thread()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        using var cts = new CancellationTokenSource();
        var thread = Environment.CurrentManagedThreadId;
        var endedOn = 0;
        var task = driver.Start(async () =>
        {
            // The rethrow matters: without it the task would complete successfully and the
            // IsCanceled check would fail.
            try { await loop.Delay(100, cancellation: cts.Token); }
            catch (OperationCanceledException) { endedOn = Environment.CurrentManagedThreadId; throw; }
        });
        // The cancel has finished on the worker before the next line looks, so a task that is
        // still incomplete shows that the cancellation is held for the main thread's next step.
        ManualFrameDriver.WaitBounded(Task.Run(cts.Cancel), TimeSpan.FromSeconds(10));
        Assert.False(task.IsCompleted);
        driver.Step();
        Assert.True(task.IsCanceled);
        Assert.Equal(thread, endedOn);
    }

    [Fact]
    public void A_frame_wait_started_on_a_worker_resumes_on_the_main_thread_and_counts_only_frame_time()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        var main = Environment.CurrentManagedThreadId;
        // Zero means "not resumed yet", which works because a managed thread id is never zero.
        int startedOn = 0, resumedOn = 0;
        FramePhase? phase = null;
        using var attached = new ManualResetEventSlim();
        var work = Task.Run(async () =>
        {
            startedOn = Environment.CurrentManagedThreadId;
            // Awaiting through Announced sets the event once the continuation is attached, so the
            // test knows when it may begin to run frames.
            await new Announced(loop.Delay(0.5, TimeKind.Unscaled), attached);
            resumedOn = Environment.CurrentManagedThreadId;
            phase = loop.CurrentPhase;
        });
        // No frames run until the worker's await is attached: a paused loop does not run the wait down, and a
        // wait that ends before its await attaches resumes at the next drain instead.
        Assert.True(SpinWait.SpinUntil(() => attached.IsSet || work.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, loop.PendingWaitCount);
        // 0.5 s is 32 frames of 1/64 s, so after 31 the wait must still be pending. The frame
        // count of 32 below shows that exactly one more frame ended it.
        driver.Step(31);
        Assert.Equal(0, Volatile.Read(ref resumedOn));
        // The resume is read where it happens: the task Task.Run hands back completes from the worker, which a loaded
        // machine may not have scheduled yet.
        Assert.True(driver.StepUntilReal(() => Volatile.Read(ref resumedOn) != 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(32, loop.FrameCount);
        // Joining the worker's task first makes sure that everything its body wrote is complete
        // before the remaining checks read it.
        ManualFrameDriver.WaitBounded(work, TimeSpan.FromSeconds(10));
        Assert.NotEqual(main, startedOn);
        Assert.Equal(main, resumedOn);
        Assert.Equal(FramePhase.Update, phase);
    }

    [Fact]
    public void Switching_threads_continues_at_once_on_the_main_thread_and_at_the_next_drain_from_a_worker()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        var main = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        var inline = driver.Start(async () =>
        {
            await loop.SwitchToMainThread();
            log.Add("inline");
            await FrameTask.SwitchToThreadPool();
            log.Add(Environment.CurrentManagedThreadId == main ? "still-main" : "pool");
            await loop.SwitchToMainThread();
            log.Add(Environment.CurrentManagedThreadId == main ? "main" : "not-main");
        });
        // Start has returned and no frame has run, so the switch from the main thread to itself
        // went on without waiting.
        Assert.Equal("inline", log[0]);
        // One pending item means the pool thread has added "pool" to the log and queued its way
        // back. Nothing drains that queue until Step, so the log can be read here without racing
        // the worker.
        Assert.True(SpinWait.SpinUntil(() => loop.MainDispatcher.PendingCount == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(["inline", "pool"], log);
        driver.Step();
        Assert.Equal(["inline", "pool", "main"], log);
        Assert.True(inline.IsCompletedSuccessfully);
    }

    [Fact]
    public void When_any_of_a_completion_and_thirty_seconds_of_game_time()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        var never = new CompletionSource<int>();
        // The source is never completed, so the delay alone can finish this.
        var first = driver.Start(() => FrameTask.WhenAny(new ValueTask(never.Task), loop.Delay(30)));
        var all = driver.Start(() => FrameTask.WhenAll(loop.DelayFrames(2), loop.Delay(1)));
        // 29.9 s is just short of the 30 s delay, and the further 0.2 s passes it. WhenAll, which
        // needs two frames and 1 s, is long done by then.
        driver.StepFor(29.9);
        Assert.False(first.IsCompleted);
        Assert.True(all.IsCompletedSuccessfully);
        driver.StepFor(0.2);
        driver.Step(); // WhenAny continues off the frame thread; one drain is enough for the result to land
        Assert.True(SpinWait.SpinUntil(() => first.IsCompleted, TimeSpan.FromSeconds(10)));
        // The result is the zero-based position of the winner, so 1 means the delay.
        Assert.Equal(1, ManualFrameDriver.ResultOf(first));
    }

    [Fact]
    public void Delays_end_in_deadline_order_and_cancelled_ones_leave_nothing_behind()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        var ended = new List<double>();
        using var cancel = new CancellationTokenSource();
        // 500 long delays are cancelled together below, so that many removed entries lie among the
        // five live ones when the order is checked.
        for (var i = 0; i < 500; i++) loop.Delay(1000 + i, cancellation: cancel.Token).Forget();
        // Started out of order and with 0.25 twice, so the order of ending has to come from the
        // deadlines, and equal deadlines must both end.
        foreach (var seconds in new[] { 0.5, 0.25, 1.0, 0.25, 0.75 })
        {
            driver.Start(async () =>
            {
                await loop.Delay(seconds);
                ended.Add(seconds);
            });
        }
        driver.Run(cancel.Cancel);
        Assert.Equal(5, loop.PendingWaitCount);
        driver.StepFor(0.5);
        Assert.Equal([0.25, 0.25, 0.5], ended);
        driver.StepFor(0.5);
        Assert.Equal([0.25, 0.25, 0.5, 0.75, 1.0], ended);
        Assert.Equal(0, loop.PendingWaitCount);

        // A recycled wait is not ended by the stale entry its earlier use left behind.
        var again = driver.Start(async () => await loop.Delay(2000));
        // Ten frames are about 0.16 s, nowhere near 2000 s, so an early end could only come from
        // an entry of an earlier wait.
        driver.Step(10);
        Assert.False(again.IsCompleted);
    }

    [Fact]
    public void Pending_waits_and_a_running_async_loop_allocate_nothing_per_frame()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        using var cts = new CancellationTokenSource();
        var flag = false;
        // One delegate is made up front and shared by all the predicate waits.
        Func<bool> predicate = () => flag;
        for (var i = 0; i < 100; i++)
        {
            // Four kinds of wait per round, 400 in all. The 250 frames stepped below are under 4
            // s, so none of them reaches its deadline or frame count while allocation is measured.
            loop.Delay(1000).Forget();
            loop.Delay(1000, TimeKind.Realtime, FrameTiming.FixedUpdate, cts.Token).Forget();
            loop.WaitUntil(predicate, FrameTiming.LateUpdate).Forget();
            loop.DelayFrames(1_000_000, FrameTiming.EndOfFrame).Forget();
        }
        var ticks = 0;
        driver.Start(async () =>
        {
            while (!cts.IsCancellationRequested)
            {
                await loop.NextFrame();
                await loop.WaitForFixedUpdate();
                ticks++;
            }
        }).Forget();
        // Warm-up: first-use allocations happen here, before the counter is read.
        driver.Step(50);
        var ticksBefore = ticks;
        // The counter covers the current thread only, which is enough because Step runs the frames
        // on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        driver.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(100, ticks - ticksBefore); // a frame for the next-frame wait, the next for the physics step
        // 100 rounds of four waits, plus the one wait the async loop is suspended on.
        Assert.Equal(401, loop.PendingWaitCount);
        cts.Cancel();
        driver.Step();
    }

    /// <summary>Awaits <paramref name="task"/> and says when the await's continuation is attached to it.</summary>
    private readonly struct Announced(ValueTask task, ManualResetEventSlim attached) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public Announced GetAwaiter() => this;

        /// <summary>
        /// When this is already true the await skips OnCompleted and the event is never set, so a
        /// caller waiting for the event must also watch for the work having completed.
        /// </summary>
        public bool IsCompleted => task.IsCompleted;

        public void OnCompleted(Action continuation)
        {
            // Attach first, then signal: with the order reversed, the test could step frames
            // before the continuation is in place.
            task.GetAwaiter().OnCompleted(continuation);
            attached.Set();
        }

        /// <summary>
        /// Passes on the wait's error or cancellation. A ValueTask may be consumed only once, so
        /// this must be the one place that takes its result.
        /// </summary>
        public void GetResult() => task.GetAwaiter().GetResult();
    }
}
