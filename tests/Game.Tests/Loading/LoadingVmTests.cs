/*
 * Drives LoadingVm frame by frame, without real scenes or a backend. Each test builds a rig from
 * arrays of steps, one array per phase, and registers ControlledStep bodies that end when the test
 * calls Succeed or Fail. It then calls Reload and pumps frames, because starts, results and
 * progress reach the view model on later frames. The outcome is read from the view model's title,
 * value and visibility, from the step counters, and from the rig's Ended, Errors and Started
 * counts.
 */
using Game.Loading;
using static Game.Loading.LoadingStep;

namespace Game.Tests.Loading;

public sealed class LoadingVmTests
{
    /// <summary>
    /// One array makes one phase, and the phases get the titles phase0, phase1 and so on by
    /// position. Called with no arguments it gives an empty phase list, which is a valid run.
    /// </summary>
    private static LoadingRig Rig(params LoadingStep[][] phases) => new(LoadingRig.Config(phases));

    [Fact]
    public void Launch_reload_cleans_memory_then_runs_every_phase_and_hides_the_screen()
    {
        using var rig = Rig([Authenticate], [FetchProfile]);
        var a = new ControlledStep(Authenticate);
        var b = new ControlledStep(FetchProfile);
        rig.Vm.RegisterStep(a.Task());
        rig.Vm.RegisterStep(b.Task());
        rig.Reload();
        rig.Frames();
        Assert.Equal([LoadingVm.CleaningMemoryTitle, "phase0"], rig.Titles);
        // The values 75, 85 and 100 belong to the memory cleaning; the last 0 is the bar starting
        // again for phase0, whose step has reported nothing yet.
        Assert.Equal([75f, 85f, 100f, 0f], rig.Values);
        Assert.Equal(1, a.Calls);
        Assert.Equal(0, b.Calls);
        a.Succeed();
        rig.Frames();
        Assert.Equal(1, b.Calls);
        Assert.Equal("phase1", rig.Vm.ProgressBarTitle.CurrentValue);
        b.Succeed();
        rig.Frames();
        Assert.False(rig.Vm.IsViewActive.CurrentValue);
        Assert.Equal((1, 0, 1), (rig.Ended, rig.Errors, rig.Started));
        // The order is the point here: FetchProfile starts only after Authenticate has been
        // tracked as Ok, so the phases do not overlap.
        Assert.Equal(["start", "+Authenticate/authenticate", "-Authenticate:Ok", "+FetchProfile/fetchprofile", "-FetchProfile:Ok"], rig.Tracker.Events);
        // A launch has no game scene to leave, so the Init scene must not be loaded again.
        Assert.DoesNotContain("load+Init", rig.Scenes.Calls);
    }

    [Fact]
    public void Reload_from_game_shuts_the_session_down_and_swaps_scenes_with_progress()
    {
        using var rig = Rig();
        rig.Scenes.ActiveSceneName = "Game";
        rig.Session.Exists = true;
        var load = new FakeSceneOp { Progress = 0.5f };
        var unload = new FakeSceneOp { Progress = 0.5f };
        rig.Scenes.NextLoad = load;
        rig.Scenes.NextUnload = unload;
        rig.Reload();
        // No frame has been pumped by the test yet, so the session is shut down, once, before the
        // scene swap has to make any progress.
        Assert.Equal([true], rig.Session.Shutdowns);
        Assert.Equal(LoadingVm.ChangeCityTitle, rig.Vm.ProgressBarTitle.CurrentValue);
        // The load and the unload fill 45 points each, one after the other. A half-done load gives
        // 0.5 * 45 = 22.5; with the load done and the unload half done it is 45 + 0.5 * 45 = 67.5.
        Assert.Equal(22.5f, rig.Vm.ProgressBarValue.CurrentValue);
        load.IsDone = true;
        rig.Frames(1);
        Assert.Equal(67.5f, rig.Vm.ProgressBarValue.CurrentValue);
        unload.IsDone = true;
        rig.Frames(4);
        // Init must be loaded before Game is unloaded, and it becomes the active scene after that.
        // The sweep of unused assets comes last, when nothing of the old scene holds them.
        Assert.Equal(["load+Init", "unload Game", "active Init", "unused"], rig.Scenes.Calls);
        Assert.Equal(1, rig.Ended); // empty phase list
        Assert.False(rig.Vm.IsViewActive.CurrentValue);
    }

    [Fact]
    public void Later_registration_replaces_the_earlier_and_a_missing_step_holds_the_phase_at_zero()
    {
        using var rig = Rig([LoadGameScene, Connector]);
        var first = new ControlledStep(LoadGameScene);
        var second = new ControlledStep(LoadGameScene);
        rig.Vm.RegisterStep(first.Task());
        rig.Vm.RegisterStep(second.Task());
        rig.Reload();
        // Connector has no body yet, so twenty frames must pass without the phase moving on or
        // failing.
        rig.Frames(20);
        Assert.Equal("phase0", rig.Vm.ProgressBarTitle.CurrentValue);
        Assert.Equal(0f, rig.Vm.ProgressBarValue.CurrentValue);
        Assert.Equal(0, second.Calls); // nothing starts before every step of the phase is registered
        var connector = new ControlledStep(Connector);
        rig.Vm.RegisterStep(connector.Task());
        rig.Frames();
        Assert.Equal((0, 1, 1), (first.Calls, second.Calls, connector.Calls));
    }

    [Fact]
    public void Progress_is_the_mean_of_highest_reports_unclamped_and_posted_not_inline()
    {
        using var rig = Rig([Authenticate, FetchProfile]);
        var a = new ControlledStep(Authenticate);
        var b = new ControlledStep(FetchProfile);
        rig.Vm.RegisterStep(a.Task());
        rig.Vm.RegisterStep(b.Task());
        rig.Reload();
        rig.Frames();
        a.Reporter!.Report((false, 30));
        Assert.Equal(0f, rig.Vm.ProgressBarValue.CurrentValue); // handled at the next drain
        rig.Frames(1);
        // The bar is the mean over the two steps of the phase: (30 + 0) / 2 = 15.
        Assert.Equal(15f, rig.Vm.ProgressBarValue.CurrentValue);
        a.Reporter.Report((false, 20));
        rig.Frames(1);
        // A report of 20 after one of 30 changes nothing, since each step counts with its highest
        // report. The bar therefore does not run backwards inside a phase.
        Assert.Equal(15f, rig.Vm.ProgressBarValue.CurrentValue);
        a.Succeed();
        rig.Frames(2); // the body's resumption, then its posted done report
        // A finished step counts as 100, whatever it reported before: (100 + 0) / 2 = 50.
        Assert.Equal(50f, rig.Vm.ProgressBarValue.CurrentValue);
        b.Reporter!.Report((false, 150));
        rig.Frames(1);
        // The report of 150 goes into the mean as it is: (100 + 150) / 2 = 125. A view that draws
        // this value has to cope with more than 100.
        Assert.Equal(125f, rig.Vm.ProgressBarValue.CurrentValue);
    }

    [Fact]
    public void Two_failures_in_a_cycle_show_one_snack_and_one_retry_reruns_only_the_failed()
    {
        using var rig = Rig([TimeModule, Authenticate, FetchProfile]);
        var steps = new[] { new ControlledStep(TimeModule), new ControlledStep(Authenticate), new ControlledStep(FetchProfile) };
        foreach (var s in steps) rig.Vm.RegisterStep(s.Task());
        rig.Reload();
        rig.Frames();
        steps[0].Fail();
        steps[1].Succeed();
        steps[2].Fail();
        rig.Frames();
        // The sum shows that the two failures raised one callback between them; the next check
        // shows whose it was.
        Assert.Equal(1, steps[0].Failures + steps[2].Failures);
        Assert.Equal(1, steps[0].Failures); // the first to fail
        rig.Frames(30);
        // Without a retry the failed steps stay down, however many frames pass.
        Assert.Equal([1, 1, 1], steps.Select(s => s.Calls));
        rig.Driver.Run(rig.Vm.RetryFailedSteps);
        rig.Frames();
        // One press reruns both failed steps, including the one whose failure showed no snack. The
        // step that succeeded keeps its result and is not called again.
        Assert.Equal([2, 1, 2], steps.Select(s => s.Calls));
        steps[0].Succeed();
        steps[2].Succeed();
        rig.Frames();
        Assert.Equal(1, rig.Ended);
    }

    [Fact]
    public void A_retry_pressed_while_another_step_runs_is_latched()
    {
        using var rig = Rig([TimeModule, Authenticate]);
        var slow = new ControlledStep(TimeModule);
        var failing = new ControlledStep(Authenticate);
        // The callback asks for the retry from inside the failure handling, while the slow step is
        // still running, which is the earliest moment a press can come.
        failing.OnFailed = () => rig.Vm.RetryFailedSteps(); // the player presses at once
        rig.Vm.RegisterStep(slow.Task());
        rig.Vm.RegisterStep(failing.Task());
        rig.Reload();
        rig.Frames();
        failing.Fail();
        rig.Frames(10);
        // The press is remembered but not acted on: a rerun waits until the other steps of the
        // phase have ended.
        Assert.Equal(1, failing.Calls);
        slow.Succeed();
        rig.Frames();
        Assert.Equal(2, failing.Calls); // no second press
        // The two counts together must be exactly 1, so the latched retry brings up no second
        // snack.
        Assert.Equal(0, slow.Failures + failing.Failures - 1);
        failing.Succeed();
        rig.Frames();
        Assert.Equal(1, rig.Ended);
    }

    [Fact]
    public void Configuration_errors_raise_the_error_event_and_keep_the_screen()
    {
        // The same step twice in one phase is refused with an ArgumentException. No step is
        // registered either, so the test also shows that the check does not wait for registration.
        using var rig = Rig([Authenticate, Authenticate]);
        rig.Reload();
        rig.Frames();
        Assert.Equal((0, 1), (rig.Ended, rig.Errors));
        Assert.True(rig.Vm.IsViewActive.CurrentValue);
        Assert.Contains(rig.Log.Errors, e => e is ArgumentException);
    }

    [Fact]
    public void An_empty_phase_list_ends_after_one_end_of_frame()
    {
        using var rig = Rig();
        rig.Reload();
        Assert.True(rig.Vm.IsViewActive.CurrentValue);
        rig.Frames(1); // the reload's frame wait, then the run's end of frame in that same frame
        Assert.False(rig.Vm.IsViewActive.CurrentValue);
        Assert.Equal(1, rig.Ended);
    }

    [Fact]
    public void A_loading_exception_logs_its_cause_and_retry_without_a_waiting_phase_only_clears_the_flag()
    {
        using var rig = Rig([Authenticate]);
        var step = new ControlledStep(Authenticate);
        rig.Vm.RegisterStep(step.Task());
        rig.Reload();
        rig.Frames();
        var cause = new TimeoutException("cause");
        // The wrapper carries the text and the inner exception carries the reason. The log is
        // compared by reference below, to tell the two objects apart.
        var wrapper = new LoadingException("login", cause);
        Assert.Equal("Loading Exception : login", wrapper.Message);
        step.Fail(wrapper);
        rig.Frames();
        Assert.Contains(rig.Log.Errors, e => ReferenceEquals(e, cause));
        Assert.DoesNotContain(rig.Log.Errors, e => ReferenceEquals(e, wrapper));
        // The phase now waits for a retry, and the flag stays up until one is asked for.
        Assert.True(rig.Vm.IsRetryHandlingActive);

        // This second rig is never reloaded, so no phase is waiting. The retry must leave the flag
        // down and must not start a run by itself.
        using var idle = Rig();
        idle.Driver.Run(idle.Vm.RetryFailedSteps);
        Assert.False(idle.Vm.IsRetryHandlingActive);
        Assert.Equal(0, idle.Started);
    }

    [Fact]
    public void A_new_run_after_a_stuck_failure_shows_its_snack_again()
    {
        using var rig = Rig([Authenticate]);
        var step = new ControlledStep(Authenticate);
        rig.Vm.RegisterStep(step.Task());
        rig.Reload();
        rig.Frames();
        step.Fail();
        rig.Frames();
        Assert.Equal(1, step.Failures);
        rig.Reload(); // the run waits for a retry: a safe point
        rig.Frames(6);
        Assert.Equal(2, step.Calls);
        step.Fail();
        rig.Frames();
        // The limit of one snack lasts for one cycle. A new run begins with a clean count, so the
        // same step may show its snack again.
        Assert.Equal(2, step.Failures);
        // Two runs were started, and the abandoned first one raised neither the ended nor the
        // error event.
        Assert.Equal((0, 0, 2), (rig.Ended, rig.Errors, rig.Started));
    }

    [Fact]
    public void Reload_twice_during_a_running_step_gives_one_new_run_after_the_step_ends()
    {
        using var rig = Rig([Authenticate]);
        var step = new ControlledStep(Authenticate);
        rig.Vm.RegisterStep(step.Task());
        rig.Reload();
        rig.Frames();
        rig.Reload();
        // Both requests arrive while the step body is running, so they merge into one pending
        // reload: Started goes from 1 to 2, not to 3.
        rig.Reload();
        rig.Frames(10);
        Assert.Equal((1, 1), (step.Calls, rig.Started)); // never inside a step body
        step.Succeed();
        rig.Frames(8);
        // MaxConcurrent stays at 1 because the new run calls the body only after the old call has
        // returned. A step may therefore rely on not running beside itself.
        Assert.Equal((2, 2, 1), (step.Calls, rig.Started, step.MaxConcurrent));
        Assert.Equal(0, rig.Ended); // the stopped run raised nothing
        step.Succeed();
        rig.Frames();
        Assert.Equal((1, 0), (rig.Ended, rig.Errors));
    }
}
