using Game.Player;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the bubbles' templates give

namespace Game.Chat.Public;

/// <summary>The subscriber's bubble: the masked text, growing in over half a second; it removes itself like the plain one.</summary>
public sealed class VIPBubble : Chat.Bubble
{
    public const float GrowDuration = 0.5f;

    /// <summary>The bubble's drawn part, scaled from nothing to full size.</summary>
    public Transform? canvas;

    public string message = "";

    [Inject]
    public void Construct(string text) => message = text ?? "";

    protected override void Start()
    {
        EngineObject.Destroy(GameObject, Lifetime);
        // Player text: shown as typed, never parsed as markup.
        if (chatText is not null)
        {
            chatText.RichText = false;
            chatText.Text = message;
        }
        var target = canvas ?? Transform;
        target.LocalScale = Vector3.Zero;
        target.DOScale(Vector3.One, GrowDuration).SetEase(Ease.OutCubic);
    }

    public new sealed class Factory : PlaceholderFactory<string, VIPBubble>, IVipBubbleFactory
    {
        Component IVipBubbleFactory.Create(string text) => Create(text);
    }
}

/// <summary>Reads a chat record into what a bubble needs.</summary>
public interface IChatBubbleMessageReader
{
    ChatBubbleMessage Read(Chat chat);
}

/// <summary>Reads a chat record into what the avatar's bubble needs: place, kind and the masked text.</summary>
public sealed class ChatBubbleMessageReader : IChatBubbleMessageReader
{
    public ChatBubbleMessage Read(Chat chat)
    {
        var kind = chat.GetMessageType() switch
        {
            Chat.MessageType.Chat => ChatBubbleMessage.Kind.Chat,
            Chat.MessageType.Emote => ChatBubbleMessage.Kind.Emote,
            _ => ChatBubbleMessage.Kind.None,
        };
        var place = chat.placeID.Value;
        return new ChatBubbleMessage(string.IsNullOrEmpty(place) ? null : place, kind, chat.GetFilteredChat());
    }
}
