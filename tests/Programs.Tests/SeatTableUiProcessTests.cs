using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A new player at the development server's test table, as real processes: short of the fee the client meets the
/// not-enough modal; with enough it sits beside a bot client, waits under the match-info modal with the waiting
/// bubbles over both avatars, plays under the in-game bubbles, and at the match end sees the result list and stands up.
/// </summary>
public sealed class SeatTableUiProcessTests : IDisposable
{
    private const string Table = "TestTable";
    private const float TableX = 14f, TableY = -14f;

    private readonly CityRun _city = new("seat-table-ui", "city-token-U", "table-ui-driver");

    private static JObject Ui(AutomationClient view) => (JObject)view.Call("GetTableUi")!;

    private static List<string> Bubbles(AutomationClient view) =>
        ((JArray)Ui(view)["bubbles"]!).Select(b => (string)b["bubble"]!).Order().ToList();

    private static JObject Place(AutomationClient view) =>
        ((JArray)view.Call("GetPlaces")!).OfType<JObject>().Single(p => (string?)p["name"] == Table);

    [Fact]
    public void A_new_player_short_of_the_fee_then_sits_waits_plays_and_sees_the_result_list()
    {
        var player = _city.SeedAccount("player", new JObject { ["name"] = "نگین" });
        _city.SeedAccount("table-bot", new JObject { ["name"] = "آرش" });
        _city.Stub.Store<MiniGameStore>().SetCoins(player, -30);
        var port = _city.StartServer(new Dictionary<string, string?>
        {
            ["DEBUG_TELEPORT"] = "1",
            ["DEBUG_TEST_TABLE"] = string.Create(CultureInfo.InvariantCulture, $"{TableX},{TableY}"),
        });
        var recording = Path.Combine(_city.Data, "player-analytics.jsonl");
        var client = _city.StartClient("player", port, new Dictionary<string, string?> { ["PARK_ANALYTICS_RECORDING"] = recording }).Driver;
        var bot = _city.StartClient("table-bot", port).Driver;
        foreach (var view in new[] { client, bot })
            view.WaitUntil(() => view.Call("GetTable", Table) is JObject && view.Avatars().Count == 2, "the test table and both avatars", seconds: 90);

        void SitDown(AutomationClient view, float dx)
        {
            view.WalkAndTapSitIcon(Table, TableX + dx, TableY - 1.2f, "the sit icon of the test table");
        }

        // Short by 30 coins: the shortfall and the coin shop's button, no seat.
        SitDown(client, -0.35f);
        client.WaitUntil(() => Ui(client)["notEnough"] is JObject { } m && (bool)m["shown"]!, "the not-enough modal", seconds: 30);
        var notEnough = (JObject)Ui(client)["notEnough"]!;
        Assert.Equal(("هزینه بازی 7 سکه است. برای شروع به 30 سکه دیگه نیاز داری.", "خرید سکه"), ((string?)notEnough["body"], (string?)notEnough["buy"]));
        Assert.False((bool)Place(client)["localSeated"]!);
        CityRun.Shots("SEAT_TABLE_SHOTS", "1-not-enough", (client, "player"));
        Assert.True((bool)client.Call("CloseNotEnough")!);

        // With enough, the seat and the match-info modal: the fee and a prize for two, three and four players.
        _city.Stub.Store<MiniGameStore>().SetCoins(player, 0);
        client.WaitUntil(() => (bool)client.Call("TapSitIcon", Table)!, "the sit icon again", seconds: 30);
        client.WaitUntil(() => Ui(client)["matchInfo"] is JObject { } m && (bool)m["shown"]! && !(bool)m["closing"]!, "the match-info modal", seconds: 30);
        var info = (JObject)Ui(client)["matchInfo"]!;
        Assert.Equal("شرایط بازی ", ((string)info["header"]!)[..11]);
        Assert.Equal(["هزینه بازی|7", "جایزه بازی 2نفره|11", "جایزه بازی 3نفره|16", "جایزه بازی 4نفره|22"], ((JArray)info["cards"]!).Select(c => (string)c!));
        Assert.Equal("به محض شروع بازی سکه از حسابت کسر خواهد شد!", (string?)info["warning"]);
        client.WaitUntil(() => Bubbles(client).SequenceEqual(["StateBubbleWaiting"]), "the waiting bubble over the player");
        CityRun.Shots("SEAT_TABLE_SHOTS", "2-match-info", (client, "player"));

        SitDown(bot, 0.35f);
        client.WaitUntil(() => Bubbles(client).SequenceEqual(["StateBubbleWaiting", "StateBubbleWaiting"]), "two waiting bubbles", seconds: 20);
        CityRun.Shots("SEAT_TABLE_SHOTS", "3-waiting", (client, "player"), (bot, "bot"));

        // One countdown later the match runs: in-game bubbles, and the match-info modal slides away.
        client.WaitUntil(() => Bubbles(client).SequenceEqual(["StateBubbleInGame", "StateBubbleInGame"]), "two in-game bubbles", seconds: 30);
        client.WaitUntil(() => Ui(client)["matchInfo"] is not JObject, "the match-info modal gone");
        CityRun.Shots("SEAT_TABLE_SHOTS", "4-in-game", (client, "player"), (bot, "bot"));

        // The match end: the result list opens and the player stands up.
        client.WaitUntil(() => (bool)Ui(client)["resultList"]! && !(bool)Place(client)["localSeated"]!, "the result list and the stand-up", seconds: 30);
        client.WaitUntil(() => Bubbles(client).Count == 0, "no bubbles after the match");
        CityRun.Shots("SEAT_TABLE_SHOTS", "5-result-list", (client, "player"));

        string[] MatchMaking() => File.Exists(recording)
            ? File.ReadAllLines(recording).Where(l => l.Contains("match_making", StringComparison.Ordinal)).ToArray()
            : [];
        client.WaitUntil(() => MatchMaking().Any(l => l.Contains("game_start", StringComparison.Ordinal)), "the match-making event of the start", seconds: 30);
    }

    /// <summary>A bot waits alone at the table: five seconds later the idle player's invitation card slides in, and accepting it seats the player.</summary>
    [Fact]
    public void An_idle_player_is_invited_to_the_table_a_bot_waits_at_and_its_accept_sits_it_down()
    {
        _city.SeedAccount("idle", new JObject { ["name"] = "بهار" });
        _city.SeedAccount("waiting-bot", new JObject { ["name"] = "سینا" });
        var port = _city.StartServer(new Dictionary<string, string?>
        {
            ["DEBUG_TELEPORT"] = "1",
            ["DEBUG_TEST_TABLE"] = string.Create(CultureInfo.InvariantCulture, $"{TableX},{TableY}"),
        });
        var bot = _city.StartClient("waiting-bot", port).Driver;
        var idle = _city.StartClient("idle", port).Driver;
        foreach (var view in new[] { idle, bot })
            view.WaitUntil(() => view.Call("GetTable", Table) is JObject && view.Avatars().Count == 2, "the test table and both avatars", seconds: 90);
        // The idle player stands near the table, where its picture shows the seated bot.
        idle.Call("GoToPosition", TableX - 3f, TableY - 1.5f);
        bot.WalkAndTapSitIcon(Table, TableX + 0.35f, TableY - 1.2f, "the bot's sit icon");

        List<JObject> Cards() => ((JArray)idle.Call("GetInviteCards")!).OfType<JObject>().ToList();
        idle.WaitUntil(() => Cards() is [{ } card] && (bool)card["in"]!, "the invitation card slid in", seconds: 30);
        // The test table plays Trickster: the catalogue's name for it.
        Assert.Equal("داره بلوف شروع میشه، یار کم داریم!", (string?)Cards()[0]["body"]);
        CityRun.Shots("SEAT_TABLE_SHOTS", "6-invitation", (idle, "idle"));
        Assert.True((bool)idle.Call("AcceptInviteCard")!);
        idle.WaitUntil(() => Ui(idle)["matchInfo"] is JObject { } m && (bool)m["shown"]!, "the match-info modal after the accept", seconds: 30);
        idle.WaitUntil(() => Cards().Count == 0, "the card gone");
    }

    /// <summary>A bot waits at the table: the other player opens the match finder from the HUD, finds the table's card and joins it from there.</summary>
    [Fact]
    public void A_player_opens_the_match_finder_from_the_hud_and_joins_the_waiting_table_from_its_card()
    {
        _city.SeedAccount("finder", new JObject { ["name"] = "مینا" });
        _city.SeedAccount("seated-bot", new JObject { ["name"] = "کاوه" });
        var port = _city.StartServer(new Dictionary<string, string?>
        {
            ["DEBUG_TELEPORT"] = "1",
            ["DEBUG_TEST_TABLE"] = string.Create(CultureInfo.InvariantCulture, $"{TableX},{TableY}"),
        });
        var bot = _city.StartClient("seated-bot", port).Driver;
        var player = _city.StartClient("finder", port).Driver;
        foreach (var view in new[] { player, bot })
            view.WaitUntil(() => view.Call("GetTable", Table) is JObject && view.Avatars().Count == 2, "the test table and both avatars", seconds: 90);
        // The player stands far across the park: a join from the finder seats it wherever it stands.
        player.Call("GoToPosition", TableX - 10f, TableY + 2f);
        bot.WalkAndTapSitIcon(Table, TableX + 0.35f, TableY - 1.2f, "the bot's sit icon");
        player.WaitUntil(() => (float)player.AvatarOf(player)["x"]! < TableX - 6f, "the player far from the table", seconds: 60);

        JObject? Finder() => player.Call("GetMatchFinder") as JObject;
        List<JObject> Shown() => ((JArray)Finder()!["cards"]!).OfType<JObject>().ToList();
        player.WaitUntil(() => player.Call("GetMatchFinderButton") is JObject { } b && (bool)b["glow"]!, "the glowing match finder button in the HUD", seconds: 30);
        // Pressed through the real input path once nothing (the loading cover) lies over it.
        bool Uncovered()
        {
            if (player.Elements("MatchFinderButton").FirstOrDefault(e => (bool)e["active"]!) is not { } e) return false;
            var hits = (JArray)player.Call("UiAt", (float)e["x"]! + (float)e["width"]! / 2, (float)e["y"]! + (float)e["height"]! / 2)!;
            return hits.Count > 0 && ((string)hits[0]!).Contains("MatchFinderButton", StringComparison.Ordinal);
        }
        player.WaitUntil(Uncovered, "the match finder button uncovered", seconds: 60);
        CityRun.Shots("SEAT_TABLE_SHOTS", "7-match-finder-button", (player, "player"));
        player.Click("MatchFinderButton");
        player.WaitUntil(() => !(bool)((JObject)player.Call("GetMatchFinderButton")!)["glow"]!, "the glow gone at the first press");
        player.WaitUntil(() => Finder() is { } f && ((JArray)f["buttons"]!).Any(b => ((string)b!).StartsWith("Trickster", StringComparison.Ordinal)),
            "the match finder with the Trickster family", seconds: 30);
        Assert.StartsWith("بازی\u200Cهای ", (string?)Finder()!["city"]);
        // The park's Pictionary table has its family and its card too.
        player.WaitUntil(() => ((JArray)Finder()!["buttons"]!).Any(b => ((string)b!).StartsWith("Pictionary", StringComparison.Ordinal)), "the Pictionary family", seconds: 30);
        Assert.True((bool)player.Call("SelectMatchFinderCategory", "Pictionary")!);
        player.WaitUntil(() => Shown().Any(c => (string?)c["type"] == "Pictionary"), "the Pictionary table's card", seconds: 30);
        var drawing = Shown().First(c => (string?)c["type"] == "Pictionary");
        Assert.Equal(("حدس نقاشی", "0/4", "در انتظار بازیکن", true), ((string?)drawing["name"], (string?)drawing["players"], (string?)drawing["state"], (bool)drawing["joinable"]!));
        Assert.True((bool)player.Call("SelectMatchFinderCategory", "Trickster")!);
        player.WaitUntil(() => Shown().Any(c => (string?)c["players"] == "1/4"), "the table's card at one of four", seconds: 30);
        var card = Shown().First(c => (string?)c["players"] == "1/4");
        Assert.Equal(("بلوف", "در انتظار بازیکن", true), ((string?)card["name"], (string?)card["state"], (bool)card["joinable"]!));
        Assert.Matches("^[0-9]{2}:[0-9]{2}$", (string?)card["time"]);
        CityRun.Shots("SEAT_TABLE_SHOTS", "8-match-finder", (player, "player"));

        Assert.True((bool)player.Call("JoinMatchFinderCard", "Trickster", "1/4")!);
        player.WaitUntil(() => Finder() is null, "the page closed by the accepted join", seconds: 30);
        player.WaitUntil(() => Ui(player)["matchInfo"] is JObject { } m && (bool)m["shown"]!, "the match-info modal after the join", seconds: 30);
        player.WaitUntil(() => player.Call("GetTable", Table) is JObject t && (int)t["players"]! == 2, "both seated at the table", seconds: 30);
    }

    public void Dispose() => _city.Dispose();
}
