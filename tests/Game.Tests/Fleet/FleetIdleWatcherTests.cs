/*
 * Checks the countdown that shuts an empty city server down. Start builds a watcher on a
 * standalone fleet service, and the tests steer it through two separate inputs: _users, the stream
 * that starts and stops the countdown, and _connected, the count that is read again when the
 * countdown ends. Run advances the clock, each frame ticks the watcher, and an accepted shutdown
 * shows up in _shutdowns.
 */
using Game.Core;
using Game.Net.Server.Fleet;
using Platform.Core.Frame;
using R3;

namespace Game.Tests.Fleet;

public sealed class FleetIdleWatcherTests : IDisposable
{
    private readonly ManualFrameDriver _driver = ManualFrameDriver.Headless();
    private readonly CaptureLog _log;
    private readonly ReactiveProperty<int> _users = new(0);
    private int _shutdowns;
    /// <summary>
    /// Null plays the part of a missing networking manager, which the watcher must treat
    /// differently from zero clients.
    /// </summary>
    private int? _connected = 0;

    public FleetIdleWatcherTests() => _log = new CaptureLog(() => _driver.Clock.Time);

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Initialize runs before the tick is registered, so the period is read and the stream
    /// subscribed before the first frame. A null period leaves the variable out of the environment
    /// altogether.
    /// </summary>
    private FleetIdleWatcher Start(string? period)
    {
        var service = new FleetAgentService(new StandaloneFleetAgent(new CaptureLog()), _driver.Loop, () => 0, _log)
        {
            ShutdownAccepted = () => { _shutdowns++; return Task.CompletedTask; },
        };
        var env = new MapEnvironment(period is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["SHUTDOWN_PERIOD"] = period });
        var watcher = new FleetIdleWatcher(service, _users, () => _connected, _driver.Clock, env, _log);
        watcher.Initialize();
        _driver.Loop.Register(FramePhase.Update, new FleetAgentTests.Tick(watcher));
        return watcher;
    }

    /// <summary>
    /// Quarter-second frames keep runs of several hundred seconds cheap; the margins in the tests
    /// are chosen wider than one such frame.
    /// </summary>
    private void Run(double seconds) => _driver.StepFor(seconds, delta: 0.25f);

    [Theory]
    [InlineData("0", 0)]
    [InlineData("-5", -5)]
    [InlineData("abc", 300)]
    [InlineData(" 5 ", 5)]
    [InlineData(null, 300)]
    public void The_period_comes_from_SHUTDOWN_PERIOD_and_zero_or_less_never_shuts_down(string? text, int period)
    {
        var watcher = Start(text);
        Assert.Equal(period, watcher.ShutdownPeriod);
        Assert.Contains($"[FleetIdleWatcher] Initialized with shutdown delay of {period} seconds", _log.Lines);
        // For a period of 5 this runs 4.5 s without a shutdown, and the 0.75 s below brings the
        // total to 5.25 s, past the end. For zero or less, 1000 s stand for never.
        Run(period > 0 ? period - 0.5 : 1000);
        Assert.Equal(0, _shutdowns);
        if (period <= 0) return;
        Run(0.75);
        Assert.Equal(1, _shutdowns);
        Assert.Contains("[FleetIdleWatcher] No clients connected. Proceeding with server shutdown.", _log.Lines);
    }

    [Fact]
    public void A_join_stops_the_countdown_and_a_leave_starts_a_full_new_one()
    {
        Start(null);
        Run(299);
        _users.Value = 1;
        Assert.Contains("[FleetIdleWatcher] Monitoring disabled. User count: 1", _log.Lines);
        Run(400);
        _users.Value = 0;
        // The 299 s from before the join must not count: 299.5 s after the leave there is still no
        // shutdown, and one more second passes the full 300.
        Run(299.5);
        Assert.Equal(0, _shutdowns);
        Run(1);
        Assert.Equal(1, _shutdowns);
    }

    [Fact]
    public void A_change_that_keeps_the_city_populated_logs_nothing_but_resets_the_timer()
    {
        var watcher = Start("10");
        _users.Value = 2;
        // Taken after the change from 0 to 2, which does log, so the comparison covers just the
        // change from 2 to 1.
        var lines = _log.Lines.Count;
        _users.Value = 1;
        Assert.Equal(lines, _log.Lines.Count);
        Assert.Equal(10, watcher.ShutdownTimer);
    }

    [Fact]
    public void A_countdown_that_ends_with_a_client_still_connected_is_cancelled_and_starts_again()
    {
        var watcher = Start("5");
        // The stream still says empty while the direct count says one client; the second reading
        // wins when the countdown ends.
        _connected = 1;
        Run(5.25);
        Assert.Contains("[FleetIdleWatcher] Shutdown cancelled: 1 client(s) still connected despite empty server monitoring.", _log.Lines);
        Assert.False(watcher.IsShutdownRequested);
        _connected = 0;
        // The cancelled countdown starts from the full 5 s again: 4.5 s is too short, 5.25 s is
        // enough.
        Run(4.5);
        Assert.Equal(0, _shutdowns);
        Run(0.75);
        Assert.Equal(1, _shutdowns);
    }

    [Fact]
    public void Without_a_networking_manager_the_watcher_logs_and_stops_for_good()
    {
        Start("1");
        _connected = null;
        // Ten periods of 1 s pass, yet a single error line is expected, so the watcher does not
        // try again.
        Run(10);
        Assert.Equal(0, _shutdowns);
        Assert.Single(_log.Lines, l => l.StartsWith("ERROR [FleetIdleWatcher] No networking manager"));
    }
}
