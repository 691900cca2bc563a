/*
 * Holds the two private-chat frames as JSON-bound types, one for the player's notifier channel and
 * one for a conversation's own channel. In both, the payload under "data" is read by a
 * NestedDataConverter closed over the payload type, while "channel" is bound directly. The
 * payloads differ in shape: a notification nests its message under a chat id, and a conversation
 * message is flat.
 */
using Newtonsoft.Json;

namespace Game.Backend.Realtime;

/// <summary>"pvchat.message.received" on the player's notifier channel, the whole frame.</summary>
public class WebSocketPrivateChatNotificationData
{
    [JsonProperty("data"), JsonConverter(typeof(PrivateChatNotificationDataConverter))]
    public PrivateChatNotificationData? data;

    [JsonProperty("channel")] public string? channel;
}

public class PrivateChatNotificationData
{
    [JsonProperty("chat_id")] public int chatId;

    [JsonProperty("message")] public ChatNotificationData? notificationData;

    [JsonProperty("sender_uuid")] public string? senderId;
}

/// <summary>
/// The id and text travel here as "id" and "content", but as "message_id" and "message" in
/// PrivateChatMessageData, so the two types can't be swapped.
/// </summary>
public class ChatNotificationData
{
    [JsonProperty("id")] public int messageId;

    [JsonProperty("content")] public string? message;

    /// <summary>Kept as the backend's text; the private chat interprets it.</summary>
    [JsonProperty("created_at")] public string? Time;

    [JsonProperty("type")] public string? type;
}

/// <summary>"message.new" of a private conversation, the whole frame.</summary>
public class WebSocketPrivateChatMessageData
{
    [JsonProperty("data"), JsonConverter(typeof(PrivateChatMessageDataConverter))]
    public PrivateChatMessageData? data;

    [JsonProperty("channel")] public string? channel;
}

public class PrivateChatMessageData
{
    [JsonProperty("message_id")] public int messageId;

    [JsonProperty("message")] public string? message;

    [JsonProperty("sender_uuid")] public string? senderId;

    [JsonProperty("type")] public string? type;
}

public sealed class PrivateChatNotificationDataConverter : NestedDataConverter<PrivateChatNotificationData>;

public sealed class PrivateChatMessageDataConverter : NestedDataConverter<PrivateChatMessageData>;
