using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The stub's running event in a real window: the HUD event button shows with the event's title, and a tap on it
/// opens the event page with the event's title and one card per task; the park's chest held for three seconds goes
/// through the city server to the real broker, and the backend's credit comes back as the found-it pop-up, the
/// button's badge and the card's count.
/// </summary>
public sealed class LiveEventProcessTests : IDisposable
{
    private const string ShotsVariable = "LIVE_EVENT_SHOTS_DIR";

    private readonly CityRun _city = new("live-event", "city-token-L", "live-event-driver");

    private ProgramProcess? _collects;

    public void Dispose()
    {
        _collects?.Dispose();
        _city.Dispose();
    }

    private static JObject LiveEvent(AutomationClient view) => (JObject)view.Call("GetLiveEvent")!;

    private static JObject? Chest(AutomationClient view) => LiveEvent(view)["chest"] as JObject;

    private static JObject? Card(AutomationClient view, int task) =>
        ((JArray)LiveEvent(view)["cards"]!).OfType<JObject>().FirstOrDefault(c => (int)c["task"]! == task);

    [Fact]
    public void The_HUD_event_button_opens_the_event_page_with_its_tasks()
    {
        var events = LiveEventsModule.Demo(_city.Stub.Time.GetUtcNow().UtcDateTime, _city.Content.BaseUrl);
        _city.Stub.Store<LiveEventsStore>().SetEvents(events);
        var title = (string)events[0]["title"]!;
        _city.SeedAccount("client-a", "جوینده", "boy1");
        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);

        a.WaitUntil(() => a.IsActive("/LiveEventButton"), "the HUD event button", seconds: 60);
        // The badge counts found chests: none yet.
        Assert.False(a.IsActive("/LiveEventButton/badge"));
        CityRun.Shots(ShotsVariable, "1-hud-button", (a, "A"));
        a.Click("/LiveEventButton");
        a.WaitUntil(() => a.Elements("LiveEventPage/eventTitle").Any(e => (bool)e["active"]! && ((string?)e["text"] ?? "").StartsWith(title, StringComparison.Ordinal)), "the event page's title and its day", seconds: 30);
        a.WaitUntil(() => a.Elements("/TaskItem").Count(e => (bool)e["active"]!) == ((Newtonsoft.Json.Linq.JArray)events[0]["eventable"]!["list"]!).Count,
            "one card per task", seconds: 30);
        CityRun.Shots(ShotsVariable, "2-event-page", (a, "A"));
    }

    [BrokerFact]
    public void The_park_s_chest_held_three_seconds_is_credited_over_the_broker_and_shows_its_pop_up_badge_and_card()
    {
        var broker = new Dictionary<string, string?>
        {
            ["RMQ_HOST"] = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST"),
            ["RMQ_PORT"] = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT"), ["RMQ_VHOST"] = "/",
        };
        _collects = ProgramProcess.Tool("collects", "tools/CollectWatch/bin/Debug/net10.0/CollectWatch.dll", [], broker);
        _collects.WaitFor("listening for event.item_collected", seconds: 30);
        // The first task's first window is open: its chest stands in the park.
        var events = LiveEventsModule.Demo(_city.Stub.Time.GetUtcNow().UtcDateTime, _city.Content.BaseUrl);
        _city.Stub.Store<LiveEventsStore>().SetEvents(events);
        var eventId = (int)events[0]["id"]!;
        var task = (JObject)events[0]["eventable"]!["list"]![0]!;
        // The week's poll opens a modal a while into the city, over the pop-up this test closes.
        _city.Stub.Store<PollStore>().Set(null);
        var me = _city.SeedAccount("client-c", "جوینده", "boy1");
        _city.StartRealtime();
        var port = _city.StartServer(new Dictionary<string, string?>(broker) { ["SERVER_MODE"] = "Development", ["DEBUG_TELEPORT"] = "1" });
        var a = _city.StartClient("client-c", port).Driver;
        a.WaitUntil(() => a.Avatars().Count == 1, "A's own avatar", seconds: 60);
        a.WaitUntil(() => Chest(a) is not null && !a.IsActive("LoadingScreen"), "the chest in the park", seconds: 30);

        // Beside the chest, at the edge of its trigger: the hint and, on a device that never collected one, the hand.
        // Left of it: the lower left of the screen is the joystick's, which takes a press there before the world.
        var chest = Chest(a)!;
        var (x, y) = ((float)chest["x"]!, (float)chest["y"]!);
        // The chest stands at a random place of its area: scenery there may push the avatar off a first stand.
        var shown = false;
        foreach (var (dx, dy) in new[] { (-0.95f, 0f), (-0.75f, 0.25f), (-0.75f, -0.25f), (-0.6f, 0f) })
        {
            a.Call("GoToPosition", x + dx, y + dy);
            if (shown = a.TryWaitUntil(() => Chest(a) is { } c && (float)c["hint"]! > 0.99f && (float)c["hand"]! > 0.99f, 10)) break;
        }
        a.WaitUntil(() => Chest(a) is { } c && (float)c["hint"]! > 0.99f && (float)c["hand"]! > 0.99f, "the chest's hint and hand", seconds: 5,
            () => $"the chest at ({x}, {y}), the avatar at ({a.AvatarOf(a)["x"]}, {a.AvatarOf(a)["y"]}), the chest's state {Chest(a)?.ToString(Newtonsoft.Json.Formatting.None)}");
        // The hand bobs a little over its place (1.3 above the chest's foot), never off the screen.
        var handY = new List<float>();
        a.WaitUntil(() =>
        {
            handY.Add((float)Chest(a)!["handY"]!);
            return handY[^1] > 1.35f;
        }, "the hand bobbing", seconds: 10);
        Assert.All(handY, h => Assert.InRange(h, 1.29f, 1.46f));
        CityRun.Shots(ShotsVariable, "3-chest-hint", (a, "A"));

        // The camera follows the avatar over several frames: the press waits for the chest to stand still on screen.
        (float X, float Y)? at = null;
        a.WaitUntil(() =>
        {
            var c = Chest(a)!;
            var now = ((float)c["tapX"]!, (float)c["tapY"]!);
            var still = at == now;
            at = now;
            return still;
        }, "the chest at rest on screen");
        // Wherever the spawner put it, no part of the interface covers the chest (the HUD's rows, the joystick's corner).
        Assert.Empty((JArray)a.Call("UiAt", at!.Value.X, at.Value.Y)!);
        a.Call("PointerDown", at.Value.X, at.Value.Y);
        a.WaitUntil(() => LiveEvent(a)["hold"] is JObject { } h && (float)h["progress"]! is > 0.3f and < 0.9f && (bool)LiveEvent(a)["slider"]!,
            "the hold slider mid-way", seconds: 10);
        CityRun.Shots(ShotsVariable, "4-hold", (a, "A"));
        a.WaitUntil(() => Chest(a) is null, "the chest collected", seconds: 10);
        a.Call("PointerUp", at.Value.X, at.Value.Y);

        // The city server published the collect under the admitted user; the backend credits the first window.
        bool Ours(string l) => l.Contains(me, StringComparison.Ordinal);
        _collects.WaitFor(me, seconds: 20);
        var message = JObject.Parse(_collects.Lines.First(Ours));
        Assert.Equal((me, eventId), ((string?)message["user_id"], (int)message["event_id"]!));
        Assert.Equal(JTokenType.Null, LiveEvent(a)["popUp"]!.Type);
        _city.Stub.Store<LiveEventsStore>().Credit(me, eventId, (int)task["id"]!, 1).GetAwaiter().GetResult();

        a.WaitUntil(() => LiveEvent(a)["popUp"] is JObject, "the found-it pop-up", seconds: 20);
        var header = (string)LiveEvent(a)["popUp"]!["title"]!;
        Assert.StartsWith("دمت گرم! پیداش کردی. 👌 ", header, StringComparison.Ordinal);
        // The next window starts 50 minutes after the first: on the next date in the day's last 50 minutes (UTC), which
        // the header calls tomorrow, and in minutes otherwise.
        var nextStart = DateTime.Parse((string)task["goal_range"]![1]!["started_at"]!, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        var comeBack = nextStart.Date != DateTime.UtcNow.Date ? " فردا" : " دقیقه دیگه";
        Assert.EndsWith(comeBack + " بیا دنبال صندوقچه بعدی بگرد.", header, StringComparison.Ordinal);
        Assert.Null((string?)LiveEvent(a)["button"]!["badge"]);
        CityRun.Shots(ShotsVariable, "5-found-it", (a, "A"));
        a.Click("/CollectableReward");
        a.WaitUntil(() => (string?)LiveEvent(a)["button"]!["badge"] == "1" && LiveEvent(a)["popUp"] is not JObject, "the badge raised and the pop-up gone", seconds: 10);
        CityRun.Shots(ShotsVariable, "6-badge", (a, "A"));

        // The page: the count of the task and one shard fallen away; the badge cleared.
        a.Click("/LiveEventButton");
        a.WaitUntil(() => Card(a, (int)task["id"]!) is { } c && (string?)c["progress"] == "1/3" && (int)c["shardsGone"]! == 1, "the card's 1/3 with one shard gone", seconds: 20);
        var card = Card(a, (int)task["id"]!)!;
        Assert.Equal(("ComeBack", 3), ((string?)card["phase"], (int)card["shards"]!));
        Assert.Null((string?)LiveEvent(a)["button"]!["badge"]);
        CityRun.Shots(ShotsVariable, "7-page-after-collect", (a, "A"));

        // The backend credits the task's later windows: the card is won, and its claim opens the reward page and asks
        // the backend for the owned cosmetics, where the prize now shows.
        bool Assets(StubRequest r) => r.Path.StartsWith("/api/assets/", StringComparison.Ordinal);
        var assetLoads = _city.Stub.Log.Where(Assets).Count;
        foreach (var step in new[] { 2, 3 }) _city.Stub.Store<LiveEventsStore>().Credit(me, eventId, (int)task["id"]!, step).GetAwaiter().GetResult();
        a.WaitUntil(() => Card(a, (int)task["id"]!) is { } c && (string?)c["progress"] == "3/3" && (bool)c["claim"]!, "the won card's claim", seconds: 20);
        Assert.Equal(("Completed", "گرفتیش! مبارکه 🎉"), ((string?)Card(a, (int)task["id"]!)!["phase"], (string?)Card(a, (int)task["id"]!)!["header"]));
        CityRun.Shots(ShotsVariable, "8-page-won", (a, "A"));
        a.Click("TaskItem/progress/claim");
        a.WaitUntil(() => LiveEvent(a)["reward"] is JObject, "the reward page", seconds: 20);
        var prize = (string)task["reward"]!["item"]!["title"]!;
        Assert.Equal((prize, "تبریک! کاراکتر " + prize + " مال تو شد. حالا تو لیست کاراکتر‌هات داریش، برو سراغش!"),
            ((string?)LiveEvent(a)["reward"]!["title"], (string?)LiveEvent(a)["reward"]!["description"]));
        a.WaitUntil(() => _city.Stub.Log.Where(Assets).Count > assetLoads, "the owned cosmetics asked again", seconds: 20);
        CityRun.Shots(ShotsVariable, "9-reward-page", (a, "A"));
    }
}
