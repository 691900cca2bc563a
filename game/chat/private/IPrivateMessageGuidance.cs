namespace Game.Chat.Private;

/// <summary>What the friend guidance hears of the private chat: a message sent or received. Optional; none is bound until the guidance runs.</summary>
public interface IPrivateMessageGuidance
{
    /// <summary>A private message was sent or received.</summary>
    void SendFirstMsg();
}
