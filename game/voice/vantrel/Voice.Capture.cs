namespace Game.Voice.Vantrel;

/// <summary>The capture chain: microphone blocks into frames, frames into packets, silent packets dropped.</summary>
public sealed partial class Voice
{
#pragma warning disable IDE1006 // capture member names
    private float[]? microphoneFrameBuffer;
    private int microphoneFrameWritePosition;
    private List<float[]>? audioData;
    private int currentSequenceNumber;
    private bool localSpeaking;
    private double localSpeakHoldUntil;
#pragma warning restore IDE1006
    private byte[] encodeScratch = [];

    private double UnscaledNow => World.Clock.UnscaledTime;

    /// <summary>Samples of the frame being filled.</summary>
    internal int FrameWritePosition => microphoneFrameWritePosition;

    /// <summary>Completed frames of the packet being assembled.</summary>
    internal int CollectedFrames => audioData?.Count ?? 0;

    /// <summary>A block from the microphone, on any thread; blocks from other threads are copied and queued in order.</summary>
    public void OnMicrophoneSampleReady(float[]? samples)
    {
        if (!initialized || shuttingDown || samples is not { Length: > 0 }) return;
        if (World.Loop.Dispatcher.IsMainThread)
        {
            ProcessMicrophoneSamples(samples);
            return;
        }
        var copy = (float[])samples.Clone();
        Engine.Pump.ExecuteOnMainThread(() => ProcessMicrophoneSamples(copy));
    }

    private void ProcessMicrophoneSamples(float[] samples)
    {
        if (!initialized || shuttingDown || mute || microphoneFrameBuffer is not { } buffer) return;
        var read = 0;
        while (read < samples.Length)
        {
            var n = Math.Min(samples.Length - read, buffer.Length - microphoneFrameWritePosition);
            samples.AsSpan(read, n).CopyTo(buffer.AsSpan(microphoneFrameWritePosition));
            read += n;
            microphoneFrameWritePosition += n;
            if (microphoneFrameWritePosition < buffer.Length) continue;
            microphoneFrameWritePosition = 0;
            ProcessMicrophoneFrame((float[])buffer.Clone());
        }
    }

    private void ProcessMicrophoneFrame(float[] frame)
    {
        if (audioData is not { } frames || audioSetting is not { } setting) return;
        frames.Add(frame);
        if (frames.Count < setting.framePerPacket) return;
        // Every completed packet takes a number, sent or not: a listener sees silence as a gap.
        var sequenceNumber = currentSequenceNumber++;
        if (string.IsNullOrEmpty(chanel) || mute || !AnyFrameSpeaking(frames))
        {
            ExpireLocalSpeaking();
        }
        else
        {
            MarkLocalSpeech();
            PackingAndSendAudio(frames, sequenceNumber);
        }
        frames.Clear();
    }

    private static bool AnyFrameSpeaking(List<float[]> frames)
    {
        foreach (var frame in frames)
            if (BaseVad.IsUserSpeaking(frame)) return true;
        return false;
    }

    private void PackingAndSendAudio(List<float[]> frames, int sequenceNumber)
    {
        if (!initialized || encoder is null || networkManager is null || audioSetting is not { } setting || frames.Count == 0) return;
        var segments = new List<AudioPacket.AudioSegment>(frames.Count);
        var encoded = false;
        foreach (var frame in frames)
        {
            if (frame is null || frame.Length != setting.opusFrameSize) continue;
            int length;
            try { length = encoder.Encode(frame, encodeScratch); }
            catch (Exception error)
            {
                Engine.PeerLog.Write("voice-encode", Platform.Core.Logging.LogLevel.Warning, "[Vantrel] A voice frame failed to encode: " + error.Message);
                length = 0;
            }
            if (length < 1)
            {
                segments.Add(new AudioPacket.AudioSegment([]));
                continue;
            }
            segments.Add(new AudioPacket.AudioSegment(encodeScratch.AsSpan(0, length).ToArray()));
            encoded = true;
        }
        if (!encoded || segments.Count == 0) return;
        networkManager.SendAudioPacket(new AudioPacket { sequenceNumber = sequenceNumber, audioSegments = segments });
    }

    private void MarkLocalSpeech()
    {
        localSpeakHoldUntil = UnscaledNow + Math.Max(0f, localSpeakHoldTime);
        SetLocalSpeaking(true);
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
        microphoneFrameWritePosition = 0;
        if (microphoneFrameBuffer is { } buffer) Array.Clear(buffer);
        audioData?.Clear();
    }
}
