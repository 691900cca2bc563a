
namespace Game.Screens.Settings;

// What the settings screens read and call of login, profile, loading, the player registry and the screens of
// sign-up and referral; the composition adapts each.

/// <summary>The signed-in player as the settings screens read and change it.</summary>
public interface ISettingsSession
{
    /// <summary>The signed-in account; null while none.</summary>
    IHudAccount? Account { get; }

    /// <summary>Logs the account out at the backend; raises when that fails.</summary>
    Task Logout();

    /// <summary>Tells the client that the player logged out (the logout signal, when it is declared).</summary>
    void AnnounceLogout();

    /// <summary>Back to the start of the loading sequence.</summary>
    void Reload();

    /// <summary>Fetches the own account again and answers its display name; raises when the fetch fails.</summary>
    Task<string?> ReloadDisplayName();

    /// <summary>Tells the client the player's new display name (the name-change signal).</summary>
    void AnnounceNameChange(string name);

    /// <summary>The stored emote-sound preference ("Emote", 1 meaning on).</summary>
    bool EmoteSounds { get; set; }

    /// <summary>The local player's game state (see <see cref="PlayerState"/>).</summary>
    int LocalPlayerState { get; }

    /// <summary>The local player's game type, by its member name.</summary>
    string LocalGameType { get; }
}

/// <summary>The screens of other features that the settings panel opens under its HUD.</summary>
public interface ISettingsScreens
{
    /// <summary>The sign-up flow.</summary>
    void OpenSignUp(Transform parent);

    /// <summary>The modal for an inviter's code.</summary>
    void OpenReferralCode(Transform parent);
}
