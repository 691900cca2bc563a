using System.Collections.Concurrent;
using Game.Voice.Mumble;

namespace Game.Tests.Voice.Mumble;

/// <summary>A recorder injected through the bridge contract: frames, send modes, talk spurts, the pool and the encoder settings.</summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class VoiceCaptureTests
{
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

    internal static Sent Parse(byte[] packet)
    {
        using var reader = new UdpPacketReader(new MemoryStream(packet, 1, packet.Length - 1));
        var seq = reader.ReadVarInt64();
        var header = reader.ReadVarInt64();
        var length = (int)(header & 0x1FFF);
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

        public Rig(MumbleMicrophone.MicType type = MumbleMicrophone.MicType.AlwaysSend, bool sendOnStart = true, int positional = 0)
        {
            var client = new MumbleClient("127.0.0.1", 1, null, null, null, false, SpeakerCreationMode.IN_ROOM, null, positional);
            Loop = new Loopback(Mumble, client);
            Loop.Sync(Mumble);
            client.SendBuffer!.PacketSink = p => Packets.Enqueue(Parse(p));
            Mic = Mumble.World.CreateObject("mic").AddComponent<MumbleMicrophone>();
            Mic.VoiceSendingType = type;
            Mic.SendAudioOnStart = sendOnStart;
            Mic.RecorderFactory = (_, _, _) =>
            {
                var b = new FakeBridge();
                Bridges.Add(b);
                return b;
            };
        }

        public MumbleClient Client => Loop.Client;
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
        Assert.True(rig.WaitPackets(3));
        rig.Mic.StopSendingAudio();
        Assert.True(rig.WaitPackets(4));
        Assert.True(rig.Bridge.Disposed);
        rig.Mic.StartSendingAudio(48000);
        rig.Push(0.2f, 2);
        Assert.True(rig.WaitPackets(6));
        var sent = rig.Packets.ToArray();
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
        queue.Stop();
        Assert.True(rig.Logged("Marking last packet"));
        Assert.False(queue.Encode(encoder).IsStop);
        var last = queue.Encode(encoder);
        Assert.True(last.IsStop);
        Assert.False(last.IsEmpty);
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
        rig.Push(0f, 24);
        Assert.Equal(25, handed);
        Assert.False(rig.Mumble.Logged("Marking last packet") || rig.Mumble.Logged("Adding stop packet"));
        rig.Push(0f); // 24000 samples after the loud one: sent, with the stop request
        Assert.Equal(26, handed);
        Assert.True(rig.Mumble.Logged("Marking last packet") || rig.Mumble.Logged("Adding stop packet"));
        rig.Push(0f, 5);
        Assert.Equal(26, handed);
        Assert.True(rig.Mumble.WaitUntil(() => rig.Packets.Any(p => p.Last)));
        Assert.Equal(26, rig.Packets.Count(p => p.Length > 0));
    }

    [Fact]
    public void The_loudness_test_decides_early_at_sample_200()
    {
        var early = new float[960];
        Array.Fill(early, 0.01f, 0, 201);
        Assert.True(MumbleMicrophone.AmplitudeHigherThan(0.007f, early)); // the whole frame's mean is far below
        var late = new float[960];
        Array.Fill(late, 0.01f, 700, 260);
        Assert.False(MumbleMicrophone.AmplitudeHigherThan(0.007f, late));
        Assert.False(MumbleMicrophone.AmplitudeHigherThan(0.007f, new float[960]));
    }

    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(4, 3, 1)]
    [InlineData(0, 4, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(20, 1, 0)]
    public void Sends_are_paced_five_ms_apart_unless_four_frames_wait(long elapsedMs, int pending, int sleepMs)
    {
        Assert.Equal(sleepMs, ManageAudioSendBuffer.PacingSleepMs(elapsedMs, pending));
    }

    [Fact]
    public void A_closed_connection_hands_the_capture_thread_no_frame_instead_of_throwing()
    {
        using var rig = new Rig(sendOnStart: false);
        Assert.True(rig.Client.TryGetAvailablePcmArray(out var frame));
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
        Assert.Same(taken[3], rig.Client.GetAvailablePcmArray());
        var eleventh = rig.Client.GetAvailablePcmArray();
        Assert.Equal(10, eleventh.Index);
        Assert.True(rig.Mumble.Logged("11 audio buffers in-use. There may be a leak"));
    }

    [Fact]
    public void A_bitrate_set_before_the_encoder_is_applied_when_it_is_made()
    {
        using var rig = new Rig(sendOnStart: false);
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
        Assert.Single(rig.Bridges);
        rig.Mic.StopSendingAudio();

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
        rig.Mic.OnMicData += p => frames.Add((float[])p.Pcm.Clone());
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
        rig.Push(0.75f, length: 100);
        Assert.Equal(0.75f, frames[1][99]);
        Assert.All(frames[1][100..], v => Assert.Equal(0f, v));
        Assert.True(rig.WaitPackets(2));
        Assert.All(rig.Packets, p => Assert.Equal(12, p.Positional.Length));
        Assert.Equal(-2f, BitConverter.ToSingle(rig.Packets.First().Positional, 4));

        rig.Bridge.ReadFailed = true;
        rig.Mic.Tick();
        rig.Mic.Tick();
        Assert.Equal(1, disconnects);
        Assert.True(rig.Mic.IsRecording);
    }
}
