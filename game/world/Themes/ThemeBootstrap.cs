/*
 * Starts the theme work when the city's map variant arrives, in one of two ways fixed at
 * construction. On a client, a variant name is stored and a loading step is registered whose
 * routine downloads the theme through ThemeRepository, then waits for ThemeApplier to stop
 * applying. On the server, the same notification goes straight to the live ThemeSlots, which
 * switch their colliders. Initialize opens the subscription that drives both paths, and Dispose
 * closes it.
 */
using Game.Loading;
using Game.Net;
using Game.UI.Snacks;

namespace Game.World.Themes;

/// <summary>
/// On a client: once the city's map variant is known, registers the theme's loading step and keeps it open until
/// the theme is on screen. On the city server: switches the themed slots' colliders to the city's map variant.
/// </summary>
public sealed class ThemeBootstrap : IInitializable, IDisposable
{
    public const LoadingStep LoadingStepKey = LoadingStep.ThemeDownload;
    public const string RetryTitle = "خطا در برقراری ارتباط!";
    public const string RetryBody = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.";
    public const string RetryButton = "دوباره امتحان کنید";

    private readonly SnackWithButton.Factory? snackFactory;
    private readonly ThemeRepository themeRepository;
    private readonly CityRepository cityRepository;
    private readonly ILoadingVm? loadingVm;
    private readonly ThemeApplier themeApplier;
    private readonly bool isServer;
    private IDisposable? disposable;
    private string cityVariantName = "";

    /// <summary>
    /// Used by the container. The snack factory and loading view model are optional, so the methods
    /// that use them must cope with null; the server flag is read once, here, and passed on.
    /// </summary>
    [Inject]
    public ThemeBootstrap([InjectOptional] SnackWithButton.Factory? snackFactory, ThemeRepository themeRepository, CityRepository cityRepository,
        [InjectOptional] ILoadingVm? loadingVm, ThemeApplier themeApplier)
        : this(snackFactory, themeRepository, cityRepository, loadingVm, themeApplier, GetMultiplayerType.IsServer()) { }

    public ThemeBootstrap(SnackWithButton.Factory? snackFactory, ThemeRepository themeRepository, CityRepository cityRepository,
        ILoadingVm? loadingVm, ThemeApplier themeApplier, bool isServer)
    {
        this.snackFactory = snackFactory;
        this.themeRepository = themeRepository;
        this.cityRepository = cityRepository;
        this.loadingVm = loadingVm;
        this.themeApplier = themeApplier;
        this.isServer = isServer;
    }

    public void Initialize()
    {
        disposable = isServer
            ? cityRepository.MapInfo.Subscribe(this, static (v, self) => self.OnServerCity(v.info))
            : cityRepository.MapInfo.Subscribe(this, static (v, self) => self.OnClientCity(v.info));
    }

    private void OnClientCity(MapInfo info)
    {
        // With an empty variant name or no loading view model, no step is registered and no theme
        // is downloaded from here.
        if (string.IsNullOrEmpty(info.variantName) || loadingVm is null) return;
        // Must be stored before the step is registered, because LoadThemeRoutine takes no city
        // argument and reads this field when it runs.
        cityVariantName = info.variantName;
        loadingVm.RegisterStep(new LoadingTask(LoadingStepKey, LoadThemeRoutine, CreateRetryPanel));
    }

    private void OnServerCity(MapInfo info)
    {
        if (string.IsNullOrEmpty(info.variantName))
        {
            Logger.Log("[LiveOps] Can't set server to a non-existent.");
            return;
        }
        // Works on a copied list, so the registry's lock is not held while colliders are switched.
        // The copy holds the slots of the applier's world that have passed Awake and are still
        // alive.
        var slots = new List<ThemeSlot>();
        ThemeSlot.GetSnapshot(themeApplier.World, slots);
        foreach (var s in slots) s.ApplyServerLogic(info.variantName);
        Logger.Log("[LiveOps] Server Collider Set " + info.variantName);
    }

    private sealed class StepReporter(IProgress<(bool done, int percent)> step) : IProgress<(int percent, bool ok)>
    {
        /// <summary>
        /// Never reports done, since the download ending does not end the step. Successful progress
        /// is scaled to leave the last tenth for applying: 50 becomes 45 and 100 becomes 90. A
        /// report with ok false keeps its percent, so 100 stays 100.
        /// </summary>
        public void Report((int percent, bool ok) value) => step.Report((false, value.ok ? (int)(value.percent * 0.9) : value.percent));
    }

    /// <summary>
    /// Runs the download, then closes the step by reporting done itself. PrefetchHigh turns its
    /// failures into the Fallback state, so the outcome is read from ThemeStateRP and not from an
    /// exception.
    /// </summary>
    public async Task LoadThemeRoutine(IProgress<(bool done, int percent)> progress)
    {
        await themeRepository.PrefetchHigh(cityVariantName, new StepReporter(progress));
        // The default look has no downloaded theme to wait for, so the step ends at once.
        if (themeRepository.ThemeStateRP.CurrentValue is ThemeState.Fallback)
        {
            progress.Report((true, 100));
            return;
        }
        // Checks the current value first: if no apply is running the step closes straight away,
        // otherwise it waits for the first change to false.
        if (themeApplier.IsApplying.CurrentValue)
            await themeApplier.IsApplying.Where(static a => !a).FirstAsync();
        progress.Report((true, 100));
    }

    public void CreateRetryPanel()
    {
        if (snackFactory is null || loadingVm is null) return;
        var loading = loadingVm;
        snackFactory.Create(new SnackWithButtonData
        {
            Title = RetryTitle,
            Body = RetryBody,
            ButtonSnackData = new ButtonSnackData { ButtonText = RetryButton, Complete = loading.RetryFailedSteps },
        });
    }

    public void Dispose()
    {
        // Harmless before Initialize or when called twice, because the field is null in both
        // cases.
        disposable?.Dispose();
        disposable = null;
    }
}
