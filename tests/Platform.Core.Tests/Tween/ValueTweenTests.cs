/*
 * Checks single tweens through their whole life: defaults, value kinds, delays, loops, hooks,
 * control calls, killing, pooling and awaiting. Most tests start tweens on the shared manager _m
 * and drive it with Run, which splits a time span into update passes; the tests of time scale and
 * timings attach a manager to a fake frame loop instead and let the loop step it. A TweenHandle
 * stands for a tween, and its IsActive turns false once that tween has ended. Expected values are
 * mostly linear fractions of the elapsed time.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Lifetimes;
using Platform.Core.Tween;
using TestKit;

namespace Platform.Core.Tests.Tween;

public class ValueTweenTests
{
    private readonly TweenManager _m = new();

    /// <summary>
    /// Steps the manager until the given unscaled time is covered, so a span that is no multiple of
    /// the step is rounded up to a whole pass. The 1e-4 margin stops rounding in the sum from
    /// adding a pass: Run(0.5f) makes five passes of 0.1 s, not six.
    /// </summary>
    private void Run(float seconds, float step = 0.1f, float timeScale = 1f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) _m.Update(UpdateTiming.Update, step * timeScale, step);
    }

    [Fact]
    public void Defaults_are_out_quad_game_time_update_timing_and_auto_kill()
    {
        Assert.Equal(Ease.OutQuad, TweenDefaults.Ease);
        Assert.Equal(TimeKind.Scaled, TweenDefaults.TimeKind);
        Assert.Equal(UpdateTiming.Update, TweenDefaults.Timing);
        Assert.True(TweenDefaults.AutoKill);

        float x = 0;
        var h = _m.To(() => x, v => x = v, 10f, 1f);
        Assert.Equal(Ease.OutQuad, h.Ease);
        Assert.Equal(TimeKind.Scaled, h.TimeKind);
        Assert.Equal(UpdateTiming.Update, h.Timing);
        Assert.True(h.AutoKill);
        // Out-quad covers 1 - (1 - 0.5)^2 = 0.75 of the way by half time, so x is 7.5 where a
        // linear tween would give 5.
        Run(0.5f);
        Assert.Equal(7.5f, x, 3); // out-quad at half time
        Run(0.5f);
        Assert.Equal(10f, x, 3);
        Assert.False(h.IsActive); // auto-killed
    }

    [Fact]
    public void Every_value_kind_reaches_its_end()
    {
        int i = 0;
        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        var col = new Vector4(1, 1, 1, 1);
        var q = Quaternion.Identity;
        var qEnd = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _m.To(() => i, v => i = v, 7, 1f).SetEase(Ease.Linear);
        _m.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        _m.To(() => v3, v => v3 = v, new Vector3(1, 2, 3), 1f).SetEase(Ease.Linear);
        _m.ToColor(() => col, v => col = v, new Vector4(0, 0.5f, 1, 0), 1f).SetEase(Ease.Linear);
        _m.To(() => q, v => q = v, qEnd, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(4, i); // 3.5 rounds away from zero
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(0.5f, col.W, 4);
        Assert.Equal(45f, Rotations.ToEulerDegrees(q).Z, 2);
        Run(0.5f);
        Assert.Equal(7, i);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(new Vector4(0, 0.5f, 1, 0), col);
        // The dot product of two unit quaternions nears 1 when they hold the same rotation, which
        // leaves room for rounding that an exact comparison would not.
        Assert.True(Quaternion.Dot(q, qEnd) > 0.9999f);
    }

    [Fact]
    public void A_free_float_feeds_its_listener()
    {
        var seen = new List<float>();
        _m.Float(5f, 4f, 1f, seen.Add).SetEase(Ease.Linear);
        Run(1f, 0.25f);
        // Steps of 0.25 are exact in binary, so the list needs no tolerance. The listener hears
        // one value per pass and is not given the start value 5.
        Assert.Equal([4.75f, 4.5f, 4.25f, 4f], seen);
    }

    [Fact]
    public void Relative_and_from()
    {
        float a = 5, b = 5, c = 5;
        _m.To(() => a, v => a = v, 2f, 1f).SetRelative().SetEase(Ease.Linear);
        // From(20) sets the start and makes the current value, 5, the end; the 0 passed to To
        // drops out. Halfway is therefore (20 + 5) / 2 = 12.5.
        _m.To(() => b, v => b = v, 0f, 1f).From(20f).SetEase(Ease.Linear);
        Assert.Equal(20f, b); // From sets the start at once
        // Without an argument From swaps the two ends: c jumps to 1 and travels back to the 5 it
        // held, passing 3 at half time.
        _m.To(() => c, v => c = v, 1f, 1f).From().SetEase(Ease.Linear);
        Assert.Equal(1f, c);
        Run(0.5f);
        Assert.Equal(6f, a, 3);
        Assert.Equal(12.5f, b, 3);
        Assert.Equal(3f, c, 3);
        Run(0.5f);
        Assert.Equal(7f, a, 3);
        Assert.Equal(5f, b, 3);
        Assert.Equal(5f, c, 3);
    }

    [Fact]
    public void Start_value_is_taken_when_the_delay_ends()
    {
        float x = 0;
        // The getter's value counts when movement begins, not when the tween is made: from 4 to 10
        // the middle is 7, whereas a start of 0 would give 5.
        _m.To(() => x, v => x = v, 10f, 1f).SetDelay(1f).SetEase(Ease.Linear);
        Run(0.5f);
        x = 4; // changed during the delay
        Run(0.5f);
        Assert.Equal(4f, x, 3);
        Run(0.5f);
        Assert.Equal(7f, x, 3);
    }

    // Values sampled at 0.5, 1.5, 2.5 s, and the value after the three 1 s cycles.
    [Theory]
    [InlineData(LoopType.Restart, 5f, 5f, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 5f, 5f, 10f)]
    [InlineData(LoopType.Incremental, 5f, 15f, 25f, 30f)]
    public void Loop_types(LoopType type, float at05, float at15, float at25, float end)
    {
        float x = 0;
        int steps = 0;
        bool completed = false;
        // Incremental starts each cycle where the last one ended, so 1.5 s reads 10 + 5 = 15. Yoyo
        // runs its second cycle backwards but, with three cycles, still finishes at 10.
        _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed = true);
        Run(0.5f);
        Assert.Equal(at05, x, 3);
        Run(1f);
        Assert.Equal(at15, x, 3);
        Assert.Equal(1, steps);
        Run(1f);
        Assert.Equal(at25, x, 3);
        Run(0.5f);
        Assert.Equal(end, x, 3);
        Assert.Equal(3, steps);
        Assert.True(completed);
    }

    [Fact]
    public void Yoyo_plays_the_odd_cycles_backwards_and_an_even_count_ends_at_the_start()
    {
        float x = 0;
        // The backward cycle mirrors the eased curve in time: 0.25 s after the start and 0.25 s
        // before the end both give 10 * 0.25^2 = 0.625. Easing the way back afresh would give
        // 4.375 at the second point.
        _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Run(0.25f, 0.25f);
        float forward = x;
        Run(1.5f, 0.25f); // 0.25 s before the end of the backward cycle
        Assert.Equal(forward, x, 3);
        Run(0.25f, 0.25f);
        Assert.Equal(0f, x, 3);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        float x = 0;
        int steps = 0;
        bool completed = false;
        var h = _m.To(() => x, v => x = v, 1f, 0.5f).SetLoops(-1).OnStepComplete(() => steps++).OnComplete(() => completed = true);
        // Ten seconds of 0.5 s cycles give 20 step hooks, yet the completion hook stays silent.
        Run(10f);
        Assert.Equal(20, steps);
        Assert.False(completed);
        Assert.True(h.IsActive);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter, and C# does not allow a
    /// less accessible type there.
    /// </summary>
    public enum EndWay { Kill, KillComplete, Complete, CompleteSilently }

    /// <summary>
    /// Each row gives a way to end, the final value, and whether the completion and kill hooks ran.
    /// A silent completion still moves x to 10 and ends the tween, but it holds back the kill hook
    /// as well as the completion hook.
    /// </summary>
    [Theory]
    [InlineData(EndWay.Kill, 5f, false, true)]
    [InlineData(EndWay.KillComplete, 10f, true, true)]
    [InlineData(EndWay.Complete, 10f, true, true)]      // auto-kill follows the completion
    [InlineData(EndWay.CompleteSilently, 10f, false, false)]
    public void Kill_versus_complete(EndWay way, float value, bool completeHook, bool killHook)
    {
        float x = 0;
        bool completed = false, killed = false;
        var h = _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        Run(0.5f);
        switch (way)
        {
            case EndWay.Kill: h.Kill(); break;
            case EndWay.KillComplete: h.Kill(complete: true); break;
            case EndWay.Complete: h.Complete(); break;
            case EndWay.CompleteSilently: h.Complete(withCallbacks: false); break;
        }
        // A further second passes so that a tween which was still running would move x away from
        // the expected value.
        Run(1f);
        Assert.Equal(value, x, 3);
        Assert.Equal(completeHook, completed);
        Assert.Equal(killHook, killed);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Linking_to_an_ended_lifetime_kills_at_once()
    {
        var ended = new Lifetime();
        ended.End();
        float x = 0;
        bool killed = false;
        // OnKill has to come before SetLink: the kill happens inside SetLink, and a hook added
        // afterwards would miss it.
        var h = _m.To(() => x, v => x = v, 10f, 1f).OnKill(() => killed = true).SetLink(ended);
        Assert.False(h.IsActive);
        Assert.True(killed);
        Run(1f);
        Assert.Equal(0f, x);
    }

    [Fact]
    public void A_lifetime_ending_midway_kills_even_a_paused_tween()
    {
        var life = new Lifetime();
        float x = 0, y = 0;
        var a = _m.To(() => x, v => x = v, 10f, 1f).SetLink(life);
        var b = _m.To(() => y, v => y = v, 10f, 1f).SetLink(life);
        Run(0.5f);
        b.Pause();
        life.End();
        // Keeps the value at the moment the lifetime ends; the extra half second then shows that
        // nothing writes x any more.
        float at = x;
        Run(0.5f);
        Assert.Equal(at, x);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_0_and_scaled_ones_stand_still()
    {
        var loop = new FakeFrameLoop(render: false);
        using var m = new TweenManager(loop);
        float scaled = 0, unscaled = 0, real = 0;
        // The loop drives this manager, so the test makes no Update calls of its own. The three
        // tweens differ in the clock they read: scaled game time, unscaled time, and real time in
        // the late pass.
        m.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        m.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateTiming.Update, ignoreTimeScale: true);
        m.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateTiming.LateUpdate).SetTimeKind(TimeKind.Realtime);
        loop.FakeClock.TimeScale = 0f;
        loop.Steps(10, 0.05f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
        Assert.Equal(0.5f, real, 3);
        loop.FakeClock.TimeScale = 2f;
        // Two frames of 0.05 s at scale 2 add 0.2 to the scaled tween, while the unscaled one
        // gains 0.1 on top of its 0.5.
        loop.Steps(2, 0.05f);
        Assert.Equal(0.2f, scaled, 3);
        Assert.Equal(0.6f, unscaled, 3);
    }

    [Fact]
    public void Fixed_and_manual_timings_move_only_in_their_own_pass()
    {
        var loop = new FakeFrameLoop();
        using var m = new TweenManager(loop);
        float f = 0, manual = 0;
        m.To(() => f, v => f = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateTiming.FixedUpdate);
        m.To(() => manual, v => manual = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateTiming.Manual);
        loop.Steps(5, 0.04f); // ten fixed steps of 0.02 s
        Assert.Equal(0.2f, f, 3);
        Assert.Equal(0f, manual);
        // Frames leave the manual tween at 0; this explicit call is what moves it, by exactly the
        // time passed in.
        m.Update(UpdateTiming.Manual, 0.25f, 0.25f);
        Assert.Equal(0.25f, manual, 3);
    }

    [Fact]
    public void Hooks_run_in_order()
    {
        var log = new List<string>();
        float x = 0;
        // The delay of 0.2 s plus two 1 s cycles ends at 2.2 s. Play and start run once for the
        // whole tween, step once per cycle, and the last step comes before complete, which comes
        // before kill.
        _m.To(() => x, v => x = v, 1f, 1f).SetLoops(2).SetDelay(0.2f)
            .OnPlay(() => log.Add("play")).OnStart(() => log.Add("start"))
            .OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Run(2.2f);
        Assert.Equal(["play", "start", "step", "step", "complete", "kill"], log);
    }

    [Fact]
    public void Pause_play_toggle_restart_and_rewind()
    {
        float x = 0;
        // Auto-kill is off so that the finished tween can still be restarted and rewound through
        // the same handle.
        var h = _m.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false);
        Run(1f);
        Assert.Equal(5f, x, 3);
        h.Pause();
        Run(0.5f);
        Assert.Equal(5f, x, 3);
        Assert.False(h.IsPlaying);
        h.TogglePause();
        Run(0.5f);
        Assert.Equal(10f, x, 3);
        Assert.True(h.IsComplete);
        Assert.True(h.IsActive); // auto-kill off

        h.Restart(); // delay included
        // After the restart x is back at its start value and waits out the 0.5 s delay again, so
        // 0.4 s later it is still 0 and at 1 s it is halfway.
        Run(0.4f);
        Assert.Equal(0f, x, 3);
        Run(0.6f);
        Assert.Equal(5f, x, 3);

        h.Rewind();
        Assert.Equal(0f, x, 3);
        Assert.False(h.IsPlaying);
        // Rewinding leaves the tween paused, so even a full second moves nothing.
        Run(1f);
        Assert.Equal(0f, x, 3);
    }

    [Fact]
    public void A_tween_restarted_by_its_own_completion_hook_survives_auto_kill()
    {
        float x = 0;
        int completions = 0;
        // Declared ahead of its real value because the hook captures it: the lambda reads h when
        // it runs, by which time the handle has been assigned.
        TweenHandle h = default;
        h = _m.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (++completions < 3) h.Restart();
        });
        // A cycle takes two passes, so 1 s holds two completions, each restarted by the hook. The
        // third completion at 1.5 s does not restart, and auto-kill then takes effect.
        Run(1.0f, 0.25f);
        Assert.Equal(2, completions);
        Assert.True(h.IsActive);
        Run(0.25f, 0.25f);
        Assert.Equal(0.5f, x, 3);
        Run(0.25f, 0.25f);
        Assert.Equal(3, completions);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Angles_and_rotations_turn_the_short_way_or_beyond_360()
    {
        float fast = 350, beyond = 0;
        _m.ToAngle(() => fast, v => fast = v, 10f, 1f).SetEase(Ease.Linear);
        _m.ToAngle(() => beyond, v => beyond = v, 720f, 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(360f, fast, 3); // 350 -> 370, not back through 180
        Assert.Equal(360f, beyond, 3);

        var q1 = Quaternion.Identity;
        var q2 = Quaternion.Identity;
        // The same target of 270 degrees is taken as a turn of -90 by default and as a full +270
        // in the beyond-360 mode; half of each gives -45 and 135.
        _m.Rotate(() => q1, v => q1 = v, new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear);
        _m.Rotate(() => q2, v => q2 = v, new Vector3(0, 0, 270), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(-45f, Rotations.ToEulerDegrees(q1).Z, 1); // shortest: -90 in total
        Assert.Equal(135f, Rotations.ToEulerDegrees(q2).Z, 1);  // the long way round
    }

    [Fact]
    public void Kill_by_target_and_kill_all()
    {
        var target = new object();
        float a = 0, b = 0, c = 0;
        var ha = _m.To(() => a, v => a = v, 1f, 1f).SetTarget(target);
        var hb = _m.To(() => b, v => b = v, 1f, 1f).SetTarget(target);
        var hc = _m.To(() => c, v => c = v, 1f, 1f);
        Assert.True(_m.IsTweening(target));
        // Kill returns how many tweens it ended. The two with this target go, so KillAll finds
        // just the one without a target and, asked to complete, moves it to its end first.
        Assert.Equal(2, _m.Kill(target));
        Assert.False(ha.IsActive || hb.IsActive);
        Assert.True(hc.IsActive);
        Assert.Equal(1, _m.KillAll(complete: true));
        Assert.Equal(1f, c);
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_object()
    {
        float x = 0, y = 0;
        var old = _m.To(() => x, v => x = v, 1f, 1f);
        old.Kill();
        Assert.Equal(1, _m.PooledCount);
        var fresh = _m.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(0, _m.PooledCount); // the object came back from the pool
        // Both handles refer to the same pooled object, but the old one belongs to its earlier
        // use, so these calls must do nothing. Had the delay of 5 s got through, y would still be
        // 0 after half a second.
        old.Pause();
        old.Kill();
        old.SetDelay(5f);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Run(0.5f);
        Assert.Equal(0.5f, y, 3);
    }

    [Fact]
    public async Task Awaiting_completes_with_the_way_the_tween_ended()
    {
        float x = 0;
        var done = _m.To(() => x, v => x = v, 1f, 1f);
        var killed = _m.To(() => x, v => x = v, 1f, 1f);
        // The awaitable is taken while the tween is alive, which lets it carry the real outcome.
        // Awaiting a handle whose tween has already ended reports Killed, even for one that ran to
        // completion, as the last assertion shows.
        var wDone = done.AwaitCompletion();
        var wKilled = killed.AwaitCompletion();
        killed.Kill();
        Assert.Equal(TweenResult.Killed, await wKilled);
        Assert.False(wDone.IsCompleted);
        Run(1f);
        Assert.Equal(TweenResult.Completed, await wDone);
        Assert.Equal(TweenResult.Killed, await done); // stale now
    }

    [Fact]
    public void A_throwing_setter_kills_its_tween_and_spares_the_others()
    {
        float x = 0;
        var bad = _m.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        var good = _m.To(() => x, v => x = v, 1f, 1f);
        // Run must return normally here: the setter's exception ends its own tween and does not
        // leave Update, where it would fail the test.
        Run(0.5f);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.True(x > 0);
    }

    [Fact]
    public void Tweens_made_during_a_pass_start_in_the_next_one()
    {
        float x = 0;
        TweenHandle inner = default;
        // The delayed call fires in the first pass and makes a tween in the middle of it. That
        // tween gets no share of the current 0.1 s, so x stays 0 until the second pass brings it
        // to 0.1.
        _m.DelayedCall(0.1f, () => inner = _m.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear));
        Run(0.1f);
        Assert.True(inner.IsActive);
        Assert.Equal(0f, x);
        Run(0.1f);
        Assert.Equal(0.1f, x, 3);
    }
}
