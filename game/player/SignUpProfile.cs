/*
 * Narrows the profile repository to the few reads and single-field patches that sign-up needs.
 */
using Game.Auth;

namespace Game.Player;

/// <summary>The sign-up steps' view of the profile repository.</summary>
public sealed class SignUpProfile(IProfileRepository profiles) : ISignUpProfile
{
    public string? DisplayName => profiles.Account.CurrentValue?.DisplayName;

    /// <summary>
    /// Reads the fetched result, since Account is updated only after waiting callers resume.
    /// </summary>
    public async Task<string?> Refresh() => (await profiles.GetAccount()).DisplayName;

    public string? WornSkin => profiles.Account.CurrentValue?.Equipment?.Skin;

    public Task<bool> SaveAge(int age) => profiles.UpdateProfile(age: age);

    public Task<bool> SaveSkin(string skin) => profiles.UpdateProfile(skin: skin);
}
