/*
 * Assembles the achievement feature over a stub backend and records what it sends out, so that
 * tests can assert on the results. The constructor sets up the stub, signs in, loads the account,
 * binds the dependencies in a sub-container, subscribes the recorders, and only then starts the
 * feature and waits for its first load. Tests then act through Claim, the managers or factories
 * resolved from Feature, and read the recorded lists. Dispose must run, because the analytics
 * tracker is static and would otherwise keep this rig's sink.
 */
using Game.Core;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Progression.LiveEvents;
using Game.Social.Phone;
using Game.Shop;
using Game.Telemetry;
using Game.Tests.Shop;
using Game.Telemetry.Analytics;
using Game.Tests.RemoteConfig;
using Platform.Core.DI;
using Platform.Core.Signals;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>
/// The whole achievement feature in its own container over the stub, signed in as "u-ach": the manager, its claims,
/// the sign-up checker and the progress cards, with the badges and the profile openings recorded, the stub's wallet
/// and an owned-cosmetics inventory that counts its refreshes.
/// </summary>
internal sealed class AchievementRig : IDisposable
{
    public const string Me = "u-ach";

    private readonly bool _analytics;
    /// <summary>
    /// An empty folder for the built-in resources, so nothing can be found there. Dispose deletes
    /// it.
    /// </summary>
    private readonly string _empty = Directory.CreateTempSubdirectory("achievements-builtin-").FullName;

    /// <summary>
    /// The arrange callback runs once the modules are in place but before sign-in and the first
    /// load, so data it puts in the stub is seen from the start.
    /// </summary>
    public AchievementRig(bool registered = false, Action<StubServer>? arrange = null, bool analytics = true)
    {
        Gate = new GateFixture();
        Stub.Use<AchievementModule>();
        Stub.Use<ProfileModule>();
        Stub.Use<StartupModule>();
        Stub.Use<ShopCatalogueModule>();
        Stub.Store<ProfileStore>().RegisteredByDefault = registered;
        arrange?.Invoke(Stub);
        Gate.Api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(Me));
        Profiles = new ProfileRepository(Gate.Api, () => Me);
        // The account is loaded before the feature is built, so the manager starts with a known
        // profile.
        Gate.Run(async () => await Profiles.GetAccount());
        Wallet = new WalletParts(Gate.Api);
        Cosmetics = new CosmeticInventory(Inventory, Gate.Ui.Driver.Loop);
        Feature = Gate.Ui.Container.CreateSubContainer("achievements");
        Feature.BindInstance<IProfileRepository>(Profiles);
        Feature.BindInstance(Wallet.Facade);
        Feature.BindInstance(Cosmetics);
        Feature.BindInstance<IProfileModalOpener>(Opener);
        Feature.BindInstance<Platform.Core.Broker.IPublisher<Game.Shop.CurrencyDisplay.UpdateWalletSignal>>(WalletUpdates);
        NotificationSignals.Declare(Feature);
        Feature.DeclareSignal<GameEvents.ReceivePhone>();
        // Pictures by address only: no content pack.
        Feature.BindInstance(new Game.Content.AssetFinder(new Game.Content.ItemLoaders(null!, null!, null!, null!, null!), Gate.Api,
            new Platform.Content.Runtime.BuiltInResources(_empty)));
        Feature.Install(new Game.Progression.Rewards.Rewards.Installer());
        Feature.Install<AchievementInstaller>();
        Feature.Install<Achievement.UI.Installer>();
        Bus = Feature.Resolve<SignalBus>();
        // The recorders subscribe before Feature.Start, otherwise signals raised during startup
        // would be missed.
        Bus.Subscribe<NotificationSignals.UpdateNotificationCount>(s => Badges.Add(s));
        Bus.Subscribe<Achievement.Signals.AchievementsChanged>(s => Changes.Add(s.achievementData));
        Bus.Subscribe<Achievement.Signals.ClaimAchievementReward>(s => ClaimSignals.Add(s.slug));
        Bus.Subscribe<GameEvents.ReceivePhone>(() => Phones++);
        _analytics = analytics;
        // Configures the static EventTracker with the recording sink. Rigs with analytics on must
        // therefore not run side by side.
        if (analytics) EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [Mobile]), null);
        Feature.Start();
        Manager = (Achievement.Manager)Feature.Resolve<Achievement.IManager>();
        // Pumps until the first load ends, so a test receives a manager that is ready to use.
        Gate.Pump(() => Manager.Loading!.IsCompleted);
    }

    public GateFixture Gate { get; }
    public StubServer Stub => Gate.Stub;
    public ProfileRepository Profiles { get; }
    public DiContainer Feature { get; }
    public SignalBus Bus { get; }
    public Achievement.Manager Manager { get; }
    public WalletParts Wallet { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so this loader and the recorders
    /// below exist by the time the constructor binds them.
    /// </summary>
    public FlakyInventoryLoader Inventory { get; } = new();
    public CosmeticInventory Cosmetics { get; }
    public FakeProfileModalOpener Opener { get; } = new();
    public Game.Tests.Minigames.RecordingPublisher<Game.Shop.CurrencyDisplay.UpdateWalletSignal> WalletUpdates { get; } = new();
    public RecordingMobileAnalyticsSink Mobile { get; } = new();
    public List<NotificationSignals.UpdateNotificationCount> Badges { get; } = [];
    public List<List<UserAchievementDataChangeSet>> Changes { get; } = [];
    public List<string> ClaimSignals { get; } = [];
    public int Phones { get; private set; }

    public ClaimRewardManager Claims => Feature.Resolve<ClaimRewardManager>();
    public NotificationManager Notifications => Feature.Resolve<NotificationManager>();

    /// <summary>
    /// Counts the claim requests that reached the stub for one slug, which shows whether a claim
    /// was sent at all or sent twice.
    /// </summary>
    public int Posts(string slug) => Stub.Log.ForPath("api/achievements/" + slug + "/claim", "POST").Count;

    /// <summary>
    /// Runs the claim to its end on the harness loop and copies the answer out through a captured
    /// local, since the lambda itself returns no value.
    /// </summary>
    public bool Claim(string slug)
    {
        var ok = false;
        Gate.Run(async () => ok = await Claims.ClaimReward(slug));
        return ok;
    }

    public void Dispose()
    {
        // Resets the tracker only if this rig configured it, so a rig without analytics leaves
        // another test's setup alone.
        if (_analytics) EventTracker.Configure(null, null);
        Feature.Dispose();
        Wallet.Dispose();
        Profiles.Dispose();
        Gate.Dispose();
        // A folder still in use is left behind, so that cleanup does not fail a test that has
        // passed.
        try { Directory.Delete(_empty, true); } catch (IOException) { }
    }
}
