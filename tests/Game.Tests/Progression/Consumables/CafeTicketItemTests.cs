/*
 * Presses a ticket offer with different prices against a wallet of 5 gems and 50 coins and checks
 * which modal opens. The constructor loads the wallet and fills the UI fixture's container with
 * what the shop's modals need; Offer then builds a ticket row, injects it from that container and
 * shows a product in it. A press compares price and balance: too little opens the gem or coin
 * modal with the missing amount, enough opens the confirmation.
 */
using Game.Screens.Shop;
using System.Numerics;
using Game.Shop;
using Game.Tests.Shop;
using Game.Tests.UI;
using Game.UI;
using Platform.UI.Canvas;
using TestKit;
using Cafe = Game.Progression.Consumables.CoffeeShop;
using Views = Game.Progression.Consumables.CoffeeShopViews;

namespace Game.Tests.Progression.Consumables;

/// <summary>A ticket offer pressed with too small a balance: the shop's not-enough modals, placed under the offer's button.</summary>
public sealed class CafeTicketItemTests : IDisposable
{
    private readonly ShopHarness _shop = new();
    private readonly WalletParts _wallet;
    private readonly UiFixture _ui = new();
    private readonly Cafe.UI.Manager _cafeUi;

    /// <summary>
    /// The wallet is refreshed to its end before anything is bound, so a press compares the price
    /// with the loaded balance and not with an empty wallet.
    /// </summary>
    public CafeTicketItemTests()
    {
        _shop.SetWallet(gems: 5, coins: 50, sitting: 30);
        _wallet = new WalletParts(_shop.H.Api, log: _shop.Log.Core);
        _shop.Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None));
        var c = _ui.Container;
        c.BindInstance(_ui.Tweens);
        var hud = UIViews.NewObject(_ui.World, "HUD", _ui.Canvas.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        hud.StretchToParent();
        c.BindInstance(hud).WithId(HudIds.Hud);
        c.BindInstance<ShopButton>(_ui.World.CreateObject("shop").AddComponent<FakeShopButton>());
        c.Install(new ShopWindowSceneInstaller());
        c.BindInstance(_wallet.Facade);
        _cafeUi = new Cafe.UI.Manager(null, tweens: _ui.Tweens);
        c.BindInstance(_cafeUi);
    }

    public void Dispose()
    {
        _wallet.Dispose();
        _ui.Dispose();
        _shop.Dispose();
    }

    /// <summary>
    /// Builds the item inside a real ticket modal. Injection comes before Show and the press,
    /// because OnClick relies on the injected wallet and shop services; the final step lets the
    /// layout settle.
    /// </summary>
    private Cafe.UI.Item Offer(int price, CurrencyType currency)
    {
        var modal = Views.TicketModal(_ui.Canvas.Transform);
        var item = Views.TicketItem(modal.parent!.Transform);
        _ui.Container.InjectHierarchy(item.GameObject);
        item.Show(new ProductResource
        {
            Price = price,
            Currency = currency,
            Grantable = new Grantable { type = "currency_package", item = new CurrencyItem { title = "یک ساعت نشستن", type = "sitting_time" } },
        });
        _ui.Step();
        return item;
    }

    /// <summary>
    /// A price of 8 against 5 gems leaves 3 missing. The gem modal first opens elsewhere and is
    /// moved under the button a moment later, so its parent is checked both before and after 0.15
    /// seconds.
    /// </summary>
    [Fact]
    public void Too_few_gems_open_the_gem_modal_with_the_shortfall_and_it_moves_under_the_button_after_a_moment()
    {
        var item = Offer(8, CurrencyType.Gem);
        item.OnClick();
        _ui.Step();
        var modal = Assert.Single(_ui.World.FindObjectsOfType<BuyGemModal>());
        Assert.Equal(3, modal.missingGem);
        Assert.NotSame(item.buttonTransform, modal.Transform.Parent);
        _ui.Seconds(0.15);
        Assert.Same(item.buttonTransform, modal.Transform.Parent);
        Assert.Empty(_ui.World.FindObjectsOfType<ConfirmationModal>());
    }

    /// <summary>
    /// A price of 200 against 50 coins leaves 150 missing. Unlike the gem modal, this one has the
    /// button as its parent right after the click, so no step is taken.
    /// </summary>
    [Fact]
    public void Too_few_coins_open_the_coin_modal_under_the_button_at_once()
    {
        var item = Offer(200, CurrencyType.Coin);
        item.OnClick();
        var modal = Assert.Single(_ui.World.FindObjectsOfType<BuyCoinModal>());
        Assert.Equal(150, modal.missingCoin);
        Assert.Same(item.buttonTransform, modal.Transform.Parent);
        Assert.Empty(_ui.World.FindObjectsOfType<ConfirmationModal>());
    }

    /// <summary>
    /// 40 coins is within the balance of 50, so the player is asked to confirm and no shortfall
    /// modal appears.
    /// </summary>
    [Fact]
    public void Enough_coins_ask_for_confirmation_instead()
    {
        var item = Offer(40, CurrencyType.Coin);
        item.OnClick();
        Assert.Single(_ui.World.FindObjectsOfType<ConfirmationModal>());
        Assert.Empty(_ui.World.FindObjectsOfType<BuyCoinModal>());
    }
}
