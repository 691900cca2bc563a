/*
 * Runs the start-up sequence against a stub backend, with the real REST client, repositories and
 * LoadingVm, and fakes for scenes, snacks, the ban notice and push tokens. The constructor sets
 * the phases and registers the clock step; MakeInit registers the login, profile and scene steps
 * through Init. A test arms its faults, calls MakeInit, starts Reload and pumps until a condition
 * holds. It then reads the stub's request log and the counters. xUnit creates the class anew for
 * each test, so this state is not shared between them.
 */
using Game.Telemetry;
using Newtonsoft.Json.Linq;
using Game.Auth;
using Game.Backend.Rest;
using Game.Loading;
using Game.Composition.Startup;
using Game.Core.Time;
using Game.Player;
using Game.Tests.Backend.Rest;
using Game.UI;
using Platform.Core.Frame;
using R3;
using TestKit;
using Tools.StubBackend;
using static Game.Loading.LoadingStep;

namespace Game.Tests.Loading;

/// <summary>
/// Counts the openings and builds nothing. The result is null, so the code under test may open the
/// notice but must not use what it gets back.
/// </summary>
internal sealed class CountingBanFactory : BanModal.Factory
{
    public int Opened;
    public override BanModal Create() { Opened++; return null!; }
}

internal sealed class FakePush : IPushTokenSource
{
    public event Action<string>? TokenReceived;
    public string Token = "push-token-1";
    public Task<string> GetTokenAsync() => Task.FromResult(Token);
    /// <summary>
    /// Raises the event directly on the caller, so the test decides when a new token arrives. Token
    /// itself stays unchanged.
    /// </summary>
    public void Refresh(string token) => TokenReceived?.Invoke(token);
}

/// <summary>The start-up steps against the stub backend over loopback, through the real REST client and loading run.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// The limit of one second is measured on the test clock, which keeps the time-out test short
    /// in real time.
    /// </summary>
    private readonly RestHarness _rest = new(new Configuration { jsonRequestTimeOut = 1 });
    private readonly FakeScenes _scenes = new();
    private readonly CountingBanFactory _ban = new();
    private readonly List<SnackWithButtonData> _snacks = new();
    private readonly LoadingVm _vm;
    private readonly AuthenticatorRepository _auth;
    private readonly ProfileRepository _profile;
    private readonly TimeModule _clock;
    private int _ended;

    public StartupTests()
    {
        _rest.Stub.UseAllModules();
        // A random id makes each test a new device to the stub, which the check for a first
        // session depends on.
        var device = "device-" + Guid.NewGuid().ToString("N")[..8];
        _rest.Api.SetHeader("X-App-Version", "0.9.3");
        _rest.Api.SetHeader("X-Device-Id", device);
        _rest.Api.SetHeader("X-App-Platform", "myket");
        _vm = new LoadingVm(new LoadingTrackerHelper { CreateTracker = _ => new FakeTracker() },
            new LoadingConfiguration(new LoadingPhase("اتصال", LoadingStep.TimeModule, Authenticate), new LoadingPhase("نمایه", FetchProfile), new LoadingPhase("شهر", LoadGameScene)),
            _rest.Driver.Loop, _scenes);
        _vm.LoadingEndedEvent.Subscribe(_ => _ended++);
        _auth = new AuthenticatorRepository(_rest.Api, null, () => device);
        // The user id is read through a lambda because there is no session yet; it exists only
        // after the login step.
        _profile = new ProfileRepository(_rest.Api, () => _auth.Session?.UserID);
        _clock = new TimeModule(_rest.Api, _rest.Driver.Clock);
        // The done report comes after the await, so a failed sync leaves the body by its exception
        // and the step counts as failed. Its failure callback is empty, so a clock failure would
        // add nothing to _snacks.
        _vm.RegisterStep(new LoadingTask(LoadingStep.TimeModule, async p => { await _clock.InitializeAsync(); p.Report((true, 100)); }, () => { }));
    }

    /// <summary>
    /// Has to be called before the run can pass its first phase, since a phase waits until its
    /// steps are registered. Analytics and push are null by default, as on the desktop. Snacks are
    /// recorded and answered with null.
    /// </summary>
    private Init MakeInit(IMobileAnalytics? analytics = null, IPushTokenSource? push = null)
    {
        var init = new Init(new(_auth, _profile, _scenes), _vm, _rest.Driver.Loop, _ban, d => { _snacks.Add(d); return null; }, new(analytics, push));
        init.Initialize();
        return init;
    }

    // The clock moves only while a retry waits and nothing is on the wire, so a slow answer on a loaded machine
    // never meets the time limit.
    private void RunUntil(Func<bool> done) => _rest.Pump(done, 120);

    /// <summary>
    /// Logged paths begin with a slash, while Faults.Arm takes them without one. The path is
    /// matched as a prefix, so "/api/user/" finds the profile of any user id.
    /// </summary>
    private IReadOnlyList<StubRequest> Requests(string method, string pathStart) =>
        _rest.Stub.Log.Where(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    [Fact]
    public void A_launch_syncs_the_clock_logs_in_fetches_the_profile_and_loads_game()
    {
        var init = MakeInit();
        _rest.Driver.Run(_vm.Reload);
        // The push setup may outlast the loading run. Without waiting for it, the check that no
        // PATCH was sent could pass too early.
        RunUntil(() => _ended == 1 && init.PushSetup is { IsCompleted: true });
        // The clock and the login share a phase and run concurrently; the profile needs the session.
        var log = _rest.Stub.Log.Snapshot().OrderBy(r => r.Method == "GET" && r.Path.Contains("time") ? 0 : 1).ThenBy(r => r.Sequence).ToArray();
        // The sort puts the time request first and the others by arrival, so the expected list is
        // the same whichever of the two racing requests was answered first.
        Assert.Equal(["GET api/time", "POST api/auth", "GET api/user/" + _auth.Session!.UserID + "/profile"],
            log.Select(r => r.Method + " " + r.Path.TrimStart('/')));
        // The log is in order of answers and the clock and login race, so the span is taken over arrival numbers.
        var arrivals = _rest.Stub.Log.Snapshot().Select(r => r.Sequence).ToArray();
        // Three requests with consecutive numbers give a span of 3, for example 5, 6, 7. A further
        // request in between would widen it.
        Assert.Equal(3, arrivals.Max() - arrivals.Min() + 1);
        Assert.EndsWith("/profile", _rest.Stub.Log.Snapshot()[^1].Path);
        Assert.Null(log[0].Header("Authorization"));
        Assert.NotNull(log[0].Header("X-App-Version"));
        Assert.Equal("myket", log[0].Header("X-App-Platform"));
        // The login has to name the same device in its body as the header does, or the backend
        // would see two.
        Assert.Equal(log[0].Header("X-Device-Id"), log[1].Json()!["device_id"]!.ToString());
        Assert.Equal("Bearer " + _auth.Session.Token, log[2].Header("Authorization"));
        Assert.True(_auth.Session.IsFirstSession); // a new device: 201
        // The trailing space in the filter leaves out calls written as "load+", so only the plain
        // load of Game is counted.
        Assert.Equal(["load Game"], _scenes.Calls.Where(c => c.StartsWith("load ")));
        Assert.Equal(Tools.StubBackend.ProfileStore.Initial(_auth.Session.UserID!)["equipment"]!["skin"]!.Value<string>(),
            ((UserAccount)_profile.Account.CurrentValue!).Equipment.Skin);
        Assert.Empty(Requests("PATCH", "/api/user/profile")); // no push messaging on the desktop
        Assert.Contains(LogCapture.Shared.Lines, l => l.StartsWith("Could not resolve all mobile analytics dependencies", StringComparison.Ordinal));
        Assert.Empty(_snacks);
    }

    [Fact]
    public void A_refused_login_shows_the_ban_notice_and_holds_the_sequence()
    {
        _rest.Stub.Faults.Arm("POST", "api/auth", StubFault.Status(403), StubFaults.Always);
        MakeInit();
        _rest.Driver.Run(_vm.Reload);
        RunUntil(() => _ban.Opened == 1);
        // A refusal is tried four times, like other failed logins, before the notice opens.
        Assert.Equal(4, Requests("POST", "/api/auth").Count);
        // The extra frames give a wrongly continued sequence time to show itself before the checks
        // that nothing happened.
        _rest.Driver.Step(200);
        Assert.Empty(Requests("GET", "/api/user/"));
        Assert.Empty(_snacks);
        Assert.Equal(0, _ended);
        Assert.True(_vm.IsViewActive.CurrentValue);
    }

    [Fact]
    public void A_failed_login_offers_a_retry_that_reruns_only_the_login()
    {
        // The login tries four times before it gives up. The clock's answer takes half a second of real time, while
        // the login's retries wait on the test clock: that half second must not count towards its one-second limit.
        _rest.Stub.Faults.Arm("POST", "api/auth", StubFault.Status(500), 4);
        _rest.Stub.Faults.Arm("GET", "api/time", StubFault.Delay(TimeSpan.FromMilliseconds(500)), 1);
        MakeInit();
        _rest.Driver.Run(_vm.Reload);
        RunUntil(() => _snacks.Count == 1);
        var snack = _snacks[0];
        Assert.Equal(("خطا در برقراری ارتباط!", "دوباره امتحان کنید"), (snack.Title, snack.ButtonSnackData!.ButtonText));
        // Runs the snack's button action, which is what a press by the player would do.
        _rest.Driver.Run(snack.ButtonSnackData.Complete!);
        RunUntil(() => _ended == 1);
        // Four failed attempts and the one that succeeds after the retry make 5. The single time
        // request below shows that the clock step was not run again.
        Assert.Equal(5, Requests("POST", "/api/auth").Count);
        Assert.Single(Requests("GET", "/api/time"));
    }

    [Fact]
    public void A_login_the_backend_never_answers_fails_at_the_json_time_limit_with_the_retry_snack()
    {
        _rest.Stub.Faults.Arm("POST", "api/auth", StubFault.NoAnswer, StubFaults.Always);
        MakeInit();
        _rest.Driver.Run(_vm.Reload);
        // The clock's sync is answered first; then only the clock can end the unanswered login.
        RunUntil(() => _clock.Initialized.CurrentValue && Requests("POST", "/api/auth").Count == 1);
        // RunUntil would not do here: it holds the clock while a request is on the wire, and this
        // request never ends. PumpAdvancing moves the clock on, so the time limit can be reached.
        _rest.PumpAdvancing(() => _snacks.Count == 1, RestHarness.WaitStep, 120);
        Assert.Equal(Init.RetryTitle, _snacks[0].Title);
        Assert.Equal(0, _ended);
    }

    [Fact]
    public void A_push_token_refresh_sends_one_profile_patch_with_only_the_token()
    {
        var sink = new RecordingMobileAnalyticsSink();
        var push = new FakePush();
        var init = MakeInit(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [sink]), push);
        _rest.Driver.Run(_vm.Reload);
        RunUntil(() => _ended == 1 && Requests("PATCH", "/api/user/profile").Count == 1);
        // Armed only after the first PATCH has gone through, so the failure hits the refreshed
        // token and not the one sent at launch.
        _rest.Stub.Faults.Arm("PATCH", "api/user/profile", StubFault.Status(500));
        _rest.Driver.Run(() => push.Refresh("push-token-2"));
        RunUntil(() => Requests("PATCH", "/api/user/profile").Count == 2);
        // A hundred frames leave room for a retry, which must not come.
        _rest.Driver.Step(100);
        var patches = Requests("PATCH", "/api/user/profile");
        Assert.Equal(2, patches.Count); // the failed one is not retried
        // The whole body is compared, so a field added to the patch by accident fails the test.
        // The empty equipment object is part of the expected form.
        Assert.Equal("""{"private":{"fcm_token":"push-token-2"},"equipment":{}}""", patches[1].Body);
        Assert.Equal("""{"private":{"fcm_token":"push-token-1"},"equipment":{}}""", patches[0].Body);
    }

    [Fact]
    public void Step_seven_reports_at_most_99_until_the_scene_is_loaded()
    {
        var load = new FakeSceneOp { Progress = 0f };
        _scenes.NextLoad = load;
        var reports = new List<(bool, int)>();
        // Run only the scene step, through a reporter that records.
        var spy = new FakeLoadingVm();
        new Init(new(_auth, _profile, _scenes), spy, _rest.Driver.Loop, _ban, _ => null).Initialize();
        var body = spy.Steps.Single(t => t.Step == LoadGameScene).ExecuteAsync;
        var task = _rest.Driver.Start(() => body(new InlineProgress(reports)));
        // Progress reaches 1 while IsDone is still false. That would be 100 percent, and it must
        // be reported as 99, because 100 is kept for the done report.
        foreach (var p in new[] { 0.3f, 0.999f, 1f })
        {
            load.Progress = p;
            _rest.Driver.Step();
        }
        load.IsDone = true;
        _rest.Driver.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.All(reports.SkipLast(1), r => Assert.True(r is (false, <= 99)));
        Assert.Equal((true, 100), reports[^1]);
        // Shows that the cap was really reached; the check above would also hold if the reports
        // stayed far below it.
        Assert.Contains((false, 99), reports);
    }

    /// <summary>
    /// Adds each report at once on the caller. The framework's Progress class posts its callbacks
    /// instead, which could leave the list incomplete or out of order when it is checked.
    /// </summary>
    private sealed class InlineProgress(List<(bool, int)> reports) : IProgress<(bool done, int percent)>
    {
        public void Report((bool done, int percent) value) => reports.Add(value);
    }

    public void Dispose()
    {
        // The harness goes last, because the view model, the clock and the profile repository were
        // built on its API client and frame driver.
        _vm.Dispose();
        _clock.Dispose();
        _profile.Dispose();
        _rest.Dispose();
    }
}
