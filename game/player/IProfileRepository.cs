using Newtonsoft.Json;
using Platform.Core.Reactive;
using R3;

namespace Game.Player;

/// <summary>The fields every user record has.</summary>
public interface IUserCommon
{
    /// <summary>The user id (JSON "uuid").</summary>
    [JsonProperty("uuid")] string Id { get; }

    /// <summary>When the account was created, as the backend sent it (JSON "created_at").</summary>
    [JsonProperty("created_at")] string CreatedAt { get; }
}

/// <summary>The signed-in user's account record. The profile subsystem adds the rest of its members.</summary>
public interface IUserAccount : IUserCommon;

/// <summary>The account and profile repository. The profile subsystem adds its fetch and update operations.</summary>
public interface IProfileRepository
{
    /// <summary>The signed-in user's account, empty until loaded; a subscriber gets the current value, then every later one.</summary>
    ReadOnlyReactiveProperty<IUserAccount?> Account { get; }

    /// <summary>Fetches the signed-in player's profile (one fetch in flight) and assigns it to <see cref="Account"/>.</summary>
    Task<IUserAccount> GetAccount() => throw new NotSupportedException("this profile repository cannot fetch");

    /// <summary>Sends a patch with only the given values; true on success.</summary>
    Task<bool> UpdateProfile(string? skin = null, string? pet = null, string? aura = null, string? status = null,
        string? bio = null, int? age = null, string? fcmToken = null) =>
        throw new NotSupportedException("this profile repository cannot update");
}

/// <summary>Stands in until the real repository exists: the account stays empty unless someone assigns it.</summary>
public sealed class EmptyProfileRepository : IProfileRepository, IDisposable
{
    // Every assignment notifies, like the real repository: each profile fetch assigns the account.
    private readonly ReactiveProperty<IUserAccount?> _account = ReactiveExtensionsCore.AlwaysNotifying<IUserAccount?>(null);

    public ReadOnlyReactiveProperty<IUserAccount?> Account => _account;

    public void SetAccount(IUserAccount? account) => _account.Value = account;

    public void Dispose() => _account.Dispose();
}
