/*
 * Draws the loading screen with a retry snack on top in one headless 1280x720 UI and saves a
 * picture of it. A single fake view model feeds both the screen and the preloader, and the
 * preloader gets its snack factory from the UI fixture. The test drives the failure path, finds
 * the one snack in the world, and compares its texts with the preloader's own constants.
 */
using System.Numerics;
using Game.Content;
using Game.Core;
using Game.Loading;
using Game.Tests.Loading;
using Game.Tests.UI;
using Game.UI.Snacks;
using Platform.Content.Runtime;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Text;
using TestKit;

namespace Game.Tests.Content;

/// <summary>The loading screen with the catalogue step's retry snack, drawn headless for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class RetrySnackScreenshotTests
{
    [Fact]
    public void The_loading_screen_with_the_retry_snack()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);
        // The snack layer sorts above the loading screen (which sorts at 1000).
        f.Canvas.SortingOrder = 2000;
        var vm = new FakeLoadingVm();
        var loading = LoadingScreenBuilder.Build(f.World, new Vector2(1280, 720));
        loading.View.IsServer = false;
        loading.View.Construct(vm, f.Tweens);
        vm.Title.Value = "در حال دریافت محتوا...";
        vm.Value.Value = 20;

        var cache = Directory.CreateTempSubdirectory("retry-snack-").FullName;
        using var content = new ContentSystem(new ContentSystemOptions { CacheFolder = cache });
        var signals = new SignalBus();
        signals.DeclareSignal<GameEvents.AddressableCatalogFetchResult>();
        var preloader = new AddressablePreloader { IsServer = false };
        preloader.Construct(vm, signals, content, f.Driver.Loop, f.Resolve<SnackWithButton.Factory>());
        // Calling the failure handler directly means no failing download has to be staged. The 1.5
        // seconds stepped afterwards give the snack time to appear before the picture is taken.
        preloader.OnFailMethod();
        f.Seconds(1.5);

        var snack = Assert.Single(f.World.FindObjectsOfType<SnackWithButton>(true));
        // The environment variable chooses where the picture goes; when it is unset, the path
        // under /tmp is used.
        var path = Environment.GetEnvironmentVariable("CONTENT_RETRY_SCREEN_PATH") ?? "/tmp/content-retry-snack.png";
        screen.Shoot(f.UI, path, new Rgba32(0, 0, 0, 255));

        Assert.True(File.Exists(path));
        Assert.Equal(AddressablePreloader.RetryBody, snack.bodyText!.Text);
        Assert.Equal(AddressablePreloader.RetryButton, snack.buttonText!.Text);
        // Both labels must find a glyph for each character, so a font lacking the letters of the
        // retry texts fails here.
        Assert.All(new[] { snack.bodyText!, snack.buttonText! }, l => Assert.Equal(0, l.MissingGlyphs));
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }
}
