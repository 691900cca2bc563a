using System.Numerics;

namespace Platform.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Full level up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>Inverse distance (minimum / distance) past the minimum, silent beyond the maximum.</summary>
    Logarithmic,
}

/// <summary>Fills <paramref name="interleaved"/> (frames × channels floats, zeroed) on the audio thread. Must not block or allocate.</summary>
public delegate void AudioSampleCallback(Span<float> interleaved, int channels, int sampleRate);

/// <summary>
/// A voice of the software mixer. Settings are plain fields the audio thread reads each block; play, stop and
/// seeks are atomic requests, so the main thread never waits for the audio thread.
/// </summary>
public sealed class AudioSource : IDisposable
{
    internal const int Stopped = 0, Playing = 1, Paused = 2;
    internal int State;
    internal long SeekFrame = -1;
    internal double Position; // frames, owned by the audio thread
    internal int ActiveOneShots;
    private volatile AudioClip? _clip;
    private volatile AudioMixerGroup? _group;
    private volatile AudioSampleCallback? _callback;
    private float _minDistance = 1f, _maxDistance = 500f;

    public AudioSource(SoftwareMixer mixer)
    {
        Mixer = mixer;
        mixer.Register(this);
    }

    public SoftwareMixer Mixer { get; }

    public bool IsDisposed { get; private set; }

    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>Pulled on the audio thread while the source plays, instead of a clip.</summary>
    public AudioSampleCallback? Callback
    {
        get => _callback;
        set => _callback = value;
    }

    /// <summary>Output group; null routes to the mixer's root group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _group;
        set => _group = value;
    }

    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate by resampling: 2 plays an octave up and twice as fast.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Silences the source while it keeps playing (the position advances).</summary>
    public bool Mute { get; set; }

    /// <summary>Stereo balance, -1 left to 1 right.</summary>
    public float PanStereo { get; set; }

    /// <summary>0: plain 2D; 1: fully attenuated by distance to the listener.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Math.Max(0f, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Math.Max(0f, value);
    }

    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>World position for the spatial part.</summary>
    public Vector3 Position3D { get; set; }

    /// <summary>Playing (or paused with a one-shot still sounding). A clip that ended without looping stops.</summary>
    public bool IsPlaying => Volatile.Read(ref State) == Playing || Volatile.Read(ref ActiveOneShots) > 0;

    public bool IsPaused => Volatile.Read(ref State) == Paused;

    /// <summary>Play position in sample frames of the clip; setting it seeks.</summary>
    public int TimeSamples
    {
        get
        {
            long s = Interlocked.Read(ref SeekFrame);
            return s >= 0 ? (int)s : (int)Volatile.Read(ref Position);
        }
        set => Interlocked.Exchange(ref SeekFrame, Math.Max(0, value));
    }

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => _clip is { } c ? (float)TimeSamples / c.Frequency : 0f;
        set
        {
            if (_clip is { } c) TimeSamples = (int)(value * c.Frequency);
        }
    }

    /// <summary>Starts from the beginning.</summary>
    public void Play()
    {
        Interlocked.Exchange(ref SeekFrame, 0);
        Volatile.Write(ref State, Playing);
    }

    public void Stop()
    {
        Volatile.Write(ref State, Stopped);
        Interlocked.Exchange(ref SeekFrame, 0);
    }

    public void Pause() => Interlocked.CompareExchange(ref State, Paused, Playing);

    public void UnPause() => Interlocked.CompareExchange(ref State, Playing, Paused);

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, with this source's group, volume and place.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Interlocked.Increment(ref ActiveOneShots);
        Mixer.EnqueueOneShot(this, clip, volumeScale);
    }

    /// <summary>Copies the routing and spatial settings of a template source (not the clip or the play state).</summary>
    public void CopySettingsFrom(AudioSource template)
    {
        OutputAudioMixerGroup = template.OutputAudioMixerGroup;
        Volume = template.Volume;
        Pitch = template.Pitch;
        Loop = template.Loop;
        Mute = template.Mute;
        PanStereo = template.PanStereo;
        SpatialBlend = template.SpatialBlend;
        RolloffMode = template.RolloffMode;
        MinDistance = template.MinDistance;
        MaxDistance = template.MaxDistance;
    }

    /// <summary>Distance roll-off between the distances, blended with 1 by <see cref="SpatialBlend"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, float spatialBlend,
        AudioRolloffMode mode = AudioRolloffMode.Linear)
    {
        float roll;
        if (distance <= minDistance) roll = 1f;
        else if (distance >= maxDistance || maxDistance <= minDistance) roll = 0f;
        else if (mode == AudioRolloffMode.Logarithmic) roll = minDistance / distance;
        else roll = 1f - (distance - minDistance) / (maxDistance - minDistance);
        float b = Math.Clamp(spatialBlend, 0f, 1f);
        return 1f - b + b * roll;
    }

    /// <summary>Stops and leaves the mixer.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Stop();
        Mixer.Unregister(this);
    }
}
