/*
 * Builds the sitting-ticket modal and runs the purchase behind each of its offers. UI.Manager
 * calls ModalCreator.Create, which returns the modal at once while Fill refreshes the shop, adds
 * an Item per product and slides the modal in. A click on an Item compares price and balance: too
 * little opens a coin or gem top-up, enough opens a confirmation that leads to BuyTicket. That
 * hands the product to CoffeeShop.Manager; success shows only later, when the wallet's sitting
 * time rises and UI.Manager.PurchaseSucceeded closes the modal.
 */
using Game.Shop;

namespace Game.Progression.Consumables;

public static partial class CoffeeShop
{
    public static partial class UI
    {
        /// <summary>One ticket offer of the sitting-time shop: its title, its price and the currency it is paid in.</summary>
        public sealed class Item : Behaviour
        {
            public const string BuyText = "خرید";

#pragma warning disable IDE1006 // template field names
            public Label? itemName;
            public Label? price;
            public GameObject? coinIcon;
            public GameObject? gemIcon;
            public Transform? buttonTransform;
            public string description = "";
#pragma warning restore IDE1006

            /// <summary>
            /// Null until Show sets it; until then OnClick and BuyTicket do nothing.
            /// </summary>
            private ProductResource? product;
            private CoffeeShop.Manager? service;
            private Wallet? wallet;
            private RectTransform? hud;
            private ConfirmationModal.Factory? confirmations;
            private BuyCoinModal.Factory? coinModals;
            private BuyGemModal.Factory? gemModals;
            private TweenManager tweens = Platform.Core.Tween.Tweens.Main;

            public ProductResource? Product => product;

            /// <summary>The confirmation before a purchase and the HUD it goes over, and the top-ups offered when the balance is short.</summary>
            [DependencyGroup]
            public sealed record Modals([InjectOptional] ConfirmationModal.Factory? Confirmations = null, [InjectOptional(Id = HudIds.Hud)] RectTransform? Hud = null,
                [InjectOptional] BuyCoinModal.Factory? Coins = null, [InjectOptional] BuyGemModal.Factory? Gems = null);

            [Inject]
            public void Construct([InjectOptional] CoffeeShop.Manager? service, [InjectOptional] Wallet? wallet, Modals modals, [InjectOptional] Manager? ui)
            {
                this.service = service;
                this.wallet = wallet;
                hud = modals.Hud;
                confirmations = modals.Confirmations;
                coinModals = modals.Coins;
                gemModals = modals.Gems;
                if (ui is not null) tweens = ui.Tweens;
            }

            public void Show(ProductResource offer)
            {
                product = offer;
                var title = (offer.Grantable?.item as CurrencyItem)?.title ?? "";
                if (price is not null) price.Text = offer.Price.ToString(CultureInfo.InvariantCulture);
                if (itemName is not null) itemName.Text = title;
                description = "خرید " + title;
                // Both icons are set on every call, so a second offer can't keep the first one's
                // icon; a third currency hides both.
                coinIcon?.SetActive(offer.Currency == CurrencyType.Coin);
                gemIcon?.SetActive(offer.Currency == CurrencyType.Gem);
            }

            public void OnClick()
            {
                if (product is null) return;
                var held = wallet?.GetCurrencies() ?? default;
                var coins = product.Currency == CurrencyType.Coin;
                // Any currency other than coins is weighed against the gems.
                var balance = coins ? held.coins : held.gems;
                var anchor = buttonTransform ?? Transform;
                // A price of 50 with 30 held asks the top-up for the missing 20; a balance equal
                // to the price goes on to the confirmation.
                if (balance < product.Price)
                {
                    if (coins)
                    {
                        if (coinModals?.Create(product.Price - balance, "", null) is { } coinModal) coinModal.Transform.SetParent(anchor, worldPositionStays: false);
                        return;
                    }
                    if (gemModals?.Create(product.Price - balance, "", null) is not { } gemModal) return;
                    tweens.DelayedCall(0.12f, () =>
                    {
                        // Either object may have been destroyed during the 0.12 seconds.
                        if (gemModal.IsDestroyed || anchor.GameObject.IsDestroyed) return;
                        gemModal.Transform.SetParent(anchor, worldPositionStays: false);
                        gemModal.Transform.LocalPosition = Vector3.Zero;
                        gemModal.Transform.LocalScale = Vector3.One;
                    });
                    return;
                }
                var confirm = confirmations?.Create(new ConfirmationModal.ModelData
                {
                    text = description,
                    btnText = BuyText,
                    callToAction = BuyTicket,
                    parent = anchor,
                    hasCurrencyIcon = false,
                });
                if (confirm is null) return;
                // The confirmation is created at the button and moved under the HUD after 0.2
                // seconds, keeping its world position so it does not jump. Without a HUD it stays
                // at the button.
                tweens.DelayedCall(0.2f, () =>
                {
                    if (!confirm.IsDestroyed && hud is { IsDestroyed: false }) confirm.Transform.SetParent(hud.Transform, worldPositionStays: true);
                });
            }

            /// <summary>
            /// Runs from the confirmation's button. The service ignores the request while an
            /// earlier purchase is running and logs a failed one itself, so nothing is reported
            /// back here.
            /// </summary>
            public void BuyTicket()
            {
                if (product is not null) service?.BuyTicket(product);
            }
        }

        /// <summary>Makes the ticket modal under the HUD and fills it from the sitting-time shop.</summary>
        public sealed class ModalCreator(DiContainer container, [InjectOptional] SittingTimeShopRepositoryAdapter? shop = null,
            [InjectOptional(Id = HudIds.Hud)] RectTransform? hud = null, [InjectOptional] LoggerCore? log = null)
        {
            public Modal? Create(Manager manager)
            {
                if (hud is null) return null;
                var modal = CoffeeShopViews.TicketModal(hud.Transform);
                modal.tweens = manager.Tweens;
                container.InjectHierarchy(modal.GameObject);
                // Not awaited: the caller gets the modal still empty and can track or close it
                // while the shop loads.
                Fill(modal).Forget();
                return modal;
            }

            private async Task Fill(Modal modal)
            {
                if (shop is null) return;
                try
                {
                    // The token ends with the modal's object, so closing the modal cancels a
                    // refresh still under way.
                    await shop.RefreshAsync(modal.GameObject.LifetimeToken, false);
                }
                catch (Exception e)
                {
                    // That cancellation lands here too, so a failure is logged only while the
                    // modal still exists.
                    if (!modal.GameObject.IsDestroyed) (log ?? Logger.Shared).LogError(e);
                    return;
                }
                if (modal.GameObject.IsDestroyed || modal.parent is null) return;
                foreach (var product in shop.GetCachedData())
                {
                    var item = CoffeeShopViews.TicketItem(modal.parent.Transform);
                    container.InjectHierarchy(item.GameObject);
                    item.Show(product);
                }
                // Comes last so that the offers are in place before the modal slides in.
                modal.Slide(+1, false);
            }
        }
    }
}
