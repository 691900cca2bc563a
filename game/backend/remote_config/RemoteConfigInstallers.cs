/*
 * Holds the string keys and default-value types for remote configuration, and wires the feature
 * into dependency injection. RemoteConfigInstaller declares the failure signal, binds the manager
 * and clock, then runs the mini-game installer. A separate scene installer binds the coordinator,
 * whose Initialize subscribes to that signal and whose handler puts up a snack that reruns the
 * failed loading steps. The signal therefore has to be declared before the coordinator
 * initializes.
 */
using Game.Loading;
using Game.Backend.Rest;
using Game.UI.Snacks;

namespace Game.Backend.RemoteConfig;

/// <summary>Key constants shared by readers of the remote map.</summary>
public static class OrmundKeys
{
    /// <summary>
    /// These strings are lookup keys and must match the remote map character for character. Styles
    /// are mixed (underscores, hyphens, and "InboxActive" for InboxState), so tidying the values
    /// would break lookups. They are compile-time constants, so an assembly that uses one must be
    /// rebuilt after a value changes.
    /// </summary>
    public const string Maintenance = "maintenance";
    public const string SocketUrl = "socket_url";
    public const string MaxBannedCount = "max_banned_count";
    public const string TextTips = "text_tips";
    public const string GeneralPromotion = "general-promotion";
    public const string AdaptivePerformanceConfig = "adaptive_performance_config";
    public const string ConnectionAuthMandatory = "connection_auth_mandatory";
    public const string EventFilters = "event_filters";
    public const string ChatBlockRules = "chat-block-rules";
    public const string Ads = "ads";
    public const string VoiceChatProvider = "voice_chat_provider";
    public const string VantrelAddress = "vantrel_address";
    public const string MumbleAddress = "mumble_address";
    public const string ChatCensorship = "chat-censorship";
    public const string ChatCooldown = "chat_cooldown";
    public const string EmoteChat = "emote_chat";
    public const string VoiceCallAllowance = "voice_call_allowance";
    public const string SupportLink = "support_link";
    public const string InboxState = "InboxActive";
    public const string FriendCountPurchaseLimit = "friend_count_purchase_limit";
    public const string NotificationPriority = "notification_priority";
    public const string LegalLinks = "legal_links";
    public const string LimitedCosmeticFomoRate = "limited_cosmetic_fomo_rate";
    public const string GameFees = "game_fees";
    public const string MatchFinderButtonOrder = "match_finder_button_order";
    public const string AutoInviteKey = "auto_invite_mini_games";
    public const string PictionaryLimitation = "pictionary_limit";
    public const string TricksterLimitation = "trickster_limit";
    public const string PictionaryWords = "pictionary_words";
    public const string ConsumablesData = "consumables_data";
    public const string GuestWelcomePackage = "guest_welcome_package";
    public const string WishActive = "wish_active";
    public const string WishesPerDay = "wishes_per_day";
    public const string LiveOpsNotifyThreshold = "liveops_notify_treshold";
}

/// <summary>The default-values asset: documentation of the keys; no accessor reads it.</summary>
public sealed class DefaultValues
{
    /// <summary>
    /// The explicit numbers keep stored values mapped to the same member if the list is reordered.
    /// </summary>
    public enum Type { String = 0, Double = 1, Long = 2, Bool = 3 }

    public sealed class DefaultValue
    {
        public string key = "";
        /// <summary>
        /// Held as text for all four types; the type field says which kind of value the text
        /// represents.
        /// </summary>
        public string defaultValue = "";
        public Type type;
    }

    public List<DefaultValue> defaultValues = new();
}

/// <summary>Loads the "RemoteConfigDefaultValues" asset once, when first used.</summary>
public static class ValueGetter
{
    public const string ResourcePath = "RemoteConfigDefaultValues";

    /// <summary>Where the shipped asset comes from; none gives an empty list.</summary>
    public static Func<string, DefaultValues?>? ResourceLoader { get; set; }

    /// <summary>
    /// Runs on the first read of Values and keeps that result, so ResourceLoader must be set
    /// earlier; setting it later has no effect. A missing loader or a null asset is cached as an
    /// empty list, and an exception from the loader is cached and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<DefaultValues> Loaded = new(() => ResourceLoader?.Invoke(ResourcePath) ?? new DefaultValues());

    public static DefaultValues Values => Loaded.Value;
}

/// <summary>Shows the retry snack when the remote-configuration or clock step fails.</summary>
public sealed class OrmundManagerInitCoordinator : IInitializable, IDisposable
{
    public const string FailureBody = "خطا در بارگیری، مجدداً تلاش کنید ...";
    public const string RetryText = "تلاش مجدد";

    private readonly SignalBus _signals;
    private readonly SnackWithButton.Factory _snacks;
    private readonly ILoadingVm _loading;
    /// <summary>
    /// Null until Initialize runs, which is why Dispose tolerates null.
    /// </summary>
    private IDisposable? _subscription;

    public OrmundManagerInitCoordinator(SignalBus signals, SnackWithButton.Factory snacks, ILoadingVm loading)
    {
        _signals = signals;
        _snacks = snacks;
        _loading = loading;
    }

    /// <summary>
    /// Keeps the handle so that Dispose can end the subscription. A second call would overwrite the
    /// first handle and leave that subscription with nothing to end it, so call this once.
    /// </summary>
    public void Initialize() => _subscription = _signals.Subscribe<GameEvents.OrmundManagerLoadingStepFail>(OrmundManagerLoadingStepFailed);

    /// <summary>
    /// Each signal creates its own snack. The button is handed RetryFailedSteps itself, so the
    /// retry runs only when the snack invokes it.
    /// </summary>
    public void OrmundManagerLoadingStepFailed() => _snacks.Create(new SnackWithButtonData
    {
        Title = "",
        Body = FailureBody,
        ButtonSnackData = new ButtonSnackData { ButtonText = RetryText, Complete = _loading.RetryFailedSteps },
    });

    public void Dispose() => _subscription?.Dispose();
}

/// <summary>Project-wide in both programs: the manager, the server clock and the mini-game configuration.</summary>
public sealed class RemoteConfigInstaller : Installer
{
    public override void InstallBindings()
    {
        // The signal bus is optional here: without one the declaration is skipped and the bindings
        // below still go in. The IsSignalDeclared check keeps a bus that already knows the signal
        // from being given it twice.
        var signals = Container.TryResolve<SignalBus>();
        if (signals is not null && !signals.IsSignalDeclared<GameEvents.OrmundManagerLoadingStepFail>())
            RemoteConfigSignals.DeclareInstallerSignals(signals);
        Container.BindInterfacesAndSelfTo<OrmundManager>().AsSingle();
        // An existing TimeModule binding wins, so a container that bound its own clock earlier
        // keeps it.
        if (!Container.HasBinding<TimeModule>()) Container.Bind<TimeModule>().AsSingle();
        Container.Install<Games.Installer>();
    }
}

/// <summary>The "Init" scene's coordinator of the loading steps' retry snack.</summary>
public sealed class OrmundManagerInitCoordinatorInstaller : Installer
{
    /// <summary>
    /// Binding the interfaces as well as the class exposes the coordinator as IInitializable and
    /// IDisposable, which is how the container finds its subscribe and unsubscribe calls.
    /// </summary>
    public override void InstallBindings() => Container.BindInterfacesAndSelfTo<OrmundManagerInitCoordinator>().AsSingle();
}
