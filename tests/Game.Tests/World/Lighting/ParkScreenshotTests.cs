/*
 * Renders a small park scene to PNG files for viewing, and checks the lighting state, the
 * billboard picture and the billboard's modal on the way. Bindings and signal declarations come
 * first, then the camera, scenery, lights and billboard, and then the signal that delivers the
 * billboard's data. The clock starts at noon for the day picture, is moved to 21:00 for the night
 * one, and a click on the board then opens the modal for the third. The world pictures come from
 * an off-screen render target, the modal picture from the headless UI screen. No pixels are
 * compared; the assertions look at objects, text and files.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Composition;
using Game.Core;
using Game.Tests.UI;
using Game.Tests.World.Billboards;
using Game.UI;
using Game.World;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using TestKit;

namespace Game.Tests.World.Lighting;

/// <summary>A park corner by day and by night with its lamps and a billboard, and the billboard's modal (saved under PARK_SCREEN_DIR or the temp folder).</summary>
[Collection("game-ui-sdl")]
public sealed class ParkScreenshotTests
{
    /// <summary>
    /// Shared by the screen, the UI fixture and the render target, so the pictures have one size.
    /// </summary>
    private const int W = 1280, H = 720;

    private static string PathFor(string name)
    {
        // An unset variable falls back to the temp folder. CreateDirectory does nothing when the
        // folder already exists, so each call may repeat it.
        var dir = Environment.GetEnvironmentVariable("PARK_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static PixelImage Banner()
    {
        var image = new PixelImage(320, 180);
        // A checkerboard of 8 by 4 cells, each 40 by 45 pixels. Pixel (0, 0) gives 0 + 0, even, so
        // orange; (40, 0) gives 1 + 0, odd, so pink; (40, 45) gives 1 + 1, orange again.
        for (var y = 0; y < 180; y++)
            for (var x = 0; x < 320; x++)
                image.SetPixel(x, y, ((x / 40) + (y / 45)) % 2 == 0 ? new Rgba32(250, 180, 40, 255) : new Rgba32(200, 40, 90, 255));
        return image;
    }

    [Fact]
    public void The_park_by_day_and_by_night_with_its_lamps_and_a_billboard_and_its_modal()
    {
        using var screen = new HeadlessScreen(W, H);
        using var ui = new UiFixture(W, H);
        screen.Use(ui.UI);
        var renderer = screen.Renderer;
        var world = ui.World;
        var c = ui.Container;
        // Declared before the billboard installer runs and before BillboardData is fired further
        // down, since both rely on the signals of this container.
        GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        c.BindInstance(ui.Tweens);
        c.BindInstance(renderer);
        // The lambda ignores its argument, so banner and picture requests alike get the
        // checkerboard and need no network.
        c.BindInstance<IApiHandler>(new PictureApi { Picture = _ => Banner() });
        c.BindInstance<IHudOrder>(new FakeHudOrder(ui.Canvas.Transform));
        c.Install(new Billboard.BaseInstaller());
        // Set before the light manager exists, so that its first check finds day.
        ui.Driver.Time.SetUtcNow(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 4;
        camera.BackgroundColor = new Color(0.45f, 0.65f, 0.4f);
        camGo.Transform.Position = new Vector3(0, 1.5f, -10);
        using var target = renderer.CreateRenderTarget(W, H, "park");
        camera.TargetTexture = target;
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);

        Platform.Engine.World.Sprite Solid(Rgba32 colour, string name)
        {
            var img = new PixelImage(4, 4);
            img.Fill(colour);
            return new Platform.Engine.World.Sprite(renderer.CreateTexture(img, name), new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0), 4);
        }
        // The sprite's pivot is the middle of its lower edge, so a block stands on the given
        // point. A lamp post at y -1.5 with height 2.6 ends at 1.1, which is where its glow is
        // placed.
        void Block(string name, Rgba32 colour, Vector2 at, Vector2 size, int order = 0)
        {
            var go = world.CreateObject(name);
            go.Transform.Position = new Vector3(at, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Solid(colour, name);
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = size;
            r.SortingOrder = order;
        }
        // Sorting order -10 keeps the path behind the blocks that use the default 0.
        Block("path", new Rgba32(205, 185, 140, 255), new Vector2(0, -3.5f), new Vector2(16, 2), -10);

        var lighting = world.CreateObject("Lighting");
        var global = lighting.AddComponent<Light2D>();
        global.LightType = Light2DType.Global;
        global.Color = new Color(0.35f, 0.41f, 0.66f, 1);
        var lamps = new List<Light2D?>();
        foreach (var x in new[] { -5f, 5f })
        {
            Block("lamp post", new Rgba32(50, 50, 60, 255), new Vector2(x, -1.5f), new Vector2(0.15f, 2.6f));
            var glow = world.CreateObject("glow");
            glow.Transform.Position = new Vector3(x, 1.1f, 0);
            var light = glow.AddComponent<Light2D>();
            light.Color = new Color(1, 0.91f, 0.54f, 1);
            light.PointLightOuterRadius = 2.5f;
            lamps.Add(light);
        }
        var manager = lighting.AddComponent<LightManager>();
        manager.globalLight = global;
        // Read before any frame is stepped, while the global light still has its authored colour.
        // Setting it after the day fade would make night look like day.
        manager.nightColor = global.Color;
        manager.lights = lamps;

        var creator = world.CreateObject("creator").AddComponent<BillboardCreator>();
        creator.Transform.Position = new Vector3(0, -1.8f, 0);
        creator.id = "park_horizontal";
        // The creator is made by hand, so it is injected by hand, after its id is set and before
        // the data is fired. The entry below carries the same id.
        c.Inject(creator);
        var ads = new BillboardList();
        ads.list.Add(new BillboardData { id = "park_horizontal", title = "جشنواره‌ی بهاره", description = "این هفته همه‌ی شهرها جشن دارند.", button = "", banner = "http://content/banner.png", img = "http://content/picture.png", url = "shop" });
        c.Resolve<SignalBus>().Fire(new GameEvents.BillboardData(ads));

        // One more step lets the world take in the latest changes before it is drawn. The flush
        // comes before the pixels are read back, so that the drawing has been submitted by then.
        void Frame(string name)
        {
            ui.Step();
            pipeline.RenderFrame();
            renderer.Flush();
            target.ReadPixels().SavePng(PathFor(name));
        }
        // Long enough for the one-second day fade and for the board to receive its picture, which
        // the assertion on its sprite needs.
        ui.Seconds(1.5);
        Frame("park-day.png");
        Assert.True(manager.isDayLightingActive);
        Assert.NotNull(creator.Board!.sprite!.Sprite);

        ui.Driver.Time.SetUtcNow(new DateTimeOffset(2026, 3, 1, 21, 0, 0, TimeSpan.Zero));
        // Moving the clock has no effect until the next periodic check, at most 15 s away; the
        // fade then takes 1 s, which leaves half a second to spare.
        ui.Seconds(16.5);
        Frame("park-night.png");
        Assert.False(manager.isDayLightingActive);

        creator.Board.Click();
        ui.Seconds(0.5);
        // The canvases are brought up to date before the shot, so that the picture shows the modal
        // as it is after the last step.
        ui.UI.UpdateCanvases();
        var modalPath = PathFor("billboard-modal.png");
        screen.Shoot(ui.UI, modalPath);
        var modal = world.FindObjectOfType<BillboardModal>()!;
        Assert.Equal(BillboardModal.DefaultButtonText, modal.buttonText!.Text);
        // The billboard's title and description are Persian, so this also shows that the fonts in
        // use cover that script. Inactive and empty labels are left out because they draw nothing.
        Assert.All(world.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0), l => Assert.Equal(0, l.MissingGlyphs));
        Assert.All(new[] { "park-day.png", "park-night.png" }, n => Assert.True(File.Exists(PathFor(n))));
    }
}
