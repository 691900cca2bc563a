using Platform.Core.Logging;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Voice.Vantrel;

/// <summary>One speaker's playout: decoded packets offered with their sequence numbers.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Audible speech is playing.</summary>
    bool IsPlaying { get; }

    void Feed(float[]? audioSamples, int segmentNumber);
}

/// <summary>
/// A jitter-buffered playout: an audio source loops the speaker's <see cref="CircularAudioClip"/> for the object's
/// whole life, muted while buffering. Packets are written straight into their slot as they arrive (on the receive
/// thread); playback jumps to the oldest buffered slot once enough wait, retires each slot the play position leaves
/// (each frame), nudges the pitch to keep the queue level and mutes again when the next packet is missing. A queue
/// more than one packet deeper than the start-up depth when playback starts, or more than
/// <see cref="CutMarginPackets"/> deeper than that while it plays, is cut to the start-up depth at once (the oldest
/// go), so a late start or a burst does not delay the rest of the talk. One lock guards the feed and the frame's work.
/// </summary>
public sealed class TorvalyAudioSourceOutput : Behaviour, IAudioOutput
{
    public const float MinPitch = 0.97f;
    public const float MaxPitch = 1.05f;
    public const float PitchPerSegment = 0.01f;

    /// <summary>Packets of jitter above one past the start-up depth that a playing queue lets pass without a cut.</summary>
    public const int CutMarginPackets = 2;

#pragma warning disable IDE1006 // playout state names
    private CircularAudioClip? circularAudioClip;
    private AudioSetting? audioSetting;
    private int playingSegment = -1;
    private int playingIndex = -1;
    private int lastConsumedSegment = -1;
    private double bufferingStartedAt = -1;
    private bool disposed;
#pragma warning restore IDE1006
    private readonly object gate = new();
    private long cutPackets;

    public AudioSource? AudioSource { get; private set; }

    public int MinSegCount { get; private set; }

    public CircularAudioClip? Buffer => circularAudioClip;

    public int PlayingSegment => playingSegment;

    public int PlayingIndex => playingIndex;

    public int LastConsumedSegment => lastConsumedSegment;

    public bool IsPlaying => !disposed && AudioSource is { } s && s.IsPlaying && !s.Mute;

    /// <summary>Packets cut so far from queues found too deep.</summary>
    public long CutPackets => Interlocked.Read(ref cutPackets);

    public static TorvalyAudioSourceOutput New(CircularAudioClip buffer, AudioSource source, int minSegCount)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(source);
        var output = source.GameObject.AddComponent<TorvalyAudioSourceOutput>();
        output.circularAudioClip = buffer;
        output.audioSetting = buffer.AudioSetting;
        output.AudioSource = source;
        output.MinSegCount = minSegCount switch
        {
            0 => buffer.BufferCount,
            < 0 => 1,
            _ => Math.Min(minSegCount, buffer.BufferCount),
        };
        source.Loop = true;
        source.Clip = buffer.AudioClip;
        source.Mute = true;
        source.Pitch = 1f;
        source.Play();
        return output;
    }

    private double Now => World.Loop.Clock.RealtimeSinceStartup;

    /// <summary>One decoded packet into its slot; the receive thread, or any other.</summary>
    public void Feed(float[]? audioSamples, int segmentNumber)
    {
        lock (gate) FeedLocked(audioSamples, segmentNumber);
    }

    private void FeedLocked(float[]? audioSamples, int segmentNumber)
    {
        if (audioSamples is null || segmentNumber < 0 || disposed || circularAudioClip is not { } buffer) return;
        if (audioSamples.Length != audioSetting!.sampleFloatSize) return;
        if (segmentNumber <= lastConsumedSegment)
        {
            // Far below what was played: the sender started counting again, not a late packet.
            if ((long)lastConsumedSegment - segmentNumber <= buffer.BufferCount) return;
            ResetBufferForJump(segmentNumber);
            lastConsumedSegment = segmentNumber - 1;
        }
        if (buffer.Contains(segmentNumber)) return;
        if (playingSegment >= 0)
        {
            if (segmentNumber < playingSegment) return;
            if ((long)segmentNumber - playingSegment >= buffer.BufferCount) ResetBufferForJump(segmentNumber);
        }
        else if (buffer.TryGetLowestSegment(out var lowest) && (long)segmentNumber - lowest >= buffer.BufferCount)
        {
            ResetBufferForJump(segmentNumber);
        }
        if (!buffer.Write(segmentNumber, audioSamples))
        {
            if (buffer.GetCurrentSegment(buffer.SlotOf(segmentNumber)) > segmentNumber) return;
            ResetBufferForJump(segmentNumber);
            if (!buffer.Write(segmentNumber, audioSamples)) return;
        }
        if (bufferingStartedAt < 0) bufferingStartedAt = Now;
        if (AudioSource is { Mute: true }) TryStartPlayback();
    }

    private void TryStartPlayback()
    {
        var buffer = circularAudioClip!;
        var source = AudioSource!;
        if (buffer.ReadyCount == 0)
        {
            bufferingStartedAt = -1;
            return;
        }
        if (bufferingStartedAt < 0) bufferingStartedAt = Now;
        if (buffer.ReadyCount < MinSegCount && Now - bufferingStartedAt < audioSetting!.sampleDuration) return;
        // A late start or a burst plays from the newest packets of the start-up depth, not from the oldest.
        if (buffer.ReadyCount > MinSegCount + 1) Cut(buffer);
        if (!buffer.TryGetLowestSegment(out var lowest)) return;
        playingSegment = lowest;
        playingIndex = buffer.SlotOf(lowest);
        source.TimeSamples = playingIndex * audioSetting!.sampleFloatSize;
        source.Pitch = 1f;
        source.Mute = false;
        if (!source.IsPlaying) source.Play();
        bufferingStartedAt = -1;
    }

    protected override void Update()
    {
        lock (gate) UpdateLocked();
    }

    private void UpdateLocked()
    {
        if (disposed || AudioSource is not { } source || source.Clip is null || circularAudioClip is null) return;
        if (source.Mute)
        {
            TryStartPlayback();
            return;
        }
        UpdatePlaybackCursor();
        if (source.Mute) return;
        if (circularAudioClip.ReadyCount > MinSegCount + 1 + CutMarginPackets)
        {
            // Played at most 5 % faster, a queue this deep would take many seconds to drain: it starts again from its newest.
            Cut(circularAudioClip);
            if (!circularAudioClip.TryGetLowestSegment(out var lowest)) return;
            playingSegment = lowest;
            playingIndex = circularAudioClip.SlotOf(lowest);
            source.TimeSamples = playingIndex * audioSetting!.sampleFloatSize;
        }
        var pitch = 1f + PitchPerSegment * (circularAudioClip.ReadyCount - Math.Max(MinSegCount, 1));
        source.Pitch = Math.Clamp(pitch, MinPitch, MaxPitch);
    }

    /// <summary>Drops the oldest buffered packets down to the start-up depth; they count as played.</summary>
    private void Cut(CircularAudioClip buffer)
    {
        var found = buffer.ReadyCount;
        var cut = 0;
        while (buffer.ReadyCount > Math.Max(MinSegCount, 1) && buffer.TryGetLowestSegment(out var oldest) && buffer.ClearSegment(oldest))
        {
            if (oldest > lastConsumedSegment) lastConsumedSegment = oldest;
            cut++;
        }
        if (cut == 0) return;
        Interlocked.Add(ref cutPackets, cut);
        VantrelEngine.For(World.Loop).PeerLog.Write("playout-cut", LogLevel.Debug,
            $"[Vantrel] A speaker's queue held {found} packets; cut {cut} to play at {Math.Max(MinSegCount, 1)}");
    }

    private void UpdatePlaybackCursor()
    {
        var buffer = circularAudioClip!;
        var current = Math.Clamp(AudioSource!.TimeSamples / audioSetting!.sampleFloatSize, 0, buffer.BufferCount - 1);
        if (playingIndex == -1)
        {
            playingIndex = current;
            return;
        }
        var passed = (buffer.BufferCount - playingIndex + current) % buffer.BufferCount;
        for (var i = 0; i < passed; i++)
        {
            buffer.ClearSegment(playingSegment);
            if (playingSegment > lastConsumedSegment) lastConsumedSegment = playingSegment;
            playingSegment++;
            playingIndex = (playingIndex + 1) % buffer.BufferCount;
            if (!buffer.Contains(playingSegment))
            {
                EnterBuffering();
                return;
            }
        }
    }

    private void EnterBuffering()
    {
        var source = AudioSource!;
        source.Mute = true;
        source.Pitch = 1f;
        playingSegment = -1;
        playingIndex = -1;
        bufferingStartedAt = circularAudioClip!.ReadyCount > 0 ? Now : -1;
    }

    private void ResetBufferForJump(int newestSegment)
    {
        var source = AudioSource!;
        source.Mute = true;
        source.Pitch = 1f;
        circularAudioClip!.Clear();
        if (newestSegment - 1 > lastConsumedSegment) lastConsumedSegment = newestSegment - 1;
        playingSegment = -1;
        playingIndex = -1;
        bufferingStartedAt = Now;
    }

    public void Dispose()
    {
        lock (gate) DisposeLocked();
    }

    private void DisposeLocked()
    {
        if (disposed) return;
        disposed = true;
        if (AudioSource is { } source)
        {
            source.Mute = true;
            source.Stop();
        }
        circularAudioClip?.Dispose();
        circularAudioClip = null;
        if (!GameObject.IsDestroyed) EngineObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            circularAudioClip?.Dispose();
            circularAudioClip = null;
        }
    }

    public static class Factory
    {
        /// <summary>An object called <paramref name="name"/> with a source into <paramref name="mixerGroup"/> and a full-size buffer.</summary>
        public static IAudioOutput Create(EngineWorld world, AudioMixerGroup? mixerGroup, AudioSetting audioSetting, string name)
        {
            ArgumentNullException.ThrowIfNull(world);
            ArgumentNullException.ThrowIfNull(audioSetting);
            var host = world.CreateObject(name);
            var source = host.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            if (mixerGroup is not null) source.OutputAudioMixerGroup = mixerGroup;
            var buffer = new CircularAudioClip(audioSetting, audioSetting.jitterBufferSize);
            return New(buffer, source, audioSetting.minPacketToStartSound);
        }
    }
}
