/*
 * Plans local reminders for the tasks of a running live event and remembers which were shown.
 * CollectNotifications picks the event, finds each task's next open step and adds a planned
 * notification whose OnScheduled callback records its key and fire time as pending.
 * UpdateFiredTasks later moves pending entries whose time has come into the fired set, which
 * CollectNotifications consults to avoid a second reminder for the same step. RemoveNotifications
 * settles that bookkeeping first and then withdraws everything. Both records live in the data
 * store, or in memory when there is none.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.Social.Notifications;
using Newtonsoft.Json;

#pragma warning disable IDE1006 // record member names the remote value gives

namespace Game.Progression.LiveEvents;

/// <summary>The remote share of a window at which its reminder fires, and the delay when that share has passed.</summary>
public sealed class LiveOpsNotifyThresholdConfig
{
    /// <summary>
    /// The remote value may carry either spelling of this name; threshold_percentage wins when both
    /// are present.
    /// </summary>
    [JsonProperty("treshold_percentage")] public float? treshold_percentage { get; set; }
    [JsonProperty("threshold_percentage")] public float? threshold_percentage { get; set; }
    [JsonProperty("fallback_delay_minutes")] public int? fallback_delay_minutes { get; set; }

    [JsonIgnore] public float ThresholdPercentage => threshold_percentage ?? treshold_percentage ?? LiveOpsNotificationScheduler.DefaultThresholdPercentage;
    [JsonIgnore] public int FallbackDelayMinutes => fallback_delay_minutes ?? LiveOpsNotificationScheduler.DefaultFallbackDelayMinutes;
}

/// <summary>A reminder handed to the platform and not yet due, by its window's key and device-local fire time.</summary>
public sealed record ScheduledTaskInfo([property: JsonProperty("taskKey")] string taskKey, [property: JsonProperty("fireTimeTicks")] long fireTimeTicks);

/// <summary>
/// Plans, on leaving the game, one reminder per task of the running event a set share into the task's next window,
/// and withdraws them on return. A reminder whose time passed while the player was away counts as shown: its window
/// is never announced again.
/// </summary>
public sealed class LiveOpsNotificationScheduler : ILiveOpsNotificationScheduler
{
    public const string Scenario1Title = "جایزه‌های ایونت منتظرتن.";
    public const string Scenario1Text = "اولین صندوقچه‌ت رو باز کن و پازلِ جایزه‌ت رو بساز!";
    public const string Scenario2Title = "نصفه ولش نکن! 😎";
    public const string Scenario2Text = "صندوقچه بعدی بدجور چشمک می‌زنه. تا اینجا اومدی، بقیشم جمع کن! 📦✨";
    public const string NotificationName = "liveops_box";
    public const string RemoteConfigKey = OrmundKeys.LiveOpsNotifyThreshold;
    public const float DefaultThresholdPercentage = 20.0f;
    public const int DefaultFallbackDelayMinutes = 3;
    /// <summary>
    /// Caps the tasks planned and also bounds the ids that RemoveNotifications withdraws. Planned
    /// ids run from 1 to this number, so the two uses must stay in step.
    /// </summary>
    public const int MaxItemNotifications = 50;
    /// <summary>
    /// Only read and emptied here; planning writes its records under the pending key.
    /// </summary>
    public const string LegacyScheduledIdsDataStoreKey = "LIVEOPS_SCHEDULED_NOTIFICATION_IDS";
    /// <summary>
    /// Stored as task keys joined by commas.
    /// </summary>
    public const string FiredTasksDataStoreKey = "LIVEOPS_FIRED_NOTIFICATION_TASKS";
    /// <summary>
    /// Stored as a JSON list of ScheduledTaskInfo.
    /// </summary>
    public const string PendingTasksDataStoreKey = "LIVEOPS_PENDING_NOTIFICATION_TASKS";

    private readonly Manager notificationManager;
    private readonly IRepository repository;
    private readonly TaskProgressService progressService;
    private readonly TimeModule? timeModule;
    private readonly IDataStoreManager? dataManager;
    private readonly IRemoteConfigReader? ormundManager;
    private readonly TimeProvider device;
    /// <summary>
    /// The working copy when there is no data store. With a store it is never filled, so falling
    /// back to it then yields an empty set.
    /// </summary>
    private HashSet<string> memoryFiredTasks = [];
    private List<ScheduledTaskInfo> memoryPendingTasks = [];

    /// <summary>What the reminders are about: the live events and the player's progress on their tasks.</summary>
    [DependencyGroup]
    public sealed record Progress(IRepository Events, TaskProgressService Tasks);

    /// <summary>The clocks a reminder is timed on: the device's, and the server's once it is synchronised.</summary>
    [DependencyGroup]
    public sealed record Clocks(TimeProvider Device, [InjectOptional] TimeModule? Server = null);

    /// <summary>
    /// The cast to IRemoteConfigReader selects the other constructor; without it this one would
    /// call itself.
    /// </summary>
    [Inject]
    public LiveOpsNotificationScheduler(Manager notificationManager, Progress progress, Clocks clocks,
        [InjectOptional] IDataStoreManager? dataManager = null, [InjectOptional] OrmundManager? ormundManager = null)
        : this(notificationManager, progress, clocks, dataManager, (IRemoteConfigReader?)ormundManager) { }

    public LiveOpsNotificationScheduler(Manager notificationManager, Progress progress, Clocks clocks, IDataStoreManager? dataManager,
        IRemoteConfigReader? remote)
    {
        this.notificationManager = notificationManager;
        repository = progress.Events;
        progressService = progress.Tasks;
        timeModule = clocks.Server;
        this.dataManager = dataManager;
        ormundManager = remote;
        device = clocks.Device;
    }

    /// <summary>
    /// A negative value means no override. Zero is an override, and it turns the reminders off,
    /// because CollectNotifications stops at a percentage of 0 or less.
    /// </summary>
    public float ThresholdPercentageOverride { get; set; } = -1;

    /// <summary>
    /// Only a positive value overrides, and it is used as given, without the 1 to 15 limit put on
    /// the remote value.
    /// </summary>
    public int FallbackDelayMinutesOverride { get; set; } = -1;

    /// <summary>The server clock once it is synchronised; the device's UTC clock before that or when it fails.</summary>
    public DateTime NowUtc
    {
        get
        {
            try
            {
                if (timeModule is { Initialized.CurrentValue: true }) return timeModule.UtcNow;
            }
            catch (Exception) { /* the device clock below */ }
            return device.GetUtcNow().UtcDateTime;
        }
    }

    private DateTime DeviceLocalNow => device.GetLocalNow().DateTime;

    /// <summary>
    /// Event 7, task 3, step 2 gives "7_3_2". The key holds no comma, which the comma-joined fired
    /// list relies on.
    /// </summary>
    public static string TaskKey(int eventId, int taskId, int step) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}_{2}", eventId, taskId, step);

    /// <summary>
    /// Tries the remote value as a JSON object first, then as a bare number meaning the percentage,
    /// and ends with the defaults, so a malformed value never stops the planning.
    /// </summary>
    private LiveOpsNotifyThresholdConfig LoadConfig()
    {
        if (ormundManager is null || !ormundManager.VariableExist(RemoteConfigKey)) return new();
        try
        {
            return ormundManager.GetJsonData<LiveOpsNotifyThresholdConfig>(RemoteConfigKey) ?? new();
        }
        catch (Exception)
        {
            try
            {
                var plain = ormundManager is OrmundManager o ? o.GetFloatData(RemoteConfigKey) : ormundManager.GetJsonData<float>(RemoteConfigKey);
                return new() { threshold_percentage = plain };
            }
            catch (Exception) { return new(); }
        }
    }

    public float ThresholdPercentage(LiveOpsNotifyThresholdConfig config) =>
        ThresholdPercentageOverride >= 0 ? ThresholdPercentageOverride : config.ThresholdPercentage;

    /// <summary>
    /// A remote delay of 0 becomes 1 minute and one of 30 becomes 15.
    /// </summary>
    public int FallbackDelayMinutes(LiveOpsNotifyThresholdConfig config) =>
        FallbackDelayMinutesOverride > 0 ? FallbackDelayMinutesOverride : Math.Clamp(config.FallbackDelayMinutes, 1, 15);

    /// <summary>
    /// Adds to output at most one reminder per task and leaves what is already in the list. It adds
    /// nothing when there is no running task event, when the player's progress is not loaded, or
    /// when the percentage is not strictly between 0 and 100.
    /// </summary>
    public void CollectNotifications(List<PlannedNotification> output)
    {
        if (repository.Events.Count == 0) return;
        var config = LoadConfig();
        var percentage = ThresholdPercentage(config);
        if (percentage <= 0 || percentage >= 100) return;
        var now = NowUtc;
        BaseEventData? active = null;
        foreach (var e in repository.Events)
        {
            // The start counts as running and the end does not. The first match in repository
            // order is taken, so a second event running at the same time gets no reminders.
            if (e.Configuration?.eventType is EventType.TaskBase && e.StartDate <= now && e.EndDate > now)
            {
                active = e;
                break;
            }
        }
        if (active is null) return;
        var progress = progressService.Find(active.Id);
        // Without loaded progress, finished steps would look open and be announced.
        if (progress is not { ProgressLoaded: true }) return;
        var tasks = active.Tasks.Take(MaxItemNotifications).ToList();
        if (tasks.Count == 0) return;
        UpdateFiredTasks();
        var fallback = FallbackDelayMinutes(config);
        var ratio = percentage / 100.0;
        // The 1-based position becomes the notification id. A skipped task leaves its id unused
        // rather than shifting the ids after it.
        for (var p = 1; p <= tasks.Count; p++)
        {
            var task = tasks[p - 1];
            if (task.GoalCount == 0) continue;
            if (NextStep(task, progress, now) is not var (step, window)) continue;
            var key = TaskKey(active.Id, task.Id, step);
            UpdateFiredTasks();
            // A step already announced is skipped even while its window is still open; the task
            // gets its next reminder once that step has a log.
            if (ReadFired().Contains(key)) continue;
            var start = window.StartDate;
            var end = window.EndDate;
            var length = end - start;
            if (length <= TimeSpan.Zero) continue;
            // A window from 10:00 to 20:00 at 20 percent gives 12:00.
            var t = start + TimeSpan.FromTicks((long)(length.Ticks * ratio));
            DateTime fire;
            if (now < t) fire = t;
            else
            {
                // With that window and a delay of 3 minutes, leaving at 13:00 fires at 13:03.
                // Leaving at 19:58 would give 20:01, after the window's end, so no reminder is
                // planned.
                fire = now.AddMinutes(fallback);
                if (fire >= end) continue;
            }
            // The wait is measured on the NowUtc clock and then added to the device's local time,
            // so a difference between the two clocks does not move the reminder. If now is 11:00,
            // fire is 12:00 and the device shows 14:25, the result is 15:25.
            var deviceFire = DeviceLocalNow + (fire - now);
            // Captured with the key by OnScheduled, so the pending record holds the same instant
            // that the notification carries.
            var ticks = deviceFire.Ticks;
            output.Add(new PlannedNotification
            {
                Type = NotificationType.LiveOps,
                UniqueId = p,
                Name = NotificationName,
                Data = new Data
                {
                    title = step == 1 ? Scenario1Title : Scenario2Title,
                    text = step == 1 ? Scenario1Text : Scenario2Text,
                    fireTime = deviceFire,
                    repeatInterval = TimeSpan.Zero,
                    largeIcon = "icon_1",
                    smallIcon = "icon_0",
                },
                OnScheduled = () => RecordPending(key, ticks),
            });
        }
    }

    // The first step without a log; a missed window ends the task's reminders.
    private static (int Step, EventData.GoalRangeEntry Window)? NextStep(EventData task, ITaskProgressService progress, DateTime now)
    {
        for (var step = 1; step <= task.GoalCount; step++)
        {
            if (progress.HasLogForTaskStep(task.Id, step)) continue;
            // Steps count from 1 and GoalRange from 0, so the list needs an entry for each step up
            // to GoalCount.
            var window = task.GoalRange![step - 1];
            // A window that has not started yet is returned too, so its reminder can be planned
            // ahead.
            return window.EndDate <= now ? null : (step, window);
        }
        return null;
    }

    /// <summary>
    /// Replaces an earlier entry with the same key, so planning a step again leaves one fire time
    /// for it, the newest.
    /// </summary>
    private void RecordPending(string key, long ticks)
    {
        var pending = ReadPending();
        pending.RemoveAll(e => e.taskKey == key);
        pending.Add(new ScheduledTaskInfo(key, ticks));
        SavePending(pending);
    }

    /// <summary>Moves every pending reminder whose time has passed on the device clock into the fired set.</summary>
    private void UpdateFiredTasks()
    {
        var pending = ReadPending();
        if (pending.Count == 0) return;
        var fired = ReadFired();
        var n = DeviceLocalNow.Ticks;
        var moved = false;
        // Runs backwards because RemoveAt shifts the entries after the removed one.
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            // An entry due exactly now counts as fired.
            if (pending[i].fireTimeTicks > n) continue;
            fired.Add(pending[i].taskKey);
            pending.RemoveAt(i);
            moved = true;
        }
        if (!moved) return;
        // Fired is saved before pending. If the second save fails, the keys stand in both records,
        // and the set absorbs the repeat next time; the other order could lose them.
        SaveFired(fired);
        SavePending(pending);
    }

    /// <summary>
    /// Returns a fresh set, so changes count only after SaveFired. A missing, empty or unreadable
    /// stored value falls back to the memory set.
    /// </summary>
    private HashSet<string> ReadFired()
    {
        try
        {
            if (dataManager is not null && dataManager.Has(FiredTasksDataStoreKey) && dataManager.Get<string>(FiredTasksDataStoreKey) is { Length: > 0 } text)
                return text.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception) { /* the memory set */ }
        return [.. memoryFiredTasks];
    }

    private void SaveFired(HashSet<string> fired)
    {
        if (dataManager is null) memoryFiredTasks = [.. fired];
        else dataManager.Set(FiredTasksDataStoreKey, string.Join(",", fired));
    }

    /// <summary>
    /// Like ReadFired, returns a list the caller may change freely; unreadable JSON counts as no
    /// stored list.
    /// </summary>
    private List<ScheduledTaskInfo> ReadPending()
    {
        try
        {
            if (dataManager is not null && dataManager.Has(PendingTasksDataStoreKey) && dataManager.Get<string>(PendingTasksDataStoreKey) is { Length: > 0 } text
                && JsonConvert.DeserializeObject<List<ScheduledTaskInfo>>(text) is { } list)
                return list;
        }
        catch (Exception) { /* the memory list */ }
        return [.. memoryPendingTasks];
    }

    private void SavePending(List<ScheduledTaskInfo> pending)
    {
        if (dataManager is null) memoryPendingTasks = [.. pending];
        else dataManager.Set(PendingTasksDataStoreKey, JsonConvert.SerializeObject(pending));
    }

    /// <summary>
    /// UpdateFiredTasks must come first: it saves the reminders that came due while the player was
    /// away, before the pending list is emptied below. The other way round, those windows would be
    /// announced again.
    /// </summary>
    public void RemoveNotifications()
    {
        UpdateFiredTasks();
        // Clears the whole id range without looking up which ids were planned, so nothing depends
        // on the pending list being readable.
        for (var id = 1; id <= MaxItemNotifications; id++) notificationManager.RemoveNotification(NotificationType.LiveOps, id);
        if (dataManager is not null && dataManager.Has(LegacyScheduledIdsDataStoreKey))
        {
            try
            {
                // Parts that are not whole numbers are skipped, including the empty part that an
                // empty list splits into.
                foreach (var part in (dataManager.Get<string>(LegacyScheduledIdsDataStoreKey) ?? "").Split(','))
                    if (int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
                        notificationManager.RemoveNotification(NotificationType.LiveOps, id);
            }
            catch (Exception) { /* an unreadable list withdraws nothing more */ }
            dataManager.Set(LegacyScheduledIdsDataStoreKey, "");
        }
        // The withdrawn reminders must leave the pending list as well, or they would later count
        // as shown once their time passed.
        memoryPendingTasks = [];
        if (dataManager is not null && dataManager.Has(PendingTasksDataStoreKey)) dataManager.Set(PendingTasksDataStoreKey, "");
    }
}
