/*
 * Follows connections through their whole life: admission, approval, refusal, timeouts, kicks,
 * shutdown and crash, plus host mode and clock estimates. Each test builds a rig with its own
 * server and clients, then steps simulated time so that messages and timeouts can take effect.
 * Assertions compare the recorded event lists and disconnect reasons, since applications act on
 * those. The tests on pending slots use raw clients that hold connections open without finishing
 * the handshake.
 */
using System.Text;
using Platform.Net.Serialization;
using Platform.Net.Session;
using Platform.Net.Tests.Support;
using Platform.Net.Transports;

namespace Platform.Net.Tests.Session;

public class SessionTests
{
    /// <summary>
    /// 20 ms each way, so the 0.2-second steps used below leave room for several round trips.
    /// </summary>
    private static readonly InMemoryNetworkConditions Lan = new() { Latency = TimeSpan.FromMilliseconds(20) };

    [Fact]
    public void Clients_get_ids_in_connection_order_and_hear_only_their_own_connection()
    {
        using var rig = new NetRig(Lan);
        rig.StartAll(3);
        // Ids start at 1 because 0 stands for the server, so Clients[i] has id i + 1.
        Assert.Equal([1UL, 2UL, 3UL], rig.Server.Manager.ConnectedClientsIds);
        Assert.Equal(["connected 1", "connected 2", "connected 3"], rig.Server.Events);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((ulong)i + 1, rig.Clients[i].Manager.LocalClientId);
            Assert.Equal([$"connected {i + 1}"], rig.Clients[i].Events);
            Assert.Contains((ulong)i + 1, rig.Clients[i].Manager.ConnectedClientsIds);
        }

        // Client 2 leaves: the server hears it, the other clients do not.
        rig.Clients[1].Manager.Shutdown();
        // The departure reaches the server only after the network has been stepped.
        rig.StepSeconds(0.2);
        Assert.Equal("disconnected 2", rig.Server.Events[^1]);
        Assert.Equal([1UL, 3UL], rig.Server.Manager.ConnectedClientsIds);
        Assert.DoesNotContain(rig.Clients[0].Events, e => e.StartsWith("disconnected"));
        Assert.DoesNotContain(rig.Clients[2].Events, e => e.StartsWith("disconnected"));
    }

    [Fact]
    public void Approval_can_wait_five_seconds_on_the_test_clock_and_sees_the_connection_data()
    {
        using var rig = new NetRig(Lan, configure: c => c.ConnectionApproval = true);
        byte[]? seen = null;
        rig.Server.Manager.ConnectionApprovalCallback = async (request, token) =>
        {
            seen = request.Payload;
            // Waiting on the rig's clock means the five seconds pass through stepping, without
            // real delay.
            await Task.Delay(TimeSpan.FromSeconds(5), rig.Time, token);
            return new ConnectionApprovalResponse { Approved = true, Admission = "user-7" };
        };
        Assert.True(rig.Server.Manager.StartServer());
        var client = rig.AddClient(Encoding.UTF8.GetBytes("{\"token\":\"secret\"}"));
        // Just short of the five seconds, so the client must still be pending; the next step goes
        // beyond them and allows for the trips.
        rig.StepSeconds(4.8);
        Assert.False(client.Manager.IsConnectedClient);
        Assert.Equal(1, rig.Server.Manager.PendingConnectionCount);
        rig.StepSeconds(0.5);
        Assert.True(client.Manager.IsConnectedClient);
        Assert.Equal("{\"token\":\"secret\"}", Encoding.UTF8.GetString(seen!));
        // Whatever the callback returns as admission is kept with the connected client, where
        // server code can look it up later.
        Assert.Equal("user-7", rig.Server.Manager.ConnectedClients[1].Admission);
        // The connection data holds the session token: it is never logged.
        Assert.DoesNotContain(rig.Server.Logs.Records, r => r.Message.Contains("secret"));
    }

    [Fact]
    public void A_refusal_reason_becomes_the_clients_disconnect_reason()
    {
        using var rig = new NetRig(Lan, configure: c => c.ConnectionApproval = true);
        rig.Server.Manager.ConnectionApprovalCallback = (_, _) => Task.FromResult(ConnectionApprovalResponse.Refuse("HTTP 401: bad token"));
        rig.Server.Manager.StartServer();
        var client = rig.AddClient();
        rig.StepSeconds(0.5);
        // A refusal stops the client altogether; it does not keep listening or try again by itself
        // within this time.
        Assert.False(client.Manager.IsListening);
        Assert.Equal("HTTP 401: bad token", client.Manager.DisconnectReason);
        Assert.Equal(["disconnected 0", "client stopped"], client.Events);
        // The server raises no event for a client it refused, so neither a connect nor a
        // disconnect is seen there.
        Assert.Empty(rig.Server.Events);
        Assert.Empty(rig.Server.Manager.ConnectedClientsIds);
    }

    [Fact]
    public void A_client_leaving_while_pending_is_reported_and_its_approval_cancelled()
    {
        using var rig = new NetRig(Lan, configure: c => c.ConnectionApproval = true);
        var cancelled = false;
        rig.Server.Manager.ConnectionApprovalCallback = async (_, token) =>
        {
            // The delay never ends by itself, so only cancellation can finish this approval, and
            // the registered callback records that it happened.
            token.Register(() => cancelled = true);
            await Task.Delay(Timeout.InfiniteTimeSpan, rig.Time, token);
            return ConnectionApprovalResponse.Approve();
        };
        rig.Server.Manager.StartServer();
        var client = rig.AddClient();
        rig.StepSeconds(0.3);
        Assert.Equal(1, rig.Server.Manager.PendingConnectionCount);
        client.Manager.Shutdown();
        rig.StepSeconds(0.3);
        // A disconnect is reported with no connect before it. Server code listening to these
        // events must accept an id it has not yet seen.
        Assert.Equal(["disconnected 1"], rig.Server.Events);
        Assert.True(cancelled);
        Assert.Equal(0, rig.Server.Manager.PendingConnectionCount);
    }

    [Fact]
    public void A_thousand_silent_handshakes_are_capped_and_timed_out_while_a_good_client_gets_in()
    {
        using var rig = new NetRig(Lan, configure: c =>
        {
            c.ConnectionApproval = true;
            c.MaxPendingConnections = 64;
            c.HandshakeTimeout = TimeSpan.FromSeconds(3);
        });
        // The payload length picks the outcome: four bytes are approved at once, while the
        // three-byte requests get a task that never completes and keep their slots.
        rig.Server.Manager.ConnectionApprovalCallback = (request, token) => request.Payload.Length == 4
            ? Task.FromResult(ConnectionApprovalResponse.Approve())
            : new TaskCompletionSource<ConnectionApprovalResponse>().Task; // never answers
        rig.Server.Manager.StartServer();
        var raws = Enumerable.Range(0, 1000).Select(_ => rig.AddRawClient()).ToList();
        rig.StepSeconds(0.1);
        // Only connections that got a slot are still open by now; the rest have already been
        // turned away.
        foreach (var raw in raws.Where(r => r.Connected)) raw.Send(Frames.ConnectionRequest([9, 9, 9]));
        rig.StepSeconds(0.2);
        Assert.Equal(64, rig.Server.Manager.PendingConnectionCount);
        // With 64 slots for 1000 connections, 936 are refused straight away instead of being
        // queued.
        Assert.Equal(1000 - 64, raws.Count(r => r.DisconnectReason == "server is busy"));

        // Passes the three-second handshake limit, which must free all 64 slots even though the
        // approval tasks never finish.
        rig.StepSeconds(3.5);
        Assert.Equal(0, rig.Server.Manager.PendingConnectionCount);
        Assert.Equal(64, raws.Count(r => r.DisconnectReason == "approval timed out"));
        // Four bytes, so the callback approves it; it can get in only because the timeouts
        // released the slots.
        var good = rig.AddClient([1, 2, 3, 4]);
        rig.StepUntil(() => good.Manager.IsConnectedClient);
    }

    [Fact]
    public void One_address_flooding_silent_connections_gives_up_its_oldest_pending_slots_to_joins_from_other_addresses()
    {
        using var rig = new NetRig(Lan, configure: c =>
        {
            c.ConnectionApproval = true;
            c.MaxPendingConnections = 32;
            // Both limits are far longer than the test runs, so a slot changes hands through
            // eviction or admission and not through a timeout.
            c.ConnectionRequestTimeout = TimeSpan.FromSeconds(60);
            c.HandshakeTimeout = TimeSpan.FromSeconds(60);
        });
        rig.Server.Manager.ConnectionApprovalCallback = (_, _) => Task.FromResult(ConnectionApprovalResponse.Approve());
        rig.Server.Manager.StartServer();
        var flood = new List<NetRig.RawClient>();
        // Adds connections from one address and then advances a single step, so each burst arrives
        // together.
        void Burst(int count)
        {
            for (var i = 0; i < count; i++) flood.Add(rig.AddRawClient("10.0.0.66"));
            rig.Step();
        }
        Burst(200);
        rig.StepSeconds(0.1);
        Assert.Equal(32, rig.Server.Manager.PendingConnectionCount);
        var firstBusy = flood.Count(r => r.DisconnectReason == "server is busy");
        // All 200 come from the same address, so 32 take the slots and 168 are refused: an address
        // cannot push out its own earlier connections.
        Assert.Equal(200 - 32, firstBusy);

        // Two players behind one other address (a shared NAT) and one more elsewhere join while the flood goes on.
        var honest = new[] { "10.0.0.7", "10.0.0.7", "10.0.0.8" }.Select(source =>
        {
            // Created without starting, because the source address has to be set before the
            // connection is opened.
            var peer = rig.AddClient(start: false);
            peer.Transport.SourceAddress = source;
            Assert.True(peer.Manager.StartClient());
            return peer;
        }).ToList();
        // Twenty new flood connections come with every step while the players join, for at most 30
        // steps, so a player who never gets in fails the test instead of hanging it.
        for (var frame = 0; frame < 30 && !honest.All(h => h.Manager.IsConnectedClient); frame++) Burst(20);
        Assert.All(honest, h => Assert.True(h.Manager.IsConnectedClient, string.Join(", ", h.Events)));

        // The flood kept what it had, less the three oldest, and its own newcomers took nothing from it: only the
        // slots the admitted players left free again went back to it.
        rig.StepSeconds(0.2);
        // The pool is full again: 29 of the first 32 connections remain, and later flood
        // connections hold the three slots that the admitted players freed.
        Assert.Equal(32, rig.Server.Manager.PendingConnectionCount);
        Assert.All(flood.Take(3), r => Assert.Equal("server is busy", r.DisconnectReason));
        Assert.All(flood.Skip(3).Take(29), r => Assert.True(r.Connected));
        // Everything in the flood beyond the 32 slot holders was refused or evicted, both with the
        // same reason.
        Assert.Equal(flood.Count - 32, flood.Count(r => r.DisconnectReason == "server is busy"));
    }

    [Fact]
    public void Full_pending_slots_held_one_per_address_are_not_traded_between_addresses()
    {
        using var rig = new NetRig(Lan, configure: c =>
        {
            c.ConnectionApproval = true;
            c.MaxPendingConnections = 8;
            // Keeps the silent connections from timing out, so only the rule on addresses can move
            // a slot.
            c.ConnectionRequestTimeout = TimeSpan.FromSeconds(60);
        });
        rig.Server.Manager.StartServer();
        // Six addresses hold one slot each and a seventh holds two, which fills all eight.
        var first = Enumerable.Range(0, 6).Select(i => rig.AddRawClient("10.1.0." + i)).Concat([rig.AddRawClient("10.1.0.9"), rig.AddRawClient("10.1.0.9")]).ToList();
        rig.StepSeconds(0.1);
        // 10.1.0.9 holds two, a newcomer would hold one: it gives up one; then every address holds one and a newcomer waits.
        var second = rig.AddRawClient("10.1.1.1");
        rig.StepSeconds(0.1);
        var third = rig.AddRawClient("10.1.1.2");
        rig.StepSeconds(0.1);
        Assert.True(second.Connected);
        // Index 6 is the older connection of the address holding two, so the oldest gives way. The
        // third newcomer finds only addresses with one slot each and is refused.
        Assert.Equal("server is busy", first[6].DisconnectReason);
        Assert.Equal("server is busy", third.DisconnectReason);
        Assert.Equal(7, first.Count(r => r.Connected));
    }

    [Fact]
    public void Forced_disconnect_carries_its_reason_and_stays_private_to_that_client()
    {
        using var rig = new NetRig(Lan);
        rig.StartAll(3);
        Assert.True(rig.Server.Manager.DisconnectClient(2, "kicked: spamming"));
        // Checked before any step: the server raises its event inside the call, while the client
        // learns of it only after delivery.
        Assert.Equal("disconnected 2", rig.Server.Events[^1]);
        rig.StepSeconds(0.2);
        var kicked = rig.Clients[1];
        Assert.Equal("kicked: spamming", kicked.Manager.DisconnectReason);
        // The kicked client hears of its own disconnect under its own id and then stops. A refused
        // client, which never had an id, reports 0.
        Assert.Equal(["connected 2", "disconnected 2", "client stopped"], kicked.Events);
        Assert.Equal(["connected 1"], rig.Clients[0].Events);
        // Returns false for a client already gone, and below for a caller that is not a server, so
        // neither misuse throws.
        Assert.False(rig.Server.Manager.DisconnectClient(2, "again"));
        Assert.False(rig.Clients[0].Manager.DisconnectClient(3, "not a server"));
    }

    [Fact]
    public void Server_shutdown_and_server_crash_end_clients_differently()
    {
        using var rig = new NetRig(Lan with { Timeout = TimeSpan.FromSeconds(2) });
        rig.StartAll(2);
        // A crash sends no farewell, so the clients find out only through the two-second silence
        // limit, which the step below exceeds.
        rig.Server.Transport.Crash();
        rig.StepSeconds(2.5);
        foreach (var client in rig.Clients)
        {
            Assert.Contains("transport failure", client.Events);
            Assert.False(client.Manager.IsListening);
            Assert.Contains("timed out", client.Manager.DisconnectReason);
        }

        using var orderly = new NetRig(Lan);
        orderly.StartAll(1);
        // An orderly shutdown tells the clients why, so they get a reason quickly and see no
        // transport failure.
        orderly.Server.Manager.Shutdown();
        orderly.StepSeconds(0.2);
        Assert.Equal("server shut down", orderly.Clients[0].Manager.DisconnectReason);
        Assert.DoesNotContain("transport failure", orderly.Clients[0].Events);
    }

    [Fact]
    public void Starting_a_client_with_no_server_reports_a_transport_failure()
    {
        using var rig = new NetRig(Lan);
        // The server was added by the rig but not started, so there is nothing to answer the
        // client.
        var client = rig.AddClient();
        rig.Step(2);
        Assert.Contains("transport failure", client.Events);
        Assert.False(client.Manager.IsListening);
        Assert.NotEmpty(client.Manager.DisconnectReason);
    }

    [Fact]
    public void Host_mode_is_server_and_client_zero_and_serves_remote_clients()
    {
        using var rig = new NetRig(Lan);
        Assert.True(rig.Server.Manager.StartHost());
        var host = rig.Server.Manager;
        Assert.True(host.IsHost && host.IsConnectedClient);
        // The host counts as its own client 0 from the start, and this event comes without a
        // single step.
        Assert.Equal(["connected 0"], rig.Server.Events);
        rig.AddClient();
        rig.StepUntil(() => rig.Clients[0].Manager.IsConnectedClient);
        Assert.Equal([0UL, 1UL], host.ConnectedClientsIds);
        // Already running as a host, so a second start is refused with false and not with an
        // exception.
        Assert.False(host.StartServer());
    }

    [Fact]
    public void Ticks_run_at_the_tick_rate_and_clients_estimate_server_time()
    {
        var wan = new InMemoryNetworkConditions { Latency = TimeSpan.FromMilliseconds(100) };
        using var rig = new NetRig(wan);
        rig.StartAll(1);
        var ticks = 0;
        // Attached only after the client has joined, so ticks from the start-up do not count.
        rig.Server.Manager.NetworkTickSystem.Tick += () => ticks++;
        rig.StepSeconds(2);
        // Two seconds give about 60 ticks, a rate of 30 per second; one either way allows for
        // where the window begins.
        Assert.InRange(ticks, 59, 61);
        // The estimate must be within 30 ms although messages take 100 ms to arrive, so the client
        // has to allow for the latency and cannot simply use the last time received.
        Assert.InRange(rig.Clients[0].Manager.ServerTime - rig.Server.Manager.ServerTime, -0.03, 0.03);
        // Four ticks are about 133 ms at this rate.
        Assert.InRange(rig.Clients[0].Manager.NetworkTickSystem.ServerTick - rig.Server.Manager.NetworkTickSystem.ServerTick, -4, 4);
    }

    [Fact]
    public void Sending_while_not_running_logs_an_error_and_sends_nothing()
    {
        using var rig = new NetRig(Lan);
        // Nothing in this rig was started. The call reports false and logs an error, so careless
        // callers do not crash.
        var sent = rig.Server.Manager.CustomMessagingManager.SendNamedMessage("x", 1, FastBufferWriter.Growable());
        Assert.False(sent);
        Assert.Contains(rig.Server.Logs.Records, r => r.Level == Platform.Core.Logging.LogLevel.Error && r.Message.Contains("not running"));
    }
}
