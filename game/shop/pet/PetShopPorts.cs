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

    /// <summary>The local player's active pet: the networked value every client sees, and the profile update that sets it.</summary>
    public interface IActivePet
    {
        /// <summary>The networked value; empty without a local player.</summary>
        string GetCurrentPet();

        /// <summary>Sets the pet ("" clears it) through the profile; the networked value follows the account.</summary>
        Task<bool> SetPet(string key, CancellationToken cancellation);
    }
}
