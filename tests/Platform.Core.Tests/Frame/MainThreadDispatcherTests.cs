/*
 * Checks how work reaches the main thread through MainThreadDispatcher, with ManualFrameDriver
 * advancing the loop one Step at a time. Posted entries sit in the queue until a Step drains them
 * on the calling thread, so a test can look at the state before and after a frame. A separate
 * class covers the static main instance, which appears and disappears with the driver that owns
 * it.
 */
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.Tests.Frame;

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public void Posts_from_several_threads_run_at_the_next_drain_in_order_and_on_the_main_thread()
    {
        using var driver = new ManualFrameDriver();
        var dispatcher = driver.Loop.MainDispatcher;
        var ran = new List<(int Producer, int Seq, int Thread)>();
        var mainThread = Environment.CurrentManagedThreadId;
        var order = new List<(int, int)>();
        var orderGate = new object();
        var producers = Enumerable.Range(0, 3).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Recording the order and posting must be one step under the lock. Otherwise
                // another producer could post between the two calls, and the recorded order would
                // no longer match the queue.
                lock (orderGate)
                {
                    order.Add((p, i));
                    // The loop variable is shared by the closures of one producer and would read
                    // 100 by the time they run, so each entry captures its own copy.
                    var (pp, ii) = (p, i);
                    dispatcher.Post(() => ran.Add((pp, ii, Environment.CurrentManagedThreadId)));
                }
            }
        })).ToArray();
        ManualFrameDriver.WaitBounded(Task.WhenAll(producers), TimeSpan.FromSeconds(10));
        // The producers have finished, yet nothing has run: posting only queues. The list needs no
        // lock because its entries are added during Step, on this thread.
        Assert.Empty(ran);

        driver.Step();

        Assert.Equal(order, ran.Select(r => (r.Producer, r.Seq)));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
    }

    [Fact]
    public void Work_posted_during_a_drain_waits_for_the_next_frame_and_a_throwing_entry_does_not_stop_the_rest()
    {
        var capture = new CaptureLogSink();
        using var driver = new ManualFrameDriver(new FrameLoopOptions { Log = new EngineLog(capture) });
        var d = driver.Loop.MainDispatcher;
        var log = new List<string>();
        d.Post(() =>
        {
            log.Add("a");
            d.Post(() => log.Add("posted-in-drain"));
        });
        d.Post(() => throw new InvalidOperationException("bad entry"));
        d.Post(() => log.Add("b"));
        // A failure in EnqueueAsync is kept in the returned task, wrapped in an
        // AggregateException, hence the InnerException below. A plain Post has no task to carry
        // its error, so that one is looked for in the log.
        var failing = d.EnqueueAsync(() => throw new FormatException("async entry"));
        var succeeding = d.EnqueueAsync(() => log.Add("c"));

        driver.Step();
        Assert.Equal(["a", "b", "c"], log);
        Assert.IsType<FormatException>(failing.Exception!.InnerException);
        Assert.True(succeeding.IsCompletedSuccessfully);
        Assert.Single(capture.Records, r => r.Exception is InvalidOperationException);

        driver.Step();
        Assert.Equal(["a", "b", "c", "posted-in-drain"], log);
    }

}

/// <summary>The main instance is process-wide: these run alone.</summary>
[CollectionDefinition(nameof(MainInstanceCollection), DisableParallelization = true)]
public sealed class MainInstanceCollection;

[Collection(nameof(MainInstanceCollection))]
public sealed class MainInstanceTests
{
    [Fact]
    public void The_static_instance_is_bound_to_the_main_loop_only()
    {
        using (var other = new ManualFrameDriver())
        {
            Assert.False(ReferenceEquals(FrameLoop.Main, other.Loop));
        }
        // There is no using here because disposal is part of what is tested: afterwards Exists
        // must be false and Instance must throw rather than return a stale dispatcher.
        var main = new ManualFrameDriver(new FrameLoopOptions { IsMainInstance = true });
        Assert.True(MainThreadDispatcher.Exists());
        Assert.Same(main.Loop.MainDispatcher, MainThreadDispatcher.Instance());
        Assert.Same(main.Loop, FrameLoop.Main);
        main.Dispose();
        Assert.False(MainThreadDispatcher.Exists());
        Assert.Throws<InvalidOperationException>(() => MainThreadDispatcher.Instance());
    }
}
