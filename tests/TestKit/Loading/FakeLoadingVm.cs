using Game.Loading;
using R3;

namespace TestKit;

/// <summary>
/// A loading view model the test drives: its bar and events are set by hand; it records the steps registered (one per
/// kind, a later one replacing the earlier as the real one does), reloads and retries, and runs a step's body.
/// </summary>
public sealed class FakeLoadingVm(bool active = true) : ILoadingVm
{
    private readonly FakeLoadingProgress _progress = new();

    public ReactiveProperty<bool> Active { get; } = new(active);
    public ReactiveProperty<string> Title { get; } = new("");
    public ReactiveProperty<float> Value { get; } = new(0);
    public Subject<Unit> Error { get; } = new();
    public Subject<Unit> Ended { get; } = new();
    public Subject<Unit> Started { get; } = new();

    public List<LoadingTask> Steps { get; } = [];
    public int Reloads { get; private set; }
    public int Retries { get; private set; }

    /// <summary>Called on each retry, after it is counted.</summary>
    public Action? OnRetry { get; set; }

    /// <summary>What the bodies run by <see cref="RunStep"/> reported.</summary>
    public List<(bool Done, int Percent)> Progress => _progress.Reports;

    public ReadOnlyReactiveProperty<bool> IsViewActive => Active;
    public ReadOnlyReactiveProperty<string> ProgressBarTitle => Title;
    public ReadOnlyReactiveProperty<float> ProgressBarValue => Value;
    public Observable<Unit> LoadingErrorEvent => Error;
    public Observable<Unit> LoadingEndedEvent => Ended;
    public Observable<Unit> LoadingStartedEvent => Started;

    public void RegisterStep(LoadingTask task)
    {
        var at = Steps.FindIndex(s => s.Step == task.Step);
        if (at < 0) Steps.Add(task);
        else Steps[at] = task;
    }

    public void Reload() => Reloads++;

    public void RetryFailedSteps()
    {
        Retries++;
        OnRetry?.Invoke();
    }

    public LoadingTask Step(LoadingStep step) => Steps.Single(s => s.Step == step);

    /// <summary>Runs a step's body, reporting into <see cref="Progress"/>; a failure calls the step's failure callback and is returned.</summary>
    public async Task<LoadingException?> RunStep(LoadingStep step)
    {
        var task = Step(step);
        try
        {
            await task.ExecuteAsync(_progress);
            return null;
        }
        catch (LoadingException e)
        {
            task.OnExecuteFailed();
            return e;
        }
    }
}
