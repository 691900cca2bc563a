
namespace Game.Social;

/// <summary>Puts a content sprite (a skin, an item icon) into a raw image: its texture and its window, flipped to the image's UV.</summary>
public static class SocialImages
{
    public static void Show(RawImage image, WorldSprite sprite)
    {
        image.Texture = sprite.Texture;
        image.UvRect = new Rect(sprite.Uv.X, 1 - sprite.Uv.Y - sprite.Uv.Height, sprite.Uv.Width, sprite.Uv.Height);
    }
}
