/*
 * Turns the server's channel and user messages into tables, and decides from them which users get
 * a decode buffer and a playback object. A server message changes a table under _tableLock; the
 * buffers are then added or removed to match, and work for the owner's side is queued on the event
 * pump. Decoded voice goes into a session's buffer through ReceiveDecodedVoice, and the audio
 * thread takes it out through LoadArrayWithVoiceData. Commands such as JoinChannel only send a
 * message; the channel and user tables change when the server's answer arrives. Until the server
 * sync has named our own user, users are recorded but get no buffers.
 */
using MumbleProto;

namespace Game.Voice.Mumble;

/// <summary>Channels, users, decode buffers and the commands of the voice client.</summary>
public sealed partial class MumbleClient
{
    /// <summary>
    /// Guards the channel, user and decode buffer tables, which the reader, decode, audio and
    /// owner's threads share. Take what you need under it and call handlers after leaving it, as
    /// the methods below do, so that a handler cannot stall the audio thread on this lock.
    /// </summary>
    private readonly object _tableLock = new();
    /// <summary>
    /// One buffer a session. The entries outlive a lost connection: BuildVoiceParts binds them to
    /// the new decode thread.
    /// </summary>
    private readonly Dictionary<uint, DecodedAudioBuffer> _decodingBuffers = new();
    /// <summary>
    /// Not under _tableLock: it is touched inside events queued on the pump, so it trails
    /// _decodingBuffers until those events have run.
    /// </summary>
    private readonly Dictionary<uint, MumbleAudioPlayer> _mumbleAudioPlayers = new();
    /// <summary>
    /// Replaced by the reader thread and set to null on a disconnect, so methods copy it to a local
    /// once and test that copy.
    /// </summary>
    private volatile UserState? _ourUserState;
    /// <summary>
    /// A self mute asked for before our user and the set-up are there; null when none waits.
    /// JoinChannel or SetServerSync uses it up.
    /// </summary>
    private bool? _pendingMute;

    /// <summary>Users by session; read through <see cref="GetAllUsers"/> for a snapshot.</summary>
    internal Dictionary<uint, UserState> AllUsers { get; } = new();
    /// <summary>
    /// A known channel is updated in place, so a Channel taken from a snapshot goes on showing
    /// later changes.
    /// </summary>
    private readonly Dictionary<uint, Channel> _channels = new();

    /// <summary>The channel table as a snapshot copy.</summary>
    public IReadOnlyDictionary<uint, Channel> Channels => GetAllChannels();

    public UserState? OurUserState { get => _ourUserState; private set => _ourUserState = value; }

    /// <summary>
    /// Queued on the pump, unlike the channel added and removed callbacks below, which run on the
    /// thread that handles the server message and must not block it.
    /// </summary>
    public OnChannelChangedMethod? OnChannelChanged { get; set; }
    public Action<TextMessage>? OnTextMessageReceived { get; set; }
    public Action<Channel>? OnChannelAddedThreaded { get; set; }
    public Action<Channel>? OnChannelRemovedThreaded { get; set; }
    public Action<uint>? OnNewDecodeBufferThreaded { get; set; }
    public Action<uint>? OnRemovedDecodeBufferThreaded { get; set; }
    public Action<uint>? OnRecvAudioThreaded { get; set; }

    /// <summary>Raised on the encoding thread as each voice packet leaves.</summary>
    public Action? OnVoicePacketSentThreaded { get; set; }

    /// <summary>
    /// Prefers the current processor and falls back on the one taken in the constructor while that
    /// is not destroyed. When both are gone this is null, and callers using ?. drop their event.
    /// </summary>
    private EventProcessor? Pump => EventProcessor.Instance ?? (_pump is { IsDestroyed: false } ? _pump : null);

    // ---- server-driven changes (reader thread) ----

    internal void AddChannel(ChannelState channelToAdd)
    {
        // Stays null when the channel was already known, so an update raises no added callback and
        // writes no log line.
        Channel? added = null;
        lock (_tableLock)
        {
            if (_channels.TryGetValue(channelToAdd.ChannelId, out var known)) known.UpdateFromState(channelToAdd);
            else _channels[channelToAdd.ChannelId] = added = new Channel(channelToAdd);
            // Each channel is worked out again against the whole table, since one channel's change
            // can alter what another shares audio with.
            foreach (var c in _channels.Values) c.UpdateSharedAudioChannels(_channels);
        }
        if (added is null) return;
        OnChannelAddedThreaded?.Invoke(added);
        MumbleDebug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Channel added from server -> Id: {0}, Name: '{1}'", added.ChannelId, added.Name));
    }

    internal void RemoveChannel(uint channelIdToRemove)
    {
        // Being in the removed channel is only logged; our record keeps the old channel id until
        // the server sends a new one.
        var ours = OurUserState;
        if (ours is not null && ours.ChannelId == channelIdToRemove) MumbleDebug.LogWarning("Removed current channel");
        Channel? removed;
        lock (_tableLock)
        {
            _channels.Remove(channelIdToRemove, out removed);
            foreach (var c in _channels.Values) c.UpdateSharedAudioChannels(_channels);
        }
        if (removed is not null) OnChannelRemovedThreaded?.Invoke(removed);
    }

    /// <summary>
    /// The order matters: the record is merged first, then our own user is recognised, then a
    /// channel move or self mute of ours is handled, and only then is this user's buffer decided,
    /// from the finished record.
    /// </summary>
    internal void AddOrUpdateUser(UserState newUserState)
    {
        UserState record;
        lock (_tableLock)
        {
            if (AllUsers.TryGetValue(newUserState.Session, out var known))
            {
                // Merging into the stored object keeps OurUserState and other references to it
                // current. A first message is stored as it is, so the caller must not reuse it.
                Merge(known, newUserState);
                record = known;
            }
            else AllUsers[newUserState.Session] = record = newUserState;
        }
        var sync = ServerSync;
        if (sync is not null && sync.Session == newUserState.Session) OurUserState = record;
        var ours = OurUserState;
        // Before the sync nobody can be judged in or out of our room, so the method ends here
        // without buffers or a change event; SetServerSync later goes through the users it finds.
        if (ours is null) return;
        if (newUserState.Session == ours.Session && newUserState.HasChannelId)
        {
            MumbleDebug.Log("Our Channel changed! #" + newUserState.ChannelId);
            // Looked up here and not in the queued event, so an unknown channel id throws on the
            // calling thread and the handler gets the channel of this message.
            var channel = GetChannelOrThrow(newUserState.ChannelId);
            var onChanged = OnChannelChanged;
            if (onChanged is not null) Pump?.QueueEvent(() => onChanged(channel));
            // Our move can change the in-room answer for every user, not only for the one in this
            // message.
            ReevaluateAllDecodingBuffers();
        }
        // Must follow the merge, which has just written the server's value into the record. If we
        // asked for true and the server still says false, this call puts true back in the record
        // and sends the request if it is not already on its way.
        if (newUserState.Session == ours.Session && newUserState.HasSelfMute) OnServerSelfMute(record, newUserState.SelfMute);
        // Both calls do nothing when the buffer is already there or already gone, so repeated
        // messages are harmless.
        if (ShouldAddAudioPlayerForUser(record)) AddDecodingBuffer(record);
        else TryRemoveDecodingBuffer(record.Session);
        var changed = _anyUserStateChange;
        // The handler gets the live record, which may have changed again by the time the event
        // runs. For a user's first message the delta and the record are the same object.
        if (changed is not null) Pump?.QueueEvent(() => changed(record.Session, newUserState, record));
    }

    /// <summary>
    /// Copies only the fields the message carries, so a delta with just SelfMute = false clears
    /// that flag and leaves name and channel alone. Session is left out because it is the key both
    /// were matched by. A new field must be added here, or updates to it are lost for known users.
    /// </summary>
    private static void Merge(UserState into, UserState delta)
    {
        if (delta.HasActor) into.Actor = delta.Actor;
        if (delta.HasName) into.Name = delta.Name;
        if (delta.HasMute) into.Mute = delta.Mute;
        if (delta.HasDeaf) into.Deaf = delta.Deaf;
        if (delta.HasSuppress) into.Suppress = delta.Suppress;
        if (delta.HasSelfMute) into.SelfMute = delta.SelfMute;
        if (delta.HasSelfDeaf) into.SelfDeaf = delta.SelfDeaf;
        if (delta.HasComment) into.Comment = delta.Comment;
        if (delta.HasChannelId) into.ChannelId = delta.ChannelId;
        if (delta.HasTexture) into.Texture = delta.Texture;
    }

    /// <summary>
    /// A null delta tells the handler that the user left. The user goes from the table before the
    /// buffer does, so IsAudible is false from that moment.
    /// </summary>
    internal void RemoveUser(uint removedUserSession)
    {
        UserState? removed;
        lock (_tableLock) AllUsers.Remove(removedUserSession, out removed);
        var changed = _anyUserStateChange;
        if (removed is not null && changed is not null) Pump?.QueueEvent(() => changed(removedUserSession, null, removed));
        TryRemoveDecodingBuffer(removedUserSession);
    }

    internal void TextMessageReceived(TextMessage textMessage)
    {
        var handler = OnTextMessageReceived;
        if (handler is not null) Pump?.QueueEvent(() => handler(textMessage));
    }

    /// <summary>
    /// For ids that must be known: the server's channel has to be added before a user state naming
    /// it is handled.
    /// </summary>
    private Channel GetChannelOrThrow(uint id)
    {
        lock (_tableLock)
        {
            return _channels.TryGetValue(id, out var channel)
                ? channel
                : throw new KeyNotFoundException("No channel with id " + id + " is known");
        }
    }

    /// <summary>Whether a user gets a decode buffer and a playback object.</summary>
    internal bool ShouldAddAudioPlayerForUser(UserState other)
    {
        // Mute is set by the server, SelfMute by the user. The first two modes keep buffers for
        // muted users, whose playback IsAudible then holds back; the last two take the buffer
        // away.
        switch (_speakerCreationMode)
        {
            case SpeakerCreationMode.ALL: return true;
            case SpeakerCreationMode.IN_ROOM: return InRoom(other);
            case SpeakerCreationMode.IN_ROOM_NOT_SERVER_MUTED: return InRoom(other) && !other.Mute;
            case SpeakerCreationMode.IN_ROOM_NO_MUTE: return InRoom(other) && !other.Mute && !other.SelfMute;
            default: return false;
        }
    }

    private bool InRoom(UserState other)
    {
        var ours = OurUserState;
        if (ours is null) return false;
        // The same channel needs no table lookup. Otherwise both channels must be known, and
        // sharing audio counts as being in the room.
        if (other.ChannelId == ours.ChannelId) return true;
        var ourChannel = GetChannelOrThrow(ours.ChannelId);
        var theirs = GetChannelOrThrow(other.ChannelId);
        return ourChannel.DoesShareAudio(theirs);
    }

    internal void ReevaluateAllDecodingBuffers()
    {
        // Walks a copy, so the lock is not held while buffers change and their callbacks run, and
        // a user arriving meanwhile cannot break the loop.
        foreach (var user in GetAllUsers().Values)
        {
            if (ShouldAddAudioPlayerForUser(user)) AddDecodingBuffer(user);
            else TryRemoveDecodingBuffer(user.Session);
        }
    }

    private void AddDecodingBuffer(UserState userState)
    {
        var session = userState.Session;
        var name = userState.Name;
        lock (_tableLock)
        {
            // Makes the call repeatable: a session that has a buffer gets neither a second one nor
            // a second playback object.
            if (_decodingBuffers.ContainsKey(session)) return;
            var buffer = (_decodingBufferPool ??= new DecodingBufferPool()).GetDecodingBuffer();
            buffer.Init(name, session);
            // Stored before the player is queued, so voice that arrives before the player exists
            // is already collected.
            _decodingBuffers[session] = buffer;
        }
        var pump = Pump;
        if (pump is null)
        {
            MumbleDebug.LogError($"[MumbleClient] CRITICAL: EventProcessor.Instance is null inside AddDecodingBuffer for session {session}!");
        }
        else
        {
            pump.QueueEvent(() =>
            {
                // Without a creator, or when it returns null, the session keeps its buffer and has
                // no playback object.
                if (_audioPlayerCreator is null) return;
                try
                {
                    var player = _audioPlayerCreator(name, session);
                    if (player is null) return;
                    // Entered before Initialize, so if that throws, the removal event still finds
                    // the player and hands it to the remover. Until Initialize sets the client,
                    // the player's Tick and Fill do nothing.
                    _mumbleAudioPlayers[session] = player;
                    player.Initialize(this, session);
                }
                catch (Exception ex)
                {
                    MumbleDebug.LogError($"[MumbleClient] Error creating AudioPlayer for session {session}: {ex.Message}");
                }
            });
        }
        // Runs at once on the calling thread, so the playback object may not exist yet.
        OnNewDecodeBufferThreaded?.Invoke(session);
    }

    private void TryRemoveDecodingBuffer(uint session)
    {
        lock (_tableLock)
        {
            // Only the call that really takes the entry out goes on, so the pool gets the buffer
            // back once and the callbacks are not repeated.
            if (!_decodingBuffers.Remove(session, out var buffer)) return;
            (_decodingBufferPool ??= new DecodingBufferPool()).ReturnDecodingBuffer(buffer);
        }
        Pump?.QueueEvent(() =>
        {
            // There is no player when the creator was missing, returned null or threw.
            if (!_mumbleAudioPlayers.Remove(session, out var player)) return;
            try { _audioPlayerRemover?.Invoke(session, player); }
            catch (Exception ex) { MumbleDebug.LogError($"[MumbleClient] Error destroying AudioPlayer for session {session}: {ex.Message}"); }
        });
        OnRemovedDecodeBufferThreaded?.Invoke(session);
    }

    internal bool HasDecodingBuffer(uint session)
    {
        lock (_tableLock) return _decodingBuffers.ContainsKey(session);
    }

    // ---- voice hand-off (encoding, decoding and audio threads) ----

    /// <summary>Queues a microphone frame for sending, or drops it while we are unknown or server-muted.</summary>
    public void SendVoicePacket(PcmArray floatData)
    {
        // Takes over the caller's reference to the frame: it goes to the send buffer or is
        // released here, so the caller must not use it afterwards. Only the server's mute is
        // tested, not our self mute.
        var ours = OurUserState;
        var sendBuffer = _manageSendBuffer;
        if (ours is not null && !ours.Mute && sendBuffer is not null) sendBuffer.SendVoice(floatData, SpeechTarget.Normal, 0);
        else floatData.UnRef();
    }

    public PcmArray GetAvailablePcmArray() =>
        (_manageSendBuffer ?? throw new InvalidOperationException("The voice connection is not prepared")).GetAvailablePcmArray();

    /// <summary>A frame to fill, or false once the connection is closed: the capture thread may race a close.</summary>
    public bool TryGetAvailablePcmArray([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PcmArray? frame)
    {
        // The field is read once, so a close between the test and the use cannot cause a null
        // reference.
        frame = _manageSendBuffer?.GetAvailablePcmArray();
        return frame is not null;
    }

    public void StopSendingVoice() => _manageSendBuffer?.SendVoiceStopSignal();

    public void ReceiveDecodedVoice(uint session, float[] pcmData, int numSamples, byte[]? posData, bool reevaluateInitialBuffer)
    {
        DecodedAudioBuffer? buffer;
        // The lock covers the lookup only; adding the audio happens outside it, so decoding does
        // not hold up the other threads.
        lock (_tableLock) _decodingBuffers.TryGetValue(session, out buffer);
        if (buffer is null)
        {
            if (PeerLog.Allow(session, VoicePeerLine.MissingDecodeBuffer)) MumbleDebug.LogWarning("No decoding buffer found for session:" + session);
            return;
        }
        buffer.AddDecodedAudio(pcmData, numSamples, posData, reevaluateInitialBuffer);
        OnRecvAudioThreaded?.Invoke(session);
    }

    /// <summary>Audio thread: the session's voice into the array; 0 for our own unless looped back, -1 without a buffer.</summary>
    public int LoadArrayWithVoiceData(uint session, float[] pcmArray, int offset, int length)
    {
        // The array is left as it was when this returns 0 or -1. MumbleAudioPlayer.Fill compares
        // the result with the full length, so both reach its callback as 1, not all voice. Before
        // our user is known GetOurSession gives 0, so session 0 ends here too.
        if (session == GetOurSession() && !UseLocalLoopBack) return 0;
        DecodedAudioBuffer? buffer;
        lock (_tableLock) _decodingBuffers.TryGetValue(session, out buffer);
        if (buffer is null)
        {
            if (PeerLog.Allow(session, VoicePeerLine.MissingDecodeBuffer)) MumbleDebug.LogWarning("Decode buffer not found for session " + session);
            return -1;
        }
        return buffer.Read(pcmArray, offset, length);
    }

    public bool LoadArraysWithPositions(uint session, out byte[]? previousPosData, out byte[]? nextPositionData, out double previousAudioDspTime)
    {
        previousPosData = null;
        nextPositionData = null;
        previousAudioDspTime = 0;
        // Our own session has no positions here, even with loopback on.
        if (session == GetOurSession()) return false;
        DecodedAudioBuffer? buffer;
        lock (_tableLock) _decodingBuffers.TryGetValue(session, out buffer);
        if (buffer is null)
        {
            MumbleDebug.LogWarning("Decode buffer for position not found for session " + session);
            return false;
        }
        buffer.GetPreviousNextPositionData(out previousPosData, out nextPositionData, out previousAudioDspTime);
        // True means only that a buffer exists; both arrays may still be null, which
        // GetPositionData tests for itself.
        return true;
    }

    /// <summary>
    /// The pattern is false for a null buffer too, so an unknown or muted user is never playable.
    /// </summary>
    public bool HasPlayableAudio(uint session) => Audible(session) is { HasFilledInitialBuffer: true };

    /// <summary>The user has a decode buffer and is known, neither muted nor self-muted: a player's source runs for it.</summary>
    public bool IsAudible(uint session) => Audible(session) is not null;

    private DecodedAudioBuffer? Audible(uint session)
    {
        DecodedAudioBuffer? buffer;
        UserState? user;
        // Both lookups share one lock, so buffer and user come from the same moment. With mode
        // ALL, a server-muted user has a buffer but gets null here, and the player's Tick stops
        // its source.
        lock (_tableLock)
        {
            _decodingBuffers.TryGetValue(session, out buffer);
            AllUsers.TryGetValue(session, out user);
        }
        return user is not null && !user.Mute && !user.SelfMute ? buffer : null;
    }

    /// <summary>The decode buffer of a session (its queue and drift figures), if it has one.</summary>
    public DecodedAudioBuffer? GetDecodingBuffer(uint session)
    {
        lock (_tableLock) return _decodingBuffers.GetValueOrDefault(session);
    }

    // ---- commands (owner's thread) ----

    private bool TryGetChannelByName(string name, out Channel channel)
    {
        lock (_tableLock)
        {
            foreach (var c in _channels.Values)
            {
                // Exact and case-sensitive: "Lobby" does not find "lobby". If several channels
                // bear the name, the first one met in the table is taken.
                if (string.Equals(c.Name, name, StringComparison.Ordinal))
                {
                    channel = c;
                    return true;
                }
            }
        }
        channel = null!;
        return false;
    }

    public bool IsChannelAvailable(string channelName) => TryGetChannelByName(channelName, out _);

    /// <summary>A channel request needs our own user and a finished set-up; without either it is logged and not sent.</summary>
    private bool ReadyFor(string request, string channelName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out UserState? ours)
    {
        // Handed out so that the caller goes on with the very record tested here, even if a
        // disconnect clears OurUserState meanwhile.
        ours = OurUserState;
        if (ours is null)
        {
            MumbleDebug.LogError(request + "('" + channelName + "') failed: OurUserState is null!");
            return false;
        }
        if (!ConnectionSetupFinished)
        {
            MumbleDebug.LogError(request + "('" + channelName + "') failed: ConnectionSetupFinished is false!");
            return false;
        }
        return true;
    }

    /// <summary>
    /// True means the request was written, not that we have moved; the move shows when the server's
    /// user state reaches AddOrUpdateUser.
    /// </summary>
    public bool JoinChannel(string channelToJoin)
    {
        if (!ReadyFor("JoinChannel", channelToJoin, out var ours)) return false;
        if (!TryGetChannelByName(channelToJoin, out var channel))
        {
            var all = GetAllChannels().Values.ToList();
            var list = string.Join(", ", all.Select(c => $"'{c.Name}'(Id:{c.ChannelId})"));
            MumbleDebug.LogError($"Channel '{channelToJoin}' not found on server! Available channels ({all.Count}): [{list}]");
            return false;
        }
        // The join also carries our self mute, and a waiting one wins: pending true with a record
        // of false sends true.
        var state = new UserState
        {
            Session = ours.Session,
            Actor = ours.Session,
            ChannelId = channel.ChannelId,
            SelfMute = _pendingMute ?? ours.SelfMute,
        };
        _pendingMute = null;
        MumbleDebug.Log($"Attempting to join channel Id: {channel.ChannelId} ('{channel.Name}')");
        if (!Send(MessageType.UserState, state)) return false;
        // Only after a successful send, since this marks the mute as on its way and starts the
        // timer that repeats it until the server confirms.
        SelfMuteSentWithJoin(state.SelfMute);
        return true;
    }

    public bool CreateChannel(string channelName, bool temporary, uint parent, string description, uint maxusers)
    {
        if (!ReadyFor("CreateChannel", channelName, out _)) return false;
        var state = new ChannelState { Name = channelName, Parent = parent };
        // Optional fields are set only when they say something: temporary false, a description
        // equal to the name and a maxusers of 0 are left out of the message.
        if (temporary) state.Temporary = true;
        if (!string.IsNullOrEmpty(description) && description != channelName) state.Description = description;
        if (maxusers != 0) state.MaxUsers = maxusers;
        MumbleDebug.Log($"[TCP] Sending ChannelState to create channel '{channelName}' (temp={temporary}, parent={parent})...");
        return Send(MessageType.ChannelState, state);
    }

    public void DestroyChannel(string channelName)
    {
        if (!ConnectionSetupFinished) return;
        if (!TryGetChannelByName(channelName, out var channel))
        {
            MumbleDebug.LogError("channel :" + channelName + " to remove not found!");
            return;
        }
        // The table is not touched here; the entry goes when RemoveChannel is called.
        Send(MessageType.ChannelRemove, new ChannelRemove { ChannelId = channel.ChannelId });
    }

    public string? GetCurrentChannel()
    {
        var ours = OurUserState;
        if (ours is null) return null;
        lock (_tableLock)
        {
            if (_channels.TryGetValue(ours.ChannelId, out var channel)) return channel.Name;
        }
        MumbleDebug.LogError("Could not get current channel");
        return null;
    }

    /// <summary>
    /// 0 stands for not known yet, so callers comparing sessions must allow for it.
    /// </summary>
    public uint GetOurSession() => OurUserState?.Session ?? 0;

    public void RequestChannelPermissions(uint channelId)
    {
        if (!ConnectionSetupFinished) return;
        Send(MessageType.PermissionQuery, new PermissionQuery { ChannelId = channelId });
    }

    public void SetSelfMute(bool mute)
    {
        var ours = OurUserState;
        if (ours is not null && ConnectionSetupFinished)
        {
            _pendingMute = null;
            // Set before the server answers, so IsSelfMuted gives the new value at once.
            // RequestSelfMute then sends only if the server's last report differs.
            ours.SelfMute = mute;
            RequestSelfMute(mute);
            return;
        }
        // Too early to send, so the value waits; a later call overwrites it and the last one
        // counts.
        _pendingMute = mute;
    }

    public bool IsSelfMuted()
    {
        var ours = OurUserState;
        if (ours is null) return false;
        // A waiting request comes before the record, which does not show it yet.
        if (_pendingMute is { } pending)
        {
            MumbleDebug.Log("Pending mute: " + pending);
            return pending;
        }
        if (ours.HasSelfMute)
        {
            MumbleDebug.Log("Our Self Mute is " + ours.SelfMute);
            return ours.SelfMute;
        }
        return false;
    }

    public bool SetOurComment(string newComment)
    {
        var ours = OurUserState;
        if (ours is null) return false;
        // The record changes only after the message was written, so a failed send leaves the old
        // comment in place.
        if (!Send(MessageType.UserState, new UserState { Comment = newComment })) return false;
        ours.Comment = newComment;
        return true;
    }

    public bool SetOurTexture(byte[] texture)
    {
        var ours = OurUserState;
        if (ours is null) return false;
        if (!Send(MessageType.UserState, new UserState { Texture = texture })) return false;
        ours.Texture = texture;
        return true;
    }

    public void SendTextMessage(string textMessage)
    {
        var ours = OurUserState;
        if (ours is null) return;
        var message = new TextMessage { Actor = ours.Session, Message = textMessage };
        // Addressed to the channel our record shows at this moment; whether the send worked is not
        // reported.
        message.ChannelId.Add(ours.ChannelId);
        Send(MessageType.TextMessage, message);
    }

    public Dictionary<uint, UserState> GetAllUsers()
    {
        // The dictionary is a copy but its UserState objects are the live ones: later merges show
        // in them, and callers should not write to them.
        lock (_tableLock) return new Dictionary<uint, UserState>(AllUsers);
    }

    public Dictionary<uint, Channel> GetAllChannels()
    {
        lock (_tableLock) return new Dictionary<uint, Channel>(_channels);
    }

    public UserState? GetUserFromSession(uint session)
    {
        lock (_tableLock)
        {
            if (AllUsers.TryGetValue(session, out var user)) return user;
        }
        MumbleDebug.LogWarning("User state not found for session " + session);
        return null;
    }

    /// <summary>Sends a command; a dead stream is logged and reported as not sent (the reader reports the failure).</summary>
    private bool Send<T>(MessageType type, T message) where T : class
    {
        // A local copy, because Teardown can set the field to null at any time. Without a
        // connection the result is false and nothing is logged.
        var connection = _tcpConnection;
        if (connection is null) return false;
        try
        {
            connection.SendMessage(type, message);
            // Written to the stream, which is no sign that the server accepted it. Exceptions
            // other than the three kinds caught below go on to the caller.
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            MumbleDebug.LogError("[TCP] Could not send " + type + ": " + ex.Message);
            return false;
        }
    }
}
