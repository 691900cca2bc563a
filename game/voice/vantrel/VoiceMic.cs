using Platform.Core.Async;
using Platform.Core.Device;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Audio;

namespace Game.Voice.Vantrel;

/// <summary>The voice engine's microphones (not the voice-service choice of the voice chat repository).</summary>
public static class VoiceMic
{
    /// <summary>A microphone that hands mono float blocks of <see cref="segmentSize"/> samples to its owner.</summary>
    public abstract class VoicePlatform(int frequency, int segmentSize, Action<float[]> onSampleReady) : IDisposable
    {
#pragma warning disable IDE1006 // microphone member names
        protected readonly Action<float[]> OnSampleReady = onSampleReady ?? throw new ArgumentNullException(nameof(onSampleReady));
        protected readonly int frequency = frequency;
        protected readonly int segmentSize = segmentSize;
#pragma warning restore IDE1006

        public abstract bool IsCapturing { get; }

        public abstract void Start();

        public abstract void Stop();

        public virtual void Dispose()
        {
            Stop();
            GC.SuppressFinalize(this);
        }
    }
}

/// <summary>Speech test of one frame: the mean absolute sample strictly above <see cref="VoiceThreshold"/>.</summary>
public static class BaseVad
{
    public const float VoiceThreshold = 0.003f;

    public static bool IsUserSpeaking(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return false;
        double sum = 0;
        foreach (var s in samples) sum += Math.Abs(s);
        return sum / samples.Length > VoiceThreshold;
    }

    public static bool IsUserSpeaking(float[]? samples) => samples is not null && IsUserSpeaking(samples.AsSpan());
}

/// <summary>
/// Where a desktop microphone's blocks come from: SDL capture in the program, a script in tests. Blocks are taken on
/// the main thread once a frame.
/// </summary>
public interface ICaptureSource : IDisposable
{
    bool HasDevice { get; }

    bool IsRecording { get; }

    /// <summary>Starts recording; false when no device could be opened.</summary>
    bool Start();

    void Stop();

    /// <summary>Hands every whole block waiting to <paramref name="handler"/>.</summary>
    int DeliverBlocks(MicrophoneBlockHandler handler);
}

/// <summary>The engine's SDL capture (no echo cancellation on the desktop).</summary>
public sealed class SdlCaptureSource(int frequency, int blockSamples) : ICaptureSource
{
    private readonly Microphone microphone = new(frequency, blockSamples);

    /// <summary>Told on the audio thread the samples captured so far after each hand-over from the device.</summary>
    public Action<long>? Captured
    {
        set => microphone.Captured = value;
    }

    public bool HasDevice => Microphone.GetDevices().Count > 0;

    public bool IsRecording => microphone.IsRecording;

    public bool Start() => microphone.Start();

    public void Stop() => microphone.Stop();

    public int DeliverBlocks(MicrophoneBlockHandler handler) => microphone.DeliverBlocks(handler);

    public void Dispose() => microphone.Dispose();
}

/// <summary>What a desktop microphone needs of its program: the frame loop, the log and its capture source.</summary>
public sealed class DesktopMicOptions
{
    public required IFrameLoop Loop { get; init; }

    public required EngineLog Log { get; init; }

    /// <summary>Makes the capture source for (rate, block length); SDL capture when not set.</summary>
    public Func<int, int, ICaptureSource>? Source { get; init; }
}

/// <summary>The desktop microphone base: blocks are taken from the source once a frame and copied for the owner.</summary>
public abstract class FrameCaptureMic : VoiceMic.VoicePlatform, IFrameListener
{
    private readonly MicrophoneBlockHandler handler;
    private IDisposable? subscription;

    protected FrameCaptureMic(int frequency, int segmentSize, Action<float[]> onSampleReady, DesktopMicOptions options)
        : base(frequency, segmentSize, onSampleReady)
    {
        ArgumentNullException.ThrowIfNull(options);
        Loop = options.Loop;
        Log = options.Log;
        MakeSource = options.Source ?? ((rate, block) => new SdlCaptureSource(rate, block));
        handler = OnBlock;
    }

    protected IFrameLoop Loop { get; }

    protected EngineLog Log { get; }

    protected Func<int, int, ICaptureSource> MakeSource { get; }

    protected ICaptureSource? Source { get; set; }

    protected void Subscribe() => subscription ??= Loop.Register(FramePhase.EarlyUpdate, this);

    protected void Unsubscribe()
    {
        subscription?.Dispose();
        subscription = null;
    }

    void IFrameListener.OnFrame(FramePhase phase) => Source?.DeliverBlocks(handler);

    /// <summary>One block, on the main thread; the owner gets a copy of its own.</summary>
    protected virtual void OnBlock(ReadOnlySpan<float> samples) => OnSampleReady(samples.ToArray());
}

/// <summary>The engine's microphone, without a monitor.</summary>
public sealed class DefaultMic(int frequency, int segmentSize, Action<float[]> onSampleReady, DesktopMicOptions options)
    : FrameCaptureMic(frequency, segmentSize, onSampleReady, options)
{
    private bool started;

    public override bool IsCapturing => started;

    public override void Start()
    {
        if (started) return;
        try
        {
            Source ??= MakeSource(frequency, segmentSize);
            if (!Source.HasDevice)
            {
                Log.Warning("[DefaultMic] No microphone available (or permission missing); not capturing.");
                return;
            }
            Subscribe();
            if (!Source.Start() || !Source.IsRecording)
            {
                Unsubscribe();
                Log.Warning("[DefaultMic] Microphone failed to start (permission missing?); not capturing.");
                return;
            }
            started = true;
        }
        catch (Exception error)
        {
            Log.Warning("[DefaultMic] Failed to start microphone: " + error.Message);
            Unsubscribe();
        }
    }

    public override void Stop()
    {
        if (!started) return;
        started = false;
        Unsubscribe();
        try { Source?.Stop(); }
        catch (Exception) { /* stopping a device that failed is not a fault */ }
    }

    public override void Dispose()
    {
        base.Dispose();
        Source?.Dispose();
        Source = null;
    }
}

/// <summary>
/// The desktop microphone: SDL capture with a monitor that restarts a capture that stopped delivering. The
/// desktop has no echo cancellation; the first start says so.
/// </summary>
public sealed class WindowsMic(int frequency, int segmentSize, Action<float[]> onSampleReady, DesktopMicOptions options)
    : FrameCaptureMic(frequency, segmentSize, onSampleReady, options)
{
    public static readonly TimeSpan MonitorPeriod = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan CaptureStallTicks = TimeSpan.FromSeconds(4);
    public static readonly TimeSpan RestartPause = TimeSpan.FromMilliseconds(500);
    public const string NotStarted = "Microphone did not start (no device or access denied).";

    private static int echoNoticeLogged;
    private bool started;
    private double lastSampleAt;
    private CancellationTokenSource? monitor;

    /// <summary>Capture restarts the monitor made.</summary>
    public int Restarts { get; private set; }

    public override bool IsCapturing => started && Source is { IsRecording: true };

    private double Now => Loop.Clock.RealtimeSinceStartup;

    public override void Start()
    {
        if (started && Source is { IsRecording: true }) return;
        try
        {
            started = true;
            lastSampleAt = Now;
            if (Interlocked.Exchange(ref echoNoticeLogged, 1) == 0)
                Log.Info("[WindowsMic] Desktop capture has no echo cancellation; use headphones to keep others' voices out of the microphone.");
            Source ??= MakeSource(frequency, segmentSize);
            Subscribe();
            if (!Source.Start() || !Source.IsRecording) throw new InvalidOperationException(NotStarted);
            monitor?.Cancel();
            monitor = new CancellationTokenSource();
            MonitorAsync(monitor.Token).Forget();
        }
        catch (Exception error)
        {
            started = false;
            Unsubscribe();
            Log.Warning("[WindowsMic] Failed to start microphone: " + error.Message);
        }
    }

    public override void Stop()
    {
        started = false;
        try
        {
            monitor?.Cancel();
            monitor?.Dispose();
            monitor = null;
            Unsubscribe();
            Source?.Stop();
            Source?.Dispose();
        }
        catch (Exception) { /* a device that failed is stopped all the same */ }
        Source = null;
    }

    protected override void OnBlock(ReadOnlySpan<float> samples)
    {
        lastSampleAt = Now;
        base.OnBlock(samples);
    }

    private async Task MonitorAsync(CancellationToken cancellation)
    {
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                await Loop.Delay(MonitorPeriod, TimeKind.Realtime, FrameTiming.Update, cancellation);
                if (Source is not { } source) return;
                if (source.IsRecording && Now - lastSampleAt < CaptureStallTicks.TotalSeconds) continue;
                source.Stop();
                Unsubscribe();
                await Loop.Delay(RestartPause, TimeKind.Realtime, FrameTiming.Update, cancellation);
                Subscribe();
                lastSampleAt = Now;
                Restarts++;
                source.Start();
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
        catch (Exception error)
        {
            Log.Warning("[WindowsMic] Capture monitor stopped: " + error.Message);
        }
    }
}

/// <summary>A build without capture.</summary>
public sealed class WebglMic(int frequency, int segmentSize, Action<float[]> onSampleReady)
    : VoiceMic.VoicePlatform(frequency, segmentSize, onSampleReady)
{
    public override bool IsCapturing => false;

    public override void Start() { }

    public override void Stop() { }
}

/// <summary>Makes the microphone of the running platform.</summary>
public static class PlatformVoice
{
    /// <summary>The desktop microphone over SDL capture; Android builds make <see cref="AndroidMic"/> through their bridge.</summary>
    public static VoiceMic.VoicePlatform CreateVoicePlatform(int frequency, int segmentSize, Action<float[]> onSampleReady, DesktopMicOptions options) =>
        new WindowsMic(frequency, segmentSize, onSampleReady, options);
}

/// <summary>
/// Puts the platform's audio routing back to media playback after a capture stopped. The desktop has no audio
/// manager to call: the first call says so, and nothing is ever reported as fixed.
/// </summary>
public static class AndroidAudioRouteFixer
{
    public const int MODE_NORMAL = 0;
    public const int STREAM_MUSIC = 3;

    private static int logged;

    /// <summary>The platform's routing, when it has one (an Android build sets it).</summary>
    public static Action? Platform { get; set; }

    public static void ForceMediaVolumeRouting(EngineLog? log = null)
    {
        if (Platform is { } fix)
        {
            try { fix(); }
            catch (Exception error) { (log ?? EngineLog.Main).Warning("ForceMediaVolumeRouting: " + error.Message); }
            return;
        }
        if (Interlocked.Exchange(ref logged, 1) == 0)
            (log ?? EngineLog.Main).Info("[AndroidMic] Audio routing is not available on this platform; nothing to restore.");
    }
}

/// <summary>Asks for the microphone (and, from API level 31, Bluetooth-connect) when created.</summary>
public sealed class Permission
{
    public const int BluetoothConnectSdk = 31;

    public Permission(IRuntimePermissions permissions)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        if (!permissions.IsGranted(PermissionNames.RecordAudio)) permissions.Request(PermissionNames.RecordAudio, new PermissionCallbacks());
        if (permissions.ApiLevel >= BluetoothConnectSdk && permissions.Applies(PermissionNames.BluetoothConnect)
            && !permissions.IsGranted(PermissionNames.BluetoothConnect))
            permissions.Request(PermissionNames.BluetoothConnect, new PermissionCallbacks());
    }
}
