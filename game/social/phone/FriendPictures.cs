using Game.Content;
using ImageData = Game.Shop.ImageData;
using PreviewData = Game.Shop.PreviewData;

namespace Game.Social.Phone;

/// <summary>The portrait of a friend's skin on a row, once it loads; a failed load keeps the template's picture.</summary>
public static class FriendPictures
{
    public static PreviewData SkinPreview(string? skinId) =>
        new() { category = Category.Skins, icon = new ImageData { type = ImageData.Type.Addressable, url = skinId ?? "" } };

    public static async Task Show(Behaviour owner, Image? target, AssetFinder? finder, string? skinId)
    {
        if (target is null || finder is null || string.IsNullOrEmpty(skinId)) return;
        try
        {
            var sprite = await finder.GetItemUISprite(SkinPreview(skinId));
            if (sprite is not null && !owner.IsDestroyed && !target.IsDestroyed) target.Sprite = sprite;
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }
}
