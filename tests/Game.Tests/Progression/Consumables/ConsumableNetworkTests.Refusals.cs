/*
 * Checks the server's refusals by calling the player object's RPCs directly from a client, which
 * skips whatever the client side would check first. Each table row gives an optional call that
 * prepares the state, the call to refuse and the words the server's log must use. The theory
 * compares what the others see before and after the refused call, and two more tests cover
 * cooldown, disconnect and accepted use. They share the rig, the logs and the seen events with the
 * rest of the class.
 */
namespace Game.Tests.Progression.Consumables;

/// <summary>
/// Every consumable call of a client's own player object that the server may not take: refused and counted, and
/// nothing reaches the other players; the honest use of each kind reaches them.
/// </summary>
public sealed partial class ConsumableNetworkTests
{
    // Each row's "before" runs and settles first; the call is then refused.
    private static readonly Dictionary<string, (Action<Game.Progression.Consumables.PlayerProxy>? Before, Action<Game.Progression.Consumables.PlayerProxy> Call, string What)> Refusals = new()
    {
        ["an action the catalogue does not hold"] = (null, p => p.ActionServerRpc(99, null), "use of 99, no action of the catalogue"),
        ["an effect sent as an action"] = (null, p => p.ActionServerRpc(Grow, null), "use of 1, no action of the catalogue"),
        ["an action sent as an effect"] = (null, p => p.AddToActiveListServerRpc(Dice), "use of 3, no effect of the catalogue"),
        ["an effect beyond its stack"] = (p => p.AddToActiveListServerRpc(Grow), p => p.AddToActiveListServerRpc(Grow), "use of 1 beyond its stack"),
        ["an action within its cooldown"] = (p => p.ActionServerRpc(Smoke, null), p => p.ActionServerRpc(Smoke, null), "use of 5 within its cooldown"),
        ["an oversized payload"] = (null, p => p.ActionServerRpc(Dice, new byte[16]), "payload of 16 bytes for 3"),
        ["a cancel of an effect that is not active"] = (null, p => p.CancelActiveEffectServerRpc(Grow), "cancel of 1, not active"),
        ["a cancel of an action"] = (null, p => p.CancelActiveEffectServerRpc(Dice), "cancel of 3, no effect of the catalogue"),
    };

    /// <summary>
    /// Only the names go to the theory, as the rows hold delegates that xUnit cannot serialise; the
    /// test looks its row up by name.
    /// </summary>
    public static TheoryData<string> RefusedCalls => [.. Refusals.Keys];

    /// <summary>
    /// Joins three views into one string: the events the second client saw, and a's active list on
    /// the server and on that client.
    /// </summary>
    private string SeenByOthers(ulong a) => string.Join(" | ", string.Join(",", seen[rig.Clients[1].Name]),
        string.Join(",", ListOn(rig.Server, a)), string.Join(",", ListOn(rig.Clients[1], a)));

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void A_call_the_server_may_not_take_is_refused_counted_and_reaches_nobody(string name)
    {
        var row = Refusals[name];
        Clients(2);
        var a = A.Manager.LocalClientId;
        var own = ProxyOn(A, a);
        // The preparing call must itself be accepted, since one refusal line is expected in all.
        // Its effect has to outlast the second snapshot as well, or the lists would differ for
        // that reason.
        if (row.Before is { } before)
        {
            before(own);
            rig.StepSeconds(0.5);
        }
        var shown = SeenByOthers(a);
        row.Call(own);
        rig.StepSeconds(0.5);
        Assert.Equal(shown, SeenByOthers(a));
        var line = Assert.Single(logs[rig.Server.Name].Lines, l => l.StartsWith("[Consumables] refused", StringComparison.Ordinal));
        Assert.StartsWith($"[Consumables] refused {row.What} from client {a} (user ", line);
    }

    [Fact]
    public void A_cancel_of_an_effect_that_ran_out_leaves_its_cooldown_and_refused_calls_count_towards_the_disconnect()
    {
        Clients(2);
        var a = A.Manager.LocalClientId;
        var own = ProxyOn(A, a);
        own.AddToActiveListServerRpc(Shield);
        rig.StepSeconds(3);
        Assert.Empty(ListOn(rig.Server, a));
        // The effect ran out; its 30 s cooldown runs on, whatever a cancel says.
        own.CancelActiveEffectServerRpc(Shield);
        rig.StepSeconds(1.5);
        own.AddToActiveListServerRpc(Shield);
        rig.StepSeconds(0.5);
        // This second use comes about 4.5 s after the first, inside the cooldown, so the list
        // stays empty and the other client has seen one start and one end.
        Assert.Empty(ListOn(rig.Server, a));
        Assert.Equal([$"+{Shield}@{a}", $"-{Shield}@{a}"], seen[rig.Clients[1].Name]);

        // Lowered only now, so the client is still connected for the checks above. Three uses of
        // an unknown id then reach the limit without help from earlier refusals.
        rig.Server.Manager.NetworkConfig.MaxRefusedCalls = 3;
        for (var i = 0; i < 3; i++) own.ActionServerRpc(99, null);
        rig.StepUntil(() => !rig.Server.Manager.ConnectedClients.ContainsKey(a), 200);
        Assert.True(rig.Clients[1].Manager.IsConnectedClient);
    }

    /// <summary>
    /// Guards against a server that refuses everything: the same RPCs, used properly, reach the
    /// other client once and log no refusal.
    /// </summary>
    [Theory]
    [InlineData(Grow, true)]
    [InlineData(Smoke, false)]
    public void The_honest_use_reaches_the_other_players(int id, bool effect)
    {
        Clients(2);
        var a = A.Manager.LocalClientId;
        if (effect) ProxyOn(A, a).AddToActiveListServerRpc(id);
        else ProxyOn(A, a).ActionServerRpc(id, null);
        rig.StepSeconds(0.5);
        Assert.Equal([$"+{id}@{a}"], seen[rig.Clients[1].Name]);
        Assert.DoesNotContain(logs[rig.Server.Name].Lines, l => l.StartsWith("[Consumables] refused", StringComparison.Ordinal));
    }
}
