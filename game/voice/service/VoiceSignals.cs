
namespace Game.Voice.Service;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class VoiceSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.Voice.SetRoomName), typeof(GameEvents.Voice.MuteSelf), typeof(GameEvents.Voice.MuteAll),
        typeof(GameEvents.Voice.ChangeChanelEvent), typeof(GameEvents.Voice.OnJoinedChanel),
        typeof(GameEvents.Voice.OnLeftChannel), typeof(GameEvents.Voice.OnError),
        typeof(GameEvents.Voice.OnTryToConnect), typeof(GameEvents.Voice.OnPlayerSpeakUpdate));
}
