/*
 * Checks how completion sources, progress reports, shared tasks and forgotten tasks behave when
 * frames are stepped by hand. Most tests start async work through a ManualFrameDriver, trigger an
 * outcome inside Run or a frame callback, then Step and look at the result. Errors that no caller
 * awaits are followed through the process-wide EngineLog.Main, to which the nested Capture adds a
 * sink for the length of a test. The last test depends on garbage collection instead of frames, so
 * its faulted task is made in a separate method.
 */
using System.Runtime.CompilerServices;
using Platform.Core.Async;
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.Tests.Async;

public sealed class CompletionAndErrorTests
{
    [Fact]
    public void Resolving_a_completion_source_runs_main_thread_continuations_before_the_next_statement()
    {
        // Step() runs frame 1 with the three waiters pending; the callback is registered after it,
        // and Step(2) runs frames 2 and 3, so the result is set in frame 3.
        using var driver = new ManualFrameDriver();
        var source = new CompletionSource<string>();
        var log = new List<string>();
        driver.Start(async () => log.Add("first got " + await source));
        driver.Start(async () => log.Add("second got " + await source));
        async Task<string> GetAccount() => await source; // a caller behind an async method is resumed at once too
        driver.Start(async () => log.Add("third got " + await GetAccount()));
        driver.Step();
        Assert.False(source.IsCompleted);

        driver.Loop.Register(FramePhase.Update, () =>
        {
            if (driver.Clock.FrameCount != 3) return;
            source.TrySetResult("profile");
            log.Add("resolver goes on");
        });
        driver.Step(2);

        // "resolver goes on" comes last only if TrySetResult ran the three continuations before it
        // returned. A queued resume would put it first.
        Assert.Equal(["first got profile", "second got profile", "third got profile", "resolver goes on"], log);
        Assert.True(source.IsCompleted && source.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData("result")]
    [InlineData("error")]
    [InlineData("cancel")]
    public void A_completion_source_completes_once_in_any_way(string how)
    {
        var source = new CompletionSource();
        var first = how switch
        {
            "result" => source.TrySetResult(),
            "error" => source.TrySetException(new FormatException()),
            _ => source.TrySetCanceled(),
        };
        Assert.True(first);
        Assert.True(source.IsCompleted);
        // The second attempt has to return false whatever the first outcome was, and the three
        // status checks then show that it changed nothing.
        Assert.False(source.TrySetResult());
        Assert.Equal(how == "result", source.IsCompletedSuccessfully);
        Assert.Equal(how == "error", source.IsFaulted);
        Assert.Equal(how == "cancel", source.IsCanceled);
        // Reading Exception marks the fault as observed, so the "error" case does not later raise
        // the runtime's unobserved-task event. In the other two cases it just reads null.
        _ = source.Task.Exception;
    }

    [Fact]
    public void Progress_reports_arrive_later_in_order_and_never_inside_the_report()
    {
        using var driver = new ManualFrameDriver();
        var got = new List<int>();
        IProgress<int>? progress = null;
        // Progress<T> captures the synchronization context current at construction, so it has to
        // be built inside Run for its reports to go through the driver.
        driver.Run(() => progress = new Progress<int>(got.Add));
        driver.Run(() =>
        {
            progress!.Report(10);
            progress.Report(150);
            Assert.Empty(got);
        });
        var worker = Task.Run(() => progress!.Report(40));
        // Waiting for the worker fixes the order: 40 is queued after 150 and before 60.
        ManualFrameDriver.WaitBounded(worker, TimeSpan.FromSeconds(10));
        progress!.Report(60);
        Assert.Empty(got);
        driver.Step();
        Assert.Equal([10, 150, 40, 60], got);
    }

    [Fact]
    public void External_cancellation_stops_one_waiter_while_the_shared_work_serves_the_others()
    {
        using var driver = new ManualFrameDriver();
        var fetch = new CompletionSource<List<string>>();
        var starts = 0;
        // The factory counts its calls, so the final check on starts proves that three waiters
        // shared one fetch.
        var shared = SharedTask<List<string>>.Start(() => { starts++; return fetch.Task; });
        using var cancelFirst = new CancellationTokenSource();
        var a = driver.Start(async () => await shared.WaitAsync(cancelFirst.Token));
        var b = driver.Start(async () => await shared);
        var c = driver.Start(async () => await shared.Task.AttachExternalCancellation(CancellationToken.None));

        // Only the first waiter's token is cancelled. The fetch itself is still pending, which is
        // why b stays incomplete until TrySetResult.
        driver.Run(cancelFirst.Cancel);
        driver.Step();
        Assert.True(a.IsCanceled);
        Assert.False(b.IsCompleted);

        var list = new List<string> { "hat" };
        driver.Run(() => fetch.TrySetResult(list));
        driver.Step();
        Assert.Same(list, ManualFrameDriver.ResultOf(b));
        Assert.Same(list, ManualFrameDriver.ResultOf(c));
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Every_waiter_of_a_failed_shared_task_gets_the_same_error()
    {
        var error = new InvalidOperationException("unregistered shop");
        // The factory throws synchronously, yet Start returns normally: the error is kept and
        // surfaces at each GetResult, as the same instance and without an AggregateException
        // around it.
        var shared = SharedTask<int>.Start(() => throw error);
        var first = Assert.Throws<InvalidOperationException>(() => shared.GetAwaiter().GetResult());
        var second = Assert.Throws<InvalidOperationException>(() => shared.GetAwaiter().GetResult());
        Assert.Same(error, first);
        Assert.Same(error, second);
    }

    /// <summary>
    /// Adds a sink to the shared main log and removes it on Dispose, so it must be disposed or
    /// later tests keep writing into it.
    /// </summary>
    private sealed class Capture : IDisposable
    {
        public readonly CaptureLogSink Sink = new();
        public Capture() => EngineLog.Main.AddSink(Sink);
        /// <summary>
        /// Matching by reference as well as by message keeps out records that other code writes to
        /// the shared log.
        /// </summary>
        public int Count(Exception e) => Sink.Records.Count(r => ReferenceEquals(r.Exception, e) && r.Message == UnobservedErrors.Message);
        public void Dispose() => EngineLog.Main.RemoveSink(Sink);
    }

    [Fact]
    public void A_faulted_fire_and_forget_is_reported_once_and_a_cancelled_one_is_silent()
    {
        // Declared before the driver and so disposed after it, which means records written while
        // the driver shuts down are still captured.
        using var capture = new Capture();
        using var driver = new ManualFrameDriver();
        var error = new InvalidOperationException("forgotten");
        var source = new CompletionSource();
        // Work suspends on the source first, so both Forget calls are made before the error
        // exists; the count of 1 shows that the second call adds no second report.
        async Task Work() { await source; throw error; }
        var task = driver.Start(Work);
        task.Forget();
        task.Forget();
        driver.Run(() => source.SetResult());

        var cancelled = new CancellationTokenSource();
        driver.Loop.Delay(1, cancellation: cancelled.Token).Forget();
        driver.Run(cancelled.Cancel);
        var valueError = new FormatException("value task");
        // The yield makes this one fail in a later step and not inside Start.
        driver.Start(async () => { await driver.Loop.Yield(); throw valueError; }).Forget();
        driver.Step(2);

        Assert.Equal(1, capture.Count(error));
        Assert.Equal(1, capture.Count(valueError));
        Assert.DoesNotContain(capture.Sink.Records, r => r.Exception is OperationCanceledException);
    }

    /// <summary>
    /// Without inlining, the local task reference ends with this call. If it lived on in the test's
    /// frame, the collector could keep the task and its finalizer would not run.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveFaultedTask(Exception error)
    {
        // Waiting on the handle lets the task finish without observing its exception; Wait() or an
        // await would observe it and the hook would have nothing to report.
        var task = Task.Run(() => throw error);
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_task_fault_nobody_observed_is_reported_once_by_the_runtime_hook()
    {
        using var capture = new Capture();
        UnobservedErrors.Install();
        var error = new InvalidOperationException("never awaited");
        LeaveFaultedTask(error);
        // The runtime raises the event from the task's finalizer: collect until it ran (bounded only for a run where it never does).
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (capture.Count(error) == 0 && DateTime.UtcNow < deadline)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (capture.Count(error) == 0) Thread.Sleep(25);
        }
        Assert.Equal(1, capture.Count(error));
        // Reporting the same exception object by hand must leave the count at 1, so repeats are
        // dropped across both ways of reporting.
        UnobservedErrors.Report(error);
        Assert.Equal(1, capture.Count(error));
    }
}
