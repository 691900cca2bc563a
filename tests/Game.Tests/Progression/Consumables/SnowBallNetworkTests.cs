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

    sealed class SnowProbe(List<string> seen) : IConsumable
    {
        public int Id => Snow;
        public bool CanActionStart(PlayerProxy playerProxy, out string reason) { reason = ""; return true; }
        public void StartAction(PlayerProxy playerProxy, SharedData? sharedData) => seen.Add("+snow@" + playerProxy.OwnerClientId);
        public void ReverseAction(PlayerProxy playerProxy) => seen.Add("-snow@" + playerProxy.OwnerClientId);
        public SharedData CreateSharedData() => new SnowEffect.SharedData();
    }

    readonly Dictionary<string, List<Vector3>> targets = [];
    readonly Dictionary<string, FakeLogger> logs = [];
    readonly PlayerRig rig;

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
                var log = logs[peer.Name] = new FakeLogger();
                var c = peer.Container;
                var table = Catalogue();
                var ball = new SnowBall(table, null, log.Core);
                var make = ball.ProjectileFactory!;
                ball.ProjectileFactory = (proxy, target) =>
                {
                    thrown.Add(target);
                    return make(proxy, target);
                };
                var items = new List<IConsumable> { ball, new SnowProbe(seen) };
                var helper = new SerializeHelper(items);
                c.BindInstance(table);
                c.BindInstance(helper);
                c.BindInstance(ball);
                c.BindInstance(log.Core);
                if (!c.HasBinding<Platform.Core.Tween.TweenManager>()) c.BindInstance(new Platform.Core.Tween.TweenManager(peer.Driver.Loop));
                c.BindInstance(new Controller.Manager(table, items, helper, peer.Manager, isServer ? ProgramRole.CityServer : ProgramRole.Client));
                peer.Spawner.PlayerTemplate = peer.World.Templates.Load(ProxyPlayer);
            });
        for (var i = 0; i < 3; i++) rig.AddClient("u" + i);
        rig.StepSeconds(0.5);
        // Where the server has them: a thrower, a neighbour two units away and a player far off.
        Place(0, new Vector2(0, 0));
        Place(1, new Vector2(2, 0));
        Place(2, new Vector2(25, 0));
        rig.StepSeconds(0.3);
    }

    public void Dispose() => rig.Dispose();

    void Place(int client, Vector2 at) => rig.Server.AvatarOf(rig.Clients[client].Manager.LocalClientId)!.Transform.Position = new Vector3(at, 0);

    IEnumerable<PlayerRig.Peer> Everyone => rig.Clients.Append(rig.Server);

    List<int> SnowOn(PlayerRig.Peer peer, int client) =>
        peer.AvatarOf(rig.Clients[client].Manager.LocalClientId)!.GetComponent<PlayerProxy>()!.GetActiveList();

    void Throw(Vector3 at) => rig.Clients[0].Container.Resolve<Controller.Manager>().CallActionRequest(Ball, new SnowBall.SharedData { position = at });

    [Fact]
    public void A_ball_thrown_at_a_neighbour_flies_on_every_peer_and_snows_on_each_player_in_reach_once()
    {
        Throw(new Vector3(2, 0, 0));
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Equal([new Vector3(2, 0, 0)], targets[p.Name]);
        Assert.True(rig.Server.Container.Resolve<SnowBall>().LastHits!.IsCompletedSuccessfully);
        foreach (var p in Everyone)
        {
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
            Assert.Equal(SnowBall.DefaultMaxRange, at.X, 3);
            Assert.Equal(0, at.Y);
        }
        foreach (var p in Everyone) targets[p.Name].Clear();
        Throw(new Vector3(float.NaN, 1, 0));
        Throw(new Vector3(1, float.PositiveInfinity, 0));
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Empty(targets[p.Name]);
        Assert.Contains(logs[rig.Server.Name].Lines, l => l.Contains("refused payload for 11 from client", StringComparison.Ordinal));
    }
}
