/*
 * Pins the Persian texts shown with a live event reward. Description picks a sentence by shop
 * category, and FoundItHeader picks one from the task's windows, the steps logged, a step number
 * and the time. Both are called directly with a fixed UTC day, so no clock or backend takes part.
 */
using Game.Progression.LiveEvents;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Progression.LiveEvents;

public sealed class LiveEventRewardTextsTests
{
    private static readonly DateTime Day = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each number starts a one-hour window that many hours after Day; 30 is therefore 06:00 on the
    /// next day.
    /// </summary>
    private static EventData Task(params int[] hours) => new(4,
        [.. hours.Select(h => new EventData.GoalRangeEntry(Day.AddHours(h).ToString("o"), Day.AddHours(h + 1).ToString("o")))], false, null, Day, Day.AddDays(2));

    private static UserProgress Logged(params int[] steps) => new(4, [.. steps.Select(s => new ProgressLog(s))]);

    /// <summary>
    /// A category without a sentence of its own gives an empty text, not a general one.
    /// </summary>
    [Theory]
    [InlineData(Category.Skins, "تبریک! کاراکتر کلاه مال تو شد. حالا تو لیست کاراکتر‌هات داریش، برو سراغش!")]
    [InlineData(Category.Pets, "تبریک! پت کلاه حالا مال توئه. تو پت‌شاپ می‌تونی فعالش کنی.")]
    [InlineData(Category.Mounts, "تبریک! مرکب کلاه مال تو شد. حالا تو لیست مرکب‌هات داریش، برو سوارش شو!")]
    [InlineData(Category.Gems, "")]
    [InlineData(Category.None, "")]
    public void Descriptions_by_category(Category category, string text) => Assert.Equal(text, LiveEventRewardTexts.Description(category, "کلاه"));

    [Fact]
    public void The_found_it_header_names_the_set_s_end_or_the_next_chest()
    {
        var now = Day.AddHours(10.5);
        var task = Task(10, 12, 30);
        // Three steps logged out of three windows complete the set, so the header names the
        // reward.
        Assert.Equal("اینم از آخریش! حالا دیگه کلاه مال توئه. 🎉", LiveEventRewardTexts.FoundItHeader(task, Logged(1, 2, 3), -1, "کلاه", now));
        // From 10:30 the next window, at 12:00, is an hour and a half away and reads as 1 hour.
        Assert.Equal("دمت گرم! پیداش کردی. 👌 1 ساعت دیگه بیا دنبال صندوقچه بعدی بگرد.", LiveEventRewardTexts.FoundItHeader(task, Logged(1), -1, "کلاه", now));
        // From 12:30 the next window falls on the following date, so the text says tomorrow
        // instead of counting hours.
        Assert.Equal("دمت گرم! پیداش کردی. 👌 فردا بیا دنبال صندوقچه بعدی بگرد.", LiveEventRewardTexts.FoundItHeader(task, Logged(1, 2), -1, "کلاه", Day.AddHours(12.5)));
        // With a step number instead of -1 the header is the plain Found text, whatever window is
        // next.
        Assert.Equal(LiveEventRewardTexts.Found, LiveEventRewardTexts.FoundItHeader(task, Logged(1), 2, "کلاه", now));
        Assert.Equal(LiveEventRewardTexts.Found, LiveEventRewardTexts.FoundItHeader(task, Logged(1), 3, "کلاه", now));
        // At 11:30 the second window is already open and none starts later, so there is no time to
        // name.
        Assert.Equal(LiveEventRewardTexts.Found, LiveEventRewardTexts.FoundItHeader(Task(10, 11), Logged(1), -1, "کلاه", Day.AddHours(11.5)));
    }
}
