namespace Game.Minigames.Framework;

/// <summary>
/// Where a game's server rules say that a client's call was refused against their own state (not its turn, not its
/// card, not its match). The networked side counts it as a refused call of the session and logs it at debug level;
/// a refused call changes nothing the other players see.
/// </summary>
public interface ICallRefusals
{
    /// <param name="sender">The framework's sender of the call.</param>
    /// <param name="call">A short constant name of the call ("uno draw").</param>
    /// <param name="why">Why, in the rules' own words; never peer text.</param>
    void Refuse(ulong sender, string call, string why);
}
