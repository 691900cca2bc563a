/*
 * Tests how an install's attribution reaches the backend and the analytics identity, and what is
 * remembered between program starts. The rig runs a stub backend, a recording attribution client
 * and one data directory; Start builds new preferences, store and module over them, and Quit
 * disposes the module and saves. A login signal makes the module post a meaningful attribution, or
 * wait 30 seconds of game time and post an organic one. The tracker and user id it then stores
 * decide whether later logins post again. Game time moves by stepping the driver, while HTTP
 * answers arrive in real time, so tests pump frames until a log line appears.
 */
using Game.Backend.Rest;
using Game.Core;
using Game.Core.DataStore;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Telemetry.Attribution;
using Newtonsoft.Json.Linq;
using Platform.Core.Device;
using Platform.Core.Frame;
using Platform.Core.Prefs;
using Platform.Core.Signals;
using TestKit;
using Tools.StubBackend;
using Attr = Game.Telemetry.Analytics.EventTracker.Attribution;

namespace Game.Tests.Telemetry;

/// <summary>One client install against the stub backend: a data directory that survives "restarts" of the module.</summary>
public sealed class AttributionRig : IDisposable
{
    /// <summary>
    /// Driver, Stub, Signals and Client come from property initializers, which run before this
    /// body, so the API handler can take the stub's address and the frame loop. Start comes last
    /// because the module subscribes to signals that must be declared by then.
    /// </summary>
    public AttributionRig()
    {
        DataDir = Directory.CreateTempSubdirectory("attribution-").FullName;
        Device = new DeviceInfo(new DeviceSettings { DataDirectory = DataDir, ProductName = "park-tests", AppVersion = "1.0.0" });
        Stub.Use<CampaignModule>();
        Api = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = Driver.Loop, PersistentDataPath = DataDir });
        Signals.DeclareSignal<GameEvents.SetSessionComplete>();
        Signals.DeclareSignal<GameEvents.OnLogout>();
        Signals.DeclareSignal<GameEvents.OnAnalyticsUserIdentified>();
        Analytics.Setup(new AnalyticsSetup("test-key", "http://127.0.0.1:9", 1000, 60));
        Start();
    }

    public string DataDir { get; }
    public DeviceInfo Device { get; }
    public ManualFrameDriver Driver { get; } = new();
    public StubServer Stub { get; } = StubServer.Start();
    public ApiHandler Api { get; }
    public SignalBus Signals { get; } = new();
    public RecordingAnalyticsSink Sink { get; } = new();
    /// <summary>
    /// Created on first use, because a property initializer cannot refer to another instance
    /// property such as Sink.
    /// </summary>
    public ProductAnalyticsClient Analytics => _analytics ??= new ProductAnalyticsClient([Sink]);
    private ProductAnalyticsClient? _analytics;
    public FakeAuthenticator Auth { get; } = new();
    public RecordingAttributionClient Client { get; } = new();
    public FakeLogger Log { get; private set; } = null!;
    public Preferences Prefs { get; private set; } = null!;
    public PreferenceDataStore Store { get; private set; } = null!;
    public AttributionModule Module { get; private set; } = null!;

    public string PrefsPath => Path.Combine(DataDir, Preferences.DefaultFileName);

    /// <summary>
    /// The stub outlives restarts of the module, so this list is cumulative: counts in the tests
    /// include posts made before a Quit.
    /// </summary>
    public IReadOnlyList<StubRequest> Posts => Stub.Log.ForPath("/" + CampaignModule.Endpoint, "POST");

    /// <summary>A program start: the preferences read from disk, a new module.</summary>
    public void Start(bool isServer = false)
    {
        // Each start gets its own log, so a wait for a line, or a check for no errors, covers the
        // current run and not the one before.
        Log = new FakeLogger();
        Prefs = new Preferences(PrefsPath);
        Store = new PreferenceDataStore(Prefs, Log.Core);
        Module = new AttributionModule(Signals, new AttributionSource(Client, Device, Auth),
            new AttributionTargets(Api, new AnalyticsIdentityResolver(Signals, Analytics), Store), Driver.Loop, Log.Core, isServer);
        // Signals, stub and analytics are shared between runs. The previous module has to be
        // disposed before another Start, or both would answer the same login.
        Driver.Run(Module.Initialize);
    }

    /// <summary>The program quits: the module is disposed and the preferences are saved, as the engine does on quit.</summary>
    public void Quit()
    {
        // Dispose goes first and saving second. Without the save, the next Start would read a file
        // that lacks what this run stored.
        Driver.Run(Module.Dispose);
        Assert.True(Prefs.SaveOnPauseOrQuit());
    }

    public void Login(string userId)
    {
        // The sign-in comes before the signal, so the user id is already there when the module
        // handles it.
        Auth.SignIn(userId);
        Driver.Run(() => Signals.Fire(new GameEvents.SetSessionComplete()));
    }

    /// <summary>Runs frames until the module has logged a line containing <paramref name="text"/> (real network under way).</summary>
    public void PumpUntilLogged(string text) =>
        Assert.True(Driver.StepUntilReal(() => Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal)), TimeSpan.FromSeconds(20)), "never logged: " + text);

    public void Dispose()
    {
        // The module goes first, while its API handler, stub and loop still exist, and the driver
        // after them, since it runs that call. A test may have disposed the module already, so its
        // Dispose has to accept a second call.
        Driver.Run(Module.Dispose);
        Api.Dispose();
        Stub.Dispose();
        Analytics.Dispose();
        Driver.Dispose();
        Directory.Delete(DataDir, true);
    }
}

/// <summary>
/// xUnit creates the class anew for each test, so each one starts with an empty data directory and
/// a fresh stub.
/// </summary>
public sealed class AttributionTests : IDisposable
{
    private readonly AttributionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives null for a missing key, so a comparison with an expected text also fails when nothing
    /// was stored.
    /// </summary>
    private string? Stored(string key) => _rig.Store.Has(key) ? _rig.Store.Get<string>(key) : null;

    /// <summary>
    /// Brackets the 30 second wait for a better attribution: at 29.9 seconds nothing has been
    /// posted, and at 30.1 the organic report goes out. Returns once the module has logged the
    /// attribution as recorded.
    /// </summary>
    private void OrganicFirstLogin()
    {
        _rig.Login("user-1");
        _rig.Driver.StepFor(29.9);
        Assert.Empty(_rig.Posts);
        _rig.Driver.StepFor(0.2);
        _rig.PumpUntilLogged("Attribution recorded");
    }

    [Fact]
    public void First_login_reports_an_organic_install_once()
    {
        OrganicFirstLogin();
        var post = Assert.Single(_rig.Posts);
        // With nothing reported, the fields are empty texts instead of being left out, the tracker
        // is named "Organic", and the install id serves as the advertisement id. The campaign test
        // shows a reported adid taking its place.
        var expected = new JObject
        {
            ["campaign_token"] = AttributionModule.DefaultCampaignTokenFallback, ["campaign"] = "", ["advertisement_id"] = _rig.Device.InstallId,
            ["group"] = "", ["tracker_name"] = "Organic", ["tracker_token"] = "", ["market_id"] = 2,
        };
        Assert.True(JToken.DeepEquals(expected, JObject.Parse(post.Body)), post.Body);
        Assert.Matches("^[0-9]{7}$", AttributionModule.DefaultCampaignTokenFallback);
        var identify = Assert.Single(_rig.Sink.CallsOf("identify"));
        Assert.Equal("user-1", identify.Name);
        var set = (IDictionary<string, object?>)identify.Properties!["$set"]!;
        // The analytics identity carries the same fields as the backend post, so a change to one
        // has to be made to both.
        Assert.True(JToken.DeepEquals(expected, JObject.FromObject(set)));
        // Organic installs have no tracker token, so a fixed marker is stored. It lets the next
        // start see that organic was already reported for this user.
        Assert.Equal("__ORGANIC__", Stored(AttributionModule.LastSubmittedTrackerKey));
        Assert.Equal("user-1", Stored(AttributionModule.LastAttributedUserIdKey));

        _rig.Quit();
        // The file itself, read without the store or the preferences layer.
        var values = (JObject)JObject.Parse(File.ReadAllText(_rig.PrefsPath))["values"]!;
        // The store keeps values as JSON, so the text sits in the file with its quotes, under the
        // persistent prefix, and its key is listed in a separate index.
        Assert.Equal("\"__ORGANIC__\"", (string?)values[DataStoreKeyNames.PersistentValuePrefix + AttributionModule.LastSubmittedTrackerKey]!["value"]);
        var index = JArray.Parse((string)values[DataStoreKeyNames.PersistentIndexKey]!["value"]!);
        Assert.Contains(AttributionModule.LastSubmittedTrackerKey, index.Values<string>());

        _rig.Start();
        _rig.Login("user-1");
        // 31 seconds is past the 30 second wait, so a repeated organic report would have been sent
        // by now.
        _rig.Driver.StepFor(31);
        // The condition is never true, so this steps frames for 300 ms of real time, giving an
        // unwanted post the chance to reach the stub before the count.
        _rig.Driver.StepUntilReal(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Single(_rig.Posts);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void A_failed_post_stores_nothing_and_the_next_start_posts_again()
    {
        // The fault hits the first post; the one after the restart gets a normal answer.
        _rig.Stub.Faults.Arm("POST", CampaignModule.Endpoint, StubFault.Status(500));
        _rig.Login("user-1");
        _rig.Driver.StepFor(30.1);
        // A failed post does not stop the identify call, so the run ends with this line and not
        // with "Attribution recorded".
        _rig.PumpUntilLogged("Attribution identified");
        Assert.Contains(_rig.Log.Lines, l => l.Contains("Backend attribution post returned code 500", StringComparison.Ordinal));
        Assert.Single(_rig.Sink.CallsOf("identify"));
        // Neither key is written unless the backend took the post. That is what makes the next
        // start try again, and storing them earlier would lose the report.
        Assert.False(_rig.Store.Has(AttributionModule.LastSubmittedTrackerKey));
        Assert.False(_rig.Store.Has(AttributionModule.LastAttributedUserIdKey));

        _rig.Quit();
        _rig.Start();
        _rig.Login("user-1");
        _rig.Driver.StepFor(30.1);
        _rig.PumpUntilLogged("Attribution recorded");
        // One failed post and one good one, counted over both runs.
        Assert.Equal(2, _rig.Posts.Count);
    }

    [Fact]
    public void A_campaign_replaces_organic_but_not_the_reverse()
    {
        OrganicFirstLogin();
        var campaign = new Attr { trackerToken = "tk1abc", campaign = "spring", network = "net-9", adgroup = "g", trackerName = "Spring::g", adid = "ad-1" };
        // The service reports from its own thread.
        Task.Run(() => _rig.Client.Report(campaign)).Wait();
        // By the time this line is logged the post has arrived, so the count can be checked at
        // once.
        _rig.PumpUntilLogged("Tracker: tk1abc");
        Assert.Equal(2, _rig.Posts.Count);
        var body = JObject.Parse(_rig.Posts[^1].Body);
        // The reported network, not the campaign name, is sent as the campaign token and replaces
        // the seven-digit fallback.
        Assert.Equal("net-9", (string?)body["campaign_token"]);
        Assert.Equal("ad-1", (string?)body["advertisement_id"]);
        Assert.Equal("Spring::g", (string?)body["tracker_name"]);
        Assert.Equal("tk1abc", Stored(AttributionModule.LastSubmittedTrackerKey));

        // Now organic for the same user: nothing is posted, at the next start either.
        _rig.Client.SetCurrent(new Attr { trackerName = "organic" });
        _rig.Quit();
        _rig.Start();
        _rig.Login("user-1");
        _rig.Driver.StepFor(31);
        // Organic is offered in two ways, as the current attribution at login and as a later
        // report. Neither may replace the stored tk1abc.
        Task.Run(() => _rig.Client.Report(new Attr { trackerName = "Organic" })).Wait();
        _rig.Driver.StepUntilReal(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal(2, _rig.Posts.Count);

        // Logout, then another user with a meaningful attribution.
        _rig.Driver.Run(() => _rig.Signals.Fire(new GameEvents.OnLogout()));
        // Logout forgets the attributed user, so the next login is not taken for the same one.
        Assert.False(_rig.Store.Has(AttributionModule.LastAttributedUserIdKey));
        _rig.Client.SetCurrent(campaign);
        _rig.Login("user-2");
        _rig.PumpUntilLogged("Attribution recorded");
        // The campaign is the one already posted for user-1, yet it goes out again, because the
        // user is different.
        Assert.Equal(3, _rig.Posts.Count);
        Assert.Equal("user-2", Stored(AttributionModule.LastAttributedUserIdKey));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Dispose_during_the_wait_posts_nothing()
    {
        _rig.Login("user-1");
        // Stops 10 seconds into the 30 second wait. The 40 seconds after the dispose run well past
        // its end, so a wait that was not cancelled would show up as a post.
        _rig.Driver.StepFor(10);
        _rig.Driver.Run(_rig.Module.Dispose);
        _rig.Driver.StepFor(40);
        Assert.Empty(_rig.Posts);
        Assert.Empty(_rig.Log.Errors);
        Assert.Empty(_rig.Sink.CallsOf("identify"));
    }

    [Fact]
    public void On_the_server_nothing_is_subscribed()
    {
        // The rig's constructor has already started a client module, so it is disposed first;
        // otherwise its subscriptions would be counted as the server's.
        _rig.Driver.Run(_rig.Module.Dispose);
        Assert.Equal(0, _rig.Signals.NumSubscribers<GameEvents.SetSessionComplete>());
        _rig.Start(isServer: true);
        Assert.Equal(0, _rig.Signals.NumSubscribers<GameEvents.SetSessionComplete>());
        Assert.Equal(0, _rig.Signals.NumSubscribers<GameEvents.OnLogout>());
        _rig.Login("user-1");
        // A meaningful attribution reported straight to the client must have no effect on a server
        // either.
        _rig.Client.Report(new Attr { campaign = "c" });
        _rig.Driver.StepFor(40);
        Assert.Empty(_rig.Posts);
    }

    /// <summary>
    /// The tracker is the first filled value of token, campaign and name, with blanks counting as
    /// missing: "tok" beats "camp", and "camp" beats "x". A name of "organic" in any case, or
    /// nothing at all, gives the organic marker. A network alone makes the attribution meaningful
    /// but is not used as a tracker, hence the empty text in the last row.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "organic", false, "__ORGANIC__")]
    [InlineData(" ", "", null, "Organic", false, "__ORGANIC__")]
    [InlineData(null, null, null, null, false, "__ORGANIC__")]
    [InlineData(null, null, null, "Friends", true, "Friends")]
    [InlineData(null, "camp", null, "x", true, "camp")]
    [InlineData("tok", "camp", "net", "x", true, "tok")]
    [InlineData(null, null, "net", null, true, "")]
    public void Meaningful_and_current_tracker(string? token, string? campaign, string? network, string? name, bool meaningful, string tracker)
    {
        var attr = new Attr { trackerToken = token, campaign = campaign, network = network, trackerName = name };
        Assert.Equal(meaningful, AttributionModule.IsMeaningful(attr));
        Assert.Equal(tracker, AttributionModule.CurrentTracker(attr));
        // No attribution at all counts as not meaningful, so callers may pass null.
        Assert.False(AttributionModule.IsMeaningful(null));
    }

    /// <summary>
    /// With default options the client reports null for both values and makes nothing up, so
    /// callers have to cope with their absence.
    /// </summary>
    [Fact]
    public void The_desktop_client_is_honest()
    {
        var client = new AttributionClient(new AttributionOptions());
        Assert.Null(client.Attribution);
        Assert.Null(client.AdvertisingId);
    }
}
