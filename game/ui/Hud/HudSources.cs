
namespace Game.UI;

// What the HUD reads of the features above it. Login, profile, loading, the player registry, telemetry and the city
// connection all show their screens through this folder, so it names none of them: the composition adapts each.

/// <summary>The signed-in account as the HUD reads it.</summary>
public interface IHudAccount
{
    string Id { get; }

    /// <summary>A registered account, not a guest.</summary>
    bool IsRegistered { get; }

    /// <summary>The account's creation time in UTC; raises when the backend's value does not read as a date.</summary>
    DateTime GetCreatedAt();
}

/// <summary>The player's run as the HUD reads it: the end of loading, the account, the login and the local avatar.</summary>
public interface IHudSession
{
    /// <summary>Fires when the loading view closes.</summary>
    Observable<Unit> LoadingEnded { get; }

    /// <summary>The signed-in account: the current one on subscription, then every assignment; null while none.</summary>
    ReadOnlyReactiveProperty<IHudAccount?> Account { get; }

    /// <summary>Whether the login session is the account's first; null without a session.</summary>
    bool? IsFirstSession { get; }

    /// <summary>The local player's game state as the player registry holds it (see <see cref="PlayerState"/>).</summary>
    int LocalPlayerState { get; }
}

/// <summary>The player registry's game states, by value.</summary>
public static class PlayerState
{
    public const int Free = 0;
    public const int MatchMake = 1;
    public const int InGame = 2;
    public const int Sit = 3;
}

/// <summary>The HUD's analytics; fire and forget.</summary>
public interface IHudAnalytics
{
    /// <summary>The standard select-content event: its content type and content parameters, then the others, in order.</summary>
    void SelectContent(string contentType, string content, params (string Name, string Value)[] more);

    /// <summary>The product-analytics event that a new player met a feature limit.</summary>
    void NewUserLimitation(string source);

    /// <summary>The side toolbar's sidebar event for a press of its chat, phone, settings or voice button.</summary>
    void SidebarButton(TabData.Type tab);
}

/// <summary>The register-to-earn prompt offering the sign-up rewards.</summary>
public interface ISignUpRewardsPrompt
{
    /// <summary>Asks for the sign-up rewards and shows the prompt with them and these texts; false, showing nothing, when there are none.</summary>
    bool TryShow(string titleText, string bodyText);
}

/// <summary>The current city's display name (none before the first city).</summary>
public interface ICityDisplayName
{
    ReadOnlyReactiveProperty<string?> CityDisplayName { get; }
}
