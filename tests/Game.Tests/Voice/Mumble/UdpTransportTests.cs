/*
 * Covers the UDP side of the voice client at three levels. Varints and raw packets go straight
 * into the reader and the unpacking method; tunnelled packets arrive over a loopback TCP
 * connection; and pings and encrypted datagrams are exchanged with a fake UDP server. The ping
 * tests turn the client's timer off and send each ping by hand, so the switch to the tunnel
 * depends on the number of pings and not on elapsed time.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Game.Voice.Mumble;
using MumbleProto;

namespace Game.Tests.Voice.Mumble;

/// <summary>Voice packet varints and parsing, the Speex and malformed cases, and the ping rule that switches to the tunnel and back.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class UdpTransportTests
{
    /// <summary>
    /// Each pair sits on an edge of the encoding. One byte holds up to 127, two bytes (prefix 10)
    /// up to 0x3FFF, three (prefix 110) start at 0x4000, F0 leads four bytes and F4 leads eight.
    /// From -1 to -4 the complement sits in the low bits of FC, so -4 gives FC | 3 = FF. -5 becomes
    /// F8 followed by the varint of its complement, 4. The last value is written as its raw 64 bits
    /// after F4.
    /// </summary>
    public static TheoryData<long, string> Varints => new()
    {
        { 127, "7F" },
        { 128, "8080" },
        { 0x3FFF, "BFFF" },
        { 0x4000, "C04000" },
        { 0xFFFFFFFF, "F0FFFFFFFF" },
        { 0x100000000, "F40000000100000000" },
        { -1, "FC" },
        { -4, "FF" },
        { -5, "F804" },
        { -(1L << 33), "F4FFFFFFFE00000000" },
    };

    [Theory]
    [MemberData(nameof(Varints))]
    public void Varints_are_written_and_read_back(long value, string hex)
    {
        // The cast keeps the bit pattern, so a negative value reaches the writer as a large
        // unsigned one and must still read back negative.
        var bytes = Var64.WriteVarint64_alternative((ulong)value);
        Assert.Equal(hex, Convert.ToHexString(bytes));
        using var reader = new UdpPacketReader(new MemoryStream(bytes));
        Assert.Equal(value, reader.ReadVarInt64());
        Assert.Equal(0, reader.GetRemainingBytes());
    }

    [Fact]
    public void A_varint_past_the_end_is_an_end_of_stream_and_a_short_run_is_null()
    {
        // F0 announces four more bytes, and only two follow.
        using var reader = new UdpPacketReader(new MemoryStream([0xF0, 1, 2]));
        Assert.Equal("Cannot read any more bytes from Udp Packet", Assert.Throws<EndOfStreamException>(() => reader.ReadVarInt64()).Message);
        using var runs = new UdpPacketReader(new MemoryStream([1, 2, 3]));
        // A read that is too long returns null without consuming anything, which is why the next
        // call still gets all three bytes.
        Assert.Null(runs.ReadBytes(4));
        Assert.Equal([1, 2, 3], runs.ReadBytes(3));
        Assert.Equal(8, UdpPacketReader.LeadingOnes(0xFF));
        // 0xF7 is 11110111: counting stops at the first zero bit, so the three ones after it do
        // not matter.
        Assert.Equal(4, UdpPacketReader.LeadingOnes(0xF7));
    }

    /// <summary>
    /// Builds a packet as the client receives it: type byte, session, sequence, Opus header,
    /// payload, then optional position bytes. The header is passed separately from the data so that
    /// a test can make its length disagree with the payload. Its low 13 bits are the length and
    /// 0x2000 marks the last packet.
    /// </summary>
    private static byte[] Incoming(long session, long sequence, long opusHeader, byte[] data, byte[]? pos = null)
    {
        var bytes = new List<byte> { 0x80 };
        bytes.AddRange(Var64.WriteVarint64_alternative((ulong)session));
        bytes.AddRange(Var64.WriteVarint64_alternative((ulong)sequence));
        bytes.AddRange(Var64.WriteVarint64_alternative((ulong)opusHeader));
        bytes.AddRange(data);
        if (pos is not null) bytes.AddRange(pos);
        return bytes.ToArray();
    }

    [Fact]
    public void Incoming_packets_are_parsed_within_their_bytes()
    {
        using var rig = new MumbleRig();
        var client = rig.Client("127.0.0.1", 9);
        var udp = client.UdpConnection!;
        var got = new ConcurrentQueue<(uint Session, byte[] Data, byte[]? Pos, long Seq, bool Last)>();
        // The count is checked without waiting, so the sink has to run before
        // UnpackOpusVoicePacket returns.
        client.DecodeThread!.CompressedSink = (s, d, p, q, l) => got.Enqueue((s, d, p, q, l));

        udp.UnpackOpusVoicePacket(Incoming(5, 12, 3, [1, 2, 3], [9, 9]), false, false);
        // 0x2000 alone means zero payload bytes plus the terminator bit, so the sink gets empty
        // data and, with nothing left over, a null position.
        udp.UnpackOpusVoicePacket(Incoming(5, 14, 0x2000, []), false, false);
        Assert.Equal(2, got.Count);
        var voice = got.First();
        Assert.Equal((5u, 12L, false), (voice.Session, voice.Seq, voice.Last));
        Assert.Equal([1, 2, 3], voice.Data);
        Assert.Equal([9, 9], voice.Pos);
        var terminator = got.Last();
        Assert.True(terminator.Last);
        Assert.Empty(terminator.Data);
        Assert.Null(terminator.Pos);
        Assert.True(rig.Logged("Found last byte in seq"));

        // The header claims 10 bytes and 3 are there, so the read yields null. The logged length
        // of 7 is four one-byte fields plus those 3 bytes.
        udp.UnpackOpusVoicePacket(Incoming(5, 16, 10, [1, 2, 3]), false, false);
        Assert.True(rig.Logged("empty or wrong sized packet. Recv: null expected: 10 plain len: 7 seq: 16 isLoop: False"));
        // The sequence starts with F4, which needs eight more bytes, and one follows. The packet
        // is dropped without an exception reaching the caller.
        udp.UnpackOpusVoicePacket([0x80, 0x05, 0xF4, 0x01], false, false);
        Assert.Equal(2, got.Count);
        // All four calls count as received, including the two that delivered nothing.
        Assert.Equal(4, udp.NumPacketsRecv);
    }

    [Fact]
    public void A_tunnelled_packet_with_a_varint_past_its_end_is_dropped_and_the_connection_stays()
    {
        using var rig = new MumbleRig();
        using var lo = new Loopback(rig);
        var got = new ConcurrentQueue<long>();
        lo.Client.DecodeThread!.CompressedSink = (_, _, _, q, _) => got.Enqueue(q);
        lo.SendRaw(MessageType.UDPTunnel, [0x80, 0x05, 0xF4, 0x01]);
        // TCP keeps the order, so once sequence 2 arrives the malformed packet before it has been
        // dealt with and the reader has survived it.
        lo.SendRaw(MessageType.UDPTunnel, Incoming(5, 2, 1, [7]));
        Assert.True(rig.WaitUntil(() => got.Count == 1));
        Assert.Equal(2, got.Single());
        Assert.True(rig.Logged("empty or wrong sized packet. Recv: null"));
        Assert.False(lo.Client.ConnectionFailed);
        Assert.True(lo.Connection.ReaderThread.IsAlive);
    }

    /// <summary>A UDP socket standing in for the server, with the crypt state that mirrors the client's.</summary>
    private sealed class FakeServer : IDisposable
    {
        public readonly UdpClient Socket = new(new IPEndPoint(IPAddress.Loopback, 0));
        public readonly CryptState Crypt;
        public readonly CryptSetup ClientSetup;

        /// <summary>
        /// The two nonces are crossed: what the client encrypts with is what this side decrypts
        /// with, and the reverse. Each side gets its own clones, so a nonce changed in place on one
        /// side cannot disturb the other.
        /// </summary>
        public FakeServer()
        {
            var key = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
            var c = Enumerable.Range(0, 16).Select(i => (byte)(i + 0x40)).ToArray();
            var s = Enumerable.Range(0, 16).Select(i => (byte)(i + 0x80)).ToArray();
            ClientSetup = new CryptSetup { Key = key, ClientNonce = (byte[])c.Clone(), ServerNonce = (byte[])s.Clone() };
            Crypt = new CryptState { CryptSetup = new CryptSetup { Key = key, ClientNonce = (byte[])s.Clone(), ServerNonce = (byte[])c.Clone() } };
        }

        public int Port => ((IPEndPoint)Socket.Client.LocalEndPoint!).Port;

        /// <summary>
        /// Null until the first Receive. SendPlain addresses its datagram here, so a test must
        /// receive one datagram before it sends.
        /// </summary>
        public IPEndPoint? ClientEndPoint { get; private set; }

        /// <summary>The next datagram from the client, decrypted.</summary>
        public byte[] Receive()
        {
            // Turns a datagram that never comes into an exception after 5 seconds instead of a
            // hung test.
            Socket.Client.ReceiveTimeout = 5000;
            IPEndPoint? from = null;
            var datagram = Socket.Receive(ref from);
            ClientEndPoint = from;
            return Crypt.Decrypt(datagram, datagram.Length) ?? throw new Xunit.Sdk.XunitException("undecryptable datagram");
        }

        public void SendPlain(byte[] plain)
        {
            var datagram = Crypt.Encrypt(plain, plain.Length);
            Socket.Send(datagram, datagram.Length, ClientEndPoint);
        }

        public void Dispose() => Socket.Dispose();
    }

    /// <summary>
    /// Returns a client whose UDP link is up and whose first ping is already on its way. The crypt
    /// setup and the disabled timer have to be in place before ConnectUdp, which sends that ping.
    /// </summary>
    private static (MumbleClient Client, MumbleUdpConnection Udp) Started(MumbleRig rig, FakeServer server)
    {
        var client = rig.Client("127.0.0.1", server.Port);
        client.CryptSetup = server.ClientSetup;
        var udp = client.UdpConnection!;
        udp.StartPingTimer = false;
        client.ConnectUdp();
        return (client, udp);
    }

    [Fact]
    public void Two_unanswered_pings_keep_udp_the_third_switches_and_an_answer_switches_back()
    {
        using var rig = new MumbleRig();
        using var server = new FakeServer();
        var (_, udp) = Started(rig, server);
        Assert.Equal(0x20, server.Receive()[0]); // at 0 s
        udp.SendPing(); // 5 s
        server.Receive();
        Assert.False(udp.IsUsingTcpTunnel);
        Assert.False(rig.Logged("will switch to TCP"));
        // Two pings are outstanding when this one is sent, and that is what triggers the switch.
        // The ping still goes out over UDP, so the server can answer and bring the client back.
        udp.SendPing(); // 10 s
        server.Receive();
        Assert.True(udp.IsUsingTcpTunnel);
        Assert.Contains(("Error establishing UDP connection, will switch to TCP", false), rig.Log);

        // The first byte matches that of the client's own pings. One answer clears the whole
        // outstanding count, not just one ping.
        server.SendPlain([0x20, 1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.True(rig.WaitUntil(() => rig.Logged("Switching back to UDP")));
        Assert.False(udp.IsUsingTcpTunnel);
        Assert.Equal(0, udp.NumPingsOutstanding);
    }

    [Fact]
    public void Udp_voice_while_pings_go_unanswered_prevents_the_switch()
    {
        using var rig = new MumbleRig();
        using var server = new FakeServer();
        var (client, udp) = Started(rig, server);
        client.DecodeThread!.CompressedSink = (_, _, _, _, _) => { };
        server.Receive();
        udp.SendPing();
        server.Receive();
        server.SendPlain(Incoming(3, 0, 1, [1]));
        // The voice packet must be counted before the third ping is sent; otherwise that ping
        // would find two unanswered and nothing received, and would switch.
        Assert.True(rig.WaitUntil(() => udp.NumPacketsRecv == 1));
        udp.SendPing();
        server.Receive();
        Assert.False(udp.IsUsingTcpTunnel);
    }

    [Fact]
    public void A_speex_datagram_is_not_implemented_and_logged_as_failed_and_a_null_nonce_changes_nothing()
    {
        using var rig = new MumbleRig();
        using var server = new FakeServer();
        var (_, udp) = Started(rig, server);
        server.Receive();
        server.SendPlain([0x40, 1, 2, 3]);
        // Encryption adds four bytes to the four plain ones, hence 8.
        Assert.True(rig.WaitUntil(() => rig.Logged("Failed decrypt of: 8 bytes.")));
        var notImplemented = rig.Log.ToList().FindIndex(l => l.Text == "Not implemented: Speex #2");
        var failed = rig.Log.ToList().FindIndex(l => l.Text.StartsWith("Failed decrypt of: 8 bytes. exclusive: ", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the range check demands both that the Speex
        // line exists and that it comes before the failure.
        Assert.InRange(notImplemented, 0, failed - 1);

        // Cloned because comparing the live array with itself would pass even if it had been
        // overwritten in place.
        var before = (byte[])udp.CryptState!.CryptSetup!.ServerNonce.Clone();
        udp.UpdateOcbServerNonce(null);
        Assert.Equal(before, udp.CryptState.CryptSetup.ServerNonce);
    }
}
