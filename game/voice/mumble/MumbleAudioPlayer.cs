using Platform.Engine.AudioComponents;

namespace Game.Voice.Mumble;

/// <summary>
/// The playback object of one audible user: a callback source on the "Voice" group that the audio thread pulls
/// from the user's decode buffer, running while the user is audible; each frame it notes whether the voice plays.
/// </summary>
public class MumbleAudioPlayer : Behaviour
{
    public const string VoiceGroup = "Voice";

    private volatile MumbleClient? _client;
    private AudioSource? _audioSource;
    private float[] _scratch = [];
    private bool _isPlaying;
    private bool _sourceRunning;
    private float _pendingVolume = -1;

    public float Gain { get; set; } = 1;
    public uint Session { get; private set; }
    public MumbleClient? Client => _client;

    /// <summary>Raised on the audio thread with every output buffer: (samples, 0 when all of it was voice, else 1).</summary>
    public Action<float[], float>? OnAudioSample { get; set; }

    public bool IsPlaying => _isPlaying;

    public void Initialize(MumbleClient client, uint session)
    {
        Session = session;
        _client = client;
    }

    public void Reset()
    {
        _client = null;
        OnAudioSample = null;
        Session = 0;
        _isPlaying = false;
        _sourceRunning = false;
        _audioSource?.Stop();
        _pendingVolume = -1;
    }

    public void SetVolume(float volume)
    {
        if (_audioSource is { } source) source.Volume = volume;
        else _pendingVolume = volume;
    }

    protected override void Start()
    {
        // Positions are timed on the clock of the output that plays them.
        var output = AudioSystem.Of(World).Output;
        if (_client is { } client) client.AudioClock = () => output.AudioTime;
        _audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _audioSource.PlayOnAwake = false;
        if (_audioSource.OutputAudioMixerGroup is null && _audioSource.OutputGroup is null) _audioSource.OutputGroup = VoiceGroup;
        if (_audioSource.EngineSource is { } voice) voice.Callback = OnAudioRead;
        _audioSource.Stop();
        if (_pendingVolume >= 0) _audioSource.Volume = _pendingVolume;
        _pendingVolume = -1;
    }

    private void OnAudioRead(Span<float> interleaved, int channels, int sampleRate)
    {
        if (_scratch.Length != interleaved.Length) _scratch = new float[interleaved.Length];
        interleaved.CopyTo(_scratch);
        if (!Fill(_scratch)) return;
        _scratch.AsSpan().CopyTo(interleaved);
    }

    /// <summary>The audio-thread work on one output buffer; false when the buffer was left untouched.</summary>
    internal bool Fill(float[] data)
    {
        var client = _client;
        if (client is null || !client.ConnectionSetupFinished) return false;
        var n = client.LoadArrayWithVoiceData(Session, data, 0, data.Length);
        OnAudioSample?.Invoke(data, n == data.Length ? 0 : 1);
        var gain = Gain;
        if (gain != 1)
        {
            for (var i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i] * gain, -1f, 1f);
        }
        return true;
    }

    protected override void Update() => Tick();

    /// <summary>
    /// One frame's start or stop of the source, and of the playing state. The source runs while the user is audible,
    /// silent until the buffer has its start-up depth, so a talk spurt starts on the audio thread at once and never
    /// waits for a frame; the playing state follows whether the buffer plays.
    /// </summary>
    internal void Tick()
    {
        var client = _client;
        if (client is null) return;
        var audible = client.IsAudible(Session);
        if (audible && !_sourceRunning)
        {
            _audioSource?.Play();
            _sourceRunning = true;
        }
        else if (!audible && _sourceRunning)
        {
            _audioSource?.Stop();
            _sourceRunning = false;
        }
        var playable = audible && client.HasPlayableAudio(Session);
        if (!_isPlaying && playable)
        {
            _isPlaying = true;
            if (client.PeerLog.Allow(Session, VoicePeerLine.Playout)) MumbleDebug.Log("Playing audio for: " + GetUsername());
        }
        else if (_isPlaying && !playable)
        {
            _isPlaying = false;
            if (client.PeerLog.Allow(Session, VoicePeerLine.Playout)) MumbleDebug.Log("Stopping audio for: " + GetUsername());
        }
    }

    /// <summary>The user name of its session; empty when unnamed, none when the client does not know the session.</summary>
    public string? GetUsername()
    {
        var client = _client;
        if (client is null) return null;
        var user = client.GetUserFromSession(Session);
        return user?.Name;
    }

    public string? GetUserComment()
    {
        var client = _client;
        if (client is null) return null;
        return client.GetUserFromSession(Session)?.Comment;
    }

    public byte[]? GetUserTexture()
    {
        var client = _client;
        if (client is null) return null;
        var user = client.GetUserFromSession(Session);
        return user is { HasTexture: true } ? user.Texture : null;
    }

    /// <summary>The positional bytes of the packet playing and the next, and how far through the current 20 ms it is.</summary>
    public bool GetPositionData(out byte[]? positionA, out byte[]? positionB, out float distanceAB)
    {
        positionA = null;
        positionB = null;
        distanceAB = 0;
        var client = _client;
        if (client is null || !client.ConnectionSetupFinished) return false;
        var ok = client.LoadArraysWithPositions(Session, out var previous, out var next, out var startTime);
        if (previous is null && next is null) return false;
        positionA = previous;
        positionB = next;
        distanceAB = (float)((client.AudioClock() - startTime) / (MumbleConstants.FRAME_SIZE_MS / 1000.0));
        return ok;
    }
}
