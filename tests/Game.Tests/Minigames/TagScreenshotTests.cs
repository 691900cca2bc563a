using System.Numerics;
using Game.Minigames.Park;
using Game.Player;
using Game.Tests.UI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;

namespace Game.Tests.Minigames;

/// <summary>
/// Test screens of a Tag match for the developer to look at (in MINIGAME_SCREEN_DIR, else the temp folder): the
/// countdown panel, the red wolf with its star over the arena with the match panel, and the result list.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class TagScreenshotTests
{
    const int W = 960, H = 540;

    static void ShootHud(HeadlessScreen screen, EngineWorld world, string path)
    {
        var ui = UISystem.Get(world);
        ui.ScreenSize = new Vector2(W, H);
        screen.Use(ui);
        ui.UpdateCanvases();
        screen.Shoot(ui, path);
    }

    /// <summary>A plain body sprite under each avatar of <paramref name="world"/>, so that the tint shows.</summary>
    static void GiveBodies(EngineWorld world)
    {
        foreach (var avatar in world.FindObjectsOfType<PlayerBase>())
        {
            var body = world.CreateObject("body", avatar.Transform);
            var sprite = body.AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite(null, new PixelRect(0, 0, 60, 90), new Vector2(0.5f, 0.1f));
            sprite.SortingOrder = 4;
        }
    }

    [Fact]
    public void Countdown_match_panel_with_the_red_wolf_and_the_result_list()
    {
        using var screen = new HeadlessScreen(W, H);
        using var t = new TagRig(3, matchTime: 8, analytics: false);
        var shooter = t.Bots[2];
        t.JoinAll(t.Bots);
        t.Rig.StepUntil(() => t.Maker.Time == 19, 2000);
        t.Rig.StepSeconds(0.3);
        var panel = shooter.Find<Tag.MatchMaker>().uIManager!;
        var countdown = MiniGameScreenshotTests.PathFor("tag-countdown.png");
        ShootHud(screen, shooter.World, countdown);
        Assert.Equal(("00:19", "3/5"), (panel.timer!.Text, panel.playerCount!.Text));
        Assert.Equal(0, panel.timer.MissingGlyphs + panel.playerCount.MissingGlyphs);

        GiveBodies(shooter.World);
        t.Rig.StepUntil(() => t.Match.HasGameStarted && t.Match.wolf is not null, 4000);
        t.Rig.StepSeconds(0.4);
        var wolf = shooter.World.FindObjectsOfType<PlayerBase>().Single(p => p.OwnerClientId == t.Match.wolf!.id);
        Assert.Equal(Tag.Match.WolfColor, wolf.Transform.Find("body")!.GameObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.NotNull(wolf.GetComponentInChildren<Tag.StunAnimation>());
        var arena = MiniGameScreenshotTests.PathFor("tag-wolf-arena.png");
        // Avatars keep their join places on clients here (the rig replicates no positions).
        MiniGameScreenshotTests.Shoot(screen, shooter.World, () => t.Rig.Step(), new Vector2(-22, 0.8f), 5, arena);
        var matchPanel = MiniGameScreenshotTests.PathFor("tag-match-panel.png");
        ShootHud(screen, shooter.World, matchPanel);
        Assert.Equal(2, panel.BackgroundIndex);

        t.Rig.StepUntil(() => !t.Match.HasGameStarted, 4000);
        t.Rig.StepSeconds(1.5);
        var result = shooter.Find<Tag.Match>().LastResult!;
        var resultPath = MiniGameScreenshotTests.PathFor("tag-result-list.png");
        ShootHud(screen, shooter.World, resultPath);
        Assert.Equal(3, result.Rows.Count);
        Assert.All(result.Rows, r => Assert.Equal(0, r.playerName!.MissingGlyphs));
        Assert.Equal(Tag.Match.PlainColor, wolf.Transform.Find("body")!.GameObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(File.Exists(countdown) && File.Exists(arena) && File.Exists(matchPanel) && File.Exists(resultPath));
    }
}
