using System.Collections.Concurrent;
using Game.Voice.Mumble;
using MumbleProto;

namespace Game.Tests.Voice.Mumble;

/// <summary>Decoding by sequence, the start-up buffering, the full queue, reads, positions and our own voice.</summary>
public sealed class VoicePlayoutTests
{
    private static readonly byte[][] Frames = EncodeFrames(8);

    private static byte[][] EncodeFrames(int count)
    {
        using var encoder = new OpusEncoder(48000, 1);
        var frames = new byte[count][];
        var pcm = new float[960];
        for (var f = 0; f < count; f++)
        {
            for (var i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (f * 960 + i) / 48000f);
            frames[f] = encoder.Encode(pcm).ToArray();
        }
        return frames;
    }

    private sealed record Handed(uint Session, int Samples, byte[]? Pos, bool Reevaluate);

    private static (AudioDecodeThread Thread, ConcurrentQueue<Handed> Out) Decoder()
    {
        var thread = new AudioDecodeThread(48000, 2, null);
        var handed = new ConcurrentQueue<Handed>();
        thread.DecodedSink = (s, _, n, p, r) => handed.Enqueue(new Handed(s, n, p, r));
        thread.AddDecoder(1);
        return (thread, handed);
    }

    private static void Feed(AudioDecodeThread thread, params (long Seq, bool Last)[] packets)
    {
        foreach (var (seq, last) in packets) thread.AddCompressedAudio(1, Frames[seq / 2 % Frames.Length], [(byte)seq], seq, last);
    }

    [Fact]
    public void A_gap_is_concealed_once_and_an_old_packet_dropped_unless_it_is_a_terminator()
    {
        using var rig = new MumbleRig();
        var (thread, handed) = Decoder();
        using var _ = thread;
        Feed(thread, (0, false), (2, false), (4, false), (8, false));
        Assert.True(rig.WaitUntil(() => handed.Count == 5));
        Assert.Equal([0, 2, 4, -1, 8], handed.Select(h => h.Pos is null ? -1 : (int)h.Pos[0]));
        Assert.All(handed, h => Assert.Equal(1920, h.Samples));
        Assert.Single(rig.Log, l => l.Text.StartsWith("dropped packet, recv: ", StringComparison.Ordinal));
        Assert.True(rig.Logged("dropped packet, recv: 8, expected 6"));

        Feed(thread, (2, false));
        Assert.True(rig.WaitUntil(() => rig.Logged("Received old packet 2 expecting 10")));
        Feed(thread, (2, true));
        Assert.True(rig.WaitUntil(() => handed.Count == 6));
        Assert.Equal(2, handed.Last().Pos![0]);
        Assert.True(rig.WaitUntil(() => rig.Logged("Resetting #1 decoder")));
    }

    [Fact]
    public void Jumps_and_resets_of_the_sequence_restart_the_buffering()
    {
        using var rig = new MumbleRig();
        var (thread, handed) = Decoder();
        using var _ = thread;
        Feed(thread, (100, false), (132, false), (50, false), (52, false));
        Assert.True(rig.WaitUntil(() => handed.Count == 4));
        Assert.Equal([false, true, true, false], handed.Select(h => h.Reevaluate));
        Assert.True(rig.Logged("Mumble packet sequence changed abruptly pkt: 132 last: 100"));
        Assert.True(rig.Logged("Sequence has possibly reset diff = -84"));

        // After a terminator the next spurt re-evaluates too.
        Feed(thread, (54, true), (0, false));
        Assert.True(rig.WaitUntil(() => handed.Count == 6));
        Assert.True(handed.Last().Reevaluate);
    }

    [Fact]
    public void The_buffer_plays_after_three_packets_keeps_fifty_and_reads_silence_when_dry()
    {
        using var rig = new MumbleRig();
        var buffer = new DecodedAudioBuffer(null);
        buffer.Init("bob", 4);
        var dest = Enumerable.Repeat(5f, 30).ToArray();
        buffer.AddDecodedAudio(Enumerable.Repeat(0.5f, 10).ToArray(), 10, [1], false);
        buffer.AddDecodedAudio(Enumerable.Repeat(0.5f, 10).ToArray(), 10, [2], false);
        Assert.Equal(0, buffer.Read(dest, 0, 30));
        Assert.All(dest, v => Assert.Equal(0f, v));
        buffer.AddDecodedAudio(Enumerable.Repeat(0.5f, 10).ToArray(), 10, [3], false);
        Assert.True(buffer.HasFilledInitialBuffer);
        Assert.Equal(25, buffer.Read(dest, 0, 25));
        buffer.GetPreviousNextPositionData(out var prev, out var next, out _);
        Assert.Equal([3], prev);
        Assert.Null(next);
        Array.Fill(dest, 5f);
        Assert.Equal(5, buffer.Read(dest, 0, 30));
        Assert.All(dest[5..], v => Assert.Equal(0f, v));
        Array.Fill(dest, 5f);
        Assert.Equal(0, buffer.Read(dest, 0, 30));
        Assert.All(dest, v => Assert.Equal(0f, v));
        Assert.True(buffer.HasFilledInitialBuffer); // a dry queue does not go back to waiting

        for (var i = 0; i < 51; i++) buffer.AddDecodedAudio(new float[4], 4, null, false);
        Assert.Single(rig.Log, l => l.Text == "[DecodedAudioBuffer] Recv buffer full (50 pkts), dropped 1 oldest packet(s) (speaker: bob).");
        Assert.Equal(200, buffer.DecodedCount);
    }

    [Fact]
    public void Received_voice_starts_the_players_source_on_the_next_frame_with_its_positions()
    {
        using var rig = new MumbleRig();
        MumbleAudioPlayer? player = null;
        var client = new MumbleClient("127.0.0.1", 1, (name, session) =>
        {
            var made = rig.World.CreateObject("speaker " + name).AddComponent<MumbleAudioPlayer>();
            // Our own session gets a player too; the speaker's may come a frame after it when its state is read late.
            if (session == 8) player = made;
            return made;
        }, null, null, false, SpeakerCreationMode.IN_ROOM);
        using var lo = new Loopback(rig, rig.Adopt(client));
        lo.Sync(rig);
        lo.Send(MessageType.UserState, new UserState { Session = 8, Name = "amir", ChannelId = 0 });
        Assert.True(rig.WaitUntil(() => player is not null && client.GetDecodingBuffer(8) is not null), rig.AllLog);
        var udp = client.UdpConnection!;
        var samples = new ConcurrentQueue<float>();
        player!.OnAudioSample = (_, fraction) => samples.Enqueue(fraction);

        byte[] Packet(long seq) => [0x80, 8, (byte)seq, (byte)Frames[0].Length, .. Frames[0], (byte)seq, 0, 0, 0];
        udp.UnpackOpusVoicePacket(Packet(0), false, false);
        udp.UnpackOpusVoicePacket(Packet(2), false, false);
        rig.Frames(0.2);
        Assert.False(player.IsPlaying);
        Assert.False(client.HasPlayableAudio(8));
        udp.UnpackOpusVoicePacket(Packet(4), false, false);
        Assert.Empty(samples); // the source was never started
        Assert.True(rig.WaitUntil(() => client.HasPlayableAudio(8)), rig.AllLog);
        // The next frame's update starts the source, and the mixer pulls the voice through it.
        Assert.True(rig.WaitUntil(() => player.IsPlaying && samples.Contains(0f)), $"playing {player.IsPlaying}, samples [{string.Join(",", samples)}]\n{rig.AllLog}");
        Assert.Single(rig.Log, l => l.Text == "Playing audio for: amir");
        Assert.True(player.GetPositionData(out var a, out _, out var factor));
        Assert.Contains(a![0], new byte[] { 0, 2, 4 });
        Assert.Equal(4, a.Length);
        Assert.True(factor >= 0);
        var block = new float[1920];

        var ours = rig.World.CreateObject("us").AddComponent<MumbleAudioPlayer>();
        ours.Initialize(client, client.GetOurSession());
        Assert.False(ours.GetPositionData(out var oa, out var ob, out _));
        Assert.Null(oa);
        Assert.Null(ob);
        Assert.Equal(0, client.LoadArrayWithVoiceData(client.GetOurSession(), block, 0, block.Length));
    }

    [Fact]
    public void With_local_loopback_our_own_voice_is_decoded_as_our_session()
    {
        using var rig = new MumbleRig();
        var client = new MumbleClient("127.0.0.1", 1, null, null, null, false, SpeakerCreationMode.IN_ROOM,
            new DebugValues { UseLocalLoopback = true });
        using var lo = new Loopback(rig, rig.Adopt(client));
        lo.Send(MessageType.CryptSetup, new CryptSetup { Key = new byte[16], ClientNonce = new byte[16], ServerNonce = new byte[16] });
        lo.Sync(rig);
        Assert.True(rig.WaitUntil(() => client.UdpConnection!.IsConnected && client.GetDecodingBuffer(7) is not null));
        for (var s = 0; s < 6; s += 2) client.UdpConnection!.SendVoicePacket([0x80, (byte)s, (byte)Frames[0].Length, .. Frames[0]]);
        Assert.True(rig.WaitUntil(() => client.HasPlayableAudio(7)));
        var block = new float[1920];
        Assert.Equal(1920, client.LoadArrayWithVoiceData(7, block, 0, block.Length));
        client.Close();
    }
}
