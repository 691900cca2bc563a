namespace Game.Voice.Vantrel;

/// <summary>
/// The capture chain: microphone blocks into frames, frames into packets, silent packets dropped. It runs on the
/// thread that hands the block over (the microphone's capture thread, woken by the device), so packets leave on the
/// audio clock whatever the frame rate; its state is guarded by one lock the main thread takes when it resets or
/// tears down, and a packet reuses the same frame, encode and body buffers.
/// </summary>
public sealed partial class Voice
{
#pragma warning disable IDE1006 // capture member names
    private float[][] packetFrames = [];
    private int microphoneFrameWritePosition;
    private int collectedFrames;
    private int currentSequenceNumber;
    private bool localSpeaking;
    private double localSpeakHoldUntil;
#pragma warning restore IDE1006
    private readonly object captureLock = new();
    private bool captureOpen;
    private int speechPending;
    private byte[][] encodedFrames = [];
    private int[] encodedLengths = [];
    private bool packetSpeaking;
    private AudioPacketWriter? packetWriter;

    private double UnscaledNow => World.Clock.UnscaledTime;

    /// <summary>Samples of the frame being filled.</summary>
    internal int FrameWritePosition
    {
        get { lock (captureLock) return microphoneFrameWritePosition; }
    }

    /// <summary>Completed frames of the packet being assembled.</summary>
    internal int CollectedFrames
    {
        get { lock (captureLock) return collectedFrames; }
    }

    /// <summary>
    /// A block from the microphone, on any thread, handled before the call returns (the block may be reused after).
    /// The speaking flag follows on the main thread: at once from there, else at the next frame.
    /// </summary>
    public void OnMicrophoneSampleReady(float[]? samples)
    {
        if (samples is not { Length: > 0 }) return;
        bool spoke;
        lock (captureLock) spoke = ProcessMicrophoneSamples(samples);
        if (!spoke) return;
        if (World.Loop.Dispatcher.IsMainThread) MarkLocalSpeech();
        else Volatile.Write(ref speechPending, 1);
    }

    /// <summary>Main thread, with the settings just loaded: the capture's buffers, opened to blocks.</summary>
    private void OpenCapture(AudioSetting setting)
    {
        var frames = new float[setting.framePerPacket][];
        for (var i = 0; i < frames.Length; i++) frames[i] = new float[setting.opusFrameSize];
        lock (captureLock)
        {
            packetFrames = frames;
            microphoneFrameWritePosition = 0;
            collectedFrames = 0;
            currentSequenceNumber = 0;
            encodedFrames = new byte[setting.framePerPacket][];
            for (var i = 0; i < encodedFrames.Length; i++) encodedFrames[i] = new byte[setting.maxEncodeFrameBytes];
            encodedLengths = new int[setting.framePerPacket];
            packetSpeaking = false;
            packetWriter = new AudioPacketWriter(AudioPacketWriter.CapacityFor(setting.framePerPacket, setting.maxEncodeFrameBytes));
            captureOpen = true;
        }
    }

    /// <summary>Main thread: no block is handled after this returns, so the encoder and transport can go.</summary>
    private void CloseCapture()
    {
        lock (captureLock)
        {
            captureOpen = false;
            microphoneFrameWritePosition = 0;
            collectedFrames = 0;
            packetSpeaking = false;
        }
        Volatile.Write(ref speechPending, 0);
    }

    private bool ProcessMicrophoneSamples(ReadOnlySpan<float> samples)
    {
        if (!captureOpen || shuttingDown || mute || audioSetting is not { } setting) return false;
        var spoke = false;
        var read = 0;
        while (read < samples.Length)
        {
            var frame = packetFrames[collectedFrames];
            var n = Math.Min(samples.Length - read, frame.Length - microphoneFrameWritePosition);
            samples.Slice(read, n).CopyTo(frame.AsSpan(microphoneFrameWritePosition));
            read += n;
            microphoneFrameWritePosition += n;
            if (microphoneFrameWritePosition < frame.Length) continue;
            microphoneFrameWritePosition = 0;
            // Each frame is encoded as it is complete, so a packet's last block leaves with one frame's work.
            EncodeFrame(collectedFrames);
            if (++collectedFrames < setting.framePerPacket) continue;
            collectedFrames = 0;
            spoke |= CompletePacket();
        }
        return spoke;
    }

    /// <summary>A packet's frames are in; true when it held speech.</summary>
    private bool CompletePacket()
    {
        // Every completed packet takes a number, sent or not: a listener sees silence as a gap.
        var sequenceNumber = currentSequenceNumber++;
        var speaking = packetSpeaking;
        packetSpeaking = false;
        if (string.IsNullOrEmpty(chanel) || mute || !speaking) return false;
        PackingAndSendAudio(sequenceNumber);
        return true;
    }

    /// <summary>One complete frame: its speech test and its Opus bytes (none when it fails to encode).</summary>
    private void EncodeFrame(int index)
    {
        var frame = packetFrames[index];
        packetSpeaking |= BaseVad.IsUserSpeaking(frame);
        var length = 0;
        if (encoder is not null)
        {
            try { length = encoder.Encode(frame, encodedFrames[index]); }
            catch (Exception error)
            {
                Engine.PeerLog.Write("voice-encode", Platform.Core.Logging.LogLevel.Warning, "[Vantrel] A voice frame failed to encode: " + error.Message);
            }
        }
        encodedLengths[index] = Math.Max(0, length);
    }

    private void PackingAndSendAudio(int sequenceNumber)
    {
        if (networkManager is not { } network || packetWriter is not { } writer) return;
        writer.Begin(0, sequenceNumber);
        var encoded = false;
        for (var i = 0; i < encodedFrames.Length; i++)
        {
            writer.AddSegment(encodedFrames[i].AsSpan(0, encodedLengths[i]));
            encoded |= encodedLengths[i] > 0;
        }
        if (!encoded) return;
        network.SendAudioPacket(writer.End());
    }

    private void MarkLocalSpeech()
    {
        localSpeakHoldUntil = UnscaledNow + Math.Max(0f, localSpeakHoldTime);
        SetLocalSpeaking(true);
    }

    /// <summary>Main thread, each frame: speech the capture thread sent since, then the hold's end.</summary>
    private void UpdateLocalSpeaking()
    {
        if (Interlocked.Exchange(ref speechPending, 0) != 0 && captureOpen && !mute) MarkLocalSpeech();
        ExpireLocalSpeaking();
    }

    private void ExpireLocalSpeaking()
    {
        if (localSpeaking && UnscaledNow >= localSpeakHoldUntil) SetLocalSpeaking(false);
    }

    private void SetLocalSpeaking(bool value)
    {
        if (value == localSpeaking) return;
        localSpeaking = value;
        try { OnLocalSpeakUpdate?.Invoke(value); }
        catch (Exception error) { Engine.Log.Exception(error, "[Vantrel] OnLocalSpeakUpdate subscriber failed"); }
    }

    private void ResetCaptureSegmentation()
    {
        lock (captureLock)
        {
            microphoneFrameWritePosition = 0;
            collectedFrames = 0;
            packetSpeaking = false;
        }
        Volatile.Write(ref speechPending, 0);
    }
}
