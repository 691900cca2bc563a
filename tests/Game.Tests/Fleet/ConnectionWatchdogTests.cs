/*
 * Checks the connection watchdog against an in-memory network with time under the test's control,
 * so that limits of many seconds are tested without waiting. The stale connection tests call
 * StaleConnectionCheck.Scan directly, passing scan number and time, and call FakeNet.Advance
 * between scans to grow the traffic counters. The ghost test runs the whole ConnectionWatchdog in
 * a manually stepped frame loop and judges it by its log lines, disconnect requests and despawns.
 * The log sink is shared by the whole process, so the constructor swaps it for each test and
 * Dispose puts the server's default back.
 */
using System.Numerics;
using Game.Net.Server.Watchdog;
using Platform.Core.Frame;
using Platform.Net.Transports;

namespace Game.Tests.Fleet;

// Both watchdog suites swap the watchdog's process-wide log sink: they run apart from each other.
[Collection(Game.Tests.Telemetry.SharedLoggerCollection.Name)]
public sealed class ConnectionWatchdogTests : IDisposable
{
    private readonly CaptureLog _log = new();

    public ConnectionWatchdogTests() => WatchdogLog.Sink = _log;

    public void Dispose() => WatchdogLog.Sink = Game.Net.Server.ServerLog.Default;

    /// <summary>
    /// An avatar counts as having a profile once either UserId or UserName is set; the ghost test
    /// sets one on one player and the other on another to cover both.
    /// </summary>
    private sealed class Player : IWatchedPlayer
    {
        public ulong NetworkObjectId { get; init; }
        public ulong OwnerClientId { get; init; }
        public bool IsSpawned { get; set; } = true;
        public string? UserId { get; set; }
        public string? UserName { get; set; }
        public Vector2 Position { get; set; }
    }

    private sealed class FakeNet : IWatchdogNetwork
    {
        /// <summary>
        /// Client 0 is connected from the start but has no statistics; it is included in the
        /// connected counts that the log lines report.
        /// </summary>
        public readonly List<ulong> Clients = [0];
        public readonly Dictionary<ulong, ReliableStats> Stats = [];
        public readonly List<Player> Players = [];
        public readonly List<(ulong Client, string Reason)> Disconnects = [];
        public readonly List<ulong> Despawned = [];
        /// <summary>
        /// Records each id whose statistics are asked for, even when there are none, so a test can
        /// prove that client 0 is left alone.
        /// </summary>
        public readonly List<ulong> Read = [];
        public bool IsServer => true;
        /// <summary>
        /// Hands out the live list, which Disconnect changes, so a check that disconnects in the
        /// middle of a foreach over it would throw.
        /// </summary>
        public IReadOnlyList<ulong> ConnectedClientIds => Clients;
        public bool IsConnected(ulong clientId) => Clients.Contains(clientId);
        public float RttMs(ulong clientId) => 40;
        public bool TryReadStats(ulong clientId, out ReliableStats stats) { Read.Add(clientId); return Stats.TryGetValue(clientId, out stats); }
        public void CollectPlayers(List<IWatchedPlayer> into) => into.AddRange(Players);
        public IWatchedPlayer? PlayerOf(ulong clientId) => Players.FirstOrDefault(p => p.OwnerClientId == clientId);
        /// <summary>
        /// Removes the connection but not the avatar, so a player left behind becomes ownerless.
        /// The entry in Rates stays too, and Advance skips it for want of statistics.
        /// </summary>
        public void Disconnect(ulong clientId, string reason) { Disconnects.Add((clientId, reason)); Clients.Remove(clientId); Stats.Remove(clientId); }
        public void Despawn(IWatchedPlayer player) { Despawned.Add(player.NetworkObjectId); Players.Remove((Player)player); }

        /// <summary>
        /// A transport of 0 means the default of client + 100, so client 1 gets 101 and transport
        /// ids cannot be mistaken for client ids.
        /// </summary>
        public void Add(ulong client, int sentPerScan, int resentPerScan, ulong transport = 0)
        {
            Clients.Add(client);
            Stats[client] = new ReliableStats(transport == 0 ? client + 100 : transport, 0, 0, 30);
            Rates[client] = (sentPerScan, resentPerScan);
        }

        public readonly Dictionary<ulong, (int Sent, int Resent)> Rates = [];

        /// <summary>
        /// The counters are running totals, as on a real connection, so the check has to work with
        /// the difference between two scans. At 50 sent and 100 resent per scan, the second scan
        /// reads 50 and 100, the third 100 and 200.
        /// </summary>
        public void Advance()
        {
            foreach (var (c, (sent, resent)) in Rates)
                if (Stats.TryGetValue(c, out var s)) Stats[c] = s with { PacketsSent = s.PacketsSent + sent, PacketsResent = s.PacketsResent + resent };
        }
    }

    [Theory]
    [InlineData(50, 100, 3)]   // stalls; disconnected at the third stalled scan
    [InlineData(80, 70, -1)]   // resends below sends
    [InlineData(10, 63, -1)]   // resends below the minimum
    public void A_client_is_disconnected_after_three_stalled_scans_in_a_row(int sent, int resent, int disconnectAtStalledScan)
    {
        // A scan counts as stalled when resends reach both the number of sends and the minimum of
        // 64. So 70 resends against 80 sends pass, and so do 63 against 10, one short of the
        // minimum.
        var net = new FakeNet();
        net.Add(1, sent, resent);
        var check = new StaleConnectionCheck(() => true);
        float? disconnectedAt = null;
        for (var scan = 1; scan <= 8; scan++)
        {
            // Scan 1 at 0 s only sets the baseline. Scans 2, 3 and 4 at 4, 8 and 12 s are the
            // stalled ones, and the third of them disconnects.
            var now = (scan - 1) * 4f;
            check.Scan(net, scan, now);
            if (net.Disconnects.Count > 0) { disconnectedAt ??= now; break; }
            net.Advance();
        }
        if (disconnectAtStalledScan < 0) { Assert.Empty(net.Disconnects); return; }
        Assert.Equal((1UL, StaleConnectionCheck.DisconnectReason), Assert.Single(net.Disconnects));
        Assert.Equal(12f, disconnectedAt); // the first stalled scan is at 4 s: 8 s later
        Assert.DoesNotContain(0UL, net.Read);
        Assert.Equal(1, check.DisconnectedTotal);
    }

    [Fact]
    public void Seven_stale_clients_go_five_now_and_two_in_the_next_scan_and_a_new_transport_restarts_tracking()
    {
        var net = new FakeNet();
        for (ulong c = 1; c <= 7; c++) net.Add(c, 0, 100);
        net.Add(8, 0, 100);
        var check = new StaleConnectionCheck(() => true);
        for (var scan = 1; scan <= 4; scan++)
        {
            check.Scan(net, scan, scan * 4);
            net.Advance();
            // Scan 3 must treat the new transport id as a fresh baseline, because totals of two
            // different connections cannot be compared. Scan 4 is then client 8's first stalled
            // scan, and it escapes the cut that takes the others.
            if (scan == 2) net.Stats[8] = net.Stats[8] with { TransportId = 900 }; // client 8 now maps to another connection
        }
        Assert.Equal(5, net.Disconnects.Count);
        Assert.DoesNotContain(8UL, net.Disconnects.Select(d => d.Client));
        // Nine connected means client 0 and clients 1 to 8; seven of them reach their third
        // stalled scan together, and the cap lets five go.
        Assert.Contains(_log.Lines, l => l.Contains("7 connections stale at once (connected=9); disconnecting the 5 longest."));
        check.Scan(net, 5, 20);
        net.Advance();
        Assert.Equal(7, net.Disconnects.Count);
        // Sorted before comparing, since the test does not fix which five go first, only that all
        // seven are gone after two scans.
        Assert.Equal(new ulong[] { 1, 2, 3, 4, 5, 6, 7 }, net.Disconnects.Select(d => d.Client).Order());
        // Client 8 has stalled in scans 4 and 5, one short of being disconnected.
        Assert.Equal(2, check.Records[8].StalledScans);
    }

    [Fact]
    public void Without_statistics_the_check_is_off_after_one_important_line()
    {
        var net = new FakeNet();
        net.Add(1, 0, 100);
        // Client 1 would be stale by its numbers, so only the missing statistics keep it
        // connected. The reason is logged once, not at each of the five scans.
        var check = new StaleConnectionCheck(() => false);
        for (var scan = 1; scan <= 5; scan++) { check.Scan(net, scan, scan * 4); net.Advance(); }
        Assert.Empty(net.Disconnects);
        Assert.Single(_log.Lines, l => l.StartsWith("[ConnectionWatchdog] stale connection check disabled"));
    }

    [Fact]
    public void Ghosts_are_disconnected_or_despawned_after_their_grace_times_and_a_summary_comes_every_30_s()
    {
        using var driver = ManualFrameDriver.Headless();
        var net = new FakeNet();
        // Client 99 is deliberately absent, which makes the avatar with netId 20 ownerless. None
        // of the clients has statistics, so the stale check finds nothing and the ghost rules are
        // tested alone.
        net.Clients.AddRange([1, 2, 3, 4]);
        var noProfile = new Player { NetworkObjectId = 10, OwnerClientId = 1 };
        // Has a UserId, so that only the missing owner can get it removed.
        var ownerless = new Player { NetworkObjectId = 20, OwnerClientId = 99, UserId = "u" };
        var slow = new Player { NetworkObjectId = 30, OwnerClientId = 3 };
        var quick = new Player { NetworkObjectId = 40, OwnerClientId = 4 };
        net.Players.AddRange([noProfile, ownerless, slow, quick]);
        // The owner of the profileless avatar ignores the disconnect: it stays connected.
        var ignoring = new IgnoringNet(net);
        var watchdog = new ConnectionWatchdog(() => ignoring, driver.Clock, new StaleConnectionCheck(() => true));
        using var _ = driver.Loop.Register(FramePhase.Update, watchdog);

        driver.StepFor(4.01, TimeKind.Realtime, delta: 0.25f); // first scan at 4 s
        Assert.Contains(_log.Lines, l => l.StartsWith("[ConnectionWatchdog] running: scan=4s staleAfter=3 scans minResends=64/scan maxDisconnects=5/scan ownerlessTimeout=20s profileTimeout=60s disconnectGrace=10s"));
        quick.UserName = "quick";
        driver.StepFor(4, TimeKind.Realtime, delta: 0.25f); // 8 s: quick's profile after 4 s
        Assert.Contains(_log.Lines, l => l.StartsWith("[ConnectionWatchdog] profile arrived after 4s: netId=40"));
        driver.StepFor(20, TimeKind.Realtime, delta: 0.25f); // 28 s: the ownerless one (found at 4 s) is > 20 s ownerless
        // Limits must be exceeded, not just reached: at the 24 s scan it has been ownerless for
        // exactly 20 s and stays, and the scan at 28 s takes it.
        Assert.Equal([20UL], net.Despawned);
        Assert.Contains(_log.Lines, l => l.StartsWith("[ConnectionWatchdog] despawning ghost (owner disconnected): netId=20"));
        slow.UserId = "slow";
        driver.StepFor(4, TimeKind.Realtime, delta: 0.25f); // 32 s: slow's profile after 28 s is important
        Assert.Contains(_log.Lines, l => l.StartsWith("[ConnectionWatchdog] profile arrived after 28s: netId=30"));
        driver.StepFor(36, TimeKind.Realtime, delta: 0.25f); // 68 s: first scan with the avatar (seen at 4 s) older than 60 s
        // The request is made once. At the 64 s scan the age is exactly 60 s, so 68 s is the first
        // scan past the limit.
        Assert.Equal((1UL, GhostPlayerCheck.NoProfileReason), Assert.Single(ignoring.Requested));
        // Five clients are 0 to 4, since the owner of netId 10 never left; three players remain
        // after the ownerless one was despawned.
        Assert.Contains(_log.Lines, l => l.StartsWith("[ConnectionWatchdog] summary: connectedClients=5 players=3 ownerless=0 noProfile=1 stalled=0 staleDisconnected=0"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[ConnectionWatchdog] suspect: netId=10"));
        driver.StepFor(8, TimeKind.Realtime, delta: 0.25f); // 76 s: only 8 s since the request
        Assert.DoesNotContain(10UL, net.Despawned);
        driver.StepFor(4, TimeKind.Realtime, delta: 0.25f); // 80 s: more than 10 s
        // A client that ignores the disconnect still loses its avatar: the scan at 80 s comes 12 s
        // after the request, beyond the 10 s grace.
        Assert.Contains(10UL, net.Despawned);
        Assert.Equal(2, _log.Count(l => l.StartsWith("[ConnectionWatchdog] summary:")));
    }

    /// <summary>
    /// Forwards everything to the inner network except Disconnect, which is only noted. The client
    /// therefore stays in the connected list, and the watchdog has to fall back on despawning the
    /// avatar.
    /// </summary>
    private sealed class IgnoringNet(FakeNet inner) : IWatchdogNetwork
    {
        public readonly List<(ulong, string)> Requested = [];
        public bool IsServer => true;
        public IReadOnlyList<ulong> ConnectedClientIds => inner.ConnectedClientIds;
        public bool IsConnected(ulong clientId) => inner.IsConnected(clientId);
        public float RttMs(ulong clientId) => inner.RttMs(clientId);
        public bool TryReadStats(ulong clientId, out ReliableStats stats) => inner.TryReadStats(clientId, out stats);
        public void CollectPlayers(List<IWatchedPlayer> into) => inner.CollectPlayers(into);
        public IWatchedPlayer? PlayerOf(ulong clientId) => inner.PlayerOf(clientId);
        public void Disconnect(ulong clientId, string reason) => Requested.Add((clientId, reason));
        public void Despawn(IWatchedPlayer player) => inner.Despawn(player);
    }
}
