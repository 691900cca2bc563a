/*
 * Tests network objects that are placed in a scene file instead of being spawned from a template.
 * Server and client load the scene separately, and the objects are paired by an id computed from
 * scene path and hierarchy path. The scene is therefore loaded before the peer starts its session,
 * through the beforeStart hook of AddClient for clients. The tests follow such objects through
 * joining, hiding, showing, despawning and the end of the session.
 */
using Platform.Engine.Scene;
using Platform.Net.Objects;
using Platform.Net.Tests.Support;

namespace Platform.Net.Tests.Objects;

public class InSceneObjectTests
{
    private const string PlazaPath = "scenes/plaza.scene.json";

    // Two tables of one name under one parent: the sibling index keeps their ids apart.
    private const string PlazaJson = """
        {"name": "Plaza", "objects": [
          {"name": "Tables", "children": [
            {"name": "Table", "position": [1, 0], "components": [{"type": "NetworkObject"}, {"type": "Avatar"}]},
            {"name": "Table", "position": [2, 0], "components": [{"type": "NetworkObject"}, {"type": "Avatar"}]}]},
          {"name": "ChatManager", "components": [{"type": "NetworkObject"}, {"type": "Avatar"}]}]}
        """;

    private static ObjectRig NewRig()
    {
        var rig = new ObjectRig();
        rig.Files.Add(PlazaPath, PlazaJson);
        return rig;
    }

    private static void LoadPlaza(ObjectRig rig, NetRig.Peer peer) => rig.World(peer).SceneManager.LoadScene(PlazaPath);

    /// <summary>
    /// Looks in SceneObjects and not in SpawnedObjects, so it also finds an object that is hidden
    /// or no longer spawned. A missing key throws.
    /// </summary>
    private static Avatar SceneAvatar(ObjectRig rig, NetRig.Peer peer, string key) =>
        rig.Spawner(peer).SceneObjects[NetworkSpawnManager.SceneObjectIdOf(key)].GetComponent<Avatar>()!;

    /// <summary>
    /// A key is the scene path, a colon, then each name with its sibling index. ChatManager has
    /// index 1 because Tables is the first root object.
    /// </summary>
    private static readonly string[] Keys = [PlazaPath + ":Tables[0]/Table[0]", PlazaPath + ":Tables[0]/Table[1]", PlazaPath + ":ChatManager[1]"];

    [Fact]
    public void Scene_objects_match_by_scene_and_path_and_replicate_without_a_template()
    {
        using var rig = NewRig();
        var server = rig.Net.Server;
        LoadPlaza(rig, server);
        Assert.True(server.Manager.StartServer());
        rig.Net.Step(3);
        var table = SceneAvatar(rig, server, Keys[0]);
        table.Score.Value = 7; // before anyone joins: the joiner's spawn hook sees it
        rig.Net.Step(3);

        var c1 = rig.AddClient(peer => LoadPlaza(rig, peer));
        var c2 = rig.AddClient(); // has not loaded the scene
        rig.Net.StepUntil(() => rig.Net.Clients.All(c => c.Manager.IsConnectedClient));
        rig.Net.StepSeconds(0.3);

        var ids = Keys.Select(NetworkSpawnManager.SceneObjectIdOf).ToArray();
        // Equal ids would pair a table with the wrong partner, so the two tables of one name must
        // differ.
        Assert.Equal(3, ids.Distinct().Count());
        foreach (var (key, id) in Keys.Zip(ids))
        {
            var onServer = rig.Spawner(server).SpawnedObjects[id];
            var onClient = rig.Spawner(c1).SpawnedObjects[id];
            Assert.True(onServer.IsSceneObject);
            Assert.Equal(key, onClient.SceneKey);
            Assert.Equal(id, onClient.NetworkObjectId);
            Assert.True(onClient.IsOwnedByServer);
        }
        // Only the two players went through the instance handler; the tables were matched, not made.
        Assert.Equal(2, rig.Handler(c1).Made);
        // The whole log is one spawn line: the 7 was in place before the spawn hook ran and raised
        // no separate change entry.
        Assert.Equal(["spawn score=7 items= nick="], SceneAvatar(rig, c1, Keys[0]).Log);
        Assert.Equal(0, SceneAvatar(rig, c1, Keys[1]).Score.Value);

        // The client without the scene logs each object and skips it, and stays in the session.
        Assert.Equal(3, c2.Logs.Records.Count(r => r.Message.Contains("is not in this machine's scenes")));
        Assert.True(c2.Manager.IsConnectedClient);
        // The three scene objects plus one player for each of the two clients.
        Assert.Equal(ids.Length + 2, rig.Spawner(server).SpawnedObjects.Count);

        // Variables, lists and calls in both directions.
        table.Score.Value = 8;
        table.Items.Add(4);
        // The client does not own this object; the call gets through because Emote is defined
        // without the ownership requirement.
        SceneAvatar(rig, c1, Keys[2]).Emote.Invoke("wave");
        table.Notify.Invoke(3);
        rig.Net.StepSeconds(0.3);
        var seen = SceneAvatar(rig, c1, Keys[0]);
        Assert.Equal(8, seen.Score.Value);
        // Type, index, new value and previous value: 4 was added at index 0, and the previous
        // value is the default 0.
        Assert.Contains("list Add 0 4 0", seen.Log);
        Assert.Contains("notify 3", seen.Log);
        Assert.Contains($"emote wave from {c1.Manager.LocalClientId}", SceneAvatar(rig, server, Keys[2]).Log);
    }

    [Fact]
    public void Hidden_scene_objects_stay_in_the_client_scene_and_show_again_with_current_state()
    {
        using var rig = NewRig();
        var server = rig.Net.Server;
        LoadPlaza(rig, server);
        Assert.True(server.Manager.StartServer());
        var c1 = rig.AddClient(peer => LoadPlaza(rig, peer));
        var c2 = rig.AddClient(peer => LoadPlaza(rig, peer));
        rig.Net.StepUntil(() => rig.Net.Clients.All(c => c.Manager.IsConnectedClient));
        rig.Net.StepSeconds(0.3);

        var table = SceneAvatar(rig, server, Keys[1]);
        var id = table.NetworkObjectId;
        Assert.True(table.NetworkObject!.NetworkHide(c1.Manager.LocalClientId));
        // Changed while hidden from c1, so c1 must stay at 0 while c2 receives the 5.
        table.Score.Value = 5;
        rig.Net.StepSeconds(0.3);
        var hidden = SceneAvatar(rig, c1, Keys[1]);
        Assert.False(hidden.IsSpawned);
        Assert.True(hidden.GameObject); // still in the scene, unspawned
        Assert.Equal(0, hidden.Score.Value);
        Assert.Equal(5, SceneAvatar(rig, c2, Keys[1]).Score.Value);
        Assert.False(rig.Spawner(c1).SpawnedObjects.ContainsKey(id));

        Assert.True(table.NetworkObject.NetworkShow(c1.Manager.LocalClientId));
        rig.Net.StepSeconds(0.3);
        // The same instance is spawned again, not a new copy, so the reference taken while it was
        // hidden is still valid.
        Assert.True(hidden.IsSpawned);
        Assert.Equal(5, hidden.Score.Value);
        // The log still holds the line of the first spawn, so the last one is the one to check.
        Assert.Equal("spawn score=5 items= nick=", hidden.Log.Last(l => l.StartsWith("spawn")));

        // A server despawn that destroys takes the object out of every scene; a session end does not.
        table.NetworkObject.Despawn();
        rig.Net.StepSeconds(0.3);
        Assert.False(rig.Spawner(c2).SceneObjects.ContainsKey(id));
        var chat = SceneAvatar(rig, c2, Keys[2]);
        // Ending the session only unspawns: the object stays alive on the client, and the server
        // keeps its entry in SceneObjects.
        server.Manager.Shutdown();
        rig.Net.StepSeconds(0.3);
        Assert.False(chat.IsSpawned);
        Assert.True(chat.GameObject);
        Assert.True(rig.Spawner(server).SceneObjects.ContainsKey(chat.NetworkObjectId));
    }
}
