using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// The two duels in real processes: client A challenges B as the profile's duel buttons do, B takes the request panel,
/// and both pick through their screens' calls until the end panels show (DUEL_SHOTS_DIR keeps the windows).
/// </summary>
public sealed class DuelProcessTests : IDisposable
{
    private readonly CityRun _city = new("duels", "city-token-D", "duel-driver");

    private static JObject Duel(AutomationClient view, string game) => (JObject)((JObject)view.Call("GetDuels")!)[game]!;

    private static int Count(AutomationClient view, string game, string call) =>
        Duel(view, game)["calls"]!.Count(c => ((string)c!).StartsWith(call + " ", StringComparison.Ordinal));

    /// <summary>
    /// Runs a duel to its end on the picks each client was given (each client makes its pick as its turn starts, so no
    /// poll from here races the three-second turns); the moments of the first two turns' results go to the shots.
    /// Returns the turns played.
    /// </summary>
    private static int Play(AutomationClient a, AutomationClient b, string game)
    {
        const string end = "EndGameClientRpc";
        var result = game == "rps" ? "EndTurnClientRpc" : "SendEndTurnClientRpc";
        for (var t = 0; t < 2; t++)
        {
            var turn = t;
            b.WaitUntil(() => Count(b, game, result) > turn && Count(a, game, result) > turn || Count(b, game, end) > 0, $"the result of {game} turn {turn + 1}", seconds: 60);
            CityRun.Shots("DUEL_SHOTS_DIR", $"{game}-turn{t + 1}", (a, "A"), (b, "B"));
        }
        b.WaitUntil(() => Count(b, game, end) > 0 && Count(a, game, end) > 0, $"the end of {game}", seconds: 120,
            () => "A: " + Duel(a, game)["calls"] + "; B: " + Duel(b, game)["calls"]);
        Assert.Equal(Count(a, game, result), Count(b, game, result));
        return Count(b, game, result);
    }

    [BrokerFact]
    public void A_challenged_player_accepts_and_both_duels_run_to_their_end_panels()
    {
        foreach (var n in new[] { "duel-a", "duel-b" }) _city.SeedAccount(n, new JObject { ["name"] = n });
        var port = _city.StartServer(new Dictionary<string, string?>
        {
            ["SERVER_MODE"] = "Development",
            ["RMQ_HOST"] = Environment.GetEnvironmentVariable("TEST_RABBITMQ_HOST"),
            ["RMQ_PORT"] = Environment.GetEnvironmentVariable("TEST_RABBITMQ_PORT"),
            ["RMQ_VHOST"] = "/",
        });
        var server = _city.Started[^1];
        var (a, aProcess) = _city.StartClient("duel-a", port);
        var b = _city.StartClient("duel-b", port).Driver;
        // Where a challenge went when B never sees it: what A and the server said.
        string Challenge() => "A: " + aProcess.Describe(20) + "\nserver: " + server.Describe(30);
        foreach (var view in new[] { a, b }) view.WaitUntil(() => view.Call("GetDuels") is JObject { } d && d["rps"] is JObject, "the duels", seconds: 90);

        // The avatar comes before its networked user id on a loaded client: a challenge to an empty id goes nowhere.
        a.WaitUntil(() => a.Call("GetDuelTargets") is JArray { Count: 1 } t && !string.IsNullOrEmpty((string?)t[0]), "B's avatar with its user id", seconds: 30);
        var target = (string)((JArray)a.Call("GetDuelTargets")!)[0]!;
        // The server turns down a challenge to a player it does not yet hold free; it says so in its own time.
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars() is { Count: 2 } all && all.All(x => (string?)x["gameState"] == "Free"), "both players free in " + (view == a ? "A" : "B"), seconds: 60);
        a.Call("DuelChallenge", "rps", target, 0, "Gem");
        // The request goes from A through the server to B at a loaded client's few frames a second: a bound of a minute.
        b.WaitUntil(() => b.Call("GetDuelRequest") is JObject, "B's request panel", seconds: 60, Challenge);
        var request = (JObject)b.Call("GetDuelRequest")!;
        Assert.Equal("کاربر duel-a بهت درخواست بازی سنگ کاغذ قیچی به صورت رایگان  رو داده ", (string?)request["title"]);
        CityRun.Shots("DUEL_SHOTS_DIR", "rps-request", (b, "B"));
        // B always shows Rock; A answers Scissors (B scores), then Rock (a draw) in turn.
        b.Call("DuelPlan", "rps", new[] { "Rock" });
        a.Call("DuelPlan", "rps", new[] { "Scissors", "Rock", "Scissors", "Rock", "Scissors" });
        Assert.True((bool)b.Call("AnswerDuelRequest", "accept")!);
        var turns = Play(a, b, "rps");
        Assert.Equal(5, turns);
        b.WaitUntil(() => (bool?)Duel(b, "rps")["win"] == true && (bool?)Duel(a, "rps")["lose"] == true, "the end panels", seconds: 10);
        Assert.Equal(("3:0", "0:3"), ((string?)Duel(b, "rps")["score"], (string?)Duel(a, "rps")["score"]));
        // A lost its last turn with Scissors: the hand that beats it shows opposite.
        Assert.EndsWith("rock", (string?)Duel(a, "rps")["left"]);
        Assert.EndsWith("scissors", (string?)Duel(a, "rps")["right"]);
        Assert.Equal("InGame", (string?)((JObject)b.Call("GetDuels")!)["state"]);
        CityRun.Shots("DUEL_SHOTS_DIR", "rps-end", (a, "A"), (b, "B"));

        // Both close their end panels, which frees them for the next challenge.
        a.Call("DuelClose");
        b.Call("DuelClose");
        foreach (var view in new[] { a, b }) view.WaitUntil(() => (string?)((JObject)view.Call("GetDuels")!)["state"] == "Free", "a free player", seconds: 30);
        // The server frees both players too, and sees it in its own time: both avatars free in both windows.
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars().All(x => (string?)x["gameState"] == "Free"), "both players free in " + (view == a ? "A" : "B"), seconds: 30);
        foreach (var view in new[] { a, b }) view.Call("DuelPlan", "button", new[] { "left" });
        a.Call("DuelChallenge", "button", target, 0, "Gem");
        b.WaitUntil(() => b.Call("GetDuelRequest") is JObject, "B's second request panel", seconds: 60, Challenge);
        // Both always take the left hand: every guess is right, so the roles alternate and B, guessing first, wins 3 to 2.
        Assert.True((bool)b.Call("AnswerDuelRequest", "accept")!);
        turns = Play(a, b, "button");
        Assert.Equal(5, turns);
        b.WaitUntil(() => (bool?)Duel(b, "button")["win"] == true && (bool?)Duel(a, "button")["lose"] == true, "the ButtonButton end panels", seconds: 10);
        CityRun.Shots("DUEL_SHOTS_DIR", "button-end", (a, "A"), (b, "B"));
        b.WaitUntil(() => (string?)((JObject)b.Call("GetDuels")!)["state"] == "Free", "B free again", seconds: 10);
    }

    public void Dispose() => _city.Dispose();
}
