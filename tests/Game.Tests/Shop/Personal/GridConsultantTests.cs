/*
 * Checks the layout calculator that packs shop blocks into a strip two rows high, comparing its
 * positions, final block types and length with a table worked out by hand. The calculator is
 * called statically, so one test runs it twice to show that no blocks carry over. Another pins
 * down its float comparison.
 */
using Game.Shop;
using B = Game.Shop.BlockType;

namespace Game.Tests.Shop.Personal;

/// <summary>The masonry strip at size 100 and spacing 10: positions, grown sizes and the strip's length.</summary>
public sealed class GridConsultantTests
{
    /// <summary>
    /// Columns run leftwards in steps of 110, with the top row at y 210 and the bottom row at 100.
    /// Length is 10 plus each column's width and spacing: three columns give 340, and a 1.5-wide
    /// block beside one column gives 10 + 160 + 110 = 280. A block grows where its neighbour cell
    /// stays empty, so the third of three Size1x1 becomes Size1x2.
    /// </summary>
    public static TheoryData<B[], (float X, float Y, B Type)[], float> Cases => new()
    {
        { [B.Size2x1, B.Size1x1, B.Size1x1, B.Size1x2],
            [(0, 210, B.Size2x1), (0, 100, B.Size1x1), (-110, 100, B.Size1x1), (-220, 210, B.Size1x2)], 340 },
        { [B.Size1x1, B.Size1x1, B.Size1x1], [(0, 210, B.Size1x1), (0, 100, B.Size1x1), (-110, 210, B.Size1x2)], 230 },
        { [B.Size1x1, B.Size1x2, B.Size1x1], [(0, 210, B.Size1x2), (-110, 210, B.Size1x2), (-220, 210, B.Size1x2)], 340 },
        { [B.Size2x1, B.Size1x1, B.Size1x2], [(0, 210, B.Size2x1), (0, 100, B.Size2x1), (-220, 210, B.Size1x2)], 340 },
        { [B.Size1x1, B.Size2x1, B.Size1x1, B.Size1x1],
            [(0, 210, B.Size1x2), (-110, 210, B.Size2x1), (-110, 100, B.Size1x1), (-220, 100, B.Size1x1)], 340 },
        { [B.Size1_5x2, B.Size1x1, B.Size1x1], [(0, 210, B.Size1_5x2), (-160, 210, B.Size1x1), (-160, 100, B.Size1x1)], 280 },
        { [B.Size2x1, B.Size2x1, B.Size1x1], [(0, 210, B.Size2x1), (0, 100, B.Size2x1), (-220, 210, B.Size1x2)], 340 },
        { [], [], 10 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Places_each_block_and_measures_the_strip(B[] input, (float X, float Y, B Type)[] expected, float content)
    {
        var result = GridConsultant.CalculateLayout(input, 100, 10, out var length);
        Assert.Equal(expected, result.Select(r => (r.Position.X, r.Position.Y, r.FinalType)).ToArray());
        // Results must come back in input order, one per block.
        Assert.Equal(Enumerable.Range(0, input.Length), result.Select(r => r.Index));
        Assert.All(result, r => Assert.True(r.IsProcessed));
        Assert.Equal(content, length);
    }

    [Fact]
    public void A_second_calculation_starts_from_a_clean_strip()
    {
        // Blocks kept from this call would push the next layout away from x 0 and lengthen it
        // beyond 230.
        GridConsultant.CalculateLayout([B.Size2x1, B.Size1x1], 100, 10, out _);
        var result = GridConsultant.CalculateLayout([B.Size1x1, B.Size1x1, B.Size1x1], 100, 10, out var length);
        Assert.Equal((0f, 210f), (result[0].Position.X, result[0].Position.Y));
        Assert.Equal(230, length);
    }

    [Fact]
    public void The_comparison_is_relative_with_a_tiny_absolute_floor()
    {
        // A gap of about 1e-6 passes at 2, while the smaller 1e-8 fails at 0.
        Assert.True(GridConsultant.Approximately(2f, 2f + 1e-6f));
        Assert.False(GridConsultant.Approximately(2f, 2.0001f));
        Assert.True(GridConsultant.Approximately(0f, float.Epsilon));
        // The floor is eight of the smallest floats, not a fixed 1e-7.
        Assert.False(GridConsultant.Approximately(0f, 1e-8f));
    }
}
