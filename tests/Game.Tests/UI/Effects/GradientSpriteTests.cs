/*
 * Checks gradient sprites by reading single pixels of the drawn images. The theory draws white
 * fading to black, so that T can turn a pixel's red byte back into the gradient parameter t and
 * compare it with a value worked out by hand. The other tests cover colour mixing, sprite names
 * and the reuse of cached sprites. That cache is static and outlives a test instance, so both the
 * constructor and Dispose empty it.
 */
using Game.UI.Effects;
using Color = Platform.Engine.Mathematics.Color;
using G = Game.UI.Effects.GradientSpriteService;

namespace Game.Tests.UI.Effects;

[Collection(nameof(GradientSpriteTests))]
[CollectionDefinition(nameof(GradientSpriteTests), DisableParallelization = true)]
public sealed class GradientSpriteTests : IDisposable
{
    public GradientSpriteTests() => G.ClearCache();

    public void Dispose() => G.ClearCache();

    // White to black (dark factor 0): a pixel's brightness is 1 − t; rows counted from the bottom.
    static float T(Platform.UI.Graphics.Sprite s, int x, int y) => 1f - s.Image.GetPixel(x, s.Image.Height - 1 - y).R / 255f;

    static readonly Color White = new(1, 1, 1, 1);

    /// <summary>
    /// The expected values fit these formulas: Radial is the squared distance from (size/2, size/2)
    /// over that of the corner, so (0, 2) at size 4 gives 4/8 = 0.5. Linear samples pixel centres,
    /// so the upper of two rows gives 0.5/2 = 0.25. Angular starts at the left, so straight right
    /// is half a turn.
    /// </summary>
    [Theory]
    [InlineData(G.GradientType.Radial, 4, 2, 2, 0f)]
    [InlineData(G.GradientType.Radial, 4, 0, 0, 1f)]
    [InlineData(G.GradientType.Radial, 4, 0, 2, 0.5f)]
    [InlineData(G.GradientType.Diamond, 4, 0, 0, 1f)]
    [InlineData(G.GradientType.Diamond, 4, 1, 2, 0.25f)]
    [InlineData(G.GradientType.Linear, 2, 0, 1, 0.25f)]
    [InlineData(G.GradientType.Linear, 2, 1, 0, 0.75f)]
    [InlineData(G.GradientType.Angular, 8, 7, 4, 0.5f)]
    [InlineData(G.GradientType.Angular, 8, 4, 7, 0.75f)]
    public void Each_kind_computes_its_parameter_per_pixel(G.GradientType type, int size, int x, int y, float t)
    {
        var sprite = type switch
        {
            G.GradientType.Radial => G.GetRadial(White, size, 0f),
            G.GradientType.Diamond => G.GetDiamond(White, size, 0f),
            G.GradientType.Linear => G.GetLinear(White, G.LinearDirection.TopToBottom, size, 0f),
            _ => G.GetAngular(White, size, 0f),
        };
        Assert.Equal(t, T(sprite, x, y), 2);
    }

    [Fact]
    public void A_pixel_is_the_base_colour_moved_towards_the_dark_one_with_full_alpha()
    {
        var s = G.GetLinear(new Color(0.8f, 0.4f, 0.2f, 0.3f), G.LinearDirection.LeftToRight, 2, 0.5f);
        // Left column t = 0.25: base + (base/2 − base) × 0.25 = base × 0.875.
        var p = s.Image.GetPixel(0, 0);
        // In bytes the products are 178.5, 89.25 and 44.6. The base alpha of 0.3 has no effect.
        Assert.Equal((178, 89, 45, 255), (p.R, p.G, p.B, p.A));
        Assert.Equal("Linear_2_204_102_51_LeftToRight", s.Name);
        Assert.Equal("Radial_3_128_128_0_LeftToRight", G.GetRadial(new Color(0.5f, 0.502f, 0.001f), 3).Name);
    }

    [Fact]
    public void Requests_are_cached_approximately_sizes_below_one_draw_128_and_clearing_draws_anew()
    {
        var a = G.GetLinear(White, G.LinearDirection.BottomLeftToTopRight, 512, 0.7f);
        // The two factors are different floats, so an exact key would miss here; a difference of
        // 0.01 must miss.
        Assert.Same(a, G.GetLinear(White, G.LinearDirection.BottomLeftToTopRight, 512, 0.7000001f));
        Assert.NotSame(a, G.GetLinear(White, G.LinearDirection.BottomLeftToTopRight, 512, 0.71f));
        var small = G.GetRadial(White, 0);
        Assert.Equal((128, 128), (small.Image.Width, small.Image.Height));
        Assert.Same(small, G.GetRadial(White, 128));
        Assert.Same(small, RadialGradientSpriteService.GetRadialGradientSprite(White, -5));
        G.ClearCache();
        Assert.NotSame(small, G.GetRadial(White, 128));
    }
}
