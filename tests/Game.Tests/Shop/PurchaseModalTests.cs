/*
 * Tests the shop's purchase dialogs and its discount badge inside a simulated UI world whose time
 * moves only when a test steps it. The constructor fills the fixture's container with the tweens,
 * a HUD and a recording shop button, then installs the shop window's bindings, from which most
 * tests resolve a modal factory. The usual path is to create a modal, step a frame, act on it,
 * step again, and then read its texts, the order of its events and whether it was destroyed. The
 * badge tests skip the container and wire a Discount by hand to the fixture's clock and tweens.
 */
using Game.Screens.Shop;
using System.Numerics;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using TestKit;

namespace Game.Tests.Shop;

/// <summary>The shared purchase modals and the discount badge, on the test clock.</summary>
public sealed class PurchaseModalTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so the fixture, HUD and shop
    /// button are fresh each time and Dispose ends only that test's world.
    /// </summary>
    private readonly UiFixture _ui = new();
    private readonly RectTransform _hud;
    private readonly FakeShopButton _shop;

    public PurchaseModalTests()
    {
        _ui.Container.BindInstance(_ui.Tweens);
        _hud = UIViews.NewObject(_ui.World, "HUD", _ui.Canvas.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        _hud.StretchToParent();
        // Bound under an id, so the container hands it out only where the HUD is asked for by that
        // id. The gem modal ends up under this object.
        _ui.Container.BindInstance(_hud).WithId(HudIds.Hud);
        _shop = _ui.World.CreateObject("shop").AddComponent<FakeShopButton>();
        // Bound as the base type ShopButton, so a modal that opens the shop reaches the fake,
        // whose Opened list the coin test reads.
        _ui.Container.BindInstance<ShopButton>(_shop);
        _ui.Container.Install(new ShopWindowSceneInstaller());
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Returns the modal before any frame has run, so callers step once before reading it. The
    /// currency icon test uses this gap to set the resolver's mappings first.
    /// </summary>
    private ConfirmationModal Confirm(Action? action, bool icon = false, CurrencyType currency = CurrencyType.Gem)
    {
        var m = _ui.Resolve<ConfirmationModal.Factory>().Create(new ConfirmationModal.ModelData
        {
            text = "خرید پک سکه",
            btnText = "خرید",
            callToAction = action,
            hasCurrencyIcon = icon,
            currencyType = currency,
        });
        return m;
    }

    [Fact]
    public void A_confirmation_runs_the_action_once_with_the_button_dead_then_closes_and_hides_its_loading()
    {
        var log = new List<string>();
        // Declared as null first because the action passed to Confirm refers to the modal that
        // Confirm has yet to return.
        ConfirmationModal? m = null;
        m = Confirm(() => log.Add($"action loading={m!.loading!.ActiveSelf} interactable={m.confirmButton!.Interactable}"));
        m.OnPanelClose += () => log.Add($"close loadingObject={m.loadingObject!.ActiveSelf}");
        _ui.Step();
        Assert.Equal("خرید پک سکه", m.text!.Text);
        Assert.Equal("خرید", m.btnText!.Text);
        // Two clicks without a frame between them must run the action once. During the action the
        // loading sign is already on and the button already dead, which the logged text records.
        m.OnClick();
        m.OnClick();
        _ui.Step();
        // Close handlers still find the loading object shown; it is off only when the step has
        // finished. Code hooked to OnPanelClose therefore must not expect it hidden.
        Assert.Equal(["action loading=True interactable=False", "close loadingObject=True"], log);
        Assert.False(m.loadingObject!.ActiveSelf);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void A_confirmation_without_an_action_still_closes()
    {
        // With no action to run, the click must still lead to exactly one close event and to the
        // modal's destruction.
        var m = Confirm(null);
        var closed = 0;
        m.OnPanelClose += () => closed++;
        _ui.Step();
        m.OnClick();
        _ui.Step();
        Assert.Equal(1, closed);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void The_currency_icon_hides_without_one_and_shows_the_resolvers_coin_icon_with_one()
    {
        var without = Confirm(null, icon: false);
        _ui.Step();
        Assert.False(without.currencyIcon!.GameObject.ActiveSelf);

        var coin = PurchaseModalViews.Square("coin");
        var with = Confirm(null, icon: true, currency: CurrencyType.Coin);
        // The gem entry comes first on purpose of the check: a resolver that just took the first
        // mapping would show the wrong sprite. The entry is found by the currency's name, "Coin".
        with.currencyIconResolver!.mappings = [new CurrencyIconResolver.Entry { costType = "Gem", sprite = PurchaseModalViews.Square("gem") }, new CurrencyIconResolver.Entry { costType = "Coin", sprite = coin }];
        _ui.Step();
        Assert.True(with.currencyIcon!.GameObject.ActiveSelf);
        Assert.Same(coin, with.currencyIcon.Sprite);
    }

    [Fact]
    public void The_network_error_snack_shows_its_three_texts_also_after_its_modal_closed()
    {
        var m = Confirm(null);
        _ui.Step();
        // The modal is closed and a frame passes before the error is raised. The snack must
        // therefore live under the snack root and not under the modal, which is gone by then.
        m.ClosePanel();
        _ui.Step();
        m.CreateErrorSnack();
        _ui.Step(2);
        var snack = Assert.Single(_ui.Snacks.GetComponentsInChildren<SnackWithButton>(true));
        Assert.Equal("خطا در برقراری ارتباط!", snack.titleText!.Text);
        Assert.Equal("لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.", snack.bodyText!.Text);
        Assert.Equal("متوجه شدم", snack.buttonText!.Text);
    }

    [Fact]
    public void The_not_enough_texts_carry_the_missing_amount()
    {
        var gem = _ui.Resolve<BuyGemModal.Factory>().Create(25, "gem_to_coin", null);
        var coin = _ui.Resolve<BuyCoinModal.Factory>().Create(25, "coin_to_character", null);
        _ui.Step();
        // The comparison is exact: the gem text starts with a space and has no exclamation mark,
        // while the coin text has the reverse.
        Assert.Equal(" به 25 الماس دیگه نیاز داری", gem.description!.Text);
        Assert.Equal("به 25 سکه دیگه نیاز داری!", coin.description!.Text);
    }

    [Fact]
    public void The_gem_modal_parents_itself_under_the_HUD_and_raises_only_its_close()
    {
        var log = new List<string>();
        // This factory call takes no parent, and the modal must find the HUD by itself. The cast
        // is needed to reach the events and the transform on the concrete class.
        var gem = (BuyGemModal)_ui.Resolve<IBuyGemModalFactory>().Create(3, "friend_list_add_capacity");
        gem.OnClickOnBuy += () => log.Add("buy");
        gem.OnPanelClose += () => log.Add("close");
        _ui.Step();
        Assert.Same(_hud.Transform, gem.Transform.Parent);
        gem.ClosePanel();
        _ui.Step();
        // Closing by ClosePanel is not a purchase, so the buy event must stay silent.
        Assert.Equal(["close"], log);
        Assert.True(gem.IsDestroyed);
    }

    [Fact]
    public void The_coin_modal_without_a_tab_bar_opens_a_window_on_the_coins_and_raises_buy_before_close()
    {
        var log = new List<string>();
        var coin = _ui.Resolve<BuyCoinModal.Factory>().Create(10, "buy_mount", null);
        coin.OnClickOnBuy += () => log.Add("buy");
        coin.OnPanelClose += () => log.Add("close");
        _ui.Step();
        coin.OnClick();
        _ui.Step();
        // Buy comes before close, so a listener can note the purchase intent before the panel's
        // closing is handled.
        Assert.Equal(["buy", "close"], log);
        // Exactly one opening is recorded, straight on the coins category and with the shortage of
        // coins as its source.
        Assert.Equal([(ShopOpenSource.Not_Enough_Coin, ShopInitialMode.Category, Category.Coins)], _shop.Opened.Select(o => (o.Source, o.Mode, o.Category)));
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void The_skin_success_modal_takes_its_rarity_colour_turns_its_glow_and_wears_on_request()
    {
        var legendary = new Color(0.9f, 0.6f, 0.1f, 1);
        // Two rarities with different colours are bound, so the legendary colour can only come
        // from a lookup by rarity. The constructor binds no RarityConfig, so this must happen
        // before the modal is built.
        _ui.Container.BindInstance(new RarityConfig { rarityData = [new RarityConfigData { rarity = Rarity.Common, themeColor = new Color(1, 1, 1, 1) }, new RarityConfigData { rarity = Rarity.Legendary, themeColor = legendary }] });
        var worn = 0;
        var m = PurchaseModalViews.SuccessfulSkin(_ui.Container, new SuccessfulSkin.Data { rarity = Rarity.Legendary, skinName = "شوالیه", wearSkin = () => worn++ });
        _ui.Step();
        Assert.Equal(legendary, m.backgroundImage!.Color);
        Assert.Equal("شوالیه", m.nameText!.Text);
        _ui.Seconds(3);
        var quarter = m.glow!.LocalEulerAngles.Z;
        // A quarter of -360 is -90, which normalises to 270; the five degrees either side allow
        // for frame steps.
        Assert.InRange(NormaliseDegrees(quarter), 265, 275); // a quarter of -360 after 3 of 12 seconds
        m.OnWearSkinClick();
        _ui.Step();
        Assert.Equal(1, worn);
        Assert.True(m.IsDestroyed);
    }

    /// <summary>
    /// The remainder in C# keeps the sign of its left side, so -90 % 360 is -90. Adding 360 and
    /// taking the remainder again gives 270, and 270 itself stays 270.
    /// </summary>
    static float NormaliseDegrees(float d) => ((d % 360) + 360) % 360;

    // ---- the discount badge ----

    private Discount Badge()
    {
        // The badge gets one item box and one timer box, so index 0 stands for each whole group.
        // Its clock is the driver's, so stepping the fixture also moves the countdown.
        var go = UIViews.NewObject(_ui.World, "badge", _ui.Canvas.Transform, new Vector2(200, 40));
        var d = go.AddComponent<Discount>();
        d.items = [UIViews.NewObject(_ui.World, "percentBox", go.Transform, Vector2.Zero)];
        d.timersObject = [UIViews.NewObject(_ui.World, "timerBox", go.Transform, Vector2.Zero)];
        d.percent = UIViews.AddLabel(_ui.World, go.Transform, "percent", 20, UIViews.TextDark);
        d.timer = UIViews.AddLabel(_ui.World, go.Transform, "timer", 20, UIViews.TextDark);
        d.clock = _ui.Driver.Time;
        d.tweens = _ui.Tweens;
        // Starts from the off state, so a box found active later was switched on by SetDiscount.
        d.SetDiscountOff();
        return d;
    }

    /// <summary>
    /// Writes the end as text relative to the test clock's present moment. Null leaves the discount
    /// without an end, and a negative number puts the end in the past.
    /// </summary>
    private DiscountResource Ends(int newPrice, int? secondsLeft) => new()
    {
        NewPrice = newPrice,
        expireAtText = secondsLeft is { } s ? ShopHarness.Utc(_ui.Driver.Time.GetUtcNow().UtcDateTime.AddSeconds(s)) : null,
    };

    [Fact]
    public void A_countdown_counts_down_each_second_and_at_zero_hides_the_badge()
    {
        var d = Badge();
        // A new price of 88 against 100 gives 12%, and the three seconds show as hours, minutes
        // and seconds.
        d.SetDiscount(Ends(88, 3), 100);
        Assert.Equal("12%", d.percent!.Text);
        Assert.Equal("00:00:03", d.timer!.Text);
        Assert.True(d.items[0].ActiveSelf);
        Assert.True(d.timersObject[0].ActiveSelf);
        // Steps slightly past the full second so that the tick has surely happened. The next step
        // brings the total to 3.15 seconds, just beyond the end.
        _ui.Seconds(1.05);
        Assert.Equal("00:00:02", d.timer.Text);
        _ui.Seconds(2.1);
        Assert.False(d.items[0].ActiveSelf);
        Assert.False(d.timersObject[0].ActiveSelf);
        // The finished countdown must also be released, not merely hidden.
        Assert.Null(d.discountTimer);
    }

    [Fact]
    public void Without_an_end_the_percentage_shows_and_no_countdown_runs()
    {
        var d = Badge();
        d.SetDiscount(Ends(50, null), 100);
        Assert.Equal("50%", d.percent!.Text);
        Assert.True(d.items[0].ActiveSelf);
        // The timer box stays off and no countdown is kept, yet the percentage box is on: the two
        // groups are switched separately.
        Assert.False(d.timersObject[0].ActiveSelf);
        Assert.Null(d.discountTimer);
    }

    [Fact]
    public void A_zero_percentage_hides_the_items_while_the_countdown_still_runs()
    {
        var d = Badge();
        // Four off 1000 is 0.4%, which rounds to 0 and hides the items. The end still lies 3725
        // seconds ahead, that is 3600 + 120 + 5, so the timer shows 01:02:05.
        d.SetDiscount(Ends(996, 3725), 1000);
        Assert.Equal("0%", d.percent!.Text);
        Assert.False(d.items[0].ActiveSelf);
        Assert.True(d.timersObject[0].ActiveSelf);
        Assert.Equal("01:02:05", d.timer!.Text);
    }

    [Fact]
    public void An_end_already_past_leaves_the_badge_off()
    {
        var d = Badge();
        // The price alone would give 50%, but an end five seconds ago outweighs it: neither group
        // appears and no countdown starts.
        d.SetDiscount(Ends(50, -5), 100);
        Assert.False(d.items[0].ActiveSelf);
        Assert.False(d.timersObject[0].ActiveSelf);
        Assert.Null(d.discountTimer);
    }
}
