using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Backend.Rest;

/// <summary>
/// Removes credentials from what is logged: header values and JSON members whose names are on the deny-list.
/// Applied when a log record is built and again by every logger and capture, so no sink ever sees one.
/// </summary>
public static class LogMasking
{
    public const string Mask = "***";

    /// <summary>JSON member names (any letter case, any depth) whose values are never logged.</summary>
    public static readonly IReadOnlySet<string> DeniedMembers = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "token", "access_token", "refresh_token", "session_token", "api_token", "password", "secret", "otp", "code",
        // The device id alone logs a player in, so it is a credential wherever it travels.
        "device_id", "device_ids",
    };

    /// <summary>Header names (any letter case) whose values are never logged, besides the member names above.</summary>
    public static readonly IReadOnlySet<string> DeniedHeaders = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "Authorization", "Proxy-Authorization", "Cookie", "Set-Cookie", "X-Device-Id",
    };

    public static bool IsDeniedHeader(string name) => DeniedHeaders.Contains(name) || DeniedMembers.Contains(name);

    /// <summary>A copy of <paramref name="headers"/> with denied values replaced by the mask, order kept.</summary>
    public static Dictionary<string, string> MaskHeaders(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        if (headers is null) return copy;
        foreach (var (name, value) in headers) copy[name] = IsDeniedHeader(name) ? Mask : value;
        return copy;
    }

    /// <summary>The body with every denied member's value masked; text that is not JSON is returned as it is.</summary>
    public static string MaskBody(string? body)
    {
        if (string.IsNullOrEmpty(body)) return body ?? "";
        var first = FirstNonSpace(body);
        if (first != '{' && first != '[') return body;
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(body)) { DateParseHandling = DateParseHandling.None, MaxDepth = 128 };
            token = JToken.ReadFrom(reader);
        }
        catch (JsonException)
        {
            return body;
        }
        return MaskToken(token) ? token.ToString(Formatting.None) : body;
    }

    private static char FirstNonSpace(string text)
    {
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) return c;
        return '\0';
    }

    private static bool MaskToken(JToken token)
    {
        var changed = false;
        switch (token)
        {
            case JObject obj:
                foreach (var property in obj.Properties())
                {
                    if (DeniedMembers.Contains(property.Name))
                    {
                        property.Value = new JValue(Mask);
                        changed = true;
                    }
                    else changed |= MaskToken(property.Value);
                }
                break;
            case JArray array:
                foreach (var item in array) changed |= MaskToken(item);
                break;
        }
        return changed;
    }
}
