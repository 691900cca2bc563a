/*
 * Mixes sources and one-shots into interleaved float blocks. Register, Unregister and
 * EnqueueOneShot only enqueue; Mix drains both queues first, so the source and one-shot arrays,
 * their counts and the scratch buffer are touched only inside Mix and need no locks. Each block
 * then adds the playing sources, adds the one-shots, clamps the sum and advances the frame counter
 * that serves as the clock. MixClip does the resampling for clips of both kinds.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Platform.Engine.Audio;

/// <summary>
/// Mixes every source into interleaved float blocks on the audio thread. The main thread talks to it through
/// lock-free queues (sources added or removed, one-shots) and plain fields; <see cref="Mix"/> allocates nothing
/// in steady state.
/// </summary>
public sealed class SoftwareMixer
{
    private const int MaxOneShots = 64;

    /// <summary>
    /// Adds and removals share one queue so that they are applied in the order they were made.
    /// </summary>
    private readonly ConcurrentQueue<(AudioSource Source, bool Add)> _membership = new();
    private readonly ConcurrentQueue<OneShot> _oneShotRequests = new();
    private AudioSource[] _sources = new AudioSource[64];
    private int _sourceCount;
    /// <summary>
    /// The first _oneShotCount entries are live. Their order means nothing, since removal moves the
    /// last one into the gap.
    /// </summary>
    private readonly OneShot[] _oneShots = new OneShot[MaxOneShots];
    private int _oneShotCount;
    private float[] _scratch = new float[4096];
    private long _framesMixed;
    private float _lx, _ly, _lz;

    public SoftwareMixer(AudioMixer? mixer, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Mixer = mixer;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public AudioMixer? Mixer { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Seconds of audio mixed so far: the audio clock.</summary>
    public double MixedSeconds => (double)Interlocked.Read(ref _framesMixed) / SampleRate;

    public long MixedFrames => Interlocked.Read(ref _framesMixed);

    /// <summary>Listener position for spatial sources (follows the main camera unless the scene sets it).</summary>
    public Vector3 ListenerPosition
    {
        get => new(_lx, _ly, _lz);
        set { _lx = value.X; _ly = value.Y; _lz = value.Z; }
    }

    public AudioSource CreateSource() => new(this);

    internal void Register(AudioSource s) => _membership.Enqueue((s, true));

    internal void Unregister(AudioSource s) => _membership.Enqueue((s, false));

    /// <summary>
    /// Each dequeued request lowers ActiveOneShots exactly once, when dropped or when it ends, so
    /// the count must be raised once for each request. The clip and scale are fixed here; volume,
    /// pitch, pan and mute are still read from the source in every block.
    /// </summary>
    internal void EnqueueOneShot(AudioSource s, AudioClip clip, float scale) => _oneShotRequests.Enqueue(new OneShot(s, clip, scale, 0));

    /// <summary>Fills <paramref name="output"/> (frames × <see cref="Channels"/>) with the mix. Audio thread only.</summary>
    public void Mix(Span<float> output)
    {
        // Everything below adds to the output, so it must start at zero.
        output.Clear();
        ApplyCommands();
        int frames = output.Length / Channels;
        // Queued commands have been applied by now even when the block is too short for one frame;
        // the clock stays put.
        if (frames == 0) return;
        if (_scratch.Length < output.Length) _scratch = new float[output.Length];
        var listener = ListenerPosition;

        for (int i = 0; i < _sourceCount; i++)
        {
            var s = _sources[i];
            // Taking the request and resetting it to -1 in one step applies each seek once. It
            // comes before the state check, so a source that isn't playing moves too.
            long seek = Interlocked.Exchange(ref s.SeekFrame, -1);
            if (seek >= 0) s.Position = seek;
            if (Volatile.Read(ref s.State) != AudioSource.Playing) continue;
            float gain = SourceGain(s, listener);
            var callback = s.Callback;
            if (callback is not null)
            {
                var buf = _scratch.AsSpan(0, frames * Channels);
                buf.Clear();
                // The callback runs even when the source is muted, so its stream keeps pace; only
                // the adding is skipped.
                callback(buf, Channels, SampleRate);
                if (!s.Mute) Accumulate(output, buf, gain);
                continue;
            }
            var clip = s.Clip;
            if (clip is null || clip.IsDestroyed || clip.Samples == 0) continue;
            double pos = s.Position;
            // A muted clip goes in with zero gain, so its position still advances and it can still
            // end.
            bool ended = MixClip(output, frames, clip, ref pos, s.Pitch, s.Loop, s.Mute ? 0f : gain, s.PanStereo);
            Volatile.Write(ref s.Position, pos);
            if (ended)
            {
                // Only a source still playing becomes stopped; a state set by another thread
                // during this block is kept.
                Interlocked.CompareExchange(ref s.State, AudioSource.Stopped, AudioSource.Playing);
                Volatile.Write(ref s.Position, 0);
            }
        }

        for (int i = 0; i < _oneShotCount;)
        {
            // A reference, not a copy, because MixClip must advance Position inside the array.
            ref var o = ref _oneShots[i];
            bool ended = o.Clip.IsDestroyed || o.Source.IsDisposed;
            if (!ended)
            {
                float gain = o.Source.Mute ? 0f : SourceGain(o.Source, listener) * o.Scale;
                ended = MixClip(output, frames, o.Clip, ref o.Position, o.Source.Pitch, false, gain, o.Source.PanStereo);
            }
            if (ended)
            {
                // Must precede the move below: o refers to slot i, which then holds a different
                // one-shot.
                Interlocked.Decrement(ref o.Source.ActiveOneShots);
                // The last entry fills the gap and i stays, so that entry is mixed next. With
                // three live, ending index 0 brings index 2 there.
                _oneShots[i] = _oneShots[--_oneShotCount];
                _oneShots[_oneShotCount] = default;
            }
            else
            {
                i++;
            }
        }

        // Summed sources can pass full scale: 0.8 + 0.7 gives 1.5, cut to 1.
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        Interlocked.Add(ref _framesMixed, frames);
    }

    private float SourceGain(AudioSource s, Vector3 listener)
    {
        // The source's own group comes first, then the mixer's master, then unity gain when there
        // is no mixer.
        float group = s.OutputAudioMixerGroup?.EffectiveGain ?? Mixer?.Master.EffectiveGain ?? 1f;
        float gain = Math.Max(s.Volume, 0f) * group;
        if (s.SpatialBlend > 0f)
            gain *= AudioSource.Attenuation(Vector3.Distance(s.Position3D, listener), s.MinDistance, s.MaxDistance, s.SpatialBlend, s.RolloffMode);
        return gain;
    }

    private void Accumulate(Span<float> output, ReadOnlySpan<float> buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) output[i] += buf[i] * gain;
    }

    /// <summary>Resamples a clip linearly into the output. Returns true when a non-looping clip ran out.</summary>
    private bool MixClip(Span<float> output, int frames, AudioClip clip, ref double pos, float pitch, bool loop, float gain, float pan)
    {
        var data = clip.Data;
        int ch = clip.Channels;
        int length = clip.Samples;
        // Clip frames advanced per output frame: 44100 Hz at pitch 1 into 48000 Hz gives 0.91875.
        // A negative pitch counts as zero, which holds the position.
        double step = Math.Max(pitch, 0f) * clip.Frequency / SampleRate;
        int outCh = Channels;
        // Panning only lowers the far side: 0.5 gives left 0.5 and right 1.
        float left = pan > 0 ? 1f - Math.Min(pan, 1f) : 1f;
        float right = pan < 0 ? 1f + Math.Max(pan, -1f) : 1f;
        // The position may lie past the end, for instance after a seek. A loop wraps it; otherwise
        // it is set to the end and the first pass below returns true.
        if (pos >= length) pos = loop ? pos % length : length;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) return true;
                pos -= length;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            bool hasNext = true;
            if (i1 >= length)
            {
                // The last frame blends into frame 0 when looping, and towards silence when not.
                if (loop) i1 = 0; else hasNext = false;
            }
            int o = f * outCh;
            if (gain != 0f)
            {
                for (int c = 0; c < outCh; c++)
                {
                    float a, b;
                    if (ch == 1)
                    {
                        a = data[i0];
                        b = hasNext ? data[i1] : 0f;
                    }
                    else if (outCh == 1)
                    {
                        // Several clip channels into a mono output are averaged, so the level
                        // doesn't grow with their number.
                        a = b = 0f;
                        for (int k = 0; k < ch; k++)
                        {
                            a += data[i0 * ch + k];
                            if (hasNext) b += data[i1 * ch + k];
                        }
                        a /= ch;
                        b /= ch;
                    }
                    else
                    {
                        // Clip channels repeat across the outputs: stereo on four gives 0, 1, 0,
                        // 1. Clip channels beyond the output count are not heard.
                        int sc = c % ch;
                        a = data[i0 * ch + sc];
                        b = hasNext ? data[i1 * ch + sc] : 0f;
                    }
                    float v = a + (b - a) * frac;
                    float p = outCh == 2 ? (c == 0 ? left : right) : 1f;
                    output[o + c] += v * gain * p;
                }
            }
            pos += step;
        }
        // A clip that ends exactly with the block is reported now rather than one block later; a
        // loop is left with its position inside the clip.
        if (pos >= length)
        {
            if (!loop) return true;
            pos %= length;
        }
        return false;
    }

    private void ApplyCommands()
    {
        while (_membership.TryDequeue(out var m))
        {
            if (m.Add)
            {
                if (_sourceCount == _sources.Length) Array.Resize(ref _sources, _sources.Length * 2);
                _sources[_sourceCount++] = m.Source;
            }
            else
            {
                int i = Array.IndexOf(_sources, m.Source, 0, _sourceCount);
                if (i >= 0)
                {
                    // The last source fills the gap, and the cleared slot keeps no reference to
                    // it.
                    _sources[i] = _sources[--_sourceCount];
                    _sources[_sourceCount] = null!;
                }
            }
        }
        while (_oneShotRequests.TryDequeue(out var o))
        {
            if (_oneShotCount == MaxOneShots)
            {
                Interlocked.Decrement(ref o.Source.ActiveOneShots); // too many at once: the newest is dropped
                continue;
            }
            _oneShots[_oneShotCount++] = o;
        }
    }

    private struct OneShot(AudioSource source, AudioClip clip, float scale, double position)
    {
        public readonly AudioSource Source = source;
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Position = position;
    }
}
