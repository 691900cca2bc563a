/*
 * Plays the freeze-tag queue end to end: bots on client peers send join and leave requests, and
 * the server's answers, replicated values and hand-over messages are checked. One scene supplies
 * the queue and a bench, a fixture starts the rig and adds the bots, and a wrapper per bot records
 * its replies. Time moves only when a test steps the rig, so each test sends a request, steps
 * until the reply arrives, and then reads state. Server facts come from the server's networker and
 * player registry, while timer and pool values are mostly read from a bot's own copy to cover
 * replication too.
 */
using System.Numerics;
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Minigames.Framework;
using Game.Player;
using Game.World;
using Platform.Core.Broker;
using Platform.Core.Roles;
using State = Game.Player.PlayerGameState.State;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>The park's queue with two join spots, a leave spot, and a bench beside it.</summary>
internal static class QueueScene
{
    /// <summary>
    /// World positions, worked out from the JSON below: the queue stands at x 20, and its children
    /// at local x 1 and -1 land at 21 and 19. Move an object there and these must follow, since the
    /// tests compare exact vectors.
    /// </summary>
    public static readonly Vector3[] JoinSpots = [new(21, 0, 0), new(19, 0, 0)];
    public static readonly Vector3 LeaveSpot = new(20, -5, 0);

    /// <summary>
    /// The ids j1, j2, leave and exit tie the component fields to the child objects through $ref,
    /// so an id and its references have to be renamed together.
    /// </summary>
    public const string Json = """
        {"name": "Game", "objects": [
          {"name": "FreezeTagQueue", "position": [20, 0], "components": [{"type": "Game.Minigames.FreezeTag.MatchMaker.Installer"}, {"type": "NetworkObject"},
             {"type": "Game.Minigames.FreezeTag.MatchMaker.FreezeTagNetworker", "fields": {"joinLocations": [{"$ref": "j1"}, {"$ref": "j2"}], "leaveLocation": {"$ref": "leave"}}}],
           "children": [{"name": "j1", "id": "j1", "position": [1, 0]}, {"name": "j2", "id": "j2", "position": [-1, 0]}, {"name": "leave", "id": "leave", "position": [0, -5]}]},
          {"name": "Bench", "position": [-20, 0], "components": [{"type": "NetworkObject"}, {"type": "GeneralPlace", "fields": {"exitPoint": {"$ref": "exit"}}},
             {"type": "BoxCollider2D", "fields": {"IsTrigger": true, "Size": [2.0, 0.6]}}],
           "children": [{"name": "seat_0", "position": [0, 1.1], "components": [{"type": "Location"}]}, {"name": "exit", "id": "exit", "position": [0, -0.8]}]}]}
        """;
}

/// <summary>A bot's view of the queue: its copy of the networker and every reply it got, with the time.</summary>
internal sealed class QueueBot
{
    /// <summary>
    /// Subscribes as soon as the bot exists, before any request can be sent, so the reply count
    /// starts at zero and no answer is missed. The label "timer" is the key the countdown test
    /// later uses to filter the bot's recorded changes.
    /// </summary>
    public QueueBot(MiniGameRig rig, MiniGameBot bot)
    {
        Bot = bot;
        Networker = bot.Find<FreezeTagNetworker>();
        Networker.ReplyReceived += reply => Replies.Add((rig.Now, reply));
        bot.Watch(Networker.timerData, "timer");
        bot.Watch(Networker.poolCount, "pool");
    }

    public MiniGameBot Bot { get; }
    public FreezeTagNetworker Networker { get; }
    public List<(TimeSpan At, ReplyData Reply)> Replies { get; } = [];
    /// <summary>
    /// Needs at least one reply; on an empty list the index from the end throws.
    /// </summary>
    public ReplyContent Last => Replies[^1].Reply.Content;

    /// <summary>
    /// The flag in the entry data is the only difference between the two requests: true asks to
    /// join, false to leave.
    /// </summary>
    public void Join() => Networker.ClientRequestServerRpc(new EntryData(true));

    public void Leave() => Networker.ClientRequestServerRpc(new EntryData(false));
}

public sealed class QueueTests
{
    private sealed class Queue : IDisposable
    {
        /// <summary>
        /// Builds server and clients from one callback, which runs per peer and binds the role that
        /// peer plays. Only the server gets the seeded random source, so the team draw repeats from
        /// run to run. The start subscription is in place before any bot joins, so no hand-over can
        /// slip by unrecorded.
        /// </summary>
        public Queue(int bots, int seed = 7)
        {
            Rig = new MiniGameRig(QueueScene.Json, (peer, isServer) =>
            {
                var c = peer.Container;
                c.BindInstance<ProgramRole?>(isServer ? ProgramRole.CityServer : ProgramRole.Client);
                c.Bind<MatchFinder>().AsSingle();
                c.Bind<PlaceManager>().AsSingle();
                if (isServer) c.BindInstance(new QueueRandom(new Random(seed)));
            });
            Networker = Rig.ServerFind<FreezeTagNetworker>();
            // The networker exposes the publishing side only; the cast works because the same
            // object also implements the subscriber interface.
            var starts = (ISubscriber<MatchMakeStart>)Networker.matchMakeStartPublisher!;
            starts.Subscribe(Starts.Add);
            // Bots start at x 0 with y 0, 3, 6 and so on, away from both join spots, so a later
            // match with a join spot shows that the server moved the player.
            for (var i = 0; i < bots; i++) Bots.Add(new QueueBot(Rig, Rig.Join("bot" + i, new Vector3(0, 3 * i, 0))));
        }

        public MiniGameRig Rig { get; }
        public FreezeTagNetworker Networker { get; }
        public List<QueueBot> Bots { get; } = [];
        public List<MatchMakeStart> Starts { get; } = [];

        /// <summary>
        /// Reads the server's registry rather than the bot's copy, so it gives the authoritative
        /// state without waiting for replication.
        /// </summary>
        public PlayerGameState StateOf(QueueBot bot)
        {
            Assert.True(Rig.Server.Players.TryGetByNetworkId(bot.Bot.Id, out var entry));
            return entry.PlayerGameState!.Get().value;
        }

        public Vector3 ServerPosition(QueueBot bot) => Rig.ServerAvatar(bot.Bot).Transform.Position;

        /// <summary>Steps until the bot has <paramref name="count"/> replies.</summary>
        public ReplyData AwaitReply(QueueBot bot, int count)
        {
            // The count is the total since the bot was created, not the number of new replies. The
            // equality check after the wait fails for a missing reply and also for an unexpected
            // extra one.
            Rig.StepUntil(() => bot.Replies.Count >= count, 300);
            Assert.Equal(count, bot.Replies.Count);
            return bot.Replies[^1].Reply;
        }

        /// <summary>Four bots join one second apart.</summary>
        public void FillQueue()
        {
            // Needs at least four bots that have no replies yet, as it waits for reply number one
            // from each. There is no pause after the fourth, so the method returns at the very
            // start of the countdown.
            for (var i = 0; i < 4; i++)
            {
                Bots[i].Join();
                AwaitReply(Bots[i], 1);
                if (i < 3) Rig.StepSeconds(1);
            }
        }

        /// <summary>
        /// Waits for an exact value on the watcher's copy, so call it while the countdown is still
        /// above that value; a second already passed will not come round again.
        /// </summary>
        public void StepUntilTimer(QueueBot watcher, int seconds) => Rig.StepUntil(() => watcher.Networker.timerData.Value == seconds, 1200);

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Four_joins_start_a_countdown_whose_end_hands_two_random_teams_over_under_the_queue_id_and_a_reset_reopens_it()
    {
        // Five bots for four places: the last stays outside the queue and observes what a
        // bystander client sees.
        using var q = new Queue(5);
        var watcher = q.Bots[4];
        var reporter = (IMatchFinderMatchMakeDataReporter)watcher.Networker;
        Assert.Equal(("freeze-tag", GameType.FreezeTag, 4, 10), (reporter.Id, reporter.GameType, reporter.MaxPlayersMatchmakeCount.CurrentValue, reporter.MatchmakeMaxTime.CurrentValue));
        Assert.Same(reporter, watcher.Bot.Container.Resolve<MatchFinder>().MatchmakeReporters[GameType.FreezeTag].Single());

        // Each snapshot is taken before that round's join, giving counts 0 to 3; the one with 4 is
        // added after the loop. Waiting must flip to match making only at the fourth player.
        var seen = new List<(int Count, bool Waiting, bool MatchMaking)>();
        for (var i = 0; i < 4; i++)
        {
            seen.Add((reporter.CurrentPlayersInMatchmakeCount.CurrentValue, reporter.IsWaitingForPlayers.CurrentValue, reporter.IsMatchMaking.CurrentValue));
            q.Bots[i].Join();
            q.AwaitReply(q.Bots[i], 1);
            if (i < 3) q.Rig.StepSeconds(1);
        }
        var fourthJoin = q.Rig.Now;
        // The reply and the replicated count travel separately, so the fourth reply alone does not
        // show that the watcher's count has caught up.
        q.Rig.StepUntil(() => reporter.CurrentPlayersInMatchmakeCount.CurrentValue == 4, 60);
        seen.Add((reporter.CurrentPlayersInMatchmakeCount.CurrentValue, reporter.IsWaitingForPlayers.CurrentValue, reporter.IsMatchMaking.CurrentValue));
        Assert.Equal([(0, true, false), (1, true, false), (2, true, false), (3, true, false), (4, false, true)], seen);
        Assert.Equal(10, watcher.Networker.timerData.Value);

        var queueId = q.Bots[0].Replies[0].Reply.QueueId;
        // 36 characters is the length of a GUID in its hyphenated text form.
        Assert.Equal(36, queueId.Length);
        Assert.Equal([(queueId, (byte)1), (queueId, 2), (queueId, 3), (queueId, 4)], q.Bots.Take(4).Select(b => (b.Replies[0].Reply.QueueId, b.Replies[0].Reply.QueueSize)));
        Assert.All(q.Bots.Take(4), b => Assert.Equal(ReplyContent.AcceptedJoin, b.Replies[0].Reply.Content));
        foreach (var bot in q.Bots.Take(4))
        {
            Assert.Equal(new PlayerGameState(State.MatchMake, GameType.FreezeTag), q.StateOf(bot));
            Assert.Contains(q.ServerPosition(bot), QueueScene.JoinSpots);
        }
        Assert.Equal(new PlayerGameState(State.Free, default), q.StateOf(watcher));

        // 9 down to 1 a second apart, then 0 a second after 1.
        q.Rig.StepUntil(() => q.Bots[0].Replies.Count == 2 && watcher.Networker.timerData.Value == 0, 900);
        // The starting 10 is missing from the expected list because only changes are recorded, and
        // the timer already held 10 before the countdown began.
        var ticks = watcher.Bot.Changes.Where(c => c.Name == "timer").ToList();
        Assert.Equal([9, 8, 7, 6, 5, 4, 3, 2, 1, 0], ticks.Select(t => (int)(byte)t.Change));
        for (var i = 0; i < ticks.Count; i++)
            Assert.InRange((ticks[i].At - fourthJoin).TotalSeconds, i + 1 - 0.05, i + 1 + 0.2);

        // At zero: every player is told, one hand-over of two teams of two under the queue id.
        q.Rig.StepSeconds(0.3);
        Assert.All(q.Bots.Take(4), b => Assert.Equal(ReplyContent.MatchMakingEnded, b.Last));
        var start = Assert.Single(q.Starts);
        Assert.Equal(queueId, start.matchId);
        Assert.Equal((2, 2), (start.teamA.Length, start.teamB.Length));
        // Both sides are sorted because the split is random: the check is that the two teams
        // together hold the four queued players once each, not who plays with whom.
        Assert.Equal(q.Bots.Take(4).Select(b => b.Bot.Id).Order(), start.teamA.Concat(start.teamB).Order());
        Assert.Equal(0, watcher.Networker.poolCount.Value);
        // The hand-over empties the pool but leaves the players in the match-making state; this
        // queue does not set them free at zero.
        foreach (var bot in q.Bots.Take(4)) Assert.Equal(new PlayerGameState(State.MatchMake, GameType.FreezeTag), q.StateOf(bot));

        // Running: everything is refused.
        watcher.Join();
        q.Bots[1].Leave();
        Assert.Equal(ReplyContent.GameRunning, q.AwaitReply(watcher, 1).Content);
        // Third reply for this bot: the accepted join, the end of match making, and now the
        // refusal.
        Assert.Equal(ReplyContent.GameRunning, q.AwaitReply(q.Bots[1], 3).Content);

        // The game's reset reopens the queue under a new id.
        ((IPublisher<ResetMatchMake>)q.Networker.resetMatchMakeSubscriber!).Publish(new ResetMatchMake());
        q.Rig.StepSeconds(0.2);
        Assert.Equal(10, watcher.Networker.timerData.Value);
        watcher.Join();
        var reopened = q.AwaitReply(watcher, 2);
        Assert.Equal((ReplyContent.AcceptedJoin, (byte)1), (reopened.Content, reopened.QueueSize));
        Assert.NotEqual(queueId, reopened.QueueId);
    }

    /// <summary>
    /// What happens while the countdown runs; the theory below pairs each act with the timer value
    /// at which it takes place.
    /// </summary>
    public enum Act { FifthJoins, QueuedLeaves, QueuedDisconnects }

    /// <summary>
    /// Seven seconds left lies before the locked last five, three and four lie inside it. A full
    /// queue therefore answers NoEmptySlot at 7 but GameRunning at 3, and a leave is accepted at 7
    /// but refused at 4. The null row is the disconnect, which has no reply to wait for.
    /// </summary>
    [Theory]
    [InlineData(Act.FifthJoins, 7, ReplyContent.NoEmptySlot)]
    [InlineData(Act.FifthJoins, 3, ReplyContent.GameRunning)]
    [InlineData(Act.QueuedLeaves, 7, ReplyContent.AcceptedLeave)]
    [InlineData(Act.QueuedLeaves, 4, ReplyContent.GameRunning)]
    [InlineData(Act.QueuedDisconnects, 4, null)]
    public void Requests_during_the_countdown_and_its_last_five_seconds(Act act, int at, ReplyContent? reply)
    {
        using var q = new Queue(5);
        var fifth = q.Bots[4];
        var queued = q.Bots[3];
        q.FillQueue();
        q.StepUntilTimer(fifth, at);
        switch (act)
        {
            case Act.FifthJoins:
                fifth.Join();
                Assert.Equal(reply, q.AwaitReply(fifth, 1).Content);
                Assert.Equal(new PlayerGameState(State.Free, default), q.StateOf(fifth));
                break;
            case Act.QueuedLeaves:
                queued.Leave();
                Assert.Equal(reply, q.AwaitReply(queued, 2).Content);
                break;
            case Act.QueuedDisconnects:
                q.Rig.Leave(queued.Bot);
                break;
        }
        q.Rig.StepSeconds(0.3);
        // True when the queue lost a player. A leave at 7 gives true, a refused leave at 4 gives
        // false, and the disconnect gives true because null differs from GameRunning: a dropped
        // player breaks the countdown even inside the last five seconds.
        var stopped = act != Act.FifthJoins && reply != ReplyContent.GameRunning;
        if (stopped)
        {
            Assert.Equal(10, fifth.Networker.timerData.Value);
            Assert.Equal(3, fifth.Networker.poolCount.Value);
            // Eleven seconds is longer than a whole countdown of ten, so one that had carried on
            // or restarted would have handed over by now.
            q.Rig.StepSeconds(11);
            Assert.Empty(q.Starts);
            Assert.Equal(10, fifth.Networker.timerData.Value);
            foreach (var bot in q.Bots.Take(3)) Assert.Equal(new PlayerGameState(State.MatchMake, GameType.FreezeTag), q.StateOf(bot));
            if (act == Act.QueuedLeaves)
            {
                // A leaver is free but keeps the FreezeTag game type, unlike a player who never
                // queued and still has the default.
                Assert.Equal(new PlayerGameState(State.Free, GameType.FreezeTag), q.StateOf(queued));
                Assert.Equal(QueueScene.LeaveSpot, q.ServerPosition(queued));
            }
            return;
        }
        // Only the refused requests get here: the countdown must run to its end with the original
        // four, including the one whose leave was refused.
        q.Rig.StepUntil(() => q.Starts.Count > 0, 900);
        Assert.Contains(queued.Bot.Id, q.Starts[0].teamA.Concat(q.Starts[0].teamB));
        Assert.DoesNotContain(fifth.Bot.Id, q.Starts[0].teamA.Concat(q.Starts[0].teamB));
    }

    /// <summary>
    /// Reply counts in this test run on per bot: the queued one collects an inverse request, an
    /// accepted join, a refused second join and an accepted leave, hence the expected totals 1 to
    /// 4.
    /// </summary>
    [Fact]
    public void A_seated_or_queued_player_cannot_join_a_leave_without_a_place_is_inverse_and_a_leaver_walks_out_free()
    {
        using var q = new Queue(2);
        var (seated, queued) = (q.Bots[0], q.Bots[1]);
        var bench = seated.Bot.World.FindObjectsOfType<GeneralPlace>().Single();
        seated.Bot.MoveTo(new Vector3(-20, -1, 0));
        q.Rig.StepSeconds(0.2);
        bench.OnSitButtonClick();
        // Sitting takes effect on the server some steps after the click, so the join has to wait
        // for it or it would come from a free player.
        q.Rig.StepUntil(() => q.StateOf(seated).CurrentState == State.Sit, 300);
        seated.Join();
        Assert.Equal(ReplyContent.PlayerStateInvalid, q.AwaitReply(seated, 1).Content);

        queued.Leave();
        Assert.Equal(ReplyContent.InverseRequest, q.AwaitReply(queued, 1).Content);
        queued.Join();
        q.AwaitReply(queued, 2);
        queued.Join();
        Assert.Equal(ReplyContent.PlayerStateInvalid, q.AwaitReply(queued, 3).Content);
        Assert.Equal(1, q.Networker.poolCount.Value);
        // Only the sender was queued: the seated bot is untouched.
        Assert.Equal(State.Sit, q.StateOf(seated).CurrentState);

        queued.Leave();
        var left = q.AwaitReply(queued, 4);
        // An accepted leave carries the placeholder id "_" and size 0 rather than the id of the
        // queue just left.
        Assert.Equal((ReplyContent.AcceptedLeave, "_", (byte)0), (left.Content, left.QueueId, left.QueueSize));
        q.Rig.StepSeconds(0.2);
        Assert.Equal(new PlayerGameState(State.Free, GameType.FreezeTag), q.StateOf(queued));
        Assert.Equal(QueueScene.LeaveSpot, q.ServerPosition(queued));
        Assert.Equal(0, queued.Networker.poolCount.Value);
    }

    [Fact]
    public void Unloading_the_queue_during_a_countdown_ends_it_without_a_hand_over()
    {
        using var q = new Queue(4);
        q.FillQueue();
        // Taken before the unload, so that the timer can still be inspected once the scene holding
        // the networker is gone.
        var vm = q.Networker.serverVM!;
        q.StepUntilTimer(q.Bots[0], 8);
        q.Rig.Server.World.SceneManager.UnloadSceneAsync(q.Networker.GameObject.Scene);
        q.Rig.StepSeconds(0.1);
        // Read a moment after the unload and compared again 12 seconds later. With at most 8
        // seconds left, a loop still running would have reached zero in that time.
        var left = vm.Timer.CurrentTime;
        q.Rig.StepSeconds(12);
        // The loop stopped counting: it neither ticked nor finished.
        Assert.InRange(left, 7, 8);
        Assert.Equal(left, vm.Timer.CurrentTime);
        Assert.False(vm.Timer.Active);
        Assert.Empty(q.Starts);
        Assert.DoesNotContain(q.Rig.ServerLog.Lines, l => l.Contains("hands over", StringComparison.Ordinal));
    }
}
