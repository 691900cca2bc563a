
namespace Game.World;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class WorldSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.SitPlaceComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.StandPlace>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.ChangeDirection>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.ChairGameCanSit>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.BillboardData>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.ChangeCanCreate>().MissingSubscriber = behaviour;
        // A sit on a musical chair is news only to a running chair game.
        container.DeclareSignal<GameEvents.ChairGameSitComplete>().OptionalSubscriber();
        container.DeclareSignal<GameEvents.PlaceEvents.ServerInitialized>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlaceEvents.ChangeOrder>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlaceEvents.AddToPlaceComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlaceEvents.AddToPlaceError>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlaceEvents.ExitPlace>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PlaceEvents.ExitPlaceComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Suggestion.SpawnSuggestionModal>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Suggestion.DespawnSuggestionModal>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Suggestion.PlayerVoted>().MissingSubscriber = behaviour;
    }
}
