/*
 * Exercises the control channel frame by frame: what the client writes, how its reader loop
 * handles odd, broken or cut frames, and how CryptSetup, ServerConfig and Reject change its state.
 * Loopback supplies the socket pair, and the tests send as the server, then step frames until the
 * effect shows. Tests that only inspect outgoing frames leave the reader off. Where nothing should
 * be sent, ReadFrame with a short timeout must return null.
 */
using System.Buffers.Binary;
using Game.Voice.Mumble;
using MumbleProto;
using ProtoBuf;

namespace Game.Tests.Voice.Mumble;

/// <summary>Control frames and the reader loop over a loopback socket pair, with the test as the server.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleFramingTests
{
    private static int Reports(MumbleRig rig) => rig.Log.Count(l => l.Text.StartsWith("Mumble connection disconnected: ", StringComparison.Ordinal));

    [Fact]
    public void Version_carries_protocol_1_2_8_the_release_and_the_os_texts()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig, startReader: false);
        lo.Connection.SendVersion();
        var v = lo.Read<MumbleProto.Version>(MessageType.Version);
        // The major version sits in the upper 16 bits, then a byte each for minor and patch:
        // 0x0001, 0x02, 0x08 is 1.2.8.
        Assert.Equal(0x00010208u, v.VersionValue);
        Assert.Equal("MumbleClient", v.Release);
        Assert.Equal(MumbleClient.OsDescription, v.Os);
        Assert.Equal(MumbleClient.OsVersion, v.OsVersion);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, v.Os);
    }

    [Fact]
    public void An_empty_tunnel_frame_and_unhandled_types_are_skipped_whole_and_the_next_frame_reads()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        lo.SendRaw(MessageType.UDPTunnel, []);
        lo.Send(MessageType.BanList, new BanList { Query = true });
        lo.Send(MessageType.ACL, new Acl { ChannelId = 3 });
        var users = new UserList();
        users.Users.Add(new UserList.User { UserId = 4, Name = "x" });
        lo.Send(MessageType.UserList, users);
        // 26 has no name in the enum, so the log shows the bare number. Its five bytes must still
        // be consumed.
        lo.SendRaw((MessageType)26, [1, 2, 3, 4, 5]);
        // Acts as the marker: had an earlier frame been read a byte short or long, this header
        // would be misread and the channel would not appear.
        lo.Send(MessageType.ChannelState, new ChannelState { ChannelId = 9, Name = "after" });
        Assert.True(rig.WaitUntil(() => lo.Client.IsChannelAvailable("after")));
        Assert.True(rig.Logged("Message type UserList not implemented"));
        Assert.True(rig.Logged("Message type BanList not implemented"));
        Assert.True(rig.Logged("Message type ACL not implemented"));
        Assert.True(rig.Logged("Message type 26 not implemented"));
        Assert.False(lo.Client.ConnectionFailed);
    }

    /// <summary>
    /// The cases pair tunnel frames, which are read as raw bytes, and protobuf types with a length
    /// below zero or one byte over 8 MiB (8388609).
    /// </summary>
    [Theory]
    [InlineData(MessageType.UDPTunnel, -1)]
    [InlineData(MessageType.UDPTunnel, 8 * 1024 * 1024 + 1)]
    [InlineData(MessageType.UserState, -1)]
    [InlineData(MessageType.BanList, 8 * 1024 * 1024 + 1)]
    public void A_negative_or_oversized_length_is_a_malformed_message_reported_once(MessageType type, int length)
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        // Only the header is sent and the socket stays open, so the refusal has to come from the
        // length itself and not from waiting for a payload.
        lo.SendRaw(type, [], length);
        Assert.True(rig.WaitUntil(() => lo.Client.ConnectionFailed));
        Assert.StartsWith("Unhandled error processing server message (phase 'server-sync'): ", lo.Client.ConnectionFailureReason);
        // Gives a second report time to arrive before counting.
        rig.Frames(0.2);
        Assert.Equal(1, Reports(rig));
    }

    [Fact]
    public void A_tunnel_payload_cut_by_the_end_of_stream_reports_the_byte_counts()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        // Announces ten bytes and sends three, which is where the 3/10 in the expected reason
        // comes from.
        lo.SendRaw(MessageType.UDPTunnel, [1, 2, 3], 10);
        // Shuts down only the sending direction: the client gets its three bytes and then the end
        // of the stream, not a reset.
        lo.Server.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        Assert.True(rig.WaitUntil(() => lo.Client.ConnectionFailed));
        Assert.Equal("Server closed the connection (phase 'server-sync'): [TCP] Connection closed or reached EOF while reading payload (3/10 bytes read).",
            lo.Client.ConnectionFailureReason);
    }

    [Fact]
    public void Frames_sent_from_two_threads_at_once_arrive_whole()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig, startReader: false);
        // Pings are held back until the connection is valid, and with the reader off no
        // ServerConfig could make it so.
        lo.Connection.MarkValid();
        // Holds both writers until each can start, so that their sends overlap.
        using var go = new ManualResetEventSlim();
        // A payload of some 200 KB makes it likely that a ping would land inside it if the header
        // and payload were not written as one unit.
        var big = new UserState { Session = 1, Comment = new string('x', 200_000) };
        var t1 = Task.Run(() => { go.Wait(); for (var i = 0; i < 20; i++) lo.Connection.SendPing(); });
        var t2 = Task.Run(() => { go.Wait(); for (var i = 0; i < 20; i++) lo.Connection.SendMessage(MessageType.UserState, big); });
        // Has to run alongside the writers: about 4 MB is sent in total, and with nobody reading,
        // the socket buffers could fill and block them.
        var reader = Task.Run(() =>
        {
            var counts = new Dictionary<MessageType, int>();
            for (var i = 0; i < 40; i++)
            {
                var f = lo.ReadFrame(5000) ?? throw new Xunit.Sdk.XunitException("frame missing");
                // An interleaved write would show up here as a damaged comment, a wrong type or a
                // ping with a payload.
                if (f.Type == MessageType.UserState) Assert.Equal(big.Comment, Serializer.Deserialize<UserState>(f.Payload.AsSpan()).Comment);
                else Assert.Empty(f.Payload);
                counts[f.Type] = counts.GetValueOrDefault(f.Type) + 1;
            }
            return counts;
        });
        go.Set();
        Task.WaitAll(t1, t2);
        var counts = reader.Result;
        Assert.Equal(20, counts[MessageType.Ping]);
        Assert.Equal(20, counts[MessageType.UserState]);
    }

    [Fact]
    public void Crypt_setups_start_udp_once_replace_the_receive_nonce_and_an_empty_one_is_answered_with_the_client_nonce()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        // A server nonce alone, before any key, must neither start UDP nor be answered. The empty
        // setup after it asks for the client's nonce, so exactly one reply is expected.
        lo.Send(MessageType.CryptSetup, new CryptSetup { ServerNonce = new byte[16] });
        lo.Send(MessageType.CryptSetup, new CryptSetup());
        var reply = lo.Read<CryptSetup>(MessageType.CryptSetup);
        Assert.False(reply.HasKey);
        Assert.False(reply.HasServerNonce);
        Assert.False(reply.HasClientNonce); // UDP not started yet: no nonce to give
        // Proves that the reply just read was the only one for the two setups.
        Assert.Null(lo.ReadFrame(300));

        var udp = lo.Client.UdpConnection!;
        // The first setup with a key and both nonces is what starts UDP.
        lo.Send(MessageType.CryptSetup, new CryptSetup { Key = new byte[16], ClientNonce = new byte[16], ServerNonce = new byte[16] });
        Assert.True(rig.WaitUntil(() => udp.IsConnected));
        // Kept to tell later whether the crypt state was replaced and whether the socket stayed
        // the same.
        var first = udp.CryptState;
        var port = udp.LocalEndPoint.Port;
        // The first ping goes out as UDP starts, on the voice thread: it may land just after the connected flag.
        Assert.True(rig.WaitUntil(() => lo.Client.GetLatestClientNonce() is [1, ..]));

        var key = Enumerable.Repeat((byte)7, 16).ToArray();
        lo.Send(MessageType.CryptSetup, new CryptSetup { Key = key, ClientNonce = new byte[16], ServerNonce = new byte[16] });
        // A second full setup builds a new crypt state, so a changed reference is the sign that it
        // was handled.
        Assert.True(rig.WaitUntil(() => !ReferenceEquals(first, udp.CryptState)));
        Assert.Equal(port, udp.LocalEndPoint.Port); // the same socket: started once
        Assert.Same(lo.Client.CryptSetup, udp.CryptState!.CryptSetup);

        // Bytes 100 to 115 differ from the nonce in use. Now that UDP runs, a setup with only a
        // server nonce replaces the receive nonce and leaves the key alone.
        var resync = Enumerable.Range(0, 16).Select(i => (byte)(i + 100)).ToArray();
        lo.Send(MessageType.CryptSetup, new CryptSetup { ServerNonce = resync });
        Assert.True(rig.WaitUntil(() => udp.CryptState!.CryptSetup!.ServerNonce.SequenceEqual(resync)));

        // The same empty request as before UDP started, but now there is a client nonce to return.
        lo.Send(MessageType.CryptSetup, new CryptSetup());
        var answered = lo.Read<CryptSetup>(MessageType.CryptSetup);
        Assert.False(answered.HasKey);
        Assert.Equal(udp.CryptState!.CryptSetup!.ClientNonce, answered.ClientNonce);
    }

    [Fact]
    public void No_ping_goes_out_before_server_config_nor_after_a_reject()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        // Called directly, before ServerConfig, so the null below shows that the send itself is
        // held back.
        lo.Connection.SendPing();
        Assert.Null(lo.ReadFrame(300));
        lo.Send(MessageType.ServerConfig, new ServerConfig());
        Assert.True(rig.WaitUntil(() => lo.Connection.ValidConnection));
        lo.Connection.SendPing();
        Assert.Equal(MessageType.Ping, lo.ReadFrame()!.Value.Type);
        lo.Send(MessageType.Reject, new Reject { Type = Reject.RejectType.ServerFull, Reason = "full" });
        Assert.True(rig.WaitUntil(() => lo.Client.ConnectionFailed));
        Assert.True(lo.Client.ConnectionRejectedByServer);
        Assert.Equal("Server rejected connection (ServerFull): full", lo.Client.ConnectionFailureReason);
        // Goes through the connection the test still holds, so the rejected connection itself must
        // stay silent. ReadFrame also returns null if the client has closed its end.
        lo.Connection.SendPing();
        Assert.Null(lo.ReadFrame(300));
    }

    /// <summary>
    /// The two cases are a ServerConfig without a welcome text, where the one from ServerSync must
    /// survive, and one with its own, which wins.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_welcome_text_of_server_sync_is_kept_with_the_server_config_that_has_none(bool configHasOwn)
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        lo.Send(MessageType.ChannelState, new ChannelState { ChannelId = 0, Name = "Root" });
        lo.Send(MessageType.UserState, new UserState { Session = 7, Name = "me", ChannelId = 0 });
        lo.Send(MessageType.ServerSync, new ServerSync { Session = 7, WelcomeText = "Welcome to the park" });
        // Already there when the setup finishes, before ServerConfig arrives.
        Assert.True(rig.WaitUntil(() => lo.Client.ConnectionSetupFinished));
        // The client already has a ServerConfig object at this point, made to hold the text from
        // ServerSync.
        Assert.Equal("Welcome to the park", lo.Client.ServerConfig?.WelcomeText);
        lo.Send(MessageType.ServerConfig, configHasOwn ? new ServerConfig { WelcomeText = "own", MaxUsers = 9 } : new ServerConfig { MaxUsers = 9 });
        Assert.True(rig.WaitUntil(() => lo.Connection.ValidConnection));
        // MaxUsers of 9 shows that the later message was taken over, so the text check below is
        // not merely reading the earlier object.
        Assert.Equal(9u, lo.Client.ServerConfig!.MaxUsers);
        Assert.Equal(configHasOwn ? "own" : "Welcome to the park", lo.Client.ServerConfig.WelcomeText);
    }

    [Fact]
    public void The_channel_state_of_a_create_request_carries_only_what_was_asked()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        lo.Sync(rig);
        // The description equals the name and the user limit is 0, so both are left out. Parent 0
        // is still written, since it names Root.
        Assert.True(lo.Client.CreateChannel("1_bench", true, 0, "1_bench", 0));
        var sent = lo.Read<ChannelState>(MessageType.ChannelState);
        Assert.True(sent.Temporary);
        Assert.Equal("1_bench", sent.Name);
        Assert.True(sent.HasParent);
        Assert.False(sent.HasDescription);
        Assert.False(sent.HasMaxUsers);
        Assert.False(sent.HasChannelId);
        // The opposite case: a description that differs from the name and a limit of 5 are sent,
        // while a channel that is not temporary omits the flag.
        Assert.True(lo.Client.CreateChannel("other", false, 0, "about", 5));
        var second = lo.Read<ChannelState>(MessageType.ChannelState);
        Assert.False(second.HasTemporary);
        Assert.Equal("about", second.Description);
        Assert.Equal(5u, second.MaxUsers);
    }
}
