/*
 * Draws the Ludo screen of a headless client into PNG files and asserts the details that a picture
 * alone would not prove. Each test joins bots to a table, steps time until the first bot's screen
 * exists, hangs that screen under the world's canvas and sizes the canvas to 1280 by 720. It then
 * calls the screen's own methods directly instead of playing a match, and steps the clock between
 * shots so that animations advance. Canvases are updated before a shot so that layout changes
 * reach the picture.
 */
using Game.Minigames.Framework;
using Game.Minigames.Ludo;
using Game.Tests.UI;
using Platform.UI.Canvas;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Ludo;

/// <summary>
/// The Ludo screen drawn for the developer to look at (in MINIGAME_SCREEN_DIR, else the temp folder): three pieces on
/// one square with the progress list led by a finished player, a strike's flash and the struck pieces flying home, and
/// the out-of-lives banner; the progress text reads whole percent, point, tenths, then "%", left to right.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class LudoScreenshotTests
{
    [Fact]
    public void Shared_squares_a_strike_the_progress_list_and_the_banner()
    {
        using var t = new LudoScreenTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Table.Sit(bot);
        t.Step(0.5);
        var screen = LudoScreenTable.Screen(bots[0])!;
        var world = bots[0].Peer.World;
        var ui = UISystem.Get(world);
        ui.ScreenSize = new System.Numerics.Vector2(1280, 720);
        // Under the canvas, as the HUD order hangs it in the game.
        screen.Transform.SetParent(world.FindObjectsOfType<Platform.UI.Canvas.Canvas>().First().Transform, false);
        screen.GetComponent<RectTransform>()!.StretchToParent();
        using var shot = new HeadlessScreen(1280, 720);
        shot.Use(ui);
        void Shoot(string name)
        {
            ui.UpdateCanvases();
            shot.Shoot(ui, MiniGameScreenshotTests.PathFor(name));
        }

        var (a, b, c) = (screen.allPLayers[0], screen.allPLayers[1], screen.allPLayers[2]);
        screen.StartGame();
        foreach (var k in new[] { 0, 1, 2 }) screen.MoveToTarget(k, 5, a);
        // Positions count along each player's own track: the third player's 31 is the shared
        // square that the first player reaches at 5, so 29 puts this piece two steps short of the
        // strike below.
        screen.MoveToTarget(0, 29, c);
        t.Step(15);
        // The values fit a full score of 928: 928 reads 100.0, 469 / 928 is 50.54 % and reads
        // 50.5, 120 / 928 is 12.93 % and reads 12.9.
        screen.SetPlayerProgress(a, 928);
        screen.SetPlayerProgress(b, 469);
        screen.SetPlayerProgress(c, 120);
        var square = screen.board!.sharePoints[5];
        Assert.Equal(3, square.ChildCount);
        Shoot("ludo-shared-square.png");
        var items = screen.board.progressionViewController!.items;
        Assert.Equal([a.id, b.id, c.id], items.Select(i => i.playerId));
        Assert.Equal(["100.0 %", "50.5 %", "12.9 %"], items.Select(i => i.text!.Text));
        var text = items[1].text!;
        Assert.Equal(0, text.MissingGlyphs);
        // In "50.5 %" index 0 is the first digit, 2 the point, 3 the tenths and 5 the sign.
        // Comparing glyph centres catches a right-to-left reordering, which the string comparison
        // above cannot see.
        Assert.True(text.GetCharacterInfo(0).CenterX < text.GetCharacterInfo(2).CenterX, "the whole percent stands left of the point");
        Assert.True(text.GetCharacterInfo(2).CenterX < text.GetCharacterInfo(3).CenterX, "the tenths stand right of the point");
        Assert.True(text.GetCharacterInfo(3).CenterX < text.GetCharacterInfo(5).CenterX, "the sign comes last");

        // The third player's piece strikes the three from square 3 of its track.
        screen.SetHitInfo(a.id, [0, 1, 2]);
        // The hit info goes in before the move, so the screen already knows whom the arriving
        // piece strikes.
        screen.MoveToTarget(0, 31, c);
        t.Step(0.35);
        Shoot("ludo-strike-0.png");
        t.Step(0.6);
        Shoot("ludo-strike-1.png");
        t.Step(0.5);
        // By now 0.35 + 0.6 + 0.5 = 1.45 seconds have passed, enough for the struck pieces to end
        // their flight.
        Assert.All(screen.board.pieces[a.id].Take(3), p => Assert.Equal(-2, p.position));
        var striker = screen.board.pieces[c.id][0];
        // A local scale of 1 and a world scale equal to the square's show that the striker, now
        // alone there, stands at full size.
        Assert.Equal((1f, 1f), (striker.Transform.LocalScale.X, striker.Transform.LossyScale.X / screen.board.sharePoints[5].LossyScale.X));
        Shoot("ludo-strike-2.png");

        // The banner needs a skipped turn with a single life left, so the life count is set first.
        screen.ownerRemainingLife = 1;
        screen.SkipTurn();
        Shoot("ludo-out-of-lives.png");
    }

    [Fact]
    public void The_ruzez_erez_help_on_the_first_sitting()
    {
        using var t = new LudoScreenTable(GameType.TurboLudo);
        var bot = t.Join("u-a");
        t.Table.Table.Sit(bot);
        t.Step(1.5);
        var screen = LudoScreenTable.Screen(bot)!;
        var world = bot.Peer.World;
        var ui = UISystem.Get(world);
        ui.ScreenSize = new System.Numerics.Vector2(1280, 720);
        screen.Transform.SetParent(world.FindObjectsOfType<Platform.UI.Canvas.Canvas>().First().Transform, false);
        screen.GetComponent<RectTransform>()!.StretchToParent();
        screen.Transform.SetAsFirstSibling();
        var help = screen.tutorialHandler!.tutorial!;
        Assert.True(help.GameObject.ActiveInHierarchy);
        using var shot = new HeadlessScreen(1280, 720);
        shot.Use(ui);
        ui.UpdateCanvases();
        shot.Shoot(ui, MiniGameScreenshotTests.PathFor("ludo-help-0.png"));
        help.NextPage();
        // Gives the page change time to finish before the second picture.
        t.Step(0.5);
        ui.UpdateCanvases();
        shot.Shoot(ui, MiniGameScreenshotTests.PathFor("ludo-help-1.png"));
        Assert.All(help.GetComponentsInChildren<Platform.UI.Graphics.Label>(), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
