/*
 * Checks which calls a Pictionary table turns away and which it serves, with two data-driven
 * theories and one test of a table that has not started. A row carries delegates, an optional
 * setup and the call under test, which run against a fresh rig. Seen() turns the table's visible
 * state into one string, so a refusal is proved by equal snapshots before and after the call; the
 * refusal log is not part of that string and is compared separately. Honest rows check an effect
 * of their own and that no refusal was recorded.
 */
using Game.Minigames.Pictionary.Shared;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>
/// Every server call of a Pictionary table from a client that may not make it: refused, counted once, and nothing the
/// other players see changes; guesses that may not score score nothing; the honest call of each kind is served.
/// </summary>
public class PictionaryRefusalTests
{
    private const ulong Outsider = 99;
    private const ulong Drawer = 1;
    private const ulong Guesser = 2;

    private static readonly DrawCommandData Stroke = new()
    {
        uv = new(0.5f, 0.5f), initialPosition = new(0.4f, 0.5f), endPosition = new(0.5f, 0.5f), brushSize = 0.02f, strokeStart = true, color = new(0, 0, 1, 1),
    };

    /// <summary>Three players and the word "cat"; the first joiner draws.</summary>
    private static PictionaryRig Table()
    {
        // The third player matters: after one right guess there is still a guesser left, so the
        // turn goes on and a repeated word falls in the same turn. When 3 leaves, two stay and the
        // match runs on.
        var rig = new PictionaryRig(["cat"], Drawer, Guesser, 3);
        rig.Game.StartGame();
        return rig;
    }

    /// <summary>
    /// The call count is part of the snapshot, so even a broadcast that leaves scores, state and
    /// drawer as they were shows up as a difference.
    /// </summary>
    private static string Seen(PictionaryRig rig) => string.Join(" | ",
        rig.Channel.Calls.Count, rig.Channel.GameData.state, rig.Drawer, rig.Game.ActiveWord,
        string.Join(",", rig.Game.Registry.Datas.Values.Select(d => $"{d.playerId}:{d.score}/{d.state}")));

    /// <summary>
    /// Columns are row name, optional setup, sender, call and expected refusal name, with null for
    /// lines that raise no refusal. The allowance row sends 60 strokes as setup; the rig's clock is
    /// not advanced, so the 61st falls in the same second and is refused.
    /// </summary>
    public static TheoryData<string, Action<PictionaryRig>?, ulong, Action<PictionaryRig>, string?> Refused => new()
    {
        { "a stroke from a client not at the table", null, Outsider, r => r.Game.DrawCommand(Stroke, Outsider), "pictionary stroke" },
        { "a stroke from a guesser", null, Guesser, r => r.Game.DrawCommand(Stroke, Guesser), "pictionary stroke" },
        { "a stroke of brush size 0", null, Drawer, r => r.Game.DrawCommand(Stroke with { brushSize = 0 }, Drawer), "pictionary stroke" },
        { "a stroke at NaN", null, Drawer, r => r.Game.DrawCommand(Stroke with { uv = new(float.NaN, 0.5f) }, Drawer), "pictionary stroke" },
        { "a stroke beyond the drawer's allowance", r => { for (var i = 0; i < 60; i++) r.Game.DrawCommand(Stroke, Drawer); }, Drawer, r => r.Game.DrawCommand(Stroke, Drawer), "pictionary stroke" },
        { "a clear from a client not at the table", null, Outsider, r => r.Game.ClearCommand(Outsider), "pictionary clear" },
        { "a clear from a guesser", null, Guesser, r => r.Game.ClearCommand(Guesser), "pictionary clear" },
        { "a leave from a client not at the table", null, Outsider, r => r.Game.LeaveRequest(Outsider), "table leave" },
        { "a second leave", r => r.Game.LeaveRequest(3), 3, r => r.Game.LeaveRequest(3), "table leave" },
        // Chat lines are relayed as chat; what they may not do is score.
        { "the word from a client not at the table", null, Outsider, r => r.Say(Outsider, "cat"), null },
        { "the word again from a player who guessed it", r => r.Say(Guesser, "cat"), Guesser, r => r.Say(Guesser, "cat"), null },
        { "the word again from the drawer penalised for it", r => r.Say(Drawer, "cat"), Drawer, r => r.Say(Drawer, "cat"), null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_call_the_sender_may_not_make_changes_nothing_seen(
        string name, Action<PictionaryRig>? before, ulong sender, Action<PictionaryRig> call, string? kind)
    {
        _ = name;
        using var rig = Table();
        before?.Invoke(rig);
        var seen = Seen(rig);
        // Taken after the setup, so refusals raised by the setup itself are not charged to the
        // call under test.
        var refusals = rig.Channel.Refusals.Count;
        call(rig);
        Assert.Equal(seen, Seen(rig));
        var added = rig.Channel.Refusals.Skip(refusals).ToList();
        if (kind is null)
        {
            Assert.Empty(added);
            return;
        }
        var refusal = Assert.Single(added);
        Assert.Equal((sender, kind), (refusal.Sender, refusal.Call));
    }

    [Theory]
    [InlineData("pictionary stroke")]
    [InlineData("pictionary clear")]
    public void Before_the_match_nobody_draws(string kind)
    {
        // The sender has a seat and joined first, so the refusal comes from the match not running,
        // not from who is asking.
        using var rig = new PictionaryRig(["cat"], Drawer, Guesser);
        var seen = Seen(rig);
        if (kind == "pictionary stroke") rig.Game.DrawCommand(Stroke, Drawer);
        else rig.Game.ClearCommand(Drawer);
        Assert.Equal(seen, Seen(rig));
        Assert.Equal((Drawer, kind), (rig.Channel.Refusals.Single().Sender, rig.Channel.Refusals.Single().Call));
    }

    /// <summary>
    /// A leave is judged by the registry entry, which stays in place with a changed state; 100
    /// points is the full award for the first right guess of a turn.
    /// </summary>
    public static TheoryData<string, Action<PictionaryRig>, Func<PictionaryRig, bool>> Honest => new()
    {
        { "the drawer's stroke", r => r.Game.DrawCommand(Stroke, Drawer), r => r.Channel.Calls.Any(c => c.Call == "draw") },
        { "the drawer's clear", r => r.Game.ClearCommand(Drawer), r => r.Channel.Calls.Any(c => c.Call == "clear") },
        { "a guesser's first right guess", r => r.Say(Guesser, "cat"), r => r.Score(Guesser) == 100 },
        { "a player's leave", r => r.Game.LeaveRequest(3), r => r.Game.Registry.Datas[3].state != PlayerData.State.Online },
    };

    [Theory]
    [MemberData(nameof(Honest))]
    public void The_honest_call_of_each_kind_is_served(string name, Action<PictionaryRig> call, Func<PictionaryRig, bool> served)
    {
        _ = name;
        using var rig = Table();
        call(rig);
        Assert.True(served(rig), Seen(rig));
        Assert.Empty(rig.Channel.Refusals);
    }
}
