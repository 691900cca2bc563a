using Game.Player;
using Game.Shop;
using Game.Telemetry.Analytics;
using Platform.Core.Hosting;
using Platform.UI.Tweens;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;
using AssetResource = Game.Shop.ServerData.AssetResource;

#pragma warning disable IDE1006 // member names the panel template gives

namespace Game.Cosmetics;

/// <summary>One owned emote on the HUD panel: a click plays it over the player's avatar everywhere.</summary>
public sealed class EmoteButton : Behaviour
{
    public const string ContentType = "use_emote";
    public const string HudSource = "hud";

    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public EmoteManager? emoteManager;
    public WorldSprite? sprite;
    public string id = "";
    public RawImage? icon;
    public string key = "";

    /// <summary>The local player's game state; the registry's entry by default.</summary>
    public Func<PlayerGameState?>? gameState;

    [Inject]
    public void Construct(WorldSprite? iconSprite, string emoteKey)
    {
        sprite = iconSprite;
        id = emoteKey ?? "";
        key = id;
    }

    protected override void Start()
    {
        if (icon is null || sprite is null) return;
        EmoteIcons.Show(icon, sprite);
    }

    public string GetKey() => key;

    public void Click()
    {
        signalBus?.Fire(new GameEvents.EmoteSpawned());
        var source = Source();
        EventTracker.SelectItem(
        [
            new("content_type", ContentType),
            new("content", "emote_" + key),
            new("source", source),
            new("source_name", source),
        ]);
        emoteManager?.SendEmoteServerRpc(key);
    }

    private string Source()
    {
        var state = gameState is not null ? gameState() : LocalState();
        return state is { } s && s.CurrentState != PlayerGameState.State.Free
            ? s.CurrentGameType.ToString().ToLowerInvariant()
            : HudSource;
    }

    private static PlayerGameState? LocalState()
    {
        try
        {
            var (valid, value) = PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState?.Get() ?? (false, default);
            return valid ? value : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Makes an emote button from its template with the icon and the emote key.</summary>
    public class Factory : PlaceholderFactory<WorldSprite?, string, EmoteButton>;
}

/// <summary>The panel's first button, which opens the emote shop; its hint shows while the player owns no emote.</summary>
public sealed class PlusButton : Behaviour
{
    public WidgetButton? button;
    public GameObject? toolTip;

    public void SetButtonState(bool state)
    {
        if (button is not null) button.Interactable = state;
    }

    public void SetToolTipState(bool state) => toolTip?.SetActive(state);
}

/// <summary>
/// The HUD emote panel: one button per owned emote after the plus button, on the swiper's pages. It rebuilds on every
/// inventory change (a list that arrives mid-rebuild runs next, the newest winning), locks its emote buttons from a
/// sent emote until the cooldown ends, and does nothing on the city server.
/// </summary>
public sealed class UIEmoteCreator : Behaviour
{
    public const string ShopOrderId = "EmoteModal";
    public const float LockedAlpha = 0.5f;

    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public EmoteButton.Factory? factory;
    [InjectOptional] public EmoteShopPanel.Factory? shopFactory;
    [InjectOptional] public OrderManager? orderManager;
    [InjectOptional] public Game.Content.EmoteLoader? emoteLoader;
    [InjectOptional] public CosmeticInventory? cosmeticInventory;

    /// <summary>Loads an emote's icon; the emote table's by default.</summary>
    public Func<string, Task<WorldSprite?>>? loadIcon;

    /// <summary>Makes the plus button (the panel built in code sets it).</summary>
    public Func<PlusButton>? plusButtonTemplate;
    public Swiper? emoteSwiper;

    public readonly List<GameObject> emoteButtons = [];
    public readonly List<EmoteButton> emoteButtonData = [];
    public PlusButton? plusButton;
    public bool isCreating;

    private List<AssetResource>? _pending;
    private bool _plusAllowed = true;
    private readonly CompositeDisposable _subscriptions = new();
    private bool _woke;
    private bool _firstRebuildDone;

    [Inject]
    public void Construct() => Wake();

    protected override void Start() => Wake();

    private void Wake()
    {
        if (_woke || GetMultiplayerType.IsServer()) return;
        _woke = true;
        if (cosmeticInventory is not null) _subscriptions.Add(cosmeticInventory.Data.Subscribe(OnInventory));
        if (signalBus is { } bus)
        {
            // A HUD built without the game's signals (a test canvas) has nothing to hear.
            if (bus.IsSignalDeclared<GameEvents.MiniGames.EmotePlusButton>())
                _subscriptions.Add(bus.Subscribe<GameEvents.MiniGames.EmotePlusButton>(e => OnPlusState(e.plus)));
            if (bus.IsSignalDeclared<GameEvents.EmoteSpawned>()) _subscriptions.Add(bus.Subscribe<GameEvents.EmoteSpawned>(() => SetLocked(true)));
            if (bus.IsSignalDeclared<GameEvents.EmoteCooldownTimeFinish>())
                _subscriptions.Add(bus.Subscribe<GameEvents.EmoteCooldownTimeFinish>(() => SetLocked(false)));
        }
    }

    protected override void OnDestroy() => _subscriptions.Dispose();

    private void OnInventory(AssetList? list)
    {
        if (list is null) return;
        var emotes = new List<AssetResource>();
        foreach (var asset in list)
            if (asset.grantable?.item is CosmeticItem item && CosmeticItem.ParseCategory(item.category) == Category.Emotes) emotes.Add(asset);
        CreateEmoteButtons(emotes).Forget();
    }

    /// <summary>Rebuilds the buttons; a list given while a rebuild runs becomes the next one (a newer one replaces it).</summary>
    public async Task CreateEmoteButtons(List<AssetResource> emotes)
    {
        if (isCreating)
        {
            _pending = emotes;
            return;
        }
        isCreating = true;
        try
        {
            // A list heard while the HUD is still being injected waits a frame: the pager gets its page maker then.
            if (!_firstRebuildDone)
            {
                _firstRebuildDone = true;
                await World.Loop.NextFrame(Platform.Core.Frame.FrameTiming.Update, LifetimeToken);
                emotes = _pending ?? emotes;
            }
            var next = emotes;
            while (next is not null && !IsDestroyed)
            {
                _pending = null;
                await Rebuild(next);
                next = _pending;
            }
        }
        finally
        {
            isCreating = false;
        }
    }

    private async Task Rebuild(List<AssetResource> emotes)
    {
        foreach (var b in emoteButtons) EngineObject.Destroy(b);
        emoteButtons.Clear();
        emoteButtonData.Clear();
        emoteSwiper?.DestroyAllEmotes();

        plusButton = plusButtonTemplate?.Invoke();
        if (plusButton is not null)
        {
            emoteSwiper?.SetParentForEmoteButton(plusButton.GameObject);
            if (plusButton.button is { } plus)
            {
                plus.OnClick.RemoveAllListeners();
                plus.OnClick.AddListener(OnPlusClicked);
            }
            ApplyPlusState();
        }

        foreach (var asset in emotes)
        {
            if (asset.grantable?.item is not CosmeticItem item) continue;
            var key = item.addressableId;
            if (emoteButtonData.Exists(b => b.GetKey() == key)) continue;
            var sprite = loadIcon is not null ? await loadIcon(key) : emoteLoader is null ? null : await emoteLoader.LoadSprite(key);
            if (IsDestroyed) return;
            if (sprite is null || factory is null || emoteButtonData.Exists(b => b.GetKey() == key)) continue;
            var button = factory.Create(sprite, key);
            emoteSwiper?.SetParentForEmoteButton(button.GameObject);
            emoteButtons.Add(button.GameObject);
            emoteButtonData.Add(button);
        }
        plusButton?.SetToolTipState(emotes.Count == 0);
    }

    private void OnPlusState(bool plus)
    {
        _plusAllowed = plus;
        ApplyPlusState();
    }

    // Until the emote shop exists the plus button stays in place, greyed and inert.
    private void ApplyPlusState() => plusButton?.SetButtonState(_plusAllowed && shopFactory is not null);

    private void OnPlusClicked()
    {
        if (shopFactory is null || !_plusAllowed) return;
        var shop = shopFactory.Create(new EmoteShopData(ShopOpenSource.Green_Plus));
        orderManager?.SetTransform(ShopOrderId, shop.Transform);
    }

    private void SetLocked(bool locked)
    {
        foreach (var b in emoteButtons)
        {
            if (b.IsDestroyed) continue;
            if (b.GetComponent<WidgetButton>() is { } widget) widget.Interactable = !locked;
            FadeChildren.FadeChild(b, locked ? LockedAlpha : 1f, 0);
        }
    }
}
