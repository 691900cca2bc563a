/*
 * Plays whole duels through a server and bot clients and checks the calls each client received,
 * the server's game table, the published events and the client screens. A test joins players,
 * starts a match with the challenger first and the accepter second, steps the rig until the wanted
 * calls have arrived, and makes its picks between a turn's start and its end. Server calls are
 * compared as text, a name followed by its arguments, which Last() cuts apart. The server drops a
 * finished match from its table, so each test reads the match's Uuid right after the start and
 * later uses it to find the events in AssertReported().
 */
using System.Text.RegularExpressions;
using Game.Minigames.Duels;
using Game.Tests.Support;
using Newtonsoft.Json.Linq;
using CurrencyType = Game.Shop.CurrencyType;
using Hands = Game.Minigames.Duels.ButtonButton.Hands;
using HandType = Game.Minigames.Duels.RockPaperScissors.Action.Type;
using State = Game.Minigames.Framework.MiniGames.GameState.State;

namespace Game.Tests.Minigames.Duels;

/// <summary>
/// Both duels over a city server with bots that challenge and accept through the challenge protocol, the stub backend
/// for the bets and the server's events recorded (and sent to the test script's RabbitMQ when it runs one).
/// </summary>
public sealed class DuelTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's matches or events.
    /// </summary>
    private readonly DuelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Returns the arguments of the newest call with that name: "EndTurnClientRpc 1" gives "1". The
    /// space in the prefix keeps a longer name with the same beginning from matching. It throws if
    /// there is no such call, so wait for the call first.
    /// </summary>
    private static string Last(DuelRig.Player p, bool button, string name) =>
        p.Calls(button).Last(c => c.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..];

    private static void AssertGameId(JObject body, string expected)
    {
        var id = (string)body["game_id"]!;
        // The expected id comes from the server itself, so equality alone would accept a badly
        // formed one. The pattern demands lower-case hex in groups of 8-4-4-4-12.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id);
        Assert.Equal(expected, id);
    }

    /// <summary>The two events of one duel, their common fields checked; returns the end event's game data.</summary>
    private static JObject AssertReported(List<(string Name, JObject Body)> events, string uuid, string type, string[] players, JToken bet)
    {
        // Filtering by id lets several duels share one event list, while Single still fails on a
        // missing or repeated event for this duel.
        var started = Assert.Single(events, e => e.Name == "game.started" && (string?)e.Body["game_id"] == uuid).Body;
        var ended = Assert.Single(events, e => e.Name == "game.ended" && (string?)e.Body["game_id"] == uuid).Body;
        AssertGameId(started, uuid);
        Assert.Equal(type, (string?)started["game_type"]);
        Assert.Equal(type, (string?)ended["game_type"]);
        // Order matters here: callers pass the accepter first, then the challenger.
        Assert.Equal(players, started["players"]!.Values<string>());
        // Compares the JSON by content. A free duel must carry an explicit null, which callers
        // pass as JValue.CreateNull().
        Assert.True(JToken.DeepEquals(bet, started["bet"]), started.ToString());
        var data = (JObject)ended["game_data"]!;
        Assert.Equal(players, data["players"]!.Values<string>());
        // The field has to be present with a JSON null; leaving it out would fail here too.
        Assert.Equal(JTokenType.Null, data["initial_players_count"]!.Type);
        Assert.True(JToken.DeepEquals(bet, data["bet"]), data.ToString());
        return data;
    }

    // ---------------------------------------------------------------- Rock-Paper-Scissors

    private sealed record RpsTurn(string Case, Action<DuelRig.Player, DuelRig.Player, DuelRig.Player, int> Picks, string Accepter, string Challenger,
        Action<DuelRig.Player>? InPause = null);

    [Fact]
    public void Rock_paper_scissors_turns_score_the_better_hand_refuse_non_hands_and_end_at_three_for_the_accepter()
    {
        var a = _rig.Join("ua");
        var b = _rig.Join("ub");
        var outsider = _rig.Join("uc");
        var match = _rig.Start(a, b, button: false);
        var uuid = _rig.ServerRps.games[match].Uuid;
        // The turns build on each other, so their order matters. The score, accepter first, runs
        // 0-0, 1-0, 1-0, 2-0, 2-0, 2-1, 2-2, 3-2. Adding or moving a turn can end the game early
        // or shift the later cases.
        RpsTurn[] turns =
        [
            new("both Rock", (acc, ch, _, _) => { acc.Rps.SetAction("Rock"); ch.Rps.SetAction("Rock"); }, "0", "0"),
            new("accepter Paper, challenger nothing", (acc, _, _, _) => acc.Rps.SetAction("Paper"), "1", "-1"),
            new("neither, an outsider's and an unknown match's picks ignored", (_, ch, o, m) =>
            {
                o.Rps.SendRawAction(m, HandType.Rock);
                ch.Rps.SendRawAction(m + 77, HandType.Rock);
            }, "0", "0"),
            new("Rock then Paper against Rock: Paper counts", (acc, ch, _, _) =>
            {
                acc.Rps.SetAction("Rock");
                ch.Rps.SetAction("Rock");
                acc.Rps.SetAction("Paper");
            }, "1", "-1", InPause: ch => ch.Rps.SetAction("Paper")),
            new("the pick of the pause is wiped", (_, _, _, _) => { }, "0", "0"),
            new("None and 7 leave the stored Paper", (acc, ch, _, m) =>
            {
                ch.Rps.SetAction("Paper");
                ch.Rps.SendRawAction(m, HandType.None);
                ch.Rps.SendRawAction(m, (HandType)7);
                acc.Rps.SetAction("Rock");
            }, "-1", "1"),
            new("2 to 1, then 2 to 2", (acc, ch, _, _) => { acc.Rps.SetAction("Paper"); ch.Rps.SetAction("Scissors"); }, "-1", "1"),
            new("at 2 to 2 a won turn ends the game", (acc, ch, _, _) => { acc.Rps.SetAction("Rock"); ch.Rps.SetAction("Scissors"); }, "1", "-1"),
        ];
        for (var i = 0; i < turns.Length; i++)
        {
            // Waiting for call number i + 1 on both clients keeps the loop in step with the
            // server, so picks are made only once both have been told of the new turn.
            var turn = turns[i];
            _rig.Until(b, false, "StartGameClientRpc", i + 1);
            _rig.Until(a, false, "StartGameClientRpc", i + 1);
            Assert.Equal(match.ToString(), Last(b, false, "StartGameClientRpc"));
            turn.Picks(b, a, outsider, match);
            _rig.Until(b, false, "EndTurnClientRpc", i + 1);
            _rig.Until(a, false, "EndTurnClientRpc", i + 1);
            // The case name sits on both sides of the comparison only so that a failure tells
            // which turn broke.
            Assert.Equal((turn.Case, turn.Accepter, turn.Challenger), (turn.Case, Last(b, false, "EndTurnClientRpc"), Last(a, false, "EndTurnClientRpc")));
            // Sent after the turn has ended. Had this Paper been kept, the challenger would win
            // the next turn against no pick, where a draw is expected.
            turn.InPause?.Invoke(a);
        }
        _rig.Until(b, false, "EndGameClientRpc", 1);
        _rig.Until(a, false, "EndGameClientRpc", 1);
        // The text holds the stake, 0 for a free duel, then the players with the accepter first.
        // Both sides get the same text.
        Assert.Equal("0 ub,ua", Last(b, false, "EndGameClientRpc"));
        Assert.Equal("0 ub,ua", Last(a, false, "EndGameClientRpc"));
        // The outsider sent a pick for this match but must not be drawn into its calls.
        Assert.Empty(outsider.Calls(false));
        // Ended duels are gone, with their timers.
        Assert.Empty(_rig.ServerRps.games);
        var data = AssertReported(_rig.Published(), uuid, "rock-paper-scissors", ["ub", "ua"], JValue.CreateNull());
        Assert.Equal("ub", (string?)data["winner"]);
        // The total count catches extra events that a search by id would miss.
        Assert.Equal(2, _rig.Events.Published.Count);

        // Each screen counted the results and shows its end panel; the duel kept both players in the challenge state.
        var won = b.Rps.Screen!;
        Assert.Equal((3, 2, true, State.InGame), (won.playerScore, won.opponentScore, won.winMenu!.ActiveSelf, b.State.playerState));
        Assert.Equal((2, 3, true), (a.Rps.Screen!.playerScore, a.Rps.Screen.opponentScore, a.Rps.Screen.loseMenu!.ActiveSelf));
        // Longer than the roughly five seconds between turns, so a turn timer left running would
        // add a ninth end-of-turn call.
        _rig.Rig.StepSeconds(8);
        Assert.Empty(_rig.ServerRps.games);
        Assert.Equal(8, b.Calls(false).Count(c => c.StartsWith("EndTurnClientRpc", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_staked_rock_paper_scissors_duel_reports_its_bet_and_pays_out_on_three_wins_five_seconds_apart()
    {
        // The tap is null when there is no broker to listen to; the test then runs on the recorded
        // events alone. It is opened before the rig so that it is already listening when the duel
        // starts.
        await using var tap = await BrokerTap.StartAsync("game.*");
        using var rig = new DuelRig(tap?.Events);
        var a = rig.Join("ua");
        var b = rig.Join("ub");
        // Both players get coins before the challenge, since the stake of 50 is placed through the
        // backend when the match starts.
        rig.Backend.SetCoins("ua", 500);
        rig.Backend.SetCoins("ub", 500);
        var match = rig.Start(a, b, button: false, cost: 50, currency: CurrencyType.Coin);
        var uuid = rig.ServerRps.games[match].Uuid;
        Assert.Single(rig.Backend.Starts);
        var arrivals = new List<TimeSpan>();
        var starts = 0;
        // The condition runs again and again as the rig steps, so it doubles as the bots' play.
        // The starts counter allows one pair of picks per turn, made once both clients have the
        // start call.
        rig.Rig.StepUntil(() =>
        {
            var calls = b.Calls(false);
            if (calls.Count(c => c.StartsWith("StartGameClientRpc", StringComparison.Ordinal)) > starts
                && a.Calls(false).Count(c => c.StartsWith("StartGameClientRpc", StringComparison.Ordinal)) > starts)
            {
                starts++;
                b.Rps.SetAction("Rock");
                a.Rps.SetAction("Scissors");
            }
            // Notes the time when a new end-of-turn call is first seen, one entry per turn.
            if (calls.Count(c => c.StartsWith("EndTurnClientRpc", StringComparison.Ordinal)) > arrivals.Count) arrivals.Add(rig.Now);
            return calls.Any(c => c.StartsWith("EndGameClientRpc", StringComparison.Ordinal));
        }, 6000);
        Assert.Equal(["EndTurnClientRpc 1", "EndTurnClientRpc 1", "EndTurnClientRpc 1"], b.Calls(false).Where(c => c.StartsWith("EndTurn", StringComparison.Ordinal)));
        // Three arrivals give two gaps. The 0.2 s either way allows for the stepping of the clock.
        Assert.All(arrivals.Zip(arrivals.Skip(1), (x, y) => (y - x).TotalSeconds), gap => Assert.InRange(gap, 4.8, 5.2));
        rig.Until(a, false, "EndGameClientRpc", 1);
        Assert.Equal("50 ub,ua", Last(b, false, "EndGameClientRpc"));
        Assert.Equal("50 ub,ua", Last(a, false, "EndGameClientRpc"));
        // Both screens were told the prize the winner gets: the pot less the fee.
        Assert.Equal((90u, CurrencyType.Coin), (b.Rps.Screen!.rewardAmount, b.Rps.Screen.rewardType));
        // Two stakes of 50 make a pot of 100, so a prize of 90 means 10 were held back. The
        // loser's screen is told the same amount.
        Assert.Equal(90u, a.Rps.Screen!.rewardAmount);

        var bet = JObject.Parse("""{"currency": "coin", "amount": 50}""");
        var data = AssertReported(rig.Published(), uuid, "rock-paper-scissors", ["ub", "ua"], bet);
        Assert.Equal("ub", (string?)data["winner"]);
        // Without a broker the checks above are the whole test.
        if (tap is null) return;
        // Asks for three messages although two are expected, so a surplus one would be caught by
        // the comparison that follows. With the right two, the call waits out its five seconds.
        var sent = await tap.Take(3, TimeSpan.FromSeconds(5));
        Assert.Equal(["game.started", "game.ended"], sent.Select(m => m.Key));
        // What went over the wire must pass the same checks as the events recorded in the process.
        AssertReported([.. sent.Select(m => (m.Key, m.Body))], uuid, "rock-paper-scissors", ["ub", "ua"], bet);
    }

    [Fact]
    public void Two_duels_at_once_keep_their_own_turns_and_scores_and_free_duels_carry_no_bet()
    {
        var a = _rig.Join("ua");
        var b = _rig.Join("ub");
        var c = _rig.Join("uc");
        var d = _rig.Join("ud");
        var first = _rig.Start(a, b, button: false);
        // The offset makes the turns of the two duels overlap instead of falling together, so a
        // timer shared between them would show.
        _rig.Rig.StepSeconds(1.2);
        var second = _rig.Start(c, d, button: false);
        Assert.NotEqual(first, second);
        // Taken now because both entries are gone from the table once the duels end.
        var uuids = (_rig.ServerRps.games[first].Uuid, _rig.ServerRps.games[second].Uuid);
        var seen = new Dictionary<DuelRig.Player, int>();
        (DuelRig.Player P, string Hand)[] bots = [(b, "Rock"), (a, "Scissors"), (d, "Scissors"), (c, "Rock")];
        // Each bot answers every new start call once with its fixed hand; seen holds how many
        // starts it has answered. Rock beats Scissors, so the accepter ub wins the first duel and
        // the challenger uc the second, and swapped scores could not pass unnoticed.
        _rig.Rig.StepUntil(() =>
        {
            foreach (var (p, hand) in bots)
            {
                var n = p.Calls(false).Count(x => x.StartsWith("StartGameClientRpc", StringComparison.Ordinal));
                if (n > seen.GetValueOrDefault(p))
                {
                    seen[p] = n;
                    p.Rps.SetAction(hand);
                }
            }
            return bots.All(x => x.P.Calls(false).Any(y => y.StartsWith("EndGameClientRpc", StringComparison.Ordinal)));
        }, 8000);
        // Three equal results per player also show that neither duel received a turn of the other.
        foreach (var (p, result) in new[] { (b, "1"), (a, "-1"), (d, "-1"), (c, "1") })
            Assert.Equal([result, result, result], p.Calls(false).Where(x => x.StartsWith("EndTurn", StringComparison.Ordinal)).Select(x => x.Split(' ')[1]));
        var events = _rig.Published();
        // Each winner is looked up by its own duel's id, so crossed events would fail.
        Assert.Equal("ub", (string?)AssertReported(events, uuids.Item1, "rock-paper-scissors", ["ub", "ua"], JValue.CreateNull())["winner"]);
        Assert.Equal("uc", (string?)AssertReported(events, uuids.Item2, "rock-paper-scissors", ["ud", "uc"], JValue.CreateNull())["winner"]);
        Assert.Empty(_rig.ServerRps.games);
    }

    [Fact]
    public void A_duel_both_players_left_stops_at_its_next_turn_end_with_an_error_line_and_no_end_event()
    {
        var a = _rig.Join("ua");
        var b = _rig.Join("ub");
        var match = _rig.Start(a, b, button: false);
        var uuid = _rig.ServerRps.games[match].Uuid;
        // One turn is finished with both present, so the duel is truly running when they leave.
        _rig.Until(b, false, "EndTurnClientRpc", 1);
        _rig.Rig.Leave(a.Bot);
        _rig.Rig.Leave(b.Bot);
        // Nobody is left to receive calls, so the emptied game table is the sign that the duel has
        // stopped.
        _rig.Rig.StepUntil(() => _rig.ServerRps.games.Count == 0, 2000);
        // Exactly one error line may name the duel, and it has to give the match number as well as
        // the id.
        var line = Assert.Single(_rig.Rig.ServerLog.Errors, e => e.Message.Contains(uuid, StringComparison.Ordinal)).Message;
        Assert.Contains("match " + match, line, StringComparison.Ordinal);
        Assert.Equal(["game.started"], _rig.Published().Select(e => e.Name));
        // Goes on past another turn's length to show that no late end event follows.
        _rig.Rig.StepSeconds(6);
        Assert.Equal(["game.started"], _rig.Published().Select(e => e.Name));
    }

    // ---------------------------------------------------------------- ButtonButton

    private sealed record ButtonTurn(string Case, string AccepterRole, Action<DuelRig.Player, DuelRig.Player> Picks, string Accepter, string Challenger);

    [Fact]
    public void Button_button_scores_guesses_swaps_roles_after_a_right_guess_and_gives_a_level_game_to_the_challenger()
    {
        var a = _rig.Join("ua");
        var b = _rig.Join("ub");
        var match = _rig.Start(a, b, button: true);
        var uuid = _rig.ServerButton.games[match].Uuid;
        // The score, accepter first, runs 1-0, 2-0, 2-1, 2-1, 2-2, 2-2, 2-2. Roles swap after
        // turns one and three, where the guess was right or met a hider who had picked nothing;
        // after a wrong guess, a missing guess or a draw they stay. In turn two the accepter hides
        // left and the challenger guesses right, so the hider scores and hides again.
        ButtonTurn[] turns =
        [
            new("a right guess", "Guesser", (acc, ch) => { ch.Button.SelectHand(Hands.LeftHand); acc.Button.SelectHand(Hands.LeftHand); },
                "LeftHand Win", "LeftHand Lose"),
            new("a wrong guess", "Hider", (acc, ch) => { acc.Button.SelectHand(Hands.LeftHand); ch.Button.SelectHand(Hands.RightHand); },
                "RightHand Win", "RightHand Lose"),
            new("the hider picks nothing", "Hider", (_, ch) => ch.Button.SelectHand(Hands.LeftHand), "LeftHand Lose", "LeftHand Win"),
            new("a hider's 7 is no pick, neither picks", "Guesser", (_, ch) => ch.Button.SelectHand((Hands)7), "None Draw", "None Draw"),
            new("the guesser picks nothing", "Guesser", (_, ch) => ch.Button.SelectHand(Hands.LeftHand), "None Lose", "None Win"),
            new("neither picks", "Guesser", (_, _) => { }, "None Draw", "None Draw"),
            new("neither picks in the last turn", "Guesser", (_, _) => { }, "None Draw", "None Draw"),
        ];
        for (var i = 0; i < turns.Length; i++)
        {
            var turn = turns[i];
            _rig.Until(b, true, "StartGameClientRpc", i + 1);
            _rig.Until(a, true, "StartGameClientRpc", i + 1);
            // There are just two roles, so the challenger's is worked out from the accepter's.
            var other = turn.AccepterRole == "Guesser" ? "Hider" : "Guesser";
            Assert.Equal((turn.Case, $"{turn.AccepterRole} {match}", $"{other} {match}"),
                (turn.Case, Last(b, true, "StartGameClientRpc"), Last(a, true, "StartGameClientRpc")));
            // The accepter comes first here, the reverse of the order in which the match was
            // started.
            turn.Picks(b, a);
            _rig.Until(b, true, "SendEndTurnClientRpc", i + 1);
            _rig.Until(a, true, "SendEndTurnClientRpc", i + 1);
            Assert.Equal((turn.Case, turn.Accepter, turn.Challenger),
                (turn.Case, Last(b, true, "SendEndTurnClientRpc"), Last(a, true, "SendEndTurnClientRpc")));
        }
        _rig.Until(a, true, "EndGameClientRpc", 1);
        _rig.Until(b, true, "EndGameClientRpc", 1);
        // Seven turns at 2 to 2: the challenger wins.
        Assert.Equal("win 0 ub,ua", Last(a, true, "EndGameClientRpc"));
        // Each player is told their own outcome, followed by the same stake and player list.
        Assert.Equal("lose 0 ub,ua", Last(b, true, "EndGameClientRpc"));
        Assert.Empty(_rig.ServerButton.games);
        var data = AssertReported(_rig.Published(), uuid, "button-button", ["ub", "ua"], JValue.CreateNull());
        Assert.Equal("ua", (string?)data["winner"]);
        // The screens counted the same and free the players 4 s after the end.
        Assert.Equal((2, 2), (b.Button.scoreManager!.yourScore, b.Button.scoreManager.anotherScore));
        Assert.Equal(State.InGame, b.State.playerState);
        // Steps just past the four seconds, so the check does not hang on the exact frame of the
        // release.
        _rig.Rig.StepSeconds(4.2);
        Assert.Equal((State.Free, State.Free, 0), (a.State.playerState, b.State.playerState, b.Button.scoreManager.yourScore));
    }

    [Fact]
    public void Button_button_roles_alternate_while_every_guess_is_right_and_the_accepter_wins_a_staked_game_at_three_to_two()
    {
        var a = _rig.Join("ua");
        var b = _rig.Join("ub");
        _rig.Backend.SetCoins("ua", 500);
        _rig.Backend.SetCoins("ub", 500);
        var match = _rig.Start(a, b, button: true, cost: 50, currency: CurrencyType.Coin);
        var uuid = _rig.ServerButton.games[match].Uuid;
        var seen = new Dictionary<DuelRig.Player, int>();
        // Both bots pick the left hand in every turn, so each guess is right, the guesser scores
        // and the roles swap. The accepter guesses in turns 1, 3 and 5 and the challenger in 2 and
        // 4, which makes 3 to 2.
        _rig.Rig.StepUntil(() =>
        {
            foreach (var p in new[] { a, b })
            {
                var n = p.Calls(true).Count(x => x.StartsWith("StartGameClientRpc", StringComparison.Ordinal));
                if (n > seen.GetValueOrDefault(p))
                {
                    seen[p] = n;
                    p.Button.SelectHand(Hands.LeftHand);
                }
            }
            // Waits for both clients, as the last calls of each are compared below.
            return a.Calls(true).Any(y => y.StartsWith("EndGameClientRpc", StringComparison.Ordinal))
                && b.Calls(true).Any(y => y.StartsWith("EndGameClientRpc", StringComparison.Ordinal));
        }, 8000);
        // Five start calls and no more: the duel stops at the third point, before the limit of
        // seven turns.
        Assert.Equal(["Guesser", "Hider", "Guesser", "Hider", "Guesser"],
            b.Calls(true).Where(x => x.StartsWith("StartGameClientRpc", StringComparison.Ordinal)).Select(x => x.Split(' ')[1]));
        Assert.Equal("win 50 ub,ua", Last(b, true, "EndGameClientRpc"));
        Assert.Equal("lose 50 ub,ua", Last(a, true, "EndGameClientRpc"));
        var data = AssertReported(_rig.Published(), uuid, "button-button", ["ub", "ua"], JObject.Parse("""{"currency": "coin", "amount": 50}"""));
        Assert.Equal("ub", (string?)data["winner"]);
        // The prize is the same as in the other game: 90 from two stakes of 50.
        Assert.Equal(90u, b.Button.Screen!.rewardAmount);
    }
}
