using Platform.Net.Objects;

namespace Game.Minigames.Framework;

/// <summary>
/// A duel game's server-side manager: the challenge protocol hands it each started match. It runs many matches at once,
/// keyed by match id.
/// </summary>
public abstract class BaseGameManager : NetworkBehaviour
{
    public abstract int PlayerLimit { get; set; }

    /// <summary>Seconds of a turn.</summary>
    public abstract int TimeLimit { get; set; }

    /// <summary>Turns of a match.</summary>
    public abstract int TurnLimit { get; set; }

    public abstract void EndTurn(int matchId);

    /// <summary>Server only, once per match: client ids and user ids in the order accepter, challenger.</summary>
    public abstract void Init(ulong[] playerIds, string[] nakamaIDs, int matchId, uint cost, CurrencyType currencyType);
}
