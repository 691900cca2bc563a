/*
 * Drives a client into failures at successive phases (lookup, TCP connect, TLS handshake, server
 * sync) and checks the reason it keeps and how often it logs a disconnect. Connect works in the
 * background, so the tests step frames through the rig until the outcome shows. The handshake
 * timeout and platform sample rate are static, so a test that changes one must have it put back
 * before the next runs.
 */
using Game.Voice.Mumble;

namespace Game.Tests.Voice.Mumble;

/// <summary>Failures of a connection: each reported once, with its reason, and the client ready again afterwards.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleFailureTests : IDisposable
{
    private readonly MumbleRig _rig = new();

    public void Dispose()
    {
        // xUnit builds a new instance per test, so this restores the static timeout after each
        // one, even when an assertion failed.
        MumbleTcpConnection.HandshakeTimeoutMs = MumbleConstants.HANDSHAKE_TIMEOUT_MS;
        _rig.Dispose();
    }

    /// <summary>
    /// Counts log lines by their fixed prefix, so a second report is seen even if it gives a
    /// different reason.
    /// </summary>
    private int Reports => _rig.Log.Count(l => l.Text.StartsWith("Mumble connection disconnected: ", StringComparison.Ordinal));

    [Fact]
    public void A_closed_port_fails_in_tcp_connect()
    {
        var client = _rig.Client("127.0.0.1", TestListener.ClosedPort());
        client.Connect("u", "");
        Assert.True(_rig.WaitUntil(() => client.ConnectionFailed));
        Assert.Equal("Connection failed in phase 'tcp-connect': Failed to connect", client.ConnectionFailureReason);
    }

    [Fact]
    public void A_tls_server_that_never_syncs_is_reported_by_the_watchdog_in_server_sync()
    {
        // Must be set before Connect and stay well under the ten seconds WaitUntil allows.
        MumbleTcpConnection.HandshakeTimeoutMs = 1500;
        using var server = new TestListener(tls: true);
        var client = _rig.Client("127.0.0.1", server.Port);
        // Pinning the server's own fingerprint lets the TLS handshake pass, so the stall falls in
        // the later phase.
        client.ServerCertificatePin = server.Fingerprint;
        client.Connect("u", "");
        Assert.True(_rig.WaitUntil(() => client.ConnectionFailed));
        Assert.Equal($"Handshake with 127.0.0.1:{server.Port} timed out after 1500 ms (stalled in phase 'server-sync')", client.ConnectionFailureReason);
        // Keeps stepping after the failure so that a late duplicate report would be in the log
        // before the count.
        _rig.Frames(0.3);
        Assert.Equal(1, Reports);
    }

    [Fact]
    public void The_watchdog_and_the_failing_handshake_leave_one_reason_the_first()
    {
        MumbleTcpConnection.HandshakeTimeoutMs = 1000;
        using var server = new TestListener(tls: false);
        var client = _rig.Client("127.0.0.1", server.Port);
        client.Connect("u", "");
        // ReadyToConnect shows the client has re-initialised after the failure; the further half
        // second leaves time for the handshake's own error to surface and wrongly replace the
        // first reason.
        Assert.True(_rig.WaitUntil(() => client.ConnectionFailed && client.ReadyToConnect));
        _rig.Frames(0.5);
        Assert.Equal($"Handshake with 127.0.0.1:{server.Port} timed out after 1000 ms (stalled in phase 'tls-handshake')", client.ConnectionFailureReason);
        // The handshake's own failure, when it comes before the re-initialisation closes the socket, is only logged.
        Assert.Equal(1, Reports);
    }

    [Fact]
    public void Close_during_the_tls_handshake_ends_the_watchdog_quietly()
    {
        using var server = new TestListener(tls: false);
        var client = _rig.Client("127.0.0.1", server.Port);
        client.Connect("u", "");
        Assert.True(_rig.WaitUntil(() => client.TcpConnection!.Phase == "tls-handshake"));
        // Held before Close, so the thread joined below is the one that belonged to this attempt.
        var connection = client.TcpConnection!;
        client.Close();
        // The watchdog has to end because of Close, within a second, and leave neither a failure
        // nor a report behind.
        Assert.True(connection.WatchdogThread!.Join(1000));
        _rig.Frames(0.3);
        Assert.False(client.ConnectionFailed);
        Assert.Equal(0, Reports);
    }

    [Fact]
    public void Connect_before_the_lookup_finished_only_logs()
    {
        // With async on, the constructor returns before the lookup ends, which opens the window
        // tested here. The .invalid domain is reserved and does not resolve. This client is not
        // registered with the rig, hence the explicit Close at the end.
        var client = new MumbleClient("no-such-host.invalid", 1, null, null, null, async: true);
        client.Connect("u", "");
        Assert.True(_rig.Logged("Connect called but we're not ready to connect yet!"));
        // The arrow tells a real attempt apart from the refusal logged above, which begins with
        // the same two words.
        Assert.False(_rig.Logged("Connect called -> "));
        Assert.True(_rig.WaitUntil(() => client.ConnectionFailed, 20));
        Assert.StartsWith("DNS resolution / initialization failed for 'no-such-host.invalid': ", client.ConnectionFailureReason);
        client.Close();
    }

    [Fact]
    public void An_unsupported_output_rate_decodes_at_48000()
    {
        // Set before the client is built, because the rate is checked during construction: 44100
        // is logged as incorrect and 48000 used instead.
        MumbleClient.PlatformOutputSampleRate = 44100;
        try
        {
            var client = _rig.Client("127.0.0.1", 1);
            Assert.True(_rig.Logged("Incorrect sample rate of:44100"));
            Assert.Equal(48000, client.OutputSampleRate);
        }
        finally { MumbleClient.PlatformOutputSampleRate = 48000; }
    }

    [Fact]
    public void A_changed_server_certificate_is_refused_in_tls_handshake()
    {
        using var server = new TestListener(tls: true);
        var identity = _rig.Identity();
        // The pin must be stored under the same host:port text the client looks up, or the server
        // would count as one not met before.
        identity.StorePin("127.0.0.1:" + server.Port, new string('A', 64)); // the pin of the server we met before
        var client = _rig.Client("127.0.0.1", server.Port, identity);
        client.Connect("u", "");
        Assert.True(_rig.WaitUntil(() => client.ConnectionFailed));
        Assert.StartsWith("Connection failed in phase 'tls-handshake'", client.ConnectionFailureReason);
        Assert.True(_rig.Logged("server certificate changed for 127.0.0.1:" + server.Port));
    }
}
