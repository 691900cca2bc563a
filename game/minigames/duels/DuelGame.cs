using Timer = Game.Minigames.Park.ButtonButton.Timer;

#pragma warning disable IDE1006 // the duel's own names

namespace Game.Minigames.Duels;

/// <summary>One player of a running duel as the duel manager reads it: the client id and the backend user id.</summary>
public interface IDuelPlayer
{
    ulong ClientId { get; }

    string UserId { get; }
}

/// <summary>
/// A running duel on the server: the match id, its two players (accepter first, challenger second), the turn timer,
/// the turns ended so far, the stake and the game's backend id.
/// </summary>
public abstract class DuelGame<TPlayer>(int id, uint cost, CurrencyType currencyType)
    where TPlayer : class, IDuelPlayer, new()
{
    public readonly int id = id;
    public readonly TPlayer[] players = [new(), new()];
    public Timer? timer;
    public int turn;
    public readonly uint cost = cost;
    public readonly CurrencyType currencyType = currencyType;
    public readonly string Uuid = DuelReports.NewUuid();

    public int GetId() => id;

    public string GetUuid() => Uuid;

    public uint GetCost() => cost;

    /// <summary>The two players' user ids, in array order.</summary>
    public string[] UserIds => [players[0].UserId, players[1].UserId];

    /// <summary>The player of this duel with that client id.</summary>
    public TPlayer? Find(ulong clientId) => Array.Find(players, p => p.ClientId == clientId);
}
