/*
 * Checks the ban notice at two levels: its static text helpers with plain inputs, and a modal
 * created in a GateFixture against the stub backend. Open prepares the records, faults, remote
 * config and bindings before it creates the modal, since the modal starts its lookup by itself.
 * The tests then pump frames until Lookup completes or enough requests were made, and read the
 * modal's texts and the stub's log.
 */
using Game.Auth;
using Game.Backend.Rest;
using Game.Tests.RemoteConfig;
using Game.UI;
using Game.UI.UILibrary;
using Tools.StubBackend;

namespace Game.Tests.Auth;

public sealed class BanModalTests
{
    /// <summary>
    /// With a maximum of 3, count 1 gets the default text, count 2 the warning because one step
    /// remains, and 3 or more the final text and title. Without a maximum even count 5 stays with
    /// the defaults.
    /// </summary>
    [Theory]
    [InlineData(1, 3, BanModal.BanDefault, BanModal.TitleDefault)]
    [InlineData(2, 3, BanModal.BanWarning, BanModal.TitleDefault)]
    [InlineData(3, 3, BanModal.BanMax, BanModal.TitleMax)]
    [InlineData(4, 3, BanModal.BanMax, BanModal.TitleMax)]
    [InlineData(5, null, BanModal.BanDefault, BanModal.TitleDefault)]
    public void Texts_by_count_and_maximum(int count, int? max, string body, string title)
    {
        Assert.Equal(body, BanModal.BodyKey(count, max));
        Assert.Equal(title, BanModal.TitleKey(count, max));
    }

    /// <summary>
    /// Counts under 1 read as the first ordinal, and counts past the eleventh read as the eleventh.
    /// </summary>
    [Theory]
    [InlineData(1, "اول")]
    [InlineData(2, "دوم")]
    [InlineData(11, "یازدهم")]
    [InlineData(15, "یازدهم")]
    [InlineData(0, "اول")]
    [InlineData(-3, "اول")]
    public void Ordinals_are_clamped(int count, string ordinal) => Assert.Equal(ordinal, BanModal.Ordinal(count));

    /// <summary>
    /// Passed in as the current time, so the expected texts don't depend on the machine's clock.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// From noon on 1 March, 17:00 on 3 March is 2 days and 5 hours away. 16:10 at +03:30 is 12:40
    /// UTC, hence 40 minutes, so the offset must be honoured. A moment already past gives an empty
    /// text, and null means no end.
    /// </summary>
    [Theory]
    [InlineData("2026-03-03T17:00:00Z", "2 روز  و 5 ساعت ")]
    [InlineData("2026-03-01T12:40:00Z", "40 دقیقه ")]
    [InlineData("2026-03-01T16:10:00+03:30", "40 دقیقه ")]
    [InlineData("2026-02-27T12:00:00Z", "")]
    [InlineData(null, "نامحدود")]
    public void Remaining_time(string? unbannedAt, string expected) => Assert.Equal(expected, BanModal.RemainingText(unbannedAt, Now));

    /// <summary>
    /// A ban is permanent when there is a disabling date but no end date; with neither, the account
    /// isn't banned.
    /// </summary>
    [Theory]
    [InlineData("2026-01-01", "2026-02-01", true, false)]
    [InlineData("2026-01-01", null, true, true)]
    [InlineData(null, null, false, false)]
    public void Banned_and_permanent(string? disabled, string? unbanned, bool banned, bool permanent)
    {
        var r = new AccountStatus.ResponseData { disableAt = disabled, unbannedAt = unbanned };
        Assert.Equal(banned, r.IsBanned());
        Assert.Equal(permanent, r.IsPermanentBan());
        // IsBanned is an extension method, so calling it on null is legal and must answer false.
        Assert.False(((AccountStatus.ResponseData?)null).IsBanned());
    }

    static (GateFixture F, BanModal Modal) Open(string records, params StubFault[] faults)
    {
        var f = new GateFixture();
        f.Stub.Use<AuthModule>();
        f.Stub.Store<AuthStore>().BanRecordsJson = records;
        if (faults.Length > 0) f.Stub.Faults.ArmSequence("POST", AuthModule.BanInfoEndpoint, faults);
        // The maximum reaches the modal through the remote config, so it is fetched here, before
        // the modal exists.
        f.Store.DataJson = """{"max_banned_count": 3}""";
        f.Run(async () => Assert.True(await f.Ormund.RequestReFetchRemoteConfig()));
        var c = f.Ui.Container;
        c.BindInstance(TextLibrary.Default());
        c.BindInstance(new AccountStatus(f.Api, () => "install-abc"));
        c.BindInstance<ISupportController>(new SupportController(f.Ormund, f.Urls) { DeviceId = () => "install-abc" });
        var modal = new BanModal.Factory(f.Ui.World, c).Create();
        return (f, modal);
    }

    int Lookups(GateFixture f) => f.Requests(AuthModule.BanInfoEndpoint);

    [Fact]
    public void Failed_lookups_are_asked_again_every_second_and_the_notice_fills_after_about_three_seconds()
    {
        // Count 2 against the maximum of 3 selects the warning body, and three faults precede the
        // stub's real answer.
        var (f, m) = Open("""[{"name": "sara_99", "uuid": "u1", "count": 2, "disabled_at": "2026-01-01T00:00:00Z", "unbanned_at": "2099-01-01T00:00:00Z"}]""",
            StubFault.Status(500), StubFault.Status(500), StubFault.Status(500));
        using var _f = f;
        var start = f.Ui.Driver.Loop.RealtimeSinceStartup;
        f.Pump(() => m.Lookup is { IsCompleted: true });
        // Three failures with a second's wait after each add up to about 3 seconds on the driver's
        // loop clock; the range leaves room for frame steps.
        Assert.InRange(f.Ui.Driver.Loop.RealtimeSinceStartup - start, 2.9, 3.3);
        // Three refused lookups and the one that succeeded.
        Assert.Equal(4, Lookups(f));
        Assert.Equal("حساب کاربری تو مسدود شده", m.titleText!.Text);
        Assert.StartsWith("sara_99 عزیز، حساب کاربری تو برای بار دوم مسدود شده. اگه یک بار دیگه", m.bodyText!.Text);
        Assert.False(m.loadingObject!.ActiveSelf);
        Assert.Equal("""{"user_ids":[],"device_ids":["install-abc"]}""", f.Stub.Log.ForPath(AuthModule.BanInfoEndpoint)[0].Body);

        f.Ui.Tap(m.supportButton!);
        var url = Assert.Single(f.Urls.Opened);
        Assert.StartsWith(SupportController.DefaultSupportUrl + "?username=sara_99&device_id=install-abc&app_version=", url);
        Assert.EndsWith("&source=ban_modal", url);
    }

    [Fact]
    public void An_empty_list_shows_the_unknown_text()
    {
        var (f, m) = Open("[]");
        using var _f = f;
        f.Pump(() => m.Lookup is { IsCompleted: true });
        Assert.Equal(TextLibrary.Default().GetText("ban_unknown"), m.bodyText!.Text);
        Assert.False(m.loadingObject!.ActiveSelf);
    }

    [Fact]
    public void A_403_is_retried_while_shown_and_the_loop_ends_when_the_notice_closes()
    {
        var (f, m) = Open("[]");
        using var _f = f;
        // This fault stays armed, so the lookup can't succeed and the loop can end only by the
        // notice closing.
        f.Stub.Faults.Arm("POST", AuthModule.BanInfoEndpoint, StubFault.Status(403), StubFaults.Always);
        f.Pump(() => Lookups(f) >= 3);
        Assert.True(m.loadingObject!.ActiveSelf);
        m.Destroy();
        f.Pump(() => m.Lookup is { IsCompleted: true });
        // Counted once the loop has ended. Three more seconds would bring about three further
        // requests if it were still running.
        var after = Lookups(f);
        f.Ui.Seconds(3);
        Assert.Equal(after, Lookups(f));
    }
}
