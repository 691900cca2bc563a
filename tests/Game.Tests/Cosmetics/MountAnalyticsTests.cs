/*
 * Pins down the exact text of the mount analytics events by pointing the static EventTracker at a
 * client that writes to a recording sink. The constructor configures the tracker and Dispose
 * clears it, which happens around each test case because xunit builds a new instance for it. A
 * case calls one helper method, then Last flattens the newest recorded call into a line that is
 * compared as a whole, so the order of parameters counts as much as their values. The tracker is
 * shared static state, so the class joins a collection whose tests do not run in parallel with
 * each other.
 */
using Game.Cosmetics;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Telemetry;
using Variant = Game.Cosmetics.Mount.EventTrackerHelper.SelectItemVariant;

namespace Game.Tests.Cosmetics;

/// <summary>The mount events as the analytics service receives them: each with its parameters in order.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class MountAnalyticsTests : IDisposable
{
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    public MountAnalyticsTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose() => EventTracker.Configure(null, null);

    /// <summary>
    /// Enumerable.Last throws on an empty sequence, so an operation that sends nothing fails here,
    /// before any text is compared.
    /// </summary>
    private string Last()
    {
        var call = _mobile.Calls.Last();
        return call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// A null key leaves the grantable without an item. The "bare" case uses this and expects
    /// item_name=mount_ with nothing after the prefix.
    /// </summary>
    private static ProductResource Product(int price, CurrencyType currency, string? key) => new()
    {
        Price = price,
        Currency = currency,
        Grantable = new Grantable { item = key is null ? null : new CosmeticItem { category = "mount", addressableId = key } },
    };

    /// <summary>
    /// The first string picks the branch of the switch below, so a new row needs a branch of its
    /// own. A discount of 0 is still written out, and the "hud" row carries the plain key without
    /// the mount_ prefix.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { "content", "select_content content_type=button_mount content=hud content_id=hud" },
        { "on", "select_content content_type=mount_activate content=on source_name=pony item_name=pony content_id=on" },
        { "off", "select_content content_type=mount_activate content=off source_name=pony item_name=pony content_id=off" },
        { "card", "select_item item_list_id=mount_item item_id=mount_pony item_variant=mount_preview_card discount=0" },
        { "preview", "select_item item_list_id=mount_item item_id=mount_pony item_variant=mount_preview_purchase discount=20" },
        { "purchase", "select_item item_list_id=mount_item item_id=mount_pony item_variant=mount_purchase discount=5" },
        { "hud", "select_item item_list_id=mount_hud item_id=pony" },
        { "gem", "spend_virtual_currency value=120 virtual_currency_name=GEM item_name=mount_pony discount=10 source_name=mount" },
        { "coin", "spend_virtual_currency value=900 virtual_currency_name=COIN item_name=mount_scooter discount=0 source_name=mount" },
        { "bare", "spend_virtual_currency value=5 virtual_currency_name=COIN item_name=mount_ discount=0 source_name=mount" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_operation_sends_its_parameters_in_order(string operation, string expected)
    {
        switch (operation)
        {
            case "content": Mount.EventTrackerHelper.SendSelectContent("button_mount", "hud"); break;
            case "on": Mount.EventTrackerHelper.SendSelectContentMount("pony", true); break;
            case "off": Mount.EventTrackerHelper.SendSelectContentMount("pony", false); break;
            case "card": Mount.EventTrackerHelper.SendSelectItem("pony", Variant.PreviewCard, 0); break;
            case "preview": Mount.EventTrackerHelper.SendSelectItem("pony", Variant.PreviewPurchase, 20); break;
            case "purchase": Mount.EventTrackerHelper.SendSelectItem("pony", Variant.Purchase, 5); break;
            case "hud": Mount.EventTrackerHelper.SendSelectItemMountHud("pony"); break;
            case "gem": Mount.EventTrackerHelper.SendSpendVirtualCurrency(Product(120, CurrencyType.Gem, "pony"), 10); break;
            case "coin": Mount.EventTrackerHelper.SendSpendVirtualCurrency(Product(900, CurrencyType.Coin, "scooter"), 0); break;
            case "bare": Mount.EventTrackerHelper.SendSpendVirtualCurrency(Product(5, CurrencyType.Coin, null), 0); break;
        }
        Assert.Equal(expected, Last());
    }

    [Fact]
    public void An_unknown_variant_is_refused_by_name_and_sends_nothing()
    {
        // The value 3 is forced in by a cast, since an enum accepts any number. The empty call
        // list proves that the variant is checked before anything is sent.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Mount.EventTrackerHelper.SendSelectItem("pony", (Variant)3, 0));
        Assert.Equal("selectItemVariant", e.ParamName);
        Assert.Empty(_mobile.Calls);
    }
}
