/*
 * Prepares the process and hands the loading view model the delegates for login, profile fetch and
 * scene load. Initialize only registers them; each step, once run, reports its progress as a done
 * flag with a percentage. The three share one retry panel, whose button asks the view model to run
 * the failed steps again. A successful profile fetch also starts the push set-up on the side,
 * which checks the analytics dependencies, listens for tokens and stores them in the profile.
 * Errors on that side path are logged and do not fail a loading step.
 */
using Game.Auth;
using Game.Backend.Rest;
using Game.Loading;
using Game.Player;
using Game.Telemetry;
using SnackWithButton = Game.UI.Snacks.SnackWithButton;

namespace Game.Composition.Startup;

/// <summary>
/// Sets the process up and registers the start-up steps: the device login (5), the profile (6) and the "Game"
/// scene (7). After the profile it connects push messaging, which on the desktop honestly says it is not there.
/// </summary>
public sealed class Init : IInitializable
{
    public const LoadingStep AuthenticateLoadingStepKey = LoadingStep.Authenticate;
    public const LoadingStep FetchProfileLoadingStepKey = LoadingStep.FetchProfile;
    public const LoadingStep GameSceneLoadingStepKey = LoadingStep.LoadGameScene;
    public const string GameSceneName = "Game";

    public const string RetryTitle = "خطا در برقراری ارتباط!";
    public const string RetryBody = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.";
    public const string RetryButton = "دوباره امتحان کنید";

    private readonly IAuthenticatorRepository _authenticator;
    private readonly BanModal.Factory _banModalFactory;
    private readonly Func<SnackWithButtonData, object?> _createSnack;
    private readonly ILoadingVm _loadingVm;
    private readonly IProfileRepository _profileRepository;
    private readonly ILoadingScenes _scenes;
    private readonly IFrameLoop _loop;
    private readonly IMobileAnalytics? _analytics;
    private readonly IPushTokenSource _push;

    /// <summary>What the three steps run: the device login, the profile fetch, the scene load.</summary>
    [DependencyGroup]
    public sealed record Steps(IAuthenticatorRepository Authenticator, IProfileRepository Profiles, ILoadingScenes Scenes);

    /// <summary>Push messaging, connected after the profile once the mobile analytics is there.</summary>
    [DependencyGroup]
    public sealed record Push([InjectOptional] IMobileAnalytics? Analytics = null, [InjectOptional] IPushTokenSource? Tokens = null);

    [Inject]
    public Init(Steps steps, ILoadingVm loadingVm, IFrameLoop loop, BanModal.Factory banModalFactory, SnackWithButton.Factory snackFactory, Push? push = null)
        : this(steps, loadingVm, loop, banModalFactory, d => snackFactory.Create(d), push) { }

    public Init(Steps steps, ILoadingVm loadingVm, IFrameLoop loop, BanModal.Factory banModalFactory, Func<SnackWithButtonData, object?> createSnack,
        Push? push = null)
    {
        _authenticator = steps.Authenticator;
        _banModalFactory = banModalFactory;
        _createSnack = createSnack;
        _loadingVm = loadingVm;
        _profileRepository = steps.Profiles;
        _scenes = steps.Scenes;
        _loop = loop;
        _analytics = push?.Analytics;
        // Not null after construction: without a token source the desktop one is used, whereas
        // analytics may stay null and then ends the push set-up early.
        _push = push?.Tokens ?? new DesktopPushTokenSource();
    }

    /// <summary>Screen, frame-rate and background settings of the window, applied by the host (absent headless).</summary>
    public static Action<IFrameLoop>? ApplyProcessSettings { get; set; }

    /// <summary>The push set-up started after the profile fetch; tests await it.</summary>
    public Task? PushSetup { get; private set; }

    public void Initialize()
    {
        // The defaults cover other threads with no culture of their own, the Current pair covers
        // this one. With the invariant culture 1.5 formats as "1.5" whatever the system locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        _loop.Clock.TargetFrameRate = 60;
        // Runs after the target of 60 is set, so the host's settings can override it.
        ApplyProcessSettings?.Invoke(_loop);
        _loadingVm.RegisterStep(new LoadingTask(AuthenticateLoadingStepKey, AuthenticateUser, CreateRetryPanel));
        _loadingVm.RegisterStep(new LoadingTask(FetchProfileLoadingStepKey, FetchUserProfile, CreateRetryPanel));
        _loadingVm.RegisterStep(new LoadingTask(GameSceneLoadingStepKey, LoadGameScene, CreateRetryPanel));
    }

    /// <summary>
    /// Reports completion only after a successful login. Just a 403 is handled here; a 500, say,
    /// does not match the filter and leaves the method as an exception, which faults the task.
    /// </summary>
    private async Task AuthenticateUser(IProgress<(bool done, int percent)> progress)
    {
        try
        {
            await _authenticator.Login();
            progress.Report((true, 100));
        }
        catch (HttpException e) when (e.ResponseCode == 403)
        {
            // No report: the step never finishes and the notice holds the player.
            _banModalFactory.Create();
        }
    }

    private async Task FetchUserProfile(IProgress<(bool done, int percent)> progress)
    {
        await _profileRepository.GetAccount();
        // Reached only when the account fetch succeeded. The task is kept but not awaited, so a
        // slow push set-up does not hold up loading.
        PushSetup = InitializeMobileAnalytics();
        progress.Report((true, 100));
    }

    private async Task LoadGameScene(IProgress<(bool done, int percent)> progress)
    {
        var load = _scenes.LoadSingle(GameSceneName);
        while (!load.IsDone)
        {
            // Truncates to whole percent and caps at 99: 0.456 gives 45, and 1.0 before IsDone
            // gives 99, so 100 is reported only together with the done flag.
            progress.Report((false, Math.Clamp((int)(load.Progress * 100), 0, 99)));
            await _loop.NextFrame();
        }
        // A finished load may still carry an error, so this is checked before completion is
        // reported.
        if (load.Error != null) throw load.Error;
        progress.Report((true, 100));
    }

    private void CreateRetryPanel() => _createSnack(new SnackWithButtonData
    {
        Title = RetryTitle,
        Body = RetryBody,
        ButtonSnackData = new ButtonSnackData { ButtonText = RetryButton, Complete = _loadingVm.RetryFailedSteps },
    });

    public async Task InitializeMobileAnalytics()
    {
        try
        {
            // A missing analytics service counts as unavailable: the status is logged, no handler
            // is attached and no token is requested.
            var status = _analytics == null ? DependencyStatus.UnavailableOther : await _analytics.CheckAndFixDependenciesAsync();
            if (status != DependencyStatus.Available)
            {
                Logger.Log("Could not resolve all mobile analytics dependencies: " + status);
                return;
            }
            // Subscribed before the token is requested, so one arriving during the request is not
            // missed.
            _push.TokenReceived += OnTokenReceived;
            SetToken().Forget();
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    /// <summary>
    /// Catches its own errors because its caller does not await it; the set-up can therefore finish
    /// before a token is fetched or stored.
    /// </summary>
    private async Task SetToken()
    {
        try
        {
            var token = await _push.GetTokenAsync();
            SetFcmToken(token).Forget();
        }
        catch (Exception ex) { Logger.LogError(ex); }
    }

    private void OnTokenReceived(string token) => SetFcmToken(token).Forget();

    private async Task SetFcmToken(string token)
    {
        try { await _profileRepository.UpdateProfile(fcmToken: token); }
        catch (Exception ex) { Logger.LogError(ex); }
    }
}

/// <summary>Turns on platform thread checks where they exist; the desktop has none, which it says.</summary>
public sealed class DebugTools
{
    public bool enableStrictMode;

    public void Start()
    {
        if (!enableStrictMode) return;
        // Thrown and caught on the spot, so the logged error wraps an inner exception that carries
        // a stack trace.
        try { throw new PlatformNotSupportedException("strict mode is not available on this platform"); }
        catch (Exception ex) { Logger.LogError(new InvalidOperationException("Failed to enable StrictMode: " + ex.Message, ex)); }
    }
}
