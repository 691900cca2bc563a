/*
 * Connects the game to the product-analytics client and ties the signed-in user to it. The
 * installer builds the client and binds it with the initializer, which sets it up, registers
 * device and environment properties, then subscribes to the account and to logout. The first
 * non-null account goes through the resolver, which identifies the user and announces success with
 * a signal. A logout resets the client and lets the next account be identified. Nothing is
 * registered or subscribed unless the client's set-up succeeds.
 */
using Game.Player;
using Platform.Core.Device;

namespace Game.Telemetry;

/// <summary>The property map features hand to the product-analytics event service.</summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public SerializableDictionary() { }

    /// <summary>
    /// Copies the entries, so keys later added to or removed from the source map don't show here.
    /// The default key comparer applies whatever the source used, and a null source throws.
    /// </summary>
    public SerializableDictionary(IDictionary<TKey, TValue> other) : base(other) { }
}

/// <summary>Identifies the signed-in user to the product-analytics service.</summary>
public sealed class AnalyticsIdentityResolver
{
    public const string CreatedAtPropertiesKey = "created_at";

    private readonly SignalBus _signals;
    private readonly IProductAnalyticsClient _client;

    public AnalyticsIdentityResolver(SignalBus signals, IProductAnalyticsClient client)
    {
        _signals = signals;
        _client = client;
    }

    /// <summary>
    /// Wraps the date in a one-entry map under "created_at", so it shares the other overload's
    /// order and failure handling.
    /// </summary>
    public Task<bool> IdentifyUser(string userId, string createdAt) =>
        IdentifyUser(userId, new Dictionary<string, object?> { [CreatedAtPropertiesKey] = createdAt });

    /// <summary>
    /// The signal fires only after the identify call has completed and the same properties have
    /// been handed over for flag evaluation. An exception in any of these steps is logged and
    /// becomes false, so callers must test the result.
    /// </summary>
    public async Task<bool> IdentifyUser(string userId, IDictionary<string, object?> properties)
    {
        try
        {
            await _client.Identify(userId, properties, null);
            _client.SetPersonPropertiesForFlags(properties, true);
            _signals.Fire(new GameEvents.OnAnalyticsUserIdentified());
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return false;
        }
    }
}

public static class ProductAnalytics
{
    /// <summary>What the client's set-up and its super properties read: the telemetry settings, the mode and the device.</summary>
    public sealed record SetupInputs(TelemetryConfig Telemetry, [InjectOptional] ModeConfig? Mode = null, [InjectOptional] DeviceInfo? Device = null);

    /// <summary>Sets the client up, registers the super properties and ties the identity to the signed-in account.</summary>
    public sealed class Initializer : IInitializable, IDisposable
    {
        public static class PropertiesKeys
        {
            public const string DeviceType = "device_type";
            public const string ProcessorType = "processor_type";
            public const string DeviceRamMb = "device_ram_mb";
            public const string CpuCores = "cpu_cores";
            public const string DeviceUniqueId = "device_unique_id";
            public const string Gpu = "gpu";
            public const string Env = "env";
        }

        private readonly ModeConfig? _modeConfig;
        private readonly TelemetryConfig _telemetry;
        private readonly IProfileRepository _profile;
        private readonly SignalBus _signals;
        private readonly AnalyticsIdentityResolver _resolver;
        private readonly IProductAnalyticsClient _client;
        private readonly DeviceInfo? _device;
        /// <summary>
        /// Read only for the environment tag, where it picks the "client" or "server" ending.
        /// </summary>
        private readonly bool _isClient;
        private IDisposable? _accountSubscription;
        private IDisposable? _logoutSubscription;
        private bool initialized;
        /// <summary>
        /// Set while an identification is running or has succeeded; further account values are
        /// ignored until it clears.
        /// </summary>
        private bool identified;

        [Inject]
        public Initializer(SetupInputs setup, IProfileRepository profile, SignalBus signals, AnalyticsIdentityResolver resolver, IProductAnalyticsClient client)
            : this(setup, profile, signals, resolver, client, GetMultiplayerType.IsClient()) { }

        /// <summary>
        /// Takes the client or server role from the caller; the injected constructor asks
        /// GetMultiplayerType for it.
        /// </summary>
        public Initializer(SetupInputs setup, IProfileRepository profile, SignalBus signals, AnalyticsIdentityResolver resolver, IProductAnalyticsClient client,
            bool isClient)
        {
            _modeConfig = setup.Mode;
            _telemetry = setup.Telemetry;
            _device = setup.Device;
            _profile = profile;
            _signals = signals;
            _resolver = resolver;
            _client = client;
            _isClient = isClient;
        }

        public bool Initialized => initialized;

        /// <summary>
        /// A repeated call after success returns at once, so there is never a second pair of
        /// subscriptions. After a refused set-up the flag stays false, and a later call tries
        /// again.
        /// </summary>
        public void Initialize()
        {
            if (initialized) return;
            var ok = _client.Setup(new AnalyticsSetup(_telemetry.ApiKey, _telemetry.HostUrl, _telemetry.FlushThreshold, _telemetry.FlushIntervalSeconds));
            if (!ok) return; // nothing configured (LocalTest): no super properties, no identity
            // Comes before the account subscription, which can deliver an account at once; the
            // properties are then already registered when the user is identified.
            RegisterSuperProperties();
            _accountSubscription = R3.ObservableSubscribeExtensions.Subscribe(_profile.Account, OnAccount);
            _logoutSubscription = _signals.Subscribe<GameEvents.OnLogout>(OnLogout);
            initialized = true;
        }

        private void RegisterSuperProperties()
        {
            // With no mode on a client this gives "unknown_client"; a mode named "Staging" on a
            // server gives "staging_server".
            var env = TelemetryConfig.GetEnvironmentTag(_modeConfig, _isClient);
            var inv = CultureInfo.InvariantCulture;
            _client.Register(PropertiesKeys.DeviceType, (_device?.DeviceType ?? DeviceType.Unknown).ToString());
            _client.Register(PropertiesKeys.ProcessorType, _device?.ProcessorName ?? "");
            // Without device information the memory is sent as "0", while the core count below
            // falls back to the runtime's own figure.
            _client.Register(PropertiesKeys.DeviceRamMb, (_device?.SystemMemoryMb ?? 0).ToString(inv));
            _client.Register(PropertiesKeys.CpuCores, (_device?.ProcessorCount ?? Environment.ProcessorCount).ToString(inv));
            _client.Register(PropertiesKeys.DeviceUniqueId, _device?.InstallId ?? "");
            _client.Register(PropertiesKeys.Gpu, _device?.Display.GraphicsDeviceName ?? "");
            _client.Register(PropertiesKeys.Env, env);
        }

        private void OnAccount(IUserAccount? account)
        {
            // A null account doesn't clear the mark; a logout, a failed identification or Dispose
            // does.
            if (account == null || identified) return;
            // Marked before the call starts, so an account value arriving during the await doesn't
            // start a second one.
            identified = true;
            _ = Identify(account);
        }

        // A failed identification clears the mark so that the next account value tries again.
        private async Task Identify(IUserAccount account)
        {
            var ok = await _resolver.IdentifyUser(account.Id, account.CreatedAt);
            if (!ok && initialized) identified = false;
        }

        private void OnLogout()
        {
            _ = ResetQuietly();
            // Cleared without waiting for the reset, so a failed reset doesn't stop the next
            // account from being identified.
            identified = false;
        }

        private async Task ResetQuietly()
        {
            // The call sits inside the try, so both an immediate throw and a failed task are
            // swallowed; the caller drops the task and could not handle either.
            try { await _client.Reset(); }
            catch { /* not observed */ }
        }

        /// <summary>
        /// Safe to repeat, since the subscriptions are nulled, and Initialize can run again
        /// afterwards. The client is left alone because the container holds it as IDisposable
        /// itself.
        /// </summary>
        public void Dispose()
        {
            _logoutSubscription?.Dispose();
            _logoutSubscription = null;
            initialized = false;
            identified = false;
            _accountSubscription?.Dispose();
            _accountSubscription = null;
        }
    }

    /// <summary>
    /// Binds the telemetry settings, the client (with the HTTP sink when a host is set, the recording sink when a
    /// recording file is set, flags from the local file or the host), the initializer, the resolver and the flags provider.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public TelemetryConfig? config;

        /// <summary>Extra sinks (tests pass a recording sink).</summary>
        public IAnalyticsSink[] extraSinks = [];

        public override void InstallBindings()
        {
            var settings = config ?? new TelemetryConfig();
            Container.BindInstance(settings);
            // A client bound earlier wins, and then neither the settings nor the extra sinks build
            // another.
            if (!Container.HasBinding<IProductAnalyticsClient>())
            {
                var client = BuildClient(settings, extraSinks, Container.TryResolve<Platform.Core.Frame.IFrameClock>());
                // One instance stands behind all four types, so the object that is ticked and
                // disposed is the one that receives the events.
                Container.Bind(typeof(IProductAnalyticsClient), typeof(ProductAnalyticsClient), typeof(Platform.Core.DI.ITickable), typeof(IDisposable)).FromInstance(client);
            }
            // The logger's exception sink reaches the client through core's narrow view of it.
            if (!Container.HasBinding<IExceptionCapture>())
                Container.Bind<IExceptionCapture>().FromMethod(ctx => ctx.Container.Resolve<IProductAnalyticsClient>()).AsSingle();
            Container.Bind<SetupInputs>().AsSingle().IfNotBound();
            Container.BindInterfacesAndSelfTo<Initializer>().AsSingle();
            Container.Bind<AnalyticsIdentityResolver>().AsSingle();
            Container.BindInterfacesTo<AnalyticsExperimentsProvider>().AsSingle();
        }

        public static ProductAnalyticsClient BuildClient(TelemetryConfig settings, IEnumerable<IAnalyticsSink> extra, Platform.Core.Frame.IFrameClock? clock)
        {
            // A new list, so the sinks added below don't change the caller's collection.
            var sinks = new List<IAnalyticsSink>(extra);
            HttpAnalyticsSink? http = null;
            if (!string.IsNullOrEmpty(settings.HostUrl)) sinks.Add(http = new HttpAnalyticsSink(settings.HostUrl));
            if (!string.IsNullOrEmpty(settings.RecordingFile)) sinks.Add(new RecordingAnalyticsSink(settings.RecordingFile));
            // The flags file wins over the host. With only a host, the same HTTP object is both
            // sink and flag source; with both, it still receives events but flags come from the
            // file; with neither, the source is null.
            IFeatureFlagSource? flags = !string.IsNullOrEmpty(settings.FlagsFile) ? new LocalFileFlagSource(settings.FlagsFile) : http;
            return new ProductAnalyticsClient(sinks, flags, clock);
        }
    }
}
