using System.Security.Cryptography;
using System.Text;

namespace Tools.PusherServer;

/// <summary>The protocol's HMAC-SHA256 signatures: channel authorisations and signed HTTP API requests.</summary>
public static class PusherSignatures
{
    public static string Hmac(string secret, string text) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));

    /// <summary>"key:signature" for a private channel, or for a presence channel when <paramref name="channelData"/> is given.</summary>
    public static string ChannelAuth(PusherAppSettings app, string socketId, string channel, string? channelData = null)
    {
        var text = socketId + ":" + channel + (channelData is null ? "" : ":" + channelData);
        return app.Key + ":" + Hmac(app.Secret, text);
    }

    /// <summary>Constant-time check of a subscription's "auth".</summary>
    public static bool VerifyChannelAuth(PusherAppSettings app, string socketId, string channel, string? channelData, string? auth)
    {
        if (string.IsNullOrEmpty(auth)) return false;
        var expected = ChannelAuth(app, socketId, channel, channelData);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(auth));
    }

    public static string BodyMd5(byte[] body) => Convert.ToHexStringLower(MD5.HashData(body));

    /// <summary>
    /// The request signature: HMAC of "METHOD\nPATH\nQUERY", the query's parameters other than auth_signature
    /// sorted by lower-cased name and joined as name=value with "&amp;".
    /// </summary>
    public static string RequestSignature(string secret, string method, string path, IEnumerable<KeyValuePair<string, string>> query)
    {
        var parts = query
            .Where(p => !string.Equals(p.Key, "auth_signature", StringComparison.OrdinalIgnoreCase))
            .Select(p => new KeyValuePair<string, string>(p.Key.ToLowerInvariant(), p.Value))
            .OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + "=" + p.Value);
        return Hmac(secret, method.ToUpperInvariant() + "\n" + path + "\n" + string.Join("&", parts));
    }

    public static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
