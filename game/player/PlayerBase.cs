using Game.Net.Server;
using Game.Net.Server.Visibility;
using Game.Shop;
using Platform.Engine.Physics;
using Platform.Engine.World;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Player;

/// <summary>
/// The networked root of each player avatar: the handle by which the rest of the game names a player in the world.
/// The owner tags its own avatar <see cref="MainPlayerTag"/> and announces it; every instance shows its owner's chat
/// bubbles and applies the server-written drawing order once a skin model is in place; the server pins a seated
/// avatar to its seat and attaches networked children under it.
/// </summary>
public class PlayerBase : NetworkBehaviour
{
    public const string MainPlayerTag = "Main Player";
    public const float ShadowAlpha = 0.75f;

    /// <summary>Bubbles are moved this far down in world space after they are placed under the bubble parent.</summary>
    public const float BubbleDrop = 0.2f;

    /// <summary>How long after a skin model is announced the drawing order is applied to it (real time).</summary>
    public const double CharacterSettleSeconds = 0.1;

    private readonly NetworkVariable<int> order = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);

    [SerializeField] private Rigidbody2D? rigidbody;
    [SerializeField] private SortingGroup? sortingGroup;
    [SerializeField] private Transform? chatBubbleParent;
    [SerializeField] private VisibleNetworkObject? visibleNetworkObject;
    [SerializeField] private SpriteRenderer? shadowSpriteRenderer;

    private SignalBus? _signals;
    private IPlayerRepository? _players;
    private IChatBubbleFactory? _bubbleFactory;
    private IVipBubbleFactory? _vipBubbleFactory;
    private IChatBubbleLines? _chatLines;
    private IDisposable? _chatSubscription;
    private ISpawnEffectPlayer? _spawnEffects;
    private LoggerCore _log = Logger.Shared;
    private IPlayerCharacter? playerCharacter;
    private Action<GameEvents.PlaceEvents.ChangeOrder>? _onChangeOrder;
    private Action<GameEvents.CharacterSpawned>? _onCharacter;
    private OnValueChangedDelegate<int>? _onOrder;
    private bool _subscribed;
    private int _characterGeneration;

    /// <summary>Makes an avatar from the player object template with every component's dependencies injected.</summary>
    public sealed class Factory : PlaceholderFactory<PlayerBase>;

    /// <summary>The chat bubbles over the avatar: the plain and the VIP bubble's factories, and the lines they show.</summary>
    [DependencyGroup]
    public sealed record Bubbles([InjectOptional] IChatBubbleFactory? Plain = null, [InjectOptional] IVipBubbleFactory? Vip = null,
        [InjectOptional] IChatBubbleLines? Lines = null);

    [Inject]
    public void Construct([InjectOptional] SignalBus? signalBus, [InjectOptional] IPlayerRepository? playerRepository, Bubbles bubbles,
        [InjectOptional] ISpawnEffectPlayer? spawnEffects, [InjectOptional] LoggerCore? log)
    {
        _spawnEffects = spawnEffects;
        _signals = signalBus;
        _players = playerRepository;
        _bubbleFactory = bubbles.Plain;
        _vipBubbleFactory = bubbles.Vip;
        _chatLines = bubbles.Lines;
        _log = log ?? Logger.Shared;
    }

    /// <summary>The avatar's 2D body.</summary>
    public Rigidbody2D? Rigidbody => rigidbody ??= GetComponent<Rigidbody2D>();

    /// <summary>The place the player sits at, or null; written and compared only by places.</summary>
    public NetworkBehaviour? Place { get; set; }

    /// <summary>The seat position the server pins a seated avatar to.</summary>
    public Vector3 PlacePosition { get; set; }

    /// <summary>The avatar's drawing order, written by the server (places set 1 in front, 0 back).</summary>
    public int Order => order.Value;

    public SpriteRenderer? ShadowSpriteRenderer
    {
        get => shadowSpriteRenderer;
        set => shadowSpriteRenderer = value;
    }

    public Transform? ChatBubbleParent
    {
        get => chatBubbleParent;
        set => chatBubbleParent = value;
    }

    public SortingGroup? SortingGroup
    {
        get => sortingGroup;
        set => sortingGroup = value;
    }

    public VisibleNetworkObject? VisibleNetworkObject => visibleNetworkObject ??= GetComponent<VisibleNetworkObject>();

    /// <summary>The skin model loader found once a model was announced; null before.</summary>
    public IPlayerCharacter? PlayerCharacter => playerCharacter;

    // ---------------------------------------------------------------- start and end

    public override void OnNetworkSpawn()
    {
        SendPlayerSpawnComplete();
        Subscribe();
        SpawnParticle();
    }

    /// <summary>Owner only: the tag the world's triggers look for, and the signal the camera and local features wait for.</summary>
    private void SendPlayerSpawnComplete()
    {
        if (!IsOwner || !IsClient) return;
        GameObject.Tag = MainPlayerTag;
        TryFire(new GameEvents.PlayerSpawned(this));
    }

    private void Subscribe()
    {
        if (_signals is null || _subscribed) return;
        _onChangeOrder ??= ChangeOrder;
        _onCharacter ??= CharacterSpawned;
        try
        {
            _chatSubscription ??= _chatLines?.Lines.Subscribe(SpawnBubble);
            _signals.Subscribe(_onChangeOrder);
            _signals.Subscribe(_onCharacter);
            _subscribed = true;
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    /// <summary>Clients only: a spawn effect at the avatar's position and rotation.</summary>
    private void SpawnParticle()
    {
        if (GetMultiplayerType.IsServer()) return;
        try { _spawnEffects?.Play(Transform.Position, Transform.Rotation); }
        catch (Exception e) { _log.LogError(e); }
    }

    public override void OnNetworkDespawn()
    {
        if (_onOrder is not null) order.OnValueChanged -= _onOrder;
        _characterGeneration++;
        if (IsOwner && IsClient) TryFire(new GameEvents.PlayerDespawned());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }

    /// <summary>Removes the chat line and the two signal subscriptions; a missing bus or subscription is not an error.</summary>
    public void Unsubscribe()
    {
        _characterGeneration++;
        _chatSubscription?.Dispose();
        _chatSubscription = null;
        if (_signals is null || !_subscribed) return;
        _subscribed = false;
        if (_onChangeOrder is not null) _signals.TryUnsubscribe(_onChangeOrder);
        if (_onCharacter is not null) _signals.TryUnsubscribe(_onCharacter);
    }

    // ---------------------------------------------------------------- drawing order

    /// <summary>Server: a place changed some player's order; only this avatar's owner's applies.</summary>
    public void ChangeOrder(GameEvents.PlaceEvents.ChangeOrder signal)
    {
        if (IsServer && signal.playerId == OwnerClientId) order.Value = signal.order;
    }

    /// <summary>A skin model was announced: for this owner's, the order is applied to it shortly after, and on every change.</summary>
    public void CharacterSpawned(GameEvents.CharacterSpawned signal)
    {
        if (signal.clientId != OwnerClientId || !IsSpawned) return;
        _ = ApplyOrderWhenSettled(++_characterGeneration);
    }

    private async Task ApplyOrderWhenSettled(int generation)
    {
        try
        {
            await World.Loop.Delay(CharacterSettleSeconds, TimeKind.Realtime, cancellation: GameObject.LifetimeToken);
            if (generation != _characterGeneration || IsDestroyed) return;
            playerCharacter = GetComponentInChildren<IPlayerCharacter>(includeInactive: true);
            ChangeSpriteOrder(order.Value);
            _onOrder ??= OnOrderOnValueChanged;
            order.OnValueChanged -= _onOrder;
            order.OnValueChanged += _onOrder;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    private void OnOrderOnValueChanged(int previous, int current) => ChangeSpriteOrder(current);

    /// <summary>Sets the avatar's sorting order; nothing happens before a skin model is in place.</summary>
    public void ChangeSpriteOrder(int value)
    {
        if (playerCharacter is null) return;
        try
        {
            sortingGroup ??= GetComponent<SortingGroup>() ?? throw new InvalidOperationException($"{GameObject.Name} has no sorting group");
            sortingGroup.SortingOrder = value;
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    // ---------------------------------------------------------------- seat

    protected override void Update()
    {
        if (Place is not null && IsServer) Transform.Position = PlacePosition;
    }

    // ---------------------------------------------------------------- chat bubbles

    /// <summary>True when this owner's registry entry carries the subscriber-bubble feature; false without an entry.</summary>
    public ValueTask<bool> IsVip() => new(
        _players is not null && _players.TryGetByNetworkId(OwnerClientId, out var entry)
        && entry.SubscriptionState?.Get().value.HasFeature(SubscriptionFeatures.VipBubble) == true);

    /// <summary>A public chat line was added: this owner's lines get a bubble over the avatar.</summary>
    public void SpawnBubble(ChatBubbleLine line)
    {
        if (line.SenderId != OwnerClientId) return;
        SpawnBubbleAsync(line.Message).Forget();
    }

    /// <summary>The subscriber bubble for a VIP's chat line away from places; a plain bubble for everything else.</summary>
    public async Task SpawnBubbleAsync(ChatBubbleMessage message)
    {
        var atPlace = !string.IsNullOrEmpty(message.PlaceId);
        var vip = await IsVip();
        Component? bubble;
        if (vip && !atPlace && message.Type == ChatBubbleMessage.Kind.Chat)
            bubble = _vipBubbleFactory?.Create(message.FilteredText ?? "");
        else bubble = _bubbleFactory?.Create();
        if (bubble is null || IsDestroyed) return;
        var parent = chatBubbleParent ?? Transform;
        bubble.Transform.SetParent(parent, worldPositionStays: false);
        bubble.Transform.Position -= new Vector3(0, BubbleDrop, 0);
    }

    // ---------------------------------------------------------------- shadow

    /// <summary>Shows or hides the shadow (places hide it while the player sits).</summary>
    public void SetShadow(bool visible)
    {
        if (shadowSpriteRenderer is not null) shadowSpriteRenderer.Enabled = visible;
    }

    /// <summary>Takes the colour's red, green and blue; the shadow's alpha is always <see cref="ShadowAlpha"/>.</summary>
    public void SetShadowColor(Color color)
    {
        if (shadowSpriteRenderer is not null) shadowSpriteRenderer.Color = new Color(color.R, color.G, color.B, ShadowAlpha);
    }

    // ---------------------------------------------------------------- children

    /// <summary>Server: spawns the child template for this owner and keeps it under <paramref name="type"/>.</summary>
    public PlayerChildComponent? AttachChildObject(Template childTemplate, Type type) => VisibleNetworkObject?.AttachChildObject(childTemplate, type);

    /// <summary>Server: despawns the child kept under <paramref name="type"/>.</summary>
    public void DestroyChildObject(Type type) => VisibleNetworkObject?.DestroyChildObject(type);

    private void TryFire<T>(T signal)
    {
        if (_signals is null) return;
        try { _signals.Fire(signal); }
        catch (Exception e) { _log.LogError(e); }
    }
}

/// <summary>Plays one spawn effect (the pool of spawn effects implements it).</summary>
public interface ISpawnEffectPlayer
{
    void Play(Vector3 position, Quaternion rotation);
}

/// <summary>The avatar's skin model loader; the first one among the avatar's children is the one whose sprites are ordered.</summary>
public interface IPlayerCharacter;

/// <summary>What a chat bubble needs of a chat line: where it was sent, its kind and its text with the masked ranges starred.</summary>
public readonly record struct ChatBubbleMessage(string? PlaceId, ChatBubbleMessage.Kind Type, string? FilteredText)
{
    public enum Kind
    {
        None = 0,
        Chat = 1,
        Emote = 2,
    }
}

/// <summary>The chat lines shown over their senders' avatars (the text-chat subsystem raises them).</summary>
public interface IChatBubbleLines
{
    Observable<ChatBubbleLine> Lines { get; }
}

/// <summary>One chat line for the bubble over the avatar of the client <c>SenderId</c>.</summary>
public readonly record struct ChatBubbleLine(ulong SenderId, ChatBubbleMessage Message);

/// <summary>Creates a plain chat bubble, which removes itself.</summary>
public interface IChatBubbleFactory
{
    Component Create();
}

/// <summary>Creates a subscriber chat bubble showing <c>text</c> (plain text, never markup), which removes itself.</summary>
public interface IVipBubbleFactory
{
    Component Create(string text);
}
