using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The city's Pictionary table in real processes: three bot clients sit, play a whole match through the table's calls
/// and its room chat (the drawer sends strokes, each guesser types a wrong word and then the word), and the events
/// tool on the real broker prints the match's "game.started" and "game.ended" with the winner first.
/// </summary>
[RunsLong(120)]
public sealed class PictionaryProcessTests : IDisposable
{
    private const string Table = "PictionaryTable";
    private const float TableX = -13.5f, TableY = -5.5f;
    private const string Word = "گربه";

    private readonly CityRun _city = new("pictionary", "city-token-P", "pictionary-driver");
    private ProgramProcess? _events;

    private static JObject View(AutomationClient view) => (JObject)view.Call("GetPictionary", Table)!;

    /// <summary>Every window's view once all hold the same turn and drawer.</summary>
    internal static JObject[] Agreed(AutomationClient[] views, Func<AutomationClient, JObject>? read = null)
    {
        read ??= View;
        JObject[] seen = [];
        views[0].WaitUntil(() =>
        {
            seen = [.. views.Select(read)];
            return seen.All(v => (int)v["turns"]! == (int)seen[0]["turns"]! && (ulong)v["drawer"]! == (ulong)seen[0]["drawer"]!)
                && seen.Count(v => (ulong)v["me"]! == (ulong)v["drawer"]!) == 1;
        }, "every window on the same turn", seconds: 60, () => string.Join(" | ", seen.Select(v => $"turns {v["turns"]} drawer {v["drawer"]} me {v["me"]}")));
        return seen;
    }

    /// <summary>A player's points on the sheet as a window shows it ("id ,name , score , state" per line).</summary>
    internal static int Score(JObject view, ulong player) =>
        ((JArray)view["scores"]!).Select(l => ((string)l!).Split(',')).Where(f => f.Length >= 3 && ulong.TryParse(f[0].Trim(), out var id) && id == player)
            .Select(f => int.Parse(f[2].Trim(), System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).First();

    [BrokerFact]
    public void Three_bots_play_a_whole_match_and_the_broker_hears_its_start_and_its_end()
    {
        var host = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST")!;
        var rabbitPort = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT")!;
        var broker = new Dictionary<string, string?> { ["RMQ_HOST"] = host, ["RMQ_PORT"] = rabbitPort, ["RMQ_VHOST"] = "/" };
        _events = ProgramProcess.Tool("events", "tools/EventsConsumer/bin/Debug/net10.0/EventsConsumer.dll", ["game.*"], broker);
        _events.WaitFor("events: listening on", seconds: 30);

        var store = _city.Stub.Store<RemoteConfigStore>();
        var config = JObject.Parse(store.DataJson);
        config["pictionary_words"] = new JArray(Word);
        store.Set(config);
        var users = new[] { "bot-a", "bot-b", "bot-c" }.Select(n => _city.SeedAccount(n, new JObject { ["name"] = n })).ToArray();
        var port = _city.StartServer(new Dictionary<string, string?>(broker) { ["SERVER_MODE"] = "Development", ["DEBUG_TELEPORT"] = "1", [CityRun.QuickMatches] = "1" });
        var bots = new[] { "bot-a", "bot-b", "bot-c" }.Select(n => _city.StartClient(n, port).Driver).ToArray();
        foreach (var view in bots) view.WaitUntil(() => view.Call("GetPictionary", Table) is JObject, "the Pictionary table", seconds: 90);
        // Everybody is at the table, its sit icon showing, before anybody sits: the short start countdown runs from the
        // second seat, and a walk on a loaded machine can outlast it.
        (float X, float Y) Spot(int i) => (TableX - 1f + i * 0.7f, TableY - 1.2f);
        for (var i = 0; i < bots.Length; i++) bots[i].Call("GoToPosition", Spot(i).X, Spot(i).Y);
        for (var i = 0; i < bots.Length; i++) bots[i].WalkToSitIcon(Table, Spot(i).X, Spot(i).Y, "bot " + i + " at the Pictionary table");
        for (var i = 0; i < bots.Length; i++) bots[i].WalkAndTapSitIcon(Table, Spot(i).X, Spot(i).Y, "the sit icon of the Pictionary table");
        bots[0].WaitUntil(() => (int)View(bots[0])["turns"]! > 0, "the first turn", seconds: 90);
        CityRun.Shots("PICTIONARY_SHOTS_DIR", "first-turn", (bots[0], "A"));
        _events.WaitFor("game.started ", seconds: 10);

        var played = 0;
        var until = DateTime.UtcNow.AddMinutes(6);
        while (View(bots[0])["end"]!.Type == JTokenType.Null && DateTime.UtcNow < until)
        {
            // The next turn (or the end), then every window agreeing on it: one may hear of it later than another.
            bots[0].WaitUntil(() => (int)View(bots[0])["turns"]! != played || View(bots[0])["end"]!.Type != JTokenType.Null, "the next turn", seconds: 120);
            if (View(bots[0])["end"]!.Type != JTokenType.Null) break;
            var views = Agreed(bots);
            played = (int)views[0]["turns"]!;
            var drawer = Array.FindIndex(views, v => (ulong)v["me"]! == (ulong)v["drawer"]!);
            Assert.Equal(Word, (string?)views[drawer]["word"]);
            for (var s = 0; s < 3; s++) bots[drawer].Call("PictionaryDraw", Table, 0.2 + 0.1 * s, 0.5, 0.3 + 0.1 * s, 0.55, s == 0);
            for (var g = 0; g < bots.Length; g++)
            {
                if (g == drawer) continue;
                Assert.DoesNotContain(Word, (string?)views[g]["word"]);
                // A wrong word, then the word: one connection keeps them in order; the guess counts once the score moves.
                var before = Score(View(bots[g]), (ulong)views[g]["me"]!);
                var guesser = bots[g];
                // The turn may be over by its own clock (40 s) on a slow machine, and the last one's ends the match:
                // either way the next turn is the bots' to play.
                bool TurnOver(JObject v) => (int)v["turns"]! != played || v["end"]!.Type != JTokenType.Null;
                var said = false;
                guesser.WaitUntil(() => (said = (bool)guesser.Call("SayInPlace", "سگ")!) || TurnOver(View(guesser)), "guesser " + g + "'s chat at the table, or the turn over");
                if (!said || !(bool)guesser.Call("SayInPlace", Word)!) break;
                guesser.WaitUntil(() => View(guesser) is var v && (Score(v, (ulong)views[g]["me"]!) > before || TurnOver(v)),
                    "guesser " + g + "'s guess counted", seconds: 120);
            }
        }
        var end = (string?)View(bots[0])["end"];
        Assert.NotNull(end);
        Assert.StartsWith("reason : RoundsFinished , ids : ", end);
        var winnerId = ulong.Parse(end["reason : RoundsFinished , ids : ".Length..].Split(',')[0].Trim());
        var winner = users[Array.FindIndex(bots, v => (ulong)View(v)["me"]! == winnerId)];
        // Two rounds of quick matches, each player drawing once a round.
        Assert.Equal(6, played);

        // Other tests publish on the same broker: this match's start is the one naming these players, its end has its id.
        IEnumerable<JObject> Bodies(string key) => _events.Lines.Where(l => l.StartsWith(key, StringComparison.Ordinal))
            .Select(l => JObject.Parse(l[key.Length..]));
        JObject? Started() => Bodies("game.started ").FirstOrDefault(b => (string?)b["game_type"] == "pictionary"
            && b["players"] is JArray p && p.Select(t => (string?)t).Order().SequenceEqual(users.Order()));
        JObject? Ended() => Started() is { } s ? Bodies("game.ended ").FirstOrDefault(b => (string?)b["game_id"] == (string?)s["game_id"]) : null;
        bots[0].WaitUntil(() => Ended() is not null, "this match's game.ended on the broker", seconds: 30);
        var (started, ended) = (Started(), Ended());
        Assert.NotNull(started);
        Assert.NotNull(ended);
        Assert.Equal((string?)started["game_id"], (string?)ended["game_id"]);
        Assert.Equal(("pictionary", "pictionary"), ((string?)started["game_type"], (string?)ended["game_type"]));
        Assert.Equal(users.Order(), ((JArray)started["players"]!).Select(t => (string)t!).Order());
        Assert.Equal(winner, (string?)ended["game_data"]!["winner"]);
        Assert.Equal(winner, (string?)ended["game_data"]!["players"]![0]);
    }

    public void Dispose()
    {
        _events?.Dispose();
        _city.Dispose();
    }
}
