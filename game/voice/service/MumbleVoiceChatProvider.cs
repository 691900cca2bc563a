/*
 * Runs one voice session at a time as a cancellable background join plus a synchronous teardown.
 * Initialize stores the user id that a join requires; JoinRoom first tears down the old session,
 * then starts ConnectAndJoinChannelAsync, which publishes the room only after the last step
 * succeeded. LeaveCurrentRoom cancels that task and closes the client, while connectGeneration
 * lets a join that wakes up late see that the client is no longer its own. Mute requests are kept
 * in currentMuteState and open the microphone only once isInRoom is true. In the server role the
 * join, leave and mute calls return at once.
 */
using System.Collections.Concurrent;
using Game.Backend.RemoteConfig;
using Game.Player;
using Game.Voice.Mumble;
using Platform.Core.Collections;
using Platform.Core.Device;
using Platform.Core.Logging;
using Platform.Core.Roles;

namespace Game.Voice.Service;

/// <summary>
/// One join's snapshot of the settings: ReadConnectionSettings builds it once, so both connect
/// attempts use the same host and port even if the remote value changes in between.
/// </summary>
public readonly record struct MumbleConnectionSettings(string Host, int Port, bool SendPosition, bool DebugMode, VoiceActivitySettings Speech);

/// <summary>
/// The voice back end over a Mumble server. Every room is a channel of the same name on a connection of its own:
/// joining connects afresh, creates the room as a temporary channel when the server lacks it and waits for the server
/// to confirm the join; leaving closes the connection. Participants are user ids (the Mumble user names).
/// Client only; main thread only, apart from what the audio side reads on the audio thread.
/// </summary>
public sealed partial class MumbleVoiceChatProvider : VoiceSessionReporter, IVoiceChatProvider, IDisposable
{
    public const string AddressKey = "mumble_address";
    public const string RootChannel = "Root";
    public const int MaxAttempts = 2;
    public const double RetryDelaySeconds = 2;
    public const double HostResolutionSeconds = 5;
    public const double HandshakeSeconds = 40;
    /// <summary>
    /// Compared with the duration of a failed attempt. A host that does not resolve gives up after
    /// about 5 s and is tried again; a handshake that runs its full 40 s is over this limit and
    /// ends the join.
    /// </summary>
    public const double NoRetryAfterSeconds = 15;
    public const double FirstChannelWaitSeconds = 5, SecondChannelWaitSeconds = 3, FirstJoinWaitSeconds = 4, SecondJoinWaitSeconds = 2.5;
    public const double StepSeconds = 0.05;
    public const string NoUserId = "Mumble provider has no user id - Initialize() was not called before JoinRoom().";
    public const string NoMicrophone = "[VoiceChat] [MumbleProvider] No microphone device found; the microphone captures nothing.";
    private const string Tag = "[VoiceChat] [MumbleProvider] ";

    private readonly IFrameLoop loop;
    private readonly OrmundManager? ormund;
    private readonly IPlayerRepository? players;
    private readonly IMumbleVoiceTokenSource? tokens;
    private readonly LoggerCore log;
    private readonly EngineLog engineLog;
    private readonly bool isServer;
    private readonly string defaultHost;
    private readonly string? dataDirectory;
    private readonly ObservableList<string> speakingParticipants = [];
    private readonly ReactiveProperty<ConnectionState> connectionState = new(Service.ConnectionState.NotReady);
    private readonly ReactiveProperty<string> currentRoom = new("");
    /// <summary>
    /// Used as a set: the byte value carries nothing, only the presence of the user id counts.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> mutedUsernames = new(StringComparer.Ordinal);
    private string localUserId = "";
    private MumbleClient? mumbleClient;
    private MumbleMicrophone? mumbleMic;
    private CancellationTokenSource? lifetimeCts;
    private CancellationTokenSource? roomCts;
    /// <summary>
    /// Goes up by one with each LeaveCurrentRoom, and so with each JoinRoom that gets past its
    /// early returns. A running join compares its own copy with this to learn whether it still owns
    /// mumbleClient and the published state.
    /// </summary>
    private int connectGeneration;
    private bool isInRoom;
    /// <summary>
    /// The mute state last asked for, which can differ from what is in effect: while isInRoom is
    /// false the client stays muted whatever this says.
    /// </summary>
    private bool currentMuteState = true;
    private DateTime sessionStartTime;
    /// <summary>
    /// Taken from the realtime clock and used for the session length, so a change of the device's
    /// wall clock does not distort it; sessionStartTime is the UTC time that gets reported.
    /// </summary>
    private double sessionStartRealtime;
    private VoiceActivitySettings voiceActivitySettings = new();
    private bool sendPositionEnabled;
    private VoiceIdentityStore? identity;

    public MumbleVoiceChatProvider(IFrameLoop loop, [InjectOptional] MumbleAccess? access = null, [InjectOptional] IPlayerRepository? players = null,
        [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null)
    {
        var (ormund, mode, tokens, device) = access ?? new MumbleAccess();
        this.loop = loop;
        this.ormund = ormund;
        this.players = players;
        this.tokens = tokens;
        this.log = log ?? Logger.Shared;
        engineLog = (loop as FrameLoop)?.Log ?? EngineLog.Main;
        isServer = GetMultiplayerType.IsServer(role);
        defaultHost = mode?.mumbleHost ?? "";
        dataDirectory = device?.PersistentDataPath;
        // Kept in a field because DisconnectClient takes this handler off the microphone's
        // OnMicData before destroying it.
        localSpeechHandler = OnLocalMicData;
    }

    public VoicePlatform Platform => VoicePlatform.Mumble;

    public IReadOnlyObservableList<string> SpeakingParticipants => speakingParticipants;

    public ReadOnlyReactiveProperty<ConnectionState> ConnectionState => connectionState;

    public ReadOnlyReactiveProperty<string> CurrentRoom => currentRoom;

    /// <summary>The client of the current room; none between rooms.</summary>
    public MumbleClient? Client => mumbleClient;

    /// <summary>The microphone of the current room; none before the first unmute in it.</summary>
    public MumbleMicrophone? Microphone => mumbleMic;

    /// <summary>The server confirmed the join of the current room.</summary>
    public bool IsInRoom => isInRoom;

    public VoiceActivitySettings SpeechSettings => voiceActivitySettings;

    public bool SendPositionEnabled => sendPositionEnabled;

    /// <summary>Replaces the desktop capture of the microphone (recorded input, tools).</summary>
    public Func<int, int, int, IRecorderBridge>? RecorderFactory { get; set; }

    /// <summary>How many capture devices the platform reports.</summary>
    public Func<int> CaptureDeviceCount { get; set; } = static () =>
    {
        // A platform that fails to list its devices counts as having none; EnsureMicrophone then
        // logs that and still creates the microphone object.
        try { return global::Platform.Engine.Audio.Microphone.GetDevices().Count; }
        catch (Exception) { return 0; }
    };

    /// <summary>The install's voice identity (its client certificate and server pins); made in the data directory on first use.</summary>
    public VoiceIdentityStore Identity
    {
        get => identity ??= new VoiceIdentityStore(dataDirectory ?? new DeviceInfo().PersistentDataPath);
        set => identity = value;
    }

    private double Now => loop.Clock.RealtimeSinceStartup;

    /// <summary>
    /// Must run before JoinRoom, which otherwise fails with NoUserId. A repeated call replaces the
    /// user id and restarts the speaking loop under a new token, but does not leave the current
    /// room. The log callbacks are static on MumbleClient, so the provider initialized last
    /// receives them.
    /// </summary>
    public void Initialize(string userID)
    {
        if (isServer) return;
        ResolveLocalListenerTransform();
        MumbleClient.OnMumbleLog = (text, isError) => log.Log((isError ? "[VoiceChat] [MumbleSDK] [ERROR] " : "[VoiceChat] [MumbleSDK] ") + text);
        MumbleClient.OnMumbleDebugLog = text => engineLog.Debug("[VoiceChat] [MumbleSDK] " + text);
        EventProcessor.EnsureExists(World);
        localUserId = userID ?? "";
        lifetimeCts?.Cancel();
        lifetimeCts?.Dispose();
        lifetimeCts = new CancellationTokenSource();
        connectionState.Value = Service.ConnectionState.Ready;
        _ = SpeakingLoopAsync(lifetimeCts.Token);
    }

    /// <summary>
    /// Returns without waiting for the connection; the outcome arrives through ConnectionState,
    /// CurrentRoom and the session reports.
    /// </summary>
    public void JoinRoom(string roomId)
    {
        if (isServer) return;
        roomId ??= "";
        // currentRoom is filled only when a join completes, so asking again for a named room that
        // is still connecting does not stop here: it cancels that join and starts over.
        if (mumbleClient is not null && string.Equals(currentRoom.Value, roomId, StringComparison.Ordinal)) return;
        LeaveCurrentRoom();
        // Has to follow LeaveCurrentRoom, which sets the mute state to true. Rooms with the call
        // prefix start unmuted, others start muted until UpdateMute(false).
        currentMuteState = !roomId.StartsWith(VoiceChatRepository.CallRoomPrefix, StringComparison.Ordinal);
        roomCts = new CancellationTokenSource();
        ApplyReadyRule();
        // Not awaited: the method catches its own exceptions, and it copies connectGeneration
        // before its first await, so it holds the number belonging to this join.
        _ = ConnectAndJoinChannelAsync(roomId, roomCts.Token);
    }

    public void LeaveCurrentRoom()
    {
        if (isServer) return;
        // Raised before the cancellation, because a waiting join may resume as soon as its token
        // is cancelled and must already see that it lost ownership.
        connectGeneration++;
        roomCts?.Cancel();
        roomCts?.Dispose();
        roomCts = null;
        isInRoom = false;
        // Runs while the client and microphone still exist, so the server gets the self-mute and
        // capture stops before the teardown.
        UpdateMute(true);
        var room = currentRoom.Value;
        // The name is non-empty only after a completed join, so an aborted connect reports no end.
        // Reading it before the reset below is what gives the report its room.
        if (room.Length > 0)
        {
            ReportEnded(new VoiceSessionEndInfo(room, 0, 0, 0, TimeSpan.FromSeconds(Now - sessionStartRealtime), true, "", VoicePlatform.Mumble));
        }
        // Only a client with a finished handshake can change channel; one still connecting is
        // simply closed.
        if (mumbleClient is { ConnectionSetupFinished: true } client)
        {
            try { client.JoinChannel(RootChannel); }
            catch (Exception) { /* the connection goes next anyway */ }
        }
        DisconnectClient();
        currentRoom.Value = "";
        ApplyReadyRule();
    }

    /// <summary>
    /// Ends the room but leaves the user id and the speaking loop alone, so JoinRoom works again
    /// without another Initialize.
    /// </summary>
    public void Disconnect()
    {
        if (isServer) return;
        LeaveCurrentRoom();
    }

    /// <summary>
    /// Stops the speaking loop as well as the room, which Disconnect does not do.
    /// </summary>
    public void Dispose()
    {
        if (isServer) return;
        lifetimeCts?.Cancel();
        lifetimeCts?.Dispose();
        lifetimeCts = null;
        LeaveCurrentRoom();
    }

    /// <summary>
    /// Stores the request, then applies it as far as the session allows. For example,
    /// UpdateMute(false) during a connect stores false, but effective is true because isInRoom is
    /// false, so nothing is captured; when the join completes it calls this again with the stored
    /// value and the microphone starts.
    /// </summary>
    public void UpdateMute(bool isMuted)
    {
        if (isServer) return;
        currentMuteState = isMuted;
        var effective = isMuted || !isInRoom;
        try
        {
            mumbleClient?.SetSelfMute(effective);
            // Comes before the block below so that a microphone created by this first unmute also
            // starts sending in the same call.
            if (!effective) EnsureMicrophone();
            if (mumbleMic is { } mic)
            {
                if (effective) mic.StopSendingAudio();
                else if (mumbleClient is { ConnectionSetupFinished: true } client) mic.StartSendingAudio(client.EncoderSampleRate);
            }
        }
        catch (Exception ex)
        {
            engineLog.Warning(Tag + "Exception in UpdateMute: " + ex.Message);
        }
    }

    public void MuteParticipant(string userId)
    {
        if (isServer || string.IsNullOrEmpty(userId)) return;
        // Recorded before the speaker is touched, so the mute is remembered by user id even when
        // that participant has no audio player yet.
        mutedUsernames[userId] = 0;
        SetSpeakerMute(userId, true);
        DropSpeakingState(userId);
    }

    public void UnmuteParticipant(string userId)
    {
        // An id that was not muted ends here, so its speaker is left as it is.
        if (isServer || string.IsNullOrEmpty(userId) || !mutedUsernames.TryRemove(userId, out _)) return;
        SetSpeakerMute(userId, false);
    }

    /// <summary>
    /// Gives false and 0 when there is no player repository or it does not know the user id.
    /// </summary>
    public bool TryResolveNetworkId(string participantId, out ulong networkId)
    {
        if (players is not null && players.TryGetByUserId(participantId, out var player))
        {
            networkId = player.NetworkId;
            return true;
        }
        networkId = 0;
        return false;
    }

    /// <summary>
    /// Sets the state for having no room, from the user id alone. JoinRoom applies it too, so the
    /// state reads Ready while a connect is under way and changes to InRoom only at the end.
    /// </summary>
    private void ApplyReadyRule() =>
        connectionState.Value = localUserId.Length > 0 ? Service.ConnectionState.Ready : Service.ConnectionState.NotReady;

    /// <summary>The world the voice objects live in: the one of this loop, else the current one.</summary>
    private EngineWorld World => EngineWorld.ForDispatcher(loop.Dispatcher) ?? EngineWorld.Current;

    /// <summary>
    /// Unscaled time keeps the waits running when game time is paused or slowed.
    /// </summary>
    private ValueTask Step(CancellationToken token) => loop.Delay(StepSeconds, TimeKind.Unscaled, cancellation: token);

    /// <summary>Waits while the condition is false, counting <see cref="StepSeconds"/> per step; false when the count ran out.</summary>
    private async ValueTask<bool> CountedWait(Func<bool> done, double limit, CancellationToken token)
    {
        // Counts steps instead of reading the clock, so one long frame uses up one step and not
        // the whole limit. The condition is tested before the limit, so a result arriving during
        // the last step still counts.
        for (var counted = 0.0; !done(); counted += StepSeconds)
        {
            // The tolerance absorbs rounding in the repeated addition: a limit of 5 with steps of
            // 0.05 ends after 100 steps, even if the sum lands a hair under 5.
            if (counted >= limit - 1e-9) return false;
            await Step(token);
        }
        return true;
    }

    /// <summary>
    /// Works in stages: settings, up to two connect attempts, channel lookup or creation, join,
    /// then publishing the result. A failed stage throws, and the catch blocks decide between a
    /// quiet cancellation and a reported error.
    /// </summary>
    private async Task ConnectAndJoinChannelAsync(string room, CancellationToken token)
    {
        var generation = connectGeneration;
        // Keeps a superseded join from closing the client that a newer JoinRoom has put in the
        // shared field.
        void CloseIfCurrent()
        {
            if (generation == connectGeneration) DisconnectClient();
        }
        try
        {
            var (host, port, sendPosition, debugMode, settings) = ReadConnectionSettings();
            voiceActivitySettings = settings;
            sendPositionEnabled = sendPosition;
            var debug = new DebugValues { UseRandomUsername = false, EnableEditorIOGraph = debugMode };
            if (localUserId.Length == 0) throw new InvalidOperationException(NoUserId);

            string? error = null;
            for (var attempt = 1; attempt <= MaxAttempts; attempt++)
            {
                var started = Now;
                (error, var rejected) = await TryEstablishConnectionAsync(host, port, debug, token);
                // Cancellation during an attempt comes back as an error text, so the token is
                // checked first; otherwise leaving a room would be logged as a failed attempt.
                if (token.IsCancellationRequested)
                {
                    CloseIfCurrent();
                    return;
                }
                if (error is null) break;
                log.Log(string.Format(CultureInfo.InvariantCulture, Tag + "Connect attempt {0}/{1} for room '{2}' failed: {3}", attempt, MaxAttempts, room, error));
                // Each attempt builds its own client, so the failed one is closed before the next
                // replaces it in the field.
                CloseIfCurrent();
                // A refusal by the server ends the join at once, as does a slow failure. With a
                // quick one, attempt 1 waits 2 s and tries again, and attempt 2 is the last.
                if (rejected || Now - started > NoRetryAfterSeconds || attempt == MaxAttempts) break;
                await loop.Delay(RetryDelaySeconds, TimeKind.Unscaled, cancellation: token);
            }
            if (error is not null) throw new InvalidOperationException("Could not connect to Mumble for room " + room + ": " + error);

            ApplyTunnel();
            mumbleClient?.RequestChannelPermissions(0);
            // isInRoom is still false, so this mutes the user on the server while the channel is
            // being found, whatever the stored request is.
            UpdateMute(currentMuteState);

            // With an empty room name the channel work is skipped and the join completes in
            // whatever channel the server placed the user.
            if (mumbleClient is { ConnectionSetupFinished: true } && room.Length > 0)
            {
                bool Available() => mumbleClient?.IsChannelAvailable(room) == true;
                if (!Available())
                {
                    log.Log(Tag + "Channel '" + room + "' not found on server. Requesting temporary channel creation...");
                    // The request only asks; the channel can be joined once the server has
                    // announced it, hence the wait. After 5 s without it the request is sent a
                    // second time and given 3 s more.
                    mumbleClient!.CreateChannel(room, true, 0, room, 0);
                    if (!await CountedWait(Available, FirstChannelWaitSeconds, token))
                    {
                        log.Log(Tag + "Channel '" + room + "' still not visible after 5s. Retrying temporary creation...");
                        mumbleClient?.CreateChannel(room, true, 0, room, 0);
                        // The result is not needed here, as Available() is asked again before
                        // joining.
                        await CountedWait(Available, SecondChannelWaitSeconds, token);
                    }
                }
                bool InChannel() => string.Equals(mumbleClient?.GetCurrentChannel(), room, StringComparison.OrdinalIgnoreCase);
                if (Available())
                {
                    var sent = mumbleClient!.JoinChannel(room);
                    log.Log(string.Format(CultureInfo.InvariantCulture, Tag + "JoinChannel('{0}') initiated: {1}. Waiting for server confirmation...", room, sent));
                    // The return value of JoinChannel says nothing about arrival, so the client's
                    // current channel is polled: up to 4 s, then a second request and up to 2.5 s.
                    if (!await CountedWait(InChannel, FirstJoinWaitSeconds, token))
                    {
                        log.Log(Tag + "User not in channel '" + room + "' yet (current: '" + mumbleClient?.GetCurrentChannel() + "'). Re-sending JoinChannel...");
                        mumbleClient?.JoinChannel(room);
                        await CountedWait(InChannel, SecondJoinWaitSeconds, token);
                    }
                }
                // Catches both a channel that never appeared and a join that was not confirmed;
                // the exception lists the channels the client knows, to tell the two apart in the
                // log.
                if (!InChannel())
                {
                    var channels = mumbleClient?.GetAllChannels().Values.OrderBy(c => c.ChannelId).Select(c => c.ToString()).ToList();
                    var list = channels is { Count: > 0 } ? string.Join(", ", channels) : "none";
                    throw new InvalidOperationException("Failed to join channel '" + room + "' on Murmur server. Current channel is '" +
                        mumbleClient?.GetCurrentChannel() + "'. Available channels: [" + list + "]");
                }
            }

            // Last check before the state is published. Nothing below awaits, so a leave on the
            // main thread cannot slip in between these assignments.
            token.ThrowIfCancellationRequested();
            // Must precede UpdateMute, which treats the user as muted while this is false; the
            // call then applies a request made during the connect.
            isInRoom = true;
            UpdateMute(currentMuteState);
            currentRoom.Value = room;
            connectionState.Value = Service.ConnectionState.InRoom;
            sessionStartTime = loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;
            sessionStartRealtime = Now;
            ReportStarted(new VoiceSessionStartInfo(room, sessionStartTime, VoicePlatform.Mumble));
        }
        catch (OperationCanceledException)
        {
            log.Log(Tag + "ConnectAndJoinChannelAsync for room '" + room + "' was cleanly cancelled.");
            // State and room name are left alone here, because LeaveCurrentRoom, which cancelled
            // the token, sets them itself.
            CloseIfCurrent();
        }
        catch (Exception ex) when (token.IsCancellationRequested)
        {
            // Tearing down the client under a running join can surface as some other exception;
            // with the token cancelled it is logged as a cancellation and not reported as an
            // error.
            log.Log(Tag + "ConnectAndJoinChannelAsync cancelled during exception: " + ex.Message);
            CloseIfCurrent();
        }
        catch (Exception ex)
        {
            log.Log(Tag + "Error connecting to room " + room + ": " + ex.Message);
            log.LogError(ex);
            engineLog.Error("Error connecting to Mumble room " + room + ": " + ex.Message);
            CloseIfCurrent();
            // A newer join owns the room and the state now.
            if (generation != connectGeneration) return;
            currentRoom.Value = "";
            ApplyReadyRule();
            ReportError(new VoiceSessionErrorInfo(room, "-1", ex.Message, true, loop.Clock.DeviceTime.GetUtcNow().UtcDateTime, VoicePlatform.Mumble));
        }
    }

    /// <summary>The server and speech settings for the next connection: "mumble_address" over the defaults.</summary>
    internal MumbleConnectionSettings ReadConnectionSettings()
    {
        OrmundMumbleData? data = null;
        try
        {
            // A missing manager, a missing key and unreadable JSON all leave data null and lead to
            // the same defaults: the configured host, port 64738 and no position data.
            if (ormund is not null && ormund.VariableExist(AddressKey)) data = ormund.GetJsonData<OrmundMumbleData>(AddressKey);
        }
        catch (Exception)
        {
            // An unreadable value keeps every default.
        }
        return data is null
            ? new MumbleConnectionSettings(defaultHost, OrmundMumbleData.DefaultPort, false, false, new VoiceActivitySettings())
            : new MumbleConnectionSettings(data.HostOr(defaultHost), data.PortOrDefault, data.SendPosition, data.DebugMode, data.SpeechSettings());
    }

    /// <summary>
    /// Best effort: a failure is logged and the join goes on without the early tunnel.
    /// </summary>
    private void ApplyTunnel()
    {
        try
        {
            if (mumbleClient?.ForceTcpTunnel() == true) log.Log(Tag + "Pre-enabled immediate TCP audio tunneling. Fast-start audio active.");
        }
        catch (Exception ex)
        {
            log.Log(Tag + "Could not pre-enable TCP audio tunnel: " + ex.Message);
        }
    }

    /// <summary>
    /// One attempt in two phases: wait until the client is ready to connect, then log in and wait
    /// for the handshake. A null Error means success; Rejected can be true only when the server
    /// itself turned the login down.
    /// </summary>
    private async Task<(string? Error, bool Rejected)> TryEstablishConnectionAsync(string host, int port, DebugValues debug, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var output = global::Platform.Engine.AudioComponents.AudioSystem.Of(World).Output;
        // These are static, so they are refreshed from the current audio output ahead of each new
        // client.
        MumbleClient.PlatformOutputSampleRate = output.SampleRate;
        MumbleClient.PlatformSpeakerChannels = output.Channels;
        var client = new MumbleClient(host, port, CreateAudioPlayer, DestroyAudioPlayer, static (_, _, _) => { }, async: true,
            SpeakerCreationMode.IN_ROOM, debug, sendPositionEnabled ? PositionalDataLength : 0);
        // Stored before the first wait, so that leaving the room in the middle of a connect finds
        // this client and closes it.
        mumbleClient = client;
        client.UseIdentity(Identity);

        var counted = 0.0;
        while (!client.ReadyToConnect && !client.ConnectionFailed && !token.IsCancellationRequested && counted < HostResolutionSeconds - 1e-9)
        {
            await Step(token);
            counted += StepSeconds;
        }
        if (token.IsCancellationRequested) return ("cancelled", false);
        if (!client.ReadyToConnect)
        {
            if (client.ConnectionFailed) return (client.ConnectionFailureReason ?? "MumbleClient initialization failed", false);
            return (string.Format(CultureInfo.InvariantCulture,
                "Timed out ({0:F2}s) waiting for MumbleClient DNS resolution and initialization (ReadyToConnect == false). Host: '{1}'", counted, host), false);
        }
        // The token is asked for anew on each attempt; without a source, or with none issued, an
        // empty password is sent.
        client.Connect(localUserId, tokens?.GetVoiceToken(localUserId) ?? "");
        ApplyTunnel();
        var handshakeStart = Now;
        // Measured on the real clock, unlike the step count above, so stalled frames count towards
        // the 40 s.
        while (!client.ConnectionSetupFinished && !client.ConnectionFailed && !token.IsCancellationRequested && Now - handshakeStart < HandshakeSeconds)
            await Step(token);
        if (token.IsCancellationRequested) return ("cancelled", false);
        if (client.ConnectionSetupFinished) return (null, false);
        if (client.ConnectionFailed) return (client.ConnectionFailureReason ?? "connection failed", client.ConnectionRejectedByServer);
        return (string.Format(CultureInfo.InvariantCulture, "Timed out waiting for Mumble connection handshake to complete (no result after {0:F0}s)", HandshakeSeconds), false);
    }

    /// <summary>
    /// Takes down the microphone, then the client, then the audio players. With nothing open the
    /// first two are skipped, so it can run after a failed attempt and again on leave.
    /// </summary>
    private void DisconnectClient()
    {
        isInRoom = false;
        try
        {
            if (mumbleMic is { } mic)
            {
                // Caught separately so that a capture device failing to stop does not keep the
                // client open.
                try { mic.StopSendingAudio(); }
                catch (Exception ex) { engineLog.Warning(Tag + "Error stopping mic audio: " + ex.Message); }
                mic.OnMicData -= localSpeechHandler;
                mic.SetPositionalDataFunction(null);
                EngineObject.Destroy(mic.GameObject);
                mumbleMic = null;
            }
            if (mumbleClient is { } client)
            {
                // Cleared before Close, so code that runs during the close already sees no current
                // client.
                mumbleClient = null;
                client.Close();
            }
            ClearAudioPlayers();
        }
        catch (Exception ex)
        {
            engineLog.Error("Error disconnecting Mumble client: " + ex.Message);
        }
    }

    /// <summary>
    /// Creates the microphone at most once per connection, and only after the handshake; earlier
    /// calls return without effect and a later unmute tries again.
    /// </summary>
    private void EnsureMicrophone()
    {
        if (mumbleMic is not null || mumbleClient is not { ConnectionSetupFinished: true } client) return;
        var devices = CaptureDeviceCount();
        if (devices == 0) log.Log(NoMicrophone);
        var world = World;
        var go = world.CreateObject(localUserId + "_MumbleMic");
        // Keeps the microphone object through scene changes; DisconnectClient destroys it
        // explicitly.
        world.DontDestroyOnLoad(go);
        var mic = go.AddComponent<MumbleMicrophone>();
        mic.MicNumberToUse = 0;
        // Sending is left to UpdateMute, which starts it with the client's encoder sample rate and
        // stops it on mute.
        mic.SendAudioOnStart = false;
        mic.VoiceSendingType = MumbleMicrophone.MicType.AlwaysSend;
        if (RecorderFactory is { } factory) mic.RecorderFactory = factory;
        mumbleMic = mic;
        client.AddMumbleMic(mic);
        if (sendPositionEnabled) mic.SetPositionalDataFunction(WritePositionalData);
        SetUpLocalSpeech(mic);
    }
}
