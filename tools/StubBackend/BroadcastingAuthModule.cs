using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>State of "api/broadcasting/auth": the realtime app's key and secret, and the switches tests arm.</summary>
public sealed class BroadcastingAuthStore
{
    /// <summary>The realtime app's key; null until configured (then every authorisation answers 500).</summary>
    public string? AppKey { get; set; }

    public string? AppSecret { get; set; }

    /// <summary>Signs with a secret the realtime server does not know.</summary>
    public volatile bool SignWrongly;

    /// <summary>When set, every authorisation answers this status (403 or 500).</summary>
    public int? FailStatus { get; set; }

    /// <summary>Whether (channel, user) may join a "presence-chat.{id}"; the chats set it, every user may without them.</summary>
    public Func<string, string, bool>? MayJoinPresence { get; set; }
}

/// <summary>
/// "POST api/broadcasting/auth" as the backend answers it: under the caller's bearer token, the signature for the
/// connection's socket id and the channel; "private-notifier.{id}" only for the caller's own id, "presence-chat.{id}"
/// with "channel_data". The app key and secret come from the file named by PUSHER_APP_CONFIG, which the realtime
/// test server reads too; tests may set them on the store.
/// </summary>
public sealed class BroadcastingAuthModule : IStubModule
{
    public const string Endpoint = "api/broadcasting/auth";

    public void Register(StubServer stub)
    {
        Configure(stub.Store<BroadcastingAuthStore>());
        stub.Map("POST", Endpoint, request => Authorise(request), requireSession: true);
    }

    private static void Configure(BroadcastingAuthStore store)
    {
        if (store.AppKey is not null) return;
        var path = Environment.GetEnvironmentVariable("PUSHER_APP_CONFIG");
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var settings = JObject.Parse(File.ReadAllText(path));
        store.AppKey = (string?)settings["key"];
        store.AppSecret = (string?)settings["secret"];
    }

    private static StubAnswer Authorise(StubRequest request)
    {
        var store = request.Server.Store<BroadcastingAuthStore>();
        Configure(store);
        if (store.FailStatus is { } status) return StubAnswer.Error(status, status == 403 ? "This action is unauthorized." : "Server Error");
        if (store.AppKey is null || store.AppSecret is null) return StubAnswer.Error(500, "Broadcasting is not configured.");
        JObject? body;
        try { body = request.Json() as JObject; }
        catch (Newtonsoft.Json.JsonException) { body = null; }
        var socketId = (string?)body?["socket_id"] ?? "";
        var channel = (string?)body?["channel_name"] ?? "";
        if (socketId.Length == 0 || channel.Length == 0) return StubAnswer.Error(422, "socket_id and channel_name are required.");
        var user = request.SessionUserId!;
        string? channelData = null;
        if (channel.StartsWith("private-notifier.", StringComparison.Ordinal))
        {
            if (channel != "private-notifier." + user) return StubAnswer.Error(403, "This action is unauthorized.");
        }
        else if (channel.StartsWith("presence-chat.", StringComparison.Ordinal) && channel.Length > "presence-chat.".Length)
        {
            if (store.MayJoinPresence is { } may && !may(channel, user)) return StubAnswer.Error(403, "This action is unauthorized.");
            channelData = new JObject { ["user_id"] = user, ["user_info"] = new JObject { ["id"] = user } }.ToString(Newtonsoft.Json.Formatting.None);
        }
        else
        {
            return StubAnswer.Error(403, "This action is unauthorized.");
        }
        var secret = store.SignWrongly ? store.AppSecret + "-wrong" : store.AppSecret;
        var text = socketId + ":" + channel + (channelData is null ? "" : ":" + channelData);
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
        return StubAnswer.Envelope(new JObject { ["auth"] = store.AppKey + ":" + signature, ["channel_data"] = channelData });
    }
}
