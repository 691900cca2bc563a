/*
 * Exercises the Tag minigame from the join request to the final scores, with a server and several
 * bot clients simulated together. TagRig builds the scene, binds each client's services and drives
 * joining; the test classes then act through a bot's world and assert on the server's state, the
 * clients' copies and the recorded events. The simulation advances when the rig steps, so an
 * action is followed by a step that lets messages cross before anything is read. The rig points
 * the process-wide EventTracker at its own recorder and clears it in Dispose, which is why the
 * test classes share one collection and do not run in parallel with each other.
 */
using System.Numerics;
using Game.Minigames.Park;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Player;
using Game.Tests.Telemetry;
using Platform.Engine.Physics;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames;

/// <summary>A Tag area (match maker, match and its board) in the rig's park, with bots whose avatars read their speed factor.</summary>
internal sealed class TagRig : IDisposable
{
    /// <summary>
    /// Both must match the scene below by hand: the child named start has no position of its own,
    /// so it sits at the area's origin, and exit is placed at x = 30. Tests compare avatars' X with
    /// these.
    /// </summary>
    public static readonly Vector3 StartPos = new(0, 0, 0);
    public static readonly Vector3 ExitPos = new(30, 0, 0);

    /// <summary>
    /// The ids start, exit, board, cards and clock are what the $ref fields point to, so a rename
    /// needs both ends changed. The 12 by 12 trigger reaches from -6 to 6 around the origin, which
    /// leaves the exit and the bots' starting places outside it. The name TagArea also ends up in
    /// the voice room's name.
    /// </summary>
    public const string Scene = """
        {"name": "Game", "objects": [
          {"name": "TagInstaller", "components": [{"type": "Game.Minigames.Park.Tag+Installer"}]},
          {"name": "TagArea", "position": [0, 0], "components": [{"type": "NetworkObject"},
             {"type": "Game.Minigames.Park.Tag+MatchMaker"},
             {"type": "Game.Minigames.Park.Tag+Match", "fields": {"startPos": {"$ref": "start"}, "exitPos": {"$ref": "exit"}, "scoreBoard": {"$ref": "board"}}},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [12, 12]}}],
           "children": [{"name": "start", "id": "start"}, {"name": "exit", "id": "exit", "position": [30, 0]}]},
          {"name": "TagBoard", "id": "board", "position": [0, 20], "components": [{"type": "NetworkObject"},
             {"type": "Game.Minigames.Park.ScoreBoard+Manager", "fields": {"cardParent": {"$ref": "cards"}, "time": {"$ref": "clock"}}}],
           "children": [{"name": "cards", "id": "cards"}, {"name": "clock", "id": "clock", "components": [{"type": "WorldLabel"}]}]}]}
        """;

    /// <summary>
    /// GravityScale 0 keeps avatars from drifting down between steps. With a radius of 0.4 two
    /// avatars touch once their centres are 0.8 apart, a distance RunInto depends on.
    /// </summary>
    public const string Avatar = """
        {"root": {"name": "Player", "tag": "Player", "layer": 3, "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"},
          {"type": "Game.Player.Animation.DirectionChanger"}, {"type": "Game.Player.LocalInputManager"},
          {"type": "Rigidbody2D", "fields": {"GravityScale": 0}}, {"type": "CircleCollider2D", "fields": {"Radius": 0.4}}]}}
        """;

    /// <summary>The avatar with the ride's model and view model, as the park's.</summary>
    public const string MountAvatar = """
        {"root": {"name": "Player", "tag": "Player", "layer": 3, "components": [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "SharedVariables"},
          {"type": "Game.Player.Animation.DirectionChanger"}, {"type": "Game.Player.LocalInputManager"},
          {"type": "MountModel", "id": "mountModel"}, {"type": "MountViewModel", "fields": {"mountModel": {"$ref": "mountModel"}}},
          {"type": "Rigidbody2D", "fields": {"GravityScale": 0}}, {"type": "CircleCollider2D", "fields": {"Radius": 0.4}}]}}
        """;

    /// <param name="analytics">Whether the process-wide analytics facade records into <see cref="Mobile"/> (tests in its collection only).</param>
    /// <param name="events">The server's event publisher (the real broker's); the rig's recording one when absent.</param>
    /// <param name="voice">Each client's voice repository (a real provider's); the recording table when absent.</param>
    /// <param name="cityId">The city id the clients' voice rooms are named by.</param>
    public TagRig(int bots, int seed = 1, int matchTime = 30, int capacity = 5, bool analytics = true,
        Platform.Core.Broker.IAsyncPublisher<EventMessage>? events = null, Func<PlayerRig.Peer, Game.Voice.Service.IVoiceChatRepository>? voice = null,
        int cityId = 42, string avatarJson = Avatar)
    {
        // Kept so that Dispose clears the facade only when this rig configured it.
        _analytics = analytics;
        // The fees must be in place before the rig is made, because the callback below reads them
        // while it initialises each client's MiniGamesConfigs.
        Fees.Variables[Game.Minigames.Park.MiniGamesConfigs.Key] = Tools.StubBackend.RemoteConfigStore.GameFeesJson;
        Rig = new MiniGameRig(Scene, (peer, isServer) =>
        {
            // The callback also runs for the server, which gets none of the client services bound
            // below.
            if (isServer) return;
            var c = peer.Container;
            c.BindInstance<Game.UI.IRemoteConfigReader>(Fees);
            var fees = new Game.Minigames.Park.MiniGamesConfigs(Fees);
            fees.Initialize();
            c.BindInstance(fees);
            var parts = new ClientParts(new Tests.Voice.Service.ScriptedCalls(), new Tests.Voice.Service.TableRepository(),
                peer.World.CreateObject("toolbar").AddComponent<Game.UI.Toolbar.Manager>());
            // Recorded under the peer so that a test can later reach this client's doubles through
            // Of.
            Parts[peer] = parts;
            c.BindInstance<Game.Voice.Service.ICallService>(parts.Calls);
            // A supplied voice factory takes the place of parts.Voice, which the module is then
            // not given, so tests that read Of(bot).Voice need the default.
            c.BindInstance(new Game.Voice.Service.VoiceChatModule(c.Resolve<Platform.Core.Signals.SignalBus>(), voice?.Invoke(peer) ?? parts.Voice) { CityId = () => cityId });
            c.BindInstance(parts.Toolbar);
            // The HUD's top-left group, made at the first injection: the scene's load would drop an object made now.
            c.Bind<Platform.UI.Canvas.RectTransform>().WithId(Game.UI.HudIds.TopLeft).FromMethod(_ =>
                Game.UI.UIViews.NewObject(peer.World, Game.UI.HudIds.TopLeft, null, new Vector2(420, 96)).GetComponent<Platform.UI.Canvas.RectTransform>()!).AsSingle();
        }, avatarJson: avatarJson, events: events);
        // Names and places follow the index: the third bot is "c" at x = -24. The spacing of 2
        // keeps the avatars from touching at the start.
        for (var i = 0; i < bots; i++) Bots.Add(Rig.Join(((char)('a' + i)).ToString(), new Vector3(-20 - 2 * i, 0, 0)));
        // A fixed seed makes the match's random draws repeat from run to run; it is set before any
        // bot asks to join.
        Match.Random = new Random(seed);
        // Applied to each client's copy as well as the server's so that both sides work with the
        // same limits. Matches() walks Bots, so this has to come after the bots have joined the
        // rig.
        foreach (var m in Matches())
        {
            m.matchConfig.time = matchTime;
            m.matchConfig.capacity = capacity;
        }
        // From here events sent through the static facade land in Mobile, which JoinGroups and the
        // tests read.
        if (analytics) EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [Mobile]), null);
    }

    private readonly bool _analytics;

    public MiniGameRig Rig { get; }
    public TestKit.FakeRemoteConfigReader Fees { get; } = new();

    /// <summary>A client's call service, voice rooms and toolbar.</summary>
    public sealed record ClientParts(Tests.Voice.Service.ScriptedCalls Calls, Tests.Voice.Service.TableRepository Voice, Game.UI.Toolbar.Manager Toolbar);

    /// <summary>
    /// Filled by the binding callback for clients only; looking up the server's peer would throw.
    /// </summary>
    public Dictionary<PlayerRig.Peer, ClientParts> Parts { get; } = [];

    public ClientParts Of(MiniGameBot bot) => Parts[bot.Peer];
    public List<MiniGameBot> Bots { get; } = [];
    public RecordingMobileAnalyticsSink Mobile { get; } = new();
    /// <summary>
    /// Looked up in the server's world at each read, so this is the authoritative match and not a
    /// client's copy.
    /// </summary>
    public Tag.Match Match => Rig.ServerFind<Tag.Match>();
    public Tag.MatchMaker Maker => Rig.ServerFind<Tag.MatchMaker>();
    public ScoreBoard.Manager Board => Rig.ServerFind<ScoreBoard.Manager>();

    /// <summary>
    /// The clients' copies first, then the server's.
    /// </summary>
    public IEnumerable<Tag.Match> Matches() => Bots.Select(b => b.Find<Tag.Match>()).Append(Match);

    /// <summary>
    /// Group ids of the join events recorded by all bots together, in order and with repeats, so a
    /// test can count how often a refusal was reported. A null id reads as empty text.
    /// </summary>
    public IEnumerable<string> JoinGroups => Mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventJoinGroup)
        .Select(c => c.Parameters[AnalyticsPredefinedNames.ParameterGroupId]?.ToString() ?? "");

    /// <summary>The bot presses the join icon's action (the client's own checks first).</summary>
    public void Join(MiniGameBot bot)
    {
        // Runs in the bot's own world, so the request takes the client's path; the 0.2 s after it
        // lets the server answer.
        bot.World.Run(() => bot.Find<Tag.MatchMaker>().JoinMatch(bot.Avatar));
        Rig.StepSeconds(0.2);
    }

    public void JoinAll(IEnumerable<MiniGameBot> bots)
    {
        // One at a time, each with its own steps, so the server's list keeps the order of the
        // bots; tests compare names and ids in that order.
        foreach (var bot in bots) Join(bot);
    }

    /// <summary>All bots join; the countdown runs out and the match is under way.</summary>
    public void Start(IEnumerable<MiniGameBot>? bots = null)
    {
        JoinAll(bots ?? Bots);
        // Waits for the wolf as well as the flag because callers read Match.wolf right afterwards.
        // The 0.3 s that follow let the clients receive the new roles.
        Rig.StepUntil(() => Match.HasGameStarted && Match.wolf is not null, 4000);
        Rig.StepSeconds(0.3);
    }

    /// <summary>
    /// Turns an id read from the server back into its bot; it throws when no bot has that id.
    /// </summary>
    public MiniGameBot BotOf(ulong id) => Bots.Single(b => b.Id == id);

    public PlayerGameState.State StateOf(MiniGameBot bot)
    {
        // The state comes from the server's player registry, found through the server's avatar, so
        // the helper fits players who are still connected; an unregistered one fails the test
        // here.
        Assert.True(Rig.Server.Players.TryGetByNetworkObject(Rig.ServerAvatar(bot).NetworkObject, out var entry));
        return entry.PlayerGameState!.Get().value.CurrentState;
    }

    /// <summary>
    /// Writes the registry directly, without the match maker, so that a test can make a player busy
    /// or free at will.
    /// </summary>
    public void SetState(MiniGameBot bot, PlayerGameState.State state)
    {
        Assert.True(Rig.Server.Players.TryGetByNetworkObject(Rig.ServerAvatar(bot).NetworkObject, out var entry));
        entry.PlayerGameState!.Set(new PlayerGameState(state, GameType.Tag));
    }

    /// <summary>
    /// Results follow the order of the arguments, not of the board: Scores(runner, wolf) gives the
    /// runner's score first. Single makes a missing or doubled row fail the test.
    /// </summary>
    public int[] Scores(params MiniGameBot[] bots) => bots.Select(b => Board.GetPlayersData().Single(r => r.id == b.Id).score).ToArray();

    /// <summary>
    /// A fresh list at each read, so one taken earlier does not grow with later events.
    /// </summary>
    public List<GameEndEventData> Ends => Rig.Events.Published.OfType<GameEndEventData>().ToList();

    public void Dispose()
    {
        // The static facade outlives the rig, so it is cleared before the worlds go down; a later
        // test would otherwise still record into this rig's sink.
        if (_analytics) EventTracker.Configure(null, null);
        Rig.Dispose();
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class TagMatchMakerTests
{
    [Fact]
    public void Join_requests_are_checked_on_the_server()
    {
        // Six bots for four places: four fill the list, e meets the full list and f meets the
        // running match.
        using var t = new TagRig(6, capacity: 4);
        var (a, b, c, d, e, f) = (t.Bots[0], t.Bots[1], t.Bots[2], t.Bots[3], t.Bots[4], t.Bots[5]);
        var maker = a.Find<Tag.MatchMaker>();

        // Another player's id, and a player busy at a seat: ignored.
        a.World.Run(() => maker.SendJoin(b.Id, "X", "Y"));
        // The state is set on the server's side, and put back to Free below because c has to get
        // in later.
        t.SetState(c, PlayerGameState.State.Sit);
        t.Join(c);
        t.Rig.StepSeconds(0.3);
        Assert.Empty(t.Match.players);
        t.SetState(c, PlayerGameState.State.Free);

        // Forged name and skin: the registry's stand; a second join of a listed player changes nothing.
        a.World.Run(() => maker.SendJoin(a.Id, "X", "Y"));
        t.Rig.StepSeconds(0.3);
        a.World.Run(() => maker.SendJoin(a.Id, "X", "Y"));
        t.Rig.StepSeconds(0.3);
        // One entry after two requests shows the repeat added nothing, and the name is still "a"
        // although both requests said "X".
        var entry = Assert.Single(t.Match.players);
        Assert.Equal(("a", a.Id), (entry.name, entry.id));
        Assert.Equal(PlayerGameState.State.MatchMake, t.StateOf(a));
        // The position is compared to two decimals; a listed player has been moved to the start.
        Assert.Equal(TagRig.StartPos.X, t.Rig.ServerAvatar(a).Transform.Position.X, 2);
        Assert.True(MatchPlayerLayer.IsOn(t.Rig.ServerAvatar(a)));

        // With b and c the list reaches three, enough for the countdown to run, and one of the
        // four places stays open for d.
        t.JoinAll([b, c]);
        Assert.True(t.Maker.CountdownRunning);
        // Joins close for the last five seconds: at 5 one more gets in (the list is then full), at 4 nobody.
        t.Rig.StepUntil(() => t.Maker.Time == 5, 2000);
        t.Join(d);
        Assert.Equal(4, t.Match.players.Count);
        // Still at 5, so joins are open and the refusal is due to the list holding four of four.
        t.Join(e);
        Assert.Equal(["game_tag_full"], t.JoinGroups.Where(g => g == "game_tag_full"));
        t.Rig.StepUntil(() => t.Maker.Time == 4, 2000);
        // The list is still full, so a second game_tag_full would be recorded if the closing time
        // did not stop the request first.
        t.Join(e);
        t.Rig.StepSeconds(0.3);
        Assert.Single(t.JoinGroups, g => g == "game_tag_full");

        // While the match runs a join is refused as in progress, even with room.
        t.Rig.StepUntil(() => t.Match.HasGameStarted, 2000);
        // All four places are taken here as well, yet the reason recorded for f is the running
        // match.
        t.Join(f);
        t.Rig.StepSeconds(0.3);
        Assert.Equal(4, t.Match.players.Count);
        Assert.Single(t.JoinGroups, g => g == "game_tag_in_progress");
        Assert.NotEmpty(f.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(true));
        // The board lists the players in the order they joined; the refused e and f have no row.
        Assert.Equal(["a", "b", "c", "d"], t.Board.GetPlayersData().Select(r => r.name.Value));
    }

    [Fact]
    public void The_countdown_runs_from_20_restarts_on_a_short_list_and_starts_the_match()
    {
        // Three bots are exactly the minimum, so a single leave is enough to stop the countdown.
        using var t = new TagRig(3);
        var (a, b, c) = (t.Bots[0], t.Bots[1], t.Bots[2]);
        var seen = new List<int>();
        // Subscribed on a's client before anyone joins, so the list holds each change as a client
        // sees it. Bot a stays throughout, which keeps the record unbroken.
        a.Find<Tag.MatchMaker>().TimeVariable.OnValueChanged += (_, v) => seen.Add(v);
        t.JoinAll([a, b, c]);
        // The panel belongs to c's client and lasts as long as c is in the queue; it is fetched
        // again after c rejoins.
        var panel = c.Find<Tag.MatchMaker>().uIManager!;
        Assert.Equal("00:20", panel.timer!.Text);
        Assert.True(panel.searchText!.ActiveSelf);
        // Three listed out of the default capacity of 5.
        Assert.Equal("3/5", panel.playerCount!.Text);
        // The panel takes the HUD's top-left corner while it is up.
        var corner = c.Peer.Container.ResolveId<Platform.UI.Canvas.RectTransform>(Game.UI.HudIds.TopLeft);
        Assert.False(corner.GameObject.ActiveSelf);

        // A leave at 6 takes the list below the minimum: 20 at the next tick.
        t.Rig.StepUntil(() => t.Maker.Time == 6, 2000);
        // At 6 leaving is still allowed and the button is offered; from 5 on it is hidden.
        Assert.True(panel.exitButton!.GameObject.ActiveSelf);
        c.World.Run(() => c.Find<Tag.MatchMaker>().Leave());
        // Longer than one second, so that the tick which notices the short list is sure to have
        // passed.
        t.Rig.StepSeconds(1.2);
        Assert.Equal(20, t.Maker.Time);
        Assert.False(t.Maker.CountdownRunning);
        // The variable still refers to the old panel, which the leave destroyed.
        Assert.True(panel.IsDestroyed);
        Assert.True(corner.GameObject.ActiveSelf);
        Assert.Equal(PlayerGameState.State.Free, t.StateOf(c));
        Assert.Equal(TagRig.ExitPos.X, t.Rig.ServerAvatar(c).Transform.Position.X, 2);

        // The next join that reaches the minimum starts it from 20; a leave at 5 does nothing.
        t.Join(c);
        panel = c.Find<Tag.MatchMaker>().uIManager!;
        t.Rig.StepUntil(() => t.Maker.Time == 5, 2000);
        t.Rig.StepSeconds(0.2);
        Assert.False(panel.exitButton!.GameObject.ActiveSelf);
        Assert.Equal(0, panel.BackgroundIndex);
        // The button is gone by now, so Leave is called directly; the count of three checked below
        // shows that it had no effect.
        c.World.Run(() => c.Find<Tag.MatchMaker>().Leave());
        t.Rig.StepUntil(() => t.Maker.Time == 1, 2000);
        t.Rig.StepSeconds(0.2);
        // At 1 the panel shows the start text in place of a clock, on its second background.
        Assert.Equal((Tag.UIManager.StartText, 1), (panel.timer!.Text, panel.BackgroundIndex));
        Assert.Equal(3, t.Match.players.Count);

        t.Rig.StepUntil(() => t.Match.HasGameStarted, 2000);
        t.Rig.StepSeconds(0.3);
        // The first run counts 19 down to 6 (14 values), the restart sets 20, the second run
        // counts 19 down to 0 (20 values) and the start sets 20 again: 14 + 1 + 20 + 1 = 36. Any
        // 20 seen before the first tick is skipped.
        var expected = Enumerable.Range(0, 14).Select(i => 19 - i).Append(20).Concat(Enumerable.Range(0, 20).Select(i => 19 - i)).Append(20);
        Assert.Equal(expected, seen.SkipWhile(v => v == 20).Take(36));
        // The same panel now serves the match: third background, and the clock at the rig's
        // default match time of 30 s.
        Assert.Equal((2, "00:30"), (panel.BackgroundIndex, panel.timer.Text));
        Assert.False(panel.exitButton.GameObject.ActiveSelf);
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class TagMatchTests
{
    /// <summary>
    /// The server's body, since the server decides on touches and holds the wolf still.
    /// </summary>
    static Rigidbody2D Body(TagRig t, MiniGameBot bot) => t.Rig.ServerAvatar(bot).GetComponent<Rigidbody2D>()!;

    /// <summary>Puts <paramref name="chaser"/> beside <paramref name="target"/> and runs it into it for half a second.</summary>
    static void RunInto(TagRig t, MiniGameBot chaser, PlayerBase target)
    {
        // Starting 1.2 away leaves a gap of 0.4 between the two circles of radius 0.4, so contact
        // comes from the walk and not from the move. The target's place is read once, so it should
        // be standing still.
        var at = target.Transform.Position;
        chaser.MoveTo(at + new Vector3(-1.2f, 0, 0));
        t.Rig.Step();
        chaser.Walk(new Vector2(6, 0));
        t.Rig.StepSeconds(0.5);
        chaser.Walk(Vector2.Zero);
    }

    [Fact]
    public void The_wolf_is_fast_red_and_stunned_tags_once_and_runners_score()
    {
        // Three bots play and the fourth stays out, to be run into later.
        using var t = new TagRig(4);
        var outsider = t.Bots[3];
        t.Start(t.Bots.Take(3));
        // Taken from the server because the draw decides who is wolf; the runners are whoever is
        // left.
        var wolf = t.BotOf(t.Match.wolf!.id);
        var runners = t.Bots.Take(3).Where(b => b != wolf).ToArray();

        // The server holds the new wolf still, and the speed factors are the server's on every peer.
        Assert.Equal(Platform.Engine.Physics.BodyType2D.Static, Body(t, wolf).BodyType);
        // Each world holds an avatar for each player, so this checks the factor on others' avatars
        // too, including in the outsider's world.
        foreach (var bot in t.Bots)
            foreach (var input in bot.World.FindObjectsOfType<LocalInputManager>())
                Assert.Equal(input.OwnerClientId == wolf.Id ? 1.2f : 1.0f, input.MultipleSpeed);
        // Seen from a runner's client: the stun effect on the wolf must show to the other players.
        var tinted = runners[0].World.FindObjectsOfType<PlayerBase>().Single(p => p.OwnerClientId == wolf.Id);
        Assert.Single(tinted.GetComponentsInChildren<Tag.StunAnimation>());
        var refused = new List<float>();
        // A runner asks for the wolf's speed on its own account. The server's copy reports the
        // refused value and keeps 1.0.
        var runnerInput = t.Rig.ServerAvatar(runners[0]).GetComponent<LocalInputManager>()!;
        runnerInput.SpeedRequestRefused += refused.Add;
        runners[0].World.Run(() => runners[0].Avatar.GetComponent<LocalInputManager>()!.ChangMultipleSpeedServerRpc(1.2f));
        t.Rig.StepSeconds(0.3);
        Assert.Equal([1.2f], refused);
        Assert.Equal(1.0f, runnerInput.MultipleSpeed);

        // Runners score from the first second; the stunned wolf cannot tag.
        RunInto(t, wolf, t.Rig.ServerAvatar(runners[0]));
        Assert.Same(wolf, t.BotOf(t.Match.wolf!.id));
        // About 2.6 s of play have passed after this: 0.3 in Start, 0.3 for the refused request,
        // 0.5 for the run and 1.5 here. That outlasts the stun and gives a runner at least 2
        // points, the wolf none.
        t.Rig.StepSeconds(1.5);
        Assert.Equal(Platform.Engine.Physics.BodyType2D.Dynamic, Body(t, wolf).BodyType);
        var before = t.Scores(runners[0], wolf);
        Assert.True(before[0] >= 2 && before[1] == 0, string.Join(",", before));

        // An avatar outside the match tags nobody.
        outsider.MoveTo(new Vector3(3, 3, 0));
        // The outsider stands at (3, 3), inside the area's trigger, so being in the area is not
        // enough to be tagged.
        RunInto(t, wolf, t.Rig.ServerAvatar(outsider));
        Assert.Equal(wolf.Id, t.Match.wolf!.id);

        // A touch swaps the roles: 5 to the tagger, the former wolf's handler gone, the new one stunned.
        RunInto(t, wolf, t.Rig.ServerAvatar(runners[1]));
        t.Rig.StepSeconds(0.2);
        Assert.Equal(runners[1].Id, t.Match.wolf!.id);
        // The handler moves with the role, so only the current wolf's avatar carries one on the
        // server.
        Assert.Null(t.Rig.ServerAvatar(wolf).GetComponent<Tag.CollisionHandler>());
        Assert.NotNull(t.Rig.ServerAvatar(runners[1]).GetComponent<Tag.CollisionHandler>());
        // At least 5 and not exactly 5, because the former wolf is a runner now and may already
        // have earned points for time.
        Assert.True(t.Scores(wolf)[0] >= 5);
        foreach (var bot in t.Bots)
            foreach (var input in bot.World.FindObjectsOfType<LocalInputManager>())
                Assert.Equal(input.OwnerClientId == runners[1].Id ? 1.2f : 1.0f, input.MultipleSpeed);

        // The new wolf cannot tag back within 2 s, even once its body moves again.
        Body(t, runners[1]).BodyType = Platform.Engine.Physics.BodyType2D.Dynamic;
        // Roughly 1.2 s at most have passed since the tag when this run ends: the rest of that
        // run, 0.2 s, and this half second.
        RunInto(t, runners[1], t.Rig.ServerAvatar(wolf));
        Assert.Equal(runners[1].Id, t.Match.wolf!.id);
    }

    [Fact]
    public void The_end_reports_the_winner_frees_everyone_and_shows_the_final_scores()
    {
        using var t = new TagRig(3, matchTime: 6);
        // Both are read before the start because the end of the match replaces them.
        var number = t.Match.MatchNumber;
        var guid = t.Match.MatchGuid;
        t.Start();
        t.Rig.StepUntil(() => !t.Match.HasGameStarted, 2000);
        t.Rig.StepSeconds(0.5);

        var end = Assert.Single(t.Ends);
        // The casts give the tuple the nullable types of the event's fields; without them the
        // comparison would not match up.
        Assert.Equal((guid, GameType.Tag, (int?)3, (BetData?)null), (end.GameId, end.GameType, end.GameData!.InitialPlayersCount, end.GameData.Bet));
        Assert.Equal(["a", "b", "c"], end.GameData.Players);
        // The serialised form is checked as well, since it fixes the key names and shows that an
        // absent bet is written as null and not left out.
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(end);
        Assert.Contains("\"game_type\":\"tag\"", json);
        Assert.Contains("\"bet\":null", json);
        // The match is ready for the next round: the number is one higher and the guid is new.
        Assert.Equal((number + 1, false), (t.Match.MatchNumber, t.Match.MatchGuid == guid));
        foreach (var bot in t.Bots)
        {
            var avatar = t.Rig.ServerAvatar(bot);
            Assert.Equal(TagRig.ExitPos.X, avatar.Transform.Position.X, 2);
            Assert.Equal(PlayerGameState.State.Free, t.StateOf(bot));
            Assert.False(MatchPlayerLayer.IsOn(avatar));
            Assert.Equal(1.0f, avatar.GetComponent<LocalInputManager>()!.MultipleSpeed);
            Assert.Null(avatar.GetComponent<Tag.CollisionHandler>());
            // LastResult is each client's own copy, so this also shows that the result reached
            // everyone.
            var result = bot.Find<Tag.Match>().LastResult!;
            var rows = result.data!;
            Assert.Equal((50, Game.Shop.CurrencyType.Coin, GameType.Tag), (result.coinReward, result.currencyType, result.gameType));
            Assert.Equal(3, rows.Count);
            // Who scored depends on the draw and the play, so only the total is checked.
            Assert.True(rows.Sum(r => r.score) > 0);
            // Passes both when there is no panel and when the panel has been destroyed.
            Assert.Null(bot.Find<Tag.MatchMaker>().uIManager is { IsDestroyed: false } ? "panel" : null);
        }
        // Ranking a client's rows must put the same player first as the server named in its event.
        var ranked = ScoreBoard.Manager.Ranked(t.Bots[0].Find<Tag.Match>().LastResult!.data!);
        Assert.Equal(end.GameData.Winner, ranked[0].name.Value);
        // The server's board is emptied although the clients keep the final rows in their results.
        Assert.Empty(t.Board.GetPlayersData());
    }

    /// <summary>
    /// The cases differ in who goes, how many remain and whether the player drops the connection or
    /// only asks to leave.
    /// </summary>
    public enum Departure { WolfDisconnects, RunnerDisconnects, BelowMinimum, WolfLeaves, TopScorerDisconnects }

    [Theory]
    [InlineData(Departure.WolfDisconnects)]
    [InlineData(Departure.RunnerDisconnects)]
    [InlineData(Departure.BelowMinimum)]
    [InlineData(Departure.WolfLeaves)]
    [InlineData(Departure.TopScorerDisconnects)]
    public void Departures_restart_end_or_only_count(Departure departure)
    {
        // From three players one departure leaves two, below the minimum; from four it leaves
        // three, enough to play on.
        using var t = new TagRig(departure == Departure.BelowMinimum ? 3 : 4, matchTime: 20);
        t.Start();
        // Four seconds let the runners collect points, so that a restart shows as scores falling
        // back to 1 or less.
        t.Rig.StepSeconds(4);
        var wolf = t.BotOf(t.Match.wolf!.id);
        var runner = t.Bots.First(b => b != wolf);
        switch (departure)
        {
            case Departure.WolfDisconnects or Departure.BelowMinimum: t.Rig.Leave(wolf); break;
            case Departure.RunnerDisconnects: t.Rig.Leave(runner); break;
            // The wolf leaves the match but stays connected, so its state and avatar can still be
            // read below.
            case Departure.WolfLeaves: wolf.World.Run(() => wolf.Find<Tag.MatchMaker>().SendLeave()); break;
            case Departure.TopScorerDisconnects:
                // A runner well ahead leaves: nobody catches up before the end.
                var index = t.Board.GetPlayersData().FindIndex(r => r.id == runner.Id);
                // The row is replaced in the server's own list, found by the runner's id just
                // above.
                t.Board.data[index] = t.Board.data[index].WithScore(100);
                t.Rig.Leave(runner);
                break;
        }
        t.Rig.StepSeconds(0.5);
        switch (departure)
        {
            case Departure.WolfDisconnects or Departure.WolfLeaves:
                Assert.True(t.Match.HasGameStarted);
                Assert.NotEqual(wolf.Id, t.Match.wolf!.id);
                // A lost wolf starts the match afresh with those who remain: three initial
                // players, the full 20 s and a new wolf. A score of 1 is allowed for a first point
                // gained in the half second since.
                Assert.Equal(3, t.Match.initialPlayersCount);
                Assert.Equal(20, t.Match.Time);
                Assert.All(t.Board.GetPlayersData(), r => Assert.True(r.score <= 1));
                Assert.Equal(3, t.Board.GetPlayersData().Count);
                if (departure == Departure.WolfLeaves)
                {
                    Assert.Equal(PlayerGameState.State.Free, t.StateOf(wolf));
                    Assert.False(MatchPlayerLayer.IsOn(t.Rig.ServerAvatar(wolf)));
                }
                break;
            case Departure.RunnerDisconnects:
                // Losing a runner does not restart: the wolf stays, the current count drops to 3
                // and the initial count stays at 4. The runner's row stays on the board too.
                Assert.Equal((true, wolf.Id, 3, 4), (t.Match.HasGameStarted, t.Match.wolf!.id, t.Match.PlayerCount, t.Match.initialPlayersCount));
                Assert.Equal(4, t.Board.GetPlayersData().Count);
                break;
            case Departure.BelowMinimum:
                Assert.False(t.Match.HasGameStarted);
                // Too few players end the match at once, and that end is still reported.
                Assert.Single(t.Ends);
                break;
            case Departure.TopScorerDisconnects:
                t.Rig.StepUntil(() => !t.Match.HasGameStarted, 3000);
                // With the top scorer gone there is no end event, only a logged error, but the
                // list is still cleared so the area can be used again.
                Assert.Empty(t.Ends);
                Assert.Contains(t.Rig.ServerLog.Errors, e => e.Message.Contains("top scorer", StringComparison.Ordinal));
                Assert.Empty(t.Match.players);
                break;
        }
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class TagClientTests
{
    [Fact]
    public void A_call_blocks_the_join_and_a_join_narrows_the_hud_and_enters_the_areas_voice_room()
    {
        // A match of 5 s keeps the full run at the end short.
        using var t = new TagRig(3, matchTime: 5);
        var (a, b, c) = (t.Bots[0], t.Bots[1], t.Bots[2]);
        // An ongoing call on a's client is enough to stop the join: nobody is listed on the server
        // and the client's own flag stays off.
        t.Of(a).Calls.Active.Value = new Game.Voice.Service.CallRequest("room", "a", "b", 30, TestKit.TestClock.Start.UtcDateTime) { StateValue = Game.Voice.Service.CallState.OnGoing };
        t.Join(a);
        Assert.Empty(t.Match.players);
        Assert.False(a.Find<Tag.Match>().playerInGame);
        t.Of(a).Calls.Active.Value = null;

        // The join icon grows in on entering the area and its press joins.
        var icon = a.World.FindObjectsOfType<Tag.JoinIcon>(true).Single();
        // From x = -20 this puts the avatar inside the trigger, and 0.8 s give the icon time to
        // grow in.
        a.MoveTo(new Vector3(1, 1, 0));
        t.Rig.StepSeconds(0.8);
        Assert.True(icon.Shown);
        t.Rig.Tap(icon.button!);
        t.Rig.StepSeconds(0.3);
        Assert.Single(t.Match.players);
        Assert.True(a.Find<Tag.Match>().playerInGame);
        Assert.Equal([Game.UI.TabData.Type.Chat, Game.UI.TabData.Type.Emote], t.Of(a).Toolbar.CurrentTypes);
        // The room's name is the city id, 42 by default in the rig, joined by an underscore to the
        // area object's name.
        Assert.Equal(["42_TagArea"], t.Of(a).Voice.Joined);
        Assert.Contains("game_tag", t.JoinGroups);

        // Leaving the queue: out of the list, the voice room left, the default tabs back.
        a.World.Run(() => a.Find<Tag.MatchMaker>().Leave());
        t.Rig.StepSeconds(0.3);
        Assert.Empty(t.Match.players);
        Assert.Contains("Disconnect", t.Of(a).Voice.Calls);
        // Compared only with the narrowed pair, so a change to the default tabs does not break
        // this test.
        Assert.NotEqual([Game.UI.TabData.Type.Chat, Game.UI.TabData.Type.Emote], t.Of(a).Toolbar.CurrentTypes);

        // A whole match: the end leaves the room and restores the tabs on every player.
        t.Start();
        // Waits for the match to run out by itself, then half a second more for the clients to
        // hear of it.
        t.Rig.StepUntil(() => !t.Match.HasGameStarted, 3000);
        t.Rig.StepSeconds(0.5);
        foreach (var bot in t.Bots)
        {
            Assert.False(bot.Find<Tag.Match>().playerInGame);
            Assert.Contains("Disconnect", t.Of(bot).Voice.Calls);
            Assert.NotEqual([Game.UI.TabData.Type.Chat, Game.UI.TabData.Type.Emote], t.Of(bot).Toolbar.CurrentTypes);
        }
        Assert.Contains(t.Mobile.Calls, call => call.Name == AnalyticsPredefinedNames.EventLevelEnd);
    }
}

[Collection(EventTrackerCollection.Name)]
public sealed class TagMountJoinTests
{
    /// <summary>
    /// Texts of the snacks still present on one client, inactive ones included; destroyed ones are
    /// dropped, and a snack without body text reads as empty.
    /// </summary>
    static string[] Snacks(MiniGameBot bot) =>
        bot.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.bodyText?.Text ?? "").ToArray();

    static void SetMount(TagRig t, MiniGameBot bot, string key)
    {
        // Set by the owner through its shared variables; the 0.3 s let the value reach the server.
        bot.World.Run(() => bot.Avatar.GetComponent<SharedVariables>()!.Mount.Set(key));
        t.Rig.StepSeconds(0.3);
    }

    [Fact]
    public void A_passenger_aboard_or_a_two_seater_blocks_the_join_a_passenger_gets_off_and_a_one_seater_is_left_behind()
    {
        // Needs the avatar with the mount components; the plain one has no MountModel for the
        // lines below to find.
        using var t = new TagRig(3, avatarJson: TagRig.MountAvatar);
        var (a, b, c) = (t.Bots[0], t.Bots[1], t.Bots[2]);
        var driver = t.Rig.ServerAvatar(b).GetComponent<Game.Cosmetics.MountModel>()!;
        var passenger = t.Rig.ServerAvatar(a).GetComponent<Game.Cosmetics.MountModel>()!;

        // b drives a two-seater with its seat open; a boards it.
        SetMount(t, b, "duo");
        t.Rig.Server.World.Run(() =>
        {
            // The type and the open seat are written on the server's model by hand, before a asks
            // to board.
            driver.MountTypeVariable.Value = Game.Cosmetics.MountType.TwoSeater;
            driver.IsPassengerEnabledVariable.Value = true;
        });
        a.MoveTo(b.Avatar.Transform.Position + new Vector3(0.5f, 0, 0));
        t.Rig.StepSeconds(0.3);
        a.World.Run(() => a.Avatar.GetComponent<Game.Cosmetics.MountViewModel>()!.RequestToBoardAsPassengerServerRpc(b.Id));
        t.Rig.StepSeconds(0.3);
        // The link is kept on both sides: the driver holds the passenger's id and the passenger
        // the driver's.
        Assert.Equal((a.Id, b.Id), (driver.PassengerIdVariable.Value, passenger.DriverIdVariable.Value));

        // The driver with someone aboard is refused on its client.
        t.Join(b);
        // Exactly one snack, and no entry on the server.
        Assert.Equal([Tag.MatchMaker.PassengerSnack], Snacks(b));
        Assert.Empty(t.Match.players);

        // The passenger gets off for the game and is listed.
        t.Join(a);
        // Both ends of the link are back to 0, which stands for nobody; clearing one side only
        // would leave the pair out of step.
        Assert.Equal((0ul, 0ul), (driver.PassengerIdVariable.Value, passenger.DriverIdVariable.Value));
        Assert.Equal([a.Id], t.Match.players.Select(p => p.id));

        // Alone on the two-seater: still refused.
        t.Join(b);
        // Contains and not Equal, because the earlier passenger snack may still be up.
        Assert.Contains(Tag.MatchMaker.TwoSeaterSnack, Snacks(b));
        Assert.Single(t.Match.players);

        // A one-seater is put away and the join goes out.
        SetMount(t, c, "solo");
        t.Join(c);
        t.Rig.StepSeconds(0.2);
        Assert.True(t.Rig.Server.Players.TryGetByNetworkObject(t.Rig.ServerAvatar(c).NetworkObject, out var entry));
        // An empty mount key in the server's registry shows that the ride was put away before the
        // game.
        Assert.Equal("", entry.Mount!.Get().value);
        Assert.Equal([a.Id, c.Id], t.Match.players.Select(p => p.id));
        Assert.Empty(Snacks(c));
    }
}
