using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// A fresh player at the FreezeTag queue, as real processes: A walks into the area and presses the join button, three
/// more join through the queue; A sees the tutorial by itself, the waiting screen's count, tooltip and countdown with its
/// critical look, then the match in costume with the role notice, a frozen player, the round result and the match result;
/// afterwards its own skin and the HUD are back.
/// </summary>
[RunsLong(150)]
public sealed class FreezeTagProcessTests : IDisposable
{
    private const string ShotsVariable = "FREEZETAG_SHOTS_DIR";
    // The queue's entry area in the park scene.
    private const float QueueX = 14f, QueueY = 6f;

    private readonly CityRun _city = new("freezetag", "city-token-F", "freezetag-driver");

    public void Dispose() => _city.Dispose();

    private static JObject Match(AutomationClient view) => (JObject)view.Call("GetFreezeTag")!;

    private static JObject Queue(AutomationClient view) => (JObject)view.Call("GetFreezeTagQueue")!;

    private static string? TextAt(AutomationClient view, string suffix) =>
        view.Elements(suffix).Where(e => (bool)e["active"]!).Select(e => (string?)e["text"]).FirstOrDefault();

    private static JObject[] Listing(AutomationClient view) => ((JArray)view.Call("ListElements")!).OfType<JObject>().ToArray();

    private static bool Active(JObject[] listing, string suffix) =>
        listing.Any(e => (bool)e["active"]! && ((string)e["path"]!).EndsWith(suffix, StringComparison.Ordinal));

    private static string? Text(JObject[] listing, string suffix) =>
        listing.Where(e => (bool)e["active"]! && ((string)e["path"]!).EndsWith(suffix, StringComparison.Ordinal)).Select(e => (string?)e["text"]).FirstOrDefault();

    /// <summary>The seconds the waiting screen's timer reads in a listing; -1 when it shows none.</summary>
    private static int Timer(JObject[] listing) =>
        Text(listing, "FreezeTagWaiting/timer/timer") is ['0', '0', ':', var tens, var ones] && char.IsAsciiDigit(tens) && char.IsAsciiDigit(ones)
            ? (tens - '0') * 10 + (ones - '0')
            : -1;

    private static bool Shows(AutomationClient view, string text) =>
        ((JArray)view.Call("ListElements")!).OfType<JObject>().Any(e => (bool)e["active"]! && ((string?)e["text"])?.Trim() == text);

    private static string? OwnSkin(AutomationClient view) => (string?)view.Avatars().Single(a => (bool)a["isLocal"]!)["skin"];

    [Fact]
    public void A_fresh_player_joins_at_the_button_waits_plays_a_whole_match_and_gets_the_HUD_back()
    {
        string[] names = ["client-a", "client-b", "client-c", "client-d"];
        string[] shown = ["نگار", "آرش", "سینا", "بهار"];
        for (var i = 0; i < names.Length; i++) _city.SeedAccount(names[i], shown[i], "boy1");
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1", [CityRun.QuickMatches] = "1" });
        var views = names.Select(n => _city.StartClient(n, port).Driver).ToArray();
        var a = views[0];
        foreach (var view in views)
            view.WaitUntil(() => view.Avatars().Count == 4 && Queue(view)["pool"] is { Type: JTokenType.Integer }, "four avatars and the FreezeTag queue", seconds: 90);
        var ownSkin = OwnSkin(a);

        // A walks into the area: the join button shows; pressing it queues A and, on this fresh device, opens the tutorial.
        a.Call("GoToPosition", QueueX, QueueY);
        a.Tap("FreezeTagEntry/button");
        // Each reply reads "{reply} {queue id} {count}".
        a.WaitUntil(() => ((JArray)Queue(a)["replies"]!).Any(r => ((string?)r)?.StartsWith("AcceptedJoin ", StringComparison.Ordinal) == true), "A's accepted join", seconds: 20);
        a.WaitUntil(() => a.IsActive("FreezeTagTutorial/panel/next"), "the tutorial by itself", seconds: 20);
        CityRun.Shots(ShotsVariable, "1-tutorial", (a, "A"));
        a.Tap("FreezeTagTutorial/panel/next");
        a.Tap("FreezeTagTutorial/panel/next");
        a.Tap("FreezeTagTutorial/panel/exit");
        a.WaitUntil(() => !a.IsActive("FreezeTagTutorial/panel/exit"), "the tutorial closed");

        // Two more: three of four, and the tooltip says the queue still looks for players.
        foreach (var view in views[1..3]) Assert.True((bool)view.Call("FreezeTagRequest", true)!);
        a.WaitUntil(() => TextAt(a, "FreezeTagWaiting/counter/playerCount") == "3/4", "3/4 on the waiting screen", seconds: 20);
        a.Tap("FreezeTagWaiting/tooltip");
        a.WaitUntil(() => Shows(a, "در جستجو بازیکنان دیگر ..."), "the searching tooltip");
        CityRun.Shots(ShotsVariable, "2-waiting-3-of-4", (a, "A"));
        // The top-left group with the portrait hides while A waits.
        Assert.False(a.IsActive("PlayerProfileHUD"));

        // Nothing of the HUD's upper right buttons lies under the waiting screen.
        var panel = a.Elements("FreezeTagWaiting").Single(e => (bool)e["active"]!);
        var buttons = ((JArray)a.Call("ListElements")!).OfType<JObject>()
            .Where(e => (bool)e["active"]! && ((string)e["path"]!).Split('/') is var p && p.Length >= 2 && p[^2] == "right_up").ToList();
        Assert.NotEmpty(buttons);
        Assert.DoesNotContain(buttons, b => AutomationClient.Overlap(panel, b));

        // A press on the empty ground below the waiting screen closes the tooltip; the next one reads the queue afresh.
        a.Call("ClickAt", 300f, 560f);
        a.WaitUntil(() => !Shows(a, "در جستجو بازیکنان دیگر ..."), "the first tooltip closed", seconds: 10);

        // The fourth: the countdown runs, normal at 7 and critical at 5 with the invite button gone.
        Assert.True((bool)views[3].Call("FreezeTagRequest", true)!);
        // Each look is read from one listing, so the timer and the buttons come from the same frame. The normal look
        // lasts only the countdown's first seconds, a few of a loaded client's frames, so it is read with the count.
        JObject[] normal = [];
        a.WaitUntil(() => (normal = Listing(a)) is var l && Text(l, "FreezeTagWaiting/counter/playerCount") == "4/4" && Timer(l) > 5,
            "4/4 on the waiting screen with the countdown above 00:05", seconds: 20);
        CityRun.Shots(ShotsVariable, "3-waiting-4-of-4-at-7", (a, "A"));
        Assert.True(Active(normal, "FreezeTagWaiting/invite"));
        a.Click("FreezeTagWaiting/tooltip");
        a.WaitUntil(() => Shows(a, "در انتظار شروع بازی ..."), "the waiting tooltip", seconds: 10);
        // The invite button goes at the end of the frame that turns critical, so the look is awaited as a whole.
        a.WaitUntil(() => Listing(a) is var critical && Timer(critical) is >= 0 and <= 5
            && !critical.Any(e => ((string)e["path"]!).EndsWith("FreezeTagWaiting/invite", StringComparison.Ordinal))
            && !Active(critical, "FreezeTagWaiting/criticalGroup"), "the critical look at 00:05 or less", seconds: 10);
        CityRun.Shots(ShotsVariable, "4-waiting-critical-at-5", (a, "A"));

        // The match: the costume, the role notice, the stunned wolves at the start and the panel.
        a.WaitUntil(() => (string?)Match(a)["state"] == "PlayingRound", "the first round", seconds: 30);
        a.WaitUntil(() => OwnSkin(a) != ownSkin, "A's costume", seconds: 20);
        a.WaitUntil(() => Shows(a, "گرگ شدین برین دنبال بره‌ها!") || Shows(a, "بره شدین از دست گرگ‌ها فرار کنین!"), "the role notice", seconds: 10);
        CityRun.Shots(ShotsVariable, "5-costume-role-stun", (a, "A"));
        Assert.Equal("4/10", TextAt(a, "FreezeTagPanel/players/playerCount"));
        Assert.Matches(@"^0[01]:\d\d$", TextAt(a, "FreezeTagPanel/clock/timer"));

        // A wolf runs onto a sheep: one frozen player, the sheep counter counts one free of two.
        var byId = views.ToDictionary(v => (ulong)Match(v)["localId"]!);
        JObject[] Players() => ((JArray)Match(a)["players"]!).OfType<JObject>().ToArray();
        a.WaitUntil(() =>
        {
            var players = Players();
            if (players.Any(p => (bool)p["frozen"]!)) return true;
            var sheep = players.FirstOrDefault(p => (string?)p["role"] == "Defender" && p["x"] is { Type: JTokenType.Float });
            foreach (var wolf in players.Where(p => (string?)p["role"] == "Attacker" && !(bool)p["stunned"]!))
                if (sheep is not null) byId[(ulong)wolf["clientId"]!].Call("GoToPosition", (float)sheep["x"]!, (float)sheep["y"]!);
            Thread.Sleep(300); // the touch reaches the server and back; the frozen flag decides
            return Players().Any(p => (bool)p["frozen"]!);
        }, "a frozen sheep", seconds: 40);
        a.WaitUntil(() => TextAt(a, "FreezeTagPanel/sheep/sheepsCounter") == "1/2", "the sheep counter at 1/2", seconds: 10);
        CityRun.Shots(ShotsVariable, "6-frozen-and-panel", (a, "A"));

        // The round result between the rounds, the match result at the end.
        a.WaitUntil(() => a.IsActive("FreezeTagRoundResult/panel/titleHolder/roundResult"), "the round result", seconds: 90);
        CityRun.Shots(ShotsVariable, "7-round-result", (a, "A"));
        a.WaitUntil(() => a.IsActive("FreezeTagMatchResult/panel/resultTitle"), "the match result", seconds: 150);
        CityRun.Shots(ShotsVariable, "8-match-result", (a, "A"));
        a.Tap(a.IsActive("FreezeTagMatchResult/panel/winButton") ? "FreezeTagMatchResult/panel/winButton" : "FreezeTagMatchResult/panel/loseButton");

        // Afterwards: the own skin and the HUD.
        a.WaitUntil(() => OwnSkin(a) == ownSkin, "A's own skin again", seconds: 30);
        a.WaitUntil(() => a.IsActive("PlayerProfileHUD") && !a.IsActive("FreezeTagPanel"), "the HUD's top-left group back and the panel gone", seconds: 30);
        CityRun.Shots(ShotsVariable, "9-after-the-match", (a, "A"));
    }
}
