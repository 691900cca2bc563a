using Game.Shop;
using Game.Telemetry.Behaviour;
using Game.Tests.Telemetry;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Roles;

namespace Game.Tests.Shop;

/// <summary>"shop_usage" events through the real event service into the product-analytics recording sink.</summary>
public sealed class ShopUsageTelemetryTests : IDisposable
{
    private readonly TelemetryRig _rig = new();
    private readonly ManualFrameDriver _driver = new();
    private readonly ShopUsageData _usage;

    public ShopUsageTelemetryTests()
    {
        _driver.Step(10); // the page opens a while after the program started
        _usage = new ShopUsageData(new Game.Screens.Shop.ShopUsageSink(_rig.Service), Behavioural.ShopType.Skin, _driver.Clock);
        _usage.Initialize();
    }

    public void Dispose()
    {
        _driver.Dispose();
        _rig.Dispose();
    }

    /// <summary>The event's own parameters in the order they were added (the service appends its metadata after them).</summary>
    private List<KeyValuePair<string, object?>> Last()
    {
        var call = _rig.CapturesOf(ShopUsageData.EventName)[^1];
        return call.Properties!.TakeWhile(p => p.Key != "session_id").ToList();
    }

    private static List<KeyValuePair<string, object?>> Expect(params (string Key, object? Value)[] pairs) =>
        pairs.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)).ToList();

    [Theory]
    [InlineData(ShopOpenSource.Profile_Modal_Skin, "profile")]
    [InlineData(ShopOpenSource.Profile, "profile")]
    [InlineData(ShopOpenSource.GeneralPromotion, "general_promotion")]
    [InlineData(ShopOpenSource.Wish_List, "wish_list")]
    [InlineData(ShopOpenSource.HUD, "hud")]
    [InlineData(ShopOpenSource.Gifting_Limitation, "gifting_limitation")]
    public void An_open_names_its_source(ShopOpenSource source, string sent)
    {
        _usage.SendShopOpenEvent(source);
        Assert.Equal(Expect(("event_name", "shop_open"), ("shop_type", "skin"), ("source_name", sent)), Last());
    }

    [Fact]
    public void Closes_report_whole_seconds_from_one_start_halves_to_even()
    {
        _usage.SendShopCloseEvent(); // no open came first: no source
        Assert.Equal(Expect(("event_name", "shop_close"), ("shop_type", "skin"), ("duration_sec", 0)), Last());
        _usage.SendShopOpenEvent(ShopOpenSource.HUD);
        _driver.StepFor(2.5, TimeKind.Unscaled);
        _usage.SendShopCloseEvent();
        Assert.Equal(Expect(("event_name", "shop_close"), ("shop_type", "skin"), ("duration_sec", 2), ("source_name", "hud")), Last());

        // The second close forgets the source and still measures from the same start.
        _driver.StepFor(1.0, TimeKind.Unscaled);
        _usage.SendShopCloseEvent();
        Assert.Equal(Expect(("event_name", "shop_close"), ("shop_type", "skin"), ("duration_sec", 4)), Last());
        Assert.IsType<int>(Last()[2].Value);
    }

    [Fact]
    public void Previews_and_purchases_take_the_override_else_the_open_source()
    {
        _usage.SendItemPreviewEvent(17, "گربه");
        Assert.Equal(Expect(("event_name", "item_preview"), ("item_id", 17), ("item_name", "گربه"), ("shop_type", "skin")), Last());

        _usage.SendShopOpenEvent(ShopOpenSource.HUD);
        _usage.SendItemPreviewEvent(17, "گربه", ShopOpenSource.Building);
        Assert.Equal(Expect(("event_name", "item_preview"), ("item_id", 17), ("item_name", "گربه"), ("shop_type", "skin"), ("source_name", "building")), Last());

        _usage.SendPrePurchaseEvent(17, "گربه", OperationState.Fail, PrePurchaseErrors.Not_Enough_Coin);
        Assert.Equal(Expect(("event_name", "pre_purchase"), ("item_id", 17), ("item_name", "گربه"), ("shop_type", "skin"),
            ("state", "fail"), ("error_msg", "not_enough_coin"), ("source_name", "hud")), Last());

        _usage.SendPurchaseEvent(0, "", OperationState.Success, PurchaseErrors.None, ShopOpenSource.Profile_Modal_Skin);
        Assert.Equal(Expect(("event_name", "purchase"), ("item_id", 0), ("item_name", ""), ("shop_type", "skin"),
            ("state", "success"), ("error_msg", "none"), ("source_name", "profile")), Last());
        Assert.All(Last(), p => Assert.True(p.Value is string || (p.Key == "item_id" && p.Value is int)));
    }

    [Fact]
    public void The_deny_list_drops_the_event_and_says_so()
    {
        _rig.SetFilters("{\"filters\":[{\"event.name\":\"shop_usage\"}]}");
        _usage.SendShopOpenEvent(ShopOpenSource.HUD);
        _usage.SendShopCloseEvent();
        Assert.Empty(_rig.CapturesOf(ShopUsageData.EventName));
        Assert.Equal(2, _rig.Log.Lines.Count(l => l == "event filtered: shop_usage"));
    }

    [Fact]
    public void A_page_container_gives_each_page_its_own_instance_and_the_server_keeps_start_at_zero()
    {
        ShopUsageData Page(ProgramRole role)
        {
            var page = new DiContainer();
            page.BindInstance(_rig.Service);
            page.BindInstance<IFrameClock>(_driver.Clock);
            page.BindInstance<ProgramRole?>(role);
            page.BindInterfacesAndSelfTo<ShopUsageData>().AsSingle().WithArguments(Behavioural.ShopType.Emote, new Game.Screens.Shop.ShopUsageSink(page));
            page.Start();
            return page.Resolve<ShopUsageData>();
        }

        var client = Page(ProgramRole.Client);
        Assert.Equal((float)_driver.Clock.UnscaledTime, client.startTime);
        Assert.NotEqual(0f, client.startTime);
        Assert.NotSame(client, Page(ProgramRole.Client));
        Assert.Equal(0f, Page(ProgramRole.CityServer).startTime);

        client.SendShopOpenEvent(ShopOpenSource.Sub_Btn);
        Assert.Equal(("emote", "sub_btn"), (Last()[1].Value, Last()[2].Value));
    }
}
