using System.Collections.Concurrent;
using Platform.Engine.Audio;
using Platform.Engine.Input;

namespace Game.Voice.Mumble;

/// <summary>
/// Captured blocks on their way to the encoder. Each block queued wakes the microphone on the capturing thread, so
/// packets leave on the audio clock's cadence whatever the frame rate.
/// </summary>
public sealed class CaptureQueue
{
    private readonly ConcurrentQueue<float[]> _blocks = new();
    private volatile Action? _blockQueued;

    public int Count => _blocks.Count;

    /// <summary>Capture thread: queues one block and hands it on at once.</summary>
    public void Enqueue(float[] block)
    {
        _blocks.Enqueue(block);
        _blockQueued?.Invoke();
    }

    public bool TryDequeue(out float[] block) => _blocks.TryDequeue(out block!);

    public void Clear() => _blocks.Clear();

    /// <summary>What runs on the capturing thread after each block; none leaves the blocks queued.</summary>
    internal Action? BlockQueued
    {
        set => _blockQueued = value;
    }
}

/// <summary>
/// The capture side of the voice recorder: constructed with (rate, channels, frame size in samples), it fills
/// <see cref="AudioQueue"/> with one float array per block from its own thread.
/// </summary>
public interface IRecorderBridge : IDisposable
{
    CaptureQueue AudioQueue { get; }

    bool StartRecording();

    void StopRecording();

    /// <summary>The reading ended on an error (a failed read, the device removed or failed).</summary>
    bool ReadFailed { get; }
}

/// <summary>
/// The desktop recorder: the engine's SDL capture of the chosen device at 48 kHz mono float, cut into whole
/// 960-sample blocks by a capture thread as the device hands its own blocks over. A thread that fell behind hands on
/// only the newest frames. It has no echo cancellation.
/// </summary>
public sealed class DesktopRecorderBridge : IRecorderBridge
{
    /// <summary>Whole frames that may wait at a read: one device block of up to 1024 samples can complete two.</summary>
    public const int MaxWaitingFrames = 2;

    private static int s_noEchoCancellationLogged;
    private readonly int _frameSize;
    private readonly int _channels;
    private readonly int _deviceIndex;
    private readonly Microphone _microphone;
    private Thread? _readThread;
    private volatile bool _recording;
    private volatile bool _readFailed;

    public DesktopRecorderBridge(int sampleRate, int channels, int frameSize, int deviceIndex = 0)
    {
        _frameSize = frameSize;
        _channels = channels;
        _deviceIndex = deviceIndex;
        _microphone = new Microphone(sampleRate, frameSize * channels) { SixteenBitDevice = true };
    }

    public CaptureQueue AudioQueue { get; } = new();
    public bool ReadFailed => _readFailed;

    /// <summary>Raised on the audio thread after each hand-over from the device with the samples captured so far (a tool's clock).</summary>
    public Action<long>? Captured
    {
        set => _microphone.Captured = value;
    }

    public bool StartRecording()
    {
        if (_recording) return true;
        if (Interlocked.Exchange(ref s_noEchoCancellationLogged, 1) == 0)
            MumbleDebug.LogWarning("[DesktopRecorderBridge] Desktop capture has no echo cancellation");
        string? deviceName = null;
        var devices = Microphone.GetDevices();
        if (_deviceIndex >= 0 && _deviceIndex < devices.Count) deviceName = devices[_deviceIndex];
        else
            MumbleDebug.Log("[DesktopRecorderBridge] Microphone " + _deviceIndex + " is not among " + devices.Count + " recording devices; using the default device");
        if (!_microphone.Start(deviceName))
        {
            MumbleDebug.LogError("[DesktopRecorderBridge] Failed to start the recording device.");
            return false;
        }
        _recording = true;
        _readThread = new Thread(ReadLoop) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "DesktopMicReadThread" };
        _readThread.Start();
        return true;
    }

    private void ReadLoop()
    {
        var block = new float[_frameSize * _channels];
        try
        {
            while (_recording)
            {
                // Frames that waited longer than a device block are what this thread was behind on: only the newest go on.
                while (_microphone.AvailableBlocks > MaxWaitingFrames && _microphone.TryReadBlock(block)) { }
                if (_microphone.TryReadBlock(block))
                {
                    if (!_recording) return;
                    AudioQueue.Enqueue((float[])block.Clone());
                    continue;
                }
                if (_microphone.DeviceLost || !_microphone.IsRecording)
                {
                    MumbleDebug.LogError("[DesktopRecorderBridge] Read error from the recording device.");
                    _readFailed = true;
                    return;
                }
                // Woken by the device's callback; the time limit only lets a stop or a lost device be seen.
                _microphone.WaitForBlock(50);
            }
        }
        catch (Exception ex)
        {
            MumbleDebug.LogError("[DesktopRecorderBridge] Exception in ReadLoop: " + ex.Message + "\n" + ex.StackTrace);
            _readFailed = true;
        }
    }

    public void StopRecording()
    {
        _recording = false;
        var thread = _readThread;
        if (thread is { IsAlive: true } && !ReferenceEquals(Thread.CurrentThread, thread) && !thread.Join(500))
            MumbleDebug.LogWarning("[DesktopRecorderBridge] The capture thread did not end within 500 ms; it ends at its next check");
        _microphone.Stop();
    }

    public void Dispose()
    {
        StopRecording();
        _microphone.Dispose();
    }
}

/// <summary>
/// The player's microphone as Mumble voice: 20 ms frames at 48 kHz mono, gated by the send mode, given the
/// speaker's positional bytes and queued for encoding. Frames are handled on the capturing thread as each block
/// arrives, never by the frame loop, so the send cadence is the audio clock's; the frame loop handles push-to-talk,
/// a failed device and the listener's position (read there, where the world may be read, and attached to later frames).
/// </summary>
public sealed class MumbleMicrophone : Behaviour
{
    public delegate void OnMicrophoneData(PcmArray pcm);
    public delegate void WritePositionalData(ref byte[] positionalDataArray, ref int positionalDataLength);

    public enum MicType
    {
        AlwaysSend = 0,
        Amplitude = 1,
        PushToTalk = 2,
        MethodBased = 3,
    }

    private MumbleClient? _mumbleClient;
    private IRecorderBridge? _bridge;
    private WritePositionalData? _writePositionalDataFunc;
    private bool _isRecording;
    private int _totalNumSamplesSent;
    private int _sampleNumberOfLastMinAmplitudeVoice;
    private int _voiceHoldSamples;
    private bool _disconnectRaised;
    private readonly object _captureLock = new();
    private readonly object _positionLock = new();
    private byte[] _stagedPosition = [];
    private int _stagedPositionLength;

    public int MicNumberToUse { get; set; }
    public bool SendAudioOnStart { get; set; } = true;
    public float MinAmplitude { get; set; } = 0.007f;
    public float VoiceHoldSeconds { get; set; } = 0.5f;
    public MicType VoiceSendingType { get; set; } = MicType.AlwaysSend;
    public Key PushToTalkKeycode { get; set; } = Key.Space;
    public int NumSamplesPerOutgoingPacket { get; private set; }

    /// <summary>The keyboard for push-to-talk; none turns the key off.</summary>
    public InputState? Input { get; set; }

    public event OnMicrophoneData? OnMicData;
    public event Action? OnMicDisconnect;

    /// <summary>Makes the recorder for (rate, channels, frame size); the desktop capture unless replaced.</summary>
    public Func<int, int, int, IRecorderBridge> RecorderFactory { get; set; }

    public bool IsRecording => _isRecording;
    internal int TotalNumSamplesSent => _totalNumSamplesSent;

    public MumbleMicrophone()
    {
        RecorderFactory = (rate, channels, frame) => new DesktopRecorderBridge(rate, channels, frame, MicNumberToUse);
    }

    public void Initialize(MumbleClient client) => _mumbleClient = client;

    public void SetPositionalDataFunction(WritePositionalData? function) => _writePositionalDataFunc = function;

    public int InitializeMic()
    {
        NumSamplesPerOutgoingPacket = MumbleConstants.MAX_SAMPLE_RATE / 1000 * MumbleConstants.FRAME_SIZE_MS;
        _voiceHoldSamples = (int)Math.Round(VoiceHoldSeconds * MumbleConstants.MAX_SAMPLE_RATE, MidpointRounding.ToEven);
        if (SendAudioOnStart && VoiceSendingType is MicType.AlwaysSend or MicType.Amplitude)
            StartSendingAudio(MumbleConstants.MAX_SAMPLE_RATE);
        return MumbleConstants.MAX_SAMPLE_RATE;
    }

    public void SetBitrate(int bitrate) => _mumbleClient?.SetBitrate(bitrate);

    public int GetBitrate() => _mumbleClient?.GetBitrate() ?? -1;

    public void StartSendingAudio(int sampleRate)
    {
        if (_isRecording) return;
        MumbleDebug.Log("Starting to send audio (Android Hardware Mic)");
        IRecorderBridge? bridge = null;
        try
        {
            bridge = RecorderFactory(sampleRate, 1, NumSamplesPerOutgoingPacket > 0 ? NumSamplesPerOutgoingPacket : 960);
            if (!bridge.StartRecording())
            {
                MumbleDebug.LogError("Failed to start Android Hardware Mic (is RECORD_AUDIO permission granted?).");
                bridge.Dispose();
                return;
            }
        }
        catch (Exception ex)
        {
            MumbleDebug.LogError("Failed to start Android Hardware Mic: " + ex.Message);
            bridge?.Dispose();
            return;
        }
        lock (_captureLock)
        {
            _bridge = bridge;
            _totalNumSamplesSent = 0;
            _sampleNumberOfLastMinAmplitudeVoice = int.MinValue;
            _disconnectRaised = false;
            _isRecording = true;
        }
        StagePosition();
        bridge.AudioQueue.BlockQueued = DrainCapture;
        DrainCapture();
        _mumbleClient?.SetSelfMute(false);
    }

    public void StopSendingAudio()
    {
        if (!_isRecording) return;
        MumbleDebug.Log("Stopping sending audio");
        var bridge = _bridge;
        if (bridge is not null)
        {
            bridge.AudioQueue.BlockQueued = null;
            bridge.Dispose();
        }
        // A frame being handled on the capture thread is queued before the stop that ends the spurt.
        lock (_captureLock)
        {
            _bridge = null;
            _isRecording = false;
        }
        _mumbleClient?.StopSendingVoice();
    }

    protected override void Update() => Tick();

    /// <summary>One frame's work (the component's update; tests call it directly).</summary>
    internal void Tick()
    {
        var client = _mumbleClient;
        if (client is null || !client.ConnectionSetupFinished) return;
        if (VoiceSendingType == MicType.PushToTalk && Input is { } input)
        {
            if (input.GetKeyDown(PushToTalkKeycode)) StartSendingAudio(client.EncoderSampleRate);
            else if (input.GetKeyUp(PushToTalkKeycode)) StopSendingAudio();
        }
        if (!_isRecording || _bridge is not { } bridge) return;
        StagePosition();
        if (bridge.ReadFailed && !_disconnectRaised)
        {
            _disconnectRaised = true;
            OnMicDisconnect?.Invoke();
        }
    }

    /// <summary>Main thread: the position the next frames carry.</summary>
    private void StagePosition()
    {
        if (_writePositionalDataFunc is not { } write) return;
        lock (_positionLock)
        {
            var capacity = _mumbleClient?.MaxPositionalDataLength ?? 0;
            if (_stagedPosition.Length < capacity) _stagedPosition = new byte[capacity];
            var data = _stagedPosition;
            var length = 0;
            write(ref data, ref length);
            _stagedPosition = data;
            _stagedPositionLength = data is null ? 0 : Math.Clamp(length, 0, data.Length);
        }
    }

    /// <summary>Capture thread (or the starting call): every queued block becomes a frame now.</summary>
    private void DrainCapture()
    {
        lock (_captureLock)
        {
            if (!_isRecording || _bridge is not { } bridge) return;
            var client = _mumbleClient;
            // Before the connection is set up nothing can be sent; stale speech is not kept for later.
            var ready = client is { ConnectionSetupFinished: true };
            while (bridge.AudioQueue.TryDequeue(out var block))
            {
                if (!ready || !client!.TryGetAvailablePcmArray(out var frame)) continue;
                frame.AvailableAtMs = client.VoiceClock.NowMs;
                var n = Math.Min(block.Length, frame.Pcm.Length);
                Array.Copy(block, frame.Pcm, n);
                // A short block never carries the previous frame's samples.
                if (n < frame.Pcm.Length) Array.Clear(frame.Pcm, n, frame.Pcm.Length - n);
                _totalNumSamplesSent += NumSamplesPerOutgoingPacket;
                ProcessFrame(client, frame);
            }
        }
    }

    private void ProcessFrame(MumbleClient client, PcmArray frame)
    {
        if (VoiceSendingType != MicType.Amplitude)
        {
            Send(client, frame);
            return;
        }
        if (AmplitudeHigherThan(MinAmplitude, frame.Pcm))
        {
            _sampleNumberOfLastMinAmplitudeVoice = _totalNumSamplesSent;
            Send(client, frame);
            return;
        }
        var holdEnd = (long)_voiceHoldSamples + _sampleNumberOfLastMinAmplitudeVoice;
        if (holdEnd < _totalNumSamplesSent)
        {
            frame.UnRef();
            return;
        }
        Send(client, frame);
        if (holdEnd < _totalNumSamplesSent + NumSamplesPerOutgoingPacket) client.StopSendingVoice();
    }

    private void Send(MumbleClient client, PcmArray frame)
    {
        OnMicData?.Invoke(frame);
        if (_writePositionalDataFunc is not null && frame.PositionalData is { } data)
        {
            lock (_positionLock)
            {
                var length = Math.Min(_stagedPositionLength, data.Length);
                _stagedPosition.AsSpan(0, length).CopyTo(data);
                frame.PositionalDataLength = length;
            }
        }
        else frame.PositionalDataLength = 0;
        client.SendVoicePacket(frame);
    }

    /// <summary>Mean absolute level above <paramref name="minAmplitude"/>, decided early every 200 samples.</summary>
    internal static bool AmplitudeHigherThan(float minAmplitude, float[] pcm)
    {
        var sum = 0f;
        for (var i = 0; i < pcm.Length; i++)
        {
            sum += Math.Abs(pcm[i]);
            if (i > 0 && i % 200 == 0 && sum / (i + 1) > minAmplitude) return true;
        }
        return pcm.Length > 0 && sum / pcm.Length > minAmplitude;
    }

    protected override void OnDisable() => StopSendingAudio();

    protected override void OnDestroy() => StopSendingAudio();
}
