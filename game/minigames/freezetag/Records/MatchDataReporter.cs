/*
 * Builds the backend events for a match and publishes them, one when it starts and one from its
 * finished MatchData. The static Create methods only assemble the event objects, while the two
 * Report methods wrap them in an EventMessage and publish.
 */
using Game.Net.Server.Broker;
using Game.Player;
using Platform.Core.Broker;

namespace Game.Minigames.FreezeTag;

/// <summary>Turns a match's start and its record into the backend's "game.started" and "game.ended" events.</summary>
public sealed class MatchDataReporter(IAsyncPublisher<EventMessage> publisher)
{
    /// <summary>The backend user ids of the given players in order; unknown players and empty ids are left out.</summary>
    public static List<string> UserIdsOf(IPlayerRepository players, IEnumerable<ulong> clientIds)
    {
        var ids = new List<string>();
        foreach (var id in clientIds)
        {
            // An unknown player becomes an empty id, so the one check below drops both cases.
            var userId = players.TryGetByNetworkId(id, out var entry) ? FreezeTagTeam.UserIdOf(entry) : "";
            if (!string.IsNullOrEmpty(userId)) ids.Add(userId);
        }
        return ids;
    }

    public void ReportMatchStart(string matchId, IEnumerable<string> allPlayers) =>
        publisher.Publish(new EventMessage(CreateGameStartEvent(matchId, allPlayers)));

    public void ReportMatchData(MatchData? matchData)
    {
        // EndMatch returns null when no match was running, and then nothing is published.
        if (matchData is null) return;
        publisher.Publish(new EventMessage(CreateReport(matchData)));
    }

    public static GameStartEventData CreateGameStartEvent(string matchId, IEnumerable<string> allPlayers) => new()
    {
        GameId = matchId,
        GameType = GameType.FreezeTag,
        Players = [.. allPlayers.Where(id => !string.IsNullOrEmpty(id))],
        Bet = null,
    };

    public static TeamGameEndEventData CreateReport(MatchData matchData) => new()
    {
        GameId = matchData.MatchId,
        GameType = GameType.FreezeTag,
        GameData = CreateGameData(matchData),
    };

    public static MultiPlayerGameData CreateGameData(MatchData matchData)
    {
        // The winner is worked out here from the rounds, as 0, 1 or 2 for a draw. The line-ups are
        // spread into new collections, so later changes to the record's lists do not reach the
        // event.
        var data = new MultiPlayerGameData
        {
            Winner = matchData.GetWinnerIndex(),
            Teams = [[.. matchData.TeamA], [.. matchData.TeamB]],
        };
        // Freezes are flattened in round order, and the events carry no round number.
        foreach (var round in matchData.Rounds)
            foreach (var e in round.GetFreezeTagEvents())
                data.Events.Add(new MultiPlayerGameData.FreezeTagGameEvent { Action = e.eventName, Agent = e.agent, Target = e.target });
        return data;
    }
}
