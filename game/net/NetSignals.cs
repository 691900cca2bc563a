
namespace Game.Net;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class NetSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.InitUIManagerSnackData), typeof(GameEvents.OnStartConnect),
        typeof(GameEvents.OnOnlineSceneChanged));
}
