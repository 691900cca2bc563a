using Platform.Engine.Scene;
using EmoteFactory = Game.Cosmetics.Emote.Factory;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct EmoteSender(ulong id, EmoteFactory factory, string key);
    public readonly record struct EmoteSpawned;
    public readonly record struct EmoteCooldownTimeFinish;
    public readonly record struct SetPetKey(string key);
    public readonly record struct PetSpawned(ulong ownerId, Transform pet);
    public readonly record struct ReadEmotesListComplete(List<string> emotes);
    public readonly record struct ReadPetListComplete(List<string> pets);
}
