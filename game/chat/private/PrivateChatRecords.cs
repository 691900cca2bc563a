/*
 * Defines the data of the private chat: the interfaces that screens read, the plain classes behind
 * them, and the JSON records exchanged with the backend. The names in the JsonProperty attributes
 * are the wire format, so renaming a C# property is harmless to it but changing an attribute is
 * not. ChatListProvider maps ChatSummeryData to ChatSummary, using ParseTime for the last message.
 * A ChatSummary is then changed in place and raises no event of its own, so the code that calls
 * Update must tell the listeners.
 */
using Game.Shop;
using Newtonsoft.Json;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Chat.Private;

/// <summary>One private message as the screens show it.</summary>
public interface IChatMessage
{
    public enum Type
    {
        Text = 0,
        Emote = 1,
        Call = 2,
    }

    Type MessageType { get; }

    string SenderId { get; }

    /// <summary>The text, the emote key or the call request as JSON.</summary>
    string MessageText { get; }

    DateTime ReceivedTime { get; }

    bool IsSeen { get; }

    bool HasSubscription { get; set; }
}

/// <summary>
/// Translates message kinds to and from the server's texts and reads the server's times.
/// </summary>
public static class IChatMessageTypeExtension
{
    /// <summary>
    /// A value outside the enum gives an empty text. This does not survive a round trip: an
    /// undefined kind becomes "", which StringToIChatMessageType reads back as Text.
    /// </summary>
    public static string ToServerString(this IChatMessage.Type type) => type switch
    {
        IChatMessage.Type.Text => "text",
        IChatMessage.Type.Emote => "emote",
        IChatMessage.Type.Call => "call",
        _ => "",
    };

    /// <summary>Exact, case-sensitive; anything unknown or missing is text.</summary>
    public static IChatMessage.Type StringToIChatMessageType(this string? text) => text switch
    {
        "emote" => IChatMessage.Type.Emote,
        "call" => IChatMessage.Type.Call,
        _ => IChatMessage.Type.Text,
    };

    /// <summary>
    /// A backend date-time text read with the invariant culture, as a local time of <paramref name="zone"/> (the
    /// device clock's) when it names its offset; throws when it does not parse.
    /// </summary>
    public static DateTime ParseTime(string? text, TimeZoneInfo zone)
    {
        // AdjustToUniversal makes a text with an offset come out as UTC, while one without stays
        // unspecified and is returned unchanged. For example, 10:00:00+02:00 is read as 08:00 UTC
        // and becomes 11:30 in a zone at +03:30. A null text throws the same exception type as an
        // unreadable one.
        var time = DateTime.Parse(text ?? throw new FormatException("a message time is missing"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        return time.Kind == DateTimeKind.Utc ? TimeZoneInfo.ConvertTimeFromUtc(time, zone) : time;
    }
}

/// <summary>
/// A mutable message that stores its values as given, without checks; the time is expected in the
/// form the screen shows, since nothing is converted here.
/// </summary>
public sealed class ChatMessage : IChatMessage
{
    public ChatMessage(IChatMessage.Type type, string senderId, string text, DateTime receivedTime, bool isSeen, bool hasSubscription)
    {
        MessageType = type;
        SenderId = senderId;
        MessageText = text;
        ReceivedTime = receivedTime;
        IsSeen = isSeen;
        HasSubscription = hasSubscription;
    }

    public IChatMessage.Type MessageType { get; set; }

    public string SenderId { get; set; }

    public string MessageText { get; set; }

    public DateTime ReceivedTime { get; set; }

    public bool IsSeen { get; set; }

    public bool HasSubscription { get; set; }

    public void SetSeen(bool seen) => IsSeen = seen;
}

/// <summary>One conversation in the chat list.</summary>
public interface IChatSummary
{
    int ChatId { get; }

    string ParticipantId { get; }

    string ParticipantName { get; }

    string ParticipantUserName { get; }

    /// <summary>The other user's equipped skin id.</summary>
    string ProfileSprite { get; }

    string? LastMessage { get; }

    /// <summary>The minimum date-time when there is no message.</summary>
    DateTime LastMessageData { get; }

    int UnreadCount { get; }

    bool IsOnline { get; }

    /// <summary>The server kind string of the last message as the list delivered it.</summary>
    string? Type { get; }

    bool HasSubscription { get; set; }

    /// <summary>
    /// The count is the new total and not an increment: to add one message to 4 unread, the caller
    /// passes 5.
    /// </summary>
    void Update(string? lastMessage, DateTime lastMessageData, int unreadCount, bool isOnline);
}

public sealed class ChatSummary : IChatSummary
{
    /// <summary>
    /// Used with an object initializer when the fetched list is mapped; what is not set keeps the
    /// defaults below.
    /// </summary>
    public ChatSummary() { }

    /// <summary>
    /// Takes neither the message kind nor the subscription, so Type stays null and HasSubscription
    /// false unless an initializer sets them.
    /// </summary>
    public ChatSummary(int chatId, string participantId, string participantName, string profileSprite, string? lastMessage, int unreadCount,
        bool isOnline, DateTime lastMessageData, string participantUserName)
    {
        ChatId = chatId;
        ParticipantId = participantId;
        ParticipantName = participantName;
        ProfileSprite = profileSprite;
        LastMessage = lastMessage;
        UnreadCount = unreadCount;
        IsOnline = isOnline;
        LastMessageData = lastMessageData;
        ParticipantUserName = participantUserName;
    }

    public int ChatId { get; set; }

    public string ParticipantId { get; set; } = "";

    public string ParticipantName { get; set; } = "";

    public string ParticipantUserName { get; set; } = "";

    public string ProfileSprite { get; set; } = "";

    public string? LastMessage { get; set; }

    public DateTime LastMessageData { get; set; } = DateTime.MinValue;

    public int UnreadCount { get; set; }

    public bool IsOnline { get; set; }

    /// <summary>
    /// Null for a chat without a last message and for a summary made from a notice. Update leaves
    /// it alone, so it can describe an older message than LastMessage does.
    /// </summary>
    public string? Type { get; set; }

    public bool HasSubscription { get; set; }

    /// <summary>
    /// Replaces all four values together, with no merging: a null text clears the last message. The
    /// identity, picture, kind and subscription stay.
    /// </summary>
    public void Update(string? lastMessage, DateTime lastMessageData, int unreadCount, bool isOnline)
    {
        LastMessage = lastMessage;
        LastMessageData = lastMessageData;
        UnreadCount = unreadCount;
        IsOnline = isOnline;
    }
}

/// <summary>The other user as the open conversation needs it.</summary>
public interface IChatParticipantInfo
{
    string ParticipantId { get; }

    string ParticipantName { get; }

    string ParticipantUsername { get; }

    string ProfileSprite { get; }

    bool IsOnline { get; }

    bool IsFriend { get; }

    bool HasSubscription { get; }
}

/// <summary>
/// Its values are fixed at construction, so the online and friend states are a snapshot; showing a
/// change takes a new instance.
/// </summary>
public sealed class MockChatParticipantInfo(string participantId, string participantName, string participantUsername, string profileSprite,
    bool isOnline, bool isFriend, bool hasSubscription) : IChatParticipantInfo
{
    public string ParticipantId { get; } = participantId;

    public string ParticipantName { get; } = participantName;

    public string ParticipantUsername { get; } = participantUsername;

    public string ProfileSprite { get; } = profileSprite;

    public bool IsOnline { get; } = isOnline;

    public bool IsFriend { get; } = isFriend;

    public bool HasSubscription { get; } = hasSubscription;
}

/// <summary>A friend offered on the new-chat screen.</summary>
public interface INewChatUser
{
    string UserId { get; }

    string UserName { get; }

    string Name { get; }

    string ProfileSprite { get; }

    bool IsOnline { get; }
}

/// <summary>
/// Filled by NewChatDataProvider from a friend record, with empty strings for missing names and
/// pictures.
/// </summary>
public sealed class NewChatUser : INewChatUser
{
    public string UserId { get; set; } = "";

    public string UserName { get; set; } = "";

    public string Name { get; set; } = "";

    public string ProfileSprite { get; set; } = "";

    public bool IsOnline { get; set; }
}

/// <summary>One element of "api/chats".</summary>
public sealed class ChatSummeryData
{
    [JsonProperty("id")] public int Id { get; set; }

    /// <summary>
    /// May be null in the record; ToSummary turns it into an empty participant id.
    /// </summary>
    [JsonProperty("user_uuid")] public string? UserUuid { get; set; }

    [JsonProperty("unread_message_count")] public int UnreadMessageCount { get; set; }

    /// <summary>
    /// Null when the chat has no message yet, which the summary shows as a null text and the
    /// minimum date-time.
    /// </summary>
    [JsonProperty("last_message")] public MessageData? LastMessage { get; set; }

    [JsonProperty("skin")] public string? Skin { get; set; }

    [JsonProperty("is_online")] public bool IsOnline { get; set; }

    [JsonProperty("name")] public string? DisplayName { get; set; }

    [JsonProperty("username")] public string? UserName { get; set; }

    /// <summary>
    /// The summary counts as subscribed only when this is present and includes the VIP appearance
    /// feature; any other subscription gives false.
    /// </summary>
    [JsonProperty("active_subscription")] public SubscriptionShopItem? SubscriptionState { get; set; }
}

/// <summary>One stored message.</summary>
public sealed class MessageData
{
    [JsonProperty("id")] public int Id { get; set; }

    [JsonProperty("type")] public string? Type { get; set; }

    [JsonProperty("message")] public string? MessageText { get; set; }

    [JsonProperty("sender_uuid")] public string? UserUuid { get; set; }

    [JsonProperty("seen_at")] public string? SeenAt { get; set; }

    /// <summary>
    /// Kept as text and read later by ParseTime. A last message in the chat list that lacks it
    /// makes the whole fetch throw.
    /// </summary>
    [JsonProperty("created_at")] public string? Time { get; set; }
}

/// <summary>
/// Names the other user by id alone when serialised; the id is empty until it is set.
/// </summary>
public sealed class ChatCreateData
{
    [JsonProperty("receiver_uuid")] public string ReceiverId { get; set; } = "";
}

/// <summary>
/// The id stays 0 when the JSON does not contain it.
/// </summary>
public sealed class CreateChatData
{
    [JsonProperty("id")] public int Id { get; set; }
}

/// <summary>
/// The kind travels as text and not as the enum's number; ToServerString gives the matching words.
/// </summary>
public sealed class ChatSendData
{
    [JsonProperty("type")] public string ChatType { get; set; } = "";

    [JsonProperty("message")] public string MessageText { get; set; } = "";
}

/// <summary>
/// Carries only the message's id, which stays 0 when the JSON lacks it.
/// </summary>
public sealed class ChatSendResponseData
{
    [JsonProperty("message_id")] public int MessageId { get; set; }
}

/// <summary>What the message service has sent, for every open conversation.</summary>
public readonly record struct OnMessageSent(int ChatId, IChatMessage Message);
