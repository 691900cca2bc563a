/*
 * Drives the stub's chat routes over HTTP as the users u-a, u-b and u-c, and compares the answers
 * with the events the stub pushes. The constructor swaps the chat store's push for a recorder and
 * makes u-a and u-b friends, while u-c stays an outsider. Requests go through Send, which acts as
 * the given user, and recorded events are read through Pushed, which waits for them. xUnit builds
 * a new instance for each test, so stub and recorded list start fresh.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace StubBackend.Tests;

/// <summary>The stub's private chats: participants only, friends only for sending, and what each change pushes.</summary>
public sealed class ChatRouteTests : IDisposable
{
    /// <summary>
    /// Shared by the tests of the class. Cookies are off, so nothing carries over from one user's
    /// request to the next.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
    private readonly StubServer _stub = StubServer.Start();
    /// <summary>
    /// Filled from the stub's threads and read by the test, so access goes through a lock on the
    /// list.
    /// </summary>
    private readonly List<(string Channel, string Name, JObject Data)> _pushed = [];

    public ChatRouteTests()
    {
        _stub.UseAllModules();
        var auth = _stub.Store<BroadcastingAuthStore>();
        auth.AppKey = "key";
        auth.AppSecret = "secret";
        _stub.Store<ChatStore>().Push = (channel, name, data) =>
        {
            lock (_pushed) _pushed.Add((channel, name, JObject.Parse(data)));
            return Task.CompletedTask;
        };
        _stub.Store<FriendshipStore>().MakeFriends("u-a", "u-b");
    }

    public void Dispose() => _stub.Dispose();

    /// <summary>
    /// Issues a token for the user on each call, so one test can switch between users. Data is the
    /// answer's data field, or null when the body is empty.
    /// </summary>
    private async Task<(int Status, JToken? Data)> Send(string user, HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, _stub.BaseUrl + path);
        if (body is not null) request.Content = new StringContent(JObject.FromObject(body).ToString(), Encoding.UTF8, "application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _stub.Sessions.Issue(user));
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length > 0 ? JObject.Parse(text)["data"] : null);
    }

    /// <summary>
    /// Returns a copy as soon as at least count events are in. After 30 seconds it returns what has
    /// arrived, so the caller's assertion fails on the real list.
    /// </summary>
    private async Task<List<(string Channel, string Name, JObject Data)>> Pushed(int count)
    {
        // The pushes go out on the stub's own threads: wait for them, bounded only for a run where they never come.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            lock (_pushed) if (_pushed.Count >= count) return [.. _pushed];
            await Task.Delay(10);
        }
        lock (_pushed) return [.. _pushed];
    }

    [Fact]
    public async Task A_conversation_is_made_once_its_messages_come_newest_first_and_sending_pushes_to_both_channels()
    {
        var (status, created) = await Send("u-a", HttpMethod.Post, "api/chats", new { receiver_uuid = "u-b" });
        Assert.Equal(200, status);
        var id = (int)created!["id"]!;
        // Opening the chat from the other side has to find the same conversation, not make a
        // second one.
        Assert.Equal(id, (int)(await Send("u-b", HttpMethod.Post, "api/chats", new { receiver_uuid = "u-a" })).Data!["id"]!);
        Assert.Equal(422, (await Send("u-a", HttpMethod.Post, "api/chats", new { receiver_uuid = "u-a" })).Status);

        Assert.Equal(200, (await Send("u-a", HttpMethod.Post, $"api/chats/{id}/messages", new { type = "text", message = "یک" })).Status);
        Assert.Equal(200, (await Send("u-b", HttpMethod.Post, $"api/chats/{id}/messages", new { type = "emote", message = "wave" })).Status);
        // Two messages, each pushed to the chat's presence channel and to the receiver's notifier
        // channel: 2 x 2 = 4.
        var pushed = await Pushed(4);
        // Each push runs on its own: compare without order.
        Assert.Equal(new[] { ("presence-chat." + id, "message.new"), ("presence-chat." + id, "message.new"), ("private-notifier.u-a", "pvchat.message.received"),
            ("private-notifier.u-b", "pvchat.message.received") }.Order(), pushed.Select(p => (p.Channel, p.Name)).Order());
        var live = pushed.Single(p => p.Name == "message.new" && (string?)p.Data["sender_uuid"] == "u-a").Data;
        Assert.Equal(("یک", "text"), ((string?)live["message"], (string?)live["type"]));
        var notice = pushed.Single(p => p.Channel == "private-notifier.u-b").Data;
        Assert.Equal((id, "یک", "u-a"), ((int)notice["chat_id"]!, (string?)notice["message"]!["content"], (string?)notice["sender_uuid"]));

        var listB = (JArray)(await Send("u-b", HttpMethod.Get, "api/chats")).Data!;
        // u-b has one unread message, the one from u-a; its own wave does not count, though it is
        // the last message.
        Assert.Equal(("u-a", 1, "wave"), ((string?)listB[0]["user_uuid"], (int)listB[0]["unread_message_count"]!, (string?)listB[0]["last_message"]!["message"]));
        var page = (JArray)(await Send("u-b", HttpMethod.Get, $"api/chats/{id}/messages?page=1")).Data!;
        Assert.Equal(["wave", "یک"], page.Select(m => (string?)m["message"]));
        // Fetching the first page above marked the messages as read, so the count drops from 1 to
        // 0.
        Assert.Equal(0, (int)((JArray)(await Send("u-b", HttpMethod.Get, "api/chats")).Data!)[0]["unread_message_count"]!);
    }

    [Fact]
    public async Task Outsiders_are_refused_and_so_is_a_send_after_the_friendship_ends()
    {
        var id = (int)(await Send("u-a", HttpMethod.Post, "api/chats", new { receiver_uuid = "u-b" })).Data!["id"]!;
        // The chat's own routes answer an outsider with 404, while the channel authorization below
        // answers 403.
        Assert.Equal(404, (await Send("u-c", HttpMethod.Get, $"api/chats/{id}/messages?page=1")).Status);
        Assert.Equal(404, (await Send("u-c", HttpMethod.Delete, $"api/chats/{id}")).Status);
        Assert.Empty((JArray)(await Send("u-c", HttpMethod.Get, "api/chats")).Data!);

        foreach (var (user, expected) in new[] { ("u-a", 200), ("u-b", 200), ("u-c", 403) })
        {
            var (status, _) = await Send(user, HttpMethod.Post, BroadcastingAuthModule.Endpoint, new { socket_id = "1.2", channel_name = "presence-chat." + id });
            Assert.Equal(expected, status);
        }

        Assert.Equal(200, (await Send("u-b", HttpMethod.Post, "api/friendships/unfriend", new { friend_uuid = "u-a" })).Status);
        // Being a participant is not enough to send: with the friendship gone the same chat
        // answers 403.
        Assert.Equal(403, (await Send("u-a", HttpMethod.Post, $"api/chats/{id}/messages", new { type = "text", message = "x" })).Status);
    }

    [Fact]
    public async Task Deleting_removes_the_chat_for_both_and_tells_the_other_user()
    {
        var id = (int)(await Send("u-a", HttpMethod.Post, "api/chats", new { receiver_uuid = "u-b" })).Data!["id"]!;
        Assert.Equal(200, (await Send("u-b", HttpMethod.Delete, $"api/chats/{id}")).Status);
        // u-b deleted the chat, so the notice goes to u-a; it is the first event recorded, as
        // opening the chat pushed nothing.
        var pushed = await Pushed(1);
        Assert.Equal(("private-notifier.u-a", "chat.removed", id), (pushed[0].Channel, pushed[0].Name, (int)pushed[0].Data["chat_id"]!));
        Assert.Empty((JArray)(await Send("u-a", HttpMethod.Get, "api/chats")).Data!);
    }
}
