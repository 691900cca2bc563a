using Game.Voice.Service;

namespace Game.Chat.Private;

/// <summary>Friend calls' records as private messages of type "call" in the two players' conversation.</summary>
public sealed class CallMessages(IMessageService messages, IChatListProvider chats) : ICallMessages
{
    public int? ChatWith(string userId) => chats.GetChatByUserId(userId)?.ChatId;

    public Task SendCallAsync(int chatId, string record) => messages.SendMessageAsync(chatId, IChatMessage.Type.Call, record);
}
