using Newtonsoft.Json;

namespace Game.Social.Notifications;

/// <summary>The kinds of local notification; a kind fixes the id base, the channel and the analytics name.</summary>
public enum NotificationType
{
    None = 0,
    Reminder = 1,
    Offer = 2,
    Retention = 3,
    Registered = 4,
    WheelOfLuck = 5,
    Quest = 6,
    LiveOps = 7,
}

/// <summary>The notification channels; a channel's id and name are both the member's name.</summary>
public enum ChannelsType
{
    BaseChannel = 0,
    RegisterChannel = 1,
    OfferChannel = 2,
    RetentionChannel = 3,
    LiveOpsChannel = 4,
}

/// <summary>One notification's content.</summary>
public sealed class Data
{
    [JsonProperty("title")] public string title = "";
    [JsonProperty("text")] public string text = "";
    /// <summary>In the device's local time.</summary>
    [JsonProperty("fire_time")] public DateTime fireTime;
    /// <summary>Zero for a one-time notification.</summary>
    [JsonProperty("repeat_interval")] public TimeSpan repeatInterval;
    [JsonProperty("large_icon")] public string largeIcon = "";
    [JsonProperty("small_icon")] public string smallIcon = "";
}

/// <summary>A notification waiting to be scheduled.</summary>
public sealed class PlannedNotification
{
    public NotificationType Type { get; init; }
    public int UniqueId { get; init; }
    public Data Data { get; init; } = new();
    /// <summary>The analytics name to use instead of the type's.</summary>
    public string? Name { get; init; }
    /// <summary>Run right after the notification was scheduled.</summary>
    public Action? OnScheduled { get; init; }
}

/// <summary>The platform's notification service.</summary>
public interface INotification
{
    void Send(Data data, string channelId, int id);
    void Update(int id, Data data, string channelId);
    void DeleteNotification(int id);
    void DeleteAllDisplayedNotifications();
    IEnumerable<object?> RequestAuthorization();
    bool OnClickNotification(int id);
    bool Check(int id);
    int GetLastClickNotificationId();
}

/// <summary>The live-event reminders, planned with the rest on leaving and removed on return.</summary>
public interface ILiveOpsNotificationScheduler
{
    void CollectNotifications(List<PlannedNotification> list);
    void RemoveNotifications();
}

/// <summary>Id bases, channels and analytics names of the kinds.</summary>
public static class NotificationTypes
{
    public static int IdBase(NotificationType type) => (int)Check(type) * 100;

    public static ChannelsType Channel(NotificationType type) => Check(type) switch
    {
        NotificationType.Offer or NotificationType.Quest => ChannelsType.OfferChannel,
        NotificationType.Retention or NotificationType.WheelOfLuck => ChannelsType.RetentionChannel,
        NotificationType.Registered => ChannelsType.RegisterChannel,
        NotificationType.LiveOps => ChannelsType.LiveOpsChannel,
        _ => ChannelsType.BaseChannel,
    };

    public static string AnalyticsName(NotificationType type) => Check(type) switch
    {
        NotificationType.Reminder => "reminder",
        NotificationType.Offer => "offer",
        NotificationType.Retention => "retention",
        NotificationType.Registered => "registered",
        NotificationType.WheelOfLuck => "wheel_of_luck",
        NotificationType.Quest => "quest",
        NotificationType.LiveOps => "liveops_box",
        _ => "unknown",
    };

    /// <summary>The kind a platform id belongs to: 700 and above are live events.</summary>
    public static NotificationType FromId(int id) => id switch
    {
        < 100 => NotificationType.None,
        < 200 => NotificationType.Reminder,
        < 300 => NotificationType.Offer,
        < 400 => NotificationType.Retention,
        < 500 => NotificationType.Registered,
        < 600 => NotificationType.WheelOfLuck,
        < 700 => NotificationType.Quest,
        _ => NotificationType.LiveOps,
    };

    public static NotificationType Check(NotificationType type) =>
        type is >= NotificationType.None and <= NotificationType.LiveOps
            ? type
            : throw new ArgumentOutOfRangeException("type", type, "Unknown notification type.");

    /// <summary>The five channels with their descriptions.</summary>
    public static readonly IReadOnlyList<(ChannelsType Channel, string Description)> Channels =
    [
        (ChannelsType.BaseChannel, "Generic notifications"),
        (ChannelsType.RegisterChannel, "Register notifications"),
        (ChannelsType.OfferChannel, "Offer notifications"),
        (ChannelsType.RetentionChannel, "Retention notifications"),
        (ChannelsType.LiveOpsChannel, "LiveOps event notifications"),
    ];
}
