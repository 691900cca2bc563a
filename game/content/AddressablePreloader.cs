using Game.Loading;
using Game.UI.Snacks;
using Platform.Content.Runtime;

namespace Game.Content;

/// <summary>
/// Loading step 1: brings the content catalogues up to date, then tells the loaders the catalogue is ready. On a
/// failure it clears the cached skin bundles and offers a retry. On the city server only the location rule applies.
/// </summary>
public sealed class AddressablePreloader : Behaviour
{
    public const string SkinLabel = "Skins";
    public const LoadingStep LoadingStepKey = LoadingStep.Addressable;
    public const string CacheClearedLog = "[AddressableManager] Cache cleared for: " + SkinLabel;
    public const string RetryBody = "خطا در بارگیری، مجدداً تلاش کنید ...";
    public const string RetryButton = "تلاش مجدد";

    private ILoadingVm? loadingVm;
    private SignalBus? signalBus;
    private SnackWithButton.Factory? snackWithButtonFactory;
    private ContentSystem? content;
    private IFrameLoop? loop;

    /// <summary>True on the city server.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>Shows the retry snack; the factory's by default, replaceable where no UI exists.</summary>
    public Action<SnackWithButtonData>? ShowSnack { get; set; }

    /// <summary>Runs when the component is created (injection): installs the rule, then registers step 1 on the client.</summary>
    [Inject]
    public void Construct(ILoadingVm loadingVm, SignalBus signalBus, ContentSystem content, IFrameLoop loop,
        [InjectOptional] SnackWithButton.Factory? snackWithButtonFactory = null)
    {
        this.loadingVm = loadingVm;
        this.signalBus = signalBus;
        this.content = content;
        this.loop = loop;
        this.snackWithButtonFactory = snackWithButtonFactory;
        ContentLocations.InternalIdTransform = SanitizeLocation;
        if (IsServer) return;
        loadingVm.RegisterStep(new LoadingTask(LoadingStepKey, DownloadAddressableCatalogs, OnFailMethod));
    }

    private static string SanitizeLocation(string id) => SanitizeLocationUrl(id)!;

    public async Task DownloadAddressableCatalogs(IProgress<(bool done, int percent)> progress)
    {
        var system = content ?? throw new InvalidOperationException("the preloader was not constructed");
        var frames = loop!;

        var init = system.InitializeAsync(autoReleaseHandle: true);
        await Track(init, frames, progress, 0, 20);
        progress.Report((false, 20));

        var check = system.CheckForCatalogUpdates(autoReleaseHandle: true);
        var changed = await Track(check, frames, progress, 20, 40);
        progress.Report((false, 60));

        if (changed is null || changed.Count == 0) progress.Report((false, 100));
        else
        {
            var update = system.UpdateCatalogs(changed, autoReleaseHandle: true);
            await Track(update, frames, progress, 60, 40);
        }

        signalBus!.Fire(new GameEvents.AddressableCatalogFetchResult(true));
        progress.Report((true, 100));
    }

    /// <summary>Reports base + ⌊span × fraction⌋ once per frame while the operation runs (only when it changed), and
    /// resumes on the frame loop's update phase with the operation's result or its error.</summary>
    private static async Task<T> Track<T>(ContentOperation<T> op, IFrameLoop frames, IProgress<(bool done, int percent)> progress, int @base, int span)
    {
        var last = -1;
        while (!op.IsDone)
        {
            var p = @base + (int)(span * op.PercentComplete);
            if (p != last && p < @base + span)
            {
                progress.Report((false, p));
                last = p;
            }
            await frames.Yield(FrameTiming.Update);
        }
        if (op.OperationException is { } error) throw error;
        return op.Task.Result;
    }

    public void OnFailMethod()
    {
        ClearCache();
        var data = new SnackWithButtonData
        {
            Title = null,
            Body = RetryBody,
            ButtonSnackData = new ButtonSnackData { ButtonText = RetryButton, Complete = () => loadingVm?.RetryFailedSteps() },
        };
        if (ShowSnack is { } show) show(data);
        else snackWithButtonFactory?.Create(data);
    }

    public void ClearCache()
    {
        content?.ClearCache(SkinLabel, autoReleaseHandle: true).Task.Forget();
        Logger.Log(CacheClearedLog);
    }

    /// <summary>The preloader's location rule: one pass of "//" to "/" after the first "://" (over the whole id without one).</summary>
    public static string? SanitizeLocationUrl(string? s)
    {
        if (string.IsNullOrEmpty(s) || !s.Contains("//", StringComparison.Ordinal)) return s;
        var at = s.IndexOf("://", StringComparison.Ordinal);
        if (at < 0) return s.Replace("//", "/", StringComparison.Ordinal);
        var head = s[..(at + 3)];
        return head + s[(at + 3)..].Replace("//", "/", StringComparison.Ordinal);
    }
}
