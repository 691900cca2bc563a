namespace Game.Backend.Realtime;

/// <summary>"pvchat.message.received" on the player's notifier channel. Filled in by the realtime subsystem.</summary>
public class WebSocketPrivateChatNotificationData;

/// <summary>"message.new" of a private conversation. Filled in by the realtime subsystem.</summary>
public class WebSocketPrivateChatMessageData;
