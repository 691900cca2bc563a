/*
 * Renders the full Persian screen without a visible window, saves it as a picture and checks that
 * the widgets drew and the fonts covered the text. The test prepares a render target for the raw
 * image, lets the world run, then puts the joystick and the input field into an active state
 * before the one frame it draws. The collection defined here is shared with the other tests that
 * open an SDL window.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Text;
using Platform.UI.Text;

namespace Platform.UI.Tests.Screen;

/// <summary>
/// Classes that carry this collection name do not run in parallel with each other or with other
/// collections. They configure and open windows through GameWindow's static methods, so overlapping
/// runs could disturb one another.
/// </summary>
[CollectionDefinition("ui-sdl", DisableParallelization = true)]
public sealed class UiSdlCollection;

[Collection("ui-sdl")]
public sealed class ScreenshotTests
{
    [Fact]
    public void Persian_test_screen_renders_headless_with_the_software_renderer()
    {
        using var fonts = FontRegistry.Load(TextFixture.FindFontFolder());
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 1280, Height = 720, Hidden = true, HighPixelDensity = false });
        var renderer = Renderer.Create(window, vsync: false);
        using var w = new UIWorld(1280, 720);
        w.UI.TextCache = new TextCache(fonts);
        var h = PersianTestScreen.Build(w);
        using var target = new SdlDrawTarget(renderer);

        // The raw image shows a render target drawn by the engine's renderer.
        var rt = renderer.CreateRenderTarget(64, 64, "preview");
        // Drawing goes to the 64 x 64 target until it is set back to null. Without that reset the
        // screen below would be drawn into the preview. The quad starts at 8 and is 48 wide, which
        // leaves a dark border of 8 pixels on each side.
        renderer.SetRenderTarget(rt);
        renderer.Clear(new Rgba32(30, 41, 59, 255));
        renderer.DrawQuad(null, new RectF(8, 8, 48, 48), null, new Vector4(0.98f, 0.57f, 0.24f, 1));
        renderer.SetRenderTarget(null);
        h.Raw.Texture = rt;

        w.Step(60);
        // Press the joystick so it shows, drag the knob up and to the left.
        var ring = h.Joystick.Background!;
        var areaCenter = h.Joystick.Transform.Position;
        var press = new Vector2(areaCenter.X + 20, areaCenter.Y - 30);
        w.Events.PointerDown(7, press);
        // The two offsets add up to (-10, -5) from the area's centre, but the drag counts from the
        // press point, not from the centre.
        w.Events.PointerMove(7, press + new Vector2(-30, 25));
        // Focus the field with a caret mid-word and a selection over the second word.
        h.Field.ActivateInputField();
        h.Field.SelectionAnchorPosition = 5;
        h.Field.SelectionFocusPosition = 10;
        // The pointer and selection changes need a step before drawing so that the frame shows
        // them.
        w.Step();
        var canvasRenderer = new CanvasRenderer();
        renderer.Clear(new Rgba32(255, 255, 255, 255));
        target.BeginFrame();
        canvasRenderer.Render(w.UI, target);
        renderer.Flush();
        var path = Environment.GetEnvironmentVariable("UI_SCREEN_PATH") ?? "/tmp/ui-screen.png";
        // Saved before Present, because SDL does not keep the contents of the back buffer valid
        // after presenting.
        renderer.SaveScreenshot(path);
        renderer.Present();
        Assert.True(File.Exists(path));
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.True(canvasRenderer.GraphicsDrawn > 60);
        // Covers the fonts' reach as well: the labels mix Persian, Latin, digits, punctuation and
        // emoji, and one missing glyph in a label fails the test.
        Assert.All(h.Labels, l => Assert.Equal(0, l.MissingGlyphs));

        // Reading back any label returns the string as set.
        Assert.Equal("امتیاز: 450 و Ali آنلاین است — 66.7 % و 3/8", h.Labels[3].Text);
    }
}
