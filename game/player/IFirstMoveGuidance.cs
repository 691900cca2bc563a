namespace Game.Player;

/// <summary>What the first-time tour hears of walking: the local player's first move. Optional; none is bound until the tour runs.</summary>
public interface IFirstMoveGuidance
{
    /// <summary>The local player moved the avatar for the first time; returns at once.</summary>
    void OnPlayerStartedMoving();
}
