/*
 * Builds the HTTP answers that the stub's route handlers return. Envelope and Error assemble a
 * JSON object, let Merge lay further members over it and hand the compact text to Json, which
 * encodes it to bytes; the 401 and 404 shortcuts go through Error. Text, Binary and Empty skip the
 * envelope and set the body directly. ReasonPhrase stands apart and turns a status number into its
 * words. No mutable state is shared, so the factories need no order of calls.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>One answer: status, body bytes, content type and extra headers.</summary>
public sealed record StubAnswer(int Status, byte[] Body, string? ContentType, IReadOnlyList<KeyValuePair<string, string>>? ExtraHeaders = null)
{
    public const string JsonType = "application/json; charset=utf-8";

    /// <summary>
    /// Invalid UTF-16, such as a lone surrogate, is encoded as U+FFFD instead of throwing, because
    /// only the first constructor argument is given.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>{"data": payload} plus further top-level members (an anonymous object or a dictionary).</summary>
    public static StubAnswer Envelope(object? payload, object? extraMembers = null, int status = 200)
    {
        // Null needs its own branch because JToken.FromObject throws on null; the client still
        // gets an explicit "data": null.
        var envelope = new JObject { ["data"] = payload is null ? JValue.CreateNull() : JToken.FromObject(payload) };
        // Runs after "data" is set, so an extra member of that name replaces the payload.
        Merge(envelope, extraMembers);
        return Json(envelope.ToString(Formatting.None), status);
    }

    /// <summary>The error envelope: {"data": data, "message": message} plus further members, with a 4xx or 5xx status.</summary>
    public static StubAnswer Error(int status, string message, object? data = null, object? extraMembers = null)
    {
        // Fails in the calling handler before anything is built: 400 and 599 pass, 399 and 600
        // throw.
        if (status < 400 || status > 599) throw new ArgumentOutOfRangeException(nameof(status), "error answers take a 4xx or 5xx status");
        var envelope = new JObject
        {
            ["data"] = data is null ? JValue.CreateNull() : JToken.FromObject(data),
            ["message"] = message,
        };
        Merge(envelope, extraMembers);
        return Json(envelope.ToString(Formatting.None), status);
    }

    public static StubAnswer NotFound(string message = "Not found.") => Error(404, message);

    public static StubAnswer Unauthorized(string message = "Unauthenticated.") => Error(401, message);

    /// <summary>JSON text sent as it is.</summary>
    public static StubAnswer Json(string json, int status = 200) => new(status, Utf8.GetBytes(json), JsonType);

    /// <summary>The four-letter body null.</summary>
    public static StubAnswer JsonNull(int status = 200) => Json("null", status);

    /// <summary>A body of zero bytes.</summary>
    public static StubAnswer Empty(int status = 200) => new(status, [], null);

    /// <summary>Text that is not JSON.</summary>
    public static StubAnswer Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        new(status, Utf8.GetBytes(text), contentType);

    /// <summary>Binary bytes such as a PNG or JPEG picture.</summary>
    public static StubAnswer Binary(byte[] bytes, string contentType, int status = 200) => new(status, bytes, contentType);

    /// <summary>
    /// Returns a copy and leaves this answer unchanged, so the result must be used. Adding a name
    /// twice keeps both entries, in order.
    /// </summary>
    public StubAnswer WithHeader(string name, string value) =>
        this with { ExtraHeaders = [.. ExtraHeaders ?? [], new KeyValuePair<string, string>(name, value)] };

    private static void Merge(JObject envelope, object? extra)
    {
        if (extra is null) return;
        // Other objects are serialised by their properties; one that serialises to an array or a
        // plain value makes FromObject throw.
        var members = extra as JObject ?? JObject.FromObject(extra);
        foreach (var property in members.Properties()) envelope[property.Name] = property.Value;
    }

    /// <summary>
    /// Unlisted codes fall back to the enum's name: 405 gives "MethodNotAllowed", then "Method Not
    /// Allowed", while 599 is undefined there and gives "Status".
    /// </summary>
    internal static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        202 => "Accepted",
        204 => "No Content",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        409 => "Conflict",
        410 => "Gone",
        422 => "Unprocessable Entity",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => Enum.IsDefined(typeof(HttpStatusCode), status) ? SplitWords(((HttpStatusCode)status).ToString()) : "Status",
    };

    private static string SplitWords(string name)
    {
        var text = new StringBuilder();
        foreach (var c in name)
        {
            // The length test avoids a leading space. Each later capital starts a word, so "OK"
            // would become "O K" without its own arm in ReasonPhrase.
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }
}
