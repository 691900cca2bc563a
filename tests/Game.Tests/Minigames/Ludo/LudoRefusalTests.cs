/*
 * Checks that the Ludo rules turn away calls a client may not make and still serve the proper
 * ones. A case prepares a table, takes a text snapshot of what players other than the sender can
 * see, makes the call, and compares the snapshot and the channel's list of refusals. The tables
 * are rule rigs without a network, except in the last test, which sends a real out-of-turn roll
 * through a networked table and reads the server's log.
 */
using Game.Tests.Support;
using Platform.Core.Logging;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerState = Game.Minigames.Ludo.Player.State;

namespace Game.Tests.Minigames.Ludo;

/// <summary>
/// Every server call of a Ludo table, in both variants, from a client that may not make it: refused, counted once,
/// and nothing the other players see changes; the honest call of each kind is served.
/// </summary>
public class LudoRefusalTests
{
    /// <summary>
    /// Seats take the ids 1 to 3 here, so 99 belongs to nobody at the table.
    /// </summary>
    private const ulong Outsider = 99;

    private static ulong Id(int seat) => LudoRulesRig.Id(seat);

    /// <summary>Three seats, seat 0 to roll, its first piece on the board so that a 3 offers it.</summary>
    private static LudoRulesRig Table(GameType type, bool started = true)
    {
        // With three seats one player can leave and two remain, which is the rig's least number,
        // so an exit does not end the match and upset the comparison.
        var t = new LudoRulesRig(3, type);
        if (!started) return t;
        t.Start(first: 0);
        // Without this the boosted die of TurboLudo would give a six and ignore the scripted
        // value, and the same rows could not serve both variants.
        t.P(0).FirstMoveBoostActive = false;
        t.Place(0, 10);
        return t;
    }

    /// <summary>Seat 0 has rolled a 3 and is offered its first piece.</summary>
    private static void RolledThree(LudoRulesRig t)
    {
        // Dice are zero-based, so 2 is a three and offers the move from 10 to 13. The roll also
        // steps past its delay, so the offer stands when this returns.
        t.Dice(2);
        t.Roll(0);
    }

    /// <summary>What a player other than <paramref name="sender"/> can see: calls that reach them, the turn, the die, pieces and lives.</summary>
    private static string Seen(LudoRulesRig t, ulong sender) => string.Join(" | ",
        t.Channel.Calls.Count(c => c.Targets.Length == 0 || c.Targets.Any(id => id != sender)), t.Rules.turn, t.Rules.dice, t.Rules.State,
        string.Join(",", t.Rules.players.Select(p => $"{string.Join(".", p.Pieces.Select(x => x.realPosition))}/{p.RemainingLife}/{p.State}")));

    /// <summary>
    /// A row holds a label, an optional preparation, the sender, the call to refuse and the name
    /// under which the refusal must be recorded. The preparation runs before the snapshot, so its
    /// own effects are not taken for effects of the refused call.
    /// </summary>
    public static TheoryData<string, Action<LudoRulesRig>?, ulong, Action<LudoRulesRig>, string> Refused => new()
    {
        { "a roll from a client not at the table", null, Outsider, t => t.Rules.ClickOnDice(Outsider), "ludo roll" },
        { "a roll out of turn", null, Id(1), t => t.Rules.ClickOnDice(Id(1)), "ludo roll" },
        { "a second roll before the first resolves", t => { t.Dice(2); t.Rules.ClickOnDice(Id(0)); }, Id(0), t => t.Rules.ClickOnDice(Id(0)), "ludo roll" },
        { "a roll while a piece choice is due", RolledThree, Id(0), t => t.Rules.ClickOnDice(Id(0)), "ludo roll" },
        { "a piece from a client not at the table", RolledThree, Outsider, t => t.Rules.ClickOnPiece(Outsider, 0), "ludo piece" },
        { "a piece out of turn", RolledThree, Id(1), t => t.Rules.ClickOnPiece(Id(1), 0), "ludo piece" },
        { "a piece before the roll", null, Id(0), t => t.Rules.ClickOnPiece(Id(0), 0), "ludo piece" },
        { "a piece index of -1", RolledThree, Id(0), t => t.Rules.ClickOnPiece(Id(0), -1), "ludo piece" },
        { "a piece index of 4", RolledThree, Id(0), t => t.Rules.ClickOnPiece(Id(0), 4), "ludo piece" },
        { "a piece index of int.MaxValue", RolledThree, Id(0), t => t.Rules.ClickOnPiece(Id(0), int.MaxValue), "ludo piece" },
        { "a piece that was not offered", RolledThree, Id(0), t => t.Rules.ClickOnPiece(Id(0), 1), "ludo piece" },
        { "a second piece after the move", t => { RolledThree(t); t.Rules.ClickOnPiece(Id(0), 0); }, Id(0), t => t.Rules.ClickOnPiece(Id(0), 0), "ludo piece" },
        { "an exit from a client not at the table", null, Outsider, t => t.Rules.Exit(Outsider), "ludo exit" },
        { "a second exit", t => t.Rules.Exit(Id(2)), Id(2), t => t.Rules.Exit(Id(2)), "ludo exit" },
    };

    /// <summary>
    /// Crosses the 14 rows with the two variants, giving 28 cases.
    /// </summary>
    public static IEnumerable<object?[]> RefusedInBothVariants() =>
        from row in Refused
        from type in new[] { GameType.Ludo, GameType.TurboLudo }
        /// <summary>
        /// The variant goes first to match the order of the test method's parameters.
        /// </summary>
        select (object?[])[type, .. row];

    [Theory]
    [MemberData(nameof(RefusedInBothVariants))]
    public void A_call_the_sender_may_not_make_is_refused_once_and_changes_nothing_seen(
        GameType type, string name, Action<LudoRulesRig>? before, ulong sender, Action<LudoRulesRig> call, string kind)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        using var t = Table(type);
        before?.Invoke(t);
        // The snapshot leaves out calls that reach the sender alone. A piece that was not offered
        // is answered with "invalid" to its sender, and that answer must not count as a change for
        // the others.
        var seen = Seen(t, sender);
        // Taken after the preparation, so that the check below looks only at refusals caused by
        // the call under test.
        var refusals = t.Channel.Refusals.Count;
        call(t);
        Assert.Equal(seen, Seen(t, sender));
        var refusal = Assert.Single(t.Channel.Refusals.Skip(refusals));
        Assert.Equal((sender, kind), (refusal.Sender, refusal.Call));
    }

    [Theory]
    [InlineData("ludo roll")]
    [InlineData("ludo piece")]
    [InlineData("ludo exit")]
    public void Before_the_match_every_call_is_refused(string kind)
    {
        using var t = Table(GameType.Ludo, started: false);
        var seen = Seen(t, Id(0));
        Action act = kind switch
        {
            "ludo roll" => () => t.Rules.ClickOnDice(Id(0)),
            "ludo piece" => () => t.Rules.ClickOnPiece(Id(0), 0),
            _ => () => t.Rules.Exit(Id(0)),
        };
        act();
        // A roll resolves after half a second, so a roll that had been wrongly accepted would show
        // its delayed effects within this wait.
        t.Seconds(0.6);
        Assert.Equal(seen, Seen(t, Id(0)));
        Assert.Equal((Id(0), kind), (t.Channel.Refusals.Single().Sender, t.Channel.Refusals.Single().Call));
    }

    /// <summary>
    /// A row holds a label, the proper call and a test of its effect. The offered piece goes from
    /// 10 to 13 with a three, and the exit leaves two players, so the match is still running when
    /// the state is read.
    /// </summary>
    public static TheoryData<string, Action<LudoRulesRig>, Func<LudoRulesRig, bool>> Honest => new()
    {
        { "a roll in turn", t => { t.Dice(2); t.Roll(0); }, t => t.Channel.Of("dice").Count() == 1 },
        { "the offered piece", t => { RolledThree(t); t.Choose(0, 0); }, t => t.P(0).Pieces[0].realPosition == 13 },
        { "an exit during the match", t => t.Rules.Exit(Id(2)), t => t.P(2).State == PlayerState.Offline },
    };

    [Theory]
    [MemberData(nameof(Honest))]
    public void The_honest_call_of_each_kind_is_served(string name, Action<LudoRulesRig> call, Func<LudoRulesRig, bool> served)
    {
        _ = name;
        using var t = Table(GameType.Ludo);
        call(t);
        // No client has the id 0, so the snapshot printed on failure leaves out no recorded call.
        Assert.True(served(t), Seen(t, 0));
        Assert.Empty(t.Channel.Refusals);
    }

    [Fact]
    public void Over_the_wire_a_roll_out_of_turn_is_counted_and_said_at_debug_level()
    {
        using var t = new LudoTable(GameType.Ludo);
        var bots = new[] { "u-a", "u-b" }.Select(t.Join).ToArray();
        foreach (var bot in bots) t.Table.Sit(bot);
        t.Table.Rig.StepUntil(() => t.Rules.State == Game.Minigames.Framework.MatchMaker.State.InGame, 2000);
        t.Table.Rig.StepSeconds(0.2);
        var server = t.Table.Rig.Server;
        // Lowered before the call, because the refusal is logged at debug level and must reach the
        // records.
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        // Who starts is drawn at random, so the client to misuse is found by asking who does not
        // hold the turn.
        var waiting = bots.Single(b => b.Id != t.Rules.Current!.PlayerID);
        ModifiedClient.Call(LudoTable.Game(waiting), "ClickOnDiceServerRpc");
        t.Table.Rig.StepSeconds(0.2);
        Assert.Contains(server.Logs.Records, r => r.Level == LogLevel.Debug && r.Message == $"[Net] refused ludo roll from client {waiting.Id}: not its turn");
        // The refused call must not use up the roll that the turn's real holder still has to make.
        Assert.True(t.Rules.AwaitingRoll);
    }
}
