/*
 * Follows captured audio from a fake recorder to the packets that would go to the server. Most
 * tests use Rig, which joins a client, a loopback connection and a microphone: blocks pushed into
 * the newest fake bridge pass through the microphone and the client's send buffer, and a packet
 * sink parses the results. Others drive the encoding queue, the send beat or the send buffer
 * directly. Encoding happens off the test's thread, so packets are waited for, whereas microphone
 * callbacks are checked straight after a push.
 */
using System.Collections.Concurrent;
using Game.Voice.Mumble;
using TestKit;

namespace Game.Tests.Voice.Mumble;

/// <summary>A recorder injected through the bridge contract: frames, send modes, talk spurts, the pool and the encoder settings.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class VoiceCaptureTests
{
    /// <summary>
    /// Stands in for a hardware recorder. Tests feed AudioQueue themselves, and set Starts or
    /// ReadFailed to play a device that will not open or that breaks while running.
    /// </summary>
    internal sealed class FakeBridge : IRecorderBridge
    {
        public CaptureQueue AudioQueue { get; } = new();
        public bool Starts { get; set; } = true;
        public bool ReadFailed { get; set; }
        public bool Disposed { get; private set; }
        public bool StartRecording() => Starts;
        public void StopRecording() { }
        public void Dispose() => Disposed = true;
    }

    internal sealed record Sent(long Sequence, int Length, bool Last, byte[] Positional);

    /// <summary>
    /// Reads an outgoing packet, which has no session field: after the type byte come sequence,
    /// Opus header, payload and position bytes. For example, a header of 0x2000 gives length 0 with
    /// Last set.
    /// </summary>
    internal static Sent Parse(byte[] packet)
    {
        using var reader = new UdpPacketReader(new MemoryStream(packet, 1, packet.Length - 1));
        var seq = reader.ReadVarInt64();
        var header = reader.ReadVarInt64();
        var length = (int)(header & 0x1FFF);
        // Read only to step over the payload, so that what remains is the positional data.
        reader.ReadBytes(length);
        return new Sent(seq, length, (header & 0x2000) != 0, reader.ReadBytes((int)reader.GetRemainingBytes())!);
    }

    private sealed class Rig : IDisposable
    {
        public readonly MumbleRig Mumble = new();
        public readonly Loopback Loop;
        public readonly MumbleMicrophone Mic;
        public readonly List<FakeBridge> Bridges = new();
        public readonly ConcurrentQueue<Sent> Packets = new();

        /// <summary>
        /// The clock is set before the loopback connects the client, and the sink is set once the
        /// handshake is done but before a microphone is attached, so no voice packet is missed.
        /// </summary>
        public Rig(MumbleMicrophone.MicType type = MumbleMicrophone.MicType.AlwaysSend, bool sendOnStart = true, int positional = 0)
        {
            var client = new MumbleClient("127.0.0.1", 1, null, null, null, false, SpeakerCreationMode.IN_ROOM, null, positional);
            // A clock that stands still: every frame is on time, none waits for the send beat.
            client.VoiceClock = new ManualVoiceClock();
            Loop = new Loopback(Mumble, client);
            Loop.Sync(Mumble);
            client.SendBuffer!.PacketSink = p => Packets.Enqueue(Parse(p));
            Mic = Mumble.World.CreateObject("mic").AddComponent<MumbleMicrophone>();
            Mic.VoiceSendingType = type;
            Mic.SendAudioOnStart = sendOnStart;
            // Each start of the microphone asks for a new recorder, so the length of Bridges
            // counts the starts that reached the factory.
            Mic.RecorderFactory = (_, _, _) =>
            {
                var b = new FakeBridge();
                Bridges.Add(b);
                return b;
            };
        }

        public MumbleClient Client => Loop.Client;
        /// <summary>
        /// The newest bridge, the one now recording. It throws while the list is empty, so the
        /// microphone must have been started before Push.
        /// </summary>
        public FakeBridge Bridge => Bridges[^1];

        public void Push(float level, int count = 1, int length = 960)
        {
            // No frame runs: the block is handled on the thread that captured it.
            for (var i = 0; i < count; i++) Bridge.AudioQueue.Enqueue(Enumerable.Repeat(level, length).ToArray());
        }

        public bool WaitPackets(int n) => Mumble.WaitUntil(() => Packets.Count >= n);

        public void Dispose()
        {
            Client.Close();
            Loop.Dispose();
            Mumble.Dispose();
        }
    }

    [Fact]
    public void A_talk_spurt_counts_by_two_ends_with_a_terminator_and_the_next_starts_at_zero()
    {
        using var rig = new Rig();
        rig.Client.AddMumbleMic(rig.Mic);
        Assert.True(rig.Mic.IsRecording);
        Assert.Equal((48000, 960), (rig.Client.EncoderSampleRate, rig.Client.NumSamplesPerOutgoingPacket));
        rig.Push(0.2f, 3);
        // Waiting until all three are sent empties the queue, so the stop has no frame left to
        // mark and must add an entry of its own.
        Assert.True(rig.WaitPackets(3));
        rig.Mic.StopSendingAudio();
        Assert.True(rig.WaitPackets(4));
        Assert.True(rig.Bridge.Disposed);
        // Starting again makes a second bridge, and the pushes below go to that one.
        rig.Mic.StartSendingAudio(48000);
        rig.Push(0.2f, 2);
        Assert.True(rig.WaitPackets(6));
        var sent = rig.Packets.ToArray();
        // A frame of 960 samples is 20 ms and moves the sequence on by two. The stop entry takes
        // number 6, and the new spurt starts over at 0.
        Assert.Equal([0, 2, 4, 6, 0, 2], sent.Select(p => p.Sequence));
        Assert.Equal([false, false, false, true, false, false], sent.Select(p => p.Last));
        Assert.Equal(0, sent[3].Length); // the stop entry: an empty Opus packet with the terminator
        Assert.All(sent.Where(p => !p.Last), p => Assert.True(p.Length > 1));
        Assert.True(rig.Mumble.Logged("Adding stop packet"));
        Assert.True(rig.Mumble.Logged("Resetting encoder state"));
    }

    [Fact]
    public void The_encoding_queue_marks_the_last_queued_frame_or_adds_a_stop_entry()
    {
        using var rig = new MumbleRig();
        using var encoder = new OpusEncoder(48000, 1);
        var queue = new AudioEncodingBuffer { WaitMs = 10 };
        queue.Add(new PcmArray(960, 0, 0), SpeechTarget.Normal, 0);
        queue.Add(new PcmArray(960, 1, 0), SpeechTarget.Normal, 0);
        // Two frames are still queued, so the stop flag goes on the second and no extra entry is
        // made. The first must come out unflagged.
        queue.Stop();
        Assert.True(rig.Logged("Marking last packet"));
        Assert.False(queue.Encode(encoder).IsStop);
        var last = queue.Encode(encoder);
        Assert.True(last.IsStop);
        Assert.False(last.IsEmpty);
        // An empty queue gives back an empty result with no stop flag, unlike the stop entry
        // below, which is empty and flagged.
        Assert.True(queue.Encode(encoder).IsEmpty);

        queue.Stop();
        Assert.True(rig.Logged("Adding stop packet"));
        var stop = queue.Encode(encoder);
        Assert.True(stop.IsStop && stop.IsEmpty);
    }

    [Fact]
    public void Amplitude_mode_holds_half_a_second_after_the_last_loud_frame_then_drops_quiet_ones()
    {
        using var rig = new Rig(MumbleMicrophone.MicType.Amplitude);
        var handed = 0;
        rig.Mic.OnMicData += _ => handed++;
        rig.Client.AddMumbleMic(rig.Mic);
        rig.Push(0f, 3);
        Assert.Equal(0, handed); // starts silent
        rig.Push(0.5f);
        Assert.Equal(1, handed);
        // The hold is 24000 samples. 24 quiet frames make 23040, so all of them are still handed
        // on and no stop is requested yet.
        rig.Push(0f, 24);
        Assert.Equal(25, handed);
        Assert.False(rig.Mumble.Logged("Marking last packet") || rig.Mumble.Logged("Adding stop packet"));
        rig.Push(0f); // 24000 samples after the loud one: sent, with the stop request
        Assert.Equal(26, handed);
        // Either message is right: it depends on whether the encoder had already emptied the queue
        // when the stop came.
        Assert.True(rig.Mumble.Logged("Marking last packet") || rig.Mumble.Logged("Adding stop packet"));
        rig.Push(0f, 5);
        Assert.Equal(26, handed);
        Assert.True(rig.Mumble.WaitUntil(() => rig.Packets.Any(p => p.Last)));
        // Counting only packets with a payload gives 26 in both cases, since a separate stop entry
        // has length 0.
        Assert.Equal(26, rig.Packets.Count(p => p.Length > 0));
    }

    [Fact]
    public void The_loudness_test_decides_early_at_sample_200()
    {
        var early = new float[960];
        // Fills samples 0 to 200, so the level is already reached at the early check. Over the
        // full frame the mean would be 0.01 × 201 / 960, about 0.002, which is below the
        // threshold.
        Array.Fill(early, 0.01f, 0, 201);
        Assert.True(MumbleMicrophone.AmplitudeHigherThan(0.007f, early)); // the whole frame's mean is far below
        var late = new float[960];
        // Samples up to 699 are silent, so the early check finds nothing, and the full mean of
        // about 0.0027 stays under 0.007.
        Array.Fill(late, 0.01f, 700, 260);
        Assert.False(MumbleMicrophone.AmplitudeHigherThan(0.007f, late));
        Assert.False(MumbleMicrophone.AmplitudeHigherThan(0.007f, new float[960]));
    }

    /// <summary>
    /// Frames as a capture device completes them: <paramref name="blockSamples"/> samples a hand-over, every
    /// blockSamples / 48 ms times <paramref name="speed"/> of the device's clock; the frame is there at the hand-over
    /// that completes it. Each frame's availability and its due time on the beat.
    /// </summary>
    private static List<(double Available, double Due)> Beat(int blockSamples, double speed, double seconds)
    {
        var beat = new SendBeat();
        var frames = new List<(double, double)>();
        long captured = 0, framed = 0;
        for (var block = 1; block * blockSamples / 48.0 / speed < seconds * 1000; block++)
        {
            var at = block * blockSamples / 48.0 / speed;
            captured += blockSamples;
            // A block may complete no frame, one or several. With 441 samples the first two blocks
            // complete none. With 1024 each leaves 64 over, so the 15th block (15360 samples)
            // completes two frames at the same instant, and the beat has to space them.
            for (; (framed + 1) * 960 <= captured; framed++) frames.Add((at, beat.Next(at, at, out _)));
        }
        return frames;
    }

    [Theory]
    [InlineData(960, 1.0)]
    [InlineData(1024, 1.0)]
    [InlineData(1024, 1.016)] // the disk driver's wait of whole milliseconds: 1024 samples every 21 ms
    [InlineData(256, 0.99)]
    [InlineData(441, 1.0)]
    public void The_send_beat_spaces_frames_by_the_captures_period_whatever_its_blocks_and_never_before_they_are_there(int blockSamples, double speed)
    {
        var frames = Beat(blockSamples, speed, 600);
        Assert.All(frames, f => Assert.True(f.Due >= f.Available, $"due {f.Due} before {f.Available}"));
        // A faster device clock shortens the period: 20 / 1.016 is about 19.7 ms, and 20 / 0.99
        // about 20.2 ms.
        var period = 20 / speed;
        // After the first second the gaps are the capture's period: nine in ten within a millisecond and a half.
        var gaps = frames.Skip(50).Zip(frames.Skip(51), (a, b) => b.Due - a.Due).Order().ToList();
        // The gaps are sorted, so the middle one is the median; a few corrections of the beat
        // cannot shift it.
        Assert.Equal(period, gaps[gaps.Count / 2], 1);
        Assert.True(gaps.Count(g => Math.Abs(g - period) <= 1.5) >= gaps.Count * 9 / 10, "gaps " + string.Join(", ", gaps.Take(40)));
        // The last gap is the longest. The bound limits how far one correction may push a frame
        // back.
        Assert.InRange(gaps[^1], period, period + 1.5);
        Assert.True(gaps[0] > period / 2, "shortest gap " + gaps[0]);
        // The beat holds a frame back for the device's cut only so long, and no longer as the clocks run apart.
        var waits = frames.Skip(50).Select(f => f.Due - f.Available).ToList();
        Assert.InRange(waits.Max(), 0, SendBeat.MaxLagMs + 1.5);
        // When a block is exactly one frame, frames arrive evenly by themselves, so the beat must
        // add no delay.
        if (blockSamples == 960) Assert.All(waits, w => Assert.Equal(0, w, 3));
    }

    [Fact]
    public void The_beat_says_a_frame_is_behind_past_one_packets_worth_of_backlog()
    {
        // Ten frames captured on time while nothing was sent, looked at 200 ms after the first: the newest two go on.
        var beat = new SendBeat();
        var behind = Enumerable.Range(0, 10).Select(k =>
        {
            beat.Next(k * 20.0, 200, out var late);
            return late;
        }).ToList();
        // At 200 ms the frame captured at 140 is 60 ms old and counts as behind, while those from
        // 160 and 180 are at most 40 ms old and are kept.
        Assert.Equal([true, true, true, true, true, true, true, true, false, false], behind);

        // A capture that stalled hands 200 ms of frames over at once: the beat keeps its place, so the older ones are late.
        beat.Reset();
        // Fifty punctual frames fix the beat's place, so the next ones are expected at 1000, 1020
        // and so on, whenever they are really handed over.
        for (var k = 0; k < 50; k++) beat.Next(k * 20.0, k * 20.0, out _);
        var stalled = Enumerable.Range(50, 10).Select(k =>
        {
            beat.Next(1190, 1190, out var late);
            return late;
        }).ToList();
        // All ten are handed over at 1190. The seventh was expected at 1120, 70 ms earlier, and is
        // late; the eighth, expected at 1140, is 50 ms behind and still goes.
        Assert.Equal([true, true, true, true, true, true, true, false, false, false], stalled);
        Assert.Equal(20, beat.PeriodMs, 1);

        // Held up for less than two periods, a capture's two frames both go.
        beat.Reset();
        for (var k = 0; k < 50; k++) beat.Next(k * 20.0, k * 20.0, out _);
        // Expected at 1000 and 1020 and handed over at 1035, they are 35 and 15 ms behind, within
        // the allowance.
        Assert.All(new[] { 50, 51 }.Select(k =>
        {
            beat.Next(1035, 1035, out var late);
            return late;
        }), Assert.False);
    }

    [Fact]
    public void A_backlog_past_one_packets_worth_is_dropped_and_the_spurt_starts_at_zero_with_the_newest()
    {
        using var rig = new MumbleRig();
        var clock = new ManualVoiceClock();
        var sent = new ConcurrentQueue<Sent>();
        // No sample rate is set yet, so there is no encoder, and the frames queued below pile up.
        using var buffer = new ManageAudioSendBuffer(null, null, 0) { Clock = clock, PacketSink = p => sent.Enqueue(Parse(p)) };
        // Captured over 180 ms while the codec was not there yet; it comes 20 ms after the last.
        for (var k = 0; k < 10; k++)
        {
            var frame = buffer.GetAvailablePcmArray();
            Array.Fill(frame.Pcm, 0.2f);
            frame.AvailableAtMs = k * 20;
            buffer.SendVoice(frame, SpeechTarget.Normal, 0);
        }
        // The clock must move before the encoder exists; otherwise the encoder could start on the
        // backlog at time 0, when none of it is late.
        clock.Set(200);
        buffer.InitForSampleRate(48000);
        Assert.True(rig.WaitUntil(() => sent.Count == 2 && buffer.BacklogDrops == 8));
        var next = buffer.GetAvailablePcmArray();
        // The frame's time and the clock agree, so it is neither held for the beat nor dropped as
        // late.
        next.AvailableAtMs = 220;
        clock.Set(220);
        buffer.SendVoice(next, SpeechTarget.Normal, 0);
        Assert.True(rig.WaitUntil(() => sent.Count == 3));
        // Dropped frames use up no sequence numbers: the two survivors get 0 and 2, and the later
        // frame continues with 4.
        Assert.Equal([0, 2, 4], sent.Select(p => p.Sequence));
        Assert.Equal(8, buffer.BacklogDrops);
        Assert.Equal(0, buffer.PoolInUse); // every dropped frame went back to the pool
        Assert.Contains(rig.DebugLog, l => l.Contains("Dropped 8 captured frame(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_closed_connection_hands_the_capture_thread_no_frame_instead_of_throwing()
    {
        using var rig = new Rig(sendOnStart: false);
        Assert.True(rig.Client.TryGetAvailablePcmArray(out var frame));
        // The caller owns a reference to the frame it was given and has to release it, or the pool
        // counts the frame as in use.
        frame.UnRef();
        rig.Client.Close();
        Assert.False(rig.Client.TryGetAvailablePcmArray(out frame));
        Assert.Null(frame);
    }

    [Fact]
    public void The_pool_reuses_released_frames_and_warns_above_ten_in_use()
    {
        using var rig = new Rig(sendOnStart: false);
        var taken = Enumerable.Range(0, 10).Select(_ => rig.Client.GetAvailablePcmArray()).ToList();
        Assert.False(rig.Mumble.Logged("There may be a leak"));
        taken[3].UnRef();
        // Index 3 is the only free frame, so it is handed out again and the count returns to ten
        // without a warning.
        Assert.Same(taken[3], rig.Client.GetAvailablePcmArray());
        var eleventh = rig.Client.GetAvailablePcmArray();
        // Indices 0 to 9 are taken, so a new frame numbered 10 is made, and with 11 in use the
        // warning appears.
        Assert.Equal(10, eleventh.Index);
        Assert.True(rig.Mumble.Logged("11 audio buffers in-use. There may be a leak"));
    }

    [Fact]
    public void A_bitrate_set_before_the_encoder_is_applied_when_it_is_made()
    {
        using var rig = new Rig(sendOnStart: false);
        // -1 means there is no encoder yet. The value set next is kept and applied when attaching
        // the microphone creates one, even though sending has not started.
        Assert.Equal(-1, rig.Client.GetBitrate());
        rig.Client.SetBitrate(16000);
        rig.Client.AddMumbleMic(rig.Mic);
        Assert.Equal(16000, rig.Client.GetBitrate());
        Assert.True(rig.Mumble.Logged("Using pending bitrate"));
        rig.Mic.SetBitrate(24000);
        Assert.Equal(24000, rig.Mic.GetBitrate());
    }

    [Fact]
    public void Starting_twice_and_stopping_when_idle_change_nothing_and_a_failed_start_stays_idle()
    {
        using var rig = new Rig(sendOnStart: false);
        rig.Client.AddMumbleMic(rig.Mic);
        rig.Mic.StopSendingAudio();
        Assert.False(rig.Mumble.Logged("Stopping sending audio"));
        rig.Mic.StartSendingAudio(48000);
        rig.Mic.StartSendingAudio(48000);
        // The second start returned before reaching the factory; another bridge here would mean
        // two recorders open at once.
        Assert.Single(rig.Bridges);
        rig.Mic.StopSendingAudio();

        // The replacement factory returns a recorder that refuses to start, and the microphone
        // must then not report that it is recording.
        rig.Mic.RecorderFactory = (_, _, _) => new FakeBridge { Starts = false };
        rig.Mic.StartSendingAudio(48000);
        Assert.False(rig.Mic.IsRecording);
        Assert.True(rig.Mumble.Logged("Failed to start Android Hardware Mic (is RECORD_AUDIO permission granted?)."));
    }

    [Fact]
    public void A_short_block_is_zero_filled_positions_are_attached_and_a_failing_source_is_reported_once()
    {
        using var rig = new Rig(positional: 12);
        var frames = new List<float[]>();
        // Copied because the frame goes back to the pool after sending and its samples are
        // overwritten by the next block.
        rig.Mic.OnMicData += p => frames.Add((float[])p.Pcm.Clone());
        // Writes three floats at offsets 0, 4 and 8 and reports the 12 bytes used, the same size
        // the client was created with.
        rig.Mic.SetPositionalDataFunction((ref byte[] data, ref int length) =>
        {
            BitConverter.TryWriteBytes(data.AsSpan(0), 1.5f);
            BitConverter.TryWriteBytes(data.AsSpan(4), -2f);
            BitConverter.TryWriteBytes(data.AsSpan(8), 3f);
            length = 12;
        });
        var disconnects = 0;
        rig.Mic.OnMicDisconnect += () => disconnects++;
        rig.Client.AddMumbleMic(rig.Mic);
        rig.Push(0.25f);
        Assert.True(rig.WaitPackets(1)); // the frame is back in the pool
        // The reused frame still holds 0.25 from the first push, so zeros from sample 100 on show
        // that the rest is cleared and not merely left untouched.
        rig.Push(0.75f, length: 100);
        Assert.Equal(0.75f, frames[1][99]);
        Assert.All(frames[1][100..], v => Assert.Equal(0f, v));
        Assert.True(rig.WaitPackets(2));
        Assert.All(rig.Packets, p => Assert.Equal(12, p.Positional.Length));
        Assert.Equal(-2f, BitConverter.ToSingle(rig.Packets.First().Positional, 4));

        rig.Bridge.ReadFailed = true;
        rig.Mic.Tick();
        // The failure flag is still set on this second tick, yet the event must not fire again.
        // Reporting it does not end the recording either.
        rig.Mic.Tick();
        Assert.Equal(1, disconnects);
        Assert.True(rig.Mic.IsRecording);
    }
}
