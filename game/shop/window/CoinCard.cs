/*
 * Draws one coin pack in the shop and takes the player through buying it with gems. Initialize
 * must finish first: it loads the products and picks the pack that drawing and buying rely on. A
 * tap runs Buy, which makes sure the wallet is known, compares its gems with the price, and opens
 * either the missing-gems modal or a confirmation. Only the confirmation's button starts
 * OnConfirmBuy, which calls the purchase service, then announces the result or shows the
 * network-error snack.
 */
using Game.Shop.Data;
using Game.UI.Dialogs;
using Platform.Core.Broker;

#pragma warning disable IDE1006 // member names the cards' contract gives

namespace Game.Shop;

/// <summary>Finds a shop item's picture (the content's icon finder stands behind it).</summary>
public interface IShopItemImages
{
    /// <summary>
    /// A null result is allowed; the coin card then keeps the picture it has.
    /// </summary>
    Task<UISprite?> GetItemImage(PreviewData previewData);
}

/// <summary>A coin pack of the shop's coin section, bought for gems.</summary>
public sealed class CoinCard : ShopItemBase
{
    public const string GemSource = "gem_to_coin";
    /// <summary>
    /// The trailing space matters, since the title is appended to it directly.
    /// </summary>
    public const string ConfirmPrefix = "خرید ";
    public const string ConfirmButton = "خرید";
    public const string SuccessText = "خرید سکه با موفقیت انجام شد.";
    public const float SuccessWidth = 350;

    public Label? price, amount, oldPrice;
    public Transform? spawnPoint;
    public GameObject? background;
    public Image? icon;
    public Discount? discount;
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;
    [InjectOptional] public ConfirmationModal.Factory? confirmationFactory;
    [InjectOptional] public MessageBoxManager? messageBoxManager;
    [InjectOptional] public BuyGemModal.Factory? buyGemFactory;
    [InjectOptional] public ICurrencyShopRepositoryAdapter? currencyShopAdapter;
    /// <summary>
    /// Without it a confirmed purchase goes down the failure path of OnConfirmBuy.
    /// </summary>
    [InjectOptional] public ICurrencyPurchaseService? currencyPurchaseService;
    [InjectOptional] public Wallet? wallet;
    [InjectOptional] public CategoryManager? categoryManager;
    [InjectOptional] public IShopItemImages? assetFinder;
    [InjectOptional] public IPublisher<CurrencyDisplay.UpdateWalletSignal>? updateWalletSignal;
    [InjectOptional] public ShopUsageData? shopUsageData;
    [InjectOptional] public LoggerCore? log;

    public List<ProductResource> serverCoinList = [];
    public ProductResource? coinItemData;
    /// <summary>
    /// Null until Initialize has its products, and OnScroll does nothing while it is.
    /// </summary>
    public RectTransform? viewportRectTransform;
    /// <summary>
    /// Still set after the modal closes, because ErrorSnack uses it when the purchase fails later.
    /// </summary>
    public ConfirmationModal? confirmationModal;

    /// <summary>The purchase started from the last confirmation, for callers that wait on it.</summary>
    public Task? Purchase { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    public override async Task Initialize(int index, RectTransform viewportRectTransform)
    {
        var products = currencyShopAdapter is null ? [] : await currencyShopAdapter.GetData();
        serverCoinList = products.Where(ShopUIManager.IsCoinPack).ToList();
        // The index counts coin packs only, not all products: with gem, coin, coin, index 1 is the
        // second coin pack.
        coinItemData = serverCoinList[index];
        this.viewportRectTransform = viewportRectTransform;
        if (coinItemData is null)
        {
            GameObject.SetActive(false);
            return;
        }
        // Named by its product, so a driver of the automation endpoint tells the packs apart.
        GameObject.Name = "CoinCard " + coinItemData.id.ToString(CultureInfo.InvariantCulture);
        SetUIElements(coinItemData);
    }

    /// <summary>
    /// Null when the product grants something other than a currency item; the amount is then blank
    /// and the title falls back to the product's label.
    /// </summary>
    static CurrencyItem? PackOf(ProductResource p) => p.Grantable?.item as CurrencyItem;

    static string TitleOf(ProductResource p) => PackOf(p)?.title is { Length: > 0 } t ? t : p.Label ?? "";

    void SetUIElements(ProductResource product)
    {
        var pack = PackOf(product);
        // Not awaited, so the texts appear without waiting for the picture; SetImage logs a failed
        // lookup itself.
        _ = SetImage(pack?.imageUrl ?? "");
        if (amount is not null) amount.Text = pack is null ? "" : pack.amount.ToString(CultureInfo.InvariantCulture);
        if (product.HasActiveDiscount(World.Loop.Clock.DeviceTime))
        {
            if (price is not null) price.Text = product.Discount!.NewPrice.ToString(CultureInfo.InvariantCulture);
            if (oldPrice is not null) oldPrice.Text = product.Price.ToString(CultureInfo.InvariantCulture);
            discount?.SetDiscount(product);
        }
        else
        {
            if (price is not null) price.Text = product.Price.ToString(CultureInfo.InvariantCulture);
            discount?.SetDiscountOff();
        }
    }

    async Task SetImage(string url)
    {
        if (assetFinder is null || icon is null) return;
        try
        {
            var sprite = await assetFinder.GetItemImage(new PreviewData { category = Category.Coins, icon = new ImageData(url, ImageData.Type.Url) });
            // The card may have been destroyed while the picture loaded, so the icon is checked
            // again after the await.
            if (!icon.IsDestroyed && sprite is not null) icon.Sprite = sprite;
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }

    public override void OnScroll(Vector2 position)
    {
        if (background is null || viewportRectTransform is null || GameObject.GetComponent<RectTransform>() is not { } self) return;
        // Only the background is switched; the card's own object stays active.
        background.SetActive(UIVisibilityChecker.IsVisible(viewportRectTransform, self));
    }

    public override void OnBuyClick() => _ = Buy();

    /// <summary>Coin packs are paid in gems, whatever currency the product names.</summary>
    public async Task Buy()
    {
        if (coinItemData is not { } product || wallet is null) return;
        // An unknown wallet is not an empty one: read it first.
        if (!wallet.HasWallet)
        {
            var (known, _) = await wallet.UpdateCurrency();
            if (!known)
            {
                ErrorSnack();
                return;
            }
        }
        // The wallet read may have outlived the card, and no modal should open for a card that is
        // gone.
        if (IsDestroyed) return;
        // Worked out at the tap rather than taken from the label, which was written when the card
        // was set up.
        var cost = product.GetEffectivePrice(World.Loop.Clock.DeviceTime);
        var gems = wallet.GetCurrencies().gems;
        var title = TitleOf(product);
        // At a cost of 120, 100 gems open the top-up modal for 20, while exactly 120 go on to the
        // confirmation.
        if (gems < cost)
        {
            var modal = buyGemFactory?.Create(cost - gems, GemSource, categoryManager);
            // Placed at the card first; BuyGemModal.Start keeps that world position when it moves
            // the modal under the HUD.
            if (modal is not null && spawnPoint is not null) modal.Transform.SetParent(spawnPoint, worldPositionStays: false);
            shopUsageData?.SendPrePurchaseEvent(product.id, title, OperationState.Fail, PrePurchaseErrors.Not_Enough_Gem);
            return;
        }
        if (confirmationFactory is null) return;
        // The action captures this product, so the one named in the text is the one bought. The
        // modal closes without waiting for the purchase, which goes on in Purchase.
        confirmationModal = confirmationFactory.Create(new ConfirmationModal.ModelData
        {
            text = ConfirmPrefix + title,
            btnText = ConfirmButton,
            callToAction = () => Purchase = OnConfirmBuy(product),
            parent = spawnPoint,
            hasCurrencyIcon = false,
            currencyType = CurrencyType.Gem,
        });
        ConfirmationModal.MoveUnderSoon(this, confirmationModal, hud);
        // Success here means the confirmation was offered, not that anything was bought.
        shopUsageData?.SendPrePurchaseEvent(product.id, title, OperationState.Success, PrePurchaseErrors.None);
    }

    async Task OnConfirmBuy(ProductResource product)
    {
        var title = TitleOf(product);
        try
        {
            // Thrown inside the try so that it is logged, shown and reported like a failed
            // purchase.
            if (currencyPurchaseService is null) throw new InvalidOperationException("No currency purchase service is bound.");
            await currencyPurchaseService.PurchaseCurrency(product.id);
            // Reached only once the service call has completed without an error, as are the wallet
            // signal and the message.
            shopUsageData?.SendPurchaseEvent(product.id, title, OperationState.Success, PurchaseErrors.None);
            updateWalletSignal?.Publish(new CurrencyDisplay.UpdateWalletSignal());
            messageBoxManager?.ShowMessage(SuccessText, SuccessWidth);
        }
        catch (Exception e)
        {
            Log.LogError(e);
            ErrorSnack();
            shopUsageData?.SendPurchaseEvent(product.id, title, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
        }
    }

    void ErrorSnack()
    {
        // Before any confirmation exists, as when the first wallet read fails, the card's own
        // snack factory is used.
        if (confirmationModal is not null) confirmationModal.CreateErrorSnack();
        else ConfirmationModal.ShowErrorSnack(snacks, null);
    }

    [InjectOptional] public Game.UI.Snacks.SnackWithButton.Factory? snacks;

    public override string GetItemId() => "";

    public override void SetAsSelectionTarget()
    {
    }
}
