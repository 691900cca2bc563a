/*
 * Tests delayed calls: repeating, killing, restarting from their own callback, the choice of time
 * source and disposal of the manager. A manager made without a loop is driven by calling Update by
 * hand, while one given a loop moves as that loop is stepped. The tests therefore control time
 * fully and never wait for a real clock.
 */
using Platform.Core.Frame;
using Platform.Core.Tween;
using TestKit;

namespace Platform.Core.Tests.Tween;

public class DelayedCallTests
{
    [Fact]
    public void A_repeated_delayed_call_killed_halfway_fires_no_more()
    {
        var m = new TweenManager();
        int fired = 0;
        var call = m.DelayedCall(1f, () => fired++).SetLoops(4);
        // Stops halfway between the second and third call, so rounding in the sum of 0.1 steps
        // cannot change the count of 2.
        for (int i = 0; i < 25; i++) m.Update(UpdateTiming.Update, 0.1f, 0.1f); // 2.5 s
        Assert.Equal(2, fired);
        call.Kill();
        // Five more seconds would cover the two loops that were left, had the kill not ended them.
        for (int i = 0; i < 50; i++) m.Update(UpdateTiming.Update, 0.1f, 0.1f);
        Assert.Equal(2, fired);
        Assert.False(call.IsActive);
    }

    [Fact]
    public void A_call_that_kills_itself_and_starts_a_new_one_keeps_the_two_apart()
    {
        // A countdown reset from its own tick: the new call may reuse the pooled object of the old one.
        var m = new TweenManager();
        var log = new List<string>();
        TweenHandle current = default;
        int generation = 0;
        void Start()
        {
            // Copies the number so that each callback keeps its own; the shared counter has moved
            // on by the time a later tick runs.
            int g = ++generation;
            current = m.DelayedCall(1f, () =>
            {
                log.Add($"tick {g}");
                if (g == 1)
                {
                    // Kills the running call from inside its own callback and replaces the handle
                    // at once. The manager must not carry the old call's remaining loops over to
                    // the new one.
                    current.Kill();
                    Start();
                }
            }).SetLoops(3);
        }
        Start();
        var first = current;
        // 3.5 s: the first call ticks at about 1 s and is replaced, and the new one ticks at about
        // 2 s and 3 s. Its third tick would come near 4 s, so it is still active here.
        for (int i = 0; i < 35; i++) m.Update(UpdateTiming.Update, 0.1f, 0.1f);
        Assert.False(first.IsActive);
        Assert.Equal(["tick 1", "tick 2", "tick 2"], log);
        Assert.True(current.IsActive);
        // Ends the last loop without running the callback, so the log stays at three entries.
        current.Complete(withCallbacks: false);
        Assert.False(current.IsActive);
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// Compares three time sources with the time scale at 0. Three steps give 0.6 s of wall time,
    /// so the real-time call fires, but only 0.3 s of unscaled frame time. Two more steps bring
    /// that to 0.5 s and the unscaled call fires; game time stays at 0 and its call keeps waiting.
    /// </summary>
    [Fact]
    public void Game_time_calls_wait_for_the_time_scale_and_real_time_calls_do_not()
    {
        var loop = new FakeFrameLoop();
        using var m = new TweenManager(loop);
        bool game = false, unscaled = false, real = false;
        m.DelayedCall(0.5f, () => game = true);
        m.DelayedCall(0.5f, () => unscaled = true, ignoreTimeScale: true);
        m.DelayedCall(0.5f, () => real = true, TimeKind.Realtime);
        loop.FakeClock.TimeScale = 0f;
        // frames of 0.1 s of frame time but 0.2 s of wall time (a slow machine)
        for (int i = 0; i < 3; i++) loop.Step(0.1f, realDelta: 0.2f);
        Assert.True(real);
        Assert.False(unscaled);
        Assert.False(game);
        for (int i = 0; i < 2; i++) loop.Step(0.1f, realDelta: 0.2f);
        Assert.True(unscaled);
        Assert.False(game);
    }

    [Fact]
    public void A_headless_server_instance_runs_a_one_second_countdown()
    {
        // The city server's loop has no render phase; the countdown ticks on wall time as the turn timers do.
        var server = new FakeFrameLoop(render: false);
        var client = new FakeFrameLoop(render: true);
        using var serverTweens = new TweenManager(server);
        using var clientTweens = new TweenManager(client);
        var ticks = new List<(int Left, double At)>();
        int counter = 3;
        serverTweens.DelayedCall(1f, () => ticks.Add((--counter, server.FakeClock.RealtimeSinceStartup)), TimeKind.Realtime)
            .SetLoops(3);
        server.FakeClock.TimeScale = 0.5f; // does not slow a wall-time countdown
        // 200 frames at 60 per second are about 3.3 s, enough for three one-second ticks.
        for (int i = 0; i < 200; i++) server.Step(1f / 60f);

        Assert.DoesNotContain(FramePhase.Render, server.PhasesRun);
        Assert.Equal([2, 1, 0], ticks.Select(t => t.Left));
        // Compares to one decimal, since a tick can only land on a frame and may come up to a
        // sixtieth of a second late.
        for (int i = 0; i < 3; i++) Assert.Equal(i + 1, ticks[i].At, 1);
        Assert.Equal(0, serverTweens.ActiveCount);
        Assert.Equal(0, clientTweens.ActiveCount); // instances do not share tweens
    }

    [Fact]
    public void Disposing_the_manager_unhooks_it_and_kills_its_tweens()
    {
        var loop = new FakeFrameLoop();
        var m = new TweenManager(loop);
        bool fired = false, killed = false;
        m.DelayedCall(0.1f, () => fired = true).OnKill(() => killed = true);
        // Disposing kills the pending call, so OnKill runs but the callback does not, even after
        // another second of frames. Starting a new call on a disposed manager throws.
        m.Dispose();
        loop.Steps(10, 0.1f);
        Assert.False(fired);
        Assert.True(killed);
        Assert.Throws<ObjectDisposedException>(() => m.DelayedCall(1, () => { }));
    }
}
