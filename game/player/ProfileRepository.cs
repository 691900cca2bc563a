using Game.Backend.Rest;
using Newtonsoft.Json;
using Platform.Core.DI;
using Platform.Core.Reactive;
using R3;

namespace Game.Player;

/// <summary>The equipped items of a profile.</summary>
public sealed class Equipment
{
    [JsonProperty("skin")] public string? Skin { get; set; }
}

/// <summary>Free-form state the backend keeps for the player.</summary>
public sealed class MetaData
{
    [JsonProperty("location")] public int? Location { get; set; }
}

/// <summary>The profile record as the backend sends it; "equipment" and "metadata" are always present.</summary>
public sealed class UserAccount : IUserAccount
{
    [JsonProperty("uuid")] public string Id { get; set; } = "";
    [JsonProperty("created_at")] public string CreatedAt { get; set; } = "";
    [JsonProperty("equipment")] public Equipment Equipment { get; set; } = new();
    [JsonProperty("metadata")] public MetaData MetaData { get; set; } = new();
}

/// <summary>
/// The signed-in player's profile: fetched once at a time from "api/user/{:userid}/profile", patched through
/// "api/user/profile". The profile subsystem completes the rest.
/// </summary>
public class ProfileRepository : IProfileRepository, IDisposable
{
    public const string ProfileEndpoint = "api/user/{:userid}/profile";
    public const string UpdateEndpoint = "api/user/profile";

    private readonly IApiHandler _api;
    private readonly Func<string?> _userId;
    private readonly ReactiveProperty<IUserAccount?> _account = ReactiveExtensionsCore.AlwaysNotifying<IUserAccount?>(null);
    private Task<IUserAccount>? _inFlight;

    /// <param name="userId">The session's user id (the authenticator's), read at each fetch.</param>
    public ProfileRepository(IApiHandler api, Func<string?> userId)
    {
        _api = api;
        _userId = userId;
    }

    public ReadOnlyReactiveProperty<IUserAccount?> Account => _account;

    public Task<IUserAccount> GetAccount()
    {
        if (_inFlight is { IsCompleted: false } running) return running;
        return _inFlight = FetchOnce();
    }

    private async Task<IUserAccount> FetchOnce()
    {
        var response = await _api.GetDataAsync<UserAccount>(ProfileEndpoint, _userId());
        if (!response.IsSucceed() || response.Result?.data is not { } account)
            throw new HttpException(response.ResponseCode, response.ResponseMessage);
        _account.Value = account;
        return account;
    }

    public async Task<bool> UpdateProfile(string? skin = null, string? pet = null, string? aura = null, string? status = null,
        string? bio = null, int? age = null, string? fcmToken = null)
    {
        var patch = new Dictionary<string, object>();
        if (skin != null) patch["skin"] = skin;
        if (pet != null) patch["pet"] = pet;
        if (aura != null) patch["aura"] = aura;
        if (status != null) patch["status"] = status;
        if (bio != null) patch["bio"] = bio;
        if (age != null) patch["age"] = age.Value;
        if (fcmToken != null) patch["fcm_token"] = fcmToken;
        var response = await _api.PatchDataAsync(UpdateEndpoint, patch, Array.Empty<string?>());
        return response.IsSucceed();
    }

    public void Dispose() => _account.Dispose();
}
