namespace Game.Auth;

/// <summary>What the sign-up steps read and write of the signed-in profile, which the player's profile repository holds.</summary>
public interface ISignUpProfile
{
    /// <summary>The display name of the account as last fetched, if any.</summary>
    string? DisplayName { get; }

    /// <summary>Fetches the signed-in account again and gives its display name.</summary>
    Task<string?> Refresh();

    /// <summary>The skin the account wears, as last fetched.</summary>
    string? WornSkin { get; }

    /// <summary>Saves the age the player gave; false when it was not saved.</summary>
    Task<bool> SaveAge(int age);

    /// <summary>Saves the skin the player chose; false when it was not saved.</summary>
    Task<bool> SaveSkin(string skin);
}
