using System.Collections.Concurrent;
using System.Diagnostics;
using Game.Voice.Mumble;
using TestKit;

namespace Game.Tests.Voice.Mumble;

/// <summary>
/// Voice between two of our clients through the real voice server of the test command: over UDP, through the
/// control connection when UDP is cut (by a relay of the test's own), and back.
/// </summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleVoiceServerTests
{
    /// <summary>One client with a player per speaker; what its players output is kept (left channel).</summary>
    private sealed class Party
    {
        private readonly List<float> _heard = new();
        private readonly List<MumbleAudioPlayer> _players = new();

        public Party(MumbleRig rig, string user, int? port = null, int positional = 0, bool startOnTunnel = false)
        {
            Client = new MumbleClient(MumbleRig.Host, port ?? MumbleRig.Port, (name, session) =>
            {
                var player = rig.World.CreateObject("speaker " + name).AddComponent<MumbleAudioPlayer>();
                player.OnAudioSample = (samples, _) => Keep(samples, session);
                lock (_players) _players.Add(player);
                return player;
            }, (_, player) =>
            {
                lock (_players) _players.Remove(player);
                Platform.Engine.Scene.EngineObject.Destroy(player.GameObject);
            }, null, false, SpeakerCreationMode.IN_ROOM, null, positional);
            rig.Adopt(Client);
            Client.UseIdentity(rig.Identity());
            Client.StartVoiceOnTcpTunnel = startOnTunnel;
            Client.Connect(user, "");
            Assert.True(rig.WaitUntil(() => Client.ConnectionSetupFinished || Client.ConnectionFailed, 20), rig.AllLog);
            Assert.True(Client.ConnectionSetupFinished, Client.ConnectionFailureReason);
        }

        public MumbleClient Client { get; }

        /// <summary>Packets A had sent when this party first heard a non-zero sample; -1 before.</summary>
        public long SentWhenFirstHeard { get; private set; } = -1;
        public Func<long>? SpeakerPackets { get; set; }

        private void Keep(float[] samples, uint session)
        {
            if (session == Client.GetOurSession()) OwnHeard |= samples.Any(v => v != 0);
            lock (_heard)
            {
                for (var i = 0; i < samples.Length; i += Client.NumOutputChannels) _heard.Add(samples[i]);
                if (SentWhenFirstHeard < 0 && samples.Any(v => v != 0)) SentWhenFirstHeard = SpeakerPackets?.Invoke() ?? 0;
            }
        }

        public bool OwnHeard { get; private set; }

        public int NonZero
        {
            get { lock (_heard) return _heard.Count(v => v != 0); }
        }

        /// <summary>
        /// The dominant frequency of the last second of voice heard: the median over its tenths, so a splice where a
        /// late packet was cut (likely on a loaded machine) moves one tenth's reading, not the whole second's.
        /// </summary>
        public double Dominant()
        {
            float[] voiced;
            lock (_heard) voiced = _heard.Where(v => v != 0).TakeLast(48000).ToArray();
            Assert.True(voiced.Length > 9600, "too little voice heard: " + voiced.Length);
            const int Tenth = 4800;
            var readings = Enumerable.Range(0, voiced.Length / Tenth).Select(i => Tone.Dominant(new ArraySegment<float>(voiced, i * Tenth, Tenth))).Order().ToArray();
            return readings[readings.Length / 2];
        }

        public MumbleAudioPlayer? PlayerFor(uint session)
        {
            lock (_players) return _players.FirstOrDefault(p => p.Session == session);
        }

        public void Join(MumbleRig rig, string room)
        {
            if (!Client.IsChannelAvailable(room))
            {
                Client.CreateChannel(room, true, 0, room, 0);
                Assert.True(rig.WaitUntil(() => Client.IsChannelAvailable(room)), rig.AllLog);
            }
            if (Client.GetCurrentChannel() != room) Assert.True(Client.JoinChannel(room));
            Assert.True(rig.WaitUntil(() => Client.GetCurrentChannel() == room), rig.AllLog);
        }

        public MumbleMicrophone Talk(MumbleRig rig, MumbleMicrophone.WritePositionalData? positions = null)
        {
            var mic = rig.World.CreateObject("mic").AddComponent<MumbleMicrophone>();
            mic.RecorderFactory = (_, _, _) => new ToneBridge();
            if (positions is not null) mic.SetPositionalDataFunction(positions);
            Client.AddMumbleMic(mic);
            return mic;
        }
    }

    private static (Party A, Party B) InOneRoom(MumbleRig rig, int? portA = null, int positional = 0, bool startOnTunnel = false)
    {
        var room = MumbleRig.Unique("1_voice");
        var a = new Party(rig, MumbleRig.Unique("a"), portA, positional, startOnTunnel);
        var b = new Party(rig, MumbleRig.Unique("b"));
        a.Join(rig, room);
        b.Join(rig, room);
        var sessionA = a.Client.GetOurSession();
        Assert.True(rig.WaitUntil(() => b.PlayerFor(sessionA) is not null && b.Client.GetDecodingBuffer(sessionA) is not null), rig.AllLog);
        b.SpeakerPackets = () => a.Client.NumUDPPacketsSent + (a.Client.UdpConnection?.NumTunnelPacketsSent ?? 0);
        return (a, b);
    }

    private static double Seconds(long from) => Stopwatch.GetElapsedTime(from).TotalSeconds;

    // The voice runs in real time on threads of its own: beside another test command a second of sound can take
    // many, so the bounds below are for a stream that stopped, not for a slow one.
    [Fact]
    public void Over_udp_for_20_s_b_hears_a_440_hz_tone_with_its_positions_and_a_hears_nothing_of_itself()
    {
        using var rig = new MumbleRig();
        var (a, b) = InOneRoom(rig, positional: 12);
        a.Talk(rig, (ref byte[] data, ref int length) =>
        {
            BitConverter.TryWriteBytes(data.AsSpan(0), 1.5f);
            BitConverter.TryWriteBytes(data.AsSpan(4), -2f);
            BitConverter.TryWriteBytes(data.AsSpan(8), 3f);
            length = 12;
        });
        var started = Stopwatch.GetTimestamp();
        Assert.True(rig.WaitUntil(() => b.NonZero > 48000, 60), rig.AllLog);
        Assert.InRange(b.Dominant(), 430, 450);
        Assert.True(b.SentWhenFirstHeard >= 3, "heard after " + b.SentWhenFirstHeard + " packets");

        var player = b.PlayerFor(a.Client.GetOurSession())!;
        var factors = new List<float>();
        byte[]? position = null;
        rig.WaitUntil(() =>
        {
            if (player.GetPositionData(out var pa, out _, out var factor) && pa is { Length: 12 })
            {
                position = pa;
                factors.Add(factor);
            }
            return factors.Count >= 20;
        }, 5);
        Assert.NotNull(position);
        Assert.Equal((1.5f, -2f, 3f), (BitConverter.ToSingle(position, 0), BitConverter.ToSingle(position, 4), BitConverter.ToSingle(position, 8)));
        Assert.All(factors, f => Assert.True(f >= 0, "factor " + f));
        Assert.Contains(factors, f => f <= 1);

        // Twenty seconds of talk, and at least two seconds' worth of packets after the midway read, however slowly a
        // loaded machine got through the first part.
        var sentMidway = a.Client.NumUDPPacketsSent;
        Assert.True(rig.WaitUntil(() => Seconds(started) > 20 && a.Client.NumUDPPacketsSent > sentMidway + 100, 60),
            "sent " + sentMidway + " then " + a.Client.NumUDPPacketsSent);
        Assert.Equal(0, a.Client.UdpConnection!.NumTunnelPacketsSent);
        Assert.False(rig.Logged("will switch to TCP"), rig.AllLog);
        Assert.True(b.Client.NumUDPPacketsReceieved > 100);
        Assert.False(a.OwnHeard);
        Assert.Equal(0, a.NonZero);
    }

    [Fact]
    public void When_udp_is_cut_voice_goes_through_the_control_connection_and_returns_to_udp_at_the_next_answered_ping()
    {
        using var rig = new MumbleRig();
        using var relay = new VoiceRelay(MumbleRig.Host, MumbleRig.Port);
        var (a, b) = InOneRoom(rig, relay.Port);
        a.Talk(rig);
        const string Warning = "Error establishing UDP connection, will switch to TCP";
        Assert.True(rig.WaitUntil(() => rig.Logged(Warning), 20), rig.AllLog);
        Assert.True(relay.FirstDatagramTicks != 0 && relay.ForwardedDatagrams == 0);
        var afterFirstPing = (rig.LoggedAt(Warning)!.Value - relay.FirstDatagramTicks) / (double)Stopwatch.Frequency;
        // The switch comes at the third ping (two missed, 10 s after the first). The pings' timer runs late on a loaded
        // machine, so the window reaches up to the fourth ping (15 s) and still tells the third from its neighbours.
        Assert.InRange(afterFirstPing, 9, 14);

        var heardAtSwitch = b.NonZero;
        Assert.True(rig.WaitUntil(() => b.NonZero > heardAtSwitch + 48000, 40),
            $"heard {heardAtSwitch} then {b.NonZero}; tunnelled {a.Client.UdpConnection!.NumTunnelPacketsSent}, udp {a.Client.NumUDPPacketsSent}; b received {b.Client.NumUDPPacketsReceieved}");
        Assert.InRange(b.Dominant(), 430, 450);
        Assert.True(a.Client.UdpConnection!.NumTunnelPacketsSent > 50);

        relay.ForwardUdp = true;
        // The server resynchronises its receive nonce first: the cut-off datagrams moved ours far ahead.
        Assert.True(rig.WaitUntil(() => rig.Logged("Switching back to UDP"), 40), rig.AllLog);
        var sent = a.Client.NumUDPPacketsSent;
        Assert.True(rig.WaitUntil(() => a.Client.NumUDPPacketsSent > sent + 25, 30));
        var heard = b.NonZero;
        Assert.True(rig.WaitUntil(() => b.NonZero > heard + 24000, 30));
    }

    [Fact]
    public void Voice_started_on_the_tunnel_moves_to_udp_at_the_first_answered_ping_and_a_forced_tunnel_comes_back_too()
    {
        using var rig = new MumbleRig();
        var unresolved = new MumbleClient("unresolvable.invalid", 1, null, null, null, true);
        Assert.False(unresolved.ForceTcpTunnel());
        unresolved.Close();

        using var relay = new VoiceRelay(MumbleRig.Host, MumbleRig.Port);
        var (a, b) = InOneRoom(rig, relay.Port, startOnTunnel: true);
        a.Talk(rig);
        var udp = a.Client.UdpConnection!;
        Assert.True(rig.WaitUntil(() => udp.NumTunnelPacketsSent > 25 && b.NonZero > 0, 90),
            $"tunnelled {udp.NumTunnelPacketsSent}, b heard {b.NonZero}; " + rig.AllLog);
        Assert.Equal(0, a.Client.NumUDPPacketsSent);

        relay.ForwardUdp = true;
        // Pings go every five seconds; the first may cross before the relay forwards.
        Assert.True(rig.WaitUntil(() => rig.Logged("Switching back to UDP"), 40), rig.AllLog);
        Assert.True(rig.WaitUntil(() => a.Client.NumUDPPacketsSent > 25, 30));
        Assert.False(rig.Logged("will switch to TCP"));

        Assert.True(a.Client.ForceTcpTunnel());
        Assert.True(udp.IsUsingTcpTunnel);
        var tunnelled = udp.NumTunnelPacketsSent;
        // The forced tunnel carries the voice until the next answered ping takes it back to UDP, which on a loaded
        // machine can come before many packets were made: any voice through the tunnel shows it carried.
        Assert.True(rig.WaitUntil(() => udp.NumTunnelPacketsSent > tunnelled + 10 || (!udp.IsUsingTcpTunnel && udp.NumTunnelPacketsSent > tunnelled), 30),
            $"tunnelled {tunnelled} then {udp.NumTunnelPacketsSent}, tunnel {udp.IsUsingTcpTunnel}; " + rig.AllLog);
        Assert.True(rig.WaitUntil(() => !udp.IsUsingTcpTunnel, 40));
        Assert.Equal(2, rig.Log.Count(l => l.Text == "Switching back to UDP"));
    }

    [Fact]
    public void Of_frames_captured_before_the_codec_was_ready_the_listener_gets_the_newest_packets_worth_starting_the_spurt()
    {
        using var rig = new MumbleRig();
        var (a, b) = InOneRoom(rig);
        var clock = new ManualVoiceClock();
        a.Client.VoiceClock = clock;
        var sessionA = a.Client.GetOurSession();
        var sequences = new ConcurrentQueue<long>();
        b.Client.DecodeThread!.CompressedSink = (session, _, _, sequence, _) => { if (session == sessionA) sequences.Enqueue(sequence); };
        PcmArray Frame(double at)
        {
            var frame = a.Client.GetAvailablePcmArray();
            for (var i = 0; i < frame.Pcm.Length; i++) frame.Pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 48000);
            frame.AvailableAtMs = at;
            return frame;
        }
        // 180 ms of speech captured while the microphone's codec was still being made.
        for (var k = 0; k < 10; k++) a.Client.SendVoicePacket(Frame(k * 20));
        clock.Set(200);
        var mic = rig.World.CreateObject("mic").AddComponent<MumbleMicrophone>();
        mic.SendAudioOnStart = false;
        a.Client.AddMumbleMic(mic);
        Assert.True(rig.WaitUntil(() => sequences.Count == 2 && a.Client.SendBuffer!.BacklogDrops == 8), rig.AllLog);
        clock.Set(220);
        a.Client.SendVoicePacket(Frame(220));
        Assert.True(rig.WaitUntil(() => sequences.Count == 3), rig.AllLog);
        Assert.Equal([0, 2, 4], sequences);
    }

    [Fact]
    public void A_burst_relayed_by_the_server_is_cut_to_the_start_up_depth_at_the_listeners_first_take()
    {
        using var rig = new MumbleRig();
        var room = MumbleRig.Unique("1_burst");
        var a = rig.Connected(MumbleRig.Unique("a"));
        var b = rig.Connected(MumbleRig.Unique("b"));
        a.CreateChannel(room, true, 0, room, 0);
        Assert.True(rig.WaitUntil(() => a.IsChannelAvailable(room) && b.IsChannelAvailable(room)), rig.AllLog);
        if (a.GetCurrentChannel() != room) a.JoinChannel(room);
        b.JoinChannel(room);
        var sessionA = a.GetOurSession();
        Assert.True(rig.WaitUntil(() => a.GetCurrentChannel() == room && b.GetCurrentChannel() == room && b.GetDecodingBuffer(sessionA) is not null), rig.AllLog);
        var buffer = b.GetDecodingBuffer(sessionA)!;

        // Twelve packets at once, as a sender that was held up sends them.
        using (var encoder = new OpusEncoder(48000, 1))
        {
            var pcm = new float[960];
            for (var k = 0; k < 12; k++)
            {
                for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (k * 960 + i) / 48000);
                var opus = encoder.Encode(pcm).ToArray();
                a.UdpConnection!.SendVoicePacket([0x80, (byte)(2 * k), .. Var64.WriteVarint64_alternative((ulong)opus.Length), .. opus]);
            }
        }
        Assert.True(rig.WaitUntil(() => buffer.QueuedPackets == 12), $"queued {buffer.QueuedPackets}\n{rig.AllLog}");
        var block = new float[960 * b.NumOutputChannels];
        Assert.Equal(block.Length, b.LoadArrayWithVoiceData(sessionA, block, 0, block.Length));
        Assert.Equal(9, buffer.CutPackets);
        Assert.Equal(DecodedAudioBuffer.InitialSampleBuffer - 1, buffer.QueuedPackets);
        Assert.Contains(block, v => Math.Abs(v) > 0.05f);
    }
}
