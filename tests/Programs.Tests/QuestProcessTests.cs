using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A new player's place quest in a real window over the city server: the quest modal's "برو به فروشگاه" starts the
/// arrow, walking to the shop opens its paged panel, and its confirm congratulates and shows the banner as found.
/// </summary>
public sealed class QuestProcessTests : IDisposable
{
    private const string ShotsVariable = "QUEST_SHOTS_DIR";

    private readonly CityRun _city = new("quests", "city-token-Q", "quests-driver");

    public void Dispose() => _city.Dispose();

    private static bool Shows(AutomationClient a, string text) =>
        ((JArray)a.Call("ListElements")!).OfType<JObject>().Any(e => (bool)e["active"]! && (string?)e["text"] == text);

    [Fact]
    public void The_shop_quest_leads_the_player_there_and_its_panel_marks_the_shop_found()
    {
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        _city.SeedAccount("client-a", "نگار", "boy1");
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);

        a.Tap("QuestButton");
        a.WaitUntil(() => Shows(a, "برو به فروشگاه"), "the shop's row", seconds: 20);
        CityRun.Shots(ShotsVariable, "0-quest-modal", (a, "A"));
        // The place rows sit under the daily ones: short drags bring the shop's row into the list's window.
        // The modal may still be opening on a slow machine: its list's place is read once it stands still.
        JObject List() => Assert.Single(a.Elements("QuestModal/panel/lists"));
        a.WaitUntilStill(() => List() is var l ? ((float)l["y"]!, (float)l["height"]!) : default, "the quest list");
        var list = List();
        var (x, y, h) = ((float)list["x"]! + (float)list["width"]! / 2, (float)list["y"]!, (float)list["height"]!);
        float Mid()
        {
            var find = Assert.Single(a.Elements("TutorialItem_Shop/row/find"));
            return (float)find["y"]! + (float)find["height"]! / 2;
        }
        bool Inside() => Mid() is var mid && mid > y + 40 && mid < y + h - 40;
        for (var drag = 0; drag < 20 && !Inside(); drag++)
        {
            // Each drag moves the row towards the window, so one that a fling carried past it is brought back.
            var dir = Mid() < y + h / 2 ? 1 : -1;
            var from = y + h / 2 - 60 * dir;
            a.Call("PointerDown", x, from);
            for (var i = 1; i <= 6; i++) a.Call("PointerMove", x, from + 20 * i * dir);
            // Held still for some frames before the release: the list keeps little of the drag's speed and stops near
            // where the finger left it, however many frames a second the window runs at.
            for (var i = 0; i < 10; i++) a.Call("PointerMove", x, from + 120 * dir);
            a.Call("PointerUp", x, from + 120 * dir);
            a.WaitUntilStill(() => (float)Assert.Single(a.Elements("TutorialItem_Shop/row/find"))["y"]!, "the list after a drag");
        }
        Assert.True(Inside(), $"the shop's row scrolled into view (its middle at {Mid()}, the window {y} to {y + h})");
        a.Tap("TutorialItem_Shop/row/find");
        a.WaitUntil(() => a.IsActive("QuestNavigation"), "the navigation widget", seconds: 20);
        Assert.True(Shows(a, "فروشگاه"));
        CityRun.Shots(ShotsVariable, "1-navigation", (a, "A"));
        a.Call("GoToPosition", -4.4f, 0f);
        a.WaitUntil(() => Math.Abs((float)a.AvatarOf(a)["x"]! + 4.4f) < 0.2f, "A above the shop");
        CityRun.Shots(ShotsVariable, "1-navigation-above", (a, "A"));

        // Walking into the shop's zone ends the navigation and opens the panel.
        a.Call("GoToPosition", -4.4f, -8.2f);
        a.WaitUntil(() => a.IsActive("TutorialQuestPanel"), "the shop's panel", seconds: 40);
        Assert.False(a.IsActive("QuestNavigation"));
        a.Tap("TutorialQuestPanel/panel/buttons/next");
        CityRun.Shots(ShotsVariable, "2-panel-page-2", (a, "A"));
        a.Tap("TutorialQuestPanel/panel/buttons/next");
        // A press while a page still turns may be taken by nothing: pressed again until the last page shows.
        a.ClickUntil("TutorialQuestPanel/panel/buttons/next", () => a.IsActive("TutorialQuestPanel/panel/buttons/confirm"), "the last page");
        a.Tap("TutorialQuestPanel/panel/buttons/confirm");
        a.WaitUntil(() => Shows(a, "ماموریت با موفقیت انجام شد!") && Shows(a, "فروشگاه پیدا شد!"), "the success snack and the banner", seconds: 20);
        CityRun.Shots(ShotsVariable, "3-found", (a, "A"));
    }
}
