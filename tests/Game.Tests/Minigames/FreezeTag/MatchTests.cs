/*
 * Plays whole freeze-tag matches between simulated clients and a server, and checks scoring,
 * timing, disconnects, mirrored state and the effect on the avatars. A scene helper adds an arena
 * to the queue scene, and the nested Match harness builds the rig, joins the bots and records what
 * each client receives. A test publishes a start directly, steps simulated time to a clock value,
 * injects touches on the server and reads the result. Timings are simulated, so the steps must
 * follow the match's own order: stun, play, end delay, result pause.
 */
using System.Numerics;
using Game.Minigames.FreezeTag;
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Minigames.Framework;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Tests.Player;
using Platform.Core.Broker;
using Platform.Core.Roles;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using State = Game.Player.PlayerGameState.State;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>The queue and the arena with its match state and spawn points.</summary>
internal static class MatchScene
{
    /// <summary>
    /// The arena is spliced in ahead of the bench by text replacement, so it appears only if the
    /// queue scene contains exactly that marker. The respawn point lies at (0, −8) inside an arena
    /// at (40, 0), which is why released players are expected at (40, −8).
    /// </summary>
    public static readonly string Json = QueueScene.Json.Replace("""{"name": "Bench",""", """
        {"name": "Arena", "position": [40, 0], "components": [{"type": "Game.Minigames.FreezeTag.Installer", "fields": {"playerView": {"$template": "templates/FreezeTagPlayerView.template.json"}}}, {"type": "Game.Minigames.FreezeTag.FreezeTagServerInstaller"}, {"type": "NetworkObject"},
           {"type": "Game.Minigames.FreezeTag.FreezeTagGameInformation"}],
         "children": [{"name": "Spawns", "components": [{"type": "Game.Minigames.FreezeTag.FreezeTagSpawnHandler", "fields": {
             "attackSpawnPoints": [{"$ref": "a0"}, {"$ref": "a1"}], "defenceSpawnPoints": [{"$ref": "d0"}, {"$ref": "d1"}], "respawnPoint": {"$ref": "respawn"}}}]},
           {"name": "a0", "id": "a0", "position": [-3, 0]}, {"name": "a1", "id": "a1", "position": [-3, 3]},
           {"name": "d0", "id": "d0", "position": [3, 0]}, {"name": "d1", "id": "d1", "position": [3, 3]}, {"name": "respawn", "id": "respawn", "position": [0, -8]}]},
        {"name": "Bench",
        """);

    /// <summary>A match avatar: on the Player layer, with the server's input and the visibility that carries child objects.</summary>
    public static readonly string Avatar = TagRig.Avatar.Replace("""{"type": "Game.Player.LocalInputManager"},""", """{"type": "Game.Player.LocalInputManager"}, {"type": "VisibleNetworkObject"},""");

    /// <summary>The shipped per-player view's template.</summary>
    public static readonly IReadOnlyDictionary<string, string> Files = new Dictionary<string, string>
    {
        ["templates/FreezeTagPlayerView.template.json"] = File.ReadAllText(Path.Combine(RepoRoot(), "assets/templates/FreezeTagPlayerView.template.json")),
    };

    /// <summary>
    /// Climbs from the test output folder until it finds the solution file, so the real template
    /// loads whatever the build's output path. Running out of parents throws and does not return a
    /// wrong folder.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Park.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

public sealed partial class MatchTests
{
    /// <summary>
    /// One server and its bots with the match wired up. Construction order matters: the rig first,
    /// then the server's queue and manager, then the bots, whose handlers are attached before a
    /// match can start.
    /// </summary>
    internal sealed class Match : IDisposable
    {
        public Match(int bots = 4, string? avatar = null, Action<PlayerRig.Peer, bool>? prepare = null)
        {
            Rig = new MiniGameRig(MatchScene.Json, (peer, isServer) =>
            {
                var c = peer.Container;
                // The role is bound for each peer, since server and clients load the same scene
                // and differ only in what their containers hold.
                c.BindInstance<ProgramRole?>(isServer ? ProgramRole.CityServer : ProgramRole.Client);
                c.Bind<MatchFinder>().AsSingle();
                c.Bind<Game.World.PlaceManager>().AsSingle();
                // Only the server draws teams, and the fixed seed makes the draw repeatable.
                if (isServer) c.BindInstance(new QueueRandom(new Random(5)));
                // Runs after the default bindings so that a test can add its own before the scene
                // is used.
                prepare?.Invoke(peer, isServer);
            }, avatarJson: avatar ?? MatchScene.Avatar, files: MatchScene.Files);
            Queue = Rig.ServerFind<FreezeTagNetworker>();
            Manager = Queue.serverVM is not null ? FindManager() : throw new InvalidOperationException("no server queue");
            // Fixes the role draw, otherwise random, so that bots 0 and 1 attack in round 1 and
            // bots 2 and 3 in round 2. The touches in the tests depend on it.
            Manager.RoleDraw = () => 0;   // team A are wolves first
            ((ISubscriber<ResetMatchMake>)Queue.resetMatchMakeSubscriber!).Subscribe(_ => Resets++);
            for (var i = 0; i < bots; i++)
            {
                var bot = Rig.Join("u" + i, new Vector3(0, 3 * i, 0));
                Bots.Add(bot);
                var info = bot.Find<FreezeTagGameInformation>();
                // Each handler stores the id of its bot with the message, so a test can tell which
                // client received what and count deliveries.
                info.GameEndReceived += d => Ends.Add((bot.Id, d));
                info.OpponentsLeftReceived += r => OpponentsLeft.Add((bot.Id, r));
            }
        }

        private FreezeTagServerManager FindManager()
        {
            var info = Rig.ServerFind<FreezeTagGameInformation>();
            // The manager belongs to the arena scene's container, so it is reached through an
            // object of that scene and not through the peer's own container.
            return info.GameObject.Scene.Container!.Resolve<FreezeTagServerManager>();
        }

        public MiniGameRig Rig { get; }
        public FreezeTagNetworker Queue { get; }
        public FreezeTagServerManager Manager { get; }
        public List<MiniGameBot> Bots { get; } = [];
        public List<(ulong, GameEndData)> Ends { get; } = [];
        public List<(ulong, FreezeTagServerManager.RoundEndReason)> OpponentsLeft { get; } = [];
        public int Resets;

        public FreezeTagGameInformation Info => Rig.ServerFind<FreezeTagGameInformation>();
        /// <summary>
        /// Reads the server's current value at every access, so conditions passed to StepUntil see
        /// the state move on.
        /// </summary>
        public FreezeTagGameInformation.FreezeTagGameInformationSnapshot Snapshot => Info.GameState.Value;

        /// <summary>Team A is bots 0 and 1, team B bots 2 and 3.</summary>
        public void Start() =>
            ((IPublisher<MatchMakeStart>)Queue.matchMakeStartPublisher!).Publish(new MatchMakeStart([Bots[0].Id, Bots[1].Id], [Bots[2].Id, Bots[3].Id], "match-1"));

        /// <summary>A touch as the physics layer reports it on <paramref name="from"/>'s body.</summary>
        public void Touch(MiniGameBot from, MiniGameBot with)
        {
            var a = Rig.ServerAvatar(from).GetComponent<CircleCollider2D>()!;
            var b = Rig.ServerAvatar(with).GetComponent<CircleCollider2D>()!;
            // Only the object of the first bot is told about the contact, so one call produces one
            // report. The order matters: the first bot is the one that freezes or frees.
            PhysicsMessages.CollisionEnter(a.GameObject, new Collision2D { Collider = a, OtherCollider = b });
        }

        /// <summary>
        /// Takes any peer's world, so the same lookup gives the mirror of a player, a spectator or
        /// the server.
        /// </summary>
        public static ClientManager MirrorOf(EngineWorld world) =>
            world.FindObjectsOfType<FreezeTagGameInformation>(true).Single().GameObject.Scene.Container!.Resolve<ClientManager>();

        public PlayerGameState StateOf(MiniGameBot bot)
        {
            Assert.True(Rig.Server.Players.TryGetByNetworkId(bot.Id, out var entry));
            return entry.PlayerGameState!.Get().value;
        }

        /// <summary>
        /// The clock counts down and the match is on exact equality: StepUntilTime(20) in a 60 s
        /// round stops after 40 s of play. A value the round has already passed is not met again
        /// until the next round.
        /// </summary>
        public void StepUntilTime(uint time) => Rig.StepUntil(() => Snapshot.time == time, 4000);

        public List<EventData> Published => Rig.Events.Published;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Two_rounds_of_freezes_score_by_rounds_then_the_faster_win_and_each_team_gets_its_result()
    {
        using var m = new Match();
        m.Start();
        m.Rig.StepSeconds(0.2);
        Assert.Equal((FreezeTagGameState.PlayingRound, (byte)1, (uint)60), (m.Snapshot.freezeTagGameState, m.Snapshot.round, m.Snapshot.time));
        Assert.Equal((Rule.Attacker, Rule.Defender), (m.Manager.Teams[0].GetRole(), m.Manager.Teams[1].GetRole()));
        Assert.All(m.Bots, b => Assert.Equal(new PlayerGameState(State.InGame, GameType.FreezeTag), m.StateOf(b)));
        var start = Assert.IsType<GameStartEventData>(Assert.Single(m.Published));
        Assert.Equal("match-1", start.GameId);
        Assert.Equal(["u0", "u1", "u2", "u3"], start.Players);
        var list = m.Info.players;
        // Entries are listed team by team: bots 0 and 1 carry team 0, bots 2 and 3 team 1.
        Assert.Equal([0, 0, 1, 1], Enumerable.Range(0, list.Count).Select(i => (int)list[i].teamId));

        // Round 1: the wolves of team A freeze both sheep at 40 s spent.
        m.StepUntilTime(20);
        m.Touch(m.Bots[0], m.Bots[2]);
        m.Touch(m.Bots[1], m.Bots[3]);
        var frozenAt = m.Rig.Now;
        m.Rig.StepUntil(() => m.Snapshot.GamePoints.TeamAPoint == 1, 400);
        // The score comes about 3 s after the last sheep is frozen, not at the touch itself.
        Assert.InRange((m.Rig.Now - frozenAt).TotalSeconds, 2.9, 3.2);
        var points = m.Snapshot.GamePoints;
        Assert.Equal((Rule.Attacker, FreezeTagServerManager.RoundEndReason.AllPlayerFrozen, (byte)0), (points.TeamARole, points.RoundEndReason, points.lastRoundWinnerIndex));
        Assert.Equal(FreezeTagGameState.ShowRoundResult, m.Snapshot.freezeTagGameState);
        // The result pause is about 5 s: it still holds after 4.8 s and is over after 5.2 s.
        m.Rig.StepSeconds(4.8);
        Assert.Equal(FreezeTagGameState.ShowRoundResult, m.Snapshot.freezeTagGameState);
        m.Rig.StepSeconds(0.4);
        Assert.Equal((FreezeTagGameState.PlayingRound, (byte)2, (uint)60), (m.Snapshot.freezeTagGameState, m.Snapshot.round, m.Snapshot.time));
        // Roles swap between rounds, so the sheep of round 1 must do the catching in round 2.
        Assert.Equal((Rule.Defender, Rule.Attacker), (m.Manager.Teams[0].GetRole(), m.Manager.Teams[1].GetRole()));

        // Round 2: team B freezes both at 50 s spent; 40 s beat 50 s.
        m.StepUntilTime(10);
        m.Touch(m.Bots[2], m.Bots[0]);
        m.Touch(m.Bots[3], m.Bots[1]);
        m.Rig.StepUntil(() => m.Ends.Count == 4, 600);
        var end = Assert.IsType<TeamGameEndEventData>(m.Published[^1]);
        Assert.Equal(0, end.GameData!.Winner);
        Assert.Equal([["u0", "u1"], ["u2", "u3"]], end.GameData.Teams);
        var freezes = end.GameData.Events.Cast<MultiPlayerGameData.FreezeTagGameEvent>().ToList();
        Assert.Equal([("u0", "u2"), ("u1", "u3"), ("u2", "u0"), ("u3", "u1")], freezes.Select(e => (e.Agent!, e.Target!)));
        Assert.All(freezes, e => Assert.Equal("freeze", e.Action));
        foreach (var (id, data) in m.Ends)
        {
            var teamA = id == m.Bots[0].Id || id == m.Bots[1].Id;
            Assert.Equal(new byte[] { 1, 1 }, data.points);
            // The winner index is the same for everyone, while the win flag and the reward are set
            // for each receiver: 20 for the winning team and 0 for the other.
            Assert.Equal(((byte)0, teamA, teamA ? 20 : 0), (data.winnerIndex, data.winnerTeam, data.reward));
            Assert.Equal(["u0", "u1"], data.teamANames!.Select(n => n.Value));
            Assert.Equal(2, data.teamBCharacters!.Length);
        }

        m.Rig.StepSeconds(0.3);
        // The queue is reopened exactly once; a second reset would mean the match had ended twice.
        Assert.Equal(1, m.Resets);
        Assert.Equal(FreezeTagGameState.Empty, m.Snapshot.freezeTagGameState);
        Assert.Equal(0, m.Info.players.Count);
        Assert.All(m.Bots, b => Assert.Equal(new PlayerGameState(State.Free, GameType.FreezeTag), m.StateOf(b)));
        Assert.All(m.Bots, b => Assert.Equal(new Vector3(40, -8, 0), m.Rig.ServerAvatar(b).Transform.Position));
    }

    /// <summary>
    /// The sheep win a round that times out, so team B takes the first and team A the second, both
    /// at the full 60 s. Rounds and times are level, which gives winner 2.
    /// </summary>
    [Fact]
    public void Both_rounds_timing_out_is_a_draw_with_half_the_prize_for_everyone()
    {
        using var m = new Match();
        m.Start();
        m.Rig.StepUntil(() => m.Ends.Count == 4, 9000);
        Assert.Equal(2, Assert.IsType<TeamGameEndEventData>(m.Published[^1]).GameData!.Winner);
        // The division is by whole numbers: half of 20 is 10, and 10 / 5 = 2. Nobody is marked as
        // winning in a draw.
        Assert.All(m.Ends, e => Assert.Equal((2, false, (byte)2), (e.Item2.reward / 5, e.Item2.winnerTeam, e.Item2.winnerIndex)));
    }

    [Fact]
    public void A_team_emptied_by_disconnects_ends_the_match_with_a_notice_to_the_other_and_a_lone_sheep_runs_faster()
    {
        using var m = new Match();
        m.Start();
        m.Rig.StepSeconds(1);
        // Team B are the sheep: one goes, the other runs at 1.3 and the match goes on.
        m.Rig.Leave(m.Bots[2]);
        m.Rig.StepSeconds(0.2);
        // The server's record changes first; the avatar's input takes the speed over in a later
        // step, hence the wait that follows.
        Assert.Equal(1.3f, m.Manager.Teams[1].GetPlayers().Single().speedMultiplayer);
        m.Rig.StepUntil(() => m.Rig.ServerAvatar(m.Bots[3]).GetComponent<LocalInputManager>()!.MultipleSpeed == 1.3f, 100);
        Assert.Equal(FreezeTagGameState.PlayingRound, m.Snapshot.freezeTagGameState);
        Assert.Equal(3, m.Info.players.Count);

        m.Rig.Leave(m.Bots[3]);
        // Only the two bots still connected can receive the notice, so two is the full count.
        m.Rig.StepUntil(() => m.OpponentsLeft.Count == 2, 200);
        Assert.All(m.OpponentsLeft, o => Assert.Equal(FreezeTagServerManager.RoundEndReason.OpponentsLeft, o.Item2));
        Assert.IsType<TeamGameEndEventData>(m.Published[^1]);
        Assert.Equal(1, m.Resets);
        // The notice takes the place of the normal result: the end is still published to the
        // broker, but no client gets an end message.
        Assert.Empty(m.Ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_naming_a_gone_client_or_a_client_twice_fails_logged_and_reopens_the_queue(bool gone)
    {
        using var m = new Match();
        // Two bad starts share one body: either bot 3 has left before the start, or bot 0 is named
        // in both teams. Each must be refused as a whole and leave no half-started match behind.
        var twice = m.Bots[0].Id;
        if (gone) m.Rig.Leave(m.Bots[3]);
        ((IPublisher<MatchMakeStart>)m.Queue.matchMakeStartPublisher!).Publish(new MatchMakeStart([twice, m.Bots[1].Id], [m.Bots[2].Id, gone ? m.Bots[3].Id : twice], "bad"));
        m.Rig.StepSeconds(0.2);
        // Without this reset a refused start would leave the queue waiting for a match that does
        // not exist.
        Assert.Equal(1, m.Resets);
        Assert.Equal(FreezeTagGameState.Empty, m.Snapshot.freezeTagGameState);
        Assert.NotEmpty(m.Rig.ServerLog.Errors);
    }

    [Fact]
    public void Quick_matches_play_both_rounds_on_the_short_round_clock_to_the_match_end()
    {
        using var m = new Match(prepare: (peer, isServer) =>
        {
            // Bound on the server only, since the server runs the round clock and clients just
            // mirror it.
            if (isServer) peer.Container.BindInstance(new QuickMatches(true));
        });
        var started = m.Rig.Now;
        m.Start();
        m.Rig.StepSeconds(0.2);
        Assert.Equal((FreezeTagGameState.PlayingRound, (byte)1, (uint)FreezeTagGameplaySetting.QuickRoundTime),
            (m.Snapshot.freezeTagGameState, m.Snapshot.round, m.Snapshot.time));
        // The round's clock, then the same end delay and result pause as a full match.
        m.Rig.StepUntil(() => m.Snapshot.round == 2, 20000);
        // About 3 s of end delay and 5 s of result pause leave roughly 30 s of the window for the
        // round itself.
        Assert.InRange((m.Rig.Now - started).TotalSeconds, 37.5, 39.5);
        m.Rig.StepUntil(() => m.Snapshot.freezeTagGameState == FreezeTagGameState.Empty, 20000);
        // The second round adds about 33 s, its clock and the end delay; the match ends there
        // without another result pause.
        Assert.InRange((m.Rig.Now - started).TotalSeconds, 70.5, 72.5);
        m.Rig.StepSeconds(0.5);
        Assert.Equal(1, m.Resets);
        Assert.NotEmpty(m.Ends);
        Assert.DoesNotContain(m.Rig.ServerLog.Errors, e => e.Message == FreezeTagServerManager.TimeoutError);
    }

    /// <summary>
    /// Checks two guards on one match: a round that is already decided takes no second score, and a
    /// match that stops advancing is ended by a timer.
    /// </summary>
    [Fact]
    public void A_freeze_inside_the_delay_after_a_timeout_scores_once_and_a_stuck_match_ends()
    {
        using var m = new Match();
        var started = m.Rig.Now;
        m.Start();
        // At 0 the round has timed out and its end delay is running. The freezes one second later
        // would win the round for team A if they still counted.
        m.StepUntilTime(0);
        m.Rig.StepSeconds(1);
        m.Touch(m.Bots[0], m.Bots[2]);
        m.Touch(m.Bots[1], m.Bots[3]);
        m.Rig.StepSeconds(3);
        var points = m.Snapshot.GamePoints;
        // Four seconds have passed since the timeout, longer than the delay of about 3 s, so the
        // point is given: to team B, with the timeout as its reason.
        Assert.Equal((0, 1, FreezeTagServerManager.RoundEndReason.Timeout), (points.TeamAPoint, points.TeamBPoint, points.RoundEndReason));
        m.Rig.StepSeconds(2);
        Assert.Equal(1, m.Snapshot.GamePoints.TeamBPoint);

        // The match sticks: its state is written over during the result pause, so no second round starts. The safety
        // timer ends it 152 s after the start, and not before.
        var stuck = m.Snapshot;
        stuck.freezeTagGameState = FreezeTagGameState.PlayingRound;
        m.Info.GameState.Value = stuck;
        // Stops half a second before the limit; the one-second step after it crosses the limit, so
        // the timer is pinned from both sides.
        m.Rig.StepUntil(() => m.Rig.Now >= started + TimeSpan.FromSeconds(FreezeTagGameplaySetting.MatchTimeout - 0.5), 20000);
        Assert.Equal(FreezeTagGameState.PlayingRound, m.Snapshot.freezeTagGameState);
        Assert.DoesNotContain(m.Rig.ServerLog.Errors, e => e.Message == FreezeTagServerManager.TimeoutError);
        m.Rig.StepSeconds(1);
        Assert.Contains(m.Rig.ServerLog.Errors, e => e.Message == FreezeTagServerManager.TimeoutError);
        Assert.Equal(FreezeTagGameState.Empty, m.Snapshot.freezeTagGameState);
        Assert.Equal(1, m.Resets);
        // Longer than the result pause, so a continuation left over from the ended match would
        // have shown itself by now.
        m.Rig.StepSeconds(6);
        Assert.Equal(FreezeTagGameState.Empty, m.Snapshot.freezeTagGameState);
    }

    /// <summary>
    /// Follows one match through three mirrors, those of a spectator, a player and the server. They
    /// share the same data but differ in whether their own user takes part.
    /// </summary>
    [Fact]
    public void Every_program_mirrors_the_match_and_a_spectator_sees_it_in_the_match_finder()
    {
        using var m = new Match(5);
        var spectator = Match.MirrorOf(m.Bots[4].World);
        var player = Match.MirrorOf(m.Bots[0].World);
        var server = Match.MirrorOf(m.Rig.Server.World);
        // The finder must hold the very instance that mirrors the match, so what it shows changes
        // with the match. The server keeps no such entry.
        Assert.Same(spectator, m.Bots[4].Container.Resolve<MatchFinder>().GameReporters[GameType.FreezeTag].Single());
        Assert.False(m.Rig.Server.Container.Resolve<MatchFinder>().GameReporters.ContainsKey(GameType.FreezeTag));
        Assert.False(spectator.IsGamePlaying.CurrentValue);

        m.Start();
        m.StepUntilTime(45);
        m.Rig.StepSeconds(0.1);
        // Remaining time spans the whole match: 45 s left in round 1 plus 60 s for round 2 gives
        // 105. In round 2 nothing follows, so the same clock value gives 45.
        Assert.Equal((true, 4, 105), (spectator.IsGamePlaying.CurrentValue, spectator.CurrentPlayersInGameCount.CurrentValue, spectator.GameRemainingTime.CurrentValue));
        // The server mirrors all the players but is none of them, so it is not in the game, just
        // like the spectator.
        Assert.Equal((false, true, false), (spectator.IsInGame(), player.IsInGame(), server.IsInGame()));
        Assert.True(player.TryGetInGamePlayer(out var own));
        Assert.Equal((Rule.Attacker, (byte)0, 1.2f), (own.Role.Value, own.TeamId.Value, own.SpeedMultiplayer.Value));
        Assert.StartsWith("wolf", own.SkinId.Value);
        Assert.Equal(4, server.Players.Count);

        m.Touch(m.Bots[0], m.Bots[2]);
        m.Touch(m.Bots[1], m.Bots[3]);
        m.Rig.StepSeconds(0.2);
        Assert.True(spectator.Players[m.Bots[2].Id].IsFreeze.Value);
        m.Rig.StepUntil(() => m.Snapshot.round == 2, 1200);
        m.StepUntilTime(45);
        m.Rig.StepSeconds(0.1);
        Assert.Equal(45, spectator.GameRemainingTime.CurrentValue);

        // A departed player's entry goes by position, and every mirror drops its record.
        m.Rig.Leave(m.Bots[3]);
        m.Rig.StepSeconds(0.3);
        Assert.Equal(3, m.Info.players.Count);
        Assert.Equal(3, spectator.CurrentPlayersInGameCount.CurrentValue);
        Assert.False(spectator.Players.ContainsKey(m.Bots[3].Id));
        Assert.False(server.Players.ContainsKey(m.Bots[3].Id));
    }

    /// <summary>
    /// Both sheep are frozen, which starts the end delay of about 3 s, and both leave 1 s into it.
    /// Two causes now compete to end the round, and only the departure may take effect.
    /// </summary>
    [Fact]
    public void A_team_emptied_inside_the_round_end_delay_ends_the_match_once_with_no_scoring_and_no_second_round()
    {
        using var m = new Match();
        m.Start();
        m.Rig.StepSeconds(1);
        m.Touch(m.Bots[0], m.Bots[2]);
        m.Touch(m.Bots[1], m.Bots[3]);
        m.Rig.StepSeconds(1);
        m.Rig.Leave(m.Bots[2]);
        m.Rig.Leave(m.Bots[3]);
        // Ten seconds cover the delay and the result pause, 8 s together, so a score or a second
        // round still pending would have appeared.
        m.Rig.StepSeconds(10);
        Assert.Single(m.Published.OfType<TeamGameEndEventData>());
        Assert.Equal(1, m.Resets);
        // The state is back to its empty values, which also shows that the pending score was not
        // added afterwards.
        Assert.Equal((FreezeTagGameState.Empty, (byte)0, (byte)0, (byte)0), (m.Snapshot.freezeTagGameState, m.Snapshot.round, m.Snapshot.GamePoints.TeamAPoint, m.Snapshot.GamePoints.TeamBPoint));
        Assert.Equal(2, m.OpponentsLeft.Count);
    }

    [Fact]
    public void The_per_player_view_holds_frozen_and_stunned_bodies_still_applies_the_record_speed_and_leaves_with_the_match()
    {
        using var m = new Match();
        // The outsider joins the park but is not in the match's bot list, so it gives the contrast
        // for the layer check below.
        var outsider = m.Rig.Join("u9", new Vector3(0, -20, 0));
        m.Start();
        m.Rig.StepSeconds(0.5);
        var avatars = m.Bots.Select(m.Rig.ServerAvatar).ToArray();
        var inputs = avatars.Select(a => a.GetComponent<LocalInputManager>()!).ToArray();
        // Looks the body up at each call, so the same helper reads the state before and after
        // every step.
        BodyType2D Body(int i) => avatars[i].Rigidbody!.BodyType;
        // Counts only views that have a player attached; inactive objects are searched too, and
        // one without a player is not a view in use.
        int Views(EngineWorld w) => w.FindObjectsOfType<PlayerFreezeTagView>(true).Count(v => v.PlayerBase is not null);
        foreach (var peer in m.Bots.Select(b => b.Peer).Prepend(m.Rig.Server)) Assert.Equal(4, Views(peer.World));
        Assert.All(avatars, a => Assert.True(MatchPlayerLayer.IsOn(a)));
        Assert.False(MatchPlayerLayer.IsOn(m.Rig.ServerAvatar(outsider)));

        // The wolves of team A stand still through their stun, then run at 1.2.
        Assert.Equal([BodyType2D.Static, BodyType2D.Static, BodyType2D.Dynamic, BodyType2D.Dynamic], Enumerable.Range(0, 4).Select(Body));
        m.Rig.StepSeconds(3);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(BodyType2D.Dynamic, Body(i)));
        Assert.Equal([1.2f, 1.2f, 1f, 1f], inputs.Select(i => i.MultipleSpeed));

        // A frozen sheep goes nowhere; the last free one runs at 1.3; freed, both are back at 1.0 and move.
        m.Touch(m.Bots[0], m.Bots[2]);
        m.Rig.StepSeconds(0.2);
        Assert.Equal((BodyType2D.Static, 1.3f), (Body(2), inputs[3].MultipleSpeed));
        var at = avatars[2].Transform.Position;
        // Walking while frozen proves that the body is held: the input arrives, yet the position
        // stays exactly the same.
        m.Bots[2].Walk(new Vector2(2, 0));
        m.Rig.StepSeconds(0.5);
        Assert.Equal(at, avatars[2].Transform.Position);
        // Bot 3 is on the same team, so its touch frees bot 2. With two free sheep again, neither
        // keeps the 1.3 of the last one.
        m.Touch(m.Bots[3], m.Bots[2]);
        m.Rig.StepSeconds(0.2);
        Assert.Equal((BodyType2D.Dynamic, 1f, 1f), (Body(2), inputs[2].MultipleSpeed, inputs[3].MultipleSpeed));
        m.Bots[2].Walk(new Vector2(2, 0));
        m.Rig.StepSeconds(0.5);
        // The same walk as before now moves the avatar, so it was the freeze that held it and not
        // the input.
        Assert.True(avatars[2].Transform.Position.X > at.X + 0.5f);

        // Ended with a sheep frozen (team A's, in the second round): every body dynamic at speed 1, the views gone
        // everywhere, the park's layer again.
        m.Rig.StepUntil(() => m.Snapshot.round == 2, 20000);
        // Team B attacks in round 2 and is stunned at its start, so the touch waits until the stun
        // is over.
        m.Rig.StepSeconds(FreezeTagGameplaySetting.AttackersStartStunTime + 0.5);
        m.Touch(m.Bots[2], m.Bots[0]);
        m.Rig.StepSeconds(0.2);
        Assert.Equal(BodyType2D.Static, Body(0));
        // Just one of the two sheep is frozen, so the round runs to its timeout and the match ends
        // with a body still held. The cleanup must release it.
        m.Rig.StepUntil(() => m.Snapshot.freezeTagGameState == FreezeTagGameState.Empty, 20000);
        m.Rig.StepSeconds(0.5);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal((BodyType2D.Dynamic, 1f), (Body(i), inputs[i].MultipleSpeed)));
        foreach (var peer in m.Bots.Select(b => b.Peer).Prepend(m.Rig.Server)) Assert.Equal(0, Views(peer.World));
        Assert.All(avatars, a => Assert.False(MatchPlayerLayer.IsOn(a)));
    }

    [Fact]
    public void A_team_emptied_by_kicks_is_found_on_a_tick_and_ends_the_match_without_a_call_to_the_clients()
    {
        using var m = new Match();
        m.Start();
        m.Rig.StepSeconds(4);
        // Team B's reporters are lost: a touch with them names players the match no longer tracks, and each is kicked.
        // The reporter that saw the stranger goes with it, so each wolf reports one.
        foreach (var (wolf, sheep) in new[] { (m.Bots[0], m.Bots[2]), (m.Bots[1], m.Bots[3]) })
        {
            // Calls the collision handler directly, so it forgets the sheep while the client
            // itself is still connected. That is the mismatch the following touch exposes.
            m.Manager.CollisionHandler.OnClientDisconnect(sheep.Id);
            m.Touch(wolf, sheep);
            // Waits for the kick to finish before the next pair, so the two removals happen one
            // after the other.
            m.Rig.StepUntil(() => !m.Rig.Server.Manager.ConnectedClients.ContainsKey(sheep.Id), 200);
        }
        m.Rig.StepUntil(() => m.Resets == 1, 200);
        Assert.Equal(FreezeTagGameState.Empty, m.Snapshot.freezeTagGameState);
        Assert.IsType<TeamGameEndEventData>(m.Published[^1]);
        m.Rig.StepSeconds(0.5);
        // The match ends and is published, but the remaining players get neither the notice nor a
        // result. Their release shows only in the state checked at the end.
        Assert.Empty(m.OpponentsLeft);
        Assert.Empty(m.Ends);
        Assert.Equal(1, m.Resets);
        Assert.All(m.Bots.Take(2), b => Assert.Equal(new PlayerGameState(State.Free, GameType.FreezeTag), m.StateOf(b)));
    }
}
