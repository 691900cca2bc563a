/*
 * Throws snowballs from the first of three clients and checks the target, the landing point and
 * the snow effect on the server and the clients. The constructor wraps each peer's projectile
 * factory so that targets and landings are recorded by peer name, then places the avatars on the
 * server. Tests may move the avatars or add a wall, then throw, step past the flight and compare
 * the records with the active lists on the proxies.
 */
using System.Numerics;
using Game.Progression.Consumables;
using Game.Tests.Player;
using Platform.Core.Roles;
using TestKit;

namespace Game.Tests.Progression.Consumables;

/// <summary>Snowballs between a server and three clients on the in-memory network: the checked target, the flight on every peer and the hits.</summary>
public sealed class SnowBallNetworkTests : IDisposable
{
    const string ProxyPlayer = "templates/snowball_player.template.json";
    const int Ball = 11, Snow = 12;

    /// <summary>
    /// Takes the place of the snow effect, so a hit shows up in the proxy's active list without any
    /// visuals being needed.
    /// </summary>
    sealed class SnowProbe(List<string> seen) : IConsumable
    {
        public int Id => Snow;
        public bool CanActionStart(PlayerProxy playerProxy, out string reason) { reason = ""; return true; }
        public void StartAction(PlayerProxy playerProxy, SharedData? sharedData) => seen.Add("+snow@" + playerProxy.OwnerClientId);
        public void ReverseAction(PlayerProxy playerProxy) => seen.Add("-snow@" + playerProxy.OwnerClientId);
        public SharedData CreateSharedData() => new SnowEffect.SharedData();
    }

    /// <summary>
    /// Holds the target each peer's factory was called with, which is the position after the
    /// server's check and not the one the client sent.
    /// </summary>
    readonly Dictionary<string, List<Vector3>> targets = [];
    /// <summary>
    /// Holds one task per projectile made, completed with the point where that peer's ball stopped.
    /// </summary>
    readonly Dictionary<string, List<Task<Vector3>>> landings = [];
    readonly Dictionary<string, FakeLogger> logs = [];
    readonly PlayerRig rig;

    /// <summary>
    /// Snow may stack to 3, so a player counted twice by one ball would show two entries. A stack
    /// of one would hide that.
    /// </summary>
    static ConsumableData Catalogue() => new()
    {
        consumablesData =
        [
            new SnowBall.Data { id = Ball, nameId = "snowball", aoe = 5, isMultiStep = true },
            new SnowEffect.Data { id = Snow, type = ConsumableData.Data.ConsumableType.Effect, duration = 10, isStackable = true, maxStack = 3 },
        ],
    };

    public SnowBallNetworkTests()
    {
        // An avatar with two solid colliders, so one player can lie twice in reach.
        rig = new PlayerRig(
            files: f => f.Add(ProxyPlayer, """
                {"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"}, {"type": "Game.Progression.Consumables.PlayerProxy"},
                  {"type": "CircleCollider2D", "fields": {"Radius": 0.4}}],
                  "children": [{"name": "feet", "position": [0, -0.4], "components": [{"type": "CircleCollider2D", "fields": {"Radius": 0.3}}]}]}}
                """),
            prepare: (peer, isServer) =>
            {
                var seen = new List<string>();
                var thrown = targets[peer.Name] = [];
                var landed = landings[peer.Name] = [];
                var log = logs[peer.Name] = new FakeLogger();
                var c = peer.Container;
                var table = Catalogue();
                var ball = new SnowBall(table, null, log.Core);
                // Keeps the ball's own factory before replacing it, so the wrapper below records
                // and then still makes the real projectile.
                var make = ball.ProjectileFactory!;
                ball.ProjectileFactory = (proxy, target) =>
                {
                    // Recorded before the projectile is made, so a target counts even when the
                    // factory returns null.
                    thrown.Add(target);
                    var projectile = make(proxy, target);
                    if (projectile is not null) landed.Add(projectile.Landed);
                    return projectile;
                };
                var items = new List<IConsumable> { ball, new SnowProbe(seen) };
                var helper = new SerializeHelper(items);
                c.BindInstance(table);
                c.BindInstance(helper);
                // Bound separately so that a test can resolve the ball and look at its LastHits.
                c.BindInstance(ball);
                c.BindInstance(log.Core);
                if (!c.HasBinding<Platform.Core.Tween.TweenManager>()) c.BindInstance(new Platform.Core.Tween.TweenManager(peer.Driver.Loop));
                c.BindInstance(new Controller.Manager(table, items, helper, peer.Manager, isServer ? ProgramRole.CityServer : ProgramRole.Client));
                peer.Spawner.PlayerTemplate = peer.World.Templates.Load(ProxyPlayer);
            });
        // The order matters: Throw uses client 0, and the placements below refer to clients by
        // this index.
        for (var i = 0; i < 3; i++) rig.AddClient("u" + i);
        rig.StepSeconds(0.5);
        // Where the server has them: a thrower, a neighbour two units away and a player far off.
        Place(0, new Vector2(0, 0));
        Place(1, new Vector2(2, 0));
        Place(2, new Vector2(25, 0));
        rig.StepSeconds(0.3);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Writes the server's copy alone. Tests that compare flights on several peers use
    /// PlaceEverywhere instead, because each ball meets its own peer's colliders.
    /// </summary>
    void Place(int client, Vector2 at) => rig.Server.AvatarOf(rig.Clients[client].Manager.LocalClientId)!.Transform.Position = new Vector3(at, 0);

    /// <summary>Puts every peer's copy of a player at one point, as the replicated transforms would.</summary>
    void PlaceEverywhere(int client, Vector2 at)
    {
        foreach (var p in Everyone) p.AvatarOf(rig.Clients[client].Manager.LocalClientId)!.Transform.Position = new Vector3(at, 0);
    }

    /// <summary>A tall solid wall of the scenery, the same on every peer.</summary>
    void Wall(float x)
    {
        foreach (var p in Everyone)
        {
            var wall = p.World.CreateObject("wall");
            wall.Transform.Position = new Vector3(x, 0, 0);
            // With a width of 0.3, Wall(3) spans 2.85 to 3.15, so a ball from the left should stop
            // just short of 2.85.
            wall.AddComponent<Platform.Engine.Physics.BoxCollider2D>().Size = new Vector2(0.3f, 8);
        }
    }

    Vector3 LandingOn(PlayerRig.Peer peer)
    {
        // Requires exactly one projectile on the peer, and a finished one, so reading Result
        // cannot block.
        var landed = Assert.Single(landings[peer.Name]);
        Assert.True(landed.IsCompletedSuccessfully, peer.Name + "'s ball is still flying");
        return landed.Result;
    }

    IEnumerable<PlayerRig.Peer> Everyone => rig.Clients.Append(rig.Server);

    List<int> SnowOn(PlayerRig.Peer peer, int client) =>
        peer.AvatarOf(rig.Clients[client].Manager.LocalClientId)!.GetComponent<PlayerProxy>()!.GetActiveList();

    /// <summary>
    /// Sends the raw position through the normal request path, leaving any limit on it to the code
    /// under test.
    /// </summary>
    void Throw(Vector3 at) => rig.Clients[0].Container.Resolve<Controller.Manager>().CallActionRequest(Ball, new SnowBall.SharedData { position = at });

    [Fact]
    public void A_ball_thrown_at_a_neighbour_flies_on_every_peer_and_snows_on_each_player_in_reach_once()
    {
        Throw(new Vector3(2, 0, 0));
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Equal([new Vector3(2, 0, 0)], targets[p.Name]);
        // The hits are worked out asynchronously on the server, so they must be complete before
        // the lists mean anything.
        Assert.True(rig.Server.Container.Resolve<SnowBall>().LastHits!.IsCompletedSuccessfully);
        foreach (var p in Everyone)
        {
            // The thrower at 0 and the neighbour at 2 lie within the radius of 5 around the
            // landing point, and the third player at 25 does not. Each avatar has two colliders in
            // reach but gets one snow.
            Assert.Equal([Snow], SnowOn(p, 0));
            Assert.Equal([Snow], SnowOn(p, 1));
            Assert.Empty(SnowOn(p, 2));
        }
    }

    [Fact]
    public void A_crafted_target_far_away_is_thrown_at_the_range_and_one_not_finite_is_dropped()
    {
        Throw(new Vector3(500, 0, 0));
        rig.StepSeconds(1.5);
        foreach (var p in Everyone)
        {
            var at = Assert.Single(targets[p.Name]);
            // The throw is shortened, not refused: from the origin towards 500 it keeps its
            // direction and ends at the range limit.
            Assert.Equal(SnowBall.DefaultMaxRange, at.X, 3);
            Assert.Equal(0, at.Y);
        }
        // Drops the record of the first throw, so that an empty list below means neither bad
        // position started a ball.
        foreach (var p in Everyone) targets[p.Name].Clear();
        Throw(new Vector3(float.NaN, 1, 0));
        Throw(new Vector3(1, float.PositiveInfinity, 0));
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Empty(targets[p.Name]);
        Assert.Contains(logs[rig.Server.Name].Lines, l => l.Contains("refused payload for 11 from client", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_thrown_at_a_player_behind_a_wall_stops_at_the_wall_and_snows_on_nobody_behind_it(bool wall)
    {
        PlaceEverywhere(0, Vector2.Zero);
        // The second client is moved well out of reach, which leaves the thrower and the player at
        // 9 as the possible hits.
        PlaceEverywhere(1, new Vector2(-20, 0));
        PlaceEverywhere(2, new Vector2(9, 0));
        if (wall) Wall(3);
        // Gives the moved avatars and the wall two frames before the ball is thrown at them.
        rig.Step(2);
        Throw(new Vector3(9, 0, 0));
        rig.StepSeconds(1.5);
        var stop = LandingOn(rig.Server);
        // The ball stops short of the wall's near face at 2.85. From there the player at 9 is more
        // than 6 away, beyond the radius of 5, while the thrower at 0 is within it.
        if (wall) Assert.InRange(stop.X, 2.5f, 2.85f);
        else Assert.InRange(stop.X, 8, 9);
        foreach (var p in Everyone)
        {
            if (wall) Assert.Empty(SnowOn(p, 2));
            else Assert.Equal([Snow], SnowOn(p, 2));
            // The thrower stands within reach of the wall, and of nothing else.
            Assert.Equal(wall ? [Snow] : [], SnowOn(p, 0));
        }
    }

    [Fact]
    public void A_ball_through_the_throwers_own_avatar_flies_on_on_its_client_and_stops_at_it_elsewhere()
    {
        // Puts the players at -20, -10 and 0. Gaps of 10 exceed the radius of 5, so a ball landing
        // near the thrower can hit nobody else.
        foreach (var c in Enumerable.Range(0, 3)) PlaceEverywhere(c, new Vector2(-20 + 10 * c, 0));
        rig.Step(2);
        // Straight down the screen from over the head: through the feet.
        Throw(new Vector3(-20, -4, 0));
        rig.StepSeconds(1.5);
        // On the thrower's client the ball passes its own avatar and reaches the requested height
        // of -4.
        Assert.Equal(-4, LandingOn(rig.Clients[0]).Y, 3);
        // Elsewhere the avatar is an obstacle: its upper collider has radius 0.4 around height 0,
        // so the ball stops near that edge.
        foreach (var p in new[] { rig.Clients[1], rig.Clients[2], rig.Server })
            Assert.InRange(LandingOn(p).Y, 0, 0.5f);
        // The server counts the hit where its ball stopped: on the thrower.
        foreach (var p in Everyone) Assert.Equal([Snow], SnowOn(p, 0));
    }
}
