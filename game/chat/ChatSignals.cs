
namespace Game.Chat;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class ChatSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.TextChatEvents.MessageReceived), typeof(GameEvents.TextChatEvents.ChatSent),
        typeof(GameEvents.TextChatEvents.ServerMessageReceived));

    /// <summary>Declared by the private-chat installer in its own container.</summary>
    public static void DeclarePrivateChatSignals(DiContainer container)
    {
        container.DeclareSignal<GameEvents.PrivateChat.OnChatConversationOpened>();
        container.DeclareSignal<GameEvents.PrivateChat.OnChatConversationClosed>();
        container.DeclareSignal<GameEvents.PrivateChat.OnCreateChatConversation>();
        container.DeclareSignal<GameEvents.PrivateChat.OnDeleteChatConversation>();
    }
}
