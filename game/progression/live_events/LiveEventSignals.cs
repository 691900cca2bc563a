
namespace Game.Progression.LiveEvents;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class LiveEventSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.ReceivePhone>().MissingSubscriber = behaviour;
    }
}
