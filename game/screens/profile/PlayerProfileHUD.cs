using Game.Content;
using Game.Minigames.Framework;
using Game.Progression.Onboarding;
using Game.Shop;
using Game.Player;
using Game.Player.ProfilePanel;
using static Game.UI.UIViews;

namespace Game.Screens.Profile;

/// <summary>
/// The HUD's portrait of the signed-in player: the skin's picture and the display name, framed while a
/// subscription is active; a tap opens the own profile.
/// </summary>
public sealed class PlayerProfileHUD : Behaviour
{
#pragma warning disable IDE1006 // member names the HUD's template gives
    public Label? displayName;
    public RawImage? avatar;
    public List<GameObject> vipBorders = [];
    public GameObject? tutorialTarget;
    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public ISubscriptionRepository? subscriptionRepository;
    [InjectOptional] public Selector.Factory? selector;
    [InjectOptional] public IPlayerRepository? playerRepository;
    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public OnboardingTargetRegistry? targetRegistry;
    [InjectOptional] public LoggerCore? log;
    public IUserCommon? userData;
    public OpenPanelOption openPanelOption;
#pragma warning restore IDE1006

    /// <summary>Whether a registry entry is the local player's; the network manager answers by default.</summary>
    public Func<PlayerRepository.PlayerData, bool> IsLocal { get; set; } = static p => p.Utilities.Client.IsLocalClient();

    /// <summary>The latest picture load; tests await it.</summary>
    public Task? AvatarLoad { get; private set; }

    readonly List<IDisposable> _subscriptions = [];
    PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? _skinHandler;

    protected override void Start()
    {
        if (tutorialTarget is not null)
        {
            var element = tutorialTarget.GetComponent<OnboardingTargetElement>() ?? tutorialTarget.AddComponent<OnboardingTargetElement>();
            if (targetRegistry is not null) element.Initialize(targetRegistry, OnboardingTargetKey.ProfileHudButton);
            else element.SetTargetKey(OnboardingTargetKey.ProfileHudButton);
        }
        if (signalBus is not null) _subscriptions.Add(signalBus.Subscribe<GameEvents.NameChange>(OnNameChange));
        if (playerRepository is not null)
        {
            _skinHandler = OnSkinChange;
            playerRepository.OnSkinChange += _skinHandler;
        }
        openPanelOption = OpenPanelOption.Default;
        userData = profileRepository?.Account.CurrentValue;
        if (userData is not null) Show(userData);
        if (subscriptionRepository is not null) _subscriptions.Add(subscriptionRepository.ActiveSubscription.Subscribe(OnSubscription));
        if (profileRepository is not null)
            _subscriptions.Add(profileRepository.Account.Subscribe(account =>
            {
                if (account is null) return;
                userData = account;
                Show(account);
            }));
    }

    void OnSubscription(ServerData.AssetResource? asset)
    {
        var index = asset is null ? -1 : (int)(ProductItemHelper.GetTypeFromItem<SubscriptionShopItem>(asset.grantable?.item)?.rarity ?? 0);
        foreach (var border in vipBorders) border.SetActive(index >= 0);
    }

    void OnNameChange(GameEvents.NameChange signal)
    {
        if (displayName is not null) displayName.Text = signal.name;
    }

    void OnSkinChange(PlayerRepository.PlayerData player, string skin)
    {
        if (IsLocal(player)) SetAvatar(skin);
    }

    void Show(IUserCommon account)
    {
        SetAvatar(account.Equipment?.Skin);
        if (displayName is not null) displayName.Text = account.DisplayName ?? "";
    }

    void SetAvatar(string? skin)
    {
        if (skinLoader is null || string.IsNullOrEmpty(skin)) return;
        AvatarLoad = LoadAvatar(skinLoader, skin);
    }

    // An unknown skin leaves the picture as it was.
    async Task LoadAvatar(SkinLoader loader, string skin)
    {
        try
        {
            var sprite = await loader.LoadSprite(skin);
            if (IsDestroyed || sprite is null || avatar is null) return;
            ShowSprite(avatar, sprite);
        }
        catch (Exception e)
        {
            (log ?? Logger.Shared).LogError(e);
        }
    }

    static void ShowSprite(RawImage image, WorldSprite sprite)
    {
        image.Texture = sprite.Texture;
        image.UvRect = new Rect(sprite.Uv.X, 1 - sprite.Uv.Y - sprite.Uv.Height, sprite.Uv.Width, sprite.Uv.Height);
        image.Color = White;
    }

    /// <summary>The tap: the own profile, from the HUD. Nothing while no account is known.</summary>
    public Selector? OnClick()
    {
        if (userData is not { } account || selector is null) return null;
        return selector.Create(account.Id, openPanelOption, ProfileOpenSource.HUD);
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        if (playerRepository is not null && _skinHandler is not null) playerRepository.OnSkinChange -= _skinHandler;
    }

    /// <summary>The portrait's view in the HUD's top left corner, under the counters: the picture in a round frame and the name beside it.</summary>
    public static PlayerProfileHUD Build(Transform parent)
    {
        var world = parent.World;
        var root = NewObject(world, "PlayerProfileHUD", parent, new Vector2(360, 112));
        root.Layer = parent.GameObject.Layer;
        root.GetComponent<RectTransform>()!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), PortraitCorner, new Vector2(360, 112));
        var card = AddPanel(root, new Color(0.15f, 0.2f, 0.22f, 0.85f));
        var button = root.AddComponent<WidgetButton>();
        button.TargetGraphic = card;
        var border = NewObject(world, "vipBorder", root.Transform, new Vector2(104, 104));
        border.GetComponent<RectTransform>()!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(104, 104));
        var borderImage = border.AddComponent<Image>();
        borderImage.Sprite = Sprite.Circle(104, new Rgba32(255, 193, 36, 255), "vipRing");
        borderImage.RaycastTarget = false;
        border.SetActive(false);
        var frame = NewObject(world, "avatarFrame", root.Transform, new Vector2(92, 92));
        frame.GetComponent<RectTransform>()!.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(92, 92));
        var frameImage = frame.AddComponent<Image>();
        frameImage.Sprite = Sprite.Circle(92, new Rgba32(236, 239, 241, 255), "avatarRound");
        frameImage.RaycastTarget = false;
        var picture = NewObject(world, "avatar", frame.Transform, new Vector2(80, 80));
        var avatar = picture.AddComponent<RawImage>();
        avatar.Color = new Color(1, 1, 1, 0);
        avatar.RaycastTarget = false;
        var name = Text(world, root.Transform, "displayName", "", 26, White, bold: true);
        name.RichText = false;
        name.Wrap = false;
        name.Alignment = TextAlign.Right;
        name.VerticalAlignment = VerticalAlign.Middle;
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(-140, 0));
        var hud = root.AddComponent<PlayerProfileHUD>();
        hud.displayName = name;
        hud.avatar = avatar;
        hud.vipBorders.Add(border);
        hud.tutorialTarget = root;
        button.OnClick.AddListener(() => hud.OnClick());
        return hud;
    }

    /// <summary>Puts the portrait into the scene's HUD once the scene is composed.</summary>
    /// <summary>
    /// Hangs the portrait in the HUD's top-left group, so it hides with the group (during a mini-game's queue and match);
    /// outside the group's row layout, at the same corner it holds on the HUD itself.
    /// </summary>
    public sealed class Placer([InjectOptional(Id = Game.UI.HudIds.Hud)] RectTransform? hud, DiContainer container,
        [InjectOptional(Id = Game.UI.HudIds.TopLeft)] RectTransform? topLeft = null) : IInitializable
    {
        public void Initialize()
        {
            if (hud is null || hud.IsDestroyed) return;
            if (topLeft is null || topLeft.IsDestroyed)
            {
                container.InjectHierarchy(Build(hud.Transform).GameObject);
                return;
            }
            var view = Build(topLeft.Transform);
            view.GameObject.AddComponent<Platform.UI.Layout.LayoutElement>().IgnoreLayout = true;
            // The group's own top-left corner sits below the portrait's place on the HUD.
            var rect = view.GetComponent<RectTransform>()!;
            rect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), PortraitCorner - topLeft.AnchoredPosition, rect.SizeDelta);
            container.InjectHierarchy(view.GameObject);
        }
    }

    /// <summary>Where the portrait's top-left corner sits from the HUD's: under the coin and gem counters, which hold the very corner.</summary>
    public static readonly Vector2 PortraitCorner = new(16, -96);
}
