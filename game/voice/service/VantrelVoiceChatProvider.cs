/*
 * Drives the Vantrel engine for the local user and turns its callbacks into a room, a connection
 * state, a speaker list and session reports. Initialize comes first: it names the peer, starts the
 * engine, hooks its events and replays the mute list. JoinRoom and LeaveCurrentRoom then move the
 * state between InRoom and Ready, and Disconnect unhooks the events and returns it to NotReady.
 * The mute list outlives Disconnect, so a later Initialize blocks the same users again. On a
 * server the acting methods return at once.
 */
using Game.Player;
using Game.Voice.Vantrel;
using Platform.Core.Collections;
using Platform.Core.Roles;
using SessionManager = Platform.Net.Session.NetworkManager;
using EngineVoice = Game.Voice.Vantrel.Voice;

namespace Game.Voice.Service;

/// <summary>
/// The voice back end over the in-house engine. Peers are named by their network client id in decimal (their
/// user id when they had none yet), so a speaker resolves to its avatar. The state says what the engine was
/// asked to do, not what the voice servers confirmed; connecting and reconnecting are the engine's.
/// </summary>
public sealed class VantrelVoiceChatProvider : VoiceSessionReporter, IVoiceChatProvider
{
    private readonly EngineVoice? voice;
    private readonly EndpointProvider endpoints;
    private readonly IPlayerRepository? players;
    private readonly VoiceSessionManager? injectedSessions;
    private readonly bool isServer;
    /// <summary>
    /// Holds a name at most once, because OnPlayerSpeak checks before adding, so one Remove is
    /// enough to end a speaker.
    /// </summary>
    private readonly ObservableList<string> speakingParticipants = [];
    private readonly ReactiveProperty<ConnectionState> connectionState = new(Service.ConnectionState.NotReady);
    private readonly ReactiveProperty<string> currentRoom = new("");
    /// <summary>
    /// Maps a muted user id to the network id text blocked along with it; "" means none is known
    /// and only the user id is blocked.
    /// </summary>
    private readonly Dictionary<string, string> blockedNetworkMetaData = new(StringComparer.Ordinal);
    private readonly Action<bool, string?> speakHandler;
    private readonly Action<bool> localSpeakHandler;
    private readonly Action<VoiceSessionInfo> startedHandler;
    private readonly Action<VoiceCriticalPingEvent> pingHandler;
    private readonly Action<VoiceSessionErrorEvent> errorHandler;
    private readonly Action<VoiceSessionSummary> endedHandler;
    /// <summary>
    /// The object the telemetry handlers were added to. DetachTelemetry removes them from this one,
    /// even if Sessions would by then return another.
    /// </summary>
    private VoiceSessionManager? attachedSessions;
    /// <summary>
    /// The name given to the engine for this user, kept because the engine's local speak callback
    /// carries only a bool.
    /// </summary>
    private string localMetaData = "";

    public VantrelVoiceChatProvider([InjectOptional] EngineVoice? voice, EndpointProvider endpoints, [InjectOptional] IPlayerRepository? players = null,
        [InjectOptional] VoiceSessionManager? sessions = null, [InjectOptional] ProgramRole? role = null)
    {
        this.voice = voice;
        this.endpoints = endpoints;
        this.players = players;
        injectedSessions = sessions;
        isServer = Game.Core.GetMultiplayerType.IsServer(role);
        speakHandler = OnPlayerSpeak;
        localSpeakHandler = OnLocalSpeak;
        startedHandler = OnEngineSessionStarted;
        pingHandler = OnEngineCriticalPing;
        errorHandler = OnEngineSessionError;
        endedHandler = OnEngineSessionEnded;
    }

    /// <summary>The local networked session's client id, 0 while there is none.</summary>
    public Func<ulong> LocalNetworkId { get; set; } = () => SessionManager.Singleton?.LocalClientId ?? 0;

    public VoicePlatform Platform => VoicePlatform.Vantrel;

    public IReadOnlyObservableList<string> SpeakingParticipants => speakingParticipants;

    public ReadOnlyReactiveProperty<ConnectionState> ConnectionState => connectionState;

    public ReadOnlyReactiveProperty<string> CurrentRoom => currentRoom;

    /// <summary>
    /// False for a missing engine as well as a destroyed one, so code behind this check may use
    /// voice without a null test.
    /// </summary>
    private bool EngineExists => voice is { IsDestroyed: false };

    /// <summary>
    /// The injected manager wins over the engine's; with neither, this is null and AttachTelemetry
    /// does nothing.
    /// </summary>
    private VoiceSessionManager? Sessions => injectedSessions ?? voice?.Engine.Sessions;

    public void Initialize(string userID)
    {
        if (isServer) return;
        var networkId = LocalNetworkId();
        // A client id of 0 counts as none: 7 gives the name "7", while 0 falls back to the user
        // id, or to "" when that is null.
        var metadata = networkId != 0 ? networkId.ToString(CultureInfo.InvariantCulture) : userID ?? "";
        localMetaData = metadata;
        endpoints.GetEndpoints(out var manager, out var streamer);
        var engine = voice ?? throw new InvalidOperationException(EngineVoice.DependenciesMissing);
        engine.Initialize(metadata, manager, streamer);
        // Removing a handler that is not there does nothing, so remove-then-add leaves one
        // subscription even when Initialize runs twice without a Disconnect.
        engine.OnPlayerSpeakUpdate -= speakHandler;
        engine.OnPlayerSpeakUpdate += speakHandler;
        engine.OnLocalSpeakUpdate -= localSpeakHandler;
        engine.OnLocalSpeakUpdate += localSpeakHandler;
        // Looks up the network ids afresh and blocks them again. The keys are copied first because
        // MuteParticipant writes to the dictionary.
        foreach (var userId in blockedNetworkMetaData.Keys.ToArray()) MuteParticipant(userId);
        DetachTelemetry();
        AttachTelemetry();
        // Set last, so whoever reacts to Ready finds the events hooked, and an exception above
        // leaves the state unchanged.
        connectionState.Value = Service.ConnectionState.Ready;
    }

    public void JoinRoom(string roomId)
    {
        if (isServer) return;
        voice?.JoinChanel(roomId);
        currentRoom.Value = roomId ?? "";
        // Follows the room change, so an observer of InRoom already reads the new CurrentRoom.
        connectionState.Value = Service.ConnectionState.InRoom;
    }

    public void LeaveCurrentRoom()
    {
        if (isServer) return;
        if (EngineExists) voice!.LeftChanel();
        currentRoom.Value = "";
        // Leaving never initialises: a provider that was never set up stays NotReady, so the next join sets it up.
        if (connectionState.Value != Service.ConnectionState.NotReady) connectionState.Value = Service.ConnectionState.Ready;
    }

    public void UpdateMute(bool isMuted)
    {
        // With no engine the value is dropped, not remembered; VoiceChatRepository sends its own
        // mute value after a join.
        if (isServer || !EngineExists) return;
        voice!.Mute = isMuted;
    }

    public void Disconnect()
    {
        if (isServer) return;
        // Comes before the engine's Disconnect, so session events raised by that call are not
        // reported.
        DetachTelemetry();
        if (EngineExists)
        {
            voice!.OnPlayerSpeakUpdate -= speakHandler;
            voice.OnLocalSpeakUpdate -= localSpeakHandler;
            // Called directly because the handler has just been removed; it takes the local user
            // off the speaker list.
            OnLocalSpeak(false);
            voice.Disconnect();
        }
        // Keeps the muted user ids but forgets their network ids, so the next replay does not
        // first unblock an id from the old connection.
        foreach (var userId in blockedNetworkMetaData.Keys.ToArray()) blockedNetworkMetaData[userId] = "";
        connectionState.Value = Service.ConnectionState.NotReady;
        currentRoom.Value = "";
    }

    /// <summary>
    /// Blocks a user under both names a peer can carry, the user id and the network id. A repeated
    /// call refreshes the network id: with "7" stored and the player now at 9, it unblocks "7",
    /// stores "9", then blocks the user id and "9".
    /// </summary>
    public void MuteParticipant(string userId)
    {
        if (isServer || string.IsNullOrEmpty(userId)) return;
        var known = blockedNetworkMetaData.TryGetValue(userId, out var previous);
        // A user whom players cannot find keeps the text stored earlier, or "" on a first mute.
        var current = known ? previous! : "";
        if (players is not null && players.TryGetByUserId(userId, out var player))
            current = player.NetworkId.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(previous) && previous != current) voice?.UnBlockUser(previous);
        blockedNetworkMetaData[userId] = current;
        voice?.BlockUser(userId);
        if (current.Length > 0) voice?.BlockUser(current);
    }

    public void UnmuteParticipant(string userId)
    {
        // Remove both tests and ends the mute: a user not on the list stops here, and the removed
        // text tells which network id to unblock.
        if (isServer || string.IsNullOrEmpty(userId) || !blockedNetworkMetaData.Remove(userId, out var networkText)) return;
        voice?.UnBlockUser(userId);
        if (networkText.Length > 0) voice?.UnBlockUser(networkText);
    }

    /// <summary>
    /// Accepts plain digits only: "7" gives 7, while "-7", " 7" and "" return false with 0.
    /// </summary>
    public bool TryResolveNetworkId(string participantId, out ulong networkId) =>
        ulong.TryParse(participantId, NumberStyles.None, CultureInfo.InvariantCulture, out networkId);

    /// <summary>The user ids on the mute list with the network-id text last blocked for each.</summary>
    public IReadOnlyDictionary<string, string> Blocked => blockedNetworkMetaData;

    private void OnPlayerSpeak(bool speaking, string? metadata)
    {
        // A speaker without a name can be neither listed nor matched to an avatar.
        if (string.IsNullOrEmpty(metadata)) return;
        if (speaking)
        {
            if (!speakingParticipants.Contains(metadata)) speakingParticipants.Add(metadata);
        }
        else
        {
            speakingParticipants.Remove(metadata);
        }
    }

    private void OnLocalSpeak(bool speaking)
    {
        if (localMetaData.Length > 0) OnPlayerSpeak(speaking, localMetaData);
    }

    /// <summary>
    /// Needs DetachTelemetry first: a second attach would report events twice and overwrite the
    /// object needed to remove the first handlers.
    /// </summary>
    private void AttachTelemetry()
    {
        if (Sessions is not { } sessions) return;
        sessions.OnVoiceSessionStarted += startedHandler;
        sessions.OnVoiceCriticalPing += pingHandler;
        sessions.OnVoiceSessionError += errorHandler;
        sessions.OnVoiceSessionEnded += endedHandler;
        attachedSessions = sessions;
    }

    private void DetachTelemetry()
    {
        if (attachedSessions is not { } sessions) return;
        sessions.OnVoiceSessionStarted -= startedHandler;
        sessions.OnVoiceCriticalPing -= pingHandler;
        sessions.OnVoiceSessionError -= errorHandler;
        sessions.OnVoiceSessionEnded -= endedHandler;
        attachedSessions = null;
    }

    /// <summary>
    /// This and the next three methods copy engine events into the shared report types and add the
    /// platform, so a listener can tell the back end; ping type and failure reason go out as text.
    /// </summary>
    private void OnEngineSessionStarted(VoiceSessionInfo info) =>
        ReportStarted(new VoiceSessionStartInfo(info.SessionId, info.StartTime, VoicePlatform.Vantrel));

    private void OnEngineCriticalPing(VoiceCriticalPingEvent e) =>
        ReportCriticalPing(new VoiceCriticalPingInfo(e.SessionId, e.PingValueMs, e.Type.ToString(), e.Timestamp, VoicePlatform.Vantrel));

    private void OnEngineSessionError(VoiceSessionErrorEvent e) =>
        ReportError(new VoiceSessionErrorInfo(e.SessionId, e.ErrorCode, e.ErrorMessage, e.IsFatal, e.Timestamp, VoicePlatform.Vantrel));

    private void OnEngineSessionEnded(VoiceSessionSummary s) =>
        ReportEnded(new VoiceSessionEndInfo(s.SessionId, s.AveragePingMs, s.CriticalPingPercentage, s.ErrorCount, s.Duration, s.Success,
            s.FailureReason.ToString(), VoicePlatform.Vantrel));
}
