using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Audio;

/// <summary>
/// The client's audio output: one SDL playback stream in the device's rate and channel count, fed on SDL's audio
/// thread by the <see cref="SoftwareMixer"/>. When no device opens, one line is logged and the program goes on
/// silent (sources still work, nothing is heard). The city server never creates one.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable, IFrameListener
{
    private const int ChunkFloats = 4096;
    private readonly float[] _chunk = new float[ChunkFloats];
    private SDL_AudioStream* _stream;
    private GCHandle _self;
    private bool _ownsAudio;
    private IFrameLoop? _loop;
    private IDisposable? _registration;

    private AudioOutput(AudioMixer mixer, SoftwareMixer softwareMixer)
    {
        Mixer = mixer;
        SoftwareMixer = softwareMixer;
    }

    public AudioMixer Mixer { get; }

    public SoftwareMixer SoftwareMixer { get; }

    /// <summary>False when no device could be opened: playback is silent.</summary>
    public bool IsOpen => _stream != null;

    public int SampleRate => SoftwareMixer.SampleRate;

    public int Channels => SoftwareMixer.Channels;

    /// <summary>Seconds of samples mixed (the audio clock).</summary>
    public double AudioTime => SoftwareMixer.MixedSeconds;

    /// <summary>Raised on the audio thread after each chunk is mixed for the device (a tool's clock of when each sample left the mixer).</summary>
    public Action? ChunkMixed { get; set; }

    /// <summary>Raised on the main thread (from the event pump) when an audio device is added, removed or changes format.</summary>
    public event Action? AudioDeviceChanged;

    /// <summary>No device at all (the city server, tests): sources play silently and advance with frame time.</summary>
    public static AudioOutput CreateSilent(AudioMixer mixer, int sampleRate = 48000, int channels = 2) =>
        new(mixer, new SoftwareMixer(mixer, sampleRate, channels));

    /// <summary>Opens the default playback device. Never throws for a missing device.</summary>
    public static AudioOutput Open(AudioMixer mixer) => Open(mixer, null);

    /// <summary>As <see cref="Open(AudioMixer)"/>, mixing at <paramref name="sampleRate"/> when given (SDL converts to the device).</summary>
    public static AudioOutput Open(AudioMixer mixer, int? sampleRate)
    {
        if (!SdlRuntime.TryAcquire(SdlSubsystem.Audio, out var error))
        {
            EngineLog.Main.Warning("Audio unavailable, playing silently: " + error);
            return new AudioOutput(mixer, new SoftwareMixer(mixer, 48000, 2));
        }
        SDL_AudioSpec spec;
        int frames;
        if (!SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &frames) || spec.freq <= 0 || spec.channels <= 0)
        {
            spec.freq = 48000;
            spec.channels = 2;
        }
        spec.format = SDL_AudioFormat.SDL_AUDIO_F32LE;
        if (sampleRate is > 0 and var rate) spec.freq = rate;
        var output = new AudioOutput(mixer, new SoftwareMixer(mixer, spec.freq, spec.channels)) { _ownsAudio = true };
        output._self = GCHandle.Alloc(output);
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &OnGetData, GCHandle.ToIntPtr(output._self));
        if (stream == null)
        {
            EngineLog.Main.Warning("No audio output device, playing silently: " + SDL_GetError());
            output._self.Free();
            return output;
        }
        output._stream = stream;
        SDL_ResumeAudioStreamDevice(stream);
        return output;
    }

    /// <summary>Advances the mixer's snapshot blends each frame (unscaled time) once attached to a frame loop.</summary>
    public void AttachTo(IFrameLoop loop)
    {
        _registration?.Dispose();
        _loop = loop;
        _registration = loop.Register(FramePhase.LateUpdate, this, 1000);
    }

    void IFrameListener.OnFrame(FramePhase phase)
    {
        if (_loop is { } l) Update(l.Clock.UnscaledDeltaTime);
    }

    /// <summary>Advances snapshot blends; without a device it also mixes into nothing so clips still end on time.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        Mixer.Update(unscaledDeltaSeconds);
        if (IsOpen || unscaledDeltaSeconds <= 0) return;
        _silentFrames += unscaledDeltaSeconds * SampleRate;
        int frames = (int)_silentFrames;
        _silentFrames -= frames;
        int perChunk = _chunk.Length / Channels;
        while (frames > 0)
        {
            int n = Math.Min(frames, perChunk);
            SoftwareMixer.Mix(_chunk.AsSpan(0, n * Channels));
            frames -= n;
        }
    }

    private double _silentFrames;

    internal void RaiseDeviceChanged() => AudioDeviceChanged?.Invoke();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnGetData(IntPtr userdata, SDL_AudioStream* stream, int additionalBytes, int totalBytes)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is not AudioOutput self) return;
            int floats = additionalBytes / sizeof(float);
            int ch = self.Channels;
            while (floats > 0)
            {
                int n = Math.Min(floats, ChunkFloats / ch * ch);
                n = Math.Max(n - n % ch, ch);
                var chunk = self._chunk.AsSpan(0, n);
                self.SoftwareMixer.Mix(chunk);
                fixed (float* p = chunk) SDL_PutAudioStreamData(stream, (IntPtr)p, n * sizeof(float));
                self.ChunkMixed?.Invoke();
                floats -= n;
            }
        }
        catch (Exception e)
        {
            // An exception must never unwind into SDL's audio thread.
            EngineLog.Main.Exception(e, "Audio mix");
        }
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        if (_stream != null)
        {
            SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
        if (_self.IsAllocated) _self.Free();
        if (_ownsAudio)
        {
            _ownsAudio = false;
            SdlRuntime.Release(SdlSubsystem.Audio);
        }
    }
}
