using Platform.Core.Device;
using Platform.Core.Logging;
using Platform.Engine.Audio;

namespace Game.Voice.Vantrel;

/// <summary>The voice engine's microphones (not the voice-service choice of the voice chat repository).</summary>
public static class VoiceMic
{
    /// <summary>
    /// A microphone that hands mono float blocks of <see cref="segmentSize"/> samples to its owner, which copies what
    /// it keeps: a block may be reused once the call returns.
    /// </summary>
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
/// the microphone's capture thread, which the source wakes as each block is in.
/// </summary>
public interface ICaptureSource : IDisposable
{
    bool HasDevice { get; }

    bool IsRecording { get; }

    /// <summary>Starts recording; false when no device could be opened.</summary>
    bool Start();

    void Stop();

    /// <summary>Copies the next whole block into <paramref name="block"/>; false when none is waiting.</summary>
    bool TryReadBlock(Span<float> block);

    /// <summary>Waits until a block may be waiting or the time runs out.</summary>
    bool WaitForBlock(int timeoutMs);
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

    public bool TryReadBlock(Span<float> block) => microphone.TryReadBlock(block);

    public bool WaitForBlock(int timeoutMs) => microphone.WaitForBlock(timeoutMs);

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

/// <summary>
/// The desktop microphone base: a capture thread of its own, woken by the source as each block is in, hands every
/// block to the owner at once (in one reused array), so what the owner does with it follows the audio clock, not the
/// frame loop.
/// </summary>
public abstract class CaptureThreadMic : VoiceMic.VoicePlatform
{
    /// <summary>The longest a wait for a block lasts, so a stop or a replaced source is seen.</summary>
    public const int WaitMs = 50;

    private readonly float[] block;
    private Thread? thread;
    private volatile bool reading;
    private int failureLogged;

    protected CaptureThreadMic(int frequency, int segmentSize, Action<float[]> onSampleReady, DesktopMicOptions options)
        : base(frequency, segmentSize, onSampleReady)
    {
        ArgumentNullException.ThrowIfNull(options);
        Loop = options.Loop;
        Log = options.Log;
        MakeSource = options.Source ?? ((rate, size) => new SdlCaptureSource(rate, size));
        block = new float[segmentSize];
    }

    protected IFrameLoop Loop { get; }

    protected EngineLog Log { get; }

    protected Func<int, int, ICaptureSource> MakeSource { get; }

    protected ICaptureSource? Source { get; set; }

    /// <summary>Starts the capture thread (after the source started, so only this thread reads it from then on).</summary>
    protected void Subscribe()
    {
        if (thread is not null) return;
        reading = true;
        thread = new Thread(ReadLoop) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "VantrelMicReadThread" };
        thread.Start();
    }

    /// <summary>Ends the capture thread; no block is handed over after this returns (unless it is slow to end).</summary>
    protected void Unsubscribe()
    {
        reading = false;
        var running = thread;
        thread = null;
        if (running is { IsAlive: true } && !ReferenceEquals(Thread.CurrentThread, running) && !running.Join(500))
            Log.Warning("[Vantrel] The microphone's capture thread did not end within 500 ms; it ends at its next check");
    }

    private void ReadLoop()
    {
        while (reading)
        {
            if (Source is not { } source) return;
            try
            {
                if (source.TryReadBlock(block))
                {
                    if (reading) OnBlock(block);
                    continue;
                }
                source.WaitForBlock(WaitMs);
            }
            catch (Exception error)
            {
                if (Interlocked.Exchange(ref failureLogged, 1) == 0) Log.Exception(error, "[Vantrel] A captured block failed");
                if (reading) Thread.Sleep(WaitMs);
            }
        }
    }

    /// <summary>One block, on the capture thread.</summary>
    protected virtual void OnBlock(float[] samples) => OnSampleReady(samples);
}

/// <summary>The engine's microphone, without a monitor.</summary>
public sealed class DefaultMic(int frequency, int segmentSize, Action<float[]> onSampleReady, DesktopMicOptions options)
    : CaptureThreadMic(frequency, segmentSize, onSampleReady, options)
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
            if (!Source.Start() || !Source.IsRecording)
            {
                Log.Warning("[DefaultMic] Microphone failed to start (permission missing?); not capturing.");
                return;
            }
            Subscribe();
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
    : CaptureThreadMic(frequency, segmentSize, onSampleReady, options)
{
    public static readonly TimeSpan MonitorPeriod = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan CaptureStallTicks = TimeSpan.FromSeconds(4);
    public static readonly TimeSpan RestartPause = TimeSpan.FromMilliseconds(500);
    public const string NotStarted = "Microphone did not start (no device or access denied).";

    private static int echoNoticeLogged;
    private bool started;
    private double lastSampleAt;

    /// <summary>When the last block came (the loop's real-time clock), written on the capture thread.</summary>
    private double LastSampleAt
    {
        get => Volatile.Read(ref lastSampleAt);
        set => Volatile.Write(ref lastSampleAt, value);
    }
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
            LastSampleAt = Now;
            if (Interlocked.Exchange(ref echoNoticeLogged, 1) == 0)
                Log.Info("[WindowsMic] Desktop capture has no echo cancellation; use headphones to keep others' voices out of the microphone.");
            Source ??= MakeSource(frequency, segmentSize);
            if (!Source.Start() || !Source.IsRecording) throw new InvalidOperationException(NotStarted);
            Subscribe();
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

    protected override void OnBlock(float[] samples)
    {
        LastSampleAt = Now;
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
                if (source.IsRecording && Now - LastSampleAt < CaptureStallTicks.TotalSeconds) continue;
                source.Stop();
                Unsubscribe();
                await Loop.Delay(RestartPause, TimeKind.Realtime, FrameTiming.Update, cancellation);
                LastSampleAt = Now;
                Restarts++;
                source.Start();
                Subscribe();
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
