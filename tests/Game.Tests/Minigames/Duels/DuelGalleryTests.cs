/*
 * Walks both duel panels through the states of a match without a server and saves a picture of
 * each for a person to look at. A headless screen draws the fixture's UI with textures from the
 * default content pack. The test calls the panels' methods in the order of a match and steps time
 * between them so that the animations reach the moment worth showing. A few assertions back the
 * pictures up: matching hands in a draw, the prize, the raised hand, no missing glyphs and a file
 * for each shot.
 */
using Game.Minigames.Duels;
using Game.Progression.Onboarding;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.UI.Graphics;
using CurrencyType = Game.Shop.CurrencyType;
using EndTurnState = Game.Minigames.Duels.ButtonButtonGame.EndTurnState;
using Hands = Game.Minigames.Duels.ButtonButton.Hands;

namespace Game.Tests.Minigames.Duels;

/// <summary>
/// Both duel screens over the default pack's art, for the developer to look at (DUEL_SCREEN_DIR, else the temporary
/// folder): the countdown, a won turn, a draw, the win panel with its prize, the guesser and hider menus, a right guess and the lose panel.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class DuelGalleryTests(DefaultPackHost pack)
{
    /// <summary>
    /// Creates the chosen folder when it is absent, so the variable may name a new one.
    /// </summary>
    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("DUEL_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [Fact]
    public void Both_duel_screens_through_a_duel()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        // The textures belong to this screen's renderer, so the screen is declared first and, as
        // using variables go in reverse order, disposed last.
        using var builtIn = pack.NewBuiltIn((image, name) => screen.Renderer.CreateTexture(image, name));
        f.Container.BindInstance(builtIn);
        f.Container.BindInstance(f.Tweens);
        f.Container.BindInstance(new Game.Minigames.Framework.MiniGames.GameState());
        // The win panel opens a reward window through this factory; the test reads that window
        // later as the last reward.
        f.Container.BindFactory<Quest.Ui.Reward.ModalData, Quest.Ui.Reward, Quest.Ui.Reward.Factory>().FromMethod(QuestViews.Reward);
        screen.Use(f.UI);
        var shots = new List<string>();
        void Shoot(string name)
        {
            // Lays the canvases out first, so the picture shows the changes made just before it.
            f.UI.UpdateCanvases();
            var path = PathFor(name);
            screen.Shoot(f.UI, path);
            shots.Add(path);
        }

        var rps = DuelTemplates.RockPaperScissorsPanel(f.Container);
        Assert.NotNull(rps.rock);
        rps.StartChoosingPhase();
        f.Seconds(1.25);
        Shoot("duel-rps-countdown.png");
        rps.SetPlayerAction(new Scissors());
        f.Seconds(1.85);
        // 1 stands for a won turn; the draw below passes 0.
        rps.ShowSetResult(1);
        f.Seconds(0.6);
        Shoot("duel-rps-won-turn.png");
        f.Seconds(1.5);
        rps.StartChoosingPhase();
        rps.SetPlayerAction(new Paper());
        f.Seconds(3);
        rps.ShowSetResult(0);
        f.Seconds(0.3);
        Shoot("duel-rps-draw.png");
        // In a draw both sides played the same hand, so the two pictures must match.
        Assert.Equal(rps.rightHandAction!.Sprite, rps.leftHandAction!.Sprite);
        // The prize has to be set before the result is shown: the win panel prints this 90, not
        // the stake of 50.
        rps.SetCost(50, 90, CurrencyType.Coin);
        rps.ShowGameResult(1000, ["ub", "ua"], 50);
        f.Seconds(1.8);
        Shoot("duel-rps-win.png");
        Assert.Equal("90", rps.coinText!.Text);
        Assert.NotNull(rps.LastReward);
        // Collected before the panel is disabled, with inactive children included, and checked
        // together with the other panel's labels at the end.
        var labels = rps.GetComponentsInChildren<Label>(true).ToList();
        rps.DisablePanel();
        rps.LastReward!.Close();

        var button = DuelTemplates.ButtonButtonPanel(f.Container);
        f.Step();
        button.ActiveBasePanel();
        button.ShowGuesserMenu();
        f.Seconds(1.2);
        Shoot("duel-button-guesser.png");
        button.ShowHiderMenu();
        f.Seconds(0.5);
        Shoot("duel-button-hider.png");
        f.Seconds(2);
        button.ShowGuesserMenu();
        // Makes the guess the way a player would, by a click on the right hand; the calls below
        // then show the turn's outcome for that same hand.
        button.inputManager!.ClickOnRightHand();
        f.Seconds(2.5);
        button.inputManager.ResetUI(EndTurnState.Win);
        button.SetGuesserAnimation(Hands.RightHand, EndTurnState.Win);
        button.SetEndText(EndTurnState.Win);
        button.scoreManager!.IncreaseYourScore();
        f.Seconds(1.1);
        Shoot("duel-button-right-guess.png");
        // The chosen hand must have moved to its target height, give or take one unit.
        Assert.Equal(button.otherYPos, button.yourHands.rightHand.image!.RectTransform.AnchoredPosition.Y, 1f);
        f.Seconds(2);
        button.ShowLose();
        f.Seconds(0.3);
        Shoot("duel-button-lose.png");
        labels.AddRange(button.GetComponentsInChildren<Label>(true));
        // A missing glyph means that the font lacks a character the label needs, which is easy to
        // overlook in a picture.
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
        Assert.All(shots, p => Assert.True(File.Exists(p)));
    }
}
