using Game.Shop.Data;

#pragma warning disable IDE1006 // member names the window's contract gives

namespace Game.Shop;

/// <summary>The main shop window: one copy of the template per opening, with its own container.</summary>
public sealed class ShopWindow : Behaviour
{
    public sealed class ShopInitialData
    {
        public ShopInitialMode InitialMode { get; set; }
        public Category Category { get; set; }
        public string TargetId { get; set; } = "";

        public static ShopInitialData Default => new() { InitialMode = ShopInitialMode.Default, Category = Category.Coins, TargetId = "" };
    }

    public ShopUIManager? uiManager;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public ShopInitialData? initialData;
    [InjectOptional(Id = WishIds.Wish)] public Func<bool>? canWish;
    [InjectOptional(Id = WishIds.Wish)] public Action<int, string>? wish;
    public bool wishState;

    private IDisposable? _purchase;

    public bool WishState => wishState;

    protected override void Start()
    {
        _purchase = signalBus?.Subscribe<GameEvents.Shop.OnPurchase>(Close);
        wishState = canWish?.Invoke() ?? false;
    }

    protected override void OnDestroy() => _purchase?.Dispose();

    public ShopInitialData GetShopData() => initialData ?? ShopInitialData.Default;

    public void WishItem(int id, string name) => wish?.Invoke(id, name);

    public void Close()
    {
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    public sealed class Factory : PlaceholderFactory<ShopInitialData, ShopOpenSource, ShopWindow>;
}

/// <summary>Where the wishlist plugs into the shop window until it binds its own view model.</summary>
public static class WishIds
{
    public const string Wish = "ShopWish";
}

/// <summary>
/// The shop window's build: fetches the skin and currency catalogues, lays out the two sections and the entry
/// buttons in the row, and reports the window's use. A failed build offers a retry that starts from an empty row.
/// </summary>
public sealed class ShopUIManager : Behaviour
{
    public const string CoinTitle = "سکه";
    public const string SkinTitle = "کاراکتر";

    public enum RetryLoadingState
    {
        None = 0,
        Loading = 1,
        Retry = 2,
    }

    public Transform? parent;
    public RectTransform? viewportRectTransform;
    public ScrollRect? scrollRect;
    public GameObject? mainBack;
    public GameObject? loading;
    public GameObject? retryObject;
    [InjectOptional] public Group.Factory? factory;
    [InjectOptional] public ShopEntryButtons? entryButtons;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public SkinShopRepositoryAdapter? skinShopRepositoryAdapter;
    [InjectOptional] public ICurrencyShopRepositoryAdapter? shopRepositoryAdapter;
    [InjectOptional] public ShopOpenSource shopOpenSource;
    [InjectOptional] public ShopUsageData? shopUsageData;
    [InjectOptional] public LoggerCore? log;
    public readonly List<Group> groups = [];

    private readonly CancellationTokenSource _life = new();
    private readonly List<GameObject> _stackers = [];
    private IDisposable? _currencies;

    public RetryLoadingState State { get; private set; }

    /// <summary>The running build, for callers that wait on it.</summary>
    public Task? Build { get; private set; }

    protected override void Start()
    {
        SetState(RetryLoadingState.Loading);
        _currencies = signalBus?.Subscribe<GameEvents.OnCurrenciesGetComplete>(CreateGroups);
        shopUsageData?.SendShopOpenEvent(shopOpenSource);
        // The window does not wait for a currency display to tell it the wallet is read.
        var bus = signalBus;
        UISystem.Get(World).Tweens.DelayedCall(0.1f, () => bus?.TryFire(new GameEvents.OnCurrenciesGetComplete()), TimeKind.Unscaled).SetLink(this);
    }

    protected override void OnDestroy()
    {
        _currencies?.Dispose();
        _currencies = null;
        _life.Cancel();
        shopUsageData?.SendShopCloseEvent();
    }

    public List<Group> GetGroupList() => groups;

    void CreateGroups()
    {
        if (_currencies is null) return;
        _currencies.Dispose();
        _currencies = null;
        Build = FetchAndPopulate();
    }

    public void Retry()
    {
        if (State == RetryLoadingState.Loading || IsDestroyed) return;
        Build = FetchAndPopulate();
    }

    public void SetState(RetryLoadingState state)
    {
        State = state;
        mainBack?.SetActive(state != RetryLoadingState.None);
        loading?.SetActive(state == RetryLoadingState.Loading);
        retryObject?.SetActive(state == RetryLoadingState.Retry);
    }

    async Task FetchAndPopulate()
    {
        var token = _life.Token;
        try
        {
            SetState(RetryLoadingState.Loading);
            Clear();
            var (skins, currencies) = await FetchShopData(true, token);
            token.ThrowIfCancellationRequested();
            await CreateShopItems(skins, currencies, token);
            token.ThrowIfCancellationRequested();
            signalBus?.TryFire(new GameEvents.Shop.OnShopCreated());
            SetState(RetryLoadingState.None);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            if (IsDestroyed) return;
            (log ?? Logger.Shared).LogError(e);
            SetState(RetryLoadingState.Retry);
        }
    }

    // A retry starts from an empty row, so it never shows a section twice.
    void Clear()
    {
        foreach (var g in groups)
            if (!g.IsDestroyed) EngineObject.Destroy(g.GameObject);
        foreach (var s in _stackers)
            if (!s.IsDestroyed) EngineObject.Destroy(s);
        groups.Clear();
        _stackers.Clear();
    }

    async Task<(List<ProductResource> Skins, List<ProductResource> Currencies)> FetchShopData(bool forceRefresh, CancellationToken token)
    {
        var skins = new List<ProductResource>();
        if (skinShopRepositoryAdapter is not null)
        {
            await skinShopRepositoryAdapter.RefreshAsync(token, forceRefresh);
            skins = skinShopRepositoryAdapter.GetCachedData();
        }
        var currencies = new List<ProductResource>();
        if (shopRepositoryAdapter is not null)
        {
            await shopRepositoryAdapter.RefreshAsync(token, forceRefresh);
            currencies = shopRepositoryAdapter.GetCachedData();
        }
        return (skins, currencies);
    }

    /// <summary>The two sections, coins then skins, with the number of cards each gets.</summary>
    public static ShopSectionData[] Sections(IReadOnlyList<ProductResource> skins, IReadOnlyList<ProductResource> currencies) =>
    [
        new() { item = "Coin", category = Category.Coins, name = CoinTitle, itemCount = currencies.Count(IsCoinPack) },
        new() { item = "Skin", category = Category.Skins, name = SkinTitle, itemCount = skins.Count(p => p.Grantable?.item is CosmeticItem { parentId: null }) },
    ];

    public static bool IsCoinPack(ProductResource p) =>
        p.Grantable?.item is CurrencyItem c && string.Equals(c.type, "coin", StringComparison.OrdinalIgnoreCase);

    async Task CreateShopItems(List<ProductResource> skins, List<ProductResource> currencies, CancellationToken token)
    {
        var f = factory ?? throw new InvalidOperationException("The shop window has no section template.");
        foreach (var section in Sections(skins, currencies))
        {
            var group = f.Create(section, scrollRect!, viewportRectTransform!);
            if (parent is not null) group.Transform.SetParent(parent, worldPositionStays: false);
            group.SetShopCategoryRect(group.Transform);
            groups.Add(group);
            await group.Initialize();
            token.ThrowIfCancellationRequested();
        }
        if (entryButtons is null) return;
        // Gestures over emotes, the personal shop over the eggs, then the subscription alone.
        var gesture = entryButtons.Create(Category.Gesture);
        var emote = entryButtons.Create(Category.Emotes);
        var stacker = Stack(gesture, emote);
        gesture.SetShopCategoryRect(stacker.Transform);
        emote.SetShopCategoryRect(stacker.Transform);
        groups.Add(gesture);
        groups.Add(emote);
        var personal = entryButtons.Create(Category.Personal);
        var gacha = entryButtons.Create(Category.Gacha);
        Stack(personal, gacha);
        personal.SetShopCategoryRect(personal.Transform);
        gacha.SetShopCategoryRect(gacha.Transform);
        groups.Add(personal);
        groups.Add(gacha);
        var subscription = entryButtons.Create(Category.Subscription);
        if (parent is not null) subscription.Transform.SetParent(parent, worldPositionStays: false);
        subscription.SetShopCategoryRect(subscription.Transform);
        groups.Add(subscription);
    }

    GameObject Stack(Group top, Group bottom)
    {
        var stacker = entryButtons!.CreateStacker();
        if (parent is not null) stacker.Transform.SetParent(parent, worldPositionStays: false);
        top.Transform.SetParent(stacker.Transform, worldPositionStays: false);
        bottom.Transform.SetParent(stacker.Transform, worldPositionStays: false);
        _stackers.Add(stacker.GameObject);
        return stacker.GameObject;
    }
}

/// <summary>An entry button of the shop row into another shop. Until that shop is built in, it shows but does nothing.</summary>
public class ShopEntryButton : Group
{
    public Category category;
    public Button? button;

    public override Category GetCategory() => category;

    protected override void Start()
    {
        if (button is not null) button.Interactable = false;
    }

    /// <summary>Turns the entry on only when its shop is bound in this build, and gives it its click.</summary>
    protected void Offer(bool available, Action click)
    {
        if (button is null) return;
        button.Interactable = available;
        button.OnClick.AddListener(click);
    }
}

/// <summary>An entry whose background pattern scrolls a little every frame.</summary>
public abstract class ScrollingShopEntryButton : ShopEntryButton
{
    public const float ScrollPerFrame = 0.001f;

    public RawImage? rawImage;

    protected override void Update() => StageLayer.Scroll(rawImage, ScrollPerFrame);
}

/// <summary>The egg shop's entry: opens the egg shop page when the page is in this build.</summary>
public sealed class GachaShopButton : ShopEntryButton
{
    [InjectOptional] public Action? openEggShop;
    [InjectOptional] public LoggerCore? log;

    private static bool _absentLogged;

    public override Category GetCategory() => Category.Gacha;

    protected override void Start()
    {
        if (button is null) return;
        button.Interactable = openEggShop is not null;
        if (openEggShop is null)
        {
            if (!_absentLogged) (log ?? Logger.Shared).Log("[Shop] the egg shop is not in this build");
            _absentLogged = true;
            return;
        }
        button.OnClick.AddListener(Click);
    }

    public void Click() => openEggShop?.Invoke();
}

/// <summary>A container that stacks two entry buttons one above the other.</summary>
public sealed class ButtonStacker : Behaviour;

/// <summary>Makes the row's entry buttons and stackers from their templates.</summary>
public sealed class ShopEntryButtons(DiContainer container, ShopEntryButtons.Templates templates)
{
    public sealed class Templates
    {
        public required Func<DiContainer, Category, ShopEntryButton> button;
        public required Func<DiContainer, ButtonStacker> stacker;
    }

    public ShopEntryButton Create(Category category) => templates.button(container, category);

    public ButtonStacker CreateStacker() => templates.stacker(container);
}
