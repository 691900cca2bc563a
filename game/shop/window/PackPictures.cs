using Platform.Content.References;
using Platform.Content.Runtime;
using Image = Platform.UI.Graphics.Image;

namespace Game.Shop;

/// <summary>Pictures of the built-in pack as UI sprites: the pack gives pixels and a frame, the canvas draws CPU images.</summary>
public static class PackPictures
{
    /// <summary>The referenced sprite (a sheet's frame when the reference names one) as a UI sprite; none for no reference or no asset.</summary>
    public static UISprite? Load(BuiltInResources pack, AssetReference? reference)
    {
        if (reference is null || !reference.RuntimeKeyIsValid()) return null;
        return Load(pack, reference.ToString());
    }

    /// <summary>The sprite under <paramref name="key"/> as a UI sprite; none when the pack has no such asset.</summary>
    public static UISprite? Load(BuiltInResources pack, string key)
    {
        var image = pack.Load<PixelImage>(key);
        var frame = pack.Load<WorldSprite>(key);
        return image is null || frame is null ? null : new UISprite(image, frame.Rect, frame.Border, frame.PixelsPerUnit, frame.Name);
    }
}

/// <summary>
/// Puts a picture of the pack on the object's UI image when the object is built: templates name pack pictures by
/// key, and the canvas draws UI sprites.
/// </summary>
public sealed class PackImage : Behaviour
{
#pragma warning disable IDE1006 // field names the pack's templates give
    public PixelImage? picture;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        if (picture is null) return;
        var image = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        image.Sprite = new UISprite(picture, name: Name);
    }
}
