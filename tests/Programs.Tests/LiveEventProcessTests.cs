using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The stub's running event in a real window: the HUD event button shows with the event's title, and a tap on it
/// opens the event page with the event's title and one card per task.
/// </summary>
public sealed class LiveEventProcessTests : IDisposable
{
    private const string ShotsVariable = "LIVE_EVENT_SHOTS_DIR";

    private readonly CityRun _city = new("live-event", "city-token-L", "live-event-driver");

    public void Dispose() => _city.Dispose();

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
}
