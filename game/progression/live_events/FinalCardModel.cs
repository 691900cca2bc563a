using Game.Core.DataStore;

namespace Game.Progression.LiveEvents;

/// <summary>The final-reward card: open once every task is completed, lost once one is lost, locked until then.</summary>
public enum FinalCardPhase
{
    Locked,
    Unlocked,
    Lost,
}

/// <summary>The card's phase and, while locked, the earliest task end still ahead (when it passes the card judges again).</summary>
public readonly record struct FinalCardState(FinalCardPhase Phase, DateTime? NextCheck);

public static class FinalCardModel
{
    public const string RewardClaimKey = "LIVEOPS_EVENT_FINAL_REWARDS_CLAIMED";
    public const string UnlockedTitle = "بریم دور دور!";
    public const string LostTitle = "جایزه نهایی پرید! ☹️";

    /// <summary>A task with every window collected is completed; one whose end has passed otherwise is lost; a running one has no verdict.</summary>
    public static bool? Verdict(EventData task, UserProgress? entry, DateTime now)
    {
        if (entry is not null && task.GoalCount > 0 && entry.Count >= task.GoalCount) return true;
        return task.EndDate <= now ? false : null;
    }

    public static FinalCardState Judge(BaseEventData data, IReadOnlyList<UserProgress> progress, DateTime now)
    {
        var tasks = data.Tasks.ToList();
        var verdicts = tasks.Select(t => Verdict(t, progress.FirstOrDefault(p => p.taskId == t.Id), now)).ToList();
        if (tasks.Count > 0 && verdicts.All(v => v == true)) return new(FinalCardPhase.Unlocked, null);
        if (verdicts.Any(v => v == false)) return new(FinalCardPhase.Lost, null);
        DateTime? next = null;
        foreach (var t in tasks)
            if (t.EndDate > now && (next is null || t.EndDate < next)) next = t.EndDate;
        return new(FinalCardPhase.Locked, next);
    }

    public static bool IsClaimed(IDataStoreManager store, int eventId) =>
        store.Has(RewardClaimKey) && store.Get<List<int>>(RewardClaimKey) is { } list && list.Contains(eventId);

    /// <summary>Remembers on the device for good that the event's final reward was claimed.</summary>
    public static void Claim(IDataStoreManager store, int eventId)
    {
        var list = (store.Has(RewardClaimKey) ? store.Get<List<int>>(RewardClaimKey) : null) ?? [];
        if (!list.Contains(eventId)) list.Add(eventId);
        store.Set(RewardClaimKey, list, DataStoreMode.Persistent);
    }
}
