
namespace Game.Player;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class PlayerSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.CharacterSpawned>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlayerSpawned>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlayerDespawned>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.LockJoystick>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.UnlockJoystick>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.SelectPlayer>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.OnMount>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.OnDismount>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.ChangeUserCounterEnabled>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.ChangeMultipleSpeed>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlayerSkinChange>().MissingSubscriber = behaviour;
    }
}
