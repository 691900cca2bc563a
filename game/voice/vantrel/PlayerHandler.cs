using Platform.Engine.Audio;
using Platform.Engine.Audio.Opus;
using Platform.Engine.AudioComponents;

namespace Game.Voice.Vantrel;

/// <summary>One remote speaker: its decoder, its metadata as the member list gives it, and its playout.</summary>
public class Player : IDisposable
{
    public Player(AudioSetting audioSetting, string? metaData)
    {
        ArgumentNullException.ThrowIfNull(audioSetting);
        Decoder = new OpusFrameDecoder(audioSetting.frequency, audioSetting.chanel);
        MetaData = metaData;
    }

    public OpusFrameDecoder Decoder { get; }

    public string? MetaData { get; set; }

    public IAudioOutput? AudioOutput { get; set; }

    public virtual void Dispose()
    {
        try { AudioOutput?.Dispose(); }
        catch (Exception) { /* a speaker's teardown never stops the others' */ }
        try { Decoder.Dispose(); }
        catch (Exception) { /* as above */ }
        AudioOutput = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Keeps one decoder and one playout per remote speaker of the channel, decodes each received packet into its
/// fixed 120 ms slots and feeds it to the speaker's playout; blocked speakers' audio is dropped. Speakers come and go
/// on the main thread; packets are decoded and fed on the transport's receive thread as they arrive, under one lock
/// with the speaker table, so a packet never waits for a frame. The decode buffers are made once and reused.
/// </summary>
public sealed class PlayerHandler
{
#pragma warning disable IDE1006 // handler member names
    private readonly Dictionary<int, Player> peerIDs = new();
    private readonly HashSet<string> blockList = new(StringComparer.Ordinal);
    private readonly AudioSetting audioSetting;
    private readonly AudioMixerGroup? audioMixerGroup;
    private bool closed;
#pragma warning restore IDE1006
    private readonly EngineWorld world;
    private readonly AudioOutput? output;
    private readonly Action deviceChanged;
    private readonly Platform.Core.Logging.EngineLog log;
    private readonly float[] block;
    private readonly float[] frame;
    private readonly object gate = new();

    public PlayerHandler(AudioSetting audioSetting, AudioMixerGroup? audioMixerGroup, EngineWorld world)
    {
        ArgumentNullException.ThrowIfNull(audioSetting);
        ArgumentNullException.ThrowIfNull(world);
        this.audioSetting = audioSetting;
        this.audioMixerGroup = audioMixerGroup;
        this.world = world;
        log = world.Log;
        block = new float[audioSetting.sampleFloatSize];
        frame = new float[audioSetting.opusFrameSize];
        deviceChanged = OnAudioConfigurationChanged;
        output = AudioSystem.Of(world)?.Output;
        if (output is not null) output.AudioDeviceChanged += deviceChanged;
    }

    public IReadOnlyDictionary<int, Player> Peers => peerIDs;

    public static string OutputName(int userId) => "Player" + userId.ToString(CultureInfo.InvariantCulture) + "_AudioSound";

    public void AddAudioClip(int userId, string? metaData)
    {
        lock (gate)
        {
            if (closed) return;
            if (peerIDs.TryGetValue(userId, out var known))
            {
                known.MetaData = metaData;
                return;
            }
            var player = new Player(audioSetting, metaData);
            player.AudioOutput = TorvalyAudioSourceOutput.Factory.Create(world, audioMixerGroup, audioSetting, OutputName(userId));
            peerIDs[userId] = player;
        }
    }

    public void RemoveAudioClip(int userId)
    {
        lock (gate)
        {
            if (!peerIDs.Remove(userId, out var player)) return;
            player.Dispose();
        }
    }

    public bool IsPlaying(int userId) => peerIDs.TryGetValue(userId, out var p) && p.AudioOutput is { IsPlaying: true };

    public void ReceiveData(AudioPacket? audioPacket) => OnDataReceive(audioPacket);

    /// <summary>One received packet into its speaker's playout; the transport's receive thread, or any other.</summary>
    public void OnDataReceive(AudioPacket? audioPacket)
    {
        if (audioPacket?.audioSegments is null) return;
        lock (gate)
        {
            if (closed) return;
            try
            {
                if (!peerIDs.TryGetValue(audioPacket.userID, out var player)) return;
                if (player.MetaData is { } meta && blockList.Contains(meta)) return;
                var samples = DecodePaketSegments(audioPacket, player.Decoder);
                if (samples is null) return;
                player.AudioOutput?.Feed(samples, audioPacket.sequenceNumber);
            }
            catch (Exception error)
            {
                log.Warning("[Vantrel] Failed to decode voice packet: " + PeerText.Escape(error.Message));
            }
        }
    }

    /// <summary>
    /// The packet's first <c>framePerPacket</c> frames, each in its own 120 ms slot with silence for a missing,
    /// empty or undecodable one; null when none decoded. The block returned is reused by the next call.
    /// </summary>
    public float[]? DecodePaketSegments(AudioPacket audioPacket, OpusFrameDecoder? decoder)
    {
        if (decoder is null || audioPacket.audioSegments is not { Count: > 0 } segments) return null;
        lock (gate) return Decode(segments, decoder);
    }

    private float[]? Decode(List<AudioPacket.AudioSegment> segments, OpusFrameDecoder decoder)
    {
        Array.Clear(block);
        var n = Math.Min(segments.Count, audioSetting.framePerPacket);
        var any = false;
        for (var i = 0; i < n; i++)
        {
            if (segments[i].segmentData is not { Length: > 0 } data) continue;
            var k = decoder.Decode(data, frame, audioSetting.opusFrameSize);
            if (k <= 0) continue;
            frame.AsSpan(0, Math.Min(k, audioSetting.opusFrameSize)).CopyTo(block.AsSpan(i * audioSetting.opusFrameSize));
            any = true;
        }
        return any ? block : null;
    }

    public void BlockUser(string? metaData)
    {
        if (string.IsNullOrEmpty(metaData)) return;
        lock (gate) blockList.Add(metaData);
    }

    public bool IsBlocked(string? metaData)
    {
        if (metaData is null) return false;
        lock (gate) return blockList.Contains(metaData);
    }

    public void UnBlockUser(string? metaData)
    {
        if (string.IsNullOrEmpty(metaData)) return;
        lock (gate) blockList.Remove(metaData);
    }

    public void Clear()
    {
        lock (gate)
        {
            foreach (var player in peerIDs.Values) player.Dispose();
            peerIDs.Clear();
        }
    }

    public void Close()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            if (output is not null) output.AudioDeviceChanged -= deviceChanged;
            Clear();
            blockList.Clear();
        }
    }

    private void OnAudioConfigurationChanged()
    {
        lock (gate)
        {
            if (closed) return;
            foreach (var (userId, player) in peerIDs)
            {
                try { player.AudioOutput?.Dispose(); }
                catch (Exception) { /* the old output is gone either way */ }
                player.AudioOutput = TorvalyAudioSourceOutput.Factory.Create(world, audioMixerGroup, audioSetting, OutputName(userId));
            }
        }
    }
}

/// <summary>Owns the transport; turns audio packets into datagrams and received ones into playout (on the receive thread).</summary>
public sealed class NetworkManager
{
#pragma warning disable IDE1006 // manager member names
    private readonly PlayerHandler playerHandler;
    private readonly Receiver? receiver;
    private readonly AudioSetting audioSetting;
    private NetworkBase? networkBase;
    private Action<int>? onDataReceived;
#pragma warning restore IDE1006
    private readonly VantrelEngine? engine;

    public NetworkManager(PlayerHandler playerHandler, Receiver? receiver, AudioSetting audioSetting, VantrelEngine? engine = null)
    {
        this.playerHandler = playerHandler;
        this.receiver = receiver;
        this.audioSetting = audioSetting;
        this.engine = engine;
    }

    public AudioSetting AudioSetting => audioSetting;

    public NetworkBase? Transport => networkBase;

    public bool IsConnected => networkBase?.connected ?? false;

    public void Initialize(Action<int>? onDataReceived, ServerEndpoint streamerEndpoint)
    {
        this.onDataReceived += onDataReceived;
        networkBase = new Udp(OnUDPPacketReceive, receiver, streamerEndpoint, engine);
    }

    /// <summary>One packet body, sent before the call returns; any thread (the capture's, as it has a packet).</summary>
    public void SendAudioPacket(ReadOnlySpan<byte> body)
    {
        if (networkBase is not { connected: true } transport) return;
        transport.Send(body);
    }

    public void Close()
    {
        networkBase?.Close();
        networkBase = null;
    }

    private void OnUDPPacketReceive(AudioPacket packet)
    {
        playerHandler.OnDataReceive(packet);
        onDataReceived?.Invoke(packet.userID);
        // Decoded and forgotten: the transport reads the next datagram into it.
        (networkBase as Udp)?.Recycle(packet);
    }
}
