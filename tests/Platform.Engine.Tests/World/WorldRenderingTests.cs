/*
 * Draws small worlds through WorldRenderPipeline and compares the pixels read back. Each test
 * fills the fixture's world, calls Frame to render and read the window, and checks chosen pixels;
 * the main camera is set so that 10 pixels make one unit and the origin falls at pixel (32, 24).
 * Textures handed to _owned are released in Dispose, while the renderer belongs to the class
 * fixture and is shared by the tests. The golden scene serves both the screenshot comparison and
 * the allocation test.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Tests.Rendering;
using Platform.Engine.Tests.Scene;
using Platform.Engine.World;
using Platform.Engine.World.Particles;

namespace Platform.Engine.Tests.World;

/// <summary>World drawing on SDL's software renderer (64x48 window): pixel-exact where the arithmetic allows.</summary>
[Collection(SdlCollection.Name)]
public sealed class WorldRenderingTests : IClassFixture<SoftwareRendererFixture>, IDisposable
{
    private readonly Renderer _r;
    private readonly WorldFixture _f = new();
    private readonly WorldRenderPipeline _pipeline;
    private readonly Camera _camera;
    private readonly List<IDisposable> _owned = new();

    public WorldRenderingTests(SoftwareRendererFixture fx)
    {
        _r = fx.Renderer;
        // A manual pipeline draws when RenderFrame is called, so a test decides when each picture
        // is made.
        _pipeline = WorldRenderPipeline.CreateManual(_f.World, _r);
        _camera = _f.Create("cam").AddComponent<Camera>();
        _camera.OrthographicSize = 2.4f; // 10 px per unit on the 48 px high window
        // Built from 100/255 so that the background reads back as exactly 100 in each colour
        // channel.
        _camera.BackgroundColor = Color.FromVector4(new Vector4(100, 100, 100, 255) / 255f);
    }

    public void Dispose()
    {
        // The textures and the pipeline go before the world. The renderer is left alone, because
        // the fixture still needs it for other tests.
        foreach (var d in _owned) d.Dispose();
        _pipeline.Dispose();
        _f.Dispose();
    }

    private Texture Solid(Rgba32 c, int size = 10)
    {
        var px = new Rgba32[size * size];
        Array.Fill(px, c);
        var t = _r.CreateTexture(size, size, px, "solid");
        // Nearest filtering keeps texel colours unmixed, which the exact comparisons depend on.
        t.Filter = FilterMode.Nearest;
        _owned.Add(t);
        return t;
    }

    private SpriteRenderer Sprite(Texture t, Vector3 position, string name = "s")
    {
        var go = _f.Create(name);
        go.Transform.Position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        // 10 pixels per unit matches the camera's scale, so a 10-pixel texture covers 10 window
        // pixels.
        sr.Sprite = Platform.Engine.World.Sprite.Create(t, null, 10);
        return sr;
    }

    private PixelImage Frame()
    {
        _pipeline.RenderFrame();
        return _r.ReadPixels();
    }

    /// <summary>
    /// The tolerance applies to each channel separately, alpha included, and the default of 0
    /// demands an exact match.
    /// </summary>
    private static void Near(Rgba32 expected, Rgba32 actual, int tolerance = 0)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected} got {actual}");
    }

    /// <summary>
    /// The texel is (0, 100, 200) throughout. The tint multiplies by (1, 1, 0.5) and takes blue
    /// from 200 to 100; the additive case gives 100 + 200 in blue, which is clamped to 255.
    /// </summary>
    public static TheoryData<string, Rgba32> EffectCases => new()
    {
        { "plain", new Rgba32(0, 100, 200, 255) },
        // main colour (0.5, 1, 1) halves red... of a texel with no red: green and blue stay, then a red tint below
        { "tint", new Rgba32(0, 100, 100, 255) },
        // luminance of (0, 100, 200): 0.587*100 + 0.114*200 = 81.5
        { "grayscale", new Rgba32(82, 82, 82, 255) },
        // added to the grey background
        { "additive", new Rgba32(100, 200, 255, 255) },
        // 20 % of the way to white: texel * 0.8 + 255 * 0.2
        { "snow", new Rgba32(51, 131, 211, 255) },
        // outside the closed set: drawn plainly
        { "unsupported", new Rgba32(0, 100, 200, 255) },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Material_effects_draw_the_expected_pixels(string effect, Rgba32 expected)
    {
        var sr = Sprite(Solid(new Rgba32(0, 100, 200, 255)), Vector3.Zero);
        // An effect name without an arm of its own, here "unsupported", falls to the last arm and
        // gets a material with an effect the renderer does not know.
        Material? m = effect switch
        {
            "plain" => null,
            "tint" => new Material("tint", MaterialEffect.Tint) { Color = new Color(1, 1, 0.5f) },
            "grayscale" => new Material("gray", MaterialEffect.Grayscale),
            "additive" => new Material("add", MaterialEffect.Additive),
            "snow" => new Material("snow", "snow"),
            _ => new Material("odd", "Custom/Hologram"),
        };
        if (effect == "snow")
        {
            // The renderer's copy carries the amount; the shared original stays clean.
            var copy = new Material(m!);
            copy.SetFloat("_amount", 0.2f);
            sr.Material = copy;
            Assert.Equal(0f, m!.GetFloat("_amount"));
        }
        else
        {
            sr.Material = m;
        }
        var px = Frame();
        Near(expected, px.GetPixel(32, 24), 1);
        // A pixel far from the sprite must keep the plain background, so the effect has not spread
        // beyond the quad.
        Near(new Rgba32(100, 100, 100, 255), px.GetPixel(2, 2));
    }

    [Fact]
    public void Property_blocks_override_the_material_and_destroyed_materials_draw_plainly()
    {
        var sr = Sprite(Solid(Rgba32.White), Vector3.Zero);
        var m = new Material("tint", MaterialEffect.Tint) { Color = new Color(1, 0, 0) };
        sr.Material = m;
        Near(new Rgba32(255, 0, 0, 255), Frame().GetPixel(32, 24));

        var block = new MaterialPropertyBlock();
        block.SetColor("_mainColor", new Color(0, 0, 1));
        sr.SetPropertyBlock(block);
        // Pure blue shows that the block replaces the material's colour: red multiplied by blue
        // would have been black.
        Near(new Rgba32(0, 0, 255, 255), Frame().GetPixel(32, 24));

        m.Destroy();
        // The block is still set at this point, but once the material is destroyed it has no
        // influence either, so the white texture shows.
        Near(Rgba32.White, Frame().GetPixel(32, 24));
    }

    [Fact]
    public void Global_light_multiplies_lit_sprites_and_point_lights_add_a_radial_glow()
    {
        var lit = Sprite(Solid(Rgba32.White), new Vector3(-1.5f, 0, 0), "lit");
        var overlay = Sprite(Solid(Rgba32.White), new Vector3(1.5f, 0, 0), "overlay");
        // An unlit sprite ignores the global light, and the second pixel below stays pure white.
        overlay.Lit = false;
        var night = _f.Create("night").AddComponent<Light2D>();
        night.LightType = Light2DType.Global;
        night.Color = new Color(0.4f, 0.6f, 1f);
        night.Intensity = 0.5f;

        var px = Frame();
        // x = -1.5 lies 15 pixels left of the centre, at 17. White times colour times intensity
        // gives 0.4 * 0.5 = 0.2, or 51, then 0.3 (77) and 0.5 (128).
        Near(new Rgba32(51, 77, 128, 255), px.GetPixel(17, 24), 1);
        Near(Rgba32.White, px.GetPixel(47, 24));

        // A lamp over the dark background: brightest in the middle, fading to nothing at its radius.
        _camera.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        // With both sprites gone, the lamp is measured against the bare background of 0.2 * 255 =
        // 51.
        lit.GameObject.SetActive(false);
        overlay.GameObject.SetActive(false);
        var lamp = _f.Create("lamp").AddComponent<Light2D>();
        lamp.Color = new Color(1, 0.5f, 0);
        lamp.PointLightOuterRadius = 1.5f;
        px = Frame();
        var centre = px.GetPixel(32, 24);
        // The lamp adds to the background: red approaches the maximum, green gains up to about 127
        // on top of 51, and blue gains nothing and stays at 51.
        Assert.True(centre.R >= 240 && centre.G >= 150 && centre.G <= 185 && centre.B == 51, $"centre {centre}");
        // 14 pixels are 1.4 units, just inside the radius of 1.5, where little of the glow is
        // left.
        var edge = px.GetPixel(32 + 14, 24);
        Assert.True(edge.R < 70, $"edge {edge}");
        // The global light is still on, so this also shows that it does not darken the clear
        // colour.
        Near(new Rgba32(51, 51, 51, 255), px.GetPixel(2, 2));

        // Switched off as an object: gone.
        lamp.GameObject.SetActive(false);
        Near(new Rgba32(51, 51, 51, 255), Frame().GetPixel(32, 24));
    }

    [Fact]
    public void Render_scale_draws_the_world_smaller_and_stretches_it_over_the_window()
    {
        Sprite(Solid(new Rgba32(255, 0, 0, 255)), Vector3.Zero);
        var rw = RenderWorld.Of(_f.World);
        rw.RenderScale = 0.5f;
        // The finally block sets the scale back to 1 even when an assertion throws.
        try
        {
            var px = Frame();
            // Stretching the smaller picture may shift values slightly, hence the tolerance of 2.
            Near(new Rgba32(255, 0, 0, 255), px.GetPixel(32, 24), 2);
            Near(new Rgba32(100, 100, 100, 255), px.GetPixel(10, 10), 2);
            // Conversions stay in window pixels.
            Assert.Equal((64, 48), rw.ScreenSize);
            Assert.Equal(32, _camera.WorldToScreenPoint(Vector3.Zero).X, 3);
        }
        finally { rw.RenderScale = 1f; }
    }

    // A one-unit green stage far from the map, left out of the main view, filmed into target by a camera of its own
    // (a 2-unit view, cleared transparent).
    private void FilmGreenStage(Texture target)
    {
        var stage = Sprite(Solid(new Rgba32(0, 255, 0, 255)), new Vector3(10000, 0, 0), "stage");
        stage.GameObject.Layer = Platform.Engine.Scene.Layers.SpriteLayer;
        // The main camera skips the layer that the preview camera alone draws, so the stage can
        // reach the window only through the target texture.
        _camera.CullingMask = ~(1 << Platform.Engine.Scene.Layers.SpriteLayer);
        var preview = _f.Create("SpriteCamera").AddComponent<Camera>();
        preview.Transform.Position = new Vector3(10000, 0, -10);
        // A view 2 units high on a target 20 pixels high gives 10 pixels per unit, so the stage
        // fills pixels 5 to 15 and leaves a border.
        preview.OrthographicSize = 1;
        preview.ClearFlags = CameraClearFlags.SolidColor;
        preview.BackgroundColor = Color.Clear;
        preview.CullingMask = 1 << Platform.Engine.Scene.Layers.SpriteLayer;
        preview.TargetTexture = target;
    }

    [Fact]
    public void A_preview_camera_films_a_far_stage_into_a_texture_that_the_main_view_shows()
    {
        var target = _r.CreateRenderTarget(20, 20, "preview");
        _owned.Add(target);
        FilmGreenStage(target);
        // The picture is shown in the main view on a sprite of the target texture.
        var shown = Sprite(target, new Vector3(0, 0, 0), "shown");
        // Replaces the sprite made by the helper with one that states rectangle, pivot and scale:
        // 20 pixels at 10 per unit, so it covers 2 units around the window's centre.
        shown.Sprite = new Sprite(target, new PixelRect(0, 0, 20, 20), new Vector2(0.5f), 10);

        // One frame has to be enough: the preview must be filmed before the main view draws the
        // sprite that shows it.
        var screen = Frame();
        var film = _r.ReadTarget(target);

        Near(new Rgba32(0, 255, 0, 255), film.GetPixel(10, 10));
        Near(Rgba32.Transparent, film.GetPixel(1, 1)); // transparent clear around the 1-unit stage in a 2-unit view
        Near(new Rgba32(0, 255, 0, 255), screen.GetPixel(32, 24));
        // The shown sprite begins at window pixel (22, 14), so this is about pixel (2, 2) of the
        // film, in its transparent border.
        Near(new Rgba32(100, 100, 100, 255), screen.GetPixel(24, 16)); // transparent part shows the background
    }

    // A preview torn down frees its picture before its camera goes at the frame's end: meanwhile that camera must not
    // paint its stage and its clear onto the window (a main camera that does not clear would show them).
    [Fact]
    public void A_camera_whose_target_was_disposed_draws_nothing()
    {
        // Paints the window with the background first. The main camera then stops clearing, so
        // anything the preview camera drew by mistake would remain visible in the next frame.
        Frame();
        _camera.ClearFlags = CameraClearFlags.Nothing;
        var target = _r.CreateRenderTarget(20, 20, "preview");
        FilmGreenStage(target);
        // Disposed before the next frame while the preview camera still refers to it, which is the
        // state under test.
        target.Dispose();

        var screen = Frame();
        // The centre would show the stage and the corner would show the preview's clear.
        Near(new Rgba32(100, 100, 100, 255), screen.GetPixel(32, 24));
        Near(new Rgba32(100, 100, 100, 255), screen.GetPixel(2, 2));
    }

    [Fact]
    public void Stamping_a_transparent_circle_erases_and_copies_keep_alpha()
    {
        using var canvas = new StampCanvas(_r, 32, 32);
        canvas.Fill(new Rgba32(255, 0, 0, 255));
        // Radius 0.25 of 32 pixels is 8, so the pixel 7 from the centre is erased and the one 9
        // away is not. The stamp overwrites: blending a transparent colour would leave the red as
        // it was.
        canvas.Stamp(new Vector2(0.5f, 0.5f), 0.25f, Rgba32.Transparent);
        // Canvas y runs upwards, so (0, 1) is pixel (0, 0) of the picture read back.
        canvas.Stamp(new Vector2(0f, 1f), 0.1f, new Rgba32(0, 0, 255, 255)); // top-left corner
        // The stamps must be uploaded before the target is read.
        canvas.Upload();

        var px = _r.ReadTarget(canvas.Target);
        Assert.Equal(Rgba32.Transparent, px.GetPixel(16, 16));
        Assert.Equal(Rgba32.Transparent, px.GetPixel(16 + 7, 16));
        Assert.Equal(new Rgba32(255, 0, 0, 255), px.GetPixel(16 + 9, 16));
        Assert.Equal(new Rgba32(0, 0, 255, 255), px.GetPixel(0, 0));
        Assert.Equal(new Rgba32(255, 0, 0, 255), px.GetPixel(31, 31));

        var copy = _r.CreateRenderTarget(32, 32, "copy");
        _owned.Add(copy);
        RenderTargets.Copy(_r, canvas.Target, copy);
        // No channel may differ, and that includes the alpha of the erased area.
        Assert.Equal(0, PixelImage.MaxChannelDifference(px, _r.ReadTarget(copy)));
    }

    [Fact]
    public void Software_screenshot_matches_the_golden_image()
    {
        RenderGoldenScene();
        var actual = Frame();
        var path = GoldenPath("scene.png");
        // With the variable set, the picture is written first and then compared with itself, so
        // that run passes and the new image needs a look by eye.
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1") actual.SavePng(path);
        Assert.True(File.Exists(path), $"golden image missing: {path} (run with UPDATE_GOLDEN=1 to write it)");
        var golden = PixelImage.Load(path);

        // Up to 4 pixels may differ by more than the tolerance of 2; beyond that the test fails
        // and reports the count and the largest difference.
        Assert.True(PixelImage.CountDifferentPixels(golden, actual, 2) <= 4,
            $"{PixelImage.CountDifferentPixels(golden, actual, 2)} pixels differ, max {PixelImage.MaxChannelDifference(golden, actual)}");
    }

    [Fact]
    public void The_installed_pipeline_draws_in_the_render_phase_and_a_partial_viewport_clears_only_its_rectangle()
    {
        // An installed pipeline is driven by the world's own frame, which is why this test calls
        // _f.Frame and then reads the pixels itself.
        using var installed = WorldRenderPipeline.Install(_f.World, _r, present: false);
        Sprite(Solid(new Rgba32(255, 0, 0, 255)), Vector3.Zero);
        var inset = _f.Create("inset").AddComponent<Camera>();
        // The greater depth draws the inset after the main camera, whose clear would otherwise
        // cover it.
        inset.Depth = 1;
        inset.Rect = new Rect(0, 0, 0.25f, 0.25f); // bottom-left 16 x 12 pixels
        inset.BackgroundColor = new Color(0, 0, 1);
        // Far from the sprite, so the inset shows nothing but its blue clear.
        inset.Transform.Position = new Vector3(50, 50, -10);

        _f.Frame();
        var px = _r.ReadPixels();

        Near(new Rgba32(255, 0, 0, 255), px.GetPixel(32, 24));
        // The inset covers x 0 to 15 and y 36 to 47. The two checks after this one lie just
        // outside it, at x 17 and at y 35.
        Near(new Rgba32(0, 0, 255, 255), px.GetPixel(2, 46));
        Near(new Rgba32(100, 100, 100, 255), px.GetPixel(17, 46));
        Near(new Rgba32(100, 100, 100, 255), px.GetPixel(2, 35));
        // The sprite counts once, for the main camera; the inset sees nothing to draw.
        Assert.Equal(1, installed.DrawnLastFrame);
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        RenderGoldenScene();
        // The golden scene has no sprite with a material effect, so one is added to bring that
        // drawing path into the measurement.
        var snow = new Material("snow", MaterialEffect.ColorBlend);
        snow.SetFloat("_amount", 0.5f);
        _f.World.FindObjectOfType<SpriteRenderer>()!.Material = snow;
        // Warm-up frames let buffers grow and caches fill before the measurement starts.
        for (int i = 0; i < 5; i++) _pipeline.RenderFrame();
        // Counts this thread only, so allocations by tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) _pipeline.RenderFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The sizes and offsets put cell edges on fractions of a pixel. At size 2.4 there are 48 / 4.8
    /// = 10 pixels per unit, so a cell of 0.37 is 3.7 pixels wide.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 0f)]
    [InlineData(2.0f, 0.13f)]
    [InlineData(1.7f, 0.37f)]
    [InlineData(3.1f, 0.71f)]
    public void Neighbouring_tiles_leave_no_gap_at_any_scale_or_offset(float orthographicSize, float offset)
    {
        // Two tiles of one sheet in a checker: a pixel of the background between them is a seam.
        var px = new Rgba32[8 * 4];
        // The left half of the sheet is red and the right half blue, which gives two 4 by 4 tiles.
        // Neither colour can be mistaken for the grey background.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                px[y * 8 + x] = x < 4 ? new Rgba32(200, 40, 40, 255) : new Rgba32(40, 40, 200, 255);
        var tex = _r.CreateTexture(8, 4, px, "tiles");
        tex.Filter = FilterMode.Nearest;
        _owned.Add(tex);
        var sheet = SpriteSheet.FromGrid(tex, 4, 4, "tile", pixelsPerUnit: 4);
        var ground = _f.Create("ground").AddComponent<TileLayer>();
        ground.SetPalette(sheet);
        // The parity of row plus column alternates the two tiles and fills every cell, so any grey
        // inside the layer is a seam and not a hole.
        var rows = Enumerable.Range(0, 12).Select(r => Enumerable.Range(0, 16).Select(c => (r + c) % 2).ToArray()).ToArray();
        ground.SetRows(rows);
        ground.CellSize = new Vector2(0.37f, 0.37f);
        ground.Transform.Position = new Vector3(-3f + offset, -2.2f + offset * 0.5f, 0);
        _camera.OrthographicSize = orthographicSize;
        _camera.Transform.Position = new Vector3(offset * 0.3f, offset * 0.2f, -10);

        var frame = Frame();
        var seams = new List<(int X, int Y)>();
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                // The camera clears to exactly (100, 100, 100), so an equal pixel inside the layer
                // was covered by no tile.
                if (c.R == 100 && c.G == 100 && c.B == 100 && IsInside(x, y)) seams.Add((x, y));
            }
        Assert.True(seams.Count == 0, $"{seams.Count} background pixels between tiles, first at {string.Join(", ", seams.Take(5))}");

        bool IsInside(int x, int y)
        {
            // Only pixels whose centre lies well inside the layer's area count.
            var ppu = frame.Height / (2 * orthographicSize);
            // Takes the pixel's centre back to world space. At 10 pixels per unit, x = 32 is (32.5
            // - 32) / 10 = 0.05 units right of the camera; for y the sign is turned, because rows
            // count downwards.
            var wx = (x + 0.5f - frame.Width / 2f) / ppu + _camera.Transform.Position.X;
            var wy = (frame.Height / 2f - y - 0.5f) / ppu + _camera.Transform.Position.Y;
            var p = ground.Transform.Position;
            // The margin of 0.2 units leaves out the layer's outer border, where background is
            // expected.
            return wx > p.X + 0.2f && wx < p.X + 16 * 0.37f - 0.2f && wy > p.Y + 0.2f && wy < p.Y + 12 * 0.37f - 0.2f;
        }
    }

    private void RenderGoldenScene()
    {
        // Builds the scene and leaves the drawing to the caller. A change to anything here alters
        // the picture, and the golden image must then be written again.
        _camera.SortByY = true;
        _camera.BackgroundColor = new Color(0.25f, 0.5f, 0.3f);
        var sheetPx = new Rgba32[16 * 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                sheetPx[y * 16 + x] = x < 8 ? new Rgba32((byte)(120 + y * 10), 80, 40, 255) : ((x + y) % 2 == 0 ? new Rgba32(90, 90, 90, 255) : new Rgba32(140, 140, 140, 255));
        var sheetTex = _r.CreateTexture(16, 8, sheetPx, "tiles");
        sheetTex.Filter = FilterMode.Nearest;
        _owned.Add(sheetTex);
        var sheet = SpriteSheet.FromGrid(sheetTex, 8, 8, "tile", pixelsPerUnit: 10);

        var ground = _f.Create("ground").AddComponent<TileLayer>();
        ground.SetPalette(sheet);
        // The -1 leaves one cell empty, so the background shows through there.
        ground.SetRows([[0, 1, 0, 1, 0, 1, 0], [1, -1, 1, 0, 1, 0, 1]]);
        ground.CellSize = new Vector2(0.8f, 0.8f);
        ground.Transform.Position = new Vector3(-2.8f, -2.4f, 0);
        ground.SortingLayerName = "Background";

        var body = Solid(new Rgba32(230, 200, 60, 255), 6);
        // The two sprites overlap. With y sorting, the one at 0.3 is drawn before the one at -0.1,
        // which therefore lies on top.
        var back = Sprite(body, new Vector3(-0.2f, 0.3f, 0), "back");
        var front = Sprite(body, new Vector3(0.2f, -0.1f, 0), "front");
        front.Color = new Color(0.4f, 0.6f, 1f);
        front.FlipX = true;
        back.Transform.LocalEulerZ = 30;

        var night = _f.Create("night").AddComponent<Light2D>();
        night.LightType = Light2DType.Global;
        night.Color = new Color(0.6f, 0.6f, 0.8f);
        var lamp = _f.Create("lamp").AddComponent<Light2D>();
        lamp.Transform.Position = new Vector3(1.8f, 1f, 0);
        lamp.Color = new Color(1f, 0.8f, 0.4f);
        lamp.PointLightOuterRadius = 1f;

        var mesh = new Mesh();
        mesh.Vertices = [new Vector3(0, 0, 0), new Vector3(1, 0.3f, 0), new Vector3(1, -0.3f, 0)];
        mesh.Triangles = [0, 1, 2];
        mesh.Colors = [new Color(1, 0, 0), new Color(1, 0, 0), new Color(1, 0, 0)];
        var cone = _f.Create("cone");
        cone.Transform.Position = new Vector3(-2.5f, 1.5f, 0);
        cone.AddComponent<MeshFilter>().Mesh = mesh;
        // Order 5 puts the mesh over the sprites of the same sorting layer, which keep order 0.
        cone.AddComponent<MeshRenderer>().SortingOrder = 5;

        var fx = _f.Create("fx");
        fx.Transform.Position = new Vector3(2f, -1.5f, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        // The fixed seed makes the six particles start in the same places on each run, without
        // which no golden image could match.
        ps.Main = new ParticleSettings { RateOverTime = 0, StartSpeed = 1, StartSize = 0.3f, StartLifetime = 10, Shape = ParticleShape.Circle, Radius = 0.2f, RandomSeed = 42 };
        ps.Main.Bursts.Add(new ParticleBurst(0, 6));
        // The particle system simulates only in a world that has a render world, so this comes
        // before the stepping.
        RenderWorld.Of(_f.World);
        // 32 frames of 1/64 second: half a second for the particles to fire and move apart.
        _f.Driver.Step(32, 1f / 64f);
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the golden folder is looked
    /// for beside the sources and not in the build output. Callers must leave source out.
    /// </summary>
    private static string GoldenPath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "golden", name);
}
