/*
 * Pins down the JSON form of voice packets and the sizes derived from the audio settings.
 * AudioPacket's own conversion is checked against literal JSON first, and then serves as the
 * reference for the reusable AudioPacketWriter and as the input for the reusable
 * AudioPacketReader. Reading is tested from both sides: variants that must be accepted, and
 * malformed bodies that must throw. The reuse tests keep one writer or reader across several
 * packets, because data left over from an earlier packet is the risk there. The settings tests
 * check derived values, clamping and the parameter named on failure.
 */
using System.Text;
using Game.Voice.Vantrel;

namespace Game.Tests.Voice.Vantrel;

public sealed class AudioPacketTests
{
    [Fact]
    public void The_byte_form_is_compact_json_in_member_order_with_padded_base64()
    {
        // The bytes 0 and 1 are 16 bits, split into six-bit groups 0, 0 and 4 (the last filled
        // with zeros), which gives A, A, E and one padding sign. A null segment or list is written
        // as null, not left out.
        var packet = new AudioPacket { sequenceNumber = 5, audioSegments = [new([0, 1])] };
        Assert.Equal("""{"userID":0,"sequenceNumber":5,"audioSegments":[{"segmentData":"AAE="}]}""",
            Encoding.UTF8.GetString(AudioPacket.AudioPacketToBytes(packet)));
        Assert.Equal("""{"userID":3,"sequenceNumber":0,"audioSegments":[{"segmentData":null}]}""",
            Encoding.UTF8.GetString(AudioPacket.AudioPacketToBytes(new AudioPacket { userID = 3, audioSegments = [new(null)] })));
        Assert.Equal("""{"userID":0,"sequenceNumber":0,"audioSegments":null}""",
            Encoding.UTF8.GetString(AudioPacket.AudioPacketToBytes(new AudioPacket())));
    }

    [Fact]
    public void The_reused_writer_writes_what_the_serializer_writes_and_grows_for_a_long_packet()
    {
        // The writer starts at 64 bytes, while the 2000-byte frame alone needs 667 groups of four,
        // or 2668 base64 characters, so it has to grow in the middle of a packet.
        var writer = new AudioPacketWriter(64);
        // The fixed seed gives the same frames on each run, so a failure can be repeated.
        var random = new Random(3);
        byte[] Frame(int n)
        {
            var f = new byte[n];
            random.NextBytes(f);
            return f;
        }
        (int User, int Sequence, byte[][] Frames)[] cases =
        [
            (0, 5, [[0, 1]]),
            (-3, int.MaxValue, [Frame(120), [], Frame(1)]),
            (7, int.MinValue, [Frame(2000), Frame(3), Frame(4), Frame(128)]),
            (0, 0, []),
        ];
        // One writer serves all the cases, so Begin must drop the previous packet; the last case
        // has no frames and would expose leftovers from the long one. The frame lengths leave
        // remainders 0, 1 and 2 when divided by three, covering each form of padding.
        foreach (var (user, sequence, frames) in cases)
        {
            writer.Begin(user, sequence);
            foreach (var frame in frames) writer.AddSegment(frame);
            var expected = AudioPacket.AudioPacketToBytes(new AudioPacket
            {
                userID = user, sequenceNumber = sequence, audioSegments = frames.Select(f => new AudioPacket.AudioSegment(f)).ToList(),
            });
            Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(writer.End()));
        }
    }

    [Fact]
    public void Reading_takes_members_in_any_order_ignores_others_and_round_trips()
    {
        // The unknown member holds nested values, so skipping it means skipping a whole structure.
        // The absent userID reads as zero, and an empty string gives an empty array rather than
        // null.
        var read = AudioPacket.BytesToAudioPacket("""{"x":[1,{"y":2}],"audioSegments":[{"segmentData":"AAE="},{"segmentData":""}],"sequenceNumber":9}"""u8)!;
        Assert.Equal(0, read.userID);
        Assert.Equal(9, read.sequenceNumber);
        Assert.Equal([0, 1], read.audioSegments![0].segmentData);
        Assert.Empty(read.audioSegments[1].segmentData!);

        var back = AudioPacket.BytesToAudioPacket(AudioPacket.AudioPacketToBytes(read))!;
        Assert.Equal(read.audioSegments.Select(s => s.segmentData), back.audioSegments!.Select(s => s.segmentData));
        // A JSON null and an empty body both mean no packet and return null without throwing. A
        // packet whose list is absent is still a packet, with a null list.
        Assert.Null(AudioPacket.BytesToAudioPacket("null"u8));
        Assert.Null(AudioPacket.BytesToAudioPacket(""u8));
        Assert.Null(AudioPacket.BytesToAudioPacket("""{"userID":7}"""u8)!.audioSegments);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"userID":"x"}""")]
    [InlineData("""{"audioSegments":[{"segmentData":"@@"}]}""")]
    public void A_body_that_is_not_a_packet_fails_to_read(string body) =>
        Assert.ThrowsAny<Exception>(() => AudioPacket.BytesToAudioPacket(Encoding.UTF8.GetBytes(body)));

    [Theory]
    [InlineData("""{"userID":1,"sequenceNumber":2,"audioSegments":[{"segmentData":"AAE="}]}""")]
    [InlineData(" \r\n{ \"SequenceNumber\" : 2 ,\"userid\":1, \"audio\\u0053egments\": [ { \"n\":{\"a\":[true,null,-1.5e3]}, \"segmentData\" : \"AA\\u0045=\" } ] } ")]
    [InlineData("\uFEFF" + """{"audioSegments":[{"segmentData":"/w=="},{"segmentData":"AAE="}],"audioSegments":[{"segmentData":"AAE="}],"userID":1,"sequenceNumber":2}""")]
    public void Other_writers_forms_read_the_same(string body)
    {
        var read = AudioPacket.BytesToAudioPacket(Encoding.UTF8.GetBytes(body))!;
        Assert.Equal((1, 2), (read.userID, read.sequenceNumber));
        Assert.Equal([0, 1], Assert.Single(read.audioSegments!).segmentData);
    }

    /// <summary>
    /// The rows cover numbers that do not fit an int (2147483648 is one above the maximum), missing
    /// or misplaced base64 padding, wrong value types, trailing text and bodies cut short.
    /// Assert.Throws demands the exact exception type, and the message must carry the byte
    /// position.
    /// </summary>
    [Theory]
    [InlineData("""{"sequenceNumber":1.5}""")]
    [InlineData("""{"sequenceNumber":2147483648}""")]
    [InlineData("""{"sequenceNumber":null}""")]
    [InlineData("""{"audioSegments":[{"segmentData":"AAE"}]}""")]
    [InlineData("""{"audioSegments":[{"segmentData":"A=AE"}]}""")]
    [InlineData("""{"audioSegments":[null]}""")]
    [InlineData("""{"audioSegments":{}}""")]
    [InlineData("""{"userID":1}x""")]
    [InlineData("""{"userID":1""")]
    [InlineData("""{"x":"unfinished}""")]
    [InlineData("""[1]""")]
    public void Malformed_bodies_fail_naming_the_byte(string body) =>
        Assert.StartsWith("Invalid voice packet at byte ", Assert.Throws<AudioPacketFormatException>(() => AudioPacket.BytesToAudioPacket(Encoding.UTF8.GetBytes(body))).Message);

    [Fact]
    public void A_reused_packet_reads_without_allocating_and_keeps_no_stale_frames()
    {
        var reader = new AudioPacketReader();
        var packet = new AudioPacket();
        // The three frames have lengths 100, 101 and 102 and start at different values, so a
        // mixed-up order or a buffer of the wrong length shows in the comparison.
        var frames = Enumerable.Range(0, 3).Select(i => Enumerable.Range(0, 100 + i).Select(b => (byte)(b + i)).ToArray()).ToList();
        var body = AudioPacket.AudioPacketToBytes(new AudioPacket { sequenceNumber = 9, audioSegments = frames.Select(f => new AudioPacket.AudioSegment(f)).ToList() });
        Assert.True(reader.Read(body, packet));
        reader.Read(body, packet); // the pool's first frames come back
        // Measuring starts after two reads, once the packet's list and frame buffers exist. The
        // next 100 reads of the same body must then allocate nothing on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) reader.Read(body, packet);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(frames, packet.audioSegments!.Select(s => s.segmentData));

        // A shorter body follows in the same packet: the three old frames must give way to one
        // empty segment, and 4 must replace 9. After that, an explicit null must clear the list
        // instead of keeping it.
        Assert.True(reader.Read("""{"sequenceNumber":4,"audioSegments":[{"segmentData":""}]}"""u8, packet));
        Assert.Equal((0, 4), (packet.userID, packet.sequenceNumber));
        Assert.Empty(Assert.Single(packet.audioSegments!).segmentData!);
        Assert.True(reader.Read("""{"audioSegments":null}"""u8, packet));
        Assert.Null(packet.audioSegments);
    }

    [Fact]
    public void Deep_nesting_is_refused()
    {
        // The brackets are balanced and the JSON is valid, so the depth of 200 arrays is what gets
        // refused, even though they sit in a member that is otherwise ignored.
        var deep = """{"x":""" + new string('[', 200) + new string(']', 200) + "}";
        Assert.ThrowsAny<Newtonsoft.Json.JsonReaderException>(() => AudioPacket.BytesToAudioPacket(Encoding.UTF8.GetBytes(deep)));
    }
}

public sealed class AudioSettingTests
{
    [Fact]
    public void Defaults_and_48_kHz_size_frames_packets_and_buffer()
    {
        // Three frames of 960 samples make 2880 per packet. Lasting 360 ms, that is 8000 samples a
        // second, and 16 packets fill a buffer of 46080. At 48 kHz the rate is six times higher,
        // so the frame grows to 5760 and the packet to 17280.
        var d = new AudioSetting();
        Assert.Equal((960, 2880, 360, 16, 2, 8000), (d.opusFrameSize, d.sampleFloatSize, d.sampleDurationMs, d.jitterBufferSize, d.minPacketToStartSound, d.bitRate));
        Assert.Equal(46080, d.jitterBufferSize * d.sampleFloatSize);
        var hi = new AudioSetting(SamplingFrequency.Hz48000, 3, 128, 16, 2);
        Assert.Equal((5760, 17280), (hi.opusFrameSize, hi.sampleFloatSize));
    }

    /// <summary>
    /// The buffer holds 16 packets, so the start fill is kept between 1 and 16: 0 rises to 1, 40
    /// drops to 16, and 5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(40, 16)]
    [InlineData(5, 5)]
    public void The_start_fill_is_clamped_to_the_buffer(int given, int expected) =>
        Assert.Equal(expected, new AudioSetting(SamplingFrequency.Hz8000, 3, 128, 16, given).minPacketToStartSound);

    /// <summary>
    /// Each row makes one argument zero and keeps the others valid, so the reported name can come
    /// from that argument alone. The rate is passed as an int and cast, because zero has to reach
    /// the constructor as a SamplingFrequency.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 128, 16, "samplingFrequency")]
    [InlineData(8000, 0, 128, 16, "framePerPacket")]
    [InlineData(8000, 3, 0, 16, "maxEncodeFrameBytes")]
    [InlineData(8000, 3, 128, 0, "jitterBufferSize")]
    public void A_value_below_one_fails_naming_it(int rate, int frames, int bytes, int buffer, string name) =>
        Assert.Equal(name, Assert.Throws<ArgumentOutOfRangeException>(() => new AudioSetting((SamplingFrequency)rate, frames, bytes, buffer, 2)).ParamName);

    /// <summary>
    /// Settings built from a file object go through the same kind of check: a bit rate of zero must
    /// be refused by name, not replaced with the default of 8000.
    /// </summary>
    [Fact]
    public void A_file_with_no_bit_rate_fails_naming_it() =>
        Assert.Equal("bitRate", Assert.Throws<ArgumentOutOfRangeException>(() => new AudioSetting(new AudioSettingFile { bitRate = 0 })).ParamName);
}
