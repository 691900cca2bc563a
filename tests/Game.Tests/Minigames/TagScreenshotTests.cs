/*
 * Plays a Tag match and a musical-chairs phase up to chosen moments and saves a picture at each,
 * while asserting the labels, colours and lights seen at that same moment. Interface pictures go
 * through ShootHud and world pictures through MiniGameScreenshotTests.Shoot. In both tests one
 * bot's world is the one photographed, while the server's match or manager decides when to stop
 * stepping. The steps must keep their order, since each picture depends on the phase reached just
 * before it.
 */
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

    /// <summary>
    /// The size is set before the canvases update, so the layout matches the 960 by 540 picture.
    /// </summary>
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
            // The name matters: the test later finds this child as "body" to read its tint. The
            // sprite has no texture and shows as a plain block.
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
        // Lets the new second and the player count reach the shooter's panel before it is read.
        t.Rig.StepSeconds(0.3);
        var panel = shooter.Find<Tag.MatchMaker>().uIManager!;
        var countdown = MiniGameScreenshotTests.PathFor("tag-countdown.png");
        ShootHud(screen, shooter.World, countdown);
        Assert.Equal(("00:19", "3/5"), (panel.timer!.Text, panel.playerCount!.Text));
        // Zero means that the font had a glyph for every character of both labels.
        Assert.Equal(0, panel.timer.MissingGlyphs + panel.playerCount.MissingGlyphs);

        // The bodies exist before a wolf is chosen, so they are there when the tint is applied.
        GiveBodies(shooter.World);
        // The start and the choice of wolf are both awaited, because the wolf's id is read right
        // after.
        t.Rig.StepUntil(() => t.Match.HasGameStarted && t.Match.wolf is not null, 4000);
        t.Rig.StepSeconds(0.4);
        // The id comes from the server's match, but the avatar is the shooter's own copy, so the
        // checks cover what that client displays.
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
        // The same body is read again: the red must be gone once the match has ended.
        Assert.Equal(Tag.Match.PlainColor, wolf.Transform.Find("body")!.GameObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(File.Exists(countdown) && File.Exists(arena) && File.Exists(matchPanel) && File.Exists(resultPath));
    }
}

/// <summary>The three musical chairs during an open phase, for the developer to look at: one green light, two red.</summary>
[Collection("game-ui-sdl")]
public sealed class ChairScreenshotTests
{
    [Fact]
    public void The_chairs_with_one_light_green()
    {
        using var screen = new HeadlessScreen(960, 540);
        var tweens = new List<Platform.Core.Tween.TweenManager>();
        // Every peer needs its own tween manager, built on that peer's loop.
        using var rig = new Game.Tests.World.PlaceRig(sceneJson: ChairScene.Json, prepare: (peer, _) =>
        {
            var t = new Platform.Core.Tween.TweenManager(peer.Driver.Loop);
            tweens.Add(t);
            peer.Container.BindInstance(t);
        });
        // The rig is declared outside the try, so the finally block disposes the tween managers
        // while their loops still exist.
        try
        {
            var bot = rig.Join("u1", new Vector3(2, -1.5f, 0));
            var manager = rig.Rig.Server.World.FindObjectsOfType<ChairGame.Manager>().Single();
            rig.Rig.StepUntil(() => manager.OpenChair is not null, 20000);
            // Time for the open phase to show on the bot's own chairs.
            rig.Rig.StepSeconds(1.2);
            var world = bot.Peer.World;
            // Sorted by name so that both comparisons below walk the chairs in one fixed order.
            var chairs = world.FindObjectsOfType<Chair>().OrderBy(c => c.GameObject.Name, StringComparer.Ordinal).ToArray();
            foreach (var chair in chairs)
            {
                // Both lights get a colour, but only the active one is drawn, so the picture shows
                // the real state of each chair.
                Paint(chair.greenLight!, new Color(0.18f, 0.8f, 0.25f, 1));
                Paint(chair.redLight!, new Color(0.85f, 0.17f, 0.17f, 1));
                var seat = world.CreateObject("seat art", chair.Transform);
                var art = seat.AddComponent<SpriteRenderer>();
                art.Sprite = new Sprite(null, new PixelRect(0, 0, 90, 110), new Vector2(0.5f, 0.5f));
                art.Color = new Color(0.9f, 0.4f, 0.35f, 1);
            }
            var path = MiniGameScreenshotTests.PathFor("musical-chairs-open.png");
            MiniGameScreenshotTests.Shoot(screen, world, () => rig.Rig.Step(), new Vector2(2, 0.5f), 5, path);
            var open = manager.OpenChair!.GameObject.Name;
            // Compares chair by chair. If the second of three is open, green must read false,
            // true, false and red the reverse, so a chair with both lights on or both off fails.
            Assert.Equal(chairs.Select(c => c.GameObject.Name == open), chairs.Select(c => c.greenLight!.ActiveSelf));
            Assert.Equal(chairs.Select(c => c.GameObject.Name != open), chairs.Select(c => c.redLight!.ActiveSelf));
            Assert.True(File.Exists(path));
        }
        finally
        {
            foreach (var t in tweens) t.Dispose();
        }
    }

    static void Paint(GameObject light, Color colour)
    {
        var renderer = light.GetComponent<SpriteRenderer>()!;
        renderer.Sprite = new Sprite(null, new PixelRect(0, 0, 40, 40), new Vector2(0.5f, 0.5f));
        renderer.Color = colour;
        // A raised sorting order, so the light isn't hidden behind the seat art, which sets none.
        renderer.SortingOrder = 5;
    }
}
