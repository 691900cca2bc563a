/*
 * Tests the gesture shop's page against a stub backend: which card is selected first, how
 * ownership spreads, and how purchases end. Catalogue fills the stub with numbered gestures, and
 * Open creates a page, waits for its fetch and then for the loading of each card. Purchases run in
 * two stages: Buy checks the wallet and opens a modal, and a click on the confirmation starts the
 * task held in Purchasing. Pages opened from one rig share its inventory, so a purchase on one
 * reaches the others.
 */
using Game.Screens.Shop;
using Game.Cosmetics;
using Game.Shop;
using Game.Tests.UI;
using Tools.StubBackend;
using G = Game.Cosmetics.Gesture;

namespace Game.Tests.Shop.Pets;

/// <summary>The gesture shop against the stub: its states, the initial selection, ownership and purchases.</summary>
[Collection("game-ui-sdl")]
public sealed class GestureShopTests : IDisposable
{
    private readonly PetShopRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// A null selection means the default one, which picks the first card.
    /// </summary>
    private GestureShop.Panel Open(GestureShop.Panel.ShopInitialSelection? selection = null)
    {
        var page = (GestureShop.Panel)_r.Ui.Resolve<GestureShop.Panel.Factory>().Create(selection ?? GestureShop.Panel.ShopInitialSelection.DefaultInitialData, ShopOpenSource.Green_Plus);
        _r.Await(() => page.Fetching);
        // Cards load on their own after the fetch, so waiting for the fetch alone would be too
        // early. With an empty catalogue the condition holds at once.
        _r.PumpUntil(() => page.cardsCache.All(c => c.Loading is { IsCompleted: true }));
        _r.Ui.Step(3);
        return page;
    }

    /// <summary>
    /// Asks the page to start on the gesture with this animation name.
    /// </summary>
    private static GestureShop.Panel.ShopInitialSelection Target(string id) => new() { InitialState = GestureShop.Panel.InitialState.TargetSelection, SelectionId = id };

    /// <summary>
    /// Gestures are named g1 to gN and the price grows with the number: at the default 10, g3 costs
    /// 30.
    /// </summary>
    private void Catalogue(int count, string currency = "gem", int price = 10) =>
        _r.Shop("gesture", [.. Enumerable.Range(1, count).Select(i => PetShopRig.Item("gesture", i, "g" + i, price * i, currency))]);

    [Fact]
    public void An_empty_catalogue_shows_the_empty_state_whose_button_closes_the_page()
    {
        _r.Shop("gesture");
        var page = Open();
        Assert.Equal(GestureShop.Panel.RetryLoadingState.EmptyState, page.State);
        Assert.True(page.emptyStateObject!.ActiveInHierarchy);
        Assert.False(page.loadingObject!.ActiveSelf);
        _r.Ui.Tap(page.emptyStateButton!);
        _r.Ui.Step(2);
        Assert.True(page.IsDestroyed);
        Assert.Single(_r.Usage("shop_close"));
    }

    [Fact]
    public void The_first_card_selects_itself_by_default_and_a_target_selects_only_its_card_or_none()
    {
        Catalogue(16);
        var page = Open();
        Assert.Same(page.cardsCache[0], page.selectedCard);
        // The preview is counted too, so the card must select itself exactly once on opening.
        Assert.Single(page.cardsCache, c => c.IsSelected);
        Assert.Single(_r.Usage("item_preview"));
        Assert.NotNull(page.previewGesture);
        Assert.True(page.previewButton!.buyObject!.ActiveSelf);
        Assert.Equal("10", page.previewButton.price!.Text);
        page.ClosePanel();

        // g15 is the fifteenth of 16 cards, at index 14, far enough down that the list has to
        // scroll to show it.
        var target = Open(Target("g15"));
        Assert.Same(target.cardsCache[14], target.selectedCard);
        Assert.Equal(["g15"], target.cardsCache.Where(c => c.isInitialCard).Select(c => GestureShop.Panel.AnimationName(c.gestureData)));
        Assert.True(target.contentScrollRect!.VerticalNormalizedPosition < 0.5f, $"at {target.contentScrollRect.VerticalNormalizedPosition}");
        target.ClosePanel();

        // An unknown name does not fall back to the first card: nothing is selected, and neither
        // the buy nor the owned side of the button shows.
        var none = Open(Target("unknown"));
        Assert.Null(none.selectedCard);
        Assert.Null(none.previewGesture);
        Assert.False(none.previewButton!.buyObject!.ActiveSelf);
        Assert.False(none.previewButton.ownedObject!.ActiveSelf);
    }

    [Fact]
    public void An_owned_gesture_shows_the_owned_mark_and_a_purchase_elsewhere_ticks_the_card()
    {
        Catalogue(3);
        // Ownership is set before the page opens, so the tick and the button must be right from
        // the first display.
        _r.OwnedOf("gesture", ("g1", 1));
        var page = Open();
        Assert.True(page.cardsCache[0].ownedTick!.ActiveSelf);
        Assert.True(page.previewButton!.ownedObject!.ActiveSelf);
        Assert.False(page.previewButton.buyObject!.ActiveSelf);
        Assert.False(page.cardsCache[2].ownedTick!.ActiveSelf);

        // Another page buys the third gesture; this page hears it through the inventory.
        _r.SetWallet(100, 0);
        var other = Open();
        // Selects the third card, which costs 30 of the 100 gems; Buy acts on the selected
        // gesture.
        other.cardsCache[2].RefreshSelected();
        _r.Await(_r.Ui.Driver.Start(other.previewButton!.Buy));
        _r.Ui.Driver.Run(_r.Confirmation().OnClick);
        _r.Await(() => other.Purchasing);
        _r.Ui.Step(2);
        // The first page was neither reopened nor refetched, so its tick can only come from the
        // inventory change.
        Assert.True(page.cardsCache[2].ownedTick!.ActiveSelf);
        Assert.True(other.previewButton.ownedObject!.ActiveSelf);
        Assert.Equal("success", _r.Usage("purchase").Single()["state"]);
    }

    [Fact]
    public void The_wallet_decides_between_the_confirmation_and_the_coin_modal_whose_buy_closes_the_page()
    {
        // The prices are 50 and 100 coins against a wallet of 50, so the first card is just
        // affordable and the second lacks 50.
        Catalogue(2, "coin", 50);
        _r.SetWallet(0, 50);
        var page = Open();
        _r.Await(_r.Ui.Driver.Start(page.previewButton!.Buy));
        Assert.Equal("خرید g1", _r.Confirmation().modelData.text);
        _r.Confirmation().ClosePanel();

        page.cardsCache[1].RefreshSelected();
        _r.Await(_r.Ui.Driver.Start(page.previewButton.Buy));
        var modal = _r.Ui.World.FindObjectsOfType<BuyCoinModal>().Single();
        Assert.Equal((50, "gesture"), (modal.missingCoin, modal.source));
        _r.Ui.Seconds(0.2);
        modal.OnClick();
        _r.Ui.Step(2);
        // Following the modal to buy coins leaves the shop, so the page must not remain behind it.
        Assert.True(page.IsDestroyed);
    }

    [Fact]
    public void A_failed_purchase_destroys_the_cards_into_retry_and_retry_rebuilds_them()
    {
        Catalogue(3);
        _r.SetWallet(100, 0);
        var page = Open();
        // Only the purchase request fails; the catalogue can still be fetched, which the retry
        // below depends on.
        _r.Stub.Faults.Arm("POST", "api/products/1/purchase", StubFault.Status(500));
        _r.Await(_r.Ui.Driver.Start(page.previewButton!.Buy));
        _r.Ui.Driver.Run(_r.Confirmation().OnClick);
        _r.Await(() => page.Purchasing);
        _r.Ui.Step(2);
        // The cards are removed and not merely hidden, so a retry has to build all three afresh.
        Assert.Empty(page.cardsCache);
        Assert.Equal(GestureShop.Panel.RetryLoadingState.Retry, page.State);
        var failed = _r.Usage("purchase").Single();
        Assert.Equal(("fail", "purchase_api_fail"), (failed["state"], failed["error_msg"]));
        page.Retry();
        _r.Await(() => page.Fetching);
        Assert.Equal(3, page.cardsCache.Count);
        // None means that neither loading, retry nor the empty state covers the rebuilt cards.
        Assert.Equal(GestureShop.Panel.RetryLoadingState.None, page.State);
    }
}
