/*
 * Runs a small network of one server and its clients and checks three helpers over network
 * variables: writes guarded by permission, a wait for spawning, and a reactive view. A test takes
 * the server's copy and a client's copy of the same player, writes on one side, steps the rig so
 * that the change can replicate, and compares the two. Refused writes show up as logged
 * exceptions, so the first test notes the length of the shared log before it acts and reads only
 * what came later.
 */
using Game.Core.Net;
using Game.Tests.Telemetry;
using Platform.Engine.Scene;
using Platform.Net.Variables;
using R3;

namespace Game.Tests.Core.Net;

/// <summary>
/// The log is shared with other test classes; one collection keeps its classes from running in
/// parallel, so their entries cannot land between a mark and its check.
/// </summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class NetworkVariableHelperTests
{
    /// <summary>
    /// Skips the entries that were there when the mark was taken, so the mark has to be read just
    /// before the action under test. A stale mark would bring earlier messages into the comparison.
    /// </summary>
    private static string[] ErrorsSince(int mark) => SharedLog.Exceptions.Skip(mark).Select(e => e.Message).ToArray();

    private static string Permission(string role, Probe probe, string variable, string permission) =>
        $"|{role}|{probe.GameObject.Name}|{variable}| write permission {permission} for this client instance is not allowed";

    [Fact]
    public void Guarded_writes_write_only_where_allowed_and_log_the_permission_message_otherwise()
    {
        using var rig = new NetRig();
        var (server, c1) = (rig.Server, rig.Clients[0]);
        // The client's and the server's copy of one player, found by the same client id, so a
        // write through one can be checked through the other.
        var mine = c1.PlayerOf(c1.Manager.LocalClientId)!;
        var onServer = server.PlayerOf(c1.Manager.LocalClientId)!;

        var mark = SharedLog.Exceptions.Count;
        // The client may not write this variable. Without logging the refusal is silent; the same
        // call with logging adds exactly one message.
        mine.ServerValue.SetIfServer(5, log: false);
        Assert.Equal(0, mine.ServerValue.Value);
        Assert.Empty(ErrorsSince(mark));

        mine.ServerValue.SetIfServer(5, log: true);
        Assert.Equal([Permission($"Client-{c1.Manager.LocalClientId}", mine, "ServerValue", "Server")], ErrorsSince(mark));

        // The server does not own a client's player.
        mark = SharedLog.Exceptions.Count;
        onServer.OwnerValue.SetIfOwner(9);
        Assert.Equal(0, onServer.OwnerValue.Value);
        Assert.Equal([Permission("Server", onServer, "OwnerValue", "Owner")], ErrorsSince(mark));

        // SafeSet picks by permission: the owner's write goes through and replicates; the server's var from a client logs.
        mark = SharedLog.Exceptions.Count;
        // The client's 3 is refused and logged, so the 4 it reads at the end can only come from
        // the server's own write. The 7 also has to reach the second client, which neither owns
        // the player nor hosts it.
        mine.OwnerValue.SafeSet(7);
        mine.ServerValue.SafeSet(3);
        onServer.ServerValue.SetIfServer(4, log: true);
        rig.StepSeconds(0.3);
        Assert.Equal(7, onServer.OwnerValue.Value);
        Assert.Equal(7, rig.Clients[1].PlayerOf(c1.Manager.LocalClientId)!.OwnerValue.Value);
        Assert.Equal(4, mine.ServerValue.Value);
        Assert.Equal([Permission($"Client-{c1.Manager.LocalClientId}", mine, "ServerValue", "Server")], ErrorsSince(mark));

        // The cast makes a permission that the helper handles neither as Server nor as Owner, and
        // it throws instead of picking a guard.
        var odd = new NetworkVariable<int>(0, NetworkVariableReadPermission.Everyone, (NetworkVariableWritePermission)7);
        Assert.Throws<ArgumentOutOfRangeException>(() => odd.SafeSet(1));
    }

    [Fact]
    public void Spawn_wait_calls_at_the_next_update_gives_up_after_fifteen_seconds_and_never_calls_for_a_destroyed_object()
    {
        using var rig = new NetRig(clients: 1);
        var server = rig.Server;
        var player = server.PlayerOf(1)!;
        player.ServerValue.Value = 11;

        var got = new List<int>();
        var task = player.ServerValue.OnNetworkVariableSpawned(got.Add);
        Assert.Empty(got); // never from inside the call
        rig.Step();
        Assert.Equal([11], got);
        Assert.True(task.IsCompleted);

        // Never bound: 15 s of game time, then it ends without a call.
        var loose = new NetworkVariable<int>(3);
        var calls = 0;
        // The loop is passed in because this variable sits on no object; stepping the rig advances
        // that loop. The two steps reach 14.9 s and then 15.1 s, one on each side of the limit.
        var lost = loose.OnNetworkVariableSpawned(_ => calls++, server.Driver.Loop);
        rig.StepSeconds(14.9);
        Assert.False(lost.IsCompleted);
        rig.StepSeconds(0.2);
        Assert.True(lost.IsCompleted);
        Assert.Equal(0, calls);

        // Bound but not spawned (despawned, kept), then destroyed: no call, the wait ends.
        var crate = server.ProbeTemplate.InstantiateHidden<Probe>(server.World.CreateObject("root").Transform);
        // Despawning without destroying keeps the object alive but unspawned, so the wait has
        // nothing to deliver. The steps before the destroy give a wrong call time to show in the
        // counter, which still stands at 0 from above.
        crate.NetworkObject!.Despawn(destroy: false);
        var gone = crate.ServerValue.OnNetworkVariableSpawned(_ => calls++);
        rig.Step(3);
        EngineObject.Destroy(crate.GameObject);
        rig.Step(3);
        Assert.True(gone.IsCompleted);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Reactive_view_delivers_the_spawned_value_then_changes_per_subscriber_and_nothing_after_disposal()
    {
        using var rig = new NetRig(clients: 2);
        var (server, c1) = (rig.Server, rig.Clients[0]);
        var onServer = server.PlayerOf(1)!;
        var seen = c1.PlayerOf(1)!;
        var view = seen.ServerValue.ToReadOnlyReactiveProperty();
        Assert.Equal(0, view.CurrentValue);

        var first = new List<int>();
        var second = new List<int>();
        // Subscribing starts a spawn wait of its own for this subscriber, so nothing arrives until
        // the rig steps.
        var a = view.Subscribe(first.Add);
        rig.Step();
        Assert.Equal([0], first); // the spawned value, once, at the next update

        onServer.ServerValue.Value = 1;
        rig.StepSeconds(0.2);
        // This subscriber joins after 1 has replicated and so never sees 0: its wait delivers 1,
        // and the next write brings 2.
        var b = view.Subscribe(second.Add);
        onServer.ServerValue.Value = 2;
        rig.StepSeconds(0.2);
        Assert.Equal([0, 1, 2], first);
        Assert.Equal([1, 2], second); // its own spawn wait delivered 1, then the change
        Assert.Equal(seen.ServerValue.Value, view.CurrentValue);

        // Only this subscriber goes silent; the 3 still reaches the other one.
        a.Dispose();
        onServer.ServerValue.Value = 3;
        rig.StepSeconds(0.2);
        Assert.Equal([0, 1, 2], first);
        Assert.Equal([1, 2, 3], second);
        b.Dispose();
        Assert.Equal(0, ((NetworkVariableReadOnlyReactiveProperty<int>)view).SubscriberCount);

        // A subscription disposed before its spawn wait ends hears nothing, not even the late wait.
        var late = new List<int>();
        // Disposed before any step, so its spawn wait is still open. The view itself still reads 4
        // afterwards, with no subscriber left.
        view.Subscribe(late.Add).Dispose();
        onServer.ServerValue.Value = 4;
        rig.StepSeconds(0.2);
        Assert.Empty(late);
        Assert.Equal(4, view.CurrentValue);
    }
}
