using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.PusherServer;

/// <summary>Posts an event to a server's HTTP API with the protocol's request signature.</summary>
public static class PusherTriggerClient
{
    public static async Task<(int Status, string Body)> TriggerAsync(HttpClient http, string baseUrl, PusherAppSettings app,
        IEnumerable<string> channels, string name, string data, CancellationToken cancellation = default)
    {
        var body = Encoding.UTF8.GetBytes(new JObject
        {
            ["name"] = name,
            ["channels"] = new JArray(channels.Cast<object>().ToArray()),
            ["data"] = data,
        }.ToString(Formatting.None));
        var path = "/apps/" + app.AppId + "/events";
        var query = new List<KeyValuePair<string, string>>
        {
            new("auth_key", app.Key),
            new("auth_timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
            new("auth_version", "1.0"),
            new("body_md5", PusherSignatures.BodyMd5(body)),
        };
        query.Add(new("auth_signature", PusherSignatures.RequestSignature(app.Secret, "POST", path, query)));
        var url = baseUrl.TrimEnd('/') + path + "?" + string.Join("&", query.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await http.PostAsync(url, content, cancellation).ConfigureAwait(false);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false));
    }
}
