using System.Numerics;
using Game.Tests.Content;
using Game.Tests.UI;
using Game.World;
using Newtonsoft.Json.Linq;
using Platform.Content.Runtime;
using Platform.Core.DI;
using Platform.Engine.Animation;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Tests.World.Travel;

/// <summary>
/// The pack's station in both map variants: its platform under the city scene's station area, and the train, which
/// waits at the platform, drives out past the park's west edge and backs in again. Screenshots are saved under
/// PARK_SCREEN_DIR or the temp folder.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class StationSceneryTests(DefaultPackHost pack) : IClassFixture<DefaultPackHost>
{
    private const int W = 1280, H = 720;

    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("PARK_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>The city scene's station area, as its trigger box in world units.</summary>
    private static (Vector2 Min, Vector2 Max) StationArea()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "assets", "scenes", "Game.scene.json"))) dir = dir.Parent;
        var scene = JObject.Parse(File.ReadAllText(Path.Combine(dir.FullName, "assets", "scenes", "Game.scene.json")));
        var station = scene["objects"]!.Single(o => (string?)o["name"] == "TrainStation");
        var at = new Vector2((float)station["position"]![0]!, (float)station["position"]![1]!);
        var box = station["components"]!.Single(c => (string?)c["type"] == "BoxCollider2D")["fields"]!["Size"]!;
        var half = new Vector2((float)box[0]!, (float)box[1]!) / 2;
        return (at - half, at + half);
    }

    [Theory]
    [InlineData("Park/Scenery", "park")]
    [InlineData("Festival/Scenery", "festival")]
    public void The_station_stands_on_the_scene_s_station_area_and_its_train_drives_off_and_back_in(string key, string variant)
    {
        using var screen = new HeadlessScreen(W, H);
        using var ui = new UiFixture(W, H);
        var renderer = screen.Renderer;
        var world = ui.World;
        using var builtIn = pack.NewBuiltIn((image, name) => renderer.CreateTexture(image, name));

        ui.Container.BindInstance(builtIn);
        var scenery = (GameObject)ui.Container.InstantiateTemplate(builtIn.Load<Template>(key)!, world.CreateObject("scenery").Transform);
        var station = scenery.Transform.Find("TrainStation")!;

        // A player standing anywhere in the area stands on the platform.
        var (min, max) = StationArea();
        var platform = station.Find("Platform")!.GameObject.GetComponent<SpriteRenderer>()!.Bounds;
        Assert.True(platform.Min.X <= min.X && platform.Min.Y <= min.Y && platform.Max.X >= max.X && platform.Max.Y >= max.Y,
            $"platform {platform.Min}..{platform.Max}, area {min}..{max}");

        var trainGo = station.Find("Train")!.GameObject;
        var train = trainGo.GetComponent<Train>()!;
        var animator = trainGo.GetComponent<Animator>()!;
        var body = trainGo.Transform.Find("body")!;
        Assert.True(animator.HasController);
        var restX = body.Position.X;
        Assert.InRange(restX, min.X, max.X);

        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.SortByY = true;
        camera.BackgroundColor = new Color(0.34f, 0.59f, 0.31f);
        camGo.Transform.Position = new Vector3((min.X + max.X) / 2, 1.2f, -10);
        using var target = renderer.CreateRenderTarget(W, H, "station");
        camera.TargetTexture = target;
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);
        void Frame(string name)
        {
            pipeline.RenderFrame();
            renderer.Flush();
            target.ReadPixels().SavePng(PathFor(variant + "-" + name));
        }

        // Real time drives it: a slowed game changes nothing.
        ui.Driver.Loop.TimeScale = 0.5f;
        var start = ui.Driver.Loop.RealtimeSinceStartup;
        double Now() => ui.Driver.Loop.RealtimeSinceStartup - start;
        void Until(double seconds) { while (Now() < seconds) ui.Step(); }

        Until(train.duration - 0.5);
        Assert.Equal(restX, body.Position.X, 3);
        Frame("station-train.png");

        // Out past the park's west edge (the ground ends at x -20), then back to the platform within the drive's length.
        Until(train.duration + 1.6);
        Assert.InRange(body.Position.X, restX - 12, restX - 2);
        Frame("station-train-leaving.png");
        Until(train.duration + 3);
        var bodySprite = body.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.True(bodySprite.Bounds.Max.X < -20, $"the train's east end at {bodySprite.Bounds.Max.X}");
        Until(train.duration + train.animationDuration + 0.3);
        Assert.Equal(restX, body.Position.X, 2);

        // And again, one wait later.
        Until(2 * train.duration + train.animationDuration + 1.6);
        Assert.True(body.Position.X < restX - 2);
    }
}
