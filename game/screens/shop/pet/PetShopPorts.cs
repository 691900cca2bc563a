using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Cosmetics;

public partial class Pet
{
    /// <summary>The pet table as the pet shop reads it: the entry of a key and its icon as a UI picture.</summary>
    public interface IShopPetTable
    {
        Skin? GetPetData(string key);

        Task<UISprite?> LoadSprite(string key);
    }
}
