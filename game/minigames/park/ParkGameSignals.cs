
namespace Game.Minigames.Park;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class ParkGameSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.ChangeTagJoinButtonEnabled), typeof(GameEvents.EndTag),
        typeof(GameEvents.MiniGamesMatchCompleted));
}
