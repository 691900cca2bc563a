using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Public chat between two players as real processes: a city server and two headless registered clients against the
/// stub backend; the first types into its chat input and presses send through its automation endpoint, as a player's
/// hands would, and both windows are read back.
/// </summary>
public sealed class ChatProcessTests : IDisposable
{
    private const string Token = "city-token-C";
    private const string DriverToken = "chat-driver";
    private const string Text = "سلام دنیا ۱۲۳";

    private readonly CityRun _city = new("chat", Token, DriverToken);

    public ChatProcessTests() => _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;

    [Fact]
    public void A_line_typed_and_sent_in_one_window_is_listed_in_both_and_bubbles_over_its_sender_in_the_other()
    {
        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        var b = _city.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars().Count == 2, "both avatars", seconds: 60);

        foreach (var view in new[] { a, b }) view.Click("/Chat");
        a.Click("/ChatScreen/inputBg/input");
        a.Call("TypeText", Text);
        a.Click("/ChatScreen/inputBg/send");

        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Lines(view).Any(l => (string?)l["text"] == Text), "the line listed");
        Assert.True((bool)Lines(a).Single()["own"]!);
        Assert.False((bool)Lines(b).Single()["own"]!);
        var aId = (ulong)a.AvatarOf(a)["clientId"]!;
        b.WaitUntil(() => Chat(b)["bubbles"]!.Any(x => (ulong?)x["owner"] == aId) || (int)Chat(b)["bubblesMade"]! > 0, "the bubble over A");
        Assert.Equal(1, (int)Chat(b)["bubblesMade"]!);
        Assert.Equal("", (string?)a.Elements("/ChatScreen/inputBg/input").Single()["text"]);
        Shots(a, b);
    }

    private static JObject Chat(AutomationClient view) => (JObject)view.Call("GetChat")!;

    private static List<JObject> Lines(AutomationClient view) => ((JArray)Chat(view)["lines"]!).OfType<JObject>().ToList();

    // For a look at the windows: set CHAT_SHOTS_DIR.
    private static void Shots(AutomationClient a, AutomationClient b) => CityRun.Shots("CHAT_SHOTS_DIR", "chat", (a, "A"), (b, "B"));

    public void Dispose() => _city.Dispose();
}
