/*
 * Runs a server and four clients in one rig to test following a friend through the city. Finding a
 * friend sends a follow request through ActiveTargetManager to the server, which asks the followed
 * player's client whether the finder is on its friend list. If so, the finder joins the followers
 * of that avatar, which becomes visible at any distance, and after a short delay FindingFriend
 * sets a navigation target on it. Tests start a find, step the rig, then compare the server's
 * followers and pairs with what the finding client sees.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Core;
using Game.Net;
using Game.Net.Server.Visibility;
using Game.Player;
using Game.Progression.Onboarding;
using Game.Social;
using Game.Tests.Social.Phone;
using Game.Tests.Net;
using Game.Tests.Player;
using Game.Tests.RemoteConfig;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.DI;
using Platform.Engine.Scene;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Social;

/// <summary>
/// A city server and four clients with the shipped avatar: A and B, and A and D, are friends on the stub and in each
/// client's friend list; C is a stranger. Each peer has the city scene's friend-navigation object.
/// </summary>
public sealed class FriendNavigationTests : IDisposable
{
    /// <summary>
    /// Exists only as an entry in the rig's file table, filled in by the constructor before any
    /// world loads it.
    /// </summary>
    private const string ScenePath = "scenes/friends.scene.json";

    private readonly PlayerRig _rig = new(shippedAvatar: true);
    private readonly StubServer _stub = StubServer.Start();
    /// <summary>
    /// The test's own handles for each peer, filled by Add.
    /// </summary>
    private readonly Dictionary<PlayerRig.Peer, Client> _clients = [];
    private readonly List<ApiHandler> _apis = [];
    private readonly string _data = Directory.CreateTempSubdirectory("friend-nav-").FullName;
    private readonly PlayerRig.Peer _a, _b, _c, _d;

    /// <summary>
    /// One client's components together with what they put out: navigation signals, notice texts
    /// and log lines.
    /// </summary>
    private sealed class Client
    {
        public required ActiveTargetManager Targets { get; init; }
        public required TriggerManager Triggers { get; init; }
        public required FindingFriend Finder { get; init; }
        public required CityRepository City { get; init; }
        public List<QuestNavigation.Signals.ActiveNavigation> Navigations { get; } = [];
        public List<string> Notices { get; } = [];
        public FakeLogger Log { get; init; } = null!;
        /// <summary>
        /// The list this client answers friend checks from. It is separate from the stub's
        /// friendships, so a test can end or delay one without touching the other.
        /// </summary>
        public ScriptedFriends Friends { get; } = new();
    }

    /// <summary>
    /// Catches the server's refusal lines, which come from the server's log and not from any
    /// client's.
    /// </summary>
    private readonly FakeLogger _serverLog;

    /// <summary>
    /// The order matters: profiles and the scene must exist before a client joins, and Configure
    /// must be set before the first Add, because Add looks up the target manager that the scene
    /// brings.
    /// </summary>
    public FriendNavigationTests()
    {
        _stub.UseAllModules();
        var graph = _stub.Store<FriendshipStore>();
        graph.MakeFriends("ua", "ub");
        graph.MakeFriends("ua", "ud");
        // Online and in city 0, so a find goes on to the follow instead of ending in the offline
        // line or the other-city notice.
        foreach (var user in new[] { "ub", "uc", "ud" }) graph.SetPresence(user, true, 0);
        // The server's profiles are read from the stub's, so a friend's username is the same in
        // the fetched list and on the server. FriendOfA depends on that match.
        foreach (var user in new[] { "ua", "ub", "uc", "ud" })
            _rig.ServerProfiles.Profiles[user] = Profile.Read<Profile>(_stub.Store<ProfileStore>().Get(user).ToString());
        _rig.Files.Add(ScenePath, """{"name": "City", "objects": [{"name": "Targets", "components": [{"type": "NetworkObject"}, {"type": "ActiveTargetManager"}]}]}""");
        _rig.Server.World.SceneManager.LoadScene(ScenePath);
        var (serverLog, serverSink) = FakeLogger.Create();
        _serverLog = serverSink;
        // The server gets null where a client gets its friend list: it has to ask the followed
        // player's client.
        ServerTargets.Construct(_rig.Server.Players, null, serverLog);
        _rig.Configure = (c, server) =>
        {
            // The server loaded the scene above, so only clients load it here and declare the
            // signals that Add subscribes to.
            if (server) return;
            c.Resolve<EngineWorld>().SceneManager.LoadScene(ScenePath);
            QuestNavigation.Signals.Declare(c);
        };
        _a = Add("ua");
        _b = Add("ub");
        _c = Add("uc");
        _d = Add("ud");
        // C is left out, so its list is never filled and it appears on nobody else's.
        foreach (var (peer, friends) in new[] { (_a, new[] { "ub", "ud" }), (_b, ["ua"]), (_d, ["ua"]) })
            _clients[peer].Friends.SetFriends([.. friends.Select(id => new Friends.Data { friendID = id })]);
        // B walks off, 100 units from A.
        _rig.Server.BaseOf(_b.Id)!.Transform.Position = new Vector3(100, 0, 0);
        // Gives the server time to act on the distance and hide B from A, which the first test
        // checks before anything else.
        _rig.StepSeconds(0.5);
    }

    public void Dispose()
    {
        foreach (var api in _apis) api.Dispose();
        _rig.Dispose();
        _stub.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Joins a client and wires its finder by hand: target manager, arrow, city names, players,
    /// network, log and notice factory. The scene has to have been loaded by Configure, or the
    /// lookup of the target manager finds nothing.
    /// </summary>
    private PlayerRig.Peer Add(string userId)
    {
        var peer = _rig.AddClient(userId);
        var world = peer.World;
        var targets = world.FindObjectOfType<ActiveTargetManager>(includeInactive: true)!;
        var city = new CityRepository(null, new ScriptedApi(), new FixedRemoteValues(), new LocationResolver(MapsInfoData.Default()), new NetcodeConfig(NetcodeColor.Green));
        var (log, sink) = FakeLogger.Create();
        // Declared before the notice factory because the lambda captures it. The lambda runs only
        // when a notice is shown, by which time the real client has been assigned.
        Client client = null!;
        var snacks = new DiContainer();
        snacks.BindFactory<NormalSnackData, SnackWithText, SnackWithText.Factory>().FromMethod((_, d) =>
        {
            client.Notices.Add(d.Body ?? "");
            var go = world.CreateObject("notice");
            // Kept inactive so that the notice does not start; only its recorded text matters
            // here.
            go.SetActive(false);
            return go.AddComponent<SnackWithText>();
        });
        var finderObject = world.CreateObject("friend row");
        var finder = finderObject.AddComponent<FindingFriend>();
        var triggers = new TriggerManager();
        (finder.activeTargetManager, finder.navigationArrow, finder.cityRepository, finder.playerRepository, finder.network, finder.log, finder.snackFactory) =
            (targets, new QuestNavigationArrow(triggers, peer.Signals), city, peer.Players, peer.Manager, log, snacks.Resolve<SnackWithText.Factory>());
        client = new Client { Targets = targets, Triggers = triggers, Finder = finder, City = city, Log = sink };
        targets.Construct(peer.Players, client.Friends, log);
        peer.Signals!.Subscribe<QuestNavigation.Signals.ActiveNavigation>(n => client.Navigations.Add(n));
        _clients[peer] = client;
        return peer;
    }

    /// <summary>A's mutual friends as the friend repository fetches them from the stub, on A's own frame loop.</summary>
    private List<Friends.Data> FriendsOfA()
    {
        var api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = _a.Driver.Loop, PersistentDataPath = _data });
        // The handler is kept for Dispose while the repository is disposed on return, once its
        // fetch is complete.
        _apis.Add(api);
        api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue("ua"));
        using var repo = new FriendRepository(api, _a.Profile) { IsServer = false };
        var task = _a.Driver.Start(() => repo.GetFriendList(FriendState.Mutual, true));
        _rig.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20));
        return task.Result.List!;
    }

    /// <summary>
    /// Goes from client id to user id to username and picks that row from A's fetched list. Single
    /// throws for anyone who is not a mutual friend of A, so it works for B and D but not for C.
    /// </summary>
    private Friends.Data FriendOfA(PlayerRig.Peer friend)
    {
        var name = _rig.ServerProfiles.Profiles[_rig.Bound[friend.Id]].UserName;
        return FriendsOfA().Single(f => f.username == name);
    }

    /// <summary>
    /// Sets the row's friend and starts the find as a tap would. The server's check and the later
    /// avatar lookup need frames, so callers step the rig before asserting.
    /// </summary>
    private void Find(PlayerRig.Peer finder, Friends.Data friend)
    {
        _clients[finder].Finder.friendData = friend;
        _clients[finder].Finder.SetTarget();
    }

    /// <summary>
    /// True when the other player's avatar exists in the viewer's world, which is how visibility
    /// shows on a client.
    /// </summary>
    private bool Sees(PlayerRig.Peer viewer, PlayerRig.Peer other) => viewer.AvatarOf(other.Id) is not null;

    /// <summary>
    /// The server's copy of the avatar, whose Followers decide who sees it regardless of distance.
    /// </summary>
    private VisibleNetworkObject ServerAvatar(PlayerRig.Peer p) => _rig.Server.BaseOf(p.Id)!.GetComponent<VisibleNetworkObject>()!;

    private ActiveTargetManager ServerTargets => _rig.Server.World.FindObjectOfType<ActiveTargetManager>(includeInactive: true)!;

    /// <summary>
    /// Matches on the part shared by the different refusal reasons, so a stranger and a missing
    /// answer are both counted.
    /// </summary>
    private List<string> Refusals => [.. _serverLog.Lines.Where(l => l.Contains("may not follow", StringComparison.Ordinal))];

    /// <summary>
    /// B starts 100 units away and unseen, so only the follow can make the avatar appear.
    /// </summary>
    [Fact]
    public void A_finds_b_at_any_distance_and_cancelling_hides_b_again()
    {
        Assert.False(Sees(_a, _b));
        var b = FriendOfA(_b);
        Find(_a, b);
        _rig.StepSeconds(0.6);
        Assert.True(Sees(_a, _b));
        var a = _clients[_a];
        var trigger = Assert.Single(a.Triggers.Triggers);
        Assert.Equal(b.username, trigger.name);
        Assert.Same(_a.AvatarOf(_b.Id)!.Transform, trigger.target);
        Assert.Equal([new QuestNavigation.Signals.ActiveNavigation(b.username!, b.displayName!)], a.Navigations);
        Assert.True(a.Targets.compassIsFindingFriend);
        Assert.Contains(_a.Id, ServerAvatar(_b).Followers);

        a.Targets.RemovePlayerFromFollowersServerRPC();
        // Checked before any step: the client drops its compass flag at once, while hiding B again
        // needs the server and takes frames.
        Assert.False(a.Targets.compassIsFindingFriend);
        _rig.StepSeconds(0.5);
        Assert.False(Sees(_a, _b));
        Assert.Empty(ServerAvatar(_b).Followers);

        // A second find appends a second target of the same name.
        Find(_a, b);
        _rig.StepSeconds(0.6);
        Assert.Equal(2, a.Triggers.Triggers.Count);
        // The first find's avatar went when b was hidden: the arrow takes the live one.
        Assert.True(a.Triggers.Triggers[0].target.IsDestroyed);
        Assert.Same(a.Triggers.Triggers[1], a.Triggers.GetTrigger(b.username!));
    }

    /// <summary>
    /// The server must go by who sends a call and not by the id passed in it. C first tries to add
    /// A as a follower, then to remove A's real follow, and neither may have any effect.
    /// </summary>
    [Fact]
    public void Calls_that_name_another_client_as_follower_are_ignored_and_a_remove_without_a_pair_changes_nothing()
    {
        var b = FriendOfA(_b);
        _clients[_c].Targets.AddPlayerAsFollowerServerRPC(_a.Id, b.username);
        _clients[_c].Targets.RemovePlayerFromFollowersServerRPC();
        _rig.StepSeconds(0.5);
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.False(Sees(_a, _b));

        Find(_a, b);
        _rig.StepSeconds(0.6);
        _clients[_c].Targets.RemovePlayerFromFollowersServerRPC(_a.Id, b.username);
        _clients[_c].Targets.RemovePlayerFromFollowersServerRPC();
        _rig.StepSeconds(0.5);
        Assert.Equal([_a.Id], ServerAvatar(_b).Followers);
        Assert.True(Sees(_a, _b));
        Assert.DoesNotContain(_c.Id, _rig.Server.World.FindObjectOfType<ActiveTargetManager>()!.Pairs.Keys);
    }

    /// <summary>
    /// A client follows one player at a time, so finding D has to release B first.
    /// </summary>
    [Fact]
    public void Finding_another_friend_ends_the_first_follow_and_a_disconnect_ends_every_follow()
    {
        var friends = FriendsOfA();
        Find(_a, FriendOfA(_b));
        _rig.StepSeconds(0.6);
        Find(_a, FriendOfA(_d));
        _rig.StepSeconds(0.6);
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.Equal([_a.Id], ServerAvatar(_d).Followers);
        Assert.Equal(2, friends.Count);

        var server = _rig.Server.World.FindObjectOfType<ActiveTargetManager>()!;
        Assert.Contains(_a.Id, server.Pairs.Keys);
        // Saved before the shutdown so that the checks afterwards do not depend on a manager that
        // has stopped.
        var aId = _a.Id;
        _a.Manager.Shutdown();
        _rig.StepSeconds(1);
        Assert.DoesNotContain(aId, ServerAvatar(_d).Followers);
        Assert.DoesNotContain(aId, server.Pairs.Keys);
    }

    /// <summary>
    /// The notice is for a friend who is online elsewhere. The follow requested at the start must
    /// be withdrawn again, or B would stay visible to A with nothing to navigate to.
    /// </summary>
    [Fact]
    public void A_friend_recorded_in_another_city_gets_the_notice_and_leaves_no_follow()
    {
        // Set before the fetch, because the friend's city travels in the fetched row; a row read
        // earlier would still say city 0.
        _stub.Store<FriendshipStore>().SetPresence("ub", true, 4);
        var b = FriendOfA(_b);
        Find(_a, b);
        _rig.StepSeconds(0.6);
        var a = _clients[_a];
        Assert.Equal([FindingFriend.OtherCityText(a.City.GetCityDisplayName(4))], a.Notices);
        Assert.StartsWith("دوستت تو ", a.Notices[0]);
        Assert.Empty(a.Navigations);
        Assert.False(a.Targets.compassIsFindingFriend);
        _rig.StepSeconds(0.3);
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.False(Sees(_a, _b));

        // Offline and absent: only the log line.
        Find(_a, new Friends.Data { friendID = "gone", username = "nobody", isOnline = false });
        _rig.StepSeconds(0.6);
        Assert.Single(a.Notices);
        Assert.Contains(FindingFriend.OfflineLine, a.Log.Lines);
    }

    /// <summary>
    /// C uses the row fetched for A, since the stub would not list B as a friend of C. What refuses
    /// C is B's own list.
    /// </summary>
    [Fact]
    public void A_stranger_s_follow_is_refused_by_the_followed_players_list_with_a_limited_line()
    {
        var b = FriendOfA(_b);
        for (var i = 0; i < 8; i++)
        {
            Find(_c, b);
            _rig.StepSeconds(0.6);
        }
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.False(Sees(_c, _b));
        Assert.Empty(_clients[_c].Navigations);
        // The pair is remembered as the calls give it; only the follow is refused.
        Assert.Equal((_c.Id, b.username), ServerTargets.Pairs[_c.Id]);
        // Eight tries leave only five lines, so a client that keeps asking cannot flood the
        // server's log, although all eight are refused.
        Assert.Equal(5, Refusals.Count);
        Assert.All(Refusals, l => Assert.Equal($"[Friends] client {_c.Id} may not follow \"{b.username}\": not a friend of the followed player", l));

        // A friend of B is let in as before.
        Find(_a, b);
        _rig.StepSeconds(0.6);
        Assert.Equal([_a.Id], ServerAvatar(_b).Followers);
    }

    /// <summary>
    /// Holds back the answer from B's client with a gate. Once the check time has run out the
    /// server refuses for lack of an answer, and a yes that arrives later must not revive the
    /// request.
    /// </summary>
    [Fact]
    public void A_followed_player_whose_client_does_not_answer_in_time_is_not_followed_and_a_late_yes_changes_nothing()
    {
        var gate = new TaskCompletionSource<(bool Ok, List<Friends.Data>? List)>();
        _clients[_b].Friends.ListGate = gate;
        var b = FriendOfA(_b);
        Find(_a, b);
        // The extra 0.2 s carries the run past the timeout so that the refusal has been logged.
        _rig.StepSeconds(ActiveTargetManager.FriendCheckSeconds + 0.2);
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.Equal([$"[Friends] client {_a.Id} may not follow \"{b.username}\": no answer from the followed player"], Refusals);

        gate.SetResult((true, [new Friends.Data { friendID = "ua" }]));
        _rig.StepSeconds(0.5);
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.False(Sees(_a, _b));
    }

    /// <summary>
    /// Here the finder withdraws while the check is still open, unlike the timeout case, so the
    /// late yes finds no request to grant and nothing is logged as refused.
    /// </summary>
    [Fact]
    public void A_yes_that_comes_after_the_finder_gave_up_adds_no_follow()
    {
        var gate = new TaskCompletionSource<(bool Ok, List<Friends.Data>? List)>();
        _clients[_b].Friends.ListGate = gate;
        var b = FriendOfA(_b);
        Find(_a, b);
        // The finder saw no avatar after its wait and ended its follow; then B's list says yes.
        _rig.StepSeconds(FindingFriend.LookUpDelaySeconds + 0.3);
        Assert.False(_clients[_a].Targets.compassIsFindingFriend);
        gate.SetResult((true, [new Friends.Data { friendID = "ua" }]));
        // Steps a whole further check period, so a timeout left over from the withdrawn request
        // would have shown up as a refusal line.
        _rig.StepSeconds(ActiveTargetManager.FriendCheckSeconds);
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.False(Sees(_a, _b));
        Assert.Empty(Refusals);
    }

    /// <summary>
    /// Runs once with B dropping A and once with A dropping B, because a follow must end whichever
    /// client's list changes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_follow_ends_when_either_side_s_friendship_ends(bool followedSideEnds)
    {
        Find(_a, FriendOfA(_b));
        _rig.StepSeconds(0.6);
        Assert.True(Sees(_a, _b));

        // As a removal from the list does, by this player or by a realtime event from the other side.
        if (followedSideEnds) _clients[_b].Friends.SetFriends();
        else _clients[_a].Friends.SetFriends(new Friends.Data { friendID = "ud" });
        _rig.StepSeconds(0.5);
        Assert.Empty(ServerAvatar(_b).Followers);
        Assert.False(Sees(_a, _b));

        // A's follow of D, whose friendship stands, is another follow and stays.
        Find(_a, FriendOfA(_d));
        _rig.StepSeconds(0.6);
        Assert.Equal([_a.Id], ServerAvatar(_d).Followers);
    }
}
