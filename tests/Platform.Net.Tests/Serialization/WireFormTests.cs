/*
 * Pins the exact bytes the serializer puts on the wire, so that a change in layout fails here
 * before it breaks peers that expect the old form. Sample values go through the write helper and
 * are compared with a table of expected hex, looked up by case name. Further tests cover packed
 * integers, reading records back, cutting fixed-size texts at their byte limit, and the capacity
 * rules of the two writer kinds.
 */
using Platform.Net.Serialization;

namespace Platform.Net.Tests.Serialization;

public class WireFormTests
{
    /// <summary>
    /// The numeric values appear in the expected bytes, so renumbering a member breaks the golden
    /// cases.
    /// </summary>
    private enum GameState { Idle = 0, Lobby = 1, InGame = 2 }

    private enum GameKind { Ludo = 3, Pictionary = 9 }

    // Shaped like a per-player game state: two one-byte enum fields.
    private struct PlayerGameStateRecord : INetworkSerializable
    {
        public GameState State;
        public GameKind Kind;

        /// <summary>
        /// One method serves both directions: the ref fields are written or filled depending on
        /// what the serializer wraps. The order of the calls is the wire order, here State and then
        /// Kind.
        /// </summary>
        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeEnumByte(ref State);
            serializer.SerializeEnumByte(ref Kind);
        }
    }

    private sealed class IdRecord : INetworkSerializable
    {
        public ulong Value;
        public string? Label;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            // Wire order differs from declaration order on purpose.
            serializer.SerializeNullable(ref Label);
            serializer.SerializeValue(ref Value);
        }
    }

    /// <summary>
    /// Starts with a small growable buffer, so longer samples also pass through growth, and returns
    /// the bytes written.
    /// </summary>
    private static byte[] Write(Action<BufferSerializer> body)
    {
        var writer = FastBufferWriter.Growable(16);
        body(new BufferSerializer(writer));
        return writer.ToArray();
    }

    /// <summary>
    /// The bytes are produced while the theory data is being built. Each name must also be a key in
    /// Expected, or the lookup in the test throws.
    /// </summary>
    public static TheoryData<string, byte[]> Golden()
    {
        var data = new TheoryData<string, byte[]>();
        data.Add("two one-byte enums", Write(s => { var r = new PlayerGameStateRecord { State = GameState.InGame, Kind = GameKind.Pictionary }; s.SerializeNetworkSerializable(ref r); }));
        data.Add("enum default 4 bytes", Write(s => { var v = GameKind.Pictionary; s.SerializeEnum(ref v); }));
        data.Add("byte array 5 7 9", Write(s => { byte[]? a = [5, 7, 9]; s.SerializeArray(ref a); }));
        data.Add("missing array", Write(s => { byte[]? a = null; s.SerializeArray(ref a); }));
        data.Add("utf16 string", Write(s => { string? t = "Aب"; s.SerializeValue(ref t); }));
        data.Add("one-byte string", Write(s => { string? t = "ok"; s.SerializeValue(ref t, oneByteChars: true); }));
        data.Add("present nullable", Write(s => { string? t = "A"; s.SerializeNullable(ref t); }));
        data.Add("absent nullable", Write(s => { string? t = null; s.SerializeNullable(ref t); }));
        data.Add("present records", Write(s => { PlayerGameStateRecord[]? a = [new() { State = GameState.Lobby, Kind = GameKind.Ludo }]; s.SerializeNullableSerializableArray(ref a); }));
        data.Add("absent records", Write(s => { PlayerGameStateRecord[]? a = null; s.SerializeNullableSerializableArray(ref a); }));
        data.Add("int little endian", Write(s => { var v = 0x01020304; s.SerializeValue(ref v); }));
        data.Add("bool", Write(s => { var b = true; s.SerializeValue(ref b); }));
        data.Add("fixed text", Write(s => { var f = new FixedString32Bytes("hi"); s.SerializeValue(ref f); }));
        return data;
    }

    /// <summary>
    /// Strings and arrays start with a four-byte little-endian count. The UTF-16 case counts 2
    /// characters, then gives 41 00 for A and 28 06 for U+0628. Nullable forms put a presence byte
    /// first, so an absent value is a single 00, whereas a missing plain array is a zero count of
    /// four bytes.
    /// </summary>
    private static readonly Dictionary<string, string> Expected = new()
    {
        ["two one-byte enums"] = "02 09",
        ["enum default 4 bytes"] = "09 00 00 00",
        ["byte array 5 7 9"] = "03 00 00 00 05 07 09",
        ["missing array"] = "00 00 00 00",
        ["utf16 string"] = "02 00 00 00 41 00 28 06",
        ["one-byte string"] = "02 00 00 00 6F 6B",
        ["present nullable"] = "01 01 00 00 00 41 00",
        ["absent nullable"] = "00",
        ["present records"] = "01 01 00 00 00 01 03",
        ["absent records"] = "00",
        ["int little endian"] = "04 03 02 01",
        ["bool"] = "01",
        ["fixed text"] = "02 00 00 00 68 69",
    };

    /// <summary>
    /// The hex string is split into pairs and joined with spaces to match the table, which keeps a
    /// failure readable byte by byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Golden_bytes(string name, byte[] bytes) =>
        Assert.Equal(Expected[name], Convert.ToHexString(bytes).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));

    /// <summary>
    /// Packed integers hold seven bits per byte, low bits first, with the top bit set while more
    /// follow: 128 becomes 80 01. The zigzag form first maps 0, -1, 1 to 0, 1, 2, so small
    /// negatives stay short: 127 becomes 254, written FE 01. A null unsigned column skips that half
    /// for the negative value.
    /// </summary>
    [Theory]
    [InlineData(0L, "00", "00")]
    [InlineData(1L, "01", "02")]
    [InlineData(-1L, null, "01")]
    [InlineData(127L, "7F", "FE01")]
    [InlineData(128L, "8001", "8002")]
    [InlineData(4294967296L, "8080808010", "8080808020")]
    public void Packed_integers_and_zigzag(long value, string? unsigned, string zigzag)
    {
        if (unsigned is not null)
        {
            var w = FastBufferWriter.Growable();
            w.WriteVarUInt64((ulong)value);
            Assert.Equal(unsigned, Convert.ToHexString(w.WrittenSpan));
            Assert.Equal((ulong)value, new FastBufferReader(w.ToArray()).ReadVarUInt64());
        }
        var z = FastBufferWriter.Growable();
        z.WriteVarInt64(value);
        Assert.Equal(zigzag, Convert.ToHexString(z.WrittenSpan));
        Assert.Equal(value, new FastBufferReader(z.ToArray()).ReadVarInt64());
    }

    [Fact]
    public void Records_round_trip_with_missing_array_reading_back_empty()
    {
        var bytes = Write(s => { var r = new PlayerGameStateRecord { State = GameState.InGame, Kind = GameKind.Pictionary }; s.SerializeNetworkSerializable(ref r); });
        var reader = new BufferSerializer(new FastBufferReader(bytes));
        var back = default(PlayerGameStateRecord);
        reader.SerializeNetworkSerializable(ref back);
        Assert.Equal((GameState.InGame, GameKind.Pictionary), (back.State, back.Kind));

        var empty = new BufferSerializer(new FastBufferReader(Write(s => { byte[]? a = null; s.SerializeArray(ref a); })));
        // Filled beforehand so that an empty result can only come from the reader replacing it.
        // Null is written as count 0, so the difference between null and empty is lost on this
        // path.
        byte[]? array = [1, 2];
        empty.SerializeArray(ref array);
        Assert.NotNull(array);
        Assert.Empty(array);

        // Unlike the plain array, a null label survives, because its presence byte records the
        // absence.
        IdRecord? id = new() { Value = 42, Label = null };
        var idBytes = Write(s => s.SerializeNullable(ref id));
        IdRecord? readId = null;
        new BufferSerializer(new FastBufferReader(idBytes)).SerializeNullable(ref readId);
        Assert.Equal(42UL, readId!.Value);
        Assert.Null(readId.Label);
        IdRecord? none = null;
        Assert.Equal([0], Write(s => s.SerializeNullable(ref none)));
    }

    [Fact]
    public void Fixed_texts_cut_at_whole_characters_and_never_raise()
    {
        var persian = string.Concat(Enumerable.Repeat("ب", 20)); // 2 bytes a letter
        var cut = new FixedString32Bytes(persian);
        // Twenty letters need 40 bytes but only 29 fit. Fourteen take 28, and the spare byte
        // cannot hold half a letter.
        Assert.Equal(14, cut.Value.Length);
        var w = FastBufferWriter.Growable();
        cut.Write(w);
        // The wire carries the four-byte length and the bytes in use, not the full capacity.
        Assert.Equal(4 + 28, w.Length);
        Assert.Equal(28, BitConverter.ToInt32(w.WrittenSpan[..4]));

        Assert.Equal(string.Empty, new FixedString64Bytes(null).Value);
        Assert.Equal(string.Empty, default(FixedString128Bytes).Value);
        // The usable size is three bytes less than the number in the type name: 509 of 512, 61 of
        // 64, 29 of 32.
        Assert.Equal(509, System.Text.Encoding.UTF8.GetByteCount(new FixedString512Bytes(new string('x', 600)).Value));
        // A surrogate pair (4 bytes) that would straddle the limit is left out whole.
        var emoji = new string('x', 27) + "\U0001F600";
        // 27 letters plus 4 bytes make 31, over the limit of 29, although two more single-byte
        // characters would have fitted.
        Assert.Equal(new string('x', 27), new FixedString32Bytes(emoji).Value);
        Assert.Equal(61, System.Text.Encoding.UTF8.GetByteCount(new FixedString64Bytes(new string('a', 61) + "b").Value));
    }

    [Fact]
    public void Fixed_writer_refuses_to_grow_and_growable_stops_at_its_cap()
    {
        var fixedWriter = FastBufferWriter.Fixed(1024);
        Assert.True(fixedWriter.TryBeginWrite(1024));
        Assert.False(fixedWriter.TryBeginWrite(1025));
        fixedWriter.WriteBytes(new byte[1024]);
        // The buffer is exactly full, so one more byte must raise, and the capacity must still
        // read 1024 afterwards.
        Assert.Throws<NetSerializationException>(() => fixedWriter.WriteByte(1));
        Assert.Equal(1024, fixedWriter.Capacity);

        // Two 8-byte values force growth from 4 up to the cap of 16, leaving no room for even one
        // byte.
        var growable = FastBufferWriter.Growable(4, maxCapacity: 16);
        growable.WriteUInt64(1);
        growable.WriteUInt64(2);
        Assert.False(growable.TryBeginWrite(1));
    }
}
