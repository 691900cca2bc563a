using Game.Auth;
using Game.Core;
using Game.Player;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Telemetry.Behaviour;
using Game.UI;
using Game.Tests.RemoteConfig;
using Game.Tests.Telemetry;
using Platform.Core.Broker;
using Platform.Core.Device;
using Platform.Core.Logging;
using Platform.Engine.Input;
using TestKit;
using Tools.StubBackend;
using Spawner = Game.Auth.UI.Spawner;

namespace Game.Tests.Auth;

/// <summary>The process-wide services the sign-up touches (the analytics facade, the SMS autofill, the last number): one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SignUpCollection
{
    public const string Name = "sign-up flow";
}

/// <summary>A name checker that flags and reserves what a test says.</summary>
public sealed class FakeNameChecker : INameChecker
{
    public HashSet<string> Flagged { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Reserved { get; } = new(StringComparer.Ordinal);
    public bool Check(string text) => Flagged.Contains(text);
    public bool CheckReserveWord(string text) => Reserved.Any(text.Contains);
}

/// <summary>
/// The UI world on the test clock with the real authenticator, profile repository, rename helper and behavioural
/// events, over a loopback stub backend with the start-up, profile and sign-up modules. The device is logged in.
/// </summary>
public sealed class SignUpFixture : IDisposable
{
    public const string DeviceId = "install-signup-1";

    public GateFixture Gate { get; }
    public AuthenticatorRepository Auth { get; }
    public ProfileRepository Profiles { get; }
    public FakeLogger Log { get; } = new();
    public RecordingAnalyticsSink Funnel { get; } = new();
    public RecordingMobileAnalyticsSink Mobile { get; } = new();
    public FakeNameChecker Names { get; } = new();
    public InputState Input { get; } = new();
    public int WalletUpdates;
    public int NameChanges;
    public int Logouts;
    readonly ProductAnalyticsClient _analytics;
    readonly BehavioralDataFilterService _filters;
    readonly MessageBroker _broker = new();
    readonly Func<BaseOTP?> _otp = OTP.Factory;
    readonly Game.Core.LoggerCore _autofillLog = AutoFillService.Log;
    readonly string _data = Directory.CreateTempSubdirectory("signup-tests-").FullName;

    public SignUpFixture(float width = 1920, float height = 1080)
    {
        Gate = new GateFixture(width, height);
        Stub.Use<ProfileModule>();
        Stub.Use<StartupModule>();
        Stub.Use<AuthModule>();
        var c = Gate.Ui.Container;
        Gate.Api.SetHeader(AuthModule.DeviceIdHeader, DeviceId);
        var signals = Gate.Signals;
        signals.DeclareSignal<GameEvents.SetSessionComplete>();
        signals.DeclareSignal<GameEvents.NameChange>();
        signals.DeclareSignal<GameEvents.OnLogout>();
        signals.Subscribe<GameEvents.NameChange>(() => NameChanges++);
        signals.Subscribe<GameEvents.OnLogout>(() => Logouts++);
        c.BindInstance(Log.Core);
        AutoFillService.Log = Log.Core;
        Auth = new AuthenticatorRepository(Gate.Api, signals, () => DeviceId, Log.Core);
        c.BindInstance<IAuthenticatorRepository>(Auth);
        Profiles = new ProfileRepository(Gate.Api, () => Auth.Session?.UserID);
        c.BindInstance<IProfileRepository>(Profiles);
        c.BindInstance<ISignUpProfile>(new SignUpProfile(Profiles));
        c.BindInstance<INameChecker>(Names);
        c.BindInstance(Input);

        var device = new DeviceInfo(new DeviceSettings { DataDirectory = _data, AppVersion = "1.0.0", ProductName = "park-tests" });
        _analytics = new ProductAnalyticsClient([Funnel]);
        Assert.True(_analytics.Setup(new AnalyticsSetup("test-key", "http://127.0.0.1:9", 1000, 60)));
        _filters = new BehavioralDataFilterService(Remote, Log.Core);
        _filters.Initialize();
        var behaviour = new BehaviouralDataService(Auth, Profiles, _filters, _analytics, device, Gate.Clock, Log.Core, new EngineLog());
        c.BindInstance(behaviour);
        c.BindInstance<ISignUpTelemetry>(new SignUpTelemetry(behaviour));
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [Mobile]), null);

        c.BindInstance(_broker);
        CurrencyDisplay.DeclareMessages(c);
        _broker.GetSubscriber<CurrencyDisplay.UpdateWalletSignal>().Subscribe(_ => WalletUpdates++);
        c.Install(new StepLogin.Installer());
        c.Install(new Game.Progression.Rewards.Rewards.Installer());
        c.Bind<Spawner>().AsSingle();

        PhonePanel.PhoneNumber = null;
        Gate.Run(async () =>
        {
            await Auth.Login();
            await Profiles.GetAccount();
        });
    }

    public StubServer Stub => Gate.Stub;
    public InMemoryRemoteConfig Remote { get; } = new();
    public Tests.UI.UiFixture Ui => Gate.Ui;
    public AuthStore Store => Stub.Store<AuthStore>();
    public string UserId => Auth.Session!.UserID;

    /// <summary>The funnel events sent, as (step, action, result, duration).</summary>
    public IReadOnlyList<(string Step, string Action, string Result, int Duration)> FunnelEvents =>
        Funnel.CallsOf("capture").Where(c => c.Name == BasePanel.BehavioralDataKeys.MainNameValue)
            .Select(c => ((string)c.Properties!["step"]!, (string)c.Properties["action"]!, (string)c.Properties["result"]!, Convert.ToInt32(c.Properties["duration"]!)))
            .ToArray();

    /// <summary>The select-content events sent, as (content type, content, content id).</summary>
    public IReadOnlyList<(string Type, string Item, string Id)> SelectContents =>
        Mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventSelectContent)
            .Select(c => ((string)c.Parameters["content_type"], (string)c.Parameters["item_id"], (string)c.Parameters["content_id"]))
            .ToArray();

    /// <summary>Every log line and logged error, as text.</summary>
    public IEnumerable<string> LogText => Log.Lines.Concat(Log.Errors.Select(e => e.ToString()));

    public IReadOnlyList<StubRequest> Requests(string path, string? method = null) => Stub.Log.ForPath(path, method);

    /// <summary>Opens a flow and lets it start: its first step (the phone step) is on screen.</summary>
    public LoginHandler Open()
    {
        var flow = Gate.Ui.Resolve<LoginHandler.Factory>().Create();
        Gate.Ui.Step(2);
        return flow;
    }

    /// <summary>A player's action: runs as main-thread code of the world, so what it starts resumes on the frame loop.</summary>
    public void Act(Action action) => Gate.Ui.Driver.Run(action);

    public T Step<T>(LoginHandler flow) where T : BasePanel => flow.steps.OfType<T>().Single();

    public void Pump(Func<bool> done, double limitSeconds = 60) => Gate.Pump(done, limitSeconds);

    /// <summary>Pumps until the task ends (real requests included) and a frame more.</summary>
    public void Await(Task? task)
    {
        Assert.NotNull(task);
        Gate.Pump(() => task!.IsCompleted);
        Gate.Ui.Step();
    }

    public void Seconds(double seconds) => Gate.Ui.Seconds(seconds);

    public void Dispose()
    {
        AutoFillService.StopService();
        OTP.Factory = _otp;
        AutoFillService.Log = _autofillLog;
        EventTracker.Configure(null, null);
        PhonePanel.PhoneNumber = null;
        _filters.Dispose();
        _analytics.Dispose();
        _broker.Dispose();
        Profiles.Dispose();
        Gate.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
