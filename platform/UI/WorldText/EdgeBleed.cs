namespace Platform.UI.WorldText;

/// <summary>
/// Gives every fully transparent RGBA texel the alpha-weighted colour of its visible neighbours, so a linearly
/// filtered, straight-alpha texture blends its edges towards the glyph's colour and not towards black.
/// Visible texels and alpha are copied unchanged; a transparent texel with no visible neighbour stays as it is.
/// </summary>
public static class EdgeBleed
{
    public static void Apply(ReadOnlySpan<byte> source, Span<byte> target, int width, int height)
    {
        if (source.Length < width * height * 4 || target.Length < source.Length)
            throw new ArgumentException("the pixel spans are smaller than the image");
        source.CopyTo(target);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (source[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, weight = 0;
                for (int ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                {
                    for (int nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                    {
                        int j = (ny * width + nx) * 4;
                        int a = source[j + 3];
                        if (a == 0) continue;
                        r += source[j] * a;
                        g += source[j + 1] * a;
                        b += source[j + 2] * a;
                        weight += a;
                    }
                }
                if (weight == 0) continue;
                target[i] = (byte)(r / weight);
                target[i + 1] = (byte)(g / weight);
                target[i + 2] = (byte)(b / weight);
            }
        }
    }
}
