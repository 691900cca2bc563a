/*
 * Checks the server side of the freeze tag arena: touch reports with their cooldown, costume
 * choice, spawning and rollback, and the portal. Apart from the costume test, which needs no
 * world, each test builds a rig on the arena scene, joins bots and reads the server's avatars.
 * Touches come from walking bodies or are raised by hand through Report, and the collision handler
 * passes them to the lists that the Handler helper returns. Stepping the rig moves physics and the
 * clock the cooldown is measured on.
 */
using System.Numerics;
using Game.Minigames.FreezeTag;
using Game.Tests.Voice.Service;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>An arena with two attack points, two defence points and a respawn point.</summary>
internal static class ArenaScene
{
    /// <summary>
    /// Child positions are relative to their parent. With the arena at x 40, a0 stands at (37, 0),
    /// d1 at (43, 2) and the respawn point at (40, -6). The portal covers x 59.5 to 60.5, and its
    /// targets lie at y 10, well off the line y 0 that the test walks along.
    /// </summary>
    public const string Json = """
        {"name": "Game", "objects": [
          {"name": "Arena", "position": [40, 0], "components": [{"type": "Game.Minigames.FreezeTag.FreezeTagSpawnHandler", "fields": {
             "attackSpawnPoints": [{"$ref": "a0"}, {"$ref": "a1"}], "defenceSpawnPoints": [{"$ref": "d0"}, {"$ref": "d1"}], "respawnPoint": {"$ref": "respawn"}}}],
           "children": [{"name": "a0", "id": "a0", "position": [-3, 0]}, {"name": "a1", "id": "a1", "position": [-3, 2]},
             {"name": "d0", "id": "d0", "position": [3, 0]}, {"name": "d1", "id": "d1", "position": [3, 2]}, {"name": "respawn", "id": "respawn", "position": [0, -6]}]},
          {"name": "Portal", "position": [60, 0], "components": [{"type": "Rigidbody2D", "fields": {"BodyType": "Static"}}, {"type": "BoxCollider2D", "fields": {"Size": [1.0, 1.0]}},
             {"type": "Game.Minigames.FreezeTag.FreezeTagPortal", "fields": {"teleportPoints": [{"$ref": "t0"}, {"$ref": "t1"}, {"$ref": "t2"}]}}],
           "children": [{"name": "t0", "id": "t0", "position": [0, 10]}, {"name": "t1", "id": "t1", "position": [5, 10]}, {"name": "t2", "id": "t2", "position": [-5, 10]}]}]}
        """;
}

public sealed class ArenaTests
{
    /// <summary>
    /// Each peer is given its role before the scene's components are used; the spawn test finds the
    /// spawn handler on the server and none on a client.
    /// </summary>
    private static MiniGameRig Rig() => new(ArenaScene.Json, (peer, isServer) =>
        peer.Container.BindInstance<ProgramRole?>(isServer ? ProgramRole.CityServer : ProgramRole.Client));

    private static (FreezeTagCollisionHandler Handler, List<(ulong, ulong)> Touches, List<ulong> Strangers) Handler(MiniGameRig rig)
    {
        // The handler reads time from the server loop's clock, so its cooldown passes with the
        // rig's steps and not with real time.
        var handler = new FreezeTagCollisionHandler(() => rig.Server.Manager, () => rig.Server.Driver.Loop.Clock.Time, rig.Server.GameLog);
        var touches = new List<(ulong, ulong)>();
        var strangers = new List<ulong>();
        handler.OnPlayersCollided += (a, b) => touches.Add((a, b));
        handler.OnPlayersCollidedNotInList += strangers.Add;
        return (handler, touches, strangers);
    }

    /// <summary>The physics layer's collision callback on <paramref name="from"/>'s body, with <paramref name="with"/>'s collider.</summary>
    private static void Report(MiniGameRig rig, MiniGameBot from, MiniGameBot with)
    {
        // Raises the message without moving anyone, so a test decides which side reports and at
        // what moment. The reporting body is the first collider, the one it touched the second.
        var a = rig.ServerAvatar(from).GetComponent<CircleCollider2D>()!;
        var b = rig.ServerAvatar(with).GetComponent<CircleCollider2D>()!;
        PhysicsMessages.CollisionEnter(a.GameObject, new Collision2D { Collider = a, OtherCollider = b });
    }

    [Fact]
    public void A_touch_of_two_bodies_is_passed_on_once_smaller_id_first_and_a_pair_waits_out_its_cooldown()
    {
        using var rig = Rig();
        var a = rig.Join("a", new Vector3(0, 0, 0));
        var b = rig.Join("b", new Vector3(3, 0, 0));
        var (handler, touches, _) = Handler(rig);
        // No player has the id 999. It is passed over without an error, which leaves two
        // registered reporters.
        handler.AttachReporters([a.Id, b.Id, 999]);
        Assert.Equal(2, handler.Registered.Count);

        b.Walk(new Vector2(-4, 0));
        rig.StepUntil(() => touches.Count > 0, 200);
        // Gives the other body's report of the same contact time to arrive; the list must still
        // hold one pair.
        rig.StepSeconds(0.1);
        Assert.Equal([(a.Id, b.Id)], touches);

        // Both sides report a contact: (b, a) comes out ordered; 0.2 s later it is dropped, 0.3 s after the first it passes.
        touches.Clear();
        // Lets the cooldown from the walked contact run out, so the first report below is not
        // dropped.
        rig.StepSeconds(0.5);
        Report(rig, b, a);
        Report(rig, a, b);
        rig.StepSeconds(0.2);
        Report(rig, b, a);
        rig.StepSeconds(0.1);
        Report(rig, b, a);
        // Four reports give two touches. The one dropped at 0.2 s does not start the wait anew, or
        // the last, only 0.1 s after it, would be dropped as well.
        Assert.Equal([(a.Id, b.Id), (a.Id, b.Id)], touches);
        Assert.True(a.Id < b.Id);

        handler.Reset();
        // The reporter component is gone after the next step, so the check must not come straight
        // after Reset.
        rig.Step();
        Assert.Null(rig.ServerAvatar(a).GetComponent<FreezeTagServerCollisionReporter>());
        handler.Dispose();
    }

    [Fact]
    public void A_touch_with_an_unregistered_reporter_names_that_player_and_drops_the_reporting_one()
    {
        using var rig = Rig();
        var a = rig.Join("a");
        var b = rig.Join("b", new Vector3(3, 0, 0));
        var (handler, touches, strangers) = Handler(rig);
        // A second handler puts a reporter on b. The first one must go by its own registrations,
        // not by whether the avatar carries such a component.
        var (other, _, _) = Handler(rig);
        handler.AttachReporterToClient(a.Id);
        other.AttachReporterToClient(b.Id);   // b carries a reporter this handler does not know

        Report(rig, a, b);
        Assert.Empty(touches);
        Assert.Equal([b.Id], strangers);
        rig.Step();
        // The reporting player's reporter goes; its touches are then reported by the others only.
        Assert.Null(rig.ServerAvatar(a).GetComponent<FreezeTagServerCollisionReporter>());
        Assert.NotNull(rig.ServerAvatar(b).GetComponent<FreezeTagServerCollisionReporter>());
        Assert.Contains(rig.ServerLog.Errors, e => e.Message == $"Player {b.Id} does not have exist collision reporter");
        handler.Dispose();
        other.Dispose();
    }

    [Fact]
    public void Costumes_are_distinct_per_side_until_a_pool_runs_out_and_the_own_skins_are_only_remembered()
    {
        // The seed keeps the picks the same from run to run.
        var skins = new FreezeTagSkinHandler(new Game.Minigames.FreezeTag.MatchMaker.QueueRandom(new Random(3)));
        var players = new TablePlayers();
        var wolves = new FreezeTagTeam(players);
        var sheep = new FreezeTagTeam(players);
        wolves.Initialize();
        sheep.Initialize();
        for (ulong id = 1; id <= 6; id++) wolves.AddPlayer(new FreezeTagPlayerData(id));
        sheep.AddPlayer(new FreezeTagPlayerData(7));
        sheep.AddPlayer(new FreezeTagPlayerData(8));
        // The role decides the costume pool, so it has to be set before the skins are handed out.
        wolves.ChangeRole(Rule.Attacker);
        sheep.ChangeRole(Rule.Defender);
        skins.SetTeamSkin([wolves, sheep]);

        var wolfSkins = wolves.GetPlayers().Select(p => p.playerSkinId).ToList();
        Assert.All(wolfSkins, s => Assert.Contains(s, FreezeTagSkinHandler.SkinIds.WolfIds));
        // Five wolves get five different costumes. The sixth finds the pool used up and repeats
        // one, so all six together still count five.
        Assert.Equal(5, wolfSkins.Take(5).Distinct().Count());
        Assert.Equal(5, wolfSkins.Distinct().Count());
        var sheepSkins = sheep.GetPlayers().Select(p => p.playerSkinId).ToList();
        Assert.All(sheepSkins, s => Assert.Contains(s, FreezeTagSkinHandler.SkinIds.SheepIds));
        Assert.Equal(2, sheepSkins.Distinct().Count());
        // Costumes given to a team are not recorded as a player's own skin, so the lookup finds
        // nothing for player 1.
        Assert.False(skins.TryGetPlayerSkin(1, out _));
        wolves.Dispose();
        sheep.Dispose();
    }

    [Fact]
    public void Spawning_places_each_side_on_its_points_in_turn_and_a_rollback_frees_the_players_on_the_respawn_point()
    {
        using var rig = Rig();
        var bots = Enumerable.Range(0, 4).Select(i => rig.Join("p" + i, new Vector3(0, 2 * i, 0))).ToList();
        var spawns = rig.ServerFind<FreezeTagSpawnHandler>();
        var wolves = new FreezeTagTeam(rig.Server.Players);
        var sheep = new FreezeTagTeam(rig.Server.Players);
        wolves.Initialize();
        sheep.Initialize();
        wolves.AddPlayer(new FreezeTagPlayerData(bots[0].Id));
        foreach (var bot in bots.Skip(1)) sheep.AddPlayer(new FreezeTagPlayerData(bot.Id));
        sheep.AddPlayer(new FreezeTagPlayerData(4242));   // not connected: skipped
        Assert.False(spawns.TrySpawn([wolves, sheep]));   // no roles yet
        wolves.ChangeRole(Rule.Attacker);
        sheep.ChangeRole(Rule.Defender);
        Assert.True(spawns.TrySpawn([wolves, sheep]));
        Vector3 At(int i) => rig.ServerAvatar(bots[i]).Transform.Position;
        // The one wolf takes a0 at 40 - 3 = 37. Three sheep share two points, so the third starts
        // again at the first and stands where the second bot does.
        Assert.Equal([new(37, 0, 0), new(43, 0, 0), new(43, 2, 0), new(43, 0, 0)], Enumerable.Range(0, 4).Select(At));
        Assert.Contains(rig.ServerLog.Lines, l => l.Contains("Could not find connected client for clientId: 4242", StringComparison.Ordinal));

        // The unknown id must not stop the rollback of the others. Bot 0 lands at (40 + 0, 0 - 6),
        // and its state becomes Free while the game type is kept.
        spawns.RollbackAllPlayers([bots[0].Id, 4242]);
        Assert.Equal(new Vector3(40, -6, 0), At(0));
        Assert.True(rig.Server.Players.TryGetByNetworkId(bots[0].Id, out var entry));
        Assert.Equal(new Game.Player.PlayerGameState(Game.Player.PlayerGameState.State.Free, Game.Player.PlayerGameState.GameType.FreezeTag), entry.PlayerGameState!.Get().value);
        // On a client the arena's spawn handler goes away.
        Assert.Empty(bots[0].World.FindObjectsOfType<FreezeTagSpawnHandler>(true));
        wolves.Dispose();
        sheep.Dispose();
    }

    [Fact]
    public void Only_a_match_players_body_touching_the_portal_lands_on_one_of_its_points()
    {
        using var rig = Rig();
        var bot = rig.Join("p", new Vector3(57, 0, 0));
        var portal = rig.ServerFind<FreezeTagPortal>();
        // World positions: (60, 10), (65, 10) and (55, 10).
        var points = portal.teleportPoints.Select(t => t.Position).ToArray();
        var avatar = rig.ServerAvatar(bot);
        avatar.GameObject.Layer = Layers.Player;

        // On the Player layer the avatar walks over the portal.
        bot.Walk(new Vector2(4, 0));
        // Beyond 60.5 the avatar has left the portal's far edge, so reaching 61 proves it crossed
        // the whole box without being moved.
        rig.StepUntil(() => avatar.Transform.Position.X > 61, 300);
        Assert.DoesNotContain(avatar.Transform.Position, points);
        Assert.True(avatar.Transform.Position.X > 61);

        bot.MoveTo(new Vector3(57, 0, 0));
        // The layer changes before the second walk; the path is the same as before, so the layer
        // alone makes the difference.
        Game.Player.MatchPlayerLayer.Move(avatar, true);
        bot.Walk(new Vector2(4, 0));
        // The match is exact, and the walk may carry the avatar on after landing. The check below
        // therefore has to follow without another step.
        rig.StepUntil(() => points.Contains(avatar.Transform.Position), 300);
        Assert.Contains(avatar.Transform.Position, points);
    }
}
