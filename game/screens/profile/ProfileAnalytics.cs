/*
 * Reports what players do on the profile panel as select-content events. Each public reporting
 * method starts a new AnalyticsEventBuilder, chains name and value pairs onto it and ends with
 * Send, which passes the list to EventTracker. No state is kept between calls, so the methods can
 * be called in any order. The nested constant classes hold the values sent, grouped by the
 * parameter they fill.
 */
using Game.Telemetry;
using Game.Telemetry.Analytics;

namespace Game.Screens.Profile;

/// <summary>The profile panel's analytics: select-content events with fixed parameters. Fire and forget.</summary>
public static class ProfileAnalytics
{
    public const string ContentIdParameter = "content_id";
    public const string SourceNameParameter = "source_name";

    /// <summary>
    /// Values for the content type. They go out literally, so changing one changes what the
    /// receiving side has to match.
    /// </summary>
    public static class EventTypes
    {
        public const string FriendRequest = "friend_request";
        public const string Profile = "profile";
        public const string ProfileButton = "btn_profile";
        public const string AchievementPoint = "achievement_point";
        public const string Rename = "rename";
        public const string Bio = "bio";
        public const string Status = "status";
        public const string Report = "report";
    }

    /// <summary>
    /// Values for the content id. "bio" is also a content type: editing a bio sends it as the type,
    /// reporting one sends it as the id under the type "report".
    /// </summary>
    public static class EventIds
    {
        public const string FriendRequestSend = "friend_request_send";
        public const string FriendRemoveConfirm = "friend_remove_confirm";
        public const string Player = "player";
        public const string Others = "others";
        public const string Edit = "edit";
        public const string Confirm = "confirm";
        public const string Name = "name";
        public const string Voice = "voice";
        public const string Bio = "bio";
    }

    /// <summary>
    /// Values for the source parameter; events that do not call WithSource go out without that
    /// parameter.
    /// </summary>
    public static class Sources
    {
        public const string ProfileModal = "profile_modal";
        public const string Profile = "profile";
    }

    /// <summary>An ordered list of parameters, sent as one select-content event.</summary>
    public sealed class AnalyticsEventBuilder
    {
        public List<EventTracker.TrackerData> Parameters { get; } = [];

        public AnalyticsEventBuilder WithContentType(string type) => With(MobileAnalyticsNames.ParameterContentType, type);

        public AnalyticsEventBuilder WithContentId(string id) => With(ContentIdParameter, id);

        public AnalyticsEventBuilder WithSource(string source) => With(SourceNameParameter, source);

        /// <summary>
        /// Appends without looking for the same name, so setting a parameter twice leaves both
        /// pairs in the list. Returns the same builder for chaining.
        /// </summary>
        public AnalyticsEventBuilder With(string name, string value)
        {
            Parameters.Add(new EventTracker.TrackerData(name, value));
            return this;
        }

        /// <summary>
        /// Leaves Parameters filled, so a second Send on the same builder would report the same
        /// event again.
        /// </summary>
        public void Send() => EventTracker.SelectContent(Parameters);
    }

    /// <summary>
    /// Puts the content type first in the list. PlayerChooseStatus does not start here, because it
    /// sends item parameters instead.
    /// </summary>
    private static AnalyticsEventBuilder Type(string type) => new AnalyticsEventBuilder().WithContentType(type);

    /// <summary>
    /// The invariant culture keeps the text the same on devices with different regional settings,
    /// where a minus sign could differ.
    /// </summary>
    private static string Decimal(int id) => id.ToString(CultureInfo.InvariantCulture);

    public static void PlayerSelectFriendRequest() =>
        Type(EventTypes.FriendRequest).WithContentId(EventIds.FriendRequestSend).WithSource(Sources.ProfileModal).Send();

    /// <summary>
    /// Uses the type "profile", while opening a profile below uses "btn_profile", so the two stay
    /// apart.
    /// </summary>
    public static void PlayerSelectRemovesFriend() => Type(EventTypes.Profile).WithContentId(EventIds.FriendRemoveConfirm).Send();

    /// <summary>
    /// Own and foreign profiles share the type and differ in the id: "player" for the own one,
    /// "others" otherwise.
    /// </summary>
    public static void PlayerViewProfile(bool isOwn) => Type(EventTypes.ProfileButton).WithContentId(isOwn ? EventIds.Player : EventIds.Others).Send();

    public static void PlayerSelectAchievementPoint() => Type(EventTypes.AchievementPoint).Send();

    public static void PlayerSelectRename() => Type(EventTypes.Rename).WithSource(Sources.Profile).Send();

    public static void PlayerSelectBioEditButton() => Type(EventTypes.Bio).WithContentId(EventIds.Edit).Send();

    public static void PlayerSelectBioEditConfirmButton() => Type(EventTypes.Bio).WithContentId(EventIds.Confirm).Send();

    public static void PlayerSelectStatusEditButton() => Type(EventTypes.Status).WithContentId(EventIds.Edit).Send();

    /// <summary>
    /// Shares the type "status" with the edit button above; there the id is the word "edit", here
    /// it is the number, so status 4 sends "4".
    /// </summary>
    public static void PlayerSelectStatusEditConfirmButton(int statusId) => Type(EventTypes.Status).WithContentId(Decimal(statusId)).Send();

    /// <summary>
    /// The three reports differ in the content id alone, which names the part of the profile
    /// reported.
    /// </summary>
    public static void PlayerReportName() => Type(EventTypes.Report).WithContentId(EventIds.Name).WithSource(Sources.Profile).Send();

    public static void PlayerReportVoice() => Type(EventTypes.Report).WithContentId(EventIds.Voice).WithSource(Sources.Profile).Send();

    public static void PlayerReportBio() => Type(EventTypes.Report).WithContentId(EventIds.Bio).WithSource(Sources.Profile).Send();

    /// <summary>A different status card was picked: the item list "status" and the status id as the item.</summary>
    public static void PlayerChooseStatus(int statusId) =>
        new AnalyticsEventBuilder()
            .With(Game.Telemetry.Analytics.AnalyticsPredefinedNames.ParameterItemListId, EventTypes.Status)
            .With(Game.Telemetry.Analytics.AnalyticsPredefinedNames.ParameterItemId, Decimal(statusId))
            .Send();
}
