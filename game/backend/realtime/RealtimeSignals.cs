
namespace Game.Backend.Realtime;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class RealtimeSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.SocketEvents.OnNakamaSocketConnected),
        typeof(GameEvents.SocketEvents.OnNewConnectionEstablished),
        typeof(GameEvents.SocketEvents.OnChannelSubscriptionReconnect));

    /// <summary>Declared by the socket installer in its own container.</summary>
    public static void DeclareSocketSignals(DiContainer container)
    {
        container.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatNotification>();
        container.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatMessageReceived>();
    }
}
