/*
 * Defines the data and callbacks passed between the mount shop's manager, its page and its preview
 * panel. Models carry products and ownership into the views, and click records carry the player's
 * choices back out through delegates. IPreviewPanel and IShopPage are the calls going the other
 * way, to update a window that is already open. Several models are mutable and shared, so a change
 * made by one side is seen by whoever holds the same instance.
 */
using Game.Shop;
using Game.Shop.MountShop;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop.MountShop;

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
            /// <summary>
            /// These settable members can change while the shop is open, unlike the init-only ones
            /// above, which describe the product itself.
            /// </summary>
            public bool isEnabled { get; set; }
            public bool isOwned { get; set; }
            public DateTime? expireTime { get; set; }
            public bool canWish { get; set; }
            public Action<int, string>? wish { get; set; }

            /// <summary>
            /// True when the product has a rental duration, which PreviewPanel treats as the mark
            /// of a rental. No seat count is involved.
            /// </summary>
            public bool IsMultiSit => productData.Duration is not null;
        }

        public sealed class ClickData
        {
            /// <summary>
            /// The numbers differ from those of PreviewPanel.ClickType: Enable is 2 here and 1
            /// there. Convert by name, not by casting.
            /// </summary>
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
            /// <summary>
            /// A string, like IconModel.id, whereas SelectedId is an int.
            /// </summary>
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
            /// <summary>
            /// Has no effect when isOriginal is set, because VariantIcon locks and greys only
            /// variants.
            /// </summary>
            public bool isGray { get; init; }
            public bool isOriginal { get; init; }
            /// <summary>
            /// Text ready for display, shown as it stands; null or empty hides the discount badge.
            /// </summary>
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
            /// <summary>
            /// Handlers are optional: the panel skips any that is null, so a click without a
            /// handler has no effect outside the panel.
            /// </summary>
            public Action<ClickData>? PreviewButtonClick;
            public Action<int>? VariantClick;
            public Action<int>? ConfirmBuyClick;
        }

        public sealed class Model
        {
            public ProductResource ProductData = new();
            public ProductResource[] VariantData = [];
            /// <summary>
            /// The mount to open on. An id that isn't among VariantData, including -1, opens the
            /// base.
            /// </summary>
            public int SelectedProductId = -1;
            /// <summary>
            /// Decides whether variants can be bought and which rental view shows. BoughtVariant
            /// sets it to true when the base is purchased with the panel open.
            /// </summary>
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
        /// <summary>
        /// The id must be the one currently selected, or PreviewPanel ignores the call. The flag
        /// tells whether that mount is in use, not whether the button can be pressed.
        /// </summary>
        void SetActivate(bool isActive, int id);
        void SetBuyButton(int productId);
        void TryConfirm(int variantId);
        void MoreResourceRequired(int amount, int variantId);
        /// <summary>
        /// Despite the name, PreviewPanel acts on this only for the base mount's id.
        /// </summary>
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
        /// <summary>
        /// The currency is passed as text here, while the preview panel's MoreResourceRequired
        /// works it out from the product.
        /// </summary>
        void NeedMoreResources(int amount, string currencyType, int productId);
        void SetPurchaseLoading(bool shown);
        /// <summary>
        /// May be null; PreviewPanel.SetParent then keeps the parent it has.
        /// </summary>
        Transform? GetPreviewParent();
    }
}
