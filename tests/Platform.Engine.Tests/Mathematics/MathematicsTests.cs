/*
 * Checks the engine's value types with worked numbers: colour parsing and equality, Euler angle
 * conversion, and the edges of Bounds and Rect. Nothing is shared between the tests, and each
 * compares a result with values worked out by hand.
 */
using System.Numerics;
using Platform.Engine.Mathematics;

namespace Platform.Engine.Tests.Mathematics;

public sealed class MathematicsTests
{
    /// <summary>
    /// Short forms double each digit, so #f008 is FF, 00, 00, 88. Without alpha digits the alpha is
    /// 255.
    /// </summary>
    [Theory]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("#9872FE", 0x98, 0x72, 0xFE, 255)]
    [InlineData("#f008", 255, 0, 0, 0x88)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("red", 255, 0, 0, 255)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color32.TryParseHtmlString(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
        Assert.True(Color.TryParseHtmlString(text, out var f));
        // The float parser must agree with the byte parser after conversion, so the two cannot
        // drift apart.
        Assert.Equal((Color)c, f);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FFFFFF")]   // the '#' is required
    [InlineData("#FFFFF")]
    [InlineData("#GGGGGG")]
    [InlineData("#")]
    [InlineData("notacolour")]
    public void Bad_html_colours_are_refused(string? text)
    {
        Assert.False(Color.TryParseHtmlString(text, out var c));
        // A failed parse also leaves the result at all zeros, not half filled.
        Assert.Equal(default, c.ToVector4());
    }

    [Fact]
    public void Colour_equality_is_by_squared_distance_below_1e_10()
    {
        Assert.True(Color.TryParseHtmlString("#FFFFFF", out var white));
        Assert.True(white == Color.White);
        Assert.True(new Color(1, 1, 1, 1) == new Color(1 - 5e-6f, 1, 1, 1));   // 2.5e-11
        Assert.False(new Color(1, 1, 1, 1) == new Color(1 - 2e-5f, 1, 1, 1)); // 4e-10
        Assert.False(white == Color.Black);
        // The three-argument constructor sets alpha to 255, hence the final FF; the text carries
        // no '#'.
        Assert.Equal("9872FEFF", ((Color)new Color32(0x98, 0x72, 0xFE)).ToHtmlStringRGBA());
    }

    /// <summary>
    /// Angles come back in the range from 0 up to 360, so 270 must not return as -90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(new Vector3(x, y, z)));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Bounds_and_rects()
    {
        var a = Bounds.FromCenterSize(new Vector3(0, 0, 0), new Vector3(2, 2, 0));
        // On x the boxes span -1 to 1 and 1 to 3, so the union is 4 wide around 1. On y the first
        // box already covers the second.
        a.Encapsulate(Bounds.FromCenterSize(new Vector3(2, 0, 0), new Vector3(2, 1, 0)));
        Assert.Equal(new Vector3(4, 2, 0), a.Size);
        Assert.Equal(new Vector3(1, 0, 0), a.Center);
        Assert.Equal(default, Bounds.Combine([]));
        // x = 2.5 lies inside only because the box has grown.
        Assert.True(a.Contains(new Vector3(2.5f, 0.5f, 0)));

        var r = new Rect(0, 0, 10, 5);
        // The lower edge belongs to the rectangle and the upper edge does not, so neighbouring
        // rectangles never both claim a point.
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 0)));
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        Assert.Equal(new Vector2(0.5f, 0.5f), r.PointToNormalized(r.Center));
    }
}
