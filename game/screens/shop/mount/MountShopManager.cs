/*
 * Runs the mount shop from opening the page to acting on clicks from its cards and preview panel.
 * Open refreshes the catalogue, reads the ridden mount, builds the models and only then creates
 * the page, handing it the callbacks that lead back here. Those callbacks reach HandleIconClick or
 * HandlePreviewClick, which check the wallet before a purchase is confirmed, or ride, dismount or
 * open a panel. The handlers share productDatas, mountId, selectedVariantId and the two open
 * views, and a view is tested with IsOpen before it is redrawn.
 */
using Game.Shop;
using Game.Shop.MountShop;
using Game.Backend.Rest;
using Game.Cosmetics;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop.MountShop;

public static partial class Mount
{
    /// <summary>
    /// The mount shop's controller: opens the page one at a time, builds the card models from the catalogue and the
    /// inventory, buys and rents through the wallet check and the confirmation, and rides or leaves a mount through
    /// the local player's networked mount value.
    /// </summary>
    public sealed partial class Manager : MountShopOpener, IInitializable, IDisposable
    {
        /// <summary>
        /// Products by product id, including variants that have no card of their own.
        /// CreateIconModels and GetProductData fill it, and SetStock writes new stock into it.
        /// </summary>
        public readonly Dictionary<int, ProductResource> productDatas = new();
        /// <summary>
        /// Product id of the ridden mount, or -1 for none. It is an id, while localMount holds the
        /// mount's key; ReadAndCacheMount translates between them.
        /// </summary>
        public int mountId = -1;
        /// <summary>
        /// The variant last clicked in the panel, or -1 before a click. The panel's Buy and Enable
        /// act on this id.
        /// </summary>
        public int selectedVariantId = -1;
        /// <summary>
        /// True while Open runs, so a second request in that time is dropped.
        /// </summary>
        public bool opening;
        public IShopPage? shop;
        public IPreviewPanel? previewPanel;
        private IDisposable? inventorySubscription;

        private readonly MountShopRepositoryAdapter adapter;
        private readonly CosmeticInventory inventory;
        private readonly Wallet wallet;
        private readonly SignalBus? signalBus;
        private readonly ILocalMount? localMount;
        private readonly Views views;
        private readonly LoggerCore log;
        /// <summary>
        /// Time source for prices and discounts, so both are judged by the same clock.
        /// </summary>
        private readonly TimeProvider clock;

        /// <summary>What the manager opens and shows: the page, the preview panel, the two snacks and the mounts' pictures.</summary>
        public sealed record Views(
            Func<Shop.MountShopModel, IShopPage>? Page,
            Func<PreviewPanel.ClickModel, PreviewPanel.Model, IPreviewPanel>? Panel = null,
            SnackWithText.Factory? Snacks = null,
            SnackWithButton.Factory? ButtonSnacks = null,
            MountPictures? Pictures = null)
        {
            /// <summary>The views the container holds; each is optional.</summary>
            public static Views From(DiContainer c) => new(c.TryResolve<Func<Shop.MountShopModel, IShopPage>>(),
                c.TryResolve<Func<PreviewPanel.ClickModel, PreviewPanel.Model, IPreviewPanel>>(), c.TryResolve<SnackWithText.Factory>(),
                c.TryResolve<SnackWithButton.Factory>(), c.TryResolve<MountPictures>());
        }

        /// <summary>What is sold and paid with: the catalogue's adapter, the owned mounts, the wallet.</summary>
        [DependencyGroup]
        public sealed record Trade(MountShopRepositoryAdapter Adapter, CosmeticInventory Inventory, Wallet Wallet);

        /// <summary>
        /// Everything but the trade group is optional. Without views the manager can still be
        /// built, but Open then ends in a logged error because there is no page to create.
        /// </summary>
        public Manager(Trade trade, [InjectOptional] Views? views = null, [InjectOptional] ILocalMount? localMount = null,
            [InjectOptional] SignalBus? signalBus = null, [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
        {
            adapter = trade.Adapter;
            inventory = trade.Inventory;
            wallet = trade.Wallet;
            this.views = views ?? new(Page: null);
            this.signalBus = signalBus;
            this.localMount = localMount;
            this.log = log ?? Logger.Shared;
            clock = (loop ?? FrameLoop.Current).Clock.DeviceTime;
        }

        /// <summary>The last opening's run, for callers that wait on it.</summary>
        public Task? Opening { get; private set; }

        /// <summary>
        /// Taken from the current page and null before the first one, so usage events sent with ?.
        /// are then skipped.
        /// </summary>
        public ShopUsageData? ShopUsageData => shop?.ShopUsageData;

        /// <summary>
        /// Null when the product, its grantable or the item is missing, and also when the item is
        /// not a cosmetic.
        /// </summary>
        public static CosmeticItem? GetCosmetic(ProductResource? product) => product?.Grantable?.item as CosmeticItem;

        public static string MountKey(ProductResource? product) => GetCosmetic(product)?.addressableId ?? "";

        /// <summary>
        /// A cosmetic without a title gives an empty name; the product's label is used only when
        /// there is no cosmetic at all.
        /// </summary>
        public static string DisplayName(ProductResource product) => GetCosmetic(product) is { } c ? c.title ?? "" : product.Label ?? "";

        /// <summary>
        /// Compares cosmetic ids, not product ids: if product 7 has a cosmetic whose parentId is
        /// 10, it is a variant of the product whose cosmetic id is 10. False when either cosmetic
        /// or the parentId is missing.
        /// </summary>
        public static bool IsVariantOf(ProductResource product, ProductResource baseProduct) =>
            GetCosmetic(product)?.parentId is { } parent && GetCosmetic(baseProduct) is { } b && parent == b.id;

        public void Initialize()
        {
            // A server shows no shop to a player, so it does not load an inventory here.
            if (GetMultiplayerType.IsServer()) return;
            _ = inventory.RefreshAsync(CancellationToken.None, false);
        }

        public int GetSelectedMount() => mountId;

        public override void OpenShop(ShopOpenSource source, string? customScrollId)
        {
            // The request is ignored, not queued, and Opening keeps pointing to the run already
            // under way.
            if (opening) return;
            Opening = Open(source, customScrollId);
        }

        async Task Open(ShopOpenSource source, string? customScrollId)
        {
            opening = true;
            try
            {
                // The old page goes before the refresh, so a failed opening leaves no page with
                // old data on screen.
                if (shop is { IsOpen: true }) shop.Destroy();
                // Must finish before the next steps: both the ridden mount and the cards are
                // looked up in the cached catalogue.
                await adapter.RefreshAsync(CancellationToken.None, true);
                // Comes before GetShopModel, which copies mountId into SelectedId and into each
                // card's isEnabled.
                ReadAndCacheMount(localMount?.Get());
                var record = new Shop.MountShopModel { onBuyProduct = OnIconBuyConfirm, onIconClicked = OnIconClick, shopOpenSource = source };
                record.model = GetShopModel(customScrollId);
                if (views.Page is null) throw new InvalidOperationException("No mount shop page is bound.");
                shop = views.Page(record);
                // Needs the page assigned first, because OnInventoryChanged drops the subscription
                // when it finds none open.
                SubscribeToInventory();
                signalBus?.TryFire(new Signals.ShopOpened());
            }
            catch (Exception e)
            {
                // Failures stop here, so a caller awaiting Opening sees a normal end and must look
                // at shop to know the result.
                log.LogError(e);
            }
            finally
            {
                // Cleared on failure too, or the shop could not be opened again.
                opening = false;
            }
        }

        /// <summary>
        /// Turns a mount key into the product id held in mountId. Null or empty resets it to -1,
        /// while a key not found in the catalogue leaves the earlier value alone.
        /// </summary>
        public void ReadAndCacheMount(string? targetMount)
        {
            if (string.IsNullOrEmpty(targetMount))
            {
                mountId = -1;
                return;
            }
            if (adapter.GetCachedData()?.FirstOrDefault(p => MountKey(p) == targetMount) is { } found) mountId = found.id;
        }

        public Shop.Model GetShopModel(string? customScrollId)
        {
            var model = new Shop.Model { SelectedId = mountId, Icons = CreateIconModels() };
            // Without a custom id, ScrollTo stays at the model's default.
            if (customScrollId is not null)
            {
                model.CustomScrollToId = customScrollId;
                model.ScrollTo = Shop.ScrollTo.CustomId;
            }
            return model;
        }

        /// <summary>
        /// Makes a card for each cosmetic without a parent and stores variants in productDatas as
        /// well. A base with two variants gives one card with hasVariants true and three entries;
        /// products without a cosmetic are left out of both.
        /// </summary>
        public Icon.IconModel[] CreateIconModels()
        {
            var list = adapter.GetCachedData() ?? [];
            var result = new List<Icon.IconModel>();
            foreach (var product in list)
            {
                if (GetCosmetic(product) is not { } cos) continue;
                // Searches the whole list for each product, so the work grows with the square of
                // the catalogue's size.
                var hasVariant = list.Any(p => IsVariantOf(p, product));
                var model = CreateIconModel(product, hasVariant);
                if (cos.parentId is null) result.Add(model);
                productDatas[product.id] = product;
            }
            return [.. result];
        }

        public Icon.IconModel CreateIconModel(ProductResource product, bool hasVariant)
        {
            var key = MountKey(product);
            return new Icon.IconModel
            {
                id = product.id.ToString(CultureInfo.InvariantCulture),
                preview = key,
                productData = product,
                hasVariants = hasVariant,
                isOwned = inventory.IsOwned(Category.Mounts, key),
                expireTime = inventory.GetExpirationDate(Category.Mounts, key),
                isEnabled = mountId == product.id,
            };
        }

        /// <summary>
        /// The dictionary is asked first, so stock written by SetStock is seen. A product found
        /// only in the cached catalogue is stored for next time; null means neither has it.
        /// </summary>
        public ProductResource? GetProductData(int id)
        {
            if (productDatas.TryGetValue(id, out var known)) return known;
            if (adapter.GetCachedData()?.FirstOrDefault(p => p.id == id) is not { } found) return null;
            productDatas[id] = found;
            return found;
        }

        public bool IsOwned(ProductResource? product) => product is not null && inventory.IsOwned(Category.Mounts, MountKey(product));

        /// <summary>A variant icon's model, built anew on each call; the picture comes from the content catalogue.</summary>
        public async Task<VariantIcon.Model> GetVariantModel(int productId)
        {
            if (GetProductData(productId) is not { } product) return new VariantIcon.Model();
            var cos = GetCosmetic(product);
            var sprite = views.Pictures is null ? null : await views.Pictures.Load(MountKey(product));
            var parentId = cos?.parentId;
            // The parent is found by cosmetic id among stored products. If it is not there the
            // result is null, which IsOwned counts as not owned.
            var baseProduct = parentId is { } pid ? productDatas.Values.FirstOrDefault(p => GetCosmetic(p)?.id == pid) : null;
            // Only a discount that applies: an expired one, or one above the price, would show a price nobody pays.
            var percent = product.HasActiveDiscount(clock) ? product.GetDiscountPercent() : null;
            // A variant is grey until its base is owned, and an original never is. An active
            // discount of 25 gives "25%"; zero or none gives null.
            return new VariantIcon.Model
            {
                preview = sprite,
                id = product.id,
                isGray = parentId is not null && !IsOwned(baseProduct),
                isOriginal = parentId is null,
                discount = percent is > 0 ? percent.Value.ToString(CultureInfo.InvariantCulture) + "%" : null,
                selected = productId == mountId,
            };
        }

        /// <summary>
        /// An unknown id gives a model around an empty product. VariantData holds the direct
        /// variants of this product, not the product itself.
        /// </summary>
        public PreviewPanel.Model GetPreviewModel(int productId)
        {
            var product = GetProductData(productId) ?? new ProductResource();
            var key = MountKey(product);
            return new PreviewPanel.Model
            {
                ProductData = product,
                VariantData = [.. productDatas.Values.Where(p => IsVariantOf(p, product))],
                SelectedProductId = mountId,
                OwnedBase = inventory.IsOwned(Category.Mounts, key),
                expireTime = inventory.GetExpirationDate(Category.Mounts, key),
            };
        }

        public void CreatePreviewPanel(int productId)
        {
            // One panel at a time: the old one is removed even if no factory exists to build the
            // next.
            if (previewPanel is { IsOpen: true }) previewPanel.Destroy();
            if (views.Panel is null) return;
            var clicks = new PreviewPanel.ClickModel { VariantClick = OnVariantClick, ConfirmBuyClick = OnVariantConfirmBuy, PreviewButtonClick = OnPreviewButtonClick };
            previewPanel = views.Panel(clicks, GetPreviewModel(productId));
            previewPanel.SetParent(shop is { IsOpen: true } ? shop.GetPreviewParent() : null);
        }

        public void OnPreviewButtonClick(PreviewPanel.ClickData data) => Clicking = HandlePreviewClick(data);

        async Task HandlePreviewClick(PreviewPanel.ClickData data)
        {
            switch (data.clickType)
            {
                case PreviewPanel.ClickType.Buy:
                    // Copied before the await, so a click on another variant while the wallet
                    // loads does not change which product is priced.
                    var id = selectedVariantId;
                    var product = productDatas[id];
                    if (!await EnsureWallet()) return;
                    var name = DisplayName(product);
                    if (HaveEnoughResource(product, out var requiredMore, out var error))
                    {
                        // Nothing is bought yet: the purchase starts in OnVariantConfirmBuy, given
                        // to the panel as ConfirmBuyClick.
                        previewPanel?.TryConfirm(id);
                        ShopUsageData?.SendPrePurchaseEvent(id, name, OperationState.Success, PrePurchaseErrors.None);
                    }
                    else
                    {
                        previewPanel?.MoreResourceRequired(requiredMore, id);
                        ShopUsageData?.SendPrePurchaseEvent(id, name, OperationState.Fail, error);
                    }
                    break;
                case PreviewPanel.ClickType.Enable:
                    if (selectedVariantId != -1) RideMount(selectedVariantId);
                    break;
                case PreviewPanel.ClickType.Disable:
                    Dismount();
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(data), data.clickType, "not a panel click");
            }
        }

        /// <summary>
        /// The selection is stored even with no open panel. An owned variant gets the ride or leave
        /// button, depending on whether it is ridden; another gets the buy button.
        /// </summary>
        public void OnVariantClick(int id)
        {
            selectedVariantId = id;
            if (previewPanel is not { IsOpen: true } panel) return;
            if (IsOwned(GetProductData(id))) panel.SetActivate(id == mountId, id);
            else panel.SetBuyButton(id);
        }

        public void OnVariantConfirmBuy(int id) => _ = ConfirmFromPanel(id);

        public void OnIconClick(Icon.ClickData data) => Clicking = HandleIconClick(data);

        /// <summary>The last card click's run, for callers that wait on it.</summary>
        public Task? Clicking { get; private set; }

        async Task HandleIconClick(Icon.ClickData data)
        {
            var product = data.ProductData;
            switch (data.clickType)
            {
                case Icon.ClickData.ClickType.Buy:
                    // Answers a sold-out card without a request. A product with null stock goes
                    // on, and one that sells out later is caught by the 410 case in BuyMount.
                    if (product.Stock is { Remaining: 0 })
                    {
                        ShowSoldOutSnack();
                        return;
                    }
                    if (!await EnsureWallet()) return;
                    var name = DisplayName(product);
                    if (HaveEnoughResource(product, out var requiredMore, out var error))
                    {
                        shop?.TryConfirmBuy(product.id);
                        ShopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Success, PrePurchaseErrors.None);
                    }
                    else
                    {
                        // Coin and gem are the only cases here, since HaveEnoughResource throws
                        // for another currency.
                        shop?.NeedMoreResources(requiredMore, product.Currency == CurrencyType.Coin ? "coin" : "gem", product.id);
                        ShopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Fail, error);
                    }
                    break;
                case Icon.ClickData.ClickType.MoreInfo:
                    Game.Cosmetics.Mount.EventTrackerHelper.SendSelectItem(MountKey(product), Game.Cosmetics.Mount.EventTrackerHelper.SelectItemVariant.PreviewCard, 0);
                    CreatePreviewPanel(product.id);
                    break;
                case Icon.ClickData.ClickType.Enable:
                    RideMount(product.id);
                    break;
                case Icon.ClickData.ClickType.Disable:
                    Dismount();
                    // Dismount updates the card of the mount that was ridden; this also switches
                    // off the card that was clicked.
                    shop?.SetEnabled(product.id, false);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(data), data.clickType, "not a card click");
            }
        }

        public void Dispose() => inventorySubscription?.Dispose();
    }
}
