/*
 * Runs the voice UDP transport over real sockets against a server double. Sign-in on the control
 * connection yields a token, the transport sends it to the streamer until that accepts, and then
 * audio and heartbeats flow. UdpClientRig builds the transport and collects its packets, pings and
 * errors; one test class covers the handshake and the life of the token, the other heartbeats and
 * rebuilds. Two clocks are at work: timers follow frame time, which moves only when stepped, while
 * sockets answer on real threads. Until runs frames while it waits, whereas UntilStill holds frame
 * time and waits for the threads alone.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Game.Voice.Vantrel;
using Newtonsoft.Json.Linq;
using Platform.Core.Logging;
using Tools.VantrelDouble;

namespace Game.Tests.Voice.Vantrel;

/// <summary>A transport on a rig, with what it delivers and the double's view of its socket.</summary>
internal sealed class UdpClientRig
{
    public UdpClientRig(VantrelRig rig, ServerEndpoint? streamer = null)
    {
        Rig = rig;
        // Errors are dropped while no session is open, so without this ErrorCodes would stay empty
        // whatever the transport reports.
        rig.OnMain(rig.Engine.Sessions.StartSession);
        // OnMainThread is read inside the callback and so records the thread that delivered the
        // packet. Without a given endpoint the transport talks to the double's own streamer port.
        rig.OnMain(() => Udp = new Udp(p => Delivered.Enqueue((p, rig.OnMainThread)), rig.Receiver,
            streamer ?? new ServerEndpoint("127.0.0.1", rig.Server.Streamer.Port), rig.Engine));
        Udp!.OnPingUpdated += ping => Pings.Enqueue(ping);
    }

    public VantrelRig Rig { get; }

    public Udp Udp { get; private set; } = null!;

    /// <summary>
    /// Concurrent, because the receive thread adds packets while the test thread reads.
    /// </summary>
    public ConcurrentQueue<(AudioPacket Packet, bool OnMain)> Delivered { get; } = new();

    public ConcurrentQueue<long> Pings { get; } = new();

    public DoubleStreamer Streamer => Rig.Server.Streamer;

    /// <summary>
    /// Taken from the newest control connection, so it changes after a reconnect. It needs a
    /// finished sign-in: before that there is no connection or no member to read.
    /// </summary>
    public int UserId => Rig.Server.Connections[^1].Member!.UserId;

    public IEnumerable<string> ErrorCodes => Rig.Errors.Select(e => e.Error.ErrorCode);

    /// <summary>Signs in on the control connection and waits until the streamer has accepted the token.</summary>
    public async Task<DoubleConnection> JoinAsync()
    {
        var connection = await Rig.ConnectAsync();
        Rig.Until(() => Udp.connected);
        return connection;
    }

    /// <summary>
    /// Finds the streamer's record for the current user. It must be read again after a rebuild,
    /// since each new socket appears as a new client.
    /// </summary>
    public StreamerClient Client => Streamer.ClientOf(UserId)!;

    public static byte[] Audio(int prefix, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var datagram = new byte[4 + bytes.Length];
        // A voice datagram is a four-byte little-endian sender id followed by the UTF-8 body, so
        // prefix 12 is sent as the bytes 12, 0, 0, 0.
        BinaryPrimitives.WriteInt32LittleEndian(datagram, prefix);
        bytes.CopyTo(datagram, 4);
        return datagram;
    }
}

public sealed class UdpHandshakeTests
{
    private const string Accepted = "[Vantrel] Voice UDP handshake accepted.";
    private const string Rejected = "[Vantrel] Voice UDP handshake rejected (403).";

    /// <summary>
    /// The streamer accepts with status 200 or 0, and both must count as accepted.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(0)]
    public async Task Rejected_joins_are_offered_again_each_second_until_accepted_and_audio_flows_only_after(int status)
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        // The switches are set before connecting, because the first join goes out as soon as the
        // token arrives.
        rig.Server.Streamer.Switches.RejectJoins = 3;
        rig.Server.Streamer.Switches.AcceptStatus = status;
        await rig.ConnectAsync();
        rig.Until(() => rig.Warnings(Rejected) >= 1);
        var firstRejected = rig.Time;
        Assert.False(udp.Udp.connected);
        var client = Assert.Single(rig.Server.Streamer.Clients);
        // Audio before acceptance is not delivered.
        await udp.Streamer.SendRawAsync(client, UdpClientRig.Audio(12, """{"sequenceNumber":1,"audioSegments":[]}"""));
        rig.Until(() => udp.Udp.connected);

        Assert.Equal(3, rig.Warnings(Rejected));
        Assert.Single(rig.Lines(LogLevel.Info, Accepted));
        Assert.Equal(4, client.Joins);
        // The second and third refusals and the acceptance follow the first refusal at steps of
        // one second, which makes about 3 seconds.
        Assert.InRange(rig.Time - firstRejected, 2.0, 3.5);
        // The first socket already counts as one rebuild, so 1 means that the repeated joins all
        // used the same socket.
        Assert.Equal(1, udp.Udp.Rebuilds);

        // The body claims user 7, but the packet must carry 12: the sender id in the prefix wins
        // over the one in the JSON.
        await udp.Streamer.SendAudioAsync(udp.UserId, 12, Encoding.UTF8.GetBytes("""{"userID":7,"sequenceNumber":3,"audioSegments":[]}"""));
        rig.Until(() => !udp.Delivered.IsEmpty);
        var (packet, onMain) = Assert.Single(udp.Delivered);
        // Handed on by the receive thread at once, not by the main thread's pump a frame later.
        Assert.Equal((12, 3, false), (packet.userID, packet.sequenceNumber, onMain));
        // Once accepted the token stops going out.
        rig.StepTo(rig.Time + 3);
        Assert.Equal(4, client.Joins);
    }

    [Fact]
    public async Task Odd_sizes_and_bodies_are_ignored_or_reported_by_state()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        await udp.JoinAsync();
        var id = udp.UserId;
        // Four bytes are read as a status only while joining. Once connected, a 403 must not break
        // the path.
        await udp.Streamer.SendRawAsync(id, BitConverter.GetBytes(403));
        // Valid JSON without audioSegments is skipped silently: it is neither delivered nor
        // reported.
        await udp.Streamer.SendAudioAsync(id, 5, """{"sequenceNumber":1}"""u8.ToArray());
        // Text that is not JSON is reported as PacketInvalid. The escape character in it must not
        // reach the log line.
        await udp.Streamer.SendAudioAsync(id, 5, "not json \u001b[31m"u8.ToArray());
        await udp.Streamer.SendAudioAsync(id, 5, """{"sequenceNumber":2,"audioSegments":[{"segmentData":"AAE="}]}"""u8.ToArray());
        // The packet is handed on by the receive thread, the error reaches the main thread at a later frame.
        rig.Until(() => !udp.Delivered.IsEmpty && udp.ErrorCodes.Any());

        Assert.True(udp.Udp.connected);
        Assert.Equal(2, Assert.Single(udp.Delivered).Packet.sequenceNumber);
        Assert.Equal([Udp.PacketInvalid], udp.ErrorCodes);
        var line = Assert.Single(rig.Lines(LogLevel.Warning, "[Vantrel] Dropped a voice packet from 5"));
        Assert.DoesNotContain('\u001b', line);
    }

    [Fact]
    public async Task A_datagram_other_than_four_bytes_while_joining_is_ignored()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        // Enough refusals to keep the transport joining for as long as the test needs.
        udp.Streamer.Switches.RejectJoins = 1000;
        await rig.ConnectAsync();
        rig.Until(() => rig.Warnings(Rejected) == 1);
        var client = Assert.Single(udp.Streamer.Clients);
        // 4 + 196 = 200 bytes. The length equals the accepting status but must not be taken for
        // it, as only a four-byte datagram carries a status.
        await udp.Streamer.SendRawAsync(client, UdpClientRig.Audio(5, new string('x', 196)));
        // An ignored datagram leaves nothing to wait for, so the receive thread is simply given
        // time to read it.
        VantrelRig.Settle();
        rig.Driver.Step();
        Assert.False(udp.Udp.connected);
        udp.Streamer.Switches.RejectJoins = 0;
        rig.Until(() => udp.Udp.connected);
        Assert.Empty(udp.Delivered);
        Assert.Empty(udp.ErrorCodes);
    }

    [Theory]
    [InlineData("""{"other":1}""")]
    [InlineData("""{"token":""}""")]
    [InlineData("""{"token":"   "}""")]
    [InlineData("null")]
    public async Task A_sign_in_answer_without_a_usable_token_is_reported_and_changes_nothing(string data)
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        // Joined first, so there is a working path and token that the bad answer could damage.
        await udp.JoinAsync();
        // Parsing "null" gives a JSON null token, not a null reference, so this case also reaches
        // the token check.
        rig.OnMain(() => udp.Udp.GetPlayerToken(JToken.Parse(data)));
        rig.Until(() => rig.Errors.Any());
        var (error, _) = Assert.Single(rig.Errors);
        Assert.Equal((Udp.InitializeFailed, Udp.NoTokenMessage), (error.ErrorCode, error.ErrorMessage));
        Assert.True(udp.Udp.connected);
        Assert.True(udp.Udp.HasToken);
        Assert.Equal(1, udp.Udp.Rebuilds);
    }

    [Fact]
    public async Task The_same_token_again_changes_nothing_but_after_a_control_drop_it_rebuilds_the_path()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        var connection = await udp.JoinAsync();
        var token = new JObject { ["token"] = connection.Token };
        rig.OnMain(() => udp.Udp.GetPlayerToken(token));
        rig.UntilStill(() => udp.Udp.Rebuilds >= 1 && udp.Udp.connected);
        Assert.Equal(1, udp.Udp.Rebuilds);

        // Losing the control connection drops the token and the socket together, which is why the
        // same token counts as new further down.
        rig.OnMain(udp.Udp.HandleManagerDisconnect);
        Assert.False(udp.Udp.connected);
        Assert.False(udp.Udp.HasToken);
        Assert.Null(udp.Udp.LocalEndPoint);
        var joins = udp.Streamer.Clients.Sum(c => c.Joins + c.Heartbeats);
        // Twelve seconds are long enough for joins or heartbeats to show up if either loop were
        // still running; the sum covers both.
        rig.StepTo(rig.Time + 12);
        Assert.Equal(joins, udp.Streamer.Clients.Sum(c => c.Joins + c.Heartbeats));

        rig.OnMain(() => udp.Udp.GetPlayerToken(token));
        rig.Until(() => udp.Udp.connected);
        Assert.Equal(2, udp.Udp.Rebuilds);
    }

    [Fact]
    public async Task A_control_drop_forgets_the_token_and_the_next_sign_in_answer_rebuilds()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        var first = await udp.JoinAsync();
        await first.CloseAsync();
        // The connector reconnects and signs in again; the new token makes a new path.
        rig.SignedIn(2);
        rig.Until(() => udp.Udp.Rebuilds == 2 && udp.Udp.connected);
        // The streamer knows the client under the member of the second connection, which proves
        // that the new token was used.
        Assert.Equal(rig.Server.Connections[1].Member, udp.Streamer.ClientOf(rig.Server.Connections[1].Member!.UserId)!.Member);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(70000)]
    public async Task A_streamer_port_out_of_range_fails_every_two_seconds_until_closed(int port)
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig, new ServerEndpoint("127.0.0.1", port));
        await rig.ConnectAsync();
        rig.Until(() => udp.ErrorCodes.Any());
        var start = rig.Time;
        // Attempts fail at about 0, 2 and 4 seconds after the first error. Stopping at 5.9 stays
        // short of a fourth at 6.
        rig.StepTo(start + 5.9);
        // The third attempt's refusal comes back on real threads; the frame clock stands still meanwhile.
        rig.UntilStill(() => udp.ErrorCodes.Count(c => c == Udp.ReconnectFailed) >= 3);
        Assert.Equal(3, udp.ErrorCodes.Count(c => c == Udp.ReconnectFailed));
        Assert.All(rig.Errors, e => Assert.Contains("Port", e.Error.ErrorMessage, StringComparison.Ordinal));
        rig.OnMain(udp.Udp.Close);
        // Three more attempts would fall into these six seconds if Close left the retry running.
        rig.StepTo(rig.Time + 6);
        Assert.Equal(3, udp.ErrorCodes.Count());
    }

    [Fact]
    public async Task A_streamer_whose_first_address_is_IPv6_is_reached_over_IPv6()
    {
        // Both families are offered with IPv6 first. The socket has to be made for the family of
        // the chosen address, or the streamer is not reached.
        var resolver = new ScriptedResolver { Answer = [IPAddress.IPv6Loopback, IPAddress.Loopback] };
        await using var rig = VantrelRig.WithDouble(resolver);
        if (!rig.Server.Streamer.HasIPv6) return; // no IPv6 loopback on this host
        var udp = new UdpClientRig(rig, new ServerEndpoint("streamer.test", rig.Server.Streamer.Port));
        await udp.JoinAsync();
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetworkV6, udp.Client.Address.AddressFamily);
        Assert.Contains("streamer.test", resolver.Asked);
    }

    [Fact]
    public async Task Close_is_final_once_and_later_answers_and_sends_do_nothing()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        var connection = await udp.JoinAsync();
        rig.OnMain(udp.Udp.Close);
        rig.OnMain(udp.Udp.Close);
        Assert.False(udp.Udp.connected);
        // Close also removes the sign-in handler from the receiver, so the later answer with
        // another token finds nobody to act on it.
        Assert.DoesNotContain(rig.Receiver.Entries, e => e.Key == Routes.SignIn);
        // Sending after Close completes without an exception, so callers need not check the state
        // first.
        await udp.Udp.SendDataAsync([1, 2, 3], CancellationToken.None);
        await connection.SendAsync(Routes.SignIn, new JObject { ["token"] = "other" });
        rig.StepTo(rig.Time + 3);
        Assert.Equal(1, udp.Udp.Rebuilds);
        Assert.Empty(rig.Errors);
    }
}

public sealed class UdpHeartbeatTests
{
    [Fact]
    public async Task Unanswered_heartbeats_rebuild_with_growing_patience_and_an_answer_resets_it()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        // Switched off before joining, so that no early answer changes the count of unanswered
        // heartbeats.
        udp.Streamer.Switches.AnswerHeartbeats = false;
        await udp.JoinAsync();
        var first = udp.Client;
        rig.Driver.FrameDelta = 0.125f; // minutes of heartbeats; the timers only need to fall on frames

        // Heartbeats at the first and second tick (the second raising -1), the rebuild at the third.
        rig.Until(() => udp.Udp.Rebuilds == 2);
        Assert.Equal(2, first.Heartbeats);
        Assert.Equal([-1L], udp.Pings);
        // Then 4, 8 and 16 unanswered heartbeats before each rebuild, and 16 from then on.
        foreach (var (rebuilds, heartbeats) in new[] { (3, 4), (4, 8), (5, 16), (6, 16) })
        {
            rig.Until(() => udp.Udp.connected);
            // Fetched once connected and held, because the count belongs to the client of this
            // socket and a rebuild replaces it.
            var current = udp.Client;
            rig.Until(() => udp.Udp.Rebuilds == rebuilds, 60);
            Assert.Equal(heartbeats, current.Heartbeats);
        }
        rig.Until(() => udp.Udp.connected);
        udp.Streamer.Switches.AnswerHeartbeats = true;
        rig.Until(() => udp.Pings.Any(p => p >= 0), 60);
        Assert.True(udp.Udp.LastPingMs >= 0);
        // Patience is back to 2: with answers off again, the rebuild comes after two heartbeats.
        udp.Streamer.Switches.AnswerHeartbeats = false;
        var answered = udp.Client;
        // This client has already sent heartbeats that were answered, so only the two sent after
        // this point are counted.
        var before = answered.Heartbeats;
        rig.Until(() => udp.Udp.Rebuilds == 7, 60);
        Assert.Equal(before + 2, answered.Heartbeats);
    }

    [Fact]
    public async Task Two_rebuilds_asked_at_once_for_one_socket_make_one_new_socket()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        await udp.JoinAsync();
        // Both calls must name the socket that failed. This lets the second one see that it is
        // already being replaced.
        var failed = udp.Udp.CurrentSocket!;
        var first = udp.Udp.RebuildForAsync(failed);
        var second = udp.Udp.RebuildForAsync(failed);
        // Frames have to run for the rebuilds to finish; the await after it only brings out an
        // exception from either call.
        rig.Until(() => first.IsCompleted && second.IsCompleted);
        await Task.WhenAll(first, second);

        // One for the first socket and one for its replacement. A second replacement would make it
        // 3, and the streamer would see a third client.
        Assert.Equal(2, udp.Udp.Rebuilds);
        Assert.NotSame(failed, udp.Udp.CurrentSocket);
        rig.Until(() => udp.Udp.connected);
        Assert.Equal(2, udp.Streamer.Clients.Count);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task Continuous_audio_keeps_the_path_alive_and_a_late_heartbeat_answer_measures_nothing()
    {
        await using var rig = VantrelRig.WithDouble();
        var udp = new UdpClientRig(rig);
        udp.Streamer.Switches.AnswerHeartbeats = false;
        await udp.JoinAsync();
        var id = udp.UserId;
        var audio = """{"sequenceNumber":1,"audioSegments":[]}"""u8.ToArray();
        // Eight unanswered heartbeats are well above the two that cause a rebuild, so only the
        // audio can be keeping the path alive.
        for (var i = 0; i < 8; i++)
        {
            // Frame time moves only until this tick's heartbeat leaves, so the next tick cannot come before the audio.
            var beats = udp.Client.Heartbeats;
            rig.Until(() => udp.Udp.OutstandingHeartbeats == 1, delta: 0.25f);
            rig.UntilStill(() => udp.Client.Heartbeats == beats + 1);
            // Any received audio sets the count of outstanding heartbeats back to 0, but it yields
            // no ping time.
            await udp.Streamer.SendAudioAsync(id, 3, audio);
            rig.UntilStill(() => udp.Delivered.Count == i + 1);
            Assert.Equal(0, udp.Udp.OutstandingHeartbeats);
        }
        // The answer to the outstanding heartbeat comes after audio cleared the count; audio behind it shows it was read.
        await udp.Streamer.SendRawAsync(id, []);
        await udp.Streamer.SendAudioAsync(id, 3, audio);
        rig.UntilStill(() => udp.Delivered.Count == 9);
        rig.Driver.Step(2);
        Assert.Equal(1, udp.Udp.Rebuilds);
        Assert.DoesNotContain(udp.Pings, p => p >= 0);
        Assert.Equal(-1, udp.Udp.LastPingMs);
    }
}
