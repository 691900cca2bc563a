/*
 * Pins the countdown, come-back and day texts of live events at the values where their wording
 * changes. Each theory calls one group of pure functions with plain seconds or dates, so the rows
 * are the full specification of the limits.
 */
using Game.Progression.LiveEvents;

namespace Game.Tests.Progression.LiveEvents;

public sealed class LiveEventTextsTests
{
    /// <summary>
    /// The page form shows hours and minutes above 3,600 s but minutes and seconds up to it, so
    /// exactly one hour is 60:00. Days begin just above 86,400 s: 86,401 is 1 day, and 300,000 s,
    /// about 3.5 days, is cut to 3.
    /// </summary>
    [Theory]
    [InlineData(3_725u, "01:02:05", "01:02", "01:02 دیگه باز می‌شه")]
    [InlineData(3_600u, "01:00:00", "60:00", "60:00 دیگه باز می‌شه")]
    [InlineData(59u, "00:00:59", "00:59", "00:59 دیگه باز می‌شه")]
    [InlineData(86_400u, "24:00:00", "24:00", "24:00 دیگه باز می‌شه")]
    [InlineData(86_401u, "1 روز دیگه", "1 روز ", "1 روز دیگه باز می‌شه")]
    [InlineData(300_000u, "3 روز دیگه", "3 روز ", "3 روز دیگه باز می‌شه")]
    public void Countdowns_read_in_their_natural_order_and_a_day_left_counts_its_hours(uint seconds, string hud, string page, string locked)
    {
        Assert.Equal(hud, LiveEventTexts.Countdown(seconds));
        Assert.Equal(page, LiveEventTexts.PageCountdown(seconds));
        Assert.Equal(locked, LiveEventTexts.LockedCountdown(seconds));
    }

    /// <summary>
    /// Hours and minutes are cut, not rounded, and 20 s still reads as 1 minute. A start on the
    /// next date is tomorrow even when it is only 20 minutes away.
    /// </summary>
    [Theory]
    [InlineData("2030-01-01T10:00:00", "2030-01-01T12:30:00", "2 ساعت دیگه")]
    [InlineData("2030-01-01T10:00:00", "2030-01-01T10:59:59", "59 دقیقه دیگه")]
    [InlineData("2030-01-01T10:00:00", "2030-01-01T10:00:20", "1 دقیقه دیگه")]
    [InlineData("2030-01-01T23:50:00", "2030-01-02T00:10:00", "فردا")]
    public void The_come_back_time(string now, string start, string text) =>
        Assert.Equal(text, LiveEventTexts.ComeBack(DateTime.Parse(now), DateTime.Parse(start)));

    /// <summary>
    /// Day one wins over the last day when an event has just one. An end at midnight on the 4th
    /// makes the 3rd the last day. Ordinal words reach the thirtieth; day 32 is written as a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("2030-01-01T08:00:00", "2030-01-02T00:00:00", "2030-01-01T23:00:00", "روز اول")]
    [InlineData("2030-01-01T08:00:00", "2030-01-04T00:00:00", "2030-01-02T09:00:00", "روز دوم")]
    [InlineData("2030-01-01T08:00:00", "2030-01-04T00:00:00", "2030-01-03T09:00:00", "روز آخر")]
    [InlineData("2030-01-01T08:00:00", "2030-03-01T00:00:00", "2030-01-30T09:00:00", "روز سی‌ام")]
    [InlineData("2030-01-01T08:00:00", "2030-03-01T00:00:00", "2030-02-01T09:00:00", "روز 32")]
    public void The_day_subtitle(string firstTaskStart, string end, string now, string text) =>
        Assert.Equal(text, LiveEventTexts.DayText(DateTime.Parse(firstTaskStart), DateTime.Parse(end), DateTime.Parse(now)));
}
