/*
 * Covers the frame loop in two ways. FrameLoopTests steps it by hand through ManualFrameDriver
 * with chosen deltas, so phase order, fixed steps, clocks and drawing can be checked to the exact
 * frame. ApplicationLoopTests calls FrameLoop.Run with an ApplicationLifecycle, where a registered
 * listener has to ask for the quit that ends the run. Time comes from a FakeTimeProvider where a
 * test needs to share or inspect it. Many deltas are powers of two, which floating point holds
 * exactly, so sums and step counts come out without rounding.
 */
using Platform.Core.Application;
using Platform.Core.Frame;
using Platform.Core.Logging;

namespace Platform.Core.Tests.Frame;

public sealed class FrameLoopTests
{
    private sealed class Recorder(List<string> log, string name) : IFrameListener
    {
        public void OnFrame(FramePhase phase) => log.Add($"{name}:{phase}");
    }

    /// <summary>
    /// The default fixed delta of 1/64 has an exact binary form, so repeated steps add up without
    /// drift.
    /// </summary>
    private static ManualFrameDriver Driver(bool render = true, float fixedDelta = 1f / 64f, int maxSteps = 8, EngineLog? log = null) =>
        new(new FrameLoopOptions { RenderEnabled = render, FixedDeltaTime = fixedDelta, MaxFixedStepsPerFrame = maxSteps, Log = log ?? new EngineLog() });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Phases_run_in_order_with_the_drain_after_platform_events(bool render)
    {
        using var driver = Driver(render);
        var log = new List<string>();
        // Registers for every phase, Render included, so that a missing entry means the phase was
        // skipped and not that nobody listened.
        foreach (var phase in Enum.GetValues<FramePhase>()) driver.Loop.Register(phase, new Recorder(log, "L"));
        // Posted in platform events of this frame: runs in this frame's drain, before early update.
        driver.Loop.Register(FramePhase.PlatformEvents, () => driver.Loop.Dispatcher.Post(() => log.Add("drain")), order: 1);

        // The frame lasts exactly one fixed step, so FixedUpdate appears once in the expected
        // list.
        driver.Step(1, 1f / 64f);

        var expected = new List<string> { "L:PlatformEvents", "drain", "L:EarlyUpdate", "L:FixedUpdate", "L:AfterPhysics", "L:Update", "L:Animation", "L:LateUpdate" };
        // Turning rendering off removes this one phase and leaves the rest of the order alone.
        if (render) expected.Add("L:Render");
        expected.Add("L:EndOfFrame");
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Drawing_one_frame_in_n_still_updates_every_frame_and_a_requested_draw_comes_next()
    {
        using var driver = Driver();
        var loop = driver.Loop;
        var drawn = new List<long>();
        var updates = 0;
        loop.Register(FramePhase.Render, () => drawn.Add(loop.FrameCount));
        loop.Register(FramePhase.Update, () => updates++);
        // Frames whose count is a multiple of 4 are drawn: 4 and 8 out of the first eight.
        loop.RenderEvery = 4;

        driver.Step(8);
        Assert.Equal(8, updates);
        Assert.Equal([4L, 8L], drawn);

        drawn.Clear();
        loop.RequestRender();
        // Runs frames 9 to 11. Only 9 is drawn, by the request, as none of them is a multiple of
        // 4.
        driver.Step(3);
        Assert.Equal([9L], drawn); // the next frame, once

        loop.RenderEvery = 0; // read as every frame
        drawn.Clear();
        driver.Step(2);
        Assert.Equal([12L, 13L], drawn);
    }

    [Fact]
    public void Listeners_run_by_order_then_registration_and_changes_during_a_phase_are_safe()
    {
        using var driver = Driver();
        var log = new List<string>();
        var loop = driver.Loop;
        // Registered as b, a, c. Order -1 puts a first, while b and c tie at 5 and so keep their
        // order of registration.
        loop.Register(FramePhase.Update, new Recorder(log, "b"), order: 5);
        loop.Register(FramePhase.Update, new Recorder(log, "a"), order: -1);
        loop.Register(FramePhase.Update, new Recorder(log, "c"), order: 5);
        IDisposable? late = null;
        IDisposable? removed = null;
        // Runs in the middle of the phase and acts in frame 1 only. It adds a listener whose place
        // has already passed and removes one whose turn is still to come.
        loop.Register(FramePhase.Update, () =>
        {
            if (loop.FrameCount != 1) return;
            log.Add("x");
            late = loop.Register(FramePhase.Update, new Recorder(log, "late"), order: -10);
            removed!.Dispose();
        }, order: 0);
        removed = loop.Register(FramePhase.Update, new Recorder(log, "gone"), order: 10);

        driver.Step();
        Assert.Equal(["a:Update", "x", "b:Update", "c:Update"], log); // "gone" removed at once, "late" from the next run

        log.Clear();
        late!.Dispose();
        // A second Dispose of the same registration must do nothing. As "late" is gone before
        // frame 2, it never runs at all.
        late.Dispose();
        driver.Step();
        Assert.Equal(["a:Update", "b:Update", "c:Update"], log);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var capture = new CaptureLogSink();
        using var driver = Driver(log: new EngineLog(capture));
        var ran = 0;
        // Registered ahead of the counter, so the counter can run only if the exception does not
        // stop the phase.
        driver.Loop.Register(FramePhase.Update, () => throw new InvalidOperationException("boom"));
        driver.Loop.Register(FramePhase.Update, () => ran++);
        driver.Step(2);
        Assert.Equal(2, ran);
        Assert.Equal(2, capture.Records.Count(r => r.Exception is InvalidOperationException));
    }

    [Theory]
    // frame delta, time scale, frames, expected fixed steps in total
    [InlineData(1f / 64f, 1f, 4, 4)]
    [InlineData(1f / 32f, 1f, 4, 8)]
    [InlineData(1f / 64f, 0.5f, 4, 2)]
    [InlineData(1f / 64f, 0f, 100, 0)]
    [InlineData(1f / 128f, 1f, 4, 2)]
    [InlineData(0.25f, 1f, 2, 16)] // 16 steps wanted per frame, capped at 8, backlog dropped
    public void Fixed_steps_follow_the_scaled_delta_and_the_catch_up_cap(float delta, float scale, int frames, int expected)
    {
        using var driver = Driver(fixedDelta: 1f / 64f, maxSteps: 8);
        // The scale is applied before steps are counted. At 0.5 a frame of 1/64 adds half a step,
        // so 4 frames give 2 steps; a delta of 1/32 at scale 1 gives 2 steps per frame, 8 in all.
        driver.Loop.TimeScale = scale;
        var steps = 0;
        var deltas = new List<float>();
        // Inside a fixed step DeltaTime reads as the fixed delta, whatever the frame's own delta
        // is.
        driver.Loop.Register(FramePhase.FixedUpdate, () => { steps++; deltas.Add(driver.Clock.DeltaTime); });
        driver.Step(frames, delta);
        Assert.Equal(expected, steps);
        Assert.All(deltas, d => Assert.Equal(1f / 64f, d));
        // Fixed time counts only steps that ran. In the capped case that is 16 / 64 = 0.25 s,
        // though the frames covered 0.5 s.
        Assert.Equal(expected / 64.0, driver.Clock.FixedTime, 9);
    }

    [Fact]
    public void Clocks_follow_the_time_scale_and_device_time_comes_from_the_time_provider()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 20, 10, 0, 0, TimeSpan.Zero));
        using var driver = new ManualFrameDriver(new FrameLoopOptions { MaximumDeltaTime = 0.5f }, time);
        var clock = driver.Clock;
        // This value and the next are the defaults, as the options above set only the maximum
        // delta.
        Assert.Equal(60, clock.TargetFrameRate);
        Assert.Equal(0.02f, clock.FixedDeltaTime);

        driver.Step(4, 0.25f);
        driver.Loop.TimeScale = 0.5f;
        driver.Step(4, 0.25f);
        Assert.Equal(8, clock.FrameCount);
        Assert.Equal(0.125f, clock.DeltaTime);
        Assert.Equal(0.25f, clock.UnscaledDeltaTime);
        // Four frames at full scale give 1.0 and four at half scale give 0.5, so scaled time is
        // 1.5 while unscaled time is 2.0.
        Assert.Equal(1.5, clock.Time, 9);
        Assert.Equal(2.0, clock.UnscaledTime, 9);
        Assert.Equal(2.0, clock.RealtimeSinceStartup, 9);

        // A stall longer than the maximum delta counts as the maximum; real time still moves by the whole stall.
        driver.Step(1, 2f);
        Assert.Equal(0.5f, clock.UnscaledDeltaTime);
        Assert.Equal(4.0, clock.RealtimeSinceStartup, 9);

        // Device time has moved by the whole 4 s, the 2 s stall included.
        Assert.Equal(new DateTimeOffset(2026, 3, 20, 10, 0, 4, TimeSpan.Zero), clock.DeviceTime.GetUtcNow());
        // Zero is a valid scale and stops scaled time; only a negative one is refused. The fixed
        // delta, in contrast, must be above zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => driver.Loop.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.FixedDeltaTime = 0);
    }

    [Fact]
    public void With_the_wall_clock_held_frames_move_the_monotonic_clock_and_its_timers_but_not_the_date()
    {
        var start = new DateTimeOffset(2026, 1, 31, 23, 59, 0, TimeSpan.Zero);
        var time = new FakeTimeProvider(start);
        // Frames now advance only elapsed time; the date stays where the test puts it.
        using var driver = new ManualFrameDriver(time: time) { WallClockFollowsFrames = false };
        var fired = 0;
        // Due after one second with no repeat, so the two seconds of frames below fire it exactly
        // once.
        using var timer = time.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        driver.Step(128);
        Assert.Equal(2.0, driver.Clock.RealtimeSinceStartup, 9);
        Assert.Equal(1, fired);
        Assert.Equal(start, time.GetUtcNow());
        // The test moves the date itself; both clocks go with it.
        time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(start.AddMinutes(2), time.GetUtcNow());
        // The 2 s of frames plus the 120 s moved by hand.
        Assert.Equal(122.0, time.GetElapsedTime(0).TotalSeconds, 9);
    }

    [Fact]
    public void A_server_and_three_clients_step_in_lockstep_each_with_its_own_queue()
    {
        var time = new FakeTimeProvider();
        // The headless server draws nothing, so its slot in the render counts stays 0. All four
        // loops share one time provider.
        using var server = ManualFrameDriver.Headless("server", time);
        var clients = Enumerable.Range(0, 3).Select(i => new ManualFrameDriver(new FrameLoopOptions { Name = $"client{i}" }, time)).ToArray();
        var group = new FrameDriverGroup([server, .. clients]);
        var ranOn = new List<string>();
        var renders = new int[4];
        server.Loop.Register(FramePhase.Render, () => renders[0]++);
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes. Without this copy the lambdas would
            // see i as 3 later on, and index 4 is outside the array.
            var index = i;
            clients[i].Loop.Register(FramePhase.Render, () => renders[index + 1]++);
        }

        // Posted in the opposite order to the group's, so the result shows that drivers step in
        // group order. FrameLoop.Current names the loop whose queue is being drained.
        clients[1].Loop.Dispatcher.Post(() => ranOn.Add(FrameLoop.Current.Name));
        server.Loop.Dispatcher.Post(() => ranOn.Add(FrameLoop.Current.Name));
        group.Step(3, 0.5f);

        Assert.Equal(["server", "client1"], ranOn);
        Assert.All([server, .. clients], d => Assert.Equal(3, d.Clock.FrameCount));
        // Three frames of 0.5 s give 1.5 s; if all four drivers advanced the clock it would be 6
        // s.
        Assert.Equal(1.5, time.GetElapsedTime(0).TotalSeconds, 9); // the shared clock advanced once per frame
        Assert.Equal([0, 3, 3, 3], renders);
        foreach (var c in clients) c.Dispose();
    }

    [Fact]
    public void Step_until_and_step_for_honour_the_time_scale_and_the_frame_cap()
    {
        using var driver = Driver();
        Assert.Equal(64, driver.StepFor(1.0));
        driver.Loop.TimeScale = 0.5f;
        // At half scale one second of scaled time takes twice the frames, 128 of 1/64 s, while the
        // unscaled count below stays at 64.
        Assert.Equal(128, driver.StepFor(1.0));
        Assert.Equal(64, driver.StepFor(1.0, TimeKind.Unscaled));
        driver.Loop.TimeScale = 0;
        // With the scale at zero, scaled time cannot reach the target, so only the frame cap ends
        // the wait.
        Assert.Throws<TimeoutException>(() => driver.StepFor(1.0, maxFrames: 500));
        var start = driver.Clock.FrameCount;
        // The return value is the number of frames stepped until the condition held.
        Assert.Equal(7, driver.StepUntil(() => driver.Clock.FrameCount == start + 7));
    }
}

/// <summary>
/// These tests hand control to FrameLoop.Run, which returns only after a quit, so a listener counts
/// frames or events and asks for it at a set point.
/// </summary>
public sealed class ApplicationLoopTests
{
    [Fact]
    public void Run_returns_the_quit_exit_code_after_the_frame_that_asked()
    {
        var time = new FakeTimeProvider();
        using var loop = new FrameLoop(new FrameLoopOptions { TimeProvider = time, TargetFrameRate = -1, RenderEnabled = false });
        var app = new ApplicationLifecycle(isBatchMode: true);
        var quitCodes = new List<int>();
        app.Quitting += quitCodes.Add;
        var lateUpdates = 0;
        loop.Register(FramePhase.Update, () =>
        {
            if (loop.FrameCount == 3) app.Quit(ApplicationLifecycle.BrokerLostExitCode);
            // Comes in the same frame with another code, and must change neither the result nor
            // the number of Quitting calls.
            if (loop.FrameCount == 3) app.Quit(1); // the first request wins
        });
        loop.Register(FramePhase.LateUpdate, () => lateUpdates++);

        var code = loop.Run(app);

        Assert.Equal(410, code);
        Assert.Equal(3, loop.FrameCount);
        // LateUpdate ran in frame 3 as well, so the frame in which the quit was asked is finished
        // before Run returns.
        Assert.Equal(3, lateUpdates);
        Assert.Equal([410], quitCodes);
        Assert.True(app.IsEnded);
    }

    [Fact]
    public void A_quit_asked_from_another_thread_raises_quitting_on_the_loop_thread()
    {
        using var loop = new FrameLoop(new FrameLoopOptions { TimeProvider = new FakeTimeProvider(), TargetFrameRate = -1, RenderEnabled = false });
        var app = new ApplicationLifecycle(isBatchMode: true);
        var loopThread = -1;
        var quittingThread = -1;
        app.Quitting += _ => quittingThread = Environment.CurrentManagedThreadId;
        loop.Register(FramePhase.Update, () =>
        {
            loopThread = Environment.CurrentManagedThreadId;
            // A signal handler asks to quit; its thread must not run the quit hooks.
            if (loop.FrameCount != 2) return;
            var signal = new Thread(() => app.Quit(7));
            signal.Start();
            // Waiting for the thread makes sure the request is made during frame 2, so the outcome
            // does not depend on scheduling.
            signal.Join();
        });

        var code = loop.Run(app);

        Assert.Equal(7, code);
        // Quit ran on the other thread, yet the handler must run on the one that calls the
        // listeners.
        Assert.Equal(loopThread, quittingThread);
        Assert.True(app.IsEnded);
    }

    [Fact]
    public void A_paused_application_runs_only_platform_events_until_resumed()
    {
        var time = new FakeTimeProvider();
        using var loop = new FrameLoop(new FrameLoopOptions { TimeProvider = time, TargetFrameRate = -1 });
        var app = new ApplicationLifecycle();
        var changes = new List<bool>();
        app.PauseChanged += changes.Add;
        int platform = 0, updates = 0;
        // Pausing acts within the same frame: frame 2 pauses and skips its update, frame 3 runs
        // platform events only, and frame 4 resumes and updates. Updates thus happen in frames 1,
        // 4 and 5, which gives the 5 and 3 asserted below.
        loop.Register(FramePhase.PlatformEvents, () =>
        {
            platform++;
            if (platform == 2) app.SetPaused(true);
            if (platform == 4) app.SetPaused(false);
        });
        loop.Register(FramePhase.Update, () =>
        {
            updates++;
            if (updates == 3) app.Quit();
        });

        // Quit without an argument gives exit code 0.
        Assert.Equal(0, loop.Run(app));
        Assert.Equal(5, platform);
        Assert.Equal(3, updates);
        Assert.Equal([true, false], changes);
    }

    [Theory]
    [InlineData(false, false, true, false, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, false, false, false, true)] // unfocused, not in background
    [InlineData(false, false, false, true, false)] // unfocused, runs in background
    [InlineData(false, true, false, false, false)] // batch mode never suspends on focus
    public void Suspension_follows_pause_focus_background_and_batch_mode(bool paused, bool batch, bool focused, bool background, bool suspended)
    {
        var app = new ApplicationLifecycle(batch, background);
        var focus = new List<bool>();
        app.FocusChanged += focus.Add;
        app.SetPaused(paused);
        app.SetFocused(focused);
        // Pause suspends even a focused application. Loss of focus suspends only when neither
        // background running nor batch mode is on.
        Assert.Equal(suspended, app.IsSuspended);
        // An application starts focused, so setting focus to true is no change and raises no
        // event; setting it to false raises one.
        Assert.Equal(focused ? [] : new[] { false }, focus);
    }
}
