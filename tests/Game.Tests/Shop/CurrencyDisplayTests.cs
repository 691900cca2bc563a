/*
 * Checks how the HUD's coin and gem counters react to wallet changes: when a new balance appears,
 * how many icons fly and what a tap does. Push stores a balance in the wallet repository and steps
 * one frame. A rise is then held back until an UpdateWalletSignal is published on _shown or about
 * eight seconds pass, while falls and initial values apply at once. Because frames run on a test
 * clock, the tests can look just before and just after a deadline.
 */
using Game.Core;
using Game.Progression.Rewards;
using Game.Shop;
using RewardWheel = Game.Shop.RewardWheel;
using Game.Shop.Data;
using Game.Tests.Backend.Rest;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Broker;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using TestKit;
using Game.Screens.Shop;

namespace Game.Tests.Shop;

/// <summary>The HUD's currency counters on the test clock, fed through the wallet's change channel.</summary>
[Collection("game-ui-sdl")]
public sealed class CurrencyDisplayTests : IDisposable
{
    private readonly UiFixture _ui = new();
    /// <summary>
    /// No stub server is needed: balances are stored directly in the repository and nothing is
    /// fetched.
    /// </summary>
    private readonly RestHarness _rest = new(withStub: false);
    private readonly WalletParts _wallet;
    private readonly MessageChannel<CurrencyDisplay.UpdateWalletSignal> _shown = new();
    private readonly FakeShopButton _button;
    private int _opensShop;

    public CurrencyDisplayTests()
    {
        // This collection is static and decides which counter spawns icons, so entries left by
        // another test would change the result. It is cleared here and again in Dispose.
        AmountChanger.MostRecentInstances.Clear();
        _wallet = new WalletParts(_rest.Api);
        var c = _ui.Container;
        c.BindInstance(_ui.Tweens);
        var bus = SignalBusInstaller.Install(c);
        c.DeclareSignal<GameEvents.OnCurrenciesGetComplete>();
        c.DeclareSignal<GameEvents.OnCurrencyOpensShop>();
        bus.Subscribe<GameEvents.OnCurrencyOpensShop>(() => _opensShop++);
        c.BindInstance(_wallet.Vm);
        // Bound as a subscriber while the test keeps the channel itself, so the test plays the
        // part of whoever announces that the reward was shown.
        c.BindInstance<ISubscriber<CurrencyDisplay.UpdateWalletSignal>>(_shown);
        c.Install(new CollectPopUp.Installer());
        var go = UIViews.NewObject(_ui.World, "ShopButton", _ui.Canvas.Transform, System.Numerics.Vector2.Zero);
        _button = go.AddComponent<FakeShopButton>();
        c.BindInstance<ShopButton>(_button);
    }

    public void Dispose()
    {
        // The wallet was built on the harness's API client, so it is disposed before the harness.
        _wallet.Dispose();
        _rest.Dispose();
        _ui.Dispose();
        AmountChanger.MostRecentInstances.Clear();
    }

    /// <summary>
    /// Passing false builds a counter whose tap does not open the shop and whose plus sign is
    /// hidden. Two frames run before the display is handed back.
    /// </summary>
    private CurrencyDisplay Display(bool openShop = true)
    {
        var d = ShopHudViews.Currencies(_ui.Container, _ui.Canvas.Transform, openShop);
        _ui.Step(2);
        return d;
    }

    /// <summary>
    /// Includes one frame, which timing checks after a Push have to count as elapsed time.
    /// </summary>
    private void Push(int coins, int gems, bool initial = false)
    {
        _wallet.Repository.Store(new WalletData(new WalletData.Currencies { coins = coins, gems = gems }, initial));
        _ui.Step();
    }

    private static int Shown(AmountChanger c) => int.Parse(c.target!.Text, System.Globalization.CultureInfo.InvariantCulture);

    private int Flying(RewardWheel.Item kind) => _ui.World.FindObjectsOfType<CollectPopUp.Spawner>().Where(s => s.type == kind).Sum(s => s.Spawned.Count);

    [Fact]
    public void The_first_value_and_an_initial_one_are_set_without_animation_and_a_fall_applies_both_at_once()
    {
        var d = Display();
        Push(100, 5);
        Assert.Equal((100, 5), (Shown(d.coinChanger!), Shown(d.gemChanger!)));
        Assert.Equal(0, Flying(RewardWheel.Item.Coin) + Flying(RewardWheel.Item.Gem));
        // Both balances go up, yet the initial flag makes them apply at once and the tooltip stays
        // at zero scale.
        Push(300, 9, initial: true);
        Assert.Equal((300, 9), (Shown(d.coinChanger!), Shown(d.gemChanger!)));
        Assert.Equal(System.Numerics.Vector3.Zero, d.coinChanger!.toolTipTransform!.LocalScale);

        // Coins fall by 20 while gems rise by 2. The fall makes both values apply without waiting,
        // but the gem rise still gets its tooltip and its minimum of two icons.
        Push(280, 11);
        Assert.Equal((280, 11), (Shown(d.coinChanger), Shown(d.gemChanger!)));
        Assert.Equal("+ 2", d.gemChanger!.toolTipText!.Text);
        Assert.Equal(2, Flying(RewardWheel.Item.Gem));
        Assert.Equal(0, Flying(RewardWheel.Item.Coin));
    }

    [Fact]
    public void A_rise_waits_for_the_shown_signal_or_eight_seconds_and_a_newer_rise_replaces_it()
    {
        var d = Display();
        Push(100, 5);
        Push(150, 5);
        // With the frame inside Push this stays just under eight seconds, so the old balance still
        // shows; the next 0.4 seconds pass the limit. A rise of 50 then gives 5 icons.
        _ui.Seconds(7.8);
        Assert.Equal(100, Shown(d.coinChanger!));
        _ui.Seconds(0.4);
        Assert.Equal(150, Shown(d.coinChanger!));
        Assert.Equal("+ 50", d.coinChanger!.toolTipText!.Text);
        Assert.Equal(5, Flying(RewardWheel.Item.Coin));

        // The signal first, the rise two seconds later: applied on the next frame.
        _shown.Publish(new CurrencyDisplay.UpdateWalletSignal());
        _ui.Seconds(2);
        Push(170, 5);
        _ui.Step();
        Assert.Equal(170, Shown(d.coinChanger));

        // A second rise a second after the first: the newest balance shows on the frame after it.
        Push(200, 5);
        _ui.Seconds(1);
        // Replaces the pending 200, so the signal reveals 230 directly.
        Push(230, 5);
        _shown.Publish(new CurrencyDisplay.UpdateWalletSignal());
        _ui.Step(2);
        Assert.Equal(230, Shown(d.coinChanger));
    }

    /// <summary>
    /// A rise of 1 or 9 is lifted to the minimum of 2, 35 gives 3.5 and becomes 4, and 101 and 250
    /// stop at 10.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(9, 2)]
    [InlineData(35, 4)]
    [InlineData(101, 10)]
    [InlineData(250, 10)]
    public void Icons_are_a_tenth_of_the_rise_within_two_and_ten(int difference, int icons) =>
        Assert.Equal(icons, AmountChanger.IconCount(difference));

    [Fact]
    public void Only_the_newest_coin_counter_spawns_icons_and_the_older_takes_over_when_it_goes()
    {
        var hud = Display();
        var shop = Display(openShop: false);
        Push(100, 5);
        // The fall to 90 applies at once, which makes the next push a rise of 60 and so 6 icons.
        // Both counters show 150, but the icons come from the one created last.
        Push(90, 5);
        Push(150, 5);
        _shown.Publish(new CurrencyDisplay.UpdateWalletSignal());
        _ui.Step(2);
        Assert.Equal(150, Shown(hud.coinChanger!));
        Assert.Equal(0, hud.coinChanger!.LastIcons);
        Assert.Equal(6, shop.coinChanger!.LastIcons);

        EngineObject.Destroy(shop.GameObject);
        _ui.Step();
        // The same pattern again, a fall and then a rise of 60, now with the HUD counter as the
        // newest one left.
        Push(120, 5);
        Push(180, 5);
        _shown.Publish(new CurrencyDisplay.UpdateWalletSignal());
        _ui.Step(2);
        Assert.Equal(6, hud.coinChanger.LastIcons);
    }

    [Fact]
    public void A_coin_tap_opens_the_shop_on_coins_only_from_the_HUD()
    {
        var hud = Display();
        var shop = Display(openShop: false);
        // The tap on the counter built without shop access goes first, so an empty list proves
        // that it was ignored before the HUD tap adds its entry.
        shop.CurrencyClicked_Coin();
        Assert.Empty(_button.Opened);
        hud.CurrencyClicked_Coin();
        Assert.Equal([(ShopOpenSource.Coin_Btn, ShopInitialMode.Category, Category.Coins)], _button.Opened.Select(o => (o.Source, o.Mode, o.Category)));
        Assert.Equal(1, _opensShop);
        Assert.True(hud.coinPlusHandler!.plusSign!.ActiveSelf);
        Assert.False(shop.coinPlusHandler!.plusSign!.ActiveSelf);
    }

    [Fact]
    public void Screenshot_of_the_counters_mid_rise()
    {
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(_ui.UI);
        var d = Display();
        var r = d.GetComponent<RectTransform>()!;
        // Anchors and pivot at (0, 1) pin the display to the top left corner; the offset then
        // moves it 24 units right and 20 down.
        r.AnchorMin = r.AnchorMax = r.Pivot = new System.Numerics.Vector2(0, 1);
        r.AnchoredPosition = new System.Numerics.Vector2(24, -20);
        Push(100, 5);
        Push(150, 5);
        _shown.Publish(new CurrencyDisplay.UpdateWalletSignal());
        // Long enough for the rise to be under way and short enough that the tooltip text and the
        // 5 icons are still there for the picture.
        _ui.Seconds(0.35);
        Assert.Equal("+ 50", d.coinChanger!.toolTipText!.Text);
        Assert.Equal(5, Flying(RewardWheel.Item.Coin));
        _ui.UI.UpdateCanvases();
        // The environment variable lets a developer choose where the picture goes; otherwise it
        // lands in the temporary folder.
        screen.Shoot(_ui.UI, Environment.GetEnvironmentVariable("CURRENCY_SCREEN_PATH") ?? "/tmp/currency-display.png");
    }
}
