/*
 * Draws small scenes through the renderer and checks the pixels read back. RendererTests shares
 * one software renderer and its 64x48 window across its tests; a typical test binds a target,
 * clears, draws, reads the pixels and then unbinds. Because ReadPixels reads whatever is bound, it
 * has to come before SetRenderTarget(null). WindowTests creates its own windows instead, and
 * switches the process-wide headless mode to reach the OpenGL path. Both classes belong to the SDL
 * collection, so they do not run in parallel.
 */
using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.Tests.Rendering;

[Collection(SdlCollection.Name)]
public sealed class RendererTests(SoftwareRendererFixture fx) : IClassFixture<SoftwareRendererFixture>
{
    /// <summary>
    /// One renderer serves the whole class, so a target, clip or viewport left set would leak into
    /// the next test. That is why tests reset these to null after use.
    /// </summary>
    private readonly Renderer _r = fx.Renderer;

    /// <summary>
    /// Turns byte channels into the 0 to 1 floats that draw calls take: 128 becomes about 0.502.
    /// </summary>
    private static Vector4 C(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Compares channel by channel, so a tolerance of 1 allows each channel to be off by 1, not the
    /// sum.
    /// </summary>
    private static void Near(Rgba32 expected, Rgba32 actual, int tolerance)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected} got {actual}");
    }

    /// <summary>
    /// Each row gives mode, background, source and expected result. Alpha: red 255 * 128/255 = 128
    /// and blue 255 * 127/255 = 127. Additive: 250 + 50 = 300 saturates at 255. Multiply: 200 *
    /// 128/255 is about 100.4, stored as 100, while the zero blue channel wipes out 50.
    /// </summary>
    public static TheoryData<BlendMode, Rgba32, Vector4, Rgba32> BlendCases => new()
    {
        // straight alpha: half red over opaque blue
        { BlendMode.Alpha, new Rgba32(0, 0, 255, 255), C(255, 0, 0, 128), new Rgba32(128, 0, 127, 255) },
        // additive adds, alpha-weighted
        { BlendMode.Additive, new Rgba32(100, 100, 100, 255), C(50, 60, 70), new Rgba32(150, 160, 170, 255) },
        { BlendMode.Additive, new Rgba32(250, 0, 0, 255), C(50, 0, 0), new Rgba32(255, 0, 0, 255) },
        // multiply scales the target by the source colour
        { BlendMode.Multiply, new Rgba32(200, 100, 50, 255), C(128, 255, 0), new Rgba32(100, 100, 0, 255) },
        // opaque replaces, alpha included
        { BlendMode.Opaque, new Rgba32(10, 20, 30, 255), C(1, 2, 3, 0), new Rgba32(1, 2, 3, 0) },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Blend_modes_combine_source_and_target_exactly(BlendMode mode, Rgba32 background, Vector4 source, Rgba32 expected)
    {
        using var target = _r.CreateRenderTarget(8, 8);
        _r.SetRenderTarget(target);
        _r.Clear(background);
        // Covers pixels 2 to 5 on both axes, so (3, 3) lies inside while (0, 0) and (6, 6) must
        // keep the background.
        _r.DrawQuad(null, new RectF(2, 2, 4, 4), null, source, mode);
        var px = _r.ReadPixels();
        // Unbinds the target before the using declaration disposes it at the end of the method.
        _r.SetRenderTarget(null);

        // Alpha blending may round either way by one step; the other modes must match exactly.
        Near(expected, px.GetPixel(3, 3), mode == BlendMode.Alpha ? 1 : 0);
        Assert.Equal(background, px.GetPixel(0, 0));
        Assert.Equal(background, px.GetPixel(6, 6));
    }

    // A quad hundreds of times the target's size (a sprite under a strongly zoomed camera), flipped or not: the
    // software renderer once copied it whole into a scratch surface first and crashed; the visible part draws exactly.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quad_far_larger_than_the_target_draws_its_visible_part(bool flipped)
    {
        // 8,000 texels over 40,000 pixels: a texel is 5 pixels, and the halves meet at x = 32, mid-target.
        var pixels = new Rgba32[8000];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i < 4000 ? new Rgba32(255, 0, 0, 255) : new Rgba32(0, 0, 255, 255);
        using var halves = _r.CreateTexture(new PixelImage(8000, 1, pixels), "halves");
        _r.SetRenderTarget(null);
        _r.Clear(Rgba32.Black);
        // Spans x from -19,968 to 20,032. Texel 4000, the first blue one, starts at -19,968 + 4000
        // * 5 = 32. The 64 visible columns show only about 13 of the 8,000 texels.
        var quad = new RectF(32 - 20_000, -10_000, 40_000, 20_000);
        // The flipped rectangle starts at u = 1 with width -1, so the texture runs from right to
        // left and the colours swap sides.
        _r.DrawQuad(halves, quad, flipped ? new RectF(1, 0, -1, 1) : new RectF(0, 0, 1, 1), Vector4.One);
        var px = _r.ReadPixels();

        var (left, right) = flipped ? (new Rgba32(0, 0, 255, 255), new Rgba32(255, 0, 0, 255)) : (new Rgba32(255, 0, 0, 255), new Rgba32(0, 0, 255, 255));
        // The sampled columns stay at least 8 pixels from the seam at x = 32, more than one
        // 5-pixel texel, so filtering between neighbours cannot mix the two colours.
        Near(left, px.GetPixel(10, 24), 16);
        Near(left, px.GetPixel(24, 5), 16);
        Near(right, px.GetPixel(40, 40), 16);
        Near(right, px.GetPixel(60, 24), 16);
    }

    [Fact]
    public void Clip_rect_limits_drawing_and_clear_is_not_clipped()
    {
        _r.SetRenderTarget(null);
        _r.Clear(Rgba32.Black);
        // Leaves columns 10 to 12 and rows 5 to 6 open, so a quad over the whole window may colour
        // just 6 pixels.
        _r.SetClip(new PixelRect(10, 5, 3, 2));
        _r.DrawQuad(null, new RectF(0, 0, 64, 48), null, C(0, 255, 0));
        // The quad must keep the clip that was set when it was issued, even though the clip is
        // lifted before the pixels are read.
        _r.SetClip(null);
        var px = _r.ReadPixels();

        Assert.Equal(64, px.Width);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
            {
                bool inside = x >= 10 && x < 13 && y >= 5 && y < 7;
                Assert.Equal(inside ? new Rgba32(0, 255, 0, 255) : Rgba32.Black, px.GetPixel(x, y));
            }
    }

    [Fact]
    public void Textured_quads_sample_nearest_texels_and_batch_by_texture()
    {
        // 2x2 checker: red, green / blue, white
        using var tex = _r.CreateTexture(2, 2, [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), Rgba32.White], "checker");
        tex.Filter = FilterMode.Nearest;
        using var target = _r.CreateRenderTarget(8, 4);
        _r.SetRenderTarget(target);
        _r.Clear(Rgba32.Transparent);
        // Restarts the count after the clear, so that it covers the two quads alone.
        _r.ResetBatchCount();
        _r.DrawQuad(tex, new RectF(0, 0, 4, 4), null, Vector4.One);
        // This tint equals Vector4.One, so texture, filter and blend match the first quad and both
        // must land in one batch.
        _r.DrawQuad(tex, new RectF(4, 0, 4, 4), null, C(255, 255, 255, 255));
        var px = _r.ReadPixels();
        _r.SetRenderTarget(null);

        // Read after ReadPixels, which needs the queued quads drawn, so the batch has been counted
        // by now.
        Assert.Equal(1, _r.BatchCount);
        // Each texel covers 2x2 pixels. Pixel (4, 3) is the lower left of the second quad and
        // shows the blue texel of row 1.
        Assert.Equal(new Rgba32(255, 0, 0, 255), px.GetPixel(0, 0));
        Assert.Equal(new Rgba32(0, 255, 0, 255), px.GetPixel(3, 0));
        Assert.Equal(new Rgba32(0, 0, 255, 255), px.GetPixel(4, 3));
        Assert.Equal(Rgba32.White, px.GetPixel(7, 3));
    }

    [Fact]
    public void Repeat_wrap_tiles_texture_coordinates_beyond_one()
    {
        using var tex = _r.CreateTexture(2, 1, [new(255, 0, 0, 255), new(0, 0, 255, 255)], "stripe");
        tex.Filter = FilterMode.Nearest;
        tex.Wrap = WrapMode.Repeat;
        using var target = _r.CreateRenderTarget(8, 1);
        _r.SetRenderTarget(target);
        _r.Clear(Rgba32.Transparent);
        // A source width of 4 repeats the two-texel stripe four times, giving one texel per pixel.
        // Pixel 5 has its centre at u = 5.5 / 8 * 4 = 2.75, which wraps to 0.75 and picks the blue
        // texel.
        _r.DrawQuad(tex, new RectF(0, 0, 8, 1), new RectF(0, 0, 4, 1), Vector4.One);
        var px = _r.ReadPixels();
        _r.SetRenderTarget(null);

        for (int x = 0; x < 8; x++)
            Assert.Equal(x % 2 == 0 ? new Rgba32(255, 0, 0, 255) : new Rgba32(0, 0, 255, 255), px.GetPixel(x, 0));
    }

    [Fact]
    public void Triangles_batch_with_quads_and_change_of_blend_splits_batches()
    {
        using var target = _r.CreateRenderTarget(4, 4);
        _r.SetRenderTarget(target);
        _r.Clear(Rgba32.Black);
        _r.ResetBatchCount();
        var red = C(255, 0, 0);
        // The triangle fills the corner where x + y < 4. The centre of pixel (3, 2) sums to 6, so
        // that pixel stays black.
        ReadOnlySpan<Vertex2D> tri = [new(new(0, 0), red, default), new(new(4, 0), red, default), new(new(0, 4), red, default)];
        _r.DrawTriangles(null, tri, [0, 1, 2]);
        _r.DrawQuad(null, new RectF(3, 3, 1, 1), null, C(0, 0, 255));
        // Additive blending cannot share a batch with the two draws before it, hence the expected
        // count of 2. Pixel (3, 0) has its centre exactly on the slanted edge and must not be
        // filled by the triangle: the result is 40 green over black, with no red.
        _r.DrawQuad(null, new RectF(3, 0, 1, 1), null, C(0, 40, 0), BlendMode.Additive);
        var px = _r.ReadPixels();
        _r.SetRenderTarget(null);

        Assert.Equal(2, _r.BatchCount);
        Assert.Equal(new Rgba32(255, 0, 0, 255), px.GetPixel(0, 0));
        Assert.Equal(Rgba32.Black, px.GetPixel(3, 2));
        Assert.Equal(new Rgba32(0, 0, 255, 255), px.GetPixel(3, 3));
        Assert.Equal(new Rgba32(0, 40, 0, 255), px.GetPixel(3, 0));
    }

    [Fact]
    public void Render_target_round_trips_through_write_draw_and_read()
    {
        using var target = _r.CreateRenderTarget(5, 3, "rt");
        // A new target must read as transparent before anything has been drawn to it.
        Assert.Equal(Rgba32.Transparent, target.ReadPixels().GetPixel(4, 2));

        var stamp = new PixelImage(5, 3);
        stamp.Fill(new Rgba32(10, 20, 30, 255));
        stamp.SetPixel(1, 1, new Rgba32(0, 0, 0, 0)); // alpha 0 erases
        // Writing replaces the stored pixels rather than blending them, so the transparent pixel
        // at (1, 1) survives the round trip.
        target.WritePixels(stamp);
        Assert.Equal(stamp.Pixels, target.ReadPixels().Pixels);

        // draw the target onto the screen and read it back there
        _r.SetRenderTarget(null);
        _r.Clear(new Rgba32(255, 255, 255, 255));
        target.Filter = FilterMode.Nearest;
        // Opaque mode copies the colour of the transparent pixel too, so (1, 1) turns black on the
        // white screen. Alpha blending would have left it white.
        _r.DrawQuad(target, new RectF(0, 0, 5, 3), null, Vector4.One, BlendMode.Opaque);
        var screen = _r.ReadPixels(new PixelRect(0, 0, 5, 3));
        // the window surface has no alpha channel: it reads opaque
        Assert.Equal(stamp.Pixels.Select(p => p with { A = 255 }), screen.Pixels);
    }

    [Fact]
    public void Plain_texture_pixels_are_written_on_cpu_and_uploaded_on_apply()
    {
        using var tex = _r.CreateTexture(new PixelImage(2, 2), "cpu");
        tex.Filter = FilterMode.Nearest;
        // Changes the copy in memory, which GetPixel reads at once; the draw below relies on Apply
        // having uploaded it.
        tex.SetPixel(1, 0, new Rgba32(9, 8, 7, 255));
        Assert.Equal(new Rgba32(9, 8, 7, 255), tex.GetPixel(1, 0));
        Assert.Equal(1, tex.MipmapCount);
        tex.Apply();

        using var target = _r.CreateRenderTarget(2, 2);
        _r.SetRenderTarget(target);
        _r.Clear(Rgba32.Transparent);
        _r.DrawQuad(tex, new RectF(0, 0, 2, 2), null, Vector4.One, BlendMode.Opaque);
        var px = _r.ReadPixels();
        _r.SetRenderTarget(null);
        Assert.Equal(new Rgba32(9, 8, 7, 255), px.GetPixel(1, 0));
        Assert.Equal(Rgba32.Transparent, px.GetPixel(0, 1));
        // A render target refuses per-pixel access; its content is read with ReadPixels.
        Assert.Throws<InvalidOperationException>(() => target.GetPixel(0, 0));
    }

    [Fact]
    public void Screenshot_of_final_frame_is_written_as_png_on_present()
    {
        // The random name keeps runs that share the temp folder from overwriting each other's
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"sdl-shot-{Guid.NewGuid():N}.png");
        try
        {
            _r.SetRenderTarget(null);
            _r.Clear(new Rgba32(0, 0, 80, 255));
            _r.DrawQuad(null, new RectF(1, 1, 2, 2), null, C(255, 200, 0));
            // The request only notes the path. Present writes the file, and it must be complete on
            // return because it is loaded straight away.
            _r.RequestScreenshot(path);
            _r.Present();

            var shot = PixelImage.Load(path);
            Assert.Equal((64, 48), (shot.Width, shot.Height));
            Assert.Equal(new Rgba32(255, 200, 0, 255), shot.GetPixel(2, 2));
            Assert.Equal(new Rgba32(0, 0, 80, 255), shot.GetPixel(10, 10));
        }
        finally
        {
            // File.Delete does not throw for a missing file, so a failure before the screenshot
            // was written is still reported as itself.
            File.Delete(path);
        }
    }

    [Fact]
    public void Facts_name_the_software_renderer_and_report_no_compute()
    {
        var f = _r.GetFacts();
        Assert.Equal("software", f.RendererName);
        Assert.Equal("dummy", f.VideoDriver);
        Assert.False(f.SupportsComputeShaders);
        Assert.True(f.PixelDensity > 0);
        // The reduced display facts must carry over the renderer name and the display width
        // unchanged.
        var d = f.ToDisplayFacts();
        Assert.Equal(("software", f.DisplayWidth), (d.RendererName, d.Width));
    }

    [Fact]
    public void Transformed_quads_mirror_and_viewports_offset_and_confine()
    {
        // left half red, right half green
        using var tex = _r.CreateTexture(2, 1, [new(255, 0, 0, 255), new(0, 255, 0, 255)], "lr");
        tex.Filter = FilterMode.Nearest;
        using var target = _r.CreateRenderTarget(8, 4);
        _r.SetRenderTarget(target);
        _r.Clear(Rgba32.Black);
        // x scale -1 around x = 4: the quad from 0..4 lands on 0..4 mirrored
        var mirror = Matrix3x2.CreateScale(-1, 1) * Matrix3x2.CreateTranslation(4, 0);
        _r.DrawQuad(tex, mirror, new RectF(0, 0, 4, 2), new RectF(0, 0, 1, 1), Vector4.One);

        // Drawing now starts from (4, 2) and stops at the viewport's edges. The 100x100 quad fills
        // x 4 to 7 and y 2 to 3, leaving (5, 1) and (3, 3) black.
        _r.SetViewport(new PixelRect(4, 2, 4, 2));
        _r.DrawQuad(null, new RectF(0, 0, 100, 100), null, C(0, 0, 255)); // confined to the viewport
        _r.SetViewport(null);
        var px = _r.ReadPixels();
        _r.SetRenderTarget(null);

        Assert.Equal(new Rgba32(0, 255, 0, 255), px.GetPixel(0, 0));
        Assert.Equal(new Rgba32(255, 0, 0, 255), px.GetPixel(3, 1));
        Assert.Equal(Rgba32.Black, px.GetPixel(5, 1));
        Assert.Equal(new Rgba32(0, 0, 255, 255), px.GetPixel(4, 2));
        Assert.Equal(new Rgba32(0, 0, 255, 255), px.GetPixel(7, 3));
        Assert.Equal(Rgba32.Black, px.GetPixel(3, 3));
        // Pixel rectangles are divided by the texture size: x = 1 and width 1 of 2 give 0.5 each,
        // and height 1 of 1 gives 1.
        Assert.Equal(new RectF(0.5f, 0, 0.5f, 1), Renderer.UvOf(tex, new PixelRect(1, 0, 1, 1)));
    }

    [Fact]
    public void Steady_state_drawing_allocates_nothing()
    {
        using var tex = _r.CreateTexture(new PixelImage(4, 4), "a");
        using var target = _r.CreateRenderTarget(32, 32);
        int[] idx = [0, 1, 2];
        // The test's own code must not allocate here, or the measurement would be spoiled: the
        // index array is made once outside, and the vertices live on the stack.
        void Frame()
        {
            _r.SetRenderTarget(target);
            _r.Clear(Rgba32.Black);
            // Texture and blend mode change at different intervals, so the loop breaks batches
            // often instead of measuring one large batch.
            for (int i = 0; i < 2000; i++)
                _r.DrawQuad(i % 3 == 0 ? tex : null, new RectF(i % 32, i % 17, 3, 3), null, Vector4.One, i % 5 == 0 ? BlendMode.Additive : BlendMode.Alpha);
            _r.SetClip(new PixelRect(0, 0, 8, 8));
            Span<Vertex2D> tri = stackalloc Vertex2D[3];
            _r.DrawTriangles(null, tri, idx);
            _r.SetClip(null);
            _r.SetRenderTarget(null);
            // Pushes queued work out within the frame, so that its cost falls inside the
            // measurement.
            _r.Flush();
        }
        // A first frame outside the measurement takes the one-time costs, such as compiling
        // methods and growing buffers.
        Frame();
        // Counts the current thread alone, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 5; f++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// These tests use no shared fixture, so each picks the headless mode before it creates its window.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class WindowTests
{
    [Fact]
    public void Window_defaults_title_size_and_fullscreen_toggle()
    {
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var w = GameWindow.Create(new WindowOptions { Hidden = true });
        // No size was given in the options, so this is the default.
        Assert.Equal((1280, 720), w.Size);
        Assert.True(w.PixelDensity > 0);
        // Text outside ASCII shows that the title survives the trip to the native window and back.
        w.Title = "پارک";
        Assert.Equal("پارک", w.Title);
        w.SetSize(800, 600);
        Assert.Equal((800, 600), w.Size);
        w.Fullscreen = true;
        Assert.True(w.Fullscreen);
        w.Fullscreen = false;
        Assert.True(Platform.Engine.Sdl.SdlRuntime.VideoEverInitialised);
        var d = w.GetDisplayInfo();
        Assert.True(d.Width > 0 && d.Height > 0);
    }

    [Fact]
    public void Offscreen_driver_draws_with_opengl_and_reads_back()
    {
        // The mode has to be set before the window is created, since it selects the video driver.
        GameWindow.ConfigureHeadless(HeadlessVideo.Offscreen);
        try
        {
            using var w = GameWindow.Create(new WindowOptions { Width = 32, Height = 32, Hidden = true, HighPixelDensity = false });
            using var r = Renderer.Create(w, vsync: false);
            Assert.StartsWith("opengl", r.Name);
            Assert.Equal("offscreen", r.GetFacts().VideoDriver);
            Assert.NotEqual(r.Name, r.GpuName); // the GL renderer string, e.g. llvmpipe

            using var target = r.CreateRenderTarget(8, 8);
            r.SetRenderTarget(target);
            r.Clear(new Rgba32(0, 0, 255, 255));
            r.DrawQuad(null, new RectF(0, 0, 4, 8), null, new Vector4(1, 0, 0, 1));
            // White at half alpha adds about 127.5 to each colour channel. Over blue, red ends
            // near 127 or 128, which the range allows for rounding, while blue is already full and
            // stays at 255.
            r.DrawQuad(null, new RectF(4, 0, 4, 8), null, new Vector4(1, 1, 1, 0.5f), BlendMode.Additive);
            var px = r.ReadPixels();
            r.SetRenderTarget(null);
            Assert.Equal(new Rgba32(255, 0, 0, 255), px.GetPixel(1, 1));
            var add = px.GetPixel(6, 6);
            Assert.InRange(add.R, 126, 129);
            Assert.Equal(255, add.B);

            string path = Path.Combine(Path.GetTempPath(), $"offscreen-{Guid.NewGuid():N}.png");
            // The target is no longer bound here; saving takes the texture itself and must give
            // the same pixels as the earlier read.
            r.SaveTexture(target, path);
            Assert.Equal(px.Pixels, PixelImage.Load(path).Pixels);
            File.Delete(path);
        }
        finally
        {
            // Restores the mode the other tests expect, even after a failure. The window and
            // renderer are declared inside the try block, so they are disposed before this runs.
            GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        }
    }
}
