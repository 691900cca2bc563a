using Game.Telemetry;
using Game.Telemetry.Analytics;

namespace Game.Social.Phone;

/// <summary>The friend analytics of the phone: the standard select-content event with its content type and name.</summary>
public static class FriendListAnalytics
{
    public const string FriendsList = "friends_list";
    public const string PhoneButton = "phone_btn";

    public static void SelectContent(string contentType, string name) => EventTracker.SelectContent([
        new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, contentType),
        new EventTracker.TrackerData("content", name),
        new EventTracker.TrackerData("content_id", name),
    ]);
}
