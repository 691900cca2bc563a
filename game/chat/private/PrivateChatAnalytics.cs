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

        // The toolbar's chat button sends "message " with its trailing blank, unlike the phone's "messages".
        public static void SendClickOnMessageButtonOnSidebar() => Send(AppBar, "message ");

        public static void SendClickOnPhoneButtonOnSidebar() => Send(AppBar, "phone");

        public static void SendClickOnSettingButtonOnSidebar() => Send(AppBar, "setting");

        public static void SendClickOnVoiceButtonOnSidebar() => Send(AppBar, "voice");

        public static void SendClickOnMessageButtonInPhone() => Send(Phone, "messages");

        private static void Send(string contentType, string contentId) => EventTracker.SelectContent(
        [
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, contentType),
            new EventTracker.TrackerData(ContentIdParameter, contentId),
        ]);
    }
}
