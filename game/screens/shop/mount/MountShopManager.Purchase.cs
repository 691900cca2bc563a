/*
 * Checks whether a mount can be paid for and carries a confirmed purchase through to the backend,
 * the stock numbers and the page. The click handlers first await EnsureWallet and then ask
 * HaveEnoughResource, which reads balances already loaded. The later confirmation reaches Confirm
 * through ConfirmFromCard or ConfirmFromPanel; Confirm wraps BuyMount in the page's loading state.
 * BuyMount turns a failed purchase request into false plus a snack, so Confirm has no failure text
 * of its own to show. Stock changes pass through SetStock, which keeps productDatas and the open
 * page in step.
 */
using Game.Shop;
using Game.Shop.MountShop;
using Game.Backend.Rest;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop.MountShop;

public static partial class Mount
{
    public sealed partial class Manager
    {
        // An unknown wallet is not an empty one: load it once, and tell the player when that fails.
        async Task<bool> EnsureWallet()
        {
            // A wallet already known costs no request; this says nothing about how much is in it.
            if (wallet.HasWallet) return true;
            bool known;
            try { (known, _) = await wallet.UpdateCurrency(); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A cancellation passes on to the caller, while another failure is logged and
                // counts as an unknown wallet.
                log.LogError(e);
                known = false;
            }
            if (!known) ConfirmationModal.ShowErrorSnack(views.ButtonSnacks, null);
            return known;
        }

        /// <summary>
        /// Gives true when the balance covers the price. The error is set from the currency in both
        /// cases, so it has meaning only when the result is false. Price 100 with balance 70 gives
        /// requiredMore 30 and false; balance 120 gives a shortfall of -20, requiredMore 0 and
        /// true.
        /// </summary>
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
                // Only coins and gems have a balance to compare with; another currency stops here
                // instead of passing as affordable.
                default:
                    throw new ArgumentException("cost type not supported", nameof(product));
            }
            // The price depends on the clock, so the same product can give another answer once a
            // discount starts or ends.
            var shortfall = product.GetEffectivePrice(clock) - balance;
            requiredMore = Math.Max(0, shortfall);
            return shortfall <= 0;
        }

        public void OnIconBuyConfirm(int id) => _ = ConfirmFromCard(id);

        /// <summary>The purchase confirmed on a card; awaitable for callers that wait on it.</summary>
        public Task ConfirmFromCard(int id) => Confirm(id, fromPanel: false);

        /// <summary>The purchase confirmed in the preview panel; awaitable for callers that wait on it.</summary>
        public Task ConfirmFromPanel(int id) => Confirm(id, fromPanel: true);

        /// <summary>Buys <paramref name="id"/> with the shop's loading shown; a purchase from the panel also shows the bought variant there.</summary>
        private async Task Confirm(int id, bool fromPanel)
        {
            shop?.SetPurchaseLoading(true);
            try
            {
                // On false BuyMount has already told the player, and this return still runs the
                // finally block that ends the loading state.
                if (!await BuyMount(id) || GetProductData(id) is not { } product) return;
                var variant = fromPanel ? Game.Cosmetics.Mount.EventTrackerHelper.SelectItemVariant.PreviewPurchase : Game.Cosmetics.Mount.EventTrackerHelper.SelectItemVariant.Purchase;
                Game.Cosmetics.Mount.EventTrackerHelper.SendSelectItem(MountKey(product), variant, 0);
                Game.Cosmetics.Mount.EventTrackerHelper.SendSpendVirtualCurrency(product, 0);
                if (fromPanel && previewPanel is { IsOpen: true } panel)
                {
                    panel.SetActivate(false, id);
                    panel.BoughtVariant(id);
                }
                // Buying does not mean riding: mountId stays as it was, and the card is shown as
                // not ridden.
                if (shop is { IsOpen: true }) shop.SetEnabled(id, false);
            }
            finally
            {
                // The page may have closed during the await, so it is tested again here.
                if (shop is { IsOpen: true }) shop.SetPurchaseLoading(false);
            }
        }

        /// <summary>
        /// The id must already be a key of productDatas, or the lookup throws before a request is
        /// sent.
        /// </summary>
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
                // Status 410 means the stock ran out: the count sent with the answer is used, or
                // else a sold-out one made from the product's last stock.
                var stock = e.Grantable?.stock ?? Stock.SoldOut(product.Stock);
                SetStock(product, stock);
                ShowSoldOutSnack();
                ShopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
                return false;
            }
            catch (Exception e)
            {
                log.LogError(e);
                ShopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
                views.Snacks?.Create(new NormalSnackData { Body = Texts.BuyFailed });
                return false;
            }
            // An answer without stock leaves the known count unchanged.
            if (granted.stock is { } left) SetStock(product, left);
            ShopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Success, PurchaseErrors.None);
            views.Snacks?.Create(new NormalSnackData { Body = Texts.Bought });
            return true;
        }

        void SetStock(ProductResource product, Stock stock)
        {
            product.Stock = stock;
            productDatas[product.id] = product;
            if (shop is { IsOpen: true }) shop.UpdateStock(product.id, stock);
        }

        public void ShowSoldOutSnack() => views.ButtonSnacks?.Create(new SnackWithButtonData
        {
            Body = Texts.SoldOut,
            ButtonSnackData = new ButtonSnackData { ButtonText = Texts.SoldOutButton },
        });
    }
}
