
namespace Game.Player;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class PlayerSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.CharacterSpawned), typeof(GameEvents.PlayerSpawned), typeof(GameEvents.PlayerDespawned),
        typeof(GameEvents.LockJoystick), typeof(GameEvents.UnlockJoystick), typeof(GameEvents.SelectPlayer),
        typeof(GameEvents.OnMount), typeof(GameEvents.OnDismount), typeof(GameEvents.ChangeUserCounterEnabled),
        typeof(GameEvents.ChangeMultipleSpeed), typeof(GameEvents.PlayerSkinChange));
}
