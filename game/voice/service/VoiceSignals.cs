
namespace Game.Voice.Service;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class VoiceSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.Voice.SetRoomName>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.MuteSelf>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.MuteAll>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.ChangeChanelEvent>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.OnJoinedChanel>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.OnLeftChannel>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.OnError>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.OnTryToConnect>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.Voice.OnPlayerSpeakUpdate>().MissingSubscriber = behaviour;
    }
}
