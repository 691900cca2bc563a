/*
 * Plays the park's musical chairs with a server and joined clients in one process, stepped by
 * hand. A small scene in JSON supplies three chairs, the area around them and the game and music
 * managers. The tests wait for the server to open a chair, seat players through their own client's
 * world and read the outcome from the server's places and published events. The longest test
 * watches hundreds of phases and compares the server's chairs with one client's lights and music.
 */
using System.Numerics;
using Game.Minigames.Park;
using Game.Net.Server.Broker;
using Game.Tests.World;
using Game.World;
using Platform.Engine.Physics;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames;

/// <summary>The park's three musical chairs with their lights, the game's area around them and the manager with its music.</summary>
internal sealed class ChairScene
{
    /// <summary>
    /// The # stands for the chair's index and keeps the light ids of the chairs apart. Replacement
    /// works on plain text and hits each capital X, so no other word in the template may contain
    /// one.
    /// </summary>
    const string ChairTemplate = """
          {"name": "MusicalChair_#", "position": [X, 0], "components": [{"type": "NetworkObject"}, {"type": "ChairGamePlace"},
             {"type": "Game.Minigames.Park.Chair", "fields": {"greenLight": {"$ref": "green_#"}, "redLight": {"$ref": "red_#"}}},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [1.2, 1.2]}}],
           "children": [{"name": "seat_0", "position": [0, 1.1], "components": [{"type": "Location"}]},
             {"name": "green", "id": "green_#", "position": [0, 1.6], "components": [{"type": "SpriteRenderer"}]},
             {"name": "red", "id": "red_#", "position": [0, 1.6], "components": [{"type": "SpriteRenderer"}]}]}
        """;

    /// <summary>
    /// Puts the chairs at x = 0, 2 and 4.
    /// </summary>
    static string ChairJson(int i) => ChairTemplate.Replace("#", i.ToString()).Replace("X", (i * 2).ToString());

    /// <summary>
    /// The area is centred on (2, 0) and measures 8 by 6, so it spans x from -2 to 6 and y from -3
    /// to 3. Players placed at (2, -1) or (3, -1) are inside; those at (20, 20) or (40, 40) are
    /// outside.
    /// </summary>
    const string Rest = """
          {"name": "ChairGameArea", "id": "area", "position": [2, 0], "components": [{"type": "Game.Telemetry.Analytics.TriggerEvent", "fields": {"areaName": "chairs"}},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [8, 6]}}]},
          {"name": "ChairGame", "components": [{"type": "NetworkObject"},
             {"type": "Game.Minigames.Park.ChairGame+Manager", "fields": {"chairGameTriggerEvent": {"$ref": "area"}}},
             {"type": "Game.Minigames.Park.ChairGame+MusicManager"}]}
        """;

    public static readonly string Json = "{\"name\": \"Game\", \"objects\": [" + ChairJson(0) + "," + ChairJson(1) + "," + ChairJson(2) + "," + Rest + "]}";
}

public sealed class ChairGameTests : IDisposable
{
    /// <summary>
    /// Filled while the rig builds its peers and disposed after the rig.
    /// </summary>
    private readonly List<Platform.Core.Tween.TweenManager> _tweens = [];
    private readonly PlaceRig _rig;

    // Each peer's delays and timers run on its own loop.
    public ChairGameTests() => _rig = new PlaceRig(sceneJson: ChairScene.Json, prepare: (peer, _) =>
    {
        var tweens = new Platform.Core.Tween.TweenManager(peer.Driver.Loop);
        _tweens.Add(tweens);
        peer.Container.BindInstance(tweens);
    });

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var t in _tweens) t.Dispose();
    }

    private ChairGame.Manager Manager => _rig.Rig.Server.World.FindObjectsOfType<ChairGame.Manager>().Single();

    private static Chair[] Chairs(Platform.Engine.Scene.EngineWorld world) =>
        world.FindObjectsOfType<Chair>().OrderBy(c => c.GameObject.Name, StringComparer.Ordinal).ToArray();

    private List<GameEndEventData> Ends => _rig.Events.Published.OfType<GameEndEventData>().ToList();

    /// <summary>
    /// The server's unscaled clock, by which the phases are measured.
    /// </summary>
    private double Now => _rig.Rig.Server.Driver.Loop.Clock.UnscaledTime;

    [Fact]
    public void The_cycle_opens_one_chair_at_a_time_for_8_seconds_after_5_to_15_of_music_and_the_music_follows_on_clients()
    {
        // Stands outside the area and does not sit, so it observes the cycle without taking part.
        var watcher = _rig.Join("u1", new Vector3(20, 20, 0));
        // A new client shows the lights about a second after its avatar spawns, so the comparison
        // starts later than that.
        _rig.Rig.StepSeconds(2.5);
        var serverChairs = Chairs(_rig.Rig.Server.World);
        var clientChairs = Chairs(watcher.Peer.World);
        var music = watcher.Peer.World.FindObjectsOfType<ChairGame.MusicManager>().Single();
        var opened = new int[3];
        var phases = new List<(bool Open, double Length)>();
        var since = Now;
        // -1 means that no chair is open, here and in the values compared with it.
        var open = -1;
        var mismatches = 0;
        while (phases.Count < 400)
        {
            _rig.Rig.Step();
            var now = serverChairs.Select((c, i) => (c, i)).Where(x => x.c.IsOn).Select(x => x.i).ToArray();
            Assert.True(now.Length <= 1);
            var current = now.Length == 1 ? now[0] : -1;
            // On the server the permission to sit must change in the same frame as the light.
            Assert.Equal(current >= 0, serverChairs.Any(c => c.CanSit));
            if (current != open)
            {
                // The entry describes the phase that has just ended: whether a chair was open in
                // it and how long it lasted.
                phases.Add((open >= 0, Now - since));
                since = Now;
                if (current >= 0) opened[current]++;
                open = current;
            }
            // A client follows within the network's latency: count the frames where it disagrees.
            var clientOpen = clientChairs.Select((c, i) => (c, i)).Where(x => x.c.greenLight!.ActiveSelf).Select(x => x.i).SingleOrDefault(-1);
            // A frame counts against the client when it lights another chair than the server, when
            // its music is not paused exactly while a chair is open, or when some chair shows both
            // lights or neither.
            if (clientOpen != open || music.Paused != (open >= 0) || clientChairs.Any(c => c.redLight!.ActiveSelf == c.greenLight!.ActiveSelf)) mismatches++;
        }
        // The first phase was already running when the measuring began, so its length is too short
        // to judge.
        foreach (var (isOpen, length) in phases.Skip(1))
        {
            if (isOpen) Assert.InRange(length, 7.9, 8.1);
            else Assert.InRange(length, 4.9, 15.1);
        }
        // About 200 of the 400 phases are open ones, enough for each of the three chairs to have
        // had a turn.
        Assert.All(opened, n => Assert.True(n > 0));
        // Allows fewer than ten frames out of step per phase on average, or 4000 over 400 phases;
        // a client that stopped following would soon exceed that.
        Assert.True(mismatches < phases.Count * 10, $"{mismatches} frames out of step in {phases.Count} phases; open {open}; client " + string.Join(" ", clientChairs.Select(c => $"{c.IsOn}/{c.greenLight!.ActiveSelf}/{c.redLight!.ActiveSelf}")) + $" paused {music.Paused}");
        // The seat places follow on every peer.
        Assert.Equal(serverChairs.Select(c => c.CanSit), serverChairs.Select(c => c.chairGamePlace!.IsOpen));
        Assert.Equal(clientChairs.Select(c => c.CanSit), clientChairs.Select(c => c.chairGamePlace!.IsOpen));
    }

    /// <summary>
    /// Steps until the server has an open chair, then 0.3 seconds more for the clients to hear of
    /// it. The result is the first player passed in.
    /// </summary>
    private PlaceRig.Client WaitForOpen(params PlaceRig.Client[] bots)
    {
        _rig.Rig.StepUntil(() => Manager.OpenChair is not null, 20000);
        _rig.Rig.StepSeconds(0.3);
        return bots[0];
    }

    /// <summary>
    /// Server and client hold separate objects for one chair, so they are matched by name. Call it
    /// only while a chair is open, since it reads the server's open chair.
    /// </summary>
    private ChairGamePlace OpenPlace(PlaceRig.Client on) =>
        on.Peer.World.FindObjectsOfType<ChairGamePlace>().Single(p => p.GameObject.Name == Manager.OpenChair!.GameObject.Name);

    /// <summary>
    /// Moves both copies of the avatar to the seat before the click, so the server finds the player
    /// in place when the call arrives. The click runs inside that client's world, and the steps
    /// after it give the server time to answer.
    /// </summary>
    private void Sit(PlaceRig.Client bot)
    {
        var place = OpenPlace(bot);
        bot.Avatar.Transform.Position = place.Transform.Position;
        _rig.ServerAvatar(bot).Transform.Position = place.Transform.Position;
        bot.Peer.World.Run(place.OnSitButtonClick);
        _rig.Rig.StepSeconds(0.3);
    }

    /// <summary>
    /// Looks the seat up through the open chair, so it must run in the same open phase as the
    /// sitting.
    /// </summary>
    private void Stand(PlaceRig.Client bot)
    {
        var place = OpenPlace(bot);
        bot.Peer.World.Run(() => place.ExitPlace(place, bot.Avatar));
        _rig.Rig.StepSeconds(0.3);
    }

    [Fact]
    public void The_first_seat_of_an_open_phase_wins_with_two_players_in_the_area()
    {
        var a = _rig.Join("u1", new Vector3(2, -1, 0));
        var b = _rig.Join("u2", new Vector3(3, -1, 0));
        WaitForOpen(a, b);
        Sit(a);
        var end = Assert.Single(Ends);
        // The event names the winner alone as its player and leaves the starting count and the bet
        // empty.
        Assert.Equal((GameType.Chair, "u1", (int?)null, (BetData?)null), (end.GameType, end.GameData!.Winner, end.GameData.InitialPlayersCount, end.GameData.Bet));
        Assert.Equal(["u1"], end.GameData.Players);
        // 36 characters is the length of a GUID written with hyphens.
        Assert.Equal(36, end.GameId!.Length);
        Assert.True(Guid.TryParse(end.GameId, out _));

        // Standing and sitting again, or another seat in the same phase, win nothing more.
        Stand(a);
        // These four moves take about 1.2 seconds, well inside the 8 seconds the chair stays open.
        Sit(a);
        Stand(a);
        Sit(b);
        Assert.Single(Ends);

        // The close step stands the seated player up.
        var seated = OpenPlace(b);
        _rig.Rig.StepUntil(() => Manager.OpenChair is null, 20000);
        _rig.Rig.StepSeconds(0.3);
        Assert.Null(_rig.ServerPlace<ChairGamePlace>(seated.GameObject.Name).InboundPlayers[0]);

        // The next open phase has a fresh game id.
        WaitForOpen(a, b);
        Sit(b);
        Assert.Equal(2, Ends.Count);
        // Player b won neither seat in the first phase, so the second event also shows that a new
        // phase lets another player win.
        Assert.NotEqual(Ends[0].GameId, Ends[1].GameId);
    }

    [Fact]
    public void One_player_alone_wins_nothing_however_many_of_its_colliders_are_in_the_area()
    {
        var a = _rig.Join("u1", new Vector3(2, -1, 0));
        // The second player is connected but far outside the area, so being online must not count.
        _rig.Join("u2", new Vector3(40, 40, 0));
        var server = _rig.ServerAvatar(a);
        // A second collider on the one avatar gives the area two entries for a single player.
        server.GameObject.AddComponent<CircleCollider2D>().Radius = 0.4f;
        _rig.Rig.StepSeconds(0.3);
        var area = _rig.Rig.Server.World.FindObjectsOfType<Game.Telemetry.Analytics.TriggerEvent>().Single();
        Assert.True(area.PlayerCount() >= 2, $"{area.PlayerCount()} collider entries");
        // The manager counts players, not colliders; counting entries would find two and wrongly
        // let this player win.
        Assert.Equal(1, Manager.PlayersInArea());
        WaitForOpen(a);
        Sit(a);
        Assert.Empty(Ends);
    }

    [Fact]
    public void A_client_joining_during_an_open_phase_shows_the_green_light_a_second_after_its_avatar_spawns()
    {
        _rig.Join("u1", new Vector3(40, 40, 0));
        _rig.Rig.StepUntil(() => Manager.OpenChair is not null, 20000);
        // Kept by name because the late client has its own object for the chair.
        var name = Manager.OpenChair!.GameObject.Name;
        var late = _rig.Join("u2", new Vector3(40, 41, 0));
        var chair = Chairs(late.Peer.World).Single(c => c.GameObject.Name == name);
        // Straight after joining the chair must not yet look open, meaning green on with red off.
        Assert.False(chair.greenLight!.ActiveSelf && !chair.redLight!.ActiveSelf);
        // Covers the one-second delay with a little to spare and stays well inside the 8-second
        // open phase.
        _rig.Rig.StepSeconds(1.2);
        Assert.True(chair.greenLight.ActiveSelf, $"on {chair.IsOn} sit {chair.CanSit} bus {chair.signalBus is not null} spawned {chair.IsSpawned}");
        Assert.False(chair.redLight!.ActiveSelf);
        Assert.True(chair.chairGamePlace!.IsOpen, $"id {chair.PlaceId}");
    }
}
