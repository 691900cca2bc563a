using Platform.Engine.Rendering;
using Platform.Engine.World;
using Platform.UI.Graphics;
using Platform.UI.Text;
using UIDemo.Widgets;

namespace Game.Tests.UI;

/// <summary>The widget demonstration of the UI demonstration program, drawn headless for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class WidgetDemonstrationTests
{
    [Fact]
    public void Widget_demonstration_scene()
    {
        using var fonts = FontRegistry.Load(ScreenshotTests.FontFolder());
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 1920, Height = 1080, Hidden = true, HighPixelDensity = false });
        var renderer = Renderer.Create(window, vsync: false);
        using var f = new UiFixture(1920, 1080);
        f.UI.TextCache = new TextCache(fonts);
        using var pipeline = WorldRenderPipeline.CreateManual(f.World, renderer);

        var built = WidgetsScene.Build(f.Container, f.World, f.Pages.Transform, renderer);
        f.Seconds(1);
        built.Row.ScrollToItem(3);
        built.Examples.ShowNormalSnack();
        built.Examples.ShowNormalModal();
        f.Seconds(1.2);

        Assert.True(built.Tabs.buttons[0].pannel == null || built.Tabs.buttons[0].pannel!.ActiveSelf);
        Assert.Equal(2f, built.Slider.slider!.Value, 3);
        Assert.Equal("128", built.Count.text!.Text);
        Assert.Equal(3, built.Pages.pageCount);

        using var target = new SdlDrawTarget(renderer);
        var canvasRenderer = new CanvasRenderer();
        renderer.Clear(new Rgba32(236, 239, 244, 255));
        pipeline.RenderFrame();
        target.BeginFrame();
        canvasRenderer.Render(f.UI, target);
        renderer.Flush();
        renderer.SaveScreenshot(Environment.GetEnvironmentVariable("GAME_UI_WIDGETS_PATH") ?? "/tmp/game-ui-widgets.png");
        renderer.Present();
        Assert.All(built.Labels, l => Assert.Equal(0, l.MissingGlyphs));
    }
}
