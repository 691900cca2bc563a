/*
 * Tests the planning of local notifications: how the manager numbers and reports them, how clashes
 * are thinned out, and what the life cycle plans when the player leaves the game. NotificationRig
 * joins the real manager and desktop service to a preference file in a temporary folder, with a
 * fake clock and a recording live-event scheduler. Begin starts the cycle, OnPause(true) plans and
 * OnPause(false) removes the plan. The sign-up stage is kept in the same store, so it outlives
 * each removal.
 */
using Game.Core.DataStore;
using Game.Player;
using Game.Social.Notifications;
using Game.Tests.Telemetry;
using Platform.Core.Frame;
using Platform.Core.Prefs;
using Platform.Engine.Scene;

namespace Game.Tests.Social;

/// <summary>A live-event scheduler that adds what the test gives it and counts removals.</summary>
public sealed class RecordingLiveOpsScheduler : ILiveOpsNotificationScheduler
{
    public List<PlannedNotification> ToAdd { get; } = new();
    public int Removals { get; private set; }
    public void CollectNotifications(List<PlannedNotification> list) => list.AddRange(ToAdd);
    /// <summary>
    /// Only counts: ToAdd stays filled, so the same events are offered again at the next plan.
    /// </summary>
    public void RemoveNotifications() => Removals++;
}

/// <summary>The manager over the desktop service on a real preference file, and the life-cycle planner in a world.</summary>
public sealed class NotificationRig : IDisposable
{
    /// <summary>
    /// Each rig has a folder of its own, so tests do not see each other's plans or counters.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("notifications-").FullName;
    readonly ManualFrameDriver _driver = new();
    readonly EngineWorld _world;

    public NotificationRig()
    {
        Preferences = new Preferences(Path.Combine(_dir, Preferences.DefaultFileName));
        Store = new PreferenceDataStore(Preferences);
        Desktop = new DesktopNotifications(Store, Preferences);
        Manager = new Manager(Desktop, Telemetry.Service);
        _world = new EngineWorld(_driver.Loop);
        // The component's dependencies are set by hand here, not injected, so a new one must be
        // added to this list. They must be in place before a test calls Begin.
        Cycle = _world.CreateObject("cycle").AddComponent<UserLifeCycle>();
        Cycle.manager = Manager;
        Cycle.profileRepository = Profiles;
        Cycle.dataStore = Store;
        Cycle.clock = Clock;
        Cycle.liveOpsScheduler = LiveOps;
    }

    public string DataDirectory => _dir;
    public Preferences Preferences { get; }
    public PreferenceDataStore Store { get; }
    public DesktopNotifications Desktop { get; }
    public TelemetryRig Telemetry { get; } = new();
    public Manager Manager { get; }
    public UserLifeCycle Cycle { get; }
    public EmptyProfileRepository Profiles { get; } = new();
    public RecordingLiveOpsScheduler LiveOps { get; } = new();
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero));

    public DateTime Now => Clock.GetLocalNow().DateTime;

    /// <summary>
    /// Keeps the order of the service's plan, which the tests expect to be ascending by id,
    /// whatever order the entries were added in.
    /// </summary>
    public int[] Ids => Desktop.Planned.Select(e => e.id).ToArray();

    /// <summary>
    /// Single throws on a missing id and also on a doubled one, so each lookup checks that the id
    /// is unique too.
    /// </summary>
    public PlannedEntry Entry(int id) => Desktop.Planned.Single(e => e.id == id);

    /// <summary>
    /// Reads the stored sign-up counter, which is 0 until a reminder has first been planned.
    /// </summary>
    public int Stage => Store.Get<int>(UserLifeCycle.KeySignUpCounter);

    /// <summary>
    /// Turns the guest into a registered player by giving the repository a verified profile. Call
    /// it before the plan is made.
    /// </summary>
    public void SignUp() => Profiles.SetAccount(new Profile { Id = "u1", VerifiedAt = "2026-02-01T10:00:00Z" });

    /// <summary>
    /// The folder is deleted last, after the world and the other parts have shut down.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _driver.Dispose();
        Telemetry.Dispose();
        Profiles.Dispose();
        Directory.Delete(_dir, true);
    }
}

public sealed class NotificationSchedulerTests
{
    /// <summary>A phone-like service whose last tap the test sets.</summary>
    sealed class TappedService(int tapped) : INotification
    {
        public readonly HashSet<int> Scheduled = new();
        public void Send(Data data, string channelId, int id) => Scheduled.Add(id);
        public void Update(int id, Data data, string channelId) { }
        public void DeleteNotification(int id) => Scheduled.Remove(id);
        public void DeleteAllDisplayedNotifications() { }
        public IEnumerable<object?> RequestAuthorization() => [];
        public bool OnClickNotification(int id) => id == tapped;
        public bool Check(int id) => Scheduled.Contains(id);
        public int GetLastClickNotificationId() => tapped;
    }

    [Fact]
    public void A_tap_is_reported_once_until_its_id_is_scheduled_again()
    {
        using var telemetry = new TelemetryRig();
        // Id 305 is the retention kind's 300 plus the unique id 5, which is why the event is named
        // "retention".
        var manager = new Manager(new TappedService(305), telemetry.Service);
        int Opens() => telemetry.CapturesOf(Manager.AnalyticsEvent).Count(c => (string)c.Properties!["state"]! == "open");
        manager.OnResume();
        Assert.Equal(0, Opens()); // not initialised yet
        manager.Initialize();
        manager.OnResume();
        manager.OnResume();
        Assert.Equal(1, Opens());
        var open = telemetry.CapturesOf(Manager.AnalyticsEvent).Single(c => (string)c.Properties!["state"]! == "open");
        Assert.Equal(("retention", 305), ((string)open.Properties!["notif_name"]!, (int)open.Properties!["notification_id"]!));
        // Scheduling 305 again clears the memory of the reported tap, so the next resume reports
        // it a second time.
        manager.AddNotification(new Data(), NotificationType.Retention, 5);
        manager.OnResume();
        Assert.Equal(2, Opens());
    }

    static Data At(DateTime t, string title = "t") => new() { title = title, text = "x", fireTime = t };

    /// <summary>
    /// Hours are counted from a fixed midnight, so the gap between two notifications is the
    /// difference of their hours.
    /// </summary>
    static PlannedNotification P(NotificationType type, int id, double hours) =>
        new() { Type = type, UniqueId = id, Data = At(new DateTime(2026, 5, 1, 0, 0, 0).AddHours(hours)) };

    [Fact]
    public void Ids_and_channels_follow_the_kind_and_a_second_schedule_updates_in_place()
    {
        using var r = new NotificationRig();
        r.Manager.AddNotification(At(r.Now, "first"), NotificationType.Registered, 1);
        r.Manager.AddNotification(At(r.Now.AddHours(2), "second"), NotificationType.Registered, 1);
        r.Manager.AddNotification(At(r.Now), NotificationType.LiveOps, 50, "box_night");

        // Registered 1 becomes 401 and LiveOps 50 becomes 750: a base for the kind plus the unique
        // id. The second call with the same pair replaces the title instead of adding an entry.
        Assert.Equal([401, 750], r.Ids);
        Assert.Equal(("RegisterChannel", "second"), (r.Entry(401).channel, r.Entry(401).title));
        Assert.Equal("LiveOpsChannel", r.Entry(750).channel);
        var events = r.Telemetry.CapturesOf(Manager.AnalyticsEvent);
        // Both schedule calls for 401 are reported, so there are three events for two entries. The
        // third carries the name passed in, not the name of its kind.
        Assert.Equal(3, events.Count);
        Assert.Equal(("registered", "schedule", 401), ((string)events[0].Properties!["notif_name"]!, (string)events[0].Properties!["state"]!, (int)events[0].Properties!["notification_id"]!));
        Assert.Equal("box_night", events[2].Properties!["notif_name"]);

        r.Manager.RemoveNotification(NotificationType.Registered, 1);
        Assert.Equal([750], r.Ids);
        Assert.Equal(5, r.Desktop.Channels.Count);
        Assert.Equal(-1, r.Desktop.GetLastClickNotificationId());
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so the manager has to reject values outside its
    /// table itself, when adding and when removing.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void A_kind_outside_the_table_is_an_argument_error_naming_type(int type)
    {
        using var r = new NotificationRig();
        Assert.Equal("type", Assert.ThrowsAny<ArgumentException>(() => r.Manager.AddNotification(At(r.Now), (NotificationType)type, 1)).ParamName);
        Assert.Equal("type", Assert.ThrowsAny<ArgumentException>(() => r.Manager.RemoveNotification((NotificationType)type, 1)).ParamName);
    }

    /// <summary>
    /// The first two rows fix the default gap: 2 hours apart is a clash, exactly 3 hours is not. A
    /// negative gap returns the list as given, while the other rows are walked from the highest
    /// priority down.
    /// </summary>
    public static TheoryData<string, string?, double[], string> Conflicts => new()
    {
        // name, remote config, hours of (LiveOps 1, Registered 1), expected kept "type:id" in walk order
        { "2 h apart: the sign-up reminder goes", null, [0, 2], "LiveOps:1" },
        { "exactly the gap apart: both stay", null, [0, 3], "LiveOps:1,Registered:1" },
        { "a negative gap thins nothing, in the given order", "{\"gap_minutes\": -5}", [0, 0], "Registered:1,LiveOps:1" },
        { "priority keys ignore case", "{\"priorities\": {\"REGISTERED\": 99}}", [0, 2], "Registered:1" },
        { "an unreadable value keeps the defaults", "{\"gap_minutes\": \"soon\"", [0, 2], "LiveOps:1" },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void Conflicts_are_resolved_by_priority_and_gap(string name, string? json, double[] hours, string kept)
    {
        // The lower priority is put first on purpose, so a result that begins with LiveOps shows
        // that the order was changed.
        var planned = new List<PlannedNotification> { P(NotificationType.Registered, 1, hours[1]), P(NotificationType.LiveOps, 1, hours[0]) };
        var result = NotificationConflictResolver.Resolve(planned, NotificationPriorityConfig.Parse(json));
        // Compares inside Assert.True so that a failure prints the name of the case.
        Assert.True(kept == string.Join(",", result.Select(p => $"{p.Type}:{p.UniqueId}")), name);
    }

    [Fact]
    public void Same_kind_never_excludes_itself_and_a_live_event_drops_only_the_retention_day_it_meets()
    {
        var planned = new[] { 1, 2, 3, 4, 5 }.Select(d => P(NotificationType.Retention, d, 24 * d)).ToList();
        // A null config is accepted. The five retention days are 24 hours apart and all remain.
        Assert.Equal(5, NotificationConflictResolver.Resolve(planned, null).Count);
        // 24 * 3 is the very hour of retention day 3, so that day is dropped, while days 2 and 4
        // are a full day away and stay.
        planned.Add(P(NotificationType.LiveOps, 9, 24 * 3));
        var kept = NotificationConflictResolver.Resolve(planned, new NotificationPriorityConfig());
        Assert.Equal(["LiveOps:9", "Retention:1", "Retention:2", "Retention:4", "Retention:5"], kept.Select(p => $"{p.Type}:{p.UniqueId}"));
        Assert.Empty(NotificationConflictResolver.Resolve([], null));
    }
}

public sealed class UserLifeCycleTests
{
    [Fact]
    public void A_guest_leaving_plans_retention_days_and_the_first_sign_up_stage_and_returning_removes_all()
    {
        using var r = new NotificationRig();
        r.Cycle.Begin();
        // These two are added by hand before leaving, to show that planning keeps them and that
        // returning removes them as well.
        r.Manager.AddNotification(new Data(), NotificationType.WheelOfLuck, 1);
        r.Manager.AddNotification(new Data(), NotificationType.Quest, 10);
        r.Cycle.OnPause(true);

        Assert.True(r.Cycle.isPause);
        Assert.Equal([301, 302, 303, 307, 314, 401, 501, 610], r.Ids);
        // A retention id is 300 plus its number of days, and its time is that many days after the
        // moment of leaving.
        foreach (var (id, days) in new[] { (301, 1), (302, 2), (303, 3), (307, 7), (314, 14) })
            Assert.Equal(r.Now.AddDays(days), r.Entry(id).fireTime);
        var reminder = r.Entry(401);
        Assert.Equal((r.Now.AddHours(1), UserLifeCycle.SignUpStages[0].Title, "icon_0", "icon_1"),
            (reminder.fireTime, reminder.title, reminder.smallIcon, reminder.largeIcon));
        Assert.Equal("ثبت‌نام کن تا بتونی دوست پیدا کنی و بهشون پیام بدی.", reminder.text);
        // Eight schedule events less the two added by hand leave six: five retention days and one
        // sign-up reminder.
        Assert.Equal(6, r.Telemetry.CapturesOf(Manager.AnalyticsEvent).Count(c => (string)c.Properties!["state"]! == "schedule") - 2);
        Assert.Equal(1, r.Stage);

        r.Cycle.OnPause(false);
        Assert.Empty(r.Ids);
        Assert.False(r.Cycle.isPause);
        // The count covers the whole run: Begin, the pause and the return together asked for two
        // removals.
        Assert.Equal(2, r.LiveOps.Removals);
    }

    [Fact]
    public void Stages_advance_at_most_once_an_hour_and_stop_after_the_third()
    {
        using var r = new NotificationRig();
        r.Cycle.Begin();
        Assert.Equal(0, r.Stage);
        r.Cycle.OnPause(true);
        Assert.Equal(UserLifeCycle.SignUpStages[0].Title, r.Entry(401).title);
        // Pause then quit for one departure: the same ids again, updated in place, one advance.
        r.Cycle.Plan();
        // The second plan takes its title from the counter, now 1, but less than an hour has
        // passed, so the counter does not move.
        Assert.Equal(6, r.Ids.Length);
        Assert.Equal(UserLifeCycle.SignUpStages[1].Title, r.Entry(401).title);
        Assert.Equal(1, r.Stage);

        r.Cycle.OnPause(false);
        r.Clock.Advance(TimeSpan.FromMinutes(30));
        r.Cycle.OnPause(true);
        // Thirty minutes are still within the hour, so the reminder keeps the second title and the
        // counter stays at 1.
        Assert.Equal((UserLifeCycle.SignUpStages[1].Title, 1), (r.Entry(401).title, r.Stage));

        r.Cycle.OnPause(false);
        r.Clock.Advance(TimeSpan.FromHours(2));
        r.Cycle.OnPause(true);
        // Two and a half hours after the first plan the counter may advance. The title is chosen
        // before the advance, so the second title goes with a counter of 2.
        Assert.Equal((UserLifeCycle.SignUpStages[1].Title, 2), (r.Entry(401).title, r.Stage));

        // Sets the counter past the last stage directly. From here on no reminder is planned and
        // the counter stays at 3.
        r.Store.Set(UserLifeCycle.KeySignUpCounter, 3);
        r.Cycle.OnPause(false);
        r.Cycle.OnPause(true);
        Assert.DoesNotContain(401, r.Ids);
        Assert.Equal(3, r.Stage);
    }

    [Fact]
    public void A_registered_player_gets_no_reminder_and_keeps_the_counter()
    {
        using var r = new NotificationRig();
        r.SignUp();
        r.Cycle.Begin();
        r.Cycle.OnPause(true);
        Assert.Equal([301, 302, 303, 307, 314], r.Ids);
        // The counter moves only with a planned reminder, so it is still 0 for a registered
        // player.
        Assert.Equal(0, r.Stage);
    }

    [Fact]
    public void A_live_event_near_the_reminder_drops_it_without_advancing_the_stage()
    {
        using var r = new NotificationRig();
        r.Cycle.Begin();
        r.LiveOps.ToAdd.Add(new PlannedNotification
        {
            Type = NotificationType.LiveOps, UniqueId = 3, Name = "night_box",
            Data = new Data { title = "live", fireTime = r.Now.AddHours(2) },
        });
        r.Cycle.OnPause(true);
        Assert.Equal([301, 302, 303, 307, 314, 703], r.Ids);
        // A reminder lost to a clash was never shown, so its stage is not used up and can be
        // planned next time.
        Assert.Equal(0, r.Stage);
    }

    [Fact]
    public void The_operator_command_lists_what_the_data_directory_holds()
    {
        using var r = new NotificationRig();
        r.Cycle.Begin();
        r.Cycle.OnPause(true);
        var output = new StringWriter();
        // The command gets only the folder's path, so the plan must already be on disk while the
        // rig is still open.
        Assert.Equal(0, Tools.NotificationPlan.Program.Run([r.DataDirectory], output, new StringWriter()));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The last line is the total, so it is left out when the ids are read.
        Assert.Equal(["301", "302", "303", "307", "314", "401"], lines[..^1].Select(l => l.Split('\t')[0]));
        // Columns are parted by tabs: id, channel, time, title. The time is 09:00 on the fake
        // clock plus one hour, and the trim removes the carriage return some platforms write.
        Assert.Equal("401\tRegisterChannel\t2026-05-01 10:00:00\t" + UserLifeCycle.SignUpStages[0].Title, lines[5].TrimEnd('\r'));
        Assert.Equal("6 planned", lines[^1].TrimEnd('\r'));
    }
}
