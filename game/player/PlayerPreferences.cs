using Platform.Core.Prefs;

namespace Game.Player;

/// <summary>The local player's small device-side values.</summary>
public static partial class Player
{
    /// <summary>Emote sounds and the last shown notification and friend-request counts, in the device preferences.</summary>
    public static class PlayerData
    {
        public const string EmoteKey = "Emote";
        public const string NotificationKey = "Notifications-Counter";
        public const string FriendRequestKey = "Friend-Request-Counter";

        private static readonly AsyncLocal<Preferences?> s_flowStore = new();
        private static Preferences? s_store;

        /// <summary>
        /// The device preferences; bound at start-up (none: every read gives its default, writes are dropped). The store
        /// set in this flow of execution, else the process's when this thread may use it: several engines in one process
        /// (tests) each keep their own, and none reads another's from the wrong thread.
        /// </summary>
        public static Preferences? Store
        {
            get => s_flowStore.Value ?? (Volatile.Read(ref s_store) is { IsOwnThread: true } store ? store : null);
            set
            {
                s_flowStore.Value = value;
                Volatile.Write(ref s_store, value);
            }
        }

        public static bool GetEmoteSoundEnable() => (Store?.GetInt(EmoteKey, 1) ?? 1) == 1;

        public static void SetEmoteSoundEnable(bool enabled) => Store?.SetInt(EmoteKey, enabled ? 1 : 0);

        public static int GetNotifications() => Store?.GetInt(NotificationKey, 0) ?? 0;

        public static void SetNotifications(int count) => Store?.SetInt(NotificationKey, count);

        public static int GetFriendRequests() => Store?.GetInt(FriendRequestKey, 0) ?? 0;

        public static void SetFriendRequests(int count) => Store?.SetInt(FriendRequestKey, count);
    }
}
