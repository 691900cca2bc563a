/*
 * Covers how city ids become names and how the travel menu behaves from opening to the change of
 * city. The menu tests set the scripted backend's answers on TravelRig, open the menu, select a
 * ticket by city id and tap Apply. They then check the menu's groups and texts, the travel
 * requests sent, and the city changes recorded. Rig settings have to be in place before Open,
 * because opening fetches both the wallet and the city list.
 */
using TestKit;
using Game.Net;
using Game.World;

namespace Game.Tests.World.Travel;

/// <summary>The city table's naming of city ids.</summary>
public sealed class MapsInfoDataTests
{
    private static readonly MapsInfoData Three = new(new MapInfo("park", "پارک"), new MapInfo("beach", "ساحل"), new MapInfo("festival", "جشنواره"));

    /// <summary>
    /// With three variants, id modulo 3 picks the variant and id divided by 3 the instance: 7 gives
    /// 1 (beach) and 2. Display names count from one and drop the number for instance 0, while
    /// technical names keep it: instance 0 is "beach-1".
    /// </summary>
    [Theory]
    [InlineData(7u, "beach", 2u, "شهر ساحل 3", "beach-3")]
    [InlineData(1u, "beach", 0u, "شهر ساحل", "beach-1")]
    [InlineData(3u, "park", 1u, "شهر پارک 2", "park-2")]
    public void A_city_id_picks_its_variant_and_instance(uint id, string variant, uint instance, string displayName, string technicalName)
    {
        var (info, index) = Three.GetInfo(id);
        Assert.Equal((variant, instance), (info.variantName, index));
        Assert.Equal(displayName, info.GetMapDisplayNameWithIndex(index));
        Assert.Equal(technicalName, info.GetMapNameWithIndex(index));
    }

    /// <summary>
    /// With no variants there is nothing to divide the id by, so GetInfo throws. LocationResolver
    /// returns its unknown names instead, so showing a profile does not fail with it.
    /// </summary>
    [Fact]
    public void A_table_without_variants_is_a_configuration_error_but_profiles_still_name_a_location()
    {
        var empty = new MapsInfoData();
        Assert.Throws<InvalidOperationException>(() => empty.GetInfo(0));
        var locations = new LocationResolver(empty);
        Assert.Equal(LocationResolver.UnknownDisplayName, locations.GetLocationDisplayName(4));
        Assert.Equal("unknown", locations.GetLocationName(4));
    }
}

/// <summary>The travel menu against a scripted backend: the list, the tickets, the price and Apply.</summary>
public sealed class TravelMenuTests : IDisposable
{
    /// <summary>
    /// Not readonly, because NewRig replaces it when a test needs another city or cost.
    /// </summary>
    private TravelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The default rig has already been built by the field initializer, so it is disposed here
    /// before being replaced. Call this before opening a menu, since a menu belongs to its rig's
    /// world.
    /// </summary>
    private void NewRig(uint cityId = 0, int cost = 50)
    {
        _rig.Dispose();
        _rig = new TravelRig(cityId, cost: cost);
    }

    [Fact]
    public void The_menu_lists_the_servers_with_the_current_city_first_and_selected()
    {
        // The current city, 0, is deliberately in the middle of the backend's answer, so the menu
        // must move it to the front itself.
        _rig.Servers = [(2, 12), (0, 49), (1, 100)];
        var menu = _rig.Open();
        // Read by child position, not by id, because the order on screen is what is being checked.
        var first = menu.ticketsParent!.Transform.GetChild(0).GetComponent<TicketItem>()!;
        Assert.Equal(0u, first.data!.cityId);
        Assert.True(first.toggle!.IsOn);
        Assert.Equal(0u, menu.selectedCityIndex);
        Assert.True(menu.cannotTravelGroup!.ActiveSelf);
        Assert.False(menu.travelCostGroup!.ActiveSelf);
        Assert.Equal(TravelMenu.AlreadyInMapMessage, menu.messageText!.Text);
        Assert.False(menu.loadingIndicator!.ActiveSelf);
        // Names from the city table: instance 0 of each variant has no number, city 2 is the park's second instance.
        Assert.Equal("شهر پارک", first.cityNameText!.Text);
        Assert.Equal("شهر جشنواره", _rig.Ticket(menu, 1).cityNameText!.Text);
        Assert.Equal("شهر پارک 2", _rig.Ticket(menu, 2).cityNameText!.Text);
        Assert.Equal("49/100", first.populationText!.Text);
    }

    /// <summary>
    /// The cases sit on the edges for a capacity of 100: below half is low, from half up to 99 is
    /// medium, and a full city is high.
    /// </summary>
    [Theory]
    [InlineData(49, "low")]
    [InlineData(50, "medium")]
    [InlineData(99, "medium")]
    [InlineData(100, "high")]
    public void The_population_colour_has_three_bands(int population, string band)
    {
        var (low, medium, high) = (Platform.Engine.Mathematics.Color.Green, Platform.Engine.Mathematics.Color.Yellow, Platform.Engine.Mathematics.Color.Red);
        var expected = band switch { "low" => low, "medium" => medium, _ => high };
        Assert.Equal(expected, TicketItem.PopulationColor(population, 100, low, medium, high));
    }

    /// <summary>
    /// A null message means the row allows travel, so the text is not checked.
    /// </summary>
    public static TheoryData<bool, bool, bool, string?, bool, bool, bool> FullCityCases => new()
    {
        // offered, held: can travel, message, vip sign, full-vip sign, full sign
        { true, true, true, null, true, true, false },
        { true, false, false, TravelMenu.PurchaseVipMessage, true, false, true },
        { false, false, false, TravelMenu.MapIsFullMessage, false, false, true },
    };

    [Theory]
    [MemberData(nameof(FullCityCases))]
    public void A_full_city_is_open_only_to_a_held_subscription_that_the_shop_offers(bool offered, bool held, bool canTravel, string? message,
        bool vipSign, bool fullVipSign, bool fullSign)
    {
        _rig.VipOffered = offered;
        if (held) _rig.Subscription.Set(Game.Shop.SubscriptionFeatures.OversizeTravel);
        var menu = _rig.Open();
        // City 1 holds 100 of 100 in the rig's default list, so it is the full one; city 2, with
        // 12, is the open one checked below.
        _rig.Select(menu, 1);
        Assert.Equal(canTravel, menu.travelCostGroup!.ActiveSelf);
        Assert.Equal(!canTravel, menu.cannotTravelGroup!.ActiveSelf);
        if (message is not null) Assert.Equal(message, menu.messageText!.Text);
        Assert.Equal(offered, menu.purchaseVipButton!.GameObject.ActiveSelf);
        var full = _rig.Ticket(menu, 1);
        Assert.Equal((vipSign, fullVipSign, fullSign), (full.vipSign!.ActiveSelf, full.fullVipCapacitySign!.ActiveSelf, full.fullCapacitySign!.ActiveSelf));
        var open = _rig.Ticket(menu, 2);
        Assert.False(open.vipSign!.ActiveSelf || open.fullCapacitySign!.ActiveSelf || open.fullVipCapacitySign!.ActiveSelf);
        // Without an offer the purchase button is inactive, so there is nothing to tap.
        if (!offered) return;
        _rig.Ui.Tap(menu.purchaseVipButton);
        Assert.Equal([Game.Shop.BuySubscriptionModal.Source.OverSizeTravel], _rig.SubscriptionOffers);
    }

    [Fact]
    public void A_subscription_bought_while_the_menu_is_open_opens_the_full_city()
    {
        var menu = _rig.Open();
        _rig.Select(menu, 1);
        Assert.False(menu.CanTravel);
        // Set after the menu is open and the full city selected, so the menu must react to the
        // change without being reopened or reselected.
        _rig.Subscription.Set(Game.Shop.SubscriptionFeatures.OversizeTravel);
        _rig.Ui.Step();
        Assert.True(menu.CanTravel);
        Assert.True(_rig.Ticket(menu, 1).fullVipCapacitySign!.ActiveSelf);
    }

    /// <summary>
    /// Coin and free icons exclude each other: a cost of 0 shows the word for free and the free
    /// icon, while 50 shows the number and the coin.
    /// </summary>
    [Theory]
    [InlineData(0, "رایگان!", false, true)]
    [InlineData(50, "50", true, false)]
    public void The_price_shows_the_cost_or_the_free_ticket(int cost, string text, bool coin, bool free)
    {
        // The cost is a remote value written in the rig's constructor, so a different cost takes a
        // new rig.
        NewRig(cost: cost);
        var menu = _rig.Open();
        _rig.Select(menu, 2);
        Assert.Equal(text, menu.travelCostText!.Text);
        Assert.Equal((coin, free), (menu.coinIcon!.ActiveSelf, menu.freeIcon!.ActiveSelf));
    }

    [Fact]
    public void A_free_ticket_travels_at_once_without_a_request_and_is_used_up()
    {
        // The configured cost is still 50, so the free price shown below comes from the ticket and
        // not from the settings.
        _rig.City.SetFreeTicketForNextTravel();
        var menu = _rig.Open();
        _rig.Select(menu, 2);
        Assert.Equal("رایگان!", menu.travelCostText!.Text);
        _rig.Ui.Tap(menu.applyButton!);
        // Checked straight after the tap with no further frames, since no backend answer has to be
        // awaited.
        Assert.Equal([2u], _rig.Changer.Changes);
        Assert.Empty(_rig.TravelCalls);
        // The cost is back to the configured 50, so the ticket does not pay for a second journey.
        Assert.Equal(50u, _rig.City.TravelCost);
    }

    [Fact]
    public void Too_few_coins_offers_the_missing_coins_and_sends_nothing()
    {
        // Must come before Open, which loads the wallet. With 30 coins against a cost of 50, the
        // offer is for the missing 20.
        _rig.Coins = 30;
        var menu = _rig.Open();
        _rig.Select(menu, 2);
        _rig.Ui.Tap(menu.applyButton!);
        _rig.Ui.Step();
        Assert.Equal([(20, TravelMenu.DataSource)], _rig.CoinOffers);
        var offer = _rig.Ui.World.FindObjectOfType<Game.Shop.BuyCoinModal>()!;
        // The rig's factory creates the offer without a parent, so its place under the Apply
        // button is set after creation.
        Assert.Same(menu.applyButton!.Transform, offer.Transform.Parent);
        Assert.Empty(_rig.TravelCalls);
        Assert.Empty(_rig.Changer.Changes);
    }

    [Fact]
    public void A_paid_ticket_asks_the_backend_once_however_often_apply_is_tapped_then_changes_city()
    {
        // Keeps the travel answer pending, so the menu can be observed and pressed while the
        // request is in flight.
        _rig.TravelGate = new TaskCompletionSource();
        var menu = _rig.Open();
        _rig.Select(menu, 2);
        _rig.Ui.Tap(menu.applyButton!);
        _rig.Ui.Step();
        Assert.True(menu.IsTravelling);
        Assert.False(menu.applyButton!.Interactable);
        // Presses on the greyed button while the ticket is on its way.
        menu.applyButton.TapOver(() => _rig.Ui.Step());
        menu.applyButton.TapOver(() => _rig.Ui.Step());
        _rig.TravelGate.SetResult();
        // Releasing the gate is not enough by itself: frames must run before the menu handles the
        // answer.
        _rig.Until(() => !menu.IsTravelling);
        // One request in spite of three presses.
        Assert.Equal(["api/map/travel/2"], _rig.TravelCalls);
        Assert.Equal([2u], _rig.Changer.Changes);
    }

    [Fact]
    public void A_refused_ticket_says_so_and_the_menu_stays_usable()
    {
        _rig.TravelStatus = 403;
        var menu = _rig.Open();
        _rig.Select(menu, 2);
        _rig.Ui.Tap(menu.applyButton!);
        // Waits for both conditions, because the message may appear on a different frame from the
        // end of the travelling state.
        _rig.Until(() => !menu.IsTravelling && _rig.SnackBodies.Any());
        Assert.Contains(TravelMenu.TravelErrorMessage, _rig.SnackBodies);
        Assert.Empty(_rig.Changer.Changes);
        Assert.False(menu.IsDestroyed || menu.IsClosing);
        Assert.True(menu.applyButton!.Interactable);
    }

    [Fact]
    public void A_failed_list_refresh_says_so_and_closes_the_menu()
    {
        _rig.ListFails = true;
        // Creates the menu directly because Open waits for tickets, and with a failing list none
        // arrive, so it would run out of frames.
        var menu = _rig.Ui.Resolve<TravelMenu.Factory>().Create();
        // Accepts a menu that is still closing, as its destruction may come some frames later.
        _rig.Until(() => menu.IsDestroyed || menu.IsClosing);
        _rig.Until(() => _rig.SnackBodies.Any());
        Assert.Contains(TravelMenu.RefreshErrorMessage, _rig.SnackBodies);
    }
}
