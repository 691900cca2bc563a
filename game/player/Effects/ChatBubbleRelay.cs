using Platform.Engine.Scene;

namespace Game.Player.Effects;

/// <summary>
/// The project-wide bubble makers of the avatars. Avatars are made by the project's factory and never see the
/// scene's bindings, while the bubble templates and the chat's reader come with the "Game" scene: the scene hands
/// them here when it is composed and takes them back when it ends; without them an avatar shows no bubble.
/// </summary>
public sealed class ChatBubbleRelay : IChatBubbleFactory, IVipBubbleFactory, IChatBubbleMessageReader
{
    public IChatBubbleFactory? Plain { get; set; }
    public IVipBubbleFactory? Vip { get; set; }
    public IChatBubbleMessageReader? Reader { get; set; }

    /// <summary>Bubbles made since start-up (for diagnostics and the test driver).</summary>
    public int Made { get; private set; }

    public Component Create() => Count(Plain?.Create());

    public Component Create(string text) => Count(Vip?.Create(text));

    public ChatBubbleMessage Read(Game.Chat.Chat chat) => Reader?.Read(chat) ?? default;

    private Component Count(Component? bubble)
    {
        if (bubble is null) return null!;
        Made++;
        return bubble;
    }
}
