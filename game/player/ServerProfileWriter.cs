using Game.Backend.Rest;
using Game.Shop;

namespace Game.Player;

/// <summary>The user id the backend confirmed for a client at admission, or null for a client not admitted.</summary>
public interface IBoundUserIds
{
    string? GetUserId(ulong clientId);
}

/// <summary>Adapts the admission step's lookup (client id → confirmed user id).</summary>
public sealed class BoundUserIds(Func<ulong, string?> lookup) : IBoundUserIds
{
    public string? GetUserId(ulong clientId) => lookup(clientId);
}

/// <summary>The server's own read of a user's profile (under the server's bearer token, not a player session).</summary>
public interface IServerProfileSource
{
    Task<Profile> FetchProfile(string userId, CancellationToken cancellationToken);
}

/// <summary>Reads "api/user/{:userid}/profile" with the server's REST client, whose default headers carry its token.</summary>
public sealed class ServerProfileSource(IApiHandler api) : IServerProfileSource
{
    public async Task<Profile> FetchProfile(string userId, CancellationToken cancellationToken)
    {
        var response = await api.GetDataAsync<Profile>(ProfileRepository.ProfileEndpoint, userId);
        cancellationToken.ThrowIfCancellationRequested();
        if (!response.IsSucceed() || response.Result?.data is not { } profile)
            throw new HttpException(response.ResponseCode, response.ResponseMessage);
        return profile;
    }
}

/// <summary>
/// Server: writes each avatar's identity values from the admission binding and the backend's profile. One fetch
/// in flight per client and at least <see cref="MinInterval"/> between two fetches; extra refresh requests merge
/// into one pending flag. Failed fetches are retried with back-off while the client stays; a departure cancels.
/// Runs on the main thread, polled once per frame.
/// </summary>
public sealed class ServerProfileWriter : IInitializable, IDisposable, IFrameListener
{
    public const double MinInterval = 5;
    public const double MaxBackoff = 60;

    private sealed class Entry(SharedVariables avatar)
    {
        public readonly SharedVariables Avatar = avatar;
        public bool Pending = true;
        public bool InFlight;
        public double NextAllowed = double.NegativeInfinity;
        public double Backoff = MinInterval;
        public readonly CancellationTokenSource Cancel = new();
    }

    private readonly IBoundUserIds? _bound;
    private readonly IServerProfileSource _source;
    private readonly IFrameLoop _loop;
    private readonly Dictionary<ulong, Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private IDisposable? _registration;

    private readonly Action<Exception> _logError;

    /// <param name="bound">The admission binding; without one no identity is ever written (and the watchdog disconnects).</param>
    [Inject]
    public ServerProfileWriter([InjectOptional] IBoundUserIds? bound, IServerProfileSource source, IFrameLoop loop) : this(bound, source, loop, null) { }

    public ServerProfileWriter(IBoundUserIds? bound, IServerProfileSource source, IFrameLoop loop, Action<Exception>? logError)
    {
        _bound = bound;
        _source = source;
        _loop = loop;
        _logError = logError ?? (e => Game.Core.Logger.LogError(e));
    }

    /// <summary>Fetches started so far (for the server's own diagnostics).</summary>
    public int FetchCount { get; private set; }

    public void Initialize() => _registration ??= _loop.Register(FramePhase.Update, this);

    /// <summary>An avatar spawned on the server: its identity is fetched as soon as possible.</summary>
    public void Track(SharedVariables avatar)
    {
        Initialize();
        Forget(avatar.OwnerClientId);
        _entries[avatar.OwnerClientId] = new Entry(avatar);
    }

    public void Forget(ulong clientId)
    {
        if (!_entries.Remove(clientId, out var entry)) return;
        entry.Cancel.Cancel();
        entry.Cancel.Dispose();
    }

    /// <summary>An owner asked for a refresh: merged into at most one pending fetch.</summary>
    public void RequestRefresh(ulong clientId)
    {
        if (_entries.TryGetValue(clientId, out var entry)) entry.Pending = true;
    }

    public void OnFrame(FramePhase phase)
    {
        if (_entries.Count == 0) return;
        var now = _loop.Clock.RealtimeSinceStartup;
        foreach (var entry in _entries.Values)
            if (entry.Pending && !entry.InFlight && now >= entry.NextAllowed) _due.Add(entry);
        foreach (var entry in _due) Start(entry, now);
        _due.Clear();
    }

    private void Start(Entry entry, double now)
    {
        var clientId = entry.Avatar.OwnerClientId;
        var userId = _bound?.GetUserId(clientId);
        entry.Pending = false;
        if (string.IsNullOrEmpty(userId))
        {
            _logError(new InvalidOperationException($"[Player] Client {clientId} has no admission; its profile stays empty."));
            return;
        }
        entry.InFlight = true;
        entry.NextAllowed = now + MinInterval;
        FetchCount++;
        _ = Fetch(entry, userId);
    }

    private async Task Fetch(Entry entry, string userId)
    {
        var token = entry.Cancel.Token;
        try
        {
            var profile = await _source.FetchProfile(userId, token);
            if (token.IsCancellationRequested) return;
            entry.Avatar.WriteIdentity(userId, profile, SubscriptionOf(profile));
            entry.Backoff = MinInterval;
        }
        catch (Exception e)
        {
            if (token.IsCancellationRequested) return;
            _logError(e);
            entry.Pending = true;
            entry.NextAllowed = _loop.Clock.RealtimeSinceStartup + entry.Backoff;
            entry.Backoff = Math.Min(entry.Backoff * 2, MaxBackoff);
        }
        finally
        {
            entry.InFlight = false;
        }
    }

    /// <summary>The shared subscription state of a profile; an unknown feature key is logged and left out.</summary>
    public static SubscriptionState SubscriptionOf(IUserCommon profile)
    {
        if (profile is not IUserProfile { SubscriptionState: { } item }) return new SubscriptionState(Rarity.Common, SubscriptionFeatures.None);
        var features = SubscriptionFeatures.None;
        foreach (var key in item.features?.Keys ?? Enumerable.Empty<string>())
        {
            if (SubscriptionKeys.TryGetFeature(key, out var feature)) features |= feature;
            else Game.Core.Logger.LogError(new KeyNotFoundException($"[Player] Unknown subscription feature key '{key}' left out."));
        }
        return new SubscriptionState(item.rarity, features);
    }

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
        foreach (var id in _entries.Keys.ToList()) Forget(id);
    }
}
