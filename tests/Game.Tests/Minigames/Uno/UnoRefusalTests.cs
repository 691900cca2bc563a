/*
 * Makes calls on the UNO server rules directly through UnoRulesRig and, in the last test, over the
 * network through UnoTable. Table() sets up three seats with known hands, and Seen() flattens what
 * is visible into one string, so an equal string before and after a call means nothing changed.
 * The theory rows carry their calls as delegates, and the refusals are read from the channel with
 * their sender and call name. A play is followed by a turn change that takes time, so the tests
 * step 0.2 seconds to be inside it and 0.6 to be past it.
 */
using Game.Minigames.UNO;
using Game.Minigames.UNO.Server;
using Game.Tests.Support;
using Platform.Core.Logging;
using PlayerState = Game.Minigames.UNO.Player.State;

namespace Game.Tests.Minigames.Uno;

/// <summary>
/// Every server call of the UNO table from a client that may not make it: refused, counted once, and nothing the other
/// players see changes; the honest call of each kind is served. Then the turn change that belongs to its own turn.
/// </summary>
public class UnoRefusalTests
{
    /// <summary>
    /// Must differ from the id of every seat in use, or the rows for a client not at the table
    /// would test something else.
    /// </summary>
    private const ulong Outsider = 99;

    private static UnoCard N(UnoCardColor color, int number) => new(color, UnoCardType.Number, number);
    private static UnoCard Wild(UnoCardColor color) => new(color, UnoCardType.Wild, -1);

    private static ulong Id(int seat) => UnoRulesRig.Id(seat);

    /// <summary>Three seats, seat 0 to play on a red 5, a playable red 7 on top of the pile.</summary>
    private static UnoRulesRig Table(bool dealt = true)
    {
        // The match is started first, and the centre card, hands and top of the pile are replaced
        // afterwards, since the start would otherwise decide them.
        var t = new UnoRulesRig(3);
        t.Start(dealt);
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        // Against the red 5 in the centre the red 9 may be played and the blue 2 may not, while
        // the wild card depends on the colour sent with it. The rows below rely on these four
        // cards.
        t.Hand(0, N(UnoCardColor.Red, 9), N(UnoCardColor.Blue, 2), Wild(UnoCardColor.None), N(UnoCardColor.Yellow, 1));
        t.Hand(1, N(UnoCardColor.Red, 8), N(UnoCardColor.Yellow, 3));
        t.Hand(2, N(UnoCardColor.Green, 4), N(UnoCardColor.Yellow, 4));
        // Seat 0's draw takes this red 7. It is playable, so the turn stays with seat 0 and a
        // second draw or a pass can be tried.
        t.Rules.deck!.cards.Push(N(UnoCardColor.Red, 7));
        return t;
    }

    /// <summary>What the other players can see of the table: every call sent, the turn, the centre card, the pile, the hands.</summary>
    private static string Seen(UnoRulesRig t) => string.Join(" | ",
        t.Channel.Calls.Count, t.Rules.IsRunning ? t.Turn : -1, t.Rules.playCard, t.Channel.DeckCardCountValue, t.Results.Count,
        string.Join(",", t.Rules.players.Select(p => $"{p.Hand.Count}/{p.State}/{p.SkipTurn}")));

    /// <summary>
    /// A row holds its name, an optional permitted call made first, the expected sender, the call
    /// to refuse and the name it is counted under. The first call is what makes a second play, draw
    /// or exit possible within one turn.
    /// </summary>
    public static TheoryData<string, Action<UnoRulesRig>?, ulong, Action<UnoRulesRig>, string> Refused => new()
    {
        { "a play from a client not at the table", null, Outsider, t => t.Rules.CardPlayed(Outsider, N(UnoCardColor.Red, 9)), "uno play" },
        { "a play out of turn", null, Id(1), t => t.Play(1, N(UnoCardColor.Red, 8)), "uno play" },
        { "a play of a card not held", null, Id(0), t => t.Play(0, N(UnoCardColor.Red, 6)), "uno play" },
        { "a play that does not match the centre card", null, Id(0), t => t.Play(0, N(UnoCardColor.Blue, 2)), "uno play" },
        { "a wild card without a colour", null, Id(0), t => t.Play(0, Wild(UnoCardColor.None)), "uno play" },
        { "a wild card in colour 9", null, Id(0), t => t.Play(0, Wild((UnoCardColor)9)), "uno play" },
        { "a play without a card", null, Id(0), t => t.Rules.CardPlayed(Id(0), null), "uno play" },
        { "a second play in one turn", t => t.Play(0, N(UnoCardColor.Red, 9)), Id(0), t => t.Play(0, Wild(UnoCardColor.Red)), "uno play" },
        { "a draw from a client not at the table", null, Outsider, t => t.Rules.GetCardFromDeckRequest(Outsider), "uno draw" },
        { "a draw out of turn", null, Id(2), t => t.Rules.GetCardFromDeckRequest(Id(2)), "uno draw" },
        { "a second draw in one turn", t => t.Rules.GetCardFromDeckRequest(Id(0)), Id(0), t => t.Rules.GetCardFromDeckRequest(Id(0)), "uno draw" },
        { "a draw while the turn changes after a play", t => t.Play(0, N(UnoCardColor.Red, 9)), Id(0), t => t.Rules.GetCardFromDeckRequest(Id(0)), "uno draw" },
        { "a pass from a client not at the table", null, Outsider, t => t.Rules.NextTurnRequest(Outsider), "uno pass" },
        { "a pass out of turn", null, Id(1), t => t.Rules.NextTurnRequest(Id(1)), "uno pass" },
        { "a pass without this turn's draw", null, Id(0), t => t.Rules.NextTurnRequest(Id(0)), "uno pass" },
        { "a pass while the turn changes after a play", t => t.Play(0, N(UnoCardColor.Red, 9)), Id(0), t => t.Rules.NextTurnRequest(Id(0)), "uno pass" },
        { "an exit from a client not at the table", null, Outsider, t => t.Rules.Exit(Outsider), "uno exit" },
        { "a second exit", t => t.Rules.Exit(Id(2)), Id(2), t => t.Rules.Exit(Id(2)), "uno exit" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_call_the_sender_may_not_make_is_refused_once_and_changes_nothing_seen(
        string name, Action<UnoRulesRig>? before, ulong sender, Action<UnoRulesRig> call, string kind)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var t = Table();
        before?.Invoke(t);
        // The state and the number of refusals are taken after the first call, so its own effects
        // do not count as a change.
        var seen = Seen(t);
        var refusals = t.Channel.Refusals.Count;
        call(t);
        Assert.Equal(seen, Seen(t));
        var refusal = Assert.Single(t.Channel.Refusals.Skip(refusals));
        Assert.Equal((sender, kind), (refusal.Sender, refusal.Call));
        // A first call may have a turn change under way, which would rightly alter the table
        // later, so the wait is only for rows without one.
        if (before is not null) return;
        // Nothing waits to happen later either.
        t.Seconds(0.6);
        Assert.Equal(seen, Seen(t));
    }

    [Theory]
    [InlineData("uno play")]
    [InlineData("uno draw")]
    [InlineData("uno pass")]
    public void Before_the_deals_end_nobody_holds_a_turn_to_act_in(string kind)
    {
        // The match is started but its deal has not ended, so seat 0 is refused even the play and
        // the draw that are served once the deal is over.
        using var t = Table(dealt: false);
        var seen = Seen(t);
        Action act = kind switch
        {
            "uno play" => () => t.Play(0, N(UnoCardColor.Red, 9)),
            "uno draw" => () => t.Rules.GetCardFromDeckRequest(Id(0)),
            _ => () => t.Rules.NextTurnRequest(Id(0)),
        };
        act();
        Assert.Equal(seen, Seen(t));
        Assert.Equal((Id(0), kind), (t.Channel.Refusals.Single().Sender, t.Channel.Refusals.Single().Call));
    }

    /// <summary>
    /// Seat 0 begins with four cards, so a play leaves 3 and a draw gives 5. Keeping the drawn card
    /// passes the turn to seat 1 and leaves SkipTurn at 0, as a proper pass is no missed turn.
    /// </summary>
    public static TheoryData<string, Action<UnoRulesRig>, Func<UnoRulesRig, bool>> Honest => new()
    {
        { "a held card that matches", t => t.Play(0, N(UnoCardColor.Red, 9)), t => t.Rules.playCard!.number == 9 && t.P(0).Hand.Count == 3 },
        { "a wild card with its colour", t => t.Play(0, Wild(UnoCardColor.Green)), t => t.Rules.playCard!.color == UnoCardColor.Green },
        { "a draw in turn", t => t.Rules.GetCardFromDeckRequest(Id(0)), t => t.P(0).Hand.Count == 5 && t.Turn == 0 },
        { "keeping the drawn card", t => { t.Rules.GetCardFromDeckRequest(Id(0)); t.Rules.NextTurnRequest(Id(0)); }, t => t.Turn == 1 && t.P(0).SkipTurn == 0 },
        { "playing the drawn card", t => { t.Rules.GetCardFromDeckRequest(Id(0)); t.Play(0, N(UnoCardColor.Red, 7)); }, t => t.Rules.playCard!.number == 7 },
        { "an exit during the match", t => t.Rules.Exit(Id(2)), t => t.P(2).State == PlayerState.Offline },
    };

    [Theory]
    [MemberData(nameof(Honest))]
    public void The_honest_call_of_each_kind_is_served(string name, Action<UnoRulesRig> call, Func<UnoRulesRig, bool> served)
    {
        _ = name;
        using var t = Table();
        call(t);
        // On failure the message shows the table's state, which the delegate alone could not tell.
        Assert.True(served(t), Seen(t));
        Assert.Empty(t.Channel.Refusals);
    }

    [Fact]
    public void A_turn_ended_without_a_draw_still_costs_the_missed_turn_card_and_three_cost_the_seat()
    {
        using var t = new UnoRulesRig(3, turnTime: 2);
        t.Start();
        // In each round seat 0 asks to pass without having drawn. The call is refused, the turn
        // stays, and 2.05 seconds then run out the 2 second clock.
        for (var round = 1; round <= 3; round++)
        {
            var cards = t.P(0).Hand.Count;
            t.Rules.NextTurnRequest(Id(0));
            Assert.Equal(0, t.Turn);
            t.Seconds(2.05);
            // The third missed turn takes the seat, so the card and the count are checked only
            // after the first two.
            if (round == 3) break;
            Assert.Equal((cards + 1, round), (t.P(0).Hand.Count, t.P(0).SkipTurn));
            // Seats 1 and 2 pass properly to bring the turn back to seat 0 for the next round.
            t.Pass(1);
            t.Pass(2);
        }
        Assert.Equal(PlayerState.Offline, t.P(0).State);
        Assert.Equal(3, t.Channel.Refusals.Count(r => r.Call == "uno pass"));
    }

    /// <summary>
    /// With four seats a turn moved twice shows as a wrong seat: after a number card from seat 0
    /// the turn belongs to 1, and a second move would give 2. A draw two or a skip passes over seat
    /// 1, so 2 is next whether or not seat 1 has left.
    /// </summary>
    public static TheoryData<string, UnoCardType, int, int> Leavers => new()
    {
        // seat 0 plays the card; who leaves within the turn change; whose turn it is then
        { "the player of a number card", UnoCardType.Number, 0, 1 },
        { "the victim of a draw two", UnoCardType.DrawTwo, 1, 2 },
        { "the player of a skip", UnoCardType.Skip, 0, 2 },
        { "the one a skip passes over", UnoCardType.Skip, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void A_player_leaving_within_the_turn_change_after_a_play_moves_the_turn_once(string name, UnoCardType type, int leaver, int next)
    {
        _ = name;
        using var t = new UnoRulesRig(4);
        t.Start();
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        // The card is red to match the red 5 in the centre, and only a number card carries a
        // digit.
        var played = new UnoCard(UnoCardColor.Red, type, type == UnoCardType.Number ? 9 : -1);
        t.Hand(0, played, N(UnoCardColor.Yellow, 1));
        // A copy is played, so the rules must find the card in the hand by its value and not by
        // its reference.
        t.Play(0, played.Copy());
        t.Seconds(0.2);
        // Counted 0.2 seconds into the turn change, before the exit, so exactly one turn call may
        // follow from the play and the exit together.
        var turns = t.Channel.Of("turn").Count();
        t.Rules.Exit(Id(leaver));
        t.Seconds(0.6);
        Assert.Equal(next, t.Turn);
        Assert.Equal(turns + 1, t.Channel.Of("turn").Count());
    }

    [Fact]
    public void A_turn_clock_running_out_within_the_turn_change_after_a_play_costs_no_card()
    {
        using var t = new UnoRulesRig(3, turnTime: 2);
        t.Start();
        t.Rules.playCard = N(UnoCardColor.Red, 5);
        t.Hand(0, N(UnoCardColor.Red, 9), N(UnoCardColor.Yellow, 1));
        // The play comes with 0.2 seconds left on the 2 second clock, and the 0.6 seconds after it
        // run past that limit while the turn is changing. The hand of two must shrink to one, with
        // no penalty card and no missed turn counted.
        t.Seconds(1.8);
        t.Play(0, N(UnoCardColor.Red, 9));
        t.Seconds(0.6);
        Assert.Equal((1, 0, 1), (t.P(0).Hand.Count, t.P(0).SkipTurn, t.Turn));
        // The window of 0.7 seconds reaches back just past the play, so the turn call from the
        // start of the match is left out.
        Assert.Single(t.Channel.Of("turn"), c => c.At > t.Now - 0.7);
    }

    [Fact]
    public void Over_the_wire_a_second_draw_is_counted_said_at_debug_level_and_a_flood_of_them_drops_the_sender()
    {
        using var t = new UnoTable();
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(t.Join).ToArray();
        t.StartMatch();
        var server = t.Table.Rig.Server;
        // The refusal is logged at debug level, so the server's log has to let that level through
        // for the message to be found.
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        server.Manager.NetworkConfig.MaxRefusedCalls = 5;
        var holder = t.BotOf(t.Rules.TurnHolder!.PlayerID);
        var other = bots.First(b => b != holder);
        var hand = t.Rules.Find(holder.Id)!.Hand.Count;
        // Every draw is playable, so the turn stays with the holder.
        for (var i = 0; i < 10; i++) t.Rules.deck!.cards.Push(new UnoCard(t.Rules.playCard!.color, UnoCardType.Number, (t.Rules.playCard.number + 1) % 10));
        var pile = t.Rules.deck!.GetCardCount();

        ModifiedClient.Call(UnoTable.Game(holder), "GetCardFromDeckServerRpc");
        t.Table.Rig.StepSeconds(0.2);
        ModifiedClient.Call(UnoTable.Game(holder), "GetCardFromDeckServerRpc");
        t.Table.Rig.StepSeconds(0.2);
        Assert.Contains(server.Logs.Records, r => r.Level == LogLevel.Debug
            && r.Message == $"[Net] refused uno draw from client {holder.Id}: a second draw in one turn");
        // Another client sees the pile go down by one only, so the refused draw took no card.
        Assert.Equal(pile - 1, UnoTable.Game(other).deckCardCount.Value);

        // One refusal is already counted, so five more make six and pass the limit of 5. They are
        // sent without a step between them, and the server then drops the connection.
        for (var i = 0; i < 5; i++) ModifiedClient.Call(UnoTable.Game(holder), "GetCardFromDeckServerRpc");
        t.Table.Rig.StepUntil(() => !server.Manager.ConnectedClients.ContainsKey(holder.Id), 200);
        // The dropped player can still be found in the rules, marked offline and with only the one
        // card from the permitted draw added. The match goes on for the two who remain.
        Assert.Equal((hand + 1, PlayerState.Offline), (t.Rules.Find(holder.Id)!.Hand.Count, t.Rules.Find(holder.Id)!.State));
        Assert.True(t.Rules.IsRunning && other.Peer.Manager.IsConnectedClient);
    }
}
