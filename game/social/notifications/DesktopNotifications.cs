using Game.Core.DataStore;
using Newtonsoft.Json;
using Platform.Core.Logging;
using Platform.Core.Prefs;

namespace Game.Social.Notifications;

/// <summary>One planned notification as the desktop keeps it.</summary>
public sealed class PlannedEntry
{
    [JsonProperty("id")] public int id;
    [JsonProperty("channel")] public string channel = "";
    [JsonProperty("title")] public string title = "";
    [JsonProperty("text")] public string text = "";
    [JsonProperty("fire_time")] public DateTime fireTime;
    [JsonProperty("repeat_interval")] public TimeSpan repeatInterval;
    [JsonProperty("large_icon")] public string largeIcon = "";
    [JsonProperty("small_icon")] public string smallIcon = "";
}

/// <summary>A notification channel as registered on the desktop.</summary>
public sealed record ChannelRecord(string Id, string Name, string Description);

/// <summary>
/// The desktop has no notification service: the plan is kept in the data store, where tools and tests read it,
/// and nothing is ever shown.
/// </summary>
public sealed class DesktopNotifications : INotification
{
    /// <summary>The data-store key of the planned list.</summary>
    public const string ScheduleKey = "LocalNotificationSchedule";

    private static int _logged;
    private readonly IDataStoreManager _store;
    private readonly Preferences? _preferences;

    [Inject]
    public DesktopNotifications(IDataStoreManager store, [InjectOptional] Preferences? preferences = null, [InjectOptional] EngineLog? log = null)
    {
        _store = store;
        _preferences = preferences;
        Channels = NotificationTypes.Channels.Select(c => new ChannelRecord(c.Channel.ToString(), c.Channel.ToString(), c.Description)).ToArray();
        if (Interlocked.Exchange(ref _logged, 1) == 0)
            (log ?? EngineLog.Main).Info("[Notifications] Local notifications are planned but not shown on this platform.");
    }

    public IReadOnlyList<ChannelRecord> Channels { get; }

    /// <summary>The planned notifications, by platform id.</summary>
    public IReadOnlyList<PlannedEntry> Planned => Read();

    public void Send(Data data, string channelId, int id) => Write(id, data, channelId);

    public void Update(int id, Data data, string channelId) => Write(id, data, channelId);

    public void DeleteNotification(int id)
    {
        var list = Read();
        if (list.RemoveAll(e => e.id == id) > 0) Save(list);
    }

    // Nothing is ever on display here.
    public void DeleteAllDisplayedNotifications() { }

    public IEnumerable<object?> RequestAuthorization() => [];

    public bool OnClickNotification(int id) => GetLastClickNotificationId() == id;

    public bool Check(int id) => Read().Any(e => e.id == id);

    public int GetLastClickNotificationId() => -1;

    /// <summary>The list under <see cref="ScheduleKey"/> of a data store, for tools.</summary>
    public static List<PlannedEntry> ReadFrom(IDataStoreManager store) =>
        store.Has(ScheduleKey) ? store.Get<List<PlannedEntry>>(ScheduleKey) ?? [] : [];

    private List<PlannedEntry> Read() => ReadFrom(_store);

    private void Write(int id, Data data, string channelId)
    {
        var list = Read();
        list.RemoveAll(e => e.id == id);
        list.Add(new PlannedEntry
        {
            id = id, channel = channelId, title = data.title, text = data.text, fireTime = data.fireTime,
            repeatInterval = data.repeatInterval, largeIcon = data.largeIcon, smallIcon = data.smallIcon,
        });
        list.Sort((a, b) => a.id.CompareTo(b.id));
        Save(list);
    }

    private void Save(List<PlannedEntry> list)
    {
        _store.Set(ScheduleKey, list);
        // The plan is written on the way out; keep it on disk even if the program is killed minimised.
        _preferences?.SaveOnPauseOrQuit();
    }
}
