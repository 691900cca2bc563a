
namespace Game.Cosmetics;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class CosmeticsSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.EmoteSender>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.EmoteSpawned>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.EmoteCooldownTimeFinish>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.SetPetKey>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.PetSpawned>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.ReadEmotesListComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.ReadPetListComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.MiniGames.EmotePlusButton>().MissingSubscriber = behaviour;
    }
}
