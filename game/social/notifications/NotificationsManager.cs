/*
 * Sits between the game and the platform's notification service, turning a kind and a unique id
 * into one platform id and channel. Adding schedules or updates the entry and reports it; removing
 * rebuilds the same id and deletes it. Initialize must run before OnResume has any effect, and
 * both report the tap that opened the game and then clear the displayed notifications. The last
 * handled id is kept so that one tap is not reported twice.
 */
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Telemetry.Behaviour;

namespace Game.Social.Notifications;

/// <summary>
/// Schedules local notifications by kind and unique id (platform id = id base + unique id), removes them, and
/// reports schedules and the tap that opened the game.
/// </summary>
public sealed class Manager : IInitializable
{
    /// <summary>
    /// These equal NotificationTypes.IdBase, the enum value times 100 (LiveOps is 7, so 700). The
    /// methods below use IdBase, so a change to one must be made to the other.
    /// </summary>
    public const int ReminderNotificationsID = 100;
    public const int OfferNotificationsID = 200;
    public const int RetentionNotificationID = 300;
    public const int RegisteredNotificationID = 400;
    public const int WheelOfLuckNotificationID = 500;
    public const int QuestNotificationID = 600;
    public const int LiveOpsNotificationID = 700;

    public const string AnalyticsEvent = "in_app_notification";
    public const string ContentIdParameter = "content_id";

    private readonly Func<INotification> _create;
    private readonly BehaviouralDataService? _behaviour;
    private INotification? notification;
    private bool init;
    /// <summary>
    /// The id of the last reported tap; -1 stands for none.
    /// </summary>
    private int lastHandledClickNotificationId = -1;

    [Inject]
    public Manager(INotification service, [InjectOptional] BehaviouralDataService? behaviour = null) : this(() => service, behaviour) { }

    public Manager(Func<INotification> create, BehaviouralDataService? behaviour)
    {
        _create = create;
        _behaviour = behaviour;
    }

    /// <summary>The platform service, made on first need.</summary>
    public INotification Service => notification ??= _create();

    public bool Initialized => init;

    public void Initialize()
    {
        _ = Service;
        init = true;
        ReportClick();
        Service.DeleteAllDisplayedNotifications();
    }

    /// <summary>
    /// Does nothing before Initialize, which reports a waiting tap itself.
    /// </summary>
    public void OnResume()
    {
        if (!init) return;
        ReportClick();
        Service.DeleteAllDisplayedNotifications();
    }

    /// <summary>
    /// Throws for an undefined kind before anything is scheduled. The event goes out after the
    /// service call, so an exception there leaves no schedule reported.
    /// </summary>
    public void AddNotification(Data data, NotificationType type, int uniqueId, string? name = null)
    {
        var idBase = NotificationTypes.IdBase(type);
        var channelId = NotificationTypes.Channel(type).ToString();
        // Quest with unique id 5 gives 605. Below LiveOps a unique id must stay within 0 to 99:
        // Offer with 100 would give 300, which is also Retention with 0 and would be reported as
        // Retention when tapped.
        var id = idBase + uniqueId;
        // A new notification under the tapped id may be tapped again.
        if (id == lastHandledClickNotificationId) lastHandledClickNotificationId = -1;
        if (Service.Check(id)) Service.Update(id, data, channelId);
        else Service.Send(data, channelId, id);
        SendEvent(type, id, name, "schedule");
    }

    public void RemoveNotification(NotificationType type, int uniqueId) =>
        Service.DeleteNotification(uniqueId + NotificationTypes.IdBase(type));

    public bool OnClickNotification(int id) => Service.OnClickNotification(id);

    /// <summary>
    /// An iterator: the service is not asked until the caller enumerates the result.
    /// </summary>
    public IEnumerable<object?> RequestAuthorization()
    {
        foreach (var step in Service.RequestAuthorization()) yield return step;
    }

    private void ReportClick()
    {
        var id = Service.GetLastClickNotificationId();
        // Ids of zero or less mean no tap; the desktop service returns -1. The service may go on
        // returning the same id after each resume, so a repeat is skipped until AddNotification
        // schedules that id again.
        if (id <= 0 || id == lastHandledClickNotificationId) return;
        lastHandledClickNotificationId = id;
        // A tap yields just the id, so the kind is found from its range: 312 is Retention. A
        // custom name given when scheduling is not known here, and the kind's own name is
        // reported.
        var type = NotificationTypes.FromId(id);
        EventTracker.SelectItem(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, AnalyticsEvent),
            new EventTracker.TrackerData(ContentIdParameter, id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ]);
        SendEvent(type, id, null, "open");
    }

    private void SendEvent(NotificationType type, int id, string? name, string state)
    {
        // Without the behaviour service this event is dropped, but the select-item event for a tap
        // has already been sent.
        if (_behaviour is null) return;
        _behaviour.TriggerEvent(AnalyticsEvent, new SerializableDictionary<string, object?>
        {
            ["notif_name"] = string.IsNullOrEmpty(name) ? NotificationTypes.AnalyticsName(type) : name,
            ["state"] = state,
            ["notification_id"] = id,
        });
    }
}
