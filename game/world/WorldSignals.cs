
namespace Game.World;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class WorldSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignals(behaviour,
            typeof(GameEvents.SitPlaceComplete), typeof(GameEvents.StandPlace), typeof(GameEvents.ChangeDirection),
            typeof(GameEvents.ChairGameCanSit), typeof(GameEvents.BillboardData), typeof(GameEvents.ChangeCanCreate),
            typeof(GameEvents.PlaceEvents.ServerInitialized), typeof(GameEvents.PlaceEvents.ChangeOrder),
            typeof(GameEvents.PlaceEvents.AddToPlaceComplete), typeof(GameEvents.PlaceEvents.AddToPlaceError),
            typeof(GameEvents.PlaceEvents.ExitPlace), typeof(GameEvents.PlaceEvents.ExitPlaceComplete),
            typeof(GameEvents.Suggestion.SpawnSuggestionModal), typeof(GameEvents.Suggestion.DespawnSuggestionModal),
            typeof(GameEvents.Suggestion.PlayerVoted));
        // A sit on a musical chair is news only to a running chair game.
        container.DeclareSignal<GameEvents.ChairGameSitComplete>().OptionalSubscriber();
    }
}
