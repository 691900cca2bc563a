/*
 * Parses the JSON body of a voice packet by hand, without building a document tree. Read sends one
 * Cursor, passed by reference so that each step moves the same position, through the members;
 * ReadSegments and ReadBase64 turn the frame list into byte arrays, and SkipValue passes over what
 * is unknown. The arrays move in a circle: Rent takes them from the pool, the packet holds them,
 * and Reclaim brings them back when the packet is read into again. Input that breaks the expected
 * form ends the read with an exception.
 */
using System.Buffers.Text;
using Platform.Core.Json;

namespace Game.Voice.Vantrel;

/// <summary>A voice packet body that is not a packet; the message names the byte where reading stopped.</summary>
public sealed class AudioPacketFormatException(string message) : FormatException(message);

/// <summary>
/// Reads an audio packet body straight from the datagram's bytes into a reused <see cref="AudioPacket"/>: members
/// in any order, names matched as the JSON conventions match them (exact, else ignoring ASCII case), unknown
/// members skipped within <see cref="JsonConventions.MaxDepth"/>, frames decoded from standard padded Base64 into
/// exact-length arrays taken from a pool the reader refills from the packets it reuses. After warm-up a packet
/// costs no allocation. One thread at a time.
/// </summary>
public sealed class AudioPacketReader
{
    /// <summary>Frames longer than this are not pooled (no real Opus frame is).</summary>
    public const int MaxPooledFrameBytes = 4096;

    /// <summary>Arrays kept per length.</summary>
    private const int PerLength = 32;

    /// <summary>
    /// Indexed by exact array length, so a 60-byte frame uses slot 60. The extra slot makes 4096 a
    /// valid index, and a stack is created when the first array of its length comes back.
    /// </summary>
    private readonly Stack<byte[]>?[] pool = new Stack<byte[]>?[MaxPooledFrameBytes + 1];
    /// <summary>
    /// Overwritten by each Unescape: a name or text that came from here must be used before the
    /// next string is read.
    /// </summary>
    private byte[] scratch = new byte[256];

    /// <summary>
    /// Reads <paramref name="body"/> into <paramref name="into"/> (whose old frames go back to the pool); false for an
    /// empty body or JSON null. Throws <see cref="AudioPacketFormatException"/> or <see cref="JsonTooDeepException"/>.
    /// </summary>
    public bool Read(ReadOnlySpan<byte> body, AudioPacket into)
    {
        ArgumentNullException.ThrowIfNull(into);
        // The frames of the last read may be handed out again from here on, so a caller must have
        // finished with them or copied them.
        Reclaim(into);
        into.userID = 0;
        into.sequenceNumber = 0;
        // Steps over a UTF-8 byte order mark, which the cursor would otherwise refuse as the start
        // of the packet.
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        var cursor = new Cursor(body);
        cursor.SkipSpace();
        if (cursor.AtEnd) return false;
        if (cursor.TryLiteral("null"u8))
        {
            cursor.ExpectEnd();
            into.audioSegments = null;
            return false;
        }
        // The emptied list is kept aside for reuse while the packet shows null. It is put back
        // only if the body has an audioSegments member, so a missing member reads as null and not
        // as an empty list.
        var segments = into.audioSegments;
        into.audioSegments = null;
        cursor.Expect((byte)'{');
        if (!cursor.TryClose((byte)'}'))
        {
            do
            {
                // The name may lie in scratch, so it is compared before the value is read. If a
                // number member occurs twice, the later value overwrites the earlier.
                var name = ReadName(ref cursor);
                if (Matches(name, "userID"u8)) into.userID = cursor.ReadInt32();
                else if (Matches(name, "sequenceNumber"u8)) into.sequenceNumber = cursor.ReadInt32();
                else if (Matches(name, "audioSegments"u8)) into.audioSegments = ReadSegments(ref cursor, segments ??= new List<AudioPacket.AudioSegment>(4));
                else cursor.SkipValue(1);
            }
            while (cursor.NextMember((byte)'}'));
        }
        // A second value after the closing brace makes the whole body invalid.
        cursor.ExpectEnd();
        return true;
    }

    /// <summary>Puts a packet's frames back in the pool; the packet keeps its list, emptied.</summary>
    public void Reclaim(AudioPacket packet)
    {
        // The list is emptied along with the return, so the packet keeps no reference to arrays
        // that may soon carry another frame.
        if (packet.audioSegments is not { } list) return;
        foreach (var segment in list) Return(segment.segmentData);
        list.Clear();
    }

    private List<AudioPacket.AudioSegment>? ReadSegments(ref Cursor cursor, List<AudioPacket.AudioSegment> list)
    {
        if (cursor.TryLiteral("null"u8)) return null;
        // A repeated member: the last one stands.
        foreach (var segment in list) Return(segment.segmentData);
        list.Clear();
        cursor.Expect((byte)'[');
        // An empty array gives an empty list, unlike null, which gives no list.
        if (cursor.TryClose((byte)']')) return list;
        do
        {
            cursor.Expect((byte)'{');
            // Stays null if the frame object has no segmentData; the frame is still added, so the
            // count and order of frames match the body.
            byte[]? data = null;
            if (!cursor.TryClose((byte)'}'))
            {
                do
                {
                    var name = ReadName(ref cursor);
                    if (Matches(name, "segmentData"u8))
                    {
                        // For a repeated segmentData the array of the earlier one goes back to the
                        // pool. The first time data is null, which Return ignores.
                        Return(data);
                        data = ReadBase64(ref cursor);
                    }
                    else cursor.SkipValue(3);
                }
                while (cursor.NextMember((byte)'}'));
            }
            list.Add(new AudioPacket.AudioSegment(data));
        }
        while (cursor.NextMember((byte)']'));
        return list;
    }

    private ReadOnlySpan<byte> ReadName(ref Cursor cursor)
    {
        var name = ReadString(ref cursor);
        cursor.Expect((byte)':');
        return name;
    }

    /// <summary>A string's bytes; escaped ones are unescaped into the reader's scratch buffer.</summary>
    private ReadOnlySpan<byte> ReadString(ref Cursor cursor)
    {
        var raw = cursor.ReadRawString(out var escaped);
        // A string without escapes is a slice of the body and costs no copy.
        return escaped ? Unescape(raw, cursor.Position) : raw;
    }

    private byte[]? ReadBase64(ref Cursor cursor)
    {
        if (cursor.TryLiteral("null"u8)) return null;
        // Taken before the string is read, so that an error names the start of the frame data and
        // not its end.
        var at = cursor.Position;
        var text = ReadString(ref cursor);
        if (text.IsEmpty) return [];
        if (text.Length % 4 != 0) throw Fail(at, "frame data is not padded Base64");
        // The text has at least four bytes here, so looking at the last two is within range.
        var padding = text[^1] == '=' ? text[^2] == '=' ? 2 : 1 : 0;
        // Each four characters carry three bytes, less one per padding sign: "AAEC" gives 3,
        // "AAE=" gives 4 / 4 * 3 - 1 = 2, and "AA==" gives 1.
        var length = text.Length / 4 * 3 - padding;
        // Checked before decoding so that white space, or a padding sign in the middle, is refused
        // whatever the decoder itself would tolerate.
        foreach (var b in text[..^padding])
            if (!IsBase64(b)) throw Fail(at, "frame data is not Base64");
        var data = Rent(length);
        // The array has exactly the computed length, so anything but a complete decode of that
        // many bytes is an error; the rented array goes back before the throw.
        if (Base64.DecodeFromUtf8(text, data, out _, out var written) != System.Buffers.OperationStatus.Done || written != length)
        {
            Return(data);
            throw Fail(at, "frame data is not Base64");
        }
        return data;
    }

    private static bool IsBase64(byte b) => b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'+' or (byte)'/';

    private ReadOnlySpan<byte> Unescape(ReadOnlySpan<byte> raw, int position)
    {
        // The result is no longer than the raw text, since an escape of two or six bytes becomes
        // one, so raw.Length is enough room. Growth at least doubles: 300 bytes make the 256-byte
        // buffer 512 long, 1000 bytes make it 1000.
        if (scratch.Length < raw.Length) scratch = new byte[Math.Max(raw.Length, scratch.Length * 2)];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b != '\\')
            {
                scratch[n++] = b;
                continue;
            }
            if (++i >= raw.Length) throw Fail(position, "unfinished escape");
            switch (raw[i])
            {
                case (byte)'"': scratch[n++] = (byte)'"'; break;
                case (byte)'\\': scratch[n++] = (byte)'\\'; break;
                case (byte)'/': scratch[n++] = (byte)'/'; break;
                case (byte)'b': scratch[n++] = 8; break;
                case (byte)'f': scratch[n++] = 12; break;
                case (byte)'n': scratch[n++] = 10; break;
                case (byte)'r': scratch[n++] = 13; break;
                case (byte)'t': scratch[n++] = 9; break;
                case (byte)'u':
                    if (i + 4 >= raw.Length || !int.TryParse(raw.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Fail(position, "bad \\u escape");
                    i += 4;
                    // Names and Base64 are ASCII; any other character only has to stay unequal to them.
                    scratch[n++] = code < 0x80 ? (byte)code : (byte)0xFF;
                    break;
                default: throw Fail(position, "bad escape");
            }
        }
        return scratch.AsSpan(0, n);
    }

    /// <summary>The conventions' name match: exact, else ignoring ASCII case.</summary>
    private static bool Matches(ReadOnlySpan<byte> name, ReadOnlySpan<byte> member)
    {
        if (name.Length != member.Length) return false;
        // Setting bit 0x20 folds case: 'U' (0x55) becomes 'u' (0x75). It would also join other
        // bytes, such as 0x10 and '0' (0x30), so the name's byte must be a letter or digit too.
        for (var i = 0; i < name.Length; i++)
            if ((name[i] | 0x20) != (member[i] | 0x20) || !char.IsAsciiLetterOrDigit((char)name[i])) return false;
        return true;
    }

    private byte[] Rent(int length)
    {
        if (length == 0) return [];
        // A pooled array still holds old bytes; ReadBase64 fills its whole length before it is
        // handed on.
        if (length <= MaxPooledFrameBytes && pool[length] is { Count: > 0 } stack) return stack.Pop();
        return new byte[length];
    }

    private void Return(byte[]? data)
    {
        // Null, empty and oversized arrays are left to the garbage collector. The caller must not
        // use the array after this, as the next Rent of that length may give it out.
        if (data is not { Length: > 0 and <= MaxPooledFrameBytes }) return;
        var stack = pool[data.Length] ??= new Stack<byte[]>(4);
        if (stack.Count < PerLength) stack.Push(data);
    }

    internal static AudioPacketFormatException Fail(int position, string what) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Invalid voice packet at byte {position}: {what}."));

    /// <summary>The position in the body and the token-level steps over it.</summary>
    private ref struct Cursor(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> text = text;
        /// <summary>
        /// Index of the next unread byte; a step that fails has no need to set it back, because its
        /// exception ends the read.
        /// </summary>
        private int at;

        public readonly int Position => at;

        public readonly bool AtEnd => at >= text.Length;

        public void SkipSpace()
        {
            while (at < text.Length && text[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
        }

        public void Expect(byte b)
        {
            SkipSpace();
            if (at >= text.Length || text[at] != b) throw Fail(at, "expected '" + (char)b + "'");
            at++;
        }

        /// <summary>The closing byte right away (an empty object or array).</summary>
        public bool TryClose(byte close)
        {
            // Moves past leading space even when it returns false, which is harmless since the
            // next step skips space as well.
            SkipSpace();
            if (at < text.Length && text[at] == close)
            {
                at++;
                return true;
            }
            return false;
        }

        /// <summary>After a member or element: true at a comma, false at the closing byte.</summary>
        public bool NextMember(byte close)
        {
            SkipSpace();
            // A comma only promises another item. After a trailing comma, as in {"a":1,}, the next
            // read finds the closing byte where a name or value must stand and throws.
            if (at < text.Length && text[at] == ',')
            {
                at++;
                return true;
            }
            Expect(close);
            return false;
        }

        public void ExpectEnd()
        {
            SkipSpace();
            if (at < text.Length) throw Fail(at, "text after the packet");
        }

        public bool TryLiteral(ReadOnlySpan<byte> literal)
        {
            SkipSpace();
            // Does not look at the byte after the literal: in nullx the literal matches, and the
            // next step then refuses the x.
            if (!text[at..].StartsWith(literal)) return false;
            at += literal.Length;
            return true;
        }

        public ReadOnlySpan<byte> ReadRawString(out bool escaped)
        {
            // The returned slice leaves out both quotes and keeps the escapes as written; the flag
            // tells the caller whether to unescape.
            Expect((byte)'"');
            var start = at;
            escaped = false;
            while (at < text.Length)
            {
                var b = text[at];
                if (b == '"')
                {
                    var value = text[start..at];
                    at++;
                    return value;
                }
                if (b < 0x20) throw Fail(at, "control character in a string");
                if (b == '\\')
                {
                    // Steps over the backslash here and the byte after it below, so that an
                    // escaped quote does not end the string.
                    escaped = true;
                    at++;
                }
                at++;
            }
            throw Fail(start, "unfinished string");
        }

        public int ReadInt32()
        {
            SkipSpace();
            var start = at;
            if (at < text.Length && text[at] == '-') at++;
            var digits = at;
            while (at < text.Length && text[at] is >= (byte)'0' and <= (byte)'9') at++;
            // Refuses a lone minus sign, and also 12.0 and 1e3, although their values are whole.
            if (at == digits || (at < text.Length && text[at] is (byte)'.' or (byte)'e' or (byte)'E'))
                throw Fail(start, "expected a whole number");
            // Only digits with an optional minus sign get here, so a failure means overflow:
            // 2147483648 is refused, -2147483648 is read.
            if (!int.TryParse(text[start..at], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                throw Fail(start, "number out of range");
            return value;
        }

        /// <summary>Steps over any value, refusing nesting deeper than the conventions allow.</summary>
        public void SkipValue(int depth)
        {
            SkipSpace();
            if (at >= text.Length) throw Fail(at, "expected a value");
            switch (text[at])
            {
                case (byte)'"':
                    ReadRawString(out _);
                    return;
                case (byte)'{':
                case (byte)'[':
                    var close = text[at] == '{' ? (byte)'}' : (byte)']';
                    // The depth counts the containers already open around the value: 1 for a
                    // member of the packet, 3 for a member of a frame (packet, list, frame). The
                    // test comes before going deeper, so it also bounds the recursion.
                    if (depth + 1 > JsonConventions.MaxDepth)
                        throw new JsonTooDeepException(JsonConventions.MaxDepth, Fail(at, "nested too deep"));
                    at++;
                    if (TryClose(close)) return;
                    do
                    {
                        // Objects and arrays share this loop; only an object has a name and colon
                        // before each value.
                        if (close == '}')
                        {
                            ReadRawString(out _);
                            Expect((byte)':');
                        }
                        SkipValue(depth + 1);
                    }
                    while (NextMember(close));
                    return;
                default:
                    if (TryLiteral("true"u8) || TryLiteral("false"u8) || TryLiteral("null"u8)) return;
                    SkipNumber();
                    return;
            }
        }

        private void SkipNumber()
        {
            var start = at;
            // SkipValue has checked that a byte is left, so this index is in range.
            if (text[at] == '-') at++;
            var digits = at;
            while (at < text.Length && text[at] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-') at++;
            // The run only has to end in the right place, since its value is thrown away. An empty
            // run means that something other than a number stood here.
            if (at == digits) throw Fail(start, "expected a value");
        }
    }
}
