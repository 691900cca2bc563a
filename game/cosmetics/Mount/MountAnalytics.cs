/*
 * Turns mount actions in the interface into analytics events by building a parameter list and
 * passing it to EventTracker. The helpers are static and keep no state, so they can be called in
 * any order. Select-item events from the shop take their variant text from VariantText, while the
 * HUD, activation, content and spending events use fixed texts or the caller's values.
 */
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;

namespace Game.Cosmetics;

public partial class Mount
{
    /// <summary>What players do with mounts on the HUD panel and in the mount shop; rides themselves are not reported.</summary>
    public static class EventTrackerHelper
    {
        public const string Content = "content";
        public const string ContentId = "content_id";
        public const string SourceName = "source_name";
        public const string ItemVariant = "item_variant";
        public const string Value = "value";
        public const string VirtualCurrencyName = "virtual_currency_name";
        /// <summary>
        /// Put before the mount's name in SendSelectItem and its addressable id in
        /// SendSpendVirtualCurrency. The HUD and activation events send the caller's text without
        /// it.
        /// </summary>
        public const string Prefix = "mount_";

        public enum SelectItemVariant
        {
            PreviewCard = 0,
            PreviewPurchase = 1,
            Purchase = 2,
        }

        /// <summary>
        /// A value outside the enum, such as (SelectItemVariant)3, throws rather than being
        /// reported under a wrong text.
        /// </summary>
        public static string VariantText(SelectItemVariant variant) => variant switch
        {
            SelectItemVariant.PreviewCard => "mount_preview_card",
            SelectItemVariant.PreviewPurchase => "mount_preview_purchase",
            SelectItemVariant.Purchase => "mount_purchase",
            _ => throw new ArgumentOutOfRangeException("selectItemVariant", variant, "not a select-item variant"),
        };

        public static void SendSelectContent(string buttonName, string location) => EventTracker.SelectContent(
        [
            new(MobileAnalyticsNames.ParameterContentType, buttonName),
            new(Content, location),
            new(ContentId, location),
        ]);

        /// <summary>
        /// The state goes out under two keys and the mount id under two others: switching on mount
        /// "m1" sends "on" as content and content_id, and "m1" as source_name and item name.
        /// </summary>
        public static void SendSelectContentMount(string mountId, bool enable)
        {
            var state = enable ? "on" : "off";
            EventTracker.SelectContent(
            [
                new(MobileAnalyticsNames.ParameterContentType, "mount_activate"),
                new(Content, state),
                new(SourceName, mountId),
                new(AnalyticsPredefinedNames.ParameterItemName, mountId),
                new(ContentId, state),
            ]);
        }

        public static void SendSelectItem(string mountName, SelectItemVariant selectItemVariant, int discount)
        {
            // Resolved before the event is built, so an undefined variant throws and nothing is
            // sent.
            var variant = VariantText(selectItemVariant);
            EventTracker.SelectItem(
            [
                new(AnalyticsPredefinedNames.ParameterItemListId, "mount_item"),
                new(AnalyticsPredefinedNames.ParameterItemId, Prefix + mountName),
                new(ItemVariant, variant),
                new(AnalyticsPredefinedNames.ParameterDiscount, (long)discount),
            ]);
        }

        public static void SendSelectItemMountHud(string mountName) => EventTracker.SelectItem(
        [
            new(AnalyticsPredefinedNames.ParameterItemListId, "mount_hud"),
            new(AnalyticsPredefinedNames.ParameterItemId, mountName),
        ]);

        public static void SendSpendVirtualCurrency(ProductResource productData, int discount)
        {
            // If this yields null, the item name sent is just "mount_", since joining a null
            // string adds nothing. The currency name below is upper-cased with the invariant
            // culture, so the device's language can't change it.
            var item = ProductItemHelper.GetTypeFromItem<CosmeticItem>(productData.Grantable?.item);
            EventTracker.SpendVirtualCurrency(
            [
                new(Value, (long)productData.Price),
                new(VirtualCurrencyName, productData.Currency.ToString().ToUpperInvariant()),
                new(AnalyticsPredefinedNames.ParameterItemName, Prefix + item?.addressableId),
                new(AnalyticsPredefinedNames.ParameterDiscount, (long)discount),
                new(SourceName, "mount"),
            ]);
        }
    }
}
