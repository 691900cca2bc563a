/*
 * Drives a countdown timer and a spent-time timer by stepping a frame loop by hand, so no test
 * waits for real time. The constructor puts a tween manager and a scaled time provider on the same
 * loop and halves its time scale, which makes a timer that follows the wrong clock show up in the
 * stamps. Listeners write what they hear into one shared list, and the tests compare that list
 * after stepping a number of scaled or unscaled seconds. xUnit builds a new instance for each
 * test, so clock and list start fresh; a test with two scenarios clears the list between them.
 */
using Platform.Core.Frame;
using Platform.Core.Reactive;
using Platform.Core.Tween;
using R3;
using CountdownTimer = Game.Core.MiniGames.Timer;
using SpentTimer = Game.Core.Time.Timer;

namespace Game.Tests.Loading;

/// <summary>Both timers at a time scale of 0.5: the countdown ticks in unscaled time, the spent-time timer in game time.</summary>
public sealed class TimerTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new() { FrameDelta = 1f / 64 };
    private readonly TweenManager _tweens;
    private readonly FrameLoopTimeProvider _gameTime;
    private readonly List<string> _events = new();

    public TimerTests()
    {
        _tweens = new TweenManager(_driver.Loop);
        _gameTime = new FrameLoopTimeProvider(_driver.Loop, TimeKind.Scaled);
        // One game second now takes two unscaled seconds, or 128 frames.
        _driver.Loop.TimeScale = 0.5f;
    }

    private double Now => _driver.Clock.UnscaledTime;

    private CountdownTimer Countdown(int seconds)
    {
        // Declared before it is built because the completion callback captures it; the callback
        // runs after the assignment, so it sees the finished timer.
        CountdownTimer? t = null;
        t = new CountdownTimer(seconds, left => _events.Add($"tick {left} @{Now:0.##}"), () => _events.Add($"done @{Now:0.##} started={t!.IsStarted()}"), _tweens);
        return t;
    }

    [Fact]
    public void Countdown_ticks_each_unscaled_second_then_completes()
    {
        var t = Countdown(3);
        var updates = new List<float>();
        t.AddUpdateListener(updates.Add);
        t.Start();
        t.Start(); // ignored while running
        _driver.StepFor(3.5, TimeKind.Unscaled);
        // The completion runs right after the last tick, while the timer still reports itself
        // started; the flag is down by the time stepping returns.
        Assert.Equal(["tick 2 @1", "tick 1 @2", "tick 0 @3", "done @3 started=True"], _events);
        Assert.False(t.IsStarted());
        Assert.Equal(3, t.GetElapsedTime());
        Assert.InRange(updates.Min(), 0f, 0.1f);
        Assert.InRange(updates.Max(), 2.9f, 3f);
    }

    [Fact]
    public void A_zero_start_ticks_minus_one_and_extra_time_counts_down_from_the_new_value()
    {
        var zero = Countdown(0);
        zero.Start();
        _driver.StepFor(1.2, TimeKind.Unscaled);
        // The first tick comes a full second after the start and lowers the count before the end
        // is tested, so a start at 0 reports -1 and then completes.
        Assert.Equal(["tick -1 @1", "done @1 started=True"], _events);

        _events.Clear();
        var t = Countdown(3);
        t.Start();
        _driver.StepFor(1.1, TimeKind.Unscaled); // 2 left
        t.IncreaseTime(5);
        _driver.StepFor(1, TimeKind.Unscaled);
        Assert.StartsWith("tick 6 @", _events.Last());
        // Elapsed time is the starting value less what is left: 3 falls to 2, the extra 5 makes 7,
        // the next tick makes 6, and 3 - 6 = -3.
        Assert.Equal(-3, t.GetElapsedTime());
    }

    [Fact]
    public void Stop_from_a_tick_listener_and_stop_with_or_without_completion()
    {
        var t = Countdown(3);
        // The recording callback still hears the tick in which this listener stops the timer;
        // after it neither a tick nor a completion may follow.
        t.AddTickListener(_ => t.Stop(false));
        t.Start();
        _driver.StepFor(5, TimeKind.Unscaled);
        Assert.Equal(["tick 2 @1"], _events);

        _events.Clear();
        var a = Countdown(5);
        a.Start();
        a.Stop(false);
        var b = Countdown(5);
        b.Stop(true); // never started: the completion still runs
        _driver.StepFor(6, TimeKind.Unscaled);
        var only = Assert.Single(_events);
        Assert.StartsWith("done", only);
        Assert.EndsWith("started=False", only);
    }

    [Fact]
    public void Spent_timer_publishes_each_game_second_and_completes()
    {
        using var t = new SpentTimer(_gameTime);
        t.SpentTimeTick.Subscribe(s => _events.Add($"spent {s} @{_driver.Clock.Time:0.##}"));
        t.OnComplete.Subscribe(s => _events.Add($"complete {s}"));
        t.Start(3);
        _driver.StepFor(4, TimeKind.Scaled);
        // The start itself publishes 0, so a run of 3 gives four ticks. The stamps are game time,
        // and the same run takes 6 unscaled seconds.
        Assert.Equal(["spent 0 @0", "spent 1 @1", "spent 2 @2", "spent 3 @3", "complete 3"], _events);
        Assert.Equal((false, 3u, 0u), (t.IsRunning, t.CurrentSpentTime, t.CurrentLeftTime));

        _events.Clear();
        t.Start(0);
        _driver.StepFor(2, TimeKind.Scaled);
        // The clock runs on from the first run, so the stamps are cut off. A start at 0 still
        // lasts one second and completes with 1.
        Assert.Equal(["spent 0", "spent 1", "complete 1"], _events.Select(e => e.Split(" @")[0]));
    }

    [Fact]
    public void Pause_loses_the_partial_second_and_cancel_publishes_nothing()
    {
        using var t = new SpentTimer(_gameTime);
        var ticks = new List<(uint, double)>();
        var completes = 0;
        t.SpentTimeTick.Subscribe(s => ticks.Add((s, _driver.Clock.Time)));
        t.OnComplete.Subscribe(_ => completes++);
        t.Start(5);
        _driver.StepFor(2.5, TimeKind.Scaled);
        t.Pause();
        _driver.StepFor(7.5, TimeKind.Scaled);
        t.Resume();
        _driver.StepFor(1.01, TimeKind.Scaled);
        Assert.Equal(3u, ticks[^1].Item1);
        // Pausing at 2.5 drops the half second. The clock stands at 10 on resuming, and the third
        // tick needs a whole new second, landing at 11 rather than 10.5.
        Assert.InRange(ticks[^1].Item2, 11, 11.03);
        t.Cancel();
        _driver.StepFor(5, TimeKind.Scaled);
        // The four ticks are 0, 1, 2 and 3; cancelling keeps the spent time at 3 and completes
        // nothing.
        Assert.Equal((3u, 0, 4), (t.CurrentSpentTime, completes, ticks.Count));
    }

    [Fact]
    public void A_subscriber_that_restarts_on_the_last_tick_prevents_completion_one_that_cancels_does_not()
    {
        using var restarted = new SpentTimer(_gameTime);
        var completes = new List<uint>();
        var once = false;
        restarted.OnComplete.Subscribe(completes.Add);
        // The second run passes 2 as well, so without the flag it would restart there again and
        // would not reach 4.
        restarted.SpentTimeTick.Subscribe(s => { if (s == 2 && !once) { once = true; restarted.Start(4); } });
        restarted.Start(2);
        _driver.StepFor(2.5, TimeKind.Scaled);
        Assert.Empty(completes);
        _driver.StepFor(4, TimeKind.Scaled);
        Assert.Equal([4u], completes);

        using var cancelled = new SpentTimer(_gameTime);
        var done = new List<uint>();
        cancelled.OnComplete.Subscribe(done.Add);
        // The cancel comes from inside the last tick, too late to hold back the completion that
        // follows it.
        cancelled.SpentTimeTick.Subscribe(s => { if (s == 2) cancelled.Cancel(); });
        cancelled.Start(2);
        _driver.StepFor(3, TimeKind.Scaled);
        Assert.Equal([2u], done);
    }

    public void Dispose()
    {
        // The time provider and the tweens run on the driver's loop, so they go before it.
        _gameTime.Dispose();
        _tweens.Dispose();
        _driver.Dispose();
    }
}
