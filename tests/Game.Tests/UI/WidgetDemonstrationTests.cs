/*
 * Builds the widget scene in a UiFixture over a headless 1920 × 1080 screen, lets about two
 * seconds of frames pass around a scroll, a snack and a modal, checks a few widget values, then
 * writes a picture of the result.
 */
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
        using var screen = new HeadlessScreen(1920, 1080);
        using var f = new UiFixture(1920, 1080);
        screen.Use(f.UI);
        using var pipeline = WorldRenderPipeline.CreateManual(f.World, screen.Renderer);

        var built = WidgetsScene.Build(f.Container, f.World, f.Pages.Transform, screen.Renderer);
        f.Seconds(1);
        built.Row.ScrollToItem(3);
        built.Examples.ShowNormalSnack();
        built.Examples.ShowNormalModal();
        f.Seconds(1.2);

        // A first tab without a panel passes too; ActiveSelf is read only when there is one.
        Assert.True(built.Tabs.buttons[0].pannel == null || built.Tabs.buttons[0].pannel!.ActiveSelf);
        Assert.Equal(2f, built.Slider.slider!.Value, 3);
        Assert.Equal("128", built.Count.text!.Text);
        Assert.Equal(3, built.Pages.pageCount);

        // The picture goes to the path in GAME_UI_WIDGETS_PATH, or to the /tmp file when that is
        // unset.
        screen.Shoot(f.UI, Environment.GetEnvironmentVariable("GAME_UI_WIDGETS_PATH") ?? "/tmp/game-ui-widgets.png", new Rgba32(236, 239, 244, 255),
            pipeline.RenderFrame);
        Assert.All(built.Labels, l => Assert.Equal(0, l.MissingGlyphs));
    }
}
