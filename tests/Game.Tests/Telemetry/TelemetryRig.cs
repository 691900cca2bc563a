/*
 * Sets up the behavioural-event service for tests, with a recording sink behind the analytics
 * client, an in-memory remote configuration for the filters and a manual clock. A test changes the
 * inputs through Auth, Remote or SetFilters, triggers events on Service and reads the outcome from
 * Captures. Each rig has its own temporary directory, so it must be disposed to remove it.
 */
using Game.Auth;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Platform.Core.Device;
using Platform.Core.Logging;
using TestKit;

namespace Game.Tests.Telemetry;

/// <summary>
/// Holds a session that tests set directly. The real sign-in calls throw, so a test that reaches
/// one by mistake fails loudly.
/// </summary>
public sealed class FakeAuthenticator : IAuthenticatorRepository
{
    public Session? Session { get; set; }

    /// <summary>
    /// SignIn("u1") gives a session with token "token-u1" and user id "u1".
    /// </summary>
    public void SignIn(string userId) => Session = new Session("token-" + userId, userId, false);

    public Task<Session> Login() => throw new NotSupportedException();
    public Task RequestVerification(string mobileNumber) => throw new NotSupportedException();
    public Task<bool> Verify(string mobileNumber, string otpCode) => throw new NotSupportedException();
    public Task Logout() => throw new NotSupportedException();
}

/// <summary>The behavioural-event service over a recording product-analytics client and in-memory remote variables.</summary>
public sealed class TelemetryRig : IDisposable
{
    /// <summary>
    /// Property initialisers run before this body, so Sink, Remote, Log, Clock and Auth already
    /// exist here. The rest is built in dependency order: the filters and the analytics client must
    /// be ready before Service takes them.
    /// </summary>
    public TelemetryRig()
    {
        DataDir = Directory.CreateTempSubdirectory("telemetry2-").FullName;
        Device = new DeviceInfo(new DeviceSettings { DataDirectory = DataDir, AppVersion = "9.8.7", ProductName = "park-tests" });
        Analytics = new ProductAnalyticsClient([Sink]);
        Assert.True(Analytics.Setup(new AnalyticsSetup("test-key", "http://127.0.0.1:9", 1000, 60)));
        Filters = new BehavioralDataFilterService(Remote, Log.Core);
        Filters.Initialize();
        Service = new BehaviouralDataService(new(Auth, Profile), new(Filters, Analytics), Device, Clock, Log.Core, new EngineLog(EngineCapture));
    }

    public string DataDir { get; }
    public DeviceInfo Device { get; }
    public Platform.Core.Frame.FakeTimeProvider Clock { get; } = TestKit.TestClock.New();
    public RecordingAnalyticsSink Sink { get; } = new();
    public ProductAnalyticsClient Analytics { get; }
    public InMemoryRemoteConfig Remote { get; } = new();
    public FakeLogger Log { get; } = new();
    public CaptureLogSink EngineCapture { get; } = new();
    public FakeAuthenticator Auth { get; } = new();
    public EmptyProfileRepository Profile { get; } = new();
    public BehavioralDataFilterService Filters { get; }
    public BehaviouralDataService Service { get; }

    public IReadOnlyList<AnalyticsCall> Captures => Sink.CallsOf("capture");

    /// <summary>
    /// Matches the exact event name and keeps the order of capture; an unknown name gives an empty
    /// list.
    /// </summary>
    public IReadOnlyList<AnalyticsCall> CapturesOf(string name) => Captures.Where(c => c.Name == name).ToArray();

    /// <summary>
    /// Replaces the remote variables with this one key, so earlier filters do not add up.
    /// </summary>
    public void SetFilters(string json) => Remote.Replace(new Dictionary<string, string?> { [BehavioralDataFilterService.FiltersKey] = json });

    public void Dispose()
    {
        Filters.Dispose();
        Analytics.Dispose();
        Profile.Dispose();
        // Deleted last, after the objects above are disposed, together with whatever was written
        // inside.
        Directory.Delete(DataDir, true);
    }
}
