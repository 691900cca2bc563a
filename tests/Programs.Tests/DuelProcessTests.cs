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

    /// <summary>Runs a duel to its end: at every turn <paramref name="pick"/> moves each bot; returns the turns played.</summary>
    private static int Play(AutomationClient a, AutomationClient b, string game, Action<int> pick, Action<int>? looked = null)
    {
        var turns = 0;
        const string end = "EndGameClientRpc";
        var result = game == "rps" ? "EndTurnClientRpc" : "SendEndTurnClientRpc";
        var until = DateTime.UtcNow.AddMinutes(2);
        while (Count(b, game, end) == 0 && DateTime.UtcNow < until)
        {
            if (Count(b, game, "StartGameClientRpc") <= turns || Count(a, game, "StartGameClientRpc") <= turns)
            {
                Thread.Sleep(100);
                continue;
            }
            pick(turns);
            looked?.Invoke(turns);
            var turn = turns;
            b.WaitUntil(() => Count(b, game, result) > turn && Count(a, game, result) > turn, $"the result of {game} turn {turn + 1}", seconds: 15);
            turns++;
        }
        return turns;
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
        var a = _city.StartClient("duel-a", port).Driver;
        var b = _city.StartClient("duel-b", port).Driver;
        foreach (var view in new[] { a, b }) view.WaitUntil(() => view.Call("GetDuels") is JObject { } d && d["rps"] is JObject, "the duels", seconds: 90);

        a.WaitUntil(() => a.Call("GetDuelTargets") is JArray { Count: 1 }, "B's avatar", seconds: 30);
        var target = (string)((JArray)a.Call("GetDuelTargets")!)[0]!;
        a.Call("DuelChallenge", "rps", target, 0, "Gem");
        b.WaitUntil(() => b.Call("GetDuelRequest") is JObject, "B's request panel", seconds: 20);
        var request = (JObject)b.Call("GetDuelRequest")!;
        Assert.Equal("کاربر duel-a بهت درخواست بازی سنگ کاغذ قیچی به صورت رایگان  رو داده ", (string?)request["title"]);
        CityRun.Shots("DUEL_SHOTS_DIR", "rps-request", (b, "B"));
        Assert.True((bool)b.Call("AnswerDuelRequest", "accept")!);

        // B always shows Rock; A answers Scissors (B scores), then Rock (a draw) in turn.
        var turns = Play(a, b, "rps", t =>
        {
            b.Call("DuelPick", "rps", "Rock");
            a.Call("DuelPick", "rps", t % 2 == 0 ? "Scissors" : "Rock");
        }, t =>
        {
            if (t > 1) return;
            CityRun.Shots("DUEL_SHOTS_DIR", $"rps-turn{t + 1}", (a, "A"), (b, "B"));
        });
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
        foreach (var view in new[] { a, b }) view.WaitUntil(() => (string?)((JObject)view.Call("GetDuels")!)["state"] == "Free", "a free player", seconds: 5);
        Thread.Sleep(1200);
        a.Call("DuelChallenge", "button", target, 0, "Gem");
        b.WaitUntil(() => b.Call("GetDuelRequest") is JObject, "B's second request panel", seconds: 20);
        Assert.True((bool)b.Call("AnswerDuelRequest", "accept")!);
        // Both always take the left hand: every guess is right, so the roles alternate and B, guessing first, wins 3 to 2.
        turns = Play(a, b, "button", _ =>
        {
            b.Call("DuelPick", "button", "left");
            a.Call("DuelPick", "button", "left");
        }, t =>
        {
            if (t > 1) return;
            CityRun.Shots("DUEL_SHOTS_DIR", $"button-turn{t + 1}", (a, "A"), (b, "B"));
        });
        Assert.Equal(5, turns);
        b.WaitUntil(() => (bool?)Duel(b, "button")["win"] == true && (bool?)Duel(a, "button")["lose"] == true, "the ButtonButton end panels", seconds: 10);
        CityRun.Shots("DUEL_SHOTS_DIR", "button-end", (a, "A"), (b, "B"));
        b.WaitUntil(() => (string?)((JObject)b.Call("GetDuels")!)["state"] == "Free", "B free again", seconds: 10);
    }

    public void Dispose() => _city.Dispose();
}
