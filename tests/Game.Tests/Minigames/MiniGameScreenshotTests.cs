/*
 * Renders minigame scenes and UI to PNG files without a window and checks the values behind the
 * pictures. PathFor picks the output path and Shoot draws a world through a temporary camera; the
 * Ludo picture tests use PathFor too. The board test sets scores on the server and reads them from
 * a bot's copy, so it covers replication as well as drawing. The cone and egg test needs no
 * network and builds its objects by hand in a UI fixture.
 */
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
    /// <summary>
    /// Picture size in pixels. Shoot's render target uses it too, so a HeadlessScreen passed to
    /// Shoot is made with the same size.
    /// </summary>
    const int W = 960, H = 540;

    internal static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("MINIGAME_SCREEN_DIR") ?? Path.GetTempPath();
        // Does nothing when the folder already exists, so each call may repeat it.
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>Renders <paramref name="world"/> through a camera at <paramref name="at"/> showing <paramref name="height"/> units, then its canvases.</summary>
    internal static void Shoot(HeadlessScreen screen, EngineWorld world, Action step, Vector2 at, float height, string path)
    {
        var ui = UISystem.Get(world);
        screen.Use(ui);
        var camGo = world.CreateObject("Shot Camera");
        var camera = camGo.AddComponent<Camera>();
        // Orthographic size is half the visible height: 8 units give 4. The width follows from the
        // 960 by 540 target, about 14.2 units for a height of 8.
        camera.OrthographicSize = height / 2;
        camera.BackgroundColor = new Color(0.47f, 0.63f, 0.43f);
        camGo.Transform.Position = new Vector3(at, -10);
        using var target = screen.Renderer.CreateRenderTarget(W, H, "minigame");
        camera.TargetTexture = target;
        using var pipeline = WorldRenderPipeline.CreateManual(world, screen.Renderer);
        // Runs once the camera and its target are in place and just before rendering, so the frame
        // shows the world as this step leaves it.
        step();
        pipeline.RenderFrame();
        // Submits the queued drawing before the pixels are read back.
        screen.Renderer.Flush();
        var pixels = target.ReadPixels();
        pixels.SavePng(path);
        // The target is disposed when this method returns, so a camera left in the world would
        // point at a dead texture in a later shot.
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
        // Scores by index are 7, 12, 3, 9, 0, deliberately out of order: sorted, the board must
        // show indexes 1, 3, 0, 2, 4. The first entry has the bot's own id, the others 101 to 104.
        board.StartMatch(names.Select((n, i) => new Data(n, i == 0 ? bot.Id : 100 + (ulong)i, new[] { 7, 12, 3, 9, 0 }[i], "")));
        rig.StepSeconds(0.5);
        var view = bot.Find<ScoreBoard.Manager>();
        // Set on the bot's copy directly, not through the server; 75 seconds read as 01:15.
        view.SetTime(75);
        rig.StepSeconds(0.3);
        var boardPath = PathFor("minigame-tag-board.png");
        Shoot(screen, bot.World, () => rig.Step(), new Vector2(10, 6), 8, boardPath);
        // Sorted by Position here because the order of the card list need not be the order on the
        // board.
        Assert.Equal(["1.", "2.", "3.", "4.", "5."], view.cards.OrderBy(c => c.Position).Select(c => c.positionText!.Text));
        Assert.Equal(["بهار", "نگین", "آرش", "سینا", "کوروش"], view.cards.OrderBy(c => c.Position).Select(c => c.name!.Text));
        Assert.Equal("01:15", view.time!.Text);
        Assert.All(view.cards, c => Assert.Equal(0, c.name!.MissingGlyphs));

        // The bot's id is both the top entry and the last argument, which gives the winner view.
        // The last row's score of -1 must be shown as "-".
        var list = bot.Container.Resolve<ScoreBoard.Modal.Factory>().Create(
            [new("آرش", bot.Id, 12, "sheep1"), new("بهار", 5, 8, "wolf1"), new("سینا", 6, 3, "sheep2"), new("نگین", 7, -1, "wolf2")],
            GameType.Uno, 50, Game.Shop.CurrencyType.Coin, bot.Id);
        rig.StepSeconds(1.5);
        var listPath = PathFor("minigame-result-list.png");
        // The rig lays its canvas out for 1920 by 1080; it must match the picture's size, and the
        // canvases must be updated again, before the shot.
        UISystem.Get(bot.World).ScreenSize = new Vector2(W, H);
        screen.Use(UISystem.Get(bot.World));
        UISystem.Get(bot.World).UpdateCanvases();
        screen.Shoot(UISystem.Get(bot.World), listPath);
        Assert.True(list.IsWinnerView);
        Assert.Equal("-", list.Rows[3].score!.Text);
        Assert.All(list.Rows, r => Assert.Equal(0, r.playerName!.MissingGlyphs));
        Assert.True(File.Exists(boardPath) && File.Exists(listPath));
    }

    [Fact]
    public void The_view_cone_cut_by_a_wall_and_the_egg_after_two_presses()
    {
        using var screen = new HeadlessScreen(W, H);
        using var ui = new UiFixture(W, H);
        ui.Container.BindInstance(ui.Tweens);
        var world = ui.World;
        var wall = world.CreateObject("wall");
        wall.Layer = 9;
        wall.Transform.Position = new Vector3(2.2f, 0.6f, 0);
        wall.AddComponent<Platform.Engine.Physics.BoxCollider2D>().Size = new Vector2(0.3f, 1.6f);
        var wallArt = wall.AddComponent<SpriteRenderer>();
        // 30 by 160 pixels keep the proportions of the 0.3 by 1.6 collider, so the drawn wall
        // matches what stops the rays.
        wallArt.Sprite = new Sprite(null, new PixelRect(0, 0, 30, 160), new Vector2(0.5f, 0.5f));
        wallArt.Color = new Color(0.35f, 0.3f, 0.3f, 1);
        var coneGo = world.CreateObject("cone");
        coneGo.Transform.Position = new Vector3(-2.5f, 0, 0);
        coneGo.AddComponent<MeshRenderer>().Color = new Color(1f, 0.93f, 0.55f, 0.7f);
        var cone = coneGo.AddComponent<FieldOfViewMesh>();
        cone.viewRadius = 6;
        cone.viewAngle = 70;
        cone.rayCount = 60;
        // The mask selects layer 9, the wall's layer; with another bit set the rays would pass
        // through it.
        cone.obstacleMask = 1 << 9;
        ui.Step(2);
        var conePath = PathFor("minigame-view-cone.png");
        Shoot(screen, world, () => ui.Step(), Vector2.Zero, 5.4f, conePath);
        // The wall's near face is at 2.2 - 0.3 / 2 = 2.05, where blocked rays must end. The next
        // check wants an unblocked ray too: its end is 6 units, the view radius, from the cone's
        // origin at x = -2.5.
        Assert.Contains(cone.RayEnds, e => MathF.Abs(e.X - 2.05f) < 0.02f);
        Assert.Contains(cone.RayEnds, e => MathF.Abs(new Vector2(e.X + 2.5f, e.Y).Length() - 6) < 0.01f);

        var eggGo = world.CreateObject("egg", ui.Pages.Transform);
        // Kept inactive while it is put together, so the effect is activated only after its fields
        // are filled in.
        eggGo.SetActive(false);
        var rect = eggGo.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 250);
        eggGo.AddComponent<Platform.UI.Graphics.Image>().Sprite = EggPicture(new Rgba32(250, 240, 215, 255), false);
        var cracks = Enumerable.Range(0, 2).Select(i =>
        {
            var crack = world.CreateObject("crack" + i, eggGo.Transform);
            crack.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 250);
            crack.AddComponent<Platform.UI.Graphics.Image>().Sprite = EggPicture(new Rgba32(60, 50, 60, 255), true, i);
            // Hidden at the start, so finding both active at the end proves that the presses
            // revealed them.
            crack.SetActive(false);
            return crack;
        }).ToArray();
        var egg = eggGo.AddComponent<EggButtonEffect>();
        // Two presses stay one short of three: both cracks show, but the egg is not yet destroyed.
        egg.clickToBreak = 3;
        egg.cracks = cracks;
        // Three empty slots, so the presses have no clip to play.
        egg.cracksSoundEffect = new Platform.Engine.Audio.AudioClip?[3];
        eggGo.SetActive(true);
        ui.Step();
        egg.Shake();
        ui.Seconds(0.5);
        egg.Shake();
        ui.Seconds(0.5);
        var eggPath = PathFor("minigame-egg-two-presses.png");
        screen.Use(ui.UI);
        screen.Shoot(ui.UI, eggPath);
        Assert.True(cracks.All(c => c.ActiveSelf));
        Assert.False(egg.IsDestroyed);
        Assert.True(File.Exists(conePath) && File.Exists(eggPath));
    }

    /// <summary>An egg shape, or one crack line across it.</summary>
    static Platform.UI.Graphics.Sprite EggPicture(Rgba32 colour, bool crack, int which = 0)
    {
        var img = new PixelImage(200, 250);
        for (var y = 0; y < 250; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                // Scales the pixel to an ellipse centred on (100, 130) with radii 90 and 115; a
                // squared sum above 1 is outside and the pixel is left untouched.
                var (dx, dy) = ((x - 100) / 90f, (y - 130) / 115f);
                if (dx * dx + dy * dy > 1) continue;
                // Both cracks are zigzags about five pixels wide. The first runs at x = 70 + |(y -
                // 70) % 40 - 20|: 90 at y = 70, 70 at y = 90, 90 again at y = 110. The second
                // swings between 115 and 130 with a period of 30 rows.
                var line = which == 0
                    ? MathF.Abs(x - 70 - MathF.Abs((y - 70) % 40 - 20)) < 3 && y is > 60 and < 150
                    : MathF.Abs(x - 130 + MathF.Abs((y - 90) % 30 - 15)) < 3 && y is > 80 and < 190;
                if (!crack || line) img.SetPixel(x, y, colour);
            }
        }
        return new Platform.UI.Graphics.Sprite(img);
    }
}
