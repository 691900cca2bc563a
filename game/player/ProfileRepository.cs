using System.Reflection;
using Game.Auth;
using Game.Backend.Rest;
using Platform.Core.Reactive;

namespace Game.Player;

/// <summary>
/// The client's one source of the signed-in account: fetched with one request in flight, changed through a queue
/// of patches sent one at a time (each caller learns whether its own patch was accepted), and other players'
/// public profiles fetched on request. Main thread only: the pending checks and the queue are not locked.
/// </summary>
public class ProfileRepository : IProfileRepository, IDisposable
{
    public const string ProfileEndpoint = "api/user/{:userid}/profile";
    public const string UpdateEndpoint = "api/user/profile";

    private readonly IApiHandler _api;
    private readonly Func<string?> _userId;
    // Every assignment notifies: a merge changes the held object in place and assigns it again to announce it.
    private readonly ReactiveProperty<IUserAccount?> _account = ReactiveExtensionsCore.AlwaysNotifying<IUserAccount?>(null);
    private readonly Queue<(PatchData Patch, TaskCompletionSource<bool> Done)> _patchQueue = new();
    private readonly IDisposable? _logoutSubscription;
    private TaskCompletionSource<IUserAccount>? _fetchSource;
    private bool _patchRunning;

    /// <param name="userId">The session's user id, read at each call.</param>
    public ProfileRepository(IApiHandler api, Func<string?> userId)
    {
        _api = api;
        _userId = userId;
    }

    [Inject]
    public ProfileRepository(IApiHandler api, IAuthenticatorRepository authenticator, [InjectOptional] SignalBus? signals)
        : this(api, () => authenticator.Session?.UserID)
    {
        try { _logoutSubscription = signals?.Subscribe<Game.Core.GameEvents.OnLogout>(Logout); }
        catch (Exception e) { Game.Core.Logger.LogError(e); } // a bus without the logout signal declared
    }

    public ReadOnlyReactiveProperty<IUserAccount?> Account => _account;

    /// <summary>Forgets the held account (subscribers hear absent): the next account may be someone else's.</summary>
    public void Logout()
    {
        if (_account.Value is not null) _account.Value = null;
    }

    public Task<IUserAccount> GetAccount()
    {
        if (_fetchSource is { Task.IsCompleted: false } pending) return pending.Task;
        var userId = _userId();
        if (string.IsNullOrEmpty(userId))
            return Task.FromException<IUserAccount>(new InvalidOperationException("The profile cannot be fetched before login."));
        if (_account.Value is { } held && held.Id != userId) _account.Value = null;
        var source = _fetchSource = new TaskCompletionSource<IUserAccount>();
        _ = Fetch(source, userId);
        return source.Task;
    }

    private async Task Fetch(TaskCompletionSource<IUserAccount> source, string userId)
    {
        UserAccount account;
        try
        {
            var response = await _api.GetDataAsync<UserAccount>(ProfileEndpoint, userId);
            if (!response.IsSucceed() || response.Result?.data is not { } data)
                throw new HttpException(response.ResponseCode, response.ResponseMessage);
            account = data;
        }
        catch (Exception e)
        {
            source.TrySetException(e);
            return;
        }
        // Waiting callers resume first; subscribers hear the new account afterwards.
        source.TrySetResult(account);
        _account.Value = account;
    }

    public Task<bool> UpdateProfile(string? skin = null, string? pet = null, string? aura = null, int? status = null,
        string? bio = null, int? age = null, string? fcmToken = null)
    {
        var patch = new PatchData(new PrivateInfo(null, null, age, fcmToken), new EquipmentInfo(skin, pet, aura), status, bio);
        var done = new TaskCompletionSource<bool>();
        _patchQueue.Enqueue((patch, done));
        if (!_patchRunning)
        {
            _patchRunning = true;
            _ = RunPatches();
        }
        return done.Task;
    }

    private async Task RunPatches()
    {
        try
        {
            while (_patchQueue.TryDequeue(out var next))
            {
                bool ok;
                try { ok = (await _api.PatchDataAsync(UpdateEndpoint, next.Patch, Array.Empty<string?>())).IsSucceed(); }
                catch (Exception e)
                {
                    Game.Core.Logger.LogError(e);
                    ok = false;
                }
                if (ok && _account.Value is { } account)
                {
                    Merge(next.Patch, account);
                    _account.Value = account;
                }
                next.Done.TrySetResult(ok);
            }
        }
        finally
        {
            _patchRunning = false;
        }
    }

    public async Task<IUserProfile> GetUserProfile(string userId)
    {
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("A user id is required.", nameof(userId));
        if (userId == _userId())
            throw new UnauthorizedAccessException("The own profile is read through Account and GetAccount().");
        var response = await _api.GetDataAsync<Profile>(ProfileEndpoint, userId);
        if (!response.IsSucceed() || response.Result?.data is not { } profile)
            throw new HttpException(response.ResponseCode, response.ResponseMessage);
        return profile;
    }

    /// <summary>Copies every present member of the patch onto the target, nested records member by member.</summary>
    public static void Merge(object patch, object target)
    {
        foreach (var property in patch.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            var value = property.GetValue(patch);
            if (value is null) continue;
            var destination = target.GetType().GetProperty(property.Name, BindingFlags.Public | BindingFlags.Instance);
            if (destination is null) continue;
            var current = destination.CanRead ? destination.GetValue(target) : null;
            if ((value is PrivateInfo && current is PrivateInfo) || (value is EquipmentInfo && current is EquipmentInfo))
            {
                Merge(value, current!);
                continue;
            }
            if (!destination.CanWrite || !destination.PropertyType.IsInstanceOfType(value)) continue;
            destination.SetValue(target, value);
        }
    }

    public void Dispose()
    {
        _logoutSubscription?.Dispose();
        _account.Dispose();
    }
}
