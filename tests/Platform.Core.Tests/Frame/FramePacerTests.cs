/*
 * Checks frame pacing against a fake clock, so hundreds of frames run without real waiting. The
 * waiter and the code under test share one FakeTimeProvider: a sleep or a spin moves that clock
 * forward, and the pacer reads it to see how much of the frame is left. Two tests call
 * FramePacer.Wait directly, and the last runs a whole FrameLoop whose render step plays the part
 * of a blocking or non-blocking present.
 */
using Platform.Core.Application;
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.Tests.Frame;

public sealed class FramePacerTests
{
    // Sleeps wake late by a fixed amount plus a jitter that cycles; spins are 5 µs steps.
    private sealed class FakeWaiter(FakeTimeProvider time, double late, double jitter = 0) : IPaceWaiter
    {
        private int _n;
        public int Sleeps;

        public void Sleep(TimeSpan duration)
        {
            Sleeps++;
            // The counter cycles through 0 to 4, so the jitter term grows from nothing to its full
            // amount in quarters. With late 0.0002 and jitter 0.0004, sleeps overrun by 0.2, 0.3,
            // 0.4, 0.5 and 0.6 ms, then start over.
            var extra = late + jitter * (_n++ % 5) / 4.0;
            time.Advance(duration + TimeSpan.FromSeconds(extra));
        }

        public void Spin() => time.Advance(TimeSpan.FromTicks(50));
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.00008, 0.0)]
    [InlineData(0.0002, 0.0004)]
    [InlineData(0.001, 0.0)]
    [InlineData(0.003, 0.002)] // wakes later than the spin window can absorb: later deadlines make up for it
    public void Frames_hold_the_target_rate_and_spin_only_a_fraction_of_a_millisecond(double late, double jitter)
    {
        var time = new FakeTimeProvider();
        var waiter = new FakeWaiter(time, late, jitter);
        var pacer = new FramePacer(time, waiter);
        const int frames = 600;
        var first = time.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var start = time.GetTimestamp();
            time.Advance(TimeSpan.FromMilliseconds(5)); // the frame's work
            pacer.Wait(start, 60);
        }
        var seconds = (time.GetTimestamp() - first) / (double)time.TimestampFrequency;
        Assert.InRange(frames / seconds, 59.9, 60.1);
        Assert.InRange(pacer.SpunSeconds / frames, 0, FramePacer.SpinWindow);
        // A 60 Hz frame lasts 16.67 ms and the work takes 5 ms, leaving 11.67 ms to wait. The band
        // requires nearly all of that to be slept rather than spun.
        Assert.InRange(pacer.SleptSeconds / frames, 0.0105, 0.0117);
    }

    [Fact]
    public void A_stall_starts_a_fresh_schedule_instead_of_racing_to_catch_up()
    {
        var time = new FakeTimeProvider();
        var pacer = new FramePacer(time, new FakeWaiter(time, 0));
        for (var i = 0; i < 10; i++) pacer.Wait(time.GetTimestamp(), 60);
        var stalled = time.GetTimestamp();
        time.Advance(TimeSpan.FromMilliseconds(200));
        pacer.Wait(stalled, 60);
        var next = time.GetTimestamp();
        pacer.Wait(next, 60);
        // The 200 ms stall spans twelve periods. A pacer still owing those deadlines would return
        // at once here, so a full 16.67 ms wait shows that they were dropped.
        Assert.InRange((time.GetTimestamp() - next) / (double)time.TimestampFrequency, 1 / 60.0 - 0.0002, 1 / 60.0 + 0.0002);
    }

    [Theory]
    [InlineData(16.7, true, 0)]   // the present waits for the refresh: the loop never sleeps
    [InlineData(1.0, false, 40)]  // a present that returns at once: after a few quick frames the loop paces them
    public void The_loop_leaves_pacing_to_a_present_that_waits_and_takes_it_back_from_one_that_does_not(double presentMs, bool stillPresentPaced, int minSleeps)
    {
        var time = new FakeTimeProvider();
        var waiter = new FakeWaiter(time, 0);
        using var loop = new FrameLoop(new FrameLoopOptions { TimeProvider = time, PaceWaiter = waiter, Log = new EngineLog() });
        loop.PresentPaces = true;
        var app = new ApplicationLifecycle(isBatchMode: true);
        loop.Register(FramePhase.Render, () => time.Advance(TimeSpan.FromMilliseconds(presentMs)));
        loop.Register(FramePhase.EndOfFrame, () => { if (loop.FrameCount == 100) app.Quit(); });

        loop.Run(app);

        Assert.Equal(stillPresentPaced, loop.PresentPaces);
        Assert.True(waiter.Sleeps >= minSleeps, $"{waiter.Sleeps} sleeps");
        // A minimum of 0 accepts any count, so the present-paced case needs this exact check.
        if (stillPresentPaced) Assert.Equal(0, waiter.Sleeps);
    }
}
