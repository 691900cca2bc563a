using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The Pictionary table screen as a new player meets it: one real client sits at the city's table with two bot clients
/// and plays a whole match through its screen: it draws with the pointer on the board in its turns, and as a guesser
/// types the word into the city chat the screen opened. Screenshots (PICTIONARY_SCREEN_SHOTS_DIR) of the waiting
/// screen, the drawer's view, a guesser's view with the drawing, the red last ten seconds, the turn's points with a
/// green and a red line, and the result list after the screen closed.
/// </summary>
[RunsLong(150)]
public sealed class PictionaryScreenProcessTests : IDisposable
{
    private const string Table = "PictionaryTable";
    private const float TableX = -13.5f, TableY = -5.5f;
    private const string Word = "گربه";
    private const string Shots = "PICTIONARY_SCREEN_SHOTS_DIR";

    private readonly CityRun _city = new("pictionary-screen", "city-token-PS", "pictionary-screen-driver");

    private static JObject Table_(AutomationClient view) => (JObject)view.Call("GetPictionary", Table)!;

    // The match sheet's own line ("id ,name , score  , state"): the score the server gave this window's player.
    private static int OwnScore(AutomationClient view)
    {
        var table = Table_(view);
        var me = (string)table["me"]!;
        return ((JArray)table["scores"]!).Select(l => ((string)l!).Split(',')).Where(p => p.Length >= 3 && p[0].Trim() == me)
            .Select(p => int.Parse(p[2].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
    }

    private static JObject Screen(AutomationClient view) => (JObject)view.Call("GetPictionaryScreen")!;

    private static void Shot(string moment, AutomationClient view) => CityRun.Shots(Shots, moment, (view, "player"));

    /// <summary>A line drawn with the pointer across the board, as a finger would.</summary>
    private static void DrawWithPointer(AutomationClient view)
    {
        var board = (JObject)Screen(view)["board"]!;
        float X(float u) => (float)board["x"]! + u * (float)board["width"]!;
        float Y(float v) => (float)board["y"]! + v * (float)board["height"]!;
        view.Call("PointerDown", X(0.25f), Y(0.5f));
        for (var i = 1; i <= 12; i++)
        {
            Thread.Sleep(40); // a finger's pace: the moves spread over frames
            view.Call("PointerMove", X(0.25f + 0.04f * i), Y(0.5f + 0.25f * MathF.Sin(i / 2f)));
        }
        view.Call("PointerUp", X(0.73f), Y(0.5f));
    }

    /// <summary>Types <paramref name="text"/> into the chat panel the screen holds and sends it.</summary>
    private static void Guess(AutomationClient view, string text)
    {
        view.Click("/ChatScreen/inputBg/input");
        view.Call("TypeText", text);
        view.Click("/ChatScreen/inputBg/send");
    }

    [Fact]
    public void A_new_player_plays_a_whole_match_on_the_table_screen_drawing_with_the_pointer_and_guessing_in_the_chat()
    {
        // Registered accounts: a guest's chat is closed, and the guesses are typed there.
        _city.Stub.Store<ProfileStore>().RegisteredByDefault = true;
        var store = _city.Stub.Store<RemoteConfigStore>();
        var config = JObject.Parse(store.DataJson);
        config["pictionary_words"] = new JArray(Word);
        store.Set(config);
        var names = new[] { "player", "bot-b", "bot-c" };
        foreach (var n in names) _city.SeedAccount(n, n, "boy1");
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1", [CityRun.QuickMatches] = "1" });
        var views = names.Select(n => _city.StartClient(n, port).Driver).ToArray();
        var player = views[0];
        foreach (var view in views)
        {
            view.WaitUntil(() => view.Call("GetPictionary", Table) is JObject, "the Pictionary table", seconds: 90);
            view.WaitUntil(() => view.Avatars().Any(a => (bool)a["isLocal"]!), "the player's own avatar", seconds: 90);
        }
        // Everybody walks up first, so the bots sit within the short start countdown.
        for (var i = 0; i < views.Length; i++) views[i].Call("GoToPosition", TableX - 1f + i * 0.7f, TableY - 1.2f);
        for (var i = 0; i < views.Length; i++)
        {
            var view = views[i];
            var (x, y) = (TableX - 1f + i * 0.7f, TableY - 1.2f);
            view.WalkAndTapSitIcon(Table, x, y, $"the sit icon of the Pictionary table for {names[i]}");
            if (i == 0)
            {
                player.WaitUntil(() => (bool)Screen(player)["open"]!, "the table screen", seconds: 30);
                player.WaitUntil(() => Screen(player) is var w && (bool)w["tutorial"]! && System.Text.RegularExpressions.Regex.IsMatch((string?)w["counter"] ?? "", "^1/[0-9]+$"),
                    "the waiting screen with its tutorial and counter", seconds: 30);
                var waiting = Screen(player);
                Assert.True((bool)waiting["tutorial"]!, "the first-time tutorial");
                Assert.Matches("^1/[0-9]+$", (string?)waiting["counter"]);
                Shot("waiting", player);
            }
        }
        player.WaitUntil(() => (int)Table_(player)["turns"]! > 0, "the first turn", seconds: 90);
        player.WaitUntil(() => (bool)Screen(player)["chatInScreen"]!, "the chat opened in the screen", seconds: 10);
        Assert.False((bool)Screen(player)["tutorial"]!);
        Assert.Matches("^3/[0-9]+$", (string?)Screen(player)["counter"]);

        var played = 0;
        bool drew = false, guessed = false, lastTen = false, scores = false;
        var until = DateTime.UtcNow.AddMinutes(8);
        while (Table_(player)["end"]!.Type == JTokenType.Null && DateTime.UtcNow < until)
        {
            // The next turn (or the end), then every window agreeing on it: one may hear of it later than another.
            player.WaitUntil(() => (int)Table_(player)["turns"]! != played || Table_(player)["end"]!.Type != JTokenType.Null, "the next turn", seconds: 120);
            if (Table_(player)["end"]!.Type != JTokenType.Null) break;
            var tables = PictionaryProcessTests.Agreed(views, Table_);
            played = (int)tables[0]["turns"]!;
            var round = (int)tables[0]["round"]!;
            var drawer = Array.FindIndex(tables, t => (ulong)t["me"]! == (ulong)t["drawer"]!);
            // From the second round a bot drawer gives the word away: its line of the turn's points is red.
            var penalty = drawer != 0 && round >= 2 && !scores;
            // A later turn shows the last one's word and points first (about seven and a half seconds of the client's clock), then its own.
            player.WaitUntil(() => Screen(player) is { } s && (drawer == 0 ? (bool)s["clear"]! : (bool)s["report"]! && ((string?)s["word"] ?? "").Contains(" - ", StringComparison.Ordinal)),
                "the turn's own view", seconds: 40);
            if (drawer == 0)
            {
                var view = Screen(player);
                Assert.Equal("کلمه\u200cای که باید نقاشی کنی: " + Word, (string?)view["word"]);
                Assert.True((bool)view["clear"]!);
                Assert.False((bool)view["report"]!);
                DrawWithPointer(player);
                if (!drew) Shot("drawer", player);
                drew = true;
            }
            else
            {
                for (var s = 0; s < 4; s++) views[drawer].Call("PictionaryDraw", Table, 0.2 + 0.12 * s, 0.4, 0.32 + 0.12 * s, 0.45 + 0.05 * s, s == 0);
                if (penalty) views[drawer].Call("SayInPlace", Word);
                player.WaitUntil(() => Screen(player) is var v && (string?)v["turn"] is { } turn && turn.StartsWith("نوبت نقاشی ", StringComparison.Ordinal),
                    "the drawer's name in the guesser's view", seconds: 30);
                var view = Screen(player);
                var hint = (string?)view["word"] ?? "";
                Assert.StartsWith("کلمه: ", hint, StringComparison.Ordinal);
                Assert.Contains(" - ", hint, StringComparison.Ordinal);
                Assert.DoesNotContain(Word, hint, StringComparison.Ordinal);
                Assert.True((bool)view["report"]!);
                Assert.Matches("^نوبت نقاشی bot-[bc]$", (string?)view["turn"]);
                if (!guessed) Shot("guesser", player);
                if (!lastTen)
                {
                    // Nobody guesses until the clock turns red.
                    player.WaitUntil(() => (string?)Screen(player)["turnTimer"] is { } t && t.StartsWith("<color=#ff0000>00:0", StringComparison.Ordinal),
                        "the last ten seconds", seconds: 80);
                    player.WaitUntil(() => (bool)Screen(player)["pulsing"]!, "the red clock pulsing", seconds: 10);
                    Shot("last-ten", player);
                    lastTen = true;
                }
                var before = OwnScore(player);
                Guess(player, Word);
                // The server's answer: the word line shows the word in the drawer's words, green; when the guess was the
                // turn's last one, the next turn may replace that line before a slow window is read, so a risen score counts too.
                player.WaitUntil(() => (string?)Screen(player)["word"] == "کلمه\u200cای که باید نقاشی کنی: " + Word || OwnScore(player) > before,
                    "the player's correct guess", seconds: 30);
                guessed = true;
            }
            for (var g = 1; g < views.Length; g++)
            {
                if (g == drawer) continue;
                // A wrong word, then the word: one connection keeps them in order; the guess counts once the score moves.
                var me = (ulong)tables[g]["me"]!;
                var before = PictionaryProcessTests.Score(Table_(views[g]), me);
                var bot = views[g];
                // A turn whose clock ran out on a loaded machine (the last one's ends the match) closes its chat first.
                var said = false;
                bot.WaitUntil(() => (said = (bool)bot.Call("SayInPlace", "سگ")!) || Table_(bot) is var t && ((int)t["turns"]! != played || t["end"]!.Type != JTokenType.Null),
                    "bot " + g + "'s chat at the table, or the turn over");
                if (!said) continue;
                Assert.True((bool)bot.Call("SayInPlace", Word)!);
                // Counted, or the turn over (its own clock runs out after 40 s).
                bot.WaitUntil(() => Table_(bot) is var t && (PictionaryProcessTests.Score(t, me) > before || (int)t["turns"]! != played || t["end"]!.Type != JTokenType.Null),
                    "bot " + g + "'s guess counted", seconds: 120);
            }
            if (penalty)
            {
                List<string> Lines() => ((JArray?)Screen(player)["scores"] ?? []).Select(l => (string)l!).ToList();
                player.WaitUntil(() => Lines() is { Count: 3 } l && l.Any(x => x.Contains(">-", StringComparison.Ordinal)) && l.Any(x => x.Contains(">100</b>", StringComparison.Ordinal)),
                    "the turn's points with the drawer's penalty", seconds: 90, () => string.Join(" | ", Lines()));
                var lines = Lines();
                Assert.Contains(lines, l => l.Contains(">-", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains(">100</b>", StringComparison.Ordinal));
                Shot("scores", player);
                scores = true;
            }
        }
        Assert.StartsWith("reason : RoundsFinished", (string?)Table_(player)["end"]);
        Assert.True(drew && guessed && lastTen && scores, $"drew {drew}, guessed {guessed}, last ten {lastTen}, scores {scores}");
        player.WaitUntil(() => Screen(player) is { } s && !(bool)s["open"]! && (string?)s["results"] == "shown", "the result list after the screen", seconds: 30);
        Shot("results", player);
    }

    public void Dispose() => _city.Dispose();
}
