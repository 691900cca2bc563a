using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core.Logging;
using Platform.Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Platform.Engine.Audio;

/// <summary>A block of captured mono samples, valid only during the call.</summary>
public delegate void MicrophoneBlockHandler(ReadOnlySpan<float> samples);

/// <summary>
/// Plain SDL capture (no echo cancellation on the desktop) at a requested rate, mono float; SDL converts from the
/// device's format. The audio thread writes into a lock-free ring; the consumer takes fixed-size blocks with
/// <see cref="TryReadBlock"/> or <see cref="DeliverBlocks"/>. With SDL_AUDIO_DRIVER=dummy it captures silence;
/// with the disk driver it reads SDL_AUDIO_DISK_INPUT_FILE.
/// </summary>
public sealed unsafe class Microphone : IDisposable
{
    private readonly FloatRing _ring;
    private readonly float[] _pull = new float[4096];
    private readonly float[] _block;
    private readonly AutoResetEvent _blockReady = new(false);
    private SDL_AudioStream* _stream;
    private SDL_AudioDeviceID _device;
    private SDL_AudioDeviceID _physical;
    private volatile bool _deviceLost;

    private static event Action<SDL_AudioDeviceID>? DeviceRemoved;

    /// <summary>The named device this capture was opened on was removed (the default device follows the system instead).</summary>
    public bool DeviceLost => _deviceLost;

    /// <summary>The event pump tells every capture that a recording device went away.</summary>
    internal static void RaiseDeviceRemoved(SDL_AudioDeviceID which) => DeviceRemoved?.Invoke(which);

    private void OnDeviceRemoved(SDL_AudioDeviceID which)
    {
        if (_physical != 0 && which == _physical) _deviceLost = true;
    }
    private GCHandle _self;
    private bool _ownsAudio;
    private long _dropped;
    private long _captured;

    /// <summary>
    /// Raised on the audio thread after each hand-over from the device with the samples captured since the start
    /// (a tool's clock of when each sample reached the program).
    /// </summary>
    public Action<long>? Captured { get; set; }

    public Microphone(int frequency = 48000, int blockSamples = 960)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (blockSamples <= 0) throw new ArgumentOutOfRangeException(nameof(blockSamples));
        Frequency = frequency;
        BlockSamples = blockSamples;
        _block = new float[blockSamples];
        // About three seconds, at least sixteen blocks.
        _ring = new FloatRing(Math.Max(frequency * 3, blockSamples * 16));
    }

    public int Frequency { get; }

    /// <summary>
    /// Opens the device itself in signed 16-bit (the samples still arrive as float); the disk driver then reads a
    /// 16-bit file. Off: the device opens in float, as requested of the stream.
    /// </summary>
    public bool SixteenBitDevice { get; init; }
    public int BlockSamples { get; }
    public bool IsRecording => _stream != null;

    /// <summary>Samples lost because the consumer fell more than the ring's length behind.</summary>
    public long DroppedSamples => Interlocked.Read(ref _dropped);

    public int AvailableBlocks => _ring.Count / BlockSamples;

    /// <summary>Names of the recording devices (starts SDL audio briefly when it is not running).</summary>
    public static IReadOnlyList<string> GetDevices()
    {
        if (!SdlRuntime.TryAcquire(SdlSubsystem.Audio, out _)) return [];
        try
        {
            int count;
            var ids = SDL_GetAudioRecordingDevices(&count);
            if (ids == null) return [];
            var names = new List<string>(count);
            for (int i = 0; i < count; i++) names.Add(SDL_GetAudioDeviceName(ids[i]) ?? $"device {i}");
            SDL_free(ids);
            return names;
        }
        finally
        {
            SdlRuntime.Release(SdlSubsystem.Audio);
        }
    }

    /// <summary>The default recording device's own rate (SDL converts to the requested one); null without audio.</summary>
    public static int? DefaultDeviceRate()
    {
        if (!SdlRuntime.TryAcquire(SdlSubsystem.Audio, out _)) return null;
        try
        {
            SDL_AudioSpec spec;
            int frames;
            return SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &spec, &frames) && spec.freq > 0 ? spec.freq : null;
        }
        finally
        {
            SdlRuntime.Release(SdlSubsystem.Audio);
        }
    }

    /// <summary>Opens the default (or the named) recording device. False, with one warning, when none is usable.</summary>
    public bool Start(string? deviceName = null)
    {
        if (_stream != null) return true;
        if (!SdlRuntime.TryAcquire(SdlSubsystem.Audio, out var error))
        {
            EngineLog.Main.Warning("[Microphone] Audio unavailable; not capturing: " + error);
            return false;
        }
        _ownsAudio = true;
        var device = SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        if (deviceName is not null)
        {
            int count;
            var ids = SDL_GetAudioRecordingDevices(&count);
            for (int i = 0; ids != null && i < count; i++)
                if (SDL_GetAudioDeviceName(ids[i]) == deviceName) device = ids[i];
            if (ids != null) SDL_free(ids);
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = Frequency };
        _ring.Clear();
        Interlocked.Exchange(ref _captured, 0);
        _self = GCHandle.Alloc(this);
        var stream = SixteenBitDevice ? OpenSixteenBit(device, &spec) : SDL_OpenAudioDeviceStream(device, &spec, &OnPut, GCHandle.ToIntPtr(_self));
        if (stream == null)
        {
            EngineLog.Main.Warning("[Microphone] No microphone available; not capturing: " + SDL_GetError());
            Stop();
            return false;
        }
        _stream = stream;
        _physical = device == SDL_AUDIO_DEVICE_DEFAULT_RECORDING ? 0 : device;
        _deviceLost = false;
        DeviceRemoved += OnDeviceRemoved;
        SDL_ResumeAudioStreamDevice(stream);
        return true;
    }

    private SDL_AudioStream* OpenSixteenBit(SDL_AudioDeviceID device, SDL_AudioSpec* appSpec)
    {
        var deviceSpec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = Frequency };
        var opened = SDL_OpenAudioDevice(device, &deviceSpec);
        if (opened == 0) return null;
        var stream = SDL_CreateAudioStream(&deviceSpec, appSpec);
        if (stream == null || !SDL_SetAudioStreamPutCallback(stream, &OnPut, GCHandle.ToIntPtr(_self)) || !SDL_BindAudioStream(opened, stream))
        {
            if (stream != null) SDL_DestroyAudioStream(stream);
            SDL_CloseAudioDevice(opened);
            return null;
        }
        _device = opened;
        return stream;
    }

    public void Stop()
    {
        DeviceRemoved -= OnDeviceRemoved;
        if (_stream != null)
        {
            SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
        if (_device != 0)
        {
            SDL_CloseAudioDevice(_device);
            _device = 0;
        }
        if (_self.IsAllocated) _self.Free();
        if (_ownsAudio)
        {
            _ownsAudio = false;
            SdlRuntime.Release(SdlSubsystem.Audio);
        }
    }

    /// <summary>Copies the next whole block into <paramref name="block"/> (at least <see cref="BlockSamples"/> long).</summary>
    public bool TryReadBlock(Span<float> block)
    {
        if (block.Length < BlockSamples) throw new ArgumentException("Block buffer is shorter than a block.", nameof(block));
        return _ring.TryRead(block[..BlockSamples]);
    }

    /// <summary>
    /// Waits until the audio thread has put a whole block in the ring (or the time runs out), so a reader follows the
    /// device's own clock instead of polling; true when a block may be waiting.
    /// </summary>
    public bool WaitForBlock(int timeoutMs) => _ring.Count >= BlockSamples || _blockReady.WaitOne(timeoutMs);

    /// <summary>Hands every whole block waiting to <paramref name="handler"/>; returns how many. Call once a frame.</summary>
    public int DeliverBlocks(MicrophoneBlockHandler handler)
    {
        int n = 0;
        while (_ring.TryRead(_block))
        {
            handler(_block);
            n++;
        }
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnPut(IntPtr userdata, SDL_AudioStream* stream, int additionalBytes, int totalBytes)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is not Microphone self) return;
            while (true)
            {
                int got;
                fixed (float* p = self._pull) got = SDL_GetAudioStreamData(stream, (IntPtr)p, self._pull.Length * sizeof(float));
                if (got <= 0) break;
                int n = got / sizeof(float);
                int written = self._ring.Write(self._pull.AsSpan(0, n));
                if (written < n) Interlocked.Add(ref self._dropped, n - written);
                var total = Interlocked.Add(ref self._captured, n);
                self.Captured?.Invoke(total);
            }
            if (self._ring.Count >= self.BlockSamples) self._blockReady.Set();
        }
        catch (Exception e)
        {
            EngineLog.Main.Exception(e, "Microphone capture");
        }
    }

    public void Dispose()
    {
        Stop();
        _blockReady.Dispose();
    }
}

/// <summary>Single-producer single-consumer float ring buffer without locks.</summary>
internal sealed class FloatRing(int capacity)
{
    private readonly float[] _data = new float[capacity];
    private long _head; // written by the producer
    private long _tail; // written by the consumer

    public int Count => (int)(Volatile.Read(ref _head) - Volatile.Read(ref _tail));

    public void Clear()
    {
        Volatile.Write(ref _tail, Volatile.Read(ref _head));
    }

    /// <summary>Writes as much as fits; returns the count written.</summary>
    public int Write(ReadOnlySpan<float> src)
    {
        long head = Volatile.Read(ref _head);
        long tail = Volatile.Read(ref _tail);
        int free = _data.Length - (int)(head - tail);
        int n = Math.Min(free, src.Length);
        for (int i = 0; i < n; i++) _data[(head + i) % _data.Length] = src[i];
        Volatile.Write(ref _head, head + n);
        return n;
    }

    /// <summary>Reads exactly dst.Length samples, or nothing.</summary>
    public bool TryRead(Span<float> dst)
    {
        long tail = Volatile.Read(ref _tail);
        long head = Volatile.Read(ref _head);
        if (head - tail < dst.Length) return false;
        for (int i = 0; i < dst.Length; i++) dst[i] = _data[(tail + i) % _data.Length];
        Volatile.Write(ref _tail, tail + dst.Length);
        return true;
    }
}
