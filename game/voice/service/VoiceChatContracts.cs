using Platform.Core.Collections;

namespace Game.Voice.Service;

public enum ConnectionState
{
    /// <summary>Not initialised for a user.</summary>
    NotReady = 0,
    /// <summary>Initialised, in no room.</summary>
    Ready = 1,
    InRoom = 2,
}

public readonly record struct VoiceSessionStartInfo(string SessionId, DateTime StartTime, VoicePlatform Platform);

public readonly record struct VoiceCriticalPingInfo(string SessionId, float PingValueMs, string PingType, DateTime Timestamp, VoicePlatform Platform);

public readonly record struct VoiceSessionErrorInfo(string SessionId, string ErrorCode, string ErrorMessage, bool IsFatal, DateTime Timestamp,
    VoicePlatform Platform);

public readonly record struct VoiceSessionEndInfo(string SessionId, double AveragePingMs, double CriticalPingPercentage, int ErrorCount,
    TimeSpan Duration, bool Success, string FailureReason, VoicePlatform Platform);

/// <summary>A voice session's reports: its start, critical pings, errors and end.</summary>
public interface IVoiceSessionReports
{
    event Action<VoiceSessionStartInfo>? OnSessionStarted;

    event Action<VoiceCriticalPingInfo>? OnCriticalPing;

    event Action<VoiceSessionErrorInfo>? OnSessionError;

    event Action<VoiceSessionEndInfo>? OnSessionEnded;
}

/// <summary>The four report events of a back end or of the service that republishes them, raised through one place.</summary>
public abstract class VoiceSessionReporter : IVoiceSessionReports
{
    public event Action<VoiceSessionStartInfo>? OnSessionStarted;

    public event Action<VoiceCriticalPingInfo>? OnCriticalPing;

    public event Action<VoiceSessionErrorInfo>? OnSessionError;

    public event Action<VoiceSessionEndInfo>? OnSessionEnded;

    protected void ReportStarted(VoiceSessionStartInfo info) => OnSessionStarted?.Invoke(info);

    protected void ReportCriticalPing(VoiceCriticalPingInfo info) => OnCriticalPing?.Invoke(info);

    protected void ReportError(VoiceSessionErrorInfo info) => OnSessionError?.Invoke(info);

    protected void ReportEnded(VoiceSessionEndInfo info) => OnSessionEnded?.Invoke(info);
}

/// <summary>
/// One voice back end. Initialise makes it usable for a user; a join leaves any current room first; player mutes
/// are by user id and remembered across rooms and reconnections. Main thread only.
/// </summary>
public interface IVoiceChatProvider : IVoiceSessionReports
{
    VoicePlatform Platform { get; }

    /// <summary>Participant ids now speaking, the local player included.</summary>
    IReadOnlyObservableList<string> SpeakingParticipants { get; }

    ReadOnlyReactiveProperty<ConnectionState> ConnectionState { get; }

    /// <summary>The room joined, empty when none.</summary>
    ReadOnlyReactiveProperty<string> CurrentRoom { get; }

    void Initialize(string userID);

    void Disconnect();

    void JoinRoom(string roomId);

    void LeaveCurrentRoom();

    void UpdateMute(bool isMuted);

    void MuteParticipant(string userId);

    void UnmuteParticipant(string userId);

    /// <summary>The network client id of the avatar a participant id names.</summary>
    bool TryResolveNetworkId(string participantId, out ulong networkId);
}

/// <summary>The game's one voice service: rooms, the local mute, speaking players and session reports.</summary>
public interface IVoiceChatRepository : IVoiceSessionReports
{
    /// <summary>The active back end; Vantrel while none is active.</summary>
    VoicePlatform ActivePlatform { get; }

    ReadOnlyReactiveProperty<ConnectionState> ConnectionState { get; }

    IReadOnlyObservableList<string> SpeakingParticipants { get; }

    /// <summary>The local microphone is muted.</summary>
    ReadOnlyReactiveProperty<bool> IsMuted { get; }

    /// <summary>The current room, empty when none.</summary>
    ReadOnlyReactiveProperty<string> ActiveChannel { get; }

    Task Connect(string roomId);

    void Disconnect();

    void ToggleMute();

    void SetMute(bool mute);

    /// <summary>In a room and, when a name is given, in that one (ignoring case).</summary>
    bool IsInChannel(string? channelName);

    void MuteParticipant(string userId);

    void UnmuteParticipant(string userId);

    bool TryResolveNetworkId(string participantId, out ulong networkId);
}
