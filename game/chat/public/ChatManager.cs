using Game.Chat.Moderation;
using Platform.Core.DI;
using Platform.Net.Objects;

namespace Game.Chat.Public;

/// <summary>
/// The networked object of the city scene that carries public and place chat. <see cref="Singleton"/> points at the
/// current scene's instance; the moderation helpers read its checker.
/// </summary>
public sealed partial class ChatManager : NetworkBehaviour
{
    private SwearChecker? swearChecker;

    /// <summary>The current scene's chat manager, or null when none is awake.</summary>
    public static ChatManager? Singleton { get; private set; }

    [Inject]
    public void Construct([InjectOptional] SwearChecker? checker) => swearChecker = checker;

    protected override void Awake() => Singleton = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Singleton, this)) Singleton = null;
    }
}
