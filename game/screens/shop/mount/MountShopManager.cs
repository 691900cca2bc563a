using System.Globalization;
using Game.Backend.Rest;
using Game.Core;
using Game.Cosmetics;
using Game.UI;
using Game.UI.Snacks;
using R3;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Category = Game.Shop.Data.Category;
using UISprite = Platform.UI.Graphics.Sprite;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Shop.MountShop;

public static partial class Mount
{
    /// <summary>The card's model and click record.</summary>
    public sealed partial class Icon
    {
        public sealed record IconModel
        {
            public string id { get; init; } = "";
            public string preview { get; init; } = "";
            public ProductResource productData { get; init; } = new();
            public bool hasVariants { get; init; }
            public bool isEnabled { get; set; }
            public bool isOwned { get; set; }
            public DateTime? expireTime { get; set; }
            public bool canWish { get; set; }
            public Action<int, string>? wish { get; set; }

            public bool IsMultiSit => productData.Duration is not null;
        }

        public sealed class ClickData
        {
            public enum ClickType
            {
                Buy = 0,
                MoreInfo = 1,
                Enable = 2,
                Disable = 3,
            }

            public string mountId = "";
            public ProductResource ProductData = new();
            public ClickType clickType;
        }
    }

    /// <summary>The page's input records.</summary>
    public sealed partial class Shop
    {
        public enum ScrollTo
        {
            Selected = 0,
            First = 1,
            End = 2,
            CustomId = 3,
        }

        public sealed class Model
        {
            public int SelectedId;
            public Icon.IconModel[] Icons = [];
            public ScrollTo ScrollTo = ScrollTo.First;
            public string? CustomScrollToId;
        }

        public sealed class MountShopModel
        {
            public Model model = new();
            public Action<int>? onBuyProduct;
            public Action<Icon.ClickData>? onIconClicked;
            public ShopOpenSource shopOpenSource;
        }
    }

    /// <summary>The variant icon's model.</summary>
    public sealed partial class VariantIcon
    {
        public sealed record Model
        {
            public UISprite? preview { get; init; }
            public int id { get; init; }
            public bool isGray { get; init; }
            public bool isOriginal { get; init; }
            public string? discount { get; init; }
            public bool selected { get; init; }
        }
    }

    /// <summary>The preview panel's model and click records.</summary>
    public sealed partial class PreviewPanel
    {
        public enum ClickType
        {
            Buy = 0,
            Enable = 1,
            Disable = 2,
        }

        public sealed class ClickData
        {
            public ClickType clickType;
        }

        public sealed class ClickModel
        {
            public Action<ClickData>? PreviewButtonClick;
            public Action<int>? VariantClick;
            public Action<int>? ConfirmBuyClick;
        }

        public sealed class Model
        {
            public ProductResource ProductData = new();
            public ProductResource[] VariantData = [];
            public int SelectedProductId = -1;
            public bool OwnedBase;
            public DateTime? expireTime;
        }
    }

    /// <summary>What the manager asks of the open preview panel.</summary>
    public interface IPreviewPanel
    {
        bool IsOpen { get; }
        void Destroy();
        void SetParent(Transform? parent);
        void SetActivate(bool isActive, int id);
        void SetBuyButton(int productId);
        void TryConfirm(int variantId);
        void MoreResourceRequired(int amount, int variantId);
        void BoughtVariant(int id);
    }

    /// <summary>What the manager asks of the open mount shop page.</summary>
    public interface IShopPage
    {
        bool IsOpen { get; }
        ShopUsageData? ShopUsageData { get; }
        void Destroy();
        void SetEnabled(int id, bool isEnabled);
        void SetNotOwned(int id);
        void UpdateStock(int id, Stock? stock);
        void TryConfirmBuy(int productId);
        void NeedMoreResources(int amount, string currencyType, int productId);
        void SetPurchaseLoading(bool shown);
        Transform? GetPreviewParent();
    }

    /// <summary>Texts of the mount shop.</summary>
    public static class Texts
    {
        public const string RentalEndedMessage = "کرایه\u200cی این مرکب تموم شده.";
        public const string Bought = "خرید انجام شد";
        public const string BuyFailed = "خطا در خرید";
        public const string SoldOut = "نشد بگیریش؛ رو هوا زدنش!";
        public const string SoldOutButton = "متوجه شدم";

        /// <summary>How close a rental's end is: under 2 days low, up to 3 days mid, above that high.</summary>
        public enum RemainingTier
        {
            Low = 0,
            Mid = 1,
            High = 2,
        }

        /// <summary>The remaining-time label of a rental ending at <paramref name="expireTime"/>, read at <paramref name="now"/>.</summary>
        public static (string Text, RemainingTier Tier) RemainingTime(DateTime expireTime, DateTime now)
        {
            var left = expireTime - now;
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            var tier = left.TotalDays < 2 ? RemainingTier.Low : left.TotalDays <= 3 ? RemainingTier.Mid : RemainingTier.High;
            string text;
            if (left.TotalDays >= 2) text = ((int)Math.Floor(left.TotalDays)).ToString(CultureInfo.InvariantCulture) + " روز باقی\u200cمونده";
            else if (left.TotalHours >= 1) text = ((int)Math.Ceiling(left.TotalHours)).ToString(CultureInfo.InvariantCulture) + " ساعت باقی\u200cمونده";
            else text = Math.Max(0, (int)Math.Ceiling(left.TotalMinutes)).ToString(CultureInfo.InvariantCulture) + " دقیقه باقی\u200cمونده";
            return (text, tier);
        }

        /// <summary>Only the largest component of a rental's <paramref name="minutes"/>: 90 minutes read as one hour.</summary>
        public static string RentalDuration(int minutes)
        {
            var span = TimeSpan.FromMinutes(minutes);
            if (span.Days >= 1) return span.Days.ToString(CultureInfo.InvariantCulture) + " روز";
            if (span.Hours == 0) return span.Minutes.ToString(CultureInfo.InvariantCulture) + " دقیقه";
            return span.Hours.ToString(CultureInfo.InvariantCulture) + " ساعت";
        }
    }

    /// <summary>
    /// The mount shop's controller: opens the page one at a time, builds the card models from the catalogue and the
    /// inventory, buys and rents through the wallet check and the confirmation, and rides or leaves a mount through
    /// the local player's networked mount value.
    /// </summary>
    public sealed class Manager : Game.Cosmetics.Mount.Manager, IInitializable, IDisposable
    {
        public readonly Dictionary<int, ProductResource> productDatas = new();
        public int mountId = -1;
        public int selectedVariantId = -1;
        public bool opening;
        public IShopPage? shop;
        public IPreviewPanel? previewPanel;
        private IDisposable? inventorySubscription;

        private readonly MountShopRepositoryAdapter adapter;
        private readonly CosmeticInventory inventory;
        private readonly Wallet wallet;
        private readonly Func<Shop.MountShopModel, IShopPage>? shopFactory;
        private readonly SignalBus? signalBus;
        private readonly SnackWithText.Factory? snackWithText;
        private readonly SnackWithButton.Factory? snackWithButton;
        private readonly ILocalMount? localMount;
        private readonly Func<PreviewPanel.ClickModel, PreviewPanel.Model, IPreviewPanel>? panelFactory;
        private readonly MountPictures? pictures;
        private readonly LoggerCore log;
        private readonly TimeProvider clock;

        public Manager(MountShopRepositoryAdapter adapter, CosmeticInventory inventory, Wallet wallet,
            [InjectOptional] Func<Shop.MountShopModel, IShopPage>? shopFactory = null, [InjectOptional] SignalBus? signalBus = null,
            [InjectOptional] SnackWithText.Factory? snackWithText = null, [InjectOptional] SnackWithButton.Factory? snackWithButton = null,
            [InjectOptional] ILocalMount? localMount = null, [InjectOptional] IFrameLoop? loop = null,
            [InjectOptional] LoggerCore? log = null,
            [InjectOptional] Func<PreviewPanel.ClickModel, PreviewPanel.Model, IPreviewPanel>? panelFactory = null,
            [InjectOptional] MountPictures? pictures = null)
        {
            this.panelFactory = panelFactory;
            this.pictures = pictures;
            this.adapter = adapter;
            this.inventory = inventory;
            this.wallet = wallet;
            this.shopFactory = shopFactory;
            this.signalBus = signalBus;
            this.snackWithText = snackWithText;
            this.snackWithButton = snackWithButton;
            this.localMount = localMount;
            this.log = log ?? Logger.Shared;
            clock = loop?.Clock.DeviceTime ?? TimeProvider.System;
        }

        /// <summary>The last opening's run, for callers that wait on it.</summary>
        public Task? Opening { get; private set; }

        public ShopUsageData? ShopUsageData => shop?.ShopUsageData;

        public static CosmeticItem? GetCosmetic(ProductResource? product) => product?.Grantable?.item as CosmeticItem;

        public static string MountKey(ProductResource? product) => GetCosmetic(product)?.addressableId ?? "";

        public static string DisplayName(ProductResource product) => GetCosmetic(product) is { } c ? c.title ?? "" : product.Label ?? "";

        public static bool IsVariantOf(ProductResource product, ProductResource baseProduct) =>
            GetCosmetic(product)?.parentId is { } parent && GetCosmetic(baseProduct) is { } b && parent == b.id;

        public void Initialize()
        {
            if (GetMultiplayerType.IsServer()) return;
            _ = inventory.RefreshAsync(CancellationToken.None, false);
        }

        public int GetSelectedMount() => mountId;

        public override void OpenShop(ShopOpenSource source, string? customScrollId)
        {
            if (opening) return;
            Opening = Open(source, customScrollId);
        }

        async Task Open(ShopOpenSource source, string? customScrollId)
        {
            opening = true;
            try
            {
                if (shop is { IsOpen: true }) shop.Destroy();
                await adapter.RefreshAsync(CancellationToken.None, true);
                ReadAndCacheMount(localMount?.Get());
                var record = new Shop.MountShopModel { onBuyProduct = OnIconBuyConfirm, onIconClicked = OnIconClick, shopOpenSource = source };
                record.model = GetShopModel(customScrollId);
                if (shopFactory is null) throw new InvalidOperationException("No mount shop page is bound.");
                shop = shopFactory(record);
                SubscribeToInventory();
                signalBus?.TryFire(new Signals.ShopOpened());
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
            finally
            {
                opening = false;
            }
        }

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
            if (customScrollId is not null)
            {
                model.CustomScrollToId = customScrollId;
                model.ScrollTo = Shop.ScrollTo.CustomId;
            }
            return model;
        }

        public Icon.IconModel[] CreateIconModels()
        {
            var list = adapter.GetCachedData() ?? [];
            var result = new List<Icon.IconModel>();
            foreach (var product in list)
            {
                if (GetCosmetic(product) is not { } cos) continue;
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
            var sprite = pictures is null ? null : await pictures.Load(MountKey(product));
            var parentId = cos?.parentId;
            var baseProduct = parentId is { } pid ? productDatas.Values.FirstOrDefault(p => GetCosmetic(p)?.id == pid) : null;
            // Only a discount that applies: an expired one, or one above the price, would show a price nobody pays.
            var percent = product.HasActiveDiscount(clock) ? product.GetDiscountPercent() : null;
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
            if (previewPanel is { IsOpen: true }) previewPanel.Destroy();
            if (panelFactory is null) return;
            var clicks = new PreviewPanel.ClickModel { VariantClick = OnVariantClick, ConfirmBuyClick = OnVariantConfirmBuy, PreviewButtonClick = OnPreviewButtonClick };
            previewPanel = panelFactory(clicks, GetPreviewModel(productId));
            previewPanel.SetParent(shop is { IsOpen: true } ? shop.GetPreviewParent() : null);
        }

        public void OnPreviewButtonClick(PreviewPanel.ClickData data) => Clicking = HandlePreviewClick(data);

        async Task HandlePreviewClick(PreviewPanel.ClickData data)
        {
            switch (data.clickType)
            {
                case PreviewPanel.ClickType.Buy:
                    var id = selectedVariantId;
                    var product = productDatas[id];
                    if (!await EnsureWallet()) return;
                    var name = DisplayName(product);
                    if (HaveEnoughResource(product, out var requiredMore, out var error))
                    {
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

        public void OnVariantClick(int id)
        {
            selectedVariantId = id;
            if (previewPanel is not { IsOpen: true } panel) return;
            if (IsOwned(GetProductData(id))) panel.SetActivate(id == mountId, id);
            else panel.SetBuyButton(id);
        }

        public void OnVariantConfirmBuy(int id) => _ = ConfirmFromPanel(id);

        /// <summary>The purchase confirmed in the preview panel; awaitable for callers that wait on it.</summary>
        public async Task ConfirmFromPanel(int id)
        {
            shop?.SetPurchaseLoading(true);
            try
            {
                if (!await BuyMount(id) || GetProductData(id) is not { } product) return;
                Game.Cosmetics.Mount.EventTrackerHelper.SendSelectItem(MountKey(product), Game.Cosmetics.Mount.EventTrackerHelper.SelectItemVariant.PreviewPurchase, 0);
                Game.Cosmetics.Mount.EventTrackerHelper.SendSpendVirtualCurrency(product, 0);
                if (previewPanel is { IsOpen: true } panel)
                {
                    panel.SetActivate(false, id);
                    panel.BoughtVariant(id);
                }
                if (shop is { IsOpen: true }) shop.SetEnabled(id, false);
            }
            finally
            {
                if (shop is { IsOpen: true }) shop.SetPurchaseLoading(false);
            }
        }

        public void OnIconClick(Icon.ClickData data) => Clicking = HandleIconClick(data);

        /// <summary>The last card click's run, for callers that wait on it.</summary>
        public Task? Clicking { get; private set; }

        async Task HandleIconClick(Icon.ClickData data)
        {
            var product = data.ProductData;
            switch (data.clickType)
            {
                case Icon.ClickData.ClickType.Buy:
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
                    shop?.SetEnabled(product.id, false);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(data), data.clickType, "not a card click");
            }
        }

        // An unknown wallet is not an empty one: load it once, and tell the player when that fails.
        async Task<bool> EnsureWallet()
        {
            if (wallet.HasWallet) return true;
            bool known;
            try { (known, _) = await wallet.UpdateCurrency(); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e);
                known = false;
            }
            if (!known) ConfirmationModal.ShowErrorSnack(snackWithButton, null);
            return known;
        }

        public bool HaveEnoughResource(ProductResource product, out int requiredMore, out PrePurchaseErrors error)
        {
            var currencies = wallet.GetCurrencies();
            int balance;
            switch (product.Currency)
            {
                case CurrencyType.Coin:
                    balance = currencies.coins;
                    error = PrePurchaseErrors.Not_Enough_Coin;
                    break;
                case CurrencyType.Gem:
                    balance = currencies.gems;
                    error = PrePurchaseErrors.Not_Enough_Gem;
                    break;
                default:
                    throw new ArgumentException("cost type not supported", nameof(product));
            }
            var shortfall = product.GetEffectivePrice(clock) - balance;
            requiredMore = Math.Max(0, shortfall);
            return shortfall <= 0;
        }

        public void OnIconBuyConfirm(int id) => _ = ConfirmFromCard(id);

        /// <summary>The purchase confirmed on a card; awaitable for callers that wait on it.</summary>
        public async Task ConfirmFromCard(int id)
        {
            shop?.SetPurchaseLoading(true);
            try
            {
                if (!await BuyMount(id) || GetProductData(id) is not { } product) return;
                Game.Cosmetics.Mount.EventTrackerHelper.SendSelectItem(MountKey(product), Game.Cosmetics.Mount.EventTrackerHelper.SelectItemVariant.Purchase, 0);
                Game.Cosmetics.Mount.EventTrackerHelper.SendSpendVirtualCurrency(product, 0);
                if (shop is { IsOpen: true }) shop.SetEnabled(id, false);
            }
            finally
            {
                if (shop is { IsOpen: true }) shop.SetPurchaseLoading(false);
            }
        }

        public async Task<bool> BuyMount(int productId)
        {
            var product = productDatas[productId];
            var name = DisplayName(product);
            Grantable granted;
            try
            {
                granted = await adapter.PurchaseMount(productId);
            }
            catch (HttpException e) when (e.ResponseCode == 410)
            {
                var stock = e.Grantable?.stock ?? (product.Stock is { } was ? new Stock { Remaining = 0, Sold = was.Remaining + was.Sold } : new Stock { Remaining = 0, Sold = 1 });
                SetStock(product, stock);
                ShowSoldOutSnack();
                ShopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
                return false;
            }
            catch (Exception e)
            {
                log.LogError(e);
                ShopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
                snackWithText?.Create(new NormalSnackData { Body = Texts.BuyFailed });
                return false;
            }
            if (granted.stock is { } left) SetStock(product, left);
            ShopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Success, PurchaseErrors.None);
            snackWithText?.Create(new NormalSnackData { Body = Texts.Bought });
            return true;
        }

        void SetStock(ProductResource product, Stock stock)
        {
            product.Stock = stock;
            productDatas[product.id] = product;
            if (shop is { IsOpen: true }) shop.UpdateStock(product.id, stock);
        }

        public void RideMount(int id)
        {
            if (id == mountId) return;
            var product = productDatas[id];
            var key = MountKey(product);
            if (!inventory.IsOwned(Category.Mounts, key))
            {
                snackWithText?.Create(new NormalSnackData { Body = Texts.RentalEndedMessage });
                return;
            }
            var previous = mountId;
            mountId = id;
            localMount?.Set(key);
            if (shop is { IsOpen: true })
            {
                shop.SetEnabled(id, true);
                shop.SetEnabled(previous, false);
            }
            if (previewPanel is { IsOpen: true }) previewPanel.SetActivate(true, id);
        }

        public void Dismount()
        {
            var previous = mountId;
            localMount?.Set("");
            mountId = -1;
            if (shop is { IsOpen: true }) shop.SetEnabled(previous, false);
            if (previewPanel is { IsOpen: true }) previewPanel.SetActivate(false, previous);
        }

        public void SubscribeToInventory()
        {
            inventorySubscription?.Dispose();
            inventorySubscription = inventory.Data.Skip(1).Subscribe(_ => OnInventoryChanged());
        }

        public void OnInventoryChanged()
        {
            if (shop is not { IsOpen: true })
            {
                inventorySubscription?.Dispose();
                inventorySubscription = null;
                return;
            }
            foreach (var product in productDatas.Values.ToList())
            {
                if (product.Duration is null || inventory.IsOwned(Category.Mounts, MountKey(product))) continue;
                if (product.id == mountId) mountId = -1;
                shop.SetNotOwned(product.id);
            }
        }

        public void ShowSoldOutSnack() => snackWithButton?.Create(new SnackWithButtonData
        {
            Body = Texts.SoldOut,
            ButtonSnackData = new ButtonSnackData { ButtonText = Texts.SoldOutButton },
        });

        public void Dispose() => inventorySubscription?.Dispose();
    }
}
