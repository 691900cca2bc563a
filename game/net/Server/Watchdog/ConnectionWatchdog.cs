/*
 * Watches a running server from the frame loop and removes two kinds of dead weight: connections
 * that only resend, and avatars without an owner or a profile. ConnectionWatchdog.OnFrame gathers
 * real time and, once enough has passed, runs the stale check and then the ghost check with the
 * same scan number and time. Both checks keep a record per client or avatar between scans, stamp
 * it with the scan number, and drop the records that a scan did not stamp. They reach the network
 * only through IWatchdogNetwork, which NetworkManagerWatchdogAdapter implements over a
 * NetworkManager. By default the stale check stays off until ReliablePipelineProbe.Install has
 * been called.
 */
using Platform.Core.Logging;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.Net.Transports;

namespace Game.Net.Server.Watchdog;

/// <summary>One avatar as the ghost check sees it.</summary>
public interface IWatchedPlayer
{
    ulong NetworkObjectId { get; }
    ulong OwnerClientId { get; }
    bool IsSpawned { get; }
    /// <summary>
    /// Null or empty means not published yet; the ghost check accepts either this or UserName as a
    /// profile.
    /// </summary>
    string? UserId { get; }
    string? UserName { get; }
    Vector2 Position { get; }
}

/// <summary>What the watchdog needs of the networked-object layer.</summary>
public interface IWatchdogNetwork
{
    bool IsServer { get; }
    IReadOnlyList<ulong> ConnectedClientIds { get; }
    bool IsConnected(ulong clientId);
    float RttMs(ulong clientId);
    /// <summary>Per-connection reliable statistics (a WebSocket connection's count held-up sends as resends); false when the connection has none.</summary>
    bool TryReadStats(ulong clientId, out ReliableStats stats);
    /// <summary>
    /// Appends to the list without clearing it, so the caller passes an empty one.
    /// </summary>
    void CollectPlayers(List<IWatchedPlayer> into);
    IWatchedPlayer? PlayerOf(ulong clientId);
    void Disconnect(ulong clientId, string reason);
    void Despawn(IWatchedPlayer player);
}

public static class WatchdogLog
{
    public const string Prefix = "[ConnectionWatchdog]";

    /// <summary>
    /// Shared by both checks and the watchdog in the whole process, so setting it redirects every
    /// watchdog line.
    /// </summary>
    public static ServerLog Sink { get; set; } = ServerLog.Default;

    public static void Log(string message) => Sink.Log(Prefix + " " + message);

    public static void LogImportant(string message) => Sink.Log(Prefix + " " + message, important: true);
}

/// <summary>
/// The stale check's statistics come from the networked-object layer; the probe only switches the check on and
/// reads the layer's per-connection numbers.
/// </summary>
public static class ReliablePipelineProbe
{
    /// <summary>
    /// Goes from false to true and is not set back; volatile lets a scan on another thread see the
    /// change.
    /// </summary>
    private static volatile bool _installed;

    public static bool HasPipeline => _installed;

    public static bool CanResolveClients => _installed;

    public static void Install() => _installed = true;

    /// <summary>
    /// Succeeds only for a connected client with a live transport connection, so a false result
    /// means "no numbers", not "healthy".
    /// </summary>
    public static bool TryRead(NetworkManager manager, ulong clientId, out ReliableStats stats)
    {
        stats = default;
        if (!_installed || !manager.ConnectedClients.ContainsKey(clientId)) return false;
        var connection = manager.GetConnectionStats(clientId);
        if (!connection.Connected || connection.TransportId == 0) return false;
        var s = manager.GetReliableStats(clientId);
        // The two reads are separate calls; comparing their transport ids keeps the numbers of one
        // connection from being taken for another's.
        if (s.TransportId != connection.TransportId) return false;
        stats = s;
        return true;
    }
}

/// <summary>Finds clients whose reliable channel keeps resending unacknowledged data and disconnects them, five per scan.</summary>
public sealed class StaleConnectionCheck
{
    /// <summary>
    /// Over a scan of about 4 s this is some 16 resends a second; fewer never count as a stall,
    /// whatever the ratio to fresh packets.
    /// </summary>
    public const int MinResendsPerScan = 64;
    /// <summary>
    /// Stalled scans must follow one another. The first scan of a connection only sets a baseline,
    /// so the earliest disconnect comes on its fourth scan.
    /// </summary>
    public const int StaleAfterScans = 3;
    public const int MaxDisconnectsPerScan = 5;
    public const string DisconnectReason = "Connection stalled: reliable data was not acknowledged.";

    public sealed class ConnectionRecord
    {
        public ulong ClientId;
        public ReliableStats Last;
        /// <summary>
        /// The deltas cover only the step between the last two readings, while StalledScans is the
        /// length of the current unbroken run.
        /// </summary>
        public int LastSeenScan, LastSentDelta, LastResentDelta, StalledScans;

        public string Describe() => string.Format(CultureInfo.InvariantCulture, "client={0} transportId={1} stalledScans={2} ", ClientId, Last.TransportId, StalledScans)
            + string.Format(CultureInfo.InvariantCulture, "sent={0}/scan resent={1}/scan srtt={2:F0}ms", LastSentDelta, LastResentDelta, Last.SmoothedRttMs);
    }

    private readonly Dictionary<ulong, ConnectionRecord> records = [];
    private readonly List<ulong> goneBuffer = [];
    private readonly List<ConnectionRecord> staleBuffer = [];
    private readonly Func<bool> _available;
    /// <summary>
    /// Null until the first scan, so the on or off state is logged once and later changes are not.
    /// </summary>
    private bool? availabilityLogged;
    private int disconnectedTotal;

    public StaleConnectionCheck(Func<bool>? available = null) => _available = available ?? (() => ReliablePipelineProbe.HasPipeline && ReliablePipelineProbe.CanResolveClients);

    public int DisconnectedTotal => disconnectedTotal;
    /// <summary>
    /// Counts connections from their first stalled scan on, so it can exceed the number that is due
    /// for disconnecting.
    /// </summary>
    public int StalledCount => records.Values.Count(r => r.StalledScans > 0);
    public IReadOnlyDictionary<ulong, ConnectionRecord> Records => records;

    public static string DescribeSettings() => string.Format(CultureInfo.InvariantCulture, "staleAfter={0} scans minResends={1}/scan maxDisconnects={2}/scan",
        StaleAfterScans, MinResendsPerScan, MaxDisconnectsPerScan);

    public string DescribeSummary() => string.Format(CultureInfo.InvariantCulture, "stalled={0} staleDisconnected={1}", StalledCount, disconnectedTotal);

    public void Scan(IWatchdogNetwork net, int scanId, float now)
    {
        // Asked again on every scan, so a check that started disabled begins to work once its
        // source says yes.
        var on = _available();
        if (availabilityLogged is null)
        {
            availabilityLogged = on;
            if (on) WatchdogLog.Log("stale connection check enabled");
            else WatchdogLog.LogImportant(string.Format(CultureInfo.InvariantCulture, "stale connection check disabled: pipeline={0} clientLookup={1}",
                ReliablePipelineProbe.HasPipeline, ReliablePipelineProbe.CanResolveClients));
        }
        if (!on) return;
        staleBuffer.Clear();
        foreach (var clientId in net.ConnectedClientIds)
        {
            if (clientId == NetworkManager.ServerClientId) continue;
            // A client without statistics is not stamped, so its record is dropped below and its
            // stall count starts over.
            if (!net.TryReadStats(clientId, out var stats)) continue;
            // Track returns null for a connection it has just started to follow, and the pattern
            // then does not match.
            if (Track(clientId, stats, scanId) is { StalledScans: >= StaleAfterScans } stale) staleBuffer.Add(stale);
        }
        // Ids are collected first and removed afterwards, so the dictionary does not change while
        // it is enumerated.
        goneBuffer.Clear();
        foreach (var (id, r) in records) if (r.LastSeenScan != scanId) goneBuffer.Add(id);
        foreach (var id in goneBuffer) records.Remove(id);
        // Runs after the loop over the connected clients, because disconnecting can change that
        // list.
        DisconnectStale(net);
    }

    /// <summary>
    /// Turns the running packet totals into per-scan deltas against the previous reading and
    /// updates the stall run from them.
    /// </summary>
    private ConnectionRecord? Track(ulong clientId, ReliableStats s, int scanId)
    {
        // A new transport id under the same client id is a new connection with its own totals;
        // subtracting the old ones would give meaningless deltas, so it starts from a fresh
        // baseline.
        if (!records.TryGetValue(clientId, out var r) || r.Last.TransportId != s.TransportId)
        {
            records[clientId] = new ConnectionRecord { ClientId = clientId, Last = s, LastSeenScan = scanId };
            return null;
        }
        r.LastSentDelta = s.PacketsSent - r.Last.PacketsSent;
        r.LastResentDelta = s.PacketsResent - r.Last.PacketsResent;
        r.Last = s;
        r.LastSeenScan = scanId;
        // Both conditions are needed. With 40 sent and 80 resent the scan counts as stalled; with
        // 100 sent and 80 resent data still flows, and with 10 sent and 40 resent the volume is
        // too low to judge.
        if (r.LastResentDelta >= MinResendsPerScan && r.LastResentDelta > r.LastSentDelta)
        {
            r.StalledScans++;
            // Logged only at the start of a run, so a long stall does not write a line on each
            // scan.
            if (r.StalledScans == 1) WatchdogLog.Log("connection stalling: " + r.Describe());
        }
        else if (r.StalledScans > 0)
        {
            WatchdogLog.Log(string.Format(CultureInfo.InvariantCulture, "connection recovered after {0} stalled scans: {1}", r.StalledScans, r.Describe()));
            // One scan below the limits ends the run completely; it is not counted down step by
            // step.
            r.StalledScans = 0;
        }
        return r;
    }

    private void DisconnectStale(IWatchdogNetwork net)
    {
        if (staleBuffer.Count == 0) return;
        // Comparing b to a sorts the longest stall first, so the limit below takes the worst
        // connections.
        staleBuffer.Sort(static (a, b) => b.StalledScans.CompareTo(a.StalledScans));
        if (staleBuffer.Count > MaxDisconnectsPerScan)
            WatchdogLog.LogImportant(string.Format(CultureInfo.InvariantCulture, "{0} connections stale at once (connected={1}); ", staleBuffer.Count, net.ConnectedClientIds.Count)
                + string.Format(CultureInfo.InvariantCulture, "disconnecting the {0} longest. The packet pool may already be full.", MaxDisconnectsPerScan));
        // With 8 stale connections, 5 go now and 3 keep their records; if those still stall at the
        // next scan, they are picked again with a higher count.
        for (var i = 0; i < staleBuffer.Count && i < MaxDisconnectsPerScan; i++)
        {
            var r = staleBuffer[i];
            // Written before the disconnect, while the client and its avatar can still be looked
            // up.
            WatchdogLog.LogImportant("disconnecting stale connection: " + r.Describe() + " " + GhostPlayerCheck.DescribeClient(net, r.ClientId));
            // If the client is still listed at the next scan, it gets a new baseline instead of
            // being disconnected again at once.
            records.Remove(r.ClientId);
            disconnectedTotal++;
            net.Disconnect(r.ClientId, DisconnectReason);
        }
    }
}

/// <summary>Finds avatars whose owner is gone or never published a profile.</summary>
public sealed class GhostPlayerCheck
{
    /// <summary>
    /// Limits are compared with a strict "greater than" and only during scans, so each takes effect
    /// at the first scan past it, up to about one scan interval late.
    /// </summary>
    public const float OwnerlessTimeoutSeconds = 20, ProfileTimeoutSeconds = 60, DisconnectGraceSeconds = 10,
        SuspectAfterSeconds = 10, SlowProfileSeconds = 20;
    public const int MaxSuspectsInSummary = 10;
    public const string NoProfileReason = "Profile was never published.";

    public sealed class TrackedPlayer
    {
        public ulong NetworkObjectId;
        /// <summary>
        /// Time of the first scan that met the avatar, not its spawn time, so ages can be a little
        /// short.
        /// </summary>
        public float FirstSeenAt;
        public IWatchedPlayer NetworkObject = null!;
        public ulong OwnerClientId;
        public int LastSeenScan;
        /// <summary>
        /// Null means the event has not happened, or for OwnerlessSince that the owner is
        /// connected; otherwise the scan time at which it was noticed.
        /// </summary>
        public float? OwnerlessSince, ProfileSetAt, DisconnectRequestedAt;
    }

    private readonly Dictionary<ulong, TrackedPlayer> trackedPlayers = [];
    /// <summary>
    /// Keeps the last collection after the scan, because DescribeSummary takes its player count
    /// from it.
    /// </summary>
    private readonly List<IWatchedPlayer> playerBuffer = [];
    private readonly List<ulong> goneBuffer = [];

    public IReadOnlyDictionary<ulong, TrackedPlayer> Tracked => trackedPlayers;

    public static string DescribeSettings() =>
        string.Format(CultureInfo.InvariantCulture, "ownerlessTimeout={0}s profileTimeout={1}s ", OwnerlessTimeoutSeconds, ProfileTimeoutSeconds)
        + string.Format(CultureInfo.InvariantCulture, "disconnectGrace={0}s", DisconnectGraceSeconds);

    /// <summary>
    /// An ownerless avatar that never had a profile is counted in both of the last two numbers.
    /// </summary>
    public string DescribeSummary() => string.Format(CultureInfo.InvariantCulture, "players={0} ownerless={1} noProfile={2}",
        playerBuffer.Count, trackedPlayers.Values.Count(t => t.OwnerlessSince is not null), trackedPlayers.Values.Count(t => t.ProfileSetAt is null));

    private static bool HasProfile(IWatchedPlayer p) => !string.IsNullOrEmpty(p.UserId) || !string.IsNullOrEmpty(p.UserName);

    public void Scan(IWatchdogNetwork net, int scanId, float now)
    {
        playerBuffer.Clear();
        net.CollectPlayers(playerBuffer);
        foreach (var p in playerBuffer)
        {
            // Skipped avatars are not stamped, so a tracked one that is no longer spawned is
            // reported as gone below.
            if (!p.IsSpawned) continue;
            if (!trackedPlayers.TryGetValue(p.NetworkObjectId, out var t))
            {
                t = new TrackedPlayer { NetworkObjectId = p.NetworkObjectId, FirstSeenAt = now, NetworkObject = p, OwnerClientId = p.OwnerClientId };
                trackedPlayers[p.NetworkObjectId] = t;
                WatchdogLog.Log("player first seen: " + Describe(net, t, now));
            }
            // Refreshed on each scan, because the network view may hand out a new object for the
            // same id.
            t.NetworkObject = p;
            t.LastSeenScan = scanId;
            t.OwnerClientId = p.OwnerClientId;
            // May remove the entry from trackedPlayers; the loop walks playerBuffer, so the
            // removal does not disturb it.
            Evaluate(net, t, now);
        }
        goneBuffer.Clear();
        // Avatars despawned in this scan have already left the dictionary and get no second "gone"
        // line.
        foreach (var (id, t) in trackedPlayers) if (t.LastSeenScan != scanId) goneBuffer.Add(id);
        foreach (var id in goneBuffer)
        {
            var t = trackedPlayers[id];
            trackedPlayers.Remove(id);
            WatchdogLog.Log(string.Format(CultureInfo.InvariantCulture, "player gone: netId={0} owner={1} lifetime={2:F0}s hadProfile={3}",
                t.NetworkObjectId, t.OwnerClientId, now - t.FirstSeenAt, t.ProfileSetAt is null ? "no" : "yes"));
        }
    }

    /// <summary>
    /// Ownership is judged first, then the profile, then the age; only one of these outcomes
    /// applies per scan.
    /// </summary>
    private void Evaluate(IWatchdogNetwork net, TrackedPlayer t, float now)
    {
        if (!net.IsConnected(t.OwnerClientId))
        {
            // Keeps the first time the owner was missing, so later scans measure the whole
            // absence.
            t.OwnerlessSince ??= now;
            if (now - t.OwnerlessSince > OwnerlessTimeoutSeconds) Despawn(net, t, "owner disconnected", now);
            return;
        }
        // A returning owner cancels the countdown, and a later absence starts from zero.
        t.OwnerlessSince = null;
        var age = now - t.FirstSeenAt;
        if (HasProfile(t.NetworkObject))
        {
            // The arrival is recorded once; an avatar that has a profile and an owner needs no
            // further check.
            if (t.ProfileSetAt is not null) return;
            t.ProfileSetAt = now;
            var line = string.Format(CultureInfo.InvariantCulture, "profile arrived after {0:F0}s: {1}", age, Describe(net, t, now));
            if (age > SlowProfileSeconds) WatchdogLog.LogImportant(line); else WatchdogLog.Log(line);
            return;
        }
        if (age <= ProfileTimeoutSeconds) return;
        // The owner is disconnected first and the avatar removed only later. On exact 4 s scans
        // the request goes out at age 64 s; an owner still connected at 76 s, 12 s later, loses
        // the avatar here. If the owner does leave, the ownerless branch takes over with its own
        // 20 s limit.
        if (t.DisconnectRequestedAt is null)
        {
            t.DisconnectRequestedAt = now;
            WatchdogLog.LogImportant(string.Format(CultureInfo.InvariantCulture, "disconnecting owner, no profile after {0:F0}s: {1}", age, Describe(net, t, now)));
            net.Disconnect(t.OwnerClientId, NoProfileReason);
        }
        else if (now - t.DisconnectRequestedAt > DisconnectGraceSeconds)
        {
            Despawn(net, t, "owner ignored disconnect", now);
        }
    }

    private void Despawn(IWatchdogNetwork net, TrackedPlayer t, string reason, float now)
    {
        WatchdogLog.LogImportant("despawning ghost (" + reason + "): " + Describe(net, t, now));
        // Untracked before the despawn, so if the avatar is still spawned at the next scan it is
        // followed as a new one with a new age.
        trackedPlayers.Remove(t.NetworkObjectId);
        net.Despawn(t.NetworkObject);
    }

    public void LogSuspects(IWatchdogNetwork net, float now)
    {
        var shown = 0;
        foreach (var t in trackedPlayers.Values)
        {
            if (shown >= MaxSuspectsInSummary) break;
            // Ownerless avatars are listed at once, those without a profile only after 10 s, so
            // normal joins do not fill the log. Nothing is changed here.
            if (t.OwnerlessSince is not null || (t.ProfileSetAt is null && now - t.FirstSeenAt > SuspectAfterSeconds))
            {
                WatchdogLog.Log("suspect: " + Describe(net, t, now));
                shown++;
            }
        }
    }

    private static string Describe(IWatchdogNetwork net, TrackedPlayer t, float now)
    {
        var p = t.NetworkObject;
        var connected = net.IsConnected(t.OwnerClientId);
        // The round trip is asked for only while the owner is connected.
        var rtt = connected ? string.Format(CultureInfo.InvariantCulture, "{0}ms", net.RttMs(t.OwnerClientId)) : "n/a";
        return string.Format(CultureInfo.InvariantCulture, "netId={0} owner={1} ", t.NetworkObjectId, t.OwnerClientId)
            + string.Format(CultureInfo.InvariantCulture, "ownerConnected={0} rtt={1} ", connected, rtt)
            + string.Format(CultureInfo.InvariantCulture, "userName='{0}' userId='{1}' age={2:F0}s ", PeerText.Escape(p.UserName), PeerText.Escape(p.UserId), now - t.FirstSeenAt)
            + string.Format(CultureInfo.InvariantCulture, "ownerlessFor={0:F0}s pos=({1:F1},{2:F1})", t.OwnerlessSince is { } s ? now - s : 0f, p.Position.X, p.Position.Y);
    }

    /// <summary>
    /// Also used by the stale check. A client that is not connected and one without an avatar both
    /// give "player=none".
    /// </summary>
    public static string DescribeClient(IWatchdogNetwork net, ulong clientId)
    {
        if (!net.IsConnected(clientId) || net.PlayerOf(clientId) is not { } p) return "player=none";
        return string.Format(CultureInfo.InvariantCulture, "netId={0} userName='{1}' userId='{2}' ", p.NetworkObjectId, PeerText.Escape(p.UserName), PeerText.Escape(p.UserId))
            + string.Format(CultureInfo.InvariantCulture, "pos=({0:F1},{1:F1})", p.Position.X, p.Position.Y);
    }
}

/// <summary>Scans every 4 s of real time for stale connections and ghost avatars; logs a summary every 30 s.</summary>
public sealed class ConnectionWatchdog : IFrameListener
{
    public const float ScanIntervalSeconds = 4f;
    /// <summary>
    /// Tested only during scans: on exact 4 s steps the summary comes after 32 s, since 28 s is
    /// still too early.
    /// </summary>
    public const float SummaryIntervalSeconds = 30f;

    private readonly Func<IWatchdogNetwork?> _netSource;
    private readonly IFrameClock _clock;
    private readonly StaleConnectionCheck staleConnections;
    private readonly GhostPlayerCheck ghostPlayers = new();
    private float scanTimer;
    private float lastSummaryAt;
    private int scanId;
    private bool startLogged;

    public ConnectionWatchdog(Func<IWatchdogNetwork?> network, IFrameClock clock, StaleConnectionCheck? stale = null)
    {
        _netSource = network;
        _clock = clock;
        staleConnections = stale ?? new StaleConnectionCheck();
    }

    public StaleConnectionCheck Stale => staleConnections;
    public GhostPlayerCheck Ghosts => ghostPlayers;

    /// <summary>
    /// The phase is not looked at and each call adds a full frame's time, so listening in more than
    /// one phase would make scans come too early.
    /// </summary>
    public void OnFrame(FramePhase phase)
    {
        var net = _netSource();
        // Without a server no time is gathered, and the timer keeps the value it had.
        if (net is not { IsServer: true }) return;
        scanTimer += _clock.UnscaledDeltaTime;
        if (scanTimer < ScanIntervalSeconds) return;
        // Reset to zero instead of reduced by the interval, so one 10 s frame causes one scan and
        // not a burst.
        scanTimer = 0;
        Scan(net, (float)_clock.RealtimeSinceStartup);
    }

    private void Scan(IWatchdogNetwork net, float now)
    {
        if (!startLogged)
        {
            startLogged = true;
            // Starts the summary period at the first scan, so no summary is written right after
            // the start.
            lastSummaryAt = now;
            WatchdogLog.Log(string.Format(CultureInfo.InvariantCulture, "running: scan={0}s {1} {2}", ScanIntervalSeconds,
                StaleConnectionCheck.DescribeSettings(), GhostPlayerCheck.DescribeSettings()));
        }
        // Must change before the checks run: they recognise departed clients and avatars by an
        // older number.
        scanId++;
        staleConnections.Scan(net, scanId, now);
        ghostPlayers.Scan(net, scanId, now);
        if (now - lastSummaryAt >= SummaryIntervalSeconds)
        {
            lastSummaryAt = now;
            WatchdogLog.Log(string.Format(CultureInfo.InvariantCulture, "summary: connectedClients={0} {1} ", net.ConnectedClientIds.Count, ghostPlayers.DescribeSummary())
                + staleConnections.DescribeSummary());
            ghostPlayers.LogSuspects(net, now);
        }
    }
}

/// <summary>The watchdog's view of a running <see cref="NetworkManager"/>: avatars are spawned objects carrying <typeparamref name="TPlayer"/>.</summary>
public sealed class NetworkManagerWatchdogAdapter<TPlayer>(NetworkManager manager) : IWatchdogNetwork where TPlayer : class
{
    /// <summary>
    /// Wrappers are kept by network object id and reused, so a scan does not allocate one per
    /// avatar.
    /// </summary>
    private readonly Dictionary<ulong, Watched> _cache = [];
    private readonly List<ulong> _gone = [];

    private sealed class Watched(NetworkObject o) : IWatchedPlayer
    {
        /// <summary>
        /// The properties read through this object on each access, so a cached wrapper shows
        /// current values, not those of the scan that made it.
        /// </summary>
        public NetworkObject Object = o;
        public ulong NetworkObjectId => Object.NetworkObjectId;
        public ulong OwnerClientId => Object.OwnerClientId;
        public bool IsSpawned => Object.IsSpawned && !Object.GameObject.IsDestroyed;
        /// <summary>
        /// Null as well when the avatar has no such component, which the ghost check treats as no
        /// profile.
        /// </summary>
        public string? UserId => Valid(Object.GameObject.GetComponent<Game.Player.INetVariableHandler>()?.UserId);
        public string? UserName => Valid(Object.GameObject.GetComponent<Game.Player.INetVariableHandler>()?.UserName);

        // A value counts only when the server has written it.
        private static string? Valid(Game.Player.GetterHandler<string>? handler) =>
            handler?.Get() is (true, { Length: > 0 } value) ? value : null;
        public Vector2 Position { get { var p = Object.GameObject.Transform.Position; return new Vector2(p.X, p.Y); } }
    }

    public bool IsServer => manager.IsServer;
    public IReadOnlyList<ulong> ConnectedClientIds => manager.ConnectedClientsIds;
    public bool IsConnected(ulong clientId) => manager.ConnectedClients.ContainsKey(clientId);
    public float RttMs(ulong clientId) => manager.GetCurrentRtt(clientId);
    public bool TryReadStats(ulong clientId, out ReliableStats stats) => ReliablePipelineProbe.TryRead(manager, clientId, out stats);

    public void CollectPlayers(List<IWatchedPlayer> into)
    {
        // Leaves the list empty, and the ghost check then reports its tracked avatars as gone.
        if (manager.SpawnManager is not { } spawner) return;
        foreach (var o in spawner.SpawnedObjects.Values)
        {
            if (o.GameObject.GetComponent<TPlayer>() is null) continue;
            // An id can come to belong to another object; the reference comparison replaces the
            // old wrapper in that case.
            if (!_cache.TryGetValue(o.NetworkObjectId, out var w) || !ReferenceEquals(w.Object, o)) _cache[o.NetworkObjectId] = w = new Watched(o);
            into.Add(w);
        }
        // Forget avatars that left, so a long-lived view does not keep every avatar the city ever had.
        if (_cache.Count == into.Count) return;
        // Reached only when the counts differ. Each collected avatar has a cache entry, so 12
        // entries against 11 collected means one is left over; this relies on the list having been
        // empty at the start.
        _gone.Clear();
        foreach (var (id, w) in _cache)
            if (!spawner.SpawnedObjects.TryGetValue(id, out var o) || !ReferenceEquals(o, w.Object)) _gone.Add(id);
        foreach (var id in _gone) _cache.Remove(id);
    }

    /// <summary>
    /// Builds a wrapper outside the cache, and does not require the player object to carry TPlayer.
    /// </summary>
    public IWatchedPlayer? PlayerOf(ulong clientId) =>
        manager.ConnectedClients.TryGetValue(clientId, out var c) && c.PlayerObject is { } o ? new Watched(o) : null;

    public void Disconnect(ulong clientId, string reason) => manager.DisconnectClient(clientId, reason);

    public void Despawn(IWatchedPlayer player)
    {
        _cache.Remove(player.NetworkObjectId);
        // Acts only on wrappers made by this class whose object is still spawned, so a repeated
        // call does nothing.
        if (player is Watched { Object: { IsSpawned: true } o }) o.Despawn(destroy: true);
    }
}
