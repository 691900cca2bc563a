namespace Game.Loading;

/// <summary>Keys of the loading steps. Each service registers its own numbers; a number belongs to one task at a time.</summary>
public enum LoadingStep
{
    CheckUpdate = 0,
    Addressable = 1,
    RemoteConfig = 2,
    TimeModule = 3,
    Maintenance = 4,
    Authenticate = 5,
    FetchProfile = 6,
    LoadGameScene = 7,
    Connector = 8,
    ThemeDownload = 9,
    WelcomePackageClaim = 10,
}

/// <summary>The state of one step during one phase.</summary>
public enum TaskState
{
    Pending = 0,
    Running = 1,
    Success = 2,
    Failed = 3,
}

/// <summary>
/// One registered step: its body gets a reporter of (done, percent) pairs; the step is finished once the body's task
/// completed and a done report was handled. <see cref="OnExecuteFailed"/> offers the player a retry.
/// </summary>
public readonly record struct LoadingTask(
    LoadingStep Step,
    Func<IProgress<(bool done, int percent)>, Task> ExecuteAsync,
    Action OnExecuteFailed);

/// <summary>A title above the bar and the steps that run under it, concurrently.</summary>
public sealed class LoadingPhase
{
    public LoadingPhase() { }

    public LoadingPhase(string title, params LoadingStep[] steps)
    {
        this.title = title;
        this.steps = [.. steps];
    }

#pragma warning disable IDE1006 // asset member names
    public string title { get; set; } = "";
    public List<LoadingStep> steps { get; set; } = [];
#pragma warning restore IDE1006
}

/// <summary>The ordered phases of a loading run (a settings asset shipped with the build).</summary>
public sealed class LoadingConfiguration
{
    public LoadingConfiguration() { }

    public LoadingConfiguration(params LoadingPhase[] phases) => this.phases = [.. phases];

#pragma warning disable IDE1006
    public List<LoadingPhase>? phases { get; set; } = [];
#pragma warning restore IDE1006

    public IReadOnlyList<LoadingPhase>? Phases => phases;

    /// <summary>
    /// The shipped configuration: it lists only steps that are registered today. Each feature that registers a step
    /// adds it here; <see cref="LoadingStep.Authenticate"/> comes before <see cref="LoadingStep.FetchProfile"/>, and
    /// <see cref="LoadingStep.LoadGameScene"/> before every step of the "Game" scene.
    /// </summary>
    public static LoadingConfiguration Default() => new(
        new LoadingPhase("در حال اتصال به سرور...", LoadingStep.TimeModule, LoadingStep.Authenticate),
        new LoadingPhase("در حال دریافت اطلاعات بازیکن...", LoadingStep.FetchProfile),
        new LoadingPhase("در حال ورود به شهر...", LoadingStep.LoadGameScene));
}

/// <summary>Thrown by a step body to name the part that failed; the sequence logs the cause.</summary>
public sealed class LoadingException : Exception
{
    public LoadingException(string subStepName, Exception? cause)
        : base("Loading Exception : " + subStepName, cause) => SubStepName = subStepName;

    public string SubStepName { get; }
}
