/*
 * Drives a skin's preview and its row of variant tiles. Start begins loading the base model and,
 * without waiting for it, fills in texts, tiles and buttons. A tile switched on calls
 * OnVariantClick on the panel above it, which cancels the load in progress, loads the chosen model
 * and only then switches price, title, buttons and purchaseData. Wearing and buying both act on
 * purchaseData, and a successful purchase destroys the panel. Model loads and variant choices
 * share cts: they check their token and IsDestroyed after an await, so a result that arrives late
 * is dropped.
 */
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Platform.Engine.Animation;
using Platform.Engine.Tweens;
using Game.Shop;

#pragma warning disable IDE1006 // member names the panel's contract gives

namespace Game.Screens.Shop;

/// <summary>
/// A skin with variants, shown as the animated character: the base or a chosen variant, with its price, bought
/// through the card's purchase routine or worn when owned. Variants stay locked until the base is owned.
/// </summary>
public sealed class PreviewPanel : Behaviour
{
    /// <summary>
    /// Both prefixes end in a space because BuyShown appends the title directly.
    /// </summary>
    public const string BaseConfirmPrefix = "خرید کاراکتر ";
    public const string VariantConfirmPrefix = "خرید پوسته ";
    public const string CoinSource = "coin_to_character_preview";
    public const string GemSource = "gem_to_character_preview";
    public const string PreviewName = "playerPreview";
    /// <summary>
    /// Taken from PreviewStage so that the lookup by name in Start follows the stage if its name
    /// changes.
    /// </summary>
    public const string StageName = PreviewStage.StageName;
    public const float ModelScale = 0.042f;
    public const string IdleClip = "Boy_Idle";
    public const string RunClip = "Boy_Run";

    public struct ItemData
    {
        /// <summary>
        /// Ownership of the base skin, not of the variant shown. It also decides whether variants
        /// are locked, and is not updated here; a successful purchase closes the panel instead.
        /// </summary>
        public bool isOwned;
        public bool hasVariant;
    }

    // View elements (template).
    public Label? priceText, oldPriceTxt, skinNameText;
    public Button? buyButton;
    public RawImage? playerImage;
    public Transform? glowTransform;
    public GameObject? ownedSkinButton, selectSkinButton;
    public UISprite? gemCurrency, coinCurrency;
    public Image? currencyIcon;
    public Transform? variantsParent;
    public GameObject? variants, lockText;
    public Image? backgroundImage;

    // Factory arguments and services.
    [Inject] public Func<ProductResource, Task<bool>>? buy;
    [Inject] public ItemData itemData;
    [Inject] public ProductResource productData = new();
    [InjectOptional(Id = Game.UI.HudIds.Hud)] public RectTransform? hud;
    [InjectOptional] public CategoryManager? categoryManager;
    [InjectOptional] public Wallet? wallet;
    [Inject] public ShopPurchaseModals modals = new();
    [InjectOptional] public ISkinModels? skinModels;
    [InjectOptional] public ISkinProductsProvider? skinProductsProvider;
    [InjectOptional] public VariantItem.Factory? variantItemFactory;
    [InjectOptional] public OwnedSkinHandler? skinHandler;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public DiContainer? sceneContext;
    [InjectOptional] public SnackWithText.Factory? snackWithText;
    [InjectOptional] public ShopUsageData? shopUsageData;
    [InjectOptional] public ILocalSkin? localSkin;
    [InjectOptional] public RarityConfig? rarityConfig;
    [InjectOptional] public PreviewStage? stage;
    [InjectOptional] public LoggerCore? log;

    /// <summary>Where select-item events go (the analytics facade unless a test listens).</summary>
    public Action<List<EventTracker.TrackerData>> selectItem = EventTracker.SelectItem;

    // State.
    public ConfirmationModal? confirmationModal;
    public GameObject? playerPreview;
    public Transform? parent;
    public TweenHandle glowTweener;
    /// <summary>
    /// The product whose title and price are on display, and the one worn or bought. It changes
    /// later than selectedVariantId: a choice sets that id at once, but this only after the model
    /// and the ownership list have arrived.
    /// </summary>
    public ProductResource? purchaseData;
    public int selectedVariantId;
    /// <summary>
    /// Starts with a live source so that the first ReplaceToken has something to cancel and needs
    /// no null check.
    /// </summary>
    public CancellationTokenSource cts = new();
    public readonly List<VariantItem> tiles = [];

    /// <summary>
    /// Set by the first close. Closing can be asked for by a modal's OnPanelClose and by a
    /// successful purchase, so a second request must do nothing.
    /// </summary>
    private bool _closed;

    /// <summary>The model load in progress (base or variant), for callers that wait on it.</summary>
    public Task? ModelLoad { get; private set; }

    /// <summary>The last variant choice in progress.</summary>
    public Task? Choice { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    private TimeProvider Clock => World.Loop.Clock.DeviceTime;

    static CosmeticItem? Cosmetic(ProductResource? p) => SkinCard.GetCosmetic(p);

    /// <summary>The parent cosmetic id; 0 without one.</summary>
    public static int GetParentId(ProductResource? p) => Cosmetic(p)?.parentId ?? 0;

    /// <summary>
    /// The order matters. The parent must be found before InitializePlayer clears it, and
    /// InitializeSkinInformation must set purchaseData before UpdateButtonVisibility compares it
    /// with the worn skin. InitializePlayer runs up to its first real wait before control returns
    /// here, so selectedVariantId is already the base id when the tiles are made.
    /// </summary>
    protected override void Start()
    {
        // A relative linear turn of 360 degrees in 5 seconds, or 72 degrees a second, restarts
        // without a visible jump. FastBeyond360 is needed because the default mode takes the
        // shortest way round, which for a full turn is no movement.
        if (glowTransform is not null)
            glowTweener = glowTransform.DOLocalRotate(new Vector3(0, 0, 360), 5f, RotateMode.FastBeyond360)
                .SetRelative(true).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetLink(this);
        // A preview already in the world under this name is taken over, and is destroyed when the
        // first model is instantiated.
        playerPreview = World.Find(PreviewName);
        parent = World.Find(StageName)?.Transform;
        stage?.Show(playerImage);
        ReplaceToken();
        ModelLoad = InitializePlayer(cts.Token);
        InitializeSkinInformation();
        if (backgroundImage is not null && rarityConfig is not null) backgroundImage.Color = rarityConfig.GetRarityData(SkinCard.GetRarity(productData)).themeColor;
        lockText?.SetActive(false);
        if (itemData.hasVariant) PopulateVariants();
        else variants?.SetActive(false);
        UpdateButtonVisibility(itemData.isOwned);
    }

    protected override void OnDestroy()
    {
        // The model hangs under the stage, which is looked up in the world, so it is removed
        // explicitly. The cancellation after it keeps a load still in progress from putting a new
        // model there.
        ClearStage();
        cts.Cancel();
        cts.Dispose();
    }

    /// <summary>
    /// Ends the previous load's right to touch the panel and hands out a token for the next one.
    /// Earlier loads hold their own token, whose IsCancellationRequested stays true and readable
    /// after its source is disposed.
    /// </summary>
    CancellationToken ReplaceToken()
    {
        cts.Cancel();
        cts.Dispose();
        cts = new CancellationTokenSource();
        return cts.Token;
    }

    void InitializeSkinInformation()
    {
        purchaseData = productData;
        ShowPrices(productData);
        if (skinNameText is not null) skinNameText.Text = SkinCard.GetTitle(productData);
        ShowCurrency(productData);
        UiExtensions.RebuildLayout(buyButton?.GameObject.GetComponent<RectTransform>());
    }

    /// <summary>
    /// The full price is written in either case, but shows only during a discount. With a price of
    /// 500 and an effective price of 400, the old price reads 500 and the main one 400; without a
    /// discount the main one reads 500 and the old one is hidden.
    /// </summary>
    void ShowPrices(ProductResource product)
    {
        var discounted = product.HasActiveDiscount(Clock);
        oldPriceTxt?.GameObject.SetActive(discounted);
        if (oldPriceTxt is not null) oldPriceTxt.Text = product.Price.ToString(CultureInfo.InvariantCulture);
        if (priceText is not null) priceText.Text = (discounted ? product.GetEffectivePrice(Clock) : product.Price).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A currency other than gems or coins leaves the icon as it was.
    /// </summary>
    void ShowCurrency(ProductResource product)
    {
        if (currencyIcon is null) return;
        if (product.Currency == CurrencyType.Gem) currencyIcon.Sprite = gemCurrency;
        else if (product.Currency == CurrencyType.Coin) currencyIcon.Sprite = coinCurrency;
    }

    // ---- the character ----

    async Task InitializePlayer(CancellationToken token)
    {
        if (playerImage is not null) playerImage.Enabled = true;
        ClearStage();
        selectedVariantId = productData.id;
        await LoadModel(productData, token);
    }

    /// <summary>
    /// The loads take no token, so a newer choice cannot stop them; the checks after each wait
    /// discard their result instead. Without them a slow earlier model could replace the one chosen
    /// last. With no template nothing is instantiated and no preview event is sent.
    /// </summary>
    async Task LoadModel(ProductResource product, CancellationToken token)
    {
        if (skinModels is null) return;
        var id = SkinCard.GetAddressableId(product);
        var template = await skinModels.LoadPrefab(id);
        if (token.IsCancellationRequested || IsDestroyed) return;
        var (idle, walk) = await skinModels.LoadAnimation(id);
        if (token.IsCancellationRequested || IsDestroyed || template is null) return;
        InstantiatePlayer(template, idle, walk, product.id, SkinCard.GetTitle(product));
    }

    void InstantiatePlayer(Template template, AnimationClip? idle, AnimationClip? walk, int productId, string productName)
    {
        // ClearStage reaches only children of the stage, so the preview held here is removed
        // separately, which also covers one standing elsewhere or a world without a stage.
        if (playerPreview is { IsDestroyed: false }) EngineObject.Destroy(playerPreview);
        shopUsageData?.SendItemPreviewEvent(productId, productName);
        playerPreview = World.Instantiate(template, parent);
        sceneContext?.InjectHierarchy(playerPreview);
        playerPreview.Transform.LocalScale = new Vector3(ModelScale, ModelScale, ModelScale);
        // The second clip loaded, the walk, is stored under the run name.
        skinModels?.SetClips(playerPreview, new Dictionary<string, AnimationClip?> { [IdleClip] = idle, [RunClip] = walk });
        stage?.Film(playerPreview);
    }

    void ClearStage()
    {
        if (parent is null || parent.IsDestroyed) return;
        // Counts down so that removing a child cannot shift the index of one still to be visited.
        for (var i = parent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(parent.GetChild(i).GameObject);
    }

    // ---- variants ----

    void PopulateVariants()
    {
        var group = variantsParent?.GameObject.GetComponent<ToggleGroup>();
        // The base comes first, so its tile leads the row and exists even when the product cache
        // is empty or lacks the base.
        var ids = new List<int> { productData.id };
        var cached = skinProductsProvider?.GetCached() ?? [];
        if (cached.FirstOrDefault(p => p.id == productData.id) is { } found)
        {
            var baseCosmetic = SkinCard.GetCosmeticId(found);
            // Variants point to the base's cosmetic id, not its product id: for product 7 with
            // cosmetic 40, products whose parentId is 40 are added. GetParentId gives 0 for a
            // product without a parent, so a base id of 0 must match nothing, or every parentless
            // product would join the row.
            ids.AddRange(cached.Where(p => GetParentId(p) == baseCosmetic && baseCosmetic != 0).Select(p => p.id));
        }
        foreach (var id in ids)
        {
            var product = cached.FirstOrDefault(p => p.id == id);
            var meta = new VariantItem.MetaData
            {
                id = id,
                isGray = !itemData.isOwned,
                isOriginal = id == productData.id,
                discount = product is not null && product.HasActiveDiscount(Clock) ? string.Format(CultureInfo.InvariantCulture, "{0}%", product.GetDiscountPercent()) : "",
            };
            if (variantItemFactory is null) continue;
            var tile = variantItemFactory.Create(meta);
            if (variantsParent is not null) tile.Transform.SetParent(variantsParent, worldPositionStays: false);
            if (tile.Toggle is { } toggle)
            {
                toggle.Group = group;
                // Should this reach the panel as a choice, Choose ignores it, because the base is
                // already the selected id.
                toggle.IsOn = meta.isOriginal;
            }
            tiles.Add(tile);
        }
    }

    public Task OnVariantClick(int variantId) => Choice = Choose(variantId);

    /// <summary>
    /// Applies a choice in two stages: the lock and the buy button react at once, the rest after
    /// the model has loaded. Recording the id before any wait makes a repeated click on the same
    /// tile return early, while a click on another tile cancels this run through ReplaceToken.
    /// </summary>
    async Task Choose(int variantId)
    {
        if (variantId == selectedVariantId) return;
        selectedVariantId = variantId;
        var isBase = variantId == productData.id;
        if (itemData.isOwned)
        {
            lockText?.SetActive(false);
            if (buyButton is not null) buyButton.Interactable = true;
        }
        else
        {
            // While the base is not owned only the base can be bought, so a variant disables the
            // button and shows the lock text.
            if (buyButton is not null) buyButton.Interactable = isBase;
            lockText?.SetActive(!isBase);
        }
        var skinData = skinProductsProvider?.GetCached().FirstOrDefault(p => p.id == variantId);
        if (skinData is null) return;
        var token = ReplaceToken();
        ClearStage();
        ModelLoad = LoadModel(skinData, token);
        await ModelLoad;
        if (token.IsCancellationRequested || IsDestroyed) return;
        // Without a handler the list is null, and a variant then counts as not owned.
        var (owned, _) = skinHandler is null ? (null, true) : await skinHandler.GetItemList();
        if (token.IsCancellationRequested || IsDestroyed) return;
        // The base relies on the flag the panel was created with; a variant must appear in the
        // owned list under its exact, case-sensitive addressable id.
        var isOwned = isBase ? itemData.isOwned : owned is not null && owned.Contains(SkinCard.GetAddressableId(skinData), StringComparer.Ordinal);
        if (skinNameText is not null) skinNameText.Text = SkinCard.GetTitle(skinData);
        ShowPrices(skinData);
        ShowCurrency(skinData);
        // Must precede UpdateButtonVisibility, which reads purchaseData to tell whether this skin
        // is the one worn. No wait lies between the new price and this line, so a press on buy
        // takes the product whose price is displayed.
        purchaseData = skinData;
        UpdateButtonVisibility(isOwned);
        SendAnalyticsEvent(skinData);
        UiExtensions.RebuildLayout(buyButton?.GameObject.GetComponent<RectTransform>());
    }

    /// <summary>
    /// Leaves one of three states: worn, owned but not worn, or for sale. The other two buttons are
    /// switched off each time, so nothing remains from the product shown before.
    /// </summary>
    void UpdateButtonVisibility(bool owned)
    {
        if (owned)
        {
            var worn = string.Equals(localSkin?.CurrentSkin ?? "", SkinCard.GetAddressableId(purchaseData), StringComparison.Ordinal);
            ownedSkinButton?.SetActive(worn);
            selectSkinButton?.SetActive(!worn);
            buyButton?.GameObject.SetActive(false);
        }
        else
        {
            ownedSkinButton?.SetActive(false);
            selectSkinButton?.SetActive(false);
            buyButton?.GameObject.SetActive(true);
        }
    }

    // ---- wearing and buying ----

    /// <summary>The wear request in progress.</summary>
    public Task? Wearing { get; private set; }

    public void WearSkin() => Wearing = Wear();

    async Task Wear()
    {
        // Held for the whole request, so the announcement and the message name the skin that was
        // asked for even if another variant is chosen meanwhile.
        var product = purchaseData ?? productData;
        var newSkin = SkinCard.GetAddressableId(product);
        bool accepted;
        // A missing service, a refusal and an exception all end as not accepted, so the player
        // gets the same failure notice; only the exception is logged.
        try { accepted = localSkin is not null && await localSkin.Wear(newSkin); }
        catch (Exception e)
        {
            Log.LogError(e);
            accepted = false;
        }
        if (!accepted)
        {
            SkinCard.WearFailed(snackWithText);
            return;
        }
        // Comes before the IsDestroyed check because the change of skin concerns listeners outside
        // the panel and must be announced even if it has closed during the request.
        localSkin?.Announce(newSkin);
        if (IsDestroyed) return;
        ownedSkinButton?.SetActive(true);
        selectSkinButton?.SetActive(false);
        snackWithText?.Create(new Game.UI.NormalSnackData { Body = SkinCard.WornText(SkinCard.GetTitle(product)) });
    }

    public void OnBuyButtonClick() => _ = BuyShown();

    /// <summary>
    /// Leads to a top-up offer or a confirmation; the purchase itself starts only from the
    /// confirmation's callback. The select-item event goes out first, so a press is recorded even
    /// when the wallet is missing or the balance falls short.
    /// </summary>
    public async Task BuyShown()
    {
        var product = purchaseData ?? productData;
        SendAnalyticsEvent(product);
        if (wallet is null) return;
        if (!await modals.KnowWallet(wallet) || IsDestroyed) return;
        // Read after the wait for the wallet, so a discount that ends meanwhile no longer counts.
        var cost = product.GetEffectivePrice(Clock);
        var gems = product.Currency == CurrencyType.Gem;
        var balance = gems ? wallet.GetCurrencies().gems : wallet.GetCurrencies().coins;
        var anchor = buyButton?.Transform;
        // A balance equal to the cost goes on to the confirmation. With a cost of 500 and a
        // balance of 320, the top-up is asked for the missing 180.
        if (balance < cost)
        {
            var modal = modals.TopUp(product.Currency, cost - balance, gems ? GemSource : CoinSource, categoryManager);
            if (modal is null) return;
            if (anchor is not null) modal.Transform.SetParent(anchor, worldPositionStays: false);
            modal.OnPanelClose += OnClosePanelClick;
            return;
        }
        if (modals.Confirmations is not { } confirmations) return;
        var prefix = product.id == productData.id ? BaseConfirmPrefix : VariantConfirmPrefix;
        confirmationModal = confirmations.Create(new ConfirmationModal.ModelData
        {
            text = prefix + SkinCard.GetTitle(product),
            btnText = SkinCard.ConfirmButton,
            callToAction = () => _ = OnConfirmBuy(product),
            parent = anchor,
            hasCurrencyIcon = false,
            currencyType = CurrencyType.Gem,
        });
        ConfirmationModal.MoveUnderSoon(this, confirmationModal, hud);
        confirmationModal.OnPanelClose += OnClosePanelClick;
    }

    /// <summary>
    /// Only a purchase reported as successful closes the panel; after a false result it stays open
    /// for another try.
    /// </summary>
    async Task OnConfirmBuy(ProductResource product)
    {
        if (buy is null) return;
        if (await buy(product)) OnClosePanelClick();
    }

    public void OnClosePanelClick()
    {
        if (_closed || IsDestroyed) return;
        _closed = true;
        glowTweener.Kill();
        EngineObject.Destroy(GameObject);
    }

    /// <summary>The select-item event of the shown product.</summary>
    public void SendAnalyticsEvent(ProductResource product)
    {
        var data = new List<EventTracker.TrackerData>
        {
            new(AnalyticsPredefinedNames.ParameterItemListId, "shop_characters"),
            new(AnalyticsPredefinedNames.ParameterItemListName, "Shop characters"),
            new(AnalyticsPredefinedNames.ParameterItemId, "shop_character_" + SkinCard.GetTitle(product)),
            new(AnalyticsPredefinedNames.ParameterItemName, "shop_character_" + SkinCard.GetAddressableId(product)),
            new("item_variant", "character_preview_purchase"),
        };
        // The discount parameter is left out entirely when no discount is active, rather than sent
        // as zero.
        if (product.HasActiveDiscount(Clock))
            data.Add(new(AnalyticsPredefinedNames.ParameterDiscount, string.Format(CultureInfo.InvariantCulture, "{0}%", product.GetDiscountPercent())));
        selectItem(data);
    }

    public sealed class Factory : PlaceholderFactory<Func<ProductResource, Task<bool>>, ItemData, ProductResource, PreviewPanel>;
}

/// <summary>One tile of the preview panel's variant row.</summary>
public sealed class VariantItem : Behaviour
{
    public struct MetaData
    {
        public int id;
        public bool isGray;
        public bool isOriginal;
        public string discount;
    }

    public Image? icon;
    public UIMaterial? grayMaterial;
    public GameObject? locked, baseMark;
    public List<GameObject> discountObjects = [];
    public Label? discountText;
    [InjectOptional] public IShopItemImages? images;
    [InjectOptional] public ISkinProductsProvider? skinProductsProvider;
    [Inject] public MetaData metaData;

    public Toggle? Toggle => GameObject.GetComponent<Toggle>();

    /// <summary>The tile's set-up, for callers that wait on it.</summary>
    public Task? Setup { get; private set; }

    protected override void Start() => Setup = SetUp();

    /// <summary>
    /// Waits for the image before setting the greying, the marks and the listener, so the tile
    /// reports no clicks to the panel until that wait is over. An empty id, or a missing image
    /// service or icon, skips the request and the rest runs at once.
    /// </summary>
    async Task SetUp()
    {
        var product = skinProductsProvider?.GetCached().FirstOrDefault(p => p.id == metaData.id);
        var id = SkinCard.GetAddressableId(product);
        if (id.Length > 0 && images is not null && icon is not null)
        {
            var sprite = await images.GetItemImage(new PreviewData { category = Category.Skins, icon = new ImageData(id, ImageData.Type.Addressable) });
            if (IsDestroyed) return;
            icon.Sprite = sprite;
        }
        // With the base not owned, its own tile stays in colour while the variants turn grey and
        // show the lock; once it is owned, none does.
        var greyed = metaData.isGray && !metaData.isOriginal;
        if (icon is not null) icon.Material = greyed ? grayMaterial : null;
        locked?.SetActive(greyed);
        baseMark?.SetActive(metaData.isOriginal);
        Toggle?.OnValueChanged.AddListener(OnToggleChanged);
        var none = string.IsNullOrEmpty(metaData.discount);
        foreach (var o in discountObjects) o.SetActive(!none);
        if (!none && discountText is not null) discountText.Text = metaData.discount;
    }

    public void OnToggleChanged(bool isOn)
    {
        // Changing the choice in a toggle group raises this on the tile switched off as well as on
        // the one switched on; only the latter is a choice.
        if (!isOn) return;
        // The panel is found through the hierarchy, so the tile must sit somewhere below it;
        // otherwise the click has no effect.
        GameObject.GetComponentInParent<PreviewPanel>()?.OnVariantClick(metaData.id);
    }

    public sealed class Factory : PlaceholderFactory<MetaData, VariantItem>;
}
