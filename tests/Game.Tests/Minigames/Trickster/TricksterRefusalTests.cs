using Game.Minigames.Trickster.Shared;
using Game.Tests.Minigames.Framework;
using Platform.Core.Logging;

namespace Game.Tests.Minigames.Trickster;

/// <summary>
/// Every server call of a Trickster table from a client that may not make it: refused, counted once, and nothing the
/// other players see changes; the honest call of each kind is served.
/// </summary>
public class TricksterRefusalTests
{
    private const ulong Outsider = 99;

    private static TricksterRig Table()
    {
        var rig = new TricksterRig(2, 10, 20, 30);
        rig.Game.StartGame();
        return rig;
    }

    private static ulong Waiting(TricksterRig rig) => rig.Game.Registry.GetOnlinePlayerIds().First(p => p != rig.Owner);

    private static byte[] Slots(TricksterRig rig, int count) => [.. rig.Hand(rig.Owner).Take(count).Select(h => (byte)(h % 5))];

    /// <summary>Turn owners drop three cards each until one empties its hand: the next turn allows only a bluff call.</summary>
    private static void Restricted(TricksterRig rig)
    {
        while (!rig.Game.Registry.Datas.Values.Any(d => d.availableCardsIndexes is { Length: 0 }))
            rig.Game.DropCards(rig.Owner, Slots(rig, 3));
    }

    /// <summary>The owner drops one card and the next owner calls the bluff: a penalty waits for a chance.</summary>
    private static void Penalty(TricksterRig rig)
    {
        rig.Game.DropCards(rig.Owner, Slots(rig, 1));
        rig.Game.CheckBluff(rig.Owner);
    }

    private static ulong NotPunished(TricksterRig rig) => rig.Game.Registry.GetOnlinePlayerIds().First(p => p != rig.Game.PunishedPlayerId);

    /// <summary>What the other players can see: every call sent, the table's phase, the turn, the hands, the lives and a pending penalty.</summary>
    private static string Seen(TricksterRig rig) => string.Join(" | ",
        rig.Channel.Calls.Count, rig.Channel.GameData.state, rig.Owner, rig.Game.PunishedPlayerId,
        string.Join(",", rig.Game.Registry.Datas.Values.Select(d => $"{d.playerId}:{string.Join(".", d.availableCardsIndexes ?? [])}/{d.availableChances.Count}/{d.state}")));

    public static TheoryData<string, Action<TricksterRig>?, Func<TricksterRig, ulong>, Action<TricksterRig, ulong>, string> Refused => new()
    {
        { "a drop from a client not at the table", null, _ => Outsider, (r, s) => r.Game.DropCards(s, [0]), "trickster drop" },
        { "a drop out of turn", null, Waiting, (r, s) => r.Game.DropCards(s, [0]), "trickster drop" },
        { "a drop without a list", null, r => r.Owner, (r, s) => r.Game.DropCards(s, null), "trickster drop" },
        { "a drop of no card", null, r => r.Owner, (r, s) => r.Game.DropCards(s, []), "trickster drop" },
        { "a drop of four cards", null, r => r.Owner, (r, s) => r.Game.DropCards(s, [0, 1, 2, 3]), "trickster drop" },
        { "a drop of one card twice", null, r => r.Owner, (r, s) => r.Game.DropCards(s, [1, 1]), "trickster drop" },
        { "a drop of slot 5", null, r => r.Owner, (r, s) => r.Game.DropCards(s, [5]), "trickster drop" },
        { "a drop of slot 255", null, r => r.Owner, (r, s) => r.Game.DropCards(s, [255]), "trickster drop" },
        { "a drop on a turn that allows only a bluff call", Restricted, r => r.Owner, (r, s) => r.Game.DropCards(s, [0]), "trickster drop" },
        { "a drop while a penalty is pending", Penalty, r => r.Owner, (r, s) => r.Game.DropCards(s, [0]), "trickster drop" },
        { "a bluff call from a client not at the table", t => t.Game.DropCards(t.Owner, Slots(t, 1)), _ => Outsider, (r, s) => r.Game.CheckBluff(s), "trickster bluff" },
        { "a bluff call out of turn", t => t.Game.DropCards(t.Owner, Slots(t, 1)), Waiting, (r, s) => r.Game.CheckBluff(s), "trickster bluff" },
        { "a bluff call before any drop of the round", null, r => r.Owner, (r, s) => r.Game.CheckBluff(s), "trickster bluff" },
        { "a second bluff call", Penalty, r => r.Owner, (r, s) => r.Game.CheckBluff(s), "trickster bluff" },
        { "a chance from a client not at the table", Penalty, _ => Outsider, (r, s) => r.Game.ChooseChances(s, 0), "trickster chance" },
        { "a chance without a penalty", null, r => r.Owner, (r, s) => r.Game.ChooseChances(s, 0), "trickster chance" },
        { "a chance of the player not penalised", Penalty, NotPunished, (r, s) => r.Game.ChooseChances(s, 0), "trickster chance" },
        { "a chance not held", Penalty, r => r.Game.PunishedPlayerId!.Value, (r, s) => r.Game.ChooseChances(s, 9), "trickster chance" },
        { "a leave from a client not at the table", null, _ => Outsider, (r, s) => r.Game.LeaveRequest(s), "table leave" },
        { "a second leave", t => t.Game.LeaveRequest(30), _ => 30, (r, s) => r.Game.LeaveRequest(s), "table leave" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_call_the_sender_may_not_make_is_refused_once_and_changes_nothing_seen(
        string name, Action<TricksterRig>? before, Func<TricksterRig, ulong> sender, Action<TricksterRig, ulong> call, string kind)
    {
        _ = name;
        using var rig = Table();
        before?.Invoke(rig);
        var from = sender(rig);
        var seen = Seen(rig);
        var refusals = rig.Channel.Refusals.Count;
        call(rig, from);
        Assert.Equal(seen, Seen(rig));
        var refusal = Assert.Single(rig.Channel.Refusals.Skip(refusals));
        Assert.Equal((from, kind), (refusal.Sender, refusal.Call));
    }

    [Theory]
    [InlineData("trickster drop")]
    [InlineData("trickster bluff")]
    [InlineData("trickster chance")]
    public void Before_the_match_every_move_is_refused(string kind)
    {
        using var rig = new TricksterRig(2, 10, 20);
        var seen = Seen(rig);
        Action act = kind switch
        {
            "trickster drop" => () => rig.Game.DropCards(10, [0]),
            "trickster bluff" => () => rig.Game.CheckBluff(10),
            _ => () => rig.Game.ChooseChances(10, 0),
        };
        act();
        Assert.Equal(seen, Seen(rig));
        Assert.Equal((10ul, kind), (rig.Channel.Refusals.Single().Sender, rig.Channel.Refusals.Single().Call));
    }

    public static TheoryData<string, Action<TricksterRig>, Func<TricksterRig, bool>> Honest => new()
    {
        { "a drop of held cards", r => r.Game.DropCards(r.Owner, Slots(r, 2)), r => r.Channel.Of<NextTurnData>("next turn").Count() == 1 },
        { "a bluff call after a drop", Penalty, r => r.Game.PunishedPlayerId is not null },
        { "the penalised player's chance", r => { Penalty(r); r.Game.ChooseChances(r.Game.PunishedPlayerId!.Value, 0); }, r => r.Game.PunishedPlayerId is null },
        { "a player's leave", r => r.Game.LeaveRequest(30), r => r.Game.Registry.Datas[30].state != PlayerData.State.Online },
    };

    [Theory]
    [MemberData(nameof(Honest))]
    public void The_honest_call_of_each_kind_is_served(string name, Action<TricksterRig> call, Func<TricksterRig, bool> served)
    {
        _ = name;
        using var rig = Table();
        call(rig);
        Assert.True(served(rig), Seen(rig));
        Assert.Empty(rig.Channel.Refusals);
    }

    [Fact]
    public void Over_the_wire_a_join_from_a_client_the_table_never_admitted_and_a_drop_out_of_turn_are_counted_at_debug_level()
    {
        using var table = new TableRig(game: TricksterTableTests.GameComponents);
        var (a, b, bystander) = (table.Join("u-a"), table.Join("u-b"), table.Join("u-c"));
        table.Sit(a);
        table.Sit(b);
        table.Rig.StepSeconds(11);
        var server = table.Rig.Server;
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        var owner = table.ServerTable.GetComponent<Bridge>()!.serverGameManager!.Turns.CurrentTurnId;
        var other = owner == a.Id ? b : a;
        other.Table.GetComponent<Bridge>()!.DropCardsRpc([0]);
        bystander.Table.GetComponent<Bridge>()!.JoinGameRpc();
        table.Rig.StepSeconds(0.3);
        var lines = server.Logs.Records.Where(r => r.Level == LogLevel.Debug).Select(r => r.Message).ToList();
        Assert.Contains($"[Net] refused trickster drop from client {other.Id}: not its turn", lines);
        Assert.Contains($"[Net] refused table join from client {bystander.Id}: not admitted at the table", lines);
    }
}
