/*
 * Schedules notifications when the app pauses or quits and clears them at start and on resume.
 * Plan gathers live-event entries, the retention table and at most one sign-up reminder, passes
 * the list through the conflict resolver and hands what comes back to the manager. The sign-up
 * stage is kept in the data store and moves on only through the callback of a reminder that was
 * handed over, with a cooldown between moves. The installer binds the manager and what it relies
 * on, and AddLifeCycle attaches and injects the component.
 */
using Game.Backend.RemoteConfig;
using Game.Core.DataStore;
using Game.Player;

namespace Game.Social.Notifications;

/// <summary>One retention notification: its day (also its unique id), title and text.</summary>
public sealed record RetentionConfig(int Day, string Title, string Text);

/// <summary>
/// Plans the notifications that bring a player back whenever the game leaves the foreground (retention days, a
/// sign-up reminder for guests in three stages, live events), thinned by priority and gap, and removes them all
/// when it returns. Idle on the city server.
/// </summary>
public sealed class UserLifeCycle : Behaviour
{
    public const string SmallIcon = "icon_0";
    public const string LargeIcon = "icon_1";
    public const string KeySignUpCounter = "SignUpNotificationCounter";
    public const string KeySignUpLastScheduled = "SignUpNotificationLastScheduled";
    public const int RetentionDay1 = 1, RetentionDay2 = 2, RetentionDay3 = 3, RetentionDay7 = 7, RetentionDay14 = 14;
    public const int SignUpDelayHours = 1;
    /// <summary>
    /// The day 1 retention entry and the wheel entry have this id too; only the type passed beside
    /// it tells them apart.
    /// </summary>
    public const int SignUpNotificationId = 1;
    /// <summary>
    /// Must not exceed the number of rows in SignUpStages, because SignUpReminder indexes that
    /// table with any counter from 0 up to this limit.
    /// </summary>
    public const int MaxSignUpStages = 3;
    public static readonly TimeSpan SignUpCooldown = TimeSpan.FromHours(1);
    public const int LegacyWheelOfLuckId = 1;
    public const int LegacyQuestId = 10;

    /// <summary>
    /// Plan and RemoveAll both walk this table with the day as id, so after a row is dropped or its
    /// day changed, RemoveAll no longer asks for a notification already scheduled under the old
    /// day.
    /// </summary>
    public static readonly IReadOnlyList<RetentionConfig> Retention =
    [
        new(RetentionDay1, "جایزه‌هات دارن از دست می‌رن! 🎁", "کلی هیجان و جایزه منتظرته! تا دیر نشده جایزه‌های امروزت رو از گردونه بگیر!"),
        new(RetentionDay2, "پارک شلوغه 🎮", "کلی دختر و پسر الان تو پارک تیلاوند دارن بازی می‌کنن، تو هم بیا تنها نمونی!"),
        new(RetentionDay3, "کافه شلوغه ☕", "یه گپ کوتاه حالتو عوض می‌کنه، یه سر به کافه بزن!"),
        new(RetentionDay7, "دورهمی بدون تو کامل نیست", "اگه چند روز نیای، پارک آروم می‌شه… برگرد دورهمی رو زنده کن"),
        new(RetentionDay14, "پارک تیلاوند تغییر کرده 🌈", "چیزای جدید منتظرته، بیا و امتحانشون کن"),
    ];

    public static readonly IReadOnlyList<(string Title, string Text)> SignUpStages =
    [
        ("کلی دختر و پسر منتظرتن!", "ثبت‌نام کن تا بتونی دوست پیدا کنی و بهشون پیام بدی."),
        ("ثبت‌نام کن جایزه بگیر!", "۵۰ تا الماس و ۲۰۰ تا سکه جایزه ثبت‌نامت"),
        ("کاراکتر فضانورد منتظرته", "ثبت‌نام کن تا بتونی با کاراکتر فضانورد بیشتر ماجراجویی کنی."),
    ];

    [Inject] public Manager? manager;
    [Inject] public IProfileRepository? profileRepository;
    [Inject] public IDataStoreManager? dataStore;
    [InjectOptional] public ILiveOpsNotificationScheduler? liveOpsScheduler;
    [InjectOptional] public OrmundManager? remoteConfig;
    [InjectOptional] public TimeProvider? clock;

    public bool isPause;

    private TimeProvider Clock => clock ?? World.Loop.Clock.DeviceTime;

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer()) return;
        Begin();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (GetMultiplayerType.IsServer()) return;
        OnPause(paused);
    }

    protected override void OnApplicationQuit()
    {
        if (GetMultiplayerType.IsServer()) return;
        Plan();
    }

    /// <summary>The start: nothing planned stays, and a first run starts the sign-up stages at 0.</summary>
    public void Begin()
    {
        RemoveAll();
        // The Has check keeps a stage reached in an earlier run.
        if (dataStore is not null && !dataStore.Has(KeySignUpCounter)) dataStore.Set(KeySignUpCounter, 0);
    }

    /// <summary>
    /// Makes no server check of its own, like Begin and Plan; the engine hooks do that before
    /// calling.
    /// </summary>
    public void OnPause(bool paused)
    {
        if (paused)
        {
            isPause = true;
            Plan();
            return;
        }
        manager?.OnResume();
        RemoveAll();
        isPause = false;
    }

    public void RemoveAll()
    {
        liveOpsScheduler?.RemoveNotifications();
        if (manager is null) return;
        foreach (var day in Retention) manager.RemoveNotification(NotificationType.Retention, day.Day);
        manager.RemoveNotification(NotificationType.Registered, SignUpNotificationId);
        manager.RemoveNotification(NotificationType.WheelOfLuck, LegacyWheelOfLuckId);
        manager.RemoveNotification(NotificationType.Quest, LegacyQuestId);
    }

    /// <summary>Plans, thins and schedules the notifications of one departure.</summary>
    public void Plan()
    {
        if (manager is null) return;
        var list = new List<PlannedNotification>();
        liveOpsScheduler?.CollectNotifications(list);
        foreach (var row in Retention)
            list.Add(new PlannedNotification { Type = NotificationType.Retention, UniqueId = row.Day, Data = Content(row.Title, row.Text, days: row.Day) });
        if (SignUpReminder() is { } reminder) list.Add(reminder);
        foreach (var n in NotificationConflictResolver.Resolve(list, NotificationPriorityConfig.Load(remoteConfig)))
        {
            manager.AddNotification(n.Data, n.Type, n.UniqueId, n.Name);
            // Runs only for entries the resolver returned, so a reminder it dropped keeps its
            // stage for the next departure.
            n.OnScheduled?.Invoke();
        }
    }

    /// <summary>
    /// The fire time is local wall-clock time counted from now: leaving on Monday at 18:30 gives
    /// Tuesday 18:30 for the day 1 entry and Monday 19:30 for the sign-up reminder.
    /// </summary>
    private Data Content(string title, string text, int days = 0, int hours = 0, int minutes = 0) => new()
    {
        title = title,
        text = text,
        fireTime = Clock.GetLocalNow().DateTime.AddDays(days).AddHours(hours).AddMinutes(minutes),
        repeatInterval = TimeSpan.Zero,
        largeIcon = LargeIcon,
        smallIcon = SmallIcon,
    };

    private PlannedNotification? SignUpReminder()
    {
        if (Profile.Extensions.IsRegistered(profileRepository?.Account.CurrentValue)) return null;
        var counter = ReadCounter();
        // Counters 0, 1 and 2 pick a row; from 3 on the stages are used up and no reminder is
        // planned.
        if (counter is < 0 or >= MaxSignUpStages) return null;
        var (title, text) = SignUpStages[counter];
        return new PlannedNotification
        {
            Type = NotificationType.Registered,
            UniqueId = SignUpNotificationId,
            Data = Content(title, text, hours: SignUpDelayHours),
            OnScheduled = () => AdvanceStage(counter),
        };
    }

    /// <summary>
    /// A missing store or a failed read counts as stage 0, so planning still goes on.
    /// </summary>
    private int ReadCounter()
    {
        try { return dataStore?.Get<int>(KeySignUpCounter) ?? 0; }
        catch (Exception) { return 0; }
    }

    private void AdvanceStage(int counter)
    {
        if (dataStore is null || counter >= MaxSignUpStages) return;
        var now = Clock.GetUtcNow().UtcDateTime;
        // Holds the stage when departures come close together, such as a pause followed by a quit.
        // After a move from 0 to 1 at 10:00, leaving at 10:30 plans stage 1 and keeps the counter;
        // leaving at 11:00 plans stage 1 again and moves it to 2.
        if (ReadLastAdvance() is { } last && now - last < SignUpCooldown) return;
        dataStore.Set(KeySignUpCounter, counter + 1);
        dataStore.Set(KeySignUpLastScheduled, now.ToString("o", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Null means no usable record of an earlier move (absent, unparsable or unreadable) and lets
    /// AdvanceStage go ahead.
    /// </summary>
    private DateTime? ReadLastAdvance()
    {
        try
        {
            if (dataStore is null || !dataStore.Has(KeySignUpLastScheduled)) return null;
            var text = dataStore.Get<string>(KeySignUpLastScheduled);
            return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at.ToUniversalTime() : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}

/// <summary>Binds the notification manager with the desktop service, once per container that lacks them.</summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        // Each check keeps a binding made earlier, so another INotification has to be bound before
        // this runs.
        if (!Container.HasBinding<IDataStoreManager>()) Container.Install<DataStoreInstaller>();
        if (!Container.HasBinding<INotification>()) Container.Bind<INotification>().To<DesktopNotifications>().AsSingle();
        if (!Container.HasBinding<Manager>()) Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
    }

    /// <summary>Adds the life-cycle planner to a scene object of the client and injects it.</summary>
    public static UserLifeCycle AddLifeCycle(GameObject host, DiContainer container)
    {
        var cycle = host.AddComponent<UserLifeCycle>();
        container.Inject(cycle);
        return cycle;
    }
}
