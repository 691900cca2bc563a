/*
 * Speaks the Pusher protocol by hand over raw WebSockets, so the tests see the frames and close
 * codes the server sends. One test connects with an unknown key; the other joins two users to a
 * presence channel, tries a forged subscription and a wrongly signed HTTP trigger, then drops one
 * connection. A client's frames are read one at a time in arrival order, so leaving out a read
 * shifts the ones after it.
 */
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json.Linq;
using Tools.PusherServer;

namespace PusherServer.Tests;

/// <summary>The server's refusals and presence bookkeeping, seen from raw WebSocket and HTTP clients.</summary>
public sealed class PusherServerTests
{
    private sealed class RawClient(ClientWebSocket ws) : IDisposable
    {
        private readonly byte[] _buffer = new byte[64 * 1024];

        public static async Task<RawClient> Connect(string url)
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(url), CancellationToken.None);
            return new RawClient(ws);
        }

        public WebSocket Socket => ws;

        /// <summary>
        /// Returns the next frame parsed as JSON, or null when it is a close frame. One receive is
        /// taken as one whole message, so a frame has to fit the 64 KB buffer; after 10 seconds
        /// without data the receive is cancelled and the test fails with an exception.
        /// </summary>
        public async Task<JObject?> Next()
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var result = await ws.ReceiveAsync(_buffer, limit.Token);
            return result.MessageType == WebSocketMessageType.Close ? null : JObject.Parse(Encoding.UTF8.GetString(_buffer, 0, result.Count));
        }

        public Task Send(JObject frame) =>
            ws.SendAsync(Encoding.UTF8.GetBytes(frame.ToString(Newtonsoft.Json.Formatting.None)), WebSocketMessageType.Text, true, CancellationToken.None);

        public void Dispose() => ws.Dispose();
    }

    /// <summary>
    /// The data field is itself a string of JSON, so it takes a second parse to reach socket_id.
    /// </summary>
    private static string SocketIdOf(JObject established) => (string)JObject.Parse((string)established["data"]!)["socket_id"]!;

    [Fact]
    public async Task An_unknown_key_is_refused_with_4001_and_closed()
    {
        await using var server = await PusherTestServer.StartAsync(new PusherServerOptions { App = PusherAppSettings.Generate() });
        using var client = await RawClient.Connect($"ws://127.0.0.1:{server.Port}/app/not-our-key?protocol=7&client=js&version=8.6.0");
        var error = await client.Next();
        Assert.Equal("pusher:error", (string?)error!["event"]);
        Assert.Equal(4001, (int)error["data"]!["code"]!);
        // The close frame comes after the error frame, and CloseStatus is filled once it has been
        // received.
        Assert.Null(await client.Next());
        Assert.Equal(4001, (int?)client.Socket.CloseStatus);
    }

    [Fact]
    public async Task Presence_members_are_announced_and_a_trigger_with_a_bad_signature_is_refused()
    {
        var app = PusherAppSettings.Generate();
        await using var server = await PusherTestServer.StartAsync(new PusherServerOptions { App = app });
        using var a = await RawClient.Connect(server.WebSocketUrl);
        using var b = await RawClient.Connect(server.WebSocketUrl);
        // Reading both greetings here gives the socket ids needed for signing and leaves the next
        // read for the subscribe reply.
        var idA = SocketIdOf((await a.Next())!);
        var idB = SocketIdOf((await b.Next())!);
        const string channel = "presence-chat.9";
        async Task Join(RawClient c, string socketId, string user)
        {
            // Serialized once, because the signature covers this exact string and the same text
            // has to be sent as channel_data.
            var data = new JObject { ["user_id"] = user, ["user_info"] = new JObject { ["name"] = user } }.ToString(Newtonsoft.Json.Formatting.None);
            await c.Send(new JObject
            {
                ["event"] = "pusher:subscribe",
                ["data"] = new JObject { ["channel"] = channel, ["auth"] = PusherSignatures.ChannelAuth(app, socketId, channel, data), ["channel_data"] = data },
            });
        }

        await Join(a, idA, "alice");
        // Waiting for alice's confirmation before bob joins fixes the order: bob then sees a count
        // of 2 and alice gets the member_added.
        var okA = (await a.Next())!;
        Assert.Equal("pusher_internal:subscription_succeeded", (string?)okA["event"]);
        await Join(b, idB, "bob");
        var okB = (await b.Next())!;
        var presence = JObject.Parse((string)okB["data"]!)["presence"]!;
        Assert.Equal(2, (int)presence["count"]!);
        Assert.Equal("bob", (string?)presence["hash"]!["bob"]!["name"]);
        var added = (await a.Next())!;
        Assert.Equal("pusher_internal:member_added", (string?)added["event"]);
        Assert.Equal("bob", (string?)JObject.Parse((string)added["data"]!)["user_id"]);

        // A channel_data changed after signing is refused.
        await b.Send(new JObject
        {
            ["event"] = "pusher:subscribe",
            ["data"] = new JObject { ["channel"] = "presence-other", ["auth"] = PusherSignatures.ChannelAuth(app, idB, "presence-other", "{\"user_id\":\"bob\"}"), ["channel_data"] = "{\"user_id\":\"mallory\"}" },
        });
        // Other traffic (a heartbeat) may come first: the refusal is the next error.
        var refused = (await b.Next())!;
        for (var i = 0; i < 5 && (string?)refused["event"] != "pusher:error"; i++) refused = (await b.Next())!;
        Assert.Equal("pusher:error", (string?)refused["event"]);
        Assert.Equal(4009, (int)refused["data"]!["code"]!);

        using var http = new HttpClient();
        // Same app id and key, so the secret behind the signature is the one difference.
        var wrong = new PusherAppSettings { AppId = app.AppId, Key = app.Key, Secret = "not-the-secret" };
        var (status, _) = await PusherTriggerClient.TriggerAsync(http, server.HttpUrl, wrong, [channel], "x", "{}");
        Assert.Equal(401, status);
        var (okStatus, _) = await PusherTriggerClient.TriggerAsync(http, server.HttpUrl, app, [channel], "chat.note", "{\"n\":1}");
        Assert.Equal(200, okStatus);
        // The refused trigger named its event x; reading chat.note here shows that x did not reach
        // the channel.
        var pushed = (await a.Next())!;
        Assert.Equal("chat.note", (string?)pushed["event"]);
        Assert.Equal(channel, (string?)pushed["channel"]);
        Assert.Equal("{\"n\":1}", (string?)pushed["data"]);

        // Abort drops the connection without a close handshake, and the server still has to
        // announce that bob left.
        b.Socket.Abort();
        var removed = (await a.Next())!;
        Assert.Equal("pusher_internal:member_removed", (string?)removed["event"]);
    }
}
