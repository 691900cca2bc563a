/*
 * Checks the rules of the final-reward card by calling the model directly with an event, the
 * user's progress and a moment in time. Judge gives the phase and the next moment worth checking
 * again, while the claim functions keep claimed event ids in a data store.
 */
using Game.Progression.LiveEvents;
using Game.Tests.UI.Hud;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The final-reward card over two tasks of two windows, ending at 12:00 and 20:00 UTC.</summary>
public sealed class FinalCardModelTests
{
    private static readonly DateTime Day = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// An end hour of 12 gives windows 08:00 to 09:00 and 10:00 to 11:00 in a task from 08:00 to
    /// 12:00, so the task ends an hour after its last window.
    /// </summary>
    private static EventData Task(int id, int endHour) => new(id,
        [new(Day.AddHours(endHour - 4).ToString("o"), Day.AddHours(endHour - 3).ToString("o")), new(Day.AddHours(endHour - 2).ToString("o"), Day.AddHours(endHour - 1).ToString("o"))],
        false, null, Day.AddHours(endHour - 4), Day.AddHours(endHour));

    private static readonly BaseEventData Event = new(31, "ایونت", "", Day, Day.AddDays(1),
        new Game.Progression.LiveEvents.Configuration { eventType = EventType.TaskBase, eventData = [Task(1, 12), Task(2, 20)] }, null);

    /// <summary>
    /// Logs steps 1 up to count; a count of 0 gives an empty log.
    /// </summary>
    private static UserProgress Logged(int task, int count) => new(task, [.. Enumerable.Range(1, count).Select(s => new ProgressLog(s))]);

    /// <summary>
    /// A task is lost once it has ended with fewer than two steps. At 13:00 task 1 is over: with
    /// two steps the card stays locked until task 2 ends at 20:00, with one step it is lost at
    /// once. The next check is null when the outcome is settled.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 0, FinalCardPhase.Locked, 12)]
    [InlineData(13, 2, 0, FinalCardPhase.Locked, 20)]
    [InlineData(13, 1, 0, FinalCardPhase.Lost, null)]
    [InlineData(19, 2, 2, FinalCardPhase.Unlocked, null)]
    [InlineData(21, 2, 1, FinalCardPhase.Lost, null)]
    public void The_card_unlocks_when_every_task_is_completed_and_is_lost_with_one_lost_task(int hour, int first, int second, FinalCardPhase phase, int? next)
    {
        var state = FinalCardModel.Judge(Event, [Logged(1, first), Logged(2, second)], Day.AddHours(hour));
        Assert.Equal(phase, state.Phase);
        Assert.Equal(next is { } h ? Day.AddHours(h) : null, state.NextCheck);
    }

    [Fact]
    public void An_event_without_tasks_never_unlocks_and_a_claim_is_remembered_once()
    {
        // No task is unfinished here, yet that must not count as everything completed.
        var empty = new BaseEventData(9, "", "", Day, Day.AddDays(1), new Game.Progression.LiveEvents.Configuration(), null);
        Assert.Equal(FinalCardPhase.Locked, FinalCardModel.Judge(empty, [], Day).Phase);
        var store = new MemoryDataStore();
        FinalCardModel.Claim(store, 31);
        // Claiming again must leave a single entry in the stored list.
        FinalCardModel.Claim(store, 31);
        Assert.True(FinalCardModel.IsClaimed(store, 31));
        Assert.False(FinalCardModel.IsClaimed(store, 9));
        Assert.Equal([31], store.Get<List<int>>(FinalCardModel.RewardClaimKey));
    }
}
