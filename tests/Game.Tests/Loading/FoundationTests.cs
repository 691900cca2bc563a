/*
 * Tests general helpers: the main-thread dispatcher, the exponential retry, and the random-pick
 * and string extensions. The dispatcher and retry tests run on a ManualFrameDriver, so queued work
 * and waits advance only when a test steps frames. Dispatcher tests share one process-wide
 * registration and must dispose what they create, or a later check that none exists would fail.
 * The retry tests record the game time of each attempt and work out the waits from that.
 */
using Game.Core.Extensions;
using Game.Core.Threading;
using Platform.Core.Frame;
using MainThreadDispatcher = Game.Core.Threading.MainThreadDispatcher;

namespace Game.Tests.Loading;

// The dispatcher's registration is process-wide: these run one at a time.
[CollectionDefinition(nameof(DispatcherCollection), DisableParallelization = true)]
public sealed class DispatcherCollection;

[Collection(nameof(DispatcherCollection))]
public sealed class DispatcherTests
{
    [Fact]
    public async Task Worker_actions_run_in_order_next_update_and_failures_reach_their_task()
    {
        using var driver = new ManualFrameDriver();
        using var dispatcher = MainThreadDispatcher.Create(driver.Loop);
        var order = new List<int>();
        Task<bool>? failing = null;
        // Queued from a pool thread and awaited before the step, so the four items are in the
        // queue in a known order and none may have run yet.
        await Task.Run(() =>
        {
            dispatcher.Enqueue(() => order.Add(1));
            failing = dispatcher.EnqueueAsync(() => throw new FormatException("bad"));
            dispatcher.Enqueue(() => order.Add(2));
            dispatcher.Enqueue(() => order.Add(3));
        });
        Assert.Empty(order);
        driver.Step();
        // The throwing item sits between 1 and 2, so this also shows that a failure doesn't stop
        // the rest of the queue.
        Assert.Equal([1, 2, 3], order);
        await Assert.ThrowsAsync<FormatException>(() => failing!);
    }

    [Fact]
    public void Registration_follows_the_first_live_dispatcher_and_queued_work_waits_for_one()
    {
        Assert.False(MainThreadDispatcher.Exists());
        Assert.Throws<InvalidOperationException>(() => MainThreadDispatcher.Instance());
        using var driver = new ManualFrameDriver();
        var ran = 0;
        var early = MainThreadDispatcher.Create(driver.Loop);
        early.Dispose();
        Assert.False(MainThreadDispatcher.Exists());
        early.Enqueue(() => ran++); // no live dispatcher: stays queued
        driver.Step();
        Assert.Equal(0, ran);

        using var first = MainThreadDispatcher.Create(driver.Loop);
        // A second dispatcher doesn't take over while the first is live, and disposing it leaves
        // the first registered.
        var second = MainThreadDispatcher.Create(driver.Loop);
        second.Dispose();
        Assert.Same(first, MainThreadDispatcher.Instance());
        driver.Step();
        // The item queued through the disposed dispatcher runs now, so the queue outlives the
        // instance that took it.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Work_queued_by_a_main_thread_action_runs_in_the_same_drain()
    {
        using var driver = new ManualFrameDriver();
        using var dispatcher = MainThreadDispatcher.Create(driver.Loop);
        var order = new List<string>();
        dispatcher.Enqueue(() =>
        {
            order.Add("outer");
            dispatcher.Enqueue(() => order.Add("inner"));
        });
        // One step must run both items, so the drain has to pick up work added while it is
        // running, not just what was there at its start.
        driver.Step();
        Assert.Equal(["outer", "inner"], order);
    }
}

public sealed class RetryAndRandomTests
{
    /// <summary>Runs the retry on the test clock, recording the game time of each attempt.</summary>
    private static (List<double> times, Task task) Retry(ManualFrameDriver driver, int failures, int maxRetries = 5,
        int initial = 1000, float factor = 2f, CancellationToken token = default)
    {
        var times = new List<double>();
        var task = driver.Start(() => ((Func<Task<int>>)(() =>
        {
            times.Add(driver.Clock.Time);
            // times already includes this attempt, so failures = 2 makes attempts 1 and 2 fail and
            // attempt 3 return 3.
            return times.Count <= failures
                ? Task.FromException<int>(new IOException("attempt " + times.Count))
                : Task.FromResult(times.Count);
        })).WithRetryExponential(maxRetries, initial, factor, token));
        return (times, task);
    }

    /// <summary>
    /// Pairs each time with the next: attempts at 0, 1 and 3 s give 1000 and 2000 ms.
    /// </summary>
    private static double[] Waits(List<double> times) =>
        times.Zip(times.Skip(1), (a, b) => Math.Round((b - a) * 1000)).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_retries_gives_one_attempt_and_its_own_error(int maxRetries)
    {
        using var driver = new ManualFrameDriver { FrameDelta = 1f / 1024 };
        var (times, task) = Retry(driver, 10, maxRetries);
        driver.Step(10);
        Assert.Single(times);
        // Ten frames last under 10 ms, far less than the first 1000 ms wait. A retry still waiting
        // would leave Exception null, so reading it proves the task has ended.
        Assert.Equal("attempt 1", Assert.IsType<IOException>(task.Exception!.InnerException).Message);
    }

    /// <summary>
    /// The last row shows fractions being cut off: 3, 1.5 and 0.75 ms become 3, 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1000, 2f, new double[] { 1000, 2000 })]
    [InlineData(4, 1000, 1.5f, new double[] { 1000, 1500, 2250, 3375 })]
    [InlineData(3, 3, 0.5f, new double[] { 3, 1, 0 })]
    public void Waits_grow_by_the_factor_in_game_time(int failures, int initial, float factor, double[] waits)
    {
        using var driver = new ManualFrameDriver { FrameDelta = 1f / 1024 };
        driver.Loop.TimeScale = 0.5f; // game time: twice the frames, same waits
        var (times, task) = Retry(driver, failures, 5, initial, factor);
        driver.StepUntil(() => task.IsCompleted, 100_000);
        Assert.Equal(failures + 1, ManualFrameDriver.ResultOf((Task<int>)task));
        var measured = Waits(times);
        // A wait can only end on a frame, which is about 0.49 ms of game time here, so up to 1 ms
        // late is allowed but not early.
        for (var i = 0; i < waits.Length; i++) Assert.InRange(measured[i], waits[i], waits[i] + 1);
    }

    [Fact]
    public void Cancelling_during_the_second_wait_ends_with_cancellation_and_no_third_attempt()
    {
        using var driver = new ManualFrameDriver { FrameDelta = 1f / 64 };
        using var cts = new CancellationTokenSource();
        var (times, task) = Retry(driver, 10, token: cts.Token);
        // Attempts fall at 0 and 1 s and the second wait would last until 3 s, so 1.5 s is inside
        // it. The 5 s stepped later pass the point where a third attempt would have come.
        driver.StepFor(1.5);
        Assert.Equal(2, times.Count);
        cts.Cancel();
        driver.Step(5);
        Assert.True(task.IsCanceled || task.Exception?.InnerException is OperationCanceledException);
        driver.StepFor(5);
        Assert.Equal(2, times.Count);
    }

    [Fact]
    public void Floyd_returns_the_source_an_empty_array_or_distinct_elements()
    {
        int[] five = [10, 20, 30, 40, 50];
        // A count equal to or above the length hands back the source array itself, which is why
        // the empty source also returns itself for 0.
        Assert.Same(five, EnumerableExtensions.PickRandomFloyd(five, 5));
        Assert.Same(five, EnumerableExtensions.PickRandomFloyd(five, 9));
        var none = EnumerableExtensions.PickRandomFloyd(five, 0);
        Assert.Empty(none);
        Assert.NotSame(five, none);
        int[] empty = [];
        Assert.Same(empty, EnumerableExtensions.PickRandomFloyd(empty, 0));
        for (var seed = 0; seed < 200; seed++)
        {
            var two = EnumerableExtensions.PickRandomFloyd(five, 2, new Random(seed));
            Assert.Equal(2, two.Distinct().Count());
            Assert.All(two, x => Assert.Contains(x, five));
        }
    }

    [Fact]
    public void RandomNonRepetitive_raises_its_errors_and_never_returns_previous()
    {
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => EnumerableExtensions.RandomNonRepetitive<string>(null!, "a")).ParamName);
        Assert.Equal("source is empty", Assert.Throws<ArgumentException>(() => EnumerableExtensions.RandomNonRepetitive(new List<string>(), "a")).Message);
        // Both elements equal previous, so nothing is left to pick and it throws; a lone element
        // that differs from previous is fine.
        Assert.Equal("Sequence contains no more than one element",
            Assert.Throws<InvalidOperationException>(() => EnumerableExtensions.RandomNonRepetitive(new List<string> { "a", "a" }, "a")).Message);
        Assert.Equal("b", EnumerableExtensions.RandomNonRepetitive(new List<string> { "b" }, "a"));
        for (var i = 0; i < 100; i++)
            Assert.Equal("y", EnumerableExtensions.RandomNonRepetitive(new List<string> { "x", "y" }, "x"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    public void IsNullOrEmpty_counts_a_blank_as_text(string? text, bool expected) =>
        Assert.Equal(expected, text.IsNullOrEmpty());
}
