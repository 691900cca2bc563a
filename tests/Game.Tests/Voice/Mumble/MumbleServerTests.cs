/*
 * Runs end-to-end checks of the client against a live server, with local listeners standing in
 * where a wrong or silent server is needed. A test takes a MumbleRig, gets clients from it, starts
 * them with Connect, then polls with WaitUntil until client state or the shared log shows the
 * outcome. The waits matter because threads of the client's own do the network work. Effects on
 * the server are mostly read at a second client, which shows that they passed through the server.
 * Connection waits accept success or failure, so a failed connect ends the wait at once and the
 * next assert can print its reason.
 */
using Game.Voice.Mumble;
using MumbleProto;

namespace Game.Tests.Voice.Mumble;

/// <summary>
/// The client against the real voice server that the test command starts. Other test projects share it, so every
/// user and channel name here is unique to the run.
/// </summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleServerTests
{
    /// <summary>
    /// Passed to Connect in the rooms test, which at its end searches the whole log for this text
    /// to show that it was not written there.
    /// </summary>
    private const string Token = "voice-token-123";

    /// <summary>
    /// Walks through the life of a pin: stored at the first connect, reused from disk, overridden
    /// by an explicit pin, and finally mismatched by another certificate.
    /// </summary>
    [Fact]
    public void First_connect_pins_the_server_and_the_next_connect_passes_the_stored_pin()
    {
        using var rig = new MumbleRig();
        var identity = rig.Identity();
        var user = MumbleRig.Unique("pin");
        var client = rig.Connected(user, identity);
        Assert.Equal(client.ServerSync!.Session, client.OurUserState!.Session);
        Assert.Equal(user, client.OurUserState.Name);
        var key = MumbleRig.Host + ":" + MumbleRig.Port;
        var pin = identity.GetPin(key);
        // 64 upper-case hex digits, so 32 bytes; the explicit pin below is lowered from this form
        // to show that case does not matter.
        Assert.Matches("^[0-9A-F]{64}$", pin);
        Assert.True(rig.Logged("Trusting the server certificate of " + key));
        client.Close();

        // A new store over the same directory has to read the pin from disk. The log still holds
        // the first connect's message, so a single match means that this connect did not trust
        // anew.
        var again = rig.Connected(MumbleRig.Unique("pin"), new VoiceIdentityStore(rig.DataDir));
        Assert.Single(rig.Log, l => l.Text.Contains("on first use", StringComparison.Ordinal));
        again.Close();

        // An explicit pin wins over the table and ignores letter case.
        var explicitPin = rig.Client(identity: new VoiceIdentityStore(Directory.CreateTempSubdirectory().FullName, trustOnFirstUse: false));
        // The store behind this client is empty and may not trust on first use, which leaves the
        // explicit pin as the one ground for accepting the server.
        explicitPin.ServerCertificatePin = pin!.ToLowerInvariant();
        explicitPin.Connect(MumbleRig.Unique("pin"), "");
        Assert.True(rig.WaitUntil(() => explicitPin.ConnectionSetupFinished || explicitPin.ConnectionFailed));
        Assert.True(explicitPin.ConnectionSetupFinished, explicitPin.ConnectionFailureReason);
        explicitPin.Close();

        // A local server with another certificate on a host:port whose stored pin is this server's.
        using var impostor = new TestListener(tls: true);
        // Pins are keyed by host:port, so the real server's pin must be filed under the listener's
        // own port; without an entry there, the store could accept the certificate as a first use.
        identity.StorePin("127.0.0.1:" + impostor.Port, pin);
        var fooled = rig.Client("127.0.0.1", impostor.Port, identity);
        fooled.Connect(MumbleRig.Unique("pin"), "");
        Assert.True(rig.WaitUntil(() => fooled.ConnectionFailed));
        Assert.StartsWith("Connection failed in phase 'tls-handshake'", fooled.ConnectionFailureReason);
        // The failure reason names just the phase; this log line shows that the changed
        // certificate was the cause.
        Assert.True(rig.Logged("server certificate changed for 127.0.0.1:" + impostor.Port));
    }

    [Fact]
    public void Without_trust_on_first_use_or_a_pin_the_self_signed_server_is_refused()
    {
        using var rig = new MumbleRig();
        var client = rig.Client(identity: rig.Identity(trustOnFirstUse: false));
        client.Connect(MumbleRig.Unique("strict"), "");
        Assert.True(rig.WaitUntil(() => client.ConnectionFailed));
        Assert.StartsWith("Connection failed in phase 'tls-handshake'", client.ConnectionFailureReason);
    }

    [Fact]
    public void Localhost_in_any_case_connects_to_127_0_0_1_with_that_tls_target()
    {
        using var rig = new MumbleRig();
        var client = rig.Client(host: "LocalHost", identity: rig.Identity());
        // Both values are read before Connect, so the mapping to the address does not depend on a
        // connection.
        Assert.Equal("127.0.0.1", client.TlsTargetName);
        Assert.Equal("127.0.0.1", client.GetServerIP());
        client.Connect(MumbleRig.Unique("lh"), "");
        Assert.True(rig.WaitUntil(() => client.ConnectionSetupFinished || client.ConnectionFailed));
        Assert.True(client.ConnectionSetupFinished, client.ConnectionFailureReason);
    }

    [Fact]
    public void A_rejected_name_fails_then_the_rebuilt_client_connects_anew()
    {
        using var rig = new MumbleRig();
        var client = rig.Client(identity: rig.Identity());
        client.Connect("bad name!", "");
        // ConnectionFailed alone is not enough: the same object is connected again below, which
        // has to wait until ReadyToConnect says that it was rebuilt.
        Assert.True(rig.WaitUntil(() => client.ConnectionFailed && client.ReadyToConnect));
        Assert.True(client.ConnectionRejectedByServer);
        Assert.StartsWith("Server rejected connection (InvalidUsername)", client.ConnectionFailureReason);
        // The failure outlasts the rebuild and is cleared by the next Connect. If it were not
        // cleared there, the wait after that Connect would end at once on the old failure.
        Assert.True(client.ConnectionFailed);
        client.Connect(MumbleRig.Unique("again"), "");
        Assert.False(client.ConnectionFailed);
        Assert.True(rig.WaitUntil(() => client.ConnectionSetupFinished || client.ConnectionFailed));
        Assert.True(client.ConnectionSetupFinished, client.ConnectionFailureReason);
    }

    [Fact]
    public void Close_while_connected_ends_the_reader_and_the_watchdog_without_a_report()
    {
        using var rig = new MumbleRig();
        var client = rig.Connected(MumbleRig.Unique("close"));
        // Taken before Close, so that its threads can still be joined whatever the client does
        // with the property.
        var connection = client.TcpConnection!;
        client.Close();
        // Join returns false when the time runs out, so a thread still running after a second
        // fails the test.
        Assert.True(connection.ReaderThread.Join(1000));
        Assert.True(connection.WatchdogThread!.Join(1000));
        // Lets frames run so that a wrongly queued disconnect report would have time to show.
        rig.Frames(0.3);
        Assert.False(client.ConnectionFailed);
        Assert.False(rig.Logged("Mumble connection disconnected"));
    }

    /// <summary>
    /// Follows one temporary room from creation to removal, with B as the witness of what A does.
    /// The order matters: both clients must leave before the server drops the room.
    /// </summary>
    [Fact]
    public void Rooms_mute_and_text_between_two_clients()
    {
        using var rig = new MumbleRig();
        var room = MumbleRig.Unique("1_bench");
        var nameA = MumbleRig.Unique("a");
        var b = rig.Connected(MumbleRig.Unique("b"));
        var removedAtB = new List<string>();
        // This callback runs off the test thread, hence the lock here and in Told.
        b.OnChannelRemovedThreaded = c => { lock (removedAtB) removedAtB.Add(c.Name); };
        var textsAtB = new List<(string Text, int Thread)>();
        b.OnTextMessageReceived = m => textsAtB.Add((m.Message, Environment.CurrentManagedThreadId));

        // Mutes asked for before the sync: our user is unknown, so nothing is muted yet; only the last one is applied.
        var a = rig.Client(identity: rig.Identity());
        var changes = new List<(string Name, int Thread)>();
        a.OnChannelChanged = c => changes.Add((c.Name, Environment.CurrentManagedThreadId));
        a.SetSelfMute(false);
        a.SetSelfMute(true);
        Assert.False(a.IsSelfMuted());
        a.Connect(nameA, Token);
        Assert.True(rig.WaitUntil(() => a.ConnectionSetupFinished || a.ConnectionFailed));
        Assert.True(a.ConnectionSetupFinished, a.ConnectionFailureReason);
        Assert.True(a.IsSelfMuted());
        var sessionA = a.GetOurSession();
        Assert.True(rig.WaitUntil(() => b.GetUserFromSession(sessionA)?.SelfMute == true));

        a.RequestChannelPermissions(0);
        Assert.True(rig.WaitUntil(() => a.PermissionQuery is not null));
        Assert.True(rig.Logged("MakeTempChannel=True"));

        Assert.True(a.CreateChannel(room, true, 0, room, 0));
        Assert.True(rig.WaitUntil(() => a.IsChannelAvailable(room) && b.IsChannelAvailable(room)));
        // Read at B, so the temporary flag has made the trip through the server.
        Assert.True(b.GetAllChannels().Values.Single(c => c.Name == room).State.Temporary);
        Assert.True(a.JoinChannel(room));
        Assert.True(rig.WaitUntil(() => a.GetCurrentChannel() == room && changes.Count > 0));
        var roomId = a.GetAllChannels().Values.Single(c => c.Name == room).ChannelId;
        Assert.True(rig.WaitUntil(() => b.GetUserFromSession(sessionA)?.ChannelId == roomId));
        // Compares the last entry, since earlier channel changes may be in the list, and checks
        // that the callback ran on the main thread.
        Assert.Equal((room, rig.MainThreadId), changes[^1]);
        Assert.True(a.IsSelfMuted()); // the join carried our self mute

        Assert.True(b.JoinChannel(room));
        Assert.True(rig.WaitUntil(() => b.GetCurrentChannel() == room));
        // The server drops commands beyond its allowance (a burst of five, one a second) without a word: each is sent
        // again until its effect shows, however the machine's pace spread the commands before it.
        bool Sent(Func<bool> arrived, Action send)
        {
            // The effect is tested before the clock, so nothing more is sent once it shows. A
            // command dropped at 0 s goes out again after about 1.5 s, slower than the one a
            // second the server allows. A repeat can arrive twice, so callers must accept
            // duplicates.
            var again = System.Diagnostics.Stopwatch.StartNew();
            send();
            return rig.WaitUntil(() =>
            {
                if (arrived()) return true;
                if (again.Elapsed.TotalSeconds > 1.5) { send(); again.Restart(); }
                return false;
            }, 30);
        }
        // Non-ASCII text also tests the encoding on the wire. More than one copy may arrive, hence
        // a count above zero and a look at the last entry.
        Assert.True(Sent(() => textsAtB.Count > 0, () => a.SendTextMessage("سلام")), rig.AllLog);
        Assert.Equal(("سلام", rig.MainThreadId), textsAtB[^1]);

        // Each move is awaited at the other client, whose table changes when the server passes the
        // move on.
        Assert.True(Sent(() => a.GetUserFromSession(b.GetOurSession())?.ChannelId == 0, () => Assert.True(b.JoinChannel("Root"))), rig.AllLog);
        Assert.True(Sent(() => b.GetUserFromSession(sessionA)?.ChannelId == 0, () => Assert.True(a.JoinChannel("Root"))), rig.AllLog);
        // The removal is told on the network thread right after the channel leaves the list the test thread reads.
        bool Told() { lock (removedAtB) return removedAtB.Contains(room); }
        Assert.True(rig.WaitUntil(() => !b.IsChannelAvailable(room) && Told()), rig.AllLog);
        // B heard of A's move; A's own copy of it may still be on its way.
        Assert.True(rig.WaitUntil(() => a.GetCurrentChannel() == "Root"), a.GetCurrentChannel());

        Assert.DoesNotContain(Token, rig.AllLog, StringComparison.Ordinal);
        Assert.DoesNotContain(new VoiceIdentityStore(rig.DataDir).ClientCertificatePassword, rig.AllLog, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            var store = new VoiceIdentityStore(rig.DataDir);
            // Owner read and write and nothing else, for the certificate bundle and for its
            // password. Unix modes do not exist on Windows, hence the check above.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.BundlePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.PasswordPath));
        }
    }

    [Fact]
    public void A_self_mute_the_rate_limited_server_dropped_is_sent_again_until_the_server_holds_it()
    {
        using var rig = new MumbleRig();
        var a = rig.Connected(MumbleRig.Unique("limited"));
        var b = rig.Connected(MumbleRig.Unique("peer"));
        var sessionA = a.GetOurSession();
        // A known starting value, so the later true can be put down to the mute sent below.
        Assert.Equal(false, a.ServerSelfMute);

        // A burst of commands empties the server's allowance; the self mute right behind it is dropped unanswered.
        for (var i = 0; i < 10; i++) a.SendTextMessage("burst " + i);
        a.SetSelfMute(true);
        // The local answer changes at once, before the server has confirmed anything;
        // ServerSelfMute holds the server's side.
        Assert.True(a.IsSelfMuted());
        // Waits for both the peer's view and our own copy of the server's state; 15 s leaves room
        // for several resends.
        Assert.True(rig.WaitUntil(() => b.GetUserFromSession(sessionA)?.SelfMute == true && a.ServerSelfMute == true, 15), rig.AllLog);
        Assert.True(rig.Logged("Self mute True not confirmed by the server; sending it again"), rig.AllLog);

        // The way back reaches the peer too, sent again as long as the server drops it.
        a.SetSelfMute(false);
        Assert.True(rig.WaitUntil(() => b.GetUserFromSession(sessionA)?.SelfMute == false && a.ServerSelfMute == false, 15), rig.AllLog);
        Assert.False(a.IsSelfMuted());
    }

    [Fact]
    public void Without_a_client_certificate_the_handshake_completes_but_a_channel_is_refused()
    {
        using var rig = new MumbleRig();
        var identity = rig.Identity();
        var client = rig.Client();
        // This client has no identity store to look a pin up in, so it gets the pin that another
        // client learned.
        client.ServerCertificatePin = PinOf(rig, identity);
        client.Connect(MumbleRig.Unique("nocert"), "");
        Assert.True(rig.WaitUntil(() => client.ConnectionSetupFinished || client.ConnectionFailed));
        Assert.True(client.ConnectionSetupFinished, client.ConnectionFailureReason);
        var room = MumbleRig.Unique("nocert_room");
        // True here although the server refuses the room, so the result does not mean that the
        // channel exists.
        Assert.True(client.CreateChannel(room, true, 0, room, 0));
        Assert.True(rig.WaitUntil(() => rig.Logged("Server rejected action/permission!")));
        rig.Frames(0.3);
        Assert.False(client.IsChannelAvailable(room));
    }

    [Fact]
    public void A_connected_client_outlives_the_server_timeout_while_a_silent_server_is_reported_at_30_s()
    {
        using var rig = new MumbleRig();
        // Takes the connection without speaking TLS, which stalls the client in its handshake
        // phase.
        using var silent = new TestListener(tls: false);
        var stalled = rig.Client("127.0.0.1", silent.Port);
        var started = DateTime.UtcNow;
        stalled.Connect("u", "");
        var a = rig.Connected(MumbleRig.Unique("stay"));
        var b = rig.Connected(MumbleRig.Unique("watch"));
        var failedAt = DateTime.MinValue;
        // Ends by time and not by success: 31.5 s lies past the 30 s timeout and the upper bound
        // checked below. The first poll that sees the failure stamps it; if none does, failedAt
        // stays at MinValue and the range check fails.
        rig.WaitUntil(() =>
        {
            if (stalled.ConnectionFailed && failedAt == DateTime.MinValue) failedAt = DateTime.UtcNow;
            return DateTime.UtcNow - started > TimeSpan.FromSeconds(31.5);
        }, 40);
        // Asked of B, because the server would have told B had it dropped A.
        Assert.True(b.GetAllUsers().ContainsKey(a.GetOurSession()));
        Assert.True(a.ConnectionSetupFinished);
        Assert.False(a.ConnectionFailed);
        Assert.Equal($"Handshake with 127.0.0.1:{silent.Port} timed out after 30000 ms (stalled in phase 'tls-handshake')", stalled.ConnectionFailureReason);
        Assert.InRange((failedAt - started).TotalSeconds, 29, 31);
        // One report in the whole log: the stalled client's, given once, and none from the two
        // live clients.
        Assert.Equal(1, rig.Log.Count(l => l.Text.StartsWith("Mumble connection disconnected: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Learns the server's pin by connecting once and reading what the store kept. The identity
    /// must trust on first use or already hold the pin, otherwise the probe cannot connect.
    /// </summary>
    private static string PinOf(MumbleRig rig, VoiceIdentityStore identity)
    {
        var probe = rig.Connected(MumbleRig.Unique("pinof"), identity);
        probe.Close();
        return identity.GetPin(MumbleRig.Host + ":" + MumbleRig.Port)!;
    }
}
