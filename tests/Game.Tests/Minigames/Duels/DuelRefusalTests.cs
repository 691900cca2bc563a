/*
 * Sends hand picks to the server of either duel and checks which of them it keeps. A table lists
 * the refused picks, each with its duel, its call, its sender and the reason expected in the log.
 * The refusal test starts a real match, takes a snapshot of the server's picks, makes the call and
 * compares picks, client calls and log with what they were. A second test sends a proper pick
 * through the normal client method, so that a server refusing everything would fail too.
 */
using Game.Minigames.Duels;
using Game.Tests.Support;
using Platform.Core.Logging;
using Hands = Game.Minigames.Duels.ButtonButton.Hands;
using HandType = Game.Minigames.Duels.RockPaperScissors.Action.Type;

namespace Game.Tests.Minigames.Duels;

/// <summary>
/// Both duels' pick calls from clients that may not make them: refused, counted and said at debug level, and the picks
/// the server holds stay as they were; the honest pick of each duel is stored. A later pick of a player in the same
/// turn replaces its earlier one by the duel's rules, so a repeated pick is no refusal.
/// </summary>
public sealed class DuelRefusalTests : IDisposable
{
    private readonly DuelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The key is the name of the test case. The call receives the sending player and the real
    /// match id; rows about a missing match add 77 to it, an id the server does not hold. An
    /// outsider is connected but plays in no match.
    /// </summary>
    private static readonly Dictionary<string, (bool Button, Action<DuelRig.Player, int> Call, bool FromOutsider, string Why)> Rows = new()
    {
        ["a hand from a client not in the match"] = (false, (p, m) => p.Rps.SendRawAction(m, HandType.Rock), true, "not a player of that match"),
        ["a hand for a match that does not exist"] = (false, (p, m) => p.Rps.SendRawAction(m + 77, HandType.Rock), false, "not a player of that match"),
        ["no hand"] = (false, (p, m) => p.Rps.SendRawAction(m, HandType.None), false, "no hand"),
        ["hand 7"] = (false, (p, m) => p.Rps.SendRawAction(m, (HandType)7), false, "no hand"),
        ["a hand guessed by a client not in the match"] = (true, (p, m) => Select(p, Hands.LeftHand, m), true, "not a player of that match"),
        ["a hand guessed in a match that does not exist"] = (true, (p, m) => Select(p, Hands.LeftHand, m + 77), false, "not a player of that match"),
        ["no hand guessed"] = (true, (p, m) => Select(p, Hands.None, m), false, "no hand"),
        ["hand 7 guessed"] = (true, (p, m) => Select(p, (Hands)7, m), false, "no hand"),
    };

    /// <summary>
    /// Hands the runner plain names rather than the rows, whose delegates it could not write out as
    /// test data.
    /// </summary>
    public static TheoryData<string> Refused => [.. Rows.Keys];

    /// <summary>
    /// Calls the server method directly, so values the client's own interface would not send still
    /// reach the server.
    /// </summary>
    private static void Select(DuelRig.Player player, Hands hands, int match) =>
        ModifiedClient.Call(player.Button, "SelectHandServerRpc", new HandSelect(hands, match));

    /// <summary>The picks the server holds for the match, as the turn's end will read them.</summary>
    private string Picks(bool button, int match) => button
        ? string.Join(",", _rig.ServerButton.games[match].players.Select(p => $"{p.id}:{p.Input}"))
        : string.Join(",", _rig.ServerRps.games[match].players.Select(p => $"{p.playerID}:{p.choice.GetType()}"));

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_pick_the_sender_may_not_make_is_refused_counted_and_leaves_the_held_picks(string name)
    {
        var row = Rows[name];
        var (a, b, outsider) = (_rig.Join("ua"), _rig.Join("ub"), _rig.Join("uc"));
        var server = _rig.Rig.Server;
        // Refusals are logged at debug level and would be missing from the records without this.
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        var match = _rig.Start(a, b, row.Button);
        // Waits until the match has begun for the second player, so that its opening call is not
        // counted as an answer to the pick.
        _rig.Until(b, row.Button, "StartGameClientRpc", 1);
        var held = Picks(row.Button, match);
        var sender = row.FromOutsider ? outsider : b;
        // The calls both players have received so far; a refused pick must not cause another.
        var calls = (a.Calls(row.Button).Count, b.Calls(row.Button).Count);

        row.Call(sender, match);
        _rig.Rig.StepSeconds(0.3);
        Assert.Equal(held, Picks(row.Button, match));
        Assert.Equal(calls, (a.Calls(row.Button).Count, b.Calls(row.Button).Count));
        var kind = row.Button ? "button-button pick" : "rock-paper-scissors pick";
        // Exactly one record must match, with the sender's own id and the reason, so a refusal on
        // other grounds fails the case.
        Assert.Single(server.Logs.Records, r => r.Level == LogLevel.Debug && r.Message == $"[Net] refused {kind} from client {sender.Id}: {row.Why}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_honest_pick_is_held_and_not_refused(bool button)
    {
        var (a, b) = (_rig.Join("ua"), _rig.Join("ub"));
        var server = _rig.Rig.Server;
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        var match = _rig.Start(a, b, button);
        _rig.Until(b, button, "StartGameClientRpc", 1);
        var held = Picks(button, match);
        // Uses the methods an ordinary client uses, in contrast to the direct calls above.
        if (button) b.Button.SelectHand(Hands.RightHand);
        else b.Rps.SetAction("Paper");
        _rig.Rig.StepSeconds(0.3);
        Assert.NotEqual(held, Picks(button, match));
        // A changed pick alone would not show that nothing was refused along the way, so the log
        // is searched as well.
        Assert.DoesNotContain(server.Logs.Records, r => r.Message.StartsWith("[Net] refused", StringComparison.Ordinal));
    }
}
