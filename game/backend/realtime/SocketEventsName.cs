/*
 * Gives the realtime layer one spelling for the event names in its frames. The values starting
 * with pusher: or pusher_internal: belong to the Pusher channel protocol, while the others name
 * game events such as chat, friendship, mail and wallet changes. These strings are wire text, so a
 * value changed here alone no longer matches what the service sends or expects.
 */
namespace Game.Backend.Realtime;

/// <summary>Event names of the realtime channel service; each handled name has exactly one socket handler.</summary>
public static class SocketEventsName
{
    /// <summary>
    /// The frame's data member carries the socket id and activity timeout, either as a JSON string
    /// or as a plain object.
    /// </summary>
    public const string ConnectionEstablished = "pusher:connection_established";
    /// <summary>
    /// RTT_Utility writes this name into its probe frame and takes the answer under Pong.
    /// </summary>
    public const string Ping = "pusher:ping";
    public const string Pong = "pusher:pong";
    public const string Subscribe = "pusher:subscribe";
    public const string Unsubscribe = "pusher:unsubscribe";
    public const string SubscriptionSucceeded = "pusher_internal:subscription_succeeded";
    public const string SubscriptionError = "pusher:error";
    public const string MemberAdded = "pusher_internal:member_added";
    public const string MemberRemoved = "pusher_internal:member_removed";
    public const string SubscriptionCount = "pusher_internal:subscription_count";
    public const string PrivateChatNotification = "pvchat.message.received";
    public const string PrivateChatNewMessageReceived = "message.new";
    public const string ChatDeletedNotificationKey = "chat.removed";
    public const string FriendRequestReceived = "friendship.request.received";
    public const string FriendRequestAccepted = "friendship.request.accepted";
    public const string FriendRequestRejected = "friendship.request.rejected";
    public const string FriendRemoved = "friendship.removed";
    public const string FriendOnlineStatusChanged = "friend.online.status.changed";
    public const string InboxNewMail = "mail.new";
    public const string GiftReceived = "gift.received";
    public const string AchievementProgress = "achievement.progress";
    public const string QuestProgress = "quest.progress";
    public const string RemoteConfigChanged = "remote-config.changed";
    public const string TokenItemGranted = "item.granted";
    public const string SocketWalletUpdate = "wallet.updated";
    public const string LiveOpsEventProgress = "event.progress";

    /// <summary>The random chat's match event (not one of the constants above in the catalogue).</summary>
    public const string RandomChatMatched = "random_chat.matched";
}
