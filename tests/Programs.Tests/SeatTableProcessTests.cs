/*
 * Follows one match from three bots sitting down to the table standing empty, checking it from two
 * sides: the calls each client recorded and the lines the events tool prints from the broker. The
 * tool has to be listening before the server starts, and the bots sit one after another so that
 * the second one's time can be measured. The game id read from the third bot's calls then links
 * the table to its broker lines. Server, clients and tool run apart from the test, so progress is
 * polled with WaitUntil.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// The development server's test table in real processes: three bot clients walk up and sit through the place's seat
/// request, each hears its table calls, and the events tool on the real broker prints the match's "game.started"
/// about one countdown after the second sat, then its "game.ended".
/// </summary>
public sealed class SeatTableProcessTests : IDisposable
{
    private const string Table = "TestTable";
    /// <summary>
    /// Used both for the server's DEBUG_TEST_TABLE and for the spots the bots walk to, so the two
    /// can't drift apart.
    /// </summary>
    private const float TableX = 14f, TableY = -14f;

    private readonly CityRun _city = new("seat-table", "city-token-T", "table-driver");
    private ProgramProcess? _events;

    private static List<JObject> Calls(AutomationClient view) => ((JArray)view.Call("GetTableCalls", Table)!).Cast<JObject>().ToList();

    private static List<string> CallNames(AutomationClient view) => Calls(view).Select(c => (string)c["call"]!).ToList();

    [BrokerFact]
    public void Three_bots_sit_at_the_test_table_and_the_broker_hears_the_match_start_one_countdown_after_the_second()
    {
        var host = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST")!;
        var rabbitPort = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT")!;
        var broker = new Dictionary<string, string?> { ["RMQ_HOST"] = host, ["RMQ_PORT"] = rabbitPort, ["RMQ_VHOST"] = "/" };
        _events = ProgramProcess.Tool("events", "tools/EventsConsumer/bin/Debug/net10.0/EventsConsumer.dll", ["game.*"], broker);
        _events.WaitFor("events: listening on", seconds: 30);

        var users = new[] { "bot-a", "bot-b", "bot-c" }.Select(n => _city.SeedAccount(n, new JObject { ["name"] = n })).ToArray();
        // Starts from a copy of the broker settings, so the server publishes where the tool
        // listens. The invariant culture gives "14,-14"; a culture with decimal commas could make
        // the separator ambiguous for other coordinates.
        var env = new Dictionary<string, string?>(broker)
        {
            ["SERVER_MODE"] = "Development", ["DEBUG_TELEPORT"] = "1",
            ["DEBUG_TEST_TABLE"] = string.Create(CultureInfo.InvariantCulture, $"{TableX},{TableY}"),
        };
        var port = _city.StartServer(env);
        var bots = new[] { "bot-a", "bot-b", "bot-c" }.Select(n => _city.StartClient(n, port).Driver).ToArray();
        foreach (var view in bots)
            view.WaitUntil(() => view.Call("GetTable", Table) is JObject, "the test table", seconds: 90);

        var sat = new DateTime[bots.Length];
        for (var i = 0; i < bots.Length; i++)
        {
            var view = bots[i];
            // The bots aim at x 13, 14 and 15, in a row at y -15.2.
            view.WalkAndTapSitIcon(Table, TableX - 1f + i, TableY - 1.2f, "the sit icon of the test table");
            view.WaitUntil(() => CallNames(view).Contains("ShowMatchInfoClientRpc"), "the admission", seconds: 20);
            // Taken once the client shows the admission, so a little after the server seated the
            // bot; the measured countdown can therefore come out under 10 s.
            sat[i] = DateTime.UtcNow;
        }
        Assert.Equal("7", (string)Calls(bots[0])[0]["argument"]!);
        // Single also fails the test if the third bot heard no countdown start, or more than one.
        var gameId = (string)Calls(bots[2]).Single(c => (string)c["call"]! == "MatchMakeCountDownStartedClientRpc")["argument"]!;
        Assert.Equal(36, gameId.Length);

        // Other process tests' servers publish on the same broker: this match's line names its game id.
        bool Ours(string l) => l.StartsWith("game.started ", StringComparison.Ordinal) && l.Contains(gameId, StringComparison.Ordinal);
        bots[0].WaitUntil(() => _events.Lines.Any(Ours), "this match's game.started on the broker", seconds: 30);
        var startedAfter = DateTime.UtcNow - sat[1];
        // The countdown of 10 s runs from the second sitter; the third sat during it.
        Assert.InRange(startedAfter.TotalSeconds, 8, 20);
        var started = JObject.Parse(_events.Lines.First(Ours)["game.started ".Length..]);
        Assert.Equal((gameId, "trickster"), ((string?)started["game_id"], (string?)started["game_type"]));
        // Both sides are sorted: who played is checked, not the order they are listed in.
        Assert.Equal(users.Order(), ((JArray)started["players"]!).Select(t => (string)t!).Order());

        foreach (var view in bots)
            view.WaitUntil(() => CallNames(view).Contains("ExitPlaceClientRpc"), "the match end", seconds: 30);
        bots[0].WaitUntil(() => _events.Lines.Any(l => l.StartsWith("game.ended ", StringComparison.Ordinal) && l.Contains(gameId, StringComparison.Ordinal)),
            "this match's game.ended on the broker", seconds: 30);
        // Drops what came before the countdown's end and compares the next four calls, so a
        // missing, swapped or extra call among them fails.
        Assert.All(bots, view => Assert.Equal(
            ["MatchMakeCountDownEndedClientRpc", "CloseMatchInfoClientRpc", "MatchEndClientRpc", "ExitPlaceClientRpc"],
            CallNames(view).SkipWhile(c => c != "MatchMakeCountDownEndedClientRpc").Take(4)));
        foreach (var view in bots)
            view.WaitUntil(() => (string?)((JObject)view.Call("GetTable", Table)!)["state"] == "Empty", "the table empty again", seconds: 20);
    }

    public void Dispose()
    {
        // Still null when the test failed before the tool was started.
        _events?.Dispose();
        _city.Dispose();
    }
}
