/*
 * Checks the analytics events of the profile screen and the ban line shown for a player. The
 * analytics tests point the static event tracker at a recording sink, run one operation by name
 * and compare the recorded call with its expected parameters. The ban tests feed account records
 * to the line under a fixed clock and a chosen time zone, then read its visibility and Persian
 * text. The last test covers the lookup that supplies such records when the request fails.
 */
using Game.Telemetry;
using Game.Auth;
using Game.Backend.Rest;
using Game.Composition.Startup;
using Game.Player;
using Game.Screens.Profile;
using Game.Telemetry.Analytics;
using Platform.Core.Frame;

namespace Game.Tests.Player;

[Collection(Game.Tests.Telemetry.EventTrackerCollection.Name)]
public sealed class ProfileAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so the sink starts empty and a single recorded
    /// call belongs to the operation under test.
    /// </summary>
    private readonly RecordingMobileAnalyticsSink _sink = new();

    /// <summary>
    /// The tracker is process-wide, so the constructor installs the recording client and `Dispose`
    /// removes it; the collection keeps these tests from running beside others that set it.
    /// </summary>
    public ProfileAnalyticsTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_sink]), null);

    public void Dispose() => EventTracker.Configure(null, null);

    /// <summary>
    /// The first column is a key into `Operations`, not always a method name: `PlayerViewProfile`
    /// has two rows because its argument changes `content_id`.
    /// </summary>
    public static TheoryData<string, string[]> Rows => new()
    {
        { nameof(ProfileAnalytics.PlayerSelectFriendRequest), ["content_type=friend_request", "content_id=friend_request_send", "source_name=profile_modal"] },
        { nameof(ProfileAnalytics.PlayerSelectRemovesFriend), ["content_type=profile", "content_id=friend_remove_confirm"] },
        { "PlayerViewProfile(own)", ["content_type=btn_profile", "content_id=player"] },
        { "PlayerViewProfile(other)", ["content_type=btn_profile", "content_id=others"] },
        { nameof(ProfileAnalytics.PlayerSelectAchievementPoint), ["content_type=achievement_point"] },
        { nameof(ProfileAnalytics.PlayerSelectRename), ["content_type=rename", "source_name=profile"] },
        { nameof(ProfileAnalytics.PlayerSelectBioEditButton), ["content_type=bio", "content_id=edit"] },
        { nameof(ProfileAnalytics.PlayerSelectBioEditConfirmButton), ["content_type=bio", "content_id=confirm"] },
        { nameof(ProfileAnalytics.PlayerSelectStatusEditButton), ["content_type=status", "content_id=edit"] },
        { nameof(ProfileAnalytics.PlayerSelectStatusEditConfirmButton), ["content_type=status", "content_id=12"] },
        { nameof(ProfileAnalytics.PlayerReportName), ["content_type=report", "content_id=name", "source_name=profile"] },
        { nameof(ProfileAnalytics.PlayerReportVoice), ["content_type=report", "content_id=voice", "source_name=profile"] },
        { nameof(ProfileAnalytics.PlayerReportBio), ["content_type=report", "content_id=bio", "source_name=profile"] },
        { nameof(ProfileAnalytics.PlayerChooseStatus), ["item_list_id=status", "item_id=12"] },
    };

    /// <summary>
    /// Rows carry only strings, so this table supplies the call for each. A new row needs an entry
    /// under the same key or the test fails with a missing key. The 12 passed here is the 12
    /// expected in the status rows.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        [nameof(ProfileAnalytics.PlayerSelectFriendRequest)] = ProfileAnalytics.PlayerSelectFriendRequest,
        [nameof(ProfileAnalytics.PlayerSelectRemovesFriend)] = ProfileAnalytics.PlayerSelectRemovesFriend,
        ["PlayerViewProfile(own)"] = () => ProfileAnalytics.PlayerViewProfile(true),
        ["PlayerViewProfile(other)"] = () => ProfileAnalytics.PlayerViewProfile(false),
        [nameof(ProfileAnalytics.PlayerSelectAchievementPoint)] = ProfileAnalytics.PlayerSelectAchievementPoint,
        [nameof(ProfileAnalytics.PlayerSelectRename)] = ProfileAnalytics.PlayerSelectRename,
        [nameof(ProfileAnalytics.PlayerSelectBioEditButton)] = ProfileAnalytics.PlayerSelectBioEditButton,
        [nameof(ProfileAnalytics.PlayerSelectBioEditConfirmButton)] = ProfileAnalytics.PlayerSelectBioEditConfirmButton,
        [nameof(ProfileAnalytics.PlayerSelectStatusEditButton)] = ProfileAnalytics.PlayerSelectStatusEditButton,
        [nameof(ProfileAnalytics.PlayerSelectStatusEditConfirmButton)] = () => ProfileAnalytics.PlayerSelectStatusEditConfirmButton(12),
        [nameof(ProfileAnalytics.PlayerReportName)] = ProfileAnalytics.PlayerReportName,
        [nameof(ProfileAnalytics.PlayerReportVoice)] = ProfileAnalytics.PlayerReportVoice,
        [nameof(ProfileAnalytics.PlayerReportBio)] = ProfileAnalytics.PlayerReportBio,
        [nameof(ProfileAnalytics.PlayerChooseStatus)] = () => ProfileAnalytics.PlayerChooseStatus(12),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_operation_sends_one_select_content_with_its_exact_parameters(string operation, string[] expected)
    {
        Operations[operation]();
        var call = Assert.Single(_sink.Calls);
        Assert.Equal("select_content", call.Name);
        // Compares as a sequence, so the order of the parameters matters, and a missing or extra
        // one fails.
        Assert.Equal(expected, call.Parameters.Select(p => $"{p.Key}={p.Value}"));
    }
}

public sealed class BanStatusTests
{
    /// <summary>
    /// The fixed present for every remaining time below; without it the expected texts would change
    /// with the real clock.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 10, 8, 0, 0, TimeSpan.Zero);

    private static AccountStatus.ResponseData Record(string? disabled, string? unbanned) => new() { disableAt = disabled, unbannedAt = unbanned };

    /// <summary>
    /// The zone becomes the clock's local zone, which decides how a time without an offset is read.
    /// </summary>
    private static BanStatusUIManager Line(string zone)
    {
        return new BanStatusUIManager(new FakeTimeProvider(Now, TimeZoneInfo.FindSystemTimeZoneById(zone)));
    }

    /// <summary>
    /// Builds an unban time relative to `Now` with an explicit Z, so the result must be the same in
    /// both zones. The invariant culture keeps the digits and calendar fixed on any machine.
    /// </summary>
    private static string Zoned(TimeSpan ahead) => (Now + ahead).ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("UTC")]
    [InlineData("Asia/Tehran")]
    public void The_line_follows_the_record(string zone)
    {
        // Without a disable time the line stays hidden, even if an unban time is present. With
        // one, a missing unban time means banned for good and unreadable text means an unknown
        // length. Otherwise the rest is rounded down: 40 minutes gives 0 hours, and 3 days 30
        // minutes gives 3 days with the hours left out. A time 30 hours past still shows the line,
        // with 0 hours.
        var cases = new (AccountStatus.ResponseData? Record, bool Visible, string Text)[]
        {
            (null, false, ""),
            (Record(null, Zoned(TimeSpan.FromDays(1))), false, ""),
            (Record("2026-01-01T00:00:00Z", null), true, "⏳کاربر برای همیشه مسدود است⏳"),
            (Record("2026-01-01T00:00:00Z", Zoned(new TimeSpan(2, 5, 0, 0))), true, "⏳2 روز و 5 ساعت تا پایان مسدودی⏳"),
            (Record("2026-01-01T00:00:00Z", Zoned(TimeSpan.FromMinutes(40))), true, "⏳0 ساعت تا پایان مسدودی⏳"),
            (Record("2026-01-01T00:00:00Z", Zoned(new TimeSpan(3, 0, 30, 0))), true, "⏳3 روز تا پایان مسدودی⏳"),
            (Record("2026-01-01T00:00:00Z", Zoned(TimeSpan.FromHours(-30))), true, "⏳0 ساعت تا پایان مسدودی⏳"),
            (Record("2026-01-01T00:00:00Z", "soon"), true, "⏳کاربر برای مدت نامشخص مسدود است⏳"),
        };
        foreach (var (record, visible, text) in cases)
        {
            var line = Line(zone);
            line.SetBanStatus(record);
            Assert.Equal(visible, line.IsVisible);
            // The text is compared only for a visible line; the empty strings in the hidden rows
            // are never checked.
            if (visible) Assert.Equal(text, line.Text);
        }
    }

    [Fact]
    public void An_unzoned_unban_time_is_local_wall_time()
    {
        var line = Line("Asia/Tehran"); // 08:00 UTC is 11:30 in Tehran
        // 17:30 is read as Tehran time, so 17:30 minus 11:30 leaves 6 hours; read as UTC it would
        // leave 9 and a half. The "x" shows that the disable time only has to be present, not
        // readable.
        line.SetBanStatus(Record("x", "2026-03-10T17:30:00"));
        Assert.Equal("⏳6 ساعت تا پایان مسدودی⏳", line.Text);
    }

    /// <summary>
    /// Parts are dropped, not rounded: 23 hours 59 minutes gives 23 hours. Zero hours are left out
    /// after a day count but shown when there are no days, and a negative span of 26 hours gives 0
    /// hours.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "0 ساعت")]
    [InlineData(0, 23, 59, "23 ساعت")]
    [InlineData(1, 0, 0, "1 روز")]
    [InlineData(-1, -2, 0, "0 ساعت")]
    public void Spans_format_days_and_hours(int days, int hours, int minutes, string expected) =>
        Assert.Equal(expected, BanStatusUIManager.FormatTimeSpan(new TimeSpan(days, hours, minutes, 0)));

    /// <summary>
    /// The base class gets a null handler, which is never reached because the override returns a
    /// failed task at once.
    /// </summary>
    private sealed class ThrowingStatus() : AccountStatus(null!, () => "")
    {
        public override Task<ApiResponse<ResponseData[]>> RequestUsersBanData(string[] userIds) =>
            Task.FromException<ApiResponse<ResponseData[]>>(new IOException("no connection"));
    }

    [Fact]
    public async Task A_lookup_that_throws_is_logged_and_rethrown()
    {
        var logged = new List<Exception>();
        var error = await Assert.ThrowsAsync<IOException>(() => new BanDataProvider(new ThrowingStatus(), logged.Add).GetUserBanStatus("u"));
        // The logged exception and the one the caller catches must be the same object, so the
        // provider may not wrap it or swallow it.
        Assert.Same(error, Assert.Single(logged));
    }
}
