/*
 * Fetches the remote configuration through its loading step, opens the welcome modal, presses
 * claim and saves a PNG of the modal and of the claimed page that follows. The bindings and the
 * fetched values have to be in place before the modal is built. The test never creates the claimed
 * page itself: the claim button leads to it through the bound factory.
 */
using Game.Loading;
using Game.Progression.Rewards;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;

namespace Game.Tests.Progression.Rewards;

/// <summary>Headless pictures of the welcome modal and the claimed page, filled from the stub's remote value, for the developer to look at.</summary>
[Collection(LuckyWheelCollection.Name)]
public sealed class WelcomePackageScreenshotTests(DefaultPackHost pack)
{
    private static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void The_welcome_modal_and_the_claimed_page()
    {
        using var screen = new HeadlessScreen(1920, 1080);
        using var rig = new RewardRig(pack, screen.Renderer);
        screen.Use(rig.Ui.UI);
        var c = rig.Ui.Container;
        c.BindInstance(rig.Loaders!.Skins);
        c.BindInstance(rig.Loaders.Pets);
        c.BindInstance(rig.Loaders.Emotes);
        c.BindFactory<WelcomePackage.Data.RewardData, ClaimedPage, ClaimedPage.Factory>().FromMethod(WelcomePackageViews.ClaimedPage);
        rig.Gate.Ormund.Initialize();
        rig.Run(async () => await rig.Gate.Loading.RunStep(LoadingStep.RemoteConfig));
        void Save(string name)
        {
            rig.Ui.UI.UpdateCanvases();
            screen.Shoot(rig.Ui.UI, Shot(name), new Rgba32(86, 150, 82, 255));
            Assert.True(File.Exists(Shot(name)));
        }

        var modal = WelcomePackageViews.WelcomeModal(c);
        rig.Seconds(1.5);
        Save("welcome-modal.png");
        // Agrees with the claimed page below, where skin and emote are shown and the pet is
        // hidden.
        Assert.Equal("x2", modal.cosmeticCountText!.Text);
        // Seconds are cut to whole minutes, so 1800 to 1859 would all read 30.
        Assert.Equal("30 دقیقه", modal.sittingTimeText!.Text);
        Assert.All(new Label?[] { modal.cosmeticCountText, modal.sittingTimeText, modal.coinCountText, modal.gemCountText }, l => Assert.Equal(0, l!.MissingGlyphs));

        modal.ClaimButton();
        rig.Ui.Step(2);
        var page = rig.Ui.World.FindObjectOfType<ClaimedPage>()!;
        // The pictures load asynchronously, so their Enabled flags mean nothing until this has
        // completed.
        rig.Settle(() => page.Images.IsCompleted);
        rig.Seconds(1);
        Save("welcome-claimed.png");
        Assert.True(page.skinImage!.Enabled);
        Assert.True(page.emoteImage!.Enabled);
        Assert.False(page.petItem!.ActiveSelf);
        Assert.Empty(rig.Log.Errors);
    }
}
