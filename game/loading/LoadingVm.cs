
/*
 * Drives the loading sequence: a reload leaves the Game scene if it is active, cleans memory, then
 * runs the configured phases one after another. Reload starts DriveAsync, which calls
 * ReloadInternal and then RunLoadSequence, and goes round again while another reload is waiting.
 * RunPhase starts a phase's steps together and repeats the failed ones once RetryFailedSteps is
 * called. Steps report through PostedProgress to OnProgress, which moves the bar and lets a step
 * finish. The shared fields have no locks, so calls must come on the main thread.
 */
namespace Game.Loading;

/// <summary>The loading sequence: steps registered by services, run phase by phase, with a title and a bar.</summary>
public interface ILoadingVm
{
    ReadOnlyReactiveProperty<bool> IsViewActive { get; }
    ReadOnlyReactiveProperty<string> ProgressBarTitle { get; }
    ReadOnlyReactiveProperty<float> ProgressBarValue { get; }
    /// <summary>
    /// Fires when a run itself throws, for example on a phase that lists a step twice. A step that
    /// fails goes to its own OnExecuteFailed callback instead.
    /// </summary>
    Observable<Unit> LoadingErrorEvent { get; }
    /// <summary>
    /// Fires only after the last phase has succeeded and the view is hidden; a run that was stopped
    /// or threw does not fire it.
    /// </summary>
    Observable<Unit> LoadingEndedEvent { get; }
    Observable<Unit> LoadingStartedEvent { get; }
    void RegisterStep(LoadingTask task);
    void Reload();
    void RetryFailedSteps();
}

/// <summary>
/// Runs on the main thread. One run at a time: a <see cref="Reload"/> during a reload or a run asks the current run to
/// stop at its next safe point (waiting for registrations, waiting for a retry, or after every started step of a
/// cycle ended; never inside a step body), and then one reload follows however many were asked for.
/// </summary>
public sealed class LoadingVm : ILoadingVm, IDisposable
{
    public const string ChangeCityTitle = "در حال تغییر شهر ...";
    public const string CleaningMemoryTitle = "در حال پاکسازی حافظه...";
    public const string InitSceneName = "Init";
    public const string GameSceneName = "Game";

    private readonly ILoadingTracker _trackerHelper;
    private readonly LoadingConfiguration? _configuration;
    private readonly IFrameLoop _loop;
    private readonly ILoadingScenes _scenes;
    private readonly INetworkSession _network;

    private readonly ReactiveProperty<bool> _isViewActive = new(true);
    private readonly ReactiveProperty<string> _progressBarTitle = new("");
    private readonly ReactiveProperty<float> _progressBarValue = new(0f);
    private readonly Subject<Unit> _loadingErrorEvent = new();
    private readonly Subject<Unit> _loadingEndedEvent = new();
    private readonly Subject<Unit> _loadingStartedEvent = new();
    private readonly Dictionary<LoadingStep, LoadingTask> _taskDictionary = new();

    /// <summary>
    /// Keeps several failures in one cycle down to one failure callback; cleared by
    /// RetryFailedSteps and at the start of a run.
    /// </summary>
    private bool _isRetryHandlingActive;
    /// <summary>
    /// Covers the reload, the run and their events, so a handler that calls Reload from one of them
    /// queues another round instead of starting a second loop.
    /// </summary>
    private bool _busy;
    private bool _reloadRequested;
    /// <summary>
    /// Null while ReloadInternal works, so a Reload at that time only sets the flag and DriveAsync
    /// skips the run.
    /// </summary>
    private RunState? _run;

    [Platform.Core.DI.Inject]
    public LoadingVm(ILoadingTracker trackerHelper, [Platform.Core.DI.InjectOptional] LoadingConfiguration? configuration,
        IFrameLoop loop, ILoadingScenes scenes, [Platform.Core.DI.InjectOptional] INetworkSession? network = null)
    {
        _trackerHelper = trackerHelper;
        _configuration = configuration;
        _loop = loop;
        _scenes = scenes;
        _network = network ?? new NoNetworkSession();
    }

    public ReadOnlyReactiveProperty<bool> IsViewActive => _isViewActive;
    public ReadOnlyReactiveProperty<string> ProgressBarTitle => _progressBarTitle;
    public ReadOnlyReactiveProperty<float> ProgressBarValue => _progressBarValue;
    public Observable<Unit> LoadingErrorEvent => _loadingErrorEvent;
    public Observable<Unit> LoadingEndedEvent => _loadingEndedEvent;
    public Observable<Unit> LoadingStartedEvent => _loadingStartedEvent;

    /// <summary>True while a reload or a run is going.</summary>
    public bool IsBusy => _busy;

    /// <summary>Whether a failure callback has been called and no retry has been asked for since.</summary>
    public bool IsRetryHandlingActive => _isRetryHandlingActive;

    /// <summary>
    /// A second task for the same step replaces the first and is used the next time a cycle starts
    /// that step. Entries outlive a reload, so a later run finds them without a new registration.
    /// </summary>
    public void RegisterStep(LoadingTask task) => _taskDictionary[task.Step] = task;

    /// <summary>The step numbers that have a task (diagnostics).</summary>
    public IReadOnlyCollection<LoadingStep> RegisteredSteps => _taskDictionary.Keys;

    public void Reload()
    {
        if (_busy)
        {
            _reloadRequested = true;
            _run?.RequestStop();
            return;
        }
        // Must be set before DriveAsync, which runs synchronously up to its first real wait and
        // raises the started event on the way.
        _busy = true;
        DriveAsync().Forget();
    }

    public void RetryFailedSteps()
    {
        _isRetryHandlingActive = false;
        var run = _run;
        if (run == null) return;
        // A phase waiting for a retry is woken at once. If steps are still running, the request is
        // latched and used when the cycle ends. At other times only the flag above is cleared.
        if (run.RetrySignal is { } signal) signal.TrySetResult();
        else if (run.CycleRunning) run.RetryLatched = true;
    }

    private async Task DriveAsync()
    {
        try
        {
            do
            {
                // Cleared before the reload begins, so a request that arrives during the reload or
                // the run is still seen by the loop condition.
                _reloadRequested = false;
                var phases = await ReloadInternal();
                // In a do-while, continue jumps to the condition, which is true here, so the
                // reload starts over without a run.
                if (_reloadRequested) continue;
                await RunLoadSequence(phases);
            } while (_reloadRequested);
        }
        finally
        {
            _busy = false;
            _run = null;
        }
    }

    // Errors here end the reload without a run: they fail this task and reach the unobserved-error report.
    private async Task<IReadOnlyList<LoadingPhase>?> ReloadInternal()
    {
        try { _loadingStartedEvent.OnNext(Unit.Default); }
        catch (Exception ex) { Logger.LogError(ex); }
        _isViewActive.Value = true;

        if (_scenes.ActiveSceneName == GameSceneName)
        {
            if (_network.Exists) _network.Shutdown(true);
            // Init is loaded beside Game before Game is unloaded, so a scene remains loaded
            // throughout the change.
            var load = _scenes.LoadAdditive(InitSceneName);
            _progressBarTitle.Value = ChangeCityTitle;
            while (!load.IsDone)
            {
                // Loading fills 0 to 45 and unloading 45 to 90: an unload progress of 0.5 gives
                // 0.5 * 45 + 45 = 67.5.
                _progressBarValue.Value = load.Progress * 45f;
                await _loop.NextFrame();
            }
            if (load.Error != null) throw load.Error;
            var unload = _scenes.Unload(GameSceneName);
            while (!unload.IsDone)
            {
                _progressBarValue.Value = unload.Progress * 45f + 45f;
                await _loop.NextFrame();
            }
            if (unload.Error != null) throw unload.Error;
            _scenes.SetActive(InitSceneName);
        }

        _progressBarTitle.Value = CleaningMemoryTitle;
        _progressBarValue.Value = 75f;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _progressBarValue.Value = 85f;
        await _scenes.UnloadUnusedAssetsAsync();
        _progressBarValue.Value = 100f;
        // A missing configuration is noticed only here, after the scene change and the cleanup;
        // the exception leaves DriveAsync, whose finally clears the busy flag.
        var phases = _configuration?.Phases ?? throw new InvalidOperationException("the loading configuration is missing");
        await _loop.NextFrame();
        return phases;
    }

    private async Task RunLoadSequence(IReadOnlyList<LoadingPhase>? phases)
    {
        var run = new RunState();
        _run = run;
        _isRetryHandlingActive = false;
        try
        {
            _trackerHelper.StartTracker();
            if (phases == null) throw new InvalidOperationException("no loading phases");
            foreach (var phase in phases)
            {
                _progressBarValue.Value = 0f;
                _progressBarTitle.Value = phase.title;
                var state = new PhaseState(phase.steps.Count);
                foreach (var step in phase.steps) state.States.Add(step, TaskState.Pending); // a duplicate throws
                run.Phase = state;
                try
                {
                    // Returning from here still runs both finally blocks but skips the ended
                    // event, so a stopped run closes its tracker and leaves the view showing for
                    // the reload that follows.
                    if (!await RunPhase(run, state, phase.steps)) { EndStopped(); return; }
                }
                finally
                {
                    // Progress reports are posted and may arrive late; an inactive phase ignores
                    // them, so they can't move the next phase's bar.
                    state.Active = false;
                    run.RetryLatched = false;
                }
                await _loop.EndOfFrame();
                run.Phase = null;
            }
            _trackerHelper.EndTracker();
            await _loop.EndOfFrame();
            _isViewActive.Value = false;
        }
        catch (Exception ex)
        {
            Logger.LogError(ex, true);
            try { _loadingErrorEvent.OnNext(Unit.Default); }
            catch (Exception inner) { Logger.LogError(inner); }
            return;
        }
        finally
        {
            if (ReferenceEquals(_run, run)) _run = null;
        }
        // Raised after the run is cleared but while the busy flag is still set, so a Reload from a
        // handler makes DriveAsync go round once more.
        try { _loadingEndedEvent.OnNext(Unit.Default); }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    private void EndStopped() => _trackerHelper.EndTracker();

    /// <summary>Runs one phase to success; false when the run was asked to stop.</summary>
    private async Task<bool> RunPhase(RunState run, PhaseState state, List<LoadingStep> steps)
    {
        var started = new List<Task>(steps.Count);
        while (true)
        {
            // Steps may be registered after the run has begun, so each cycle waits for them. An
            // empty phase passes at once and succeeds.
            await _loop.WaitUntil(() => run.StopRequested || AllRegistered(steps));
            if (run.StopRequested) return false;

            started.Clear();
            // Set before the first step starts, because a step can fail synchronously and its
            // callback may ask for a retry inside this loop.
            run.CycleRunning = true;
            foreach (var step in steps)
            {
                // A retry cycle repeats only what has not succeeded: if A succeeded and B failed,
                // only B runs again.
                if (state.States[step] == TaskState.Success) continue;
                state.States[step] = TaskState.Running;
                // TryAdd keeps the percent of an earlier attempt, so the bar does not drop on a
                // retry.
                state.Percents.TryAdd(step, 0f);
                started.Add(ExecuteTaskSafe(_taskDictionary[step], state));
            }
            try { await Task.WhenAll(started); }
            finally { run.CycleRunning = false; }

            // Tested before success, so a stop asked for during the cycle wins even when each step
            // succeeded.
            if (run.StopRequested) return false;
            if (!state.States.ContainsValue(TaskState.Failed)) return true;

            if (run.RetryLatched)
            {
                run.RetryLatched = false;
                continue;
            }
            // With this option the waiting phase resumes later, not inside the RetryFailedSteps or
            // RequestStop call that completes the signal.
            var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            run.RetrySignal = signal;
            try { await signal.Task; }
            finally { run.RetrySignal = null; }
            if (run.StopRequested) return false;
        }
    }

    private bool AllRegistered(List<LoadingStep> steps)
    {
        foreach (var s in steps)
            if (!_taskDictionary.ContainsKey(s)) return false;
        return true;
    }

    private async Task ExecuteTaskSafe(LoadingTask task, PhaseState state)
    {
        var step = task.Step;
        // Completed by the report that carries done. A step succeeds only when its body has
        // returned and that report has been handled, so each step must report done once.
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reporter = new PostedProgress(_loop.Dispatcher, report => OnProgress(state, step, finished, report));
        _trackerHelper.StartTrackerSpan(step);
        try
        {
            await task.ExecuteAsync(reporter);
            await finished.Task;
            state.States[step] = TaskState.Success;
            _trackerHelper.EndTrackerSpan(step, succeeded: true);
        }
        catch (Exception ex)
        {
            // A LoadingException that wraps a cause is unwrapped, so the log shows the cause;
            // other exceptions are passed as they are.
            HandleException(task, state, ex is LoadingException { InnerException: { } cause } ? cause : ex);
        }
    }

    /// <summary>
    /// Marks the step failed and calls its callback at most once per retry request. If A fails, the
    /// player retries while B still runs, and B then fails, B stays silent because the latched
    /// retry repeats both.
    /// </summary>
    private void HandleException(LoadingTask task, PhaseState state, Exception ex)
    {
        state.States[task.Step] = TaskState.Failed;
        _trackerHelper.EndTrackerSpan(task.Step, succeeded: false);
        Logger.LogError(ex);
        // A retry already asked for in this cycle answers this failure too: no second snack.
        if (_isRetryHandlingActive || _run is { RetryLatched: true }) return;
        _isRetryHandlingActive = true;
        try { task.OnExecuteFailed?.Invoke(); }
        catch (Exception inner) { Logger.LogError(inner); }
    }

    private void OnProgress(PhaseState state, LoadingStep step, TaskCompletionSource finished, (bool done, int percent) report)
    {
        if (!state.Active) return;
        // Only a rise counts, so a repeated or lower percent leaves the bar alone, though its done
        // flag is still honoured below.
        if (state.Percents.TryGetValue(step, out var highest) && report.percent > highest)
        {
            state.Percents[step] = report.percent;
            float sum = 0f;
            foreach (var p in state.Percents.Values) sum += p;
            // Divides by all steps of the phase, not just those that have reported: four steps at
            // 100, 50, 0 and 0 give 150 / 4 = 37.5.
            _progressBarValue.Value = sum / state.TotalSteps;
        }
        if (report.done) finished.TrySetResult();
    }

    public void Dispose()
    {
        // Wakes a run that waits for a retry, so it can end; Dispose does not wait for it.
        _run?.RequestStop();
        _isViewActive.Dispose();
        _progressBarTitle.Dispose();
        _progressBarValue.Dispose();
        _loadingErrorEvent.Dispose();
        _loadingEndedEvent.Dispose();
        _loadingStartedEvent.Dispose();
    }

    private sealed class RunState
    {
        public bool StopRequested;
        public bool CycleRunning;
        public bool RetryLatched;
        public TaskCompletionSource? RetrySignal;
        public PhaseState? Phase;

        public void RequestStop()
        {
            // The flag goes first, because the woken phase reads it to tell a stop from a retry.
            StopRequested = true;
            RetrySignal?.TrySetResult();
        }
    }

    private sealed class PhaseState(int totalSteps)
    {
        public readonly Dictionary<LoadingStep, float> Percents = new();
        public readonly Dictionary<LoadingStep, TaskState> States = new();
        public readonly int TotalSteps = totalSteps;
        public bool Active = true;
    }

    /// <summary>Posts each report to the main thread, in order; never handles one inside the reporting call.</summary>
    private sealed class PostedProgress(IMainThreadDispatcher dispatcher, Action<(bool done, int percent)> handler)
        : IProgress<(bool done, int percent)>
    {
        public void Report((bool done, int percent) value) => dispatcher.Post(() => handler(value));
    }
}
