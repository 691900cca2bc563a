using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.VantrelDouble;

/// <summary>Control frames: a little-endian int32 length of 1 to 1048576, then that many bytes of UTF-8 JSON.</summary>
public static class Frames
{
    public const int MaxBodyBytes = 1048576;
    public const int MaxDepth = 64;

    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame.AsSpan(4));
        return frame;
    }

    public static byte[] Frame(string body) => Frame(Utf8.GetBytes(body));

    /// <summary>{"route":...,"data":...} compact, nulls written.</summary>
    public static string Message(string route, object? data) =>
        new JObject { ["route"] = route, ["data"] = data is null ? JValue.CreateNull() : JToken.FromObject(data) }.ToString(Formatting.None);

    /// <summary>A valid message whose UTF-8 body is exactly <paramref name="bytes"/> long, padded in its data string.</summary>
    public static string MessageOfSize(string route, int bytes)
    {
        var empty = Message(route, "");
        var pad = bytes - Utf8.GetByteCount(empty);
        if (pad < 0) throw new ArgumentOutOfRangeException(nameof(bytes), "too small for the route");
        return Message(route, new string('a', pad));
    }

    /// <summary>Parses one body; null with a reason when it is not a message object with a route.</summary>
    public static JObject? TryParse(byte[] body, out string? error)
    {
        error = null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(Utf8.GetString(body))) { MaxDepth = MaxDepth, DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            if (reader.Read()) throw new JsonReaderException("text after the message");
            if (token is not JObject message) error = "not a JSON object";
            else if (RouteOf(message) is null) error = "no route";
            else return message;
        }
        catch (JsonException e) { error = e.Message; }
        return null;
    }

    /// <summary>The "route" member, matched in any case as the client reads it.</summary>
    public static string? RouteOf(JObject message) =>
        message.GetValue("route", StringComparison.OrdinalIgnoreCase) is JValue { Type: JTokenType.String } v ? (string?)v : null;

    public static JToken? DataOf(JObject message) => message.GetValue("data", StringComparison.OrdinalIgnoreCase);

    /// <summary>Peer text made safe for one log line: control and format characters escaped, cut at 120 characters.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var builder = new StringBuilder();
        foreach (var ch in text)
        {
            if (builder.Length >= 120)
            {
                builder.Append('…');
                break;
            }
            if (ch == '\\') builder.Append("\\\\");
            else if (char.IsControl(ch) || char.IsSurrogate(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format)
                builder.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else builder.Append(ch);
        }
        return builder.ToString();
    }
}
