/*
 * Tests the friendship routes end to end: an HTTP request changes the stub's graph, the stub
 * triggers an event on a Pusher server started for the test, and a WebSocket client reads it from
 * the user's notifier channel. Post and Get act as a named user by issuing a token for each call.
 * Listen has to finish before the request whose event it should see. The second test checks
 * refusals by status code and needs no listener.
 */
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json.Linq;
using Tools.PusherServer;
using Tools.StubBackend;

namespace StubBackend.Tests;

/// <summary>The stub's friendship graph, and the events it pushes through the realtime test server as the backend does.</summary>
public sealed class FriendshipRouteTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
    private readonly StubServer _stub = StubServer.Start();
    private PusherTestServer _realtime = null!;

    public async Task InitializeAsync()
    {
        _stub.UseAllModules();
        _realtime = await PusherTestServer.StartAsync(new PusherServerOptions { App = PusherAppSettings.Generate() });
        // Signs with the realtime server's own app settings, which Listen uses too, so the server
        // accepts both the trigger and the subscription.
        _stub.Store<FriendshipStore>().Push = (channel, name, data) => PusherTriggerClient.TriggerAsync(Http, _realtime.HttpUrl, _realtime.App, [channel], name, data);
    }

    public async Task DisposeAsync()
    {
        // The stub goes first, since its pushes are sent to the realtime server.
        _stub.Dispose();
        await _realtime.DisposeAsync();
    }

    private async Task<(int Status, JToken? Data)> Post(string user, string path, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _stub.BaseUrl + path)
        {
            Content = new StringContent(JObject.FromObject(body).ToString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _stub.Sessions.Issue(user));
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length > 0 ? JObject.Parse(text)["data"] : null);
    }

    /// <summary>
    /// Returns the data array without checking the status, so it suits routes expected to answer
    /// with a list.
    /// </summary>
    private async Task<JArray> Get(string user, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _stub.BaseUrl + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _stub.Sessions.Issue(user));
        using var response = await Http.SendAsync(request);
        return (JArray)JObject.Parse(await response.Content.ReadAsStringAsync())["data"]!;
    }

    /// <summary>A realtime connection subscribed to the user's notifier channel.</summary>
    private async Task<ClientWebSocket> Listen(string user)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_realtime.WebSocketUrl + "?protocol=7"), CancellationToken.None);
        // The first frame after connecting carries the socket id, which is part of what the
        // channel signature covers.
        var established = await Next(socket);
        var socketId = (string)JObject.Parse((string)established["data"]!)["socket_id"]!;
        var channel = FriendshipModule.Channel + user;
        var subscribe = new JObject
        {
            ["event"] = "pusher:subscribe",
            ["data"] = new JObject { ["channel"] = channel, ["auth"] = PusherSignatures.ChannelAuth(_realtime.App, socketId, channel) },
        };
        await socket.SendAsync(Encoding.UTF8.GetBytes(subscribe.ToString()), WebSocketMessageType.Text, true, CancellationToken.None);
        // Waiting for the confirmation means an event triggered after Listen returns finds the
        // subscription in place. It also takes this frame off the queue, so the next read can be
        // the event.
        Assert.Equal("pusher_internal:subscription_succeeded", (string?)(await Next(socket))["event"]);
        return socket;
    }

    /// <summary>
    /// Joins the pieces of a message until EndOfMessage, so a frame may arrive in several receives
    /// or exceed the 64 KB buffer. A close frame carries no text, so parsing it throws; 20 seconds
    /// without a complete message cancels the wait.
    /// </summary>
    private static async Task<JObject> Next(ClientWebSocket socket)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buffer = new byte[64 * 1024];
        var text = new StringBuilder();
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, timeout.Token);
            text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
        } while (!result.EndOfMessage);
        return JObject.Parse(text.ToString());
    }

    [Fact]
    public async Task A_request_and_its_acceptance_reach_the_other_user_on_their_notifier_channel()
    {
        using var bob = await Listen("ub");
        using var alice = await Listen("ua");
        var (status, record) = await Post("ua", "api/friendships", new { friend_uuid = "ub" });
        Assert.Equal(200, status);
        // friend_id names the other side from the reader's view: ub in the sender's answer, ua in
        // what ub receives.
        Assert.Equal("ub", (string?)record!["friend_id"]);
        var received = await Next(bob);
        Assert.Equal(("friendship.request.received", "private-notifier.ub"), ((string?)received["event"], (string?)received["channel"]));
        Assert.Equal("ua", (string?)JObject.Parse((string)received["data"]!)["friend_id"]);
        Assert.Equal(["ua"], (await Get("ub", "api/friendships/requests/received")).Select(r => (string?)r["friend_id"]));

        Assert.Equal(200, (await Post("ub", "api/friendships/accept", new { friend_uuid = "ua" })).Status);
        var accepted = await Next(alice);
        Assert.Equal("friendship.request.accepted", (string?)accepted["event"]);
        Assert.Equal("ub", (string?)JObject.Parse((string)accepted["data"]!)["friend_id"]);
        Assert.Equal(["ub"], (await Get("ua", "api/friendships/friends")).Select(r => (string?)r["friend_id"]));
        Assert.Empty(await Get("ub", "api/friendships/requests/received"));

        Assert.Equal(200, (await Post("ua", "api/friendships/unfriend", new { friend_uuid = "ub" })).Status);
        Assert.Equal("friendship.removed", (string?)(await Next(bob))["event"]);
        Assert.Empty(await Get("ub", "api/friendships/friends"));
    }

    [Fact]
    public async Task Capacity_blocks_and_a_forged_find_friend_sender_are_refused()
    {
        // A capacity of 1 with one friend, uc, leaves ub full, so the request from ua is refused.
        _stub.Store<ProfileStore>().Merge("ub", new JObject { ["private"] = new JObject { ["friend_capacity"] = 1 } });
        _stub.Store<FriendshipStore>().MakeFriends("ub", "uc");
        Assert.Equal(403, (await Post("ua", "api/friendships", new { friend_uuid = "ub" })).Status);
        // ud sent ua no request, so there is nothing to accept.
        Assert.Equal(404, (await Post("ua", "api/friendships/accept", new { friend_uuid = "ud" })).Status);

        Assert.Equal(200, (await Post("ua", "api/friendships/block", new { friend_uuid = "ud" })).Status);
        // The block set by ua stops a request coming from ud; after the unblock the same request
        // passes.
        Assert.Equal(403, (await Post("ud", "api/friendships", new { friend_uuid = "ua" })).Status);
        Assert.Equal(200, (await Post("ua", "api/friendships/unblock", new { friend_uuid = "ud" })).Status);
        Assert.Equal(200, (await Post("ud", "api/friendships", new { friend_uuid = "ua" })).Status);

        // The bearer token belongs to ua, so naming ub as sender is refused; with ua as sender the
        // same body passes.
        Assert.Equal(403, (await Post("ua", "api/find-friend", new { map_title = "x", sender_uuid = "ub", receiver_uuid = "uc" })).Status);
        Assert.Equal(200, (await Post("ua", "api/find-friend", new { map_title = "x", sender_uuid = "ua", receiver_uuid = "uc" })).Status);
        // Two find-friend posts but one stored notification: the refused call left none.
        Assert.Single(_stub.Store<FriendshipStore>().Notifications);
    }
}
