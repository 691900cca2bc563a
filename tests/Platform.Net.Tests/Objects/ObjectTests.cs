/*
 * Checks how objects replicate between a server and its clients: spawning, variables, lists,
 * remote calls, and showing or hiding objects per client. Each test builds its own ObjectRig, so
 * no state passes from one test to the next. The pattern is to change something on one peer, step
 * the simulated network so that messages can travel, then read another peer's copy through
 * AvatarOf or Find. Most results are read from an avatar's Log, whose lines record hooks, events
 * and calls in the order they ran. The assertions depend on those steps: a remote copy read before
 * stepping still shows the old state.
 */
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Engine.Scene;
using Platform.Net.Session;
using Platform.Net.Tests.Support;

namespace Platform.Net.Tests.Objects;

public class ObjectTests
{
    /// <summary>
    /// Three players mean three objects on each of the four machines, so the handler's Made count
    /// must be 3 on the server and on each client alike.
    /// </summary>
    [Fact]
    public void Player_objects_spawn_through_the_handler_everywhere_and_fill_the_client_tables()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(3);
        var server = rig.Net.Server;
        Assert.Equal(3, rig.Handler(server).Made);
        foreach (var client in rig.Net.Clients)
        {
            Assert.Equal(3, rig.Handler(client).Made);
            var me = client.Manager.LocalClientId;
            Assert.True(rig.AvatarOf(client, me)!.IsLocalPlayer);
            // The ids are sorted before comparing, so the test does not depend on the order in
            // which a client learned of the others.
            Assert.Equal([1UL, 2UL, 3UL], client.Manager.ConnectedClientsIds.Order());
            // Picks a player other than the client itself: client 1 looks up 2, while clients 2
            // and 3 look up 1. This shows that the table also links remote players to their
            // objects.
            Assert.NotNull(client.Manager.ConnectedClients[me == 1 ? 2UL : 1UL].PlayerObject);
        }
        var onServer = rig.AvatarOf(server, 2)!;
        // The network id is what ties the copies together across machines. The instances differ,
        // but the id must match.
        Assert.Equal(onServer.NetworkObjectId, rig.AvatarOf(rig.Net.Clients[0], 2)!.NetworkObjectId);
        Assert.Same(onServer.NetworkObject, server.Manager.ConnectedClients[2].PlayerObject);
        // The object belongs to client 2, so the server is not its owner even though it holds the
        // spawned instance.
        Assert.False(onServer.IsOwner);
        // Spawning is refused on a client by an exception, unlike the refused variable writes and
        // calls in the other tests, which are logged.
        Assert.Throws<InvalidOperationException>(() => rig.AvatarOf(rig.Net.Clients[0], 1)!.NetworkObject!.Spawn());

        // A leaving player's object goes on every other machine, and so does its row in their tables.
        rig.Net.Clients[2].Manager.Shutdown();
        // The departure has to travel to the server and on to the remaining clients before their
        // tables can be read.
        rig.Net.StepSeconds(0.3);
        Assert.Null(rig.AvatarOf(rig.Net.Clients[0], 3));
        Assert.DoesNotContain(3UL, rig.Net.Clients[0].Manager.ConnectedClientsIds);
        Assert.Equal(1, rig.Handler(rig.Net.Clients[0]).Destroyed);
    }

    /// <summary>
    /// The avatar of player 1 is used on all four machines, which gives each permission role a
    /// copy: the server, the owner (c1) and two clients that are neither (c2 and c3).
    /// </summary>
    [Fact]
    public void Variables_follow_their_permissions_and_raise_one_event_per_real_change()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(3);
        var server = rig.Net.Server;
        var (c1, c2, c3) = (rig.Net.Clients[0], rig.Net.Clients[1], rig.Net.Clients[2]);
        var serverAvatar = rig.AvatarOf(server, 1)!;

        serverAvatar.Score.Value = 5;
        serverAvatar.Score.Value = 5; // equal: nothing sent, nothing raised
        rig.Net.StepSeconds(0.2);
        Assert.Equal(["score 0->5"], serverAvatar.Log.Where(l => l.StartsWith("score")));
        foreach (var c in rig.Net.Clients) Assert.Equal(["score 0->5"], rig.AvatarOf(c, 1)!.Log.Where(l => l.StartsWith("score")));

        // Owner-written, everyone-read.
        rig.AvatarOf(c1, 1)!.Nick.Value = "ali";
        // Owner-written, owner-read: never reaches a third client.
        rig.AvatarOf(c1, 1)!.BaseInput.Value = 0.75f;
        rig.Net.StepSeconds(0.3);
        Assert.Equal("ali", serverAvatar.Nick.Value.Value);
        Assert.Equal("ali", rig.AvatarOf(c3, 1)!.Nick.Value.Value);
        Assert.Equal(0.75f, serverAvatar.BaseInput.Value);
        Assert.Equal(0f, rig.AvatarOf(c2, 1)!.BaseInput.Value);
        Assert.Equal(0f, rig.AvatarOf(c3, 1)!.BaseInput.Value);
        // The owner's own write raises its event locally. Exactly one line also proves that the
        // server's relay of the same value does not raise it a second time on the owner.
        Assert.Single(rig.AvatarOf(c1, 1)!.Log, l => l == "nick ali");

        // Writes without permission are refused, logged once, and leave the value.
        rig.AvatarOf(c2, 1)!.Nick.Value = "hacker";
        rig.AvatarOf(c2, 1)!.Nick.Value = "hacker2";
        rig.AvatarOf(c2, 1)!.Score.Value = 99;
        // The server holds no privilege over an owner-written variable, so this write is refused
        // just like the one from c2.
        serverAvatar.Nick.Value = "server";
        rig.Net.StepSeconds(0.2);
        Assert.Equal("ali", rig.AvatarOf(c2, 1)!.Nick.Value.Value);
        Assert.Equal(5, rig.AvatarOf(c2, 1)!.Score.Value);
        Assert.Equal("ali", serverAvatar.Nick.Value.Value);
        // Two Nick writes were refused on c2, yet one record is expected, because a repeated
        // refusal is not logged again. The Score refusal does not match this text.
        Assert.Single(c2.Logs.Records, r => r.Message.Contains("|Nick| write permission Owner"));
        Assert.Contains(server.Logs.Records, r => r.Message == "|Server|Avatar|Nick| write permission Owner for this client instance is not allowed");

        // The server's check clamps an owner's value; the owner hears the clamped value back.
        serverAvatar.BaseInput.ServerCheck = (ulong sender, float current, ref float proposed) =>
        {
            proposed = Math.Clamp(proposed, -1, 1);
            return true;
        };
        rig.AvatarOf(c1, 1)!.BaseInput.Value = 5f;
        rig.Net.StepSeconds(0.3);
        Assert.Equal(1f, serverAvatar.BaseInput.Value);
        Assert.Equal(1f, rig.AvatarOf(c1, 1)!.BaseInput.Value);

        // Marking dirty sends an unchanged value; on a client it is a harmless no-op.
        rig.AvatarOf(c2, 1)!.Score.MarkDirty();
        serverAvatar.Score.MarkDirty();
        rig.Net.StepSeconds(0.2);
        Assert.Equal(5, rig.AvatarOf(c2, 1)!.Score.Value);
    }

    /// <summary>
    /// The list goes [10], [10, 20], [5, 10, 20], [5, 11, 20], [5, 11] and finally [11]. Each log
    /// line reads kind, index, value, previous value, so replacing 10 by 11 at index 1 gives "list
    /// Value 1 11 10".
    /// </summary>
    [Fact]
    public void Lists_replicate_every_change_kind_and_a_late_joiner_sees_current_state_in_its_spawn_hook()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(1);
        var serverAvatar = rig.AvatarOf(rig.Net.Server, 1)!;
        var items = serverAvatar.Items;
        items.Add(10);
        items.Add(20);
        items.Insert(0, 5);
        items[1] = 11;
        items.Remove(20);
        items.RemoveAt(0);
        // All six changes are made before this step, so they must be sent as separate ordered
        // changes. Sending just the final list would lose the events compared below.
        rig.Net.StepSeconds(0.2);
        var clientLog = rig.AvatarOf(rig.Net.Clients[0], 1)!.Log.Where(l => l.StartsWith("list")).ToList();
        Assert.Equal(["list Add 0 10 0", "list Add 1 20 0", "list Insert 0 5 0", "list Value 1 11 10", "list Remove 2 20 0", "list RemoveAt 0 5 0"], clientLog);
        Assert.Equal(serverAvatar.Log.Where(l => l.StartsWith("list")), clientLog);

        serverAvatar.Score.Value = 42;
        rig.Net.StepSeconds(0.1);
        var late = rig.AddClient();
        rig.Net.StepUntil(() => rig.AvatarOf(late, 1) is not null);
        Assert.Contains("spawn score=42 items=11 nick=", rig.AvatarOf(late, 1)!.Log);
        // State that arrives with the spawn is already in place when the spawn hook runs and
        // raises no change events. Code that needs initial values must read them in that hook.
        Assert.DoesNotContain(rig.AvatarOf(late, 1)!.Log, l => l.StartsWith("score") || l.StartsWith("list"));

        items.Clear();
        rig.Net.StepSeconds(0.2);
        Assert.Equal(0, rig.AvatarOf(late, 1)!.Items.Count);
        Assert.Contains("list Clear 0 0 0", rig.AvatarOf(late, 1)!.Log);
    }

    /// <summary>
    /// Covers the directions a call can take: client to server, server to chosen clients, server to
    /// clients plus itself, and owner to all clients by relay. Player 1's avatar is the target
    /// throughout, so c1 is the owner.
    /// </summary>
    [Fact]
    public void Every_call_kind_reaches_its_targets_with_the_senders_id()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(3);
        var server = rig.Net.Server;
        var (c1, c2, c3) = (rig.Net.Clients[0], rig.Net.Clients[1], rig.Net.Clients[2]);
        var onServer = rig.AvatarOf(server, 1)!;

        rig.AvatarOf(c1, 1)!.Teleport.Invoke(7);       // owner: accepted
        rig.AvatarOf(c2, 1)!.Teleport.Invoke(8);       // not the owner: refused and logged
        rig.AvatarOf(c3, 1)!.Emote.Invoke("wave");     // any client, sender from the framework
        rig.AvatarOf(c2, 1)!.Emote.Invoke(null);
        rig.AvatarOf(c2, 1)!.Ping.Invoke();             // an overload of the same name
        rig.Net.StepSeconds(0.2);
        // Calls are processed in arrival order per connection; client 2 flushes before client 3.
        Assert.Equal(["teleport 7 from 1", "emote none from 2", "ping from 2", "emote wave from 3"], onServer.Log.Where(l => !l.StartsWith("spawn")));
        Assert.Contains(server.Warnings, w => w.Contains("TeleportServerRpc") && w.Contains("not the owner"));
        // The two calls share a name and differ in their parameters, so the id has to tell
        // overloads apart.
        Assert.NotEqual(onServer.Emote.Id, onServer.Ping.Id);

        onServer.Notify.Invoke(1);                              // all
        onServer.Notify.Invoke(2, RpcTargets.List([1UL, 3UL])); // a list
        onServer.Notify.Invoke(3, RpcTargets.Owner);             // the owner
        onServer.Notify.Invoke(4, RpcTargets.AllBut(2));         // all but one
        onServer.Notify.Invoke(5, RpcTargets.Single(2));         // one
        onServer.Action.Invoke(6);                               // the server runs it too
        rig.Net.StepSeconds(0.2);
        // Keeps the log order, so the comparisons below check both which calls arrived and their
        // sequence. For example, c2 is outside the list, is not the owner and is excluded by
        // AllBut, which leaves it 1 and 5.
        string[] Calls(NetRig.Peer p) => [.. rig.AvatarOf(p, 1)!.Log.Where(l => l.StartsWith("notify") || l.StartsWith("action"))];
        Assert.Equal(["notify 1", "notify 2", "notify 3", "notify 4", "action 6"], Calls(c1));
        Assert.Equal(["notify 1", "notify 5", "action 6"], Calls(c2));
        Assert.Equal(["notify 1", "notify 2", "notify 4", "action 6"], Calls(c3));
        Assert.Equal(["action 6"], onServer.Log.Where(l => l.StartsWith("notify") || l.StartsWith("action"))); // a dedicated server skips client calls

        rig.AvatarOf(c1, 1)!.Pulse.Invoke(0.5f);  // owner relay: every client, the sender included
        // This is stopped on the sending client. The loop below would find a "pulse 0.9" line if
        // it had been relayed.
        rig.AvatarOf(c2, 1)!.Pulse.Invoke(0.9f);  // not the owner: not sent
        rig.Net.StepSeconds(0.2);
        foreach (var c in rig.Net.Clients) Assert.Equal(["pulse 0.5 from 1"], rig.AvatarOf(c, 1)!.Log.Where(l => l.StartsWith("pulse")));
        Assert.DoesNotContain(onServer.Log, l => l.StartsWith("pulse"));
    }

    [Fact]
    public void Calls_while_the_session_is_not_running_log_an_error()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(1);
        var avatar = rig.AvatarOf(rig.Net.Clients[0], 1)!;
        // The avatar is fetched before the shutdown and the call follows without a step, so the
        // refusal must come from the client's own session state and not from a server reply.
        rig.Net.Clients[0].Manager.Shutdown();
        avatar.Teleport.Invoke(1);
        Assert.Contains(rig.Net.Clients[0].Logs.Records, r => r.Message.Contains("TeleportServerRpc is not sent"));
    }

    [Fact]
    public void Hidden_objects_are_shown_and_hidden_per_client_with_their_current_state()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(2);
        var server = rig.Net.Server;
        var crateTemplate = rig.World(server).Templates.Load(ObjectRig.CratePath);
        var crate = rig.World(server).ProjectContainer.InstantiateTemplateAt(crateTemplate, new System.Numerics.Vector3(3, 4, 0), System.Numerics.Quaternion.Identity)
            .GetComponent<NetworkObject>()!;
        // Must be set before Spawn, which is when the first observers are chosen.
        crate.SpawnWithObservers = false;
        crate.Spawn();
        // The score changes while nobody observes the crate. Client 2 must therefore receive 9 as
        // part of the spawn when the crate is shown, which its spawn line confirms.
        crate.GetComponent<Avatar>()!.Score.Value = 9;
        rig.Net.StepSeconds(0.2);
        var id = crate.NetworkObjectId;
        Assert.All(rig.Net.Clients, c => Assert.Null(rig.Find(c, id)));
        Assert.Empty(crate.Observers);

        Assert.True(crate.NetworkShow(2));
        Assert.False(crate.NetworkShow(2)); // already visible: refused, logged
        // 77 is not a connected client, so showing the object to it is refused.
        Assert.False(crate.NetworkShow(77));
        rig.Net.StepSeconds(0.2);
        var shown = rig.Find(rig.Net.Clients[1], id)!;
        Assert.Contains("spawn score=9 items= nick=", shown.Log);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), shown.Transform.Position);
        Assert.Null(rig.Find(rig.Net.Clients[0], id));
        Assert.True(crate.IsNetworkVisibleTo(2) && !crate.IsNetworkVisibleTo(1));

        Assert.True(crate.NetworkHide(2));
        Assert.False(crate.NetworkHide(2));
        rig.Net.StepSeconds(0.2);
        Assert.Null(rig.Find(rig.Net.Clients[1], id));
        // The three errors are the second NetworkShow(2), NetworkShow(77) and the second
        // NetworkHide(2). Any other error the server logs with this tag would break the count.
        Assert.Equal(3, server.Logs.Records.Count(r => r.Level == Platform.Core.Logging.LogLevel.Error && r.Message.Contains("[Net]")));

        // A visibility check decides at first sight; destroying on the server despawns everywhere.
        var second = rig.World(server).ProjectContainer.InstantiateTemplateAt(crateTemplate, default, System.Numerics.Quaternion.Identity).GetComponent<NetworkObject>()!;
        // The callback is assigned before Spawn so that it can take part in choosing the first
        // observers; here it admits client 1 and leaves out client 2.
        second.CheckObjectVisibility = clientId => clientId == 1;
        second.Spawn();
        rig.Net.StepSeconds(0.2);
        Assert.NotNull(rig.Find(rig.Net.Clients[0], second.NetworkObjectId));
        Assert.Null(rig.Find(rig.Net.Clients[1], second.NetworkObjectId));
        Platform.Engine.Scene.EngineObject.Destroy(second.GameObject);
        rig.Net.StepSeconds(0.2);
        Assert.Null(rig.Find(rig.Net.Clients[0], second.NetworkObjectId));
    }

    /// <summary>
    /// Client 1 is shown an empty list and client 2 a list holding 1, yet both must end with [1,
    /// 2]. If a change already contained in the spawn state were also sent as a change, a client
    /// would see a duplicate such as [1, 1, 2].
    /// </summary>
    [Fact]
    public void A_list_changed_in_the_tick_an_object_is_shown_reaches_each_observer_once()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(2);
        var server = rig.Net.Server;
        var crate = rig.World(server).ProjectContainer.InstantiateTemplateAt(rig.World(server).Templates.Load(ObjectRig.CratePath), default, System.Numerics.Quaternion.Identity)
            .GetComponent<NetworkObject>()!;
        crate.SpawnWithObservers = false;
        crate.Spawn();
        var items = crate.GetComponent<Avatar>()!.Items;
        // Shown one by one as the lines are written, all before the next tick.
        crate.NetworkShow(1);
        items.Add(1);
        crate.NetworkShow(2);
        items.Add(2);
        rig.Net.StepSeconds(0.2);
        foreach (var client in rig.Net.Clients)
        {
            var seen = rig.Find(client, crate.NetworkObjectId)!.Items;
            Assert.Equal([1, 2], Enumerable.Range(0, seen.Count).Select(i => seen[i]));
        }
    }

    [Fact]
    public void Calls_and_writes_for_unknown_or_unseen_objects_are_dropped_and_logged()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(2);
        var server = rig.Net.Server;
        var hidden = rig.World(server).ProjectContainer.InstantiateTemplateAt(rig.World(server).Templates.Load(ObjectRig.CratePath), default, System.Numerics.Quaternion.Identity)
            .GetComponent<NetworkObject>()!;
        hidden.SpawnWithObservers = false;
        hidden.Spawn();
        var avatar = rig.AvatarOf(server, 1)!;
        server.Manager.NetworkConfig.BadInputLogsPerWindow = 20; // see every line here
        // The raw client sends hand-built frames, so it can deliver input that an ordinary client
        // would refuse to send. It joins after two clients and gets id 3, as the expected log
        // lines show.
        var raw = rig.Net.AddRawClient();
        rig.Net.StepUntil(() => raw.Connected);
        // The transport must be connected before the request goes out, and the steps after it let
        // the server admit the client before the bad input arrives.
        raw.Send(Frames.ConnectionRequest([]));
        rig.Net.Step(3);

        // A run of calls on one object: [object id] then [call index][arguments] for each.
        byte[] Calls(ulong objectId, params (int Index, byte[] Args)[] calls)
        {
            var w = FastBufferWriter.Growable();
            w.WriteVarUInt64(objectId);
            foreach (var (index, args) in calls)
            {
                // Nothing in the frame gives the length of a call's arguments. The reader has to
                // know the call to find where the next one starts.
                w.WriteVarUInt32((uint)index);
                w.WriteBytes(args);
            }
            return Frames.Message(12, w.ToArray());
        }
        byte[] Call(ulong objectId, int index, params byte[] args) => Calls(objectId, (index, args));
        byte[] Write(ulong objectId, uint variable, params byte[] value)
        {
            var w = FastBufferWriter.Growable();
            w.WriteVarUInt64(objectId);
            w.WriteVarUInt32(0);
            w.WriteVarUInt32(variable);
            w.WriteBytes(value);
            return Frames.Message(19, w.ToArray());
        }
        var emote = avatar.Emote.CallIndex;
        raw.Send(Call(999, emote, 0));                                 // unknown object
        raw.Send(Call(avatar.NetworkObjectId, 99, 0));                 // unknown call number
        // The first emote runs. Call 99 is unknown, so the size of its arguments is unknown too,
        // and the emote behind it cannot be reached.
        raw.Send(Calls(avatar.NetworkObjectId, (emote, [0]), (99, []), (emote, [0]))); // a run that goes bad stops there
        raw.Send(Call(hidden.NetworkObjectId, emote, 0));              // an object it does not see
        raw.Send(Call(avatar.NetworkObjectId, avatar.Notify.CallIndex, 1, 0, 0, 0)); // a server-to-client call
        raw.Send(Write(avatar.NetworkObjectId, 1, 1, 0, 0, 0, 0x41));   // someone else's owner variable
        raw.Send(Write(avatar.NetworkObjectId, 0, 1, 0, 0, 0));         // a server variable
        // A refused call (not the owner) inside a run is skipped by its arguments, and the run goes on.
        raw.Send(Calls(avatar.NetworkObjectId, (avatar.Teleport.CallIndex, [5, 0, 0, 0]), (emote, [0])));
        rig.Net.Step(4);
        // One emote comes from the run that goes bad and one from the run with the refused
        // teleport. The hidden object's emote must not appear.
        Assert.Equal(["emote none from 3", "emote none from 3"], avatar.Log.Where(l => l.StartsWith("emote")));
        Assert.DoesNotContain(avatar.Log, l => l.StartsWith("teleport"));
        Assert.Equal("", avatar.Nick.Value.Value);
        Assert.Equal(0, avatar.Score.Value);
        var warnings = server.Warnings.ToList();
        // Each fragment matches the refusal of one kind of bad input sent above, so a drop without
        // a log line fails here.
        foreach (var expected in new[] { "unknown object 999", "unknown call 99", "not the owner", "does not see", "server-to-client", "write to Nick", "write to Score" })
            Assert.Contains(warnings, w => w.Contains(expected));
    }
}
