/*
 * Tests the two gates that can stop a player: the release check and the maintenance window. Each
 * class has a Make helper that builds a fixture, installs the gate and initializes its checker;
 * the tests then run the registered loading step, advance frames and inspect the modal or snack in
 * the UI world. A step that completes without reporting done is how a gate holds loading, so many
 * tests count the done reports rather than wait on the task. The fixture's clock stands at
 * 2026-03-01 12:00 UTC, which the expiry times are chosen around.
 */
using Game.Backend.RemoteConfig;
using Game.Loading;
using Game.UI.Snacks;
using Platform.Core.DI;
using TestKit;
using Tools.StubBackend;
using Maint = Game.Backend.RemoteConfig.Maintenance;
using Upd = Game.Backend.RemoteConfig.Update;

namespace Game.Tests.RemoteConfig;

public sealed class UpdateGateTests
{
    /// <summary>
    /// A settable network state, so that the check does not depend on the machine running the test.
    /// </summary>
    sealed class Switch(bool on) : Upd.INetworkReachability { public bool IsReachable { get; set; } = on; }

    /// <summary>
    /// Binds the network state before the checker is resolved, since that is when its dependencies
    /// are looked up. The caller must dispose the fixture.
    /// </summary>
    static (GateFixture F, Upd.Checker Checker, Switch Net) Make(bool network = true)
    {
        var f = new GateFixture();
        var net = new Switch(network);
        f.Ui.Container.BindInstance<Upd.INetworkReachability>(net);
        f.Ui.Container.Install(new Upd.Installer());
        var checker = f.Ui.Resolve<Upd.Checker>();
        checker.Initialize();
        return (f, checker, net);
    }

    /// <summary>
    /// Gives the first match or null, so one helper serves both the present and the absent case.
    /// </summary>
    static T? Find<T>(GateFixture f) where T : class => f.Ui.World.FindObjectsOfType<T>().FirstOrDefault();

    [Fact]
    public void An_empty_list_finishes_with_20_80_100_and_no_modal()
    {
        var (f, _, _) = Make();
        using var _f = f;
        var step = f.Loading.Step(LoadingStep.CheckUpdate);
        var p = new FakeLoadingProgress();
        f.Run(() => step.ExecuteAsync(p));
        // The pairs are done flag and percent; only the last report carries done.
        Assert.Equal([(false, 20), (false, 80), (true, 100)], p.Reports);
        f.Ui.Step(2);
        Assert.Null(Find<Upd.Modal>(f));
        Assert.Contains("app_version=", f.Stub.Log.ForPath(RemoteConfigModule.VersionEndpoint).Single().RawTarget);
    }

    [Fact]
    public void A_forced_release_anywhere_in_the_list_holds_loading_and_hides_the_close_button()
    {
        var (f, _, _) = Make();
        using var _f = f;
        // The forced release stands second while the description comes from the first, which shows
        // that the whole list is searched for the flag but the text is taken from the top.
        f.Store.ReleasesJson = """[{"is_force": false, "description": "A", "myket_url": "store://details"}, {"is_force": true}]""";
        var p = new FakeLoadingProgress();
        f.Run(() => f.Loading.Step(LoadingStep.CheckUpdate).ExecuteAsync(p));
        f.Ui.Seconds(0.6);
        var m = Find<Upd.Modal>(f)!;
        Assert.Equal("A", m.description!.Text);
        Assert.False(m.close!.GameObject.ActiveSelf);
        // Called directly because the button is hidden; a forced modal must ignore even this and
        // still exist a second later.
        m.Close();
        m.Click(); // another scheme: the no-store snack, never a pretended success
        f.Ui.Seconds(1);
        Assert.False(m.IsDestroyed);
        Assert.Equal(0, p.DoneCount);
        Assert.Empty(f.Urls.Opened);
        var snack = Find<SnackWithText>(f)!;
        Assert.Equal(Upd.Modal.NoStoreBody, snack.bodyText!.Text);
    }

    /// <summary>
    /// Only http and https links reach the opener. The empty link and the other schemes lead to the
    /// snack instead.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/park.apk", true)]
    [InlineData("http://example.org/x", true)]
    [InlineData("", false)]
    [InlineData("store://details?id=park", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_store_button_opens_only_web_links(string url, bool opens)
    {
        var (f, _, _) = Make();
        using var _f = f;
        // The url is pasted in without JSON escaping, so a new case must not contain quotes or
        // backslashes.
        f.Store.ReleasesJson = "[{\"is_force\": false, \"description\": \"B\", \"myket_url\": \"" + url + "\"}]";
        var p = new FakeLoadingProgress();
        f.Run(() => f.Loading.Step(LoadingStep.CheckUpdate).ExecuteAsync(p));
        f.Ui.Seconds(0.6);
        var m = Find<Upd.Modal>(f)!;
        m.Click();
        f.Ui.Step();
        Assert.Equal(opens ? 1 : 0, f.Urls.Opened.Count);
        // Exactly one of the two outcomes may happen: a link opened, or a snack shown.
        Assert.Equal(!opens, Find<SnackWithText>(f) is not null);
        Assert.True(m.close!.GameObject.ActiveSelf);
        f.Ui.Tap(m.close); // optional: closing finishes the step once
        // The second tap lands while the modal is on its way out and must not report done again.
        f.Ui.Tap(m.close);
        f.Ui.Seconds(0.6);
        Assert.Equal(1, p.DoneCount);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void Without_network_the_step_fails_before_any_request_and_the_snack_retries()
    {
        var (f, _, _) = Make(network: false);
        using var _f = f;
        var step = f.Loading.Step(LoadingStep.CheckUpdate);
        // The failure surfaces as an exception from the step, with the sub-step name telling a
        // missing network from a failed request.
        var error = Assert.Throws<LoadingException>(() => f.Run(() => step.ExecuteAsync(new FakeLoadingProgress())));
        Assert.Equal(Upd.Checker.ReachabilitySubStep, error.SubStepName);
        Assert.Equal("No internet connection", error.InnerException!.Message);
        Assert.Equal(0, f.Requests(RemoteConfigModule.VersionEndpoint));
        // The fake loading does not call this after a failure, so the test does it to bring up the
        // snack.
        step.OnExecuteFailed();
        f.Ui.Seconds(0.6);
        var snack = Find<SnackWithButton>(f)!;
        Assert.Equal(("خطا در برقراری ارتباط!", "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.", "دوباره امتحان کنید"),
            (snack.titleText!.Text, snack.bodyText!.Text, snack.buttonText!.Text));
        snack.OnButtonClicked();
        Assert.Equal(1, f.Loading.Retries);
    }

    [Fact]
    public void A_failed_answer_fails_the_api_sub_step()
    {
        var (f, _, _) = Make();
        using var _f = f;
        // The network counts as reachable here, so the failure can come only from the answer and
        // must carry the other sub-step name.
        f.Stub.Faults.Arm("GET", RemoteConfigModule.VersionEndpoint, StubFault.Status(500));
        var error = Assert.Throws<LoadingException>(() => f.Run(() => f.Loading.Step(LoadingStep.CheckUpdate).ExecuteAsync(new FakeLoadingProgress())));
        Assert.Equal(Upd.Checker.ApiSubStep, error.SubStepName);
    }
}

public sealed class MaintenanceGateTests
{
    /// <summary>
    /// The same instant as the fixture's clock, though the duration cases pass it in directly and
    /// need no fixture.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Days hide the hours below them, so 2 days and 5 hours reads as 2 days. Hours keep their
    /// minutes unless those are zero, and anything under a minute, even a time already past, gives
    /// the "few seconds" text.
    /// </summary>
    [Theory]
    [InlineData(2 * 86400 + 5 * 3600, "2 روز")]
    [InlineData(5 * 3600, "5 ساعت")]
    [InlineData(5 * 3600 + 7 * 60, "5 ساعت و 7 دقیقه")]
    [InlineData(40 * 60, "40 دقیقه")]
    [InlineData(40, "چند ثانیه")]
    [InlineData(-100, "چند ثانیه")]
    public void Duration_text(int seconds, string expected) =>
        Assert.Equal(expected, Maint.Checker.GetDurationText(Now.AddSeconds(seconds), Now));

    /// <summary>
    /// The checker is initialized before the fetch, so that in the game variant it is already
    /// listening when the configuration changes. The JSON argument is the inside of an object; the
    /// braces are added here.
    /// </summary>
    static (GateFixture F, Maint.Checker Checker) Make(bool inLoading, string maintenanceJson)
    {
        var f = new GateFixture();
        f.Store.DataJson = "{" + maintenanceJson + "}";
        f.Ui.Container.Install(new Maint.Installer(inLoading));
        var checker = f.Ui.Resolve<Maint.Checker>();
        checker.Initialize();
        f.Run(async () => Assert.True(await f.Ormund.RequestReFetchRemoteConfig()));
        return (f, checker);
    }

    static string Window(string expire) => "\"maintenance\": {\"active\": true, \"expire_time\": \"" + expire + "\", \"title\": \"به‌روزرسانی سرورها\", \"description\": \"داریم شهر رو بهتر می‌کنیم.\"}";

    /// <summary>
    /// Skips modals already destroyed, so a closed one does not count as open.
    /// </summary>
    static Maint.Modal? Open(GateFixture f) => f.Ui.World.FindObjectsOfType<Maint.Modal>().FirstOrDefault(m => !m.IsDestroyed);

    /// <summary>
    /// The clock reads 12:00:00 UTC, so the first case ends exactly now and still counts as inside,
    /// while one second earlier is outside. 15:30 at +03:30 is the same 12:00 UTC.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T12:00:00Z", true)]
    [InlineData("2026-03-01T15:30:00+03:30", true)] // the same instant, with an offset
    [InlineData("2026-03-01T11:59:59Z", false)]
    [InlineData("2026-03-01T12:00:00", true)] // no offset: UTC
    public void The_end_of_the_window_is_inside_it(string expire, bool inside)
    {
        var (f, _) = Make(true, Window(expire));
        using var _f = f;
        var p = new FakeLoadingProgress();
        f.Run(() => f.Loading.Step(LoadingStep.Maintenance).ExecuteAsync(p));
        f.Ui.Step(2);
        Assert.Equal(inside, Open(f) is not null);
        // Inside the window the step must not report done; outside it finishes at once.
        Assert.Equal(inside ? 0 : 1, p.DoneCount);
    }

    [Fact]
    public void A_configuration_without_maintenance_fails_the_step_with_the_connection_snack()
    {
        // The fetch itself succeeds but the maintenance key is absent, and the step treats that as
        // an error rather than as no maintenance.
        var (f, _) = Make(true, "\"other\": 1");
        using var _f = f;
        var step = f.Loading.Step(LoadingStep.Maintenance);
        Assert.ThrowsAny<Exception>(() => f.Run(() => step.ExecuteAsync(new FakeLoadingProgress())));
        step.OnExecuteFailed();
        f.Ui.Seconds(0.6);
        var snack = f.Ui.World.FindObjectsOfType<SnackWithButton>().Single();
        Assert.Equal(("خطا در ارتباط", "مشکلی در ارتباط با سرور پیش اومد.", "تلاش مجدد"), (snack.titleText!.Text, snack.bodyText!.Text, snack.buttonText!.Text));
    }

    [Fact]
    public void The_loading_modal_retries_once_per_press_and_a_failed_refetch_shows_a_snack_and_re_enables()
    {
        // From 1 March 12:00 to 3 March 17:00 is 2 days and 5 hours, shown as days only.
        var (f, _) = Make(true, Window("2026-03-03T17:00:00Z"));
        using var _f = f;
        var p = new FakeLoadingProgress();
        f.Run(() => f.Loading.Step(LoadingStep.Maintenance).ExecuteAsync(p));
        f.Ui.Seconds(0.6);
        var m = Open(f)!;
        Assert.Equal(Maint.Modal.TimeText("2 روز"), m.timeText!.Text);
        Assert.Equal("تلاش مجدد", m.retryText!.Text);

        // Make has already fetched once, so later requests are counted from here rather than from
        // zero.
        var before = f.Requests(RemoteConfigModule.Endpoint);
        // Held, so that the second press surely comes while the first refetch is out.
        var refetch = f.Stub.Faults.Hold("GET", RemoteConfigModule.Endpoint, StubFault.Status(500));
        // Presses come on the main thread, so the refetch's awaits come back to the frame loop.
        f.Ui.Driver.Run(() =>
        {
            m.RetryButton();
            m.RetryButton();
        });
        // Checked before the held answer is released, while the refetch is certain to be pending.
        Assert.False(m.retryButton!.Interactable);
        refetch.Release();
        f.Pump(() => !m.isRetrying);
        // Two presses led to one request, so the second was dropped and not queued.
        Assert.Equal(before + 1, f.Requests(RemoteConfigModule.Endpoint));
        Assert.True(m.retryButton.Interactable);
        f.Ui.Step();
        var snack = f.Ui.World.FindObjectsOfType<SnackWithText>().Single();
        Assert.Equal("مشکلی در ارتباط پیش اومد، دوباره تلاش کن.", snack.bodyText!.Text);

        // The window is over: the retry closes the modal and the re-check finishes the step.
        f.Clock.Advance(TimeSpan.FromDays(3));
        // The held failure was spent on the first refetch, so this one gets a normal answer. The
        // clock now reads 4 March 12:00, past the end on 3 March 17:00.
        f.Ui.Driver.Run(m.RetryButton);
        f.Pump(() => p.DoneCount == 1);
        // Closing may take further frames, so either state is accepted.
        Assert.True(m.IsDestroyed || m.IsClosing);
    }

    [Fact]
    public void The_game_modal_counts_10_to_0_and_reloads_once_and_two_changes_open_one_modal()
    {
        // Five hours, 7 minutes and 30 seconds remain; the text drops the seconds.
        var (f, _) = Make(false, Window("2026-03-01T17:07:30Z"));
        using var _f = f;
        f.Run(async () => Assert.True(await f.Ormund.RequestReFetchRemoteConfig())); // a second change in the window
        f.Ui.Step();
        Assert.Single(f.Ui.World.FindObjectsOfType<Maint.Modal>());
        var m = Open(f)!;
        Assert.Equal(Maint.Modal.TimeText("5 ساعت و 7 دقیقه"), m.timeText!.Text);
        var shown = new List<string> { m.retryText!.Text };
        // Stops at the first reload, and the 768-frame limit keeps a countdown that never reloads
        // from hanging the test.
        for (var i = 0; i < 12 * 64 && f.Loading.Reloads == 0; i++)
        {
            f.Ui.Step();
            // Records a label only when it differs from the last one, so the list holds the
            // sequence of texts and not one entry per frame.
            if (shown[^1] != m.retryText.Text) shown.Add(m.retryText.Text);
        }
        // Eleven labels, 10 down to 0; a skipped or repeated number would break the equality.
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(n => $"تلاش مجدد ({n})"), shown);
        Assert.Equal(1, f.Loading.Reloads);
        // Frames go on after zero to show that the countdown neither restarts nor reloads a second
        // time.
        f.Ui.Seconds(3);
        Assert.Equal(1, f.Loading.Reloads);
    }
}
