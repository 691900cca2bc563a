using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// A new player at the city's Trickster table in real processes: the client walks up, sits, pages through the tutorial
/// and plays a whole match through the table screen's cards, buttons and wires while two bot clients play theirs
/// through the table's calls. Screenshots of each moment go to TRICKSTER_SHOTS when it names a folder.
/// </summary>
[RunsLong(200)]
public sealed class TricksterProcessTests : IDisposable
{
    private const string Table = "TricksterTable";
    private const string Shots = "TRICKSTER_SHOTS";
    private readonly CityRun _city = new("trickster", "city-token-T", "trickster-driver");
    private readonly Random _rng = new(3);

    private static JObject? Screen(AutomationClient c) => c.Call("GetTricksterScreen") as JObject;

    private static JObject Game(AutomationClient c) => (JObject)c.Call("GetTrickster", Table)!;

    /// <summary>Clicks the element through the real input path when it shows; the turn may have moved on meanwhile.</summary>
    private static void Press(AutomationClient c, string suffix)
    {
        if (c.Elements(suffix).FirstOrDefault(e => (bool)e["active"]!) is { } e) c.Call("ClickElement", (string)e["path"]!);
    }

    private static void Tap(AutomationClient c, JToken box) => c.Call("ClickAt", (float)box["x"]!, (float)box["y"]!);

    /// <summary>A bot's move where one is its to make: a wire in a penalty, else on its turn a bluff call or a drop.</summary>
    private readonly Dictionary<AutomationClient, DateTime> _offered = [];

    private void BotMove(AutomationClient bot)
    {
        var game = Game(bot);
        if (game["wires"] is JArray { Count: > 0 } wires)
        {
            // A bot thinks as long as a player watching the reveal and the dialog would.
            if (!_offered.TryGetValue(bot, out var since)) _offered[bot] = since = DateTime.UtcNow;
            if (DateTime.UtcNow - since < TimeSpan.FromSeconds(4)) return;
            _offered.Remove(bot);
            bot.Call("TricksterCutWire", Table, (int)wires[_rng.Next(wires.Count)]);
        }
        else if ((bool)game["myTurn"]!)
        {
            var slots = ((JArray)game["hand"]!).Select(h => (int)h["slot"]!).ToArray();
            if ((bool)game["mustCallBluff"]! || slots.Length == 0 || ((bool)game["canCallBluff"]! && _rng.NextDouble() < 0.4))
                bot.Call("TricksterCallBluff", Table);
            else bot.Call("TricksterDrop", Table, slots.Take(_rng.Next(1, Math.Min(3, slots.Length) + 1)).ToArray());
        }
    }

    [Fact]
    public void A_new_player_plays_a_whole_match_on_the_table_screen_with_two_bots()
    {
        _city.SeedAccount("player", new JObject { ["name"] = "مینا" });
        _city.SeedAccount("bot-a", new JObject { ["name"] = "کاوه" });
        _city.SeedAccount("bot-b", new JObject { ["name"] = "سارا" });
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1", [CityRun.QuickMatches] = "1" });
        var player = _city.StartClient("player", port).Driver;
        var bots = new[] { "bot-a", "bot-b" }.Select(n => _city.StartClient(n, port).Driver).ToArray();
        foreach (var view in bots.Prepend(player))
            view.WaitUntil(() => view.Call("GetTrickster", Table) is JObject && view.Call("GetTable", Table) is JObject, "the Trickster table", seconds: 90);
        var table = (JObject)player.Call("GetTable", Table)!;
        var (x, y) = ((float)table["x"]!, (float)table["y"]!);

        // The player sits first: the screen opens with the tutorial; then one bot sits and the counter reads two of four.
        player.WalkAndTapSitIcon(Table, x - 1f, y - 1f, "the player's sit icon");
        player.WaitUntil(() => Screen(player) is { } s && (bool)s["tutorial"]!, "the table screen with its tutorial", seconds: 30);
        CityRun.Shots(Shots, "0-tutorial", (player, "player"));
        player.Tap("TutorialModal/panel/buttons/next");
        player.Tap("TutorialModal/panel/buttons/next");
        // A press while a page still turns may be taken by nothing: pressed again until the last page shows.
        player.ClickUntil("TutorialModal/panel/buttons/next", () => player.IsActive("TutorialModal/panel/buttons/exit"), "the last page");
        player.Tap("TutorialModal/panel/buttons/exit");
        player.WaitUntil(() => !(bool)Screen(player)!["tutorial"]!, "the tutorial closed");
        bots[0].Call("GoToPosition", x - 0.3f, y - 1f);
        // Bot B waits beside the table, so it sits within the short start countdown that bot A starts.
        bots[1].Call("GoToPosition", x + 0.4f, y - 1f);
        bots[0].WaitUntil(() => (bool)bots[0].Call("TapSitIcon", Table)!, "bot A's sit icon", seconds: 30);
        player.WaitUntil(() => (string?)Screen(player)!["counter"] == "2/4", "the counter at two of four", seconds: 30);
        player.WaitUntil(() => ((JArray)Screen(player)!["seats"]!).Count(t => ((string?)t["name"])?.Length > 0) == 2, "both names on the seats", seconds: 30);
        var waiting = Screen(player)!;
        Assert.Matches("^[0-9]{2}:[0-5][0-9]$", (string?)waiting["timer"]);
        Assert.Equal(["مینا", "کاوه"], ((JArray)waiting["seats"]!).Select(s => (string)s["name"]!));
        CityRun.Shots(Shots, "1-waiting", (player, "player"));
        bots[1].Call("GoToPosition", x + 0.4f, y - 1f);
        bots[1].WaitUntil(() => (bool)bots[1].Call("TapSitIcon", Table)!, "bot B's sit icon", seconds: 30);

        player.WaitUntil(() => (bool)Screen(player)!["reveal"]!, "the theme reveal", seconds: 90);
        CityRun.Shots(Shots, "2-reveal", (player, "player"));

        var seen = new HashSet<string>();
        void Once(string moment, Func<JObject, bool> when, JObject screen)
        {
            if (seen.Contains(moment) || !when(screen)) return;
            seen.Add(moment);
            CityRun.Shots(Shots, moment, (player, "player"));
        }
        var until = DateTime.UtcNow.AddMinutes(8);
        var chatOpened = false;
        while (Screen(player) is { } screen && DateTime.UtcNow < until)
        {
            Once("4-bluff-reveal", s => s["verdict"] is { Type: JTokenType.String }, screen);
            Once("6-opponent-bomb", s => ((JArray)s["seats"]!).Skip(1).Any(t => t["bombScale"]?.Type == JTokenType.Float && (float)t["bombScale"]! > 1.9f), screen);
            Once("7-dead-seat", s => ((JArray)s["seats"]!).Any(t => (bool)t["dead"]!), screen);
            if (screen["dialog"] is JObject dialog && dialog["wires"] is JArray { Count: > 0 } wires)
            {
                Once("5-bomb-dialog", _ => true, screen);
                Tap(player, wires[_rng.Next(wires.Count)]);
                // A tap while the dialog still opens may miss: the loop offers the wires again.
                player.TryWaitUntil(() => Screen(player) is not { } s || s["dialog"] is not JObject { } d || d["wires"] is not JArray { Count: > 0 }, 20);
            }
            else if ((bool)screen["myTurn"]! && !(bool)screen["reveal"]! && ((JArray)screen["hand"]!).Count > 0 && Game(player)["myTurn"]!.Value<bool>())
            {
                var game = Game(player);
                if (!chatOpened)
                {
                    // The city chat from the side toolbar opens inside the table.
                    chatOpened = true;
                    player.Click("TricksterScreen/chat");
                    player.WaitUntil(() => player.IsActive("sideBarTarget/Panel چت"), "the chat panel inside the table", seconds: 10);
                    CityRun.Shots(Shots, "8-chat", (player, "player"));
                    player.Click("TricksterScreen/chat");
                    player.WaitUntil(() => !player.IsActive("sideBarTarget/Panel چت"), "the chat panel back in the toolbar", seconds: 10);
                }
                // The hand as it stands now, at rest: the dealt cards fly in and fan out, and the chat's round trip
                // above takes a while. Cards tapped where an earlier read had them are missed and cost the turn.
                player.WaitUntilStill(() => Screen(player) is { } s ? string.Join(";", ((JArray)s["hand"]!).Select(c => $"{c["x"]},{c["y"]}")) : "",
                    "the hand");
                if ((bool)game["mustCallBluff"]! || ((bool)game["canCallBluff"]! && _rng.NextDouble() < 0.4))
                    Press(player, "TricksterScreen/actions/bluff");
                else if (Screen(player) is { } now && (bool)now["myTurn"]!)
                {
                    var hand = (JArray)now["hand"]!;
                    var picked = hand.Take(_rng.Next(1, Math.Min(3, hand.Count) + 1)).Select(c => (int)c["index"]!).ToHashSet();
                    foreach (var card in hand.Where(c => picked.Contains((int)c["index"]!))) Tap(player, card);
                    player.TryWaitUntil(() => Screen(player) is { } s && ((JArray)s["hand"]!).Count(c => (bool)c["selected"]!) >= picked.Count, 20);
                    Once("3-turn", _ => true, Screen(player)!);
                    Press(player, "TricksterScreen/actions/drop");
                }
                // The move ends the turn; one that missed (the turn moved on, a tap early) is offered again.
                player.TryWaitUntil(() => Screen(player) is not { } s || !(bool)s["myTurn"]! || (bool)s["reveal"]!, 20);
            }
            foreach (var bot in bots) BotMove(bot);
            Thread.Sleep(100); // polling the processes; the turns, not the delay, decide
        }
        Assert.Null(Screen(player));
        // A player who blew up watches the others play on; the match ends for everyone.
        static bool Ended(AutomationClient c) => Game(c)["lines"]!.Any(l => ((string)l!).StartsWith("game end: ", StringComparison.Ordinal));
        var endBy = DateTime.UtcNow.AddMinutes(3);
        while (!Ended(bots[0]) && DateTime.UtcNow < endBy)
        {
            foreach (var bot in bots) BotMove(bot);
            Thread.Sleep(100); // polling the bots' processes; their turns, not the delay, decide
        }
        // The result list shows once the match is over; one still running keeps its players a while longer.
        if (Ended(bots[0]))
        {
            CityRun.Shots(Shots, "9-after", (player, "player"));
        }
    }

    public void Dispose() => _city.Dispose();
}
