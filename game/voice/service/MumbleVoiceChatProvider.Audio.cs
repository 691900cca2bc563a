/*
 * Voice activity travels in two steps here: sample callbacks only leave a mark (a flag per remote
 * user name, a timestamp for the local microphone), and SpeakingLoopAsync periodically turns the
 * marks into entries of speakingParticipants. CreateAudioPlayer registers a speaker under its
 * session in activePlayers and audioPlayerUsernames, and DestroyAudioPlayer or ClearAudioPlayers
 * takes it out of both; speaking state goes by user name instead. With sendPositionEnabled, a
 * MumblePositionFollower on the speaker's object reads positions in the byte layout that
 * WritePosition produces. Both the follower and WritePositionalData take our own place from
 * ResolveLocalListenerTransform.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Game.Voice.Mumble;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.World;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Voice.Service;

/// <summary>
/// The audio side: a sound object per remote speaker, who speaks as the level detector hears it (never the server's
/// talking flags), and positional audio (our listener's place in every packet, each speaker's sound moved to its
/// sender's place).
/// </summary>
public sealed partial class MumbleVoiceChatProvider
{
    public const double SpeakingCheckSeconds = 0.1;
    public const double RemoteHoldSeconds = 0.5;
    public const double LocalVoiceHoldSeconds = 0.5;
    public const float VoiceMinDistance = 3, VoiceMaxDistance = 30;
    public const double AudioListenerScanCooldown = 1;
    public const int SpeakerClipSamples = 48000;
    public const int PositionalDataLength = 12;

    /// <summary>
    /// True means voice was heard since the last check. Audio callbacks set it and UpdateSpeaking
    /// resets it, so it has to be a concurrent container.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> incomingAudio = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds a user only while the user counts as speaking. Audio callbacks must not touch it, as
    /// it is a plain dictionary.
    /// </summary>
    private readonly Dictionary<string, double> lastSpeakTimestamps = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, MumbleAudioPlayer> activePlayers = [];
    private readonly Dictionary<uint, string> audioPlayerUsernames = [];
    private readonly MumbleMicrophone.OnMicrophoneData localSpeechHandler;
    /// <summary>
    /// In ticks of Now, with 0 for no voice yet. Accessed through Interlocked, so the microphone
    /// callback and the speaking check never see a half-written value.
    /// </summary>
    private long lastLocalVoiceTimestamp;
    private VoiceActivityDetector? localVoiceDetector;
    private Transform? cachedListenerTransform;
    private Vector3 lastSentPosition;
    private bool hasLastSentPosition;
    /// <summary>
    /// Starts below zero so that the first search passes the cooldown even at clock 0: 0 - (-10) =
    /// 10, which is not under 1.
    /// </summary>
    private double lastAudioListenerScanTime = -10;

    /// <summary>The speaker objects of the current connection by session.</summary>
    public IReadOnlyDictionary<uint, MumbleAudioPlayer> ActivePlayers => activePlayers;

    /// <summary>Builds the sound object the client fills with one user's decoded voice.</summary>
    internal MumbleAudioPlayer CreateAudioPlayer(string username, uint session)
    {
        var world = World;
        var go = world.CreateObject(username + "_MumbleAudioPlayer");
        world.DontDestroyOnLoad(go);
        var source = go.AddComponent<AudioSource>();
        source.Loop = true;
        source.PlayOnAwake = false;
        source.SpatialBlend = sendPositionEnabled ? 1 : 0;
        if (sendPositionEnabled)
        {
            source.RolloffMode = AudioRolloffMode.Linear;
            source.MinDistance = VoiceMinDistance;
            source.MaxDistance = VoiceMaxDistance;
            // Starts the voice at our own place, so it is not heard from the world's origin before
            // the follower's first update.
            if (ResolveLocalListenerTransform() is { } listener) go.Transform.Position = listener.Position;
        }
        // The same number serves as length and sample rate: 48000 / 48000 gives a looping clip of
        // one second, in mono.
        source.Clip = AudioClip.Create(username + "_VoiceStream", SpeakerClipSamples, 1, SpeakerClipSamples);
        // SetSpeakerMute reaches only speakers that exist already, so a mute set earlier is
        // applied here.
        source.Mute = mutedUsernames.ContainsKey(username);

        var player = go.AddComponent<MumbleAudioPlayer>();
        var detector = RemoteDetector(world);
        player.OnAudioSample = (samples, _) =>
        {
            // Audio thread: only the concurrent containers and this speaker's own detector.
            if (mutedUsernames.ContainsKey(username)) return;
            if (detector.Process(samples)) incomingAudio[username] = true;
        };
        if (sendPositionEnabled) go.AddComponent<MumblePositionFollower>().Initialize(player, ResolveLocalListenerTransform);
        activePlayers[session] = player;
        audioPlayerUsernames[session] = username;
        return player;
    }

    /// <summary>A detector timed by the audio output's own clock, so it measures the audio it is given.</summary>
    private VoiceActivityDetector RemoteDetector(EngineWorld world)
    {
        // The detector counts in microseconds: 0.02 s of output time becomes 20,000, and the last
        // argument tells it that a second has 1,000,000.
        var output = AudioSystem.Of(world).Output;
        return new VoiceActivityDetector(voiceActivitySettings, () => (long)(output.AudioTime * 1_000_000), 1_000_000);
    }

    /// <summary>
    /// The session is unregistered first, even when its object is already gone. Speaking state is
    /// shared by name, so it is dropped only if no other session still uses that name.
    /// </summary>
    internal void DestroyAudioPlayer(uint session, MumbleAudioPlayer player)
    {
        activePlayers.Remove(session);
        audioPlayerUsernames.Remove(session, out var stored);
        if (player.IsDestroyed || player.GameObject is not { IsDestroyed: false } go) return;
        // Detached before the speaking state is dropped; a later sample would otherwise raise the
        // flag again and bring the user back at the next check.
        player.OnAudioSample = null;
        var name = stored ?? player.GetUsername();
        if (!string.IsNullOrEmpty(name) && !audioPlayerUsernames.ContainsValue(name)) DropSpeakingState(name);
        DestroySpeakerObject(go);
    }

    private static void DestroySpeakerObject(GameObject go)
    {
        // The clip was created for this speaker alone and is reached through its AudioSource, so
        // it is destroyed while the object still exists.
        go.GetComponent<AudioSource>()?.Clip?.Destroy();
        EngineObject.Destroy(go);
    }

    private void ClearAudioPlayers()
    {
        foreach (var player in activePlayers.Values)
        {
            if (player.IsDestroyed || player.GameObject is not { IsDestroyed: false } go) continue;
            player.OnAudioSample = null;
            DestroySpeakerObject(go);
        }
        activePlayers.Clear();
        audioPlayerUsernames.Clear();
        lastSpeakTimestamps.Clear();
        incomingAudio.Clear();
        // Goes backwards so that a removal does not shift the entries still to visit. The local
        // user is removed too, and returns at the next check if still speaking.
        for (var i = speakingParticipants.Count - 1; i >= 0; i--) speakingParticipants.RemoveAt(i);
    }

    private void SetSpeakerMute(string userId, bool mute)
    {
        foreach (var (session, player) in activePlayers)
        {
            // One name can belong to several sessions, so the loop goes on after a match and mutes
            // them all.
            if (!audioPlayerUsernames.TryGetValue(session, out var name) || name != userId) continue;
            if (player.IsDestroyed || player.GameObject?.GetComponent<AudioSource>() is not { } source) continue;
            source.Mute = mute;
        }
    }

    private void DropSpeakingState(string userId)
    {
        incomingAudio.TryRemove(userId, out _);
        lastSpeakTimestamps.Remove(userId);
        speakingParticipants.Remove(userId);
    }

    private void SetUpLocalSpeech(MumbleMicrophone mic)
    {
        localVoiceDetector = new VoiceActivityDetector(voiceActivitySettings, () => (long)(Now * TimeSpan.TicksPerSecond), TimeSpan.TicksPerSecond);
        // Removing the handler before adding it keeps a single subscription when this runs again
        // for the same microphone.
        mic.OnMicData -= localSpeechHandler;
        mic.OnMicData += localSpeechHandler;
    }

    private void OnLocalMicData(PcmArray pcm)
    {
        if (localVoiceDetector?.Process(pcm.Pcm) == true) Interlocked.Exchange(ref lastLocalVoiceTimestamp, (long)(Now * TimeSpan.TicksPerSecond));
    }

    private async Task SpeakingLoopAsync(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                // Unscaled time keeps the checks running at the same pace when game time is slowed
                // or stopped.
                await loop.Delay(SpeakingCheckSeconds, TimeKind.Unscaled, cancellation: token);
                UpdateSpeaking();
            }
        }
        catch (OperationCanceledException)
        {
            // The provider was disposed or initialised again.
        }
    }

    /// <summary>One check of who speaks.</summary>
    internal void UpdateSpeaking()
    {
        var now = Now;
        foreach (var (user, heard) in incomingAudio)
        {
            // Takes the flag by swapping true for false in one atomic step. Voice heard after the
            // swap raises it again and counts for the next check.
            if (!heard || !incomingAudio.TryUpdate(user, false, true)) continue;
            lastSpeakTimestamps[user] = now;
            if (!speakingParticipants.Contains(user)) speakingParticipants.Add(user);
        }
        // With voice last noted at 10.0, a user stays at 10.5 (0.5 is not over the hold) and goes
        // at 10.6. Expired users are gathered first, so the dictionary is not changed while it is
        // being read.
        List<string>? stale = null;
        foreach (var (user, at) in lastSpeakTimestamps)
            if (now - at > RemoteHoldSeconds) (stale ??= []).Add(user);
        if (stale is not null)
        {
            foreach (var user in stale)
            {
                lastSpeakTimestamps.Remove(user);
                speakingParticipants.Remove(user);
            }
        }
        if (localUserId.Length == 0) return;
        var localAt = Interlocked.Read(ref lastLocalVoiceTimestamp);
        // Voice at 100.0 s still counts at 100.4 and no longer at 100.5. The test against 0
        // matters when Now is below 0.5, where "no voice yet" would look recent. Muting or leaving
        // the room ends it at the next check, without the hold.
        var localSpeaking = !currentMuteState && isInRoom && mumbleMic is not null && localAt != 0 &&
            now - localAt / (double)TimeSpan.TicksPerSecond < LocalVoiceHoldSeconds;
        if (localSpeaking)
        {
            if (!speakingParticipants.Contains(localUserId)) speakingParticipants.Add(localUserId);
        }
        else
        {
            speakingParticipants.Remove(localUserId);
        }
    }

    /// <summary>The transform we hear from: the main camera, else a listener found earlier, else one searched for at most once a second.</summary>
    internal Transform? ResolveLocalListenerTransform()
    {
        var world = World;
        if (RenderWorld.Of(world).MainCamera is { } camera)
        {
            cachedListenerTransform = camera.Transform;
            return cachedListenerTransform;
        }
        // Covers a missing main camera: the last known transform serves as long as neither it nor
        // its object is destroyed.
        if (cachedListenerTransform is { IsDestroyed: false, GameObject.IsDestroyed: false }) return cachedListenerTransform;
        cachedListenerTransform = null;
        var now = world.Clock.UnscaledTime;
        if (now - lastAudioListenerScanTime < AudioListenerScanCooldown) return null;
        // Noted before the search, so a failed one also starts the cooldown: after a miss at 20.0,
        // a call at 20.4 returns null at once and one at 21.0 searches again.
        lastAudioListenerScanTime = now;
        if (world.FindObjectOfType<AudioListener>() is { } listener)
        {
            cachedListenerTransform = listener.Transform;
            return cachedListenerTransform;
        }
        return null;
    }

    /// <summary>The position for an outgoing packet: ours, else the last one sent, else none (length 0).</summary>
    internal void WritePositionalData(ref byte[] buffer, ref int length)
    {
        // A buffer that is large enough is reused, so it may be longer than the data; length alone
        // tells how much is valid.
        if (buffer is null || buffer.Length < PositionalDataLength) buffer = new byte[PositionalDataLength];
        Vector3 position;
        if (ResolveLocalListenerTransform() is { } listener)
        {
            position = listener.Position;
            lastSentPosition = position;
            hasLastSentPosition = true;
        }
        else if (hasLastSentPosition)
        {
            position = lastSentPosition;
        }
        else
        {
            length = 0;
            return;
        }
        WritePosition(buffer, position);
        length = PositionalDataLength;
    }

    /// <summary>
    /// Three little-endian floats, X at byte 0, Y at 4 and Z at 8, 12 bytes in all. ReadPosition
    /// must keep the same order, and a shorter buffer throws.
    /// </summary>
    public static void WritePosition(Span<byte> buffer, Vector3 position)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer, position.X);
        BinaryPrimitives.WriteSingleLittleEndian(buffer[4..], position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(buffer[8..], position.Z);
    }

    /// <summary>A position of 12 bytes or more; none for shorter data.</summary>
    public static Vector3? ReadPosition(ReadOnlySpan<byte> data)
    {
        if (data.Length < PositionalDataLength) return null;
        return new Vector3(BinaryPrimitives.ReadSingleLittleEndian(data), BinaryPrimitives.ReadSingleLittleEndian(data[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(data[8..]));
    }
}

/// <summary>Moves a speaker's sound object to where its sender stands, smoothly; centred on us until a position arrives.</summary>
public sealed class MumblePositionFollower : Behaviour
{
    public const float SmoothingRate = 12;

    private MumbleAudioPlayer? mumbleAudio;
    private Func<Transform?>? listenerResolver;

    /// <summary>
    /// Never goes back to false, so once a position has arrived the follower stays at the last
    /// target when data stops, and does not return to the listener.
    /// </summary>
    public bool HasRealPosition { get; private set; }

    public Vector3 TargetPos { get; private set; }

    /// <summary>Where received positions come from; the speaker's own by default.</summary>
    internal Func<(byte[]? Earlier, byte[]? Later, float Factor)?>? PositionSource { get; set; }

    public void Initialize(MumbleAudioPlayer player, Func<Transform?> listenerResolver)
    {
        mumbleAudio = player;
        this.listenerResolver = listenerResolver;
    }

    protected override void Update() => Tick(World.Clock.UnscaledDeltaTime);

    internal void Tick(float deltaTime)
    {
        if (ReadPositions() is { } data)
        {
            // A null array becomes an empty span, which ReadPosition turns into no position, so a
            // missing side needs no check here.
            var earlier = MumbleVoiceChatProvider.ReadPosition(data.Earlier);
            var later = MumbleVoiceChatProvider.ReadPosition(data.Later);
            if (earlier is { } a && later is { } b)
            {
                // From X 2 to X 6 with factor 0.25 the target is 3. The clamp keeps it between the
                // two received points.
                TargetPos = a + (b - a) * Math.Clamp(data.Factor, 0f, 1f);
                HasRealPosition = true;
            }
            else if ((earlier ?? later) is { } only)
            {
                TargetPos = only;
                HasRealPosition = true;
            }
        }
        if (HasRealPosition)
        {
            // The share of the remaining distance covered this frame: about 0.70 for 0.1 s. Two
            // frames of 0.05 s cover the same in total, so the movement does not depend on the
            // frame rate.
            var t = Math.Clamp(1f - MathF.Exp(-SmoothingRate * deltaTime), 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, TargetPos, t);
        }
        else if (listenerResolver?.Invoke() is { } listener)
        {
            Transform.Position = listener.Position;
        }
    }

    private (byte[]? Earlier, byte[]? Later, float Factor)? ReadPositions()
    {
        // A set PositionSource replaces the player's data completely, even when it returns null.
        if (PositionSource is { } source) return source();
        if (mumbleAudio is null || mumbleAudio.IsDestroyed) return null;
        // One array is enough to count as data, whatever GetPositionData returns; Tick then uses
        // that single position.
        return mumbleAudio.GetPositionData(out var a, out var b, out var f) || a is not null || b is not null ? (a, b, f) : null;
    }
}
