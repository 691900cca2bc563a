using Game.Player;
using Game.Player.NameTag;
using Platform.Net.Objects;

#pragma warning disable IDE1006 // field names as the avatar's template gives them

namespace Game.Minigames.Framework;

/// <summary>
/// The bubble over an avatar that tells everybody whether its player waits for a seat-table match or plays one; it
/// follows the player's game state, which the table writes on the server. Clients only.
/// </summary>
public sealed class PlayerState : NetworkBehaviour
{
    public Template? waiting;
    public Template? inGame;
    public Transform? chatBubbleParent;
    public DynamicGridNameTagPlacement? dynamicGridNameTagPlacement;

    [InjectOptional] public MatchMaker.Bubble.Factory? playerBubbleFactory;
    [InjectOptional] public IPlayerRepository? playerRepository;

    private MatchMaker.Bubble? stateBubble;
    private PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<PlayerGameState>? _onChange;

    /// <summary>The bubble now shown, or none.</summary>
    public MatchMaker.Bubble? StateBubble => stateBubble.IsAlive() ? stateBubble : null;

    protected override void Start()
    {
        if (IsServer || playerRepository is null) return;
        _onChange = OnGameStateChange;
        playerRepository.OnPlayerGameStateChange += _onChange;
        if (playerRepository.TryGetByNetworkObject(NetworkObject, out var entry) && entry.PlayerGameState is { } state)
            Show(state.Get().value);
    }

    protected override void OnDestroy()
    {
        if (_onChange is not null && playerRepository is not null) playerRepository.OnPlayerGameStateChange -= _onChange;
        _onChange = null;
        base.OnDestroy();
    }

    private void OnGameStateChange(PlayerRepository.PlayerData player, PlayerGameState value)
    {
        if (player.NetworkId != OwnerClientId) return;
        Show(value);
    }

    /// <summary>The bubble for <paramref name="value"/>; Tag and FreezeTag matches show none, as their arenas say it.</summary>
    public void Show(PlayerGameState value)
    {
        switch (value.CurrentState)
        {
            case PlayerGameState.State.Free:
                DestroyBubble();
                chatBubbleParent?.GameObject.SetActive(false);
                dynamicGridNameTagPlacement?.ArrangeChildren();
                stateBubble = null;
                break;
            case PlayerGameState.State.MatchMake:
                DestroyBubble();
                Hang(waiting);
                break;
            case PlayerGameState.State.InGame:
                DestroyBubble();
                if (value.CurrentGameType is PlayerGameState.GameType.Tag or PlayerGameState.GameType.FreezeTag)
                    dynamicGridNameTagPlacement?.ArrangeChildren();
                else Hang(inGame);
                break;
            case PlayerGameState.State.Sit:
                // The holder stays as it was; the rows close up over the removed bubble.
                DestroyBubble();
                dynamicGridNameTagPlacement?.ArrangeChildren();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(value), value.CurrentState, "No such player state.");
        }
    }

    private void Hang(Template? template)
    {
        chatBubbleParent?.GameObject.SetActive(true);
        if (playerBubbleFactory is not null && chatBubbleParent is not null && template is not null)
            stateBubble = playerBubbleFactory.Create(chatBubbleParent, template);
        dynamicGridNameTagPlacement?.ArrangeChildren();
    }

    private void DestroyBubble()
    {
        if (stateBubble.IsAlive()) stateBubble!.DestroyBubble();
    }
}

public static partial class MatchMaker
{
    /// <summary>One state bubble: a copy of its template hung under the avatar's bubble holder.</summary>
    public sealed class Bubble : Behaviour
    {
        public Template? child;
        public Transform? parent;

        [Inject] public DiContainer container = null!;

        /// <summary>The copy of <see cref="child"/>, for tests.</summary>
        public GameObject? Shown { get; private set; }

        protected override void Start()
        {
            if (parent is not null) Transform.SetParent(parent, false);
            if (child is null) return;
            Shown = container.InstantiateTemplatePlaced(child, new InstantiateOptions { Parent = Transform });
            Shown.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }

        public void DestroyBubble() => EngineObject.Destroy(GameObject);

        public sealed class Factory : PlaceholderFactory<Transform, Template, Bubble>;
    }
}
