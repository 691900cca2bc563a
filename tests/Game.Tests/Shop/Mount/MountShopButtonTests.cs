/*
 * Tests the mount shop button on a UI fixture, with recorders in place of the shop opener and the
 * analytics sink. A tap goes through the real widget and must produce one opening and one event. A
 * relay carries the counter signal to the button, which is how a mini-game hides and shows it.
 */
using Game.Core;
using Game.Shop;
using Game.Shop.MountShop;
using Game.Screens.Shop.MountShop;
using Game.Tests.Cosmetics;
using Game.Tests.UI;
using Platform.Core.Signals;
using Game.Screens.Shop;

namespace Game.Tests.Shop.Mount;

/// <summary>The HUD's mount shop button: it opens the shop from the HUD, reports the tap, and stays out while a mini-game hides the HUD.</summary>
[Collection(Telemetry.EventTrackerCollection.Name)]
public sealed class MountShopButtonTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly RecordingMountShop _shop = new();
    private readonly Game.Telemetry.RecordingMobileAnalyticsSink _mobile = new();
    private readonly SignalBus _signals;
    private readonly Game.Screens.Shop.MountShop.Mount.ShopButton _button;
    private readonly IDisposable _relay;

    public MountShopButtonTests()
    {
        var c = _ui.Container;
        // Signals must be declared before the bus is used to fire them, and the recording opener
        // bound before the button is built from the container.
        Game.Composition.GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        _signals = c.Resolve<SignalBus>();
        c.BindInstance<MountShopOpener>(_shop);
        Game.Telemetry.Analytics.EventTracker.Configure(
            new Game.Telemetry.MobileAnalyticsClient(new Game.Telemetry.MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);
        if (!c.HasBinding<Platform.Engine.Scene.EngineWorld>()) c.BindInstance(_ui.World);
        var relay = new Game.Composition.ShopButtonCounterRelay(_signals, c);
        relay.Initialize();
        _relay = relay;
        _button = MountShopViews.HudButton(c);
        _button.Transform.SetParent(_ui.Canvas.Transform, false);
        _ui.Step(2);
    }

    public void Dispose()
    {
        // The event tracker is static, so its sink is cleared here to keep later tests from
        // reporting into this one's recorder.
        Game.Telemetry.Analytics.EventTracker.Configure(null, null);
        _relay.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void A_tap_opens_the_shop_from_the_hud_and_reports_the_button()
    {
        _ui.Tap(_button.GetComponent<Platform.UI.Widgets.Button>()!);
        Assert.Equal([(ShopOpenSource.HUD, (string?)null)], _shop.Opened);
        var call = Assert.Single(_mobile.Calls);
        Assert.Equal("select_content content_type=MountShopButton content=view_mountshop content_id=view_mountshop",
            call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Hidden_by_a_mini_game_it_opens_nothing_until_shown_again()
    {
        _signals.Fire(new GameEvents.ChangeUserCounterEnabled(false));
        Assert.False(_button.GameObject.ActiveSelf);
        // Called directly, because an inactive button cannot be tapped. The same call after the
        // button is shown again opens the shop once.
        _button.Create();
        Assert.Empty(_shop.Opened);
        _signals.Fire(new GameEvents.ChangeUserCounterEnabled(true));
        _button.Create();
        Assert.Equal([(ShopOpenSource.HUD, (string?)null)], _shop.Opened);
    }
}
