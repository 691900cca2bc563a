using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A private conversation between two players as real processes: they become friends through the operator's request
/// and a card's accept, the first opens the phone's messages, starts a new chat with the friend and sends; the second
/// sees the notice and a tap opens the conversation with the message.
/// </summary>
public sealed class PrivateChatProcessTests : IDisposable
{
    private const string Token = "city-token-P";
    private const string DriverToken = "private-chat-driver";
    private const string Text = "سلام! خوبی؟ 😊";

    private readonly CityRun _city = new("private-chat", Token, DriverToken);
    private readonly HttpClient _http = new();

    public PrivateChatProcessTests()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        // The stub pushes friendship and chat events as the backend does; xunit disposes no test class whose
        // constructor threw, so what it started is stopped here.
        try { _city.StartRealtime(); }
        catch
        {
            _city.Dispose();
            throw;
        }
    }

    [Fact]
    public void A_message_sent_from_a_new_chat_shows_the_notice_in_the_other_window_and_a_tap_opens_it()
    {
        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "the first avatar", seconds: 60);
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars().Count == 2, "both avatars", seconds: 60);

        // The second account asks the first; the first accepts on the card.
        Assert.True(_http.PostAsync(_city.Stub.BaseUrl + FriendshipModule.OperatorRequestEndpoint, new StringContent("{}")).GetAwaiter().GetResult().IsSuccessStatusCode);
        a.Tap("/PopNotification/buttons/accept");
        var users = _city.Stub.Sessions.Users;
        a.WaitUntil(() => _city.Stub.Store<FriendshipStore>().FriendsOf(users[0]).Contains(users[1]), "the friendship");

        a.Tap("/Phone");
        a.Tap("/segments/chatTab");
        a.Tap("/ChatUserList/newChat");
        a.Tap("/NewChatCard");
        a.WaitUntil(() => a.IsActive("/Conversation/inputPanel/input") && !a.IsActive("/Conversation/loading"), "the conversation");
        a.Click("/Conversation/inputPanel/input");
        a.Call("TypeText", Text);
        a.Tap("/Conversation/inputPanel/send");
        a.WaitUntil(() => a.Elements("/OwnMessage/bubble/text").Any(e => (string?)e["text"] == Text), "the own bubble");

        // The notice shows for about four seconds; on a loaded machine the polls that find it at rest can take most of
        // that, and a press after it went meets nothing. A missed notice is followed by another message.
        for (var attempt = 1; ; attempt++)
        {
            b.Tap("/PrivateChatNotifier/container");
            if (b.TryWaitUntil(() => b.IsActive("/Conversation/inputPanel/input"), 10) || attempt == 3) break;
            a.Click("/Conversation/inputPanel/input");
            a.Call("TypeText", Text);
            a.Tap("/Conversation/inputPanel/send");
        }
        b.WaitUntil(() => b.Elements("/OtherMessage/bubble/text").Any(e => (string?)e["text"] == Text && (bool)e["active"]!), "the message in the conversation");
        Shots(a, b);
    }

    // For a look at the windows: set CHAT_SHOTS_DIR.
    private static void Shots(AutomationClient a, AutomationClient b) => CityRun.Shots("CHAT_SHOTS_DIR", "private-chat", (a, "A"), (b, "B"));

    public void Dispose()
    {
        _http.Dispose();
        _city.Dispose();
    }
}
