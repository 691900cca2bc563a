/*
 * Tests when a running event's unopened chests lead to a reminder on the device. Events and
 * progress are scripted, then either the scheduler is asked directly for its plan or the rig's
 * cycle is paused and resumed, which schedules and withdraws through the notification manager.
 * Between pauses the scheduler keeps its pending and fired tasks in the data store, so the order
 * of pause, clock move and resume decides the outcome. An event's progress has to be loaded before
 * a plan is made.
 */
using Game.Progression.LiveEvents;
using Game.Social.Notifications;
using Game.Tests.Social;
using Game.UI;
using Newtonsoft.Json;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>A remote configuration holding the JSON texts a test gives.</summary>
internal sealed class TextRemoteConfig : IRemoteConfigReader
{
    public Dictionary<string, string> Values { get; } = [];
    public bool Fetched => true;
    /// <summary>
    /// Subscribing does nothing, so a changed value is seen only when it is read again.
    /// </summary>
    public event Action? OnRemoteConfigChanged { add { } remove { } }
    public bool VariableExist(string key) => Values.ContainsKey(key);
    /// <summary>
    /// Throws for a missing key, so a reader has to ask VariableExist first.
    /// </summary>
    public string? GetStringData(string key) => Values[key];
    public T GetJsonData<T>(string key) => JsonConvert.DeserializeObject<T>(Values[key])!;
}

/// <summary>The reminders of a running event over the desktop notification service and its store, on a device clock the test moves.</summary>
public sealed class LiveOpsReminderTests : IDisposable
{
    private static readonly DateTime Day = new(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly TimeZoneInfo Tehran = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tehran");

    private readonly NotificationRig _rig = new();
    private readonly ScriptedEvents _events = new();
    private readonly TaskProgressService _progress;
    private readonly TextRemoteConfig _remote = new();
    private readonly LiveOpsNotificationScheduler _scheduler;

    public LiveOpsReminderTests()
    {
        _progress = new TaskProgressService(_events);
        // The clock is given without a server time, so these tests plan on the device clock alone.
        _scheduler = new LiveOpsNotificationScheduler(_rig.Manager, new(_events, _progress), new(_rig.Clock), _rig.Store, _remote);
        // The cycle reaches the scheduler through this property; without it a pause in these tests
        // would plan no event reminders.
        _rig.Cycle.liveOpsScheduler = _scheduler;
    }

    public void Dispose() => _rig.Dispose();

    private void At(int hour, int minute) => _rig.Clock.SetUtcNow(Day.AddHours(hour).AddMinutes(minute));

    /// <summary>An event of one-hour windows from 10:00 UTC (one per task, or <paramref name="steps"/> in a row), its progress loaded.</summary>
    private void Running(int tasks = 1, int steps = 1, int id = 12, params UserProgress[] progress)
    {
        // Steps run back to back: with three, the windows are 10-11, 11-12 and 12-13, and every
        // task gets the same ones.
        var list = Enumerable.Range(1, tasks).Select(t => (IEventData)new EventData(t,
            Enumerable.Range(0, steps).Select(s => new EventData.GoalRangeEntry(Day.AddHours(10 + s).ToString("o"), Day.AddHours(11 + s).ToString("o"))).ToList(),
            false, null, Day, Day.AddDays(1))).ToList();
        var e = new BaseEventData(id, "ایونت", "", Day, Day.AddDays(1), new Game.Progression.LiveEvents.Configuration { eventType = EventType.TaskBase, eventData = list }, null);
        _events.List.Add(e);
        _events.ProgressOf[id] = [.. progress];
        // Blocks until the progress is loaded, so a plan made straight afterwards sees the logged
        // steps. The event and its progress must be in the script before this.
        _progress.For(e).EnsureLoaded(id, CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Asks for the plan without scheduling it, so calling this leaves the manager's notifications
    /// as they were.
    /// </summary>
    private List<PlannedNotification> Plan()
    {
        var list = new List<PlannedNotification>();
        _scheduler.CollectNotifications(list);
        return list;
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("Asia/Tehran")]
    public void A_pause_five_minutes_into_the_window_plans_one_reminder_a_fifth_of_the_way_in_on_the_device_clock(string zone)
    {
        _rig.Clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById(zone));
        Running();
        At(10, 5);
        var n = Assert.Single(Plan());
        Assert.Equal((NotificationType.LiveOps, 1, "liveops_box"), (n.Type, n.UniqueId, n.Name));
        // The live ops ids start at 700, which is why other tests pick them out with i / 100 == 7.
        Assert.Equal(701, NotificationTypes.IdBase(n.Type) + n.UniqueId);
        // A fifth of the 60-minute window is 12 minutes, so the time is 10:12 UTC; the
        // notification must carry it as the device's local time.
        var local = TimeZoneInfo.ConvertTimeFromUtc(Day.AddHours(10).AddMinutes(12), TimeZoneInfo.FindSystemTimeZoneById(zone));
        Assert.Equal(local, n.Data.fireTime);
        Assert.Equal(("جایزه‌های ایونت منتظرتن.", "اولین صندوقچه‌ت رو باز کن و پازلِ جایزه‌ت رو بساز!"), (n.Data.title, n.Data.text));
        Assert.Equal(("icon_1", "icon_0", TimeSpan.Zero), (n.Data.largeIcon, n.Data.smallIcon, n.Data.repeatInterval));
    }

    /// <summary>
    /// At 10:30 the normal 10:12 is past, so the fallback of 3 minutes gives 10:33; at 10:58 it
    /// would pass the window's end and nothing is planned. The fallback is held between 1 and 15
    /// minutes. Both spellings of the percentage key are read, with threshold_percentage winning:
    /// 50 gives 10:30. A bare 35 is a percentage too, 21 minutes; 0 and 100 plan nothing, and
    /// broken JSON falls back to the defaults.
    /// </summary>
    [Theory]
    [InlineData(10, 30, null, 10, 33)]
    [InlineData(10, 58, null, -1, 0)]
    [InlineData(10, 30, "{\"fallback_delay_minutes\": 0}", 10, 31)]
    [InlineData(10, 30, "{\"fallback_delay_minutes\": 40}", 10, 45)]
    [InlineData(10, 5, "{\"threshold_percentage\": 50, \"treshold_percentage\": 10}", 10, 30)]
    [InlineData(10, 5, "{\"treshold_percentage\": 10}", 10, 6)]
    [InlineData(10, 5, "35", 10, 21)]
    [InlineData(10, 5, "0", -1, 0)]
    [InlineData(10, 5, "100", -1, 0)]
    [InlineData(10, 5, "{not json", 10, 12)]
    public void The_remote_share_and_fallback(int hour, int minute, string? remote, int fireHour, int fireMinute)
    {
        if (remote is not null) _remote.Values[LiveOpsNotificationScheduler.RemoteConfigKey] = remote;
        Running();
        At(hour, minute);
        var planned = Plan();
        if (fireHour < 0) Assert.Empty(planned);
        else Assert.Equal(Day.AddHours(fireHour).AddMinutes(fireMinute), Assert.Single(planned).Data.fireTime);
    }

    [Fact]
    public void Later_steps_use_the_second_texts_a_missed_step_ends_the_task_s_reminders_and_fifty_tasks_at_most()
    {
        // At 11:05 the first window is over. Task 1 logged it and goes on to step 2; task 2 has
        // empty logs and the others have no entry, and both count as missed.
        Running(60, 3, 12, new UserProgress(1, [new ProgressLog(1)]), new UserProgress(2, []));
        At(11, 5);
        var planned = Plan();
        // Task 1 is on step 2; every other task missed its first window.
        var n = Assert.Single(planned);
        Assert.Equal(("نصفه ولش نکن! 😎", "صندوقچه بعدی بدجور چشمک می‌زنه. تا اینجا اومدی، بقیشم جمع کن! 📦✨"), (n.Data.title, n.Data.text));

        _events.List.Clear();
        // A new event id brings its own progress list, so nothing logged for event 12 affects this
        // half.
        Running(tasks: 60, id: 13);
        At(10, 5);
        planned = Plan();
        Assert.Equal(50, planned.Count);
        // The limit keeps the first fifty in task order, and their unique ids run on from 1
        // without gaps.
        Assert.Equal(Enumerable.Range(1, 50), planned.Select(p => p.UniqueId));
    }

    [Fact]
    public void A_reminder_whose_time_passed_while_away_is_never_planned_again_and_one_withdrawn_early_is()
    {
        Running(tasks: 2);
        At(10, 5);
        _rig.Cycle.OnPause(true);
        Assert.Equal([701, 702], _rig.Ids.Where(i => i / 100 == 7).Order());
        // Back at 10:10: before 10:12, so both are withdrawn and pending no more.
        At(10, 10);
        _rig.Cycle.OnPause(false);
        Assert.DoesNotContain(_rig.Ids, i => i / 100 == 7);
        // Withdrawing must also empty the pending list; otherwise the next resume would take these
        // reminders for shown ones.
        Assert.Equal("", _rig.Store.Get<string>(LiveOpsNotificationScheduler.PendingTasksDataStoreKey));

        // Away again from 10:10 to 10:20: the reminders (10:12) are shown, so the next pause plans neither.
        _rig.Cycle.OnPause(true);
        Assert.Equal(2, _rig.Ids.Count(i => i / 100 == 7));
        At(10, 20);
        _rig.Cycle.OnPause(false);
        // A fired entry is event, task and step joined by underscores, so a later step of the same
        // task can still get its own reminder.
        Assert.Equal(["12_1_1", "12_2_1"], _rig.Store.Get<string>(LiveOpsNotificationScheduler.FiredTasksDataStoreKey)!.Split(',').Order());
        // At 10:20 the fallback alone would allow 10:23, inside the window; only the fired list
        // keeps these two from being planned again.
        _rig.Cycle.OnPause(true);
        Assert.DoesNotContain(_rig.Ids, i => i / 100 == 7);
    }

    [Fact]
    public void Older_ids_are_withdrawn_once_and_the_server_clock_is_used_only_once_synchronised()
    {
        // The middle entry is no number and must be skipped without losing the 9 after it.
        _rig.Store.Set(LiveOpsNotificationScheduler.LegacyScheduledIdsDataStoreKey, "3,x,9");
        _rig.Manager.AddNotification(new Data(), NotificationType.LiveOps, 3);
        _rig.Manager.AddNotification(new Data(), NotificationType.LiveOps, 9);
        _scheduler.RemoveNotifications();
        Assert.DoesNotContain(_rig.Ids, i => i is 703 or 709);
        // The emptied key is what makes this a one-time clean-up.
        Assert.Equal("", _rig.Store.Get<string>(LiveOpsNotificationScheduler.LegacyScheduledIdsDataStoreKey));

        At(10, 5);
        var (api, fake) = Loading.FakeApi.Create();
        using var driver = new Platform.Core.Frame.ManualFrameDriver();
        using var clock = new Game.Backend.Rest.TimeModule(api, driver.Clock);
        var scheduler = new LiveOpsNotificationScheduler(_rig.Manager, new(_events, _progress), new(_rig.Clock, clock), _rig.Store, _remote);
        // Before the first answer the time module has nothing to offer, so the device clock's
        // 10:05 is used.
        Assert.Equal(Day.AddHours(10).AddMinutes(5), scheduler.NowUtc);
        // The answer is queued before the sync starts, and its year differs from the device's, so
        // the year alone shows which clock is in use.
        fake.Answers.Enqueue((200, "{\"data\":{\"time\":\"2030-01-01T00:00:00Z\"}}"));
        var sync = driver.Start(clock.InitializeAsync);
        driver.StepUntil(() => sync.IsCompleted);
        Assert.Equal(2030, scheduler.NowUtc.Year);
    }
}
