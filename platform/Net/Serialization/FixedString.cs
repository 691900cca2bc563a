/*
 * Holds short texts as value types with a byte limit, for use as replicated values. Each struct
 * passes its text through FixedText.Cut in its constructor, so Value fits MaxBytes from then on,
 * and Write and Read delegate to the shared FixedText helpers. Read checks the received count
 * against the same MaxBytes and builds the struct through the constructor again. The four structs
 * differ only in name and limit, so a change to equality, hashing or conversion in one belongs in
 * the others too. Generic code reaches them through the interface, as CodecFactories.ForFixed
 * does.
 */
using System.Globalization;
using System.Text;

namespace Platform.Net.Serialization;

/// <summary>
/// A text of bounded UTF-8 size, replicated as an i32 byte count and then the bytes. The capacity includes the
/// framework's bookkeeping, so a 32-byte text holds 29 bytes. A longer text is cut when the fixed text is made,
/// at the last whole character that fits; making one never raises, and an absent text becomes empty.
/// </summary>
public interface IFixedString<TSelf> : IEquatable<TSelf> where TSelf : struct, IFixedString<TSelf>
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and applied both when a text is cut and when a
    /// received count is checked, so sender and receiver must agree on it.
    /// </summary>
    static abstract int MaxBytes { get; }

    static abstract TSelf Create(string? text);

    string Value { get; }

    void Write(FastBufferWriter writer);

    /// <summary>
    /// Static abstract, so generic code can build a value from the type argument alone, without an
    /// instance or boxing.
    /// </summary>
    static abstract TSelf Read(FastBufferReader reader);
}

public static class FixedText
{
    /// <summary>The longest prefix of whole characters (text elements) whose UTF-8 form fits <paramref name="maxBytes"/>.</summary>
    public static string Cut(string? text, int maxBytes)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        // A UTF-16 unit takes at most 3 UTF-8 bytes (a surrogate pair takes 4 for two units), so
        // with a limit of 29 a text of up to 9 units returns without being counted.
        if (text.Length * 3 <= maxBytes || Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        var bytes = 0;
        var end = 0;
        // Walking by text element keeps surrogate pairs together and combining marks with their
        // base character.
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            var size = Encoding.UTF8.GetByteCount(element);
            // The first element that does not fit ends the walk, even if a later one would: 28
            // ASCII letters and then a two-byte character stop at 28 of 29 bytes.
            if (bytes + size > maxBytes) break;
            bytes += size;
            // The running size is in UTF-8 bytes, but this end is an index in UTF-16 units, which
            // the slice needs.
            end = elements.ElementIndex + element.Length;
        }
        return text[..end];
    }

    internal static void Write(FastBufferWriter writer, string value)
    {
        // An empty text is the count 0 alone; "abc" is the count 3 and then three bytes, 7 in all.
        var count = Encoding.UTF8.GetByteCount(value);
        writer.WriteInt32(count);
        if (count > 0 && writer.TryBeginWrite(count))
        {
            // The stack buffer covers each struct below, whose largest limit is 509 bytes; only a
            // longer value would go to the heap.
            Span<byte> tmp = count <= 512 ? stackalloc byte[count] : new byte[count];
            Encoding.UTF8.GetBytes(value, tmp);
            writer.WriteBytes(tmp);
        }
        else if (count > 0) throw new NetSerializationException("fixed text does not fit the writer");
    }

    internal static string Read(FastBufferReader reader, int maxBytes)
    {
        // The count comes from the sender, so it is checked against the type's limit before the
        // text's bytes are read.
        var count = reader.CheckCount(reader.ReadInt32(), maxBytes, 1);
        if (count == 0) return string.Empty;
        try
        {
            // This strict decoder throws on invalid bytes, where Encoding.UTF8 would put in
            // replacement characters.
            return new UTF8Encoding(false, true).GetString(reader.ReadSpan(count));
        }
        catch (DecoderFallbackException)
        {
            // NetworkManager.Dispatch treats this exception type as malformed input from the peer;
            // others it logs as the handler's own fault.
            throw new NetSerializationException("fixed text is not valid UTF-8");
        }
    }
}

public readonly struct FixedString32Bytes(string? text) : IFixedString<FixedString32Bytes>
{
    /// <summary>
    /// Null only in a default struct, which skips the constructor; Value turns that into an empty
    /// text, so default equals a struct made from null.
    /// </summary>
    private readonly string? _value = FixedText.Cut(text, MaxBytes);
    public static int MaxBytes => 29;
    public string Value => _value ?? string.Empty;
    public static FixedString32Bytes Create(string? text) => new(text);
    public void Write(FastBufferWriter writer) => FixedText.Write(writer, Value);
    /// <summary>
    /// The constructor cuts again, but a decoded text within the limit comes through unchanged.
    /// </summary>
    public static FixedString32Bytes Read(FastBufferReader reader) => new(FixedText.Read(reader, MaxBytes));
    public bool Equals(FixedString32Bytes other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is FixedString32Bytes other && Equals(other);
    /// <summary>
    /// Ordinal like Equals, so equal texts hash alike. String hashes differ between processes: do
    /// not send or store one.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Value;
    /// <summary>
    /// Cuts silently. Comparing with a string converts it first, so a struct holding 29 letters "a"
    /// equals a string of 30 of them.
    /// </summary>
    public static implicit operator FixedString32Bytes(string? text) => new(text);
    public static bool operator ==(FixedString32Bytes a, FixedString32Bytes b) => a.Equals(b);
    public static bool operator !=(FixedString32Bytes a, FixedString32Bytes b) => !a.Equals(b);
}

public readonly struct FixedString64Bytes(string? text) : IFixedString<FixedString64Bytes>
{
    private readonly string? _value = FixedText.Cut(text, MaxBytes);
    /// <summary>
    /// Room for 61 ASCII letters or 20 three-byte characters (60 bytes).
    /// </summary>
    public static int MaxBytes => 61;
    public string Value => _value ?? string.Empty;
    public static FixedString64Bytes Create(string? text) => new(text);
    public void Write(FastBufferWriter writer) => FixedText.Write(writer, Value);
    public static FixedString64Bytes Read(FastBufferReader reader) => new(FixedText.Read(reader, MaxBytes));
    public bool Equals(FixedString64Bytes other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is FixedString64Bytes other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Value;
    public static implicit operator FixedString64Bytes(string? text) => new(text);
    public static bool operator ==(FixedString64Bytes a, FixedString64Bytes b) => a.Equals(b);
    public static bool operator !=(FixedString64Bytes a, FixedString64Bytes b) => !a.Equals(b);
}

public readonly struct FixedString128Bytes(string? text) : IFixedString<FixedString128Bytes>
{
    private readonly string? _value = FixedText.Cut(text, MaxBytes);
    /// <summary>
    /// Holds 31 four-byte characters (124 bytes); a 32nd is cut off.
    /// </summary>
    public static int MaxBytes => 125;
    public string Value => _value ?? string.Empty;
    public static FixedString128Bytes Create(string? text) => new(text);
    public void Write(FastBufferWriter writer) => FixedText.Write(writer, Value);
    public static FixedString128Bytes Read(FastBufferReader reader) => new(FixedText.Read(reader, MaxBytes));
    public bool Equals(FixedString128Bytes other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is FixedString128Bytes other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Value;
    public static implicit operator FixedString128Bytes(string? text) => new(text);
    public static bool operator ==(FixedString128Bytes a, FixedString128Bytes b) => a.Equals(b);
    public static bool operator !=(FixedString128Bytes a, FixedString128Bytes b) => !a.Equals(b);
}

public readonly struct FixedString512Bytes(string? text) : IFixedString<FixedString512Bytes>
{
    private readonly string? _value = FixedText.Cut(text, MaxBytes);
    public static int MaxBytes => 509;
    public string Value => _value ?? string.Empty;
    public static FixedString512Bytes Create(string? text) => new(text);
    public void Write(FastBufferWriter writer) => FixedText.Write(writer, Value);
    public static FixedString512Bytes Read(FastBufferReader reader) => new(FixedText.Read(reader, MaxBytes));
    public bool Equals(FixedString512Bytes other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is FixedString512Bytes other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Value;
    public static implicit operator FixedString512Bytes(string? text) => new(text);
    public static bool operator ==(FixedString512Bytes a, FixedString512Bytes b) => a.Equals(b);
    public static bool operator !=(FixedString512Bytes a, FixedString512Bytes b) => !a.Equals(b);
}
