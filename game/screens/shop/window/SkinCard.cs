/*
 * Drives one base-skin card from first sight to purchase and wear. Initialize picks the product,
 * Start schedules a visibility check, and OnScroll starts LoadSkin once, which settles variants,
 * then ownership, then price, discount and stock. Buy checks stock and balance and opens a
 * confirmation, whose callback runs ProcessSkinPurchase; the preview panel gets that same method
 * for variants. Loading, purchase and wear all meet in skinItemData, isOwnedSkin and hasVariant,
 * so ownership has to be refreshed before the stock or the wear marks are redrawn.
 */
using Game.Backend.Rest;
using Game.Progression.LiveEvents;
using Game.UI.Snacks;
using Game.Shop;

#pragma warning disable IDE1006 // member names the cards' contract gives

namespace Game.Screens.Shop;

/// <summary>
/// A base skin of the shop window's skin section. It loads its picture, ownership, price and stock the first time it
/// scrolls into view; it buys the skin (its own, or a variant the preview panel passes), wears an owned one, and
/// opens the preview panel for a skin with variants.
/// </summary>
public sealed class SkinCard : ShopItemBase
{
    public const string ConfirmPrefix = "خرید کاراکتر ";
    public const string ConfirmButton = "خرید";
    public const string CoinSource = "coin_to_character";
    public const string GemSource = "gem_to_character";
    /// <summary>
    /// Filled with the whole edition, remaining plus sold, whereas RemainingText gets only the
    /// remaining count.
    /// </summary>
    public const string LimitedText = "فقط {0} تا!";
    public const string RemainingText = "فقط {0} تا مونده!";
    public const string GoneText = "رو هوا زدنش!";
    public const string SoldOutText = "نشد بگیریش؛ رو هوا زدنش!";
    public const string SoldOutButton = "متوجه شدم";
    public const string FomoKey = "limited_cosmetic_fomo_rate";
    /// <summary>
    /// Share of the edition that must be sold before the scarcity display appears when no remote
    /// value is available: at 0.8, 8 sold out of 10 is enough.
    /// </summary>
    public const float DefaultFomoRate = 0.8f;

    // View elements (template).
    public Image? button, selectedSkin, selectSkin, moreInfo;
    public Label? price, oldPriceText, title;
    public Transform? buyButton;
    public RectTransform? backGroundParent;
    public Image? icon;
    public GameObject? badge, chromaSign, spinner;
    public UISprite? gemCurrency, coinCurrency;
    public Image? currencyIcon;
    public RectTransform? itemRectTransform;
    public Discount? discount;
    public Func<Transform, GameObject>? selectedTargetBg, selectedTargetFg;
    public WishButton? wishButton;
    public GameObject? limitedBadge;
    public Label? limitedBadgeText, limitedStatusText;
    public GameObject? finishedButton, limitedStatus, limitedProgressBar;
    public RectTransform? limitedProgressBarInner;
    public UIMaterial? grayScaleMaterial;

    // Services of the window's container.
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;
    [Inject] public ShopPurchaseModals modals = new();
    [InjectOptional] public SkinShopRepositoryAdapter? adapter;
    [InjectOptional] public OwnedSkinHandler? skinHandler;
    [InjectOptional] public ISkinProductsProvider? skinProductsProvider;
    [InjectOptional] public WalletVM? wallet;
    [InjectOptional] public PreviewPanel.Factory? previewPanelFactory;
    [InjectOptional] public CategoryManager? categoryManager;
    [InjectOptional] public IShopItemImages? images;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public SuccessfulSkin.Factory? successfulSkin;
    [InjectOptional] public ILocalSkin? localSkin;
    [InjectOptional] public SnackWithText.Factory? snackWithText;
    [InjectOptional] public IShopRemoteValues? remoteValues;
    [InjectOptional] public ShopWindow? mainShop;
    [InjectOptional] public ShopUsageData? shopUsageData;
    [InjectOptional] public RarityConfig? rarityConfig;
    [InjectOptional] public LoggerCore? log;

    // State.
    public RectTransform? viewportRectTransform;
    /// <summary>
    /// Guards the one-time load. Initialize also sets it for a product with nothing to grant, so
    /// that OnScroll never starts loading it.
    /// </summary>
    public bool isFirstTimeVisible;
    public ConfirmationModal? confirmationModal;
    /// <summary>
    /// Holds variants as well as base skins, because LoadSkin searches it for products whose parent
    /// is this card's skin.
    /// </summary>
    public List<ProductResource> skinItemList = [];
    public ProductResource? skinItemData;
    /// <summary>
    /// False until CheckSkinFounded has asked the skin handler, and refreshed by it after a
    /// purchase.
    /// </summary>
    public bool isOwnedSkin;
    public bool hasVariant;

    /// <summary>
    /// Cancelled in OnDestroy; LoadSkin tests its token after each await, and the wallet read in
    /// Buy receives it too.
    /// </summary>
    private readonly CancellationTokenSource _life = new();
    /// <summary>
    /// Kept so that SetRarity can destroy the previous background before placing another; otherwise
    /// they would pile up under the same parent.
    /// </summary>
    private GameObject? _rarityBackground;

    /// <summary>The content load once started, for callers that wait on it.</summary>
    public Task? Load { get; private set; }

    /// <summary>The last purchase started from the confirmation, for callers that wait on it.</summary>
    public Task<bool>? Purchase { get; private set; }

    /// <summary>The last wear request, for callers that wait on it.</summary>
    public Task? Wearing { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>
    /// One time source for both the question whether a discount is active and the price it gives.
    /// </summary>
    private TimeProvider Clock => World.Loop.Clock.DeviceTime;

    // ---- product helpers ----

    public static CosmeticItem? GetCosmetic(ProductResource? product) => product?.Grantable?.item as CosmeticItem;

    /// <summary>
    /// Serves as the key for ownership, image and wearing. Empty when the product grants no
    /// cosmetic.
    /// </summary>
    public static string GetAddressableId(ProductResource? product) => GetCosmetic(product)?.addressableId ?? "";

    /// <summary>
    /// Falls back from the cosmetic's title to the product's label, then to an empty string; an
    /// empty title counts as missing.
    /// </summary>
    public static string GetTitle(ProductResource? product) =>
        GetCosmetic(product)?.title is { Length: > 0 } t ? t : product?.Label ?? "";

    public static int GetCosmeticId(ProductResource? product) => GetCosmetic(product)?.id ?? 0;

    /// <summary>
    /// Null for a base skin, but also for a product that grants no cosmetic, so BaseSkins keeps
    /// both.
    /// </summary>
    public static int? GetParentId(ProductResource? product) => GetCosmetic(product)?.parentId;

    public static Rarity GetRarity(ProductResource? product) => GetCosmetic(product)?.rarity ?? Rarity.Common;

    /// <summary>The base skins of a list, in its order: the section's cards, one each.</summary>
    public static List<ProductResource> BaseSkins(IEnumerable<ProductResource> products) => products.Where(p => GetParentId(p) is null).ToList();

    // ---- the card contract ----

    public override async Task Initialize(int index, RectTransform viewportRectTransform)
    {
        this.viewportRectTransform = viewportRectTransform;
        skinItemList = skinProductsProvider is null ? [] : await skinProductsProvider.GetAllAsync(CancellationToken.None);
        var bases = BaseSkins(skinItemList);
        // The index counts base skins only: a list of five products with two variants has three
        // bases, so 0 to 2 are valid and 3 throws.
        if (index < 0 || index >= bases.Count) throw new IndexOutOfRangeException($"No base skin at {index} of {bases.Count}.");
        skinItemData = bases[index];
        // Named by its product, so a driver of the automation endpoint tells the cards apart.
        GameObject.Name = "SkinCard " + skinItemData.id.ToString(CultureInfo.InvariantCulture);
        // A product without a grantable has nothing to display, so the card is hidden and marked
        // as already seen.
        if (GetCosmetic(skinItemData) is null && skinItemData.Grantable is null)
        {
            GameObject.SetActive(false);
            isFirstTimeVisible = true;
        }
    }

    protected override void Start()
    {
        if (localSkin is not null) localSkin.LocalSkinChanged += OnSkinChange;
        // Cards already in view at the opening load without waiting for the first scroll.
        _ = FirstCheck();
    }

    /// <summary>
    /// Waits for the end of the frame before testing visibility. The card may be destroyed during
    /// the wait, hence the check; the default position is enough because OnScroll does not read its
    /// argument.
    /// </summary>
    async Task FirstCheck()
    {
        await World.Loop.EndOfFrame();
        if (!IsDestroyed) OnScroll(default);
    }

    protected override void OnDestroy()
    {
        // Pairs with the subscription in Start; without it the skin service would keep a reference
        // to the destroyed card and go on calling it.
        if (localSkin is not null) localSkin.LocalSkinChanged -= OnSkinChange;
        _life.Cancel();
    }

    /// <summary>
    /// Runs on each scroll and works from the rectangles, not from the position passed in. The load
    /// starts once, while the background parent is switched on or off every time.
    /// </summary>
    public override void OnScroll(Vector2 position)
    {
        if (viewportRectTransform is null) return;
        var area = itemRectTransform ?? GameObject.GetComponent<RectTransform>();
        if (area is null) return;
        var visible = UIVisibilityChecker.IsVisible(viewportRectTransform, area);
        if (visible && !isFirstTimeVisible)
        {
            // Set before the load starts, so a scroll arriving while it is still running cannot
            // start a second one.
            isFirstTimeVisible = true;
            Load = LoadSkin(_life.Token);
        }
        backGroundParent?.GameObject.SetActive(visible);
    }

    public override string GetItemId() => GetAddressableId(skinItemData);

    public override void SetAsSelectionTarget()
    {
        if (selectedTargetBg?.Invoke(Transform) is { } bg) bg.Transform.SetSiblingIndex(0);
        // The foreground goes to index 3, or to the last place when there are fewer children: with
        // three children it lands at 2.
        if (selectedTargetFg?.Invoke(Transform) is { } fg) fg.Transform.SetSiblingIndex(Math.Min(3, Transform.ChildCount - 1));
    }

    // ---- loading ----

    async Task LoadSkin(CancellationToken token)
    {
        spinner?.SetActive(true);
        var cosmeticId = GetCosmeticId(skinItemData);
        // Must come before the two calls below, which both read hasVariant. A card whose cosmetic
        // id is 12 has variants if any product in the list names 12 as its parent.
        hasVariant = skinItemList.Any(p => GetParentId(p) is { } parent && parent == cosmeticId);
        await CheckSkinFounded();
        token.ThrowIfCancellationRequested();
        // Needs ownership to be settled first: an owned skin shows its plain price without a
        // discount and no stock display.
        await SetUiElement(skinItemData!);
        token.ThrowIfCancellationRequested();
        wishButton?.Initialize(GetAddressableId(skinItemData), (mainShop?.WishState ?? false) && !isOwnedSkin);
        spinner?.SetActive(false);
    }

    async Task CheckSkinFounded()
    {
        // Without a handler the list is null, and a null list counts as not owned.
        var (owned, _) = skinHandler is null ? (null, true) : await skinHandler.GetItemList();
        isOwnedSkin = owned is not null && owned.Contains(GetAddressableId(skinItemData), StringComparer.Ordinal);
        // A skin with variants shows only the more-info control, whether owned or not; buying and
        // choosing then go through the preview panel.
        if (hasVariant)
        {
            Show(button, false);
            Show(selectSkin, false);
            Show(selectedSkin, false);
            Show(moreInfo, true);
            return;
        }
        Show(moreInfo, false);
        if (isOwnedSkin) UpdateSkinSelectionVisibility(localSkin?.CurrentSkin ?? "");
        else
        {
            Show(selectSkin, false);
            Show(selectedSkin, false);
            Show(button, true);
        }
    }

    /// <summary>
    /// Shows exactly one of the two wear marks, depending on whether skinId is this card's skin,
    /// and hides the buy button. Meant for an owned skin: on any other it would take away the way
    /// to buy.
    /// </summary>
    public void UpdateSkinSelectionVisibility(string skinId)
    {
        var id = GetAddressableId(skinItemData);
        Show(selectSkin, !string.Equals(id, skinId, StringComparison.Ordinal));
        Show(selectedSkin, string.Equals(id, skinId, StringComparison.Ordinal));
        Show(button, false);
        discount?.SetDiscountOff();
    }

    async Task SetUiElement(ProductResource product)
    {
        badge?.SetActive(false);
        if (!string.IsNullOrEmpty(product.Label) && badge is not null)
        {
            badge.SetActive(true);
            if (badge.GetComponentInChildren<Label>(true) is { } text)
            {
                // Turned off before the text is set, so markup characters in a label appear
                // literally instead of being interpreted.
                text.RichText = false;
                text.Text = product.Label;
            }
        }
        await SetSprite(GetAddressableId(product));
        // Either branch sets the old price and the discount explicitly, so nothing stays visible
        // from an earlier state.
        if (isOwnedSkin || !product.HasActiveDiscount(Clock))
        {
            oldPriceText?.GameObject.SetActive(false);
            SetText(price, product.Price);
            discount?.SetDiscountOff();
        }
        else
        {
            SetText(price, product.GetEffectivePrice(Clock));
            SetText(oldPriceText, product.Price);
            oldPriceText?.GameObject.SetActive(true);
            discount?.SetDiscount(product);
        }
        if (title is not null)
        {
            title.RichText = false;
            title.Text = GetTitle(product);
        }
        SetRarity(GetRarity(product));
        chromaSign?.SetActive(hasVariant);
        switch (product.Currency)
        {
            case CurrencyType.Gem:
                if (currencyIcon is not null) currencyIcon.Sprite = gemCurrency;
                break;
            case CurrencyType.Coin:
                if (currencyIcon is not null) currencyIcon.Sprite = coinCurrency;
                break;
            // A currency other than gems or coins cannot be shown or charged here, so the error is
            // logged and the card removed; the return skips the stock and layout steps.
            default:
                Log.LogError(new InvalidOperationException("Wrong currency for this item: " + GetAddressableId(product) + "."));
                EngineObject.Destroy(GameObject);
                return;
        }
        UpdateStock(product.Stock);
        UiExtensions.RebuildLayout(price?.Transform.Parent?.GameObject.GetComponent<RectTransform>());
    }

    async Task SetSprite(string addressableId)
    {
        if (images is null || icon is null) return;
        var sprite = await images.GetItemImage(new PreviewData { category = Category.Skins, icon = new ImageData(addressableId, ImageData.Type.Addressable) });
        // The card may have been destroyed while the image was loading.
        if (icon.IsDestroyed) return;
        icon.Sprite = sprite;
        icon.Color = Color.White;
    }

    void SetRarity(Rarity rarity)
    {
        // Without a parent or a template for this rarity, whatever background is already there
        // stays.
        if (backGroundParent is null || rarityConfig?.GetRarityData(rarity).skinBackGround is not { } template) return;
        if (_rarityBackground is { IsDestroyed: false }) EngineObject.Destroy(_rarityBackground);
        _rarityBackground = World.Instantiate(template, backGroundParent.Transform);
        if (_rarityBackground.GetComponent<RectTransform>() is { } r) r.StretchToParent();
    }

    // ---- stock ----

    public void UpdateStock(Stock? stock)
    {
        var cardRect = GameObject.GetComponent<RectTransform>();
        // No stock means the skin is not limited, and an owned skin no longer needs the urgency.
        // Both clear each limited element and the grey material, which undoes an earlier limited
        // state.
        if (stock is null || isOwnedSkin)
        {
            limitedBadge?.SetActive(false);
            finishedButton?.SetActive(false);
            limitedStatus?.SetActive(false);
            limitedProgressBar?.SetActive(false);
            if (icon is not null) icon.Material = null;
            UiExtensions.RebuildLayout(cardRect);
            return;
        }
        // With 2 remaining and 8 sold the total is 10, so the badge says 10. The ratio is 0.8,
        // which reaches the default threshold; the status text then says 2 and the bar is scaled
        // to 0.8.
        var total = stock.Remaining + stock.Sold;
        limitedBadge?.SetActive(true);
        if (limitedBadgeText is not null) limitedBadgeText.Text = string.Format(CultureInfo.InvariantCulture, LimitedText, total);
        finishedButton?.SetActive(stock.Remaining == 0);
        // Only hides the button and never brings it back, so CheckSkinFounded, which may show it,
        // has to run before this method.
        if (stock.Remaining == 0) Show(button, false);
        // A total of zero gives ratio 0 instead of a division by zero. Such a skin still counts as
        // finished and turns grey, but shows no scarcity bar.
        var ratio = total >= 1 ? stock.Sold / (float)total : 0f;
        var scarce = total >= 1 && ratio >= GetFomoRate();
        limitedStatus?.SetActive(scarce);
        limitedProgressBar?.SetActive(scarce);
        if (scarce)
        {
            if (limitedStatusText is not null)
                limitedStatusText.Text = stock.Remaining > 0 ? string.Format(CultureInfo.InvariantCulture, RemainingText, stock.Remaining) : GoneText;
            if (total > 0 && limitedProgressBarInner is not null)
            {
                var s = limitedProgressBarInner.LocalScale;
                limitedProgressBarInner.LocalScale = new Vector3(Math.Clamp(ratio, 0f, 1f), s.Y, s.Z);
            }
        }
        if (icon is not null) icon.Material = stock.Remaining == 0 ? grayScaleMaterial : null;
        UiExtensions.RebuildLayout(cardRect);
    }

    /// <summary>The scarcity threshold, read anew each time.</summary>
    public float GetFomoRate() => remoteValues?.GetFloat(FomoKey) ?? DefaultFomoRate;

    // ---- buying ----

    public override void OnBuyClick() => _ = Buy();

    /// <summary>
    /// Ends in one of four ways: a sold-out snack, an error snack, a top-up offer or a
    /// confirmation. Nothing is charged here; the purchase itself starts in OnConfirmBuy.
    /// </summary>
    public async Task Buy()
    {
        if (skinItemData is not { } product) return;
        if (product.Stock is { Remaining: 0 })
        {
            ShowSoldOutSnack();
            return;
        }
        var current = wallet?.Wallet.CurrentValue;
        if (current is null && wallet is not null)
        {
            // An unknown wallet is not an empty one: read it first.
            try { current = await wallet.GetWalletAsync(_life.Token, false); }
            catch (Exception e) when (e is not OperationCanceledException) { Log.LogError(e); }
        }
        if (IsDestroyed) return;
        // Still null when no wallet is bound or the read failed. The balance is then unknown, so
        // an error is shown rather than a top-up offer.
        if (current is null)
        {
            modals.ShowErrorSnack();
            return;
        }
        // Computed after the wallet wait, so a discount that ended meanwhile is no longer applied.
        var cost = product.GetEffectivePrice(Clock);
        var gems = product.Currency == CurrencyType.Gem;
        var balance = gems ? current.currencies.gems : current.currencies.coins;
        var name = GetTitle(product);
        if (balance < cost)
        {
            // Asks only for the shortfall: a cost of 120 against a balance of 90 offers 30.
            var modal = modals.TopUp(product.Currency, cost - balance, gems ? GemSource : CoinSource, categoryManager);
            if (modal is not null && buyButton is not null) modal.Transform.SetParent(buyButton, worldPositionStays: false);
            shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Fail, gems ? PrePurchaseErrors.Not_Enough_Gem : PrePurchaseErrors.Not_Enough_Coin);
            return;
        }
        if (modals.Confirmations is not { } confirmations) return;
        confirmationModal = confirmations.Create(new ConfirmationModal.ModelData
        {
            text = ConfirmPrefix + name,
            btnText = ConfirmButton,
            callToAction = OnConfirmBuy,
            parent = buyButton,
            hasCurrencyIcon = false,
            currencyType = CurrencyType.Gem,
        });
        ConfirmationModal.MoveUnderSoon(this, confirmationModal, hud);
        // Success here means the confirmation was opened, not that anything was bought;
        // ProcessSkinPurchase reports the outcome.
        shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Success, PrePurchaseErrors.None);
    }

    void OnConfirmBuy()
    {
        if (skinItemData is { } product) Purchase = ProcessSkinPurchase(product);
    }

    /// <summary>
    /// Buys <paramref name="product"/> (this card's skin or one of its variants). False once the purchase went through,
    /// true when it failed.
    /// </summary>
    public async Task<bool> ProcessSkinPurchase(ProductResource product)
    {
        // The preview panel may pass a variant. Its sold-out answer updates the variant's own
        // product but must not redraw this card's stock.
        var own = skinItemData is not null && product.id == skinItemData.id;
        var name = GetTitle(product);
        Grantable granted;
        try
        {
            if (adapter is null) throw new InvalidOperationException("No skin shop is bound.");
            granted = await adapter.PurchaseSkin(product);
        }
        catch (HttpException e) when (e.ResponseCode == 410)
        {
            // Sold out: the stock the answer carries, else everything counted as sold.
            product.Stock = e.Grantable?.stock ?? Stock.SoldOut(product.Stock);
            if (own && !IsDestroyed) UpdateStock(product.Stock);
            ShowSoldOutSnack();
            shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
            return true;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
            // Uses the confirmation modal for the error when one was created, otherwise the
            // general snack.
            if (confirmationModal is not null) confirmationModal.CreateErrorSnack();
            else modals.ShowErrorSnack();
            return true;
        }
        // The purchase went through: what follows can fail without undoing it.
        if (granted.stock is { } stock) product.Stock = stock;
        shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Success, PurchaseErrors.None);
        // Not awaited, so the ownership refresh below does not wait for the image; the method
        // catches its own exceptions for that reason.
        _ = CreateSuccessfulSkinModal(product);
        try
        {
            // Has to precede CheckSkinFounded, which asks the same handler for the owned list.
            if (skinHandler is not null) await skinHandler.GetValue();
            if (IsDestroyed) return false;
            await CheckSkinFounded();
            // Uses the card's own stock, not the product's, since a variant may have been bought.
            // It follows the ownership check so that an owned skin drops its limited display.
            if (!IsDestroyed) UpdateStock(skinItemData?.Stock);
        }
        catch (Exception e)
        {
            Log.LogError(e);
            // Reported as a separate failure after the success event, yet the method still returns
            // false because the purchase stands.
            shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Inventory_Refresh_Fail);
        }
        return false;
    }

    async Task CreateSuccessfulSkinModal(ProductResource product)
    {
        var id = GetAddressableId(product);
        var name = GetTitle(product);
        try
        {
            var sprite = images is null ? null : await images.GetItemImage(new PreviewData { category = Category.Skins, icon = new ImageData(id, ImageData.Type.Addressable) });
            if (successfulSkin is null) return;
            var modal = successfulSkin.Create(new SuccessfulSkin.Data { icon = sprite, skinName = name, rarity = GetRarity(product), wearSkin = () => WearSkin(id, name) });
            if (hud is { IsDestroyed: false }) modal.Transform.SetParent(hud.Transform, worldPositionStays: false);
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }

    public void ShowSoldOutSnack() => modals.Snacks?.Create(new SnackWithButtonData
    {
        Body = SoldOutText,
        ButtonSnackData = new ButtonSnackData { ButtonText = SoldOutButton },
    });

    // ---- wearing ----

    public void SelectSkin()
    {
        // Remembers both marks before showing the skin as worn ahead of the answer, so that Wear
        // can restore them on refusal. An entry is null when its element is missing.
        var before = (selectSkin?.GameObject.ActiveSelf, selectedSkin?.GameObject.ActiveSelf);
        Show(selectSkin, false);
        Show(selectedSkin, true);
        Wearing = Wear(GetAddressableId(skinItemData), GetTitle(skinItemData), before);
    }

    /// <summary>
    /// Leaves the marks alone, since the success modal may pass a variant's id; they follow through
    /// OnSkinChange instead.
    /// </summary>
    public void WearSkin(string skinId, string skinTitle) =>
        Wearing = Wear(skinId, skinTitle, (selectSkin?.GameObject.ActiveSelf, selectedSkin?.GameObject.ActiveSelf));

    /// <summary>
    /// An exception, a refusal and a missing skin service all lead to the same failure path, so
    /// callers need not catch errors from the wear request.
    /// </summary>
    async Task Wear(string skinId, string skinTitle, (bool?, bool?) before)
    {
        bool accepted;
        try { accepted = localSkin is not null && await localSkin.Wear(skinId); }
        catch (Exception e)
        {
            Log.LogError(e);
            accepted = false;
        }
        if (accepted)
        {
            localSkin?.Announce(skinId);
            snackWithText?.Create(new NormalSnackData { Body = WornText(skinTitle) });
            return;
        }
        // Not worn after all: the marks go back to what they showed.
        WearFailed(snackWithText);
        if (IsDestroyed) return;
        // A null entry means there was no element to restore.
        if (before.Item1 is { } s) selectSkin?.GameObject.SetActive(s);
        if (before.Item2 is { } d) selectedSkin?.GameObject.SetActive(d);
    }

    public static string WornText(string title) => "کاراکتر " + title + " برات فعال شد!";

    /// <summary>The snack of a skin that could not be worn.</summary>
    public static void WearFailed(SnackWithText.Factory? snacks) => PurchaseTexts.WearFailed(snacks);

    void OnSkinChange(string skinId)
    {
        // Skips cards that are not owned, which would lose their buy button, and cards with
        // variants, which show only more-info.
        if (!IsDestroyed && isOwnedSkin && !hasVariant) UpdateSkinSelectionVisibility(skinId);
    }

    // ---- preview and wish ----

    public void OnPreviewClick(string text)
    {
        if (previewPanelFactory is null || skinItemData is null) return;
        // Hands over ProcessSkinPurchase as the callback, so variants bought in the panel get the
        // same stock, event and ownership handling as this card's skin.
        var panel = previewPanelFactory.Create(ProcessSkinPurchase, new PreviewPanel.ItemData { isOwned = isOwnedSkin, hasVariant = hasVariant }, skinItemData);
        if (hud is { IsDestroyed: false }) panel.Transform.SetParent(hud.Transform, worldPositionStays: false);
    }

    public void Wish() => mainShop?.WishItem(GetCosmeticId(skinItemData), GetTitle(skinItemData));

    // ---- helpers ----

    static void Show(Graphic? graphic, bool on) => graphic?.GameObject.SetActive(on);

    static void SetText(Label? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
