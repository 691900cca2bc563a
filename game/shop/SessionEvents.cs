namespace Game.Shop;

/// <summary>The account's session as the shop follows it: a new login's session stored, and a logout.</summary>
public interface ISessionEvents
{
    /// <summary>Called when a login stores a new session (also during loading, before the "Game" scene exists).</summary>
    IDisposable OnSessionSet(Action handler);

    /// <summary>Called before the loading sequence reloads after a logout.</summary>
    IDisposable OnLogout(Action handler);
}
