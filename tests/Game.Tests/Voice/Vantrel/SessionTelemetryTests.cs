/*
 * Checks how a voice session is opened, measured, judged and closed, and which events tell of it.
 * A Recorder subscribes to the session manager's events and must be built before the session
 * starts, or it misses the start event. The Session helper then opens a session and feeds it ping
 * values, and the test ends it or reports an error. The verdict depends on the reason given, the
 * share of critical pings and the network state at the end. Errors reported by a worker thread
 * reach the listeners only when a frame runs.
 */
using Game.Voice.Vantrel;
using Platform.Core.Frame;

namespace Game.Tests.Voice.Vantrel;

public sealed class SessionTelemetryTests
{
    private sealed class Recorder
    {
        public readonly List<VoiceSessionInfo> Started = new();
        public readonly List<VoiceCriticalPingEvent> Critical = new();
        public readonly List<(VoiceSessionErrorEvent Error, bool OnMain)> Errors = new();
        public readonly List<VoiceSessionSummary> Ended = new();
        /// <summary>
        /// Keeps start, error and end events in one sequence, which the separate lists cannot show.
        /// Critical pings are left out of it.
        /// </summary>
        public readonly List<string> Order = new();

        public Recorder(VantrelRig rig)
        {
            var sessions = rig.Engine.Sessions;
            sessions.OnVoiceSessionStarted += s =>
            {
                Started.Add(s);
                Order.Add("started");
            };
            sessions.OnVoiceCriticalPing += Critical.Add;
            sessions.OnVoiceSessionError += e =>
            {
                // The thread is checked inside the handler, since only there can it be seen where
                // the event was raised.
                Errors.Add((e, rig.OnMainThread));
                Order.Add("error " + e.ErrorCode);
            };
            sessions.OnVoiceSessionEnded += s =>
            {
                Ended.Add(s);
                Order.Add("ended " + s.FailureReason);
            };
        }
    }

    /// <summary>
    /// Returns the live session object: totals and error counts that change later can be read from
    /// it, even after the session has ended. Calling it while a session is open makes StartSession
    /// end that one first.
    /// </summary>
    private static VoiceSessionSummary Session(VantrelRig rig, params long[] pings)
    {
        var sessions = rig.Engine.Sessions;
        sessions.StartSession();
        foreach (var ping in pings) sessions.RecordPing(ping);
        return sessions.CurrentSession!;
    }

    /// <summary>
    /// Values above 5000 ms are critical and from 10000 ms on they are time-outs. Time-outs count
    /// as exactly 10000, so 25000 is capped and the negative value of a lost ping is raised to it.
    /// </summary>
    [Theory]
    [InlineData(5001L, 5001L, CriticalPingType.HighLatency)]
    [InlineData(9999L, 9999L, CriticalPingType.HighLatency)]
    [InlineData(10000L, 10000L, CriticalPingType.Timeout)]
    [InlineData(25000L, 10000L, CriticalPingType.Timeout)]
    [InlineData(-1L, 10000L, CriticalPingType.Timeout)]
    public async Task Critical_pings_are_reported_with_their_counted_value(long ping, long counted, CriticalPingType type)
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        var session = Session(rig, ping);
        var critical = Assert.Single(events.Critical);
        Assert.Equal((session.SessionId, counted, type), (critical.SessionId, critical.PingValueMs, critical.Type));
        Assert.Equal(counted, session.TotalPingMs);
    }

    [Fact]
    public async Task Normal_pings_enter_the_average_and_a_session_without_pings_is_a_clean_success()
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        // 5000 sits on the limit and is still normal. The average is (100 + 200 + 5000) / 3, about
        // 1766.7.
        Session(rig, 100, 200, 5000);
        rig.Engine.Sessions.EndSession(VoiceFailureReason.None);
        // No pings means a count of zero; average and percentage must then be 0, not the result of
        // a division by zero.
        Session(rig);
        rig.Engine.Sessions.EndSession(VoiceFailureReason.None);

        Assert.Empty(events.Critical);
        var (pinged, quiet) = (events.Ended[0], events.Ended[1]);
        Assert.Equal((3, 5300 / 3.0, 0.0, true, VoiceFailureReason.None),
            (pinged.TotalPingCount, pinged.AveragePingMs, pinged.CriticalPingPercentage, pinged.Success, pinged.FailureReason));
        Assert.Equal((0, 0.0, 0.0, true, VoiceFailureReason.None),
            (quiet.TotalPingCount, quiet.AveragePingMs, quiet.CriticalPingPercentage, quiet.Success, quiet.FailureReason));
        Assert.Equal(36, pinged.SessionId.Length);
        Assert.NotEqual(pinged.SessionId, quiet.SessionId);
    }

    /// <summary>
    /// The limit itself passes: 3 of 10 are 30 percent and succeed, 4 of 10 are 40 percent and
    /// fail, although the caller gives None as the reason.
    /// </summary>
    [Theory]
    [InlineData(3, true, VoiceFailureReason.None)]
    [InlineData(4, false, VoiceFailureReason.HighCriticalPingRate)]
    public async Task Above_30_percent_critical_pings_fail_the_session_even_when_the_user_left(int critical, bool success, VoiceFailureReason reason)
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        // Fills up to ten pings in all, so the expected percentage is the critical count times 10.
        // A ping of -1 is critical and one of 50 is not.
        Session(rig, [.. Enumerable.Repeat(-1L, critical), .. Enumerable.Repeat(50L, 10 - critical)]);
        rig.Engine.Sessions.EndSession(VoiceFailureReason.None);
        var ended = Assert.Single(events.Ended);
        Assert.Equal((critical * 10.0, success, reason), (ended.CriticalPingPercentage, ended.Success, ended.FailureReason));
    }

    /// <summary>
    /// Leaving while offline is a success and keeps its reason. Leaving while the network is
    /// reachable fails, and the reason is replaced by SuspectedServerOrNetworkIssue.
    /// </summary>
    [Theory]
    [InlineData(false, true, VoiceFailureReason.UserDisconnected)]
    [InlineData(true, false, VoiceFailureReason.SuspectedServerOrNetworkIssue)]
    public async Task A_user_disconnect_is_judged_by_the_network_reachability_at_the_end(bool online, bool success, VoiceFailureReason reason)
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        Session(rig, 80);
        // Set after the start and before the end, to show that the state at the end is the one
        // that counts.
        rig.Reachability.Online = online;
        rig.Engine.Sessions.EndSession(VoiceFailureReason.UserDisconnected);
        var ended = Assert.Single(events.Ended);
        Assert.Equal((success, reason), (ended.Success, ended.FailureReason));
    }

    [Fact]
    public async Task A_session_ended_by_destruction_fails_as_unknown_and_a_second_end_raises_nothing()
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        Session(rig);
        // The duration is measured in frame time, so these 2.5 seconds appear exactly in the
        // summary.
        rig.Driver.StepFor(2.5);
        rig.Engine.Sessions.EndSession(VoiceFailureReason.Unknown);
        // The session is already closed, so this call must neither raise a second event nor change
        // the recorded reason.
        rig.Engine.Sessions.EndSession(VoiceFailureReason.None);
        var ended = Assert.Single(events.Ended);
        Assert.Equal((false, VoiceFailureReason.Unknown), (ended.Success, ended.FailureReason));
        Assert.Equal(TimeSpan.FromSeconds(2.5), ended.Duration);
        Assert.Equal(ended.StartTime + ended.Duration, ended.EndTime);
        Assert.Null(rig.Engine.Sessions.CurrentSession);
    }

    [Fact]
    public async Task Starting_while_open_ends_the_open_session_as_a_user_disconnect_first()
    {
        await using var rig = VantrelRig.Create();
        // Offline, so the forced end keeps the reason UserDisconnected. With the network reachable
        // it would be reported as a suspected network issue, and the order checked below would
        // differ.
        rig.Reachability.Online = false;
        var events = new Recorder(rig);
        Session(rig);
        Session(rig);
        Assert.Equal(["started", "ended UserDisconnected", "started"], events.Order);
        Assert.Equal(events.Started[1].SessionId, rig.Engine.Sessions.CurrentSession!.SessionId);
    }

    [Fact]
    public async Task A_non_fatal_error_from_a_worker_is_counted_and_raised_on_the_main_thread_and_the_session_goes_on()
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        var session = Session(rig);
        VantrelRig.FromAnotherThread(() => rig.Engine.Sessions.ReportError(Connector.ReadFailed, "gone", false));
        // The worker has returned, yet nothing is raised until the next frame brings the error to
        // the main thread.
        Assert.Empty(events.Errors);
        rig.Driver.Step();
        var (error, onMain) = Assert.Single(events.Errors);
        Assert.Equal((session.SessionId, "READ_FAILED", "gone", false), (error.SessionId, error.ErrorCode, error.ErrorMessage, error.IsFatal));
        Assert.True(onMain);
        Assert.Equal(1, session.ErrorCount);
        rig.Engine.Sessions.EndSession(VoiceFailureReason.None);
        // A counted error alone does not spoil the result; only a fatal one ends the session and
        // fails it.
        Assert.True(Assert.Single(events.Ended).Success);
    }

    [Fact]
    public async Task A_fatal_error_raises_its_event_and_then_ends_the_session_whatever_the_pings()
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        // Five lost pings are 100 percent critical, enough to fail the session for its ping rate.
        // The expected reason FatalError shows that the fatal error takes precedence.
        Session(rig, -1, -1, -1, -1, -1);
        VantrelRig.FromAnotherThread(() => rig.Engine.Sessions.ReportError(VoiceSessionManager.ConnectionFailed, "refused", true));
        rig.Driver.Step();
        // The error event has to come before the end event, so listeners learn the cause before
        // they get the summary.
        Assert.Equal(["started", "error CONNECTION_FAILED", "ended FatalError"], events.Order);
        Assert.False(events.Ended[0].Success);
    }

    [Fact]
    public async Task Errors_and_pings_without_an_open_session_leave_no_trace()
    {
        await using var rig = VantrelRig.Create();
        var events = new Recorder(rig);
        rig.Engine.Sessions.ReportError(Connector.WriteFailed, "x", true);
        rig.Engine.Sessions.RecordPing(-1);
        rig.Engine.Sessions.EndSession(VoiceFailureReason.None);
        // Anything wrongly queued by the three calls would come out in these frames.
        rig.Driver.Step(2);
        Assert.Empty(events.Order);
        Assert.Empty(events.Critical);
        Assert.Empty(rig.Capture.Records);
    }
}
