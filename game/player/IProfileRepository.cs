using Newtonsoft.Json;
using Platform.Core.Reactive;

namespace Game.Player;

// The record interfaces. Members added after the first two carry defaults so that small stand-in accounts
// (tests, other subsystems' fakes) keep compiling; the real record, Profile, implements every one.

/// <summary>What a player may change on every profile: equipment, status and bio.</summary>
public interface ICommonUpdatable
{
    EquipmentInfo? Equipment => null;

    int? Status => null;

    string? Bio => null;
}

/// <summary>The private part of a profile, for the own account only.</summary>
public interface IPrivateUpdatable
{
    PrivateInfo? Information => null;
}

/// <summary>The fields every user record has.</summary>
public interface IUserCommon : ICommonUpdatable
{
    /// <summary>The user id (JSON "uuid").</summary>
    [JsonProperty("uuid")] string Id { get; }

    string? UserName => null;

    string? DisplayName => null;

    /// <summary>When the account was registered, as text; absent for guests.</summary>
    string? VerifiedAt => null;

    MetaDataInfo? MetaData => null;

    /// <summary>When the account was created, as the backend sent it (JSON "created_at").</summary>
    [JsonProperty("created_at")] string CreatedAt { get; }
}

/// <summary>Another player's public profile.</summary>
public interface IUserProfile : IUserCommon
{
    Game.Shop.SubscriptionShopItem? SubscriptionState => null;

    bool IsOnline => false;
}

/// <summary>The signed-in user's own account.</summary>
public interface IUserAccount : IUserCommon, IPrivateUpdatable;

/// <summary>A profile patch.</summary>
public interface IUpdatable : IPrivateUpdatable, ICommonUpdatable;

/// <summary>The signed-in player's account and the profiles of others.</summary>
public interface IProfileRepository
{
    /// <summary>The signed-in user's account, empty until loaded; a subscriber gets the current value, then every later one.</summary>
    ReadOnlyReactiveProperty<IUserAccount?> Account { get; }

    /// <summary>Fetches the signed-in player's profile (one fetch in flight) and assigns it to <see cref="Account"/>.</summary>
    Task<IUserAccount> GetAccount() => throw new NotSupportedException("this profile repository cannot fetch");

    /// <summary>Queues a patch with only the given values (an empty text is a value); true when this patch was accepted.</summary>
    Task<bool> UpdateProfile(string? skin = null, string? pet = null, string? aura = null, int? status = null,
        string? bio = null, int? age = null, string? fcmToken = null) =>
        throw new NotSupportedException("this profile repository cannot update");

    /// <summary>Another player's public profile, fetched anew on every call.</summary>
    Task<IUserProfile> GetUserProfile(string userId) => throw new NotSupportedException("this profile repository cannot fetch profiles");
}

/// <summary>Stands in where no backend exists: the account stays empty unless someone assigns it.</summary>
public sealed class EmptyProfileRepository : IProfileRepository, IDisposable
{
    // Every assignment notifies, like the real repository: each profile fetch assigns the account.
    private readonly ReactiveProperty<IUserAccount?> _account = ReactiveExtensionsCore.AlwaysNotifying<IUserAccount?>(null);

    public ReadOnlyReactiveProperty<IUserAccount?> Account => _account;

    public void SetAccount(IUserAccount? account) => _account.Value = account;

    public void Dispose() => _account.Dispose();
}
