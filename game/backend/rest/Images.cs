
namespace Game.Backend.Rest;

/// <summary>
/// A sprite made from a downloaded picture: the picture, the covered rectangle in pixels, the pivot (0..1 of the
/// rectangle) and the pixels per world unit. The world layer turns it into an engine sprite when it draws it.
/// </summary>
public sealed record ImageSprite(PixelImage Texture, Rect Rect, Vector2 Pivot, float PixelsPerUnit)
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>The whole picture with its pivot at the centre.</summary>
    public static ImageSprite Centered(PixelImage texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit);

    /// <summary>The whole picture with its pivot at the lower left corner.</summary>
    public static ImageSprite LowerLeft(PixelImage texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, DefaultPixelsPerUnit);
}

/// <summary>Pictures every build has.</summary>
public static class BuiltinImages
{
    private static readonly Rgba32 PlainRed = new(255, 0, 0, 255);

    /// <summary>A new plain red 4x4 picture.</summary>
    public static PixelImage Red()
    {
        var image = new PixelImage(4, 4);
        image.Fill(PlainRed);
        return image;
    }
}
