using Game.Core;
using Game.Shop;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Net.Objects;
using Platform.Net.Variables;

namespace Game.Player;

/// <summary>
/// The networked root of each player avatar. The owner tags its own avatar <see cref="MainPlayerTag"/> and
/// announces it; the server keeps the drawing order in <c>order</c>.
/// </summary>
public class PlayerBase : NetworkBehaviour
{
    public const string MainPlayerTag = "Main Player";

    private readonly NetworkVariable<int> order = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);

    public const float ShadowAlpha = 0.75f;

    [SerializeField] private SpriteRenderer? shadowSpriteRenderer;

    private SignalBus? _signals;
    private IPlayerRepository? _players;
    private IDisposable? _changeOrder;

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals, [InjectOptional] IPlayerRepository? players)
    {
        _signals = signals;
        _players = players;
    }

    /// <summary>The avatar's drawing order, written by the server (places set 1 in front, 0 back).</summary>
    public int Order => order.Value;

    public override void OnNetworkSpawn()
    {
        if (IsOwner && IsClient)
        {
            GameObject.Tag = MainPlayerTag;
            TryFire(new GameEvents.PlayerSpawned(this));
        }
        if (IsServer && _signals is not null)
        {
            try { _changeOrder = _signals.Subscribe<GameEvents.PlaceEvents.ChangeOrder>(ChangeOrder); }
            catch (Exception e) { Logger.LogError(e); }
        }
    }

    public override void OnNetworkDespawn()
    {
        _changeOrder?.Dispose();
        _changeOrder = null;
        if (IsOwner && IsClient) TryFire(new GameEvents.PlayerDespawned());
    }

    /// <summary>Server: a place changed some player's order; only this avatar's owner's applies.</summary>
    public void ChangeOrder(GameEvents.PlaceEvents.ChangeOrder signal)
    {
        if (IsServer && signal.playerId == OwnerClientId) order.Value = signal.order;
    }

    /// <summary>The avatar's shadow sprite (configured on the template).</summary>
    public SpriteRenderer? ShadowSpriteRenderer
    {
        get => shadowSpriteRenderer;
        set => shadowSpriteRenderer = value;
    }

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

    /// <summary>True when the registry's entry for this owner carries the subscriber bubble feature.</summary>
    public bool IsVip() =>
        _players is not null && _players.TryGetByNetworkId(OwnerClientId, out var entry)
        && entry.SubscriptionState?.Get().value.HasFeature(SubscriptionFeatures.VipBubble) == true;

    private void TryFire<T>(T signal)
    {
        if (_signals is null) return;
        try { _signals.Fire(signal); }
        catch (Exception e) { Logger.LogError(e); }
    }
}
