
namespace Game.Player.Effects;

/// <summary>
/// The project-wide bubble makers of the avatars. Avatars are made by the project's factory and never see the
/// scene's bindings, while the bubble templates and the chat lines come with the "Game" scene: the scene hands its
/// bubble makers here when it is composed, raises its chat lines here while it lives and takes the makers back when
/// it ends; without them an avatar shows no bubble.
/// </summary>
public sealed class ChatBubbleRelay : IChatBubbleFactory, IVipBubbleFactory, IChatBubbleLines
{
    private readonly Subject<ChatBubbleLine> _lines = new();

    public IChatBubbleFactory? Plain { get; set; }
    public IVipBubbleFactory? Vip { get; set; }

    /// <summary>Bubbles made since start-up (for diagnostics and the test driver).</summary>
    public int Made { get; private set; }

    public Component Create() => Count(Plain?.Create());

    public Component Create(string text) => Count(Vip?.Create(text));

    public Observable<ChatBubbleLine> Lines => _lines;

    /// <summary>Hands one chat line to the avatars; its sender's avatar shows the bubble.</summary>
    public void Show(ChatBubbleLine line) => _lines.OnNext(line);

    private Component Count(Component? bubble)
    {
        if (bubble is null) return null!;
        Made++;
        return bubble;
    }
}
