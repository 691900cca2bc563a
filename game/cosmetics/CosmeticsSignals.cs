
namespace Game.Cosmetics;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class CosmeticsSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.EmoteSender), typeof(GameEvents.EmoteSpawned), typeof(GameEvents.EmoteCooldownTimeFinish),
        typeof(GameEvents.SetPetKey), typeof(GameEvents.PetSpawned), typeof(GameEvents.ReadEmotesListComplete),
        typeof(GameEvents.ReadPetListComplete), typeof(GameEvents.MiniGames.EmotePlusButton));
}
