namespace Game.Shop;

/// <summary>The local player's active pet: the networked value every client sees, and the profile update that sets it.</summary>
public interface IActivePet
{
    /// <summary>The networked value; empty without a local player.</summary>
    string GetCurrentPet();

    /// <summary>Sets the pet ("" clears it) through the profile; the networked value follows the account.</summary>
    Task<bool> SetPet(string key, CancellationToken cancellation);
}
