/*
 * Covers two behaviours on top of ObjectRig: a host that is server and player at once, and parent
 * changes made on the server. The host test calls RPCs from both sides and reads each avatar's Log
 * to see where they ran. The parenting test compares the client's transforms with the server's
 * after each batch of changes. Calls and variables need stepped time to cross the simulated
 * network before they can be asserted.
 */
using System.Numerics;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Platform.Net.Tests.Objects;

public class HostAndParentTests
{
    [Fact]
    public void A_host_has_its_own_player_runs_client_calls_and_hears_owner_relays()
    {
        using var rig = new ObjectRig();
        var host = rig.Net.Server;
        // Started by hand because StartWithClients would start a plain server, which has no player
        // of its own.
        Assert.True(host.Manager.StartHost());
        var client = rig.AddClient();
        rig.Net.StepUntil(() => client.Manager.IsConnectedClient);
        rig.Net.StepSeconds(0.2);
        // The host's own player belongs to client id 0, and the first remote client gets id 1.
        var hostAvatar = rig.AvatarOf(host, 0)!;
        Assert.True(hostAvatar.IsLocalPlayer && hostAvatar.IsOwner && hostAvatar.IsHost);
        Assert.NotNull(rig.AvatarOf(client, 0));
        Assert.Same(hostAvatar.NetworkObject, host.Manager.ConnectedClients[0].PlayerObject);

        hostAvatar.Notify.Invoke(3);               // a host runs client calls as well
        hostAvatar.Teleport.Invoke(4);             // and its own server calls, as client 0
        rig.AvatarOf(client, 1)!.Pulse.Invoke(1);  // a remote owner's relay reaches the host
        rig.Net.StepSeconds(0.2);
        Assert.Contains("notify 3", hostAvatar.Log);
        Assert.Contains("teleport 4 from 0", hostAvatar.Log);
        Assert.Contains("notify 3", rig.AvatarOf(client, 0)!.Log);
        Assert.Contains("pulse 1 from 1", rig.AvatarOf(host, 1)!.Log);
        Assert.Contains("pulse 1 from 1", rig.AvatarOf(client, 1)!.Log);

        // The host writes its owner-written value directly; the client sees it.
        hostAvatar.Nick.Value = "host";
        rig.Net.StepSeconds(0.2);
        Assert.Equal("host", rig.AvatarOf(client, 0)!.Nick.Value.Value);
    }

    [Fact]
    public void Re_parenting_replicates_to_clients()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(1);
        var server = rig.Net.Server;
        var world = rig.World(server);
        var template = world.Templates.Load(ObjectRig.CratePath);
        var table = world.ProjectContainer.InstantiateTemplateAt(template, new Vector3(10, 0, 0), Quaternion.Identity).GetComponent<NetworkObject>()!;
        var cup = world.ProjectContainer.InstantiateTemplateAt(template, new Vector3(12, 1, 0), Quaternion.Identity).GetComponent<NetworkObject>()!;
        table.Spawn();
        cup.Spawn();
        rig.Net.StepSeconds(0.2);
        Assert.True(cup.TrySetParent(table, worldPositionStays: true));
        rig.Net.StepSeconds(0.2);
        var client = rig.Net.Clients[0];
        var clientCup = rig.Spawner(client).SpawnedObjects[cup.NetworkObjectId];
        var clientTable = rig.Spawner(client).SpawnedObjects[table.NetworkObjectId];
        Assert.Same(clientTable.Transform, clientCup.Transform.Parent);
        // The cup kept its world position, so its local one is the difference: (12, 1, 0) minus
        // the table's (10, 0, 0).
        Assert.Equal(new Vector3(2, 1, 0), clientCup.Transform.LocalPosition);

        Assert.True(cup.TrySetParent(table, worldPositionStays: false)); // the template's local placement under the parent
        // No frame is stepped between these two changes, so the client is checked only against the
        // final state, without a parent.
        Assert.True(cup.TrySetParent(null));
        rig.Net.StepSeconds(0.2);
        Assert.Null(clientCup.Transform.Parent);
        Assert.Equal(cup.Transform.Position, clientCup.Transform.Position);
        // On a client the same call returns false: the hierarchy is changed from the server.
        Assert.False(rig.Spawner(client).SpawnedObjects[cup.NetworkObjectId].TrySetParent(null));
    }
}
