/*
 * Checks how animator parameters travel from the owning client to the other peers. The server
 * spawns a dancer owned by client 1, every peer records the changes its OwnerNetworkAnimator
 * reports through Applied, and the lists are compared after some simulated time. A client that
 * joins afterwards must receive the stored parameters without having seen the changes.
 */
using System.Numerics;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Tests.Support;

namespace Platform.Net.Tests.Objects;

public class AnimatorSyncTests
{
    [Fact]
    public void Owner_parameters_and_triggers_reach_the_others_and_a_late_joiner_gets_the_parameters()
    {
        using var rig = new ObjectRig();
        rig.Files.Add("templates/dancer.template.json", """{"root": {"name": "Dancer", "components": [{"type": "NetworkObject"}, {"type": "OwnerNetworkAnimator"}]}}""");
        rig.StartWithClients(2);
        var server = rig.Net.Server;
        // Each peer loads the template in its own world and registers it before the spawn, because
        // clients build their copy from it.
        foreach (var peer in rig.Net.Clients.Append(server)) rig.Spawner(peer).RegisterTemplate(rig.World(peer).Templates.Load("templates/dancer.template.json"));
        var dancer = rig.World(server).ProjectContainer.InstantiateTemplateAt(rig.World(server).Templates.Load("templates/dancer.template.json"), Vector3.Zero, Quaternion.Identity)
            .GetComponent<NetworkObject>()!;
        dancer.SpawnWithOwnership(1);
        rig.Net.StepSeconds(0.2);
        // Finds a peer's copy by network id; the lookup throws until the spawn has arrived, hence
        // the 0.2 s stepped before its first use.
        OwnerNetworkAnimator On(NetRig.Peer p) => rig.Spawner(p).SpawnedObjects[dancer.NetworkObjectId].GetComponent<OwnerNetworkAnimator>()!;
        var seen = new Dictionary<NetRig.Peer, List<AnimatorParameterChange>>();
        foreach (var peer in rig.Net.Clients.Append(server))
        {
            var list = seen[peer] = [];
            On(peer).Applied += list.Add;
        }

        var owner = On(rig.Net.Clients[0]);
        owner.SetFloat("speed", 2.5f);
        owner.SetFloat("speed", 2.5f); // unchanged: not sent
        owner.SetBool("sitting", true);
        owner.SetTrigger("wave");
        On(rig.Net.Clients[1]).SetTrigger("wave"); // not the owner: refused locally
        rig.Net.StepSeconds(0.3);
        var expected = new[]
        {
            new AnimatorParameterChange(AnimatorParameterKind.Float, Animator.StringToHash("speed"), 2.5f),
            new AnimatorParameterChange(AnimatorParameterKind.Bool, Animator.StringToHash("sitting"), 1),
            new AnimatorParameterChange(AnimatorParameterKind.Trigger, Animator.StringToHash("wave"), 0),
        };
        // The owner hears its own changes too. One float entry shows the repeated SetFloat was
        // dropped, and one trigger shows the refused call went nowhere.
        Assert.Equal(expected, seen[rig.Net.Clients[0]]);
        Assert.Equal(expected, seen[rig.Net.Clients[1]]);
        Assert.Contains(rig.Net.Clients[1].Logs.Records, r => r.Message.Contains("only the owner"));
        // Speed and sitting are kept; the trigger is a momentary event and is not stored.
        Assert.Equal(2, On(server).Parameters.Count);

        var late = rig.AddClient();
        rig.Spawner(late).RegisterTemplate(rig.World(late).Templates.Load("templates/dancer.template.json"));
        // The object can appear before its parameters do, so both conditions are awaited.
        rig.Net.StepUntil(() => rig.Spawner(late).SpawnedObjects.ContainsKey(dancer.NetworkObjectId) && On(late).Parameters.Count == 2);
        Assert.Equal(2.5f, On(late).Parameters[Animator.StringToHash("speed")].Value);
    }
}
