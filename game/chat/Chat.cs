namespace Game.Chat;

/// <summary>The public chat record. The text-chat subsystem fills in its members.</summary>
public class Chat;
