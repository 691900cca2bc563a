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

    public static partial class MiniGames
    {
        // A game raises it to turn the emote panel's plus button on or off; the panel listens, so the record is ours.
        public readonly record struct EmotePlusButton(bool plus);
    }

    public static partial class TextChatEvents
    {
        /// <summary>Which chat screen an emote picker serves.</summary>
        public enum EmoteActionSource
        {
            PrivateChat = 0,
            PublicChat = 1,
        }

        // The chat emote messages: broker messages, never declared on the signal bus.
        public readonly record struct EmoteChatPanelRequest(EmoteActionSource ActionSource, bool IsRequestToCreate);
        public readonly record struct EmoteChatPanelResponse(EmoteActionSource ActionSource);
        public readonly record struct SendEmote(EmoteActionSource ActionSource, string Key);
    }
}
