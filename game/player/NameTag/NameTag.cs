using Game.Shop;
using Platform.Core.Roles;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;
using Platform.Net.Objects;
using Platform.UI.WorldText;

namespace Game.Player.NameTag;

/// <summary>
/// The tag over every avatar on a client: the display name as plain right-to-left text in the poll colour, a purple
/// outline for a subscriber with the appearance feature who has no colour of their own (or white), and the subscriber
/// sign in the colour of the subscription's rarity. Colours live in material parameters ("_OutlineColor" on the text,
/// "_mainColor" on the sign's inner sprite), so changing them never re-rasterises the name. A server build shows nothing.
/// </summary>
public sealed class NameTag : NetworkBehaviour
{
    public static readonly int MainColor = ShaderProperty.PropertyToId("_mainColor");
    public static readonly int OutlineColor = ShaderProperty.PropertyToId("_OutlineColor");

    public const string VipOutlineColorHex = "#9872FE";
    public const string VipEpicBadgeColorHex = "#3CDBE1";
    public const string VipRareBadgeColorHex = "#FFC124";
    public const float SignAlpha = 0.5f;
    private const float SignGap = 0.16f;

    /// <summary>The built-in art the sign wears when the template gives it none: the subscription crown.</summary>
    public const string SignSpriteKey = Game.Content.AssetFinder.SubscriptionFallback;

    private static readonly Color EpicFallback = new(0, 1, 1, 1);
    private static readonly Color RareFallback = new(1, 0.92156863f, 0.015686275f, 1);

    [SerializeField] private WorldLabel? nameText;
    [SerializeField] private NameTagPosSetter? posSetter;
    [SerializeField] private DynamicGridNameTagPlacement? dynamicGridNameTagPlacement;
    [SerializeField] private SpriteRenderer? vipSignObject;

    private IPlayerRepository? playerRepository;
    private Platform.Content.Runtime.BuiltInResources? builtIn;
    private bool _clientBuild = GetMultiplayerType.IsClient();
    private bool _listening;

    private Color _lastPollColor = Color.White;
    private bool _isPollColorSet;
    private SubscriptionState _lastSubscriptionState;
    private readonly MaterialPropertyBlock _outlineBlock = new();
    private readonly MaterialPropertyBlock _signBlock = new();

    [Inject]
    public void Construct([InjectOptional] IPlayerRepository? players, [InjectOptional] ProgramRole? role,
        [InjectOptional] Platform.Content.Runtime.BuiltInResources? resources = null)
    {
        playerRepository = players;
        builtIn = resources;
        if (role is { } r) _clientBuild = r == ProgramRole.Client;
    }

    public WorldLabel? NameText { get => nameText; set => nameText = value; }
    public NameTagPosSetter? PosSetter { get => posSetter; set => posSetter = value; }
    public DynamicGridNameTagPlacement? Placement { get => dynamicGridNameTagPlacement; set => dynamicGridNameTagPlacement = value; }
    public SpriteRenderer? VipSign { get => vipSignObject; set => vipSignObject = value; }

    public Color LastPollColor => _lastPollColor;
    public bool IsPollColorSet => _isPollColorSet;
    public SubscriptionState LastSubscriptionState => _lastSubscriptionState;

    protected override void Awake()
    {
        if (!_clientBuild) return;
        if (playerRepository is not null)
        {
            playerRepository.OnDisplayNameChange += OnDisplayNameChange;
            playerRepository.OnPollColorChange += OnPollColorChange;
            playerRepository.OnPlayerSubscriptionStateChange += OnSubscriptionStateChange;
            _listening = true;
        }
        EnsureMaterials();
        // The tag's parts were injected with the avatar; they start listening now.
        posSetter?.PostInjectStart();
        dynamicGridNameTagPlacement?.PostInjectStart();
    }

    // The colours are material parameters: the text's outline look and the sign's tint, made when the template has none.
    private void EnsureMaterials()
    {
        if (nameText.IsAlive() && nameText!.Material is null)
        {
            var material = new Material("name tag", MaterialEffect.TextOutline);
            material.SetColor(OutlineColor, Color.Black);
            nameText.Material = material;
        }
        if (vipSignObject.IsAlive() && vipSignObject!.Transform.ChildCount > 0
            && vipSignObject.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } inner)
        {
            if (inner.Material is null)
            {
                var material = new Material("vip sign", MaterialEffect.Tint);
                material.SetColor(MainColor, Color.White);
                inner.Material = material;
            }
            // Without art of its own the sign would draw nothing: the halo and the badge both take the crown.
            if (vipSignObject.Sprite is null || inner.Sprite is null)
            {
                var crown = LoadSignSprite();
                vipSignObject.Sprite ??= crown;
                inner.Sprite ??= crown;
            }
        }
    }

    // The sign sits just past the end of the name, whatever its length.
    private void PlaceSign()
    {
        if (!vipSignObject.IsAlive() || vipSignObject!.Transform.Parent != nameText!.Transform) return;
        var p = vipSignObject.Transform.LocalPosition;
        vipSignObject.Transform.LocalPosition = new System.Numerics.Vector3(nameText.Size.X / 2 + SignGap, p.Y, p.Z);
    }

    private Sprite? LoadSignSprite()
    {
        if (builtIn is null) return null;
        try { return builtIn.Load<Sprite>(SignSpriteKey); }
        catch (Exception e)
        {
            Logger.LogError(e);
            return null;
        }
    }

    protected override void Start()
    {
        if (nameText.IsAlive()) nameText!.GameObject.SetActive(_clientBuild);
    }

    /// <summary>Shows or hides the whole tag: an avatar that is not drawn (a passenger, whose copy rides the driver's mount) names nobody.</summary>
    public void SetVisible(bool visible)
    {
        if (posSetter.IsAlive()) posSetter!.GameObject.SetActive(visible);
    }

    public override void OnNetworkSpawn()
    {
        if (!_clientBuild) return;
        if (playerRepository is null || !playerRepository.TryGetByNetworkId(OwnerClientId, out var entry)) return;
        if (entry.DisplayName is { } name) SetName(name.Get().value);
        if (entry.PollColor is { } poll) ApplyPollColor(poll.Get().value);
        if (entry.SubscriptionState is { } sub) ApplySubscriptionState(sub.Get().value);
    }

    /// <summary>
    /// Owner: the shop's active subscription changed. The subscription is written by the server from the profile,
    /// so the owner only asks the server to read the profile again.
    /// </summary>
    public void OnActiveSubscription()
    {
        if (!IsOwner || !_clientBuild) return;
        GetComponent<SharedVariables>()?.RequestProfileRefreshServerRpc();
    }

    private void OnDisplayNameChange(PlayerRepository.PlayerData player, string value)
    {
        if (player.NetworkId == OwnerClientId) SetName(value);
    }

    private void OnPollColorChange(PlayerRepository.PlayerData player, string value)
    {
        if (player.NetworkId == OwnerClientId) ApplyPollColor(value);
    }

    private void OnSubscriptionStateChange(PlayerRepository.PlayerData player, SubscriptionState value)
    {
        if (player.NetworkId == OwnerClientId) ApplySubscriptionState(value);
    }

    // User text: shown literally, never parsed as markup.
    private void SetName(string value)
    {
        if (!nameText.IsAlive()) return;
        nameText!.RichText = false;
        nameText.Text = value ?? "";
        PlaceSign();
    }

    public void ApplyPollColor(string? text)
    {
        _isPollColorSet = PollColor.TryParse(text, out var c);
        _lastPollColor = _isPollColorSet ? c : Color.White;
        UpdateVisuals();
    }

    public void ApplySubscriptionState(SubscriptionState state)
    {
        _lastSubscriptionState = state;
        try { RefreshVipSign(state); }
        catch (Exception e) { Platform.Core.Async.UnobservedErrors.Report(e); }
        UpdateVisuals();
    }

    /// <summary>Text colour from the poll colour; outline purple for a subscriber without a colour of their own.</summary>
    public void UpdateVisuals()
    {
        if (!nameText.IsAlive()) return;
        nameText!.Color = _lastPollColor;
        var vip = _lastSubscriptionState.HasFeature(SubscriptionFeatures.VipAppearance)
                  && (!_isPollColorSet || _lastPollColor == Color.White);
        _outlineBlock.SetColor(OutlineColor, vip ? PollColor.Or(VipOutlineColorHex, Color.Black) : Color.Black);
        nameText.SetPropertyBlock(_outlineBlock);
    }

    private void RefreshVipSign(SubscriptionState state)
    {
        if (!vipSignObject.IsAlive()) return;
        var color = state.Rarity != Rarity.Common
            ? PollColor.Or(VipEpicBadgeColorHex, EpicFallback)
            : PollColor.Or(VipRareBadgeColorHex, RareFallback);
        vipSignObject!.Color = color.WithAlpha(SignAlpha);
        var signTransform = vipSignObject.Transform;
        if (signTransform.ChildCount > 0 && signTransform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } inner)
        {
            _signBlock.SetColor(MainColor, color);
            inner.SetPropertyBlock(_signBlock);
        }
        vipSignObject.GameObject.SetActive(state.HasFeature(SubscriptionFeatures.VipAppearance));
        RebuildAtEndOfFrame().Forget();
    }

    private async Task RebuildAtEndOfFrame()
    {
        await World.Loop.EndOfFrame(LifetimeToken);
        if (!vipSignObject.IsAlive() || vipSignObject!.Transform.Parent is not { } parent || !parent.IsAlive()) return;
        parent.GameObject.GetComponent<DynamicGridNameTagPlacement>()?.ArrangeChildren();
    }

    protected override void OnDestroy()
    {
        if (_listening && playerRepository is not null)
        {
            playerRepository.OnDisplayNameChange -= OnDisplayNameChange;
            playerRepository.OnPollColorChange -= OnPollColorChange;
            playerRepository.OnPlayerSubscriptionStateChange -= OnSubscriptionStateChange;
        }
        _listening = false;
        base.OnDestroy();
    }
}
