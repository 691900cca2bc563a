
/*
 * Answers feature-flag questions by passing them to an IExperimentProvider under an id that
 * depends on the running mode. Initialize ties the provider's life to signals: it starts when the
 * analytics user is identified and is stopped at logout, and IsReady mirrors the provider's own
 * loaded state. ExperimentKeys holds the plain ids that callers pass in, without the mode's
 * suffix.
 */
namespace Game.Backend.RemoteConfig;

/// <summary>The experiment ids the backend's flags use.</summary>
public static class ExperimentKeys
{
    public const string WelcomePackageKey = "welcome-package";
    public const string UiElementManagement = "ui-element-management";
    public const string SpawnPointExperiment = "spawn-point-experiment";
    public const string NewFriendRequestCard = "new-friend-request-card";
    public const string ShowWarningInChatCensorship = "show-warning-in-chat-censorship";
    public const string IsMatchFinderActive = "match-finder-active";
    public const string SkipInitialRegisterFunnel = "skip-initial-register-funnel";
    public const string GeneralChatImprovements = "general-chat-improvements";
    public const string LudoActiveTheme = "ludo-active-theme";
    public const string ReferralUiUxImprovements = "referral-uiux-improvements";
    public const string FakeMiniGameInviteButton = "fake-invite-active";
    public const string GuestSocializingKey = "guest-socializing";
    /// <summary>The A/A control test of the product-analytics service.</summary>
    public const string AaTest = "product-analytics-aa-test";
    public const string UserProfileOnboarding = "user-profile-onboarding";
    public const string FriendshipGuidance = "user-friendship-onboarding";
}

/// <summary>Feature-flag questions for the features that run experiments.</summary>
public interface IExperimentsRepository
{
    ReadOnlyReactiveProperty<bool> IsReady { get; }
    ExperimentResult GetExperiment(string experimentId);
    T GetExperiment<T>(string experimentId, T fallback);
}

/// <summary>A thin layer over the analytics experiment provider: started by identification, stopped by logout.</summary>
public sealed class ExperimentsRepository : IExperimentsRepository, IInitializable, IDisposable
{
    /// <summary>
    /// Outside production "welcome-package" is asked for as "welcome-package-dev", so a flag must
    /// exist under both ids to answer in both kinds of mode.
    /// </summary>
    public const string DevPostfix = "-dev";

    private readonly IExperimentProvider _provider;
    private readonly SignalBus? _signals;
    private readonly ModeConfig.Mode _mode;
    private IDisposable? _identified, _logout;

    public ExperimentsRepository(IExperimentProvider provider, [InjectOptional] SignalBus? signals = null, [InjectOptional] ModeConfig? mode = null)
    {
        _provider = provider;
        _signals = signals;
        // With no ModeConfig bound the mode is LocalTest, which makes ResolveExperimentId add the
        // "-dev" suffix.
        _mode = mode?.mode ?? ModeConfig.Mode.LocalTest;
    }

    public ReadOnlyReactiveProperty<bool> IsReady => _provider.IsFlagsLoaded;

    /// <summary>Production reads the id itself; every other mode reads its own "-dev" flag.</summary>
    public string ResolveExperimentId(string experimentId) => _mode == ModeConfig.Mode.Production ? experimentId : experimentId + DevPostfix;

    public ExperimentResult GetExperiment(string experimentId) => _provider.GetExperiment(ResolveExperimentId(experimentId));

    /// <summary>
    /// The id is resolved here and the fallback goes to the provider unchanged; this layer doesn't
    /// decide when it applies.
    /// </summary>
    public T GetExperiment<T>(string experimentId, T fallback) => _provider.GetExperiment(ResolveExperimentId(experimentId), fallback);

    public void Initialize()
    {
        // Without a signal bus nothing is subscribed, so this class doesn't start the provider by
        // itself.
        if (_signals is null) return;
        _identified = _signals.Subscribe<GameEvents.OnAnalyticsUserIdentified>(_provider.Initialize);
        _logout = _signals.Subscribe<GameEvents.OnLogout>(TryDisposeProviders);
    }

    /// <summary>
    /// Runs at every logout signal and again from Dispose, so the provider can be asked to stop
    /// more than once.
    /// </summary>
    public void TryDisposeProviders() => _provider.TryDispose();

    public void Dispose()
    {
        // The provider is stopped here too, for a shutdown with no logout before it. The
        // subscriptions are null when Initialize returned early or never ran, hence the null
        // checks.
        TryDisposeProviders();
        _identified?.Dispose();
        _logout?.Dispose();
    }
}

/// <summary>Project-wide in both programs.</summary>
public sealed class ExperimentsInstaller : Installer
{
    public override void InstallBindings() => Container.BindInterfacesAndSelfTo<ExperimentsRepository>().AsSingle();
}
