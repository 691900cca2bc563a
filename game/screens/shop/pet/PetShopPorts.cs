using Game.Cosmetics;
using Game.Shop;
using Game.Content;

namespace Game.Screens.Shop;

public static partial class PetShop
{
    /// <summary>The pet table as the pet shop reads it: the entry of a key and its icon as a UI picture.</summary>
    public interface IShopPetTable
    {
        PetSkinEntry? GetPetData(string key);

        Task<UISprite?> LoadSprite(string key);
    }
}
