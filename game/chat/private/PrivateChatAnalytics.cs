/*
 * Reports use of the chat, phone, setting and voice buttons as select-content events. Each public
 * method fixes a content type and a value and passes them to Send, which hands EventTracker a
 * two-parameter event; no state is kept, so the calls need no order.
 */
using Game.Telemetry;
using Game.Telemetry.Analytics;

namespace Game.Chat.Private;

/// <summary>The private chat and the HUD buttons that lead to it.</summary>
public static partial class PrivateChat
{
    /// <summary>Select-content analytics of the chat buttons; fire and forget.</summary>
    public static class Events
    {
        public const string ContentIdParameter = "content_id";
        public const string AppBar = "app_bar";
        public const string Phone = "phone";
        public const string SourceParameter = "source";
        public const string OpenChat = "open_chat";

        // The toolbar's chat button sends "message " with its trailing blank, unlike the phone's "messages".
        public static void SendClickOnMessageButtonOnSidebar() => Send(AppBar, "message ");

        public static void SendClickOnPhoneButtonOnSidebar() => Send(AppBar, "phone");

        public static void SendClickOnSettingButtonOnSidebar() => Send(AppBar, "setting");

        public static void SendClickOnVoiceButtonOnSidebar() => Send(AppBar, "voice");

        public static void SendClickOnMessageButtonInPhone() => Send(Phone, "messages");

        /// <summary>
        /// The one event whose value goes under "source" instead of "content_id".
        /// </summary>
        public static void SendCreateNewChatEvent() => Send("new_message", "private_message", SourceParameter);

        public static void SendClickNewMessageEvent() => Send("private_message", "send_message");

        public static void SendClickOnChatNotifierEvent() => Send(OpenChat, "notification");

        public static void SendClickOnProfileChatNewMessageEvent() => Send(OpenChat, "profile");

        public static void SendOpenChatInFriendList() => Send(OpenChat, "friend_list");

        /// <summary>
        /// The content type goes under the shared analytics name and the value under the given
        /// parameter. SendOpenChatInFriendList, for example, sends content type "open_chat" with
        /// "content_id" set to "friend_list".
        /// </summary>
        private static void Send(string contentType, string value, string parameter = ContentIdParameter) => EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, contentType),
            new EventTracker.TrackerData(parameter, value),
        ]);
    }
}
