/*
 * Follows a theme from the chosen city to the scene: the bootstrap's loading step, its retry
 * snack, the server's colliders and the music set by GameThemeInitializer. Rig wires a
 * ThemeRepository, ThemeApplier and ThemeBootstrap over one SplitContent, where definitions come
 * at once from CatalogueOf and assets wait in HandContent. A test then pushes a city with
 * ApplyCityData and moves things on by stepping the loop or completing a load. FakeLoadingVm
 * collects the registered steps and counts the retries.
 */
using System.Numerics;
using Game.Loading;
using Game.Net;
using Game.Tests.Loading;
using Game.Tests.Net;
using Game.Tests.RemoteConfig;
using Game.Tests.UI;
using Game.UI.Snacks;
using Game.World;
using Game.World.Themes;
using Platform.Content.References;
using Platform.Engine.Audio;
using Platform.Engine.Rendering;
using Platform.Engine.World;
using TestKit;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;
using MusicManager = Game.World.Tools.MusicManager;

namespace Game.Tests.World.Themes;

/// <summary>The theme's loading step, its retry snack, the server's colliders and the scene's reaction to the theme state.</summary>
public sealed class ThemeBootstrapTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly FakeLoadingVm _loading = new();
    private readonly CatalogueOf _catalogue = new();
    private readonly HandContent _sprites = new();

    // The awaits resume where the test completes a load, as they would on the game's main thread,
    // so no context may catch them: the runner sets its own around each test, after the constructor.
    private static void NoContext() => SynchronizationContext.SetSynchronizationContext(null);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order of the maps matters: CityData(0) resolves to "park" and CityData(1) to "festival".
    /// </summary>
    private static CityRepository City() =>
        new(null, new ScriptedApi(), new FixedRemoteValues(), new LocationResolver(new MapsInfoData(new MapInfo("park", "پارک"), new MapInfo("festival", "جشنواره"))),
            new Game.Core.NetcodeConfig(Game.Core.NetcodeColor.Green));

    /// <summary>
    /// Sends downloads and label loads to the catalogue and single assets to the hand-completed
    /// content, so a definition can be ready while its sprites or music are still pending. A load
    /// by string key ends in HandContent's NotSupportedException.
    /// </summary>
    private sealed class SplitContent(CatalogueOf catalogue, HandContent sprites) : IAddressablesService
    {
        public IDownloadOperation DownloadDependencies(string label) => catalogue.DownloadDependencies(label);
        public Task<T?> LoadAsset<T>(string key) where T : class => sprites.LoadAsset<T>(key);
        public Task<T?> LoadAsset<T>(AssetReference assetReference) where T : class => sprites.LoadAsset<T>(assetReference);
        public Task<IList<T>> LoadAssetsWithLabel<T>(string label) where T : class => catalogue.LoadAssetsWithLabel<T>(label);
    }

    private (ThemeBootstrap Boot, ThemeRepository Themes, ThemeApplier Applier, CityRepository City) Rig(bool isServer)
    {
        var content = new SplitContent(_catalogue, _sprites);
        var themes = new ThemeRepository(content, _f.Driver.Loop);
        var applier = new ThemeApplier(content, _f.World);
        var city = City();
        var boot = new ThemeBootstrap(_f.Resolve<SnackWithButton.Factory>(), themes, city, _loading, applier, isServer);
        // Runs before a test gets hold of the city, so the bootstrap has already handled the first
        // value, which has no variant, when the first ApplyCityData comes.
        boot.Initialize();
        return (boot, themes, applier, city);
    }

    private static Sprite NewSprite(string name) => new(null, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0), 4, name: name);

    [Fact]
    public void The_step_is_registered_once_the_city_is_known_and_waits_at_90_for_the_sprites_of_a_ready_theme()
    {
        NoContext();
        var (boot, themes, applier, city) = Rig(isServer: false);
        Assert.Empty(_loading.Steps); // the first city value has no variant
        city.ApplyCityData(new CityData(0));
        var step = Assert.Single(_loading.Steps);
        Assert.Equal(LoadingStep.ThemeDownload, step.Step);

        // The slot has to exist before the step runs, because the apply started by the ready state
        // works on the slots it finds in the world.
        var go = _f.World.CreateObject("bed");
        go.AddComponent<SpriteRenderer>().Sprite = NewSprite("bed");
        go.AddComponent<ThemeSlot>().key = "bed";
        _catalogue.Definitions.Add(new ThemeDefinition
        {
            CityId = "park",
            VisualMap = new ThemeMap { visuals = [new ThemeVisual { Key = "bed", Sprite = new ThemeSpriteRef { SourceType = ThemeSpriteSourceType.DirectSprite, SpriteRef = new AssetReference("autumn_bed") } }] },
        });
        // What the scene's initializer does when the state turns ready.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(themes.ThemeStateRP, s => { if (s is ThemeState.CoreReady r) _ = applier.Apply(r.Definition); });
        var progress = new FakeLoadingProgress();
        // Started through the driver, so the step's waits move on with the frames stepped below
        // and the test can look at it half way.
        var run = _f.Driver.Start(async () => { await step.ExecuteAsync(progress); return true; });
        _f.Step(3);
        Assert.False(run.IsCompleted);
        // The definition is ready but "autumn_bed" is still pending, so the running apply holds
        // the step at 90 and not done.
        Assert.Equal((false, 90), progress.Reports[^1]);
        _sprites.Complete("autumn_bed", NewSprite("autumn_bed"));
        _f.Step(2);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal((true, 100), progress.Reports[^1]);
        Assert.Equal("autumn_bed", go.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        boot.Dispose();
        // A change to "festival" would register a second step if the bootstrap still listened, so
        // the count staying at one proves that Dispose ended the subscription.
        city.ApplyCityData(new CityData(1));
        Assert.Single(_loading.Steps); // disposed with its scene
    }

    [Fact]
    public void A_failed_step_offers_the_retry_snack_whose_button_runs_the_failed_steps_again()
    {
        NoContext();
        var (boot, _, _, _) = Rig(isServer: false);
        boot.CreateRetryPanel();
        // The snack is not on the stack as soon as CreateRetryPanel returns; the frames give it
        // time to open.
        _f.Step(2);
        var snack = Assert.Single(_f.Snacks.UiStack.OfType<SnackWithButton>());
        Assert.Equal((ThemeBootstrap.RetryTitle, ThemeBootstrap.RetryBody, ThemeBootstrap.RetryButton),
            (snack.titleText!.Text, snack.bodyText!.Text, snack.buttonText!.Text));
        // The click goes through the snack to the loading view model, which decides what to run
        // again; the bootstrap just asks for one retry.
        snack.OnButtonClicked();
        Assert.Equal(1, _loading.Retries);
    }

    [Fact]
    public void The_server_sets_each_slots_collider_for_its_variant_and_registers_no_step()
    {
        NoContext();
        // The slot gets no collider lists here, so it has to find its colliders through the
        // ThemeSlotCollider components below it. The one without a cityId serves as the default,
        // and the slot is added last, when both children are in place.
        var hedge = _f.World.CreateObject("hedge");
        var fallback = _f.World.CreateObject("collider_default", hedge.Transform);
        fallback.AddComponent<ThemeSlotCollider>();
        var park = _f.World.CreateObject("collider_park", hedge.Transform);
        park.AddComponent<ThemeSlotCollider>().cityId = "park";
        hedge.AddComponent<ThemeSlot>().key = "hedge";
        var (_, themes, _, city) = Rig(isServer: true);
        Assert.Contains(LogCapture.Shared.Lines, l => l == "[LiveOps] Can't set server to a non-existent.");
        city.ApplyCityData(new CityData(0));
        Assert.Equal((false, true), (fallback.ActiveSelf, park.ActiveSelf));
        Assert.Contains(LogCapture.Shared.Lines, l => l == "[LiveOps] Server Collider Set park");
        city.ApplyCityData(new CityData(1));
        // "festival" has no collider of its own, so the default is switched back on and the park's
        // one off.
        Assert.Equal((true, false), (fallback.ActiveSelf, park.ActiveSelf));
        Assert.Empty(_loading.Steps);
        // The server sets colliders without fetching a theme, so the state stays at the fallback
        // it started with.
        Assert.Same(ThemeState.Fallback.Instance, themes.ThemeStateRP.CurrentValue);
    }

    [Fact]
    public void The_scene_plays_the_themes_music_and_the_default_one_without_music_or_when_it_fails()
    {
        NoContext();
        var go = _f.World.CreateObject("Music");
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var music = go.AddComponent<MusicManager>();
        music.defaultMusicClip = AudioClip.Create("default", 8000, 1, 8000);
        var content = new SplitContent(_catalogue, _sprites);
        var themes = new ThemeRepository(content, _f.Driver.Loop);
        // Initialize reacts to the repository's current state at once, so the default clip is set
        // before a theme has been fetched.
        using var init = new GameThemeInitializer(themes, new ThemeApplier(content, _f.World), new LightAdapter(), new WeatherAdapter(), new MusicAdapter(music, content), music);
        init.Initialize();
        Assert.Equal("default", source.Clip!.Name); // the first state is the fallback

        _catalogue.Definitions.Add(new ThemeDefinition { CityId = "park", Music = new MusicRef { ClipRef = new AssetReference("autumn_tune") } });
        // Ends inside the call because the catalogue has nothing to wait for. The state turns
        // ready without the tune, which is still pending until the next line.
        Assert.True(themes.PrefetchHigh("park").IsCompletedSuccessfully);
        _sprites.Complete("autumn_tune", AudioClip.Create("autumn", 8000, 1, 8000));
        Assert.Equal("autumn", source.Clip!.Name);

        // Replaces the entry instead of adding one, so the label still holds a single definition.
        // The city is the same, and the new instance is what makes the scene react again.
        _catalogue.Definitions[0] = new ThemeDefinition { CityId = "park", Music = new MusicRef { ClipRef = new AssetReference("broken_tune") } };
        Assert.True(themes.PrefetchHigh("park").IsCompletedSuccessfully);
        _sprites.Fail("broken_tune");
        // The autumn clip was playing until now, so "default" shows that a failed load actively
        // restores the clip and does not just leave the last one.
        Assert.Equal("default", source.Clip!.Name);
    }
}
