/*
 * Feeds malformed bytes to the buffer reader and requires every failure to surface as
 * NetSerializationException, so callers have one error type to catch. A theory pairs hex input
 * with the read that must reject it, and a separate test covers the probe that reports a shortage
 * without raising.
 */
using Platform.Net.Serialization;

namespace Platform.Net.Tests.Serialization;

public class HostileReadTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Counts are little-endian: "10 00 00 00" promises 16 characters with two bytes left, and "E8
    /// 03 00 00" promises 1000 ints. "80 80 80 80 10" decodes to 2^32, one more than a uint holds.
    /// The 30-byte fixed text is one byte over that type's 29-byte limit.
    /// </summary>
    public static TheoryData<string, string, Action<FastBufferReader>> Cases() => new()
    {
        { "truncated int", "01 02", r => r.ReadInt32() },
        { "string longer than the bytes left", "10 00 00 00 41 00", r => r.ReadString() },
        { "string count above the cap", "FF FF FF 7F", r => r.ReadString() },
        { "negative array count", "FF FF FF FF", r => { var s = new BufferSerializer(r); byte[]? a = null; s.SerializeArray(ref a); } },
        { "array count beyond the bytes left", "E8 03 00 00 01 02", r => { var s = new BufferSerializer(r); int[]? a = null; s.SerializeArray(ref a); } },
        { "array count above its cap", "00 00 01 00", r => { var s = new BufferSerializer(r); byte[]? a = null; s.SerializeArray(ref a, cap: 16); } },
        { "record array count negative", "FE FF FF FF", r => { var s = new BufferSerializer(r); Rec[]? a = null; s.SerializeSerializableArray(ref a); } },
        { "packed integer that never ends", "FF FF FF FF FF FF FF FF FF FF FF", r => r.ReadVarUInt64() },
        { "packed integer over 32 bits", "80 80 80 80 10", r => r.ReadVarUInt32() },
        { "bool byte not 0 or 1", "02", r => r.ReadBool() },
        { "fixed text above its capacity", "1E 00 00 00" + string.Concat(Enumerable.Repeat(" 41", 30)), r => FixedString32Bytes.Read(r) },
        { "fixed text not utf8", "02 00 00 00 C3 28", r => FixedString32Bytes.Read(r) },
        { "blob beyond bytes left", "05 01", r => r.ReadBlob() },
        { "empty input", "", r => r.ReadByte() },
    };

    public struct Rec : INetworkSerializable
    {
        public int A;

        public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeValue(ref A);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_raises_the_buffer_error_and_nothing_else(string name, string hex, Action<FastBufferReader> read)
    {
        var reader = new FastBufferReader(Hex(hex));
        // Captured rather than asserted directly, so a read that wrongly succeeds or raises
        // another type is reported under its case name.
        var error = Record.Exception(() => read(reader));
        Assert.True(error is NetSerializationException, $"{name}: {error?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void TryBeginRead_reports_running_out_without_raising()
    {
        var reader = new FastBufferReader([1, 2, 3]);
        Assert.True(reader.TryBeginRead(3));
        Assert.False(reader.TryBeginRead(4));
        Assert.False(reader.TryBeginRead(-1));
        reader.ReadByte();
        // The probe counts from the current position: one of three bytes is consumed, so two
        // remain.
        Assert.False(reader.TryBeginRead(3));
    }
}
