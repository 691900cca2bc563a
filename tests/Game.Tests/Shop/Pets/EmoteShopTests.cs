/*
 * Tests the emote shop's panel against a stub backend, together with the analytics calls its
 * presses cause. Open creates the panel through its factory, waits until the grid is built and
 * steps the UI, after which tests press icons or start Buy. Shop usage events are read through the
 * rig, while select-item and select-content calls go through the static EventTracker into a
 * recording sink. That tracker is shared by the whole process, so the constructor configures it
 * and Dispose clears it again.
 */
using Game.Cosmetics;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Telemetry;
using Platform.Engine.AudioComponents;
using Tools.StubBackend;
using Game.Screens.Shop;
using E = Game.Cosmetics.Emote;

namespace Game.Tests.Shop.Pets;

/// <summary>The emote shop against the stub: its grid, the press with its sound and select-item event, and buying.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class EmoteShopTests : IDisposable
{
    private readonly PetShopRig _r = new();
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    /// <summary>
    /// The sink keeps the calls in memory for the tests, and the endpoint is only a loopback
    /// address.
    /// </summary>
    public EmoteShopTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose()
    {
        // Cleared before the rig goes, so that no later test reports into this instance's sink.
        EventTracker.Configure(null, null);
        _r.Dispose();
    }

    private EmoteShop.ShopPanel Open(ShopOpenSource source = ShopOpenSource.Green_Plus)
    {
        // The icons exist only once Building has finished; reading them earlier would find an
        // incomplete grid.
        var panel = (EmoteShop.ShopPanel)_r.Ui.Resolve<EmoteShop.ShopPanel.Factory>().Create(new EmoteShopData(source));
        _r.Await(() => panel.Building);
        _r.Ui.Step(2);
        return panel;
    }

    [Fact]
    public void A_press_sends_select_item_selects_and_plays_the_sound_and_a_repeated_key_selects_its_first_product()
    {
        // Products 2 and 3 share the key love, which sets up the lookup by key tested below.
        _r.Shop("emote", PetShopRig.Item("emotes", 1, "laugh", 10), PetShopRig.Item("emotes", 2, "love", 20), PetShopRig.Item("emotes", 3, "love", 30));
        var panel = Open(ShopOpenSource.Emote_In_Chat);
        Assert.Equal(["emote_in_chat"], _r.Usage("shop_open").Select(e => e["source_name"]));
        Assert.Equal(3, panel.icons.Count);
        Assert.Equal(1, panel.productData!.id);
        Assert.False(panel.loading!.ActiveSelf);
        Assert.NotNull(panel.previewInstance);

        // The third icon belongs to product 3, but selection looks the product up by its key and
        // takes the first match, so id 2 and price 20 come back.
        panel.icons[2].Click();
        var call = _mobile.Calls.Last();
        Assert.Equal("select_item item_list_id=emote item_list_name=Emote item_name=emote_love item_variant=shop",
            call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value)));
        Assert.Equal(2, panel.productData!.id);
        Assert.Equal("20", panel.price!.Text);
        var audio = panel.icons[2].audioSource!;
        // The icons play through the panel's one audio source, so a new press replaces the clip of
        // the last.
        Assert.Same(panel.GetComponent<AudioSource>(), audio);
        Assert.Same(_r.Emotes.Clips["love"], audio.Clip);
        // One preview comes from the selection made on opening, the other from the press.
        Assert.Equal(2, _r.Usage("item_preview").Count);
    }

    [Fact]
    public void Short_coins_open_the_coin_modal_and_an_equal_balance_the_confirmation()
    {
        _r.Shop("emote", PetShopRig.Item("emotes", 1, "laugh", 100, "coin"), PetShopRig.Item("emotes", 2, "love", 60, "coin"));
        // No gems and 60 coins: the first emote costs 100 and falls 40 short, while the second
        // costs exactly 60 and must reach the confirmation.
        _r.SetWallet(0, 60);
        var panel = Open();
        _r.Await(_r.Ui.Driver.Start(panel.Buy));
        var modal = _r.Ui.World.FindObjectsOfType<BuyCoinModal>().Single();
        Assert.Equal((40, "emote"), (modal.missingCoin, modal.source));
        var pre = _r.Usage("pre_purchase").Single();
        Assert.Equal(("fail", "not_enough_coin"), (pre["state"], pre["error_msg"]));
        Assert.DoesNotContain(_r.Ui.World.FindObjectsOfType<ConfirmationModal>(), m => m.GameObject.ActiveInHierarchy);
        modal.ClosePanel();

        panel.icons[1].Click();
        _r.Await(_r.Ui.Driver.Start(panel.Buy));
        Assert.Equal("خرید شکلک love", _r.Confirmation().modelData.text);
    }

    [Fact]
    public void A_purchase_marks_the_emote_owned_and_a_failed_one_gives_the_button_back()
    {
        _r.Shop("emote", PetShopRig.Item("emotes", 1, "laugh", 10), PetShopRig.Item("emotes", 2, "love", 20));
        _r.SetWallet(100, 0);
        var panel = Open();
        _r.Await(_r.Ui.Driver.Start(panel.Buy));
        // Buy ends once the confirmation is open; the purchase itself starts only with this click,
        // so its task is awaited separately.
        _r.Ui.Driver.Run(_r.Confirmation().OnClick);
        _r.Await(() => panel.Purchase);
        _r.Ui.Step(2);
        Assert.True(panel.owned!.ActiveSelf);
        Assert.False(panel.buyButton!.GameObject.ActiveSelf);
        Assert.True(panel.icons[0].tick!.ActiveSelf);
        Assert.False(panel.icons[1].tick!.ActiveSelf);
        var events = _r.Telemetry.CapturesOf(ShopUsageData.EventName).Select(c => c.Properties!.First(p => p.Key == "event_name").Value).ToList();
        // The first event is left out. The second preview, between confirmation and result, is
        // part of the expected order, so a change in when the panel selects again shows up here.
        Assert.Equal(["item_preview", "pre_purchase", "item_preview", "purchase"], events.Skip(1));
        Assert.Equal("success", _r.Usage("purchase").Single()["state"]);

        // The first emote is now owned, so the failure is tested on the second, which can still be
        // bought.
        panel.icons[1].Click();
        _r.Stub.Faults.Arm("POST", "api/products/2/purchase", StubFault.Status(500));
        _r.Await(_r.Ui.Driver.Start(panel.Buy));
        _r.Ui.Driver.Run(_r.Confirmation().OnClick);
        _r.Await(() => panel.Purchase);
        var failed = _r.Usage("purchase").Last();
        Assert.Equal(("fail", "purchase_api_fail"), (failed["state"], failed["error_msg"]));
        Assert.False(panel.loading!.ActiveSelf);
        // After the failure the button must be both visible and pressable, or the player could not
        // try again.
        Assert.True(panel.buyButton.Interactable);
        Assert.True(panel.buyButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_catalogue_hides_the_loading_and_selects_nothing_and_the_tab_opens_the_panel_in_its_slot()
    {
        _r.Shop("emote");
        var panel = Open();
        Assert.Empty(panel.icons);
        Assert.False(panel.loading!.ActiveSelf);
        Assert.Null(panel.productData);
        Assert.Null(panel.previewInstance);
        // Closed first, so that the search below finds only the panel opened by the tab.
        panel.Close();

        var tab = _r.Ui.World.CreateObject("tab").AddComponent<EmoteShop.Button>();
        // The tab is made by hand without injection, so its factory and order manager are set here
        // before the click.
        tab.factory = _r.Ui.Resolve<EmoteShop.ShopPanel.Factory>();
        tab.orderManager = _r.Order;
        tab.Click();
        _r.Ui.Step(2);
        Assert.Equal("main_shop_shortcut", _r.Usage("shop_open").Last()["source_name"]);
        var opened = _r.Ui.World.FindObjectsOfType<EmoteShop.ShopPanel>().Single(p => !p.IsDestroyed);
        Assert.Equal("HUD", opened.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void The_shop_buildings_report_their_taps_as_select_content()
    {
        // Joins the latest call's name and parameters into one string, so that a comparison covers
        // their order as well as their values.
        string Last()
        {
            var call = _mobile.Calls.Last();
            return call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value));
        }
        ShopEventTrackerHelper.SelectContentClickOnPreview(PetPreviewSpawner.ShopName, "cat");
        Assert.Equal("select_content content_type=pet_show content=cat content_id=cat", Last());
        // Opening a shop names no item, so the word open fills both the content and its id.
        ShopEventTrackerHelper.SelectContentOpenShopByClickOnObject(CharacterPreviewSpawner.ShopName);
        Assert.Equal("select_content content_type=skin_show content=open content_id=open", Last());
    }
}
