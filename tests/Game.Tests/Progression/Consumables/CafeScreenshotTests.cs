/*
 * Renders the cafe clock and the ticket modal to PNG files for a person to look at, and asserts
 * the text and state behind the pictures. One UI fixture and one headless screen live through the
 * whole test, so the shots build on each other: running clock, red clock, subscription face, then
 * the modal drawn over the same canvas. Time moves only when the fixture is stepped, so each
 * change is followed by enough steps to settle before its shot.
 */
using System.Numerics;
using Game.Shop;
using Game.Tests.UI;
using Game.UI;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Cafe = Game.Progression.Consumables.CoffeeShop;
using Views = Game.Progression.Consumables.CoffeeShopViews;

namespace Game.Tests.Progression.Consumables;

/// <summary>Test screens for the developer to look at: the cafe clock running, red and on its subscription face, and the ticket modal.</summary>
[Collection("game-ui-sdl")]
public sealed class CafeScreenshotTests
{
    /// <summary>
    /// The folder comes from CAFE_SCREEN_DIR, or the system temp folder when that is unset;
    /// creating it first lets the variable name a folder that does not exist yet.
    /// </summary>
    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("CAFE_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static ProductResource Offer(int price, CurrencyType currency, string title) => new()
    {
        Price = price,
        Currency = currency,
        Grantable = new Grantable { type = "currency_package", item = new CurrencyItem { title = title, type = "sitting_time" } },
    };

    [Fact]
    public void The_clock_running_red_and_free_and_the_ticket_modal()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);
        var background = new Rgba32(120, 160, 110, 255);
        var topLeft = HudViews.Node(f.Canvas.Transform, "topLeftHUD");
        topLeft.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(420, 96));
        // As the HUD lays its top-left row out.
        var row = topLeft.GameObject.AddComponent<Platform.UI.Layout.HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = Platform.UI.Layout.TextAnchor.UpperLeft;
        row.ChildControlWidth = row.ChildControlHeight = row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var subscription = new TestKit.FakeSubscriptionRepository();
        // The factory returns null, so the red state later brings up no modal of its own and the
        // clock shots stay uncovered.
        var ui = new Cafe.UI.Manager(subscription, topLeft, modalFactory: _ => null, tweens: f.Tweens);
        ui.Initialize();
        // The token counter beside the clock, counted up to its quantity.
        f.Container.BindInstance(f.Tweens);
        var tokens = Game.Progression.LiveEvents.TokenViews.Counter(f.Container, new Game.Progression.LiveEvents.TokenView.Data(new PreviewData { category = Game.Shop.Data.Category.Token }));
        tokens.Transform.SetParent(topLeft.Transform, worldPositionStays: false);
        f.Step(2);
        tokens.SetAnimated(12);

        ui.StartClock();
        ui.SetTimerText(125);
        // Long enough for the animated counter to reach 12, which the next assertion reads as its
        // final text.
        f.Seconds(2.5);
        Assert.Equal("12", tokens.tokenQuantityText!.Text);
        var running = PathFor("cafe-clock-running.png");
        screen.Shoot(f.UI, running, background);
        Assert.Equal("02:05", ui.ClockView!.Text);

        // The clock was started above, so a value under sixty seconds turns it red; 42 is well
        // inside that range.
        ui.SetTimerText(42);
        f.Step(2);
        var red = PathFor("cafe-clock-red.png");
        screen.Shoot(f.UI, red, background);
        Assert.True(ui.ClockView.IsRed);

        subscription.Set(SubscriptionFeatures.InfiniteSittingTime);
        ui.Stop(); // as the service does when free sitting begins
        f.Step(2);
        var vip = PathFor("cafe-clock-vip.png");
        screen.Shoot(f.UI, vip, background);
        Assert.True(ui.ClockView.ShowsVip);

        var modal = Views.TicketModal(f.Canvas.Transform);
        modal.tweens = f.Tweens;
        foreach (var offer in new[] { Offer(3, CurrencyType.Gem, "یک ساعت نشستن"), Offer(200, CurrencyType.Coin, "ده دقیقه نشستن") })
            Views.TicketItem(modal.parent!.Transform).Show(offer);
        modal.Slide(+1, false);
        f.Seconds(1.2);
        var tickets = PathFor("cafe-ticket-modal.png");
        screen.Shoot(f.UI, tickets, background);
        // Only the existence of the four files is checked; judging how they look is left to the
        // viewer.
        Assert.All(new[] { running, red, vip, tickets }, p => Assert.True(File.Exists(p)));
    }
}
