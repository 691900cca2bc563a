using Platform.Core.Device;

namespace Game.Voice.Vantrel;

/// <summary>
/// Measures each stay of the local user in a voice channel: counts the control connection's pings and the
/// errors every engine part reports, and ends each session with a verdict. One per engine instance;
/// <see cref="Instance"/> is the main one's.
/// </summary>
public sealed class VoiceSessionManager
{
    public const long HighLatencyThresholdMs = 5000;
    public const long PingTimeoutThresholdMs = 10000;
    public const double CriticalPingRateThreshold = 30.0;

    public const string ConnectionFailed = "CONNECTION_FAILED";

    private readonly VantrelEngine engine;
    private readonly object lockObject = new();
    private readonly Action<long> recordPing;
    private VoiceSessionSummary? currentSession;
    private Connector? pingSource;

    internal VoiceSessionManager(VantrelEngine engine)
    {
        this.engine = engine;
        recordPing = RecordPing;
    }

    public static VoiceSessionManager Instance => VantrelEngine.Main.Sessions;

    /// <summary>Raised at the end of <see cref="StartSession"/>, on the calling thread.</summary>
    public event Action<VoiceSessionInfo>? OnVoiceSessionStarted;

    /// <summary>Raised for each critical ping, on the thread of the ping report (the main thread).</summary>
    public event Action<VoiceCriticalPingEvent>? OnVoiceCriticalPing;

    /// <summary>Raised for each reported error, always on the main thread.</summary>
    public event Action<VoiceSessionErrorEvent>? OnVoiceSessionError;

    /// <summary>Raised at the end of <see cref="EndSession"/>, on the calling thread.</summary>
    public event Action<VoiceSessionSummary>? OnVoiceSessionEnded;

    public VoiceSessionSummary? CurrentSession => Volatile.Read(ref currentSession);

    private DateTime UtcNow => engine.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;

    /// <summary>Opens a session, first ending an open one as <see cref="VoiceFailureReason.UserDisconnected"/>.</summary>
    public void StartSession()
    {
        if (CurrentSession is not null) EndSession(VoiceFailureReason.UserDisconnected);
        VoiceSessionInfo info;
        lock (lockObject)
        {
            var session = new VoiceSessionSummary
            {
                SessionId = Guid.NewGuid().ToString("D"),
                StartTime = UtcNow,
                startTimestamp = engine.Loop.Clock.DeviceTime.GetTimestamp(),
            };
            Volatile.Write(ref currentSession, session);
            pingSource = engine.Connector;
            if (pingSource is not null) pingSource.OnPingUpdated += recordPing;
            info = new VoiceSessionInfo(session.SessionId, session.StartTime);
        }
        OnVoiceSessionStarted?.Invoke(info);
    }

    /// <summary>Closes the open session with its verdict; nothing when none is open.</summary>
    public void EndSession(VoiceFailureReason manualReason)
    {
        VoiceSessionSummary session;
        lock (lockObject)
        {
            if (CurrentSession is not { } open) return;
            session = open;
            // The connector the session listened to, even if another has become current since.
            if (pingSource is not null) pingSource.OnPingUpdated -= recordPing;
            pingSource = null;
            session.EndTime = UtcNow;
            session.Duration = engine.Loop.Clock.DeviceTime.GetElapsedTime(session.startTimestamp);
            var pings = session.TotalPingCount;
            if (pings >= 1)
            {
                session.AveragePingMs = session.TotalPingMs / (double)pings;
                session.CriticalPingPercentage = session.CriticalPingCount / (double)pings * 100;
            }
            EvaluateSessionResult(session, manualReason);
            Volatile.Write(ref currentSession, null);
        }
        OnVoiceSessionEnded?.Invoke(session);
    }

    /// <summary>Counts an error into the open session; a fatal one ends it. Any thread; the events run on the main thread.</summary>
    public void ReportError(string errorCode, string errorMessage, bool isFatal)
    {
        var session = CurrentSession;
        if (session is null) return;
        Interlocked.Increment(ref session.errorCount);
        if (isFatal)
        {
            session.Success = false;
            session.FailureReason = VoiceFailureReason.FatalError;
        }
        var report = new VoiceSessionErrorEvent(session.SessionId, UtcNow, errorCode, errorMessage, isFatal);
        engine.Pump.ExecuteOnMainThread(() => OnVoiceSessionError?.Invoke(report));
        if (!isFatal) return;
        engine.Pump.ExecuteOnMainThread(() =>
        {
            // A later session is not this error's to end.
            if (ReferenceEquals(CurrentSession, session)) EndSession(VoiceFailureReason.FatalError);
        });
    }

    /// <summary>One ping report of the control connection (-1 for an unanswered heartbeat); subscribed for the length of a session.</summary>
    public void RecordPing(long pingMs)
    {
        var session = CurrentSession;
        if (session is null) return;
        Interlocked.Increment(ref session.totalPingCount);
        long counted;
        CriticalPingType type;
        if (pingMs < 0 || pingMs >= PingTimeoutThresholdMs)
        {
            counted = PingTimeoutThresholdMs;
            type = CriticalPingType.Timeout;
        }
        else if (pingMs > HighLatencyThresholdMs)
        {
            counted = pingMs;
            type = CriticalPingType.HighLatency;
        }
        else
        {
            Interlocked.Add(ref session.totalPingMs, pingMs);
            return;
        }
        Interlocked.Increment(ref session.criticalPingCount);
        OnVoiceCriticalPing?.Invoke(new VoiceCriticalPingEvent(session.SessionId, UtcNow, counted, type));
        Interlocked.Add(ref session.totalPingMs, counted);
    }

    private void EvaluateSessionResult(VoiceSessionSummary session, VoiceFailureReason manualReason)
    {
        if (session.FailureReason == VoiceFailureReason.FatalError)
        {
            session.Success = false;
            return;
        }
        if (session.CriticalPingPercentage > CriticalPingRateThreshold)
        {
            session.Success = false;
            session.FailureReason = VoiceFailureReason.HighCriticalPingRate;
            return;
        }
        if (manualReason == VoiceFailureReason.UserDisconnected)
        {
            // Online and still dropped: the service or the path to it; offline: the device.
            var online = engine.Reachability.Reachability != NetworkReachability.NotReachable;
            session.Success = !online;
            session.FailureReason = online ? VoiceFailureReason.SuspectedServerOrNetworkIssue : VoiceFailureReason.UserDisconnected;
            return;
        }
        session.FailureReason = manualReason;
        session.Success = manualReason == VoiceFailureReason.None;
    }
}
