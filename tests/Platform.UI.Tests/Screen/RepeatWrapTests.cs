/*
 * Draws a two-pixel picture, red then blue, over a 400-pixel-wide window with a UV rectangle two
 * units wide, and reads back four pixels of one row. Row does this for a given wrap mode in a
 * world of its own, and the test compares the colours for Repeat and Clamp.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Tests.Canvas;

namespace Platform.UI.Tests.Screen;

/// <summary>A raw image whose texture coordinates run past 1: a repeating picture tiles, any other stretches its edge.</summary>
[Collection("ui-sdl")]
public sealed class RepeatWrapTests
{
    [Fact]
    public void A_repeating_picture_tiles_across_a_uv_rectangle_wider_than_one_and_a_clamped_one_does_not()
    {
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 400, Height = 200, Hidden = true, HighPixelDensity = false });
        var renderer = Renderer.Create(window, vsync: false);
        var red = new Rgba32(255, 0, 0, 255);
        var blue = new Rgba32(0, 0, 255, 255);

        Rgba32[] Row(WrapMode wrap)
        {
            using var w = new UIWorld(400, 200);
            var canvas = w.Canvas();
            var rt = w.Rect("pattern", canvas, new Vector2(400, 200));
            var raw = rt.GameObject.AddComponent<RawImage>();
            raw.Texture = new PixelImage(2, 1, [red, blue]) { Wrap = wrap };
            // The width of 2 maps the window's 400 pixels to u from 0 to 2, so the right half lies
            // past the picture's edge.
            raw.UvRect = new Rect(0, 0, 2, 1);
            using var target = new SdlDrawTarget(renderer);
            w.Step(2);
            renderer.Clear(new Rgba32(255, 255, 255, 255));
            target.BeginFrame();
            new CanvasRenderer().Render(w.UI, target);
            renderer.Flush();
            var image = renderer.ReadPixels();
            // These columns fall at u = 0.25, 0.75, 1.25 and 1.75. The first two are the centres
            // of the two texels, so filtering does not blend the colours there.
            return [.. new[] { 50, 150, 250, 350 }.Select(x => image.GetPixel(x, 100))];
        }

        // Repeat takes 1.25 back to 0.25 and 1.75 to 0.75, giving red and blue again. Clamp holds
        // both at the right edge, which is blue.
        Assert.Equal([red, blue, red, blue], Row(WrapMode.Repeat));
        Assert.Equal([red, blue, blue, blue], Row(WrapMode.Clamp));
    }
}
