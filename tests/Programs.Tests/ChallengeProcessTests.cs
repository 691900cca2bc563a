using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// A one-to-one challenge between two real windows over the city server and the stub, as new players would make it:
/// A taps B's avatar, reads the player action modal, chooses a coin bet in its bet panel and sends it; B answers in the
/// request panel, turning down a free duel first and then taking the bet.
/// </summary>
public sealed class ChallengeProcessTests : IDisposable
{
    private const string Token = "city-token-challenge";
    private const string DriverToken = "challenge-driver";
    private const string ShotsVariable = "PARK_CHALLENGE_SHOTS";
    private const string NameA = "آرمان";
    private const string NameB = "بهار";
    private const string Modal = "ProfileModal/panel";

    private readonly CityRun _run = new("challenge", Token, DriverToken);

    public void Dispose() => _run.Dispose();

    private static string? Text(AutomationClient view, string suffix) =>
        (string?)view.Elements(suffix).FirstOrDefault(e => (bool)e["active"]!)?["text"];

    private static void Press(AutomationClient view, string suffix, double seconds = 30)
    {
        view.WaitUntil(() => view.IsActive(suffix) && view.Elements(suffix).Any(e => (bool)e["active"]! && (bool?)e["interactable"] != false),
            suffix + " to be pressable", seconds);
        view.Click(suffix);
    }

    private string Seed(string client, string name)
    {
        var user = _run.SeedAccount(client, new JObject
        {
            ["name"] = name, ["username"] = "u_" + client.Replace('-', '_'), ["verified_at"] = "2025-01-02T00:00:00.000000Z",
            ["active_subscription"] = null, ["is_online"] = true, ["equipment"] = new JObject { ["skin"] = "girl1" },
        });
        // Each owns the skin both wear, so the profile offers no purchase (and no spotlight over the buttons).
        _run.Stub.Store<ShopCatalogueStore>().Edit(user, p =>
        {
            p.Wallet = new JObject { ["Gems"] = 50, ["Coins"] = 100, ["sitting_times"] = 0 };
            p.Assets["cosmetic"].Add(new JObject
            {
                ["id"] = "girl-1", ["quantity"] = 1,
                ["grantable"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = 62, ["title"] = "دختر", ["category"] = "skin", ["addressable_id"] = "girl1" } },
            });
        });
        return user;
    }

    /// <summary>
    /// Taps B's avatar in A until B's player action modal shows: a tap while B turns may miss, and the modal of a tap
    /// that hit may take a while on a loaded machine (its profile comes from the backend), so no tap is made while
    /// a modal or any other cover is over B.
    /// </summary>
    private static void OpenProfileOfB(AutomationClient a, string missedShot)
    {
        var taps = 0;
        var cover = "";
        bool Shown() => a.IsActive(Modal) && Text(a, "nameRow/displayNameText") == NameB;
        a.WaitUntil(() =>
        {
            if (a.IsActive(Modal)) return a.TryWaitUntil(Shown, 20);
            var target = a.Avatars().Single(x => !(bool)x["isLocal"]!);
            var (x, y) = ((float)target["screenX"]!, (float)target["screenY"]!);
            if ((JArray)a.Call("UiAt", x, y)! is { Count: > 0 } over) { cover = over.ToString(Newtonsoft.Json.Formatting.None); return false; }
            if (taps > 0) CityRun.Shots(ShotsVariable, missedShot + taps, (a, "A"));
            taps++;
            a.Call("ClickAt", x, y);
            return a.TryWaitUntil(Shown, 20);
        }, "B's player action modal in A after a tap on B's avatar", seconds: 120, () => taps + " taps; last over B: " + cover);
    }

    [Fact]
    public void A_taps_B_and_challenges_from_the_player_action_modal_B_rejects_a_free_duel_and_accepts_a_coin_bet()
    {
        var config = _run.Stub.Store<RemoteConfigStore>();
        var data = JObject.Parse(config.DataJson);
        data["bet_configs"] = new JObject { ["enable"] = true, ["is_verified_request"] = true, ["fee"] = 0.25, ["bet_step_count"] = 5, ["bet_step_amount"] = 10 };
        config.Set(data);
        var userA = Seed("client-a", NameA);
        var userB = Seed("client-b", NameB);

        var port = _run.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _run.StartClient("client-a", port).Driver;
        var b = _run.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars().Count == 2, "both avatars", seconds: 90);

        // B steps to the open lawn on the right, so the two avatars do not overlap; then A taps B's avatar.
        var start = a.Avatars().Single(x => !(bool)x["isLocal"]!);
        // A step of a set length: a key held until B had gone far enough walked on for as long as a loaded machine
        // took to look, and could leave B under the interface at the screen's edge.
        b.StepAside(1.2f);
        a.WaitUntil(() => a.Avatars().Single(x => !(bool)x["isLocal"]!) is { } seen && Math.Abs((float)seen["x"]! - (float)start["x"]!) > 0.6f
            && (string?)seen["animState"] != "Run", "B standing aside in A's window", seconds: 60);
        a.WaitUntilStill(() => (string?)a.Avatars().Single(x => !(bool)x["isLocal"]!)["screenX"]?.ToString(), "B's avatar in A's window");
        OpenProfileOfB(a, "0-missed-tap-");

        // A free challenge first, which B turns down: A hears of it in a snack.
        a.WaitUntil(() => a.IsActive("friendButtons/gameRequest"), "the challenge button");
        a.ClickUntil("friendButtons/gameRequest", () => a.IsActive("miniGameSelector/rockPaperScissors/free"), "the challenge panel");
        Press(a, "miniGameSelector/rockPaperScissors/free");
        a.WaitUntil(() => !a.IsActive(Modal), "the modal closed on the free challenge");
        b.WaitUntil(() => Text(b, "RequestPanel/panel/title") is { } free && free.Contains(NameA, StringComparison.Ordinal)
            && free.Contains("به صورت رایگان", StringComparison.Ordinal), "A's free challenge in B's request panel", seconds: 30);
        Press(b, "RequestPanel/panel/buttons/close");
        // Read from the snacks shown: a snack of three seconds can come and go between two reads of a loaded window.
        a.WaitUntil(() => ((JArray)a.Call("GetSnacksShown")!).Any(t => (string?)t == "درخواستت برای بازی رد شد."), "the reject snack in A", seconds: 20);
        Assert.Empty(_run.Stub.Log.ForPath("/api/games/start", "POST"));
        OpenProfileOfB(a, "0-missed-second-tap-");

        // The modal on another player: add friend (B is no friend) and the challenges.
        a.WaitUntil(() => a.IsActive("friendButtons/addFriend") && a.IsActive("friendButtons/gameRequest"), "the friendship and challenge buttons");
        Assert.False(a.IsActive("friendButtons/removeFriend"));
        CityRun.Shots(ShotsVariable, "1-modal-on-b", (a, "A"));
        // A press while the modal still settles can go astray on a loaded machine: tapped again, as a player would.
        a.ClickUntil("friendButtons/gameRequest", () => a.IsActive("miniGameSelector/rockPaperScissors/bet") && a.IsActive("miniGameSelector/buttonButton/free"), "the challenge panel");
        var duels = ((JArray)a.Call("ListDuels")!).Select(d => (string)d!).Order().ToList();
        Assert.Equal(["button_button", "rock_paper_scissors"], duels);
        Press(a, "miniGameSelector/rockPaperScissors/bet");

        // The bet panel: coins, then the second step of the slider: 20 coins, a prize of 30 with the fee at a quarter.
        Press(a, "stepOneContainer/choices/coin/main");
        Press(a, "stepOneContainer/buttons/next");
        a.WaitUntil(() => Text(a, "amounts/betAmount") == "10" && Text(a, "amounts/rewardAmount") == "15", "the first stake");
        a.Call("SetBetSteps", 2);
        a.WaitUntil(() => Text(a, "amounts/betAmount") == "20" && Text(a, "amounts/rewardAmount") == "30", "the stake of step two");
        Assert.Equal("با شروع بازی، مبلغ از هر دو طرف کم و 75%به برنده پرداخت می\u200cشود.", Text(a, "stepTwoContainer/feeInfo"));
        CityRun.Shots(ShotsVariable, "2-bet-step-two", (a, "A"));
        Press(a, "stepTwoContainer/buttons/confirm");
        a.WaitUntil(() => !a.IsActive(Modal), "the modal closed on the sent challenge");

        // B: the request panel with the stake and the prize; the accept has the backend take both stakes.
        b.WaitUntil(() => Text(b, "RequestPanel/panel/title") is { } t && t.Contains(NameA, StringComparison.Ordinal)
            && t.Contains("سنگ کاغذ قیچی به صورت جایزه دار", StringComparison.Ordinal),
            "A's challenge in B's request panel", seconds: 30);
        Assert.Equal(("20", "30"), (Text(b, "RequestPanel/panel/cost/stake"), Text(b, "RequestPanel/panel/cost/prize")));
        CityRun.Shots(ShotsVariable, "3-request-panel", (b, "B"));
        Press(b, "RequestPanel/panel/buttons/action");
        b.WaitUntil(() => !b.IsActive("RequestPanel/panel"), "the request panel closed");
        a.WaitUntil(() => _run.Stub.Log.ForPath("/api/games/start", "POST").Count == 1, "the backend's start call", seconds: 30);
        var body = JObject.Parse(_run.Stub.Log.ForPath("/api/games/start", "POST").Single().Body);
        Assert.Equal(new JArray(userA, userB), body["players"]);
        Assert.Equal(new JObject { ["currency"] = "coin", ["amount"] = 20 }, body["bet"]);
        CityRun.Shots(ShotsVariable, "4-accepted", (a, "A"), (b, "B"));
    }
}
