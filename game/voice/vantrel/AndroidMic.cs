/*
 * Captures microphone blocks through a platform recorder and hands them to the voice code as
 * floats on the main thread. Start and Stop change the state under a lock and queue the slow work
 * to an audio thread, which posts back what belongs on the main thread. A start runs through
 * Start, BeginStart, StartBody and CompleteStart, which also sets the watchdog timer; a stop runs
 * through Stop and BeginStop, which may call Start again. A queued step can run after the state
 * has moved on, so the start and restart steps check it again before they act. After Dispose,
 * Start returns at once.
 */
using System.Collections.Concurrent;
using Platform.Core.Device;
using Platform.Core.Logging;

namespace Game.Voice.Vantrel;

/// <summary>The platform's echo-cancelling recorder: mono 16-bit blocks on a thread of its own.</summary>
public interface IEchoCancellingRecorder : IDisposable
{
    /// <summary>Set when starting failed; empty after a successful start.</summary>
    string? Error { get; }

    /// <summary>
    /// AndroidMic reads Error again after this call, so a recorder can report a failed start here
    /// as well as from its creation.
    /// </summary>
    void SetCallback(Action<short[]> onSamples);

    void Reset();
}

/// <summary>What <see cref="AndroidMic"/> takes from its platform; an Android build fills it from its bridge.</summary>
public sealed class AndroidMicPlatform
{
    /// <summary>(frame size, rate, echo cancellation, gain control, noise suppression).</summary>
    public required Func<int, int, bool, bool, bool, IEchoCancellingRecorder> CreateRecorder { get; init; }

    /// <summary>
    /// Asked on each Start, so a permission granted later takes effect with the next Start.
    /// </summary>
    public required IRuntimePermissions Permissions { get; init; }

    public required EngineLog Log { get; init; }

    /// <summary>The clock of the stall ticks (its monotonic timestamp) and the watchdog timer.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Real seconds since the application started (the configuration-change debounce).</summary>
    public required Func<double> Realtime { get; init; }

    /// <summary>Posts to the main thread when no synchronization context was captured.</summary>
    public required Action<Action> MainThread { get; init; }

    /// <summary>The audio-configuration-change notification (the flag: the device changed).</summary>
    public Action<Action<bool>>? SubscribeConfigurationChanged { get; init; }

    /// <summary>
    /// Receives the same delegate instance that was given to the subscribe action.
    /// </summary>
    public Action<Action<bool>>? UnsubscribeConfigurationChanged { get; init; }

    /// <summary>Attaches the audio thread to the platform's runtime (and detaches it on the way out).</summary>
    public Action? AttachThread { get; init; }

    /// <summary>
    /// Runs in the finally block of the audio loop, on the audio thread itself, after the last
    /// queued action.
    /// </summary>
    public Action? DetachThread { get; init; }

    /// <summary>The routing fix after each stop.</summary>
    public Action? RouteFix { get; init; }
}

/// <summary>
/// The Android microphone: the echo-cancelling recorder is made, reset and disposed only on a thread of its own
/// ("AndroidMicThread"), its blocks reach the owner on the main thread, a recorder silent for 4 s is replaced, and a
/// change of the audio configuration resets it. Android only: the desktop factory never makes it, and on this
/// machine it runs against a fake recorder.
/// </summary>
public sealed class AndroidMic : VoiceMic.VoicePlatform
{
    /// <summary>
    /// The normal round is Idle, Starting, Started, Stopping, Idle. A failed start or a failed
    /// watchdog restart goes straight back to Idle without passing through Stopping.
    /// </summary>
    public enum MicState
    {
        Idle = 0,
        Starting = 1,
        Started = 2,
        Stopping = 3,
    }

    /// <summary>
    /// Does not end the recovery: it only sets how many restarts without a block pass before a
    /// warning is logged and the count begins again at 1.
    /// </summary>
    public const int MaxStartRetries = 3;
    public const int WatchdogPeriodMs = 1500;
    /// <summary>
    /// Serves both as the delay before the first watchdog tick and as the silence that counts as a
    /// stall.
    /// </summary>
    public const int CaptureStallTimeoutMs = 4000;
    public const float DebounceSec = 0.3f;

#pragma warning disable IDE1006 // microphone member names
    /// <summary>
    /// Guards _state and _restartAfterStop. It is released before work is queued or platform code
    /// is called, so a callback cannot meet a held lock.
    /// </summary>
    private readonly object _sync = new();
    private MicState _state;
    /// <summary>
    /// Set by a Start that arrives while stopping; the end of that stop reads and clears it.
    /// </summary>
    private bool _restartAfterStop;
    /// <summary>
    /// Read and written only in actions that run on the audio thread, which is why it needs no
    /// lock.
    /// </summary>
    private IEchoCancellingRecorder? _aec;
    private bool _subscribed;
    private readonly SynchronizationContext? _mainThreadCtx;
    private int _startRetryCount;
    private ITimer? _startWatchdog;
    /// <summary>
    /// A timestamp in the units of platform.Time, not milliseconds; GetElapsedTime does the
    /// conversion.
    /// </summary>
    private long _lastSampleTicks;
    /// <summary>
    /// 1 from the moment the watchdog queues a restart until that restart has run or been found
    /// stale, so restarts do not pile up in the queue.
    /// </summary>
    private int _watchdogRestarting;
    private double _startTs;
    private Thread? _audioThread;
    private readonly ConcurrentQueue<Action> _audioQueue = new();
    private readonly AutoResetEvent _audioEvt = new(false);
    private int _audioWork; // queued or running on the audio thread

    /// <summary>Nothing queued for the audio thread and nothing running on it: tests wait for this, not for a while.</summary>
    internal bool AudioThreadIdle => Volatile.Read(ref _audioWork) == 0;
    private volatile bool _audioThreadRunning;
    private int _disposed;
#pragma warning restore IDE1006
    private readonly AndroidMicPlatform platform;
    private readonly Action<bool> configurationHandler;
    private readonly Action<short[]> samplesHandler;

    public AndroidMic(int frequency, int segmentSize, Action<float[]> onSampleReady, AndroidMicPlatform platform)
        : base(frequency, segmentSize, onSampleReady)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        // Construct this on the main thread: the context current here is where blocks and
        // completions are posted. With none, platform.MainThread is used.
        _mainThreadCtx = SynchronizationContext.Current;
        // Held in a field so that subscribing and unsubscribing pass one and the same delegate.
        configurationHandler = ResetAudioInput;
        samplesHandler = HandleNativeSamples;
    }

    public MicState State
    {
        get { lock (_sync) return _state; }
    }

    public override bool IsCapturing
    {
        // Already true while Starting, before a recorder exists or a block has arrived.
        get { lock (_sync) return _state is MicState.Starting or MicState.Started; }
    }

    private EngineLog Log => platform.Log;

    private long NowTicks => platform.Time.GetTimestamp();

    private bool Disposed => Volatile.Read(ref _disposed) == 1;

    public override void Start()
    {
        if (Disposed) return;
        if (!platform.Permissions.IsGranted(PermissionNames.RecordAudio))
        {
            Log.Warning("[AndroidMic] RECORD_AUDIO permission not granted; not capturing.");
            return;
        }
        lock (_sync)
        {
            // A second Start while running does nothing. During a stop the old recorder may still
            // be open, so the request is only noted and BeginStop starts again once it is gone.
            switch (_state)
            {
                case MicState.Starting or MicState.Started:
                    return;
                case MicState.Stopping:
                    _restartAfterStop = true;
                    return;
            }
            _restartAfterStop = false;
            _state = MicState.Starting;
        }
        // The state is already Starting here, so a second caller returns above and only one start
        // is queued.
        EnsureAudioThread();
        BeginStart();
    }

    private void BeginStart()
    {
        // These resets come before the start is queued. The stall time thus counts from the
        // request, and neither an old retry count nor an old restart flag carries over into the
        // new run.
        Interlocked.Exchange(ref _startRetryCount, 0);
        Interlocked.Exchange(ref _lastSampleTicks, NowTicks);
        Interlocked.Exchange(ref _watchdogRestarting, 0);
        RunOnAudioThread(StartBody);
    }

    /// <summary>Whether a queued start still applies: the microphone is neither disposed nor stopped meanwhile. A stale one ends the restart.</summary>
    private bool StillWanted()
    {
        bool wanted;
        lock (_sync) wanted = !Disposed && _state is (MicState.Starting or MicState.Started);
        // Without this a restart dropped as stale would leave the flag at 1, and the watchdog
        // would refuse further restarts.
        if (!wanted) Interlocked.Exchange(ref _watchdogRestarting, 0);
        return wanted;
    }

    private void StartBody()
    {
        if (!StillWanted()) return;
        // A recorder that is still there is kept, and the start goes straight on to its
        // completion.
        if (_aec is null && !TryCreateRecorder())
        {
            lock (_sync)
            {
                // Only Starting falls back to Idle. If Stop came in meanwhile the state is
                // Stopping, and its own queued action must finish that.
                if (_state == MicState.Starting) _state = MicState.Idle;
            }
            return;
        }
        PostToMain(CompleteStart);
    }

    private bool TryCreateRecorder()
    {
        try
        {
            var recorder = platform.CreateRecorder(segmentSize, frequency, true, true, true);
            if (!string.IsNullOrEmpty(recorder.Error))
            {
                Log.Warning("[AndroidMic] Could not start capture: " + recorder.Error);
                recorder.Dispose();
                return false;
            }
            // Stored before SetCallback so that the catch block below can dispose it if
            // SetCallback throws. If creation itself throws, the field is still null and nothing
            // is disposed.
            _aec = recorder;
            recorder.SetCallback(samplesHandler);
            // Setting the callback can fail through Error instead of an exception, so it is
            // checked a second time.
            if (!string.IsNullOrEmpty(recorder.Error))
            {
                Log.Warning("[AndroidMic] Could not start capture: " + recorder.Error);
                recorder.Dispose();
                _aec = null;
                return false;
            }
            return true;
        }
        catch (Exception error)
        {
            Log.Warning("[AndroidMic] AEC ctor/SetCallback error: " + error.Message);
            try { _aec?.Dispose(); }
            catch (Exception) { /* already broken */ }
            _aec = null;
            return false;
        }
    }

    private void CompleteStart()
    {
        lock (_sync)
        {
            // Stop may have run between the post and this call; then there must be no subscription
            // and no timer.
            if (_state != MicState.Starting) return;
            _state = MicState.Started;
        }
        if (!_subscribed && platform.SubscribeConfigurationChanged is { } subscribe)
        {
            subscribe(configurationHandler);
            _subscribed = true;
        }
        // Starts the debounce of ResetAudioInput: with a start at 10.0 s, a change at 10.2 s is
        // ignored and one at 10.4 s resets the recorder.
        _startTs = platform.Realtime();
        StartWatchdog();
    }

    private void StartWatchdog()
    {
        // Drops an earlier timer first, so that two watchdogs do not run side by side.
        CancelWatchdog();
        // Ticks come 4000, 5500, 7000 ms and so on after this call. A recorder that gives no block
        // is replaced at the first; the clock then restarts, so the next replacement comes at 8500
        // ms, when 4500 ms have passed.
        _startWatchdog = platform.Time.CreateTimer(_ => WatchdogTick(), null,
            TimeSpan.FromMilliseconds(CaptureStallTimeoutMs), TimeSpan.FromMilliseconds(WatchdogPeriodMs));
    }

    private void CancelWatchdog()
    {
        try { _startWatchdog?.Dispose(); }
        catch (Exception) { /* a timer that failed is gone all the same */ }
        _startWatchdog = null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        // Cleared before the call, so a repeated Unsubscribe does nothing even if the platform
        // throws.
        _subscribed = false;
        platform.UnsubscribeConfigurationChanged?.Invoke(configurationHandler);
    }

    public override void Stop()
    {
        lock (_sync)
        {
            switch (_state)
            {
                case MicState.Idle:
                    return;
                case MicState.Stopping:
                    // The latest request wins: Start and then Stop during a stop leaves the
                    // microphone off.
                    _restartAfterStop = false;
                    return;
            }
            _state = MicState.Stopping;
        }
        BeginStop();
    }

    private void BeginStop()
    {
        // Timer and subscription are set up on the main thread by CompleteStart, so they are taken
        // down there too.
        PostToMain(() =>
        {
            CancelWatchdog();
            Unsubscribe();
        });
        EnsureAudioThread();
        RunOnAudioThread(() =>
        {
            try { _aec?.Dispose(); }
            catch (Exception error) { Log.Warning("[AndroidMic] Dispose warning: " + error.Message); }
            _aec = null;
            bool restart;
            lock (_sync)
            {
                // Idle is set only after the old recorder is disposed. Until then a Start is
                // merely noted, so two recorders are not open at once.
                _state = MicState.Idle;
                restart = _restartAfterStop;
                _restartAfterStop = false;
            }
            // The routing fix comes before the restart, so it does not run over a recorder that
            // has just been opened.
            PostToMain(() =>
            {
                (platform.RouteFix ?? (() => AndroidAudioRouteFixer.ForceMediaVolumeRouting(Log)))();
                if (restart) Start();
            });
        });
    }

    /// <summary>A block from the recorder's own thread.</summary>
    private void HandleNativeSamples(short[] samples)
    {
        if (samples is not { Length: > 0 } || Disposed) return;
        lock (_sync)
        {
            // A block can still arrive after Stop has been called; it is dropped here.
            if (_state is not (MicState.Starting or MicState.Started)) return;
        }
        Interlocked.Exchange(ref _lastSampleTicks, NowTicks);
        // One block proves that the recorder works, so the count of fruitless restarts begins
        // again.
        Interlocked.Exchange(ref _startRetryCount, 0);
        var block = new float[samples.Length];
        // 32767 becomes exactly 1, 16384 about 0.5, and -32768 a hair below -1. The floats go into
        // a new array because the post runs after this callback has returned.
        for (var i = 0; i < samples.Length; i++) block[i] = samples[i] / 32767f;
        PostToMain(() =>
        {
            try { OnSampleReady(block); }
            catch (Exception error) { Log.Error("[AndroidMic] OnSampleReady error: " + error.Message); }
        });
    }

    private void WatchdogTick()
    {
        if (Disposed) return;
        lock (_sync)
        {
            if (_state is not (MicState.Starting or MicState.Started)) return;
        }
        // The block handler stamps the time from another thread, hence the interlocked read.
        // Silence shorter than 4000 ms is left alone.
        if (platform.Time.GetElapsedTime(Interlocked.Read(ref _lastSampleTicks)).TotalMilliseconds < CaptureStallTimeoutMs) return;
        if (Interlocked.CompareExchange(ref _watchdogRestarting, 1, 0) != 0) return;
        // Stalls in a row count 1, 2, 3; the fourth logs the warning and sets the count to 1, so
        // the next warning comes with the seventh.
        if (Interlocked.Increment(ref _startRetryCount) > MaxStartRetries)
        {
            Log.Warning("[AndroidMic] Capture remains stalled; continuing recovery attempts.");
            Interlocked.Exchange(ref _startRetryCount, 1);
        }
        // Gives the restart a full stall period of its own, instead of counting from the last
        // block of the old recorder.
        Interlocked.Exchange(ref _lastSampleTicks, NowTicks);
        RunOnAudioThread(InternalRestartOnAudioThread);
    }

    private void InternalRestartOnAudioThread()
    {
        if (!StillWanted()) return;
        // The old recorder goes first, and an error from its disposal is only logged, so it cannot
        // prevent the replacement.
        try { _aec?.Dispose(); }
        catch (Exception error) { Log.Warning("[AndroidMic] Dispose (retry) warning: " + error.Message); }
        _aec = null;
        var failed = false;
        try
        {
            var recorder = platform.CreateRecorder(segmentSize, frequency, true, true, true);
            if (string.IsNullOrEmpty(recorder.Error)) recorder.SetCallback(samplesHandler);
            if (!string.IsNullOrEmpty(recorder.Error))
            {
                Log.Warning("[AndroidMic] Could not restart capture: " + recorder.Error);
                try { recorder.Dispose(); }
                catch (Exception) { /* already broken */ }
                failed = true;
            }
            else
            {
                _aec = recorder;
            }
        }
        catch (Exception error)
        {
            Log.Warning("[AndroidMic] InternalRestartOnAudioThread error: " + error.Message);
            failed = true;
        }
        // Stamped again because making the recorder may itself have taken long. The flag is
        // cleared after the stamp, so a tick in between does not take the old time for a new
        // stall.
        Interlocked.Exchange(ref _lastSampleTicks, NowTicks);
        Interlocked.Exchange(ref _watchdogRestarting, 0);
        if (!failed) return;
        lock (_sync)
        {
            // A replacement that could not be made ends the capture: the state goes to Idle, the
            // timer is cancelled and a new Start is needed. Only a recorder that opens but stays
            // silent is tried again and again.
            if (_state is MicState.Starting or MicState.Started) _state = MicState.Idle;
        }
        PostToMain(() =>
        {
            CancelWatchdog();
            Unsubscribe();
        });
    }

    /// <summary>An audio configuration change, on the main thread.</summary>
    public void ResetAudioInput(bool deviceWasChanged)
    {
        if (platform.Realtime() - _startTs < DebounceSec) return;
        lock (_sync)
        {
            // While Starting, the recorder is being made anyway, so only a running one is reset.
            if (_state != MicState.Started) return;
        }
        RunOnAudioThread(() =>
        {
            // By the time this runs a stop may have removed the recorder, hence the null check.
            try { _aec?.Reset(); }
            catch (Exception error) { Log.Warning("[AndroidMic] AEC.Reset() error: " + error.Message); }
        });
    }

    public override void Dispose()
    {
        // The exchange lets only the first caller through. The flag also turns away queued starts
        // and restarts, late blocks and watchdog ticks.
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        CancelWatchdog();
        try { Unsubscribe(); }
        catch (Exception error) { Log.Warning(error.Message); }
        // The recorder has to be disposed on the audio thread, so one is started if none is alive.
        EnsureAudioThread();
        RunOnAudioThread(() =>
        {
            try { _aec?.Dispose(); }
            catch (Exception error) { Log.Warning(error.Message); }
            _aec = null;
        });
        ShutdownAudioThreadSafe();
    }

    /// <summary>Ends the audio thread; the join runs on a worker so that <see cref="Dispose"/> does not wait for it.</summary>
    private void ShutdownAudioThreadSafe()
    {
        try
        {
            // The flag falls before the signal, so the woken loop empties its queue, with the
            // disposal in it, and then ends.
            _audioThreadRunning = false;
            _audioEvt.Set();
            if (_audioThread is { } thread)
            {
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    if (!thread.Join(1000)) Log.Warning("[AndroidMic] ShutdownAudioThread: join timeout");
                });
            }
        }
        catch (Exception error)
        {
            Log.Warning("[AndroidMic] ShutdownAudioThread error: " + error.Message);
        }
        finally
        {
            _audioThread = null;
        }
    }

    private void EnsureAudioThread()
    {
        // Keeps a living thread, so the queued actions run one after another in the order they
        // came.
        if (_audioThread is { IsAlive: true }) return;
        _audioThreadRunning = true;
        _audioThread = new Thread(AudioLoop) { Name = "AndroidMicThread", IsBackground = true };
        _audioThread.Start();
    }

    private void RunOnAudioThread(Action action)
    {
        // Counted before it is queued, so AudioThreadIdle cannot report idle while an action is
        // waiting.
        Interlocked.Increment(ref _audioWork);
        _audioQueue.Enqueue(action);
        _audioEvt.Set();
    }

    private void AudioLoop()
    {
        platform.AttachThread?.Invoke();
        try
        {
            // The body runs before the flag is tested: a thread started by Dispose, whose flag is
            // already false, still carries out the queued disposal.
            do
            {
                // Several signals may merge into one wake-up, so the inner loop empties the whole
                // queue each time.
                _audioEvt.WaitOne();
                while (_audioQueue.TryDequeue(out var action))
                {
                    // An action that throws is logged and still counted as done; the thread goes
                    // on with the next.
                    try { action(); }
                    catch (Exception error) { Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[AndroidMic] audio-thread error: {0}", error.Message)); }
                    finally { Interlocked.Decrement(ref _audioWork); }
                }
            }
            while (_audioThreadRunning);
        }
        finally
        {
            platform.DetachThread?.Invoke();
        }
    }

    private void PostToMain(Action action)
    {
        // Catches inside the posted action, since the try around the post covers only the posting
        // and not what runs later.
        void Run()
        {
            try { action(); }
            catch (Exception error) { Log.Error("[AndroidMic] Main-thread action error: " + error.Message); }
        }
        try
        {
            if (_mainThreadCtx is { } context) context.Post(static s => ((Action)s!)(), (Action)Run);
            else platform.MainThread(Run);
        }
        catch (Exception error)
        {
            Log.Error("[AndroidMic] PostToMain failed: " + error.Message);
        }
    }
}
