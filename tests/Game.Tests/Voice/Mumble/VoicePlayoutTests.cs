using System.Collections.Concurrent;
using Game.Voice.Mumble;
using MumbleProto;

namespace Game.Tests.Voice.Mumble;

/// <summary>Decoding by sequence, the start-up buffering, the full queue, reads, positions and our own voice.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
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
        // A dry queue waits for the start-up depth again.
        Assert.False(buffer.HasFilledInitialBuffer);
        buffer.AddDecodedAudio(Enumerable.Repeat(0.5f, 10).ToArray(), 10, null, false);
        buffer.AddDecodedAudio(Enumerable.Repeat(0.5f, 10).ToArray(), 10, null, false);
        Assert.Equal(0, buffer.Read(dest, 0, 10));
        buffer.AddDecodedAudio(Enumerable.Repeat(0.5f, 10).ToArray(), 10, null, false);
        Assert.Equal(10, buffer.Read(dest, 0, 10));
        buffer.Read(dest, 0, 30);

        // Nobody reads: the oldest go, said once for the whole overflow, and its size once the reader is back.
        for (var i = 0; i < 80; i++) buffer.AddDecodedAudio(new float[4], 4, null, false);
        Assert.Single(rig.Log, l => l.Text == "[DecodedAudioBuffer] Recv buffer full (50 pkts), dropping the oldest packets until it is read (speaker: bob).");
        Assert.Equal(200, buffer.DecodedCount);
        buffer.Read(dest, 0, 4);
        Assert.Single(rig.Log, l => l.Text == "[DecodedAudioBuffer] Recv buffer was full: dropped 30 oldest packet(s) (speaker: bob).");
    }

    private const int PacketSamples = 10;

    /// <summary>A packet whose samples all carry its number: loud, or below the pause level when quiet.</summary>
    private static void Queue(DecodedAudioBuffer buffer, int number, bool quiet = false) =>
        buffer.AddDecodedAudio(Enumerable.Repeat(quiet ? 0.001f + number * 1e-5f : 0.1f + number * 0.01f, PacketSamples).ToArray(), PacketSamples, null, false);

    /// <summary>One take: the number of the packet played next (-1 for silence) and how many stayed queued behind it.</summary>
    private static (int Heard, int Queued) Take(DecodedAudioBuffer buffer)
    {
        var block = new float[PacketSamples];
        var n = buffer.Read(block, 0, block.Length);
        var heard = n == 0 ? -1 : block[0] > 0.05f ? (int)Math.Round((block[0] - 0.1f) / 0.01f) : (int)Math.Round((block[0] - 0.001f) / 1e-5f);
        return (heard, buffer.QueuedPackets);
    }

    [Theory]
    [InlineData(12, new int[0], 9, 9)] // a late start plays the newest three
    [InlineData(4, new int[0], 0, 0)] // one packet of jitter at the start is let be
    [InlineData(5, new int[0], 2, 2)]
    [InlineData(6, new[] { 1, 4 }, 3, 2)] // pauses go first, then the oldest
    public void A_queue_found_deep_at_a_spurts_first_take_is_cut_to_the_start_up_depth(int queued, int[] quiet, int cut, int firstHeard)
    {
        using var rig = new MumbleRig();
        var buffer = new DecodedAudioBuffer(null);
        buffer.Init("bob", 4);
        for (var i = 0; i < queued; i++) Queue(buffer, i, quiet.Contains(i));
        var (heard, left) = Take(buffer);
        Assert.Equal(firstHeard, heard);
        Assert.Equal(cut, buffer.CutPackets);
        Assert.Equal(cut > 0 ? DecodedAudioBuffer.InitialSampleBuffer - 1 : queued - 1, left);
        if (cut > 0) Assert.Contains(rig.DebugLog, l => l == $"[DecodedAudioBuffer] The queue held {queued} packets at a take; cut {cut} to play at 3 (speaker: bob).");
        else Assert.Empty(rig.DebugLog);
    }

    [Fact]
    public void Jitter_of_two_packets_plays_through_a_larger_burst_is_cut_and_a_dry_queue_starts_again_at_its_depth()
    {
        using var rig = new MumbleRig();
        var buffer = new DecodedAudioBuffer(null);
        buffer.Init("bob", 4);
        var next = 0;
        for (; next < 3; next++) Queue(buffer, next);
        var heard = new List<int>();
        // A packet after each take, but now and then two or three come early together: the take finds five or six.
        for (var take = 0; take < 300; take++)
        {
            heard.Add(Take(buffer).Heard);
            var arriving = take switch
            {
                247 => 4,
                248 or 249 or 250 => 0,
                _ when take % 10 == 7 => 3,
                _ when take % 10 > 7 => 0,
                _ => 1,
            };
            for (var i = 0; i < arriving; i++) Queue(buffer, next++);
        }
        Assert.Equal(0, buffer.CutPackets);
        Assert.Equal(0, buffer.DriftDrops);
        Assert.Equal(Enumerable.Range(0, heard.Count), heard);

        // Five more at once: the take finds eight and plays from the newest three.
        var before = next;
        for (var i = 0; i < 5; i++) Queue(buffer, next++);
        var (after, left) = Take(buffer);
        Assert.True(buffer.CutPackets > 0);
        Assert.Equal(DecodedAudioBuffer.InitialSampleBuffer - 1, left);
        Assert.Equal(next - DecodedAudioBuffer.InitialSampleBuffer, after);
        Assert.True(after > before);

        // Dry: silence until three are queued again, then the start-up depth.
        while (Take(buffer).Heard >= 0) { }
        Queue(buffer, next++);
        Queue(buffer, next++);
        Assert.Equal(-1, Take(buffer).Heard);
        Queue(buffer, next++);
        Assert.Equal((next - 3, 2), Take(buffer));
    }

    /// <summary>
    /// Simulated seconds of one speaker: packets of 20 ms of the sender's clock arrive, the output takes
    /// <paramref name="readSamples"/> at a time on ours. Every tenth packet is nearly silent; the rest carry their
    /// number as their level. The output's first read comes <paramref name="firstReadMs"/> after the first packet.
    /// </summary>
    private static (DecodedAudioBuffer Buffer, int MaxDepthLate, double MeanQueuedLate, int Silences, HashSet<int> Heard, int Sent) Drift(double senderSpeed, double seconds, int readSamples, double firstReadMs = 0)
    {
        var buffer = new DecodedAudioBuffer(null);
        buffer.Init("bob", 4);
        var sendPeriod = 20 / senderSpeed;
        double nextSend = 0, nextRead = firstReadMs;
        var sent = 0;
        var maxDepthLate = 0;
        double queuedLate = 0;
        var readsLate = 0;
        var silences = 0;
        var started = false;
        var heard = new HashSet<int>();
        var block = new float[readSamples];
        while (nextRead < seconds * 1000)
        {
            if (nextSend <= nextRead)
            {
                var level = sent % 10 == 9 ? 0.0001f : 0.1f + sent * 1e-5f;
                buffer.AddDecodedAudio(Enumerable.Repeat(level, 960).ToArray(), 960, null, false);
                sent++;
                nextSend += sendPeriod;
                continue;
            }
            started |= buffer.HasFilledInitialBuffer;
            var n = buffer.Read(block, 0, block.Length);
            if (started && n < block.Length) silences++;
            for (var i = 0; i < n; i += 240)
                if (block[i] > 0.05f) heard.Add((int)Math.Round((block[i] - 0.1f) / 1e-5f));
            if (nextRead > (seconds - 20) * 1000)
            {
                maxDepthLate = Math.Max(maxDepthLate, buffer.QueuedPackets);
                queuedLate += buffer.DecodedCount / 960.0;
                readsLate++;
            }
            nextRead += readSamples / 48.0;
        }
        return (buffer, maxDepthLate, queuedLate / readsLate, silences, heard, sent);
    }

    [Theory]
    [InlineData(1.015, 480)]
    [InlineData(1.0, 480)]
    [InlineData(0.985, 480)]
    [InlineData(1.015, 1024)] // an output device's block, a little more than a packet
    [InlineData(1.0, 1024)]
    public void A_speakers_queue_follows_its_clock_drift_dropping_only_quiet_packets(double senderSpeed, int readSamples)
    {
        using var rig = new MumbleRig();
        var (buffer, maxDepthLate, meanQueued, silences, heard, sent) = Drift(senderSpeed, 120, readSamples);
        var loudSent = Enumerable.Range(0, sent).Where(i => i % 10 != 9).ToList();
        if (senderSpeed > 1)
        {
            // 1.5 % fast is 90 packets too many in two minutes: each went, the queue stayed near the start-up depth.
            Assert.InRange(buffer.DriftDrops, 80, 92);
            Assert.True(maxDepthLate <= DecodedAudioBuffer.DriftTargetPackets + 1, "deepest late " + maxDepthLate);
            // And the delay stays near a matched clock's, with the output's blocks of any size.
            var matched = Drift(1.0, 120, readSamples).MeanQueuedLate;
            Assert.True(meanQueued <= matched + 1.5, $"queued {meanQueued:F2} packets on average, {matched:F2} with matched clocks");
            Assert.NotEmpty(rig.DebugLog);
            Assert.DoesNotContain(rig.Log, l => l.Text.Contains("dropped a quiet one", StringComparison.Ordinal));
        }
        else Assert.Equal(0, buffer.DriftDrops);
        // A slow sender's queue runs dry now and then: silence, and never a packet lost.
        if (senderSpeed < 1) Assert.True(silences > 0);
        else Assert.Equal(0, silences);
        // Only pauses went: every loud packet was heard, but for the last few still queued.
        var unheard = loudSent.Where(i => !heard.Contains(i) && i < sent - 10).ToList();
        Assert.True(unheard.Count == 0, "loud packets lost: " + string.Join(",", unheard.Take(20)));
    }

    [Theory]
    [InlineData(480, 65)] // the reader comes after a fourth packet is in
    [InlineData(480, 79)] // ... just before a fifth
    [InlineData(1024, 79)]
    public void A_fast_speaker_whose_spurt_starts_a_packet_deep_is_held_at_the_start_up_depth(int readSamples, double firstReadMs)
    {
        using var rig = new MumbleRig();
        // The disk capture's pace: 0.7 % faster than the output.
        var (buffer, maxDepthLate, meanQueued, silences, heard, sent) = Drift(1.007, 60, readSamples, firstReadMs);
        var onTime = Drift(1.007, 60, readSamples).MeanQueuedLate;
        Assert.True(maxDepthLate <= DecodedAudioBuffer.DriftTargetPackets, "deepest late " + maxDepthLate);
        Assert.True(meanQueued < onTime + 1, $"queued {meanQueued:F2} packets on average, {onTime:F2} when the reader came on time");
        Assert.Equal(0, silences);
        Assert.Equal(0, buffer.CutPackets);
        var unheard = Enumerable.Range(0, sent - 10).Where(i => i % 10 != 9 && !heard.Contains(i)).ToList();
        Assert.True(unheard.Count == 0, "loud packets lost: " + string.Join(",", unheard.Take(20)));
    }

    [Fact]
    public void Lines_a_speaker_can_repeat_are_kept_to_five_per_kind_in_ten_seconds_then_counted()
    {
        using var rig = new MumbleRig();
        var now = 0.0;
        var log = new VoicePeerLog(() => now);
        Assert.Equal(5, Enumerable.Range(0, 20).Count(_ => log.Allow(3, VoicePeerLine.OldPacket)));
        // Each speaker and each kind has its own budget.
        Assert.True(log.Allow(4, VoicePeerLine.OldPacket));
        Assert.True(log.Allow(3, VoicePeerLine.BufferFull));
        Assert.Empty(rig.Log);
        now = 9.9;
        Assert.False(log.Allow(3, VoicePeerLine.OldPacket));
        now = 10;
        Assert.True(log.Allow(3, VoicePeerLine.OldPacket));
        Assert.Equal(["[Voice] 16 more 'OldPacket' lines caused by session 3 were not logged"], rig.Log.Select(l => l.Text));

        // Through the decode thread: a flood of old packets writes five lines.
        var (thread, handed) = Decoder();
        using var _ = thread;
        Feed(thread, (60, false));
        for (var i = 0; i < 30; i++) Feed(thread, (50, false));
        Feed(thread, (62, false));
        Assert.True(rig.WaitUntil(() => handed.Count == 2));
        Assert.Equal(5, rig.Log.Count(l => l.Text.StartsWith("Received old packet", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_audible_speakers_source_runs_silent_until_three_packets_are_in_then_plays_them_with_their_positions()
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
        // The speaker is audible: its source runs already, silent until the start-up depth, so the voice starts with
        // the next buffer the audio thread pulls, not at the next frame.
        var source = player.GameObject.GetComponent<Platform.Engine.AudioComponents.AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.False(player.IsPlaying);
        Assert.False(client.HasPlayableAudio(8));
        Assert.DoesNotContain(0f, samples);
        udp.UnpackOpusVoicePacket(Packet(4), false, false);
        Assert.True(rig.WaitUntil(() => client.HasPlayableAudio(8)), rig.AllLog);
        Assert.True(rig.WaitUntil(() => player.IsPlaying && samples.Contains(0f)), $"playing {player.IsPlaying}, samples [{string.Join(",", samples)}]\n{rig.AllLog}");
        Assert.Single(rig.Log, l => l.Text == "Playing audio for: amir");
        Assert.True(player.GetPositionData(out var a, out _, out var factor));
        Assert.Contains(a![0], new byte[] { 0, 2, 4 });
        Assert.Equal(4, a.Length);
        Assert.True(factor >= 0);
        var block = new float[1920];

        // A self-muted speaker is not played at all.
        lo.Send(MessageType.UserState, new UserState { Session = 8, SelfMute = true });
        Assert.True(rig.WaitUntil(() => !player.IsPlaying && !source.IsPlaying), rig.AllLog);
        Assert.Single(rig.Log, l => l.Text == "Stopping audio for: amir");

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
