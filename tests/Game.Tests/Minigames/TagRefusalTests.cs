/*
 * Sends the Tag server join and leave calls it has to turn down and checks that the match looks
 * the same afterwards. Each entry in Rows holds an optional setup, the call and the wording of the
 * expected log line; the theory runs them in that order around two snapshots taken by Seen. A
 * second test sends permitted calls and checks that they take effect with no refusal logged.
 */
using Game.Minigames.Park;
using Game.Player;
using Game.Tests.Telemetry;
using Game.Tests.Support;
using Platform.Core.Logging;

namespace Game.Tests.Minigames;

/// <summary>
/// The Tag area's join and leave calls from clients that may not make them: refused, counted and said at debug level,
/// and the match's list, its countdown and its board stay as they were; the honest join and leave are served.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class TagRefusalTests
{
    /// <summary>
    /// The id is a free argument, so a bot can name another player as well as itself.
    /// </summary>
    private static void SendJoin(MiniGameBot from, ulong id) => from.World.Run(() => from.Find<Tag.MatchMaker>().SendJoin(id, "X", "Y"));

    /// <summary>
    /// Calls the RPC by name, so it goes out even from a bot that is not in the match.
    /// </summary>
    private static void SendLeave(MiniGameBot from) => from.World.Run(() => ModifiedClient.Call(from.Find<Tag.MatchMaker>(), "LeaveServerRpc"));

    // a and b are listed before each row; c and d are not.
    private static readonly Dictionary<string, (Action<TagRig>? Before, Func<TagRig, MiniGameBot> Call, string Kind, string Why)> Rows = new()
    {
        ["a join for another player"] = (null, t => { SendJoin(t.Bots[2], t.Bots[3].Id); return t.Bots[2]; }, "tag join", "a join for another player"),
        ["a join of a player busy at a seat"] = (t => t.SetState(t.Bots[2], PlayerGameState.State.Sit), t => { SendJoin(t.Bots[2], t.Bots[2].Id); return t.Bots[2]; },
            "tag join", "busy elsewhere"),
        ["a second join of a listed player"] = (null, t => { SendJoin(t.Bots[0], t.Bots[0].Id); return t.Bots[0]; }, "tag join", "already in the match"),
        ["a join in the countdown's last seconds"] = (t => { t.Join(t.Bots[2]); t.Rig.StepUntil(() => t.Maker.Time == 4, 2000); },
            t => { SendJoin(t.Bots[3], t.Bots[3].Id); return t.Bots[3]; }, "tag join", "joins are closed for the countdown's last seconds"),
        ["a leave from a player not in the match"] = (null, t => { SendLeave(t.Bots[2]); return t.Bots[2]; }, "tag leave", "not in the match"),
    };

    public static TheoryData<string> Refused => [.. Rows.Keys];

    /// <summary>
    /// Joins the listed ids, whether the countdown runs, and each bot's state and server X into one
    /// comparable string. The remaining seconds are left out, since they may change during the 0.3
    /// seconds between snapshots.
    /// </summary>
    private static string Seen(TagRig t) => string.Join(" | ", string.Join(",", t.Match.players.Select(p => p.id)), t.Maker.CountdownRunning,
        string.Join(",", t.Bots.Select(b => $"{t.StateOf(b)}/{t.Rig.ServerAvatar(b).Transform.Position.X:F1}")));

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_call_the_sender_may_not_make_is_refused_counted_and_changes_nothing_seen(string name)
    {
        var row = Rows[name];
        using var t = new TagRig(4, analytics: false);
        var server = t.Rig.Server;
        // Refusals are logged at debug level, so the level must be lowered before the call or the
        // record is lost.
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        t.JoinAll(t.Bots.Take(2));
        row.Before?.Invoke(t);
        // Taken after the setup, so changes made by Before don't count as effects of the call.
        var seen = Seen(t);
        var sender = row.Call(t);
        t.Rig.StepSeconds(0.3);
        Assert.Equal(seen, Seen(t));
        // The refusal names the client that sent the call, even when the join was for someone
        // else.
        Assert.Single(server.Logs.Records, r => r.Level == LogLevel.Debug && r.Message == $"[Net] refused {row.Kind} from client {sender.Id}: {row.Why}");
    }

    [Fact]
    public void The_honest_join_and_leave_are_served_and_not_refused()
    {
        using var t = new TagRig(3, analytics: false);
        var server = t.Rig.Server;
        server.Manager.Log.MinimumLevel = LogLevel.Debug;
        t.JoinAll(t.Bots);
        Assert.Equal(3, t.Match.players.Count);
        SendLeave(t.Bots[2]);
        t.Rig.StepSeconds(0.3);
        Assert.Equal(2, t.Match.players.Count);
        Assert.DoesNotContain(server.Logs.Records, r => r.Message.StartsWith("[Net] refused", StringComparison.Ordinal));
    }
}
