
/*
 * Fetches a city's theme content by label and publishes the outcome as an observable state.
 * PrefetchHigh starts the download, retries a failed start once, polls progress frame by frame,
 * then loads the definition and sets the state. Its failure paths set Fallback, so callers await
 * it and then read ThemeStateRP. The state is not reset when a new prefetch begins: the former
 * theme stays published until the new result is known.
 */
namespace Game.World.Themes;

/// <summary>
/// Downloads the current city's theme and publishes the theme state: a ready definition, or the default look.
/// It never fails; a missing or broken theme is a fallback. Project-wide, so the state outlives scene reloads.
/// </summary>
public sealed class ThemeRepository
{
    public const string LabelPrefix = "Theme_City_";
    public const string HighSuffix = "_High";
    /// <summary>
    /// The wait before the second attempt to start, in seconds of real time.
    /// </summary>
    public const double RetryDelaySeconds = 0.25;
    /// <summary>
    /// The second attempt is made only if less than this has passed since the first. Normally about
    /// 0.25 seconds have, but a long stall can use up the window.
    /// </summary>
    public const double RetryWindowSeconds = 10;

    private readonly IAddressablesService addressables;
    private readonly IFrameLoop loop;
    /// <summary>
    /// Starts as Fallback, so a reader sees a valid state before the first download. With reference
    /// comparison, each new CoreReady counts as a change even if it wraps the same definition.
    /// </summary>
    private readonly ReactiveProperty<ThemeState> themeStateRP = new(ThemeState.Fallback.Instance, ReferenceEqualityComparer.Instance as IEqualityComparer<ThemeState>);

    public ThemeRepository(IAddressablesService addressables, IFrameLoop loop)
    {
        this.addressables = addressables;
        this.loop = loop;
    }

    public ReadOnlyReactiveProperty<ThemeState> ThemeStateRP => themeStateRP;

    /// <summary>A download that could not begin; its task is already complete.</summary>
    public sealed class FailedStartDownloadOperation(Exception exception) : IDownloadOperation
    {
        /// <summary>
        /// False here, together with a non-null Error, sends PrefetchHigh down its retry and
        /// fallback path, so it does not reach the polling loop with this object.
        /// </summary>
        public bool Started => false;
        public bool IsDone => true;
        public float Progress => 0;
        public Exception? Error => exception;
        public Task Task => Task.CompletedTask;
    }

    /// <summary>
    /// Publishes the state before the final report on each path, so a listener reacting to 100
    /// already sees the new state. The ok flag is false for an error during the download or an
    /// exception, and true when the download did not start or held no definition.
    /// </summary>
    public async Task PrefetchHigh(string cityId, IProgress<(int percent, bool ok)>? progressReporter = null)
    {
        void Report(int percent, bool ok) => progressReporter?.Report((percent, ok));
        try
        {
            var baseLabel = LabelPrefix + cityId;
            // A cityId of "x" gives "Theme_City_x_High".
            var highLabel = baseLabel + HighSuffix;
            var operation = SafeStartDownload(highLabel);
            var startTime = loop.Clock.RealtimeSinceStartup;
            if (!operation.Started || operation.Error is not null)
            {
                await loop.Delay(RetryDelaySeconds, TimeKind.Realtime);
                if (loop.Clock.RealtimeSinceStartup - startTime < RetryWindowSeconds) operation = SafeStartDownload(highLabel);
            }
            // Judges whichever operation is now current: the first if it started well or the
            // window had passed, otherwise the second.
            if (!operation.Started || operation.Error is not null)
            {
                Logger.Log("[ThemeRepository] High download did not start for " + highLabel + ". Fallback to defaults.");
                themeStateRP.Value = ThemeState.Fallback.Instance;
                Report(100, true);
                return;
            }
            while (!operation.IsDone)
            {
                // Progress is a fraction, so 0.5 is reported as 50.
                Report((int)(operation.Progress * 100), true);
                await loop.NextFrame();
            }
            // The operation is already done; awaiting its task makes a faulted one throw here and
            // land in the catch below. An error held only in the Error property is checked next.
            await operation.Task;
            if (operation.Error is { } error)
            {
                Logger.Log(string.Format("[ThemeRepository] High download encountered error for {0}: {1}", highLabel, error));
                themeStateRP.Value = ThemeState.Fallback.Instance;
                Report(100, false);
                return;
            }
            var list = await addressables.LoadAssetsWithLabel<ThemeDefinition>(highLabel);
            // The first definition under the label is used and further ones are ignored. A null or
            // empty list counts as not found.
            var definition = list is { Count: > 0 } ? list[0] : null;
            if (definition is null)
            {
                Logger.Log("[ThemeRepository] ThemeDefinition not found for label " + baseLabel + ". Fallback.");
                themeStateRP.Value = ThemeState.Fallback.Instance;
                Report(100, true);
                return;
            }
            themeStateRP.Value = new ThemeState.CoreReady(definition);
            Report(100, true);
        }
        catch (Exception e)
        {
            // The exception is logged and not rethrown, so the awaiting loading routine goes on
            // with the default look.
            Logger.LogError(e);
            Logger.Log("[ThemeRepository] Error Occured : " + e.Message + " /n " + e.StackTrace);
            themeStateRP.Value = ThemeState.Fallback.Instance;
            Report(100, false);
        }
    }

    /// <summary>
    /// Turns an exception at the start into a FailedStartDownloadOperation, so PrefetchHigh can
    /// test both kinds of failed start with the same condition.
    /// </summary>
    private IDownloadOperation SafeStartDownload(string label)
    {
        try
        {
            return addressables.DownloadDependencies(label);
        }
        catch (Exception e)
        {
            Logger.Log(string.Format("[ThemeRepository] Exception starting DownloadDependencies: {0}", e));
            return new FailedStartDownloadOperation(e);
        }
    }
}
