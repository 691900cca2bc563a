/*
 * Runs the server's invitation chain with simulated clients: a table in the match finder is
 * noticed by the listener, the notifier service asks the audience fetcher for free players, and
 * the bridge carries the invitation to them. Clients must join before an announcement, since Join
 * subscribes to their bridges and fills the received lists that the assertions read. Most tests
 * skip the listener and announce straight to the service. The card tests at the end use neither
 * server nor network, just a finder, a fake table and a hand-driven clock.
 */
using Game.Minigames.Framework;
using Game.Player;
using Game.Tests.Player;
using Game.Tests.World;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Core.Tween;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Framework;

/// <summary>
/// The server's automatic invitations over the lockstep rig: a city scene holding the invitation bridge, idle bot
/// clients, the server's fetcher and service over its match listener, and a fake table in the registry.
/// </summary>
public sealed class AutoInviteTests : IDisposable
{
    const string ScenePath = "scenes/invites.scene.json";
    const string Scene = """{"name": "Game", "objects": [{"name": "Invites", "components": [{"type": "NetworkObject"}, {"type": "Game.Minigames.Framework.NotifierBridge"}]}]}""";

    readonly PlayerRig _rig;
    readonly List<PlayerRig.Peer> _clients = [];
    /// <summary>
    /// Invitations by receiving client's id, filled by the subscriptions made in Join.
    /// </summary>
    readonly Dictionary<ulong, List<(GameType, string)>> _received = [];
    readonly MatchFinder _finder = new();
    MatchListener _listener = null!;
    TargetAudienceFetcher _fetcher = null!;
    NotifierService _service = null!;

    public AutoInviteTests()
    {
        _rig = new PlayerRig(prepare: Prepare, files: f => f.Add(ScenePath, Scene));
        _rig.Server.World.SceneManager.LoadScene(ScenePath);
        _rig.StepSeconds(0.2);
        var server = _rig.Server;
        // Built from the source outwards: the service takes the fetcher and the listener, so both
        // exist and are initialised before it.
        _listener = new MatchListener(_finder, server.Driver.Loop, log: server.GameLog) { IsServerBuild = true };
        _listener.Initialize();
        _fetcher = new TargetAudienceFetcher(server.Players, server.Driver.Loop, server.Manager, server.GameLog);
        _fetcher.Initialize();
        _service = new NotifierService(_fetcher, _listener, Bridge(server), null, server.GameLog);
        _service.Initialize();
    }

    public void Dispose()
    {
        // Torn down in reverse of that dependency: the service goes before the fetcher and
        // listener it uses, the listener before its finder, and the rig last because its loop and
        // players serve them all.
        _service.Dispose();
        _fetcher.Dispose();
        _listener.Dispose();
        _finder.Dispose();
        _rig.Dispose();
    }

    static NotifierBridge Bridge(PlayerRig.Peer peer) => peer.World.FindObjectsOfType<NotifierBridge>().Single();

    void Prepare(PlayerRig.Peer peer, bool isServer)
    {
        var c = peer.Container;
        Game.Composition.GameSignals.DeclareGameSignals(c, Game.Core.ModeConfig.Mode.LocalTest);
        peer.Signals = c.Resolve<SignalBus>();
        c.BindInstance(peer.GameLog);
        c.BindInstance(new TweenManager(peer.Driver.Loop));
        // A client loads the scene once its bindings are in place; the server's copy is loaded by
        // the constructor.
        if (!isServer) peer.World.SceneManager.LoadScene(ScenePath);
    }

    void Join(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Numbered from the clients already present, so a second call to Join goes on with new
            // names.
            var name = "u" + _clients.Count;
            _rig.ServerProfiles.Profiles[name] = PlaceRig.Account(name);
            var peer = _rig.AddClient(name, PlaceRig.Account(name));
            _rig.StepSeconds(0.2);
            // Keyed after stepping, when the client has its network id. An invitation sent before
            // the subscription below would not be recorded.
            var list = _received[peer.Manager.LocalClientId] = [];
            Bridge(peer).OnReceiveInvite.Subscribe(list.Add);
            _clients.Add(peer);
        }
    }

    ulong[] Ids => [.. _clients.Select(c => c.Manager.LocalClientId)];

    /// <summary>
    /// Sorted by client id, which is why the expected ids are sorted too before they are compared.
    /// </summary>
    ulong[] Invited(string id) => [.. _received.Where(r => r.Value.Any(x => x.Item2 == id)).Select(r => r.Key).Order()];

    string[] ServerLines => [.. _rig.Server.GameLines.Lines.Where(l => l.Contains("[NotifierService]", StringComparison.Ordinal))];

    /// <summary>
    /// Hands the match directly to the service, so neither a table nor the listener's delay is
    /// needed, then steps long enough for the invitations to arrive.
    /// </summary>
    void Announce(string id, GameType type = GameType.Trickster)
    {
        _service.OnMatchMarked((type, id));
        _rig.StepSeconds(0.3);
    }

    /// <summary>
    /// Set on the server's avatar, since the choice of whom to invite is made there.
    /// </summary>
    void SetState(int client, PlayerGameState.State state) =>
        _rig.Server.AvatarOf(_clients[client].Manager.LocalClientId)!.PlayerGameState.Set(new PlayerGameState(state, GameType.Uno));

    [Fact]
    public void A_table_held_at_one_of_four_invites_the_first_five_idle_players_in_connection_order_then_five_others()
    {
        Join(12);
        var table = new MatchFinderTests.Reporter(GameType.Trickster, "t-1");
        _finder.AssignMatchReporter(table);
        table.Count.Value = 1;
        // The listener announces a waiting table after its delay, so the wait goes half a second
        // beyond it.
        _rig.StepSeconds(MatchListener.DefaultDelaySeconds + 0.5);

        var server = _rig.Server.Manager.ConnectedClientsIds.ToArray();
        Assert.Equal(server[..5].Order(), Invited("t-1"));
        Assert.All(Invited("t-1"), id => Assert.Contains(_clients.Single(c => c.Manager.LocalClientId == id).GameLines.Lines,
            l => l == "[Client] Received notification for Trickster with ID: t-1"));
        Assert.Equal(["[NotifierService] Sent Trickster (t-1) to 5 users."], ServerLines);

        // Within the pause the next announcement goes to five others; the two left over come after them.
        Announce("t-2");
        Assert.Equal(server[5..10].Order(), Invited("t-2"));
        Announce("t-3");
        // Twelve players in batches of five split into 5, 5 and 2. The default pause of 300
        // seconds outlasts the whole test, so the fourth announcement finds nobody and logs that
        // instead.
        Assert.Equal(server[10..].Order(), Invited("t-3"));
        Announce("t-4");
        Assert.Empty(Invited("t-4"));
        Assert.Equal("[NotifierService] No valid users found to notify.", ServerLines[^1]);
    }

    [Fact]
    public void Busy_players_are_never_invited_and_an_accept_lifts_the_pause_at_once()
    {
        Join(5);
        SetState(0, PlayerGameState.State.MatchMake);
        SetState(1, PlayerGameState.State.Sit);
        SetState(2, PlayerGameState.State.InGame);
        _rig.StepSeconds(0.3);
        Announce("a");
        // The first three clients are matchmaking, seated and in a game, which leaves the last two
        // to invite.
        Assert.Equal(Ids[3..].Order(), Invited("a"));

        // Twenty seconds is far inside the default pause, so if the client is invited again below
        // it is the accept that freed it, not time.
        _rig.StepSeconds(20);
        Bridge(_clients[3]).AcceptInvite();
        _rig.StepSeconds(0.3);
        Assert.Contains($"[NotifierService] User {Ids[3]} accepted. Cooldown removed.", ServerLines);
        Announce("b");
        // The fifth client was invited too but did not accept, so its pause still holds.
        Assert.Equal([Ids[3]], Invited("b"));

        // An accept from a player nobody paused is not heard.
        var lines = ServerLines.Length;
        // This client was busy during the first announcement, so it has no pause to lift and the
        // service logs nothing.
        Bridge(_clients[0]).AcceptInvite();
        _rig.StepSeconds(0.3);
        Assert.Equal(lines, ServerLines.Length);
    }

    [Fact]
    public void A_pause_ends_with_its_time_and_an_expired_entry_raised_by_a_new_invitation_outlives_the_old_removal()
    {
        Join(2);
        _service.Apply(new AutoInvite.Config(CooldownInSeconds: 10));
        Announce("a");
        Assert.Equal(2, _fetcher.Cooldowns.Count);
        _rig.StepSeconds(5);
        // About five seconds into a ten second pause, both clients are still blocked.
        Announce("b");
        Assert.Empty(Invited("b"));

        // An entry past its expiry but still held does not block, and the new invitation raises it.
        _fetcher.MarkSpam([Ids[0]], 30);
        // This ends about 11.6 seconds after the first invitation. The second client's ten second
        // entry is gone, while the first client's, marked again for 30 seconds at about 5.6, must
        // survive the removal due from its first pause.
        _rig.StepSeconds(6);
        Assert.Equal([Ids[0]], _fetcher.Cooldowns.Keys);
        Announce("c");
        Assert.Equal([Ids[1]], Invited("c"));

        // A client that leaves takes its entry with it.
        _clients[0].Manager.Shutdown();
        // The entry has more than twenty seconds left here, so the departure has to remove it, not
        // its expiry.
        _rig.StepUntil(() => !_fetcher.Cooldowns.ContainsKey(Ids[0]));
    }

    /// <summary>
    /// Exclusions are game type numbers. Trickster is 8, so a list of [8] stops its announcement
    /// and lets Pictionary through, and a null list excludes nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"active\": false}", GameType.Trickster, false)]
    [InlineData("{\"exclude_games\": [8]}", GameType.Trickster, false)]
    [InlineData("{\"exclude_games\": [8]}", GameType.Pictionary, true)]
    [InlineData("{\"exclude_games\": null}", GameType.Trickster, true)]
    [InlineData("{\"cooldown\": 60}", GameType.Uno, true)]
    public void The_switch_and_the_exclusions_decide_whether_anybody_is_invited(string json, GameType game, bool invited)
    {
        Join(1);
        _service.Apply(AutoInvite.Config.Parse(json));
        Announce("x", game);
        Assert.Equal(invited, Invited("x").Length == 1);
        // A blocked announcement writes no service line at all, unlike one that finds nobody free,
        // which logs that.
        Assert.Equal(invited ? 1 : 0, ServerLines.Length);
    }

    [Fact]
    public void The_configuration_keeps_its_defaults_for_missing_members_and_refuses_a_member_of_the_wrong_kind()
    {
        // In order: delay, pause, batch size, active flag and excluded games.
        Assert.Equal(new AutoInvite.Config(5, 300, 5, true, null), AutoInvite.Config.Parse("{}"));
        var read = AutoInvite.Config.Parse("{\"delay\": 2, \"cooldown\": 60, \"batch_count\": 3, \"active\": false, \"exclude_games\": [0, 7]}");
        Assert.Equal((2, 60, 3, false), (read.DelayInSeconds, read.CooldownInSeconds, read.TargetCounts, read.Active));
        Assert.Equal([GameType.Tag, GameType.FreezeTag], read.ExcludedGames);
        // A number written as a string is not converted; it throws, as a null text does.
        Assert.ThrowsAny<Exception>(() => AutoInvite.Config.Parse("{\"batch_count\": \"5\"}"));
        Assert.ThrowsAny<Exception>(() => AutoInvite.Config.Parse(null));
    }

    [Fact]
    public void A_client_program_collects_nobody()
    {
        Join(1);
        var client = _clients[0];
        // Built on the client's own manager and player list, so an empty result shows that the
        // fetcher tells a client from a server, even with a player connected.
        using var fetcher = new TargetAudienceFetcher(client.Players, client.Driver.Loop, client.Manager, client.GameLog);
        Assert.Empty(fetcher.Collect(5));
    }
}

/// <summary>One invitation card's life on a client: its ten seconds, the player getting busy, and the answers.</summary>
public sealed class InviteCardTests : IDisposable
{
    readonly Platform.Core.Frame.ManualFrameDriver _driver = Platform.Core.Frame.ManualFrameDriver.Headless();
    PlayerGameState.State _state = PlayerGameState.State.Free;
    readonly MatchFinder _finder;
    readonly MatchFinderTests.Reporter _table = new(GameType.Trickster, "t-1");

    public InviteCardTests()
    {
        // The lambda reads the field at the time of the call, so a test makes the player busy just
        // by assigning it.
        _finder = new MatchFinder { LocalGameState = () => (true, new PlayerGameState(_state, GameType.Tag)) };
        _finder.AssignMatchReporter(_table);
    }

    public void Dispose()
    {
        _finder.Dispose();
        _driver.Dispose();
    }

    (InviteCardVM Vm, List<bool> Closed) Card(string id = "t-1")
    {
        var vm = new InviteCardVM(id, GameType.Trickster, _finder, _driver.Loop);
        // Collects what Close emits; a single entry in the list shows that the card closed once.
        var closed = new List<bool>();
        vm.Close.Subscribe(closed.Add);
        return (vm, closed);
    }

    [Fact]
    public void A_card_nobody_touches_closes_after_ten_seconds_of_game_time_and_several_live_at_once()
    {
        var (first, firstClosed) = Card();
        _driver.StepFor(5, Platform.Core.Frame.TimeKind.Scaled);
        var (second, secondClosed) = Card();
        // The first card is now 9.9 seconds old and still open. The next 0.2 take it to 10.1 while
        // the second stands at 5.1, so each card keeps its own time.
        _driver.StepFor(4.9, Platform.Core.Frame.TimeKind.Scaled);
        Assert.Empty(firstClosed);
        _driver.StepFor(0.2, Platform.Core.Frame.TimeKind.Scaled);
        Assert.Equal([true], firstClosed);
        Assert.Empty(secondClosed);
        _driver.StepFor(5, Platform.Core.Frame.TimeKind.Scaled);
        Assert.Equal([true], secondClosed);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void Getting_busy_closes_the_card_at_once_with_its_answers_disabled()
    {
        var (vm, closed) = Card();
        _driver.StepFor(1, Platform.Core.Frame.TimeKind.Scaled);
        _state = PlayerGameState.State.Sit;
        // Two frames are enough to notice the new state, with the card little more than a second
        // old and far from its time limit.
        _driver.Step(2);
        Assert.Equal([true], closed);
        Assert.False(vm.CanDoAction.CurrentValue);
        vm.Accept();
        Assert.Equal(0, _table.Joins);
        vm.Dispose();
    }

    [Fact]
    public void Accept_joins_the_announced_table_once_and_a_vanished_table_shows_nothing()
    {
        var (vm, closed) = Card();
        vm.Accept();
        // The first accept has already closed the card, so this one neither joins again nor emits
        // a second close.
        vm.Accept();
        Assert.Equal(1, _table.Joins);
        Assert.Equal([true], closed);

        // No table has this id, so accepting closes the card without a join.
        var (gone, goneClosed) = Card("t-9");
        gone.Accept();
        Assert.Equal(1, _table.Joins);
        Assert.Equal([true], goneClosed);
        var (rejected, rejectedClosed) = Card();
        rejected.Reject();
        rejected.Accept();
        Assert.Equal(1, _table.Joins);
        Assert.Equal([true], rejectedClosed);
        vm.Dispose();
        gone.Dispose();
        rejected.Dispose();
    }
}
