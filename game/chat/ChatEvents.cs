/*
 * Value payloads for chat events: SendMessageServer goes over a message broker channel, the others
 * are signals declared in ChatSignals. The alias is needed because a plain Chat here resolves to
 * the Game.Chat namespace.
 */
using ChatRecord = Game.Chat.Chat;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public static partial class TextChatEvents
    {
        public readonly record struct MessageReceived(ChatRecord chat);
        /// <summary>
        /// The scene's bubble feed hands senderID and the line read from chat to the avatars'
        /// relay.
        /// </summary>
        public readonly record struct ChatSent(ChatRecord chat, ulong senderID);

        public readonly record struct SendMessageServer(SendMessageServer.Type type, string message, string messageType, string senderName, string placeId)
        {
            public enum Type
            {
                System = 0,
                Mayor = 1,
            }
        }

        public readonly record struct ServerMessageReceived(ChatRecord chat, ulong senderID);
    }

    /// <summary>
    /// Declared one by one in the private-chat container, so a record added here needs its own
    /// DeclareSignal call.
    /// </summary>
    public static class PrivateChat
    {
        public readonly record struct OnChatConversationOpened(int chatId);
        public readonly record struct OnChatConversationClosed(int chatId);
        public readonly record struct OnCreateChatConversation(string userId);
        public readonly record struct OnDeleteChatConversation(int chatId, bool isRemover);
    }
}
