/*
 * Sends seat calls straight to the table and checks that the server decides from its own record:
 * who sits, where the player stands and what state it is in. The refused calls are a dictionary of
 * named actions run by one theory, which compares a text picture of the table before and after. A
 * plain test then shows the same call succeeding for a player who may sit. The last two tests
 * follow players whose seat, admission and state could drift apart around a match's start and end.
 */
using System.Numerics;
using Game.Core;
using Game.Minigames.Framework;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Tests.Support;
using State = Game.Minigames.Framework.MatchMaker.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>
/// The seat table's calls from clients that ask what they may not, and a player's state that follows the server's own
/// record of the match whatever the client does.
/// </summary>
public sealed class SeatTableRefusalTests
{
    /// <summary>
    /// Bots join in index order, so bots[0] is "u0"; the tests rely on this when they compare
    /// player names.
    /// </summary>
    private static List<TableRig.Bot> Bots(TableRig rig, int n) => Enumerable.Range(0, n).Select(i => rig.Join($"u{i}")).ToList();

    /// <summary>What everybody can see of the table: its values, who sits, who is admitted and each player's state.</summary>
    private static string Seen(TableRig rig, IEnumerable<TableRig.Bot> bots) => string.Join(" | ", rig.Values,
        string.Join(",", bots.Select(b => $"{rig.Seated(b)}/{rig.ServerTable.IsAdmitted(b.Id)}/{rig.GameStateOf(b).CurrentState}")));

    /// <summary>
    /// Both the server's avatar and the bot's own copy are moved, so the two sides agree on how far
    /// the player is from the table.
    /// </summary>
    private static void MoveAway(TableRig rig, TableRig.Bot bot)
    {
        var away = new Vector3(30, 20, 0);
        rig.Rig.Server.BaseOf(bot.Id)!.Transform.Position = away;
        bot.Peer.BaseOf(bot.Id)!.Transform.Position = away;
    }

    /// <summary>
    /// In each case b[0] and b[1] are seated and b[2] stands beside the table. The calls name the
    /// server method directly instead of going through the rig's Sit and StandUp.
    /// </summary>
    private static readonly Dictionary<string, Action<TableRig, List<TableRig.Bot>>> Calls = new()
    {
        { "a second seat for a seated player", (rig, b) => ModifiedClient.Call(b[0].Table, "AddPlayerServerRpc") },
        { "a seat from across the city without the match finder", (rig, b) => { MoveAway(rig, b[2]); ModifiedClient.Call(b[2].Table, "AddPlayerServerRpc"); } },
        { "a stand-up from a player who is not seated", (rig, b) => ModifiedClient.Call(b[2].Table, "ExitPlaceServerRpc") },
        { "a seat for a player already in a match", (rig, b) =>
            {
                // The state is set on the server's avatar, since it is the server's record that
                // must stop the call.
                var avatar = rig.Rig.Server.BaseOf(b[2].Id)!.GetComponent<SharedVariables>()!;
                avatar.PlayerGameState.Set(new PlayerGameState(PlayerGameState.State.InGame, PlayerGameState.GameType.Uno));
                ModifiedClient.Call(b[2].Table, "AddPlayerServerRpc");
            }
        },
    };

    /// <summary>
    /// The theory's rows carry just the names; the test looks the action up again by its key.
    /// </summary>
    public static TheoryData<string> Refused => [.. Calls.Keys];

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_seat_call_the_sender_may_not_make_changes_nothing_seen(string name)
    {
        var call = Calls[name];
        using var rig = new TableRig();
        var bots = Bots(rig, 3);
        rig.Sit(bots[0]);
        rig.Sit(bots[1]);
        rig.ClearCalls();
        // The picture leaves out bots[2], because a case may itself change that player's state, as
        // the Uno one does. Its seat and admission are checked separately below.
        var seen = Seen(rig, bots.Take(2));
        var standing = rig.Seated(bots[2]);
        call(rig, bots);
        rig.Rig.StepSeconds(0.3);
        Assert.Equal(seen, Seen(rig, bots.Take(2)));
        Assert.Equal(standing, rig.Seated(bots[2]));
        Assert.False(rig.ServerTable.IsAdmitted(bots[2].Id));
        Assert.All(bots.Take(2), b => Assert.Empty(b.Calls));
    }

    /// <summary>
    /// The counterpart of the refusals: the same direct call from a free player beside the table
    /// with a seat left. It shows that the refusals come from the player's situation and not from
    /// the way the call is sent.
    /// </summary>
    [Fact]
    public void The_honest_seat_request_of_a_player_beside_the_table_is_admitted()
    {
        using var rig = new TableRig();
        var bots = Bots(rig, 3);
        rig.Sit(bots[0]);
        rig.Sit(bots[1]);
        ModifiedClient.Call(bots[2].Table, "AddPlayerServerRpc");
        rig.Rig.StepSeconds(0.3);
        Assert.True(rig.Seated(bots[2]) && rig.ServerTable.IsAdmitted(bots[2].Id));
        Assert.Equal(3, rig.ServerTable.PlayersInPlace);
    }

    [Fact]
    public void A_sitter_the_match_start_set_in_game_without_admitting_is_free_again_when_it_stands_up_and_may_sit_elsewhere()
    {
        // Five seats but room for four players in a match, so the fifth sitter has a seat without
        // being admitted.
        using var rig = new TableRig(seats: 5);
        var bots = Bots(rig, 5);
        foreach (var b in bots) rig.Sit(b);
        var spare = bots[4];
        Assert.False(rig.ServerTable.IsAdmitted(spare.Id));
        rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 700);
        // The match start puts a seated player in the game even when it was not admitted, so its
        // stand-up has to undo that.
        Assert.Equal(PlayerGameState.State.InGame, rig.GameStateOf(spare).CurrentState);

        rig.StandUp(spare);
        Assert.Equal(PlayerGameState.State.Free, rig.GameStateOf(spare).CurrentState);
        Assert.Equal((State.InGame, 4), (rig.ServerTable.State, rig.ServerTable.PlayersInPlace));
        // Free again, so a place seats it (here the same table, which does not admit it while its match runs).
        ModifiedClient.Call(spare.Table, "AddPlayerServerRpc");
        rig.Rig.StepSeconds(0.3);
        Assert.True(rig.Seated(spare));
    }

    [Fact]
    public void The_server_stands_up_the_players_of_an_ended_match_even_when_a_client_ignores_the_end_and_the_next_match_does_not_count_it()
    {
        using var rig = new TableRig();
        var bots = Bots(rig, 3);
        var deaf = bots[0];
        // This client never stands up on the table's calls.
        var onExit = typeof(Game.World.PlaceBase).GetField("_onExit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        Assert.True(deaf.Peer.Signals!.TryUnsubscribe((Action<GameEvents.PlaceEvents.ExitPlace>)onExit.GetValue(deaf.Table)!));
        foreach (var b in bots.Take(2)) rig.Sit(b);
        rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 700);
        rig.ServerManager.EndMatch(new MatchMakeEvents.MatchEnded(deaf.Id, "u0", ["u0", "u1"], []));
        rig.Rig.StepSeconds(0.5);

        // The client did receive the call to stand up, so the free seat below is the server's
        // doing.
        Assert.Contains("ExitPlaceClientRpc", deaf.CallNames);
        Assert.Equal((false, false, PlayerGameState.State.Free), (rig.Seated(deaf), rig.ServerTable.IsAdmitted(deaf.Id), rig.GameStateOf(deaf).CurrentState));
        Assert.Equal((State.Empty, 10, 0, false), rig.Values);

        // The first match's start and end are dropped so that Single sees the next start alone.
        rig.Events.Published.Clear();
        rig.Sit(bots[1]);
        rig.Sit(bots[2]);
        rig.Rig.StepUntil(() => rig.ServerTable.State == State.InGame, 700);
        var start = Assert.IsType<GameStartEventData>(Assert.Single(rig.Events.Published).Data);
        Assert.Equal(["u1", "u2"], start.Players);
        Assert.Equal(PlayerGameState.State.Free, rig.GameStateOf(deaf).CurrentState);
    }
}
