using Game.Core.DataStore;

namespace Game.Progression.LiveEvents;

/// <summary>Where a task's card stands: before its start, a chest to find, coming back later, or finished.</summary>
public enum TaskCardPhase
{
    Locked,
    Open,
    ComeBack,
    Completed,
    Lost,
    /// <summary>Started and unfinished, with no window left to count down to.</summary>
    Idle,
}

/// <summary>A card's phase, what its countdown runs to (none when it has none) and its come-back line.</summary>
public readonly record struct TaskCardState(TaskCardPhase Phase, DateTime? Target, string ComeBack);

/// <summary>The task card's state from its task, the collected count and the logged steps, at a moment of the server clock.</summary>
public static class TaskCardModel
{
    public const string ClaimedTasksKey = "LIVEOPS_EVENT_TASKS_CLAIMED";
    public const string WonHeader = "گرفتیش! مبارکه 🎉";
    public const string LostHeader = "این آیتم از دست رفت!";

    public static TaskCardState Evaluate(EventData task, int collected, Func<int, bool> hasLog, DateTime now)
    {
        if (now < task.StartDate) return new(TaskCardPhase.Locked, task.StartDate, "");
        var goal = task.GoalCount;
        if (collected == goal || hasLog(goal) || task.EndDate <= now)
            return new(collected == goal ? TaskCardPhase.Completed : TaskCardPhase.Lost, null, "");
        var windows = task.GoalRange ?? [];
        for (var i = 0; i < windows.Count; i++)
        {
            var window = windows[i];
            if (window.EndDate <= now) continue;
            var waiting = now < window.StartDate;
            if (waiting || hasLog(i + 1))
                return new(TaskCardPhase.ComeBack, waiting ? window.StartDate : window.EndDate, ComeBackText(task, hasLog, now));
            return new(TaskCardPhase.Open, window.EndDate, "");
        }
        return new(TaskCardPhase.Idle, null, "");
    }

    /// <summary>The start of the first uncollected window still ahead, as the come-back line; empty when there is none.</summary>
    public static string ComeBackText(EventData task, Func<int, bool> hasLog, DateTime now)
    {
        var windows = task.GoalRange ?? [];
        for (var step = 1; step <= windows.Count; step++)
        {
            if (hasLog(step)) continue;
            var start = windows[step - 1].StartDate;
            if (start > now) return LiveEventTexts.ComeBack(now, start);
        }
        return "";
    }

    public static string TaskKey(int eventId, int taskId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", eventId, taskId);

    public static bool IsClaimed(IDataStoreManager store, int eventId, int taskId) =>
        store.Has(ClaimedTasksKey) && store.Get<List<string>>(ClaimedTasksKey) is { } list && list.Contains(TaskKey(eventId, taskId));

    /// <summary>Remembers the claim on the device for good; the backend granted the prize already.</summary>
    public static void Claim(IDataStoreManager store, int eventId, int taskId)
    {
        var list = (store.Has(ClaimedTasksKey) ? store.Get<List<string>>(ClaimedTasksKey) : null) ?? [];
        var key = TaskKey(eventId, taskId);
        if (!list.Contains(key)) list.Add(key);
        store.Set(ClaimedTasksKey, list, DataStoreMode.Persistent);
    }

    /// <summary>The shards' slice angles: about a goal's share each (±11 %), the last closing the circle.</summary>
    public static float[] ShardSlices(int goal, Random random)
    {
        var slices = new float[Math.Max(0, goal)];
        var sum = 0f;
        for (var i = 1; i <= goal; i++)
        {
            var slice = i == goal ? 360 - sum : 360f / goal * (0.89f + (float)random.NextDouble() * 0.22f);
            slices[i - 1] = slice;
            sum += slice;
        }
        return slices;
    }
}
