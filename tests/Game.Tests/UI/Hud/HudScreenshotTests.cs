/*
 * Renders one busy HUD state through the software video path into a PNG, then checks the button
 * count, the progress text and that the drawn labels lack no glyphs. The window, renderer and
 * fonts come first, the rig takes the fonts in its beforeStart callback, and fixture time is
 * advanced until the animations settle before the canvas is drawn. The image is saved ahead of the
 * assertions, so a failing run still leaves a picture to look at.
 */
using System.Numerics;
using Game.UI;
using Game.UI.Tooltips;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using TestKit;
using Type = Game.UI.TabData.Type;

namespace Game.Tests.UI.Hud;

/// <summary>The HUD drawn headless for the developer to look at: Persian joined and right to left, digits in order.</summary>
[Collection("game-ui-sdl")]
public sealed class HudScreenshotTests
{
    [Fact]
    public void A_guest_on_the_first_day_with_the_chat_open_a_focused_tooltip_on_the_phone_and_a_loading_bar_at_99()
    {
        // Using declarations are disposed in reverse order, so the rig goes before the window and
        // the fonts its text cache draws from.
        using var fonts = FontRegistry.Load(ScreenshotTests.FontFolder());
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 1280, Height = 720, Hidden = true, HighPixelDensity = false });
        var renderer = Renderer.Create(window, vsync: false);
        using var rig = new HudRig(r =>
        {
            r.F.UI.TextCache = new TextCache(fonts);
            r.F.Container.BindInstance<ICityDisplayName>(new FakeCityDisplayName("شهر پارک 2"));
            r.F.Container.Install(new FocusedTooltipInstaller());
        });
        rig.F.Step();
        rig.Tap(rig.Tab(Type.Chat).button);
        // Longer than the panel's half-second slide, so the chat is drawn fully open.
        rig.F.Seconds(0.6);

        var arrowAt = rig.F.World.CreateObject("arrow target", rig.F.Pages.Transform).AddComponent<RectTransform>();
        arrowAt.AnchoredPosition = new Vector2(300, 60);
        rig.F.Resolve<FocusedTooltipManager>().Add(new FocusedTooltip.Data
        {
            referenceTransform = rig.Tab(Type.Phone).button.GetComponent<RectTransform>(),
            indicatorTarget = arrowAt,
            toolTipData = new TooltipData { text = "دوست‌هات اینجا منتظرتن!", style = TooltipPosition.LeftDown },
        });
        var bar = HudViews.LoadingBar(rig.F.Pages.Transform, new Vector2(420, 22));
        bar.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-240, -250);
        // Just short of complete on purpose: 99.9 percent must be cut to "99 %", not rounded up to
        // 100.
        bar.UpdateProgress(0.999f);
        rig.F.Seconds(0.9);

        using var target = new SdlDrawTarget(renderer);
        var canvasRenderer = new CanvasRenderer();
        renderer.Clear(new Rgba32(109, 190, 90, 255));
        target.BeginFrame();
        canvasRenderer.Render(rig.F.UI, target);
        renderer.Flush();
        var path = Environment.GetEnvironmentVariable("HUD_SCREEN_PATH") ?? "/tmp/hud-demo.png";
        renderer.SaveScreenshot(path);
        renderer.Present();

        Assert.Equal(5, rig.Toolbar.buttonList.Count(t => t.button.GameObject.ActiveSelf));
        // Separators stand between visible buttons, so five buttons give four lines.
        Assert.Equal(4, rig.Toolbar.Lines.Count);
        Assert.Equal("99 %", bar.progressText!.Text);
        var labels = rig.F.World.FindObjectsOfType<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0).ToArray();
        Assert.Contains(labels, l => l.Text == "شهر پارک 2");
        // Checked after rendering, and limited above to active labels with text.
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
    }
}
