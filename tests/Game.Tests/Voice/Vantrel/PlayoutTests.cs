/*
 * Drives the voice playout on a silent audio device and checks what it does with numbered packets.
 * A test feeds packets to Output, which stores them in the 16-slot circular Buffer and plays them
 * through Source. The test then puts the play position into a slot and steps one frame, because
 * the output acts on the new position only when a frame runs. Results are read from the playing
 * segment, the ready and cut counts, the pitch and the mute flag. Every test builds its own
 * fixture, so no play position or numbering carries over.
 */
using Game.Voice.Vantrel;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;
using Platform.Engine.World;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Tests.Voice.Vantrel;

/// <summary>One playout at the default settings on a silent device; the test moves the play position.</summary>
public sealed class PlayoutFixture : IDisposable
{
    /// <summary>
    /// Samples in one packet and so in one slot: slot n starts at sample n * 2880 of the clip. It
    /// has to agree with the packet size of Setting, since the slot positions below are computed
    /// from it. The tests expect one packet to last between 0.3 and 0.4 seconds.
    /// </summary>
    public const int Packet = 2880;

    public PlayoutFixture(int minSegCount = 2)
    {
        // Driver and Setting have property initializers, which run before this body, so the loop
        // already exists here.
        World = new EngineWorld(Driver.Loop, new EngineWorldOptions { Log = new EngineLog(new CaptureLogSink()) });
        AudioSystem.Install(World, AudioOutput.CreateSilent(AudioMixer.CreateDefault(), 8000, 1));
        var host = World.CreateObject("Player1_AudioSound");
        Source = host.AddComponent<AudioSource>();
        // The source must not start by itself; otherwise the tests could not tell when the output
        // decides to play.
        Source.PlayOnAwake = false;
        Buffer = new CircularAudioClip(Setting, Setting.jitterBufferSize);
        Output = TorvalyAudioSourceOutput.New(Buffer, Source, minSegCount);
    }

    public ManualFrameDriver Driver { get; } = new();
    public EngineWorld World { get; }
    public AudioSetting Setting { get; } = new();
    public AudioSource Source { get; }
    public CircularAudioClip Buffer { get; }
    public TorvalyAudioSourceOutput Output { get; }

    /// <summary>
    /// The tests take an unmuted source as playing. While the output buffers, the source is muted,
    /// which is what the tests see as a pause.
    /// </summary>
    public bool Playing => !Source.Mute;

    /// <summary>A packet whose every sample names its number.</summary>
    public static float[] Samples(int n) => Enumerable.Repeat((n % 1000 + 1) / 1000f, Packet).ToArray();

    public void Feed(params int[] numbers)
    {
        // The number is both the segment number and the base of the sample value, so packet 0
        // holds 0.001 and can be told from a silenced slot, which reads 0. Packets go in exactly
        // as listed, which lets a test send them reordered, twice or late.
        foreach (var n in numbers) Output.Feed(Samples(n), n);
    }

    // The silent device moves the play position as frames run, as a real one does; tests set it where they need it.

    /// <summary>Moves the play position into slot <paramref name="slot"/> and runs a frame.</summary>
    public void PlayInto(int slot)
    {
        // Slots wrap at 16, so slot 17 becomes slot 1 and the position 1 * 2880 + 10 = 2890. The
        // extra 10 samples keep the position inside the slot instead of on its border.
        Source.TimeSamples = slot % 16 * Packet + 10;
        Driver.Step();
    }

    /// <summary>Plays from the current slot on, one slot per frame, through <paramref name="slots"/> slots.</summary>
    public void PlayOn(int slots)
    {
        // PlayingIndex is read again on each pass, because the frame run by PlayInto moves it on.
        for (var i = 1; i <= slots; i++) PlayInto(Output.PlayingIndex + 1);
    }

    public void Wait(double seconds) => Driver.StepFor(seconds);

    public float SampleOfSlot(int slot)
    {
        var one = new float[1];
        // One sample is enough, as a packet repeats a single value. The slot is not wrapped here,
        // so it must be 0 to 15.
        Buffer.AudioClip.GetData(one, slot * Packet + 5);
        return one[0];
    }

    public void Dispose()
    {
        // The world runs on the driver's loop, so it goes first.
        World.Dispose();
        Driver.Dispose();
    }
}

public sealed class PlayoutTests
{
    [Fact]
    public void Two_packets_start_at_once_at_the_oldest_slot_and_one_alone_after_a_packet_duration()
    {
        using (var f = new PlayoutFixture())
        {
            // Fed in reverse to show that playback starts at the lowest number waiting, not at the
            // first to arrive.
            f.Feed(1, 0);
            Assert.True(f.Playing);
            Assert.Equal((0, 0, 0), (f.Output.PlayingSegment, f.Output.PlayingIndex, f.Source.TimeSamples));
            Assert.True(f.Output.IsPlaying);
        }
        using (var f = new PlayoutFixture())
        {
            // One packet is below the start fill of 2, so playback waits for one packet duration:
            // still muted at 0.3 seconds, playing at 0.4.
            f.Feed(0);
            f.Wait(0.3);
            Assert.False(f.Playing);
            f.Wait(0.1);
            Assert.True(f.Playing);
            Assert.Equal(0, f.Output.PlayingSegment);
        }
    }

    [Fact]
    public void Played_slots_are_silenced_late_and_duplicate_packets_are_dropped()
    {
        using var f = new PlayoutFixture();
        // 5 is left out and arrives below while 4 plays, just before its slot is due, so it is
        // still accepted.
        f.Feed(0, 1, 2, 3, 4, 6);
        f.PlayOn(4);
        Assert.Equal(4, f.Output.PlayingSegment);
        Assert.Equal(0f, f.SampleOfSlot(0));
        Assert.Equal(0f, f.SampleOfSlot(3));
        f.Feed(5);
        f.PlayOn(2);
        Assert.Equal(6, f.Output.PlayingSegment);
        // 6 is the packet now playing, and the playing packet counts as ready. The duplicate
        // therefore leaves the count at 1.
        f.Feed(6);
        Assert.Equal(1, f.Buffer.ReadyCount);
        f.PlayOn(1); // 7 is missing: buffering
        Assert.False(f.Playing);
        // Both numbers have been played by now, so neither may enter the buffer again.
        f.Feed(5, 6);
        Assert.Equal(0, f.Buffer.ReadyCount);
    }

    [Fact]
    public void A_packet_a_whole_buffer_ahead_resets_and_starts_after_a_packet_duration_unless_the_next_comes()
    {
        foreach (var nextComes in new[] { false, true })
        {
            using var f = new PlayoutFixture();
            f.Feed(0, 1);
            f.PlayOn(1);
            // Ten more at once: the queue is cut to the start-up depth, the oldest counted as played.
            f.Feed(Enumerable.Range(2, 10).ToArray());
            f.PlayInto(f.Output.PlayingIndex);
            // Packets 1 to 11 were queued. Keeping the newest two, 10 and 11, cuts the nine from 1
            // to 9.
            Assert.Equal((10, 9, 2), (f.Output.PlayingSegment, f.Output.CutPackets, f.Buffer.ReadyCount));
            f.Feed(9);
            Assert.False(f.Buffer.Contains(9));
            // 26 is 16 above the playing 10, a whole buffer ahead. Everything queued is dropped
            // and 25 is set as the last consumed, so 26 is next.
            f.Feed(26);
            Assert.Equal((1, 25, false), (f.Buffer.ReadyCount, f.Output.LastConsumedSegment, f.Playing));
            if (nextComes)
            {
                f.Feed(27);
                Assert.True(f.Playing);
            }
            else
            {
                f.Wait(0.3);
                Assert.False(f.Playing);
                f.Wait(0.1);
                Assert.True(f.Playing);
            }
            Assert.Equal(26, f.Output.PlayingSegment);
        }
    }

    [Fact]
    public void While_buffering_the_reset_counts_from_the_lowest_waiting_packet()
    {
        using var f = new PlayoutFixture();
        // 18 is 15 above the waiting 3 and still fits, in slot 18 % 16 = 2. Below, 19 is 16 above
        // 3 and resets the buffer.
        f.Feed(3, 18);
        Assert.True(f.Buffer.Contains(18));
        Assert.Equal(18, f.Buffer.GetCurrentSegment(2));
        using var g = new PlayoutFixture();
        g.Feed(3);
        g.Feed(19);
        Assert.Equal((1, 18), (g.Buffer.ReadyCount, g.Output.LastConsumedSegment));
    }

    [Fact]
    public void A_packet_whose_slot_holds_a_newer_one_is_dropped()
    {
        using var f = new PlayoutFixture();
        f.Feed(19, 20);
        f.PlayOn(2); // 21 missing: everything played, buffer empty
        Assert.Equal(0, f.Buffer.ReadyCount);
        // 40 and 24 both map to slot 8. 24 is above 20, the last one played, but it must not
        // overwrite the newer 40.
        f.Feed(40, 24);
        Assert.True(f.Buffer.Contains(40));
        Assert.False(f.Buffer.Contains(24));
    }

    [Fact]
    public void A_sender_that_restarts_its_numbering_is_heard_from_its_first_packet()
    {
        using var h = new PlayoutFixture();
        h.Feed(30, 31);
        h.PlayOn(4);
        Assert.Equal(31, h.Output.LastConsumedSegment);
        // 0 lies 31 below the last played packet, further than the buffer is long, so it counts as
        // a new numbering and not as late.
        h.Feed(0, 1);
        Assert.True(h.Playing);
        Assert.Equal((0, 0), (h.Output.PlayingSegment, h.Output.LastConsumedSegment + 1));
        // Within a buffer's length below what was played: only late.
        using var g = new PlayoutFixture();
        g.Feed(30, 31);
        g.PlayOn(4);
        // 15 is exactly 16 below 31 and is still treated as late.
        g.Feed(15, 16);
        Assert.Equal(0, g.Buffer.ReadyCount);
    }

    [Fact]
    public void A_missing_packet_ends_in_buffering_and_playback_resumes_from_the_next_waiting_one()
    {
        foreach (var waiting in new[] { new[] { 12, 13 }, new[] { 12 } })
        {
            using var f = new PlayoutFixture();
            // Gives 9, 10, 12 and perhaps 13, so 11 is the gap.
            f.Feed(Enumerable.Range(9, 2).Concat(waiting).ToArray());
            f.PlayOn(1);
            Assert.Equal(10, f.Output.PlayingSegment);
            f.PlayOn(1);
            Assert.False(f.Playing);
            Assert.Equal(-1, f.Output.PlayingSegment);
            // With two packets waiting, one frame is enough to resume; with 12 alone, the wait of
            // one packet duration applies again.
            f.Driver.Step();
            if (waiting.Length == 1)
            {
                Assert.False(f.Playing);
                f.Wait(0.4);
            }
            Assert.True(f.Playing);
            Assert.Equal((12, 12), (f.Output.PlayingSegment, f.Source.TimeSamples / PlayoutFixture.Packet));
            f.Feed(11);
            Assert.False(f.Buffer.Contains(11));
        }
    }

    [Theory]
    [InlineData(1, 0, 1, 0.99f)]
    [InlineData(2, 0, 2, 1.00f)]
    [InlineData(3, 0, 3, 1.01f)] // one packet of jitter at the start plays through
    [InlineData(7, 0, 2, 1.00f)] // a late start plays from the newest two
    [InlineData(2, 3, 5, 1.03f)] // two more of jitter while playing: drained by the pitch
    [InlineData(2, 4, 2, 1.00f)] // more than that is cut at once
    public void The_pitch_follows_the_queue_around_the_start_fill_and_a_deep_queue_is_cut(int atStart, int whilePlaying, int queued, float pitch)
    {
        using var f = new PlayoutFixture();
        f.Feed(Enumerable.Range(0, atStart).ToArray());
        if (!f.Playing) f.Wait(0.4);
        // Staying in the same slot runs the pitch and cut logic without consuming a packet. Each
        // packet above or below the fill of 2 shifts the pitch by 0.01, so 5 queued give 1.03,
        // while 6 or more are cut back to 2.
        f.PlayInto(f.Output.PlayingIndex);
        f.Feed(Enumerable.Range(atStart, whilePlaying).ToArray());
        f.PlayInto(f.Output.PlayingIndex);
        Assert.True(f.Playing);
        Assert.Equal(queued, f.Buffer.ReadyCount);
        Assert.Equal(pitch, f.Source.Pitch, 3);
        Assert.Equal(atStart + whilePlaying - queued, f.Output.CutPackets);
    }

    [Fact]
    public void A_hitch_of_a_whole_loop_goes_unnoticed()
    {
        using var f = new PlayoutFixture();
        f.Feed(0, 1, 2);
        f.PlayInto(1);
        f.Driver.Step(); // position unchanged: a whole loop or none, the same slot
        Assert.Equal((1, 2), (f.Output.PlayingSegment, f.Buffer.ReadyCount));
    }

    /// <summary>
    /// 0 selects the whole buffer of 16, not the smallest fill. Negative values become 1 and values
    /// above the buffer size become 16.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(-3, 1)]
    [InlineData(40, 16)]
    public void The_start_fill_of_New_is_bounded_by_the_buffer(int given, int expected)
    {
        using var f = new PlayoutFixture(given);
        Assert.Equal(expected, f.Output.MinSegCount);
        // Feeds one packet fewer than the fill, but at least one: 15 of 16 must stay silent, while
        // a fill of 1 starts at once.
        f.Feed(Enumerable.Range(0, Math.Max(1, expected - 1)).ToArray());
        Assert.Equal(expected == 1, f.Playing);
        if (expected == 1) return;
        f.Feed(expected - 1);
        Assert.True(f.Playing);
    }

    [Fact]
    public void Dispose_is_once_and_final()
    {
        using var f = new PlayoutFixture();
        f.Feed(0, 1);
        f.Output.Dispose();
        f.Output.Dispose();
        f.Feed(2);
        Assert.False(f.Output.IsPlaying);
        Assert.True(f.Buffer.AudioClip.IsDestroyed);
        // The clip is gone as soon as Dispose returns; the game object is checked after one more
        // frame.
        f.Driver.Step();
        Assert.True(f.Source.GameObject.IsDestroyed);
    }
}
