/*
 * Draws the egg shop into an off-screen 1920 by 1080 picture at three moments and saves each as a
 * PNG. One test walks a single page through them in order: the chosen egg, the next egg with its
 * countdown, and the opening after a purchase. Each stage settles the page, lets animations play
 * on the test clock, checks a few values and then calls Save. The order matters, because each
 * stage starts from the egg and page state that the previous one left.
 */
using Game.Progression.Rewards;
using Game.Shop;
using Game.Tests.Content;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using static Game.Tests.Progression.Rewards.EggShopRig;

namespace Game.Tests.Progression.Rewards;

/// <summary>
/// Headless pictures of the egg shop for the developer to look at: an egg over its tinted background with its prizes,
/// the hint and the gem price; the last-day countdown (hours first); the opening page on its prize step.
/// </summary>
[Collection(LuckyWheelCollection.Name)]
public sealed class EggShopScreenshotTests(DefaultPackHost pack)
{
    /// <summary>
    /// Pictures go to the folder named by GAME_UI_SHOTS_DIR, or to the temp folder when it is not
    /// set. A later run overwrites files of the same name.
    /// </summary>
    private static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void The_egg_shop_its_countdown_and_the_opening()
    {
        using var screen = new HeadlessScreen(1920, 1080);
        using var r = new EggShopRig(pack, screen.Renderer);
        screen.Use(r.Rig.Ui.UI);
        r.Store.UseContentHost(pack.Host.BaseUrl);
        var lastDay = r.Now.AddHours(5).AddMinutes(4).AddSeconds(3).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        r.Store.Edit(User, p =>
        {
            var eggs = p.Catalogues["gacha"];
            // Only the third egg in the stub's list gets the near expiry. It has to be written
            // before the page opens, since the page reads its list then.
            eggs[2]!["grantable"]!["item"]!["expired_at"] = lastDay;
        });
        r.LoadWallet();
        void Save(string name)
        {
            // Layout is brought up to date first, so that the picture shows the state just
            // reached.
            r.Rig.Ui.UI.UpdateCanvases();
            screen.Shoot(r.Rig.Ui.UI, Shot(name), new Rgba32(30, 30, 40, 255));
            Assert.True(File.Exists(Shot(name)));
        }

        var page = r.Open(ShopOpenSource.Building, 72);
        // Settling the page does not wait for the prize cards' pictures, so they are awaited
        // separately before the shot.
        r.Rig.Settle(() => page.detailPage!.cards.All(c => c.Loading is { IsCompleted: true }));
        r.Rig.Seconds(1.2);
        Assert.NotNull(page.SelectedEgg!.eggImage);
        Assert.True(page.purchaseIcon!.GameObject.ActiveSelf);
        Assert.Equal("100", page.purchaseText!.Text);
        Assert.NotEqual(Platform.Engine.Mathematics.Color.White, page.eggManager!.SelectedEgg!.DominantColor);
        Save("egg-shop.png");

        page.NextEgg();
        r.Settle(page);
        r.Rig.Seconds(0.6);
        var egg = page.eggManager.SelectedEgg!;
        // About 2.8 seconds of clock time have passed since the stamp was made (0.5 + 1.2 + 0.5 +
        // 0.6), so the seconds may have run down from 03 to as low as 00.
        Assert.Matches("^05:04:0[0-3]$", egg.remainingTimeCountdown!.Text);
        Assert.Equal(0, egg.remainingTimeCountdown.MissingGlyphs);
        Save("egg-shop-last-day.png");

        r.Store.NextPrize = 14;
        page.NextEgg();
        page.PrevEgg();
        r.Settle(page);
        r.Rig.Run(() => page.gachaVm!.Buy(page.SelectedEgg!));
        r.Settle(page);
        var opening = r.Rig.Ui.World.FindObjectOfType<OpenRewardPage>()!;
        r.Rig.Ui.Driver.Run(opening.NextStep);
        var prize = (OpenRewardPrizeStep)opening.steps[1]!;
        // The reveal needs both frames and loads that finish in real time, so this steps ordinary
        // frames for up to 20 real seconds.
        Assert.True(r.Rig.Ui.Driver.StepUntilReal(() => prize.Revealing is { IsCompleted: true }, TimeSpan.FromSeconds(20), UiFixture.Frame));
        r.Rig.Seconds(1.5);
        Assert.Equal(0, prize.rewardDescription!.MissingGlyphs);
        Save("egg-opening.png");
    }
}
