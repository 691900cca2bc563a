
namespace Game.Auth;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class AuthSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.NameChange), typeof(GameEvents.SetSessionComplete), typeof(GameEvents.OnLogout));
}
