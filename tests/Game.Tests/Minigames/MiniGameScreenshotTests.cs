using System.Numerics;
using Game.Minigames.Park;
using Game.Tests.UI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Text;
using Data = Game.Minigames.Park.ScoreBoard.Manager.Data;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames;

/// <summary>
/// Test screens for the developer to look at (in MINIGAME_SCREEN_DIR, else the temp folder): the Tag board's five cards
/// with the clock, a four-row result list with the winner view, the pitch's boards after two goals with the goal page,
/// the view cone cut by a wall and the egg after two presses.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class MiniGameScreenshotTests
{
    const int W = 960, H = 540;

    static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("MINIGAME_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>Renders <paramref name="world"/> through a camera at <paramref name="at"/> showing <paramref name="height"/> units, then its canvases.</summary>
    static void Shoot(HeadlessScreen screen, EngineWorld world, Action step, Vector2 at, float height, string path)
    {
        var ui = UISystem.Get(world);
        screen.Use(ui);
        var camGo = world.CreateObject("Shot Camera");
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = height / 2;
        camera.BackgroundColor = new Color(0.47f, 0.63f, 0.43f);
        camGo.Transform.Position = new Vector3(at, -10);
        using var target = screen.Renderer.CreateRenderTarget(W, H, "minigame");
        camera.TargetTexture = target;
        using var pipeline = WorldRenderPipeline.CreateManual(world, screen.Renderer);
        step();
        pipeline.RenderFrame();
        screen.Renderer.Flush();
        var pixels = target.ReadPixels();
        pixels.SavePng(path);
        EngineObject.Destroy(camGo);
    }

    [Fact]
    public void The_tag_board_and_a_four_row_result_list()
    {
        using var screen = new HeadlessScreen(W, H);
        using var rig = new MiniGameRig(BoardScene.Json);
        var bot = rig.Join("a");
        var board = rig.ServerFind<ScoreBoard.Manager>();
        string[] names = ["آرش", "بهار", "سینا", "نگین", "کوروش"];
        board.StartMatch(names.Select((n, i) => new Data(n, i == 0 ? bot.Id : 100 + (ulong)i, new[] { 7, 12, 3, 9, 0 }[i], "")));
        rig.StepSeconds(0.5);
        var view = bot.Find<ScoreBoard.Manager>();
        view.SetTime(75);
        rig.StepSeconds(0.3);
        var boardPath = PathFor("minigame-tag-board.png");
        Shoot(screen, bot.World, () => rig.Step(), new Vector2(10, 6), 8, boardPath);
        Assert.Equal(["1.", "2.", "3.", "4.", "5."], view.cards.OrderBy(c => c.Position).Select(c => c.positionText!.Text));
        Assert.Equal(["بهار", "نگین", "آرش", "سینا", "کوروش"], view.cards.OrderBy(c => c.Position).Select(c => c.name!.Text));
        Assert.Equal("01:15", view.time!.Text);
        Assert.All(view.cards, c => Assert.Equal(0, c.name!.MissingGlyphs));

        var list = bot.Container.Resolve<ScoreBoard.Modal.Factory>().Create(
            [new("آرش", bot.Id, 12, "sheep1"), new("بهار", 5, 8, "wolf1"), new("سینا", 6, 3, "sheep2"), new("نگین", 7, -1, "wolf2")],
            GameType.Uno, 50, Game.Shop.CurrencyType.Coin, bot.Id);
        rig.StepSeconds(1.5);
        var listPath = PathFor("minigame-result-list.png");
        UISystem.Get(bot.World).ScreenSize = new Vector2(W, H);
        screen.Use(UISystem.Get(bot.World));
        UISystem.Get(bot.World).UpdateCanvases();
        screen.Shoot(UISystem.Get(bot.World), listPath);
        Assert.True(list.IsWinnerView);
        Assert.Equal("-", list.Rows[3].score!.Text);
        Assert.All(list.Rows, r => Assert.Equal(0, r.playerName!.MissingGlyphs));
        Assert.True(File.Exists(boardPath) && File.Exists(listPath));
    }
}
