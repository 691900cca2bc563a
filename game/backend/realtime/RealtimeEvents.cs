/*
 * Declares the payload types that the realtime classes fire and subscribe to through the
 * SignalBus, which tells signals apart by type. The aliases tie the names to the realtime types.
 */
using Socket = Game.Backend.Realtime.Socket;
using WebSocketPrivateChatMessageData = Game.Backend.Realtime.WebSocketPrivateChatMessageData;
using WebSocketPrivateChatNotificationData = Game.Backend.Realtime.WebSocketPrivateChatNotificationData;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public static class SocketEvents
    {
        public readonly record struct OnNakamaSocketConnected;
        public readonly record struct OnNewConnectionEstablished(Socket socket);
        /// <summary>
        /// Fired after the channel manager has emptied its table, so handlers can subscribe
        /// straight away.
        /// </summary>
        public readonly record struct OnChannelSubscriptionReconnect;
        public readonly record struct OnPrivateChatNotification(WebSocketPrivateChatNotificationData privateChatNotificationData);
        public readonly record struct OnPrivateChatMessageReceived(WebSocketPrivateChatMessageData privateChatMessageData);
    }
}
