/*
 * Holds the fakes and the rig for testing LoadingVm without real scenes, network or tracing.
 * LoadingRig builds the view model over a manual frame loop and records its titles, values and
 * events, while the fakes note calls for later checks. ControlledStep supplies loading tasks whose
 * attempts finish only on Succeed or Fail; Reload starts a run and Frames lets it advance.
 * LogCapture is one object for the whole process, so a new rig does not start with empty queues.
 */
using System.Collections.Concurrent;
using Game.Core;
using Game.Loading;
using Game.Telemetry;
using Platform.Core.Frame;
using R3;

namespace Game.Tests.Loading;

/// <summary>Collects what reaches the shared logger; tests look for their own exception objects or lines.</summary>
internal sealed class LogCapture : ILogger
{
    // The shared logger keeps the first sink of each kind for the whole process, and other tests' compositions add
    // theirs: the capture must be the first analytics sink, whatever order the tests run in.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void AttachFirst() => _ = Shared;
#pragma warning restore CA2255

    private static readonly object Gate = new();
    private static LogCapture? _shared;

    /// <summary>
    /// Concurrent, since code on other threads may log while a test reads.
    /// </summary>
    public readonly ConcurrentQueue<Exception> Errors = new();
    public readonly ConcurrentQueue<string> Lines = new();

    public static LogCapture Shared
    {
        get
        {
            lock (Gate)
            {
                if (_shared != null) return _shared;
                _shared = new LogCapture();
                // When an analytics sink is already registered the capture is still returned but
                // not added, which is why it has to be attached first.
                if (!Logger.Shared.HasLogger(LogSystems.Analytics))
                    Logger.AddLogger(LogSystems.Analytics, _shared, ModeConfig.Mode.Development);
                Logger.StartLogging(ModeConfig.Mode.Development);
                return _shared;
            }
        }
    }

    public void Initialize(ModeConfig.Mode mode) { }
    public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }
    public void Log(string message, bool forceFlush) => Lines.Enqueue(message);
    public void LogError(Exception exception, bool forceFlush) => Errors.Enqueue(exception);
    public void ApplyConfig(ConfigData configData) { }
}

internal sealed class FakeSceneOp : ISceneProgress
{
    public float Progress { get; set; }
    public bool IsDone { get; set; }
    public Exception? Error { get; set; }
}

internal sealed class FakeScenes : ILoadingScenes
{
    public string ActiveSceneName { get; set; } = "Init";
    public readonly List<string> Calls = new();
    /// <summary>
    /// Set these to hold an operation open or make it fail; while null, a finished one is returned.
    /// They aren't cleared after use, so a set object serves later calls too.
    /// </summary>
    public FakeSceneOp? NextLoad;
    public FakeSceneOp? NextUnload;

    public ISceneProgress LoadAdditive(string name) { Calls.Add("load+" + name); return NextLoad ?? new FakeSceneOp { IsDone = true, Progress = 1 }; }
    /// <summary>
    /// The active name changes at once, even when NextLoad is still unfinished; an additive load
    /// leaves it alone until SetActive.
    /// </summary>
    public ISceneProgress LoadSingle(string name) { Calls.Add("load " + name); ActiveSceneName = name; return NextLoad ?? new FakeSceneOp { IsDone = true, Progress = 1 }; }
    public ISceneProgress Unload(string name) { Calls.Add("unload " + name); return NextUnload ?? new FakeSceneOp { IsDone = true, Progress = 1 }; }
    public void SetActive(string name) { Calls.Add("active " + name); ActiveSceneName = name; }
    public Task UnloadUnusedAssetsAsync() { Calls.Add("unused"); return Task.CompletedTask; }
}

internal sealed class FakeSession : INetworkSession
{
    public bool Exists { get; set; }
    public readonly List<bool> Shutdowns = new();
    /// <summary>
    /// Clears Exists so that a later check sees no session, and keeps the flag so a test can check
    /// both its value and the number of calls.
    /// </summary>
    public void Shutdown(bool discardMessageQueue) { Shutdowns.Add(discardMessageQueue); Exists = false; }
}

internal sealed class FakeTracker : Tracing.ITracker
{
    public readonly List<string> Events = new();
    public bool IsActive => true;
    public Task Start() { Events.Add("start"); return Task.CompletedTask; }
    /// <summary>
    /// A span reads as +name/operation when opened and -name:status when closed, so one list shows
    /// order and nesting.
    /// </summary>
    public void StartSpan(string name, string operation, string description) => Events.Add($"+{name}/{operation}");
    public void EndSpan(string name, SpanStatus status) => Events.Add($"-{name}:{status}");
    public void SetTag(string key, string? value, string? spanName = null) { }
    public void SetData(string key, object? value, string? spanName = null) { }
    public void SetExtra(string key, object? value, string? spanName = null) { }
    public void SetStatus(SpanStatus status, string? spanName = null) { }
    public void SetDescription(string description, string? spanName = null) { }
    public void SetMeasurement(string name, double value, MeasurementUnit unit = MeasurementUnit.None, string? spanName = null) { }
}

/// <summary>A step whose body the test drives: each call opens a new attempt the test completes or fails.</summary>
internal sealed class ControlledStep
{
    public readonly LoadingStep Step;
    public int Calls;
    public int Failures;
    public int Running;
    public int MaxConcurrent;
    public IProgress<(bool done, int percent)>? Reporter;
    /// <summary>
    /// The current attempt. It is null until Body first runs, so Succeed and Fail need a started
    /// step; a new call replaces it, leaving an older open one out of reach.
    /// </summary>
    private TaskCompletionSource? _attempt;

    public ControlledStep(LoadingStep step) => Step = step;

    public Action? OnFailed;

    public LoadingTask Task() => new(Step, Body, () => { Failures++; OnFailed?.Invoke(); });

    private async Task Body(IProgress<(bool done, int percent)> progress)
    {
        Calls++;
        Running++;
        // Goes above 1 only if an attempt starts before the last has ended, which shows
        // overlapping runs of the step.
        MaxConcurrent = Math.Max(MaxConcurrent, Running);
        Reporter = progress;
        _attempt = new TaskCompletionSource();
        // On Fail the await throws: Running still goes down, but the final report of 100 is
        // skipped.
        try { await _attempt.Task; }
        finally { Running--; }
        progress.Report((true, 100));
    }

    public void Succeed() => _attempt!.TrySetResult();

    public void Fail(Exception? ex = null) => _attempt!.TrySetException(ex ?? new InvalidOperationException(Step + " failed"));
}

internal sealed class LoadingRig : IDisposable
{
    public readonly ManualFrameDriver Driver = new();
    public readonly FakeScenes Scenes = new();
    public readonly FakeSession Session = new();
    public readonly FakeTracker Tracker = new();
    public readonly LoadingVm Vm;
    public readonly List<string> Titles = new();
    public readonly List<float> Values = new();
    public int Ended, Errors, Started;
    public readonly LogCapture Log = LogCapture.Shared;

    public LoadingRig(LoadingConfiguration? configuration)
    {
        // One tracker serves all runs of the rig, so Events keeps growing across reloads.
        var helper = new LoadingTrackerHelper { CreateTracker = _ => Tracker };
        Vm = new LoadingVm(helper, configuration, Driver.Loop, Scenes, Session);
        // An R3 reactive property first sends the value it already holds; Skip(1) drops it so the
        // lists have only later changes.
        Vm.ProgressBarTitle.Skip(1).Subscribe(Titles.Add);
        Vm.ProgressBarValue.Skip(1).Subscribe(Values.Add);
        Vm.LoadingEndedEvent.Subscribe(_ => Ended++);
        Vm.LoadingErrorEvent.Subscribe(_ => Errors++);
        Vm.LoadingStartedEvent.Subscribe(_ => Started++);
    }

    /// <summary>
    /// Config([A, B], [C]) gives phase0 with A and B, then phase1 with C.
    /// </summary>
    public static LoadingConfiguration Config(params LoadingStep[][] phases) =>
        new(phases.Select((s, i) => new LoadingPhase("phase" + i, s)).ToArray());

    public void Reload() => Driver.Run(Vm.Reload);

    public void Frames(int n = 10) => Driver.Step(n);

    public void Dispose()
    {
        // The view model goes first, as it was built on the driver's loop.
        Vm.Dispose();
        Driver.Dispose();
    }
}
