/*
 * Checks how R3 timers and frame operators behave when ReactiveFrameIntegration ties them to a
 * frame loop. The first class attaches an integration to a fake loop and hands its providers to
 * the operators; tests then step the loop and compare when values arrive. It also covers plain R3
 * operators and their ties to Lifetime, which need no clock. The second class installs an
 * integration as the process-wide default, so operators created without a provider pick it up, and
 * checks that disposing puts the earlier default back.
 */
using Platform.Core.Frame;
using Platform.Core.Lifetimes;
using Platform.Core.Logging;
using Platform.Core.Reactive;
using R3;
using TestKit;

namespace Platform.Core.Tests.Reactive;

/// <summary>Timers and frame operators on a hand-stepped loop, with the providers passed explicitly.</summary>
public sealed class FrameTimingTests : IDisposable
{
    private readonly FakeFrameLoop _loop = new();
    private readonly ReactiveFrameIntegration _rx;

    /// <summary>
    /// Attach leaves R3's global defaults alone, unlike Install, which is why the tests in this
    /// class pass the providers themselves.
    /// </summary>
    public FrameTimingTests() => _rx = ReactiveFrameIntegration.Attach(_loop, new EngineLog());

    public void Dispose() => _rx.Dispose();

    private TimeProvider Time => _rx.TimeProvider;

    [Fact]
    public void Interval_follows_the_time_scale_and_ticks_in_the_update_phase_on_the_main_thread()
    {
        var ticks = new List<double>();
        int mainThread = Environment.CurrentManagedThreadId;
        using var sub = Observable.Interval(TimeSpan.FromSeconds(1), Time).Subscribe(_ =>
        {
            Assert.Equal(FramePhase.Update, _loop.CurrentPhase);
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            // Rounding removes the residue of adding 0.1f repeatedly, which is not exactly 0.1.
            ticks.Add(Math.Round(_loop.FakeClock.UnscaledTime, 3));
        });

        _loop.Advance(3);
        Assert.Equal([1.0, 2.0, 3.0], ticks);

        _loop.FakeClock.TimeScale = 0;
        _loop.Advance(5);
        Assert.Equal(3, ticks.Count);

        _loop.FakeClock.TimeScale = 0.5f;
        _loop.Advance(4);
        // The pause took unscaled time from 3 to 8 without a tick. At half speed one scaled second
        // takes two unscaled ones, so the next ticks come at 10 and 12.
        Assert.Equal([1.0, 2.0, 3.0, 10.0, 12.0], ticks);
    }

    [Fact]
    public void Timer_fires_once_in_scaled_time_and_unscaled_timers_run_at_time_scale_zero()
    {
        int scaled = 0, unscaled = 0;
        _loop.FakeClock.TimeScale = 0;
        using var a = Observable.Timer(TimeSpan.FromSeconds(2), Time).Subscribe(_ => scaled++);
        using var b = Observable.Timer(TimeSpan.FromSeconds(2), _rx.UnscaledTimeProvider).Subscribe(_ => unscaled++);
        _loop.Advance(1.9);
        Assert.Equal(0, unscaled);
        _loop.Advance(3);
        // After 4.9 unscaled seconds the unscaled timer has fired, while the scaled one has seen
        // no time pass at all.
        Assert.Equal((0, 1), (scaled, unscaled));

        _loop.FakeClock.TimeScale = 1;
        _loop.Advance(2.5);
        Assert.Equal((1, 1), (scaled, unscaled));
        // Fired one-shot timers must leave the provider's list, or the list would grow over a
        // session.
        Assert.Equal(0, _rx.TimeProvider.PendingTimerCount);
    }

    [Fact]
    public void A_timer_armed_during_an_update_fires_in_a_later_frame()
    {
        var fired = new List<long>();
        long armedAt = -1;
        using var outer = Observable.Timer(TimeSpan.FromSeconds(0.5), Time).Subscribe(_ =>
        {
            armedAt = _loop.Clock.FrameCount;
            // The due time is zero, yet the timer must wait for the next frame. Otherwise a
            // callback that keeps arming zero-delay timers could hold a single frame forever.
            Time.CreateTimer(_ => fired.Add(_loop.Clock.FrameCount), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        });
        _loop.Advance(1);
        Assert.Equal([armedAt + 1], fired);
    }

    [Fact]
    public void Debounce_sends_the_last_value_after_a_quiet_period_of_game_time()
    {
        var input = new Subject<string>();
        var seen = new List<(string, double)>();
        using var sub = input.Debounce(TimeSpan.FromSeconds(0.5), Time)
            .Subscribe(v => seen.Add((v, Math.Round(_loop.Clock.Time, 3))));

        input.OnNext("a");
        _loop.Advance(0.2);
        input.OnNext("ab");
        _loop.Advance(0.2);
        input.OnNext("abc");
        _loop.Advance(0.4);
        Assert.Empty(seen);
        _loop.Advance(0.2);
        // Each new input restarts the wait. The last came at 0.4, so the value is due at 0.9;
        // nothing had arrived at 0.8.
        Assert.Equal([("abc", 0.9)], seen);

        // Paused game time holds the pending value back.
        input.OnNext("x");
        _loop.FakeClock.TimeScale = 0;
        _loop.Advance(2);
        // Two unscaled seconds passed, but the quiet period counts scaled time and has not moved.
        Assert.Single(seen);
        _loop.FakeClock.TimeScale = 1;
        _loop.Advance(0.5);
        Assert.Equal("x", seen[^1].Item1);
    }

    [Fact]
    public void CombineLatest_waits_for_both_sides_then_sends_on_each_change()
    {
        var coins = new Subject<int>();
        var gems = new ReactiveProperty<int>(7);
        var seen = new List<string>();
        using var sub = coins.CombineLatest(gems, (c, g) => $"{c}/{g}").Subscribe(seen.Add);
        // The property already holds a value, but the coins subject has sent none, so this change
        // produces no output. The 7 is replaced before it is ever seen.
        gems.Value = 8;
        coins.OnNext(1);
        gems.Value = 9;
        coins.OnNext(2);
        Assert.Equal(["1/8", "1/9", "2/9"], seen);
    }

    [Fact]
    public void Where_Select_Do_Skip_Take_Pairwise_and_Merge_compose()
    {
        var a = new Subject<int>();
        var b = new Subject<int>();
        var sideEffects = new List<int>();
        var seen = new List<(int, int)>();
        bool completed = false;
        // The order of operators matters: Do sits before Where and so also sees the odd 3. The
        // even values become 20, 40, 60 and 80, Skip drops the 20, and Pairwise needs two values
        // before its first pair.
        using var sub = a.Merge(b)
            .Do(sideEffects.Add)
            .Where(v => v % 2 == 0)
            .Select(v => v * 10)
            .Skip(1)
            .Pairwise()
            .Take(2)
            .Subscribe(p => seen.Add((p.Previous, p.Current)), _ => completed = true);

        a.OnNext(2);   // skipped
        b.OnNext(3);   // filtered
        a.OnNext(4);
        b.OnNext(6);   // first pair (40, 60)
        a.OnNext(8);   // second pair (60, 80), then Take completes
        b.OnNext(10);

        Assert.Equal([(40, 60), (60, 80)], seen);
        Assert.True(completed);
        // The 10 is missing because Take ended the whole chain after the second pair, which also
        // unsubscribed from both sources.
        Assert.Equal([2, 3, 4, 6, 8], sideEffects);
    }

    [Fact]
    public async Task FirstAsync_awaits_the_first_matching_value()
    {
        var subject = new Subject<int>();
        // The subject does not replay values, so the wait has to begin before the first OnNext.
        // The 1 fails the predicate, and the 6 comes after the result is settled.
        var first = subject.FirstAsync(v => v > 1);
        subject.OnNext(1);
        Assert.False(first.IsCompleted);
        subject.OnNext(5);
        subject.OnNext(6);
        Assert.Equal(5, await first);
    }

    [Fact]
    public void TakeUntil_a_token_or_a_lifetime_completes_the_stream()
    {
        var subject = new Subject<int>();
        using var cts = new CancellationTokenSource();
        var lifetime = new Lifetime();
        var byToken = new List<int>();
        var byLifetime = new List<int>();
        bool tokenCompleted = false;
        subject.TakeUntil(cts.Token).Subscribe(byToken.Add, _ => tokenCompleted = true);
        subject.TakeUntil(lifetime).Subscribe(byLifetime.Add);

        subject.OnNext(1);
        // Cancelling completes only the token's stream; the other goes on and still receives the 2
        // until its lifetime ends.
        cts.Cancel();
        subject.OnNext(2);
        lifetime.End();
        subject.OnNext(3);

        Assert.True(tokenCompleted);
        Assert.Equal([1], byToken);
        Assert.Equal([1, 2], byLifetime);
    }

    [Fact]
    public void Disposable_bags_and_lifetimes_end_subscriptions()
    {
        var subject = new Subject<int>();
        int viaBag = 0, viaComposite = 0, viaLifetime = 0;
        var bag = new DisposableBag();
        // DisposableBag is a struct, so it is passed by ref; adding to a copy would lose the
        // subscription.
        subject.Subscribe(_ => viaBag++).AddTo(ref bag);
        var composite = new CompositeDisposable();
        subject.Subscribe(_ => viaComposite++).AddTo(composite);
        var screen = new Lifetime();
        // Nesting the composite in the lifetime means that ending the screen also disposes what
        // the composite holds.
        composite.AddTo(screen);
        subject.Subscribe(_ => viaLifetime++).AddTo(screen);

        subject.OnNext(0);
        bag.Dispose();
        subject.OnNext(0);
        screen.End();
        subject.OnNext(0);
        // The bag was disposed after the first value, and the lifetime ended after the second,
        // taking the composite with it.
        Assert.Equal((1, 2, 2), (viaBag, viaComposite, viaLifetime));
        Assert.True(composite.IsDisposed);

        // Attaching to an ended lifetime disposes at once.
        subject.Subscribe(_ => viaLifetime++).AddTo(screen);
        subject.OnNext(0);
        Assert.Equal(2, viaLifetime);
    }

    [Fact]
    public void Frame_operators_run_in_the_update_phase_with_the_loop_frame_count()
    {
        var frames = new List<long>();
        using var every = Observable.EveryUpdate(_rx.FrameProvider).Take(3).Subscribe(_ =>
        {
            Assert.Equal(FramePhase.Update, _loop.CurrentPhase);
            frames.Add(_loop.Clock.FrameCount);
        });
        long fired = -1;
        using var delayed = Observable.TimerFrame(5, _rx.FrameProvider).Subscribe(_ => fired = _loop.Clock.FrameCount);
        _loop.Steps(10);
        Assert.Equal([1L, 2L, 3L], frames);
        // The range accepts either way of counting the frame in which the timer was created.
        Assert.InRange(fired, 5, 6);
        // Both operators have finished, so neither may leave an item behind that would be visited
        // each frame.
        Assert.Equal(0, _rx.FrameProvider.WorkItemCount);
    }

    [Fact]
    public void Pending_timers_and_running_frame_items_allocate_nothing_per_frame()
    {
        using var pending = Observable.Timer(TimeSpan.FromHours(1), Time).Subscribe(_ => { });
        int updates = 0;
        using var every = Observable.EveryUpdate(_rx.FrameProvider).Subscribe(_ => updates++);
        // The listeners are called directly because the fake loop copies its listener list in
        // every phase, and that allocation would spoil the measurement. The clock stands still, so
        // the one-hour timer stays pending throughout.
        var timeListener = (IFrameListener)_rx.TimeProvider;
        var frameListener = (IFrameListener)_rx.FrameProvider;
        // Warm-up rounds let one-time allocations happen before the count starts.
        for (int i = 0; i < 10; i++)
        {
            timeListener.OnFrame(FramePhase.Update);
            frameListener.OnFrame(FramePhase.Update);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            timeListener.OnFrame(FramePhase.Update);
            frameListener.OnFrame(FramePhase.Update);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten warm-up rounds plus 1000 measured ones; this also proves the frame item really ran
        // and the zero was not the result of idle calls.
        Assert.Equal(1010, updates);
    }
}

/// <summary>
/// The attribute on the test class must repeat this exact name for xUnit to apply the setting.
/// </summary>
[CollectionDefinition("R3 defaults", DisableParallelization = true)]
public sealed class R3DefaultsCollection;

/// <summary>These change R3's process-wide defaults, so they never run beside other tests.</summary>
[Collection("R3 defaults")]
public class ReactiveFrameIntegrationTests
{
    [Fact]
    public void Install_sets_the_defaults_routes_unhandled_errors_to_the_log_and_dispose_restores()
    {
        // Remembered so the end of the test can prove that disposing restores this very instance.
        var before = ObservableSystem.DefaultTimeProvider;
        var loop = new FakeFrameLoop();
        var capture = new CaptureLogSink();
        using (var rx = ReactiveFrameIntegration.Install(loop, new EngineLog(capture)))
        {
            Assert.Same(ReactiveFrameIntegration.AmbientTimeProvider, ObservableSystem.DefaultTimeProvider);
            Assert.Same(ReactiveFrameIntegration.AmbientFrameProvider, ObservableSystem.DefaultFrameProvider);
            // Only one integration can be installed at a time, so a second attempt throws while
            // the first is active.
            Assert.Throws<InvalidOperationException>(() => ReactiveFrameIntegration.Install(new FakeFrameLoop()));

            int ticks = 0, frames = 0;
            using var interval = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => ticks++);
            using var everyUpdate = Observable.EveryUpdate().Subscribe(_ => frames++);
            loop.FakeClock.TimeScale = 2;
            loop.Advance(2.05);
            Assert.Equal(4, ticks);
            // Covering 2.05 seconds takes 21 frames of 0.1. At double speed that is 4.2 scaled
            // seconds, hence four interval ticks above.
            Assert.Equal(21, frames);

            var subject = new Subject<int>();
            using var failing = subject.Subscribe(_ => throw new InvalidOperationException("boom"));
            // The subscriber throws, but R3 passes the exception to its unhandled-error handler,
            // so OnNext returns normally and the error ends up in the log.
            subject.OnNext(1);
            var record = Assert.Single(capture.Records);
            Assert.Equal(LogLevel.Exception, record.Level);
            Assert.IsType<InvalidOperationException>(record.Exception);
        }
        Assert.Same(before, ObservableSystem.DefaultTimeProvider);
        Assert.Null(ReactiveFrameIntegration.Current);
    }

    [Fact]
    public void Timers_made_inside_an_attached_instance_frame_follow_that_instance_clock()
    {
        var main = new FakeFrameLoop();
        var server = new FakeFrameLoop();
        server.FakeClock.TimeScale = 0.5f;
        var log = new EngineLog();
        using var mainRx = ReactiveFrameIntegration.Install(main, log);
        using var serverRx = ReactiveFrameIntegration.Attach(server, log);

        var mainTicks = new List<double>();
        var serverTicks = new List<double>();
        // Created outside any server frame, so the default provider resolves to the installed main
        // instance.
        using var outside = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => mainTicks.Add(Math.Round(main.Clock.UnscaledTime, 3)));
        IDisposable? inside = null;
        // Posted so that the interval is created while the server's frame is running; that is what
        // binds it to the server's clock.
        server.Dispatcher.Post(() =>
            inside = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ =>
            {
                Assert.Same(serverRx, ReactiveFrameIntegration.Current);
                serverTicks.Add(Math.Round(server.Clock.UnscaledTime, 3));
            }));

        for (int i = 0; i < 50; i++)
        {
            main.Step(0.1f);
            server.Step(0.1f);
        }
        inside?.Dispose();

        Assert.Equal([1.0, 2.0, 3.0, 4.0, 5.0], mainTicks);
        // The callback runs in the server's first step, at 0.1 unscaled seconds. At half speed
        // each scaled second takes two unscaled ones, giving 2.1 and 4.1; the next would fall at
        // 6.1, after the 5 seconds stepped here.
        Assert.Equal([2.1, 4.1], serverTicks);
        // Between server frames the ambient instance is the installed one again.
        Assert.Same(mainRx, ReactiveFrameIntegration.Current);
    }
}
