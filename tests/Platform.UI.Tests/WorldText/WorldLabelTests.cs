/*
 * Tests text placed in the world by rendering it in software and counting pixels, along with the
 * label's layout and text cache counters. WorldTextRig owns the window, renderer, world, fonts,
 * camera and target texture, and its Label and Block methods add objects to the scene. A test
 * changes the label, calls Render to step the world and read the frame back, then inspects the
 * pixels or the counters. Fixed colours are picked to be told apart within a tolerance, so a count
 * shows which pass was drawn.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Tests.Canvas;
using Platform.UI.Tests.Screen;
using Platform.UI.Tests.Text;
using Platform.UI.Text;
using Platform.UI.WorldText;

namespace Platform.UI.Tests.WorldText;

/// <summary>A software-rendered world (one camera, 100 pixels per unit, into a 320 × 200 target) for world text.</summary>
public sealed class WorldTextRig : IDisposable
{
    public const int W = 320, H = 200;
    readonly GameWindow _window;
    public FontRegistry Fonts { get; }
    public Renderer Renderer { get; }
    public UIWorld World { get; }
    public TextCache Cache { get; }
    public Camera Camera { get; }
    public Texture Target { get; }
    readonly WorldRenderPipeline _pipeline;

    /// <summary>
    /// The order matters: headless mode is configured before the window is created, the renderer
    /// needs the window, and the pipeline needs both the world and the renderer. The text cache is
    /// in place before any label is made.
    /// </summary>
    public WorldTextRig()
    {
        Fonts = FontRegistry.Load(TextFixture.FindFontFolder());
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        _window = GameWindow.Create(new WindowOptions { Width = W, Height = H, Hidden = true, HighPixelDensity = false });
        Renderer = Renderer.Create(_window, vsync: false);
        World = new UIWorld(W, H);
        Cache = new TextCache(Fonts);
        World.UI.TextCache = Cache;
        var camGo = World.World.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        Camera = camGo.AddComponent<Camera>();
        // The orthographic size is half the visible height: 200 / 200 = 1, so 200 pixels show 2
        // units and 320 pixels show 3.2.
        Camera.OrthographicSize = H / 200f; // 100 pixels per unit
        Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Target = Renderer.CreateRenderTarget(W, H, "world text");
        // Drawing into a texture lets Render read the finished pixels back.
        Camera.TargetTexture = Target;
        _pipeline = WorldRenderPipeline.CreateManual(World.World, Renderer);
    }

    /// <summary>
    /// The label is drawn only when its position lies in view, about 1.6 units either side of the
    /// origin and 1 unit up or down.
    /// </summary>
    public WorldLabel Label(string text, Vector3 position, int order = 0)
    {
        var go = World.World.CreateObject("label");
        go.Transform.Position = position;
        var l = go.AddComponent<WorldLabel>();
        l.Text = text;
        l.SortingOrder = order;
        return l;
    }

    public SpriteRenderer Block(Vector3 position, Vector2 size, Rgba32 color, int order = 0)
    {
        var go = World.World.CreateObject("block");
        go.Transform.Position = position;
        var img = new PixelImage(4, 4);
        img.Fill(color);
        var s = go.AddComponent<SpriteRenderer>();
        // Four pixels at 4 pixels per unit make a sprite one unit wide; the sliced draw mode then
        // stretches it to the requested size. The centre pivot puts the block's middle on its
        // position.
        s.Sprite = new Sprite(Renderer.CreateTexture(img, "block"), new PixelRect(0, 0, 4, 4), new Vector2(0.5f), 4);
        s.DrawMode = SpriteDrawMode.Sliced;
        s.Size = size;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// Advances the world one step, draws it and flushes the queued work before reading, so the
    /// image holds the frame just drawn.
    /// </summary>
    public PixelImage Render()
    {
        World.Step();
        _pipeline.RenderFrame();
        Renderer.Flush();
        return Target.ReadPixels();
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of a colour in every channel.</summary>
    public static int Count(PixelImage img, Rgba32 c, int tolerance = 40)
    {
        int n = 0;
        foreach (var p in img.Pixels)
            if (Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance) n++;
        return n;
    }

    /// <summary>
    /// Users go before what they use: the pipeline before world and renderer, the renderer before
    /// its window, and the fonts last.
    /// </summary>
    public void Dispose()
    {
        _pipeline.Dispose();
        World.Dispose();
        Renderer.Dispose();
        _window.Dispose();
        Fonts.Dispose();
    }
}

/// <summary>
/// Headless video is set through a static call, so it is shared by the process; xUnit runs the
/// classes of this collection one after another.
/// </summary>
[Collection("ui-sdl")]
public sealed class WorldLabelTests : IDisposable
{
    static readonly Rgba32 Green = new(0, 255, 0, 255), Purple = new(0x98, 0x72, 0xFE, 255), Orange = new(251, 146, 60, 255);
    /// <summary>
    /// xUnit creates a new instance for every test case, so no case sees another's scene or
    /// counters.
    /// </summary>
    readonly WorldTextRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1, true)]   // above the sprite's order: the text shows
    [InlineData(-1, false)] // below it: the opaque sprite hides the text
    public void World_text_sorts_with_sprites_by_order(int labelOrder, bool visible)
    {
        // The block covers 240 by 120 pixels behind the text. Its red of 251 is far from the
        // label's 0, so no orange pixel is counted as green.
        _rig.Block(Vector3.Zero, new Vector2(2.4f, 1.2f), Orange, order: 0);
        var l = _rig.Label("علی‌رضا", Vector3.Zero, labelOrder);
        l.Color = Color.FromVector4(new Vector4(0, 1, 0, 1));
        var img = _rig.Render();
        int green = WorldTextRig.Count(img, Green);
        if (visible) Assert.True(green > 50, $"{green} text pixels");
        else Assert.Equal(0, green);
        // The name contains a zero-width non-joiner, which must survive in Text and must not be
        // reported as a missing glyph.
        Assert.Equal("علی‌رضا", l.Text);
        Assert.Equal(0, l.MissingGlyphs);
    }

    [Fact]
    public void Outline_is_a_second_pass_in_the_outline_colour_and_recolours_without_rasterising()
    {
        var l = _rig.Label("نام بازیکن", Vector3.Zero);
        // A width alone draws no outline; a colour has to come from somewhere first.
        l.OutlineWidth = 3;
        var img = _rig.Render();
        Assert.Null(l.OutlineBitmap); // no "_OutlineColor" anywhere: a single pass
        Assert.Equal(0, WorldTextRig.Count(img, Purple, 20));

        // The material names the outline; a property block wins over it, as for a per-renderer override.
        var mat = new Material("name tag", MaterialEffect.TextOutline);
        mat.SetColor(ShaderProperty.OutlineColor, Color.FromVector4(new Vector4(0, 0, 0, 1)));
        l.Material = mat;
        var black = _rig.Render();
        Assert.NotNull(l.OutlineBitmap);
        Assert.Equal(0, WorldTextRig.Count(black, Purple, 20));
        // Taken once the fill and outline bitmaps both exist, so any later increase would mean
        // that recolouring rasterised again.
        long rasters = _rig.Cache.Rasterizations;

        var block = new MaterialPropertyBlock();
        Assert.True(Color.TryParseHtmlString("#9872FE", out var vip));
        block.SetColor(ShaderProperty.OutlineColor, vip);
        l.SetPropertyBlock(block);
        var purple = _rig.Render();
        Assert.True(WorldTextRig.Count(purple, Purple, 20) > 50);
        Assert.True(WorldTextRig.Count(purple, new Rgba32(255, 255, 255, 255), 30) > 20, "the white fill is drawn over the outline");
        Assert.Equal(rasters, _rig.Cache.Rasterizations); // recolouring re-uses both bitmaps
        Assert.Equal(vip, l.EffectiveOutlineColor);
    }

    [Fact]
    public void Static_text_costs_nothing_per_frame_and_zoom_rasterises_at_the_new_density()
    {
        var l = _rig.Label("امتیاز ۱۲۳", Vector3.Zero);
        // Set on the label itself, this is enough for an outline without a material, so there are
        // two bitmaps to keep.
        l.OutlineColor = Color.FromVector4(new Vector4(0, 0, 0, 1));
        _rig.Render();
        var small = l.FillBitmap!;
        _rig.Cache.ResetCounters();
        for (int i = 0; i < 100; i++) _rig.Render();
        Assert.Equal(0, _rig.Cache.Shapings);
        Assert.Equal(0, _rig.Cache.Rasterizations);

        // Zooming in 2x draws the same world size from a bitmap twice as dense.
        var size = l.Size;
        // Halving the visible height doubles the density from 100 to 200 pixels per unit.
        _rig.Camera.OrthographicSize /= 2;
        _rig.Render();
        Assert.Equal(2, _rig.Cache.Rasterizations); // fill and outline, once each
        // The bitmap doubles in width, with four pixels allowed for edges and rounding, while Size
        // stays the same because it is in world units.
        Assert.InRange(l.FillBitmap!.Width, small.Width * 2 - 4, small.Width * 2 + 4);
        Assert.Equal(size, l.Size);

        l.Text = "امتیاز ۱۲۴";
        // The reset comes after the new text is set, yet the shaping is still counted: it is put
        // off until the label is drawn.
        _rig.Cache.ResetCounters();
        _rig.Render();
        Assert.Equal(2, _rig.Cache.Shapings);
        Assert.Equal("امتیاز ۱۲۴", l.Text);
    }

    [Fact]
    public void Size_is_in_world_units_and_the_pivot_places_the_box()
    {
        var l = _rig.Label("سلام", new Vector3(1, 0.5f, 0));
        l.FontSize = 0.3f;
        // Reading Size lays the text out on demand; no frame is rendered in this test.
        var s1 = l.Size;
        l.FontSize = 0.6f;
        var s2 = l.Size;
        Assert.InRange(s2.X / s1.X, 1.8f, 2.2f);
        Assert.InRange(s2.Y, 0.5f, 1.2f); // a line is a bit taller than the em

        l.Pivot = new Vector2(0.5f, 0); // bottom centre sits on the object's position
        var b = l.Bounds;
        // The object sits at y 0.5, so the box's lower edge must meet it, with up to 0.1 of slack
        // below. Its horizontal middle stays at x 1.
        Assert.InRange(b.Min.Y, 0.5f - 0.1f, 0.5f);
        Assert.InRange((b.Min.X + b.Max.X) / 2, 0.95f, 1.05f);

        // Wrapping width in world units.
        l.Text = "این یک متن بلند است که شکسته می‌شود";
        l.MaxWidth = 1.5f;
        // With a maximum width set, the box reports that width and not the extent of the broken
        // lines.
        Assert.Equal(1.5f, l.Size.X, 3);
        Assert.True(l.Layout!.LineCount >= 2);
    }

    [Fact]
    public void Names_are_never_parsed_as_markup_unless_asked()
    {
        var l = _rig.Label("<b>x</b>", Vector3.Zero);
        Assert.Equal("<b>x</b>", l.Layout!.Text);
        // Switching the flag rebuilds the layout with the tags removed, while Text keeps the
        // source as it was set.
        l.RichText = true;
        Assert.Equal("x", l.Layout!.Text);
        Assert.Equal("<b>x</b>", l.Text);
    }

    [Theory]
    [InlineData(0.013f, 0.007f, 1f)]  // off the pixel grid: every sample blends neighbours
    [InlineData(0.004f, 0.011f, 1.3f)] // drawn larger than rasterised (the scale rounds to a 1/8 step)
    public void The_outline_edges_blend_into_the_background_without_dark_fringes(float dx, float dy, float scale)
    {
        var ground = new Rgba32(200, 200, 200, 255);
        // 3.2 by 2 units fill the 320 by 200 target completely, so the dark camera background
        // cannot show up as a fringe.
        _rig.Block(Vector3.Zero, new Vector2(3.2f, 2f), ground, order: 0);
        var l = _rig.Label("علی‌رضا", new Vector3(dx, dy, 0), order: 1);
        l.Transform.LocalScale = new Vector3(scale, scale, 1);
        l.OutlineWidth = 3;
        Assert.True(Color.TryParseHtmlString("#9872FE", out var vip));
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.OutlineColor, vip);
        l.SetPropertyBlock(block);
        var img = _rig.Render();

        // Every pixel is a mix of the ground, the outline and the white fill, so no channel falls below the
        // darkest of the three; a transparent texel's colour leaking into the filter would.
        int darkest = 0, worst = 255;
        foreach (var p in img.Pixels)
        {
            // Per channel, the darkest colour drawn is 152 red and 114 green from the outline, and
            // 200 blue from the ground. The value is how far a pixel falls below these; up to 8 is
            // accepted as rounding. A green of 100, for example, is 14 too low and counts.
            int under = Math.Max(Math.Max(Purple.R - p.R, Purple.G - p.G), ground.B - p.B);
            if (under > 8) darkest++;
            worst = Math.Min(worst, Math.Min(p.R, p.G));
        }
        // Without this check the test would also pass on a frame with no outline at all.
        Assert.True(WorldTextRig.Count(img, Purple, 20) > 50, "the outline is drawn");
        Assert.True(darkest == 0, $"{darkest} pixels darker than any colour drawn (lowest red/green {worst})");
    }
}
