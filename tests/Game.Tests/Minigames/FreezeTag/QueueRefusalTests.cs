/*
 * Runs a server and five clients in one rig, sends queue requests that must be refused and
 * compares the queue before and after. Each theory row first queues one player, or four to get a
 * countdown going, takes a text snapshot with Seen, sends the request and checks the reply, the
 * snapshot and the debug log. Reply steps the simulation until the answer is in, so the second
 * snapshot has to come after it.
 */
using System.Numerics;
using Game.Minigames.FreezeTag.MatchMaker;
using Game.Minigames.Framework;
using Game.Player;
using Game.World;
using Platform.Core.Logging;
using Platform.Core.Roles;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>
/// The FreezeTag queue's one call from clients that ask what they may not: answered as the queue answers, the queue,
/// its countdown and the others' places unchanged; a join or leave no screen of ours sends is counted at debug level.
/// </summary>
public sealed class QueueRefusalTests : IDisposable
{
    private readonly MiniGameRig _rig;
    private readonly List<QueueBot> _bots = [];

    public QueueRefusalTests()
    {
        _rig = new MiniGameRig(QueueScene.Json, (peer, isServer) =>
        {
            var c = peer.Container;
            c.BindInstance<ProgramRole?>(isServer ? ProgramRole.CityServer : ProgramRole.Client);
            c.Bind<MatchFinder>().AsSingle();
            c.Bind<PlaceManager>().AsSingle();
            if (isServer) c.BindInstance(new QueueRandom(new Random(7)));
        });
        for (var i = 0; i < 5; i++) _bots.Add(new QueueBot(_rig, _rig.Join("bot" + i, new Vector3(0, 3 * i, 0))));
        // Refusals reads debug records, so the server's log has to let that level through.
        _rig.Server.Manager.Log.MinimumLevel = LogLevel.Debug;
    }

    public void Dispose() => _rig.Dispose();

    private FreezeTagNetworker Networker => _rig.ServerFind<FreezeTagNetworker>();

    /// <summary>
    /// Waits, for at most 300 steps, until the bot holds count replies and returns the newest. The
    /// count is a running total, so a caller adds one to what the bot already has.
    /// </summary>
    private ReplyContent Reply(QueueBot bot, int count)
    {
        _rig.StepUntil(() => bot.Replies.Count >= count, 300);
        return bot.Replies[^1].Reply.Content;
    }

    /// <summary>
    /// Joins pool size, timer and each bot's X on the server, to one decimal. The bots join at X 0,
    /// so a player moved sideways changes the text.
    /// </summary>
    private string Seen() => string.Join(" | ", Networker.poolCount.Value, Networker.timerData.Value,
        string.Join(",", _bots.Select(b => $"{_rig.ServerAvatar(b.Bot).Transform.Position.X:F1}")));

    private IEnumerable<string> Refusals => _rig.Server.Logs.Records.Where(r => r.Level == LogLevel.Debug && r.Message.StartsWith("[Net] refused", StringComparison.Ordinal))
        .Select(r => r.Message);

    public static TheoryData<string, int, ReplyContent, string?> Refused => new()
    {
        // bot 0 is queued before each row; the row's sender; the answer; the counted refusal, if any
        { "a second join of a queued player", 0, ReplyContent.PlayerStateInvalid, "a join of a player already queued" },
        { "a leave of a player not queued", 1, ReplyContent.InverseRequest, "a leave of a player not queued" },
        { "a join in the countdown's last seconds", 4, ReplyContent.GameRunning, null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_request_the_sender_may_not_make_is_answered_and_changes_nothing(string name, int sender, ReplyContent answer, string? counted)
    {
        var bot = _bots[sender];
        // The row's name decides the request here and the number of queued players below, so
        // rewording a row can change what it tests.
        var join = !name.Contains("leave", StringComparison.Ordinal);
        var queued = name.Contains("last seconds", StringComparison.Ordinal) ? 4 : 1;
        for (var i = 0; i < queued; i++)
        {
            _bots[i].Join();
            Reply(_bots[i], 1);
        }
        // Zero also lies under the critical bound, so the second condition demands a countdown
        // that is still running.
        if (queued == 4) _rig.StepUntil(() => Networker.timerData.Value <= Variables.StartTimerCriticalValue && Networker.timerData.Value > 0, 1200);
        var seen = Seen();
        var replies = bot.Replies.Count;
        if (join) bot.Join();
        else bot.Leave();
        Assert.Equal(answer, Reply(bot, replies + 1));
        Assert.Equal(seen, Seen());
        if (counted is null) Assert.Empty(Refusals);
        else Assert.Equal([$"[Net] refused freezetag queue from client {bot.Bot.Id}: {counted}"], Refusals);
    }

    [Fact]
    public void The_honest_join_and_leave_are_served_and_not_refused()
    {
        var bot = _bots[0];
        bot.Join();
        Assert.Equal(ReplyContent.AcceptedJoin, Reply(bot, 1));
        bot.Leave();
        Assert.Equal(ReplyContent.AcceptedLeave, Reply(bot, 2));
        Assert.Empty(Refusals);
    }
}
