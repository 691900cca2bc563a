
namespace Game.Progression.LiveEvents;

/// <summary>The reward page's description of a prize and the found-it pop-up's header.</summary>
public static class LiveEventRewardTexts
{
    public const string Found = "دمت گرم! پیداش کردی.";

    /// <summary>Skins, pets and mounts say where the prize now is; any other prize has no description.</summary>
    public static string Description(Category category, string name) => category switch
    {
        Category.Skins => "تبریک! کاراکتر " + name + " مال تو شد. حالا تو لیست کاراکتر‌هات داریش، برو سراغش!",
        Category.Pets => "تبریک! پت " + name + " حالا مال توئه. تو پت‌شاپ می‌تونی فعالش کنی.",
        Category.Mounts => "تبریک! مرکب " + name + " مال تو شد. حالا تو لیست مرکب‌هات داریش، برو سوارش شو!",
        _ => "",
    };

    /// <summary>The pop-up's header after a confirmed collect: the set's last chest, or when the next one comes.</summary>
    public static string FoundItHeader(EventData task, UserProgress progress, int collectedStep, string rewardName, DateTime nowUtc)
    {
        var n = progress.Count;
        var goal = task.GoalCount;
        if (n == goal) return "اینم از آخریش! حالا دیگه " + rewardName + " مال توئه. 🎉";
        if (n < collectedStep || collectedStep == goal) return Found;
        var logged = progress.logs ?? [];
        var next = TaskCardModel.ComeBackText(task, step => logged.Exists(l => l.progress_number == step), nowUtc);
        return next.Length == 0 ? Found : Found + " 👌 " + next + " بیا دنبال صندوقچه بعدی بگرد.";
    }
}
