
namespace Game.Player.ProfilePanel;

/// <summary>Which tab the profile panel shows first.</summary>
public enum OpenPanelOption
{
    Default = 0,
    OpenProfile = 1,
    OpenAchievements = 2,
    OpenHousing = 3,
}

/// <summary>Where a profile was opened from; analytics reports it.</summary>
public enum ProfileOpenSource
{
    World = 0,
    FriendsList = 1,
    FriendRequest = 2,
    PrivateChat = 3,
    Referral = 4,
    HUD = 5,
    Achievement = 6,
}

public static class ProfileOpenSourceExtensions
{
    /// <summary>The analytics text; a value without a fixed text gives its name in lower case, or its number.</summary>
    public static string ToEventString(this ProfileOpenSource source) => source switch
    {
        ProfileOpenSource.World => "world",
        ProfileOpenSource.FriendsList => "friends_list",
        ProfileOpenSource.FriendRequest => "friend_request",
        ProfileOpenSource.PrivateChat => "private_chat",
        ProfileOpenSource.Referral => "referral",
        ProfileOpenSource.HUD => "hud",
        ProfileOpenSource.Achievement => "achievement",
        _ => Enum.IsDefined(source)
            ? source.ToString().ToLowerInvariant()
            : ((int)source).ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// Opens a player's profile modal on a first tab, saying where the request came from. The profile screen implements
/// it, so features below the screens open profiles without naming the screen.
/// </summary>
public interface IProfileModalOpener
{
    void Open(string userId, OpenPanelOption option, ProfileOpenSource source);
}

/// <summary>Who the local player is, for the profile panel.</summary>
public interface IProfileDataProvider
{
    /// <summary>The signed-in account's user id, absent until the account is known.</summary>
    string? GetUserId();

    bool IsOwnerUser(string? userId);

    bool IsRegisteredUser(IUserCommon? profile);
}

/// <summary>Reads the signed-in account of the profile repository.</summary>
public sealed class ProfileDataProvider(IProfileRepository repository) : IProfileDataProvider
{
    public string? GetUserId() => repository.Account.CurrentValue?.Id;

    public bool IsOwnerUser(string? userId) => string.Equals(userId, GetUserId(), StringComparison.Ordinal);

    public bool IsRegisteredUser(IUserCommon? profile) => Game.Player.Profile.Extensions.IsRegistered(profile);
}
