using System.Buffers.Binary;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Audio;

/// <summary>
/// Interleaved float samples with a name, channel count and rate. The samples may be overwritten while the clip
/// plays (a looping playout buffer writes packets into it); single float writes are atomic, so the audio thread
/// sees each sample either old or new.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (data.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(data));
        Name = name;
        Data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int Samples => Data.Length / Channels;

    public float Length => (float)Samples / Frequency;

    internal float[] Data { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>An all-zero clip of <paramref name="frames"/> frames, for writing into.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency) =>
        new(name, new float[checked(frames * channels)], channels, frequency);

    /// <summary>A clip over a copy of interleaved samples.</summary>
    public static AudioClip FromPcm(string name, ReadOnlySpan<float> interleaved, int channels, int frequency) =>
        new(name, interleaved.ToArray(), channels, frequency);

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetFrames"/>, wrapping past the end.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetFrames)
    {
        if (IsDestroyed || interleaved.Length % Channels != 0 || interleaved.Length > Data.Length || offsetFrames < 0) return false;
        int start = (offsetFrames % Samples) * Channels;
        int first = Math.Min(interleaved.Length, Data.Length - start);
        interleaved[..first].CopyTo(Data.AsSpan(start));
        interleaved[first..].CopyTo(Data);
        return true;
    }

    /// <summary>Reads interleaved samples starting at frame <paramref name="offsetFrames"/>, wrapping past the end.</summary>
    public bool GetData(Span<float> interleaved, int offsetFrames)
    {
        if (IsDestroyed || interleaved.Length % Channels != 0 || interleaved.Length > Data.Length || offsetFrames < 0) return false;
        int start = (offsetFrames % Samples) * Channels;
        int first = Math.Min(interleaved.Length, Data.Length - start);
        Data.AsSpan(start, first).CopyTo(interleaved);
        Data.AsSpan(0, interleaved.Length - first).CopyTo(interleaved[first..]);
        return true;
    }

    /// <summary>Marks the clip unusable; sources playing it fall silent.</summary>
    public void Destroy() => IsDestroyed = true;

    public static AudioClip LoadWav(string path) => FromWav(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Decodes a WAV file with SDL's loader (PCM 8/16/32-bit and float). No SDL subsystem is needed.</summary>
    public static unsafe AudioClip FromWav(ReadOnlySpan<byte> wav, string name = "clip")
    {
        fixed (byte* p = wav)
        {
            var io = SDL_IOFromConstMem((IntPtr)p, (UIntPtr)wav.Length);
            if (io == null) throw new InvalidDataException("WAV: " + SDL_GetError());
            SDL_AudioSpec spec;
            byte* buf;
            uint len;
            if (!SDL_LoadWAV_IO(io, true, &spec, &buf, &len)) throw new InvalidDataException("WAV decode failed: " + SDL_GetError());
            try
            {
                var data = ToFloat(new ReadOnlySpan<byte>(buf, (int)len), spec.format);
                int frames = data.Length / spec.channels;
                if (frames * spec.channels != data.Length) Array.Resize(ref data, frames * spec.channels);
                return new AudioClip(name, data, spec.channels, spec.freq);
            }
            finally
            {
                SDL_free(buf);
            }
        }
    }

    private static float[] ToFloat(ReadOnlySpan<byte> raw, SDL_AudioFormat format)
    {
        switch (format)
        {
            case SDL_AudioFormat.SDL_AUDIO_U8:
            {
                var d = new float[raw.Length];
                for (int i = 0; i < d.Length; i++) d[i] = (raw[i] - 128) / 128f;
                return d;
            }
            case SDL_AudioFormat.SDL_AUDIO_S8:
            {
                var d = new float[raw.Length];
                for (int i = 0; i < d.Length; i++) d[i] = (sbyte)raw[i] / 128f;
                return d;
            }
            case SDL_AudioFormat.SDL_AUDIO_S16LE or SDL_AudioFormat.SDL_AUDIO_S16BE:
            {
                bool le = format == SDL_AudioFormat.SDL_AUDIO_S16LE;
                var d = new float[raw.Length / 2];
                for (int i = 0; i < d.Length; i++)
                {
                    var s = raw.Slice(i * 2, 2);
                    d[i] = (le ? BinaryPrimitives.ReadInt16LittleEndian(s) : BinaryPrimitives.ReadInt16BigEndian(s)) / 32768f;
                }
                return d;
            }
            case SDL_AudioFormat.SDL_AUDIO_S32LE or SDL_AudioFormat.SDL_AUDIO_S32BE:
            {
                bool le = format == SDL_AudioFormat.SDL_AUDIO_S32LE;
                var d = new float[raw.Length / 4];
                for (int i = 0; i < d.Length; i++)
                {
                    var s = raw.Slice(i * 4, 4);
                    d[i] = (float)((le ? BinaryPrimitives.ReadInt32LittleEndian(s) : BinaryPrimitives.ReadInt32BigEndian(s)) / 2147483648.0);
                }
                return d;
            }
            case SDL_AudioFormat.SDL_AUDIO_F32LE or SDL_AudioFormat.SDL_AUDIO_F32BE:
            {
                bool le = format == SDL_AudioFormat.SDL_AUDIO_F32LE;
                var d = new float[raw.Length / 4];
                for (int i = 0; i < d.Length; i++)
                {
                    var s = raw.Slice(i * 4, 4);
                    d[i] = le ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadSingleBigEndian(s);
                }
                return d;
            }
            default:
                throw new InvalidDataException($"Unsupported WAV sample format {format}.");
        }
    }
}
