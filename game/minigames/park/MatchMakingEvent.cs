using Game.Telemetry;
using Game.Telemetry.Behaviour;

namespace Game.Minigames.Park;

/// <summary>The product-analytics event "match_making" of every mini-game's wait: why it ended, and how long it was.</summary>
public static class MatchMakingEvent
{
    public const string EventName = "match_making";

    public static void Send(BehaviouralDataService? service, string game, string matchId, string? cityName, string reason, string sourceName,
        int waitedSec) =>
        service?.TriggerEvent(EventName, new SerializableDictionary<string, object?>
        {
            ["game"] = game,
            ["match_id"] = matchId,
            ["city_name"] = cityName,
            ["reason"] = reason,
            ["source_name"] = sourceName,
            ["waited_sec"] = waitedSec,
        });
}
