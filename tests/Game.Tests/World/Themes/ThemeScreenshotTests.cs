/*
 * Renders the park through a headless screen and saves a picture at four stages, checking slots,
 * decorations and weather on the way. The stages run in one test because they build on the same
 * world, repository and applier; the scenery and its GameThemeInitializer are replaced half way,
 * while those three live on. Textures carries images from loading threads to the renderer's
 * thread, and its Until does that work while stepping frames, so waits for content must go through
 * it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Game.Tests.Content;
using Game.Tests.UI;
using Game.World;
using Game.World.Themes;
using Platform.Content.Runtime;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Tests.World.Themes;

/// <summary>
/// The park's scenery from the default pack by its fountain: its default look, seasonal decorations, the autumn theme
/// from the content host, the theme again on a rebuilt scenery (a reconnect), and snow falling (saved under
/// PARK_SCREEN_DIR or the temp folder).
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class ThemeScreenshotTests(DefaultPackHost pack)
{
    private const int W = 1280, H = 720;

    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("PARK_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>The renderer takes textures on its own thread only: loads elsewhere queue theirs and wait.</summary>
    private sealed class Textures(Renderer renderer)
    {
        /// <summary>
        /// The thread that constructs this object is taken as the renderer's, so it must be created
        /// on the test's own thread.
        /// </summary>
        private readonly int _main = Environment.CurrentManagedThreadId;
        private readonly BlockingCollection<(PixelImage Image, string Name, TaskCompletionSource<Texture> Done)> _queue = new();

        /// <summary>
        /// A loading thread blocks here until Until has made its texture. On the renderer's thread
        /// the texture is made directly, since waiting there would block the very thread that
        /// empties the queue.
        /// </summary>
        public Texture? Create(PixelImage image, string name)
        {
            if (Environment.CurrentManagedThreadId == _main) return renderer.CreateTexture(image, name);
            // Keeps continuations of the finished task from running inside SetResult on the
            // renderer's thread.
            var done = new TaskCompletionSource<Texture>(TaskCreationOptions.RunContinuationsAsynchronously);
            _queue.Add((image, name, done));
            return done.Task.GetAwaiter().GetResult();
        }

        /// <summary>
        /// Steps a frame, then serves queued textures until none arrives for 2 milliseconds, a
        /// short wait that also gives the loaders time. The condition is tested once more at the
        /// end, so a success in the last pass still counts.
        /// </summary>
        public void Until(UiFixture ui, Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                ui.Step();
                while (_queue.TryTake(out var r, 2)) r.Done.SetResult(renderer.CreateTexture(r.Image, r.Name));
            }
            Assert.True(condition(), "timed out");
        }
    }

    [Fact]
    public void The_park_by_its_fountain_plain_decorated_themed_themed_again_after_a_rebuild_and_under_snow()
    {
        pack.Host.ClearFaults();
        using var screen = new HeadlessScreen(W, H);
        using var ui = new UiFixture(W, H);
        var renderer = screen.Renderer;
        var world = ui.World;
        var textures = new Textures(renderer);
        using var builtIn = pack.NewBuiltIn(textures.Create);
        using var content = pack.NewClient(pack.NewFolder("theme-shots"), textures: textures.Create);
        // Both bindings have to be in place before Build, which creates the scenery through this
        // container.
        ui.Container.BindInstance(builtIn);
        ui.Container.BindInstance(ui.Tweens);

        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = 4.2f;
        camera.SortByY = true;
        camera.BackgroundColor = new Color(0.34f, 0.59f, 0.31f);
        camGo.Transform.Position = new Vector3(9, -1.2f, -10);
        using var target = renderer.CreateRenderTarget(W, H, "park");
        camera.TargetTexture = target;
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);
        // The step comes first so the picture shows the current state, and the flush comes before
        // the pixels are read so the drawing has been submitted.
        void Frame(string name)
        {
            ui.Step();
            pipeline.RenderFrame();
            renderer.Flush();
            target.ReadPixels().SavePng(PathFor(name));
        }

        var template = builtIn.Load<Template>("Park/Scenery")!;
        GameObject Build() => (GameObject)ui.Container.InstantiateTemplate(template, null);
        var scenery = Build();
        // Searches inactive objects too, because a slot may be hidden by a theme or by its tile
        // maps; an unknown key throws.
        ThemeSlot SlotOf(GameObject root, string key) => root.GetComponentsInChildren<ThemeSlot>(true).First(s => s.Key == key);

        var service = new DefaultAddressablesService(content);
        var themes = new ThemeRepository(service, ui.Driver.Loop);
        var applier = new ThemeApplier(service, world);
        var timers = new Platform.Core.Reactive.FrameLoopTimeProvider(ui.Driver.Loop);
        // A fixed clock inside the calendar's window, so the decorations show on whatever day the
        // test runs.
        var now = new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
        var decorations = new SeasonalTheme.Coordinator(world);
        decorations.Initialize();
        var calendar = new SeasonalTheme.ViewModel(new Calendar(new SeasonalTheme.Data { id = "nowruz", start_time = "2026-12-01T00:00:00Z", end_time = "2027-01-01T00:00:00Z" }),
            decorations, themes, () => now, timers);
        // Stands for one loading of the scene: a new initializer and adapters over the repository
        // and applier that outlive it. The null music manager leaves the music out.
        GameThemeInitializer Scene()
        {
            var init = new GameThemeInitializer(themes, applier, new LightAdapter(), new WeatherAdapter(), new MusicAdapter(null, service));
            init.Initialize();
            return init;
        }
        var first = Scene();
        calendar.Initialize();
        textures.Until(ui, () => !applier.IsApplying.CurrentValue);
        var fountain = SlotOf(scenery, "fountain");
        Assert.Equal("fountain", fountain.TargetRenderer!.Sprite!.Name);
        Frame("park-decorated.png");
        var sabzeh = scenery.GetComponentsInChildren<ItemView>(true).First(i => i.ItemId == "nowruz");
        Assert.True(sabzeh.GameObject.ActiveSelf);

        var prefetch = themes.PrefetchHigh("park");
        // Both conditions are needed: the prefetch ends with the definition, while the sprites it
        // names may still be loading for the apply.
        textures.Until(ui, () => prefetch.IsCompleted && !applier.IsApplying.CurrentValue);
        Assert.IsType<ThemeState.CoreReady>(themes.ThemeStateRP.CurrentValue);
        Assert.False(sabzeh.GameObject.ActiveSelf); // a city theme takes the decorations down
        // The themed sprite's name may carry a suffix in brackets, which is cut off here. What
        // remains equals the default's name, so the instance check on the next line is what proves
        // the change.
        Assert.Equal("fountain", fountain.TargetRenderer!.Sprite!.Name.Split('[')[0]);
        Assert.NotSame(fountain.DefaultSprite, fountain.TargetRenderer.Sprite);
        Assert.Equal(new Vector3(8, -2.6f, 0), fountain.TargetRenderer.Transform.LocalPosition);
        Assert.False(SlotOf(scenery, "ground").DefaultTilemaps[0]!.ActiveSelf);
        Frame("park-themed.png");

        // A reconnect loads the scene anew: new slots with their defaults, then the same theme on them.
        first.Dispose();
        EngineObject.DestroyImmediate(scenery);
        scenery = Build();
        // The new slots start with their defaults although the state is still ready; this makes
        // the check after the second initializer meaningful.
        Assert.Same(SlotOf(scenery, "fountain").DefaultSprite, SlotOf(scenery, "fountain").TargetRenderer!.Sprite);
        // Finds the ready state at once and applies it without another prefetch. The applier has
        // already applied this definition, so it must have been made to forget it, or the new
        // slots would keep their defaults.
        using var second = Scene();
        calendar.Dispose();
        var rebuilt = new SeasonalTheme.Coordinator(world);
        rebuilt.Initialize();
        // An empty calendar has no window to show, so the rebuilt scenery must keep its
        // decorations hidden.
        calendar = new SeasonalTheme.ViewModel(new Calendar(), rebuilt, themes, () => now, timers);
        calendar.Initialize();
        textures.Until(ui, () => !applier.IsApplying.CurrentValue);
        Assert.All(scenery.GetComponentsInChildren<ItemView>(true), i => Assert.False(i.GameObject.ActiveSelf));
        Assert.NotSame(SlotOf(scenery, "fountain").DefaultSprite, SlotOf(scenery, "fountain").TargetRenderer!.Sprite);
        Frame("park-themed-again.png");

        var effects = new Weather.WeatherEffectObjects();
        effects.effects.Add(new Weather.EffectData { effectType = WeatherEffectType.Snow, particle = builtIn.Load<Template>("Weather/Snow") });
        var weather = new Weather.Coordinator(effects, world);
        weather.CreateParticleEffect(WeatherEffectType.Snow);
        // Being a child of the camera, the snow moves with the view.
        Assert.Equal(camera.Transform, weather.ActiveEffect!.Transform.Parent);
        // Nine seconds of stepped frames let the snow build up before the picture and the particle
        // count.
        ui.Seconds(9);
        Frame("park-snow.png");
        Assert.True(weather.ActiveEffect.GetComponent<Platform.Engine.World.Particles.ParticleSystem>()!.ParticleCount > 100);
        calendar.Dispose();
        timers.Dispose();
    }

    /// <summary>
    /// With no arguments the list is empty, which is how the rebuilt scene gets a calendar without
    /// events.
    /// </summary>
    private sealed class Calendar(params SeasonalTheme.Data[] windows) : SeasonalTheme.IRepository
    {
        public Platform.Core.Collections.ObservableList<SeasonalTheme.Data> DataList { get; } = new(windows);
    }
}
