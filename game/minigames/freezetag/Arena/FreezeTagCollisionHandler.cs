/*
 * Turns physics contacts between match players into one event per pair. AttachReporterToClient
 * puts a reporter component on a player's root object and subscribes OnReport; the reporter raises
 * the ordered id pair on contact, and OnReport checks both ids against the reporters dictionary.
 * Known pairs go through a cooldown kept in lastCollisionTime, while an unknown id is logged and
 * announced separately. Reset drops the reporters and the times, and Dispose does the same.
 */
using Platform.Net.Session;

namespace Game.Minigames.FreezeTag;

/// <summary>On a match player's root object: passes on a touch with another match player, smaller id first.</summary>
public sealed class FreezeTagServerCollisionReporter : Behaviour
{
    public ulong ClientId { get; set; }

    public event Action<(ulong, ulong), FreezeTagServerCollisionReporter>? OnPlayersCollidedServer;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // The collider may sit on a child, so the rigidbody's object is preferred: that is where
        // the reporter component is looked up.
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other.GetComponent<FreezeTagServerCollisionReporter>() is not { } reporter || reporter.ClientId == ClientId || OnPlayersCollidedServer is null)
            return;
        OnPlayersCollidedServer((Math.Min(ClientId, reporter.ClientId), Math.Max(ClientId, reporter.ClientId)), this);
    }
}

/// <summary>
/// The match's touch detection: one reporter per match player, a touch passed on once per pair and cooldown although
/// both bodies report it, and a touch with an unregistered reporter named so the manager can drop that player.
/// </summary>
public sealed class FreezeTagCollisionHandler(Func<NetworkManager?> network, Func<double> gameTime, LoggerCore? log = null) : IDisposable
{
    public const double CollisionCooldown = 0.25;
    public const string NotRegisteredFormat = "Player {0} does not have exist collision reporter";

    private readonly Dictionary<ulong, FreezeTagServerCollisionReporter> reporters = [];
    private readonly Dictionary<(ulong, ulong), double> lastCollisionTime = [];

    public event Action<ulong, ulong>? OnPlayersCollided;

    public event Action<ulong>? OnPlayersCollidedNotInList;

    private LoggerCore Log => log ?? Logger.Shared;

    public IReadOnlyCollection<ulong> Registered => reporters.Keys;

    public void AttachReporters(IEnumerable<ulong> clientIds)
    {
        foreach (var id in clientIds) AttachReporterToClient(id);
    }

    public void AttachReporterToClient(ulong clientId)
    {
        try
        {
            // A client already listed is skipped, which keeps OnReport subscribed once per
            // reporter.
            if (reporters.ContainsKey(clientId)) return;
            // A client without a live player object is passed over silently and not recorded, so a
            // later call can still attach it.
            if (network() is not { } manager || !manager.ConnectedClients.TryGetValue(clientId, out var client) || client.PlayerObject is not { IsDestroyed: false } avatar)
                return;
            var root = avatar.GameObject;
            var reporter = root.GetComponent<FreezeTagServerCollisionReporter>() ?? root.AddComponent<FreezeTagServerCollisionReporter>();
            reporter.ClientId = clientId;
            reporter.OnPlayersCollidedServer += OnReport;
            reporters[clientId] = reporter;
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }

    public void OnClientDisconnect(ulong clientId)
    {
        if (!reporters.Remove(clientId, out var reporter)) return;
        // The component stays on the object and only stops reporting here; Reset is what destroys
        // the components of players still listed.
        if (!reporter.IsDestroyed) reporter.OnPlayersCollidedServer -= OnReport;
    }

    public void Reset()
    {
        lastCollisionTime.Clear();
        foreach (var reporter in reporters.Values)
        {
            if (reporter.IsDestroyed) continue;
            reporter.OnPlayersCollidedServer -= OnReport;
            EngineObject.Destroy(reporter);
        }
        reporters.Clear();
    }

    public void Dispose() => Reset();

    private void OnReport((ulong, ulong) pair, FreezeTagServerCollisionReporter from)
    {
        var (a, b) = pair;
        var first = reporters.ContainsKey(a);
        var second = reporters.ContainsKey(b);
        if (first && second)
        {
            var key = (Math.Min(a, b), Math.Max(a, b));
            var now = gameTime();
            // The window runs from the last touch passed on, since a dropped one returns before
            // the time is stored. With a touch passed at 10.0, one at 10.1 is dropped and one at
            // 10.25 passes, because the comparison is strict.
            if (lastCollisionTime.TryGetValue(key, out var last) && now < last + CollisionCooldown) return;
            lastCollisionTime[key] = now;
            OnPlayersCollided?.Invoke(key.Item1, key.Item2);
            return;
        }
        // When neither id is registered, the smaller one is named.
        var stranger = first ? b : a;
        Log.LogError(new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotRegisteredFormat, stranger)));
        from.OnPlayersCollidedServer -= OnReport;
        EngineObject.Destroy(from);
        OnPlayersCollidedNotInList?.Invoke(stranger);
    }
}
