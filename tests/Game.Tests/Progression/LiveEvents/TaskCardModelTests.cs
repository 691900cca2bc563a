/*
 * Checks the state a task card shows, the memory of claimed tasks and the slices of its reward
 * circle. Evaluate is a pure function of the task, the logged steps and the time, so one table
 * covers its phases. Claims go through a data store and are read back by event and task id.
 */
using Game.Progression.LiveEvents;
using Game.Tests.UI.Hud;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>A task card's phase and countdown over a day of three windows: 10-11, 12-13 and 14-15 UTC.</summary>
public sealed class TaskCardModelTests
{
    private static readonly DateTime Day = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The task runs from 9 to 16, an hour wider than its windows on both sides, so the table can
    /// tell its own limits from those of the windows.
    /// </summary>
    private static EventData Task() => new(4,
        [.. new[] { 10, 12, 14 }.Select(h => new EventData.GoalRangeEntry(Day.AddHours(h).ToString("o"), Day.AddHours(h + 1).ToString("o")))],
        false, null, Day.AddHours(9), Day.AddHours(16));

    /// <summary>
    /// Once a step is logged, the countdown and the text differ: at 10:30 the target is the
    /// window's end at 11:00, while the text counts to the next window at 12:00 and says 1 hour. A
    /// gap before a logged step is Lost, as is a set still incomplete after 16:00. At 15:30 the
    /// windows are over but the task is not, which gives Idle.
    /// </summary>
    [Theory]
    [InlineData(8.0, "", TaskCardPhase.Locked, 9.0, "")]
    [InlineData(9.5, "", TaskCardPhase.ComeBack, 10.0, "30 دقیقه دیگه")]
    [InlineData(10.5, "", TaskCardPhase.Open, 11.0, "")]
    [InlineData(10.5, "1", TaskCardPhase.ComeBack, 11.0, "1 ساعت دیگه")]
    [InlineData(11.5, "1", TaskCardPhase.ComeBack, 12.0, "30 دقیقه دیگه")]
    [InlineData(12.5, "1,2", TaskCardPhase.ComeBack, 13.0, "1 ساعت دیگه")]
    [InlineData(14.5, "1,2", TaskCardPhase.Open, 15.0, "")]
    [InlineData(14.5, "1,2,3", TaskCardPhase.Completed, null, "")]
    [InlineData(14.5, "1,3", TaskCardPhase.Lost, null, "")]
    [InlineData(16.5, "1,2", TaskCardPhase.Lost, null, "")]
    [InlineData(15.5, "1", TaskCardPhase.Idle, null, "")]
    public void The_phase_its_countdown_and_the_come_back_line(double hour, string logged, TaskCardPhase phase, double? target, string comeBack)
    {
        var steps = logged.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var state = TaskCardModel.Evaluate(Task(), steps.Count, steps.Contains, Day.AddHours(hour));
        Assert.Equal(phase, state.Phase);
        // A null target means that the phase has no countdown.
        Assert.Equal(target is { } t ? Day.AddHours(t) : null, state.Target);
        Assert.Equal(comeBack, state.ComeBack);
    }

    [Fact]
    public void A_claim_is_remembered_once_per_task_and_the_shards_close_the_circle()
    {
        var store = new MemoryDataStore();
        Assert.False(TaskCardModel.IsClaimed(store, 31, 4));
        TaskCardModel.Claim(store, 31, 4);
        // The repeated claim must not add a second entry, as the stored list below shows.
        TaskCardModel.Claim(store, 31, 4);
        TaskCardModel.Claim(store, 31, 5);
        Assert.True(TaskCardModel.IsClaimed(store, 31, 4));
        // The event id is part of the key, so the same task id in another event stays unclaimed.
        Assert.False(TaskCardModel.IsClaimed(store, 32, 4));
        Assert.Equal(["31_4", "31_5"], store.Get<List<string>>(TaskCardModel.ClaimedTasksKey));

        var random = new Random(3);
        foreach (var goal in new[] { 1, 3, 7 })
        {
            var slices = TaskCardModel.ShardSlices(goal, random);
            Assert.Equal(goal, slices.Length);
            Assert.Equal(360, slices.Sum(), 3);
            // Slices may differ from an equal share by about a tenth: for 3, between 106.8 and
            // 133.2 degrees. The last one is left out because it takes up what the others leave of
            // 360. With a goal of 1 nothing remains to check here.
            Assert.All(slices[..^1], s => Assert.InRange(s, 360f / goal * 0.89f, 360f / goal * 1.11f));
        }
    }
}
