using Game.Net.Server.Broker;
using Platform.Core.Broker;

namespace Game.Minigames.Duels;

/// <summary>A duel's start and end as the backend's "game.started" and "game.ended" events, with the stake.</summary>
internal static class DuelReports
{
    public static string NewUuid() => Guid.NewGuid().ToString("D");

    public static BetData? Bet(uint cost, CurrencyType currency) => cost == 0 ? null : new BetData((int)cost, currency);

    public static void Started(IAsyncPublisher<EventMessage>? publisher, LoggerCore log, string uuid, GameType type, string[] players,
        uint cost, CurrencyType currency) =>
        Publish(publisher, log, new GameStartEventData { GameId = uuid, GameType = type, Players = [.. players], Bet = Bet(cost, currency) });

    public static void Ended(IAsyncPublisher<EventMessage>? publisher, LoggerCore log, string uuid, GameType type, string[] players,
        string winner, uint cost, CurrencyType currency) =>
        Publish(publisher, log, new GameEndEventData
        {
            GameId = uuid,
            GameType = type,
            GameData = new SinglePlayerGameData { Winner = winner, Players = [.. players], Bet = Bet(cost, currency) },
        });

    // Fire and forget: a broker fault never stops a duel.
    private static void Publish(IAsyncPublisher<EventMessage>? publisher, LoggerCore log, EventData data)
    {
        if (publisher is null) return;
        try
        {
            var sent = publisher.PublishAsync(new EventMessage(data));
            if (!sent.IsCompletedSuccessfully) _ = Observe(sent, log);
        }
        catch (Exception e) { log.LogError(e); }
    }

    private static async Task Observe(ValueTask sent, LoggerCore log)
    {
        try { await sent; }
        catch (Exception e) { log.LogError(e); }
    }
}
