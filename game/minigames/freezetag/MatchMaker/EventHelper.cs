using Game.Net;
using Game.Telemetry;
using Game.Telemetry.Behaviour;

namespace Game.Minigames.FreezeTag.MatchMaker;

/// <summary>The queue's product-analytics event "match_making": why a wait ended, and how long it was.</summary>
public sealed class EventHelper([InjectOptional] BehaviouralDataService? service = null, [InjectOptional] CityRepository? city = null)
{
    public const string EventName = "match_making";
    public const string Game = "freezetag";

    public void SendMatchMakeEvent(string matchId, int waitDuration, string reason, string sourceName) =>
        service?.TriggerEvent(EventName, new SerializableDictionary<string, object?>
        {
            ["game"] = Game,
            ["match_id"] = matchId,
            ["city_name"] = city?.CityName,
            ["reason"] = reason,
            ["source_name"] = sourceName,
            ["waited_sec"] = waitDuration,
        });

    public void SendMatchMakeLeaveEvent(string matchId, int waitDuration, string sourceName) => SendMatchMakeEvent(matchId, waitDuration, "left", sourceName);

    public void SendMatchMakeKickEvent(string matchId, int waitDuration, string sourceName) => SendMatchMakeEvent(matchId, waitDuration, "kick", sourceName);

    public void SendMatchMakeCompleted(string matchId, int waitDuration, string sourceName) => SendMatchMakeEvent(matchId, waitDuration, "game_start", sourceName);
}
