using Game.Player;
using Platform.Core.Reactive;
using R3;

namespace TestKit;

/// <summary>
/// The signed-in account and other players' profiles as the test sets them. A lookup of a profile the test has not
/// given fails as a backend would, or waits in <see cref="Pending"/> when lookups are held. It counts fetches and
/// lookups and records each profile update.
/// </summary>
public sealed class FakeProfileRepository(IUserAccount? account = null) : IProfileRepository
{
    // Every assignment notifies, like the real repository: each profile fetch assigns the account.
    private readonly ReactiveProperty<IUserAccount?> _account = ReactiveExtensionsCore.AlwaysNotifying(account);

    public ReadOnlyReactiveProperty<IUserAccount?> Account => _account;

    public void SetAccount(IUserAccount? value) => _account.Value = value;

    /// <summary>When set, each fetch assigns this account first.</summary>
    public IUserAccount? FetchedAccount { get; set; }

    public int Fetches { get; private set; }

    /// <summary>Profiles a lookup answers at once.</summary>
    public Dictionary<string, IUserProfile> Profiles { get; } = [];

    /// <summary>Lookups of profiles not in <see cref="Profiles"/> wait for <see cref="Answer"/> instead of failing.</summary>
    public bool HoldLookups { get; set; }

    /// <summary>Held lookups, oldest first.</summary>
    public List<(string UserId, TaskCompletionSource<IUserProfile> Answer)> Pending { get; } = [];

    public int Lookups { get; private set; }

    public List<ProfileUpdate> Updates { get; } = [];

    public Task<IUserAccount> GetAccount()
    {
        Fetches++;
        if (FetchedAccount is not null) _account.Value = FetchedAccount;
        return Task.FromResult(_account.Value!);
    }

    public Task<bool> UpdateProfile(string? skin = null, string? pet = null, string? aura = null, int? status = null,
        string? bio = null, int? age = null, string? fcmToken = null)
    {
        Updates.Add(new ProfileUpdate(skin, pet, aura, status, bio, age, fcmToken));
        return Task.FromResult(true);
    }

    public Task<IUserProfile> GetUserProfile(string userId)
    {
        Lookups++;
        if (Profiles.TryGetValue(userId, out var profile)) return Task.FromResult(profile);
        if (!HoldLookups) return Task.FromException<IUserProfile>(new HttpRequestException("no profile for " + userId));
        var answer = new TaskCompletionSource<IUserProfile>(TaskCreationOptions.RunContinuationsAsynchronously);
        Pending.Add((userId, answer));
        return answer.Task;
    }

    /// <summary>Answers every held lookup of <paramref name="userId"/>.</summary>
    public void Answer(string userId, IUserProfile profile)
    {
        var answered = Pending.Where(p => p.UserId == userId).ToList();
        Require(answered.Count > 0, "no lookup of " + userId + " is held");
        Pending.RemoveAll(p => p.UserId == userId);
        foreach (var (_, answer) in answered) answer.SetResult(profile);
    }

    /// <summary>Takes the oldest held lookup, to answer or fail.</summary>
    public TaskCompletionSource<IUserProfile> TakePending()
    {
        Require(Pending.Count > 0, "no lookup is held");
        var (_, answer) = Pending[0];
        Pending.RemoveAt(0);
        return answer;
    }

    private static void Require(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException(message);
    }

    public readonly record struct ProfileUpdate(string? Skin, string? Pet, string? Aura, int? Status, string? Bio, int? Age, string? FcmToken);
}
