/*
 * Reports queue outcomes as analytics: the leave, kick and completed methods each fix a reason
 * text and go through SendMatchMakeEvent, which adds the game key and city name and calls
 * MatchMakingEvent.Send. It keeps no state between calls, so the order of calls does not matter.
 */
using Game.Net;
using Game.Minigames.Park;
using Game.Telemetry.Behaviour;

namespace Game.Minigames.FreezeTag.MatchMaker;

/// <summary>The queue's product-analytics event "match_making": why a wait ended, and how long it was.</summary>
public sealed class EventHelper([InjectOptional] BehaviouralDataService? service = null, [InjectOptional] CityRepository? city = null)
{
    public const string EventName = MatchMakingEvent.EventName;
    public const string Game = "freezetag";

    /// <summary>
    /// Without an injected city the name goes out as null; a missing service is passed on as null
    /// too, not checked here.
    /// </summary>
    public void SendMatchMakeEvent(string matchId, int waitDuration, string reason, string sourceName) =>
        MatchMakingEvent.Send(service, Game, matchId, city?.CityName, reason, sourceName, waitDuration);

    public void SendMatchMakeLeaveEvent(string matchId, int waitDuration, string sourceName) => SendMatchMakeEvent(matchId, waitDuration, "left", sourceName);

    public void SendMatchMakeKickEvent(string matchId, int waitDuration, string sourceName) => SendMatchMakeEvent(matchId, waitDuration, "kick", sourceName);

    public void SendMatchMakeCompleted(string matchId, int waitDuration, string sourceName) => SendMatchMakeEvent(matchId, waitDuration, "game_start", sourceName);
}
