namespace Tools.StubBackend;

/// <summary>Every request in arrival order; safe to read, filter and clear while requests arrive.</summary>
public sealed class StubRequestLog
{
    private readonly object _gate = new();
    private readonly List<StubRequest> _entries = new();

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    public IReadOnlyList<StubRequest> Snapshot()
    {
        lock (_gate) return _entries.ToArray();
    }

    public IReadOnlyList<StubRequest> Where(Func<StubRequest, bool> predicate) => Snapshot().Where(predicate).ToArray();

    /// <summary>Requests whose decoded path is <paramref name="path"/> (leading "/" optional), of any method or the given one.</summary>
    public IReadOnlyList<StubRequest> ForPath(string path, string? method = null)
    {
        var wanted = "/" + path.TrimStart('/');
        return Where(r => r.Path == wanted && (method is null || r.Method == method));
    }

    public StubRequest? Last => Snapshot().LastOrDefault();

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    /// <summary>Blocks at most <paramref name="limit"/> until a logged request satisfies <paramref name="predicate"/>.</summary>
    public bool WaitFor(Func<StubRequest, bool> predicate, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (true)
            {
                if (_entries.Any(predicate)) return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
    }

    internal void Add(StubRequest request)
    {
        lock (_gate)
        {
            _entries.Add(request);
            Monitor.PulseAll(_gate);
        }
    }
}

/// <summary>Bearer tokens the stub itself issued, each bound to a user id.</summary>
public sealed class StubSessions
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);

    private readonly List<string> _users = [];

    public string Issue(string userId)
    {
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
        _tokens[token] = userId;
        lock (_users)
            if (!_users.Contains(userId)) _users.Add(userId);
        return token;
    }

    /// <summary>Every user a session was issued to, first sign-in first.</summary>
    public IReadOnlyList<string> Users
    {
        get
        {
            lock (_users) return [.. _users];
        }
    }

    public bool TryGetUser(string token, out string userId) => _tokens.TryGetValue(token, out userId!);

    public void Revoke(string token) => _tokens.TryRemove(token, out _);

    public void Clear() => _tokens.Clear();
}

/// <summary>A feature's routes and state, registered on a stub; later features add their own in files of their own.</summary>
public interface IStubModule
{
    void Register(StubServer stub);
}
