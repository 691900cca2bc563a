/*
 * Payloads of the voice signals: immutable record structs, where an empty one says everything by
 * its type. A type added here also needs an entry in VoiceSignals.Declare.
 */
using VoicePlatform = Game.Voice.Service.VoicePlatform;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public static partial class Voice
    {
        public readonly record struct SetRoomName(string name, VoicePlatform voicePlatform);
        public readonly record struct MuteSelf(bool mute);
        public readonly record struct ChangeChanelEvent(string Name);
        /// <summary>
        /// The voice tab tests only this type's declaration before subscribing to it and to
        /// OnLeftChannel, so declare the two together.
        /// </summary>
        public readonly record struct OnJoinedChanel;
        public readonly record struct OnLeftChannel;
        public readonly record struct OnError;
        public readonly record struct OnTryToConnect;
        public readonly record struct OnPlayerSpeakUpdate(bool IsSpeaking, ulong Id);
    }
}
