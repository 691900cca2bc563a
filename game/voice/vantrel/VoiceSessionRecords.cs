namespace Game.Voice.Vantrel;

public enum VoiceFailureReason
{
    None = 0,
    FatalError = 1,
    HighCriticalPingRate = 2,
    SuspectedServerOrNetworkIssue = 3,
    UserDisconnected = 4,
    Unknown = 5,
}

public enum CriticalPingType
{
    HighLatency = 0,
    Timeout = 1,
}

/// <summary>One stay in a voice channel, with its ping statistics and its verdict; handed whole to the ended event.</summary>
public sealed class VoiceSessionSummary
{
    internal int totalPingCount;
    internal int criticalPingCount;
    internal int errorCount;
    internal long totalPingMs;
    internal long startTimestamp;

    public string SessionId { get; init; } = "";

    public DateTime StartTime { get; init; }

    public DateTime EndTime { get; internal set; }

    /// <summary>From the monotonic clock, so a change of the device's clock does not bend it.</summary>
    public TimeSpan Duration { get; internal set; }

    public int TotalPingCount => Volatile.Read(ref totalPingCount);

    /// <summary>Sum of the counted ping values, time-outs at 10000.</summary>
    public long TotalPingMs => Interlocked.Read(ref totalPingMs);

    public double AveragePingMs { get; internal set; }

    public int CriticalPingCount => Volatile.Read(ref criticalPingCount);

    public double CriticalPingPercentage { get; internal set; }

    public int ErrorCount => Volatile.Read(ref errorCount);

    public bool Success { get; internal set; } = true;

    public VoiceFailureReason FailureReason { get; internal set; } = VoiceFailureReason.None;
}

/// <summary>The start report of a session.</summary>
public sealed record VoiceSessionInfo(string SessionId, DateTime StartTime);

public sealed record VoiceCriticalPingEvent(string SessionId, DateTime Timestamp, long PingValueMs, CriticalPingType Type);

public sealed record VoiceSessionErrorEvent(string SessionId, DateTime Timestamp, string ErrorCode, string ErrorMessage, bool IsFatal);
