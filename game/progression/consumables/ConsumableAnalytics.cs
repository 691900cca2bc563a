/*
 * Sends the consumable screens' select-content events through EventTracker, all under one content
 * type; Select writes its string as both content and content id, while the stop event builds its
 * own list to add the item's name.
 */
using Game.Telemetry;
using Game.Telemetry.Analytics;

namespace Game.Progression.Consumables;

/// <summary>The analytics records the consumable screens send; each is fire and forget.</summary>
public static class EventTrackerHelper
{
    public const string ContentType = "consumables";
    public const string Content = "content";
    public const string ContentId = "content_id";
    public const string SourceName = "source_name";

    public static void SelectContentOpenBackpack() => Select("open_backpack");

    public static void SelectContentConsumableInfo() => Select("info");

    public static void SelectContentConsumableTutorialView(string consumableName) => Select(consumableName);

    /// <summary>
    /// The item goes into source_name, so stops of different items share the content "stop"; the
    /// tutorial event instead uses the name itself as content.
    /// </summary>
    public static void SelectContentStopConsumable(string consumableName) => EventTracker.SelectContent(
    [
        new(MobileAnalyticsNames.ParameterContentType, ContentType),
        new(Content, "stop"),
        new(ContentId, "stop"),
        new(SourceName, consumableName),
    ]);

    private static void Select(string content) => EventTracker.SelectContent(
    [
        new(MobileAnalyticsNames.ParameterContentType, ContentType),
        new(Content, content),
        new(ContentId, content),
    ]);
}
