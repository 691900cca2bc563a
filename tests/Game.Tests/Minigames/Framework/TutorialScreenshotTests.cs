/*
 * Renders the second of three tutorial pages to a PNG file and checks that its texts have glyphs.
 * A bot on the rig creates the modal, time is stepped so that it opens and turns one page, and
 * then the bot's UI is bound to a headless screen, laid out and shot.
 */
using System.Numerics;
using Game.Minigames.Framework;
using Game.Tests.UI;
using Platform.UI.Canvas;
using PageData = MiniGames.Tutorial.TutorialPageTemplate.PageData;
using TutorialModal = MiniGames.Tutorial.Modal;

namespace Game.Tests.Minigames.Framework;

/// <summary>A test screen for the developer to look at (in MINIGAME_SCREEN_DIR, else the temp folder): the tutorial's middle page of three.</summary>
[Collection("game-ui-sdl")]
public sealed class TutorialScreenshotTests
{
    /// <summary>
    /// Used for both the headless screen and the UI's screen size, so that the layout fills the
    /// picture.
    /// </summary>
    const int W = 1280, H = 720;

    [Fact]
    public void The_middle_page_of_a_three_page_tutorial()
    {
        using var screen = new HeadlessScreen(W, H);
        using var rig = new MiniGameRig("""{"name": "Game", "objects": []}""",
            (peer, isServer) => { if (!isServer) peer.Container.Install<Game.Minigames.Framework.MiniGames.Installer>(); });
        var bot = rig.Join("a");
        // When the catalogue yields no logo, a plain rounded rectangle stands in, so the page
        // keeps a picture.
        var logo = bot.Container.Resolve<MiniGamesDtaProvider>().GetLogo(Game.Player.PlayerGameState.GameType.Trickster, false)
            ?? Platform.UI.Graphics.Sprite.RoundedRect(120, 28, new Platform.Engine.Rendering.Rgba32(49, 59, 80, 255));
        PageData[] pages =
        [
            new("شروع بازی", ["هر بازیکن پنج کارت می‌گیره."], logo),
            new("نوبت تو", ["یک یا چند کارت رو به پشت بذار و بگو چی هستن.", "می‌تونی راست بگی یا بلوف بزنی.", "۲ تا ۴ نفر بازی می‌کنن."], logo),
            new("برنده", ["کسی که زودتر کارت‌هاش تموم بشه برنده است."], logo),
        ];
        var modal = bot.Container.Resolve<TutorialModal.Factory>().Create(new TutorialModal.TutorialData(pages));
        rig.StepSeconds(1);
        modal.NextPage();
        rig.StepSeconds(0.5);
        var ui = UISystem.Get(bot.World);
        ui.ScreenSize = new Vector2(W, H);
        screen.Use(ui);
        ui.UpdateCanvases();
        var path = MiniGameScreenshotTests.PathFor("minigame-tutorial-middle.png");
        screen.Shoot(ui, path);

        // Pages count from zero, so 1 is the middle one.
        Assert.Equal(1, modal.currentPage);
        Assert.All(modal.pages[1].bullets, b => Assert.Equal(0, b.body!.MissingGlyphs));
        Assert.Equal(0, modal.pages[1].title!.MissingGlyphs);
        Assert.True(File.Exists(path));
    }
}
