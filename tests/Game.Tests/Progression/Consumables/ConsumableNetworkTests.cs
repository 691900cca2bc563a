/*
 * Exercises consumable use, cancelling, late joining and refusal over an in-memory network of one
 * server and several clients. The constructor gives each peer its own recording items, logger and
 * manager, and files the recordings under the peer's name. A test adds its clients first, sends
 * requests through a client's manager or straight through a proxy's server call, and then advances
 * simulated time. It finally compares the active lists held by the proxies and the recorded starts
 * and reversals across the peers.
 */
using Game.Progression.Consumables;
using Game.Tests.Player;
using Platform.Core.Frame;
using Platform.Core.Roles;
using TestKit;

namespace Game.Tests.Progression.Consumables;

/// <summary>A server and clients whose avatars carry the proxy, with recording items, on the in-memory network.</summary>
public sealed partial class ConsumableNetworkTests : IDisposable
{
    const string ProxyPlayer = "templates/proxy_player.template.json";
    /// <summary>
    /// These ids tie the catalogue rows to the recording items. The expected strings below spell
    /// them out as digits, such as "+12@" for Snow, so a changed id must be changed there too.
    /// </summary>
    const int Grow = 1, Dice = 3, Smoke = 5, Snow = 12, Ball = 8, Shield = 14;

    /// <summary>What one item saw on one peer, in order: "+owner" starts, "-owner" reversals, "+owner:face" actions.</summary>
    sealed class Probe(int id, List<string> seen, Func<SharedData> make) : IConsumable
    {
        /// <summary>
        /// The entries carry this id, which lets several items write to one list per peer and still
        /// be told apart.
        /// </summary>
        public int Id => id;
        /// <summary>
        /// Accepts every use, so a request that goes missing in a test was stopped by something
        /// other than the item.
        /// </summary>
        public bool CanActionStart(PlayerProxy playerProxy, out string reason) { reason = ""; return true; }
        /// <summary>
        /// The face is appended only when the payload is dice data: face 4 for owner 1 gives
        /// "+3@1:4", while a null or plain payload leaves "+3@1".
        /// </summary>
        public void StartAction(PlayerProxy playerProxy, SharedData? sharedData) =>
            seen.Add($"+{id}@{playerProxy.OwnerClientId}" + (sharedData is DiceRoll.SharedData d ? ":" + d.intValue : ""));
        public void ReverseAction(PlayerProxy playerProxy) => seen.Add($"-{id}@{playerProxy.OwnerClientId}");
        public SharedData CreateSharedData() => make();
    }

    /// <summary>
    /// Delegates the recording to an inner Probe and adds the two interfaces that a plain Probe
    /// lacks: one to draw a payload, one to keep the action off the server.
    /// </summary>
    sealed class DiceProbe(List<string> seen) : IConsumable, ISharedDataGenerator, IClientOnlyConsumable
    {
        /// <summary>
        /// Counts the draws of this one instance. Every peer has its own DiceProbe, so draws made
        /// on one peer do not advance another's count.
        /// </summary>
        int next;
        readonly Probe inner = new(Dice, seen, () => new DiceRoll.SharedData());
        public int Id => Dice;
        public bool CanActionStart(PlayerProxy playerProxy, out string reason) => inner.CanActionStart(playerProxy, out reason);
        public void StartAction(PlayerProxy playerProxy, SharedData? sharedData) => inner.StartAction(playerProxy, sharedData);
        public void ReverseAction(PlayerProxy playerProxy) => inner.ReverseAction(playerProxy);
        public SharedData CreateSharedData() => new DiceRoll.SharedData();
        /// <summary>
        /// Replaces chance with a fixed cycle: counts 0 to 5 give faces 1 to 6, and count 6 gives 1
        /// again. This lets a test predict the whole sequence.
        /// </summary>
        public SharedData GenerateSharedData(PlayerProxy? playerProxy) => new DiceRoll.SharedData { intValue = next++ % 6 + 1 };
    }

    /// <summary>
    /// The counterpart of DiceProbe: the server-only interface means its entries are expected in
    /// the server's list and in no client's.
    /// </summary>
    sealed class ServerProbe(List<string> seen) : IConsumable, IServerOnlyConsumable
    {
        readonly Probe inner = new(Ball, seen, () => new SharedData());
        public int Id => Ball;
        public bool CanActionStart(PlayerProxy playerProxy, out string reason) => inner.CanActionStart(playerProxy, out reason);
        public void StartAction(PlayerProxy playerProxy, SharedData? sharedData) => inner.StartAction(playerProxy, sharedData);
        public void ReverseAction(PlayerProxy playerProxy) => inner.ReverseAction(playerProxy);
        public SharedData CreateSharedData() => new();
    }

    readonly Dictionary<string, List<string>> seen = [];
    readonly Dictionary<string, FakeLogger> logs = [];
    readonly PlayerRig rig;

    /// <summary>
    /// Builds new objects on each call, so peers share no catalogue rows. The durations and
    /// maxStack here are the source of the times worked out in the tests.
    /// </summary>
    static ConsumableData Catalogue() => new()
    {
        consumablesData =
        [
            new PlayerScaleUp.Data { id = Grow, type = ConsumableData.Data.ConsumableType.Effect, duration = 10, localCooldown = 0 },
            new DiceRoll.Data { id = Dice, duration = 5, globalCooldown = 0 },
            new SmokeBomb.Data { id = Smoke, duration = 5, globalCooldown = 5 },
            new Ball.Data { id = Ball, duration = 5 },
            new SnowEffect.Data { id = Snow, type = ConsumableData.Data.ConsumableType.Effect, duration = 10, isStackable = true, maxStack = 2 },
            new PlayerScaleUp.Data { id = Shield, type = ConsumableData.Data.ConsumableType.Effect, duration = 2, localCooldown = 30 },
        ],
    };

    public ConsumableNetworkTests()
    {
        rig = new PlayerRig(
            files: f => f.Add(ProxyPlayer, """{"root": {"name": "Player", "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"}, {"type": "Game.Progression.Consumables.PlayerProxy"}]}}"""),
            prepare: (peer, isServer) =>
            {
                // The local and the dictionary entry are the same list object, so what the items
                // append during a test is what the assertions read by peer name.
                var list = seen[peer.Name] = [];
                var log = logs[peer.Name] = new FakeLogger();
                var c = peer.Container;
                var items = new List<IConsumable>
                {
                    new Probe(Grow, list, () => new SharedData()), new DiceProbe(list), new Probe(Smoke, list, () => new SharedData()),
                    new ServerProbe(list), new Probe(Snow, list, () => new SnowEffect.SharedData()), new Probe(Shield, list, () => new SharedData()),
                };
                // The helper and the manager get the same item list, so an id leads to the same
                // payload class when bytes are read as when an action starts.
                var helper = new SerializeHelper(items);
                c.BindInstance(Catalogue());
                c.BindInstance(helper);
                c.BindInstance(log.Core);
                // Binds a tween manager only where the peer has none yet, which avoids a second
                // binding of the same type.
                if (!c.HasBinding<Platform.Core.Tween.TweenManager>()) c.BindInstance(new Platform.Core.Tween.TweenManager(peer.Driver.Loop));
                // Must follow the binding of the catalogue, which is resolved from the container
                // here. The role decides whether this peer acts as server or client.
                c.BindInstance(new Controller.Manager(c.Resolve<ConsumableData>(), items, helper, peer.Manager, isServer ? ProgramRole.CityServer : ProgramRole.Client));
                peer.Spawner.PlayerTemplate = peer.World.Templates.Load(ProxyPlayer);
            });
    }

    public void Dispose() => rig.Dispose();

    PlayerRig.Peer A => rig.Clients[0];

    static Controller.Manager ManagerOf(PlayerRig.Peer p) => p.Container.Resolve<Controller.Manager>();

    /// <summary>
    /// Expects the owner's avatar to exist on that peer already; otherwise the test ends in a null
    /// reference rather than an assertion.
    /// </summary>
    PlayerProxy ProxyOn(PlayerRig.Peer peer, ulong owner) => peer.AvatarOf(owner)!.GetComponent<PlayerProxy>()!;

    List<int> ListOn(PlayerRig.Peer peer, ulong owner) => ProxyOn(peer, owner).GetActiveList();

    void Clients(int n)
    {
        // A failed join is reported with the log records of the server and the clients, since the
        // cause may lie on a peer other than the joining one.
        try { for (var i = 0; i < n; i++) rig.AddClient("u" + i); }
        catch (Exception) { throw new Xunit.Sdk.XunitException(string.Join("\n", rig.Server.Logs.Records.Concat(rig.Clients.SelectMany(c => c.Logs.Records)).Select(e => e.ToString()))); }
        rig.StepSeconds(0.5);
    }

    /// <summary>
    /// Evaluated again at each use, so a client added later in a test is included. The server comes
    /// last.
    /// </summary>
    IEnumerable<PlayerRig.Peer> Everyone => rig.Clients.Append(rig.Server);

    [Fact]
    public void Effects_are_added_once_or_up_to_their_stack_and_each_leaves_after_its_own_duration()
    {
        // Time in this test counts from here, after the half second that Clients spends on
        // settling.
        Clients(2);
        var a = A.Manager.LocalClientId;
        ManagerOf(A).CallActionRequest(Grow, null);
        // Requests are spaced 1.5 s apart to stay clear of the server's one-second minimum between
        // uses, so a drop below is due to the active effect or the full stack.
        rig.StepSeconds(1.5);
        ManagerOf(A).CallActionRequest(Grow, null); // still active: dropped
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Equal([Grow], ListOn(p, a));
        ManagerOf(A).CallActionRequest(Snow, null);
        rig.StepSeconds(1.5);
        ManagerOf(A).CallActionRequest(Snow, null);
        rig.StepSeconds(1.5);
        ManagerOf(A).CallActionRequest(Snow, null); // beyond maxStack
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Equal([Grow, Snow, Snow], ListOn(p, a));
        // Grow at 0 leaves at 10, the snows (added at 3 and 4.5) at 13 and 14.5.
        rig.StepSeconds(10.8 - 7.5);
        // The clock reads 10.8: Grow has ended, and the first snow has 2.2 s left.
        foreach (var p in Everyone) Assert.Equal([Snow, Snow], ListOn(p, a));
        rig.StepSeconds(13.8 - 10.8);
        // At 13.8 the first snow is gone and the second has 0.7 s left, which shows that stacked
        // uses keep separate timers.
        foreach (var p in Everyone) Assert.Equal([Snow], ListOn(p, a));
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Empty(ListOn(p, a));
        // Five requests leave three starts and three reversals. The two dropped ones leave no
        // trace, neither a start nor a stray reversal.
        foreach (var p in rig.Clients)
            Assert.Equal([$"+1@{a}", $"+12@{a}", $"+12@{a}", $"-1@{a}", $"-12@{a}", $"-12@{a}"], seen[p.Name]);
    }

    [Fact]
    public void Cancel_removes_the_oldest_application_and_a_new_use_lasts_its_full_duration()
    {
        Clients(2);
        var a = A.Manager.LocalClientId;
        ManagerOf(A).CallActionRequest(Snow, null);
        rig.StepSeconds(2);
        ManagerOf(A).CallActionRequest(Snow, null);
        rig.StepSeconds(2);
        ManagerOf(A).CancelActionRequest(Snow); // the first (added at 0) goes
        rig.StepSeconds(0.5);
        // With maxStack at 2, this use would be dropped if the cancel half a second earlier had
        // not freed a place.
        ManagerOf(A).CallActionRequest(Snow, null); // accepted at once, until 14.5
        rig.StepSeconds(0.5);
        foreach (var p in Everyone) Assert.Equal([Snow, Snow], ListOn(p, a));
        rig.StepSeconds(12.5 - 5);
        // The clock reads 12.5. Had the cancelled use's timer still fired at 10, it and the second
        // use's timer at 12 would have emptied the list by now.
        foreach (var p in Everyone) Assert.Equal([Snow], ListOn(p, a)); // the second left at 12 by its own timer
        rig.StepSeconds(1.5);
        foreach (var p in Everyone) Assert.Equal([Snow], ListOn(p, a)); // not removed early by the cancelled timer
        // Moves from 14.0 to 15.0, past the third use's end at 14.5.
        rig.StepSeconds(1.0);
        foreach (var p in Everyone) Assert.Empty(ListOn(p, a));
    }

    [Fact]
    public void Late_joiner_replays_the_active_list_when_the_avatar_starts()
    {
        Clients(1);
        var a = A.Manager.LocalClientId;
        ManagerOf(A).CallActionRequest(Grow, null);
        rig.StepSeconds(1);
        var c = rig.AddClient("late");
        rig.StepSeconds(0.5);
        // The client joined after the request was sent, so this start can only come from replaying
        // the state it found on joining.
        Assert.Contains($"+1@{a}", seen[c.Name]);
        rig.StepSeconds(10);
        // Keeps the entries for the first player alone. The exact pair also rules out a second
        // start when the replay and later updates meet.
        Assert.Equal([$"+1@{a}", $"-1@{a}"], seen[c.Name].Where(s => s.EndsWith("@" + a, StringComparison.Ordinal)));
    }

    [Fact]
    public void Actions_carry_the_server_draw_to_every_peer_and_run_where_their_item_runs()
    {
        Clients(2);
        var a = A.Manager.LocalClientId;
        // Eight uses go past the sixth face, so the expected run is 1 to 6 and then 1, 2.
        for (var i = 0; i < 8; i++)
        {
            // The client proposes 9, a value the draw cannot produce. If the client's payload were
            // passed on, it would show up in the recorded faces.
            ManagerOf(A).CallActionRequest(Dice, new DiceRoll.SharedData { intValue = 9 });
            // Just over the one-second minimum between uses; a shorter step would make the server
            // refuse some of the rolls.
            rig.StepSeconds(1.1);
        }
        ManagerOf(A).CallActionRequest(Ball, null);
        rig.StepSeconds(1.1);
        var faces = Enumerable.Range(0, 8).Select(i => $"+3@{a}:{i % 6 + 1}").ToList();
        foreach (var p in rig.Clients) Assert.Equal(faces, seen[p.Name]);
        Assert.Equal([$"+8@{a}"], seen[rig.Server.Name]); // the dice never on the server, the ball never on a client
        // The payload reaches the server's log as well, although the dice action does not start
        // there: receiving and running are separate steps.
        foreach (var p in Everyone)
            Assert.Equal(8, logs[p.Name].Lines.Count(l => l.StartsWith("received id :3 data:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hostile_calls_are_refused_before_anything_is_broadcast()
    {
        Clients(2);
        var a = A.Manager.LocalClientId;
        var b = rig.Clients[1].Manager.LocalClientId;
        // On another player's proxy: refused by the framework.
        ProxyOn(A, b).ActionServerRpc(Smoke, null);
        rig.StepSeconds(0.5);
        // Faster than the cooldowns: the smoke's global 5 s blocks the dice a second later.
        ProxyOn(A, a).ActionServerRpc(Smoke, null);
        // One second into the smoke's global 5 s. The server allows a second of slack, so the dice
        // would be accepted from 4 s on.
        rig.StepSeconds(1.0);
        ProxyOn(A, a).ActionServerRpc(Dice, null);
        rig.StepSeconds(0.5);
        // Oversized payloads: dropped whatever the cooldowns.
        ProxyOn(A, a).ActionServerRpc(Dice, new byte[16]);
        // The smoke's payload has no fields, so even a single byte is too long, just as 16 bytes
        // are for the dice's four.
        ProxyOn(A, a).ActionServerRpc(Smoke, [1]);
        rig.StepSeconds(5);
        // The clock is now 6.5 s after the smoke, past its global wait, so a well-formed call is
        // accepted.
        ProxyOn(A, a).ActionServerRpc(Dice, [1, 0, 0, 0]);
        rig.StepSeconds(0.5);
        // Face 1 is the server's first draw. A refused call that had used up a draw would have
        // moved this one to 2.
        foreach (var p in rig.Clients) Assert.Equal([$"+5@{a}", $"+3@{a}:1"], seen[p.Name]);
        var refusals = logs[rig.Server.Name].Lines.Where(l => l.StartsWith("[Consumables] refused", StringComparison.Ordinal)).ToList();
        // One refusal for the cooldown and two for the payloads. The call on the other player's
        // proxy is stopped earlier and adds no line here.
        Assert.Equal(3, refusals.Count);
        Assert.All(refusals, r => Assert.Contains($"client {a}", r));
    }
}
